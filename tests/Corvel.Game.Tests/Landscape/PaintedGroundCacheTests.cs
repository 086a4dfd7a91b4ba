/*
 * Checks that painted ground is kept between landscape builds: equal trees bring back the kept
 * pixels, and a moved tree brings a new painting equal to one made without the cache. GroundPaints
 * is static and carries over from test to test, so the tests compare it with a value read
 * beforehand, after Clear where a first painting is expected.
 */
using Corvel.Game.Landscape;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Landscape;

// The cache is process-wide: these tests run alone so no other landscape build swaps it meanwhile.
[Collection(StaticServicesCollection.Name)]
public class PaintedGroundCacheTests
{
    [Fact]
    public void A_second_landscape_of_the_same_world_reuses_the_painted_ground()
    {
        PaintedGroundCache.Clear();
        int before = PaintedGroundCache.GroundPaints;
        using var first = new BuiltLandscape(Worlds.Standard());
        using var second = new BuiltLandscape(Worlds.Standard());
        Assert.Equal(before + 1, PaintedGroundCache.GroundPaints);
        Assert.Equal(first.Emitted.Select(e => e.Name), second.Emitted.Select(e => e.Name));
    }

    [Fact]
    public async Task Painting_ahead_paints_once_and_the_landscape_takes_those_pixels()
    {
        PaintedGroundCache.Clear();
        List<Point> trees = [.. Worlds.Standard().Trees];
        int before = PaintedGroundCache.GroundPaints;
        await PaintedGroundCache.PaintAhead(trees);
        Assert.Equal(before + 1, PaintedGroundCache.GroundPaints);
        // Served from the painting made ahead, so the count stays at one more than before.
        Engine.Color32[] kept = PaintedGroundCache.Ground(trees);
        Assert.Equal(before + 1, PaintedGroundCache.GroundPaints);
        Assert.Equal(GroundPaint.GroundPixels(trees), kept);
        using var built = new BuiltLandscape(Worlds.Standard());
        Assert.Equal(before + 1, PaintedGroundCache.GroundPaints);
    }

    [Fact]
    public void Other_trees_are_painted_anew_exactly_as_a_fresh_painting()
    {
        List<Point> trees = [.. Worlds.Standard().Trees];
        Engine.Color32[] kept = PaintedGroundCache.Ground(trees);
        // The copied list is another object with equal points, so the match goes by the trees'
        // positions and returns the very same array.
        Assert.Same(kept, PaintedGroundCache.Ground([.. trees]));

        List<Point> moved = [.. trees];
        moved[0] = new Point(moved[0].x + 3f, moved[0].z);
        Engine.Color32[] repainted = PaintedGroundCache.Ground(moved);
        Assert.NotSame(kept, repainted);
        Assert.Equal(GroundPaint.GroundPixels(moved), repainted);
        // Shows that moving one tree by 3 along x alters the pixels; otherwise stale ground would
        // pass the comparison with a fresh painting.
        Assert.NotEqual(kept, repainted);
        Assert.Equal(GroundPaint.SoilDetailPixels(), PaintedGroundCache.SoilDetail());
    }
}
