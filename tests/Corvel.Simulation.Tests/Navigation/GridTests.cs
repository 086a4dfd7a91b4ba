namespace Corvel.Simulation.Tests;

public class GridTests
{
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(-1e9f, 0)]
    [InlineData(0f, 0)]
    [InlineData(5.999f, 5)]
    [InlineData(143.99f, 143)]
    [InlineData(200f, 143)]
    [InlineData(1e9f, 143)]
    public void CellFloorsAndClampsToTheGrid(float value, int cell) => Assert.Equal(cell, Navigation.Cell(value));

    [Theory]
    [InlineData(0, 70, false)]
    [InlineData(143, 70, false)]
    [InlineData(70, 0, false)]
    [InlineData(70, 143, false)]
    [InlineData(-1, 70, false)]
    [InlineData(144, 70, false)]
    [InlineData(1, 1, true)]
    [InlineData(142, 142, true)]
    public void OuterRingIsAlwaysClosed(int x, int z, bool open)
    {
        var nav = new Navigation();
        Assert.Equal(open, nav.Open(x, z));
        if (x >= 0 && x < Navigation.Size) Assert.Equal(open, nav.OpenCell(x + Navigation.Size * z));
    }

    [Fact]
    public void FootprintClosesTheCellsWhoseCentresLieWithinRadiusPlusPointFour()
    {
        var nav = new Navigation();
        nav.Structure(Grids.Footprint(20.5f, 20.5f, 1f), +1);
        for (int x = 17; x <= 24; x++)
            for (int z = 17; z <= 24; z++)
            {
                bool inside = Point.Distance(Navigation.Centre(x, z), new Point(20.5f, 20.5f)) < 1.4f;
                Assert.Equal(!inside, nav.Open(x, z));
            }
        Assert.False(nav.Open(new Point(21.9f, 20.1f)));
    }

    [Fact]
    public void RemovingOneOfTwoOverlappingFootprintsKeepsTheSharedCellsClosed()
    {
        var nav = new Navigation();
        Entity a = Grids.Footprint(20.5f, 20.5f, 1.5f), b = Grids.Footprint(22.5f, 20.5f, 1.5f);
        nav.Structure(a, +1);
        nav.Structure(b, +1);
        nav.Structure(a, -1);
        Assert.False(nav.Open(21, 20)); // covered by both
        Assert.False(nav.Open(23, 20)); // covered by b only
        Assert.True(nav.Open(19, 20));  // covered by a only
        nav.Structure(b, -1);
        Assert.True(nav.Open(21, 20));
    }

    [Fact]
    public void FootprintCountsNeverGoBelowZero()
    {
        var nav = new Navigation();
        Entity a = Grids.Footprint(20.5f, 20.5f, 1f);
        nav.Structure(a, -1);
        Assert.Equal(0, nav.StructureCount(20, 20));
        nav.Structure(a, +1);
        Assert.False(nav.Open(20, 20));
    }

    [Fact]
    public void FootprintAtTheMapEdgeStaysInsideTheGrid()
    {
        var nav = new Navigation();
        nav.Structure(Grids.Footprint(0.2f, 143.8f, 3f), +1);
        Assert.Equal(1, nav.StructureCount(0, 143));
        Assert.False(nav.Open(2, 141));
    }

    [Fact]
    public void BoundaryFloodSkipsEnclosedPocketsAndNeverCutsACorner()
    {
        // (11, 11) is walled in on all eight sides; (20, 11) only on its four sides, so only diagonals lead out.
        var nav = Grids.Drawn(10, 10,
            "###.......#.",
            "#.#......#.#",
            "###.......#.");
        bool[] reachable = nav.ReachableFromBoundary();
        Assert.False(reachable[11 + 144 * 11]);
        Assert.False(reachable[20 + 144 * 11]);
        Assert.True(reachable[21 + 144 * 10]);
        Assert.True(reachable[1 + 144 * 1]);
        Assert.True(reachable[142 + 144 * 142]);
        Assert.False(reachable[0]);
        Assert.False(reachable[10 + 144 * 10]);
    }
}
