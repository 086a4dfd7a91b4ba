using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) draws with, chosen before the first context is made. Its
/// default is one a processor, so while it draws, its threads and the main thread, which submits the next draws
/// and lays out the interface meanwhile, are one more than the processors: the scheduler takes turns between them
/// and the main thread, the one the frame waits for, can lose its processor at a hand-over (on a heavily loaded
/// machine the first battle's main pass took 9 to 23 ms longer than its processor time with one thread a processor,
/// 2 to 12 ms with one left over; on a lightly loaded one the two were alike). Leaving one processor to the main
/// thread keeps it submitting while the rest draw. A value set in the environment is kept; other drivers do not
/// read it.
/// </summary>
internal static class RasterThreads
{
    public const string Variable = "LP_NUM_THREADS";

    static bool chosen;

    /// <summary>The rasteriser's threads for this many processors: all but one, at least one.</summary>
    public static int For(int processors) => Math.Max(1, processors - 1);

    /// <summary>Sets the rasteriser's thread count in the process's environment unless it is set already (once a process).</summary>
    public static void Choose()
    {
        if (chosen) return;
        chosen = true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) || OperatingSystem.IsWindows()) return;
        var value = For(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            if (setenv(Variable, value, 0) == 0) Environment.SetEnvironmentVariable(Variable, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library environment to set: the driver keeps its default.
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
