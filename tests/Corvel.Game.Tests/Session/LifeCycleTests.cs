/*
 * Checks the way of a session from the front end through the loading screen into play, and back. A
 * start only marks the session as loading; the next frame replaces the world, and play begins once
 * the view's presentation is ready, which StepUntil waits for. ResetMatch replaces the match at
 * once, and test mode skips the loading. Two counters, missionAssetReleases and assetUnloads, show
 * whether a start also dropped the assets of the mission before.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class LifeCycleTests
{
    [Fact]
    public void Starting_from_the_front_end_loads_behind_the_loading_screen_then_plays_with_the_start_notice()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        World before = session.World!;
        session.StartMatch();
        Assert.True(session.Loading);
        Assert.False(session.Playing);
        // The start itself leaves the world alone; it is replaced in the next frame, with the
        // loading screen still up.
        Assert.Same(before, session.World);
        s.Step();
        Assert.NotSame(before, session.World);
        Assert.True(session.Loading);
        // The rail's icons are made behind the loading screen, not in the first frames of play.
        Assert.True(session.Hud!.IconsReady);
        s.StepUntil(() => session.Playing);
        Assert.True(session.View!.PresentationReady);
        Assert.False(session.Loading || session.Paused);
        Assert.Equal(SessionNotices.StandardReady, session.Notice);
        // The five seconds count from the frame in which play begins, so a long loading does not
        // use up the notice.
        Assert.Equal(s.Host.Time.UnscaledTime + 5f, session.NoticeUntil, 2);
        Assert.Equal(0, session.missionAssetReleases);
        Assert.Equal(0, session.assetUnloads);
    }

    [Fact]
    public void Restarting_the_same_mission_resets_without_unloading()
    {
        using var s = new SessionHost();
        s.Play();
        // Lets the first match run some ticks, so that the Tick of 0 at the end can only come from
        // a new world on which no tick has run yet.
        s.Step(0.5f);
        World first = s.Session.World!;
        s.Session.StartSelectedMission(false);
        Assert.False(s.Session.Playing);
        s.Step();
        Assert.NotSame(first, s.Session.World);
        s.StepUntil(() => s.Session.Playing);
        Assert.Equal(0, s.Session.missionAssetReleases);
        Assert.Equal(0, s.Session.assetUnloads);
        Assert.Equal(0, s.Session.World!.Tick);
    }

    [Fact]
    public void Theme_changes_and_match_restarts_with_the_shipped_models_leave_the_live_meshes_and_materials_flat()
    {
        using var log = Log.Capture();
        using var s = new SessionHost();
        s.Play();
        // Without the model files the counts could stay flat for the wrong reason.
        Assert.True(s.Session.View!.Factory.Authored.Count > 0, "The shipped model files were not loaded.");
        ColorThemeMode[] themes = [ColorThemeMode.Cartoon, ColorThemeMode.AnimeFantasy, ColorThemeMode.Military];
        // Each round changes the theme and restarts the match; from the first round on, nothing may grow.
        var rounds = new List<(int Meshes, int Materials)>();
        // Ten rounds over three themes bring each theme back at least twice, so anything left
        // behind by a change or a restart adds up. Rounds 1, 4, 7 and 10 use the first theme.
        for (int i = 0; i < 10; i++)
        {
            s.Session.SetColorTheme(themes[i % themes.Length]);
            s.Step();
            s.Session.StartSelectedMission(false);
            s.Step();
            s.StepUntil(() => s.Session.Playing);
            s.Step();
            rounds.Add((Graphics.Memory.Meshes, Graphics.Memory.Materials));
        }
        // Put together before the check, so a failure shows the counts of all rounds and not just
        // the first that differs.
        string figures = string.Join("; ", rounds.Select((r, i) => $"round {i + 1}: {r.Meshes} meshes, {r.Materials} materials"));
        // The first round is the measure, and the counts must be equal: a drop fails as well as a
        // rise.
        Assert.All(rounds, r => Assert.True(r == rounds[0], figures));
        // Failed loads appear in the log as messages, so a flat count reached by not loading
        // something is caught here.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Unable to load", StringComparison.Ordinal)
            || e.Message.Contains("Unable to cache", StringComparison.Ordinal));
    }

    [Fact]
    public void The_battle_camera_is_off_behind_the_front_end_and_the_loading_screen_and_on_from_the_first_frame_of_play()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        s.Step();
        Assert.True(session.BattlefieldCovered);
        Assert.False(session.View!.Camera.Enabled);
        s.Play();
        Assert.True(session.View!.Camera.Enabled);
        session.StartSelectedMission(false);
        // The camera goes off within the call that starts the mission, before any further frame is
        // drawn.
        Assert.False(session.View!.Camera.Enabled);
        s.Step();
        Assert.True(session.Loading);
        Assert.False(session.View!.Camera.Enabled);
        s.StepUntil(() => session.Playing);
        Assert.True(session.View!.Camera.Enabled);

        // Help halts the match but does not cover the battlefield, so the camera has to stay on.
        session.ShowHelp = true;
        s.Step();
        Assert.True(session.View!.Camera.Enabled);

        // The menu is entered while the start is still waiting for its first frame; that frame
        // must not turn the camera on again.
        session.StartSelectedMission(true);
        session.ReturnToMenu();
        Assert.False(session.View!.Camera.Enabled);
        s.Step();
        Assert.False(session.View!.Camera.Enabled);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_games_own_process_draws_the_ready_battlefield_once_a_preset_under_the_front_end(bool worksAhead, int framesDrawn)
    {
        BattleSession.WorksAhead = worksAhead;
        try
        {
            using var s = new SessionHost();
            BattleSession session = s.Session;
            var drawn = new List<int>();
            // The host's first frame showed the front end already.
            for (int frame = 2; frame <= 60; frame++)
            {
                s.Step();
                Assert.True(session.BattlefieldCovered);
                if (session.View!.Camera.Enabled)
                {
                    drawn.Add(frame);
                    Assert.True(session.View.PresentationReady);
                }
            }
            Assert.Equal(framesDrawn, drawn.Count);
            // The drawing waits until FramesBefore frames have passed, so it does not fall into
            // the first ones.
            Assert.All(drawn, frame => Assert.True(frame > FrontEndWarmUp.FramesBefore));
            // Another preset looks up shadows with programs of its own: drawn once more; one drawn before, not again.
            int preset = session.GraphicsQuality;
            // Presets are numbered from 0 to 2 and wrap round: from preset 2 the loop goes to 0
            // and back to 2. The new one is drawn once if the process works ahead, and the return
            // to the old one draws nothing.
            foreach (int next in new[] { (preset + 1) % 3, preset })
            {
                session.SetGraphicsQuality(next);
                int again = 0;
                for (int frame = 0; frame < 30; frame++)
                {
                    s.Step();
                    if (session.View!.Camera.Enabled) again++;
                }
                Assert.Equal(next == preset ? 0 : framesDrawn, again);
            }
            // Play, and the front end again, draw as they always do.
            s.Play();
            Assert.True(session.View!.Camera.Enabled);
            session.ReturnToMenu();
            // The warm-up must not start again after a match, so the camera stays off in each of
            // these frames.
            for (int frame = 0; frame < 10; frame++)
            {
                s.Step();
                Assert.False(session.View!.Camera.Enabled);
            }
        }
        finally
        {
            BattleSession.WorksAhead = false;
        }
    }

    [Theory]
    [InlineData("vi", SessionNotices.MissionOneReadyVi)]
    [InlineData("en", SessionNotices.MissionOneReadyEn)]
    public void Another_mission_releases_its_assets_unloads_and_waits_for_the_models(string language, string notice)
    {
        using var s = new SessionHost();
        Language.Select(language);
        BattleSession session = s.Session;
        session.StartMissionOne();
        // A second start during a pending one is ignored. If it counted, this call would replace
        // mission one with the standard match.
        session.StartSelectedMission(false);
        s.Step();
        Assert.True(session.World!.MissionOne);
        // Releasing and unloading take two frames: the old mission's assets are released in the
        // frame that makes the new world, and the unload follows in the next.
        Assert.Equal(1, session.missionAssetReleases);
        Assert.Equal(0, session.assetUnloads);
        s.Step();
        Assert.Equal(1, session.assetUnloads);
        s.StepUntil(() => session.Playing);
        Assert.True(session.View!.PresentationReady);
        Assert.Equal(notice, session.Notice);
        // The camera keeps its focus a margin inside the map: at zoom 21 on 16:9 that is 21 · 16/9 − 12 across.
        Assert.Equal(MathF.Max(BattleSession.MissionOneFocus.X, BattleSession.MissionOneZoom * 16f / 9f - 12f), session.View.Focus.X, 3);
        // Here the mission's own value is expected as it stands; the margin only matters across
        // the map.
        Assert.Equal(BattleSession.MissionOneFocus.Z, session.View.Focus.Z);
        Assert.Equal(BattleSession.MissionOneZoom, session.View.Zoom);
        // Read again once play has begun, to show that the rest of the loading released nothing
        // more.
        Assert.Equal(1, session.missionAssetReleases);
    }

    [Fact]
    public void A_reset_while_playing_keeps_playing_and_the_next_start_loads_the_unready_view()
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        session.Selected.Add(2);
        session.Paused = true;
        session.ShowCommands = true;
        session.Placing = "turret";
        session.Muted = true;
        // The reset works within this call, without a loading screen. It clears the pause, the
        // command list, the placing and the notice, but keeps Playing and the player's choice of
        // Muted.
        session.ResetMatch(false);
        Assert.True(session.Playing);
        Assert.False(session.Loading || session.Paused || session.ShowCommands);
        Assert.Null(session.Placing);
        Assert.True(session.Muted);
        // The added id 2 is gone: a new match begins with just id 1 selected.
        Assert.Equal(new[] { 1 }, session.Selected.ToArray());
        Assert.Equal("", session.Notice);
        Assert.False(session.View!.PresentationReady);
        // The new world has left the view unready, so this start goes through the loading screen,
        // although the session was already playing.
        session.StartMatch();
        Assert.True(session.Loading);
        Assert.False(session.Playing);
        s.StepUntil(() => session.Playing);
    }

    [Fact]
    public void Start_while_loading_an_unready_view_changes_nothing_and_a_second_start_is_ignored()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        session.StartMatch();
        s.Step();
        // Makes sure that the loading is still under way, as the starts below are only ignored in
        // that state.
        Assert.False(session.View!.PresentationReady);
        World world = session.World!;
        session.StartMatch();
        // This asks for the other mission, so taking it up would show in both the world and
        // MissionOne at the end.
        session.StartSelectedMission(true);
        Assert.True(session.Loading);
        Assert.False(session.Playing);
        s.StepUntil(() => session.Playing);
        Assert.Same(world, session.World);
        Assert.False(session.World!.MissionOne);
    }

    [Fact]
    public void In_test_mode_start_plays_at_once_without_the_zoom_cap()
    {
        // The scenario argument puts the session into test mode.
        using var s = new SessionHost(["-harnessScenario", "x.json"]);
        BattleSession session = s.Session;
        session.View!.Zoom = 40f;
        session.StartMatch();
        Assert.True(session.Playing);
        Assert.False(session.Loading);
        // 40 is above the cap of 28 that a normal start applies, so keeping it shows that the cap
        // was skipped.
        Assert.Equal(40f, session.View.Zoom);
        Assert.Equal(SessionNotices.StandardReady, session.Notice);
        int tick = session.World!.Tick;
        // In test mode frame time runs no ticks, even in half a second; the match moves only
        // through AdvanceOneTick.
        s.Step(0.5f);
        Assert.Equal(tick, session.World.Tick);
        session.AdvanceOneTick();
        Assert.Equal(tick + 1, session.World.Tick);
    }

    [Fact]
    public void Play_caps_the_zoom_raised_in_the_menu()
    {
        using var s = new SessionHost();
        s.Session.StartMatch();
        s.Step();
        // Raised after the start and its first loading frame, so the cap has to be applied when
        // play begins: 55 becomes 28.
        s.Session.View!.Zoom = 55f;
        s.StepUntil(() => s.Session.Playing);
        Assert.Equal(28f, s.Session.View!.Zoom);
    }

    [Fact]
    public void Return_to_menu_leaves_play_and_keeps_the_match()
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        World world = session.World!;
        // Sets each of these at once, so the single check after the return covers them all.
        session.Paused = session.ShowHelp = session.ShowCommands = session.AttackOrder = session.RallyOrder = true;
        session.Placing = "relay";
        session.ReturnToMenu();
        Assert.False(session.Playing || session.Paused || session.ShowHelp || session.ShowCommands || session.AttackOrder || session.RallyOrder);
        Assert.Null(session.Placing);
        Assert.Same(world, session.World);
        int tick = world.Tick;
        // In play, a frame of half a second would run two ticks; in the menu the kept match must
        // stand still.
        s.Step(0.5f);
        Assert.Equal(tick, world.Tick);
    }

    [Fact]
    public void A_unit_killed_in_a_tick_has_left_the_selection_when_the_tick_is_presented()
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        World world = session.World!;
        world.AI = false;
        Entity victim = world.Spawn("ranger", 0, new Point(70f, 70f), false);
        // One hit point is left, so the first damage kills. The three enemies stand 1.5, 2.5 and
        // 3.5 units away on the same line.
        victim.hp = 1;
        for (int i = 0; i < 3; i++) world.Spawn("bulwark", 1, new Point(71.5f + i, 70f), false);
        session.Selected.Add(victim.id);
        var presented = new List<(bool Alive, bool Selected)>();
        // Notes the state at each presentation, since a unit that is dead but still selected might
        // exist only between the tick and the end of the call.
        session.Presenting += () => presented.Add((victim.Alive, session.Selected.Contains(victim.id)));
        // Stops at the death or after 100 ticks, ten seconds of game time, so a fight that never
        // happens fails instead of hanging.
        for (int i = 0; i < 100 && victim.Alive; i++) session.AdvanceOneTick();
        Assert.False(victim.Alive);
        Assert.All(presented, p => Assert.True(p.Alive || !p.Selected));
        // Without a presentation after the death, the check above would hold without having tested
        // anything.
        Assert.Contains(presented, p => !p.Alive);
        // Only the dead unit leaves the selection; the id selected from the start remains.
        Assert.Contains(1, session.Selected);
    }
}
