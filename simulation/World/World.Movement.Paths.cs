namespace Corvel.Simulation;

// Paths of ground movement, and the rules for arriving, waiting and settling.
public sealed partial class World
{
    // The cell test of nearest-cell look-ups, created once and bound to the unit being planned for (look-ups never overlap).
    Entity? pathActor;
    Func<Point, bool>? pathCellTest;

    /// <summary>Whether a unit may stand at a cell centre: inside its margin and clear of other units.</summary>
    Func<Point, bool> MovementCellTest(Entity e)
    {
        pathActor = e;
        return pathCellTest ??= c => InsideMovementBounds(pathActor!, c) && UnitSpace(pathActor!, c);
    }

    /// <summary>
    /// The rules of a unit's path search: its cell and step tests and, optionally, the crowding cost. They
    /// allow the goal probe: besides their answers the tests only change the candidate and density counters,
    /// which <see cref="MarkSearchTests"/> saves. They hold the traffic view and the worker of the thread
    /// they are made on, for the searching unit's tests to answer from.
    /// PERF: the view and the worker are looked up once per search, not once per test (the worker is
    /// thread-static).
    /// </summary>
    readonly struct MovementSearchRules(World world, Entity actor, bool trafficCost) : Navigation.ISearchRules
    {
        public bool HasAvailable => true;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => trafficCost;
        // The margin of InsideMovementBounds, which stays the same while the search runs.
        readonly float margin = MovementMargin(actor);
        readonly SearchTraffic traffic = world.CurrentSearchTraffic;
        readonly SearchWorker? worker = world.SearchWorkerHere;
        public bool Available(Point centre) => InsideMargin(margin, centre) && world.UnitSpace(traffic, worker, actor, centre);
        public bool Traversable(Point from, Point to) => world.UnitCorridor(traffic, worker, actor, from, to);
        public int WaitPenalty(Point centre) => world.TrafficPenalty(traffic, worker, centre);
        public int TraversableSteps(Point from, int cell, int directions) => world.UnitCorridorSteps(traffic, worker, actor, from, cell, directions);
        public int AvailableSteps(int cell, int directions) => world.UnitSpaceSteps(traffic, worker, actor, margin, cell, directions);
        public bool AllowGoalProbe => true;
        public void BeginProbe() => world.MarkSearchTests();
        public void UndoProbe() => world.UndoSearchTests();
    }

    /// <summary>What the space and corridor tests of a search change besides their answers.</summary>
    struct SearchTestMark
    {
        public long checks, broadPhase, fullScan, densitySamples;
        public int queries;
    }

    SearchTestMark searchTestMark;

    void MarkSearchTests()
    {
        SearchTraffic s = CurrentSearchTraffic;
        if (SearchWorkerHere is { } worker)
        {
            worker.mark = (worker.examined, worker.densitySamples, s.Queries);
            return;
        }
        searchTestMark = new SearchTestMark
        {
            checks = MovementCandidateChecks, broadPhase = MovementBroadPhaseCandidates, fullScan = MovementFullScanCandidates,
            densitySamples = TrafficDensitySamples,
            queries = s.Queries,
        };
    }

    /// <summary>
    /// Restores what <see cref="MarkSearchTests"/> saved. A traffic raster built meanwhile stays: it gives the
    /// same answers and counts as the bucket scans, and is only built sooner than the search would have.
    /// </summary>
    void UndoSearchTests()
    {
        SearchTraffic s = CurrentSearchTraffic;
        if (SearchWorkerHere is { } worker)
        {
            (worker.examined, worker.densitySamples, s.Queries) = worker.mark;
            return;
        }
        SearchTestMark m = searchTestMark;
        (MovementCandidateChecks, MovementBroadPhaseCandidates, MovementFullScanCandidates, TrafficDensitySamples) =
            (m.checks, m.broadPhase, m.fullScan, m.densitySamples);
        s.Queries = m.queries;
    }

    /// <summary>
    /// Labels the ground-movement variant and sets its switches: full scan turns spatial queries off,
    /// direct-first adds the straight-line shortcut, traffic-aware the crowding cost.
    /// </summary>
    internal void SetGroundMovementMode(GroundMovementMode mode)
    {
        CurrentGroundMovementMode = mode;
        UseSpatialMovementQueries = mode != GroundMovementMode.FullScan;
        UseDirectGroundShortcut = mode == GroundMovementMode.DirectFirst;
        UseTrafficAwareCost = mode == GroundMovementMode.TrafficAware;
    }

    /// <summary>Sends the unit towards point: picks a free destination cell near it and plans a path there.</summary>
    internal void SetPath(Entity e, Point point, bool preserveMovementSlot)
    {
        if (!preserveMovementSlot) ReleaseMovementSlot(e);
        Point target = ClampMovementPoint(e, point);
        Point clamped = ClampMovementPoint(e, e.position);
        // Noted searches read the units' places: they run before one changes.
        if (clamped != e.position && notedSearches.Count > 0) RunNotedSearches();
        e.position = clamped;
        e.destination = NavigationFor(e).Nearest(target, MovementCellTest(e));
        e.path = FindMovementPath(e, e.destination, mayWait: true);
        e.pathIndex = 0;
        e.waitTicks = 0;
        e.repathClock = 1f;
        e.moving = e.path.Count > 0;
    }

    /// <summary>A path from the unit's position to destination; empty when there is none.</summary>
    /// <remarks>With mayWait, inside a search batch, the search of a ground unit may be noted and the list filled when the batch closes.</remarks>
    internal List<Point> FindMovementPath(Entity e, Point destination, bool mayWait = false)
    {
        Navigation grid = NavigationFor(e);
        bool ground = !e.definition.airborne;
        if (UseDirectGroundShortcut && ground
            && grid.CanTraverse(e.position, destination, BodyRadius(e) + 0.04f)
            && UnitSpace(e, destination) && UnitCorridor(e, e.position, destination))
        {
            DirectPathShortcuts++;
            return new List<Point>(1) { destination };
        }
        var rules = new MovementSearchRules(this, e, UseTrafficAwareCost && ground);
        var path = new List<Point>();
        if (mayWait && MayNoteSearch(e, grid))
        {
            NoteSearch(e, destination, UseTrafficAwareCost && ground, path);
            return path;
        }
        BeginSearchTraffic(e);
        BeginOwingSearch(e, grid, UseTrafficAwareCost && ground);
        try
        {
            grid.Find(e.position, destination, ref rules, path);
            return path;
        }
        finally
        {
            EndOwingSearch(grid);
            EndSearchTraffic();
        }
    }

    /// <summary>Issues a same-speed forced move of ids to target, as the movement fixtures do.</summary>
    public void StartGroundMovement(int[] ids, int team, Point target)
    {
        Apply(new Order
        {
            action = OrderActions.Move,
            team = team,
            ids = ids ?? Array.Empty<int>(),
            x = target.x,
            z = target.z,
            moveStyle = MoveStyle.Forced,
            speedMoveStyle = SpeedMoveStyle.SameSpeed,
        });
    }

    /// <summary>Crowding cost of entering a cell: 3 for every ground unit beyond the first around p.</summary>
    internal int TrafficPenalty(Point p) => TrafficPenalty(CurrentSearchTraffic, SearchWorkerHere, p);

    /// <summary><see cref="TrafficPenalty(Point)"/> with the search's view and worker.</summary>
    int TrafficPenalty(SearchTraffic traffic, SearchWorker? worker, Point p)
    {
        if (traffic.Actor != null) return SearchTrafficPenalty(traffic, worker, p);
        TrafficDensitySamples++;
        int n = 0;
        List<Entity> near = NearbyEntities(p, 6.5f);
        for (int i = 0; i < near.Count; i++)
        {
            Entity o = near[i];
            if (o.Alive && !o.definition.Building && !o.definition.airborne) n++;
        }
        return Math.Max(0, n - 1) * 3;
    }

    /// <summary>How close a unit must come to its destination: a slot holder stops within a body's reach.</summary>
    internal static float ArrivalRadius(Entity e) =>
        e.hasMovementSlot ? MathF.Max(1.1f, BodyRadius(e) + 0.25f) : 0.1f;

    internal bool AtMovementDestination(Entity? e) =>
        e != null && Point.Distance(e.position, e.destination) <= ArrivalRadius(e);

    /// <summary>Seconds a blocked unit waits before its next path search.</summary>
    internal float MovementRepathDelay(Entity? e)
    {
        if (e == null || !e.hasMovementSlot) return 0.5f;
        return MathF.Min(3f, Math.Min(25, e.waitTicks) * 0.1f + 0.5f);
    }

    /// <summary>A blocked slot holder gives up when it is already at its slot or has tried long enough.</summary>
    internal bool ShouldSettleBlockedMovement(Entity? e)
    {
        if (e == null || !e.hasMovementSlot || e.movementSettled) return false;
        if (Point.Distance(e.position, e.movementSlot) <= ArrivalRadius(e)) return true;
        return e.movementNoProgressTicks >= MovementSettleNoProgressTicks
            && e.movementRepathAttempts >= MovementSettleRepathAttempts;
    }

    /// <summary>Ends the unit's move where it stands; a slot holder keeps its reservation.</summary>
    internal void SettleMovement(Entity? e)
    {
        if (e == null) return;
        e.order = OrderStates.Idle;
        e.movementSettled = e.hasMovementSlot;
        e.moving = false;
        e.forcedMove = false;
        e.path.Clear();
        e.pathIndex = 0;
        e.waitTicks = 0;
    }
}
