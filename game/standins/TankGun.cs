using Corvel.Engine;

namespace Corvel.Game.Models.Units;

/// <summary>Stand-in gun turret until the real one lands.</summary>
public sealed class TankGun : Component
{
    public void TrackTarget(Vector3 worldPoint) { }

    public void TrackDirection(Vector3 flatDirection) { }

    public void StopTracking() { }
}
