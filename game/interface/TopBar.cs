using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.BattleHud;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The top bar of the match (nine status cells, the match settings, sound and pause buttons) and the notice,
/// hint and drag box drawn above the bottom area. A status text wider than its cell is drawn smaller rather
/// than run into its neighbour, and the sound and pause buttons keep their texts on one line. It owns the
/// cells' cached texts, the styles made smaller to fit and the cached hint; it draws on the canvas of
/// <see cref="BattleHud"/>'s pass, with its drawing routines and input block.
/// </summary>
/// <param name="kit">The pass's canvas, the input block and what the bar draws with.</param>
/// <param name="area">The command area's state: the dock, the structure being placed and attack-move, for the hint.</param>
/// <param name="selection">The drag box's corners.</param>
/// <param name="switches">Sound, pause and the match settings, and the notice.</param>
/// <param name="figures">The performance cells' figures.</param>
/// <param name="rail">The rail's clear button and command row, which the notice keeps clear of.</param>
internal sealed class TopBar(HudKit kit, Func<ICommandArea?> area, Func<ISelectionState?> selection, Func<IMatchSwitches?> switches,
    Func<IPerformanceFigures?> figures, CommandRail rail)
{
    const float StatY = 22f;
    const float NoticeWidth = 740f;
    static readonly float StatWidth = 832f / 9f;

    readonly FigureText[] statTexts = [new(), new(), new(), new(), new(), new(), new(), new(), new()];

    static float StatX(int i) => 300f + i * (StatWidth + 6f);

    /// <summary>How wide a status text may be: its cell, so two cells' texts keep the 6-unit gap between them.</summary>
    internal static readonly float StatRoom = StatWidth;

    /// <summary>The smallest size a text is shrunk to so that it fits.</summary>
    const float MinFittedFontSize = 8f;

    /// <summary>The nine status cells across the top.</summary>
    internal void TopBarCells(World w)
    {
        var s = figures()!;
        var f = w.Teams[0];
        StatCell(0, AlloyText(f.credits), kit.Ore);
        StatCell(1, PopulationText(w.Count(0, null)), null);
        MatchClock(w, StatX(2), StatWidth);
        StatCell(3, TechText(ResearchCount(w)), kit.Teal);
        StatCell(4, IncomeText(w.AlloyIncomePerSecond(0)), kit.Ore);
        StatCell(5, FpsText(s.Fps), kit.Teal);
        StatCell(6, CpuText(s.CpuUsagePercent), kit.Teal);
        StatCell(7, GpuText(s.GpuTimingAvailable, s.GpuFrameMs), kit.Teal);
        StatCell(8, RamText(s.ProjectMemoryMb, s.AvailableMemoryMb), kit.Teal);
    }

    void StatCell(int i, GuiText text, Color? tint) =>
        Label(StatX(i), StatY, StatWidth, text, OneLine(kit.HudSmallStatStyle, text, StatRoom), tint);

    // Styles made smaller to fit, by the style they come from and their size in quarter points.
    readonly Dictionary<(GuiStyle Style, int Quarters), GuiStyle> fittedStyles = [];

    /// <summary>
    /// The style for a text shown on one line within a width: the style itself when the text fits,
    /// else a copy without wrapping at the largest size (in quarter points, at least
    /// <see cref="MinFittedFontSize"/>) at which the text fits.
    /// </summary>
    GuiStyle OneLine(GuiStyle style, string shown, float width) =>
        OneLine(style, shown, width, static (s, t) => s.CalcSize(t).X);

    /// <summary>A changing text's style on one line within a width, as for a string.</summary>
    GuiStyle OneLine(GuiStyle style, GuiText shown, float width) =>
        OneLine(style, shown, width, static (s, t) => s.CalcSize(t).X);

    GuiStyle OneLine<T>(GuiStyle style, T shown, float width, Func<GuiStyle, T, float> measure)
    {
        var measured = measure(style, shown);
        if (measured <= width) return style;
        var quarters = (int)MathF.Floor(style.FontSize * width / measured * 4f);
        var minimum = (int)(MinFittedFontSize * 4f);
        GuiStyle fitted;
        do
        {
            quarters = Math.Max(quarters, minimum);
            if (!fittedStyles.TryGetValue((style, quarters), out fitted!))
            {
                fitted = new GuiStyle(style) { Name = style.Name + " fitted", FontSize = quarters / 4f, WordWrap = false };
                fittedStyles[(style, quarters)] = fitted;
            }
            // Glyph widths do not scale exactly with the size: a step smaller when it still overflows.
        } while (quarters-- > minimum && measure(fitted, shown) > width);
        return fitted;
    }

    // The figures' texts, each written again only when its numbers change. Only the alloy cell holds a word
    // the translation table knows ("  ALLOY"); the other cells read the same in both languages.
    internal GuiText AlloyText(int credits) =>
        statTexts[0].Get(credits, 0d, kit.Tr("  ALLOY"), static (t, c, _, unit) => t.Append((int)c, "#,0", Invariant).Append((string)unit!));

    internal GuiText PopulationText(int count) =>
        statTexts[1].Get(count, 0d, null, static (t, c, _, _) => t.Append((int)c, default, Invariant).Append(" / ").Append(World.MaxPopulation, default, Invariant));

    internal GuiText TechText(int done) =>
        statTexts[3].Get(done, 0d, null, static (t, n, _, _) => t.Append("TECH  ").Append((int)n, default, Invariant).Append(" / 3"));

    internal GuiText IncomeText(float perSecond) =>
        statTexts[4].Get(perSecond, 0d, null, static (t, v, _, _) => t.Append("+").Append((float)v, "0.0", Invariant).Append("/s"));

    internal GuiText FpsText(float fps) =>
        statTexts[5].Get(Math.Round(fps, MidpointRounding.ToEven), 0d, null, static (t, v, _, _) => t.Append("FPS  ").Append(v, "0", Invariant));

    internal GuiText CpuText(float percent) =>
        statTexts[6].Get(percent, 0d, null, static (t, v, _, _) => t.Append("CPU  ").Append((float)v, "0.0", Invariant).Append("%"));

    internal GuiText GpuText(bool available, float ms) =>
        statTexts[7].Get(available ? 1 : 0, available ? ms : 0, null,
            static (t, a, v, _) =>
            {
                if (a > 0) t.Append("GPU  ").Append((float)v, "0.0", Invariant).Append("ms");
                else t.Append("GPU  --");
            });

    internal GuiText RamText(float projectMb, float availableMb) =>
        statTexts[8].Get(projectMb, availableMb, null,
            static (t, p, a, _) => AppendMemory(AppendMemory(t.Append("RAM  "), (float)p).Append(" / "), (float)a));

    /// <summary>Megabytes as "512M", or as gigabytes with one decimal from 1024 MB on ("2.0G"), written into a text.</summary>
    static GuiText AppendMemory(GuiText t, float megabytes) => megabytes >= 1024f
        ? t.Append(megabytes / 1024f, "0.0", Invariant).Append("G")
        : t.Append(megabytes, "0", Invariant).Append("M");

    /// <summary>Megabytes as "512M", or as gigabytes with one decimal from 1024 MB on ("2.0G").</summary>
    internal static string FormatMemory(float megabytes) => AppendMemory(new GuiText(), megabytes).ToString();

    /// <summary>How many of the player's three research projects are finished.</summary>
    internal static int ResearchCount(World w)
    {
        var f = w.Teams[0];
        return (f.weaponsTech ? 1 : 0) + (f.heavyArmorTech ? 1 : 0) + (f.aviationTech ? 1 : 0);
    }

    /// <summary>The match clock: whole minutes (never wrapped into hours) and seconds of match time.</summary>
    void MatchClock(World w, float x, float width)
    {
        var text = Clock(w.Tick);
        // "THỜI GIAN  00:00" is much wider than its cell: rather than run into the cells beside it, the clock
        // breaks after its word and shows the time on a second line. A clock a little too wide ("TIME  00:00")
        // is set a little smaller on its one line; one that fits stays as it is.
        var measured = kit.HudStatStyle.CalcSize(text).X;
        var style = measured <= width ? kit.HudStatStyle
            : measured <= width * ClockShrinkLimit ? OneLine(kit.HudStatStyle, text, width)
            : WrappedClockStyle();
        Label(x, StatY, width, text, style, kit.Teal);
    }

    /// <summary>How much wider than its cell a clock may be and still be set smaller on one line.</summary>
    const float ClockShrinkLimit = 1.1f;

    GuiStyle? wrappedClock, wrappedClockBase;

    GuiStyle WrappedClockStyle()
    {
        if (wrappedClock is null || wrappedClockBase != kit.HudStatStyle)
        {
            wrappedClockBase = kit.HudStatStyle;
            wrappedClock = new GuiStyle(kit.HudStatStyle) { Name = "hudStat wrapped", WordWrap = true };
        }
        return wrappedClock;
    }

    internal string ClockText(int tick) => Clock(tick).ToString();

    GuiText Clock(int tick) =>
        statTexts[2].Get(Math.Max(0, (int)Math.Floor(tick * 0.1)), 0d, Language.Code, static (t, sec, _, _) =>
        {
            var s = (int)sec;
            t.Append(Local("THỜI GIAN  ", "TIME  ")).Append(s / 60, "00", Invariant).Append(":").Append(s % 60, "00", Invariant);
        });

    /// <summary>The screen's safe area in interface units of this pass (the whole screen when the platform reports none).</summary>
    internal Rect HudSafeArea()
    {
        var a = kit.Screen.SafeArea;
        if (!(a.Width > 0f) || !(a.Height > 0f)) a = new Rect(0, 0, kit.Screen.Width, kit.Screen.Height);
        return new Rect(a.X / kit.PassScale, (kit.Screen.Height - a.Y - a.Height) / kit.PassScale, a.Width / kit.PassScale, a.Height / kit.PassScale);
    }

    /// <summary>The three-bar match settings button; reacts on the press itself, also in test mode.</summary>
    internal bool SettingsButton()
    {
        var r = MatchSettingsButtonRect;
        var s = switches()!;
        var pressed = false;
        if (!kit.InputBlocked && IsPrimaryPress(r))
        {
            Gui.CurrentEvent.Use();
            kit.PlayClick();
            pressed = true;
        }
        var open = s.ShowMatchSettings;
        Box(r, open ? new Color(0.12f, 0.37f, 0.37f, 0.52f)
            : PointerIn(r) ? new Color(0.18f, 0.28f, 0.29f, 0.4f)
            : new Color(0.1f, 0.17f, 0.19f, 0.3f));
        Box(r.X, r.Y, r.Width, 1f, kit.Teal.WithAlpha(0.48f));
        var bars = open ? kit.Ore : new Color(0.72f, 0.84f, 0.82f, 1f);
        for (var k = 0; k <= 16; k += 8) Box(r.X + 15f, r.Y + 12f + k, 26f, 3f, bars);
        return pressed;
    }

    internal void SoundAndPauseButtons()
    {
        var s = switches()!;
        if (TopBarButton(new Rect(1200, 18, 105, 40), s.Muted ? "SOUND OFF" : "SOUND ON")) s.Muted = !s.Muted;
        if (TopBarButton(new Rect(1315, 18, 100, 40), "PAUSE")) s.Paused = !s.Paused;
    }

    /// <summary>A text-only button of the top bar: its text on one line, 2 units clear of either side.</summary>
    bool TopBarButton(Rect r, string label) =>
        kit.Button(r, label, transparent: true, style: OneLine(kit.TopBarButtonStyle, kit.Tr(label), r.Width - 4f));

    /// <summary>The notice line, the placement or attack-move hint and the drag box; r is the top of the bottom area.</summary>
    internal void NoticeHintAndDragBox(World w, float r)
    {
        var s = switches()!;
        var commands = area()!;
        var drag = selection()!;
        if (kit.Time.UnscaledTime < s.NoticeUntil)
        {
            var box = NoticeBox(w, r);
            Box(box, kit.Panel);
            // A notice longer than the box is wide takes a second line, the two set in the middle of the box.
            var shown = kit.Tr(s.Notice);
            var style = kit.SmallWrappedStyle;
            var lines = Gui.CurrentEvent.Type == GuiEventType.Repaint ? style.Layout(shown, NoticeWidth).Lines.Count : 1;
            var top = lines <= 1 ? box.Y + 6f : box.Y + MathF.Max(0f, (box.Height - lines * style.LineHeight) / 2f);
            DrawLabel(new Rect(box.X + 14f, top, NoticeWidth, box.YMax - top), shown, style, kit.Teal);
        }
        if (!string.IsNullOrEmpty(commands.Placing) || commands.AttackOrder)
        {
            var v = w.MissionOne ? 124f : 86f;
            Box(400f, v, 600f, 36f, kit.Panel);
            kit.Label(415f, v + 6f, 590f, HintText(w, commands.Placing), kit.SmallStyle, kit.Teal);
        }
        if (drag.Dragging)
        {
            var d = DragBox(drag.DragStart, drag.DragEnd);
            Box(d, new Color(0.2f, 0.9f, 0.8f, 0.12f));
            var teal = kit.Teal;
            Box(d.X, d.Y, d.Width, 1f, teal);
            Box(d.X, d.Y, 1f, d.Height, teal);
            Box(d.X + d.Width, d.Y, 1f, d.Height, teal);
            Box(d.X, d.Y + d.Height, d.Width, 1f, teal);
        }
    }

    /// <summary>
    /// The notice's box: 47 units above r, the top of the bottom area; while the unit command row or
    /// the clear-selection button is shown under it, lifted to 8 units above the highest of them, so
    /// none hides the notice wherever the row sits.
    /// </summary>
    internal Rect NoticeBox(World w, float r)
    {
        var box = new Rect(340f, r - 47f, 760f, 34f);
        if (area() is not { ShowCommands: false } || !rail.HasSelection(w)) return box;
        var top = box.Y;
        if (box.Overlaps(rail.TacticalClearRect)) top = MathF.Min(top, rail.TacticalClearRect.Y - 8f - box.Height);
        if (rail.UnitSelectionCount(w) > 0)
        {
            for (var i = 0; i < 5; i++)
            {
                var c = rail.TacticalCommand(i);
                if (box.Overlaps(c)) top = MathF.Min(top, c.Y - 8f - box.Height);
            }
        }
        return new Rect(box.X, top, box.Width, box.Height);
    }

    string? hintFor;
    string hintText = "";

    string HintText(World w, string? placing)
    {
        if (string.IsNullOrEmpty(placing)) return "ATTACK-MOVE  /  click a destination";
        if (placing != hintFor)
        {
            hintFor = placing;
            hintText = "PLACE " + w.Catalog.Get(placing).name.ToUpperInvariant() + "  /  right-click to cancel";
        }
        return hintText;
    }

    /// <summary>The selection box in interface units from its corners in screen pixels (y up).</summary>
    internal Rect DragBox(Vector2 start, Vector2 end)
    {
        var left = MathF.Min(start.X, end.X) / kit.PassScale;
        var right = MathF.Max(start.X, end.X) / kit.PassScale;
        var top = kit.PassHeight - MathF.Max(start.Y, end.Y) / kit.PassScale;
        var bottom = kit.PassHeight - MathF.Min(start.Y, end.Y) / kit.PassScale;
        return new Rect(left, top, right - left, bottom - top);
    }
}
