/*
 * Builds the standard landscape, renders it from straight above and compares pixels with the
 * world's own grid and tree list. One full frame is followed by three more, each with one group of
 * the landscape's children hidden. A place where the full frame and such a frame differ clearly is
 * a place where that group was drawn. World positions are turned into pixels through the same
 * camera that rendered the frames.
 */
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Landscape;

/// <summary>The standard landscape drawn from straight above on SDL's offscreen driver.</summary>
[Collection(RenderedCollection.Name)]
public sealed class LandscapeRenderTests
{
    const int Pixels = 576;

    static (int W, int H, byte[] Rgba) Render(WindowedHost host) => WindowFrames.Render(host);

    /// <summary>
    /// The screen point is cut to whole pixels and clamped to the frame, so a point outside reads
    /// the nearest edge pixel. Its y is used as the row unflipped, four bytes to a pixel.
    /// </summary>
    static Color32 At((int W, int H, byte[] Rgba) f, Vector3 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, f.W - 1);
        var y = Math.Clamp((int)screen.Y, 0, f.H - 1);
        var i = (x + y * f.W) * 4;
        return new Color32(f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2], f.Rgba[i + 3]);
    }

    /// <summary>
    /// Sum of the three channel differences, 0 to 765; alpha is left out.
    /// </summary>
    static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Grey stone: red, green and blue close together (the ground is green or sand, the sea jade).</summary>
    static bool Stony(Color32 c) => c.G > 20 && c.R > 0.72f * c.G && c.B > 0.78f * c.G && c.R < 1.25f * c.G;

    /// <summary>
    /// Switches the children whose names start with the prefix and leaves the others as they are,
    /// so callers must show one group again before hiding the next.
    /// </summary>
    static void Show(SceneObject landscape, string prefix, bool active)
    {
        foreach (var child in landscape.Children) if (child.Name.StartsWith(prefix, StringComparison.Ordinal)) child.SetActive(active);
    }

    [Fact]
    public void AMatchFrameFromAboveShowsGroundRidgesTreesAndShoreWhereTheWorldHasThem()
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = Pixels, ScreenHeight = Pixels, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel landscape" }, new ManualClock());
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        // Above the middle of the 144 by 144 ground, looking straight down.
        camera.Transform.SetPositionAndRotation(new Vector3(72f, 120f, 72f), Rotation.Euler(90f, 0f, 0f));
        camera.Orthographic = true;
        // Half the height of the view: 160 units over 576 pixels, or 3.6 pixels a unit. The view
        // runs from -8 to 152 on both axes, which keeps the shore outside the square in frame.
        camera.OrthographicSize = 80f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 300f;
        camera.BackgroundColor = Color.Black;
        var sun = host.Scene.CreateObject("Tactical Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(55f, -35f, 0f);
        sun.Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        var world = Worlds.Standard();
        var landscape = host.Scene.CreateObject(CinderBasinTerrain.ObjectName(false));
        landscape.AddComponent<CinderBasinTerrain>().Build(world);

        var full = Render(host);
        ImageCodec.WritePng(Path.Combine(OutFolder, "landscape-from-above.png"), full.Rgba, full.W, full.H);
        Show(landscape, "Basalt", false);
        var noRocks = Render(host);
        // Shown again before the trees are hidden, so that each frame differs from the full one by
        // a single group.
        Show(landscape, "Basalt", true);
        Show(landscape, "Canopies", false);
        var noTrees = Render(host);
        Show(landscape, "Canopies", true);
        Show(landscape, "Weathered shore", false);
        var noShore = Render(host);

        // Not blank: many colours and a wide range of brightness.
        var bins = new HashSet<int>();
        // Reads every 97th pixel and cuts each channel to 16 levels: (40, 100, 70) becomes 2, 6, 4
        // and so bin 2 * 256 + 6 * 16 + 4 = 612.
        for (var i = 0; i < full.Rgba.Length; i += 4 * 97) bins.Add(full.Rgba[i] / 16 * 256 + full.Rgba[i + 1] / 16 * 16 + full.Rgba[i + 2] / 16);
        Assert.True(bins.Count >= 12, $"only {bins.Count} colour bins");

        // Seen straight down without perspective, the height y does not move the point on the
        // screen.
        Vector3 Screen(float x, float z, float y = 0f) => camera.WorldToScreenPoint(new Vector3(x, y, z));

        // Rock cells of the world's grid are drawn as stone, and the stone goes when the ridges are hidden.
        var rockCells = new List<(int X, int Z)>();
        // The grid is stored row by row, x + 144 * z. Blocked cells that hold a tree are left out,
        // so the rest are expected to show stone.
        for (var z = 0; z < 144; z++)
            for (var x = 0; x < 144; x++)
                if (world.Nav.Terrain[x + 144 * z] && !world.Trees.Any(t => Navigation.Cell(t.x) == x && Navigation.Cell(t.z) == z)) rockCells.Add((x, z));
        Assert.NotEmpty(rockCells);
        // Takes every n-th cell to spread the samples over the grid: 250 cells give a step of 10
        // and 25 samples. The list must hold at least 24 cells for the step to be 1 or more.
        var sampled = rockCells.Where((_, i) => i % (rockCells.Count / 24) == 0).ToList();
        var stony = sampled.Count(c => Stony(At(full, Screen(c.X + 0.5f, c.Z + 0.5f, 0.4f))));
        var changed = sampled.Count(c => Difference(At(full, Screen(c.X + 0.5f, c.Z + 0.5f, 0.4f)), At(noRocks, Screen(c.X + 0.5f, c.Z + 0.5f, 0.4f))) > 30);
        // Whole-number arithmetic: of 25 samples, 22 must pass.
        Assert.True(stony >= sampled.Count * 9 / 10, $"{stony} of {sampled.Count} rock cells look like stone");
        Assert.True(changed >= sampled.Count * 9 / 10, $"{changed} of {sampled.Count} rock cells lose their stone without the ridges");
        // Open ground far from any obstacle shows the painted floor, not stone, and does not change.
        foreach (var (x, z) in new[] { (100, 20), (20, 100), (125, 60), (90, 120) })
        {
            // Makes sure the chosen cell is open in this world before its colour is judged.
            Assert.False(world.Nav.Terrain[x + 144 * z]);
            var p = Screen(x + 0.5f, z + 0.5f);
            Assert.False(Stony(At(full, p)), $"open cell ({x}, {z}) looks like stone: {At(full, p)}");
        }

        // Trees stand where the world has them.
        var treesSeen = world.Trees.Where((_, i) => i % 9 == 0).Count(t => Difference(At(full, Screen(t.x, t.z, 2f)), At(noTrees, Screen(t.x, t.z, 2f))) > 30);
        // With 100 trees, 12 are sampled and 100 / 9 * 8 / 10 = 8 must be seen.
        Assert.True(treesSeen >= world.Trees.Count / 9 * 8 / 10, $"{treesSeen} trees seen");

        // The shore lies just outside the square on all four sides.
        foreach (var (x, z) in new[] { (72f, -1.5f), (145.5f, 72f), (72f, 145.5f), (-1.5f, 72f) })
        {
            Assert.True(Difference(At(full, Screen(x, z)), At(noShore, Screen(x, z))) > 30, $"no shore at ({x}, {z})");
        }
    }

    static string OutFolder => Worlds.OutFolder;
}
