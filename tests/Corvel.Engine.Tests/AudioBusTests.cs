using static Corvel.Engine.Tests.AudioTestKit;

namespace Corvel.Engine.Tests;

/// <summary>Sources grouped on buses: each bus's volume, and one bus ducked while another sounds.</summary>
public class AudioBusTests : IDisposable
{
    readonly HeadlessHost host = OfflineHost();

    public AudioBusTests() => Listener(host);

    public void Dispose() => host.Dispose();

    [Fact]
    public void ABusVolumeScalesOnlyItsOwnSourcesAndASourceOnNoBusPlaysOnTheMainBus()
    {
        var quiet = host.Audio.Bus("Quiet");
        quiet.Volume = 0.5f;
        Assert.Same(quiet, host.Audio.Bus("Quiet"));
        var onQuiet = Source(host, Constant(0.4f, Rate));
        onQuiet.Bus = quiet;
        var onMain = Source(host, Constant(0.1f, Rate));
        onQuiet.Play();
        onMain.Play();

        var mix = StepAndRender(host, 100);

        Assert.Equal(0.4f * 0.5f + 0.1f, Left(mix, 50), 5);
        Assert.Equal(new[] { "Main", "Quiet" }, host.Audio.Buses.Select(b => b.Name));
        Assert.Same(host.Audio.MainBus, host.Audio.Buses[0]);
    }

    /// <summary>
    /// A steady bed on one bus and a line on another that the bed ducks under: while the line plays
    /// the bed glides down by the depth (a 20 ms time constant), after it ends it comes back (350 ms).
    /// </summary>
    [Fact]
    public void ABusDucksByItsDepthWhileItsKeyBusSoundsAndComesBackAfter()
    {
        var bed = host.Audio.Bus("Bed");
        var lines = host.Audio.Bus("Lines");
        bed.DuckUnder(lines, 12f);
        var steady = Source(host, Constant(0.5f, 10 * Rate));
        steady.Bus = bed;
        steady.Play();
        var before = StepAndRender(host, Rate / 10);
        Assert.Equal(0.5f, Left(before, Rate / 10 - 1), 5);
        Assert.Equal(1f, bed.DuckGain);

        var line = Source(host, Constant(0.1f, Rate / 2));
        line.Bus = lines;
        line.Play();
        var during = StepAndRender(host, Rate / 2);
        var ducked = MathF.Pow(10f, -12f / 20f);
        // 5 ms in, the glide is on its way; 200 ms in (ten time constants), it has arrived.
        var early = Left(during, Rate / 200) - 0.1f;
        Assert.InRange(early, 0.5f * ducked + 0.01f, 0.49f);
        Assert.Equal(0.5f * ducked + 0.1f, Left(during, Rate / 5), 3);
        Assert.Equal(ducked, bed.DuckGain, 3);

        var after = StepAndRender(host, 3 * Rate);
        Assert.False(line.IsPlaying);
        // 350 ms after the line ended the bed has come back most of the way (1 − 1/e), by 3 s all of it.
        var back = Left(after, (int)(0.35f * Rate));
        Assert.InRange(back, 0.5f * (ducked + (1 - ducked) * 0.6f), 0.5f * (ducked + (1 - ducked) * 0.66f));
        Assert.InRange(Left(after, 3 * Rate - 1), 0.4999f, 0.5f);
    }

    [Fact]
    public void APausedOrAbsentKeyDoesNotDuckAndTheKeyBusItselfIsNotDucked()
    {
        var bed = host.Audio.Bus("Bed");
        var lines = host.Audio.Bus("Lines");
        bed.DuckUnder(lines, 12f, attackSeconds: 0f);
        var steady = Source(host, Constant(0.5f, 10 * Rate));
        steady.Bus = bed;
        steady.Play();
        var line = Source(host, Constant(0.1f, Rate));
        line.Bus = lines;
        host.Audio.Paused = true;
        steady.IgnoreListenerPause = true;
        line.Play();
        var paused = StepAndRender(host, 100);
        Assert.Equal(0.5f, Left(paused, 99), 5);

        host.Audio.Paused = false;
        var playing = StepAndRender(host, 100);
        Assert.Equal(0.5f * MathF.Pow(10f, -12f / 20f) + 0.1f, Left(playing, 99), 5);
        Assert.Equal(1f, lines.DuckGain);
        Assert.Throws<ArgumentException>(() => bed.DuckUnder(bed, 6f));
    }

    static AudioClip Sine(float frequency, int frames)
    {
        var clip = new AudioClip("sine", frames);
        clip.SetData(Enumerable.Range(0, frames).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * frequency * i / Rate)).ToArray());
        return clip;
    }

    static double RmsDb(float[] stereo, int from)
    {
        double sum = 0;
        for (var i = 2 * from; i < stereo.Length; i++) sum += (double)stereo[i] * stereo[i];
        return 10 * Math.Log10(sum / (stereo.Length - 2 * from));
    }

    /// <summary>A bus with a 2 kHz low-pass: 500 Hz passes, 8 kHz (two octaves up) falls by more than 40 dB; on the main bus both pass.</summary>
    [Theory]
    [InlineData(500f, true, 0.0, 0.3)]
    [InlineData(8000f, true, 40.0, 200.0)]
    [InlineData(8000f, false, 0.0, 0.1)]
    public void ABusLowPassBandLimitsOnlyItsOwnSources(float frequency, bool filtered, double leastDb, double mostDb)
    {
        var bus = host.Audio.Bus("Filtered");
        bus.LowPassHertz = 2000f;
        var source = Source(host, Sine(frequency, Rate));
        if (filtered) source.Bus = bus;
        source.Play();
        var mix = StepAndRender(host, Rate / 2);
        // A sine of amplitude 0.5 is at −9.03 dBFS RMS; the first 10 ms let the filter settle.
        var loss = -9.03 - RmsDb(mix, Rate / 100);
        Assert.True(loss >= leastDb && loss <= mostDb, $"{frequency} Hz {(filtered ? "through" : "beside")} the low-pass lost {loss:F2} dB");
    }
}
