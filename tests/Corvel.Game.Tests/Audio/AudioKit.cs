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

    public AudioRig(SoundResources? resources = null, AudioOutput output = AudioOutput.None, int sampleRate = 22050)
    {
        this.resources = resources;
        Host = new HeadlessHost(new HostSettings
        {
            ResourcesFolder = resources?.Root ?? EmptyResources(),
            InMemoryPreferences = true,
            Audio = new AudioSettings { Output = output, SampleRate = sampleRate },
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
