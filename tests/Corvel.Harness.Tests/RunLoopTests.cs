/*
 * Drives a harness run through a fake host and checks what it leaves behind: the exit code, the
 * captures, the reported exceptions and the files in the output folder. Started writes a scenario
 * to a temporary folder, lets the test adjust the host and starts the run; tests that need older
 * output files or a null output path call Run.Start themselves. After that, host.Frame advances
 * the run one step and FramesUntilQuit carries it on to its exit code. Logs of an ended run are
 * read with Lines, and logs the run still holds open with OnDisk.
 */
using System.Text.Json;

namespace Corvel.Harness.Tests;

public class RunLoopTests
{
    /// <summary>
    /// The before callback runs ahead of Run.Start, so a changed clock, draw count, image or
    /// winning tick is already in place when the run first looks at the host. The caller owns the
    /// returned folder and must dispose it, which is why the tests wrap their assertions in using
    /// (folder).
    /// </summary>
    static (FakeHarnessHost Host, TempFolder Folder, string Output) Started(string json, Action<FakeHarnessHost>? before = null)
    {
        var folder = new TempFolder();
        string scenario = folder.Write("scenario.json", json);
        var host = new FakeHarnessHost();
        before?.Invoke(host);
        string output = folder.File("out");
        host.Run.Start(scenario, output);
        return (host, folder, output);
    }

    /// <summary>
    /// Meant for a run whose writers are closed: File.ReadAllLines does not share the file with a
    /// writer, so it can be refused while the run still has the log open.
    /// </summary>
    static string[] Lines(string output, string name) => File.ReadAllLines(Path.Combine(output, name));

    /// <summary>
    /// Assert.Single makes this a check as well as a lookup: a run that reported no exception, or
    /// reported a second one after the first, fails here before its message is compared.
    /// </summary>
    static string Message(FakeHarnessHost host) => Assert.Single(host.Exceptions).Message;

    /// <summary>
    /// The scenario gives only a version and a name, so the defaults apply: 300 ticks at 10 a frame
    /// make 300 / 10 = 30 simulated frames, hence 30 telemetry lines and 30 syncs.
    /// </summary>
    [Fact]
    public void A_run_of_300_ticks_at_10_a_frame_writes_30_telemetry_lines_both_screenshots_and_quits_with_0()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""{"schema_version": 1, "name": "smoke"}""");
        using (folder)
        {
            Assert.Equal(0, host.FramesUntilQuit());
            string[] telemetry = Lines(output, HarnessOutput.TelemetryFile);
            Assert.Equal(30, telemetry.Length);
            JsonElement last = JsonDocument.Parse(telemetry[^1]).RootElement;
            // In telemetry, "tick" is the zero-based index of the frame and "simulation_tick" is
            // the world's tick after it, so the last of 30 lines pairs 29 with 300.
            Assert.Equal((29, 300), (last.GetProperty("tick").GetInt32(), last.GetProperty("simulation_tick").GetInt32()));
            string[] events = Lines(output, HarnessOutput.EventsFile);
            // Without commands the event log holds just the opening line and the completion line.
            Assert.Equal(2, events.Length);
            Assert.Contains("\"game_completed\"", events[1]);
            Assert.Contains("\"tick\":300", events[1]);
            Assert.Equal([CaptureKind.Menu, CaptureKind.Final], host.Captures);
            Assert.Equal([HarnessRun.MenuFrame, HarnessRun.GameplayFrame], host.Written);
            Assert.Equal(30, host.Syncs);
            Assert.True(host.CapLifted);
            // These are the scenario defaults camera_x 19, camera_z 18 and zoom 20, in that order.
            Assert.Equal((19f, 18f, 20f), host.Camera);
            Assert.Equal("smoke", JsonDocument.Parse(File.ReadAllText(Path.Combine(output, HarnessOutput.StateFile))).RootElement.GetProperty("scenario").GetString());
            var check = BlankFrameCheck.Of(host.Image!.Rgba);
            // The check is recomputed from the host's own image and compared as text, so a change
            // in the JSON layout fails here just as a changed measurement does.
            Assert.Equal(check.VisualCheckJson(), File.ReadAllText(Path.Combine(output, HarnessOutput.VisualCheckFile)));
            Assert.Equal([HarnessRun.CompletedLogPrefix + output], host.Infos);
            Assert.False(host.Run.WritersOpen);
        }
    }

    /// <summary>
    /// FinishFrame is negative until the final screenshot has been accepted; from then on the run
    /// waits FinishFrames more host frames before it looks for the file and quits.
    /// </summary>
    [Fact]
    public void The_run_quits_8_frames_after_the_accepted_screenshot_and_fails_when_it_is_not_on_disk()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""{"schema_version": 1, "ticks": 20}""");
        using (folder)
        {
            // The limit of 50 frames turns a run that never reaches its final capture into a
            // failed assertion below instead of an endless loop.
            for (int i = 0; i < 50 && host.Run.FinishFrame < 0; i++) host.Frame();
            int finish = host.Run.FinishFrame;
            Assert.True(finish > 0);
            while (host.Frames < finish + HarnessRun.FinishFrames - 1) host.Frame();
            // One frame short of the deadline there must be no exit code yet, so the next Frame
            // call is the one that decides.
            Assert.Null(host.ExitCode);
            // Deleting the file this late proves that the disk is examined in the quitting frame
            // itself; a check made at capture time would still have found the screenshot and ended
            // with 0.
            File.Delete(Path.Combine(output, HarnessOutput.FramesFolder, HarnessRun.GameplayFrame));
            host.Frame();
            Assert.Equal(1, host.ExitCode);
            Assert.Equal(HarnessRun.ScreenshotMissing, Message(host));
        }
    }

    /// <summary>
    /// A win at tick 120 with 10 ticks a frame ends the run after 120 / 10 = 12 frames, so there
    /// are 12 telemetry lines. The three events are the opening line, the command of tick 50 and
    /// the completion; the command of tick 200 lies beyond the end and leaves no line.
    /// </summary>
    [Fact]
    public void An_early_winner_ends_the_run_after_its_frame_and_later_commands_are_never_applied()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""
            {"schema_version": 1, "commands": [
              {"tick": 50, "action": "stop", "ids": [4]},
              {"tick": 200, "action": "stop", "ids": [4]}]}
            """, h => h.WinAtTick = 120);
        using (folder)
        {
            Assert.Equal(0, host.FramesUntilQuit());
            string[] events = Lines(output, HarnessOutput.EventsFile);
            Assert.Equal(3, events.Length);
            Assert.Contains("\"tick\":50", events[1]);
            Assert.Equal(12, Lines(output, HarnessOutput.TelemetryFile).Length);
            Assert.Equal(120, host.World.Tick);
        }
    }

    /// <summary>
    /// DrawCount = 0 means the interface never draws, which makes an ordinary run time out. A
    /// functional-only run must not wait for it.
    /// </summary>
    [Fact]
    public void A_functional_only_run_starts_at_once_needs_no_interface_and_quits_with_0_without_a_screenshot()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""{"schema_version": 1, "functional_only": true}""",
            h => h.DrawCount = 0);
        using (folder)
        {
            // No frame has been advanced yet, so play must have begun inside Run.Start.
            Assert.True(host.IsPlaying);
            Assert.Equal(0, host.FramesUntilQuit());
            Assert.Empty(host.Captures);
            Assert.False(File.Exists(Path.Combine(output, HarnessOutput.VisualCheckFile)));
            Assert.True(File.Exists(Path.Combine(output, HarnessOutput.StateFile)));
        }
    }

    /// <summary>
    /// The clock is set to 0 because the waiting time is what is measured here; with the host's
    /// usual settings a single frame is enough to start playing, as the air panel test shows.
    /// </summary>
    [Fact]
    public void Nothing_runs_before_5_s_and_a_hud_that_never_draws_fails_the_run_after_20_s_with_the_writers_closed()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""{"schema_version": 1}""", h =>
        {
            h.Now = 0;
            h.DrawCount = 0;
        });
        using (folder)
        {
            // After 199 frames the run must still be waiting, with no exit code and no capture;
            // only the frames after these may take it past HudTimeoutSeconds.
            for (int i = 0; i < 199; i++) host.Frame();
            Assert.Null(host.ExitCode);
            Assert.Empty(host.Captures);
            Assert.Equal(1, host.FramesUntilQuit());
            Assert.True(host.Now > HarnessRun.HudTimeoutSeconds);
            Assert.Equal(HarnessRun.HudNeverRendered, Message(host));
            Assert.False(host.Run.WritersOpen);
            // A completed run without commands has two event lines, so a single one shows that no
            // completion was logged for the failed run.
            Assert.Single(Lines(output, HarnessOutput.EventsFile));
        }
    }

    /// <summary>
    /// At 10 ticks a frame an interval of 30 falls on every third frame: 30, 60 and 90. The run
    /// ends at tick 100 with the gameplay frame. MenuFrame is absent from this list, although the
    /// first test, which sets no interval, expects it.
    /// </summary>
    [Fact]
    public void Progress_screenshots_follow_the_interval_but_never_in_the_frame_that_ends_the_run()
    {
        (FakeHarnessHost host, TempFolder folder, _) = Started("""{"schema_version": 1, "ticks": 100, "capture_every_ticks": 30}""");
        using (folder)
        {
            Assert.Equal(0, host.FramesUntilQuit());
            Assert.Equal(["flight-30.png", "flight-60.png", "flight-90.png", HarnessRun.GameplayFrame], host.Written);
        }
    }

    [Fact]
    public void With_air_panel_the_menu_capture_opens_the_air_commands()
    {
        (FakeHarnessHost host, TempFolder folder, _) = Started("""{"schema_version": 1, "air_panel": true, "ticks": 10}""");
        using (folder)
        {
            host.Frame();
            Assert.True(host.IsPlaying && host.AirCommands);
        }
    }

    /// <summary>
    /// The image is 64 by 64 pixels of four zero bytes each, so all pixels are equal. The run must
    /// still write the gameplay frame, a camera frame and the diagnostics text before it fails,
    /// because those are what a maintainer has to go on.
    /// </summary>
    [Fact]
    public void A_blank_final_frame_writes_its_diagnostics_and_fails()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""{"schema_version": 1, "ticks": 10}""",
            h => h.Image = new FrameImage(64, 64, new byte[64 * 64 * 4]));
        using (folder)
        {
            Assert.Equal(1, host.FramesUntilQuit());
            Assert.Equal(HarnessRun.BlankFrame, Message(host));
            Assert.Contains(HarnessRun.GameplayFrame, host.Written);
            Assert.Contains(HarnessRun.CameraDiagnosticFrame, host.Written);
            Assert.Equal("Cameras=1 enabled=True", File.ReadAllText(Path.Combine(output, HarnessOutput.CaptureDiagnosticsFile)));
            Assert.False(File.Exists(Path.Combine(output, HarnessOutput.VisualCheckFile)));
            // Capturing remains set after this failure, and the completion message is not logged.
            Assert.True(host.Run.Capturing);
            Assert.Empty(host.Infos);
        }
    }

    /// <summary>
    /// A host with no image at all is reported as NoImage, which keeps it apart from an image that
    /// exists but is blank.
    /// </summary>
    [Fact]
    public void A_screen_without_an_image_fails_the_final_capture()
    {
        (FakeHarnessHost host, TempFolder folder, _) = Started("""{"schema_version": 1, "ticks": 10}""", h => h.Image = null);
        using (folder)
        {
            Assert.Equal(1, host.FramesUntilQuit());
            Assert.Equal(HarnessRun.NoImage, Message(host));
        }
    }

    /// <summary>
    /// The cases cover three ways to fail before play: values outside the limits, JSON that breaks
    /// off, and an unknown key ("tick" instead of "ticks"). The message column is only a fragment
    /// to look for.
    /// </summary>
    [Theory]
    [InlineData("""{"schema_version": 1, "ticks": 0}""", "Invalid scenario tick limits")]
    [InlineData("""{"schema_version": 2}""", "Invalid scenario tick limits")]
    [InlineData("""{"schema_version": 1, "ticks_per_frame": 101}""", "Invalid scenario tick limits")]
    [InlineData("""{"schema_version": 1, "ticks": 10""", "Scenario")]
    [InlineData("""{"schema_version": 1, "tick": 10}""", "tick")]
    public void A_scenario_that_cannot_be_read_or_is_invalid_leaves_the_earlier_run_untouched_and_exits_1(string json, string message)
    {
        using var folder = new TempFolder();
        string output = folder.File("out");
        Directory.CreateDirectory(Path.Combine(output, HarnessOutput.FramesFolder));
        string[] old = [HarnessOutput.EventsFile, HarnessOutput.TelemetryFile, HarnessOutput.StateFile, HarnessOutput.VisualCheckFile,
            Path.Combine(HarnessOutput.FramesFolder, HarnessRun.GameplayFrame)];
        // Each file gets a known text, so truncating, rewriting or deleting any of them during the
        // failed start shows up in the final comparison.
        foreach (string f in old) File.WriteAllText(Path.Combine(output, f), "earlier run");
        var host = new FakeHarnessHost();
        host.Run.Start(folder.Write("scenario.json", json), output);
        // A frame after the failed start must do no further harm: Message still expects exactly
        // one exception, and the old files are compared after it.
        host.Frame();
        Assert.Equal(1, host.ExitCode);
        Assert.Contains(message, Message(host));
        foreach (string f in old) Assert.Equal("earlier run", File.ReadAllText(Path.Combine(output, f)));
    }

    /// <summary>
    /// The null stands for an option that was not given. Run.Start itself sets the exit code,
    /// without a frame being advanced.
    /// </summary>
    [Fact]
    public void A_missing_output_option_is_named()
    {
        using var folder = new TempFolder();
        var host = new FakeHarnessHost();
        host.Run.Start(folder.Write("scenario.json", """{"schema_version": 1}"""), null);
        Assert.Equal(1, host.ExitCode);
        Assert.Contains("-harnessOutput", Message(host));
    }

    /// <summary>
    /// With 10 ticks the valid command ticks are 0 to 9, so entry 0 at tick 3 passes and entry 1 at
    /// tick 10 is the first one outside. Entries are counted from zero in the message.
    /// </summary>
    [Fact]
    public void A_command_outside_the_scenario_fails_before_anything_in_the_output_folder_is_touched()
    {
        using var folder = new TempFolder();
        string output = folder.File("out");
        Directory.CreateDirectory(Path.Combine(output, HarnessOutput.FramesFolder));
        string[] earlier = [HarnessOutput.StateFile, HarnessOutput.EventsFile, HarnessOutput.TelemetryFile, Path.Combine(HarnessOutput.FramesFolder, HarnessRun.GameplayFrame)];
        foreach (string name in earlier) File.WriteAllText(Path.Combine(output, name), "earlier run");
        var host = new FakeHarnessHost();
        host.Run.Start(folder.Write("scenario.json", """{"schema_version": 1, "ticks": 10, "commands": [{"tick": 3, "action": "stop"}, {"tick": 10, "action": "stop"}]}"""), output);
        Assert.Equal(1, host.ExitCode);
        Assert.StartsWith("Command tick outside scenario", Message(host));
        Assert.Contains("'commands' entry 1: 'tick' is 10", Message(host));
        Assert.All(earlier, name => Assert.Equal("earlier run", File.ReadAllText(Path.Combine(output, name))));
        // Comparing contents cannot reveal additional files, so the count makes sure that the
        // failed start created none.
        Assert.Equal(earlier.Length, Directory.GetFiles(output, "*", SearchOption.AllDirectories).Length);
        Assert.False(host.Run.WritersOpen);
    }

    /// <summary>What another process sees of a log while the run still holds it open: what a kill would leave.</summary>
    static string[] OnDisk(string output, string name)
    {
        // The run still has the file open for writing, so this reader must allow that with
        // FileShare.ReadWrite or the open may be refused.
        using var stream = new FileStream(Path.Combine(output, name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        string text = reader.ReadToEnd();
        // An empty file is allowed, since no line may have been written yet; any other text must
        // end in a newline, or its last line was caught half written.
        Assert.True(text.Length == 0 || text.EndsWith('\n'), name + " ends in a partial line.");
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (string line in lines) JsonDocument.Parse(line).Dispose();
        return lines;
    }

    /// <summary>
    /// The scenario would last 400 / 2 = 200 simulated frames, and the test stops at 40, which is
    /// tick 80: past both commands but well before the end, so the writers are still open.
    /// </summary>
    [Fact]
    public void Every_line_is_on_disk_whole_the_moment_its_frame_ends_so_a_killed_run_loses_none()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""
            {"schema_version": 1, "ticks": 400, "ticks_per_frame": 2, "commands": [
              {"tick": 5, "action": "stop", "ids": [4]},
              {"tick": 9, "action": "stop", "ids": [4]}]}
            """);
        using (folder)
        {
            for (int i = 0; i < 400 && host.Run.Frame < 40; i++)
            {
                host.Frame();
                Assert.True(host.Run.WritersOpen);
                // This is compared after each host frame, including those before play starts, when
                // both sides are 0. A buffered line that is not flushed within its frame makes the
                // file fall behind Run.Frame.
                Assert.Equal(host.Run.Frame, OnDisk(output, HarnessOutput.TelemetryFile).Length);
            }
            Assert.Equal(40, host.Run.Frame);
            string[] events = OnDisk(output, HarnessOutput.EventsFile);
            Assert.Equal(3, events.Length);
            Assert.Contains("game_started", events[0]);
            Assert.Contains("\"tick\":9", events[2]);
            // The run has not ended and so has not closed its logs; the test does it before the
            // folder is disposed.
            host.Run.CloseWriters();
        }
    }

    [Fact]
    public void Session_actions_are_acknowledged_with_the_worlds_last_message()
    {
        (FakeHarnessHost host, TempFolder folder, string output) = Started("""
            {"schema_version": 1, "ticks": 20, "commands": [
              {"tick": 3, "action": "camera", "x": 30, "z": 30},
              {"tick": 3, "action": "move", "team": 0, "ids": [], "x": 30, "z": 30}]}
            """);
        using (folder)
        {
            // Taken before any frame runs, because the rejected move replaces the world's last
            // message later. The camera command does not change it, so its acknowledgement must
            // carry this opening text.
            string opening = host.World.LastMessage;
            Assert.Equal(0, host.FramesUntilQuit());
            string[] events = Lines(output, HarnessOutput.EventsFile);
            Assert.Equal(4, events.Length);
            Assert.Equal(("camera", "ok", opening), Ack(events[1]));
            Assert.Equal(("move", "rejected", "No eligible units selected."), Ack(events[2]));
        }
    }

    static (string?, string?, string?) Ack(string line)
    {
        JsonElement e = JsonDocument.Parse(line).RootElement;
        return (e.GetProperty("action").GetString(), e.GetProperty("status").GetString(), e.GetProperty("detail").GetString());
    }
}
