/*
 * Starts the runner as a separate dotnet process and checks what a caller sees of it. Run is the
 * shared way in, used by other test classes as well, and returns the exit code with both streams;
 * Json and Counts take the printed object apart. The tests hold the runner to three exit codes: 0
 * for a finished run or help, 2 with the usage text for bad arguments, and 1 for a broken catalog
 * or order file.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Corvel.SimRun.Tests;

/// <summary>The runner as a command: arguments in, one JSON object or a usage line out.</summary>
public class SimRunTests
{
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Program's own assembly gives the path, so the runner started is the one these tests were
        // built against. The dotnet command must be on the search path.
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both pipes have to be drained at once: if the child filled the one nobody was reading,
        // it would stall and neither side would finish.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Gives a team's counts as a dictionary, so a test can compare the whole set and fail on an
    /// extra kind as well as on a missing one.
    /// </summary>
    static Dictionary<string, int> Counts(JsonElement team) =>
        team.GetProperty("counts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    [Fact]
    public void StandardBattlePrintsItsSetUp()
    {
        // With zero ticks nothing is simulated: the object shows the battle as set up, with -1 for
        // no winner and all timings exactly 0.
        var (code, stdout, stderr) = Run("--mission", "standard", "--ticks", "0");
        Assert.True(code == 0, stderr);
        JsonElement r = Json(stdout);
        Assert.Equal((0, -1), (r.GetProperty("tick").GetInt32(), r.GetProperty("winner").GetInt32()));
        // Four ids for the four things counted below: a headquarters and two rangers on one side,
        // a headquarters on the other.
        Assert.Equal(new[] { 1, 4, 5, 6 }, r.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32()));
        JsonElement[] teams = r.GetProperty("teams").EnumerateArray().ToArray();
        Assert.Equal(5000, teams[0].GetProperty("credits").GetInt32());
        Assert.Equal(1600, teams[1].GetProperty("credits").GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["hq"] = 1, ["ranger"] = 2 }, Counts(teams[0]));
        Assert.Equal(new Dictionary<string, int> { ["hq"] = 1 }, Counts(teams[1]));
        foreach (string t in new[] { "mean_ms", "p50_ms", "p99_ms", "max_ms" }) Assert.Equal(0, r.GetProperty(t).GetDouble());
        Assert.Matches("^[0-9a-f]{16}$", r.GetProperty("state_hash").GetString());
    }

    [Fact]
    public void FirstBattlePrintsItsSetUp()
    {
        var (code, stdout, stderr) = Run("--mission", "first", "--ai", "off", "--ticks", "0");
        Assert.True(code == 0, stderr);
        JsonElement r = Json(stdout);
        JsonElement[] teams = r.GetProperty("teams").EnumerateArray().ToArray();
        Assert.Equal(10000, teams[0].GetProperty("credits").GetInt32());
        Dictionary<string, int> player = Counts(teams[0]);
        // Only these four kinds are checked for the player; other kinds may be present, and a
        // missing one of the four throws at the indexer.
        Assert.Equal((6, 20, 15, 6), (player["airfield"], player["fighter"], player["missile_truck"], player["ranger"]));
        Assert.Equal(new Dictionary<string, int> { ["hq"] = 1, ["construction_yard"] = 1, ["relay"] = 1, ["turret"] = 2 }, Counts(teams[1]));
        Assert.Equal(68, r.GetProperty("ids").GetArrayLength());
    }

    [Theory]
    [InlineData("standard")]
    [InlineData("first")]
    public void TwoRunsPrintTheSameStateHash(string mission)
    {
        // Each call starts a new process, so the hash must not depend on anything that changes
        // between processes, such as .NET's randomised string hash codes.
        string Hash() => Json(Run("--mission", mission, "--ticks", "30").stdout).GetProperty("state_hash").GetString()!;
        Assert.Equal(Hash(), Hash());
    }

    [Fact]
    public void MissionsHashDifferently()
    {
        string Hash(string m) => Json(Run("--mission", m, "--ticks", "0").stdout).GetProperty("state_hash").GetString()!;
        Assert.NotEqual(Hash("standard"), Hash("first"));
    }

    /// <summary>
    /// The bare row passes no arguments at all. Some numbers are one past a bound, such as 1000001
    /// and 1025; 2147483647 still fits an int, so a range check has to catch it, while 99999999999
    /// does not fit. The rest are missing or unknown values, an unknown flag and a scenario without
    /// its output folder.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--mission", "standard", "--ticks", "1000001")]
    [InlineData("--mission", "standard", "--ticks", "99999999999")]
    [InlineData("--mission", "standard", "--workers", "1025")]
    [InlineData("bench-path", "--pairs", "0")]
    [InlineData("bench-path", "--pairs", "2147483647")]
    [InlineData("bench-fog", "--updates", "2147483647")]
    [InlineData("bench-place", "--ticks", "36001")]
    [InlineData("bench-table")]
    [InlineData("--scenario", "a.json")]
    [InlineData("--mission")]
    [InlineData("--mission", "third")]
    [InlineData("--mission", "standard", "--ticks", "-5")]
    [InlineData("--mission", "standard", "--ticks", "ten")]
    [InlineData("--mission", "standard", "--ai", "maybe")]
    [InlineData("--mission", "standard", "--speed", "2")]
    public void BadArgumentsGiveTheUsageLineAndExitTwo(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("simrun: ", stderr);
        Assert.Contains("usage: simrun --mission standard|first", stderr);
    }

    [Theory]
    [InlineData("--ticks", "1000001", "--ticks needs a whole number from 0 to 1000000, not '1000001'.")]
    [InlineData("--workers", "-1", "--workers needs a whole number from 0 to 1024, not '-1'.")]
    public void ABoundIsNamedWithItsFlag(string flag, string value, string message)
    {
        var (code, _, stderr) = Run("--mission", "standard", flag, value);
        Assert.Equal(2, code);
        // Only the first line is compared, because the usage text follows it.
        Assert.Equal("simrun: " + message, stderr.Split('\n')[0]);
    }

    /// <summary>
    /// Help that was asked for is a success: exit code 0 and standard output, where bad arguments
    /// get code 2 and the same usage on standard error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("bench-path", "--help")]
    public void HelpPrintsTheUsageOnStandardOutput(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.StartsWith("usage: simrun --mission standard|first", stdout);
        Assert.Contains("36000 when not given", stdout);
    }

    [Fact]
    public void WithoutTicksTheMatchRunsToItsEnd()
    {
        var (code, stdout, stderr) = Run("--mission", "standard");
        Assert.True(code == 0, stderr);
        JsonElement r = Json(stdout);
        Assert.True(r.GetProperty("winner").GetInt32() >= 0);
        // The upper bound is one below the default tick limit, so the match has to be decided by
        // play and not merely cut off.
        Assert.InRange(r.GetProperty("tick").GetInt32(), 1, Options.DefaultTicks - 1);
    }

    [Fact]
    public void OrderOutcomesComeFirstAndTheFinalObjectIsTheLastLine()
    {
        using var folder = new TempFolder();
        // The three orders cover an accepted build, an accepted move and an upgrade that is
        // refused because a building is missing.
        string orders = folder.Write("orders.json", """
            [{"tick": 0, "action": "build", "kind": "foundry", "x": 24.5, "z": 14.5},
             {"tick": 3, "action": "move", "ids": [4, 5], "x": 30, "z": 30},
             {"tick": 3, "action": "upgrade"}]
            """);
        var (code, stdout, stderr) = Run("--mission", "standard", "--ticks", "5", "--ai", "off", "--orders", orders);
        Assert.True(code == 0, stderr);
        string[] lines = stdout.TrimEnd('\n').Split('\n');
        // One line for each order and then the final object. The refused order has its line too
        // and does not change the exit code.
        Assert.Equal(4, lines.Length);
        // Compared as raw text, so the key order and spacing are part of the format. The message
        // shows the display name of the kind "foundry".
        Assert.Equal("""{"tick":0,"action":"build","accepted":true,"message":"Tank Factory construction started."}""", lines[0]);
        Assert.Equal((3, "move", true), (Json(lines[1]).GetProperty("tick").GetInt32(), Json(lines[1]).GetProperty("action").GetString(), Json(lines[1]).GetProperty("accepted").GetBoolean()));
        Assert.Equal("Build a Research Center first.", Json(lines[2]).GetProperty("message").GetString());
        Assert.Equal(5, Json(lines[3]).GetProperty("tick").GetInt32());
    }

    /// <summary>
    /// An unknown kind, an unknown action, and a number in exponent form: 1e3 equals 1000 but is
    /// still refused as a whole number.
    /// </summary>
    [Theory]
    [InlineData("""[{"tick": 1, "action": "train", "entity": 12, "kind": "tank"}]""", "entry 0 (tick 1): Unknown type tank")]
    [InlineData("""[{"tick": 1, "action": "nuke"}]""", "entry 0 (tick 1): 'action' must be one of train,")]
    [InlineData("""[{"tick": 1, "action": "land", "pad": 1e3}]""", "entry 0 (tick 1): 'pad' must be a whole number, not 1e3.")]
    public void ABrokenOrderFileStopsTheRunBeforeItStarts(string json, string message)
    {
        using var folder = new TempFolder();
        string orders = folder.Write("orders.json", json);
        var (code, stdout, stderr) = Run("--mission", "first", "--ticks", "5", "--orders", orders);
        Assert.Equal(1, code);
        // The order file is checked before the first tick, so not even a partial result is
        // printed.
        Assert.Empty(stdout);
        Assert.StartsWith($"simrun: Orders '{orders}', line 1, column ", stderr);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void ABrokenCatalogNamesItselfAndExitsOne()
    {
        // The random name keeps test runs that share the temp folder from writing to the same
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"corvel-catalog-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ \"units\": [ ");
        try
        {
            var (code, stdout, stderr) = Run("--mission", "standard", "--catalog", path);
            Assert.Equal(1, code);
            Assert.Empty(stdout);
            Assert.Contains(path, stderr);
        }
        finally
        {
            // Runs even when an assertion above throws, so a failing test leaves no file behind.
            File.Delete(path);
        }
    }
}
