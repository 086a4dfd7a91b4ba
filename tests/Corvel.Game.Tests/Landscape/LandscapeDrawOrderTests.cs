using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;
using Mode = Corvel.Game.Landscape.LandscapeWeld.ColourMode;

namespace Corvel.Game.Tests.Landscape;

/// <summary>
/// A nature tile is drawn shape by shape, the shape nearest the battle camera's start view first, each shape's
/// triangles together and in their own order, and the welded mesh draws the same triangles as the soup.
/// </summary>
public sealed class LandscapeDrawOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly CinderBasinTerrain terrain;
    static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>The direction the battle camera looks at its start: down at its pitch, along +z.</summary>
    static readonly Vector3 StartView = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(BattleView.DefaultPitch, 0f, 0f));

    public LandscapeDrawOrderTests() => terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();

    public void Dispose() => host.Dispose();

    /// <summary>The shapes of a geometry as triangle ranges, the empty ones left out.</summary>
    static List<(int Start, int End)> Shapes(Geometry g)
    {
        var bounds = new List<int> { 0 };
        foreach (var s in g.shapeStarts) if (s > bounds[^1]) bounds.Add(s);
        if (g.TriangleCount > bounds[^1]) bounds.Add(g.TriangleCount);
        return [.. bounds.Zip(bounds.Skip(1))];
    }

    static (Vector3[] Positions, Color[] Colours) Ordered(Geometry g)
    {
        var positions = new Vector3[g.VertexCount];
        var colours = new Color[g.VertexCount];
        LandscapeDrawOrder.Reorder(CollectionsMarshal.AsSpan(g.vertices), CollectionsMarshal.AsSpan(g.colors), CollectionsMarshal.AsSpan(g.shapeStarts), positions, colours);
        return (positions, colours);
    }


    /// <summary>
    /// The ordered soup is the geometry's shapes one after another, each exactly once, its triangles together,
    /// unchanged and in their order, the shapes' centres at depths along the start view that never decrease.
    /// Returns the shapes in the order drawn.
    /// </summary>
    static List<int> AssertShapesNearestFirst(Geometry g, Vector3[] positions, Color[] colours)
    {
        var shapes = Shapes(g);
        var byFirstCorner = new Dictionary<Vector3, List<int>>();
        for (var s = 0; s < shapes.Count; s++)
        {
            var corner = g.vertices[3 * shapes[s].Start];
            if (!byFirstCorner.TryGetValue(corner, out var list)) byFirstCorner[corner] = list = [];
            list.Add(s);
        }
        var used = new bool[shapes.Count];
        var drawn = new List<int>();
        var depth = float.NegativeInfinity;
        var at = 0;
        while (at < positions.Length)
        {
            var found = -1;
            foreach (var s in byFirstCorner.GetValueOrDefault(positions[at]) ?? [])
            {
                var (start, end) = shapes[s];
                if (used[s] || at + 3 * (end - start) > positions.Length) continue;
                var same = true;
                for (var v = 0; v < 3 * (end - start) && same; v++)
                    same = SamePoint.Bits(positions[at + v], g.vertices[3 * start + v]) && colours[at + v] == g.colors[3 * start + v];
                if (!same) continue;
                found = s;
                break;
            }
            Assert.True(found >= 0, $"the triangles from vertex {at} on are no shape of the soup left to draw");
            used[found] = true;
            drawn.Add(found);
            var (first, last) = shapes[found];
            var centre = Vector3.Zero;
            for (var v = 3 * first; v < 3 * last; v++) centre += g.vertices[v];
            var d = Vector3.Dot(centre / (3 * (last - first)), StartView);
            Assert.True(d >= depth - 1e-4f, $"shape {found} at depth {d} drawn after one at {depth}");
            depth = MathF.Max(depth, d);
            at += 3 * (last - first);
        }
        Assert.All(used, Assert.True);
        return drawn;
    }

    /// <summary>
    /// Each triangle as the shader draws it, whatever corner it starts at: its corners in their winding with
    /// the colour each gives (blended: its own; flat: the triangle's, read from the last, and the corner's alpha
    /// where the wind sways by it), reduced to one number; sorted, for comparing sets of triangles.
    /// </summary>
    static ulong[] DrawnTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colours, ReadOnlySpan<int> indices, Mode mode, bool alphaApart)
    {
        var result = new ulong[indices.Length / 3];
        Span<uint> words = stackalloc uint[3 * 8];
        Span<uint> best = stackalloc uint[3 * 8];
        for (var t = 0; t < result.Length; t++)
        {
            var flat = colours[indices[3 * t + 2]];
            for (var turn = 0; turn < 3; turn++)
            {
                for (var k = 0; k < 3; k++)
                {
                    var corner = indices[3 * t + (turn + k) % 3];
                    var p = positions[corner];
                    var c = mode == Mode.Blended ? colours[corner] : flat;
                    var alpha = mode == Mode.Blended || alphaApart ? colours[corner].A : 0f;
                    ReadOnlySpan<float> values = [p.X, p.Y, p.Z, c.R, c.G, c.B, c.A, alpha];
                    for (var w = 0; w < 8; w++) words[8 * k + w] = (uint)BitConverter.SingleToInt32Bits(values[w]);
                }
                if (turn == 0 || words.SequenceCompareTo(best) < 0) words.CopyTo(best);
            }
            var h = 14695981039346656037UL;
            foreach (var w in best) h = (h ^ w) * 1099511628211UL;
            result[t] = h;
        }
        Array.Sort(result);
        return result;
    }

    static ulong[] SoupTriangles(Geometry g, Mode mode, bool alphaApart)
    {
        var indices = Enumerable.Range(0, g.VertexCount).ToArray();
        return DrawnTriangles(CollectionsMarshal.AsSpan(g.vertices), CollectionsMarshal.AsSpan(g.colors), indices, mode, alphaApart);
    }

    public static TheoryData<string, int, int> ShapeCalls => new()
    {
        // shape, shapes it starts in the fine level, in the coarse level
        { "low rock", 1, 1 },
        { "tall rock", 1, 1 },
        { "branch", 1, 1 },
        { "crown", 1 + 24, 1 + 12 },     // the crown, then each of its leaves
        { "pine tier", 1, 1 },
        { "grass", 1, 1 },
        { "grass with a flower", 1, 1 }, // the flower stands on its tuft
    };

    [Theory]
    [MemberData(nameof(ShapeCalls))]
    public void EachShapeStartsItsOwnRunOfTrianglesInBothLevels(string shape, int fine, int coarse)
    {
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        g.Tri(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Grey);
        g.Coarse.Tri(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Grey);
        LandscapeDetailTests.Build(terrain, shape, g);
        Assert.Equal(fine, g.shapeStarts.Count);
        Assert.Equal(coarse, g.Coarse.shapeStarts.Count);
        // The first shape starts after the triangle that was there before.
        Assert.Equal(1, g.shapeStarts[0]);
        Assert.Equal(1, g.Coarse.shapeStarts[0]);
        if (shape == "crown") Assert.Equal(g.TriangleCount - 2, g.shapeStarts[^1]);   // a leaf is two triangles
    }

    [Fact]
    public void ATileDrawsItsNearestShapesFirstAndKeepsEachShapeAsItWas()
    {
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        // In the order of a build: a far rock, a near low tuft, a crown up high in the middle, a near rock, a
        // far branch, a petal on the ground right in front.
        terrain.Rock(g, new Vector3(5f, 0f, 11f), new Vector3(0.7f, 0.4f, 0.7f), 1f, Grey);
        terrain.Grass(g, new Vector3(6f, 0.026f, 1f), 0.3f, true);
        terrain.Crown(g, new Vector3(6f, 5f, 6f), new Vector3(0.8f, 0.6f, 0.8f), Grey, false);
        terrain.Rock(g, new Vector3(7f, 0f, 2f), new Vector3(1.2f, 2.4f, 1.3f), 2f, Grey);
        terrain.Branch(g, new Vector3(3f, 0f, 10f), new Vector3(3.2f, 1.5f, 10.1f), 0.17f, 0.1f, Grey);
        CinderBasinTerrain.Petal(g, new Vector3(6f, 0.025f, 0.5f), 0.06f, Grey);
        foreach (var level in new[] { g, g.Coarse })
        {
            var (positions, colours) = Ordered(level);
            var drawn = AssertShapesNearestFirst(level, positions, colours);
            // The crown and its leaves, high above the rest, come first; the far rock on the ground comes last.
            var leaves = level == g ? 24 : 12;
            Assert.Equal(0, drawn.Take(1 + leaves).Count(s => s < 2 || s > 2 + leaves));
            Assert.Equal(0, drawn[^1]);
            Assert.Equal(SoupTriangles(level, Mode.Blended, false), DrawnTriangles(positions, colours, Enumerable.Range(0, positions.Length).ToArray(), Mode.Blended, false));
        }
    }

    [Fact]
    public void ATriangleBeforeTheFirstShapeIsAShapeAndEmptyShapesAreNone()
    {
        var g = new Geometry();
        g.Tri(new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 10f), new Vector3(1f, 0f, 9f), Grey);
        g.BeginShape(LandscapeFeature.Rock);
        g.BeginShape(LandscapeFeature.Rock);
        g.Tri(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f), new Vector3(1f, 1f, 0f), Color.White);
        g.BeginShape(LandscapeFeature.Rock);
        var (positions, colours) = Ordered(g);
        Assert.Equal(new[] { 1, 0 }, AssertShapesNearestFirst(g, positions, colours));
        var error = Assert.Throws<ArgumentException>(() => LandscapeDrawOrder.Reorder(g.vertices.ToArray(), g.colors.ToArray(), [1, 0], positions, colours));
        Assert.Contains("in order", error.Message);
    }

    [Fact]
    public void EveryNatureTileOfTheStandardLandscapeDrawsItsShapesNearestFirstAndTheSameTrianglesOnceWelded()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var tiles = 0;
        foreach (var (name, g) in built.Emitted)
        {
            if (!NatureTiles.TryWelding(name, out var mode, out var alphaApart)) continue;
            tiles++;
            foreach (var level in g.Coarse is { } c ? new[] { g, c } : [g])
            {
                // Every triangle belongs to a shape some shape call started.
                Assert.True(level.shapeStarts.Count > 0 && level.shapeStarts[0] == 0, $"{name}{(level == g ? "" : " (coarse)")}: {level.TriangleCount} triangles, {level.shapeStarts.Count} shapes");
                var (positions, colours) = Ordered(level);
                AssertShapesNearestFirst(level, positions, colours);
                var welded = LandscapeWeld.Weld(positions, colours, mode, alphaApart);
                try
                {
                    Assert.Equal(SoupTriangles(level, mode, alphaApart), DrawnTriangles(welded.PositionSpan, welded.ColourSpan, welded.IndexSpan, mode, alphaApart));
                }
                finally
                {
                    welded.Return();
                }
            }
        }
        Assert.True(tiles > 100, $"only {tiles} nature tiles");
    }
}
