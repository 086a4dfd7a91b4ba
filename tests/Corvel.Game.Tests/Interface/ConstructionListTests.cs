/*
 * Drives the construction list through the HUD fixture and checks what its cards allow, where they
 * stand and how they answer clicks. The two availability tests skip the interface: they build an
 * empty world, set team 0's credits and buildings, and ask ConstructionList for the verdict and
 * its reason. The others set session flags or script input, step the host so the HUD reads them,
 * then check session state or the recorded draws. A flag set without a following step has not yet
 * reached the list, so each change is stepped before it is judged.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The construction list: what a card offers, the crane shortcut, the close button and the cards' clicks.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ConstructionListTests : HudTest
{
    /// <summary>The top of the open list on the 810-unit canvas.</summary>
    const float ListTop = 810f - 222f;

    /// <summary>
    /// Builds a new definition, so changing the price leaves the catalog's entry alone. Fields not
    /// copied here keep their defaults, which matters to a row that tests a definition's
    /// requirements along with its price.
    /// </summary>
    static Definition Priced(Definition d, int cost) => new() { id = d.id, name = d.name, cost = cost, hp = d.hp, duration = d.duration };

    /// <summary>
    /// The rows fix the edges: credits equal to the cost are enough, an airfield under construction
    /// does not satisfy the requirement, and plants under construction do count towards the limit
    /// of 7. The last row breaks two rules at once and shows that missing alloy is reported before
    /// the limit.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Availability => new()
    {
        // id, credits, cost (-1: the catalog's), airfields (finished, under construction), supply plants (finished, under construction) -> status
        { "foundry", 4999, 5000, 0, 0, "INSUFFICIENT ALLOY" },
        { "foundry", 5000, 5000, 0, 0, "" },
        { "aircraft_factory", 5000, -1, 0, 0, "REQUIRES AIRFIELD" },
        { "aircraft_factory", 5000, -1, -1, 0, "REQUIRES AIRFIELD" },
        { "aircraft_factory", 5000, -1, 1, 0, "" },
        { "resource_hub", 5000, -1, 0, 6, "" },
        { "resource_hub", 5000, -1, 0, 7, "LIMIT REACHED" },
        { "resource_hub", 100, -1, 0, 7, "INSUFFICIENT ALLOY" },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void A_card_is_available_unless_funds_airfield_or_plant_limit_say_no(string id, int credits, int cost, int airfield, int plants, string status)
    {
        var w = Worlds.Empty();
        w.Teams[0].credits = credits;
        // airfield 1: a finished one; -1: one still under construction.
        if (airfield != 0) w.Spawn("airfield", 0, new Point(40f, 40f), building: airfield < 0);
        // plants: that many, the last one still under construction.
        for (var i = 0; i < plants; i++) w.Spawn("resource_hub", 0, new Point(20f + 8f * i, 70f), building: i == plants - 1);
        var def = w.Catalog.Get(id);
        if (cost >= 0) def = Priced(def, cost);
        // The verdict and the text must agree: an empty status goes with true, any reason with
        // false.
        Assert.Equal(status.Length == 0, ConstructionList.ConstructionAvailability(w, def, out var said));
        Assert.Equal(status, said);
    }

    [Fact]
    public void The_reasons_follow_the_language()
    {
        Language.Select("vi");
        var w = Worlds.Empty();
        w.Teams[0].credits = 0;
        ConstructionList.ConstructionAvailability(w, w.Catalog.Get("foundry"), out var status);
        Assert.Equal("THIẾU HỢP KIM", status);
        // With 5000 credits the alloy check no longer answers first, so the missing airfield
        // becomes the reason.
        w.Teams[0].credits = 5000;
        ConstructionList.ConstructionAvailability(w, w.Catalog.Get("aircraft_factory"), out status);
        Assert.Equal("CẦN SÂN BAY", status);
    }

    [Fact]
    public void A_card_click_begins_placement_its_card_is_drawn_active_and_the_list_stays_open()
    {
        // The list opens from the session flag alone; the step lets the HUD pick it up before its
        // size is read.
        f.Session.ShowCommands = true;
        f.Host.Step();
        Assert.True(f.Hud.ConstructionListOpen);
        Assert.Equal(222f, f.Hud.CommandDockHeight);
        Assert.Equal(960f, f.Hud.CommandDockWidth);
        // The first tab ("ALL") shows the tank factory, the missile factory, the supply plant and the turret.
        var names = new[] { "Tank Factory", "Missile Factory", "Alloy Supply Plant", "Sentry Turret" };
        // Each name is drawn 14 units right of its card's left edge, so matching X against the
        // card's index also proves the order of the cards.
        for (var i = 0; i < 4; i++)
            Assert.Equal(ConstructionList.BuildCardRect(i, ListTop).X + 14f, f.TextDraw(names[i])!.Rect.X);
        var card = ConstructionList.BuildCardRect(2, ListTop);
        f.ClickMatch(card.Center.X, card.Center.Y);
        Assert.Equal("resource_hub", f.Session.Placing);
        Assert.True(f.Hud.ConstructionListOpen);
        // The click set the placement; one more frame is drawn so that the card's colours show it.
        f.Host.Step();
        // The active card's top line is teal; the others keep the line colour.
        var top = f.Draws.Last(d => d.Kind == GuiDrawKind.Quad && d.Rect == new Rect(card.X, card.Y, card.Width, 2f));
        Assert.Equal(ColorTheme.Friendly, top.Color);
        var other = ConstructionList.BuildCardRect(0, ListTop);
        var idle = f.Draws.Last(d => d.Kind == GuiDrawKind.Quad && d.Rect == new Rect(other.X, other.Y, other.Width, 2f));
        Assert.NotEqual(ColorTheme.Friendly, idle.Color);
    }

    [Fact]
    public void A_tab_chooses_the_cards_and_a_disabled_card_shows_its_reason_and_never_places()
    {
        f.Session.ShowCommands = true;
        f.Host.Step();
        // Tab 5 holds the airfield as card 0 and the aircraft factory as card 1. The empty base
        // has no airfield, so the factory is disabled.
        var air = ConstructionList.BuildTabRect(5, ListTop);
        f.ClickMatch(air.Center.X, air.Center.Y);
        f.Host.Step();
        Assert.NotNull(f.TextDraw("Airfield"));
        Assert.NotNull(f.TextDraw("REQUIRES AIRFIELD"));
        Assert.Null(f.TextDraw("Tank Factory"));
        var factory = ConstructionList.BuildCardRect(1, ListTop);
        f.ClickMatch(factory.Center.X, factory.Center.Y);
        Assert.Null(f.Session.Placing);
        // The airfield card needs nothing built first. Its click placing from the same tab shows
        // that the refusal above came from the disabled card and not from a lost click.
        var airfield = ConstructionList.BuildCardRect(0, ListTop);
        f.ClickMatch(airfield.Center.X, airfield.Center.Y);
        Assert.Equal("airfield", f.Session.Placing);
    }

    [Fact]
    public void In_test_mode_neither_cards_nor_tabs_react_but_the_crane_shortcut_does()
    {
        f.Session.TestMode = true;
        f.Host.Step();
        // The point lies 30 units above the bottom edge, inside the shortcut, whose top is 66.4
        // units above that edge.
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(40, 810 - 30))).Press(0).Release(0);
        f.Host.Step();
        Assert.True(f.Hud.ConstructionListOpen);
        f.Host.Step();
        var air = ConstructionList.BuildTabRect(5, ListTop);
        f.ClickMatch(air.Center.X, air.Center.Y);
        var card = ConstructionList.BuildCardRect(0, ListTop);
        f.ClickMatch(card.Center.X, card.Center.Y);
        f.Host.Step();
        // The tank factory still being drawn proves that the first tab stayed chosen; no placement
        // proves that the card ignored its click.
        Assert.NotNull(f.TextDraw("Tank Factory"));
        Assert.Null(f.Session.Placing);
    }

    /// <summary>
    /// Without touch the shortcut's top is 810 − 66.4 = 743.6, and half a unit above it already
    /// misses. On the touch layout it is 720 − 85.6 = 634.4 and the reach ends at 580.4, so a press
    /// at 580.9 opens the list and one at 579.9 does not.
    /// </summary>
    [Theory]
    [InlineData(false, -0.5f, false)]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, -53.5f, true)]
    [InlineData(true, -54.5f, false)]
    public void The_crane_shortcut_reaches_54_units_above_itself_on_a_touch_screen(bool touch, float offset, bool opens)
    {
        // The offset is from the shortcut's top edge, negative above it (the band below lies off the canvas).
        using var g = new HudFixture(1440, touch ? 720 : 810);
        Language.Select("en");
        g.Host.Step();
        var top = (touch ? 720f : 810f) - (touch ? 85.6f : 66.4f);
        g.Host.Input.Script.Move(g.Input(g.MatchPixels(20, top + offset))).Press(0);
        g.Host.Step();
        Assert.Equal(opens, g.Hud.ConstructionListOpen);
    }

    [Fact]
    public void The_crane_acts_on_the_press_even_when_the_pointer_leaves_before_release_and_not_while_input_is_blocked()
    {
        f.Host.Step();
        // The press gets its own frame before the pointer leaves, so the release lands far away at
        // (700, 400) and cannot be what opens the list.
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(40, 810 - 30))).Press(0);
        f.Host.Step();
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(700, 400))).Release(0);
        f.Host.Step();
        Assert.True(f.Hud.ConstructionListOpen);

        // The list is closed again first; otherwise the flag would still be true from the press
        // above and the paused click would prove nothing.
        f.Session.ShowCommands = false;
        f.Session.Paused = true;
        f.Host.Step();
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(40, 810 - 30))).Press(0).Release(0);
        f.Host.Step();
        Assert.False(f.Session.ShowCommands);
    }

    [Fact]
    public void The_close_button_ends_placement_at_once_and_opening_clears_production_and_air_commands()
    {
        // Both are switched on beforehand so that opening the list has something to clear.
        f.Session.ShowProduction = true;
        f.Hud.AirCommands = true;
        f.Host.Step();
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(40, 810 - 30))).Press(0).Release(0);
        f.Host.Step();
        Assert.True(f.Session.ShowCommands);
        Assert.False(f.Session.ShowProduction);
        Assert.False(f.Hud.AirCommands);
        f.Session.BeginPlacement("turret");
        Assert.Equal("turret", f.Session.Placing);
        // The button is 96 units square, 12 from the right edge and 32 from the bottom: (1332,
        // 682), with its centre at (1380, 730).
        var close = new Rect(1440 - 96 - 12, 810 - 96 - 32, 96, 96);
        f.ClickMatch(close.Center.X, close.Center.Y);
        Assert.Null(f.Session.Placing);
        Assert.False(f.Session.ShowCommands);
        Assert.False(f.Hud.ConstructionListOpen);
    }
}
