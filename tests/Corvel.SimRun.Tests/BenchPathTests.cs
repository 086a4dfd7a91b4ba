/*
 * Runs the runner's bench-path command as a child process and checks the JSON figures it prints,
 * or the usage line it answers with when its arguments are bad. The timings vary by machine, so
 * they are only required to be above zero.
 */
using System.Text.Json;

namespace Corvel.SimRun.Tests;

public class BenchPathTests
{
    [Fact]
    public void PrintsItsFiguresWithoutAllocatingPerSearch()
    {
        var (code, stdout, stderr) = SimRunTests.Run("bench-path", "--pairs", "20");
        Assert.True(code == 0, stderr);
        JsonElement r = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(20, r.GetProperty("pairs").GetInt32());
        Assert.Equal(0, r.GetProperty("failed").GetInt32());
        Assert.Equal(0, r.GetProperty("allocated_bytes_per_search").GetDouble());
        foreach (string figure in new[] { "mean_us", "p50_us", "p99_us", "mean_expanded", "flood_us", "mean_to_flood" })
            Assert.True(r.GetProperty(figure).GetDouble() > 0, figure);
    }

    /// <summary>
    /// Covers a count below the range, a value that is no number, and a flag that is refused
    /// although its value is a number.
    /// </summary>
    [Theory]
    [InlineData("--pairs", "0")]
    [InlineData("--pairs", "x")]
    [InlineData("--seed", "1")]
    public void BadArgumentsGiveTheUsageLine(string option, string value)
    {
        var (code, _, stderr) = SimRunTests.Run("bench-path", option, value);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }
}
