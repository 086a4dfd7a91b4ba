namespace Corvel.Simulation;

/// <summary>The 144 x 144 occupancy grid of the battlefield and the A* path search on it.</summary>
public sealed partial class Navigation
{
    public const int Size = 144;
    public const int CellCount = Size * Size;
    public const int StraightCost = 10;
    public const int DiagonalCost = 14;
    public const int DefaultSearchBudget = 100000;

    /// <summary>Obstacle cells of the map (walls, trees), indexed x + 144 z.</summary>
    public bool[] Terrain = new bool[CellCount];
    public int MaxExpandedNodes = DefaultSearchBudget;
    public int MaxPathLength = 1024;
    public int LastExpandedNodes;
    public int Requests;
    public int Unreachable;

    public static int Cell(float value) => throw new NotImplementedException();
    public bool Open(int x, int z) => throw new NotImplementedException();
    public bool Open(Point p) => throw new NotImplementedException();
    public bool OpenCell(int cell) => throw new NotImplementedException();
    public static Point Centre(int x, int z) => new(x + 0.5f, z + 0.5f);
    public bool CanFit(Point p, float radius) => throw new NotImplementedException();
    public bool CanFitRaw(Point p, float radius) => throw new NotImplementedException();
    public bool CanTraverse(Point from, Point to, float radius) => throw new NotImplementedException();
    public void Structure(Entity entity, int delta) => throw new NotImplementedException();
    public bool[] ReachableFromBoundary() => throw new NotImplementedException();
    public Point Nearest(Point point, Func<Point, bool>? available) => throw new NotImplementedException();
    public List<Point> Find(Point start, Point end, Func<Point, bool>? available,
        Func<Point, Point, bool>? traversable, Func<Point, int>? waitPenalty) => throw new NotImplementedException();
}
