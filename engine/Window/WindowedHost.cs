using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// The host with a window: one resizable SDL window with an OpenGL 3.3 context, drawn every
/// frame. Frame order as <see cref="Host"/> gives it; here the start of a frame pumps the SDL
/// events (quit, resize, focus; keyboard, mouse and touch events go to <see cref="Host.Input"/>;
/// every event is also handed to <see cref="EventReceived"/>, and <see cref="EventsPumped"/> runs
/// after the pump), rendering draws every enabled camera, the GUI's passes run with the 2-D
/// <see cref="QuadBatch"/> open and its repaint is drawn through it (replace all that with
/// <see cref="GuiPass"/>), and presenting swaps the buffers. Vertical sync follows
/// <see cref="Time.VSyncCount"/>; when it is off (or refused by the driver) a target frame rate
/// above 0 paces the loop. The host keeps running without input focus.
///
/// With no display the window is drawn by SDL's "offscreen" driver (EGL on Mesa's software
/// renderer). All frames must run on the thread that made the host.
/// </summary>
public sealed class WindowedHost : Host
{
    readonly GameWindow window;
    readonly GraphicsDevice device;
    readonly FrameRenderer frame;
    readonly QuadBatch quads;
    readonly GpuTimer timer;
    readonly FrameFences frameFences;
    readonly RenderScene renderScene;
    readonly GuiRenderer guiRenderer = new();
    readonly Stopwatch pacing = Stopwatch.StartNew();
    readonly X11EventTimes? serverTimes;
    double nextFrameAt;
    bool closed;

    public WindowedHost(HostSettings? settings = null, WindowSettings? windowSettings = null, IClock? clock = null)
        : base(settings ?? new HostSettings(), clock ?? new SystemClock(), batchMode: false)
    {
        var s = Settings;
        windowSettings ??= new WindowSettings();
        // A window of fixed samples keeps them; otherwise the window is single-sampled and the
        // scene's anti-aliasing follows the quality settings from frame to frame.
        window = new GameWindow(windowSettings, s.ScreenWidth, s.ScreenHeight, windowSettings.Multisample ?? 0);
        try
        {
            device = new GraphicsDevice(window.GetProcAddress);
            frame = new FrameRenderer(device) { SceneAntiAliasing = windowSettings.Multisample is null };
            Quality.SoftwareRasterizer = QualitySettings.IsSoftwareRenderer(device.RendererName);
            quads = new QuadBatch(device) { BeforeFlush = frame.ResolveScene };
            timer = new GpuTimer(device);
            frameFences = new FrameFences(device);
        }
        catch
        {
            device?.Dispose();
            window.Dispose();
            throw;
        }
        renderScene = RenderScene.Of(this);
        renderScene.Device = device;
        renderScene.Frame = frame;
        renderScene.Quads = quads;
        var (w, h) = window.DrawableSize;
        Screen.SetSize(w, h);
        Screen.Dpi = window.Dpi;
        Application.DisplayActive = true;
        // SDL's events carry SDL's timestamps; the events of a script are stamped on the same clock.
        Input.EventClock = static () => SdlInputTranslator.Seconds(Sdl.Ticks);
        // SDL's stamps are the times it read the events, at frame starts; X11 gives the times they happened.
        serverTimes = X11EventTimes.Start(window.VideoDriver);
    }

    /// <summary>SDL's id of the window (the window id of its window events).</summary>
    public uint WindowId => window.Id;

    /// <summary>The SDL video driver in use ("x11", "wayland", "offscreen", ...).</summary>
    public string VideoDriver => window.VideoDriver;

    /// <summary>The OpenGL renderer and version strings of the context.</summary>
    public string GraphicsRenderer => device.RendererName;
    public string GraphicsVersion => device.VersionText;

    /// <summary>Samples per pixel of the window's framebuffer (0 when not multisampled).</summary>
    public int WindowSamples => window.Samples;

    /// <summary>
    /// Samples per pixel the scene was drawn with in the last frame: the window's own when its
    /// samples were fixed at creation, else those the quality settings chose (1 single-sampled).
    /// </summary>
    public int SceneSamples => frame.SceneAntiAliasing ? Math.Max(1, frame.SceneSamples) : Math.Max(1, window.Samples);

    /// <summary>The edge filter smoothed the last frame's scene.</summary>
    public bool SceneEdgeFiltered => frame.SceneFiltered;

    /// <summary>
    /// The size the window's cameras drew the last frame's scene at: the window's, or the quality settings'
    /// scene scale of it (<see cref="QualitySettings.SceneScale"/>), scaled up onto the window under the interface.
    /// </summary>
    public (int Width, int Height) SceneSize => frame.SceneSize;

    /// <summary>
    /// When set, the cameras' main passes draw only the materials it accepts (the shadow pass is unchanged):
    /// a measuring aid for what one kind of drawing costs.
    /// </summary>
    public Predicate<Material>? DrawFilter { get => frame.DrawFilter; set => frame.DrawFilter = value; }

    /// <summary>Slices of the view's depth the opaque pass draws nearest first, each sorted by state inside (1: by state alone).</summary>
    public int OpaqueDepthBuckets { get => frame.OpaqueDepthBuckets; set => frame.OpaqueDepthBuckets = value; }

    /// <summary>
    /// Each draw shades only the point lights that reach its object (the default); off: every point light its
    /// layer allows, for the same picture at the cost of a loop over them all: a measuring aid.
    /// </summary>
    public bool PointLightsPerDraw { get => frame.PointLightsPerDraw; set => frame.PointLightsPerDraw = value; }

    /// <summary>Where opaque surfaces others stand on (shaders marked late) draw in their queue; null: the device's order.</summary>
    public LateSurfaceOrder? LateSurfaces { get => frame.LateSurfaces; set => frame.LateSurfaces = value; }

    /// <summary>The device draws on the processor (no GPU): the quality levels' software anti-aliasing applies.</summary>
    public bool SoftwareRasterizer => Quality.SoftwareRasterizer;

    /// <summary>Every SDL event of the pump, after the host's own handling (quit, window size, focus).</summary>
    public event Action<SdlEvent>? EventReceived;

    /// <summary>Runs once per frame after the event pump, before any frame callback.</summary>
    public event Action? EventsPumped;

    /// <summary>Replaces the GUI pass (default: the GUI's passes, then its repaint drawn); runs with the quad batch open.</summary>
    public Action? GuiPass { get; set; }

    internal FrameRenderer Renderer => frame;

    /// <summary>What the renderer did in the last frame.</summary>
    public FrameStatistics LastFrame => frame.LastFrame;

    /// <summary>
    /// A GUI pass that covers the window and repeats the previous one exactly is presented from a kept copy
    /// of its picture instead of being drawn again (on by default; see <see cref="QuadBatch"/>).
    /// </summary>
    public bool KeepsRepeatedInterface
    {
        get => quads.Kept.Enabled;
        set => quads.Kept.Enabled = value;
    }

    /// <summary>The last frame's interface was presented from the kept copy.</summary>
    public bool InterfaceReused => quads.Kept.LastPassReused;

    /// <summary>The last frame repeated the picture the window already showed, so the window was left as it was (nothing copied or presented).</summary>
    public bool LastPresentLeft { get; private set; }

    /// <summary>The next frame is presented even if it repeats what the window shows (as after the window was uncovered).</summary>
    public void RepaintWindow() => quads.Kept.WindowDamaged();

    /// <summary>GPU milliseconds of a recent frame (timer queries, read without waiting), or null.</summary>
    public double? GpuFrameMilliseconds => timer.LastMilliseconds;

    public QuadBatch Quads => quads;

    public void SetWindowSize(int width, int height)
    {
        window.SetSize(width, height);
        var (w, h) = window.DrawableSize;
        Screen.SetSize(w, h);
    }

    public void SetTitle(string title) => window.SetTitle(title);

    /// <summary>Waits for the GPU to finish the submitted work (benchmarks, tests).</summary>
    public void FinishGpu() => device.Gl.Finish();

    protected override void WaitForNextFrame()
    {
        var target = Time.TargetFrameRate;
        var synced = Time.VSyncCount > 0 && window.SwapIntervalWorks;
        // A frame left unpresented did not wait for the display: it is paced by the clock instead.
        if (synced && LastPresentLeft)
        {
            synced = false;
            target = target > 0 ? target : window.RefreshRate;
        }
        if (target <= 0 || synced)
        {
            nextFrameAt = pacing.Elapsed.TotalSeconds;
            return;
        }
        var period = 1.0 / target;
        var now = pacing.Elapsed.TotalSeconds;
        if (nextFrameAt <= 0 || now - nextFrameAt > period) nextFrameAt = now;
        while (now < nextFrameAt)
        {
            var left = nextFrameAt - now;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
            now = pacing.Elapsed.TotalSeconds;
        }
        nextFrameAt += period;
    }

    protected override void BeginFrame()
    {
        MakeCurrent();
        window.MakeCurrent();
        GraphicsDevice.Current = device;
        while (Sdl.PollEvent(out var e)) Handle(e);
        EventsPumped?.Invoke();
    }

    void Handle(in SdlEvent e)
    {
        switch (e.Type)
        {
            case SdlEvent.Quit:
                Application.Quit(0);
                break;
            case SdlEvent.WindowEvent when e.WindowId == window.Id:
                switch (e.WindowEventId)
                {
                    case SdlEvent.WindowSizeChanged or SdlEvent.WindowResized:
                        var (w, h) = window.DrawableSize;
                        Screen.SetSize(w, h);
                        quads.Kept.WindowDamaged();
                        break;
                    case SdlEvent.WindowFocusGained:
                        Application.HasFocus = true;
                        break;
                    case SdlEvent.WindowFocusLost:
                        Application.HasFocus = false;
                        Input.ReleaseAll();
                        break;
                    case SdlEvent.WindowMinimized or SdlEvent.WindowHidden:
                        Application.DisplayActive = false;
                        break;
                    case SdlEvent.WindowRestored or SdlEvent.WindowShown or SdlEvent.WindowExposed:
                        Application.DisplayActive = true;
                        quads.Kept.WindowDamaged();
                        break;
                    case SdlEvent.WindowClose:
                        Application.Quit(0);
                        break;
                }
                break;
        }
        var at = 0.0;
        var serverTimed = serverTimes is not null && serverTimes.TryRead(e, out at);
        if (SdlInputTranslator.TryTranslate(e, Screen.Width, Screen.Height, PixelsPerWindowUnit(), out var input))
            Input.Apply(serverTimed ? input with { Time = at } : input);
        try
        {
            EventReceived?.Invoke(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "SDL event handler");
        }
    }

    float PixelsPerWindowUnit()
    {
        var (w, _) = window.WindowSize;
        return w > 0 ? (float)Screen.Width / w : 1f;
    }

    /// <summary>Managed bytes the main thread allocated while rendering the last frame's cameras.</summary>
    public long LastRenderAllocatedBytes { get; private set; }

    /// <summary>Managed bytes the main thread allocated in the last frame's GUI passes and their drawing.</summary>
    public long LastGuiAllocatedBytes { get; private set; }

    protected override void Render()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.Begin();
        frame.RenderFrame(this, renderScene, Screen.Width, Screen.Height);
        LastRenderAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    protected override void RunGui()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            RunGuiPasses();
        }
        finally
        {
            LastGuiAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    void RunGuiPasses()
    {
        device.BindFramebuffer(0, Screen.Width, Screen.Height);
        device.SetScissor(null);
        quads.Begin(Screen.Width, Screen.Height);
        try
        {
            if (GuiPass is { } pass)
            {
                pass();
            }
            else
            {
                base.RunGui();
                guiRenderer.Draw(GuiContext.DrawList, quads);
            }
        }
        finally
        {
            device.BindFramebuffer(0, Screen.Width, Screen.Height);
            device.SetScissor(null);
            quads.End();
        }
    }

    protected override void Present()
    {
        LastPresentLeft = quads.Kept.WindowShowsPass;
        if (LastPresentLeft)
        {
            // The window shows this very picture already: copying it back and presenting it would change no pixel.
            quads.Kept.LeftAsShown();
            timer.End();
            return;
        }
        quads.Flush();
        timer.End();
        window.SetSwapInterval(Time.VSyncCount > 0 ? 1 : 0);
        window.Swap();
        quads.Kept.Presented();
        frameFences.EndFrame();
    }

    /// <summary>Presented frames whose GPU work may still be running; never more than two after a frame.</summary>
    public int FramesInFlight => frameFences.InFlight;

    protected override void OnShutdown()
    {
        if (closed) return;
        closed = true;
        renderScene.Device = null;
        renderScene.Frame = null;
        renderScene.Quads = null;
        window.MakeCurrent();
        GraphicsDevice.Current = device;
        guiRenderer.Dispose();
        device.Dispose();
        window.Dispose();
    }
}
