namespace Corvel.Simulation;

// Enemy AI: launching waves. A counterattack when the base is threatened and no assault is under way;
// otherwise timed offensive waves from the gathered pool.
internal sealed partial class EnemyAI
{
    /// <summary>With a threat: the defenders counterattack when there are enough of them, else the base is defended.</summary>
    void AICounterattack(Entity hq, Point objective)
    {
        if (aiDefenders.Count < AIMinCounterattackGroup)
        {
            world.AIPlan = "Defend base";
            return;
        }
        Point stage = AIForwardRally(hq, objective, AIForwardRallyDistance);
        if (!AILaunchWave(aiDefenders, objective, stage)) return;
        world.AIPlan = "Counterattack enemy base";
    }

    /// <summary>Without a threat: once the pool is large enough and the time has come, the far part of it attacks.</summary>
    void AIOffensiveWave(Entity hq, Point objective, int armySize)
    {
        List<Entity> pool = aiPool;
        if (armySize < AIAssaultGroupSize || pool.Count < AIAssaultGroupSize)
        {
            world.AIPlan = "Assemble assault group";
            return;
        }
        if (world.Tick < nextAssault) return;
        SortByDistance(pool, hq.position);
        int stay = AIHomeGuard(pool.Count, AIOffensiveGuardMinimum, AIOffensiveGuardDivisor);
        pool.RemoveRange(0, Math.Max(0, stay));
        if (pool.Count < AIAssaultGroupSize) return;
        var stage = Point.Towards(hq.position, objective, AIStagingDistance);
        if (!AILaunchWave(pool, objective, stage)) return;
        world.AIPlan = AIOffensivePlan;
    }

    /// <summary>
    /// Sends the units, in list order, on one attack-move to the staging point; on acceptance they join the
    /// assault and the next offensive wave waits the interval.
    /// </summary>
    bool AILaunchWave(List<Entity> units, Point objective, Point stage)
    {
        aiWaveObjective = objective;
        aiStage = stage;
        aiWaveStarted = world.Tick;
        var ids = new int[units.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = units[i].id;
        Order advance = AICommand(OrderActions.AttackMove);
        advance.ids = ids;
        advance.x = stage.x;
        advance.z = stage.z;
        if (!world.AIOrder(advance)) return false;
        foreach (int id in ids) aiAssault.Add(id);
        // Every assault unit, of this wave or an earlier one, makes for the new staging point first.
        aiStaged.Clear();
        world.Waves++;
        nextAssault = world.Tick + AIWaveIntervalTicks;
        return true;
    }
}
