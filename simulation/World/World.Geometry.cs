namespace Corvel.Simulation;

public sealed partial class World
{
    /// <summary>Distance from p to the segment a-b.</summary>
    internal static float SegmentDistance(Point p, Point a, Point b)
    {
        float vx = b.x - a.x;
        float vz = b.z - a.z;
        float l = vx * vx + vz * vz;
        float t = l < 0.000001f ? 0f : Mathx.Clamp(((p.x - a.x) * vx + (p.z - a.z) * vz) / l, 0f, 1f);
        return Point.Distance(p, new Point(a.x + vx * t, a.z + vz * t));
    }

    /// <summary>Two aircraft (both with real ids) never block each other.</summary>
    internal static bool FreeFlightTraffic(Entity a, Entity b) =>
        a.id != 0 && b.id != 0 && a.definition.airborne && b.definition.airborne;

    /// <summary>z component of (b - a) x (c - a): the side of c relative to the line a-b.</summary>
    internal static float Cross(Point a, Point b, Point c) =>
        (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    /// <summary>Least distance between the segments a-b and c-d; 0 when they properly cross.</summary>
    internal static float SweptDistance(Point a, Point b, Point c, Point d)
    {
        if (Cross(a, b, c) * Cross(a, b, d) < 0f && Cross(c, d, a) * Cross(c, d, b) < 0f) return 0f;
        return MathF.Min(
            MathF.Min(SegmentDistance(a, c, d), SegmentDistance(b, c, d)),
            MathF.Min(SegmentDistance(c, a, b), SegmentDistance(d, a, b)));
    }
}
