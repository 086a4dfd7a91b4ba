using static Corvel.Simulation.Tests.MovementFixtures;

namespace Corvel.Simulation.Tests.Movement;

/// <summary>
/// Fifty rangers west of the long wall of Cinder Basin (x 33 to 37), sent as one group to a point east of
/// it: they have to pass the wall's gaps.
/// </summary>
public static class WallGapFixture
{
    public static readonly Point Target = new(56.5f, 40.5f);

    public static List<Entity> Rangers(World w)
    {
        var units = new List<Entity>();
        for (int i = 0; i < 50; i++)
            units.Add(Unit(w, "ranger", 6.5f + 2.5f * (i % 10), 22.5f + 2.5f * (i / 10)));
        return units;
    }
}

public class WallGapTests
{
    [Theory]
    [InlineData(GroundMovementMode.FullScan)]
    [InlineData(GroundMovementMode.Spatial)]
    [InlineData(GroundMovementMode.DirectFirst)]
    [InlineData(GroundMovementMode.TrafficAware)]
    public void FiftyRangersPassTheWallAndReachOrSettleOnTheirSlots(GroundMovementMode mode)
    {
        World w = CinderBasin();
        w.SetGroundMovementMode(mode);
        List<Entity> rangers = WallGapFixture.Rangers(w);
        Dictionary<int, Point> slots = GroupMove(w, rangers, WallGapFixture.Target);
        Assert.Equal(50, slots.Count);

        int steps = 0;
        while (steps < 900 && rangers.Any(r => r.order == "move"))
        {
            RunClean(w, 1);
            steps++;
        }

        // Every unit arrives or gives up; those that give up do so behind units already standing on
        // their slots, which the formation's spacing does not let a body pass.
        Assert.All(rangers, r => Assert.Equal("idle", r.order));
        Assert.All(rangers, r => Assert.True(r.movementSettled || w.AtMovementDestination(r), $"ranger {r.id} at {r.position}"));
        int onSlot = rangers.Count(r => Point.Distance(r.position, slots[r.id]) <= World.ArrivalRadius(r) + 0.5f);
        int east = rangers.Count(r => r.position.x > 38f);
        Assert.True(onSlot >= 30 && east >= 45, $"{onSlot} of 50 on their slots, {east} east of the wall after {steps} steps");
    }
}
