namespace Corvel.Simulation;

// Owner: small queries every rule uses.
public sealed partial class World
{
    public Entity? Get(int id) => throw new NotImplementedException();
    public int Count(int team, string? type) => throw new NotImplementedException();
    public Entity? Building(int team, string type) => throw new NotImplementedException();
    public Navigation NavigationFor(Entity e) => throw new NotImplementedException();
    public static bool SameLayer(Entity a, Entity b) => throw new NotImplementedException();
    public static float BodyRadius(Entity e) => throw new NotImplementedException();
    public static bool IsArtillery(Entity e) => throw new NotImplementedException();
    public static bool UsesDeployment(Entity e) => throw new NotImplementedException();
    public static float DeploymentDuration(Entity e) => throw new NotImplementedException();
    public void ResetLauncherDeployment(Entity e) => throw new NotImplementedException();
}
