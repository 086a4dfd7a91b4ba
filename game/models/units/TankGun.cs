using Corvel.Engine;

namespace Corvel.Game.Models.Units;

/// <summary>
/// The gun of a tank-like model: turns the turret toward its aim, snaps it onto the target when a
/// shot is fired, shows the muzzle flash for 0.055 s and plays a simple barrel recoil (or hands the
/// recoil to the heavy tank's rig). Driven by the battle view every frame and on every shot.
/// </summary>
public sealed class TankGun : Component
{
    public SceneObject? Turret;
    public SceneObject? Barrel;
    public SceneObject? Muzzle;
    public bool Heavy;
    public bool MachineGun;
    public SceneObject? MuzzleFlash;
    public RTSTankA01Controller? AnimationController;

    Vector3 aim;
    Vector3 aimDirection;
    bool aiming;
    bool aimingDirection;
    float firedAt = -10f;
    float turretYawVelocity;

    public bool Aiming => aiming;
    public bool AimingDirection => aimingDirection;
    public float FiredAt => firedAt;

    /// <summary>Aims at a world point from now on (only a gun with a turret aims).</summary>
    public void TrackTarget(Vector3 point)
    {
        aim = point;
        aimingDirection = false;
        aiming = Turret is not null;
    }

    /// <summary>Aims along a direction on the ground; a nearly vertical one stops aiming.</summary>
    public void TrackDirection(Vector3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z <= 0.001f)
        {
            StopTracking();
            return;
        }
        aimDirection = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        aimingDirection = true;
        aiming = Turret is not null;
    }

    /// <summary>Stops aiming; the turret keeps its yaw.</summary>
    public void StopTracking()
    {
        aiming = false;
        aimingDirection = false;
    }

    /// <summary>Fires at the point: the turret snaps onto it; returns where the shot leaves the barrel.</summary>
    public Vector3 Fire(Vector3 point)
    {
        TrackTarget(point);
        if (Turret is { } turret)
        {
            var p = turret.Transform.Position;
            float dx = point.X - p.X, dz = point.Z - p.Z;
            if (dx * dx + dz * dz > 0.001f)
            {
                turret.Transform.Rotation = Rotation.LookRotation(new Vector3(dx, 0f, dz), Vector3.UnitY);
                turretYawVelocity = 0f;
            }
        }
        var start = Muzzle is { } muzzle ? muzzle.Transform.Position
            : Turret is { } t ? t.Transform.TransformPoint(new Vector3(0f, 0f, 1.22f))
            : Transform.Position;
        firedAt = Time.EngineTime;
        MuzzleFlash?.SetActive(true);
        AnimationController?.Fire();
        return start;
    }

    protected override void OnLateFrame()
    {
        var now = Time.EngineTime;
        MuzzleFlash?.SetActive(now - firedAt < 0.055f);
        if (aiming) AimStep(Time.FrameTime);
        if (Barrel is { } barrel && AnimationController is null)
        {
            var t = now - firedAt;
            float k;
            if (t < 0.045f) k = Maths.Clamp01(t / 0.045f);
            else
            {
                var s = Maths.Clamp01((t - 0.045f) / 0.255f);
                k = 1f - (3f * s * s - 2f * s * s * s);
            }
            var c = MachineGun ? 0.025f : Heavy ? 0.28f : 0.18f;
            barrel.Transform.LocalPosition = new Vector3(0f, 0f, -c * k);
        }
    }

    void AimStep(float frameTime)
    {
        if (Turret is not { } turret) return;
        float dx, dz;
        if (aimingDirection)
        {
            dx = aimDirection.X;
            dz = aimDirection.Z;
        }
        else
        {
            var p = turret.Transform.Position;
            dx = aim.X - p.X;
            dz = aim.Z - p.Z;
        }
        if (dx * dx + dz * dz <= 0.001f) return;
        var desired = MathF.Atan2(dx, dz) * (180f / MathF.PI);
        var current = turret.Transform.EulerAngles.Y;
        var delta = Maths.Repeat(desired - current, 360f);
        if (delta > 180f) delta -= 360f;
        var yaw = Maths.SmoothDamp(current, current + delta, ref turretYawVelocity, 0.12f, Heavy ? 140f : 220f, MathF.Max(frameTime, 0.001f));
        turret.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
    }
}
