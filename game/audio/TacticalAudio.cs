using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Audio;

/// <summary>
/// The game's one sound-effect component, created once by the session and kept for the process.
/// It loads the interface clips, the commander's and the command voice lines, loads or
/// synthesises the combat sounds, keeps a pool of one-shot voices and a pool of looping
/// missile-flight voices, and plays what the session, the interface and the simulation's events
/// ask for, each sound on the bus of its kind (<see cref="SoundBuses"/>). All its timing is
/// unscaled real time; every request carries the session's mute flag.
/// </summary>
public sealed partial class TacticalAudio : Component
{
    public const int SampleRate = 22050;
    public const int VoiceLimit = 18;
    public const int FlightVoiceLimit = 6;
    public const float MasterGain = 1.35f;

    const int InitialVoices = 8;
    const float SpatialBlend = 0.25f;
    const float NearDistance = 8f;
    const float FarDistance = 180f;
    const float HoverInterval = 0.055f;
    const float CommandVoiceInterval = 0.65f;
    const string ConfirmAction = "command_confirm";

    static readonly string[] CommandActions =
    [
        ConfirmAction, OrderActions.Move, OrderActions.Attack, OrderActions.AttackMove, OrderActions.Stop, OrderActions.Return,
        OrderActions.Rally, OrderActions.Build, OrderActions.Repair, OrderActions.Train, OrderActions.Upgrade, OrderActions.Land,
        OrderActions.Cancel, OrderActions.Demolish,
    ];

    const string UiClickPath = "Audio/UI/ui_click", UiHoverPath = "Audio/UI/ui_hover", UiConfirmPath = "Audio/UI/ui_confirm", UiErrorPath = "Audio/UI/ui_error";
    const string CommanderUnderAttackPath = "Audio/Voice/commander_under_attack_en";
    const string CommanderBaseUnderAttackPath = "Audio/Voice/commander_base_under_attack_en";
    const string CommanderAirUnderAttackPath = "Audio/Voice/commander_air_under_attack_en";

    static string CommandVoicePath(string action) => "Audio/Voice/Commands/" + action + "_en";

    /// <summary>One warning listing the shipped clips (music included) with no file in the resources folder (<see cref="OptionalClip.WarnMissing"/>).</summary>
    public static void WarnMissingClips(Resources resources) => OptionalClip.WarnMissing(resources);

    /// <summary>The resource paths of the shipped clips this component loads: interface sounds, the commander's and the command voice lines.</summary>
    internal static IEnumerable<string> ShippedClipPaths =>
        new[] { UiClickPath, UiHoverPath, UiConfirmPath, UiErrorPath, CommanderUnderAttackPath, CommanderBaseUnderAttackPath, CommanderAirUnderAttackPath }
            .Concat(CommandActions.Select(CommandVoicePath));

    readonly List<AudioSource> voices = [];
    readonly List<float> voiceBusyUntil = [];
    readonly List<SoundKind> voiceKinds = [];
    readonly Dictionary<string, AudioClip> clips = [];
    readonly HashSet<AudioClip> generatedClips = [];
    // The clips loaded from resources, kept through the engine's unloading of unused assets (a change of map).
    readonly List<Asset> loadedClips = [];
    readonly Dictionary<string, AudioClip> commandVoices = [];
    AudioClip? commandConfirm, uiClick, uiHover, uiConfirm, uiError;
    AudioClip? commanderUnderAttack, commanderBaseUnderAttack, commanderAirUnderAttack, missileFlightLoop;
    float commandVoiceCooldownUntil = -1f;
    float uiHoverCooldownUntil = -1f;
    bool initialized;

    float Now => Time.UnscaledTime;

    /// <summary>One sound given to a voice: the voice's index, the clip, where, the volume after the master gain, the pitch, whether it is positioned and its kind.</summary>
    internal readonly record struct PlayedSound(int Voice, AudioClip Clip, Vector3 Position, float Volume, float Pitch, bool Positional,
        SoundKind Kind = SoundKind.Combat);

    /// <summary>Sees every sound as a voice takes it (tests and tools).</summary>
    internal Action<PlayedSound>? Played;

    /// <summary>Sees every sound dropped because all 18 voices were busy (its voice index is −1; tests and tools).</summary>
    internal Action<PlayedSound>? Dropped;

    /// <summary>How many combat sounds were cut off to give their voice to a voice line, an alert or an interface sound.</summary>
    internal int CombatSoundsCut { get; private set; }

    /// <summary>The one-shot voices made so far.</summary>
    internal int VoiceCount => voices.Count;

    /// <summary>The combat sound of a key ("fighter_launch"), or null (tests and tools).</summary>
    internal AudioClip? CombatClip(string key) => clips.GetValueOrDefault(key);

    /// <summary>The names of the clips this component synthesised.</summary>
    internal IEnumerable<string> GeneratedClipNames => generatedClips.Select(c => c.Name);

    /// <summary>Loads and builds the clips and creates the voices; a second call does nothing.</summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Resources.AddKeepList(loadedClips);
        Host.Audio.Volume = 1f;
        Host.Audio.Paused = false;
        uiClick = LoadClip(UiClickPath);
        uiHover = LoadClip(UiHoverPath);
        uiConfirm = LoadClip(UiConfirmPath);
        uiError = LoadClip(UiErrorPath);
        commandConfirm = uiConfirm ?? Build("command_confirm", 0.1f, t => Tone(t, 780f, 0.36f) + Tone(t, 1040f, 0.18f));
        commanderUnderAttack = LoadClip(CommanderUnderAttackPath);
        commanderBaseUnderAttack = LoadClip(CommanderBaseUnderAttackPath);
        commanderAirUnderAttack = LoadClip(CommanderAirUnderAttackPath);
        foreach (var action in CommandActions) LoadCommandVoice(action);
        BuildCombatSounds();
        for (var i = 0; i < InitialVoices; i++) AddVoice();
        for (var i = 0; i < FlightVoiceLimit; i++)
        {
            var source = CreateAudioSource("Missile flight pool " + i, true);
            source.SceneObject.SetActive(false);
            idleMissileFlightVoices.Add(source);
        }
    }

    /// <summary>At every match reset: the commander and command-voice cool-downs start afresh and the flight loops stop.</summary>
    public void ResetBattle()
    {
        commanderVoiceCooldownUntil = -10f;
        commandVoiceCooldownUntil = -1f;
        commanderAttackLastSpoken.Clear();
        StopMissileFlightAudio();
    }

    /// <summary>The confirmation of an accepted order whose action is not a move.</summary>
    public void PlayCommand(bool muted)
    {
        if (!muted) Play(commandConfirm, Vector3.Zero, 0.42f, 1f, false, SoundKind.Interface);
    }

    /// <summary>The voice line of an accepted order's action (the confirmation line when it has none), at most once per 0.65 s.</summary>
    public void PlayCommandVoice(string? action, bool muted)
    {
        if (muted || Now < commandVoiceCooldownUntil) return;
        if (string.IsNullOrEmpty(action)) action = ConfirmAction;
        if (!commandVoices.TryGetValue(action, out var line) && !commandVoices.TryGetValue(ConfirmAction, out line)) return;
        Play(line, Vector3.Zero, 0.72f, 1f, false, SoundKind.Voice);
        commandVoiceCooldownUntil = Now + CommandVoiceInterval;
    }

    public void PlayUiClick(bool muted)
    {
        if (!muted) Play(uiClick ?? commandConfirm, Vector3.Zero, 0.34f, 1f, false, SoundKind.Interface);
    }

    /// <summary>The hover sound, when there is one, at most once per 0.055 s.</summary>
    public void PlayUiHover(bool muted)
    {
        if (muted || uiHover is null || Now < uiHoverCooldownUntil) return;
        Play(uiHover, Vector3.Zero, 0.16f, 1f, false, SoundKind.Interface);
        uiHoverCooldownUntil = Now + HoverInterval;
    }

    public void PlayUiError(bool muted)
    {
        if (!muted) Play(uiError ?? commandConfirm, Vector3.Zero, 0.28f, 0.82f, false, SoundKind.Interface);
    }

    /// <summary>
    /// Plays a clip once on the first free voice, a new one while there are fewer than 18, on the
    /// bus of its kind. With all 18 busy a combat sound is dropped; a voice line, an alert or an
    /// interface sound instead takes the voice of the combat sound nearest its end, which is cut
    /// off (the feedback of an order is never lost in a large fight), and is dropped only when
    /// no voice plays a combat sound.
    /// </summary>
    internal void Play(AudioClip? clip, Vector3 position, float volume, float pitch, bool positional, SoundKind kind = SoundKind.Combat)
    {
        if (clip is null) return;
        var now = Now;
        var index = voiceBusyUntil.FindIndex(until => until <= now);
        if (index < 0 && voices.Count < VoiceLimit) index = AddVoice();
        if (index < 0 && kind != SoundKind.Combat)
        {
            index = CombatVoiceNearestItsEnd();
            if (index >= 0) CombatSoundsCut++;
        }
        if (index < 0)
        {
            Dropped?.Invoke(new PlayedSound(-1, clip, position, Maths.Clamp01(volume * MasterGain), pitch, positional, kind));
            return;
        }
        var voice = voices[index];
        voice.Bus = SoundBuses.For(Host.Audio, kind);
        voice.Transform.Position = position;
        voice.SpatialBlend = positional ? SpatialBlend : 0f;
        voice.Volume = 1f;
        voice.Pitch = pitch;
        voice.Stop();
        voice.PlayOneShot(clip, Maths.Clamp01(volume * MasterGain));
        voiceBusyUntil[index] = now + clip.Length / MathF.Max(pitch, 0.1f) + 0.02f;
        voiceKinds[index] = kind;
        Played?.Invoke(new PlayedSound(index, clip, position, Maths.Clamp01(volume * MasterGain), pitch, positional, kind));
    }

    /// <summary>The busy voice playing a combat sound that ends first, or −1.</summary>
    int CombatVoiceNearestItsEnd()
    {
        var best = -1;
        for (var i = 0; i < voices.Count; i++)
        {
            if (voiceKinds[i] == SoundKind.Combat && (best < 0 || voiceBusyUntil[i] < voiceBusyUntil[best])) best = i;
        }
        return best;
    }

    int AddVoice()
    {
        voices.Add(CreateAudioSource("Battle voice " + voices.Count, false));
        voiceBusyUntil.Add(0f);
        voiceKinds.Add(SoundKind.Combat);
        return voices.Count - 1;
    }

    /// <summary>A source on a child object on the combat bus: positioned at a quarter, heard from 8 to 180 map units with linear roll-off, deaf to the listener's pause.</summary>
    AudioSource CreateAudioSource(string name, bool loop)
    {
        var source = SceneObject.CreateChild(name).AddComponent<AudioSource>();
        source.Loop = loop;
        source.Bus = SoundBuses.For(Host.Audio, SoundKind.Combat);
        source.SpatialBlend = SpatialBlend;
        source.MinDistance = NearDistance;
        source.MaxDistance = FarDistance;
        source.IgnoreListenerPause = true;
        source.BypassEffects = true;
        source.BypassListenerEffects = true;
        source.BypassReverbZones = true;
        return source;
    }

    void LoadCommandVoice(string action)
    {
        var clip = LoadClip(CommandVoicePath(action));
        if (clip is not null) commandVoices[action] = clip;
    }

    AudioClip? LoadClip(string path)
    {
        var clip = OptionalClip.Load(Resources, path);
        if (clip is not null) loadedClips.Add(clip);
        return clip;
    }

    protected override void OnTeardown()
    {
        Resources.RemoveKeepList(loadedClips);
        StopMissileFlightAudio();
        foreach (var source in idleMissileFlightVoices) source.SceneObject.Destroy();
        idleMissileFlightVoices.Clear();
        foreach (var voice in voices) voice.SceneObject.Destroy();
        voices.Clear();
        voiceBusyUntil.Clear();
        voiceKinds.Clear();
        foreach (var clip in generatedClips) clip.Destroy();
        generatedClips.Clear();
    }
}
