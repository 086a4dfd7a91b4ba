/*
 * Checks the test-mode argument check and the watchdog that ends an overlong run. The watchdog's
 * clock, exit action and stall limit are static, so the tests save them, put in a fake clock and
 * an exit that only records its code, and restore them in a finally block. Time then passes only
 * through Advance.
 */
using Microsoft.Extensions.Time.Testing;
using Corvel.Game.Testing;

namespace Corvel.Game.Tests.Testing;

[Collection(StaticServicesCollection.Name)]
public sealed class TestModeStartTests
{
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "-harnessScenario", "a.json", "-harnessOutput", "out" }, null)]
    [InlineData(new[] { "-language", "en", "-harnessScenario" }, "-harnessScenario needs a scenario file")]
    [InlineData(new[] { "-HarnessScenario" }, null)]
    public void A_scenario_option_without_a_file_is_refused_before_the_game_starts(string[] args, string? fault)
    {
        // The last case differs from the option only by its capital H and raises no fault, so the
        // option is matched by exact case.
        string? found = Program.TestModeFault(args);
        if (fault == null) Assert.Null(found);
        else Assert.StartsWith(fault, found);
    }

    // The watchdog is timed by a clock these tests move themselves: its count-down runs out when the test has
    // moved the clock past it, however slowly the machine runs the test.

    [Fact]
    public void The_watchdog_ends_a_run_that_outlives_its_budget_with_exit_code_1_and_only_rearms_a_running_count_down()
    {
        Action<int> exit = Watchdog.Exit;
        TimeProvider real = Watchdog.Clock;
        var clock = new FakeTimeProvider();
        int? ended = null;
        try
        {
            Watchdog.Clock = clock;
            // With no count-down running, Rearm must not start one.
            Watchdog.Rearm(0.01);
            Assert.False(Watchdog.Armed);
            Watchdog.Exit = code => ended = code;
            Watchdog.Arm(60);
            // Replaces the 60 s with 0.05 s from now: nothing has happened at 0.04 s, and the exit
            // comes at 0.05 s.
            Watchdog.Rearm(0.05);
            clock.Advance(TimeSpan.FromSeconds(0.04));
            Assert.Null(ended);
            clock.Advance(TimeSpan.FromSeconds(0.01));
            Assert.Equal(1, ended);
        }
        finally
        {
            // Disarmed first, so that no count-down can reach the real exit action once it is
            // restored.
            Watchdog.Disarm();
            Watchdog.Exit = exit;
            Watchdog.Clock = real;
        }
        Assert.Equal(180.0 + 300 * 0.1, Watchdog.BudgetSeconds(300), 6);
    }

    [Theory]
    [InlineData("progressing", 100_000)]
    [InlineData("past its frames", 20)]
    public void The_watchdog_spares_a_slow_run_while_it_progresses_and_ends_it_once_it_stalls_or_runs_past_its_frames(string name, long maxFrames)
    {
        Action<int> exit = Watchdog.Exit;
        double stall = Watchdog.StallSeconds;
        TimeProvider real = Watchdog.Clock;
        var clock = new FakeTimeProvider();
        var frame = TimeSpan.FromMilliseconds(10);
        var elapsed = TimeSpan.Zero;
        int? ended = null;
        try
        {
            Watchdog.Clock = clock;
            Watchdog.Exit = code => ended = code;
            Watchdog.StallSeconds = 0.5;
            // A budget of 0.1 s, and a frame every 10 ms for 1.5 s: far past the seconds.
            Watchdog.Arm(0.1, maxFrames);
            int frames = 0;
            while (elapsed < TimeSpan.FromSeconds(1.5) && ended is null)
            {
                // Reported before each 10 ms step, so the gap stays far below the 0.5 s stall
                // limit. The loop makes at most 150 frames: well under 100,000, but past the limit
                // of 20 in the other case.
                Watchdog.Progress();
                frames++;
                clock.Advance(frame);
                elapsed += frame;
            }
            if (name == "progressing")
            {
                Assert.False(ended is not null, "A run that progressed was ended after " + frames + " frames.");
                // The frames stop: the run stalls and ends.
                while (elapsed < TimeSpan.FromSeconds(11.5) && ended is null)
                {
                    // Only the clock moves here, with no progress reported, so the stall limit is
                    // what ends the run.
                    clock.Advance(frame);
                    elapsed += frame;
                }
                Assert.Equal(1, ended);
                Assert.True(elapsed >= TimeSpan.FromSeconds(1.5));
            }
            else
            {
                Assert.True(ended is not null, "A run past its frames went on.");
                Assert.Equal(1, ended);
                // The 0.1 s budget is used up after about ten frames, so lasting beyond 20 shows
                // that the frame limit ended the run, not the seconds.
                Assert.True(frames > maxFrames);
            }
        }
        finally
        {
            Watchdog.Disarm();
            Watchdog.Exit = exit;
            Watchdog.StallSeconds = stall;
            Watchdog.Clock = real;
        }
        // Integer division gives 42 for 300 / 7, and the added 1 covers the 6 ticks left over: 43
        // frames plus the margin.
        Assert.Equal(300 / 7 + 1 + Watchdog.MarginFrames, Watchdog.BudgetFrames(300, 7));
    }
}
