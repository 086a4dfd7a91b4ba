using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>
    /// The caller's rules of one search: whether the searcher may stand at a cell centre, whether it may move
    /// straight from one point to another, and an extra cost of entering a cell. A rule whose Has flag is false
    /// is never asked. A struct implementing this lets the search call the rules directly. The answers of
    /// the cell and step tests must not change while one search runs.
    /// </summary>
    internal interface ISearchRules
    {
        bool HasAvailable { get; }
        bool HasTraversable { get; }
        bool HasWaitPenalty { get; }
        bool Available(Point centre);
        bool Traversable(Point from, Point to);
        int WaitPenalty(Point centre);

        /// <summary>
        /// The step test from a point to the centres of several neighbours of cell, each asked as
        /// <see cref="Traversable"/> would be, in ascending direction order: of the direction bits given (see
        /// <see cref="DX"/>, <see cref="DZ"/>), those whose step passes. Asked only of rules that allow the goal
        /// probe; <see cref="TraversableOneByOne"/> asks them one by one.
        /// </summary>
        int TraversableSteps(Point from, int cell, int directions);

        /// <summary>
        /// The cell test of the centres of several neighbours of cell, each asked as <see cref="Available"/>
        /// would be, in ascending direction order: of the direction bits given, those accepted. Asked only of
        /// rules that allow the goal probe; by default one <see cref="Available"/> call per direction.
        /// </summary>
        int AvailableSteps(int cell, int directions)
        {
            int x = cell % Size, z = cell / Size, accepted = 0;
            for (int bits = directions; bits != 0; bits &= bits - 1)
            {
                int o = BitOperations.TrailingZeroCount(bits);
                if (Available(Centre(x + DX[o], z + DZ[o]))) accepted |= 1 << o;
            }
            return accepted;
        }

        /// <summary>
        /// Whether the search may first run the goal probe (see <see cref="GoalProbeCells"/>) and the sweep
        /// with these rules. Both ask the tests as well, so rules that allow them must be able to take back
        /// what those calls changed besides their answers, and the effects of a call must not depend on the
        /// calls before it: the sweep asks a failing search's tests in another order, and the search asks the
        /// cell tests of an expanded cell's neighbours before their step tests (see <see cref="TraversableSteps"/>).
        /// </summary>
        bool AllowGoalProbe { get; }
        /// <summary>Called before the goal probe or the sweep asks its first test.</summary>
        void BeginProbe();
        /// <summary>
        /// Called after the goal probe, and after a sweep that could not stand in for the search: undoes every
        /// effect of the tests asked since <see cref="BeginProbe"/>, so that the search runs as if they had not.
        /// </summary>
        void UndoProbe();
    }

    /// <summary>Rules given as function objects, each optional; what the functions do cannot be taken back, so no goal probe.</summary>
    internal readonly struct DelegateRules(Func<Point, bool>? available, Func<Point, Point, bool>? traversable,
        Func<Point, int>? waitPenalty) : ISearchRules
    {
        public bool HasAvailable => available != null;
        public bool HasTraversable => traversable != null;
        public bool HasWaitPenalty => waitPenalty != null;
        public bool Available(Point centre) => available!(centre);
        public bool Traversable(Point from, Point to) => traversable!(from, to);
        public int WaitPenalty(Point centre) => waitPenalty!(centre);
        public int TraversableSteps(Point from, int cell, int directions) => TraversableOneByOne(this, from, cell, directions);
        public bool AllowGoalProbe => false;
        public void BeginProbe() { }
        public void UndoProbe() { }
    }

    /// <summary><see cref="ISearchRules.TraversableSteps"/> by one <see cref="ISearchRules.Traversable"/> call per direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int TraversableOneByOne<TRules>(TRules rules, Point from, int cell, int directions) where TRules : struct, ISearchRules
    {
        int x = cell % Size, z = cell / Size, passed = 0;
        for (int bits = directions; bits != 0; bits &= bits - 1)
        {
            int o = BitOperations.TrailingZeroCount(bits);
            if (rules.Traversable(from, Centre(x + DX[o], z + DZ[o]))) passed |= 1 << o;
        }
        return passed;
    }
}
