namespace Corvel.Simulation;

// Owner: fog of war and the memory of seen enemy structures.
public sealed partial class World
{
    public void Reveal() => throw new NotImplementedException();
    public bool CanSee(int team, Point p) => throw new NotImplementedException();
    public bool IsKnown(int team, Entity e) => throw new NotImplementedException();
}
