/*
 * Runs the windowed game in test mode, with the nested Game class owning the clock, host and
 * session. Scenario tests pass the harness options as arguments, step frames until the application
 * asks to quit, then check the exit code, the log and the files written. The diagnostics test
 * passes no arguments and attaches the driver itself. Each test captures the log before it builds
 * the game, so start-up messages are included.
 */
using System.Text.Json;
using Corvel.Engine;
using Corvel.Game.Session;
using HarnessDriver = Corvel.Game.Testing.HarnessDriver;
using Corvel.Harness;

namespace Corvel.Game.Tests.Testing;

/// <summary>The game as ./play starts it in test mode: the real window on SDL's offscreen driver, driven by a scenario to its exit code.</summary>
[Collection(RenderedCollection.Name)]
public sealed class HarnessGameTests
{
    const int Width = 640, Height = 360;

    sealed class Game : IDisposable
    {
        readonly ManualClock clock = new();
        public readonly WindowedHost Host;
        public readonly BattleSession Session;

        public Game(params string[] arguments)
        {
            // The language is process-wide, so it is reset before the host starts and again on
            // dispose, to keep one test's choice from reaching the next.
            Language.Reset();
            Host = new WindowedHost(
                new HostSettings { Arguments = arguments, ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
                new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel harness" }, clock);
            Session = Program.CreateSession(Host.Scene);
        }

        /// <summary>
        /// A frame moves the clock by a quarter of a second without waiting, so long runs take few
        /// frames.
        /// </summary>
        public void Frame(double seconds = 0.25)
        {
            clock.Advance(seconds);
            Host.RunFrame();
        }

        /// <summary>Frames until the game asks to quit; its exit code.</summary>
        public int RunToExit(int maxFrames = 600)
        {
            // Stops at the quit request or at the bound; 600 frames stand for 150 s of clock time.
            // The assertion after the loop tells the two endings apart, so an exit code is
            // returned only for a run that really asked to quit.
            for (int i = 0; i < maxFrames && !Host.Application.QuitRequested; i++) Frame();
            Assert.True(Host.Application.QuitRequested, "The run did not end within " + maxFrames + " frames.");
            return Host.Application.ExitCode;
        }

        public void Dispose()
        {
            Host.Dispose();
            Language.Reset();
        }
    }

    static string Output(string name)
    {
        string folder = Path.Combine(Worlds.OutFolder, name);
        // Files left by an earlier run would satisfy the existence checks, so the folder is
        // deleted and only its path is returned. The run itself has to create it again.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return folder;
    }

    [Fact]
    public void The_smoke_scenario_runs_in_the_window_to_exit_code_0_with_every_file_and_a_gameplay_frame_that_is_not_blank()
    {
        using var log = Log.Capture();
        string output = Output("harness-smoke");
        string scenario = Path.Combine(Worlds.Root, "tests", "scenarios", "smoke.json");
        using var game = new Game(HarnessDriver.ScenarioOption, scenario, HarnessDriver.OutputOption, output);

        Assert.Equal(0, game.RunToExit());
        Assert.Empty(log.Exceptions);
        // Every model file the models look for is shipped and loads.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Unable to load", StringComparison.Ordinal)
            || e.Message.StartsWith("Unable to cache", StringComparison.Ordinal) || e.Message.Contains("was not found", StringComparison.Ordinal));
        foreach (string f in new[] { "events.jsonl", "telemetry.jsonl", "state.json", "visual-check.json", "frames/main-menu.png", "frames/gameplay.png" })
            Assert.True(File.Exists(Path.Combine(output, f)), f + " is missing.");
        // The run ends at tick 300, as the state file shows below, so 30 lines average one for ten
        // ticks.
        Assert.Equal(30, File.ReadAllLines(Path.Combine(output, "telemetry.jsonl")).Length);
        string[] events = File.ReadAllLines(Path.Combine(output, "events.jsonl"));
        Assert.Equal(7, events.Length);
        // The expected text stops before the closing brace, so the entry may carry more fields
        // after the detail.
        Assert.Contains("{\"tick\":10,\"action\":\"move\",\"status\":\"ok\",\"detail\":\"Orders confirmed.\"", events[2]);

        (int w, int h, byte[] rgba) = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(output, "frames", "gameplay.png")));
        Assert.Equal((Width, Height), (w, h));
        // The check is computed again from the decoded image and must give the same JSON the run
        // wrote, which ties visual-check.json to gameplay.png.
        var check = BlankFrameCheck.Of(rgba);
        Assert.False(check.Blank);
        Assert.Equal(check.VisualCheckJson(), File.ReadAllText(Path.Combine(output, "visual-check.json")));
        Assert.True(check.SampledColorBins >= 32, "Only " + check.SampledColorBins + " colour bins.");
        Assert.True(game.Session.Hud!.DrawCount > 0);
        Assert.True(game.Session.View!.SceneObject.Children.Count > 10, "The battlefield holds too few objects to be drawn.");
        Assert.Contains(log.Entries, e => e.Message == HarnessRun.CompletedLogPrefix + Path.GetFullPath(output));
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "state.json")));
        Assert.Equal(300, state.RootElement.GetProperty("tick").GetInt32());
    }

    [Theory]
    [InlineData("""{"schema_version": 1, "ticks": 36001}""", true, "Invalid scenario tick limits")]
    [InlineData("""{"schema_version": 1, "ticks": 50, "commands": [{"tick": 50, "action": "stop"}]}""", true, "Command tick outside scenario")]
    [InlineData("""{"schema_version": 1}""", false, "Missing -harnessOutput")]
    public void A_run_that_cannot_start_exits_1_with_its_message(string json, bool withOutput, string message)
    {
        using var log = Log.Capture();
        using var folder = new TempFolder();
        string scenario = Path.Combine(folder.Path, "scenario.json");
        File.WriteAllText(scenario, json);
        // Without the output option the scenario is otherwise well formed, so the missing option
        // is what the run reports. In the second case a command at tick 50 of a 50-tick scenario
        // is refused: ticks count from 0, and the last usable one is 49.
        string[] args = withOutput
            ? [HarnessDriver.ScenarioOption, scenario, HarnessDriver.OutputOption, Path.Combine(folder.Path, "out")]
            : [HarnessDriver.ScenarioOption, scenario];
        using var game = new Game(args);
        // A refused run has to quit within 20 frames, 5 s of clock time.
        Assert.Equal(1, game.RunToExit(20));
        // Assert.Single also fails on a second exception, so the failure must be logged exactly
        // once.
        Assert.Contains(message, Assert.Single(log.Exceptions).Message);
    }

    [Fact]
    public void The_blank_frame_diagnostics_describe_the_camera_and_render_it_alone_at_1440_by_900()
    {
        using var log = Log.Capture();
        using var folder = new TempFolder();
        using var game = new Game();
        game.Frame();
        // The driver is added after one frame has run, gets its session, and goes through a frame
        // of its own before it is asked for diagnostics.
        var driver = game.Session.SceneObject.AddComponent<HarnessDriver>();
        driver.Session = game.Session;
        game.Frame();

        string line = driver.CaptureDiagnostics();
        // On the front end the battle camera is off (the opaque menu covers it); rendered alone it still draws.
        Assert.Matches(@"^Cameras=\d+ enabled=False active=True focused=(True|False) batch=False display=(True|False) GUI=\d+ position=\(-?\d+\.\d\d, -?\d+\.\d\d, -?\d+\.\d\d\) rect=\(x:0\.00, y:0\.00, width:640\.00, height:360\.00\) splash=True models=\d+ time=[0-9.]+$", line);
        string png = Path.Combine(folder.Path, "camera-diagnostic.png");
        driver.WriteCameraDiagnostic(png);
        (int w, int h, byte[] rgba) = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((HarnessDriver.DiagnosticWidth, HarnessDriver.DiagnosticHeight), (w, h));
        Assert.False(BlankFrameCheck.Of(rgba).Blank);
        // The diagnostic image has its own size, so it is drawn away from the window. Both targets
        // must be clear afterwards, or later drawing would go to that image instead of the window.
        Assert.Null(game.Session.View!.Camera.TargetTexture);
        Assert.Null(RenderTarget.Active);
    }
}
