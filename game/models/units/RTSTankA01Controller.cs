/*
 * Animates an imported tank through nodes found by name. OnCreate binds the nodes and records the
 * rest positions of hull and barrel, on which the later motion is based. OnFrame then handles
 * wheels, hull and sensor from moveSpeed, while Fire starts a routine that moves the barrel over
 * several frames. AimYawWorld and SetBarrelPitch each make one limited step per call, so a caller
 * has to repeat them every frame until the target is reached.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel.Game.Models.Units;

/// <summary>
/// The rig of the imported heavy tank: binds the model's named nodes when created, spins the wheels
/// and bobs the hull while moving, turns the sensor all the time and plays the heavy barrel recoil
/// when the gun fires.
/// </summary>
public sealed class RTSTankA01Controller : Component
{
    /// <summary>
    /// Nodes assigned before OnCreate are kept; only null ones are searched for. A node that stays
    /// null switches off just its own motion.
    /// </summary>
    public SceneObject? turretYaw, barrelPitch, barrelRecoil, hullVisual, sensorYaw, muzzle;
    public float moveSpeed;
    public float wheelDegreesPerSecond = 480f;
    public float suspensionBob = 0.025f;
    public float suspensionFrequency = 6f;
    public float turretTurnSpeed = 100f;
    public float barrelPitchSpeed = 45f;
    public float minBarrelPitch = -8f, maxBarrelPitch = 12f;
    public float recoilDistance = 0.38f;
    public float recoilOutTime = 0.055f, recoilReturnTime = 0.35f;
    public List<SceneObject> wheels = [];
    /// <summary>
    /// Rest positions, overwritten in OnCreate whenever the matching node exists. The hull and
    /// barrel must be at rest at that moment, as both motions return here.
    /// </summary>
    public Vector3 hullBaseLocalPos, recoilBaseLocalPos;
    public bool firing;

    protected override void OnCreate()
    {
        var root = SceneObject;
        turretYaw ??= Art.Art.FindDeep(root, "Turret_Yaw");
        barrelPitch ??= Art.Art.FindDeep(root, "Barrel_Pitch");
        barrelRecoil ??= Art.Art.FindDeep(root, "Barrel_Recoil");
        hullVisual ??= Art.Art.FindDeep(root, "Hull_Visual");
        sensorYaw ??= Art.Art.FindDeep(root, "Sensor_Yaw");
        muzzle ??= Art.Art.FindDeep(root, "FX_Muzzle");
        CollectWheels(root);
        if (hullVisual is not null) hullBaseLocalPos = hullVisual.Transform.LocalPosition;
        if (barrelRecoil is not null) recoilBaseLocalPos = barrelRecoil.Transform.LocalPosition;
    }

    void CollectWheels(SceneObject o)
    {
        var n = o.Name;
        // Takes "Wheel_L_01" but not "Wheel_L_01_Tire": a tire or hub hanging under a wheel
        // already turns with it and would turn twice. Matches are appended, so the list should be
        // empty beforehand.
        if ((n.StartsWith("Wheel_L_", StringComparison.Ordinal) || n.StartsWith("Wheel_R_", StringComparison.Ordinal))
            && !n.EndsWith("_Tire", StringComparison.Ordinal) && !n.EndsWith("_Hub", StringComparison.Ordinal))
        {
            wheels.Add(o);
        }
        foreach (var child in o.Children) CollectWheels(child);
    }

    /// <summary>
    /// The sign gives the direction of travel, so a negative value spins the wheels backwards.
    /// </summary>
    public void SetMoveNormalized(float value) => moveSpeed = Maths.Clamp(value, -1f, 1f);

    /// <summary>Starts the recoil unless one is playing (a shot during a recoil is not replayed).</summary>
    public void Fire()
    {
        if (firing || barrelRecoil is null) return;
        StartRoutine(Recoil());
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameTime;
        if (MathF.Abs(moveSpeed) > 0.001f)
        {
            // At half speed and a frame of 0.02 s this is 0.5 × 480 × 0.02 = 4.8°.
            foreach (var w in wheels) w.Transform.Rotate(Vector3.UnitX, moveSpeed * wheelDegreesPerSecond * dt);
            if (hullVisual is not null)
            {
                // Set from the rest position each frame, so the bob cannot drift. The sine takes
                // radians, so a frequency of 6 is just under one cycle a second; at half speed the
                // hull moves by at most 0.0125.
                hullVisual.Transform.LocalPosition = hullBaseLocalPos
                    + new Vector3(0f, suspensionBob * MathF.Sin(Time.EngineTime * suspensionFrequency) * MathF.Min(MathF.Abs(moveSpeed), 1f), 0f);
            }
        }
        else if (hullVisual is not null)
        {
            var p = hullVisual.Transform.LocalPosition;
            // Closes a share of the remaining gap, 20 % for a frame of 0.025 s. The clamp stops
            // frames longer than 0.125 s from overshooting.
            hullVisual.Transform.LocalPosition = p + (hullBaseLocalPos - p) * Maths.Clamp01(dt * 8f);
        }
        sensorYaw?.Transform.Rotate(Vector3.UnitY, 28f * dt);
    }

    IEnumerator Recoil()
    {
        firing = true;
        var node = barrelRecoil!.Transform;
        var start = recoilBaseLocalPos;
        var back = start + new Vector3(0f, 0f, -recoilDistance);
        var t = 0f;
        // Moves straight back along local z. With a time of zero the loop is skipped, so the
        // division never meets a zero.
        while (t < recoilOutTime)
        {
            t += Time.FrameTime;
            node.LocalPosition = start + (back - start) * Maths.Clamp01(t / recoilOutTime);
            yield return null;
        }
        t = 0f;
        while (t < recoilReturnTime)
        {
            t += Time.FrameTime;
            var u = Maths.Clamp01(t / recoilReturnTime);
            // Cubic ease-out: fast at first, then settling. Halfway through, c is 0.875, so only
            // 0.0475 of the 0.38 recoil is left.
            var c = 1f - (1f - u) * (1f - u) * (1f - u);
            node.LocalPosition = back + (start - back) * c;
            yield return null;
        }
        // Lands exactly on the rest position before the next shot is allowed.
        node.LocalPosition = start;
        firing = false;
    }

    /// <summary>Turns the turret toward a world direction by at most the turret's speed this frame.</summary>
    public void AimYawWorld(Vector3 direction)
    {
        if (turretYaw is null) return;
        var up = Transform.Up;
        // Removes the part along the tank's up axis, so only the heading counts. A target straight
        // above or below leaves almost nothing, and the turret then holds still.
        if (up.LengthSquared() > 0f) direction -= Vector3.Dot(direction, Vector3.Normalize(up)) * Vector3.Normalize(up);
        if (direction.LengthSquared() < 0.0001f) return;
        var parent = turretYaw.Parent?.Transform.Rotation ?? Quaternion.Identity;
        // Converts the world rotation into the parent's space, because TurnToward writes a local
        // rotation; without this the hull's own heading would be added on top.
        var wanted = Quaternion.Inverse(parent) * Rotation.LookRotation(direction, up);
        TurnToward(turretYaw.Transform, wanted, turretTurnSpeed);
    }

    /// <summary>Pitches the barrel toward the clamped angle by at most the pitch speed this frame.</summary>
    public void SetBarrelPitch(float degrees)
    {
        if (barrelPitch is null) return;
        var wanted = Rotation.AngleAxis(Maths.Clamp(degrees, minBarrelPitch, maxBarrelPitch), Vector3.UnitX);
        TurnToward(barrelPitch.Transform, wanted, barrelPitchSpeed);
    }

    void TurnToward(Transform node, Quaternion wanted, float degreesPerSecond)
    {
        var current = node.LocalRotation;
        // The absolute value matters because a quaternion and its negative are the same rotation.
        // Above this limit, within roughly 0.16°, the node snaps to the target.
        node.LocalRotation = MathF.Abs(Quaternion.Dot(current, wanted)) > 0.999999f
            ? wanted
            : Rotation.RotateTowards(current, wanted, degreesPerSecond * Time.FrameTime);
    }
}
