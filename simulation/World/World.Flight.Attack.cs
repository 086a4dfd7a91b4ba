using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// Aircraft in combat: target choice, firing within the weapon's arc, attack runs, and what an aircraft
// does when it has no target.
public sealed partial class World
{
    /// <summary>Seconds a helicopter rests after a complete salvo.</summary>
    internal const float HelicopterSalvoRest = 2f;


    /// <summary>Target choice, then an attack run or the order's flight (flying and emergency aircraft).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FlyMission(Entity e, float dt)
    {
        bool forced = e.team == 0 && e.forcedMove && e.order == OrderStates.Move;
        Entity? target = ChooseAirTarget(e, forced);
        if (target != null) AttackRun(e, target, forced, dt);
        else FlyWithoutTarget(e, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Entity? ChooseAirTarget(Entity e, bool forced)
    {
        Definition def = e.definition;
        Entity? target = null;
        if (e.holdPosition) target = ClosestEnemy(e, def.range);
        else if (e.order == OrderStates.Attack) target = Get(e.target);
        if (target != null && (!CanAttack(e, target) || !KnowsCombatTarget(e, target)))
        {
            target = null;
            e.target = 0;
        }

        Entity? reactive = ReactiveTarget(e);
        if (e.holdPosition || e.holdFire || reactive == null)
        {
            if (target == null && forced && !e.holdFire && def.damage >= 1) target = TakeFireOnTheMove(e);
        }
        else if (target != null)
        {
            if (e.team == 1 && !forced) target = TurnOn(e, reactive);
        }
        else if (forced)
        {
            target = TakeFireOnTheMove(e);
        }
        else
        {
            target = TurnOn(e, reactive);
        }

        if (target == null && !e.holdPosition && !e.holdFire && !e.forcedMove &&
            e.order is OrderStates.Move or OrderStates.AttackMove or OrderStates.Idle or OrderStates.Stop)
        {
            target = ClosestEnemy(e, def.sight);
            if (target != null)
            {
                e.target = target.id;
                e.resumeOrder = e.order switch { OrderStates.Move => OrderStates.Move, OrderStates.AttackMove => OrderStates.AttackMove, _ => OrderStates.Stop };
                e.order = OrderStates.Attack;
            }
        }
        return target;
    }

    /// <summary>A forced player aircraft shoots at the closest enemy in sight while it keeps moving.</summary>
    Entity? TakeFireOnTheMove(Entity e)
    {
        Entity? t = ClosestEnemy(e, e.definition.sight);
        if (t != null) e.target = t.id;
        return t;
    }

    static Entity TurnOn(Entity e, Entity attacker)
    {
        e.target = attacker.id;
        e.resumeOrder = OrderStates.AttackMove;
        e.order = OrderStates.Attack;
        e.forcedMove = false;
        return attacker;
    }

    void AttackRun(Entity e, Entity target, bool forced, float dt)
    {
        Definition def = e.definition;
        bool heli = def.id == DefinitionIds.Helicopter;
        bool fighter = def.id == DefinitionIds.Fighter;

        float timer = e.cooldown;
        if (heli && e.salvoRemaining > 0)
        {
            if (e.salvoTarget == target.id) timer = e.salvoClock;
            else ClearSalvo(e);
        }

        float bearing = MathF.Atan2(target.position.x - e.position.x, target.position.z - e.position.z);
        float off = MathF.Abs(WrapAngle(bearing - e.heading));
        bool inArc = heli ? off <= HelicopterFiringArcRadians : !fighter || off <= FighterFiringArcRadians;
        float distance = Point.Distance(e.position, target.position);
        bool inRange = distance <= def.range + target.definition.radius;
        bool knows = KnowsCombatTarget(e, target);

        if (!e.holdFire && inArc && timer <= 0f && knows && inRange && HasAmmunition(e))
        {
            LaunchPayload(e, target);
            if (!heli) e.cooldown = def.cooldown;
            else if (e.salvoRemaining <= 0)
            {
                e.salvoRemaining = HelicopterMissilesPerSalvo - 1;
                e.salvoIndex = 1;
                e.salvoClock = HelicopterSalvoInterval;
                e.salvoTarget = target.id;
            }
            else
            {
                ClearSalvo(e);
                e.cooldown = HelicopterSalvoRest;
            }
            if (def.fixedWing && e.ammo <= 0) e.flight = FlightStates.Returning;
        }

        if (e.holdPosition)
        {
            e.heading = SteerHeading(e.heading, bearing, 2f * dt);
            return;
        }
        if (forced)
        {
            FlyToward(e, e.destination, dt, 1f);
            return;
        }

        float standoff = heli ? MathF.Max(2.5f, HelicopterAttackStandoffFactor * def.range) : 0.7f * def.range;
        bool flyAt = (fighter && inRange && !inArc) || !knows || def.id == DefinitionIds.Bomber || distance > standoff;
        if (flyAt && fighter && ExtendsPastTarget(e, off, distance)) FlyToward(e, AheadOf(e), dt, 1f);
        else if (flyAt) FlyToward(e, target.position, dt, 1f);
        else if (!def.fixedWing) HoldAttackPosition(e, target, dt);
        else Orbit(e, target.position, dt, MathF.Max(5f, 0.52f * def.range));
    }

    /// <summary>
    /// A fighter that has passed its target (more than 90° off its nose) closer than its turning diameter flies
    /// on before it turns back for the next run. Turning at once would circle the target with it abeam, and a
    /// target that close to the middle of the turn never comes inside the firing arc.
    /// </summary>
    static bool ExtendsPastTarget(Entity e, float off, float distance) =>
        off > HalfPi && distance < 2f * e.definition.speed / FlightTurnRate;

    /// <summary>A point straight ahead of the aircraft, one second of flight away.</summary>
    static Point AheadOf(Entity e) =>
        e.position + new Point(MathF.Sin(e.heading), MathF.Cos(e.heading)) * e.definition.speed;

    /// <summary>A fixed-wing aircraft fires only while it has ammunition; other aircraft are not rationed.</summary>
    static bool HasAmmunition(Entity e) => !e.definition.fixedWing || e.ammo >= 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FlyWithoutTarget(Entity e, float dt)
    {
        if (e.order == OrderStates.Attack) FallBackFromAttack(e);
        if (e.holdPosition) return;
        if (e.order == OrderStates.Attack && Get(e.target) == null)
        {
            FallBackFromAttack(e);
            e.destination = e.orderDestination;
        }

        if (e.order == OrderStates.Move)
        {
            if (!AtFlightDestination(e))
            {
                FlyToward(e, e.destination, dt, 1f);
                return;
            }
            e.position = e.destination;
            e.patrolCenter = e.destination;
            e.order = OrderStates.Idle;
            e.forcedMove = false;
            return;
        }
        if (e.order == OrderStates.AttackMove)
        {
            if (Point.Distance(e.position, e.destination) > 6f)
            {
                FlyToward(e, e.destination, dt, 1f);
                return;
            }
            e.patrolCenter = e.destination;
        }

        if (e.definition.id != DefinitionIds.Helicopter) Orbit(e, e.patrolCenter, dt, 7f);
        else e.waitTicks = 0;
    }

    /// <summary>An attack without a target returns to the order it interrupted and heads back to its goal.</summary>
    static void FallBackFromAttack(Entity e)
    {
        e.order = e.resumeOrder.Length > 0 ? e.resumeOrder : OrderStates.AttackMove;
        e.target = 0;
        if (e.order is OrderStates.Move or OrderStates.AttackMove) e.destination = e.orderDestination;
    }
}
