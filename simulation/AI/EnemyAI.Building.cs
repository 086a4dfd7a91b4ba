namespace Corvel.Simulation;

// Enemy AI: where to start a structure. Candidate sites lie on rings around the bases, snapped to cell
// centres; the cheap placement rules filter them, the best four by score get the full test.
internal sealed partial class EnemyAI
{
    static readonly int[] AIBuildRingRadii = { 8, 11, 14, 17, 20, 23 };
    const int AIBuildRingDirections = 20;
    const int AIBuildShortlist = 4;
    /// <summary>Candidate sites must lie within [min, max] on both axes.</summary>
    internal const float AISiteMin = 4f;
    internal const float AISiteMax = 139f;

    readonly List<Entity> aiBaseScratch = new();
    readonly List<(float score, int index, Point site)> aiSiteScratch = new();

    /// <summary>Tries to start one enemy structure of the kind; true when a build order was accepted.</summary>
    internal bool AIBuild(Entity? hq, string kind)
    {
        Definition definition = world.Catalog.Get(kind);
        if (world.Teams[1].credits < definition.cost) return false;

        List<Entity> bases = aiBaseScratch;
        bases.Clear();
        if (hq != null && hq.Ready) bases.Add(hq);
        foreach (Entity e in world.Entities)
        {
            if (e.team == 1 && e.Ready && e.definition.id == DefinitionIds.ConstructionYard && !bases.Contains(e)) bases.Add(e);
        }

        if (kind == DefinitionIds.ConstructionYard && hq != null && AIBuildWorkshopTowardsCentre(hq, kind)) return true;

        List<(float score, int index, Point site)> sites = aiSiteScratch;
        sites.Clear();
        for (int b = 0; b < bases.Count; b++)
        {
            Point centre = bases[b].position;
            double phase = b == 0 ? -0.18 : 0.27;
            foreach (int r in AIBuildRingRadii)
            {
                for (int i = 0; i < AIBuildRingDirections; i++)
                {
                    double theta = i * 2.0 * Math.PI / AIBuildRingDirections + phase;
                    Point candidate = AICellSite(centre, r, theta);
                    if (!AISiteInside(candidate)) continue;
                    if (world.CanPlace(1, kind, candidate, out _, validateTopology: false))
                    {
                        sites.Add((AIBuildSiteScore(hq, kind, candidate), sites.Count, candidate));
                    }
                }
            }
        }
        bases.Clear();

        // Highest score first; equal scores keep the order in which they were found.
        sites.Sort((a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.index.CompareTo(b.index));
        int shortlist = Math.Min(AIBuildShortlist, sites.Count);
        for (int i = 0; i < shortlist; i++)
        {
            if (AIBuildAt(kind, sites[i].site))
            {
                sites.Clear();
                return true;
            }
        }
        sites.Clear();
        return false;
    }

    /// <summary>A workshop goes 12 to 15 out from the Command Core towards the map centre.</summary>
    bool AIBuildWorkshopTowardsCentre(Entity hq, string kind)
    {
        double a = Math.Atan2(72.0 - hq.position.z, 72.0 - hq.position.x);
        for (int r = 12; r <= 15; r++)
        {
            for (int j = -4; j <= 4; j++)
            {
                Point candidate = AICellSite(hq.position, r, a + 0.18 * j);
                if (AISiteInside(candidate) && AIBuildAt(kind, candidate)) return true;
            }
        }
        return false;
    }

    /// <summary>The full placement test, then a build order; true when the order was accepted.</summary>
    bool AIBuildAt(string kind, Point site)
    {
        if (!world.CanPlace(1, kind, site, out _, validateTopology: true)) return false;
        Order build = AICommand(OrderActions.Build);
        build.kind = kind;
        build.x = site.x;
        build.z = site.z;
        return world.Apply(build);
    }

    /// <summary>The centre of the cell at distance r and angle theta from the centre (computed in 64 bits).</summary>
    internal static Point AICellSite(Point centre, double r, double theta) => new(
        (float)(Math.Floor(centre.x + r * Math.Cos(theta)) + 0.5),
        (float)(Math.Floor(centre.z + r * Math.Sin(theta)) + 0.5));

    internal static bool AISiteInside(Point p) =>
        p.x >= AISiteMin && p.x <= AISiteMax && p.z >= AISiteMin && p.z <= AISiteMax;

    /// <summary>
    /// Desirability of a site: clear of every structure (12 per unit of gap), close to the enemy's own
    /// structures (−0.35 per unit), a little away from the Command Core (+0.08, +0.28 for a workshop).
    /// </summary>
    internal float AIBuildSiteScore(Entity? hq, string kind, Point p)
    {
        float r = world.Catalog.Get(kind).radius;
        float clearance = float.MaxValue;
        float nearest = float.MaxValue;
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || !e.definition.Building) continue;
            float distance = Point.Distance(e.position, p);
            clearance = MathF.Min(clearance, distance - e.definition.radius - r);
            if (e.team == 1) nearest = MathF.Min(nearest, distance);
        }
        float d = hq == null ? 0f : Point.Distance(hq.position, p);
        float score = 12f * clearance - 0.35f * nearest + 0.08f * d;
        if (kind == DefinitionIds.ConstructionYard) score += 0.2f * d;
        return score;
    }
}
