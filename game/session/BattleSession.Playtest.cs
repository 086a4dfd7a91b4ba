using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The in-match movement playtest, queued by the interface and run by the session's MovementPlaytest.
public sealed partial class BattleSession : IPlaytestMatch
{
    readonly MovementPlaytest playtest;

    /// <summary>The running movement playtest, or null.</summary>
    public GroundMovementRandomBenchmark? MovementBenchmark { get; set; }

    public void QueueMovementPlaytest(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect) =>
        playtest.Queue(mode, unitCount, obstacleCourse, manualInspect);

    public void QueueStopMovementPlaytest() => playtest.QueueStop();

    public void StartMovementPlaytest(GroundMovementMode mode, int unitCount, bool obstacleCourse, bool manualInspect) =>
        playtest.Start(mode, unitCount, obstacleCourse, manualInspect);

    public void StopMovementPlaytest() => playtest.Stop();
}
