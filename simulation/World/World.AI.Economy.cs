/*
 * Chooses what team 1 builds, researches and trains in one economy pass. Urgent needs are tested
 * first, and a missing turret under danger or too few resource hubs ends the pass before anything
 * else is considered. Otherwise AIDecide picks at most one construction or research, and AIProduce
 * then runs whether or not that decision led to an order. The steps share AIPlan, where a later
 * step overwrites the text of an earlier one.
 */
namespace Corvel.Simulation;

// Enemy AI, standard battle: one construction or research decision per pass, then production.
public sealed partial class World
{
    /// <summary>Ring radii and directions of the emergency turret search around a threat.</summary>
    static readonly int[] AIEmergencyTurretRadii = { 6, 8, 10, 12, 14 };
    /// <summary>
    /// Tied to the angle step of PI / 8 in AITryFirstTurretSite: 16 steps make exactly one full
    /// circle, so changing one requires changing the other.
    /// </summary>
    const int AIEmergencyTurretDirections = 16;

    /// <summary>
    /// Reused between passes to avoid a new list each time; AIProduce clears it before and after
    /// use, so it keeps no entities alive between passes.
    /// </summary>
    readonly List<Entity> aiProductionScratch = new();

    /// <summary>One economy pass of the standard battle (the first mission has its own plan).</summary>
    internal void AIEconomy(Entity hq, bool danger)
    {
        if (MissionOne)
        {
            AIEconomyMissionOne(hq);
            return;
        }
        // Both totals are taken once, before any order of this pass. Missile trucks are left out
        // of ground and helicopters out of air, so neither moves the thresholds below.
        int ground = Count(1, DefinitionIds.Ranger) + Count(1, DefinitionIds.Bulwark);
        int air = Count(1, DefinitionIds.Fighter) + Count(1, DefinitionIds.Bomber);

        if (danger && Count(1, DefinitionIds.Turret) == 0)
        {
            AIPlan = "Defend base";
            // Sites near a visible threat are tried first, and the general placement only when
            // none succeeds. The pass ends either way, so nothing is trained while danger finds no
            // turret.
            if (!AIBuildEmergencyTurret()) AIBuild(hq, DefinitionIds.Turret);
            return;
        }

        // Unlike the other urgent steps, a failed rebuild falls through to the rest of the pass.
        if (aiLostBuildings.Contains(DefinitionIds.Foundry) && Count(1, DefinitionIds.Foundry) == 0 && Planned(DefinitionIds.Foundry) == 0)
        {
            AIPlan = "Rebuild tank factory";
            if (AIBuild(hq, DefinitionIds.Foundry)) return;
        }

        if (ResourceHubs(1, false) < 2)
        {
            AIPlan = "Expand alloy economy";
            // The pass ends even when the hub limit prevents a new order, so production waits
            // until the first count reaches two.
            if (ResourceHubs(1, true) <= MaxResourceHubs - 1) AIBuild(hq, DefinitionIds.ResourceHub);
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
        // Tries the inner ring first. Around (50, 50), radius 6 starts at (56, 50) and reaches
        // about (50, 56) at k = 4. The first site that passes both tests ends the search with the
        // result of Apply, even if that is false.
        foreach (int r in AIEmergencyTurretRadii)
        {
            for (int k = 0; k < AIEmergencyTurretDirections; k++)
            {
                double theta = k * Math.PI / 8.0;
                var candidate = new Point(
                    (float)(around.x + r * Math.Cos(theta)),
                    (float)(around.z + r * Math.Sin(theta)));
                if (!AISiteInside(candidate)) continue;
                if (!CanPlace(1, DefinitionIds.Turret, candidate, out _, validateTopology: true)) continue;
                Order build = AICommand(OrderActions.Build);
                build.kind = DefinitionIds.Turret;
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
        bool airfieldReady = Building(1, DefinitionIds.Airfield) != null;
        bool relayReady = Building(1, DefinitionIds.Relay) != null;
        string? build = null;
        // The order of this chain is the build priority: only the first matching rule acts. One
        // airfield leads to the first aircraft factory, then airfields up to five, then factories
        // up to three. A research rule that matches holds back all the rules below it until its
        // flag is set.
        if (Count(1, DefinitionIds.Foundry) == 0) build = DefinitionIds.Foundry;
        else if (Count(1, DefinitionIds.Relay) == 0) build = DefinitionIds.Relay;
        else if (!enemy.aviationTech)
        {
            AIResearch(ResearchAviation, "Research aviation doctrine");
            return;
        }
        else if (Count(1, DefinitionIds.ConstructionYard) == 0) build = DefinitionIds.ConstructionYard;
        else if (Count(1, DefinitionIds.Airfield) < 1) build = DefinitionIds.Airfield;
        else if (airfieldReady && Count(1, DefinitionIds.AircraftFactory) < 1) build = DefinitionIds.AircraftFactory;
        else if (Count(1, DefinitionIds.Airfield) < 5) build = DefinitionIds.Airfield;
        else if (airfieldReady && Count(1, DefinitionIds.AircraftFactory) < 3) build = DefinitionIds.AircraftFactory;
        else if (danger && Count(1, DefinitionIds.Turret) < 5) build = DefinitionIds.Turret;
        else if (ground >= 4 && Count(1, DefinitionIds.MissileFactory) == 0) build = DefinitionIds.MissileFactory;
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
        else if (air >= 16 && Count(1, DefinitionIds.MissileFactory) < 2) build = DefinitionIds.MissileFactory;
        else if (air >= 16 && enemy.heavyArmorTech && Count(1, DefinitionIds.Foundry) < 3) build = DefinitionIds.Foundry;
        else if (Count(1, DefinitionIds.Turret) < 7) build = DefinitionIds.Turret;
        else if (Planned(DefinitionIds.Fighter) + Planned(DefinitionIds.Bomber) >= 8 && Count(1, DefinitionIds.Airfield) <= 7) build = DefinitionIds.Airfield;

        // When no rule applies, nothing is ordered and AIPlan keeps its earlier text.
        if (build != null) AIPlanAndBuild(hq, "Build " + build, build);
    }

    /// <summary>Sets the plan and buys the research once the enemy can afford it.</summary>
    void AIResearch(string research, string plan)
    {
        AIPlan = plan;
        // Too few credits means no order, but the caller still returns, so no lower rule spends
        // them on a building in this decision.
        if (Teams[1].credits < ResearchCost(research)) return;
        Order upgrade = AICommand(OrderActions.Upgrade);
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

        Entity? airFactory = Building(1, DefinitionIds.AircraftFactory);
        // The aircraft cap grows with the ground force: after the first wave, 40 ground units give
        // max(16, 20) = 20, while 10 leave it at 16. Visible enemy aircraft bypass the cap.
        int cap = Waves == 0 ? 8 : 16;
        if (airFactory != null && airFactory.queued.Length == 0 && HasHangarCapacity(1) && enemy.aviationTech)
        {
            string? kind;
            int fighters = Planned(DefinitionIds.Fighter);
            int bombers = Planned(DefinitionIds.Bomber);
            if (visibleAir > 0) kind = DefinitionIds.Fighter;
            else if (fighters + bombers >= Math.Max(cap, ground / 2)) kind = null;
            else kind = fighters <= bombers ? DefinitionIds.Fighter : DefinitionIds.Bomber;
            if (kind != null)
            {
                AIPlan = "Prepare air strike";
                AITrain(airFactory, kind, 1, false);
            }
        }

        // Training orders are issued inside the loop, so it walks a copy that stays unaffected by
        // any change to Entities.
        List<Entity> snapshot = aiProductionScratch;
        snapshot.Clear();
        snapshot.AddRange(Entities);
        foreach (Entity it in snapshot)
        {
            if (!it.Alive || it.team != 1) continue;
            switch (it.definition.id)
            {
                case DefinitionIds.Foundry:
                {
                    // Integer division: 30 ground units under danger give max(4, 10 + 2) = 12
                    // Bulwarks, and 6 without danger give the minimum of 4. Once that many are
                    // planned, the foundry trains Rangers.
                    int heavy = Math.Max(4, ground / 3 + (danger ? 2 : 0));
                    string kind = enemy.heavyArmorTech && Planned(DefinitionIds.Bulwark) < heavy ? DefinitionIds.Bulwark : DefinitionIds.Ranger;
                    AITrain(it, kind, 1, false);
                    break;
                }
                case DefinitionIds.MissileFactory:
                    // The minimum of 8 holds up to 17 ground units; 30 raise the limit to 13.
                    if (Planned(DefinitionIds.MissileTruck) < Math.Max(8, ground / 3 + 3)) AITrain(it, DefinitionIds.MissileTruck, 1, false);
                    break;
                case DefinitionIds.AircraftFactory:
                {
                    string kind;
                    if (!enemy.aviationTech) kind = DefinitionIds.Helicopter;
                    else if (visibleAir > 0) kind = DefinitionIds.Fighter;
                    else kind = Planned(DefinitionIds.Fighter) > Planned(DefinitionIds.Bomber) ? DefinitionIds.Bomber : DefinitionIds.Fighter;
                    // Helicopters are the fallback only if the first order fails for want of
                    // hangar room, and only while at most four are planned.
                    if (!AITrain(it, kind, 1, false) && !HasHangarCapacity(1) && Planned(DefinitionIds.Helicopter) <= 4)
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
