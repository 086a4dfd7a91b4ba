/*
 * Drives the battle interface through scripted input and checks what it does to the session:
 * sound, pause, match settings, sounds asked for and textures released. A test sets session flags,
 * steps the host so the interface is laid out, clicks or moves at match canvas coordinates, then
 * reads the flags and counters. The buttons are found by fixed points: sound at (1250, 38), pause
 * at (1360, 38) and match settings at (240, 30), so moving one in the layout means changing them
 * here.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The interface component and its in-match pass: counting, blocking, the standard button and teardown.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ShellTests : IDisposable
{
    readonly HudFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_pass_is_counted_also_without_a_session_or_a_world()
    {
        // This second interface is given no session, and must still count its passes without
        // failing.
        var lone = f.Host.Scene.CreateObject("lone").AddComponent<BattleHud>();
        var world = f.Session.World;
        f.Session.World = null;
        var start = f.Hud.DrawCount;
        f.Host.Step();
        // A step without input runs two passes.
        Assert.Equal(2, lone.DrawCount);
        Assert.Equal(start + 2, f.Hud.DrawCount);
        Assert.Empty(f.Draws);
        f.Host.Input.Script.KeyDown(KeyCode.Space).Move(new Vector2(5, 5));
        f.Host.Step();
        // The step with the key press runs three passes, not two: 2 + 3 = 5.
        Assert.Equal(start + 5, f.Hud.DrawCount);
        f.Session.World = world;
        // With the world back but no match playing, something is drawn again.
        f.Session.Playing = false;
        f.Host.Step();
        Assert.Equal(start + 7, f.Hud.DrawCount);
        Assert.NotEmpty(f.Draws);
    }

    [Fact]
    public void Sound_and_pause_toggle_by_clicks()
    {
        f.Host.Step();
        f.ClickMatch(1250, 38);
        Assert.True(f.Session.Muted);
        // The label belongs to the next frame, so a step is needed before the draw list can show
        // it.
        f.Host.Step();
        Assert.NotNull(f.TextDraw(Language.Text("SOUND OFF")));
        f.ClickMatch(1250, 38);
        Assert.False(f.Session.Muted);
        f.ClickMatch(1360, 38);
        Assert.True(f.Session.Paused);
        // One sound for each of the three clicks: mute, unmute, pause.
        Assert.Equal(3, f.Hud.ClickSoundsAsked);
    }

    public static TheoryData<string> Blockers => new() { "help", "pause", "winner" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Help_pause_or_a_decided_match_leave_the_top_bar_inert(string blocker)
    {
        switch (blocker)
        {
            case "help": f.Session.ShowHelp = true; break;
            case "pause": f.Session.Paused = true; break;
            default: f.Session.World!.Winner = 1; break;
        }
        f.Host.Step();
        f.ClickMatch(1250, 38);
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(240, 30))).Press(0).Release(0);
        f.Host.Step();
        Assert.False(f.Session.Muted);
        Assert.False(f.Session.ShowMatchSettings);
        // Only the pause case starts out paused, and the clicks must leave that as it was.
        Assert.Equal(blocker == "pause", f.Session.Paused);
        Assert.Equal(0, f.Hud.HoverSoundsAsked);
    }

    [Fact]
    public void Open_match_settings_hide_sound_and_pause_and_the_button_closes_them_again()
    {
        f.Host.Step();
        f.ClickMatch(240, 30);
        Assert.True(f.Session.ShowMatchSettings);
        f.Host.Step();
        Assert.Null(f.TextDraw(Language.Text("PAUSE")));
        // The button's place is clicked although it is no longer drawn, to show that it has
        // stopped reacting too.
        f.ClickMatch(1360, 38);
        Assert.False(f.Session.Paused);
        f.ClickMatch(240, 30);
        Assert.False(f.Session.ShowMatchSettings);
    }

    [Fact]
    public void In_test_mode_a_standard_button_never_fires_but_the_settings_button_does()
    {
        f.Session.TestMode = true;
        f.Host.Step();
        f.ClickMatch(1250, 38);
        f.ClickMatch(1360, 38);
        Assert.False(f.Session.Muted);
        Assert.False(f.Session.Paused);
        Assert.Equal(0, f.Hud.ClickSoundsAsked);
        f.ClickMatch(240, 30);
        Assert.True(f.Session.ShowMatchSettings);
    }

    [Fact]
    public void Resting_on_a_button_plays_one_hover_sound_and_a_new_button_another()
    {
        f.Host.Step();
        f.MoveTo(f.MatchPixels(1250, 38));
        // Thirty frames at rest must not ask for the sound again.
        for (var i = 0; i < 30; i++) f.Host.Step();
        Assert.Equal(1, f.Hud.HoverSoundsAsked);
        f.MoveTo(f.MatchPixels(1360, 38));
        for (var i = 0; i < 10; i++) f.Host.Step();
        Assert.Equal(2, f.Hud.HoverSoundsAsked);
        // Leaving for a spot without a button ends the hover, so returning to the same button
        // counts as new.
        f.MoveTo(f.MatchPixels(700, 400));
        f.MoveTo(f.MatchPixels(1360, 38));
        Assert.Equal(3, f.Hud.HoverSoundsAsked);
    }

    [Fact]
    public void The_interface_destroys_the_textures_it_made()
    {
        // Draws a frame outside the match before counting, so that the textures made for it are in
        // the first figure.
        f.Session.Playing = false;
        f.Host.Step();
        var before = Graphics.Memory.Textures;
        f.Hud.Destroy();
        f.Host.Step();
        // The minimap picture and the two generated previews (the resources hold no preview images).
        Assert.Equal(before - 3, Graphics.Memory.Textures);
    }
}
