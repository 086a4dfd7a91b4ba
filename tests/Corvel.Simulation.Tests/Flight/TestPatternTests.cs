/*
 * Checks the flight patterns that World's test switches impose on fighters, and the turn of a
 * helicopter holding its attack position. The worlds start unpopulated, and the entities are
 * handed straight to UpdateAircraft or HoldAttackPosition without being added to the world.
 * Headings are measured from +z towards +x, so π/2 points along +x.
 */
namespace Corvel.Simulation.Tests.Flight;

public class TestPatternTests
{
    static Entity Fighter(int id, float x, float z, float heading = 0f) => new()
    {
        id = id,
        hp = 240,
        definition = Repo.Catalog.Get("fighter"),
        position = new Point(x, z),
        previousPosition = new Point(x, z),
        heading = heading,
        fuel = 150f,
        ammo = 6,
    };

    /// <summary>
    /// A step covers 1 unit: 135.5 would reach 136.5, is held at 136 and turns, and the next step
    /// arrives at 135. The second half relies on the heading of -π/2 left by the first, so 8.5 runs
    /// into the end at 8.
    /// </summary>
    [Fact]
    public void StraightLineShuttleTurnsRoundAtEitherEnd()
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false) { DirectStraightLineTest = true };
        Entity f = Fighter(10, 135.5f, 40f, MathF.PI / 2);
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(new Point(136f, 40f), f.position);
        Assert.Equal(-MathF.PI / 2, f.heading);
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(new Point(135f, 40f), f.position);

        f.position = new Point(8.5f, 40f);
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(new Point(8f, 40f), f.position);
        Assert.Equal(MathF.PI / 2, f.heading);
        Assert.Equal(0, f.waitTicks);
    }

    /// <summary>
    /// The radius is 7 plus 2.2 per orbit lane, so id 7 in lane 3 gets 13.6. The heading follows
    /// the jump from the old place to the new one, although previousPosition is overwritten.
    /// </summary>
    [Theory]
    [InlineData(4, 7f)]
    [InlineData(5, 9.2f)]
    [InlineData(7, 13.6f)]
    public void DirectOrbitPlacesTheAircraftOnItsCircleWithoutInterpolation(int id, float radius)
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false) { DirectOrbitTest = true, Tick = 37 };
        Entity f = Fighter(id, 60f, 60f);
        f.patrolCenter = new Point(70f, 70f);
        Point before = f.position;
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(radius, Point.Distance(f.position, f.patrolCenter), 4);
        Assert.Equal(f.position, f.previousPosition);
        Assert.Equal(MathF.Atan2(f.position.x - before.x, f.position.z - before.z), f.heading, 5);
        Assert.Equal(150f - World.Step, f.fuel, 5);
    }

    /// <summary>
    /// The 0.05 left runs out within one step, and the tank is set to 150 exactly in that same
    /// step.
    /// </summary>
    [Fact]
    public void TestPatternsRefillTheTankWhenItEmpties()
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false) { DirectOrbitTest = true };
        Entity f = Fighter(4, 60f, 60f);
        f.fuel = 0.05f;
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(150f, f.fuel);
    }

    /// <summary>
    /// The shuttle would have moved the fighter 1 unit along x; a crashing one keeps its place and
    /// sinks by 0.5 instead.
    /// </summary>
    [Fact]
    public void PatternsApplyOnlyToFightersInFreeFlight()
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false) { DirectStraightLineTest = true };
        Entity f = Fighter(10, 100f, 40f, 1f);
        f.flight = "crashing";
        f.height = 4.5f;
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(new Point(100f, 40f), f.position);
        Assert.Equal(4f, f.height);
    }

    [Fact]
    public void HoveringAtATargetOnlyTurnsTowardsIt()
    {
        var w = new World(Repo.Catalog, populate: false, missionOne: false);
        var heli = new Entity { id = 9, definition = Repo.Catalog.Get("helicopter"), position = new Point(50f, 50f), waitTicks = 4 };
        var target = new Entity { id = 10, definition = Repo.Catalog.Get("ranger"), position = new Point(60f, 50f) };
        w.HoldAttackPosition(heli, target, World.Step);
        Assert.Equal(1.7f * World.Step, heli.heading, 6);
        Assert.Equal(new Point(50f, 50f), heli.position);
        Assert.Equal(0, heli.waitTicks);
        // The target lies due +x, at π/2. The repeated calls outlast the turn, so they also show
        // that the heading stops there without overshooting.
        for (int i = 0; i < 20; i++) w.HoldAttackPosition(heli, target, World.Step);
        Assert.Equal(MathF.PI / 2, heli.heading, 5);
    }
}
