/*
 * Checks PlanMovementSlots, which gives the ground units of a group their own slots near an
 * ordered point, stamps them with a shared plan id and returns the slots by unit id, or null when
 * fewer than two such units are named. Slots are compared within a group, against another group,
 * in a space too small for the group, and after a second plan for the same units. No test runs a
 * tick, so the units stay where they were created.
 */
using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

public class SlotPlanningTests
{
    static List<Entity> Rangers(World w, int count, float x, float z)
    {
        var units = new List<Entity>();
        // Rows of five, 2.5 apart, which is more than the 1.6 of two bodies; a count of 10 fills
        // two rows.
        for (int i = 0; i < count; i++) units.Add(Unit(w, "ranger", x + 2.5f * (i % 5), z + 2.5f * (i / 5)));
        return units;
    }

    [Theory]
    [InlineData("alone")]
    [InlineData("structure")]
    [InlineData("dead")]
    [InlineData("aircraft")]
    [InlineData("unknown")]
    public void FewerThanTwoGroundUnitsPlanNothing(string other)
    {
        World w = Empty();
        Entity ranger = Unit(w, "ranger", 20.5f, 20.5f);
        // An earlier plan is faked so that the checks below can show that a refused plan leaves it
        // as it was.
        ranger.hasMovementSlot = true;
        ranger.movementPlanId = 42;
        int otherId = other switch
        {
            "alone" => 0,
            "structure" => w.Spawn("turret", 0, new Point(40.5f, 40.5f), building: false).id,
            "dead" => Dead(Unit(w, "ranger", 30.5f, 30.5f)).id,
            "aircraft" => Unit(w, "helicopter", 30.5f, 30.5f).id,
            _ => 999,
        };

        int[] ids = other == "alone" ? new[] { ranger.id } : new[] { ranger.id, otherId };
        Assert.Null(w.PlanMovementSlots(ids, new Point(60f, 60f)));
        Assert.Equal(0, w.MovementSlotPlans);
        Assert.True(ranger.hasMovementSlot);
        Assert.Equal(42, ranger.movementPlanId);
    }

    /// <summary>
    /// Only hp changes; the unit is not removed from the world, so the planner itself has to leave
    /// it out.
    /// </summary>
    static Entity Dead(Entity e)
    {
        e.hp = 0;
        return e;
    }

    [Fact]
    public void TenUnitsGetDistinctSlotsStartingAtTheOrderedCell()
    {
        World w = Empty();
        List<Entity> units = Rangers(w, 10, 20.5f, 20.5f);

        Dictionary<int, Point> plan = w.PlanMovementSlots(Ids(units), new Point(60.3f, 70.8f))!;

        Assert.Equal(10, plan.Count);
        // The ordered point (60.3, 70.8) lies in cell (60, 70), and the centre of that cell must
        // be among the slots.
        Assert.Contains(new Point(60.5f, 70.5f), plan.Values);
        Point[] slots = plan.Values.ToArray();
        for (int i = 0; i < slots.Length; i++)
            for (int j = i + 1; j < slots.Length; j++)
                Assert.True(Point.Distance(slots[i], slots[j]) >= 0.15f, $"slots {slots[i]} and {slots[j]}");
        foreach (Entity e in units)
        {
            Assert.True(e.hasMovementSlot);
            Assert.Equal(plan[e.id], e.movementSlot);
            Assert.Equal(units[0].movementPlanId, e.movementPlanId);
        }
        Assert.Equal(1, w.MovementSlotPlans);
        Assert.Equal(10, w.MovementSlotAssignments);
        Assert.Equal(0, w.MovementSlotConflicts);
    }

    [Fact]
    public void SecondGroupKeepsClearOfTheFirstGroupsSlots()
    {
        World w = Empty();
        List<Entity> first = Rangers(w, 6, 20.5f, 20.5f);
        List<Entity> second = Rangers(w, 6, 20.5f, 40.5f);
        var point = new Point(70.5f, 70.5f);

        w.PlanMovementSlots(Ids(first), point);
        long conflictsBefore = w.MovementSlotConflicts;
        Dictionary<int, Point> plan = w.PlanMovementSlots(Ids(second), point)!;

        // No unit of the first group has moved yet; its slots alone keep the ground taken,
        // although both groups are sent to the same point.
        Assert.True(w.MovementSlotConflicts > conflictsBefore);
        Assert.NotEqual(first[0].movementPlanId, second[0].movementPlanId);
        float clearance = World.BodyRadius(first[0]) + World.BodyRadius(second[0]) + World.MovementSlotClearance;
        foreach (Point slot in plan.Values)
            foreach (Entity e in first)
                Assert.True(Point.Distance(slot, e.movementSlot) >= clearance, $"{slot} against {e.movementSlot}");
    }

    [Fact]
    public void UnitsBeyondTheFreeSpaceGetUncheckedFormationPoints()
    {
        World w = Empty();
        List<Entity> units = Rangers(w, 5, 126.5f, 126.5f);
        // Everything is closed but a 3 x 3 pocket at (20, 20) and the corner the units stand in.
        for (int z = 0; z < Navigation.Size; z++)
            for (int x = 0; x < Navigation.Size; x++)
            {
                bool pocket = x >= 19 && x <= 21 && z >= 19 && z <= 21;
                bool corner = x >= 118 && z >= 118;
                // True closes a cell; the array is laid out row by row along x.
                w.Nav.Terrain[x + Navigation.Size * z] = !pocket && !corner;
            }
        var centre = new Point(20.5f, 20.5f);

        w.PlanMovementSlots(Ids(units), centre);

        // Cell centres in the pocket are at most 1.41 from its middle, less than the 1.6 two
        // bodies need, so only the first unit fits. The other four fall back to formation points,
        // which matches the conflict count of 4.
        Assert.Equal(centre, units[0].movementSlot);
        for (int i = 1; i < units.Count; i++)
            Assert.Equal(World.CircularFormationPoint(centre, World.MovementSlotSpacing, i, 5), units[i].movementSlot);
        Assert.Equal(4, w.MovementSlotConflicts);
        Assert.Equal(5, w.MovementSlotAssignments);
    }

    [Fact]
    public void ANewPlanReleasesTheOldSlotsOfItsUnits()
    {
        World w = Empty();
        List<Entity> units = Rangers(w, 3, 20.5f, 20.5f);
        w.PlanMovementSlots(Ids(units), new Point(60.5f, 60.5f));
        // Carried over from the old plan, these values could make the unit count as settled or
        // give up too early under the new one.
        units[0].movementNoProgressTicks = 7;
        units[0].movementSettled = true;

        w.PlanMovementSlots(Ids(units), new Point(61.5f, 60.5f));

        Assert.Equal(2, units[0].movementPlanId);
        Assert.False(units[0].movementSettled);
        Assert.Equal(0, units[0].movementNoProgressTicks);
        // The new point is one cell from the old one. No conflict arises because the old slots of
        // these units no longer count when new ones are chosen.
        Assert.Equal(0, w.MovementSlotConflicts);
    }
}
