using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The keyboard and mouse controls of a session off touch platforms: camera keys, the camera tuner's keys
/// and drag, unit groups, mode keys, selection by click and box, and the orders of the right and left
/// buttons. Held keys and buttons (panning, the tuner's drag) are read as the frame's state; presses and
/// releases are read from the frame's events, each with the pointer position and the modifier keys of its
/// own moment, so a chord or a click shorter than a frame is read as it was made. This object owns the
/// tuner drag's state; it changes the selection and the drag it shares with touch and the top bar, and the
/// unit groups, and gives the match's orders, while the interface's regions keep its clicks off the battlefield.
/// </summary>
internal sealed class KeyboardMouseControls(IMatchAccess match, PointerSelection selection, UnitGroups groups, IPlayerOrders orders, IPointerRegions regions)
{
    Vector2 cameraTuneMouseLast;
    bool cameraTuneMouseDragging;

    /// <summary>The per-frame step of keyboard and mouse while a match is played.</summary>
    public void Step()
    {
        Input input = match.Host.Input;
        BattleView view = match.View!;
        float dt = match.Host.Time.UnscaledFrameTime;

        IReadOnlyList<InputEvent> events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (!events[i].IsPress(KeyCode.F10)) continue;
            if (view.CameraTunerOpen)
            {
                view.CloseCameraTuner();
                orders.Toast(BattleSession.TunerClosedNotice);
            }
            else
            {
                view.OpenCameraTuner();
                orders.Toast(BattleSession.TunerOpenedNotice);
            }
        }
        if (Pressed(events, KeyCode.F9) && view.CameraTunerOpen)
        {
            view.ResetCameraTuning();
            orders.Toast(BattleSession.TunerResetNotice);
        }
        if (view.CameraTunerOpen && TunerDrag(input, view)) return;

        float h = Held(input, KeyCode.D) - (orders.AttackOrder ? 0f : Held(input, KeyCode.A));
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

        if (input.ScrollDelta.Y != 0f && !regions.OverUI(input.MousePosition))
        {
            view.Zoom = Maths.Clamp(view.Zoom - BattleSession.WheelZoomStep * input.ScrollDelta.Y, BattleSession.MinZoom, BattleSession.ZoomLimit(view));
        }
        if (Pressed(events, KeyCode.Space)) view.Focus = BattleView.DefaultFocus;
        if (Pressed(events, KeyCode.Tab)) selection.SelectArmy();
        if (Pressed(events, KeyCode.X))
        {
            orders.CancelArmedMode(ArmedModes.Placement);
            orders.AttackOrder = true;
            orders.Toast(BattleSession.AttackMoveNotice);
        }
        if (Pressed(events, KeyCode.H)) orders.Issue(new Order { action = OrderActions.Stop, ids = selection.Ids() });
        if (Pressed(events, KeyCode.R)) orders.Issue(new Order { action = OrderActions.Return, ids = selection.Ids() });
        // Keys 1 to 4 in that order; each press saves or recalls by the Control key held at that press.
        for (int n = 1; n <= 4; n++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (!events[i].IsPress(KeyCode.Alpha0 + n)) continue;
                if (events[i].Control) groups.Save(n);
                else groups.Recall(n);
            }
        }

        Vector2 m = input.MousePosition;
        orders.UpdatePlacementPreview(m);
        for (int i = 0; i < events.Count; i++) MouseButtonEvent(events[i]);
        if (selection.Dragging) selection.DragEnd = m;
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
            RightClick(p, match.View!.TryGround(p, out Point g), g);
        }
        else if (e.IsPress(0))
        {
            if (!regions.OverUI(p)) LeftPress(p, match.View!.TryGround(p, out Point g), g);
        }
        else if (e.IsRelease(0) && selection.Dragging)
        {
            selection.DragEnd = p;
            LeftRelease(e.Shift, p, match.View!.TryGround(p, out Point g), g, e.Time);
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
        if (held && !regions.OverUI(mouse))
        {
            if (cameraTuneMouseDragging) BattleSession.TuneCameraFromDrag(view, mouse - cameraTuneMouseLast);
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
        if (regions.OverMinimap(m)) return;
        if (orders.CancelArmedMode(ArmedModes.Rally))
        {
            orders.Toast(BattleSession.RallyCancelledNotice);
            return;
        }
        if (orders.CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove) || regions.OverUI(m)) return;
        int id = match.View!.Pick(m);
        orders.OrderAt(onGround ? g : null, id != 0 ? FirstWithId(id) : null);
    }

    /// <summary>The first entity of the world's list with the id, living or not.</summary>
    Entity? FirstWithId(int id)
    {
        foreach (Entity e in match.World!.Entities)
        {
            if (e.id == id) return e;
        }
        return null;
    }

    /// <summary>A left press on the battlefield: the armed mode's order, else a drag begins.</summary>
    void LeftPress(Vector2 m, bool onGround, Point g)
    {
        if (orders.ModeArmed)
        {
            orders.OrderAt(onGround ? g : null, null);
            return;
        }
        selection.DragStart = selection.DragEnd = m;
        selection.Dragging = true;
    }

    /// <summary>The end of a left drag: a box selection or a click; add is Shift held at the release, time the release's.</summary>
    void LeftRelease(bool add, Vector2 m, bool onGround, Point g, double time)
    {
        selection.Dragging = false;
        if (!add) selection.Selected.Clear();
        if (selection.BoxSelectionArmed || Vector2.Distance(selection.DragStart, selection.DragEnd) > BattleSession.ClickDragPixels)
        {
            selection.BoxSelectionArmed = false;
            selection.SelectBox(selection.DragStart, selection.DragEnd);
            return;
        }
        ClickSelect(m, onGround, g, add, time);
    }

    /// <summary>A left click that did not drag: selects what is under the pointer, or lands aircraft on a Shift-clicked airfield.</summary>
    void ClickSelect(Vector2 m, bool onGround, Point g, bool add, double time)
    {
        World world = match.World!;
        Entity? picked = world.Get(match.View!.Pick(m));
        Entity? structure = onGround ? orders.FriendlyStructureAt(g) : null;
        Entity? airfield = onGround ? orders.AirfieldAt(g) : null;
        bool aircraftSelected = selection.FixedWing().Length > 0;

        Entity? clicked;
        if (picked == null) clicked = airfield ?? structure;
        else if (picked.definition.Building
            || (aircraftSelected && !(picked.definition.fixedWing && selection.Selected.Contains(picked.id))))
            clicked = airfield ?? structure ?? picked;
        else clicked = picked;

        if (clicked == null || clicked.team != 0)
        {
            selection.Selected.Clear();
            orders.CloseDockPanels();
            return;
        }
        if (clicked.definition.id == DefinitionIds.Airfield)
        {
            int[] aircraft = selection.FixedWing();
            if (aircraft.Length > 0 && orders.IssueLanding(clicked, BattleSession.AirfieldPadAt(clicked, g), aircraft)) return;
        }
        if (selection.TryQuickSelect(clicked, add, time))
        {
            selection.Dragging = false;
            return;
        }
        if (add)
        {
            if (!selection.Selected.Remove(clicked.id)) selection.Selected.Add(clicked.id);
        }
        else
        {
            selection.Selected.Clear();
            selection.Selected.Add(clicked.id);
        }
        orders.OpenStructurePanel(clicked, centre: true);
    }
}
