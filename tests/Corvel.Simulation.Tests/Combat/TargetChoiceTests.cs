/*
 * Sets up small hand-placed battles and checks which enemy a unit picks, what it may attack at
 * all, and how it reacts to being shot at. The ranking tests place entities, refresh sight and the
 * unit grid, then ask ClosestEnemy directly. The reaction tests let whole ticks run and read the
 * events, or call RegisterAggro without a tick. Team 0 is the player's side and team 1 the
 * enemy's, and several rules differ between them. The line-of-fire tests close single map cells to
 * stand for trees.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>Target ranking, engagement rules and the combat step's reactions.</summary>
public class TargetChoiceTests
{
    /// <summary>
    /// Call this after the last placement and before ClosestEnemy: an entity moved later would
    /// leave both sight and the grid buckets out of date.
    /// </summary>
    static World Grid(World w)
    {
        w.Seen();
        w.RebuildUnitGrid();
        return w;
    }

    /// <summary>
    /// Recomputes only the score terms these tests need: edge distance, armed, structure and
    /// damage. A unit 7 away from an armed enemy of radius 0.5 at full health gets 100 - 6.5 + 28 =
    /// 121.5. Terms for particular kinds are left out, so it does not predict choices that involve
    /// them.
    /// </summary>
    static float BaseScore(Entity shooter, Entity c)
    {
        float edge = MathF.Max(0f, Point.Distance(shooter.position, c.position) - c.definition.radius);
        return 100f - edge + (c.definition.damage > 0 ? 28f : 0f) + (c.definition.Building ? 5f : 0f)
            + (1f - c.hp / (float)c.definition.hp) * 20f;
    }

    /// <summary>
    /// The turret's centre is 2.2 away against the ranger's 7, and it also earns the structure
    /// bonus, yet the ranger wins. Being a unit in range is therefore compared before the score.
    /// </summary>
    [Fact]
    public void AnInRangeUnitBeatsAnInRangeStructureWithAHigherScore()
    {
        World w = CombatFixtures.Empty();
        Entity shooter = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity turret = w.Spawn("turret", 1, new Point(62.7f, 60.5f), building: false);
        Entity ranger = w.Put("ranger", 1, 60.5f, 67.5f);
        Grid(w);

        // Proves the premise first: without a clear score lead for the turret, the choice below
        // would say nothing about precedence.
        Assert.True(BaseScore(shooter, turret) > BaseScore(shooter, ranger) + 5f);
        Assert.Same(ranger, w.ClosestEnemy(shooter, shooter.definition.sight));
    }

    /// <summary>
    /// Mirroring the two enemies north and south swaps their order in the grid, so the result
    /// cannot come from which one is visited first.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AnInRangeCandidateBeatsAnOutOfRangeOneWithAHigherScoreInEitherOrder(float side)
    {
        World w = CombatFixtures.Empty();
        Entity shooter = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity near = w.Put("ranger", 1, 60.5f, 60.5f + 8f * side).Place(60.5f, 60.5f + 7.7f * side);
        Entity far = w.Put("ranger", 1, 60.5f, 60.5f - 9f * side).Place(60.5f, 60.5f - 8.8f * side);
        // One hit point left earns nearly the full 20 damage points, while the far ranger loses
        // only 1.1 for distance. That gives the lead of over 15 asserted below.
        far.hp = 1;
        Grid(w);

        Assert.True(BaseScore(shooter, far) > BaseScore(shooter, near) + 15f);
        Assert.Same(near, w.ClosestEnemy(shooter, shooter.definition.sight));
    }

    /// <summary>
    /// Both rangers stand exactly 4 away and score the same, so only visiting order is left to
    /// decide. West has the later id but the lower grid cell, and it wins.
    /// </summary>
    [Fact]
    public void EqualCandidatesGoToTheEarlierInBucketOrderNotListOrder()
    {
        World w = CombatFixtures.Empty();
        Entity shooter = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity east = w.Put("ranger", 1, 64.5f, 60.5f);
        Entity west = w.Put("ranger", 1, 56.5f, 60.5f);
        Grid(w);

        Assert.True(east.id < west.id);
        Assert.True(World.UnitGridCell(west.position.x) < World.UnitGridCell(east.position.x));
        Assert.Same(west, w.ClosestEnemy(shooter, shooter.definition.sight));
    }

    [Fact]
    public void ArtilleryPrefersAFarMissileTruckToANearRanger()
    {
        World w = CombatFixtures.Empty();
        Entity gun = w.Put("sp_artillery", 0, 60.5f, 60.5f);
        Entity tank = w.Put("ranger", 0, 60.5f, 56.5f);
        // These two rangers act as spotters: the truck is 16.5 from the gun, and a candidate must
        // be perceived by the shooter's side to be ranked.
        w.Put("ranger", 0, 56.5f, 68.5f);
        w.Put("ranger", 0, 56.5f, 76.5f);
        Entity ranger = w.Put("ranger", 1, 60.5f, 66.5f);
        Entity truck = w.Put("missile_truck", 1, 60.5f, 77f);
        Grid(w);

        // The truck is 10.5 farther off than the ranger, so distance alone would pick the ranger.
        // The second query, from an ordinary ranger, shows that the preference belongs to the
        // artillery.
        Assert.Same(truck, w.ClosestEnemy(gun, gun.definition.range));
        Assert.Same(ranger, w.ClosestEnemy(tank, 30f));
    }

    /// <summary>
    /// Sets the previous height along with the current one, so the fighter rests on the deck with
    /// no height change left over from its placement.
    /// </summary>
    static Entity ParkedFighter(World w, int team, float x, float z)
    {
        Entity f = w.Put("fighter", team, x, z);
        f.flight = "parked";
        f.height = f.previousHeight = World.AirfieldDeckHeight;
        return f;
    }

    [Theory]
    [InlineData("ranger", true)]
    [InlineData("sp_artillery", true)]
    [InlineData("rocket_crawler", true)]
    [InlineData("missile_truck", false)]
    [InlineData("bomber", false)]
    [InlineData("skyguard", false)]
    public void ParkedAircraftAreGroundTargetsOnlyForWeaponsThatCanHurtThem(string shooterKind, bool attacks)
    {
        World w = CombatFixtures.Empty();
        Entity shooter = w.Put(shooterKind, 0, 60.5f, 60.5f);
        Entity parked = ParkedFighter(w, 1, 60.5f, 66.5f);
        Grid(w);

        Assert.Equal(attacks, w.CanAttack(shooter, parked));
        // The ranking must agree with CanAttack: a shooter that cannot hurt the only enemy present
        // gets null, not a useless target.
        Entity? chosen = w.ClosestEnemy(shooter, 30f);
        Assert.Equal(attacks ? parked : null, chosen);
    }

    [Fact]
    public void AircraftInTheAirNeedAnAntiAirWeaponAndAirOnlyWeaponsNeedThem()
    {
        World w = CombatFixtures.Empty();
        Entity heli = w.Put("helicopter", 1, 60.5f, 60.5f);
        Entity tank = w.Put("ranger", 1, 70.5f, 60.5f);
        Entity ranger = w.Put("ranger", 0, 50.5f, 60.5f);
        Entity skyguard = w.Put("skyguard", 0, 50.5f, 70.5f);
        Entity fighter = w.Put("fighter", 0, 50.5f, 80.5f);

        Assert.False(w.CanAttack(ranger, heli));
        // The two rangers are 20 apart, farther than a ranger sees, so CanAttack judges only the
        // kind of weapon and target and leaves distance to its callers.
        Assert.True(w.CanAttack(ranger, tank));
        Assert.True(w.CanAttack(skyguard, heli));
        Assert.False(w.CanAttack(skyguard, tank));
        Assert.True(w.CanAttack(fighter, heli));
        Assert.False(w.CanAttack(w.Spawn("relay", 0, new Point(90.5f, 90.5f), false), tank));
    }

    /// <summary>
    /// Both stances run the same fight, so the false case proves that the calm ranger would have
    /// answered had it been allowed to.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldFireNeverShootsNorTurnsOnItsAttacker(bool holdFire)
    {
        World w = CombatFixtures.Empty();
        Entity calm = w.Put("ranger", 0, 60.5f, 60.5f);
        calm.holdFire = holdFire;
        Entity attacker = w.Put("ranger", 1, 60.5f, 66.5f);
        w.Seen();

        List<SimEvent> events = w.Run(20);

        Assert.True(events.Count(e => e.type == "shot" && e.source == attacker.id) > 0);
        Assert.Equal(holdFire, !events.Any(e => e.type == "shot" && e.source == calm.id));
        Assert.Equal(holdFire ? 0 : attacker.id, calm.target);
        Assert.Equal(holdFire ? "idle" : "attack", calm.order);
        // Holding fire suppresses the reaction but not the record: the attacker is remembered in
        // both cases.
        Assert.Equal(attacker.id, calm.lastAttacker);
    }

    /// <summary>
    /// SetPath has to come first, because the order's destination is copied from the one it leaves
    /// on the entity.
    /// </summary>
    static void ForcedMove(World w, Entity e, Point to)
    {
        w.SetPath(e, to, false);
        e.order = "move";
        e.orderDestination = e.destination;
        e.forcedMove = true;
    }

    [Fact]
    public void APlayerUnitUnderAForcedMoveShootsWhileItKeepsMoving()
    {
        World w = CombatFixtures.Empty();
        Entity runner = w.Put("ranger", 0, 40.5f, 60.5f);
        Entity enemy = w.Put("ranger", 1, 50.5f, 65.5f);
        // With the enemy holding fire, the runner is never attacked, so its shots come from its
        // own choice of target and not from striking back.
        enemy.holdFire = true;
        w.Seen();
        ForcedMove(w, runner, new Point(80.5f, 60.5f));

        Point start = runner.position;
        List<SimEvent> events = w.Run(30);

        Assert.Contains(events, e => e.type == "shot" && e.source == runner.id && e.target == enemy.id);
        Assert.Equal("move", runner.order);
        Assert.True(runner.forcedMove);
        Assert.True(runner.position.x > start.x + 5f);
    }

    /// <summary>
    /// First the player's ranger, about 8 away, holds fire for ten ticks and is ignored. Once
    /// released, its attack must end the forced move within 40 ticks.
    /// </summary>
    [Fact]
    public void AnEnemyUnitUnderAForcedMoveIgnoresEnemiesUntilOneAttacksIt()
    {
        World w = CombatFixtures.Empty();
        Entity runner = w.Put("ranger", 1, 40.5f, 60.5f);
        Entity player = w.Put("ranger", 0, 47.5f, 64.5f);
        player.holdFire = true;
        w.Seen();
        ForcedMove(w, runner, new Point(80.5f, 60.5f));

        List<SimEvent> quiet = w.Run(10);
        Assert.DoesNotContain(quiet, e => e.source == runner.id && e.type == "shot");
        Assert.Equal("move", runner.order);
        Assert.Equal(0, runner.target);

        player.holdFire = false;
        w.RunUntil(x => runner.order == "attack", 40);
        Assert.Equal("attack", runner.order);
        Assert.Equal(player.id, runner.target);
        Assert.False(runner.forcedMove);
    }

    [Fact]
    public void TheEnemySwitchesToItsLatestAttackerWhileThePlayerKeepsItsTarget()
    {
        World w = CombatFixtures.Empty();
        Entity enemy = w.Put("ranger", 1, 60.5f, 60.5f);
        Entity enemyVictim = w.Put("ranger", 0, 54.5f, 60.5f);
        Entity player = w.Put("ranger", 0, 66.5f, 60.5f);
        Entity playerVictim = w.Put("ranger", 1, 66.5f, 54.5f);
        Entity lateAttacker = w.Put("ranger", 1, 72.5f, 60.5f);
        enemy.order = player.order = "attack";
        enemy.target = enemyVictim.id;
        player.target = playerVictim.id;

        // Aggro is registered directly, with no tick in between, so no target search can change
        // the outcome. Both victims are alive, which is what lets the player's unit keep its own.
        w.RegisterAggro(enemy, player);
        w.RegisterAggro(player, lateAttacker);

        Assert.Equal(player.id, enemy.target);
        Assert.Equal("attack", enemy.order);
        // The enemy was attacking, not travelling, so it has no journey to take up again and
        // resumes with a stop.
        Assert.Equal("stop", enemy.resumeOrder);
        Assert.Equal(playerVictim.id, player.target);
        Assert.Equal(lateAttacker.id, player.lastAttacker);
        Assert.Equal(w.Tick, player.aggroTick);
    }

    /// <summary>
    /// The closed cell lies in turn midway on the line, beyond the target, beside a diagonal that
    /// passes 3 to the east at that height, and around a shot only 0.6 long. Only the first blocks.
    /// </summary>
    [Theory]
    [InlineData(60.5f, 60.5f, 60.5f, 66.5f, 63.5f, false)]
    [InlineData(60.5f, 60.5f, 60.5f, 66.5f, 75.5f, true)]
    [InlineData(60.5f, 60.5f, 66.5f, 66.5f, 63.5f, true)]
    [InlineData(60.5f, 63.2f, 60.5f, 63.8f, 63.5f, true)]
    public void ClearShotSamplesTheLineForTreeAndWallCells(float fx, float fz, float tx, float tz, float treeZ, bool clear)
    {
        World w = CombatFixtures.Empty();
        w.CloseCell(60.5f, treeZ);
        Assert.Equal(clear, w.ClearShot(new Point(fx, fz), new Point(tx, tz)));
    }

    [Fact]
    public void StructuresDoNotBlockAShot()
    {
        World w = CombatFixtures.Empty();
        w.Spawn("relay", 0, new Point(60.5f, 63.5f), building: false);
        // Shows that the relay really does close its cell to movement, so the clear shot is not
        // just the result of open ground.
        Assert.False(w.Nav.Open(new Point(60.5f, 63.5f)));
        Assert.True(w.ClearShot(new Point(60.5f, 58.5f), new Point(60.5f, 68.5f)));
    }

    [Fact]
    public void ATreeStopsATanksShotButNotAnArtilleryShell()
    {
        World w = CombatFixtures.Empty();
        Entity tank = w.Put("ranger", 0, 40.5f, 60.5f);
        Entity gun = w.Put("sp_artillery", 0, 80.5f, 60.5f);
        // The gun starts deployed because the test gives it a single tick in which to fire.
        gun.deployed = true;
        Entity tankTarget = w.Put("ranger", 1, 40.5f, 66.5f);
        Entity gunTarget = w.Put("ranger", 1, 80.5f, 68.5f);
        tankTarget.holdFire = gunTarget.holdFire = true;
        w.CloseCell(40.5f, 63.5f);
        w.CloseCell(80.5f, 64.5f);
        w.Seen();

        w.Update();

        Assert.DoesNotContain(w.Events, e => e.source == tank.id && e.type == "shot");
        // The tank has still taken its target, so the missing shot is due to the tree and not to a
        // failed search.
        Assert.Equal(tankTarget.id, tank.target);
        Assert.Contains(w.Events, e => e.source == gun.id && e.type == "artillery_shot" && e.target == gunTarget.id);
    }
}
