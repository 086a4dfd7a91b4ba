using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

// Space tests shared by ground movement and flight: margins, neighbour candidates, free points and corridors.
public sealed partial class World
{
    /// <summary>Distance a unit keeps from the map edge: 3 in flight, else its radius plus 0.2 (at least 1.25).</summary>
    internal static float MovementMargin(Entity e)
    {
        if (e.definition.airborne && (e.flight == FlightStates.Flying || e.flight == FlightStates.Emergency)) return AirTrafficMargin;
        return MathF.Max(1.25f, e.definition.radius + 0.2f);
    }

    internal static bool InsideMovementBounds(Entity e, Point p) => InsideMargin(MovementMargin(e), p);

    /// <summary>Whether p lies at least margin m inside the map on every side.</summary>
    internal static bool InsideMargin(float m, Point p)
    {
        float far = Navigation.Size - m;
        return m <= p.x && p.x <= far && m <= p.z && p.z <= far;
    }

    internal static Point ClampMovementPoint(Entity e, Point p)
    {
        float m = MovementMargin(e);
        float far = Navigation.Size - m;
        return new Point(Mathx.Clamp(p.x, m, far), Mathx.Clamp(p.z, m, far));
    }

    /// <summary>
    /// Entities that may lie within radius of center: the unit-grid neighbourhood, or the whole entity list
    /// when spatial queries are off. The list is valid until the next neighbour query.
    /// </summary>
    internal List<Entity> MovementCandidates(Point center, float radius)
    {
        if (!UseSpatialMovementQueries)
        {
            MovementFullScanCandidates += Entities.Count;
            return Entities;
        }
        List<Entity> near = NearbyEntities(center, radius + MaxTrafficBodyRadius);
        MovementBroadPhaseCandidates += near.Count;
        return near;
    }

    /// <inheritdoc cref="MovementCandidates"/>
    internal List<Entity> MovementSegmentCandidates(Point from, Point to, float radius)
    {
        if (!UseSpatialMovementQueries)
        {
            MovementFullScanCandidates += Entities.Count;
            return Entities;
        }
        List<Entity> near = NearbyEntitiesAlongSegment(from, to, radius + MaxTrafficBodyRadius);
        MovementBroadPhaseCandidates += near.Count;
        return near;
    }

    /// <summary>
    /// The unit-grid buckets around the box of the segment grown by radius (no distance test), or the whole
    /// entity list while the grid is not built. Shares the scratch list of <see cref="NearbyEntities"/>.
    /// </summary>
    internal List<Entity> NearbyEntitiesAlongSegment(Point from, Point to, float radius)
    {
        if (!unitGridReady) return Entities;
        var (x0, x1, z0, z1) = SegmentBuckets(from, to, radius);
        FillScratch(x0, x1, z0, z1);
        return nearbyScratch;
    }

    /// <summary>
    /// Whether other ground traffic can never block a pair: the actor itself, dead entities, structures,
    /// aircraft in free flight, other layers and, optionally, units of the actor's own formation plan.
    /// </summary>
    internal static bool IgnoredTraffic(Entity actor, Entity other, bool samePlanPasses)
    {
        if (other == actor || !other.Alive || other.definition.Building) return true;
        if (samePlanPasses && actor.hasMovementSlot && other.hasMovementSlot && actor.movementPlanId == other.movementPlanId)
            return true;
        return FreeFlightTraffic(actor, other) || !SameLayer(actor, other);
    }

    /// <summary>Only two fixed-wing aircraft can share a landing stand.</summary>
    internal static bool SharesLandingStand(Entity actor, Entity other) =>
        actor.definition.fixedWing && other.definition.fixedWing && HasDedicatedLandingStand(actor, other);

    /// <summary>Whether the actor's body fits at p without touching another unit (its own plan excepted).</summary>
    internal bool UnitSpace(Entity actor, Point p) => UnitSpace(CurrentSearchTraffic, SearchWorkerHere, actor, p);

    /// <summary><see cref="UnitSpace(Entity, Point)"/> answered from the view when it serves the actor.</summary>
    bool UnitSpace(SearchTraffic traffic, SearchWorker? worker, Entity actor, Point p) =>
        ReferenceEquals(traffic.Actor, actor) ? SearchUnitSpace(traffic, worker, p) : ScanUnitSpace(actor, p);

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool ScanUnitSpace(Entity actor, Point p)
    {
        float radius = BodyRadius(actor);
        List<Entity> candidates = MovementCandidates(p, radius + 0.08f);
        for (int i = 0; i < candidates.Count; i++)
        {
            Entity other = candidates[i];
            MovementCandidateChecks++;
            if (IgnoredTraffic(actor, other, samePlanPasses: true) || SharesLandingStand(actor, other)) continue;
            if (Point.Distance(other.position, p) < radius + BodyRadius(other) + 0.08f) return false;
        }
        return true;
    }

    /// <summary>Whether the actor's body can slide from from to to without touching another unit (its own plan excepted).</summary>
    internal bool UnitCorridor(Entity actor, Point from, Point to) => UnitCorridor(CurrentSearchTraffic, SearchWorkerHere, actor, from, to);

    /// <summary><see cref="UnitCorridor(Entity, Point, Point)"/> answered from the view when it serves the actor.</summary>
    bool UnitCorridor(SearchTraffic traffic, SearchWorker? worker, Entity actor, Point from, Point to) =>
        ReferenceEquals(traffic.Actor, actor) ? SearchUnitCorridor(traffic, worker, from, to) : ScanUnitCorridor(actor, from, to);

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool ScanUnitCorridor(Entity actor, Point from, Point to)
    {
        float radius = BodyRadius(actor);
        List<Entity> candidates = MovementSegmentCandidates(from, to, radius + 0.04f);
        float minX = MathF.Min(from.x, to.x), maxX = MathF.Max(from.x, to.x);
        float minZ = MathF.Min(from.z, to.z), maxZ = MathF.Max(from.z, to.z);
        for (int i = 0; i < candidates.Count; i++)
        {
            Entity other = candidates[i];
            MovementCandidateChecks++;
            if (IgnoredTraffic(actor, other, samePlanPasses: true)) continue;
            float d = radius + BodyRadius(other) + 0.04f;
            Point q = other.position;
            if (q.x < minX - d || q.x > maxX + d || q.z < minZ - d || q.z > maxZ + d) continue;
            if (SegmentDistance(q, from, to) < d) return false;
        }
        return true;
    }
}
