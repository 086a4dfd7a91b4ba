using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The per-frame input step of play: touch on a touch platform, keyboard and mouse otherwise. Camera keys,
// the camera tuner's keys and drag, unit groups, mode keys, selection by click and box, and the orders of
// the right and left buttons. Held keys and buttons (panning, the tuner's drag) are read as the frame's
// state; presses and releases are read from the frame's events, each with the pointer position and the
// modifier keys of its own moment, so a chord or a click shorter than a frame is read as it was made.
public sealed partial class BattleSession
{
    /// <summary>A left drag longer than this, in pixels, selects a box; a shorter one is a click.</summary>
    public const float ClickDragPixels = 8f;
    /// <summary>Keyboard pan speed in map units per second: the zoom times this, at least <see cref="MinPanSpeed"/>.</summary>
    public const float PanSpeedPerZoom = 1.3f;
    public const float MinPanSpeed = 23f;
    public const float WheelZoomStep = 2.2f;
    public const float MinZoom = 11f;
    public const float MinFocus = 4f, MaxFocus = 140f;

    public const string TunerClosedNotice = "Camera tuner closed.";
    public const string TunerOpenedNotice = "Camera tuner on. Drag to adjust, F9 resets.";
    public const string TunerResetNotice = "Camera reset to the active mode defaults.";
    public const string AttackMoveNotice = "Attack-move: click a destination.";
    public const string RallyCancelledNotice = "Đã hủy chọn điểm tập kết.";

    Vector2 cameraTuneMouseLast;
    bool cameraTuneMouseDragging;

    /// <summary>Reads the player's input for this frame; it may issue orders.</summary>
    public void Controls()
    {
        if (View == null || World == null) return;
        if (Application.IsMobile && Application.TouchSupported)
        {
            TouchControls();
            return;
        }
        Input input = Host.Input;
        BattleView view = View;
        float dt = Time.UnscaledFrameTime;

        IReadOnlyList<InputEvent> events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (!events[i].IsPress(KeyCode.F10)) continue;
            if (view.CameraTunerOpen)
            {
                view.CloseCameraTuner();
                Toast(TunerClosedNotice);
            }
            else
            {
                view.OpenCameraTuner();
                Toast(TunerOpenedNotice);
            }
        }
        if (Pressed(events, KeyCode.F9) && view.CameraTunerOpen)
        {
            view.ResetCameraTuning();
            Toast(TunerResetNotice);
        }
        if (view.CameraTunerOpen && TunerDrag(input, view)) return;

        float h = Held(input, KeyCode.D) - (AttackOrder ? 0f : Held(input, KeyCode.A));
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
        focus += (forward * v + right * h) * dt * PanSpeed(view.Zoom);
        view.Focus = ClampFocus(focus);

        if (input.ScrollDelta.Y != 0f && !OverUI())
        {
            view.Zoom = Maths.Clamp(view.Zoom - WheelZoomStep * input.ScrollDelta.Y, MinZoom, ZoomLimit(view));
        }
        if (Pressed(events, KeyCode.Space)) view.Focus = BattleView.DefaultFocus;
        if (Pressed(events, KeyCode.Tab)) SelectArmy();
        if (Pressed(events, KeyCode.X))
        {
            AttackOrder = true;
            Placing = null;
            Toast(AttackMoveNotice);
        }
        if (Pressed(events, KeyCode.H)) Issue(new Order { action = "stop", ids = Selection() });
        if (Pressed(events, KeyCode.R)) Issue(new Order { action = "return", ids = Selection() });
        // Keys 1 to 4 in that order; each press saves or recalls by the Control key held at that press.
        for (int n = 1; n <= 4; n++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (!events[i].IsPress(KeyCode.Alpha0 + n)) continue;
                if (events[i].Control) SaveUnitGroup(n);
                else RecallUnitGroup(n);
            }
        }

        Vector2 m = input.MousePosition;
        UpdatePlacementPreview(m);
        for (int i = 0; i < events.Count; i++) MouseButtonEvent(events[i]);
        if (Dragging) DragEnd = m;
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
            RightClick(p, View!.TryGround(p, out Point g), g);
        }
        else if (e.IsPress(0))
        {
            if (!OverUI(p)) LeftPress(p, View!.TryGround(p, out Point g), g);
        }
        else if (e.IsRelease(0) && Dragging)
        {
            DragEnd = p;
            LeftRelease(e.Shift, p, View!.TryGround(p, out Point g), g, e.Time);
        }
    }

    /// <summary>Keyboard pan speed at a zoom, in map units per second.</summary>
    public static float PanSpeed(float zoom) => MathF.Max(zoom * PanSpeedPerZoom, MinPanSpeed);

    /// <summary>The wheel and pinch zoom's upper limit: wider while the camera tuner is open.</summary>
    static float ZoomLimit(BattleView view) => view.CameraTunerOpen ? BattleView.SettingsMaxZoom : BattleView.GameplayMaxZoom;

    static Vector3 ClampFocus(Vector3 focus) =>
        new(Maths.Clamp(focus.X, MinFocus, MaxFocus), 0f, Maths.Clamp(focus.Z, MinFocus, MaxFocus));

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
        if (held && !OverUI(mouse))
        {
            if (cameraTuneMouseDragging) AdjustCameraFromDrag(mouse - cameraTuneMouseLast);
            cameraTuneMouseLast = mouse;
            return true;
        }
        if (!held) cameraTuneMouseDragging = false;
        return false;
    }

    /// <summary>The camera tuner's drag: a tenth of a degree of pitch and yaw per pixel.</summary>
    public void AdjustCameraFromDrag(Vector2 delta)
    {
        if (View == null) return;
        View.Pitch += 0.1f * delta.Y;
        View.Yaw += 0.1f * delta.X;
        View.UpdateCamera();
    }

    void RightClick(Vector2 m, bool onGround, Point g)
    {
        // The minimap's own right click runs later in this frame, in the interface pass: it cancels an armed
        // mode there itself, so cancelling it here first would turn that click into an order.
        if (OverMinimap(m)) return;
        if (RallyOrder)
        {
            RallyOrder = false;
            Toast(RallyCancelledNotice);
            return;
        }
        if (Placing != null || AttackOrder)
        {
            Placing = null;
            AttackOrder = false;
            return;
        }
        if (OverUI(m)) return;
        int id = View!.Pick(m);
        if (id != 0 && FirstWithId(id) is { team: 1 })
        {
            Issue(new Order { action = "attack", target = id, ids = Selection() });
            return;
        }
        if (!onGround || TryLandAt(g)) return;
        Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = Selection(), x = g.x, z = g.z });
    }

    /// <summary>The first entity of the world's list with the id, living or not.</summary>
    Entity? FirstWithId(int id)
    {
        foreach (Entity e in World!.Entities)
        {
            if (e.id == id) return e;
        }
        return null;
    }

    /// <summary>A left press on the battlefield: the armed mode's order, else a drag begins.</summary>
    void LeftPress(Vector2 m, bool onGround, Point g)
    {
        if (RallyOrder)
        {
            if (onGround) IssueRally(g);
            return;
        }
        if (Placing != null)
        {
            TryPlaceAt(m);
            return;
        }
        if (AttackOrder)
        {
            if (onGround) IssueAttackMove(g);
            return;
        }
        DragStart = DragEnd = m;
        Dragging = true;
    }

    void IssueRally(Point g)
    {
        int[] ids = Selection();
        Issue(new Order { action = "rally", entity = ids.Length > 0 ? ids[0] : 0, x = g.x, z = g.z });
        RallyOrder = false;
    }

    void IssueAttackMove(Point g)
    {
        Issue(new Order { action = "attack_move", ids = Selection(), x = g.x, z = g.z });
        AttackOrder = false;
    }

    /// <summary>The end of a left drag: a box selection or a click; add is Shift held at the release, time the release's.</summary>
    void LeftRelease(bool add, Vector2 m, bool onGround, Point g, double time)
    {
        Dragging = false;
        if (!add) Selected.Clear();
        if (BoxSelectionArmed || Vector2.Distance(DragStart, DragEnd) > ClickDragPixels)
        {
            BoxSelectionArmed = false;
            SelectBox(DragStart, DragEnd);
            return;
        }
        ClickSelect(m, onGround, g, add, time);
    }

    /// <summary>A left click that did not drag: selects what is under the pointer, or lands aircraft on a Shift-clicked airfield.</summary>
    void ClickSelect(Vector2 m, bool onGround, Point g, bool add, double time)
    {
        World world = World!;
        Entity? picked = world.Get(View!.Pick(m));
        Entity? structure = onGround ? FriendlyStructureAt(g) : null;
        Entity? airfield = onGround ? AirfieldAt(g) : null;
        bool aircraftSelected = SelectedFixedWing().Length > 0;

        Entity? clicked;
        if (picked == null) clicked = airfield ?? structure;
        else if (picked.definition.Building
            || (aircraftSelected && !(picked.definition.fixedWing && Selected.Contains(picked.id))))
            clicked = airfield ?? structure ?? picked;
        else clicked = picked;

        if (clicked == null || clicked.team != 0)
        {
            Selected.Clear();
            ShowCommands = ShowProduction = false;
            return;
        }
        if (clicked.definition.id == "airfield")
        {
            int[] aircraft = SelectedFixedWing();
            if (aircraft.Length > 0 && IssueLanding(clicked, AirfieldPadAt(clicked, g), aircraft)) return;
        }
        if (TryQuickSelect(clicked, add, time))
        {
            Dragging = false;
            return;
        }
        if (add)
        {
            if (!Selected.Remove(clicked.id)) Selected.Add(clicked.id);
        }
        else
        {
            Selected.Clear();
            Selected.Add(clicked.id);
        }
        OpenStructurePanel(clicked, centre: true);
    }

    static bool IsProducer(Entity e) => Models.Art.KindTable.IsProducer(e.definition.id);

    /// <summary>After a click or tap chose an entity: a selected structure may centre the camera; a factory opens its menu.</summary>
    void OpenStructurePanel(Entity clicked, bool centre)
    {
        bool building = clicked.definition.Building;
        if (centre && building && Selected.Contains(clicked.id))
        {
            View!.Focus = new Vector3(clicked.position.x, 0f, clicked.position.z);
        }
        if (building && IsProducer(clicked))
        {
            ShowCommands = false;
            ShowProduction = true;
            Hud?.ShowProductionPanel(clicked);
            return;
        }
        ShowCommands = ShowProduction = false;
        if (building) Hud?.SetConstructionPanel(clicked.definition.id == "construction_yard");
    }

    /// <summary>Whether the current mouse position lies on the interface.</summary>
    public bool OverUI() => OverUI(Host.Input.MousePosition);

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the interface.</summary>
    public bool OverUI(Vector2 screen)
    {
        float scale = Screen.Width / 1440f;
        float height = Screen.Height / scale;
        bool touchFriendly = Application.IsMobile || Screen.Height < 801;
        float a = touchFriendly ? 120f : 96f;
        if (ShowMatchSettings) return true;
        float x = screen.X / scale;
        float y = (Screen.Height - screen.Y) / scale;

        if (Inside(Interface.BattleHud.MatchSettingsButtonRect, x, y)) return true;
        if (View is { CameraTunerOpen: true } && Inside(Interface.BattleHud.CameraTunerFrame, x, y)) return true;
        if (Inside(Interface.BattleHud.MinimapFrame, x, y)) return true;
        if (x >= 224f && x < 1430f && y >= 10f && y < 68f) return true;
        Rect corner = touchFriendly ? new Rect(8f, height - 169f, 130f, 215f) : new Rect(8f, height - 91f, 110f, 83f);
        if (Inside(corner, x, y)) return true;

        Interface.BattleHud? hud = Hud;
        if (hud != null && hud.IsPointerOverTacticalControls(new Vector2(x, y))) return true;
        if (ShowCommands && y > height - (hud?.CommandDockHeight ?? 210f))
        {
            if (hud == null || x < hud.CommandDockWidth) return true;
            if (Inside(new Rect(1440f - a - 12f, height - a - 32f, a, a), x, y)) return true;
        }
        if (hud != null && ShowProduction && hud.IsPointerOverProductionPanel(new Vector2(x, y))) return true;
        if (hud != null && hud.IsPointerOverBuildingContext(new Vector2(x, y))) return true;
        return ShowHelp;
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on the minimap's frame.</summary>
    public bool OverMinimap(Vector2 screen)
    {
        float scale = Screen.Width / 1440f;
        return Inside(Interface.BattleHud.MinimapFrame, screen.X / scale, (Screen.Height - screen.Y) / scale);
    }

    /// <summary>Left and top edges inside, right and bottom edges outside.</summary>
    static bool Inside(Rect r, float x, float y) => r.Contains(new Vector2(x, y));
}
