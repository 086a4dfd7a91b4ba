namespace Corvel.Simulation.Tests.Orders;

/// <summary>Small worlds for the order, placement and fog tests.</summary>
static class OrderFixture
{
    public static readonly Point PlayerCore = new(20.5f, 20.5f);
    public static readonly Point EnemyCore = new(120.5f, 120.5f);

    public static World Empty() => new(Repo.Catalog, populate: false, missionOne: false);

    /// <summary>An open map with a Command Core for each side, 5000 alloy for the player and the fog computed.</summary>
    public static World Base()
    {
        World w = Empty();
        w.Spawn("hq", 0, PlayerCore, false);
        w.Spawn("hq", 1, EnemyCore, false);
        w.Teams[0].credits = 5000;
        w.Teams[1].credits = 1600;
        w.Reveal();
        return w;
    }

    /// <summary>A finished entity; structures keep the exact point, units move to the nearest free site.</summary>
    public static Entity Add(World w, string kind, int team, float x, float z)
    {
        Entity e = w.Spawn(kind, team, new Point(x, z), false);
        w.Reveal();
        return e;
    }

    public static Order Unit(string action, params int[] ids) => new() { action = action, ids = ids };

    public static Order At(string action, int entity, float x = 0, float z = 0) =>
        new() { action = action, entity = entity, x = x, z = z };

    /// <summary>A hash of the ground grid: terrain and structure footprint counts of every cell.</summary>
    public static long GridHash(Navigation nav)
    {
        long h = 17;
        for (int z = 0; z < Navigation.Size; z++)
        {
            for (int x = 0; x < Navigation.Size; x++)
            {
                h = h * 31 + (nav.Terrain[x + Navigation.Size * z] ? 1 : 0);
                h = h * 31 + nav.StructureCount(x, z);
            }
        }
        return h;
    }
}
