using System.Diagnostics;
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Fog-of-war benchmark: the standard battle filled to 140 living entities, both sides' units spread over
/// their halves; times full fog updates (<see cref="World.Reveal"/>) with serial and with parallel stamping.
/// </summary>
public static class BenchFog
{
    public const int Entities = 140;
    public const int DefaultUpdates = 2000;

    public static int Run(string[] args)
    {
        int updates = Bench.Count(args, "--updates", DefaultUpdates, 1, Bench.MaxCount);
        World world = Populate(Catalog.Load(RepoFiles.CatalogPath()));
        // Both variants run untimed first, so that the timed updates measure compiled code.
        Time(world, 1000, parallel: false);
        Time(world, 1000, parallel: true);

        // Everything is measured before anything is printed, so a run that fails prints nothing.
        double[] serial = Time(world, updates, parallel: false), parallel = Time(world, updates, parallel: true);
        using var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("entities", world.Entities.Count(e => e.Alive));
        w.WriteNumber("updates", updates);
        Bench.WriteTimings(w, "serial", serial);
        Bench.WriteTimings(w, "parallel", parallel);
        w.WriteEndObject();
        w.Flush();
        Console.Out.WriteLine();
        return 0;
    }

    static World Populate(Catalog catalog)
    {
        var world = new World(catalog, populate: true, missionOne: false) { AI = false };
        for (int i = 0; world.Entities.Count < Entities; i++)
        {
            int team = i % 2;
            int k = i / 2;
            float x = 4.5f + 3f * (k % 10), z = 50.5f + 3f * (k / 10);
            world.Spawn(team == 0 ? DefinitionIds.Ranger : DefinitionIds.MissileTruck, team, team == 0 ? new Point(x, z) : new Point(143f - x, 143f - z), false);
        }
        return world;
    }

    static double[] Time(World world, int updates, bool parallel)
    {
        world.UseParallelRevealTest = parallel;
        var ms = new double[updates];
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < updates; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Reveal();
            ms[i] = (Stopwatch.GetTimestamp() - start) * toMs;
        }
        return ms;
    }
}
