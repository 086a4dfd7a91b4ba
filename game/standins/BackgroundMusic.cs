using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Audio;

/// <summary>Stand-in music until the real one lands: silent.</summary>
public sealed class BackgroundMusic : Component
{
    bool initialized;

    public void Initialize() => initialized = true;

    public void Tick(BattleSession session)
    {
        if (!initialized) return;
    }
}
