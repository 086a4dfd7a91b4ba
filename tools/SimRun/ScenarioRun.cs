using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Runs a harness scenario without presentation: fixtures and test switches, scripted commands at their
/// ticks, up to the scenario's ticks per frame with one telemetry line per frame, and the final state. Writes
/// "events.jsonl", "telemetry.jsonl" and "state.json" to the output folder and prints one JSON line with the
/// tick timings (simulation time only) and the state hash.
/// </summary>
public static class ScenarioRun
{
    public const string Usage = "simrun --scenario FILE --output DIR [--catalog FILE] [--warm-up]";

    /// <param name="WarmUp">Run the scenario once untimed first, so that the timed run meets compiled, tuned code.</param>
    sealed record Arguments(string Scenario, string Output, string? Catalog, bool WarmUp);

    static Arguments Parse(string[] args)
    {
        string? scenario = null, output = null, catalog = null;
        bool warmUp = false;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{name} needs a value.");
            switch (name)
            {
                case "--scenario": scenario = Value(); break;
                case "--output": output = Value(); break;
                case "--catalog": catalog = Value(); break;
                case "--warm-up": warmUp = true; break;
                default: throw new UsageException($"unknown argument '{name}' (scenario runs take: {Usage}).");
            }
        }
        if (scenario == null || output == null) throw new UsageException("a scenario run needs --scenario FILE and --output DIR.");
        return new Arguments(scenario, output, catalog, warmUp);
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the scenario; 0 when it completed, 1 when it failed (the reason goes to the error writer).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Arguments a = Parse(args);
        if (a.WarmUp && RunOnce(a, TextWriter.Null, stderr) != 0) return 1;
        return RunOnce(a, stdout, stderr);
    }

    static int RunOnce(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        long cpuStart = ProcessorTicks();
        string output;
        Scenario scenario;
        Catalog catalog;
        try
        {
            // Everything is read and checked before the output folder is touched: a run that cannot start
            // leaves an earlier run's results as they were.
            catalog = Catalog.Load(a.Catalog ?? RepoFiles.CatalogPath());
            scenario = ScenarioFile.Load(a.Scenario, catalog);
            try
            {
                scenario.CheckLimits();
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"Scenario '{a.Scenario}': {e.Message}", e);
            }
            scenario.CheckCommands();
            // Old results go next, so that they never stand beside a run that fails.
            output = HarnessOutput.Prepare(a.Output);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine("simrun: " + e.Message);
            return 1;
        }

        JsonLinesLog? events = null, telemetry = null;
        try
        {
            // Compiled ahead, so that the timed ticks do not wait for the compiler where a run first reaches code.
            CodeWarmUp.Run(catalog);
            var world = new World(catalog, populate: true, scenario.mission_one);
            var driver = new ScenarioDriver(scenario, world);
            driver.SetUp();
            telemetry = new JsonLinesLog(Path.Combine(output, HarnessOutput.TelemetryFile));
            events = new JsonLinesLog(Path.Combine(output, HarnessOutput.EventsFile));
            events.Write(Ack.Started());

            // Each command's index in the file, for messages.
            var entries = new Dictionary<Order, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < (scenario.commands?.Length ?? 0); i++) entries[scenario.commands![i]] = i;
            var timings = new RunTimings(scenario.ticks);
            var telemetryClock = new TelemetryClock(clock.Elapsed.TotalSeconds, cpuStart);
            double lastFrameSeconds = clock.Elapsed.TotalSeconds;
            while (!driver.Finished)
            {
                for (int k = 0; k < scenario.ticks_per_frame && !driver.Finished; k++)
                {
                    RunTick(driver, events, timings, stderr, entries);
                }
                double now = clock.Elapsed.TotalSeconds;
                telemetry.Write(telemetryClock.Next(world, Readings(now, now - lastFrameSeconds)));
                lastFrameSeconds = now;
            }

            HarnessOutput.WriteState(output, driver.Snapshot());
            events.Write(Ack.Completed(world.Tick));
            events.Dispose();
            events = null;
            telemetry.Dispose();
            telemetry = null;
            stdout.WriteLine(Summary(world, timings));
            return 0;
        }
        catch (Exception e) when (e is not UsageException)
        {
            stderr.WriteLine($"simrun: scenario '{a.Scenario}' failed: {e.Message}");
            return 1;
        }
        finally
        {
            events?.Dispose();
            telemetry?.Dispose();
        }
    }

    /// <summary>One loop step: the driver's pre-tick work, the tick's scripted commands, then the timed tick itself.</summary>
    static void RunTick(ScenarioDriver driver, JsonLinesLog events, RunTimings timings, TextWriter stderr,
        Dictionary<Order, int> entries)
    {
        World world = driver.World;
        int ordersBefore = BenchmarkOrders(driver);
        long start = Stopwatch.GetTimestamp();
        driver.BeforeTick();
        double beforeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (Order command in driver.CommandsDue(world.Tick))
            events.Write(Apply(world, command, entries[command], stderr));
        start = Stopwatch.GetTimestamp();
        world.Update();
        timings.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, beforeMs, BenchmarkOrders(driver) != ordersBefore);
    }

    static int BenchmarkOrders(ScenarioDriver driver)
    {
        int n = 0;
        if (driver.RandomGroundBenchmark is { } r) n += r.OrdersIssued + r.OrderRejections;
        if (driver.SlotMovementBenchmark is { } s) n += s.OrdersIssued + s.OrderRejections;
        return n;
    }

    /// <summary>
    /// A world command goes through <see cref="World.Apply"/>; one that needs the battle session or its
    /// interface is refused here and says so, in the acknowledgement and on the error stream.
    /// </summary>
    public static Ack Apply(World world, Order command, int entry, TextWriter stderr)
    {
        if (ScenarioDriver.IsSessionAction(command.action))
        {
            string detail = $"Not run headless: \"{command.action}\" needs the battle session and its interface.";
            stderr.WriteLine($"simrun: tick {command.tick}: {detail}");
            return Ack.Command(command.tick, command.action, false, detail);
        }
        bool ok;
        try
        {
            ok = world.Apply(command);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"'commands' entry {entry} (tick {command.tick}): {e.Message}", e);
        }
        return Ack.Command(command.tick, command.action, ok, world.LastMessage);
    }

    static FrameReadings Readings(double wallSeconds, double frameSeconds)
    {
        GCMemoryInfo memory = GC.GetGCMemoryInfo();
        return new FrameReadings(
            WallSeconds: wallSeconds,
            CpuTicks: ProcessorTicks(),
            FrameMs: frameSeconds * 1000.0,
            MemoryMb: Math.Max(1.0, GC.GetTotalMemory(false) / 1048576.0),
            AvailableMemoryMb: memory.TotalAvailableMemoryBytes / 1e6,
            GpuFrameMs: 0);
    }

    static long ProcessorTicks()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.Ticks;
    }

    static string Summary(World world, RunTimings timings)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            var t = TickTimings.Of(timings.TickMs());
            w.WriteNumber("ticks", timings.Count);
            w.WriteNumber("mean_ms", Math.Round(t.Mean, 4));
            w.WriteNumber("p50_ms", Math.Round(t.P50, 4));
            w.WriteNumber("p99_ms", Math.Round(t.P99, 4));
            w.WriteNumber("max_ms", Math.Round(t.Max, 4));
            w.WriteString("state_hash", StateHash.Compute(world).ToString("x16"));
            var before = TickTimings.Of(timings.BeforeTickMs());
            w.WriteNumber("before_tick_mean_ms", Math.Round(before.Mean, 4));
            w.WriteNumber("before_tick_max_ms", Math.Round(before.Max, 4));
            var passes = TickTimings.Of(timings.PassMs());
            w.WriteNumber("order_passes", timings.PassMs().Length);
            w.WriteNumber("order_pass_mean_ms", Math.Round(passes.Mean, 4));
            w.WriteNumber("order_pass_max_ms", Math.Round(passes.Max, 4));
            if (world.UseParallelTargetScanTest) w.WriteNumber("target_scan_ms", Math.Round(TargetScanMs(world), 4));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The parallel target scan alone, on the final state with the run's worker count: the best mean of five
    /// rounds of repeated scans, after untimed ones.
    /// </summary>
    static double TargetScanMs(World world)
    {
        var inputs = world.Entities.Select(World.SnapshotTarget).ToArray();
        bool[] player = world.Visible[0], enemy = world.Visible[1];
        const int warmUp = 200, rounds = 5, scans = 400;
        for (int i = 0; i < warmUp; i++) World.ComputeTargetScan(inputs, player, enemy, world.TargetScanWorkerCount);
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < scans; i++) World.ComputeTargetScan(inputs, player, enemy, world.TargetScanWorkerCount);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds / scans);
        }
        return best;
    }

    /// <summary>Per-tick durations: the tick itself, the harness work before it, and that work on ticks with benchmark orders.</summary>
    sealed class RunTimings(int capacity)
    {
        readonly List<double> tick = new(capacity), before = new(capacity), pass = new();

        public int Count => tick.Count;

        public void Add(double tickMs, double beforeMs, bool orderPass)
        {
            tick.Add(tickMs);
            before.Add(beforeMs);
            if (orderPass) pass.Add(beforeMs);
        }

        public double[] TickMs() => tick.ToArray();
        public double[] BeforeTickMs() => before.ToArray();
        public double[] PassMs() => pass.ToArray();
    }
}
