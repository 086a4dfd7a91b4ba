using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// The coarse bucket grid of living entities.
public sealed partial class World
{
    readonly List<Entity>[] unitGrid = CreateUnitGrid();
    readonly List<Entity> nearbyScratch = new(64);
    bool unitGridReady;
    /// <summary>
    /// How many aircraft without an id the buckets hold, counted as they are added: the only traffic that can
    /// block the step of an aircraft with an id.
    /// </summary>
    int unnamedAircraftInUnitGrid;
    /// <summary>Raised whenever a bucket's content changes; a cache of answers read through the buckets compares it.</summary>
    int unitGridVersion;

    static List<Entity>[] CreateUnitGrid()
    {
        var grid = new List<Entity>[UnitGridDimension * UnitGridDimension];
        for (int i = 0; i < grid.Length; i++) grid[i] = new List<Entity>(8);
        return grid;
    }

    /// <summary>The bucket column or row of a coordinate; coordinates off the map fall into the border buckets.</summary>
    internal static int UnitGridCell(float value) =>
        Mathx.Clamp((int)MathF.Floor(value * 0.125f), 0, UnitGridDimension - 1);

    internal static int UnitGridIndex(int cx, int cz) => cx + UnitGridDimension * cz;

    internal void AddToUnitGrid(Entity e)
    {
        unitGrid[UnitGridIndex(UnitGridCell(e.position.x), UnitGridCell(e.position.z))].Add(e);
        unitGridVersion++;
        if (e.id == 0 && e.definition.airborne) unnamedAircraftInUnitGrid++;
    }

    /// <summary>Refills every bucket with the living entities, in list order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildUnitGrid()
    {
        foreach (List<Entity> bucket in unitGrid) bucket.Clear();
        unnamedAircraftInUnitGrid = 0;
        unitGridVersion++;
        foreach (Entity e in Entities)
        {
            if (e.Alive) AddToUnitGrid(e);
        }
        unitGridReady = true;
    }

    /// <summary>
    /// A superset of the entities within radius of the centre: the whole content of every touched bucket
    /// (padded by one unit for movement since the last rebuild), or the entity list itself before the
    /// first rebuild. The result is one shared list, refilled by the next call.
    /// </summary>
    internal List<Entity> NearbyEntities(Point center, float radius)
    {
        if (!unitGridReady) return Entities;
        var (x0, x1, z0, z1) = NearbyBuckets(center, radius);
        FillScratch(x0, x1, z0, z1);
        return nearbyScratch;
    }

    /// <summary>Refills the scratch list with the entities of a box of buckets, row by row.</summary>
    void FillScratch(int x0, int x1, int z0, int z1)
    {
        nearbyScratch.Clear();
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                nearbyScratch.AddRange(unitGrid[UnitGridIndex(cx, cz)]);
    }

    /// <summary>The bucket columns and rows <see cref="NearbyEntities"/> reads for a centre and radius.</summary>
    internal static (int x0, int x1, int z0, int z1) NearbyBuckets(Point center, float radius)
    {
        float r = radius + UnitGridMotionPad;
        return (UnitGridCell(center.x - r), UnitGridCell(center.x + r), UnitGridCell(center.z - r), UnitGridCell(center.z + r));
    }

    /// <summary>The bucket columns and rows <see cref="NearbyEntitiesAlongSegment"/> reads for a segment and radius.</summary>
    internal static (int x0, int x1, int z0, int z1) SegmentBuckets(Point from, Point to, float radius) =>
        (UnitGridCell(MathF.Min(from.x, to.x) - radius - 1f), UnitGridCell(MathF.Max(from.x, to.x) + radius + 1f),
         UnitGridCell(MathF.Min(from.z, to.z) - radius - 1f), UnitGridCell(MathF.Max(from.z, to.z) + radius + 1f));
}
