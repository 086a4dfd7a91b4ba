namespace Corvel.Simulation;

// Owner: structure placement rules.
public sealed partial class World
{
    public bool CanPlace(int team, string type, Point p, out string reason, bool validateTopology = true) => throw new NotImplementedException();
    public bool HasConstructionAccess(int team, Point p) => throw new NotImplementedException();
    public void InvalidatePlacementTopologyCache() => throw new NotImplementedException();
}
