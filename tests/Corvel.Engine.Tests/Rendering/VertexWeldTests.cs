namespace Corvel.Engine.Tests;

/// <summary>
/// A static mesh whose vertices repeat is held welded on the GPU: each distinct vertex once, the picture as
/// drawn from the mesh's own vertices. The fixture is a cube built face by face as a faceted mesh is: two
/// triangles a face, six corners each, every face its own colour, so the corners the faces share have one
/// position and four colours.
/// </summary>
[Collection(GlCollection.Name)]
public class VertexWeldTests
{
    static readonly Color[] FaceColours =
    [
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(1f, 0f, 1f), new(0f, 1f, 1f),
    ];

    /// <summary>The cube's six faces, each two triangles with six corners of the face's colour (36 vertices, 24 distinct).</summary>
    static Mesh FacetedCube(string name)
    {
        var positions = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            Vector3 Corner(float a, float b) => 0.5f * (n + a * u + b * v);
            foreach (var corner in (ReadOnlySpan<Vector3>)[Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, -1), Corner(1, 1), Corner(-1, 1)])
            {
                triangles.Add(positions.Count);
                positions.Add(corner);
                colours.Add(FaceColours[f]);
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    static SceneObject Show(WindowedHost host, Mesh mesh, Vector3 position)
    {
        var o = host.Scene.CreateObject(mesh.Name);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotation.Euler(30f, 40f, 0f);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(Shader.Find("Unlit/Color")!) { EnableInstancing = false };
        return o;
    }

    /// <summary>
    /// A static faceted cube on the left and the same cube held whole on the right, under an orthographic camera: a
    /// dynamic mesh is streamed as it is, never welded, so it draws the reference picture.
    /// </summary>
    static (Mesh Welded, Mesh Whole) ShowWeldedBesideWhole(WindowedHost host)
    {
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -6f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var welded = FacetedCube("Static cube");
        var whole = FacetedCube("Dynamic cube");
        whole.MarkDynamic();
        Show(host, welded, new Vector3(-1f, 0f, 0f));
        Show(host, whole, new Vector3(1f, 0f, 0f));
        return (welded, whole);
    }

    /// <summary>The pixels of the left and the right half of the frame.</summary>
    static (int Different, int Lit) CompareHalves(Frame frame)
    {
        var half = frame.Width / 2;
        int different = 0, lit = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < half; x++)
            {
                Color32 a = frame[x, y], b = frame[x + half, y];
                if (a.R + a.G + a.B > 0) lit++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 3) different++;
            }
        }
        return (different, lit);
    }

    [Fact]
    public void A_static_faceted_mesh_is_held_with_each_distinct_vertex_once_and_draws_as_the_same_mesh_held_whole()
    {
        using var host = GlTest.Host(160, 80);
        var (welded, whole) = ShowWeldedBesideWhole(host);

        var frame = GlTest.Render(host).Save("vertex-weld");

        Assert.Equal(24, welded.Gpu!.VertexCount);
        Assert.Equal(36, whole.Gpu!.VertexCount);
        var (different, lit) = CompareHalves(frame);
        Assert.True(lit > 800, $"the cube covers {lit} pixels");
        Assert.True(different == 0, $"{different} pixels of the welded cube differ from the cube held whole");
    }

    [Fact]
    public void A_welded_mesh_whose_colours_change_is_welded_anew_and_drawn_in_the_new_colours()
    {
        using var host = GlTest.Host(160, 80);
        var (welded, whole) = ShowWeldedBesideWhole(host);
        GlTest.Render(host);

        // The top face takes the colour of the face beside it: the two corners they share, kept apart by the weld, now join.
        foreach (var mesh in new[] { welded, whole })
        {
            var colours = mesh.Colors;
            for (var i = 12; i < 18; i++) colours[i] = FaceColours[0];
            mesh.SetColors(colours);
        }
        var frame = GlTest.Render(host).Save("vertex-weld-recoloured");

        Assert.Equal(22, welded.Gpu!.VertexCount);
        var (different, lit) = CompareHalves(frame);
        Assert.True(lit > 800, $"the cube covers {lit} pixels");
        Assert.True(different == 0, $"{different} pixels of the recoloured welded cube differ from the cube held whole");
    }
}
