/*
 * Checks the top bar and the overlays around it by writing figures into the session and world,
 * running a frame and reading back the recorded draw calls. Positions are in canvas units: the
 * canvas is 1440 wide whatever the window, and its height follows the window's shape. Most tests
 * find a draw by its text, others by place, size or colour where the text varies or there is none.
 * The language is static state, so tests that depend on the wording select it before drawing.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The top bar's cells and the notice, hint and drag box.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class TopBarTests : HudTest
{
    /// <summary>
    /// Ten ticks make a second and the remainder is dropped: 6005 ticks are 600 whole seconds,
    /// 10:00. Minutes run on past 99 instead of turning into hours, and a negative tick shows as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, "TIME  00:00")]
    [InlineData(6005, "TIME  10:00")]
    [InlineData(60000, "TIME  100:00")]
    [InlineData(-30, "TIME  00:00")]
    public void The_clock(int tick, string expected) => Assert.Equal(expected, f.Hud.ClockText(tick));

    /// <summary>
    /// From 1024 megabytes the figure turns to gigabytes with one decimal, so 1536 gives 1.5G. The
    /// unit is chosen before rounding, which is why 1023.6 reads 1024M and not 1.0G.
    /// </summary>
    [Theory]
    [InlineData(512f, "512M")]
    [InlineData(2048f, "2.0G")]
    [InlineData(1023.6f, "1024M")]
    [InlineData(1536f, "1.5G")]
    public void Memory_figures(float megabytes, string expected) => Assert.Equal(expected, BattleHud.FormatMemory(megabytes));

    [Fact]
    public void The_cells_in_their_places_with_their_texts()
    {
        var s = f.Session;
        var w = s.World!;
        w.Teams[0].credits = 12345;
        w.Teams[0].weaponsTech = w.Teams[0].heavyArmorTech = w.Teams[0].aviationTech = true;
        w.Tick = 6005;
        s.Fps = 60.5f;
        s.CpuUsagePercent = 12.34f;
        s.GpuTimingAvailable = false;
        s.ProjectMemoryMb = 512f;
        s.AvailableMemoryMb = 2048f;
        f.Host.Step();
        // Population and income depend on what the world starts with, so they are read from it
        // rather than written out here.
        var population = w.Count(0, null);
        var income = w.AlloyIncomePerSecond(0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string[] expected =
        [
            "12,345  ALLOY", population + " / 70", "TIME  10:00", "TECH  3 / 3", "+" + income + "/s",
            "FPS  60", "CPU  12.3%", "GPU  --", "RAM  512M / 2.0G",
        ];
        for (var i = 0; i < 9; i++)
        {
            var d = f.TextDraw(expected[i]);
            Assert.True(d is not null, expected[i] + " not drawn; drawn: " + string.Join(" | ", f.Texts));
            // Nine cells share 832 units with gaps of 6 between them, a pitch of about 98.44: cell
            // 0 starts at 300, cell 1 at 398.44, and cell 8 ends at 1180.
            Assert.Equal(300f + i * (832f / 9f + 6f), d!.Rect.X, 2);
            Assert.Equal(22f, d.Rect.Y);
            Assert.Equal(832f / 9f, d.Rect.Width, 3);
            Assert.True(d.Rect.Height >= 70f);
        }
        var ore = ColorTheme.Ore;
        // The alloy figure is the ore colour at nine tenths; the population is plain 0.9 in the
        // red channel checked here.
        Assert.Equal(ore.R * 0.9f, f.TextDraw(expected[0])!.Color.R, 3);
        Assert.Equal(0.9f, f.TextDraw(expected[1])!.Color.R, 3);
        // The first frame covered the dashes shown without GPU timing; this second one covers the
        // figure, 4.26 rounded to 4.3.
        s.GpuTimingAvailable = true;
        s.GpuFrameMs = 4.26f;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("GPU  4.3ms"));
    }

    [Theory]
    [InlineData("en", "TIME  ", "  ALLOY")]
    [InlineData("vi", "THỜI GIAN  ", "  HỢP KIM")]
    public void The_changing_figures_of_a_match_allocate_nothing_a_frame_once_warmed(string language, string clock, string alloy)
    {
        Language.Select(language);
        var s = f.Session;
        var w = s.World!;
        var gui = f.Host.GuiContext;
        // The delegate and the empty event list are made once, out here, so that the harness adds
        // no allocation of its own to the measured frames.
        Action pass = () => f.Host.Scene.RunGuiCallbacks();
        GuiEvent[] none = [];
        // The minimap paints its picture again at every step of the fog as the ticks advance: that too is
        // measured here.
        Assert.NotNull(s.View);
        // Every figure changes as in a match's first frames: alloy every frame, the clock every few.
        void Frame(int i)
        {
            w.Teams[0].credits = 5000 + 7 * i;
            // Three ticks a frame against ten to the second: the clock's text changes every third
            // or fourth frame.
            w.Tick = 3 * i;
            // The figures from here down repeat after 97 frames at most, so the warm-up has
            // already shown each of their values. Alloy and the clock keep reaching new ones, so a
            // cache of finished texts alone would not keep the count at zero.
            s.Fps = 50f + i % 23;
            s.CpuUsagePercent = i % 97 * 0.7f;
            s.GpuTimingAvailable = true;
            s.GpuFrameMs = 4f + i % 41 * 0.3f;
            s.ProjectMemoryMb = 600f + i % 13;
            s.AvailableMemoryMb = 4000f + i % 29 * 5f;
            gui.RunFrame(pass, none);
        }
        // Warm-up: whatever is built on first use or grows to its working size does so before the
        // measurement starts.
        for (var i = 0; i < 300; i++) Frame(i);
        var bytes = Allocations.Of(() =>
        {
            for (var i = 300; i < 600; i++) Frame(i);
        });
        // The last frame drew its own figures, in the language's words.
        Assert.NotNull(f.TextDraw((5000 + 7 * 599).ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + alloy));
        // The last frame is i = 599: tick 1797 is 179 whole seconds, 02:59, and the alloy above is
        // 5000 + 7 × 599 = 9,193.
        Assert.NotNull(f.TextDraw(clock + "02:59"));
        Assert.True(bytes == 0, $"{bytes / 300.0:0.0} bytes a frame");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void Every_top_bar_text_is_ringed_so_it_reads_over_any_ground(string language)
    {
        Language.Select(language);
        f.Host.Step();
        // The cells' texts sit at 22, the two buttons' at 18. The "or" belongs to the pattern, so
        // the text condition covers both heights.
        var texts = f.Draws.Where(d => d.Kind == GuiDrawKind.Text && d.Rect.Y is 22f or 18f).ToList();
        // The nine cells, the sound and the pause button.
        Assert.Equal(11, texts.Count);
        foreach (var d in texts)
        {
            Assert.True(d.Outline.A >= 0.8f, $"\"{d.Text}\" has no outline");
            // Nearly black: the three channels together stay under 0.15, and the line above asks
            // for an almost opaque ring.
            Assert.True(d.Outline.R + d.Outline.G + d.Outline.B < 0.15f, $"\"{d.Text}\" is ringed in {d.Outline}");
        }
    }

    /// <summary>Where a drawn text's lines reach, left and right, in canvas units.</summary>
    static (float Left, float Right) Extent(GuiDrawCall d) =>
        (d.LineOrigins.Min(o => o.X), d.LineOrigins.Zip(d.Layout!.Lines, (o, l) => o.X + l.Width).Max());

    [Theory]
    [InlineData("en", false)]
    [InlineData("vi", true)]
    public void Status_texts_keep_apart_and_the_clock_wraps_only_when_it_does_not_fit(string language, bool clockWraps)
    {
        Language.Select(language);
        var s = f.Session;
        var w = s.World!;
        // Long figures in every cell that can grow, since neighbours come closest when their texts
        // are widest.
        w.Teams[0].credits = 1234567;
        w.Tick = 6005;
        s.Fps = 144f;
        s.CpuUsagePercent = 100f;
        s.GpuTimingAvailable = true;
        s.GpuFrameMs = 1019.12f;
        s.ProjectMemoryMb = 1000f;
        s.AvailableMemoryMb = 15564f;
        f.Host.Step();
        var cells = new GuiDrawCall[9];
        for (var i = 0; i < 9; i++)
        {
            var x = 300f + i * (832f / 9f + 6f);
            // Found by place, because the words differ by language; the small tolerance absorbs
            // float rounding in x.
            cells[i] = f.Draws.Single(d => d.Kind == GuiDrawKind.Text && d.Rect.Y == 22f && MathF.Abs(d.Rect.X - x) < 0.01f);
        }
        Assert.Equal("RAM  1000M / 15.2G", cells[8].Text);
        Assert.Equal("GPU  1019.1ms", cells[7].Text);
        // Faults are gathered and reported together at the end, so one run shows every text that
        // is out of place.
        var wrong = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Measured between the drawn lines and not the cell rectangles, because a text can be
            // wider or narrower than its cell. The limit is two units, less a little for rounding.
            var gap = Extent(cells[i + 1]).Left - Extent(cells[i]).Right;
            if (gap < 1.99f) wrong.Add($"\"{cells[i].Text}\" and \"{cells[i + 1].Text}\" are {gap} apart");
        }
        // The last cell keeps within the row, clear of the sound button.
        if (Extent(cells[8]).Right > 1182f) wrong.Add("the RAM cell reaches " + Extent(cells[8]).Right);
        if (cells[2].LineOrigins.Count != (clockWraps ? 2 : 1)) wrong.Add($"the clock \"{cells[2].Text}\" takes {cells[2].LineOrigins.Count} lines");

        // The sound and pause buttons keep their texts on one line within them, in either state.
        foreach (var muted in new[] { false, true })
        {
            s.Muted = muted;
            f.Host.Step();
            foreach (var (english, left, right) in new[] { (muted ? "SOUND OFF" : "SOUND ON", 1200f, 1305f), ("PAUSE", 1315f, 1415f) })
            {
                var d = f.TextDraw(Language.Text(english));
                Assert.True(d is not null, english + " not drawn");
                var (l, r) = Extent(d!);
                if (d!.LineOrigins.Count != 1 || l < left || r > right) wrong.Add($"\"{d.Text}\" takes {d.LineOrigins.Count} lines over {l}..{r}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join(" | ", wrong));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1600, 720, false)]
    [InlineData(1024, 768, false)]
    [InlineData(2400, 1080, true)]
    [InlineData(2732, 2048, true)]
    public void The_notice_keeps_clear_of_the_unit_command_row_and_the_clear_button(int width, int height, bool mobile)
    {
        using var g = new HudFixture(width, height, mobile: mobile);
        Language.Select("en");
        var s = g.Session;
        var w = s.World!;
        s.Selected.Clear();
        // Selecting every mobile unit of team 0 brings up the command row that the notice has to
        // avoid.
        s.Selected.UnionWith(w.Entities.Where(e => e.team == 0 && !e.definition.Building).Select(e => e.id));
        Assert.NotEmpty(s.Selected);
        const string notice = "Selected 5 visible Missile Truck units.";
        s.Notice = notice;
        // Long enough to outlast both frames stepped below, the second of them without a
        // selection.
        s.NoticeUntil = g.Host.Time.UnscaledTime + 5f;
        g.Host.Step();
        var text = g.TextDraw(notice);
        Assert.True(text is not null, "the notice is not drawn");
        var lines = new Rect(text!.LineOrigins[0].X, text.LineOrigins[0].Y, text.Layout!.Width, text.TextHeight);
        // The box has no text to search for, so its size of 760 by 34 identifies it; Single also
        // fails if it is drawn twice.
        var box = g.Draws.Single(d => d.Kind != GuiDrawKind.Text && d.Rect.Width == 760f && d.Rect.Height == 34f).Rect;
        // The far corner is drawn in by 0.01, so a text that exactly meets the box's edge still
        // passes.
        Assert.True(box.Contains(lines.Position) && box.Contains(new Vector2(lines.XMax - 0.01f, lines.YMax - 0.01f)), $"the notice {lines} leaves its box {box}");
        var hud = g.Hud;
        // The window's width always maps to 1440 units: 1280 x 720 gives a height of 810, the
        // wider 1600 x 720 only 648, which leaves the least room.
        var canvasHeight = height / (width / 1440f);
        Assert.InRange(box.Y, 70f, canvasHeight - box.Height);
        // The five command buttons and the clear button, asked of the interface itself so that the
        // test follows its layout.
        var controls = Enumerable.Range(0, 5).Select(hud.TacticalCommand).Append(hud.TacticalClearRect).ToList();
        // The row is drawn where the rail says it is.
        Assert.Contains(g.Draws, d => d.Rect.Position == controls[0].Position && d.Rect.Width == controls[0].Width);
        foreach (var c in controls) Assert.False(box.Overlaps(c), $"the notice's box {box} runs under {c} at {width} x {height}");

        // Without a selection the notice sits in its usual place.
        s.Selected.Clear();
        g.Host.Step();
        Assert.Equal(canvasHeight - 12f - 47f, g.Draws.Single(d => d.Kind != GuiDrawKind.Text && d.Rect.Width == 760f && d.Rect.Height == 34f).Rect.Y, 3);
    }

    [Fact]
    public void The_notice_sits_above_the_bottom_area_while_it_lasts()
    {
        f.Session.Notice = "Orders confirmed.";
        f.Session.NoticeUntil = f.Host.Time.UnscaledTime + 1f;
        f.Host.Step();
        var h = 810f;
        var d = f.TextDraw("Orders confirmed.")!;
        // The box starts at (340, 751) and its text 14 units in and 6 down, at (354, 757).
        Assert.Equal(new Vector2(354, h - 12 - 41), d.Rect.Position);
        Assert.Contains(f.Draws, q => q.Rect == new Rect(340, h - 12 - 47, 760, 34));
        f.Session.ShowCommands = true;
        f.Host.Step();
        // With the construction list open the bottom area takes 222 units instead of 12, so the
        // notice rises by 210.
        Assert.Equal(h - 222 - 41, f.TextDraw("Orders confirmed.")!.Rect.Y);
        // Only the time runs out; the notice's text stays set in the session and must still not be
        // drawn.
        f.Session.NoticeUntil = 0f;
        f.Host.Step();
        Assert.Null(f.TextDraw("Orders confirmed."));
    }

    [Fact]
    public void The_hint_names_the_structure_being_placed_and_sits_lower_in_the_first_mission()
    {
        // Placement lasts while the construction list is open.
        f.Session.ShowCommands = true;
        f.Session.Placing = "turret";
        f.Host.Step();
        var name = f.Session.World!.Catalog.Get("turret").name.ToUpperInvariant();
        var d = f.TextDraw("PLACE " + name + "  /  right-click to cancel")!;
        Assert.Equal(new Vector2(415, 92), d.Rect.Position);
        // The placement is cleared first so that the attack order has the hint to itself.
        f.Session.Placing = null;
        f.Session.AttackOrder = true;
        f.Session.World = f.NewWorld(true);
        f.Host.Step();
        Assert.Equal(new Vector2(415, 130), f.TextDraw("ATTACK-MOVE  /  click a destination")!.Rect.Position);
    }

    [Fact]
    public void The_drag_box_is_the_same_from_either_corner()
    {
        // 2880 x 1620 pixels: two pixels per canvas unit, so (200, 1420) is canvas (100, 100).
        using var g = new HudFixture(2880, 1620);
        g.Session.Dragging = true;
        g.Session.DragStart = new Vector2(200, 1420);
        // Pixels count from the bottom and the canvas from the top: y 1020 becomes (1620 − 1020) /
        // 2 = 300, so the box runs from 100 to 300 both ways.
        g.Session.DragEnd = new Vector2(600, 1020);
        // While a box is dragged its far corner follows the pointer.
        g.Host.Input.Script.Move(g.Session.DragEnd);
        g.Host.Step();
        var fill = new Color(0.2f, 0.9f, 0.8f, 0.12f);
        var a = g.Draws.Single(d => d.Color == fill).Rect;
        Assert.Equal(new Rect(100, 100, 200, 200), a);
        var teal = ColorTheme.Friendly;
        // Other parts of the interface may use the same teal, so only lines one unit thick that
        // start in or beside the box are kept.
        var lines = g.Draws.Where(d => d.Color == teal && (d.Rect.Width == 1 || d.Rect.Height == 1) && d.Rect.X >= 100 && d.Rect.Y >= 100 && d.Rect.X <= 300).Select(d => d.Rect).ToList();
        Assert.Contains(new Rect(300, 100, 1, 200), lines);
        Assert.Contains(new Rect(100, 300, 200, 1), lines);
        (g.Session.DragStart, g.Session.DragEnd) = (g.Session.DragEnd, g.Session.DragStart);
        // The corners are now swapped, and the pointer has to move to the new far one or the next
        // frame would drag the box back.
        g.Host.Input.Script.Move(g.Session.DragEnd);
        g.Host.Step();
        Assert.Equal(a, g.Draws.Single(d => d.Color == fill).Rect);
    }
}
