using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    readonly List<Point> pulled = new();

    /// <summary>
    /// Writes the cell centres from the first step to the goal into raw (the start cell excluded). Returns
    /// false, with raw empty, when the parent chain is broken or longer than twice <see cref="MaxPathLength"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Reconstruct(int start, int goal, int id, List<Point> raw)
    {
        raw.Clear();
        long limit = 2L * MaxPathLength;
        for (int cell = goal; cell != start; cell = searchParent[cell])
        {
            if (cell < 0 || searchStamp[cell] != id)
            {
                raw.Clear();
                return false;
            }
            raw.Add(CentreOf(cell));
            if (raw.Count > limit)
            {
                raw.Clear();
                return false;
            }
        }
        raw.Reverse();
        return true;
    }

    /// <summary>
    /// String-pulls a raw cell path: from each kept point, jumps to the farthest following raw point reachable
    /// by a clear straight segment, then ends at end. Writes the way points after start into result.
    /// </summary>
    internal void Smooth(List<Point> raw, Point start, Point end, Func<Point, bool>? available,
        Func<Point, Point, bool>? traversable, List<Point> result)
    {
        var rules = new DelegateRules(available, traversable, null);
        Smooth(raw, start, end, ref rules, result);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Smooth<TRules>(List<Point> raw, Point start, Point end, ref TRules rules, List<Point> result)
        where TRules : struct, ISearchRules
    {
        result.Clear();
        if (raw.Count == 0) return;
        RefreshNeighbourTables();
        List<Point> points = pulled;
        points.Clear();
        points.Add(start);
        int index = 0;
        while (index < raw.Count)
        {
            for (int j = index; j < raw.Count && ClearSegment(points[^1], raw[j], ref rules); j++)
                index = j;
            points.Add(raw[index]);
            index++;
        }
        if (Point.Distance(points[^1], end) > 0.001f)
        {
            if (ClearSegment(points[^1], end, ref rules)) points[^1] = end;
            else points.Add(end);
        }
        for (int k = 1; k < points.Count; k++)
            if (Point.Distance(points[k], points[k - 1]) > 0.001f) result.Add(points[k]);
    }

    /// <summary>
    /// Whether the straight line between two points crosses only open cells the predicate accepts, without
    /// cutting a closed corner, and the step predicate allows it.
    /// </summary>
    internal bool ClearSegment(Point from, Point to, Func<Point, bool>? available, Func<Point, Point, bool>? traversable)
    {
        RefreshNeighbourTables();
        var rules = new DelegateRules(available, traversable, null);
        return ClearSegment(from, to, ref rules);
    }

    /// <summary>The direction (see <see cref="DX"/>, <see cref="DZ"/>) of a step by (dx + 1) * 3 + dz + 1, each -1 to 1.</summary>
    static ReadOnlySpan<byte> StepDirections => [5, 4, 3, 6, 0, 2, 7, 0, 1];

    // Asked with the neighbour tables current, as Smooth and the wrapper above leave them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool ClearSegment<TRules>(Point from, Point to, ref TRules rules) where TRules : struct, ISearchRules
    {
        bool available = rules.HasAvailable, traversable = rules.HasTraversable;
        int a = Cell(from.x), b = Cell(from.z), c = Cell(to.x), d = Cell(to.z);
        // Without a cell predicate, a segment whose cell box (one cell wider, for rounding) holds no closed
        // cell is clear whatever its samples.
        if (!available && OpenBox(Math.Min(a, c) - 1, Math.Max(a, c) + 1, Math.Min(b, d) - 1, Math.Max(b, d) + 1))
            return !traversable || rules.Traversable(from, to);
        int n = Math.Max(Math.Abs(c - a), Math.Abs(d - b));
        float dx = to.x - from.x, dz = to.z - from.z;
        int px = a, pz = b;
        byte[] steps = stepsAround;
        for (int i = 0; i <= n; i++)
        {
            float t = n == 0 ? 0f : (float)i / n;
            int x = Cell(from.x + dx * t), z = Cell(from.z + dz * t);
            // A later sample is mostly the (open) cell before or a neighbour of it: the cell's own again, or a
            // step its neighbour table allows (an open cell, past no closed corner), passes both open tests.
            bool allowed = i > 0 && (uint)(x - px + 1) <= 2 && (uint)(z - pz + 1) <= 2
                && (x == px && z == pz || (steps[px + Size * pz] >> StepDirections[(x - px + 1) * 3 + z - pz + 1] & 1) != 0);
            if (!allowed && !Open(x, z)) return false;
            if (available && !rules.Available(Centre(x, z))) return false;
            if (!allowed && i > 0 && x != px && z != pz && (!Open(px, z) || !Open(x, pz))) return false;
            px = x;
            pz = z;
        }
        return !traversable || rules.Traversable(from, to);
    }
}
