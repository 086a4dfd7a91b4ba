/*
 * Drives the panel of a selected structure in a running match: a test sets up the structure and
 * the session, steps a frame so the interface is drawn, then reads the drawn texts or clicks at
 * offsets from the panel's rectangle. SelectNew prepares this where a selected structure other
 * than the Command Core must be on screen. Rectangles and clicks use canvas coordinates with y
 * running down, while OverUI takes input coordinates with y running up.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The panel of the one selected structure: its place, the repair and demolish buttons, and which points it covers.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class BuildingPanelTests : HudTest
{
    /// <summary>A finished player structure where the Command Core stands (on screen), selected alone.</summary>
    Entity SelectNew(string id, bool underConstruction = false)
    {
        // Entity 1 is the Command Core. Its place is in view when a match starts, and the panel is
        // shown only for a structure on screen.
        var core = W.Get(1)!;
        var e = W.Spawn(id, 0, core.position, underConstruction);
        f.Session.Selected.Clear();
        f.Session.Selected.Add(e.id);
        f.Host.Step();
        Assert.True(f.Hud.BuildingContextVisible(e));
        return e;
    }

    [Theory]
    [InlineData(500f, 400f, 810f, 612f, 199f)]    // right of the structure
    [InlineData(795f, 400f, 810f, 255f, 199f)]    // beyond 794 it moves to the left side
    [InlineData(794f, 400f, 810f, 906f, 199f)]    // still right, held at 906
    [InlineData(50f, 400f, 810f, 228f, 199f)]     // held at 228
    [InlineData(500f, 100f, 810f, 612f, 82f)]     // near the top it stops at 82
    [InlineData(500f, 700f, 810f, 612f, 392f)]    // at most canvas - 402 - 16
    [InlineData(500f, 400f, 480f, 612f, 82f)]     // a short canvas holds the top at 82
    public void The_panel_goes_beside_the_structure_and_stays_on_the_canvas(float px, float py, float canvas, float x, float y)
    {
        // To the right the panel starts 112 from the structure, 500 + 112 = 612; to the left it
        // ends 112 before it, 795 - 112 - 428 = 255. Vertically it is centred, 400 - 201 = 199. On
        // a canvas of 480 the lower limit would be 480 - 402 - 16 = 62, so the minimum of 82 wins.
        var r = BuildingContextPanel.PanelPlacement(px, py, canvas);
        Assert.Equal(new Rect(x, y, 428f, 402f), r);
    }

    [Fact]
    public void The_repair_label_follows_the_structures_state()
    {
        var e = W.Spawn("turret", 0, new Point(30f, 30f), false);
        Assert.Equal("FULL HEALTH", f.Hud.BuildingPanel.RepairLabel(W, e));
        // Below full health the time since the last hit decides: after 32 ticks a wait is shown,
        // after 100 repair is offered.
        e.hp -= 100;
        e.lastDamagedTick = W.Tick - 32;
        Assert.Equal("WAIT 7s", f.Hud.BuildingPanel.RepairLabel(W, e));
        e.lastDamagedTick = W.Tick - 100;
        Assert.Equal("+  REPAIR", f.Hud.BuildingPanel.RepairLabel(W, e));
        e.repairing = true;
        Assert.Equal("STOP REPAIR", f.Hud.BuildingPanel.RepairLabel(W, e));
        Language.Select("vi");
        // The repair is ended and the hit made recent again, so the label returns to the wait, now
        // in Vietnamese.
        e.repairing = false;
        e.lastDamagedTick = W.Tick - 32;
        Assert.Equal("CHỜ 7s", f.Hud.BuildingPanel.RepairLabel(W, e));
    }

    [Fact]
    public void A_full_structure_shows_a_disabled_repair_button_and_a_damaged_one_starts_repair()
    {
        var e = SelectNew("turret");
        var r = f.Hud.BuildingContextRect(e);
        Assert.Equal(156f, r.Height);
        Assert.NotNull(f.TextDraw("STRUCTURE ONLINE"));
        Assert.NotNull(f.TextDraw("1100 / 1100 HP"));
        f.ClickMatch(r.X + 100f, r.Y + 120f);
        Assert.False(e.repairing);
        e.hp = 500;
        // A last hit 200 ticks ago is past the wait, so the button is enabled.
        e.lastDamagedTick = W.Tick - 200;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("+  REPAIR"));
        f.ClickMatch(r.X + 100f, r.Y + 120f);
        Assert.True(e.repairing);
        // The press on the panel must not reach the battlefield behind it and change the
        // selection.
        Assert.Single(f.Session.Selection());
    }

    [Theory]
    [InlineData(3.4f, true)]
    [InlineData(3.6f, false)]
    public void Demolish_needs_a_second_press_within_three_and_a_half_seconds(float apart, bool demolished)
    {
        var e = SelectNew("turret");
        var r = f.Hud.BuildingContextRect(e);
        // The centre of the demolish button: its corner lies 274 across and 108 down in the panel,
        // and 68 and 16 are half its size.
        var press = new Vector2(r.X + 274f + 68f, r.Y + 108f + 16f);
        f.ClickMatch(press.X, press.Y);
        Assert.Equal(BuildingContextPanel.DemolishNotice, f.Session.Notice);
        Assert.NotNull(f.TextDraw("CONFIRM?"));
        // Emptied so that the last check can tell whether the second press set the notice again.
        f.Session.Notice = "";
        f.Host.Step(apart - HeadlessHost.DefaultFrameTime);
        f.ClickMatch(press.X, press.Y);
        Assert.Equal(demolished, !e.Alive);
        if (demolished)
        {
            Assert.Empty(f.Session.Selected);
            return;
        }
        // A late press counts as a new first press: it asks again instead of demolishing.
        Assert.Equal(BuildingContextPanel.DemolishNotice, f.Session.Notice);
        Assert.NotNull(f.TextDraw("CONFIRM?"));
    }

    [Fact]
    public void The_Command_Core_has_no_demolish_button()
    {
        f.Host.Step();
        Assert.Equal([1], f.Session.Selection());
        Assert.NotNull(f.TextDraw("Command Core"));
        Assert.NotNull(f.TextDraw("FULL HEALTH"));
        Assert.Null(f.TextDraw("DEMOLISH"));
    }

    [Fact]
    public void A_structure_selected_with_a_unit_shows_no_panel()
    {
        // The Command Core is selected from the start, so adding a ranger makes two, and the panel
        // is for a single structure.
        f.Session.Selected.Add(W.Entities.First(e => e.definition.id == "ranger" && e.team == 0).id);
        f.Host.Step();
        Assert.Null(f.TextDraw("Command Core"));
    }

    [Fact]
    public void The_pointer_tests_follow_the_panels_as_they_are_drawn()
    {
        var foundry = SelectNew("foundry");
        var inside = f.Hud.ProductionPanelRect(foundry).Center;
        // A factory with its menu closed shows no panel.
        Assert.False(f.Hud.IsPointerOverBuildingContext(inside));
        Assert.False(f.Hud.IsPointerOverProductionPanel(inside));
        f.Session.ShowProduction = true;
        Assert.True(f.Hud.IsPointerOverBuildingContext(inside));
        Assert.True(f.Hud.IsPointerOverProductionPanel(inside));
        // Input y runs from the bottom, hence the flip against the canvas height of 810.
        Assert.True(f.Session.OverUI(new Vector2(inside.X * 1f, 810f - inside.Y)));
        // The open construction list hides the menu, and so does choosing a rally point.
        f.Session.ShowCommands = true;
        Assert.False(f.Hud.IsPointerOverProductionPanel(inside));
        Assert.False(f.Hud.IsPointerOverBuildingContext(inside));
        f.Session.ShowCommands = false;
        f.Session.RallyOrder = true;
        Assert.False(f.Hud.IsPointerOverProductionPanel(inside));
        f.Session.RallyOrder = false;
        // Off screen the menu is not drawn, so it covers nothing.
        f.Session.View!.Focus = new Vector3(120f, 0f, 120f);
        // Moves the camera at once, so the foundry is already off screen for the next check.
        f.Session.View.SnapCamera();
        Assert.False(f.Hud.BuildingContextVisible(foundry));
        Assert.False(f.Hud.IsPointerOverProductionPanel(inside));
        Assert.False(f.Session.OverUI(new Vector2(inside.X, 810f - inside.Y)));
    }

    [Fact]
    public void The_research_center_without_its_menu_gets_the_short_panel_and_it_covers_its_points()
    {
        var relay = SelectNew("relay");
        var r = f.Hud.BuildingContextRect(relay);
        // The short panel ends between these two points; with the menu open, further down, a point
        // at 300 is covered as well.
        Assert.True(f.Hud.IsPointerOverBuildingContext(new Vector2(r.X + 10f, r.Y + 150f)));
        Assert.False(f.Hud.IsPointerOverBuildingContext(new Vector2(r.X + 10f, r.Y + 160f)));
        Assert.NotNull(f.TextDraw("STRUCTURE CONTROL"));
        f.Session.ShowProduction = true;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("SCIENCE  /  RESEARCH CENTER"));
        Assert.True(f.Hud.IsPointerOverBuildingContext(new Vector2(r.X + 10f, r.Y + 300f)));
    }
}
