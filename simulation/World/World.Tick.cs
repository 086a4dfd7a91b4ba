using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

// The tick: phase order, per-entity update, helicopter healing, collision audit, pruning.
public sealed partial class World
{
    const float RepairPulseSeconds = 0.5f;
    const int RepairPulseHp = 6;
    const int RepairPulseCost = 1;
    const int HelicopterHealInterval = 10;
    const int HelicopterHealHp = 8;
    const float HelicopterHealRange = 7f;
    /// <summary>Ticks between the fog-of-war updates: the sides' sight is recomputed on every tick that is a multiple of it.</summary>
    public const int FogInterval = 5;

    static readonly Predicate<Entity> IsDead = e => !e.Alive;

    /// <summary>Advances the match by one step of <see cref="Step"/> seconds.</summary>
    // The tick and its once-a-tick passes over all entities are compiled optimised at once: called once a
    // tick, they would run unoptimised for the first part of a match.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update()
    {
        Events.Clear();
        if (Winner >= 0) return;
        Tick++;
        AccrueIncome();
        foreach (Entity e in Entities)
        {
            e.previousPosition = e.position;
            e.previousHeight = e.height;
            e.previousHeading = e.heading;
        }
        RebuildUnitGrid();
        UpdateProjectiles(Step);
        if (Tick % FogInterval == 0) Reveal();
        if (AI) UpdateAI();
        if (ForceTargetScanTest)
        {
            ResetForcedTargetScanFixture();
            if (UseParallelTargetScanTest) ApplyParallelTargetScan();
        }

        // Units produced during the loop are appended and first act in the next tick.
        int n = Entities.Count;
        if (UseParallelMovementTest) PrepareParallelMovement(Step);
        // Failing searches of the units' turns may leave their work owed; it runs once all have had their turn.
        mayOweSearches = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Entity e = Entities[i];
                if (e.Alive) UpdateEntity(e);
            }
        }
        finally
        {
            mayOweSearches = false;
            RunOwedSearches();
        }

        if (Tick % HelicopterHealInterval == 0) HealHelicopters();
        RebuildUnitGrid();
        AuditCollisions();
        if (Tick % DeadEntityCleanupIntervalTicks == 0) PruneDeadEntities();
    }

    /// <summary>The per-entity update of one living entity; each early return ends its update for this tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void UpdateEntity(Entity e)
    {
        Definition d = e.definition;
        if (!d.Building)
        {
            Point p = ClampMovementPoint(e, e.position);
            if (Point.Distance(p, e.position) > 0.01f)
            {
                e.position = p;
                e.previousPosition = p;
                e.destination = p;
                e.orderDestination = p;
                e.path.Clear();
                e.pathIndex = 0;
                e.moving = false;
                e.waitTicks = 0;
            }
        }

        if (e.buildRemaining > 0f)
        {
            e.buildRemaining -= Step;
            if (e.buildRemaining <= 0f) Teams[e.team].constructed++;
            return;
        }

        if (e.repairing) RepairStep(e);

        e.cooldown -= Step;
        e.repathClock -= Step;
        e.salvoClock -= Step;

        if (e.queued.Length > 0 && !UpdateProduction(e)) return;

        if (d.airborne)
        {
            if (!FreezeAircraftSimulationTest) UpdateAircraft(e, Step);
            return;
        }
        if (!CombatStep(e) || d.Building) return;
        MovementStep(e);
    }

    /// <summary>A repairing structure restores 6 hp for 1 alloy every 0.5 s until full or out of alloy.</summary>
    void RepairStep(Entity e)
    {
        int full = e.definition.hp;
        if (e.hp >= full)
        {
            e.hp = full;
            e.repairing = false;
            e.repairClock = 0f;
            return;
        }
        e.repairClock += Step;
        if (e.repairClock < RepairPulseSeconds) return;
        if (Spend(e.team, RepairPulseCost))
        {
            e.hp = Math.Min(full, e.hp + RepairPulseHp);
            e.repairClock -= RepairPulseSeconds;
        }
        else
        {
            e.repairing = false;
            e.repairClock = 0f;
        }
    }

    /// <summary>The movement step of a ground unit: artillery bracing, deployed launchers staying put, travel, arrival.</summary>
    void MovementStep(Entity e)
    {
        bool pathLeft = e.pathIndex < e.path.Count;
        if (IsArtillery(e))
        {
            if (pathLeft && (e.deployed || e.deploymentClock > 0f))
            {
                ResetLauncherDeployment(e);
                return;
            }
            if (!pathLeft && e.stabilizerMode == 0 && e.order is OrderStates.Idle or OrderStates.Stop && !e.deployed)
            {
                e.deploymentClock += Step;
                if (e.deploymentClock + 0.0001f >= DeploymentDuration(e))
                {
                    e.deploymentClock = 0f;
                    e.deployed = true;
                }
            }
        }

        if (UsesDeployment(e) && (e.deployed || e.deploymentClock > 0f) && !e.forcedMove)
        {
            e.moving = false;
            e.path.Clear();
            e.pathIndex = 0;
            e.destination = e.position;
            e.orderDestination = e.position;
        }
        else if (!e.holdPosition && !(UseParallelMovementTest && ApplyParallelMovement(e)))
        {
            Travel(e, Step);
        }

        if (e.pathIndex >= e.path.Count && e.order == OrderStates.Move && AtMovementDestination(e))
        {
            e.order = OrderStates.Idle;
            e.forcedMove = false;
        }
    }

    /// <summary>Every helicopter at rest near one of its side's ready airfields is healed by the first such airfield.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void HealHelicopters()
    {
        foreach (Entity h in Entities)
        {
            Definition d = h.definition;
            if (!h.Alive || !d.airborne || d.fixedWing || h.order is OrderStates.Attack or OrderStates.AttackMove) continue;
            if (!AtFlightDestination(h)) continue;
            foreach (Entity field in Entities)
            {
                if (field.team != h.team || !field.Ready || field.definition.id != DefinitionIds.Airfield) continue;
                if (Point.Distance(field.position, h.position) > HelicopterHealRange) continue;
                h.hp = Math.Min(d.hp, h.hp + HelicopterHealHp);
                break;
            }
        }
    }

    /// <summary>Counts units standing on closed cells and overlapping pairs; changes no entity.</summary>
    /// <remarks>
    /// Pairs are tested from the unit with the lower id, over the buckets around it in the neighbour query's
    /// order, so the first overlap recorded is the one that query order meets first. An aircraft with a
    /// positive id has no pair to test: aircraft in free flight pass each other and ground units are on
    /// another layer.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AuditCollisions()
    {
        foreach (Entity e in Entities)
        {
            if (!e.Alive || e.definition.Building) continue;
            if (!NavigationFor(e).Open(e.position)) RecordCollision(e.id, 0);
            float radius = BodyRadius(e);
            if (e.definition.airborne && e.id > 0) continue;
            var box = NearbyBuckets(e.position, radius + 3.25f);
            for (int cz = box.z0; cz <= box.z1; cz++)
            {
                for (int cx = box.x0; cx <= box.x1; cx++) AuditBucket(e, radius, unitGrid[UnitGridIndex(cx, cz)]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AuditBucket(Entity e, float radius, List<Entity> bucket)
    {
        foreach (Entity o in CollectionsMarshal.AsSpan(bucket))
        {
            if (o.id <= e.id || !o.Alive || o.definition.Building) continue;
            if (FreeFlightTraffic(e, o) || !SameLayer(e, o)) continue;
            if (HasDedicatedLandingStand(e, o) || HasDedicatedLandingStand(o, e)) continue;
            if (Point.Distance(e.position, o.position) < radius + BodyRadius(o) - 0.001f) RecordCollision(e.id, o.id);
        }
    }

    void RecordCollision(int a, int b)
    {
        CollisionViolations++;
        if (FirstCollisionTick >= 0) return;
        FirstCollisionTick = Tick;
        FirstCollisionA = a;
        FirstCollisionB = b;
    }

    /// <summary>Removes dead entities; ids are never reused, so ids held elsewhere stop resolving.</summary>
    internal void PruneDeadEntities()
    {
        for (int i = Entities.Count - 1; i >= 0; i--)
        {
            Entity e = Entities[i];
            if (e.Alive || !e.definition.Building) continue;
            ForgetKnownStructure(e.id);
            if (e.team == 1) enemyAI.NoteLostStructure(e.definition.id);
        }
        Entities.RemoveAll(IsDead);
    }
}
