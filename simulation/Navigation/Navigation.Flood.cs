namespace Corvel.Simulation;

// Boundary reachability by rows of bits. A diagonal step is allowed only between two open orthogonal
// cells, and either of those is one orthogonal step from both ends, so the 8-connected flood without
// corner cutting reaches exactly the 4-connected component of its seeds. Each row of 144 cells is three
// 64-bit words; sweeps down and up the rows spread the reached cells to the row before or after and along
// the open runs of every row, until a sweep pair reaches nothing new. A grid that would need many sweeps
// (long winding corridors) is finished by a queue flood from the cells reached so far.
public sealed partial class Navigation
{
    const int RowWords = 3;
    readonly ulong[] openRows = new ulong[Size * RowWords];
    readonly ulong[] reachedRows = new ulong[Size * RowWords];
    readonly int[] floodQueue = new int[CellCount];
    const int MaxSweepPairs = 8;

    /// <summary><see cref="ReachableFromBoundary()"/> written into a caller's array of <see cref="CellCount"/> flags.</summary>
    internal void ReachableFromBoundary(bool[] reachable)
    {
        ulong[] open = openRows, reached = reachedRows;
        Array.Clear(open);
        Array.Clear(reached);
        for (int z = 1; z <= Size - 2; z++)
        {
            for (int x = 1; x <= Size - 2; x++)
                if (Open(x, z)) open[z * RowWords + (x >> 6)] |= 1UL << (x & 63);
        }
        // Seeds: the open cells of rows 1 and 142 and of columns 1 and 142.
        for (int w = 0; w < RowWords; w++)
        {
            reached[RowWords + w] = open[RowWords + w];
            reached[(Size - 2) * RowWords + w] = open[(Size - 2) * RowWords + w];
        }
        const ulong column1 = 1UL << 1, column142 = 1UL << (142 - 128);
        for (int z = 1; z <= Size - 2; z++)
        {
            reached[z * RowWords] |= open[z * RowWords] & column1;
            reached[z * RowWords + 2] |= open[z * RowWords + 2] & column142;
        }
        bool changed = true;
        for (int pass = 0; changed && pass < MaxSweepPairs; pass++)
        {
            changed = false;
            for (int z = 1; z <= Size - 2; z++) changed |= SpreadRow(open, reached, z, z - 1);
            for (int z = Size - 2; z >= 1; z--) changed |= SpreadRow(open, reached, z, z + 1);
        }
        for (int z = 0; z < Size; z++)
        {
            for (int x = 0; x < Size; x++)
                reachable[x + Size * z] = (reached[z * RowWords + (x >> 6)] >> (x & 63) & 1) != 0;
        }
        if (changed) FinishFlood(reachable);
    }

    /// <summary>Extends reached cells over every open cell 4-connected to them.</summary>
    void FinishFlood(bool[] reachable)
    {
        int[] queue = floodQueue;
        int tail = 0;
        for (int cell = 0; cell < CellCount; cell++)
            if (reachable[cell]) queue[tail++] = cell;
        for (int head = 0; head < tail; head++)
        {
            int cell = queue[head];
            int x = cell % Size, z = cell / Size;
            for (int o = 0; o < 8; o += 2)
            {
                int nx = x + DX[o], nz = z + DZ[o];
                int next = nx + Size * nz;
                if (!Open(nx, nz) || reachable[next]) continue;
                reachable[next] = true;
                queue[tail++] = next;
            }
        }
    }

    /// <summary>Adds to row z the open cells below reached cells of the neighbouring row, then fills its open runs.</summary>
    static bool SpreadRow(ulong[] open, ulong[] reached, int z, int neighbour)
    {
        int at = z * RowWords, from = neighbour * RowWords;
        ulong o0 = open[at], o1 = open[at + 1], o2 = open[at + 2];
        ulong r0 = reached[at], r1 = reached[at + 1], r2 = reached[at + 2];
        ulong n0 = r0 | (reached[from] & o0), n1 = r1 | (reached[from + 1] & o1), n2 = r2 | (reached[from + 2] & o2);
        if ((n0 | n1 | n2) == 0) return false;
        FillRuns(ref n0, ref n1, ref n2, o0, o1, o2);
        if (n0 == r0 && n1 == r1 && n2 == r2) return false;
        (reached[at], reached[at + 1], reached[at + 2]) = (n0, n1, n2);
        return true;
    }

    /// <summary>Extends the set bits (all within the open bits) over the whole open runs that hold them.</summary>
    static void FillRuns(ref ulong r0, ref ulong r1, ref ulong r2, ulong o0, ulong o1, ulong o2)
    {
        // Towards higher bits, then towards lower, each by doubling shifts: after the shift by k a bit is set
        // when a set bit lies fewer than 2k places back along open cells.
        ulong p0 = o0, p1 = o1, p2 = o2;
        for (int k = 1; k < Size; k <<= 1)
        {
            Up(r0, r1, r2, k, out ulong s0, out ulong s1, out ulong s2);
            r0 |= p0 & s0; r1 |= p1 & s1; r2 |= p2 & s2;
            Up(p0, p1, p2, k, out s0, out s1, out s2);
            p0 &= s0; p1 &= s1; p2 &= s2;
        }
        p0 = o0; p1 = o1; p2 = o2;
        for (int k = 1; k < Size; k <<= 1)
        {
            Down(r0, r1, r2, k, out ulong s0, out ulong s1, out ulong s2);
            r0 |= p0 & s0; r1 |= p1 & s1; r2 |= p2 & s2;
            Down(p0, p1, p2, k, out s0, out s1, out s2);
            p0 &= s0; p1 &= s1; p2 &= s2;
        }
    }

    /// <summary>The 192-bit value (a, b, c low to high) shifted towards higher bits by k: below 64, 64 or 128.</summary>
    static void Up(ulong a, ulong b, ulong c, int k, out ulong s0, out ulong s1, out ulong s2)
    {
        if (k < 64)
        {
            s0 = a << k;
            s1 = (b << k) | (a >> (64 - k));
            s2 = (c << k) | (b >> (64 - k));
        }
        else if (k == 64) (s0, s1, s2) = (0, a, b);
        else (s0, s1, s2) = (0, 0, a << (k - 128));
    }

    /// <summary>The 192-bit value shifted towards lower bits by k: below 64, 64 or 128.</summary>
    static void Down(ulong a, ulong b, ulong c, int k, out ulong s0, out ulong s1, out ulong s2)
    {
        if (k < 64)
        {
            s0 = (a >> k) | (b << (64 - k));
            s1 = (b >> k) | (c << (64 - k));
            s2 = c >> k;
        }
        else if (k == 64) (s0, s1, s2) = (b, c, 0);
        else (s0, s1, s2) = (c >> (k - 128), 0, 0);
    }
}
