namespace Corvel.Simulation;

public sealed partial class Navigation
{
    const float CentreTolerance = 0.0001f;

    /// <summary>A cached clearance map, the footprint change it has caught up with and the Terrain it was computed from.</summary>
    sealed class ClearanceMap
    {
        public bool[] cells = null!;
        public int version;
        public readonly bool[] terrain = new bool[CellCount];
    }

    /// <summary>One clearance map per radius key (the radius in hundredths, rounded up).</summary>
    readonly Dictionary<int, ClearanceMap> clearanceMaps = new();
    /// <summary>Arrays of dropped maps, reused by the next maps built.</summary>
    readonly Stack<bool[]> spareMaps = new();

    // Footprint changes since the cached maps were computed. A map is read as if it were computed anew at its
    // first reading after a change: when Terrain is still what the map saw, only the neighbourhood of each
    // changed box can differ, and the map catches up by recomputing just that; otherwise it is recomputed.
    readonly List<(int version, int x0, int x1, int z0, int z1)> footprintChanges = new();
    int footprintVersion;
    const int MaxFootprintChanges = 64;

    /// <summary>Whether a disc of the radius centred at p touches no closed cell (tested cell by cell).</summary>
    internal bool CanFitRaw(Point p, float radius)
    {
        float limit = radius * radius - 0.0001f;
        int x0 = Cell(p.x - radius), x1 = Cell(p.x + radius);
        int z0 = Cell(p.z - radius), z1 = Cell(p.z + radius);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (Open(x, z)) continue;
                float dx = p.x - MathF.Max(x, MathF.Min(p.x, x + 1));
                float dz = p.z - MathF.Max(z, MathF.Min(p.z, z + 1));
                if (dx * dx + dz * dz < limit) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// <see cref="CanFitRaw"/>, answered from a cached map at cell centres. The map of a key is built for the
    /// key's own radius (key / 100, the largest radius of the key), so the answer depends only on the key and
    /// never on which radius asked first; between hundredths it is the stricter answer.
    /// </summary>
    public bool CanFit(Point p, float radius)
    {
        float r = radius > 0f ? radius : 0f;
        if (!AtCentre(p.x) || !AtCentre(p.z)) return CanFitRaw(p, r);
        int key = (int)MathF.Ceiling(r * 100f);
        if (!clearanceMaps.TryGetValue(key, out ClearanceMap? map))
        {
            map = new ClearanceMap { cells = BuildClearanceMap(key / 100f), version = footprintVersion };
            Terrain.AsSpan().CopyTo(map.terrain);
            clearanceMaps.Add(key, map);
        }
        else if (map.version != footprintVersion) CatchUp(map, key / 100f);
        return map.cells[Cell(p.x) + Size * Cell(p.z)];
    }

    /// <summary>Brings a map up to the current grid: around every footprint change it has not seen, or whole.</summary>
    void CatchUp(ClearanceMap map, float radius)
    {
        if (!Terrain.AsSpan().SequenceEqual(map.terrain))
        {
            spareMaps.Push(map.cells);
            map.cells = BuildClearanceMap(radius);
            Terrain.AsSpan().CopyTo(map.terrain);
        }
        else
        {
            int reach = (int)MathF.Ceiling(radius) + 1;
            foreach (var (version, x0, x1, z0, z1) in footprintChanges)
            {
                if (version <= map.version) continue;
                for (int z = Math.Max(1, z0 - reach); z <= Math.Min(Size - 2, z1 + reach); z++)
                    for (int x = Math.Max(1, x0 - reach); x <= Math.Min(Size - 2, x1 + reach); x++)
                        map.cells[x + Size * z] = CanFitRaw(Centre(x, z), radius);
            }
        }
        map.version = footprintVersion;
    }

    /// <summary>Records a footprint change in a box of cells for the cached maps; too many pending changes drop them.</summary>
    void FootprintChanged(int x0, int x1, int z0, int z1)
    {
        if (clearanceMaps.Count == 0 || footprintChanges.Count >= MaxFootprintChanges)
        {
            DropClearanceMaps();
            return;
        }
        footprintVersion++;
        footprintChanges.Add((footprintVersion, x0, x1, z0, z1));
    }

    static bool AtCentre(float value) => MathF.Abs(value - (MathF.Floor(value) + 0.5f)) < CentreTolerance;

    /// <summary>Whether a disc of the radius fits at each cell centre; the outer ring stays false.</summary>
    internal bool[] BuildClearanceMap(float radius)
    {
        bool[] map;
        if (spareMaps.Count > 0)
        {
            map = spareMaps.Pop();
            Array.Clear(map);
        }
        else map = new bool[CellCount];
        for (int z = 1; z <= Size - 2; z++)
            for (int x = 1; x <= Size - 2; x++)
                map[x + Size * z] = CanFitRaw(Centre(x, z), radius);
        return map;
    }

    void DropClearanceMaps()
    {
        foreach (ClearanceMap map in clearanceMaps.Values) spareMaps.Push(map.cells);
        clearanceMaps.Clear();
        footprintChanges.Clear();
    }

    /// <summary>Whether a disc of the radius can slide along the straight segment from one point to another.</summary>
    internal bool CanTraverse(Point from, Point to, float radius)
    {
        int a = Cell(from.x), b = Cell(from.z), c = Cell(to.x), d = Cell(to.z);
        bool grid = MathF.Abs(from.x - (a + 0.5f)) < CentreTolerance && MathF.Abs(from.z - (b + 0.5f)) < CentreTolerance
            && MathF.Abs(to.x - (c + 0.5f)) < CentreTolerance && MathF.Abs(to.z - (d + 0.5f)) < CentreTolerance;
        int n = grid ? Math.Max(Math.Abs(c - a), Math.Abs(d - b)) : (int)MathF.Ceiling(4f * Point.Distance(from, to));
        int count = Math.Max(1, n);
        Point delta = to - from;
        for (int i = 0; i <= count; i++)
        {
            float f = (float)i / count;
            Point sample = grid
                ? Centre(a + (int)MathF.Round(f * (c - a)), b + (int)MathF.Round(f * (d - b)))
                : from + delta * f;
            if (!CanFit(sample, radius)) return false;
            if (grid && i < count)
            {
                float next = (float)(i + 1) / count;
                Point mid = (from + delta * next + sample) / 2f;
                if (!CanFitRaw(mid, radius)) return false;
            }
        }
        return true;
    }
}
