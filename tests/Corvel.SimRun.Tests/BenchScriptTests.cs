/*
 * Runs the bench shell script and the runner's bench-table command as child processes over scratch
 * folders. A script test prepares a results folder, hands it over through BENCH_OUT, and then
 * checks the exit code, the streams and what is left on disk. The table tests write the result
 * files by hand, so they need no benchmark run and can hold broken data.
 */
using System.Diagnostics;

namespace Corvel.SimRun.Tests;

/// <summary>The ./bench script's results folder: its own, or refused untouched.</summary>
public class BenchScriptTests
{
    /// <summary>
    /// Runs the script from the repository root's path through bash; names go through ArgumentList,
    /// so they reach it without quoting.
    /// </summary>
    static (int code, string stdout, string stderr) Bench(string output, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepoFiles.Root(), "bench"));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["BENCH_OUT"] = output;
        using Process p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one to its end before starting on the other could block forever once the child fills the
        // second pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    [Fact]
    public void AFolderOfSomeoneElsesIsRefusedAndLeftAsItIs()
    {
        using var folder = new TempFolder();
        string mine = folder.Write("notes.txt", "keep me");
        Directory.CreateDirectory(folder.File("photos"));

        var (code, stdout, stderr) = Bench(folder.Path, "combat_70v70");

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains("is not empty and holds no .corvel-bench marker", stderr);
        Assert.Equal("keep me", File.ReadAllText(mine));
        Assert.True(Directory.Exists(folder.File("photos")));
    }

    [Fact]
    public void ItsOwnFolderIsClearedOfTheLastRoundAndReused()
    {
        using var folder = new TempFolder();
        // The marker makes this folder the script's own; without it the old_round directory would
        // get it refused, as in the test above.
        folder.Write(".corvel-bench", "");
        Directory.CreateDirectory(folder.File("old_round"));

        var (code, stdout, stderr) = Bench(folder.Path, "combat_70v70");

        Assert.True(code == 0, stderr);
        Assert.Contains("combat_70v70 | 600", stdout);
        Assert.False(Directory.Exists(folder.File("old_round")));
        Assert.True(File.Exists(Path.Combine(folder.Path, "combat_70v70", "state.json")));
        Assert.True(File.Exists(folder.File(".corvel-bench")));
    }

    /// <summary>
    /// The first name is well formed but has no scenario. The second would lead from benchmarks/ to
    /// resources/catalog.json, a file that exists, so it has to be refused for its form and not for
    /// a missing file.
    /// </summary>
    [Theory]
    [InlineData("no_such_benchmark", "bench: no scenario benchmarks/no_such_benchmark.json.")]
    [InlineData("../resources/catalog", "is not a benchmark name")]
    public void AnUnknownNameStopsBeforeAnythingIsWritten(string name, string message)
    {
        using var folder = new TempFolder();
        // The folder is only named here, not created, so its absence afterwards shows the script
        // stopped before making it.
        string output = folder.File("results");

        var (code, _, stderr) = Bench(output, name);

        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void HelpDescribesTheScript()
    {
        var (code, stdout, _) = Bench(Path.GetTempPath(), "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Runs every scenario of benchmarks/", stdout);
        Assert.Contains("Usage: ./bench [NAME ...]", stdout);
    }

    [Fact]
    public void TheTableCountsABrokenResultAsMissing()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("half"));
        // This summary is cut off inside the object and cannot be parsed, which gives the "no
        // result" row.
        folder.Write(Path.Combine("half", "summary.json"), "{\"ticks\": 6");
        folder.Write(Path.Combine("half", "state.json"), "{}");
        Directory.CreateDirectory(folder.File("odd"));
        // This one is well-formed JSON with unusable values: ticks is text, 1e400 is beyond the
        // range of a double, and the violation count below is a fraction. It still gets a row,
        // with 0 for its ticks.
        folder.Write(Path.Combine("odd", "summary.json"), "{\"ticks\": \"many\", \"mean_ms\": 1e400}");
        folder.Write(Path.Combine("odd", "state.json"), "{\"collision_violations\": 2.5}");

        var (code, stdout, stderr) = SimRunTests.Run("bench-table", folder.Path);

        Assert.Equal(1, code);
        Assert.Empty(stderr);
        Assert.Contains("half: no result (the run failed; see its stderr.txt)", stdout);
        Assert.Matches("(?m)^odd +\\| 0 ", stdout);
    }

    [Fact]
    public void TheTableShowsAMatchRunByItsSummaryAlone()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("standard_match_ai"));
        // No state.json is written, and the tick count stands under "tick" where the other
        // summaries use "ticks"; the row must still show 4601.
        folder.Write(Path.Combine("standard_match_ai", "summary.json"),
            "{\"tick\": 4601, \"winner\": 1, \"mean_ms\": 0.2, \"p50_ms\": 0.04, \"p99_ms\": 3.3, \"max_ms\": 31}");

        var (code, stdout, stderr) = SimRunTests.Run("bench-table", folder.Path);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        // The verdict is NO because the maximum of 31 is over its limit of 30, while the mean of
        // 0.2 and the p99 of 3.3 are within theirs. A missed limit leaves the exit code at 0.
        Assert.Matches("(?m)^standard_match_ai +\\| 4601 +\\| 0.200 +\\| 0.040 +\\| 3.300 +\\| 31.0 +\\| +\\| mean<=2 p99<=5 max<=30 +\\| NO +\\| +\\| +\\|", stdout);
    }
}
