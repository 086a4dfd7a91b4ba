namespace Corvel.Simulation;

// The per-tick combat step of ground units and structures: deployment, target upkeep, strike back,
// acquisition and the fire section.
public sealed partial class World
{
    /// <summary>Seconds a launcher aims before its first missile.</summary>
    const float LauncherAimSeconds = 0.6f;

    static bool IsLauncher(Entity e) => e.definition.id is DefinitionIds.MissileTruck or DefinitionIds.Skyguard;

    /// <summary>
    /// One combat step of a ground unit or structure. Returns false when the entity's update ends here
    /// (it stands while deploying, aiming, reloading or engaging); true when its movement step follows.
    /// </summary>
    bool CombatStep(Entity e)
    {
        Definition d = e.definition;
        if (e.retractionClock > 0f)
        {
            e.retractionClock = MathF.Max(0f, e.retractionClock - Step);
            e.moving = false;
            return false;
        }

        if (e.stabilizerMode == 1 && !e.deployed)
        {
            e.deploymentClock += Step;
            if (e.deploymentClock >= DeploymentDuration(e))
            {
                e.deploymentClock = 0f;
                e.deployed = true;
            }
        }

        bool artillery = IsArtillery(e);
        Entity? t = e.holdPosition ? ClosestEnemy(e, d.range) : Get(e.target);
        if (e.stabilizerMode < 0)
        {
            t = null;
        }
        else if (t != null && (!KnowsCombatTarget(e, t) || t.team == e.team || !CanAttack(e, t)))
        {
            e.target = 0;
            t = null;
        }

        if (t == null && IsLauncher(e) && e.stabilizerMode == 0 && (e.deployed || e.deploymentClock > 0f))
            ResetLauncherDeployment(e);
        if (e.retractionClock > 0f) return false;

        Entity? reactive = ReactiveTarget(e);
        bool forced = e.team == 0 && e.forcedMove && e.order == OrderStates.Move;
        bool armed = d.damage > 0;

        if (!e.holdPosition && !e.holdFire && reactive != null && (t != null ? e.team == 1 : !forced))
        {
            e.target = reactive.id;
            e.resumeOrder = OrderStates.AttackMove;
            e.order = OrderStates.Attack;
            e.forcedMove = false;
            t = reactive;
        }

        // Return fire on the move: a forced player unit keeps its order and shoots what it sees.
        if (t == null && !e.holdFire && forced && armed && !UsesDeployment(e))
        {
            t = ClosestEnemy(e, d.sight);
            if (t != null) e.target = t.id;
        }

        float searchRadius = artillery ? d.range : d.sight;
        if (!e.holdPosition && t == null && !e.holdFire && armed && !e.forcedMove &&
            e.order is OrderStates.Move or OrderStates.AttackMove or OrderStates.Idle or OrderStates.Stop)
        {
            t = ClosestEnemy(e, searchRadius);
            if (t != null)
            {
                e.target = t.id;
                e.resumeOrder = e.order is OrderStates.Move or OrderStates.AttackMove ? e.order : OrderStates.Stop;
                e.order = OrderStates.Attack;
            }
        }

        if (t == null && e.order == OrderStates.Attack)
        {
            e.target = 0;
            e.order = e.resumeOrder.Length == 0 ? OrderStates.AttackMove : e.resumeOrder;
            // Structures never travel: their order is bookkeeping only.
            if (e.order is OrderStates.Move or OrderStates.AttackMove && !d.Building) SetPath(e, e.orderDestination, false);
        }

        if (e.holdFire || e.stabilizerMode < 0 || !armed || (artillery && forced)) return true;
        if (t == null && !e.forcedMove && !e.holdPosition) t = ClosestEnemy(e, searchRadius);
        if (t == null) return true;
        return FireSection(e, t, forced);
    }

    /// <summary>Fire section of the combat step against target t; same result convention as <see cref="CombatStep"/>.</summary>
    bool FireSection(Entity e, Entity t, bool forced)
    {
        Definition d = e.definition;
        bool artillery = IsArtillery(e);
        float edge = Point.Distance(e.position, t.position) - t.definition.radius;
        bool lineOfFire = KnowsCombatTarget(e, t) &&
            (artillery || d.airborne || t.definition.airborne || ClearShot(e.position, t.position));
        bool deploying = UsesDeployment(e);
        if (deploying && e.stabilizerMode == 0 && (!lineOfFire || edge > d.range)) ResetLauncherDeployment(e);
        if (e.retractionClock > 0f) return false;
        if (!lineOfFire || edge > d.range) return CombatPath(e, t);

        if (deploying && !e.deployed)
        {
            e.moving = false;
            if (e.stabilizerMode != 1) e.deploymentClock += Step;
            if (e.deploymentClock + 0.0001f < DeploymentDuration(e)) return false;
            e.deploymentClock = 0f;
            e.deployed = true;
            e.aimClock = 0f;
            e.aimedTarget = 0;
            ClearSalvo(e);
            return false;
        }

        if (IsLauncher(e) && !AimLauncher(e, t)) return false;

        bool ready;
        if (IsLauncher(e) || d.id == DefinitionIds.AegisTower)
            ready = StartsNewSalvo(e, t) ? e.cooldown <= 0f : e.salvoClock <= 0f;
        else if (artillery || d.id == DefinitionIds.RocketCrawler)
            ready = e.cooldown <= 0.0001f;
        else
            ready = e.cooldown <= 0f;
        if (ready) FireWeapon(e, t, WeaponDamage(e));

        // A forced player unit keeps moving while it fires; everyone else stands while engaging.
        return forced && CombatPath(e, t);
    }

    /// <summary>Launcher aiming; true once the aim has settled for the aim time.</summary>
    bool AimLauncher(Entity e, Entity t)
    {
        if (e.aimedTarget != t.id || !e.hasAimedPosition)
        {
            e.aimedTarget = t.id;
            e.aimedPosition = t.position;
            e.hasAimedPosition = true;
            e.aimClock = 0f;
        }
        else if (LauncherAimChanged(e, t))
        {
            e.aimClock = 0f;
            e.aimedPosition = t.position;
            ClearSalvo(e);
        }
        if (e.salvoRemaining > 0 && e.salvoTarget != t.id) ClearSalvo(e);
        e.aimClock += Step;
        return e.aimClock >= LauncherAimSeconds;
    }

    /// <summary>A unit in an attack that may search a path again is sent toward its target; the movement step follows.</summary>
    bool CombatPath(Entity e, Entity t)
    {
        if (!e.holdPosition && e.order == OrderStates.Attack && !e.definition.Building && e.repathClock <= 0f)
            SetCombatPath(e, t);
        return true;
    }

    static bool StartsNewSalvo(Entity e, Entity t) => e.salvoRemaining < 1 || e.salvoTarget != t.id;

    static void ClearSalvo(Entity e)
    {
        e.salvoRemaining = 0;
        e.salvoTarget = 0;
        e.salvoIndex = 0;
        e.salvoClock = 0f;
    }
}
