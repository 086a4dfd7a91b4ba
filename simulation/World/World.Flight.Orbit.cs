using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// Circling a point and hovering at a target.
public sealed partial class World
{
    /// <summary>Radius step between the circles of aircraft whose ids differ by one (ids taken mod 4).</summary>
    internal const float OrbitLaneSpacing = 2.2f;

    /// <summary>
    /// Flies one step along a circle about center. Aircraft of different ids circle on radii 2.2 apart
    /// and lead by different angles, so a group circling one point spreads out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Orbit(Entity e, Point center, float dt, float radius)
    {
        Point c = FlightBounds(center);
        float r = OrbitRadius(e.id, radius);
        c.x = Mathx.Clamp(c.x, r + 4f, Navigation.Size - r - 4f);
        c.z = Mathx.Clamp(c.z, r + 4f, Navigation.Size - r - 4f);
        float a = MathF.Atan2(e.position.z - c.z, e.position.x - c.x) + 0.65f + 0.12f * IdMod(e.id, 4);
        FlyToward(e, new Point(c.x + r * MathF.Cos(a), c.z + r * MathF.Sin(a)), dt, 1f);
    }

    /// <summary>The circle an aircraft of this id flies for a requested radius.</summary>
    internal static float OrbitRadius(int id, float radius) => radius + OrbitLaneSpacing * IdMod(id, 4);

    /// <summary>|id| mod n, for spreading aircraft by id (safe for every id).</summary>
    static int IdMod(int id, int n) => (int)(Math.Abs((long)id) % n);

    /// <summary>Hovers in place and turns towards the target by at most the flight turn rate.</summary>
    internal void HoldAttackPosition(Entity e, Entity target, float dt)
    {
        float bearing = MathF.Atan2(target.position.x - e.position.x, target.position.z - e.position.z);
        e.heading = SteerHeading(e.heading, bearing, FlightTurnRate * dt);
        e.waitTicks = 0;
    }
}
