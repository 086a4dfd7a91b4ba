namespace Corvel.Simulation;

// Enemy AI, standard battle: one construction or research decision per pass, then production.
public sealed partial class World
{
    /// <summary>Ring radii and directions of the emergency turret search around a threat.</summary>
    static readonly int[] AIEmergencyTurretRadii = { 6, 8, 10, 12, 14 };
    const int AIEmergencyTurretDirections = 16;

    readonly List<Entity> aiProductionScratch = new();

    /// <summary>One economy pass of the standard battle (the first mission has its own plan).</summary>
    public void AIEconomy(Entity hq, bool danger)
    {
        if (MissionOne)
        {
            AIEconomyMissionOne(hq);
            return;
        }
        int ground = Count(1, "ranger") + Count(1, "bulwark");
        int air = Count(1, "fighter") + Count(1, "bomber");

        if (danger && Count(1, "turret") == 0)
        {
            AIPlan = "Defend base";
            if (!AIBuildEmergencyTurret()) AIBuild(hq, "turret");
            return;
        }

        if (aiLostBuildings.Contains("foundry") && Count(1, "foundry") == 0 && Planned("foundry") == 0)
        {
            AIPlan = "Rebuild tank factory";
            if (AIBuild(hq, "foundry")) return;
        }

        if (ResourceHubs(1, false) < 2)
        {
            AIPlan = "Expand alloy economy";
            if (ResourceHubs(1, true) <= MaxResourceHubs - 1) AIBuild(hq, "resource_hub");
            return;
        }

        AIDecide(hq, danger, ground, air);
        AIProduce(danger, ground);
    }

    /// <summary>A turret on a ring around each visible armed player entity; true when one was ordered.</summary>
    bool AIBuildEmergencyTurret()
    {
        foreach (Entity threat in Entities)
        {
            if (!threat.Alive || threat.team != 0 || threat.definition.damage < 1 || !CanSee(1, threat.position)) continue;
            if (AITryFirstTurretSite(threat.position)) return true;
        }
        return false;
    }

    /// <summary>Orders a turret at the first site around the point that passes the placement test.</summary>
    bool AITryFirstTurretSite(Point around)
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
                if (!CanPlace(1, "turret", candidate, out _, validateTopology: true)) continue;
                Order build = AICommand("build");
                build.kind = "turret";
                build.x = candidate.x;
                build.z = candidate.z;
                return Apply(build);
            }
        }
        return false;
    }

    /// <summary>The first rule of the standard plan that applies: one construction or research decision.</summary>
    void AIDecide(Entity hq, bool danger, int ground, int air)
    {
        Faction enemy = Teams[1];
        bool airfieldReady = Building(1, "airfield") != null;
        bool relayReady = Building(1, "relay") != null;
        string? build = null;
        if (Count(1, "foundry") == 0) build = "foundry";
        else if (Count(1, "relay") == 0) build = "relay";
        else if (!enemy.aviationTech)
        {
            AIResearch(ResearchAviation, "Research aviation doctrine");
            return;
        }
        else if (Count(1, "construction_yard") == 0) build = "construction_yard";
        else if (Count(1, "airfield") < 1) build = "airfield";
        else if (airfieldReady && Count(1, "aircraft_factory") < 1) build = "aircraft_factory";
        else if (Count(1, "airfield") < 5) build = "airfield";
        else if (airfieldReady && Count(1, "aircraft_factory") < 3) build = "aircraft_factory";
        else if (danger && Count(1, "turret") < 5) build = "turret";
        else if (ground >= 4 && Count(1, "missile_factory") == 0) build = "missile_factory";
        else if (relayReady && !enemy.weaponsTech)
        {
            AIResearch(ResearchWeapons, "Research weapon technology");
            return;
        }
        else if (relayReady && !enemy.heavyArmorTech)
        {
            AIResearch(ResearchHeavyArmor, "Research heavy armor");
            return;
        }
        else if (air >= 16 && Count(1, "missile_factory") < 2) build = "missile_factory";
        else if (air >= 16 && enemy.heavyArmorTech && Count(1, "foundry") < 3) build = "foundry";
        else if (Count(1, "turret") < 7) build = "turret";
        else if (Planned("fighter") + Planned("bomber") >= 8 && Count(1, "airfield") <= 7) build = "airfield";

        if (build != null) AIPlanAndBuild(hq, "Build " + build, build);
    }

    /// <summary>Sets the plan and buys the research once the enemy can afford it.</summary>
    void AIResearch(string research, string plan)
    {
        AIPlan = plan;
        if (Teams[1].credits < ResearchCost(research)) return;
        Order upgrade = AICommand("upgrade");
        upgrade.kind = research;
        AIOrder(upgrade);
    }

    /// <summary>Production after the decision: an air strike, then every factory in list order.</summary>
    void AIProduce(bool danger, int ground)
    {
        Faction enemy = Teams[1];
        int visibleAir = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == 0 && e.definition.airborne && CanSee(1, e.position)) visibleAir++;
        }

        Entity? airFactory = Building(1, "aircraft_factory");
        int cap = Waves == 0 ? 8 : 16;
        if (airFactory != null && airFactory.queued.Length == 0 && HasHangarCapacity(1) && enemy.aviationTech)
        {
            string? kind;
            int fighters = Planned("fighter");
            int bombers = Planned("bomber");
            if (visibleAir > 0) kind = "fighter";
            else if (fighters + bombers >= Math.Max(cap, ground / 2)) kind = null;
            else kind = fighters <= bombers ? "fighter" : "bomber";
            if (kind != null)
            {
                AIPlan = "Prepare air strike";
                AITrain(airFactory, kind, 1, false);
            }
        }

        List<Entity> snapshot = aiProductionScratch;
        snapshot.Clear();
        snapshot.AddRange(Entities);
        foreach (Entity it in snapshot)
        {
            if (!it.Alive || it.team != 1) continue;
            switch (it.definition.id)
            {
                case "foundry":
                {
                    int heavy = Math.Max(4, ground / 3 + (danger ? 2 : 0));
                    string kind = enemy.heavyArmorTech && Planned("bulwark") < heavy ? "bulwark" : "ranger";
                    AITrain(it, kind, 1, false);
                    break;
                }
                case "missile_factory":
                    if (Planned("missile_truck") < Math.Max(8, ground / 3 + 3)) AITrain(it, "missile_truck", 1, false);
                    break;
                case "aircraft_factory":
                {
                    string kind;
                    if (!enemy.aviationTech) kind = "helicopter";
                    else if (visibleAir > 0) kind = "fighter";
                    else kind = Planned("fighter") > Planned("bomber") ? "bomber" : "fighter";
                    if (!AITrain(it, kind, 1, false) && !HasHangarCapacity(1) && Planned("helicopter") <= 4)
                    {
                        AITrain(it, "helicopter", 1, false);
                    }
                    break;
                }
            }
        }
        snapshot.Clear();
    }
}
