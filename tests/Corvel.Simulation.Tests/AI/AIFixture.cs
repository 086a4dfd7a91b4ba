namespace Corvel.Simulation.Tests.AI;

/// <summary>An empty world with an enemy Command Core, filled by the tests with Spawn.</summary>
sealed class AIFixture
{
    public readonly World World;
    public readonly Entity Hq;

    /// <summary>Free structure sites 10 to 20 from the Command Core, apart enough never to touch.</summary>
    static readonly (float dx, float dz)[] Slots =
    {
        (-12f, 0f), (12f, 0f), (0f, -12f), (0f, 12f), (-10f, -10f), (10f, 10f), (-10f, 10f), (10f, -10f),
        (-14f, 6f), (14f, -6f), (6f, 14f), (-6f, -14f),
        (-20f, 0f), (20f, 0f), (0f, -20f), (0f, 20f), (-18f, -9f), (18f, 9f), (-9f, 18f), (9f, -18f),
    };
    int nextSlot;

    public AIFixture(float hqX = 109.5f, float hqZ = 109.5f, int credits = 5000, bool missionOne = false)
    {
        World = new World(Repo.Catalog, populate: false, missionOne: false) { MissionOne = missionOne };
        Hq = World.Spawn("hq", 1, new Point(hqX, hqZ), building: false);
        World.Teams[1].credits = credits;
    }

    public Entity Unit(string kind, int team, float x, float z) => World.Spawn(kind, team, new Point(x, z), building: false);

    /// <summary>A finished enemy structure on the next free slot; "kind*" is one still under construction.</summary>
    public Entity Structure(string entry, int team = 1)
    {
        bool unfinished = entry.EndsWith('*');
        string kind = unfinished ? entry[..^1] : entry;
        (float dx, float dz) = Slots[nextSlot++];
        return World.Spawn(kind, team, new Point(Hq.position.x + dx, Hq.position.z + dz), building: unfinished);
    }

    public void Structures(string list)
    {
        foreach (string entry in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Structure(entry);
    }

    /// <summary>Sets the tick and brings the fog up to date.</summary>
    public void At(int tick)
    {
        World.Tick = tick;
        World.Reveal();
    }

    public void Research(string flags)
    {
        Faction f = World.Teams[1];
        f.aviationTech = flags.Contains(World.ResearchAviation);
        f.weaponsTech = flags.Contains(World.ResearchWeapons);
        f.heavyArmorTech = flags.Contains(World.ResearchHeavyArmor);
    }
}
