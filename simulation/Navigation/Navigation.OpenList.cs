using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>
    /// The open list of the path search: a binary min-heap ordered by priority, then heuristic, then direction
    /// (the cell takes no part), with the moves of the plain sift-up and sift-down, for the
    /// values a search pushes (priority 0 .. int.MaxValue − 1, heuristic 0 .. 2047, direction 0 .. 7, a cell
    /// index), each entry packed into one 64-bit word: priority, heuristic and direction from the high bits
    /// down, so that comparing the words without the cell compares the entries in that order, and the
    /// cell in the low bits. Half the memory of an entry and one comparison per step.
    /// PERF: packed words, a sentinel and unchecked array reads make a pop a branch-free walk down the heap, the
    /// largest single cost of a long search.
    /// </summary>
    internal sealed class OpenList
    {
        const int CellBits = 15, OrderBits = 3, HeuristicBits = 11;
        public const int MaxHeuristic = (1 << HeuristicBits) - 1;
        const int HeuristicShift = CellBits + OrderBits, PriorityShift = HeuristicShift + HeuristicBits;
        const ulong CellMask = (1UL << CellBits) - 1;

        // More than twice as many slots as entries (see Pop); the slot after the last entry holds the sentinel
        // ulong.MaxValue, which is less than no entry, so that every left child has a right one to compare with.
        ulong[] entries = NewEntries(256);
        int count;

        public int Count => count;

        public void Clear()
        {
            count = 0;
            entries[0] = ulong.MaxValue;
        }

        static ulong[] NewEntries(int length)
        {
            var e = new ulong[length];
            e[0] = ulong.MaxValue;
            return e;
        }

        /// <summary>The packed entry; the caller keeps each value within its range.</summary>
        public static ulong Pack(int cell, int priority, int heuristic, int order) =>
            ((ulong)(uint)priority << PriorityShift) | ((ulong)(uint)heuristic << HeuristicShift)
            | ((ulong)(uint)order << CellBits) | (uint)cell;

        /// <summary>Whether a is less than b in the heap's order: the cell takes no part.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Less(ulong a, ulong b) => a >> CellBits < b >> CellBits;

        /// <summary>a where mask is all ones, b where it is zero, without a branch.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Select(ulong mask, ulong a, ulong b) => b ^ ((a ^ b) & mask);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(int cell, int priority, int heuristic, int order)
        {
            if (2 * count + 6 > entries.Length) Array.Resize(ref entries, entries.Length * 2);
            ulong entry = Pack(cell, priority, heuristic, order);
            ref ulong e = ref MemoryMarshal.GetArrayDataReference(entries);
            int i = count++;
            Debug.Assert(i + 1 < entries.Length, "the open list keeps more than twice its entries in slots");
            Unsafe.Add(ref e, i + 1) = ulong.MaxValue;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                ulong p = Unsafe.Add(ref e, parent);
                if (!Less(entry, p)) break;
                Unsafe.Add(ref e, i) = p;
                i = parent;
            }
            Unsafe.Add(ref e, i) = entry;
        }

        /// <summary>Removes the least entry and returns its cell; the caller ensures <see cref="Count"/> is at least 1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Pop()
        {
            ref ulong e = ref MemoryMarshal.GetArrayDataReference(entries);
            Debug.Assert(count >= 1, "pop from an empty open list");
            ulong root = e;
            int n = --count;
            ulong last = Unsafe.Add(ref e, n);
            Unsafe.Add(ref e, n) = ulong.MaxValue;
            if (n == 0) return (int)(root & CellMask);
            // The sift down with a hole: the lesser child (the left one on a tie) moves up at every
            // level down to a leaf, then the moved entry climbs back while the entry above is not less than it.
            // A left child that is the last entry is compared with the sentinel, which it never loses to. The
            // four grandchildren lie side by side and are read before the children are compared, so that the
            // reads of one level overlap the comparison of the level above; those past the sentinel (the array
            // holds more than twice the entries) are read but never used.
            int i = 0;
            if (n > 1)
            {
                ulong left = Unsafe.Add(ref e, 1), right = Unsafe.Add(ref e, 2);
                while (true)
                {
                    Debug.Assert(4 * i + 6 < entries.Length, "a grandchild read past the open list's slots");
                    ref ulong grand = ref Unsafe.Add(ref e, 4 * i + 3);
                    ulong leftLeft = grand, leftRight = Unsafe.Add(ref grand, 1);
                    ulong rightLeft = Unsafe.Add(ref grand, 2), rightRight = Unsafe.Add(ref grand, 3);
                    // All ones when the right child is less: the keys are below 2^49, so the difference keeps its sign.
                    ulong takeRight = (ulong)((long)(right >> CellBits) - (long)(left >> CellBits) >> 63);
                    Unsafe.Add(ref e, i) = Select(takeRight, right, left);
                    i = 2 * i + 1 + (int)(takeRight & 1);
                    if (2 * i + 1 >= n) break;
                    left = Select(takeRight, rightLeft, leftLeft);
                    right = Select(takeRight, rightRight, leftRight);
                }
            }
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                ulong p = Unsafe.Add(ref e, parent);
                if (Less(p, last)) break;
                Unsafe.Add(ref e, i) = p;
                i = parent;
            }
            Unsafe.Add(ref e, i) = last;
            return (int)(root & CellMask);
        }
    }
}
