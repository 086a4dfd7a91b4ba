namespace Corvel.Engine;

/// <summary>
/// The master bus limiter: a peak limiter with an instant attack, a short hold and a smooth
/// release, working on both channels with one gain so the stereo image stays put. While the sum
/// stays below <see cref="Ceiling"/> the gain is exactly 1 and the mix passes unchanged; a louder
/// frame lowers the gain at once just enough to bring it to the ceiling, the gain holds for
/// <see cref="HoldSeconds"/> (longer than a period of the lowest sounds, so they are turned down
/// rather than bent) and then recovers towards 1 with the time constant <see cref="ReleaseSeconds"/>.
/// No frame ever leaves it above the ceiling. State carries from one buffer to the next; the
/// audio thread only.
/// </summary>
internal sealed class MasterLimiter
{
    /// <summary>The highest level a sample leaves with (−0.5 dBFS).</summary>
    public const float Ceiling = 0.944f;
    public const float HoldSeconds = 0.03f;
    public const float ReleaseSeconds = 0.18f;

    readonly int holdFrames;
    readonly float release;
    float gain = 1f;
    int held;

    public MasterLimiter(int sampleRate)
    {
        holdFrames = Math.Max(1, (int)(HoldSeconds * sampleRate));
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the last frame (1: not limiting).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        for (var f = 0; f + 1 < stereo.Length; f += 2)
        {
            var peak = MathF.Max(MathF.Abs(stereo[f]), MathF.Abs(stereo[f + 1]));
            var needed = peak > Ceiling ? Ceiling / peak : 1f;
            if (needed <= gain)
            {
                gain = needed;
                held = holdFrames;
            }
            else if (held > 0)
            {
                held--;
            }
            else
            {
                gain += (1f - gain) * release;
                if (gain > 0.99999f) gain = 1f;
                // Recovering must not push this frame over the ceiling either.
                gain = MathF.Min(gain, needed);
            }
            if (gain == 1f) continue;
            stereo[f] *= gain;
            stereo[f + 1] *= gain;
        }
    }
}
