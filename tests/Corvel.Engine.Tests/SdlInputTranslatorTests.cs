/*
 * Feeds hand-built SDL event bytes to SdlInputTranslator and compares the result with the engine's
 * own input events. Read runs one translation against an 800 by 600 drawable and returns null when
 * the translator rejects the bytes, so dropped events are checked with Assert.Null. It also zeroes
 * the time, which lets whole events be compared by value; the timestamp has a test of its own that
 * calls the translator directly. Positions go in with SDL's top-left origin and are expected back
 * from the bottom left.
 */
namespace Corvel.Engine.Tests;

/// <summary>SDL2 event bytes read into input events: fields, coordinate flips, dropped synthetic events.</summary>
public class SdlInputTranslatorTests
{
    const int W = 800, H = 600;

    /// <summary>The event read from the bytes, its time left out (every event of these bytes happened at 1.234 s).</summary>
    static InputEvent? Read(byte[] bytes, float scale = 1f) =>
        SdlInputTranslator.TryTranslate(bytes, W, H, scale, out var e) ? e with { Time = 0 } : null;

    [Fact]
    public void EveryEventCarriesSdlsTimestampInSeconds()
    {
        byte[][] events =
        [
            SdlEventBytes.Key(true, 'a'), SdlEventBytes.Key(false, 'a'), SdlEventBytes.MouseButton(true, 1, 5, 5),
            SdlEventBytes.MouseButton(false, 3, 5, 5), SdlEventBytes.Motion(5, 5), SdlEventBytes.Wheel(0, 1),
            SdlEventBytes.Finger(SdlInputTranslator.FingerDown, 7, 1, 0.5f, 0.5f),
        ];
        foreach (var bytes in events)
        {
            // Overwrites the timestamp with 4,000,123 ms. A float near 4000 moves in steps of
            // about 0.0002, so matching 4000.123 to nine places needs a double.
            BitConverter.TryWriteBytes(bytes.AsSpan(4), 4_000_123u);
            Assert.True(SdlInputTranslator.TryTranslate(bytes, W, H, 1f, out var e));
            Assert.Equal(4000.123, e.Time, 9);
        }
    }

    /// <summary>
    /// SDL codes keys that have a character by that character, and the others as their scancode
    /// with bit 30 set, e.g. (1 &lt;&lt; 30) | 58 for F1.
    /// </summary>
    public static TheoryData<int, KeyCode> Keys => new()
    {
        { 'a', KeyCode.A }, { 'z', KeyCode.Z }, { '0', KeyCode.Alpha0 }, { '9', KeyCode.Alpha9 },
        { 13, KeyCode.Return }, { 27, KeyCode.Escape }, { 9, KeyCode.Tab }, { 32, KeyCode.Space },
        { (1 << 30) | 58, KeyCode.F1 }, { (1 << 30) | 69, KeyCode.F12 }, { (1 << 30) | 88, KeyCode.KeypadEnter },
        { (1 << 30) | 79, KeyCode.RightArrow }, { (1 << 30) | 80, KeyCode.LeftArrow },
        { (1 << 30) | 81, KeyCode.DownArrow }, { (1 << 30) | 82, KeyCode.UpArrow },
        { (1 << 30) | 224, KeyCode.LeftControl }, { (1 << 30) | 225, KeyCode.LeftShift },
        { (1 << 30) | 228, KeyCode.RightControl }, { (1 << 30) | 229, KeyCode.RightShift },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeysMapBothWays(int sym, KeyCode key)
    {
        Assert.Equal(InputEvent.KeyDown(key), Read(SdlEventBytes.Key(true, sym)));
        Assert.Equal(InputEvent.KeyUp(key), Read(SdlEventBytes.Key(false, sym)));
        // The reverse mapping must give back the very code the event came in with.
        Assert.Equal(sym, SdlInputTranslator.SdlKey(key));
    }

    [Fact]
    public void RepeatsAreMarkedAndUnknownKeysDropped()
    {
        Assert.Equal(InputEvent.KeyDown(KeyCode.H, repeat: true), Read(SdlEventBytes.Key(true, 'h', repeat: true)));
        // Scancode 300 has no KeyCode, so the whole event is dropped rather than reported with a
        // placeholder key.
        Assert.Null(Read(SdlEventBytes.Key(true, (1 << 30) | 300)));
    }

    /// <summary>
    /// The masks are SDL's KMOD bits, where left and right keys differ but fold into one engine
    /// flag. The combined row 0x0241 is left Shift (0x0001), left Control (0x0040) and right Alt
    /// (0x0200).
    /// </summary>
    [Theory]
    [InlineData(0x0001, KeyModifiers.Shift)]    // left Shift
    [InlineData(0x0002, KeyModifiers.Shift)]    // right Shift
    [InlineData(0x0040, KeyModifiers.Control)]  // left Control
    [InlineData(0x0080, KeyModifiers.Control)]  // right Control
    [InlineData(0x0100, KeyModifiers.Alt)]      // left Alt
    [InlineData(0x0241, KeyModifiers.Shift | KeyModifiers.Control | KeyModifiers.Alt)]
    [InlineData(0x3000, KeyModifiers.None)]     // Num Lock and Caps Lock are no modifiers
    public void KeysCarryTheModifiersSdlReportsDownAtThem(int mod, KeyModifiers modifiers)
    {
        Assert.Equal(InputEvent.KeyDown(KeyCode.Alpha1, modifiers: modifiers), Read(SdlEventBytes.Key(true, '1', mod: (ushort)mod)));
        Assert.Equal(InputEvent.KeyUp(KeyCode.Alpha1, modifiers), Read(SdlEventBytes.Key(false, '1', mod: (ushort)mod)));
    }

    /// <summary>
    /// SDL numbers left, middle, right as 1, 2, 3 while the engine uses 0 for left, 1 for right and
    /// 2 for middle, so 2 and 3 trade places. A y of 20 from the top becomes 600 - 20 = 580.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void MouseButtonsComeInTheEngineOrderWithTheOriginAtTheBottomLeft(int sdlButton, int button)
    {
        Assert.Equal(InputEvent.MouseDown(button, new Vector2(10, H - 20)), Read(SdlEventBytes.MouseButton(true, sdlButton, 10, 20)));
        Assert.Equal(InputEvent.MouseUp(button, new Vector2(10, H - 20)), Read(SdlEventBytes.MouseButton(false, sdlButton, 10, 20)));
        // Button 4, a side button, has no engine counterpart.
        Assert.Null(Read(SdlEventBytes.MouseButton(true, 4, 10, 20)));
    }

    [Fact]
    public void MotionIsScaledToDrawablePixels()
    {
        // Scaling comes before the flip, because H is already in drawable pixels: y = 50 * 2 =
        // 100, then 600 - 100 = 500.
        Assert.Equal(InputEvent.MouseMove(new Vector2(200, H - 100)), Read(SdlEventBytes.Motion(100, 50), scale: 2f));
    }

    [Fact]
    public void MouseEventsMadeUpFromTouchesAreDropped()
    {
        // SDL can mirror a touch as mouse events and a mouse as touch events, marking them with
        // reserved ids. Letting them through would report one gesture twice.
        Assert.Null(Read(SdlEventBytes.Motion(1, 1, which: SdlInputTranslator.TouchMouseId)));
        Assert.Null(Read(SdlEventBytes.MouseButton(true, 1, 1, 1, which: SdlInputTranslator.TouchMouseId)));
        Assert.Null(Read(SdlEventBytes.Finger(SdlInputTranslator.FingerDown, SdlInputTranslator.MouseTouchId, 1, 0.5f, 0.5f)));
    }

    /// <summary>
    /// With zero fractions the whole notches count, and the flipped flag negates them. The last row
    /// has whole notches of 0, as a slow trackpad scroll may send, and the movement comes from the
    /// fractions alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, 0f, 0f, 0f, 1f)]
    [InlineData(0, -2, false, 0f, 0f, 0f, -2f)]
    [InlineData(0, 1, true, 0f, 0f, 0f, -1f)]
    [InlineData(0, 0, false, 0.25f, 0.5f, 0.25f, 0.5f)]
    public void WheelNotchesArePositiveUpAndHonourTheFlipAndFractions(int x, int y, bool flipped, float px, float py, float ex, float ey)
    {
        Assert.Equal(InputEvent.WheelBy(new Vector2(ex, ey)), Read(SdlEventBytes.Wheel(x, y, flipped, px, py)));
    }

    [Fact]
    public void FingersAreSpreadOverTheDrawableFromTheBottomLeft()
    {
        // x = 0.25 * 800 = 200 and y = 600 - 0.25 * 600 = 450. The id carried over is the finger's
        // 77, not the touch device's 3.
        Assert.Equal(InputEvent.TouchDown(77, new Vector2(200, 450)), Read(SdlEventBytes.Finger(SdlInputTranslator.FingerDown, 3, 77, 0.25f, 0.25f)));
        Assert.Equal(InputEvent.TouchMove(77, new Vector2(400, 300)), Read(SdlEventBytes.Finger(SdlInputTranslator.FingerMotion, 3, 77, 0.5f, 0.5f)));
        Assert.Equal(InputEvent.TouchUp(77, new Vector2(800, 0)), Read(SdlEventBytes.Finger(SdlInputTranslator.FingerUp, 3, 77, 1f, 1f)));
    }

    [Fact]
    public void OtherEventsAreNoInput()
    {
        var quit = new byte[SdlEventBytes.Size];
        // The type is little-endian, so a 1 in the second byte gives 0x100, SDL's quit event.
        quit[1] = 1; // 0x100
        Assert.Null(Read(quit));
        // Eight bytes hold no complete event; the translator has to return false instead of
        // throwing.
        Assert.False(SdlInputTranslator.TryTranslate(new byte[8], W, H, 1, out _));
    }
}
