/*
 * Checks the starting layouts that the combat and aircraft fixtures build, mostly without running
 * a tick. Some tests call a fixture's Setup or a position function directly; others pass scenario
 * flags as JSON to Support.SetUp and read the resulting world from the driver. Expected
 * coordinates are written as origin plus spacing times column or row, so a change to a layout must
 * be matched here. Lists of units are read in a fixed order, and many checks pair index with
 * index.
 */
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

public class CombatAndAirFixtureTests
{
    /// <summary>
    /// An unsuitable unit name and a missing one both end in rangers. The fixture raises range to
    /// 16 and health a thousandfold, while the catalog's ranger must keep its range of 7, because
    /// later worlds built from it would otherwise change too.
    /// </summary>
    [Theory]
    [InlineData("skyguard")]
    [InlineData(null)]
    public void MapCombatFallsBackToLongRangeRangersAndKeepsOnlyTheCores(string? unit)
    {
        World w = Support.Standard();
        MapCombatPerformanceTest.Setup(w, unit);
        Assert.False(w.AI);
        Assert.Equal(new[] { "hq", "hq" }, w.Entities.Where(e => e.definition.Building).Select(e => e.definition.id));
        List<Entity> players = Fixtures.Units(w, 0), enemies = Fixtures.Units(w, 1);
        Assert.Equal((100, 100), (players.Count, enemies.Count));
        Assert.All(players, e => Assert.Equal(("ranger", 16f, 220 * 1000), (e.definition.id, e.definition.range, e.hp)));
        Assert.Equal(enemies[0].id, players[0].target);
        Assert.Equal(("attack", "attack", true, 999f), (players[0].order, players[0].resumeOrder, players[0].forcedMove, players[0].repathClock));
        Assert.Equal(7f, Support.Catalog.Get("ranger").range);
    }

    /// <summary>
    /// Each side fills rows of ten, 5 apart. Player 99 is at column 9, row 9: 10 + 45 = 55 and 35 +
    /// 45 = 80. Enemy 11 is at column 1, row 1: (95 + 5, 35 + 5).
    /// </summary>
    [Fact]
    public void MapCombatBombersStandOnTwoGridsFiveApart()
    {
        World w = Support.Standard();
        MapCombatPerformanceTest.Setup(w, "bomber");
        List<Entity> players = Fixtures.Units(w, 0), enemies = Fixtures.Units(w, 1);
        Support.AssertNear(10f, 35f, players[0].position);
        Support.AssertNear(55f, 80f, players[99].position);
        Support.AssertNear(95f, 35f, enemies[0].position);
        Support.AssertNear(100f, 40f, enemies[11].position);
        Assert.All(players, e => Assert.Equal(("flying", e.definition.altitude), (e.flight, e.height)));
    }

    [Fact]
    public void MapCombatGroundPositionsAreOpenAndApart()
    {
        List<Point> points = MapCombatPerformanceTest.BuildPositions(Support.Standard(), 1, "missile_truck");
        Assert.Equal(100, points.Count);
        // Each point is compared with the whole list, so p == q is there to let a point meet
        // itself.
        Assert.All(points, p => Assert.All(points, q => Assert.True(p == q || Point.Distance(p, q) >= 3.4f)));
    }

    [Fact]
    public void FightingTanksStartInColumnsAndDriveAtEachOther()
    {
        World w = Support.Standard();
        TankCombat70v70Test.SetupResult r = TankCombat70v70Test.Setup(w, combat: true);
        Assert.Equal(140, r.TankIds.Length);
        // TankIds holds the 70 player tanks first and the 70 enemies after them, so index 70 is
        // the first enemy and 139 the last.
        Entity t0 = w.Get(r.TankIds[0])!, t1 = w.Get(r.TankIds[70])!, last = w.Get(r.TankIds[139])!;
        Support.AssertNear(60f, 20f, t0.position);
        Support.AssertNear(80.5f, 20f, t0.destination);
        Support.AssertNear(93.5f, 20f, t1.position);
        Support.AssertNear(86.5f, 20f, t1.destination);
        // The last enemy is 2.8 east and 95.2 = 34 × 2.8 further along z than the first, the far
        // corner of a block of 2 by 35.
        Support.AssertNear(96.3f, 115.2f, last.position);
        Assert.Equal(("attack_move", t1.id, true, 1000f), (t0.order, t0.target, t0.moving, t0.repathClock));
        // The path is just the destination, a straight drive. That needs the cleared terrain and
        // trees checked below, since nothing routes the tanks round an obstacle.
        Assert.Equal(new[] { t0.destination }, t0.path);
        Assert.All(w.Nav.Terrain, Assert.False);
        Assert.Empty(w.Trees);
        Assert.Equal(220 * 10, t0.hp);
    }

    /// <summary>
    /// The driver keeps the setup result so that the snapshot can compare tanks with their starting
    /// places. A shift of 1.5 is enough to count as moved.
    /// </summary>
    [Fact]
    public void HoldingTanksStandStillAndMovedUnitsCountsThoseThatLeft()
    {
        ScenarioDriver d = Support.SetUp("{\"graphics_70v70\": true, \"disable_ai\": true}");
        TankCombat70v70Test.SetupResult r = d.TankCombat70v70!;
        Assert.All(r.TankIds, id => Assert.Equal(("stop", 0, 0), (d.World.Get(id)!.order, d.World.Get(id)!.target, d.World.Get(id)!.path.Count)));
        Assert.Equal(0, d.Snapshot().moved_units);
        Entity moved = d.World.Get(r.TankIds[3])!;
        moved.position = new Point(moved.position.x + 1.5f, moved.position.z);
        Assert.Equal(1, d.Snapshot().moved_units);
    }

    /// <summary>
    /// Up to 25 a side, column is ordinal % 5 and row is ordinal / 5, spaced 4.4. Team 1, ordinal 6
    /// is column 1, row 1: 88 + 4.4 = 92.4 and 43 + 4.4 = 47.4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 25, 52f, 43f)]
    [InlineData(0, 24, 25, 69.6f, 60.6f)]
    [InlineData(1, 6, 25, 92.4f, 47.4f)]
    public void SmallAirFightsStandOnAFiveByFiveGrid(int team, int ordinal, int perSide, float x, float z)
    {
        Support.AssertNear(x, z, ScenarioDriver.AirCombatPosition(team, ordinal, perSide));
    }

    /// <summary>
    /// Rows of ten, 4.4 apart, each place shifted by 0.18 times a whole number from -3 to 3, so at
    /// most 0.54; the extra 0.001 allows for float rounding. For ordinal 3 of team 0, 51 % 7 - 3 =
    /// -1 and 87 % 7 - 3 = 0, which gives (40.02, 25).
    /// </summary>
    [Fact]
    public void LargeAirFightsHaveABoundedJitter()
    {
        for (int i = 0; i < 100; i++)
        {
            Point p = ScenarioDriver.AirCombatPosition(1, i, 100);
            Assert.InRange(p.x - (77f + 4.4f * (i % 10)), -0.541f, 0.541f);
            Assert.InRange(p.z - (25f + 4.4f * (i / 10)), -0.541f, 0.541f);
        }
        Support.AssertNear(27f + 0.18f * (17 * 3 % 7 - 3) + 4.4f * 3, 25f + 0.18f * (29 * 3 % 7 - 3), ScenarioDriver.AirCombatPosition(0, 3, 100));
    }

    [Fact]
    public void AirCombatPairsTargetsAndCyclesHeights()
    {
        ScenarioDriver d = Support.SetUp("{\"air_combat_50\": true, \"disable_ai\": true}");
        var f0 = d.World.Entities.Where(e => e.team == 0 && e.definition.id == "fighter").ToList();
        var f1 = d.World.Entities.Where(e => e.team == 1 && e.definition.id == "fighter").ToList();
        Assert.Equal((25, 25), (f0.Count, f1.Count));
        // Targets are offset and not mutual: the first player fighter aims at enemy 17, while
        // enemy 0 aims at player 4.
        Assert.Equal(f1[17].id, f0[0].target);
        Assert.Equal(f0[4].id, f1[0].target);
        float[] heights = { 6.8f, 7.15f, 7.5f, 7.85f, 8.2f };
        for (int i = 0; i < 5; i++) Assert.Equal(heights[i], f0[i].height, 4);
        // Team 1 walks the same five heights in steps of three, so its second fighter takes index
        // 3, which is 7.85.
        Assert.Equal(heights[3 * 1 % 5], f1[1].height, 4);
        Assert.All(f0, e => Assert.Equal(("flying", 90f, 4, "attack", "attack_move"), (e.flight, e.fuel, e.ammo, e.order, e.resumeOrder)));
    }

    /// <summary>
    /// Flags add up instead of excluding each other: each one places its own 200 fighters, and both
    /// groups circle the same centre.
    /// </summary>
    [Fact]
    public void TwoFlagsNamingTheOneSideOrbitRunItTwice()
    {
        ScenarioDriver d = Support.SetUp("{\"air_orbit_one_side_200\": true, \"air_skip_fog_200\": true}");
        Assert.Equal(400, d.World.Entities.Count(e => e.Alive && e.team == 0 && e.definition.id == "fighter"));
        Assert.True(d.World.SkipFogTest);
        Assert.Equal(0, d.World.Count(1, null));
        Assert.All(d.World.Entities.Where(e => e.definition.id == "fighter"), e =>
            Assert.Equal((new Point(59f, 50f), "idle", ScenarioDriver.HeightById(e.id)), (e.patrolCenter, e.order, e.height)));
    }

    [Fact]
    public void SimulationOnlyAirSetsSkipPresentation()
    {
        ScenarioDriver d = Support.SetUp("{\"air_simulation_only_200\": true}");
        // The JSON does not name skip_presentation; the air flag alone switches it on.
        Assert.True(d.Scenario.skip_presentation);
        Assert.Equal(200, d.World.Count(0, "fighter"));
    }

    [Fact]
    public void StraightLinesFlyEastInLanesOfTen()
    {
        ScenarioDriver d = Support.SetUp("{\"air_cube_straight_line_no_bars_200\": true}");
        World w = d.World;
        Assert.True(w.StraightFlightTest && w.DirectStraightLineTest && w.CubeAircraftVisualTest && w.HideAircraftStatusBarsTest);
        foreach (Entity e in w.Entities.Where(e => e.definition.id == "fighter"))
        {
            // The place follows from the entity id and not from the spawn order. Id 23 is in lane
            // 1, at z = 14.1 and x = 8 + 1.6 × 3 = 12.8.
            float z = 8f + 6.1f * ((e.id - 10) / 10);
            Support.AssertNear(8f + 1.6f * (e.id % 10), z, e.position);
            Support.AssertNear(136f, z, e.destination);
            Assert.Equal((7.5f, 1.5707964f, "attack_move"), (e.height, e.heading, e.order));
        }
    }

    [Fact]
    public void FlightTargetsLieAcrossTheMap()
    {
        // With an angle of 0 the circular offset of 3.5 falls wholly on z, which makes 72.5 out of
        // 69 + 3.5.
        Support.AssertNear(103f, 72.5f, ScenarioDriver.AirFlightTarget(0, 0, 25));
        Point p = ScenarioDriver.AirFlightTarget(1, 12, 25);
        float a = 1 * 0.37f;
        Support.AssertNear(41f + 2.2f * 2 + 3.5f * MathF.Sin(a), 31f + 2.2f * 2 + 3.5f * MathF.Cos(a), p, 1e-3f);
    }

    [Fact]
    public void GroupedAirSetsTheGroupedTestAndCommonOrderDestination()
    {
        ScenarioDriver d = Support.SetUp("{\"air_grouped_flight_200\": true, \"disable_ai\": true}");
        Assert.True(d.World.GroupedAirTest);
        var fighters = d.World.Entities.Where(e => e.definition.id == "fighter").ToList();
        Assert.Equal(200, fighters.Count);
        // Both teams share one order destination and have no target; only the patrol centre
        // differs by team.
        Assert.All(fighters, e => Assert.Equal((new Point(72f, 50f), "attack_move", 0), (e.orderDestination, e.order, e.target)));
        Assert.Equal(new Point(85f, 50f), fighters.First(e => e.team == 1).patrolCenter);
    }
}
