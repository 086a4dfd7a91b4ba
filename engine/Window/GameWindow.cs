namespace Corvel.Engine;

/// <summary>How the windowed host opens its window.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Corvel";

    public bool Resizable { get; init; } = true;

    /// <summary>Create the window without showing it (tests, off-screen work).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Samples of the window's own framebuffer, fixed for its life: 0 (off), 2, 4 or 8. Null: the
    /// window is single-sampled and the scene is drawn with the quality settings' anti-aliasing,
    /// which may change from frame to frame.
    /// </summary>
    public int? Multisample { get; init; }

    /// <summary>
    /// SDL video driver to ask for ("x11", "wayland", "offscreen"); null: SDL's choice, or
    /// "offscreen" when the process has no display at all.
    /// </summary>
    public string? VideoDriver { get; init; }
}

/// <summary>
/// One SDL window with an OpenGL 3.3 core context, made current on the creating thread. With no
/// display (no DISPLAY or WAYLAND_DISPLAY and no SDL_VIDEODRIVER in the environment) SDL's
/// "offscreen" driver draws through EGL without any window system. GL work stays on this thread.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    const int GlRedSize = 0, GlGreenSize = 1, GlBlueSize = 2, GlAlphaSize = 3, GlDoubleBuffer = 5, GlDepthSize = 6,
        GlStencilSize = 7, GlMultisampleBuffers = 13, GlMultisampleSamples = 14, GlContextMajor = 17, GlContextMinor = 18,
        GlContextFlags = 20, GlContextProfile = 21, ProfileCore = 1, ForwardCompatibleFlag = 2;

    static bool videoStarted;

    nint window, context;
    int swapInterval = int.MinValue;
    static bool swapRefusalTold;

    public GameWindow(WindowSettings settings, int width, int height, int multisample)
    {
        AcquireVideo(settings.VideoDriver);
        try
        {
            var flags = Sdl.WindowOpenGl | Sdl.WindowAllowHighDpi | (settings.Hidden ? Sdl.WindowHidden : Sdl.WindowShown);
            if (settings.Resizable) flags |= Sdl.WindowResizable;
            Samples = multisample;
            if (!TryCreate(settings.Title, width, height, flags, multisample) && multisample > 0)
            {
                Log.Warning($"No {multisample}x multisampled window could be made ({Sdl.GetError()}); drawing without multisampling.");
                Samples = 0;
                if (!TryCreate(settings.Title, width, height, flags, 0))
                    throw new InvalidOperationException("Unable to open an OpenGL 3.3 window: " + Sdl.GetError());
            }
            else if (window == 0)
            {
                throw new InvalidOperationException("Unable to open an OpenGL 3.3 window: " + Sdl.GetError());
            }
            Id = Sdl.SDL_GetWindowID(window);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public uint Id { get; }
    public int Samples { get; private set; }
    public string VideoDriver => Sdl.CurrentVideoDriver ?? "";

    public (int Width, int Height) DrawableSize
    {
        get
        {
            Sdl.SDL_GL_GetDrawableSize(window, out var w, out var h);
            return (w, h);
        }
    }

    /// <summary>The window's size in window units (mouse coordinates are in these).</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            Sdl.SDL_GetWindowSize(window, out var w, out var h);
            return (w, h);
        }
    }

    public nint GetProcAddress(string name) => Sdl.SDL_GL_GetProcAddress(name);

    public void MakeCurrent()
    {
        if (window != 0 && context != 0) Sdl.SDL_GL_MakeCurrent(window, context);
    }

    /// <summary>
    /// Asks for vertical sync (1) or none (0). A driver may refuse (Xvfb's does): that is no fault, the
    /// frame limiter paces instead, and it is said once a process, at info level.
    /// </summary>
    public bool SetSwapInterval(int interval)
    {
        if (interval == swapInterval) return SwapIntervalWorks;
        swapInterval = interval;
        SwapIntervalWorks = Sdl.SDL_GL_SetSwapInterval(interval) == 0;
        if (!SwapIntervalWorks && !swapRefusalTold)
        {
            swapRefusalTold = true;
            Log.Info($"Vertical sync setting {interval} refused by the video driver ({Sdl.GetError()}); the frame limiter paces instead.");
        }
        return SwapIntervalWorks;
    }

    public bool SwapIntervalWorks { get; private set; }

    public void Swap() => Sdl.SDL_GL_SwapWindow(window);

    /// <summary>The refresh rate of the display the window is on, in hertz; 60 when the driver does not say.</summary>
    public int RefreshRate => Sdl.SDL_GetWindowDisplayMode(window, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 60;

    public void SetSize(int width, int height) => Sdl.SDL_SetWindowSize(window, Math.Max(1, width), Math.Max(1, height));

    public void SetTitle(string title) => Sdl.SDL_SetWindowTitle(window, title);

    public float Dpi => Sdl.SDL_GetDisplayDPI(0, out var d, out _, out _) == 0 ? d : 0f;

    public void Dispose()
    {
        if (context != 0)
        {
            Sdl.SDL_GL_MakeCurrent(window, 0);
            Sdl.SDL_GL_DeleteContext(context);
            context = 0;
        }
        if (window != 0)
        {
            Sdl.SDL_DestroyWindow(window);
            window = 0;
        }
    }

    bool TryCreate(string title, int width, int height, uint flags, int samples)
    {
        Sdl.SDL_GL_ResetAttributes();
        Sdl.SDL_GL_SetAttribute(GlContextMajor, 3);
        Sdl.SDL_GL_SetAttribute(GlContextMinor, 3);
        Sdl.SDL_GL_SetAttribute(GlContextProfile, ProfileCore);
        Sdl.SDL_GL_SetAttribute(GlContextFlags, ForwardCompatibleFlag);
        Sdl.SDL_GL_SetAttribute(GlRedSize, 8);
        Sdl.SDL_GL_SetAttribute(GlGreenSize, 8);
        Sdl.SDL_GL_SetAttribute(GlBlueSize, 8);
        Sdl.SDL_GL_SetAttribute(GlAlphaSize, 8);
        Sdl.SDL_GL_SetAttribute(GlDepthSize, 24);
        Sdl.SDL_GL_SetAttribute(GlStencilSize, 8);
        Sdl.SDL_GL_SetAttribute(GlDoubleBuffer, 1);
        Sdl.SDL_GL_SetAttribute(GlMultisampleBuffers, samples > 0 ? 1 : 0);
        Sdl.SDL_GL_SetAttribute(GlMultisampleSamples, samples > 0 ? samples : 0);
        window = Sdl.SDL_CreateWindow(title, Sdl.WindowPosCentered, Sdl.WindowPosCentered, Math.Max(1, width), Math.Max(1, height), flags);
        if (window == 0) return false;
        context = Sdl.SDL_GL_CreateContext(window);
        if (context == 0)
        {
            Sdl.SDL_DestroyWindow(window);
            window = 0;
            return false;
        }
        Sdl.SDL_GL_MakeCurrent(window, context);
        return true;
    }

    // The video subsystem starts once and stays up for the process: restarting EGL for every
    // window is slow and some drivers do not survive it.
    static void AcquireVideo(string? driver)
    {
        if (videoStarted) return;
        // Before the video subsystem and its GL driver start: the driver reads its options once.
        DriverThreads.Choose();
        Sdl.SetHint("SDL_VIDEO_MINIMIZE_ON_FOCUS_LOSS", "0");
        Sdl.SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "1");
        var chosen = driver ?? (HasDisplay() ? null : "offscreen");
        if (chosen is not null) Sdl.SetHint("SDL_VIDEODRIVER", chosen);
        if (Sdl.InitSubSystem(Sdl.InitVideo | Sdl.InitEvents) != 0)
            throw new InvalidOperationException("Unable to start SDL video" + (chosen is null ? "" : $" (driver \"{chosen}\")") + ": " + Sdl.GetError());
        videoStarted = true;
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
