/*
 * Covers the smoke a missile leaves behind and the path it takes out of its launcher.
 * MissileExhaust.Follow is fed tail positions by hand, so the distance covered, not the frame
 * time, decides how many puffs appear; the host is stepped only to let a finished trail expire.
 * MissileLaunchPath starts at a tube's muzzle and hands over to the arc that Ballistic computes
 * from a Projectile, and those tests compare the two at chosen ages.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Effects;

public sealed class MissileExhaustTests : IDisposable
{
    readonly EffectHost fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The default profile has a spacing of 0.2, which the worked distances in the tests below rely
    /// on.
    /// </summary>
    MissileExhaust Trail(MissileExhaust.Profile profile = MissileExhaust.Profile.HeavyMissile) =>
        MissileExhaust.Create(fx.Root.Transform, profile);

    /// <summary>
    /// The particle system plays with its own emission and shape switched off, because Follow
    /// places the puffs. World space keeps a puff where it was laid while the missile flies on. The
    /// jet engine starts pale blue, both missiles orange.
    /// </summary>
    [Theory]
    [InlineData(MissileExhaust.Profile.HeavyMissile, 0.2f, 0.24f, 0.85f, 1.3f)]
    [InlineData(MissileExhaust.Profile.FighterMissile, 0.14f, 0.12f, 0.32f, 0.58f)]
    [InlineData(MissileExhaust.Profile.JetEngine, 0.1f, 0.055f, 0.22f, 0.4f)]
    public void Each_profile_sets_its_spacing_and_puffs(MissileExhaust.Profile profile, float spacing, float noise, float shortest, float longest)
    {
        var trail = Trail(profile);
        Assert.Equal(MissileExhaust.ObjectName, trail.SceneObject.Name);
        Assert.Same(fx.Root, trail.SceneObject.Parent);
        Assert.Equal(profile, trail.TrailProfile);
        Assert.Equal(spacing, trail.Spacing);
        var smoke = trail.Smoke!;
        Assert.Equal(noise, smoke.Noise.Strength);
        Assert.Equal((shortest, longest), (smoke.Main.StartLifetime.Min, smoke.Main.StartLifetime.Max));
        Assert.Equal(SimulationSpace.World, smoke.Main.SimulationSpace);
        Assert.Equal(192, smoke.Main.MaxParticles);
        Assert.False(smoke.Emission.Enabled);
        Assert.False(smoke.Shape.Enabled);
        Assert.True(smoke.IsPlaying);
        var start = smoke.ColorOverLifetime.Color.Evaluate(0f, 0f);
        Assert.Equal(profile == MissileExhaust.Profile.JetEngine ? new Color(0.74f, 0.83f, 0.97f, 0.22f) : new Color(1f, 0.32f, 0.045f, 0.6f), start);
    }

    /// <summary>
    /// The first call lays one puff. Moving 0.5 adds puffs at 0.2 and 0.4 and leaves 0.1 over;
    /// moving 0.15 more makes 0.25, so one puff and 0.05 left. Carrying the remainder keeps the
    /// spacing even however the path is cut into frames.
    /// </summary>
    [Fact]
    public void Puffs_come_at_even_spacing_along_the_tail_path()
    {
        var trail = Trail();
        var back = new Vector3(0f, 0f, -1f);
        trail.Follow(new Vector3(0f, 1f, 0f), back, true);
        Assert.Equal(1, trail.Emitted);
        trail.Follow(new Vector3(0.5f, 1f, 0f), back, true);
        Assert.Equal(3, trail.Emitted);
        EffectAsserts.Near(0.1f, trail.Remainder);
        trail.Follow(new Vector3(0.65f, 1f, 0f), back, true);
        Assert.Equal(4, trail.Emitted);
        EffectAsserts.Near(0.05f, trail.Remainder);
        // A move of 0.00005 lays no puff and leaves the remainder at 0.05 within the tolerance.
        trail.Follow(new Vector3(0.65f, 1f, 0.00005f), back, true);
        Assert.Equal(4, trail.Emitted);
        EffectAsserts.Near(0.05f, trail.Remainder);
        Assert.Equal(4, trail.Smoke!.ParticleCount);
    }

    [Fact]
    public void A_jump_emits_nothing_and_a_hidden_missile_starts_over()
    {
        var trail = Trail();
        trail.Follow(Vector3.Zero, -Vector3.UnitZ, true);
        trail.Follow(new Vector3(0.1f, 0f, 0f), -Vector3.UnitZ, true);
        EffectAsserts.Near(0.1f, trail.Remainder);
        // This step of 12.1 units would need about 60 puffs at 0.2 apart. It is taken as a jump:
        // no puff is laid and the carried 0.1 is dropped, so the next 0.3 gives one puff counted
        // from the new place.
        trail.Follow(new Vector3(12.2f, 0f, 0f), -Vector3.UnitZ, true);
        Assert.Equal(1, trail.Emitted);
        Assert.Equal(0f, trail.Remainder);
        trail.Follow(new Vector3(12.5f, 0f, 0f), -Vector3.UnitZ, true);
        Assert.Equal(2, trail.Emitted);

        // Hiding clears the puffs already in the air. When the missile shows again 27 units on, it
        // begins with a single puff as on a first call, with no line drawn across the gap.
        trail.Follow(new Vector3(13f, 0f, 0f), -Vector3.UnitZ, false);
        Assert.Equal(0, trail.Smoke!.ParticleCount);
        trail.Follow(new Vector3(40f, 0f, 0f), -Vector3.UnitZ, true);
        Assert.Equal(3, trail.Emitted);
        Assert.Equal(1, trail.Smoke.ParticleCount);
    }

    /// <summary>
    /// The removal delay of 1.4 s outlasts the longest heavy puff life of 1.3 s, so the last smoke
    /// can fade before the object goes. A second Finish must not restart or repeat the removal.
    /// </summary>
    [Fact]
    public void Finish_twice_removes_the_trail_once_after_1_4_s_and_later_calls_do_nothing()
    {
        var trail = Trail();
        trail.Follow(Vector3.Zero, -Vector3.UnitZ, true);
        trail.Finish();
        trail.Finish();
        Assert.True(trail.Finished);
        Assert.False(trail.Smoke!.IsEmitting);
        trail.Follow(Vector3.One, -Vector3.UnitZ, true);
        Assert.Equal(1, trail.Emitted);
        fx.Host.Step(1.3f);
        Assert.False(trail.SceneObject.IsDestroyed);
        // Brings the time to 1.5 s, past the delay. The plain step after it gives the destruction
        // a frame to take effect before the check.
        fx.Host.Step(0.2f);
        fx.Host.Step();
        Assert.True(trail.SceneObject.IsDestroyed);
    }
}

public sealed class MissileLaunchPathTests : IDisposable
{
    readonly EffectHost fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Map points become world x and z, so this flight covers 20 along x and 10 along z.
    /// </summary>
    static Projectile Flight(float flightTime) => new()
    {
        origin = new Point(10f, 10f),
        originHeight = 1f,
        aim = new Point(30f, 20f),
        flightTime = flightTime,
        arcHeight = 4f,
    };

    /// <summary>
    /// The blend takes 0.14 s of a 0.4 s flight, 35 percent, but is held to 0.22 s for a 2 s
    /// flight, where the same share would be 0.7 s. A flight time of 0 still gives a blend longer
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.14f)]
    [InlineData(2f, 0.22f)]
    [InlineData(0f, 0.035f)]
    public void The_launch_blends_into_the_arc_over_its_blend_time(float flightTime, float blend)
    {
        var p = Flight(flightTime);
        EffectAsserts.Near(blend, MissileLaunchPath.BlendTime(p));
        var path = new MissileLaunchPath(new Vector3(10f, 1.5f, 10f), new Vector3(0f, 2f, 0f));
        Assert.Equal(Vector3.UnitY, path.forward);

        Vector3 position = default, velocity = default;
        // At age 0 the missile sits at the muzzle and moves along the tube, as fast as the arc
        // will be at the end of the blend but at least 8.
        path.Evaluate(p, 0f, 0.5f, ref position, ref velocity);
        EffectAsserts.Near(path.muzzle, position);
        MissileLaunchPath.Ballistic(p, blend, 0.5f, out var arc, out var arcVelocity);
        EffectAsserts.Near(Vector3.UnitY * MathF.Max(arcVelocity.Length(), 8f), velocity, 1e-3f);

        // Position and velocity must both meet the arc here; if only the position did, the missile
        // would visibly kink at the handover.
        path.Evaluate(p, blend, 0.5f, ref position, ref velocity);
        EffectAsserts.Near(arc, position);
        EffectAsserts.Near(arcVelocity, velocity, 1e-3f);
    }

    /// <summary>
    /// Half way, the straight line from height 1 to 0.5 is at 0.75 and the bulge adds its full 4.
    /// The bulge is level there, so the velocity is just the line's: 20/2, -0.5/2 and 10/2.
    /// </summary>
    [Fact]
    public void The_arc_bulges_by_its_height_at_mid_flight_and_ends_at_the_impact_height()
    {
        var p = Flight(2f);
        MissileLaunchPath.Ballistic(p, 1f, 0.5f, out var middle, out var velocity);
        EffectAsserts.Near(new Vector3(20f, 0.75f + 4f, 15f), middle);
        EffectAsserts.Near(new Vector3(10f, -0.25f, 5f), velocity);
        // An age of 5 s lies beyond the 2 s flight and is held at the aim point, at the impact
        // height passed in.
        MissileLaunchPath.Ballistic(p, 5f, 0.5f, out var end, out _);
        EffectAsserts.Near(new Vector3(30f, 0.5f, 20f), end);
        var path = new MissileLaunchPath(Vector3.Zero, Vector3.UnitX);
        Vector3 same = default, ignored = default;
        // Age 1 is past the blend, so the muzzle and direction no longer matter and the result
        // equals the arc exactly.
        path.Evaluate(p, 1f, 0.5f, ref same, ref ignored);
        Assert.Equal(middle, same);
    }

    /// <summary>
    /// Tubes are held to 0 to 5 and then split into two digits, tube / 3 and tube % 3: 4 gives
    /// "11", and 7 becomes 5 and gives "12".
    /// </summary>
    [Theory]
    [InlineData(7, "Muzzle 12")]
    [InlineData(4, "Muzzle 11")]
    [InlineData(2, "Muzzle 02")]
    [InlineData(-1, "Muzzle 00")]
    public void Launches_leave_the_tube_muzzle_with_tubes_clamped(int tube, string muzzle)
    {
        var launcher = fx.Host.Scene.CreateObject("Missile Launcher");
        launcher.Transform.SetPositionAndRotation(new Vector3(5f, 1f, 5f), Rotation.Euler(0f, 90f, 0f));
        foreach (var name in new[] { "Muzzle 00", "Muzzle 01", "Muzzle 02", "Muzzle 10", "Muzzle 11", "Muzzle 12" })
        {
            // The two digits of the name become x and z, so the muzzles all differ in place and a
            // wrong pick would show.
            launcher.CreateChild(name).Transform.LocalPosition = new Vector3(name[7] - '0', 0.5f, name[8] - '0');
        }
        var path = MissileLaunchPath.FromLauncher(launcher.Transform, tube);
        EffectAsserts.Near(launcher.FindChild(muzzle)!.Transform.Position, path.muzzle);
        EffectAsserts.Near(Vector3.UnitX, path.forward);
    }

    /// <summary>
    /// The fallback also clamps the tube: -1 uses tube 0 at offset (-0.34, 0.33, 0.51) and 9 uses
    /// tube 5 at (0.34, 0.33, 0.87).
    /// </summary>
    [Fact]
    public void Without_muzzle_children_the_tube_s_place_on_the_launcher_is_used()
    {
        var launcher = fx.Host.Scene.CreateObject("Missile Launcher");
        launcher.Transform.Position = new Vector3(5f, 1f, 5f);
        EffectAsserts.Near(new Vector3(4.66f, 1.33f, 5.51f), MissileLaunchPath.FromLauncher(launcher.Transform, -1).muzzle);
        EffectAsserts.Near(new Vector3(5.34f, 1.33f, 5.87f), MissileLaunchPath.FromLauncher(launcher.Transform, 9).muzzle);
        // A direction of length 0 cannot be normalised and must stay zero, not turn into NaN.
        Assert.Equal(Vector3.Zero, new MissileLaunchPath(Vector3.One, Vector3.Zero).forward);
    }
}
