/*
 * Drives the two ground movement benchmarks, one with random targets and one with formation slots,
 * without a game loop. A test calls Setup on a prepared world, then calls BeforeTick itself with
 * the tick numbers it wants. World.Update is not called here, so cars stay where the test puts
 * them and arrivals are staged by writing positions or slots. BeforeTick scores the previous
 * orders before it gives new ones, so a car must be moved before the call that is meant to count
 * it.
 */
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

public class BenchmarkTests
{
    /// <summary>
    /// The defaults give a pass of orders on each tick divisible by 30. A burst of 0 means no
    /// limit: ten cars then get ten orders in one pass.
    /// </summary>
    static GroundMovementRandomBenchmark Random(World w, int units, int seed = 4242, int interval = 30, int burst = 0,
        bool course = false, bool auto = true) =>
        GroundMovementRandomBenchmark.Setup(w, units, seed, interval, burst, course, auto);

    [Fact]
    public void RandomBenchmarkClearsTheEnemyAndStationsCarsOnFreeCells()
    {
        World w = Support.Standard();
        GroundMovementRandomBenchmark b = Random(w, 30);
        Assert.Equal(0, w.Count(1, null));
        Assert.Equal(30, b.Units.Count);
        Assert.All(b.Units, e => Assert.Equal(("stop", "stop", true, 0), (e.order, e.resumeOrder, e.forcedMove, e.path.Count)));
        // Cars need a clearance of 0.85 where they stand, while the candidate targets below need
        // 1.2, so a valid standing place is not always a valid target.
        Assert.All(b.Units, e => Assert.True(w.Nav.Open(e.position) && w.Nav.CanFit(e.position, 0.85f)));
        Assert.True(w.RevealMap);
        Assert.NotEmpty(b.Targets);
        Assert.All(b.Targets, p => Assert.True(w.Nav.Open(p) && w.Nav.CanFit(p, 1.2f)));
        Assert.False(b.ManualInspect);
    }

    /// <summary>
    /// Tick 1 is no multiple of 30 and gives nothing; tick 0 gives ten orders. The car is then put
    /// exactly 2 from its target, which still counts, and the pass at tick 30 scores it while
    /// raising the orders to 20.
    /// </summary>
    [Fact]
    public void APassOrdersEveryCarAndCountsArrivalsWithinTwo()
    {
        World w = Support.Standard();
        GroundMovementRandomBenchmark b = Random(w, 10);
        b.BeforeTick(1);
        Assert.Equal(0, b.OrdersIssued);
        b.BeforeTick(0);
        Assert.Equal((10, 0, 0), (b.OrdersIssued, b.OrderRejections, b.TargetsReached));
        Entity car = b.Units[0];
        Point target = b.AssignedTarget(car.id)!.Value;
        car.position = new Point(target.x + 2f, target.z);
        b.BeforeTick(30);
        Assert.Equal((20, 1), (b.OrdersIssued, b.TargetsReached));
        Assert.True(b.AverageDistanceToAssignedTarget() > 0);
    }

    [Fact]
    public void ZeroIntervalAndZeroUnitsAreRaisedToOne()
    {
        World w = Support.Empty();
        GroundMovementRandomBenchmark b = Random(w, 0, interval: 0);
        Assert.Single(b.Units);
        // Ticks 0 and 7 both give an order because an interval of 0 is treated as 1, which also
        // avoids a remainder by zero.
        b.BeforeTick(0);
        b.BeforeTick(7);
        Assert.Equal(2, b.OrdersIssued);
    }

    /// <summary>
    /// With a burst of 5, two passes give 10 orders and cars from index 5 on have no assigned
    /// target. Moving a car onto its target changes no counter by itself; the arrival shows only at
    /// the pass of tick 60.
    /// </summary>
    [Fact]
    public void TheBurstLimitOrdersOnlyTheFirstCarsAndKeepsCountingTheirArrivals()
    {
        World w = Support.Standard();
        GroundMovementRandomBenchmark b = Random(w, 100, burst: 5);
        b.BeforeTick(0);
        b.BeforeTick(30);
        Assert.Equal(10, b.OrdersIssued);
        Assert.All(b.Units.Skip(5), e => Assert.Null(b.AssignedTarget(e.id)));
        Entity car = b.Units[2];
        car.position = b.AssignedTarget(car.id)!.Value;
        Assert.Equal(0, b.TargetsReached);
        b.BeforeTick(60);
        Assert.Equal(1, b.TargetsReached);
    }

    [Fact]
    public void OnTheCourseTheNthTargetIsCornerNMinusOnePlusId()
    {
        World w = Support.Standard();
        GroundMovementRandomBenchmark b = Random(w, 12, course: true);
        int count = b.CornerTargets.Count;
        Assert.InRange(count, 2, 13);
        // Terrain is one flat array, indexed by column plus Size times row, and true means closed.
        // Row 64 is closed at column 50 and has a gap at column 75.
        Assert.True(w.Nav.Terrain[50 + Navigation.Size * 64] && !w.Nav.Terrain[75 + Navigation.Size * 64]);
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            b.BeforeTick(pass * 30);
            // The counter n runs on across passes and is not reset. The first car of the first
            // pass gets corner (0 + id) % count, and in the second pass it gets (12 + id) % count.
            foreach (Entity car in b.Units) Assert.Equal(b.CornerTargets[(n++ + car.id) % count], b.AssignedTarget(car.id));
        }
        Assert.Equal((24, 24), (b.OrdersIssued, b.CornerOrdersIssued));
    }

    /// <summary>
    /// Setup must not let the seed touch the world or the candidate list, so both are compared
    /// before the first pass. The seed shows only in which candidate each car is assigned, and
    /// equal seeds must leave equal state hashes after that pass.
    /// </summary>
    [Fact]
    public void TheSeedChangesTheTargetsAndNothingElse()
    {
        World a = Support.Standard(), again = Support.Standard(), other = Support.Standard();
        GroundMovementRandomBenchmark ba = Random(a, 40, seed: 1), bAgain = Random(again, 40, seed: 1), bo = Random(other, 40, seed: 2);
        Assert.Equal(StateHash.Compute(a), StateHash.Compute(other));
        Assert.Equal(ba.Targets, bo.Targets);
        ba.BeforeTick(0);
        bAgain.BeforeTick(0);
        bo.BeforeTick(0);
        Point?[] Targets(GroundMovementRandomBenchmark b) => b.Units.Select(u => b.AssignedTarget(u.id)).ToArray();
        Assert.Equal(Targets(ba), Targets(bAgain));
        Assert.NotEqual(Targets(ba), Targets(bo));
        Assert.Equal(StateHash.Compute(a), StateHash.Compute(again));
    }

    [Fact]
    public void ManualInspectGivesNoOrders()
    {
        GroundMovementRandomBenchmark b = Random(Support.Standard(), 5, auto: false);
        b.BeforeTick(0);
        Assert.True(b.ManualInspect);
        Assert.Equal(0, b.OrdersIssued);
    }

    /// <summary>
    /// Requests are clamped to 20 to 200 cars: 5 becomes 20, 500 becomes 200, and 21 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 20)]
    [InlineData(21, 21)]
    [InlineData(500, 200)]
    public void SlotBenchmarkClampsItsCars(int requested, int cars)
    {
        World w = Support.Standard();
        var b = GroundMovementSlotBenchmark.Setup(w, requested, 60, false);
        Assert.Equal(cars, b.Units.Count);
        Assert.All(b.Units, e => Assert.Equal(("stop", false, false, 0), (e.order, e.forcedMove, e.hasMovementSlot, e.movementPlanId)));
        Assert.Equal(0, w.Count(1, null));
    }

    /// <summary>
    /// The share is not truncated: 80 percent of 21 is 16.8, and 17 cars are needed.
    /// </summary>
    [Theory]
    [InlineData(100, 80)]
    [InlineData(21, 17)]
    [InlineData(20, 16)]
    [InlineData(200, 160)]
    public void EightyPercentOfTheCarsMustStandOnTheirSlots(int cars, int needed)
    {
        Assert.Equal(needed, GroundMovementSlotBenchmark.RequiredOnSlot(cars));
    }

    /// <summary>
    /// An interval of 0 gives one waypoint per tick, so the ten waypoints go out on ticks 0 to 9.
    /// Each is scored when the next one is due, so the tenth is never scored: nine arrivals, 9 × 20
    /// slots, the last at tick 9. Ticks 10 and 11 show that nothing more happens. A distance of 1.2
    /// still counts as on the slot.
    /// </summary>
    [Fact]
    public void WaypointsComeEveryIntervalAndAtMostNineArrivalsAreScored()
    {
        World w = Support.Standard();
        var b = GroundMovementSlotBenchmark.Setup(w, 20, 0, false);
        Assert.Equal(10, b.TargetCount);
        Assert.All(b.Targets, p => Assert.True(w.Nav.Open(p) && w.Nav.CanFit(p, 1.25f)));
        for (int tick = 0; tick < 12; tick++)
        {
            // Every car stands exactly 1.2 from its slot at each check.
            foreach (Entity car in b.Units)
            {
                car.hasMovementSlot = true;
                car.movementSlot = new Point(car.position.x, car.position.z + 1.2f);
            }
            b.BeforeTick(tick);
        }
        Assert.Equal((10, 10, 0), (b.OrdersIssued, b.TargetsIssued, b.OrderRejections));
        Assert.Equal((9, 9 * 20, 20), (b.TargetsReached, b.SlotsReached, b.LastTargetReachedUnits));
        Assert.Equal(9, b.LastTargetTick);
    }

    /// <summary>
    /// The loop ends at tick 299, just before a sixth waypoint would be due at 300. The order at
    /// tick 0 has no earlier waypoint to score, which leaves four scores for five orders.
    /// </summary>
    [Fact]
    public void DefaultRunIssuesFiveWaypointsAndScoresFour()
    {
        World w = Support.Standard();
        var b = GroundMovementSlotBenchmark.Setup(w, 20, 60, false);
        var ticks = new List<int>();
        for (int tick = 0; tick < 300; tick++)
        {
            int before = b.OrdersIssued;
            foreach (Entity car in b.Units)
            {
                car.hasMovementSlot = true;
                car.movementSlot = car.position;
            }
            b.BeforeTick(tick);
            if (b.OrdersIssued != before) ticks.Add(tick);
        }
        Assert.Equal(new[] { 0, 60, 120, 180, 240 }, ticks);
        Assert.Equal(4, b.TargetsReached);
    }

    [Fact]
    public void SlotCourseClosesItsWallsAndLeavesTheGaps()
    {
        World w = Support.Empty();
        GroundMovementSlotBenchmark.Setup(w, 20, 60, obstacleCourse: true);
        bool[] t = w.Nav.Terrain;
        // The stride of 144 is the map's row length. Row 64 is closed at columns 42 and 100 with
        // openings at 64 and 72; column 76 is closed at rows 24 and 112 and open at row 40.
        Assert.True(t[42 + 144 * 64] && t[100 + 144 * 64] && !t[64 + 144 * 64] && !t[72 + 144 * 64]);
        Assert.True(t[76 + 144 * 24] && t[76 + 144 * 112] && !t[76 + 144 * 40]);
    }
}
