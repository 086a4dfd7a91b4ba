/*
 * Runs the enemy's economy in the first mission, reached when AIEconomy finds world.MissionOne
 * set. A pass walks a ladder of rules and ends at the first unmet one, even if its build or
 * research could not be started, so an unaffordable step holds back the later ones until a later
 * pass succeeds. Only when no rule applies does AIMobilize queue units. That method shares
 * aiProductionScratch with AIProduce and empties it afterwards.
 */
namespace Corvel.Simulation;

// Enemy AI, first mission: a fixed build-up, then every idle factory mobilises on AUTO.
internal sealed partial class EnemyAI
{
    /// <summary>
    /// Fighter stands twice, so four successive picks give two fighters, a bomber and a helicopter.
    /// </summary>
    static readonly string[] AIMissionOneAircraftCycle = { DefinitionIds.Fighter, DefinitionIds.Fighter, DefinitionIds.Bomber, DefinitionIds.Helicopter };
    static readonly (string research, string plan)[] AIMissionOneResearch =
    {
        (World.ResearchAviation, "Research aviation doctrine"),
        (World.ResearchHeavyArmor, "Research heavy armor"),
        (World.ResearchWeapons, "Research weapons"),
    };
    /// <summary>One of each, in this order, before the build-up goes on.</summary>
    static readonly (string kind, string plan)[] AIMissionOneFacilities =
    {
        (DefinitionIds.Airfield, "Build airfield"),
        (DefinitionIds.AircraftFactory, "Build aircraft factory"),
        (DefinitionIds.Foundry, "Build tank factory"),
        (DefinitionIds.MissileFactory, "Build missile factory"),
    };

    /// <summary>One economy pass of the first mission: the first rule that applies, then the pass ends.</summary>
    internal void AIEconomyMissionOne(Entity hq)
    {
        if (world.ResourceHubs(1, true) <= 2)
        {
            AIPlanAndBuild(hq, "Build alloy economy", DefinitionIds.ResourceHub);
            return;
        }
        if (world.Building(1, DefinitionIds.Relay) == null && world.Count(1, DefinitionIds.Relay) == 0)
        {
            AIPlanAndBuild(hq, "Build signal lab", DefinitionIds.Relay);
            return;
        }
        // Array order is purchase order: AIResearch may only set the plan when credits are short,
        // yet the pass still ends here.
        foreach ((string research, string plan) in AIMissionOneResearch)
        {
            if (world.HasResearch(1, research)) continue;
            AIResearch(research, plan);
            return;
        }
        // A kind whose count falls back to zero is caught here again, ahead of expansion and
        // mobilising.
        foreach ((string kind, string plan) in AIMissionOneFacilities)
        {
            if (world.Count(1, kind) != 0) continue;
            AIPlanAndBuild(hq, plan, kind);
            return;
        }

        int air = world.Planned(DefinitionIds.Fighter) + world.Planned(DefinitionIds.Bomber) + world.Planned(DefinitionIds.Helicopter);
        int ground = world.Planned(DefinitionIds.Ranger) + world.Planned(DefinitionIds.Bulwark) + world.Planned(DefinitionIds.MissileTruck);
        // Units are queued only by AIMobilize, so from air 0 the airfields first grow to three;
        // after that a low air total no longer blocks the rules below.
        if (air < 8 && world.Count(1, DefinitionIds.Airfield) <= 2)
        {
            AIPlanAndBuild(hq, "Expand air operations", DefinitionIds.Airfield);
            return;
        }
        if (air >= 8 && world.Count(1, DefinitionIds.AircraftFactory) <= 1)
        {
            AIPlanAndBuild(hq, "Expand aircraft production", DefinitionIds.AircraftFactory);
            return;
        }
        if (ground >= 8 && world.Count(1, DefinitionIds.Foundry) <= 1)
        {
            AIPlanAndBuild(hq, "Expand ground production", DefinitionIds.Foundry);
            return;
        }
        AIMobilize();
    }

    /// <summary>Every finished, idle enemy factory queues its kind on AUTO; aircraft factories take turns.</summary>
    void AIMobilize()
    {
        // Walks a copy, so the loop does not depend on world.Entities staying unchanged while
        // AITrain runs.
        List<Entity> snapshot = aiProductionScratch;
        snapshot.Clear();
        snapshot.AddRange(world.Entities);
        int aircraftFactories = 0;
        foreach (Entity it in snapshot)
        {
            if (!it.Ready || it.team != 1 || it.queued.Length != 0) continue;
            switch (it.definition.id)
            {
                case DefinitionIds.AircraftFactory:
                    // The counter restarts each pass and counts only idle aircraft factories; a
                    // fifth one wraps round to the first entry.
                    AITrain(it, AIMissionOneAircraftCycle[aircraftFactories % AIMissionOneAircraftCycle.Length], 1, true);
                    aircraftFactories++;
                    break;
                case DefinitionIds.Foundry:
                    // Integer division with a floor of 3: 12 planned Rangers give a limit of 4, so
                    // 3 planned Bulwarks bring another Bulwark and 4 bring a Ranger.
                    AITrain(it, world.Planned(DefinitionIds.Bulwark) < Math.Max(3, world.Planned(DefinitionIds.Ranger) / 3) ? DefinitionIds.Bulwark : DefinitionIds.Ranger, 1, true);
                    break;
                case DefinitionIds.MissileFactory:
                    AITrain(it, DefinitionIds.MissileTruck, 1, true);
                    break;
            }
        }
        snapshot.Clear();
        world.AIPlan = "Mobilize mixed army";
    }

    /// <summary>
    /// AIBuild's result is dropped, so the plan text stands even when no structure was started.
    /// </summary>
    void AIPlanAndBuild(Entity hq, string plan, string kind)
    {
        world.AIPlan = plan;
        AIBuild(hq, kind);
    }
}
