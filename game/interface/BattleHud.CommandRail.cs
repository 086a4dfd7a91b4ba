using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The touch command rail: six selection buttons with count badges up the right side, the unit command row
// at the bottom centre while units are selected, and the clear-selection button at the bottom right.
public sealed partial class BattleHud
{
    const int GroupOneIcon = 7, GroupTwoIcon = 8, BoxSelectIcon = 3, AllUnitsIcon = 4, ScreenUnitsIcon = 5, AirUnitsIcon = 6;
    const int DeployIcon = 1, CancelIcon = 2, RetractIcon = 9;
    public const float DragPreviewSeconds = 0.18f;

    // The drag box's unit count, refreshed on repaints at most every 0.18 s while the session reports a drag.
    int dragSelectionPreviewCount;
    float nextDragSelectionPreviewTime;
    bool dragSelectionPreviewActive;

    /// <summary>Times the drag box's units were counted (for checks of the refresh rate).</summary>
    internal int DragPreviewCounts;

    /// <summary>The in-match canvas height of the current screen.</summary>
    float CanvasHeight => Screen.Height / (Screen.Width / 1440f);

    static float ClampEdge(float value, float lower, float upper) => value < lower ? lower : value > upper ? upper : value;

    /// <summary>The clear-selection button at the bottom right; the rail hangs above it.</summary>
    public Rect TacticalClearRect
    {
        get
        {
            var s = (TouchFriendlyHud ? 120f : 96f) * tacticalSizeScale;
            var h = CanvasHeight;
            var x = ClampEdge(tacticalOffsetX + 1440f - s - 12f, 8f, 1440f - s - 8f);
            var y = ClampEdge(tacticalOffsetY + h - s - 32f, 304f, h - s - 8f);
            return new Rect(x, y, s, s);
        }
    }

    /// <summary>The side of a rail or command button: 76 at full size, smaller when six do not fit above the clear button, at least 32.</summary>
    public float TacticalSize => MathF.Max(32f, MathF.Min(tacticalSizeScale * 76f, (TacticalClearRect.Y - 112f) / 6f));

    /// <summary>Rail button 0 (top) to 5 (lowest), right-aligned with the clear button.</summary>
    public Rect TacticalRail(int index)
    {
        var a = TacticalSize;
        var c = TacticalClearRect;
        return new Rect(c.X + c.Width - a - 2f, c.Y - 10f - (a + 6f) * (6 - index), a, a);
    }

    /// <summary>Command button 0 to 4 of the row centred at the bottom, 8 apart.</summary>
    public Rect TacticalCommand(int index)
    {
        var a = TacticalSize;
        var h = CanvasHeight;
        var x = ClampEdge(tacticalOffsetX + 720f - (5f * a + 32f) / 2f + (a + 8f) * index, 8f, 1440f - a - 8f);
        var y = ClampEdge(tacticalOffsetY + h - a - 14f, 60f, h - a - 8f);
        return new Rect(x, y, a, a);
    }

    /// <summary>Whether an interface point lies on a rail button, or on the clear button or command row while they are shown.</summary>
    public bool IsPointerOverTacticalControls(Vector2 point)
    {
        if (Session is not { World: { } w } s) return false;
        var dockHidden = !s.ShowCommands;
        if (dockHidden && HasSelection(w) && TacticalClearRect.Contains(point)) return true;
        for (var i = 0; i < 6; i++)
            if (TacticalRail(i).Contains(point)) return true;
        if (!dockHidden || UnitSelectionCount(w) == 0) return false;
        for (var i = 0; i < 5; i++)
            if (TacticalCommand(i).Contains(point)) return true;
        return false;
    }

    /// <summary>Selected ids naming a living entity that is not a structure.</summary>
    public int UnitSelectionCount(World w)
    {
        if (Session is not { } s) return 0;
        var n = 0;
        foreach (var id in s.Selected)
            if (w.Get(id) is { definition.Building: false }) n++;
        return n;
    }

    /// <summary>The count in decimal, or "999+" from 1000 on.</summary>
    public static string BadgeText(int count) => count < 1000 ? count.ToString(Invariant) : "999+";

    /// <summary>The badge's rectangle at the bottom right of a button: wider for three characters or more.</summary>
    public static Rect BadgeRect(Rect r, int count)
    {
        var bh = Math.Clamp(r.Height * 0.3f, 19f, 25f);
        var bw = MathF.Max(Math.Clamp(r.Width * 0.42f, 23f, 34f), bh);
        if (BadgeText(count).Length >= 3) bw += 5f;
        return new Rect(r.X + r.Width - bw - 3f, r.Y + r.Height - bh - 3f, bw, bh);
    }

    void DrawCountBadge(Rect r, int count)
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        var b = BadgeRect(r, count);
        var a = Math.Clamp(tacticalOpacity, 0f, 1f) * 0.82f + 0.12f;
        Box(b.X + 1f, b.Y + 2f, b.Width, b.Height, new Color(0f, 0f, 0f, 0.48f * a));
        Box(b, new Color(0.035f, 0.095f, 0.105f, a));
        Box(b.X, b.Y, b.Width, 1f, new Color(0.52f, 0.82f, 0.80f, 0.80f));
        Box(b.X, b.Y + b.Height - 1f, b.Width, 1f, new Color(0.15f, 0.34f, 0.35f, 0.80f));
        DrawLabel(b, BadgeText(count), groupCount!, Color.White);
    }

    void DrawGroupCount(Rect r, int count)
    {
        if (count >= 1) DrawCountBadge(r, count);
    }

    void DrawUnitCount(Rect r, int count) => DrawCountBadge(r, count);

    /// <summary>
    /// The units a drag box holds, for the box button's badge: the selection's unit count while no drag runs;
    /// 0 for a drag of at most 8 pixels unless box selection is armed; otherwise the own units whose rendered
    /// position projects into the box, counted on repaints at most every 0.18 s and kept in between.
    /// </summary>
    public int BoxSelectionPreviewCount(World w)
    {
        if (Session is not { } s) return 0;
        if (!s.Dragging)
        {
            dragSelectionPreviewActive = false;
            return UnitSelectionCount(w);
        }
        if (!dragSelectionPreviewActive)
        {
            dragSelectionPreviewCount = 0;
            nextDragSelectionPreviewTime = 0f;
            dragSelectionPreviewActive = true;
        }
        if (Vector2.Distance(s.DragStart, s.DragEnd) <= BattleSession.ClickDragPixels && !s.BoxSelectionArmed) return 0;
        var now = Time.UnscaledTime;
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint || now < nextDragSelectionPreviewTime) return dragSelectionPreviewCount;
        nextDragSelectionPreviewTime = now + DragPreviewSeconds;
        DragPreviewCounts++;
        dragSelectionPreviewCount = s.View is { Camera: { IsDestroyed: false } camera } view ? CountInBox(w, view, camera, s.DragStart, s.DragEnd) : 0;
        return dragSelectionPreviewCount;
    }

    static int CountInBox(World w, BattleView view, Camera camera, Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var n = 0;
        foreach (var e in w.Entities)
        {
            if (!e.Alive || e.team != 0 || e.definition.Building) continue;
            var p = camera.WorldToScreenPoint(view.VisualPosition(e));
            if (p.Z > 0f && p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y) n++;
        }
        return n;
    }

    partial void DrawSelectionRail()
    {
        if (Session is not { World: { } w } s) return;
        var units = UnitSelectionCount(w);

        var r = TacticalRail(0);
        var group = s.HasUnitGroup(1);
        if (TacticalButton(r, GroupOneIcon, units > 0 || group, group, false)) s.ActivateUnitGroup(1);
        DrawGroupCount(r, s.GroupUnitCount(1));

        r = TacticalRail(1);
        group = s.HasUnitGroup(2);
        if (TacticalButton(r, GroupTwoIcon, units > 0 || group, group, false)) s.ActivateUnitGroup(2);
        DrawGroupCount(r, s.GroupUnitCount(2));

        r = TacticalRail(2);
        if (TacticalButton(r, BoxSelectIcon, true, s.BoxSelectionArmed, false)) s.ArmBoxSelection();
        DrawUnitCount(r, BoxSelectionPreviewCount(w));

        for (var mode = 0; mode < 3; mode++)
        {
            r = TacticalRail(3 + mode);
            if (TacticalButton(r, AllUnitsIcon + mode, true, false, false)) s.SelectUnits(mode);
            DrawUnitCount(r, s.SelectableUnitCount(mode));
        }
    }

    partial void CompactSelectionActions(World w)
    {
        DrawUnitCommands(w);
        if (XIconButton(TacticalClearRect)) Session!.ClearSelection();
    }

    /// <summary>What the unit command row acts on, gathered in one pass over the selection.</summary>
    internal readonly record struct UnitCommandState(int Holdable, bool AllHold, bool AllFire, bool Deployable, bool AllDeployed);

    /// <summary>
    /// The selected living units: how many of them are not fixed-wing (those that can hold), whether every one
    /// of those holds position and holds fire, whether any can deploy, and whether every such one is deployed or
    /// deploying. It is read on every GUI event, so it builds nothing.
    /// </summary>
    internal UnitCommandState UnitCommands(World w)
    {
        var holdable = 0;
        bool allHold = true, allFire = true, deployable = false, allDeployed = true;
        foreach (var id in Session!.Selected)
        {
            if (w.Get(id) is not { definition.Building: false } e) continue;
            if (!e.definition.fixedWing)
            {
                holdable++;
                allHold &= e.holdPosition;
                allFire &= e.holdFire;
            }
            if (World.UsesDeployment(e))
            {
                deployable = true;
                allDeployed &= e.deployed || e.stabilizerMode == 1;
            }
        }
        return new UnitCommandState(holdable, allHold, allFire, deployable, allDeployed);
    }

    /// <summary>The ids of the selected living units that can hold (not fixed-wing), for the hold button's order.</summary>
    internal int[] HoldableUnits(World w)
    {
        var ids = new List<int>();
        foreach (var id in Session!.Selected)
            if (w.Get(id) is { definition: { Building: false, fixedWing: false } }) ids.Add(id);
        return [.. ids];
    }

    void DrawUnitCommands(World w)
    {
        if (UnitSelectionCount(w) == 0) return;
        var s = Session!;
        var c = UnitCommands(w);
        var any = c.Holdable > 0;
        var hold = any && c.AllHold;
        var fire = any && c.AllFire;
        if (TacticalButton(TacticalCommand(0), HoldIcon, any, hold, hold))
            s.Issue(new Order { action = hold ? OrderActions.ResumeHold : OrderActions.Stop, ids = HoldableUnits(w) });
        if (TacticalButton(TacticalCommand(1), HoldFireIcon, any, fire, fire))
            s.Issue(new Order { action = fire ? OrderActions.ResumeFire : OrderActions.HoldFire, ids = s.Selection() });
        var deployed = c.Deployable && c.AllDeployed;
        if (TacticalButton(TacticalCommand(2), DeployIcon, c.Deployable, deployed, false))
            s.Issue(new Order { action = OrderActions.Deploy, ids = s.Selection() });
        if (TacticalButton(TacticalCommand(3), RetractIcon, c.Deployable, false, false))
            s.Issue(new Order { action = OrderActions.Retract, ids = s.Selection() });
        if (TacticalButton(TacticalCommand(4), CancelIcon, true, false, false)) s.CancelSelectedOrders();
    }
}
