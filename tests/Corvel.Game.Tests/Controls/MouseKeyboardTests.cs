/*
 * Pushes key, button and wheel events into a shared window and checks what the session, camera and
 * world make of them. Open starts each test from a fresh match with a settled camera and a resting
 * pointer; tests then queue events on Input and call Frame, which is when the session reads them.
 * Results are read from the selection, the notice, the camera focus and the world's Accepted and
 * Rejected counters. Screen positions from ScreenOf hold only for the current camera, so tests
 * settle it before they aim. Several tests queue a whole chord or double click before one frame,
 * to check that the events count and not the state at frame time.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>Keyboard and mouse controls, driven through SDL's event queue in the real window.</summary>
[Collection(RenderedCollection.Name)]
public sealed class MouseKeyboardTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    static readonly Vector2 Centre = new(WindowedMatch.Width / 2, WindowedMatch.Height / 2);

    /// <summary>A fresh match with the camera snapped over the map's middle and the pointer resting in the middle of the screen.</summary>
    WindowedMatch Open(Vector3? focus = null)
    {
        // Fresh comes first because the focus and pointer set below belong to the match it
        // returns. The closing frame lets the session see the pointer at rest before a test adds
        // its own events.
        var m = window.Fresh();
        m.View.Focus = focus ?? new Vector3(72f, 0f, 72f);
        m.SettleCamera();
        m.Input.Move(Centre);
        m.Frame();
        return m;
    }

    /// <summary>
    /// Zooms 11 and 17 share a speed of 23 units a second, while 28 pans at 36.4, so a 0.1 second
    /// frame moves the focus by 2.3 or 3.64 units.
    /// </summary>
    [Theory]
    [InlineData(11f, 23f)]
    [InlineData(17f, 23f)]
    [InlineData(28f, 36.4f)]
    public void Holding_D_pans_right_at_the_zoom_s_speed(float zoom, float speed)
    {
        var m = Open();
        m.View.Zoom = zoom;
        m.SettleCamera();
        m.Input.KeyDown(KeyCode.D);
        m.Frame();
        // Read after the frame that takes in the key press, so the difference covers only the
        // following 0.1 second frame.
        float x = m.View.Focus.X;
        m.Frame(0.1f);
        Assert.Equal(speed * 0.1f, m.View.Focus.X - x, 2);
        Assert.Equal(72f, m.View.Focus.Z, 2);
        Assert.Equal(speed, BattleSession.PanSpeed(zoom), 3);
    }

    [Fact]
    public void The_focus_stays_within_4_to_140_whatever_the_keys_do()
    {
        var m = Open();
        m.Input.KeyDown(KeyCode.A);
        m.Input.KeyDown(KeyCode.S);
        // Thirty quarter-second frames make 7.5 seconds of panning towards the low corner. At 23
        // units a second that is about 172 units, far more than the 68 between the start at 72 and
        // the limit at 4.
        m.Frames(30, 0.25f);
        Assert.InRange(m.View.Focus.X, 4f, 140f);
        Assert.InRange(m.View.Focus.Z, 4f, 140f);
        // Sets the focus directly, past both limits and off the ground, so the next frame has to
        // clamp a value that no key produced. The height must return to 0 as well.
        m.View.Focus = new Vector3(500f, 3f, -80f);
        m.Frame();
        Assert.InRange(m.View.Focus.X, 4f, 140f);
        Assert.InRange(m.View.Focus.Z, 4f, 140f);
        Assert.Equal(0f, m.View.Focus.Y);
    }

    /// <summary>
    /// A positive notch lowers the zoom value by 2.2 and a negative one raises it. 20 with two
    /// notches gives 20 - 4.4 = 15.6; 12 - 2.2 = 9.8 stops at 11; 27 + 2.2 = 29.2 stops at 28,
    /// unless the camera tuner is open, which allows the full 29.2.
    /// </summary>
    [Theory]
    [InlineData(27f, -1, false, 28f)]
    [InlineData(27f, -1, true, 29.2f)]
    [InlineData(12f, 1, false, 11f)]
    [InlineData(20f, 2, false, 15.6f)]
    public void The_wheel_steps_the_zoom_by_2_2_within_its_limits(float zoom, int notches, bool tuner, float expected)
    {
        var m = Open();
        m.View.Zoom = zoom;
        if (tuner) m.View.OpenCameraTuner();
        m.Input.Wheel(notches);
        m.Frame();
        Assert.Equal(expected, m.View.Zoom, 3);
    }

    [Fact]
    public void Attack_move_armed_by_X_keeps_A_from_panning_and_a_left_click_orders_it()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        m.Session.Selected.Clear();
        m.Session.Selected.UnionWith(RangerIds(m));
        m.Input.Tap(KeyCode.X);
        m.Frame();
        Assert.True(m.Session.AttackOrder);
        Assert.Equal(BattleSession.AttackMoveNotice, m.Session.Notice);
        float x = m.View.Focus.X;
        m.Input.KeyDown(KeyCode.A);
        // With attack-move armed, A must leave the camera where it is. D is tried next and does
        // pan, which shows that only A is held back and not panning as a whole.
        m.Frames(3);
        Assert.Equal(x, m.View.Focus.X, 3);
        m.Input.KeyUp(KeyCode.A);
        m.Input.KeyDown(KeyCode.D);
        m.Frames(3);
        Assert.True(m.View.Focus.X > x);
        m.Input.KeyUp(KeyCode.D);
        // Takes in the release of D before the click, so the camera no longer pans while the order
        // is given.
        m.Frame();

        int accepted = m.World.Accepted;
        m.Input.Click(0, Centre);
        m.Frame();
        Assert.False(m.Session.AttackOrder);
        Assert.Equal(accepted + 1, m.World.Accepted);
        Assert.All(RangerIds(m), id => Assert.Equal("attack_move", m.World.Get(id)!.order));
        Assert.Equal("Attack acknowledgement", m.View.CommandMarkerObject?.Name);

        // Arms the mode again to check the other way out: a right click disarms it and sends no
        // order, so the count stays at the one accepted above.
        m.Input.Tap(KeyCode.X);
        m.Frame();
        m.Input.Click(1, Centre);
        m.Frame();
        Assert.False(m.Session.AttackOrder);
        Assert.Equal(accepted + 1, m.World.Accepted);
    }

    /// <summary>
    /// Team 0's rangers in world order, which need not be ascending. Selection gives ids in
    /// ascending order, so comparisons of several ids sort this list first.
    /// </summary>
    static int[] RangerIds(WindowedMatch m) =>
        [.. m.World.Entities.Where(e => e.team == 0 && e.definition.id == "ranger").Select(e => e.id)];

    /// <summary>
    /// One row per outcome of a right click. The first switch of the test sets up the situation and
    /// the second checks the result, so a new value needs a branch in both, as well as an
    /// InlineData line.
    /// </summary>
    public enum RightClickCase { Rally, Placing, AttackMove, OverInterface, KnownEnemy, UnknownEnemy, AirfieldWithFighters, AirfieldWithRangers }

    [Theory]
    [InlineData(RightClickCase.Rally)]
    [InlineData(RightClickCase.Placing)]
    [InlineData(RightClickCase.AttackMove)]
    [InlineData(RightClickCase.OverInterface)]
    [InlineData(RightClickCase.KnownEnemy)]
    [InlineData(RightClickCase.UnknownEnemy)]
    [InlineData(RightClickCase.AirfieldWithFighters)]
    [InlineData(RightClickCase.AirfieldWithRangers)]
    public void A_right_click_follows_its_precedence(RightClickCase row)
    {
        var m = Open(new Vector3(40f, 0f, 40f));
        World w = m.World;
        int[] rangers = RangerIds(m);
        m.Session.Selected.Clear();
        m.Session.Selected.UnionWith(rangers);
        // The rows that arm a mode click the middle of the screen; the others move this point to
        // their own target.
        Vector2 at = Centre;
        Entity? field = null;
        Entity? enemy = null;
        int[] fighters = [];
        switch (row)
        {
            case RightClickCase.Rally:
                m.Session.RallyOrder = true;
                break;
            case RightClickCase.Placing:
                m.Session.ShowCommands = true;
                m.Session.Placing = "resource_hub";
                break;
            case RightClickCase.AttackMove:
                m.Session.AttackOrder = true;
                break;
            case RightClickCase.OverInterface:
                at = new Vector2(400f, WindowedMatch.Height - 15f); // on the top bar
                break;
            case RightClickCase.KnownEnemy or RightClickCase.UnknownEnemy:
                // Both enemies are real entities of team 1. The one at (25, 23) is within team 0's
                // knowledge after Reveal and the one at (70, 70) is not, which the assertion below
                // confirms before the click relies on it.
                enemy = row == RightClickCase.KnownEnemy ? w.Put("bulwark", 1, 25f, 23f) : w.Put("bulwark", 1, 70f, 70f);
                w.Reveal();
                Assert.Equal(row == RightClickCase.KnownEnemy, w.IsKnown(0, enemy));
                // Brings the enemy on screen; its pixel is worked out only after the camera has
                // settled.
                m.View.Focus = new Vector3(enemy.position.x, 0f, enemy.position.z);
                m.SettleCamera();
                at = m.ScreenOf(enemy);
                break;
            case RightClickCase.AirfieldWithFighters or RightClickCase.AirfieldWithRangers:
                field = w.Put("airfield", 0, 40f, 40f);
                // The ranger row keeps the rangers selected from above, so both airfield rows
                // click the same pad and differ only in who is selected.
                if (row == RightClickCase.AirfieldWithFighters)
                {
                    fighters = [w.Put("fighter", 0, 30f, 30f).id, w.Put("fighter", 0, 31f, 30f).id];
                    m.Session.Selected.Clear();
                    m.Session.Selected.UnionWith(fighters);
                }
                at = m.ScreenOf(World.PadPosition(field, 2));
                break;
        }
        m.Input.Move(at);
        m.Frame();
        // Counted after the pointer has moved and a frame has run, so the differences below come
        // from the click alone.
        int accepted = w.Accepted, rejected = w.Rejected;
        // Empties the notice, so the interface row can prove that the click wrote nothing.
        m.Session.Toast("");
        m.Input.Click(1, at);
        m.Frame();

        switch (row)
        {
            case RightClickCase.Rally:
                Assert.False(m.Session.RallyOrder);
                Assert.Equal(BattleSession.RallyCancelledNotice, m.Session.Notice);
                Assert.Equal((accepted, rejected), (w.Accepted, w.Rejected));
                break;
            // Both modes end the same way: the click only cancels, and the rangers that are still
            // selected get no order.
            case RightClickCase.Placing or RightClickCase.AttackMove:
                Assert.Null(m.Session.Placing);
                Assert.False(m.Session.AttackOrder);
                Assert.Equal((accepted, rejected), (w.Accepted, w.Rejected));
                break;
            case RightClickCase.OverInterface:
                Assert.Equal((accepted, rejected), (w.Accepted, w.Rejected));
                Assert.Equal("", m.Session.Notice);
                break;
            case RightClickCase.KnownEnemy:
                Assert.Equal(accepted + 1, w.Accepted);
                Assert.All(rangers, id => Assert.Equal(enemy!.id, w.Get(id)!.target));
                Assert.Equal("Attack acknowledgement", m.View.CommandMarkerObject?.Name);
                break;
            // An enemy the player does not know must not be given away by the click, so it becomes
            // a plain move. Rangers on an airfield pad get a move too, since only aircraft land.
            case RightClickCase.UnknownEnemy or RightClickCase.AirfieldWithRangers:
                Assert.Equal(accepted + 1, w.Accepted);
                Assert.All(rangers, id => Assert.Equal("move", w.Get(id)!.order));
                Assert.Equal("Move acknowledgement", m.View.CommandMarkerObject?.Name);
                break;
            case RightClickCase.AirfieldWithFighters:
                Assert.Equal(accepted + 1, w.Accepted);
                // The fighter gets the pad that was clicked, number 2, and not simply the first
                // one.
                Assert.Equal(field!.id, w.Get(fighters[0])!.landingAirfield);
                Assert.Equal(2, w.Get(fighters[0])!.landingPad);
                break;
        }
    }

    [Fact]
    public void A_drag_of_8_pixels_is_a_click_and_a_longer_one_a_box()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        Entity ranger = m.World.Get(RangerIds(m)[0])!;
        // Starts 10 pixels left of the ranger and 6 above it: near enough for a click to pick it,
        // yet outside a small box drawn from here.
        Vector2 start = m.ScreenOf(ranger) + new Vector2(-10f, 6f);

        Drag(m, start, start + new Vector2(8f, 0f));
        Assert.Equal([ranger.id], m.Session.Selection());

        // The distance is now the root of 8² + 1², about 8.06 pixels, just over the limit. The box
        // spans 10 to 2 pixels left of the ranger's point, so it holds nothing and the selection
        // ends up empty.
        Drag(m, start, start + new Vector2(8f, 1f));
        Assert.Empty(m.Session.Selection());
    }

    /// <summary>
    /// Gives the press, the movement and the release a frame each, so the session goes through a
    /// drag in progress and does not see all of it at once.
    /// </summary>
    static void Drag(WindowedMatch m, Vector2 from, Vector2 to)
    {
        m.Input.Move(from);
        m.Frame();
        m.Input.Press(0, from);
        m.Frame();
        m.Input.Move(to);
        m.Frame();
        m.Input.Release(0, to);
        m.Frame(0.5f);
    }

    [Fact]
    public void Clicks_select_units_and_structures_centre_a_factory_and_a_shift_click_on_an_airfield_lands()
    {
        var m = Open(new Vector3(40f, 0f, 40f));
        World w = m.World;
        Entity foundry = w.Put("foundry", 0, 44f, 40f);
        Entity field = w.Put("airfield", 0, 36f, 44f);
        Entity fighter = w.Put("fighter", 0, 38f, 34f);
        m.Frames(3);

        // A plain click on a unit selects only it; a Shift-click toggles it.
        m.Input.Move(m.ScreenOf(fighter));
        m.Input.Click(0, m.ScreenOf(fighter));
        m.Frame(0.5f);
        Assert.Equal([fighter.id], m.Session.Selection());

        // A click on the factory selects it, centres the camera on it and opens its production panel.
        Vector2 onFoundry = m.ScreenOf(foundry);
        m.Input.Click(0, onFoundry);
        m.Frame(0.5f);
        Assert.Equal([foundry.id], m.Session.Selection());
        Assert.Equal(new Vector3(44f, 0f, 40f), m.View.Focus);
        Assert.True(m.Session.ShowProduction);
        // The click has just moved the camera onto the factory, so it must settle before the next
        // screen position is taken.
        m.SettleCamera();

        // Shift-click on the airfield with a fighter selected lands it on the pad under the pointer.
        m.Session.Selected.Clear();
        m.Session.Selected.Add(fighter.id);
        // Both positions are set so that the fighter jumps there, with no stretch between old and
        // new place left to be drawn across.
        fighter.position = fighter.previousPosition = new Point(90f, 90f); // away from the pointer
        m.Frame();
        // Worked out after the frame, with the camera at its new place over the factory.
        Vector2 pad = m.ScreenOf(World.PadPosition(field, 1));
        m.Input.KeyDown(KeyCode.LeftShift);
        m.Input.Click(0, pad);
        m.Frame();
        m.Input.KeyUp(KeyCode.LeftShift);
        m.Frame(0.5f);
        Assert.Equal(field.id, fighter.landingAirfield);
        Assert.Equal(1, fighter.landingPad);

        // A plain click on empty ground empties the selection and closes the dock.
        m.Session.ShowCommands = true;
        var empty = new Vector2(560f, 250f); // beside the dock and the command rail, far from every structure
        m.Input.Click(0, empty);
        m.Frame(0.5f);
        Assert.Empty(m.Session.Selection());
        Assert.False(m.Session.ShowCommands);
    }

    [Fact]
    public void Keys_1_to_4_with_Control_save_groups_and_without_it_recall_them()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        int[] rangers = RangerIds(m);
        m.Session.Selected.Clear();
        m.Session.Selected.Add(rangers[0]);
        // Control stays down over the next two frames, so both digit presses save; its release
        // gets a frame of its own before a digit is used to recall.
        m.Input.KeyDown(KeyCode.LeftControl);
        m.Input.Tap(KeyCode.Alpha1);
        m.Frame();
        // Changes the selection directly, so group 2 holds the other ranger and a recall of the
        // wrong group would show.
        m.Session.Selected.Clear();
        m.Session.Selected.Add(rangers[1]);
        m.Input.Tap(KeyCode.Alpha2);
        m.Frame();
        m.Input.KeyUp(KeyCode.LeftControl);
        m.Frame();
        Assert.Equal("Đã lưu nhóm 2", m.Session.Notice);

        m.Input.Tap(KeyCode.Alpha1);
        m.Frame();
        Assert.Equal([rangers[0]], m.Session.Selection());
        Assert.Equal("Đã chọn lại nhóm 1 (1 quân)", m.Session.Notice);

        // Both in one frame: ascending, so group 2 is what stays selected.
        m.Input.Tap(KeyCode.Alpha2);
        m.Input.Tap(KeyCode.Alpha1);
        m.Frame();
        Assert.Equal([rangers[1]], m.Session.Selection());
    }

    /// <summary>
    /// Two ways for Control to reach the session: as key events of its own, or only as the modifier
    /// carried by the digit's event.
    /// </summary>
    public enum ChordCase { ControlKeyEvents, ControlReportedOnTheKeyOnly }

    [Theory]
    [InlineData(ChordCase.ControlKeyEvents)]
    [InlineData(ChordCase.ControlReportedOnTheKeyOnly)]
    public void Control_1_pressed_and_released_within_one_frame_saves_the_group(ChordCase row)
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        int[] rangers = RangerIds(m);
        m.Session.Selected.Clear();
        m.Session.Selected.Add(rangers[0]);
        const ushort leftControl = 0x0040;
        if (row == ChordCase.ControlKeyEvents)
        {
            // All four events are queued before one frame. By the time it runs Control is up
            // again, so the save depends on the modifier recorded with the digit press.
            m.Input.KeyDown(KeyCode.LeftControl, leftControl);
            m.Input.KeyDown(KeyCode.Alpha1, leftControl);
            m.Input.KeyUp(KeyCode.Alpha1, leftControl);
            m.Input.KeyUp(KeyCode.LeftControl);
        }
        else
        {
            // Control went down before the window had the focus: only SDL's report on the key tells of it.
            m.Input.KeyDown(KeyCode.Alpha1, leftControl);
            m.Input.KeyUp(KeyCode.Alpha1, leftControl);
        }
        m.Frame();
        Assert.Equal("Đã lưu nhóm 1", m.Session.Notice);
        // The notice alone could be right with an empty group, so the stored count and then the
        // recalled id are checked too.
        Assert.Equal(1, m.Session.GroupUnitCount(1));
        m.Session.Selected.Clear();
        m.Input.Tap(KeyCode.Alpha1);
        m.Frame();
        Assert.Equal([rangers[0]], m.Session.Selection());
    }

    [Fact]
    public void A_Shift_click_within_one_frame_adds_and_a_double_click_within_one_frame_selects_the_kind()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        int[] rangers = RangerIds(m);
        Assert.True(rangers.Length >= 2);
        Vector2 first = m.ScreenOf(m.World.Get(rangers[0])!), second = m.ScreenOf(m.World.Get(rangers[1])!);
        m.Session.Selected.Clear();
        m.Session.Selected.Add(rangers[0]);
        m.Input.KeyDown(KeyCode.LeftShift, 0x0001);
        m.Input.Move(second);
        m.Input.Click(0, second);
        // Shift is released before the frame runs, so the click has to use the Shift state of its
        // own moment. Otherwise it would replace the selection with the second ranger.
        m.Input.KeyUp(KeyCode.LeftShift);
        m.Frame(0.5f);
        Assert.Equal(rangers.Take(2).Order(), m.Session.Selection());

        // Two clicks on one ranger between two frames, the pointer moved away before the frame.
        m.Session.Selected.Clear();
        m.Input.Move(first);
        m.Input.Click(0, first);
        m.Input.Click(0, first);
        m.Input.Move(first + new Vector2(40f, 0f));
        m.Frame(0.5f);
        // The double click takes in every ranger of the team, although only one was under the
        // pointer.
        Assert.Equal(rangers.Order(), m.Session.Selection());
        Assert.Equal("Selected " + rangers.Length + " visible Ranger units.", m.Session.Notice);
    }

    [Fact]
    public void Clicks_are_timed_by_their_events_not_by_the_frames_that_read_them()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        int[] rangers = RangerIds(m);
        Assert.True(rangers.Length >= 2);
        Vector2 first = m.ScreenOf(m.World.Get(rangers[0])!);
        m.Session.Selected.Clear();
        // All event times are set from this base, so the gaps between clicks are exact however
        // long the frames take.
        uint t = Sdl.Ticks + 1000;

        // One frame a second (software rendering): a double click 40 ms apart lands in two frames.
        m.Input.Stamp = t;
        m.Input.Move(first);
        m.Input.Click(0, first);
        m.Frame(1f);
        Assert.Equal([rangers[0]], m.Session.Selection());
        // The frame lasted a full second, but the stamps are 40 ms apart, so the pair still counts
        // as a double click.
        m.Input.Stamp = t + 40;
        m.Input.Click(0, first);
        m.Frame(1f);
        Assert.Equal(rangers.Order(), m.Session.Selection());
        Assert.Equal("Selected " + rangers.Length + " visible Ranger units.", m.Session.Notice);

        // Two clicks 400 ms apart read in one frame are two single clicks.
        m.Input.Stamp = t + 5000;
        m.Input.Click(0, first);
        m.Input.Stamp = t + 5400;
        m.Input.Click(0, first);
        m.Frame();
        // The second single click selects just the ranger under the pointer, where a double click
        // would have taken them all.
        Assert.Equal([rangers[0]], m.Session.Selection());
    }

    [Fact]
    public void A_right_click_in_the_frame_of_a_left_release_leaves_the_box_its_selection()
    {
        var m = Open(new Vector3(24f, 0f, 24f));
        int[] rangers = RangerIds(m);
        Vector2[] at = [.. rangers.Select(id => m.ScreenOf(m.World.Get(id)!))];
        // The box is built from the first two rangers with 30 pixels to spare on each side, and it
        // ends on empty ground where the right click then lands.
        Vector2 from = Vector2.Min(at[0], at[1]) - new Vector2(30f, 30f), to = Vector2.Max(at[0], at[1]) + new Vector2(30f, 30f);
        m.Session.Selected.Clear();
        m.Input.Move(from);
        m.Frame();
        m.Input.Press(0, from);
        m.Frame();
        m.Input.Move(to);
        m.Frame();
        int accepted = m.World.Accepted;
        // Release and right click share one frame, so they must be handled in queue order: the box
        // selects first and the order then goes to that selection.
        m.Input.Release(0, to);
        m.Input.Press(1, to);
        m.Input.Release(1, to);
        m.Frame();
        Assert.False(m.Session.Dragging);
        Assert.Equal(rangers.Order(), m.Session.Selection());
        // The right press came after the release: the boxed rangers were ordered to move.
        Assert.Equal(accepted + 1, m.World.Accepted);
        Assert.All(rangers, id => Assert.Equal("move", m.World.Get(id)!.order));

        // The box no longer follows the pointer.
        Vector2 end = m.Session.DragEnd;
        m.Input.Move(to + new Vector2(60f, -40f));
        m.Frame();
        Assert.Equal(end, m.Session.DragEnd);
    }

    [Fact]
    public void Tab_selects_the_army_H_stops_R_returns_and_Space_goes_home()
    {
        var m = Open();
        m.Input.Tap(KeyCode.Tab);
        m.Frame();
        // The rangers are the only combat units team 0 has at the start, so Tab must give exactly
        // their ids.
        Assert.Equal(RangerIds(m).Order(), m.Session.Selection());
        Assert.Equal("Combat units selected.", m.Session.Notice);
        int accepted = m.World.Accepted;
        m.Input.Tap(KeyCode.H);
        m.Frame();
        Assert.Equal(accepted + 1, m.World.Accepted);
        int rejected = m.World.Rejected;
        m.Input.Tap(KeyCode.R);
        m.Frame();
        Assert.Equal(rejected + 1, m.World.Rejected); // rangers have no airfield to return to
        m.Input.Tap(KeyCode.Space);
        m.Frame();
        Assert.InRange(m.View.Focus.X, 18f, 30f); // (19, 18) as the camera clamps it
        Assert.InRange(m.View.Focus.Z, 17f, 30f);
    }
}
