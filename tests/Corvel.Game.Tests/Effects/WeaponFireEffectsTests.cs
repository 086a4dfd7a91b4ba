/*
 * Checks the pooled gun shots of WeaponFireEffects: Fire claims a slot, and drawing then fills
 * that shot's own mesh with quads for muzzle flash, tracer and impact according to its age. The
 * constructor warms the pool, so the tests start with twelve idle shots and the first shot lands
 * in slot 0. PreviewAge draws at a chosen age without stepping the host, while moving a shot's
 * started time back makes it older for the pool. The last two booleans of Fire say whether the
 * muzzle and the impact are seen.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

public sealed class WeaponFireEffectsTests : IDisposable
{
    readonly EffectHost fx = new();
    readonly WeaponFireEffects fire;

    /// <summary>
    /// Warm also receives the camera that the quads are turned to; with no camera, Fire does
    /// nothing.
    /// </summary>
    public WeaponFireEffectsTests()
    {
        fire = fx.Root.AddComponent<WeaponFireEffects>();
        fire.Warm(fx.Camera);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Meshes have a fixed size of 40 quads: 160 vertices at 4 each and 240 indices at 6 each. That
    /// leaves room for the fullest shot tested here, with 36.
    /// </summary>
    [Fact]
    public void Warming_makes_twelve_idle_shots_and_one_shared_material()
    {
        Assert.Equal(12, fire.PoolCount);
        Assert.Equal(0, fire.ActiveCount);
        Assert.Equal(WeaponFireEffects.MaterialName, fire.SharedMaterial!.Name);
        Assert.All(fire.Pool, s =>
        {
            Assert.Equal(WeaponFireEffects.ShotName, s.root.Name);
            Assert.Same(fx.Root, s.root.Parent);
            Assert.False(s.root.ActiveSelf);
            Assert.Equal(WeaponFireEffects.MeshName, s.mesh.Name);
            Assert.True(s.mesh.IsDynamic);
            Assert.Same(fire.SharedMaterial, s.renderer.Material);
            Assert.Equal(ShadowCastingMode.Off, s.renderer.ShadowCastingMode);
            Assert.False(s.renderer.ReceiveShadows);
            Assert.Equal(160, s.mesh.VertexCount);
            Assert.Equal(240, s.mesh.Triangles.Length);
        });
        var first = fire.Pool[0].mesh;
        // Two triangles share the diagonal 0-2 of a quad, and the next quad starts at vertex 4.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6], first.Triangles[..9]);
        // Warming again must not add another twelve shots.
        fire.Warm(fx.Camera);
        Assert.Equal(12, fire.PoolCount);
    }

    [Fact]
    public void The_pool_grows_to_64_and_then_restarts_the_most_advanced_shot()
    {
        // No frame passes between these shots, so none retires and each one needs a slot of its
        // own.
        for (var i = 0; i < 64; i++) fire.Fire(Vector3.Zero, new Vector3(5f, 0f, 0f), false, true, false);
        Assert.Equal(64, fire.PoolCount);
        Assert.Equal(64, fire.ActiveCount);

        // Makes slot 5 the furthest along, so with the pool full it is the one restarted,
        // recognised by its new target.
        fire.Pool[5].started -= 0.2f;
        fire.Fire(Vector3.Zero, new Vector3(0f, 0f, 9f), false, true, false);
        Assert.Equal(64, fire.PoolCount);
        Assert.Equal(new Vector3(0f, 0f, 9f), fire.Pool[5].to);

        fire.Pool[7].started -= 5f; // past its duration, not yet retired: the most advanced of all
        // Slot 9 is now older than the rest as well, but it must lose to slot 7 and keep its
        // target.
        fire.Pool[9].started -= 0.2f;
        fire.Fire(Vector3.Zero, new Vector3(0f, 0f, 7f), false, true, false);
        Assert.Equal(new Vector3(0f, 0f, 7f), fire.Pool[7].to);
        Assert.Equal(new Vector3(5f, 0f, 0f), fire.Pool[9].to);
    }

    /// <summary>
    /// The seed is 0.73 times the shot count modulo 97: shot 1 gives 0.73, shot 97 gives 0 and shot
    /// 98 gives 0.73 again.
    /// </summary>
    [Fact]
    public void Seeds_follow_the_shot_count_modulo_97()
    {
        var seeds = new List<float>();
        for (var i = 0; i < 98; i++)
        {
            fire.Fire(Vector3.Zero, Vector3.UnitX, false, true, true);
            seeds.Add(fire.Pool.First(s => s.active).seed);
            // Leaves only one active shot per round for the lookup above. Clear does not reset the
            // count, which is why Sequence ends at 98.
            fire.Clear();
        }
        EffectAsserts.Near(0.73f, seeds[0]);
        EffectAsserts.Near(1.46f, seeds[1]);
        Assert.Equal(0f, seeds[96]);
        EffectAsserts.Near(0.73f, seeds[97]);
        Assert.Equal(98, fire.Sequence);
    }

    /// <summary>
    /// Short flights are held to a minimum of 0.065 s for heavy and 0.045 s for light guns; a light
    /// shot over 20 units takes 20/145 s. A seen impact makes the shot last its flight plus 1.15 s
    /// (heavy) or 0.32 s (light). Without one the rows give 0.72 and 0.24.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true, 0.065f, 1.215f)]
    [InlineData(false, 0f, true, 0.045f, 0.365f)]
    [InlineData(true, 20f, true, 0.16f, 1.31f)]
    [InlineData(false, 20f, true, 20f / 145f, 0.32f + 20f / 145f)]
    [InlineData(true, 20f, false, 0.16f, 0.72f)]
    [InlineData(false, 20f, false, 20f / 145f, 0.24f)]
    public void Flight_and_duration_follow_the_gun_and_the_distance(bool heavy, float distance, bool impact, float flight, float duration)
    {
        var from = new Vector3(3f, 1f, 4f);
        fire.Fire(from, from + new Vector3(0f, 0f, distance), heavy, true, impact);
        var s = fire.Pool[0];
        EffectAsserts.Near(flight, s.flight);
        EffectAsserts.Near(duration, s.duration);
        // The rows with distance 0 have no direction to normalise and must fall back to +z, the
        // same axis the other rows fire along.
        Assert.Equal(Vector3.UnitZ, s.direction);
        Assert.Equal(fx.Now, s.started);
    }

    /// <summary>
    /// A dropped shot must not advance Sequence either, since the seeds are taken from it.
    /// </summary>
    [Fact]
    public void A_shot_nobody_sees_or_without_a_camera_is_not_fired()
    {
        fire.Fire(Vector3.Zero, Vector3.UnitX, true, false, false);
        Assert.Equal((0, 0), (fire.ActiveCount, fire.Sequence));
        fire.ViewCamera = null;
        fire.Fire(Vector3.Zero, Vector3.UnitX, true, true, true);
        Assert.Equal((0, 0), (fire.ActiveCount, fire.Sequence));
    }

    /// <summary>
    /// With no distance, the tracer arrives after 0.065 s (heavy) or 0.045 s (light). Ages of 0.07
    /// and 0.05 are just past that, so the tracer is gone and the impact has begun; at 0.01 only
    /// the tracer's two quads are drawn. An age of 2 s exceeds the whole duration.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 0.07f, 36)]   // heavy muzzle 16 + impact 20
    [InlineData(true, true, false, 0.07f, 16)]
    [InlineData(true, false, true, 0.07f, 20)]
    [InlineData(false, true, true, 0.05f, 11)]  // light muzzle 5 + impact 6
    [InlineData(false, false, true, 0.05f, 6)]
    [InlineData(true, false, true, 0.01f, 2)]   // only the tracer: streak and head
    [InlineData(true, true, true, 2f, 0)]       // retired
    public void Each_draw_writes_the_quads_of_its_parts(bool heavy, bool muzzle, bool impact, float age, int quads)
    {
        fire.Fire(Vector3.Zero, Vector3.Zero, heavy, muzzle, impact);
        fire.PreviewAge(age);
        var s = fire.Pool[0];
        if (quads == 0)
        {
            Assert.False(s.active);
            return;
        }
        Assert.Equal(quads, s.quads);
        // Unused vertices collapse onto the firing point with an empty colour, so their quads have
        // no area. Otherwise quads of an earlier, fuller draw would stay visible in the fixed-size
        // mesh.
        var from = Vector3.Transform(Vector3.Zero, s.root.Transform.WorldToLocal);
        for (var i = quads * 4; i < WeaponFireEffects.VertexCount; i++)
        {
            Assert.Equal(from, s.vertices[i]);
            Assert.Equal(default, s.colors[i]);
        }
        // All shots share one material, so the age travels in the shot's own property block.
        Assert.Equal(age, fire.Pool[0].properties.GetFloat(WeaponFireEffects.AgeProperty));
    }

    [Fact]
    public void The_tracer_faces_the_camera_along_the_line_of_fire()
    {
        var from = new Vector3(0f, 1f, 0f);
        var to = new Vector3(10f, 1f, 10f);
        fire.Fire(from, to, false, false, true);
        var s = fire.Pool[0];
        // Half the flight time puts the tracer's head at the midpoint of the line. The muzzle is
        // unseen and the impact not yet due, which leaves only streak and head glow.
        fire.PreviewAge(s.flight / 2f);
        Assert.Equal(2, s.quads);
        var camera = fx.Camera.Transform;
        var d = Vector3.Normalize(to - from);
        // The firing direction without its part along the view, which is how the line looks from
        // the camera.
        var along = d - camera.Forward * Vector3.Dot(d, camera.Forward);
        // Streak: its long side along the line of fire across the view, its short side across it.
        EffectAsserts.Parallel(along, s.vertices[1] - s.vertices[0]);
        EffectAsserts.Near(0.085f, Vector3.Distance(s.vertices[3], s.vertices[0]));
        // The centre of the streak lies 0.325 behind the head, so the streak trails the glow.
        EffectAsserts.Near(from + (to - from) * 0.5f - d * 0.325f, (s.vertices[0] + s.vertices[2]) / 2f);
        // Head glow: a square in the camera's own axes at the tracer's head.
        EffectAsserts.Parallel(camera.Right, s.vertices[5] - s.vertices[4]);
        EffectAsserts.Parallel(camera.Up, s.vertices[7] - s.vertices[4]);
        EffectAsserts.Near(from + (to - from) * 0.5f, (s.vertices[4] + s.vertices[6]) / 2f);
        // The first style number tells the kinds of quad apart, 3 for the streak and 2 for the
        // glow; the second carries the shot's seed.
        Assert.Equal(new Vector2(3f, s.seed), s.styles[0]);
        Assert.Equal(new Vector2(2f, s.seed), s.styles[4]);
        Assert.Equal(new Color(2.4f, 1.3f, 0.35f, 0.75f), s.colors[4]);
    }

    /// <summary>
    /// Heights 3 and 2 lie on either side of the limit. The higher impact loses one quad of its 20,
    /// the one with style 5.
    /// </summary>
    [Fact]
    public void A_heavy_impact_above_2_8_draws_no_ground_patch()
    {
        fire.Fire(new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, 0f), true, false, true);
        fire.PreviewAge(0.07f);
        Assert.Equal(19, fire.Pool[0].quads);
        Assert.DoesNotContain(fire.Pool[0].styles.Take(19 * 4), v => v.X == 5f);
        // The first shot is still running, so this one goes to slot 1.
        fire.Fire(new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 0f), true, false, true);
        fire.PreviewAge(0.07f);
        Assert.Equal(20, fire.Pool[1].quads);
        // The ground patch is the first quad and lies at height 0.06, not at the impact's height
        // of 2.
        Assert.Equal(new Vector3(-0.5175f, 0.06f, -0.5175f), fire.Pool[1].vertices[0], new ToleranceComparer());
    }

    /// <summary>
    /// Three conditions are tried in turn: no scar without a GroundScars component, none for an
    /// unseen impact, one for each seen impact.
    /// </summary>
    [Fact]
    public void A_seen_impact_stamps_its_scar_for_when_the_tracer_arrives()
    {
        var scars = fx.Host.Scene.CreateObject("Scars").AddComponent<BattleScars>();
        fire.Fire(Vector3.Zero, new Vector3(10f, 0f, 0f), false, true, true);
        Assert.Equal(0, scars.Count);
        fire.GroundScars = scars;
        fire.Fire(Vector3.Zero, new Vector3(10f, 0f, 0f), false, true, false);
        Assert.Equal(0, scars.Count);
        fire.Fire(Vector3.Zero, new Vector3(10f, 0f, 0f), false, true, true);
        fire.Fire(Vector3.Zero, new Vector3(-20f, 0f, 0f), true, true, true);
        Assert.Equal(2, scars.Count);
        var (light, lightLook) = scars.Slot(0);
        // The scar is stamped when firing but dated ahead by the tracer's flight, 10/145 s for the
        // light shot and 0.16 s for the heavy one.
        EffectAsserts.Near(fx.Now + 10f / 145f, light.X);
        Assert.Equal(0.48f, lightLook.Y);
        var (heavy, heavyLook) = scars.Slot(1);
        EffectAsserts.Near(fx.Now + 0.16f, heavy.X);
        Assert.Equal(1.55f, heavyLook.Y);
    }

    /// <summary>
    /// This light shot lasts 0.24 s, so it is still active at 0.2 s and gone at 0.25 s.
    /// </summary>
    [Fact]
    public void Shots_retire_after_their_duration_on_engine_time_and_teardown_frees_the_meshes()
    {
        fire.Fire(Vector3.Zero, new Vector3(0f, 0f, 2f), false, true, false);
        var s = fire.Pool[0];
        Assert.True(s.root.ActiveSelf);
        fx.Host.Step(0.2f);
        Assert.True(s.active);
        fx.Host.Step(0.05f);
        Assert.False(s.active);
        Assert.False(s.root.ActiveSelf);

        var material = fire.SharedMaterial!;
        // Shared material and pooled meshes must go with the component, also for shots that are
        // idle at that moment.
        fx.Root.Destroy();
        fx.Host.Step();
        Assert.True(material.IsDestroyed);
        Assert.All(fire.Pool, p => Assert.True(p.mesh.IsDestroyed));
    }

    /// <summary>
    /// The pool is filled and drawn once before measuring, so growth and first use stay outside the
    /// count. The 200 measured shots find no free slot and go through the restart path, with
    /// changing guns and muzzles.
    /// </summary>
    [Fact]
    public void Once_the_pool_has_grown_shots_and_their_frames_allocate_nothing()
    {
        for (var i = 0; i < 64; i++) fire.Fire(Vector3.Zero, new Vector3(i, 0f, 3f), i % 2 == 0, true, true);
        fire.Redraw();
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                fire.Fire(new Vector3(0f, 1f, 0f), new Vector3(i % 20, 0f, 5f), i % 3 == 0, i % 4 != 0, true);
                fire.Redraw();
            }
        }));
        Assert.Equal(64, fire.PoolCount);
    }

    sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and under a tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
