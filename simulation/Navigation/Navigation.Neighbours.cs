namespace Corvel.Simulation;

public sealed partial class Navigation
{
    // Per-cell neighbourhood tables of the search: bit o of stepsAround is set when the step in direction o is
    // allowed (the neighbour is open and, for a diagonal, so are both cells beside the step), and
    // clearanceAround holds ClearanceCost. Kept current by Structure; a change of Terrain (a public array
    // written directly) is found by comparing it with the copy the tables were built from.
    readonly byte[] stepsAround = new byte[CellCount];
    readonly byte[] clearanceAround = new byte[CellCount];
    readonly bool[] tableTerrain = new bool[CellCount];
    bool tablesBuilt;
    // closedSums[(z + 1) * (Size + 1) + x + 1]: closed cells (ring included) with coordinates up to (x, z).
    readonly int[] closedSums = new int[(Size + 1) * (Size + 1)];
    bool closedSumsStale = true;

    /// <summary>Rebuilds the neighbourhood tables when they were never built or Terrain has changed since.</summary>
    void RefreshNeighbourTables()
    {
        if (!tablesBuilt || !Terrain.AsSpan().SequenceEqual(tableTerrain))
        {
            Terrain.AsSpan().CopyTo(tableTerrain);
            UpdateNeighbourTables(0, Size - 1, 0, Size - 1);
            tablesBuilt = true;
            closedSumsStale = true;
        }
        if (closedSumsStale) BuildClosedSums();
    }

    void BuildClosedSums()
    {
        const int stride = Size + 1;
        for (int z = 0; z < Size; z++)
        {
            int row = 0;
            for (int x = 0; x < Size; x++)
            {
                if (!Open(x, z)) row++;
                closedSums[(z + 1) * stride + x + 1] = closedSums[z * stride + x + 1] + row;
            }
        }
        closedSumsStale = false;
    }

    /// <summary>Whether the box of cells (bounds clamped to the grid) holds no closed cell.</summary>
    bool OpenBox(int x0, int x1, int z0, int z1)
    {
        const int stride = Size + 1;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Size - 1) + 1;
        z1 = Math.Min(z1, Size - 1) + 1;
        return closedSums[z1 * stride + x1] - closedSums[z0 * stride + x1] - closedSums[z1 * stride + x0]
            + closedSums[z0 * stride + x0] == 0;
    }

    /// <summary>Recomputes the tables for the cells of a box (clamped to the interior).</summary>
    void UpdateNeighbourTables(int x0, int x1, int z0, int z1)
    {
        for (int z = Math.Max(z0, 1); z <= Math.Min(z1, Size - 2); z++)
        {
            for (int x = Math.Max(x0, 1); x <= Math.Min(x1, Size - 2); x++)
            {
                int open = 0;
                for (int o = 0; o < 8; o++)
                    if (Open(x + DX[o], z + DZ[o])) open |= 1 << o;
                int steps = open;
                for (int o = 1; o < 8; o += 2)
                    if ((open & (1 << (o - 1))) == 0 || (open & (1 << ((o + 1) & 7))) == 0) steps &= ~(1 << o);
                stepsAround[x + Size * z] = (byte)steps;
                clearanceAround[x + Size * z] = (byte)ClearanceCost(x, z);
            }
        }
    }
}
