using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>The small changes every fixture makes to entities and the world.</summary>
public static class Fixtures
{
    /// <summary>A living unit that is neither a structure nor airborne.</summary>
    public static bool IsGroundUnit(Entity e) => e.Alive && !e.definition.Building && !e.definition.airborne;

    public static bool IsArmed(Entity e) => e.definition.damage > 0;

    /// <summary>Position, previous position, destination and order destination all become p.</summary>
    public static void Place(Entity e, Point p) => e.position = e.previousPosition = e.destination = e.orderDestination = p;

    /// <summary>Destination and order destination become the current position.</summary>
    public static void HoldHere(Entity e) => e.destination = e.orderDestination = e.position;

    /// <summary>Empties the path and clears the moving flag.</summary>
    public static void Halt(Entity e)
    {
        e.path.Clear();
        e.pathIndex = 0;
        e.moving = false;
    }

    /// <summary>The player sees the whole map from now on; the fog is recomputed at once.</summary>
    public static void Reveal(World world)
    {
        world.RevealMap = true;
        world.Reveal();
    }

    /// <summary>
    /// Refills the world's neighbour grid after fixtures moved entities by hand, so that the orders given next
    /// see every body where it now stands. Before the first tick the world would otherwise answer neighbour
    /// queries from its whole entity list, which makes the path searches of a large group order far slower.
    /// </summary>
    public static void RefreshNeighbours(World world) => world.RebuildUnitGrid();

    /// <summary>Takes every living team-1 entity out of play: a structure gives its footprint back first.</summary>
    public static void ClearEnemySide(World world)
    {
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.team != 1) continue;
            if (e.definition.Building) world.Nav.Structure(e, -1);
            e.hp = 0;
        }
    }

    /// <summary>Sets health 0 on every team-1 entity, alive or not; footprints and list entries stay.</summary>
    public static void KillEnemySide(World world)
    {
        foreach (Entity e in world.Entities)
        {
            if (e.team == 1) e.hp = 0;
        }
    }

    /// <summary>The side's living ground units, in list order.</summary>
    public static List<Entity> GroundUnits(World world, int team)
    {
        var list = new List<Entity>();
        foreach (Entity e in world.Entities)
        {
            if (e.team == team && IsGroundUnit(e)) list.Add(e);
        }
        return list;
    }

    /// <summary>The side's living entities that are not structures, in list order.</summary>
    public static List<Entity> Units(World world, int team)
    {
        var list = new List<Entity>();
        foreach (Entity e in world.Entities)
        {
            if (e.team == team && e.Alive && !e.definition.Building) list.Add(e);
        }
        return list;
    }

    public static int[] Ids(List<Entity> entities)
    {
        var ids = new int[entities.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = entities[i].id;
        return ids;
    }

    /// <summary>
    /// Closes one straight wall of terrain cells from (x0, z0) to (x1, z1), leaving the cells of the gap, from
    /// gapFrom to gapTo along the wall, as they were.
    /// </summary>
    public static void Wall(Navigation nav, WallSpec w)
    {
        bool alongX = w.Z0 == w.Z1;
        for (int z = w.Z0; z <= w.Z1; z++)
        {
            for (int x = w.X0; x <= w.X1; x++)
            {
                int across = alongX ? x : z;
                if (across >= w.GapFrom && across <= w.GapTo) continue;
                nav.Terrain[x + Navigation.Size * z] = true;
            }
        }
        nav.TerrainChanged();
    }
}

/// <summary>A straight wall of an obstacle course, cells given as (x, z), with one gap along it.</summary>
public readonly record struct WallSpec(int X0, int Z0, int X1, int Z1, int GapFrom, int GapTo);
