/*
 * Checks that World.ComputeTargetScan returns the same ids with several workers as it does with
 * one. Each test builds a seeded army with Armies, marks all cells visible with AllSeen, and
 * compares parallel runs element by element with a one-worker run. The tests differ in what they
 * put under strain: overlapping callers, busy processors, input length, or a scan that has just
 * failed. Concurrent scans share the same input arrays, so the comparison relies on a scan leaving
 * them unchanged.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>The worker threads of the parallel target scan: every worker count and overlapping callers give the serial answer.</summary>
public class TargetScanWorkerTests
{
    static readonly string[] Kinds = { "ranger", "missile_truck", "sp_artillery", "skyguard", "helicopter", "fighter", "turret" };

    /// <summary>Two armies mixed over one region, every kind, some dead, all in sight.</summary>
    static World.TargetInput[] Armies(int count, int seed)
    {
        // The seed fixes the sequence, so a given count and seed rebuild the same army. Adding or
        // reordering draws below changes every army and could upset the threshold of 100 in the
        // first test.
        var random = new Random(seed);
        World w = CombatFixtures.Empty();
        for (int i = 0; i < count; i++)
        {
            Entity e = w.Put(Kinds[random.Next(Kinds.Length)], random.Next(2), 20f + 60f * random.NextSingle(), 20f + 60f * random.NextSingle());
            // Next(e.hp) is at most hp - 1, so this wound leaves at least 1 hp; only the next line
            // makes an entity dead.
            e.hp -= random.Next(e.hp);
            if (random.Next(12) == 0) e.hp = 0;
        }
        return w.Entities.Select(World.SnapshotTarget).ToArray();
    }

    static bool[] AllSeen() => Enumerable.Repeat(true, Navigation.CellCount).ToArray();

    [Fact]
    public void EveryWorkerCountAndOverlappingCallersGiveTheSerialScan()
    {
        World.TargetInput[] inputs = Armies(260, 5);
        bool[] seen = AllSeen();
        int[] serial = World.ComputeTargetScan(inputs, seen, seen, 1);
        // Guards against an empty comparison: if nearly all results were 0, equal arrays would
        // prove little.
        Assert.True(serial.Count(id => id != 0) > 100);

        int[] workerCounts = { 2, 3, 5, 8, 16, 0, 1000 };
        var failures = new List<string>();
        Parallel.For(0, 4, caller =>
        {
            for (int round = 0; round < 30; round++)
            {
                // The caller number shifts the start, so callers mix different counts: in round 0,
                // callers 0 to 3 use 2, 3, 5 and 8.
                int workers = workerCounts[(caller + round) % workerCounts.Length];
                int[] scan = World.ComputeTargetScan(inputs, seen, seen, workers);
                if (!scan.SequenceEqual(serial))
                {
                    // The callers run in parallel and List is not thread-safe, hence the lock.
                    lock (failures) failures.Add($"caller {caller}, round {round}, {workers} workers");
                }
            }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void ScansStayExactWhileWorkersLoseTheirProcessors()
    {
        World.TargetInput[] inputs = Armies(200, 11);
        bool[] seen = AllSeen();
        int[] serial = World.ComputeTargetScan(inputs, seen, seen, 1);
        // Busy threads on every processor take the workers off theirs mid-range, so the caller takes ranges over.
        using var stop = new CancellationTokenSource();
        Thread[] busy = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested) Thread.SpinWait(100);
        }) { IsBackground = true }).ToArray();
        foreach (Thread t in busy) t.Start();
        try
        {
            for (int round = 0; round < 60; round++) Assert.Equal(serial, World.ComputeTargetScan(inputs, seen, seen, 8));
        }
        finally
        {
            // Cancel must come before Join, because the busy threads loop until they see it; in
            // the finally block it also runs after a failed assertion.
            stop.Cancel();
            foreach (Thread t in busy) t.Join();
        }
    }

    [Fact]
    public void ScansOfEveryLengthCoverEveryInput()
    {
        World.TargetInput[] all = Armies(40, 9);
        bool[] seen = AllSeen();
        // Starts at the empty input and passes through lengths below the 8 workers requested.
        for (int n = 0; n <= all.Length; n++)
        {
            World.TargetInput[] inputs = all[..n];
            Assert.Equal(World.ComputeTargetScan(inputs, seen, seen, 1), World.ComputeTargetScan(inputs, seen, seen, 8));
        }
    }

    [Fact]
    public void AFailureOnAWorkerReachesTheCallerAndTheWorkersCarryOn()
    {
        World.TargetInput[] inputs = Armies(120, 7);
        var tooSmall = new bool[1];
        // Assert.Throws wants this exact type, so an AggregateException wrapped around the
        // worker's error would fail the test.
        Assert.Throws<IndexOutOfRangeException>(() => World.ComputeTargetScan(inputs, tooSmall, tooSmall, 8));

        bool[] seen = AllSeen();
        Assert.Equal(World.ComputeTargetScan(inputs, seen, seen, 1), World.ComputeTargetScan(inputs, seen, seen, 8));
    }
}
