namespace Corvel.Simulation;

/// <summary>
/// The enemy AI of one world: schedule, economy, building, tactics and waves, with the memory it keeps between
/// passes. It acts only through orders of team 1 (<see cref="World.Apply"/> and <see cref="World.AIOrder"/>),
/// reads the world afresh on every pass, and writes nothing of the world but its plan, its counts of defence
/// and retreat decisions and the count of its waves.
/// </summary>
internal sealed partial class EnemyAI
{
    readonly World world;

    internal EnemyAI(World world) => this.world = world;

    /// <summary>The AI acts on every tick that is a multiple of this.</summary>
    internal const int AIPassIntervalTicks = 20;

    // ---- State of the enemy AI ---------------------------------------------------------------
    /// <summary>Kinds of enemy structures that have died; filled by pruning, never cleared in a match.</summary>
    internal readonly HashSet<string> aiLostBuildings = new();
    /// <summary>Enemy units currently in an assault wave.</summary>
    internal readonly HashSet<int> aiAssault = new();
    /// <summary>Assault units that have reached the latest staging point and now head for the objective.</summary>
    internal readonly HashSet<int> aiStaged = new();
    /// <summary>A retreating unit is left alone until this tick. Only looked up by id, never iterated.</summary>
    internal readonly Dictionary<int, int> aiRetreatUntil = new();
    /// <summary>Earliest tick of the next offensive wave.</summary>
    internal int nextAssault = 180;
    /// <summary>Tick at which the latest wave was launched.</summary>
    internal int aiWaveStarted = -10000;
    /// <summary>Staging point and objective of the latest wave.</summary>
    internal Point aiStage;
    internal Point aiWaveObjective;

    /// <summary>Records that an enemy structure of the kind has died.</summary>
    internal void NoteLostStructure(string kind)
    {
        aiLostBuildings.Add(kind);
    }

    /// <summary>
    /// The schedule: every 20th tick, while the enemy Command Core stands finished, repair, judge the danger
    /// to the base, run one economy pass and one tactics pass.
    /// </summary>
    internal void UpdateAI()
    {
        if (!world.AI || world.Tick % AIPassIntervalTicks != 0) return;
        Entity? hq = world.Building(1, DefinitionIds.Hq);
        if (hq == null) return;
        AIRepairStructures();
        AIEconomy(hq, AIBaseInDanger(hq));
        // The tactics' orders give each unit at most one move and read nothing of the paths they plan, so the
        // searches of the pass run together at its end.
        world.BeginSearchBatch();
        try
        {
            AITactics(hq);
        }
        finally
        {
            world.EndSearchBatch();
        }
    }

    /// <summary>An armed player entity that the enemy sees stands closer than 30 to the Command Core.</summary>
    internal bool AIBaseInDanger(Entity hq)
    {
        foreach (Entity e in world.Entities)
        {
            if (e.Alive && e.team == 0 && e.definition.damage >= 1 && world.CanSee(1, e.position)
                && Point.Distance(e.position, hq.position) < 30f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>An order of the enemy side; every AI action goes through here.</summary>
    static Order AICommand(string action, int entity = 0) => new() { team = 1, action = action, entity = entity };

    /// <summary>Health below the fraction of the definition's full health.</summary>
    static bool HealthBelow(Entity e, float fraction) => e.hp < e.definition.hp * fraction;

    /// <summary>Stable sort by ascending key: equal keys keep list order, so the result never depends on the sort.</summary>
    static void SortByKey(List<Entity> list, Func<Entity, float> key)
    {
        if (list.Count < 2) return;
        var keyed = new (float key, int index, Entity e)[list.Count];
        for (int i = 0; i < list.Count; i++) keyed[i] = (key(list[i]), i, list[i]);
        Array.Sort(keyed, (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index));
        for (int i = 0; i < keyed.Length; i++) list[i] = keyed[i].e;
    }
}
