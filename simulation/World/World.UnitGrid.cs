namespace Corvel.Simulation;

// Owner: the coarse bucket grid of living entities.
public sealed partial class World
{
    public static int UnitGridCell(float value) => throw new NotImplementedException();
    public static int UnitGridIndex(int cx, int cz) => cx + UnitGridDimension * cz;
    public void AddToUnitGrid(Entity e) => throw new NotImplementedException();
    public void RebuildUnitGrid() => throw new NotImplementedException();
    public List<Entity> NearbyEntities(Point center, float radius) => throw new NotImplementedException();
}
