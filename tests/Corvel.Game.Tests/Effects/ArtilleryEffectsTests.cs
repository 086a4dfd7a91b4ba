/*
 * Checks how ArtilleryEffects hands out its 64 burst slots, what it writes to each slot's property
 * block, and when a burst ends. The constructor adds the component to a headless host and warms
 * it, so the slots exist before a test starts. Tests then call Burst, step the host's clock by
 * hand, and read the result from Slots, Expiry and the property blocks.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

public sealed class ArtilleryEffectsTests : IDisposable
{
    readonly EffectHost fx = new();
    readonly ArtilleryEffects bursts;
    readonly MaterialPropertyBlock block = new();

    public ArtilleryEffectsTests()
    {
        bursts = fx.Root.AddComponent<ArtilleryEffects>();
        bursts.Warm();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Refills the one shared block, so a result is valid only until the next call. Read its values
    /// before asking for another slot.
    /// </summary>
    MaterialPropertyBlock Values(int slot)
    {
        bursts.Slots[slot]!.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void Warming_makes_64_disabled_slots_on_one_static_mesh_of_40_quads()
    {
        Assert.Equal(64, fx.Root.Children.Count(c => c.Name == ArtilleryEffects.SlotName));
        Assert.All(bursts.Slots, s =>
        {
            Assert.False(s!.Enabled);
            Assert.Same(bursts.SharedMesh, s.SceneObject.GetComponent<MeshHolder>()!.Mesh);
            Assert.Equal(ShadowCastingMode.Off, s.ShadowCastingMode);
        });
        var mesh = bursts.SharedMesh!;
        Assert.Equal(ArtilleryEffects.MeshName, mesh.Name);
        // 40 quads of 4 vertices each.
        Assert.Equal(160, mesh.VertexCount);
        Assert.False(mesh.IsReadable);
        Assert.Equal(new Bounds(new Vector3(0f, 2f, 0f), new Vector3(22f)), mesh.Bounds);
        // A second warm-up must add no further slot objects.
        bursts.Warm();
        Assert.Equal(64, fx.Root.Children.Count);
    }

    [Fact]
    public void Bursts_take_the_slots_in_ring_order_with_their_six_values()
    {
        // Moves the clock off its starting value before the burst's start time is compared with
        // it.
        fx.Host.Step(0.5f);
        bursts.Burst(new Vector3(10f, 0.08f, 12f), true, 1.35f);
        var first = bursts.Slots[0]!;
        Assert.True(first.Enabled);
        Assert.Equal(new Vector3(10f, 0.08f, 12f), first.Transform.Position);
        var v = Values(0);
        Assert.Equal(fx.Now, v.GetFloat("_Started"));
        Assert.Equal(1f, v.GetFloat("_Impact"));
        Assert.Equal(1.35f, v.GetFloat("_Scale"));
        // The seed is the burst's running number times 0.713: 0.713 for the first and 46.345 for
        // the 65th.
        EffectAsserts.Near(0.713f, v.GetFloat("_Seed"));
        Assert.Equal(1f, v.GetFloat("_Ground"));
        Assert.Equal(0f, v.GetFloat("_GroundY"));

        for (var i = 1; i < 64; i++) bursts.Burst(new Vector3(i, 2.8f, 0f), false, 1f);
        Assert.True(bursts.Slots[63]!.Enabled);
        Assert.Equal(0f, Values(63).GetFloat("_Ground"));
        // The ground value is 0.08 less the burst's height: 0.08 - 2.8 = -2.72 here, and 0 for the
        // first burst at 0.08.
        EffectAsserts.Near(-2.72f, Values(63).GetFloat("_GroundY"));
        Assert.Equal(0f, Values(63).GetFloat("_Impact"));

        // The 65th burst wraps round to slot 0 and replaces the first one, though that is still
        // running.
        bursts.Burst(new Vector3(1f, 1f, 1f), false, 1f);
        Assert.Equal(new Vector3(1f, 1f, 1f), first.Transform.Position);
        EffectAsserts.Near(65 * 0.713f, Values(0).GetFloat("_Seed"));
        Assert.Equal(0f, Values(0).GetFloat("_Impact"));
    }

    [Theory]
    [InlineData(false, 1.1f)]
    [InlineData(true, 2.6f)]
    public void A_burst_goes_out_in_the_first_frame_after_its_time(bool impact, float seconds)
    {
        bursts.Burst(Vector3.Zero, impact, 1f);
        var slot = bursts.Slots[0]!;
        Assert.Equal(fx.Now + seconds, bursts.Expiry[0]);
        // Stops 0.01 s short of the end, then steps onto it: an ordinary burst still shows at 1.09
        // s and is off at 1.1 s.
        fx.Host.Step(seconds - 0.01f);
        Assert.True(slot.Enabled);
        fx.Host.Step(0.01f);
        Assert.False(slot.Enabled);
    }

    [Fact]
    public void Preview_moves_the_start_of_running_bursts()
    {
        fx.Host.Step(3f);
        bursts.Burst(Vector3.Zero, true, 1f);
        bursts.PreviewAge(0.5f);
        // Only the start moves, to half a second ago. The impact flag read next must be kept.
        Assert.Equal(fx.Now - 0.5f, Values(0).GetFloat("_Started"));
        Assert.Equal(1f, Values(0).GetFloat("_Impact"));
    }

    [Fact]
    public void Every_slot_holds_its_values_from_the_start_and_no_burst_allocates()
    {
        Assert.All(bursts.Slots, s => Assert.True(s!.HasPropertyBlock));
        // Fills the ring before measuring, so the 100 measured bursts reuse running slots, wrap
        // past the end and mix both kinds.
        for (var i = 0; i < 64; i++) bursts.Burst(Vector3.Zero, true, 1f);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 100; i++) bursts.Burst(new Vector3(i, 0f, 0f), i % 2 == 0, 1f);
            bursts.Expire();
        }));
    }
}
