using Corvel.Harness;

namespace Corvel.Simulation.Tests.Orders;

/// <summary>
/// The placement probe cache must answer exactly as a probe computed anew: whatever the probe reads may change
/// between two questions of one tick (units moved, terrain edited, structures killed) and the answer with it.
/// </summary>
public class PlacementCacheTests
{
    const string FactoryExit = "Leave a clear exit beside your factory for produced units.";
    static readonly Point FarSite = new(45.5f, 30.5f);
    static readonly Point ExitBlock = new(66.5f, 40.5f);

    /// <summary>
    /// A Command Core at (55.5, 25.5) and a Tank Factory at (60.5, 45.5) whose exit search square (7 cells around
    /// its exit at (60.5, 40.5)) is closed but for a 3 x 3 block around cell (66, 40) open to the east: a ranger
    /// fits only on the block's middle cell, so a turret on the block would take the factory's last exit.
    /// </summary>
    static World CrampedFactory(out Entity factory)
    {
        World w = new(Repo.Catalog, populate: false, missionOne: false) { RevealMap = true };
        w.Spawn("hq", 0, new Point(55.5f, 25.5f), false);
        w.Spawn("hq", 1, new Point(120.5f, 120.5f), false);
        factory = w.Spawn("foundry", 0, new Point(60.5f, 45.5f), false);
        for (int z = 33; z <= 47; z++)
        {
            for (int x = 53; x <= 67; x++)
            {
                bool block = x >= 65 && z >= 39 && z <= 41;
                if (!block) w.Nav.Terrain[x + Navigation.Size * z] = true;
            }
        }
        w.Nav.TerrainChanged();
        w.Teams[0].credits = 5000;
        w.Reveal();
        return w;
    }

    static void MoveTo(Entity e, Point p) => e.position = e.previousPosition = e.destination = e.orderDestination = p;

    static string Answer(World w, string kind, Point p, int team = 0)
    {
        bool ok = w.CanPlace(team, kind, p, out string reason, validateTopology: true);
        Assert.Equal(reason.Length == 0, ok);
        return reason;
    }

    [Fact]
    public void UnitLeavingTheLastExitWithinATickIsSeenByTheNextProbe()
    {
        World w = CrampedFactory(out _);
        Entity ranger = w.Spawn("ranger", 0, ExitBlock, false);
        Assert.Equal(ExitBlock, ranger.position);
        w.RebuildUnitGrid();
        Assert.Equal("", Answer(w, "turret", FarSite));

        MoveTo(ranger, new Point(30.5f, 30.5f));
        w.RebuildUnitGrid();

        Assert.Equal(FactoryExit, Answer(w, "turret", ExitBlock));
        Assert.Equal(2, w.PlacementProbes);

        // The same world asked without the earlier probe.
        World fresh = CrampedFactory(out _);
        Entity moved = fresh.Spawn("ranger", 0, ExitBlock, false);
        MoveTo(moved, new Point(30.5f, 30.5f));
        fresh.RebuildUnitGrid();
        Assert.Equal(FactoryExit, Answer(fresh, "turret", ExitBlock));
    }

    sealed record Change(Action<World> Arrange, Action<World, Entity> Apply, string Before, string After);

    static void Nothing(World w) { }

    /// <summary>Opens (or closes) in place a second 3 x 3 block of the exit search square, around cell (56, 36).</summary>
    static void SecondBlock(World w, bool closed)
    {
        for (int z = 35; z <= 37; z++)
            for (int x = 55; x <= 57; x++) w.Nav.Terrain[x + Navigation.Size * z] = closed;
    }

    /// <summary>The second block open and a ranger beside it, in the unit grid bucket the factory's exit search reads.</summary>
    static void SecondBlockAndRanger(World w)
    {
        SecondBlock(w, closed: false);
        Assert.Equal(new Point(51.5f, 36.5f), w.Spawn("ranger", 0, new Point(51.5f, 36.5f), false).position);
    }

    static Entity RangerOf(World w) => w.Entities.Find(e => e.definition.id == "ranger")!;

    static readonly Dictionary<string, Change> Changes = new()
    {
        ["terrain opens a second exit in place"] = new(Nothing, (w, _) => SecondBlock(w, closed: false), FactoryExit, ""),
        ["terrain closes the second exit in place"] = new(w => SecondBlock(w, closed: false), (w, _) => SecondBlock(w, closed: true), "", FactoryExit),
        ["a fixture sets the factory's hp to 0"] = new(Nothing, (_, factory) => factory.hp = 0, FactoryExit, ""),
        ["the factory is demolished"] = new(Nothing, (w, factory) =>
            Assert.True(w.Apply(new Order { action = "demolish", entity = factory.id })), FactoryExit, ""),
        ["the factory is destroyed by enemy fire"] = new(Nothing, (w, factory) => w.Damage(factory, factory.hp, 1, 0), FactoryExit, ""),
        ["a unit steps onto the second exit, grid rebuilt"] = new(SecondBlockAndRanger, (w, _) =>
        {
            MoveTo(RangerOf(w), new Point(56.5f, 36.5f));
            w.RebuildUnitGrid();
        }, "", FactoryExit),
        ["a unit steps onto the second exit, grid not rebuilt"] = new(SecondBlockAndRanger,
            (w, _) => MoveTo(RangerOf(w), new Point(56.5f, 36.5f)), "", FactoryExit),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    /// <summary>
    /// A change between two questions about the same site in one tick: the second answer is the one a world that
    /// saw the change before any question gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void SecondQuestionOfATickSeesTheChange(string name)
    {
        Change c = Changes[name];
        World w = CrampedFactory(out Entity factory);
        c.Arrange(w);
        w.Nav.TerrainChanged();
        w.RebuildUnitGrid();
        Assert.Equal(c.Before, Answer(w, "turret", ExitBlock));

        c.Apply(w, factory);

        World fresh = CrampedFactory(out Entity freshFactory);
        c.Arrange(fresh);
        fresh.Nav.TerrainChanged();
        fresh.RebuildUnitGrid();
        c.Apply(fresh, freshFactory);
        string expected = Answer(fresh, "turret", ExitBlock);
        Assert.Equal(c.After, expected);
        Assert.Equal(expected, Answer(w, "turret", ExitBlock));
    }

    /// <summary>
    /// Terrain closed in place after the clearance maps were built: the next probe must not take the factory's
    /// exit as still open (a later tick, so no cached answer is involved).
    /// </summary>
    [Fact]
    public void TerrainEditedInPlaceReachesTheClearanceMaps()
    {
        World w = CrampedFactory(out Entity factory);
        Assert.Equal("", Answer(w, "turret", FarSite));
        Assert.True(w.HasGroundProductionExit(factory));

        w.Nav.Terrain[66 + Navigation.Size * 40] = true;
        w.Tick++;

        Assert.Equal("", Answer(w, "turret", new Point(50.5f, 40.5f)));
        Assert.False(w.HasGroundProductionExit(factory));
    }

    [Fact]
    public void UnchangedWorldStillAnswersFromTheCache()
    {
        World w = CrampedFactory(out _);
        w.Spawn("ranger", 0, new Point(40.5f, 25.5f), false);
        w.RebuildUnitGrid();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(FactoryExit, Answer(w, "turret", ExitBlock));
            Assert.Equal("", Answer(w, "turret", FarSite));
        }
        Assert.Equal(2, w.PlacementProbes);
    }

    /// <summary>
    /// Twin worlds take the same random changes; one answers from its cache, the other recomputes every answer
    /// (its cache invalidated before each question). Questions come back to recent sites so that many are hits;
    /// the changes move units (with and without a unit grid rebuild), edit terrain in place, kill structures
    /// through a fixture or by demolition, add units and structures and advance ticks with the enemy AI on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CachedAnswersEqualRecomputedOnes(int seed)
    {
        World cached = Battleground(), recomputed = Battleground();
        var random = new Random(seed);
        var recent = new List<(int team, string kind, Point p)>();
        int questions = 0, hits = 0, refusedByProbe = 0, acceptedByProbe = 0;
        for (int step = 0; step < 3000; step++)
        {
            int roll = random.Next(100);
            if (roll < 85)
            {
                var q = recent.Count > 0 && random.Next(3) > 0 ? recent[random.Next(recent.Count)] : Question(random);
                if (recent.Count < 6) recent.Add(q);
                else recent[random.Next(recent.Count)] = q;
                Definition d = cached.Catalog.Get(q.kind);
                int probes = cached.PlacementProbes;
                bool probeCached = cached.CachedPlacementPreservesAccess(q.team, q.kind, d, q.p, out string probeReasonCached);
                if (cached.PlacementProbes == probes) hits++;
                bool okCached = cached.CanPlace(q.team, q.kind, q.p, out string reasonCached);
                recomputed.InvalidatePlacementTopologyCache();
                bool okFresh = recomputed.CanPlace(q.team, q.kind, q.p, out string reasonFresh);
                recomputed.InvalidatePlacementTopologyCache();
                bool probeFresh = recomputed.PlacementPreservesAccess(d, q.p, out string probeReasonFresh);
                Assert.True((okCached, reasonCached, probeCached, probeReasonCached) == (okFresh, reasonFresh, probeFresh, probeReasonFresh),
                    $"step {step} tick {cached.Tick}: {q.kind} of team {q.team} at ({q.p.x}, {q.p.z}): cached "
                    + $"'{reasonCached}' / '{probeReasonCached}', recomputed '{reasonFresh}' / '{probeReasonFresh}'");
                questions++;
                if (probeFresh) acceptedByProbe++;
                else refusedByProbe++;
            }
            else
            {
                int seedOfChange = random.Next();
                Mutate(cached, new Random(seedOfChange));
                Mutate(recomputed, new Random(seedOfChange));
            }
        }

        Assert.True(hits > questions / 3, $"{hits} cache hits in {questions} questions");
        Assert.True(refusedByProbe > questions / 20 && acceptedByProbe > questions / 20, $"{refusedByProbe} refused, {acceptedByProbe} accepted");
        Assert.Equal(StateHash.Compute(recomputed), StateHash.Compute(cached));
        Assert.True(cached.Tick > 20);
    }

    static readonly (string kind, int team, Point site)[] Sites =
    [
        ("hq", 0, new(30.5f, 30.5f)),
        ("foundry", 0, new(40.5f, 42.5f)),
        ("missile_factory", 0, new(24.5f, 44.5f)),
        ("construction_yard", 0, new(46.5f, 26.5f)),
        ("hq", 1, new(60.5f, 60.5f)),
        ("foundry", 1, new(66.5f, 72.5f)),
    ];

    static readonly (string kind, int team, Point site)[] Rebuilt = Array.FindAll(Sites, s => s.kind != "hq");

    /// <summary>Both sides with factories, a construction workshop and a few units close to the factories' exits.</summary>
    static World Battleground()
    {
        World w = new(Repo.Catalog, populate: false, missionOne: false) { RevealMap = true, AI = true };
        foreach (var (kind, team, site) in Sites) w.Spawn(kind, team, site, false);
        for (int i = 0; i < 4; i++)
        {
            w.Spawn("ranger", 0, new Point(37.5f + 2 * i, 36.5f), false);
            w.Spawn("ranger", 1, new Point(63.5f + 2 * i, 66.5f), false);
        }
        // Walls that leave the exits only a few open cells.
        for (int x = 34; x <= 46; x++)
        {
            if (x < 39 || x > 41) w.Nav.Terrain[x + Navigation.Size * 34] = true;
        }
        for (int z = 34; z <= 40; z++) w.Nav.Terrain[46 + Navigation.Size * z] = true;
        w.Teams[0].credits = w.Teams[1].credits = 100000;
        w.Reveal();
        return w;
    }

    static readonly Point[] Anchors = [new(40.5f, 37.5f), new(24.5f, 39.5f), new(66.5f, 67.5f), new(38.5f, 30.5f), new(58.5f, 58.5f)];

    static (int team, string kind, Point p) Question(Random random)
    {
        Point a = Anchors[random.Next(Anchors.Length)];
        int team = a.x > 50f ? 1 : 0;
        string kind = Catalog.StructureIds[random.Next(Catalog.StructureIds.Length)];
        float x = a.x + random.Next(-8, 9), z = a.z + random.Next(-8, 9);
        if (random.Next(4) == 0)
        {
            x += random.Next(100) / 100f - 0.5f;
            z += random.Next(100) / 100f - 0.5f;
        }
        return (team, kind, new Point(x, z));
    }

    /// <summary>One random change, made alike in both worlds from the same generator state.</summary>
    static void Mutate(World w, Random random)
    {
        switch (random.Next(10))
        {
            case 0:
            case 1:
            {
                // A unit moved to a free spot near a factory, by a fixture; the unit grid rebuilt or not.
                Entity? unit = Pick(w, random, e => !e.definition.Building && !e.definition.airborne);
                Point a = Anchors[random.Next(3)];
                var p = new Point(a.x + random.Next(-6, 7), a.z + random.Next(-6, 7));
                if (unit != null && w.Nav.CanFit(p, unit.definition.radius)) MoveTo(unit, p);
                if (random.Next(2) == 0) w.RebuildUnitGrid();
                break;
            }
            case 2:
            {
                // Terrain edited in place near a factory exit, away from every entity.
                Point a = Anchors[random.Next(3)];
                int x = (int)a.x + random.Next(-7, 8), z = (int)a.z + random.Next(-7, 8);
                var centre = Navigation.Centre(x, z);
                if (w.Entities.TrueForAll(e => !e.Alive || Point.Distance(e.position, centre) > e.definition.radius + 1.5f))
                    w.Nav.Terrain[x + Navigation.Size * z] ^= true;
                break;
            }
            case 3:
            {
                // A fixture kills a structure other than a Command Core without touching the grid.
                Entity? s = Pick(w, random, e => e.definition.Building && e.definition.id != "hq");
                if (s != null && random.Next(3) == 0) s.hp = 0;
                break;
            }
            case 4:
            {
                Entity? s = Pick(w, random, e => e.definition.Building && e.definition.id != "hq");
                if (s != null && random.Next(3) == 0) w.Apply(new Order { action = "demolish", team = s.team, entity = s.id });
                break;
            }
            case 5:
            {
                Point a = Anchors[random.Next(3)];
                var p = new Point(a.x + random.Next(-3, 4), a.z + random.Next(-3, 4));
                if (w.Nav.Open(p) && w.Count(0, null) + w.Count(1, null) < 60) w.Spawn("ranger", a.x > 50f ? 1 : 0, p, false);
                break;
            }
            case 6:
            {
                // A unit killed by a fixture.
                Entity? unit = Pick(w, random, e => !e.definition.Building);
                if (unit != null) unit.hp = 0;
                break;
            }
            case 7:
            {
                // A structure rises again on a site where one stood, finished or under construction.
                var (kind, team, site) = Rebuilt[random.Next(Rebuilt.Length)];
                bool clear = w.Entities.TrueForAll(e => !e.Alive
                    || Point.Distance(e.position, site) > Repo.Catalog.Get(kind).radius + e.definition.radius + 0.5f);
                if (clear) w.Spawn(kind, team, site, building: random.Next(2) == 0);
                break;
            }
            default:
                w.Update();
                break;
        }
    }

    static Entity? Pick(World w, Random random, Predicate<Entity> match)
    {
        List<Entity> found = w.Entities.FindAll(e => e.Alive && match(e));
        return found.Count == 0 ? null : found[random.Next(found.Count)];
    }
}
