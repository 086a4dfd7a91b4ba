/*
 * Checks the world that Worlds.Standard builds before any tick has run: its starting entities,
 * credits, terrain, trees, fog and the route between the bases. Terrain and fog are flat arrays
 * indexed by x + Size * z, and Navigation.Cell turns a coordinate into its cell. Walls and trees
 * both close cells in the same terrain array, so the tree test counts closed cells to show that
 * the two do not overlap. Every test case builds its own world.
 */
namespace Corvel.Simulation.Tests;

public class StandardSetupTests
{
    readonly World world = Worlds.Standard();

    [Fact]
    public void StartsWithTwoCommandCoresAndTwoRangers()
    {
        // List order is checked along with the ids, which skip 2 and 3.
        var expected = new (int id, string type, int team, float x, float z)[]
        {
            (1, "hq", 0, 14.5f, 14.5f),
            (4, "ranger", 0, 19.5f, 20.5f),
            (5, "ranger", 0, 22.5f, 20.5f),
            (6, "hq", 1, 129.5f, 129.5f),
        };
        Assert.Equal(expected.Length, world.Entities.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Entity e = world.Entities[i];
            Assert.Equal(expected[i], (e.id, e.definition.id, e.team, e.position.x, e.position.z));
            Assert.True(e.Ready);
            Assert.Equal(e.definition.hp, e.hp);
        }
    }

    [Fact]
    public void NextSpawnedEntityGetsIdTen()
    {
        // The counter goes on at 10 although the last starting id is 6, and both sides draw from
        // it.
        Assert.Equal(10, world.Put("ranger", 0, 30.5f, 20.5f).id);
        Assert.Equal(11, world.Put("ranger", 1, 120.5f, 120.5f).id);
    }

    [Fact]
    public void SidesStartWithTheirAlloy()
    {
        Assert.Equal((5000, 0, 0), (world.Teams[0].credits, world.Teams[0].gathered, world.Teams[0].spent));
        Assert.Equal((1600, 0, 0), (world.Teams[1].credits, world.Teams[1].gathered, world.Teams[1].spent));
        Assert.False(world.MissionOne);
        Assert.True(world.AI);
        Assert.Equal(0, world.Tick);
        // The sides are 0 and 1, so -1 says that neither has won.
        Assert.Equal(-1, world.Winner);
    }

    /// <summary>
    /// Many rows sit on both sides of a wall's edge, so a shift of one cell shows. At x 35, for
    /// example, z 19 is closed, 20 and 28 are open, and 29 is closed again.
    /// </summary>
    [Theory]
    [InlineData(33, 6, true)]
    [InlineData(37, 65, true)]
    [InlineData(35, 19, true)]
    [InlineData(35, 20, false)] // gap
    [InlineData(35, 28, false)]
    [InlineData(35, 29, true)]
    [InlineData(35, 66, false)]
    [InlineData(12, 42, true)]
    [InlineData(58, 27, true)]
    [InlineData(71, 18, true)]
    [InlineData(71, 50, false)]
    [InlineData(71, 127, true)]
    [InlineData(44, 77, true)]
    [InlineData(59, 79, true)]
    [InlineData(60, 79, false)] // gap across x
    [InlineData(79, 81, true)]
    [InlineData(108, 80, false)]
    [InlineData(125, 81, true)]
    [InlineData(126, 81, false)]
    [InlineData(30, 108, true)]
    [InlineData(112, 40, true)]
    public void TerrainHoldsTheBasinWalls(int x, int z, bool closed)
    {
        Assert.Equal(closed, world.Nav.Terrain[x + Navigation.Size * z]);
    }

    /// <summary>Wall cells of the basin, counted by hand from its seven blocks.</summary>
    const int WallCells = 175 + 36 + 42 + 456 + 230 + 64 + 72;

    [Fact]
    public void EveryTreeClosesACellOfItsOwnOutsideTheWalls()
    {
        // Without any trees the loop below would pass without testing anything.
        Assert.NotEmpty(world.Trees);
        var cells = new HashSet<int>();
        foreach (Point t in world.Trees)
        {
            int cell = Navigation.Cell(t.x) + Navigation.Size * Navigation.Cell(t.z);
            Assert.True(world.Nav.Terrain[cell]);
            // Add returns false for a cell already in the set, which catches two trees sharing
            // one.
            Assert.True(cells.Add(cell), $"two trees in cell of {t}");
        }
        // Each tree added one closed cell on top of the walls: none stands in a wall.
        Assert.Equal(WallCells + world.Trees.Count, world.Nav.Terrain.Count(c => c));
    }

    [Fact]
    public void TreesKeepClearOfTheStartingEntities()
    {
        foreach (Point t in world.Trees)
        {
            // Trees stay 5 beyond the edge of each starting body, not just off it.
            foreach (Entity e in world.Entities)
                Assert.True(Point.Distance(t, e.position) >= e.definition.radius + 5f, $"tree {t} near {e.id}");
        }
    }

    [Fact]
    public void TreesFollowTheirClusterPatternInSinglePrecision()
    {
        Assert.Equal(189, world.Trees.Count);
        // The first and last tree are compared exactly, so a calculation carried out in another
        // precision would be noticed.
        Assert.Equal(new Point(3.62350512f, 29.6276474f), world.Trees[0]);
        Assert.Equal(new Point(137.559692f, 76.8880463f), world.Trees[^1]);
    }

    [Fact]
    public void FogIsComputedAtSetUp()
    {
        int hq = Navigation.Cell(14.5f) + Navigation.Size * Navigation.Cell(14.5f);
        Assert.True(world.Visible[0][hq]);
        Assert.True(world.Explored[hq]);
        // The enemy's command core stands in this cell, and the player must not see it at the
        // start.
        Assert.False(world.Visible[0][Navigation.Cell(129.5f) + Navigation.Size * Navigation.Cell(129.5f)]);
    }

    [Fact]
    public void GroundRoutesJoinTheTwoBases()
    {
        Assert.True(Routes.Connected(world, new Point(22.5f, 22.5f), new Point(120.5f, 120.5f), Routes.LargestGroundBody));
    }
}
