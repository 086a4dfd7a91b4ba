using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Tests.Look;
using Corvel.Simulation;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

/// <summary>The coarse canopy's triangles that a tree's own crowns hide, left out at build.</summary>
public sealed class HiddenCrownFacesTests : IDisposable
{
    readonly HeadlessHost host = new();
    static readonly Color Green = new(0.3f, 0.6f, 0.2f, 0.6f);

    public void Dispose() => host.Dispose();

    /// <summary>Two overlapping crowns, the second up and to the side of the first, with their solids.</summary>
    (Geometry Fine, CrownRun[] Runs, CrownSolid[] Solids) TwoCrowns()
    {
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        var g = new Geometry();
        var solids = new CrownSolid[2];
        var runs = new CrownRun[2];
        var centres = new[] { new Vector3(10f, 2f, 20f), new Vector3(10.5f, 2.3f, 20f) };
        for (var i = 0; i < 2; i++)
        {
            var start = g.TriangleCount;
            terrain.Crown(g, centres[i], new Vector3(0.8f, 0.6f, 0.8f), Green, false, out solids[i]);
            runs[i] = new CrownRun(start, 54, g.TriangleCount);
        }
        return (g, runs, solids);
    }

    /// <summary>How far from the solid's centre its surface lies along the direction, to a thousandth.</summary>
    static float Surface(in CrownSolid solid, Vector3 direction)
    {
        float inside = 0f, outside = 3f;
        while (outside - inside > 0.001f)
        {
            var r = 0.5f * (inside + outside);
            if (solid.Holds(solid.Centre + r * direction, 0f)) inside = r;
            else outside = r;
        }
        return inside;
    }

    [Theory]
    [InlineData(-0.08f, true)]    // every point inside the second crown by more than the margin
    [InlineData(-0.03f, false)]   // inside, but by less than the margin
    [InlineData(0.01f, false)]    // its far corner just poking out
    public void ATriangleGoesOnlyWhenWhollyInsideAnotherCrownByTheMargin(float poke, bool goes)
    {
        var (_, _, solids) = TwoCrowns();
        // Away from the first crown, so that only the second can hold it.
        var direction = Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f));
        var far = solids[1].Centre + (Surface(solids[1], direction) + poke) * direction;
        var near = solids[1].Centre + new Vector3(0.1f, 0f, 0.15f);
        var g = new Geometry();
        g.Feature = LandscapeFeature.Leaf;
        g.Tri(near, far, near + new Vector3(0f, 0.1f, -0.2f), Green);
        g.Tri(solids[0].Centre, solids[0].Centre + new Vector3(0.1f, 0f, 0f), solids[0].Centre + new Vector3(0f, 0f, 0.1f), Green);
        var before = g.vertices.GetRange(0, 6);
        HiddenCrownFaces.Leave(g, [new CrownRun(0, 0, 2)], solids);
        // The second triangle, deep in the first crown, always goes; the first only when wholly inside.
        Assert.Equal(goes ? 0 : 1, g.TriangleCount);
        Assert.Equal(g.TriangleCount, g.features[(int)LandscapeFeature.Leaf]);
        Assert.Equal(g.vertices.Count, g.normals.Count);
        Assert.Equal(g.vertices.Count, g.colors.Count);
        Assert.Equal(Enumerable.Range(0, 3 * g.TriangleCount), g.indices);
        if (!goes) Assert.Equal(before.Take(3), g.vertices);
    }

    [Fact]
    public void OfTwoOverlappingCrownsTheFacesInsideTheOtherGoAndTheRestKeepTheirOrder()
    {
        var (g, runs, solids) = TwoCrowns();
        var all = Enumerable.Range(0, g.TriangleCount).Select(t => (g.vertices[3 * t], g.vertices[3 * t + 1], g.vertices[3 * t + 2])).ToList();
        var features = g.features.ToArray();
        var shapeBefore = ShapeOf(g.shapeStarts, all.Count);
        HiddenCrownFaces.Leave(g, runs, solids);
        var kept = Enumerable.Range(0, g.TriangleCount).Select(t => (g.vertices[3 * t], g.vertices[3 * t + 1], g.vertices[3 * t + 2])).ToList();
        Assert.True(kept.Count < all.Count, "nothing went");
        // What stays is what was there, in order, in the shape it was in (the crown's surface or one of its
        // leaves); what went lay inside the other crown, and nothing of the first crown's top fan, above the
        // second's reach at its side, went.
        var shapeAfter = ShapeOf(g.shapeStarts, kept.Count);
        var i = 0;
        for (var k = 0; k < kept.Count; k++)
        {
            while (all[i] != kept[k]) i++;
            Assert.Equal(shapeBefore[i], shapeAfter[k]);
            i++;
        }
        foreach (var (a, b, c) in all.Except(kept))
        {
            Assert.True(solids.Any(s => new[] { a, b, c, (a + b + c) / 3f }.All(p => s.Holds(p, HiddenCrownFaces.Margin))), $"{a} {b} {c} went");
        }
        Assert.Equal(g.TriangleCount, g.features.Sum());
        Assert.True(g.features[(int)LandscapeFeature.Crown] < features[(int)LandscapeFeature.Crown]);
        var firstTop = solids[0].Top;
        Assert.Contains(kept, t => t.Item1 == firstTop);
    }

    /// <summary>The shape each triangle belongs to, by the shapes' first triangles.</summary>
    static int[] ShapeOf(List<int> shapeStarts, int triangles)
    {
        var shape = new int[triangles];
        var s = -1;
        for (var t = 0; t < triangles; t++)
        {
            while (s + 1 < shapeStarts.Count && shapeStarts[s + 1] <= t) s++;
            shape[t] = s;
        }
        return shape;
    }

    [Fact]
    public void TheStandardLandscapeLosesOnlyHiddenCoarseCanopyTrianglesAndDrawsTheSameStream()
    {
        using var full = new BuiltLandscape(Worlds.Standard(), keepHiddenCrownFaces: true);
        using var pruned = new BuiltLandscape(Worlds.Standard());
        Assert.Equal(full.Terrain.Draws, pruned.Terrain.Draws);
        Assert.Equal(full.Emitted.Select(e => e.Name), pruned.Emitted.Select(e => e.Name));
        int coarseCanopy = 0, coarseGone = 0;
        for (var i = 0; i < full.Emitted.Count; i++)
        {
            var (name, whole) = full.Emitted[i];
            var kept = pruned.Emitted[i].Geometry;
            var canopy = name.StartsWith("Canopies ", StringComparison.Ordinal);
            foreach (var (a, b) in new[] { (whole, kept), (whole.Coarse, kept.Coarse) })
            {
                if (a == null || b == null) continue;
                Assert.Equal(b.TriangleCount, b.features.Sum());
                // Only the coarse canopy loses triangles: the fine level is drawn close up.
                if (!canopy || a == whole)
                {
                    Assert.Equal(a.vertices, b.vertices);
                    Assert.Equal(a.colors, b.colors);
                    continue;
                }
                KeptTriangles.AreInOrder(a, b, name);
                for (var f = 0; f < CinderBasinTerrain.FeatureCount; f++)
                {
                    if ((LandscapeFeature)f is LandscapeFeature.Crown or LandscapeFeature.Leaf) Assert.True(b.features[f] <= a.features[f], name);
                    else Assert.Equal(a.features[f], b.features[f]);
                }
                coarseCanopy += a.TriangleCount;
                coarseGone += a.TriangleCount - b.TriangleCount;
            }
        }
        Assert.Equal(full.Terrain.TriangleCount, pruned.Terrain.TriangleCount);
        Assert.Equal(full.Terrain.CoarseTriangleCount - coarseGone, pruned.Terrain.CoarseTriangleCount);
        // Measured: 11,468 of the 74,000 coarse canopy triangles.
        Console.WriteLine($"{coarseGone} of {coarseCanopy} coarse canopy triangles hidden");
        Assert.True(coarseGone > coarseCanopy / 8, $"{coarseGone} of {coarseCanopy} coarse canopy triangles hidden");
    }
}

/// <summary>
/// The standard battle with its canopies as built, the hidden triangles left out, against the same tiles with every
/// triangle: frames at full size without multisampling, drawn in one process at the same instant, at the start
/// camera and at the lowest pitch, which looks the most from the side.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class HiddenCrownFacesLookTests
{
    [Theory]
    [InlineData(0f)]    // the start camera's pitch
    [InlineData(35f)]   // the lowest pitch
    public void TheStandardBattleLooksAsItDidWithEveryCanopyTriangle(float pitch)
    {
        // Every triangle, recorded from a build on a host of its own, gone before the window's starts.
        var recorded = new Dictionary<string, Geometry>();
        using (var full = new BuiltLandscape(new World(Worlds.Catalog, true, false), keepHiddenCrownFaces: true))
        {
            foreach (var (name, g) in full.Emitted) recorded[name] = g;
        }
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel hidden crown faces" }, new ManualClock());
        var world = new World(Worlds.Catalog, true, false);

        var view = LookPictures.StartView(host, world, false);
        if (pitch > 0f) view.Pitch = pitch;
        view.SnapCamera();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var landscape = view.SceneObject.GetComponentsInChildren<CinderBasinTerrain>().Single();
        var built = WindowFrames.Render(host);

        int swapped = 0, drawn = 0, every = 0;
        foreach (var child in landscape.SceneObject.Children)
        {
            if (!child.Name.StartsWith("Canopies ", StringComparison.Ordinal)) continue;
            var holder = child.GetComponent<MeshHolder>()!;
            var coarse = holder.Mesh!.Name.EndsWith(" (coarse)", StringComparison.Ordinal);
            var g = coarse ? recorded[child.Name].Coarse! : recorded[child.Name];
            // In the order the landscape draws its tiles in, so that only the hidden triangles tell the two apart.
            var positions = new Vector3[g.vertices.Count];
            var colours = new Color[g.colors.Count];
            LandscapeDrawOrder.Reorder(CollectionsMarshal.AsSpan(g.vertices), CollectionsMarshal.AsSpan(g.colors), CollectionsMarshal.AsSpan(g.shapeStarts), positions, colours);
            var welded = LandscapeWeld.Weld(positions, colours, LandscapeWeld.ColourMode.Flat, true);
            var mesh = new Mesh(holder.Mesh.Name) { IndexFormat = welded.VertexCount > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
            mesh.SetVertices(welded.PositionSpan);
            mesh.SetColors(welded.ColourSpan);
            mesh.SetTriangles(welded.IndexSpan, 0, calculateBounds: false);
            mesh.Bounds = holder.Mesh.Bounds;
            welded.Return();
            drawn += holder.Mesh.TriangleCount;
            every += mesh.TriangleCount;
            holder.Mesh = mesh;
            swapped++;
        }
        Assert.True(swapped > 20, $"only {swapped} canopy pieces");
        Assert.True(every > drawn * 1.1, $"{drawn} canopy triangles drawn, {every} with the hidden ones");
        ((ManualClock)host.Clock).Seconds -= 1.0 / 60.0;
        var whole = WindowFrames.Render(host);

        var (w, h) = (built.W, built.H);
        var map = new byte[w * h * 4];
        int largest = 0, changed = 0;
        for (var i = 0; i < w * h; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(built.Rgba[4 * i + c] - whole.Rgba[4 * i + c]));
            largest = Math.Max(largest, d);
            if (d > 2) changed++;
            map[4 * i] = map[4 * i + 1] = map[4 * i + 2] = (byte)Math.Min(255, 16 * d);
            map[4 * i + 3] = 255;
        }
        var picture = pitch > 0f ? $"pitch-{pitch:F0}" : "start";
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"hidden-crown-faces-left-out-{picture}.png"), built.Rgba, w, h);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"hidden-crown-faces-kept-{picture}.png"), whole.Rgba, w, h);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, $"hidden-crown-faces-difference-{picture}.png"), map, w, h);
        var report = $"{picture}: {swapped} canopy pieces, {drawn} triangles drawn of {every}; {landscape.Detail!.CoarseTiles} of {landscape.Detail.TileCount} tiles coarse; largest channel difference {largest}; {changed} pixels differ by more than 2 (of {w * h})";
        Console.WriteLine(report);
        Assert.True(changed <= w * h / 10_000, report);
    }
}
