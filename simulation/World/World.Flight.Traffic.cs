using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

// The step test of flight: CanTravel for aircraft, reading the neighbour buckets in place.
public sealed partial class World
{
    /// <summary>
    /// <see cref="CanTravel"/> for an aircraft, with the same answer and the same candidate counts. An aircraft
    /// with an id passes every aircraft with an id and every ground unit, so of its neighbours only an aircraft
    /// without an id can block it; the buckets are read in place instead of being copied into the shared
    /// neighbour list, which is left as it was.
    /// PERF: with no such aircraft on the map (the common case) a step of flight asks no bucket at all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool CanFly(Entity e, Point p)
    {
        if (!e.definition.airborne || e.id == 0 || !UseSpatialMovementQueries || !unitGridReady) return CanTravel(e, p);
        if (e.flight == FlightStates.Flying) return SkipCanTravelTest || InsideMovementBounds(e, p);
        if (!InsideMovementBounds(e, p)) return false;

        Point from = e.position;
        Point delta = p - from;
        float length = Point.Distance(from, p);
        int n = Math.Max(1, (int)MathF.Ceiling(length / 0.2f));
        for (int i = 1; i <= n; i++)
            if (!airNav.Open(new Point(from.x + delta.x * i / n, from.z + delta.z * i / n))) return false;

        float radius = BodyRadius(e);
        var (x0, x1, z0, z1) = NearbyBuckets(p, radius + length + 0.04f + MaxTrafficBodyRadius);
        int entries = BucketEntries(x0, x1, z0, z1);
        MovementBroadPhaseCandidates += entries;
        if (unnamedAircraftInUnitGrid == 0)
        {
            // No bucket holds an aircraft that could block: every entry would be checked and passed.
            MovementCandidateChecks += entries;
            return true;
        }
        long checks = 0;
        bool clear = true;
        for (int cz = z0; cz <= z1 && clear; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                List<Entity> bucket = unitGrid[UnitGridIndex(cx, cz)];
                int blocker = FlightBlocker(e, from, p, radius, bucket);
                if (blocker >= 0)
                {
                    checks += blocker + 1;
                    clear = false;
                    break;
                }
                checks += bucket.Count;
            }
        }
        MovementCandidateChecks += checks;
        return clear;
    }

    /// <summary>The index in the bucket of the first entity that blocks the aircraft's step, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int FlightBlocker(Entity e, Point from, Point p, float radius, List<Entity> bucket)
    {
        ReadOnlySpan<Entity> entries = CollectionsMarshal.AsSpan(bucket);
        for (int i = 0; i < entries.Length; i++)
        {
            Entity other = entries[i];
            // Aircraft with ids pass each other, and ground units are on another layer.
            if (other.id != 0 || !other.definition.airborne) continue;
            if (IgnoredTraffic(e, other, samePlanPasses: false) || SharesLandingStand(e, other)) continue;
            if (SweptDistance(from, p, other.previousPosition, other.position) < radius + BodyRadius(other) + 0.04f)
                return i;
        }
        return -1;
    }

    /// <summary>How many entities the buckets of the box hold.</summary>
    int BucketEntries(int x0, int x1, int z0, int z1)
    {
        int count = 0;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                count += unitGrid[UnitGridIndex(cx, cz)].Count;
        return count;
    }
}
