/*
 * Checks two ways of observing the engine's static log: redirecting standard error to a writer,
 * and capturing entries as objects. Each test opens its hook first, logs, then reads what the hook
 * collected.
 */
namespace Corvel.Engine.Tests;

public class LogTests
{
    [Fact]
    public void EntriesGoToStandardErrorWithALevelPrefix()
    {
        var writer = new StringWriter();
        using (Log.RedirectStandardError(writer))
        {
            Log.Info("ready");
            Log.Warning("careful");
            Log.Error("broken");
            Log.Exception(new InvalidOperationException("boom"), "Loading");
        }
        var lines = writer.ToString().Split('\n');
        Assert.Contains("[info] ready", lines);
        Assert.Contains("[warning] careful", lines);
        Assert.Contains("[error] broken", lines);
        Assert.Contains(lines, l => l.StartsWith("[exception] Loading: System.InvalidOperationException: boom"));
    }

    [Fact]
    public async Task ACaptureHoldsTheEntriesOfItsFlowOnly()
    {
        using var log = Log.Capture();
        Log.Warning("mine");
        // Task.Run flows the execution context to the pool thread, yet "theirs" must reach the
        // inner capture alone: one entry there, and still just "mine" outside.
        var other = await Task.Run(() =>
        {
            using var inner = Log.Capture();
            Log.Info("theirs");
            return inner.Entries.Count;
        });
        Assert.Equal(1, other);
        var e = Assert.Single(log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, "mine"), e);
    }
}
