using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Audio;

/// <summary>The tactical audio rendered offline through the engine's mixer.</summary>
public sealed class MixRenderTests : IDisposable
{
    readonly AudioRig rig = new(output: AudioOutput.Offline);

    public MixRenderTests() => rig.Host.Scene.CreateObject("Ears").AddComponent<AudioListener>();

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

    [Fact]
    public void TenSecondsOfACombatFixtureAreHeardAndNeverPassFullScale()
    {
        // The listener where the tactical camera would hang over the fight.
        rig.Host.Scene.FindRoot("Ears")!.Transform.Position = new Vector3(45f, 24f, 92f);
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
        float peak = 0f;
        long frames = 0;
        var events = 0;
        var tick = new float[2205 * 2];
        for (var t = 0; t < 100; t++)
        {
            world.Update();
            events += world.Events.Count;
            rig.Audio.PresentEvents(world, false);
            rig.Host.Step(0.1f);
            rig.Host.Audio.Render(tick);
            foreach (var s in tick)
            {
                sum += s * s;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            frames += tick.Length;
        }
        var rms = Math.Sqrt(sum / frames);
        Assert.True(events > 20, $"only {events} events");
        Assert.True(rms > 0.01, $"the mix is nearly silent (rms {rms:F4})");
        Assert.True(peak <= 1f, $"peak {peak}");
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
