/*
 * Builds the procedural tank factory through `Art` and checks its parts, colours, motion and
 * clean-up. Left alone, the works plays a ten-second cycle of door and bay tank; after
 * `SetProductionAnimation` it holds the given targets instead, while the radar has its own speed
 * and switch. Most motion is tested by passing seconds to `Advance`, with one test running real
 * frames. xUnit creates a new instance of the class for every test, so the host and the `Art` held
 * in fields are not shared between tests.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The procedural tank factory: its parts, its bay tank, its own cycle, the driven mode, the radar and what it frees.</summary>
[Collection(ModelCollection.Name)]
public sealed class TankFactoryProceduralTests : IDisposable
{
    readonly HeadlessHost host = ModelTestKit.BareHost();
    readonly Art art = new();

    public void Dispose()
    {
        // One test disposes the `Art` itself before this runs, so disposing it twice must be
        // harmless.
        art.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Without an authored model set on `art`, the dispatcher builds the procedural works as a
    /// child of the model root. The component is returned; the root is its object's parent.
    /// </summary>
    TankFactoryProceduralModel Works(int team = 0)
    {
        var root = art.Model(ModelTestKit.Entity("foundry", team), host.Scene.CreateObject("View"));
        return root.FindChild(TankFactoryProceduralModel.RootName)!.GetComponent<TankFactoryProceduralModel>()!;
    }

    [Fact]
    public void TheWorksHasItsFifteenSlatsInPortalOrderAndItsNamedParts()
    {
        var works = Works();
        Assert.Equal(Vector3.Zero, works.Transform.LocalPosition);
        Assert.Single(works.SceneObject.Parent!.Children, c => c.Name == "Mirrow light");

        Assert.Equal(15, works.RollingDoorSlats.Count);
        for (var k = 0; k < 15; k++)
        {
            // Slats are numbered upwards within a column, five to each, and the columns run from
            // left to right. Slat 7 is in column 7 / 5 = 1 and row 7 % 5 = 2, so it rests at x = 0
            // and y = 0.55 + 0.44 = 0.99.
            var expected = new Vector3(1.22f * (k / 5 - 1), 0.55f + 0.22f * (k % 5), -1.78f);
            ModelTestKit.Near(expected, works.RollingDoorRestPositions[k]);
            Assert.Equal("Rolling bay door slat", works.RollingDoorSlats[k].SceneObject.Name);
        }
        var names = works.SceneObject.Children.Select(c => c.Name).ToList();
        foreach (var name in new[]
        {
            "Factory foundation", "Main armored hall", "Bay lintel", "Exiting assembled tank", "Process tank", "Factory process pipe",
            "Left exterior rocket rack", "Right exterior rocket rack", "Command tower glass", "Rotating radar assembly",
            "Crane diagonal arm", "Crane hook beacon", "Roof vent rib", "Corner armor",
        })
        {
            Assert.Contains(name, names);
        }
        Assert.Equal(15, names.Count(n => n == "Rolling bay door slat"));
        Assert.Equal(3, names.Count(n => n == "Process tank"));
        Assert.Equal(9, names.Count(n => n == "Roof vent rib"));
        var rack = works.SceneObject.FindChild("Left exterior rocket rack")!;
        Assert.Equal(3, rack.Children.Count(c => c.Name == "Missile team band"));
        // The comparison is of the whole list, so the radar may have no other children and their
        // order is fixed.
        Assert.Equal(["Radar stem", "Radar dish", "Radar beacon"], works.RadarAssembly!.SceneObject.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData(0, "teal")]
    [InlineData(1, "coral")]
    public void TeamPartsTakeTheSideColourAndTheRestThePalette(int team, string side)
    {
        var works = Works(team);
        var color = side == "teal" ? Art.Teal : Art.Coral;
        // Reads the colour of the assigned material itself, so it does not see tints laid over a
        // renderer.
        Color Of(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material!.Color;
        var t = works.SceneObject;
        // The guide light is compared with an emissive material, the panel and dish with plain
        // ones of the same side colour. The hall stands for the parts that ignore the side.
        Assert.True(ModelTestKit.Near(works.Art.EmissiveMaterial(color).Color, Of(t.FindChild("Apron guide light")!)));
        Assert.True(ModelTestKit.Near(works.Art.Material(color).Color, Of(t.FindChild("Roof signal panel")!)));
        Assert.True(ModelTestKit.Near(works.Art.Material(color).Color, Of(works.RadarAssembly!.SceneObject.FindChild("Radar dish")!)));
        Assert.True(ModelTestKit.Near(works.Art.Material(TankFactoryProceduralModel.Hull).Color, Of(t.FindChild("Main armored hall")!)));
        // The factory's materials are its own, not those of the Art that built the model around it.
        Assert.NotSame(art.Material(TankFactoryProceduralModel.Hull), t.FindChild("Main armored hall")!.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void TheBayTankStandsInTheBayTurnedAroundAtSeventyTwoPercent()
    {
        var works = Works();
        // The mover carries the tank as its single child. The cycle shifts the mover, so the
        // tank's own offset, turn and scale stay constant.
        var tank = Assert.Single(works.AssemblyTankMover!.SceneObject.Children);
        Assert.Equal("Freshly built real tank", tank.Name);
        ModelTestKit.Near(new Vector3(0f, 0.46f, -1.25f), tank.Transform.LocalPosition);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 180f, 0f), tank.Transform.LocalRotation) < 0.01f);
        // The heavy tank's own model root is 1.12 across (no imported tank here).
        ModelTestKit.Near(new Vector3(1.12f * 0.72f), tank.Transform.LocalScale);
        Assert.NotNull(tank.GetComponent<Corvel.Game.Models.Units.TankGun>());
    }

    /// <summary>
    /// The door rises by up to 1.28: half at 1 s, full by 2.1 s, half again on the way down at 7.5
    /// s and shut at 9 s. The tank rolls out to -1.35, is halfway at 3.55 s, and is back inside by
    /// 6.3 s while the door is still up. The row for 11 s equals that for 1 s because the cycle
    /// wraps at ten.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.64f, 0f)]
    [InlineData(2.1f, 1.28f, 0f)]
    [InlineData(3.55f, 1.28f, -0.675f)]
    [InlineData(5.5f, 1.28f, -1.35f)]
    [InlineData(6.3f, 1.28f, 0f)]
    [InlineData(7.5f, 0.64f, 0f)]
    [InlineData(9f, 0f, 0f)]
    [InlineData(11f, 0.64f, 0f)]
    public void UndrivenTheWorksPlaysItsTenSecondCycle(float seconds, float lift, float tankZ)
    {
        var works = Works();
        works.Advance(seconds);
        for (var k = 0; k < 15; k++)
        {
            ModelTestKit.Near(works.RollingDoorRestPositions[k] + new Vector3(0f, lift, 0f), works.RollingDoorSlats[k].LocalPosition, 2e-3f);
        }
        ModelTestKit.Near(new Vector3(0f, 0f, tankZ), works.AssemblyTankMover!.LocalPosition, 2e-3f);
    }

    [Fact]
    public void FramesMoveTheCycleAndTheRadarOnFrameTime()
    {
        var works = Works();
        // Sixty default steps add up to one second, so the door stands at half height and the
        // radar has turned 32 degrees, its speed per second.
        host.Steps(60);
        Assert.Equal(1f, works.ProductionClock, 3);
        ModelTestKit.Near(works.RollingDoorRestPositions[0] + new Vector3(0f, 0.64f, 0f), works.RollingDoorSlats[0].LocalPosition, 2e-3f);
        Assert.Equal(32f, works.RadarAssembly!.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void DrivingIsStickyAndClamped()
    {
        var works = Works();
        // The door comes first, the tank's exit second. Both are clamped to 0..1, so 1.4 becomes
        // fully open and -0.2 fully inside.
        works.SetProductionAnimation(1.4f, -0.2f);
        Assert.True(works.ProductionAnimationDriven);
        Assert.Equal(1f, works.ProductionDoorTarget);
        Assert.Equal(0f, works.ProductionExitTarget);
        // Nobody calls again: the cycle never comes back, at any time of it.
        foreach (var step in new[] { 1f, 3.55f, 4f, 9f })
        {
            // Undriven, the first second would show the door at half height, 0.64. Driven, it must
            // be at the full 1.28 already.
            works.Advance(step);
            ModelTestKit.Near(works.RollingDoorRestPositions[7] + new Vector3(0f, 1.28f, 0f), works.RollingDoorSlats[7].LocalPosition);
            ModelTestKit.Near(Vector3.Zero, works.AssemblyTankMover!.LocalPosition);
        }
        works.SetProductionAnimation(0.5f, 0.5f);
        // A tenth of a second is enough to reach the new targets, half of 1.28 and half of -1.35:
        // they are taken up directly instead of being approached over time.
        works.Advance(0.1f);
        ModelTestKit.Near(works.RollingDoorRestPositions[7] + new Vector3(0f, 0.64f, 0f), works.RollingDoorSlats[7].LocalPosition);
        ModelTestKit.Near(new Vector3(0f, 0f, -0.675f), works.AssemblyTankMover!.LocalPosition);
    }

    [Fact]
    public void ANegativeRadarSpeedStopsTheRadarAndAPositiveOneRestartsIt()
    {
        var works = Works();
        var radar = works.RadarAssembly!;
        // A negative speed is raised to 0 and does not turn the radar backwards.
        works.SetRadarRotationSpeed(-5f);
        Assert.Equal(0f, works.RadarRotationDegreesPerSecond);
        works.Advance(2f);
        Assert.True(Rotation.Angle(Quaternion.Identity, radar.LocalRotation) < 0.01f);
        works.SetRadarRotationSpeed(10f);
        works.Advance(2f);
        Assert.Equal(20f, radar.LocalEulerAngles.Y, 2);
        // The switch is separate from the speed: 10 degrees a second is still set, yet the angle
        // stays at 20.
        works.SetRadarRotationEnabled(false);
        works.Advance(2f);
        Assert.Equal(20f, radar.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void DestroyingTheWorksFreesItsOwnMaterialsAndMeshes()
    {
        // Taken before the works is built; the final check returns to this state.
        var before = Graphics.Memory;
        var works = Works(1);
        Assert.True(works.Art.MaterialCount > 5);
        // At least, not exactly, because the outer `Art` may add materials of its own while it
        // builds the model around the works.
        Assert.True(Graphics.Memory.Materials >= before.Materials + works.Art.MaterialCount);
        // Collected now, since the renderers that lead to these materials go away with the model.
        var theirs = works.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Material!).Distinct().ToList();
        // Destroys the whole model root, with the works below it; the step after it lets the
        // destruction take effect.
        works.SceneObject.Parent!.Destroy();
        host.Step();
        Assert.All(theirs, m => Assert.True(m.IsDestroyed));
        Assert.Equal(0, works.Art.MaterialCount);
        // The outer Art keeps its beacon material until it is disposed itself.
        art.Dispose();
        BuildingTestKit.AssertMeshesAndMaterialsAsIn(before);
    }
}
