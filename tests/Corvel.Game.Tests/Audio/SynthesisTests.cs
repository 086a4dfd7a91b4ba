/*
 * Pins down the synthesis functions of TacticalAudio, which turn a time in seconds into a sample
 * value, and the two methods that build on them: SampleCount for the array's length and Samples
 * for filling it. The formula tests repeat the arithmetic and compare floats exactly, so even a
 * changed order of operations in the synthesis can fail them. The remaining tests check ranges,
 * audibility and clipping at 22050 Hz.
 */
using Corvel.Game.Audio;

namespace Corvel.Game.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// The precision decides the result. As floats, 0.1f * 22050 is exactly 2205, while in double
    /// precision the product lies just above and would round up to 2206. 1.2f * 22050 stays above
    /// 26460 even as a float, hence 26461.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2205)]
    [InlineData(0.095f, 2095)]
    [InlineData(0.38f, 8379)]
    [InlineData(0.25f, 5513)]
    [InlineData(0.22f, 4851)]
    [InlineData(0.62f, 13671)]
    [InlineData(0.36f, 7939)]
    [InlineData(0.3f, 6616)]
    [InlineData(0.28f, 6174)]
    [InlineData(1.2f, 26461)]
    [InlineData(0.48f, 10584)]
    [InlineData(0.72f, 15877)]
    [InlineData(0.78f, 17199)]
    [InlineData(0f, 1)]          // a length that rounds to nothing still gives one sample
    [InlineData(1e-9f, 1)]
    public void SampleCountsRoundUpInSinglePrecision(float length, int samples) =>
        Assert.Equal(samples, TacticalAudio.SampleCount(length));

    [Fact]
    public void NoiseIsAPureHashOfTheSamplePosition()
    {
        // At t = 0, k = 17.
        var k = 17;
        // 17 << 13 is 139264, and the xor with 17 gives 139281.
        k ^= k << 13;
        // The products overflow int (139281 squared is about 1.94e10), so wrapping round is part
        // of the hash. The mask clears the sign bit, which keeps m from being negative.
        var m = unchecked(((k * k * 15731 + 789221) * k + 1376312589) & 0x7FFFFFFF);
        Assert.Equal((1f - m / 1073741824f) * 0.5f, TacticalAudio.Noise(0f, 0.5f));
        Assert.Equal(TacticalAudio.Noise(0f, 0.5f), TacticalAudio.Noise(0f, 0.5f));
        for (var i = 0; i < 50_000; i++)
        {
            var t = i / 22050f;
            var n = TacticalAudio.Noise(t, 0.7f);
            Assert.Equal(n, TacticalAudio.Noise(t, 0.7f));
            // m = 0 gives the full positive amplitude, so the upper bound is inclusive.
            Assert.True(n > -0.7f && n <= 0.7f, $"noise {n} at {t}");
        }
        // It moves about 1.73 times a sample: neighbouring samples differ.
        Assert.NotEqual(TacticalAudio.Noise(100 / 22050f, 1f), TacticalAudio.Noise(101 / 22050f, 1f));
    }

    public static TheoryData<string, float, Func<float, float>> Sounds => new()
    {
        { "command_confirm", 0.1f, t => TacticalAudio.Tone(t, 780f, 0.36f) + TacticalAudio.Tone(t, 1040f, 0.18f) },
        { "armored_car_machine_gun", 0.095f, t => TacticalAudio.Crack(t, 1650f, 0.44f, 0.07f) },
        { "bulwark_shot", 0.38f, t => TacticalAudio.Cannon(t, 0.62f) },
        { "hq_shot", 0.22f, t => TacticalAudio.Pulse(t, 390f, 0.48f) },
        { "missile_truck_launch", 0.62f, t => TacticalAudio.Rocket(t, 0.72f, 52f) },
        { "bomber_release", 0.28f, t => TacticalAudio.Dive(t, 0.45f) },
        { "missile_flight_loop", 1.2f, TacticalAudio.Flight },
        { "destroyed", 0.78f, t => TacticalAudio.Explosion(t, 1.65f) },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SynthesisedSamplesStayWithinFullScaleAndAreNotSilent(string name, float length, Func<float, float> sample)
    {
        var data = TacticalAudio.Samples(length, sample);
        Assert.Equal(TacticalAudio.SampleCount(length), data.Length);
        Assert.All(data, s => Assert.InRange(s, -1f, 1f));
        // The peak is taken over absolute values, so a sound that swings mainly negative counts as
        // well.
        Assert.True(data.Max(MathF.Abs) > 0.05f, name + " is silent");
    }

    [Fact]
    public void TheLoudStartOfTheDestructionIsClippedAtFullScale()
    {
        // The first 200 samples, about 9 ms, taken before any limiting. Values above 1 here and
        // exactly 1 below show that Samples clamps the signal instead of scaling it down.
        var raw = Enumerable.Range(0, 200).Select(i => TacticalAudio.Explosion(i / 22050f, 1.65f)).ToArray();
        Assert.Contains(raw, s => MathF.Abs(s) > 1f);
        var clipped = TacticalAudio.Samples(0.78f, t => TacticalAudio.Explosion(t, 1.65f));
        Assert.Contains(clipped, s => MathF.Abs(s) == 1f);
    }

    [Fact]
    public void SampleFunctionsFollowTheirFormulas()
    {
        const float t = 0.0123f;
        Assert.Equal(0.5f * MathF.Sin(t * 440f * 3.1415927f * 2f), TacticalAudio.Tone(t, 440f, 0.5f));
        Assert.Equal(MathF.Exp(-t / 0.07f) * (0.44f * MathF.Sin(t * 1650f * 3.1415927f * 2f) + TacticalAudio.Noise(t, 0.45f)), TacticalAudio.Crack(t, 1650f, 0.44f, 0.07f));
        // The rocket fades out by 0.62 s; the dive's frequency multiplies t directly.
        Assert.Equal(0f, TacticalAudio.Rocket(0.62f, 0.7f, 52f));
        // At 0.1 s of 0.28 s the sweep has risen by 150, so phi is 370. The gain of 0.45 scales
        // both the tone and the noise.
        var phi = 220f + 420f * (0.1f / 0.28f);
        Assert.Equal(MathF.Exp(-0.1f / 0.3f) * (0.25f * 0.45f * MathF.Sin(0.1f * phi * 3.1415927f * 2f) + TacticalAudio.Noise(0.1f, 0.35f * 0.45f)),
            TacticalAudio.Dive(0.1f, 0.45f));
    }
}
