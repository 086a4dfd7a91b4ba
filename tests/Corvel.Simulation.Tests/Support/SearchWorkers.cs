using System.Globalization;
using System.Text;

namespace Corvel.Simulation.Tests;

/// <summary>
/// For tests that run the same orders with the path searches done at their turn and side by side on workers,
/// and compare the outcomes.
/// </summary>
public static class SearchWorkers
{
    /// <summary>The worker counts compared with the serial run, and whether searches weigh traffic.</summary>
    public static TheoryData<int, bool> Counts => new()
    {
        { 1, false },
        { 2, false },
        { 8, false },
        { 8, true },
    };

    /// <summary>Runs the world's searches on that many workers; 0 means no batches, every search at its turn.</summary>
    public static World WithSearchWorkers(World w, int workers)
    {
        w.UsePathSearchBatches = workers > 0;
        w.PathSearchWorkerCount = workers;
        return w;
    }

    /// <summary>Everything a search writes or counts, and the units' orders, places and slots.</summary>
    public static string SearchSnapshot(World w)
    {
        var text = new StringBuilder();
        foreach (Entity e in w.Entities)
        {
            text.Append(CultureInfo.InvariantCulture, $"{e.id} {e.order} {e.position} {e.destination} {e.moving} {e.pathIndex} {e.waitTicks} {e.hasMovementSlot} {e.movementPlanId} {e.movementSlot} [");
            foreach (Point p in e.path) text.Append(CultureInfo.InvariantCulture, $"{p};");
            text.Append("]\n");
        }
        text.Append(CultureInfo.InvariantCulture,
            $"{w.Nav.Requests} {w.Nav.Unreachable} {w.Nav.LastExpandedNodes} {w.MovementCandidateChecks} {w.MovementBroadPhaseCandidates} " +
            $"{w.MovementFullScanCandidates} {w.TrafficDensitySamples} {w.MovementSlotConflicts} {w.MovementRepaths} {w.Accepted} {w.Rejected} {w.LastMessage} {w.AIPlan}");
        return text.ToString();
    }
}
