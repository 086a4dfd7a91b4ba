using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>
/// Scripted input that goes through SDL's own event queue: key, mouse-button, motion, wheel and finger
/// events are pushed with <see cref="Sdl.PushEvent"/> and read back by the window's input layer at the
/// next frame. Positions are screen pixels with the origin at the bottom left, as the game reads them.
/// </summary>
public sealed class SdlScript(WindowedHost host)
{
    const int SdlButtonLeft = 1, SdlButtonMiddle = 2, SdlButtonRight = 3;

    int Height => host.Screen.Height;

    /// <summary>
    /// SDL's timestamp (milliseconds on <see cref="Sdl.Ticks"/>) the next events carry; null: the time they are
    /// pushed, as SDL stamps them.
    /// </summary>
    public uint? Stamp { get; set; }

    /// <param name="mod">SDL's modifier bits the event reports (KMOD_*), as SDL sets them on every key event.</param>
    public void KeyDown(KeyCode key, ushort mod = 0) => Push(Key(SdlEvent.KeyDown, key, mod));
    public void KeyUp(KeyCode key, ushort mod = 0) => Push(Key(SdlEvent.KeyUp, key, mod));

    /// <summary>Presses and releases a key between two frames.</summary>
    public void Tap(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Move(Vector2 p, Vector2 relative = default)
    {
        var e = new SdlEvent { Type = SdlEvent.MouseMotion };
        e.SetInt32At(20, (int)MathF.Round(p.X));
        e.SetInt32At(24, (int)MathF.Round(Height - p.Y));
        e.SetInt32At(28, (int)MathF.Round(relative.X));
        e.SetInt32At(32, (int)MathF.Round(-relative.Y));
        Push(e);
    }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void Press(int button, Vector2 p) => Push(Button(SdlEvent.MouseButtonDown, button, p));
    public void Release(int button, Vector2 p) => Push(Button(SdlEvent.MouseButtonUp, button, p));

    public void Click(int button, Vector2 p)
    {
        Press(button, p);
        Release(button, p);
    }

    /// <summary>Wheel notches, positive turned away from the user.</summary>
    public void Wheel(int notches)
    {
        var e = new SdlEvent { Type = SdlEvent.MouseWheel };
        e.SetInt32At(20, notches);
        Push(e);
    }

    public void FingerDown(long finger, Vector2 p) => Push(Finger(SdlEvent.FingerDown, finger, p));
    public void FingerMove(long finger, Vector2 p) => Push(Finger(SdlEvent.FingerMotion, finger, p));
    public void FingerUp(long finger, Vector2 p) => Push(Finger(SdlEvent.FingerUp, finger, p));

    /// <summary>The window manager says part of the window was uncovered and must be drawn again.</summary>
    public void Expose() => Push(new SdlEvent { Type = SdlEvent.WindowEvent, WindowId = host.WindowId, WindowEventId = SdlEvent.WindowExposed });

    /// <summary>The window loses focus: every held key, button and touch is released (touches as cancelled).</summary>
    public void LoseFocus() => Push(new SdlEvent { Type = SdlEvent.WindowEvent, WindowId = host.WindowId, WindowEventId = SdlEvent.WindowFocusLost });

    static SdlEvent Key(uint type, KeyCode key, ushort mod)
    {
        var e = new SdlEvent { Type = type };
        int sym = SdlInputTranslator.SdlKey(key);
        e.SetInt32At(12, type == SdlEvent.KeyDown ? 1 : 0); // state, no repeat
        e.SetInt32At(16, sym & ~(1 << 30));
        e.SetInt32At(20, sym);
        e.SetInt32At(24, mod);
        return e;
    }

    SdlEvent Button(uint type, int button, Vector2 p)
    {
        var e = new SdlEvent { Type = type };
        int sdlButton = button switch { 0 => SdlButtonLeft, 1 => SdlButtonRight, _ => SdlButtonMiddle };
        int pressed = type == SdlEvent.MouseButtonDown ? 1 : 0;
        e.SetInt32At(16, sdlButton | pressed << 8 | 1 << 16); // button, state, clicks
        e.SetInt32At(20, (int)MathF.Round(p.X));
        e.SetInt32At(24, (int)MathF.Round(Height - p.Y));
        return e;
    }

    SdlEvent Finger(uint type, long finger, Vector2 p)
    {
        var e = new SdlEvent { Type = type };
        e.SetInt32At(8, 7); // a touch device of its own, not the mouse's
        e.SetInt32At(16, (int)finger);
        e.SetInt32At(20, (int)(finger >> 32));
        e.SetInt32At(24, BitConverter.SingleToInt32Bits(p.X / host.Screen.Width));
        e.SetInt32At(28, BitConverter.SingleToInt32Bits(1f - p.Y / Height));
        e.SetInt32At(40, BitConverter.SingleToInt32Bits(1f));
        return e;
    }

    void Push(SdlEvent e)
    {
        if (Stamp is not { } at)
        {
            Assert.True(Sdl.PushEvent(e), Sdl.GetError());
            return;
        }
        e.Timestamp = at;
        Assert.True(Sdl.AddEvent(e), Sdl.GetError());
    }
}
