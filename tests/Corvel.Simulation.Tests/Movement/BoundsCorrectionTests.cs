namespace Corvel.Simulation.Tests.Movement;

/// <summary>A unit found outside the movement bounds is put back on their edge at the start of its update.</summary>
public class BoundsCorrectionTests
{
    [Theory]
    // kind, flight, where it stands -> where it stands after a tick (margin: radius + 0.2, at least 1.25; 3 in flight)
    [InlineData("ranger", "", 0.5f, 60.5f, 1.25f, 60.5f)]
    [InlineData("ranger", "", 60.5f, 143.5f, 60.5f, 142.75f)]
    [InlineData("ranger", "", -4f, 150f, 1.25f, 142.75f)]
    [InlineData("bulwark", "", 0.5f, 60.5f, 1.3f, 60.5f)]
    [InlineData("helicopter", "flying", 60.5f, 1.5f, 60.5f, 3f)]
    public void AUnitOutsideTheBoundsIsPutBackAndStops(string kind, string flight, float x, float z, float bx, float bz)
    {
        World w = CombatFixtures.Empty();
        w.FreezeAircraftSimulationTest = true;
        Entity e = w.Put(kind, 0, 60.5f, 60.5f);
        if (flight.Length > 0) e.flight = flight;
        w.SetPath(e, new Point(60.5f, 80.5f), false);
        e.order = "move";
        e.Place(x, z);
        Assert.NotEmpty(e.path);

        w.Update();

        foreach (Point p in new[] { e.position, e.previousPosition, e.destination, e.orderDestination })
        {
            Assert.Equal(bx, p.x, 0.00001f);
            Assert.Equal(bz, p.z, 0.00001f);
        }
        Assert.Empty(e.path);
        Assert.Equal(0, e.pathIndex);
        Assert.False(e.moving);
    }

    [Fact]
    public void AUnitWithinAHundredthOfTheBoundsAndAStructureOutsideThemStay()
    {
        World w = CombatFixtures.Empty();
        Entity ranger = w.Put("ranger", 0, 60.5f, 60.5f).Place(1.245f, 60.5f);
        Entity turret = w.Spawn("turret", 0, new Point(60.5f, 30.5f), building: false);
        turret.position = new Point(0.5f, 30.5f);

        w.Update();

        Assert.Equal(new Point(1.245f, 60.5f), ranger.position);
        Assert.Equal(new Point(0.5f, 30.5f), turret.position);
    }
}
