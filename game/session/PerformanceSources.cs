using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>Where the session's performance figures come from; tests put their own readers in.</summary>
internal sealed class PerformanceSources
{
    /// <summary>The latest GPU frame time in milliseconds, or null when none was measured.</summary>
    public Func<double?> GpuFrameMilliseconds = () => Graphics.GpuFrameMilliseconds;
    /// <summary>Processor time the process has used.</summary>
    public Func<TimeSpan> ProcessCpuTime = () => Platform.ProcessProcessorTime;
    public Func<int> ProcessorCount = () => Platform.ProcessorCount;
    /// <summary>Bytes the program holds: its managed objects and its meshes, textures and render targets.</summary>
    public Func<long> AllocatedBytes = () => Platform.ManagedHeapBytes + Graphics.Memory.TotalBytes;
    /// <summary>Bytes the process has reserved from the system (its working set).</summary>
    public Func<long> ReservedBytes = () => Platform.WorkingSetBytes;
    /// <summary>Bytes the managed heap has committed.</summary>
    public Func<long> ManagedHeapBytes = () => Platform.ManagedHeapCommittedBytes;
    /// <summary>Bytes the system has available for programs (0 when it does not say), where Android's classes are not used.</summary>
    public Func<long> SystemAvailableBytes = () => Platform.AvailableMemoryBytes;
}
