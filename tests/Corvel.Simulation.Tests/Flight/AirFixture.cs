namespace Corvel.Simulation.Tests.Flight;

/// <summary>Small air fixtures on an empty standard map: airfields, aircraft placed exactly, targets.</summary>
public static class AirFixture
{
    /// <summary>An empty world that sees everything and runs no enemy AI.</summary>
    public static World Empty()
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false) { AI = false, RevealMap = true };
        w.Reveal();
        return w;
    }

    public static Entity Airfield(World w, float x, float z, int team = 0) => w.Spawn("airfield", team, new Point(x, z), false);

    /// <summary>An aircraft at exactly (x, z), at its altitude, in the given flight state.</summary>
    public static Entity Aircraft(World w, string kind, float x, float z, string flight = "flying", int team = 0, float heading = 0f)
    {
        Entity e = w.Spawn(kind, team, new Point(x, z), false);
        Place(e, new Point(x, z));
        e.flight = flight;
        e.heading = e.previousHeading = heading;
        return e;
    }

    /// <summary>A fixed-wing aircraft parked on a pad of the airfield, as the first battle places them.</summary>
    public static Entity Parked(World w, Entity field, int pad, string kind = "fighter", float serviceClock = 5f)
    {
        Entity e = w.Spawn(kind, field.team, field.position, false);
        Place(e, World.PadPosition(field, pad));
        e.height = e.previousHeight = World.AirfieldDeckHeight;
        e.pad = pad;
        e.homeAirfield = field.id;
        e.flight = "parked";
        e.serviceClock = serviceClock;
        return e;
    }

    /// <summary>A ground unit at exactly (x, z).</summary>
    public static Entity Ground(World w, string kind, float x, float z, int team = 1)
    {
        Entity e = w.Spawn(kind, team, new Point(x, z), false);
        Place(e, new Point(x, z));
        return e;
    }

    public static void Place(Entity e, Point p) =>
        e.position = e.previousPosition = e.destination = e.orderDestination = e.patrolCenter = p;

    /// <summary>Runs ticks until the condition holds; the number of ticks run, or -1 when it never held.</summary>
    public static int RunUntil(World w, Func<bool> done, int maxTicks)
    {
        for (int i = 1; i <= maxTicks; i++)
        {
            w.Update();
            if (done()) return i;
        }
        return -1;
    }

    public static Order Command(string action, Entity[] units, float x = 0f, float z = 0f, int target = 0, int pad = -1) => new()
    {
        action = action,
        team = units[0].team,
        ids = Array.ConvertAll(units, u => u.id),
        x = x,
        z = z,
        target = target,
        pad = pad,
        moveStyle = MoveStyle.Assault,
    };
}
