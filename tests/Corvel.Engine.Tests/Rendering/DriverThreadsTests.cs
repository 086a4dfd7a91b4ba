namespace Corvel.Engine.Tests;

/// <summary>Mesa's drivers run the GL calls on a thread of their own unless the environment the process started with says otherwise.</summary>
[Collection(GlCollection.Name)]
public class DriverThreadsTests
{
    [Fact]
    public void TheDriverTakesTheCallsOnAThreadOfItsOwn()
    {
        using var host = GlTest.GameHost(64, 48, "Corvel driver threads");
        if (!host.SoftwareRasterizer) return;
        GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        host.RunFrame();
        host.FinishGpu();
        // The environment the process started with: a value set there is the one kept.
        var started = File.ReadAllText("/proc/self/environ").Split('\0');
        var given = started.FirstOrDefault(v => v.StartsWith(DriverThreads.Variable + "=", StringComparison.Ordinal));
        bool expected = given is null || given.EndsWith("=true", StringComparison.OrdinalIgnoreCase);
        // The driver's queue thread is named after its queue, "gl" and its index, under the process's name.
        var threadNames = Directory.GetDirectories("/proc/self/task").Select(NameOf).ToArray();
        bool running = threadNames.Any(n => n.Split(':')[^1] == "gl0");
        Assert.Equal(expected, running);
        if (given is null) Assert.Equal("true", Environment.GetEnvironmentVariable(DriverThreads.Variable));
        // The rasteriser's threads, "llvmpipe-" and their index: as the environment asked, else two fewer than the
        // processors on a machine of many, else the driver's own count.
        var asked = started.FirstOrDefault(v => v.StartsWith(DriverThreads.RasterThreadsVariable + "=", StringComparison.Ordinal));
        var rasterising = threadNames.Count(n => n.StartsWith("llvmpipe-", StringComparison.Ordinal));
        if (asked is not null) Assert.Equal(int.Parse(asked.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture), rasterising);
        else if (DriverThreads.RasterThreads(Environment.ProcessorCount) is { } threads) Assert.Equal(threads, rasterising);
        else Assert.True(rasterising >= 1, $"{rasterising} rasteriser threads");
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(4, null)]
    [InlineData(8, null)]
    [InlineData(DriverThreads.ReservingProcessors - 1, null)]
    [InlineData(DriverThreads.ReservingProcessors, DriverThreads.ReservingProcessors - 2)]
    [InlineData(15, 13)]
    [InlineData(32, 30)]
    public void OnManyProcessorsTwoAreLeftToTheMainAndTheDriversThreads(int processors, int? threads) =>
        Assert.Equal(threads, DriverThreads.RasterThreads(processors));

    // A thread of the runtime's pool can end between the listing and the read: it has no name then.
    static string NameOf(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
        catch (IOException) { return ""; }
    }
}
