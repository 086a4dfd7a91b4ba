namespace Corvel.Simulation;

/// <summary>A point on the map plane, in map units (0..144 on both axes).</summary>
public struct Point : IEquatable<Point>
{
    public float x;
    public float z;

    public Point(float x, float z)
    {
        this.x = x;
        this.z = z;
    }

    public static float Distance(Point a, Point b)
    {
        float dx = a.x - b.x;
        float dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Moves from a toward b by at most the distance; b itself when it is that close (or a equals b).</summary>
    public static Point Towards(Point a, Point b, float distance)
    {
        float d = Distance(a, b);
        if (distance >= d || d < 0.0001f) return b;
        float f = distance / d;
        return new Point(a.x + (b.x - a.x) * f, a.z + (b.z - a.z) * f);
    }

    public static Point operator +(Point a, Point b) => new(a.x + b.x, a.z + b.z);
    public static Point operator -(Point a, Point b) => new(a.x - b.x, a.z - b.z);
    public static Point operator *(Point a, float s) => new(a.x * s, a.z * s);
    public static Point operator /(Point a, float s) => new(a.x / s, a.z / s);

    public readonly bool Equals(Point other) => x.Equals(other.x) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Point p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(x, z);
    public static bool operator ==(Point a, Point b) => a.Equals(b);
    public static bool operator !=(Point a, Point b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x}, {z})");
}
