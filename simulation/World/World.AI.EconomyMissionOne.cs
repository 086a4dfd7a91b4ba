/*
 * Runs one economy pass for team 1 as a ladder of rules: hubs, relay, research, one of each
 * facility, then expansion by planned unit counts. The step reached is not stored; each pass tests
 * the world again from the top. A rule that applies makes one request, ignores its result and ends
 * the pass, so an unmet rule holds back those below it. Only when none applies does AIMobilize
 * offer work to idle factories, and AITrain can still refuse for credits, research, population or
 * hangar room.
 */
namespace Corvel.Simulation;

// Enemy AI, first mission: a fixed build-up, then every idle factory mobilises on AUTO.
public sealed partial class World
{
    static readonly string[] AIMissionOneAircraftCycle = { "fighter", "fighter", "bomber", "helicopter" };
    static readonly (string research, string plan)[] AIMissionOneResearch =
    {
        (ResearchAviation, "Research aviation doctrine"),
        (ResearchHeavyArmor, "Research heavy armor"),
        (ResearchWeapons, "Research weapons"),
    };
    /// <summary>One of each, in this order, before the build-up goes on.</summary>
    static readonly (string kind, string plan)[] AIMissionOneFacilities =
    {
        ("airfield", "Build airfield"),
        ("aircraft_factory", "Build aircraft factory"),
        ("foundry", "Build tank factory"),
        ("missile_factory", "Build missile factory"),
    };

    /// <summary>One economy pass of the first mission: the first rule that applies, then the pass ends.</summary>
    public void AIEconomyMissionOne(Entity hq)
    {
        if (ResourceHubs(1, true) <= 2)
        {
            AIPlanAndBuild(hq, "Build alloy economy", "resource_hub");
            return;
        }
        if (Building(1, "relay") == null && Count(1, "relay") == 0)
        {
            AIPlanAndBuild(hq, "Build signal lab", "relay");
            return;
        }
        foreach ((string research, string plan) in AIMissionOneResearch)
        {
            if (HasResearch(1, research)) continue;
            AIResearch(research, plan);
            return;
        }
        foreach ((string kind, string plan) in AIMissionOneFacilities)
        {
            if (Count(1, kind) != 0) continue;
            AIPlanAndBuild(hq, plan, kind);
            return;
        }

        int air = Planned("fighter") + Planned("bomber") + Planned("helicopter");
        int ground = Planned("ranger") + Planned("bulwark") + Planned("missile_truck");
        // With fewer than 8 planned aircraft, mobilising waits until the airfield count reaches
        // three.
        if (air < 8 && Count(1, "airfield") <= 2)
        {
            AIPlanAndBuild(hq, "Expand air operations", "airfield");
            return;
        }
        if (air >= 8 && Count(1, "aircraft_factory") <= 1)
        {
            AIPlanAndBuild(hq, "Expand aircraft production", "aircraft_factory");
            return;
        }
        if (ground >= 8 && Count(1, "foundry") <= 1)
        {
            AIPlanAndBuild(hq, "Expand ground production", "foundry");
            return;
        }
        AIMobilize();
    }

    /// <summary>Every finished, idle enemy factory queues its kind on AUTO; aircraft factories take turns.</summary>
    void AIMobilize()
    {
        // Orders go out inside the loop, so it walks a copy: a change to Entities during the
        // foreach would throw.
        List<Entity> snapshot = aiProductionScratch;
        snapshot.Clear();
        snapshot.AddRange(Entities);
        int aircraftFactories = 0;
        foreach (Entity it in snapshot)
        {
            // Skipping busy factories here also keeps them from using up a turn in the aircraft
            // cycle.
            if (!it.Ready || it.team != 1 || it.queued.Length != 0) continue;
            switch (it.definition.id)
            {
                case "aircraft_factory":
                    // The turn restarts at zero each pass and advances even if the order is
                    // refused: two idle factories both ask for a fighter, a third for a bomber.
                    AITrain(it, AIMissionOneAircraftCycle[aircraftFactories % AIMissionOneAircraftCycle.Length], 1, true);
                    aircraftFactories++;
                    break;
                case "foundry":
                    // Integer division: 12 planned rangers give a threshold of 4, so a bulwark is
                    // chosen at 3 and a ranger at 4. Below 12 rangers the floor of 3 holds.
                    AITrain(it, Planned("bulwark") < Math.Max(3, Planned("ranger") / 3) ? "bulwark" : "ranger", 1, true);
                    break;
                case "missile_factory":
                    AITrain(it, "missile_truck", 1, true);
                    break;
            }
        }
        snapshot.Clear();
        AIPlan = "Mobilize mixed army";
    }

    void AIPlanAndBuild(Entity hq, string plan, string kind)
    {
        // Set before the order, so the plan text stands even when AIBuild returns false.
        AIPlan = plan;
        AIBuild(hq, kind);
    }
}
