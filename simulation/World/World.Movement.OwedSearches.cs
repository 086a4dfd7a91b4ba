namespace Corvel.Simulation;

// Owed work of failing searches. While the units move one after another in the tick, a ground unit's search
// whose goal probe shows the goal walled in fails at once: its path (none) is known, and only what the failed
// search would have counted is left, its cells expanded and the candidates its tests examined. That work is
// owed: the search keeps its traffic view as it was, and the owed work of the tick runs side by side once
// the units have moved, or sooner, before the ground grid changes, each on a mirror of the unchanged grid with
// its own kept view, so every one asks the same tests with the same answers and counts what it would have
// counted at its turn; the counts are added in turn order. Nothing reads those counts inside the tick.
public sealed partial class World
{
    /// <summary>Failing searches whose owed work has not run.</summary>
    readonly List<NotedSearch> owedSearches = new();
    /// <summary>Failing searches whose owed work has not run yet.</summary>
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

    /// <summary>Searches that left their work owed so far (a statistic).</summary>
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
                if (n.searchId == Nav.searchId) Nav.LastExpandedNodes = n.expanded;
            }
        }
        finally
        {
            foreach (NotedSearch n in owed)
            {
                n.owed!.End();
                spareSearchTraffic.Push(n.owed);
            }
            owed.Clear();
        }
    }
}
