namespace Corvel.Simulation;

// Enemy AI: the threat to the base, the best target of a unit and the objective in the player's base.
internal sealed partial class EnemyAI
{
    /// <summary>
    /// The most dangerous visible armed player entity closer than 34 to the Command Core:
    /// 2 × damage, +25 when airborne, minus its distance; the first in list order on equal scores.
    /// </summary>
    internal Entity? AIThreat(Entity hq)
    {
        Entity? threat = null;
        float best = float.NegativeInfinity;
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.team != 0 || e.definition.damage < 1 || !world.CanSee(1, e.position)) continue;
            float distance = Point.Distance(e.position, hq.position);
            if (distance >= AIThreatRadius) continue;
            float score = 2f * e.definition.damage + (e.definition.airborne ? 25f : 0f) - distance;
            if (threat == null || score > best)
            {
                threat = e;
                best = score;
            }
        }
        return threat;
    }

    /// <summary>
    /// The best visible player entity the unit can attack within the radius (measured to the target's edge):
    /// a base value by attacker and target kind, +38 for full damage taken, −1.8 per unit of gap.
    /// </summary>
    internal Entity? AITarget(Entity unit, float radius)
    {
        Entity? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.team != 0 || !world.CanSee(1, e.position)) continue;
            float gap = Point.Distance(unit.position, e.position) - e.definition.radius;
            if (gap > radius || !world.CanAttack(unit, e)) continue;
            float damageTaken = 1f - (float)e.hp / Math.Max(1, e.definition.hp);
            float score = AITargetBase(unit.definition.id, e.definition) + 38f * damageTaken - 1.8f * gap;
            if (best == null || score > bestScore)
            {
                best = e;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Base value of a target by the attacker's kind.</summary>
    internal static float AITargetBase(string attacker, Definition target)
    {
        bool structure = target.Building;
        bool armed = target.damage > 0;
        switch (attacker)
        {
            case DefinitionIds.MissileTruck:
                if (!structure) return 85f;
                return target.id switch
                {
                    DefinitionIds.Hq => 260f,
                    DefinitionIds.AircraftFactory or DefinitionIds.MissileFactory => 230f,
                    _ => 165f,
                };
            case DefinitionIds.Bomber:
                if (!structure) return 55f;
                return target.id == DefinitionIds.Hq ? 300f : 230f;
            case DefinitionIds.Fighter:
                if (target.airborne) return 300f;
                if (structure && target.id == DefinitionIds.Airfield) return 170f;
                return armed ? 95f : 35f;
            case DefinitionIds.Helicopter:
                if (structure) return target.id == DefinitionIds.Turret ? 150f : 100f;
                return armed ? 125f : 40f;
            default:
                if (structure) return target.id == DefinitionIds.Hq ? 95f : armed ? 120f : 55f;
                return armed ? 48f : 12f;
        }
    }

    /// <summary>
    /// The position of the most valuable player structure the enemy knows of; with none known, the enemy
    /// Command Core's position mirrored through the map centre.
    /// </summary>
    internal Point AIObjective(Entity hq)
    {
        Entity? best = null;
        float bestValue = float.NegativeInfinity;
        bool playerNearlyBeaten = world.Count(0, null) < 4;
        foreach (Entity e in world.Entities)
        {
            if (!e.Alive || e.team != 0 || !e.definition.Building || !world.IsKnown(1, e)) continue;
            float value = AIObjectiveBase(e.definition.id);
            if (e.definition.id == DefinitionIds.Hq && playerNearlyBeaten) value += 150f;
            if (world.CanSee(1, e.position) && HealthBelow(e, 0.35f)) value += 50f;
            value -= 12f * AIGuardsNear(e.position);
            if (best == null || value > bestValue)
            {
                best = e;
                bestValue = value;
            }
        }
        return best?.position ?? new Point(144f - hq.position.x, 144f - hq.position.z);
    }

    internal static float AIObjectiveBase(string kind) => kind switch
    {
        DefinitionIds.Hq => 75f,
        DefinitionIds.AircraftFactory => 125f,
        DefinitionIds.MissileFactory => 115f,
        DefinitionIds.Foundry => 105f,
        _ => 35f,
    };

    /// <summary>Visible armed player entities within 13 of the point.</summary>
    int AIGuardsNear(Point p)
    {
        int guards = 0;
        foreach (Entity e in world.Entities)
        {
            if (e.Alive && e.team == 0 && e.definition.damage >= 1 && world.CanSee(1, e.position)
                && Point.Distance(e.position, p) <= 13f)
            {
                guards++;
            }
        }
        return guards;
    }
}
