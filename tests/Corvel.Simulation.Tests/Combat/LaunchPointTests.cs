using System.Reflection;

namespace Corvel.Simulation.Tests.Combat;

/// <summary>
/// Where each ground weapon's shot or missile leaves from, which projectile it is, and where a heavy missile is
/// scattered to: fixed inputs with the points worked out by hand from the launch geometry. Every shooter stands at
/// (60.5, 60.5); its target lies at a distance of 5 along (0.6, 0.8), so the side direction is (0.8, -0.6).
/// </summary>
public class LaunchPointTests
{
    const float X = 60.5f, Z = 60.5f;

    static (World w, Entity shooter, Entity target) Duel(string shooterKind, string targetKind, float tx = 63.5f, float tz = 64.5f)
    {
        World w = CombatFixtures.Empty();
        w.FreezeAircraftSimulationTest = true;
        Entity shooter = w.Spawn(shooterKind, 0, new Point(X, Z), building: false);
        Entity target = w.Put(targetKind, 1, tx, tz).Place(tx, tz);
        target.holdFire = true;
        target.hp = 100000;
        // A scout beside the target keeps it in sight of the shooter's side.
        w.Put("ranger", 0, tx + 3f, tz).holdFire = true;
        w.Seen();
        return (w, shooter, target);
    }

    /// <summary>Runs ticks, with the cooldown cleared before each, until n missiles of the shooter were launched.</summary>
    /// <summary>The projectile as it was launched (it flies on in the ticks that follow).</summary>
    static Projectile AtLaunch(Projectile p) =>
        (Projectile)typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(p, null)!;

    static List<(SimEvent launch, Projectile missile)> Launches(World w, Entity shooter, int n, bool clearCooldown)
    {
        var launches = new List<(SimEvent, Projectile)>();
        for (int tick = 0; tick < 100 && launches.Count < n; tick++)
        {
            if (clearCooldown) shooter.cooldown = 0f;
            w.Update();
            foreach (SimEvent e in w.Events.Where(e => e.type == "missile" && e.source == shooter.id))
                launches.Add((e, AtLaunch(w.Projectiles.Single(p => p.source == shooter.id && p.position == e.from && p.previousPosition == e.from))));
        }
        Assert.Equal(n, launches.Count);
        return launches;
    }

    static void AssertAt(float x, float z, float h, SimEvent launch)
    {
        Assert.Equal(x, launch.from.x, 0.0001f);
        Assert.Equal(z, launch.from.z, 0.0001f);
        Assert.Equal(h, launch.fromHeight, 0.0001f);
    }

    [Fact]
    public void ARocketCrawlersTubesLieSideBySideAcrossTheLineOfFireInTwoRows()
    {
        (World w, Entity crawler, Entity target) = Duel("rocket_crawler", "ranger");

        var rockets = Launches(w, crawler, 6, clearCooldown: true);

        // tube -> launch point: 0.8964 ahead, -0.225 / 0 / +0.225 to the side; lower row 1.2036, upper 1.4336.
        float[,] expected =
        {
            { 60.85784f, 61.35212f, 1.2036f }, { 61.03784f, 61.21712f, 1.2036f }, { 61.21784f, 61.08212f, 1.2036f },
            { 60.85784f, 61.35212f, 1.4336f }, { 61.03784f, 61.21712f, 1.4336f }, { 61.21784f, 61.08212f, 1.4336f },
        };
        for (int tube = 0; tube < 6; tube++)
        {
            (SimEvent launch, Projectile rocket) = rockets[tube];
            AssertAt(expected[tube, 0], expected[tube, 1], expected[tube, 2], launch);
            Assert.Equal(tube, rocket.launchTube);
            Assert.Equal((true, false, false), (rocket.rapidMissile, rocket.antiAirMissile, rocket.heavyMissile));
            Assert.Equal(launch.from, rocket.origin);
            Assert.Equal(launch.fromHeight, rocket.originHeight);
            Assert.Equal(target.position, rocket.aim);
            Assert.Equal(5f / 24f, rocket.flightTime, 0.00001f);
            Assert.Equal(0.45f, rocket.arcHeight);
            Assert.Equal(target.height + 0.5f, launch.toHeight);
        }
        Assert.Equal(crawler.definition.cooldown, crawler.cooldown);
        Assert.Equal(6, w.MissilesLaunched);
    }

    [Fact]
    public void ASkyguardsSixTubesSitInTwoBlocksAndTiltWithThePitchTowardsTheTarget()
    {
        (World w, Entity skyguard, Entity heli) = Duel("skyguard", "helicopter");
        Assert.Equal(3.2f, heli.height);
        skyguard.deployed = true;
        skyguard.stabilizerMode = 1;
        skyguard.heading = MathF.PI / 2f;

        var missiles = Launches(w, skyguard, 7, clearCooldown: true);

        Assert.Equal(MathF.PI / 2f, skyguard.heading);
        // Pitch atan2(3.7 - 2.2, 5) = 16.70 degrees; 0.35 along the heading (+x), then the tube block 0.58 to
        // either side and each tube's row 0.25 above the last.
        float[,] expected =
        {
            { 60.80783f, 61.41044f, 1.59959f }, { 60.76472f, 61.35297f, 1.83905f }, { 60.72162f, 61.29550f, 2.07851f },
            { 61.73583f, 60.71444f, 1.59959f }, { 61.69272f, 60.65697f, 1.83905f }, { 61.64962f, 60.59950f, 2.07851f },
        };
        for (int k = 0; k < 7; k++)
        {
            (SimEvent launch, Projectile missile) = missiles[k];
            int tube = k % 6;
            AssertAt(expected[tube, 0], expected[tube, 1], expected[tube, 2], launch);
            Assert.Equal((false, true, false), (missile.rapidMissile, missile.antiAirMissile, missile.heavyMissile));
            Assert.Equal(heli.position, missile.aim);
            Assert.Equal(launch.fromHeight, missile.height);
        }
    }

    [Fact]
    public void ALowTargetGivesTheSkyguardItsLeastPitchOfFifteenDegrees()
    {
        // A parked-height target far off: atan2 is about 0, so the tubes tilt 15 degrees.
        (World w, Entity skyguard, Entity heli) = Duel("skyguard", "helicopter", 60.5f + 7.8f, 60.5f + 10.4f);
        heli.height = heli.previousHeight = 1.7f;
        skyguard.deployed = true;
        skyguard.stabilizerMode = 1;
        skyguard.heading = 0f;

        (SimEvent launch, _) = Launches(w, skyguard, 1, clearCooldown: true)[0];

        float pitch = 15f * MathF.PI / 180f;
        float forward = 0.725f * MathF.Cos(pitch) + 0.03f * MathF.Sin(pitch);
        AssertAt(X + 0.6f * forward - 0.8f * 0.58f, Z + 0.35f + 0.8f * forward + 0.6f * 0.58f,
            0.725f * MathF.Sin(pitch) - 0.03f * MathF.Cos(pitch) + 1.42f, launch);
    }

    [Fact]
    public void AnAegisTowerSalvoLeavesFromItsLaunchCellsZeroOneAndThree()
    {
        (World w, Entity tower, Entity heli) = Duel("aegis_tower", "helicopter");

        var missiles = Launches(w, tower, 3, clearCooldown: false);

        // Below the tower's 4.65 the pitch is its least, 15 degrees; cells 0 and 1 on the lower row of the
        // left block (-1.029 and -0.699 to the side), cell 3 above cell 1.
        AssertAt(60.15889f, 61.76018f, 4.68826f, missiles[0].launch);
        AssertAt(60.42289f, 61.56218f, 4.68826f, missiles[1].launch);
        AssertAt(60.36978f, 61.49137f, 5.01861f, missiles[2].launch);
        Assert.All(missiles, m => Assert.Equal((false, true, false), (m.missile.rapidMissile, m.missile.antiAirMissile, m.missile.heavyMissile)));
        Assert.All(missiles, m => Assert.Equal(heli.position, m.missile.aim));
    }

    [Fact]
    public void AnAegisTowerTiltsItsLaunchCellsUpTowardsAHighTarget()
    {
        (World w, Entity tower, Entity heli) = Duel("aegis_tower", "helicopter");
        heli.height = heli.previousHeight = 7.65f;

        (SimEvent launch, _) = Launches(w, tower, 1, clearCooldown: false)[0];

        // Pitch atan2(7.65 + 0.5 - 4.65, 5) = 34.99 degrees, above the least 15; cell 0 sits 1.029 to the left
        // and 0.171 below the cell centre line: forward 0.786 cos + 0.171 sin = 0.74198, height
        // 4.65 + 0.786 sin - 0.171 cos = 4.96065.
        AssertAt(60.12199f, 61.71098f, 4.96065f, launch);
        Assert.Equal(heli.height + 0.5f, launch.toHeight);
    }

    [Theory]
    // shooter, target -> the target records the shooter as its attacker when the missile leaves, before it lands
    [InlineData("rocket_crawler", "ranger")]
    [InlineData("skyguard", "helicopter")]
    [InlineData("aegis_tower", "helicopter")]
    [InlineData("missile_truck", "ranger")]
    public void AMissilesTargetRecordsItsAttackerAtLaunch(string shooterKind, string targetKind)
    {
        (World w, Entity shooter, Entity target) = Duel(shooterKind, targetKind);
        shooter.deployed = true;
        shooter.stabilizerMode = 1;

        Launches(w, shooter, 1, clearCooldown: false);

        Assert.Contains(w.Projectiles, p => p.source == shooter.id);
        Assert.Equal((shooter.id, w.Tick), (target.lastAttacker, target.aggroTick));
    }

    [Fact]
    public void AMissileTrucksTubesLieBehindItsCentreAcrossTheLineToTheTarget()
    {
        // Target 10 away along (0.6, 0.8); the truck faces +x, so its launcher sits 0.55 behind: at (59.95, 60.5).
        (World w, Entity truck, Entity target) = Duel("missile_truck", "ranger", 66.5f, 68.5f);
        truck.deployed = true;
        truck.stabilizerMode = 1;
        truck.heading = MathF.PI / 2f;

        var missiles = Launches(w, truck, 3, clearCooldown: false);

        Assert.Equal(MathF.PI / 2f, truck.heading);
        float[,] expected = { { 60.03024f, 61.24519f }, { 60.34747f, 60.98546f }, { 60.66470f, 60.72572f } };
        for (int tube = 0; tube < 3; tube++)
        {
            (SimEvent launch, Projectile missile) = missiles[tube];
            AssertAt(expected[tube, 0], expected[tube, 1], 1.78670443f, launch);
            Assert.Equal(tube, missile.launchTube);
            Assert.Equal((false, false, true), (missile.rapidMissile, missile.antiAirMissile, missile.heavyMissile));
            Assert.Equal(10f / 18f, missile.flightTime, 0.00001f);
            Assert.Equal(7.4f, missile.arcHeight, 0.0001f);
            Assert.Equal(launch.from, missile.origin);
            Assert.Equal(target.position + missile.aimOffset, missile.aim);
            Assert.Equal(target.height + 0.7f, launch.toHeight);
        }
    }

    [Theory]
    // source, target, tube, tick -> scattered point around (60.5, 60.5) for a radius of 1.5
    [InlineData(3, 7, 0, 100, 60.17444f, 59.54538f)]
    [InlineData(3, 7, 1, 100, 60.11961f, 59.98923f)]
    [InlineData(12, 34, 2, 517, 61.08720f, 60.70679f)]
    [InlineData(8, 2, 0, 44, 60.32618f, 60.64394f)]
    [InlineData(8, 2, 1, 44, 59.79584f, 60.80382f)]
    // The second hash below 0.16: no scatter at all.
    [InlineData(40, 812, 2, 2999, 60.5f, 60.5f)]
    [InlineData(1, 2, 1, 1, 60.5f, 60.5f)]
    public void AHeavyMissileIsScatteredToTheSamePointForTheSameTruckTargetTubeAndTick(
        int source, int target, int tube, int tick, float x, float z)
    {
        Point aim = World.MissileAim(new Point(60.5f, 60.5f), 1.5f, source, target, tube, tick);
        Assert.Equal(x, aim.x, 0.0001f);
        Assert.Equal(z, aim.z, 0.0001f);
    }

    [Theory]
    // source, target, tube, tick whose second hash is 0.16 itself: the scatter starts there, at 0.12 of the radius
    [InlineData(7, 13, 0, 7704587)]
    [InlineData(9, 17, 0, 15115454)]
    public void AtASecondHashOfExactlyPointSixteenTheScatterIsItsLeast(int source, int target, int tube, int tick)
    {
        Assert.Equal(0.16f, World.MissileNoise(2027 * source + 3011 * target + 71 * tube + 97 * tick));
        var centre = new Point(60.5f, 60.5f);
        Point aim = World.MissileAim(centre, 1.5f, source, target, tube, tick);
        Assert.Equal(0.12f * 1.5f, Point.Distance(aim, centre), 0.0001f);
    }

    [Theory]
    // shooter -> muzzle along the line of fire and its height
    [InlineData("turret", 1.72f, 1.45f)]
    [InlineData("ranger", 0f, 1f)]
    [InlineData("bulwark", 0f, 1f)]
    public void ADirectShotLeavesFromItsKindsMuzzle(string kind, float ahead, float height)
    {
        (World w, Entity shooter, Entity target) = Duel(kind, "ranger");

        w.Update();

        SimEvent shot = Assert.Single(w.Events, e => e.type == "shot" && e.source == shooter.id);
        Assert.Equal(X + 0.6f * ahead, shot.from.x, 0.0001f);
        Assert.Equal(Z + 0.8f * ahead, shot.from.z, 0.0001f);
        Assert.Equal(height, shot.fromHeight, 0.0001f);
        Assert.Equal(target.position, shot.to);
        Assert.Equal(target.height + 0.7f, shot.toHeight);
        Assert.Empty(w.Projectiles);
    }

    [Fact]
    public void AnArmedCommandCoreShootsFromItsOwnMuzzle()
    {
        // The shipped Command Core is unarmed; a catalog may arm it, and its shot leaves 1.3 out at a height of 2.05.
        Catalog catalog = CatalogVariant.Parse("hq", ("damage", "20"), ("range", "9"), ("cooldown", "1"));
        var w = new World(catalog, populate: false, missionOne: false) { AI = false };
        Entity core = w.Spawn("hq", 0, new Point(X, Z), building: false);
        Entity target = w.Put("ranger", 1, 63.5f, 64.5f);
        target.holdFire = true;
        w.Seen();

        w.Update();

        SimEvent shot = Assert.Single(w.Events, e => e.type == "shot" && e.source == core.id);
        Assert.Equal(X + 0.6f * 1.3f, shot.from.x, 0.0001f);
        Assert.Equal(Z + 0.8f * 1.3f, shot.from.z, 0.0001f);
        Assert.Equal(2.05f, shot.fromHeight, 0.0001f);
    }
}
