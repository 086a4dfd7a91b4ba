using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The touch controls of a session on a touch platform: one finger taps to select and command, drags to pan,
/// or after a long press (or with box selection armed) drags a selection box; two fingers pinch to zoom and
/// pan. A touch that begins on the interface never acts on the battlefield. This object owns the gesture's
/// state; a gesture changes the selection and the drag it shares with the mouse and the top bar, moves the
/// view's camera and gives the match's orders.
/// </summary>
internal sealed class TouchControls(IMatchAccess match, PointerSelection selection, IPlayerOrders orders, IPointerRegions regions)
{
    public const float LongPressSeconds = 0.35f;
    /// <summary>A finger that moves farther than this, in pixels, pans or drags a box instead of tapping.</summary>
    public const float TouchDragPixels = 18f;
    public const float PinchDeadBand = 0.01f;
    /// <summary>Zoom units per pixel of pinch: fingers moving apart zoom in.</summary>
    public const float PinchZoomPerPixel = -0.035f;

    int fingerId = -1;
    Vector2 start, last;
    float startTime;
    bool overUI, dragging, selectionMode, panning;
    bool pinching;
    Vector2 pinchMid;
    float pinchDistance;

    /// <summary>Where the followed finger was last seen, in screen pixels.</summary>
    public Vector2 LastPosition => last;

    /// <summary>No gesture in progress: no finger followed, no pinch, no pan, no box.</summary>
    public void Reset()
    {
        fingerId = -1;
        overUI = dragging = selectionMode = panning = pinching = false;
    }

    /// <summary>The per-frame touch step.</summary>
    public void Step()
    {
        if (match.View == null || match.World == null) return;
        Input input = match.Host.Input;
        if (input.TouchCount >= 2)
        {
            Pinch(input.GetTouch(0).Position, input.GetTouch(1).Position);
            return;
        }
        if (pinching)
        {
            pinching = selectionMode = overUI = panning = false;
            fingerId = -1;
            return;
        }
        if (input.TouchCount == 0) return;
        Touch touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            Begin(touch);
            return;
        }
        if (touch.FingerId != fingerId) return;

        if (!overUI && !panning && !selectionMode && match.Host.Time.UnscaledTime - startTime >= LongPressSeconds)
        {
            selectionMode = true;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                Move(touch.Position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                End(touch.Position, touch.Phase == TouchPhase.Canceled, touch.Time);
                break;
        }
    }

    void Pinch(Vector2 a, Vector2 b)
    {
        BattleView view = match.View!;
        float d = Vector2.Distance(a, b);
        Vector2 mid = (a + b) * 0.5f;
        if (pinching)
        {
            if (MathF.Abs(d - pinchDistance) > PinchDeadBand)
            {
                view.Zoom = Maths.Clamp(view.Zoom + (d - pinchDistance) * PinchZoomPerPixel, BattleSession.MinZoom, BattleSession.ZoomLimit(view));
            }
            MoveFocusByGround(pinchMid, mid);
            pinchMid = mid;
            pinchDistance = d;
            return;
        }
        selection.Dragging = false;
        pinchMid = mid;
        pinchDistance = d;
        pinching = true;
        dragging = selectionMode = panning = false;
    }

    void Begin(Touch touch)
    {
        fingerId = touch.FingerId;
        start = last = touch.Position;
        startTime = match.Host.Time.UnscaledTime;
        dragging = panning = selection.Dragging = false;
        selectionMode = selection.BoxSelectionArmed;
        overUI = regions.OverUI(touch.Position);
        if (!overUI) orders.UpdatePlacementPreview(touch.Position);
    }

    void Move(Vector2 position)
    {
        if (!overUI && orders.Placing != null)
        {
            orders.UpdatePlacementPreview(position);
        }
        else if (!match.View!.CameraTunerOpen || overUI)
        {
            float dist = Vector2.Distance(start, position);
            if (!overUI)
            {
                if (!selectionMode && dist > TouchDragPixels) panning = true;
                if (selectionMode)
                {
                    if (dist > TouchDragPixels)
                    {
                        dragging = selection.Dragging = true;
                        selection.DragStart = start;
                        selection.DragEnd = position;
                    }
                    last = position;
                    return;
                }
            }
            if (panning) PanCamera(last, position);
        }
        else
        {
            BattleSession.TuneCameraFromDrag(match.View!, position - start);
            start = position;
            dragging = true;
        }
        last = position;
    }

    void End(Vector2 position, bool canceled, double time)
    {
        last = position;
        if (!overUI)
        {
            if (match.View!.CameraTunerOpen)
            {
                selection.Dragging = overUI = dragging = false;
                fingerId = -1;
                return;
            }
            if (!canceled)
            {
                if (dragging || selection.BoxSelectionArmed)
                {
                    FinishSelection(start, last);
                    selection.BoxSelectionArmed = false;
                }
                else if (!panning)
                {
                    Tap(last, time);
                }
            }
        }
        selection.Dragging = overUI = dragging = selectionMode = panning = false;
        fingerId = -1;
    }

    /// <summary>Moves the focus so the ground point under the previous screen point comes under the current one.</summary>
    public void PanCamera(Vector2 previous, Vector2 current) => MoveFocusByGround(previous, current);

    /// <summary>The focus moves by the ground under <paramref name="from"/> minus the ground under <paramref name="to"/>; nothing when either misses the ground.</summary>
    void MoveFocusByGround(Vector2 from, Vector2 to)
    {
        BattleView view = match.View!;
        if (!view.TryGround(from, out Point a) || !view.TryGround(to, out Point b)) return;
        view.Focus += new Vector3(a.x - b.x, 0f, a.z - b.z);
        view.UpdateCamera();
    }

    /// <summary>
    /// A tap at a screen point, made at a time of the input's event clock (the lift's, <see cref="Touch.Time"/>):
    /// the armed mode's order, an attack, a selection, a landing or a move.
    /// </summary>
    public void Tap(Vector2 screen, double time)
    {
        if (match.View is not { } view || match.World is not { } world || regions.OverUI(screen)) return;
        Point? ground = view.TryGround(screen, out Point g) ? g : null;
        if (orders.ModeArmed)
        {
            orders.OrderAt(ground, null);
            return;
        }
        HashSet<int> selected = selection.Selected;
        int id = selected.Count > 0 ? view.PickEnemy(screen, 0) : 0;
        if (id == 0) id = view.Pick(screen);
        Entity? e = world.Get(id);
        Entity? clicked = ground is { } at ? orders.FriendlyStructureAt(at) : null;
        if (clicked == null)
        {
            if (e != null) clicked = e;
            else
            {
                if (selected.Count == 0) selection.Clear();
                else orders.OrderAt(ground, null);
                return;
            }
        }
        else if (e != null && (e.team != 0 || !e.definition.Building))
        {
            clicked = e;
        }
        if (clicked.team == 1)
        {
            orders.OrderAt(ground, clicked);
            return;
        }
        if (clicked.team != 0)
        {
            selection.Clear();
            return;
        }
        if (selection.TryQuickSelect(clicked, false, time)) return;
        selected.Clear();
        selected.Add(clicked.id);
        orders.OpenStructurePanel(clicked, centre: false);
    }

    /// <summary>Ends a box drag: the selection becomes the player's units inside the box.</summary>
    public void FinishSelection(Vector2 from, Vector2 to)
    {
        selection.Dragging = false;
        selection.Selected.Clear();
        selection.SelectBox(from, to);
        orders.CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove);
        orders.CloseDockPanels();
        int count = selection.Selected.Count;
        orders.Toast(count > 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " units selected." : "No units selected.");
    }
}
