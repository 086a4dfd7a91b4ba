using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// The X server's own time of each key, button and motion event, on SDL's clock. SDL stamps an
/// event when it reads it from the window system, which is at the start of a frame: at one frame a
/// second, two clicks 40 ms apart that fall on either side of a frame start would read as a second
/// apart. Under X11 SDL can hand over every X event (its window-system event, queued just before
/// the event SDL makes of it); the X event carries the server's millisecond time of the press.
/// Server time becomes SDL time by the smallest lag yet seen between the two clocks (the X event
/// cannot be read before it happened), so the gaps between events are the server's exact gaps.
/// </summary>
internal sealed unsafe class X11EventTimes
{
    const uint SysWmEvent = 0x201;
    const int SysWmX11 = 2;
    const int KeyPress = 2, MotionNotify = 6; // KeyPress, KeyRelease, ButtonPress, ButtonRelease, MotionNotify

    readonly Func<uint> ticks;
    long offset = long.MaxValue; // SDL ticks minus server time, the least seen
    uint? pending;

    /// <param name="ticks">SDL's clock in milliseconds (<see cref="Sdl.Ticks"/>).</param>
    internal X11EventTimes(Func<uint> ticks) => this.ticks = ticks;

    /// <summary>Asks SDL for the X events under the x11 driver; null under any other driver.</summary>
    public static X11EventTimes? Start(string videoDriver)
    {
        if (videoDriver != "x11") return null;
        SDL_EventState(SysWmEvent, 1);
        return new X11EventTimes(static () => Sdl.Ticks);
    }

    /// <summary>
    /// Takes one SDL event: an X input event's time is kept for the input event that follows; an
    /// input event gets the kept time (seconds on SDL's clock). Other events pass unchanged.
    /// </summary>
    public bool TryRead(in SdlEvent e, out double seconds)
    {
        seconds = 0;
        if (e.Type == SysWmEvent)
        {
            pending = ServerTime(e);
            if (pending is { } at) offset = Math.Min(offset, (long)ticks() - at);
            return false;
        }
        if (pending is not { } time || e.Type is not (SdlEvent.KeyDown or SdlEvent.KeyUp or SdlEvent.MouseMotion
            or SdlEvent.MouseButtonDown or SdlEvent.MouseButtonUp or SdlEvent.MouseWheel)) return false;
        pending = null;
        seconds = (time + offset) / 1000.0;
        return true;
    }

    /// <summary>The server time of an X key, button or motion event SDL handed over, else null.</summary>
    static uint? ServerTime(in SdlEvent e)
    {
        var msg = (byte*)(nint)(((long)(uint)e.Int32At(12) << 32) | (uint)e.Int32At(8));
        if (msg == null || *(int*)(msg + 4) != SysWmX11) return null;
        // SDL_SysWMmsg: version (3 bytes), subsystem (int at 4), then the XEvent at 8: its type at 0 and,
        // for key, button and motion events, the server time (an unsigned long) at 56.
        var xevent = msg + 8;
        var type = *(int*)xevent;
        if (type < KeyPress || type > MotionNotify) return null;
        return (uint)*(ulong*)(xevent + 56);
    }

    [DllImport(Sdl.Library)] static extern byte SDL_EventState(uint type, int state);
}
