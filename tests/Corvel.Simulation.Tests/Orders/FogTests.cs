/*
 * Checks which cells each side sees, what is remembered of explored ground and enemy buildings,
 * and how updates behave when computed in the background. The first tests call the static
 * World.ComputeReveal and read its flat grids, where cell (k, i) sits at k + size * i. The rest
 * build a World, change entities by hand and then call Reveal, without which the grids keep their
 * old state. In background mode one Reveal starts a task in pendingReveal and a later one applies
 * it, so those tests await or replace that task.
 */
using static Corvel.Simulation.Tests.Orders.OrderFixture;

namespace Corvel.Simulation.Tests.Orders;

public class FogTests
{
    static int Count(bool[] grid) => grid.Count(v => v);

    static World.RevealResult Stamp(params World.RevealInput[] inputs) => World.ComputeReveal(inputs, revealMap: false, parallel: false);

    /// <summary>
    /// Cell centres lie at n + 0.5, and a distance equal to the sight counts. From (10.5, 10.5)
    /// sight 3 covers the 29 whole-number offsets with dx² + dz² &lt;= 9; in a corner one quadrant
    /// remains, 4 + 3 + 3 + 1 = 11. Sight 0 at x = 10.4 marks nothing, as the nearest centre is 0.1
    /// away.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 10.5f, 3, 29)]
    [InlineData(10.5f, 10.5f, 0, 1)]
    [InlineData(10.4f, 10.5f, 0, 0)]
    [InlineData(0.5f, 0.5f, 3, 11)]
    [InlineData(143.5f, 143.5f, 3, 11)]
    public void SightMarksTheCellsWhoseCentresLieWithinIt(float x, float z, int sight, int cells)
    {
        World.RevealResult r = Stamp(new World.RevealInput(0, sight, x, z));
        Assert.Equal(cells, Count(r.player));
        Assert.Equal(r.player, r.explored);
        Assert.Equal(0, Count(r.enemy));
    }

    [Fact]
    public void SightIsClippedAtTheMapEdgeWithoutWrapping()
    {
        World.RevealResult r = Stamp(new World.RevealInput(1, 3, 0.5f, 70.5f));
        Assert.True(r.enemy[0 + 144 * 70]);
        Assert.True(r.enemy[3 + 144 * 70]);
        Assert.False(r.enemy[143 + 144 * 70]);
        // Index 143 + 144 * 69 comes just before cell (0, 70) in the flat array, so a column of -1
        // that was not clipped would land here.
        Assert.False(r.enemy[143 + 144 * 69]);
        // A team 1 viewer fills only the enemy grid; explored belongs to the player's side.
        Assert.Equal(0, Count(r.player) + Count(r.explored));
    }

    [Fact]
    public void StampingMatchesTheCellByCellDistanceTest()
    {
        // Includes points outside the map, on cell borders and just beside them, where rounding
        // and clipping matter most.
        float[] coordinates = { -1.5f, -0.3f, 0f, 0.01f, 0.5f, 3.999f, 70.25f, 70.75f, 71f, 142.5f, 143.99f, 144.5f };
        foreach (float x in coordinates)
        {
            foreach (float z in coordinates)
            {
                foreach (int sight in new[] { 0, 1, 4, 11 })
                {
                    bool[] seen = Stamp(new World.RevealInput(0, sight, x, z)).player;
                    for (int i = 0; i < Navigation.Size; i++)
                    {
                        for (int k = 0; k < Navigation.Size; k++)
                        {
                            float dz = z - (i + 0.5f), dx = x - (k + 0.5f);
                            // The cast truncates toward zero, so -0.3 belongs to cell 0 and -1.5
                            // to cell -1.
                            bool inSquare = Math.Abs(i - (int)z) <= sight && Math.Abs(k - (int)x) <= sight;
                            bool expected = inSquare && dz * dz + dx * dx <= (float)sight * sight;
                            if (seen[k + Navigation.Size * i] != expected) Assert.Fail($"({x}, {z}) sight {sight}: cell ({k}, {i})");
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void ParallelStampingEqualsSerialStamping()
    {
        var inputs = new World.RevealInput[140];
        // Every third viewer is on team 1, sights run from 6 to 14, and the multipliers scatter
        // positions so that many stamped areas overlap across the map.
        for (int i = 0; i < inputs.Length; i++)
            inputs[i] = new World.RevealInput(i % 3 == 0 ? 1 : 0, 6 + i % 9, 3.3f + (i * 37) % 138, 2.7f + (i * 53) % 139);

        World.RevealResult serial = World.ComputeReveal(inputs, false, parallel: false);
        World.RevealResult parallel = World.ComputeReveal(inputs, false, parallel: true);

        Assert.Equal(serial.player, parallel.player);
        Assert.Equal(serial.enemy, parallel.enemy);
        Assert.Equal(serial.explored, parallel.explored);
        // Equal grids would prove little if they were empty or full, so the player's must be
        // partly filled.
        Assert.InRange(Count(serial.player), 1, Navigation.CellCount - 1);
    }

    /// <summary>Both cores, units of both sides spread over the map (some dead) and an enemy structure near the player.</summary>
    static World Skirmish(bool revealMap)
    {
        World w = Base();
        w.RevealMap = revealMap;
        for (int i = 0; i < 40; i++)
        {
            Entity e = w.Spawn(i % 3 == 0 ? "missile_truck" : "ranger", i % 2, new Point(5.5f + (i * 37) % 133, 4.5f + (i * 53) % 135), false);
            if (i % 7 == 0) e.hp = 0;
        }
        // Spawned last because the test below reaches the turret as Entities[^1].
        w.Spawn("turret", 1, new Point(34.5f, 30.5f), false);
        return w;
    }

    /// <summary>
    /// Two identical worlds go through the same three rounds, one by Reveal and the other by
    /// capture, compute and apply, and must agree after each.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SerialUpdateEqualsApplyingTheComputedUpdate(bool revealMap)
    {
        World inPlace = Skirmish(revealMap), applied = Skirmish(revealMap);
        for (int round = 0; round < 3; round++)
        {
            inPlace.Reveal();
            applied.ApplyReveal(World.ComputeReveal(applied.CaptureRevealInputs(), revealMap, parallel: false));
            Assert.Equal(applied.Visible[0], inPlace.Visible[0]);
            Assert.Equal(applied.Visible[1], inPlace.Visible[1]);
            Assert.Equal(applied.Explored, inPlace.Explored);
            // Sorted first, since only the remembered ids matter and not their order.
            for (int side = 0; side < 2; side++)
                Assert.Equal(applied.knownBuildings[side].Order(), inPlace.knownBuildings[side].Order());
            // The whole map is seen: the turret is remembered while it stands and forgotten once seen dead.
            if (revealMap) Assert.Equal(round < 2, inPlace.knownBuildings[0].Contains(inPlace.Entities[^1].id));
            foreach (World w in new[] { inPlace, applied })
            {
                // Swapping x and z moves the units between rounds, so each update has to clear old
                // sight as well as add new.
                foreach (Entity e in w.Entities.Where(e => !e.definition.Building)) e.position = new Point(e.position.z, e.position.x);
                // The turret dies after the second comparison, so round 2 is the first update that
                // can see it dead.
                w.Entities[^1].hp = round == 1 ? 0 : w.Entities[^1].hp;
            }
        }
        Assert.InRange(inPlace.Visible[1].Count(v => v), 1, Navigation.CellCount - 1);
    }

    [Fact]
    public void CaptureTakesEveryLivingEntityInListOrder()
    {
        World w = Base();
        Entity scout = Add(w, "ranger", 0, 30.5f, 30.5f);
        Add(w, "ranger", 1, 90.5f, 90.5f).hp = 0;

        World.RevealInput[] inputs = w.CaptureRevealInputs();

        // The two cores and the scout; the ranger with 0 hp is left out.
        Assert.Equal(3, inputs.Length);
        Assert.Equal(new World.RevealInput(0, 11, scout.position.x, scout.position.z), inputs[2]);
        Assert.Equal(1, inputs[1].Team);
    }

    [Fact]
    public void RevealMapShowsThePlayerEverythingAndLeavesTheEnemyAlone()
    {
        World w = Base();
        w.RevealMap = true;
        w.Reveal();
        Assert.All(w.Visible[0], Assert.True);
        Assert.All(w.Explored, Assert.True);
        Assert.True(w.CanSee(1, EnemyCore));
        Assert.False(w.CanSee(1, PlayerCore));

        // Switching the option off brings back normal sight at the next update, but explored cells
        // stay explored.
        w.RevealMap = false;
        w.Reveal();
        Assert.True(w.CanSee(0, PlayerCore));
        Assert.False(w.CanSee(0, EnemyCore));
        Assert.All(w.Explored, Assert.True);
    }

    [Fact]
    public void EachSideKnowsItsOwnAndWhatItSees()
    {
        World w = Base();
        Entity near = Add(w, "ranger", 1, 26.5f, 26.5f);
        Entity far = Add(w, "ranger", 1, 80.5f, 80.5f);
        Entity enemyCore = w.Entities[1];

        Assert.True(w.IsKnown(0, w.Entities[0]));
        Assert.True(w.IsKnown(0, near));
        Assert.False(w.IsKnown(0, far));
        Assert.False(w.IsKnown(0, enemyCore));
        Assert.True(w.IsKnown(1, far));
        Assert.True(w.IsKnown(1, w.Entities[0]));
        Assert.False(w.IsKnown(0, null));

        // Mobile units are known only while seen, unlike buildings, so moving this one out of
        // sight is enough to lose it.
        near.position = new Point(80.5f, 84.5f);
        w.Reveal();
        Assert.False(w.IsKnown(0, near));
    }

    [Fact]
    public void SeenEnemyStructuresAreRememberedUntilSeenDead()
    {
        World w = Base();
        Entity scout = Add(w, "ranger", 0, 113.5f, 113.5f);
        Entity enemyCore = w.Entities[1];
        Assert.True(w.IsKnown(0, enemyCore));

        scout.position = new Point(40.5f, 40.5f);
        w.Reveal();
        Assert.False(w.CanSee(0, EnemyCore));
        Assert.True(w.IsKnown(0, enemyCore));

        // Dying out of sight changes nothing for the player: the core stays known until a scout
        // sees its place again.
        enemyCore.hp = 0;
        w.Reveal();
        Assert.True(w.IsKnown(0, enemyCore));

        scout.position = new Point(113.5f, 113.5f);
        w.Reveal();
        Assert.False(w.IsKnown(0, enemyCore));
    }

    [Fact]
    public void OwnDeadEntitiesAreNotKnown()
    {
        World w = Base();
        Entity scout = Add(w, "ranger", 0, 30.5f, 30.5f);
        scout.hp = 0;
        // No Reveal follows the hp change, so the answer has to come from the entity's current hp.
        Assert.False(w.IsKnown(0, scout));
    }

    [Fact]
    public void FirstUpdateIsSynchronousEvenInBackgroundMode()
    {
        World w = Empty();
        w.UseAsyncRevealTest = true;
        Add(w, "ranger", 0, 30.5f, 30.5f);
        // The test itself has not called Reveal; Add already leaves sight up to date.
        Assert.True(w.CanSee(0, new Point(30.5f, 30.5f)));
        Assert.Null(w.pendingReveal);
    }

    [Fact]
    public async Task BackgroundUpdateLagsAtLeastOneUpdate()
    {
        World w = Base();
        Entity scout = Add(w, "ranger", 0, 30.5f, 30.5f);
        var a = new Point(30.5f, 30.5f);
        var b = new Point(80.5f, 80.5f);
        w.UseAsyncRevealTest = true;
        w.Tick = 5;

        scout.position = b;
        // Captures the scout at b and starts the computation, while the grid still shows a.
        w.Reveal();
        Assert.True(w.CanSee(0, a));
        Assert.False(w.CanSee(0, b));
        await w.pendingReveal!;

        scout.position = new Point(50.5f, 110.5f);
        // Applies the finished result for b, then starts the next one for the scout's newest
        // position, which is not visible yet.
        w.Reveal();
        Assert.False(w.CanSee(0, a));
        Assert.True(w.CanSee(0, b));
        Assert.NotNull(w.pendingReveal);
    }

    [Fact]
    public void UpdateFindingTheComputationRunningChangesNothing()
    {
        World w = Base();
        w.UseAsyncRevealTest = true;
        w.Tick = 5;
        // A task completed by hand keeps the computation running for as long as the test needs.
        var running = new TaskCompletionSource<World.RevealResult>();
        w.pendingReveal = running.Task;
        bool[] before = (bool[])w.Visible[0].Clone();

        w.Reveal();
        Assert.Equal(before, w.Visible[0]);
        Assert.Same(running.Task, w.pendingReveal);

        // The world's own RevealMap is off, so a fully visible grid can only come from this
        // result.
        running.SetResult(World.ComputeReveal(Array.Empty<World.RevealInput>(), revealMap: true, parallel: false));
        w.Reveal();
        Assert.All(w.Visible[0], Assert.True);
        Assert.NotSame(running.Task, w.pendingReveal);
    }

    [Fact]
    public void BackgroundFailureSurfacesOnApplyAndClearsThePending()
    {
        World w = Base();
        w.UseAsyncRevealTest = true;
        w.Tick = 5;
        w.pendingReveal = Task.FromException<World.RevealResult>(new InvalidOperationException("fog failed"));

        // Assert.Throws wants the exact type, so the task's own exception must come out, not an
        // AggregateException around it.
        var e = Assert.Throws<InvalidOperationException>(w.Reveal);

        Assert.Equal("fog failed", e.Message);
        Assert.Null(w.pendingReveal);
        // The failed task was dropped before the throw, so the next update starts a fresh
        // computation instead of failing again.
        w.Reveal();
        Assert.NotNull(w.pendingReveal);
    }
}
