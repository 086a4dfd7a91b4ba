/*
 * Turns a shot by entity e at entity t into its effects on the world. FireWeapon chooses the
 * method from the shooter's definition id. The missile methods work out a launch point, append a
 * Projectile to Projectiles, set its aim and raise a Missile event, so no health is lost in them.
 * FireDirect takes the health off at once and calls Kill when none is left. The salvo fields on
 * the shooter carry tube and count from one shot to the next, so their order of reading and
 * updating matters. FireWeapon itself tests neither range nor cooldown.
 */
namespace Corvel.Simulation;

// Ground weapons: launch points, projectiles, salvoes and direct hits.
public sealed partial class World
{
    /// <summary>Seconds between the missiles of a salvo.</summary>
    const float SalvoInterval = 1f / 3f;

    /// <summary>A fixed pseudo-random value in [0, 1) for an integer seed.</summary>
    internal static float MissileNoise(int seed)
    {
        // Subtracting the floor, not truncating, keeps the fraction non-negative when the sine is
        // negative: -2.25 gives 0.75.
        double x = Math.Sin(seed * 12.9898) * 43758.5453;
        return (float)(x - Math.Floor(x));
    }

    /// <summary>The scattered aim point of a heavy missile: the same inputs always give the same point.</summary>
    internal static Point MissileAim(Point target, float radius, int sourceId, int targetId, int tube, int tick)
    {
        // The seed products may exceed the int range as ids and ticks grow; unchecked makes them
        // wrap the same way even in a build that checks overflow.
        unchecked
        {
            float p = MissileNoise(1009 * sourceId + 9176 * targetId + 37 * tube + 53 * tick);
            float q = MissileNoise(2027 * sourceId + 3011 * targetId + 71 * tube + 97 * tick);
            // For q below 0.16 the missile aims at the exact centre. Otherwise q is stretched to
            // between 0.12 and 0.88 of the radius: q = 0.58 gives 0.42 / 0.84 * 0.76 + 0.12 = 0.5,
            // half the radius. The aim point therefore stays inside the target's radius.
            float spread = q < 0.16f ? 0f : ((q - 0.16f) / 0.84f * 0.76f + 0.12f) * radius;
            float angle = p * 6.2831855f;
            return new Point(target.x + spread * MathF.Sin(angle), target.z + spread * MathF.Cos(angle));
        }
    }

    /// <summary>e fires the weapon of its kind at t with the hit's damage.</summary>
    void FireWeapon(Entity e, Entity t, int damage)
    {
        // Kinds without a case of their own fall to FireDirect, so a new projectile weapon needs
        // its own case here.
        switch (e.definition.id)
        {
            case DefinitionIds.SpArtillery: FireArtillery(e, t, damage); break;
            case DefinitionIds.RocketCrawler: FireRocket(e, t, damage); break;
            case DefinitionIds.Skyguard:
            case DefinitionIds.AegisTower: FireAntiAir(e, t, damage); break;
            case DefinitionIds.MissileTruck: FireHeavyMissile(e, t, damage); break;
            default: FireDirect(e, t, damage); break;
        }
    }

    /// <summary>
    /// A quarter turn that keeps the length: facing +z (0, 1) gives +x (1, 0), so positive side
    /// offsets lie toward +x for a shooter facing +z.
    /// </summary>
    static Point Perp(Point v) => new(v.z, -v.x);

    /// <summary>
    /// Heading 0 points along +z and a quarter of a full turn along +x.
    /// </summary>
    static Point HeadingVector(float heading) => new(MathF.Sin(heading), MathF.Cos(heading));

    /// <summary>Unit direction from e to t and the distance (at least 0.01).</summary>
    static Point Direction(Entity e, Entity t, out float length)
    {
        // The floor prevents a division by zero when both stand on the same spot; the direction is
        // then the zero vector and offsets along it vanish.
        length = MathF.Max(0.01f, Point.Distance(e.position, t.position));
        return (t.position - e.position) / length;
    }

    /// <summary>
    /// The projectile is already in Projectiles when it is returned; callers then set its missile
    /// kind and path. It refers to source and target by id, and its previous position and height
    /// equal the current ones, so it starts without any movement.
    /// </summary>
    Projectile NewProjectile(Entity source, Entity target, int damage, Point at, float height)
    {
        var p = new Projectile
        {
            id = nextProjectileId++,
            team = source.team,
            source = source.id,
            target = target.id,
            damage = damage,
            position = at,
            previousPosition = at,
            height = height,
            previousHeight = height,
        };
        Projectiles.Add(p);
        return p;
    }

    /// <summary>An arcing projectile flies from where it was launched to the aim point in the flight time.</summary>
    static void Arc(Projectile p, Point aim, float flightTime, float arcHeight)
    {
        // The origin is copied from the current position and height, so both must be final before
        // Arc is called.
        p.origin = p.position;
        p.originHeight = p.height;
        p.aim = aim;
        p.flightTime = flightTime;
        p.arcHeight = arcHeight;
    }

    /// <summary>
    /// The event points at the target's own position, even for a heavy missile whose projectile has
    /// a scattered aim.
    /// </summary>
    void RaiseMissile(Entity source, Entity target, Point from, float fromHeight, float toHeight, float effectScale = 0f)
    {
        MissilesLaunched++;
        Events.Add(new SimEvent
        {
            type = EventTypes.Missile, source = source.id, target = target.id, team = source.team,
            from = from, fromHeight = fromHeight, to = target.position, toHeight = toHeight, effectScale = effectScale,
        });
    }

    void FireRocket(Entity e, Entity t, int damage)
    {
        e.target = t.id;
        e.cooldown = e.definition.cooldown;
        RegisterAggro(t, e);
        // The running index cycles through six tubes, in two rows of three. Index 10 gives tube 4:
        // row 1, lateral 0, the middle of the upper row.
        int tube = e.salvoIndex++ % 6;
        int row = tube / 3;
        float lateral = (tube % 3 - 1) * 0.225f;
        Point u = Direction(e, t, out float l);
        Point at = e.position + u * 0.8964f + Perp(u) * lateral;
        float h = (0.25f * row + 0.33f) * 0.92f + 0.9f;
        Projectile p = NewProjectile(e, t, damage, at, h);
        p.rapidMissile = true;
        // Flight time is distance over 24, but at least 0.2, which applies below 4.8 units. The
        // aim is the target's position at launch, without scatter.
        Arc(p, t.position, MathF.Max(0.2f, l / 24f), 0.45f);
        p.launchTube = tube;
        RaiseMissile(e, t, at, h, t.height + 0.5f, 0.55f);
    }

    /// <summary>Launch pitch in radians toward a point dy above the launcher at ground distance l, 15° to 75°.</summary>
    static float LaunchPitch(float dy, float l)
    {
        // A target at launcher height or below gives zero or a negative angle and is raised to
        // 15°; dy equal to l gives 45°.
        float degrees = (float)(Math.Atan2(dy, l) * 180.0 / Math.PI);
        return Mathx.Clamp(degrees, 15f, 75f) * (MathF.PI / 180f);
    }

    void FireAntiAir(Entity e, Entity t, int damage)
    {
        e.target = t.id;
        e.cooldown = e.definition.cooldown;
        RegisterAggro(t, e);
        int k = e.salvoIndex++;
        Point u = Direction(e, t, out float l);
        Point at;
        float h;
        bool tower = e.definition.id == DefinitionIds.AegisTower;
        if (!tower)
        {
            float pitch = LaunchPitch(t.height + 0.5f - 2.2f, l);
            int tube = k % 6;
            float rowOffset = 0.25f * (tube % 3) - 0.03f;
            float side = tube <= 2 ? -0.58f : 0.58f;
            // The tube mouth, 0.725 along the barrel and rowOffset across it, is rotated by the
            // pitch: this line gives its ground part, h its height above the 1.42 pivot. Tube 4
            // has rowOffset 0.22 and side 0.58.
            float forward = 0.725f * MathF.Cos(pitch) - rowOffset * MathF.Sin(pitch);
            at = e.position + HeadingVector(e.heading) * 0.35f + u * forward + Perp(u) * side;
            h = 0.725f * MathF.Sin(pitch) + rowOffset * MathF.Cos(pitch) + 1.42f;
        }
        else
        {
            float pitch = LaunchPitch(t.height + 0.5f - 4.65f, l);
            int a = k % 8;
            // Indices 0 to 3 lie on one side, 4 to 7 on the other, in pairs at two levels: a = 3
            // gives lateral -0.699 and az 0.171.
            float lateral = (a < 4 ? -0.864f : 0.864f) + (a % 2 == 0 ? -0.165f : 0.165f);
            float az = a % 4 <= 1 ? -0.171f : 0.171f;
            float forward = 0.786f * MathF.Cos(pitch) - az * MathF.Sin(pitch);
            at = e.position + u * forward + Perp(u) * lateral;
            h = 4.65f + 0.786f * MathF.Sin(pitch) + az * MathF.Cos(pitch);
        }
        Projectile p = NewProjectile(e, t, damage, at, h);
        p.antiAirMissile = true;
        p.aim = t.position;
        RaiseMissile(e, t, at, h, t.height + 0.5f);
        if (tower) AdvanceSalvo(e, t);
    }

    void FireHeavyMissile(Entity e, Entity t, int damage)
    {
        RegisterAggro(t, e);
        Point b = e.position - HeadingVector(e.heading) * 0.55f;
        Point w = t.position - b;
        float l2 = MathF.Max(0.01f, MathF.Sqrt(w.x * w.x + w.z * w.z));
        Point wu = w / l2;
        // The tube must be read before AdvanceSalvo below changes the index and salvo target;
        // StartsNewSalvo is asked again there and has to give the same answer, so leave the salvo
        // fields alone in between.
        int tube = StartsNewSalvo(e, t) ? 0 : e.salvoIndex;
        Point at = b + wu * 0.62741756f + Perp(wu) * ((tube - 1) * 0.41f);
        float l1 = MathF.Max(1f, Point.Distance(e.position, t.position));
        Point aim = MissileAim(t.position, t.definition.radius, e.id, t.id, tube, Tick);
        float h = e.height + 1.42f + 0.12216003f + 0.2445444f;
        Projectile p = NewProjectile(e, t, damage, at, h);
        p.heavyMissile = true;
        // Distance 20 gives a flight time of 1.11 and an arc height of 8.8; below 9.9 units the
        // 0.55 floor applies.
        Arc(p, aim, MathF.Max(0.55f, l1 / 18f), 0.14f * l1 + 6f);
        p.aimOffset = aim - t.position;
        p.launchTube = tube;
        RaiseMissile(e, t, at, h, t.height + 0.7f);
        AdvanceSalvo(e, t);
    }

    /// <summary>Salvo bookkeeping of three-missile launchers.</summary>
    static void AdvanceSalvo(Entity e, Entity t)
    {
        // The first missile leaves two remaining, the second one, the third none. Only that last
        // step starts the full cooldown here; the earlier ones set just the short salvo clock.
        if (StartsNewSalvo(e, t))
        {
            e.salvoRemaining = 2;
            e.salvoIndex = 1;
            e.salvoTarget = t.id;
            e.salvoClock = SalvoInterval;
            return;
        }
        e.salvoRemaining--;
        e.salvoIndex++;
        if (e.salvoRemaining < 1)
        {
            e.cooldown = e.definition.cooldown;
            e.salvoTarget = 0;
            e.salvoIndex = 0;
        }
        else
        {
            e.salvoClock = SalvoInterval;
        }
    }

    /// <summary>A hit that lands at once: no projectile, the damage is dealt here.</summary>
    void FireDirect(Entity e, Entity t, int damage)
    {
        Definition d = e.definition;
        e.cooldown = d.cooldown;
        RegisterAggro(t, e);
        // Damage is capped at the remaining health, so 30 against 12 hp counts 12 in DamageDealt
        // and leaves hp at 0. The target must still be alive: at 0 hp the check at the end would
        // record another kill.
        int a = Math.Min(damage, t.hp);
        t.hp -= a;
        DamageDealt += a;
        t.lastDamagedTick = Tick;
        Point muzzle = e.position;
        float muzzleHeight = d.altitude + 1f;
        if (d.id is DefinitionIds.Turret or DefinitionIds.Hq)
        {
            bool turret = d.id == DefinitionIds.Turret;
            muzzle = e.position + Direction(e, t, out _) * (turret ? 1.72f : 1.3f);
            muzzleHeight = turret ? 1.45f : 2.05f;
        }
        ShotsFired++;
        Events.Add(new SimEvent
        {
            type = EventTypes.Shot, source = e.id, target = t.id, team = e.team,
            from = muzzle, fromHeight = muzzleHeight, to = t.position, toHeight = t.height + 0.7f,
        });
        if (t.hp <= 0) Kill(t, e.team, 0.7f);
    }

    /// <summary>
    /// Book-keeping of a destroyed entity: the kill, the freed footprint, the "destroyed" event and the winner
    /// when a Command Core falls.
    /// </summary>
    void Kill(Entity victim, int killerTeam, float eventHeightOffset)
    {
        // killerTeam indexes Teams, so it must be a valid faction. The victim is not removed from
        // Entities here.
        Teams[killerTeam].kills++;
        if (victim.definition.Building)
        {
            Nav.Structure(victim, -1);
            InvalidatePlacementTopologyCache();
        }
        Events.Add(new SimEvent
        {
            type = EventTypes.Destroyed, source = victim.id, team = victim.team,
            from = victim.position, fromHeight = victim.height + eventHeightOffset,
        });
        if (victim.definition.id == DefinitionIds.Hq) Winner = killerTeam;
    }
}
