/*
 * Checks how a crane's moving parts are found by node name and posed from a time passed in. The
 * tests build a small node tree in a headless host and then add the animator, which binds its
 * parts as it is added, so a node must exist by then to be found. They then ask for poses with
 * explicit seconds, without stepping the host, and compare local positions, angles and scales with
 * values worked out from the motion formulas.
 */
using Corvel.Game.Models.Buildings;
using Corvel.Engine;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The authored yard's crane: bound by node names, posed from engine time.</summary>
[Collection(ModelCollection.Name)]
public class CraneAnimatorTests
{
    static SceneObject Yard(HeadlessHost host, bool slew, bool rotation)
    {
        var yard = host.Scene.CreateObject("Authored yard");
        var body = yard.CreateChild("Body");
        if (rotation) body.CreateChild("Crane_Rotation");
        if (slew) body.CreateChild("Crane_Slew").Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        var jib = body.CreateChild("Jib");
        jib.CreateChild("Crane_Trolley").Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
        jib.CreateChild("Crane_Hook").Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        jib.CreateChild("Crane_Cable");
        return yard;
    }

    /// <summary>
    /// One of the two nodes is enough for the animator to be ready, and the slew node wins when
    /// both exist. This yard has no fan nodes, so the fan array keeps its three places and holds
    /// nulls.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Crane_Slew")]
    [InlineData(false, true, "Crane_Rotation")]
    [InlineData(true, false, "Crane_Slew")]
    public void TheSlewingPartIsTheSlewNodeElseTheRotationNode(bool slew, bool rotation, string expected)
    {
        using var host = ModelTestKit.Host();
        var crane = Yard(host, slew, rotation).AddComponent<ConstructionYardMechanicalAnimator>();
        Assert.True(crane.Ready);
        Assert.Equal(expected, crane.craneRotation!.SceneObject.Name);
        Assert.Equal(3, crane.fans!.Length);
        Assert.All(crane.fans, Assert.Null);
    }

    [Fact]
    public void AtTimeZeroThePartsRestAndLaterTheyMoveWithTheCableSpanningJibToHook()
    {
        using var host = ModelTestKit.Host();
        var yard = Yard(host, true, false);
        // The fan must be added before the animator, and its number 2 puts it at index 1 of the
        // array.
        var fan = yard.CreateChild("Fan_2").Transform;
        var crane = yard.AddComponent<ConstructionYardMechanicalAnimator>();
        crane.Pose(0f, 0f);
        ModelTestKit.Near(new Vector3(0.4f, 0f, 0f), crane.craneTrolley!.LocalPosition);
        ModelTestKit.Near(new Vector3(0f, -2f, 0f), crane.craneHook!.LocalPosition);
        Assert.Equal(20f, crane.craneRotation!.LocalEulerAngles.Y, 3);
        Assert.Same(fan, crane.fans![1]);

        // A quarter of the trolley's period: it is half its travel out; the hook has risen part way.
        crane.Pose(2.5f, 0.5f);
        ModelTestKit.Near(new Vector3(0.4f + 1.25f, 0f, 0f), crane.craneTrolley.LocalPosition);
        // At 2.5 s h is about 0.809, so y is about −0.598 and the cable, hung from −0.12, is about
        // 0.478 long.
        var h = MathF.Sin(2f * MathF.PI * 2.5f * 0.16f - MathF.PI / 2f);
        var y = -2f + (0.5f * h + 0.5f) * 1.55f;
        ModelTestKit.Near(new Vector3(0f, y, 0f), crane.craneHook.LocalPosition);
        // No mesh below the cable: it is scaled as if 1 unit tall.
        ModelTestKit.Near(new Vector3(0f, (y - 0.12f) / 2f, 0f), crane.craneCable!.LocalPosition);
        Assert.Equal(-0.12f - y, crane.craneCable.LocalScale.Y, 4);
        Assert.Equal(140f, fan.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void AHookRaisedNearTheJibKeepsTheShortestCable()
    {
        using var host = ModelTestKit.Host();
        var yard = Yard(host, true, false);
        var crane = yard.AddComponent<ConstructionYardMechanicalAnimator>();
        crane.craneHook!.LocalPosition = new Vector3(0f, -1.6f, 0f);
        // The first binding took −2 as the hook's rest height, so the rig is bound again to take
        // −1.6.
        crane.BindRig();
        // Half the hook's period: fully raised to −1.6 + 1.55 = −0.05, above cableTopY.
        crane.Pose(1f / 0.32f, 0f);
        // The span from −0.12 down to −0.05 would be −0.07, so the length stops at its floor of
        // 0.25.
        Assert.Equal(0.25f, crane.craneCable!.LocalScale.Y, 4);
    }
}
