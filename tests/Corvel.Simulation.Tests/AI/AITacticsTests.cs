namespace Corvel.Simulation.Tests.AI;

/// <summary>The tactics pass: the threat, counterattacks, offensive waves, retreats and stuck assault units.</summary>
public class AITacticsTests
{
    [Theory]
    // Two visible player units, a the given distance north and b east of the Command Core -> the threat.
    [InlineData("helicopter", 20f, "turret", 20f, "a")] // 2 × 26 + 25 beats 2 × 22
    [InlineData("helicopter", 20f, "bulwark", 20f, "b")] // 2 × 42 beats 2 × 26 + 25
    [InlineData("ranger", 10f, "ranger", 20f, "a")]
    [InlineData("ranger", 20f, "ranger", 10f, "b")]
    [InlineData("ranger", 20f, "ranger", 20f, "a")] // equal scores: the first in list order
    [InlineData("ranger", 34f, "bulwark", 34f, "none")]
    [InlineData("ranger", 33f, "bulwark", 34f, "a")]
    public void ThreatIsTheMostDangerousVisiblePlayerUnitCloserThan34(
        string kindA, float distA, string kindB, float distB, string expected)
    {
        var f = new AIFixture(70.5f, 70.5f);
        Entity a = SpawnSeen(f, kindA, 70.5f, 70.5f + distA);
        Entity b = SpawnSeen(f, kindB, 70.5f + distB, 70.5f);
        f.At(20);
        Entity? want = expected switch { "a" => a, "b" => b, _ => null };
        Assert.Same(want, f.World.enemyAI.AIThreat(f.Hq));
    }

    /// <summary>A player entity with an enemy skyguard 5 away that sees it.</summary>
    static Entity SpawnSeen(AIFixture f, string kind, float x, float z)
    {
        f.Unit("skyguard", 1, x - 5f, z - 5f);
        return kind == "turret"
            ? f.World.Spawn(kind, 0, new Point(x, z), building: false)
            : f.Unit(kind, 0, x, z);
    }

    /// <summary>
    /// n enemy rangers in a row south-west of the Command Core, the first nearest; a player ranger 25 north of
    /// it, seen by an enemy turret, is the threat.
    /// </summary>
    static (AIFixture f, List<Entity> army) UnderAttack(int n, bool missionOne, int hurt = 0)
    {
        var f = new AIFixture(missionOne: missionOne);
        Point hq = f.Hq.position;
        f.World.Spawn("turret", 1, new Point(hq.x, hq.z + 16f), building: false);
        f.Unit("ranger", 0, hq.x, hq.z + 25f);
        var army = new List<Entity>();
        for (int i = 0; i < n; i++)
        {
            Entity e = f.Unit("ranger", 1, hq.x - 8f - 2f * i, hq.z - 8f);
            if (i < hurt) e.hp = e.definition.hp * 4 / 10;
            army.Add(e);
        }
        f.At(400);
        return (f, army);
    }

    [Theory]
    // army, first mission, hurt units -> defenders sent (0: "Defend base")
    [InlineData(4, false, 0, 0)]
    [InlineData(7, false, 0, 0)] // k = 3: four defenders are fewer than five
    [InlineData(12, false, 0, 8)] // k = 4: the eight farthest
    [InlineData(12, false, 4, 5)] // eight fit, k = 3
    [InlineData(10, true, 0, 0)] // k = 3: seven are fewer than eight
    [InlineData(12, true, 0, 9)]
    public void CounterattackNeedsEnoughFitDefendersBeyondTheHomeGuard(int n, bool missionOne, int hurt, int sent)
    {
        (AIFixture f, List<Entity> army) = UnderAttack(n, missionOne, hurt);
        World w = f.World;

        w.AITactics(f.Hq);

        Assert.Equal(sent > 0 ? 1 : 0, w.Waves);
        Assert.Equal(sent, w.enemyAI.aiAssault.Count);
        Assert.Equal(sent > 0 ? "Counterattack enemy base" : "Defend base", w.AIPlan);
        if (sent == 0) return;
        // The farthest fit units go; the rest stay home.
        var fit = army.Where(e => e.hp * 2 >= e.definition.hp).ToList();
        Assert.Equal(fit.Skip(fit.Count - sent).Select(e => e.id).Order(), w.enemyAI.aiAssault.Order());
        Assert.All(fit.Skip(fit.Count - sent), e => Assert.Equal("attack_move", e.order));
        Assert.Equal(400 + (missionOne ? 180 : 320), w.enemyAI.nextAssault);
        Assert.Equal(400, w.enemyAI.aiWaveStarted);
    }

    [Fact]
    public void NoNewCounterattackWhileAnAssaultIsUnderWay()
    {
        (AIFixture f, List<Entity> army) = UnderAttack(12, missionOne: false);
        f.World.AITactics(f.Hq);
        Assert.Equal(1, f.World.Waves);
        f.At(420);
        f.World.AITactics(f.Hq);
        Assert.Equal(1, f.World.Waves);
        Assert.Equal("Defend base", f.World.AIPlan);
    }

    /// <summary>n healthy idle enemy rangers in a block south-west of the Command Core; no player unit.</summary>
    static AIFixture Idle(int n, bool missionOne = false)
    {
        var f = new AIFixture(missionOne: missionOne);
        Point hq = f.Hq.position;
        for (int i = 0; i < n; i++) f.Unit("ranger", 1, hq.x - 8f - 2f * (i % 6), hq.z - 8f - 2f * (i / 6));
        return f;
    }

    [Theory]
    // army, tick, first mission -> wave size (0: none), plan
    [InlineData(11, 180, false, 8, "Stage combined assault")]
    [InlineData(11, 160, false, 0, "Develop economy")]
    [InlineData(10, 180, false, 0, "Develop economy")] // 3 stay, 7 are too few
    [InlineData(7, 180, false, 0, "Assemble assault group")]
    [InlineData(12, 180, true, 0, "Develop economy")] // 4 stay, 8 are fewer than 12
    [InlineData(16, 180, true, 12, "Launch total-war assault")]
    [InlineData(11, 180, true, 0, "Assemble assault group")]
    public void OffensiveWavesWaitForTheTimeAndAGroupBeyondTheHomeGuard(int n, int tick, bool missionOne, int sent, string plan)
    {
        AIFixture f = Idle(n, missionOne);
        f.At(tick);
        f.World.AITactics(f.Hq);
        Assert.Equal(sent > 0 ? 1 : 0, f.World.Waves);
        Assert.Equal(sent, f.World.enemyAI.aiAssault.Count);
        Assert.Equal(plan, f.World.AIPlan);
        if (sent == 0) return;
        Assert.Equal(tick + (missionOne ? 180 : 320), f.World.enemyAI.nextAssault);
        // The staging point lies on the way to the objective, the mirror image of the Command Core.
        Point objective = new(144f - f.Hq.position.x, 144f - f.Hq.position.z);
        Assert.Equal(objective, f.World.enemyAI.aiWaveObjective);
        Assert.Equal(missionOne ? 48f : 42f, Point.Distance(f.Hq.position, f.World.enemyAI.aiStage), 3);
    }

    [Fact]
    public void NextOffensiveWaveWaitsTheInterval()
    {
        AIFixture f = Idle(11);
        f.At(180);
        f.World.AITactics(f.Hq);
        Assert.Equal(1, f.World.Waves);
        // Three stayed home; with eight more the pool is large enough again, but the wave waits until tick 500.
        Point hq = f.Hq.position;
        for (int i = 0; i < 8; i++) f.Unit("ranger", 1, hq.x - 8f - 2f * (i % 4), hq.z - 16f - 2f * (i / 4));
        f.At(480);
        f.World.AITactics(f.Hq);
        Assert.Equal(1, f.World.Waves);
        f.At(500);
        f.World.AITactics(f.Hq);
        Assert.Equal(2, f.World.Waves);
        Assert.Equal(16, f.World.enemyAI.aiAssault.Count);
        Assert.Equal(820, f.World.enemyAI.nextAssault);
    }

    [Theory]
    // health %, distance of the fight from the Command Core, player bastions, enemy bastions beside the unit -> retreats
    [InlineData(30, 50f, 2, 0, true)]
    [InlineData(30, 50f, 1, 2, false)] // not outnumbered in hit points
    [InlineData(40, 50f, 2, 0, false)] // healthy enough to fight on
    [InlineData(30, 20f, 2, 0, false)] // too close to home to run
    public void BadlyHurtOutnumberedUnitFarFromHomeRetreatsAndIsLeftAlone(
        int healthPct, float distance, int playerBastions, int enemyBastions, bool retreats)
    {
        var f = new AIFixture(100.5f, 100.5f);
        World w = f.World;
        Point at = new(100.5f - distance, 100.5f);
        Entity unit = f.Unit("ranger", 1, at.x, at.z);
        unit.hp = unit.definition.hp * healthPct / 100;
        for (int i = 0; i < enemyBastions; i++) f.Unit("bulwark", 1, at.x + 3f * (i + 1), at.z - 3f);
        for (int i = 0; i < playerBastions; i++) f.Unit("bulwark", 0, at.x - 3f * (i + 1), at.z + 5f);
        f.At(400);

        w.AITactics(f.Hq);

        Assert.Equal(retreats ? 1 : 0, w.AIRetreats);
        if (!retreats)
        {
            Assert.Equal("attack", unit.order);
            return;
        }
        Assert.Equal("move", unit.order);
        Assert.True(unit.forcedMove);
        Assert.Equal(550, w.enemyAI.aiRetreatUntil[unit.id]);
        // Left alone until tick 550, then ordered again.
        unit.order = "idle";
        f.At(540);
        int orders = w.Accepted + w.Rejected;
        w.AITactics(f.Hq);
        Assert.Equal("idle", unit.order);
        Assert.Equal(1, w.AIRetreats);
        f.At(560);
        w.AITactics(f.Hq);
        Assert.True(w.Accepted + w.Rejected > orders);
        Assert.Equal(2, w.AIRetreats);
    }

    /// <summary>
    /// One enemy ranger of a wave launched the given ticks before tick 400, with its staging point at (80.5, 80.5)
    /// and its objective at (30.5, 30.5); the Command Core stands at (120.5, 120.5).
    /// </summary>
    static (AIFixture f, Entity unit) InWave(float x, float z, int sinceLaunch)
    {
        var f = new AIFixture(120.5f, 120.5f);
        World w = f.World;
        Entity unit = f.Unit("ranger", 1, x, z);
        w.enemyAI.aiAssault.Add(unit.id);
        w.enemyAI.aiStage = new Point(80.5f, 80.5f);
        w.enemyAI.aiWaveObjective = new Point(30.5f, 30.5f);
        f.At(400);
        w.enemyAI.aiWaveStarted = 400 - sinceLaunch;
        return (f, unit);
    }

    [Theory]
    // waiting ticks, distance to own destination, ticks since the launch -> order given and where to
    [InlineData(50, 10f, 20, "move", "slot")]
    [InlineData(49, 10f, 20, "attack_move", "stage")]
    [InlineData(50, 2f, 20, "attack_move", "stage")]
    [InlineData(0, 0f, 200, "attack_move", "objective")]
    public void AssaultUnitsPushOnAndStuckOnesAreSentToTheirSlot(int waitTicks, float fromDestination, int sinceLaunch, string order, string goal)
    {
        (AIFixture f, Entity unit) = InWave(100.5f, 100.5f, sinceLaunch);
        World w = f.World;
        unit.waitTicks = waitTicks;
        unit.destination = new Point(unit.position.x + fromDestination, unit.position.z);

        w.AITactics(f.Hq);

        Assert.Equal(order, unit.order);
        Point want = goal switch
        {
            "slot" => World.AIFormationPoint(w.enemyAI.aiStage, 0),
            "stage" => w.enemyAI.aiStage,
            _ => w.enemyAI.aiWaveObjective,
        };
        Assert.True(Point.Distance(want, unit.orderDestination) < 1.5f, $"{unit.orderDestination} vs {want}");
        Assert.Equal(order == "move", unit.forcedMove);
        Assert.Contains(unit.id, w.enemyAI.aiAssault);
    }

    [Fact]
    public void AssaultUnitThatReachedTheStagingPointDoesNotTurnBackToIt()
    {
        (AIFixture f, Entity unit) = InWave(84.5f, 80.5f, 20);
        World w = f.World;
        w.AITactics(f.Hq);
        Assert.True(Point.Distance(unit.orderDestination, w.enemyAI.aiWaveObjective) < 1.5f);

        // On its way it leaves the staging area long before the staging time is up.
        unit.position = new Point(70.5f, 70.5f);
        f.At(420);
        int orders = w.Accepted + w.Rejected;
        w.AITactics(f.Hq);
        Assert.Equal(orders, w.Accepted + w.Rejected);
        Assert.True(Point.Distance(unit.orderDestination, w.enemyAI.aiWaveObjective) < 1.5f);
    }

    [Fact]
    public void AssaultUnitAlreadyHeadingForTheGoalIsNotOrderedAgain()
    {
        (AIFixture f, Entity unit) = InWave(100.5f, 100.5f, 10);
        World w = f.World;
        unit.order = "attack_move";
        unit.destination = new Point(86.5f, 80.5f);
        w.AITactics(f.Hq);
        Assert.Equal(0, w.Accepted + w.Rejected);
    }

    [Fact]
    public void FixedWingWithoutAmmunitionReturnsAndLeavesTheAssault()
    {
        var f = new AIFixture();
        World w = f.World;
        w.Spawn("airfield", 1, new Point(f.Hq.position.x + 12f, f.Hq.position.z), building: false);
        Entity fighter = f.Unit("fighter", 1, 60.5f, 60.5f);
        fighter.flight = "flying";
        fighter.ammo = 0;
        w.enemyAI.aiAssault.Add(fighter.id);
        f.At(400);

        w.AITactics(f.Hq);

        Assert.Equal(1, w.AIRetreats);
        Assert.Equal("return", fighter.order);
        Assert.DoesNotContain(fighter.id, w.enemyAI.aiAssault);
    }
}
