/*
 * Checks the grid's search by recomputing its answers from the live Navigation. Find snaps both
 * ends with Nearest, runs a best-first search over a binary heap kept by Push and Pop, then hands
 * the raw cell centres to Smooth, which keeps only the turns that ClearSegment demands.
 * ReachableFromBoundary is a separate flood that shares just the step rule. No state is kept
 * between calls, so a result reflects the grid as it stands at the call.
 */
namespace Corvel.Simulation.Tests;

/// <summary>
/// A plain, unoptimised A* with the grid's rules (fresh arrays, a swapping heap, every neighbour evaluated,
/// string pulling by sampling every segment), used to check that the grid's own search expands the same
/// cells and returns the same paths.
/// </summary>
static class ReferenceSearch
{
    /// <summary>The boundary flood cell by cell: a queue over the eight neighbours, diagonals only between open cells.</summary>
    public static bool[] ReachableFromBoundary(Navigation nav)
    {
        const int size = Navigation.Size;
        var reachable = new bool[Navigation.CellCount];
        var queue = new Queue<(int x, int z)>();
        // Cells are marked when queued, not when dequeued, so a cell enters the queue at most
        // once.
        void Seed(int x, int z)
        {
            if (!nav.Open(x, z) || reachable[x + size * z]) return;
            reachable[x + size * z] = true;
            queue.Enqueue((x, z));
        }
        for (int z = 1; z <= size - 2; z++)
        {
            Seed(1, z);
            Seed(size - 2, z);
        }
        // Starts at 2 and stops at size - 3 because the first loop has already seeded the four
        // corners of the ring.
        for (int x = 2; x <= size - 3; x++)
        {
            Seed(x, 1);
            Seed(x, size - 2);
        }
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            for (int o = 0; o < 8; o++)
            {
                int nx = x + Navigation.DX[o], nz = z + Navigation.DZ[o];
                if (!nav.Open(nx, nz) || reachable[nx + size * nz]) continue;
                if ((o & 1) == 1 && (!nav.Open(x, nz) || !nav.Open(nx, z))) continue;
                reachable[nx + size * nz] = true;
                queue.Enqueue((nx, nz));
            }
        }
        return reachable;
    }

    /// <summary>
    /// Returns no points both on failure and when start and goal share a cell, so callers must read
    /// found to tell them apart. Path length limits and caller predicates play no part here.
    /// </summary>
    public static (List<Point> path, int expanded, bool found) Find(Navigation nav, Point start, Point end)
    {
        const int size = Navigation.Size;
        Point s = nav.Nearest(start, null), g = nav.Nearest(end, null);
        int startCell = Navigation.Cell(s.x) + size * Navigation.Cell(s.z), goal = Navigation.Cell(g.x) + size * Navigation.Cell(g.z);
        if (!nav.OpenCell(startCell) || !nav.OpenCell(goal)) return (new List<Point>(), 0, false);
        var cost = Enumerable.Repeat(int.MaxValue, Navigation.CellCount).ToArray();
        var parent = new int[Navigation.CellCount];
        var closed = new bool[Navigation.CellCount];
        var heap = new List<(int cell, int priority, int heuristic, int order)>();
        cost[startCell] = 0;
        parent[startCell] = -1;
        int h0 = Navigation.Heuristic(startCell, goal);
        Push(heap, (startCell, h0, h0, 0));
        int expanded = 0;
        while (heap.Count > 0)
        {
            int e = Pop(heap).cell;
            if (closed[e]) continue;
            closed[e] = true;
            // The count is raised before the goal test, so a budget of 10 fails on the eleventh
            // expansion even if that cell is the goal.
            if (++expanded > nav.MaxExpandedNodes) return (new List<Point>(), expanded, false);
            if (e == goal)
            {
                var raw = new List<Point>();
                // The walk back stops before the start cell, so raw holds only the cells stepped
                // into.
                for (int c = goal; c != startCell; c = parent[c]) raw.Add(Navigation.Centre(c % size, c / size));
                raw.Reverse();
                return (Smooth(nav, raw, s, g), expanded, true);
            }
            int x = e % size, z = e / size;
            for (int o = 0; o < 8; o++)
            {
                int nx = x + Navigation.DX[o], nz = z + Navigation.DZ[o];
                if (nx < 1 || nx > 142 || nz < 1 || nz > 142 || !nav.Open(nx, nz)) continue;
                if (o % 2 == 1 && (!nav.Open(x, nz) || !nav.Open(nx, z))) continue;
                // Closed neighbours make a cell dearer: 2 for an orthogonal one, 1 for a diagonal
                // one. Beside a straight wall that is 2 + 1 + 1 = 4, so an orthogonal step there
                // costs 14, not 10.
                int clearance = 0;
                for (int k = 0; k < 8; k++)
                    if (!nav.Open(nx + Navigation.DX[k], nz + Navigation.DZ[k])) clearance += k % 2 == 0 ? 2 : 1;
                int n = nx + size * nz;
                int c = cost[e] + (o % 2 == 1 ? 14 : 10) + clearance;
                // On equal cost the first parent stays; accepting ties would change which of
                // several equal paths is returned.
                if (c >= cost[n]) continue;
                cost[n] = c;
                parent[n] = e;
                // A cheaper route reopens a cell already expanded, which is then expanded and
                // counted again.
                closed[n] = false;
                int h = Navigation.Heuristic(n, goal);
                Push(heap, (n, c + h, h, o));
            }
        }
        return (new List<Point>(), expanded, false);
    }

    static List<Point> Smooth(Navigation nav, List<Point> raw, Point start, Point end)
    {
        if (raw.Count == 0) return new List<Point>();
        var points = new List<Point> { start };
        int index = 0;
        while (index < raw.Count)
        {
            // Extends the leg up to the first blocked cell. If even raw[index] is blocked, index
            // stays put and that cell is still added, so the outer loop always advances.
            for (int j = index; j < raw.Count && ClearSegment(nav, points[^1], raw[j]); j++) index = j;
            points.Add(raw[index]);
            index++;
        }
        if (Point.Distance(points[^1], end) > 0.001f)
        {
            if (ClearSegment(nav, points[^1], end)) points[^1] = end;
            else points.Add(end);
        }
        // Drops the start itself and any point within 0.001 of the one before it.
        return points.Where((p, k) => k > 0 && Point.Distance(p, points[k - 1]) > 0.001f).ToList();
    }

    static bool ClearSegment(Navigation nav, Point from, Point to)
    {
        int a = Navigation.Cell(from.x), b = Navigation.Cell(from.z), c = Navigation.Cell(to.x), d = Navigation.Cell(to.z);
        // One sample per cell along the longer axis. From cell (10, 10) to (13, 11), n is 3 and
        // the centre line visits (10, 10), (11, 10), (12, 11), (13, 11); the change of both axes
        // at (12, 11) also requires (11, 11) and (12, 10) to be open.
        int n = Math.Max(Math.Abs(c - a), Math.Abs(d - b));
        int px = a, pz = b;
        for (int i = 0; i <= n; i++)
        {
            float t = n == 0 ? 0f : (float)i / n;
            int x = Navigation.Cell(from.x + (to.x - from.x) * t), z = Navigation.Cell(from.z + (to.z - from.z) * t);
            if (!nav.Open(x, z)) return false;
            if (i > 0 && x != px && z != pz && (!nav.Open(px, z) || !nav.Open(x, pz))) return false;
            (px, pz) = (x, z);
        }
        return true;
    }

    /// <summary>
    /// The cell is not compared, so two entries can tie fully; the heap's own moves then decide
    /// which comes out first.
    /// </summary>
    static int Compare((int cell, int priority, int heuristic, int order) a, (int cell, int priority, int heuristic, int order) b)
    {
        int c = a.priority.CompareTo(b.priority);
        if (c != 0) return c;
        c = a.heuristic.CompareTo(b.heuristic);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    static void Push(List<(int, int, int, int)> heap, (int, int, int, int) entry)
    {
        heap.Add(entry);
        int i = heap.Count - 1;
        while (i > 0 && Compare(heap[(i - 1) / 2], heap[i]) > 0)
        {
            (heap[i], heap[(i - 1) / 2]) = (heap[(i - 1) / 2], heap[i]);
            i = (i - 1) / 2;
        }
    }

    /// <summary>
    /// The heap must not be empty. Equal children favour the left one and equal entries are not
    /// swapped, which fixes the order among ties and with it the expansion count.
    /// </summary>
    static (int cell, int priority, int heuristic, int order) Pop(List<(int, int, int, int)> heap)
    {
        var root = heap[0];
        heap[0] = heap[^1];
        heap.RemoveAt(heap.Count - 1);
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child + 1 < heap.Count && Compare(heap[child + 1], heap[child]) < 0) child++;
            if (child >= heap.Count || Compare(heap[i], heap[child]) <= 0) break;
            (heap[i], heap[child]) = (heap[child], heap[i]);
            i = child;
        }
        return root;
    }
}
