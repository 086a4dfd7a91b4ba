namespace Corvel.Engine;

/// <summary>
/// The ears of the scene: positioned sources are heard from its object's position and turned by
/// its rotation (+x is the right ear). When several are enabled (an old camera not yet torn down
/// beside a new one), the one enabled most recently is used; with none, sources are heard from
/// the origin. The global volume and pause are the audio system's (<see cref="AudioSystem.Volume"/>,
/// <see cref="AudioSystem.Paused"/>) and outlast any listener.
/// </summary>
public sealed class AudioListener : Component
{
    AudioSystem? system;

    protected override void OnEnable()
    {
        system = Host.Audio;
        system.AddListener(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveListener(this);
        system = null;
    }

    protected override void OnCopied(CopyMap map) => system = null;
}
