/*
 * Checks the touch command rail from its layout to its effect on units. The first tests combine
 * stored settings with screen sizes and compare rectangles; later ones click the centres of those
 * rectangles and read the session, the units or the recorded draws. On the rail, buttons 0 and 1
 * are unit groups 1 and 2, button 2 is the selection box and 3 selects all units; the command row
 * has hold, hold fire, deploy, retract and cancel as 0 to 4. Settings must be stored before the
 * fixture is built, because the interface reads them once.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The touch command rail: its rectangles, badges, buttons and stored settings.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class CommandRailTests
{
    /// <summary>
    /// The values are written as given, in range or not, so limiting them is left to the reading
    /// side.
    /// </summary>
    static Action<Preferences> Stored(float opacity, float size, float x, float y) => p =>
    {
        p.SetFloat(BattleHud.TacticalOpacityKey, opacity);
        p.SetFloat(BattleHud.TacticalSizeKey, size);
        p.SetFloat(BattleHud.TacticalOffsetXKey, x);
        p.SetFloat(BattleHud.TacticalOffsetYKey, y);
    };

    [Theory]
    // Desktop taller than 800: 96 square, 12 from the right, 32 from the bottom; rail buttons 76.
    [InlineData(1440, 900, false, 1f, 0f, 0f, 1332f, 772f, 96f, 76f)]
    // A phone: 120 square.
    [InlineData(1440, 900, true, 1f, 0f, 0f, 1308f, 748f, 120f, 76f)]
    // At most 800 high counts as touch-friendly; six buttons of 76 no longer fit above the clear button.
    [InlineData(1440, 600, false, 1f, 0f, 0f, 1308f, 448f, 120f, 56f)]
    // Too short for both limits: the top stays 304 from the canvas top, and the rail buttons shrink to 32.
    [InlineData(1440, 400, false, 1f, 0f, 0f, 1308f, 304f, 120f, 32f)]
    // Offsets push the button against the right and bottom margins of 8.
    [InlineData(1440, 900, false, 1f, 160f, 110f, 1336f, 796f, 96f, 76f)]
    [InlineData(1440, 900, false, 1.25f, -160f, -110f, 1148f, 638f, 120f, 87.66667f)]
    public void The_clear_button_and_rail_sizes(int w, int h, bool mobile, float size, float x, float y,
        float clearX, float clearY, float clearSide, float rail)
    {
        // At 1440 by 900 the button is at 1440 - 96 - 12 = 1332 and 900 - 96 - 32 = 772. With size
        // 1.25 its side is 120, and the negative offsets take it to 1308 - 160 = 1148 and 748 -
        // 110 = 638. Offsets of 160 and 110 would pass the edges, so it stops at 1440 - 96 - 8 =
        // 1336 and 900 - 96 - 8 = 796.
        using var f = new HudFixture(w, h, mobile: mobile, stored: Stored(0.48f, size, x, y));
        Assert.Equal(new Rect(clearX, clearY, clearSide, clearSide), f.Hud.TacticalClearRect);
        // The expected sizes keep the rail's top at 66 or lower. With the clear button at 448,
        // (448 - 10 - 66) / 6 - 6 = 56; at 638 the same sum gives 87.67, less than the 76 * 1.25 =
        // 95 asked for.
        Assert.Equal(rail, f.Hud.TacticalSize, 3);
        var c = f.Hud.TacticalClearRect;
        var a = f.Hud.TacticalSize;
        // Button 0 is at the top and 5 just above the clear button, with right edges 2 inside that
        // button's. For a clear button at 1332, 772 and a size of 76, button 0 is at 1350, 270 and
        // button 5 at 1350, 680.
        Assert.Equal(new Rect(c.X + c.Width - a - 2f, c.Y - 10f - (a + 6f) * 6f, a, a), f.Hud.TacticalRail(0));
        Assert.Equal(new Rect(c.X + c.Width - a - 2f, c.Y - 10f - (a + 6f), a, a), f.Hud.TacticalRail(5));
    }

    [Theory]
    [InlineData(0f, 0f, 514f, 810f)]
    [InlineData(160f, 110f, 674f, 816f)]
    [InlineData(-160f, -110f, 354f, 700f)]
    public void The_command_row_is_centred_at_the_bottom_and_kept_on_the_canvas(float x, float y, float firstX, float rowY)
    {
        using var f = new HudFixture(1440, 900, stored: Stored(0.48f, 1f, x, y));
        // Five buttons of 76 with gaps of 8 are 412 wide, so the first starts at (1440 - 412) / 2
        // = 514. An offset of 110 would put the row at 920, so it stops at 900 - 76 - 8 = 816.
        Assert.Equal(new Rect(firstX, rowY, 76f, 76f), f.Hud.TacticalCommand(0));
        Assert.Equal(new Rect(firstX + 4f * 84f, rowY, 76f, 76f), f.Hud.TacticalCommand(4));
    }

    [Fact]
    public void The_command_row_keeps_8_from_the_sides_and_60_from_the_top()
    {
        // A canvas so short that the bottom limit lies above the top one: 60 from the top wins.
        using var f = new HudFixture(1440, 120, stored: Stored(0.48f, 1f, -160f, -110f));
        // Read back instead of taken as 76, because a short canvas shrinks the buttons and the
        // right-hand limit depends on their size.
        var a = f.Hud.TacticalSize;
        Assert.Equal(60f, f.Hud.TacticalCommand(0).Y);
        Assert.True(f.Hud.TacticalCommand(0).X >= 8f);
        Assert.True(f.Hud.TacticalCommand(4).X <= 1440f - a - 8f);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(-4f, 0.2f)]
    [InlineData(3f, 0.9f)]
    [InlineData(0.66f, 0.66f)]
    public void Stored_settings_are_read_within_their_slider_ranges(float stored, float opacity)
    {
        // One number drives all four settings, with offsets a thousand times larger and opposite
        // in sign: 3 asks for 3000 to the right and 3000 up, which must be held at 160 and -110.
        using var f = new HudFixture(stored: Stored(stored, stored, stored * 1000f, -stored * 1000f));
        var s = f.Hud.TacticalSettings;
        Assert.Equal(opacity, s.Opacity, 4);
        Assert.InRange(s.Size, 0.7f, 1.25f);
        Assert.InRange(s.OffsetX, -160f, 160f);
        Assert.InRange(s.OffsetY, -110f, 110f);
        var c = f.Hud.TacticalClearRect;
        Assert.True(c.Width > 0f && c.Height > 0f && c.X >= 8f && c.Y >= 304f);
    }

    /// <summary>
    /// The infinities give the default and not the nearest end of the range, while the finite -500
    /// is held at the lower ends.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.48f, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 0.48f, 1f, 0f)]
    [InlineData(float.NegativeInfinity, 0.48f, 1f, 0f)]
    [InlineData(-500f, 0.2f, 0.7f, -160f)]
    public void A_value_that_is_no_number_reads_as_the_default(float stored, float opacity, float size, float offset)
    {
        Assert.Equal(opacity, BattleHud.ReadTacticalSetting(stored, BattleHud.OpacitySetting), 4);
        Assert.Equal(size, BattleHud.ReadTacticalSetting(stored, BattleHud.SizeSetting), 4);
        Assert.Equal(offset, BattleHud.ReadTacticalSetting(stored, BattleHud.OffsetXSetting), 4);
    }

    [Fact]
    public void Settings_are_read_once_per_component()
    {
        using var f = new HudFixture(stored: Stored(0.5f, 1f, 0f, 0f));
        // Written after the interface has taken its settings, so the next frame must still use
        // 0.5.
        f.Host.Preferences.SetFloat(BattleHud.TacticalOpacityKey, 0.8f);
        f.Host.Step();
        Assert.Equal(0.5f, f.Hud.TacticalSettings.Opacity, 4);
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(99, "99", false)]
    [InlineData(100, "100", true)]
    [InlineData(999, "999", true)]
    [InlineData(1000, "999+", true)]
    [InlineData(123456, "999+", true)]
    public void Badges_show_up_to_999_and_widen_for_three_characters(int count, string text, bool wide)
    {
        Assert.Equal(text, BattleHud.BadgeText(count));
        // On a button of 76 the badge is 0.3 * 76 = 22.8 high and 0.42 * 76 = 31.92 wide, or 36.92
        // from a count of 100 on. It sits 3 inside the bottom right corner, so the narrow one is
        // at x = 176 - 31.92 - 3 = 141.08.
        var r = new Rect(100, 100, 76, 76);
        var b = BattleHud.BadgeRect(r, count);
        Assert.Equal(22.8f, b.Height, 3);
        Assert.Equal(31.92f + (wide ? 5f : 0f), b.Width, 3);
        Assert.Equal(r.X + r.Width - b.Width - 3f, b.X, 3);
        Assert.Equal(r.Y + r.Height - b.Height - 3f, b.Y, 3);
        // Small buttons keep the badge at least as wide as it is high.
        var small = BattleHud.BadgeRect(new Rect(0, 0, 32, 32), 5);
        Assert.Equal(19f, small.Height);
        Assert.Equal(23f, small.Width);
    }

    static Entity[] Units(HudFixture f, string kind) => [.. f.Session.World!.Entities.Where(e => e.team == 0 && e.definition.id == kind)];

    [Fact]
    public void The_rail_shows_counts_and_the_all_units_button_selects_every_unit()
    {
        using var f = new HudFixture();
        f.Session.Selected.Clear();
        f.Host.Step();
        var all = f.Session.SelectableUnitCount(0);
        Assert.True(all > 0);
        var rail3 = f.Hud.TacticalRail(3);
        // A badge is recognised as text whose centre lies in the button, so the same digits
        // elsewhere on the screen do not count.
        Assert.Contains(f.Draws, d => d.Kind == GuiDrawKind.Text && d.Text == all.ToString() && rail3.Contains(d.Rect.Center));
        // No group badge while the groups are empty.
        var rail0 = f.Hud.TacticalRail(0);
        Assert.DoesNotContain(f.Draws, d => d.Kind == GuiDrawKind.Text && rail0.Contains(d.Rect.Center));

        f.ClickMatch(rail3.Center.X, rail3.Center.Y);
        Assert.Equal(all, f.Session.Selected.Count);
        // With units selected, the command row and the clear button also take the pointer; once
        // the selection is cleared, only the rail still does.
        Assert.True(f.Hud.IsPointerOverTacticalControls(f.Hud.TacticalCommand(2).Center));
        Assert.True(f.Hud.IsPointerOverTacticalControls(f.Hud.TacticalClearRect.Center));

        // An empty group with units selected stores them; the badge then shows the group.
        f.ClickMatch(rail0.Center.X, rail0.Center.Y);
        Assert.True(f.Session.HasUnitGroup(1));
        f.Host.Step();
        Assert.Contains(f.Draws, d => d.Kind == GuiDrawKind.Text && d.Text == f.Session.GroupUnitCount(1).ToString() && rail0.Contains(d.Rect.Center));

        var clear = f.Hud.TacticalClearRect;
        f.ClickMatch(clear.Center.X, clear.Center.Y);
        Assert.Empty(f.Session.Selected);
        Assert.False(f.Hud.IsPointerOverTacticalControls(f.Hud.TacticalCommand(2).Center));
        Assert.False(f.Hud.IsPointerOverTacticalControls(clear.Center));
        Assert.True(f.Hud.IsPointerOverTacticalControls(rail0.Center));
    }

    [Fact]
    public void Group_buttons_are_disabled_with_nothing_selected_and_an_empty_group()
    {
        using var f = new HudFixture();
        f.Session.Selected.Clear();
        f.Host.Step();
        var rail1 = f.Hud.TacticalRail(1);
        // The group has no units to recall and there is no selection to store, so the press must
        // change neither.
        f.ClickMatch(rail1.Center.X, rail1.Center.Y);
        Assert.False(f.Session.HasUnitGroup(2));
        Assert.Empty(f.Session.Selected);
    }

    [Fact]
    public void The_command_row_gathers_hold_fire_and_deployment_over_the_selected_units()
    {
        using var f = new HudFixture();
        var w = f.Session.World!;
        var rangers = Units(f, "ranger");
        var fighter = w.Spawn("fighter", 0, new Point(30.5f, 30.5f), false);
        var artillery = w.Spawn("sp_artillery", 0, new Point(32.5f, 30.5f), false);
        f.Host.Step();

        f.Session.Selected.Add(fighter.id);
        var c = f.Hud.UnitCommands(w);
        Assert.Equal(0, c.Holdable);
        Assert.Empty(f.Hud.HoldableUnits(w));
        Assert.False(c.Deployable);

        f.Session.Selected.Add(rangers[0].id);
        f.Session.Selected.Add(rangers[1].id);
        rangers[0].holdPosition = true;
        // Only one ranger holds position but both hold fire, which tells the flags apart: each
        // needs the state on all holdable units.
        rangers[0].holdFire = rangers[1].holdFire = true;
        c = f.Hud.UnitCommands(w);
        Assert.Equal(2, c.Holdable);
        Assert.Equal(new[] { rangers[0].id, rangers[1].id }.Order(), f.Hud.HoldableUnits(w).Order());
        Assert.False(c.AllHold);
        Assert.True(c.AllFire);

        f.Session.Selected.Add(artillery.id);
        c = f.Hud.UnitCommands(w);
        Assert.True(c.Deployable);
        Assert.False(c.AllDeployed);
        // A stabilizerMode of 1 already counts as deployed, and the rangers and the fighter,
        // though selected too, do not prevent AllDeployed.
        artillery.stabilizerMode = 1;
        Assert.True(f.Hud.UnitCommands(w).AllDeployed);
    }

    [Fact]
    public void The_command_row_gathers_its_state_on_every_event_without_allocating()
    {
        using var f = new HudFixture();
        var w = f.Session.World!;
        foreach (var r in Units(f, "ranger")) f.Session.Selected.Add(r.id);
        w.Spawn("fighter", 0, new Point(30.5f, 30.5f), false);
        w.Spawn("sp_artillery", 0, new Point(32.5f, 30.5f), false);
        foreach (var e in w.Entities.Where(e => e.definition.id is "fighter" or "sp_artillery")) f.Session.Selected.Add(e.id);
        f.Session.ShowCommands = false;
        f.Host.Step();
        // The row is shown for this selection.
        var hold = f.Hud.TacticalCommand(0);
        Assert.Contains(f.Draws, d => d.Rect == new Rect(hold.X, hold.Y, hold.Width, 1f));
        // Called once before measuring, so that any cost of a first call stays out of the count.
        var c = f.Hud.UnitCommands(w);
        Assert.True(c.Holdable >= 3 && c.Deployable);

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 100; i++) c = f.Hud.UnitCommands(w);
        }));
    }

    [Fact]
    public void Hold_issues_stop_to_the_units_that_can_hold_and_a_second_press_resumes()
    {
        using var f = new HudFixture();
        var rangers = Units(f, "ranger");
        foreach (var r in rangers) f.Session.Selected.Add(r.id);
        f.Host.Step();
        var hold = f.Hud.TacticalCommand(0);
        f.ClickMatch(hold.Center.X, hold.Center.Y);
        Assert.All(rangers, r => Assert.True(r.holdPosition));
        // All of them hold now, so the same button gives the opposite order.
        f.ClickMatch(hold.Center.X, hold.Center.Y);
        Assert.All(rangers, r => Assert.False(r.holdPosition));

        var fire = f.Hud.TacticalCommand(1);
        f.ClickMatch(fire.Center.X, fire.Center.Y);
        Assert.All(rangers, r => Assert.True(r.holdFire));
        f.ClickMatch(fire.Center.X, fire.Center.Y);
        Assert.All(rangers, r => Assert.False(r.holdFire));
    }

    [Fact]
    public void Deploy_and_retract_act_on_the_artillery_and_cancel_clears_the_orders()
    {
        using var f = new HudFixture();
        var w = f.Session.World!;
        var artillery = w.Spawn("sp_artillery", 0, new Point(30.5f, 30.5f), false);
        var ranger = Units(f, "ranger")[0];
        f.Session.Selected.Clear();
        f.Session.Selected.Add(artillery.id);
        f.Session.Selected.Add(ranger.id);
        f.Host.Step();
        var deploy = f.Hud.TacticalCommand(2);
        f.ClickMatch(deploy.Center.X, deploy.Center.Y);
        // Either state will do, since the deployment may have only begun when the click returns.
        Assert.True(artillery.stabilizerMode == 1 || artillery.deployed);
        Assert.True(f.Hud.UnitCommands(w).AllDeployed);
        // Retracting acts once the deployment has begun in the ticks.
        f.Host.Steps(10, 0.1f);
        var retract = f.Hud.TacticalCommand(3);
        f.ClickMatch(retract.Center.X, retract.Center.Y);
        Assert.False(f.Hud.UnitCommands(w).AllDeployed);

        // The ranger gets a running order and the session a pending attack, so that one press of
        // cancel can be seen to end both.
        f.Session.Issue(new Order { action = "move", ids = [ranger.id], x = 40f, z = 40f });
        Assert.NotEqual("idle", ranger.order);
        f.Session.AttackOrder = true;
        var cancel = f.Hud.TacticalCommand(4);
        f.ClickMatch(cancel.Center.X, cancel.Center.Y);
        Assert.False(f.Session.AttackOrder);
        Assert.Equal("idle", ranger.order);
    }

    [Fact]
    public void In_test_mode_or_while_paused_the_rail_draws_but_does_not_act()
    {
        using var f = new HudFixture();
        f.Session.Selected.Clear();
        var rail3 = f.Hud.TacticalRail(3);
        f.Session.TestMode = true;
        f.ClickMatch(rail3.Center.X, rail3.Center.Y);
        Assert.Empty(f.Session.Selected);
        f.Session.TestMode = false;
        f.Session.Paused = true;
        f.ClickMatch(rail3.Center.X, rail3.Center.Y);
        Assert.Empty(f.Session.Selected);
        Assert.Contains(f.Draws, d => d.Kind == GuiDrawKind.Quad && d.Rect == new Rect(rail3.X, rail3.Y, rail3.Width, 1f));
    }

    [Fact]
    public void The_box_badge_counts_the_drag_on_repaints_at_most_every_0_18_s()
    {
        using var f = new HudFixture();
        f.Session.TestMode = true;
        var view = f.Session.View!;
        // Points the camera at a place with player units in view; the final count must be above
        // zero to prove anything.
        view.Focus = new Vector3(26f, 0f, 26f);
        view.SnapCamera();
        f.Host.Step();
        var rail2 = f.Hud.TacticalRail(2);
        string Badge() => f.Draws.Last(d => d.Kind == GuiDrawKind.Text && rail2.Contains(d.Rect.Center)).Text!;

        // A drag of at most 8 pixels without box selection armed counts nothing.
        f.Session.Dragging = true;
        f.Session.DragStart = new Vector2(100, 100);
        // A drag of 6 by 5 pixels is about 7.8 long, just under the limit.
        f.Session.DragEnd = new Vector2(106, 105);
        f.Host.Step();
        Assert.Equal("0", Badge());

        f.Session.DragStart = Vector2.Zero;
        // From corner to corner, so the box holds every unit on the screen and the count can be
        // checked against the camera's projection.
        f.Session.DragEnd = new Vector2(f.Host.Screen.Width, f.Host.Screen.Height);
        var counts = f.Hud.DragPreviewCounts;
        f.Host.Steps(30);
        // Half a second of frames: counted at 0, 0.18 and 0.36 s.
        Assert.Equal(counts + 3, f.Hud.DragPreviewCounts);
        // Z above 0 leaves out points behind the camera, which could otherwise project onto the
        // screen too.
        var expected = f.Session.World!.Entities.Count(e => e.Alive && e.team == 0 && !e.definition.Building
            && view.Camera.WorldToScreenPoint(view.VisualPosition(e)) is { Z: > 0f } p
            && p.X >= 0 && p.X < f.Host.Screen.Width && p.Y >= 0 && p.Y < f.Host.Screen.Height);
        Assert.True(expected > 0);
        Assert.Equal(expected.ToString(), Badge());

        f.Session.Dragging = false;
        f.Host.Step();
        // The badge drops to 0 in the first frame without a drag and does not wait out the 0.18 s.
        Assert.Equal("0", Badge());
    }
}
