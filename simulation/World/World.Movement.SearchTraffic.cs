using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

// The world's side of a path search's traffic view (SearchTraffic): it is read when a unit's search begins,
// answers the unit's space, corridor and crowding tests while the search runs, and counts the candidates each
// test examined.
public sealed partial class World
{
    /// <summary>The view of searches on the simulation's thread; a search whose work is owed keeps its view and leaves a new one here.</summary>
    SearchTraffic mainSearchTraffic = new();

    /// <summary>The view of the search running on this thread: a batch worker's, else the world's own.</summary>
    SearchTraffic CurrentSearchTraffic => SearchWorkerHere?.traffic ?? mainSearchTraffic;

    /// <summary>Reads the traffic around the unit for its search; undone by <see cref="EndSearchTraffic"/>.</summary>
    void BeginSearchTraffic(Entity actor)
    {
        CurrentSearchTraffic.End();
        if (unitGridReady && UseSpatialMovementQueries) CurrentSearchTraffic.Begin(actor, unitGrid);
    }

    /// <summary>Ends the search's traffic view.</summary>
    void EndSearchTraffic() => CurrentSearchTraffic.End();

    /// <summary>Whether the search traffic answers for this actor.</summary>
    bool SearchTrafficFor(Entity actor) => ReferenceEquals(CurrentSearchTraffic.Actor, actor);

    /// <summary>Counts the candidates one test of the search was handed, each examined once: the worker's count, or the world's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void CountExamined(SearchWorker? worker, long examined)
    {
        if (worker != null)
        {
            worker.examined += examined;
            return;
        }
        MovementBroadPhaseCandidates += examined;
        MovementCandidateChecks += examined;
    }

    /// <summary><see cref="UnitSpace(Entity, Point)"/> of the searching unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SearchUnitSpace(SearchTraffic s, SearchWorker? worker, Point p)
    {
        // The common case first, kept small for inlining: a cell centre on the map far from traffic, its cell
        // read straight from the coordinates; nothing is examined.
        int cx = (int)p.x, cz = (int)p.z;
        if (s.RasterBuilt && (uint)cx < Navigation.Size && (uint)cz < Navigation.Size && p.x == cx + 0.5f && p.z == cz + 0.5f
            && s.ClearCell(cx + Navigation.Size * cz))
        {
            return true;
        }
        return SearchUnitSpaceNearTraffic(s, worker, p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool SearchUnitSpaceNearTraffic(SearchTraffic s, SearchWorker? worker, Point p)
    {
        int examined = 0;
        bool free = s.SpaceFree(p, ref examined);
        CountExamined(worker, examined);
        return free;
    }

    /// <summary><see cref="UnitCorridor(Entity, Point, Point)"/> of the searching unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SearchUnitCorridor(SearchTraffic s, SearchWorker? worker, Point from, Point to)
    {
        // The common case first, kept small for inlining: a step between neighbouring centres on the map whose
        // first cell, which holds the whole step, is far from traffic; nothing is examined.
        int ax = (int)from.x, az = (int)from.z, bx = (int)to.x, bz = (int)to.z;
        if (s.RasterBuilt && (uint)ax < Navigation.Size && (uint)az < Navigation.Size
            && (uint)bx < Navigation.Size && (uint)bz < Navigation.Size
            && (uint)(bx - ax + 1) <= 2 && (uint)(bz - az + 1) <= 2
            && from.x == ax + 0.5f && from.z == az + 0.5f && to.x == bx + 0.5f && to.z == bz + 0.5f
            && s.ClearCell(ax + Navigation.Size * az))
        {
            return true;
        }
        return SearchUnitCorridorNearTraffic(s, worker, from, to);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool SearchUnitCorridorNearTraffic(SearchTraffic s, SearchWorker? worker, Point from, Point to)
    {
        int examined = 0;
        bool free = s.CorridorFree(from, to, ref examined);
        CountExamined(worker, examined);
        return free;
    }

    /// <summary>
    /// The cell tests of a unit's search (inside the margin, then <see cref="UnitSpace(Entity, Point)"/>) at
    /// the centres of cell's neighbours in the given directions, asked in ascending direction order: the
    /// directions that pass. Where all those centres lie inside the margin once the raster is built, a
    /// neighbour far from traffic passes at once and the others are asked of the view.
    /// </summary>
    int UnitSpaceSteps(SearchTraffic s, SearchWorker? worker, Entity actor, float margin, int cell, int directions)
    {
        int x = cell % Navigation.Size, z = cell / Navigation.Size;
        if (!ReferenceEquals(s.Actor, actor) || !s.RasterBuilt || !s.InteriorCell(margin, x, z))
            return UnitSpaceOneByOne(s, worker, actor, margin, x, z, directions);
        int passed = 0;
        for (int bits = directions; bits != 0; bits &= bits - 1)
        {
            int o = BitOperations.TrailingZeroCount(bits);
            if (s.ClearCell(cell + Navigation.CellStep[o])
                || SearchUnitSpaceNearTraffic(s, worker, Navigation.Centre(x + Navigation.DX[o], z + Navigation.DZ[o])))
            {
                passed |= 1 << o;
            }
        }
        return passed;
    }

    /// <summary><see cref="UnitSpaceSteps"/> by one margin test and space test per direction.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int UnitSpaceOneByOne(SearchTraffic s, SearchWorker? worker, Entity actor, float margin, int x, int z, int directions)
    {
        int passed = 0;
        for (int bits = directions; bits != 0; bits &= bits - 1)
        {
            int o = BitOperations.TrailingZeroCount(bits);
            Point c = Navigation.Centre(x + Navigation.DX[o], z + Navigation.DZ[o]);
            if (InsideMargin(margin, c) && UnitSpace(s, worker, actor, c)) passed |= 1 << o;
        }
        return passed;
    }

    /// <summary>
    /// <see cref="UnitCorridor(Entity, Point, Point)"/> from a point to the centres of cell's neighbours in the
    /// given directions, asked in ascending direction order: the directions that pass. From the centre of a
    /// cell far from traffic every such step passes; from one near traffic, off the map's outer ring, the
    /// cell's listed traffic is read once for all steps.
    /// </summary>
    int UnitCorridorSteps(SearchTraffic s, SearchWorker? worker, Entity actor, Point from, int cell, int directions)
    {
        int ax = cell % Navigation.Size, az = cell / Navigation.Size;
        bool oneByOne = !ReferenceEquals(s.Actor, actor) || !s.RasterBuilt || from.x != ax + 0.5f || from.z != az + 0.5f;
        if (!oneByOne && s.ClearCell(cell)) return directions;
        // The neighbours of a cell on the outer ring are not all on the map.
        if (oneByOne || ax == 0 || az == 0 || ax == Navigation.Size - 1 || az == Navigation.Size - 1)
            return Navigation.TraversableOneByOne(new CorridorRules(this, s, worker, actor), from, cell, directions);
        long examined = 0;
        int passed = s.CorridorSteps(from, cell, directions, ref examined);
        CountExamined(worker, examined);
        return passed;
    }

    /// <summary>The corridor test of one actor as search rules, for <see cref="Navigation.TraversableOneByOne"/>.</summary>
    readonly struct CorridorRules(World world, SearchTraffic traffic, SearchWorker? worker, Entity actor) : Navigation.ISearchRules
    {
        public bool HasAvailable => false;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => false;
        public bool Available(Point centre) => true;
        public bool Traversable(Point from, Point to) => world.UnitCorridor(traffic, worker, actor, from, to);
        public int WaitPenalty(Point centre) => 0;
        public int TraversableSteps(Point from, int cell, int directions) => Navigation.TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => false;
        public void BeginProbe() { }
        public void UndoProbe() { }
    }

    /// <summary><see cref="TrafficPenalty(Point)"/> during a search: the living ground units of the buckets around p.</summary>
    int SearchTrafficPenalty(SearchTraffic s, SearchWorker? worker, Point p)
    {
        if (worker != null) worker.densitySamples++;
        else TrafficDensitySamples++;
        return Math.Max(0, s.GroundUnitsAround(p) - 1) * 3;
    }
}
