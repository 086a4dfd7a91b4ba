/*
 * Checks what a projectile does when it lands, misses its target or runs out of time, and how
 * damage is booked. Most tests skip the normal firing sequence: they hand a projectile straight to
 * ArtilleryImpact, or let Landing add one that is already at its aim point and then call
 * UpdateProjectiles once. Units stand at chosen distances from the shared point Aim, so the
 * expected loss follows from geometry. One test fires a real shell and runs ticks, and the last
 * calls Damage directly.
 */
namespace Corvel.Simulation.Tests.Combat;

/// <summary>Projectile flight, impacts, area damage and kills.</summary>
public class ProjectileTests
{
    static readonly Point Aim = new(60.5f, 60.5f);

    /// <summary>
    /// Adds a projectile that starts at Aim with a flight time of 0.1, so a single
    /// UpdateProjectiles(0.1f) brings it down. The offset keeps the aim on Aim although the target
    /// stands elsewhere: a target at (58.5, 60.5) gives (2, 0). Callers set the kind flag on the
    /// returned object before updating.
    /// </summary>
    static Projectile Landing(World w, int team, Entity? target, int damage)
    {
        var p = new Projectile
        {
            id = 1000 + w.Projectiles.Count, team = team, target = target?.id ?? 0, damage = damage,
            position = Aim, origin = Aim, aim = Aim, flightTime = 0.1f,
            aimOffset = target == null ? default : Aim - target.position,
        };
        w.Projectiles.Add(p);
        return p;
    }

    [Theory]
    [InlineData(0f, 70)]
    [InlineData(1f, 70)]
    [InlineData(1.6f, 5)]
    [InlineData(3.1f, 70)]
    [InlineData(3.19f, 2)]
    [InlineData(3.2f, 70)]
    [InlineData(4f, 70)]
    public void ArtilleryFallsOffLinearlyOverTheBlastBeyondEachEdge(float edge, int damage)
    {
        World w = CombatFixtures.Empty();
        // Edge is measured from Aim to the unit's rim, not its centre, hence the added radius.
        Entity c = w.Put("ranger", 0, 70.5f, 70.5f).Place(Aim.x + Repo.Catalog.Get("ranger").radius + edge, Aim.z);
        // Measured again from the stored position, because float addition can shift it slightly
        // from the nominal edge.
        float e = MathF.Max(0f, Point.Distance(c.position, Aim) - c.definition.radius);
        // Inside the blast at least 1 point is dealt, however small the share; at the radius
        // itself nothing is. Exact halves round to the even number, so 2.5 becomes 2.
        int expected = e < World.ArtilleryBlastRadius
            ? Math.Max(1, (int)MathF.Round((1f - e / World.ArtilleryBlastRadius) * damage, MidpointRounding.ToEven))
            : 0;

        w.ArtilleryImpact(new Projectile { artilleryShell = true, team = 1, damage = damage, aim = Aim });

        Assert.Equal(c.definition.hp - expected, c.hp);
        Assert.Equal(expected, w.DamageDealt);
        if (edge == 0f) Assert.Equal(damage, expected);
        if (edge < 3.19f) Assert.True(expected >= 1);
    }

    [Fact]
    public void ArtilleryHasNoFriendlyFireAndSparesOnlyAircraftInTheAir()
    {
        World w = CombatFixtures.Empty();
        Entity own = w.Put("ranger", 1, 60.5f, 62.5f);
        Entity heli = w.Put("helicopter", 0, 62.5f, 60.5f);
        Entity parked = w.Put("fighter", 0, 58.5f, 60.5f);
        // Parked aircraft count as ground targets for a shell, while the helicopter at the same
        // distance is spared.
        parked.flight = "parked";

        w.ArtilleryImpact(new Projectile { artilleryShell = true, team = 1, damage = 50, aim = Aim });

        Assert.Equal(own.definition.hp, own.hp);
        Assert.Equal(heli.definition.hp, heli.hp);
        Assert.True(parked.hp < parked.definition.hp);
    }

    [Fact]
    public void AShellAtAUnitThatDrivesAwayLandsWhereItStood()
    {
        World w = CombatFixtures.Empty();
        Entity gun = w.Put("sp_artillery", 1, 60.5f, 75.5f);
        gun.holdFire = true;
        Entity target = w.Put("ranger", 0, 60.5f, 60.5f);
        target.holdFire = true;
        Point stood = target.position;
        w.FireArtillery(gun, target, 70);
        Assert.Equal(1, w.ShotsFired);
        Assert.Equal(gun.definition.cooldown, gun.cooldown);

        // Moved 10 away only after launch, so a hit here would mean the shell had followed its
        // target.
        target.position = new Point(60.5f, 50.5f);
        List<SimEvent> events = w.Run(20);

        SimEvent impact = Assert.Single(events, e => e.type == "artillery_impact");
        Assert.Equal(stood, impact.to);
        Assert.Equal(20f, impact.toHeight);
        Assert.Equal(target.definition.hp, target.hp);
    }

    [Fact]
    public void AHeavyMissileGivesItsTargetFullDamageAndItsNeighboursAFloorOfEighteenPercent()
    {
        World w = CombatFixtures.Empty();
        float reach = Repo.Catalog.Get("ranger").radius + 4.6f;
        // Just 0.05 inside the reach, where falloff alone would give the 18 percent floor; losing
        // all 85 proves that the intended target is exempt from falloff.
        Entity target = w.Put("ranger", 0, 70.5f, 60.5f).Place(Aim.x + reach - 0.05f, Aim.z);
        // At 0.9 of the reach the linear share is 0.1, so the floor applies: 0.18 * 85 = 15.3,
        // rounded to 15.
        Entity edgeNeighbour = w.Put("ranger", 0, 60.5f, 70.5f).Place(Aim.x, Aim.z + 0.9f * reach);
        Entity nearNeighbour = w.Put("ranger", 0, 50.5f, 60.5f).Place(Aim.x - 0.5f * reach, Aim.z);
        Entity outside = w.Put("ranger", 0, 60.5f, 50.5f).Place(Aim.x, Aim.z - reach - 0.5f);
        Landing(w, 1, target, 85).heavyMissile = true;

        w.UpdateProjectiles(0.1f);

        int Expected(Entity c)
        {
            // Distance runs centre to centre here, since reach already includes the ranger's
            // radius.
            float d = Point.Distance(c.position, Aim);
            return Math.Max(1, (int)MathF.Round(MathF.Max(0.18f, 1f - d / reach) * 85));
        }
        int full = target.definition.hp;
        Assert.Equal(full - 85, target.hp);
        Assert.Equal(full - 15, edgeNeighbour.hp);
        Assert.Equal(full - Expected(edgeNeighbour), edgeNeighbour.hp);
        Assert.Equal(full - Expected(nearNeighbour), nearNeighbour.hp);
        Assert.Equal(full, outside.hp);
        Assert.Empty(w.Projectiles);
    }

    [Fact]
    public void ABombSparesAParkedFighterThatAShellDamages()
    {
        World w = CombatFixtures.Empty();
        Entity parked = w.Put("fighter", 0, 62.5f, 60.5f);
        parked.flight = "parked";
        parked.height = World.AirfieldDeckHeight;
        Entity ranger = w.Put("ranger", 0, 58.5f, 60.5f);
        // The ranger is 2 away from the landing point yet loses the full 90, as the bomb's named
        // target.
        Landing(w, 1, ranger, 90).bomb = true;

        w.UpdateProjectiles(0.1f);
        Assert.Equal(parked.definition.hp, parked.hp);
        Assert.Equal(ranger.definition.hp - 90, ranger.hp);
        SimEvent boom = Assert.Single(w.Events);
        Assert.Equal("explosion", boom.type);
        Assert.Equal(1.25f, boom.effectScale);

        Landing(w, 1, ranger, 90).artilleryShell = true;
        w.UpdateProjectiles(0.1f);
        Assert.True(parked.hp < parked.definition.hp);
        // Read from the end, so the check holds whether or not the bomb's explosion is still in
        // the list.
        Assert.Equal("artillery_impact", w.Events[^1].type);
    }

    [Fact]
    public void AnAntiAirMissileWhoseTargetLandsVanishesWithoutAnExplosion()
    {
        World w = CombatFixtures.Empty();
        Entity heli = w.Put("helicopter", 0, 70.5f, 60.5f);
        Projectile p = Landing(w, 1, heli, 40);
        p.antiAirMissile = true;
        // Clears the offset set by Landing, so the missile heads for the helicopter itself, 10
        // away.
        p.aimOffset = default;
        heli.flight = "parked";

        w.UpdateProjectiles(0.1f);

        Assert.Empty(w.Projectiles);
        Assert.Empty(w.Events);
        Assert.Equal(heli.definition.hp, heli.hp);
    }

    [Fact]
    public void AHomingMissileThatRunsOutOfTimeExplodesWithoutDamage()
    {
        World w = CombatFixtures.Empty();
        Entity far = w.Put("ranger", 0, 120.5f, 60.5f);
        Entity shooter = w.Put("helicopter", 1, 50.5f, 50.5f);
        Projectile p = Landing(w, 1, far, 26);
        p.helicopterMissile = true;
        p.source = shooter.id;
        p.aimOffset = default;
        // One step of 0.1 takes the age to 12.05, past the missile's time limit, with the target
        // still 60 away.
        p.age = 11.95f;

        w.UpdateProjectiles(0.1f);

        SimEvent boom = Assert.Single(w.Events);
        Assert.Equal("explosion", boom.type);
        // The blast is reported at the shooter's position, not at Aim where the missile was
        // placed.
        Assert.Equal(shooter.position, boom.to);
        Assert.Equal(shooter.height + 1f, boom.toHeight);
        Assert.Equal(far.definition.hp, far.hp);
        Assert.Empty(w.Projectiles);
    }

    [Fact]
    public void OverkillCountsOnlyTheHpRemovedAndTheKillGoesToTheFactionPassed()
    {
        World w = CombatFixtures.Empty();
        Entity victim = w.Put("ranger", 0, 60.5f, 60.5f);
        Entity shooter = w.Put("ranger", 1, 66.5f, 60.5f);
        victim.hp = 30;

        // 50 damage against 30 hit points books 30 and leaves the victim at 0, not below.
        w.Damage(victim, 50, 1, shooter.id);

        Assert.Equal(30, w.DamageDealt);
        Assert.Equal(0, victim.hp);
        Assert.Equal(1, w.Teams[1].kills);
        Assert.Equal(0, w.Teams[0].kills);
        SimEvent destroyed = Assert.Single(w.Events);
        Assert.Equal(("destroyed", victim.id, 0), (destroyed.type, destroyed.source, destroyed.team));
        Assert.Equal(victim.height + 0.5f, destroyed.fromHeight);

        // A second hit on the dead unit must add neither damage nor another destroyed event.
        w.Damage(victim, 50, 1, shooter.id);
        Assert.Equal(30, w.DamageDealt);
        Assert.Single(w.Events);
    }
}
