using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// The authored map cleared down to the two Command Cores, with 100 units of one kind a side, each locked on
/// its opposite number. The harness re-locks the targets before every tick.
/// </summary>
public static class MapCombatPerformanceTest
{
    public const int UnitsPerSide = 100;
    public const int HealthMultiplier = 1000;
    public static readonly string[] SupportedUnits = { DefinitionIds.Ranger, DefinitionIds.Bulwark, DefinitionIds.MissileTruck, DefinitionIds.Helicopter, DefinitionIds.Fighter, DefinitionIds.Bomber };

    const float LongRange = 16f;
    const float GroundSpacing = 3.4f;

    public static void Setup(World world, string? requestedUnit)
    {
        world.AI = false;
        string unit = UnitKind(requestedUnit);
        if (unit is DefinitionIds.Ranger or DefinitionIds.Bulwark or DefinitionIds.Bomber) SetRange(world, unit, LongRange);
        ClearAuthoredForces(world);
        List<Point> positions0 = BuildPositions(world, 0, unit), positions1 = BuildPositions(world, 1, unit);
        List<Entity> side0 = SpawnSide(world, 0, unit, positions0), side1 = SpawnSide(world, 1, unit, positions1);
        Fixtures.Reveal(world);
        for (int i = 0; i < UnitsPerSide; i++)
        {
            Prepare(side0[i], positions0[i]);
            Prepare(side1[i], positions1[i]);
        }
        Arm(side0, side1, 0);
        Arm(side1, side0, 1);
    }

    /// <summary>The requested kind when supported (exact comparison), else "ranger".</summary>
    public static string UnitKind(string? requestedUnit) =>
        requestedUnit != null && Array.IndexOf(SupportedUnits, requestedUnit) >= 0 ? requestedUnit : DefinitionIds.Ranger;

    /// <summary>
    /// Gives the kind a new range in this world only: the world gets its own catalog in which that one
    /// definition is a changed copy, so a catalog shared with other worlds stays as loaded.
    /// </summary>
    static void SetRange(World world, string unit, float range)
    {
        var units = (Definition[])world.Catalog.units.Clone();
        for (int i = 0; i < units.Length; i++)
        {
            if (units[i].id != unit) continue;
            units[i] = Copy(units[i]);
            units[i].range = range;
        }
        world.Catalog = new Catalog { units = units };
    }

    static readonly JsonSerializerOptions CopyOptions = new() { IncludeFields = true };

    static Definition Copy(Definition d) =>
        JsonSerializer.Deserialize<Definition>(JsonSerializer.Serialize(d, CopyOptions), CopyOptions)!;

    /// <summary>Removes every entity but the Command Cores from the map and the list; structures give their footprints back.</summary>
    public static void ClearAuthoredForces(World world)
    {
        for (int i = world.Entities.Count - 1; i >= 0; i--)
        {
            Entity e = world.Entities[i];
            if (e.definition.id == DefinitionIds.Hq) continue;
            if (e.definition.Building) world.Nav.Structure(e, -1);
            e.hp = 0;
            world.Entities.RemoveAt(i);
        }
    }

    static bool IsAirKind(string unit) => unit is DefinitionIds.Helicopter or DefinitionIds.Fighter or DefinitionIds.Bomber;

    /// <summary>
    /// Aircraft: a 10 × 10 grid 5 apart. Ground kinds: open cells of a 19 × 12 grid 3.4 apart, each at least
    /// 3.4 from the points taken before it, until 100 are found; fewer raises.
    /// </summary>
    public static List<Point> BuildPositions(World world, int team, string unit)
    {
        var points = new List<Point>(UnitsPerSide);
        if (IsAirKind(unit))
        {
            for (int o = 0; o < UnitsPerSide; o++) points.Add(FormationPosition(team, o, unit));
            return points;
        }
        float x0 = team == 0 ? 10f : 80f;
        for (int i = 0; i < 12 && points.Count < UnitsPerSide; i++)
        {
            for (int j = 0; j < 19 && points.Count < UnitsPerSide; j++)
            {
                var p = new Point(x0 + GroundSpacing * j, 70f + GroundSpacing * i);
                if (!world.Nav.Open(p)) continue;
                bool clear = true;
                foreach (Point q in points) clear &= Point.Distance(p, q) >= GroundSpacing;
                if (clear) points.Add(p);
            }
        }
        if (points.Count < UnitsPerSide)
            throw new InvalidOperationException("Map combat fixture could not find 100 valid ground spawn cells.");
        return points;
    }

    /// <summary>The air formation: rows of ten, 5 apart, from (10, 35) for team 0 and (95, 35) for team 1.</summary>
    public static Point FormationPosition(int team, int ordinal, string unit) =>
        new((team == 0 ? 10f : 95f) + 5f * (ordinal % 10), 35f + 5f * (ordinal / 10));

    public static List<Entity> SpawnSide(World world, int team, string unit, List<Point> positions)
    {
        var list = new List<Entity>(positions.Count);
        foreach (Point p in positions) list.Add(world.Spawn(unit, team, p, false));
        return list;
    }

    /// <summary>Places the unit exactly, in the air at its altitude for aircraft, with 1000 times its health, idle.</summary>
    public static void Prepare(Entity unit, Point position)
    {
        Fixtures.Place(unit, position);
        if (unit.definition.airborne)
        {
            unit.height = unit.previousHeight = unit.definition.altitude;
            unit.flight = FlightStates.Flying;
        }
        unit.hp = unit.definition.hp * HealthMultiplier;
        unit.target = 0;
        unit.order = OrderStates.Idle;
        unit.resumeOrder = "";
        Fixtures.Halt(unit);
        unit.waitTicks = 0;
        unit.maxWaitTicks = 0;
    }

    /// <summary>Unit i of the side attacks unit i of the opponents without moving.</summary>
    public static void Arm(List<Entity> side, List<Entity> opponents, int team)
    {
        for (int i = 0; i < side.Count; i++)
        {
            Entity e = side[i];
            e.target = opponents[i].id;
            e.order = e.resumeOrder = OrderStates.Attack;
            e.forcedMove = true;
            e.repathClock = 999f;
            Fixtures.HoldHere(e);
            Fixtures.Halt(e);
        }
    }
}
