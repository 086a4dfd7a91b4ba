using Corvel.Simulation;

namespace Corvel.Harness;

// Ranger combats, the stationary target lock and the mechanised reactive fight.
public sealed partial class ScenarioDriver
{
    /// <summary>Tick from which the mechanised reactive attack is armed.</summary>
    public const int ReactiveAttackTick = 1400;

    /// <summary>
    /// Ranger combat with perSide units a side. Stationary: on a chequerboard, each unit locked on the nearest
    /// enemy in range (or stopped, with suppressed combat). Mobile: both sides attack-move to (72, 50).
    /// </summary>
    public void SetupCombatStress(bool stationary, int perSide)
    {
        for (int team = 0; team <= 1; team++)
        {
            for (int ordinal = Fixtures.Units(world, team).Count; ordinal < perSide; ordinal++)
            {
                Point p = stationary
                    ? StationaryCombatPosition(team, ordinal, perSide)
                    : new Point((team == 0 ? 44f : 83f) + 1.7f * (ordinal % 10), 46f + 1.7f * (ordinal / 10));
                world.Spawn(DefinitionIds.Ranger, team, p, false);
            }
        }
        if (stationary)
        {
            for (int team = 0; team <= 1; team++)
            {
                List<Entity> units = Fixtures.Units(world, team);
                for (int i = 0; i < perSide && i < units.Count; i++)
                {
                    Fixtures.Place(units[i], StationaryCombatPosition(team, i, perSide));
                    Fixtures.Halt(units[i]);
                }
            }
        }
        Fixtures.Reveal(world);
        int[] playerIds = Fixtures.Ids(Fixtures.Units(world, 0));
        int[] enemyIds = Fixtures.Ids(Fixtures.Units(world, 1));
        if (stationary && !scenario.suppress_combat_simulation)
        {
            LockStationaryTargets(playerIds, enemyIds);
        }
        else if (stationary)
        {
            foreach (Entity e in world.Entities)
            {
                if (!e.Alive || !Fixtures.IsArmed(e)) continue;
                e.order = OrderStates.Stop;
                e.target = 0;
                e.forcedMove = true;
                Fixtures.Halt(e);
                Fixtures.HoldHere(e);
            }
        }
        else
        {
            Fixtures.RefreshNeighbours(world);
            world.Apply(new Order { action = OrderActions.AttackMove, team = 0, ids = playerIds, x = 72f, z = 50f });
            world.Apply(new Order { action = OrderActions.AttackMove, team = 1, ids = enemyIds, x = 72f, z = 50f });
        }
    }

    /// <summary>
    /// The ordinal-th cell of the side on a chequerboard (team 0 where row + column is even): 10 × 10 cells
    /// 2.7 apart from (80, 42) for up to 50 a side, else 20 × 20 cells 2.5 apart from (75, 82.5). An ordinal
    /// past the side's cells gives the grid's origin.
    /// </summary>
    public static Point StationaryCombatPosition(int team, int ordinal, int perSide)
    {
        bool small = perSide <= 50;
        int size = small ? 10 : 20;
        float spacing = small ? 2.7f : 2.5f;
        var origin = small ? new Point(80f, 42f) : new Point(75f, 82.5f);
        int seen = 0;
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
            {
                if ((r + c) % 2 != (team == 0 ? 0 : 1)) continue;
                if (seen++ == ordinal) return new Point(origin.x + spacing * c, origin.z + spacing * r);
            }
        }
        return origin;
    }

    /// <summary>
    /// Every listed unit keeps a living enemy target still within its range, or takes the nearest unit of the
    /// opposing list within range (the first in list order among equals), and stands still attacking it; a
    /// unit with nothing in range stops.
    /// </summary>
    public void LockStationaryTargets(int[] playerIds, int[] enemyIds)
    {
        List<Entity> players = Living(playerIds), enemies = Living(enemyIds);
        foreach (Entity e in players) LockTarget(e, enemies);
        foreach (Entity e in enemies) LockTarget(e, players);
    }

    List<Entity> Living(int[] ids)
    {
        var list = new List<Entity>(ids.Length);
        foreach (int id in ids)
        {
            if (world.Get(id) is { } e) list.Add(e);
        }
        return list;
    }

    void LockTarget(Entity e, List<Entity> opponents)
    {
        float range = e.definition.range;
        Entity? current = world.Get(e.target);
        if (current == null || current.team == e.team || Point.Distance(e.position, current.position) > range)
        {
            Entity? best = null;
            float bestDistance = float.MaxValue;
            foreach (Entity o in opponents)
            {
                float d = Point.Distance(e.position, o.position);
                if (d <= range && d < bestDistance)
                {
                    best = o;
                    bestDistance = d;
                }
            }
            e.target = best?.id ?? 0;
        }
        e.order = e.target != 0 ? OrderStates.Attack : OrderStates.Stop;
        Fixtures.Halt(e);
        e.repathClock = 999f;
        e.forcedMove = true;
        Fixtures.HoldHere(e);
    }

    /// <summary>
    /// The player's ground units stand in a block near (25, 60), one enemy ranger far east at (82, 58); at
    /// tick 1400 the enemy is put next to the first player unit and attacks it.
    /// </summary>
    public void SetupMechanizedReactiveCombat()
    {
        List<Entity> players = Fixtures.GroundUnits(world, 0);
        reactivePlayerIds = Fixtures.Ids(players);
        Entity enemy = world.Spawn(DefinitionIds.Ranger, 1, ReactiveEnemyPosition(0), false);
        reactiveEnemyIds = new[] { enemy.id };

        var placed = new List<Entity>();
        var positions = new List<Point>();
        var takenCells = new HashSet<int>();
        for (int i = 0; i < players.Count; i++)
        {
            Entity unit = players[i];
            float radius = unit.definition.radius + 0.04f;
            Point p = world.Nav.Nearest(ReactivePlayerStartPosition(i), q =>
                world.Nav.CanFit(q, radius) && !takenCells.Contains(CellIndex(q))
                && ReactiveSlotAvailable(unit, q, placed, positions));
            takenCells.Add(CellIndex(p));
            placed.Add(unit);
            positions.Add(p);
            Fixtures.Place(unit, p);
            unit.order = OrderStates.Stop;
            unit.target = 0;
            unit.forcedMove = true;
            Fixtures.Halt(unit);
        }
        Fixtures.Reveal(world);
        enemy.order = OrderStates.Stop;
        enemy.target = 0;
        enemy.forcedMove = true;
        enemy.repathClock = 999f;
        Fixtures.Halt(enemy);
        Fixtures.HoldHere(enemy);
    }

    static int CellIndex(Point p) => Navigation.Cell(p.x) + Navigation.Size * Navigation.Cell(p.z);

    public static Point ReactivePlayerStartPosition(int i) => new(25f + 3.5f * (i % 5), 60f + 3.5f * (i / 5));

    public static Point ReactiveEnemyPosition(int i) => new(82f + 3.5f * (i % 2), 58f + 3.5f * (i / 2));

    /// <summary>Whether the unit at the point keeps its body clear (plus 0.08) of every unit placed before it.</summary>
    public static bool ReactiveSlotAvailable(Entity unit, Point point, List<Entity> placed, List<Point> positions)
    {
        for (int j = 0; j < placed.Count; j++)
        {
            if (Point.Distance(point, positions[j]) < unit.definition.radius + placed[j].definition.radius + 0.08f) return false;
        }
        return true;
    }

    /// <summary>
    /// Once: the player units stand idle, the enemy sees the whole map, and each living enemy is put half a
    /// unit east of a player unit (the n-th enemy by the n-th player unit, the last when fewer) and attacks it.
    /// </summary>
    public void ArmMechanizedReactiveAttack()
    {
        List<Entity> players = Living(reactivePlayerIds);
        foreach (Entity p in players)
        {
            p.order = OrderStates.Idle;
            p.target = 0;
            p.forcedMove = true;
            Fixtures.Halt(p);
            p.repairing = false;
            p.repairClock = 0f;
            Fixtures.HoldHere(p);
        }
        Array.Fill(world.Visible[1], true);
        List<Entity> enemies = Living(reactiveEnemyIds);
        for (int n = 0; n < enemies.Count && players.Count > 0; n++)
        {
            Entity victim = players[Math.Min(n, players.Count - 1)];
            Entity enemy = enemies[n];
            Fixtures.Place(enemy, new Point(victim.position.x + 0.5f, victim.position.z));
            Fixtures.Halt(enemy);
            enemy.order = OrderStates.Attack;
            enemy.target = victim.id;
            enemy.forcedMove = false;
            enemy.repathClock = 999f;
        }
        reactiveAttackArmed = true;
    }
}
