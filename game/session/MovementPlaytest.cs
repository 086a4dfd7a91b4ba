using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The in-match movement playtest: a fresh standard battle with a random ground-movement fixture and the
/// enemy idle. The interface only queues a start or a stop; the next frame step runs it.
/// This object keeps the queued request; the match it builds is the session's.
/// </summary>
internal sealed class MovementPlaytest(IPlaytestMatch session)
{
    public const int MinUnits = 20;
    public const int MaxUnits = 200;
    public const int Seed = 4242;
    public const int CommandIntervalTicks = 30;
    public static readonly Vector3 Focus = new(72f, 0f, 72f);
    public const float Zoom = 42f;

    bool startPending, stopPending, pendingObstacleCourse, pendingManualInspect;
    GroundMovementMode pendingMode = GroundMovementMode.FullScan;
    int pendingUnits;

    /// <summary>Records a start for the next frame step.</summary>
    public void Queue(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect)
    {
        pendingMode = mode;
        pendingUnits = unitCount;
        pendingObstacleCourse = obstacleCourse;
        pendingManualInspect = manualInspect;
        startPending = true;
        stopPending = false;
    }

    /// <summary>Records a stop for the next frame step.</summary>
    public void QueueStop()
    {
        startPending = false;
        stopPending = true;
    }

    /// <summary>Runs a queued playtest start or stop; true when one ran (the frame then ends).</summary>
    public bool RunQueued()
    {
        if (startPending)
        {
            startPending = false;
            Start(pendingMode, pendingUnits, pendingObstacleCourse, pendingManualInspect);
            return true;
        }
        if (stopPending)
        {
            stopPending = false;
            Stop();
            return true;
        }
        return false;
    }

    /// <summary>A fresh standard battle with the fixture of that many units (clamped) and the enemy idle; ignored while loading.</summary>
    public void Start(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect)
    {
        if (session.Loading) return;
        session.ResetMatch(false);
        World world = session.World!;
        world.UseSpatialMovementQueries = mode != GroundMovementMode.FullScan;
        world.UseDirectGroundShortcut = mode == GroundMovementMode.DirectFirst;
        world.CurrentGroundMovementMode = mode;
        world.UseTrafficAwareCost = mode == GroundMovementMode.TrafficAware;
        world.AI = false;
        session.MovementBenchmark = GroundMovementRandomBenchmark.Setup(world, Math.Clamp(unitCount, MinUnits, MaxUnits),
            Seed, CommandIntervalTicks, 0, obstacleCourse, autoIssueOrders: !manualInspect);
        if (session.View is { } view)
        {
            view.Focus = Focus;
            view.Zoom = Zoom;
            view.SnapCamera();
        }
        session.StartMatch();
        bool vi = Language.Code == Language.Vietnamese;
        session.Toast(manualInspect
            ? (vi ? SessionNotices.ManualInspectVi : SessionNotices.ManualInspectEn)
            : (vi ? SessionNotices.PlaytestStartedVi : SessionNotices.PlaytestStartedEn));
    }

    /// <summary>Back to a fresh standard battle; nothing without a running playtest.</summary>
    public void Stop()
    {
        if (session.MovementBenchmark == null) return;
        session.ResetMatch(false);
        session.StartMatch();
        session.Toast(Language.Code == Language.Vietnamese ? SessionNotices.PlaytestStoppedVi : SessionNotices.PlaytestStoppedEn);
    }
}
