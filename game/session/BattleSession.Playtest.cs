using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The in-match movement playtest: a fresh standard battle with a random ground-movement fixture and the
// enemy idle. The interface only queues a start or a stop; the next frame step runs it.
public sealed partial class BattleSession
{
    public const int PlaytestMinUnits = 20;
    public const int PlaytestMaxUnits = 200;
    public const int PlaytestSeed = 4242;
    public const int PlaytestCommandIntervalTicks = 30;
    public static readonly Vector3 PlaytestFocus = new(72f, 0f, 72f);
    public const float PlaytestZoom = 42f;

    bool movementTestStartPending, movementTestStopPending, movementTestObstacleCourse, movementTestManualInspect;
    GroundMovementMode movementTestPendingMode = GroundMovementMode.FullScan;
    int movementTestPendingUnits;

    /// <summary>The running movement playtest, or null.</summary>
    public GroundMovementRandomBenchmark? MovementBenchmark { get; set; }

    public void QueueMovementPlaytest(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect)
    {
        movementTestPendingMode = mode;
        movementTestPendingUnits = unitCount;
        movementTestObstacleCourse = obstacleCourse;
        movementTestManualInspect = manualInspect;
        movementTestStartPending = true;
        movementTestStopPending = false;
    }

    public void QueueStopMovementPlaytest()
    {
        movementTestStartPending = false;
        movementTestStopPending = true;
    }

    /// <summary>Runs a queued playtest start or stop; true when one ran (the frame then ends).</summary>
    bool RunQueuedPlaytest()
    {
        if (movementTestStartPending)
        {
            movementTestStartPending = false;
            StartMovementPlaytest(movementTestPendingMode, movementTestPendingUnits, movementTestObstacleCourse, movementTestManualInspect);
            return true;
        }
        if (movementTestStopPending)
        {
            movementTestStopPending = false;
            StopMovementPlaytest();
            return true;
        }
        return false;
    }

    public void StartMovementPlaytest(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect)
    {
        if (Loading) return;
        ResetMatch(false);
        World world = World!;
        world.UseSpatialMovementQueries = mode != GroundMovementMode.FullScan;
        world.UseDirectGroundShortcut = mode == GroundMovementMode.DirectFirst;
        world.CurrentGroundMovementMode = mode;
        world.UseTrafficAwareCost = mode == GroundMovementMode.TrafficAware;
        world.AI = false;
        MovementBenchmark = GroundMovementRandomBenchmark.Setup(world, Math.Clamp(unitCount, PlaytestMinUnits, PlaytestMaxUnits),
            PlaytestSeed, PlaytestCommandIntervalTicks, 0, obstacleCourse, autoIssueOrders: !manualInspect);
        if (View is { } view)
        {
            view.Focus = PlaytestFocus;
            view.Zoom = PlaytestZoom;
            view.SnapCamera();
        }
        StartMatch();
        bool vi = Language.Code == Language.Vietnamese;
        Toast(manualInspect
            ? (vi ? SessionNotices.ManualInspectVi : SessionNotices.ManualInspectEn)
            : (vi ? SessionNotices.PlaytestStartedVi : SessionNotices.PlaytestStartedEn));
    }

    public void StopMovementPlaytest()
    {
        if (MovementBenchmark == null) return;
        ResetMatch(false);
        StartMatch();
        Toast(Language.Code == Language.Vietnamese ? SessionNotices.PlaytestStoppedVi : SessionNotices.PlaytestStoppedEn);
    }
}
