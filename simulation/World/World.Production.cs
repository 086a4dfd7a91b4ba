namespace Corvel.Simulation;

// The production queue of factories: holds, spawning at the exit, aircraft launch, rally and re-buys.
public sealed partial class World
{
    /// <summary>Seconds a held queue keeps on its current item.</summary>
    const float HeldQueueSeconds = 0.1f;

    /// <summary>
    /// One tick of the production queue of structure e (its queue is not empty). Returns false when e's update
    /// ends here: the queue is held by the population limit, a funds pause or an air hold.
    /// </summary>
    bool UpdateProduction(Entity e)
    {
        Definition d = Catalog.Get(e.queued);
        if (Count(e.team, null) >= MaxPopulation)
        {
            e.queueRemaining = HeldQueueSeconds;
            return false;
        }

        if (e.queuePausedForFunds)
        {
            if (!e.queueAuto || !Spend(e.team, d.cost))
            {
                e.queueRemaining = HeldQueueSeconds;
                return false;
            }
            e.queuePausedForFunds = false;
            e.queueRemaining = d.duration;
        }

        if ((d.airborne && Building(e.team, DefinitionIds.Airfield) == null) || (d.fixedWing && !HasFixedWingSlot(e)))
        {
            e.queueRemaining = MathF.Max(HeldQueueSeconds, e.queueRemaining - Step);
            return false;
        }

        e.queueRemaining -= Step;
        if (e.queueRemaining > 0f || !SpawnSite(e, out Point site)) return true;

        Entity u = Spawn(e.queued, e.team, site, false);
        if (e.definition.id == DefinitionIds.AircraftFactory && d.airborne) LaunchFromFactory(e, u);
        if (e.hasRally)
        {
            u.order = OrderStates.Move;
            u.destination = e.rallyPoint;
            u.orderDestination = e.rallyPoint;
            SetPath(u, e.rallyPoint, false);
        }
        Teams[e.team].produced++;

        if (e.queueCount >= 1)
        {
            e.queueCount--;
            e.queueRemaining = ProductionDuration(e.team, d);
        }
        else if (e.queueAuto)
        {
            if (Spend(e.team, d.cost))
            {
                e.queueRemaining = ProductionDuration(e.team, d);
            }
            else
            {
                e.queuePausedForFunds = true;
                e.queueRemaining = HeldQueueSeconds;
            }
        }
        else
        {
            e.queued = "";
            e.queueAuto = false;
            e.queuePausedForFunds = false;
        }

        Events.Add(new SimEvent { type = EventTypes.Produced, source = e.id, target = u.id, team = e.team, from = site });
        return true;
    }

    /// <summary>A new aircraft rises from its factory; a fixed-wing one heads for the nearest airfield.</summary>
    void LaunchFromFactory(Entity factory, Entity u)
    {
        u.position = factory.position;
        u.previousPosition = factory.position;
        u.height = 0.55f;
        u.previousHeight = 0.55f;
        u.heading = 0f;
        u.previousHeading = 0f;
        u.homeAirfield = 0;
        u.pad = -1;
        u.flight = FlightStates.Takeoff;
        u.patrolCenter = factory.position;
        if (!u.definition.fixedWing) return;
        Entity? field = NearestAirfield(u);
        if (field == null) return;
        u.order = OrderStates.Relocate;
        u.destination = field.position;
        u.orderDestination = field.position;
        u.landingAirfield = field.id;
    }
}
