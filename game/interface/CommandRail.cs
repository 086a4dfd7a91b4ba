using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The touch command rail: six selection buttons with count badges up the right side, the unit command row
/// at the bottom centre while units are selected, and the clear-selection button at the bottom right; the
/// large square icon buttons they are made of, with their icon cache; and the rail's four stored settings
/// (opacity, size, horizontal and vertical offset) with their block of sliders in the match settings.
/// </summary>
/// <param name="kit">What the rail draws with, and the platform, preferences and resources it reads.</param>
/// <param name="match">The match's world and view.</param>
/// <param name="area">Whether the command dock is open.</param>
/// <param name="selection">The selection the rail shows, selects, arms the box of and clears.</param>
/// <param name="groups">The stored unit groups of the two group buttons.</param>
/// <param name="orders">Where the unit command row's orders go.</param>
internal sealed class CommandRail(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, Func<ISelectionState?> selection,
    Func<IUnitGroups?> groups, Func<IInterfaceOrders?> orders)
{
    public const string TacticalOpacityKey = "mirrow.kit.tactical.opacity";
    public const string TacticalSizeKey = "mirrow.kit.tactical.size";
    public const string TacticalOffsetXKey = "mirrow.kit.tactical.offsetX";
    public const string TacticalOffsetYKey = "mirrow.kit.tactical.offsetY";

    /// <summary>The icons of the rail, loaded as "UI/Tactical/" + name on first use, else painted.</summary>
    public static readonly string[] TacticalIconNames =
    [
        "hold", "stabilizers", "cancel", "box-select", "all-units", "screen-units", "air-units",
        "group-1", "group-2", "stabilizers-retract", "hold-fire",
    ];

    internal const int HoldIcon = 0, HoldFireIcon = 10;
    const int GroupOneIcon = 7, GroupTwoIcon = 8, BoxSelectIcon = 3, AllUnitsIcon = 4, ScreenUnitsIcon = 5, AirUnitsIcon = 6;
    const int DeployIcon = 1, CancelIcon = 2, RetractIcon = 9;
    public const float DragPreviewSeconds = 0.18f;

    // The drag box's unit count, refreshed on repaints at most every 0.18 s while the session reports a drag.
    int dragSelectionPreviewCount;
    float nextDragSelectionPreviewTime;
    bool dragSelectionPreviewActive;

    /// <summary>Times the drag box's units were counted (for checks of the refresh rate).</summary>
    public int DragPreviewCounts;

    readonly Texture2D?[] tacticalIcons = new Texture2D?[TacticalIconNames.Length];

    // The stored settings as the rail uses them.
    float tacticalOpacity = 0.48f;
    float tacticalSizeScale = 1f;
    float tacticalOffsetX, tacticalOffsetY;
    bool tacticalSettingsLoaded;

    /// <summary>The in-match canvas height of the current screen.</summary>
    float CanvasHeight => kit.Screen.Height / (kit.Screen.Width / 1440f);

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
        if (match()?.World is not { } w || area() is not { } commands) return false;
        var dockHidden = !commands.ShowCommands;
        if (dockHidden && HasSelection(w) && TacticalClearRect.Contains(point)) return true;
        for (var i = 0; i < 6; i++)
            if (TacticalRail(i).Contains(point)) return true;
        if (!dockHidden || UnitSelectionCount(w) == 0) return false;
        for (var i = 0; i < 5; i++)
            if (TacticalCommand(i).Contains(point)) return true;
        return false;
    }

    /// <summary>Some selected id names a living entity.</summary>
    public bool HasSelection(World w)
    {
        if (selection() is not { } s) return false;
        foreach (var id in s.Selected)
            if (w.Get(id) is not null) return true;
        return false;
    }

    /// <summary>Selected ids naming a living entity that is not a structure.</summary>
    public int UnitSelectionCount(World w)
    {
        if (selection() is not { } s) return 0;
        var n = 0;
        foreach (var id in s.Selected)
            if (w.Get(id) is { definition.Building: false }) n++;
        return n;
    }

    /// <summary>The count in decimal, or "999+" from 1000 on.</summary>
    public static string BadgeText(int count) => count < 1000 ? count.ToString(CultureInfo.InvariantCulture) : "999+";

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
        DrawLabel(b, BadgeText(count), kit.GroupCountStyle, Color.White);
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
        if (selection() is not { } s) return 0;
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
        var now = kit.Time.UnscaledTime;
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint || now < nextDragSelectionPreviewTime) return dragSelectionPreviewCount;
        nextDragSelectionPreviewTime = now + DragPreviewSeconds;
        DragPreviewCounts++;
        dragSelectionPreviewCount = match()?.View is { Camera: { IsDestroyed: false } camera } view ? CountInBox(w, view, camera, s.DragStart, s.DragEnd) : 0;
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

    public void DrawSelectionRail()
    {
        if (match()?.World is not { } w || selection() is not { } s || groups() is not { } g) return;
        var units = UnitSelectionCount(w);

        var r = TacticalRail(0);
        var group = g.Has(1);
        if (TacticalButton(r, GroupOneIcon, units > 0 || group, group, false)) g.Activate(1);
        DrawGroupCount(r, g.UnitCount(1));

        r = TacticalRail(1);
        group = g.Has(2);
        if (TacticalButton(r, GroupTwoIcon, units > 0 || group, group, false)) g.Activate(2);
        DrawGroupCount(r, g.UnitCount(2));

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

    public void CompactSelectionActions(World w)
    {
        DrawUnitCommands(w);
        if (XIconButton(TacticalClearRect)) selection()!.Clear();
    }

    /// <summary>What the unit command row acts on, gathered in one pass over the selection.</summary>
    public readonly record struct UnitCommandState(int Holdable, bool AllHold, bool AllFire, bool Deployable, bool AllDeployed);

    /// <summary>
    /// The selected living units: how many of them are not fixed-wing (those that can hold), whether every one
    /// of those holds position and holds fire, whether any can deploy, and whether every such one is deployed or
    /// deploying. It is read on every GUI event, so it builds nothing.
    /// </summary>
    public UnitCommandState UnitCommands(World w)
    {
        var holdable = 0;
        bool allHold = true, allFire = true, deployable = false, allDeployed = true;
        foreach (var id in selection()!.Selected)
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
    public int[] HoldableUnits(World w)
    {
        var ids = new List<int>();
        foreach (var id in selection()!.Selected)
            if (w.Get(id) is { definition: { Building: false, fixedWing: false } }) ids.Add(id);
        return [.. ids];
    }

    void DrawUnitCommands(World w)
    {
        if (UnitSelectionCount(w) == 0) return;
        var s = orders()!;
        var selected = selection()!;
        var c = UnitCommands(w);
        var any = c.Holdable > 0;
        var hold = any && c.AllHold;
        var fire = any && c.AllFire;
        if (TacticalButton(TacticalCommand(0), HoldIcon, any, hold, hold))
            s.Issue(new Order { action = hold ? OrderActions.ResumeHold : OrderActions.Stop, ids = HoldableUnits(w) });
        if (TacticalButton(TacticalCommand(1), HoldFireIcon, any, fire, fire))
            s.Issue(new Order { action = fire ? OrderActions.ResumeFire : OrderActions.HoldFire, ids = selected.Ids() });
        var deployed = c.Deployable && c.AllDeployed;
        if (TacticalButton(TacticalCommand(2), DeployIcon, c.Deployable, deployed, false))
            s.Issue(new Order { action = OrderActions.Deploy, ids = selected.Ids() });
        if (TacticalButton(TacticalCommand(3), RetractIcon, c.Deployable, false, false))
            s.Issue(new Order { action = OrderActions.Retract, ids = selected.Ids() });
        if (TacticalButton(TacticalCommand(4), CancelIcon, true, false, false)) s.CancelSelectedOrders();
    }

    public const float DefaultTacticalOpacity = 0.48f, DefaultTacticalSize = 1f;

    /// <summary>One stored setting: its key, default, and the range of its slider in stored units.</summary>
    public readonly record struct TacticalSetting(string Key, float Default, float Min, float Max);

    public static readonly TacticalSetting OpacitySetting = new(TacticalOpacityKey, DefaultTacticalOpacity, 0.2f, 0.9f);
    public static readonly TacticalSetting SizeSetting = new(TacticalSizeKey, DefaultTacticalSize, 0.7f, 1.25f);
    public static readonly TacticalSetting OffsetXSetting = new(TacticalOffsetXKey, 0f, -160f, 160f);
    public static readonly TacticalSetting OffsetYSetting = new(TacticalOffsetYKey, 0f, -110f, 110f);

    /// <summary>The keys stored so far, in order (for checks of what a change or a reset stores).</summary>
    public readonly List<string> TacticalSettingsStored = [];

    /// <summary>Stores of a rail setting asked for so far.</summary>
    public int TacticalSettingSaves => TacticalSettingsStored.Count;

    /// <summary>
    /// A stored value as the rail uses it: within its slider's range, and the default when it is not a
    /// number or infinite, so a damaged preference never turns the rail's rectangles inside out.
    /// </summary>
    public static float ReadTacticalSetting(float stored, TacticalSetting setting) =>
        float.IsFinite(stored) ? Math.Clamp(stored, setting.Min, setting.Max) : setting.Default;

    /// <summary>Reads the rail's four stored settings on the first pass of the component.</summary>
    public void LoadTacticalSettings()
    {
        if (tacticalSettingsLoaded) return;
        var p = kit.Preferences;
        tacticalOpacity = ReadTacticalSetting(p.GetFloat(TacticalOpacityKey, DefaultTacticalOpacity), OpacitySetting);
        tacticalSizeScale = ReadTacticalSetting(p.GetFloat(TacticalSizeKey, DefaultTacticalSize), SizeSetting);
        tacticalOffsetX = ReadTacticalSetting(p.GetFloat(TacticalOffsetXKey, 0f), OffsetXSetting);
        tacticalOffsetY = ReadTacticalSetting(p.GetFloat(TacticalOffsetYKey, 0f), OffsetYSetting);
        tacticalSettingsLoaded = true;
    }

    /// <summary>Stores the value under the key and writes the preference store at once.</summary>
    void SaveTacticalSetting(string key, float value)
    {
        TacticalSettingsStored.Add(key);
        kit.Preferences.SetFloat(key, value);
        kit.Preferences.Save();
    }

    /// <summary>Back to the defaults, each stored in the order opacity, size, horizontal, vertical.</summary>
    void ResetTacticalSettings()
    {
        tacticalOpacity = DefaultTacticalOpacity;
        tacticalSizeScale = DefaultTacticalSize;
        tacticalOffsetX = tacticalOffsetY = 0f;
        SaveTacticalSetting(TacticalOpacityKey, tacticalOpacity);
        SaveTacticalSetting(TacticalSizeKey, tacticalSizeScale);
        SaveTacticalSetting(TacticalOffsetXKey, tacticalOffsetX);
        SaveTacticalSetting(TacticalOffsetYKey, tacticalOffsetY);
    }

    /// <summary>The rail's current settings: opacity, size, horizontal and vertical offset.</summary>
    public (float Opacity, float Size, float OffsetX, float OffsetY) TacticalSettings =>
        (tacticalOpacity, tacticalSizeScale, tacticalOffsetX, tacticalOffsetY);

    /// <summary>One labelled slider of the block: label, the value rounded with its suffix, and the slider; returns its value.</summary>
    float TacticalSettingSlider(float y, float width, string vi, string en, float value, float min, float max, string suffix)
    {
        kit.Label(0f, y, 560f, Local(vi, en), kit.SmallStyle, Art.Teal);
        var shown = MathF.Round(value).ToString("0", CultureInfo.InvariantCulture) + suffix;
        DrawLabel(new Rect(650f, y, MathF.Max(60f, width - 650f), 22f), shown, kit.SmallStyle, kit.White);
        // The slider sits in a well as tall as its thumb, so wherever the content's edge cuts the row the thumb
        // still shows on its slider, never alone; the track is drawn in the panels' line colour over the well.
        var r = new Rect(0f, y + 23f, width - 12f, 18f);
        Box(r, SliderWell);
        sliderTrack ??= new GuiStyle(Gui.Skin.HorizontalSlider) { Name = "rail setting slider", Background = kit.Line };
        return Gui.HorizontalSlider(r, value, min, max, sliderTrack);
    }

    static readonly Color SliderWell = new(0.08f, 0.14f, 0.16f, 1f);
    GuiStyle? sliderTrack;

    /// <summary>The block in the match settings' content: heading, four sliders and the reset button.</summary>
    public void DrawTacticalSettings(float width)
    {
        Box(0f, 428f, width, 1f, kit.Line);
        kit.Label(0f, 443f, 800f, Local("GIAO DIỆN ĐIỀU KHIỂN", "COMMAND HUD"), kit.SmallStyle, Art.Teal);

        var shown = tacticalOpacity * 100f;
        var v = TacticalSettingSlider(471f, width, "Độ trong suốt", "Opacity", shown, 20f, 90f, "%");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOpacityKey, tacticalOpacity = v / 100f);

        shown = tacticalSizeScale * 100f;
        v = TacticalSettingSlider(527f, width, "Kích thước", "Size", shown, 70f, 125f, "%");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalSizeKey, tacticalSizeScale = v / 100f);

        shown = tacticalOffsetX;
        v = TacticalSettingSlider(583f, width, "Vị trí ngang", "Horizontal position", shown, -160f, 160f, " px");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOffsetXKey, tacticalOffsetX = v);

        shown = tacticalOffsetY;
        v = TacticalSettingSlider(639f, width, "Vị trí dọc", "Vertical position", shown, -110f, 110f, " px");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOffsetYKey, tacticalOffsetY = v);

        if (kit.Button(new Rect(0f, 687f, 250f, 38f), Local("ĐẶT LẠI MẶC ĐỊNH", "RESET TO DEFAULTS"))) ResetTacticalSettings();
    }

    /// <summary>The end of the warning of a broken icon image.</summary>
    public const string IconFallback = "The painted icon is used.";

    static string[]? tacticalIconPaths;

    static string[] TacticalIconPaths => tacticalIconPaths ??= Array.ConvertAll(TacticalIconNames, name => "UI/Tactical/" + name);

    /// <summary>Bigger controls on a mobile platform or a screen at most 800 pixels high.</summary>
    public bool TouchFriendlyHud => kit.Application.IsMobile || kit.Screen.Height <= 800;

    /// <summary>
    /// The rail icon of an index: its image resource when there is one, loaded on first use, else the
    /// painted icon of its name (<see cref="TacticalIconArt"/>). Either is kept, so the resources are
    /// asked again only when a loaded image was unloaded. A broken image costs one warning naming its
    /// file and the fault, and the painted icon; the resources remember the failure.
    /// </summary>
    public Texture2D? TacticalIcon(int index)
    {
        if (index < 0 || index >= tacticalIcons.Length) return null;
        var icon = tacticalIcons[index];
        if (icon is { IsDestroyed: false }) return icon;
        return tacticalIcons[index] = kit.Resources.LoadOrWarn<Texture2D>(TacticalIconPaths[index], IconFallback) ?? TacticalIconArt.For(index);
    }

    /// <summary>Makes every rail icon now, so the first frames of play neither load nor paint one.</summary>
    public void PrepareIcons()
    {
        for (var i = 0; i < tacticalIcons.Length; i++) TacticalIcon(i);
    }

    /// <summary>True when every rail icon is made and alive.</summary>
    public bool IconsReady => Array.TrueForAll(tacticalIcons, t => t is { IsDestroyed: false });

    /// <summary>An icon button of the rail: banded body, edges, icon and an underline while active; true when clicked.</summary>
    public bool TacticalButton(Rect r, int icon, bool enabled, bool active, bool cancelOverlay)
    {
        var interactive = enabled && !kit.InputBlocked;
        var hovered = interactive && PointerIn(r);
        var o = Math.Clamp(tacticalOpacity, 0f, 1f);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            Box(r.X - 1f, r.Y + 2f, r.Width + 2f, r.Height, new Color(0f, 0f, 0f, 0.17f * o + 0.05f));
            Color top, bottom;
            if (active)
            {
                top = new Color(0.16f, 0.32f, 0.33f, 0.15f + 0.67f * o);
                bottom = new Color(0.055f, 0.17f, 0.19f, 0.18f + 0.68f * o);
            }
            else
            {
                top = hovered ? new Color(0.20f, 0.29f, 0.30f, 0.12f + 0.64f * o) : new Color(0.13f, 0.19f, 0.20f, 0.10f + 0.58f * o);
                bottom = new Color(0.045f, 0.075f, 0.085f, 0.12f + 0.60f * o);
            }
            for (var i = 0; i < 12; i++)
                Box(r.X, r.Y + r.Height * i / 12f, r.Width, r.Height / 12f + 0.5f, Color.Lerp(top, bottom, i / 11f));
            var lit = active ? new Color(0.42f, 0.83f, 0.81f, 0.88f) : new Color(0.51f, 0.66f, 0.66f, 0.43f);
            var shade = new Color(0.17f, 0.27f, 0.29f, 0.52f);
            Box(r.X, r.Y, r.Width, 1f, lit);
            Box(r.X, r.Y, 1f, r.Height, lit);
            Box(r.X + r.Width - 1f, r.Y, 1f, r.Height, shade);
            Box(r.X, r.Y + r.Height - 1f, r.Width, 1f, shade);
            Box(r.X + 3f, r.Y + 2f, r.Width - 6f, 1f, new Color(0.73f, 0.88f, 0.84f, 0.09f));
        }
        var clicked = kit.Button(r, "", enabled, active, false, false, true);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            var tint = Gui.Color;
            Gui.Color = interactive ? Color.White : new Color(0.55f, 0.62f, 0.62f, 0.42f);
            if (TacticalIcon(icon) is { } image)
            {
                var inset = r.Width * 0.09f;
                Gui.DrawTexture(new Rect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset), image, ScaleMode.ScaleToFit);
            }
            if (cancelOverlay && TacticalIcon(2) is { } cancel)
            {
                var side = r.Width * 0.52f;
                Gui.DrawTexture(new Rect(r.X + (r.Width - side) / 2f, r.Y + (r.Height - side) / 2f, side, side), cancel, ScaleMode.ScaleToFit);
            }
            Gui.Color = tint;
            if (active) Box(r.X + r.Width / 4f, r.Y + r.Height - 4f, r.Width / 2f, 2f, Art.Teal);
        }
        return clicked;
    }

    /// <summary>The "cancel" icon button: clear selection, close the construction list.</summary>
    public bool XIconButton(Rect r) => TacticalButton(r, 2, true, false, false);
}
