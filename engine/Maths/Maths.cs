namespace Corvel.Engine;

/// <summary>
/// Scalar helpers used by presentation code. Vectors, quaternions and matrices are the
/// System.Numerics types (<see cref="Vector3"/>, <see cref="Quaternion"/>, <see cref="Matrix4x4"/>);
/// see <see cref="Rotation"/> for the rotation conventions.
/// </summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Applies min, then max, so it never throws: with min &gt; max the result is max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, in 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>value wrapped into [0, length): Repeat(-1, 360) is 359. Length 0 gives 0.</summary>
    public static float Repeat(float value, float length)
    {
        if (length == 0f) return 0f;
        var r = value - MathF.Floor(value / length) * length;
        // Float rounding can land exactly on length (Repeat(-1e-7, 360)); fold it back.
        return r >= length ? 0f : Clamp(r, 0f, length);
    }

    /// <summary>The smallest signed difference from current to target in degrees, in [-180, 180).</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = Repeat(target - current, 360f);
        return d >= 180f ? d - 360f : d;
    }

    /// <summary>Hermite interpolation between from and to with t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Critically damped spring toward target (the common closed form with a cubic approximation of
    /// the exponential). <paramref name="velocity"/> carries the spring's state between calls;
    /// <paramref name="smoothTime"/> is roughly the time to reach the target; the speed never
    /// exceeds <paramref name="maxSpeed"/>; the result never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        var (omega, decay) = Spring(ref smoothTime, deltaTime);
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        var change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary><see cref="SmoothDamp(float, float, ref float, float, float, float)"/> on angles in degrees, the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, maxSpeed, deltaTime);

    /// <summary>Component-wise spring of a point; the maximum speed bounds the whole vector's speed.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        var (omega, decay) = Spring(ref smoothTime, deltaTime);
        var originalTarget = target;
        var change = Vectors.ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>The spring's angular frequency and its decay over the step (exp(−ωΔt) to a cubic approximation).</summary>
    static (float Omega, float Decay) Spring(ref float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        return (omega, 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x));
    }

    /// <summary>Two-dimensional Perlin noise in 0..1; see <see cref="Noise.Perlin"/>.</summary>
    public static float PerlinNoise(float x, float y) => Noise.Perlin(x, y);
}
