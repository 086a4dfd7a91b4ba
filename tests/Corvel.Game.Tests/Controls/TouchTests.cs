/*
 * Plays touch gestures into a real game window and checks what they do to the selection, the
 * notice text, the orders and the camera. A test calls Open for a match with nothing selected and
 * a known camera position, turns world positions into screen points with ScreenOf, and sends
 * finger events through the match's Input. An event counts only once a frame has run, so finger
 * calls and Frame calls alternate and their order is part of the gesture. The outcome is then read
 * from the Session, the View or the entities.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>Touch controls on a touch platform, driven by SDL finger events in the real window.</summary>
[Collection(RenderedCollection.Name)]
public sealed class TouchTests(SharedTouchWindow window) : IClassFixture<SharedTouchWindow>
{
    static readonly Vector2 Centre = new(WindowedMatch.Width / 2, WindowedMatch.Height / 2);
    /// <summary>
    /// 40 px in from the left edge and up from the bottom edge, a point the minimap covers.
    /// </summary>
    static readonly Vector2 OnMinimap = new(40f, WindowedMatch.Height - 40f);

    WindowedMatch Open()
    {
        WindowedMatch m = window.Fresh();
        // Nothing selected: the Command Core selected at the start shows its panel over part of the battlefield.
        m.Session.Selected.Clear();
        m.View.Focus = new Vector3(26f, 0f, 26f);
        m.SettleCamera();
        return m;
    }

    static Entity[] Rangers(WindowedMatch m) => [.. m.World.Entities.Where(e => e.team == 0 && e.definition.id == "ranger")];

    /// <summary>
    /// Press and lift go into separate frames, so the game sees a finger held for one frame and
    /// then released. The second frame lasts the given number of seconds.
    /// </summary>
    static void Tap(WindowedMatch m, Vector2 p, float after = 0.05f)
    {
        m.Input.FingerDown(1, p);
        m.Frame();
        m.Input.FingerUp(1, p);
        m.Frame(after);
    }

    [Fact]
    public void A_tap_selects_a_unit_and_a_second_tap_within_0_35_s_selects_its_kind_on_screen()
    {
        WindowedMatch m = Open();
        Entity[] rangers = Rangers(m);
        // The taps carry their own times, 0.2 s apart, so a slow frame on a loaded machine cannot part them.
        uint first = Sdl.Ticks;
        m.Input.Stamp = first;
        Tap(m, m.ScreenOf(rangers[0]));
        Assert.Equal([rangers[0].id], m.Session.Selection());
        // 200 ms after the first tap is inside the 350 ms limit, so the pair selects both Rangers.
        m.Input.Stamp = first + 200;
        Tap(m, m.ScreenOf(rangers[0]));
        Assert.Equal(rangers.Select(r => r.id).Order(), m.Session.Selection());
        Assert.Equal("Selected 2 visible Ranger units.", m.Session.Notice);

        // Lifts 0.4 s apart are two single taps, however quickly the frames come.
        uint t = Sdl.Ticks + 1000;
        m.Input.Stamp = t;
        Tap(m, m.ScreenOf(rangers[1]));
        // 400 ms is past the limit, so this tap selects one unit again and not its kind.
        m.Input.Stamp = t + 400;
        Tap(m, m.ScreenOf(rangers[1]));
        Assert.Equal([rangers[1].id], m.Session.Selection());
    }

    [Fact]
    public void A_long_press_then_a_drag_selects_a_box_and_a_quick_drag_pans()
    {
        WindowedMatch m = Open();
        Entity[] rangers = Rangers(m);
        Vector2 a = m.ScreenOf(rangers[0]), b = m.ScreenOf(rangers[1]);
        // Min and Max per axis make the box hold both units whichever stands further left or
        // higher, with 25 px to spare on each side.
        Vector2 from = Vector2.Min(a, b) - new Vector2(25f, 25f), to = Vector2.Max(a, b) + new Vector2(25f, 25f);

        m.Input.FingerDown(1, from);
        m.Frame();
        m.Frames(4, 0.1f); // held still past 0.35 s
        // Taken after the hold and before the drag, so the later comparison shows that drawing a
        // box leaves the camera where it was.
        Vector3 focus = m.View.Focus;
        for (int i = 1; i <= 4; i++)
        {
            m.Input.FingerMove(1, Vector2.Lerp(from, to, i / 4f));
            m.Frame();
        }
        Assert.True(m.Session.Dragging);
        Assert.Equal(from, m.Session.DragStart);
        m.Input.FingerUp(1, to);
        m.Frame();
        Assert.False(m.Session.Dragging);
        Assert.Equal(rangers.Select(r => r.id).Order(), m.Session.Selection());
        Assert.Equal("2 units selected.", m.Session.Notice);
        Assert.Equal(focus, m.View.Focus);

        // More than 18 px before 0.35 s pans; lifting neither taps nor selects.
        m.Input.FingerDown(2, Centre);
        m.Frame();
        for (int i = 1; i <= 3; i++)
        {
            // The finger moves 12, 24 and then 36 px from its start, so the second step crosses
            // the 18 px limit.
            m.Input.FingerMove(2, Centre - new Vector2(12f * i, 0f));
            m.Frame();
        }
        m.Input.FingerUp(2, Centre - new Vector2(36f, 0f));
        m.Frame();
        // The finger went left and the focus must go right, as if the ground were dragged along.
        // The selection made by the box has to survive.
        Assert.True(m.View.Focus.X > focus.X + 1f, "The drag did not pan: " + m.View.Focus);
        Assert.Equal(rangers.Select(r => r.id).Order(), m.Session.Selection());
    }

    [Fact]
    public void Fingers_moving_apart_by_100_px_lower_the_zoom_by_3_5_and_the_finger_left_does_nothing()
    {
        WindowedMatch m = Open();
        float zoom = m.View.Zoom;
        Vector3 focus = m.View.Focus;
        int[] selection = m.Session.Selection();
        // The fingers start 200 px apart and each moves out 10 px in five steps, ending 300 px
        // apart. These 100 px give the 3.5 of zoom, or 0.035 a pixel. Their midpoint stays at the
        // centre, so the focus must not shift.
        m.Input.FingerDown(1, Centre - new Vector2(100f, 0f));
        m.Input.FingerDown(2, Centre + new Vector2(100f, 0f));
        m.Frame();
        for (int i = 1; i <= 5; i++)
        {
            m.Input.FingerMove(1, Centre - new Vector2(100f + 10f * i, 0f));
            m.Input.FingerMove(2, Centre + new Vector2(100f + 10f * i, 0f));
            m.Frame();
        }
        Assert.Equal(zoom - 3.5f, m.View.Zoom, 3);
        Assert.Equal(focus.X, m.View.Focus.X, 2);

        m.Input.FingerUp(2, Centre + new Vector2(150f, 0f));
        m.Frame();
        for (int i = 1; i <= 4; i++)
        {
            // The finger left down travels 80 px across, far more than a pan needs, yet it must
            // not pan, tap or draw a box.
            m.Input.FingerMove(1, Centre + new Vector2(-150f + 20f * i, 30f));
            m.Frame();
        }
        m.Input.FingerUp(1, Centre);
        m.Frame();
        Assert.Equal(focus.X, m.View.Focus.X, 2);
        Assert.Equal(selection, m.Session.Selection());
        Assert.False(m.Session.Dragging);
    }

    [Fact]
    public void A_cancelled_touch_does_nothing()
    {
        WindowedMatch m = Open();
        Entity ranger = Rangers(m)[0];
        int[] selection = m.Session.Selection();
        m.Input.FingerDown(1, m.ScreenOf(ranger));
        m.Frame();
        // Takes the place of the lift. Were the loss of focus handled as a lift, the Ranger under
        // the finger would become selected.
        m.Input.LoseFocus();
        m.Frame();
        m.Frame();
        Assert.Equal(selection, m.Session.Selection());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_that_begins_on_the_interface_never_acts_on_the_battlefield(bool boxArmed)
    {
        WindowedMatch m = Open();
        m.Session.BoxSelectionArmed = boxArmed;
        int[] selection = m.Session.Selection();
        // Blanks the notice, so that a message caused by the drag would show up in the last
        // checks.
        m.Session.Toast("");
        m.Input.FingerDown(1, OnMinimap);
        m.Frame();
        // The minimap takes the press itself: the camera looks at the map point under the finger.
        Vector3 focus = m.View.Focus;
        // Both axes use the fraction 76 / 196, about 0.388. X takes it directly and Z takes the
        // rest up to 1, because the map's Z runs up the screen: about 55.84 and 88.16 on a map 144
        // wide.
        Assert.Equal((90f - 14f) / 196f * 144f, focus.X, 2);
        Assert.Equal((1f - (90f - 14f) / 196f) * 144f, focus.Z, 2);
        for (int i = 1; i <= 5; i++)
        {
            // The finger leaves the minimap and ends over the battlefield. The touch still belongs
            // to the interface, so neither a box nor a camera move may follow, and an armed box
            // selection stays armed.
            m.Input.FingerMove(1, Vector2.Lerp(OnMinimap, Centre, i / 5f));
            m.Frame();
            Assert.False(m.Session.Dragging);
        }
        m.Input.FingerUp(1, Centre);
        m.Frame();
        Assert.Equal(selection, m.Session.Selection());
        Assert.Equal(focus, m.View.Focus);
        Assert.Equal("", m.Session.Notice);
        Assert.Equal(boxArmed, m.Session.BoxSelectionArmed);
    }

    [Fact]
    public void With_box_selection_armed_a_plain_tap_selects_nothing_and_disarms()
    {
        WindowedMatch m = Open();
        m.Session.BoxSelectionArmed = true;
        Tap(m, Centre + new Vector2(150f, 100f));
        Assert.Empty(m.Session.Selection());
        Assert.Equal("No units selected.", m.Session.Notice);
        Assert.False(m.Session.BoxSelectionArmed);
    }

    [Fact]
    public void With_units_selected_a_tap_near_a_known_enemy_attacks_it_though_an_own_unit_is_nearer()
    {
        WindowedMatch m = Open();
        Entity[] rangers = Rangers(m);
        // The enemy stands 2.5 units beside a Ranger that is not selected, so one tap can fall
        // close to both.
        Entity enemy = m.World.Put("bulwark", 1, rangers[1].position.x + 2.5f, rangers[1].position.z);
        m.World.Reveal();
        Assert.True(m.World.IsKnown(0, enemy));
        m.Session.Selected.Clear();
        m.Session.Selected.Add(rangers[0].id);
        Vector2 e = m.ScreenOf(enemy), r = m.ScreenOf(rangers[1]);
        // Guards the set-up: the two must be apart on the screen, but near enough for a tap
        // between them to reach the enemy.
        Assert.InRange(Vector2.Distance(e, r), 10f, 55f);
        // At 0.6 of the way from the enemy the tap is nearer the own unit. With 50 px between them
        // it lies 30 px from the enemy and 20 px from the Ranger.
        Tap(m, Vector2.Lerp(e, r, 0.6f));
        Assert.Equal(enemy.id, rangers[0].target);
        Assert.Equal("Attack acknowledgement", m.View.CommandMarkerObject?.Name);

        // A tap on empty ground moves the selection there.
        Vector2 ground = Centre + new Vector2(150f, 100f);
        Tap(m, ground);
        Assert.Equal("move", rangers[0].order);
        Assert.Equal("Move acknowledgement", m.View.CommandMarkerObject?.Name);
    }
}
