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
        string? found = Program.TestModeFault(args);
        if (fault == null) Assert.Null(found);
        else Assert.StartsWith(fault, found);
    }

    [Fact]
    public async Task The_watchdog_ends_a_run_that_outlives_its_budget_with_exit_code_1_and_only_rearms_a_running_count_down()
    {
        Action<int> exit = Watchdog.Exit;
        var ended = new TaskCompletionSource<int>();
        try
        {
            Watchdog.Rearm(0.01);
            Assert.False(Watchdog.Armed);
            Watchdog.Exit = code => ended.TrySetResult(code);
            Watchdog.Arm(60);
            Watchdog.Rearm(0.05);
            Assert.Equal(1, await ended.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Watchdog.Disarm();
            Watchdog.Exit = exit;
        }
        Assert.Equal(180.0 + 300 * 0.1, Watchdog.BudgetSeconds(300), 6);
    }

    [Theory]
    [InlineData("progressing", 100_000)]
    [InlineData("past its frames", 20)]
    public async Task The_watchdog_spares_a_slow_run_while_it_progresses_and_ends_it_once_it_stalls_or_runs_past_its_frames(string name, long maxFrames)
    {
        Action<int> exit = Watchdog.Exit;
        double stall = Watchdog.StallSeconds;
        var ended = new TaskCompletionSource<int>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Watchdog.Exit = code => ended.TrySetResult(code);
            Watchdog.StallSeconds = 0.5;
            // A budget of 0.1 s, and frames that keep coming for 1.5 s: far past the seconds.
            Watchdog.Arm(0.1, maxFrames);
            int frames = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(1.5) && !ended.Task.IsCompleted)
            {
                Watchdog.Progress();
                frames++;
                await Task.Delay(10);
            }
            if (name == "progressing")
            {
                Assert.False(ended.Task.IsCompleted, "A run that progressed was ended after " + frames + " frames.");
                // The frames stop: the run stalls and ends.
                Assert.Equal(1, await ended.Task.WaitAsync(TimeSpan.FromSeconds(10)));
                Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.5));
            }
            else
            {
                Assert.True(ended.Task.IsCompleted, "A run past its frames went on.");
                Assert.Equal(1, await ended.Task);
                Assert.True(frames > maxFrames);
            }
        }
        finally
        {
            Watchdog.Disarm();
            Watchdog.Exit = exit;
            Watchdog.StallSeconds = stall;
        }
        Assert.Equal(300 / 7 + 1 + Watchdog.MarginFrames, Watchdog.BudgetFrames(300, 7));
    }
}
