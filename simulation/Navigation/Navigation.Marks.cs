using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>
    /// The directions (bit o for direction o) in which the neighbour of cell holds value in cells, read without a
    /// loop or a branch. The cell must not lie on the outer ring, so that all eight neighbours are on the map;
    /// every cell a search expands is open, and open cells lie inside it.
    /// PERF: eight unchecked reads and no branch: called for every cell a search expands.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int NeighboursHolding(int[] cells, int cell, int value)
    {
        Debug.Assert(cell - 1 - Size >= 0 && cell + 1 + Size < cells.Length, "a neighbour read off the grid");
        ref int c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cells), cell);
        return (Unsafe.Add(ref c, 1) == value ? 1 : 0)
            | (Unsafe.Add(ref c, 1 + Size) == value ? 2 : 0)
            | (Unsafe.Add(ref c, Size) == value ? 4 : 0)
            | (Unsafe.Add(ref c, Size - 1) == value ? 8 : 0)
            | (Unsafe.Add(ref c, -1) == value ? 16 : 0)
            | (Unsafe.Add(ref c, -1 - Size) == value ? 32 : 0)
            | (Unsafe.Add(ref c, -Size) == value ? 64 : 0)
            | (Unsafe.Add(ref c, 1 - Size) == value ? 128 : 0);
    }
}
