using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The keyboard and mouse controls of a session off touch platforms: camera keys, the camera tuner's keys
/// and drag, unit groups, mode keys, selection by click and box, and the orders of the right and left
/// buttons. Held keys and buttons (panning, the tuner's drag) are read as the frame's state; presses and
/// releases are read from the frame's events, each with the pointer position and the modifier keys of its
/// own moment, so a chord or a click shorter than a frame is read as it was made. This object owns the
/// tuner drag's state; the selection, the modes and the orders are the session's.
/// </summary>
public sealed class KeyboardMouseControls(BattleSession session)
{
    Vector2 cameraTuneMouseLast;
    bool cameraTuneMouseDragging;

    /// <summary>The per-frame step of keyboard and mouse while a match is played.</summary>
    public void Step()
    {
        Input input = session.Host.Input;
        BattleView view = session.View!;
        float dt = session.Time.UnscaledFrameTime;

        IReadOnlyList<InputEvent> events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (!events[i].IsPress(KeyCode.F10)) continue;
            if (view.CameraTunerOpen)
            {
                view.CloseCameraTuner();
                session.Toast(BattleSession.TunerClosedNotice);
            }
            else
            {
                view.OpenCameraTuner();
                session.Toast(BattleSession.TunerOpenedNotice);
            }
        }
        if (Pressed(events, KeyCode.F9) && view.CameraTunerOpen)
        {
            view.ResetCameraTuning();
            session.Toast(BattleSession.TunerResetNotice);
        }
        if (view.CameraTunerOpen && TunerDrag(input, view)) return;

        float h = Held(input, KeyCode.D) - (session.AttackOrder ? 0f : Held(input, KeyCode.A));
        float v = Held(input, KeyCode.W) - Held(input, KeyCode.S);
        float arrowsX = Held(input, KeyCode.RightArrow) - Held(input, KeyCode.LeftArrow);
        float arrowsY = Held(input, KeyCode.UpArrow) - Held(input, KeyCode.DownArrow);
        if (view.CameraTunerOpen)
        {
            if (MathF.Abs(arrowsY) + MathF.Abs(arrowsX) > 0.001f)
            {
                view.Pitch += dt * arrowsY * 24f;
                view.Yaw += dt * arrowsX * 32f;
                view.UpdateCamera();
            }
        }
        else
        {
            h += arrowsX;
            v += arrowsY;
        }

        (Vector3 right, Vector3 forward) = GroundFrame(view);
        Vector3 focus = view.Focus;
        if (input.GetMouseButton(2))
        {
            float mx = input.GetAxis(Input.MouseXAxis), my = input.GetAxis(Input.MouseYAxis);
            focus -= (right * mx + forward * my) * 1.1f;
        }
        focus += (forward * v + right * h) * dt * BattleSession.PanSpeed(view.Zoom);
        view.Focus = ClampFocus(focus);

        if (input.ScrollDelta.Y != 0f && !session.OverUI())
        {
            view.Zoom = Maths.Clamp(view.Zoom - BattleSession.WheelZoomStep * input.ScrollDelta.Y, BattleSession.MinZoom, BattleSession.ZoomLimit(view));
        }
        if (Pressed(events, KeyCode.Space)) view.Focus = BattleView.DefaultFocus;
        if (Pressed(events, KeyCode.Tab)) session.SelectArmy();
        if (Pressed(events, KeyCode.X))
        {
            session.CancelArmedMode(ArmedModes.Placement);
            session.AttackOrder = true;
            session.Toast(BattleSession.AttackMoveNotice);
        }
        if (Pressed(events, KeyCode.H)) session.Issue(new Order { action = OrderActions.Stop, ids = session.Selection() });
        if (Pressed(events, KeyCode.R)) session.Issue(new Order { action = OrderActions.Return, ids = session.Selection() });
        // Keys 1 to 4 in that order; each press saves or recalls by the Control key held at that press.
        for (int n = 1; n <= 4; n++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (!events[i].IsPress(KeyCode.Alpha0 + n)) continue;
                if (events[i].Control) session.SaveUnitGroup(n);
                else session.RecallUnitGroup(n);
            }
        }

        Vector2 m = input.MousePosition;
        session.UpdatePlacementPreview(m);
        for (int i = 0; i < events.Count; i++) MouseButtonEvent(events[i]);
        if (session.Dragging) session.DragEnd = m;
    }

    static float Held(Input input, KeyCode key) => input.GetKey(key) ? 1f : 0f;

    /// <summary>Whether the key was newly pressed in this frame's events.</summary>
    static bool Pressed(IReadOnlyList<InputEvent> events, KeyCode key)
    {
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].IsPress(key)) return true;
        }
        return false;
    }

    /// <summary>
    /// One press or release of the frame, at the pointer position it came with: a right press, a left press
    /// on the battlefield, the release of a left drag. Each is handled on its own, so a right press in the
    /// same frame as a left release leaves the release its selection.
    /// </summary>
    void MouseButtonEvent(in InputEvent e)
    {
        if (e.Kind is not (InputEventKind.MouseDown or InputEventKind.MouseUp)) return;
        Vector2 p = e.Position;
        if (e.IsPress(1))
        {
            RightClick(p, session.View!.TryGround(p, out Point g), g);
        }
        else if (e.IsPress(0))
        {
            if (!session.OverUI(p)) LeftPress(p, session.View!.TryGround(p, out Point g), g);
        }
        else if (e.IsRelease(0) && session.Dragging)
        {
            session.DragEnd = p;
            LeftRelease(e.Shift, p, session.View!.TryGround(p, out Point g), g, e.Time);
        }
    }

    static Vector3 ClampFocus(Vector3 focus) =>
        new(Maths.Clamp(focus.X, BattleSession.MinFocus, BattleSession.MaxFocus), 0f, Maths.Clamp(focus.Z, BattleSession.MinFocus, BattleSession.MaxFocus));

    /// <summary>The camera's right and viewing directions laid flat on the ground.</summary>
    static (Vector3 Right, Vector3 Forward) GroundFrame(BattleView view)
    {
        Vector3 r = view.Camera.Transform.Right;
        r.Y = 0f;
        r = r.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(r);
        return (r, new Vector3(-r.Z, 0f, r.X));
    }

    /// <summary>The camera tuner's drag; true when it took the frame.</summary>
    bool TunerDrag(Input input, BattleView view)
    {
        Vector2 mouse = input.MousePosition;
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(2))
        {
            cameraTuneMouseLast = mouse;
            cameraTuneMouseDragging = true;
        }
        bool held = input.GetMouseButton(0) || input.GetMouseButton(2);
        if (held && !session.OverUI(mouse))
        {
            if (cameraTuneMouseDragging) session.AdjustCameraFromDrag(mouse - cameraTuneMouseLast);
            cameraTuneMouseLast = mouse;
            return true;
        }
        if (!held) cameraTuneMouseDragging = false;
        return false;
    }

    void RightClick(Vector2 m, bool onGround, Point g)
    {
        // The minimap's own right click runs later in this frame, in the interface pass: it cancels an armed
        // mode there itself, so cancelling it here first would turn that click into an order.
        if (session.OverMinimap(m)) return;
        if (session.CancelArmedMode(ArmedModes.Rally))
        {
            session.Toast(BattleSession.RallyCancelledNotice);
            return;
        }
        if (session.CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove) || session.OverUI(m)) return;
        int id = session.View!.Pick(m);
        session.OrderAt(onGround ? g : null, id != 0 ? FirstWithId(id) : null);
    }

    /// <summary>The first entity of the world's list with the id, living or not.</summary>
    Entity? FirstWithId(int id)
    {
        foreach (Entity e in session.World!.Entities)
        {
            if (e.id == id) return e;
        }
        return null;
    }

    /// <summary>A left press on the battlefield: the armed mode's order, else a drag begins.</summary>
    void LeftPress(Vector2 m, bool onGround, Point g)
    {
        if (session.ModeArmed)
        {
            session.OrderAt(onGround ? g : null, null);
            return;
        }
        session.DragStart = session.DragEnd = m;
        session.Dragging = true;
    }

    /// <summary>The end of a left drag: a box selection or a click; add is Shift held at the release, time the release's.</summary>
    void LeftRelease(bool add, Vector2 m, bool onGround, Point g, double time)
    {
        session.Dragging = false;
        if (!add) session.Selected.Clear();
        if (session.BoxSelectionArmed || Vector2.Distance(session.DragStart, session.DragEnd) > BattleSession.ClickDragPixels)
        {
            session.BoxSelectionArmed = false;
            session.SelectBox(session.DragStart, session.DragEnd);
            return;
        }
        ClickSelect(m, onGround, g, add, time);
    }

    /// <summary>A left click that did not drag: selects what is under the pointer, or lands aircraft on a Shift-clicked airfield.</summary>
    void ClickSelect(Vector2 m, bool onGround, Point g, bool add, double time)
    {
        World world = session.World!;
        Entity? picked = world.Get(session.View!.Pick(m));
        Entity? structure = onGround ? session.FriendlyStructureAt(g) : null;
        Entity? airfield = onGround ? session.AirfieldAt(g) : null;
        bool aircraftSelected = session.SelectedFixedWing().Length > 0;

        Entity? clicked;
        if (picked == null) clicked = airfield ?? structure;
        else if (picked.definition.Building
            || (aircraftSelected && !(picked.definition.fixedWing && session.Selected.Contains(picked.id))))
            clicked = airfield ?? structure ?? picked;
        else clicked = picked;

        if (clicked == null || clicked.team != 0)
        {
            session.Selected.Clear();
            session.ShowCommands = session.ShowProduction = false;
            return;
        }
        if (clicked.definition.id == DefinitionIds.Airfield)
        {
            int[] aircraft = session.SelectedFixedWing();
            if (aircraft.Length > 0 && session.IssueLanding(clicked, BattleSession.AirfieldPadAt(clicked, g), aircraft)) return;
        }
        if (session.TryQuickSelect(clicked, add, time))
        {
            session.Dragging = false;
            return;
        }
        if (add)
        {
            if (!session.Selected.Remove(clicked.id)) session.Selected.Add(clicked.id);
        }
        else
        {
            session.Selected.Clear();
            session.Selected.Add(clicked.id);
        }
        session.OpenStructurePanel(clicked, centre: true);
    }
}
