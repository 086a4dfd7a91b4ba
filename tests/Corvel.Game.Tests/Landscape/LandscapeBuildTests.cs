/*
 * Builds whole landscapes from the standard and the empty world and checks what comes out: mesh
 * names and order, triangle counts, materials, index widths, rock cells and distances. Most tests
 * go through BuiltLandscape, whose Emitted list pairs mesh names with geometry and whose Terrain
 * is the component that made them; a few call the terrain's static functions or drive a bare
 * component in a headless host. The standard world serves for the pinned figures, while the empty
 * one lets a test add just the trees or obstacles it counts. A second class covers a build without
 * shaders and the types to warm up.
 */
using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

public class LandscapeBuildTests
{
    /// <summary>FNV-1a over the mesh names and every vertex, normal and colour of the emitted geometry, 32 bits at a time.</summary>
    static ulong Hash(BuiltLandscape built)
    {
        // The 64-bit FNV offset basis; the local functions below capture and update this variable,
        // so names and meshes count in the order they were emitted.
        var h = 14695981039346656037UL;
        foreach (var (name, g) in built.Emitted)
        {
            foreach (var c in name) Mix(c);
            // Reads the list's own storage as raw 32-bit words without copying, so the list must
            // not grow meanwhile. Comparing bits means a last-digit rounding change in one float
            // alters the hash. Indices are not mixed in; the tests check those by count.
            Words(MemoryMarshal.Cast<Vector3, uint>(CollectionsMarshal.AsSpan(g.vertices)));
            Words(MemoryMarshal.Cast<Vector3, uint>(CollectionsMarshal.AsSpan(g.normals)));
            Words(MemoryMarshal.Cast<Color, uint>(CollectionsMarshal.AsSpan(g.colors)));
        }
        return h;

        void Words(ReadOnlySpan<uint> words)
        {
            foreach (var w in words) Mix(w);
        }

        // Xor first, then multiply by the FNV prime: that order is what makes it FNV-1a. The
        // product is meant to wrap at 64 bits.
        void Mix(uint w) => h = (h ^ w) * 1099511628211UL;
    }

    [Fact]
    public void TheStandardWorldAlwaysYieldsTheSameLandscape()
    {
        // Two separate builds in one process, so state carried over from the first, or an unseeded
        // random source, would show as a difference.
        using var first = new BuiltLandscape(Worlds.Standard());
        using var second = new BuiltLandscape(Worlds.Standard());
        Assert.Equal(first.Emitted.Select(e => e.Name), second.Emitted.Select(e => e.Name));
        Assert.Equal(Hash(first), Hash(second));
        Assert.Equal(first.Terrain.TriangleCount, second.Terrain.TriangleCount);
        Assert.Equal(first.Emitted.Count, first.Terrain.BatchCount);
        // Three indices make a triangle, so the terrain's running total must match the sum over
        // the emitted meshes.
        Assert.Equal(first.Emitted.Sum(e => e.Geometry.indices.Count / 3), first.Terrain.TriangleCount);
        // The golden figures of the standard world: a change here changes every landscape.
        Assert.Equal(GoldenTriangles, first.Terrain.TriangleCount);
        Assert.Equal(GoldenBatches, first.Terrain.BatchCount);
        Assert.Equal(GoldenHash, Hash(first));
    }

    /// <summary>
    /// A deliberate change to the landscape has to bring these three figures up to date together;
    /// the hash can move while both counts stay the same.
    /// </summary>
    const int GoldenTriangles = 311809;
    const int GoldenBatches = 333;
    const ulong GoldenHash = 7645353238118413630UL;

    [Fact]
    public void MeshesAreNamedByFeatureAndTileAndLiveUnderTheLandscape()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var names = built.Emitted.Select(e => e.Name).ToList();
        Assert.Equal("Painted basin floor", names[0]);
        Assert.Contains("Weathered shore", names);
        Assert.Contains("Jade sea", names);
        Assert.Contains(names, n => n.StartsWith("Basalt & branches ", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("Canopies ", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("Meadow & petals ", StringComparison.Ordinal));
        // The shore and the sea come before the flushed batches.
        Assert.True(names.IndexOf("Jade sea") < names.FindIndex(n => n.StartsWith("Basalt", StringComparison.Ordinal)));
        // The children are compared as an ordered list, so each emitted mesh needs one child
        // object, made in the order of emission.
        var children = built.Terrain.SceneObject.Children.Select(c => c.Name).ToList();
        Assert.Equal(names, children);
        var rocks = built.Terrain.SceneObject.FindChild(names.First(n => n.StartsWith("Basalt", StringComparison.Ordinal)))!;
        Assert.Equal(ShadowCastingMode.On, rocks.GetComponent<MeshRenderer>()!.ShadowCastingMode);
        Assert.Equal(LightProbeUsage.Off, rocks.GetComponent<MeshRenderer>()!.LightProbeUsage);
        var floor = built.Terrain.SceneObject.FindChild("Painted basin floor")!;
        Assert.Equal(ShadowCastingMode.Off, floor.GetComponent<MeshRenderer>()!.ShadowCastingMode);
        Assert.Equal("BasinGround", floor.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.False(floor.GetComponent<MeshHolder>()!.Mesh!.IsReadable);
    }

    [Fact]
    public void TheShoreHasItsQuadsAndCornerFans()
    {
        using var built = new BuiltLandscape(Worlds.Empty());
        // Single also fails if the shore is missing or emitted twice. The expected sum is 2304 for
        // the sides plus 216 for the corners, 2520 triangles.
        var shore = built.Emitted.Single(e => e.Name == "Weathered shore").Geometry;
        // 4 sides × 144 steps × (beach + shelf) quads, and 4 corners × 18 × (a fan triangle + a quad).
        Assert.Equal(4 * 144 * 2 * 2 + 4 * 18 * 3, shore.indices.Count / 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CoastWidthsAgreeWhereSidesMeet(int side)
    {
        // Side 3 wraps round to side 0, so the four cases close the whole ring. A side runs from 0
        // to 144, and its end must be the next one's start to three decimals, or the shore would
        // show a gap.
        var next = (side + 1) % 4;
        var end = CinderBasinTerrain.CoastPoint(side, 144f, 0f, 0f);
        var start = CinderBasinTerrain.CoastPoint(next, 0f, 0f, 0f);
        Assert.Equal(end.X, start.X, 3);
        Assert.Equal(end.Z, start.Z, 3);
        Assert.Equal(CinderBasinTerrain.CoastWidth(end.X + end.Z), CinderBasinTerrain.CoastWidth(start.X + start.Z), 3);
        // Rims at different outward distances meet at the corners.
        var rimEnd = CinderBasinTerrain.RimPoint(side, 144f, 0.7f, 0f);
        var rimStart = CinderBasinTerrain.RimPoint(next, 0f, 0.7f, 0f);
        Assert.Equal(rimEnd.X, rimStart.X, 3);
        Assert.Equal(rimEnd.Z, rimStart.Z, 3);
    }

    [Fact]
    public void AnEmptyTreeListEmitsNoCanopies()
    {
        using var built = new BuiltLandscape(Worlds.Empty());
        Assert.DoesNotContain(built.Emitted, e => e.Name.StartsWith("Canopies", StringComparison.Ordinal));
        Assert.Contains(built.Emitted, e => e.Name.StartsWith("Meadow", StringComparison.Ordinal));
    }

    [Fact]
    public void ABatchOfSixtyFiveThousandFiveHundredAndThirtySixVerticesTakesThirtyTwoBitIndices()
    {
        using var built = new BuiltLandscape(Worlds.Empty());
        var material = new Material(Shader.Find("Standard")!);
        var big = new Geometry();
        while (big.VertexCount < 65536) big.Tri(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White);
        // Each triangle adds three vertices of its own: 21845 of them give 65535, still under the
        // limit, so one more goes in and the loop ends at 65538. The highest index, 65537, no
        // longer fits in 16 bits.
        Assert.Equal(65536 + 2, big.VertexCount);
        var before = built.Terrain.BatchCount;
        Assert.Equal(IndexFormat.UInt32, built.Terrain.Emit(big, material, "big", false)!.IndexFormat);
        var small = new Geometry();
        small.Tri(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White);
        Assert.Equal(IndexFormat.UInt16, built.Terrain.Emit(small, material, "small", false)!.IndexFormat);
        Assert.Null(built.Terrain.Emit(new Geometry(), material, "empty", false));
        // Only the big and the small mesh count as batches; the empty geometry yields null and
        // adds neither a batch nor a child object.
        Assert.Equal(before + 2, built.Terrain.BatchCount);
        Assert.Null(built.Terrain.SceneObject.FindChild("empty"));
    }

    [Fact]
    public void TreesTurnTheirObstacleCellsIntoNonRockCells()
    {
        var world = Worlds.Empty();
        // Cells are stored row by row, x + 144 * z, so this marks cells 20 to 29 of row 40. The
        // first tree's point, (22.4, 40.7), lies in cell (22, 40).
        for (var x = 20; x < 30; x++) world.Nav.Terrain[x + 144 * 40] = true;
        world.Trees.Add(new Point(22.4f, 40.7f));   // on an obstacle cell
        world.Trees.Add(new Point(60.5f, 60.5f));   // elsewhere
        using var built = new BuiltLandscape(world);
        Assert.False(built.Terrain.IsRockCell(22, 40));
        Assert.True(built.Terrain.IsRockCell(21, 40));
        Assert.True(built.Terrain.IsRockCell(23, 40));
        Assert.False(built.Terrain.IsRockCell(60, 60));
        // With its own cell cleared, the nearest rocks are the neighbours at 21 and 23, one cell
        // away; a cell still counted as rock would give 0.
        Assert.Equal(1f, built.Terrain.RockDistanceAt(22.5f, 40.5f));
    }

    [Theory]
    [InlineData(50, 50, 0f)]
    [InlineData(51, 50, 1f)]
    [InlineData(50, 49, 1f)]
    [InlineData(51, 51, 1.41421356f)]
    [InlineData(53, 54, 5f)]
    [InlineData(56, 50, 6f)]
    [InlineData(57, 50, 8f)]
    [InlineData(56, 56, 8f)]   // √72 > 8
    [InlineData(10, 10, 8f)]
    public void RockDistanceIsInCellsAndCappedAtEight(int x, int z, float expected)
    {
        // One rock at (50, 50) makes each distance easy to check: (53, 54) is 3 and 4 cells off,
        // so 5. Note the step near the cap: six cells along a row reads 6, but seven already reads
        // 8.
        var rocks = new bool[144 * 144];
        rocks[50 + 144 * 50] = true;
        var distances = new float[144 * 144];
        CinderBasinTerrain.RockDistances(rocks, distances);
        Assert.Equal(expected, distances[x + 144 * z], 5);
    }

    [Theory]
    [InlineData(0, 322, 4)]   // (0, 0) on the ring: a base stone and a small stone, no crag
    [InlineData(2, 403, 5)]   // (2, 2) inside: a crag of two rocks over its base stone
    public void RocksOnTheOuterRingAreNeverCrags(int corner, int draws, int rocks)
    {
        var world = Worlds.Empty();
        foreach (var (x, z) in new[] { (corner, corner), (corner + 1, corner), (corner, corner + 1) }) world.Nav.Terrain[x + 144 * z] = true;
        using var host = new HeadlessHost();
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        // The world must be set before the ridges are built. Calling BuildRidges alone keeps the
        // other features out of both the draw count and the triangle sum.
        terrain.UseWorld(world);
        var stone = terrain.BuildRidges();
        Assert.Equal(draws, terrain.Draws);
        // Each rock has 57 triangles, so the two cases expect 4 × 57 = 228 and 5 × 57 = 285.
        Assert.Equal(rocks * 57, stone.Sum(g => g.indices.Count / 3));
    }

    [Fact]
    public void PinesStandOnEveryThirdTreeOutsideTheCherryCorners()
    {
        // The order of adding matters, since n is the tree's place in the list. Were the tree at n
        // = 3 a pine, the total would be 2 × 100 + 2 × 714 = 1628 rather than 2242.
        var world = Worlds.Empty();
        world.Trees.Add(new Point(80.5f, 60.5f));    // n = 0: pine
        world.Trees.Add(new Point(84.5f, 60.5f));    // n = 1: broadleaf
        world.Trees.Add(new Point(10.5f, 10.5f));    // n = 2: cherry corner
        world.Trees.Add(new Point(12.5f, 12.5f));    // n = 3: cherry corner, never a pine
        using var built = new BuiltLandscape(world);
        var foliage = built.Emitted.Where(e => e.Name.StartsWith("Canopies", StringComparison.Ordinal)).ToList();
        var triangles = foliage.Sum(e => e.Geometry.indices.Count / 3);
        // A pine is five tiers of 20; a broadleaf or cherry is seven crowns of 102.
        Assert.Equal(5 * 20 + 3 * 7 * 102, triangles);
        Assert.True(CinderBasinTerrain.Cherry(new Point(10.5f, 10.5f)));
        Assert.False(CinderBasinTerrain.Cherry(new Point(80.5f, 60.5f)));
    }

    [Theory]
    [InlineData(false, "Cinder Basin landscape")]
    [InlineData(true, "First Battle landscape")]
    public void TheLandscapeObjectIsNamedByMission(bool missionOne, string name) =>
        Assert.Equal(name, CinderBasinTerrain.ObjectName(missionOne));
}

/// <summary>
/// Checks what has to hold before a landscape can be built: a missing shader is reported by name,
/// and the warm-up list reaches the code a build runs.
/// </summary>
public class LandscapeSetUpTests
{
    [Fact]
    public void WithoutItsShadersTheLandscapeNamesTheOneItLacks()
    {
        // An empty resources folder leaves the shaders unfindable, so Build must throw. The folder
        // is declared before the host because using variables are disposed in reverse order, and
        // the host should go first.
        using var empty = new TempFolder();
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = empty.Path, InMemoryPreferences = true });
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        var error = Assert.Throws<InvalidOperationException>(() => terrain.Build(Worlds.Empty()));
        Assert.Contains("\"BasinNature\"", error.Message);
    }

    [Fact]
    public void TheWarmUpCoversTheBuildersAndTheEnginesNoiseAndMeshCode()
    {
        var types = LandscapeWarmUp.Types().ToList();
        Assert.Contains(typeof(CinderBasinTerrain), types);
        // The nested geometry type is checked separately, because listing the outer type does not
        // by itself include it.
        Assert.Contains(typeof(CinderBasinTerrain.Geometry), types);
        Assert.Contains(typeof(Noise.Rows), types);
        // A lower bound rather than an exact count, so adding or removing a few methods does not
        // break the test.
        Assert.True(Corvel.Harness.CodeWarmUp.PrepareTypes(types) > 100);
    }
}
