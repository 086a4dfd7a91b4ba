/*
 * Runs particle systems, gradients, curves, trails and lines without a window and checks counts,
 * states and sampled values. Most of the particle tests get a stopped, empty system from Add,
 * start it with Play and advance time by stepping the host in fixed slices, so each expected count
 * follows from rate, lifetime and elapsed time. The remaining tests sample gradients and curves
 * directly, or move an object between steps and watch its trail. Each host belongs to one test and
 * is disposed with it.
 */
namespace Corvel.Engine.Tests;

/// <summary>Particle, trail and curve behaviour on the headless host (simulation needs no window).</summary>
public class ParticleTests
{
    /// <summary>
    /// Adding the component starts playback at once, so the system is stopped and cleared before
    /// setUp runs. Time then counts from the test's own Play, with the settings already in place.
    /// </summary>
    static ParticleSystem Add(HeadlessHost host, Action<ParticleSystem>? setUp = null)
    {
        var ps = host.Scene.CreateObject("Effect").AddComponent<ParticleSystem>();
        ps.Stop(StopBehavior.StopEmittingAndClear);
        setUp?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void EmissionFollowsTheRateWhichMayChangeWhilePlaying()
    {
        using var host = new HeadlessHost();
        var ps = Add(host, p =>
        {
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 38f;
        });
        // A stopped system must not bank emission for later: these 0.5 s would otherwise add 19
        // particles to the count taken after Play.
        host.Steps(5, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Steps(10, 0.1f);
        // 38 a second for 1 s gives 38; 37 is allowed because ten steps of 0.1 may round to just
        // under a second. The 10 s lifetime keeps deaths out of the count.
        Assert.InRange(ps.ParticleCount, 37, 38);
        ps.Emission.RateOverTime = 0f;
        host.Steps(10, 0.1f);
        Assert.InRange(ps.ParticleCount, 37, 38);
        // A rate of zero is not a stop: the system still counts as emitting, so raising the rate
        // again needs no new Play.
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void TheMaximumCountCapsLiveParticlesAndLifetimesEndThem()
    {
        using var host = new HeadlessHost();
        var ps = Add(host, p =>
        {
            p.Main.MaxParticles = 32;
            p.Main.StartLifetime = MinMaxCurve.Between(0.12f, 0.2f);
            p.Emission.RateOverTime = 110f;
        });
        ps.Play();
        host.Steps(30, 0.05f);
        // Lifetimes average 0.16 s, so 110 a second keeps about 18 alive, below the cap of 32.
        // This range therefore tests that lifetimes end particles, and the cap is tested next.
        Assert.InRange(ps.ParticleCount, 10, 32);
        ps.Emission.RateOverTime = 1000f;
        host.Steps(3, 0.05f);
        // At 1000 a second a step of 0.05 s asks for 50 particles, more than the 32 allowed, so
        // the count sits exactly at the cap.
        Assert.Equal(32, ps.ParticleCount);
        ps.Stop();
        // IsPlaying drops as soon as Stop is called, while particles are still alive. The five
        // steps that follow last 0.25 s, longer than the longest lifetime of 0.2 s.
        Assert.False(ps.IsPlaying);
        host.Steps(5, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void StoppingWithClearRemovesParticlesAndWithoutItLetsThemLive()
    {
        using var host = new HeadlessHost();
        var ps = Add(host, p =>
        {
            p.Main.StartLifetime = 2f;
            p.Emission.RateOverTime = 7f;
        });
        ps.Play();
        host.Steps(10, 0.1f);
        var out1 = ps.ParticleCount;
        // 7 a second for 1 s, none old enough to die.
        Assert.InRange(out1, 6, 8);
        ps.Stop();
        host.Steps(5, 0.1f);
        // The oldest particle is at most 1.5 s old here, under its 2 s lifetime, so an unchanged
        // count means that Stop ended emission and removed nothing.
        Assert.Equal(out1, ps.ParticleCount);
        ps.Stop(StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void CodeEmitsWithItsOwnValuesInWorldSpace()
    {
        using var host = new HeadlessHost();
        var ps = Add(host, p =>
        {
            p.Main.SimulationSpace = SimulationSpace.World;
            p.Main.StartLifetime = 1f;
            p.Emission.Enabled = false;
        });
        ps.Transform.Position = new Vector3(50f, 0f, 0f);
        // Emit works on a system that was never played and whose emission is disabled, and it does
        // not start playback.
        ps.Emit(new EmitParams { Position = new Vector3(1f, 2f, 3f), Velocity = new Vector3(0f, 1f, 0f), StartColor = Color.Red }, 1);
        Assert.Equal(1, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Simulate(0.5f);
        Assert.Equal(1, ps.ParticleCount);
        // The two Simulate calls add up to 1.1 s, past the 1 s lifetime; after the first the
        // particle was only 0.5 s old.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ANonLoopingSystemStopsAfterItsDurationOnceItsParticlesDie()
    {
        using var host = new HeadlessHost();
        var ps = Add(host, p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.5f;
            p.Main.StartLifetime = 0.3f;
            p.Emission.RateOverTime = 20f;
        });
        ps.Play();
        host.Steps(6, 0.1f);
        // At 0.6 s the 0.5 s duration is over, but particles born near its end live until about
        // 0.8 s, so the system is still playing. Four more steps reach 1.0 s, when the last has
        // died.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        host.Steps(4, 0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ASystemPlaysOnAwakeUnlessStoppedAndCopiesRestart()
    {
        using var host = new HeadlessHost();
        // The component is added directly because Add would stop it and hide the playback that
        // starts by itself.
        var ps = host.Scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        ps.Main.StartLifetime = 5f;
        host.Steps(10, 0.1f);
        Assert.True(ps.ParticleCount > 0);
        var copy = ps.SceneObject.Copy((SceneObject?)null).GetComponent<ParticleSystem>()!;
        // A copy takes no live particles with it and has its own Main, so lowering its maximum
        // leaves the source at 1000, the value it had without being set.
        Assert.Equal(0, copy.ParticleCount);
        Assert.NotSame(ps.Main, copy.Main);
        copy.Main.MaxParticles = 3;
        Assert.Equal(1000, ps.Main.MaxParticles);
    }

    [Theory]
    [InlineData(0f, 1f, 0.1f, 0.025f)]
    [InlineData(0.15f, 1f, 0.22f, 0.025f)]
    [InlineData(0.3f, 1f, 0.34f, 0.025f)]
    [InlineData(0.75f, 0.62f, 0.025f, 0.005f)]
    [InlineData(1f, 0.62f, 0.025f, 0.005f)]
    public void GradientsBlendTheirKeysAndHoldBeyondTheEnds(float t, float r, float g, float b)
    {
        // Colour and alpha keys have separate times, so each is blended over its own interval. At
        // t = 0.15 green is halfway from 0.1 to 0.34, which is 0.22, while alpha is a third of the
        // way from 0.95 to 0.72.
        var gradient = new Gradient(
            [new(new Color(1f, 0.1f, 0.025f), 0f), new(new Color(1f, 0.34f, 0.025f), 0.3f), new(new Color(0.62f, 0.025f, 0.005f), 0.75f)],
            [new(0.95f, 0f), new(0.72f, 0.45f), new(0f, 1f)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(t <= 0.45f ? 0.95f + (0.72f - 0.95f) * t / 0.45f : 0.72f * (1f - t) / 0.55f, c.A, 4);
    }

    [Fact]
    public void CurvesAndRandomPairsEvaluate()
    {
        var size = Curve.Through((0f, 0.7f), (0.4f, 1.6f), (1f, 2.8f));
        Assert.Equal(0.7f, size.Evaluate(-1f));
        Assert.Equal(1.15f, size.Evaluate(0.2f), 4);
        Assert.Equal(2.8f, size.Evaluate(2f));
        // The second argument picks the place between the two bounds: 0.2 + 0.5 × 0.3 = 0.35. For
        // a curve the first argument is the time and the factor scales the result, so 0.7 × 2 =
        // 1.4 below.
        Assert.Equal(0.35f, MinMaxCurve.Between(0.2f, 0.5f).Evaluate(0f, 0.5f), 4);
        Assert.Equal(1.4f, MinMaxCurve.FromCurve(size, 2f).Evaluate(0f, 0f), 4);
        Assert.Throws<ArgumentException>(() => new Gradient(new GradientColorKey[9], []));
    }

    [Fact]
    public void TrailsAddPointsByDistanceAndAgeThemOut()
    {
        using var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Contrail");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.MinVertexDistance = 0.08f;
        host.Step(0.02f);
        Assert.Equal(1, trail.PositionCount);
        o.Transform.Position = new Vector3(0.05f, 0f, 0f);
        host.Step(0.02f);
        // The first step laid a point at the origin; 0.05 away is under the minimum distance of
        // 0.08, so none is added. At 0.1 the distance from that last point is enough.
        Assert.Equal(1, trail.PositionCount);
        o.Transform.Position = new Vector3(0.1f, 0f, 0f);
        host.Step(0.02f);
        Assert.Equal(2, trail.PositionCount);
        trail.Emitting = false;
        // 20 steps of 0.02 s make 0.4 s, longer than the 0.35 s lifetime. Points keep ageing while
        // emission is off.
        host.Steps(20, 0.02f);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        trail.Lifetime = 10f;
        for (var i = 1; i <= 5; i++)
        {
            o.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step(0.02f);
        }
        Assert.Equal(5, trail.PositionCount);
        // Points are ordered oldest first, so index 4 is the newest of the five.
        Assert.Equal(new Vector3(5f, 0f, 0f), trail.GetPosition(4));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void LinesKeepTheirPositionsAndWidths()
    {
        using var host = new HeadlessHost();
        var line = host.Scene.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        line.StartWidth = 0.16f;
        line.EndWidth = 0.01f;
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(0.16f, line.StartWidth, 5);
        // The width runs linearly between the ends: (0.16 + 0.01) / 2 = 0.085.
        Assert.Equal(0.085f, line.WidthCurve.Evaluate(0.5f), 5);
        // Lowering the count drops positions from the end and keeps the first ones.
        line.PositionCount = 2;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX }, line.GetPositions());
    }
}
