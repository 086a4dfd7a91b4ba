using System.Diagnostics;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Builds a match as a match reset does, advances it until a side wins or the ticks are done, and prints the
/// final state as one JSON object on the last line (after the outcome lines of an order file).
/// </summary>
public static class MissionRun
{
    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        var catalog = Catalog.Load(options.CatalogPath ?? RepoFiles.CatalogPath());
        // Compiled ahead, so that the timed ticks do not wait for the compiler where a match first reaches code.
        CodeWarmUp.Run(catalog);
        var world = new World(catalog, populate: true, options.MissionOne)
        {
            AI = options.Ai,
            ForceTargetScanTest = options.ForceTargetScan,
            UseParallelTargetScanTest = options.ParallelTargetScan,
            TargetScanWorkerCount = options.Workers,
        };
        ScriptedPlayer? player = options.ScriptedPlayer ? new ScriptedPlayer(world) : null;
        ScriptedOrders? orders = options.OrdersPath != null ? ScriptedOrders.Load(options.OrdersPath, Console.Out, catalog) : null;

        // The match runs until a side wins or the ticks are done; the timings grow with the ticks run.
        var tickMs = new List<double>();
        long frequency = Stopwatch.Frequency;
        for (int i = 0; i < options.Ticks && world.Winner < 0; i++)
        {
            orders?.ApplyDue(world);
            player?.BeforeTick();
            if (world.Winner >= 0) break;
            long start = Stopwatch.GetTimestamp();
            world.Update();
            tickMs.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / frequency);
        }

        orders?.ApplyDue(world);
        if (orders?.Remaining > 0)
            Console.Error.WriteLine($"simrun: {orders.Remaining} orders come after the last tick and were not applied.");
        Console.Out.WriteLine(Report.Build(world, tickMs.ToArray()));
        return 0;
    }
}
