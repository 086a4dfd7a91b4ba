namespace Corvel.Engine;

/// <summary>
/// Keyboard, mouse and touch state, latched per rendered frame: events that arrive between two
/// frames all count in the next one, so a key pressed and released in between reads as both
/// pressed and released this frame (and not held). Every source (SDL, <see cref="Script"/>)
/// goes through <see cref="Apply"/>, which also queues the GUI's input events.
///
/// Conventions: positions are screen pixels with the origin at the bottom left, y up. Mouse
/// buttons: 0 left, 1 right, 2 middle. <see cref="ScrollDelta"/>: wheel notches this frame, y
/// positive for the wheel turned up (away from the user). The motion axes "Mouse X" and
/// "Mouse Y" are the pointer's movement this frame in pixels times <see cref="MouseAxisScale"/>
/// (0.1 per pixel), y positive upwards. Touches are listed in order of contact; a touch that
/// begins and ends between two frames reads as began in one frame and ended in the next. With
/// <see cref="TouchDrivesMouse"/> (the default) the first finger down also acts as the left
/// mouse button, through the same path as a real mouse.
///
/// The latched state loses what happened within a frame: a chord such as Control+1 pressed and
/// released between two frames reads as a plain 1, and of two clicks only one edge is left.
/// <see cref="FrameEvents"/> keeps every key and button press and release of the frame in
/// arrival order, each with the pointer position and the modifier keys down at that moment and the
/// time it happened (<see cref="EventClock"/>), for whoever needs to read input as it came: two
/// clicks in two frames are as far apart as the clicks were, not as the frames.
/// </summary>
public sealed class Input
{
    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const float MouseAxisScale = 0.1f;

    public const string MouseXAxis = "Mouse X", MouseYAxis = "Mouse Y";

    const int Buttons = 3;
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    readonly Screen screen;
    readonly Application? application;
    readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    readonly bool[] buttonHeld = new bool[Buttons], buttonDown = new bool[Buttons], buttonUp = new bool[Buttons];
    readonly List<TouchState> touches = [];
    readonly List<GuiEvent> guiEvents = [];
    readonly List<InputEvent> frameEvents = [];
    Touch[]? touchView;
    Vector2 mousePosition, motion, scroll;
    bool touchSupported, positionKnown;

    sealed class TouchState
    {
        public long Source;
        public int Id;
        public Vector2 Position, FrameStart;
        public double Time;
        public TouchPhase Phase;
        public TouchPhase? Deferred; // an end that comes in the frame after the one it began in
        public bool Down = true, Drives;
    }

    public Input(Screen screen, Application? application = null, Func<double>? eventClock = null)
    {
        this.screen = screen;
        this.application = application;
        EventClock = eventClock ?? (static () => 0.0);
        Script = new ScriptedInput();
    }

    /// <summary>
    /// The clock, in seconds, of the events' <see cref="InputEvent.Time"/>: the source's own clock
    /// (SDL's timestamps under a window). An event that comes without a time (scripted input) is
    /// stamped with its reading when it is applied.
    /// </summary>
    public Func<double> EventClock { get; set; }

    /// <summary>The <see cref="EventClock"/> now: the time to compare the events' times with.</summary>
    public double Now => EventClock();

    /// <summary>Input to feed in tests: applied at the start of the next frame, in order.</summary>
    public ScriptedInput Script { get; }

    /// <summary>Let the first finger down act as the left mouse button.</summary>
    public bool TouchDrivesMouse { get; set; } = true;

    /// <summary>Whether the device reports touches (the application's flag when there is one).</summary>
    public bool TouchSupported
    {
        get => application?.TouchSupported ?? touchSupported;
        set
        {
            if (application is not null) application.TouchSupported = value;
            else touchSupported = value;
        }
    }

    // ---- Polled state ----

    public bool GetKey(KeyCode key) => Known(key) && keyHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => Known(key) && keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => Known(key) && keyUp[(int)key];

    static bool Known(KeyCode key) => (uint)key < (uint)KeyCount;
    public bool AnyKey => Array.IndexOf(keyHeld, true) >= 0 || Array.IndexOf(buttonHeld, true) >= 0;
    public bool AnyKeyDown => Array.IndexOf(keyDown, true) >= 0 || Array.IndexOf(buttonDown, true) >= 0;

    public bool GetMouseButton(int button) => (uint)button < Buttons && buttonHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && buttonDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && buttonUp[button];

    /// <summary>The pointer in pixels, origin bottom left.</summary>
    public Vector2 MousePosition => mousePosition;

    /// <summary>The pointer's movement this frame in pixels, y up.</summary>
    public Vector2 MouseMotion => motion;

    /// <summary>Wheel notches this frame; y positive for the wheel turned up.</summary>
    public Vector2 ScrollDelta => scroll;

    /// <summary>"Mouse X" or "Mouse Y": this frame's movement in pixels × <see cref="MouseAxisScale"/>.</summary>
    public float GetAxis(string name) => name switch
    {
        MouseXAxis => motion.X * MouseAxisScale,
        MouseYAxis => motion.Y * MouseAxisScale,
        _ => throw new ArgumentException($"Unknown input axis \"{name}\"; the axes are \"{MouseXAxis}\" and \"{MouseYAxis}\".", nameof(name)),
    };

    /// <summary>The touches of this frame in order of contact.</summary>
    public IReadOnlyList<Touch> Touches => touchView ??= BuildTouchView();

    public int TouchCount => Touches.Count;

    public Touch GetTouch(int index) => Touches[index];

    /// <summary>The pointer in GUI screen pixels (origin top left).</summary>
    public Vector2 GuiMousePosition => ToGui(mousePosition);

    /// <summary>
    /// This frame's key presses and releases and mouse button presses and releases, in the order they
    /// came. Each holds the pointer position at that moment (<see cref="InputEvent.Position"/>) and the
    /// modifier keys down at it (<see cref="InputEvent.Modifiers"/>): those the source reported with
    /// the event together with those held here. A key-down of a key already held is listed with
    /// <see cref="InputEvent.Repeat"/> set; a release of something not held is not listed.
    /// </summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    // ---- Frames and events ----

    /// <summary>
    /// Starts a frame (the host calls this before taking the frame's events): clears this frame's
    /// edges, motion and wheel, retires touches that ended, then applies the scripted events.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        motion = Vector2.Zero;
        scroll = Vector2.Zero;
        guiEvents.Clear();
        frameEvents.Clear();
        touches.RemoveAll(static t => t.Deferred is null && t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var t in touches)
        {
            if (t.Deferred is { } end)
            {
                t.Phase = end;
                t.Deferred = null;
            }
            else
            {
                t.Phase = TouchPhase.Stationary;
            }
            t.FrameStart = t.Position;
        }
        touchView = null;
        Script.Flush(this);
    }

    /// <summary>Takes one event from a source; one without a time is stamped <see cref="Now"/>.</summary>
    public void Apply(in InputEvent source)
    {
        var e = source.Time == 0 ? source with { Time = Now } : source;
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            {
                if (e.Key == KeyCode.None || !Known(e.Key)) return;
                var held = keyHeld[(int)e.Key];
                if (!held)
                {
                    keyHeld[(int)e.Key] = true;
                    keyDown[(int)e.Key] = true;
                }
                var modifiers = Modifiers | e.Modifiers;
                frameEvents.Add(InputEvent.KeyDown(e.Key, repeat: held, modifiers) with { Position = mousePosition, Time = e.Time });
                guiEvents.Add(GuiEvent.KeyDown(e.Key, GuiMousePosition, modifiers));
                break;
            }
            case InputEventKind.KeyUp:
                if (!Known(e.Key) || !keyHeld[(int)e.Key]) return;
                keyHeld[(int)e.Key] = false;
                keyUp[(int)e.Key] = true;
                frameEvents.Add(InputEvent.KeyUp(e.Key, Modifiers | e.Modifiers) with { Position = mousePosition, Time = e.Time });
                break;
            case InputEventKind.MouseDown:
                MouseDown(e.Button, e.Position, e.Modifiers, e.Time);
                break;
            case InputEventKind.MouseUp:
                MouseUp(e.Button, e.Position, e.Modifiers, e.Time);
                break;
            case InputEventKind.MouseMove:
                MouseMove(e.Position);
                break;
            case InputEventKind.Wheel:
                scroll += e.Wheel;
                guiEvents.Add(GuiEvent.ScrollWheel(GuiMousePosition, new Vector2(e.Wheel.X, -e.Wheel.Y), Modifiers));
                break;
            case InputEventKind.TouchDown:
                TouchDown(e.Finger, e.Position, e.Time);
                break;
            case InputEventKind.TouchMove:
                TouchMove(e.Finger, e.Position, e.Time);
                break;
            case InputEventKind.TouchUp:
                TouchEnd(e.Finger, e.Position, TouchPhase.Ended, e.Time);
                break;
            case InputEventKind.TouchCancel:
                TouchEnd(e.Finger, e.Position, TouchPhase.Canceled, e.Time);
                break;
        }
    }

    /// <summary>The GUI events queued since the frame began, in arrival order (emptied by the call).</summary>
    public List<GuiEvent> TakeGuiEvents()
    {
        var list = new List<GuiEvent>(guiEvents);
        guiEvents.Clear();
        return list;
    }

    /// <summary>Moves the queued GUI events into the list (cleared first), leaving none queued; allocates nothing.</summary>
    public void TakeGuiEvents(List<GuiEvent> into)
    {
        into.Clear();
        into.AddRange(guiEvents);
        guiEvents.Clear();
    }

    /// <summary>Releases every key, button and touch (focus lost): releases count as this frame's edges.</summary>
    public void ReleaseAll()
    {
        for (var k = 0; k < KeyCount; k++)
        {
            if (keyHeld[k]) Apply(InputEvent.KeyUp((KeyCode)k));
        }
        for (var b = 0; b < Buttons; b++)
        {
            if (buttonHeld[b]) MouseUp(b, mousePosition, KeyModifiers.None, Now);
        }
        foreach (var t in touches.ToArray())
        {
            if (t.Down) TouchEnd(t.Source, t.Position, TouchPhase.Canceled, Now);
        }
    }

    KeyModifiers Modifiers =>
        (keyHeld[(int)KeyCode.LeftShift] || keyHeld[(int)KeyCode.RightShift] ? KeyModifiers.Shift : 0)
        | (keyHeld[(int)KeyCode.LeftControl] || keyHeld[(int)KeyCode.RightControl] ? KeyModifiers.Control : 0)
        | (keyHeld[(int)KeyCode.LeftAlt] || keyHeld[(int)KeyCode.RightAlt] ? KeyModifiers.Alt : 0);

    Vector2 ToGui(Vector2 p) => new(p.X, screen.Height - p.Y);

    void MoveTo(Vector2 p)
    {
        // The first position a source reports is where the pointer is, not a movement from (0, 0).
        if (positionKnown) motion += p - mousePosition;
        positionKnown = true;
        mousePosition = p;
    }

    void MouseDown(int button, Vector2 p, KeyModifiers reported, double time)
    {
        if ((uint)button >= Buttons) return;
        MoveTo(p);
        var modifiers = Modifiers | reported;
        if (!buttonHeld[button])
        {
            buttonHeld[button] = true;
            buttonDown[button] = true;
            frameEvents.Add(InputEvent.MouseDown(button, p) with { Modifiers = modifiers, Time = time });
        }
        guiEvents.Add(GuiEvent.MouseDown(GuiMousePosition, button, modifiers));
    }

    void MouseUp(int button, Vector2 p, KeyModifiers reported, double time)
    {
        if ((uint)button >= Buttons) return;
        MoveTo(p);
        if (!buttonHeld[button]) return;
        buttonHeld[button] = false;
        buttonUp[button] = true;
        var modifiers = Modifiers | reported;
        frameEvents.Add(InputEvent.MouseUp(button, p) with { Modifiers = modifiers, Time = time });
        guiEvents.Add(GuiEvent.MouseUp(GuiMousePosition, button, modifiers));
    }

    void MouseMove(Vector2 p)
    {
        var delta = p - mousePosition;
        MoveTo(p);
        var button = Array.IndexOf(buttonHeld, true);
        if (button < 0 || delta == Vector2.Zero) return;
        // Drags of one button in a row become one event: one GUI pass per batch of motion.
        var drag = GuiEvent.MouseDrag(GuiMousePosition, new Vector2(delta.X, -delta.Y), button, Modifiers);
        if (guiEvents.Count > 0 && guiEvents[^1] is { OriginalType: GuiEventType.MouseDrag } last && last.Button == button)
            guiEvents[^1] = last.MergeDrag(drag);
        else
            guiEvents.Add(drag);
    }

    void TouchDown(long source, Vector2 p, double time)
    {
        var t = new TouchState { Source = source, Id = FreeFingerId(), Position = p, FrameStart = p, Phase = TouchPhase.Began, Time = time };
        touches.Add(t);
        touchView = null;
        if (TouchDrivesMouse && !touches.Exists(static o => o.Drives))
        {
            t.Drives = true;
            MouseDown(0, p, KeyModifiers.None, time);
        }
    }

    void TouchMove(long source, Vector2 p, double time)
    {
        var t = FindDown(source);
        if (t is null || t.Position == p) return;
        t.Position = p;
        t.Time = time;
        if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        touchView = null;
        if (t.Drives) MouseMove(p);
    }

    void TouchEnd(long source, Vector2 p, TouchPhase end, double time)
    {
        var t = FindDown(source);
        if (t is null) return;
        t.Position = p;
        t.Time = time;
        t.Down = false;
        if (t.Phase == TouchPhase.Began) t.Deferred = end;
        else t.Phase = end;
        touchView = null;
        if (t.Drives)
        {
            t.Drives = false;
            MouseUp(0, p, KeyModifiers.None, time);
        }
    }

    TouchState? FindDown(long source)
    {
        foreach (var t in touches)
        {
            if (t.Down && t.Source == source) return t;
        }
        return null;
    }

    int FreeFingerId()
    {
        for (var id = 0; ; id++)
        {
            if (!touches.Exists(t => t.Id == id)) return id;
        }
    }

    Touch[] BuildTouchView()
    {
        var view = new Touch[touches.Count];
        for (var i = 0; i < view.Length; i++)
        {
            var t = touches[i];
            var delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - t.FrameStart;
            view[i] = new Touch(t.Id, t.Phase, t.Position, delta, t.Time);
        }
        return view;
    }
}
