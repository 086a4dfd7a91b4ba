using Corvel.Simulation;

namespace Corvel.Harness;

// Ground-movement stress and the point-B run.
public sealed partial class ScenarioDriver
{
    /// <summary>Opens the terrain cell under every tree and forgets the trees.</summary>
    public void ClearTrees()
    {
        foreach (Point t in world.Trees) world.Nav.Terrain[Navigation.Cell(t.x) + Navigation.Size * Navigation.Cell(t.z)] = false;
        world.Trees.Clear();
        world.Nav.TerrainChanged();
    }

    /// <summary>
    /// Two blocks of perSide rangers that cross the map in opposite directions: with wide spacing from the
    /// south-east and the north-east corners through each other, otherwise along the diagonal.
    /// </summary>
    public void SetupGroundMovementStress(int perSide)
    {
        bool wide = world.WideSpacingGroundTest;
        for (int team = 0; team <= 1; team++)
        {
            for (int ordinal = Fixtures.GroundUnits(world, team).Count; ordinal < perSide; ordinal++)
                world.Spawn(DefinitionIds.Ranger, team, GroundMovementPosition(team, ordinal, perSide, wide), false);
        }
        if (wide)
        {
            for (int team = 0; team <= 1; team++)
            {
                List<Entity> units = Fixtures.GroundUnits(world, team);
                for (int i = 0; i < units.Count; i++)
                {
                    Point p = GroundMovementPosition(team, i, perSide, wideSpacing: true);
                    PlaceOnOpenCell(units[i], p);
                    Fixtures.Halt(units[i]);
                }
            }
        }
        Fixtures.Reveal(world);
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.definition.airborne) continue;
            e.target = 0;
            e.forcedMove = true;
            Fixtures.Halt(e);
            if (e.definition.Building) e.order = OrderStates.Stop;
        }
        Fixtures.RefreshNeighbours(world);
        int[] players = Fixtures.Ids(Fixtures.GroundUnits(world, 0));
        int[] enemies = Fixtures.Ids(Fixtures.GroundUnits(world, 1));
        if (wide)
        {
            world.StartGroundMovement(players, 0, new Point(117f, 106f));
            world.StartGroundMovement(enemies, 1, new Point(117f, 29f));
        }
        else
        {
            world.Apply(SameSpeedMove(0, players, new Point(118f, 92f)));
            world.Apply(SameSpeedMove(1, enemies, new Point(26f, 30f)));
        }
    }

    static Order SameSpeedMove(int team, int[] ids, Point to) => new()
    {
        action = OrderActions.Move,
        team = team,
        ids = ids,
        x = to.x,
        z = to.z,
        moveStyle = MoveStyle.Forced,
        speedMoveStyle = SpeedMoveStyle.SameSpeed,
    };

    /// <summary>
    /// Rows of ten, 3 apart from (18, 18) for team 0 and (106, 70) for team 1; with wide spacing 2.8 apart from
    /// (100, 10) and (115, 100). The count per side does not change the point.
    /// </summary>
    public static Point GroundMovementPosition(int team, int ordinal, int perSide, bool wideSpacing)
    {
        float s = wideSpacing ? 2.8f : 3f;
        Point origin = wideSpacing
            ? (team == 0 ? new Point(100f, 10f) : new Point(115f, 100f))
            : (team == 0 ? new Point(18f, 18f) : new Point(106f, 70f));
        return new Point(origin.x + s * (ordinal % 10), origin.z + s * (ordinal / 10));
    }

    /// <summary>Puts the unit at p, or at the nearest open cell centre when p's cell is closed, and holds it there.</summary>
    void PlaceOnOpenCell(Entity e, Point p)
    {
        if (!world.Nav.Open(p)) p = world.Nav.Nearest(p, null);
        e.position = e.previousPosition = p;
        Fixtures.HoldHere(e);
    }

    /// <summary>
    /// The enemy side is removed and count player rangers, lined up in rows of ten from (100, 10), are sent
    /// together to point B at (117, 106). Raises when the player ends up with another number of ground units.
    /// </summary>
    public void SetupGroundMovementPointB(int count)
    {
        Fixtures.ClearEnemySide(world);
        for (int i = Fixtures.GroundUnits(world, 0).Count; i < count; i++)
            world.Spawn(DefinitionIds.Ranger, 0, PointBStart(i), false);
        List<Entity> units = Fixtures.GroundUnits(world, 0);
        if (units.Count != count)
            throw new InvalidDataException("Ground point-B fixture did not create the requested unit count");
        for (int i = 0; i < units.Count; i++)
        {
            Entity e = units[i];
            PlaceOnOpenCell(e, PointBStart(i));
            e.target = 0;
            e.forcedMove = true;
            e.order = OrderStates.Move;
            e.resumeOrder = OrderStates.Move;
            Fixtures.Halt(e);
        }
        Fixtures.Reveal(world);
        Fixtures.RefreshNeighbours(world);
        world.StartGroundMovement(Fixtures.Ids(units), 0, new Point(117f, 106f));
    }

    /// <summary>Point-B units line up where the wide-spaced stress puts team 0.</summary>
    static Point PointBStart(int i) => GroundMovementPosition(0, i, 0, wideSpacing: true);
}
