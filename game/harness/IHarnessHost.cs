using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>Which screenshot step the run asks its host for.</summary>
public enum CaptureKind
{
    /// <summary>The front end before the match: written as "main-menu.png"; then the match starts.</summary>
    Menu,
    /// <summary>A progress screenshot, "flight-" + tick + ".png".</summary>
    Progress,
    /// <summary>The final gameplay screenshot, checked for a blank frame.</summary>
    Final,
}

/// <summary>
/// What a <see cref="HarnessRun"/> needs of the game it drives: the engine's clocks and quit request, the
/// battle session and its view, the interface's draw count, and the screen. The game's harness component
/// implements it over the engine; tests implement it with plain fields.
/// </summary>
public interface IHarnessHost
{
    /// <summary>Real seconds since start-up.</summary>
    double RealTimeSinceStartup { get; }
    bool SplashScreenFinished { get; }
    /// <summary>Frames begun so far.</summary>
    int FrameCount { get; }
    /// <summary>How often the interface has drawn itself; 0 until its first draw.</summary>
    int HudDrawCount { get; }
    /// <summary>Whether the match is being played (not the front end or the loading screen).</summary>
    bool Playing { get; }
    /// <summary>The current world; replaced by <see cref="ResetMatch"/>.</summary>
    World World { get; }
    /// <summary>The unit catalog scenario commands are checked against, or null to check them without it.</summary>
    Catalog? Catalog { get; }

    /// <summary>Vertical sync off and no frame-rate cap.</summary>
    void LiftFrameCap();
    /// <summary>Rebuilds the match for the mission (the first mission when asked).</summary>
    void ResetMatch(bool missionOne);
    void StartMatch();
    /// <summary>The command dock opens on the air commands.</summary>
    void ShowAirCommands();
    void SuppressCombatEffects(bool suppress);
    /// <summary>The camera's focus and zoom, in map units.</summary>
    void PlaceCamera(float x, float z, float zoom);
    /// <summary>One tick of the match, presented as the session presents its own.</summary>
    void AdvanceOneTick();
    /// <summary>The view catches up with the world: frame time 1 s, interpolation 1.</summary>
    void SyncView();
    /// <summary>Applies one scripted command; true for the status "ok", false for "rejected".</summary>
    bool Apply(Order command);
    /// <summary>The platform's figures for the telemetry line of this frame.</summary>
    FrameReadings Read();

    /// <summary>
    /// Starts the screenshot step: at the end of the current rendered frame the host captures the screen and
    /// hands the image to <see cref="HarnessRun.Captured"/>.
    /// </summary>
    void StartCapture(CaptureKind kind);
    /// <summary>Writes 8-bit RGBA pixels as a PNG file.</summary>
    void WritePng(string path, FrameImage image);
    /// <summary>The one-line state of camera, window and interface written beside a blank frame.</summary>
    string CaptureDiagnostics();
    /// <summary>Renders the view's camera alone into an off-screen image and writes it as a PNG file.</summary>
    void WriteCameraDiagnostic(string path);

    void LogInfo(string message);
    void LogException(Exception exception);
    void Quit(int exitCode);
}

/// <summary>A captured screen: 8-bit RGBA pixels in the order the platform stores them.</summary>
public sealed record FrameImage(int Width, int Height, byte[] Rgba);
