/*
 * Exercises how the session builds, replaces and remembers a selection, calling its methods
 * directly instead of sending input. Played starts a standard battle and fixes the camera over the
 * base, which matters to the tests that depend on what is on screen. Selected is the raw, writable
 * set of ids, and Selection() is the ordered view that the tests compare with Ids. Most operations
 * also leave a Notice, which is checked as the player's feedback.
 */
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>The session's selection operations and unit groups on a played standard battle.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class SelectionTests
{
    static SessionHost Played()
    {
        var s = new SessionHost();
        s.Play();
        // Double clicks select only units on screen and boxes work in pixels, so the camera has to
        // be in place before a test starts.
        s.Session.View!.Focus = new Vector3(24f, 0f, 24f);
        s.Session.View.SnapCamera();
        return s;
    }

    /// <summary>
    /// Sorted by id to match the order of Selection(), so callers may name entities in any order.
    /// </summary>
    static int[] Ids(params Entity[] e) => [.. e.Select(x => x.id).Order()];

    [Fact]
    public void The_army_leaves_out_structures_and_the_filters_choose_units_by_kind_and_flight()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        World w = session.World!;
        Entity[] rangers = [.. w.Entities.Where(e => e.definition.id == "ranger")];
        Entity heli = w.Put("helicopter", 0, 30f, 30f);
        Entity fighter = w.Put("fighter", 0, 32f, 30f);
        Entity foundry = w.Put("foundry", 0, 36f, 20f);

        session.SelectArmy();
        // The foundry belongs to the same team but is left out as a structure; the two rangers and
        // two aircraft make up the count of 4 used below.
        Assert.Equal(Ids([.. rangers, heli, fighter]), session.Selection());
        Assert.DoesNotContain(foundry.id, session.Selected);
        Assert.Equal("Combat units selected.", session.Notice);

        session.Placing = "turret";
        // Every mode and panel is switched on first, so the check after SelectUnits shows that
        // choosing units ends them all.
        session.AttackOrder = session.RallyOrder = session.BoxSelectionArmed = session.ShowCommands = session.ShowProduction = true;
        session.SelectUnits(2);
        // Filter 2 keeps only the aircraft, dropping the rangers that SelectArmy had chosen.
        Assert.Equal(Ids(heli, fighter), session.Selection());
        Assert.Equal((null, false, false, false, false, false), (session.Placing, session.AttackOrder, session.RallyOrder, session.BoxSelectionArmed, session.ShowCommands, session.ShowProduction));
        Assert.Equal(2, session.SelectableUnitCount(2));
        Assert.Equal(4, session.SelectableUnitCount(0));
        // A filter number with no meaning of its own counts like 0, which takes in all four units.
        Assert.Equal(4, session.SelectableUnitCount(9));
    }

    /// <summary>
    /// The rows hold one in-time pair, one pair that is too slow, and one whose first click had
    /// shift held and so does not count as the start of a double click.
    /// </summary>
    [Theory]
    [InlineData(0.30f, false, true)]
    [InlineData(0.40f, false, false)]
    [InlineData(0.30f, true, false)]
    public void A_second_click_on_a_unit_within_0_35_s_selects_its_kind_on_screen(float gap, bool shiftFirst, bool selectsKind)
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        Entity[] rangers = [.. session.World!.Entities.Where(e => e.definition.id == "ranger")];
        // The first click returns false, meaning no quick selection happened, but it is remembered
        // for the next one.
        Assert.False(session.TryQuickSelect(rangers[0], shiftFirst));
        s.Step(gap);
        Assert.Equal(selectsKind, session.TryQuickSelect(rangers[0], false));
        if (selectsKind)
        {
            Assert.Equal(Ids(rangers), session.Selection());
            Assert.Equal("Selected 2 visible Ranger units.", session.Notice);
            // The third click comes 0.5 s after the first but 0.2 s after the second, so it
            // succeeds only because the second click restarted the timing.
            s.Step(0.2f);
            Assert.True(session.TryQuickSelect(rangers[0], false)); // a third click within 0.35 s of the second
        }
    }

    [Fact]
    public void Clicks_on_two_different_units_are_never_a_double_click()
    {
        using SessionHost s = Played();
        Entity[] rangers = [.. s.Session.World!.Entities.Where(e => e.definition.id == "ranger")];
        Assert.False(s.Session.TryQuickSelect(rangers[0], false));
        s.Step(0.1f);
        // The gap of 0.1 s is well within the limit, so only the change of unit can prevent the
        // quick selection.
        Assert.False(s.Session.TryQuickSelect(rangers[1], false));
    }

    [Fact]
    public void A_box_holds_the_units_on_its_lower_edges_and_not_those_on_its_upper_edges()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        Entity ranger = session.World!.Entities.First(e => e.definition.id == "ranger");
        Vector3 p = session.View!.Camera.WorldToScreenPoint(session.View.VisualPosition(ranger));
        var at = new Vector2(p.X, p.Y);
        // The ranger's pixel is the lower corner of this box and the upper corner of the next.
        // Counting lower edges in and upper edges out means two boxes that share an edge cannot
        // both take the same unit.
        session.FinishTouchSelection(at, at + new Vector2(10f, 10f));
        Assert.Equal([ranger.id], session.Selection());
        Assert.Equal("1 units selected.", session.Notice);
        session.FinishTouchSelection(at - new Vector2(10f, 10f), at);
        // A box that catches nothing empties the earlier selection instead of keeping it.
        Assert.Empty(session.Selection());
        Assert.Equal("No units selected.", session.Notice);
    }

    [Fact]
    public void Groups_save_with_their_living_units_recall_them_and_keep_the_dead_ids()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        World w = session.World!;
        Entity[] rangers = [.. w.Entities.Where(e => e.definition.id == "ranger")];
        Entity tank = w.Put("bulwark", 0, 26f, 24f);

        // Structures alone save nothing and say nothing.
        session.Selected.Clear();
        // Id 1 is a structure, so the selection is not empty and yet holds nothing a group can
        // store.
        session.Selected.Add(1);
        session.Toast("");
        session.SaveUnitGroup(1);
        Assert.False(session.HasUnitGroup(1));
        Assert.Equal("", session.Notice);

        // The structure stays selected beside the rangers, yet group 1 counts 2 below: saving
        // drops structures from a mixed selection.
        session.Selected.UnionWith(rangers.Select(r => r.id));
        session.SaveUnitGroup(1);
        Assert.Equal("Đã lưu nhóm 1", session.Notice);
        session.Selected.Clear();
        session.Selected.Add(tank.id);
        session.SaveUnitGroup(2);
        // The first ranger now belongs to both groups, since saving it in group 2 does not take it
        // out of group 1.
        session.Selected.Add(rangers[0].id);
        session.SaveUnitGroup(2); // replaces group 2, leaves group 1
        Assert.Equal(2, session.GroupUnitCount(1));
        Assert.Equal(2, session.GroupUnitCount(2));

        session.Placing = "turret";
        session.BoxSelectionArmed = true;
        Assert.True(session.RecallUnitGroup(1));
        Assert.Equal(Ids(rangers), session.Selection());
        Assert.Equal("Đã chọn lại nhóm 1 (2 quân)", session.Notice);
        Assert.Null(session.Placing);
        Assert.False(session.BoxSelectionArmed);

        // Dead units leave every group's count; a group of the dead recalls nothing and saves instead.
        foreach (Entity r in rangers) r.hp = 0;
        Assert.Equal(0, session.GroupUnitCount(1));
        // Group 2 held the tank and the first ranger, so one living unit remains, while group 1
        // has lost both of its own.
        Assert.Equal(1, session.GroupUnitCount(2));
        session.Toast("");
        Assert.False(session.RecallUnitGroup(1));
        // The rangers were still the selection when they died; Selection() is empty because it
        // leaves out the dead.
        Assert.Empty(session.Selection());
        Assert.Equal("", session.Notice);
        Assert.True(session.HasUnitGroup(2));
        Assert.False(session.HasUnitGroup(1));
        session.Selected.Add(tank.id);
        // With no living unit in group 1, activating it saves the current selection there, so the
        // tank becomes its single member. A group with living units would be recalled instead.
        session.ActivateUnitGroup(1);
        Assert.Equal(1, session.GroupUnitCount(1));
        // Group 3 was never saved, and recalling it fails in the same way as a group of dead
        // units.
        Assert.False(session.RecallUnitGroup(3));
    }

    [Fact]
    public void Clearing_the_selection_closes_the_panels_and_ends_every_mode()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        session.Placing = "turret";
        session.AttackOrder = session.RallyOrder = session.ShowCommands = session.ShowProduction = true;
        session.ClearSelection();
        Assert.Empty(session.Selection());
        Assert.Equal((null, false, false, false, false), (session.Placing, session.AttackOrder, session.RallyOrder, session.ShowCommands, session.ShowProduction));
        Assert.Equal("Selection cleared.", session.Notice);
        // Arming is a toggle: the second call switches the box selection off again.
        session.ArmBoxSelection();
        Assert.True(session.BoxSelectionArmed);
        session.ArmBoxSelection();
        Assert.False(session.BoxSelectionArmed);
    }
}
