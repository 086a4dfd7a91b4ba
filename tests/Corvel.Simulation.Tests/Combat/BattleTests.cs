/*
 * Plays whole fights in a simulated world and checks that hit points, damage, kills, events and
 * the winner agree afterwards. Each test places units, then steps the world until a side is gone,
 * a Command Core falls or a set number of ticks has passed. The two Command Core tests end in one
 * shared check, which needs the events and build time captured around the deciding tick, because
 * the next Update empties the event list.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>Whole fights through the tick: a ranger battle, the end of the match, determinism.</summary>
public class BattleTests
{
    /// <summary>
    /// Places 20 rangers in four rows of five, 2.5 apart: i = 7 is column 2, row 1, so it stands at
    /// (55, z + 2.5). The ids serve both the order and the matching of events to a side.
    /// </summary>
    static int[] Block(World w, int team, float z)
    {
        var ids = new int[20];
        for (int i = 0; i < 20; i++) ids[i] = w.Put("ranger", team, 50f + 2.5f * (i % 5), z + 2.5f * (i / 5)).id;
        return ids;
    }

    [Fact]
    public void TwentyRangersASideFightUntilOneSideIsDestroyed()
    {
        World w = CombatFixtures.Empty();
        int[] player = Block(w, 0, 50f);
        int[] enemy = Block(w, 1, 68f);
        w.Seen();
        Assert.True(w.Apply(new Order { team = 0, action = "attack_move", ids = player, x = 55f, z = 72f }));
        Assert.True(w.Apply(new Order { team = 1, action = "attack_move", ids = enemy, x = 55f, z = 54f }));
        int fullHp = Repo.Catalog.Get("ranger").hp;

        var destroyed = new List<SimEvent>();
        int ticks = w.RunUntil(x =>
        {
            // The stop condition also collects, since Events holds one tick's entries and earlier
            // deaths would otherwise be lost.
            destroyed.AddRange(x.Events.Where(e => e.type == "destroyed"));
            return x.Count(0, null) == 0 || x.Count(1, null) == 0;
        }, 3000);

        Assert.True(ticks > 0, "the battle did not end");
        int[] alive = { w.Count(0, null), w.Count(1, null) };
        Assert.True(alive[0] == 0 || alive[1] == 0);
        int[] deaths = { 20 - alive[0], 20 - alive[1] };
        int hpLeft = w.Entities.Where(e => e.Alive).Sum(e => e.hp);
        // Damage counts hit points actually removed, so a killing blow adds only what the victim
        // had left.
        Assert.Equal(40 * fullHp - hpLeft, w.DamageDealt);
        Assert.Equal(deaths[0] + deaths[1], destroyed.Count);
        Assert.Equal(destroyed.Count, destroyed.Select(e => e.source).Distinct().Count());
        Assert.Equal(deaths[0], destroyed.Count(e => e.team == 0 && player.Contains(e.source)));
        Assert.Equal(deaths[1], destroyed.Count(e => e.team == 1 && enemy.Contains(e.source)));
        Assert.Equal(deaths[1], w.Teams[0].kills);
        Assert.Equal(deaths[0], w.Teams[1].kills);
        Assert.True(w.ShotsFired > 0);
    }

    /// <summary>The tick in which the Command Core falls: Winner is set, the rest of the tick still runs.</summary>
    static void AssertMatchEndsThisTick(World w, Entity hq, int winner, Entity laterInList, float buildBefore,
        List<SimEvent> lastTickEvents)
    {
        Assert.Equal(winner, w.Winner);
        Assert.False(hq.Alive);
        SimEvent destroyed = Assert.Single(lastTickEvents, e => e.type == "destroyed");
        Assert.Equal(hq.id, destroyed.source);
        Assert.Equal(hq.team, destroyed.team);
        // Exact equality needs buildBefore read right before the deciding tick. A tick cut short
        // at the kill would leave this value unchanged.
        Assert.Equal(buildBefore - World.Step, laterInList.buildRemaining);

        int tick = w.Tick;
        // With a winner set, Update still clears the events but no longer advances Tick.
        w.Update();
        Assert.Empty(w.Events);
        Assert.Equal(tick, w.Tick);
        w.Update();
        Assert.Equal(tick, w.Tick);
        Assert.Equal(winner, w.Winner);
    }

    [Fact]
    public void ACommandCoreDestroyedByADirectShotEndsTheMatchInThatTick()
    {
        World w = CombatFixtures.Empty();
        Entity ranger = w.Put("ranger", 0, 60f, 52f);
        Entity hq = w.Put("hq", 1, 60f, 60f);
        // Spawned after the core and still under construction, so its progress shows whether the
        // tick ran on past the kill.
        Entity yard = w.Spawn("construction_yard", 0, new Point(40.5f, 40.5f), building: true);
        float buildBefore = yard.buildRemaining;
        hq.hp = 5;
        w.Seen();

        w.Update();

        Assert.Equal(1, w.Tick);
        Assert.Equal(1, w.ShotsFired);
        Assert.Contains(w.Events, e => e.type == "shot" && e.source == ranger.id && e.target == hq.id);
        Assert.Equal(1, w.Teams[0].kills);
        Assert.Equal(5, w.DamageDealt);
        AssertMatchEndsThisTick(w, hq, 0, yard, buildBefore, w.Events.ToList());
    }

    [Fact]
    public void ACommandCoreDestroyedByAnArtilleryShellEndsTheMatchInTheProjectilePhase()
    {
        World w = CombatFixtures.Empty();
        Entity hq = w.Put("hq", 0, 60f, 60f);
        Entity gun = w.Put("sp_artillery", 1, 60f, 72f);
        // Keeps the gun from adding shells to the one launched by hand below.
        gun.holdFire = true;
        Entity yard = w.Spawn("construction_yard", 1, new Point(90.5f, 90.5f), building: true);
        w.FireArtillery(gun, hq, 5000);
        Projectile shell = Assert.Single(w.Projectiles);

        var last = new List<SimEvent>();
        float buildBefore = 0f;
        while (w.Winner < 0 && w.Tick < 100)
        {
            // Overwritten before each tick, so on exit it holds the value from just before the
            // shell landed.
            buildBefore = yard.buildRemaining;
            w.Update();
            last = w.Events.ToList();
        }

        Assert.Contains(last, e => e.type == "artillery_impact" && e.source == gun.id);
        Assert.Empty(w.Projectiles);
        Assert.True(w.Tick * 0.1f >= shell.flightTime - 0.0001f);
        AssertMatchEndsThisTick(w, hq, 1, yard, buildBefore, last);
    }

    [Fact]
    public void TwoRunsOfTheStandardBattleEndInTheSameState()
    {
        static string Play()
        {
            var w = new World(Repo.Catalog, populate: true, missionOne: false) { AI = false };
            for (int i = 0; i < 600; i++) w.Update();
            // Positions are compared by their bits, so a difference in a float's last digit also
            // fails.
            return string.Join(";", w.Entities.Select(e =>
                $"{e.id},{e.hp},{BitConverter.SingleToInt32Bits(e.position.x)},{BitConverter.SingleToInt32Bits(e.position.z)},{e.order}"))
                + $"|{w.Tick}|{w.Teams[0].credits}|{w.Teams[1].credits}";
        }

        Assert.Equal(Play(), Play());
    }
}
