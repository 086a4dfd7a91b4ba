using Corvel.Engine;

namespace Corvel.Game.Models.Units;

/// <summary>Stand-in tracked-vehicle rig until the real one lands.</summary>
public sealed class RTSTankA01Controller : Component
{
    public void SetMoveNormalized(float value) { }
}
