/*
 * Turns a world and the fixtures of a run into one flat record of figures. Of creates the record,
 * lets CountEntities fill the tallies that need a walk over the living entities, then copies the
 * counters that the world, its two factions and the benchmarks kept while the run went on.
 * RememberedEnemyBuildings makes its own walk, because it goes by what team 0 knows and not by
 * what is alive. CountEntities has to come before the unit figures, which subtract its building
 * tally.
 */
using Corvel.Simulation;

namespace Corvel.Harness;

public sealed partial class Snapshot
{
    /// <summary>The state of the world at the end of a run, with the figures of the fixtures the run held.</summary>
    public static Snapshot Of(World world, string? scenarioName, bool initialHidden,
        TankCombat70v70Test.SetupResult? tanks, GroundMovementRandomBenchmark? random, GroundMovementSlotBenchmark? slots)
    {
        // A fresh record for each call matters because CountEntities only increments its counters
        // and appends to the entity list; counting twice into one record would double them.
        var s = new Snapshot();
        s.CountEntities(world, tanks);
        s.remembered_enemy_buildings = RememberedEnemyBuildings(world);
        Faction player = world.Teams[0], enemy = world.Teams[1];
        s.enemy_credits = enemy.credits;
        s.enemy_gathered = enemy.gathered;
        s.enemy_spent = enemy.spent;
        s.enemy_produced = enemy.produced;
        s.enemy_constructed = enemy.constructed;
        s.enemy_tier = enemy.tier;
        s.ai_defenses = world.AIDefenses;
        s.ai_retreats = world.AIRetreats;
        // An exact bookkeeping check: with 1000 starting credits, 400 gathered and 250 spent, only
        // a balance of 1150 gives true. A credit change that bypasses gathered and spent turns it
        // false.
        s.enemy_economy_conserved = enemy.credits == World.EnemyStartingCredits + enemy.gathered - enemy.spent;
        s.ai_plan = world.AIPlan;
        s.scenario = scenarioName;
        s.missiles_launched = world.MissilesLaunched;
        s.bombs_dropped = world.BombsDropped;
        s.aircraft_landings = world.AircraftLandings;
        s.refuel_cycles = world.RefuelCycles;
        s.tick = world.Tick;
        s.winner = world.Winner;
        int playerCount = world.Count(0, null), enemyCount = world.Count(1, null);
        s.unit_count = playerCount + enemyCount;
        s.credits = player.credits;
        s.gathered = player.gathered;
        s.spent = player.spent;
        s.produced = player.produced;
        s.constructed = player.constructed;
        s.tier = player.tier;
        // Relies on player_buildings from CountEntities: a count of 20 with 6 living buildings
        // gives 14 units.
        s.player_units = playerCount - s.player_buildings;
        s.enemy_units = enemyCount;
        s.path_requests = world.Nav.Requests;
        s.path_failures = world.Nav.Unreachable;
        s.collision_violations = world.CollisionViolations;
        s.first_collision_tick = world.FirstCollisionTick;
        s.first_collision_a = world.FirstCollisionA;
        s.first_collision_b = world.FirstCollisionB;
        s.damage_dealt = world.DamageDealt;
        s.shots_fired = world.ShotsFired;
        s.kills = player.kills;
        s.waves = world.Waves;
        s.commands_accepted = world.Accepted;
        s.commands_rejected = world.Rejected;
        // Without this benchmark its fields keep their default values, so a zero here can also
        // mean that the benchmark did not run.
        if (random != null)
        {
            s.random_orders_issued = random.OrdersIssued;
            s.random_order_rejections = random.OrderRejections;
            s.random_targets_reached = random.TargetsReached;
            s.corner_orders_issued = random.CornerOrdersIssued;
            s.corner_targets_reached = random.CornerTargetsReached;
            s.random_average_distance = random.AverageDistanceToAssignedTarget();
        }
        if (slots != null)
        {
            s.slot_orders_issued = slots.OrdersIssued;
            s.slot_order_rejections = slots.OrderRejections;
            s.slot_targets_issued = slots.TargetsIssued;
            s.slot_targets_reached = slots.TargetsReached;
            s.slot_slots_reached = slots.SlotsReached;
        }
        s.movement_candidate_checks = world.MovementCandidateChecks;
        s.movement_broadphase_candidates = world.MovementBroadPhaseCandidates;
        s.movement_full_scan_candidates = world.MovementFullScanCandidates;
        s.direct_path_shortcuts = world.DirectPathShortcuts;
        s.movement_repaths = world.MovementRepaths;
        s.traffic_density_samples = world.TrafficDensitySamples;
        s.movement_slot_assignments = world.MovementSlotAssignments;
        s.movement_slot_conflicts = world.MovementSlotConflicts;
        s.movement_slot_plans = world.MovementSlotPlans;
        // The same balance check as for the enemy, but from the starting credits this world holds.
        s.economy_conserved = player.credits == world.StartingCredits + player.gathered - player.spent;
        s.enemy_hidden_initially = initialHidden;
        s.mission_one = world.MissionOne;
        // Falls back to 0 when the lookup finds no such building for team 0.
        s.player_hq_hp = world.Building(0, DefinitionIds.Hq) is { } hq ? hq.hp : 0f;
        return s;
    }

    /// <summary>One pass over the living entities: their states and the counts taken from them.</summary>
    void CountEntities(World world, TankCombat70v70Test.SetupResult? tanks)
    {
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive) continue;
            // Only entities with a recorded start position can count as moved, and the distance
            // must exceed 1: exactly 1 does not count, 1.1 does.
            if (tanks != null && tanks.InitialPositions.TryGetValue(e.id, out Point start)
                && Point.Distance(e.position, start) > 1f)
                moved_units++;
            if (e.definition.id == DefinitionIds.Ranger)
            {
                if (e.team == 0) player_tanks++;
                else enemy_tanks++;
            }
            entities.Add(EntityState.Of(e));
            // Waiting figures cover ground units only; buildings and aircraft would distort the
            // maximum and the stuck counts.
            if (!e.definition.Building && !e.definition.airborne)
            {
                max_ground_wait_ticks = Math.Max(max_ground_wait_ticks, e.maxWaitTicks);
                // The threshold is inclusive and tests the unit's longest wait, so a unit that
                // waited that long once still counts after it moves on.
                if (e.maxWaitTicks >= World.TrafficStuckThresholdTicks)
                {
                    traffic_stuck_units++;
                    if (e.team == 0) player_traffic_stuck_units++;
                    else enemy_traffic_stuck_units++;
                }
            }
            if (e.team == 0 && e.definition.Building) player_buildings++;
            if (e.team == 1)
            {
                // Each living team 1 entity, buildings included, lands in exactly one of the two
                // counts, so their sum is the living enemy total.
                if (world.CanSee(0, e.position)) visible_enemies++;
                else unseen_enemies++;
            }
        }
    }

    static int RememberedEnemyBuildings(World world)
    {
        int n = 0;
        foreach (Entity e in world.Entities)
        {
            // Alive is not tested, so a dead building still in the list counts as long as team 0
            // knows it and cannot see its position. One in view is left out, being seen and not
            // remembered.
            if (e.team != 0 && e.definition.Building && world.IsKnown(0, e) && !world.CanSee(0, e.position)) n++;
        }
        return n;
    }
}
