using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

/// <summary>Path searches to a destination that other units wall in, with and without the grid's goal probe.</summary>
public class MovementGoalProbeTests
{
    static readonly Point Goal = new(60.5f, 60.5f);

    /// <summary>
    /// A ranger to move, and rangers two cells apart on the square ring at Chebyshev distance ring around the
    /// goal's cell (a ranger's body keeps every other ranger out of the 3 x 3 cells around it), except the
    /// one at the gap offset.
    /// </summary>
    static (World world, Entity mover) Ringed(GroundMovementMode mode, int ring, bool probe, (int dx, int dz)? gap = null)
    {
        World w = Empty();
        w.SetGroundMovementMode(mode);
        if (!probe) w.Nav.GoalProbeCells = 0;
        Entity mover = Unit(w, "ranger", 20.5f, 20.5f);
        for (int dz = -ring; dz <= ring; dz += 2)
        {
            for (int dx = -ring; dx <= ring; dx += 2)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring || (dx, dz) == gap) continue;
                Entity r = Unit(w, "ranger", 90.5f, 90.5f);
                r.position = r.previousPosition = r.destination = new Point(Goal.x + dx, Goal.z + dz);
            }
        }
        w.RebuildUnitGrid();
        return (w, mover);
    }

    sealed record Search(List<Point> Path, int Expanded, int Unreachable, bool Failed, long[] Counters);

    static Search Find(GroundMovementMode mode, int ring, bool probe, (int, int)? gap = null)
    {
        (World w, Entity mover) = Ringed(mode, ring, probe, gap);
        List<Point> path = w.FindMovementPath(mover, Goal);
        return new Search(path, w.Nav.LastExpandedNodes, w.Nav.Unreachable, w.Nav.LastSearchFailed,
            new[] { w.MovementCandidateChecks, w.MovementBroadPhaseCandidates, w.MovementFullScanCandidates, w.TrafficDensitySamples });
    }

    [Theory]
    [InlineData(GroundMovementMode.FullScan)]
    [InlineData(GroundMovementMode.Spatial)]
    [InlineData(GroundMovementMode.DirectFirst)]
    [InlineData(GroundMovementMode.TrafficAware)]
    public void ADestinationWalledInByUnitsFailsWithTheFullSearchsCounts(GroundMovementMode mode)
    {
        Search full = Find(mode, 2, probe: false), probed = Find(mode, 2, probe: true);

        Assert.Empty(probed.Path);
        Assert.Equal((1, true), (probed.Unreachable, probed.Failed));
        Assert.Equal((full.Unreachable, full.Failed), (probed.Unreachable, probed.Failed));
        Assert.True(full.Expanded > 10000);
        Assert.Equal(full.Expanded, probed.Expanded);
        Assert.Equal(full.Counters, probed.Counters);
    }

    [Theory]
    [InlineData(GroundMovementMode.FullScan)]
    [InlineData(GroundMovementMode.Spatial)]
    [InlineData(GroundMovementMode.DirectFirst)]
    [InlineData(GroundMovementMode.TrafficAware)]
    public void AGapInTheRingKeepsThePathAndTheCounts(GroundMovementMode mode)
    {
        Search full = Find(mode, 2, probe: false, gap: (2, 0)), probed = Find(mode, 2, probe: true, gap: (2, 0));

        Assert.Equal(Goal, probed.Path[^1]);
        Assert.Equal(full.Path, probed.Path);
        Assert.Equal((0, false), (probed.Unreachable, probed.Failed));
        Assert.Equal(full.Expanded, probed.Expanded);
        Assert.Equal(full.Counters, probed.Counters);
    }

    [Theory]
    [InlineData(GroundMovementMode.FullScan)]
    [InlineData(GroundMovementMode.Spatial)]
    public void ARingLargerThanTheProbeFallsBackToTheFullSearch(GroundMovementMode mode)
    {
        // 13 x 13 free cells inside the ring.
        Search full = Find(mode, 8, probe: false), probed = Find(mode, 8, probe: true);

        Assert.Empty(probed.Path);
        Assert.Equal((1, true), (probed.Unreachable, probed.Failed));
        Assert.Equal(full.Expanded, probed.Expanded);
        Assert.True(probed.Expanded > 10000);
        Assert.Equal(full.Counters, probed.Counters);
    }

    [Theory]
    [InlineData(GroundMovementMode.Spatial, false)]
    [InlineData(GroundMovementMode.Spatial, true)]
    [InlineData(GroundMovementMode.TrafficAware, false)]
    [InlineData(GroundMovementMode.TrafficAware, true)]
    public void AUnitsSearchThroughACrowdAnswersAsItsTestsAskedOneByOne(GroundMovementMode mode, bool walledIn)
    {
        (World w, Entity mover) Crowd()
        {
            (World w, Entity mover) = Ringed(mode, 2, probe: true, gap: walledIn ? null : (2, 0));
            for (int k = 0; k < 24; k++)
            {
                Entity r = Unit(w, "ranger", 90.5f, 90.5f);
                r.position = r.previousPosition = r.destination = new Point(24.3f + 1.7f * k, 22.9f + 1.45f * (k % 7) + 0.9f * k);
            }
            w.RebuildUnitGrid();
            return (w, mover);
        }
        AssertAnswersAsOneByOne(Crowd, Goal, mode, walledIn);
    }

    [Theory]
    [InlineData(GroundMovementMode.Spatial, 0f, true)]
    [InlineData(GroundMovementMode.Spatial, 0.3f, true)]
    [InlineData(GroundMovementMode.Spatial, -0.3f, false)]
    [InlineData(GroundMovementMode.TrafficAware, 0.3f, true)]
    public void ASearchAlongBucketEdgesAnswersAsItsTestsAskedOneByOne(GroundMovementMode mode, float shift, bool gaps)
    {
        // Rangers just off the bucket edges x = 32 and z = 40 (buckets are 8 cells wide), optionally with a gap in
        // each line: the steps and cells beside them have neighbours whose bucket boxes differ from their
        // own, some near a ranger, some clear. Without the gaps the path goes around the lines' ends.
        var goal = new Point(44.5f, 52.5f);
        (World w, Entity mover) Edges()
        {
            World w = Empty();
            w.SetGroundMovementMode(mode);
            Entity mover = Unit(w, "ranger", 22.5f, 24.5f);
            for (int k = 0; k < 16; k++)
            {
                if (!gaps || k != 9) Place(w, Unit(w, "ranger", 90.5f, 90.5f), 32f + shift, 18.5f + 2f * k);
                if (!gaps || k != 4) Place(w, Unit(w, "ranger", 90.5f, 90.5f), 33.5f + 2f * k, 40f - shift);
            }
            Wall(w, 32, 50, 34, 55);
            w.RebuildUnitGrid();
            return (w, mover);
        }
        AssertAnswersAsOneByOne(Edges, goal, mode, fails: false);
    }

    [Theory]
    [InlineData(1, 1, 1.55f)]
    [InlineData(1, 1, 1.62f)]
    [InlineData(1, 0, 1.62f)]
    [InlineData(0, -1, 1.62f)]
    public void AStepPastARangerBesideItAnswersAsItsTestsAskedOneByOne(int dx, int dz, float offset)
    {
        // Rangers (bodies 0.8) beside the middle of steps on the straight way to the goal, at an offset that
        // leaves both ends of the step free (1.68 apart) but lies across the step (closer than 1.64).
        var start = new Point(60.5f - 24 * dx, 60.5f - 24 * dz);
        var goal = new Point(60.5f + 8 * dx, 60.5f + 8 * dz);
        (World w, Entity mover) Beside()
        {
            World w = Empty();
            w.SetGroundMovementMode(GroundMovementMode.Spatial);
            Entity mover = Unit(w, "ranger", start.x, start.z);
            float length = MathF.Sqrt(dx * dx + dz * dz);
            for (int k = 12; k <= 28; k += 8)
            {
                float mx = start.x + dx * (k + 0.5f), mz = start.z + dz * (k + 0.5f);
                Place(w, Unit(w, "ranger", 90.5f, 90.5f), mx - dz * offset / length, mz + dx * offset / length);
            }
            w.RebuildUnitGrid();
            return (w, mover);
        }
        AssertAnswersAsOneByOne(Beside, goal, GroundMovementMode.Spatial, fails: false);
    }

    /// <summary>
    /// A search of the unit's own rules (search traffic, tests asked a cell at a time) and one of the same tests
    /// as plain functions, asked one call at a time on the bucket lists, in two copies of a world: the same
    /// path, expanded cells and crowding samples. The search traffic hands its tests only the units that can
    /// block the searcher near the cell asked, so it counts no more candidates than the bucket scans do.
    /// </summary>
    static void AssertAnswersAsOneByOne(Func<(World, Entity)> build, Point goal, GroundMovementMode mode, bool fails)
    {
        (World own, Entity ownMover) = build();
        (World plain, Entity plainMover) = build();
        List<Point> ownPath = own.FindMovementPath(ownMover, goal);
        var path = new List<Point>();
        plain.Nav.Find(plainMover.position, goal,
            c => World.InsideMovementBounds(plainMover, c) && plain.UnitSpace(plainMover, c),
            (a, b) => plain.UnitCorridor(plainMover, a, b),
            mode == GroundMovementMode.TrafficAware ? plain.TrafficPenalty : null, path);

        Assert.Equal(fails, ownPath.Count == 0);
        Assert.Equal(path, ownPath);
        Assert.Equal(plain.Nav.LastExpandedNodes, own.Nav.LastExpandedNodes);
        Assert.Equal(plain.TrafficDensitySamples, own.TrafficDensitySamples);
        Assert.InRange(own.MovementCandidateChecks, 0, plain.MovementCandidateChecks);
        Assert.InRange(own.MovementBroadPhaseCandidates, 0, plain.MovementBroadPhaseCandidates);
    }
}
