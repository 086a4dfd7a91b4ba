namespace Corvel.Simulation.Tests;

public class FitTests
{
    // One closed cell at (12, 10); a cell centre next to it is 0.5 from its square, a diagonal one 0.707.
    static Navigation OneBlock()
    {
        var nav = new Navigation();
        nav.Close(12, 10);
        return nav;
    }

    [Theory]
    [InlineData(10.5f, 10.5f, 1.4f, true)]   // 1.5 from the square
    [InlineData(10.5f, 10.5f, 1.6f, false)]
    [InlineData(11.5f, 11.5f, 0.70f, true)]  // 0.7071 to the corner
    [InlineData(11.5f, 11.5f, 0.71f, false)]
    [InlineData(11.2f, 10.5f, 0.79f, true)]  // off centre: 0.8 from the square
    [InlineData(11.2f, 10.5f, 0.81f, false)]
    [InlineData(1.5f, 70.5f, 0.49f, true)]   // the outer ring is closed
    [InlineData(1.5f, 70.5f, 0.51f, false)]
    [InlineData(12.5f, 10.5f, 0f, true)]     // a point disc touches nothing, even on a closed cell
    public void DiscFitsWhenNoClosedCellIsCloserThanItsRadius(float x, float z, float radius, bool fits)
    {
        var p = new Point(x, z);
        Assert.Equal(fits, OneBlock().CanFitRaw(p, radius));
        Assert.Equal(fits, OneBlock().CanFit(p, radius));
    }

    [Theory]
    [InlineData(0.701f, 0.71f)]
    [InlineData(0.71f, 0.701f)]
    public void CachedClearanceDependsOnlyOnTheRadiusKey(float first, float second)
    {
        // 0.701 and 0.71 share the key 71: the map is that of radius 0.71 whichever asks first.
        var nav = OneBlock();
        var p = new Point(11.5f, 11.5f);
        Assert.True(nav.CanFitRaw(p, 0.701f));
        Assert.False(nav.CanFit(p, first));
        Assert.False(nav.CanFit(p, second));
        Assert.True(nav.CanFit(p, 0.70f));
    }

    [Fact]
    public void ClearanceMapsFollowStructuresAndTerrainChanges()
    {
        var nav = new Navigation();
        var p = new Point(20.5f, 20.5f);
        Assert.True(nav.CanFit(p, 1f));
        nav.Structure(Grids.Footprint(21.5f, 20.5f, 0.5f), +1);
        Assert.False(nav.CanFit(p, 1f));
        var q = new Point(60.5f, 60.5f);
        Assert.True(nav.CanFit(q, 1f));
        nav.Close(61, 60);
        nav.TerrainChanged();
        Assert.False(nav.CanFit(q, 1f));
    }

    [Fact]
    public void CachedClearanceAfterStructureChangesMatchesTheCellByCellTest()
    {
        // Stamping and removing footprints, with Terrain written directly between a change and the next
        // reading, leaves every cached answer equal to the uncached test of the grid at that reading.
        var nav = new Navigation();
        var probe = new Point(30.5f, 30.5f);
        nav.CanFit(probe, 1.2f);
        Entity a = Grids.Footprint(32.5f, 30.5f, 1f), b = Grids.Footprint(80.5f, 80.5f, 2f);
        nav.Structure(a, +1);
        nav.Close(90, 30);
        nav.Structure(b, +1);
        AssertMapMatches(nav, 1.2f);
        nav.Structure(a, -1);
        AssertMapMatches(nav, 1.2f);
        nav.Structure(b, -1);
        nav.Close(40, 100);
        AssertMapMatches(nav, 1.2f);
    }

    [Theory]
    // A cached map of each radius sees a footprint come and go: cells up to the radius + 0.5 beyond the footprint's
    // box can change, two of them for a disc of 1.6 and three for one of 2.6.
    [InlineData(0.45f)]
    [InlineData(1.2f)]
    [InlineData(1.6f)]
    [InlineData(2.6f)]
    [InlineData(3.4f)]
    public void CachedClearanceCatchesUpWithAFootprintAsFarAsTheDiscReaches(float radius)
    {
        var nav = new Navigation();
        nav.CanFit(new Point(70.5f, 70.5f), radius);
        Entity block = Grids.Footprint(60.5f, 60.5f, 2f);
        nav.Structure(block, +1);
        AssertMapMatches(nav, radius);
        nav.Structure(block, -1);
        AssertMapMatches(nav, radius);
    }

    static void AssertMapMatches(Navigation nav, float radius)
    {
        for (int z = 1; z <= 142; z++)
            for (int x = 1; x <= 142; x++)
            {
                Point c = Navigation.Centre(x, z);
                Assert.Equal(nav.CanFitRaw(c, radius), nav.CanFit(c, radius));
            }
    }

    [Fact]
    public void ClearanceMapLeavesTheOuterRingFalse()
    {
        bool[] map = new Navigation().BuildClearanceMap(0f);
        Assert.False(map[0]);
        Assert.False(map[70 + 144 * 143]);
        Assert.True(map[1 + 144 * 1]);
    }

    [Theory]
    // grid mode, open line
    [InlineData(5.5f, 30.5f, 25.5f, 30.5f, 0.45f, true)]
    // grid mode, straight through the closed cell
    [InlineData(5.5f, 10.5f, 25.5f, 10.5f, 0.3f, false)]
    // grid mode, along the row beside the closed cell: fits at 0.45, not at 0.55
    [InlineData(5.5f, 11.5f, 25.5f, 11.5f, 0.45f, true)]
    [InlineData(5.5f, 11.5f, 25.5f, 11.5f, 0.55f, false)]
    // continuous mode (off-centre end points) past the closed cell
    [InlineData(5.2f, 11.6f, 25.3f, 11.6f, 0.55f, true)]
    [InlineData(5.2f, 11.4f, 25.3f, 11.4f, 0.45f, false)]
    public void DiscSlidesAlongASegmentOnlyWhereItFits(float ax, float az, float bx, float bz, float radius, bool clear) =>
        Assert.Equal(clear, OneBlock().CanTraverse(new Point(ax, az), new Point(bx, bz), radius));

    [Theory]
    // closed cell, from, to, radius -> clear. (10.5, 10.5) to (12.5, 11.5) runs two cells east, one north.
    // Grid mode (every end on a cell centre, 0.0001 at most): two steps, the middle sample on the centre of
    // cell (11, 10) (round(0.5) goes to the even 0), which lies 0.5 from a closed cell (11, 9); the exact line
    // keeps 0.67 from it.
    [InlineData(11, 9, 10.5f, 10.5f, 12.5f, 11.5f, 0.6f, false)]
    // One end 0.001 off its centre: continuous mode samples the exact line, which clears the same cell; each
    // coordinate off by itself is enough.
    [InlineData(11, 9, 10.501f, 10.5f, 12.5f, 11.5f, 0.6f, true)]
    [InlineData(11, 9, 10.5f, 10.5f, 12.5f, 11.499f, 0.6f, true)]
    // Grid mode takes max(|dx|, |dz|) = 2 steps, so the centre of cell (11, 11), 0.5 from a closed cell (11, 12),
    // is never a sample; the end (12, 11) is 0.707 from it.
    [InlineData(11, 12, 10.5f, 10.5f, 12.5f, 11.5f, 0.55f, true)]
    // Grid mode also tests the point halfway between each sample and the exact line a step on: on the way
    // from (10.5, 10.5) to (12.5, 12.5) that is (11, 11), the corner of a closed cell (11, 10), although
    // every sample keeps 0.5 from it.
    [InlineData(11, 10, 10.5f, 10.5f, 12.5f, 12.5f, 0.45f, false)]
    // ... but not past the last sample: the end (14.5, 10.5) keeps 0.5 from a closed cell (15, 10).
    [InlineData(15, 10, 10.5f, 10.5f, 14.5f, 10.5f, 0.4f, true)]
    // Continuous mode samples the end point itself: (14.8, 10.5) lies 0.2 from the closed cell (15, 10).
    [InlineData(15, 10, 10.2f, 10.5f, 14.8f, 10.5f, 0.25f, false)]
    // Continuous mode takes ceil(4 x length) steps, a sample every 0.25 at most: the diagonal from (10.2, 10.2)
    // to (14.8, 14.8) grazes the corner (13, 13) of a closed cell (13, 12), which a sample once per cell would
    // pass 0.5 away.
    [InlineData(13, 12, 10.2f, 10.2f, 14.8f, 14.8f, 0.45f, false)]
    public void GridModeStepsFromCentreToCentreAndContinuousModeAlongTheExactLine(
        int closedX, int closedZ, float ax, float az, float bx, float bz, float radius, bool clear)
    {
        var nav = new Navigation();
        nav.Close(closedX, closedZ);
        Assert.Equal(clear, nav.CanTraverse(new Point(ax, az), new Point(bx, bz), radius));
    }

    [Fact]
    public void GridTraverseCannotSlipThroughAClosedCorner()
    {
        // Both cell centres fit a 0.3 disc, but the diagonal between them passes the corner of the closed squares.
        var nav = Grids.Drawn(10, 10,
            ".#",
            "#.");
        Assert.True(nav.CanFit(new Point(10.5f, 10.5f), 0.3f));
        Assert.True(nav.CanFit(new Point(11.5f, 11.5f), 0.3f));
        Assert.False(nav.CanTraverse(new Point(10.5f, 10.5f), new Point(11.5f, 11.5f), 0.3f));
        Assert.True(nav.CanTraverse(new Point(10.5f, 10.5f), new Point(10.5f, 9.5f), 0.3f));
    }
}
