using Corvel.Engine;

namespace Corvel.Game.Models.Units;

/// <summary>Stand-in skyguard outrigger rig until the real one lands.</summary>
public sealed class SkyguardRig : Component
{
    public void SetDeployment(float progress) { }
}
