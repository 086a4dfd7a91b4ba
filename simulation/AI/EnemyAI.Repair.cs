namespace Corvel.Simulation;

// Enemy AI: repair of damaged structures, at most two at a time, the Command Core favoured.
internal sealed partial class EnemyAI
{
    /// <summary>Most enemy structures repairing at once.</summary>
    internal const int AIMaxRepairs = 2;
    /// <summary>Alloy the enemy keeps in hand before it starts another repair.</summary>
    internal const int AIRepairReserve = 6;

    readonly List<Entity> aiDamagedScratch = new();

    /// <summary>Starts repairs on damaged enemy structures, the most damaged first.</summary>
    internal void AIRepairStructures()
    {
        int repairing = 0;
        List<Entity> damaged = aiDamagedScratch;
        damaged.Clear();
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.team != 1 || !e.definition.Building) continue;
            if (e.repairing) repairing++;
            else if (e.hp < e.definition.hp) damaged.Add(e);
        }
        if (repairing >= AIMaxRepairs) return;

        SortByKey(damaged, AIRepairPriority);
        foreach (Entity e in damaged)
        {
            if (repairing >= AIMaxRepairs || world.Teams[1].credits < AIRepairReserve) break;
            if (!world.RepairReady(e, 1)) continue;
            if (world.Apply(AICommand(OrderActions.Repair, e.id)))
            {
                world.AIPlan = "Repair " + e.definition.name;
                repairing++;
            }
        }
        damaged.Clear();
    }

    /// <summary>Health fraction, lower first; the Command Core counts as 0.35 lower.</summary>
    internal static float AIRepairPriority(Entity e)
    {
        float fraction = (float)e.hp / Math.Max(1, e.definition.hp);
        return e.definition.id == DefinitionIds.Hq ? fraction - 0.35f : fraction;
    }
}
