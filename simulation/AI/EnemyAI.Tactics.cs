namespace Corvel.Simulation;

// Enemy AI: one tactics pass. Every armed enemy unit gets at most one order: fight, retreat, push on with
// its wave, regroup at the rally point or gather there; the waves are launched after the loop.
internal sealed partial class EnemyAI
{
    /// <summary>Armed player entities closer than this to the Command Core can be the threat.</summary>
    internal const float AIThreatRadius = 34f;
    /// <summary>Units within this of the rally point count as gathered.</summary>
    const float AIGatheredRadius = 8f;
    /// <summary>Retreat: below this health, outnumbered by this factor in hit points within the radius.</summary>
    const float AIRetreatHealth = 0.35f;
    const float AIRetreatOdds = 1.4f;
    const float AIRetreatScanRadius = 15f;
    const float AIRetreatMinHomeDistance = 25f;
    const int AIRetreatTicks = 150;
    /// <summary>An assault unit waiting this long in traffic away from its destination is sent to its slot.</summary>
    const int AIStuckWaitTicks = 50;
    const float AIStuckDistance = 3f;
    /// <summary>Assault units head for the staging point until within this of it, or this long after launch.</summary>
    const float AIStagedRadius = 10f;
    const int AIStagingTicks = 180;
    /// <summary>An attack-move whose destination lies this close to the goal is left running.</summary>
    const float AIGoalTolerance = 8f;

    // Numbers of the standard battle and of the first mission.
    int AIMinCounterattackGroup => world.MissionOne ? 8 : 5;
    int AIAssaultGroupSize => world.MissionOne ? 12 : 8;
    int AICounterGuardDivisor => world.MissionOne ? 4 : 3;
    int AIOffensiveGuardMinimum => world.MissionOne ? 4 : 3;
    int AIOffensiveGuardDivisor => world.MissionOne ? 8 : 3;
    float AIForwardRallyDistance => world.MissionOne ? 24f : 18f;
    float AIStagingDistance => world.MissionOne ? 48f : 42f;
    int AIWaveIntervalTicks => world.MissionOne ? 180 : 320;
    string AIOffensivePlan => world.MissionOne ? "Launch total-war assault" : "Stage combined assault";

    readonly List<Entity> aiArmy = new();
    readonly List<Entity> aiFit = new();
    readonly List<Entity> aiDefenders = new();
    readonly List<Entity> aiPool = new();
    readonly HashSet<int> aiDefenderIds = new();

    /// <summary>One tactics pass with the finished enemy Command Core.</summary>
    internal void AITactics(Entity hq)
    {
        Entity? threat = AIThreat(hq);

        List<Entity> army = aiArmy;
        army.Clear();
        foreach (Entity e in world.Entities)
        {
            if (e.Alive && e.team == 1 && !e.definition.Building && e.definition.damage >= 1) army.Add(e);
        }
        int armySize = army.Count;

        aiAssault.RemoveWhere(id => world.Get(id) == null);
        aiStaged.RemoveWhere(id => !aiAssault.Contains(id));
        Point objective = AIObjective(hq);

        AIChooseDefenders(hq, threat, army);
        Point rally = armySize < AIAssaultGroupSize
            ? AIDefensiveRally(hq)
            : AIForwardRally(hq, objective, AIForwardRallyDistance);

        aiPool.Clear();
        for (int s = 0; s < army.Count; s++) AICommandUnit(army[s], s, hq, threat, rally, armySize);

        if (threat != null) AICounterattack(hq, objective);
        else AIOffensiveWave(hq, objective, armySize);

        army.Clear();
        aiFit.Clear();
        aiDefenders.Clear();
        aiDefenderIds.Clear();
        aiPool.Clear();
    }

    /// <summary>
    /// With a threat and no assault under way: the fit units farthest from the Command Core become the
    /// defenders, the nearest stay home.
    /// </summary>
    void AIChooseDefenders(Entity hq, Entity? threat, List<Entity> army)
    {
        aiDefenders.Clear();
        aiDefenderIds.Clear();
        if (threat == null || aiAssault.Count != 0) return;
        List<Entity> fit = aiFit;
        fit.Clear();
        foreach (Entity e in army)
        {
            bool busyInAir = e.definition.fixedWing && e.flight != FlightStates.Parked && e.flight != FlightStates.Flying;
            if (!busyInAir && !HealthBelow(e, 0.5f)) fit.Add(e);
        }
        if (fit.Count < AIMinCounterattackGroup) return;
        SortByDistance(fit, hq.position);
        int stay = AIHomeGuard(fit.Count, 3, AICounterGuardDivisor);
        for (int i = stay; i < fit.Count; i++)
        {
            aiDefenders.Add(fit[i]);
            aiDefenderIds.Add(fit[i].id);
        }
    }

    /// <summary>How many of n units, sorted nearest first, stay at home: min(n − 3, max(minimum, n ÷ divisor)).</summary>
    internal static int AIHomeGuard(int n, int minimum, int divisor) => Math.Min(n - 3, Math.Max(minimum, n / divisor));

    /// <summary>The order of one army unit with its formation slot s.</summary>
    void AICommandUnit(Entity unit, int s, Entity hq, Entity? threat, Point rally, int armySize)
    {
        bool fixedWing = unit.definition.fixedWing;
        if (fixedWing && (unit.flight == FlightStates.Returning || unit.flight == FlightStates.Landing || unit.flight == FlightStates.Takeoff)) return;
        if (aiDefenderIds.Contains(unit.id))
        {
            aiPool.Add(unit);
            return;
        }
        if (fixedWing && (HealthBelow(unit, 0.4f) || unit.ammo == 0))
        {
            if (unit.flight != FlightStates.Parked)
            {
                world.Apply(AICommand(OrderActions.Return, unit.id));
                world.AIRetreats++;
                aiAssault.Remove(unit.id);
            }
            return;
        }
        if (aiRetreatUntil.TryGetValue(unit.id, out int until) && world.Tick < until) return;

        Entity? target = AITarget(unit, MathF.Max(unit.definition.range + 3f, 12f));
        if (target != null)
        {
            if (!unit.definition.airborne && AIShouldRetreat(unit, hq))
            {
                AIMove(unit, rally);
                aiRetreatUntil[unit.id] = world.Tick + AIRetreatTicks;
                aiAssault.Remove(unit.id);
                world.AIRetreats++;
                return;
            }
            AIAttack(unit, target);
            return;
        }
        if (threat != null)
        {
            if (!world.CanAttack(unit, threat)) return;
            if (AIAttack(unit, threat)) world.AIDefenses++;
            aiAssault.Remove(unit.id);
            return;
        }
        if (aiAssault.Contains(unit.id))
        {
            AIPushOn(unit, s);
            return;
        }
        bool regroup = armySize >= AIAssaultGroupSize && !fixedWing
            && Point.Distance(unit.position, rally) > AIGatheredRadius && unit.order != OrderStates.Move;
        if (HealthBelow(unit, 0.5f))
        {
            if (regroup) AIMove(unit, rally);
            return;
        }
        aiPool.Add(unit);
        if (regroup) AIMove(unit, AIFormationPoint(rally, s));
    }

    /// <summary>Badly hurt, outgunned in hit points nearby and far from home.</summary>
    bool AIShouldRetreat(Entity unit, Entity hq)
    {
        if (!HealthBelow(unit, AIRetreatHealth)) return false;
        if (Point.Distance(unit.position, hq.position) <= AIRetreatMinHomeDistance) return false;
        int enemyHp = 0;
        int friendHp = 0;
        foreach (Entity e in world.NearbyEntities(unit.position, AIRetreatScanRadius))
        {
            if (!e.Alive || e.definition.damage < 1) continue;
            if (Point.Distance(e.position, unit.position) >= AIRetreatScanRadius) continue;
            if (e.team == 1) friendHp += e.hp;
            else if (e.team == 0 && world.CanSee(1, e.position) && world.CanAttack(e, unit)) enemyHp += e.hp;
        }
        return enemyHp > AIRetreatOdds * friendHp;
    }

    /// <summary>
    /// An assault unit heads for the staging point, then for the objective; a stuck one to its slot. Once it has
    /// come within 10 of the staging point it keeps heading for the objective, so that it does not turn back
    /// as soon as it leaves the staging area.
    /// </summary>
    void AIPushOn(Entity unit, int s)
    {
        if (Point.Distance(unit.position, aiStage) < AIStagedRadius) aiStaged.Add(unit.id);
        bool staged = aiStaged.Contains(unit.id) || world.Tick - aiWaveStarted > AIStagingTicks;
        Point goal = staged ? aiWaveObjective : aiStage;
        if (unit.waitTicks >= AIStuckWaitTicks && Point.Distance(unit.position, unit.destination) > AIStuckDistance)
        {
            AIMove(unit, AIFormationPoint(aiStage, s));
            return;
        }
        if (unit.order == OrderStates.Attack) return;
        if (unit.order == OrderStates.AttackMove && Point.Distance(unit.destination, goal) <= AIGoalTolerance) return;
        Order advance = AICommand(OrderActions.AttackMove, unit.id);
        advance.x = goal.x;
        advance.z = goal.z;
        world.Apply(advance);
    }

    /// <summary>Attacks the target unless already doing so; true when an order was given.</summary>
    bool AIAttack(Entity unit, Entity target)
    {
        if (unit.target == target.id && unit.order == OrderStates.Attack) return false;
        Order attack = AICommand(OrderActions.Attack, unit.id);
        attack.target = target.id;
        world.Apply(attack);
        return true;
    }

    /// <summary>A move of the order's default style, forced: the unit keeps moving while it returns fire.</summary>
    void AIMove(Entity unit, Point p)
    {
        Order move = AICommand(OrderActions.Move, unit.id);
        move.x = p.x;
        move.z = p.z;
        world.AIOrder(move);
    }

    /// <summary>Stable sort by distance to the point, nearest first.</summary>
    static void SortByDistance(List<Entity> list, Point p) => SortByKey(list, e => Point.Distance(e.position, p));
}
