using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// One playing sound as the main thread last published it: the clip's samples, how to step
/// through them and the gain of each output channel. <see cref="Id"/> names one playback: a new
/// play of the same source gets a new id and so starts from the beginning.
/// </summary>
internal readonly record struct MixVoice(
    long Id, float[] Data, int Channels, int Frequency, bool Loop, float Pitch, float Left, float Right, bool Paused);

/// <summary>
/// The software mixer. The main thread publishes the full list of voices once a frame
/// (<see cref="Publish"/>, a single reference swap); the audio thread mixes from the newest list it
/// finds, keeps each voice's read position itself and reports voices that reached their end
/// (<see cref="TryTakeEnded"/>). No lock is taken on either side. Output is interleaved stereo at
/// <see cref="SampleRate"/>; pitch and the clip's own rate are resampled by linear interpolation,
/// the voices are summed and the sum is clamped to −1..1.
/// <see cref="Mix"/> and <see cref="Advance"/> must be called from one thread at a time.
/// </summary>
internal sealed class AudioMixer
{
    struct Cursor
    {
        public double Position;
        public int Seen;
        public bool Ended;
    }

    MixVoice[] voices = [];
    readonly Dictionary<long, Cursor> cursors = [];
    readonly ConcurrentQueue<long> ended = new();
    int pass;
    long mixedFrames;

    public AudioMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Frames mixed so far (any thread).</summary>
    public long MixedFrames => Interlocked.Read(ref mixedFrames);

    /// <summary>Replaces the voice list the audio thread mixes from; the array must not change afterwards.</summary>
    public void Publish(MixVoice[] snapshot) => Volatile.Write(ref voices, snapshot);

    /// <summary>The next voice the mixer finished (a non-looping clip played to its end).</summary>
    public bool TryTakeEnded(out long id) => ended.TryDequeue(out id);

    /// <summary>Mixes the next frames into an interleaved stereo buffer, overwriting it.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        Run(frames, stereo[..(frames * 2)]);
        for (var i = 0; i < stereo.Length; i++) stereo[i] = MathF.Max(-1f, MathF.Min(1f, stereo[i]));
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
        var current = ++pass;
        foreach (ref readonly var v in snapshot.AsSpan())
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(cursors, v.Id, out _);
            c.Seen = current;
            if (c.Ended || v.Paused) continue;
            var step = Math.Max(0.0, v.Pitch) * v.Frequency / SampleRate;
            var done = output.IsEmpty ? Skip(v, ref c.Position, step * frames) : Render(v, ref c.Position, step, output);
            if (!done) continue;
            c.Ended = true;
            ended.Enqueue(v.Id);
        }
        // Voices the main thread no longer lists were stopped: forget where they were.
        foreach (var (id, c) in cursors)
        {
            if (c.Seen != current) cursors.Remove(id);
        }
    }

    static bool Skip(in MixVoice v, ref double position, double distance)
    {
        var n = v.Data.Length / v.Channels;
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
}
