namespace Corvel.Simulation;

// The traffic a path search of one unit sees. Nothing moves while a search runs, so the unit-grid buckets
// are read once into flat arrays of the units that can block the searcher, with bucket-size sums for the
// candidate counters and a cell raster of where such a unit may be close. UnitSpace, UnitCorridor and
// TrafficPenalty answer from these for the searching unit, with the same results and counts as a scan of
// the buckets.
public sealed partial class World
{
    /// <summary>
    /// How far a tested point, or every point of a tested segment, may lie from the centre of the cell the
    /// raster is read at: a step from anywhere in a cell to the centre of a neighbour stays within it.
    /// </summary>
    const float TrafficRasterReach = 2.2f;
    /// <summary>Slack of the raster over the exact distance tests, far above their rounding.</summary>
    const float TrafficRasterSlack = 0.05f;
    const int BucketCount = UnitGridDimension * UnitGridDimension;
    const int BucketSumStride = UnitGridDimension + 1;
    /// <summary>Queries of one search answered by scanning the buckets before the raster is built; most searches end sooner.</summary>
    const int RasterAfterQueries = 256;

    sealed class SearchTraffic
    {
        public Entity? actor;
        public float radius;
        // The units that can block the actor, in bucket order (bucket index, then order within the bucket).
        public int count;
        public float[] x = new float[64], z = new float[64], bodyRadius = new float[64];
        public int[] bucket = new int[64], slot = new int[64];
        /// <summary>Bit 0: may block a corridor; bit 1: may also take the actor's space.</summary>
        public byte[] kind = new byte[64];
        /// <summary>Offset of each bucket's first entry; the last element is <see cref="count"/>.</summary>
        public readonly int[] start = new int[BucketCount + 1];
        /// <summary>Bucket contents (all entities) and living ground units, summed over the buckets with smaller row and column.</summary>
        public readonly int[] sizeSums = new int[BucketSumStride * BucketSumStride];
        public readonly int[] groundSums = new int[BucketSumStride * BucketSumStride];
        /// <summary>Per cell, the entries that may come within a blocking distance of its reach (see BuildTrafficRaster).</summary>
        public readonly int[] cellStart = new int[Navigation.CellCount + 1];
        public readonly int[] cellFill = new int[Navigation.CellCount];
        public int[] cellEntries = new int[1024];
        public bool rasterBuilt;
        public int queries;
        /// <summary>The scratch list holds what the last bucket query of the search would have put there.</summary>
        public bool scratchPending;
        public int px0, px1, pz0, pz1;

        public void Grow()
        {
            int n = x.Length * 2;
            Array.Resize(ref x, n);
            Array.Resize(ref z, n);
            Array.Resize(ref bodyRadius, n);
            Array.Resize(ref bucket, n);
            Array.Resize(ref slot, n);
            Array.Resize(ref kind, n);
        }

        public int Sum(int[] sums, int x0, int x1, int z0, int z1) =>
            sums[(z1 + 1) * BucketSumStride + x1 + 1] - sums[z0 * BucketSumStride + x1 + 1]
            - sums[(z1 + 1) * BucketSumStride + x0] + sums[z0 * BucketSumStride + x0];
    }

    readonly SearchTraffic searchTraffic = new();

    /// <summary>Reads the traffic around the unit for its search; undone by <see cref="EndSearchTraffic"/>.</summary>
    void BeginSearchTraffic(Entity actor)
    {
        SearchTraffic s = searchTraffic;
        s.actor = null;
        s.scratchPending = false;
        if (!unitGridReady || !UseSpatialMovementQueries) return;
        float radius = BodyRadius(actor);
        s.radius = radius;
        s.rasterBuilt = false;
        s.queries = 0;
        int n = 0;
        for (int b = 0; b < BucketCount; b++)
        {
            s.start[b] = n;
            List<Entity> list = unitGrid[b];
            int ground = 0;
            for (int i = 0; i < list.Count; i++)
            {
                Entity other = list[i];
                if (other.Alive && !other.definition.Building && !other.definition.airborne) ground++;
                if (IgnoredTraffic(actor, other, samePlanPasses: true)) continue;
                if (n == s.x.Length) s.Grow();
                s.x[n] = other.position.x;
                s.z[n] = other.position.z;
                s.bodyRadius[n] = BodyRadius(other);
                s.bucket[n] = b;
                s.slot[n] = i;
                s.kind[n] = (byte)(SharesLandingStand(actor, other) ? 1 : 3);
                n++;
            }
            int cx = b % UnitGridDimension, cz = b / UnitGridDimension;
            int at = (cz + 1) * BucketSumStride + cx + 1;
            s.sizeSums[at] = s.sizeSums[at - 1] + s.sizeSums[at - BucketSumStride] - s.sizeSums[at - BucketSumStride - 1] + list.Count;
            s.groundSums[at] = s.groundSums[at - 1] + s.groundSums[at - BucketSumStride] - s.groundSums[at - BucketSumStride - 1] + ground;
        }
        s.start[BucketCount] = n;
        s.count = n;
        s.actor = actor;
    }

    /// <summary>Ends the search's traffic view and leaves the scratch list as the bucket queries would have.</summary>
    void EndSearchTraffic()
    {
        SearchTraffic s = searchTraffic;
        s.actor = null;
        if (!s.scratchPending) return;
        s.scratchPending = false;
        FillScratch(s.px0, s.px1, s.pz0, s.pz1);
    }

    void FillScratch(int x0, int x1, int z0, int z1)
    {
        nearbyScratch.Clear();
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                nearbyScratch.AddRange(unitGrid[UnitGridIndex(cx, cz)]);
    }

    /// <summary>
    /// Builds, for every cell, the list of entries (ascending) whose blocking distance plus the raster reach
    /// may cover the cell centre: a cell with no entry is clear of traffic for every point and step that
    /// stays within the reach of its centre.
    /// </summary>
    static void BuildTrafficRaster(SearchTraffic s)
    {
        s.rasterBuilt = true;
        int[] cellStart = s.cellStart;
        Array.Clear(cellStart);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < s.count; k++)
            {
                double r = s.radius + s.bodyRadius[k] + 0.08f + TrafficRasterReach + TrafficRasterSlack;
                double px = s.x[k], pz = s.z[k];
                int z0 = Math.Max(0, (int)Math.Floor(pz - r - 0.5)), z1 = Math.Min(Navigation.Size - 1, (int)Math.Ceiling(pz + r - 0.5));
                for (int z = z0; z <= z1; z++)
                {
                    double dz = Math.Abs(z + 0.5 - pz);
                    if (dz > r) continue;
                    double half = Math.Sqrt(r * r - dz * dz);
                    int x0 = Math.Max(0, (int)Math.Floor(px - half - 0.5));
                    int x1 = Math.Min(Navigation.Size - 1, (int)Math.Ceiling(px + half - 0.5));
                    int row = z * Navigation.Size;
                    if (pass == 0)
                    {
                        for (int x = x0; x <= x1; x++) cellStart[row + x + 1]++;
                    }
                    else
                    {
                        for (int x = x0; x <= x1; x++) s.cellEntries[s.cellFill[row + x]++] = k;
                    }
                }
            }
            if (pass == 0)
            {
                for (int c = 0; c < Navigation.CellCount; c++) cellStart[c + 1] += cellStart[c];
                int total = cellStart[Navigation.CellCount];
                if (s.cellEntries.Length < total) s.cellEntries = new int[Math.Max(total, s.cellEntries.Length * 2)];
                Array.Copy(cellStart, s.cellFill, Navigation.CellCount);
            }
        }
    }

    /// <summary>
    /// The raster cell to read for a point, or a segment from p to q: the cell of p, when both lie within the
    /// reach of its centre; otherwise -1 (the caller scans the buckets).
    /// </summary>
    static int RasterCell(SearchTraffic s, Point p, Point q)
    {
        if (!s.rasterBuilt)
        {
            if (++s.queries < RasterAfterQueries) return -1;
            BuildTrafficRaster(s);
        }
        int cx = Navigation.Cell(p.x), cz = Navigation.Cell(p.z);
        float ox = cx + 0.5f, oz = cz + 0.5f;
        const float reach2 = TrafficRasterReach * TrafficRasterReach;
        float ax = p.x - ox, az = p.z - oz, bx = q.x - ox, bz = q.z - oz;
        return ax * ax + az * az <= reach2 && bx * bx + bz * bz <= reach2 ? cx + Navigation.Size * cz : -1;
    }

    static bool InBox(SearchTraffic s, int k, int x0, int x1, int z0, int z1)
    {
        int b = s.bucket[k];
        int bx = b % UnitGridDimension, bz = b / UnitGridDimension;
        return bx >= x0 && bx <= x1 && bz >= z0 && bz <= z1;
    }

    /// <summary>Whether the search traffic answers for this actor.</summary>
    bool SearchTrafficFor(Entity actor) => ReferenceEquals(searchTraffic.actor, actor);

    void NoteScratch(SearchTraffic s, int x0, int x1, int z0, int z1)
    {
        s.scratchPending = true;
        (s.px0, s.px1, s.pz0, s.pz1) = (x0, x1, z0, z1);
    }

    /// <summary>How many bucket entries come before entry k in the row-major scan of the bucket box.</summary>
    static int EntriesBefore(SearchTraffic s, int k, int x0, int x1, int z0)
    {
        int b = s.bucket[k];
        int bx = b % UnitGridDimension, bz = b / UnitGridDimension;
        int before = bz > z0 ? s.Sum(s.sizeSums, x0, x1, z0, bz - 1) : 0;
        if (bx > x0) before += s.Sum(s.sizeSums, x0, bx - 1, bz, bz);
        return before + s.slot[k];
    }

    /// <summary><see cref="UnitSpace"/> of the searching unit.</summary>
    bool SearchUnitSpace(Point p)
    {
        SearchTraffic s = searchTraffic;
        float radius = s.radius;
        // The bucket box of MovementCandidates(p, radius + 0.08) through NearbyEntities.
        float r = radius + 0.08f + MaxTrafficBodyRadius + UnitGridMotionPad;
        int x0 = UnitGridCell(p.x - r), x1 = UnitGridCell(p.x + r);
        int z0 = UnitGridCell(p.z - r), z1 = UnitGridCell(p.z + r);
        int total = s.Sum(s.sizeSums, x0, x1, z0, z1);
        MovementBroadPhaseCandidates += total;
        NoteScratch(s, x0, x1, z0, z1);
        int k = FirstSpaceBlocker(s, p, x0, x1, z0, z1);
        MovementCandidateChecks += k < 0 ? total : EntriesBefore(s, k, x0, x1, z0) + 1;
        return k < 0;
    }

    /// <summary>The first entry, in scan order of the bucket box, whose body overlaps the actor's at p; -1 for none.</summary>
    static int FirstSpaceBlocker(SearchTraffic s, Point p, int x0, int x1, int z0, int z1)
    {
        float radius = s.radius;
        int cell = RasterCell(s, p, p);
        if (cell >= 0)
        {
            for (int i = s.cellStart[cell], end = s.cellStart[cell + 1]; i < end; i++)
            {
                int k = s.cellEntries[i];
                if ((s.kind[k] & 2) != 0 && InBox(s, k, x0, x1, z0, z1)
                    && Point.Distance(new Point(s.x[k], s.z[k]), p) < radius + s.bodyRadius[k] + 0.08f) return k;
            }
            return -1;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = s.start[UnitGridIndex(x0, cz)], end = s.start[UnitGridIndex(x1, cz) + 1]; k < end; k++)
            {
                if ((s.kind[k] & 2) != 0 && Point.Distance(new Point(s.x[k], s.z[k]), p) < radius + s.bodyRadius[k] + 0.08f)
                    return k;
            }
        }
        return -1;
    }

    /// <summary><see cref="UnitCorridor"/> of the searching unit.</summary>
    bool SearchUnitCorridor(Point from, Point to)
    {
        SearchTraffic s = searchTraffic;
        float radius = s.radius;
        // The bucket box of MovementSegmentCandidates(from, to, radius + 0.04) through NearbyEntitiesAlongSegment.
        float grown = radius + 0.04f + MaxTrafficBodyRadius;
        float minX = MathF.Min(from.x, to.x), maxX = MathF.Max(from.x, to.x);
        float minZ = MathF.Min(from.z, to.z), maxZ = MathF.Max(from.z, to.z);
        int x0 = UnitGridCell(minX - grown - 1f), x1 = UnitGridCell(maxX + grown + 1f);
        int z0 = UnitGridCell(minZ - grown - 1f), z1 = UnitGridCell(maxZ + grown + 1f);
        int total = s.Sum(s.sizeSums, x0, x1, z0, z1);
        MovementBroadPhaseCandidates += total;
        NoteScratch(s, x0, x1, z0, z1);
        int k = FirstCorridorBlocker(s, from, to, x0, x1, z0, z1);
        MovementCandidateChecks += k < 0 ? total : EntriesBefore(s, k, x0, x1, z0) + 1;
        return k < 0;
    }

    /// <summary>The first entry, in scan order of the bucket box, whose body lies across the segment; -1 for none.</summary>
    static int FirstCorridorBlocker(SearchTraffic s, Point from, Point to, int x0, int x1, int z0, int z1)
    {
        int cell = RasterCell(s, from, to);
        if (cell >= 0)
        {
            for (int i = s.cellStart[cell], end = s.cellStart[cell + 1]; i < end; i++)
            {
                int k = s.cellEntries[i];
                if (InBox(s, k, x0, x1, z0, z1) && BlocksCorridor(s, k, from, to)) return k;
            }
            return -1;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = s.start[UnitGridIndex(x0, cz)], end = s.start[UnitGridIndex(x1, cz) + 1]; k < end; k++)
                if (BlocksCorridor(s, k, from, to)) return k;
        }
        return -1;
    }

    /// <summary>The corridor test of <see cref="UnitCorridor"/> for one entry: a quick box test, then the distance.</summary>
    static bool BlocksCorridor(SearchTraffic s, int k, Point from, Point to)
    {
        float d = s.radius + s.bodyRadius[k] + 0.04f;
        float qx = s.x[k], qz = s.z[k];
        if (qx < MathF.Min(from.x, to.x) - d || qx > MathF.Max(from.x, to.x) + d
            || qz < MathF.Min(from.z, to.z) - d || qz > MathF.Max(from.z, to.z) + d) return false;
        return SegmentDistance(new Point(qx, qz), from, to) < d;
    }

    /// <summary><see cref="TrafficPenalty"/> during a search: the living ground units of the buckets around p.</summary>
    int SearchTrafficPenalty(Point p)
    {
        SearchTraffic s = searchTraffic;
        TrafficDensitySamples++;
        float r = 6.5f + UnitGridMotionPad;
        int x0 = UnitGridCell(p.x - r), x1 = UnitGridCell(p.x + r);
        int z0 = UnitGridCell(p.z - r), z1 = UnitGridCell(p.z + r);
        NoteScratch(s, x0, x1, z0, z1);
        return Math.Max(0, s.Sum(s.groundSums, x0, x1, z0, z1) - 1) * 3;
    }
}
