/*
 * Checks the ground marks that BattleScars keeps in 256 slots of a single mesh. Stamp decides
 * whether a point is accepted, fills the next slot and marks the batch dirty; the mesh gets the
 * new data only after the frame. Tests therefore read Slot, Centre and Corners straight after a
 * stamp, but step the host before they look at the mesh. The constructor warms the component, so
 * each test begins with all slots free.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

public sealed class BattleScarsTests : IDisposable
{
    readonly EffectHost fx = new();
    readonly BattleScars scars;

    public BattleScarsTests()
    {
        scars = fx.Root.AddComponent<BattleScars>();
        scars.Warm();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Warming_makes_one_batch_of_256_free_slots()
    {
        var mesh = scars.BatchMesh!;
        Assert.Equal(BattleScars.MeshName, mesh.Name);
        // 256 marks with 4 vertices each, and 6 triangle indices each on the next line.
        Assert.Equal(1024, mesh.VertexCount);
        Assert.Equal(1536, mesh.Triangles.Length);
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles[..6]);
        var timing = new List<Vector2>();
        mesh.GetUVs(1, timing);
        // A free slot carries a start time of -10000, far in the past. Other tests use this value
        // to tell that a slot was not written.
        Assert.All(timing, t => Assert.Equal(new Vector2(-10000f, 1f), t));
        var renderer = fx.Root.GetComponent<MeshRenderer>()!;
        Assert.Equal(BattleScars.MaterialName, renderer.Material!.Name);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.Equal(0, scars.Count);
    }

    /// <summary>
    /// The limit itself is accepted: 2.8 passes and 2.8001 does not. Points below the ground pass
    /// too, and an accepted mark is put at height 0.042 whatever height was given.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(2.8001f, false)]
    [InlineData(2.8f, true)]
    [InlineData(-1f, true)]
    public void Points_above_2_8_are_refused_and_marks_lie_on_the_ground(float height, bool accepted)
    {
        scars.Stamp(new Vector3(5f, height, 6f), 1f, 0f);
        Assert.Equal(accepted ? 1 : 0, scars.Count);
        if (accepted) Assert.Equal(new Vector3(5f, 0.042f, 6f), scars.Centre(0));
    }

    /// <summary>
    /// For marks of radius 1, a distance of 0.4 is too close and 0.45 is enough. On the same spot a
    /// new mark is refused after 7.9 s and accepted after 8 s.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0.45f, 0f, true)]
    [InlineData(0f, 7.9f, false)]
    [InlineData(0f, 8f, true)]
    public void A_mark_too_close_to_a_recent_one_is_refused(float apart, float later, bool accepted)
    {
        scars.Stamp(new Vector3(10f, 0f, 10f), 1f, 0f);
        if (later > 0f) fx.Host.Step(later);
        // The second point is 1 higher, which must not count: measured in space the 0.4 case would
        // be about 1.08 apart and would pass.
        scars.Stamp(new Vector3(10f + apart, 1f, 10f), 1f, 0f);
        Assert.Equal(accepted ? 2 : 1, scars.Count);
    }

    [Fact]
    public void A_later_mark_counts_too_and_a_negative_delay_is_now()
    {
        // This mark starts only in 5 s, yet it already blocks a neighbour stamped for now.
        scars.Stamp(new Vector3(0f, 0f, 0f), 1f, 5f);
        scars.Stamp(new Vector3(0.1f, 0f, 0f), 1f, 0f);
        Assert.Equal(1, scars.Count);
        scars.Stamp(new Vector3(30f, 0f, 0f), 1f, -3f);
        Assert.Equal(fx.Now, scars.Slot(1).Timing.X);
        Assert.Equal(fx.Now + 5f, scars.Slot(0).Timing.X);
    }

    [Fact]
    public void The_first_mark_takes_slot_0_at_angle_0_713_and_its_corners_span_its_radius()
    {
        scars.Stamp(new Vector3(20f, 1f, 30f), 2f, 0.5f);
        var (timing, look) = scars.Slot(0);
        Assert.Equal(new Vector2(fx.Now + 0.5f, 180f), timing);
        EffectAsserts.Near(0.713f, look.X);
        Assert.Equal(2f, look.Y);
        var c = scars.Corners(0).ToArray();
        // The angle follows from the mark's variation 0.713 and is about 1.711 radians. The second
        // axis is shortened by k, about 0.918, so the mark is not quite square.
        var phi = 0.713f * 2.39996f;
        var k = 0.82f + 0.15f * MathF.Sin(0.713f);
        var u = 2f * new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
        var v = 2f * k * new Vector3(-MathF.Sin(phi), 0f, MathF.Cos(phi));
        var p = new Vector3(20f, 0.042f, 30f);
        // The corners go round the quad, which the triangle order 0, 2, 1, 0, 3, 2 relies on.
        EffectAsserts.Near(p - u - v, c[0]);
        EffectAsserts.Near(p + u - v, c[1]);
        EffectAsserts.Near(p + u + v, c[2]);
        EffectAsserts.Near(p - u + v, c[3]);
    }

    [Fact]
    public void After_256_marks_each_new_one_replaces_the_oldest_slot()
    {
        // Sixteen marks to a row, 3 apart, so none is refused for being close. Mark 256 lands at x
        // = 0, z = 48 and takes slot 0 again.
        for (var i = 0; i < 257; i++) scars.Stamp(new Vector3(i % 16 * 3f, 0f, i / 16 * 3f), 1f, 0f);
        Assert.Equal(256, scars.Count);
        Assert.Equal(257, scars.Stamped);
        Assert.Equal(new Vector3(0f, 0.042f, 48f), scars.Centre(0));
        EffectAsserts.Near(257 * 0.713f, scars.Slot(0).Variation.X, 1e-3f);
    }

    [Fact]
    public void Stamps_of_one_frame_are_uploaded_once_after_the_frame()
    {
        scars.Stamp(new Vector3(1f, 0f, 1f), 1f, 0f);
        scars.Stamp(new Vector3(9f, 0f, 1f), 1f, 0f);
        Assert.True(scars.Dirty);
        var timing = new List<Vector2>();
        scars.BatchMesh!.GetUVs(1, timing);
        // Vertex 4 is the first of slot 1. The mesh still holds the free value, since stamping
        // alone uploads nothing.
        Assert.Equal(-10000f, timing[4].X);
        fx.Host.Step();
        Assert.False(scars.Dirty);
        scars.BatchMesh.GetUVs(1, timing);
        Assert.Equal(scars.Slot(1).Timing, timing[4]);
        Assert.Equal(scars.Corners(1)[2], scars.BatchMesh.Vertices[6]);
    }

    [Fact]
    public void Preview_restarts_the_marks_in_use()
    {
        fx.Host.Step(2f);
        scars.Stamp(new Vector3(1f, 0f, 1f), 1f, 0f);
        scars.PreviewAge(1.5f);
        Assert.Equal(fx.Now - 1.5f, scars.Slot(0).Timing.X);
        Assert.Equal(-10000f, scars.Slot(1).Timing.X);
        // The preview uploads by itself: the batch is clean although no frame was stepped.
        Assert.False(scars.Dirty);
    }
}
