namespace Corvel.Simulation.Tests;

/// <summary>Small combat fixtures: an empty world without the enemy AI, exact placement, fog, ticks with their events.</summary>
public static class CombatFixtures
{
    /// <summary>An empty standard world with the enemy AI off.</summary>
    public static World Empty()
    {
        World w = Worlds.Empty();
        w.AI = false;
        return w;
    }

    /// <summary>Sets the entity at the exact point (Spawn puts units on cell centres).</summary>
    public static Entity Place(this Entity e, float x, float z)
    {
        e.position = e.previousPosition = e.destination = e.orderDestination = e.patrolCenter = new Point(x, z);
        return e;
    }

    /// <summary>
    /// An empty, seen world with a deployed, stabilised missile truck of the player at (60.5, 60.5) and, at
    /// (60.5, targetZ), an enemy ranger that holds its fire and cannot die of the salvo.
    /// </summary>
    public static (World World, Entity Truck, Entity Target) DeployedTruckAgainstRanger(float targetZ)
    {
        World w = Empty();
        Entity truck = w.Put("missile_truck", 0, 60.5f, 60.5f);
        truck.deployed = true;
        truck.stabilizerMode = 1;
        Entity target = w.Put("ranger", 1, 60.5f, targetZ);
        target.holdFire = true;
        target.hp = 100000;
        w.Seen();
        return (w, truck, target);
    }

    /// <summary>Recomputes both sides' fog so that fixtures see what they placed.</summary>
    public static World Seen(this World w)
    {
        w.Reveal();
        return w;
    }

    /// <summary>Runs ticks and returns every event they raised, in order.</summary>
    public static List<SimEvent> Run(this World w, int ticks)
    {
        var events = new List<SimEvent>();
        for (int i = 0; i < ticks; i++)
        {
            w.Update();
            events.AddRange(w.Events);
        }
        return events;
    }

    /// <summary>Runs ticks until the condition holds (checked after each tick); the number of ticks run, or -1.</summary>
    public static int RunUntil(this World w, Func<World, bool> done, int maxTicks)
    {
        for (int i = 1; i <= maxTicks; i++)
        {
            w.Update();
            if (done(w)) return i;
        }
        return -1;
    }

    /// <summary>Closes the terrain cell under the point, as a tree does.</summary>
    public static void CloseCell(this World w, float x, float z)
    {
        w.Nav.Terrain[Navigation.Cell(x) + Navigation.Size * Navigation.Cell(z)] = true;
        w.Nav.TerrainChanged();
    }
}
