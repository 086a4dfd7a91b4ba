/*
 * Drives the unit rigs through a headless host and reads their local poses after chosen time
 * steps. Timed motions are checked by calling Fire or a tracking method, then stepping the host
 * until a known point of the timeline. Poses that depend only on given state, such as outrigger
 * progress or the artillery's deployment, are set by one call and read without a step. The first
 * test pins down the routine timing that the heavy tank's recoil figures build on: a routine
 * already advances inside the call that starts it.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>The outriggers, the guns' timelines, the artillery pose and the armoured car's wheels.</summary>
[Collection(ModelCollection.Name)]
public class RigTests
{
    /// <summary>
    /// Carries no behaviour; it only gives the routine a component to run on.
    /// </summary>
    sealed class Probe : Component { }

    /// <summary>
    /// Notes the frame number at each resume, so its single yield gives two entries.
    /// </summary>
    static IEnumerator Counting(List<int> frames, Time time)
    {
        frames.Add(time.FrameCount);
        yield return null;
        frames.Add(time.FrameCount);
    }

    [Fact]
    public void ARoutineRunsItsFirstStepInsideTheStartAndTheNextInTheFollowingFrame()
    {
        using var host = ModelTestKit.Host();
        host.Step();
        var probe = host.Scene.CreateObject("Probe").AddComponent<Probe>();
        var frames = new List<int>();
        var frame = host.Time.FrameCount;

        probe.StartRoutine(Counting(frames, host.Time));
        // Checked before any further step: the code up to the first yield has to run within
        // StartRoutine itself.
        Assert.Equal([frame], frames);
        host.Step();
        Assert.Equal([frame, frame + 1], frames);
    }

    /// <summary>
    /// The first half of the progress moves the jacks from 0.91 to 1.38, the second half lowers the
    /// shoes from 0.39 to 0.045. At 0.75 the shoe is halfway: 0.39 - 0.345 / 2 = 0.2175. Progress
    /// outside 0 to 1 gives the pose of the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.91f, 0.39f)]
    [InlineData(0.5f, 1.38f, 0.39f)]
    [InlineData(0.75f, 1.38f, 0.2175f)]
    [InlineData(1f, 1.38f, 0.045f)]
    [InlineData(3f, 1.38f, 0.045f)]
    [InlineData(-1f, 0.91f, 0.39f)]
    public void TheOutriggersSlideOutThenPlantTheirShoes(float progress, float jack, float shoe)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = host.Scene.CreateObject("Launcher");
        root.CreateChild("Missile Stabilizers");
        var rig = SkyguardRig.Create(root, art, art.MissileTruckMaterial(0, false));

        rig.SetDeployment(progress);

        for (var b = 0; b < 4; b++)
        {
            // Jacks 0 and 1 stand at negative X, 2 and 3 at positive X; even numbers take the
            // negative Z.
            float c = b < 2 ? -1f : 1f, z = b % 2 == 0 ? -0.72f : 0.72f;
            Assert.Equal("Hydraulic jack " + b, rig.jacks[b].Name);
            ModelTestKit.Near(new(jack * c, 0f, z), rig.jacks[b].Transform.LocalPosition);
            // The arm bridges the gap from 0.78 to the jack, so its centre is the midpoint and its
            // length the difference: 0.13 stowed, 0.6 extended.
            ModelTestKit.Near(new((jack + 0.78f) * c / 2f, 0.64f, z), rig.arms[b].Transform.LocalPosition);
            ModelTestKit.Near(new(jack - 0.78f, 0.13f, 0.15f), rig.arms[b].Transform.LocalScale);
            ModelTestKit.Near(new(0f, shoe, 0f), rig.feet[b].Transform.LocalPosition);
            ModelTestKit.Near(new(0f, (shoe + 0.44f) / 2f, 0f), rig.pistons[b].Transform.LocalPosition);
            // The piston spans from the shoe up to 0.44, and its Y scale is half that gap: 0.025
            // with the shoe raised, 0.1975 with it planted. The lower bound keeps it from
            // shrinking below 0.025.
            ModelTestKit.Near(new(0.07f, MathF.Max((0.44f - shoe) / 2f, 0.025f), 0.07f), rig.pistons[b].Transform.LocalScale);
        }
        // No frame has run since Create, so the replaced node is still among the children, renamed
        // and marked destroyed.
        Assert.Equal("Original stabilizers (removed)", Assert.Single(root.Children, c => c.IsDestroyed).Name);
        art.Dispose();
    }

    [Fact]
    public void TheHeavyTankRigRecoilsOnceAndReturnsHome()
    {
        using var host = ModelTestKit.Host();
        var model = host.Scene.CreateObject("Heavy tank");
        var recoil = model.CreateChild("Turret_Yaw").CreateChild("Barrel_Recoil");
        recoil.Transform.LocalPosition = new(0f, 0.5f, 1f);
        model.CreateChild("Wheel_L_01");
        model.CreateChild("Wheel_L_01_Tire");
        var rig = model.AddComponent<RTSTankA01Controller>();
        // The tire node shares the wheel's name prefix but must not be counted as a second wheel.
        Assert.Single(rig.wheels);
        const float Dt = 0.03f;
        // Fire advances the recoil by the current frame's delta, so a frame of Dt has to run first
        // for the figure after Fire to hold.
        host.Step(Dt);

        rig.Fire();
        Assert.True(rig.firing);
        // The first slice is already applied when Fire returns: 0.03 of the 0.055 seconds back,
        // about 0.793.
        Assert.Equal(1f - 0.38f * (Dt / 0.055f), recoil.Transform.LocalPosition.Z, 4);
        host.Step(Dt);
        // 0.06 seconds exceed the 0.055 of the backward stroke, so the travel stops at its full
        // 0.38.
        Assert.Equal(1f - 0.38f, recoil.Transform.LocalPosition.Z, 4);
        host.Step(Dt);
        // The return starts with a whole Dt and drops the 0.005 seconds left over from the stroke.
        // Its cubic ease-out gives u = 0.0857 and a position of about 0.71.
        var u = Dt / 0.35f;
        Assert.Equal(0.62f + 0.38f * (1f - (1f - u) * (1f - u) * (1f - u)), recoil.Transform.LocalPosition.Z, 4);
        // A shot during the recoil is ignored. Had it restarted the motion, the barrel would not
        // be home after the 11 steps, which bring the return to 12 * 0.03 = 0.36 of its 0.35
        // seconds.
        rig.Fire();
        for (var i = 0; i < 11; i++) host.Step(Dt);
        Assert.True(rig.firing);
        Assert.Equal(1f, recoil.Transform.LocalPosition.Z, 4);
        // The barrel gets home one frame before the routine ends, so firing clears only here, with
        // the rest pose restored exactly.
        host.Step(Dt);
        Assert.False(rig.firing);
        Assert.Equal(new Vector3(0f, 0.5f, 1f), recoil.Transform.LocalPosition);

        rig.SetMoveNormalized(3f);
        Assert.Equal(1f, rig.moveSpeed);
    }

    [Theory]
    [InlineData("bulwark", 0.28f)]
    [InlineData("zeppelin", 0.18f)]
    [InlineData("ranger", 0.025f)]
    public void AShotThrowsTheBarrelBackAndEasesItHome(string id, float travel)
    {
        using var host = ModelTestKit.BareHost();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity(id), host.Scene.CreateObject("View"));
        var gun = root.GetComponent<TankGun>()!;
        host.Step();

        gun.Fire(new Vector3(3f, 0f, 8f));
        if (gun.MuzzleFlash is { } flash) Assert.True(flash.ActiveSelf);
        // The barrel is fully back after 0.045 seconds, the flash is out by 0.065, and the barrel
        // is home at 0.3. A model without a flash skips the flash checks.
        host.Step(0.045f);
        Assert.Equal(-travel, gun.Barrel!.Transform.LocalPosition.Z, 3);
        host.Step(0.02f);
        if (gun.MuzzleFlash is { } gone) Assert.False(gone.ActiveSelf);
        host.Step(0.235f);
        Assert.Equal(0f, gun.Barrel.Transform.LocalPosition.Z, 3);
        art.Dispose();
    }

    [Fact]
    public void TheTurretSnapsOntoItsTargetAndTurnsTheShortWayRound()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("ranger"), host.Scene.CreateObject("View"));
        var gun = root.GetComponent<TankGun>()!;
        var turret = gun.Turret!.Transform;

        gun.Fire(turret.Position + new Vector3(5f, 0f, 0f));
        Assert.Equal(90f, turret.EulerAngles.Y, 2);
        // A target straight above gives no horizontal direction, so the turret keeps its yaw.
        gun.Fire(turret.Position + new Vector3(0f, 4f, 0f));
        Assert.Equal(90f, turret.EulerAngles.Y, 2);

        turret.Rotation = Rotation.Euler(0f, 170f, 0f);
        // From 170 to -170 degrees the short way is 20 degrees up through 180, ending at a yaw
        // read as 190. The long way would show as a yaw below 170 after the first step.
        gun.TrackDirection(new Vector3(MathF.Sin(-170f * MathF.PI / 180f), 0f, MathF.Cos(-170f * MathF.PI / 180f)));
        Assert.True(gun.Aiming);
        host.Step();
        var yaw = turret.EulerAngles.Y;
        Assert.InRange(yaw, 170.01f, 190f);
        for (var i = 0; i < 120; i++) host.Step();
        Assert.Equal(190f, turret.EulerAngles.Y, 1);

        // This direction is only about 0.028 long, too short to aim by, so tracking is dropped.
        gun.TrackDirection(new Vector3(0.02f, 0f, 0.02f));
        Assert.False(gun.Aiming);
        Assert.False(gun.AimingDirection);
        art.Dispose();
    }

    [Fact]
    public void AGunWithoutTurretAimsNowhereAndFiresFromItsMuzzleOrItsHolder()
    {
        using var host = ModelTestKit.Host();
        var holder = host.Scene.CreateObject("Holder");
        holder.Transform.Position = new(4f, 0f, 2f);
        var gun = holder.AddComponent<TankGun>();
        gun.TrackTarget(new(9f, 0f, 9f));
        Assert.False(gun.Aiming);
        // With no muzzle set, the shot starts at the holder; with one, at its world position, (4,
        // 0, 2) + (0, 1, 3) = (4, 1, 5).
        Assert.Equal(new Vector3(4f, 0f, 2f), gun.Fire(new(9f, 0f, 9f)));
        var muzzle = holder.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new(0f, 1f, 3f);
        gun.Muzzle = muzzle;
        Assert.Equal(new Vector3(4f, 1f, 5f), gun.Fire(new(9f, 0f, 9f)));
    }

    /// <summary>
    /// The caller owns the returned Art and has to dispose it.
    /// </summary>
    static (SceneObject Root, ArtilleryModel Model, Art Art) Artillery(HeadlessHost host)
    {
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("sp_artillery"), host.Scene.CreateObject("View"));
        return (root, root.GetComponent<ArtilleryModel>()!, art);
    }

    /// <summary>
    /// Full elevation is 34.3 degrees, negative because a negative turn about X lifts the forward
    /// axis. A deployment clock of 0.75 gives half of it. A running retraction overrides the
    /// deployed flag: clock 0.4 from a start of 1 also gives half.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false, 0f, 0f, -17.15f)]
    [InlineData(0f, true, 0f, 0f, -34.3f)]
    [InlineData(0f, true, 0.4f, 1f, -17.15f)]
    [InlineData(0f, false, 0f, 0f, 0f)]
    public void TheCradleRisesWithTheDeployment(float deploymentClock, bool deployed, float retractionClock, float retractionStart, float pitch)
    {
        using var host = ModelTestKit.Host();
        var (_, model, art) = Artillery(host);
        var e = ModelTestKit.Entity("sp_artillery");
        (e.deploymentClock, e.deployed, e.retractionClock, e.retractionStart) = (deploymentClock, deployed, retractionClock, retractionStart);

        model.Sync(e, null);

        var expected = Rotation.AngleAxis(pitch, Vector3.UnitX);
        Assert.True(Rotation.Angle(expected, model.Elevation!.Transform.LocalRotation) < 0.01f);
        art.Dispose();
    }

    [Fact]
    public void TheArtilleryTurretFollowsItsTargetWhilePlantedAndComesHomeOtherwise()
    {
        using var host = ModelTestKit.Host();
        var (root, model, art) = Artillery(host);
        var e = ModelTestKit.Entity("sp_artillery");
        e.deployed = true;
        var target = ModelTestKit.Entity("bulwark", 1, 8);
        target.position = new Corvel.Simulation.Point(-6f, 0f);

        model.Sync(e, target);
        Assert.Equal(270f, model.Turret!.Transform.EulerAngles.Y, 2);
        // A planted gun that loses its target holds its last yaw; once it is no longer deployed,
        // the turret faces forward even with a target given.
        model.Sync(e, null);
        Assert.Equal(270f, model.Turret.Transform.EulerAngles.Y, 2);
        e.deployed = false;
        model.Sync(e, target);
        Assert.Equal(Quaternion.Identity, model.Turret.Transform.LocalRotation);

        host.Step();
        var muzzle = model.Fire();
        ModelTestKit.Near(model.Muzzle!.Transform.Position, muzzle);
        host.Step(0.055f);
        model.Sync(e, null);
        Assert.Equal(-0.38f, model.Recoil!.Transform.LocalPosition.Z, 3);
        // The steps add up to 0.55 seconds since the shot, by when the recoil is home.
        host.Step(0.495f);
        model.Sync(e, null);
        Assert.Equal(0f, model.Recoil.Transform.LocalPosition.Z, 3);
        Assert.NotNull(root.FindChild("Missile Stabilizers"));
        art.Dispose();
    }

    /// <summary>
    /// The angle is distance over wheel radius: 0.3 rolled on a radius of 0.3 is one radian,
    /// 57.29578 degrees. Sideways motion adds nothing, and a jump of 2 in one frame is not taken as
    /// rolling.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 57.29578f)]
    [InlineData(0.3f, 0f, 0f)]
    [InlineData(0f, 2f, 0f)]
    public void TheRoadWheelsTurnByTheDistanceRolledAlongTheHeading(float dx, float dz, float degrees)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("ranger"), host.Scene.CreateObject("View"));
        var wheels = root.GetComponent<ArmoredCarWheels>()!;
        Assert.Equal(Enumerable.Range(0, 6).Select(n => "Road wheel " + n), wheels.Wheels.Select(w => w.Name));
        Assert.True(wheels.Wheels[0].Transform.LocalPosition.X < 0f && wheels.Wheels[0].Transform.LocalPosition.Z < 0f);
        // These frames run before the move so that the wheels already know the old position and
        // measure only the shift below.
        host.Step();
        host.Step();

        root.Transform.Position += new Vector3(dx, 0f, dz);
        host.Step();

        foreach (var w in wheels.Wheels)
        {
            Assert.True(Rotation.Angle(Rotation.AngleAxis(degrees, Vector3.UnitX), w.Transform.LocalRotation) < 0.01f);
        }
        art.Dispose();
    }
}
