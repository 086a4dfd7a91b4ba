using Corvel.Engine;

namespace Corvel.Game.Testing;

/// <summary>
/// Ends an automated run that does not finish: armed when the game starts in test mode and re-armed with the
/// scenario's budget once the scenario is read; when it runs out, the reason goes to the log and the
/// process exits with code 1 whatever the main thread is doing (a routine never resumed, a hung frame).
/// The budget is counted in seconds and in frames: a machine may draw far fewer frames a second than the
/// seconds assume, so when the seconds are spent the count-down goes on for as long as the run still makes
/// progress (a frame that ran ticks in the last <see cref="StallSeconds"/>, within the scenario's frames
/// and a margin); a run that makes none, or that runs past its frames, still ends.
/// </summary>
public static class Watchdog
{
    /// <summary>Time allowed before a scenario has been read, and on top of any scenario's budget.</summary>
    public const double MarginSeconds = 180.0;
    /// <summary>Real time allowed per scenario tick: the match's own speed, although the harness runs it faster.</summary>
    public const double SecondsPerTick = 0.1;
    /// <summary>Ticking frames allowed beyond the scenario's own (its ticks over its ticks per frame).</summary>
    public const int MarginFrames = 1000;

    static readonly object gate = new();
    static ITimer? timer;
    static double budget;
    static long frameBudget = long.MaxValue;
    static long frames;
    static long lastProgress;

    /// <summary>Called when the time runs out; exits the process unless a test replaces it.</summary>
    internal static Action<int> Exit = Environment.Exit;

    /// <summary>The clock the count-down and the progress are timed by (tests give one they move themselves).</summary>
    internal static TimeProvider Clock = TimeProvider.System;

    /// <summary>How long a run may go without a ticking frame once its seconds are spent (tests shorten it).</summary>
    internal static double StallSeconds = 60.0;

    public static double BudgetSeconds(int ticks) => MarginSeconds + Math.Max(0, ticks) * SecondsPerTick;

    /// <summary>The ticking frames a scenario needs, with the margin.</summary>
    public static long BudgetFrames(int ticks, int ticksPerFrame) =>
        (Math.Max(0, ticks) + Math.Max(1, ticksPerFrame) - 1L) / Math.Max(1, ticksPerFrame) + MarginFrames;

    /// <summary>Starts (or restarts) the count-down of seconds, with no limit of frames.</summary>
    public static void Arm(double seconds) => Arm(seconds, long.MaxValue);

    /// <summary>Starts (or restarts) the count-down: seconds, and the ticking frames the run may take.</summary>
    public static void Arm(double seconds, long maxFrames)
    {
        lock (gate)
        {
            timer?.Dispose();
            budget = seconds;
            frameBudget = maxFrames;
            frames = 0;
            lastProgress = 0;
            timer = Clock.CreateTimer(_ => Check(), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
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
    public static void Rearm(double seconds, long maxFrames = long.MaxValue)
    {
        lock (gate)
        {
            if (timer != null) Arm(seconds, maxFrames);
        }
    }

    /// <summary>A frame ran ticks: the run is making progress.</summary>
    public static void Progress()
    {
        lock (gate)
        {
            frames++;
            lastProgress = Clock.GetTimestamp();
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

    /// <summary>The seconds are spent: the run goes on while it progresses within its frames, else it ends.</summary>
    static void Check()
    {
        string? reason;
        lock (gate)
        {
            if (timer == null) return;
            bool progressing = lastProgress != 0 && Clock.GetElapsedTime(lastProgress).TotalSeconds < StallSeconds;
            if (progressing && frames <= frameBudget)
            {
                timer.Change(TimeSpan.FromSeconds(Math.Min(StallSeconds, budget)), Timeout.InfiniteTimeSpan);
                return;
            }
            string s = budget.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
            reason = frames > frameBudget
                ? $"Harness run did not finish within {s} s and {frameBudget} frames; the process ends with exit code 1."
                : $"Harness run did not finish within {s} s and made no progress for {StallSeconds:0.#} s; the process ends with exit code 1.";
        }
        Log.Error(reason);
        Exit(1);
    }
}
