/*
 * Checks the offline mixer sample by sample, from gains, resampling and limiting to positioning,
 * pausing and source lifetime. xUnit builds a new instance for each test case, so each starts with
 * its own host, without a limiter and with one listener at the origin. A test sets up sources,
 * then StepAndRender publishes their state with one step and renders; later renders in the same
 * test carry on from where the voices stand. Changes to a source or to the host reach the mix
 * through that step, so a setting is made before the call that should show it.
 */
using static Corvel.Engine.Tests.AudioTestKit;

namespace Corvel.Engine.Tests;

public class AudioMixTests : IDisposable
{
    /// <summary>
    /// Wide enough for float rounding, yet a hundredth of the 0.001 between samples of a 1000 frame
    /// ramp, so a voice that is one frame off still fails.
    /// </summary>
    const float Tolerance = 1e-5f;
    readonly HeadlessHost host = OfflineHost();

    public AudioMixTests() => Listener(host);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Checks the frames from up to but not including to against one constant level. A NaN sample
    /// fails too, because its comparison is false.
    /// </summary>
    static void AssertFrames(float[] mix, int from, int to, float left, float right)
    {
        for (var f = from; f < to; f++)
        {
            Assert.True(MathF.Abs(Left(mix, f) - left) < Tolerance && MathF.Abs(Right(mix, f) - right) < Tolerance,
                $"frame {f}: ({Left(mix, f)}, {Right(mix, f)}), expected ({left}, {right})");
        }
    }

    [Fact]
    public void TwoSourcesSumTheirGainsForTheirDurationsAndPitchTwoHalvesTheLength()
    {
        var a = Source(host, Constant(0.4f, Rate), volume: 0.5f);
        // At pitch 2 the 22,050 clip frames are used up in 11,025 output frames, hence the change
        // of level at Rate / 2.
        var b = Source(host, Constant(0.2f, Rate), volume: 0.25f, pitch: 2f);
        a.Play();
        b.Play();

        var mix = StepAndRender(host, 30000);

        AssertFrames(mix, 0, Rate / 2, 0.25f, 0.25f);      // 0.4 · 0.5 + 0.2 · 0.25
        AssertFrames(mix, Rate / 2, Rate, 0.2f, 0.2f);     // b ended after half a second
        AssertFrames(mix, Rate, 30000, 0f, 0f);
        // One more step after the render, so that the sources can take in that their voices ran
        // out.
        host.Step();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }

    [Theory]
    [InlineData(1f, Rate, 1000)]
    [InlineData(2f, Rate, 500)]
    [InlineData(0.5f, Rate, 2000)]
    [InlineData(1.5f, Rate, 667)]
    [InlineData(1f, Rate / 2, 2000)] // a clip at half the output rate is resampled to twice the frames
    public void PitchAndClipRateAreResampledByInterpolation(float pitch, int clipRate, int expectedFrames)
    {
        const int n = 1000;
        var source = Source(host, Ramp(n, clipRate), pitch: pitch);
        source.Play();

        var mix = StepAndRender(host, 2500);

        // Clip frames advanced per output frame. At 1.5 the 1000 clip frames fill 667 output
        // frames, the last of them reading position 666 * 1.5 = 999.
        var step = pitch * clipRate / Rate;
        for (var f = 0; f < expectedFrames; f++)
        {
            // Ramp sample i is (i + 1) / n, so linear interpolation at position p gives (p + 1) /
            // n; at pitch 0.5, frame 3 reads position 1.5 and gives 0.0025. The Min covers
            // positions past the last sample, such as 999.5, where that sample is held.
            var expected = (MathF.Min(f * step, n - 1) + 1) / n;
            Assert.True(MathF.Abs(Left(mix, f) - expected) < Tolerance, $"frame {f}: {Left(mix, f)}, expected {expected}");
        }
        AssertFrames(mix, expectedFrames, 2500, 0f, 0f);
    }

    [Fact]
    public void OneShotsOverlapAndFollowTheSourceVolumeUntilStopped()
    {
        var clip = Constant(0.2f, Rate);
        var source = Source(host, clip, volume: 0.5f);
        source.PlayOneShot(clip);
        AssertFrames(StepAndRender(host, 100), 0, 100, 0.1f, 0.1f);

        // The second shot adds 0.2 * 0.5 * 0.5 = 0.05 to the first one's 0.1. Raising the source
        // volume to 1 then doubles both running shots to 0.3, so the volume is applied while
        // mixing and not fixed when a shot starts.
        source.PlayOneShot(clip, 0.5f);
        AssertFrames(StepAndRender(host, 100), 0, 100, 0.15f, 0.15f);

        source.Volume = 1f;
        AssertFrames(StepAndRender(host, 100), 0, 100, 0.3f, 0.3f);

        source.Stop();
        Assert.False(source.IsPlaying);
        AssertFrames(StepAndRender(host, 100), 0, 100, 0f, 0f);
    }

    [Fact]
    public void TheSumIsClampedToFullScale()
    {
        // The sum is 1.7. The negative source comes last on purpose: clamping after each addition
        // would give 1 - 0.1 = 0.9 instead of 1.
        foreach (var value in new[] { 0.6f, 0.6f, 0.6f, -0.1f }) Source(host, Constant(value, Rate)).Play();
        AssertFrames(StepAndRender(host, 10), 0, 10, 1f, 1f);
    }

    [Fact]
    public void TheLimiterPassesAQuietMixUnchangedAndHoldsALoudOneAtItsCeiling()
    {
        using var limited = OfflineHost(limiter: true);
        Listener(limited);
        // The ramp peaks at 0.9 and ends with this render, so it adds nothing to the loud mix that
        // follows.
        Source(limited, Ramp(1000), volume: 0.9f).Play();
        var quiet = StepAndRender(limited, 1000);
        for (var f = 0; f < 1000; f++) Assert.Equal(0.9f * (f + 1) / 1000f, Left(quiet, f), Tolerance);

        // 0.6 + 0.6 + 0.6 - 0.1 + 0.4 = 2.1 for a second, then 0.4 alone.
        var loud = Enumerable.Range(0, 3).Select(_ => Source(limited, Constant(0.6f, Rate))).Append(Source(limited, Constant(-0.1f, Rate))).ToList();
        var after = Source(limited, Constant(0.4f, 3 * Rate));
        foreach (var s in loud) s.Play();
        after.Play();
        var mix = StepAndRender(limited, 3 * Rate);

        // Checked from frame 0, so the gain must already be down on the first loud frame, with no
        // overshoot while it falls.
        AssertFrames(mix, 0, Rate, MasterLimiter.Ceiling, MasterLimiter.Ceiling);
        Assert.Equal(0, limited.Audio.FullScaleSamples);
        // Held 30 ms after the loud part, then released: a quarter of a second on, at 0.4 · gain.
        var heldFrame = Rate + Rate / 50;
        // Rate / 50 is 441 frames or 20 ms, still inside the hold. The gain that brought 2.1 down
        // to the ceiling therefore still applies to the lone 0.4.
        Assert.Equal(0.4f * MasterLimiter.Ceiling / 2.1f, Left(mix, heldFrame), Tolerance);
        Assert.InRange(Left(mix, Rate + Rate / 4), 0.4f * 0.7f, 0.4f);
        Assert.InRange(Left(mix, 2 * Rate + Rate / 2), 0.4f * 0.999f, 0.4f + Tolerance);
        // The last pair compared is frames 3 * Rate - 2 and 3 * Rate - 1, the end of the buffer.
        Assert.True(Enumerable.Range(Rate, 2 * Rate - 1).All(f => Left(mix, f + 1) >= Left(mix, f) - Tolerance), "the release falls back");
    }

    [Theory]
    [InlineData(false, 20)]   // clamped only: every sample of the loud part counts
    [InlineData(true, 0)]
    public void SamplesAtFullScaleBeforeTheClampAreCounted(bool limiter, int expected)
    {
        using var h = OfflineHost(limiter);
        Listener(h);
        // The sources sum to 1.2 for 10 frames, and each frame counts once per channel, which
        // makes 20. The 40 silent frames after them add nothing.
        foreach (var value in new[] { 0.6f, 0.6f }) Source(h, Constant(value, 10)).Play();
        StepAndRender(h, 50);
        Assert.Equal(expected, h.Audio.FullScaleSamples);
    }

    [Fact]
    public void ALoopPlaysOnUntilItsFlagIsClearedAndPlayRestartsFromTheBeginning()
    {
        var source = Source(host, Ramp(100));
        source.Loop = true;
        source.Play();
        // Output frame 210 is clip frame 10 on the third pass. The render ends half way through
        // that pass, at clip frame 50.
        var mix = StepAndRender(host, 250);
        Assert.Equal(Left(mix, 10), Left(mix, 210), Tolerance);

        source.Loop = false;
        mix = StepAndRender(host, 100);
        AssertFrames(mix, 50, 100, 0f, 0f); // the loop stood at frame 50 and now ends
        host.Step();
        Assert.False(source.IsPlaying);

        source.Play();
        // The first sample of the 100 frame ramp is 0.01, so this level proves a start from frame
        // 0.
        Assert.Equal(0.01f, Left(StepAndRender(host, 1), 0), Tolerance);
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]       // inside the minimum distance
    [InlineData(8f, 1f, 1f)]       // at the minimum
    [InlineData(94f, 1f, 0.5f)]    // half way
    [InlineData(180f, 1f, 0f)]     // at the maximum
    [InlineData(400f, 1f, 0f)]
    [InlineData(94f, 0.25f, 0.875f)]
    [InlineData(180f, 0.25f, 0.75f)] // a quarter-positioned source keeps three quarters at any distance
    [InlineData(180f, 0f, 1f)]
    public void SpatialSourcesRollOffLinearlyBetweenTheMinimumAndMaximumDistance(float distance, float blend, float gain)
    {
        // The listener stands away from the origin, so the roll-off has to use the distance
        // between the two objects. The source is offset along z only, which keeps both channels
        // equal.
        var listener = new Vector3(10f, 3f, -20f);
        host.Audio.Listener!.Transform.Position = listener;
        var source = Source(host, Constant(0.5f, Rate), listener + new Vector3(0f, 0f, distance));
        source.SpatialBlend = blend;
        source.MinDistance = 8f;
        source.MaxDistance = 180f;
        source.Play();

        // The gain is 1 - blend * (distance - 8) / (180 - 8), with the fraction held between 0 and
        // 1. At distance 94 the fraction is 86 / 172 = 0.5, so a blend of 0.25 gives 0.875.
        AssertFrames(StepAndRender(host, 10), 0, 10, 0.5f * gain, 0.5f * gain);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]      // straight to the right
    [InlineData(180f, 1f, 1f, 0f)]    // the listener turned round: now on its left
    [InlineData(90f, 1f, 1f, 1f)]     // the listener faces it
    [InlineData(0f, 0.5f, 0.5f, 1f)]
    public void PositionedSourcesPanByTheSideTheListenerHearsThemOn(float listenerYaw, float blend, float left, float right)
    {
        host.Audio.Listener!.Transform.Rotation = Rotation.Euler(0f, listenerYaw, 0f);
        var source = Source(host, Constant(0.5f, Rate), new Vector3(5f, 0f, 0f));
        source.SpatialBlend = blend;
        // The source is 5 units away, inside this minimum, so roll-off stays at 1 and only panning
        // shows. Panning lowers the far side and leaves the near one at full level; at blend 0.5
        // the far side drops only half way.
        source.MinDistance = 10f;
        source.Play();

        AssertFrames(StepAndRender(host, 10), 0, 10, 0.5f * left, 0.5f * right);
    }

    [Fact]
    public void TheListenerEnabledMostRecentlyIsUsed()
    {
        var first = host.Audio.Listener!;
        var far = Listener(host, new Vector3(0f, 0f, 1000f));
        var source = Source(host, Constant(0.5f, Rate));
        // Fully positioned, the source's level tells which listener is in use: silent from 1000
        // units away, 0.5 from the first listener at its own position.
        source.SpatialBlend = 1f;
        source.Loop = true;
        source.Play();
        Assert.Same(far, host.Audio.Listener);
        AssertFrames(StepAndRender(host, 10), 0, 10, 0f, 0f);

        far.Enabled = false;
        Assert.Same(first, host.Audio.Listener);
        AssertFrames(StepAndRender(host, 10), 0, 10, 0.5f, 0.5f);

        // Enabling it again makes it the most recent once more, although it was never recreated.
        far.Enabled = true;
        Assert.Same(far, host.Audio.Listener);
    }

    [Fact]
    public void GlobalVolumeScalesEverySourceAndPauseHoldsThoseThatDoNotIgnoreIt()
    {
        // The ramp lets the level tell the position: 0.001 at frame 0 and 0.101 at frame 100.
        var held = Source(host, Ramp(1000));
        var music = Source(host, Constant(0.5f, Rate));
        music.IgnoreListenerPause = true;
        held.Play();
        music.Play();
        host.Audio.Volume = 0.5f;
        var mix = StepAndRender(host, 100);
        Assert.Equal(0.5f * (0.5f + 0.001f), Left(mix, 0), Tolerance);

        host.Audio.Paused = true;
        AssertFrames(StepAndRender(host, 100), 0, 100, 0.25f, 0.25f); // only the music
        // A paused source still counts as playing.
        Assert.True(held.IsPlaying);

        host.Audio.Paused = false;
        mix = StepAndRender(host, 1);
        Assert.Equal(0.5f * (0.5f + 0.101f), Left(mix, 0), Tolerance); // held went on from frame 100
    }

    [Fact]
    public void AnInactiveObjectIsSilentAndDeactivationStopsItsSource()
    {
        var source = Source(host, Constant(0.5f, Rate));
        source.Loop = true;
        source.Play();
        source.SceneObject.SetActive(false);
        // Read without a step in between: deactivation takes effect at once. Both ways of starting
        // a sound are then ignored while the object is inactive.
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
        AssertFrames(StepAndRender(host, 10), 0, 10, 0f, 0f);

        // Reactivation does not resume the earlier loop; only a new Play brings the sound back.
        source.SceneObject.SetActive(true);
        AssertFrames(StepAndRender(host, 10), 0, 10, 0f, 0f);
        source.Play();
        AssertFrames(StepAndRender(host, 10), 0, 10, 0.5f, 0.5f);
    }

    [Fact]
    public void DestroyingAClipSilencesItsVoicesAndAMissingClipPlaysNothing()
    {
        var clip = Constant(0.5f, Rate);
        var source = Source(host, clip);
        source.Play();
        clip.Destroy();
        AssertFrames(StepAndRender(host, 10), 0, 10, 0f, 0f);
        Assert.False(source.IsPlaying);

        // With no clip, Play and PlayOneShot must return without throwing and start no voice.
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ACopiedSourceDoesNotShareThePlaybackOfItsOriginal()
    {
        var source = Source(host, Constant(0.25f, Rate));
        source.Loop = true;
        source.Play();
        // The copy takes over the clip and the loop flag but no running voice.
        var copy = source.SceneObject.Copy().GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        source.Stop();
        Assert.True(copy.IsPlaying);
        // One voice at 0.25: silence would mean that Stop reached the copy, and 0.5 that the first
        // source still played.
        AssertFrames(StepAndRender(host, 10), 0, 10, 0.25f, 0.25f);
    }
}
