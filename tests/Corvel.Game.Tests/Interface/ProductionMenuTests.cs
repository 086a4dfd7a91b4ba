/*
 * Tests the production and research menus at two levels. The first class asks ProductionMenu and
 * RallyBeam for their results directly, using a small empty world and plain numbers. The second
 * plays a match through the HudTest fixture: it spawns and selects a structure, clicks the
 * rectangles that ProductionMenu reports for its controls, and checks the orders, session flags
 * and drawn texts that follow. A host step must come between a change and a look at the draws,
 * because texts appear only once a frame is drawn.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The production and research menus: what each card offers, the orders the controls give, and the rally beam's dashes.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ProductionMenuTests
{
    /// <summary>
    /// Neighbouring rows differ in little, so each isolates one reason: 1500 credits pay for five
    /// sp_artillery but not ten, and a fighter needs both aviation and an airfield while a
    /// helicopter needs neither.
    /// </summary>
    public static TheoryData<string, string, int, int, string, bool> Cards => new()
    {
        // factory, card, quantity, credits, situation -> status, enabled
        { "foundry", "sp_artillery", 10, 1500, "", false },
        { "foundry", "sp_artillery", 5, 1500, "", true },
        { "foundry", "ranger", 10, 1500, "", true },
        { "foundry", "sp_artillery", 1, 5000, "rangers", false },
        { "foundry", "ranger", 1, 5000, "rangers", true },
        { "foundry", "bulwark", 1, 5000, "", false },
        { "foundry", "ranger", 1, 5000, "building", false },
        { "aircraft_factory", "fighter", 1, 5000, "", false },
        { "aircraft_factory", "fighter", 1, 5000, "aviation", false },
        { "aircraft_factory", "fighter", 1, 5000, "aviation+airfield", true },
        { "aircraft_factory", "helicopter", 1, 5000, "", true },
    };

    /// <summary>
    /// Holds only the cases that show a status, keyed by card and situation; a pair that is missing
    /// here stands for an empty status.
    /// </summary>
    static readonly Dictionary<(string, string), string> Expected = new()
    {
        [("sp_artillery", "10")] = "NEED ALLOY",
        [("sp_artillery", "rangers")] = "LINE BUSY",
        [("bulwark", "")] = "RESEARCH NEEDED",
        [("ranger", "building")] = "BUILDING",
        [("fighter", "")] = "RESEARCH NEEDED",
        [("fighter", "aviation")] = "NO HANGAR",
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_unit_card_shows_why_it_cannot_train(string factory, string card, int quantity, int credits, string situation, bool enabled)
    {
        using var host = new HeadlessHost();
        Language.Reset();
        var w = Worlds.Empty();
        w.Teams[0].credits = credits;
        // The last argument spawns the structure still under construction.
        var producer = w.Spawn(factory, 0, new Point(40f, 40f), situation == "building");
        // A line occupied by rangers refuses other units but still accepts more rangers.
        if (situation == "rangers") producer.queued = "ranger";
        // Matches both "aviation" and "aviation+airfield"; the next line adds the hangar for the
        // second one only.
        if (situation.StartsWith("aviation", StringComparison.Ordinal)) w.Teams[0].aviationTech = true;
        if (situation.EndsWith("airfield", StringComparison.Ordinal)) w.Spawn("airfield", 0, new Point(70f, 40f), false);
        Language.Initialize("en");
        var state = ProductionMenu.UnitCard(w, producer, w.Catalog.Get(card), quantity);
        // Two sp_artillery rows have an empty situation, and only the one for ten units lacks
        // alloy. That row gets the key "10", so the one for five units still finds no entry and
        // expects an empty status.
        var key = quantity == 10 && card == "sp_artillery" ? "10" : situation;
        Assert.Equal(Expected.GetValueOrDefault((card, key), ""), state.Status);
        Assert.Equal(enabled, state.Enabled);
        Assert.Equal(situation == "rangers" && card == "ranger", state.Making);
        Language.Reset();
    }

    [Fact]
    public void Rally_dashes_run_from_the_structure_at_80_units_a_second()
    {
        Assert.Equal(0f, RallyBeam.RallyDashPhase(0.5f, false));
        // The pattern repeats every 28 units: 0.5 s * 80 = 40, and 40 - 28 leaves 12. At 0.35 s
        // the distance is exactly 28, so the phase is back at 0.
        Assert.Equal(12f, RallyBeam.RallyDashPhase(0.5f, true), 3);
        Assert.Equal(0f, RallyBeam.RallyDashPhase(0.35f, true), 3);
        static List<(float, float)> Dashes(float length, float phase)
        {
            var list = new List<(float, float)>();
            // RallyDash gives each dash's ends as shares of the length and returns false after the
            // last one, which ends the loop.
            for (var k = 0; RallyBeam.RallyDash(k, length, phase, out var a, out var b); k++) list.Add((a * length, b * length));
            return list;
        }
        // Dashes are 13 long with gaps of 15. The third would run from 56 to 69 and is cut at the
        // beam's end, 60.
        Assert.Equal([(0f, 13f), (28f, 41f), (56f, 60f)], Dashes(60f, 0f));
        // A phase of 12 shifts each dash down by 12: the first spans -12 to 1 and is cut to 0 to
        // 1, the second starts at 28 - 12 = 16, and the third ends at 69 - 12 = 57.
        var moved = Dashes(60f, 12f);
        Assert.Equal(3, moved.Count);
        Assert.Equal(0f, moved[0].Item1, 3);
        Assert.Equal(1f, moved[0].Item2, 3);
        Assert.Equal(16f, moved[1].Item1, 3);
        Assert.Equal(57f, moved[2].Item2, 3);
    }
}

/// <summary>The menus in a match: clicks on their controls give the orders and switches they name.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ProductionMenuClickTests : HudTest
{
    /// <summary>
    /// Spawns a finished structure for the player's team at entity 1's position and makes it the
    /// only selection. The step draws its menu, and the assertion stops a test early if the menu
    /// could not be shown.
    /// </summary>
    Entity Select(string id, bool menu = true)
    {
        var e = W.Spawn(id, 0, W.Get(1)!.position, false);
        f.Session.Selected.Clear();
        f.Session.Selected.Add(e.id);
        f.Session.ShowProduction = menu;
        f.Host.Step();
        Assert.True(f.Hud.BuildingContextVisible(e));
        return e;
    }

    /// <summary>
    /// Clicks the middle of a control, then steps once more so that the draws already show the
    /// result.
    /// </summary>
    void Click(Rect r)
    {
        f.ClickMatch(r.Center.X, r.Center.Y);
        f.Host.Step();
    }

    [Fact]
    public void Batch_AUTO_train_and_cancel_give_the_orders_of_their_controls()
    {
        var foundry = Select("foundry");
        var panel = f.Hud.ProductionPanelRect(foundry);
        Assert.NotNull(f.TextDraw("AWAITING ORDERS"));
        // Batch size and AUTO are set before the unit card is clicked, because the order takes
        // both from the menu: five rangers, repeated.
        Click(ProductionMenu.QueueButtonRect(panel, 1));
        Assert.Equal(5, f.Hud.Production.QueueQuantity);
        Click(ProductionMenu.QueueButtonRect(panel, 3));
        Assert.True(f.Hud.Production.QueueAuto);
        Assert.NotNull(f.TextDraw("AUTO: ON"));
        Click(ProductionMenu.UnitCardRect(panel, 0));
        Assert.Equal("Ranger x5 queued.", f.Session.Notice);
        Assert.Equal("ranger", foundry.queued);
        Assert.True(foundry.queueAuto);
        Assert.NotNull(f.TextDraw("IN PRODUCTION"));
        Assert.NotNull(f.TextDraw("LINE BUSY"));
        // The remaining seconds in the middle vary, so only the two ends of the text are compared.
        Assert.Contains(f.Texts, t => t.StartsWith("MANUFACTURING  •  ", StringComparison.Ordinal) && t.EndsWith("s  /  5 UNITS", StringComparison.Ordinal));
        // Cancelling empties the line, which is an empty string and not null, and also switches
        // AUTO off in the menu.
        Click(ProductionMenu.QueueButtonRect(panel, 4));
        Assert.Equal("", foundry.queued);
        Assert.False(f.Hud.Production.QueueAuto);
        Assert.NotNull(f.TextDraw("AUTO: OFF"));
    }

    [Fact]
    public void Set_rally_turns_on_the_rally_choice_and_the_menu_gives_way_to_the_preview()
    {
        var foundry = Select("foundry");
        var panel = f.Hud.ProductionPanelRect(foundry);
        Assert.NotNull(f.TextDraw("SET RALLY"));
        Click(new Rect(panel.X + 18f, panel.Y + 106f, 142f, 32f));
        Assert.True(f.Session.RallyOrder);
        Assert.Equal("Click a rally destination for new units.", f.Session.Notice);
        // The preview follows the pointer, so it is moved over the map before the texts are read.
        f.MoveTo(f.MatchPixels(700f, 500f));
        Assert.Null(f.TextDraw("PRODUCTION LINE"));
        Assert.NotNull(f.TextDraw("SETTING RALLY POINT  •  CLICK TO PLACE  •  ESC / RIGHT CLICK TO CANCEL"));
    }

    /// <summary>
    /// The off-map pointer position is searched for along x = 2, from y = 100 to 763 in steps of
    /// 17, taking the first point whose ground position lies outside 0 to 144. If the camera shows
    /// no such point, First throws.
    /// </summary>
    [Fact]
    public void A_factory_with_a_rally_point_shows_its_beam_and_choosing_off_the_map_keeps_it_static()
    {
        // A factory at the map's west edge, the camera over it.
        var foundry = W.Spawn("foundry", 0, new Point(6f, 30f), false);
        f.Session.Selected.Clear();
        f.Session.Selected.Add(foundry.id);
        f.Session.ShowProduction = true;
        // Brings the map's west edge into view at once, without waiting for the camera to travel.
        f.Session.View!.Focus = new Vector3(8f, 0f, 30f);
        f.Session.View.SnapCamera();
        foundry.hasRally = true;
        foundry.rallyPoint = new Point(12f, 32f);
        f.Host.Step();
        Assert.True(f.Hud.BuildingContextVisible(foundry));
        Assert.NotNull(f.TextDraw("CHANGE RALLY"));
        Assert.NotNull(f.TextDraw("RALLY POINT"));
        // The beam has no text of its own, so its dashes are recognised as quads 3 high and about
        // half transparent.
        var dashes = f.Draws.Count(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 3f && d.Color.A is > 0.45f and < 0.55f);
        Assert.True(dashes >= 2, "no static dashes: " + dashes);
        // Choosing with the pointer beyond the map: the preview stays static on the old point, and the menu gives way.
        var off = Enumerable.Range(0, 40).Select(i => new Vector2(2f, 100f + 17f * i))
            .First(p => f.Session.View.Ground(f.Input(p)) is { x: < 0f } or { z: < 0f } or { x: > 144f } or { z: > 144f });
        f.Session.RallyOrder = true;
        f.MoveTo(off);
        Assert.NotNull(f.TextDraw("RALLY POINT"));
        Assert.Null(f.TextDraw("SETTING RALLY POINT  •  CLICK TO PLACE  •  ESC / RIGHT CLICK TO CANCEL"));
        Assert.Null(f.TextDraw("PRODUCTION LINE"));
        // Over the map it follows the pointer and tells how to place it.
        f.MoveTo(f.MatchPixels(900f, 300f));
        Assert.NotNull(f.TextDraw("SETTING RALLY POINT  •  CLICK TO PLACE  •  ESC / RIGHT CLICK TO CANCEL"));
    }

    [Fact]
    public void Research_cards_start_their_project_and_show_it_complete()
    {
        var relay = Select("relay");
        var panel = f.Hud.ProductionPanelRect(relay);
        Assert.NotNull(f.TextDraw("160 alloy"));
        Assert.NotNull(f.TextDraw("0 / 3 TECHNOLOGIES UNLOCKED"));
        // The project is complete as soon as the card is clicked; no research time passes before
        // the check.
        Click(ProductionMenu.ResearchCardRect(panel, 0));
        Assert.True(W.HasResearch(0, "weapons"));
        Assert.NotNull(f.TextDraw("COMPLETE"));
        Assert.NotNull(f.TextDraw("1 / 3 TECHNOLOGIES UNLOCKED"));
        // A research center still under construction offers nothing.
        var building = W.Spawn("relay", 0, relay.position, true);
        // Selected by hand, since Select only spawns finished structures. The new one stands where
        // the first relay does, so the panel rectangle from above is used again.
        f.Session.Selected.Clear();
        f.Session.Selected.Add(building.id);
        f.Host.Step();
        Click(ProductionMenu.ResearchCardRect(panel, 1));
        Assert.False(W.HasResearch(0, "heavy_armor"));
    }
}
