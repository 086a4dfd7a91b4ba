/*
 * Turns the result folders of a benchmark round into one text table. Run sorts each folder into a
 * usable row or the list of missing results, and Format lays out the rows, judges them against
 * Goals and appends the scan comparison from ScanLine. Folder names tie it together: they select
 * the goals and identify the two scan runs. The small readers at the end turn absent JSON values
 * into 0 or null, so Format needs no checks of its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Corvel.SimRun;

/// <summary>
/// The table of a benchmark round: reads, for every folder under the round's folder, the summary line a
/// scenario run printed ("summary.json") and its "state.json", and prints timings against their goals
/// together with the functional figures. A match run (a summary line that names the winner) writes no state:
/// its row has the timings only.
/// </summary>
public static class BenchTable
{
    /// <summary>Goals per scenario file name: mean, 99th percentile, longest tick and order-pass limits in ms (0 for none).</summary>
    sealed record Limits(double Mean, double P99 = 0, double Pass = 0, double Max = 0);

    /// <summary>
    /// Looked up by folder name, case included. A folder without an entry still gets a row, with
    /// its goal and met cells empty.
    /// </summary>
    static readonly Dictionary<string, Limits> Goals = new()
    {
        ["combat_static_200v200"] = new(2, P99: 5),
        ["combat_static_200v200_ai"] = new(2, P99: 5, Max: 30),
        ["combat_70v70"] = new(1),
        ["map_combat_missile_truck"] = new(2),
        ["ground_movement_200"] = new(5, P99: 20),
        ["random_ground_movement_stress"] = new(1, Pass: 100),
        ["slot_movement_benchmark"] = new(3, Pass: 30, Max: 30),
        ["air_orbit_200"] = new(0.5),
        ["air_combat_200"] = new(2),
        ["standard_match_ai"] = new(2, P99: 5, Max: 30),
    };

    const string ParallelScan = "target_scan_70v70_workers8", SequentialScan = "target_scan_70v70_workers1";
    const double ScanSpeedupGoal = 3;

    /// <summary>
    /// State is a default element, of kind Undefined, for a match run; Format tells the two sorts
    /// of run apart by that.
    /// </summary>
    sealed record Row(string Name, JsonElement Summary, JsonElement State);

    public static int Run(string[] args)
    {
        if (args.Length != 1) throw new UsageException("bench-table takes the folder of a benchmark round.");
        if (!Directory.Exists(args[0])) throw new IOException($"bench-table: no folder '{args[0]}'.");
        var rows = new List<Row>();
        var missing = new List<string>();
        // Ordinal order keeps the rows in the same sequence whatever the machine's culture.
        foreach (string dir in Directory.GetDirectories(args[0]).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            string summary = Path.Combine(dir, "summary.json"), state = Path.Combine(dir, "state.json");
            if (!File.Exists(summary) || new FileInfo(summary).Length == 0)
            {
                missing.Add(name);
                continue;
            }
            // A run that broke off leaves files a reader cannot use; such a run counts as one without a result.
            try
            {
                // Only the last non-empty line is the summary; a run may print other lines before
                // it. If all lines are empty, Last throws InvalidOperationException, which the
                // catch below counts as a missing result.
                string last = File.ReadAllLines(summary).Last(l => l.Length > 0);
                // The document is not disposed here because the row keeps its root element and
                // Format reads it after the loop.
                JsonElement summaryLine = JsonDocument.Parse(last).RootElement;
                if (summaryLine.ValueKind != JsonValueKind.Object) throw new JsonException();
                bool match = summaryLine.TryGetProperty("winner", out _);
                if (!match && !File.Exists(state))
                {
                    missing.Add(name);
                    continue;
                }
                JsonElement stateObject = match ? default : JsonDocument.Parse(File.ReadAllText(state)).RootElement;
                // Valid JSON of another kind, such as an array, is turned away here because the
                // property lookups need an object.
                if (!match && stateObject.ValueKind != JsonValueKind.Object) throw new JsonException();
                rows.Add(new Row(name, summaryLine, stateObject));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                missing.Add(name);
            }
        }
        Console.Out.Write(Format(rows, missing));
        // The exit code reflects missing results only; a goal marked NO still returns 0.
        return missing.Count == 0 ? 0 : 1;
    }

    static string Format(List<Row> rows, List<string> missing)
    {
        var table = new List<string[]>
        {
            new[] { "scenario", "ticks", "mean ms", "p50 ms", "p99 ms", "max ms", "pass max ms", "goal", "met",
                "collisions", "stuck", "slot targets", "random reached/issued" },
        };
        foreach (Row r in rows)
        {
            Limits? goal = Goals.GetValueOrDefault(r.Name);
            double mean = Number(r.Summary, "mean_ms"), p99 = Number(r.Summary, "p99_ms"), pass = Number(r.Summary, "order_pass_max_ms");
            double max = Number(r.Summary, "max_ms");
            string goalText = "", met = "";
            if (goal != null)
            {
                // Limits of 0 are left out of the text: combat_static_200v200_ai shows "mean<=2
                // p99<=5 max<=30".
                goalText = "mean<=" + Goal(goal.Mean) + (goal.P99 > 0 ? " p99<=" + Goal(goal.P99) : "") + (goal.Max > 0 ? " max<=" + Goal(goal.Max) : "") + (goal.Pass > 0 ? " pass<=" + Goal(goal.Pass) : "");
                // Limits are inclusive, and the mean is compared for every goal. For air_orbit_200
                // a mean of 0.5 ms is met and 0.51 ms is not.
                bool ok = mean <= goal.Mean && (goal.P99 <= 0 || p99 <= goal.P99) && (goal.Max <= 0 || max <= goal.Max) && (goal.Pass <= 0 || pass <= goal.Pass);
                met = ok ? "yes" : "NO";
            }
            bool slots = Int(r.State, "slot_orders_issued") > 0, random = Int(r.State, "random_orders_issued") > 0;
            // A run with a state has its tick count under "ticks", a match under "tick". Without a
            // state the audit cells stay blank, so they do not read as zero violations.
            bool audited = r.State.ValueKind == JsonValueKind.Object;
            // The cells must match the header in number and order, since the widths below are
            // taken by header column.
            table.Add(new[]
            {
                r.Name, Int(r.Summary, audited ? "ticks" : "tick").ToString(CultureInfo.InvariantCulture), Ms(mean), Ms(Number(r.Summary, "p50_ms")),
                Ms(p99), Ms(max), Int(r.Summary, "order_passes") > 0 ? Ms(pass) : "", goalText, met,
                audited ? Int(r.State, "collision_violations").ToString(CultureInfo.InvariantCulture) : "",
                audited ? Int(r.State, "traffic_stuck_units").ToString(CultureInfo.InvariantCulture) : "",
                slots ? $"{Int(r.State, "slot_targets_reached")}/9" : "",
                random ? $"{Int(r.State, "random_targets_reached")}/{Int(r.State, "random_orders_issued")}" : "",
            });
        }
        var text = new StringBuilder();
        // Each column is as wide as its longest cell, header included, so this needs the finished
        // table.
        int[] widths = Enumerable.Range(0, table[0].Length).Select(c => table.Max(row => row[c].Length)).ToArray();
        foreach (string[] row in table)
            text.AppendLine(string.Join(" | ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
        text.Append(ScanLine(rows));
        foreach (string name in missing) text.AppendLine($"{name}: no result (the run failed; see its stderr.txt)");
        return text.ToString();
    }

    /// <summary>The parallel target scan against one worker: the scan's own time, and whether both runs ended alike.</summary>
    static string ScanLine(List<Row> rows)
    {
        Row? parallel = rows.Find(r => r.Name == ParallelScan), sequential = rows.Find(r => r.Name == SequentialScan);
        // The comparison needs both runs; if either has no row, nothing is added to the output.
        if (parallel == null || sequential == null) return "";
        double p = Number(parallel.Summary, "target_scan_ms"), s = Number(sequential.Summary, "target_scan_ms");
        // A parallel time of 0, also what a missing figure reads as, gives speedup 0 instead of a
        // division by zero. 1.5 ms against 0.5 ms gives 3, which meets the goal; 2.996 prints as
        // 3.00 but is judged NO, as the unrounded value is compared.
        double speedup = p > 0 ? s / p : 0;
        // The pattern requires a hash to be present, so two runs that both lack one do not count
        // as alike.
        bool same = Text(parallel.Summary, "state_hash") is { } hash && hash == Text(sequential.Summary, "state_hash");
        return string.Create(CultureInfo.InvariantCulture,
            $"target scan 70v70: 8 workers {p:0.0000} ms, 1 worker {s:0.0000} ms per scan, speedup {speedup:0.00} (goal >= {ScanSpeedupGoal}: {(speedup >= ScanSpeedupGoal ? "yes" : "NO")}), same result: {(same ? "yes" : "NO")}\n");
    }

    /// <summary>
    /// Expects an object, which Run has checked for summaries; a missing or non-numeric value gives
    /// 0.
    /// </summary>
    static double Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;

    /// <summary>
    /// Checks the kind first because it is also called on a match's Undefined state, where
    /// TryGetProperty would throw. A number that is no whole 64-bit value, such as 12.5, gives 0.
    /// </summary>
    static long Int(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : 0;

    static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static string Goal(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fewer decimals as values grow: 1.5 becomes "1.500", 12.34 becomes "12.3" and 123.4 becomes
    /// "123".
    /// </summary>
    static string Ms(double v) => v.ToString(v >= 100 ? "0" : v >= 10 ? "0.0" : "0.000", CultureInfo.InvariantCulture);
}
