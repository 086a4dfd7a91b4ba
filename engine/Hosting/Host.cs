namespace Corvel.Engine;

/// <summary>
/// Runs a scene frame by frame. One frame, in this order:
/// <list type="number">
/// <item>time: the clock is read (<see cref="Time"/>);</item>
/// <item>work posted to the main thread (for example asset unloading) runs;</item>
/// <item>objects whose destruction delay ran out are destroyed;</item>
/// <item>input: the frame's edges are cleared, then scripted and window events are taken;</item>
/// <item>start callbacks of components new since the last frame;</item>
/// <item>frame callbacks, then routines waiting for the next frame, seconds, an operation or a
/// condition, then late frame callbacks;</item>
/// <item>destruction asked for so far is carried out (teardown callbacks), before rendering;</item>
/// <item>rendering (windowed host), then the GUI: a pass per queued input event, a layout pass
/// and one repaint pass;</item>
/// <item>routines waiting for the end of the frame (screen capture), then destruction asked for
/// since, then the audio step (<see cref="AudioSystem"/>), then presenting the frame.</item>
/// </list>
/// Quitting (<see cref="Application.Quit"/>) lets the frame finish; <see cref="Run"/> then tears
/// the scene down and returns the exit code. <see cref="Current"/> is the host of the calling
/// flow, for code outside components (static services).
/// </summary>
public abstract class Host : IDisposable
{
    static readonly AsyncLocal<Host?> current = new();

    readonly List<Action> posted = [];
    Preferences? preferences;
    Resources? resources;
    AudioSystem? audio;
    bool shutDown;

    protected Host(HostSettings settings, IClock clock, bool batchMode)
    {
        Settings = settings;
        Clock = clock;
        Time = new Time(clock);
        Scene = new Scene(this);
        Screen = new Screen(settings.ScreenWidth, settings.ScreenHeight);
        Application = new Application(settings, batchMode);
        Quality = new QualitySettings(Time);
        // Scripted input has no time of its own: it happens at the frame that takes it.
        Input = new Input(Screen, Application, () => Time.UnscaledTimeAsDouble);
        GuiContext = new GuiContext(Screen.Width, Screen.Height);
        MakeCurrent();
    }

    /// <summary>The host of the calling flow (set by the newest host created or made current on it).</summary>
    public static Host Current => current.Value ?? throw new InvalidOperationException("No engine host runs on this thread.");

    public static Host? CurrentOrNull => current.Value;

    public HostSettings Settings { get; }
    public IClock Clock { get; }
    public Time Time { get; }
    public Scene Scene { get; }
    public Screen Screen { get; }
    public Application Application { get; }
    public QualitySettings Quality { get; }

    /// <summary>Keys, mouse and touches, latched per frame.</summary>
    public Input Input { get; }

    /// <summary>The GUI state of this host's screen; its draw list is the last repaint.</summary>
    public GuiContext GuiContext { get; }

    /// <summary>The preference store, opened on first use from the settings.</summary>
    public Preferences Preferences => preferences ??= OpenPreferences();

    /// <summary>The resource loader, made on first use from the settings.</summary>
    public Resources Resources => resources ??= new Resources(Resources.Locate(Settings.ResourcesFolder), Post);

    /// <summary>The audio sources, listeners and mixer, made on first use from the settings (<see cref="AudioSettings"/>).</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this,
        Settings.Audio.Output == AudioOutput.Default ? DefaultAudioOutput : Settings.Audio.Output);

    public bool IsShutDown => shutDown;

    public void MakeCurrent() => current.Value = this;

    /// <summary>Runs work on the main thread at the start of the next frame (call from the main thread).</summary>
    public void Post(Action work) => posted.Add(work);

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        if (shutDown) throw new InvalidOperationException("The host has shut down.");
        Time.BeginFrame();
        try
        {
            RunPosted();
            Scene.RunDueDestroys(Time.EngineTimeAsDouble);
            Input.BeginFrame();
            BeginFrame();
            Scene.RunStarts();
            Scene.RunFrameCallbacks();
            Scene.RoutineScheduler.RunFramePhase();
            Scene.RunLateFrameCallbacks();
            Scene.FlushDestroyed();
            StageEnded(FrameStage.Update);
            Render();
            StageEnded(FrameStage.Render);
            RunGui();
            StageEnded(FrameStage.Interface);
            Scene.RoutineScheduler.RunEndOfFramePhase();
            Scene.FlushDestroyed();
            audio?.Update();
            Present();
            StageEnded(FrameStage.Present);
        }
        finally
        {
            Time.InFrame = false;
        }
    }

    /// <summary>
    /// Runs at the end of each stage of a frame, in order (a measuring aid: a benchmark reads its clocks there to
    /// see where the frame's time goes and where the calling thread waited). Null: nothing runs.
    /// </summary>
    public Action<FrameStage>? FrameStageEnded { get; set; }

    void StageEnded(FrameStage stage) => FrameStageEnded?.Invoke(stage);

    /// <summary>Runs frames until quit is asked for, then shuts down; returns the exit code.</summary>
    public int Run()
    {
        while (!Application.QuitRequested)
        {
            WaitForNextFrame();
            RunFrame();
        }
        Shutdown();
        return Application.ExitCode;
    }

    /// <summary>Destroys every object (teardown callbacks run) and releases the host. Harmless twice.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Scene.DestroyAll();
        audio?.Dispose();
        OnShutdown();
        if (current.Value == this) current.Value = null;
    }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    /// <summary>Where audio goes when the settings leave it to the host.</summary>
    protected virtual AudioOutput DefaultAudioOutput => AudioOutput.Sdl;

    /// <summary>Paces the loop (frame limiter, vertical sync) before each frame.</summary>
    protected virtual void WaitForNextFrame() { }

    /// <summary>Start of a frame after time and posted work: window events and input.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>Draws every camera (windowed host).</summary>
    protected virtual void Render() { }

    /// <summary>
    /// The GUI of the frame: one pass of the GUI callbacks per input event queued this frame, in
    /// arrival order, then a layout pass and one repaint pass (<see cref="GuiContext.DrawList"/>).
    /// </summary>
    protected virtual void RunGui()
    {
        var gui = GuiContext;
        gui.SetScreenSize(Screen.Width, Screen.Height);
        Input.TakeGuiEvents(guiEvents);
        // The pass and its callback are made once: a frame's GUI allocates nothing of its own.
        guiPass ??= () => Scene.RunGuiCallbacks(guiBegin ??= GuiContext.BeginCallback);
        gui.RunFrame(guiEvents, guiPass, Input.GuiMousePosition);
    }

    readonly List<GuiEvent> guiEvents = [];
    Action? guiPass, guiBegin;

    /// <summary>Shows the finished frame (windowed host).</summary>
    protected virtual void Present() { }

    protected virtual void OnShutdown() { }

    void RunPosted()
    {
        if (posted.Count == 0) return;
        var work = posted.ToArray();
        posted.Clear();
        foreach (var w in work)
        {
            try
            {
                w();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread work");
            }
        }
    }

    Preferences OpenPreferences()
    {
        if (Settings.PreferencesFile is { } file) return Preferences.Open(file);
        if (Settings.InMemoryPreferences) return Preferences.InMemory();
        return Preferences.Open(Preferences.DefaultFile(Settings.ApplicationName));
    }
}

/// <summary>The stages of a frame, as <see cref="Host.FrameStageEnded"/> reports their ends.</summary>
public enum FrameStage
{
    /// <summary>Time, posted work, input, the components' and routines' frame work, destruction (before rendering).</summary>
    Update,

    /// <summary>The cameras drawn.</summary>
    Render,

    /// <summary>The GUI's passes and their drawing.</summary>
    Interface,

    /// <summary>End-of-frame routines, the audio step and presenting the frame.</summary>
    Present,
}
