namespace Corvel.Simulation.Tests.AI;

/// <summary>Rally points, staging points and the objective.</summary>
public class AIRallyTests
{
    static void Close(World w, float x, float z) => w.Nav.Terrain[Navigation.Cell(x) + Navigation.Size * Navigation.Cell(z)] = true;

    [Fact]
    public void DefensiveRallyPrefersTheDiagonalsClearOfStructures()
    {
        var f = new AIFixture(70.5f, 70.5f);
        // (x ± 10, z + 10) lie 14.1 from the Command Core: 10 × 11.1 − 14.1 beats 10 × 7 − 10.
        Assert.Equal(new Point(80.5f, 80.5f), f.World.AIDefensiveRally(f.Hq));
        Close(f.World, 80.5f, 80.5f);
        Assert.Equal(new Point(60.5f, 80.5f), f.World.AIDefensiveRally(f.Hq));
    }

    [Fact]
    public void DefensiveRallyAvoidsOwnStructuresAndTheMapEdge()
    {
        var f = new AIFixture(70.5f, 70.5f);
        f.World.Spawn("foundry", 1, new Point(82.5f, 82.5f), building: false);
        f.World.Spawn("foundry", 1, new Point(58.5f, 82.5f), building: false);
        // Both diagonals now overlap a factory; the straight candidates tie at 10 × 7 − 10 and the first wins.
        Assert.Equal(new Point(70.5f, 80.5f), f.World.AIDefensiveRally(f.Hq));

        var edge = new AIFixture(133.5f, 133.5f);
        // z + 10 lies beyond 140: only (x − 10, z) and (x, z − 10) remain, the first of equal scores wins.
        Assert.Equal(new Point(123.5f, 133.5f), edge.World.AIDefensiveRally(edge.Hq));
    }

    [Fact]
    public void DefensiveRallyWithNoValidCandidateIsStraightAhead()
    {
        var f = new AIFixture(70.5f, 70.5f);
        foreach ((float dx, float dz) in new[] { (0f, 10f), (10f, 10f), (-10f, 10f), (10f, 0f), (-10f, 0f), (0f, -10f) })
            Close(f.World, 70.5f + dx, 70.5f + dz);
        Assert.Equal(new Point(70.5f, 80.5f), f.World.AIDefensiveRally(f.Hq));
    }

    [Fact]
    public void ForwardRallyLiesTheDistanceTowardsTheObjective()
    {
        var f = new AIFixture(109.5f, 109.5f);
        var objective = new Point(20f, 109.5f);
        Assert.Equal(new Point(91.5f, 109.5f), f.World.AIForwardRally(f.Hq, objective, 18f));
        // An objective nearer than the distance is the point itself.
        Assert.Equal(new Point(100f, 109.5f), f.World.AIForwardRally(f.Hq, new Point(100f, 109.5f), 18f));
    }

    [Fact]
    public void BlockedForwardRallyMovesToTheFirstOpenRingPoint()
    {
        var f = new AIFixture(109.5f, 109.5f);
        var objective = new Point(20f, 109.5f);
        Close(f.World, 91.5f, 109.5f);
        // Ring of radius 3, direction 0 (+x).
        Assert.Equal(new Point(94.5f, 109.5f), f.World.AIForwardRally(f.Hq, objective, 18f));

        for (int x = 75; x <= 108; x++)
            for (int z = 93; z <= 126; z++)
                f.World.Nav.Terrain[x + Navigation.Size * z] = true;
        Assert.Equal(f.World.AIDefensiveRally(f.Hq), f.World.AIForwardRally(f.Hq, objective, 18f));
    }

    [Fact]
    public void WithoutKnownPlayerStructuresTheObjectiveIsTheMirrorImage()
    {
        var f = new AIFixture(129.5f, 120.5f);
        f.At(20);
        Assert.Equal(new Point(14.5f, 23.5f), f.World.AIObjective(f.Hq));
    }

    [Theory]
    // player structures, guards beside the factory, extra player units far away, relay health % -> objective
    [InlineData("hq,foundry,relay", 0, 2, 100, "foundry")]
    [InlineData("hq,foundry,relay", 3, 2, 100, "hq")]
    [InlineData("hq,foundry", 0, 0, 100, "hq")]
    [InlineData("hq,relay", 0, 2, 30, "relay")]
    [InlineData("hq,relay", 0, 2, 40, "hq")]
    public void ObjectiveWeighsKindGuardsHealthAndAnAlmostBeatenPlayer(
        string structures, int guards, int farUnits, int relayPct, string expected)
    {
        var f = new AIFixture();
        var sites = new Dictionary<string, Point>
        {
            ["hq"] = new(20.5f, 20.5f), ["foundry"] = new(40.5f, 20.5f), ["relay"] = new(20.5f, 40.5f),
        };
        foreach (string kind in structures.Split(','))
        {
            Entity e = f.World.Spawn(kind, 0, sites[kind], building: false);
            if (kind == "relay") e.hp = e.definition.hp * relayPct / 100;
            // An enemy scout beside every structure lets the enemy see it.
            f.Unit("ranger", 1, e.position.x + 5f, e.position.z + 5f);
        }
        for (int i = 0; i < guards; i++) f.Unit("ranger", 0, 44.5f + 2 * i, 23.5f);
        for (int i = 0; i < farUnits; i++) f.Unit("ranger", 0, 90.5f + 3 * i, 20.5f);
        f.At(20);
        Assert.Equal(sites[expected], f.World.AIObjective(f.Hq));
    }
}
