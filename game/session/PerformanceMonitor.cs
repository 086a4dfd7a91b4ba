using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// Frame rate, CPU usage, GPU frame time and memory, sampled at start-up and then at most every 2 s of
/// real time. On Android, CPU usage and available memory come from its Java classes through the bridge;
/// elsewhere they are not asked for at all: the CPU figure comes from the process's own processor time and
/// the available memory from the operating system (MemAvailable of /proc/meminfo on Linux).
/// The figures are the session's to show; this object samples them and keeps what the next sample compares with.
/// It reads the clock and the platform of the host it is asked for at each sample.
/// </summary>
public sealed class PerformanceMonitor(Func<Host> host)
{
    public const float SampleInterval = 2f;
    const double BytesPerMb = 1048576.0;

    public float Fps { get; set; }
    public float CpuUsagePercent { get; set; }
    public float GpuFrameMs { get; set; }
    public bool GpuTimingAvailable { get; set; }
    public float ProjectMemoryMb { get; set; }
    public float AvailableMemoryMb { get; set; }

    internal PerformanceSources Sources = new();

    float lastSampleTime = -1f;
    long lastAndroidCpuMillis, lastAndroidWallMillis;
    bool androidCpuFailureLogged;
    long lastProcessCpuMillis, lastProcessWallMillis;

    /// <summary>Samples the figures when forced or when the interval has passed since the last sample.</summary>
    public void Update(bool force)
    {
        float t = host().Time.RealTimeSinceStartup;
        if (!force && lastSampleTime >= 0f && t - lastSampleTime < SampleInterval) return;
        UpdateGpuTiming();
        bool android = host().Application.IsAndroid;
        if ((android && TryReadAndroidJavaCpu(out float usage)) || TryReadProcessCpu(out usage)) CpuUsagePercent = usage;
        float available = android ? ReadAndroidAvailableMemoryMb() : ReadSystemAvailableMemoryMb();
        if (available > 0f) AvailableMemoryMb = available;
        lastSampleTime = t;
        ProjectMemoryMb = ReadProjectMemoryMb();
    }

    /// <summary>The latest GPU frame time; a failing timer reads as unavailable with 0 ms.</summary>
    public void UpdateGpuTiming()
    {
        GpuTimingAvailable = false;
        double? ms;
        try
        {
            ms = Sources.GpuFrameMilliseconds();
        }
        catch (Exception)
        {
            GpuFrameMs = 0f;
            return;
        }
        if (ms is not double value) return;
        if (value > 0.0)
        {
            GpuTimingAvailable = true;
            GpuFrameMs = (float)value;
        }
    }

    /// <summary>
    /// CPU usage from Android's process and clock classes: false on the first read (it only records the
    /// reference), when the clocks did not advance, and when the bridge fails (logged once as a warning).
    /// </summary>
    public bool TryReadAndroidJavaCpu(out float usage)
    {
        usage = 0f;
        long cpu, wall;
        try
        {
            using (var process = new AndroidJavaClass("android.os.Process")) cpu = process.CallStatic<long>("getElapsedCpuTime");
            using (var clock = new AndroidJavaClass("android.os.SystemClock")) wall = clock.CallStatic<long>("elapsedRealtime");
        }
        catch (Exception ex)
        {
            if (!androidCpuFailureLogged)
            {
                androidCpuFailureLogged = true;
                Log.Warning("Android Java CPU sampler failed: " + ex.Message);
            }
            return false;
        }
        return CpuUsage(cpu, wall, ref lastAndroidCpuMillis, ref lastAndroidWallMillis, out usage);
    }

    /// <summary>CPU usage from the process's own processor time over real time, where Android's classes are missing.</summary>
    bool TryReadProcessCpu(out float usage)
    {
        long cpu = (long)Sources.ProcessCpuTime().TotalMilliseconds;
        long wall = (long)(host().Time.RealTimeSinceStartupAsDouble * 1000.0) + 1;
        return CpuUsage(cpu, wall, ref lastProcessCpuMillis, ref lastProcessWallMillis, out usage);
    }

    /// <summary>Processor time over wall time per core in percent, against the previous sample, which this one replaces.</summary>
    bool CpuUsage(long cpu, long wall, ref long lastCpu, ref long lastWall, out float usage)
    {
        usage = 0f;
        bool ok = lastCpu >= 1 && wall > lastWall && cpu >= lastCpu && lastWall >= 1;
        if (ok)
        {
            double cpuSeconds = (cpu - lastCpu) / 1000.0;
            double wallSeconds = (wall - lastWall) / 1000.0;
            usage = (float)Math.Clamp(cpuSeconds / wallSeconds / Math.Max(1, Sources.ProcessorCount()) * 100.0, 0.0, 100.0);
        }
        lastCpu = cpu;
        lastWall = wall;
        return ok;
    }

    /// <summary>The device's available memory from Android's activity manager, in MiB; 0 when unknown.</summary>
    public static float ReadAndroidAvailableMemoryMb()
    {
        try
        {
            using AndroidJavaObject activity = AndroidJava.CurrentActivity();
            using AndroidJavaObject? manager = activity.Call<AndroidJavaObject>("getSystemService", "activity");
            if (manager == null) return 0f;
            using var info = new AndroidJavaObject("android.app.ActivityManager$MemoryInfo");
            manager.Call("getMemoryInfo", info);
            long available = info.Get<long>("availMem");
            return available > 0 ? (float)(available / BytesPerMb) : 0f;
        }
        catch (Exception)
        {
            return 0f;
        }
    }

    /// <summary>The system's available memory in MiB; 0 when unknown.</summary>
    public float ReadSystemAvailableMemoryMb()
    {
        long bytes = Sources.SystemAvailableBytes();
        return bytes > 0 ? (float)(bytes / BytesPerMb) : 0f;
    }

    /// <summary>The largest of the allocated, reserved and managed-heap figures, in MiB, at least 1.</summary>
    public float ReadProjectMemoryMb()
    {
        PerformanceSources s = Sources;
        long bytes = Math.Max(s.AllocatedBytes(), Math.Max(s.ReservedBytes(), s.ManagedHeapBytes()));
        return (float)Math.Max(1.0, bytes / BytesPerMb);
    }
}
