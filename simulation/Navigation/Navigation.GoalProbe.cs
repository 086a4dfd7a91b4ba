using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

// The goal probe. A goal walled in by cells the caller's rules refuse (a unit's destination surrounded by
// other units) makes the search expand every cell it can reach before it fails. Before the search proper,
// once the start and the goal have passed their own tests, a small flood runs backwards from the goal over
// the search's own moves: it spreads from a flooded cell C to a neighbour N only when the search could step
// from N into C, that is when
// - the step table allows it: N is open and the step cuts no closed corner (the table is symmetric between
//   two open cells, so C's entry for N is N's entry for C);
// - the cell test accepts N's centre (the search asks it once per cell and caches it; the answers of a
//   search's tests do not change, so asking again gives the same answer; C itself was accepted, and the
//   goal passed its test before the probe);
// - the step test accepts the move from N's centre to C's centre, in that direction, as the search asks it.
// A neighbour that is the start cell ends the probe when the step from the start point into C passes the
// step test: the search needs no cell test of the start cell to leave it.
// When the flood runs out first, it holds every cell from which an allowed move leads into it, and the start
// cell is not one of them. Every sequence of allowed moves from the start would have to enter the flooded
// cells from a cell outside them, which no allowed move does, so the search cannot reach the goal.
// The probe's tests are always taken back (see ISearchRules.UndoProbe): what a search counts stays what
// the search proper asks.
//
// The sweep. A search that cannot reach its goal, and cannot exceed its node budget (the budget is at least
// the number of cells), expands exactly the cells reachable from the start and asks the same tests whatever
// the order: for every expanded cell E and every neighbour N its step table allows, N's cell test (cached
// per cell), then, when N is accepted, the step test from E (the start point for the start cell) to N's
// centre, then, when that passes and the rules have one, N's waiting cost. A breadth-first sweep from the
// start asks exactly these, without the open list and the costs, and counts the cells it expands in
// LastExpandedNodes as the search would. Costs could only leave a reachable cell unreached past the int
// range (absurd waiting costs); when the sum of every step's cost could come near it, the sweep's tests are
// taken back and the search proper runs instead.
public sealed partial class Navigation
{
    internal const int DefaultGoalProbeCells = 64;

    /// <summary>Most cells the goal probe floods before it gives up; 0 turns the probe off.</summary>
    internal int GoalProbeCells = DefaultGoalProbeCells;

    // Per-cell probe state, valid while its stamp equals the search id: the cell test accepted the cell,
    // refused it, or the cell is in the flood (it can reach the goal).
    const byte ProbeAccepted = 1, ProbeRefused = 2, ProbeReaches = 3;
    readonly int[] probeStamp = new int[CellCount];
    readonly byte[] probeState = new byte[CellCount];
    int[] probeQueue = new int[DefaultGoalProbeCells];
    readonly int[] sweepQueue = new int[CellCount];

    /// <summary>
    /// Whether the goal probe of search id shows that no allowed move sequence leads from the start cell (at s)
    /// into the goal cell, and the sweep then did the failing search's work; the rules' tests of the probe are
    /// taken back, and so are the sweep's when it could not stand in for the search.
    /// </summary>
    bool GoalWalledIn<TRules>(int startCell, Point s, int goal, ref int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        if (!rules.AllowGoalProbe || GoalProbeCells <= 0 || startCell == goal || MaxExpandedNodes < CellCount) return false;
        rules.BeginProbe();
        bool walledIn = FloodTowardsGoal(startCell, s, goal, id, ref rules);
        rules.UndoProbe();
        if (!walledIn) return false;
        if (SweepLater != null && SweepLater(startCell, s, goal))
        {
            // The caller does the failing search's work later (FinishWalledIn), on a grid like this one.
            LastExpandedNodes = 0;
            return true;
        }
        rules.BeginProbe();
        int swept = Sweep(startCell, s, goal, id, ref rules);
        if (swept >= 0)
        {
            LastExpandedNodes = swept;
            return true;
        }
        // The search proper runs on a fresh id; the start and goal keep the answers they were given.
        rules.UndoProbe();
        id = BeginSearch();
        availabilityMark[startCell] = id;
        availabilityMark[goal] = id;
        return false;
    }

    /// <summary>
    /// Set by a caller that takes the work of a failing search whose probe showed its goal walled in: asked
    /// with the start cell, the start point and the goal cell once the probe has run (its tests taken back),
    /// it answers whether it takes the work; the search then fails at once, its cells expanded owed. The
    /// caller does the work with <see cref="FinishWalledIn"/> on this grid, or on a mirror of it, before the
    /// grid changes.
    /// </summary>
    internal Func<int, Point, int, bool>? SweepLater;

    /// <summary>
    /// The work of a failing search from the start cell (at s) whose probe showed the goal cell walled in, on
    /// a grid whose cells and tables are those the search ran on, with rules whose tests answer as they did
    /// then: the sweep, or the search proper where the sweep cannot stand in for it. Returns the cells the
    /// search expands, with the rules' tests asked as the search asks them.
    /// </summary>
    internal int FinishWalledIn<TRules>(int startCell, Point s, int goal, ref TRules rules) where TRules : struct, ISearchRules
    {
        RefreshNeighbourTables();
        LastExpandedNodes = 0;
        // The search had asked the cell tests of the start and the goal, and both passed.
        int id = BeginSearch();
        availabilityMark[startCell] = id;
        availabilityMark[goal] = id;
        rules.BeginProbe();
        int swept = Sweep(startCell, s, goal, id, ref rules);
        if (swept >= 0) return swept;
        rules.UndoProbe();
        id = BeginSearch();
        availabilityMark[startCell] = id;
        availabilityMark[goal] = id;
        SetSearch(startCell, 0, -1, id);
        open.Clear();
        int h0 = Heuristic(startCell, goal);
        open.Push(startCell, h0, h0, 0);
        bool found = Expand(startCell, goal, s, id, ref rules);
        Debug.Assert(!found, "a goal the probe showed walled in was reached");
        return LastExpandedNodes;
    }

    /// <summary>Whether the backward flood from goal runs out before it reaches the start or grows past the limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool FloodTowardsGoal<TRules>(int startCell, Point s, int goal, int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        int limit = GoalProbeCells;
        if (probeQueue.Length < limit) probeQueue = new int[limit];
        int[] queue = probeQueue, stamp = probeStamp;
        byte[] state = probeState, steps = stepsAround;
        bool available = rules.HasAvailable, traversable = rules.HasTraversable;
        stamp[goal] = id;
        state[goal] = ProbeReaches;
        queue[0] = goal;
        int tail = 1;
        for (int head = 0; head < tail; head++)
        {
            int c = queue[head];
            int x = c % Size, z = c / Size;
            Point to = Centre(x, z);
            for (int bits = steps[c]; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                int nx = x + DX[o], nz = z + DZ[o];
                int n = nx + Size * nz;
                if (n == startCell)
                {
                    if (!traversable || rules.Traversable(s, to)) return false;
                    continue;
                }
                if (stamp[n] != id)
                {
                    stamp[n] = id;
                    state[n] = !available || rules.Available(Centre(nx, nz)) ? ProbeAccepted : ProbeRefused;
                }
                if (state[n] != ProbeAccepted) continue;
                // A refused step leaves the neighbour accepted: it may still step into another flooded cell.
                if (traversable && !rules.Traversable(Centre(nx, nz), to)) continue;
                if (tail == limit) return false;
                state[n] = ProbeReaches;
                queue[tail++] = n;
            }
        }
        return true;
    }

    /// <summary>
    /// The tests of a failing search of id from the start cell (at s), asked breadth first; the number of cells
    /// it expands, or -1 when the costs could overflow or (against the probe) the goal was reached.
    /// </summary>
    int Sweep<TRules>(int startCell, Point s, int goal, int id, ref TRules rules) where TRules : struct, ISearchRules
    {
        int[] queue = sweepQueue, stamp = searchStamp;
        byte[] steps = stepsAround, clearance = clearanceAround;
        bool waitPenalty = rules.HasWaitPenalty;
        // Every cell's cost is at most the sum of all step costs; with the heuristic it must stay in the int range.
        const long costRoom = int.MaxValue - DiagonalCost * Size;
        // Without waiting costs the sum cannot come near it: each cell is expanded once, with at most 8 steps of at
        // most a diagonal and the largest clearance cost (12) each; only waiting costs need summing.
        const long mostStepSum = (long)CellCount * 8 * (DiagonalCost + 12);
        bool sumCosts = waitPenalty || mostStepSum >= costRoom;
        long costSum = 0;
        stamp[startCell] = id;
        queue[0] = startCell;
        int tail = 1;
        for (int head = 0; head < tail; head++)
        {
            int e = queue[head];
            int x = e % Size, z = e / Size;
            int passing = PassingSteps(e, e == startCell ? s : Centre(x, z), steps[e], id, ref rules);
            if (!sumCosts)
            {
                // Only the cells not yet reached matter: the neighbours' stamps read together.
                for (int bits = passing & ~NeighboursHolding(stamp, e, id); bits != 0; bits &= bits - 1)
                {
                    int n = e + CellStep[BitOperations.TrailingZeroCount(bits)];
                    if (n == goal) return -1;
                    stamp[n] = id;
                    queue[tail++] = n;
                }
                continue;
            }
            for (int bits = passing; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                int n = e + CellStep[o];
                costSum += ((o & 1) == 1 ? DiagonalCost : StraightCost) + clearance[n];
                if (waitPenalty) costSum += Math.Max(0, rules.WaitPenalty(Centre(x + DX[o], z + DZ[o])));
                if (stamp[n] == id) continue;
                if (n == goal || costSum >= costRoom) return -1;
                stamp[n] = id;
                queue[tail++] = n;
            }
        }
        return costSum >= costRoom ? -1 : tail;
    }
}
