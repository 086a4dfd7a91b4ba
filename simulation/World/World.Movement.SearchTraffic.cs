using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

// The traffic a path search of one unit sees. Nothing moves while a search runs, so the unit-grid buckets
// are read once into flat arrays of the units that can block the searcher, with sums of the living ground
// units per bucket box for the crowding cost and a cell raster of where such a unit may be close. UnitSpace,
// UnitCorridor and TrafficPenalty answer from these for the searching unit, with the same results as a scan
// of the buckets; the candidate counters count the units the view hands to a test, each once per test.
// PERF: a search asks thousands of cell and step tests; the raster answers most of them (a cell far from
// traffic) with one array read, and the rest read only the few units listed at their cell.
public sealed partial class World
{
    /// <summary>
    /// How far a tested point, or every point of a tested segment, may lie from the centre of the cell the
    /// raster is read at: a step between the centres of neighbouring cells (at most the square root of 2
    /// long) stays within it. Tests beyond it scan the buckets.
    /// </summary>
    const float TrafficRasterReach = 1.5f;
    /// <summary>Slack of the raster over the exact distance tests, far above their rounding.</summary>
    const float TrafficRasterSlack = 0.05f;
    const int BucketCount = UnitGridDimension * UnitGridDimension;
    const int BucketSumStride = UnitGridDimension + 1;
    /// <summary>Queries of one search answered by scanning the buckets before the raster is built; most searches end sooner.</summary>
    const int RasterAfterQueries = 128;

    /// <summary>
    /// One unit that can block the searcher, with what its tests need side by side: position, the blocking
    /// distances of a corridor and a space test, and its bucket's column and row.
    /// </summary>
    struct TrafficEntry
    {
        public float x, z, bodyRadius, corridorReach, spaceReach;
        public short bucketX, bucketZ;
        /// <summary>Bit 0: may block a corridor; bit 1: may also take the actor's space.</summary>
        public byte kind;
    }

    sealed class SearchTraffic
    {
        public Entity? actor;
        public float radius;
        // The units that can block the actor, in bucket order (bucket index, then order within the bucket).
        public int count;
        public TrafficEntry[] entries = new TrafficEntry[64];
        /// <summary>Offset of each bucket's first entry; the last element is <see cref="count"/>.</summary>
        public readonly int[] start = new int[BucketCount + 1];
        /// <summary>Living ground units, summed over the buckets with smaller row and column.</summary>
        public readonly int[] groundSums = new int[BucketSumStride * BucketSumStride];
        /// <summary>
        /// Per cell, the entries that may come within a blocking distance of its reach (see BuildTrafficRaster),
        /// ascending: a chain of links. A cell's head is linkBase plus its first link when the current raster
        /// wrote it; any smaller head is left from earlier rasters and means no entry. Each raster numbers its
        /// links from above the last one's, so no cell needs clearing.
        /// </summary>
        public readonly int[] cellHead = new int[Navigation.CellCount];
        public int[] linkEntry = new int[1024], linkNext = new int[1024];
        public int linkBase = 1, linkCount;
        public bool rasterBuilt;

        /// <summary>Whether no entry can come near the cell's reach.</summary>
        public bool ClearCell(int cell) => cellHead[cell] < linkBase;
        /// <summary>The cell's first link, or -1; each link's successor is in <see cref="linkNext"/>.</summary>
        public int FirstLink(int cell) => cellHead[cell] >= linkBase ? cellHead[cell] - linkBase : -1;

        public void GrowLinks(int needed)
        {
            int n = Math.Max(needed, linkEntry.Length * 2);
            Array.Resize(ref linkEntry, n);
            Array.Resize(ref linkNext, n);
        }
        public int queries;
        /// <summary>
        /// Per cell column (or row), the first and last bucket of the box a query spans from that cell's centre:
        /// for a corridor between centres (by the smaller and the larger coordinate) and for a space test.
        /// </summary>
        public readonly int[] corridorLow = new int[Navigation.Size], corridorHigh = new int[Navigation.Size];
        public readonly int[] spaceLow = new int[Navigation.Size], spaceHigh = new int[Navigation.Size];
        /// <summary>
        /// Per cell column (or row), whether the centres of its neighbouring columns (rows) lie inside
        /// <see cref="interiorMargin"/> of the map's sides.
        /// </summary>
        public readonly bool[] interior = new bool[Navigation.Size];
        public float interiorMargin = float.NaN;

        public void Grow() => Array.Resize(ref entries, entries.Length * 2);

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
        if (!unitGridReady || !UseSpatialMovementQueries) return;
        float radius = BodyRadius(actor);
        s.radius = radius;
        s.rasterBuilt = false;
        s.queries = 0;
        int n = 0;
        for (int b = 0; b < BucketCount; b++)
        {
            int cx = b % UnitGridDimension, cz = b / UnitGridDimension;
            s.start[b] = n;
            List<Entity> list = unitGrid[b];
            int ground = 0;
            for (int i = 0; i < list.Count; i++)
            {
                Entity other = list[i];
                if (other.Alive && !other.definition.Building && !other.definition.airborne) ground++;
                if (IgnoredTraffic(actor, other, samePlanPasses: true)) continue;
                if (n == s.entries.Length) s.Grow();
                float body = BodyRadius(other);
                s.entries[n++] = new TrafficEntry
                {
                    x = other.position.x, z = other.position.z, bodyRadius = body,
                    corridorReach = radius + body + 0.04f, spaceReach = radius + body + 0.08f,
                    bucketX = (short)cx, bucketZ = (short)cz,
                    kind = (byte)(SharesLandingStand(actor, other) ? 1 : 3),
                };
            }
            int at = (cz + 1) * BucketSumStride + cx + 1;
            s.groundSums[at] = s.groundSums[at - 1] + s.groundSums[at - BucketSumStride] - s.groundSums[at - BucketSumStride - 1] + ground;
        }
        s.start[BucketCount] = n;
        s.count = n;
        float grown = radius + 0.04f + MaxTrafficBodyRadius;
        float reach = radius + 0.08f + MaxTrafficBodyRadius + UnitGridMotionPad;
        for (int c = 0; c < Navigation.Size; c++)
        {
            float centre = c + 0.5f;
            s.corridorLow[c] = UnitGridCell(centre - grown - 1f);
            s.corridorHigh[c] = UnitGridCell(centre + grown + 1f);
            s.spaceLow[c] = UnitGridCell(centre - reach);
            s.spaceHigh[c] = UnitGridCell(centre + reach);
        }
        s.actor = actor;
    }

    /// <summary>Ends the search's traffic view.</summary>
    void EndSearchTraffic() => searchTraffic.actor = null;

    /// <summary>
    /// Builds, for every cell, the list of entries (ascending) whose blocking distance plus the raster reach
    /// may cover the cell centre: a cell with no entry is clear of traffic for every point and step that
    /// stays within the reach of its centre.
    /// </summary>
    static void BuildTrafficRaster(SearchTraffic s)
    {
        s.rasterBuilt = true;
        s.linkBase += s.linkCount;
        if (s.linkBase > int.MaxValue / 2)
        {
            Array.Clear(s.cellHead);
            s.linkBase = 1;
        }
        int linkBase = s.linkBase, links = 0;
        int[] head = s.cellHead;
        TrafficEntry[] entries = s.entries;
        // Only the cells some entry reaches are written. Entries are linked in at the front of their cells'
        // chains from the last to the first, so every chain reads in ascending order.
        for (int k = s.count - 1; k >= 0; k--)
        {
            ref TrafficEntry e = ref entries[k];
            double r = s.radius + e.bodyRadius + 0.08f + TrafficRasterReach + TrafficRasterSlack;
            double px = e.x, pz = e.z;
            int z0 = Math.Max(0, (int)Math.Floor(pz - r - 0.5)), z1 = Math.Min(Navigation.Size - 1, (int)Math.Ceiling(pz + r - 0.5));
            int most = (z1 - z0 + 1) * ((int)Math.Ceiling(2 * r) + 4);
            if (links + most > s.linkEntry.Length) s.GrowLinks(links + most);
            int[] entry = s.linkEntry, next = s.linkNext;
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
        s.linkCount = links;
    }

    /// <summary>
    /// The raster cell to read for a point, or a segment from p to q: the cell of p, when both lie within the
    /// reach of its centre; otherwise -1 (the caller scans the buckets).
    /// </summary>
    static int RasterCell(SearchTraffic s, Point p, Point q)
    {
        if (!RasterReady(s)) return -1;
        int cx = Navigation.Cell(p.x), cz = Navigation.Cell(p.z);
        float ox = cx + 0.5f, oz = cz + 0.5f;
        const float reach2 = TrafficRasterReach * TrafficRasterReach;
        float ax = p.x - ox, az = p.z - oz, bx = q.x - ox, bz = q.z - oz;
        return ax * ax + az * az <= reach2 && bx * bx + bz * bz <= reach2 ? cx + Navigation.Size * cz : -1;
    }

    /// <summary>Whether the raster may be read: it is built once a search has asked enough queries.</summary>
    static bool RasterReady(SearchTraffic s)
    {
        if (s.rasterBuilt) return true;
        if (++s.queries < RasterAfterQueries) return false;
        BuildTrafficRaster(s);
        return true;
    }

    /// <summary>The cell of a point that is a cell centre on the map, else -1.</summary>
    static int CentreCell(Point p)
    {
        int x = (int)p.x, z = (int)p.z;
        return (uint)x < Navigation.Size && (uint)z < Navigation.Size && p.x == x + 0.5f && p.z == z + 0.5f
            ? x + Navigation.Size * z : -1;
    }

    static bool InBox(in TrafficEntry e, int x0, int x1, int z0, int z1) =>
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

    /// <summary>Whether the search traffic answers for this actor.</summary>
    bool SearchTrafficFor(Entity actor) => ReferenceEquals(searchTraffic.actor, actor);

    /// <summary>Counts the candidates one test of the search was handed, each examined once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void CountExamined(long examined)
    {
        MovementBroadPhaseCandidates += examined;
        MovementCandidateChecks += examined;
    }

    /// <summary><see cref="UnitSpace"/> of the searching unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SearchUnitSpace(Point p)
    {
        // The common case first, kept small for inlining: a cell centre on the map far from traffic, its cell
        // read straight from the coordinates.
        SearchTraffic s = searchTraffic;
        int cx = (int)p.x, cz = (int)p.z;
        if (s.rasterBuilt && (uint)cx < Navigation.Size && (uint)cz < Navigation.Size && p.x == cx + 0.5f && p.z == cz + 0.5f)
        {
            // No unit comes near the cell: nothing to examine.
            if (s.cellHead[cx + Navigation.Size * cz] < s.linkBase) return true;
        }
        return SearchUnitSpaceNearTraffic(p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool SearchUnitSpaceNearTraffic(Point p)
    {
        SearchTraffic s = searchTraffic;
        float radius = s.radius;
        // The bucket box of MovementCandidates(p, radius + 0.08) through NearbyEntities.
        int x0, x1, z0, z1;
        int at = CentreCell(p);
        if (at >= 0) (x0, x1, z0, z1) = SpaceBox(s, at % Navigation.Size, at / Navigation.Size);
        else (x0, x1, z0, z1) = NearbyBuckets(p, radius + 0.08f + MaxTrafficBodyRadius);
        int examined = 0;
        int k = FirstSpaceBlocker(s, p, x0, x1, z0, z1, ref examined);
        CountExamined(examined);
        return k < 0;
    }

    /// <summary>
    /// The first entry, in scan order of the bucket box, whose body overlaps the actor's at p; -1 for none. Adds
    /// the entries examined to the count.
    /// </summary>
    static int FirstSpaceBlocker(SearchTraffic s, Point p, int x0, int x1, int z0, int z1, ref int examined)
    {
        TrafficEntry[] entries = s.entries;
        int cell = RasterCell(s, p, p);
        if (cell >= 0)
        {
            int[] linkEntry = s.linkEntry, linkNext = s.linkNext;
            for (int link = s.FirstLink(cell); link >= 0; link = linkNext[link])
            {
                int k = linkEntry[link];
                ref TrafficEntry e = ref entries[k];
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if ((e.kind & 2) != 0 && TakesSpace(e, p)) return k;
            }
            return -1;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = s.start[UnitGridIndex(x0, cz)], end = s.start[UnitGridIndex(x1, cz) + 1]; k < end; k++)
            {
                ref TrafficEntry e = ref entries[k];
                examined++;
                if ((e.kind & 2) != 0 && TakesSpace(e, p)) return k;
            }
        }
        return -1;
    }

    /// <summary>The space test of <see cref="UnitSpace"/> for one entry: its distance from p below its space reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TakesSpace(in TrafficEntry e, Point p)
    {
        float dx = e.x - p.x, dz = e.z - p.z;
        return RootBelow(dx * dx + dz * dz, e.spaceReach);
    }

    /// <summary><see cref="UnitCorridor"/> of the searching unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SearchUnitCorridor(Point from, Point to)
    {
        // The common case first, kept small for inlining: a step between neighbouring centres on the map whose
        // first cell is far from traffic, the cells read straight from the coordinates.
        SearchTraffic s = searchTraffic;
        int ax = (int)from.x, az = (int)from.z, bx = (int)to.x, bz = (int)to.z;
        if (s.rasterBuilt && (uint)ax < Navigation.Size && (uint)az < Navigation.Size
            && (uint)bx < Navigation.Size && (uint)bz < Navigation.Size
            && (uint)(bx - ax + 1) <= 2 && (uint)(bz - az + 1) <= 2
            && from.x == ax + 0.5f && from.z == az + 0.5f && to.x == bx + 0.5f && to.z == bz + 0.5f)
        {
            // No unit comes near the first cell, which holds the whole step: nothing to examine.
            if (s.cellHead[ax + Navigation.Size * az] < s.linkBase) return true;
        }
        return SearchUnitCorridorNearTraffic(from, to);
    }

    /// <summary>
    /// The cell tests of a unit's search (inside the margin, then <see cref="UnitSpace"/>) at the centres of
    /// cell's neighbours in the given directions, asked in ascending direction order: the directions that pass.
    /// Where all those centres lie inside the margin once the raster is built, a neighbour far from traffic
    /// passes at once and the others are asked of <see cref="SearchUnitSpaceNearTraffic"/>.
    /// </summary>
    internal int UnitSpaceSteps(Entity actor, float margin, int cell, int directions)
    {
        SearchTraffic s = searchTraffic;
        int x = cell % Navigation.Size, z = cell / Navigation.Size;
        if (!SearchTrafficFor(actor) || !s.rasterBuilt || !InteriorCell(s, margin, x, z))
            return UnitSpaceOneByOne(actor, margin, x, z, directions);
        int passed = 0;
        int[] head = s.cellHead;
        int linkBase = s.linkBase;
        for (int bits = directions; bits != 0; bits &= bits - 1)
        {
            int o = BitOperations.TrailingZeroCount(bits);
            if (head[cell + Navigation.CellStep[o]] < linkBase) passed |= 1 << o;
            else if (SearchUnitSpaceNearTraffic(Navigation.Centre(x + Navigation.DX[o], z + Navigation.DZ[o]))) passed |= 1 << o;
        }
        return passed;
    }

    /// <summary><see cref="UnitSpaceSteps"/> by one margin test and <see cref="UnitSpace"/> call per direction.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int UnitSpaceOneByOne(Entity actor, float margin, int x, int z, int directions)
    {
        int passed = 0;
        for (int bits = directions; bits != 0; bits &= bits - 1)
        {
            int o = BitOperations.TrailingZeroCount(bits);
            Point c = Navigation.Centre(x + Navigation.DX[o], z + Navigation.DZ[o]);
            if (InsideMargin(margin, c) && UnitSpace(actor, c)) passed |= 1 << o;
        }
        return passed;
    }

    /// <summary>
    /// Whether the centres of all neighbours of cell (x, z) lie inside the margin: those of the lowest and the
    /// highest corner do, tested per column and row once per margin.
    /// </summary>
    static bool InteriorCell(SearchTraffic s, float margin, int x, int z)
    {
        bool[] inside = s.interior;
        if (margin != s.interiorMargin)
        {
            s.interiorMargin = margin;
            for (int c = 0; c < Navigation.Size; c++)
                inside[c] = InsideMargin(margin, Navigation.Centre(c - 1, c - 1)) && InsideMargin(margin, Navigation.Centre(c + 1, c + 1));
        }
        return inside[x] && inside[z];
    }

    /// <summary>
    /// <see cref="UnitCorridor"/> from a point to the centres of cell's neighbours in the given directions,
    /// asked in ascending direction order: the directions that pass. From the centre of a cell far from
    /// traffic every such step passes.
    /// </summary>
    internal int UnitCorridorSteps(Entity actor, Point from, int cell, int directions)
    {
        SearchTraffic s = searchTraffic;
        int ax = cell % Navigation.Size, az = cell / Navigation.Size;
        if (!SearchTrafficFor(actor) || !s.rasterBuilt || from.x != ax + 0.5f || from.z != az + 0.5f)
            return Navigation.TraversableOneByOne(new CorridorRules(this, actor), from, cell, directions);
        return s.ClearCell(cell) ? directions : NearTrafficCorridorSteps(from, cell, directions);
    }

    /// <summary>The bucket box of the corridor test from the centre of cell (ax, az) to its neighbour in direction o.</summary>
    static (int x0, int x1, int z0, int z1) CorridorStepBox(SearchTraffic s, int ax, int az, int o) =>
        CorridorBox(s, ax, az, ax + Navigation.DX[o], az + Navigation.DZ[o]);

    /// <summary>
    /// The bucket box of the corridor test between the centres of neighbouring cells (ax, az) and (bx, bz):
    /// from the low end of the smaller column to the high end of the larger one, rows alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (int x0, int x1, int z0, int z1) CorridorBox(SearchTraffic s, int ax, int az, int bx, int bz) =>
        (s.corridorLow[Math.Min(ax, bx)], s.corridorHigh[Math.Max(ax, bx)],
         s.corridorLow[Math.Min(az, bz)], s.corridorHigh[Math.Max(az, bz)]);

    /// <summary>The bucket box of the space test at the centre of cell (cx, cz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (int x0, int x1, int z0, int z1) SpaceBox(SearchTraffic s, int cx, int cz) =>
        (s.spaceLow[cx], s.spaceHigh[cx], s.spaceLow[cz], s.spaceHigh[cz]);

    /// <summary>
    /// <see cref="UnitCorridorSteps"/> from the centre of a cell near traffic: the cell's raster entries read
    /// once for all steps, each step's first blocker the first listed entry in its box that lies across it;
    /// the answers of one <see cref="SearchUnitCorridorNearTraffic"/> per step, in direction order. An entry
    /// counts once for each step it is tested against.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int NearTrafficCorridorSteps(Point from, int cell, int directions)
    {
        SearchTraffic s = searchTraffic;
        int ax = cell % Navigation.Size, az = cell / Navigation.Size;
        if (ax == 0 || az == 0 || ax == Navigation.Size - 1 || az == Navigation.Size - 1)
            return Navigation.TraversableOneByOne(new CorridorRules(this, s.actor!), from, cell, directions);
        TrafficEntry[] entries = s.entries;
        int[] linkEntry = s.linkEntry, linkNext = s.linkNext;
        // Every step stays within one cell of the centre: an entry beyond that box grown by its reach fails
        // the box test of every step.
        float left = from.x - 1f, right = from.x + 1f, near = from.z - 1f, far = from.z + 1f;
        int open = directions, blocked = 0;
        long examined = 0;
        for (int link = s.FirstLink(cell); link >= 0 && open != 0; link = linkNext[link])
        {
            int k = linkEntry[link];
            ref TrafficEntry e = ref entries[k];
            float d = e.corridorReach;
            if (e.x < left - d || e.x > right + d || e.z < near - d || e.z > far + d) continue;
            for (int bits = open; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                var (x0, x1, z0, z1) = CorridorStepBox(s, ax, az, o);
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if (new CorridorSegment(from, Navigation.Centre(ax + Navigation.DX[o], az + Navigation.DZ[o])).Blocked(e))
                {
                    blocked |= 1 << o;
                    open &= ~(1 << o);
                }
            }
        }
        CountExamined(examined);
        return directions & ~blocked;
    }

    /// <summary>The corridor test of one actor as search rules, for <see cref="Navigation.TraversableOneByOne"/>.</summary>
    readonly struct CorridorRules(World world, Entity actor) : Navigation.ISearchRules
    {
        public bool HasAvailable => false;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => false;
        public bool Available(Point centre) => true;
        public bool Traversable(Point from, Point to) => world.UnitCorridor(actor, from, to);
        public int WaitPenalty(Point centre) => 0;
        public int TraversableSteps(Point from, int cell, int directions) => Navigation.TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => false;
        public void BeginProbe() { }
        public void UndoProbe() { }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool SearchUnitCorridorNearTraffic(Point from, Point to)
    {
        SearchTraffic s = searchTraffic;
        // The bucket box of MovementSegmentCandidates(from, to, radius + 0.04) through NearbyEntitiesAlongSegment.
        int x0, x1, z0, z1, k, examined = 0;
        int a = CentreCell(from), b = CentreCell(to);
        int ax = a % Navigation.Size, az = a / Navigation.Size, bx = b % Navigation.Size, bz = b / Navigation.Size;
        if (a >= 0 && b >= 0 && Math.Abs(ax - bx) <= 1 && Math.Abs(az - bz) <= 1)
        {
            // A step between neighbouring centres: the box from the tables, the raster read at the first cell.
            (x0, x1, z0, z1) = CorridorBox(s, ax, az, bx, bz);
            k = FirstCorridorBlocker(s, RasterReady(s) ? a : -1, from, to, x0, x1, z0, z1, ref examined);
        }
        else
        {
            (x0, x1, z0, z1) = SegmentBuckets(from, to, s.radius + 0.04f + MaxTrafficBodyRadius);
            k = FirstCorridorBlocker(s, RasterCell(s, from, to), from, to, x0, x1, z0, z1, ref examined);
        }
        CountExamined(examined);
        return k < 0;
    }

    /// <summary>
    /// The first entry, in scan order of the bucket box, whose body lies across the segment; -1 for none. With a
    /// raster cell, among that cell's entries (which are in scan order); else over the bucket box. Adds the
    /// entries examined to the count.
    /// </summary>
    static int FirstCorridorBlocker(SearchTraffic s, int cell, Point from, Point to, int x0, int x1, int z0, int z1, ref int examined)
    {
        TrafficEntry[] entries = s.entries;
        var segment = new CorridorSegment(from, to);
        if (cell >= 0)
        {
            int[] linkEntry = s.linkEntry, linkNext = s.linkNext;
            for (int link = s.FirstLink(cell); link >= 0; link = linkNext[link])
            {
                int k = linkEntry[link];
                ref TrafficEntry e = ref entries[k];
                if (!InBox(e, x0, x1, z0, z1)) continue;
                examined++;
                if (segment.Blocked(e)) return k;
            }
            return -1;
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int k = s.start[UnitGridIndex(x0, cz)], end = s.start[UnitGridIndex(x1, cz) + 1]; k < end; k++)
            {
                examined++;
                if (segment.Blocked(entries[k])) return k;
            }
        }
        return -1;
    }

    /// <summary>
    /// The corridor test of <see cref="UnitCorridor"/> against entries, with the segment's box and direction
    /// taken once: a quick box test, then <see cref="SegmentDistance"/> below the entry's corridor reach, its
    /// square compared first.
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
        public bool Blocked(in TrafficEntry e)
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

    /// <summary><see cref="TrafficPenalty"/> during a search: the living ground units of the buckets around p.</summary>
    int SearchTrafficPenalty(Point p)
    {
        SearchTraffic s = searchTraffic;
        TrafficDensitySamples++;
        var (x0, x1, z0, z1) = NearbyBuckets(p, 6.5f);
        return Math.Max(0, s.Sum(s.groundSums, x0, x1, z0, z1) - 1) * 3;
    }
}
