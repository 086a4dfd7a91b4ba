namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>Which open cells connect to the open cells next to the outer ring (8-connected, no corner cutting).</summary>
    public bool[] ReachableFromBoundary()
    {
        var reachable = new bool[CellCount];
        var queue = new int[CellCount];
        int tail = 0;
        for (int z = 1; z <= Size - 2; z++)
        {
            EnqueueBoundary(1, z, reachable, queue, ref tail);
            EnqueueBoundary(Size - 2, z, reachable, queue, ref tail);
        }
        for (int x = 2; x <= Size - 3; x++)
        {
            EnqueueBoundary(x, 1, reachable, queue, ref tail);
            EnqueueBoundary(x, Size - 2, reachable, queue, ref tail);
        }
        for (int head = 0; head < tail; head++)
        {
            int cell = queue[head];
            int x = cell % Size, z = cell / Size;
            for (int o = 0; o < 8; o++)
            {
                int nx = x + DX[o], nz = z + DZ[o];
                int next = nx + Size * nz;
                if (!Open(nx, nz) || reachable[next]) continue;
                if ((o & 1) == 1 && (!Open(x, nz) || !Open(nx, z))) continue;
                reachable[next] = true;
                queue[tail++] = next;
            }
        }
        return reachable;
    }

    public void EnqueueBoundary(int x, int z, bool[] reachable, int[] queue, ref int tail)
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
        int a = Cell(point.x), b = Cell(point.z);
        if (Acceptable(a, b, available)) return Centre(a, b);
        for (int i = 1; i < Size; i++)
        {
            // Cells outside 1..142 are never open, so the scan is limited to the interior.
            for (int z = Math.Max(b - i, 1); z <= Math.Min(b + i, Size - 2); z++)
            {
                if (z == b - i || z == b + i)
                {
                    for (int x = Math.Max(a - i, 1); x <= Math.Min(a + i, Size - 2); x++)
                        if (Acceptable(x, z, available)) return Centre(x, z);
                }
                else
                {
                    if (Acceptable(a - i, z, available)) return Centre(a - i, z);
                    if (Acceptable(a + i, z, available)) return Centre(a + i, z);
                }
            }
        }
        return point;
    }

    bool Acceptable(int x, int z, Func<Point, bool>? available) =>
        Open(x, z) && (available == null || available(Centre(x, z)));
}
