using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in ground scorches until the real ones land: shows nothing.</summary>
public sealed class BattleScars : Component
{
    public void Warm() { }

    public void Stamp(Vector3 point, float radius, float delay) { }
}
