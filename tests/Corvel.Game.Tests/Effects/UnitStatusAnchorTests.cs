/*
 * Tests how UnitStatusAnchor measures a model's body from its renderers and projects a point above
 * the model's origin to the screen for the status bar. Models are built from unit cubes, so the
 * expected heights can be worked out by hand.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

public sealed class UnitStatusAnchorTests : IDisposable
{
    readonly EffectHost fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The cube is raised by half its height, so it stands on the ground and its top is exactly at
    /// the given height.
    /// </summary>
    SceneObject Root(float height)
    {
        var root = fx.Host.Scene.CreateObject("Model #4");
        root.Transform.Position = new Vector3(10f, 0f, 10f);
        var body = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        body.Transform.LocalScale = new Vector3(1f, height, 1f);
        body.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
        return root;
    }

    /// <summary>
    /// The cubes hang on a child named "Blade", so a part must be skipped because of its parent's
    /// name too. With everything skipped the height falls to the minimum of 0.5, not 3.5.
    /// </summary>
    [Fact]
    public void Rotors_flames_muzzles_and_their_kind_are_left_out()
    {
        var root = fx.Host.Scene.CreateObject("Helicopter #9");
        foreach (var name in new[] { "Rotor", "Tail rotor", "Jet Flame L", "Exhaust", "FX_Muzzle", "Beacon", "Radar dish", "ANTENNA" })
        {
            var part = root.CreateChild(name);
            part.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, part.CreateChild("Blade"));
        }
        var anchor = root.AddComponent<UnitStatusAnchor>();
        anchor.Initialize();
        Assert.Equal(0.5f, anchor.BodyHeight);
        var expected = fx.Camera.WorldToScreenPoint(new Vector3(0f, 0.65f, 0f));
        Assert.Equal(expected, anchor.ScreenPosition(fx.Camera, false));
    }

    /// <summary>
    /// The unit rows fit 0.4 * height + 0.45, the building rows 0.68 * height + 0.42. A building of
    /// 6 would get 4.5 but is capped at 4.2; a body of 0.2 counts as 0.5 and gets 0.65.
    /// </summary>
    [Theory]
    [InlineData(3f, false, 1.65f)]
    [InlineData(1f, false, 0.85f)]
    [InlineData(0.2f, false, 0.65f)]
    [InlineData(6f, true, 4.2f)]
    [InlineData(1f, true, 1.1f)]
    [InlineData(3f, true, 2.46f)]
    public void The_bar_rises_with_the_body_within_its_limits(float height, bool building, float lift)
    {
        var root = Root(height);
        var anchor = root.AddComponent<UnitStatusAnchor>();
        // Initialize has not been called here, so the first request must measure the body itself.
        var screen = anchor.ScreenPosition(fx.Camera, building);
        EffectAsserts.Near(MathF.Max(height, 0.5f), anchor.BodyHeight);
        EffectAsserts.Near(fx.Camera.WorldToScreenPoint(new Vector3(10f, lift, 10f)), screen, 1e-2f);
    }

    /// <summary>
    /// The inactive mast reaches from 1 to 2 and the root doubles that to 4. Raising the mast
    /// afterwards must not change the stored height.
    /// </summary>
    [Fact]
    public void A_scaled_root_and_inactive_parts_count_and_the_height_is_measured_once()
    {
        var root = Root(1f);
        var mast = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        mast.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        mast.SetActive(false);
        root.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var anchor = root.AddComponent<UnitStatusAnchor>();
        anchor.Initialize();
        EffectAsserts.Near(4f, anchor.BodyHeight);
        mast.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        anchor.Initialize();
        EffectAsserts.Near(4f, anchor.BodyHeight);
    }
}
