using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// The simulation side of an automated run: it switches the world's test settings and sets up the fixtures a
/// scenario asks for, does the per-tick work of the fixtures and benchmarks, hands out the scripted commands
/// of each tick and builds the final state. The host (the game's harness component, or the headless runner)
/// owns the world, advances it, applies the commands and writes the outputs.
/// </summary>
public sealed partial class ScenarioDriver
{
    /// <summary>Scripted actions that need the battle session or its interface rather than the world.</summary>
    public static readonly string[] SessionActions = { "select_army", "select_building", "camera", "placement" };

    readonly Scenario scenario;
    readonly World world;
    /// <summary>Command indices sorted by tick, array order kept within a tick.</summary>
    readonly int[] commandOrder;
    int nextCommand;
    bool initialHidden;
    bool reactiveAttackArmed;
    int[] reactivePlayerIds = Array.Empty<int>();
    int[] reactiveEnemyIds = Array.Empty<int>();
    TankCombat70v70Test.SetupResult? tankCombat70v70;
    GroundMovementRandomBenchmark? randomGroundBenchmark;
    GroundMovementSlotBenchmark? slotMovementBenchmark;

    /// <summary>A driver for the scenario on the world the run will advance (already rebuilt for the first mission when asked).</summary>
    public ScenarioDriver(Scenario scenario, World world)
    {
        this.scenario = scenario;
        this.world = world;
        Order[] commands = scenario.commands ?? Array.Empty<Order>();
        commandOrder = Enumerable.Range(0, commands.Length).OrderBy(i => commands[i].tick).ThenBy(i => i).ToArray();
    }

    public Scenario Scenario => scenario;
    public World World => world;
    /// <summary>Whether the enemy's Command Core stood unseen by the player when the fixtures were set up.</summary>
    public bool InitialHidden => initialHidden;
    public bool ReactiveAttackArmed => reactiveAttackArmed;
    public IReadOnlyList<int> ReactivePlayerIds => reactivePlayerIds;
    public IReadOnlyList<int> ReactiveEnemyIds => reactiveEnemyIds;
    public TankCombat70v70Test.SetupResult? TankCombat70v70 => tankCombat70v70;
    public GroundMovementRandomBenchmark? RandomGroundBenchmark => randomGroundBenchmark;
    public GroundMovementSlotBenchmark? SlotMovementBenchmark => slotMovementBenchmark;

    public static bool IsSessionAction(string? action) => Array.IndexOf(SessionActions, action) >= 0;

    /// <summary>
    /// Switches the world's test settings, sets up every fixture the scenario names, in order, and notes
    /// whether the enemy's Command Core starts hidden. Runs once, before the first tick.
    /// </summary>
    public void SetUp()
    {
        ApplySwitches();
        SetUpCombatFixture();
        SetUpGroundFixtures();
        SetUpAirFixtures();
        Fixtures.RefreshNeighbours(world);
        Entity? enemyCore = world.Building(1, DefinitionIds.Hq);
        initialHidden = enemyCore != null && !world.CanSee(0, enemyCore.position);
    }

    void ApplySwitches()
    {
        Scenario s = scenario;
        GroundMovementMode mode = s.MovementMode;
        world.AI = !s.disable_ai;
        world.CurrentGroundMovementMode = mode;
        world.UseSpatialMovementQueries = s.movement_spatial_queries && mode != GroundMovementMode.FullScan;
        world.UseDirectGroundShortcut = mode == GroundMovementMode.DirectFirst;
        world.UseTrafficAwareCost = mode == GroundMovementMode.TrafficAware;
        world.UseParallelRevealTest = s.parallel_reveal;
        world.UseAsyncRevealTest = s.async_reveal;
        world.UseParallelTargetScanTest = s.parallel_target_scan;
        world.TargetScanWorkerCount = s.parallel_target_scan_workers;
        world.UseParallelMovementTest = s.parallel_movement;
        world.UseFlatMovementGridTest = s.flat_movement_grid;
        world.MovementWorkerCount = s.parallel_movement_workers;
    }

    /// <summary>The first combat fixture that applies, then the forced-target-scan preparation.</summary>
    void SetUpCombatFixture()
    {
        Scenario s = scenario;
        if (s.map_combat_performance) MapCombatPerformanceTest.Setup(world, s.combat_unit);
        else if (s.combat_static_mechanized_reactive) SetupMechanizedReactiveCombat();
        else if (s.combat_static_200v200) SetupCombatStress(true, 200);
        else if (s.combat_70v70) tankCombat70v70 = TankCombat70v70Test.Setup(world, combat: true);
        else if (s.graphics_70v70) tankCombat70v70 = TankCombat70v70Test.Setup(world, combat: false);
        else if (s.target_scan_70v70) SetupCombatStress(true, 70);
        else if (s.combat_50v50) SetupCombatStress(s.combat_static_50v50, 50);
        else if (s.combat_static_50v50) SetupCombatStress(true, 50);

        if (!s.target_scan_70v70) return;
        world.ForceTargetScanTest = true;
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.definition.Building || e.definition.damage < 1) continue;
            e.order = OrderStates.Stop;
            e.hp = e.definition.hp * 1000;
            e.target = 0;
            e.forcedMove = false;
            Fixtures.Halt(e);
            Fixtures.HoldHere(e);
        }
    }

    void SetUpGroundFixtures()
    {
        Scenario s = scenario;
        if (s.ground_movement_zts_200)
        {
            world.WideSpacingGroundTest = true;
            ClearTrees();
        }
        if (s.ground_movement_50_point_b)
        {
            world.WideSpacingGroundTest = true;
            ClearTrees();
            SetupGroundMovementPointB(50);
        }
        if (s.ground_movement_200 || s.ground_movement_zts_200) SetupGroundMovementStress(100);
        if (s.random_ground_movement_stress || s.random_ground_obstacle_course)
        {
            randomGroundBenchmark = GroundMovementRandomBenchmark.Setup(world, s.random_ground_unit_count, s.seed,
                s.random_ground_command_interval_ticks, s.random_ground_max_commands_per_burst,
                s.random_ground_obstacle_course, autoIssueOrders: true);
        }
        if (s.slot_movement_benchmark)
        {
            slotMovementBenchmark = GroundMovementSlotBenchmark.Setup(world, s.slot_movement_unit_count,
                s.slot_movement_interval_ticks, s.slot_movement_obstacle_course);
        }
    }

    /// <summary>
    /// Work before each tick, in order: the benchmarks' passes, the mechanised reactive attack once its tick
    /// has come, and the stationary target lock of the locked combats.
    /// </summary>
    public void BeforeTick()
    {
        randomGroundBenchmark?.BeforeTick(world.Tick);
        slotMovementBenchmark?.BeforeTick(world.Tick);
        if (scenario.combat_static_mechanized_reactive && !reactiveAttackArmed && world.Tick >= ReactiveAttackTick)
            ArmMechanizedReactiveAttack();
        if ((scenario.map_combat_performance || scenario.combat_static_50v50 || scenario.combat_static_200v200)
            && !scenario.suppress_combat_simulation)
        {
            LockStationaryTargets(Fixtures.Ids(Fixtures.Units(world, 0)), Fixtures.Ids(Fixtures.Units(world, 1)));
        }
    }

    /// <summary>The scripted commands of the tick, in array order; each is handed out once.</summary>
    public IEnumerable<Order> CommandsDue(int tick)
    {
        Order[] commands = scenario.commands ?? Array.Empty<Order>();
        while (nextCommand < commandOrder.Length && commands[commandOrder[nextCommand]].tick <= tick)
        {
            Order command = commands[commandOrder[nextCommand++]];
            if (command.tick == tick) yield return command;
        }
    }

    /// <summary>Whether the run is over: the scenario's ticks are done or the match has a winner.</summary>
    public bool Finished => world.Tick >= scenario.ticks || world.Winner >= 0;

    /// <summary>The final state of the run.</summary>
    public Snapshot Snapshot() =>
        Harness.Snapshot.Of(world, scenario.name, initialHidden, tankCombat70v70, randomGroundBenchmark, slotMovementBenchmark);
}
