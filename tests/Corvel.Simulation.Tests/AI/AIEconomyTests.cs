/*
 * Checks the enemy AI's economy pass one decision at a time: when it runs, which structures it
 * repairs, what it builds, researches or trains next and where a new structure goes. Each test
 * fills a base through AIFixture, calls At to set the tick and refresh the fog, runs the AI method
 * in question and reads the outcome from AIPlan, the entity list or the order counters. At has to
 * follow the spawning of units wherever sight matters, because danger and turret sites depend on
 * what the enemy sees. World.Update is not called here, so a structure that a pass starts stays
 * under construction until the test ends.
 */
namespace Corvel.Simulation.Tests.AI;

/// <summary>The schedule, repairs, the standard and first-mission economy plans and the site search.</summary>
public class AIEconomyTests
{
    /// <summary>
    /// The first row meets every condition and each later row breaks just one: the AI switched off,
    /// an unfinished Command Core, or tick 41, which is not a multiple of 20.
    /// </summary>
    [Theory]
    // A healthy pass: there is credit for a supply plant, so it is ordered.
    [InlineData(true, false, 40, true)]
    [InlineData(false, false, 40, false)]
    [InlineData(true, true, 40, false)]
    [InlineData(true, false, 41, false)]
    public void PassRunsOnlyEveryTwentiethTickWithAIOnAndAFinishedCommandCore(bool ai, bool hqUnfinished, int tick, bool acts)
    {
        var f = new AIFixture();
        if (hqUnfinished) f.Hq.buildRemaining = 5f;
        f.World.AI = ai;
        f.At(tick);
        f.World.UpdateAI();
        // Accepted and rejected orders are added up, so an order that the world refused would
        // still show that the pass had run.
        Assert.Equal(acts, f.World.Accepted + f.World.Rejected > 0);
        Assert.Equal(acts ? 1 : 0, f.World.ResourceHubs(1, includeUnderConstruction: true));
    }

    /// <summary>
    /// Repairs already running count towards the limit of two, so in the third row only the Command
    /// Core joins the plant and the turret waits. In the second row the Command Core goes ahead of
    /// the turret although it is healthier, because its 80% is ranked as 0.45 against the turret's
    /// 0.6. A structure at full health is passed over, 5 credits start nothing, and a hit 50 ticks
    /// ago keeps the Command Core out while one 1000 ticks ago does not.
    /// </summary>
    [Theory]
    // hq %, turret %, plant %, plant already repairing, credits, hq damaged ticks ago -> structures repairing after.
    [InlineData(80, 60, 100, false, 100, 1000, "hq,turret")]
    [InlineData(80, 60, 50, false, 100, 1000, "hq,resource_hub")]
    [InlineData(80, 60, 50, true, 100, 1000, "hq,resource_hub")]
    [InlineData(100, 60, 50, true, 100, 1000, "resource_hub,turret")]
    [InlineData(80, 60, 100, false, 5, 1000, "")]
    [InlineData(80, 60, 100, false, 100, 50, "turret")]
    public void RepairsTheMostDamagedFirstAtMostTwoAtATime(
        int hqPct, int turretPct, int plantPct, bool plantRepairing, int credits, int hqDamagedAgo, string expected)
    {
        var f = new AIFixture(credits: credits);
        Entity turret = f.Structure("turret");
        Entity plant = f.Structure("resource_hub");
        // A late tick leaves room for a last hit 1000 ticks back without the tick going below
        // zero.
        f.At(2000);
        SetHealth(f.Hq, hqPct);
        SetHealth(turret, turretPct);
        SetHealth(plant, plantPct);
        plant.repairing = plantRepairing;
        f.Hq.lastDamagedTick = 2000 - hqDamagedAgo;

        f.World.AIRepairStructures();

        // The ids are sorted, so the expected lists are alphabetical and say nothing about which
        // repair began first.
        string repairing = string.Join(",", f.World.Entities.Where(e => e.repairing).Select(e => e.definition.id).Order());
        Assert.Equal(expected, repairing);
    }

    /// <summary>
    /// The percentage is a whole number, so percent / 100 worked out first would give 0 for
    /// anything below 100. Multiplying by the full health first avoids that: 1100 * 60 / 100 = 660.
    /// </summary>
    static void SetHealth(Entity e, int percent) => e.hp = e.definition.hp * percent / 100;

    /// <summary>
    /// Both structures qualify in one call. The Command Core is ranked first, the turret second,
    /// and the plan text keeps the later of the two, under the definition's display name and not
    /// its id.
    /// </summary>
    [Fact]
    public void SecondRepairStartedNamesItInThePlan()
    {
        var f = new AIFixture();
        Entity turret = f.Structure("turret");
        f.At(2000);
        SetHealth(f.Hq, 80);
        SetHealth(turret, 60);
        f.World.AIRepairStructures();
        Assert.Equal("Repair Sentry Turret", f.World.AIPlan);
    }

    /// <summary>
    /// Most rows add one piece to the base and expect the next rule to take over. An unfinished
    /// supply plant does not count towards the two that are wanted, so the second row orders a
    /// third. The last row shows that replacing a lost tank factory comes before expanding the
    /// economy, since one plant alone would otherwise ask for another.
    /// </summary>
    [Theory]
    // structures ("*" = under construction), research, foundry lost -> plan, kind that was started
    [InlineData("", "", false, "Expand alloy economy", "resource_hub")]
    [InlineData("resource_hub,resource_hub*", "", false, "Expand alloy economy", "resource_hub")]
    [InlineData("resource_hub,resource_hub", "", false, "Build foundry", "foundry")]
    [InlineData("resource_hub,resource_hub,foundry", "", false, "Build relay", "relay")]
    [InlineData("resource_hub,resource_hub,foundry,relay", "", false, "Research aviation doctrine", "")]
    [InlineData("resource_hub,resource_hub,foundry,relay", "aviation", false, "Build construction_yard", "construction_yard")]
    [InlineData("resource_hub,resource_hub,foundry,relay,construction_yard", "aviation", false, "Build airfield", "airfield")]
    [InlineData("resource_hub,resource_hub,relay,construction_yard", "aviation", true, "Rebuild tank factory", "foundry")]
    [InlineData("resource_hub", "", true, "Rebuild tank factory", "foundry")]
    public void StandardPlanTakesTheFirstRuleThatApplies(string structures, string research, bool foundryLost, string plan, string started)
    {
        var f = new AIFixture();
        f.Structures(structures);
        f.Research(research);
        // Only the AI's record of the loss is made here; no foundry is spawned and destroyed, so
        // the rows must leave it out of their structures.
        if (foundryLost) f.World.enemyAI.NoteLostStructure("foundry");
        f.At(40);
        // The base may already hold structures of this kind, so the test compares counts before
        // and after. Count includes structures under construction, otherwise a site begun in this
        // pass would not show up.
        int before = started.Length == 0 ? 0 : f.World.Count(1, started);

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal(plan, f.World.AIPlan);
        if (started.Length > 0) Assert.Equal(before + 1, f.World.Count(1, started));
        // Research takes effect in the same call that orders it, with no waiting time.
        if (plan == "Research aviation doctrine") Assert.True(f.World.Teams[1].aviationTech);
    }

    /// <summary>
    /// The foundry is finished and idle, and there is plenty of credit, yet the second supply plant
    /// is still under construction. While that holds, the pass orders a plant and returns without
    /// giving the factories work.
    /// </summary>
    [Fact]
    public void AlloyFirstTrainsNothing()
    {
        var f = new AIFixture();
        f.Structures("resource_hub,resource_hub*,foundry");
        f.At(40);
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal("Expand alloy economy", f.World.AIPlan);
        Assert.All(f.World.Entities, e => Assert.Equal("", e.queued));
    }

    /// <summary>
    /// Two finished supply plants let the pass go on to production. Its decision here is a
    /// construction yard, and the factories still get orders in the same call. Heavy armor is not
    /// researched, so the foundry trains a ranger and not a bulwark.
    /// </summary>
    [Fact]
    public void FactoriesTrainAfterTheDecision()
    {
        var f = new AIFixture();
        f.Structures("resource_hub,resource_hub,foundry,relay,missile_factory");
        f.Research("aviation");
        f.At(40);
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal("ranger", f.World.Building(1, "foundry")!.queued);
        Assert.Equal("missile_truck", f.World.Building(1, "missile_factory")!.queued);
    }

    /// <summary>A player ranger the distance north of the Command Core, seen by an enemy scout 6 nearer home.</summary>
    static (AIFixture f, Entity threat) Threatened(float distance, bool seen = true, string structures = "resource_hub,resource_hub,foundry")
    {
        var f = new AIFixture();
        f.Structures(structures);
        Point hq = f.Hq.position;
        // The scout stands on the line between the base and the threat. Without it the threat
        // stays hidden in the fog, which is what the unseen case relies on.
        if (seen) f.Unit("ranger", 1, hq.x, hq.z + distance - 6f);
        Entity threat = f.Unit("ranger", 0, hq.x, hq.z + distance);
        Assert.Equal(distance, Point.Distance(threat.position, hq), 3);
        // The fog is refreshed last, so that it takes in the scout's view.
        f.At(40);
        return (f, threat);
    }

    [Fact]
    public void EmergencyTurretGoesOnARingAroundTheVisibleThreatAndNothingIsTrained()
    {
        (AIFixture f, Entity threat) = Threatened(25f);
        // The flag passed below is set by hand, so this confirms that the AI would judge the same
        // scene as dangerous.
        Assert.True(f.World.enemyAI.AIBaseInDanger(f.Hq));

        f.World.AIEconomy(f.Hq, danger: true);

        Assert.Equal("Defend base", f.World.AIPlan);
        Entity turret = Assert.Single(f.World.Entities, e => e.definition.id == "turret");
        Assert.True(turret.buildRemaining > 0f);
        // The rings have radii from 6 to 14; the extra 0.01 at either end allows for float
        // rounding.
        Assert.InRange(Point.Distance(turret.position, threat.position), 5.99f, 14.01f);
        // The foundry is finished and could train, so an empty queue shows that the emergency
        // holds production back.
        Assert.Equal("", f.World.Building(1, "foundry")!.queued);
    }

    [Fact]
    public void EmergencyTurretTakesTheFirstSiteThatPassesThePlacementTestAmongManyThreats()
    {
        (AIFixture f, _) = Threatened(25f);
        Point hq = f.Hq.position;
        // A crowd in sight far out of construction range, listed before threats whose rings reach the base.
        for (int i = 0; i < 12; i++)
        {
            f.Unit("ranger", 1, 20f + 4f * i, 30f);
            f.Unit("ranger", 0, 20f + 4f * i, 33f);
        }
        f.Unit("ranger", 0, hq.x - 24f, hq.z - 4f);
        // The fog was last refreshed before the crowd was spawned, so it has to be brought up to
        // date again.
        f.At(40);
        // The expected site is worked out before the AI acts, because the turret it places would
        // itself change which sites are free.
        Point expected = FirstTurretSiteByThePlacementTest(f.World);

        f.World.AIEconomy(f.Hq, danger: true);

        Entity turret = Assert.Single(f.World.Entities, e => e.definition.id == "turret");
        Assert.Equal(expected, turret.position);
    }

    /// <summary>The emergency rule as written: every ring site around every visible armed player entity, in order.</summary>
    static Point FirstTurretSiteByThePlacementTest(World w)
    {
        foreach (Entity threat in w.Entities.ToList())
        {
            // Dead entities, the enemy's own, unarmed ones and those hidden in the fog have no
            // rings. With the 5 radii and 16 angles below, each remaining threat offers up to 80
            // sites.
            if (!threat.Alive || threat.team != 0 || threat.definition.damage < 1 || !w.CanSee(1, threat.position)) continue;
            foreach (int r in new[] { 6, 8, 10, 12, 14 })
            {
                for (int k = 0; k < 16; k++)
                {
                    // Steps of 22.5 degrees, starting in the east: k = 0 lies towards +x and k = 4
                    // towards +z.
                    double theta = k * Math.PI / 8.0;
                    // The sum is made in double and rounded to float once. Callers compare
                    // positions for exact equality, so rounding at another step could make a
                    // matching site look different.
                    var p = new Point((float)(threat.position.x + r * Math.Cos(theta)), (float)(threat.position.z + r * Math.Sin(theta)));
                    // Sites exactly on 4 or 139 are still allowed.
                    if (p.x < 4f || p.x > 139f || p.z < 4f || p.z > 139f) continue;
                    if (w.CanPlace(1, "turret", p, out _, validateTopology: true)) return p;
                }
            }
        }
        // A scene without any acceptable site is a mistake in the test's setup, so it stops here
        // and does not return a made-up position.
        throw new InvalidOperationException("no site passes the placement test");
    }

    [Theory]
    // how far the visible threat stands beyond the Command Core's construction range. 14.5: its ring sites
    // (at most 14 out) all lie just beyond the range, so every one fails the placement test; 40: none is tried.
    [InlineData(14.5f)]
    [InlineData(40f)]
    public void WithNoRingSiteAcceptedTheEmergencyTurretGoesToTheBase(float beyondRange)
    {
        // The Command Core stands further south than by default. From z = 109.5 a threat 40 beyond
        // the construction range would lie past 149, outside the margin of 139.
        var f = new AIFixture(hqX: 60.5f, hqZ: 40.5f);
        var sources = new List<(Point at, float range)>();
        f.World.ConstructionAccessSources(1, sources);
        // Assert.Single also makes sure that the Command Core is the only source of construction
        // range, so one distance is enough to describe where building is possible.
        float range = Assert.Single(sources).range;
        Point hq = f.Hq.position;
        float distance = range + beyondRange;
        f.Unit("ranger", 1, hq.x, hq.z + distance - 6f);
        f.Unit("ranger", 0, hq.x, hq.z + distance);
        f.At(40);

        // Danger is passed in directly: a threat 40 beyond the range is further than 30 from the
        // Command Core, where AIBaseInDanger would answer no.
        f.World.AIEconomy(f.Hq, danger: true);

        Assert.Equal("Defend base", f.World.AIPlan);
        Entity turret = Assert.Single(f.World.Entities, e => e.definition.id == "turret");
        Assert.True(turret.buildRemaining > 0f);
        Assert.True(Point.Distance(turret.position, hq) <= range);
    }

    [Fact]
    public void EmergencyTurretSitesBeyondTheMapMarginAreSkippedEvenWhereOneCouldStand()
    {
        // A threat 5.5 in from the east edge: its first ring site, 6 east at x = 140, lies past the margin of 139.
        var f = new AIFixture(hqX: 125.5f, hqZ: 70.5f);
        f.Unit("ranger", 1, 131f, 70.5f);
        f.Unit("ranger", 0, 134f, 70.5f);
        f.At(40);
        // The placement test on its own accepts the site at x = 140, so only the margin can be
        // what rules it out.
        Assert.True(f.World.CanPlace(1, "turret", new Point(140f, 70.5f), out _, validateTopology: true));
        Point expected = FirstTurretSiteByThePlacementTest(f.World);
        Assert.True(expected.x <= 139f);

        f.World.AIEconomy(f.Hq, danger: true);

        Assert.Equal(expected, Assert.Single(f.World.Entities, e => e.definition.id == "turret").position);
    }

    /// <summary>
    /// The limit is exclusive: 29 is dangerous and exactly 30 is not. The last row keeps the threat
    /// at 25 but leaves out the scout, so distance alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(25f, true, true)]
    [InlineData(29f, true, true)]
    [InlineData(30f, true, false)]
    [InlineData(25f, false, false)]
    public void DangerNeedsAVisibleArmedPlayerEntityCloserThanThirty(float distance, bool seen, bool danger)
    {
        (AIFixture f, _) = Threatened(distance, seen);
        Assert.Equal(danger, f.World.enemyAI.AIBaseInDanger(f.Hq));
    }

    /// <summary>
    /// Danger is still passed as true, but one finished turret is enough for the pass to go back to
    /// the ordinary rules, where the relay is next.
    /// </summary>
    [Fact]
    public void AStandingTurretEndsTheEmergency()
    {
        (AIFixture f, _) = Threatened(25f, structures: "resource_hub,resource_hub,foundry,turret");
        f.World.AIEconomy(f.Hq, danger: true);
        Assert.Equal("Build relay", f.World.AIPlan);
        Assert.Equal(1, f.World.Count(1, "turret"));
    }

    [Fact]
    public void RingSearchBuildsOnACellCentreInSightAndAsClearAsPossible()
    {
        var f = new AIFixture();
        f.At(20);
        Assert.True(f.World.AIBuild(f.Hq, "resource_hub"));
        Entity plant = Assert.Single(f.World.Entities, e => e.definition.id == "resource_hub");
        // Cell centres have a fraction of exactly one half, which float holds without error, so
        // the comparison needs no tolerance.
        Assert.Equal(0.5f, plant.position.x - MathF.Floor(plant.position.x));
        Assert.Equal(0.5f, plant.position.z - MathF.Floor(plant.position.z));
        // Clearance dominates the score, so the plant goes to the outermost ring the enemy sees.
        Assert.InRange(Point.Distance(plant.position, f.Hq.position), 12.5f, 14.5f);
        // The whole price of the plant is booked when it is ordered, not when it is finished.
        Assert.Equal(300, f.World.Teams[1].spent);
    }

    /// <summary>
    /// One credit short of the price of 300. AIBuild checks the credit itself and sends no order,
    /// so even the count of rejected orders stays at zero.
    /// </summary>
    [Fact]
    public void BuildWithoutTheCreditsOrdersNothing()
    {
        var f = new AIFixture(credits: 299);
        f.At(20);
        Assert.False(f.World.AIBuild(f.Hq, "resource_hub"));
        Assert.Equal(0, f.World.Accepted + f.World.Rejected);
    }

    [Fact]
    public void WorkshopGoesTowardsTheMapCentre()
    {
        var f = new AIFixture();
        f.At(20);
        Assert.True(f.World.AIBuild(f.Hq, "construction_yard"));
        Entity yard = Assert.Single(f.World.Entities, e => e.definition.id == "construction_yard");
        Assert.InRange(Point.Distance(yard.position, f.Hq.position), 11f, 14.5f);
        // The Command Core stands at 109.5 on both axes, so the map centre lies towards smaller x
        // and smaller z. The distance check above would pass in any direction; this one fixes the
        // direction.
        Assert.True(yard.position.x < f.Hq.position.x && yard.position.z < f.Hq.position.z);
    }

    /// <summary>
    /// Two passes are needed: the first stops at the missing missile factory, and the second finds
    /// every rule met and mobilizes.
    /// </summary>
    [Fact]
    public void FirstMissionAircraftFactoriesTakeTurnsOnAuto()
    {
        var f = new AIFixture(credits: 20000, missionOne: true);
        f.Structures("resource_hub,resource_hub,resource_hub,relay,airfield,airfield,airfield," +
                     "aircraft_factory,aircraft_factory,aircraft_factory,aircraft_factory,foundry");
        f.Research("aviation,weapons,heavy_armor");
        f.At(40);

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("Build missile factory", f.World.AIPlan);
        // Time does not advance between the passes, so nothing begun by the first could be
        // finished. A completed missile factory is spawned by hand to let the second pass move on.
        f.Structure("missile_factory");
        f.At(60);
        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("Mobilize mixed army", f.World.AIPlan);
        var factories = f.World.Entities.Where(e => e.definition.id == "aircraft_factory").ToList();
        // The kinds follow the factories' order in the entity list, and the fourth factory gets a
        // helicopter.
        Assert.Equal(new[] { "fighter", "fighter", "bomber", "helicopter" }, factories.Select(e => e.queued));
        Assert.All(factories, e => Assert.True(e.queueAuto));
        Assert.Equal("bulwark", f.World.Building(1, "foundry")!.queued);
        Assert.Equal("missile_truck", f.World.Building(1, "missile_factory")!.queued);
    }

    /// <summary>
    /// The first mission wants three supply plants before anything else and researches heavy armor
    /// before weapons. With 20000 credits no rule is held up by its price, and only the plan text
    /// is checked, not what was started.
    /// </summary>
    [Theory]
    [InlineData("", "", "Build alloy economy")]
    [InlineData("resource_hub,resource_hub,resource_hub", "", "Build signal lab")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay", "", "Research aviation doctrine")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay", "aviation", "Research heavy armor")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay", "aviation,heavy_armor", "Research weapons")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay", "aviation,heavy_armor,weapons", "Build airfield")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay,airfield", "aviation,heavy_armor,weapons", "Build aircraft factory")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay,airfield,aircraft_factory", "aviation,heavy_armor,weapons", "Build tank factory")]
    [InlineData("resource_hub,resource_hub,resource_hub,relay,airfield,aircraft_factory,foundry,missile_factory", "aviation,heavy_armor,weapons", "Expand air operations")]
    public void FirstMissionPlanTakesTheFirstRuleThatApplies(string structures, string research, string plan)
    {
        var f = new AIFixture(credits: 20000, missionOne: true);
        f.Structures(structures);
        f.Research(research);
        f.At(40);
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal(plan, f.World.AIPlan);
    }
}
