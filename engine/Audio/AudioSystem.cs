namespace Corvel.Engine;

/// <summary>
/// The host's audio (<see cref="Host.Audio"/>, made on first use): the sources and listeners of the
/// scene, the global volume and pause, the mixer and where its output goes (<see cref="AudioSettings"/>).
/// At the end of every frame, after the GUI pass, it takes the voices the mixer finished, and
/// publishes every playing voice with its gains and bus, and the buses' settings when they changed,
/// for the audio thread (see <see cref="AudioMixer"/> and <see cref="AudioBus"/>):
/// a change made during a frame is heard from the next device buffer on.
/// With <see cref="AudioOutput.Sdl"/> it opens the default sound device, falls back to SDL's
/// "dummy" driver when no device opens (so a machine without sound runs the same way), and to
/// <see cref="AudioOutput.None"/> when SDL itself cannot be loaded.
/// Main thread only, except <see cref="MixedFrames"/>.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Host host;
    readonly AudioMixer mixer;
    readonly SdlAudioDevice? device;
    readonly List<AudioSource> sources = [];
    readonly List<AudioListener> listeners = [];
    readonly Dictionary<long, Voice> voices = [];
    readonly List<MixVoice> collected = [];
    readonly List<AudioBus> buses = [];
    bool busesChanged = true;
    long nextVoiceId;
    double pendingFrames;
    float volume = 1f;
    bool disposed;

    internal AudioSystem(Host host, AudioOutput output)
    {
        this.host = host;
        var settings = host.Settings.Audio;
        mixer = new AudioMixer(settings.SampleRate, settings.MasterLimiter);
        if (output == AudioOutput.Sdl)
        {
            device = SdlAudioDevice.Open(mixer, settings.DeviceBufferFrames);
            if (device is null) output = AudioOutput.None;
        }
        Output = output == AudioOutput.Default ? AudioOutput.None : output;
        MainBus = Bus("Main");
    }

    /// <summary>The bus of every source that names none.</summary>
    public AudioBus MainBus { get; }

    /// <summary>The buses made so far, the main bus first.</summary>
    public IReadOnlyList<AudioBus> Buses => buses;

    /// <summary>The bus of that name, made (at volume 1, ducked under nothing) when there is none yet; at most <see cref="AudioBus.Limit"/>.</summary>
    public AudioBus Bus(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var b in buses)
        {
            if (b.Name == name) return b;
        }
        if (buses.Count >= AudioBus.Limit) throw new InvalidOperationException($"No room for audio bus \"{name}\": an audio system mixes at most {AudioBus.Limit} buses.");
        var bus = new AudioBus(this, name, buses.Count);
        buses.Add(bus);
        BusesChanged();
        return bus;
    }

    internal void BusesChanged() => busesChanged = true;

    internal float DuckGain(int bus) => mixer.DuckGain(bus);

    /// <summary>The output in use (after any fallback).</summary>
    public AudioOutput Output { get; }

    /// <summary>The SDL audio driver playing the mix ("pulseaudio", "alsa", "dummy", ...); null without SDL.</summary>
    public string? DriverName => device?.Driver;

    public int SampleRate => mixer.SampleRate;

    /// <summary>The listener's global volume, 0..1, applied to every source.</summary>
    public float Volume { get => volume; set => volume = value > 0f ? MathF.Min(1f, value) : 0f; }

    /// <summary>The listener's pause: every source that does not ignore it holds where it is.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener in use: the one enabled most recently; null when none is.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Frames the mixer produced so far (any thread; grows while a device plays).</summary>
    public long MixedFrames => mixer.MixedFrames;

    /// <summary>
    /// Samples of the output (left and right counted apart) that were at or past full scale after
    /// the master limiter and before the final clamp, so far (any thread); with
    /// <see cref="MixedFrames"/> the share of the mix that distorted.
    /// </summary>
    public long FullScaleSamples => mixer.FullScaleSamples;

    /// <summary>
    /// The offline render (<see cref="AudioOutput.Offline"/> only): mixes the voices published at
    /// the end of the last frame into interleaved stereo frames and moves them on by as much.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        if (Output != AudioOutput.Offline) throw new InvalidOperationException($"Render needs the offline output; this host's audio output is {Output}.");
        mixer.Mix(stereo);
    }

    internal Voice Start(AudioSource source, AudioClip clip, float scale)
    {
        var v = new Voice(++nextVoiceId, source, clip, scale);
        voices[v.Id] = v;
        return v;
    }

    internal void Forget(Voice voice) => voices.Remove(voice.Id);

    internal void Add(AudioSource source)
    {
        if (!disposed) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        if (!disposed) listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>The frame's audio step (host, end of frame).</summary>
    internal void Update()
    {
        if (disposed) return;
        if (Output == AudioOutput.None)
        {
            pendingFrames += host.Time.UnscaledFrameTime * (double)mixer.SampleRate;
            var whole = Math.Floor(pendingFrames);
            mixer.Advance(whole);
            pendingFrames -= whole;
        }
        while (mixer.TryTakeEnded(out var id))
        {
            if (voices.Remove(id, out var v)) v.Source.Ended(v);
        }
        Publish();
    }

    void Publish()
    {
        var listener = Listener;
        var position = listener?.Transform.Position ?? Vector3.Zero;
        var inverse = Quaternion.Inverse(listener?.Transform.Rotation ?? Quaternion.Identity);
        collected.Clear();
        foreach (var s in sources) s.Collect(collected, position, inverse, volume, Paused);
        if (busesChanged)
        {
            busesChanged = false;
            mixer.PublishBuses([.. buses.Select(b => b.Mix(mixer.SampleRate))]);
        }
        mixer.Publish(collected.ToArray());
    }

    /// <summary>Closes the device; sources fall silent and stay so.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer.Publish([]);
        device?.Dispose();
        sources.Clear();
        listeners.Clear();
        voices.Clear();
    }
}
