namespace Corvel.Simulation;

// Owner: airfields and landing pads.
public sealed partial class World
{
    public static Point PadPosition(Entity field, int pad) => throw new NotImplementedException();
    public bool HasHangarCapacity(int team) => throw new NotImplementedException();
    public bool HasFixedWingSlot(Entity queued) => throw new NotImplementedException();
    public Entity? NearestAirfield(Entity e) => throw new NotImplementedException();
    public bool ReservePad(Entity e) => throw new NotImplementedException();
    public void StartTakeoff(Entity e) => throw new NotImplementedException();
    public static bool HasDedicatedLandingStand(Entity actor, Entity other) => throw new NotImplementedException();
}
