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
}
