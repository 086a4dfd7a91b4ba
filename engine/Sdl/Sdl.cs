using System.Reflection;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// The few SDL2 entry points the engine calls, bound by hand. Debian installs the library only as
/// "libSDL2-2.0.so.0", so imports of "SDL2" are resolved to that file first (then to the usual
/// names of other systems). Strings cross as UTF-8. Hints must be set with <see cref="SetHint"/>
/// before <see cref="Init"/>: environment variables changed from .NET do not reach SDL.
/// Everything here runs on the main thread.
/// </summary>
public static unsafe partial class Sdl
{
    internal const string Library = "SDL2";

    static readonly string[] candidates = ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib"];

    static Sdl() => NativeLibraries.Register(Library, candidates);

    public const uint InitTimer = 0x1, InitAudio = 0x10, InitVideo = 0x20, InitEvents = 0x4000;

    public const uint WindowOpenGl = 0x2, WindowShown = 0x4, WindowHidden = 0x8, WindowResizable = 0x20, WindowAllowHighDpi = 0x2000;
    public const int WindowPosCentered = 0x2FFF0000;

    /// <summary>Sets a hint (true when SDL accepted it).</summary>
    public static bool SetHint(string name, string value) => SDL_SetHint(name, value) != 0;

    public static string? GetHint(string name) => Utf8(SDL_GetHint(name));

    public static int Init(uint flags) => SDL_Init(flags);
    public static int InitSubSystem(uint flags) => SDL_InitSubSystem(flags);
    public static void QuitSubSystem(uint flags) => SDL_QuitSubSystem(flags);
    public static uint WasInit(uint flags) => SDL_WasInit(flags);

    /// <summary>SDL's message for the last failure, or "" when none.</summary>
    public static string GetError() => Utf8(SDL_GetError()) ?? "";

    public static string? CurrentVideoDriver => Utf8(SDL_GetCurrentVideoDriver());

    /// <summary>Takes the next queued event; false when the queue is empty.</summary>
    public static bool PollEvent(out SdlEvent e)
    {
        fixed (SdlEvent* p = &e) return SDL_PollEvent(p) != 0;
    }

    /// <summary>Puts an event on the queue as if the system had sent it; false when SDL refused it.</summary>
    public static bool PushEvent(in SdlEvent e)
    {
        var copy = e;
        return SDL_PushEvent(&copy) > 0;
    }

    /// <summary>
    /// Puts an event on the queue exactly as given, its <see cref="SdlEvent.Timestamp"/> kept (<see cref="PushEvent"/>
    /// stamps the event with the time of the push); false when SDL refused it.
    /// </summary>
    public static bool AddEvent(in SdlEvent e)
    {
        var copy = e;
        return SDL_PeepEvents(&copy, 1, PeepAdd, 0, uint.MaxValue) == 1;
    }

    /// <summary>Milliseconds since SDL started: the clock of the events' timestamps.</summary>
    public static uint Ticks => SDL_GetTicks();

    const int PeepAdd = 0; // SDL_ADDEVENT

    internal static string? Utf8(nint p) => p == 0 ? null : Marshal.PtrToStringUTF8(p);

    [DllImport(Library)] static extern int SDL_SetHint(string name, string value);
    [DllImport(Library)] static extern nint SDL_GetHint(string name);
    [DllImport(Library)] static extern int SDL_Init(uint flags);
    [DllImport(Library)] static extern int SDL_InitSubSystem(uint flags);
    [DllImport(Library)] static extern void SDL_QuitSubSystem(uint flags);
    [DllImport(Library)] static extern uint SDL_WasInit(uint flags);
    [DllImport(Library)] static extern nint SDL_GetError();
    [DllImport(Library)] static extern nint SDL_GetCurrentVideoDriver();
    [DllImport(Library)] static extern int SDL_PollEvent(SdlEvent* e);
    [DllImport(Library)] static extern int SDL_PushEvent(SdlEvent* e);
    [DllImport(Library)] static extern int SDL_PeepEvents(SdlEvent* events, int count, int action, uint minType, uint maxType);
    [DllImport(Library)] static extern uint SDL_GetTicks();

    // Window and OpenGL context.
    [DllImport(Library)] internal static extern nint SDL_CreateWindow(string title, int x, int y, int w, int h, uint flags);
    [DllImport(Library)] internal static extern void SDL_DestroyWindow(nint window);
    [DllImport(Library)] internal static extern void SDL_SetWindowSize(nint window, int w, int h);
    [DllImport(Library)] internal static extern void SDL_SetWindowTitle(nint window, string title);
    [DllImport(Library)] internal static extern uint SDL_GetWindowID(nint window);
    [DllImport(Library)] internal static extern int SDL_GL_SetAttribute(int attr, int value);
    [DllImport(Library)] internal static extern int SDL_GL_GetAttribute(int attr, out int value);
    [DllImport(Library)] internal static extern void SDL_GL_ResetAttributes();
    [DllImport(Library)] internal static extern nint SDL_GL_CreateContext(nint window);
    [DllImport(Library)] internal static extern void SDL_GL_DeleteContext(nint context);
    [DllImport(Library)] internal static extern int SDL_GL_MakeCurrent(nint window, nint context);
    [DllImport(Library)] internal static extern nint SDL_GL_GetProcAddress(string proc);
    [DllImport(Library)] internal static extern int SDL_GL_SetSwapInterval(int interval);
    [DllImport(Library)] internal static extern void SDL_GL_SwapWindow(nint window);
    [DllImport(Library)] internal static extern void SDL_GL_GetDrawableSize(nint window, out int w, out int h);
    /// <summary>SDL_GetWindowDisplayMode: the mode's format, width, height, refresh rate (Hz, 0 unknown) and driver data.</summary>
    [DllImport(Library)] internal static extern int SDL_GetWindowDisplayMode(nint window, out SdlDisplayMode mode);
    [DllImport(Library)] internal static extern int SDL_GetDisplayDPI(int displayIndex, out float ddpi, out float hdpi, out float vdpi);
}

/// <summary>
/// Maps the library names of this assembly's imports to the files to try, in order, so one
/// resolver serves every native library the engine binds by hand (SDL2 now; others later).
/// </summary>
public static class NativeLibraries
{
    static readonly Dictionary<string, string[]> names = [];
    static readonly Lock gate = new();
    static bool installed;

    /// <summary>Imports of library name are loaded from the first candidate file that loads.</summary>
    public static void Register(string library, string[] candidateFiles)
    {
        lock (gate)
        {
            names[library] = candidateFiles;
            if (installed) return;
            installed = true;
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
        }
    }

    static nint Resolve(string library, Assembly assembly, DllImportSearchPath? path)
    {
        string[]? files;
        lock (gate) names.TryGetValue(library, out files);
        if (files is null) return 0;
        foreach (var f in files)
        {
            if (NativeLibrary.TryLoad(f, assembly, path, out var handle)) return handle;
        }
        return 0;
    }
}

/// <summary>
/// One SDL event as SDL lays it out (56 bytes). <see cref="Type"/> tells which fields mean
/// something; the window, keyboard, mouse and touch views below read the common ones, and
/// <see cref="Raw"/> gives every byte to layers that need more.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 56)]
public unsafe struct SdlEvent
{
    public const uint Quit = 0x100, WindowEvent = 0x200, KeyDown = 0x300, KeyUp = 0x301, TextInput = 0x303,
        MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403,
        FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702, UserEvent = 0x8000;

    public const byte WindowShown = 1, WindowHidden = 2, WindowExposed = 3, WindowResized = 5, WindowSizeChanged = 6,
        WindowMinimized = 7, WindowRestored = 9, WindowFocusGained = 12, WindowFocusLost = 13, WindowClose = 14;

    [FieldOffset(0)] public uint Type;
    [FieldOffset(4)] public uint Timestamp;
    [FieldOffset(0)] public fixed byte Raw[56];

    // SDL_WindowEvent: windowID at 8, event at 12, data1 at 16, data2 at 20.
    [FieldOffset(8)] public uint WindowId;
    [FieldOffset(12)] public byte WindowEventId;
    [FieldOffset(16)] public int Data1;
    [FieldOffset(20)] public int Data2;

    /// <summary>Reads a 32-bit field at a byte offset (for fields this view does not name).</summary>
    public readonly int Int32At(int offset)
    {
        if ((uint)offset > 52) throw new ArgumentOutOfRangeException(nameof(offset));
        fixed (byte* p = Raw) return *(int*)(p + offset);
    }

    public readonly float SingleAt(int offset)
    {
        var i = Int32At(offset);
        return BitConverter.Int32BitsToSingle(i);
    }

    public void SetInt32At(int offset, int value)
    {
        if ((uint)offset > 52) throw new ArgumentOutOfRangeException(nameof(offset));
        fixed (byte* p = Raw) *(int*)(p + offset) = value;
    }
}

/// <summary>SDL_DisplayMode.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SdlDisplayMode
{
    public uint Format;
    public int Width, Height, RefreshRate;
    public nint DriverData;
}
