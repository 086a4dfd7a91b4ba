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

    public static TheoryData<string, int, string, bool, string> Environments => new()
    {
        { "nothing set, many processors", 15, "", true, "LP_NUM_THREADS=13 mesa_glthread=true MESA_DEBUG=silent" },
        { "nothing set, few processors", 8, "", true, "mesa_glthread=true MESA_DEBUG=silent" },
        { "the rasteriser's threads set", 15, "LP_NUM_THREADS=4", true, "LP_NUM_THREADS=4 mesa_glthread=true MESA_DEBUG=silent" },
        { "the rasteriser's threads set empty", 15, "LP_NUM_THREADS=", true, "LP_NUM_THREADS=13 mesa_glthread=true MESA_DEBUG=silent" },
        { "the dispatch turned off", 15, "mesa_glthread=false", true, "LP_NUM_THREADS=13 mesa_glthread=false" },
        { "the driver's messages asked for", 8, "MESA_DEBUG=1", true, "MESA_DEBUG=1 mesa_glthread=true" },
        { "no environment to write", 15, "", false, "" },
    };

    /// <summary>
    /// What the environment holds after the options are chosen, from what it held before (settings a space apart, in
    /// any order); a value set is never set over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public void A_value_the_environment_holds_is_kept_and_the_others_are_set(string variant, int processors, string given, bool writable, string expected)
    {
        var environment = Settings(given);
        bool Set(string name, string value)
        {
            if (!writable) return false;
            Assert.True(string.IsNullOrEmpty(environment.GetValueOrDefault(name)), $"{variant}: {name} set over {environment.GetValueOrDefault(name)}");
            environment[name] = value;
            return true;
        }

        DriverThreads.Choose(processors, environment.GetValueOrDefault, Set);

        Assert.Equal(Settings(expected).OrderBy(p => p.Key), environment.OrderBy(p => p.Key));
    }

    static Dictionary<string, string> Settings(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('=')).ToDictionary(p => p[0], p => p[1]);

    // A thread of the runtime's pool can end between the listing and the read: it has no name then.
    static string NameOf(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
        catch (IOException) { return ""; }
    }
}
