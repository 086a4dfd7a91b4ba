using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Turns a world into a ground-movement test: the enemy side is cleared, player armoured cars stand on free
/// cells, an optional walled course adds corner targets, and at a fixed tick interval every car is sent on its
/// own move order to a random open target (on the course, to the next corner target). Counts orders, refusals
/// and arrivals. Used by the harness and by the in-match movement playtest.
/// </summary>
public sealed class GroundMovementRandomBenchmark
{
    const float ReachedDistance = 2f;
    const float TargetClearance = 1.2f;
    const float MinRetargetDistance = 8f;
    const int MaxRedraws = 8;

    static readonly WallSpec[] CourseWalls =
    {
        new(46, 64, 98, 64, 70, 76),
        new(104, 65, 104, 100, 84, 90),
        new(55, 92, 92, 92, 73, 80),
        new(55, 75, 55, 92, 84, 90),
    };

    static readonly Point[] CornerRequests =
    {
        new(38.5f, 58.5f), new(38.5f, 70.5f), new(101.5f, 58.5f), new(101.5f, 70.5f), new(111.5f, 78.5f),
        new(111.5f, 97.5f), new(48.5f, 99.5f), new(72.5f, 99.5f), new(96.5f, 99.5f), new(48.5f, 82.5f),
        new(64.5f, 82.5f), new(84.5f, 82.5f), new(99.5f, 82.5f),
    };

    readonly World world;
    readonly SeededRandom random;
    readonly int commandIntervalTicks;
    readonly int maxCommandsPerBurst;
    readonly bool obstacleCourse;
    readonly bool autoIssueOrders;
    readonly List<Entity> units = new();
    readonly List<Point> targets = new();
    readonly List<Point> cornerTargets = new();
    readonly Dictionary<int, Point> assignedTargets = new();
    readonly Dictionary<int, bool> assignedCornerTargets = new();
    int cornerOrder;

    /// <summary>Accepted orders.</summary>
    public int OrdersIssued { get; private set; }
    public int OrderRejections { get; private set; }
    /// <summary>Cars found within 2 map units of their assigned target at a pass.</summary>
    public int TargetsReached { get; private set; }
    public int CornerOrdersIssued { get; private set; }
    /// <summary>The part of <see cref="TargetsReached"/> whose target was a corner target.</summary>
    public int CornerTargetsReached { get; private set; }
    /// <summary>The benchmark gives no orders by itself.</summary>
    public bool ManualInspect => !autoIssueOrders;

    public IReadOnlyList<Entity> Units => units;
    public IReadOnlyList<Point> Targets => targets;
    public IReadOnlyList<Point> CornerTargets => cornerTargets;
    public int CommandIntervalTicks => commandIntervalTicks;

    GroundMovementRandomBenchmark(World world, int unitCount, int seed, int commandIntervalTicks,
        int maxCommandsPerBurst, bool obstacleCourse, bool autoIssueOrders)
    {
        this.world = world;
        random = new SeededRandom(seed);
        this.commandIntervalTicks = Math.Max(1, commandIntervalTicks);
        this.maxCommandsPerBurst = maxCommandsPerBurst;
        this.obstacleCourse = obstacleCourse;
        this.autoIssueOrders = autoIssueOrders;
        if (obstacleCourse) BuildCornerObstacleCourse();
        PrepareUnits(unitCount);
        BuildTargetPool();
        if (obstacleCourse) BuildCornerTargetPool();
        if (targets.Count == 0) throw new InvalidOperationException("Random ground benchmark has no traversable targets.");
        Fixtures.RefreshNeighbours(world);
    }

    /// <summary>Builds the benchmark in the world (at least one car; a burst limit of 0 or less means none).</summary>
    public static GroundMovementRandomBenchmark Setup(World world, int unitCount, int seed, int commandIntervalTicks,
        int maxCommandsPerBurst, bool obstacleCourse, bool autoIssueOrders) =>
        new(world, Math.Max(1, unitCount), seed, commandIntervalTicks, maxCommandsPerBurst, obstacleCourse, autoIssueOrders);

    void BuildCornerObstacleCourse()
    {
        foreach (WallSpec w in CourseWalls) Fixtures.Wall(world.Nav, w);
    }

    void PrepareUnits(int unitCount)
    {
        List<Entity> cars = BenchmarkLineUp.PlayerCars(world, unitCount);
        if (cars.Count < unitCount)
            throw new InvalidOperationException("Random ground benchmark could not create the requested unit count.");
        var placed = new List<Point>(unitCount);
        for (int i = 0; i < unitCount; i++)
        {
            Entity car = cars[i];
            Point cell = BenchmarkLineUp.FreeFixtureCell(world.Nav, placed, car.definition.radius + 0.05f,
                "Random ground benchmark ran out of free fixture cells.");
            placed.Add(cell);
            BenchmarkLineUp.Station(car, cell, forcedMove: true);
            units.Add(car);
        }
        Fixtures.Reveal(world);
    }

    void BuildTargetPool()
    {
        for (int z = 7; z <= 132; z += 5)
        {
            for (int x = 7; x <= 132; x += 5)
            {
                var p = new Point(x + 0.5f, z + 0.5f);
                if (world.Nav.Open(p) && world.Nav.CanFit(p, TargetClearance)) targets.Add(p);
            }
        }
    }

    void BuildCornerTargetPool()
    {
        Navigation nav = world.Nav;
        foreach (Point request in CornerRequests)
        {
            Point p = nav.Nearest(request, q => nav.CanFit(q, TargetClearance));
            if (!nav.Open(p) || !nav.CanFit(p, TargetClearance)) continue;
            bool crowded = false;
            foreach (Point c in cornerTargets) crowded |= Point.Distance(c, p) < 3f;
            if (!crowded) cornerTargets.Add(p);
        }
    }

    /// <summary>The car's next target: the next corner target on the course, else a random pool point away from its last one.</summary>
    Point NextTarget(Entity unit)
    {
        if (obstacleCourse && cornerTargets.Count > 0)
        {
            int index = (int)((cornerOrder + (long)unit.id) % cornerTargets.Count);
            if (index < 0) index += cornerTargets.Count;
            cornerOrder++;
            return cornerTargets[index];
        }
        Point drawn = targets[random.Next(targets.Count)];
        if (assignedTargets.TryGetValue(unit.id, out Point last) && targets.Count > 1)
        {
            for (int redraw = 0; redraw < MaxRedraws && Point.Distance(drawn, last) < MinRetargetDistance; redraw++)
                drawn = targets[random.Next(targets.Count)];
        }
        return drawn;
    }

    /// <summary>On every multiple of the interval (tick 0 included): counts arrivals and gives each living car a new move order.</summary>
    public void BeforeTick(int tick)
    {
        if (!autoIssueOrders || tick % commandIntervalTicks != 0) return;
        int accepted = 0;
        foreach (Entity car in units)
        {
            if (!car.Alive) continue;
            if (assignedTargets.TryGetValue(car.id, out Point assigned) && Point.Distance(car.position, assigned) <= ReachedDistance)
            {
                TargetsReached++;
                if (assignedCornerTargets.GetValueOrDefault(car.id)) CornerTargetsReached++;
            }
            if (maxCommandsPerBurst > 0 && accepted >= maxCommandsPerBurst) break;
            Point target = NextTarget(car);
            bool ok = world.Apply(new Order
            {
                action = OrderActions.Move,
                team = car.team,
                ids = new[] { car.id },
                x = target.x,
                z = target.z,
                moveStyle = MoveStyle.Forced,
                speedMoveStyle = SpeedMoveStyle.DifferentSpeed,
            });
            if (!ok)
            {
                OrderRejections++;
                continue;
            }
            OrdersIssued++;
            accepted++;
            assignedTargets[car.id] = target;
            bool corner = obstacleCourse && cornerTargets.Contains(target);
            assignedCornerTargets[car.id] = corner;
            if (corner) CornerOrdersIssued++;
        }
    }

    /// <summary>The car's last accepted target, if it has one.</summary>
    public Point? AssignedTarget(int id) => assignedTargets.TryGetValue(id, out Point p) ? p : null;

    /// <summary>Mean distance of the living cars that have an assigned target to that target; 0 when none has one.</summary>
    public double AverageDistanceToAssignedTarget()
    {
        double sum = 0;
        int n = 0;
        foreach (Entity car in units)
        {
            if (!car.Alive || !assignedTargets.TryGetValue(car.id, out Point target)) continue;
            sum += Point.Distance(car.position, target);
            n++;
        }
        return n > 0 ? sum / n : 0;
    }
}
