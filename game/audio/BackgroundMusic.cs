using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Audio;

/// <summary>
/// Plays one of five looping tracks and cross-fades between them as the battle changes: the menu
/// outside play, exploration in quiet play, combat while shots fly, intense after explosions and
/// destructions, and victory. Created once by the session, ticked by it every frame; all its
/// timing is unscaled real time. A missing track leaves whatever plays as it is.
/// </summary>
public sealed partial class BackgroundMusic : Component
{
    public enum Track
    {
        Menu = 0,
        Exploration = 1,
        Combat = 2,
        Intense = 3,
        Victory = 4,
    }

    public const float MusicVolume = 0.24f;
    public const float CrossfadeSpeed = 0.9f;

    const float CombatWindow = 9f;
    const float IntenseWindow = 10f;
    const float IntenseCombatWindow = 14f;
    const float Silent = 0.001f;

    readonly AudioClip?[] clips = new AudioClip?[5];
    readonly List<Asset> kept = [];
    AudioSource first = null!, second = null!;
    AudioSource? active, fading;
    Track current;
    bool initialized;
    float combatUntil = -1f, intenseUntil = -1f;

    /// <summary>The track last started.</summary>
    public Track Current => current;

    /// <summary>The source of the current track, and the one fading out (tests).</summary>
    internal (AudioSource? Active, AudioSource? Fading) Sources => (active, fading);

    /// <summary>Loads the tracks, creates the two sources and starts the menu track at full volume; a second call does nothing.</summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        foreach (var track in Enum.GetValues<Track>()) clips[(int)track] = LoadTrack(track);
        // The tracks stay loaded through the engine's unloading of unused assets (a change of map).
        Resources.AddKeepList(kept);
        first = CreateSource("Music A");
        second = CreateSource("Music B");
        StartTrack(Track.Menu, true);
    }

    /// <summary>The music's frame step, every frame with the session: nothing before <see cref="Initialize"/> or without a session.</summary>
    public void Tick(BattleSession? session)
    {
        if (session is not null) Tick(session.World, session.Playing, session.Muted);
    }

    /// <summary>Reads the last tick's events and the result, and cross-fades to the wanted track.</summary>
    internal void Tick(World? world, bool playing, bool muted)
    {
        if (!initialized) return;
        var now = Time.UnscaledTime;
        if (world?.Events is { } events)
        {
            foreach (var ev in events)
            {
                switch (ev.type)
                {
                    case EventTypes.Explosion or EventTypes.Destroyed:
                        intenseUntil = MathF.Max(intenseUntil, now + IntenseWindow);
                        combatUntil = MathF.Max(combatUntil, now + IntenseCombatWindow);
                        break;
                    case EventTypes.Shot or EventTypes.Missile or EventTypes.Bomb:
                        combatUntil = MathF.Max(combatUntil, now + CombatWindow);
                        break;
                }
            }
        }
        var wanted = Wanted(world, playing, now);
        if (wanted != current || active is null || !active.IsPlaying) StartTrack(wanted, false);
        var step = CrossfadeSpeed * Time.UnscaledFrameTime;
        if (active is not null) active.Volume = Maths.MoveTowards(active.Volume, muted ? 0f : MusicVolume, step);
        if (fading is not null)
        {
            fading.Volume = Maths.MoveTowards(fading.Volume, 0f, step);
            if (fading.Volume <= Silent)
            {
                fading.Stop();
                fading.Clip = null;
                fading = null;
            }
        }
    }

    Track Wanted(World? world, bool playing, float now)
    {
        if (world is null || !playing) return Track.Menu;
        return world.Winner switch
        {
            0 => Track.Victory,
            1 => Track.Intense,
            _ => now < intenseUntil ? Track.Intense : now < combatUntil ? Track.Combat : Track.Exploration,
        };
    }

    void StartTrack(Track wanted, bool immediate)
    {
        var clip = clips[(int)wanted];
        if (clip is null) return;
        if (active is not null && active.IsPlaying)
        {
            fading?.Stop();
            fading = active;
        }
        active = ReferenceEquals(active, first) ? second : first;
        active.Clip = clip;
        active.Loop = true;
        active.Volume = immediate ? MusicVolume : 0f;
        active.Play();
        current = wanted;
    }

    /// <summary>A flat looping source on a child object that ignores the listener's pause and starts silent.</summary>
    AudioSource CreateSource(string name)
    {
        var source = SceneObject.CreateChild(name).AddComponent<AudioSource>();
        source.Loop = true;
        source.Bus = SoundBuses.MusicBus(Host.Audio);
        source.SpatialBlend = 0f;
        source.IgnoreListenerPause = true;
        source.BypassEffects = true;
        source.BypassListenerEffects = true;
        source.Volume = 0f;
        return source;
    }

    /// <summary>The resource path of a track's file.</summary>
    internal static string TrackPath(Track track) => "Audio/Music/Music_" + track;

    AudioClip? LoadTrack(Track track)
    {
        var clip = OptionalClip.Load(Resources, TrackPath(track));
        if (clip is not null) kept.Add(clip);
        return clip;
    }

    protected override void OnTeardown()
    {
        Resources.RemoveKeepList(kept);
        if (first.Exists()) first.Stop();
        if (second.Exists()) second.Stop();
    }
}
