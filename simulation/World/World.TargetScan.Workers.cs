using System.Runtime.ExceptionServices;

namespace Corvel.Simulation;

// The worker threads of the parallel target scan. A scan of a few hundred inputs takes well under a
// millisecond, about what it costs to hand work to freshly woken pool threads, so the workers are started
// once and kept, and each scan is split into a few ranges per worker.
public sealed partial class World
{
    /// <summary>
    /// A lasting gang of background threads that runs one target scan at a time together with the calling
    /// thread. The inputs are cut into contiguous ranges that the caller and the workers claim in turn, so a
    /// worker that wakes late finds the work already done. After a scan the workers keep watching for the
    /// next one for a short while (back-to-back scans find them awake), then sleep until one comes.
    /// </summary>
    sealed class TargetScanGang
    {
        const int RangesPerWorker = 8;
        /// <summary>Checks for a new scan before a worker sleeps, each after a pause of <see cref="IdlePause"/> (about 0.2 ms in all).</summary>
        const int IdleChecks = 1000;
        const int IdlePause = 4;

        sealed class Job(TargetInput[] inputs, bool[] player, bool[] enemy, int[] result, int helpers, int rangeSize)
        {
            public readonly TargetInput[] inputs = inputs;
            public readonly bool[] player = player, enemy = enemy;
            public readonly int[] result = result;
            /// <summary>How many workers besides the caller may take ranges.</summary>
            public readonly int helpers = helpers;
            public readonly int rangeSize = rangeSize;
            public readonly int rangeCount = (inputs.Length + rangeSize - 1) / rangeSize;
            public int claimed;
            public int finished;
            public Exception? failure;
        }

        public static readonly TargetScanGang Shared = new();

        /// <summary>Held while a scan runs: one scan at a time.</summary>
        readonly object busy = new();
        readonly object sleep = new();
        readonly List<Thread> workers = new();
        Job? current;
        int sleepers;

        /// <summary>
        /// Scans with the caller and up to helpers workers; false (nothing written) when another thread's scan
        /// holds the gang.
        /// </summary>
        public bool TryRun(TargetInput[] inputs, bool[] player, bool[] enemy, int[] result, int helpers)
        {
            if (!Monitor.TryEnter(busy)) return false;
            try
            {
                while (workers.Count < helpers) StartWorker(workers.Count);
                int ranges = (helpers + 1) * RangesPerWorker;
                var job = new Job(inputs, player, enemy, result, helpers, Math.Max(1, (inputs.Length + ranges - 1) / ranges));
                Interlocked.Exchange(ref current, job);
                if (Volatile.Read(ref sleepers) > 0)
                {
                    lock (sleep) Monitor.PulseAll(sleep);
                }
                Work(job);
                var spin = new SpinWait();
                while (Volatile.Read(ref job.finished) < job.rangeCount) spin.SpinOnce(sleep1Threshold: -1);
                if (job.failure != null) ExceptionDispatchInfo.Throw(job.failure);
                return true;
            }
            finally
            {
                Monitor.Exit(busy);
            }
        }

        void StartWorker(int index)
        {
            var thread = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = "Target scan worker " + index };
            workers.Add(thread);
            thread.Start();
        }

        void WorkerLoop(int index)
        {
            Job? last = null;
            while (true)
            {
                Job job = NextJob(last);
                last = job;
                if (index < job.helpers) Work(job);
            }
        }

        /// <summary>Waits for a scan other than last: watching for a while, then asleep.</summary>
        Job NextJob(Job? last)
        {
            for (int i = 0; i < IdleChecks; i++)
            {
                Job? job = Volatile.Read(ref current);
                if (job != null && job != last) return job;
                Thread.SpinWait(IdlePause);
            }
            lock (sleep)
            {
                // The caller publishes the scan before it reads the sleepers; a worker counts itself before it
                // looks for the scan, so one of the two sees the other and no wake-up is lost.
                Interlocked.Increment(ref sleepers);
                try
                {
                    while (true)
                    {
                        Job? job = Volatile.Read(ref current);
                        if (job != null && job != last) return job;
                        Monitor.Wait(sleep);
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref sleepers);
                }
            }
        }

        /// <summary>Claims ranges of the scan until none is left; every result is written before its range counts as finished.</summary>
        static void Work(Job job)
        {
            while (true)
            {
                int range = Interlocked.Increment(ref job.claimed) - 1;
                if (range >= job.rangeCount) return;
                int from = range * job.rangeSize;
                int to = Math.Min(job.inputs.Length, from + job.rangeSize);
                try
                {
                    ScanRange(job.inputs, job.player, job.enemy, job.result, from, to);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref job.failure, e, null);
                }
                Interlocked.Increment(ref job.finished);
            }
        }
    }
}
