using Corvel.Engine;
using Corvel.Game.Landscape;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

/// <summary>The coarse stones' triangles that other stones or the shore bury, left out at build.</summary>
public sealed class HiddenStoneFacesTests : IDisposable
{
    readonly HeadlessHost host = new();
    static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    public void Dispose() => host.Dispose();

    /// <summary>A tall stone on the floor and a small one at the offset from its foot, both given to one pass; the small one's coarse triangles before the pass.</summary>
    (Geometry Level, HiddenStoneFaces Stones, int SmallStart, int SmallTriangles) TwoStones(Vector3 offset, float smallBase) => TwoStones(offset, smallBase, out _);

    (Geometry Level, HiddenStoneFaces Stones, int SmallStart, int SmallTriangles) TwoStones(Vector3 offset, float smallBase, out Geometry tall)
    {
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        var stones = new HiddenStoneFaces();
        var foot = new Vector3(10f, 0f, 20f);
        terrain.Rock(g, foot, new Vector3(1.3f, 2.6f, 1.3f), 0.5f, Grey, stones);
        tall = new Geometry();
        tall.vertices.AddRange(g.Coarse!.vertices);
        var start = g.Coarse!.TriangleCount;
        terrain.Rock(g, foot + offset + smallBase * Vector3.UnitY, new Vector3(0.4f, 0.3f, 0.4f), 2f, Grey, stones);
        return (g, stones, start, g.Coarse.TriangleCount - start);
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f, 35)]     // deep inside the tall stone, above the floor: all of it goes
    [InlineData(0f, 0f, 0f, 35)]       // standing on the floor inside it, its foot under the floor: all of it
    [InlineData(1.2f, 0f, 0f, -1)]     // half out at the tall stone's side: some goes, what pokes out stays
    [InlineData(4f, 0f, 0f, 0)]        // beside it: nothing goes
    public void AStonesCoarseTrianglesGoOnlyWhereAnotherStoneBuriesThem(float dx, float dz, float smallBase, int gone)
    {
        var (g, stones, start, small) = TwoStones(new Vector3(dx, 0f, dz), smallBase, out var tall);
        var coarse = g.Coarse!;
        var fine = g.vertices.ToList();
        var before = Enumerable.Range(0, coarse.TriangleCount).Select(t => (coarse.vertices[3 * t], coarse.vertices[3 * t + 1], coarse.vertices[3 * t + 2])).ToList();
        var hiddenBefore = before.Select(t => stones.Hidden(t.Item1, t.Item2, t.Item3)).ToList();
        stones.Leave();
        var after = Enumerable.Range(0, coarse.TriangleCount).Select(t => (coarse.vertices[3 * t], coarse.vertices[3 * t + 1], coarse.vertices[3 * t + 2])).ToList();

        // The tall stone keeps all of its own; the fine level is as it was; the rock count follows.
        Assert.Equal(before.Take(start), after.Take(start));
        Assert.Equal(fine, g.vertices);
        Assert.Equal(coarse.TriangleCount, coarse.features[(int)LandscapeFeature.Rock]);
        Assert.Equal(3 * coarse.TriangleCount, coarse.colors.Count);
        var went = before.Count - after.Count;
        if (gone >= 0) Assert.Equal(gone, went);
        else Assert.InRange(went, 1, small - 1);
        // What stays is what was there, in order; what went lay inside the tall stone, its corners and its
        // middle (or under the floor), by the count of the tall stone's faces above each.
        Assert.Equal(before.Where((_, t) => !hiddenBefore[t]), after);
        foreach (var (a, b, c) in before.Where((_, t) => hiddenBefore[t]))
        {
            foreach (var q in new[] { a, b, c, (a + b + c) / 3f }) Assert.True(q.Y < 0.012f || FacesAbove(tall, q) % 2 == 1, $"{q} went outside the tall stone");
        }
    }

    /// <summary>How many of the triangles a vertical ray up from the point crosses: odd inside a surface closed but for its foot.</summary>
    static int FacesAbove(Geometry surface, Vector3 q)
    {
        var count = 0;
        for (var t = 0; t < surface.TriangleCount; t++)
        {
            var (a, b, c) = (surface.vertices[3 * t], surface.vertices[3 * t + 1], surface.vertices[3 * t + 2]);
            var d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            var u = ((q.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (q.Z - a.Z)) / d;
            var v = ((b.X - a.X) * (q.Z - a.Z) - (q.X - a.X) * (b.Z - a.Z)) / d;
            if (u < 0f || v < 0f || u + v > 1f) continue;
            if (a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y) > q.Y) count++;
        }
        return count;
    }

    [Fact]
    public void ATriangleGoesOnlyWhenAllItsCornersAreInsideByTheMargin()
    {
        var (_, stones, _, _) = TwoStones(new Vector3(4f, 0f, 0f), 0f);
        // The tall stone's foot is 1.3 across and its top 2.6 up: a triangle about its axis at half height.
        var axis = new Vector3(10f, 1.3f, 20f);
        var inside = (axis + new Vector3(-0.2f, 0f, 0f), axis + new Vector3(0.2f, 0f, 0f), axis + new Vector3(0f, 0.2f, 0.1f));
        Assert.True(stones.Hidden(inside.Item1, inside.Item2, inside.Item3));
        // Any one corner pushed out along x until it leaves the stone.
        var far = axis + new Vector3(3f, 0f, 0f);
        Assert.False(stones.Hidden(far, inside.Item2, inside.Item3));
        Assert.False(stones.Hidden(inside.Item1, far, inside.Item3));
        Assert.False(stones.Hidden(inside.Item1, inside.Item2, far));
        // Wholly above the tall stone's top.
        Assert.False(stones.Hidden(inside.Item1 + 3f * Vector3.UnitY, inside.Item2 + 3f * Vector3.UnitY, inside.Item3 + 3f * Vector3.UnitY));

    }

    [Fact]
    public void OffTheFloorAStoneHidesNothingWithinTheMarginOfItsFoot()
    {
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        var stones = new HiddenStoneFaces();
        // On the shore outside the square, its foot under the floor's height but above nothing.
        var foot = new Vector3(10f, -0.4f, -3f);
        terrain.Rock(g, foot, new Vector3(1.3f, 2.6f, 1.3f), 0.5f, Grey, stones);
        Vector3 a = new(-0.1f, 0f, 0f), b = new(0.1f, 0f, 0f), c = new(0f, 0f, 0.1f);
        var above = foot + 0.1f * Vector3.UnitY;
        // Just above its foot, by less than the margin: inside, but too near the open foot to count.
        var under = foot + 0.5f * HiddenStoneFaces.Margin * Vector3.UnitY;
        Assert.True(stones.Hidden(above + a, above + b, above + c));
        Assert.False(stones.Hidden(under + a, under + b, under + c));
        Assert.False(stones.Hidden(above + a, above + b, under + c));
    }

    [Theory]
    [InlineData(0.15f, 14)]    // a low stone 0.3 high, under a ground half way up: its lower band, 0.09 high, goes
    [InlineData(1f, 0)]        // under it whole: it keeps its triangles
    [InlineData(-0.5f, 0)]     // above it whole: nothing goes
    public void WithAGroundTheTrianglesUnderItGoButAStoneUnderItWholeKeepsThem(float groundAboveFoot, int gone)
    {
        var terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        var stones = new HiddenStoneFaces();
        var foot = new Vector3(10f, 0.1f, -3f);
        terrain.Rock(g, foot, new Vector3(0.4f, 0.3f, 0.4f), 2f, Grey, stones);
        var coarse = g.Coarse!;
        var before = Enumerable.Range(0, coarse.TriangleCount).Select(t => (coarse.vertices[3 * t], coarse.vertices[3 * t + 1], coarse.vertices[3 * t + 2])).ToList();
        bool Under(Vector3 v) => v.Y < foot.Y + groundAboveFoot;
        stones.Leave(Under);
        var after = Enumerable.Range(0, coarse.TriangleCount).Select(t => (coarse.vertices[3 * t], coarse.vertices[3 * t + 1], coarse.vertices[3 * t + 2])).ToList();
        var went = before.Except(after).ToList();
        Assert.Equal(gone, went.Count);
        Assert.All(went, t => Assert.True(Under(t.Item1) && Under(t.Item2) && Under(t.Item3)));
        Assert.Equal(coarse.TriangleCount, coarse.features[(int)LandscapeFeature.Rock]);
    }

    [Fact]
    public void TheShoresHeightIsThatOfItsBeachAndShelfTrianglesAndOfNoneElsewhere()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var shore = built.Emitted.Single(e => e.Name == "Weathered shore").Geometry;
        var beach = 0;
        for (var t = 0; t < shore.TriangleCount; t++)
        {
            var (a, b, c) = (shore.vertices[3 * t], shore.vertices[3 * t + 1], shore.vertices[3 * t + 2]);
            // Off the centre, toward a corner: a point inside the triangle and not on an edge it shares.
            var q = 0.5f * a + 0.3f * b + 0.2f * c;
            var heights = Enumerable.Range(0, 4).Select(side => CinderBasinTerrain.ShoreHeight(side, q.X, q.Z)).Where(float.IsFinite).ToList();
            // The corner fans belong to no side.
            if (MathF.Min(q.X, CinderBasinTerrain.Size - q.X) < 0f && MathF.Min(q.Z, CinderBasinTerrain.Size - q.Z) < 0f)
            {
                Assert.Empty(heights);
                continue;
            }
            Assert.Single(heights);
            Assert.Equal(q.Y, heights[0], 0.0005f);
            beach++;
        }
        Assert.Equal(4 * 144 * 4, beach);
        Assert.Equal(float.NegativeInfinity, CinderBasinTerrain.ShoreHeight(0, 50f, 1f));
        Assert.Equal(float.NegativeInfinity, CinderBasinTerrain.ShoreHeight(0, 50f, -20f));
    }

    [Fact]
    public void TheStandardLandscapeLosesOnlyBuriedCoarseRidgeTrianglesAndDrawsTheSameStream()
    {
        using var full = new BuiltLandscape(Worlds.Standard(), keepHiddenStoneFaces: true);
        using var pruned = new BuiltLandscape(Worlds.Standard());
        Assert.Equal(full.Terrain.Draws, pruned.Terrain.Draws);
        Assert.Equal(full.Emitted.Select(e => e.Name), pruned.Emitted.Select(e => e.Name));
        int coarseRock = 0, gone = 0;
        for (var i = 0; i < full.Emitted.Count; i++)
        {
            var (name, whole) = full.Emitted[i];
            var kept = pruned.Emitted[i].Geometry;
            Assert.Equal(whole.vertices, kept.vertices);
            Assert.Equal(whole.colors, kept.colors);
            if (whole.Coarse is not { } a) continue;
            var b = kept.Coarse!;
            Assert.Equal(b.TriangleCount, b.features.Sum());
            for (var f = 0; f < CinderBasinTerrain.FeatureCount; f++)
            {
                if ((LandscapeFeature)f == LandscapeFeature.Rock) Assert.True(b.features[f] <= a.features[f], name);
                else Assert.Equal(a.features[f], b.features[f]);
            }
            if (!name.StartsWith("Basalt & branches ", StringComparison.Ordinal)) Assert.Equal(a.vertices, b.vertices);
            KeptTriangles.AreInOrder(a, b, name);
            coarseRock += a.features[(int)LandscapeFeature.Rock];
            gone += a.TriangleCount - b.TriangleCount;
        }
        Assert.Equal(full.Terrain.TriangleCount, pruned.Terrain.TriangleCount);
        Assert.Equal(full.Terrain.CoarseTriangleCount - gone, pruned.Terrain.CoarseTriangleCount);
        Console.WriteLine($"{gone} of {coarseRock} coarse rock triangles buried");
        Assert.True(gone > coarseRock / 10, $"{gone} of {coarseRock} coarse rock triangles buried");
    }
}
