namespace Corvel.Simulation;

// Owner: the flight model of aircraft.
public sealed partial class World
{
    public void UpdateAircraft(Entity e, float dt) => throw new NotImplementedException();
}
