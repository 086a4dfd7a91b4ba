/*
 * Drives the battle interface through a HudFixture: a test sets session flags, steps the host so
 * that the interface draws, then looks for texts and quads among the recorded draws or clicks at
 * canvas positions and reads the flags back. Positions are in a canvas of 1440 by 810 units. The
 * overlay tests cover the pause, result and help screens and the rail buttons, while the panel
 * tests call the interface directly to see which panel is open and how large the command dock is.
 * Both classes belong to the static services collection, since the interface relies on shared
 * static state such as the selected language.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The pause and result screens, help in a match, and the rail's icon buttons.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class OverlayTests : HudTest
{
    /// <summary>
    /// The top of the pause and result box, 405 - 160 = 245. The tests add a button's offset to it
    /// and then 20 more to land inside the button: 116 is resume, 173 restart and 230 leaving the
    /// match.
    /// </summary>
    float PauseTop => 810f / 2f - 160f;

    /// <summary>
    /// A winner of -1 means the match is still running, so the screen is the pause and offers
    /// RESUME; 0 is a win for the player's team and 1 a loss, both without RESUME.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "TACTICAL PAUSE", true)]
    [InlineData(0, false, "BASIN SECURED", false)]
    [InlineData(0, true, "BASIN SECURED", false)]
    [InlineData(1, false, "COMMAND CORE LOST", false)]
    public void Pause_and_result_texts_and_buttons(int winner, bool missionOne, string title, bool resume)
    {
        f.Session.World = f.NewWorld(missionOne);
        var w = f.Session.World;
        w.Winner = winner;
        w.Teams[0].gathered = 1234;
        w.Teams[0].kills = 17;
        f.Session.Paused = winner < 0;
        f.Host.Step();
        var t = f.TextDraw(title)!;
        Assert.Equal(new Vector2(522, PauseTop + 28), t.Rect.Position);
        // Only a loss uses the hostile colour; the pause shares the friendly one with a win. The
        // title is drawn at 0.94 of the tint.
        var tint = winner == 1 ? ColorTheme.Hostile : ColorTheme.Friendly;
        Assert.Equal(tint.G * 0.94f, t.Color.G, 3);
        var line = winner < 0 ? "The battlefield is paused." : "Alloy delivered: 1234  /  Hostiles destroyed: 17";
        Assert.NotNull(f.TextDraw(line));
        Assert.Equal(resume, f.TextDraw("RESUME") is not null);

        if (resume)
        {
            f.ClickMatch(700, PauseTop + 116 + 20);
            Assert.False(f.Session.Paused);
            // Resuming closed the overlay, so it is paused and drawn again before the next button
            // can be clicked.
            f.Session.Paused = true;
            f.Host.Step();
        }
        f.ClickMatch(700, PauseTop + 230 + 20);
        Assert.False(f.Session.Playing);
        Assert.False(f.Session.Paused);
        // Leaving cleared Playing and Paused, so the overlay's state is rebuilt for the restart
        // button. The winner is set through the session, not through w, so that it reaches
        // whichever world the session holds now.
        f.Session.World!.Winner = winner;
        f.Session.Playing = true;
        f.Session.Paused = winner < 0;
        f.Host.Step();
        f.ClickMatch(700, PauseTop + 173 + 20);
        f.AssertStarted(missionOne);
    }

    [Fact]
    public void Help_and_pause_together_draw_both_and_the_pause_buttons_work()
    {
        f.Session.ShowHelp = true;
        f.Session.Paused = true;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("FIELD MANUAL"));
        Assert.NotNull(f.TextDraw("TACTICAL PAUSE"));
        f.ClickMatch(700, PauseTop + 116 + 20);
        Assert.False(f.Session.Paused);
        // A step without the pause comes first, so the next click meets the manual alone.
        f.Host.Step();
        // The manual is centred but never starts above 90; here (810 - 560) / 2 = 125, which puts
        // the click at y = 613.
        var top = MathF.Max(90f, (810f - 560f) / 2f);
        f.ClickMatch(700, top + 468 + 20);
        Assert.False(f.Session.ShowHelp);
    }

    [Fact]
    public void In_test_mode_no_overlay_button_reacts()
    {
        // Outside test mode these two clicks would clear Paused and Playing, as the first test
        // shows, so both flags staying true proves that the clicks were ignored.
        f.Session.TestMode = true;
        f.Session.Paused = true;
        f.Host.Step();
        f.ClickMatch(700, PauseTop + 116 + 20);
        f.ClickMatch(700, PauseTop + 230 + 20);
        Assert.True(f.Session.Paused);
        Assert.True(f.Session.Playing);
    }

    [Fact]
    public void A_missing_rail_icon_image_is_painted_in_its_place_and_the_button_still_works()
    {
        f.Session.ShowCommands = true;
        f.Host.Step();
        var close = new Rect(1440 - 96 - 12, 810 - 96 - 32, 96, 96);
        // Draws are picked by their centre, which leaves out larger quads that only overlap the
        // button at (1332, 682).
        var inside = f.Draws.Where(d => d.Kind == GuiDrawKind.Quad && close.Contains(d.Rect.Center)).ToList();
        // The body and edges are boxes; the one picture is the painted "cancel" icon, inset by 9 % on every side.
        var icon = Assert.Single(inside, d => d.Texture != Gui.WhiteTexture);
        Assert.Same(TacticalIconArt.For(2), icon.Texture);
        Assert.Equal(new Rect(close.X + 8.64f, close.Y + 8.64f, 96f - 17.28f, 96f - 17.28f), icon.Rect);
        Assert.True(inside.Count(d => d.Texture == Gui.WhiteTexture) >= 12);
        // The construction list follows ShowCommands, so closing the commands must close the list
        // too.
        f.ClickMatch(close.Center.X, close.Center.Y);
        Assert.False(f.Session.ShowCommands);
        Assert.False(f.Hud.ConstructionListOpen);
    }

    [Fact]
    public void The_crane_shortcut_opens_the_construction_list_on_the_press()
    {
        f.Host.Step();
        // Only a press is scripted, with no release, so a shortcut that waited for the full click
        // would fail here.
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(40, 810 - 30))).Press(0);
        f.Host.Step();
        Assert.True(f.Hud.ConstructionListOpen);
        Assert.Equal(222f, f.Hud.CommandDockHeight);
    }

    /// <summary>The controls list as given: each line's keys and what they do.</summary>
    static readonly (string Keys, string Action)[] HelpLines =
    [
        ("Left-click / drag", "Select units"), ("Double-click unit", "Select same class visible on screen"),
        ("Shift + select", "Add or remove from selection"), ("Right-click", "Move, or attack a visible enemy"),
        ("X then left-click", "Attack-move to a destination"), ("WASD / arrows", "Pan camera"), ("Mouse wheel", "Zoom"),
        ("Middle mouse drag", "Pan"), ("Tab / Space", "Select combat army / return to base"),
        ("Ctrl + 1–4 / 1–4", "Save / recall control group"), ("H", "Hold position"), ("Escape", "Cancel placement or pause"),
    ];

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void The_field_manual_sets_its_keys_and_what_they_do_in_two_aligned_columns(string language)
    {
        // The language is chosen before the step, because the texts are read from the draws of
        // that step.
        Language.Select(language);
        f.Session.ShowHelp = true;
        f.Host.Step();
        var top = BattleHud.HelpTop(810f);
        var draws = f.Draws.ToList();
        // The title is found by its position rather than its words, so the search works in both
        // languages.
        var title = draws.FindIndex(d => d.Kind == GuiDrawKind.Text && d.Rect.Position == new Vector2(435f, top + 25f));
        Assert.True(title >= 0, "no manual drawn");
        // Keeps the texts inside the manual's list area that were drawn from the title onwards,
        // groups them by their height rounded to two decimals, and sorts each group from left to
        // right. Each row then has the keys at index 0 and the action at index 1.
        var rows = draws.Skip(title).Where(d => d.Kind == GuiDrawKind.Text && d.Rect.X >= 435f && d.Rect.XMax <= 1040f
                && d.Rect.Y >= top + 83f && d.Rect.Y < top + 382f)
            .GroupBy(d => MathF.Round(d.Rect.Y, 2)).OrderBy(g => g.Key).Select(g => g.OrderBy(d => d.Rect.X).ToList()).ToList();
        Assert.Equal(12, rows.Count);
        Assert.All(rows, r => Assert.Equal(2, r.Count));
        // The wording is compared in English only; Vietnamese is held to the layout rules alone.
        if (language == "en")
            Assert.Equal(HelpLines, rows.Select(r => (r[0].Text!, r[1].Text!)));
        // The right end of the widest keys text, taken from the line's origin and measured width
        // because the text's rectangle may be wider than its letters.
        var keysEnd = rows.Max(r => r[0].LineOrigins[0].X + r[0].Layout!.Lines[0].Width);
        var actionsStart = rows.Select(r => r[1].LineOrigins[0].X).ToList();
        Assert.All(actionsStart, x => Assert.Equal(actionsStart[0], x, 2));
        Assert.True(actionsStart[0] >= keysEnd + 12f, $"what the keys do starts at {actionsStart[0]}, the keys end at {keysEnd}");
        // The rows keep the list's own line spacing.
        var spacing = rows[1][0].Rect.Y - rows[0][0].Rect.Y;
        for (var i = 1; i < rows.Count; i++) Assert.Equal(spacing, rows[i][0].Rect.Y - rows[i - 1][0].Rect.Y, 2);
    }
}

/// <summary>What the session and the harness ask of the interface: the panel choice and the air-command flag.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class PanelChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case starts with its own fixture and
    /// Dispose ends it.
    /// </summary>
    readonly HudFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Throws when the world has no such structure, so a case cannot pass without one.
    /// </summary>
    Corvel.Simulation.Entity Structure(string id) => f.Session.World!.Entities.First(e => e.definition.id == id);

    [Theory]
    [InlineData("aircraft_factory", true)]
    [InlineData("foundry", false)]
    [InlineData("relay", false)]
    public void A_factory_or_the_research_center_replaces_the_construction_list(string id, bool air)
    {
        f.Session.World = f.NewWorld(true);
        f.Session.ShowCommands = true;
        Assert.True(f.Hud.ConstructionListOpen);
        f.Hud.ShowProductionPanel(Structure(id));
        Assert.False(f.Hud.ConstructionListOpen);
        Assert.Equal(air, f.Hud.AirCommands);
        // The dock is 210 high and spans the full 1440 with a production panel, against 222 by 960
        // with the construction list.
        Assert.Equal(210f, f.Hud.CommandDockHeight);
        Assert.Equal(1440f, f.Hud.CommandDockWidth);
    }

    [Fact]
    public void Other_entities_are_ignored_and_closing_the_list_ends_placement()
    {
        f.Session.ShowCommands = true;
        // Set to true beforehand, so that a wrong reset by the headquarters or by null would show.
        f.Hud.AirCommands = true;
        f.Hud.ShowProductionPanel(Structure("hq"));
        f.Hud.ShowProductionPanel(null);
        Assert.True(f.Hud.ConstructionListOpen);
        Assert.True(f.Hud.AirCommands);
        // A placement in progress must not outlive the list it was chosen from.
        f.Session.Placing = "turret";
        f.Hud.SetConstructionPanel(false);
        Assert.Null(f.Session.Placing);
        Assert.False(f.Hud.ConstructionListOpen);
        f.Hud.SetConstructionPanel(true);
        Assert.True(f.Hud.ConstructionListOpen);
        Assert.Equal(960f, f.Hud.CommandDockWidth);
    }
}
