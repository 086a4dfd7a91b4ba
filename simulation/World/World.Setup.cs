namespace Corvel.Simulation;

// Owner: world set-up (standard battle and first battle), spawning and spawn sites.
public sealed partial class World
{
    void Initialize() => throw new NotImplementedException();
    void InitializeMissionOne() => throw new NotImplementedException();
    public Entity Spawn(string type, int team, Point position, bool building) => throw new NotImplementedException();
    public bool SpawnSpace(Entity actor, Point p) => throw new NotImplementedException();
    public bool TryFindSpawnSite(Entity producer, Definition queuedDefinition, out Point site) => throw new NotImplementedException();
    public bool SpawnSite(Entity producer, out Point site) => throw new NotImplementedException();
}
