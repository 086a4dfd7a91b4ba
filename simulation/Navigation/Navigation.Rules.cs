namespace Corvel.Simulation;

public sealed partial class Navigation
{
    /// <summary>
    /// The caller's rules of one search: whether the searcher may stand at a cell centre, whether it may move
    /// straight from one point to another, and an extra cost of entering a cell. A rule whose Has flag is false
    /// is never asked. A struct implementing this lets the search call the rules directly.
    /// </summary>
    public interface ISearchRules
    {
        bool HasAvailable { get; }
        bool HasTraversable { get; }
        bool HasWaitPenalty { get; }
        bool Available(Point centre);
        bool Traversable(Point from, Point to);
        int WaitPenalty(Point centre);
    }

    /// <summary>Rules given as function objects, each optional.</summary>
    public readonly struct DelegateRules(Func<Point, bool>? available, Func<Point, Point, bool>? traversable,
        Func<Point, int>? waitPenalty) : ISearchRules
    {
        public bool HasAvailable => available != null;
        public bool HasTraversable => traversable != null;
        public bool HasWaitPenalty => waitPenalty != null;
        public bool Available(Point centre) => available!(centre);
        public bool Traversable(Point from, Point to) => traversable!(from, to);
        public int WaitPenalty(Point centre) => waitPenalty!(centre);
    }
}
