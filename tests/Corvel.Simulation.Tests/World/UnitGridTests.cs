/*
 * Checks the bucket grid that NearbyEntities uses to narrow a search to part of the map.
 * RebuildUnitGrid sorts the living entities into square buckets 8 wide, and a query returns the
 * contents of the buckets its padded square touches, not an exact circle. Results can therefore
 * include entities out of range or, until the next rebuild, dead ones, so callers have to check
 * for themselves.
 */
namespace Corvel.Simulation.Tests;

public class UnitGridTests
{
    readonly World world = Worlds.Empty();

    /// <summary>
    /// The bucket is the value divided by 8, held to 0 to 17: 143.9 gives 17, while 144 would give
    /// 18 and is held back.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0)]
    [InlineData(0f, 0)]
    [InlineData(7.99f, 0)]
    [InlineData(8f, 1)]
    [InlineData(143.9f, 17)]
    [InlineData(144f, 17)]
    [InlineData(150f, 17)]
    [InlineData(float.NaN, 0)]
    public void CoordinatesFallIntoBorderBucketsOffTheMap(float value, int bucket)
    {
        Assert.Equal(bucket, World.UnitGridCell(value));
    }

    [Fact]
    public void BeforeTheFirstRebuildTheWholeListIsReturned()
    {
        Entity a = world.Put("ranger", 0, 20.5f, 20.5f);
        a.hp = 0;
        // This is the entity list itself, with the dead and the distant still in it.
        Assert.Same(world.Entities, world.NearbyEntities(new Point(120, 120), 1));
    }

    [Fact]
    public void QueriesReturnTouchedBucketsInRowOrder()
    {
        Entity far = world.Put("ranger", 0, 100.5f, 100.5f);
        Entity upper = world.Put("ranger", 0, 20.5f, 25.5f);   // bucket (2, 3)
        Entity lower = world.Put("ranger", 1, 28.5f, 20.5f);   // bucket (3, 2)
        Entity same = world.Put("turret", 1, 21.5f, 20.5f);    // bucket (2, 2)
        world.RebuildUnitGrid();
        // Radius 2 plus a pad of 1 covers 20 to 26 on both axes, which is buckets 2 and 3. Rows of
        // z come first, then x, whatever the spawn order.
        List<Entity> near = world.NearbyEntities(new Point(23, 23), 2);
        Assert.Equal(new[] { same, lower, upper }, near);
        Assert.DoesNotContain(far, near);
        // Queries share one result list, so a second call overwrites the first result. Finish with
        // a result, or copy it, before asking again.
        Assert.Same(near, world.NearbyEntities(new Point(100, 100), 1));
        Assert.Equal(new[] { far }, near);
    }

    [Fact]
    public void OffMapEntitiesAreKeptInTheBorderBuckets()
    {
        Entity e = world.Put("helicopter", 0, 20.5f, 50.5f);
        e.position = new Point(-3, 50);
        Entity f = world.Put("helicopter", 0, 120.5f, 50.5f);
        f.position = new Point(150, 50);
        world.RebuildUnitGrid();
        // The query covers x 2 to 6, bucket 0, where the entity at -3 is kept.
        Assert.Equal(new[] { e }, world.NearbyEntities(new Point(4, 50), 1));
        Assert.Equal(new[] { f }, world.NearbyEntities(new Point(140, 50), 1));
        Assert.Empty(world.NearbyEntities(new Point(20, 50), 1));
    }

    [Fact]
    public void TheDeadStayUntilTheNextRebuild()
    {
        Entity e = world.Put("ranger", 0, 20.5f, 20.5f);
        world.RebuildUnitGrid();
        e.hp = 0;
        Assert.Contains(e, world.NearbyEntities(e.position, 1));
        world.RebuildUnitGrid();
        Assert.DoesNotContain(e, world.NearbyEntities(e.position, 1));
    }

    [Fact]
    public void TheMotionPadWidensTheQuery()
    {
        Entity e = world.Put("ranger", 0, 16.5f, 20.5f); // bucket x 2
        world.RebuildUnitGrid();
        Assert.Contains(e, world.NearbyEntities(new Point(14.5f, 20.5f), 0.6f)); // 14.5 + 0.6 + 1 reaches 16
        // Here 14.5 + 0.4 + 1 = 15.9 stays in bucket 1.
        Assert.DoesNotContain(e, world.NearbyEntities(new Point(14.5f, 20.5f), 0.4f));
    }
}
