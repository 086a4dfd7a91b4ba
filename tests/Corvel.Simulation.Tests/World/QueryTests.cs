/*
 * Checks the world's lookups and the rules that depend only on an entity's kind and state. Lookups
 * run on an empty world that each test fills through Put or Spawn, where passing true to Spawn
 * leaves a structure under construction. The static rules, such as SameLayer and BodyRadius, are
 * tried on bare entities that carry just a definition and the fields in question, without being
 * added to the world. The reset of a launcher also uses such an entity, though it is called on the
 * world.
 */
namespace Corvel.Simulation.Tests;

public class QueryTests
{
    readonly World world = Worlds.Empty();

    [Fact]
    public void GetReturnsOnlyLivingEntities()
    {
        Entity a = world.Put("ranger", 0, 20.5f, 20.5f);
        Assert.Same(a, world.Get(a.id));
        a.hp = 0;
        Assert.Null(world.Get(a.id));
        // Ids start at 1, so 0 finds nothing, just like an id not yet handed out.
        Assert.Null(world.Get(0));
        Assert.Null(world.Get(99));
    }

    [Fact]
    public void CountWithoutKindIsThePopulationStructuresIncluded()
    {
        for (int i = 0; i < 10; i++) world.Put("turret", 0, 10.5f + 4 * i, 10.5f);
        // Three rows of twenty, 3 apart, bring the side to 10 + 60 = 70, the population limit.
        for (int i = 0; i < 60; i++) world.Put("ranger", 0, 10.5f + 3 * (i % 20), 30.5f + 3 * (i / 20));
        // The only unit of team 1 is dead, so that side's population must come out as 0.
        world.Put("ranger", 1, 100.5f, 100.5f).hp = 0;
        Assert.Equal(World.MaxPopulation, world.Count(0, null));
        Assert.Equal(10, world.Count(0, "turret"));
        Assert.Equal(0, world.Count(1, null));
        Assert.Equal(0, world.Count(0, "bomber"));
    }

    [Fact]
    public void BuildingIsTheFirstFinishedStructureOfTheKind()
    {
        // The candidates come in the order unfinished, dead, ready, ready. The lookup has to pass
        // over the first two and stop at the third.
        world.Spawn("foundry", 0, new Point(20.5f, 20.5f), true);
        Entity dead = world.Put("foundry", 0, 40.5f, 20.5f);
        dead.hp = 0;
        Entity ready = world.Put("foundry", 0, 60.5f, 20.5f);
        world.Put("foundry", 0, 80.5f, 20.5f);
        Assert.Same(ready, world.Building(0, "foundry"));
        Assert.Null(world.Building(1, "foundry"));
    }

    [Fact]
    public void AircraftMoveOnTheOpenAirGrid()
    {
        Entity heli = world.Put("helicopter", 0, 20.5f, 20.5f);
        Entity ranger = world.Put("ranger", 0, 30.5f, 20.5f);
        Assert.Same(world.Nav, world.NavigationFor(ranger));
        Assert.NotSame(world.Nav, world.NavigationFor(heli));
        world.Put("foundry", 0, 50.5f, 50.5f);
        // The foundry closes its cells on the ground grid only, so an aircraft can still cross
        // them.
        Assert.True(world.NavigationFor(heli).Open(new Point(50.5f, 50.5f)));
    }

    /// <summary>
    /// Height counts only between two aircraft: 1 and 3.4 differ by 2.4 and share a layer, while 1
    /// and 3.5 differ by 2.5 and do not. A ground unit never shares one with an aircraft, even a
    /// fighter down at 0.85.
    /// </summary>
    [Theory]
    [InlineData("helicopter", 1f, "fighter", 3.4f, true)]
    [InlineData("helicopter", 1f, "fighter", 3.5f, false)]
    [InlineData("fighter", 4.5f, "bomber", 2.1f, true)]
    [InlineData("ranger", 0f, "bulwark", 0f, true)]
    [InlineData("ranger", 0f, "helicopter", 0f, false)]
    [InlineData("fighter", 0.85f, "ranger", 0f, false)]
    public void SameLayerSeparatesGroundAndAirAndAirByHeight(string a, float ha, string b, float hb, bool same)
    {
        var ea = new Entity { definition = Repo.Catalog.Get(a), height = ha };
        var eb = new Entity { definition = Repo.Catalog.Get(b), height = hb };
        Assert.Equal(same, World.SameLayer(ea, eb));
        // The answer must not depend on the order of the arguments.
        Assert.Equal(same, World.SameLayer(eb, ea));
    }

    /// <summary>
    /// The factor rises in a straight line from 0.55 at height 0.85 to 1 at 3.35 and is held at
    /// both ends. Halfway, at 2.1, it is 0.55 + 0.45 * 0.5 = 0.775. Helicopters and ground units
    /// keep their full radius.
    /// </summary>
    [Theory]
    [InlineData("fighter", 0.85f, 0.55f)]
    [InlineData("fighter", 0f, 0.55f)]
    [InlineData("fighter", 2.1f, 0.775f)]
    [InlineData("fighter", 3.35f, 1f)]
    [InlineData("bomber", 9f, 1f)]
    [InlineData("helicopter", 0.85f, 1f)]
    [InlineData("ranger", 0f, 1f)]
    public void FixedWingBodiesShrinkNearTheDeck(string kind, float height, float factor)
    {
        var e = new Entity { definition = Repo.Catalog.Get(kind), height = height };
        Assert.Equal(e.definition.radius * factor, World.BodyRadius(e), 5);
    }

    /// <summary>
    /// The duration is 2 even for kinds that do not deploy, so it cannot be used to tell whether a
    /// kind deploys.
    /// </summary>
    [Theory]
    [InlineData("sp_artillery", true, 1.5f)]
    [InlineData("skyguard", true, 2f)]
    [InlineData("missile_truck", true, 2f)]
    [InlineData("rocket_crawler", false, 2f)]
    [InlineData("ranger", false, 2f)]
    public void DeployingKinds(string kind, bool deploys, float duration)
    {
        var e = new Entity { definition = Repo.Catalog.Get(kind) };
        Assert.Equal(deploys, World.UsesDeployment(e));
        Assert.Equal(kind == "sp_artillery", World.IsArtillery(e));
        Assert.Equal(duration, World.DeploymentDuration(e));
    }

    /// <summary>
    /// Retraction starts from the share already deployed, clock over duration held to 1: 1 / 2 =
    /// 0.5, and 3 / 1.5 = 2 becomes 1. A share of 0 leaves the retraction clock at 0.
    /// </summary>
    [Theory]
    [InlineData("missile_truck", false, 1f, 0.5f, 0.8f)]   // deploying 1 s of 2
    [InlineData("missile_truck", true, 0f, 1f, 0.8f)]
    [InlineData("sp_artillery", false, 3f, 1f, 0.8f)]      // clock past the duration: from fully deployed
    [InlineData("skyguard", false, 0f, 0f, 0f)]            // folded already: no retraction
    [InlineData("ranger", true, 1f, 0f, 0f)]               // not a deploying kind
    public void ResetLauncherDeploymentRetractsAndForgetsTheAim(string kind, bool deployed, float clock, float start, float retraction)
    {
        var e = new Entity
        {
            definition = Repo.Catalog.Get(kind), deployed = deployed, deploymentClock = clock,
            aimClock = 0.4f, aimedTarget = 7, hasAimedPosition = true, aimedPosition = new Point(3, 4),
            salvoIndex = 2, salvoClock = 0.3f, salvoRemaining = 1, salvoTarget = 7,
        };
        world.ResetLauncherDeployment(e);
        Assert.Equal((start, retraction), (e.retractionStart, e.retractionClock));
        // Aim and salvo are cleared in the rows without a retraction as well, so the reset must
        // not return early for them.
        Assert.Equal((false, 0f, 0f, 0, false), (e.deployed, e.deploymentClock, e.aimClock, e.aimedTarget, e.hasAimedPosition));
        Assert.Equal((0, 0f, 0, 0), (e.salvoIndex, e.salvoClock, e.salvoRemaining, e.salvoTarget));
    }
}
