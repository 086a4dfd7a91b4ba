/*
 * Checks how a session turns frame time into simulation ticks, what it still does while halted,
 * how Escape and F1 are answered, and how the frame rate reading settles. Each test has its own
 * SessionHost, whose Step runs one frame of the given length. The results are read from what the
 * session records of its last frame: ticks run, time left over, and the interpolation and delta
 * passed to the view.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class FrameLoopTests
{
    /// <summary>
    /// The expected figures fit a frame that counts for at most 0.25 s, with the remainder carried
    /// on. A 1 s frame gives 2 ticks and leaves 0.05 s, half a tick, hence 0.5; a following 0.25 s
    /// makes 0.3 s, hence 3 ticks and 0. Likewise 0.09 + 0.25 = 0.34 s gives 3 ticks and 0.4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 0, 1 }, new[] { 0.5f, 0f })]
    [InlineData(new[] { 1f }, new[] { 2 }, new[] { 0.5f })]
    [InlineData(new[] { 1f, 0.25f }, new[] { 2, 3 }, new[] { 0.5f, 0f })]
    [InlineData(new[] { 0.09f, 0.25f }, new[] { 0, 3 }, new[] { 0.9f, 0.4f })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f }, new[] { 2, 3, 2 }, new[] { 0.5f, 0f, 0.5f })]
    public void Frame_time_becomes_ticks_of_a_tenth_of_a_second_at_most_three_a_frame(float[] frames, int[] ticks, float[] interpolation)
    {
        using var s = new SessionHost();
        s.Play();
        for (int i = 0; i < frames.Length; i++)
        {
            int before = s.Session.World!.Tick;
            s.Step(frames[i]);
            Assert.Equal(ticks[i], s.Session.World.Tick - before);
            Assert.Equal(ticks[i], s.Session.lastFrameTicks);
            Assert.Equal(interpolation[i], s.Session.lastSyncInterpolation, 3);
            // The view gets the full frame length, even where the ticks count less of it: 1 s
            // here, though only 2 ticks ran.
            Assert.Equal(frames[i], s.Session.lastSyncDelta, 4);
        }
    }

    public static TheoryData<string> Halts => ["paused", "help", "match settings", "decided", "front end"];

    [Theory]
    [MemberData(nameof(Halts))]
    public void Halted_frames_only_synchronise_the_view_at_its_current_pose(string halt)
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        if (halt != "front end") s.Play();
        switch (halt)
        {
            case "paused": session.Paused = true; break;
            case "help": session.ShowHelp = true; break;
            case "match settings": session.ShowMatchSettings = true; break;
            // Side 0 is a real winner, so a value of zero already means the match is decided.
            case "decided": session.World!.Winner = 0; break;
        }
        int tick = session.World!.Tick;
        // With time at half speed a scaled delta would be 0.1; the 0.2 expected below shows that
        // the view moves on unscaled time.
        s.Host.Time.TimeScale = 0.5f;
        s.Step(0.2f);
        Assert.Equal(tick, session.World!.Tick);
        // An interpolation of 1 is the pose of the latest tick, so a halted view does not hang
        // between two ticks.
        Assert.Equal(1f, session.lastSyncInterpolation);
        Assert.Equal(0.2f, session.lastSyncDelta, 4);
    }

    [Fact]
    public void A_pause_keeps_the_remainder_of_the_accumulator()
    {
        using var s = new SessionHost();
        s.Play();
        // 0.17 s runs one tick and leaves 0.07 s. The two paused frames must neither add their 0.4
        // s to it nor clear it.
        s.Step(0.17f);
        Assert.Equal(0.07f, s.Session.accumulator, 4);
        s.Session.Paused = true;
        s.Step(0.2f);
        s.Step(0.2f);
        Assert.Equal(0.07f, s.Session.accumulator, 4);
        s.Session.Paused = false;
        int tick = s.Session.World!.Tick;
        // 0.07 + 0.03 s fills exactly one tick, which only happens if the remainder outlived the
        // pause.
        s.Step(0.03f);
        Assert.Equal(tick + 1, s.Session.World.Tick);
        Assert.Equal(0f, s.Session.accumulator, 4);
    }

    /// <summary>
    /// The set-ups with two things open fix the order in which one Escape closes them: help before
    /// match settings, rally before production, production before placing. Placing and attack end
    /// together. In the case with help open and both keys pressed, Escape closes help and F1 opens
    /// it again; handled the other way round, F1 would close help and Escape would then pause.
    /// </summary>
    public static TheoryData<string, string, string> EscapeCases => new()
    {
        // set-up (comma-separated flags), key(s), what holds afterwards
        { "playing,help,match settings", "escape", "help closed; match settings open; not paused" },
        { "playing,front-end settings", "escape", "front-end settings closed; not paused" },
        { "playing,match settings", "escape", "match settings closed; not paused" },
        { "playing,tuner", "escape", "tuner closed; not paused" },
        { "playing,rally,production", "escape", "rally off; production shown; not paused" },
        { "playing,production,placing", "escape", "production hidden; placing; not paused" },
        { "playing,placing,attack", "escape", "no placing; no attack; not paused" },
        { "playing", "escape", "paused" },
        { "playing,paused", "escape", "not paused" },
        { "front end", "escape", "not paused" },
        { "playing", "f1", "help open; not paused" },
        { "playing,help", "escape+f1", "help open; not paused" },
        { "playing,decided", "escape", "paused" },
        { "playing,decided", "f1", "help open" },
        { "playing,test mode", "escape+f1", "not paused; help closed" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_closes_the_first_open_panel_or_mode_else_pauses_and_F1_toggles_help(string setup, string keys, string expected)
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        // The flags are not trimmed, so a space after a comma would make a flag that matches no
        // case and is silently skipped. The flag "front end" has no case either: it works by
        // leaving out Play.
        string[] flags = setup.Split(',');
        if (flags.Contains("playing")) s.Play();
        foreach (string flag in flags)
        {
            switch (flag)
            {
                case "help": session.ShowHelp = true; break;
                case "match settings": session.ShowMatchSettings = true; break;
                case "front-end settings": session.ShowFrontEndSettings = true; break;
                case "tuner": session.View!.CameraTunerOpen = true; break;
                case "rally": session.RallyOrder = true; break;
                case "production": session.ShowProduction = true; break;
                case "placing": session.Placing = "turret"; break;
                case "attack": session.AttackOrder = true; break;
                case "paused": session.Paused = true; break;
                case "decided": session.World!.Winner = 1; break;
                case "test mode": session.TestMode = true; break;
            }
        }
        // Placement ends with a closed construction list; keep the list open so only the keys decide.
        session.ShowCommands = true;
        // Both tests look for a part of the string, so "escape+f1" taps both keys within the same
        // frame.
        if (keys.Contains("escape")) s.Host.Input.Script.Tap(KeyCode.Escape);
        if (keys.Contains("f1")) s.Host.Input.Script.Tap(KeyCode.F1);
        s.Step();
        // A misspelt fact throws in the switch below, so it cannot pass unnoticed.
        foreach (string fact in expected.Split("; "))
        {
            bool holds = fact switch
            {
                "help closed" => !session.ShowHelp,
                "help open" => session.ShowHelp,
                "match settings open" => session.ShowMatchSettings,
                "match settings closed" => !session.ShowMatchSettings,
                "front-end settings closed" => !session.ShowFrontEndSettings,
                "tuner closed" => !session.View!.CameraTunerOpen,
                "rally off" => !session.RallyOrder,
                "production shown" => session.ShowProduction,
                "production hidden" => !session.ShowProduction,
                "placing" => session.Placing == "turret",
                "no placing" => session.Placing == null,
                "no attack" => !session.AttackOrder,
                "paused" => session.Paused,
                "not paused" => !session.Paused,
                _ => throw new ArgumentException(fact),
            };
            Assert.True(holds, fact);
        }
    }

    [Fact]
    public void Fps_closes_five_percent_of_the_gap_each_frame()
    {
        using var s = new SessionHost();
        s.Session.Fps = 0f;
        // Each frame leaves 95 % of the gap to 60, so after 80 frames 60 × 0.95^80 ≈ 0.99 is left
        // and the reading is about 59.01, just inside the range.
        for (int i = 0; i < 80; i++) s.Step(1f / 60f);
        Assert.InRange(s.Session.Fps, 59f, 60f);
        s.Session.Fps = 0f;
        // A frame of no length must not divide by zero: it reads as 10000 frames a second, of
        // which one step takes 5 %, giving 500.
        s.Step(0f);
        Assert.Equal(10000f * 0.05f, s.Session.Fps, 1);
    }
}
