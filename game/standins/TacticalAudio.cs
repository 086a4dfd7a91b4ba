using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Audio;

/// <summary>Stand-in tactical audio until the real one lands: it readies the listener and plays nothing.</summary>
public sealed class TacticalAudio : Component
{
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Host.Audio.Volume = 1f;
        Host.Audio.Paused = false;
    }

    public void ResetBattle() { }

    public void PresentEvents(World? world, bool muted) { }

    public void PlayCommand(bool muted) { }

    public void PlayCommandVoice(string action, bool muted) { }

    public void PlayUiClick(bool muted) { }

    public void PlayUiHover(bool muted) { }

    public void PlayUiError(bool muted) { }
}
