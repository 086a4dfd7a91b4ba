/*
 * Exercises the parallel variant of unit movement, in which steps are first proposed and then
 * applied or refused unit by unit. ParallelWorld switches the variant on, Mover and Standing place
 * units by hand, and the tests run a tick or call the two phases directly, then read positions,
 * wait counters and flags. ParallelRun moves a larger group and returns a hash, so that runs with
 * different worker counts can be compared.
 */
using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

public class ParallelMovementTests
{
    static World ParallelWorld(bool flatGrid = false, int workers = 2)
    {
        World w = Empty();
        w.UseParallelMovementTest = true;
        w.UseFlatMovementGridTest = flatGrid;
        w.MovementWorkerCount = workers;
        return w;
    }

    /// <summary>A ranger standing at (x, z) with a move order and the single way point (wx, wz).</summary>
    static Entity Mover(World w, float x, float z, float wx, float wz)
    {
        Entity e = Unit(w, "ranger", 100.5f, 100.5f);
        // Both positions are set together, because swept collision tests read the motion from
        // previousPosition to position; a stale value would look like a jump across the map.
        e.position = e.previousPosition = new Point(x, z);
        e.order = "move";
        e.destination = new Point(wx, wz);
        e.path = new List<Point> { e.destination };
        // Far more than one 0.1 s tick, so no search replaces the hand-made path.
        e.repathClock = 5f;
        return e;
    }

    static Entity Standing(World w, float x, float z)
    {
        Entity e = Unit(w, "ranger", 110.5f, 110.5f);
        e.position = e.previousPosition = e.destination = new Point(x, z);
        return e;
    }

    // Two proposals whose steps come within two bodies of each other: the unit earlier in the entity
    // list moves, the other waits a tick.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConflictingProposalsGoToTheLowerIndex(bool westFirst)
    {
        // Starting 2.1 apart, both steps of 0.45 would leave 1.2, inside the 1.6 of two bodies;
        // one step leaves 1.65. Swapping the creation order shows that the list index decides, not
        // the side.
        World w = ParallelWorld();
        Entity first = westFirst ? Mover(w, 20.5f, 20.5f, 30.5f, 20.5f) : Mover(w, 22.6f, 20.5f, 10.5f, 20.5f);
        Entity second = westFirst ? Mover(w, 22.6f, 20.5f, 10.5f, 20.5f) : Mover(w, 20.5f, 20.5f, 30.5f, 20.5f);
        Point firstStart = first.position, secondStart = second.position;

        w.Update();

        Assert.Equal(0.45f, Point.Distance(firstStart, first.position), 4);
        Assert.Equal(0, first.waitTicks);
        Assert.True(first.moving);
        Assert.Equal(secondStart, second.position);
        Assert.Equal(1, second.waitTicks);
        Assert.Equal(1, second.maxWaitTicks);
    }

    /// <summary>
    /// Each way point is 0.4 away, less than a 0.45 step, so it is itself the proposed point: x =
    /// 30.0 lies in closed cell 30, x = 1.2 below the margin of at least 1.25.
    /// </summary>
    [Theory]
    [InlineData(29.6f, 20.5f, 30.0f, 20.5f)]  // proposed point in a closed cell
    [InlineData(1.6f, 20.5f, 1.2f, 20.5f)]    // within the margin of the map edge
    public void AMoverWhosePointIsClosedOrAtTheEdgeWaits(float x, float z, float wx, float wz)
    {
        World w = ParallelWorld();
        Wall(w, 30, 18, 32, 22);
        Entity e = Mover(w, x, z, wx, wz);

        w.Update();

        Assert.Equal(new Point(x, z), e.position);
        Assert.Equal(1, e.waitTicks);
    }

    /// <summary>
    /// The step would end 1.25 from the standing unit, inside the 1.6 of two bodies. Standing units
    /// hold back a proposed step only with the flat grid.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AMoverStepsIntoAStandingUnitUnlessTheFlatGridIsOn(bool flatGrid, bool waits)
    {
        World w = ParallelWorld(flatGrid);
        Entity e = Mover(w, 20.5f, 20.5f, 30.5f, 20.5f);
        Standing(w, 22.2f, 20.5f);

        w.Update();

        Assert.Equal(waits, e.position == new Point(20.5f, 20.5f));
        Assert.Equal(waits ? 1 : 0, e.waitTicks);
        // The step into the standing unit is counted by the audit, not hidden.
        Assert.Equal(waits ? 0 : 1, w.CollisionViolations);
    }

    [Fact]
    public void AUnitWithoutProposalOrPathIsHandedToTravel()
    {
        World w = ParallelWorld();
        // No path means no proposal, and the positive clock holds off a search. The slot, 0.5
        // away, counts as reached.
        Entity e = Unit(w, "ranger", 20.5f, 20.5f);
        e.order = "move";
        e.hasMovementSlot = true;
        e.movementSlot = e.destination = new Point(21f, 20.5f);
        e.repathClock = 5f;

        w.Update();

        // Only travel settles a unit that has arrived.
        Assert.True(e.movementSettled);
        Assert.Equal("idle", e.order);
    }

    [Fact]
    public void AnExhaustedPathIsSearchedAgainBeforeTheProposals()
    {
        World w = ParallelWorld();
        Entity e = Unit(w, "ranger", 20.5f, 20.5f);
        e.order = "move";
        e.destination = new Point(40.5f, 30.5f);

        w.Update();

        Assert.Equal(1, w.MovementRepaths);
        Assert.NotEmpty(e.path);
        // Close to a full 0.45 step in the tick of the search, so the new path is used at once.
        Assert.True(Point.Distance(e.position, new Point(20.5f, 20.5f)) > 0.4f);
        Assert.True(e.repathClock > 0f);
    }

    [Fact]
    public void ANewEmptyPathAfterTheProposalStillTakesTheProposedStep()
    {
        World w = ParallelWorld();
        Entity e = Mover(w, 20.5f, 20.5f, 30.5f, 20.5f);
        // Preparation stores the step to x = 20.95. Applying it must not depend on the path, which
        // is emptied here, nor set moving or advance pathIndex.
        w.PrepareParallelMovement(World.Step);
        e.path = new List<Point>();
        e.pathIndex = 0;
        e.moving = false;

        Assert.True(w.ApplyParallelMovement(e));

        Assert.Equal(20.95f, e.position.x, 4);
        Assert.False(e.moving);
        Assert.Equal(0, e.pathIndex);
    }

    [Fact]
    public void NothingAppliesBeforeThePreparation()
    {
        World w = ParallelWorld();
        Entity e = Mover(w, 20.5f, 20.5f, 30.5f, 20.5f);
        Assert.False(w.ApplyParallelMovement(e));
    }

    /// <summary>Fifty rangers sent across the wall, moved by the parallel variant for 300 ticks.</summary>
    static ulong ParallelRun(int workers, bool flatGrid)
    {
        World w = CinderBasin();
        w.UseParallelMovementTest = true;
        w.UseFlatMovementGridTest = flatGrid;
        w.MovementWorkerCount = workers;
        List<Entity> rangers = WallGapFixture.Rangers(w);
        GroupMove(w, rangers, WallGapFixture.Target);
        for (int i = 0; i < 300; i++) w.Update();
        // Without this check, hashes of worlds where no ranger got through would match too.
        Assert.Contains(rangers, r => r.position.x > 38f);
        return MovementHash(w);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResultDoesNotDependOnTheWorkerCount(bool flatGrid)
    {
        ulong one = ParallelRun(1, flatGrid);
        Assert.Equal(one, ParallelRun(2, flatGrid));
        Assert.Equal(one, ParallelRun(8, flatGrid));
    }
}
