/*
 * Pins down Navigation.Find and the pieces it rests on: Nearest, IsAvailable, the search id, and
 * the two priority queues. Most tests build a small grid, run one search through the local Find
 * helper, and compare the path together with the counters the search leaves on the grid.
 * AssertFailed and AssertLegsClear hold the shared expectations for a failed search and for a
 * walkable path. The queue tests at the end use no grid: one fixes MinHeap's order, the other
 * holds Navigation.OpenList to it.
 */
namespace Corvel.Simulation.Tests;

public class SearchTests
{
    static readonly Point A = new(10.5f, 10.5f);

    static List<Point> Find(Navigation nav, Point from, Point to) => nav.Find(from, to, null, null, null);

    /// <summary>
    /// Needs a grid that has served exactly one request, because both counters accumulate over a
    /// grid's life and are compared with 1.
    /// </summary>
    static void AssertFailed(Navigation nav, List<Point> path)
    {
        Assert.Empty(path);
        Assert.True(nav.LastSearchFailed);
        Assert.Equal(1, nav.Unreachable);
        Assert.Equal(1, nav.Requests);
    }

    /// <summary>
    /// Paths leave out their starting point, so the first leg must be measured from the start
    /// passed in.
    /// </summary>
    static void AssertLegsClear(Navigation nav, Point start, List<Point> path)
    {
        Point from = start;
        foreach (Point p in path)
        {
            Assert.True(Grids.LegClear(nav, from, p), $"leg {from} -> {p}");
            from = p;
        }
    }

    [Fact]
    public void StartAndGoalInOneCellSucceedWithAnEmptyPath()
    {
        var nav = new Navigation();
        List<Point> path = Find(nav, new Point(10.2f, 10.7f), new Point(10.8f, 10.1f));
        Assert.Empty(path);
        Assert.False(nav.LastSearchFailed);
        Assert.Equal(0, nav.Unreachable);
        Assert.Equal(1, nav.Requests);
        // The start cell is expanded once and recognised as the goal, so an empty path here is a
        // success and not a failure.
        Assert.Equal(1, nav.LastExpandedNodes);
    }

    [Fact]
    public void EnclosedGoalEmptiesTheOpenListAfterEveryReachableCell()
    {
        // Eight closed cells surround the open cell (60, 60). The goal is therefore valid and does
        // not get moved, and the search has to exhaust the 142 by 142 interior less those nine
        // cells.
        var nav = Grids.Drawn(59, 59, "###", "#.#", "###");
        AssertFailed(nav, Find(nav, A, new Point(60.5f, 60.5f)));
        Assert.Equal(142 * 142 - 9, nav.LastExpandedNodes);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(Navigation.DefaultSearchBudget, true)]
    public void NodeBudgetStopsTheSearchOnTheExpansionPastIt(int budget, bool found)
    {
        // A straight run of ten steps expands exactly its eleven cells.
        var nav = new Navigation { MaxExpandedNodes = budget };
        List<Point> path = Find(nav, A, new Point(20.5f, 10.5f));
        if (found)
        {
            Assert.Equal(new[] { new Point(20.5f, 10.5f) }, path);
            Assert.Equal(11, nav.LastExpandedNodes);
        }
        else
        {
            AssertFailed(nav, path);
            // The expansion that exceeds the budget is itself counted, so a budget of 10 reports
            // 11.
            Assert.Equal(budget + 1, nav.LastExpandedNodes);
        }
    }

    [Theory]
    // Twenty raw cells: over twice a limit of 5, within twice a limit of 10.
    [InlineData(5, 20, false)]
    [InlineData(10, 20, true)]
    [InlineData(10, 21, false)]
    public void RawPathOverTwiceTheLengthLimitFailsAndCounts(int limit, int cells, bool found)
    {
        // The run is straight and smooths to a single point, so the smoothed length cannot cause a
        // failure; only the raw cell count can. With a limit of 10, 20 cells equal the doubled
        // limit and pass, while 21 exceed it.
        var nav = new Navigation { MaxPathLength = limit };
        var goal = new Point(10.5f + cells, 10.5f);
        List<Point> path = Find(nav, A, goal);
        if (found)
        {
            Assert.Equal(new[] { goal }, path);
            Assert.False(nav.LastSearchFailed);
            Assert.Equal(0, nav.Unreachable);
        }
        else AssertFailed(nav, path);
    }

    [Fact]
    public void SmoothedPathOverTheLengthLimitFailsAndCounts()
    {
        // Around one closed corner the path needs two way points.
        var nav = Grids.Drawn(10, 11, "#");
        Assert.Equal(2, Find(nav, A, new Point(11.5f, 11.5f)).Count);
        // A second grid is needed because AssertFailed expects a single request. The raw path has
        // two cells, which is within twice the limit of 1, so it is the two smoothed points that
        // break the limit.
        nav = Grids.Drawn(10, 11, "#");
        nav.MaxPathLength = 1;
        AssertFailed(nav, Find(nav, A, new Point(11.5f, 11.5f)));
    }

    [Fact]
    public void RefusedStartFailsAndCounts()
    {
        var nav = new Navigation();
        // The predicate refuses every cell, so the search ends before expanding any, yet still
        // counts as a request and as unreachable.
        AssertFailed(nav, nav.Find(A, new Point(20.5f, 10.5f), _ => false, null, null));
        Assert.Equal(0, nav.LastExpandedNodes);
    }

    [Fact]
    public void OverflowingWaitingPenaltyLeavesCellsUnreached()
    {
        // A step cost plus int.MaxValue does not fit in an int. If the wrapped negative sum were
        // taken for a cheap cost, the neighbours would be entered; the test requires them to stay
        // unreached.
        var nav = new Navigation();
        AssertFailed(nav, nav.Find(A, new Point(20.5f, 10.5f), null, null, _ => int.MaxValue));
    }

    [Fact]
    public void CallerListReceivesThePathAndIsClearedOnFailure()
    {
        var nav = new Navigation();
        // The list starts with a stale point to show that the search replaces the contents instead
        // of appending to them.
        var path = new List<Point> { new(1f, 1f) };
        Assert.True(nav.Find(A, new Point(20.5f, 10.5f), null, null, null, path));
        Assert.Equal(new[] { new Point(20.5f, 10.5f) }, path);
        Assert.False(nav.Find(A, new Point(20.5f, 10.5f), _ => false, null, null, path));
        Assert.Empty(path);
    }

    [Theory]
    // One closed orthogonal cell forbids the diagonal step: around it through (11, 10).
    [InlineData(new[] { "#" }, "11.5,10.5 11.5,11.5")]
    // Both orthogonal cells closed: the way round is longer but never crosses the corner.
    [InlineData(new[] { "#.", ".#" }, null)]
    public void SearchAndSmoothingNeverCutAClosedCorner(string[] rows, string? expected)
    {
        // rows are drawn from (10, 11): the cells beside the diagonal from (10, 10) to (11, 11).
        var nav = Grids.Drawn(10, 11, rows[0]);
        // Only rows[0] is drawn, closing (10, 11); the presence of a second row closes (11, 10) as
        // well.
        if (rows.Length > 1) nav.Close(11, 10);
        var goal = new Point(11.5f, 11.5f);
        List<Point> path = Find(nav, A, goal);
        Assert.True(path.Count >= 2);
        Assert.Equal(goal, path[^1]);
        AssertLegsClear(nav, A, path);
        if (expected != null)
            Assert.Equal(expected, string.Join(" ", path.Select(p => FormattableString.Invariant($"{p.x},{p.z}"))));
    }

    [Theory]
    // A goal on the outer ring ends on the first interior cell of its ring 1 (the lowest row first).
    [InlineData(10.5f, 50.5f, 0.5f, 50.5f, 1.5f, 49.5f)]
    // A start outside the map starts from the nearest interior cell.
    [InlineData(-5f, -5f, 10.5f, 1.5f, 10.5f, 1.5f)]
    public void SearchStaysInsideTheOuterRing(float sx, float sz, float gx, float gz, float ex, float ez)
    {
        var nav = new Navigation();
        List<Point> path = Find(nav, new Point(sx, sz), new Point(gx, gz));
        Assert.Equal(new Point(ex, ez), path[^1]);
        // A start off the map is not walkable itself, so the legs are checked from the cell centre
        // that it snaps to.
        AssertLegsClear(nav, nav.Nearest(new Point(sx, sz), null), path);
    }

    // A wall along x = 20 with gaps at z = 30 and z = 60; the direct route uses the gap at 30.
    static Navigation TwoGaps()
    {
        var nav = new Navigation();
        // Closes the full interior height, rows 1 to 142, so that the two gaps are the only ways
        // across.
        for (int z = 1; z <= 142; z++)
            if (z != 30 && z != 60) nav.Close(20, z);
        return nav;
    }

    static readonly Point Gap = new(20.5f, 30.5f);

    /// <summary>
    /// Tells whether the segment meets x = 20.5 within the row of the lower gap. An end lying
    /// exactly on that line gives a product of 0 and counts: the step from (19.5, 30.5) to (20.5,
    /// 30.5) yields z = 30.5 and is a crossing. Equal x values return early, which also keeps the
    /// division below from dividing by zero.
    /// </summary>
    static bool CrossesGap(Point a, Point b)
    {
        if ((a.x - Gap.x) * (b.x - Gap.x) > 0f || a.x == b.x) return false;
        float z = a.z + (b.z - a.z) * (Gap.x - a.x) / (b.x - a.x);
        return z >= 30f && z < 31f;
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("available", true)]
    [InlineData("traversable", true)]
    [InlineData("waitPenalty", true)]
    public void CallerPredicatesSteerTheSearch(string refusal, bool detour)
    {
        var nav = TwoGaps();
        Func<Point, bool>? available = refusal == "available" ? p => p != Gap : null;
        Func<Point, Point, bool>? traversable = refusal == "traversable" ? (a, b) => !CrossesGap(a, b) : null;
        // The straight route costs 200 in steps and the one through the upper gap at least 692, so
        // a penalty of 1000 on the lower gap is enough to make the detour cheaper.
        Func<Point, int>? waitPenalty = refusal == "waitPenalty" ? p => p == Gap ? 1000 : 0 : null;
        var start = new Point(10.5f, 30.5f);
        List<Point> path = nav.Find(start, new Point(30.5f, 30.5f), available, traversable, waitPenalty);
        Assert.Equal(new Point(30.5f, 30.5f), path[^1]);
        // The lower route stays near row 30, so a way point beyond 50 shows that the gap at 60 was
        // used.
        Assert.Equal(detour, path.Max(p => p.z) > 50f);
        AssertLegsClear(nav, start, path);
    }

    [Fact]
    public void CellPredicateIsAskedOncePerCellAndSearch()
    {
        var nav = new Navigation();
        int asked = 0;
        bool Callback(Point p) { asked++; return true; }
        // Answers are remembered per cell index and search id: the repeat with the same id does
        // not call back, while a new id does. A null predicate accepts the cell without any
        // callback, even under the older id.
        int id = nav.BeginSearch();
        Assert.True(nav.IsAvailable(500, A, Callback, id));
        Assert.True(nav.IsAvailable(500, A, Callback, id));
        Assert.Equal(1, asked);
        Assert.True(nav.IsAvailable(500, A, Callback, nav.BeginSearch()));
        Assert.Equal(2, asked);
        Assert.True(nav.IsAvailable(500, A, null, id));
    }

    [Fact]
    public void SearchIdWrapClearsTheStamps()
    {
        var nav = Grids.Drawn(15, 5, "#", "#", "#", "#", "#", "#", "#", "#", "#", "#");
        var goal = new Point(20.5f, 10.5f);
        List<Point> before = Find(nav, A, goal);
        // Puts the id at the end of its range so the next search has to restart it at 1. Stamps
        // left by an earlier search could equal a restarted id and be read as current, which would
        // change the path; the equal results before and after rule that out.
        nav.searchId = int.MaxValue - 1;
        Assert.Equal(before, Find(nav, A, goal));
        Assert.Equal(1, nav.searchId);
        Assert.Equal(before, Find(nav, A, goal));
    }

    [Theory]
    // An open, acceptable cell gives its own centre, not the point.
    [InlineData(10.2f, 10.7f, 99, 10.5f, 10.5f)]
    // A closed cell: the first acceptable cell of ring 1, rows ascending, then columns.
    [InlineData(12.3f, 10.6f, 99, 11.5f, 9.5f)]
    [InlineData(12.3f, 10.6f, 13, 13.5f, 9.5f)]
    // Off the map: the nearest interior cell.
    [InlineData(-5f, 200f, 99, 1.5f, 142.5f)]
    public void NearestGivesTheFirstAcceptableCellCentreOfTheNearestRing(float x, float z, int minX, float ex, float ez)
    {
        var nav = Grids.Drawn(12, 10, "#");
        // A minX of 99 stands for no predicate. With 13, ring 1 around (12, 10) is scanned from
        // row 9, where columns 11 and 12 are refused and 13 is taken.
        Func<Point, bool>? available = minX == 99 ? null : p => p.x >= minX;
        Assert.Equal(new Point(ex, ez), nav.Nearest(new Point(x, z), available));
    }

    [Fact]
    public void NearestReturnsThePointWhenNoCellQualifies()
    {
        var p = new Point(30.3f, 40.7f);
        // Here the point comes back unchanged, not as a cell centre, so a caller cannot assume
        // that the result is an acceptable cell.
        Assert.Equal(p, new Navigation().Nearest(p, _ => false));
    }

    [Fact]
    public void HeapPopsByPriorityThenHeuristicThenDirection()
    {
        // The entries with int.MinValue and int.MaxValue catch a comparison done by subtraction,
        // which would overflow and reverse their order.
        var heap = new MinHeap();
        (int cell, int priority, int heuristic, int order)[] pushed =
        {
            (1, 50, 10, 3), (2, 40, 20, 0), (3, 50, 10, 1), (4, 50, 5, 7), (5, 30, 0, 0),
            (6, 40, 20, 2), (7, -5, 0, 0), (8, 50, 10, 2), (9, 40, 10, 6),
            (10, int.MaxValue, int.MinValue, 0), (11, int.MinValue, int.MaxValue, 0), (12, int.MinValue, -1, 0),
            (13, int.MaxValue, int.MaxValue, int.MinValue), (14, int.MaxValue, int.MaxValue, int.MaxValue),
        };
        foreach (var e in pushed) heap.Push(e.cell, e.priority, e.heuristic, e.order);
        var popped = new List<HeapEntry>();
        while (heap.Count > 0) popped.Add(heap.Pop());
        Assert.Equal(new[] { 12, 11, 7, 5, 9, 2, 6, 4, 3, 8, 1, 10, 13, 14 }, popped.Select(e => e.Cell));
        // Strictly less, since no two of the pushed entries share all three keys.
        for (int k = 1; k < popped.Count; k++) Assert.True(MinHeap.Compare(popped[k - 1], popped[k]) < 0);
        heap.Push(1, 1, 1, 1);
        heap.Clear();
        Assert.Equal(0, heap.Count);
    }

    [Theory]
    // Few distinct keys, so that most entries tie and the pop order among ties shows the heap's moves.
    [InlineData(1, 3, 2)]
    [InlineData(2, 40, 16)]
    [InlineData(3, 2000, 2048)]
    public void TheOpenListPopsCellsInTheHeapsOrder(int seed, int priorities, int heuristics)
    {
        var random = new Random(seed);
        var heap = new MinHeap();
        var open = new Navigation.OpenList();
        // The same two queues serve all rounds, so anything that Clear left behind would show up
        // as a mismatch in the next one.
        for (int round = 0; round < 3; round++)
        {
            heap.Clear();
            open.Clear();
            for (int step = 0; step < 4000; step++)
            {
                // Pushes outnumber pops, 55 to 45 in a hundred, so the queues grow during a round
                // while still being popped at many different sizes.
                if (heap.Count > 0 && random.Next(100) < 45)
                {
                    Assert.Equal(heap.Pop().Cell, open.Pop());
                    continue;
                }
                int cell = random.Next(Navigation.CellCount), order = random.Next(8);
                // The widest case is shifted to the top of the int range: int.MaxValue - 2000 plus
                // at most 1999 stays one below the maximum, so large priorities are tried without
                // overflow.
                int priority = random.Next(priorities) + (priorities > 1000 ? int.MaxValue - priorities : 0);
                int heuristic = random.Next(heuristics);
                heap.Push(cell, priority, heuristic, order);
                open.Push(cell, priority, heuristic, order);
            }
            Assert.Equal(heap.Count, open.Count);
            while (heap.Count > 0) Assert.Equal(heap.Pop().Cell, open.Pop());
        }
    }
}
