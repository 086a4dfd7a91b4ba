/*
 * Checks that Navigation.Find gives the same answer whether or not its rules let it probe around
 * the goal first. The comparing tests run one search with AllowGoalProbe off and again with it on,
 * then match the two outcomes through AssertSameSearch and, where the work must agree too,
 * AssertSameWork. The rules are small structs that write their counts to a shared Calls object,
 * and Find calls their BeginProbe and UndoProbe hooks. How often each hook ran tells a test which
 * route the search took.
 */
namespace Corvel.Simulation.Tests;

public class GoalProbeTests
{
    /// <summary>How often the rules' tests were asked, and what the probe hooks saw.</summary>
    sealed class Calls
    {
        /// <summary>
        /// The pair (begun, undone) identifies the route: (0, 0) means no probe, (1, 1) a probe
        /// taken back before the search proper, (2, 1) a probe taken back and then a sweep whose
        /// counts stand, and (2, 2) a sweep taken back as well. This is a class so that copies of a
        /// rules struct still add to the same counts.
        /// </summary>
        public int available, traversable, begun, undone;
        public (int available, int traversable) mark;
    }

    /// <summary>
    /// Rules from tables: refused cells, and refused steps chosen by a hash of the ordered cell pair (so a
    /// step may be refused one way and allowed the other). The probe hooks take the call counts back.
    /// </summary>
    readonly struct TableRules(bool[] refusedCells, int stepSeed, int stepOneIn, Calls calls, bool probe) : Navigation.ISearchRules
    {
        public bool HasAvailable => true;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => false;

        public bool Available(Point centre)
        {
            // Counted before the table is read, so a refused cell counts as a question too.
            calls.available++;
            return !refusedCells[CellOf(centre)];
        }

        public bool Traversable(Point from, Point to)
        {
            calls.traversable++;
            // A stepOneIn of 0 refuses no step and keeps the remainder from dividing by zero. With
            // 5, a step is refused when its hash is a multiple of 5, about one in five.
            return stepOneIn == 0 || StepHash(CellOf(from), CellOf(to), stepSeed) % stepOneIn != 0;
        }

        public int WaitPenalty(Point centre) => 0;
        public int TraversableSteps(Point from, int cell, int directions) => Navigation.TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => probe;

        public void BeginProbe()
        {
            calls.begun++;
            // There is a single mark, so a second BeginProbe overwrites the first, and an undo
            // goes back only to the latest begin.
            calls.mark = (calls.available, calls.traversable);
        }

        public void UndoProbe()
        {
            // Only the two test counts go back; begun and undone keep growing, since the tests
            // read them afterwards.
            calls.undone++;
            (calls.available, calls.traversable) = calls.mark;
        }
    }

    /// <summary>
    /// Row-major index, the layout of the refused table: the goal (60.5, 60.5) is 60 + 144 * 60 =
    /// 8700.
    /// </summary>
    static int CellOf(Point p) => Navigation.Cell(p.x) + Navigation.Size * Navigation.Cell(p.z);

    static uint StepHash(int a, int b, int seed)
    {
        // The two cells have different multipliers, so swapping them generally changes the hash,
        // which makes a refusal one-way. The products exceed the int range and are meant to wrap;
        // a checked context would throw here.
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(seed * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return h ^ (h >> 15);
    }

    sealed record Outcome(bool Found, List<Point> Path, int Expanded, int Unreachable, bool LastFailed, Calls Calls);

    static Outcome Run(Navigation nav, bool probe, Point start, Point goal, bool[] refused, int stepSeed = 0, int stepOneIn = 0)
    {
        var calls = new Calls();
        var rules = new TableRules(refused, stepSeed, stepOneIn, calls, probe);
        // Unreachable accumulates over the life of a Navigation, so the difference isolates this
        // search when the same grid is used again, as the random test does 150 times.
        int before = nav.Unreachable;
        var path = new List<Point>();
        bool found = nav.Find(start, goal, ref rules, path);
        return new Outcome(found, path, nav.LastExpandedNodes, nav.Unreachable - before, nav.LastSearchFailed, calls);
    }

    /// <summary>Refuses the cells of a square ring (Chebyshev distance k) around (x, z), except the gap cells.</summary>
    static bool[] Ring(int x, int z, int k, params (int x, int z)[] gaps)
    {
        // Gaps are absolute cells, not offsets from the centre. There is no bounds check, so the
        // centre must lie at least k cells inside the grid; k = 1 refuses 8 cells and k = 3
        // refuses 24.
        var refused = new bool[Navigation.CellCount];
        for (int dz = -k; dz <= k; dz++)
            for (int dx = -k; dx <= k; dx++)
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) == k && !gaps.Contains((x + dx, z + dz)))
                    refused[x + dx + Navigation.Size * (z + dz)] = true;
        return refused;
    }

    static readonly Point Start = new(20.5f, 20.5f), Goal = new(60.5f, 60.5f);

    static void AssertSameSearch(Outcome expected, Outcome actual)
    {
        // Compared member by member because the record's own equality would compare Path and Calls
        // by reference.
        Assert.Equal(expected.Found, actual.Found);
        Assert.Equal(expected.Path, actual.Path);
        Assert.Equal(expected.Unreachable, actual.Unreachable);
        Assert.Equal(expected.LastFailed, actual.LastFailed);
    }

    /// <summary>The probed search asked the same tests as often, and expanded as many cells.</summary>
    static void AssertSameWork(Outcome expected, Outcome actual)
    {
        Assert.Equal(expected.Expanded, actual.Expanded);
        // The hook counts are left out, as they differ between the two runs whenever a probe takes
        // place.
        Assert.Equal((expected.Calls.available, expected.Calls.traversable), (actual.Calls.available, actual.Calls.traversable));
    }

    [Theory]
    // Walled in by refused cells: the goal alone, or a 5 x 5 room.
    [InlineData(1)]
    [InlineData(3)]
    public void AnEnclosedGoalFailsAfterTheSweepAskedTheFullSearchsTests(int ring)
    {
        bool[] refused = Ring(60, 60, ring);
        Outcome full = Run(new Navigation(), false, Start, Goal, refused);
        Outcome probed = Run(new Navigation(), true, Start, Goal, refused);

        AssertSameSearch(full, probed);
        Assert.False(probed.Found);
        Assert.Equal(1, probed.Unreachable);
        // The open map has 142 x 142 = 20164 cells inside its closed outer ring, so more than
        // 10000 expansions show that the failing search really went through the area around the
        // start.
        Assert.True(full.Expanded > 10000);
        AssertSameWork(full, probed);
        // The probe's tests were taken back, the sweep's kept.
        Assert.Equal((2, 1), (probed.Calls.begun, probed.Calls.undone));
    }

    [Fact]
    public void ABudgetBelowTheCellCountLeavesTheFailingSearchToTheSearchProper()
    {
        bool[] refused = Ring(60, 60, 1);
        Outcome full = Run(new Navigation { MaxExpandedNodes = 500 }, false, Start, Goal, refused);
        Outcome probed = Run(new Navigation { MaxExpandedNodes = 500 }, true, Start, Goal, refused);

        AssertSameSearch(full, probed);
        AssertSameWork(full, probed);
        // The count ends one above the budget of 500, and neither hook has been called.
        Assert.Equal(501, probed.Expanded);
        Assert.Equal((0, 0), (probed.Calls.begun, probed.Calls.undone));
    }

    [Fact]
    public void WaitingCostsNearTheIntRangeTakeTheSweepBack()
    {
        bool[] refused = Ring(60, 60, 1);
        Outcome Penalised(bool probe)
        {
            var nav = new Navigation();
            var calls = new Calls();
            // The penalty is 33554431. Sixty-four of them add up to 2147483584, only 63 below
            // int.MaxValue, so a sum with one more no longer fits an int.
            var rules = new PenaltyRules(new TableRules(refused, 0, 0, calls, probe), int.MaxValue / 64);
            var path = new List<Point>();
            bool found = nav.Find(Start, Goal, ref rules, path);
            return new Outcome(found, path, nav.LastExpandedNodes, nav.Unreachable, nav.LastSearchFailed, calls);
        }
        Outcome full = Penalised(false), probed = Penalised(true);

        AssertSameSearch(full, probed);
        AssertSameWork(full, probed);
        // The second begin is undone too, so the counts compared above are those of the search
        // proper alone.
        Assert.Equal((2, 2), (probed.Calls.begun, probed.Calls.undone));
    }

    /// <summary>Table rules with a waiting cost of penalty at every cell.</summary>
    readonly struct PenaltyRules(TableRules table, int penalty) : Navigation.ISearchRules
    {
        public bool HasAvailable => true;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => true;
        public bool Available(Point centre) => table.Available(centre);
        public bool Traversable(Point from, Point to) => table.Traversable(from, to);
        public int WaitPenalty(Point centre) => penalty;
        public int TraversableSteps(Point from, int cell, int directions) => Navigation.TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => table.AllowGoalProbe;
        /// <summary>
        /// The wrapped table is a copy of the struct but holds the same Calls object, so marks and
        /// counts land where the outcome reads them.
        /// </summary>
        public void BeginProbe() => table.BeginProbe();
        public void UndoProbe() => table.UndoProbe();
    }

    [Theory]
    // The steps into the goal are refused only in that direction: the probe tests each step the way the
    // search would take it, so the goal is walled in...
    [InlineData(true, false)]
    // ...while steps refused only out of the goal wall nothing in.
    [InlineData(false, true)]
    public void TheProbeTestsStepsInTheDirectionOfTheSearch(bool refuseInward, bool found)
    {
        var nav = new Navigation();
        int goal = CellOf(Goal);
        var calls = new Calls();
        // If the probe tested a step as goal to neighbour instead of neighbour to goal, the two
        // cases would swap: the inward refusal would look open and the outward one closed.
        var rules = new DirectedRules(goal, refuseInward, calls);
        var path = new List<Point>();
        Assert.Equal(found, nav.Find(Start, Goal, ref rules, path));
        Assert.Equal(found ? 0 : 1, nav.Unreachable);
        // When the goal is found, the probe is taken back and no sweep follows; when it is walled
        // in, a sweep follows and its counts stay.
        Assert.Equal(found ? (1, 1) : (2, 1), (calls.begun, calls.undone));
        if (!found) Assert.True(nav.LastExpandedNodes > 10000);
        else Assert.Equal(Goal, path[^1]);
    }

    /// <summary>Refuses every step into the goal cell (inward) or every step out of it.</summary>
    readonly struct DirectedRules(int goal, bool inward, Calls calls) : Navigation.ISearchRules
    {
        public bool HasAvailable => false;
        public bool HasTraversable => true;
        public bool HasWaitPenalty => false;
        public bool Available(Point centre) => true;
        /// <summary>
        /// Only one end of the step is looked at: the cell entered when inward, the cell left
        /// otherwise.
        /// </summary>
        public bool Traversable(Point from, Point to) => CellOf(inward ? to : from) != goal;
        public int WaitPenalty(Point centre) => 0;
        public int TraversableSteps(Point from, int cell, int directions) => Navigation.TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => true;
        public void BeginProbe() => calls.begun++;
        public void UndoProbe() => calls.undone++;
    }

    [Fact]
    public void AGoalBehindANarrowGapIsFoundWithTheSamePathAndTests()
    {
        // The gap is on the goal's east side, away from the start in the south-west, so the path
        // has to go round the ring to enter.
        bool[] refused = Ring(60, 60, 3, (63, 60));
        Outcome full = Run(new Navigation(), false, Start, Goal, refused);
        Outcome probed = Run(new Navigation(), true, Start, Goal, refused);

        Assert.True(probed.Found);
        AssertSameSearch(full, probed);
        Assert.Equal(full.Expanded, probed.Expanded);
        Assert.Equal((full.Calls.available, full.Calls.traversable), (probed.Calls.available, probed.Calls.traversable));
        Assert.Equal((1, 1), (probed.Calls.begun, probed.Calls.undone));
    }

    [Fact]
    public void ARoomLargerThanTheProbeFallsBackToTheFullSearch()
    {
        // 13 x 13 cells inside the ring, more than the probe floods.
        bool[] refused = Ring(60, 60, 7);
        Outcome full = Run(new Navigation(), false, Start, Goal, refused);
        Outcome probed = Run(new Navigation(), true, Start, Goal, refused);

        AssertSameSearch(full, probed);
        Assert.False(probed.Found);
        Assert.Equal(full.Expanded, probed.Expanded);
        Assert.Equal((full.Calls.available, full.Calls.traversable), (probed.Calls.available, probed.Calls.traversable));
        // The probe begins, is taken back undecided, and no sweep follows, so the failure comes
        // from the search proper. The 5 x 5 room above is small enough to be decided; these 169
        // cells are not.
        Assert.Equal((1, 1), (probed.Calls.begun, probed.Calls.undone));
    }

    [Fact]
    public void AStartInsideTheGoalsRoomFindsTheGoal()
    {
        bool[] refused = Ring(60, 60, 3);
        // Two cells west and one south of the goal, so inside the ring at distance 3. An enclosed
        // goal must not be reported as unreachable when the start shares its room.
        var start = new Point(58.5f, 59.5f);
        Outcome full = Run(new Navigation(), false, start, Goal, refused);
        Outcome probed = Run(new Navigation(), true, start, Goal, refused);

        Assert.True(probed.Found);
        AssertSameSearch(full, probed);
        Assert.Equal(full.Expanded, probed.Expanded);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 64)]
    [InlineData(3, 16)]
    [InlineData(4, 256)]
    public void ProbedSearchesAgreeWithFullSearchesOnRandomRules(int seed, int probeCells)
    {
        // A 24 x 24 field of random closed cells, refused cells and refused steps (in one direction only),
        // walled off from the rest of the map.
        var random = new Random(seed);
        var refused = new bool[Navigation.CellCount];
        // Each call restarts its generator from the seed, so both grids get identical terrain and
        // differ in nothing but who searches them.
        Navigation Field()
        {
            var nav = new Navigation { GoalProbeCells = probeCells };
            var rng = new Random(seed);
            for (int z = 0; z < Navigation.Size; z++)
                for (int x = 0; x < Navigation.Size; x++)
                    nav.Terrain[x + Navigation.Size * z] = x < 40 || x >= 64 || z < 40 || z >= 64 || rng.Next(100) < 12;
            return nav;
        }
        for (int cell = 0; cell < Navigation.CellCount; cell++) refused[cell] = random.Next(100) < 22;
        // One grid for each kind of search, kept for all 150 rounds, so anything a search leaves
        // behind could show up as a difference in a later round.
        Navigation probedNav = Field(), fullNav = Field();
        // Counts the searches a sweep ended, so that the comparison cannot pass without that route
        // having been taken.
        int decided = 0;
        for (int i = 0; i < 150; i++)
        {
            // Centres from 40.5 to 63.5. Either end may fall on a closed or refused cell, or both
            // on the same one; the two searches must agree there as well.
            var start = new Point(40 + random.Next(24) + 0.5f, 40 + random.Next(24) + 0.5f);
            var goal = new Point(40 + random.Next(24) + 0.5f, 40 + random.Next(24) + 0.5f);
            Outcome full = Run(fullNav, false, start, goal, refused, seed, 5);
            Outcome probed = Run(probedNav, true, start, goal, refused, seed, 5);
            AssertSameSearch(full, probed);
            AssertSameWork(full, probed);
            if (probed.Calls.begun == 2)
            {
                Assert.False(probed.Found);
                decided++;
            }
        }
        // A limit of 0 turns the probe off.
        Assert.True(probeCells == 0 ? decided == 0 : decided > 5, $"{decided} searches ended by the probe");
    }

    [Fact]
    public void FunctionRulesNeverProbe()
    {
        // The open middle of the drawing is cell (60, 60), the goal's own, so here terrain walls
        // it in and the two functions refuse nothing.
        var nav = Grids.Drawn(59, 59, "###", "#.#", "###");
        nav.Find(Start, Goal, _ => true, (_, _) => true, null);
        Assert.True(nav.LastExpandedNodes > 10000);
    }
}
