/*
 * Checks the rules that decide whether a structure may stand at a point, from the first reason for
 * refusal down to the charge for an accepted build order. Most tests take a small world from
 * OrderFixture, bend it with terrain, units or structures, then ask CanPlace or send an Order
 * through Apply. The costlier part of CanPlace is a probe that stamps the footprint on the ground
 * grid, looks at routes and factory exits, and takes the footprint away again. GridHash shows that
 * the grid comes back unchanged, and World.PlacementProbes shows whether an answer was computed or
 * came from the cache.
 */
using static Corvel.Simulation.Tests.Orders.OrderFixture;

namespace Corvel.Simulation.Tests.Orders;

/// <summary>
/// Each test builds its own World, so the probe counts asserted below start at zero and are exact:
/// one more or one fewer CanPlace call in a test changes them.
/// </summary>
public class PlacementTests
{
    /// <summary>
    /// Arrange runs on a fresh Base world before the question is asked. A Reason of length zero
    /// means the site must be accepted.
    /// </summary>
    sealed record Case(Action<World> Arrange, string Kind, float X, float Z, string Reason);

    /// <summary>
    /// These texts are compared whole with what the simulation reports, so a changed wording there
    /// must be repeated here.
    /// </summary>
    const string Spacing = "Leave more space between structures so ground units can pass.";
    const string Obstructed = "Site obstructed. Leave space around structures.";
    const string FactoryExit = "Leave a clear exit beside your factory for produced units.";
    const string Sealed = "This site would seal the only ground route from your base.";

    static void Nothing(World w) { }

    /// <summary>
    /// CanPlace reports one reason, so a case must satisfy the rules checked ahead of the one it
    /// names. Several cases sit in pairs around a limit: 349 alloy is refused and 350 accepted, and
    /// a turret 20.5 from the Command Core is out of range while one at 20 is allowed.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["a Command Core"] = new(Nothing, "hq", 30.5f, 20.5f, "Choose a constructible structure."),
        ["a unit kind"] = new(Nothing, "ranger", 30.5f, 20.5f, "Choose a constructible structure."),
        ["x at 143"] = new(Nothing, "turret", 143f, 20.5f, "Outside the battlefield."),
        ["z below 1"] = new(Nothing, "turret", 20.5f, 0.9f, "Outside the battlefield."),
        ["a point that is not a number"] = new(Nothing, "turret", float.NaN, 20.5f, "Outside the battlefield."),
        ["an aircraft factory without airfield"] = new(Nothing, "aircraft_factory", 30.5f, 20.5f, "Build an Airfield first."),
        ["an eighth supply plant"] = new(w =>
        {
            // Six finished plants and one still under construction make seven, so the site asked
            // about would be the eighth. The case holds only if unfinished plants count too.
            for (int i = 0; i < 6; i++) w.Spawn("resource_hub", 0, new Point(60.5f + 6 * i, 60.5f), false);
            w.Spawn("resource_hub", 0, new Point(60.5f, 70.5f), true);
        }, "resource_hub", 30.5f, 20.5f, "Alloy supply is saturated at seven plants; expand existing plants instead."),
        ["out of construction range"] = new(Nothing, "turret", 41f, 20.5f, "Build within range of your Command Core or Construction Workshop."),
        ["in range but unseen"] = new(w =>
        {
            // The ranger is added beside the site to explore it, then set back near the core and
            // the fog recomputed. The site stays explored but is no longer in sight.
            Entity scout = Add(w, "ranger", 0, 38.5f, 20.5f);
            scout.position = new Point(22.5f, 26.5f);
            w.Reveal();
            // Proves that the refusal comes from missing current sight, although its text speaks
            // of exploring: the cell (38, 20) is already explored.
            Assert.True(w.Explored[38 + 144 * 20]);
        }, "turret", 38.5f, 20.5f, "Explore this area before building."),
        ["too close to an own structure"] = new(w => Add(w, "turret", 0, 28.5f, 20.5f), "turret", 28.5f, 23.5f, Spacing),
        ["too close to an enemy structure"] = new(w => Add(w, "turret", 1, 28.5f, 20.5f), "turret", 28.5f, 23.5f, Spacing),
        ["against the map's outer ring"] = new(w => Add(w, "construction_yard", 0, 10.5f, 20.5f), "turret", 1.5f, 20.5f, Obstructed),
        ["next to a terrain obstacle"] = new(w => w.Nav.Terrain[29 + 144 * 20] = true, "turret", 30.5f, 21.5f, Obstructed),
        ["on a ground unit"] = new(w => Add(w, "ranger", 0, 30.5f, 20.5f), "turret", 30.5f, 20.5f, "Move units clear of this site."),
        ["on an enemy ground unit"] = new(w => Add(w, "ranger", 1, 30.5f, 20.5f), "turret", 30.5f, 20.5f, "Move units clear of this site."),
        ["without alloy"] = new(w => w.Teams[0].credits = 349, "turret", 30.5f, 20.5f, "Not enough alloy."),
        ["before an own factory's exit"] = new(w => Add(w, "foundry", 0, 30.5f, 20.5f), "turret", 30.5f, 12.5f, FactoryExit),
        ["before an enemy factory's exit"] = new(w => Add(w, "missile_factory", 1, 30.5f, 20.5f), "turret", 30.5f, 12.5f, FactoryExit),
        ["across the only route from the base"] = new(EnclosedCore, "turret", 30.5f, 20.5f, Sealed),
        // x = 1 is inside the battlefield: the site is refused only by the closed outer ring beside it.
        ["x at 1"] = new(w => Add(w, "ranger", 0, 5.5f, 20.5f), "turret", 1f, 20.5f, Obstructed),
        // A ranger (0.8) whose centre is outside the turret's disc (1.2) but reaches into it with the 0.1 margin.
        ["a unit reaching into the site"] = new(w => Add(w, "ranger", 0, 32.5f, 20.5f).Place(32.5f, 20.5f), "turret", 30.5f, 20.5f,
            "Move units clear of this site."),
        ["a unit just clear of the site"] = new(w => Add(w, "ranger", 0, 32.5f, 20.5f).Place(32.65f, 20.5f), "turret", 30.5f, 20.5f, ""),
        ["with exactly the alloy"] = new(w => w.Teams[0].credits = 350, "turret", 30.5f, 20.5f, ""),
        ["a turret"] = new(Nothing, "turret", 30.5f, 20.5f, ""),
        ["under an aircraft"] = new(w => Add(w, "helicopter", 0, 30.5f, 20.5f), "turret", 30.5f, 20.5f, ""),
        ["at the edge of the Command Core's range"] = new(w => Add(w, "ranger", 0, 36.5f, 20.5f), "turret", 40.5f, 20.5f, ""),
    };

    /// <summary>
    /// Hands the runner only the keys; the test looks the case up again, so the delegates never
    /// have to pass through the theory data.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void CanPlaceGivesTheFirstFailingRule(string name)
    {
        Case c = Cases[name];
        World w = Base();
        c.Arrange(w);
        // Some arrangements write the Terrain array directly, which does not by itself announce
        // the edit, so navigation is told before the question.
        w.Nav.TerrainChanged();

        // The topology check must be on, or the case across the only route would be accepted, as
        // CheapPrefilterSkipsTheProbe shows.
        bool ok = w.CanPlace(0, c.Kind, new Point(c.X, c.Z), out string reason, validateTopology: true);

        Assert.Equal(c.Reason, reason);
        // The result and the reason must agree: accepted exactly when no reason is given.
        Assert.Equal(c.Reason.Length == 0, ok);
    }

    /// <summary>
    /// Walls the player's Command Core in a box whose only opening leads into a corridor three cells wide
    /// running east to open ground; a turret in the corridor would close it.
    /// </summary>
    static void EnclosedCore(World w)
    {
        // Writes terrain only; the single TerrainChanged call at the end covers all the cells
        // closed here.
        void Close(int x, int z) => w.Nav.Terrain[x + Navigation.Size * z] = true;
        // One pass draws all four sides of the box, from cell 14 to cell 26 on both axes, around
        // the core in cell (20, 20).
        for (int i = 14; i <= 26; i++)
        {
            Close(i, 14);
            Close(i, 26);
            Close(14, i);
            // Rows 19 to 21 of the east side stay open as the only way out.
            if (i < 19 || i > 21) Close(26, i);
        }
        for (int x = 27; x <= 40; x++)
        {
            // Walls on rows 18 and 22 continue the opening as rows 19 to 21. A turret at (30.5,
            // 20.5) closes cells (30, 19), (30, 20) and (30, 21), whose centres are at most 1 from
            // its own, and so the full width.
            Close(x, 18);
            Close(x, 22);
        }
        w.Nav.TerrainChanged();
    }

    [Fact]
    public void RefusedSealLeavesTheGridExactlyAsBefore()
    {
        World w = Base();
        EnclosedCore(w);
        // Taken after the walls are up, so that only a leftover of the probe could change the
        // hash.
        long before = GridHash(w.Nav);

        Assert.False(w.Apply(new Order { action = "build", kind = "turret", x = 30.5f, z = 20.5f }));

        Assert.Equal(Sealed, w.LastMessage);
        Assert.Equal(before, GridHash(w.Nav));
        // Just the two Command Cores: the refused order spawned nothing, and the next line shows
        // that it cost nothing.
        Assert.Equal(2, w.Entities.Count);
        Assert.Equal(5000, w.Teams[0].credits);
    }

    [Fact]
    public void FailingProbeStepStillRemovesTheProbeFootprint()
    {
        World w = Base();
        long before = GridHash(w.Nav);
        long during = 0;
        // The hook runs while the footprint is on the grid. It records the hash at that moment and
        // then throws, to break the probe off halfway.
        w.placementProbeStamped = () =>
        {
            during = GridHash(w.Nav);
            throw new InvalidOperationException("probe step failed");
        };

        var e = Assert.Throws<InvalidOperationException>(() => w.CanPlace(0, "turret", new Point(30.5f, 20.5f), out _, true));

        Assert.Equal("probe step failed", e.Message);
        // Without this the test could pass with a hook that ran before the stamp, when there would
        // be nothing to remove.
        Assert.NotEqual(before, during);
        Assert.Equal(before, GridHash(w.Nav));
    }

    [Fact]
    public void CheapPrefilterSkipsTheProbe()
    {
        World w = Base();
        EnclosedCore(w);
        // The same site is refused as sealing the base when topology is validated; here it passes
        // because that question is not asked.
        Assert.True(w.CanPlace(0, "turret", new Point(30.5f, 20.5f), out string reason, validateTopology: false));
        Assert.Equal("", reason);
        Assert.Equal(0, w.PlacementProbes);
    }

    [Fact]
    public void ProbeIsCachedPerTickEntityCountAndHundredth()
    {
        World w = Base();
        var site = new Point(30.5f, 20.5f);
        Assert.True(w.CanPlace(0, "turret", site, out _));
        // The key rounds to the nearest hundredth: 30.501 and 20.499 become 30.50 and 20.50, the
        // first site again, so no second probe runs.
        Assert.True(w.CanPlace(0, "turret", new Point(30.501f, 20.499f), out _));
        Assert.Equal(1, w.PlacementProbes);

        // Another kind at the same site needs its own probe, and so does x = 30.52, two hundredths
        // away: one probe becomes three.
        Assert.True(w.CanPlace(0, "aegis_tower", site, out _));
        Assert.True(w.CanPlace(0, "turret", new Point(30.52f, 20.5f), out _));
        Assert.Equal(3, w.PlacementProbes);

        w.Tick++;
        Assert.True(w.CanPlace(0, "turret", site, out _));
        Assert.Equal(4, w.PlacementProbes);

        // Within the same tick, one more entity is enough to make the earlier answer unusable.
        w.Spawn("turret", 0, new Point(20.5f, 30.5f), true);
        Assert.True(w.CanPlace(0, "turret", site, out _));
        Assert.Equal(5, w.PlacementProbes);
    }

    [Fact]
    public void CachedRefusalKeepsItsReason()
    {
        World w = Base();
        EnclosedCore(w);
        var site = new Point(30.5f, 20.5f);
        for (int i = 0; i < 3; i++)
        {
            // The first round computes the refusal and the other two repeat it from the cache,
            // which must therefore keep the text as well as the result.
            Assert.False(w.CanPlace(0, "turret", site, out string reason));
            Assert.Equal(Sealed, reason);
        }
        Assert.Equal(1, w.PlacementProbes);
    }

    [Fact]
    public void DemolishInvalidatesTheProbeAndFreesTheFootprint()
    {
        World w = Base();
        Entity turret = Add(w, "turret", 0, 28.5f, 28.5f);
        var site = new Point(30.5f, 20.5f);
        // Fills the cache; the answer itself does not matter here, only the probe count at the
        // end.
        w.CanPlace(0, "turret", site, out _);
        Assert.False(w.Nav.Open(turret.position));

        Assert.True(w.Apply(At("demolish", turret.id)));

        Assert.True(w.Nav.Open(turret.position));
        Assert.Equal(0, turret.hp);
        // No tick has passed since the first question, so the second probe is due to the
        // demolition.
        w.CanPlace(0, "turret", site, out _);
        Assert.Equal(2, w.PlacementProbes);
    }

    [Theory]
    // A Command Core (radius 3) at cell (cx, cz) reaches the boundary through cells up to 3 + 2 away on either
    // axis, never through the map's outer ring; the one reachable cell -> access.
    [InlineData(60, 60, 65, 60, true)]
    [InlineData(60, 60, 66, 60, false)]
    [InlineData(60, 60, 55, 55, true)]
    [InlineData(60, 60, 54, 60, false)]
    [InlineData(60, 60, 65, 65, true)]
    [InlineData(60, 60, 60, 66, false)]
    [InlineData(60, 60, 60, 54, false)]
    [InlineData(3, 60, 1, 60, true)]
    [InlineData(3, 60, 0, 60, false)]
    [InlineData(140, 140, 142, 142, true)]
    [InlineData(140, 140, 143, 142, false)]
    public void BoundaryAccessLooksTwoCellsBeyondTheRoundedUpRadius(int cx, int cz, int x, int z, bool access)
    {
        // Near the map's edge the search is cut short: around x = 3 a reach of 5 would run down to
        // -2, yet column 1 still counts and column 0 does not.
        World w = Empty();
        Entity core = w.Spawn("hq", 0, Navigation.Centre(cx, cz), false);
        var reachable = new bool[Navigation.CellCount];
        reachable[x + Navigation.Size * z] = true;
        Assert.Equal(access, w.HasBoundaryAccess(core, reachable));
    }

    [Fact]
    public void AnAirborneEntityHasNoBoundaryAccessWhereAStructureWouldHaveIt()
    {
        World w = Empty();
        Entity core = w.Spawn("hq", 0, Navigation.Centre(60, 60), false);
        Entity fighter = w.Spawn("fighter", 0, Navigation.Centre(60, 60), false);
        // With every cell reachable, the fighter's position cannot explain its refusal.
        var reachable = Enumerable.Repeat(true, Navigation.CellCount).ToArray();
        Assert.True(w.HasBoundaryAccess(core, reachable));
        Assert.False(w.HasBoundaryAccess(fighter, reachable));
    }

    /// <summary>
    /// A Tank Factory at (60.5, 45.5) whose exit search (7 cells around its exit cell (60, 40)) is closed but for
    /// cells 66 and 67 of rows 39 to 41: a ranger fits only on cell (67, 40), the last ring of the search, with
    /// the open ground east of it. A Command Core stands east, in range of the sites tested.
    /// </summary>
    static World FactoryWithItsLastExitOnTheOuterRing(out Entity factory)
    {
        // RevealMap keeps the fog from refusing the sites, so that the exit rule gives the answer.
        World w = new(Repo.Catalog, populate: false, missionOne: false) { RevealMap = true };
        w.Spawn("hq", 0, new Point(80.5f, 30.5f), false);
        factory = w.Spawn("foundry", 0, new Point(60.5f, 45.5f), false);
        // The square is the exit cell (60, 40) plus and minus 7 on both axes, 15 by 15 cells.
        for (int z = 33; z <= 47; z++)
            for (int x = 53; x <= 67; x++)
                if (!(x >= 66 && z >= 39 && z <= 41)) w.Nav.Terrain[x + Navigation.Size * z] = true;
        w.Nav.TerrainChanged();
        w.Teams[0].credits = 5000;
        w.Reveal();
        return w;
    }

    [Theory]
    // A turret's footprint (the cells within 1.6 of its centre) closes cell (68, 40) beside the last spawn site
    // while its centre lies within 1.6 of that cell's centre: ten cells from the exit, and still refused.
    [InlineData(69.5f, FactoryExit)]
    [InlineData(70.05f, FactoryExit)]
    [InlineData(70.15f, "")]
    [InlineData(71.5f, "")]
    public void AFootprintFarFromTheExitThatTakesTheLastSpawnSiteIsRefused(float x, string reason)
    {
        World w = FactoryWithItsLastExitOnTheOuterRing(out Entity factory);
        // The exit must exist before the turret is tried, or a refusal would prove nothing about
        // the footprint.
        Assert.True(w.HasGroundProductionExit(factory));
        var site = new Point(x, 40.5f);

        // The cell's centre is at x = 68.5: a turret at 70.05 is 1.55 away and closes it, one at
        // 70.15 is 1.65 away and leaves it open.
        Assert.Equal(reason.Length == 0, w.CanPlace(0, "turret", site, out string answer));
        Assert.Equal(reason, answer);
        // The same answer as the spawn-site search with the footprint stamped.
        var probe = new Entity { definition = w.Catalog.Get("turret"), position = site };
        // Structure footprints are counted per cell, so this +1 must be matched by the -1 below.
        w.Nav.Structure(probe, +1);
        Assert.Equal(reason.Length == 0, w.HasGroundProductionExit(factory));
        w.Nav.Structure(probe, -1);
    }

    [Theory]
    [InlineData("turret")]
    [InlineData("relay")]
    public void AStructureDestroyedByFireLeavesTheGroundGridAndItsSiteCanBeBuiltOnAgain(string kind)
    {
        World w = Base();
        w.AI = false;
        Entity target = Add(w, kind, 1, 30.5f, 24.5f);
        // Few hit points let the gun finish the target within the limit of the run below.
        target.hp = 30;
        Entity gun = Add(w, "bulwark", 0, 30.5f, 31.5f);
        w.Reveal();
        Assert.False(w.Nav.Open(target.position));
        // While the target stands, its own site is refused; this is the answer that must change
        // once it is dead.
        Assert.False(w.CanPlace(0, kind, target.position, out _));

        w.RunUntil(x => !target.Alive, 40);

        Assert.False(target.Alive);
        Assert.Contains(w.Events, e => e.type == "destroyed" && e.source == target.id);
        // The same tick, before the dead are pruned: the footprint is gone and the site takes a new structure.
        Assert.Equal(0, w.Nav.StructureCount(30, 24));
        Assert.True(w.Nav.Open(target.position));
        Assert.True(w.CanPlace(0, kind, target.position, out string reason), reason);
        // Asks again through a real build order after a further update, when the site must still
        // be free.
        w.Update();
        Assert.True(w.Apply(new Order { action = "build", kind = kind, x = target.position.x, z = target.position.z }), w.LastMessage);
        Assert.True(gun.Alive);
    }

    [Theory]
    [InlineData("hq", 20.5f, 20.5f, 40.5f, 20.5f, true)]
    [InlineData("hq", 20.5f, 20.5f, 40.6f, 20.5f, false)]
    [InlineData("construction_yard", 60.5f, 60.5f, 76.5f, 60.5f, true)]
    [InlineData("construction_yard", 60.5f, 60.5f, 76.6f, 60.5f, false)]
    [InlineData("foundry", 60.5f, 60.5f, 62.5f, 60.5f, false)]
    public void ConstructionRangeComesFromTheCoreAndStructuresWithABuildRange(string kind, float x, float z, float px, float pz, bool inRange)
    {
        // Starts from a world without Command Cores, since the player's core in Base would give
        // construction range of its own. The limits are inclusive: 20 for the core and 16 for the
        // construction yard, while a foundry gives none even 2 away.
        World w = Empty();
        w.Spawn(kind, 0, new Point(x, z), false);
        Assert.Equal(inRange, w.HasConstructionAccess(0, new Point(px, pz)));
        Assert.False(w.HasConstructionAccess(1, new Point(px, pz)));
    }

    [Fact]
    public void StructuresUnderConstructionGiveNoConstructionRange()
    {
        World w = Empty();
        w.Spawn("construction_yard", 0, new Point(60.5f, 60.5f), true);
        // The point is only 2 away, well inside the 16 a finished yard covers, so the unfinished
        // state alone denies access.
        Assert.False(w.HasConstructionAccess(0, new Point(62.5f, 60.5f)));
    }

    [Fact]
    public void BuildPaysAndStartsConstruction()
    {
        World w = Base();
        Assert.True(w.Apply(new Order { action = "build", kind = "foundry", x = 30.5f, z = 20.5f }));
        // The new structure is expected at the end of the entity list.
        Entity foundry = w.Entities[^1];
        Assert.Equal("foundry", foundry.definition.id);
        Assert.Equal(new Point(30.5f, 20.5f), foundry.position);
        Assert.True(foundry.buildRemaining > 0f);
        // The price of 600 is taken in full when the order is accepted: 5000 - 600 = 4400, with
        // the same 600 booked as spent.
        Assert.Equal(4400, w.Teams[0].credits);
        Assert.Equal(600, w.Teams[0].spent);
        // The footprint blocks the ground from the start of construction, not from its completion.
        Assert.False(w.Nav.Open(foundry.position));
    }
}
