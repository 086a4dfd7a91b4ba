using System.Runtime.CompilerServices;

namespace Corvel.Simulation.Tests;

/// <summary>One open-list entry: a cell with its priority (cost + heuristic), heuristic and arrival direction.</summary>
struct HeapEntry
{
    public int Cell;
    public int Priority;
    public int Heuristic;
    public int Order;
}

/// <summary>
/// Binary min-heap of <see cref="HeapEntry"/> ordered by priority, then heuristic, then direction; the cell
/// takes no part. Storage is kept across <see cref="Clear"/>. The plain form of the search's packed open
/// list, which must pop cells in the same order.
/// </summary>
sealed class MinHeap
{
    HeapEntry[] entries = new HeapEntry[256];
    int count;

    public int Count => count;

    public void Clear() => count = 0;

    public static int Compare(in HeapEntry a, in HeapEntry b)
    {
        if (a.Priority != b.Priority) return a.Priority < b.Priority ? -1 : 1;
        if (a.Heuristic != b.Heuristic) return a.Heuristic < b.Heuristic ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return 0;
    }

    /// <summary>Compare(a, b) &lt; 0 without branches: (priority, heuristic) as one unsigned 64-bit key, then order.</summary>
    static bool Less(in HeapEntry a, in HeapEntry b)
    {
        ulong ka = Key(a), kb = Key(b);
        return (ka < kb) | ((ka == kb) & (a.Order < b.Order));
    }

    /// <summary>Priority and heuristic, each moved from signed to unsigned order, high word first.</summary>
    static ulong Key(in HeapEntry e) =>
        ((ulong)(uint)(e.Priority ^ int.MinValue) << 32) | (uint)(e.Heuristic ^ int.MinValue);

    public void Push(int cell, int priority, int heuristic, int order)
    {
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        var entry = new HeapEntry { Cell = cell, Priority = priority, Heuristic = heuristic, Order = order };
        // Sift up with a hole: the same moves as swapping the new entry with each larger parent.
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(entry, entries[parent])) break;
            entries[i] = entries[parent];
            i = parent;
        }
        entries[i] = entry;
    }

    /// <summary>Removes and returns the least entry; the caller ensures <see cref="Count"/> is at least 1.</summary>
    public HeapEntry Pop()
    {
        HeapEntry root = entries[0];
        HeapEntry last = entries[--count];
        if (count == 0) return root;
        // Sift down with a hole: the lesser child moves up at every level down to a leaf, then the moved
        // entry climbs back while the entry above is not less than it. This places it exactly where
        // swapping it down with its lesser child until no child is less would, with one comparison per
        // level on the way down.
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count) child += Unsafe.BitCast<bool, byte>(Less(entries[child + 1], entries[child]));
            entries[i] = entries[child];
            i = child;
        }
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (Less(entries[parent], last)) break;
            entries[i] = entries[parent];
            i = parent;
        }
        entries[i] = last;
        return root;
    }

    public void Swap(int i, int j) => (entries[i], entries[j]) = (entries[j], entries[i]);
}
