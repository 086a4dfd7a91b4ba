/*
 * Checks how entities enter the world: id handling, starting values, the choice of a free
 * position, and the search for a production exit. Spawn and Put add to the entity list, and a
 * ground unit may be moved to a nearby free cell while a structure stays where it was put.
 * SpawnSpace answers whether one body fits at a point, and TryFindSpawnSite looks for such a point
 * around a factory. Tests that need blocked ground write straight into the terrain array of the
 * navigation grid. Each test case starts with its own empty world.
 */
namespace Corvel.Simulation.Tests;

public class SpawnTests
{
    readonly World world = Worlds.Empty();

    [Fact]
    public void UnknownKindRaisesAndConsumesNoId()
    {
        // The kind is looked up before an id is taken, so the next spawn still gets id 1.
        var e = Assert.Throws<ArgumentException>(() => world.Spawn("zeppelin", 0, new Point(20, 20), false));
        Assert.Equal("Unknown type zeppelin", e.Message);
        Assert.Empty(world.Entities);
        Assert.Equal(1, world.Put("ranger", 0, 20.5f, 20.5f).id);
    }

    [Fact]
    public void UnitWithoutFreeSiteRaisesAfterTakingItsId()
    {
        // With the whole ground closed the ranger fails, but only after using up id 1. The
        // helicopter does not need open ground and gets id 2.
        Array.Fill(world.Nav.Terrain, true);
        var e = Assert.Throws<InvalidOperationException>(() => world.Put("ranger", 0, 20.5f, 20.5f));
        Assert.Equal("No free unit spawn site.", e.Message);
        Assert.Empty(world.Entities);
        Assert.Equal(2, world.Put("helicopter", 0, 20.5f, 20.5f).id);
    }

    [Fact]
    public void NewUnitTakesItsKindsValues()
    {
        Entity f = world.Put("fighter", 1, 40.5f, 60.5f);
        Definition d = f.definition;
        Assert.Equal((1, d.hp, d.fuelCapacity, d.ammunition, d.altitude, d.altitude), (f.team, f.hp, f.fuel, f.ammo, f.height, f.previousHeight));
        // Aircraft begin at full altitude. The fighter is simply flying because its side has no
        // airfield, and pad -1 means none, as pads count from 0.
        Assert.Equal((0f, "idle", "flying", -1), (f.buildRemaining, f.order, f.flight, f.pad));
        Point p = new(40.5f, 60.5f);
        Assert.Equal(new[] { p, p, p, p, p }, new[] { f.position, f.previousPosition, f.destination, f.orderDestination, f.patrolCenter });
    }

    [Fact]
    public void UnitOnClosedGroundMovesToTheNearestFreeCentre()
    {
        // Terrain is stored row by row, so this closes cell (20, 20), the one that holds the
        // requested point.
        world.Nav.Terrain[20 + Navigation.Size * 20] = true;
        Entity r = world.Put("ranger", 0, 20.3f, 20.8f);
        // Ring 1 around the closed cell is too close to it for the body; ring 2 starts at its lower left.
        Assert.Equal(new Point(18.5f, 18.5f), r.position);
        // The order points must follow the shifted position; otherwise they would still name the
        // closed cell.
        Assert.Equal(r.position, r.patrolCenter);
        Assert.Equal(r.position, r.orderDestination);
    }

    [Fact]
    public void UnitsSpawnedOnOnePointStandApart()
    {
        // Six requests for the same point force the later bulwarks outwards, each keeping 0.08
        // between bodies.
        var units = Enumerable.Range(0, 6).Select(_ => world.Put("bulwark", 0, 50.5f, 50.5f)).ToList();
        for (int i = 0; i < units.Count; i++)
        {
            for (int j = i + 1; j < units.Count; j++)
                Assert.True(Point.Distance(units[i].position, units[j].position) >= 2 * units[i].definition.radius + 0.08f);
        }
    }

    [Fact]
    public void StructureKeepsItsPointAndClosesItsFootprint()
    {
        Entity s = world.Spawn("foundry", 0, new Point(50.3f, 60.7f), true);
        // Unlike a unit pushed off closed ground, a structure is not moved to a cell centre.
        Assert.Equal(new Point(50.3f, 60.7f), s.position);
        Assert.Equal(s.definition.duration, s.buildRemaining);
        Assert.False(s.Ready);
        // The ground closes as soon as building starts, not when it is finished. Six cells further
        // up it is still open.
        Assert.False(world.Nav.Open(50, 60));
        Assert.True(world.Nav.Open(50, 66));
    }

    [Theory]
    [InlineData(true, "returning")]
    [InlineData(false, "flying")]
    public void FixedWingStartsReturningOnlyWhenItsSideHasAnAirfield(bool airfield, string flight)
    {
        if (airfield) world.Put("airfield", 0, 30.5f, 30.5f);
        world.Spawn("airfield", 0, new Point(60.5f, 60.5f), true); // under construction: never counts
        // Only the bomber can change with the airfield: helicopters do not return to one, and the
        // fighter belongs to the other side.
        Assert.Equal(flight, world.Put("bomber", 0, 40.5f, 40.5f).flight);
        Assert.Equal("flying", world.Put("helicopter", 0, 40.5f, 40.5f).flight);
        Assert.Equal("flying", world.Put("fighter", 1, 40.5f, 40.5f).flight);
    }

    [Fact]
    public void EntitySpawnedAfterARebuildIsFoundByTheUnitGrid()
    {
        // The rebuild has to come first. Before it a query returns the whole entity list, which
        // would hold the ranger even if Put had not entered it in the grid.
        world.RebuildUnitGrid();
        Entity r = world.Put("ranger", 0, 70.5f, 70.5f);
        Assert.Contains(r, world.NearbyEntities(new Point(70, 70), 1));
    }

    // ---- Spawn space ------------------------------------------------------------------------

    [Theory]
    [InlineData(1.60f, false)]
    [InlineData(1.69f, true)]
    public void SpawnSpaceNeedsBothRadiiAndAMargin(float dx, bool free)
    {
        // Two ranger radii plus the margin fall between the distances 1.60 and 1.69.
        Entity other = world.Put("ranger", 0, 50.5f, 50.5f);
        var probe = new Entity { definition = Repo.Catalog.Get("ranger") };
        Assert.Equal(free, world.SpawnSpace(probe, new Point(50.5f + dx, 50.5f)));
        // A dead body no longer takes up space.
        other.hp = 0;
        Assert.True(world.SpawnSpace(probe, new Point(50.5f + dx, 50.5f)));
    }

    [Fact]
    public void SpawnSpaceTestsTheOthersPathSinceTheLastTick()
    {
        Entity other = world.Put("ranger", 0, 50.5f, 50.5f);
        // The ranger now counts as having moved from x 40.5 to 50.5. The probe at x 45.5 is far
        // from both ends, yet 1 beside the line is too close and 2 is enough.
        other.previousPosition = new Point(40.5f, 50.5f);
        var probe = new Entity { definition = other.definition };
        Assert.False(world.SpawnSpace(probe, new Point(45.5f, 51.5f)));
        Assert.True(world.SpawnSpace(probe, new Point(45.5f, 52.5f)));
    }

    [Fact]
    public void SpawnSpaceIgnoresStructuresAndOtherLayers()
    {
        world.Put("helicopter", 0, 50.5f, 50.5f);
        var ranger = new Entity { definition = Repo.Catalog.Get("ranger") };
        Assert.True(world.SpawnSpace(ranger, new Point(50.5f, 50.5f)));
        world.Spawn("turret", 0, new Point(60.5f, 50.5f), false);
        var fighter = new Entity { definition = Repo.Catalog.Get("fighter"), height = 3.2f };
        Assert.True(world.SpawnSpace(fighter, new Point(60.5f, 50.5f)));
        // Ground units need open ground; a probe aircraft (id 0) must keep clear of aircraft on its layer.
        Assert.False(world.SpawnSpace(ranger, new Point(60.5f, 50.5f)));
        Assert.False(world.SpawnSpace(fighter, new Point(50.5f, 50.5f)));
        // At 3.2 the fighter shares the helicopter's layer; at 6 it is far enough above it.
        fighter.height = 6f;
        Assert.True(world.SpawnSpace(fighter, new Point(50.5f, 50.5f)));
    }

    // ---- Spawn-site search -------------------------------------------------------------------

    [Fact]
    public void AircraftOfAnAircraftFactoryAppearOnTheFactoryItself()
    {
        Entity factory = world.Put("aircraft_factory", 0, 40.5f, 40.5f);
        // The factory stands on closed ground, so this point could only be chosen for an aircraft.
        Assert.False(world.Nav.Open(factory.position));
        Assert.True(world.TryFindSpawnSite(factory, Repo.Catalog.Get("helicopter"), out Point site));
        Assert.Equal(factory.position, site);
        factory.queued = "bomber";
        // This overload takes the kind from the factory's queue instead of an argument.
        Assert.True(world.SpawnSite(factory, out site));
        Assert.Equal(factory.position, site);
    }

    [Fact]
    public void GroundUnitsAppearAtTheFirstFreeCellFromTheExit()
    {
        Entity foundry = world.Put("foundry", 0, 50.5f, 50.5f);
        Definition ranger = Repo.Catalog.Get("ranger");
        Assert.True(world.TryFindSpawnSite(foundry, ranger, out Point site));
        // The search starts 5 below the centre of the foundry.
        Assert.Equal(new Point(50.5f, 45.5f), site);
        world.Put("ranger", 0, 50.5f, 45.5f);
        // Ring 1 scans rows upward from the lowest, columns left to right; ring 2 is the first with space.
        Assert.True(world.TryFindSpawnSite(foundry, ranger, out site));
        // The corners of ring 1 are only 1.41 from the waiting ranger, too near for a second one.
        // Ring 2 begins two cells left and down, 2.83 away.
        Assert.Equal(new Point(48.5f, 43.5f), site);
    }

    [Fact]
    public void NoSiteInTheSquareFails()
    {
        Entity foundry = world.Put("foundry", 0, 50.5f, 50.5f);
        // The exit cell is (50, 45), and this block closes at least ten cells on every side of it.
        // The search must give up there and not wander further off.
        for (int z = 35; z <= 56; z++)
        {
            for (int x = 40; x <= 60; x++) world.Nav.Terrain[x + Navigation.Size * z] = true;
        }
        Assert.False(world.TryFindSpawnSite(foundry, Repo.Catalog.Get("ranger"), out Point site));
        Assert.Equal(default, site);
        Assert.False(world.HasGroundProductionExit(foundry));
        // Aircraft still get a site, since they do not need the ground exit.
        Assert.True(world.TryFindSpawnSite(foundry, Repo.Catalog.Get("helicopter"), out _));
    }
}
