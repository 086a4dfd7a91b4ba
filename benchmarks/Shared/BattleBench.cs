using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Benchmarks;

/// <summary>
/// What the battle benchmarks share: their host, the battle view loaded on it and framed, and the figures
/// they print of per-frame samples.
/// </summary>
static class BattleBench
{
    /// <summary>The value after the last "name" in the arguments, or null.</summary>
    public static string? Option(string[] args, string name)
    {
        string? value = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == name) value = args[i + 1];
        }
        return value;
    }

    /// <summary>The whole number after the last "name" in the arguments, or the fallback.</summary>
    public static int Option(string[] args, string name, int fallback) =>
        Option(args, name) is { } value ? int.Parse(value) : fallback;

    /// <summary>The game's catalog from the host's resources.</summary>
    public static Catalog LoadCatalog(Host host) => Catalog.Parse(host.Resources.LoadText("catalog")!.Text);

    /// <summary>A 1280 × 720 host with preferences in memory: a hidden window (offscreen where there is no display) or headless.</summary>
    public static Host CreateHost(bool windowed, string title)
    {
        var noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var settings = new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true };
        return windowed
            ? new WindowedHost(settings, new WindowSettings { Hidden = true, Multisample = 0, Title = title, VideoDriver = noDisplay ? "offscreen" : null })
            : new HeadlessHost(settings);
    }

    /// <summary>The battle view as the session places it, not yet initialised.</summary>
    public static BattleView CreateView(Host host) =>
        host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();

    /// <summary>Syncs the view and runs frames until every entity has its model; returns the frames it took.</summary>
    public static int Load(BattleView view, HashSet<int> selection, Action frame)
    {
        var frames = 0;
        while (!view.PresentationReady)
        {
            view.Sync(selection, 1f / 60f, 1f);
            frame();
            frames++;
        }
        return frames;
    }

    /// <summary>The camera on the focus, zoomed out to the play limit, without easing.</summary>
    public static void Frame(BattleView view, Vector3 focus)
    {
        view.Focus = focus;
        view.Zoom = BattleView.GameplayMaxZoom;
        view.SnapCamera();
    }

    /// <summary>
    /// Presents the tick's events, timed on the thread's processor clock, with the managed bytes it allocated,
    /// and whether the tick was steady: it met no mesh for the first time and took no new shot into the pool.
    /// </summary>
    public static (double Cpu, long Bytes, bool Steady) PresentTick(BattleView view, WeaponFireEffects fire)
    {
        int cached = WeaponSurface.CachedMeshes, pooled = fire.PoolCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadClock.Milliseconds();
        view.PresentEvents();
        var presented = ThreadClock.Milliseconds() - cpu;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (presented, bytes, WeaponSurface.CachedMeshes == cached && fire.PoolCount == pooled);
    }

    /// <summary>The mean, the 99th percentile and the maximum of the samples.</summary>
    public static (double Mean, double P99, double Max) Figures(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return (sorted.Average(), sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1], sorted[^1]);
    }
}

/// <summary>The calling thread's processor time (Linux), so time the thread spends preempted does not count.</summary>
static class ThreadClock
{
    const int ProcessCpuTimeClock = 2, ThreadCpuTimeClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds() =>
        ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    /// <summary>Processor time of every thread of the process (a software rasteriser's threads included), in milliseconds.</summary>
    public static double ProcessMilliseconds() =>
        ClockGetTime(ProcessCpuTimeClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    static string? submitThread;

    /// <summary>
    /// Run time of the driver's submitting thread in milliseconds: Mesa's threaded GL dispatch ("gl0"), which on a
    /// software rasteriser also runs the vertex stage and the triangle setup of every draw; 0 where there is none.
    /// </summary>
    public static double SubmitThreadMilliseconds()
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            submitThread ??= FindSubmitThread();
            if (submitThread is null) return 0;
            try
            {
                var text = File.ReadAllText(submitThread);
                return long.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture) / 1e6;
            }
            catch (IOException)
            {
                submitThread = null;
            }
        }
        return 0;
    }

    static string? FindSubmitThread()
    {
        if (!Directory.Exists("/proc/self/task")) return null;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim().Split(':')[^1] == "gl0") return Path.Combine(task, "schedstat");
            }
            catch (IOException)
            {
            }
        }
        return null;
    }
}
