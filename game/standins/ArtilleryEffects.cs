using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in artillery bursts until the real ones land: shows nothing.</summary>
public sealed class ArtilleryEffects : Component
{
    public void Warm() { }

    public void Burst(Vector3 point, bool impact, float scale) { }
}
