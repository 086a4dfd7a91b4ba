namespace Corvel.Engine;

/// <summary>
/// Kinds of GUI event. Input events come first in a frame, in the order they arrived, then one
/// <see cref="Layout"/> and one <see cref="Repaint"/>. A used input event reads as <see cref="Used"/>.
/// </summary>
public enum GuiEventType { MouseDown, MouseUp, MouseDrag, ScrollWheel, KeyDown, Layout, Repaint, Used }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// The event a GUI pass runs for (<see cref="Current"/> inside the pass). Mouse buttons: 0 left,
/// 1 right, 2 middle (a touch that drives the mouse is button 0). <see cref="MousePosition"/> is
/// the pointer in the current GUI space: screen pixels with the origin top left, through the
/// inverse of the current GUI transform, relative to the enclosing groups and scroll views; it is
/// valid on every event, layout and repaint included. <see cref="Delta"/> is the pointer's
/// movement in screen pixels for a drag, and wheel notches for a scroll (y positive when the
/// wheel turns towards the user, that is down the page).
/// </summary>
public sealed class GuiEvent
{
    GuiEvent(GuiEventType type, Vector2 screenPosition)
    {
        Type = type;
        ScreenPosition = screenPosition;
    }

    /// <summary>The event of the GUI pass running on this thread, or null outside a pass.</summary>
    public static GuiEvent? Current => GuiContext.Current?.Event;

    public GuiEventType Type { get; private set; }

    /// <summary>The type the event had before it was used.</summary>
    public GuiEventType OriginalType { get; private set; }

    public int Button { get; private init; }
    public KeyCode Key { get; private init; }
    public KeyModifiers Modifiers { get; private init; }
    public Vector2 Delta { get; private init; }

    /// <summary>The pointer in screen pixels, origin top left, y down.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>The pointer in the current GUI space (see the type's summary).</summary>
    public Vector2 MousePosition => GuiContext.Current is { } c ? c.ScreenToLocal(ScreenPosition) : ScreenPosition;

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;

    public bool IsUsed => Type == GuiEventType.Used;
    public bool IsMouse => OriginalType is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;
    public bool IsKey => OriginalType == GuiEventType.KeyDown;

    /// <summary>Marks the event used so later controls ignore it; does nothing on layout and repaint.</summary>
    public void Use()
    {
        if (Type is GuiEventType.Layout or GuiEventType.Repaint) return;
        Type = GuiEventType.Used;
    }

    public static GuiEvent MouseDown(Vector2 screenPosition, int button = 0, KeyModifiers modifiers = KeyModifiers.None) =>
        Make(GuiEventType.MouseDown, screenPosition, button, modifiers: modifiers);

    public static GuiEvent MouseUp(Vector2 screenPosition, int button = 0, KeyModifiers modifiers = KeyModifiers.None) =>
        Make(GuiEventType.MouseUp, screenPosition, button, modifiers: modifiers);

    public static GuiEvent MouseDrag(Vector2 screenPosition, Vector2 delta, int button = 0, KeyModifiers modifiers = KeyModifiers.None) =>
        Make(GuiEventType.MouseDrag, screenPosition, button, delta: delta, modifiers: modifiers);

    public static GuiEvent ScrollWheel(Vector2 screenPosition, Vector2 delta, KeyModifiers modifiers = KeyModifiers.None) =>
        Make(GuiEventType.ScrollWheel, screenPosition, delta: delta, modifiers: modifiers);

    public static GuiEvent KeyDown(KeyCode key, Vector2 screenPosition = default, KeyModifiers modifiers = KeyModifiers.None) =>
        Make(GuiEventType.KeyDown, screenPosition, key: key, modifiers: modifiers);

    internal static GuiEvent Layout(Vector2 screenPosition) => Make(GuiEventType.Layout, screenPosition);
    internal static GuiEvent Repaint(Vector2 screenPosition) => Make(GuiEventType.Repaint, screenPosition);

    /// <summary>This layout or repaint event made ready for another pass at a pointer position.</summary>
    internal GuiEvent Again(Vector2 screenPosition)
    {
        Type = OriginalType;
        ScreenPosition = screenPosition;
        return this;
    }

    /// <summary>This drag followed by another drag of the same button: one drag to the later position.</summary>
    internal GuiEvent MergeDrag(GuiEvent next) =>
        Make(GuiEventType.MouseDrag, next.ScreenPosition, Button, delta: Delta + next.Delta, modifiers: next.Modifiers);

    static GuiEvent Make(GuiEventType type, Vector2 position, int button = 0, KeyCode key = KeyCode.None,
        Vector2 delta = default, KeyModifiers modifiers = KeyModifiers.None) =>
        new(type, position) { OriginalType = type, Button = button, Key = key, Delta = delta, Modifiers = modifiers };

    public override string ToString() => OriginalType switch
    {
        GuiEventType.KeyDown => $"{Type} {Key}",
        GuiEventType.Layout or GuiEventType.Repaint => Type.ToString(),
        _ => FormattableString.Invariant($"{Type} button {Button} at ({ScreenPosition.X:0.#}, {ScreenPosition.Y:0.#})"),
    };
}
