using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    // Per-cell search state, valid for a cell only while its stamp equals the current search id.
    readonly int[] searchStamp = new int[CellCount];
    readonly int[] searchCost = new int[CellCount];
    readonly int[] searchParent = new int[CellCount];
    readonly bool[] searchClosed = new bool[CellCount];
    // The caller's cell predicate, asked at most once per cell per search: the search id when it accepted the
    // cell, the id negated when it refused it (ids are positive, so marks of other searches never match).
    readonly int[] availabilityMark = new int[CellCount];
    readonly OpenList open = new();
    internal int searchId;

    readonly List<Point> rawPath = new();

    /// <summary>
    /// A* path from start to end as way points (the start excluded, ending at the centre of the cell nearest
    /// to end). Empty when there is no path; also empty, but successful, when both lie in one cell; see
    /// <see cref="LastSearchFailed"/>.
    /// </summary>
    public List<Point> Find(Point start, Point end, Func<Point, bool>? available,
        Func<Point, Point, bool>? traversable, Func<Point, int>? waitPenalty)
    {
        var path = new List<Point>();
        Find(start, end, available, traversable, waitPenalty, path);
        return path;
    }

    /// <summary>
    /// The path search writing into a caller's list (cleared first). Returns false when the search failed:
    /// a closed or refused start or goal, no route, the node budget, or a path over the length limit
    /// (<see cref="MaxPathLength"/> way points, or twice that many raw cells); each failure counts in
    /// <see cref="Unreachable"/>.
    /// </summary>
    public bool Find(Point start, Point end, Func<Point, bool>? available,
        Func<Point, Point, bool>? traversable, Func<Point, int>? waitPenalty, List<Point> path)
    {
        var rules = new DelegateRules(available, traversable, waitPenalty);
        return Find(start, end, ref rules, path);
    }

    /// <summary>The path search with the caller's rules as a struct (see <see cref="ISearchRules"/>).</summary>
    internal bool Find<TRules>(Point start, Point end, ref TRules rules, List<Point> path) where TRules : struct, ISearchRules
    {
        path.Clear();
        bool found = Search(start, end, ref rules, path);
        LastSearchFailed = !found;
        if (!found)
        {
            Unreachable++;
            path.Clear();
        }
        return found;
    }

    bool Search<TRules>(Point start, Point end, ref TRules rules, List<Point> path) where TRules : struct, ISearchRules
    {
        Requests++;
        LastExpandedNodes = 0;
        int id = BeginSearch();
        RefreshNeighbourTables();
        Point s = Nearest(start, ref rules), g = Nearest(end, ref rules);
        int startCell = Cell(s.x) + Size * Cell(s.z), goal = Cell(g.x) + Size * Cell(g.z);
        if (!OpenCell(startCell) || !OpenCell(goal)
            || !IsAvailable(startCell, s, ref rules, id) || !IsAvailable(goal, g, ref rules, id)) return false;
        if (GoalWalledIn(startCell, s, goal, ref id, ref rules)) return false;

        SetSearch(startCell, 0, -1, id);
        open.Clear();
        int h0 = Heuristic(startCell, goal);
        open.Push(startCell, h0, h0, 0);
        if (!Expand(startCell, goal, s, id, ref rules)) return false;
        if (!Reconstruct(startCell, goal, id, rawPath)) return false;
        Smooth(rawPath, s, g, ref rules, path);
        return path.Count <= MaxPathLength;
    }

    /// <summary>
    /// Expands cells from the open list until the goal is expanded (true), or the list runs out or the node
    /// budget is exceeded (false).
    /// </summary>
    bool Expand<TRules>(int startCell, int goal, Point s, int id, ref TRules rules) where TRules : struct, ISearchRules =>
        rules.AllowGoalProbe && !rules.HasWaitPenalty
            ? ExpandAsked(startCell, goal, s, id, ref rules)
            : ExpandAsking(startCell, goal, s, id, ref rules);

    /// <summary>
    /// <see cref="Expand"/> for rules that allow the goal probe and have no waiting costs: the tests of an
    /// expanded cell's neighbours are asked together before its steps are weighed, so weighing them asks
    /// nothing and runs without calls.
    /// PERF: the per-cell arrays are read through references without bounds checks; this loop is where a long
    /// search spends its time.
    /// </summary>
    bool ExpandAsked<TRules>(int startCell, int goal, Point s, int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        ref int stamp = ref MemoryMarshal.GetArrayDataReference(searchStamp);
        ref int cost = ref MemoryMarshal.GetArrayDataReference(searchCost);
        ref int parent = ref MemoryMarshal.GetArrayDataReference(searchParent);
        ref bool closed = ref MemoryMarshal.GetArrayDataReference(searchClosed);
        ref byte clearance = ref MemoryMarshal.GetArrayDataReference(clearanceAround);
        OpenList list = open;
        int gx = goal % Size, gz = goal / Size;
        int expanded = LastExpandedNodes, budget = MaxExpandedNodes;
        bool skipClosed = !rules.HasTraversable;
        bool found = false;
        // Every cell index here is one the step tables allow, inside the grid.
        while (list.Count > 0)
        {
            int e = list.Pop();
            Debug.Assert((uint)e < CellCount, "an expanded cell off the grid");
            if (Unsafe.Add(ref stamp, e) != id || Unsafe.Add(ref closed, e)) continue;
            Unsafe.Add(ref closed, e) = true;
            if (++expanded > budget) break;
            if (e == goal)
            {
                found = true;
                break;
            }
            int allowed = AskSteps(e, startCell, s, id, ref rules);
            int x = e % Size - gx, z = e / Size - gz;
            long baseCost = Unsafe.Add(ref cost, e);
            for (int bits = allowed; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                int n = e + Unsafe.Add(ref MemoryMarshal.GetReference(StepCell), o);
                Debug.Assert((uint)n < CellCount, "a step off the grid");
                bool seen = Unsafe.Add(ref stamp, n) == id;
                if (skipClosed && seen && Unsafe.Add(ref closed, n)) continue;
                int known = seen ? Unsafe.Add(ref cost, n) : int.MaxValue;
                // The clearance cost is at least 0, so this also passes over steps that already fail before it.
                long total = baseCost + StraightCost + (DiagonalCost - StraightCost) * (o & 1) + Unsafe.Add(ref clearance, n);
                if (total >= known) continue;
                int h = OctileFromGoal(x + Unsafe.Add(ref MemoryMarshal.GetReference(StepX), o),
                    z + Unsafe.Add(ref MemoryMarshal.GetReference(StepZ), o));
                if (total + h >= int.MaxValue) continue;
                Unsafe.Add(ref stamp, n) = id;
                Unsafe.Add(ref cost, n) = (int)total;
                Unsafe.Add(ref parent, n) = e;
                Unsafe.Add(ref closed, n) = false;
                list.Push(n, (int)total + h, h, o);
            }
        }
        LastExpandedNodes = expanded;
        return found;
    }

    /// <summary><see cref="Octile"/> of the offsets from the goal, without branches (the offsets lie within the grid).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int OctileFromGoal(int dx, int dz)
    {
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dz = (dz ^ (dz >> 31)) - (dz >> 31);
        int d = dx - dz;
        int min = dz + (d & (d >> 31));
        // 10 max + 4 min = 10 (dx + dz) - 6 min.
        return StraightCost * (dx + dz) - (2 * StraightCost - DiagonalCost) * min;
    }

    /// <summary>The steps from expanded cell e whose tests pass, asked together (see <see cref="PassingSteps"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int AskSteps<TRules>(int e, int startCell, Point s, int id, ref TRules rules) where TRules : struct, ISearchRules =>
        PassingSteps(e, e == startCell ? s : CentreOf(e), stepsAround[e], id, ref rules);

    /// <summary><see cref="Expand"/> asking the rules' tests of each step as it weighs it.</summary>
    bool ExpandAsking<TRules>(int startCell, int goal, Point s, int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        int[] stamp = searchStamp, cost = searchCost;
        bool[] closed = searchClosed;
        byte[] steps = stepsAround, clearance = clearanceAround;
        int gx = goal % Size, gz = goal / Size;
        bool available = rules.HasAvailable, traversable = rules.HasTraversable, waitPenalty = rules.HasWaitPenalty;
        bool callbacks = available || traversable || waitPenalty;
        // Rules that allow the goal probe are asked a cell at a time: the cell tests of the neighbours, then
        // their step tests together.
        bool together = rules.AllowGoalProbe;
        // The heuristic is consistent, so a closed cell never gets a lower cost, and a step whose cost before
        // the clearance and waiting terms (both at least 0) already reaches the known cost cannot improve it.
        // Such steps are passed over early unless a caller's step callback must still see them.
        bool skipClosed = !traversable && !waitPenalty;
        bool skipEarly = !waitPenalty;
        while (open.Count > 0)
        {
            int e = open.Pop();
            if (stamp[e] != id || closed[e]) continue;
            closed[e] = true;
            if (++LastExpandedNodes > MaxExpandedNodes) return false;
            if (e == goal) return true;

            int x = e % Size, z = e / Size;
            Point from = e == startCell ? s : Centre(x, z);
            int baseCost = cost[e];
            // The allowed steps, in ascending direction order: neighbours outside 1..142 or closed, and
            // diagonals past a closed cell, are already left out.
            int allowed = steps[e];
            if (together) allowed = PassingSteps(e, from, allowed, id, ref rules);
            for (int bits = allowed; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                bool diagonal = (o & 1) == 1;
                int nx = x + DX[o], nz = z + DZ[o];
                int n = nx + Size * nz;
                bool seen = stamp[n] == id;
                if (skipClosed && seen && closed[n]) continue;
                Point centre = callbacks ? Centre(nx, nz) : default;
                if (!together)
                {
                    if (available && !IsAvailable(n, centre, ref rules, id)) continue;
                    if (traversable && !rules.Traversable(from, centre)) continue;
                }
                int step = diagonal ? DiagonalCost : StraightCost;
                int known = seen ? cost[n] : int.MaxValue;
                if (skipEarly && (long)baseCost + step >= known) continue;
                long total = (long)baseCost + step + clearance[n];
                if (waitPenalty) total += Math.Max(0, rules.WaitPenalty(centre));
                if (total >= known) continue;
                int h = Octile(Math.Abs(nx - gx), Math.Abs(nz - gz));
                // A cost beyond the int range (only from absurd waiting penalties) leaves the cell unreached.
                if (total + h >= int.MaxValue) continue;
                SetSearch(n, (int)total, e, id);
                open.Push(n, (int)total + h, h, o);
            }
        }
        return false;
    }

    /// <summary>
    /// Of the step directions from cell e (left at from), those whose neighbour the cell test accepts and whose
    /// step the step test passes: the cell tests not yet cached together, then the step tests together.
    /// </summary>
    int PassingSteps<TRules>(int e, Point from, int directions, int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        if (rules.HasAvailable)
        {
            int[] mark = availabilityMark;
            int accepted = NeighboursHolding(mark, e, id) & directions;
            int unknown = directions & ~accepted & ~NeighboursHolding(mark, e, -id);
            if (unknown != 0)
            {
                int ok = rules.AvailableSteps(e, unknown);
                for (int bits = unknown; bits != 0; bits &= bits - 1)
                {
                    int o = BitOperations.TrailingZeroCount(bits);
                    mark[e + CellStep[o]] = (ok >> o & 1) != 0 ? id : -id;
                }
                accepted |= ok;
            }
            directions = accepted;
        }
        return rules.HasTraversable && directions != 0 ? rules.TraversableSteps(from, e, directions) : directions;
    }

    /// <summary>The cost of hugging closed cells around (x, z): 2 per closed orthogonal neighbour, 1 per diagonal.</summary>
    internal int ClearanceCost(int x, int z)
    {
        int cost = 0;
        for (int o = 0; o < 8; o++)
            if (!Open(x + DX[o], z + DZ[o])) cost += (o & 1) == 0 ? 2 : 1;
        return cost;
    }

    /// <summary>The octile distance between two cells in the step costs 10 and 14.</summary>
    public static int Heuristic(int from, int to) =>
        Octile(Math.Abs(from % Size - to % Size), Math.Abs(from / Size - to / Size));

    static int Octile(int dx, int dz) =>
        StraightCost * Math.Max(dx, dz) + (DiagonalCost - StraightCost) * Math.Min(dx, dz);

    /// <summary>Starts a new search id; the stamps are cleared only when the id would overflow.</summary>
    internal int BeginSearch()
    {
        searchId++;
        if (searchId == int.MaxValue)
        {
            Array.Clear(searchStamp);
            Array.Clear(availabilityMark);
            Array.Clear(probeStamp);
            searchId = 1;
        }
        return searchId;
    }

    internal void SetSearch(int cell, int cost, int parent, int id)
    {
        searchStamp[cell] = id;
        searchCost[cell] = cost;
        searchParent[cell] = parent;
        searchClosed[cell] = false;
    }

    internal int GetCost(int cell, int id) => searchStamp[cell] == id ? searchCost[cell] : int.MaxValue;

    /// <summary>The caller's cell predicate at the point, asked at most once per cell and search.</summary>
    internal bool IsAvailable(int cell, Point point, Func<Point, bool>? callback, int id)
    {
        var rules = new DelegateRules(callback, null, null);
        return IsAvailable(cell, point, ref rules, id);
    }

    bool IsAvailable<TRules>(int cell, Point point, ref TRules rules, int id) where TRules : struct, ISearchRules
    {
        if (!rules.HasAvailable) return true;
        int mark = availabilityMark[cell];
        if (mark == id) return true;
        if (mark == -id) return false;
        bool accepted = rules.Available(point);
        availabilityMark[cell] = accepted ? id : -id;
        return accepted;
    }
}
