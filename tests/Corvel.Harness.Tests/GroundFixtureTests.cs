/*
 * Checks the ground fixtures: where each side is placed, which orders and targets the units start
 * with, and which fixture wins when several flags are set. Most tests turn scenario JSON into a
 * driver whose setup has already run, then inspect its world. The target lock tests build a driver
 * over an empty world and call the lock directly with id lists. The reactive attack is the one
 * that steps time, and it needs BeforeTick ahead of each World.Update.
 */
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

public class GroundFixtureTests
{
    /// <summary>
    /// The teams alternate along a row and swap at the next one. With 50 a side the cells are 2.7
    /// apart and a team has five per row, so ordinal 1 is two cells on (80 + 5.4) and ordinal 5
    /// starts the shifted second row. With 200 a side the spacing is 2.5 and a team has ten per
    /// row. An ordinal past the end returns to the first row, but not always to the team's own
    /// colour: team 1, ordinal 200 gets the cell of team 0, ordinal 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, 80f, 42f)]
    [InlineData(0, 1, 50, 85.4f, 42f)]
    [InlineData(0, 2, 50, 90.8f, 42f)]
    [InlineData(1, 0, 50, 82.7f, 42f)]
    [InlineData(0, 5, 50, 82.7f, 44.7f)]
    [InlineData(1, 5, 50, 80f, 44.7f)]
    [InlineData(0, 50, 50, 80f, 42f)]
    [InlineData(0, 0, 200, 75f, 82.5f)]
    [InlineData(1, 0, 200, 77.5f, 82.5f)]
    [InlineData(0, 10, 200, 77.5f, 85f)]
    [InlineData(1, 200, 200, 75f, 82.5f)]
    public void StationaryCombatUsesAChequerboard(int team, int ordinal, int perSide, float x, float z)
    {
        Support.AssertNear(x, z, ScenarioDriver.StationaryCombatPosition(team, ordinal, perSide));
    }

    /// <summary>
    /// Column is ordinal % 10 and row is ordinal / 10, so ordinal 13 is column 3 of row 1. The wide
    /// layout has its own origins and spacing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 18f, 18f)]
    [InlineData(1, 13, false, 115f, 73f)]
    [InlineData(0, 0, true, 100f, 10f)]
    [InlineData(1, 11, true, 117.8f, 102.8f)]
    public void GroundMovementRowsOfTen(int team, int ordinal, bool wide, float x, float z)
    {
        Support.AssertNear(x, z, ScenarioDriver.GroundMovementPosition(team, ordinal, 100, wide));
    }

    [Fact]
    public void StaticFiftyPlacesEachSideExactlyAndLocksTargets()
    {
        ScenarioDriver d = Support.SetUp("{\"combat_static_50v50\": true, \"disable_ai\": true}");
        List<Entity> players = Fixtures.Units(d.World, 0), enemies = Fixtures.Units(d.World, 1);
        Assert.Equal((50, 50), (players.Count, enemies.Count));
        for (int i = 0; i < 50; i++)
        {
            // Positions are compared exactly, so this fixture must not nudge units to other cells;
            // a shift would change who is in range of whom.
            Assert.Equal(ScenarioDriver.StationaryCombatPosition(0, i, 50), players[i].position);
            Assert.Equal(ScenarioDriver.StationaryCombatPosition(1, i, 50), enemies[i].position);
        }
        Assert.All(players.Concat(enemies), e =>
        {
            // Either order may occur, depending on whether an enemy was in range. The later check
            // for at least one target keeps this from passing with every unit stopped.
            Assert.Equal(e.target != 0 ? "attack" : "stop", e.order);
            Assert.True(e.forcedMove);
            Assert.Empty(e.path);
            Assert.Equal(e.position, e.destination);
        });
        Assert.Contains(players, e => e.target != 0);
        Assert.True(d.World.RevealMap);
    }

    /// <summary>
    /// Without a static flag the fight is mobile. With the map combat flag set as well, its 100
    /// units a side are the only ones placed, not 200 or 50 more.
    /// </summary>
    [Fact]
    public void FiftyAlonePlaysAMobileFightAndTheMapCombatTakesPrecedence()
    {
        ScenarioDriver mobile = Support.SetUp("{\"combat_50v50\": true, \"disable_ai\": true}");
        Assert.All(Fixtures.Units(mobile.World, 0), e => Assert.Equal("attack_move", e.order));
        ScenarioDriver map = Support.SetUp("{\"map_combat_performance\": true, \"combat_static_200v200\": true, \"combat_50v50\": true}");
        Assert.Equal(100, Fixtures.Units(map.World, 0).Count);
    }

    /// <summary>
    /// Opposing units stand on neighbouring cells here, so they would normally get targets;
    /// suppression has to clear those and the attack order.
    /// </summary>
    [Fact]
    public void SuppressedStationaryCombatStopsArmedUnitsWithoutTargets()
    {
        ScenarioDriver d = Support.SetUp("{\"combat_static_50v50\": true, \"suppress_combat_simulation\": true}");
        Assert.All(d.World.Entities.Where(e => e.Alive && Fixtures.IsArmed(e)), e => Assert.Equal(("stop", 0), (e.order, e.target)));
    }

    /// <summary>
    /// The far enemy is 6 away, inside a ranger's range of 7, so the existing target is kept
    /// although another stands only 3 away. Both enemies lock on to the one player unit in range.
    /// The lone unit has nobody near and gets target 0 and the order stop.
    /// </summary>
    [Fact]
    public void TheLockKeepsATargetInRangeAndStopsAUnitWithNothingInRange()
    {
        World w = Support.Empty();
        var d = new ScenarioDriver(Support.Parse("{}"), w);
        Entity a = w.Spawn("ranger", 0, new Point(40.5f, 40.5f), false);
        Entity far = w.Spawn("ranger", 1, new Point(46.5f, 40.5f), false);
        Entity near = w.Spawn("ranger", 1, new Point(43.5f, 40.5f), false);
        Entity lonely = w.Spawn("ranger", 0, new Point(100.5f, 100.5f), false);
        a.target = far.id;
        d.LockStationaryTargets(new[] { a.id, lonely.id }, new[] { far.id, near.id });
        Assert.Equal((far.id, "attack"), (a.target, a.order));
        Assert.Equal((0, "stop"), (lonely.target, lonely.order));
        Assert.Equal((a.id, a.id), (far.target, near.target));
        Assert.Equal(999f, a.repathClock);
    }

    [Fact]
    public void TheLockPrefersTheFirstOfEquallyNearEnemies()
    {
        World w = Support.Empty();
        var d = new ScenarioDriver(Support.Parse("{}"), w);
        Entity a = w.Spawn("ranger", 0, new Point(40.5f, 40.5f), false);
        Entity east = w.Spawn("ranger", 1, new Point(44.5f, 40.5f), false);
        Entity west = w.Spawn("ranger", 1, new Point(36.5f, 40.5f), false);
        // Both enemies are 4 away. East was spawned first but west is listed first, so the order
        // of the id list decides and not the id.
        d.LockStationaryTargets(new[] { a.id }, new[] { west.id, east.id });
        Assert.Equal(west.id, a.target);
    }

    [Fact]
    public void TheReactiveAttackPutsTheEnemyHalfAUnitEastOfTheFirstPlayerUnit()
    {
        World w = Support.Standard();
        // An extra player unit is present before setup, and the fixture must still report three
        // player ids.
        w.Spawn("ranger", 0, new Point(30.5f, 30.5f), false);
        var d = new ScenarioDriver(Support.Parse("{\"combat_static_mechanized_reactive\": true, \"disable_ai\": true}"), w);
        d.SetUp();
        Assert.Equal(3, d.ReactivePlayerIds.Count);
        Entity first = w.Get(d.ReactivePlayerIds[0])!;
        Entity enemy = w.Get(d.ReactiveEnemyIds[0])!;
        Assert.Equal("stop", enemy.order);
        Assert.Equal(999f, enemy.repathClock);
        var starts = d.ReactivePlayerIds.Select(id => w.Get(id)!.position).ToList();
        // The three units must start on different navigation cells, although each may be shifted
        // from its nominal place; the first stays within 1 of it.
        Assert.Equal(starts.Count, starts.Select(p => (Navigation.Cell(p.x), Navigation.Cell(p.z))).Distinct().Count());
        Assert.True(Point.Distance(starts[0], ScenarioDriver.ReactivePlayerStartPosition(0)) < 1f);

        for (int tick = 0; tick < 3; tick++)
        {
            d.BeforeTick();
            Assert.False(d.ReactiveAttackArmed);
            w.Update();
        }
        // Jumping the clock to the attack tick saves running the ticks between. The next
        // BeforeTick does the whole change: it moves the enemy, gives it the target and opens the
        // map to team 1.
        w.Tick = ScenarioDriver.ReactiveAttackTick;
        d.BeforeTick();
        Assert.True(d.ReactiveAttackArmed);
        Assert.Equal(new Point(first.position.x + 0.5f, first.position.z), enemy.position);
        Assert.Equal(("attack", first.id, false), (enemy.order, enemy.target, enemy.forcedMove));
        // Arming leaves the attacked unit idle, so whatever it does next comes from the simulation
        // and not from the fixture.
        Assert.Equal("idle", first.order);
        Assert.All(w.Visible[1], Assert.True);
    }

    [Fact]
    public void GroundStressSendsBothSidesAcrossTheMap()
    {
        ScenarioDriver d = Support.SetUp("{\"ground_movement_200\": true, \"disable_ai\": true}");
        List<Entity> players = Fixtures.GroundUnits(d.World, 0), enemies = Fixtures.GroundUnits(d.World, 1);
        Assert.Equal((100, 100), (players.Count, enemies.Count));
        // Destinations are spread around a common point, so the check asks for at least one moving
        // unit bound within 12 of it.
        Assert.Contains(players, e => e.moving && Point.Distance(e.orderDestination, new Point(118f, 92f)) < 12f);
        Assert.Contains(enemies, e => e.moving && Point.Distance(e.orderDestination, new Point(26f, 30f)) < 12f);
    }

    [Fact]
    public void WideSpacingClearsTreesAndLinesUpOnOpenCells()
    {
        ScenarioDriver d = Support.SetUp("{\"ground_movement_zts_200\": true, \"disable_ai\": true}");
        World w = d.World;
        Assert.True(w.WideSpacingGroundTest);
        Assert.Empty(w.Trees);
        List<Entity> players = Fixtures.GroundUnits(w, 0);
        Assert.Equal(100, players.Count);
        Assert.All(players, e => Assert.True(w.Nav.Open(e.position)));
        // The previous position holds the exact computed place, (100, 10) for the first unit,
        // while the current position is only required to be open.
        Assert.Equal(ScenarioDriver.GroundMovementPosition(0, 0, 100, true), players[0].previousPosition);
    }

    [Fact]
    public void PointBSendsFiftyAndRefusesAnotherCount()
    {
        ScenarioDriver d = Support.SetUp("{\"ground_movement_50_point_b\": true, \"disable_ai\": true}");
        Assert.Equal(50, Fixtures.GroundUnits(d.World, 0).Count);
        Assert.Equal(0, d.World.Count(1, null));

        World crowded = Support.Standard();
        // Fills a block of 58 rangers, ten to a row and 2 apart, so that the player has more than
        // 50 ground units. Setup refuses the surplus with an exception, since a run with another
        // count would not be comparable.
        for (int i = 0; i < 58; i++) crowded.Spawn("ranger", 0, new Point(30.5f + i % 10 * 2, 90.5f + i / 10 * 2), false);
        var failing = new ScenarioDriver(Support.Parse("{\"ground_movement_50_point_b\": true}"), crowded);
        var e = Assert.Throws<InvalidDataException>(failing.SetUp);
        Assert.Equal("Ground point-B fixture did not create the requested unit count", e.Message);
    }

    /// <summary>
    /// With no target, no forced move and a thousandfold health, units stay alive and in place, so
    /// the scan for targets goes on with all 140 of them.
    /// </summary>
    [Fact]
    public void TargetScanFixtureStopsArmedUnitsWithThousandfoldHealth()
    {
        ScenarioDriver d = Support.SetUp("{\"target_scan_70v70\": true, \"disable_ai\": true}");
        Assert.True(d.World.ForceTargetScanTest);
        var units = Fixtures.Units(d.World, 0).Concat(Fixtures.Units(d.World, 1)).ToList();
        Assert.Equal(140, units.Count);
        Assert.All(units, e => Assert.Equal(("stop", 0, e.definition.hp * 1000, false), (e.order, e.target, e.hp, e.forcedMove)));
    }
}
