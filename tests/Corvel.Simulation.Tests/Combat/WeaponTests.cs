/*
 * Checks what ground weapons launch, when, from which tube and with what damage. Most tests place
 * a shooter and a target that holds fire, call Seen before the first tick, and then read shots and
 * missiles from the events or projectiles after each Update. The aim tests call the static
 * MissileAim and MissileNoise directly, and the salvo test uses MissileAim again to work out where
 * each missile should have been aimed. Targets that must outlast several hits get a very large hp.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>Ground weapons: direct hits, rockets, salvoes and the scatter of heavy missiles.</summary>
public class WeaponTests
{
    /// <summary>
    /// The row of int.MaxValue values checks that overflow in the hash neither throws nor pushes
    /// the aim point outside the body.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 0, 100)]
    [InlineData(3, 7, 1, 100)]
    [InlineData(40, 812, 2, 2999)]
    [InlineData(int.MaxValue, int.MaxValue, 5, int.MaxValue)]
    public void TheMissileAimHashIsFixedAndStaysInsideTheTargetsBody(int source, int target, int tube, int tick)
    {
        var centre = new Point(60.5f, 60.5f);
        Point a = World.MissileAim(centre, 1.5f, source, target, tube, tick);
        Point b = World.MissileAim(centre, 1.5f, source, target, tube, tick);
        Assert.Equal(a, b);

        // The offset as a share of the radius: either the exact centre or between 0.12 and 0.88,
        // with a small allowance for float rounding.
        float spread = Point.Distance(a, centre) / 1.5f;
        Assert.True(spread < 0.0001f || (spread >= 0.12f - 0.0001f && spread <= 0.88f + 0.0001f), $"spread {spread}");
        Assert.Equal(centre, World.MissileAim(centre, 0f, source, target, tube, tick));
    }

    [Fact]
    public void TheNoiseLiesInTheUnitIntervalAndScattersAcrossTicks()
    {
        Assert.Equal(0f, World.MissileNoise(0));
        // Negative seeds are included, since a remainder or fraction taken from a negative number
        // could fall below 0.
        for (int seed = -50; seed <= 50; seed++)
        {
            float n = World.MissileNoise(seed);
            Assert.InRange(n, 0f, 1f);
        }
        var seen = new HashSet<Point>();
        for (int tick = 0; tick < 40; tick++) seen.Add(World.MissileAim(new Point(60f, 60f), 2f, 12, 34, 0, tick));
        // A few ticks may share an aim point, so more than 30 different points out of 40 are
        // enough.
        Assert.True(seen.Count > 30);
    }

    [Theory]
    [InlineData("ranger", false)]
    [InlineData("ranger", true)]
    [InlineData("bulwark", true)]
    public void ADirectShotRemovesAtMostTheTargetsHpAndTheResearchRaisesItsDamage(string kind, bool weapons)
    {
        World w = CombatFixtures.Empty();
        Entity shooter = w.Put(kind, 0, 60.5f, 60.5f);
        Entity target = w.Put("ranger", 1, 60.5f, 65.5f);
        target.holdFire = true;
        w.Teams[0].weaponsTech = weapons;
        w.Seen();
        int damage = Repo.Catalog.Get(kind).damage;
        // The cast cuts off the fraction: a damage of 12 would become 14.4 and then 14.
        int expected = weapons ? (int)(damage * 1.2f) : damage;

        w.Update();
        Assert.Equal(target.definition.hp - expected, target.hp);
        Assert.Equal(expected, w.DamageDealt);
        SimEvent shot = Assert.Single(w.Events, e => e.type == "shot");
        Assert.Equal((shooter.id, target.id, 0), (shot.source, shot.target, shot.team));
        Assert.Equal(target.height + 0.7f, shot.toHeight);
        Assert.Equal(shooter.definition.cooldown, shooter.cooldown);

        // With 3 hp left, the next hit can remove only 3, so the total grows by 3 and not by the
        // full damage.
        target.hp = 3;
        // Leaves time for the weapon to reload and fire again; the kill must still be counted
        // once.
        w.Run(30);
        Assert.False(target.Alive);
        Assert.Equal(expected + 3, w.DamageDealt);
        Assert.Equal(1, w.Teams[0].kills);
    }

    [Fact]
    public void AMissileTruckFiresASalvoOfThreeFromTubesZeroToTwoThenReloads()
    {
        (World w, Entity truck, Entity target) = CombatFixtures.DeployedTruckAgainstRanger(70.5f);

        var launches = new List<(int tick, Projectile missile)>();
        var seen = new HashSet<int>();
        for (int tick = 1; tick <= 50; tick++)
        {
            w.Update();
            // A missile stays in the list while it flies, so the set of ids makes sure each one is
            // recorded only on its launch tick.
            foreach (Projectile p in w.Projectiles)
                if (p.source == truck.id && seen.Add(p.id)) launches.Add((tick, p));
            if (launches.Count == 3 && launches[^1].tick == tick)
            {
                // Must be checked on the tick of the third launch, before the cooldown begins to
                // count down.
                Assert.Equal(truck.definition.cooldown, truck.cooldown);
                Assert.Equal(0, truck.salvoRemaining);
            }
        }

        int aimTicks = 0;
        // Repeats the float clocks step by step: aiming counts up to 0.6, the interval counts down
        // from a third of a second. Both round up to whole ticks, as a clock is tested only once a
        // tick.
        for (float clock = 0f; clock < 0.6f; clock += World.Step) aimTicks++;
        int intervalTicks = 0;
        for (float clock = 1f / 3f; clock > 0f; clock -= World.Step) intervalTicks++;

        Assert.Equal(3, launches.Count);
        Assert.Equal(aimTicks, launches[0].tick);
        Assert.Equal(launches[0].tick + intervalTicks, launches[1].tick);
        Assert.Equal(launches[1].tick + intervalTicks, launches[2].tick);
        for (int i = 0; i < 3; i++)
        {
            (int tick, Projectile m) = launches[i];
            Assert.Equal(i, m.launchTube);
            Assert.True(m.heavyMissile);
            // The launch tick feeds the hash, so each missile's aim has to be recomputed with its
            // own tube and tick. The offset is stored relative to the target's position.
            Point aim = World.MissileAim(target.position, target.definition.radius, truck.id, target.id, i, tick);
            Assert.Equal(aim - target.position, m.aimOffset);
        }
        Assert.Equal(0.41f, Point.Distance(launches[0].missile.origin, launches[1].missile.origin), 4);
        // Twice the distance between tubes 0 and 1, so the three tubes are evenly spaced in a
        // line.
        Assert.Equal(0.82f, Point.Distance(launches[0].missile.origin, launches[2].missile.origin), 4);
        Assert.Equal(3, w.MissilesLaunched);
        // The world's projectile ids count up from 1.
        Assert.Equal(new[] { 1, 2, 3 }, launches.Select(l => l.missile.id));
    }

    /// <summary>
    /// Mode 0 starts retracting as soon as the truck has a move order and no target; mode 1 keeps
    /// it deployed and standing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ADeployedTruckWithoutTargetRetractsOnlyInAutomaticMode(int mode)
    {
        World w = CombatFixtures.Empty();
        Entity truck = w.Put("missile_truck", 0, 60.5f, 60.5f);
        truck.deployed = true;
        truck.stabilizerMode = mode;
        w.SetPath(truck, new Point(60.5f, 90.5f), false);
        truck.order = "move";

        w.Update();
        Assert.Equal(mode == 1, truck.deployed);
        Assert.Equal(mode == 0 ? 0.8f : 0f, truck.retractionClock);
        // During retraction the truck must not move. The loop ends at once for mode 1, whose truck
        // is checked only after the final run.
        for (int tick = 0; tick < 8 && mode == 0; tick++)
        {
            Assert.Equal(new Point(60.5f, 60.5f), truck.position);
            w.Update();
        }
        w.Run(10);
        // Holds in both directions: the truck in mode 0 has driven off, the one in mode 1 has not.
        Assert.Equal(mode == 0, truck.position.z > 61f);
    }

    [Fact]
    public void ARocketCrawlerCyclesItsSixTubesOverTwoRows()
    {
        World w = CombatFixtures.Empty();
        Entity crawler = w.Put("rocket_crawler", 0, 60.5f, 60.5f);
        Entity target = w.Put("ranger", 1, 60.5f, 68.5f);
        target.holdFire = true;
        target.hp = 100000;
        w.Seen();

        var rockets = new List<SimEvent>();
        for (int i = 0; i < 8; i++)
        {
            // Clearing the cooldown before each tick forces one rocket per tick, so eight ticks go
            // once round the six tubes and two further.
            crawler.cooldown = 0f;
            w.Update();
            rockets.AddRange(w.Events.Where(e => e.type == "missile" && e.source == crawler.id));
        }

        Assert.Equal(8, rockets.Count);
        for (int i = 0; i < 8; i++)
        {
            int tube = i % 6;
            // Tubes 0 to 2 form the lower row and 3 to 5 the upper; rockets 6 and 7 are back at
            // tubes 0 and 1.
            Assert.Equal(tube < 3 ? 1.2036f : 1.4336f, rockets[i].fromHeight, 4);
            Assert.Equal(0.55f, rockets[i].effectScale);
        }
        // The stored index keeps counting past 6, so a tube number has to be derived from it by
        // remainder.
        Assert.Equal(8, crawler.salvoIndex);
    }

    [Fact]
    public void AnAegisTowerSalvoLeavesFromLaunchCellsZeroOneAndThree()
    {
        World w = CombatFixtures.Empty();
        w.FreezeAircraftSimulationTest = true;
        Entity tower = w.Spawn("aegis_tower", 0, new Point(60.5f, 60.5f), building: false);
        Entity heli = w.Put("helicopter", 1, 60.5f, 70.5f);
        heli.hp = 100000;
        heli.holdFire = true;
        w.Seen();

        var missiles = new List<SimEvent>();
        var counters = new List<int>();
        // The limit of 30 ticks ends the test with a failed count if the tower does not fire.
        for (int i = 0; i < 30 && missiles.Count < 3; i++)
        {
            w.Update();
            foreach (SimEvent e in w.Events.Where(e => e.type == "missile" && e.source == tower.id))
            {
                missiles.Add(e);
                // Read after the launch, the index already names the next cell: 1 after cell 0, 3
                // after cell 1, and 0 after cell 3. Cell 2 is skipped.
                counters.Add(tower.salvoIndex);
            }
        }

        Assert.Equal(3, missiles.Count);
        Assert.Equal(new[] { 1, 3, 0 }, counters);
        Assert.Equal(missiles[0].fromHeight, missiles[1].fromHeight);
        Assert.True(missiles[2].fromHeight > missiles[1].fromHeight);
        // The loop stops on the tick of the third launch, so the cooldown is still at its full
        // value.
        Assert.Equal(tower.definition.cooldown, tower.cooldown);
    }
}
