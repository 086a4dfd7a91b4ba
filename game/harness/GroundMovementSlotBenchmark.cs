using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Group movement into formation slots: 20 to 200 player armoured cars, sent as one move order through ten
/// fixed waypoints, one waypoint every interval; before each new waypoint it counts the cars that stand on
/// their formation slot.
/// </summary>
public sealed class GroundMovementSlotBenchmark
{
    public const int MinUnits = 20;
    public const int MaxUnits = 200;
    const float SlotReachedDistance = 1.2f;
    const float WaypointClearance = 1.25f;

    static readonly WallSpec[] CourseWalls =
    {
        new(42, 64, 100, 64, 64, 72),
        new(104, 65, 104, 106, 84, 92),
        new(36, 92, 94, 92, 54, 62),
        new(55, 42, 55, 92, 60, 70),
        new(76, 24, 76, 112, 38, 48),
    };

    static readonly Point[] WaypointRequests =
    {
        new(18.5f, 18.5f), new(48.5f, 18.5f), new(88.5f, 18.5f), new(118.5f, 34.5f), new(118.5f, 68.5f),
        new(108.5f, 102.5f), new(78.5f, 120.5f), new(42.5f, 120.5f), new(18.5f, 94.5f), new(28.5f, 58.5f),
    };

    readonly World world;
    readonly List<Entity> units = new();
    readonly Point[] targets;
    readonly int intervalTicks;
    readonly int unitCount;
    int targetIndex;
    int lastTargetTick = -1;
    int reachedAtLastTarget;

    /// <summary>Accepted group orders.</summary>
    public int OrdersIssued { get; private set; }
    public int OrderRejections { get; private set; }
    /// <summary>Waypoints issued with an accepted order.</summary>
    public int TargetsIssued { get; private set; }
    /// <summary>Checks at which at least 80 % of the cars stood on their slot.</summary>
    public int TargetsReached { get; private set; }
    /// <summary>Sum over all checks of the cars found on their slot.</summary>
    public int SlotsReached { get; private set; }
    public int LastTargetReachedUnits => reachedAtLastTarget;
    public int TargetCount => targets.Length;
    public int LastTargetTick => lastTargetTick;
    public IReadOnlyList<Entity> Units => units;
    public IReadOnlyList<Point> Targets => targets;

    GroundMovementSlotBenchmark(World world, int unitCount, int intervalTicks, bool obstacleCourse)
    {
        this.world = world;
        this.unitCount = Math.Max(MinUnits, Math.Min(MaxUnits, unitCount));
        this.intervalTicks = Math.Max(1, intervalTicks);
        if (obstacleCourse)
        {
            foreach (WallSpec w in CourseWalls) Fixtures.Wall(world.Nav, w);
        }
        PrepareUnits();
        Navigation nav = world.Nav;
        targets = WaypointRequests.Select(p => nav.Nearest(p, q => nav.CanFit(q, WaypointClearance))).ToArray();
        Fixtures.Reveal(world);
        Fixtures.RefreshNeighbours(world);
    }

    public static GroundMovementSlotBenchmark Setup(World world, int unitCount, int intervalTicks, bool obstacleCourse) =>
        new(world, unitCount, intervalTicks, obstacleCourse);

    void PrepareUnits()
    {
        List<Entity> cars = BenchmarkLineUp.PlayerCars(world, unitCount);
        if (cars.Count < unitCount)
            throw new InvalidOperationException($"Slot benchmark could not create {unitCount} ground units (has {cars.Count}).");
        var placed = new List<Point>(unitCount);
        for (int i = 0; i < unitCount; i++)
        {
            Entity car = cars[i];
            Point cell = BenchmarkLineUp.FreeFixtureCell(world.Nav, placed, car.definition.radius + 0.05f,
                "Slot benchmark ran out of free fixture cells.");
            placed.Add(cell);
            BenchmarkLineUp.Station(car, cell, forcedMove: false);
            car.hasMovementSlot = false;
            car.movementPlanId = 0;
            units.Add(car);
        }
    }

    /// <summary>On every multiple of the interval until the ten waypoints are used: scores the last one and orders the next.</summary>
    public void BeforeTick(int tick)
    {
        if (targetIndex >= targets.Length || tick % intervalTicks != 0) return;
        if (targetIndex > 0) RecordPreviousTarget();
        Point waypoint = targets[targetIndex++];
        lastTargetTick = tick;
        var ids = new List<int>(units.Count);
        foreach (Entity car in units)
        {
            if (car.Alive) ids.Add(car.id);
        }
        bool ok = world.Apply(new Order
        {
            action = OrderActions.Move,
            team = 0,
            ids = ids.ToArray(),
            x = waypoint.x,
            z = waypoint.z,
            moveStyle = MoveStyle.Forced,
            speedMoveStyle = SpeedMoveStyle.DifferentSpeed,
        });
        if (ok)
        {
            OrdersIssued++;
            TargetsIssued++;
        }
        else
        {
            OrderRejections++;
        }
    }

    void RecordPreviousTarget()
    {
        int onSlot = 0;
        foreach (Entity car in units)
        {
            if (car.Alive && car.hasMovementSlot && Point.Distance(car.position, car.movementSlot) <= SlotReachedDistance) onSlot++;
        }
        SlotsReached += onSlot;
        reachedAtLastTarget = onSlot;
        if (onSlot >= RequiredOnSlot(units.Count)) TargetsReached++;
    }

    /// <summary>⌈0.8 × cars⌉, dead cars included in the count.</summary>
    public static int RequiredOnSlot(int cars) => (4 * cars + 4) / 5;

    /// <summary>Mean distance of the living cars that have a movement slot to that slot; 0 when none has one.</summary>
    public double AverageDistanceToSlots()
    {
        double sum = 0;
        int n = 0;
        foreach (Entity car in units)
        {
            if (!car.Alive || !car.hasMovementSlot) continue;
            sum += Point.Distance(car.position, car.movementSlot);
            n++;
        }
        return n > 0 ? sum / n : 0;
    }
}
