using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// Touch controls: one finger taps to select and command, drags to pan, or after a long press (or with box
// selection armed) drags a selection box; two fingers pinch to zoom and pan. A touch that begins on the
// interface never acts on the battlefield.
public sealed partial class BattleSession
{
    public const float LongPressSeconds = 0.35f;
    /// <summary>A finger that moves farther than this, in pixels, pans or drags a box instead of tapping.</summary>
    public const float TouchDragPixels = 18f;
    public const float PinchDeadBand = 0.01f;
    /// <summary>Zoom units per pixel of pinch: fingers moving apart zoom in.</summary>
    public const float PinchZoomPerPixel = -0.035f;

    int touchFingerId = -1;
    Vector2 touchStart, touchLast;
    float touchStartTime;
    bool touchOverUI, touchDragging, touchSelectionMode, touchPanning;
    bool touchPinching;
    Vector2 touchPinchMid;
    float touchPinchDistance;

    void ResetTouchGesture()
    {
        touchFingerId = -1;
        touchOverUI = touchDragging = touchSelectionMode = touchPanning = touchPinching = false;
    }

    /// <summary>The per-frame touch step.</summary>
    public void TouchControls()
    {
        if (View == null || World == null) return;
        Input input = Host.Input;
        if (input.TouchCount >= 2)
        {
            Pinch(input.GetTouch(0).Position, input.GetTouch(1).Position);
            return;
        }
        if (touchPinching)
        {
            touchPinching = touchSelectionMode = touchOverUI = touchPanning = false;
            touchFingerId = -1;
            return;
        }
        if (input.TouchCount == 0) return;
        Touch touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            BeginTouch(touch);
            return;
        }
        if (touch.FingerId != touchFingerId) return;

        if (!touchOverUI && !touchPanning && !touchSelectionMode && Time.UnscaledTime - touchStartTime >= LongPressSeconds)
        {
            touchSelectionMode = true;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                MoveTouch(touch.Position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                EndTouch(touch.Position, touch.Phase == TouchPhase.Canceled, touch.Time);
                break;
        }
    }

    void Pinch(Vector2 a, Vector2 b)
    {
        BattleView view = View!;
        float d = Vector2.Distance(a, b);
        Vector2 mid = (a + b) * 0.5f;
        if (touchPinching)
        {
            if (MathF.Abs(d - touchPinchDistance) > PinchDeadBand)
            {
                view.Zoom = Maths.Clamp(view.Zoom + (d - touchPinchDistance) * PinchZoomPerPixel, MinZoom, ZoomLimit(view));
            }
            MoveFocusByGround(touchPinchMid, mid);
            touchPinchMid = mid;
            touchPinchDistance = d;
            return;
        }
        Dragging = false;
        touchPinchMid = mid;
        touchPinchDistance = d;
        touchPinching = true;
        touchDragging = touchSelectionMode = touchPanning = false;
    }

    void BeginTouch(Touch touch)
    {
        touchFingerId = touch.FingerId;
        touchStart = touchLast = touch.Position;
        touchStartTime = Time.UnscaledTime;
        touchDragging = touchPanning = Dragging = false;
        touchSelectionMode = BoxSelectionArmed;
        touchOverUI = OverUI(touch.Position);
        if (!touchOverUI) UpdatePlacementPreview(touch.Position);
    }

    void MoveTouch(Vector2 position)
    {
        if (!touchOverUI && Placing != null)
        {
            UpdatePlacementPreview(position);
        }
        else if (!View!.CameraTunerOpen || touchOverUI)
        {
            float dist = Vector2.Distance(touchStart, position);
            if (!touchOverUI)
            {
                if (!touchSelectionMode && dist > TouchDragPixels) touchPanning = true;
                if (touchSelectionMode)
                {
                    if (dist > TouchDragPixels)
                    {
                        touchDragging = Dragging = true;
                        DragStart = touchStart;
                        DragEnd = position;
                    }
                    touchLast = position;
                    return;
                }
            }
            if (touchPanning) PanCameraFromTouch(touchLast, position);
        }
        else
        {
            AdjustCameraFromDrag(position - touchStart);
            touchStart = position;
            touchDragging = true;
        }
        touchLast = position;
    }

    void EndTouch(Vector2 position, bool canceled, double time)
    {
        touchLast = position;
        if (!touchOverUI)
        {
            if (View!.CameraTunerOpen)
            {
                Dragging = touchOverUI = touchDragging = false;
                touchFingerId = -1;
                return;
            }
            if (!canceled)
            {
                if (touchDragging || BoxSelectionArmed)
                {
                    FinishTouchSelection(touchStart, touchLast);
                    BoxSelectionArmed = false;
                }
                else if (!touchPanning)
                {
                    HandleTouchTap(touchLast, time);
                }
            }
        }
        Dragging = touchOverUI = touchDragging = touchSelectionMode = touchPanning = false;
        touchFingerId = -1;
    }

    /// <summary>Moves the focus so the ground point under the previous screen point comes under the current one.</summary>
    public void PanCameraFromTouch(Vector2 previous, Vector2 current) => MoveFocusByGround(previous, current);

    /// <summary>The focus moves by the ground under <paramref name="from"/> minus the ground under <paramref name="to"/>; nothing when either misses the ground.</summary>
    void MoveFocusByGround(Vector2 from, Vector2 to)
    {
        BattleView view = View!;
        if (!view.TryGround(from, out Point a) || !view.TryGround(to, out Point b)) return;
        view.Focus += new Vector3(a.x - b.x, 0f, a.z - b.z);
        view.UpdateCamera();
    }

    /// <summary>A tap at a screen point: the armed mode's order, an attack, a selection, a landing or a move.</summary>
    public void HandleTouchTap(Vector2 screen) => HandleTouchTap(screen, Host.Input.Now);

    /// <summary>A tap made at a time of the input's event clock (the lift's, <see cref="Touch.Time"/>).</summary>
    void HandleTouchTap(Vector2 screen, double time)
    {
        if (View == null || World == null || OverUI(screen)) return;
        bool onGround = View.TryGround(screen, out Point g);
        Point? ground = onGround ? g : null;
        if (ModeArmed)
        {
            OrderAt(ground, null);
            return;
        }
        int id = Selected.Count > 0 ? View.PickEnemy(screen, 0) : 0;
        if (id == 0) id = View.Pick(screen);
        Entity? e = World.Get(id);
        Entity? clicked = onGround ? FriendlyStructureAt(g) : null;
        if (clicked == null)
        {
            if (e != null) clicked = e;
            else
            {
                if (Selected.Count == 0) ClearSelection();
                else OrderAt(ground, null);
                return;
            }
        }
        else if (e != null && (e.team != 0 || !e.definition.Building))
        {
            clicked = e;
        }
        if (clicked.team == 1)
        {
            OrderAt(ground, clicked);
            return;
        }
        if (clicked.team != 0)
        {
            ClearSelection();
            return;
        }
        if (TryQuickSelect(clicked, false, time)) return;
        Selected.Clear();
        Selected.Add(clicked.id);
        OpenStructurePanel(clicked, centre: false);
    }

    /// <summary>Ends a box drag: the selection becomes the player's units inside the box.</summary>
    public void FinishTouchSelection(Vector2 start, Vector2 end)
    {
        Dragging = false;
        Selected.Clear();
        SelectBox(start, end);
        CancelArmedMode(ArmedModes.Placement | ArmedModes.AttackMove);
        ShowCommands = ShowProduction = false;
        Toast(Selected.Count > 0 ? Selected.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " units selected." : "No units selected.");
    }
}
