namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>Which open cells connect to the open cells next to the outer ring (8-connected, no corner cutting).</summary>
    internal bool[] ReachableFromBoundary()
    {
        var reachable = new bool[CellCount];
        ReachableFromBoundary(reachable);
        return reachable;
    }

    internal void EnqueueBoundary(int x, int z, bool[] reachable, int[] queue, ref int tail)
    {
        int cell = x + Size * z;
        if (!Open(x, z) || reachable[cell]) return;
        reachable[cell] = true;
        queue[tail++] = cell;
    }

    /// <summary>
    /// The centre of the nearest open cell the predicate accepts, searched in square rings around the point's
    /// cell (rows ascending, then columns); the point itself when no cell qualifies.
    /// </summary>
    public Point Nearest(Point point, Func<Point, bool>? available)
    {
        var rules = new DelegateRules(available, null, null);
        return Nearest(point, ref rules);
    }

    Point Nearest<TRules>(Point point, ref TRules rules) where TRules : struct, ISearchRules
    {
        int a = Cell(point.x), b = Cell(point.z);
        if (Acceptable(a, b, ref rules)) return Centre(a, b);
        for (int i = 1; i < Size; i++)
        {
            // Cells outside 1..142 are never open, so the scan is limited to the interior.
            for (int z = Math.Max(b - i, 1); z <= Math.Min(b + i, Size - 2); z++)
            {
                if (z == b - i || z == b + i)
                {
                    for (int x = Math.Max(a - i, 1); x <= Math.Min(a + i, Size - 2); x++)
                        if (Acceptable(x, z, ref rules)) return Centre(x, z);
                }
                else
                {
                    if (Acceptable(a - i, z, ref rules)) return Centre(a - i, z);
                    if (Acceptable(a + i, z, ref rules)) return Centre(a + i, z);
                }
            }
        }
        return point;
    }

    bool Acceptable<TRules>(int x, int z, ref TRules rules) where TRules : struct, ISearchRules =>
        Open(x, z) && (!rules.HasAvailable || rules.Available(Centre(x, z)));
}
