using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Turns SDL2's keyboard, mouse and touch events (the 56 bytes of an SDL_Event) into
/// <see cref="InputEvent"/>s. Window coordinates (origin top left, in window units) become
/// screen pixels with the origin bottom left: x × scale, height − y × scale, where scale is the
/// drawable's pixels per window unit (high-density displays). Touch positions come normalised
/// to the window and are spread over the drawable. Mouse events SDL makes up from touches, and
/// touches it makes up from the mouse, are dropped: <see cref="Input.TouchDrivesMouse"/> decides
/// that instead. Letters and digits map by key (layout), the other keys by their fixed codes.
/// Key events carry the modifier keys SDL reports down at them (Shift, Control, Alt of either side).
/// Every event carries SDL's timestamp (milliseconds since SDL started) in seconds as its time.
/// </summary>
public static class SdlInputTranslator
{
    public const uint KeyDown = 0x300, KeyUp = 0x301, MouseMotion = 0x400, MouseButtonDown = 0x401,
        MouseButtonUp = 0x402, MouseWheel = 0x403, FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;

    /// <summary>The "which" of mouse events SDL synthesises from touches.</summary>
    public const uint TouchMouseId = uint.MaxValue;

    /// <summary>The touch device id of touches SDL synthesises from the mouse.</summary>
    public const long MouseTouchId = -1;

    const int ScancodeMask = 1 << 30;

    /// <summary>SDL's modifier bits (SDL_Keymod): left and right of Shift, Control and Alt.</summary>
    public const ushort ModShift = 0x0003, ModControl = 0x00C0, ModAlt = 0x0300;

    /// <summary>Reads one SDL event as polled (see the span form).</summary>
    public static bool TryTranslate(in SdlEvent sdlEvent, int width, int height, float scale, out InputEvent result) =>
        TryTranslate(MemoryMarshal.AsBytes(new ReadOnlySpan<SdlEvent>(in sdlEvent)), width, height, scale, out result);

    /// <summary>
    /// Reads one SDL event; false for events that carry no input (window, quit, text...) or are
    /// dropped. width and height: the drawable in pixels; scale: drawable pixels per window unit.
    /// </summary>
    public static bool TryTranslate(ReadOnlySpan<byte> sdlEvent, int width, int height, float scale, out InputEvent result)
    {
        if (!TryTranslateUntimed(sdlEvent, width, height, scale, out result)) return false;
        result = result with { Time = Seconds(U32(sdlEvent, 4)) };
        return true;
    }

    /// <summary>SDL's event timestamp (milliseconds since SDL started) in seconds.</summary>
    public static double Seconds(uint timestamp) => timestamp / 1000.0;

    static bool TryTranslateUntimed(ReadOnlySpan<byte> sdlEvent, int width, int height, float scale, out InputEvent result)
    {
        result = default;
        if (sdlEvent.Length < 48) return false;
        var type = U32(sdlEvent, 0);
        switch (type)
        {
            case KeyDown or KeyUp:
            {
                var key = Key(I32(sdlEvent, 20));
                if (key == KeyCode.None) return false;
                var modifiers = Modifiers(MemoryMarshal.Read<ushort>(sdlEvent[24..]));
                result = type == KeyDown ? InputEvent.KeyDown(key, sdlEvent[13] != 0, modifiers) : InputEvent.KeyUp(key, modifiers);
                return true;
            }
            case MouseMotion:
                if (U32(sdlEvent, 12) == TouchMouseId) return false;
                result = InputEvent.MouseMove(Point(I32(sdlEvent, 20), I32(sdlEvent, 24)));
                return true;
            case MouseButtonDown or MouseButtonUp:
            {
                if (U32(sdlEvent, 12) == TouchMouseId) return false;
                var button = sdlEvent[16] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) return false;
                var p = Point(I32(sdlEvent, 20), I32(sdlEvent, 24));
                result = type == MouseButtonDown ? InputEvent.MouseDown(button, p) : InputEvent.MouseUp(button, p);
                return true;
            }
            case MouseWheel:
            {
                if (U32(sdlEvent, 12) == TouchMouseId) return false;
                var flipped = U32(sdlEvent, 24) == 1 ? -1f : 1f;
                // The precise amounts (fractions of a notch on smooth wheels) when SDL gives them.
                var x = F32(sdlEvent, 28);
                var y = F32(sdlEvent, 32);
                if (x == 0f && y == 0f)
                {
                    x = I32(sdlEvent, 16);
                    y = I32(sdlEvent, 20);
                }
                result = InputEvent.WheelBy(new Vector2(x, y) * flipped);
                return true;
            }
            case FingerDown or FingerUp or FingerMotion:
            {
                if (I64(sdlEvent, 8) == MouseTouchId) return false;
                var finger = I64(sdlEvent, 16);
                var p = new Vector2(F32(sdlEvent, 24) * width, height - F32(sdlEvent, 28) * height);
                result = type switch
                {
                    FingerDown => InputEvent.TouchDown(finger, p),
                    FingerUp => InputEvent.TouchUp(finger, p),
                    _ => InputEvent.TouchMove(finger, p),
                };
                return true;
            }
            default:
                return false;
        }

        Vector2 Point(int x, int y) => new(x * scale, height - y * scale);
    }

    /// <summary>The engine's modifiers of SDL's modifier bits (the keysym's mod field).</summary>
    public static KeyModifiers Modifiers(ushort mod) =>
        ((mod & ModShift) != 0 ? KeyModifiers.Shift : 0)
        | ((mod & ModControl) != 0 ? KeyModifiers.Control : 0)
        | ((mod & ModAlt) != 0 ? KeyModifiers.Alt : 0);

    /// <summary>The engine's key for an SDL key code (SDLK_*), or None.</summary>
    public static KeyCode Key(int sym)
    {
        if (sym >= 'a' && sym <= 'z') return KeyCode.A + (sym - 'a');
        if (sym >= '0' && sym <= '9') return KeyCode.Alpha0 + (sym - '0');
        if ((sym & ScancodeMask) != 0) return Scancode(sym & ~ScancodeMask);
        return sym switch
        {
            13 => KeyCode.Return,
            27 => KeyCode.Escape,
            8 => KeyCode.Backspace,
            9 => KeyCode.Tab,
            32 => KeyCode.Space,
            127 => KeyCode.Delete,
            '-' => KeyCode.Minus,
            '=' => KeyCode.Equals,
            ',' => KeyCode.Comma,
            '.' => KeyCode.Period,
            '/' => KeyCode.Slash,
            _ => KeyCode.None,
        };
    }

    static KeyCode Scancode(int code) => code switch
    {
        >= 58 and <= 69 => KeyCode.F1 + (code - 58),
        73 => KeyCode.Insert,
        74 => KeyCode.Home,
        75 => KeyCode.PageUp,
        77 => KeyCode.End,
        78 => KeyCode.PageDown,
        79 => KeyCode.RightArrow,
        80 => KeyCode.LeftArrow,
        81 => KeyCode.DownArrow,
        82 => KeyCode.UpArrow,
        88 => KeyCode.KeypadEnter,
        224 => KeyCode.LeftControl,
        225 => KeyCode.LeftShift,
        226 => KeyCode.LeftAlt,
        228 => KeyCode.RightControl,
        229 => KeyCode.RightShift,
        230 => KeyCode.RightAlt,
        _ => KeyCode.None,
    };

    /// <summary>The SDL key code of an engine key (for pushing events), 0 for None.</summary>
    public static int SdlKey(KeyCode key)
    {
        if (key >= KeyCode.A && key <= KeyCode.Z) return 'a' + (key - KeyCode.A);
        if (key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9) return '0' + (key - KeyCode.Alpha0);
        for (var code = 0; code < 512; code++)
        {
            if (Scancode(code) == key) return code | ScancodeMask;
        }
        for (var sym = 1; sym < 128; sym++)
        {
            if (Key(sym) == key) return sym;
        }
        return 0;
    }

    // SDL lays its events out in the machine's own byte order.
    static uint U32(ReadOnlySpan<byte> b, int at) => MemoryMarshal.Read<uint>(b[at..]);
    static int I32(ReadOnlySpan<byte> b, int at) => MemoryMarshal.Read<int>(b[at..]);
    static long I64(ReadOnlySpan<byte> b, int at) => MemoryMarshal.Read<long>(b[at..]);
    static float F32(ReadOnlySpan<byte> b, int at) => MemoryMarshal.Read<float>(b[at..]);
}
