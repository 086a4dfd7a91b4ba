using System.Globalization;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// An automated run of the game, frame by frame: start-up reads and checks the scenario, clears the earlier
/// run's files, sets up fixtures, camera and writers; each frame then waits for the engine and the interface,
/// has the menu captured (which starts the match), runs up to the scenario's ticks per frame with the
/// scripted commands at their ticks, keeps the view in step, writes telemetry and progress screenshots, and
/// at the end writes the final state, has the gameplay screenshot taken and checked for a blank frame and
/// quits: exit code 0, or 1 on any failure. Every step is guarded: an exception fails the run.
/// </summary>
public sealed partial class HarnessRun
{
    public const double EngineSettleSeconds = 5.0;
    public const double HudTimeoutSeconds = 20.0;
    /// <summary>Frames between the accepted gameplay screenshot and the check that it is on disk.</summary>
    public const int FinishFrames = 8;

    public const string HudNeverRendered = "HUD never rendered. Keep the graphical desktop available during acceptance.";
    public const string ScreenshotMissing = "Game screenshot was not written";
    public const string NoImage = "Screenshot readback returned no image";
    public const string BlankFrame = "Captured frame is blank or near-uniform";
    public const string CompletedLogPrefix = "HARNESS_GAME_COMPLETED ";

    public const string MenuFrame = "main-menu.png";
    public const string GameplayFrame = "gameplay.png";
    public const string CameraDiagnosticFrame = "camera-diagnostic.png";

    readonly IHarnessHost host;
    Scenario? scenario;
    ScenarioDriver? driver;
    string? output;
    JsonLinesLog? telemetry, events;
    TelemetryClock? clock;
    int lastCapture;
    bool quit;

    public HarnessRun(IHarnessHost host) => this.host = host;

    public Scenario? Scenario => scenario;
    /// <summary>Full path of the output folder, once the scenario has been accepted.</summary>
    public string? Output => output;
    public bool Failed { get; private set; }
    /// <summary>A screenshot step is in progress; the frame step waits.</summary>
    public bool Capturing { get; private set; }
    /// <summary>Engine frame count at which the gameplay screenshot was accepted; −1 until then.</summary>
    public int FinishFrame { get; private set; } = -1;
    /// <summary>Telemetry lines written so far.</summary>
    public int Frame => clock?.Frame ?? 0;
    public bool WritersOpen => events != null || telemetry != null;
    string Frames => Path.Combine(output!, HarnessOutput.FramesFolder);

    /// <summary>
    /// Start-up, once. The whole scenario (its limits and every command's tick included) is read and checked
    /// before the output folder is touched, so a run that cannot start leaves an earlier run's results as they were; once it is accepted the files a run
    /// writes are cleared, so a later failure never leaves an earlier run's files looking like this one's.
    /// </summary>
    public void Start(string? scenarioPath, string? outputPath) => Guard(() =>
    {
        if (scenarioPath == null) throw new InvalidDataException("Missing -harnessScenario: a harness run needs a scenario file (-harnessScenario FILE).");
        if (outputPath == null) throw new InvalidDataException("Missing -harnessOutput: a harness run needs an output folder (-harnessOutput DIR).");
        Scenario s = ScenarioFile.Load(scenarioPath, host.Catalog);
        try
        {
            s.CheckLimits();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Scenario '{scenarioPath}': {e.Message}", e);
        }
        // The command ticks too, before anything in the output folder is touched.
        s.CheckCommands();
        scenario = s;
        host.LiftFrameCap();
        output = HarnessOutput.Prepare(outputPath);
        Directory.CreateDirectory(Frames);
        FrameReadings baseline = host.Read();
        clock = new TelemetryClock(baseline.WallSeconds, baseline.CpuTicks);
        if (s.mission_one) host.ResetMatch(true);
        driver = new ScenarioDriver(s, host.World);
        driver.SetUp();
        host.SuppressCombatEffects(s.suppress_combat_effects);
        host.PlaceCamera(s.camera_x, s.camera_z, s.zoom);
        telemetry = new JsonLinesLog(Path.Combine(output, HarnessOutput.TelemetryFile));
        events = new JsonLinesLog(Path.Combine(output, HarnessOutput.EventsFile));
        events.Write(Ack.Started());
        if (s.functional_only || s.capture_every_ticks > 0) host.StartMatch();
    });

    /// <summary>The frame step, every frame after start-up.</summary>
    public void Step() => Guard(() =>
    {
        if (Failed || quit || scenario == null || driver == null || Capturing) return;
        if (!host.SplashScreenFinished || host.RealTimeSinceStartup < EngineSettleSeconds) return;
        if (!scenario.functional_only && host.HudDrawCount == 0)
        {
            if (host.RealTimeSinceStartup > HudTimeoutSeconds) throw new IOException(HudNeverRendered);
            return;
        }
        if (!host.Playing)
        {
            BeginCapture(CaptureKind.Menu);
            return;
        }
        if (FinishFrame >= 0)
        {
            if (host.FrameCount < FinishFrame + FinishFrames) return;
            if (!File.Exists(Path.Combine(Frames, GameplayFrame))) throw new IOException(ScreenshotMissing);
            Quit(0);
            return;
        }

        RunTicks();
        if (!scenario.skip_presentation) host.SyncView();
        World world = host.World;
        telemetry!.Write(clock!.Next(world, host.Read()));
        bool running = world.Tick < scenario.ticks && world.Winner < 0;
        if (scenario.capture_every_ticks > 0 && world.Tick - lastCapture >= scenario.capture_every_ticks && running)
        {
            lastCapture = world.Tick;
            BeginCapture(CaptureKind.Progress);
        }
        if (!running) Finish(world);
    });

    void RunTicks()
    {
        World world = host.World;
        for (int k = 0; k < scenario!.ticks_per_frame && world.Tick < scenario.ticks && world.Winner < 0; k++)
        {
            driver!.BeforeTick();
            foreach (Order command in driver.CommandsDue(world.Tick))
            {
                bool ok = host.Apply(command);
                events!.Write(Ack.Command(command.tick, command.action, ok, world.LastMessage));
            }
            host.AdvanceOneTick();
        }
    }

    /// <summary>The end of the run: the final state, the closing acknowledgement, then the gameplay screenshot unless none is asked for.</summary>
    void Finish(World world)
    {
        HarnessOutput.WriteState(output!, driver!.Snapshot());
        events!.Write(Ack.Completed(world.Tick));
        CloseWriters();
        if (scenario!.functional_only && scenario.capture_every_ticks <= 0)
        {
            Quit(0);
            return;
        }
        BeginCapture(CaptureKind.Final);
    }

    void BeginCapture(CaptureKind kind)
    {
        Capturing = true;
        host.StartCapture(kind);
    }

    void Quit(int code)
    {
        quit = true;
        host.Quit(code);
    }

    /// <summary>Runs one step of the run; an exception fails the run.</summary>
    void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The run has failed: logged, the writers closed, exit code 1. Nothing more happens.</summary>
    public void Fail(Exception exception)
    {
        if (Failed) return;
        Failed = true;
        host.LogException(exception);
        CloseWriters();
        Quit(1);
    }

    /// <summary>Closes the events log, then the telemetry log, where open (also when the component goes).</summary>
    public void CloseWriters()
    {
        events?.Dispose();
        events = null;
        telemetry?.Dispose();
        telemetry = null;
    }

    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
