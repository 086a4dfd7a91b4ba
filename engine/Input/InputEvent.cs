namespace Corvel.Engine;

public enum InputEventKind { KeyDown, KeyUp, MouseDown, MouseUp, MouseMove, Wheel, TouchDown, TouchMove, TouchUp, TouchCancel }

/// <summary>
/// One input event as the engine takes it from a source (SDL or a script). Positions are screen
/// pixels with the origin at the bottom left, y up. <see cref="Button"/>: 0 left, 1 right,
/// 2 middle. <see cref="Wheel"/>: notches, y positive when the wheel turns away from the user.
/// <see cref="Finger"/>: the source's own id of a finger (any 64-bit value, unique while down).
/// <see cref="Repeat"/>: a key-down sent again by the key's auto-repeat. <see cref="Modifiers"/>:
/// the modifier keys down at the event as its source reports them (SDL's key events carry them);
/// <see cref="Input"/> adds the ones it holds itself when it lists the event in a frame.
/// <see cref="Time"/>: when the event happened, in seconds on <see cref="Input.EventClock"/> (SDL's
/// event timestamp for SDL's events); 0 when the source gave none, and <see cref="Input"/> stamps
/// such an event with the clock's reading as it takes it.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    KeyCode Key = KeyCode.None,
    int Button = 0,
    Vector2 Position = default,
    Vector2 Wheel = default,
    long Finger = 0,
    bool Repeat = false,
    KeyModifiers Modifiers = KeyModifiers.None,
    double Time = 0)
{
    /// <summary>A key pressed or released, or a mouse button pressed or released.</summary>
    public bool IsKeyOrButton => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.MouseDown or InputEventKind.MouseUp;

    /// <summary>A new press of the key (not an auto-repeat).</summary>
    public bool IsPress(KeyCode key) => Kind == InputEventKind.KeyDown && Key == key && !Repeat;

    /// <summary>A press of the mouse button.</summary>
    public bool IsPress(int button) => Kind == InputEventKind.MouseDown && Button == button;

    /// <summary>A release of the mouse button.</summary>
    public bool IsRelease(int button) => Kind == InputEventKind.MouseUp && Button == button;

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;

    public static InputEvent KeyDown(KeyCode key, bool repeat = false, KeyModifiers modifiers = KeyModifiers.None) =>
        new(InputEventKind.KeyDown, key, Repeat: repeat, Modifiers: modifiers);
    public static InputEvent KeyUp(KeyCode key, KeyModifiers modifiers = KeyModifiers.None) => new(InputEventKind.KeyUp, key, Modifiers: modifiers);
    public static InputEvent MouseDown(int button, Vector2 position) => new(InputEventKind.MouseDown, Button: button, Position: position);
    public static InputEvent MouseUp(int button, Vector2 position) => new(InputEventKind.MouseUp, Button: button, Position: position);
    public static InputEvent MouseMove(Vector2 position) => new(InputEventKind.MouseMove, Position: position);
    public static InputEvent WheelBy(Vector2 notches) => new(InputEventKind.Wheel, Wheel: notches);
    public static InputEvent TouchDown(long finger, Vector2 position) => new(InputEventKind.TouchDown, Finger: finger, Position: position);
    public static InputEvent TouchMove(long finger, Vector2 position) => new(InputEventKind.TouchMove, Finger: finger, Position: position);
    public static InputEvent TouchUp(long finger, Vector2 position) => new(InputEventKind.TouchUp, Finger: finger, Position: position);
    public static InputEvent TouchCancel(long finger, Vector2 position) => new(InputEventKind.TouchCancel, Finger: finger, Position: position);
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// A finger on the screen as seen in this frame. <see cref="FingerId"/> is the smallest
/// non-negative number not held by another finger when it came down, kept until it lifts.
/// <see cref="Position"/>: pixels, origin bottom left; <see cref="DeltaPosition"/>: its movement
/// since the last frame (zero in the frame it began). <see cref="Time"/>: when the finger last came down,
/// moved or lifted, on <see cref="Input.EventClock"/>.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, double Time = 0);
