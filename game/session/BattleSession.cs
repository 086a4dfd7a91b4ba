using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Game.Interface;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The one component the scene needs: it starts the game, owns the current world and its view, advances the
/// match at its fixed step of 0.1 s behind the frame loop, and carries the state the interface, the audio
/// and the harness read. Everything runs on the engine's main thread.
/// </summary>
public sealed partial class BattleSession : Component
{
    /// <summary>Seconds of simulated time per tick.</summary>
    public const float TickSeconds = 0.1f;
    /// <summary>Frame time beyond this is dropped rather than caught up, so a frame runs at most three ticks.</summary>
    public const float MaxFrameSeconds = 0.25f;
    /// <summary>How long every notice stays up, in seconds of unscaled time.</summary>
    public const float NoticeSeconds = 5f;
    public const float StructureSelectionPadding = 0.8f;

    public const string ViewObjectName = "Cinder Basin";
    public const string TacticalAudioName = "Tactical audio";
    public const string BackgroundMusicName = "Background music";

    public World? World { get; set; }
    public BattleView? View { get; set; }
    public bool TestMode { get; set; }
    public bool Loading { get; set; }

    public bool Playing;
    public bool Paused;
    public bool ShowHelp { get => IsOpen(SessionPanels.Help); set => SetOpen(SessionPanels.Help, value); }
    public bool ShowMatchSettings { get => IsOpen(SessionPanels.MatchSettings); set => SetOpen(SessionPanels.MatchSettings, value); }
    public bool ShowFrontEndSettings { get => IsOpen(SessionPanels.FrontEndSettings); set => SetOpen(SessionPanels.FrontEndSettings, value); }
    /// <summary>A panel over the match is open that stops it (help, match settings): the ticks wait, the buildings stand still and the whole screen's clicks belong to it.</summary>
    public bool ModalPanelOpen => IsOpen(SessionPanels.Modal);
    public bool Muted;
    public bool ShowCommands;
    public bool ShowProduction;
    public string? Placing;
    public bool AttackOrder;
    public bool RallyOrder;
    public string Notice = "";
    public float NoticeUntil;

    /// <summary>Seconds of frame time not yet turned into ticks.</summary>
    internal float accumulator;
    TacticalAudio? tacticalAudio;
    BackgroundMusic? backgroundMusic;
    bool openMovementTestPanel;
    SessionPanels openPanels;
    readonly FrontEndWarmUp frontEndWarmUp = new();

    /// <summary>
    /// Set by the game's own process: the start-up paints the ground on a worker while the match's shaders
    /// load, and the battlefield is drawn once under the front end (<see cref="FrontEndWarmUp"/>). Tests and
    /// tools leave it off, so each of their steps does its work where it stands.
    /// </summary>
    public static bool WorksAhead { get; set; }

    /// <summary>What the last view synchronisation was given, and how many ticks the last frame ran.</summary>
    internal float lastSyncDelta, lastSyncInterpolation;
    internal int lastFrameTicks;
    /// <summary>Raised in every tick right before the view presents the tick's events.</summary>
    internal event Action? Presenting;

    public TacticalAudio? TacticalAudio => tacticalAudio;
    public BackgroundMusic? BackgroundMusic => backgroundMusic;
    public BattleHud? Hud => SceneObject.GetComponent<BattleHud>();

    public BattleSession()
    {
        selection = new PointerSelection(this, this);
        unitGroups = new UnitGroups(this, selection, this);
        touch = new TouchControls(this, selection, this, this);
        keyboardMouse = new KeyboardMouseControls(this, selection, unitGroups, this, this);
        performance = new PerformanceMonitor(() => Host);
        playtest = new MovementPlaytest(this);
    }

    /// <summary>Posts a notice, replacing the current one at once.</summary>
    public void Toast(string message)
    {
        Notice = message;
        NoticeUntil = Time.UnscaledTime + NoticeSeconds;
    }

    bool IsOpen(SessionPanels panels) => (openPanels & panels) != 0;

    void SetOpen(SessionPanels panel, bool open) => openPanels = open ? openPanels | panel : openPanels & ~panel;

    /// <summary>Closes every panel the session keeps open: help and both settings panels.</summary>
    void ClosePanels() => openPanels = SessionPanels.None;

    /// <summary>Closes the first open panel in the set's order; false when none is open.</summary>
    bool CloseFirstPanel()
    {
        if (openPanels == SessionPanels.None) return false;
        openPanels &= openPanels - 1; // clears the lowest open flag
        return true;
    }

    protected override void OnStart() => StartUp();

    void StartUp()
    {
        IReadOnlyList<string> args = Application.Arguments;
        Language.TryInitialize(CommandLine.Argument(args, "-language"));
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
        if (Application.IsMobile) ConfigureMobile();
        TestMode = CommandLine.Argument(args, "-harnessScenario") != null;
        openMovementTestPanel = CommandLine.Argument(args, "-openMovementTestPanel") == "1";
        UpdatePerformanceMetrics(force: true);
        ApplyGraphicsQuality();

        // Before the first landscape is built.
        SimulationWarmUp.BeginBuilders();
        // The game's own start shows the front end first: the view and the sound follow behind it.
        bool frontEndFirst = FrontEndFirst.Applies(this, openMovementTestPanel);
        bool started = TryResetMatch(false, withView: !frontEndFirst);
        if (World != null) SimulationWarmUp.Begin(World.Catalog);

        if (frontEndFirst) StartRoutine(FrontEndFirst.BuildBehind(this));
        else MakeSound();

        BattleHud hud = SceneObject.GetOrAddComponent<BattleHud>();
        hud.Session = this;
        if (TestMode) SceneObject.AddComponent<Corvel.Game.Testing.HarnessDriver>().Session = this;

        if (openMovementTestPanel && started) StartMatch();
    }

    /// <summary>The sound components, each initialised once, and the view's camera as their listener.</summary>
    internal void MakeSound()
    {
        tacticalAudio = SceneObject.CreateChild(TacticalAudioName).AddComponent<TacticalAudio>();
        tacticalAudio.Initialize();
        backgroundMusic = SceneObject.CreateChild(BackgroundMusicName).AddComponent<BackgroundMusic>();
        backgroundMusic.Initialize();
        TacticalAudio.WarnMissingClips(Resources);
        ListenOnViewCamera();
    }

    void ConfigureMobile()
    {
        Host.Input.TouchDrivesMouse = true;
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Time.VSyncCount = 0;
    }

    /// <summary>The view's camera hears the battle: its listener (reused when present) on, full volume, unpaused.</summary>
    void ListenOnViewCamera()
    {
        Camera? camera = View?.Camera;
        if (camera == null || camera.IsDestroyed) return;
        AudioListener listener = camera.SceneObject.GetOrAddComponent<AudioListener>();
        listener.Enabled = true;
        Host.Audio.Volume = 1f;
        Host.Audio.Paused = false;
    }

    protected override void OnFrame() => FrameStep();

    // After the frame's routines (the loading routine starts play there), right before rendering.
    protected override void OnLateFrame()
    {
        DrawBattlefield();
        if (frontEndWarmUp.DrawsNow(this)) View!.Camera.Enabled = true;
    }

    void FrameStep()
    {
        lastFrameTicks = 0;
        Fps += (1f / MathF.Max(Time.UnscaledFrameTime, 0.0001f) - Fps) * 0.05f;
        UpdatePerformanceMetrics(force: false);
        if (World == null || View == null) return;
        backgroundMusic?.Tick(this);
        if (TestMode) return;
        if (playtest.RunQueued()) return;
        HandleMenuKeys();

        if (!Playing || Paused || ModalPanelOpen || World.Winner >= 0)
        {
            SyncView(Time.UnscaledFrameTime, 1f);
            return;
        }

        Controls();
        BattleHud? hud = Hud;
        if (hud != null)
        {
            bool listOpen = hud.ConstructionListOpen;
            if (!listOpen) CancelArmedMode(ArmedModes.Placement);
            View.SetConstructionRangesVisible(listOpen);
        }

        accumulator += MathF.Min(Time.FrameTime, MaxFrameSeconds);
        while (accumulator >= TickSeconds)
        {
            MovementBenchmark?.BeforeTick(World.Tick);
            AdvanceOneTick();
            accumulator -= TickSeconds;
        }
        SyncView(Time.FrameTime, accumulator / TickSeconds);
    }

    void SyncView(float delta, float interpolation)
    {
        lastSyncDelta = delta;
        lastSyncInterpolation = interpolation;
        View?.Sync(Selected, delta, interpolation);
    }

    /// <summary>One tick: the world steps, selected ids whose entity is gone leave the selection, then the view and the audio present the tick's events.</summary>
    public void AdvanceOneTick()
    {
        if (World == null) return;
        World.Update();
        lastFrameTicks++;
        DropDeadSelection();
        Presenting?.Invoke();
        View?.PresentEvents();
        tacticalAudio?.PresentEvents(World, Muted);
    }

    protected override void OnTeardown()
    {
        if (tacticalAudio != null && !tacticalAudio.IsDestroyed) tacticalAudio.SceneObject.Destroy();
        if (backgroundMusic != null && !backgroundMusic.IsDestroyed) backgroundMusic.SceneObject.Destroy();
    }
}
