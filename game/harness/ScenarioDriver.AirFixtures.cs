/*
 * Builds the starting state of the air stress runs on the driver's shared world. SetUpAirFixtures
 * turns the scenario's air flags into setup calls and into test switches on the world. Each setup
 * spawns fighters through SpawnFighterSides or SpawnOneSide, reveals the map, and then writes
 * flight state, order, target and destinations straight onto the entities instead of going through
 * world.Apply. The position and height helpers are pure arithmetic on team, ordinal or id, so the
 * same input gives the same layout. Flags are tested independently, so setting several runs
 * several setups on one world and their fighters add up.
 */
using Corvel.Simulation;

namespace Corvel.Harness;

// Air stress fixtures: fighters for one or both sides, airborne with fixed fuel, ammunition and heights.
public sealed partial class ScenarioDriver
{
    const float CruiseHeight = 7.5f;
    /// <summary>
    /// With offsets of -2 to +2 steps the five levels are 6.8, 7.15, 7.5, 7.85 and 8.2.
    /// </summary>
    const float HeightStep = 0.35f;
    /// <summary>
    /// The two centres share z 50 and lie 26 apart; their midpoint (72, 50) is the order
    /// destination of the grouped fixture.
    /// </summary>
    static readonly Point OrbitCentre0 = new(59f, 50f);
    static readonly Point OrbitCentre1 = new(85f, 50f);

    /// <summary>
    /// The world switches assigned here are written whether or not their flag is set, so a false
    /// flag also clears them. The switches for straight flight, direct orbit, steering only and
    /// grouping are instead turned on inside the setup methods.
    /// </summary>
    void SetUpAirFixtures()
    {
        Scenario s = scenario;
        if (s.air_combat_50) SetupAirCombatStress(25);
        if (s.air_combat_200) SetupAirCombatStress(100);
        if (s.air_flight_50) SetupAirFlightStress(25);
        if (s.air_flight_200) SetupAirFlightStress(100);
        if (s.air_orbit_200) SetupAirOrbitStress(100);
        if (s.air_orbit_one_side_200) SetupAirOrbitOneSideStress(200);
        // Two flags share one call, so setting both still spawns a single pair; only the
        // no_cantravel flag also turns on the world switch below.
        if (s.air_orbit_two || s.air_orbit_no_cantravel_2) SetupAirOrbitOneSideStress(2);
        if (s.air_orbit_no_cantravel_200) SetupAirOrbitOneSideStress(200);
        world.SkipCanTravelTest = s.air_orbit_no_cantravel_2 || s.air_orbit_no_cantravel_200;

        bool cube = s.air_cube_straight_line_200 || s.air_cube_straight_line_no_bars_200;
        if (s.air_direct_orbit_200) SetupAirControllerStress(200, directOrbit: true);
        if (s.air_steering_only_200) SetupAirControllerStress(200, directOrbit: false);
        if (s.air_straight_line_200) SetupAirStraightLineStress(200);
        if (s.air_direct_straight_line_200) SetupAirStraightLineStress(200);
        if (cube) SetupAirStraightLineStress(200);
        world.DirectStraightLineTest = s.air_direct_straight_line_200 || cube;
        world.HideAircraftStatusBarsTest = s.air_cube_straight_line_no_bars_200;
        world.CubeAircraftVisualTest = cube;

        // These six variants measure the same 200-fighter orbit, so one condition spawns it once
        // however many of them are set. What distinguishes them is the switch assigned afterwards.
        if (s.air_skip_transform_200 || s.air_throttled_transform_200 || s.air_skip_aircraft_models_200
            || s.air_skip_fog_200 || s.air_simulation_only_200 || s.air_freeze_simulation_200)
            SetupAirOrbitOneSideStress(200);
        world.SkipAircraftTransformTest = s.air_skip_transform_200;
        world.ThrottleAircraftTransformTest = s.air_throttled_transform_200;
        world.SkipAircraftModelsTest = s.air_skip_aircraft_models_200;
        world.SkipFogTest = s.air_skip_fog_200;
        world.FreezeAircraftSimulationTest = s.air_freeze_simulation_200;
        // The simulation-only variant has no world switch. It acts by changing the scenario object
        // itself, and the OR keeps a skip_presentation that was already requested.
        s.skip_presentation = s.skip_presentation || s.air_simulation_only_200;

        if (s.air_grouped_200) SetupGroupedAirStress(100, combat: true);
        if (s.air_grouped_flight_200) SetupGroupedAirStress(100, combat: false);
    }

    /// <summary>
    /// Spawn point of a fighter: a square grid 4.4 apart, side ⌈√perSide⌉; up to 25 a side from (52, 43) and
    /// (88, 43), above that from (27, 25) and (77, 25) with a small fixed jitter per ordinal.
    /// </summary>
    public static Point AirCombatPosition(int team, int ordinal, int perSide)
    {
        // Rounding up leaves room for everyone: 25 gives side 5, 100 gives 10, and 200 gives 15
        // with the last rows unfilled.
        int n = (int)Math.Ceiling(Math.Sqrt(perSide));
        // A perSide of 0 would give side 0 and make the remainder and division below throw.
        if (n < 1) n = 1;
        int column = ordinal % n, row = ordinal / n;
        if (perSide <= 25) return new Point((team == 0 ? 52f : 88f) + 4.4f * column, 43f + 4.4f * row);
        // Each remainder minus 3 runs from -3 to 3, so the jitter is at most 0.54 per axis, well
        // under the 4.4 spacing. For team 0, ordinal 1 of 100: x is 27 + 4.4 + 0 = 31.4 and z is
        // 25 + 0 - 0.36 = 24.64.
        return new Point(
            (team == 0 ? 27f : 77f) + 4.4f * column + 0.18f * (17 * ordinal % 7 - 3),
            25f + 4.4f * row + 0.18f * (29 * ordinal % 7 - 3));
    }

    /// <summary>Where a fighter of the flight fixture heads: across the map, on a grid 2.2 apart with a circular offset.</summary>
    public static Point AirFlightTarget(int team, int ordinal, int perSide)
    {
        int n = (int)Math.Ceiling(Math.Sqrt(perSide));
        if (n < 1) n = 1;
        int column = ordinal % n, row = ordinal / n;
        // The angle cycles through eleven values from 0 to 3.7 radians, which spreads the targets
        // over part of a circle of radius 3.5 around their grid points.
        double a = ordinal % 11 * 0.37;
        float sin = (float)(3.5 * Math.Sin(a)), cos = (float)(3.5 * Math.Cos(a));
        // Team 0 counts down from (103, 69) and team 1 up from (41, 31). Ordinal 0 has angle 0, so
        // its offset is (0, 3.5) and the targets are (103, 72.5) and (41, 34.5).
        return team == 0
            ? new Point(103f - 2.2f * column + sin, 69f - 2.2f * row + cos)
            : new Point(41f + 2.2f * column + sin, 31f + 2.2f * row + cos);
    }

    /// <summary>Height of fighter i in the two-sided fixtures: five levels around 7.5, ordered differently per side.</summary>
    public static float TwoSidedHeight(int team, int i) =>
        CruiseHeight + HeightStep * ((team == 0 ? i % 5 : 3 * i % 5) - 2);

    /// <summary>Height of a fighter in the orbit and controller fixtures, by its id.</summary>
    public static float HeightById(int id) => CruiseHeight + HeightStep * (Math.Abs(id) % 5 - 2);

    /// <summary>
    /// Current and previous height are set together, so the jump to cruising height does not show
    /// up as a difference between them.
    /// </summary>
    static void Airborne(Entity e, float height)
    {
        e.flight = FlightStates.Flying;
        e.fuel = 90f;
        e.ammo = 4;
        e.height = e.previousHeight = height;
    }

    /// <summary>
    /// Leaves position and destination alone; a caller that needs a destination must set it
    /// afterwards, as the controller fixture does.
    /// </summary>
    static void OrbitAround(Entity e, Point centre)
    {
        Airborne(e, HeightById(e.id));
        e.order = OrderStates.Idle;
        e.target = 0;
        e.forcedMove = true;
        e.patrolCenter = centre;
        Fixtures.Halt(e);
    }

    /// <summary>perSide fighters for team 0, then for team 1, at their air combat positions.</summary>
    (List<Entity> team0, List<Entity> team1) SpawnFighterSides(int perSide)
    {
        // List index equals spawn ordinal on both sides, which PairTargets and the callers' paired
        // loops rely on.
        var sides = (new List<Entity>(), new List<Entity>());
        for (int i = 0; i < perSide; i++) sides.Item1.Add(world.Spawn(DefinitionIds.Fighter, 0, AirCombatPosition(0, i, perSide), false));
        for (int i = 0; i < perSide; i++) sides.Item2.Add(world.Spawn(DefinitionIds.Fighter, 1, AirCombatPosition(1, i, perSide), false));
        return sides;
    }

    /// <summary>The enemy side gets health 0, then total team-0 fighters are spawned at their positions; reveals the map.</summary>
    List<Entity> SpawnOneSide(int total, Func<int, Point> position)
    {
        Fixtures.KillEnemySide(world);
        var list = new List<Entity>(total);
        for (int i = 0; i < total; i++) list.Add(world.Spawn(DefinitionIds.Fighter, 0, position(i), false));
        Fixtures.Reveal(world);
        return list;
    }

    /// <summary>Ground units of the team (or of both sides for -1) stop where they stand.</summary>
    void StopGroundUnits(int team)
    {
        foreach (Entity e in world.Entities)
        {
            if (!Fixtures.IsGroundUnit(e) || (team >= 0 && e.team != team)) continue;
            e.order = OrderStates.Stop;
            e.target = 0;
            e.forcedMove = true;
            Fixtures.Halt(e);
        }
    }

    /// <summary>The paired targets of the air combat: team-0 fighter i on (37 i + 17), team-1 fighter i on (53 i + 29).</summary>
    static void PairTargets(List<Entity> team0, List<Entity> team1, int i)
    {
        // Both lists must be full and equally long. 37 and 53 share no factor with 25 or 100, so
        // at those sizes each fighter is targeted by exactly one opponent; a size divisible by 37
        // or 53 would send a whole side at one target. With 25 a side, team-0 fighter 0 takes
        // team-1 fighter 42 % 25 = 17, and team-1 fighter 0 takes team-0 fighter 29 % 25 = 4.
        int perSide = team0.Count;
        team0[i].target = team1[(37 * i + 17) % perSide].id;
        team1[i].target = team0[(53 * i + 29) % perSide].id;
    }

    /// <summary>
    /// Fighters start already attacking their paired target, with attack-move as the order to
    /// resume. Unlike the flight and orbit fixtures, this one does not stop the ground units.
    /// </summary>
    public void SetupAirCombatStress(int perSide)
    {
        var (team0, team1) = SpawnFighterSides(perSide);
        Fixtures.Reveal(world);
        for (int i = 0; i < perSide; i++)
        {
            PairTargets(team0, team1, i);
            foreach (Entity e in new[] { team0[i], team1[i] })
            {
                Airborne(e, TwoSidedHeight(e.team, i));
                Fixtures.Place(e, e.position);
                e.order = OrderStates.Attack;
                e.resumeOrder = OrderStates.AttackMove;
                e.forcedMove = false;
                e.patrolCenter = e.position;
                Fixtures.Halt(e);
                // Written after Halt, so this value stands whatever Halt does to the clock.
                e.repathClock = 999f;
            }
        }
    }

    /// <summary>
    /// Both sides attack-move without an assigned target towards opposite parts of the map, with
    /// all ground units stopped first.
    /// </summary>
    public void SetupAirFlightStress(int perSide)
    {
        var (team0, team1) = SpawnFighterSides(perSide);
        Fixtures.Reveal(world);
        StopGroundUnits(-1);
        for (int i = 0; i < perSide; i++)
        {
            foreach (Entity e in new[] { team0[i], team1[i] })
            {
                Airborne(e, TwoSidedHeight(e.team, i));
                e.target = 0;
                e.forcedMove = true;
                e.order = e.resumeOrder = OrderStates.AttackMove;
                e.destination = e.orderDestination = e.patrolCenter = AirFlightTarget(e.team, i, perSide);
                Fixtures.Halt(e);
                e.repathClock = 999f;
            }
        }
    }

    public void SetupAirOrbitStress(int perSide)
    {
        var (team0, team1) = SpawnFighterSides(perSide);
        Fixtures.Reveal(world);
        StopGroundUnits(-1);
        foreach (Entity e in team0) OrbitAround(e, OrbitCentre0);
        foreach (Entity e in team1) OrbitAround(e, OrbitCentre1);
    }

    /// <summary>
    /// The total is also passed as the grid's per-side count, so it picks the layout: 2 fighters
    /// start at (52, 43) and (56.4, 43), while 200 use the large jittered grid.
    /// </summary>
    public void SetupAirOrbitOneSideStress(int total)
    {
        List<Entity> fighters = SpawnOneSide(total, i => AirCombatPosition(0, i, total));
        StopGroundUnits(0);
        foreach (Entity e in fighters) OrbitAround(e, OrbitCentre0);
    }

    public void SetupAirControllerStress(int total, bool directOrbit)
    {
        if (directOrbit) world.DirectOrbitTest = true;
        else world.SteeringOnlyTest = true;
        List<Entity> fighters = SpawnOneSide(total, i => AirCombatPosition(0, i, total));
        foreach (Entity e in fighters)
        {
            OrbitAround(e, OrbitCentre0);
            // Must follow OrbitAround, which sets only the patrol centre; each fighter then
            // carries both an orbit centre and a far destination.
            e.destination = e.orderDestination = new Point(118f, 112f);
        }
    }

    /// <summary>Fighters in lanes of ten, each lane flying east along its own z from x 8 to x 136.</summary>
    public void SetupAirStraightLineStress(int total)
    {
        world.StraightFlightTest = true;
        List<Entity> fighters = SpawnOneSide(total, i => new Point(8f + 1.6f * (i % 10), 8f + 6.1f * (i / 10)));
        foreach (Entity e in fighters)
        {
            int id = Math.Abs(e.id);
            // Lane and column come from the entity id, not the loop index, and replace the spawn
            // position. Id 10 gives lane 0 at (8, 8); id 23 gives lane 1, column 3, at (12.8,
            // 14.1).
            int lane = (id - 10) / 10;
            float z = 8f + 6.1f * lane;
            Airborne(e, CruiseHeight);
            e.order = OrderStates.AttackMove;
            e.target = 0;
            e.forcedMove = true;
            // x 72 is the middle of the flight from 8 to 136.
            e.patrolCenter = new Point(72f, z);
            e.position = e.previousPosition = new Point(8f + 1.6f * (id % 10), z);
            e.heading = e.previousHeading = MathF.PI / 2f;
            e.destination = e.orderDestination = new Point(136f, z);
            Fixtures.Halt(e);
        }
    }

    public void SetupGroupedAirStress(int perSide, bool combat)
    {
        world.GroupedAirTest = true;
        var (team0, team1) = SpawnFighterSides(perSide);
        Fixtures.Reveal(world);
        for (int i = 0; i < perSide; i++)
        {
            // Pairing has to come before the orders below: the combat branch keeps the target set
            // here, while the flight branch clears it.
            if (combat) PairTargets(team0, team1, i);
            foreach (Entity e in new[] { team0[i], team1[i] })
            {
                Airborne(e, TwoSidedHeight(e.team, i));
                if (combat)
                {
                    e.order = OrderStates.Attack;
                    e.forcedMove = false;
                }
                else
                {
                    e.target = 0;
                    e.order = OrderStates.AttackMove;
                    e.forcedMove = true;
                }
                e.resumeOrder = OrderStates.AttackMove;
                e.patrolCenter = e.team == 0 ? OrbitCentre0 : OrbitCentre1;
                // Both sides share this point, but only orderDestination is written; destination
                // is not set here, unlike in the flight fixture.
                e.orderDestination = new Point(72f, 50f);
                Fixtures.Halt(e);
                e.repathClock = 999f;
            }
        }
    }
}
