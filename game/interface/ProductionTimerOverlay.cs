using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.BattleHud;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// Production timers: a small panel over each of the player's producing structures that names what it makes,
/// how many are queued, the seconds left on the current one and its progress, or why the line is held.
/// </summary>
public sealed class ProductionTimerOverlay
{
    /// <summary>World units above a structure's rendered position where its timer is anchored.</summary>
    public const float Lift = 4.25f;

    /// <summary>The timer panel around its anchor point (x, y) in interface units: 206 × 32, centred.</summary>
    public const float HalfWidth = 103f, HalfHeight = 16f;

    static readonly Color TimerPanel = new(0.025f, 0.06f, 0.07f, 0.94f);
    static readonly Color TimerTrack = new(0.08f, 0.14f, 0.15f, 1f);
    static readonly Color TimerChipProducing = new(0.18f, 0.12f, 0.04f, 1f);
    static readonly Color TimerChipHeld = new(0.1f, 0.12f, 0.13f, 1f);

    /// <summary>What a structure's production timer shows: a running line (else a held one), its two texts and progress.</summary>
    internal readonly record struct ProductionTimerState(bool Producing, string Status, string Time, float Progress);

    // "PRODUCING NAME  xN" by product and count, for the language in timerTextsCode; the seconds texts by value.
    readonly Dictionary<(string Product, int Count), string> timerStatusTexts = [];
    string timerTextsCode = "";
    static readonly string?[] timerSeconds = new string?[1000];

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Func<ICommandArea?> area;
    readonly StatusBars bars;
    readonly ConstructionList construction;

    // The timer's text style (bold 10, centred) and its two-line fallback, made on first use.
    GuiStyle? style, twoLines;

    /// <param name="kit">The pass's canvas and what the timers draw with.</param>
    /// <param name="match">The view whose camera places the timers.</param>
    /// <param name="area">Whether the command dock is open.</param>
    /// <param name="bars">The status bars, which a timer keeps clear of.</param>
    /// <param name="construction">The command dock's height.</param>
    internal ProductionTimerOverlay(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, StatusBars bars, ConstructionList construction)
    {
        this.kit = kit;
        this.match = match;
        this.area = area;
        this.bars = bars;
        this.construction = construction;
    }

    /// <summary>
    /// The timer of a structure with a non-empty queue: held for funds ("WAITING ALLOY", no time, no
    /// progress: nothing is paid for yet); else an aircraft held while the player has no ready airfield
    /// ("PAUSED", no time, the progress it keeps); else producing, with the product's name in upper case, the
    /// count of the current one and those queued after it, the whole seconds left (at least 0) and the
    /// part done. Null for an empty queue or a product the catalog does not know.
    /// </summary>
    internal ProductionTimerState? TimerOf(World w, Entity e)
    {
        if (string.IsNullOrEmpty(e.queued) || w.Catalog.Find(e.queued) is not { } d) return null;
        var progress = ElapsedRatio(e.queueRemaining, d.duration);
        if (e.queuePausedForFunds) return new ProductionTimerState(false, Local("CHỜ HỢP KIM", "WAITING ALLOY"), "—", 0f);
        if (d.airborne && w.Building(0, DefinitionIds.Airfield) is null)
            return new ProductionTimerState(false, Local("TẠM DỪNG", "PAUSED"), "—", progress);
        return new ProductionTimerState(true, TimerStatus(d, e.queueCount + 1), SecondsLeft(e.queueRemaining), progress);
    }

    string TimerStatus(Definition d, int count)
    {
        var code = Language.Code;
        if (!ReferenceEquals(code, timerTextsCode) && code != timerTextsCode)
        {
            timerStatusTexts.Clear();
            timerTextsCode = code;
        }
        if (timerStatusTexts.TryGetValue((d.id, count), out var hit)) return hit;
        if (timerStatusTexts.Count >= 256) timerStatusTexts.Clear();
        var made = Local("SẢN XUẤT ", "PRODUCING ") + d.name.ToUpperInvariant() + "  x" + count.ToString(Invariant);
        timerStatusTexts[(d.id, count)] = made;
        return made;
    }

    /// <summary>The whole seconds left, rounded up and at least 0, as "Ns".</summary>
    static string SecondsLeft(float remaining)
    {
        var c = MathF.Ceiling(remaining);
        var s = float.IsNaN(c) || c < 0f ? 0 : c >= int.MaxValue ? int.MaxValue : (int)c;
        if (s >= timerSeconds.Length) return s.ToString(Invariant) + "s";
        return timerSeconds[s] ??= s.ToString(Invariant) + "s";
    }

    /// <summary>
    /// Where a structure's timer panel goes this pass (its anchor point, interface units), or null when it is
    /// not shown. The anchor is the structure's rendered position lifted <see cref="Lift"/> and
    /// projected by the view's camera; a point behind the camera or left or right of the canvas shows nothing.
    /// Where the panel would cover the structure's own status bar, it rises until its bottom is 2 above the
    /// bar. The panel stays whole on the canvas: it is pushed in from the side edges, and shown only while it
    /// lies below the top bar (74), above the bottom edge or the open command dock, and clear of the minimap frame.
    /// </summary>
    internal Vector2? Anchor(Entity e)
    {
        if (match()?.View is not { Camera: { IsDestroyed: false } camera } view || area() is not { } s) return null;
        var p = camera.WorldToScreenPoint(view.VisualPosition(e) + new Vector3(0f, Lift, 0f));
        if (!(p.Z > 0f)) return null;
        var x = p.X / kit.PassScale;
        if (!(x >= 0f && x <= 1440f)) return null;
        var y = kit.PassHeight - p.Y / kit.PassScale;
        var bar = view.StatusBarScreenPosition(e);
        if (bar.Z > 0f)
        {
            // A producing structure's bar: its outline starts 1 above its top, its second bar ends 10 below.
            var barTop = bars.StatusBarTop(bar, ProducingBarLift) - 1f;
            var barBottom = barTop + 12f;
            if (y + HalfHeight > barTop - 2f && y - HalfHeight < barBottom)
                y = barTop - 2f - HalfHeight;
        }
        var bottom = s.ShowCommands ? kit.PassHeight - construction.DockHeight : kit.PassHeight;
        if (!(y - HalfHeight >= 74f && y + HalfHeight <= bottom)) return null;
        x = Math.Clamp(x, HalfWidth, 1440f - HalfWidth);
        var panelRect = new Rect(x - HalfWidth, y - HalfHeight, 2f * HalfWidth, 2f * HalfHeight);
        return panelRect.Overlaps(MinimapFrame) ? null : new Vector2(x, y);
    }

    /// <summary>Draws the timer of every producing structure of the player that is shown this pass.</summary>
    internal void Draw(World w)
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        foreach (var e in w.Entities)
        {
            if (!e.Alive || e.team != 0 || !e.definition.Building || e.queued.Length == 0) continue;
            if (TimerOf(w, e) is not { } t || Anchor(e) is not { } a) continue;
            DrawProductionTimer(a.X, a.Y, t);
        }
    }

    void DrawProductionTimer(float x, float y, ProductionTimerState t)
    {
        var ink = t.Producing ? kit.Ore : kit.Muted;
        Box(x - 103f, y - 16f, 206f, 32f, TimerPanel);
        // A status too long for its line at the timer's size goes on two smaller lines.
        style ??= new GuiStyle(kit.SmallStyle) { Name = "productionTimer", Alignment = TextAnchor.MiddleCenter, FontSize = 10, FontStyle = FontStyle.Bold };
        twoLines ??= new GuiStyle(style) { Name = "productionTimerTwoLines", FontSize = 8.5f, WordWrap = true };
        var status = style.CalcSize(t.Status).X <= 143f ? style : twoLines;
        DrawLabel(new Rect(x - 99f, y - 13f, 143f, 22f), t.Status, status, ink);
        Box(x - 99f, y + 10f, 145f, 3f, TimerTrack);
        Box(x - 99f, y + 10f, 145f * t.Progress, 3f, ink);
        Box(x + 47f, y - 13f, 52f, 22f, t.Producing ? TimerChipProducing : TimerChipHeld);
        DrawLabel(new Rect(x + 49f, y - 11f, 48f, 18f), t.Time, style, ink);
    }
}
