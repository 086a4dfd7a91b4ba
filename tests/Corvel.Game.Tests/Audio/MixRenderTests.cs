using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Audio;

/// <summary>The tactical audio rendered offline through the engine's mixer.</summary>
public sealed class MixRenderTests : IDisposable
{
    // Without the master limiter and the combat bus's low-pass, so gains and lengths show exactly up to full scale.
    readonly AudioRig rig = new(output: AudioOutput.Offline, limiter: false);

    public MixRenderTests()
    {
        rig.Host.Scene.CreateObject("Ears").AddComponent<AudioListener>();
        SoundBuses.For(rig.Host.Audio, SoundKind.Combat).LowPassHertz = 0f;
    }

    public void Dispose() => rig.Dispose();

    static AudioClip Constant(float value, int frames)
    {
        var clip = new AudioClip("constant", frames);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray());
        return clip;
    }

    float[] Render(int frames)
    {
        rig.Host.Step(0f);
        var buffer = new float[frames * 2];
        rig.Host.Audio.Render(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(1f, 2205)]
    [InlineData(2f, 1103)]
    public void PitchTwoHalvesAClipsDuration(float pitch, int frames)
    {
        rig.Audio.Play(Constant(0.5f, 2205), Vector3.Zero, 0.5f, pitch, false);
        var mix = Render(4000);
        var sounding = Enumerable.Range(0, 4000).Count(f => mix[2 * f] != 0f);
        Assert.InRange(sounding, frames - 1, frames + 1);
        Assert.Equal(0.5f * 0.5f * 1.35f, mix[2], 5);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(94f, 0.875f)]    // half-way between 8 and 180: 0.75 flat plus a quarter of the half roll-off
    [InlineData(180f, 0.75f)]
    [InlineData(300f, 0.75f)]
    public void PositionedSoundsRollOffLinearlyAtAQuarterBlend(float distance, float gain)
    {
        rig.Audio.Play(Constant(1f, 4410), new Vector3(0f, 0f, distance), 1f / 1.35f, 1f, true);
        var mix = Render(100);
        Assert.Equal(gain, mix[20], 4);
        Assert.Equal(gain, mix[21], 4);
    }

    [Fact]
    public void AQuarterBlendPansASoundOnTheRightByAQuarter()
    {
        rig.Audio.Play(Constant(1f, 4410), new Vector3(8f, 0f, 0f), 1f / 1.35f, 1f, true);
        var mix = Render(100);
        Assert.Equal(0.75f, mix[20], 4);
        Assert.Equal(1f, mix[21], 4);
        rig.Wait(1f);
        rig.Audio.Play(Constant(1f, 4410), new Vector3(8f, 0f, 0f), 1f / 1.35f, 1f, false);
        var flat = Render(100);
        Assert.Equal(flat[20], flat[21]);
    }

    /// <summary>
    /// Ten seconds of a fight seen from above, with the combat and intense music playing: the share
    /// of output samples at full scale before the final clamp. The combat sounds are the loud
    /// synthesised ones (their clips left out), whose sum clips often without the master limiter
    /// (a fifth of the samples before there was music); with it, almost never.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TenSecondsOfACombatFixtureWithMusicAreHeardAndAlmostNeverReachFullScale(bool limiter)
    {
        using var synthesised = ShippedSounds.WithoutCombatClips();
        using var fight = new AudioRig(output: AudioOutput.Offline, folder: synthesised.Path, limiter: limiter);
        var ears = fight.Host.Scene.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        // The listener where the tactical camera would hang over the fight.
        ears.Transform.Position = new Vector3(45f, 24f, 92f);
        var music = fight.Host.Scene.CreateObject("Background music").AddComponent<BackgroundMusic>();
        music.Initialize();
        var world = Worlds.Standard();
        world.AI = false;
        world.RevealMap = true;
        for (var i = 0; i < 6; i++)
        {
            world.Spawn(DefinitionIds.Bulwark, 0, new Point(40.5f + 2 * i, 100.5f), false);
            world.Spawn(DefinitionIds.Ranger, 1, new Point(40.5f + 2 * i, 106.5f), false);
            world.Spawn(DefinitionIds.MissileTruck, 1, new Point(41.5f + 2 * i, 110.5f), false);
        }
        world.Reveal();
        double sum = 0;
        long samples = 0;
        var events = 0;
        var tracks = new HashSet<BackgroundMusic.Track>();
        var tick = new float[2205 * 2];
        var before = fight.Host.Audio.FullScaleSamples;
        for (var t = 0; t < 100; t++)
        {
            world.Update();
            events += world.Events.Count;
            fight.Audio.PresentEvents(world, false);
            music.Tick(world, true, false);
            tracks.Add(music.Current);
            fight.Host.Step(0.1f);
            fight.Host.Audio.Render(tick);
            foreach (var s in tick) sum += s * s;
            samples += tick.Length;
        }
        var share = (double)(fight.Host.Audio.FullScaleSamples - before) / samples;
        var rms = Math.Sqrt(sum / samples);
        Assert.True(events > 20, $"only {events} events");
        Assert.True(rms > 0.01, $"the mix is nearly silent (rms {rms:F4})");
        Assert.Contains(BackgroundMusic.Track.Intense, tracks);
        if (limiter) Assert.True(share < 0.001, $"{100 * share:F3} % of the samples reached full scale");
        else Assert.True(share > 0.01, $"only {100 * share:F3} % of the samples reached full scale: the fixture no longer tests the limiter");
        Console.WriteLine($"combat fixture with music, limiter {(limiter ? "on" : "off")}: {100 * share:F3} % of samples at full scale before the clamp, rms {rms:F3}");
    }
}

/// <summary>The tactical audio on SDL's audio device (the dummy driver in tests).</summary>
public sealed class DeviceTests
{
    [Fact]
    public void TheConfirmationPlaysThroughTheSoundDeviceToItsEnd()
    {
        using var rig = new AudioRig(output: AudioOutput.Sdl);
        rig.Host.Scene.CreateObject("Ears").AddComponent<AudioListener>();
        Assert.Equal(AudioOutput.Sdl, rig.Host.Audio.Output);
        rig.Audio.PlayUiClick(false);
        var voice = rig.Audio.SceneObject.FindChild("Battle voice 0")!.GetComponent<AudioSource>()!;
        Assert.True(voice.IsPlaying);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (voice.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            rig.Host.Step();
        }
        Assert.False(voice.IsPlaying);
        Assert.True(rig.Host.Audio.MixedFrames > 0);
    }
}
