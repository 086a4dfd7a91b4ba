using System.Diagnostics;
using System.Text.Json;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Placement benchmark: asks <see cref="World.CanPlace"/> about every cell of the player's build area for every
/// structure kind, first with the tick's probe cache empty, then again within the same tick once it is filled,
/// and prints the mean, p99 and maximum per call of both passes.
/// </summary>
public static class BenchPlace
{
    public const int MaxTicks = 36_000;

    public static int Run(string[] args)
    {
        int ticks = Bench.Count(args, "--ticks", 0, 0, MaxTicks);
        var catalog = Catalog.Load(RepoFiles.CatalogPath());

        // A first world runs every path once so that the timed world measures compiled code.
        Measure(Prepare(catalog, ticks), out _, out _);
        World world = Prepare(catalog, ticks);
        List<Point> cells = Measure(world, out double[] cold, out double[] cached);

        using var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("tick", world.Tick);
        w.WriteNumber("entities", world.Entities.Count);
        w.WriteNumber("build_area_cells", cells.Count);
        w.WriteNumber("kinds", Catalog.StructureIds.Length);
        w.WriteNumber("calls_per_pass", cold.Length);
        w.WriteNumber("probes", world.PlacementProbes);
        Bench.WriteTimings(w, "first_ask", cold);
        Bench.WriteTimings(w, "cached", cached);
        w.WriteEndObject();
        w.Flush();
        Console.Out.WriteLine();
        return 0;
    }

    /// <summary>The standard battle with the enemy AI off, advanced by the scripted player for a developed base.</summary>
    static World Prepare(Catalog catalog, int ticks)
    {
        var world = new World(catalog, populate: true, missionOne: false) { AI = false };
        var player = new ScriptedPlayer(world);
        for (int i = 0; i < ticks && world.Winner < 0; i++)
        {
            player.BeforeTick();
            world.Update();
        }
        return world;
    }

    static List<Point> Measure(World world, out double[] cold, out double[] cached)
    {
        var cells = new List<Point>();
        for (int z = 0; z < Navigation.Size; z++)
        {
            for (int x = 0; x < Navigation.Size; x++)
            {
                Point p = Navigation.Centre(x, z);
                if (world.HasConstructionAccess(0, p)) cells.Add(p);
            }
        }
        world.InvalidatePlacementTopologyCache();
        cold = Pass(world, cells);
        cached = Pass(world, cells);
        return cells;
    }

    static double[] Pass(World world, List<Point> cells)
    {
        var ms = new double[cells.Count * Catalog.StructureIds.Length];
        double toMs = 1000.0 / Stopwatch.Frequency;
        int n = 0;
        foreach (string kind in Catalog.StructureIds)
        {
            foreach (Point p in cells)
            {
                long start = Stopwatch.GetTimestamp();
                world.CanPlace(0, kind, p, out _, validateTopology: true);
                ms[n++] = (Stopwatch.GetTimestamp() - start) * toMs;
            }
        }
        return ms;
    }
}
