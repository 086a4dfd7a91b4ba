/*
 * Checks the starting state of the world that Worlds.MissionOne builds: head counts, technology
 * and credits, building sites, parked aircraft, trees and routes. The test framework creates the
 * class anew for each test case, so no test sees changes made by another. The Structures table
 * feeds both the position test and the spawn-order test, and the counts in the forces test have to
 * agree with it. The remaining tests read the entity list directly and compare it with values
 * worked out from list order or geometry.
 */
namespace Corvel.Simulation.Tests;

public class MissionOneSetupTests
{
    readonly World world = Worlds.MissionOne();

    IEnumerable<Entity> Of(int team, Func<Definition, bool> kind) =>
        world.Entities.Where(e => e.team == team && kind(e.definition));

    [Fact]
    public void HoldsTheFirstBattleForces()
    {
        Assert.True(world.MissionOne);
        // The first four entities are the ones a standard world starts with, and their ids jump
        // from 1 to 4.
        Assert.Equal(new[] { 1, 4, 5, 6 }, world.Entities.Take(4).Select(e => e.id));
        // One command core plus the 17 rows for team 0 in Structures; the enemy has one core plus
        // 4 rows.
        Assert.Equal(1 + 17, Of(0, d => d.Building).Count());
        Assert.Equal(1 + 4, Of(1, d => d.Building).Count());
        // Two starting rangers plus 21 added units, which matches the split below: 6 + 2 + 15 =
        // 23.
        Assert.Equal(2 + 21, Of(0, d => !d.Building && !d.airborne).Count());
        Assert.Equal(2, world.Count(0, "helicopter"));
        Assert.Equal(20, world.Count(0, "fighter"));
        Assert.Equal((6, 2, 15), (world.Count(0, "ranger"), world.Count(0, "bulwark"), world.Count(0, "missile_truck")));
        Assert.Empty(Of(1, d => !d.Building));
        Assert.All(world.Entities, e => Assert.True(e.Ready));
        // The player's 18 structures, 23 ground units and 22 aircraft make 63, which must fit
        // under the population limit.
        Assert.True(world.Count(0, null) <= World.MaxPopulation);
    }

    [Fact]
    public void PlayerStartsDevelopedAndTheEnemyWithItsAlloy()
    {
        Faction p = world.Teams[0];
        Assert.Equal((1, true, true, true, 10000), (p.tier, p.weaponsTech, p.heavyArmorTech, p.aviationTech, p.credits));
        Assert.Equal(1600, world.Teams[1].credits);
        Assert.True(world.AI);
    }

    /// <summary>
    /// Row order matters: the spawn-order test compares these types one by one with the entity
    /// list, so a new structure belongs at the place where it is spawned.
    /// </summary>
    public static TheoryData<int, string, float, float> Structures => new()
    {
        { 0, "airfield", 23.5f, 14.5f }, { 0, "aircraft_factory", 17.5f, 25.5f }, { 0, "foundry", 26.5f, 23.5f },
        { 0, "relay", 8.5f, 13.5f }, { 0, "construction_yard", 20.5f, 31.5f },
        { 0, "airfield", 5.5f, 5.5f }, { 0, "airfield", 24.5f, 5.5f }, { 0, "airfield", 42.5f, 23.5f },
        { 0, "airfield", 50.5f, 23.5f }, { 0, "airfield", 50.5f, 35.5f },
        { 0, "resource_hub", 9.5f, 18.5f }, { 0, "resource_hub", 6.5f, 25.5f }, { 0, "resource_hub", 14.5f, 5.5f },
        { 0, "resource_hub", 44.5f, 7.5f }, { 0, "resource_hub", 54.5f, 15.5f }, { 0, "resource_hub", 42.5f, 43.5f },
        { 0, "aircraft_factory", 42.5f, 13.5f },
        { 1, "construction_yard", 118.5f, 137.5f }, { 1, "relay", 118.5f, 128.5f },
        { 1, "turret", 137.5f, 129.5f }, { 1, "turret", 129.5f, 119.5f },
    };

    [Theory]
    [MemberData(nameof(Structures))]
    public void StructuresStandExactlyWhereTheBattleSetsThem(int team, string type, float x, float z)
    {
        // Exact comparison works because a structure keeps the point it is given, and halves are
        // exact in a float. Single also fails when two structures match.
        Assert.Single(world.Entities, e => e.team == team && e.definition.id == type && e.position == new Point(x, z));
    }

    [Fact]
    public void StructuresInSpawnOrderFollowTheStandardFour()
    {
        Assert.Equal(
            Structures.Select(row => (string)row[1]),
            world.Entities.Skip(4).Take(21).Select(e => e.definition.id));
        // Ids run without a gap from 10 to 30, so a spawn slipped in between these structures
        // would show here.
        Assert.Equal(Enumerable.Range(10, 21), world.Entities.Skip(4).Take(21).Select(e => e.id));
    }

    [Fact]
    public void StructuresAndGroundUnitsDoNotOverlap()
    {
        // Aircraft are left out because they may share a point with a structure or a ground unit.
        var bodies = world.Entities.Where(e => !e.definition.airborne).ToList();
        for (int i = 0; i < bodies.Count; i++)
        {
            for (int j = i + 1; j < bodies.Count; j++)
            {
                Entity a = bodies[i], b = bodies[j];
                // Bodies that just touch pass, since the distance may equal the sum of the radii.
                Assert.True(Point.Distance(a.position, b.position) >= a.definition.radius + b.definition.radius,
                    $"{a.definition.id} {a.id} overlaps {b.definition.id} {b.id}");
            }
        }
    }

    [Fact]
    public void GroundUnitsStandOnFreeGround()
    {
        // The extra 0.04 asks for a little more room than the body itself needs.
        foreach (Entity e in Of(0, d => !d.Building && !d.airborne))
            Assert.True(world.Nav.CanFit(e.position, World.BodyRadius(e) + 0.04f), $"{e.definition.id} {e.id} at {e.position}");
    }

    [Fact]
    public void FightersAreParkedFourThenThreeToAnAirfield()
    {
        var fields = world.Entities.Where(e => e.team == 0 && e.definition.id == "airfield").ToList();
        var fighters = world.Entities.Where(e => e.definition.id == "fighter").ToList();
        // Twenty fighters over six airfields give three each with two left over, and those go to
        // the first two fields.
        Assert.Equal(new[] { 4, 4, 3, 3, 3, 3 }, fields.Select(f => fighters.Count(x => x.homeAirfield == f.id)));
        for (int j = 0; j < fighters.Count; j++)
        {
            Entity f = fighters[j];
            // Fighters are dealt round the airfields in list order: number 13 belongs to field 13
            // % 6 = 1 on pad 13 / 6 = 2.
            Entity field = fields[j % fields.Count];
            Point pad = World.PadPosition(field, j / fields.Count);
            Assert.Equal((field.id, j / fields.Count, "parked"), (f.homeAirfield, f.pad, f.flight));
            Assert.Equal(pad, f.position);
            // The previous position must match too, because spawn checks treat the line from it to
            // the position as ground covered since the last tick.
            Assert.Equal(pad, f.previousPosition);
            Assert.Equal(pad, f.destination);
            Assert.Equal(pad, f.orderDestination);
            Assert.Equal(pad, f.patrolCenter);
            Assert.Equal((0.85f, 0.85f, 5f), (f.height, f.previousHeight, f.serviceClock));
            Assert.Equal(f.definition.fuelCapacity, f.fuel);
            Assert.Equal(f.definition.ammunition, f.ammo);
        }
    }

    [Fact]
    public void HelicoptersFlyAtTheirRequestedPoints()
    {
        var helicopters = world.Entities.Where(e => e.definition.id == "helicopter").ToList();
        Assert.Equal(new[] { new Point(11.5f, 28.5f), new Point(10.5f, 33.5f) }, helicopters.Select(h => h.position));
        Assert.All(helicopters, h => Assert.Equal(("flying", h.definition.altitude), (h.flight, h.height)));
    }

    [Fact]
    public void TreesKeepClearOfThePlayerBase()
    {
        Assert.Equal(150, world.Trees.Count);
        // An exact float pins the placement arithmetic, so even a change in the last digits of a
        // tree's position fails.
        Assert.Equal(new Point(49.5753098f, 8.40835094f), world.Trees[0]);
        // The centre is the player's command core. The first tree lies about 35.6 away, just
        // outside the limit.
        Assert.All(world.Trees, t => Assert.True(Point.Distance(t, new Point(14.5f, 14.5f)) >= 34f));
        // The battle's own entities come after the trees; none of them stands on one.
        foreach (Point t in world.Trees)
        {
            foreach (Entity e in world.Entities.Where(e => !e.definition.airborne))
                Assert.True(Point.Distance(t, e.position) >= e.definition.radius + 1f, $"tree {t} under {e.definition.id} {e.id}");
        }
    }

    [Fact]
    public void FactoriesHaveExitsAndTheBasesAGroundRoute()
    {
        Assert.True(world.HasGroundProductionExit(world.Building(0, "foundry")!));
        // The start is 5 below the foundry at (26.5, 23.5), where its units come out. The search
        // uses the largest ground body, so a gap too narrow for it does not count as a route.
        Assert.True(Routes.Connected(world, new Point(26.5f, 18.5f), new Point(120.5f, 122.5f), Routes.LargestGroundBody));
        Assert.True(Routes.Connected(world, new Point(30.5f, 40.5f), new Point(60.5f, 60.5f), Routes.LargestGroundBody));
    }
}
