using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Stand-in order acknowledgement until the real effect lands: it remembers its look and removes its own
/// object after <see cref="Lifetime"/> seconds of real time, drawing nothing.
/// </summary>
public sealed class CommandMarker : Component
{
    public const float Lifetime = 0.85f;

    public bool Attack { get; private set; }
    public float TargetRadius { get; private set; }
    public bool ForcedMove { get; private set; }

    public void Initialize(bool attack, float targetRadius, bool forcedMove)
    {
        Attack = attack;
        TargetRadius = targetRadius;
        ForcedMove = forcedMove;
        SceneObject.Destroy(Lifetime);
    }
}
