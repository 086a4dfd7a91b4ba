/*
 * Pins down the tick on which timed events of the simulation take effect. Each test sets up a
 * small world, writes clocks, hp or credits straight into the entities, advances it with Update or
 * Run, and checks state and events at exact ticks. Where a duration is not a whole number of
 * steps, the expected tick comes from a loop that repeats the float arithmetic, because a rounded
 * division could be one tick off. Events are read right after the Update that raised them.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>When things happen inside the tick: construction, repair, production, healing, audit and pruning.</summary>
public class TickTimingTests
{
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    [InlineData(1.0f)]
    public void AStructureCompletesWhenItsFloatClockRunsOutAndActsOnTheNextTick(float duration)
    {
        int done = 0;
        // Counts the subtractions needed to bring the clock to zero or below. A duration of 0.25
        // takes three, the last one overshooting; the next line pins that number so that a changed
        // World.Step is noticed.
        for (float left = duration; left > 0f; left -= World.Step) done++;
        if (duration == 0.25f) Assert.Equal(3, done);

        World w = CombatFixtures.Empty();
        Entity turret = w.Spawn("turret", 0, new Point(60.5f, 60.5f), building: true);
        turret.buildRemaining = duration;
        // Gives the turret something to shoot at; holding fire keeps the ranger from shooting
        // back.
        w.Put("ranger", 1, 60.5f, 66.5f).holdFire = true;
        w.Seen();

        int firstShot = 0;
        for (int tick = 1; tick <= done + 1; tick++)
        {
            w.Update();
            // The counter must turn to 1 exactly on tick done and stay there, so completing early,
            // late or twice fails.
            Assert.Equal(tick >= done ? 1 : 0, w.Teams[0].constructed);
            if (firstShot == 0 && w.Events.Any(e => e.type == "shot" && e.source == turret.id)) firstShot = tick;
        }
        Assert.Equal(done + 1, firstShot);
    }

    /// <summary>
    /// Models the repair clock and returns the tick on which hp becomes full and the tick on which
    /// repairing stops. The fullness check comes before the clock, so the stop is noticed one tick
    /// after the last pulse. A deficit of 7 needs two pulses (6, then 12) and stops on the tick
    /// after the second.
    /// </summary>
    static (int fullTick, int stopTick) FloatRepairTimeline(int deficit)
    {
        float clock = 0f;
        int hp = 0;
        for (int tick = 1; ; tick++)
        {
            if (hp >= deficit) return (tick - 1, tick);
            clock += World.Step;
            if (clock >= 0.5f)
            {
                hp += 6;
                // Subtracting the half second, not zeroing the clock, carries any excess into the
                // next pulse.
                clock -= 0.5f;
            }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(13)]
    public void RepairPulsesEveryHalfSecondUntilFullThenStops(int deficit)
    {
        (int fullTick, int stopTick) = FloatRepairTimeline(deficit);
        World w = CombatFixtures.Empty();
        Entity relay = w.Spawn("relay", 0, new Point(60.5f, 60.5f), building: false);
        int full = relay.definition.hp;
        relay.hp = full - deficit;
        relay.repairing = true;
        int credits = w.Teams[0].credits;

        for (int tick = 1; tick <= stopTick; tick++)
        {
            w.Update();
            // Equality with full also shows that the last pulse is capped: a deficit of 13 takes
            // three pulses worth 18 hp, yet hp ends at full.
            Assert.Equal(tick >= fullTick, relay.hp == full);
            Assert.Equal(tick < stopTick, relay.repairing);
        }
        Assert.Equal(0f, relay.repairClock);
        // Rounds up to the number of pulses, each costing one credit: deficits of 3, 6, 7 and 13
        // cost 1, 1, 2 and 3.
        Assert.Equal((deficit + 5) / 6, credits - w.Teams[0].credits);
        if (deficit == 3) Assert.Equal((5, 6), (fullTick, stopTick));
    }

    [Fact]
    public void RepairWithoutAlloyStopsAtTheFirstPulseAndKeepsTheHp()
    {
        World w = CombatFixtures.Empty();
        Entity relay = w.Spawn("relay", 0, new Point(60.5f, 60.5f), building: false);
        relay.hp -= 3;
        relay.repairing = true;
        w.Teams[0].credits = 0;
        int pulse = FloatRepairTimeline(3).fullTick;

        // Being out of credits changes nothing before the pulse is due; the flag drops, the clock
        // resets and no hp is gained on the pulse tick itself.
        w.Run(pulse - 1);
        Assert.True(relay.repairing);
        w.Update();
        Assert.False(relay.repairing);
        Assert.Equal(0f, relay.repairClock);
        Assert.Equal(relay.definition.hp - 3, relay.hp);
    }

    /// <summary>
    /// Builds a finished foundry whose queued unit is due on the first tick. The queue fields are
    /// written directly, so no credits are taken for this first unit.
    /// </summary>
    static Entity Foundry(World w, string kind = "ranger")
    {
        Entity foundry = w.Spawn("foundry", 0, new Point(60.5f, 60.5f), building: false);
        foundry.queued = kind;
        foundry.queueRemaining = 0.1f;
        return foundry;
    }

    [Fact]
    public void AProducedUnitIsAnnouncedInItsTickAndFirstMovesInTheNext()
    {
        World w = CombatFixtures.Empty();
        Entity foundry = Foundry(w);
        foundry.hasRally = true;
        foundry.rallyPoint = new Point(60.5f, 40.5f);

        w.Update();
        SimEvent produced = Assert.Single(w.Events, e => e.type == "produced");
        Entity unit = w.Get(produced.target)!;
        Assert.Equal(foundry.id, produced.source);
        // The unit already carries its move order but still stands where it was announced, so it
        // did not move in its production tick.
        Assert.Equal(unit.position, produced.from);
        Assert.Equal("move", unit.order);
        Assert.Equal(foundry.rallyPoint, unit.orderDestination);
        Assert.Equal("", foundry.queued);
        Assert.Equal(1, w.Teams[0].produced);
        Point spawned = unit.position;

        w.Update();
        Assert.NotEqual(spawned, unit.position);
        // The rally point lies at z 40.5, below the foundry's 60.5, so the first move must lower
        // z.
        Assert.True(unit.position.z < spawned.z);
    }

    [Fact]
    public void APopulationAtTheCapHoldsTheQueueUntilAnEntityDies()
    {
        World w = CombatFixtures.Empty();
        Entity foundry = Foundry(w);
        var units = new List<Entity>();
        // The foundry counts towards the population too, so one unit fewer than the maximum fills
        // the cap exactly. The units stand in rows of ten, 3 apart.
        for (int i = 0; i < World.MaxPopulation - 1; i++) units.Add(w.Put("ranger", 0, 20f + 3f * (i % 10), 90f + 3f * (i / 10)));

        w.Run(5);
        // At the cap the clock stands still, unlike behind a blocked exit, where it runs on below
        // zero.
        Assert.Equal(0.1f, foundry.queueRemaining);
        Assert.Equal("ranger", foundry.queued);
        Assert.Equal(0, w.Teams[0].produced);

        // Setting hp to 0 is enough to free the place on the next tick; the dead entity need not
        // have been pruned.
        units[0].hp = 0;
        w.Update();
        Assert.Equal(1, w.Teams[0].produced);
        Assert.Equal(World.MaxPopulation, w.Count(0, null));
    }

    [Fact]
    public void AnAutoQueueWaitsForAlloyAndPaysWhenItResumes()
    {
        World w = CombatFixtures.Empty();
        Entity foundry = Foundry(w);
        foundry.queueAuto = true;
        w.Teams[0].credits = 0;
        int cost = Repo.Catalog.Get("ranger").cost;
        float duration = Repo.Catalog.Get("ranger").duration;

        w.Update();
        Assert.Equal(1, w.Teams[0].produced);
        Assert.True(foundry.queuePausedForFunds);
        // When the next unit cannot be paid for, the old remaining time stays in place instead of
        // a new duration being loaded.
        Assert.Equal(0.1f, foundry.queueRemaining);
        w.Run(3);
        Assert.True(foundry.queuePausedForFunds);
        Assert.Equal(0.1f, foundry.queueRemaining);

        // The 5 extra credits must be left over afterwards, which shows that the price is taken
        // exactly once.
        w.Teams[0].credits = cost + 5;
        w.Update();
        Assert.False(foundry.queuePausedForFunds);
        // Resuming loads the full duration and counts off the first step within the same tick.
        Assert.Equal(duration - World.Step, foundry.queueRemaining);
        Assert.Equal(5, w.Teams[0].credits);
        Assert.Equal("ranger", foundry.queued);
    }

    [Fact]
    public void ABlockedExitLetsTheClockRunOnAndSpawnsOnceASiteFrees()
    {
        World w = CombatFixtures.Empty();
        Entity foundry = Foundry(w);
        foundry.queueRemaining = 0.3f;
        Point exit = World.ProductionExit(foundry);
        int ex = (int)exit.x, ez = (int)exit.z;
        // Blocks a square of 15 by 15 cells around the exit, so no spawn site is found nearby.
        // Terrain is stored row by row, with x + Size * z as the index.
        for (int z = ez - 7; z <= ez + 7; z++)
            for (int x = ex - 7; x <= ex + 7; x++)
                w.Nav.Terrain[x + Navigation.Size * z] = true;
        // Terrain is edited in place, so navigation has to be told once the edits are done, here
        // and again after the cells are reopened.
        w.Nav.TerrainChanged();

        w.Run(6);
        Assert.Equal(0, w.Teams[0].produced);
        Assert.True(foundry.queueRemaining < -0.2f);

        for (int z = ez - 1; z <= ez + 1; z++)
            for (int x = ex - 1; x <= ex + 1; x++)
                w.Nav.Terrain[x + Navigation.Size * z] = false;
        w.Nav.TerrainChanged();
        w.Update();
        Assert.Equal(1, w.Teams[0].produced);
        // Once the 3 by 3 opening exists, the unit appears at the centre of the exit cell, half a
        // unit in from the cell's corner.
        Assert.Contains(w.Events, e => e.type == "produced" && e.from == new Point(ex + 0.5f, ez + 0.5f));
    }

    [Fact]
    public void HelicoptersAtRestNearTheirAirfieldAreHealedEveryTenthTick()
    {
        World w = CombatFixtures.Empty();
        w.FreezeAircraftSimulationTest = true;
        w.Spawn("airfield", 0, new Point(60.5f, 60.5f), building: false);
        Entity resting = w.Put("helicopter", 0, 64f, 64f);
        Entity busy = w.Put("helicopter", 0, 56f, 56f);
        // An order other than resting is what must exclude this helicopter, although it also
        // stands near the airfield.
        busy.order = "attack_move";
        resting.hp = busy.hp = 100;

        // Nine ticks bring nothing, the tenth adds 8 hp and the twentieth another 8: 100, 108,
        // 116.
        w.Run(9);
        Assert.Equal(100, resting.hp);
        w.Update();
        Assert.Equal(108, resting.hp);
        Assert.Equal(100, busy.hp);
        w.Run(10);
        Assert.Equal(116, resting.hp);
    }

    [Theory]
    [InlineData(0.0005f, false)]
    [InlineData(0.01f, true)]
    [InlineData(0.5f, true)]
    public void OverlapsAreCountedOncePerTickFromTheLowerId(float shortBy, bool counted)
    {
        World w = CombatFixtures.Empty();
        Entity a = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity b = w.Put("ranger", 0, 64.5f, 60.5f);
        // Places b so that the two bodies overlap by shortBy. All four points are set together, so
        // b neither has a past move nor a path to follow. An overlap of 0.0005 is tolerated, while
        // 0.01 counts.
        b.position = b.previousPosition = b.destination = b.orderDestination =
            new Point(60.5f + 2f * a.definition.radius - shortBy, 60.5f);

        w.Run(2);
        // Two ticks with one overlapping pair give 2, not 4, so the pair is not counted again from
        // b's side. The first-collision fields keep the values of tick 1.
        Assert.Equal(counted ? 2 : 0, w.CollisionViolations);
        Assert.Equal(counted ? 1 : -1, w.FirstCollisionTick);
        Assert.Equal(counted ? a.id : 0, w.FirstCollisionA);
        Assert.Equal(counted ? b.id : 0, w.FirstCollisionB);
    }

    [Fact]
    public void PruningOnTheFiftiethTickRemovesTheDeadWhoseIdsStoppedResolvingAtDeath()
    {
        World w = CombatFixtures.Empty();
        Entity victim = w.Put("ranger", 0, 60.5f, 60.5f);
        w.Run(2);
        w.Damage(victim, 1000, 1, 0);
        Assert.Null(w.Get(victim.id));

        // Two ticks have already run, so 47 more reach tick 49, the last one before pruning. The
        // body is still listed there, although Get has returned null since the damage was dealt.
        w.Run(47);
        Assert.Equal(49, w.Tick);
        Assert.Contains(victim, w.Entities);
        w.Update();
        Assert.DoesNotContain(victim, w.Entities);
        Assert.Null(w.Get(victim.id));
    }
}
