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

    [Theory]
    [InlineData(1, 0.30)]
    [InlineData(2, 0.45)]
    [InlineData(3, 0.55)]
    [InlineData(4, 0.62)]
    [InlineData(5, -1)]
    public void BoundaryFloodMatchesTheCellByCellFlood(int seed, double closedShare)
    {
        // Random walls around the critical density, where pockets, long winding runs and corner-only contacts
        // abound; a negative share draws a winding way in that turns back more often than the row sweeps follow.
        var random = new Random(seed);
        var nav = new Navigation();
        for (int i = 0; i < Navigation.CellCount; i++)
        {
            int x = i % Navigation.Size, z = i / Navigation.Size;
            nav.Terrain[i] = closedShare >= 0 ? random.NextDouble() < closedShare : Serpentine(x, z);
        }
        nav.Structure(Grids.Footprint(70.5f, 70.5f, 3f), +1);
        var reachable = new bool[Navigation.CellCount];
        nav.ReachableFromBoundary(reachable);
        Assert.Equal(ReferenceSearch.ReachableFromBoundary(nav), reachable);
        Assert.Equal(reachable, nav.ReachableFromBoundary());
    }

    static bool Serpentine(int x, int z)
    {
        // Nested square walls two cells apart, each with one gap, the gaps alternately near the top left and the
        // bottom right, so that the way in runs down and up again between every pair of walls.
        int ring = Math.Min(Math.Min(x, z), Math.Min(143 - x, 143 - z));
        if (ring < 3 || ring > 69 || ring % 2 == 0) return false;
        bool even = (ring - 3) / 2 % 2 == 0;
        return even ? !(z == ring && x == ring + 1) : !(z == 143 - ring && x == 142 - ring);
    }
}
