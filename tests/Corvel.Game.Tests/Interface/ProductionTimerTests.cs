/*
 * Checks the production timers over structures from two sides: the status, time and progress that
 * TimerOf returns, and the panels that reach the draw list. Alone puts a single structure into a
 * fresh world, and a test then writes the queue fields by hand. Tests of wording call TimerOf
 * straight away, while tests of placement must step the host first, because Panels reads the last
 * drawn pass. Sizes and positions are compared in canvas units, 1440 to the window's width.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The timers over the player's producing structures: what they say, and where and whether they are drawn.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ProductionTimerTests : HudTest
{
    /// <summary>
    /// Panels recognises a timer by this colour together with its size, so a change to the
    /// overlay's look must be repeated here or the panels go unfound.
    /// </summary>
    static readonly Color Panel = new(0.025f, 0.06f, 0.07f, 0.94f);

    /// <summary>A world holding only the structure (ready, producing nothing yet) in the middle of a still camera.</summary>
    Entity Alone(string kind, int team = 0)
    {
        var w = f.NewWorld(false);
        w.Entities.Clear();
        f.Session.World = w;
        f.Session.TestMode = true;
        f.Session.Selected.Clear();
        var e = w.Spawn(kind, team, new Point(72.5f, 72.5f), false);
        // With no build time left the structure counts as finished, so the queue fields decide
        // what the timer says.
        e.buildRemaining = 0f;
        // The focus is the spawn point, with the Point's second coordinate as world z. Snapping
        // then puts the camera there at once, so projected positions don't depend on a camera
        // still under way.
        f.Session.View!.Focus = new Vector3(72.5f, 0f, 72.5f);
        f.Session.View.SnapCamera();
        return e;
    }

    /// <summary>The timer panels drawn in the last pass (206 × 32 in the panel colour).</summary>
    List<Rect> Panels() =>
    [
        .. f.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.Rect.Width == 206f && d.Rect.Height == 32f
            && MathF.Abs(d.Color.R - Panel.R) < 0.002f && MathF.Abs(d.Color.B - Panel.B) < 0.002f && MathF.Abs(d.Color.A - Panel.A) < 0.002f)
            .Select(d => d.Rect),
    ];

    /// <summary>
    /// The count is the product in work plus those queued after it, so 4 gives x5. Seconds round up
    /// (3.2 reads 4s) and stop at 0s when the remainder is negative. Progress is 1 - remaining /
    /// duration: 4 of 8 seconds gives 0.5. A line paused for want of an airfield keeps that
    /// progress, while one waiting for funds shows 0.
    /// </summary>
    public static TheoryData<string, string, int, float, bool, bool, string, string, float> Lines => new()
    {
        // factory, product, queued after this one, seconds left, funds pause, an airfield, status, time, progress
        { "foundry", "ranger", 0, 3.2f, false, false, "PRODUCING RANGER  x1", "4s", 1f - 3.2f / 6f },
        { "foundry", "ranger", 4, 0f, false, false, "PRODUCING RANGER  x5", "0s", 1f },
        { "foundry", "ranger", 0, -2f, false, false, "PRODUCING RANGER  x1", "0s", 1f },
        { "foundry", "ranger", 2, 6f, true, false, "WAITING ALLOY", "—", 0f },
        { "aircraft_factory", "helicopter", 0, 4f, false, false, "PAUSED", "—", 0.5f },
        { "aircraft_factory", "helicopter", 1, 4f, false, true, "PRODUCING HELICOPTER  x2", "4s", 0.5f },
        // Alloy comes first: an aircraft waiting for funds says so even without an airfield.
        { "aircraft_factory", "helicopter", 0, 0.1f, true, false, "WAITING ALLOY", "—", 0f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_timer_names_the_line_its_count_seconds_and_progress_or_why_it_waits(string factory, string product, int after,
        float remaining, bool funds, bool airfield, string status, string time, float progress)
    {
        var e = Alone(factory);
        var w = f.Session.World!;
        // Pins the durations that the table's fractions are worked out from, whatever the catalog
        // holds: 6 seconds for the ranger, 8 for the other product.
        w.Catalog.Get(product).duration = product == "ranger" ? 6f : 8f;
        // The airfield belongs to the structure's own team and is finished, which is what releases
        // an aircraft.
        if (airfield) w.Spawn("airfield", 0, new Point(40.5f, 40.5f), false).buildRemaining = 0f;
        e.queued = product;
        e.queueCount = after;
        e.queueRemaining = remaining;
        e.queuePausedForFunds = funds;
        var t = f.Hud.Timers.TimerOf(w, e)!.Value;
        Assert.Equal(status, t.Status);
        Assert.Equal(time, t.Time);
        Assert.Equal(progress, t.Progress, 3);
        Assert.Equal(status.StartsWith("PRODUCING", StringComparison.Ordinal), t.Producing);
    }

    [Fact]
    public void An_airfield_still_being_built_does_not_release_an_aircraft_and_Vietnamese_has_its_own_words()
    {
        // One structure is asked again after each change, so an answer kept from an earlier call
        // must not outlive a change of language, funds or airfields.
        var e = Alone("aircraft_factory");
        var w = f.Session.World!;
        w.Spawn("airfield", 0, new Point(40.5f, 40.5f), false).buildRemaining = 5f;
        e.queued = "helicopter";
        e.queueRemaining = 2f;
        Assert.Equal("PAUSED", f.Hud.Timers.TimerOf(w, e)!.Value.Status);
        // Nothing about the structure changes here, so the words must follow the language alone.
        Language.Select("vi");
        Assert.Equal("TẠM DỪNG", f.Hud.Timers.TimerOf(w, e)!.Value.Status);
        // There is still no finished airfield, yet the shortage of funds is what gets named.
        e.queuePausedForFunds = true;
        Assert.Equal("CHỜ HỢP KIM", f.Hud.Timers.TimerOf(w, e)!.Value.Status);
        e.queuePausedForFunds = false;
        // The first airfield stays unfinished; a second, finished one is enough to release the
        // line.
        w.Spawn("airfield", 0, new Point(50.5f, 40.5f), false).buildRemaining = 0f;
        Assert.Equal("SẢN XUẤT HELICOPTER  x1", f.Hud.Timers.TimerOf(w, e)!.Value.Status);
        e.queued = "";
        Assert.Null(f.Hud.Timers.TimerOf(w, e));
    }

    [Fact]
    public void A_producing_structure_of_the_player_gets_its_timer_over_it_and_an_idle_or_enemy_one_none()
    {
        var e = Alone("foundry");
        f.Host.Step();
        // Ready but with nothing queued: the baseline before the queue is filled.
        Assert.Empty(Panels());

        e.queued = "ranger";
        e.queueRemaining = 2.5f;
        f.Host.Step();
        var panel = Assert.Single(Panels());
        // Centred over the structure: the anchor 4.25 above it, projected, unless it had to rise above the bar.
        var view = f.Session.View!;
        var p = view.Camera.WorldToScreenPoint(view.VisualPosition(e) + new Vector3(0f, ProductionTimerOverlay.Lift, 0f));
        // Pixels per canvas unit. Dividing a screen position by it gives the units in which the
        // GUI is recorded.
        var scale = f.Host.Screen.Width / 1440f;
        Assert.Equal(p.X / scale, panel.Center.X, 2);
        // Screen y counts up from the bottom and canvas y down from the top, hence the
        // subtraction. The panel may stand higher than the anchor to clear the bar, but not lower;
        // 0.01 allows for rounding.
        Assert.True(panel.Center.Y <= (f.Host.Screen.Height - p.Y) / scale + 0.01f);
        Assert.NotNull(f.TextDraw("PRODUCING RANGER  x1"));
        Assert.NotNull(f.TextDraw("3s"));
        // The structure's status bar (its track, 5 high) stays clear below the panel.
        var bar = f.Draws.First(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && d.Rect.Width == 70f && d.Rect.Y > panel.Y);
        Assert.True(panel.YMax <= bar.Rect.Y - 1f, $"the timer {panel} covers the bar {bar.Rect}");

        // Alone swaps in a new world, so the player's producing structure is gone and a panel now
        // could come from the enemy alone.
        var enemy = Alone("foundry", team: 1);
        enemy.queued = "ranger";
        enemy.queueRemaining = 2.5f;
        // Lights the enemy's cell for the player, at index x + 144 * z, so that ownership and not
        // lack of sight is what keeps the timer away.
        f.Session.World!.Visible[0][Navigation.Cell(72.5f) + 144 * Navigation.Cell(72.5f)] = true;
        f.Host.Step();
        Assert.Empty(Panels());
    }

    [Theory]
    // The structure shown near each edge of the canvas: its panel stays whole on the canvas, or is not drawn.
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_timer_near_an_edge_stays_whole_on_the_canvas_or_is_not_drawn(float dx, float dz)
    {
        var e = Alone("foundry");
        e.queued = "ranger";
        e.queueRemaining = 2.5f;
        var view = f.Session.View!;
        // The canvas height that goes with a width of 1440, as the window's proportions decide it.
        var height = f.Host.Screen.Height / (f.Host.Screen.Width / 1440f);
        var seen = false;
        // Walk the camera away from the structure in steps, so it crosses the edge.
        for (var step = 0; step <= 40; step++)
        {
            // The focus moves against (dx, dz), one world unit a step and 40 in the end, so the
            // structure drifts across the view the other way.
            view.Focus = new Vector3(72.5f - dx * step, 0f, 72.5f - dz * step);
            view.SnapCamera();
            f.Host.Step();
            foreach (var r in Panels())
            {
                seen = true;
                Assert.True(r.X >= 0f && r.XMax <= 1440f, $"step {step}: {r} leaves the canvas's sides");
                Assert.True(r.Y >= 74f && r.YMax <= height, $"step {step}: {r} runs under the top bar or off the bottom");
                Assert.False(r.Overlaps(BattleHud.MinimapFrame), $"step {step}: {r} lies on the minimap");
            }
        }
        // Without a panel on some step the checks inside the loop would have had nothing to
        // measure.
        Assert.True(seen, "the timer was never shown");
        // The draws are those of the last step, by which the structure has left the view and taken
        // its timer along.
        Assert.Empty(Panels());
    }

    [Fact]
    public void With_the_command_dock_open_a_timer_that_would_reach_into_it_is_not_drawn()
    {
        var e = Alone("foundry");
        e.queued = "ranger";
        e.queueRemaining = 2.5f;
        var view = f.Session.View!;
        var height = f.Host.Screen.Height / (f.Host.Screen.Width / 1440f);
        f.Session.ShowCommands = true;
        // The dock hangs from the canvas's bottom edge, so its top is the height less its own.
        var top = height - f.Hud.CommandDockHeight;
        var hidden = false;
        for (var step = 0; step <= 30; step++)
        {
            view.Focus = new Vector3(72.5f, 0f, 72.5f + step);
            view.SnapCamera();
            f.Host.Step();
            var panels = Panels();
            Assert.All(panels, r => Assert.True(r.YMax <= top, $"step {step}: {r} reaches into the dock at {top}"));
            // An empty pass satisfies the check above, so the disappearance is noted separately
            // and demanded at the end.
            hidden |= panels.Count == 0;
        }
        Assert.True(hidden);
    }

    [Fact]
    public void A_timer_that_shows_the_same_figures_again_builds_no_new_text()
    {
        var e = Alone("foundry");
        e.queued = "ranger";
        e.queueRemaining = 2.5f;
        var w = f.Session.World!;
        // These calls may build the text and fill what is kept; the 50 measured ones repeat the
        // same figures and must allocate nothing.
        for (var i = 0; i < 3; i++) f.Hud.Timers.TimerOf(w, e);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 50; i++) f.Hud.Timers.TimerOf(w, e);
        }));
    }
}
