using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Tests.Look;
using Corvel.Simulation;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

/// <summary>
/// The nature drawn from shared vertices, its face normals taken from the surface, against the same triangles
/// each with three vertices of its own carrying the face normal and drawn by the vertex normals: battle frames
/// at full size without multisampling, both drawn in one process at the same instant. Measured: of the 921,600
/// pixels of a frame, about 360 differ by one level, at most 10 by more than 2 and at most 4 by more than 8; those
/// few are single pixels where a rock meets a model at nearly the same depth, which the triangle's corners
/// taken in another order (its colour from its last one) may settle the other way.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class LandscapeWeldLookTests
{
    /// <summary>The nature shader as it was before the vertices were shared: its normal comes from the vertices.</summary>
    const string ByVertexNormals = """
        @name BasinNatureByVertexNormals
        @queue Geometry
        @property _Wind float 0

        @shared
        varying vec3 v_World;
        varying vec3 v_Normal;
        varying vec4 v_Color;

        @vertex
        void main() {
            vec3 world = corvelObjectToWorld(a_Position);
            float sway = _Wind * a_Color.a;
            float phase = _Time.y * 1.7 + world.x * 0.37 + world.z * 0.29;
            world.x += sway * 0.045 * sin(phase);
            world.z += sway * 0.03 * cos(phase * 0.83);
            v_World = world;
            v_Normal = corvelObjectToWorldNormal(a_Normal);
            v_Color = a_Color;
            gl_Position = corvelWorldToClip(world);
        }

        @fragment
        void main() {
            vec3 n = normalize(v_Normal);
            if (!gl_FrontFacing) n = -n;
            vec3 color = corvelLighting(v_Color.rgb, v_World, n, 0.1);
            fragColor = vec4(corvelApplyFog(color, v_World), 1.0);
        }
        """;

    /// <summary>
    /// A geometry's triangles as the landscape drew them before: three vertices each, with the face normal; in
    /// the order the welded tile draws them (see <see cref="LandscapeDrawOrder"/>), so that where two shapes meet
    /// at the same depth the same one is in front and only the welding tells the pictures apart.
    /// </summary>
    static Mesh Soup(Geometry g, string name)
    {
        var n = g.vertices.Count;
        var positions = new Vector3[n];
        var colours = new Color[n];
        LandscapeDrawOrder.Reorder(g.vertices.ToArray(), g.colors.ToArray(), g.shapeStarts.ToArray(), positions, colours);
        var normals = new Vector3[n];
        var indices = new int[n];
        for (var i = 0; i < n; i += 3)
        {
            normals[i] = normals[i + 1] = normals[i + 2] = Geometry.FaceNormal(positions[i], positions[i + 1], positions[i + 2]);
            indices[i] = i;
            indices[i + 1] = i + 1;
            indices[i + 2] = i + 2;
        }
        var mesh = new Mesh(name) { IndexFormat = n > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.SetVertices(positions);
        mesh.SetColors(colours);
        mesh.SetNormals(normals);
        mesh.SetTriangles(indices, 0, calculateBounds: false);
        return mesh;
    }

    [Theory]
    [InlineData(false, 0f)]    // the standard battle at its start camera: every tile coarse
    [InlineData(true, 0f)]     // the first battle at its start camera
    [InlineData(false, 11f)]   // the standard battle at the closest zoom: the fine level near the focus
    public void TheNatureLooksAsItDidWithAVertexNormalOnEveryCorner(bool missionOne, float zoom)
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel landscape welding" }, new ManualClock());
        var world = new World(Worlds.Catalog, true, missionOne);
        // Built first with its geometry recorded: the view's landscape then shows the same kept meshes.
        var geometry = new Dictionary<string, Geometry>();
        var first = host.Scene.CreateObject("Recorded landscape");
        var recorder = first.AddComponent<CinderBasinTerrain>();
        recorder.Emitted = (name, g) => geometry[name] = g;
        recorder.Build(world);
        first.Destroy();
        host.RunFrame();

        var view = LookPictures.StartView(host, world, missionOne);
        var selection = new HashSet<int>();
        if (zoom > 0f) view.Zoom = zoom;
        view.SnapCamera();
        view.Sync(selection, 1f / 60f, 1f);
        var landscape = view.SceneObject.GetComponentsInChildren<CinderBasinTerrain>().Single();
        var shared = WindowFrames.Render(host);

        var reference = Shader.FromSource(ByVertexNormals, "BasinNatureByVertexNormals");
        var materials = new Dictionary<Material, Material>();
        var swapped = 0;
        foreach (var child in landscape.SceneObject.Children)
        {
            if (!NatureTiles.TryWelding(child.Name, out _, out _)) continue;
            var holder = child.GetComponent<MeshHolder>()!;
            var renderer = child.GetComponent<MeshRenderer>()!;
            var g = geometry[child.Name];
            var coarse = holder.Mesh!.Name.EndsWith(" (coarse)", StringComparison.Ordinal);
            holder.Mesh = Soup(coarse ? g.Coarse! : g, holder.Mesh.Name);
            var material = renderer.Material!;
            if (!materials.TryGetValue(material, out var old))
            {
                old = new Material(reference, "by vertex normals") { EnableInstancing = true };
                old.SetFloat("_Wind", material.GetFloat("_Wind"));
                materials.Add(material, old);
            }
            renderer.Material = old;
            swapped++;
        }
        Assert.True(swapped > 100, $"only {swapped} nature pieces");
        // Drawn at the instant the first frame was.
        ((ManualClock)host.Clock).Seconds -= 1.0 / 60.0;
        var soup = WindowFrames.Render(host);

        var (w, h) = (shared.W, shared.H);
        var map = new byte[w * h * 4];
        int largest = 0, changed = 0, changedMuch = 0;
        for (var i = 0; i < w * h; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(shared.Rgba[4 * i + c] - soup.Rgba[4 * i + c]));
            largest = Math.Max(largest, d);
            if (d > 2) changed++;
            if (d > 8) changedMuch++;
            map[4 * i] = map[4 * i + 1] = map[4 * i + 2] = (byte)Math.Min(255, 16 * d);
            map[4 * i + 3] = 255;
        }
        var picture = (missionOne ? "first" : "standard") + (zoom > 0f ? "-zoomed" : "");
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"landscape-welded-{picture}.png"), shared.Rgba, w, h);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"landscape-by-vertex-normals-{picture}.png"), soup.Rgba, w, h);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"landscape-welded-difference-{picture}.png"), map, w, h);
        var report = $"{picture}: {swapped} pieces; {landscape.Detail!.CoarseTiles} of {landscape.Detail.TileCount} tiles coarse; largest channel difference {largest}; {changed} pixels differ by more than 2, {changedMuch} by more than 8 (of {w * h})";
        Console.WriteLine(report);
        Assert.True(changed <= w * h / 10_000 && changedMuch <= w * h / 50_000, report);
    }
}
