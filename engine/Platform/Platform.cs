using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>Figures of the machine and the process.</summary>
public static class Platform
{
    public static bool IsAndroid => OperatingSystem.IsAndroid();
    public static bool IsMobile => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor time the process has used so far, all threads.</summary>
    public static TimeSpan ProcessProcessorTime
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return p.TotalProcessorTime;
        }
    }

    /// <summary>Bytes the managed heap holds now (without forcing a collection).</summary>
    public static long ManagedHeapBytes => GC.GetTotalMemory(false);

    /// <summary>Bytes the run time has committed for the managed heap (as of the last collection).</summary>
    public static long ManagedHeapCommittedBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Physical memory mapped to the process.</summary>
    public static long WorkingSetBytes => Environment.WorkingSet;
}
