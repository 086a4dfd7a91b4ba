namespace Corvel.Engine;

/// <summary>
/// A group of sources mixed together before they reach the master limiter (<see cref="AudioSystem.Bus"/>
/// makes or finds one by name; a source joins one through <see cref="AudioSource.Bus"/>, and a
/// source on none plays on <see cref="AudioSystem.MainBus"/>). A bus has its own volume; it can
/// be ducked: lowered by a set depth while any source on another bus sounds (a playing, unpaused
/// voice), so that one bus's sounds stay clearly above another's, and it can be band-limited by a
/// low-pass filter (<see cref="LowPassHertz"/>). The duck falls with
/// <see cref="AttackSeconds"/> and comes back with <see cref="ReleaseSeconds"/> (time constants of
/// an exponential glide, applied frame by frame on the audio thread). Settings are main thread only;
/// a change is heard from the next published frame on.
/// </summary>
public sealed class AudioBus
{
    /// <summary>At most this many buses per audio system (the main bus included).</summary>
    public const int Limit = 16;

    readonly AudioSystem system;
    float volume = 1f, depth, attack = 0.02f, release = 0.35f, lowPass;
    int keys;

    internal AudioBus(AudioSystem system, string name, int index)
    {
        this.system = system;
        Name = name;
        Index = index;
    }

    public string Name { get; }

    internal int Index { get; }

    internal AudioSystem System => system;

    /// <summary>The gain of everything on the bus, 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => Set(ref volume, value > 0f ? MathF.Min(1f, value) : 0f);
    }

    /// <summary>
    /// The corner of the bus's low-pass filter in hertz (fourth-order Butterworth: −3 dB at the
    /// corner, −24 dB an octave above); 0, or a corner at or above half the mix rate, passes everything.
    /// </summary>
    public float LowPassHertz
    {
        get => lowPass;
        set => Set(ref lowPass, value > 0f ? value : 0f);
    }

    /// <summary>How far the bus is lowered while a bus it ducks under sounds, in decibels (0: not ducked).</summary>
    public float DuckDepthDecibels => depth;

    public float AttackSeconds => attack;

    public float ReleaseSeconds => release;

    /// <summary>The buses whose sounding lowers this one.</summary>
    public IEnumerable<AudioBus> DucksUnder => system.Buses.Where(b => (keys & (1 << b.Index)) != 0);

    /// <summary>
    /// Lowers this bus by depthDecibels while anything on key sounds (each key added keeps the
    /// others; the depth and times are the bus's own, the last given).
    /// </summary>
    public void DuckUnder(AudioBus key, float depthDecibels, float attackSeconds = 0.02f, float releaseSeconds = 0.35f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ReferenceEquals(key.system, system)) throw new ArgumentException($"Bus \"{key.Name}\" belongs to another audio system.", nameof(key));
        if (ReferenceEquals(key, this)) throw new ArgumentException($"Bus \"{Name}\" cannot duck under itself.", nameof(key));
        ArgumentOutOfRangeException.ThrowIfNegative(depthDecibels);
        ArgumentOutOfRangeException.ThrowIfNegative(attackSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(releaseSeconds);
        keys |= 1 << key.Index;
        depth = depthDecibels;
        attack = attackSeconds;
        release = releaseSeconds;
        system.BusesChanged();
    }

    /// <summary>Ends every ducking of this bus.</summary>
    public void StopDucking()
    {
        keys = 0;
        depth = 0f;
        system.BusesChanged();
    }

    /// <summary>The duck gain the mixer applied to the bus's last mixed frame (1: not ducked; any thread).</summary>
    public float DuckGain => system.DuckGain(Index);

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        system.BusesChanged();
    }

    /// <summary>The bus's settings as the mixer takes them.</summary>
    internal BusMix Mix(int sampleRate) => new(volume, keys, keys == 0 ? 1f : MathF.Pow(10f, -depth / 20f),
        Coefficient(attack, sampleRate), Coefficient(release, sampleRate), LowPass(lowPass, sampleRate));

    /// <summary>The two biquad sections (b0, b1, b2, a1, a2 each, a0 = 1) of a fourth-order Butterworth low-pass; null when it would pass everything.</summary>
    static float[]? LowPass(float corner, int sampleRate)
    {
        if (corner <= 0f || corner >= 0.49f * sampleRate) return null;
        var c = new float[10];
        var w = 2 * Math.PI * corner / sampleRate;
        double cos = Math.Cos(w), sin = Math.Sin(w);
        // The Q of each section of a fourth-order Butterworth filter: 1 / (2 cos(π/8)) and 1 / (2 cos(3π/8)).
        double[] q = [0.5411961, 1.3065630];
        for (var s = 0; s < 2; s++)
        {
            var alpha = sin / (2 * q[s]);
            var a0 = 1 + alpha;
            c[s * 5] = (float)((1 - cos) / 2 / a0);
            c[s * 5 + 1] = (float)((1 - cos) / a0);
            c[s * 5 + 2] = (float)((1 - cos) / 2 / a0);
            c[s * 5 + 3] = (float)(-2 * cos / a0);
            c[s * 5 + 4] = (float)((1 - alpha) / a0);
        }
        return c;
    }

    /// <summary>The share of the way to its target a glide of the time constant moves in one frame (1: at once).</summary>
    static float Coefficient(float seconds, int sampleRate) => seconds <= 0f ? 1f : 1f - MathF.Exp(-1f / (seconds * sampleRate));
}

/// <summary>
/// A bus as the audio thread mixes it: its volume, the buses whose voices duck it (a bit per bus
/// index), the gain it is ducked to and the per-frame glide coefficients down and back up.
/// </summary>
internal readonly record struct BusMix(float Volume, int Keys, float Ducked, float Attack, float Release, float[]? LowPass);
