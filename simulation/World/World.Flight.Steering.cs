using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// Steering of aircraft: angles, flight bounds, flying towards a goal and weaving around blocked steps.
public sealed partial class World
{
    /// <summary>2π as the single-precision value the angle wrap subtracts.</summary>
    internal const float TwoPi = 6.2831855f;

    const float HalfPi = MathF.PI / 2f;
    const float FlightTurnRate = 1.7f;
    const float BlockedTurnLimit = 0.35f;
    const int ClimbAfterBlockedSteps = 3;
    const float ClearanceClimbSeconds = 1.5f;

    static readonly float[] WeaveOffsets = { 0f, 0.3f, -0.3f, 0.65f, -0.65f, 1.2f, -1.2f };
    // Escape offsets for d = +π/2 (even ids) and d = −π/2 (odd ids): d, −d, d + π, π − d, π.
    static readonly float[] EvenEscapeOffsets = { HalfPi, -HalfPi, HalfPi + MathF.PI, MathF.PI - HalfPi, MathF.PI };
    static readonly float[] OddEscapeOffsets = { -HalfPi, HalfPi, -HalfPi + MathF.PI, MathF.PI + HalfPi, MathF.PI };

    /// <summary>
    /// Brings an angle into [−π, π] by whole turns (the comparison in double precision). Angles far outside
    /// are first reduced by a remainder, so the cost stays bounded and the loop cannot stall on huge values.
    /// </summary>
    internal static float WrapAngle(float a)
    {
        if (!float.IsFinite(a)) return a;
        if (MathF.Abs(a) > 64f) a = (float)Math.IEEERemainder(a, 2.0 * Math.PI);
        while (a > Math.PI) a -= TwoPi;
        while (a < -Math.PI) a += TwoPi;
        return a;
    }

    /// <summary>Turns current towards target by at most maxTurn, the short way round. The result is not wrapped.</summary>
    internal static float SteerHeading(float current, float target, float maxTurn) =>
        current + Mathx.Clamp(WrapAngle(target - current), -maxTurn, maxTurn);

    /// <summary>The point with each coordinate clamped to the flight area [3, 141].</summary>
    internal static Point FlightBounds(Point p)
    {
        const float low = AirTrafficMargin;
        const float high = Navigation.Size - AirTrafficMargin;
        return new Point(Mathx.Clamp(p.x, low, high), Mathx.Clamp(p.z, low, high));
    }

    /// <summary>Where an aircraft at the map edge turns to: 9 for a coordinate at or below 3.2, 135 at or above 140.8.</summary>
    internal static Point BoundaryRecoveryTarget(Point p) => new(RecoveryCoordinate(p.x), RecoveryCoordinate(p.z));

    static float RecoveryCoordinate(float v)
    {
        if (v <= AirTrafficMargin + 0.2f) return AirTrafficMargin + AirTrafficRecoveryDepth;
        if (v >= Navigation.Size - AirTrafficMargin - 0.2f) return Navigation.Size - AirTrafficMargin - AirTrafficRecoveryDepth;
        return v;
    }

    /// <summary>
    /// One step towards goal at speed × speedFactor with a limited turn rate. A blocked aircraft weaves,
    /// then climbs to a layer of its own and turns away, and finally steps towards the map's interior.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FlyToward(Entity e, Point goal, float dt, float speedFactor)
    {
        Point pos = e.position;
        Point g = EdgeAwareGoal(e, FlightBounds(goal));

        if (e.flightClearance > 0f)
        {
            e.flightClearance = MathF.Max(0f, e.flightClearance - dt);
            if (e.flightClearance <= 0f) e.height = e.definition.altitude;
        }

        float target = MathF.Atan2(g.x - pos.x, g.z - pos.z);
        float turn = FlightTurnRate * dt;
        float steered = SteerHeading(e.heading, target, turn);
        float step = e.definition.speed * dt * speedFactor;

        if (e.definition.id == DefinitionIds.Helicopter)
        {
            var p1 = Point.Towards(pos, g, step);
            var p3 = Point.Towards(pos, g, 3f * step);
            if (CanFly(e, p1) && CanFly(e, p3))
            {
                e.position = p1;
                e.heading = target;
                e.waitTicks = 0;
                return;
            }
        }

        float maxTurn = MathF.Max(turn, BlockedTurnLimit);
        if (TryHeadings(e, WeaveOffsets, steered, maxTurn, step, lookAhead: true)) return;
        if (TryHeadings(e, WeaveOffsets, steered, maxTurn, step, lookAhead: false)) return;

        e.waitTicks++;
        if (e.waitTicks < ClimbAfterBlockedSteps) return;

        e.flightClearance = ClearanceClimbSeconds;
        e.height = e.definition.altitude + 3f + 3f * IdMod(e.id, 3);
        float[] escape = (e.id & 1) == 0 ? EvenEscapeOffsets : OddEscapeOffsets;
        if (TryHeadings(e, escape, steered, maxTurn, step, lookAhead: false)) return;

        Point r = BoundaryRecoveryTarget(pos);
        Point aim = Point.Distance(r, pos) <= 0.001f ? g : r;
        Point q = ClampMovementPoint(e, Point.Towards(pos, aim, MathF.Max(0.15f, step)));
        if (Point.Distance(q, pos) > 0.001f)
        {
            e.heading = MathF.Atan2(q.x - pos.x, q.z - pos.z);
            e.position = q;
            e.waitTicks = 0;
        }
    }

    /// <summary>
    /// Near the map edge a goal that does not lie further inside than the aircraft is replaced, per axis,
    /// by the recovery point, so an aircraft never keeps pressing against the edge.
    /// </summary>
    static Point EdgeAwareGoal(Entity e, Point g)
    {
        float margin = MovementMargin(e) + 0.05f;
        Point r = BoundaryRecoveryTarget(e.position);
        g.x = EdgeAwareCoordinate(g.x, e.position.x, r.x, margin);
        g.z = EdgeAwareCoordinate(g.z, e.position.z, r.z, margin);
        return g;
    }

    static float EdgeAwareCoordinate(float goal, float position, float recovery, float margin)
    {
        if (goal <= position && position <= margin) goal = recovery;
        if (goal >= position && position >= Navigation.Size - margin) goal = recovery;
        return goal;
    }

    /// <summary>Tries the offsets in order; the first heading whose step (and look-ahead) is clear becomes the move.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TryHeadings(Entity e, float[] offsets, float steered, float maxTurn, float step, bool lookAhead)
    {
        Point pos = e.position;
        foreach (float offset in offsets)
        {
            float h = SteerHeading(e.heading, steered + offset, maxTurn);
            float sx = MathF.Sin(h);
            float cz = MathF.Cos(h);
            var stepPoint = new Point(pos.x + step * sx, pos.z + step * cz);
            if (!CanFly(e, stepPoint)) continue;
            if (lookAhead && !CanFly(e, new Point(pos.x + 3f * step * sx, pos.z + 3f * step * cz))) continue;
            e.position = stepPoint;
            e.heading = h;
            e.waitTicks = 0;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the heading of an aircraft within [−π, π] by whole turns. Steering never wraps, so a circling
    /// aircraft would otherwise wind its heading up without bound, losing precision and slowing the wrap.
    /// The previous heading moves by the same turns, so the pair the view interpolates keeps its difference.
    /// </summary>
    internal static void KeepHeadingBounded(Entity e)
    {
        float h = e.heading;
        if (!(h > Math.PI || h < -Math.PI)) return;
        float w = WrapAngle(h);
        e.previousHeading = (float)(e.previousHeading + ((double)w - h));
        e.heading = w;
    }
}
