/*
 * Starts the built game as a child process with a long scenario, waits until its telemetry holds
 * enough lines, kills it and inspects the two logs left behind. A kill gives the child no chance
 * to flush or close files, so whatever is found had already been written out. WholeLines checks
 * the form of each log, and the test then checks the order and content.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Corvel.Game.Tests.Testing;

/// <summary>The game in test mode as its own process, killed without warning in the middle of a run.</summary>
[Collection(RenderedCollection.Name)]
public sealed class HarnessKillTests
{
    static string[] WholeLines(string path)
    {
        // A missing file counts as empty and gives no lines, which leaves the caller's count check
        // to fail.
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        Assert.True(text.Length == 0 || text.EndsWith('\n'), Path.GetFileName(path) + " ends in a partial line.");
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Parsing throws on malformed JSON, so a damaged line fails the test even when it ends in
        // a newline.
        foreach (string line in lines) JsonDocument.Parse(line).Dispose();
        return lines;
    }

    [Fact]
    public void A_run_killed_by_SIGKILL_leaves_both_logs_with_whole_lines_up_to_its_last_frame()
    {
        string game = Path.Combine(Worlds.Root, "game", "bin", "Release", "net10.0", "linux-x64", "Corvel.Game.dll");
        Assert.True(File.Exists(game), game + " is not built.");
        string folder = Path.Combine(Worlds.OutFolder, "harness-kill");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        string scenario = Path.Combine(folder, "long.json");
        File.WriteAllText(scenario, """
            {"schema_version": 1, "ticks": 30000, "ticks_per_frame": 1, "functional_only": true,
             "commands": [{"tick": 2, "action": "select_army"}, {"tick": 4, "action": "camera", "x": 24, "z": 22}]}
            """);
        string output = Path.Combine(folder, "out");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { game, "-harnessScenario", scenario, "-harnessOutput", output })
            start.ArgumentList.Add(a);
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        start.Environment["CORVEL_PREFERENCES_DIR"] = folder;
        using var process = Process.Start(start)!;
        // Both redirected streams are read and thrown away; otherwise a full pipe could block the
        // child and stall its run.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string telemetry = Path.Combine(output, "telemetry.jsonl"), events = Path.Combine(output, "events.jsonl");
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(120) && !process.HasExited)
            {
                // Thirty newlines split into 31 pieces, so passing 30 means at least 30 finished
                // lines, even if the last piece is still being written.
                if (File.Exists(telemetry) && new FileInfo(telemetry).Length > 0 && File.ReadAllText(telemetry).Split('\n').Length > 30) break;
                Thread.Sleep(50);
            }
            Assert.False(process.HasExited, "The run ended by itself with " + (process.HasExited ? process.ExitCode : 0) + ".");
        }
        finally
        {
            // On Linux Kill sends SIGKILL. Waiting for the exit ensures that nothing is still
            // writing when the logs are read, and the finally block keeps a failed assertion from
            // leaving the child running.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        string[] frames = WholeLines(telemetry);
        Assert.True(frames.Length >= 30, frames.Length + " telemetry lines.");
        // One line a frame, in order, up to the last one written.
        for (int i = 0; i < frames.Length; i++)
            Assert.Equal(i, JsonDocument.Parse(frames[i]).RootElement.GetProperty("tick").GetInt32());
        string[] acks = WholeLines(events);
        // The start event comes first, followed by one entry for each of the two commands, at
        // ticks 2 and 4.
        Assert.Equal(3, acks.Length);
        Assert.Contains("game_started", acks[0]);
    }
}
