namespace Corvel.Engine;

/// <summary>
/// Input written by a test: every event queued here reaches <see cref="Input.Apply"/> at the
/// start of the next frame, in the order queued, exactly as events from SDL do. Positions are
/// screen pixels with the origin at the bottom left (<see cref="FromGui"/> converts from GUI
/// pixels). Calls chain: <c>input.Script.Move(p).Press(0).Release(0)</c> queues a click.
/// </summary>
public sealed class ScriptedInput
{
    readonly List<InputEvent> queued = [];

    /// <summary>Events waiting for the next frame.</summary>
    public int Pending => queued.Count;

    public ScriptedInput Add(InputEvent e)
    {
        queued.Add(e);
        return this;
    }

    public ScriptedInput KeyDown(KeyCode key) => Add(InputEvent.KeyDown(key));
    public ScriptedInput KeyUp(KeyCode key) => Add(InputEvent.KeyUp(key));

    /// <summary>A key pressed and released within one frame.</summary>
    public ScriptedInput Tap(KeyCode key) => KeyDown(key).KeyUp(key);

    /// <summary>Moves the mouse (a drag while a button is held).</summary>
    public ScriptedInput Move(Vector2 position)
    {
        last = position;
        return Add(InputEvent.MouseMove(position));
    }

    /// <summary>Presses a mouse button where the mouse is (or at position).</summary>
    public ScriptedInput Press(int button = 0, Vector2? position = null)
    {
        if (position is { } p) last = p;
        return Add(InputEvent.MouseDown(button, last));
    }

    public ScriptedInput Release(int button = 0, Vector2? position = null)
    {
        if (position is { } p) last = p;
        return Add(InputEvent.MouseUp(button, last));
    }

    /// <summary>A press and a release at position within one frame.</summary>
    public ScriptedInput Click(Vector2 position, int button = 0) => Move(position).Press(button).Release(button);

    /// <summary>Wheel notches, positive up (away from the user).</summary>
    public ScriptedInput Scroll(float notches) => Add(InputEvent.WheelBy(new Vector2(0, notches)));

    public ScriptedInput TouchDown(long finger, Vector2 position) => Add(InputEvent.TouchDown(finger, position));
    public ScriptedInput TouchMove(long finger, Vector2 position) => Add(InputEvent.TouchMove(finger, position));
    public ScriptedInput TouchUp(long finger, Vector2 position) => Add(InputEvent.TouchUp(finger, position));
    public ScriptedInput TouchCancel(long finger, Vector2 position) => Add(InputEvent.TouchCancel(finger, position));

    /// <summary>A GUI point (pixels, origin top left) as an input position on a screen of this height.</summary>
    public static Vector2 FromGui(Vector2 gui, int screenHeight) => new(gui.X, screenHeight - gui.Y);

    Vector2 last;

    internal void Flush(Input input)
    {
        if (queued.Count == 0) return;
        var events = queued.ToArray();
        queued.Clear();
        foreach (var e in events) input.Apply(e);
    }
}
