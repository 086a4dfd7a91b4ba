using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

/// <summary>
/// The traffic a path search of one unit sees. Nothing moves while a search runs, so the unit-grid buckets are
/// read once into flat arrays of the units that can block the searcher, with sums of the living ground units
/// per bucket box for the crowding cost and a cell raster of where such a unit may be close. The world's
/// UnitSpace, UnitCorridor and TrafficPenalty answer from it for the searching unit, with the same results as
/// a scan of the buckets; each test adds the units it examined to a count.
/// PERF: a search asks thousands of cell and step tests; the raster answers most of them (a cell far from
/// traffic) with one array read, and the rest read only the few units listed at their cell.
/// </summary>
internal sealed class SearchTraffic
{
    /// <summary>
    /// How far a tested point, or every point of a tested segment, may lie from the centre of the cell the
    /// raster is read at: a step between the centres of neighbouring cells (at most the square root of 2
    /// long) stays within it. Tests beyond it scan the buckets.
    /// </summary>
    const float RasterReach = 1.5f;
    /// <summary>Slack of the raster over the exact distance tests, far above their rounding.</summary>
    const float RasterSlack = 0.05f;
    const int BucketCount = World.UnitGridDimension * World.UnitGridDimension;
    const int BucketSumStride = World.UnitGridDimension + 1;
    /// <summary>Queries of one search answered by scanning the buckets before the raster is built; most searches end sooner.</summary>
    const int RasterAfterQueries = 128;

    /// <summary>
    /// One unit that can block the searcher, with what its tests need side by side: position, the blocking
    /// distances of a corridor and a space test, and its bucket's column and row.
    /// </summary>
    struct Entry
    {
        public float x, z, bodyRadius, corridorReach, spaceReach;
        public short bucketX, bucketZ;
        /// <summary>Bit 0: may block a corridor; bit 1: may also take the actor's space.</summary>
        public byte kind;
    }

    /// <summary>The searching unit while a search runs, else none.</summary>
    public Entity? Actor { get; private set; }
    float radius;
    // The units that can block the actor, in bucket order (bucket index, then order within the bucket).
    int count;
    Entry[] entries = new Entry[64];
    /// <summary>Offset of each bucket's first entry; the last element is <see cref="count"/>.</summary>
    readonly int[] start = new int[BucketCount + 1];
    /// <summary>Living ground units, summed over the buckets with smaller row and column.</summary>
    readonly int[] groundSums = new int[BucketSumStride * BucketSumStride];
    /// <summary>
    /// Per cell, the entries that may come within a blocking distance of its reach (see BuildRaster),
    /// ascending: a chain of links. A cell's head is linkBase plus its first link when the current raster
    /// wrote it; any smaller head is left from earlier rasters and means no entry. Each raster numbers its
    /// links from above the last one's, so no cell needs clearing.
    /// </summary>
    readonly int[] cellHead = new int[Navigation.CellCount];
    int[] linkEntry = new int[1024], linkNext = new int[1024];
    int linkBase = 1, linkCount;
    /// <summary>Whether the raster of this search is built; until then every test scans the buckets.</summary>
    public bool RasterBuilt { get; private set; }
    /// <summary>Queries asked so far by the search before its raster was built.</summary>
    public int Queries { get; set; }
    /// <summary>
    /// Per cell column (or row), the first and last bucket of the box a query spans from that cell's centre:
    /// for a corridor between centres (by the smaller and the larger coordinate) and for a space test.
    /// </summary>
    readonly int[] corridorLow = new int[Navigation.Size], corridorHigh = new int[Navigation.Size];
    readonly int[] spaceLow = new int[Navigation.Size], spaceHigh = new int[Navigation.Size];
    /// <summary>
    /// Per cell column (or row), whether the centres of its neighbouring columns (rows) lie inside
    /// <see cref="interiorMargin"/> of the map's sides.
    /// </summary>
    readonly bool[] interior = new bool[Navigation.Size];
    float interiorMargin = float.NaN;

    /// <summary>Reads the traffic around the actor from the unit grid's buckets; ended by <see cref="End"/>.</summary>
    public void Begin(Entity actor, List<Entity>[] unitGrid)
    {
        radius = World.BodyRadius(actor);
        RasterBuilt = false;
        Queries = 0;
        int n = 0;
        for (int b = 0; b < BucketCount; b++)
        {
            int cx = b % World.UnitGridDimension, cz = b / World.UnitGridDimension;
            start[b] = n;
            List<Entity> list = unitGrid[b];
            int ground = 0;
            for (int i = 0; i < list.Count; i++)
            {
                Entity other = list[i];
                if (other.Alive && !other.definition.Building && !other.definition.airborne) ground++;
                if (World.IgnoredTraffic(actor, other, samePlanPasses: true)) continue;
                if (n == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                float body = World.BodyRadius(other);
                entries[n++] = new Entry
                {
                    x = other.position.x, z = other.position.z, bodyRadius = body,
                    corridorReach = radius + body + 0.04f, spaceReach = radius + body + 0.08f,
                    bucketX = (short)cx, bucketZ = (short)cz,
                    kind = (byte)(World.SharesLandingStand(actor, other) ? 1 : 3),
                };
            }
            int at = (cz + 1) * BucketSumStride + cx + 1;
            groundSums[at] = groundSums[at - 1] + groundSums[at - BucketSumStride] - groundSums[at - BucketSumStride - 1] + ground;
        }
        start[BucketCount] = n;
        count = n;
        float grown = radius + 0.04f + World.MaxTrafficBodyRadius;
        float reach = radius + 0.08f + World.MaxTrafficBodyRadius + World.UnitGridMotionPad;
        for (int c = 0; c < Navigation.Size; c++)
        {
            float centre = c + 0.5f;
            corridorLow[c] = World.UnitGridCell(centre - grown - 1f);
            corridorHigh[c] = World.UnitGridCell(centre + grown + 1f);
            spaceLow[c] = World.UnitGridCell(centre - reach);
            spaceHigh[c] = World.UnitGridCell(centre + reach);
        }
        Actor = actor;
    }

    /// <summary>Ends the search's view: no actor.</summary>
    public void End() => Actor = null;

    /// <summary>Whether no entry can come near the cell's reach; asked only once the raster is built.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ClearCell(int cell) => cellHead[cell] < linkBase;

    /// <summary>The cell's first link, or -1; each link's successor is in <see cref="linkNext"/>.</summary>
    int FirstLink(int cell) => cellHead[cell] >= linkBase ? cellHead[cell] - linkBase : -1;

    /// <summary>
    /// Builds, for every cell, the list of entries (ascending) whose blocking distance plus the raster reach
    /// may cover the cell centre: a cell with no entry is clear of traffic for every point and step that
    /// stays within the reach of its centre.
    /// </summary>
    void BuildRaster()
    {
        RasterBuilt = true;
        linkBase += linkCount;
        if (linkBase > int.MaxValue / 2)
        {
            Array.Clear(cellHead);
            linkBase = 1;
        }
        int links = 0;
        int[] head = cellHead;
        // Only the cells some entry reaches are written. Entries are linked in at the front of their cells'
        // chains from the last to the first, so every chain reads in ascending order.
        for (int k = count - 1; k >= 0; k--)
        {
            ref Entry e = ref entries[k];
            double r = radius + e.bodyRadius + 0.08f + RasterReach + RasterSlack;
            double px = e.x, pz = e.z;
            int z0 = Math.Max(0, (int)Math.Floor(pz - r - 0.5)), z1 = Math.Min(Navigation.Size - 1, (int)Math.Ceiling(pz + r - 0.5));
            int most = (z1 - z0 + 1) * ((int)Math.Ceiling(2 * r) + 4);
            if (links + most > linkEntry.Length)
            {
                int grown = Math.Max(links + most, linkEntry.Length * 2);
                Array.Resize(ref linkEntry, grown);
                Array.Resize(ref linkNext, grown);
            }
            int[] entry = linkEntry, next = linkNext;
            for (int z = z0; z <= z1; z++)
            {
                double dz = Math.Abs(z + 0.5 - pz);
                if (dz > r) continue;
                double half = Math.Sqrt(r * r - dz * dz);
                int x0 = Math.Max(0, (int)Math.Floor(px - half - 0.5));
                int x1 = Math.Min(Navigation.Size - 1, (int)Math.Ceiling(px + half - 0.5));
                int row = z * Navigation.Size;
                for (int c = row + x0; c <= row + x1; c++)
                {
                    int first = head[c] - linkBase;
                    entry[links] = k;
                    next[links] = Math.Max(first, -1);
                    head[c] = linkBase + links++;
                }
            }
        }
        linkCount = links;
    }

    /// <summary>Whether the raster may be read: it is built once a search has asked enough queries.</summary>
    bool RasterReady()
    {
        if (RasterBuilt) return true;
        if (++Queries < RasterAfterQueries) return false;
        BuildRaster();
        return true;
    }

    /// <summary>
    /// The raster cell to read for a point, or a segment from p to q: the cell of p, when both lie within the
    /// reach of its centre; otherwise -1 (the caller scans the buckets).
    /// </summary>
    int RasterCell(Point p, Point q)
    {
        if (!RasterReady()) return -1;
        int cx = Navigation.Cell(p.x), cz = Navigation.Cell(p.z);
        float ox = cx + 0.5f, oz = cz + 0.5f;
        const float reach2 = RasterReach * RasterReach;
        float ax = p.x - ox, az = p.z - oz, bx = q.x - ox, bz = q.z - oz;
        return ax * ax + az * az <= reach2 && bx * bx + bz * bz <= reach2 ? cx + Navigation.Size * cz : -1;
    }

    /// <summary>The cell of a point that is a cell centre on the map, else -1.</summary>
    static int CentreCell(Point p)
    {
        int x = (int)p.x, z = (int)p.z;
        return (uint)x < Navigation.Size && (uint)z < Navigation.Size && p.x == x + 0.5f && p.z == z + 0.5f
            ? x + Navigation.Size * z : -1;
    }

    static bool InBox(in Entry e, int x0, int x1, int z0, int z1) =>
        (uint)(e.bucketX - x0) <= (uint)(x1 - x0) && (uint)(e.bucketZ - z0) <= (uint)(z1 - z0);

    /// <summary>
    /// Whether the square root of a squared distance (both as float) is below d, for d > 0: the square decides
    /// alone away from d squared; only within a narrow band around it is the root taken.
    /// PERF: spares the square root of almost every distance test, with the answer of the root's comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RootBelow(float squared, float d)
    {
        double dd = (double)d * d;
        if (squared < dd * 0.99999) return true;
        if (squared > dd * 1.00001) return false;
        return MathF.Sqrt(squared) < d;
    }

    /// <summary>
    /// Whether the actor's body fits at p: no entry of the bucket box of a neighbour query around p overlaps it.
    /// Adds the entries examined to the count.
    /// </summary>
    public bool SpaceFree(Point p, ref int examined)
    {
        // The bucket box of the world's MovementCandidates(p, radius + 0.08) through NearbyEntities.
        int x0, x1, z0, z1;
        int at = CentreCell(p);
        if (at >= 0) (x0, x1, z0, z1) = (spaceLow[at % Navigation.Size], spaceHigh[at % Navigation.Size], spaceLow[at / Navigation.Size], spaceHigh[at / Navigation.Size]);
        else (x0, x1, z0, z1) = World.NearbyBuckets(p, radius + 0.08f + World.MaxTrafficBodyRadius);
        int cell = RasterCell(p, p);
        if (cell >= 0)
        {
            for (int link = FirstLink(cell); link >= 0; link = linkNext[link])
            {
                ref Entry e = ref entries[linkEntry[link]];
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if ((e.kind & 2) != 0 && TakesSpace(e, p)) return false;
            }
            return true;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = start[World.UnitGridIndex(x0, cz)], end = start[World.UnitGridIndex(x1, cz) + 1]; k < end; k++)
            {
                ref Entry e = ref entries[k];
                examined++;
                if ((e.kind & 2) != 0 && TakesSpace(e, p)) return false;
            }
        }
        return true;
    }

    /// <summary>The space test for one entry: its distance from p below its space reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TakesSpace(in Entry e, Point p)
    {
        float dx = e.x - p.x, dz = e.z - p.z;
        return RootBelow(dx * dx + dz * dz, e.spaceReach);
    }

    /// <summary>
    /// Whether the actor's body can slide from from to to: no entry of the bucket box of a segment query lies
    /// across the segment. Adds the entries examined to the count.
    /// </summary>
    public bool CorridorFree(Point from, Point to, ref int examined)
    {
        // The bucket box of the world's MovementSegmentCandidates(from, to, radius + 0.04) through NearbyEntitiesAlongSegment.
        int x0, x1, z0, z1, cell;
        int a = CentreCell(from), b = CentreCell(to);
        int ax = a % Navigation.Size, az = a / Navigation.Size, bx = b % Navigation.Size, bz = b / Navigation.Size;
        if (a >= 0 && b >= 0 && Math.Abs(ax - bx) <= 1 && Math.Abs(az - bz) <= 1)
        {
            // A step between neighbouring centres: the box from the tables, the raster read at the first cell.
            (x0, x1, z0, z1) = CorridorBox(ax, az, bx, bz);
            cell = RasterReady() ? a : -1;
        }
        else
        {
            (x0, x1, z0, z1) = World.SegmentBuckets(from, to, radius + 0.04f + World.MaxTrafficBodyRadius);
            cell = RasterCell(from, to);
        }
        var segment = new CorridorSegment(from, to);
        if (cell >= 0)
        {
            // The cell's entries are in scan order.
            for (int link = FirstLink(cell); link >= 0; link = linkNext[link])
            {
                ref Entry e = ref entries[linkEntry[link]];
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if (segment.Blocked(e)) return false;
            }
            return true;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = start[World.UnitGridIndex(x0, cz)], end = start[World.UnitGridIndex(x1, cz) + 1]; k < end; k++)
            {
                examined++;
                if (segment.Blocked(entries[k])) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The corridor tests from the centre of a cell that is not on the map's outer ring and whose raster lists
    /// traffic, to the centres of its neighbours in the given directions: the directions that pass. The cell's
    /// entries are read once for all steps, each step's first blocker the first listed entry in its box that
    /// lies across it; the answers of one <see cref="CorridorFree"/> per step. An entry counts once for each
    /// step it is tested against.
    /// </summary>
    public int CorridorSteps(Point from, int cell, int directions, ref long examined)
    {
        int ax = cell % Navigation.Size, az = cell / Navigation.Size;
        // Every step stays within one cell of the centre: an entry beyond that box grown by its reach fails
        // the box test of every step.
        float left = from.x - 1f, right = from.x + 1f, near = from.z - 1f, far = from.z + 1f;
        int open = directions, blocked = 0;
        for (int link = FirstLink(cell); link >= 0 && open != 0; link = linkNext[link])
        {
            ref Entry e = ref entries[linkEntry[link]];
            float d = e.corridorReach;
            if (e.x < left - d || e.x > right + d || e.z < near - d || e.z > far + d) continue;
            for (int bits = open; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                int bx = ax + Navigation.DX[o], bz = az + Navigation.DZ[o];
                var (x0, x1, z0, z1) = CorridorBox(ax, az, bx, bz);
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if (new CorridorSegment(from, Navigation.Centre(bx, bz)).Blocked(e))
                {
                    blocked |= 1 << o;
                    open &= ~(1 << o);
                }
            }
        }
        return directions & ~blocked;
    }

    /// <summary>
    /// The bucket box of the corridor test between the centres of neighbouring cells (ax, az) and (bx, bz):
    /// from the low end of the smaller column to the high end of the larger one, rows alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    (int x0, int x1, int z0, int z1) CorridorBox(int ax, int az, int bx, int bz) =>
        (corridorLow[Math.Min(ax, bx)], corridorHigh[Math.Max(ax, bx)],
         corridorLow[Math.Min(az, bz)], corridorHigh[Math.Max(az, bz)]);

    /// <summary>
    /// Whether the centres of all neighbours of cell (x, z) lie inside the margin: those of the lowest and the
    /// highest corner do, tested per column and row once per margin.
    /// </summary>
    public bool InteriorCell(float margin, int x, int z)
    {
        if (margin != interiorMargin)
        {
            interiorMargin = margin;
            for (int c = 0; c < Navigation.Size; c++)
                interior[c] = World.InsideMargin(margin, Navigation.Centre(c - 1, c - 1)) && World.InsideMargin(margin, Navigation.Centre(c + 1, c + 1));
        }
        return interior[x] && interior[z];
    }

    /// <summary>The living ground units of the buckets around p (those of a neighbour query of radius 6.5).</summary>
    public int GroundUnitsAround(Point p)
    {
        var (x0, x1, z0, z1) = World.NearbyBuckets(p, 6.5f);
        return groundSums[(z1 + 1) * BucketSumStride + x1 + 1] - groundSums[z0 * BucketSumStride + x1 + 1]
            - groundSums[(z1 + 1) * BucketSumStride + x0] + groundSums[z0 * BucketSumStride + x0];
    }

    /// <summary>
    /// The corridor test against entries, with the segment's box and direction taken once: a quick box test,
    /// then the segment's distance below the entry's corridor reach, its square compared first.
    /// </summary>
    readonly struct CorridorSegment
    {
        readonly float ax, az, vx, vz, l, minX, maxX, minZ, maxZ;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public CorridorSegment(Point from, Point to)
        {
            (ax, az) = (from.x, from.z);
            (vx, vz) = (to.x - from.x, to.z - from.z);
            l = vx * vx + vz * vz;
            (minX, maxX) = (MathF.Min(from.x, to.x), MathF.Max(from.x, to.x));
            (minZ, maxZ) = (MathF.Min(from.z, to.z), MathF.Max(from.z, to.z));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Blocked(in Entry e)
        {
            float d = e.corridorReach;
            float qx = e.x, qz = e.z;
            if (qx < minX - d || qx > maxX + d || qz < minZ - d || qz > maxZ + d) return false;
            float t = 0f;
            if (!(l < 0.000001f))
            {
                float dot = (qx - ax) * vx + (qz - az) * vz;
                // A step to a side neighbour has length 1 and a diagonal one a square of 2: those divisions are exact as a product.
                t = Mathx.Clamp(l == 1f ? dot : l == 2f ? dot * 0.5f : dot / l, 0f, 1f);
            }
            float dx = qx - (ax + vx * t), dz = qz - (az + vz * t);
            return RootBelow(dx * dx + dz * dz, d);
        }
    }
}
