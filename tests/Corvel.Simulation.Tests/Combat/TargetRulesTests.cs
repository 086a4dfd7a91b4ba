namespace Corvel.Simulation.Tests.Combat;

/// <summary>
/// Striking back at an attacker hidden in fog, perception in the target ranking, the ranking's score terms and
/// the launchers' re-aim angle: small fixtures where the outcome turns on one rule.
/// </summary>
public class TargetRulesTests
{
    const int Now = 200;

    /// <summary>
    /// A ranger of the side at (60.5, 60.5), attacked by an enemy gun 16 to the north, out of the victim's
    /// side's sight; the aggro recorded the given number of ticks before the next tick.
    /// </summary>
    static (World w, Entity victim, Entity gun) HiddenAttacker(int team, int ageNextTick)
    {
        World w = CombatFixtures.Empty();
        w.Tick = Now;
        Entity victim = w.Put("ranger", team, 60.5f, 60.5f);
        Entity gun = w.Put("sp_artillery", 1 - team, 60.5f, 76.5f);
        gun.holdFire = true;
        w.Seen();
        Assert.False(w.CanSee(team, gun.position));
        victim.lastAttacker = gun.id;
        victim.aggroTick = Now + 1 - ageNextTick;
        return (w, victim, gun);
    }

    static void ForcedMove(World w, Entity e)
    {
        w.SetPath(e, new Point(60.5f, 40.5f), false);
        e.order = "move";
        e.orderDestination = e.destination;
        e.forcedMove = true;
    }

    [Theory]
    // side, how the victim stands, aggro age -> whom it targets after a tick ("gun", "other" or "none") and its order
    [InlineData(0, "idle", 1, "gun", "attack")]
    [InlineData(0, "idle", 80, "gun", "attack")]
    [InlineData(0, "idle", 81, "none", "idle")]
    [InlineData(1, "idle", 1, "gun", "attack")]
    [InlineData(0, "hold fire", 1, "none", "idle")]
    [InlineData(0, "hold position", 1, "none", "idle")]
    // A player unit under a forced move keeps moving; an enemy unit under one turns on its attacker.
    [InlineData(0, "forced move", 1, "none", "move")]
    [InlineData(1, "forced move", 1, "gun", "attack")]
    // With a target of its own, only the enemy's unit switches to its attacker.
    [InlineData(0, "attacking", 1, "other", "attack")]
    [InlineData(1, "attacking", 1, "gun", "attack")]
    public void AUnitStrikesBackAtAnAttackerItCannotSee(int team, string stance, int age, string target, string order)
    {
        (World w, Entity victim, Entity gun) = HiddenAttacker(team, age);
        Entity? other = null;
        switch (stance)
        {
            case "hold fire": victim.holdFire = true; break;
            case "hold position": victim.holdPosition = true; break;
            case "forced move": ForcedMove(w, victim); break;
            case "attacking":
                // A visible enemy behind a tree: the victim keeps it as its target without shooting it.
                other = w.Put("ranger", 1 - team, 60.5f, 54.5f);
                other.holdFire = true;
                w.CloseCell(60.5f, 57.5f);
                w.Seen();
                victim.target = other.id;
                victim.order = "attack";
                victim.resumeOrder = "stop";
                break;
        }

        w.Update();

        int expected = target switch { "gun" => gun.id, "other" => other!.id, _ => 0 };
        Assert.Equal(expected, victim.target);
        Assert.Equal(order, victim.order);
        if (target == "gun")
        {
            Assert.Equal("attack_move", victim.resumeOrder);
            Assert.False(victim.forcedMove);
        }
    }

    [Theory]
    // side, how the victim stands -> its order, target ("attacker", "other" or none), resume order and forced
    // move right after the attack is recorded. Every case records the attacker and the tick.
    [InlineData(0, "idle", "attack", "attacker", "stop", false)]
    [InlineData(0, "move", "attack", "attacker", "move", false)]
    [InlineData(0, "attack_move", "attack", "attacker", "attack_move", false)]
    // A player unit under a forced move keeps on its way; the flag left over on an idle unit holds nothing.
    [InlineData(0, "forced move", "move", "", "", true)]
    [InlineData(0, "forced, idle", "attack", "attacker", "stop", false)]
    [InlineData(1, "forced move", "attack", "attacker", "move", false)]
    [InlineData(0, "hold fire", "idle", "", "", false)]
    [InlineData(0, "hold position", "idle", "", "", false)]
    // With a living target of its own only the enemy's unit switches.
    [InlineData(0, "attacking", "attack", "other", "", false)]
    [InlineData(1, "attacking", "attack", "attacker", "stop", false)]
    public void AnAttackTurnsTheVictimOnItsAttackerUnlessItHoldsOrIsOnAForcedMove(
        int team, string stance, string order, string target, string resume, bool forced)
    {
        World w = CombatFixtures.Empty();
        w.Tick = Now;
        Entity victim = w.Put("ranger", team, 60.5f, 60.5f);
        Entity attacker = w.Put("ranger", 1 - team, 60.5f, 66.5f);
        Entity other = w.Put("ranger", 1 - team, 54.5f, 60.5f);
        victim.order = "idle";
        switch (stance)
        {
            case "move": case "attack_move": victim.order = stance; break;
            case "forced move": victim.order = "move"; victim.forcedMove = true; break;
            case "forced, idle": victim.forcedMove = true; break;
            case "hold fire": victim.holdFire = true; break;
            case "hold position": victim.holdPosition = true; break;
            case "attacking": victim.order = "attack"; victim.target = other.id; break;
        }

        w.RegisterAggro(victim, attacker);

        Assert.Equal((attacker.id, Now), (victim.lastAttacker, victim.aggroTick));
        int expected = target switch { "attacker" => attacker.id, "other" => other.id, _ => 0 };
        Assert.Equal((order, expected, forced), (victim.order, victim.target, victim.forcedMove));
        if (target == "attacker") Assert.Equal(resume, victim.resumeOrder);
    }

    [Theory]
    // the pair -> whether the victim is in reactive contact with the attacker at tick 200
    [InlineData("attacked 80 ticks ago", true)]
    [InlineData("attacked this tick", true)]
    [InlineData("attacked 81 ticks ago", false)]
    [InlineData("attacked by another", false)]
    [InlineData("attacker dead", false)]
    [InlineData("victim dead", false)]
    [InlineData("no attacker", false)]
    [InlineData("no victim", false)]
    public void AReactiveContactIsTheRecordedAttackerWithinEightyTicksBothAlive(string pair, bool contact)
    {
        World w = CombatFixtures.Empty();
        w.Tick = Now;
        Entity victim = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity attacker = w.Put("ranger", 1, 60.5f, 76.5f);
        Entity another = w.Put("ranger", 1, 76.5f, 60.5f);
        victim.lastAttacker = pair == "attacked by another" ? another.id : attacker.id;
        victim.aggroTick = Now - pair switch { "attacked this tick" => 0, "attacked 81 ticks ago" => 81, _ => 80 };
        if (pair == "attacker dead") attacker.hp = 0;
        if (pair == "victim dead") victim.hp = 0;

        Assert.Equal(contact, w.IsReactiveContact(pair == "no victim" ? null : victim, pair == "no attacker" ? null : attacker));
    }

    [Theory]
    // side, stance -> target ("gun", "seen", "none"), order, forced move after a tick
    [InlineData(0, "idle", "gun", "attack")]
    [InlineData(1, "idle", "gun", "attack")]
    [InlineData(0, "forced move", "none", "move")]
    [InlineData(0, "forced move, enemy in sight", "seen", "move")]
    [InlineData(0, "forced move, enemy in sight, not attacked", "seen", "move")]
    [InlineData(1, "attacking", "gun", "attack")]
    [InlineData(0, "attacking", "seen", "attack")]
    public void AnAircraftTurnsOnItsAttackerOrTakesFireOnTheMove(int team, string stance, string target, string order)
    {
        World w = CombatFixtures.Empty();
        w.FreezeAircraftSimulationTest = false;
        w.Tick = Now;
        Entity fighter = w.Put("fighter", team, 60.5f, 60.5f);
        fighter.flight = "flying";
        fighter.heading = fighter.previousHeading = MathF.PI;
        // A skyguard 25 south, out of the fighter's sight, attacked it a tick ago.
        Entity gun = w.Put("skyguard", 1 - team, 60.5f, 35.5f);
        gun.holdFire = true;
        Entity? seen = null;
        if (stance.Contains("in sight") || stance == "attacking")
        {
            seen = w.Put("ranger", 1 - team, 70.5f, 60.5f);
            seen.holdFire = true;
        }
        w.Seen();
        Assert.False(w.CanSee(team, gun.position));
        if (!stance.Contains("not attacked"))
        {
            fighter.lastAttacker = gun.id;
            fighter.aggroTick = Now;
        }
        if (stance.StartsWith("forced move", StringComparison.Ordinal))
        {
            w.SetPath(fighter, new Point(60.5f, 100.5f), false);
            fighter.order = "move";
            fighter.orderDestination = new Point(60.5f, 100.5f);
            fighter.forcedMove = true;
        }
        if (stance == "attacking")
        {
            fighter.target = seen!.id;
            fighter.order = "attack";
        }

        w.Update();

        int expected = target switch { "gun" => gun.id, "seen" => seen!.id, _ => 0 };
        Assert.Equal(expected, fighter.target);
        Assert.Equal(order, fighter.order);
        Assert.Equal(stance.StartsWith("forced move", StringComparison.Ordinal), fighter.forcedMove);
        if (target == "gun") Assert.Equal("attack_move", fighter.resumeOrder);
    }

    [Theory]
    // shooter, enemy ranger 12 away (beyond a ranger's sight of 11), how its side knows of it -> chosen
    [InlineData("ranger", "unseen", false)]
    [InlineData("ranger", "seen by a scout", true)]
    [InlineData("ranger", "attacked the shooter", false)]
    [InlineData("sp_artillery", "unseen", false)]
    [InlineData("sp_artillery", "seen by a scout", true)]
    [InlineData("sp_artillery", "attacked the shooter", true)]
    public void TheRankingOnlyTakesEnemiesTheShootersSidePerceives(string shooter, string known, bool chosen)
    {
        World w = CombatFixtures.Empty();
        w.Tick = Now;
        Entity e = w.Put(shooter, 0, 60.5f, 60.5f);
        Entity enemy = w.Put("ranger", 1, 72.5f, 60.5f);
        if (known == "seen by a scout") w.Put("ranger", 0, 72.5f, 66.5f);
        if (known == "attacked the shooter")
        {
            e.lastAttacker = enemy.id;
            e.aggroTick = Now;
        }
        w.Seen();
        w.RebuildUnitGrid();

        Assert.Equal(chosen ? enemy : null, w.ClosestEnemy(e, 20f));
    }

    [Fact]
    public void ArtilleryKeepsAStructureSeenEarlierWhileOtherKindsNeedItInSight()
    {
        World w = CombatFixtures.Empty();
        Entity gun = w.Put("sp_artillery", 0, 60.5f, 60.5f);
        Entity ranger = w.Put("ranger", 0, 60.5f, 62.5f);
        Entity relay = w.Put("relay", 1, 74.5f, 60.5f);
        Entity scout = w.Put("ranger", 0, 72.5f, 66.5f);
        w.Seen();
        scout.Place(20.5f, 20.5f);
        w.Seen();
        w.RebuildUnitGrid();
        Assert.False(w.CanSee(0, relay.position));

        Assert.Same(relay, w.ClosestEnemy(gun, 20f));
        Assert.Null(w.ClosestEnemy(ranger, 20f));
    }

    /// <summary>Puts the entity with its edge the distance from the shooter along the direction.</summary>
    static Entity AtEdge(World w, string kind, int team, Entity shooter, float edge, float dx, float dz)
    {
        Entity e = w.Put(kind, team, 20.5f, 20.5f);
        float d = edge + e.definition.radius;
        return e.Place(shooter.position.x + dx * d, shooter.position.z + dz * d);
    }

    [Theory]
    // shooter, candidate to the east (the term's beneficiary), candidate to the west at an edge of 12, how much
    // farther the eastern one is -> whether it is chosen. Both stay out of range, so the score alone decides.
    // +28 for an armed candidate, against +5 for a structure: 23 apart.
    [InlineData("ranger", "ranger", "relay", 22f, true)]
    [InlineData("ranger", "ranger", "relay", 24f, false)]
    // +12 for a Command Core, +5 for other structures.
    [InlineData("ranger", "hq", "relay", 6f, true)]
    [InlineData("ranger", "hq", "relay", 8f, false)]
    // +35 for an anti-air shooter against an aircraft.
    [InlineData("fighter", "helicopter", "ranger", 34f, true)]
    [InlineData("fighter", "helicopter", "ranger", 36f, false)]
    // +18 for an aircraft against an anti-air candidate.
    [InlineData("helicopter", "skyguard", "ranger", 17f, true)]
    [InlineData("helicopter", "skyguard", "ranger", 19f, false)]
    // Damage: (1 - hp / full hp) x 20, so +10 at half health.
    [InlineData("ranger", "ranger at half health", "ranger", 9f, true)]
    [InlineData("ranger", "ranger at half health", "ranger", 11f, false)]
    public void EachScoreTermOutweighsTheDistanceItIsWorth(string shooterKind, string east, string west, float farther, bool eastChosen)
    {
        World w = CombatFixtures.Empty();
        w.RevealMap = true;
        w.FreezeAircraftSimulationTest = true;
        Entity shooter = w.Put(shooterKind, 0, 72.5f, 72.5f);
        bool half = east.EndsWith(" at half health", StringComparison.Ordinal);
        Entity a = AtEdge(w, half ? east[..^" at half health".Length] : east, 1, shooter, 12f + farther, 1f, 0f);
        if (half) a.hp = a.definition.hp / 2;
        Entity b = AtEdge(w, west, 1, shooter, 12f, -1f, 0f);
        w.Seen();
        w.RebuildUnitGrid();

        Assert.Same(eastChosen ? a : b, w.ClosestEnemy(shooter, 60f));
    }

    static Entity Launcher(float aimX, float aimZ, bool aimed = true)
    {
        var e = new Entity { position = new Point(60.5f, 60.5f), hasAimedPosition = aimed, aimedPosition = new Point(aimX, aimZ) };
        return e;
    }

    [Theory]
    // the target's bearing from the aim point, in degrees -> whether the launcher must aim anew
    [InlineData(0f, false)]
    [InlineData(5.9f, false)]
    [InlineData(-5.9f, false)]
    [InlineData(6.1f, true)]
    [InlineData(-6.1f, true)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    public void ALauncherReAimsOnceItsTargetTurnsMoreThanSixDegrees(float degrees, bool changed)
    {
        float a = degrees * MathF.PI / 180f;
        Entity launcher = Launcher(60.5f, 70.5f);
        var target = new Entity { position = new Point(60.5f + 7f * MathF.Sin(a), 60.5f + 7f * MathF.Cos(a)) };
        Assert.Equal(changed, World.LauncherAimChanged(launcher, target));
    }

    [Fact]
    public void ALauncherWithoutAnAimPointAimsAndOneOnTopOfItsTargetOrAimDoesNot()
    {
        var target = new Entity { position = new Point(60.5f, 66.5f) };
        Assert.True(World.LauncherAimChanged(Launcher(60.5f, 70.5f, aimed: false), target));
        Assert.False(World.LauncherAimChanged(Launcher(60.5f, 60.505f), target));
        var onTop = new Entity { position = new Point(60.505f, 60.5f) };
        Assert.False(World.LauncherAimChanged(Launcher(70.5f, 60.5f), onTop));
    }

    [Theory]
    // A launcher at the origin aiming along +z. Target and aim point closer than 0.01 to the launcher keep the
    // aim; at 0.01 exactly the angle counts.
    [InlineData(0.005f, 0f, 0f, 1f, false)]
    [InlineData(0.01f, 0f, 0f, 1f, true)]
    [InlineData(0f, 1f, 0.005f, 0f, false)]
    [InlineData(0f, 1f, 0.01f, 0f, true)]
    // (0.3153125, 3) against +z: the cosine is the re-aim cosine 0.9945219 itself, which keeps the aim; a
    // little farther round it does not.
    [InlineData(0.3153125f, 3f, 0f, 1f, false)]
    [InlineData(0.3154f, 3f, 0f, 1f, true)]
    public void TheReAimAngleCountsFromTheLeastLengthsAndTheCosineItself(float tx, float tz, float ax, float az, bool changed)
    {
        var launcher = new Entity { position = new Point(0f, 0f), hasAimedPosition = true, aimedPosition = new Point(ax, az) };
        var target = new Entity { position = new Point(tx, tz) };
        if (tx == 0.3153125f) Assert.Equal(0.9945219f, tz / MathF.Sqrt(tx * tx + tz * tz));
        Assert.Equal(changed, World.LauncherAimChanged(launcher, target));
    }

    [Fact]
    public void AMissileTruckThatSeesItsTargetTurnAwayAimsAgainBeforeItFires()
    {
        (World w, Entity truck, Entity target) = CombatFixtures.DeployedTruckAgainstRanger(68.5f);

        // Aimed for four ticks; then the target is 10 degrees round: the aim clock starts again.
        for (int i = 0; i < 4; i++) w.Update();
        Assert.Equal(target.position, truck.aimedPosition);
        float clock = truck.aimClock;
        Assert.True(clock > 0.3f);
        float a = 10f * MathF.PI / 180f;
        target.Place(60.5f + 8f * MathF.Sin(a), 60.5f + 8f * MathF.Cos(a));
        w.Update();

        Assert.Equal(target.position, truck.aimedPosition);
        Assert.True(truck.aimClock < clock);
        Assert.Empty(w.Projectiles);
    }
}
