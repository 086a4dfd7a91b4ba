namespace Corvel.Engine;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> starts <see cref="Clip"/> from the
/// beginning (looping when <see cref="Loop"/> is set); <see cref="PlayOneShot"/> adds a sound that
/// plays once beside whatever else the source plays, so one-shots overlap. Both follow the
/// source's live settings (position, volume, pitch, blend, distances) every frame.
/// A source only plays while it is enabled and its object is active: disabling, deactivating or
/// destroying it stops everything it plays, and a play call then does nothing. Settings are
/// clamped where they must be: volume to 0..1, pitch (playback rate; 2 is an octave up and half
/// as long) and distances to at least 0, the spatial blend to 0..1. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    AudioSystem? system;
    AudioClip? clip;
    Voice? main;
    List<Voice> oneShots = [];
    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    /// <summary>The clip <see cref="Play"/> starts; changing it stops the one that plays (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            End(main);
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip (read live: clearing it lets the clip end).</summary>
    public bool Loop { get; set; }

    public float Volume { get => volume; set => volume = value > 0f ? MathF.Min(1f, value) : 0f; }

    /// <summary>The playback rate; 0 holds the sound where it is.</summary>
    public float Pitch { get => pitch; set => pitch = value > 0f ? value : 0f; }

    /// <summary>0: flat (same volume in both channels, wherever it is); 1: fully positioned.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = value > 0f ? MathF.Min(1f, value) : 0f; }

    /// <summary>Within this distance of the listener a positioned source plays at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = value > 0f ? value : 0f; }

    /// <summary>From this distance of the listener on a positioned source is silent (linear roll-off between).</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = value > 0f ? value : 0f; }

    /// <summary>The bus the source is mixed on (null: <see cref="AudioSystem.MainBus"/>); read live, so a change moves what plays.</summary>
    public AudioBus? Bus { get; set; }

    /// <summary>Keeps playing while the listener is paused (<see cref="AudioSystem.Paused"/>).</summary>
    public bool IgnoreListenerPause { get; set; }

    // The mixer has no effects; these are kept for code that sets them.
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> or any one-shot still plays (paused ones too).</summary>
    public bool IsPlaying => main is not null || oneShots.Count > 0;

    /// <summary>Starts <see cref="Clip"/> from the beginning, ending what Play started before. Nothing without a clip.</summary>
    public void Play()
    {
        if (!CanPlay(clip)) return;
        End(main);
        main = system!.Start(this, clip, 1f);
    }

    /// <summary>Plays clip once at volumeScale times the source's volume, over whatever else plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        oneShots.Add(system!.Start(this, clip, volumeScale > 0f ? volumeScale : 0f));
    }

    /// <summary>Stops everything the source plays, one-shots included.</summary>
    public void Stop()
    {
        End(main);
        foreach (var v in oneShots.ToArray()) End(v);
    }

    bool CanPlay([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] AudioClip? c) =>
        c.Exists() && system is not null && IsActiveAndEnabled;

    void End(Voice? voice)
    {
        if (voice is null) return;
        system?.Forget(voice);
        Ended(voice);
    }

    /// <summary>A voice of this source is over (stopped, or played to its end).</summary>
    internal void Ended(Voice voice)
    {
        if (ReferenceEquals(main, voice)) main = null;
        else oneShots.Remove(voice);
    }

    /// <summary>The mixer entries of what this source plays now, with the listener at listenerPose.</summary>
    internal void Collect(List<MixVoice> into, Vector3 listenerPosition, Quaternion listenerInverse, float globalVolume, bool listenerPaused)
    {
        if (!IsPlaying) return;
        var offset = Vector3.Transform(Transform.Position - listenerPosition, listenerInverse);
        var (left, right) = SpatialGain.Of(volume * globalVolume, spatialBlend, minDistance, maxDistance, offset);
        var paused = listenerPaused && !IgnoreListenerPause;
        var bus = Bus is { } b && ReferenceEquals(b.System, system) ? b.Index : 0;
        if (main is not null) Add(main, Loop);
        for (var i = oneShots.Count - 1; i >= 0; i--) Add(oneShots[i], false);

        void Add(Voice v, bool loop)
        {
            if (!v.Clip.Exists())
            {
                End(v);
                return;
            }
            into.Add(new MixVoice(v.Id, v.Clip.Data, v.Clip.Channels, v.Clip.Frequency, loop, pitch,
                left * v.Scale, right * v.Scale, paused, v.Clip.Stream, bus));
        }
    }

    protected override void OnEnable()
    {
        system = Host.Audio;
        system.Add(this);
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Remove(this);
        system = null;
    }

    protected override void OnCopied(CopyMap map)
    {
        system = null;
        main = null;
        oneShots = [];
    }
}

/// <summary>One playback of a clip by a source.</summary>
internal sealed class Voice(long id, AudioSource source, AudioClip clip, float scale)
{
    public long Id { get; } = id;
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; } = clip;
    public float Scale { get; } = scale;
}
