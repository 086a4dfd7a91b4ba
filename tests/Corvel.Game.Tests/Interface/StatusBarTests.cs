/*
 * Checks the bars over units and structures, their badges and the command pulse on the minimap by
 * reading recorded quads. Alone sets up one entity, a test changes its fields, and a host step
 * draws the frame that Track, Fill and Second then search by height, colour and offset. A track
 * found before a step describes the older frame and must be fetched again. PutAnchorAt serves the
 * tests that need a bar at an exact canvas point. The ratio, colour and pulse rules are also
 * called directly, without drawing.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>Status bars over units and structures, and the command pulse on the minimap.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class StatusBarTests : HudTest
{
    /// <summary>
    /// The colour that tells a track from the fills lying on it or below it. Matching it also keeps
    /// other quads of the same height out.
    /// </summary>
    static readonly Color Panel = new(0.055f, 0.095f, 0.115f, 0.97f);

    /// <summary>A world holding only the entity, in the middle of a still camera (test mode: no ticks).</summary>
    Entity Alone(string kind, int team = 0, bool seen = true)
    {
        var w = f.NewWorld(false);
        w.Entities.Clear();
        f.Session.World = w;
        f.Session.TestMode = true;
        var e = w.Spawn(kind, team, new Point(72.5f, 72.5f), false);
        // Darkens the player's whole map first, so sight of the entity depends on the one cell lit
        // next.
        Array.Clear(w.Visible[0]);
        if (seen) w.Visible[0][CellOf(e)] = true;
        f.Session.View!.Focus = new Vector3(72.5f, 0f, 72.5f);
        f.Session.View.SnapCamera();
        return e;
    }

    /// <summary>
    /// The visibility grid is stored row by row, 144 cells to a row: cell x 3, z 2 has index 3 +
    /// 144 * 2 = 291.
    /// </summary>
    static int CellOf(Entity e) => Navigation.Cell(e.position.x) + 144 * Navigation.Cell(e.position.z);

    /// <summary>
    /// The tolerance of 0.002 is about half a step of an 8-bit channel, so it forgives float
    /// rounding but not a different colour.
    /// </summary>
    static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f && MathF.Abs(a.A - b.A) < 0.002f;

    /// <summary>The bar's track (a panel-coloured quad 5 high), or null when no bar is drawn.</summary>
    GuiDrawCall? Track() => f.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && Same(d.Color, Panel));

    /// <summary>
    /// The fill shares the track's top and height and differs in colour. First throws when there is
    /// none, which fails the test.
    /// </summary>
    GuiDrawCall Fill(GuiDrawCall track) =>
        f.Draws.First(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && d.Rect.Y == track.Rect.Y && !Same(d.Color, Panel));

    /// <summary>
    /// The thin line under a bar, dy below the track's top: the tests use 7 for production and
    /// construction and 5 for fuel. Null means it was not drawn.
    /// </summary>
    GuiDrawCall? Second(GuiDrawCall track, float dy) =>
        f.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 3f && d.Rect.Y == track.Rect.Y + dy && !Same(d.Color, Panel));

    /// <summary>
    /// The limits belong to the lower band: 0.3 is still red and 0.6 still amber. Ratios outside 0
    /// to 1 take the colour of the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.95f, 0.16f, 0.12f)]
    [InlineData(0.3f, 0.95f, 0.16f, 0.12f)]
    [InlineData(0.31f, 1f, 0.72f, 0.08f)]
    [InlineData(0.6f, 1f, 0.72f, 0.08f)]
    [InlineData(0.61f, 0.2f, 0.86f, 0.34f)]
    [InlineData(7f, 0.2f, 0.86f, 0.34f)]
    [InlineData(-3f, 0.95f, 0.16f, 0.12f)]
    public void Health_colours_by_ratio(float ratio, float r, float g, float b) =>
        Assert.True(Same(new Color(r, g, b, 1f), BattleHud.HealthColor(ratio)));

    /// <summary>
    /// The ratio is 1 - remaining / max(duration, 0.1), held to 0..1. So 0.05 left of a zero
    /// duration gives 1 - 0.05 / 0.1 = 0.5, and 5 left gives 0. A remainder that is not a number
    /// must come out as 0 too.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0.5f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.05f, 0f, 0.5f)]
    [InlineData(-1f, 10f, 1f)]
    [InlineData(20f, 10f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    public void Progress_is_measured_against_at_least_a_tenth_of_a_second_and_clamped(float remaining, float duration, float ratio) =>
        Assert.Equal(ratio, BattleHud.ElapsedRatio(remaining, duration), 4);

    /// <summary>
    /// Moves the camera by its focus (keeping its angles) until the entity's bar anchor lies at the canvas
    /// point, then runs a frame.
    /// </summary>
    void PutAnchorAt(Entity e, float x, float y)
    {
        var view = f.Session.View!;
        var scale = f.Host.Screen.Width / 1440f;
        // Turns the canvas point, measured down from the top, into a screen point measured up from
        // the bottom: on a 1440 by 810 window, y 400 becomes 410.
        var target = new Vector2(x * scale, f.Host.Screen.Height - y * scale);
        f.Host.Step();
        // Repeats the correction, since one shift need not land exactly; the assertion after the
        // loop checks what error is left.
        for (var i = 0; i < 4; i++)
        {
            var camera = view.Camera;
            var anchor = camera.ScreenToWorldPoint(view.StatusBarScreenPosition(e));
            var ray = camera.ScreenPointToRay(target);
            // Where the ray through the target meets the horizontal plane at the anchor's height.
            // Moving the focus by the anchor's distance from there brings the anchor under the
            // target without changing the camera's height or angles.
            var hit = ray.GetPoint(ray.DistanceToHeight(anchor.Y)!.Value);
            view.Focus += new Vector3(anchor.X - hit.X, 0f, anchor.Z - hit.Z);
            view.SnapCamera();
        }
        var placed = view.StatusBarScreenPosition(e);
        Assert.True(Vector2.Distance(new Vector2(placed.X, placed.Y), target) < 0.05f, $"the anchor stands at {placed}, not {target}");
        // The last frame was drawn before the camera moved, so another is needed for the draw list
        // to show the new place.
        f.Host.Step();
    }

    /// <summary>The 40-wide track of a unit's bar whose centre is at x, or null.</summary>
    GuiDrawCall? UnitTrack(float x) =>
        f.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && d.Rect.Width == 40f
            && MathF.Abs(d.Rect.Center.X - x) < 0.1f && Same(d.Color, Panel));

    [Theory]
    // Bar top x, y (canvas units), the command dock shown, the bar drawn.
    // Under the top bar: drawn from 74 down.
    [InlineData(720f, 74.5f, false, true)]
    [InlineData(720f, 73.5f, false, false)]
    // The minimap frame (10, 10, 204, 204): its left and top edges inside, its right and bottom edges outside.
    [InlineData(9.5f, 120f, false, true)]
    [InlineData(10.5f, 120f, false, false)]
    [InlineData(213.5f, 120f, false, false)]
    [InlineData(214.5f, 120f, false, true)]
    [InlineData(100f, 213.5f, false, false)]
    [InlineData(100f, 214.5f, false, true)]
    // The open command dock keeps bars whose top lies below 810 - 218 = 592.
    [InlineData(720f, 591.5f, true, true)]
    [InlineData(720f, 592.5f, true, false)]
    [InlineData(720f, 592.5f, false, true)]
    public void A_bar_is_drawn_only_below_the_top_bar_off_the_minimap_and_above_the_open_dock(float x, float y, bool dock, bool drawn)
    {
        var e = Alone("ranger");
        // A unit at full health that is idle has no bar, so half its health is taken to make one
        // due.
        e.hp = e.definition.hp / 2;
        f.Session.ShowCommands = dock;
        // A damaged unit's bar tops 5 + 4 above its anchor.
        PutAnchorAt(e, x, y + 9f);
        var track = UnitTrack(x);
        // The rows come in pairs half a unit to either side of an edge, so a limit moved by one
        // unit fails here.
        Assert.Equal(drawn, track is not null);
        if (track is not null) Assert.Equal(y, track.Rect.Y, 1);
    }

    [Fact]
    public void An_idle_unit_at_full_health_has_no_bar_and_with_hold_set_only_its_badges_left_of_where_its_bar_would_be()
    {
        var e = Alone("ranger");
        // With the anchor at 400 the bar's top would be at 400 - 5 - 4 = 391, which puts the
        // badges at 385.5.
        PutAnchorAt(e, 720f, 400f);
        Assert.Null(Track());
        Assert.DoesNotContain(f.Draws, d => d.Texture == TacticalIconArt.For(0) || d.Texture == TacticalIconArt.For(10));

        // The hold badge, then the hold-fire badge, 16 square, ending at the bar's left edge (720 - 20), 5.5 above its top.
        e.manualHoldPosition = true;
        e.holdFire = true;
        f.Host.Step();
        Assert.Null(Track());
        var top = 400f - 5f - 4f;
        var hold = f.Draws.Single(d => d.Kind == GuiDrawKind.Quad && d.Texture == TacticalIconArt.For(0));
        var holdFire = f.Draws.Single(d => d.Kind == GuiDrawKind.Quad && d.Texture == TacticalIconArt.For(10));
        AssertNear(new Rect(700f - 32f, top - 5.5f, 16f, 16f), hold.Rect);
        AssertNear(new Rect(700f - 16f, top - 5.5f, 16f, 16f), holdFire.Rect);
        // The order of drawing is fixed as well: hold first, then hold fire.
        Assert.True(f.Draws.ToList().IndexOf(hold) < f.Draws.ToList().IndexOf(holdFire));

        // Hold alone: its badge moves up against the bar's edge.
        e.holdFire = false;
        f.Host.Step();
        AssertNear(new Rect(700f - 16f, top - 5.5f, 16f, 16f), f.Draws.Single(d => d.Texture == TacticalIconArt.For(0)).Rect);
        Assert.DoesNotContain(f.Draws, d => d.Texture == TacticalIconArt.For(10));
    }

    /// <summary>
    /// Compares side by side within 0.05, because PutAnchorAt leaves the anchor a little off its
    /// target.
    /// </summary>
    static void AssertNear(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
            && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"expected {expected}, drawn {actual}");
    }

    [Fact]
    public void A_damaged_unit_shows_its_health_and_a_selected_one_its_outline_and_highlight()
    {
        var e = Alone("ranger");
        e.hp = e.definition.hp / 2;
        f.Host.Step();
        var track = Track()!;
        Assert.Equal(40f, track.Rect.Width);
        var fill = Fill(track);
        // Measured from the unit's actual health, so the width holds even where halving it rounds.
        Assert.Equal(40f * e.hp / e.definition.hp, fill.Rect.Width, 3);
        Assert.True(Same(BattleHud.HealthColor(0.5f), fill.Color));

        f.Session.Selected.Add(e.id);
        f.Host.Step();
        track = Track()!;
        // The outline reaches one unit beyond the track on all sides: 40 + 2 wide and 5 + 2 high.
        Assert.Contains(f.Draws, d => d.Rect == new Rect(track.Rect.X - 1f, track.Rect.Y - 1f, 42f, 7f));
        Assert.Contains(f.Draws, d => d.Rect.Height == 1f && d.Rect.Y == track.Rect.Y && d.Rect.X == track.Rect.X);
    }

    [Fact]
    public void A_producing_factory_shows_its_bar_and_progress_even_for_a_zero_duration()
    {
        var e = Alone("foundry");
        e.buildRemaining = 0f;
        e.queued = "ranger";
        var product = f.Session.World!.Catalog.Get("ranger");
        // A quarter of the time is left, so three quarters are done: 52.5 of the bar's 70 units.
        e.queueRemaining = product.duration / 4f;
        f.Host.Step();
        var track = Track()!;
        Assert.Equal(70f, track.Rect.Width);
        var progress = Second(track, 7f)!;
        Assert.Equal(70f * 0.75f, progress.Rect.Width, 2);
        Assert.True(Same(ColorTheme.Ore, progress.Color));

        // Zero left of a zero duration is measured against a tenth of a second and counts as
        // complete, so the line is full.
        product.duration = 0f;
        e.queueRemaining = 0f;
        f.Host.Step();
        Assert.Equal(70f, Second(Track()!, 7f)!.Rect.Width, 3);
    }

    [Fact]
    public void Construction_with_a_zero_duration_gives_an_empty_bar_not_an_endless_one()
    {
        var e = Alone("turret");
        // Three seconds left of a zero duration gives 1 - 3 / 0.1, which is held at 0. The line
        // may then be missing or have no width.
        e.buildRemaining = 3f;
        e.definition.duration = 0f;
        f.Host.Step();
        var track = Track()!;
        var build = Second(track, 7f);
        Assert.True(build is null || build.Rect.Width == 0f);
        // A plain division by the zero duration would show up here as an infinite or undefined
        // width.
        Assert.DoesNotContain(f.Draws, d => !float.IsFinite(d.Rect.Width));
    }

    [Fact]
    public void A_selected_fighter_shows_fuel_in_Coral_and_no_badges_and_tiny_tanks_count_as_a_tenth()
    {
        var e = Alone("fighter");
        e.manualHoldPosition = e.holdFire = true;
        f.Session.Selected.Add(e.id);
        e.fuel = e.definition.fuelCapacity / 4f;
        f.Host.Step();
        var track = Track()!;
        var fuel = Second(track, 5f)!;
        Assert.True(Same(ColorTheme.Hostile, fuel.Color));
        // A quarter of the fuel fills a quarter of the 40 units, and at that level the line has
        // the hostile colour.
        Assert.Equal(40f / 4f, fuel.Rect.Width, 2);
        Assert.Null(Second(track, 7f));

        // A capacity of 0.05 is treated as 0.1, so even a full tank of that size reads as half: 20
        // of 40 units.
        e.definition.fuelCapacity = 0.05f;
        e.fuel = 0.05f;
        f.Host.Step();
        Assert.Equal(20f, Second(Track()!, 5f)!.Rect.Width, 2);
    }

    [Fact]
    public void An_enemy_out_of_sight_has_no_bar_and_one_in_sight_has()
    {
        var e = Alone("ranger", team: 1, seen: false);
        // The lost health makes a bar due, which leaves sight as the one thing that decides.
        e.hp = 1;
        f.Host.Step();
        Assert.Null(Track());
        f.Session.World!.Visible[0][CellOf(e)] = true;
        f.Host.Step();
        Assert.NotNull(Track());
    }

    [Fact]
    public void A_pulse_lasts_0_85_s_shrinks_from_20_to_10_and_fades_after_55_percent()
    {
        f.Host.Step();
        // The pulse starts at the host's current time. PulseAt takes any moment, so its whole
        // course is checked without stepping frames.
        var s = f.Host.Time.UnscaledTime;
        f.Hud.CommandPulse(new Point(72f, 72f), false, false);
        var start = f.Hud.PulseAt(s)!.Value;
        // Half is half the side: 10 here for a mark 20 across, and 5 once it has shrunk.
        Assert.Equal(10f, start.Half, 4);
        Assert.Equal(1f, start.Color.A, 4);
        Assert.True(Same(ColorTheme.Friendly with { A = 1f }, start.Color));
        var mid = f.Hud.PulseAt(s + 0.55f * 0.85f)!.Value;
        Assert.Equal(5f, mid.Half, 3);
        Assert.Equal(1f, mid.Color.A, 3);
        // Fading takes the remaining 45 percent, so halfway through it, at 0.55 + 0.225 of the
        // duration, the alpha is 0.5.
        Assert.Equal(0.5f, f.Hud.PulseAt(s + (0.55f + 0.225f) * 0.85f)!.Value.Color.A, 3);
        Assert.NotNull(f.Hud.PulseAt(s + 0.849f));
        // The end is exclusive: at 0.85 s the pulse is already gone, and before its start there is
        // none.
        Assert.Null(f.Hud.PulseAt(s + 0.85f));
        Assert.Null(f.Hud.PulseAt(s - 0.01f));

        // A new pulse replaces the running one. No frame has passed, so it starts at s as well and
        // can be read there.
        f.Hud.CommandPulse(new Point(10f, 10f), true, false);
        Assert.True(Same(new Color(1f, 0.16f, 0.12f, 1f), f.Hud.PulseAt(s)!.Value.Color));
        f.Hud.CommandPulse(new Point(10f, 10f), false, true);
        Assert.True(Same(new Color(1f, 0.72f, 0.05f, 1f), f.Hud.PulseAt(s)!.Value.Color));
        f.Hud.ClearCommandPulse();
        Assert.Null(f.Hud.PulseAt(s));
    }

    [Fact]
    public void A_running_attack_pulse_draws_its_ring_dot_and_four_ticks_on_the_map()
    {
        f.Host.Step();
        f.Hud.CommandPulse(new Point(72f, 72f), true, false);
        f.Host.Step();
        var ring = f.Draws.Single(d => d.Kind == GuiDrawKind.Quad && d.Texture is { } t && t.Name == "Command pulse ring");
        // Point 72 is the middle of the 144-cell map. The picture starts at 14 and is 196 across,
        // so its middle lies at 14 + 98 = 112.
        Assert.Equal(new Vector2(14f + 98f, 14f + 98f), ring.Rect.Center);
        // A tick is 3 by 1 or 1 by 3, so its area finds both the upright and the level ones.
        var ticks = f.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.Rect.Width * d.Rect.Height == 3f && Same(d.Color, ring.Color)).ToList();
        Assert.Equal(4, ticks.Count);

        f.Hud.ClearCommandPulse();
        f.Host.Step();
        Assert.DoesNotContain(f.Draws, d => d.Texture is { } t && t.Name == "Command pulse ring");
    }
}
