using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

public class TravelTests
{
    /// <summary>A ranger at (20.5, 20.5) with a move order along +x towards (60.5, 20.5).</summary>
    static Entity Mover(World w, params Point[] path)
    {
        Entity e = Unit(w, "ranger", 20.5f, 20.5f);
        e.order = "move";
        e.destination = new Point(60.5f, 20.5f);
        e.path = path.Length > 0 ? path.ToList() : new List<Point> { e.destination };
        e.pathIndex = 0;
        return e;
    }

    [Theory]
    [InlineData(0f, 1)]      // exactly one step away
    [InlineData(0.015f, 1)]  // within 0.02 after the step
    [InlineData(0.05f, 0)]
    public void ReachingAWayPointAdvancesThePath(float beyondStep, int index)
    {
        World w = Empty();
        Entity e = Mover(w);
        float step = World.MoveSpeed(e) * World.Step;
        var wayPoint = new Point(20.5f + step + beyondStep, 20.5f);
        e.path = new List<Point> { wayPoint, e.destination };
        w.RebuildUnitGrid();

        w.Travel(e, World.Step);

        Assert.Equal(index, e.pathIndex);
        Assert.Equal(20.5f + step, e.position.x, 4);
        Assert.True(e.moving);
        Assert.Equal(MathF.PI / 2f, e.heading, 5);
    }

    [Fact]
    public void TheLastWayPointEndsTheMovingState()
    {
        World w = Empty();
        Entity e = Mover(w, new Point(20.9f, 20.5f));
        w.RebuildUnitGrid();

        w.Travel(e, World.Step);

        Assert.Equal(new Point(20.9f, 20.5f), e.position);
        Assert.Equal(1, e.pathIndex);
        Assert.False(e.moving);
    }

    [Fact]
    public void SameSpeedGroupsMoveAtTheOverride()
    {
        World w = Empty();
        Entity e = Mover(w);
        e.movementSpeed = 1f;
        w.RebuildUnitGrid();

        w.Travel(e, World.Step);

        Assert.Equal(20.6f, e.position.x, 5);
    }

    // A unit stands ahead of the mover; the straight step is refused, then the dodges are tried in the
    // order left (+z), right, 1.8 times left, 1.8 times right. The side distance of a ranger is 0.52.
    [Theory]
    [InlineData(22.4f, 20.0f, 20.95f, 21.02f)]   // other on the right: first dodge to the left
    [InlineData(22.4f, 21.0f, 20.95f, 19.98f)]   // other on the left: dodge to the right
    [InlineData(22.2f, 20.5f, 20.5f, 20.5f)]     // right ahead and close: every dodge is refused, it waits
    public void BlockedStepsTryTheSideDodges(float ox, float oz, float x, float z)
    {
        World w = Empty();
        Entity e = Mover(w);
        e.repathClock = 1f;
        Place(w, Unit(w, "ranger", 80.5f, 80.5f), ox, oz);
        w.RebuildUnitGrid();

        w.Travel(e, World.Step);

        Assert.Equal(x, e.position.x, 4);
        Assert.Equal(z, e.position.z, 4);
        Assert.Equal(0, e.pathIndex);
        Assert.Equal(x != 20.5f, e.moving);
    }

    [Fact]
    public void AUnitMovingHeadOnBlocksBySweptMotion()
    {
        World w = Empty();
        Entity e = Mover(w);
        e.repathClock = 1f;
        // The other unit came from (22.9, 20.5) to (22.45, 20.5) this tick: its motion and the mover's
        // step come within 1.6 + 0.04 of each other.
        Entity other = Place(w, Unit(w, "ranger", 80.5f, 80.5f), 22.45f, 20.5f);
        other.previousPosition = new Point(22.9f, 20.5f);
        w.RebuildUnitGrid();

        Assert.False(w.CanTravel(e, new Point(20.95f, 20.5f)));
        other.previousPosition = other.position = new Point(22.9f, 20.5f);
        Assert.True(w.CanTravel(e, new Point(20.95f, 20.5f)));
    }

    [Fact]
    public void UnitsOfOnePlanStillCannotStepIntoEachOther()
    {
        World w = Empty();
        Entity e = Mover(w);
        Entity other = Place(w, Unit(w, "ranger", 80.5f, 80.5f), 22.2f, 20.5f);
        e.hasMovementSlot = other.hasMovementSlot = true;
        e.movementPlanId = other.movementPlanId = 3;
        w.RebuildUnitGrid();

        Assert.True(w.UnitSpace(e, new Point(21f, 20.5f)));
        Assert.False(w.CanTravel(e, new Point(20.95f, 20.5f)));
    }

    [Fact]
    public void TwoUnitsMeetingHeadOnPassWithoutOverlap()
    {
        World w = Empty();
        Entity a = Unit(w, "ranger", 20.5f, 40.5f);
        Entity b = Unit(w, "ranger", 40.5f, 40.5f);
        // Each is sent straight through the other, as if it had searched before the other was there.
        foreach ((Entity e, Point goal) in new[] { (a, b.position), (b, a.position) })
        {
            e.order = "move";
            e.destination = goal;
            e.path = new List<Point> { goal };
        }

        RunClean(w, 200);

        Assert.Equal("idle", a.order);
        Assert.Equal("idle", b.order);
        Assert.True(Point.Distance(a.position, new Point(40.5f, 40.5f)) <= 0.1f);
        Assert.True(Point.Distance(b.position, new Point(20.5f, 40.5f)) <= 0.1f);
    }

    [Fact]
    public void AStructureOnTheNextWayPointMakesTheUnitPlanAgainKeepingItsSlot()
    {
        World w = Empty();
        Entity e = Mover(w, new Point(30.5f, 20.5f), new Point(60.5f, 20.5f));
        e.hasMovementSlot = true;
        e.movementPlanId = 5;
        e.movementSlot = new Point(60.5f, 20.5f);
        w.Spawn("turret", 1, new Point(30.5f, 20.5f), building: false);
        w.RebuildUnitGrid();

        w.Travel(e, World.Step);

        Assert.Equal(new Point(20.5f, 20.5f), e.position);
        Assert.True(e.hasMovementSlot);
        Assert.Equal(5, e.movementPlanId);
        Assert.Equal(1f, e.repathClock);
        Assert.NotEmpty(e.path);
        Assert.All(e.path, p => Assert.True(w.Nav.Open(p)));
        Assert.NotEqual(new Point(30.5f, 20.5f), e.path[0]);
    }

    /// <summary>
    /// A ranger in a one-cell pocket with a move order out of it: every step and dodge runs into the walls
    /// and every search fails. Returns the ticks at which it searched.
    /// </summary>
    static List<int> BlockedSearchTicks(bool slot, int ticks, out Entity e)
    {
        World w = Empty();
        e = Unit(w, "ranger", 60.5f, 60.5f);
        Wall(w, 59, 59, 61, 61);
        w.Nav.Terrain[60 + Navigation.Size * 60] = false;
        Place(w, e, 60.5f, 60.9f);
        e.order = "move";
        e.destination = new Point(60.5f, 90.5f);
        e.path = new List<Point> { e.destination };
        if (slot)
        {
            e.hasMovementSlot = true;
            e.movementPlanId = 1;
            e.movementSlot = e.destination;
        }
        var searches = new List<int>();
        long seen = 0;
        Entity unit = e;
        RunClean(w, ticks, () =>
        {
            if (w.MovementRepaths > seen) searches.Add(w.Tick);
            seen = w.MovementRepaths;
        });
        Assert.Equal(new Point(60.5f, 60.9f), unit.position);
        return searches;
    }

    [Fact]
    public void ABlockedUnitWithASlotSearchesLessOftenThenSettles()
    {
        List<int> searches = BlockedSearchTicks(slot: true, 300, out Entity e);

        // Delays of 0.6, 0.7, 0.8 s and so on, counted down by 0.1 s a tick in 32-bit reals.
        int[] gaps = searches.Zip(searches.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(1, searches[0]);
        Assert.Equal(new[] { 7, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 }, gaps);
        Assert.Equal(World.MovementSettleNoProgressTicks, searches.Count);
        Assert.True(e.movementSettled);
        Assert.Equal("idle", e.order);
        Assert.Empty(e.path);
        Assert.True(e.hasMovementSlot);
    }

    [Fact]
    public void ABlockedUnitWithoutASlotSearchesEveryHalfSecondAndNeverSettles()
    {
        List<int> searches = BlockedSearchTicks(slot: false, 100, out Entity e);

        Assert.All(searches.Zip(searches.Skip(1), (a, b) => b - a), gap => Assert.Equal(6, gap));
        Assert.Equal(17, searches.Count);
        Assert.Equal("move", e.order);
        Assert.False(e.movementSettled);
    }

    // Settled units of the mover's own plan stand round its next way point, one of them within a body of
    // it. Searches let units of one plan through, so they keep that way point; every straight step is
    // refused and some dodge always succeeds, each one circling the way point without getting nearer.
    [Fact]
    public void AUnitCirclingAWayPointItCannotReachStillSettles()
    {
        World w = Empty();
        var slot = new Point(59.5f, 49.5f);
        Entity e = Mover(w, new Point(53.5f, 42.5f), slot);
        Place(w, e, 53.236286f, 43.189507f);
        e.destination = slot;
        var settled = new List<Entity> { e };
        foreach ((float x, float z) in new[] { (50.57f, 40.59f), (52.81f, 39.16f), (55.86f, 40.73f), (55.73f, 42.86f), (54.41f, 41.79f) })
        {
            Entity u = Place(w, Unit(w, "ranger", 100.5f, 100.5f), x, z);
            u.movementSettled = true;
            settled.Add(u);
        }
        foreach (Entity u in settled)
        {
            u.hasMovementSlot = true;
            u.movementPlanId = 7;
            u.movementSlot = u.position;
        }
        e.movementSlot = slot;

        RunClean(w, 600);

        Assert.True(e.movementSettled);
        Assert.Equal("idle", e.order);
    }

    [Theory]
    [InlineData(true, false, 1.05f, 0, 0, true)]    // at its slot
    [InlineData(true, false, 1.15f, 0, 0, false)]
    [InlineData(true, false, 9f, 15, 5, true)]      // tried long enough
    [InlineData(true, false, 9f, 14, 5, false)]
    [InlineData(true, false, 9f, 15, 4, false)]
    [InlineData(true, true, 0f, 20, 20, false)]     // already settled
    [InlineData(false, false, 0f, 20, 20, false)]   // no slot: never gives up
    public void SettlingRule(bool slot, bool settled, float distance, int noProgress, int attempts, bool expected)
    {
        World w = Empty();
        Entity e = Unit(w, "ranger", 20.5f, 20.5f);
        e.hasMovementSlot = slot;
        e.movementSettled = settled;
        e.movementSlot = new Point(20.5f + distance, 20.5f);
        e.movementNoProgressTicks = noProgress;
        e.movementRepathAttempts = attempts;

        Assert.Equal(expected, w.ShouldSettleBlockedMovement(e));
    }

    [Fact]
    public void AbsentUnitsAreHarmless()
    {
        World w = Empty();
        Assert.False(w.AtMovementDestination(null));
        Assert.False(w.ShouldSettleBlockedMovement(null));
        Assert.Equal(0.5f, w.MovementRepathDelay(null));
        w.SettleMovement(null);
        w.ReleaseMovementSlot(null);
        w.InvalidateMovementPlan(null);
    }

    [Fact]
    public void FightingPositionsSpreadByIdAroundTheTarget()
    {
        World w = Empty();
        Entity target = Unit(w, "ranger", 60.5f, 60.5f, team: 1);
        Entity actor = Unit(w, "ranger", 40.5f, 60.5f);
        var atTarget = new Entity { definition = actor.definition, position = target.position };
        Point Fight(int id)
        {
            atTarget.id = id;
            return w.CombatPosition(atTarget, target);
        }

        Assert.Equal(Fight(1), Fight(13));
        Assert.NotEqual(Fight(1), Fight(2));
        float reach = MathF.Max(1.35f, actor.definition.range + target.definition.radius - 0.65f);
        Assert.Equal(reach, Point.Distance(Fight(1), target.position), 4);
        // From the west, id 4 (4 mod 3 = 1) takes the straight side.
        actor.id = 4;
        Point p = w.CombatPosition(actor, target);
        Assert.Equal(60.5f - reach, p.x, 4);
        Assert.Equal(60.5f, p.z, 4);
    }
}
