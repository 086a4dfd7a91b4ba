/*
 * Feeds hand-built events and projectiles to TacticalAudio.PresentEvents and checks which clips
 * play, at what volume, pitch and position. The tests that need a mixer each make their own
 * AudioRig, whose Played list grows from call to call, so later checks count or skip the earlier
 * entries. SeenWorld gives side 0 sight of the whole map, so that visibility cannot silence an
 * event by accident. The commander's pauses are stepped through with rig.Wait. Missile flight
 * loops are read from FlightVoices instead, a pair of the loops playing and the pool's size.
 */
using Corvel.Game.Audio;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Audio;

public class BattleSoundTests
{
    /// <summary>
    /// Resource paths that a rig must be given before alerts can be spoken; a clip's name is the
    /// last part of its path, which is what the assertions compare.
    /// </summary>
    static readonly string[] CommanderLines =
    [
        "Audio/Voice/commander_under_attack_en", "Audio/Voice/commander_base_under_attack_en", "Audio/Voice/commander_air_under_attack_en",
    ];

    /// <summary>An empty map whose player side sees everything.</summary>
    static World SeenWorld()
    {
        var world = Worlds.Empty();
        Array.Fill(world.Visible[0], true);
        return world;
    }

    /// <summary>
    /// With no destination given, both ends of the event lie at its start, so visibility hangs on
    /// one cell. The fixed height of 0.5 becomes the Y of the played position.
    /// </summary>
    static SimEvent Event(string type, int source, int team, Point from, int target = 0, Point? to = null) =>
        new() { type = type, source = source, team = team, from = from, to = to ?? from, target = target, fromHeight = 0.5f };

    /// <summary>
    /// Each row holds the event type, the source's definition id, the expected clip key and the
    /// volume before the master gain. A null source stands for a shooter that can no longer be
    /// looked up, and still expects a fallback sound; a null key with volume 0 means the event is
    /// silent. The type matters as much as the source: a missile truck launches with one clip and
    /// lands with another.
    /// </summary>
    public static TheoryData<string, string?, string?, float> Table => new()
    {
        { EventTypes.Shot, DefinitionIds.Ranger, "ranger_shot", 0.72f },
        { EventTypes.ArtilleryShot, DefinitionIds.Bulwark, "bulwark_shot", 1f },
        { EventTypes.Shot, DefinitionIds.SpArtillery, "bulwark_shot", 0.72f },
        { EventTypes.Shot, DefinitionIds.Hq, "hq_shot", 0.72f },
        { EventTypes.Shot, DefinitionIds.Turret, "turret_shot", 0.72f },
        { EventTypes.Shot, null, "turret_shot", 0.72f },
        { EventTypes.Missile, DefinitionIds.MissileTruck, "missile_truck_launch", 1f },
        { EventTypes.Missile, DefinitionIds.Helicopter, "helicopter_launch", 0.72f },
        { EventTypes.Missile, DefinitionIds.Fighter, "fighter_launch", 0.72f },
        { EventTypes.Missile, null, "fighter_launch", 0.72f },
        { EventTypes.Bomb, DefinitionIds.Bomber, "bomber_release", 0.9f },
        { EventTypes.ArtilleryImpact, DefinitionIds.MissileTruck, "heavy_impact", 1f },
        { EventTypes.ArtilleryImpact, DefinitionIds.SpArtillery, "heavy_impact", 0.85f },
        { EventTypes.Explosion, DefinitionIds.MissileTruck, "heavy_impact", 1f },
        { EventTypes.Explosion, DefinitionIds.Bomber, "bomb_impact", 0.85f },
        { EventTypes.Explosion, null, "impact", 0.85f },
        { EventTypes.Destroyed, DefinitionIds.Ranger, "destroyed", 1f },
        { EventTypes.Produced, DefinitionIds.Ranger, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachEventHasItsSoundAndVolume(string type, string? source, string? key, float volume) =>
        Assert.Equal((key, volume), TacticalAudio.SoundFor(type, source));

    /// <summary>
    /// The rows fit 1 − 0.012 × (id % 3) for side 0 and 0.92 + 0.018 × (id % 4) for side 1. Side 1
    /// with id 7 has remainder 3, so 0.92 + 0.054 = 0.974; id −1 has remainder −1 in C#, so 0.902.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0.988f)]
    [InlineData(0, 3, 1f)]
    [InlineData(0, 5, 0.976f)]
    [InlineData(1, 4, 0.92f)]
    [InlineData(1, 5, 0.938f)]
    [InlineData(1, 7, 0.974f)]
    [InlineData(1, -1, 0.902f)]   // the remainder keeps the id's sign
    public void PitchFollowsTheSideAndTheSourceId(int team, int source, float pitch) =>
        Assert.Equal(pitch, TacticalAudio.PitchFor(team, source), 5);

    [Fact]
    public void OnlyEventsTheSideSeesAtEitherEndAreHeardWhereTheyStart()
    {
        using var rig = new AudioRig();
        var world = Worlds.Empty();
        var seen = new Point(20.5f, 20.5f);
        var hidden = new Point(100.5f, 100.5f);
        // Visibility is stored row by row, 144 cells to a row, so the point (20.5, 20.5) falls in
        // cell 20 + 144 × 20 = 2900, the only one seen.
        world.Visible[0][20 + 144 * 20] = true;
        // Both shots start out of sight and differ only in where they end, so the single sound
        // heard must come from the second one.
        world.Events.Add(Event(EventTypes.Shot, 99, 1, hidden, to: hidden));
        world.Events.Add(Event(EventTypes.Shot, 99, 1, hidden, to: seen));
        rig.Audio.PresentEvents(world, false);
        var shot = Assert.Single(rig.Played);
        // The shooter is gone: the turret's sound at 0.72 before the master gain, placed at the muzzle.
        Assert.Equal("turret_shot", shot.Clip.Name);
        // The master gain of 1.35 is already in the recorded volume: 0.72 × 1.35 = 0.972.
        Assert.Equal(0.72f * 1.35f, shot.Volume, 5);
        Assert.Equal(new Vector3(100.5f, 0.5f, 100.5f), shot.Position);
        Assert.True(shot.Positional);
        Assert.Equal(TacticalAudio.PitchFor(1, 99), shot.Pitch);
    }

    [Fact]
    public void AMutedTickOrNoWorldSoundsNothing()
    {
        using var rig = new AudioRig();
        var world = SeenWorld();
        // The event is visible and of a type that has a sound, so the silence can only come from
        // the muted flag.
        world.Events.Add(Event(EventTypes.Destroyed, 3, 0, new Point(10f, 10f)));
        rig.Audio.PresentEvents(world, true);
        rig.Audio.PresentEvents(null, false);
        Assert.Empty(rig.Played);
    }

    [Fact]
    public void TheCommanderWarnsOncePerTwelveSecondsAndOncePerFortyFiveAboutOneTarget()
    {
        using var rig = new AudioRig(new SoundResources(CommanderLines));
        var world = SeenWorld();
        var tank = world.Spawn(DefinitionIds.Bulwark, 0, new Point(30.5f, 30.5f), false);
        var other = world.Spawn(DefinitionIds.Ranger, 0, new Point(40.5f, 30.5f), false);
        var enemy = world.Spawn(DefinitionIds.Bulwark, 1, new Point(34.5f, 30.5f), false);
        // The shots themselves are recorded too, so alerts are picked out by the prefix of their
        // clip names.
        int Alerts() => rig.Played.Count(p => p.Clip.Name.StartsWith("commander", StringComparison.Ordinal));
        // Clearing first leaves one event in the tick; otherwise the earlier shots would be
        // presented again along with the new one.
        void ShootAt(Entity target)
        {
            world.Events.Clear();
            world.Events.Add(Event(EventTypes.Shot, enemy.id, 1, enemy.position, target.id, target.position));
            rig.Audio.PresentEvents(world, false);
        }

        // Shots fall at 0 to 9 s, all inside the 12 s pause that the first one starts, and the
        // loop ends at 10 s.
        for (var i = 0; i < 10; i++)
        {
            ShootAt(tank);
            rig.Wait(1f);
        }
        Assert.Equal(1, Alerts());
        var alert = rig.Played.First(p => p.Clip.Name.StartsWith("commander", StringComparison.Ordinal));
        Assert.Equal("commander_under_attack_en", alert.Clip.Name);
        Assert.False(alert.Positional);
        Assert.Equal(1f, alert.Volume);
        rig.Wait(3f);          // 13 s after the first alert
        // A target not yet warned about needs only the general 12 s to have passed, so this one
        // speaks although the tank's 45 s are still running.
        ShootAt(other);
        Assert.Equal(2, Alerts());
        rig.Wait(13f);         // 26 s after the first alert, 13 s after the last: the tank's own 45 s have not passed
        ShootAt(tank);
        Assert.Equal(2, Alerts());
        rig.Wait(20f);         // 46 s after the tank's alert
        ShootAt(tank);
        Assert.Equal(3, Alerts());
    }

    [Fact]
    public void TheBaseAndAircraftHaveLinesOfTheirOwnAndResetLetsTheFirstAlertSpeakAtOnce()
    {
        using var rig = new AudioRig(new SoundResources(CommanderLines));
        var world = SeenWorld();
        var core = world.Spawn(DefinitionIds.Hq, 0, new Point(20.5f, 20.5f), false);
        var fighter = world.Spawn(DefinitionIds.Fighter, 0, new Point(60.5f, 60.5f), false);
        world.Events.Add(Event(EventTypes.Bomb, 50, 1, new Point(20f, 22f), core.id, core.position));
        rig.Audio.PresentEvents(world, false);
        // The alert is recorded ahead of the sound of the event that caused it, so the order of
        // the names matters here.
        Assert.Equal(new[] { "commander_base_under_attack_en", "bomber_release" }, rig.PlayedNames);
        // No time passes between the two attacks, so the second line can speak only if the reset
        // clears the general 12 s pause.
        rig.Audio.ResetBattle();
        world.Events.Clear();
        world.Events.Add(Event(EventTypes.Missile, 50, 1, new Point(58f, 60f), fighter.id, fighter.position));
        rig.Audio.PresentEvents(world, false);
        Assert.Equal(new[] { "commander_air_under_attack_en", "fighter_launch" }, rig.PlayedNames.Skip(2));
    }

    [Fact]
    public void WithoutCommanderLinesNoAlertIsSpokenOrRecorded()
    {
        using var rig = new AudioRig();
        var world = SeenWorld();
        var tank = world.Spawn(DefinitionIds.Bulwark, 0, new Point(30.5f, 30.5f), false);
        // No entity is spawned for source 77, so the shot falls back to the turret's sound, and
        // the list must hold that alone.
        world.Events.Add(Event(EventTypes.Shot, 77, 1, new Point(33f, 30f), tank.id, tank.position));
        rig.Audio.PresentEvents(world, false);
        Assert.Equal(new[] { "turret_shot" }, rig.PlayedNames);
    }

    /// <summary>
    /// The flags decide how a projectile is heard; with none set it is an ordinary missile. Height
    /// becomes Y and the point's second coordinate, fixed at 50.5, becomes Z.
    /// </summary>
    static Projectile Missile(int id, float x, bool heavy = false, bool helicopter = false, bool bomb = false, bool shell = false) =>
        new() { id = id, position = new Point(x, 50.5f), height = 3f, heavyMissile = heavy, helicopterMissile = helicopter, bomb = bomb, artilleryShell = shell };

    [Fact]
    public void SevenMissilesGiveSixLoopsAndBombsAndShellsNeitherSoundNorCount()
    {
        using var rig = new AudioRig();
        var world = SeenWorld();
        world.Projectiles.Add(Missile(1, 10f, heavy: true));
        world.Projectiles.Add(Missile(2, 12f, bomb: true));
        world.Projectiles.Add(Missile(3, 14f, helicopter: true));
        world.Projectiles.Add(Missile(4, 16f, shell: true));
        // Ids 5 to 9 lie at x = 20 to 28. With ids 1 and 3 that makes seven missiles, as the bomb
        // and the shell do not count, and the six loops go to the first six in the list.
        for (var i = 5; i <= 9; i++) world.Projectiles.Add(Missile(i, 10f + 2 * i));
        rig.Audio.PresentEvents(world, false);
        Assert.Equal((6, 6), rig.Audio.FlightVoices);
        var loops = rig.Audio.SceneObject.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Missile flight", StringComparison.Ordinal))
            .Select(c => c.GetComponent<Corvel.Engine.AudioSource>()!).ToList();
        Assert.Equal(6, loops.Count);
        Assert.All(loops, s => Assert.True(s.IsPlaying && s.Loop && s.Clip!.Name == "missile_flight_loop"));
        // The heavy missile is expected lower and louder, the helicopter's higher and softer, each
        // compared exactly with the values set on its source.
        Assert.Contains(loops, s => s.Pitch == 0.86f && s.Volume == 0.16f && s.Transform.Position == new Vector3(10f, 3f, 50.5f));
        Assert.Contains(loops, s => s.Pitch == 1.12f && s.Volume == 0.10f);
        Assert.DoesNotContain(loops, s => s.Transform.Position.X == 28f);   // the seventh missile (id 9)
    }

    [Fact]
    public void TheFlightPoolNeverGrowsBeyondTwelve()
    {
        using var rig = new AudioRig();
        var world = SeenWorld();
        for (var round = 0; round < 5; round++)
        {
            world.Projectiles.Clear();
            // Ids are new in every round, so no loop can be carried over from the round before.
            // Eight missiles still give six loops.
            for (var i = 0; i < 8; i++) world.Projectiles.Add(Missile(100 * round + i, 10f + i));
            rig.Audio.PresentEvents(world, false);
            Assert.Equal(6, rig.Audio.FlightVoices.Playing);
            Assert.InRange(rig.Audio.FlightVoices.Pool, 6, 12);
        }
        // Reaching exactly 12 shows that the pool did grow from 6 and then reused its sources over
        // the remaining rounds.
        Assert.Equal(12, rig.Audio.FlightVoices.Pool);
    }

    [Fact]
    public void MutingStopsTheLoopsAndUnmutingRestartsThemForMissilesStillInFlight()
    {
        using var rig = new AudioRig();
        var world = SeenWorld();
        world.Projectiles.Add(Missile(1, 10f));
        world.Projectiles.Add(Missile(2, 20f));
        rig.Audio.PresentEvents(world, false);
        Assert.Equal(2, rig.Audio.FlightVoices.Playing);
        rig.Audio.PresentEvents(world, true);
        // Muting stops the loops but keeps their sources: the pool stays at 6, although only two
        // missiles ever needed one.
        Assert.Equal((0, 6), rig.Audio.FlightVoices);
        rig.Audio.PresentEvents(world, false);
        Assert.Equal(2, rig.Audio.FlightVoices.Playing);
        // A missile that leaves sight or the list stops at the next tick.
        world.Visible[0][Navigation.Cell(10f) + 144 * Navigation.Cell(50.5f)] = false;
        // The cleared cell is the first missile's, so its loop alone must stop while the
        // projectile stays in the list.
        rig.Audio.PresentEvents(world, false);
        Assert.Equal(1, rig.Audio.FlightVoices.Playing);
        rig.Audio.ResetBattle();
        Assert.Equal((0, 6), rig.Audio.FlightVoices);
    }
}
