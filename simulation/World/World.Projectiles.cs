/*
 * Turns weapon releases into projectiles, flies them and applies their damage. FireArtillery and
 * LaunchPayload build projectiles with NewProjectile and log launch events; UpdateProjectiles then
 * calls Advance on each one, and a projectile that arrives goes through RaiseImpact,
 * DealImpactDamage and Damage. Flags on the projectile (shell, bomb, heavy or rapid missile)
 * select its flight path, its event and its damage rule, so they must be set before its first
 * Advance. Targets and shooters are held by id and looked up again through Get, which yields null
 * once they are dead.
 */
namespace Corvel.Simulation;

// Projectiles, artillery, aircraft payloads and damage.
public sealed partial class World
{
    const float ArtilleryLaunchHeight = 2.62f;
    const float ArtilleryMuzzleLength = 1.85f;
    const float HeavyMissileBlast = 4.6f;
    const float HeavyMissileFalloffFloor = 0.18f;
    const float BombBlast = 3.5f;
    const float HomingSpeed = 22f;
    const float BombSpeed = 10f;
    /// <summary>
    /// Age in seconds at which a projectile on the straight path impacts wherever it is; arcing
    /// ones end by flightTime instead.
    /// </summary>
    const float StraightFlightLimit = 12f;

    /// <summary>An aircraft in the air: parked aircraft count as ground targets.</summary>
    internal static bool IsAirborneTarget(Entity e) => e.definition.airborne && e.flight != FlightStates.Parked;

    /// <summary>Applies damage credited to a faction; decides the kill and ends the match when a Command Core falls.</summary>
    internal void Damage(Entity target, int amount, int team, int sourceId)
    {
        // A dead target is ignored, so several hits in one tick cannot kill it twice.
        if (!target.Alive) return;
        if (sourceId != 0) RegisterAggro(target, Get(sourceId));
        // Capped at the remaining hit points: 50 damage on a target with 30 left takes 30, and
        // DamageDealt grows by 30.
        int a = Math.Min(amount, target.hp);
        target.hp -= a;
        DamageDealt += a;
        target.lastDamagedTick = Tick;
        if (!target.Alive) Kill(target, team, 0.5f);
    }

    /// <summary>One artillery shell at the target's present position; it does not follow a moving target.</summary>
    internal void FireArtillery(Entity gun, Entity target, int damage)
    {
        gun.target = target.id;
        gun.moving = false;
        gun.cooldown = gun.definition.cooldown;
        Point u = Direction(gun, target, out float l);
        Point muzzle = gun.position + u * ArtilleryMuzzleLength;
        Projectile p = NewProjectile(gun, target, damage, muzzle, ArtilleryLaunchHeight);
        p.artilleryShell = true;
        // For l = 26 the last two arguments are 2 and 10.2; below l = 8.45 the first stays at
        // 0.65.
        Arc(p, target.position, MathF.Max(0.65f, l / 13f), 0.2f * l + 5f);
        ShotsFired++;
        Events.Add(new SimEvent
        {
            type = EventTypes.ArtilleryShot, source = gun.id, target = target.id, team = gun.team,
            from = muzzle, fromHeight = ArtilleryLaunchHeight, to = target.position,
        });
    }

    /// <summary>Area damage of a landed shell: linear falloff over the blast beyond each target's edge; no friendly fire.</summary>
    internal void ArtilleryImpact(Projectile shell)
    {
        foreach (Entity c in NearbyEntities(shell.aim, 6.45f))
        {
            // Parked aircraft are hit here, whereas bombs and heavy missiles skip airborne kinds
            // even when parked.
            if (!c.Alive || c.team == shell.team || IsAirborneTarget(c)) continue;
            float edge = MathF.Max(0f, Point.Distance(c.position, shell.aim) - c.definition.radius);
            if (edge >= ArtilleryBlastRadius) continue;
            // An edge distance of half the blast radius turns 80 damage into 40; a blast centre
            // inside the body gives the full 80, and the outer rim still gives at least 1.
            int amount = Math.Max(1, (int)MathF.Round((1f - edge / ArtilleryBlastRadius) * shell.damage));
            Damage(c, amount, shell.team, shell.source);
        }
    }

    /// <summary>One weapon release of an aircraft: three bombs of a bomber or one missile.</summary>
    internal void LaunchPayload(Entity e, Entity target)
    {
        RegisterAggro(target, e);
        Definition d = e.definition;
        // Taken once per release, before the loop, so a bomber's three bombs cost one round.
        if (d.fixedWing) e.ammo--;
        float distance = MathF.Max(0.01f, Point.Distance(e.position, target.position));
        Point u = (target.position - e.position) / distance;
        float sin = MathF.Sin(e.heading);
        float cos = MathF.Cos(e.heading);
        // Projects the target direction on the aircraft's lateral axis (cos, -sin). At heading 0 a
        // target towards +x gives a positive side, so a fighter missile starts from the +0.68
        // mount.
        float side = u.x * cos - u.z * sin;
        bool bomber = d.id == DefinitionIds.Bomber;
        bool helicopter = d.id == DefinitionIds.Helicopter;
        int damage = WeaponDamage(e);
        int releases = bomber ? 3 : 1;
        for (int i = 0; i < releases; i++)
        {
            // Offsets of the release point from the aircraft: f along the heading, l along the
            // lateral axis, m in height.
            float f, l, m;
            Point aim = target.position;
            if (bomber)
            {
                (f, l, m) = (-0.25f, 0.72f * (i - 1), -0.5f);
                // The spread runs along fixed world axes, not the heading; only the middle bomb (i
                // = 1) aims at the target's centre.
                aim = target.position + new Point(1.1f, 0.8f) * (i - 1);
            }
            else if (helicopter)
            {
                (f, l, m) = (0.42f, e.salvoRemaining > 0 ? 0.8f : -0.8f, 0.17f);
            }
            else
            {
                (f, l, m) = (0.3f, side >= 0f ? 0.68f : -0.68f, -0.16f);
            }
            Point at = e.position + new Point(sin, cos) * f + new Point(cos, -sin) * l;
            float h = e.height + m;
            Projectile p = NewProjectile(e, target, damage, at, h);
            p.aim = aim;
            p.bomb = bomber;
            p.helicopterMissile = helicopter;
            p.fighterMissile = !bomber && !helicopter;
            if (bomber) BombsDropped++;
            else MissilesLaunched++;
            Events.Add(new SimEvent
            {
                type = bomber ? EventTypes.Bomb : EventTypes.Missile, source = e.id, target = target.id, team = e.team,
                from = at, fromHeight = h, to = aim, toHeight = target.height,
            });
        }
    }

    /// <summary>Advances every projectile by dt seconds, last to first; impacts raise an event and deal damage.</summary>
    internal void UpdateProjectiles(float dt)
    {
        // Going backwards lets RemoveAt shift only entries that were already advanced.
        for (int i = Projectiles.Count - 1; i >= 0; i--)
        {
            Projectile s = Projectiles[i];
            if (Advance(s, dt)) Projectiles.RemoveAt(i);
        }
    }

    /// <summary>Moves one projectile; true when it is spent (impacted or lost).</summary>
    bool Advance(Projectile s, float dt)
    {
        s.previousPosition = s.position;
        s.previousHeight = s.height;
        s.age += dt;
        Entity? t = Get(s.target);
        // An anti-air missile whose target died or parked vanishes here, with no impact event and
        // no damage.
        if (s.antiAirMissile && (t == null || !IsAirborneTarget(t))) return true;

        float endHeight = 0f;
        // Missiles follow a living target. Once it is dead the aim keeps its last value and
        // endHeight stays 0, so a straight-flying missile comes down at that spot.
        if (!s.bomb && !s.artilleryShell && t != null)
        {
            s.aim = t.position + s.aimOffset;
            endHeight = t.height + 0.5f;
        }

        if (s.artilleryShell || s.heavyMissile || s.rapidMissile)
        {
            float f = MathF.Min(1f, s.age / MathF.Max(0.1f, s.flightTime));
            s.position = s.origin + (s.aim - s.origin) * f;
            if (s.artilleryShell)
            {
                // The second term peaks at arcHeight when f is 0.5: from height 2.62 with
                // arcHeight 10 the shell is at 1.31 + 10 = 11.31 halfway, and at 0 when f reaches
                // 1.
                s.height = s.originHeight * (1f - f) + 4f * f * (1f - f) * s.arcHeight;
            }
            else
            {
                float end = t != null ? t.height + 0.5f : 0.5f;
                s.height = s.originHeight + f * (end - s.originHeight) + MathF.Sin(f * MathF.PI) * s.arcHeight;
            }
            if (f < 1f) return false;
        }
        else
        {
            float dx = s.aim.x - s.position.x;
            float dz = s.aim.z - s.position.z;
            float h = endHeight - s.height;
            float ground = MathF.Sqrt(dx * dx + dz * dz);
            float distance = MathF.Sqrt(ground * ground + h * h);
            float step = (s.bomb ? BombSpeed : HomingSpeed) * dt;
            // Share of the remaining distance covered now, capped at 1 to prevent overshoot: a
            // bomb with dt 0.05 steps 0.5, so at distance 2 it moves a quarter of the way.
            float g = MathF.Min(1f, step / MathF.Max(0.01f, distance));
            s.position = new Point(s.position.x + g * dx, s.position.z + g * dz);
            s.height += g * h;
            if (distance > step && s.age < StraightFlightLimit) return false;
        }

        RaiseImpact(s);
        DealImpactDamage(s, t);
        return true;
    }

    /// <summary>
    /// Blasts point the event from the impact to the aim at height 20; other hits point back at the
    /// living shooter, or at the projectile's previous position if the shooter is dead.
    /// </summary>
    void RaiseImpact(Projectile s)
    {
        var ev = new SimEvent
        {
            type = s.artilleryShell ? EventTypes.ArtilleryImpact : EventTypes.Explosion, source = s.source, target = s.target,
            team = s.team, from = s.position, fromHeight = s.height,
            effectScale = s.rapidMissile ? 0.55f : s.heavyMissile ? 1.8f : s.bomb ? 1.25f : 1f,
        };
        Entity? shooter;
        if (s.heavyMissile || s.bomb || s.artilleryShell)
        {
            ev.to = s.aim;
            ev.toHeight = 20f;
        }
        else if ((shooter = Get(s.source)) != null)
        {
            ev.to = shooter.position;
            ev.toHeight = shooter.height + 1f;
        }
        else
        {
            ev.to = s.previousPosition;
            ev.toHeight = s.previousHeight;
        }
        Events.Add(ev);
    }

    void DealImpactDamage(Projectile s, Entity? t)
    {
        if (s.artilleryShell)
        {
            ArtilleryImpact(s);
        }
        else if (s.bomb)
        {
            foreach (Entity c in NearbyEntities(s.position, 6.75f))
            {
                // Every body in reach takes the full bomb damage, without falloff.
                if (!c.Alive || c.team == s.team || c.definition.airborne) continue;
                if (Point.Distance(c.position, s.position) < c.definition.radius + BombBlast)
                    Damage(c, s.damage, s.team, s.source);
            }
        }
        else if (s.heavyMissile)
        {
            foreach (Entity c in NearbyEntities(s.position, 7.85f))
            {
                if (!c.Alive || c.team == s.team || c.definition.airborne) continue;
                float distance = Point.Distance(c.position, s.position);
                float reach = c.definition.radius + HeavyMissileBlast;
                if (distance > reach) continue;
                // The intended target takes full damage. Others lose it linearly from centre to
                // reach, down to 18%: with radius 1 the reach is 5.6, so 100 damage gives 50 at
                // distance 2.8 and 18 at the rim.
                int amount = c == t
                    ? s.damage
                    : Math.Max(1, (int)MathF.Round(
                        MathF.Max(HeavyMissileFalloffFloor, 1f - distance / MathF.Max(0.01f, reach)) * s.damage));
                Damage(c, amount, s.team, s.source);
            }
        }
        else if (t != null && Point.Distance(t.position, s.position) < t.definition.radius + 1f)
        {
            // Single-target missiles hurt only their own target, and only if they ended within 1
            // of its edge, measured horizontally; one that timed out far away does nothing.
            Damage(t, s.damage, s.team, s.source);
        }
    }
}
