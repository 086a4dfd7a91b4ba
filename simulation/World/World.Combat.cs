namespace Corvel.Simulation;

// Target choice, aggro, line of fire and the combat step.
public sealed partial class World
{
    /// <summary>Cosine of <see cref="LauncherAimResetRadians"/>: a launcher re-aims when its target turns further.</summary>
    const float LauncherAimResetCosine = 0.9945219f;

    /// <summary>
    /// The best target for e within radius: alive, hostile, perceived and attackable. In-range candidates beat
    /// out-of-range ones, in-range units beat in-range structures, otherwise the higher score wins; ties keep the
    /// earlier candidate in neighbour-query order.
    /// </summary>
    internal Entity? ClosestEnemy(Entity e, float radius)
    {
        Definition ed = e.definition;
        bool artillery = IsArtillery(e);
        Entity? best = null;
        bool bestInRange = false;
        bool bestUnit = false;
        float bestScore = 0f;
        foreach (Entity c in NearbyEntities(e.position, radius + 3.25f))
        {
            if (!c.Alive || c.team == e.team) continue;
            if (artillery ? !KnowsCombatTarget(e, c) : !CanSee(e.team, c.position)) continue;
            if (!CanAttack(e, c)) continue;
            Definition cd = c.definition;
            float edge = MathF.Max(0f, Point.Distance(e.position, c.position) - cd.radius);
            if (edge > radius) continue;
            float score = TargetScore(edge, artillery && IsArtilleryPriority(cd), cd.damage > 0, cd.Building,
                cd.id == DefinitionIds.Hq, ed.antiAir && cd.airborne, ed.airborne && cd.antiAir, c.hp, cd.hp);
            bool inRange = edge <= ed.range;
            if (best == null || Outranks(inRange, !cd.Building, score, bestInRange, bestUnit, bestScore))
            {
                best = c;
                bestInRange = inRange;
                bestUnit = !cd.Building;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Kinds that artillery prefers above all: missile trucks and other artillery.</summary>
    static bool IsArtilleryPriority(Definition d) => d.id is DefinitionIds.MissileTruck or DefinitionIds.SpArtillery;

    /// <summary>
    /// Target score shared by the serial and the parallel target choice; summed in this order in 32-bit reals.
    /// </summary>
    static float TargetScore(float edge, bool artilleryPriority, bool armed, bool building, bool commandCore,
        bool antiAirVersusAircraft, bool aircraftVersusAntiAir, int hp, int maxHp)
    {
        float score = 100f - edge;
        if (artilleryPriority) score += 80f;
        if (armed) score += 28f;
        if (building) score += commandCore ? 12f : 5f;
        if (antiAirVersusAircraft) score += 35f;
        if (aircraftVersusAntiAir) score += 18f;
        score += (1f - hp / MathF.Max(1f, maxHp)) * 20f;
        return score;
    }

    /// <summary>Whether a candidate replaces the best so far (never on a tie).</summary>
    static bool Outranks(bool inRange, bool unit, float score, bool bestInRange, bool bestUnit, float bestScore)
    {
        if (inRange != bestInRange) return inRange;
        if (inRange && unit != bestUnit) return unit;
        return score > bestScore;
    }

    /// <summary>
    /// Whether a can engage b: armed; air-only weapons need an airborne target; airborne targets need an anti-air
    /// weapon; weapons whose blast spares aircraft (heavy missiles, bombs) never take an aircraft, parked or not.
    /// </summary>
    public bool CanAttack(Entity a, Entity b) =>
        CanEngage(a.definition.damage, a.definition.airOnly, a.definition.antiAir, SparesAircraft(a.definition),
            IsAirborneTarget(b), b.definition.airborne);

    /// <summary>Kinds whose only weapon is area damage that leaves every aircraft unharmed.</summary>
    static bool SparesAircraft(Definition d) => d.id is DefinitionIds.MissileTruck or DefinitionIds.Bomber;

    static bool CanEngage(int damage, bool airOnly, bool antiAir, bool sparesAircraft, bool targetAirborne,
        bool targetAircraftKind)
    {
        if (damage <= 0) return false;
        if (airOnly && !targetAirborne) return false;
        if (sparesAircraft && targetAircraftKind) return false;
        return !targetAirborne || antiAir;
    }

    /// <summary>The unit's side knows the target, or the target attacked it within the aggro memory.</summary>
    internal bool KnowsCombatTarget(Entity unit, Entity target) =>
        IsKnown(unit.team, target) ||
        (target.id == unit.lastAttacker && Tick - unit.aggroTick <= ReactiveAggroMemoryTicks);

    /// <summary>The unit's recent attacker when it still lives and the unit can engage it.</summary>
    internal Entity? ReactiveTarget(Entity unit)
    {
        Entity? a = Get(unit.lastAttacker);
        if (a == null || !CanAttack(unit, a) || Tick - unit.aggroTick > ReactiveAggroMemoryTicks) return null;
        return a;
    }

    internal bool IsReactiveContact(Entity? victim, Entity? attacker) =>
        victim != null && attacker != null && victim.Alive && attacker.Alive &&
        victim.lastAttacker == attacker.id && Tick - victim.aggroTick <= ReactiveAggroMemoryTicks;

    /// <summary>Records an attack on the victim and may turn the victim on its attacker.</summary>
    internal void RegisterAggro(Entity? victim, Entity? attacker)
    {
        if (victim == null || attacker == null || !victim.Alive || !attacker.Alive) return;
        if (victim.team == attacker.team || !CanAttack(victim, attacker)) return;
        victim.lastAttacker = attacker.id;
        victim.aggroTick = Tick;
        if (victim.holdPosition || victim.holdFire) return;
        if (victim.team == 0 && victim.forcedMove && victim.order != OrderStates.Idle) return;
        if (victim.team != 1 && Get(victim.target) != null) return;
        victim.resumeOrder = victim.order is OrderStates.Move or OrderStates.AttackMove ? victim.order : OrderStates.Stop;
        victim.target = attacker.id;
        victim.order = OrderStates.Attack;
        victim.forcedMove = false;
    }

    /// <summary>No wall or tree cell lies on the sampled line between the two points (structures do not block).</summary>
    internal bool ClearShot(Point from, Point to)
    {
        int n = (int)(2f * Point.Distance(from, to));
        float dx = to.x - from.x;
        float dz = to.z - from.z;
        for (int i = 1; i < n; i++)
        {
            float x = from.x + dx * i / n;
            float z = from.z + dz * i / n;
            if (Nav.Terrain[Navigation.Cell(x) + Navigation.Size * Navigation.Cell(z)]) return false;
        }
        return true;
    }

    /// <summary>The launcher has no aim point, or its target has turned more than 6° away from it.</summary>
    internal static bool LauncherAimChanged(Entity launcher, Entity target)
    {
        if (!launcher.hasAimedPosition) return true;
        Point a = target.position - launcher.position;
        Point b = launcher.aimedPosition - launcher.position;
        float la = MathF.Sqrt(a.x * a.x + a.z * a.z);
        float lb = MathF.Sqrt(b.x * b.x + b.z * b.z);
        if (la < 0.01f || lb < 0.01f) return false;
        return (a.x * b.x + a.z * b.z) / (la * lb) < LauncherAimResetCosine;
    }

    /// <summary>The weapon damage of e's side: × 1.2 with the weapons research, truncated.</summary>
    int WeaponDamage(Entity e) =>
        Teams[e.team].weaponsTech ? (int)(e.definition.damage * 1.2f) : e.definition.damage;
}
