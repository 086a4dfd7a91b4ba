/*
 * Times ground path searches on one populated world and prints a single JSON report. Run draws its
 * start and goal pairs from Pairs, warms up, then alternates rounds of searches with rounds of
 * Flood, the yardstick for the reported ratios. Results sit in arrays indexed by pair, so times,
 * expansion counts and the cross-map flag must keep the same order. Flood reuses two buffers owned
 * by Run, which keeps its timed runs free of array allocation.
 */
using System.Diagnostics;
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Path-search benchmark on the standard battle's ground grid: fixed start/goal pairs, timed one search at a
/// time after a warm-up pass, against a plain flood fill over every open cell measured in the same run.
/// Prints one JSON object; times are the best of several rounds, in microseconds.
/// </summary>
public static class BenchPath
{
    /// <summary>Pairs whose octile distance is at least this many cells count as cross-map searches.</summary>
    const int CrossMapCells = 100;
    public const int DefaultPairs = 1000;
    /// <summary>
    /// Also the divisor for the failure count and the allocated bytes, so both stay per pass or per
    /// search when it changes. With 20 floods a round, 9 rounds give 180 timed floods.
    /// </summary>
    const int Rounds = 9;
    const int FloodsPerRound = 20;
    const int WarmUpFloods = 50;

    public static int Run(string[] args)
    {
        int pairCount = Bench.Count(args, "--pairs", DefaultPairs, 1, Bench.MaxCount);
        var world = new World(Catalog.Load(RepoFiles.CatalogPath()), populate: true, missionOne: false);
        Navigation nav = world.Nav;
        (Point start, Point goal)[] pairs = Pairs(nav, pairCount);
        var path = new List<Point>(64);

        // Warm-up: compilation, heap and list growth.
        foreach (var (start, goal) in pairs) nav.Find(start, goal, null, null, null, path);
        // Read after the warm-up so that its failed searches stay out of the reported count.
        int unreachableBefore = nav.Unreachable;

        // Each pair's time is its best of several rounds, and the flood's time its best run; flood runs are
        // interleaved with the rounds, so that both see the same machine load.
        var micros = Enumerable.Repeat(double.MaxValue, pairs.Length).ToArray();
        var expanded = new long[pairs.Length];
        var crossMap = new bool[pairs.Length];
        var visited = new bool[Navigation.CellCount];
        var queue = new int[Navigation.CellCount];
        int openCells = Flood(nav, visited, queue);
        for (int i = 0; i < WarmUpFloods; i++) Flood(nav, visited, queue);
        double floodMicros = double.MaxValue;
        ulong checksum = 14695981039346656037UL;
        // Microseconds per stopwatch tick: at a frequency of 10,000,000 a tick is 0.1 µs.
        double toMicros = 1e6 / Stopwatch.Frequency;
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Read again before the floods start, so the difference covers the search loop alone.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pairs.Length; i++)
            {
                var (start, goal) = pairs[i];
                long t0 = Stopwatch.GetTimestamp();
                nav.Find(start, goal, null, null, null, path);
                micros[i] = Math.Min(micros[i], (Stopwatch.GetTimestamp() - t0) * toMicros);
                // Later rounds only improve the times. Expansions, the cross-map flag and the
                // checksum come from the first round, which keeps the checksum independent of the
                // number of rounds. The clock has already been read, so this bookkeeping is not
                // timed.
                if (round > 0) continue;
                expanded[i] = nav.LastExpandedNodes;
                // The heuristic is in cost units, so the limit in cells is scaled by the cost of a
                // straight step before comparing.
                crossMap[i] = Navigation.Heuristic(CellOf(start), CellOf(goal)) >= CrossMapCells * Navigation.StraightCost;
                checksum = Mix(checksum, (ulong)nav.LastExpandedNodes);
                // Coordinates enter by their bit patterns, so even the smallest change of a path
                // point feeds different input to the checksum.
                foreach (Point p in path) checksum = Mix(Mix(checksum, BitConverter.SingleToUInt32Bits(p.x)), BitConverter.SingleToUInt32Bits(p.z));
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            for (int f = 0; f < FloodsPerRound; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Flood(nav, visited, queue);
                floodMicros = Math.Min(floodMicros, (Stopwatch.GetTimestamp() - t0) * toMicros);
            }
        }
        // Each round repeats the same pairs, so the total is divided by the rounds: 27 failures
        // over 9 rounds are reported as 3. It is taken before the extra pass below can add to the
        // counter.
        int failed = (nav.Unreachable - unreachableBefore) / Rounds;

        long listBefore = GC.GetAllocatedBytesForCurrentThread();
        // One untimed pass without a caller's list, to compare its allocation with that of the
        // reused list.
        foreach (var (start, goal) in pairs) nav.Find(start, goal, null, null, null);
        long listAllocated = GC.GetAllocatedBytesForCurrentThread() - listBefore;

        double[] cross = micros.Where((_, i) => crossMap[i]).ToArray();
        double mean = micros.Average();
        // Average throws on an empty sequence, and a small pair count may contain no cross-map
        // pair; the figure is then 0.
        double crossMean = cross.Length > 0 ? cross.Average() : 0;

        // The block disposes the writer, which flushes the JSON, before the closing newline is
        // written.
        using (var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("pairs", pairs.Length);
            w.WriteNumber("rounds", Rounds);
            w.WriteNumber("failed", failed);
            w.WriteNumber("mean_us", Round(mean));
            w.WriteNumber("p50_us", Round(TickTimings.Percentile(Sorted(micros), 0.50)));
            w.WriteNumber("p99_us", Round(TickTimings.Percentile(Sorted(micros), 0.99)));
            w.WriteNumber("mean_expanded", Round(expanded.Average()));
            w.WriteNumber("cross_map_pairs", cross.Length);
            w.WriteNumber("cross_map_mean_us", Round(crossMean));
            w.WriteNumber("cross_map_p99_us", cross.Length > 0 ? Round(TickTimings.Percentile(Sorted(cross), 0.99)) : 0);
            w.WriteNumber("cross_map_mean_expanded", Round(expanded.Where((_, i) => crossMap[i]).DefaultIfEmpty().Average()));
            w.WriteNumber("open_cells", openCells);
            w.WriteNumber("flood_us", Round(floodMicros));
            w.WriteNumber("mean_to_flood", Round(mean / floodMicros, 3));
            w.WriteNumber("cross_map_mean_to_flood", Round(crossMean / floodMicros, 3));
            w.WriteNumber("allocated_bytes_per_search", Round((double)allocated / (Rounds * pairs.Length)));
            w.WriteNumber("allocated_bytes_per_search_new_list", Round((double)listAllocated / pairs.Length));
            w.WriteString("checksum", checksum.ToString("x16"));
            w.WriteEndObject();
        }
        Console.Out.WriteLine();
        return 0;
    }

    /// <summary>Fixed start/goal pairs on open cell centres from a linear congruential sequence.</summary>
    static (Point, Point)[] Pairs(Navigation nav, int count)
    {
        // The fixed seed repeats the same pairs on the same grid, and a smaller count gives the
        // first pairs of a larger one.
        uint state = 20240601u;
        Point Next()
        {
            while (true)
            {
                state = state * 1664525u + 1013904223u;
                // The low bits of such a sequence repeat after short periods, so they are shifted
                // out. The remainder 0 to 141 becomes cell 1 to 142.
                int x = (int)((state >> 8) % 142) + 1;
                state = state * 1664525u + 1013904223u;
                int z = (int)((state >> 8) % 142) + 1;
                // A blocked cell is dropped and both coordinates are drawn again, so at least one
                // cell in that range must be open for the loop to end.
                if (nav.Open(x, z)) return Navigation.Centre(x, z);
            }
        }
        var pairs = new (Point, Point)[count];
        for (int i = 0; i < count; i++) pairs[i] = (Next(), Next());
        return pairs;
    }

    /// <summary>A breadth-first flood over the eight neighbours that visits every open cell once; returns their number.</summary>
    static int Flood(Navigation nav, bool[] visited, int[] queue)
    {
        Array.Clear(visited);
        int tail = 0;
        for (int seed = 0; seed < Navigation.CellCount; seed++)
        {
            // Starting from each open cell not yet reached also covers regions cut off from one
            // another.
            if (visited[seed] || !nav.OpenCell(seed)) continue;
            visited[seed] = true;
            queue[tail++] = seed;
            // The head starts at the seed just added; the region is done when it catches up with
            // the tail. The tail is not reset between regions, so it ends as the total.
            for (int head = tail - 1; head < tail; head++)
            {
                int cell = queue[head];
                int x = cell % Navigation.Size, z = cell / Navigation.Size;
                for (int o = 0; o < 8; o++)
                {
                    int nx = x + Navigation.DX[o], nz = z + Navigation.DZ[o];
                    // Tested on the coordinates before the index is formed: x = -1 would otherwise
                    // yield the index of the last cell in the row before.
                    if (!nav.Open(nx, nz)) continue;
                    int next = nx + Navigation.Size * nz;
                    if (visited[next]) continue;
                    // Marked when queued, not when taken out, so a cell enters once and a queue of
                    // CellCount entries is enough.
                    visited[next] = true;
                    queue[tail++] = next;
                }
            }
        }
        return tail;
    }

    /// <summary>
    /// Uses the same layout as Flood, x plus Size times z, which is what the heuristic is handed.
    /// </summary>
    static int CellOf(Point p) => Navigation.Cell(p.x) + Navigation.Size * Navigation.Cell(p.z);

    static double[] Sorted(double[] values)
    {
        // Sorting a copy leaves the caller's array in pair order, matching the cross-map flags.
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted;
    }

    static double Round(double value, int digits = 1) => Math.Round(value, digits);

    /// <summary>
    /// Multiplying after the exclusive or makes the result depend on the order of values; the
    /// product is meant to wrap at 64 bits.
    /// </summary>
    static ulong Mix(ulong hash, ulong value) => (hash ^ value) * 1099511628211UL;
}
