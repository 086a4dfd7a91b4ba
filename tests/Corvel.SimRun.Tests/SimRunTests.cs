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
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    static Dictionary<string, int> Counts(JsonElement team) =>
        team.GetProperty("counts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    [Fact]
    public void StandardBattlePrintsItsSetUp()
    {
        var (code, stdout, stderr) = Run("--mission", "standard");
        Assert.True(code == 0, stderr);
        JsonElement r = Json(stdout);
        Assert.Equal((0, -1), (r.GetProperty("tick").GetInt32(), r.GetProperty("winner").GetInt32()));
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
        var (code, stdout, stderr) = Run("--mission", "first", "--ai", "off");
        Assert.True(code == 0, stderr);
        JsonElement r = Json(stdout);
        JsonElement[] teams = r.GetProperty("teams").EnumerateArray().ToArray();
        Assert.Equal(10000, teams[0].GetProperty("credits").GetInt32());
        Dictionary<string, int> player = Counts(teams[0]);
        Assert.Equal((6, 20, 15, 6), (player["airfield"], player["fighter"], player["missile_truck"], player["ranger"]));
        Assert.Equal(new Dictionary<string, int> { ["hq"] = 1, ["construction_yard"] = 1, ["relay"] = 1, ["turret"] = 2 }, Counts(teams[1]));
        Assert.Equal(68, r.GetProperty("ids").GetArrayLength());
    }

    [Theory]
    [InlineData("standard")]
    [InlineData("first")]
    public void TwoRunsPrintTheSameStateHash(string mission)
    {
        string Hash() => Json(Run("--mission", mission).stdout).GetProperty("state_hash").GetString()!;
        Assert.Equal(Hash(), Hash());
    }

    [Fact]
    public void MissionsHashDifferently()
    {
        string Hash(string m) => Json(Run("--mission", m).stdout).GetProperty("state_hash").GetString()!;
        Assert.NotEqual(Hash("standard"), Hash("first"));
    }

    [Theory]
    [InlineData]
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
        Assert.Contains("usage: simrun --mission standard|first", stderr);
    }

    [Fact]
    public void ABrokenCatalogNamesItselfAndExitsOne()
    {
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
            File.Delete(path);
        }
    }
}
