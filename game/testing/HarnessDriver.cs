using System.Collections;
using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Testing;

/// <summary>
/// The harness component the session adds to its own object in test mode: it runs the scenario named by
/// -harnessScenario into the folder named by -harnessOutput (see <see cref="HarnessRun"/>), driving the
/// session, its view and its interface, and taking the screenshots at the end of rendered frames.
/// </summary>
public sealed partial class HarnessDriver : Component, IHarnessHost
{
    public const string ScenarioOption = "-harnessScenario";
    public const string OutputOption = "-harnessOutput";

    /// <summary>The session it drives; set by the session right after it adds the component.</summary>
    public BattleSession? Session;

    HarnessRun? run;

    /// <summary>The run, once the component has started.</summary>
    public HarnessRun? Run => run;

    BattleSession TheSession => Session ?? throw new InvalidOperationException("The harness has no battle session.");
    World IHarnessHost.World => TheSession.World ?? throw new InvalidOperationException("The battle session has no match: " + TheSession.StartupError);
    BattleView View => TheSession.View ?? throw new InvalidOperationException("The battle session has no view.");

    protected override void OnStart()
    {
        run = new HarnessRun(this);
        IReadOnlyList<string> args = Application.Arguments;
        run.Start(CommandLine.Argument(args, ScenarioOption), CommandLine.Argument(args, OutputOption));
        if (run.Scenario is { } scenario && !run.Failed)
            Watchdog.Rearm(Watchdog.BudgetSeconds(scenario.ticks), Watchdog.BudgetFrames(scenario.ticks, scenario.ticks_per_frame));
    }

    protected override void OnFrame()
    {
        if (run == null) return;
        int before = run.Frame;
        run.Step();
        // A frame that ran ticks is progress, which keeps the watchdog from ending a slow run.
        if (run.Frame > before) Watchdog.Progress();
    }

    protected override void OnTeardown() => run?.CloseWriters();

    public double RealTimeSinceStartup => Time.RealTimeSinceStartupAsDouble;
    public bool SplashScreenFinished => Application.SplashScreenFinished;
    public int FrameCount => Time.FrameCount;
    public int HudDrawCount => TheSession.Hud?.DrawCount ?? 0;
    public bool Playing => TheSession.Playing;
    public Catalog? Catalog => TheSession.World?.Catalog;

    public void LiftFrameCap()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = -1;
    }

    public void ResetMatch(bool missionOne) => TheSession.ResetMatch(missionOne);

    public void StartMatch() => TheSession.StartMatch();

    public void ShowAirCommands()
    {
        TheSession.ShowCommands = true;
        if (TheSession.Hud is { } hud) hud.AirCommands = true;
    }

    public void SuppressCombatEffects(bool suppress) => View.SuppressCombatEffects = suppress;

    public void PlaceCamera(float x, float z, float zoom)
    {
        View.Focus = new Vector3(x, 0f, z);
        View.Zoom = zoom;
    }

    public void AdvanceOneTick() => TheSession.AdvanceOneTick();

    public void SyncView() => View.Sync(TheSession.Selected, 1f, 1f);

    /// <summary>The four actions that need the session or its interface are handled here; every other goes through the session's Issue.</summary>
    public bool Apply(Order command)
    {
        BattleSession session = TheSession;
        switch (command.action)
        {
            case "select_army":
                session.SelectArmy();
                return true;
            case "select_building":
                if (session.World?.Building(0, command.kind ?? "") is not { } building) return false;
                session.Selected.Clear();
                session.Selected.Add(building.id);
                session.ShowCommands = false;
                session.ShowProduction = true;
                session.Hud?.ShowProductionPanel(building);
                return true;
            case "camera":
                View.Focus = new Vector3(command.x, 0f, command.z);
                return true;
            case "placement":
                session.ShowCommands = true;
                session.Hud?.SetConstructionPanel(true);
                session.BeginPlacement(command.kind);
                return true;
            default:
                return session.Issue(command);
        }
    }

    public FrameReadings Read() => new(
        WallSeconds: Time.RealTimeSinceStartup,
        CpuTicks: Platform.ProcessProcessorTime.Ticks,
        FrameMs: Time.UnscaledFrameTime * 1000.0,
        MemoryMb: TheSession.ProjectMemoryMb,
        AvailableMemoryMb: TheSession.AvailableMemoryMb,
        GpuFrameMs: Graphics.GpuFrameMilliseconds ?? 0);

    public void StartCapture(CaptureKind kind) => StartRoutine(Capture(kind));

    /// <summary>At the end of the rendered frame: the screen handed to the run, then released.</summary>
    IEnumerator Capture(CaptureKind kind)
    {
        yield return Wait.EndOfFrame;
        FrameImage? image = null;
        try
        {
            if (ScreenCapture.Capture() is var (w, h, rgba)) image = new FrameImage(w, h, rgba);
        }
        catch (Exception e)
        {
            run?.Fail(e);
            yield break;
        }
        run?.Captured(kind, image);
    }

    public void WritePng(string path, FrameImage image) => ImageCodec.WritePng(path, image.Rgba, image.Width, image.Height);

    public void LogInfo(string message) => Log.Info(message);

    public void LogException(Exception exception) => Log.Exception(exception, "Harness run failed");

    public void Quit(int exitCode) => Application.Quit(exitCode);

    internal static string Flag(bool value) => value ? "True" : "False";

    internal static string Number(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
