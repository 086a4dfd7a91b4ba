using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>
    /// The open list of the path search: <see cref="MinHeap"/>'s binary heap with the same moves, for the
    /// values a search pushes (priority 0 .. int.MaxValue − 1, heuristic 0 .. 2047, direction 0 .. 7, a cell
    /// index), each entry packed into one 64-bit word: priority, heuristic and direction from the high bits
    /// down, so that comparing the words without the cell compares the entries as MinHeap does, and the
    /// cell in the low bits. Half the memory of an entry and one comparison per step.
    /// </summary>
    internal sealed class OpenList
    {
        const int CellBits = 15, OrderBits = 3, HeuristicBits = 11;
        public const int MaxHeuristic = (1 << HeuristicBits) - 1;
        const int HeuristicShift = CellBits + OrderBits, PriorityShift = HeuristicShift + HeuristicBits;
        const ulong CellMask = (1UL << CellBits) - 1;

        ulong[] entries = new ulong[256];
        int count;

        public int Count => count;

        public void Clear() => count = 0;

        /// <summary>The packed entry; the caller keeps each value within its range.</summary>
        public static ulong Pack(int cell, int priority, int heuristic, int order) =>
            ((ulong)(uint)priority << PriorityShift) | ((ulong)(uint)heuristic << HeuristicShift)
            | ((ulong)(uint)order << CellBits) | (uint)cell;

        /// <summary>Whether a is less than b as MinHeap compares them: the cell takes no part.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Less(ulong a, ulong b) => a >> CellBits < b >> CellBits;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Push(int cell, int priority, int heuristic, int order)
        {
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            ulong entry = Pack(cell, priority, heuristic, order);
            ulong[] e = entries;
            int i = count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                ulong p = e[parent];
                if (!Less(entry, p)) break;
                e[i] = p;
                i = parent;
            }
            e[i] = entry;
        }

        /// <summary>Removes the least entry and returns its cell; the caller ensures <see cref="Count"/> is at least 1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Pop()
        {
            ulong[] e = entries;
            ulong root = e[0];
            ulong last = e[--count];
            int n = count;
            if (n == 0) return (int)(root & CellMask);
            // MinHeap's sift down with a hole: the lesser child (the left one on a tie) moves up at every
            // level down to a leaf, then the moved entry climbs back while the entry above is not less than it.
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && Less(e[child + 1], e[child])) child++;
                e[i] = e[child];
                i = child;
            }
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                ulong p = e[parent];
                if (Less(p, last)) break;
                e[i] = p;
                i = parent;
            }
            e[i] = last;
            return (int)(root & CellMask);
        }
    }
}
