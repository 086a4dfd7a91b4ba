namespace Corvel.Simulation;

// The worker threads of the parallel target scan. A scan of a few hundred inputs takes well under a
// millisecond, about what it costs to hand work to freshly woken pool threads, so the workers are started
// once and kept, and each scan is split into a few ranges per worker.
public sealed partial class World
{
    /// <summary>
    /// A lasting gang of background threads that runs one target scan at a time together with the calling
    /// thread. The inputs are cut into contiguous ranges that the caller and the workers claim in turn, so a
    /// worker that wakes late finds the work already done. A worker scans its range into a buffer of its own
    /// and copies it in only if the range is still its own; the caller, out of ranges, takes over those still
    /// being scanned instead of waiting, so a worker that loses its processor mid-range never holds the scan up.
    /// After a scan the workers keep watching for the next one for a short while (back-to-back scans find them
    /// awake), then sleep until one comes.
    /// </summary>
    sealed class TargetScanGang
    {
        const int RangesPerWorker = 8;
        /// <summary>Checks for a new scan before a worker sleeps, each after a pause of <see cref="IdlePause"/> (about 0.2 ms in all).</summary>
        const int IdleChecks = 1000;
        const int IdlePause = 4;

        /// <summary>Range states: free, scanned by a worker into its buffer, being copied in by it, in place, or the caller's.</summary>
        const int Free = 0, Scanning = 1, Copying = 2, Placed = 3, Callers = 4;

        sealed class Job(TargetInput[] inputs, bool[] player, bool[] enemy, int[] result, int helpers, int rangeSize)
        {
            public readonly TargetInput[] inputs = inputs;
            public readonly bool[] player = player, enemy = enemy;
            public readonly int[] result = result;
            /// <summary>How many workers besides the caller may take ranges.</summary>
            public readonly int helpers = helpers;
            public readonly int rangeSize = rangeSize;
            public readonly int rangeCount = (inputs.Length + rangeSize - 1) / rangeSize;
            public readonly int[] state = new int[(inputs.Length + rangeSize - 1) / rangeSize];
            public int claimed;

            public int From(int range) => range * rangeSize;
            public int To(int range) => Math.Min(inputs.Length, (range + 1) * rangeSize);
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
                CallerWork(job);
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
            int[] buffer = Array.Empty<int>();
            while (true)
            {
                Job job = NextJob(last);
                last = job;
                if (index >= job.helpers) continue;
                if (buffer.Length < job.rangeSize) buffer = new int[job.rangeSize];
                WorkerWork(job, buffer);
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

        /// <summary>
        /// Claims ranges until none is left. Each is scanned into the buffer and copied in only while the range
        /// is still the worker's; the caller may have taken it over meanwhile, and then the buffer is dropped.
        /// </summary>
        static void WorkerWork(Job job, int[] buffer)
        {
            while (true)
            {
                int range = Interlocked.Increment(ref job.claimed) - 1;
                if (range >= job.rangeCount) return;
                if (Interlocked.CompareExchange(ref job.state[range], Scanning, Free) != Free) continue;
                int from = job.From(range), to = job.To(range);
                try
                {
                    ScanRange(job.inputs, job.player, job.enemy, buffer.AsSpan(0, to - from), from);
                }
                catch (Exception)
                {
                    // The range is given back: the caller scans it itself and meets the failure on its own thread.
                    Interlocked.CompareExchange(ref job.state[range], Free, Scanning);
                    continue;
                }
                if (Interlocked.CompareExchange(ref job.state[range], Copying, Scanning) != Scanning) continue;
                buffer.AsSpan(0, to - from).CopyTo(job.result.AsSpan(from));
                Volatile.Write(ref job.state[range], Placed);
            }
        }

        /// <summary>
        /// The caller's part: claims ranges like a worker, scanning them in place; then every range not yet in
        /// place is taken over and scanned, except one being copied in, which is waited for. Returns with every
        /// result in place and no worker left to write one.
        /// </summary>
        static void CallerWork(Job job)
        {
            while (true)
            {
                int range = Interlocked.Increment(ref job.claimed) - 1;
                if (range >= job.rangeCount) break;
                if (Interlocked.CompareExchange(ref job.state[range], Callers, Free) == Free) ScanInPlace(job, range);
            }
            var spin = new SpinWait();
            for (int range = 0; range < job.rangeCount; range++)
            {
                while (true)
                {
                    int state = Volatile.Read(ref job.state[range]);
                    if (state is Placed or Callers) break;
                    if (state == Copying)
                    {
                        spin.SpinOnce(sleep1Threshold: -1);
                        continue;
                    }
                    if (Interlocked.CompareExchange(ref job.state[range], Callers, state) != state) continue;
                    ScanInPlace(job, range);
                    break;
                }
            }
        }

        static void ScanInPlace(Job job, int range)
        {
            int from = job.From(range), to = job.To(range);
            ScanRange(job.inputs, job.player, job.enemy, job.result.AsSpan(from, to - from), from);
        }
    }
}
