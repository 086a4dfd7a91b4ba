using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Audio;

/// <summary>
/// The harness's 50 v 50 static fight heard through the game's own sounds and music, rendered
/// offline at the mix rate of the game (44,100 Hz), one tick a frame of <see cref="FrameSeconds"/>,
/// with the listener where the battle camera hangs over the fight. Sounds may be asked for at
/// chosen frames (orders given during the fight).
/// </summary>
sealed class BattleMix : IDisposable
{
    public const int Rate = 44100;

    readonly AudioRig rig;
    readonly BackgroundMusic music;
    readonly ScenarioDriver driver;
    readonly World world;
    readonly bool fight, withMusic;

    public readonly List<TacticalAudio.PlayedSound> Dropped = [];

    public BattleMix(bool fight = true, bool withMusic = true, string? folder = null, bool limiter = true)
    {
        this.fight = fight;
        this.withMusic = withMusic;
        rig = new AudioRig(output: AudioOutput.Offline, sampleRate: Rate, folder: folder ?? ShippedSounds.Folder, limiter: limiter);
        rig.Audio.Dropped = Dropped.Add;
        world = new World(Worlds.Catalog, true, false);
        driver = new ScenarioDriver(new Scenario { name = "audio_50v50", disable_ai = true, combat_static_50v50 = true }, world);
        driver.SetUp();
        var units = world.Entities.Where(e => e.Alive && !e.definition.Building && e.definition.damage > 0).ToList();
        var centre = new Vector3(units.Average(e => e.position.x), 0f, units.Average(e => e.position.z));
        var ears = rig.Host.Scene.CreateObject("Ears");
        ears.Transform.Position = centre + new Vector3(0f, 48f, -34f);
        ears.AddComponent<AudioListener>();
        music = rig.Host.Scene.CreateObject("Background music").AddComponent<BackgroundMusic>();
        if (withMusic) music.Initialize();
    }

    public TacticalAudio Audio => rig.Audio;

    public List<TacticalAudio.PlayedSound> Played => rig.Played;

    public AudioSystem Mixer => rig.Host.Audio;

    public int Events { get; private set; }

    /// <summary>One tick a frame, as the harness runs it with one tick per frame at 30 frames a second.</summary>
    public const float FrameSeconds = 1f / 30f;

    public const int FrameSamples = 1470;

    /// <summary>
    /// Renders frames frames of the fight (or, without the fight, of the quiet world) and returns
    /// the interleaved stereo mix; at each frame listed in orders its action is called first.
    /// </summary>
    public float[] Render(int frames, IReadOnlyDictionary<int, Action<TacticalAudio>>? orders = null)
    {
        var mix = new float[frames * FrameSamples * 2];
        for (var f = 0; f < frames; f++)
        {
            if (fight)
            {
                driver.BeforeTick();
                world.Update();
                Events += world.Events.Count;
                rig.Audio.PresentEvents(world, false);
            }
            if (orders is not null && orders.TryGetValue(f, out var order)) order(rig.Audio);
            music.Tick(fight ? world : null, fight, false);
            rig.Host.Step(FrameSeconds);
            rig.Host.Audio.Render(mix.AsSpan(f * FrameSamples * 2, FrameSamples * 2));
        }
        return mix;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>The RMS level, dBFS (a full-scale sine at −3), of the stereo frames [from, to).</summary>
    public static double RmsDb(float[] stereo, int from, int to)
    {
        double sum = 0;
        for (var i = 2 * from; i < 2 * to; i++) sum += (double)stereo[i] * stereo[i];
        return 10 * Math.Log10(sum / Math.Max(1, 2 * (to - from)) + 1e-30);
    }

    /// <summary>The first frame of the loudest window of the given length (searched in steps of a tenth of a second).</summary>
    public static int Loudest(float[] stereo, int window)
    {
        var frames = stereo.Length / 2;
        int best = 0;
        var loudest = double.MinValue;
        for (var start = 0; start + window <= frames; start += Rate / 10)
        {
            var level = RmsDb(stereo, start, start + window);
            if (level > loudest)
            {
                loudest = level;
                best = start;
            }
        }
        return best;
    }

    /// <summary>The mix's part above the frequency: each channel through an eighth-order Butterworth high-pass.</summary>
    public static float[] HighPass(float[] stereo, double frequency)
    {
        var output = (float[])stereo.Clone();
        // Four biquad sections with the Butterworth Q values of an eighth-order filter.
        foreach (var q in new[] { 0.5098, 0.6013, 0.9000, 2.5629 })
        {
            var w = 2 * Math.PI * frequency / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            double a0 = 1 + alpha, b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
            for (var c = 0; c < 2; c++)
            {
                double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
                for (var i = c; i < output.Length; i += 2)
                {
                    double x = output[i], y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                    x2 = x1;
                    x1 = x;
                    y2 = y1;
                    y1 = y;
                    output[i] = (float)y;
                }
            }
        }
        return output;
    }

    /// <summary>a − b, sample by sample.</summary>
    public static float[] Minus(float[] a, float[] b) => [.. a.Zip(b, (x, y) => x - y)];
}
