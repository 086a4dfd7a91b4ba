/*
 * Plays through the interface with one finger: selecting and ordering units from the rail, and
 * starting a movement test from the settings panel. Canvas turns interface coordinates into screen
 * pixels, and Tap and Drag feed finger events with a frame between them so that each stage is
 * processed. The tests take their targets from the HUD's own rectangles where it offers them, then
 * read the result from the session and world.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>A match played by touch from the command rail and the match settings, on SDL finger events in the real window.</summary>
[Collection(RenderedCollection.Name)]
public sealed class RailTouchTests(SharedTouchWindow window) : IClassFixture<SharedTouchWindow>
{
    /// <summary>
    /// Pixels per interface unit, as the interface is laid out 1440 units wide whatever the
    /// window's width. Canvas multiplies by it and flips Y; dividing the window's height by it
    /// gives the canvas height.
    /// </summary>
    const float Scale = WindowedMatch.Width / 1440f;

    /// <summary>A canvas point (interface units, origin top left) as a screen pixel (origin bottom left).</summary>
    static Vector2 Canvas(float x, float y) => new(MathF.Round(x * Scale), MathF.Round(WindowedMatch.Height - y * Scale));

    static Vector2 Canvas(Rect r) => Canvas(r.Center.X, r.Center.Y);

    /// <summary>
    /// Press and release each get their own frame, so the press is seen before the finger lifts.
    /// </summary>
    static void Tap(WindowedMatch m, Vector2 p)
    {
        m.Input.FingerDown(1, p);
        m.Frame();
        m.Input.FingerUp(1, p);
        m.Frame(0.05f);
    }

    /// <summary>A finger drawn from one point to another in steps, then lifted.</summary>
    static void Drag(WindowedMatch m, Vector2 from, Vector2 to, int steps = 6)
    {
        m.Input.FingerDown(1, from);
        m.Frame();
        for (int i = 1; i <= steps; i++)
        {
            // Fractions run from 1/6 to 6/6 with the default steps, so the last move lands exactly
            // on the end point before the lift.
            m.Input.FingerMove(1, Vector2.Lerp(from, to, i / (float)steps));
            m.Frame();
        }
        m.Input.FingerUp(1, to);
        m.Frame();
    }

    [Fact]
    public void All_units_from_the_rail_then_a_tap_on_the_ground_moves_them()
    {
        WindowedMatch m = window.Fresh();
        m.View.Focus = new Vector3(26f, 0f, 26f);
        m.SettleCamera();
        m.Session.Selected.Clear();
        BattleHud hud = m.Session.Hud!;

        Tap(m, Canvas(hud.TacticalRail(3)));
        int[] army = [.. m.World.Entities.Where(e => e is { team: 0, Alive: true, definition.Building: false }).Select(e => e.id).Order()];
        Assert.NotEmpty(army);
        // Both lists are in ascending id order; an unsorted army could fail here with the right
        // units selected.
        Assert.Equal(army, m.Session.Selection());

        var goal = new Point(34f, 30f);
        // Each unit's starting distance is kept, because after 4 seconds the test asks only that
        // it be more than 1 unit nearer, not that it has arrived.
        var start = army.ToDictionary(id => id, id => Point.Distance(m.World.Get(id)!.position, goal));
        Tap(m, m.ScreenOf(goal));
        Assert.True(m.World.Accepted > 0);
        m.Frames(40, 0.1f);
        foreach (int id in army)
            Assert.True(Point.Distance(m.World.Get(id)!.position, goal) < start[id] - 1f, "unit " + id + " did not move toward the tapped point");
    }

    [Fact]
    public void The_match_settings_start_a_50_unit_playtest_by_touch()
    {
        WindowedMatch m = window.Fresh();
        BattleHud hud = m.Session.Hud!;
        Tap(m, Canvas(BattleHud.MatchSettingsButtonRect));
        Assert.True(m.Session.ShowMatchSettings);

        // Two upward drags beside the buttons and sliders carry the content to its end.
        float canvasHeight = WindowedMatch.Height / Scale;
        Rect viewport = BattleHud.MatchSettingsViewport(canvasHeight);
        float x = viewport.X + 805f;
        // Each drag covers the viewport's height less 60 units. Drawing the finger upward raises
        // the scroll value.
        Drag(m, Canvas(x, viewport.YMax - 40f), Canvas(x, viewport.Y + 20f));
        Drag(m, Canvas(x, viewport.YMax - 40f), Canvas(x, viewport.Y + 20f));
        // Exact equality holds because the scroll stops at its maximum, however far the drags went
        // beyond it.
        Assert.Equal(BattleHud.MatchSettingsMaxScroll(canvasHeight), hud.MatchSettingsScroll);

        // Canvas Y of the content's first line: scrolling moves the content up, so the scroll is
        // subtracted. The taps below add their offsets within the content to it.
        float top = viewport.Y - hud.MatchSettingsScroll;
        Tap(m, Canvas(180f + 48f + viewport.X, top + 340f + 629f));
        Assert.Equal(50, hud.MovementTestChoice.Count);
        Tap(m, Canvas(viewport.X + 138f, top + 340f + 700f));
        Assert.False(m.Session.ShowMatchSettings);
        // The tap closes the panel, and one more frame runs before the movement test is expected
        // to exist.
        m.Frame();
        Assert.NotNull(m.Session.MovementBenchmark);
        Assert.Equal(50, m.Session.MovementBenchmark!.Units.Count);
        Assert.Equal(GroundMovementMode.Spatial, m.World.CurrentGroundMovementMode);
        m.Frames(5, 0.1f);
        Assert.True(m.Session.MovementBenchmark.OrdersIssued > 0);
    }
}
