/*
 * Runs the grid's search on the ground of a full battle world and holds it to ReferenceSearch.
 * Pairs supplies repeatable start and goal cells; the tests then compare path, expansion count and
 * failure flag, first on an unchanged grid and then after each of several edits. The grid is
 * shared by the searches within a test, so its request and failure counters add up and are checked
 * as totals.
 */
namespace Corvel.Simulation.Tests;

public class StandardMapTests
{
    /// <summary>The ground grid of a new standard battle: walls, trees and the two Command Cores.</summary>
    static Navigation StandardGround() => new World(Repo.Catalog, populate: true, missionOne: false).Nav;

    /// <summary>Fixed pseudo-random open cell centres (a linear congruential sequence, no Random).</summary>
    static IEnumerable<(Point start, Point goal)> Pairs(Navigation nav, int count)
    {
        // Each enumeration starts again from this state, so the same grid gives the same pairs.
        uint state = 12345;
        Point Next()
        {
            // Retries until the cell is open, so the grid must have at least one open interior
            // cell.
            while (true)
            {
                state = state * 1664525u + 1013904223u;
                // The shift leaves 24 bits, so the cast cannot turn negative and the result lies
                // in the interior range 1 to 142.
                int x = (int)(state >> 8) % 142 + 1;
                state = state * 1664525u + 1013904223u;
                int z = (int)(state >> 8) % 142 + 1;
                if (nav.Open(x, z)) return Navigation.Centre(x, z);
            }
        }
        for (int i = 0; i < count; i++) yield return (Next(), Next());
    }

    [Fact]
    public void CrossMapPathAroundTheWallsHasOnlyClearLegs()
    {
        Navigation nav = StandardGround();
        // From the player's corner to the enemy's: through the gaps of both long walls.
        var start = new Point(19.5f, 20.5f);
        var goal = new Point(125.5f, 125.5f);
        List<Point> path = nav.Find(start, goal, null, null, null);
        Assert.NotEmpty(path);
        Assert.Equal(nav.Nearest(goal, null), path[^1]);
        Assert.True(path.Count >= 2, "the walls force at least one turn");
        Point from = start;
        foreach (Point p in path)
        {
            Assert.True(Grids.LegClear(nav, from, p), $"leg {from} -> {p}");
            from = p;
        }
        Assert.Equal(0, nav.Unreachable);
    }

    [Fact]
    public void SearchMatchesThePlainSearchOnFixedPairs()
    {
        Navigation nav = StandardGround();
        int failures = 0;
        foreach (var (start, goal) in Pairs(nav, 200))
        {
            var expected = ReferenceSearch.Find(nav, start, goal);
            List<Point> path = nav.Find(start, goal, null, null, null);
            Assert.Equal(expected.path, path);
            // Two searches can return the same path after expanding different cells; comparing the
            // counts exposes a difference in tie breaking or costs that the path alone would hide.
            Assert.Equal(expected.expanded, nav.LastExpandedNodes);
            Assert.Equal(!expected.found, nav.LastSearchFailed);
            if (!expected.found) failures++;
        }
        Assert.Equal(failures, nav.Unreachable);
        Assert.Equal(200, nav.Requests);
    }

    [Fact]
    public void SearchFollowsGridChangesBetweenSearches()
    {
        Navigation nav = StandardGround();
        // Stored in an array because Pairs tests cells as it goes: enumerating it again after a
        // change could yield other pairs.
        var pairs = Pairs(nav, 40).ToArray();
        Entity block = Grids.Footprint(71.5f, 50.5f, 4f); // fills the lower gap of the long wall
        // The changes build on one another: each starts from the grid the previous one left, and
        // the third removes the very block that the first placed.
        var changes = new (string name, Action change)[]
        {
            ("structure placed", () => nav.Structure(block, +1)),
            ("terrain closed", () => { for (int x = 60; x <= 78; x++) nav.Close(x, 79); }),
            ("structure removed", () => nav.Structure(block, -1)),
            ("terrain closed and reopened around a structure", () =>
            {
                nav.Close(90, 90);
                nav.Structure(Grids.Footprint(95.5f, 90.5f, 2f), +1);
                // Reopens the cell by writing the terrain array directly, so the search must
                // notice an edit that does not go through a method.
                nav.Terrain[90 + Navigation.Size * 90] = false;
            }),
        };
        foreach (var (name, change) in changes)
        {
            // Searching before the change gives the grid a chance to hold on to results, which
            // must not survive into the comparison that follows.
            foreach (var (start, goal) in pairs) nav.Find(start, goal, null, null, null);
            change();
            foreach (var (start, goal) in pairs)
            {
                var expected = ReferenceSearch.Find(nav, start, goal);
                Assert.True(expected.path.SequenceEqual(nav.Find(start, goal, null, null, null)), $"{name}: {start} -> {goal}");
                Assert.Equal(expected.expanded, nav.LastExpandedNodes);
            }
        }
    }
}
