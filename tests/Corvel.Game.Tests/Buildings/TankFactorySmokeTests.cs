/*
 * Runs TankFactorySmoke in a headless scene and checks its particle stacks after stepped frames.
 * Each test makes its own host, adds the component to a new object through Smoke, calls
 * SetProducing with two flags and steps the host so that puffs are born or age. The two flags end
 * the smoke differently: with the first false the live puffs drift out, while with the second
 * false they vanish in the same call. Particles adds up both stacks, so the tests can tell stopped
 * emission from cleared smoke.
 */
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The tank factory's production smoke: its stacks, starting once, fading or cutting, and nothing without its shader.</summary>
[Collection(ModelCollection.Name)]
public class TankFactorySmokeTests
{
    static TankFactorySmoke Smoke(HeadlessHost host) => host.Scene.CreateObject("Rig").AddComponent<TankFactorySmoke>();

    /// <summary>
    /// Needs the shader to be present: without it the entries of Stacks are null and this sum would
    /// throw.
    /// </summary>
    static int Particles(TankFactorySmoke s) => s.Stacks.Sum(p => p!.ParticleCount);

    [Fact]
    public void TwoStoppedStacksStandOnTheFactoryWithTheSmokeMaterial()
    {
        using var host = ModelTestKit.Host();
        var smoke = Smoke(host);
        Assert.Equal(["Production exhaust 0", "Production exhaust 1"], smoke.SceneObject.Children.Select(c => c.Name));
        ModelTestKit.Near(new Vector3(-3.05f, 3.2f, 0.55f), smoke.Stacks[0]!.Transform.LocalPosition);
        ModelTestKit.Near(new Vector3(-3.05f, 3.2f, 1.61f), smoke.Stacks[1]!.Transform.LocalPosition);
        Assert.All(smoke.Stacks, p =>
        {
            Assert.True(p!.IsStopped);
            Assert.Same(smoke.Material, p.Material);
            Assert.Equal(32, p.Main.MaxParticles);
            Assert.Equal(ShadowCastingMode.Off, p.ShadowCastingMode);
        });
        Assert.Equal("Corvel/FactorySmoke", smoke.Material!.Shader.Name);
        Assert.False(smoke.Emitting);
    }

    [Fact]
    public void ProducingEveryFrameStartsTheStacksOnceAndAPauseLetsThePuffsDriftOut()
    {
        using var host = ModelTestKit.Host();
        var smoke = Smoke(host);
        // SetProducing is repeated before every step, as a per-frame caller would do it. 120 steps
        // make two seconds, so two stacks at seven a second give about 28 puffs.
        for (var i = 0; i < 120; i++)
        {
            smoke.SetProducing(true, true);
            host.Step();
        }
        Assert.True(smoke.Emitting);
        // Seven a second for two seconds from each stack: one steady run, not a restart each frame.
        Assert.InRange(Particles(smoke), 24, 32);
        // A restart would put the cycle time back to zero, so a value near two seconds proves a
        // single run.
        Assert.All(smoke.Stacks, p => Assert.True(p!.CycleTime > 1.9f));

        smoke.SetProducing(false, true);
        // Half a second after the stop some puffs are still alive; the 150 further steps outlast
        // them.
        host.Steps(30);
        Assert.False(smoke.Emitting);
        Assert.True(Particles(smoke) > 0);
        host.Steps(150);
        Assert.Equal(0, Particles(smoke));
    }

    [Fact]
    public void AFactoryOutOfSightLosesItsSmokeAtOnceAndStartsAgainFromEmpty()
    {
        using var host = ModelTestKit.Host();
        var smoke = Smoke(host);
        smoke.SetProducing(true, true);
        host.Steps(60);
        Assert.True(Particles(smoke) > 0);
        smoke.SetProducing(true, false);
        // No step runs between the call and this count, so the puffs were removed by SetProducing
        // itself and did not age out.
        Assert.Equal(0, Particles(smoke));
        Assert.False(smoke.Emitting);
        smoke.SetProducing(true, true);
        Assert.True(smoke.Emitting);
        // Emission is on but no frame has passed yet, so a count of zero shows that no old puffs
        // came back.
        Assert.All(smoke.Stacks, p => Assert.True(p!.IsEmitting && p.ParticleCount == 0));
    }

    [Fact]
    public void DisablingClearsAndADisabledSmokeStaysIdle()
    {
        using var host = ModelTestKit.Host();
        var smoke = Smoke(host);
        smoke.SetProducing(true, true);
        host.Steps(60);
        smoke.Enabled = false;
        Assert.False(smoke.Emitting);
        Assert.Equal(0, Particles(smoke));
        smoke.SetProducing(true, true);
        Assert.False(smoke.Emitting);
    }

    [Fact]
    public void DestroyingTheSmokeDestroysItsMaterial()
    {
        using var host = ModelTestKit.Host();
        var smoke = Smoke(host);
        var material = smoke.Material!;
        smoke.SceneObject.Destroy();
        host.Step();
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void WithoutItsShaderThereIsNoSmokeAndNoLog()
    {
        using var folder = BuildingTestKit.ResourcesWith("Varnholt");
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true, ResourcesFolder = folder.Path });
        // Capture starts before the component exists, so a message logged while it is being set up
        // would also be caught.
        using var log = Log.Capture();
        var smoke = Smoke(host);
        smoke.SetProducing(true, true);
        host.Steps(30);
        // Emitting follows the request even when there are no stacks to play.
        Assert.True(smoke.Emitting);
        Assert.Null(smoke.Material);
        Assert.All(smoke.Stacks, Assert.Null);
        Assert.Empty(smoke.SceneObject.Children);
        smoke.SetProducing(false, true);
        Assert.False(smoke.Emitting);
        Assert.Empty(log.Entries);
    }
}
