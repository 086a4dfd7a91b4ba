/*
 * Tests the shipped catalog's numbers against the constants of World and a few figures written out
 * here, mostly without running a world. A failure usually means that a changed radius, range,
 * speed, fuel load or cost has broken a relation between values, and the messages name the kind
 * concerned. The figures written out in a test do not follow the simulation, so they must be
 * changed along with it.
 */
namespace Corvel.Simulation.Tests;

/// <summary>The catalog's numbers must let every rule work: these are the bounds the rules put on them.</summary>
public class CatalogBalanceTests
{
    static readonly Definition[] Units = Repo.Catalog.units;
    static Definition Kind(string id) => Repo.Catalog.Get(id);

    [Fact]
    public void DirectFireKindsSeeEverythingInTheirRange()
    {
        float largest = Units.Max(d => d.radius);
        float largestAircraft = Units.Where(d => d.airborne).Max(d => d.radius);
        // Range is extended by the largest radius the kind may shoot at, so a big target's centre
        // can lie that much further out and must still be in sight. The two excluded kinds may
        // fire beyond their own sight.
        foreach (Definition d in Units.Where(d => d.damage > 0 && d.id is not ("sp_artillery" or "missile_truck")))
        {
            float reach = d.range + (d.airOnly ? largestAircraft : largest);
            Assert.True(reach <= d.sight, $"{d.id}: range {d.range} reaches beyond sight {d.sight}");
        }
    }

    [Fact]
    public void AircraftCanBeFoughtFromTheGroundFromStructuresAndFromTheAir()
    {
        Assert.Contains(Units, d => d.antiAir && d.damage > 0 && !d.Building && !d.airborne);
        Assert.Contains(Units, d => d.antiAir && d.damage > 0 && d.Building);
        Assert.Contains(Units, d => d.antiAir && d.damage > 0 && d.airborne);
        Assert.All(Units.Where(d => d.airOnly), d => Assert.True(d.antiAir, d.id));
    }

    [Theory]
    [InlineData("fighter")]
    [InlineData("bomber")]
    public void FixedWingFuelBringsAircraftHomeAndOutAgain(string id)
    {
        Definition d = Kind(id);
        const float refuelPerSecond = 12f, serviceSeconds = 5f, climbPerSecond = 2.8f;
        float returnAt = World.FixedWingReturnFuelFraction * d.fuelCapacity;
        // Five seconds of service give 12 * 5 = 60 fuel, and the climb from the deck uses one unit
        // per second. What is left must exceed the return threshold by more than 5, or the
        // aircraft would turn back right after takeoff.
        float afterShortestService = refuelPerSecond * serviceSeconds - (d.altitude - World.AirfieldDeckHeight) / climbPerSecond;
        Assert.True(afterShortestService > returnAt + 5f, $"{id} landing empty would turn back at once");
        // The diagonal is 141 * sqrt(2), about 199.4, so the fuel left at the return threshold
        // must cover about 299 units of flight.
        float corner = Point.Distance(new Point(1.5f, 1.5f), new Point(142.5f, 142.5f));
        Assert.True(returnAt * d.speed >= 1.5f * corner, $"{id} cannot come home from the far corner");
        Assert.True(d.ammunition > 0);
    }

    [Fact]
    public void UnitBodiesFitTheSpawnGridsAndFormationSlots()
    {
        foreach (Definition d in Units.Where(d => !d.Building))
        {
            // This caps the radius at 1.21: two such bodies side by side need 2.42 plus the 0.08
            // gap, exactly 2.5.
            Assert.True(2 * d.radius + 0.08f <= 2.5f, $"{d.id} overlaps on a 2.5 grid");
            Assert.True(2 * d.radius + World.MovementSlotClearance <= World.MovementSlotSpacing, $"{d.id} overlaps in formation");
            Assert.True(d.radius <= World.MaxTrafficBodyRadius);
        }
    }

    [Fact]
    public void TheEnemyCanOpenFromItsStartingAlloy()
    {
        // Two hubs, a foundry and two rangers must be affordable together, before any income
        // arrives.
        int opening = 2 * Kind("resource_hub").cost + Kind("foundry").cost + 2 * Kind("ranger").cost;
        Assert.True(opening <= World.EnemyStartingCredits);
        Assert.All(Units, d => Assert.InRange(d.cost, 0, World.EnemyStartingCredits));
    }

    [Theory]
    [InlineData("hq", "Command Core")]
    [InlineData("construction_yard", "Construction Workshop")]
    [InlineData("foundry", "Tank Factory")]
    [InlineData("bulwark", "Bastion")]
    public void KindsCarryTheirNames(string id, string name)
    {
        Assert.Equal(name, Kind(id).name);
        Assert.Equal(Units.Length, Units.Select(d => d.name).Distinct().Count());
    }
}
