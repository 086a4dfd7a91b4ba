using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

/// <summary>
/// The 144 x 144 occupancy grid of the battlefield and the A* path search on it. A cell is closed when it
/// lies on the outer ring, when <see cref="Terrain"/> marks it, or when a structure footprint covers it.
/// Searches share their scratch state, so they must not overlap (one simulation thread).
/// </summary>
public sealed partial class Navigation
{
    public const int Size = 144;
    public const int CellCount = Size * Size;
    public const int StraightCost = 10;
    internal const int DiagonalCost = 14;
    internal const int DefaultSearchBudget = 100000;

    /// <summary>Neighbour directions; odd indices are the diagonals.</summary>
    public static readonly int[] DX = StepX.ToArray();
    public static readonly int[] DZ = StepZ.ToArray();
    /// <summary>The cell index step of each direction: DX + Size * DZ.</summary>
    internal static readonly int[] CellStep = StepCell.ToArray();

    // The direction tables as constant data, which a hot loop reads at a fixed address.
    static ReadOnlySpan<int> StepX => [1, 1, 0, -1, -1, -1, 0, 1];
    static ReadOnlySpan<int> StepZ => [0, 1, 1, 1, 0, -1, -1, -1];
    static ReadOnlySpan<int> StepCell => [1, 1 + Size, Size, Size - 1, -1, -1 - Size, -Size, 1 - Size];

    /// <summary>
    /// Obstacle cells of the map (walls, trees), indexed x + 144 z. Written directly by the map set-up and by
    /// fixtures. Everything reads it live except the cached clearance maps of <see cref="CanFit"/>, which see
    /// a change only after <see cref="TerrainChanged"/>, or when first read after the next <see cref="Structure"/> call.
    /// </summary>
    public bool[] Terrain = new bool[CellCount];
    internal int MaxExpandedNodes = DefaultSearchBudget;
    internal int MaxPathLength = 1024;
    /// <summary>Cells expanded by the latest search; for a failing search answered by the sweep, the cells the search would have expanded.</summary>
    public int LastExpandedNodes;
    public int Requests;
    public int Unreachable;

    /// <summary>Whether the latest <see cref="Find(Point, Point, Func{Point, bool}?, Func{Point, Point, bool}?, Func{Point, int}?)"/>
    /// failed. An empty path from a successful search means start and goal share a cell.</summary>
    internal bool LastSearchFailed { get; private set; }

    /// <summary>How many structure footprints cover each cell.</summary>
    readonly int[] structures = new int[CellCount];

    public static int Cell(float value) => Mathx.Clamp((int)MathF.Floor(value), 0, Size - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Open(int x, int z)
    {
        if (x < 1 || x > Size - 2 || z < 1 || z > Size - 2) return false;
        int cell = x + Size * z;
        return !Terrain[cell] && structures[cell] == 0;
    }

    public bool Open(Point p) => Open(Cell(p.x), Cell(p.z));

    public bool OpenCell(int cell) => Open(cell % Size, cell / Size);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Point Centre(int x, int z) => new(x + 0.5f, z + 0.5f);

    static Point CentreOf(int cell) => Centre(cell % Size, cell / Size);

    /// <summary>The number of structure footprints covering a cell.</summary>
    internal int StructureCount(int x, int z) => structures[x + Size * z];

    /// <summary>How many footprints <see cref="Structure"/> has added or removed; a cache of grid answers compares it.</summary>
    internal int FootprintEdits { get; private set; }

    /// <summary>
    /// Adds (+1) or removes (-1) a structure's footprint: the cells whose centres lie within its radius + 0.4.
    /// Cached clearance maps then answer for the changed grid.
    /// </summary>
    public void Structure(Entity entity, int delta)
    {
        BeforeChange?.Invoke();
        Point at = entity.position;
        float radius = entity.definition.radius;
        int cx = Cell(at.x), cz = Cell(at.z);
        int k = (int)MathF.Ceiling(radius);
        float reach = radius + 0.4f;
        for (int x = Math.Max(0, cx - k); x <= Math.Min(Size - 1, cx + k); x++)
        {
            for (int z = Math.Max(0, cz - k); z <= Math.Min(Size - 1, cz + k); z++)
            {
                if (Point.Distance(Centre(x, z), at) >= reach) continue;
                int cell = x + Size * z;
                structures[cell] = Math.Max(0, structures[cell] + delta);
            }
        }
        FootprintChanged(Math.Max(0, cx - k), Math.Min(Size - 1, cx + k), Math.Max(0, cz - k), Math.Min(Size - 1, cz + k));
        if (tablesBuilt && Terrain.AsSpan().SequenceEqual(tableTerrain))
            UpdateNeighbourTables(cx - k - 1, cx + k + 1, cz - k - 1, cz + k + 1);
        else tablesBuilt = false;
        closedSumsStale = true;
        FootprintEdits++;
    }

    /// <summary>Drops the cached clearance maps so that they see the current <see cref="Terrain"/>.</summary>
    public void TerrainChanged()
    {
        BeforeChange?.Invoke();
        DropClearanceMaps();
    }

    /// <summary>Called before a structure footprint changes the grid, and at <see cref="TerrainChanged"/>.</summary>
    internal Action? BeforeChange;
}
