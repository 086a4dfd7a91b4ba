using Corvel.Engine;

namespace Corvel.Game.Testing;

/// <summary>
/// Ends an automated run that does not finish: armed when the game starts in test mode and re-armed with the
/// scenario's tick budget once the scenario is read; when it runs out, the reason goes to the log and the
/// process exits with code 1 whatever the main thread is doing (a routine never resumed, a hung frame).
/// </summary>
public static class Watchdog
{
    /// <summary>Time allowed before a scenario has been read, and on top of any scenario's budget.</summary>
    public const double MarginSeconds = 180.0;
    /// <summary>Real time allowed per scenario tick: the match's own speed, although the harness runs it faster.</summary>
    public const double SecondsPerTick = 0.1;

    static readonly object gate = new();
    static Timer? timer;

    /// <summary>Called when the time runs out; exits the process unless a test replaces it.</summary>
    internal static Action<int> Exit = Environment.Exit;

    public static double BudgetSeconds(int ticks) => MarginSeconds + Math.Max(0, ticks) * SecondsPerTick;

    /// <summary>Starts (or restarts) the count-down.</summary>
    public static void Arm(double seconds)
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = new Timer(_ => Expire(seconds), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Whether a count-down is running.</summary>
    public static bool Armed
    {
        get
        {
            lock (gate) return timer != null;
        }
    }

    /// <summary>Restarts a running count-down with a new limit; does nothing when none runs (a game started without test mode, or a test).</summary>
    public static void Rearm(double seconds)
    {
        lock (gate)
        {
            if (timer != null) Arm(seconds);
        }
    }

    public static void Disarm()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    static void Expire(double seconds)
    {
        Log.Error("Harness run did not finish within " + seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            + " s; the process ends with exit code 1.");
        Exit(1);
    }
}
