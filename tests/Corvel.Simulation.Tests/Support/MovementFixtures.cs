namespace Corvel.Simulation.Tests;

/// <summary>Small worlds and group moves for movement tests.</summary>
public static class MovementFixtures
{
    /// <summary>A world with no entities, trees or walls.</summary>
    public static World Empty() => new(Repo.Catalog, populate: false, missionOne: false);

    /// <summary>The Cinder Basin battle with its walls, trees and starting entities; the enemy AI off.</summary>
    public static World CinderBasin()
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: false);
        w.AI = false;
        return w;
    }

    public static Entity Unit(World w, string type, float x, float z, int team = 0) =>
        w.Spawn(type, team, new Point(x, z), building: false);

    /// <summary>Puts a unit exactly at (x, z), where spawning would not, and refreshes the unit grid.</summary>
    public static Entity Place(World w, Entity e, float x, float z)
    {
        e.position = e.previousPosition = e.destination = new Point(x, z);
        w.RebuildUnitGrid();
        return e;
    }

    /// <summary>Closes the terrain cells of the box (bounds inclusive).</summary>
    public static void Wall(World w, int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                w.Nav.Terrain[x + Navigation.Size * z] = true;
    }

    /// <summary>A player's forced group move of the units to point; returns the slot each unit reserved.</summary>
    public static Dictionary<int, Point> GroupMove(World w, IReadOnlyList<Entity> units, Point point)
    {
        w.StartGroundMovement(Ids(units), 0, point);
        return units.Where(u => u.hasMovementSlot).ToDictionary(u => u.id, u => u.movementSlot);
    }

    /// <summary>Runs ticks of the world, checking after each that the collision audit found nothing.</summary>
    public static void RunClean(World w, int ticks, Action? afterTick = null)
    {
        for (int i = 0; i < ticks; i++)
        {
            w.Update();
            Assert.True(w.CollisionViolations == 0,
                $"tick {w.FirstCollisionTick}: units {w.FirstCollisionA} and {w.FirstCollisionB} collide");
            afterTick?.Invoke();
        }
    }

    /// <summary>A stable hash of every entity's movement state (positions and headings as float bits).</summary>
    public static ulong MovementHash(World w)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v)
        {
            for (int i = 0; i < 4; i++) h = (h ^ (byte)(v >> (8 * i))) * 1099511628211UL;
        }
        foreach (Entity e in w.Entities)
        {
            Add(e.id);
            Add(BitConverter.SingleToInt32Bits(e.position.x));
            Add(BitConverter.SingleToInt32Bits(e.position.z));
            Add(BitConverter.SingleToInt32Bits(e.heading));
            Add(e.pathIndex);
            Add(e.waitTicks);
        }
        return h;
    }

    public static int[] Ids(IEnumerable<Entity> units) => units.Select(u => u.id).ToArray();
}
