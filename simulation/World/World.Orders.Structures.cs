/*
 * Carries out the orders a faction gives through its structures. Apply picks the method, which
 * leaves through Deny when a condition fails and otherwise changes the entity or faction and ends
 * in Confirm. Train, CancelTrain and Demolish share the producer's queue fields: queued names the
 * kind in hand, while queueCount holds only the units waiting behind it.
 */
namespace Corvel.Simulation;

// Orders of both sides: structure actions (train, cancel_train, repair, rally, demolish) and
// faction actions (build, upgrade).
public sealed partial class World
{
    bool Train(Order command, Entity? producer)
    {
        Definition kind = Catalog.Get(command.kind!);
        int team = command.team;
        if (producer == null || producer.team != team || !producer.Ready) return Deny("Select a production structure.");
        if (kind.Building || !ResearchUnlocked(team, kind)) return Deny("Research the required technology to unlock this unit.");
        if (kind.producer != producer.definition.id) return Deny("Wrong production structure.");
        if (kind.airborne && Building(team, DefinitionIds.Airfield) == null) return Deny("Build an Airfield first.");
        if (kind.fixedWing && !HasHangarCapacity(team)) return Deny("Airfield full: build another Airfield (4 pads).");
        if (Count(team, null) >= MaxPopulation) return Deny("Field population limit reached.");
        // Zero or a negative quantity orders one unit, and 25 orders ten.
        int quantity = Mathx.Clamp(command.quantity, 1, 10);
        bool busy = producer.queued.Length > 0;
        if (busy && producer.queued != kind.id) return Deny("Finish the current production type first.");
        // Tests the quantity as ordered: a plain single order is refused while the queue runs, but
        // a batch of the same kind or an AUTO order is added to it.
        if (busy && command.quantity <= 1 && !command.auto) return Deny("Production queue is busy; choose a quantity or enable AUTO.");
        // Counted in 64 bits: a price beyond any faction's credits is simply unaffordable.
        long price = (long)quantity * kind.cost;
        // The range test comes first so that the cast cannot wrap. Spend stands last among the
        // checks because it takes the credits, so no refusal has to give them back.
        if (price > int.MaxValue || !Spend(team, (int)price)) return Deny("Not enough alloy for that queue.");
        if (!busy)
        {
            producer.queued = kind.id;
            producer.queueRemaining = kind.duration;
            // The first unit goes into production and does not count as waiting: an order for 5
            // stores 4, and a further 3 make it 7.
            producer.queueCount = quantity - 1;
        }
        else
        {
            producer.queueCount += quantity;
        }
        producer.queuePausedForFunds = false;
        producer.queueAuto = command.auto;
        return Confirm(kind.name + " x" + Number(quantity) + " queued.");
    }

    bool CancelTrain(Order command, Entity? producer)
    {
        if (!IsOwnStructure(producer, command.team)) return Deny("Select a production structure.");
        if (producer!.queued.Length == 0) return Deny("Production queue is empty.");
        // Only waiting units are paid back. Right after an order for 4 at cost 100, queueCount is
        // 3 and the refund is 300; the unit in hand is dropped without one.
        int refund = (int)Math.Min(int.MaxValue, (long)Catalog.Get(producer.queued).cost * producer.queueCount);
        Faction faction = Teams[command.team];
        faction.credits = (int)Math.Min(int.MaxValue, (long)faction.credits + refund);
        faction.spent = Math.Max(0, faction.spent - refund);
        producer.queued = "";
        producer.queueCount = 0;
        producer.queueRemaining = 0f;
        producer.queueAuto = false;
        producer.queuePausedForFunds = false;
        return Confirm(refund > 0
            ? "Pending production canceled; " + Number(refund) + " alloy refunded."
            : "Current production canceled.");
    }

    bool Repair(Order command, Entity? structure)
    {
        if (!IsOwnStructure(structure, command.team)) return Deny("Select one of your structures.");
        // The same order switches repair on and off, so a running repair is stopped before
        // readiness is looked at.
        if (structure!.repairing)
        {
            structure.repairing = false;
            structure.repairClock = 0f;
            return Confirm("Repair stopped.");
        }
        if (RepairReady(structure, command.team))
        {
            structure.repairing = true;
            structure.repairClock = 0f;
            return Confirm("Repair started: 1 alloy per repair pulse.");
        }
        // RepairReady gives no reason for its refusal, so the hit points choose the message:
        // damaged means wait, otherwise there is nothing to repair.
        return structure.hp < structure.definition.hp
            ? Deny("Repair unlocks 10 seconds after the last attack.")
            : Deny("This structure is already at full integrity.");
    }

    bool Rally(Order command, Entity? structure)
    {
        if (!IsOwnStructure(structure, command.team)) return Deny("Select a production structure.");
        structure!.hasRally = true;
        structure.rallyPoint = Nav.Nearest(new Point(command.x, command.z), null);
        return Confirm("Rally point set.");
    }

    bool Demolish(Order command, Entity? structure)
    {
        if (!IsOwnStructure(structure, command.team)) return Deny("Select one of your structures.");
        if (structure!.definition.id == DefinitionIds.Hq) return Deny("The Command Core cannot be demolished.");
        // Lifting the footprint changes the ground grid, so the cached placement answers must be
        // dropped with it. The entity is not removed here, only set to zero hit points.
        Nav.Structure(structure, -1);
        InvalidatePlacementTopologyCache();
        structure.queued = "";
        structure.hp = 0;
        structure.target = 0;
        structure.queueCount = 0;
        structure.queueRemaining = 0f;
        structure.queueAuto = false;
        structure.queuePausedForFunds = false;
        return Confirm(structure.definition.name + " demolished.");
    }

    bool Build(Order command)
    {
        var site = new Point(command.x, command.z);
        if (!CanPlace(command.team, command.kind!, site, out string reason, validateTopology: true)) return Deny(reason);
        Definition kind = Catalog.Get(command.kind!);
        // CanPlace has already refused a faction whose credits are below the cost, so the result
        // is not checked.
        Spend(command.team, kind.cost);
        Spawn(kind.id, command.team, site, building: true);
        return Confirm(kind.name + " construction started.");
    }

    bool Upgrade(Order command)
    {
        string research = string.IsNullOrEmpty(command.kind) ? ResearchWeapons : command.kind;
        int team = command.team;
        int cost = ResearchCost(research);
        // A cost of 0 marks an unknown name. This must stay ahead of the switch, whose default arm
        // would take any unmatched name for aviation.
        if (cost == 0) return Deny("Unknown research project.");
        if (Building(team, DefinitionIds.Relay) == null) return Deny("Build a Research Center first.");
        if (HasResearch(team, research)) return Deny("This research is already complete.");
        if (!Spend(team, cost)) return Deny("Not enough alloy for this research.");
        Faction faction = Teams[team];
        // Set, not raised: a second project leaves the tier at 1.
        faction.tier = 1;
        switch (research)
        {
            case ResearchWeapons:
                faction.weaponsTech = true;
                return Confirm("Weapons Protocol online: all weapons deal +20% damage.");
            case ResearchHeavyArmor:
                faction.heavyArmorTech = true;
                return Confirm("Heavy Armor online: Bastions unlocked.");
            default:
                faction.aviationTech = true;
                return Confirm("Aviation Doctrine online: Fighters and Bombers unlocked.");
        }
    }
}
