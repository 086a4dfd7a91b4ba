/*
 * Drives the match settings panel through a headless HUD and checks both what is drawn and what
 * changes in the session. Open brings the panel up in English; Content turns a point of the
 * scrolled content into a canvas point, and ClickContent and Wheel send input there and let frames
 * process it. A click does not scroll by itself, so tests first wheel until the control lies in
 * the viewport. Scroll position, playtest choices and slider settings live on the HUD, while the
 * world, the benchmark and the notices are read from the session.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The match settings panel: its geometry and scrolling, its switches, the rail settings and the movement playtest.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class MatchSettingsTests
{
    /// <summary>
    /// The width of 1440 equals the canvas width, so a screen height can be used directly as a
    /// canvas height. English is selected because the tests find labels by their English text.
    /// </summary>
    static HudFixture Open(int height = 810, bool mobile = false)
    {
        var f = new HudFixture(1440, height, mobile: mobile);
        Language.Select("en");
        f.Session.ShowMatchSettings = true;
        f.Host.Step();
        return f;
    }

    /// <summary>A point of the content (content units) on the canvas, at the current scroll.</summary>
    static Vector2 Content(HudFixture f, float x, float y)
    {
        // Scrolling moves the content up: at scroll 100, content y 300 lies 200 below the
        // viewport's top. The scroll is read at the time of the call, so a point must be computed
        // again after scrolling.
        var v = BattleHud.MatchSettingsViewport(f.Host.Screen.Height);
        return new Vector2(v.X + x, v.Y + y - f.Hud.MatchSettingsScroll);
    }

    static void ClickContent(HudFixture f, float x, float y)
    {
        var p = Content(f, x, y);
        f.ClickMatch(p.X, p.Y);
    }

    /// <summary>
    /// Moves the pointer first, because the wheel acts only over the viewport. Negative notches
    /// scroll down, 24 content units each; the step applies them.
    /// </summary>
    static void Wheel(HudFixture f, Vector2 at, float notches)
    {
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(at.X, at.Y))).Scroll(notches);
        f.Host.Step();
    }

    /// <summary>
    /// The height of the panel is the canvas height less 48, held between 520 and 660: 700 gives
    /// 652 and 1200 gives 660. It is centred but starts no higher than 24, hence (1200 - 660) / 2 =
    /// 270. In each row height and largest scroll add up to 1280.
    /// </summary>
    [Theory]
    [InlineData(500, 520f, 24f, 760f)]
    [InlineData(700, 652f, 24f, 628f)]
    [InlineData(1200, 660f, 270f, 620f)]
    public void The_panel_fits_the_canvas_and_its_content_scrolls_to_the_end(int height, float a, float top, float max)
    {
        using var f = Open(height);
        Assert.Equal((a, top), BattleHud.MatchSettingsPanel(height));
        Assert.Equal(max, BattleHud.MatchSettingsMaxScroll(height));
        Assert.Contains(f.Draws, d => d.Kind == GuiDrawKind.Quad && d.Rect == new Rect(270f, top, 900f, a));
        Assert.Equal(new Vector2(304f, top + 24f), f.TextDraw("MATCH SETTINGS")!.Rect.Position);

        var inside = new Vector2(700f, top + 200f);
        Wheel(f, inside, -2f);
        Assert.Equal(48f, f.Hud.MatchSettingsScroll);
        // A hundred notches ask for 2400 units and stop at the maximum. The single notch back then
        // counts from that maximum, which shows that the excess is not stored.
        Wheel(f, inside, -100f);
        Assert.Equal(max, f.Hud.MatchSettingsScroll);
        Wheel(f, inside, 1f);
        Assert.Equal(max - 24f, f.Hud.MatchSettingsScroll);
        // Outside the viewport the wheel does nothing.
        Wheel(f, new Vector2(100f, top + 200f), 5f);
        Assert.Equal(max - 24f, f.Hud.MatchSettingsScroll);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(810)]
    [InlineData(1080)]
    public void Wherever_the_content_s_edge_cuts_a_slider_its_thumb_shows_on_a_slider_never_alone(int height)
    {
        using var f = Open(height);
        var max = BattleHud.MatchSettingsMaxScroll(height);
        // Counts the thumbs examined, so that a sweep in which no slider is ever visible fails
        // instead of passing.
        var seen = 0;
        // Steps of 4 units are finer than the slider's thumb, so the viewport's edge is caught
        // cutting through sliders at several heights.
        for (var y = 0f; y <= max; y += 4f)
        {
            f.Hud.MatchSettingsScroll = y;
            f.Host.Step();
            foreach (var thumb in f.Draws.Where(d => d.Source == "slider thumb"))
            {
                var shown = Visible(thumb);
                // A thumb clipped away completely has height 0 and needs nothing under it.
                if (shown.Height <= 0f) continue;
                seen++;
                // Something of the content drawn before the thumb, as long as the slider and no taller than a row,
                // spans the slider's row wherever the thumb shows.
                var under = f.Draws.TakeWhile(d => d != thumb).Any(d => d.Kind == GuiDrawKind.Quad && d.Source != "slider thumb"
                    && d.Clip is not null && d.Rect.Width >= 700f && d.Rect.Height <= 30f && Visible(d) is var v && v.YMin <= shown.YMin && v.YMax >= shown.YMax
                    && d.Rect.XMin <= thumb.Rect.XMin && d.Rect.XMax >= thumb.Rect.XMax);
                Assert.True(under, $"at scroll {y} the thumb at {thumb.Rect} shows rows {shown.YMin}..{shown.YMax} alone");
            }
        }
        Assert.True(seen > 0, "no slider came into view");

        // Cuts a drawing to the rows its clip leaves and keeps its width. Rows 100..118 under a
        // clip of 110..400 become 110..118; rows 80..98 would end before they start, so the last
        // Max turns them into height 0.
        static Rect Visible(GuiDrawCall d)
        {
            if (d.Clip is not { } c) return d.Rect;
            var y0 = MathF.Max(d.Rect.YMin, c.YMin);
            var y1 = MathF.Min(d.Rect.YMax, c.YMax);
            return Rect.MinMax(d.Rect.XMin, y0, d.Rect.XMax, MathF.Max(y0, y1));
        }
    }

    [Fact]
    public void The_enemy_AI_and_reveal_switches_toggle_and_reveal_recomputes_the_fog_at_once()
    {
        using var f = Open();
        var w = f.Session.World!;
        Assert.True(w.AI);
        // The same point serves both ways, because the button stays in place and only its label
        // and the flag change.
        ClickContent(f, 150f, 67f);
        Assert.False(w.AI);
        Assert.NotNull(f.TextDraw("ENEMY AI OFF"));
        ClickContent(f, 150f, 67f);
        Assert.True(w.AI);

        // Cells are indexed x + 144 * z, so this is cell (140, 140), number 20300, which side 0
        // does not see at the start. It must light up with the switch and go dark again when the
        // switch goes back.
        Assert.False(w.Visible[0][140 + 144 * 140]);
        ClickContent(f, 150f, 123f);
        Assert.True(w.RevealMap);
        Assert.True(w.Visible[0][140 + 144 * 140]);
        Assert.NotNull(f.TextDraw("NORMAL VISION"));
        ClickContent(f, 150f, 123f);
        Assert.False(w.RevealMap);
        Assert.False(w.Visible[0][140 + 144 * 140]);
    }

    [Fact]
    public void The_camera_mode_buttons_switch_the_view_and_say_so_and_the_tuner_button_opens_the_tuner()
    {
        using var f = Open();
        var view = f.Session.View!;
        ClickContent(f, 150f, 227f);
        Assert.Equal(BattleView.CameraViewMode.FixedRts, view.ViewMode);
        Assert.Equal("Fixed RTS camera: pan to move, without rotating the view.", f.Session.Notice);
        Assert.NotNull(f.TextDraw("ACTIVE: FIXED RTS"));
        ClickContent(f, 150f, 371f);
        Assert.Equal(BattleView.CameraViewMode.AerialPerspective, view.ViewMode);
        Assert.Equal("Aerial perspective: Perspective projection, using the shared camera tuner.", f.Session.Notice);
        Assert.NotNull(f.TextDraw("ACTIVE: AERIAL PERSPECTIVE"));

        // The tuner comes last because opening it closes the settings panel, and later clicks on
        // the content would find nothing.
        ClickContent(f, 150f, 299f);
        Assert.True(view.CameraTunerOpen);
        Assert.False(f.Session.ShowMatchSettings);
        Assert.Equal("Camera tuner opened.", f.Session.Notice);
    }

    [Fact]
    public void Start_queues_the_playtest_with_the_mode_clamped_and_closes_and_stop_resets()
    {
        using var f = Open(1200);
        // The first value, 7, lies past the last mode and is held to the last one, traffic-aware.
        // The others ask for 50 vehicles, the corner route and an automatic run, which the
        // assertions on the benchmark confirm.
        f.Hud.MovementTestChoice = (7, 50, true, false);
        // Far more notches than needed: the clamp leaves the content at its end, where the start
        // button is.
        Wheel(f, new Vector2(700f, 500f), -100f);
        Assert.NotNull(f.TextDraw("READY: TRAFFIC-AWARE"));
        Assert.NotNull(f.TextDraw("START AUTO"));
        ClickContent(f, 100f, 768f + 248f + 24f);
        Assert.False(f.Session.ShowMatchSettings);
        Assert.Equal(0f, f.Hud.MatchSettingsScroll);
        // The button only queues the start. The benchmark is there after the next step, so it must
        // not be read before this.
        f.Host.Step();
        var b = f.Session.MovementBenchmark!;
        Assert.NotNull(b);
        Assert.Equal(50, b.Units.Count);
        Assert.False(b.ManualInspect);
        Assert.Equal(GroundMovementMode.TrafficAware, f.Session.World!.CurrentGroundMovementMode);
        Assert.NotEmpty(b.CornerTargets);

        // Opened again while it runs: STOP + RESET and the running status.
        f.Session.ShowMatchSettings = true;
        f.Host.Step();
        Wheel(f, new Vector2(700f, 500f), -100f);
        Assert.NotNull(f.TextDraw("RUNNING: TRAFFIC-AWARE"));
        Assert.Null(f.TextDraw("START AUTO"));
        // The same place that started the playtest now stops it. The stop is queued as well, so
        // the benchmark is gone only after the step below.
        ClickContent(f, 100f, 768f + 248f + 24f);
        Assert.False(f.Session.ShowMatchSettings);
        f.Host.Step();
        Assert.Null(f.Session.MovementBenchmark);
    }

    [Fact]
    public void The_playtest_choices_follow_their_buttons()
    {
        using var f = Open(1200);
        Wheel(f, new Vector2(700f, 500f), -100f);
        // The mode buttons are 192 apart, so 2 * 192 + 90 falls inside the third and chooses index
        // 2. The clicks rely on the scroll to the end above, since the controls lie deep in the
        // content.
        ClickContent(f, 192f * 2 + 90f, 340f + 521f);
        ClickContent(f, 300f, 340f + 571f);
        ClickContent(f, 180f + 224f + 48f, 340f + 629f);
        ClickContent(f, 680f, 340f + 629f);
        Assert.Equal((2, 200, true, true), f.Hud.MovementTestChoice);
        Assert.NotNull(f.TextDraw("START MANUAL"));
        Assert.NotNull(f.TextDraw("CORNERS + OBSTACLES"));
    }

    [Fact]
    public void The_overlay_counts_stuck_vehicles_and_turns_Coral_on_collisions()
    {
        using var f = Open();
        f.Session.ShowMatchSettings = false;
        // Called directly, the start takes effect at once, unlike the panel's button. World and
        // benchmark are read after it, so that they are those of the running playtest.
        f.Session.StartMovementPlaytest(GroundMovementMode.Spatial, 20, false, false);
        var w = f.Session.World!;
        var b = f.Session.MovementBenchmark!;
        // A vehicle counts as stuck from 50 waiting ticks on: 50 and 80 count, 49 does not, which
        // makes the 2 expected below.
        b.Units[0].maxWaitTicks = 50;
        b.Units[1].maxWaitTicks = 49;
        b.Units[2].maxWaitTicks = 80;
        f.Session.Fps = 60.5f;
        var lines = f.Hud.MovementTestLines(w, out var collisions);
        Assert.False(collisions);
        Assert.Equal("MOVEMENT TEST RUNNING", lines[0]);
        Assert.Equal("SPATIAL GRID  /  " + b.OrdersIssued + " orders", lines[1]);
        Assert.StartsWith("Paths: " + w.Nav.Requests + "  fail " + w.Nav.Unreachable + "  repath ", lines[2]);
        Assert.StartsWith("FPS 60   CPU ", lines[4]);
        Assert.Equal("COLL 0   STUCK 2", lines[5]);
        // With 60.5 above, this pins rounding of halves to the even number: both 60.5 and 59.5
        // show as 60. Rounding halves up would have given 61 for the first.
        f.Session.Fps = 59.5f;
        w.CollisionViolations = 3;
        lines = f.Hud.MovementTestLines(w, out collisions);
        Assert.True(collisions);
        Assert.StartsWith("FPS 60   CPU ", lines[4]);
        Assert.Equal("COLL 3   STUCK 2", lines[5]);
        // MovementTestLines only builds the strings; a frame is needed before the line can be
        // found among the drawn texts.
        f.Host.Step();
        var coll = f.TextDraw("COLL 3   STUCK 2")!;
        Assert.Equal(new Vector2(1016f, 204f), coll.Rect.Position);
        // The label's tint times the style's text colour.
        Assert.Equal(ColorTheme.Hostile.R * 0.9f, coll.Color.R, 3);
    }

    [Fact]
    public void A_slider_stores_its_setting_when_moved_and_a_press_on_its_thumb_stores_nothing()
    {
        using var f = Open(1200);
        Wheel(f, new Vector2(700f, 500f), -5f);
        var saves = f.Hud.TacticalSettingSaves;
        // The opacity slider's track: 0..800 wide at content y 494; its thumb sits at 40 % of its travel.
        var track = Content(f, 0f, 494f);
        // The opacity of 48 % in a range of 20 to 90 gives 28 / 70 = 0.4. The thumb is 18 wide, so
        // its centre travels 782 units from 9: 0.4 * 782 + 9 = 321.8. A press there asks for the
        // value already held.
        var thumb = track + new Vector2((0.48f * 100f - 20f) / 70f * (800f - 18f) + 9f, 9f);
        f.ClickMatch(thumb.X, thumb.Y);
        Assert.Equal(saves, f.Hud.TacticalSettingSaves);
        // By the same mapping (700 - 9) / 782 * 70 + 20 is about 82 %, inside the range checked
        // below. It counts as one save.
        f.ClickMatch(track.X + 700f, track.Y + 9f);
        Assert.Equal(saves + 1, f.Hud.TacticalSettingSaves);
        var opacity = f.Hud.TacticalSettings.Opacity;
        Assert.InRange(opacity, 0.75f, 0.85f);
        Assert.Equal(opacity, f.Host.Preferences.GetFloat(BattleHud.TacticalOpacityKey), 4);

        Wheel(f, new Vector2(700f, 500f), -5f);
        // The reset button writes four settings at once, so together with the one slider move the
        // count is 5 above the start.
        ClickContent(f, 125f, 706f);
        Assert.Equal(saves + 5, f.Hud.TacticalSettingSaves);
        Assert.Equal([BattleHud.TacticalOpacityKey, BattleHud.TacticalSizeKey, BattleHud.TacticalOffsetXKey, BattleHud.TacticalOffsetYKey],
            f.Hud.TacticalSettingsStored.TakeLast(4));
        Assert.Equal((0.48f, 1f, 0f, 0f), f.Hud.TacticalSettings);
        // The fallback of 9 is no default of the panel, so reading 0.48 and 0 shows that the
        // defaults were really written and not merely missing.
        Assert.Equal(0.48f, f.Host.Preferences.GetFloat(BattleHud.TacticalOpacityKey, 9f), 4);
        Assert.Equal(0f, f.Host.Preferences.GetFloat(BattleHud.TacticalOffsetYKey, 9f));
    }

    [Fact]
    public void A_finger_scrolls_the_content_unless_it_began_on_a_slider_or_moves_sideways()
    {
        using var f = Open(810, mobile: true);
        var script = f.Host.Input.Script;
        // Turns a canvas point into match pixels and then into the coordinates the input script
        // takes.
        Vector2 Screen(Vector2 canvas) => f.Input(f.MatchPixels(canvas.X, canvas.Y));

        var from = Content(f, 400f, 300f);
        script.TouchDown(1, Screen(from));
        f.Host.Step();
        // The finger moves 100 up and the content follows it one to one, so the scroll grows by
        // 100.
        script.TouchMove(1, Screen(from - new Vector2(0f, 100f)));
        f.Host.Step();
        Assert.Equal(100f, f.Hud.MatchSettingsScroll, 1);
        // Mostly sideways: the content stays.
        script.TouchMove(1, Screen(from - new Vector2(-120f, 110f)));
        f.Host.Step();
        Assert.Equal(100f, f.Hud.MatchSettingsScroll, 1);
        script.TouchUp(1, Screen(from - new Vector2(-120f, 110f)));
        f.Host.Step();

        // A drag that began on the size slider moves the slider, not the content.
        var slider = Content(f, 300f, 527f + 23f + 9f);
        var saves = f.Hud.TacticalSettingSaves;
        script.TouchDown(1, Screen(slider));
        f.Host.Step();
        // The drag goes 200 sideways and also 40 up, so the content would have room to move if the
        // slider did not own the touch.
        script.TouchMove(1, Screen(slider + new Vector2(200f, -40f)));
        f.Host.Step();
        script.TouchUp(1, Screen(slider + new Vector2(200f, -40f)));
        f.Host.Step();
        Assert.Equal(100f, f.Hud.MatchSettingsScroll, 1);
        Assert.True(f.Hud.TacticalSettingSaves > saves);

        // A touch that began outside the viewport never scrolls.
        var outside = new Vector2(100f, 400f);
        script.TouchDown(1, Screen(outside));
        f.Host.Step();
        script.TouchMove(1, Screen(outside - new Vector2(0f, 150f)));
        f.Host.Step();
        script.TouchUp(1, Screen(outside - new Vector2(0f, 150f)));
        f.Host.Step();
        Assert.Equal(100f, f.Hud.MatchSettingsScroll, 1);
    }

    [Fact]
    public void Close_hides_the_panel_and_scrolls_back_to_the_top()
    {
        using var f = Open(810);
        Wheel(f, new Vector2(700f, 400f), -3f);
        Assert.Equal(72f, f.Hud.MatchSettingsScroll);
        // The close button is found from the panel's own geometry, 20 above its lower edge, so the
        // click follows the panel's height.
        var (a, top) = BattleHud.MatchSettingsPanel(810f);
        f.ClickMatch(700f, top + a - 20f);
        Assert.False(f.Session.ShowMatchSettings);
        Assert.Equal(0f, f.Hud.MatchSettingsScroll);
    }
}
