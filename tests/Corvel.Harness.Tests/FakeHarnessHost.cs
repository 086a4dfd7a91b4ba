using Corvel.Simulation;

namespace Corvel.Harness.Tests;

/// <summary>
/// A host for <see cref="HarnessRun"/> made of plain fields: a standard battle, a clock the test sets, and
/// screenshots delivered at the end of each <see cref="Frame"/> from <see cref="Image"/>.
/// </summary>
sealed class FakeHarnessHost : IHarnessHost
{
    public World world = Support.Standard();
    public double Now = 6.0;
    public int Frames;
    public int DrawCount = 1;
    public bool IsPlaying;
    public FrameImage? Image = Colourful(64, 64);
    public int? ExitCode;
    public readonly List<Exception> Exceptions = [];
    public readonly List<string> Infos = [];
    public readonly List<CaptureKind> Captures = [];
    public readonly List<string> Written = [];
    CaptureKind? pending;
    /// <summary>Ticks at which the world is decided for the player, as if its enemy had fallen.</summary>
    public int WinAtTick = -1;

    public HarnessRun Run { get; }

    public FakeHarnessHost() => Run = new HarnessRun(this);

    /// <summary>One engine frame: the run's step, then a capture it asked for, then the clock moves on.</summary>
    public void Frame(double seconds = 0.1)
    {
        Frames++;
        Run.Step();
        if (pending is { } kind)
        {
            pending = null;
            Run.Captured(kind, Image);
        }
        Now += seconds;
    }

    /// <summary>Frames until the run asked to quit; fails after the limit.</summary>
    public int FramesUntilQuit(int limit = 1000)
    {
        for (int i = 0; i < limit && ExitCode == null; i++) Frame();
        Assert.NotNull(ExitCode);
        return ExitCode!.Value;
    }

    public static FrameImage Colourful(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[4 * i] = (byte)(i * 7 % 256);
            rgba[4 * i + 1] = (byte)(i * 13 % 256);
            rgba[4 * i + 2] = (byte)(i * 29 % 256);
            rgba[4 * i + 3] = 255;
        }
        return new FrameImage(w, h, rgba);
    }

    public double RealTimeSinceStartup => Now;
    public bool SplashScreenFinished => true;
    public int FrameCount => Frames;
    public int HudDrawCount => DrawCount;
    public bool Playing => IsPlaying;
    public World World => world;
    public Catalog? Catalog => Support.Catalog;
    public bool CapLifted, AirCommands, Suppressed;
    public int Syncs;
    public (float X, float Z, float Zoom) Camera;

    public void LiftFrameCap() => CapLifted = true;
    public void ResetMatch(bool missionOne) => world = new World(Support.Catalog, populate: true, missionOne);
    public void StartMatch() => IsPlaying = true;
    public void ShowAirCommands() => AirCommands = true;
    public void SuppressCombatEffects(bool suppress) => Suppressed = suppress;
    public void PlaceCamera(float x, float z, float zoom) => Camera = (x, z, zoom);

    public void AdvanceOneTick()
    {
        world.Update();
        if (world.Tick == WinAtTick) world.Winner = 0;
    }

    public void SyncView() => Syncs++;

    public bool Apply(Order command) =>
        ScenarioDriver.IsSessionAction(command.action) || world.Apply(command);

    public FrameReadings Read() => new(Now, (long)(Now * 1e7 / 2), 16.0, 100.0, 2000.0, 0);

    public void StartCapture(CaptureKind kind)
    {
        Captures.Add(kind);
        pending = kind;
    }

    public void WritePng(string path, FrameImage image)
    {
        File.WriteAllBytes(path, [1, 2, 3]);
        Written.Add(Path.GetFileName(path));
    }

    public string CaptureDiagnostics() => "Cameras=1 enabled=True";

    public void WriteCameraDiagnostic(string path) => WritePng(path, Image!);

    public void LogInfo(string message) => Infos.Add(message);
    public void LogException(Exception exception) => Exceptions.Add(exception);
    public void Quit(int exitCode) => ExitCode ??= exitCode;
}
