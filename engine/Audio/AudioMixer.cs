using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// One playing sound as the main thread last published it: the clip's samples (or, for a streamed
/// clip, its compressed file), how to step through them and the gain of each output channel.
/// <see cref="Id"/> names one playback: a new play of the same source gets a new id and so starts
/// from the beginning.
/// </summary>
internal readonly record struct MixVoice(
    long Id, float[] Data, int Channels, int Frequency, bool Loop, float Pitch, float Left, float Right, bool Paused,
    OggVorbisStream? Stream = null, int Bus = 0)
{
    /// <summary>The clip's length in frames.</summary>
    public int Frames => Stream?.Frames ?? Data.Length / Channels;
}

/// <summary>
/// The software mixer. The main thread publishes the full list of voices once a frame
/// (<see cref="Publish"/>, a single reference swap); the audio thread mixes from the newest list it
/// finds, keeps each voice's read position itself and reports voices that reached their end
/// (<see cref="TryTakeEnded"/>). No lock is taken on either side. Output is interleaved stereo at
/// <see cref="SampleRate"/>; pitch and the clip's own rate are resampled by linear interpolation,
/// a streamed clip is decoded by a reader of the voice's own as it goes, the voices are summed
/// on their buses (<see cref="AudioBus"/>: each bus through its low-pass when it has one, scaled
/// by its volume and by its duck gain, which glides down while a voice of a bus it ducks under
/// sounds and back up after), the buses
/// are summed, the master bus limiter (<see cref="MasterLimiter"/>) keeps the sum below full scale, and
/// what still reaches it is counted (<see cref="FullScaleSamples"/>) and clamped to −1..1.
/// <see cref="Mix"/> and <see cref="Advance"/> must be called from one thread at a time.
/// </summary>
internal sealed class AudioMixer
{
    struct Cursor
    {
        public double Position;
        public int Seen;
        public bool Ended;
        public OggVorbisStream.Reader? Reader;
    }

    MixVoice[] voices = [];
    BusMix[] buses = [];
    readonly Dictionary<long, Cursor> cursors = [];
    readonly float[] duck = new float[AudioBus.Limit];
    readonly double[]?[] filterState = new double[AudioBus.Limit][];
    float[][] busBuffers = [];
    readonly ConcurrentQueue<long> ended = new();
    readonly MasterLimiter? limiter;
    int pass;
    long mixedFrames, fullScaleSamples;

    public AudioMixer(int sampleRate, bool limit = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
        limiter = limit ? new MasterLimiter(sampleRate) : null;
        Array.Fill(duck, 1f);
    }

    public int SampleRate { get; }

    /// <summary>Frames mixed so far (any thread).</summary>
    public long MixedFrames => Interlocked.Read(ref mixedFrames);

    /// <summary>Output samples (left and right counted apart) that were at or past full scale before the final clamp (any thread).</summary>
    public long FullScaleSamples => Interlocked.Read(ref fullScaleSamples);

    /// <summary>Replaces the voice list the audio thread mixes from; the array must not change afterwards.</summary>
    public void Publish(MixVoice[] snapshot) => Volatile.Write(ref voices, snapshot);

    /// <summary>Replaces the bus settings, indexed by bus (a voice on a bus beyond them plays at gain 1); the array must not change afterwards.</summary>
    public void PublishBuses(BusMix[] settings) => Volatile.Write(ref buses, settings);

    /// <summary>The duck gain applied to the bus's last mixed frame (any thread).</summary>
    public float DuckGain(int bus) => Volatile.Read(ref duck[bus]);

    /// <summary>The next voice the mixer finished (a non-looping clip played to its end).</summary>
    public bool TryTakeEnded(out long id) => ended.TryDequeue(out id);

    /// <summary>Mixes the next frames into an interleaved stereo buffer, overwriting it.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        Run(frames, stereo[..(frames * 2)]);
        limiter?.Process(stereo[..(frames * 2)]);
        var full = 0;
        for (var i = 0; i < stereo.Length; i++)
        {
            var s = stereo[i];
            if (s is >= 1f or <= -1f || float.IsNaN(s))
            {
                full++;
                stereo[i] = float.IsNaN(s) ? 0f : MathF.Max(-1f, MathF.Min(1f, s));
            }
        }
        Interlocked.Add(ref fullScaleSamples, full);
        Interlocked.Add(ref mixedFrames, frames);
    }

    /// <summary>Moves every voice on by frames output frames without producing sound (no device).</summary>
    public void Advance(double frames)
    {
        if (frames > 0) Run(frames, default);
    }

    void Run(double frames, Span<float> output)
    {
        var snapshot = Volatile.Read(ref voices);
        var settings = Volatile.Read(ref buses);
        var current = ++pass;
        // Bits of the buses that hold a sounding voice, and of those that were rendered into.
        int sounding = 0, rendered = 0;
        foreach (ref readonly var v in snapshot.AsSpan())
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(cursors, v.Id, out _);
            c.Seen = current;
            if (c.Ended || v.Paused) continue;
            var bus = (uint)v.Bus < AudioBus.Limit ? v.Bus : 0;
            sounding |= 1 << bus;
            var step = Math.Max(0.0, v.Pitch) * v.Frequency / SampleRate;
            var into = output.IsEmpty ? default : BusBuffer(bus, output.Length, ref rendered);
            var done = output.IsEmpty ? Skip(v, ref c.Position, step * frames)
                : v.Stream is null ? Render(v, ref c.Position, step, into)
                : RenderStream(v, ref c, step, into);
            if (!done) continue;
            c.Ended = true;
            c.Reader?.Dispose();
            c.Reader = null;
            ended.Enqueue(v.Id);
        }
        // Voices the main thread no longer lists were stopped: forget where they were.
        foreach (var (id, c) in cursors)
        {
            if (c.Seen == current) continue;
            c.Reader?.Dispose();
            cursors.Remove(id);
        }
        if (output.IsEmpty) SettleDucks(settings, sounding);
        else SumBuses(settings, sounding, rendered, output);
    }

    /// <summary>The bus's buffer for this pass, cleared the first time it is taken.</summary>
    Span<float> BusBuffer(int bus, int length, ref int rendered)
    {
        if (busBuffers.Length <= bus) Array.Resize(ref busBuffers, AudioBus.Limit);
        ref var buffer = ref busBuffers[bus];
        if (buffer is null || buffer.Length < length) buffer = new float[length];
        var span = buffer.AsSpan(0, length);
        if ((rendered & (1 << bus)) == 0) span.Clear();
        rendered |= 1 << bus;
        return span;
    }

    /// <summary>Adds every rendered bus to the output at its volume, its duck gain gliding frame by frame toward where the sounding buses put it.</summary>
    void SumBuses(BusMix[] settings, int sounding, int rendered, Span<float> output)
    {
        for (var bus = 0; bus < AudioBus.Limit; bus++)
        {
            var s = bus < settings.Length ? settings[bus] : new BusMix(1f, 0, 1f, 1f, 1f, null);
            var target = (s.Keys & sounding) != 0 ? s.Ducked : 1f;
            var gain = duck[bus];
            if ((rendered & (1 << bus)) == 0)
            {
                // Nothing on the bus this pass: its filter rests, its duck still moves, by the whole pass at once.
                if (filterState[bus] is { } rest) Array.Clear(rest);
                Volatile.Write(ref duck[bus], Glide(gain, target, s, output.Length / 2));
                continue;
            }
            var buffer = busBuffers[bus];
            if (s.LowPass is { } lowPass) LowPass(lowPass, filterState[bus] ??= new double[8], buffer.AsSpan(0, output.Length));
            var volume = s.Volume;
            if (gain == target)
            {
                var g = gain * volume;
                for (var i = 0; i < output.Length; i++) output[i] += buffer[i] * g;
            }
            else
            {
                // In double precision: near 1 a slow release's steps are below a float's resolution.
                double k = target < gain ? s.Attack : s.Release, glide = gain;
                for (var f = 0; f + 1 < output.Length; f += 2)
                {
                    glide += (target - glide) * k;
                    var g = (float)glide * volume;
                    output[f] += buffer[f] * g;
                    output[f + 1] += buffer[f + 1] * g;
                }
                gain = Math.Abs(glide - target) < 1e-5 ? target : (float)glide;
            }
            Volatile.Write(ref duck[bus], gain);
        }
    }

    /// <summary>
    /// The bus's low-pass in place: two biquad sections (coefficients b0, b1, b2, a1, a2 each) on each
    /// channel of the interleaved stereo frames, in double precision; state holds each section's last
    /// two outputs per channel (transposed direct form II).
    /// </summary>
    static void LowPass(float[] c, double[] state, Span<float> stereo)
    {
        for (var ch = 0; ch < 2; ch++)
        {
            for (var section = 0; section < 2; section++)
            {
                int k = section * 5, z = ch * 4 + section * 2;
                double b0 = c[k], b1 = c[k + 1], b2 = c[k + 2], a1 = c[k + 3], a2 = c[k + 4];
                double z1 = state[z], z2 = state[z + 1];
                for (var i = ch; i < stereo.Length; i += 2)
                {
                    double x = stereo[i], y = b0 * x + z1;
                    z1 = b1 * x - a1 * y + z2;
                    z2 = b2 * x - a2 * y;
                    stereo[i] = (float)y;
                }
                state[z] = z1;
                state[z + 1] = z2;
            }
        }
    }

    /// <summary>Without output (no device) the ducks move on by the frames advanced.</summary>
    void SettleDucks(BusMix[] settings, int sounding)
    {
        for (var bus = 0; bus < settings.Length && bus < AudioBus.Limit; bus++)
        {
            var s = settings[bus];
            Volatile.Write(ref duck[bus], (s.Keys & sounding) != 0 ? s.Ducked : 1f);
        }
    }

    /// <summary>The gain after frames frames of the glide toward target.</summary>
    static float Glide(float gain, float target, in BusMix s, int frames)
    {
        if (gain == target || frames <= 0) return gain;
        var k = target < gain ? s.Attack : s.Release;
        var next = target + (gain - target) * Math.Pow(1.0 - k, frames);
        return Math.Abs(next - target) < 1e-5 ? target : (float)next;
    }

    static bool Skip(in MixVoice v, ref double position, double distance)
    {
        var n = v.Frames;
        position += distance;
        if (position < n) return false;
        if (!v.Loop || n == 0) return true;
        position %= n;
        return false;
    }

    /// <summary>Adds the voice to output from position on; true when a non-looping voice reached its end.</summary>
    static bool Render(in MixVoice v, ref double position, double step, Span<float> output)
    {
        var data = v.Data;
        var channels = v.Channels;
        var n = data.Length / channels;
        if (n == 0) return true;
        var right = channels > 1 ? 1 : 0;
        var pos = position;
        for (var f = 0; f < output.Length; f += 2)
        {
            if (pos >= n)
            {
                if (!v.Loop)
                {
                    position = pos;
                    return true;
                }
                pos %= n;
            }
            var i = (int)pos;
            var frac = (float)(pos - i);
            // The sample after the last one is the first for a loop; otherwise the last is held.
            var j = i + 1 < n ? i + 1 : v.Loop ? 0 : i;
            int a = i * channels, b = j * channels;
            var l = data[a] + (data[b] - data[a]) * frac;
            var r = data[a + right] + (data[b + right] - data[a + right]) * frac;
            output[f] += l * v.Left;
            output[f + 1] += r * v.Right;
            pos += step;
        }
        position = pos;
        return !v.Loop && pos >= n;
    }

    /// <summary><see cref="Render"/> for a streamed clip, read through the voice's own decoder.</summary>
    static bool RenderStream(in MixVoice v, ref Cursor c, double step, Span<float> output)
    {
        var stream = v.Stream!;
        var channels = v.Channels;
        var n = stream.Frames;
        var right = channels > 1 ? 1 : 0;
        var reader = c.Reader ??= new OggVorbisStream.Reader(stream);
        var window = reader.Window;
        var pos = c.Position;
        for (var f = 0; f < output.Length; f += 2)
        {
            if (pos >= n)
            {
                if (!v.Loop)
                {
                    c.Position = pos;
                    return true;
                }
                pos %= n;
            }
            var i = (int)pos;
            var frac = (float)(pos - i);
            var a = reader.Locate(i);
            float l0 = window[a], r0 = window[a + right], l1, r1;
            if (i + 1 < n)
            {
                var b = reader.Locate(i + 1);
                l1 = window[b];
                r1 = window[b + right];
            }
            else if (v.Loop)
            {
                l1 = stream.First(0);
                r1 = stream.First(right);
            }
            else
            {
                l1 = l0;
                r1 = r0;
            }
            output[f] += (l0 + (l1 - l0) * frac) * v.Left;
            output[f + 1] += (r0 + (r1 - r0) * frac) * v.Right;
            pos += step;
        }
        c.Position = pos;
        return !v.Loop && pos >= n;
    }
}
