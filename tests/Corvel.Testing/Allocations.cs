namespace Corvel.Testing;

/// <summary>
/// The managed bytes code allocates on the calling thread, with the runtime's own work kept out of the count.
/// Besides what the code itself allocates, the thread's count takes in what the runtime allocates on it while
/// it compiles: a method's first call, a hot method's optimised code reached for the first time, a loop moved
/// to optimised code while it runs, and the types and statics that compiling loads. On a loaded machine the
/// runtime's background compiler falls behind, so code that a quiet machine has long since compiled in a
/// warm-up can be compiled in the measured window instead: a few kilobytes that are not the code's. A window
/// in which the runtime compiled code on this thread is measured again, so the figure is that of a window in
/// which only the code ran.
/// </summary>
public static class Allocations
{
    /// <summary>How many windows are measured at most before the last is taken as it is.</summary>
    public const int MaxWindows = 8;

    /// <summary>
    /// Runs <paramref name="body"/> (after <paramref name="prepare"/>, outside the window, where given) and returns
    /// the bytes it allocated on this thread in the first window in which the runtime compiled nothing here.
    /// </summary>
    public static long Of(Action body, Action? prepare = null)
    {
        long bytes = 0;
        for (var window = 0; window < MaxWindows; window++)
        {
            prepare?.Invoke();
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) == compiled) break;
        }
        return bytes;
    }
}
