// The mixer's cost: 32 voices of the game's synthesised sounds, looping, positioned around the
// listener, mixed offline at 48 kHz in device-sized buffers. Prints the CPU time per second of
// sound as a share of one core. Then the music: how long the five tracks take to load, the memory
// they hold (streamed from their files) against what decoding them whole would take, and the cost
// of mixing two of them at once (a cross-fade) against the 32 voices alone. Between the two, the
// 32 voices spread over four buses with one ducked, against them on one bus.
// Usage: dotnet run --project benchmarks/MixerBench -c Release [--seconds N] [--voices N]
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Audio;

var seconds = 20;
var voices = 32;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = Math.Max(1, int.Parse(args[i + 1]));
    if (args[i] == "--voices") voices = Math.Max(1, int.Parse(args[i + 1]));
}
const int rate = 48000;
const int buffer = 1024;
using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true, Audio = new AudioSettings { Output = AudioOutput.Offline, SampleRate = rate } });
host.Scene.CreateObject("Ears").AddComponent<AudioListener>();
Func<float, float>[] sounds =
[
    t => TacticalAudio.Cannon(t, 0.62f), t => TacticalAudio.Crack(t, 1650f, 0.44f, 0.07f), t => TacticalAudio.Rocket(t, 0.72f, 52f),
    TacticalAudio.Flight, t => TacticalAudio.Explosion(t, 1.45f), t => TacticalAudio.Pulse(t, 390f, 0.48f),
];
for (var v = 0; v < voices; v++)
{
    var samples = new float[(int)(0.7f * TacticalAudio.SampleRate)];
    for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(sounds[v % sounds.Length](i / (float)TacticalAudio.SampleRate), -1f, 1f);
    var clip = new AudioClip("voice " + v, samples.Length, 1, TacticalAudio.SampleRate);
    clip.SetData(samples);
    var o = host.Scene.CreateObject("Voice " + v);
    var angle = v * MathF.Tau / voices;
    o.Transform.Position = new Vector3(40f * MathF.Sin(angle), 2f, 40f * MathF.Cos(angle));
    var source = o.AddComponent<AudioSource>();
    source.Clip = clip;
    source.Loop = true;
    source.SpatialBlend = 0.25f;
    source.MinDistance = 8f;
    source.MaxDistance = 180f;
    source.Pitch = 0.92f + 0.02f * (v % 5);
    source.Volume = 0.05f;
    source.Play();
}
host.Step();
var stereo = new float[buffer * 2];
for (var i = 0; i < 50; i++) host.Audio.Render(stereo);   // warm the mixing loop
var frames = (long)seconds * rate;
var cpu = Platform.ProcessProcessorTime;
var clock = Stopwatch.StartNew();
for (long done = 0; done < frames; done += buffer) host.Audio.Render(stereo);
var cpuMs = (Platform.ProcessProcessorTime - cpu).TotalMilliseconds;
var wallMs = clock.Elapsed.TotalMilliseconds;
Console.WriteLine($"mixer: {voices} voices at {rate} Hz, {seconds} s of sound in {buffer}-frame buffers");
Console.WriteLine($"cpu {cpuMs:F1} ms, wall {wallMs:F1} ms: {100 * cpuMs / (seconds * 1000.0):F2} % of one core (goal under 5 %)");

// The same voices spread over four buses, one of them ducked under another while it sounds.
var buses = new[] { host.Audio.Bus("Music"), host.Audio.Bus("Voice"), host.Audio.Bus("Interface"), host.Audio.Bus("Combat") };
buses[3].DuckUnder(buses[1], 9f);
var spread = 0;
foreach (var o in host.Scene.Roots)
{
    if (o.GetComponent<AudioSource>() is { } s) s.Bus = buses[spread++ % buses.Length];
}
host.Step();
cpu = Platform.ProcessProcessorTime;
for (long done = 0; done < frames; done += buffer) host.Audio.Render(stereo);
var busMs = (Platform.ProcessProcessorTime - cpu).TotalMilliseconds;
Console.WriteLine($"buses: the {voices} voices on 4 buses, one ducked: cpu {busMs:F1} ms for {seconds} s:"
    + $" {100 * busMs / (seconds * 1000.0):F2} % of one core, {busMs / Math.Max(cpuMs, 1e-3):F2} x on one bus");
foreach (var o in host.Scene.Roots)
{
    if (o.GetComponent<AudioSource>() is { } s) s.Bus = null;
}

var folder = Resources.Locate();
if (folder is null)
{
    Console.WriteLine("music: no resources folder found");
    return;
}
var resources = new Resources(folder);
var tracks = new List<AudioClip>();
var loadClock = Stopwatch.StartNew();
foreach (var name in new[] { "Menu", "Exploration", "Combat", "Intense", "Victory" })
{
    if (resources.Load<AudioClip>("Audio/Music/Music_" + name) is { } clip) tracks.Add(clip);
}
var loadMs = loadClock.Elapsed.TotalMilliseconds;
if (tracks.Count == 0)
{
    Console.WriteLine("music: no tracks found");
    return;
}
long resident = tracks.Sum(c => c.ResidentBytes), decoded = tracks.Sum(c => c.DecodedBytes);
Console.WriteLine($"music: {tracks.Count} tracks, {tracks.Sum(c => c.Length):F0} s, loaded in {loadMs:F1} ms;"
    + $" memory {resident / 1048576.0:F2} MiB streamed (decoded whole they would take {decoded / 1048576.0:F1} MiB),"
    + $" streamed: {string.Join(", ", tracks.Select(c => $"{c.Name} {(c.Streamed ? "yes" : "no")}"))}");
var music = new List<AudioSource>();
foreach (var clip in tracks.Take(2))
{
    var source = host.Scene.CreateObject("Music " + clip.Name).AddComponent<AudioSource>();
    source.Clip = clip;
    source.Loop = true;
    source.Volume = 0.24f;
    source.Play();
    music.Add(source);
}
host.Step();
cpu = Platform.ProcessProcessorTime;
for (long done = 0; done < frames; done += buffer) host.Audio.Render(stereo);
var withMusicMs = (Platform.ProcessProcessorTime - cpu).TotalMilliseconds;
Console.WriteLine($"music mix: {voices} voices and {music.Count} streamed tracks, cpu {withMusicMs:F1} ms for {seconds} s:"
    + $" {100 * withMusicMs / (seconds * 1000.0):F2} % of one core, {withMusicMs / Math.Max(cpuMs, 1e-3):F2} x the voices alone"
    + $" (the machine's other load makes these noisy)");
