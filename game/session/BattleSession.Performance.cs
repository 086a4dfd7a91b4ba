namespace Corvel.Game.Session;

// The performance figures the top bar shows, sampled by the session's PerformanceMonitor.
public sealed partial class BattleSession
{
    public const float PerformanceSampleInterval = PerformanceMonitor.SampleInterval;

    readonly PerformanceMonitor performance;

    public float Fps { get => performance.Fps; set => performance.Fps = value; }
    public float CpuUsagePercent { get => performance.CpuUsagePercent; set => performance.CpuUsagePercent = value; }
    public float GpuFrameMs { get => performance.GpuFrameMs; set => performance.GpuFrameMs = value; }
    public bool GpuTimingAvailable { get => performance.GpuTimingAvailable; set => performance.GpuTimingAvailable = value; }
    public float ProjectMemoryMb { get => performance.ProjectMemoryMb; set => performance.ProjectMemoryMb = value; }
    public float AvailableMemoryMb { get => performance.AvailableMemoryMb; set => performance.AvailableMemoryMb = value; }

    /// <summary>Where the figures come from; tests put their own readers in.</summary>
    internal PerformanceSources PerformanceSources => performance.Sources;

    /// <summary>Samples the figures when forced or when the interval has passed since the last sample.</summary>
    public void UpdatePerformanceMetrics(bool force) => performance.Update(force);

    /// <summary>The latest GPU frame time; a failing timer reads as unavailable with 0 ms.</summary>
    public void UpdateGpuTiming() => performance.UpdateGpuTiming();

    /// <summary>CPU usage from Android's process and clock classes (<see cref="PerformanceMonitor.TryReadAndroidJavaCpu"/>).</summary>
    public bool TryReadAndroidJavaCpu(out float usage) => performance.TryReadAndroidJavaCpu(out usage);

    /// <summary>The device's available memory from Android's activity manager, in MiB; 0 when unknown.</summary>
    public float ReadAndroidAvailableMemoryMb() => PerformanceMonitor.ReadAndroidAvailableMemoryMb();

    /// <summary>The system's available memory in MiB; 0 when unknown.</summary>
    public float ReadSystemAvailableMemoryMb() => performance.ReadSystemAvailableMemoryMb();

    /// <summary>The largest of the allocated, reserved and managed-heap figures, in MiB, at least 1.</summary>
    public float ReadProjectMemoryMb() => performance.ReadProjectMemoryMb();
}
