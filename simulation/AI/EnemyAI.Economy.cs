namespace Corvel.Simulation;

// Enemy AI, standard battle: one construction or research decision per pass, then production.
internal sealed partial class EnemyAI
{
    /// <summary>Ring radii and directions of the emergency turret search around a threat.</summary>
    static readonly int[] AIEmergencyTurretRadii = { 6, 8, 10, 12, 14 };
    const int AIEmergencyTurretDirections = 16;

    readonly List<Entity> aiProductionScratch = new();

    /// <summary>One economy pass of the standard battle (the first mission has its own plan).</summary>
    internal void AIEconomy(Entity hq, bool danger)
    {
        if (world.MissionOne)
        {
            AIEconomyMissionOne(hq);
            return;
        }
        int ground = world.Count(1, DefinitionIds.Ranger) + world.Count(1, DefinitionIds.Bulwark);
        int air = world.Count(1, DefinitionIds.Fighter) + world.Count(1, DefinitionIds.Bomber);

        if (danger && world.Count(1, DefinitionIds.Turret) == 0)
        {
            world.AIPlan = "Defend base";
            if (!AIBuildEmergencyTurret()) AIBuild(hq, DefinitionIds.Turret);
            return;
        }

        if (aiLostBuildings.Contains(DefinitionIds.Foundry) && world.Count(1, DefinitionIds.Foundry) == 0 && world.Planned(DefinitionIds.Foundry) == 0)
        {
            world.AIPlan = "Rebuild tank factory";
            if (AIBuild(hq, DefinitionIds.Foundry)) return;
        }

        if (world.ResourceHubs(1, false) < 2)
        {
            world.AIPlan = "Expand alloy economy";
            if (world.ResourceHubs(1, true) <= World.MaxResourceHubs - 1) AIBuild(hq, DefinitionIds.ResourceHub);
            return;
        }

        AIDecide(hq, danger, ground, air);
        AIProduce(danger, ground);
    }

    /// <summary>A turret on a ring around each visible armed player entity; true when one was ordered.</summary>
    bool AIBuildEmergencyTurret()
    {
        // Nothing changes the world until a turret is ordered, and a site out of construction range fails the
        // placement test anyway; so the ranges are read once, and a threat whose every site lies out of range is
        // passed over without testing them (a large army in sight would otherwise cost thousands of tests).
        List<(Point at, float range)> sources = aiAccessScratch;
        world.ConstructionAccessSources(1, sources);
        try
        {
            foreach (Entity threat in world.Entities)
            {
                if (!threat.Alive || threat.team != 0 || threat.definition.damage < 1 || !world.CanSee(1, threat.position)) continue;
                if (!AnySiteInRange(sources, threat.position)) continue;
                if (AITryFirstTurretSite(threat.position, sources)) return true;
            }
            return false;
        }
        finally
        {
            sources.Clear();
        }
    }

    readonly List<(Point at, float range)> aiAccessScratch = new();

    /// <summary>
    /// Whether some ring site around the point may lie within a construction range: the sites lie at most the
    /// largest ring radius from it (plus a margin far above the rounding of their coordinates).
    /// </summary>
    static bool AnySiteInRange(List<(Point at, float range)> sources, Point around)
    {
        float reach = AIEmergencyTurretRadii[^1] + 1f;
        foreach ((Point at, float range) in sources)
        {
            if (Point.Distance(at, around) <= range + reach) return true;
        }
        return false;
    }

    /// <summary>Orders a turret at the first site around the point that passes the placement test.</summary>
    bool AITryFirstTurretSite(Point around, List<(Point at, float range)> sources)
    {
        foreach (int r in AIEmergencyTurretRadii)
        {
            for (int k = 0; k < AIEmergencyTurretDirections; k++)
            {
                double theta = k * Math.PI / 8.0;
                var candidate = new Point(
                    (float)(around.x + r * Math.Cos(theta)),
                    (float)(around.z + r * Math.Sin(theta)));
                if (!AISiteInside(candidate)) continue;
                if (!World.HasConstructionAccess(sources, candidate)) continue;
                if (!world.CanPlace(1, DefinitionIds.Turret, candidate, out _, validateTopology: true)) continue;
                Order build = AICommand(OrderActions.Build);
                build.kind = DefinitionIds.Turret;
                build.x = candidate.x;
                build.z = candidate.z;
                return world.Apply(build);
            }
        }
        return false;
    }

    /// <summary>The first rule of the standard plan that applies: one construction or research decision.</summary>
    void AIDecide(Entity hq, bool danger, int ground, int air)
    {
        Faction enemy = world.Teams[1];
        bool airfieldReady = world.Building(1, DefinitionIds.Airfield) != null;
        bool relayReady = world.Building(1, DefinitionIds.Relay) != null;
        string? build = null;
        if (world.Count(1, DefinitionIds.Foundry) == 0) build = DefinitionIds.Foundry;
        else if (world.Count(1, DefinitionIds.Relay) == 0) build = DefinitionIds.Relay;
        else if (!enemy.aviationTech)
        {
            AIResearch(World.ResearchAviation, "Research aviation doctrine");
            return;
        }
        else if (world.Count(1, DefinitionIds.ConstructionYard) == 0) build = DefinitionIds.ConstructionYard;
        else if (world.Count(1, DefinitionIds.Airfield) < 1) build = DefinitionIds.Airfield;
        else if (airfieldReady && world.Count(1, DefinitionIds.AircraftFactory) < 1) build = DefinitionIds.AircraftFactory;
        else if (world.Count(1, DefinitionIds.Airfield) < 5) build = DefinitionIds.Airfield;
        else if (airfieldReady && world.Count(1, DefinitionIds.AircraftFactory) < 3) build = DefinitionIds.AircraftFactory;
        else if (danger && world.Count(1, DefinitionIds.Turret) < 5) build = DefinitionIds.Turret;
        else if (ground >= 4 && world.Count(1, DefinitionIds.MissileFactory) == 0) build = DefinitionIds.MissileFactory;
        else if (relayReady && !enemy.weaponsTech)
        {
            AIResearch(World.ResearchWeapons, "Research weapon technology");
            return;
        }
        else if (relayReady && !enemy.heavyArmorTech)
        {
            AIResearch(World.ResearchHeavyArmor, "Research heavy armor");
            return;
        }
        else if (air >= 16 && world.Count(1, DefinitionIds.MissileFactory) < 2) build = DefinitionIds.MissileFactory;
        else if (air >= 16 && enemy.heavyArmorTech && world.Count(1, DefinitionIds.Foundry) < 3) build = DefinitionIds.Foundry;
        else if (world.Count(1, DefinitionIds.Turret) < 7) build = DefinitionIds.Turret;
        else if (world.Planned(DefinitionIds.Fighter) + world.Planned(DefinitionIds.Bomber) >= 8 && world.Count(1, DefinitionIds.Airfield) <= 7) build = DefinitionIds.Airfield;

        if (build != null) AIPlanAndBuild(hq, "Build " + build, build);
    }

    /// <summary>Sets the plan and buys the research once the enemy can afford it.</summary>
    void AIResearch(string research, string plan)
    {
        world.AIPlan = plan;
        if (world.Teams[1].credits < World.ResearchCost(research)) return;
        Order upgrade = AICommand(OrderActions.Upgrade);
        upgrade.kind = research;
        world.AIOrder(upgrade);
    }

    /// <summary>Production after the decision: an air strike, then every factory in list order.</summary>
    void AIProduce(bool danger, int ground)
    {
        Faction enemy = world.Teams[1];
        int visibleAir = 0;
        foreach (Entity e in world.Entities)
        {
            if (e.Alive && e.team == 0 && e.definition.airborne && world.CanSee(1, e.position)) visibleAir++;
        }

        Entity? airFactory = world.Building(1, DefinitionIds.AircraftFactory);
        int cap = world.Waves == 0 ? 8 : 16;
        if (airFactory != null && airFactory.queued.Length == 0 && world.HasHangarCapacity(1) && enemy.aviationTech)
        {
            string? kind;
            int fighters = world.Planned(DefinitionIds.Fighter);
            int bombers = world.Planned(DefinitionIds.Bomber);
            if (visibleAir > 0) kind = DefinitionIds.Fighter;
            else if (fighters + bombers >= Math.Max(cap, ground / 2)) kind = null;
            else kind = fighters <= bombers ? DefinitionIds.Fighter : DefinitionIds.Bomber;
            if (kind != null)
            {
                world.AIPlan = "Prepare air strike";
                AITrain(airFactory, kind, 1, false);
            }
        }

        List<Entity> snapshot = aiProductionScratch;
        snapshot.Clear();
        snapshot.AddRange(world.Entities);
        foreach (Entity it in snapshot)
        {
            if (!it.Alive || it.team != 1) continue;
            switch (it.definition.id)
            {
                case DefinitionIds.Foundry:
                {
                    int heavy = Math.Max(4, ground / 3 + (danger ? 2 : 0));
                    string kind = enemy.heavyArmorTech && world.Planned(DefinitionIds.Bulwark) < heavy ? DefinitionIds.Bulwark : DefinitionIds.Ranger;
                    AITrain(it, kind, 1, false);
                    break;
                }
                case DefinitionIds.MissileFactory:
                    if (world.Planned(DefinitionIds.MissileTruck) < Math.Max(8, ground / 3 + 3)) AITrain(it, DefinitionIds.MissileTruck, 1, false);
                    break;
                case DefinitionIds.AircraftFactory:
                {
                    string kind;
                    if (!enemy.aviationTech) kind = DefinitionIds.Helicopter;
                    else if (visibleAir > 0) kind = DefinitionIds.Fighter;
                    else kind = world.Planned(DefinitionIds.Fighter) > world.Planned(DefinitionIds.Bomber) ? DefinitionIds.Bomber : DefinitionIds.Fighter;
                    if (!AITrain(it, kind, 1, false) && !world.HasHangarCapacity(1) && world.Planned(DefinitionIds.Helicopter) <= 4)
                    {
                        AITrain(it, DefinitionIds.Helicopter, 1, false);
                    }
                    break;
                }
            }
        }
        snapshot.Clear();
    }
}
