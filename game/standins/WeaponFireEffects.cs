using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in pooled shot effects until the real ones land: shows nothing.</summary>
public sealed class WeaponFireEffects : Component
{
    public BattleScars? GroundScars;

    public void Warm(Camera? camera) { }

    public void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact) { }
}
