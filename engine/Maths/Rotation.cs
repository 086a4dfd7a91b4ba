namespace Corvel.Engine;

/// <summary>
/// Rotation helpers on <see cref="Quaternion"/>, and the engine's conventions, decided once:
/// <list type="bullet">
/// <item>Space is left-handed: +x right, +y up, +z forward. A positive angle about an axis turns
/// clockwise seen from the axis' tip toward the origin: +90° about y takes +z to +x, +90° about x
/// takes +z to −y (a positive pitch looks down), +90° about z takes +x to +y.</item>
/// <item>Euler angles are in degrees and applied z first, then x, then y (roll, pitch, yaw), both
/// locally and in world space; read back each angle lies in [0, 360).</item>
/// <item>Quaternion products compose like matrices: (a * b) applied to v turns v by b first, then
/// by a. <c>Vector3.Transform(v, q)</c> turns a vector.</item>
/// <item>Matrices are System.Numerics row-vector matrices: a point p maps to
/// <c>Vector3.Transform(p, m)</c>, local-to-world is scale * rotation * translation, and a child's
/// matrix is its local matrix times its parent's. The memory layout equals a column-major
/// column-vector matrix, so it can be handed to OpenGL as is.</item>
/// </list>
/// </summary>
public static class Rotation
{
    /// <summary>Rotation of Euler angles in degrees: z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Maths.Deg2Rad, x * Maths.Deg2Rad, z * Maths.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SafeNormalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the column-vector rotation matrix R = Ry * Rx * Rz.
        var r12 = 2f * (y * z - x * w);
        var sinPitch = Maths.Clamp(-r12, -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (x * z + y * w), 1f - 2f * (x * x + y * y));   // r02, r22
            roll = MathF.Atan2(2f * (x * y + z * w), 1f - 2f * (x * x + z * z));  // r10, r11
        }
        else
        {
            // Gimbal lock: pitch ±90°; put the whole turn about the vertical into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (x * z - y * w), 1f - 2f * (y * y + z * z));  // −r20, r00
            roll = 0f;
        }
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));

        static float Wrap(float radians) => Maths.Repeat(radians * Maths.Rad2Deg, 360f);
    }

    /// <summary>Rotation by an angle in degrees about an axis (any length but zero; zero gives identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized();
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * Maths.Deg2Rad);
    }

    /// <summary>
    /// The rotation whose +z points along forward and whose +y lies in the plane of forward and up.
    /// A zero forward gives identity; an up parallel to forward is replaced by another axis.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized();
        if (z == Vector3.Zero) return Quaternion.Identity;
        var x = Vector3.Cross(up, z).Normalized();
        if (x == Vector3.Zero)
        {
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, z).Normalized();
        }
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction from into direction to.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(axis.Normalized(), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(SafeNormalize(a), SafeNormalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * MathF.Acos(dot) * Maths.Rad2Deg;
    }

    /// <summary>Spherical interpolation the short way, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, Maths.Clamp01(t)));

    /// <summary>Turns from toward to by at most maxDegrees, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle)));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    static Quaternion SafeNormalize(Quaternion q)
    {
        var sq = q.LengthSquared();
        return sq < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
