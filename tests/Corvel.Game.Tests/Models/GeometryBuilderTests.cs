/*
 * Drives the Geometry builder directly and reads back its public vertex, index and colour lists,
 * so most tests need no scene. Two winding rules are covered: one turns a triangle away from an
 * inside point, the other turns it along a given normal. Feed maps a short name to one builder
 * call, and the count and outward-facing theories both go through it. The last test closes the
 * loop by rendering a finished mesh, which ties the winding checked by cross products to the side
 * that is actually drawn.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Models;

/// <summary>The flat-shaded mesh builder: winding, the counts of each operation, the window's inset and degenerate input.</summary>
[Collection(ModelCollection.Name)]
public class GeometryBuilderTests
{
    static readonly Color Red = new(1f, 0f, 0f), Blue = new(0f, 0f, 1f), Green = new(0f, 1f, 0f);
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Reads triangle t straight from the vertex list, which works because each triangle owns three
    /// consecutive vertices. The result is not normalised: its length is twice the triangle's area,
    /// and it is zero for a degenerate one.
    /// </summary>
    static Vector3 FaceNormal(Geometry g, int t)
    {
        var v = g.Vertices;
        return Vector3.Cross(v[3 * t + 1] - v[3 * t], v[3 * t + 2] - v[3 * t]);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false)] // inside point on the far side of the face normal: kept
    [InlineData(0f, 0f, -1f, true)] // inside point on the side the normal points to: swapped
    [InlineData(5f, 0.3f, 0f, false)] // perpendicular: kept
    public void ATriangleFacesAwayFromItsInsidePoint(float x, float y, float z, bool swapped)
    {
        var g = new Geometry();
        Vector3 a = V(0f, 0f, 0f), b = V(0f, 1f, 0f), c = V(1f, 0f, 0f); // (b − a) × (c − a) points to −z
        // The offset starts near the triangle's middle. With z = 1 the inside point lies along +z
        // while the normal is −z, so the order stands; with z = −1 both point the same way and b
        // and c change places.
        g.Tri(a, b, c, V(0.33f, 0.33f, 0f) + V(x, y, z), Red);
        Assert.Equal(a, g.Vertices[0]);
        Assert.Equal(swapped ? c : b, g.Vertices[1]);
        Assert.Equal(swapped ? b : c, g.Vertices[2]);
        Assert.Equal([0, 1, 2], g.Indices);
        Assert.All(g.Colors, col => Assert.Equal(Red, col));
    }

    [Fact]
    public void NormalWindingFollowsTheNormalAndKeepsTheOrderOfADegenerateTriangle()
    {
        var g = new Geometry();
        // This order winds toward −z, so the requested +z normal forces a swap.
        g.Tri(V(0f, 0f, 0f), V(0f, 1f, 0f), V(1f, 0f, 0f), Red, V(0f, 0f, 1f));
        Assert.True(FaceNormal(g, 0).Z > 0f);
        // The three points are collinear, so the cross product is zero and favours neither order.
        // Vertex 4 is this triangle's second corner, which shows that it was not swapped.
        g.Tri(V(0f, 0f, 0f), V(1f, 1f, 1f), V(2f, 2f, 2f), Red, V(0f, 0f, 1f));
        Assert.Equal(V(1f, 1f, 1f), g.Vertices[4]);
        // As listed, the corners wind toward −y, so both halves of the quad (triangles 2 and 3)
        // have to be turned to face up.
        g.Quad(V(0f, 0f, 0f), V(1f, 0f, 0f), V(1f, 0f, 1f), V(0f, 0f, 1f), Red, V(0f, 1f, 0f));
        Assert.True(FaceNormal(g, 2).Y > 0f && FaceNormal(g, 3).Y > 0f);
    }

    /// <summary>
    /// The counts follow from the shapes. A panel of n corners has 4n − 4 triangles (12 for 4, 20
    /// for 6), a tube 4 per side (32 for 8), and a loft 12 per gap between stations plus 8 (20 for
    /// two stations, 56 for five). One station or no sides gives nothing.
    /// </summary>
    public static TheoryData<string, int> Counts() => new()
    {
        { "tri", 1 }, { "quad", 2 }, { "line", 2 }, { "panel4", 12 }, { "panel6", 20 }, { "loft1", 0 }, { "loft2", 20 },
        { "loft5", 56 }, { "box", 12 }, { "window", 12 }, { "tube8", 32 }, { "tube0", 0 }, { "beam", 24 },
    };

    /// <summary>
    /// A name without a case adds nothing, so names used in the theories must match these exactly.
    /// </summary>
    static void Feed(Geometry g, string op)
    {
        // The four arrays run in step, one entry per station, with t above u at each; the loft
        // cases slice them all to the same length.
        float[] z = [1f, 0.5f, 0f, -0.5f, -1f], w = [0.1f, 0.3f, 0.4f, 0.3f, 0.1f], t = [0.5f, 0.6f, 0.7f, 0.6f, 0.5f], u = [0.1f, 0f, -0.1f, 0f, 0.1f];
        switch (op)
        {
            case "tri": g.Tri(V(0f, 0f, 0f), V(1f, 0f, 0f), V(0f, 1f, 0f), V(0f, 0f, -1f), Red); break;
            case "quad": g.Quad(V(0f, 0f, 0f), V(1f, 0f, 0f), V(1f, 0f, 1f), V(0f, 0f, 1f), Red, Vector3.UnitY); break;
            case "line": g.Line(V(0f, 0f, 0f), V(0f, 0f, 1f), 0.1f, Red); break;
            case "panel4": g.Panel([V(0f, 0f, 0f), V(1f, 0f, 0f), V(1f, 0f, 1f), V(0f, 0f, 1f)], V(0f, 0.1f, 0f), Red); break;
            case "panel6": g.Panel([V(0f, 0f, 0f), V(1f, 0f, 0f), V(1.5f, 0f, 0.5f), V(1f, 0f, 1f), V(0f, 0f, 1f), V(-0.5f, 0f, 0.5f)], V(0f, 0.1f, 0f), Red); break;
            case "loft1": g.Loft(z[..1], w[..1], t[..1], u[..1], Red, 0f); break;
            case "loft2": g.Loft(z[..2], w[..2], t[..2], u[..2], Red, 0f); break;
            case "loft5": g.Loft(z, w, t, u, Red, 0.2f); break;
            case "box": g.Box(V(1f, 2f, 3f), V(1f, 2f, 3f), Red); break;
            case "window": g.Window([V(0f, 0f, 0f), V(1f, 0f, 0f), V(1f, 0f, 1f), V(0f, 0f, 1f)], V(0f, 0.01f, 0f), Red); break;
            case "tube8": g.Tube(V(0f, 0f, 0f), V(0f, 0f, 2f), 0.3f, 0.2f, Red, 8); break;
            case "tube0": g.Tube(V(0f, 0f, 0f), V(0f, 0f, 2f), 0.3f, 0.2f, Red, 0); break;
            case "beam": g.Beam(V(0f, 0f, 0f), V(0f, 1f, 0f), 0.2f, Red); break;
        }
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void EachOperationAddsItsTrianglesAndFinishKeepsThreeVerticesEach(string op, int triangles)
    {
        // A host is open before Finish makes a mesh; tests that only read the builder's lists do
        // without one.
        using var host = ModelTestKit.Host();
        var g = new Geometry();
        Feed(g, op);
        Assert.Equal(triangles, g.TriangleCount);
        Assert.Equal(3 * triangles, g.Vertices.Count);
        Assert.Equal(3 * triangles, g.Colors.Count);
        var mesh = g.Finish("Counted " + op);
        Assert.Equal("Counted " + op, mesh.Name);
        Assert.Equal(3 * triangles, mesh.VertexCount);
        Assert.Equal(3 * triangles, mesh.Triangles.Length);
        Assert.Equal(3 * triangles, mesh.Colors.Length);
        // The largest case, loft5, has 168 vertices, far within the range of 16-bit indices.
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        mesh.Destroy();
    }

    [Theory]
    [InlineData("box")]
    [InlineData("tube8")]
    [InlineData("loft5")]
    [InlineData("panel6")]
    public void EveryFaceOfAClosedBodyPointsOutward(string op)
    {
        var g = new Geometry();
        Feed(g, op);
        // The mean of all vertices serves as a point inside the body. The test below holds only
        // for shapes whose every face looks away from that point, as these do; a strongly hollow
        // shape could fail it with correct winding.
        var centre = Vector3.Zero;
        foreach (var v in g.Vertices) centre += v;
        centre /= g.Vertices.Count;
        for (var t = 0; t < g.TriangleCount; t++)
        {
            var v = g.Vertices;
            var mid = (v[3 * t] + v[3 * t + 1] + v[3 * t + 2]) / 3f;
            // The small negative tolerance admits rounding and faces without area.
            Assert.True(Vector3.Dot(FaceNormal(g, t), mid - centre) >= -1e-6f, $"{op} triangle {t} faces inward");
        }
    }

    [Fact]
    public void AWindowInsetsAndLiftsTheCallersCornersEachTime()
    {
        var g = new Geometry();
        Vector3[] corners = [V(0f, 0f, 0f), V(1f, 0f, 0f), V(1f, 0f, 1f), V(0f, 0f, 1f)];
        g.Window(corners, V(0f, 0.1f, 0f), Red);
        // Window writes into the caller's array: each corner moves a tenth of the way to the
        // middle, 0 + 0.1 × 0.5 = 0.05, and rises by the offset.
        ModelTestKit.Near(V(0.05f, 0.1f, 0.05f), corners[0]);
        g.Window(corners, V(0f, 0.1f, 0f), Red);
        // The second call starts from the moved corners, so 0.05 + 0.1 × 0.45 = 0.095 and the lift
        // adds up to 0.2. A caller that needs its corners again must pass a copy.
        ModelTestKit.Near(V(0.095f, 0.2f, 0.095f), corners[0]);
        Assert.Equal(24, g.TriangleCount);
    }

    [Fact]
    public void DegenerateInputStillAppendsItsTriangles()
    {
        var g = new Geometry();
        g.Line(V(0f, 0f, 0f), V(0f, 1f, 0f), 0.2f, Red); // ends differ only in height: no side vector
        Assert.Equal(2, g.TriangleCount);
        Assert.All(g.Vertices, v => ModelTestKit.Near(V(0f, v.Y, 0f), v));
        // The running total grows by 16, four per side, although the triangles at the point have
        // no area.
        g.Tube(V(0f, 0f, 0f), V(0f, 0f, 1f), 0f, 0.2f, Red, 4); // a cone: its caps at from are points
        Assert.Equal(18, g.TriangleCount);
        g.Loft([0f, 1f], [0f, 0.2f], [0.5f, 0.6f], [0.5f, 0.1f], Red, 0f); // the first station is one point
        Assert.Equal(38, g.TriangleCount);
    }

    [Fact]
    public void TheOuterFacesAreTheOnesDrawn()
    {
        // Pixels have to be really drawn here, hence a windowed host, with its window hidden.
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 64, ScreenHeight = 64, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel builder tests" }, new ManualClock());
        var scene = host.Scene;
        RenderSettings.AmbientLight = new Color(1f, 1f, 1f);
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 40f;
        var target = new RenderTarget(64, 64, 24);
        camera.TargetTexture = target;
        // The disabled camera is drawn by the explicit Render call below, once the cube exists.
        camera.Enabled = false;
        // The near face is 3.5 units away, where a 40 degree view spans about 2.55 units, so it
        // fills roughly 25 of the 64 pixels across and covers the middle.
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        host.RunFrame();

        // A cube of six faces, each of two triangles wound by the centre: the face toward the camera red,
        // the far face blue. Only the red one may show in the middle of the picture.
        var g = new Geometry();
        var inside = Vector3.Zero;
        void Face(Vector3 n, Color color)
        {
            // Picks an axis perpendicular to n. Because b = n × a, a × b gives n again, so the
            // corners already wind outward and Tri's inside check leaves their order alone.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            Vector3 c = n * 0.5f, p0 = c - a * 0.5f - b * 0.5f, p1 = c + a * 0.5f - b * 0.5f, p2 = c + a * 0.5f + b * 0.5f, p3 = c - a * 0.5f + b * 0.5f;
            g.Tri(p0, p1, p2, inside, color);
            g.Tri(p0, p2, p3, inside, color);
        }
        Face(-Vector3.UnitZ, Red);
        Face(Vector3.UnitZ, Blue);
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY }) Face(n, Green);
        var mesh = g.Finish("Winding cube");
        var o = scene.CreateObject("Cube");
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(host.Resources.Load<Shader>("AircraftFactory")!);
        camera.Render();
        var pixels = target.ReadPixels();
        var png = new byte[64 * 64 * 4];
        // Alpha is forced to 255 so the picture is opaque. It is written before the assertions, so
        // it can be looked at when they fail.
        for (var i = 0; i < pixels.Length; i++) (png[4 * i], png[4 * i + 1], png[4 * i + 2], png[4 * i + 3]) = (pixels[i].R, pixels[i].G, pixels[i].B, 255);
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, "builder-winding.png"), png, 64, 64);
        var centre = pixels[32 + 32 * 64];
        Assert.True(centre.R > 150 && centre.B < 40 && centre.G < 40, $"the middle shows {centre}");
        // Blue anywhere would mean the far face shows through, as it would if the inner sides were
        // drawn.
        Assert.DoesNotContain(pixels, p => p.B > 100 && p.R < 60);
        mesh.Destroy();
        target.Destroy();
    }
}
