namespace Corvel.Simulation.Tests.AI;

/// <summary>
/// The rows of the standard battle's construction and research table from the first airfield on, and the
/// production step after the decision: a state of the enemy's base -> the decision taken, or what each factory
/// was set to train.
/// </summary>
public class AIPlanTableTests
{
    /// <summary>
    /// Everything the first rows ask for: two supply plants, a tank factory, a research centre, a workshop and
    /// five airfields, with aviation researched.
    /// </summary>
    const string Base = "resource_hub*2,foundry,relay,construction_yard,airfield*5";
    const string ThreeFactories = Base + ",aircraft_factory*3";

    /// <summary>
    /// An enemy base away from its Command Core (which keeps its surroundings free for new sites), listed as
    /// "kind*n" entries, "~" marking structures still under construction; units go to open ground elsewhere.
    /// </summary>
    static AIFixture Enemy(string structures, string research, string units = "")
    {
        var f = new AIFixture(credits: 20000);
        int slot = 0;
        foreach (string entry in structures.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            (string kind, int n) = Counted(entry);
            bool unfinished = kind.EndsWith('~');
            for (int i = 0; i < n; i++, slot++)
                f.World.Spawn(unfinished ? kind[..^1] : kind, 1, new Point(20.5f + 9f * (slot % 10), 20.5f + 9f * (slot / 10)), building: unfinished);
        }
        int u = 0;
        foreach (string entry in units.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            (string kind, int n) = Counted(entry);
            for (int i = 0; i < n; i++, u++) f.Unit(kind, 1, 20.5f + 2f * (u % 30), 60.5f + 2f * (u / 30));
        }
        f.Research("aviation," + research);
        // The aircraft factories are busy, so that no air strike overwrites the decision's plan.
        foreach (Entity e in f.World.Entities.Where(e => e.definition.id == "aircraft_factory")) e.queued = "helicopter";
        f.At(40);
        return f;
    }

    static (string kind, int n) Counted(string entry)
    {
        string[] parts = entry.Trim().Split('*');
        return (parts[0], parts.Length > 1 ? int.Parse(parts[1]) : 1);
    }

    [Theory]
    // row f: the first aircraft factory once one airfield is ready; row g: airfields up to five
    [InlineData("resource_hub*2,foundry,relay,construction_yard,airfield", "", "", false, "Build aircraft_factory")]
    [InlineData("resource_hub*2,foundry,relay,construction_yard,airfield~", "", "", false, "Build airfield")]
    [InlineData("resource_hub*2,foundry,relay,construction_yard,airfield,aircraft_factory", "", "", false, "Build airfield")]
    [InlineData("resource_hub*2,foundry,relay,construction_yard,airfield*4,aircraft_factory", "", "", false, "Build airfield")]
    // row h: a third aircraft factory once an airfield is ready
    [InlineData(Base + ",aircraft_factory", "", "", false, "Build aircraft_factory")]
    [InlineData(Base + ",aircraft_factory*2", "", "", false, "Build aircraft_factory")]
    [InlineData("resource_hub*2,foundry,relay,construction_yard,airfield~*5,aircraft_factory", "", "", false, "Research weapon technology")]
    // row i: turrets while in danger, up to five
    [InlineData(ThreeFactories + ",turret", "", "", true, "Build turret")]
    [InlineData(ThreeFactories + ",turret*4", "", "", true, "Build turret")]
    [InlineData(ThreeFactories + ",turret*5", "", "", true, "Research weapon technology")]
    [InlineData(ThreeFactories + ",turret", "", "", false, "Research weapon technology")]
    // row j: a missile factory from four ground units on (rangers and bulwarks)
    [InlineData(ThreeFactories, "", "ranger*2,bulwark*2", false, "Build missile_factory")]
    [InlineData(ThreeFactories, "", "ranger*2,bulwark", false, "Research weapon technology")]
    [InlineData(ThreeFactories + ",missile_factory", "", "ranger*4", false, "Research weapon technology")]
    // rows k and l: the research, once the research centre stands
    [InlineData(ThreeFactories, "", "", false, "Research weapon technology")]
    [InlineData(ThreeFactories, "weapons", "", false, "Research heavy armor")]
    [InlineData("resource_hub*2,foundry,relay~,construction_yard,airfield*5,aircraft_factory*3", "", "", false, "Build turret")]
    // row m: a second missile factory from sixteen fighters and bombers on
    [InlineData(ThreeFactories + ",missile_factory", "weapons,heavy_armor", "fighter*8,bomber*8", false, "Build missile_factory")]
    [InlineData(ThreeFactories + ",missile_factory", "weapons,heavy_armor", "fighter*8,bomber*7", false, "Build turret")]
    [InlineData(ThreeFactories + ",missile_factory", "weapons,heavy_armor", "helicopter*16", false, "Build turret")]
    // row n: up to three tank factories
    [InlineData(ThreeFactories + ",missile_factory*2", "weapons,heavy_armor", "fighter*8,bomber*8", false, "Build foundry")]
    [InlineData(ThreeFactories + ",missile_factory*2,foundry", "weapons,heavy_armor", "fighter*8,bomber*8", false, "Build foundry")]
    [InlineData(ThreeFactories + ",missile_factory*2,foundry*2", "weapons,heavy_armor", "fighter*8,bomber*8", false, "Build turret")]
    // row o: seven turrets
    [InlineData(ThreeFactories + ",turret*6", "weapons,heavy_armor", "", false, "Build turret")]
    // row p: more airfields for eight planned fighters and bombers, up to eight airfields
    [InlineData(ThreeFactories + ",turret*7", "weapons,heavy_armor", "fighter*5,bomber*3", false, "Build airfield")]
    [InlineData(ThreeFactories + ",turret*7,airfield*2", "weapons,heavy_armor", "fighter*5,bomber*3", false, "Build airfield")]
    [InlineData(ThreeFactories + ",turret*7,airfield*3", "weapons,heavy_armor", "fighter*5,bomber*3", false, "Develop economy")]
    [InlineData(ThreeFactories + ",turret*7", "weapons,heavy_armor", "fighter*4,bomber*3", false, "Develop economy")]
    public void TheLaterRowsOfThePlanTakeTheFirstThatApplies(string structures, string research, string units, bool danger, string plan)
    {
        AIFixture f = Enemy(structures, research, units);
        Faction enemy = f.World.Teams[1];
        string? kind = plan.StartsWith("Build ", StringComparison.Ordinal) ? plan["Build ".Length..] : null;
        int before = kind == null ? 0 : f.World.Count(1, kind);

        f.World.AIEconomy(f.Hq, danger);

        Assert.Equal(plan, f.World.AIPlan);
        if (kind != null) Assert.Equal(before + 1, f.World.Count(1, kind));
        Assert.Equal(plan == "Research weapon technology" || research.Contains("weapons"), enemy.weaponsTech);
        Assert.Equal(plan == "Research heavy armor" || research.Contains("heavy_armor"), enemy.heavyArmorTech);
    }

    [Fact]
    public void ResearchWaitsForItsCostButSetsThePlan()
    {
        AIFixture f = Enemy(ThreeFactories, "");
        f.World.Teams[1].credits = World.ResearchCost(World.ResearchWeapons) - 1;
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal("Research weapon technology", f.World.AIPlan);
        Assert.False(f.World.Teams[1].weaponsTech);
        // No order is tried until the alloy is there.
        Assert.Equal(0, f.World.Rejected);

        f.World.Teams[1].credits = World.ResearchCost(World.ResearchWeapons);
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.True(f.World.Teams[1].weaponsTech);
    }

    /// <summary>A base whose decision is made (all rows passed) with the factories named idle.</summary>
    static AIFixture Producing(string factories, string research, string units, int waves = 0)
    {
        AIFixture f = Enemy(ThreeFactories + ",missile_factory*2,foundry*2,turret*7,airfield*3", "weapons,heavy_armor," + research, units);
        foreach (Entity e in f.World.Entities.Where(e => e.definition.Building)) e.queued = "";
        // Only the factories named stay: the rest are taken down so that they train nothing.
        var keep = factories.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Counted).ToList();
        foreach (string kind in new[] { "foundry", "missile_factory", "aircraft_factory" })
        {
            int n = keep.Where(k => k.kind == kind).Sum(k => k.n);
            foreach (Entity e in f.World.Entities.Where(e => e.definition.id == kind).Skip(n)) e.hp = 0;
        }
        if (!research.Contains("aviation_off")) f.Research("aviation,weapons,heavy_armor," + research);
        f.World.Waves = waves;
        return f;
    }

    /// <summary>What the finished enemy factories of the kind train, in list order; " on auto" marks a repeating queue.</summary>
    static string Queued(World w, string kind) =>
        string.Join(",", w.Entities.Where(e => e.Alive && e.team == 1 && e.definition.id == kind && e.buildRemaining <= 0f)
            .Select(e => e.queued + (e.queueAuto ? " on auto" : "")));

    [Theory]
    // fighters and bombers planned -> the air strike's kind ("" = none) and whether the plan says so; the
    // aircraft factory then trains the kind of the air strike or, without one, its own choice
    [InlineData("", 0, 0, "fighter", true)]
    [InlineData("fighter", 0, 0, "bomber", true)]
    [InlineData("fighter,bomber", 0, 0, "fighter", true)]
    [InlineData("fighter*2,bomber", 0, 0, "bomber", true)]
    // the cap: 8 before the first wave, 16 after it, or half the ground units when more
    [InlineData("fighter*4,bomber*3", 0, 0, "bomber", true)]
    [InlineData("fighter*4,bomber*4", 0, 0, "fighter", false)]
    [InlineData("fighter*5,bomber*4", 0, 0, "bomber", false)]
    [InlineData("fighter*4,bomber*4", 1, 0, "fighter", true)]
    [InlineData("fighter*8,bomber*8", 1, 0, "fighter", false)]
    [InlineData("fighter*4,bomber*4", 0, 20, "fighter", true)]
    [InlineData("fighter*5,bomber*5", 0, 20, "fighter", false)]
    public void TheAirStrikeAlternatesFightersAndBombersUpToItsCap(string aircraft, int waves, int rangers, string trained, bool airStrike)
    {
        AIFixture f = Producing("aircraft_factory", "", aircraft + (rangers > 0 ? $",ranger*{rangers}" : ""), waves);

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal(trained, Queued(f.World, "aircraft_factory"));
        Assert.Equal(airStrike, f.World.AIPlan == "Prepare air strike");
    }

    [Fact]
    public void TheAirStrikeIsBoughtBeforeTheFactoriesThatComeEarlierInTheList()
    {
        // Alloy for one fighter: the strike takes it, although the tank factory stands earlier in the list.
        AIFixture f = Producing("foundry,aircraft_factory", "", "");
        Assert.True(f.World.Entities.FindIndex(e => e.definition.id == "foundry") < f.World.Entities.FindIndex(e => e.definition.id == "aircraft_factory"));
        f.World.Teams[1].credits = f.World.Catalog.Get("fighter").cost;

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("fighter", Queued(f.World, "aircraft_factory"));
        Assert.Equal("", Queued(f.World, "foundry"));
        Assert.Equal("Prepare air strike", f.World.AIPlan);
    }

    [Fact]
    public void AVisiblePlayerAircraftMakesEveryAircraftFactoryTrainFighters()
    {
        AIFixture f = Producing("aircraft_factory*2", "", "fighter*3");
        f.Unit("helicopter", 0, f.Hq.position.x + 4f, f.Hq.position.z);
        f.At(40);

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("fighter,fighter", Queued(f.World, "aircraft_factory"));
        Assert.Equal("Prepare air strike", f.World.AIPlan);
    }

    [Theory]
    // the hangars full (4 pads for each of the 5 + 3 airfields): helicopters instead, while at most 4 are planned
    [InlineData("fighter*16,bomber*16", 20000, "helicopter")]
    [InlineData("fighter*16,bomber*16,helicopter*4", 20000, "helicopter")]
    [InlineData("fighter*16,bomber*16,helicopter*5", 20000, "")]
    [InlineData("fighter*16,bomber*15", 20000, "bomber")]
    // alloy for a helicopter (300) but not a fighter (360) with room in the hangars: the factory waits
    [InlineData("", 300, "")]
    public void WithTheHangarsFullTheAircraftFactoryFallsBackToHelicopters(string aircraft, int credits, string trained)
    {
        AIFixture f = Producing("aircraft_factory", "", aircraft);
        f.World.Teams[1].credits = credits;
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal(trained, Queued(f.World, "aircraft_factory"));
    }

    [Fact]
    public void TheEnemysProductionOrdersNothingForThePlayersFactories()
    {
        AIFixture f = Producing("foundry,aircraft_factory", "", "");
        Entity players = f.World.Spawn("foundry", 0, new Point(60.5f, 110.5f), building: false);
        Assert.True(f.World.Entities.IndexOf(players) > f.World.Entities.FindIndex(e => e.definition.id == "foundry"));

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("bulwark", Queued(f.World, "foundry"));
        Assert.Equal("", players.queued);
        Assert.Equal(0, f.World.Rejected);
    }

    [Fact]
    public void WithoutAviationTheAircraftFactoryTrainsHelicoptersAndNoAirStrike()
    {
        AIFixture f = Producing("aircraft_factory,foundry", "aviation_off", "");
        f.World.Teams[1].aviationTech = false;
        // The research centre still under construction: the research cannot be bought yet.
        f.World.Building(1, "relay")!.buildRemaining = 5f;

        f.World.AIEconomy(f.Hq, danger: false);

        Assert.Equal("Research aviation doctrine", f.World.AIPlan);
        Assert.False(f.World.Teams[1].aviationTech);
        Assert.Equal("helicopter", Queued(f.World, "aircraft_factory"));
    }

    [Theory]
    // ground units, heavy armour researched, danger -> what a tank factory trains
    [InlineData("", true, false, "bulwark")]
    [InlineData("bulwark*3", true, false, "bulwark")]
    [InlineData("bulwark*4", true, false, "ranger")]
    [InlineData("", false, false, "ranger")]
    // the bulwark quota: the ground units / 3, 2 more in danger, at least 4
    [InlineData("ranger*10,bulwark*4", true, false, "ranger")]
    [InlineData("ranger*10,bulwark*4", true, true, "bulwark")]
    [InlineData("ranger*5,bulwark*4", true, true, "bulwark")]
    [InlineData("ranger*2,bulwark*4", true, true, "ranger")]
    [InlineData("ranger*11,bulwark*4", true, false, "bulwark")]
    [InlineData("ranger*11,bulwark*5", true, false, "ranger")]
    public void ATankFactoryTrainsBulwarksUpToItsQuotaOnceHeavyArmourIsResearched(string units, bool heavy, bool danger, string trained)
    {
        AIFixture f = Producing("foundry", "", units);
        f.World.Teams[1].heavyArmorTech = heavy;
        // A turret already stands, so danger brings no emergency turret.
        f.World.AIEconomy(f.Hq, danger);
        Assert.Equal(trained, Queued(f.World, "foundry"));
    }

    [Theory]
    // trucks and ground units -> whether the missile factory trains a truck: up to 8, or ground / 3 + 3
    [InlineData("missile_truck*7", true)]
    [InlineData("missile_truck*8", false)]
    [InlineData("missile_truck*8,ranger*18", true)]
    [InlineData("missile_truck*9,ranger*18", false)]
    [InlineData("missile_truck*8,ranger*17", false)]
    public void AMissileFactoryTrainsTrucksUpToItsQuota(string units, bool trains)
    {
        AIFixture f = Producing("missile_factory", "", units);
        f.World.AIEconomy(f.Hq, danger: false);
        Assert.Equal(trains ? "missile_truck" : "", Queued(f.World, "missile_factory"));
    }
}
