/*
 * Compares the array-based target scan, which can be split over workers, with the serial
 * ClosestEnemy search on one crowded map. Fixture builds that map and names the entities whose
 * choice is known in advance. Scan snapshots the entities and returns one chosen id per list
 * position, with 0 for none. The tests then check the choices, the attack rule on snapshots, the
 * reset and write-back to live entities, and whole runs with different worker counts.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>The forced and parallel target scans agree with the serial target choice.</summary>
public class TargetScanTests
{
    /// <summary>
    /// Holds the world with the shooters and the targets they are expected to pick, so that tests
    /// need not search for them by position.
    /// </summary>
    sealed class Mixed
    {
        public readonly World W = CombatFixtures.Empty();
        public Entity EnemyHq = null!, Relay = null!, HqRaider = null!;
        public Entity TieShooter = null!, West = null!;
        public Entity Truck = null!, ParkedFighter = null!, TruckPrey = null!;
        public Entity Gun = null!, GunPrey = null!;
    }

    /// <summary>Every kind on both sides, with the cases where kind bonuses, spared aircraft and ties decide.</summary>
    static Mixed Fixture()
    {
        var m = new Mixed();
        World w = m.W;
        w.FreezeAircraftSimulationTest = true;
        w.Spawn("relay", 0, new Point(10.5f, 10.5f), building: false);
        w.Spawn("hq", 0, new Point(16.5f, 16.5f), building: false);

        // A melee of every kind.
        (string kind, int team, float x, float z)[] melee =
        {
            ("ranger", 0, 30.5f, 30.5f), ("ranger", 0, 32.5f, 30.5f), ("sp_artillery", 0, 26.5f, 24.5f),
            ("missile_truck", 0, 36.5f, 24.5f), ("skyguard", 0, 30.5f, 24.5f), ("rocket_crawler", 0, 40.5f, 28.5f),
            ("helicopter", 0, 34.5f, 34.5f), ("bomber", 0, 28.5f, 36.5f), ("bulwark", 0, 22.5f, 28.5f),
            ("ranger", 1, 30.5f, 40.5f), ("ranger", 1, 34.5f, 41.5f), ("missile_truck", 1, 26.5f, 40.5f),
            ("sp_artillery", 1, 38.5f, 44.5f), ("skyguard", 1, 42.5f, 40.5f), ("helicopter", 1, 36.5f, 38.5f),
            ("fighter", 1, 40.5f, 34.5f), ("rocket_crawler", 1, 20.5f, 38.5f),
        };
        int n = 0;
        foreach (var (kind, team, x, z) in melee)
        {
            Entity e = w.Put(kind, team, x, z);
            // Takes 0, 17.5, 35 and about 52.5 percent of the health in turn, so that the damage
            // term separates candidates that would otherwise score alike.
            e.hp -= 7 * (n++ % 4) * e.hp / 40;
        }
        w.Spawn("turret", 0, new Point(24.5f, 32.5f), building: false);
        w.Spawn("aegis_tower", 1, new Point(46.5f, 36.5f), building: false);
        w.Spawn("turret", 1, new Point(18.5f, 44.5f), building: false).hp = 600;
        // A dead ranger stays in the entity list amid the melee, so the scans must skip it both as
        // a shooter and as a target.
        w.Put("ranger", 1, 28.5f, 33.5f).hp = 0;

        // The enemy Command Core outranks a nearer research center.
        m.EnemyHq = w.Spawn("hq", 1, new Point(100.5f, 100.5f), building: false);
        m.Relay = w.Spawn("relay", 1, new Point(100.5f, 92.5f), building: false);
        // The raider is 5 from the hq's centre and only 3 from the relay's, so the hq must win by
        // its larger bonus.
        m.HqRaider = w.Put("ranger", 0, 100.5f, 95.5f);

        // Two equal enemies: the earlier bucket wins over the earlier id.
        m.TieShooter = w.Put("ranger", 0, 60.5f, 100.5f);
        w.Put("ranger", 1, 64.5f, 100.5f);
        m.West = w.Put("ranger", 1, 56.5f, 100.5f);

        // A missile truck passes over a parked fighter it could not hurt.
        m.Truck = w.Put("missile_truck", 0, 100.5f, 30.5f);
        m.ParkedFighter = w.Put("fighter", 1, 100.5f, 36.5f);
        m.ParkedFighter.flight = "parked";
        m.ParkedFighter.height = World.AirfieldDeckHeight;
        m.TruckPrey = w.Put("ranger", 1, 100.5f, 40.5f);

        // Artillery prefers a missile truck to a nearer ranger.
        m.Gun = w.Put("sp_artillery", 0, 60.5f, 30.5f);
        w.Put("ranger", 1, 60.5f, 34.5f);
        m.GunPrey = w.Put("missile_truck", 1, 60.5f, 38.5f);

        // Both steps come last because they read the final positions, health and flight states set
        // above.
        w.Seen();
        w.RebuildUnitGrid();
        return m;
    }

    /// <summary>
    /// The scan gets copies of both sides' sight maps and snapshots of the entities, so it works
    /// apart from the live world. The result keeps the order of w.Entities.
    /// </summary>
    static int[] Scan(World w, int workers)
    {
        World.TargetInput[] inputs = w.Entities.Select(World.SnapshotTarget).ToArray();
        return World.ComputeTargetScan(inputs, (bool[])w.Visible[0].Clone(), (bool[])w.Visible[1].Clone(), workers);
    }

    /// <summary>
    /// Results go by list position and not by id, so the entity list must not change between the
    /// scan and this lookup.
    /// </summary>
    static int Chosen(World w, int[] scan, Entity e) => scan[w.Entities.IndexOf(e)];

    [Fact]
    public void OneAndEightWorkersGiveTheSameChoicesAsTheSerialSearchOverSight()
    {
        Mixed m = Fixture();
        World w = m.W;
        int[] one = Scan(w, 1);
        int[] eight = Scan(w, 8);
        Assert.Equal(one, eight);
        // A worker count of 0 is accepted too and gives the same choices.
        Assert.Equal(one, Scan(w, 0));

        for (int i = 0; i < w.Entities.Count; i++)
        {
            Entity e = w.Entities[i];
            if (!e.Alive) continue;
            // The live search returns null when it finds nothing and the scan writes 0, so null is
            // mapped to 0 before comparing.
            int serial = w.ClosestEnemy(e, e.definition.sight)?.id ?? 0;
            Assert.True(serial == one[i], $"{e.definition.id} {e.id}: serial {serial}, scan {one[i]}");
        }
        // Guards against empty agreement: two searches that found nothing anywhere would also
        // match.
        Assert.True(one.Count(id => id != 0) >= 20);

        Assert.Equal(m.EnemyHq.id, Chosen(w, one, m.HqRaider));
        Assert.Equal(m.West.id, Chosen(w, one, m.TieShooter));
        Assert.Equal(m.TruckPrey.id, Chosen(w, one, m.Truck));
        Assert.Equal(m.GunPrey.id, Chosen(w, one, m.Gun));
        Assert.DoesNotContain(m.ParkedFighter.id, one);
        foreach (Entity e in w.Entities.Where(e => !e.Alive)) Assert.DoesNotContain(e.id, one);
    }

    /// <summary>
    /// Tries each ordered pair, which takes in allies, the dead, structures, the parked fighter and
    /// an entity against itself. A change to CanAttack must be carried over to TargetCanAttack, or
    /// this fails.
    /// </summary>
    [Fact]
    public void TheSnapshotCanAttackRuleIsTheLiveOne()
    {
        Mixed m = Fixture();
        World w = m.W;
        foreach (Entity a in w.Entities)
        {
            foreach (Entity b in w.Entities)
            {
                Assert.Equal(w.CanAttack(a, b), World.TargetCanAttack(World.SnapshotTarget(a), World.SnapshotTarget(b)));
            }
        }
    }

    [Fact]
    public void AnUnseenAttackerIsNeverChosenByTheScan()
    {
        World w = CombatFixtures.Empty();
        Entity gun = w.Put("sp_artillery", 0, 60.5f, 40.5f);
        w.Seen();
        // Sight was computed with the gun 27 away from where the enemy will appear and is
        // deliberately not refreshed, so neither side sees the other although they end up 7 apart.
        gun.Place(60.5f, 60.5f);
        Entity sneak = w.Put("ranger", 1, 60.5f, 67.5f);
        gun.lastAttacker = sneak.id;
        gun.aggroTick = w.Tick;
        w.RebuildUnitGrid();

        // The live search accepts the enemy as a fresh attacker even unseen. The scan goes by
        // sight alone, so the gun and the ranger both get 0.
        Assert.Same(sneak, w.ClosestEnemy(gun, gun.definition.sight));
        Assert.Equal(new[] { 0, 0 }, Scan(w, 4));
    }

    [Fact]
    public void TheForcedResetClearsEveryArmedUnitAndTheScanWritesOnlyLivingMatches()
    {
        Mixed m = Fixture();
        World w = m.W;
        // The dead ranger gets the order as well, so that the check after the reset can show it
        // was left untouched.
        foreach (Entity e in w.Entities.Where(e => !e.definition.Building))
        {
            e.order = "attack_move";
            e.forcedMove = true;
        }
        w.ResetForcedTargetScanFixture();
        foreach (Entity e in w.Entities.Where(e => e.Alive && !e.definition.Building))
        {
            Assert.Equal(("stop", 0, false, 0), (e.order, e.target, e.forcedMove, e.path.Count));
            Assert.Equal(e.position, e.orderDestination);
        }
        Assert.Equal("attack_move", w.Entities.First(e => !e.Alive).order);

        // The expected choices are taken after the reset and before the write-back, from the same
        // state the write-back will scan.
        int[] expected = Scan(w, 1);
        w.ApplyParallelTargetScan();
        for (int i = 0; i < w.Entities.Count; i++)
        {
            Entity e = w.Entities[i];
            // A dead entity must keep target 0, whatever the scan holds at its position.
            Assert.Equal(e.Alive ? expected[i] : 0, e.target);
        }
    }

    /// <summary>
    /// Plays 60 ticks on a fresh fixture and flattens ids, health, targets, positions and total
    /// damage into one string. A single choice that differed between worker counts would soon show
    /// up in one of these.
    /// </summary>
    static string PlayScanned(int workers)
    {
        Mixed m = Fixture();
        World w = m.W;
        w.ForceTargetScanTest = true;
        w.UseParallelTargetScanTest = true;
        w.TargetScanWorkerCount = workers;
        w.Run(60);
        return string.Join(";", w.Entities.Select(e => $"{e.id}:{e.hp}:{e.target}:{e.position}")) + $"|{w.DamageDealt}";
    }

    [Fact]
    public void TicksWithTheParallelScanDoNotDependOnTheWorkerCount()
    {
        Assert.Equal(PlayScanned(1), PlayScanned(8));
    }
}
