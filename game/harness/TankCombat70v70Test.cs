using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// A map without obstacles and 70 armoured cars a side in two columns, that either drive at each other
/// fighting or hold their positions. The result lets the final state count the tanks that moved.
/// </summary>
public static class TankCombat70v70Test
{
    public const int TanksPerSide = 70;
    public const float FormationSpacing = 2.8f;
    public const int BenchmarkHealthMultiplier = 10;
    public const int FormationColumns = 2;
    public const float FormationBaseZ = 20f;

    public sealed class SetupResult
    {
        /// <summary>The tanks of team 0, then those of team 1.</summary>
        public int[] TankIds = Array.Empty<int>();
        /// <summary>Each tank's position when the result was built.</summary>
        public Dictionary<int, Point> InitialPositions = new();
    }

    public static SetupResult Setup(World world, bool combat)
    {
        world.StressPresentationTest = true;
        ClearObstacles(world);
        List<Entity> tanks0 = CombatTanks(world, 0), tanks1 = CombatTanks(world, 1);
        TopUp(world, 0, tanks0);
        TopUp(world, 1, tanks1);
        for (int i = 0; i < tanks0.Count; i++) ResetTank(tanks0[i], FormationPosition(0, i));
        for (int i = 0; i < tanks1.Count; i++) ResetTank(tanks1[i], FormationPosition(1, i));
        Fixtures.Reveal(world);
        if (combat)
        {
            ArmMovement(tanks0, tanks1, 0);
            ArmMovement(tanks1, tanks0, 1);
        }
        else
        {
            HoldPosition(tanks0);
            HoldPosition(tanks1);
        }
        var result = new SetupResult();
        var ids = new List<int>();
        foreach (Entity t in tanks0.Concat(tanks1))
        {
            ids.Add(t.id);
            result.InitialPositions[t.id] = t.position;
        }
        result.TankIds = ids.ToArray();
        return result;
    }

    /// <summary>Opens every terrain cell and forgets the trees (structure footprints stay).</summary>
    public static void ClearObstacles(World world)
    {
        Array.Clear(world.Nav.Terrain);
        world.Trees.Clear();
        world.Nav.TerrainChanged();
    }

    /// <summary>The side's living ground units that move, in list order.</summary>
    public static List<Entity> CombatTanks(World world, int team) => Fixtures.GroundUnits(world, team);

    static void TopUp(World world, int team, List<Entity> tanks)
    {
        for (int c = tanks.Count; c < TanksPerSide; c++) tanks.Add(world.Spawn(DefinitionIds.Ranger, team, FormationPosition(team, c), false));
    }

    /// <summary>Two columns 2.8 apart from x 60 (team 0) or 93.5 (team 1), rows 2.8 apart from z 20.</summary>
    public static Point FormationPosition(int team, int i) =>
        new((team == 0 ? 60f : 93.5f) + FormationSpacing * (i % FormationColumns), FormationBaseZ + FormationSpacing * (i / FormationColumns));

    /// <summary>Where the fighting columns head: x 80.5 for team 0 and 86.5 for team 1, rows as in the formation.</summary>
    public static Point CombatDestination(int team, int i) =>
        new((team == 0 ? 80.5f : 86.5f) + FormationSpacing * (i % FormationColumns), FormationBaseZ + FormationSpacing * (i / FormationColumns));

    public static void ResetTank(Entity tank, Point position)
    {
        Fixtures.Place(tank, position);
        tank.order = OrderStates.Idle;
        tank.hp = tank.definition.hp * BenchmarkHealthMultiplier;
        tank.target = 0;
        tank.resumeOrder = "";
        tank.forcedMove = false;
        Fixtures.Halt(tank);
        tank.waitTicks = 0;
        tank.maxWaitTicks = 0;
    }

    /// <summary>Tank i drives straight at its destination attack-moving, aimed at opponent i; the sides must be equal.</summary>
    public static void ArmMovement(List<Entity> tanks, List<Entity> opponents, int team)
    {
        if (tanks.Count != opponents.Count)
            throw new InvalidOperationException(
                $"Tank fixture pairs tank i with opponent i, but team {team} has {tanks.Count} tanks against {opponents.Count}.");
        for (int i = 0; i < tanks.Count; i++)
        {
            Entity t = tanks[i];
            t.destination = t.orderDestination = CombatDestination(team, i);
            t.order = t.resumeOrder = OrderStates.AttackMove;
            t.forcedMove = false;
            t.target = opponents[i].id;
            t.path.Clear();
            t.path.Add(t.destination);
            t.pathIndex = 0;
            t.repathClock = 1000f;
            t.moving = true;
        }
    }

    public static void HoldPosition(List<Entity> tanks)
    {
        foreach (Entity t in tanks)
        {
            t.order = t.resumeOrder = OrderStates.Stop;
            t.target = 0;
            t.forcedMove = true;
            Fixtures.Halt(t);
        }
    }
}
