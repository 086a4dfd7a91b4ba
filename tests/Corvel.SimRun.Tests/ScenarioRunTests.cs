/*
 * Calls ScenarioRun.Run inside the test process with string writers for its streams, and checks
 * the exit code, the messages and the files in the output folder. The failure tests first plant
 * old results with LeaveOldResults, and AssertOldResultsStand then shows that a run which could
 * not start left them alone. The success tests parse the event log, the telemetry, the final state
 * and the summary line, and compare two runs of one scenario.
 */
using System.Text.Json;
namespace Corvel.SimRun.Tests;

public class ScenarioRunTests
{
    /// <summary>
    /// What a run leaves behind. Events and Telemetry read the disk at each access and throw if the
    /// run wrote no such file.
    /// </summary>
    sealed record Outcome(int Code, string Stdout, string Stderr, string Output)
    {
        public string[] Events => File.ReadAllLines(Path.Combine(Output, "events.jsonl"));
        public string[] Telemetry => File.ReadAllLines(Path.Combine(Output, "telemetry.jsonl"));
        public bool Has(string name) => File.Exists(Path.Combine(Output, name));
    }

    /// <summary>
    /// The output name is taken inside the scratch folder, so runs given different names keep their
    /// results apart.
    /// </summary>
    static Outcome Run(TempFolder folder, string scenarioPath, string output = "out")
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string dir = folder.File(output);
        int code = ScenarioRun.Run(new[] { "--scenario", scenarioPath, "--output", dir }, stdout, stderr);
        return new Outcome(code, stdout.ToString(), stderr.ToString(), dir);
    }

    static Outcome RunJson(TempFolder folder, string json, string name) => Run(folder, folder.Write(name, json));

    static readonly string[] OldFiles = { "events.jsonl", "telemetry.jsonl", "state.json" };

    /// <summary>An earlier run's files: a run that cannot start leaves them alone, a run that starts replaces them.</summary>
    static void LeaveOldResults(TempFolder folder)
    {
        // "out" is the default output name of Run, so the old files lie just where the new run
        // would write.
        Directory.CreateDirectory(folder.File("out"));
        foreach (string name in OldFiles) folder.Write(Path.Combine("out", name), "old");
    }

    static void AssertOldResultsStand(Outcome o) =>
        Assert.All(OldFiles, name => Assert.Equal("old", File.ReadAllText(Path.Combine(o.Output, name))));

    /// <summary>
    /// Each row pairs a fault with a piece of its message: cut-off JSON, an unknown key, a repeated
    /// key, a number over its limit, an unknown action and a wrong version. In the second row 23
    /// characters stand before "tickz", which puts the key at column 24.
    /// </summary>
    [Theory]
    [InlineData("{ \"schema_version\": 1, ", "not valid JSON")]
    [InlineData("{ \"schema_version\": 1, \"tickz\": 5 }", "line 1, column 24: unknown key 'tickz'.")]
    [InlineData("{ \"schema_version\": 1, \"ticks\": 600, \"ticks\": 30000 }", "the key 'ticks' appears twice")]
    [InlineData("{ \"schema_version\": 1, \"random_ground_unit_count\": 3000 }", "'random_ground_unit_count' must be a whole number from -2147483648 to 1000, not 3000.")]
    [InlineData("{ \"schema_version\": 1, \"commands\": [{\"tick\": 2, \"action\": \"nuke\"}] }", "'commands' entry 0 (tick 2): 'action' must be one of")]
    [InlineData("{ \"schema_version\": 3 }", "Invalid scenario tick limits\n'schema_version' is 3; it must be 1.")]
    public void ABrokenScenarioFailsNamingThePathAndLeavesOldResultsAlone(string json, string message)
    {
        using var folder = new TempFolder();
        LeaveOldResults(folder);
        Outcome o = RunJson(folder, json, "broken.json");
        Assert.Equal(1, o.Code);
        Assert.Contains(folder.File("broken.json"), o.Stderr);
        Assert.Contains(message, o.Stderr);
        Assert.Empty(o.Stdout);
        AssertOldResultsStand(o);
    }

    [Fact]
    public void AMissingScenarioFailsNamingThePath()
    {
        using var folder = new TempFolder();
        LeaveOldResults(folder);
        Outcome o = Run(folder, folder.File("absent.json"));
        Assert.Equal(1, o.Code);
        Assert.Contains("Unable to read scenario", o.Stderr);
        Assert.Contains(folder.File("absent.json"), o.Stderr);
        AssertOldResultsStand(o);
    }

    [Fact]
    public void ABrokenCatalogFailsBeforeTheOutputIsTouched()
    {
        using var folder = new TempFolder();
        LeaveOldResults(folder);
        // The unknown key "hpp" comes after 24 characters, hence column 25 in the message expected
        // below.
        string catalog = folder.Write("catalog.json", "{\"units\": [{\"id\": \"hq\", \"hpp\": 1}]}");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Called directly because the Run helper passes no --catalog. The scenario itself is
        // valid, so the catalog is the only cause of failure.
        int code = ScenarioRun.Run(new[] { "--scenario", folder.Write("s.json", "{\"schema_version\": 1}"), "--output", folder.File("out"),
            "--catalog", catalog }, stdout, stderr);
        Assert.Equal(1, code);
        Assert.Contains($"Catalog '{catalog}', line 1, column 25: 'units' entry 0 (\"hq\"): unknown key 'hpp'.", stderr.ToString());
        AssertOldResultsStand(new Outcome(code, stdout.ToString(), stderr.ToString(), folder.File("out")));
    }

    [Fact]
    public void ACommandPastTheEndFailsBeforeTheOldResultsAreTouched()
    {
        using var folder = new TempFolder();
        LeaveOldResults(folder);
        // Ticks count from 0, so a run of 20 has ticks 0 to 19 and a command at 20 is the first
        // one outside. The next test has the matching good case: a command at 299 in a run of 300.
        Outcome o = RunJson(folder, "{\"schema_version\": 1, \"ticks\": 20, \"commands\": [{\"tick\": 20, \"action\": \"stop\"}]}", "late.json");
        Assert.Equal(1, o.Code);
        Assert.Contains("Command tick outside scenario", o.Stderr);
        AssertOldResultsStand(o);
    }

    [Fact]
    public void ARunWritesItsLogsStateAndSummary()
    {
        using var folder = new TempFolder();
        // The command for tick 299 is listed first on purpose: the log must come out by tick, with
        // the three commands of tick 5 in the order of the file.
        Outcome o = RunJson(folder, """
            {"schema_version": 1, "name": "smoke", "ticks": 300, "ticks_per_frame": 10, "disable_ai": true,
             "commands": [
               {"tick": 299, "action": "move", "team": 0, "ids": [4, 5], "x": 30, "z": 30},
               {"tick": 5, "action": "select_army"},
               {"tick": 5, "action": "move", "team": 0, "ids": [], "x": 30, "z": 30},
               {"tick": 5, "action": "move", "team": 0, "ids": [4], "x": 30, "z": 30}
             ]}
            """, "smoke.json");
        Assert.True(o.Code == 0, o.Stderr);
        string[] events = o.Events;
        // One start event, four command events and one completion event.
        Assert.Equal(6, events.Length);
        JsonElement[] acks = events.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(("game_started", 0), (acks[0].GetProperty("type").GetString(), acks[0].GetProperty("tick").GetInt32()));
        Assert.Equal(("select_army", "rejected"), (acks[1].GetProperty("action").GetString(), acks[1].GetProperty("status").GetString()));
        Assert.Contains("battle session", acks[1].GetProperty("detail").GetString());
        // An empty id list is refused with a message, and the run goes on to the next command.
        Assert.Equal(("rejected", "No eligible units selected."), (acks[2].GetProperty("status").GetString(), acks[2].GetProperty("detail").GetString()));
        Assert.Equal("ok", acks[3].GetProperty("status").GetString());
        Assert.Equal((299, "ok"), (acks[4].GetProperty("tick").GetInt32(), acks[4].GetProperty("status").GetString()));
        Assert.Equal(("game_completed", 300), (acks[5].GetProperty("type").GetString(), acks[5].GetProperty("tick").GetInt32()));
        Assert.Contains("select_army", o.Stderr);

        string[] telemetry = o.Telemetry;
        // 300 ticks at 10 per frame make 30 lines. A line's "tick" is the frame counted from 0 and
        // its "simulation_tick" the tick reached at the end of that frame, so the first line has
        // 10 and the last has 29 and 300.
        Assert.Equal(30, telemetry.Length);
        JsonElement last = JsonDocument.Parse(telemetry[^1]).RootElement;
        Assert.Equal((29, 300), (last.GetProperty("tick").GetInt32(), last.GetProperty("simulation_tick").GetInt32()));
        Assert.Equal(10, JsonDocument.Parse(telemetry[0]).RootElement.GetProperty("simulation_tick").GetInt32());

        JsonElement state = JsonDocument.Parse(File.ReadAllText(Path.Combine(o.Output, "state.json"))).RootElement;
        // Two events above read "rejected", yet commands_rejected is 1, so this counter cannot be
        // checked by counting rejected lines in the log.
        Assert.Equal(("smoke", 300, 2, 1), (state.GetProperty("scenario").GetString(), state.GetProperty("tick").GetInt32(),
            state.GetProperty("commands_accepted").GetInt32(), state.GetProperty("commands_rejected").GetInt32()));

        // The summary is the last line of standard output, so anything printed before it is
        // skipped.
        JsonElement summary = JsonDocument.Parse(o.Stdout.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal(300, summary.GetProperty("ticks").GetInt32());
        foreach (string key in new[] { "mean_ms", "p50_ms", "p99_ms", "max_ms" }) Assert.True(summary.GetProperty(key).GetDouble() >= 0);
        Assert.Equal(16, summary.GetProperty("state_hash").GetString()!.Length);
    }

    [Fact]
    public void TheSameScenarioTwiceGivesTheSameStateBytes()
    {
        using var folder = new TempFolder();
        string path = folder.Write("twice.json", """
            {"schema_version": 1, "ticks": 200, "ticks_per_frame": 25, "random_ground_movement_stress": true,
             "random_ground_unit_count": 30, "random_ground_command_interval_ticks": 40, "seed": 7}
            """);
        Outcome first = Run(folder, path, "a"), second = Run(folder, path, "b");
        Assert.Equal((0, 0), (first.Code, second.Code));
        // Comparing raw bytes also fixes key order and number formatting. Nothing that differs
        // between runs, such as measured times or the output path, may go into state.json.
        byte[] a = File.ReadAllBytes(Path.Combine(first.Output, "state.json"));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(second.Output, "state.json")));
        Assert.Equal(first.Events, second.Events);
        JsonElement state = JsonDocument.Parse(a).RootElement;
        // 200 ticks at one round every 40 give 5 rounds, and 5 rounds for 30 units give 150
        // orders.
        Assert.Equal(150, state.GetProperty("random_orders_issued").GetInt32());
    }
}
