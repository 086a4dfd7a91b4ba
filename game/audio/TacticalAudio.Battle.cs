using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Audio;

// The sounds of a tick's events, the commander's warnings and the looping whine of missiles in
// flight. Only what the player's side can see is heard.
public sealed partial class TacticalAudio
{
    const float CommanderInterval = 12f;
    const float SameTargetInterval = 45f;

    readonly Dictionary<int, float> commanderAttackLastSpoken = [];
    readonly Dictionary<int, AudioSource> missileFlightVoices = [];
    readonly List<AudioSource> idleMissileFlightVoices = [];
    readonly HashSet<int> activeMissileVoiceIds = [];
    readonly List<int> staleMissileVoiceIds = [];
    float commanderVoiceCooldownUntil = -10f;

    /// <summary>After every tick: the sounds and alerts of its events seen by the player's side, then the flight loops.</summary>
    public void PresentEvents(World? world, bool muted)
    {
        if (world is null || muted)
        {
            StopMissileFlightAudio();
            return;
        }
        foreach (var ev in world.Events)
        {
            if (!world.CanSee(0, ev.from) && !world.CanSee(0, ev.to)) continue;
            TryCommanderAlert(world, ev);
            var (key, volume) = SoundFor(ev.type, world.Get(ev.source)?.definition.id);
            if (key is not null && clips.TryGetValue(key, out var clip))
            {
                Play(clip, new Vector3(ev.from.x, ev.fromHeight, ev.from.z), volume, PitchFor(ev.team, ev.source), true);
            }
        }
        UpdateMissileFlightAudio(world);
    }

    /// <summary>
    /// The sound key and volume of an event by its type and, for shots, launches and explosions, its source's
    /// entry in the kinds table (the table's default for a source that is gone).
    /// </summary>
    internal static (string? Key, float Volume) SoundFor(string type, string? sourceId) => type switch
    {
        EventTypes.Shot or EventTypes.ArtilleryShot => Sound(KindTable.For(sourceId).Shot),
        EventTypes.Missile => Sound(KindTable.For(sourceId).Launch),
        EventTypes.Bomb => ("bomber_release", 0.9f),
        EventTypes.ArtilleryImpact => ("heavy_impact", KindTable.For(sourceId).ArtilleryImpactVolume),
        EventTypes.Explosion => Sound(KindTable.For(sourceId).Blast),
        EventTypes.Destroyed => ("destroyed", 1f),
        _ => (null, 0f),
    };

    static (string? Key, float Volume) Sound(KindSound sound) => (sound.Clip, sound.Volume);

    /// <summary>The player's weapons at pitch 1, 0.988 or 0.976; the enemy's lower, 0.92 to 0.974.</summary>
    internal static float PitchFor(int team, int sourceId) =>
        team != 0 ? 0.92f + 0.018f * (sourceId % 4) : 1f - 0.012f * (sourceId % 3);

    /// <summary>The commander warns when the enemy fires on something of the player's that the player sees: once per 12 s, once per 45 s per target.</summary>
    void TryCommanderAlert(World world, SimEvent ev)
    {
        if (ev.team != 1 || ev.type is not (EventTypes.Shot or EventTypes.Missile or EventTypes.Bomb)) return;
        var target = world.Get(ev.target);
        if (target is null || target.team != 0 || !world.CanSee(0, target.position)) return;
        var now = Now;
        if (now < commanderVoiceCooldownUntil) return;
        if (commanderAttackLastSpoken.TryGetValue(target.id, out var spoken) && now - spoken < SameTargetInterval) return;
        var line = target.definition.id == DefinitionIds.Hq ? commanderBaseUnderAttack
            : target.definition.airborne ? commanderAirUnderAttack
            : commanderUnderAttack;
        if (line is null) return;
        Play(line, Vector3.Zero, 1f, 1f, false, SoundKind.Voice);
        commanderAttackLastSpoken[target.id] = now;
        commanderVoiceCooldownUntil = now + CommanderInterval;
    }

    /// <summary>A looping whine on each of the first six visible missiles in flight; loops whose missile is gone, hidden or beyond the six stop.</summary>
    void UpdateMissileFlightAudio(World world)
    {
        if (missileFlightLoop is null) return;
        activeMissileVoiceIds.Clear();
        foreach (var p in world.Projectiles)
        {
            if (p.bomb || p.artilleryShell) continue;
            if (activeMissileVoiceIds.Count >= FlightVoiceLimit) break;
            if (!world.CanSee(0, p.position)) continue;
            activeMissileVoiceIds.Add(p.id);
            if (!missileFlightVoices.TryGetValue(p.id, out var source))
            {
                if (idleMissileFlightVoices.Count > 0)
                {
                    source = idleMissileFlightVoices[^1];
                    idleMissileFlightVoices.RemoveAt(idleMissileFlightVoices.Count - 1);
                    source.SceneObject.SetActive(true);
                }
                else
                {
                    source = CreateAudioSource("Missile flight " + p.id, true);
                }
                source.Clip = missileFlightLoop;
                source.Loop = true;
                source.Play();
                missileFlightVoices[p.id] = source;
            }
            source.Transform.Position = new Vector3(p.position.x, p.height, p.position.z);
            source.Pitch = p.heavyMissile ? 0.86f : p.helicopterMissile ? 1.12f : 1f;
            source.Volume = p.heavyMissile ? 0.16f : 0.10f;
        }
        staleMissileVoiceIds.Clear();
        foreach (var (id, source) in missileFlightVoices)
        {
            if (activeMissileVoiceIds.Contains(id)) continue;
            Release(source);
            staleMissileVoiceIds.Add(id);
        }
        foreach (var id in staleMissileVoiceIds) missileFlightVoices.Remove(id);
    }

    void StopMissileFlightAudio()
    {
        foreach (var source in missileFlightVoices.Values) Release(source);
        missileFlightVoices.Clear();
    }

    void Release(AudioSource source)
    {
        source.Stop();
        source.SceneObject.SetActive(false);
        idleMissileFlightVoices.Add(source);
    }

    /// <summary>How many flight loops play now, and how many sources the flight pool holds in all (tests).</summary>
    internal (int Playing, int Pool) FlightVoices => (missileFlightVoices.Count, missileFlightVoices.Count + idleMissileFlightVoices.Count);
}
