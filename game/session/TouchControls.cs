using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The touch controls of a session on a touch platform: one finger taps to select and command, drags to pan,
/// or after a long press (or with box selection armed) drags a selection box; two fingers pinch to zoom and
/// pan. A touch that begins on the interface never acts on the battlefield. This object owns the gesture's
/// state; what a gesture selects, orders or moves is the session's.
/// </summary>
public sealed class TouchControls(BattleSession session)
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
        if (session.View == null || session.World == null) return;
        Input input = session.Host.Input;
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

        if (!overUI && !panning && !selectionMode && session.Time.UnscaledTime - startTime >= LongPressSeconds)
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
        BattleView view = session.View!;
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
        session.Dragging = false;
        pinchMid = mid;
        pinchDistance = d;
        pinching = true;
        dragging = selectionMode = panning = false;
    }

    void Begin(Touch touch)
    {
        fingerId = touch.FingerId;
        start = last = touch.Position;
        startTime = session.Time.UnscaledTime;
        dragging = panning = session.Dragging = false;
        selectionMode = session.BoxSelectionArmed;
        overUI = session.OverUI(touch.Position);
        if (!overUI) session.UpdatePlacementPreview(touch.Position);
    }

    void Move(Vector2 position)
    {
        if (!overUI && session.Placing != null)
        {
            session.UpdatePlacementPreview(position);
        }
        else if (!session.View!.CameraTunerOpen || overUI)
        {
            float dist = Vector2.Distance(start, position);
            if (!overUI)
            {
                if (!selectionMode && dist > TouchDragPixels) panning = true;
                if (selectionMode)
                {
                    if (dist > TouchDragPixels)
                    {
                        dragging = session.Dragging = true;
                        session.DragStart = start;
                        session.DragEnd = position;
                    }
                    last = position;
                    return;
                }
            }
            if (panning) PanCamera(last, position);
        }
        else
        {
            session.AdjustCameraFromDrag(position - start);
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
            if (session.View!.CameraTunerOpen)
            {
                session.Dragging = overUI = dragging = false;
                fingerId = -1;
                return;
            }
            if (!canceled)
            {
                if (dragging || session.BoxSelectionArmed)
                {
                    FinishSelection(start, last);
                    session.BoxSelectionArmed = false;
                }
                else if (!panning)
                {
                    Tap(last, time);
                }
            }
        }
        session.Dragging = overUI = dragging = selectionMode = panning = false;
        fingerId = -1;
    }

    /// <summary>Moves the focus so the ground point under the previous screen point comes under the current one.</summary>
    public void PanCamera(Vector2 previous, Vector2 current) => MoveFocusByGround(previous, current);

    /// <summary>The focus moves by the ground under <paramref name="from"/> minus the ground under <paramref name="to"/>; nothing when either misses the ground.</summary>
    void MoveFocusByGround(Vector2 from, Vector2 to)
    {
        BattleView view = session.View!;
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
        if (session.View is not { } view || session.World is not { } world || session.OverUI(screen)) return;
        Point? ground = view.TryGround(screen, out Point g) ? g : null;
        if (session.ModeArmed)
        {
            session.OrderAt(ground, null);
            return;
        }
        HashSet<int> selected = session.Selected;
        int id = selected.Count > 0 ? view.PickEnemy(screen, 0) : 0;
        if (id == 0) id = view.Pick(screen);
        Entity? e = world.Get(id);
        Entity? clicked = ground is { } at ? session.FriendlyStructureAt(at) : null;
        if (clicked == null)
        {
            if (e != null) clicked = e;
            else
            {
                if (selected.Count == 0) session.ClearSelection();
                else session.OrderAt(ground, null);
                return;
            }
        }
        else if (e != null && (e.team != 0 || !e.definition.Building))
        {
            clicked = e;
        }
        if (clicked.team == 1)
        {
            session.OrderAt(ground, clicked);
            return;
        }
        if (clicked.team != 0)
        {
            session.ClearSelection();
            return;
        }
        if (session.TryQuickSelect(clicked, false, time)) return;
        selected.Clear();
        selected.Add(clicked.id);
        session.OpenStructurePanel(clicked, centre: false);
    }

    /// <summary>Ends a box drag: the selection becomes the player's units inside the box.</summary>
    public void FinishSelection(Vector2 from, Vector2 to)
    {
        session.Dragging = false;
        session.Selected.Clear();
        session.SelectBox(from, to);
        session.CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove);
        session.ShowCommands = session.ShowProduction = false;
        int count = session.Selected.Count;
        session.Toast(count > 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " units selected." : "No units selected.");
    }
}
