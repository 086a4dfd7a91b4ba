using System.Text;
using Corvel.Engine;
using Corvel.Game.Audio;

namespace Corvel.Game.Tests.Audio;

/// <summary>A resources folder of its own holding the sound clips a test names, deleted with it.</summary>
sealed class SoundResources : IDisposable
{
    readonly TempFolder folder = new();

    public string Root => folder.Path;

    public SoundResources(params string[] clips)
    {
        foreach (var c in clips) Add(c);
    }

    /// <summary>Writes a 16-bit mono WAV of the given length (0.1 s of a quiet square wave by default) under the path.</summary>
    public SoundResources Add(string path, float seconds = 0.1f)
    {
        var file = folder.File(path + ".wav");
        var frames = Math.Max(1, (int)(seconds * 22050));
        using var w = new BinaryWriter(File.Create(file));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + frames * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        w.Write(22050 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(i / 50 % 2 == 0 ? 6000 : -6000));
        return this;
    }

    public void Dispose() => folder.Dispose();
}

/// <summary>A headless host on a manual clock, its tactical audio and what the audio played.</summary>
sealed class AudioRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TacticalAudio Audio;
    public readonly List<TacticalAudio.PlayedSound> Played = [];
    readonly SoundResources? resources;

    /// <summary>
    /// The rig on the given clips (none by default; <see cref="ShippedSounds.Folder"/> for the
    /// game's own), with the master limiter unless told otherwise.
    /// </summary>
    public AudioRig(SoundResources? resources = null, AudioOutput output = AudioOutput.None, int sampleRate = 22050,
        string? folder = null, bool limiter = true)
    {
        this.resources = resources;
        Host = new HeadlessHost(new HostSettings
        {
            ResourcesFolder = folder ?? resources?.Root ?? EmptyResources(),
            InMemoryPreferences = true,
            Audio = new AudioSettings { Output = output, SampleRate = sampleRate, MasterLimiter = limiter },
        });
        Audio = Host.Scene.CreateObject("Tactical audio").AddComponent<TacticalAudio>();
        Audio.Played = Played.Add;
        Audio.Initialize();
        Host.Step();
    }

    /// <summary>A folder with nothing in it: no clip is found.</summary>
    static string EmptyResources()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvel-no-sounds");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public float Now => Host.Time.UnscaledTime;

    /// <summary>Moves unscaled time on by seconds in one frame.</summary>
    public void Wait(float seconds) => Host.Step(seconds);

    public IEnumerable<string> PlayedNames => Played.Select(p => p.Clip.Name);

    public void Dispose()
    {
        Host.Dispose();
        resources?.Dispose();
    }
}

/// <summary>The game's own sound resources, as the generator under tools/audio made them.</summary>
static class ShippedSounds
{
    /// <summary>The repository's resources folder.</summary>
    public static string Folder => Resources.Locate() ?? throw new InvalidOperationException("no resources folder beside the solution");

    public static readonly string[] Music = ["Menu", "Exploration", "Combat", "Intense", "Victory"];

    public static readonly string[] CommandActions =
        ["command_confirm", "move", "attack", "attack_move", "stop", "return", "rally", "build", "repair", "train", "upgrade", "land", "cancel", "demolish"];

    /// <summary>Every clip the game looks for, with the longest it may be (music: the shortest too).</summary>
    public static IEnumerable<(string Path, float Shortest, float Longest)> All()
    {
        foreach (var m in Music) yield return ("Audio/Music/Music_" + m, 45f, 120f);
        foreach (var ui in new[] { "ui_click", "ui_hover", "ui_confirm", "ui_error" }) yield return ("Audio/UI/" + ui, 0.01f, 0.3f);
        foreach (var line in new[] { "commander_under_attack_en", "commander_base_under_attack_en", "commander_air_under_attack_en" })
            yield return ("Audio/Voice/" + line, 0.3f, 1.6f);
        foreach (var action in CommandActions) yield return ("Audio/Voice/Commands/" + action + "_en", 0.3f, 1.6f);
        foreach (var sound in Combat) yield return ("Audio/Combat/" + sound, 0.05f, 1.6f);
    }

    /// <summary>The combat clips the tactical audio loads before it synthesises one.</summary>
    public static readonly string[] Combat =
        ["ranger_shot", "bulwark_shot", "turret_shot", "hq_shot", "missile_launch", "missile_flight_loop", "impact", "heavy_impact", "bomb_impact", "destroyed"];

    /// <summary>A copy of the game's sound resources with the combat clips left out, so the tactical audio synthesises them; deleted with it.</summary>
    public static TempFolder WithoutCombatClips()
    {
        var copy = new TempFolder();
        var audio = Path.Combine(Folder, "Audio");
        foreach (var file in Directory.EnumerateFiles(audio, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Folder, file);
            if (!relative.StartsWith(Path.Combine("Audio", "Combat"), StringComparison.Ordinal)) File.Copy(file, copy.File(relative));
        }
        return copy;
    }

    /// <summary>The clip's samples, all channels interleaved.</summary>
    public static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.Samples * clip.Channels];
        clip.GetData(s);
        return s;
    }

    public static double RmsDb(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return 10 * Math.Log10(sum / s.Length + 1e-30);
    }
}
