/*
 * Checks how SetPath chooses a destination and a route for a unit, together with the space,
 * corridor, traffic and margin queries. The tests place units and walls by hand and run no tick.
 * Those that call SetPath first rebuild the unit grid, after the last unit and wall are in place.
 * Counters on the world show which kind of search or query did the work.
 */
using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

public class PathTests
{
    [Fact]
    public void APointInAClosedCellLeadsToTheNearestFreeOpenCell()
    {
        World w = Empty();
        Entity mover = Unit(w, "ranger", 20.5f, 20.5f);
        Unit(w, "ranger", 39.5f, 39.5f);
        Wall(w, 40, 40, 42, 42);
        w.RebuildUnitGrid();

        // Ring 1 is closed throughout. In ring 2 the centre of (41, 39) is 2 from the standing
        // ranger, more than the 1.6 of two bodies, so it is the first free one and replaces the
        // ordered destination.
        w.SetPath(mover, new Point(41.5f, 41.5f), preserveMovementSlot: false);

        // Ring 2 of the closed block starts at (39, 39), where the other ranger stands; (40, 39) is
        // within a body of it.
        Assert.Equal(new Point(41.5f, 39.5f), mover.destination);
        Assert.Equal(mover.destination, mover.path[^1]);
        Assert.True(mover.moving);
        Assert.Equal(1f, mover.repathClock);
    }

    [Fact]
    public void AnUnreachablePointLeavesTheUnitStill()
    {
        World w = Empty();
        Entity mover = Unit(w, "ranger", 20.5f, 20.5f);
        // The four walls close a ring from 50 to 56 on both axes. Cell (53, 53) itself stays open,
        // so no other cell is substituted and it is the search that fails.
        Wall(w, 50, 50, 56, 50);
        Wall(w, 50, 56, 56, 56);
        Wall(w, 50, 51, 50, 55);
        Wall(w, 56, 51, 56, 55);
        w.RebuildUnitGrid();

        w.SetPath(mover, new Point(53.5f, 53.5f), preserveMovementSlot: false);

        Assert.Empty(mover.path);
        Assert.False(mover.moving);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 0)]
    public void DirectShortcutWhenTheLineIsClear(bool blocker, int shortcuts, int singlePoint)
    {
        World w = Empty();
        w.SetGroundMovementMode(GroundMovementMode.DirectFirst);
        Entity mover = Unit(w, "ranger", 20.5f, 20.5f);
        // The blocker stands halfway along the straight line, so the shortcut is refused and an
        // ordinary search has to go round it.
        if (blocker) Unit(w, "ranger", 30.5f, 20.5f);
        w.RebuildUnitGrid();

        w.SetPath(mover, new Point(40.5f, 20.5f), preserveMovementSlot: false);

        Assert.Equal(shortcuts, w.DirectPathShortcuts);
        Assert.Equal(singlePoint == 1, mover.path.Count == 1 && mover.path[0] == new Point(40.5f, 20.5f));
        Assert.NotEmpty(mover.path);
    }

    [Fact]
    public void TrafficAwareSearchesSampleTheCrowding()
    {
        World w = Empty();
        w.SetGroundMovementMode(GroundMovementMode.TrafficAware);
        Entity mover = Unit(w, "ranger", 20.5f, 20.5f);
        w.RebuildUnitGrid();

        w.SetPath(mover, new Point(30.5f, 25.5f), preserveMovementSlot: false);

        Assert.True(w.TrafficDensitySamples > 0);
        Assert.NotEmpty(mover.path);
    }

    [Fact]
    public void TrafficPenaltyCountsGroundUnitsBeyondTheFirst()
    {
        World w = Empty();
        for (int i = 0; i < 4; i++) Unit(w, "ranger", 60.5f + 2 * i, 60.5f);
        // The helicopter and the turret stand near the sampled point to show that aircraft and
        // structures add nothing.
        Unit(w, "helicopter", 62.5f, 62.5f);
        w.Spawn("turret", 0, new Point(58.5f, 64.5f), building: false);
        w.RebuildUnitGrid();

        Assert.Equal(9, w.TrafficPenalty(new Point(61f, 61f)));
        Assert.Equal(0, w.TrafficPenalty(new Point(120f, 120f)));
        // Each call counts as one sample, even where the penalty is 0.
        Assert.Equal(2, w.TrafficDensitySamples);
    }

    // Space and corridor tests let the units of one plan through each other; other units block.
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    public void UnitsOfOnePlanDoNotBlockEachOthersPaths(int actorPlan, int otherPlan, bool free)
    {
        World w = Empty();
        Entity actor = Unit(w, "ranger", 20.5f, 20.5f);
        // The units are 1 apart, inside two bodies. Only an equal plan id together with a slot
        // lets them through, so 0 and 0 is no shared plan.
        Entity other = Place(w, Unit(w, "ranger", 40.5f, 40.5f), 21.5f, 20.5f);
        SetPlan(actor, actorPlan);
        SetPlan(other, otherPlan);

        Assert.Equal(free, w.UnitSpace(actor, actor.position));
        Assert.Equal(free, w.UnitCorridor(actor, new Point(18.5f, 20.5f), new Point(24.5f, 20.5f)));
        Assert.True(w.UnitCorridor(actor, new Point(18.5f, 24.5f), new Point(24.5f, 24.5f)));
        Assert.True(w.MovementCandidateChecks > 0);
    }

    /// <summary>
    /// Plan 0 stands for no plan, so the slot flag is cleared with it.
    /// </summary>
    static void SetPlan(Entity e, int plan)
    {
        e.movementPlanId = plan;
        e.hasMovementSlot = plan != 0;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FullScanAndSpatialQueriesAgree(bool spatial)
    {
        World w = Empty();
        w.SetGroundMovementMode(spatial ? GroundMovementMode.Spatial : GroundMovementMode.FullScan);
        Entity actor = Unit(w, "ranger", 20.5f, 20.5f);
        Place(w, Unit(w, "ranger", 40.5f, 40.5f), 22.1f, 20.5f);

        // The other unit is 1.6 away here and about 2.56 from the second point; both modes must
        // give the same answers.
        Assert.False(w.UnitSpace(actor, new Point(20.5f, 20.5f)));
        Assert.True(w.UnitSpace(actor, new Point(20.5f, 18.5f)));
        // Just one of the two counters grows, which shows that the chosen mode did the work.
        Assert.Equal(spatial, w.MovementBroadPhaseCandidates > 0);
        Assert.Equal(!spatial, w.MovementFullScanCandidates > 0);
    }

    [Fact]
    public void MarginsKeepUnitsOffTheMapEdge()
    {
        World w = Empty();
        Entity ranger = Unit(w, "ranger", 20.5f, 20.5f);
        Entity heli = Unit(w, "helicopter", 30.5f, 30.5f);
        float m = World.MovementMargin(ranger);

        Assert.Equal(MathF.Max(1.25f, ranger.definition.radius + 0.2f), m);
        Assert.Equal(World.AirTrafficMargin, World.MovementMargin(heli));
        Assert.Equal(new Point(m, 144f - m), World.ClampMovementPoint(ranger, new Point(-5f, 200f)));
        // The bound itself counts as inside: m passes and m - 0.01 does not.
        Assert.True(World.InsideMovementBounds(ranger, new Point(m, 144f - m)));
        Assert.False(World.InsideMovementBounds(ranger, new Point(m - 0.01f, 50f)));
    }
}
