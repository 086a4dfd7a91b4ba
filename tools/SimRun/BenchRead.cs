using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>
/// Data-file reading benchmark: a scenario of N scripted commands written twice, on one line and indented,
/// each read and checked as a run reads it (<see cref="ScenarioFile.Load"/> with the catalog). Prints the
/// read times of both against the goal: each under 1 s and neither more than twice the other.
/// </summary>
public static class BenchRead
{
    public const int DefaultCommands = ScenarioFile.MaxCommands;
    public const double GoalMs = 1000.0, GoalRatio = 2.0;
    const int Rounds = 3;

    public static int Run(string[] args)
    {
        int commands = Bench.Count(args, "--commands", DefaultCommands, 1, ScenarioFile.MaxCommands);
        var catalog = Catalog.Load(RepoFiles.CatalogPath());
        string folder = Path.Combine(Path.GetTempPath(), "corvel-bench-read-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            string oneLine = Path.Combine(folder, "one-line.json"), indented = Path.Combine(folder, "indented.json");
            File.WriteAllText(oneLine, Text(commands, indent: false));
            File.WriteAllText(indented, Text(commands, indent: true));
            // The reader's code runs once untimed, so that the timed reads measure compiled code.
            ScenarioFile.Parse(Text(10, indent: false), "warm-up", catalog);
            double lineMs = Best(oneLine, catalog, commands), indentedMs = Best(indented, catalog, commands);
            double ratio = Math.Max(lineMs, indentedMs) / Math.Max(1e-9, Math.Min(lineMs, indentedMs));
            using var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("commands", commands);
            w.WriteNumber("one_line_bytes", new FileInfo(oneLine).Length);
            w.WriteNumber("indented_bytes", new FileInfo(indented).Length);
            w.WriteNumber("one_line_read_ms", Math.Round(lineMs, 2));
            w.WriteNumber("indented_read_ms", Math.Round(indentedMs, 2));
            w.WriteNumber("ratio", Math.Round(ratio, 3));
            w.WriteString("goal", $"each under {GoalMs:0} ms, within {GoalRatio:0}x of each other");
            w.WriteBoolean("goal_met", lineMs < GoalMs && indentedMs < GoalMs && ratio <= GoalRatio);
            w.WriteEndObject();
            w.Flush();
            Console.Out.WriteLine();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>The fastest of a few reads, in milliseconds.</summary>
    static double Best(string path, Catalog catalog, int commands)
    {
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            Scenario s = ScenarioFile.Load(path, catalog);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (s.commands?.Length != commands) throw new InvalidDataException("the benchmark's scenario read wrong.");
        }
        return best;
    }

    /// <summary>A valid scenario of n move, stop and camera commands spread over its ticks.</summary>
    public static string Text(int n, bool indent)
    {
        var b = new StringBuilder();
        string nl = indent ? "\n" : "", pad = indent ? "    " : "";
        b.Append("{").Append(nl).Append(pad).Append("\"schema_version\": 1,").Append(nl)
         .Append(pad).Append("\"ticks\": ").Append(Scenario.MaxTicks).Append(',').Append(nl)
         .Append(pad).Append("\"commands\": [").Append(nl);
        for (int i = 0; i < n; i++)
        {
            int tick = (int)((long)i * Scenario.MaxTicks / n);
            b.Append(pad).Append(pad);
            switch (i % 3)
            {
                case 0: b.Append($"{{\"tick\": {tick}, \"action\": \"move\", \"team\": 0, \"ids\": [4, 5], \"x\": {20 + i % 50}, \"z\": {30 + i % 40}}}"); break;
                case 1: b.Append($"{{\"tick\": {tick}, \"action\": \"stop\", \"ids\": [4]}}"); break;
                default: b.Append($"{{\"tick\": {tick}, \"action\": \"camera\", \"x\": {24 + i % 30}, \"z\": 22}}"); break;
            }
            if (i < n - 1) b.Append(',');
            b.Append(nl);
        }
        b.Append(pad).Append(']').Append(nl).Append('}').Append(nl);
        return b.ToString();
    }
}
