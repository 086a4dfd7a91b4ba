/*
 * Checks the marker that acknowledges an order: its size, colour, line shapes, animation and
 * removal. Marker builds one on a child object and initializes it, which has to come before any
 * reading. Most tests look at the lines or call Animate with a share of the marker's life from 0
 * to 1, without running the clock. The last one steps the host and lets the marker play out.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Effects;

public sealed class CommandMarkerTests : IDisposable
{
    readonly EffectHost fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each marker gets a child object of its own, because it destroys that object when it ends.
    /// </summary>
    CommandMarker Marker(bool attack, float targetRadius, bool forcedMove)
    {
        var marker = fx.Root.CreateChild("Move acknowledgement").AddComponent<CommandMarker>();
        marker.Initialize(attack, targetRadius, forcedMove);
        return marker;
    }

    /// <summary>
    /// A move ring ignores the target's radius: 0 and 3 both give 0.45. An attack ring grows with
    /// the target, but not in proportion: 0.5 gives 0.65 and 4 gives 1.6.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.45f)]
    [InlineData(false, 3f, 0.45f)]
    [InlineData(true, 0.5f, 0.65f)]
    [InlineData(true, 2f, 1.1f)]
    [InlineData(true, 4f, 1.6f)]
    public void The_ring_settles_on_its_radius(bool attack, float targetRadius, float radius)
    {
        var marker = Marker(attack, targetRadius, false);
        EffectAsserts.Near(radius, marker.Radius);
    }

    [Fact]
    public void It_shrinks_over_the_first_55_percent_and_then_fades()
    {
        var marker = Marker(false, 0f, false);
        // The scale falls from 1.7 to the settled radius of 0.45 while the lines stay opaque.
        // Fading starts only when the shrinking is over.
        Assert.Equal(new Vector3(1.7f), marker.Transform.LocalScale);
        Assert.Equal(1f, marker.LineMaterial!.Color.A);
        marker.Animate(0.55f);
        EffectAsserts.Near(0.45f, marker.Transform.LocalScale.X);
        Assert.Equal(1f, marker.LineMaterial.Color.A);
        // 0.775 is halfway between 0.55 and 1, so half of the opacity is left.
        marker.Animate(0.775f);
        EffectAsserts.Near(0.5f, marker.LineMaterial.Color.A);
        marker.Animate(1f);
        Assert.Equal(0f, marker.LineMaterial.Color.A);
        EffectAsserts.Near(0.45f, marker.Transform.LocalScale.X);
    }

    [Fact]
    public void Moves_draw_a_ring_and_four_ticks_in_the_friendly_colour()
    {
        var marker = Marker(false, 0f, false);
        var lines = marker.SceneObject.Children.Select(c => c.GetComponent<LineRenderer>()!).ToArray();
        // The ring comes first, followed by its four ticks. The checks below depend on this order.
        Assert.Equal(5, lines.Length);
        Assert.All(marker.SceneObject.Children, c => Assert.Equal(CommandMarker.LineName, c.Name));
        Assert.True(lines[0].Loop);
        Assert.Equal(64, lines[0].PositionCount);
        // Points are in local space on a circle of radius 1, so the object's scale is the ring's
        // real radius. Point 16 of 64 is a quarter turn on, at +Z.
        EffectAsserts.Near(new Vector3(1f, 0f, 0f), lines[0].GetPosition(0));
        EffectAsserts.Near(new Vector3(0f, 0f, 1f), lines[0].GetPosition(16));
        Assert.All(lines, l =>
        {
            Assert.False(l.UseWorldSpace);
            Assert.Equal(0.07f, l.WidthMultiplier);
            Assert.Same(marker.LineMaterial, l.Material);
            Assert.Equal(ShadowCastingMode.Off, l.ShadowCastingMode);
        });
        Assert.False(lines[1].Loop);
        EffectAsserts.Near(new Vector3(1.12f, 0f, 0f), lines[1].GetPosition(0));
        // A tick runs outward from 1.12 to 1.38, and the second tick stands a quarter turn from
        // the first.
        EffectAsserts.Near(new Vector3(0f, 0f, 1.38f), lines[2].GetPosition(1));
        Assert.Equal(Art.Teal, marker.Tint);
    }

    /// <summary>
    /// A forced order is amber even when it is an attack; only the unforced attack is red.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, 0.16f, 0.12f)]
    [InlineData(true, true, 1f, 0.72f, 0.05f)]
    [InlineData(false, true, 1f, 0.72f, 0.05f)]
    public void Attacks_are_red_with_brackets_and_spokes_and_forced_moves_amber(bool attack, bool forced, float r, float g, float b)
    {
        var marker = Marker(attack, 2f, forced);
        Assert.Equal(new Color(r, g, b, 1f), marker.Tint);
        var lines = marker.SceneObject.Children.Select(c => c.GetComponent<LineRenderer>()!).ToArray();
        Assert.Equal(attack ? 9 : 5, lines.Length);
        if (!attack) return;
        EffectAsserts.Near(new Vector3(1.3f, 0f, -0.25f), lines[1].GetPosition(0));
        EffectAsserts.Near(new Vector3(1.3f, 0f, 0.25f), lines[1].GetPosition(1));
        EffectAsserts.Near(new Vector3(1.05f, 0f, 0f), lines[2].GetPosition(0));
        EffectAsserts.Near(new Vector3(1.5f, 0f, 0f), lines[2].GetPosition(1));
    }

    [Fact]
    public void It_plays_out_on_real_time_and_removes_itself_with_its_material()
    {
        var marker = Marker(true, 1f, false);
        // Kept in a local because it must still be checked after the marker is gone.
        var material = marker.LineMaterial!;
        // Game time stands still, so the marker can end only if it counts real time. It must last
        // 50 steps and be gone by the 53rd.
        fx.Host.Time.TimeScale = 0f;
        fx.Host.Steps(50);
        Assert.False(marker.SceneObject.IsDestroyed);
        fx.Host.Steps(3);
        Assert.True(marker.SceneObject.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }
}
