namespace Corvel.Engine;

/// <summary>
/// A host without window, GPU or (unless its settings ask for one) audio device, driven by a <see cref="ManualClock"/>: each
/// <see cref="Step"/> advances the clock and runs one frame with the full life cycle (there is
/// nothing to render; the GUI pass runs). Preferences stay in memory unless the settings name a
/// file. The same scene code runs unchanged in the windowed host.
/// </summary>
public sealed class HeadlessHost : Host
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(HostSettings? settings = null, ManualClock? clock = null)
        : base(ForHeadless(settings), clock ?? new ManualClock(), batchMode: true)
    {
        TestClock = (ManualClock)Clock;
    }

    public ManualClock TestClock { get; }

    /// <summary>No SDL: sounds advance with frame time unheard, unless the settings ask for a device.</summary>
    protected override AudioOutput DefaultAudioOutput => AudioOutput.None;

    /// <summary>Advances the clock by seconds and runs one frame; false (and nothing runs) once quit was asked for.</summary>
    public bool Step(float seconds = DefaultFrameTime)
    {
        if (Application.QuitRequested || IsShutDown) return false;
        TestClock.Advance(seconds);
        RunFrame();
        return true;
    }

    /// <summary>Runs up to frames frames of the given length; stops early when quit is asked for.</summary>
    public void Steps(int frames, float seconds = DefaultFrameTime)
    {
        for (var i = 0; i < frames && Step(seconds); i++) { }
    }

    /// <summary>Runs frames until quit is asked for, then shuts down and returns the exit code; null after maxFrames without a quit.</summary>
    public int? RunUntilQuit(int maxFrames, float seconds = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames && Step(seconds); i++) { }
        if (!Application.QuitRequested) return null;
        Shutdown();
        return Application.ExitCode;
    }

    static HostSettings ForHeadless(HostSettings? s)
    {
        s ??= new HostSettings();
        return s.PreferencesFile is null ? s with { InMemoryPreferences = true } : s;
    }
}
