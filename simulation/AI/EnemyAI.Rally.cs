namespace Corvel.Simulation;

// Enemy AI: gathering points and the sunflower pattern of formation slots around them.
internal sealed partial class EnemyAI
{
    /// <summary>Rally points must lie within [min, max] on both axes.</summary>
    internal const float AIRallyMin = 4f;
    internal const float AIRallyMax = 140f;
    const double GoldenAngle = 2.399963229728653;
    static readonly (float dx, float dz)[] AIDefensiveRallyOffsets =
    {
        (0f, 10f), (10f, 10f), (-10f, 10f), (10f, 0f), (-10f, 0f), (0f, -10f),
    };
    static readonly int[] AIForwardRallyRings = { 3, 6, 9, 12 };
    const int AIForwardRallyDirections = 16;

    /// <summary>A gathering point 10 from the Command Core, as clear of its own side's structures as possible.</summary>
    internal Point AIDefensiveRally(Entity hq)
    {
        Point origin = hq.position;
        Point first = new(origin.x + AIDefensiveRallyOffsets[0].dx, origin.z + AIDefensiveRallyOffsets[0].dz);
        Point best = first;
        float bestScore = float.NegativeInfinity;
        bool found = false;
        foreach ((float dx, float dz) in AIDefensiveRallyOffsets)
        {
            var candidate = new Point(origin.x + dx, origin.z + dz);
            if (!AIRallyInside(candidate) || !world.Nav.Open(candidate)) continue;
            float clearance = 1000f;
            foreach (Entity e in world.Entities)
            {
                if (!e.Alive || e.team != hq.team || !e.definition.Building) continue;
                clearance = MathF.Min(clearance, Point.Distance(e.position, candidate) - e.definition.radius);
            }
            float score = 10f * clearance - Point.Distance(candidate, origin);
            if (!found || score > bestScore)
            {
                found = true;
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// A gathering point the distance out from the Command Core towards the objective, moved to the nearest
    /// open ground cell on rings around it; the defensive rally when there is none.
    /// </summary>
    internal Point AIForwardRally(Entity hq, Point objective, float distance)
    {
        var p = Point.Towards(hq.position, objective, distance);
        if (world.Nav.Open(p)) return p;
        foreach (int r in AIForwardRallyRings)
        {
            for (int k = 0; k < AIForwardRallyDirections; k++)
            {
                double theta = k * 2.0 * Math.PI / AIForwardRallyDirections;
                var candidate = new Point((float)(p.x + r * Math.Cos(theta)), (float)(p.z + r * Math.Sin(theta)));
                if (AIRallyInside(candidate) && world.Nav.Open(candidate)) return candidate;
            }
        }
        return AIDefensiveRally(hq);
    }

    /// <summary>Slot k of a sunflower around the centre: angle k × golden angle, distance 2.35 √k + 3.2.</summary>
    internal static Point AIFormationPoint(Point center, int slot)
    {
        if (slot <= 0) return center;
        double angle = slot * GoldenAngle;
        double distance = 2.35 * Math.Sqrt(slot) + 3.2;
        return new Point((float)(center.x + distance * Math.Cos(angle)), (float)(center.z + distance * Math.Sin(angle)));
    }

    static bool AIRallyInside(Point p) =>
        p.x >= AIRallyMin && p.x <= AIRallyMax && p.z >= AIRallyMin && p.z <= AIRallyMax;
}
