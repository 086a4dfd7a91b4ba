namespace Corvel.Engine.Tests;

/// <summary>Mesa's software rasteriser draws with one thread fewer than the processors, leaving one to the main thread.</summary>
[Collection(GlCollection.Name)]
public class RasterThreadsTests
{
    [Fact]
    public void TheSoftwareRasteriserLeavesTheMainThreadAProcessor()
    {
        using var host = new WindowedHost(new HostSettings { ScreenWidth = 64, ScreenHeight = 48, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Title = "Corvel raster threads" }, new ManualClock());
        if (!host.SoftwareRasterizer || Environment.ProcessorCount < 2) return;
        GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        host.RunFrame();
        host.FinishGpu();
        // The environment the process started with: a count set there is the one kept.
        var started = File.ReadAllText("/proc/self/environ").Split('\0');
        var given = started.FirstOrDefault(v => v.StartsWith(RasterThreads.Variable + "=", StringComparison.Ordinal));
        var expected = given is null ? Environment.ProcessorCount - 1 : int.Parse(given[(RasterThreads.Variable.Length + 1)..]);
        // The rasteriser's threads carry its name; the driver starts them with its screen, once a process.
        var threads = Directory.GetDirectories("/proc/self/task").Count(t =>
            File.Exists(Path.Combine(t, "comm")) && File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
        Assert.Equal(expected, threads);
    }
}
