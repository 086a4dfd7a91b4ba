using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Asks Mesa's GL drivers, before the first context is made, to run the GL calls on a thread of their own
/// (<c>mesa_glthread</c>): a call then returns once it is queued, and the driver's work behind it runs beside the
/// thread that made it. Without a GPU that work is most of a frame's submission, because the software rasteriser
/// transforms and bins the vertices of every draw in the thread that makes the call; queued, the main thread's
/// processor time in the first battle falls to about a quarter and its interface and the next frame's work go on
/// while the driver draws. A value set in the environment is kept, so <c>mesa_glthread=false</c> compares; other
/// drivers do not read it. Mesa says on the error stream that the environment set the option unless
/// <c>MESA_DEBUG</c> says to be silent; that is set too when it is not set already, the drivers' own messages
/// being silent in release builds either way.
/// On a machine of many processors (<see cref="ReservingProcessors"/> or more) the software rasteriser is also
/// asked for two threads fewer than the processors (<c>LP_NUM_THREADS</c>, unless set), leaving one to the game's
/// main thread and one to the driver's: without a GPU the driver's thread sets up every triangle, and when the
/// rasteriser's threads took every processor they preempted it. On fewer processors each one rasterises.
/// </summary>
internal static class DriverThreads
{
    public const string Variable = "mesa_glthread";
    public const string DebugVariable = "MESA_DEBUG";
    public const string RasterThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The processors from which two are left to the main thread and the driver's: there the two are at most a
    /// seventh of the rasteriser's threads. With 15, Low's first battle took 0.59-0.61x of High's time against 0.63-0.66x
    /// and High's came nearer the floor; with 8, two fewer made High's first battle 22 % slower, with 4 one fewer 13 %.
    /// </summary>
    public const int ReservingProcessors = 14;

    /// <summary>The rasteriser's threads to ask for on a machine of this many processors; null: the driver's own choice (one a processor).</summary>
    public static int? RasterThreads(int processors) => processors >= ReservingProcessors ? processors - 2 : null;

    static bool chosen;

    /// <summary>Sets the options in the process's environment unless they are set already (once a process).</summary>
    public static void Choose()
    {
        if (chosen) return;
        chosen = true;
        if (OperatingSystem.IsWindows()) return;
        Choose(Environment.ProcessorCount, Environment.GetEnvironmentVariable, Set);
    }

    /// <summary>
    /// Sets through <paramref name="set"/> (false: the value could not be set) each option that <paramref name="get"/>
    /// finds unset or empty: the rasteriser's threads on a machine of this many processors, the threaded dispatch, and
    /// the driver's silence once the dispatch was set here.
    /// </summary>
    internal static void Choose(int processors, Func<string, string?> get, Func<string, string, bool> set)
    {
        if (string.IsNullOrEmpty(get(RasterThreadsVariable)) && RasterThreads(processors) is { } threads)
            set(RasterThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(get(Variable))) return;
        if (!set(Variable, "true")) return;
        if (string.IsNullOrEmpty(get(DebugVariable))) set(DebugVariable, "silent");
    }

    static bool Set(string name, string value)
    {
        try
        {
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            if (setenv(name, value, 0) != 0) return false;
            Environment.SetEnvironmentVariable(name, value);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library environment to set: the driver keeps its default.
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
