/*
 * Feeds hand-made simulation events to BattleView.PresentEvents and checks the shots, bursts and
 * scars it asks for. Each test builds a world whose right part is hidden from the player, places
 * its entities, and only then opens the view, so that models exist for ModelOf to find. Open runs
 * frames until the view is ready before it attaches the recorder, so the lists hold just what the
 * test's own events start. The tests then add events to world.Events, present them once and
 * compare the recorded calls.
 */
using Corvel.Game.Models.Units;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>Which effect calls a tick's events start, with which points, flags and scales.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class EventPresentationTests : IDisposable
{
    /// <summary>Cells with x at or beyond this are out of the player's sight.</summary>
    const float HiddenFrom = 100f;

    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>An empty map whose player side sees every cell left of <see cref="HiddenFrom"/>.</summary>
    static World HalfSeenWorld()
    {
        // Visible[0] holds one flag per cell, row by row, at x + Size * z. Every cell is
        // overwritten, so the sight that the empty world starts with has no influence: x = 99 is
        // the last seen column and x = 100 the first hidden one.
        World world = Worlds.Empty();
        for (int z = 0; z < Navigation.Size; z++)
        {
            for (int x = 0; x < Navigation.Size; x++) world.Visible[0][x + Navigation.Size * z] = x < HiddenFrom;
        }
        return world;
    }

    (BattleView View, RecordingEffects Effects) Open(World world)
    {
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        return (view, new RecordingEffects(view));
    }

    /// <summary>
    /// The two heights differ so that a recorded point tells which end of the event it came from.
    /// With source 0 no entity is named, and the effect starts at the event's own from point.
    /// </summary>
    static SimEvent Event(string type, Point from, Point to, int source = 0, int target = 0, float effectScale = 0f) =>
        new() { type = type, source = source, target = target, from = from, to = to, fromHeight = 0.7f, toHeight = 0.5f, effectScale = effectScale };

    [Fact]
    public void Twelve_visible_shots_start_the_first_eight_and_unseen_shots_use_no_allowance()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        for (int i = 0; i < 12; i++)
        {
            // The hidden shot goes in ahead of the seen one in each pair. If hidden shots used up
            // the limit of eight, only four seen shots would be recorded.
            world.Events.Add(Event(EventTypes.Shot, new Point(120f, 10f + i), new Point(125f, 10f + i)));
            world.Events.Add(Event(EventTypes.Shot, new Point(20f, 10f + i), new Point(25f, 10f + i)));
        }

        view.PresentEvents();

        Assert.Equal(8, effects.Shots.Count);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 10f + i), effects.Shots.Select(s => s.From.Z));
        Assert.All(effects.Shots, s => Assert.Equal((20f, 0.7f, 25f, 0.5f, false, true, true), (s.From.X, s.From.Y, s.To.X, s.To.Y, s.Heavy, s.ShowMuzzle, s.ShowImpact)));
    }

    [Theory]
    [InlineData(DefinitionIds.Ranger, false)]
    [InlineData(DefinitionIds.Bulwark, true)]
    public void A_seen_tank_gun_fires_and_reports_its_muzzle(string kind, bool heavy)
    {
        World world = HalfSeenWorld();
        Entity tank = world.Put(kind, 0, 30f, 30f);
        Entity target = world.Put(DefinitionIds.Ranger, 1, 36f, 30f);
        (BattleView view, RecordingEffects effects) = Open(world);
        TankGun gun = view.ModelOf(tank.id)!.GetComponent<TankGun>()!;
        fixture.Host.Step();

        world.Events.Add(Event(EventTypes.Shot, tank.position, target.position, tank.id, target.id));
        view.PresentEvents();

        RecordingEffects.Shot shot = Assert.Single(effects.Shots);
        Assert.Equal((heavy, true, true), (shot.Heavy, shot.ShowMuzzle, shot.ShowImpact));
        Assert.Equal(fixture.Host.Time.EngineTime, gun.FiredAt);
        // With the firing tank in sight, the shot must not start at the event's own point (30,
        // 0.7, 30).
        Assert.NotEqual(new Vector3(30f, 0.7f, 30f), shot.From);
    }

    [Fact]
    public void A_hidden_muzzle_gives_neither_muzzle_flash_nor_gun_fire()
    {
        World world = HalfSeenWorld();
        // The tank stands at x = 110, beyond the sight limit of 100, and its target at 90, within
        // it. One shot therefore has a hidden muzzle and a visible impact.
        Entity tank = world.Put(DefinitionIds.Ranger, 1, 110f, 30f);
        Entity target = world.Put(DefinitionIds.Ranger, 0, 90f, 30f);
        (BattleView view, RecordingEffects effects) = Open(world);
        TankGun gun = view.ModelOf(tank.id)!.GetComponent<TankGun>()!;
        float firedBefore = gun.FiredAt;
        fixture.Host.Step();

        world.Events.Add(Event(EventTypes.Shot, tank.position, target.position, tank.id, target.id));
        view.PresentEvents();

        RecordingEffects.Shot shot = Assert.Single(effects.Shots);
        Assert.Equal((false, true), (shot.ShowMuzzle, shot.ShowImpact));
        // A hidden shooter's shot keeps the event's from point and height, and the gun's FiredAt
        // stays at the value read before the step.
        Assert.Equal(new Vector3(110f, 0.7f, 30f), shot.From);
        Assert.Equal(firedBefore, gun.FiredAt);
    }

    [Fact]
    public void Six_destructions_stamp_six_scars_of_radius_two_and_start_four_bursts()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        for (int i = 0; i < 6; i++) world.Events.Add(Event(EventTypes.Destroyed, new Point(20f + i, 20f), new Point(20f + i, 20f)));

        view.PresentEvents();

        Assert.Equal(6, effects.Scars.Count);
        Assert.All(effects.Scars, s => Assert.Equal((2f, 0f, 0.7f), (s.Radius, s.Delay, s.Point.Y)));
        // Scars have no limit of four here, but bursts do, and the earliest events win: x = 20 to
        // 23 burst, 24 and 25 only leave scars.
        Assert.Equal(new[] { 20f, 21f, 22f, 23f }, effects.Bursts.Select(b => b.Point.X));
        Assert.All(effects.Bursts, b => Assert.Equal((true, 1f), (b.Impact, b.Scale)));
    }

    /// <summary>
    /// The scar radius is 1.65 times the scale, so 2 gives 3.3. Zero and negative scales count as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.65f, 1f)]
    [InlineData(-2f, 1.65f, 1f)]
    [InlineData(2f, 3.3f, 2f)]
    public void An_explosion_scales_its_scar_and_burst_by_its_effect_scale_or_one(float effectScale, float radius, float burstScale)
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        // The to point lies in the hidden part, yet the explosion must show: the seen from point
        // is enough.
        world.Events.Add(Event(EventTypes.Explosion, new Point(40f, 40f), new Point(120f, 40f), effectScale: effectScale));

        view.PresentEvents();

        Assert.Equal(radius, Assert.Single(effects.Scars).Radius, 5);
        Assert.Equal(new RecordingEffects.Blast(new Vector3(40f, 0.7f, 40f), true, burstScale), Assert.Single(effects.Bursts));
    }

    [Fact]
    public void Artillery_impacts_are_not_counted_against_the_burst_limit()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        // The kinds alternate, so if artillery impacts counted, two pairs would use up the four
        // bursts. Instead all six impacts burst, and four of the six explosions.
        for (int i = 0; i < 6; i++)
        {
            world.Events.Add(Event(EventTypes.ArtilleryImpact, new Point(30f + i, 50f), new Point(30f + i, 50f)));
            world.Events.Add(Event(EventTypes.Explosion, new Point(30f + i, 60f), new Point(30f + i, 60f)));
        }

        view.PresentEvents();

        // Scale 1.35 marks the artillery bursts. Their height is 0.08, not the 0.7 the event
        // carries.
        Assert.Equal(6, effects.Bursts.Count(b => b.Scale == 1.35f && b.Point.Y == 0.08f));
        Assert.Equal(4, effects.Bursts.Count(b => b.Scale == 1f));
        Assert.Equal(6, effects.Scars.Count(s => s.Radius == 2.4f));
        Assert.Equal(6, effects.Scars.Count(s => s.Radius == 1.65f));
    }

    [Fact]
    public void An_artillery_shot_bursts_at_the_guns_muzzle_and_the_gun_recoils()
    {
        World world = HalfSeenWorld();
        Entity gun = world.Put(DefinitionIds.SpArtillery, 0, 30f, 70f);
        (BattleView view, RecordingEffects effects) = Open(world);
        ArtilleryModel artillery = view.ModelOf(gun.id)!.GetComponent<ArtilleryModel>()!;
        Vector3 muzzle = artillery.Muzzle!.Transform.Position;

        // The first event names the gun, so its burst belongs at the model's muzzle, read before
        // presenting, and not at x = 31.85. The second names no source and falls back to its from
        // point.
        world.Events.Add(Event(EventTypes.ArtilleryShot, new Point(31.85f, 70f), new Point(60f, 70f), gun.id));
        world.Events.Add(Event(EventTypes.ArtilleryShot, new Point(40f, 70f), new Point(60f, 70f)));
        view.PresentEvents();

        Assert.Equal(
            new[] { new RecordingEffects.Blast(muzzle, false, 1f), new RecordingEffects.Blast(new Vector3(40f, 0.7f, 70f), false, 1f) },
            effects.Bursts);
    }

    [Fact]
    public void Suppressed_combat_effects_start_nothing()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        view.SuppressCombatEffects = true;
        // Each of these types starts an effect at a seen point in the tests above, so empty lists
        // here can only come from the suppression.
        foreach (string type in new[] { EventTypes.Shot, EventTypes.Destroyed, EventTypes.Explosion, EventTypes.ArtilleryShot, EventTypes.ArtilleryImpact })
        {
            world.Events.Add(Event(type, new Point(20f, 20f), new Point(22f, 20f)));
        }

        view.PresentEvents();

        Assert.Empty(effects.Shots);
        Assert.Empty(effects.Bursts);
        Assert.Empty(effects.Scars);
    }
}
