namespace Corvel.Simulation.Tests;

/// <summary>Small world fixtures on the real catalog.</summary>
public static class Worlds
{
    /// <summary>A world without terrain, trees or entities; fill it with <see cref="World.Spawn"/>.</summary>
    public static World Empty() => new(Repo.Catalog, populate: false, missionOne: false);

    public static World Standard() => new(Repo.Catalog, populate: true, missionOne: false);

    public static World MissionOne() => new(Repo.Catalog, populate: true, missionOne: true);

    /// <summary>Spawns a finished entity at (x, z).</summary>
    public static Entity Put(this World world, string type, int team, float x, float z) =>
        world.Spawn(type, team, new Point(x, z), false);
}
