/*
 * Runs copies of a fixture tank factory in a headless scene and checks the poses its controller
 * gives the door, arms, platform and fans. The door can be set directly through
 * `SetProductionOpening`, or moved by a timed sequence that starts with the rig or through
 * `PlayProduction`. The two exclude each other: setting an opening ends a running sequence.
 * Sequence tests step frames of 0.01 s, so a frame count divided by 100 is the time in seconds.
 */
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The authored tank factory's rig: the door for an opening, the sequence's steps and timings, stopping and disabling, and the fans.</summary>
[Collection(ModelCollection.Name)]
public class TankFactoryControllerTests
{
    static TankFactoryController Rig(HeadlessHost host, SceneObject template) =>
        template.Copy(host.Scene.CreateObject("Model")).GetComponent<TankFactoryController>()!;

    /// <summary>
    /// The door's resting place in the fixture; expected lifts are added to it.
    /// </summary>
    static readonly Vector3 Closed = new(0f, 0.9f, -2f);

    /// <summary>
    /// The opening is clamped to 0..1 before use, so 2 lifts the door by the full 1.8 and -1 leaves
    /// it shut. A sliding door moves and keeps its height of 1.6. A rolling one stays in place and
    /// shrinks towards 0.04, so an opening of 0.5 gives (1.6 + 0.04) / 2 = 0.82.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 1.8f, 1.6f)]
    [InlineData(false, -1f, 0f, 1.6f)]
    [InlineData(false, 0.5f, 0.9f, 1.6f)]
    [InlineData(true, 1f, 0f, 0.04f)]
    [InlineData(true, 0.5f, 0f, 0.82f)]
    public void TheDoorSlidesOrRollsUpForAClampedOpening(bool rollUp, float opening, float lift, float height)
    {
        using var host = ModelTestKit.Host();
        var rig = Rig(host, FactoryFixtures.TankFactory(rollUp: rollUp));
        rig.SetProductionOpening(opening);
        ModelTestKit.Near(Closed + new Vector3(0f, lift, 0f), rig.door!.LocalPosition);
        ModelTestKit.Near(new Vector3(2f, height, 0.1f), rig.door.LocalScale);
    }

    /// <summary>
    /// The steps keep fixed shares of the total: at 8 s the first takes 1.4 s, or 17.5 percent. A
    /// duration below 0.1 s is raised to 0.1, so 0 still yields positive steps, the first being 0.1
    /// × 0.175 = 0.0175 s.
    /// </summary>
    [Theory]
    [InlineData(8f, new[] { 1.4f, 1.6f, 2.2f, 1.9f, 0.9f })]
    [InlineData(0f, new[] { 0.0175f, 0.02f, 0.0275f, 0.02375f, 0.01125f })]
    public void TheFiveMovementsShareTheDuration(float duration, float[] steps)
    {
        var got = TankFactoryController.StepDurations(duration);
        Assert.Equal(steps.Length, got.Length);
        for (var i = 0; i < steps.Length; i++) Assert.Equal(steps[i], got[i], 1e-5f);
        Assert.Equal(MathF.Max(duration, 0.1f), got.Sum(), 1e-4f);
    }

    [Fact]
    public void TheArmSwingIsStillAtItsEndsAndMiddleAndNeverAboveOne()
    {
        foreach (var p in new[] { 0f, 0.5f, 1f }) Assert.Equal(0f, TankFactoryController.ArmSwing(p), 4);
        for (var i = 0; i <= 1000; i++) Assert.True(MathF.Abs(TankFactoryController.ArmSwing(i / 1000f)) <= 1f);
    }

    /// <summary>
    /// With a duration of 2 s the five steps end at 0.35, 0.75, 1.3, 1.775 and 2 s. The frame
    /// counts below are chosen to land on or between those times.
    /// </summary>
    [Fact]
    public void PlayOnStartRunsOneSequenceThroughItsStepsAndEndsInTheHomePose()
    {
        using var host = ModelTestKit.Host();
        var rig = Rig(host, FactoryFixtures.TankFactory(playOnStart: true, duration: 2f));
        int starts = 0, ends = 0;
        rig.onProductionStart += () => starts++;
        rig.onProductionEnd += () => ends++;
        // Created but not yet started: the sequence waits for the next frame.
        Assert.False(rig.IsProductionPlaying);
        host.Step(0.01f);
        Assert.True(rig.IsProductionPlaying);
        Assert.Equal(1, starts);
        host.Steps(34, 0.01f);
        // The door opened over 0.35 s; the arms work until 0.75 s.
        ModelTestKit.Near(Closed + new Vector3(0f, 1.8f, 0f), rig.door!.LocalPosition, 1e-3f);
        var leftHome = Rotation.Euler(0f, 10f, 0f);
        // At 0.45 s the arm step is a quarter through, between the points where `ArmSwing` is
        // zero, so the arm must be visibly away from home.
        host.Steps(10, 0.01f);
        Assert.True(Rotation.Angle(leftHome, rig.armLeft!.LocalRotation) > 10f);
        Assert.True(Rotation.Angle(leftHome, rig.armLeft.LocalRotation) <= 25.01f);
        host.Steps(85, 0.01f);
        // 1.3 s in: the platform is all the way out (0.75 s to 1.3 s, give or take a frame).
        ModelTestKit.Near(new Vector3(0f, 0.2f, -1.75f), rig.platform!.LocalPosition, 0.02f);
        Assert.True(Rotation.Angle(leftHome, rig.armLeft.LocalRotation) < 0.01f);
        // This reaches 2.1 s, just past the end. The further 100 frames at the bottom show that a
        // sequence without looping does not start again.
        host.Steps(80, 0.01f);
        Assert.False(rig.IsProductionPlaying);
        Assert.Equal(1, ends);
        ModelTestKit.Near(Closed, rig.door.LocalPosition, 1e-3f);
        ModelTestKit.Near(new Vector3(0f, 0.2f, 0f), rig.platform.LocalPosition, 1e-3f);
        host.Steps(100, 0.01f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void AnOpeningDuringTheSequenceStopsItWhereItStands()
    {
        using var host = ModelTestKit.Host();
        var rig = Rig(host, FactoryFixtures.TankFactory(playOnStart: true, loop: true, duration: 2f));
        // One second falls in the platform's own step (0.75 to 1.3 s), so it is caught partway
        // out.
        host.Steps(100, 0.01f);
        var platform = rig.platform!.LocalPosition;
        Assert.NotEqual(new Vector3(0f, 0.2f, 0f), platform);
        rig.SetProductionOpening(0.25f);
        Assert.False(rig.IsProductionPlaying);
        host.Steps(50, 0.01f);
        // Exact equality is meant: after the stop nothing may write to the platform, neither to
        // finish its move nor to send it home. The door alone follows the opening, 0.25 × 1.8 =
        // 0.45.
        Assert.Equal(platform, rig.platform.LocalPosition);
        ModelTestKit.Near(Closed + new Vector3(0f, 0.45f, 0f), rig.door!.LocalPosition);
    }

    [Fact]
    public void DisablingTheRigStopsTheSequenceAndResetsThePose()
    {
        using var host = ModelTestKit.Host();
        var rig = Rig(host, FactoryFixtures.TankFactory(playOnStart: true, loop: true, duration: 2f));
        host.Steps(60, 0.01f);
        Assert.True(rig.IsProductionPlaying);
        Assert.NotEqual(Closed, rig.door!.LocalPosition);
        // Unlike setting an opening, disabling puts the parts back in their home pose at once,
        // without waiting for a frame.
        rig.Enabled = false;
        Assert.False(rig.IsProductionPlaying);
        Assert.Equal(Closed, rig.door.LocalPosition);
        Assert.Equal(new Vector3(2f, 1.6f, 0.1f), rig.door.LocalScale);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), rig.platform!.LocalPosition);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 10f, 0f), rig.armLeft!.LocalRotation) < 0.01f);
        // A disabled rig ignores a request to play.
        rig.PlayProduction();
        Assert.False(rig.IsProductionPlaying);
    }

    [Fact]
    public void TheFansTurnOppositeWaysAtTheirSpeed()
    {
        using var host = ModelTestKit.Host();
        var rig = Rig(host, FactoryFixtures.TankFactory());
        // Ten frames of 0.1 s make one second, so the angle equals the speed of 95 degrees a
        // second. The right fan turns backwards, and -95 reads as 265.
        host.Steps(10, 0.1f);
        Assert.Equal(95f, rig.fanLeft!.LocalEulerAngles.Y, 1);
        Assert.Equal(360f - 95f, rig.fanRight!.LocalEulerAngles.Y, 1);
    }
}
