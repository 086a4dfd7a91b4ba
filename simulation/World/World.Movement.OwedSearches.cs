namespace Corvel.Simulation;

// Searches after the units' turns. While the units move one after another in the tick, two kinds of search
// of a ground unit need not finish at the unit's turn:
// - one whose goal probe shows the goal walled in fails at once: its path (none) is known, and only what the
//   failed search would have counted is left, its cells expanded and the candidates its tests examined. That
//   work is owed;
// - the search of a blocked unit: the unit moves no further in the tick and nothing reads its path before the
//   next tick, so the whole search may wait (its turn reads the traffic into a view of its own).
// Either keeps the traffic view of its turn as it was, and the searches of the tick run side by side once
// the units have moved, or sooner, before the ground grid changes, each on a mirror of the unchanged grid with
// its own kept view, so every one asks the same tests with the same answers, finds the path and counts what it
// would have at its turn; the counts, and the paths, are taken in turn order. Nothing reads those counts
// inside the tick.
public sealed partial class World
{
    /// <summary>Searches after the turns that have not run: owed work of failing searches, and searches of blocked units.</summary>
    readonly List<NotedSearch> owedSearches = new();
    /// <summary>Searches after the turns that have not run yet.</summary>
    internal int OwedSearchesWaiting => owedSearches.Count;
    /// <summary>Traffic views free for the next search on the simulation's thread (kept views come back here).</summary>
    readonly Stack<SearchTraffic> spareSearchTraffic = new();
    /// <summary>Whether a failing search of the ground grid may leave its work owed (while the units move).</summary>
    internal bool mayOweSearches;
    /// <summary>The unit whose search the ground grid runs now, for <see cref="OweSearch"/>, and its crowding cost.</summary>
    Entity? searchingActor;
    bool searchingTrafficCost;
    Func<int, Point, int, bool>? oweSearch;
    Action? beforeGridChange;

    /// <summary>Searches that ran after the units' turns so far, owed work and whole searches alike (a statistic).</summary>
    public long OwedPathSearches;

    /// <summary>Lets the unit's search on the ground grid leave the work of a walled-in failure owed; see <see cref="EndOwingSearch"/>.</summary>
    void BeginOwingSearch(Entity e, Navigation grid, bool trafficCost)
    {
        if (!mayOweSearches || !UsePathSearchBatches || !ReferenceEquals(grid, Nav) || !SearchTrafficFor(e)) return;
        searchingActor = e;
        searchingTrafficCost = trafficCost;
        grid.SweepLater = oweSearch ??= OweSearch;
    }

    void EndOwingSearch(Navigation grid)
    {
        grid.SweepLater = null;
        searchingActor = null;
    }

    /// <summary>Takes the owed work of the running search: its traffic view is kept, a new one serves the next search.</summary>
    bool OweSearch(int startCell, Point start, int goalCell)
    {
        Entity? actor = searchingActor;
        if (actor == null) return false;
        SearchTraffic kept = mainSearchTraffic;
        mainSearchTraffic = spareSearchTraffic.Count > 0 ? spareSearchTraffic.Pop() : new SearchTraffic();
        owedSearches.Add(new NotedSearch
        {
            actor = actor, destination = default, path = new List<Point>(0), trafficCost = searchingTrafficCost,
            owed = kept, startCell = startCell, goalCell = goalCell, start = start, searchId = Nav.searchId,
        });
        OwedPathSearches++;
        // The grid must not change before the owed work has run on its mirror.
        Nav.BeforeChange = beforeGridChange ??= RunOwedSearches;
        return true;
    }

    /// <summary>
    /// Notes the blocked unit's search to destination for after the turns, with the traffic of this turn;
    /// none (the caller searches now) outside the units' turns, on another grid or without the traffic view.
    /// </summary>
    NotedSearch? SearchAfterTurns(Entity e, Point destination)
    {
        if (!mayOweSearches || !UsePathSearchBatches || !ReferenceEquals(NavigationFor(e), Nav) || e.definition.airborne
            || !unitGridReady || !UseSpatialMovementQueries || UseDirectGroundShortcut) return null;
        SearchTraffic view = spareSearchTraffic.Count > 0 ? spareSearchTraffic.Pop() : new SearchTraffic();
        view.Begin(e, unitGrid);
        var n = new NotedSearch
        {
            actor = e, destination = destination, path = new List<Point>(), trafficCost = UseTrafficAwareCost,
            view = view, start = e.position, searchId = Nav.BeginSearch(),
        };
        owedSearches.Add(n);
        OwedPathSearches++;
        Nav.BeforeChange = beforeGridChange ??= RunOwedSearches;
        return n;
    }

    /// <summary>A search after the turns, on a worker whose grid mirrors the ground grid, with the kept view of its turn.</summary>
    void SearchOnKeptView(SearchWorker worker, NotedSearch n)
    {
        SearchTraffic own = worker.traffic;
        worker.traffic = n.view!;
        try
        {
            Navigation grid = worker.grid;
            var rules = new MovementSearchRules(this, n.actor, n.trafficCost);
            grid.Find(n.start, n.destination, ref rules, n.path);
            (n.examined, n.densitySamples) = (worker.examined, worker.densitySamples);
            (n.requests, n.unreachable, n.expanded, n.failed) = (grid.Requests, grid.Unreachable, grid.LastExpandedNodes, grid.LastSearchFailed);
        }
        finally
        {
            worker.traffic = own;
        }
    }

    /// <summary>The owed work of one failed search, on a worker whose grid mirrors the ground grid.</summary>
    void FinishOwedSearch(SearchWorker worker, NotedSearch n)
    {
        SearchTraffic own = worker.traffic;
        worker.traffic = n.owed!;
        try
        {
            // Made on the kept view, which its tests answer from.
            var rules = new MovementSearchRules(this, n.actor, n.trafficCost);
            n.expanded = worker.grid.FinishWalledIn(n.startCell, n.start, n.goalCell, ref rules);
            (n.examined, n.densitySamples) = (worker.examined, worker.densitySamples);
        }
        finally
        {
            worker.traffic = own;
        }
    }

    /// <summary>Runs the owed work side by side and adds what it counted, in turn order.</summary>
    void RunOwedSearches()
    {
        List<NotedSearch> owed = owedSearches;
        Nav.BeforeChange = null;
        if (owed.Count == 0) return;
        try
        {
            SearchSideBySide(owed);
            foreach (NotedSearch n in owed)
            {
                MovementBroadPhaseCandidates += n.examined;
                MovementCandidateChecks += n.examined;
                TrafficDensitySamples += n.densitySamples;
                if (n.view != null)
                {
                    Nav.Requests += n.requests;
                    Nav.Unreachable += n.unreachable;
                    if (n.searchId == Nav.searchId) Nav.RecordSearch(n.expanded, n.failed);
                    if (n.path.Count > 0 && !n.keepPath)
                    {
                        n.actor.path = n.path;
                        n.actor.pathIndex = 0;
                    }
                }
                else if (n.searchId == Nav.searchId)
                {
                    Nav.LastExpandedNodes = n.expanded;
                }
            }
        }
        finally
        {
            foreach (NotedSearch n in owed)
            {
                SearchTraffic kept = (n.owed ?? n.view)!;
                kept.End();
                spareSearchTraffic.Push(kept);
            }
            owed.Clear();
        }
    }
}
