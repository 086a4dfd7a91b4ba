namespace Corvel.Simulation;

// Path searches of a run of orders, run together. While a batch is open (one unit order, or the enemy AI's
// tactics pass), a ground unit's search is only noted: the order does everything else at once and the path is
// filled in when the batch closes, by searches that run side by side on grids and traffic views of their own.
// Each search reads only the grid and the units' places, plans and slots, and the batch closes early, before
// anything it notes changes any of those, so every search sees what it would have seen at its order and
// finds the same path; the counters it raises are summed in order. Nothing reads a noted unit's path before
// the batch closes.
public sealed partial class World
{
    /// <summary>Largest number of workers for the searches of a batch; 0 or less leaves it to the platform (at most 8).</summary>
    public int PathSearchWorkerCount;
    /// <summary>Whether batches run their searches side by side; off, every search runs at its order.</summary>
    public bool UsePathSearchBatches = true;
    /// <summary>Searches noted by batches so far (a statistic).</summary>
    public long NotedPathSearches;

    /// <summary>Fewer noted searches than this run one after another on the calling thread.</summary>
    const int ParallelSearchMinimum = 2;
    const int DefaultSearchWorkers = 8;

    /// <summary>
    /// One noted search: the unit, where it goes, the list its path goes into, and what the search counted; or
    /// the owed work of a search that failed at its walled-in goal (<see cref="owed"/> set).
    /// </summary>
    sealed class NotedSearch
    {
        public required Entity actor;
        public required Point destination;
        public required List<Point> path;
        public required bool trafficCost;
        public long examined, densitySamples;
        public int requests, unreachable, expanded;
        public bool failed;
        /// <summary>The traffic view the failed search saw, kept as it was; with its start cell and point and its goal cell.</summary>
        public SearchTraffic? owed;
        public int startCell, goalCell;
        public Point start;
        /// <summary>The ground grid's search id of the failed search: while it is the latest, its cells expanded are the grid's.</summary>
        public int searchId;
        /// <summary>
        /// For a search after the units' turns: the traffic view of the unit's turn, kept, and whether the unit
        /// keeps its path whatever the search finds (it settled at its turn).
        /// </summary>
        public SearchTraffic? view;
        public bool keepPath;
    }

    /// <summary>What one worker searches with: a copy of the ground grid and a traffic view.</summary>
    sealed class SearchWorker
    {
        /// <summary>The world whose batch holds the worker, while one does.</summary>
        public World? world;
        public readonly Navigation grid = new();
        /// <summary>The view of the search running: the worker's own, or the kept view of an owed search.</summary>
        public SearchTraffic traffic = new();
        public long examined, densitySamples;
        /// <summary>What the goal probe saved of the counters and the view's queries.</summary>
        public (long examined, long densitySamples, int queries) mark;
    }

    /// <summary>The worker whose search runs on this thread, if any; its view and counters stand in for the world's.</summary>
    [ThreadStatic] static SearchWorker? activeSearchWorker;

    readonly List<NotedSearch> notedSearches = new();
    readonly HashSet<Entity> notedActors = new(ReferenceEqualityComparer.Instance);
    /// <summary>Plans of noted actors that hold a slot: their searches pass over units of the same plan.</summary>
    readonly HashSet<int> notedPlans = new();
    /// <summary>The workers of the batch that runs its searches now.</summary>
    readonly List<SearchWorker> searchWorkers = new();
    /// <summary>
    /// Workers that no batch holds, shared by the worlds of the process: setting one up (its grid's tables,
    /// some megabytes of search state) would stop the tick of the first batch that needs it, so a batch takes
    /// workers from here and gives them back, and those of a warm-up's rehearsal serve the first match.
    /// </summary>
    static readonly Stack<SearchWorker> idleSearchWorkers = new();
    int searchBatchDepth;

    /// <summary>Opens a batch; batches nest, and the outermost <see cref="EndSearchBatch"/> runs the noted searches.</summary>
    internal void BeginSearchBatch() => searchBatchDepth++;

    internal void EndSearchBatch()
    {
        if (--searchBatchDepth == 0) RunNotedSearches();
    }

    /// <summary>Whether the search of the unit's path may wait for the batch to close.</summary>
    bool MayNoteSearch(Entity e, Navigation grid) =>
        searchBatchDepth > 0 && UsePathSearchBatches && ReferenceEquals(grid, Nav) && !e.definition.airborne
        && unitGridReady && UseSpatialMovementQueries;

    /// <summary>Notes the unit's search into path (left empty until the batch closes).</summary>
    void NoteSearch(Entity e, Point destination, bool trafficCost, List<Point> path)
    {
        NotedPathSearches++;
        notedSearches.Add(new NotedSearch { actor = e, destination = destination, path = path, trafficCost = trafficCost });
        notedActors.Add(e);
        if (e.hasMovementSlot) notedPlans.Add(e.movementPlanId);
    }

    /// <summary>Whether the unit has a noted search that has not run.</summary>
    bool SearchNoted(Entity e) => notedSearches.Count > 0 && notedActors.Contains(e);

    /// <summary>
    /// Runs the noted searches before the unit's plan or slot changes, when a noted search may depend on them:
    /// the unit's own, or that of a slot holder of the same plan.
    /// </summary>
    void BeforePlanChange(Entity e)
    {
        if (notedSearches.Count == 0) return;
        if (notedActors.Contains(e) || (e.hasMovementSlot && notedPlans.Contains(e.movementPlanId))) RunNotedSearches();
    }

    /// <summary>Runs the noted searches now; before anything they read changes, and when the batch closes.</summary>
    void RunNotedSearches()
    {
        List<NotedSearch> noted = notedSearches;
        if (noted.Count == 0) return;
        try
        {
            SearchSideBySide(noted);
            Navigation grid = Nav;
            foreach (NotedSearch n in noted)
            {
                MovementBroadPhaseCandidates += n.examined;
                MovementCandidateChecks += n.examined;
                TrafficDensitySamples += n.densitySamples;
                grid.Requests += n.requests;
                grid.Unreachable += n.unreachable;
                grid.RecordSearch(n.expanded, n.failed);
                if (ReferenceEquals(n.actor.path, n.path)) n.actor.moving = n.path.Count > 0;
            }
        }
        finally
        {
            noted.Clear();
            notedActors.Clear();
            notedPlans.Clear();
        }
    }

    /// <summary>
    /// Runs the searches on up to as many workers as allowed, each on its mirror of the ground grid: the calling
    /// thread on the first, and helpers from the thread pool on the others as they come. The calling thread
    /// takes searches too and waits only for those a helper has taken, so a busy machine whose helpers come
    /// late costs no more than the searches one after another.
    /// </summary>
    void SearchSideBySide(List<NotedSearch> noted)
    {
        int allowed = PathSearchWorkerCount > 0 ? PathSearchWorkerCount : Math.Min(DefaultSearchWorkers, Environment.ProcessorCount);
        int count = noted.Count < ParallelSearchMinimum ? 1 : Math.Clamp(allowed, 1, noted.Count);
        Nav.PrepareMirrors();
        TakeSearchWorkers(count);
        try
        {
            searchWorkers[0].grid.MirrorGrid(Nav);
            if (count == 1)
            {
                foreach (NotedSearch n in noted) Search(searchWorkers[0], n);
                return;
            }
            // The run keeps copies: the lists are the world's and are filled again after it.
            var run = new SearchRun(this, noted.ToArray(), searchWorkers.ToArray());
            run.CallHelper();
            run.Work(0);
            run.AwaitTaken();
        }
        finally
        {
            GiveBackSearchWorkers();
        }
    }

    /// <summary>
    /// One run of searches side by side. Each helper takes a worker of its own, then searches in turn, and
    /// touches its worker only once it has taken a search: the run does not end before every taken search is
    /// done, so a helper that comes after the last search was taken leaves at once, whatever the world does
    /// meanwhile. Helpers are called one at a time, the next when the last has taken its first search, so that
    /// a busy machine is not woken all at once. Which worker runs a search does not change its result.
    /// </summary>
    sealed class SearchRun(World world, NotedSearch[] searches, SearchWorker[] workers)
    {
        int nextWorker, nextSearch = -1, unfinished = searches.Length;
        Exception? failure;

        /// <summary>Asks the thread pool for one more helper, while workers are left for it.</summary>
        public void CallHelper()
        {
            if (Volatile.Read(ref nextWorker) + 1 < workers.Length)
                ThreadPool.UnsafeQueueUserWorkItem(static r => r.Help(), this, preferLocal: false);
        }

        void Help()
        {
            int w = Interlocked.Increment(ref nextWorker);
            if (w < workers.Length) Work(w);
        }

        /// <summary>Searches in turn on worker w (the caller's is mirrored already) until none is left to take.</summary>
        public void Work(int w)
        {
            bool mirrored = w == 0;
            int i;
            while ((i = Interlocked.Increment(ref nextSearch)) < searches.Length)
            {
                if (!mirrored && i + 1 < searches.Length) CallHelper();
                try
                {
                    // The ground grid does not change while a search of the run is unfinished.
                    if (!mirrored) workers[w].grid.MirrorGrid(world.Nav);
                    mirrored = true;
                    world.Search(workers[w], searches[i]);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                finally
                {
                    Interlocked.Decrement(ref unfinished);
                }
            }
        }

        /// <summary>Waits until every search is done; a search that failed raises its exception here.</summary>
        public void AwaitTaken()
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref unfinished) > 0) wait.SpinOnce(sleep1Threshold: -1);
            if (failure != null) throw new InvalidOperationException("A path search side by side failed.", failure);
        }
    }

    /// <summary>Holds count workers for this world's batch: idle ones first, new ones for the rest.</summary>
    void TakeSearchWorkers(int count)
    {
        lock (idleSearchWorkers)
        {
            while (searchWorkers.Count < count && idleSearchWorkers.Count > 0) searchWorkers.Add(idleSearchWorkers.Pop());
        }
        while (searchWorkers.Count < count) searchWorkers.Add(new SearchWorker());
        foreach (SearchWorker worker in searchWorkers) worker.world = this;
    }

    void GiveBackSearchWorkers()
    {
        lock (idleSearchWorkers)
        {
            foreach (SearchWorker worker in searchWorkers)
            {
                worker.world = null;
                idleSearchWorkers.Push(worker);
            }
        }
        searchWorkers.Clear();
    }

    /// <summary>
    /// Sets up the workers of a batch of the largest size, unless that many are idle already; for a warm-up,
    /// so that no tick of a match sets them up.
    /// </summary>
    public static void PrepareSearchWorkers()
    {
        int count = Math.Min(DefaultSearchWorkers, Environment.ProcessorCount);
        lock (idleSearchWorkers)
        {
            while (idleSearchWorkers.Count < count) idleSearchWorkers.Push(new SearchWorker());
        }
    }

    /// <summary>One noted search on the worker, on the calling thread.</summary>
    void Search(SearchWorker worker, NotedSearch n)
    {
        SearchWorker? outer = activeSearchWorker;
        activeSearchWorker = worker;
        try
        {
            Navigation grid = worker.grid;
            (worker.examined, worker.densitySamples) = (0, 0);
            (grid.Requests, grid.Unreachable) = (0, 0);
            if (n.owed != null)
            {
                FinishOwedSearch(worker, n);
                return;
            }
            if (n.view != null)
            {
                SearchOnKeptView(worker, n);
                return;
            }
            var rules = new MovementSearchRules(this, n.actor, n.trafficCost);
            worker.traffic.End();
            worker.traffic.Begin(n.actor, unitGrid);
            try
            {
                grid.Find(n.actor.position, n.destination, ref rules, n.path);
            }
            finally
            {
                worker.traffic.End();
            }
            (n.examined, n.densitySamples) = (worker.examined, worker.densitySamples);
            (n.requests, n.unreachable, n.expanded, n.failed) = (grid.Requests, grid.Unreachable, grid.LastExpandedNodes, grid.LastSearchFailed);
        }
        finally
        {
            activeSearchWorker = outer;
        }
    }

    /// <summary>The worker searching on this thread for this world, if any.</summary>
    SearchWorker? SearchWorkerHere => activeSearchWorker is { } w && ReferenceEquals(w.world, this) ? w : null;
}
