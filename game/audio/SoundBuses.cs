using Corvel.Engine;

namespace Corvel.Game.Audio;

/// <summary>What a sound is to the player, which decides its bus and whether it may be dropped.</summary>
public enum SoundKind
{
    /// <summary>Shots, launches, impacts, destruction and missiles in flight: the battle bed, dropped first.</summary>
    Combat,

    /// <summary>An order's voice line and the commander's alerts: the combat bus ducks under them.</summary>
    Voice,

    /// <summary>Clicks, hovers, errors and an order's confirmation.</summary>
    Interface,
}

/// <summary>
/// The game's four buses on the engine's mixer: music, voice lines and alerts, interface and
/// combat. While a voice line or an alert plays the combat bus is ducked by
/// <see cref="CombatDuckDecibels"/>, so the line stays clearly above the fight, and the combat bus
/// is band-limited at <see cref="CombatLowPassHertz"/>; the master
/// limiter after the buses is only the last guard against full scale.
/// </summary>
public static class SoundBuses
{
    public const string Music = "Music";
    public const string Voice = "Voice";
    public const string Interface = "Interface";
    public const string Combat = "Combat";

    /// <summary>How far the combat bus falls under a voice line or an alert.</summary>
    public const float CombatDuckDecibels = 9f;

    /// <summary>
    /// The combat bus is band-limited above this: the designed clips hold nothing there, and the
    /// sounds computed at start-up from noise (the launches and the bomber's release, and any combat
    /// clip that is missing) lose their hiss.
    /// </summary>
    public const float CombatLowPassHertz = 7000f;

    /// <summary>The glide of the duck down (under the line's opening squelch click) and back up after it.</summary>
    public const float DuckAttackSeconds = 0.025f;
    public const float DuckReleaseSeconds = 0.4f;

    /// <summary>The bus of a kind of sound, with the buses set up on first use.</summary>
    public static AudioBus For(AudioSystem audio, SoundKind kind) => kind switch
    {
        SoundKind.Voice => Set(audio).Voice,
        SoundKind.Interface => Set(audio).Interface,
        _ => Set(audio).Combat,
    };

    /// <summary>The music's bus, with the buses set up on first use.</summary>
    public static AudioBus MusicBus(AudioSystem audio) => Set(audio).Music;

    static (AudioBus Music, AudioBus Voice, AudioBus Interface, AudioBus Combat) Set(AudioSystem audio)
    {
        var music = audio.Bus(Music);
        var voice = audio.Bus(Voice);
        var ui = audio.Bus(Interface);
        var combat = audio.Bus(Combat);
        if (combat.DuckDepthDecibels != CombatDuckDecibels)
        {
            // First use on this audio system.
            combat.DuckUnder(voice, CombatDuckDecibels, DuckAttackSeconds, DuckReleaseSeconds);
            combat.LowPassHertz = CombatLowPassHertz;
        }
        return (music, voice, ui, combat);
    }
}
