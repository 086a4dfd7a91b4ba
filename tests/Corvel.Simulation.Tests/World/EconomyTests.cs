/*
 * Checks a side's alloy from income to spending, then research, production and the repair delay.
 * Income depends on the finished command core and hubs, on the enemy's multiplier and on a
 * fraction carried between ticks; credits, gathered and spent must stay in step with it. The tests
 * set Tick and the entity fields by hand and call the World methods directly, so time passes only
 * where a test says so. Ten ticks make one second throughout.
 */
namespace Corvel.Simulation.Tests;

public class EconomyTests
{
    readonly World world = Worlds.Empty();

    void Hubs(int team, int n, float z = 40.5f)
    {
        for (int i = 0; i < n; i++) world.Put("resource_hub", team, 20.5f + 7 * i, z);
    }

    /// <summary>
    /// The core earns 4, the first hub 6, and each further hub a quarter of the one before: 4 + 6 +
    /// 1.5 = 11.5 with two. The total approaches 12 but does not reach it.
    /// </summary>
    [Theory]
    [InlineData(0, 4f)]
    [InlineData(1, 10f)]
    [InlineData(2, 11.5f)]
    [InlineData(3, 11.875f)]
    [InlineData(4, 11.96875f)]
    [InlineData(7, 11.9995117f)]
    public void IncomeFallsOffWithEachPlant(int hubs, float income)
    {
        world.Put("hq", 0, 20.5f, 20.5f);
        Hubs(0, hubs);
        Assert.Equal(income, world.AlloyIncomePerSecond(0));
    }

    /// <summary>
    /// Hubs earn nothing by themselves, and a core with building time left does not switch them on.
    /// The finished core brings the full 4 + 6 + 1.5 + 0.375.
    /// </summary>
    [Fact]
    public void NoFinishedCommandCoreNoIncome()
    {
        Hubs(0, 3);
        Assert.Equal(0f, world.AlloyIncomePerSecond(0));
        world.Spawn("hq", 0, new Point(20.5f, 20.5f), true).buildRemaining = 1f;
        Assert.Equal(0f, world.AlloyIncomePerSecond(0));
        world.Put("hq", 0, 100.5f, 20.5f);
        Assert.Equal(11.875f, world.AlloyIncomePerSecond(0));
    }

    [Fact]
    public void PlantsUnderConstructionEarnNothing()
    {
        world.Put("hq", 0, 20.5f, 20.5f);
        world.Spawn("resource_hub", 0, new Point(40.5f, 40.5f), true);
        world.Put("resource_hub", 0, 60.5f, 40.5f).hp = 0;
        Assert.Equal(4f, world.AlloyIncomePerSecond(0));
        // The flag decides whether hubs under construction are counted; the dead hub is left out
        // either way.
        Assert.Equal((0, 1), (world.ResourceHubs(0, false), world.ResourceHubs(0, true)));
    }

    /// <summary>
    /// With the AI on, the factor steps up exactly at ticks 3000 and 9000, after 5 and 15 minutes,
    /// while mission one has 5 from the start. One hub and the core give a base of 10, so tick 3000
    /// yields 40 per second. The player's 4 is never multiplied.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, 3f)]
    [InlineData(false, true, 2999, 3f)]
    [InlineData(false, true, 3000, 4f)]
    [InlineData(false, true, 8999, 4f)]
    [InlineData(false, true, 9000, 5f)]
    [InlineData(false, true, 50000, 5f)]
    [InlineData(true, true, 0, 5f)]
    [InlineData(false, false, 0, 1f)]   // AI off: the enemy earns as the player does
    public void EnemyIncomeMultiplierFollowsMissionAndMatchTime(bool missionOne, bool ai, int tick, float factor)
    {
        world.MissionOne = missionOne;
        world.AI = ai;
        world.Tick = tick;
        world.Put("hq", 1, 120.5f, 120.5f);
        world.Put("hq", 0, 20.5f, 20.5f);
        Hubs(1, 1, 100.5f);
        Assert.Equal(10f * factor, world.AlloyIncomePerSecond(1));
        Assert.Equal(4f, world.AlloyIncomePerSecond(0));
        if (ai) Assert.Equal(factor, world.CurrentAiIncomeMultiplier());
    }

    /// <summary>
    /// The core's 4 per second is 0.4 a tick. The carry runs 0.4, 0.8, 1.2, so the third tick pays
    /// 1 and keeps 0.2; the fifth reaches 1.0 and pays again.
    /// </summary>
    [Fact]
    public void IncomeIsCreditedInWholeAlloyAndTheFractionCarries()
    {
        world.Put("hq", 0, 20.5f, 20.5f);
        Faction f = world.Teams[0];
        int start = f.credits;
        var credited = new List<int>();
        for (int t = 0; t < 10; t++)
        {
            int before = f.credits;
            world.AccrueIncome();
            credited.Add(f.credits - before);
        }
        Assert.Equal(new[] { 0, 0, 1, 0, 1, 0, 0, 1, 0, 1 }, credited);
        Assert.Equal((start + 4, 4), (f.credits, f.gathered));
        Assert.Equal(0f, world.Teams[1].incomeCarry);
    }

    [Fact]
    public void FourPlantsPayElevenOrTwelvePerSecond()
    {
        world.Put("hq", 0, 20.5f, 20.5f);
        Hubs(0, 4);
        Faction f = world.Teams[0];
        for (int s = 0; s < 30; s++)
        {
            int before = f.gathered;
            for (int t = 0; t < 10; t++) world.AccrueIncome();
            Assert.InRange(f.gathered - before, 11, 12);
        }
        // Thirty seconds at 11.96875 make 359.0625, so 359 is paid and the rest stays in the
        // carry.
        Assert.Equal(359, f.gathered);
        Assert.Equal(420 + f.gathered - f.spent, f.credits);
    }

    /// <summary>
    /// A side may spend its exact balance, and a zero amount is paid even with no credits. A
    /// refused payment changes neither credits nor spent, which keeps the two in balance.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(0, 0, true, 0)]
    [InlineData(100, 0, true, 100)]
    public void SpendPaysOnlyWhatTheSideHas(int credits, int amount, bool paid, int left)
    {
        world.Teams[1].credits = credits;
        Assert.Equal(paid, world.Spend(1, amount));
        Assert.Equal(left, world.Teams[1].credits);
        Assert.Equal(paid ? amount : 0, world.Teams[1].spent);
    }

    [Fact]
    public void DenyRecordsTheReasonAndCountsARefusal()
    {
        Assert.False(world.Deny("Not enough alloy."));
        Assert.Equal(("Not enough alloy.", 1, 0), (world.LastMessage, world.Rejected, world.Accepted));
    }

    /// <summary>
    /// Names are matched by exact case, so "Weapons" is as unknown as an empty or null name and
    /// costs 0.
    /// </summary>
    [Theory]
    [InlineData("weapons", 160)]
    [InlineData("heavy_armor", 180)]
    [InlineData("aviation", 220)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("Weapons", 0)]
    public void ResearchCosts(string? research, int cost)
    {
        Assert.Equal(cost, World.ResearchCost(research));
        Assert.False(world.HasResearch(0, research));
    }

    /// <summary>
    /// Research belongs to one side: heavy armour opens the bastion for side 0 and leaves it locked
    /// for side 1. A kind that needs no research, or a null one, counts as unlocked.
    /// </summary>
    [Fact]
    public void ResearchUnlocksItsKinds()
    {
        Definition bastion = Repo.Catalog.Get("bulwark");
        Assert.False(world.ResearchUnlocked(0, bastion));
        Assert.True(world.ResearchUnlocked(0, Repo.Catalog.Get("ranger")));
        Assert.True(world.ResearchUnlocked(0, null));
        world.Teams[0].heavyArmorTech = true;
        Assert.True(world.HasResearch(0, "heavy_armor"));
        Assert.True(world.ResearchUnlocked(0, bastion));
        Assert.False(world.ResearchUnlocked(1, bastion));
        world.Teams[1].aviationTech = world.Teams[1].weaponsTech = true;
        Assert.True(world.HasResearch(1, "aviation") && world.HasResearch(1, "weapons"));
    }

    [Fact]
    public void ProductionTakesTheKindsDuration()
    {
        Definition ranger = Repo.Catalog.Get("ranger");
        // Set so that the next assertion also shows that weapons research leaves production time
        // unchanged.
        world.Teams[0].weaponsTech = true;
        Assert.Equal(ranger.duration, World.ProductionDuration(0, ranger));
        Assert.Equal(0f, World.ProductionDuration(0, null));
    }

    /// <summary>
    /// South is toward lower z, and the distance is taken from the foundry's own radius. An
    /// aircraft factory has no ground exit.
    /// </summary>
    [Fact]
    public void ProductionExitLiesTwoUnitsBeyondTheSouthEdge()
    {
        Entity foundry = world.Put("foundry", 0, 50.5f, 50.5f);
        Assert.Equal(new Point(50.5f, 50.5f - foundry.definition.radius - 2f), World.ProductionExit(foundry));
        Assert.True(world.HasGroundProductionExit(foundry));
        Assert.False(world.HasGroundProductionExit(world.Put("aircraft_factory", 0, 90.5f, 50.5f)));
    }

    /// <summary>
    /// The delay is 100 ticks and its end is inclusive: 99 ticks after the damage is too soon, 100
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData(199, 100, false)]
    [InlineData(200, 100, true)]
    [InlineData(200, -100000, true)]
    public void RepairUnlocksTenSecondsAfterTheLastDamage(int tick, int damagedTick, bool ready)
    {
        Entity s = world.Put("turret", 0, 50.5f, 50.5f);
        s.hp -= 10;
        s.lastDamagedTick = damagedTick;
        world.Tick = tick;
        Assert.Equal(ready, world.RepairReady(s, 0));
    }

    /// <summary>
    /// Each structure or unit fails one condition. The full turret is asked again once damaged, and
    /// the final success shows that at tick 1000 the delay was not what refused it.
    /// </summary>
    [Fact]
    public void RepairNeedsAFinishedDamagedStructureOfTheSide()
    {
        Entity full = world.Put("turret", 0, 50.5f, 50.5f);
        Entity building = world.Spawn("turret", 0, new Point(60.5f, 50.5f), true);
        building.hp = 5;
        Entity unit = world.Put("ranger", 0, 70.5f, 50.5f);
        unit.hp = 5;
        Entity dead = world.Put("turret", 0, 80.5f, 50.5f);
        dead.hp = 0;
        world.Tick = 1000;
        Assert.False(world.RepairReady(full, 0));
        Assert.False(world.RepairReady(building, 0));
        Assert.False(world.RepairReady(unit, 0));
        Assert.False(world.RepairReady(dead, 0));
        Assert.False(world.RepairReady(null, 0));
        full.hp = 1;
        Assert.False(world.RepairReady(full, 1));
        Assert.True(world.RepairReady(full, 0));
    }

    /// <summary>
    /// The wait is the rest of the 100 ticks divided by ten: damage at 100 leaves 50 ticks at tick
    /// 150, or 5 seconds. It stops at 0 rather than going negative, and a null entity has no wait.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 5f)]
    [InlineData(100, 100, 10f)]
    [InlineData(200, 100, 0f)]
    [InlineData(250, 100, 0f)]
    public void RepairWaitCountsDownTheDelay(int tick, int damagedTick, float seconds)
    {
        world.Tick = tick;
        Assert.Equal(seconds, world.RepairWaitSeconds(new Entity { lastDamagedTick = damagedTick }), 5);
        Assert.Equal(0f, world.RepairWaitSeconds(null));
    }
}
