/*
 * Checks how sounds end on the audio outputs that are not rendered by hand, and which output and
 * driver the host reports. With default headless settings playback advances by the frame time
 * passed to the steps. With the Sdl output frames are mixed in real time, so those tests step in a
 * loop until the source stops.
 */
using System.Diagnostics;
using static Corvel.Engine.Tests.AudioTestKit;

namespace Corvel.Engine.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void TheHeadlessHostRunsWithoutSdlAndSoundsEndOnFrameTime()
    {
        using var host = new HeadlessHost();
        var source = Source(host, Constant(0.5f, 2205)); // 0.1 s
        source.Play();

        Assert.Equal(AudioOutput.None, host.Audio.Output);
        Assert.Null(host.Audio.DriverName);
        // Six steps of 16 ms make 0.096 s, just short of the clip's 0.1 s; the two after them make
        // 0.128 s.
        host.Steps(6, 0.016f);
        Assert.True(source.IsPlaying);
        host.Steps(2, 0.016f);
        Assert.False(source.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => host.Audio.Render(new float[2]));
    }

    [Fact]
    public void AHeadlessStartWithoutASoundDevicePlaysOnSdlsDummyDriver()
    {
        using var host = new HeadlessHost(new HostSettings { Audio = new AudioSettings { Output = AudioOutput.Sdl } });
        Listener(host);
        var source = Source(host, Constant(0.5f, 1103)); // 0.05 s
        source.Play();

        Assert.Equal(AudioOutput.Sdl, host.Audio.Output);
        Assert.False(string.IsNullOrEmpty(host.Audio.DriverName));
        var clock = Stopwatch.StartNew();
        // The five second bound makes a stalled device fail an assert below instead of hanging the
        // run.
        while (source.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            host.Step();
        }
        Assert.False(source.IsPlaying);
        // The clip's 1103 frames at 22,050 Hz last as long as 2206 frames at 44,100 Hz.
        Assert.True(host.Audio.MixedFrames >= 1103 * 2, $"{host.Audio.MixedFrames} frames mixed");
        host.Shutdown();
        var mixed = host.Audio.MixedFrames;
        Thread.Sleep(100);
        Assert.Equal(mixed, host.Audio.MixedFrames); // the device is closed
    }

    [Fact]
    public void WhenNoDeviceOpensTheMixPlaysOnSdlsDummyDriverAndSaysSo()
    {
        // A driver that does not exist stands for a machine without a sound device; the hint wins over the
        // environment's driver, as the fall-back's own hint does.
        SdlAudioNative.SDL_SetHintWithPriority(SdlAudioNative.DriverHint, "no-such-driver", SdlAudioNative.HintOverride);
        // Capture opens before the host is built, so that messages logged during its start are
        // caught.
        using var log = Log.Capture();
        using var host = new HeadlessHost(new HostSettings { Audio = new AudioSettings { Output = AudioOutput.Sdl } });
        Listener(host);
        var source = Source(host, Constant(0.5f, 1103)); // 0.05 s
        source.Play();

        Assert.Equal("dummy", host.Audio.DriverName);
        var note = Assert.Single(log.Entries, e => e.Message.Contains("No sound device", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, note.Level);
        Assert.EndsWith("): audio plays on SDL's dummy driver.", note.Message);
        var clock = Stopwatch.StartNew();
        while (source.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            host.Step();
        }
        Assert.True(host.Audio.MixedFrames >= 1103 * 2, $"{host.Audio.MixedFrames} frames mixed");
    }
}
