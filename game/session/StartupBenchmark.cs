using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The game's start-up benchmark (<c>--benchmark</c>): in the real window at the session's own frame pacing it
/// times starting the standard mission from the front end (from the call to the end of the first frame that
/// shows the match) and a restart of the same mission, several times each, prints one row per figure and quits.
/// </summary>
public sealed class StartupBenchmark : Component
{
    public const string Flag = "--benchmark";
    public const double StartGoalMs = 1500, RestartGoalMs = 500;
    public const int Runs = 3;

    public BattleSession? Session;

    /// <summary>Where the rows go; the console by default.</summary>
    public TextWriter Output = Console.Out;

    public readonly List<double> StartMs = [], RestartMs = [];
    /// <summary>Of each measured start or restart: the match reset's milliseconds and the frames it took.</summary>
    readonly List<double> resetMs = [];
    readonly List<int> frames = [];

    protected override void OnStart() => StartRoutine(Measure());

    IEnumerator Measure()
    {
        BattleSession session = Session ?? throw new InvalidOperationException("The benchmark needs the session.");
        // The front end first, as a player meets it.
        for (int i = 0; i < 30; i++) yield return Wait.NextFrame;
        for (int run = 0; run < Runs; run++)
        {
            session.ReturnToMenu();
            yield return Wait.NextFrame;
            var watch = Stopwatch.StartNew();
            int frame = Time.FrameCount;
            session.StartMatch();
            yield return UntilShown(session);
            StartMs.Add(watch.Elapsed.TotalMilliseconds);
            Note(session, frame);

            for (int i = 0; i < 20; i++) yield return Wait.NextFrame;
            watch.Restart();
            frame = Time.FrameCount;
            session.StartSelectedMission(false);
            yield return UntilShown(session);
            RestartMs.Add(watch.Elapsed.TotalMilliseconds);
            Note(session, frame);
        }
        Output.WriteLine(Row("start standard mission", StartMs, StartGoalMs));
        Output.WriteLine(Row("restart same mission", RestartMs, RestartGoalMs));
        Output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-24} reset best {1,7:F1} ms  worst {2,7:F1} ms  frames {3} to {4}; GPU frame {5:F1} ms",
            "of which", resetMs.Min(), resetMs.Max(), frames.Min(), frames.Max(), session.GpuFrameMs));
        Output.Flush();
        bool met = StartMs.Max() < StartGoalMs && RestartMs.Max() < RestartGoalMs;
        Application.Quit(met ? 0 : 1);
    }

    void Note(BattleSession session, int firstFrame)
    {
        resetMs.Add(session.lastResetMilliseconds);
        frames.Add(Time.FrameCount - firstFrame);
    }

    /// <summary>Frames until play has begun, then to the end of the frame that draws it.</summary>
    static IEnumerator UntilShown(BattleSession session)
    {
        while (!session.Playing) yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
    }

    static string Row(string name, List<double> ms, double goal) => string.Format(CultureInfo.InvariantCulture,
        "{0,-24} best {1,7:F1} ms  worst {2,7:F1} ms  goal < {3,6:F0} ms  {4}",
        name, ms.Min(), ms.Max(), goal, ms.Max() < goal ? "ok" : "MISSED");
}
