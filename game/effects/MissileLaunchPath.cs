using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Effects;

/// <summary>
/// The first moments of a heavy or rapid missile's flight: it leaves the launch tube of the launcher model
/// along the launcher's facing and bends smoothly (a cubic Hermite curve) into the simulation's ballistic arc.
/// </summary>
public sealed class MissileLaunchPath
{
    /// <summary>The world point where the missile leaves its tube.</summary>
    public readonly Vector3 muzzle;

    /// <summary>Unit launch direction, (0, 0, 0) when built from a zero direction.</summary>
    public readonly Vector3 forward;

    public MissileLaunchPath(Vector3 muzzle, Vector3 forward)
    {
        this.muzzle = muzzle;
        var l = forward.Length();
        this.forward = l > 0.00001f ? forward / l : Vector3.Zero;
    }

    /// <summary>The path from a launcher model's transform and the projectile's launch tube (clamped to 0..5).</summary>
    public static MissileLaunchPath FromLauncher(Transform launcher, int tube)
    {
        tube = Math.Clamp(tube, 0, 5);
        var row = tube >= 3 ? 1 : 0;
        var column = tube - 3 * row;
        var child = launcher.SceneObject.FindChild(MuzzleName(row, column));
        var muzzle = child is not null
            ? child.Transform.Position
            : launcher.TransformPoint(new Vector3((column - 1) * 0.34f, 0.33f, row * 0.36f + 0.51f));
        return new MissileLaunchPath(muzzle, launcher.Forward);
    }

    static string MuzzleName(int row, int column) => row switch
    {
        0 => column switch { 0 => "Muzzle 00", 1 => "Muzzle 01", _ => "Muzzle 02" },
        _ => column switch { 0 => "Muzzle 10", 1 => "Muzzle 11", _ => "Muzzle 12" },
    };

    /// <summary>Seconds over which the launch blends into the arc.</summary>
    public static float BlendTime(Projectile p) => MathF.Min(MathF.Max(p.flightTime, 0.1f) * 0.35f, 0.22f);

    /// <summary>The missile's world position and velocity at age seconds of flight.</summary>
    public void Evaluate(Projectile projectile, float age, float impactHeight, ref Vector3 position, ref Vector3 velocity)
    {
        var t = BlendTime(projectile);
        if (age >= t)
        {
            Ballistic(projectile, age, impactHeight, out position, out velocity);
            return;
        }
        Ballistic(projectile, t, impactHeight, out var p1, out var v1);
        var d = forward * MathF.Max(v1.Length(), 8f);
        var s = Maths.Clamp01(age / t);
        float s2 = s * s, s3 = s2 * s;
        position = (2f * s3 - 3f * s2 + 1f) * muzzle + (s3 - 2f * s2 + s) * t * d + (3f * s2 - 2f * s3) * p1 + (s3 - s2) * t * v1;
        velocity = ((6f * s2 - 6f * s) * muzzle + t * (3f * s2 - 4f * s + 1f) * d + (6f * s - 6f * s2) * p1 + t * (3f * s2 - 2f * s) * v1) / t;
    }

    /// <summary>The simulation's arc alone: from the origin at its height to the aim at impactHeight, bulging by the arc height.</summary>
    public static void Ballistic(Projectile p, float age, float impactHeight, out Vector3 position, out Vector3 velocity)
    {
        var f = MathF.Max(p.flightTime, 0.1f);
        var s = Maths.Clamp01(age / f);
        Point o = p.origin, a = p.aim;
        var h0 = p.originHeight;
        var (sin, cos) = MathF.SinCos(MathF.PI * s);
        position = new Vector3(o.x + (a.x - o.x) * s, h0 + (impactHeight - h0) * s + sin * p.arcHeight, o.z + (a.z - o.z) * s);
        velocity = new Vector3(a.x - o.x, impactHeight - h0 + cos * MathF.PI * p.arcHeight, a.z - o.z) / f;
    }
}
