using Corvel.Engine;

namespace Corvel.Game.Audio;

// Combat sounds computed from closed formulas when no clip is found, and three always computed.
public sealed partial class TacticalAudio
{
    const float Pi = 3.1415927f;

    void BuildCombatSounds()
    {
        clips["ranger_shot"] = LoadOrBuild("ranger_shot", "armored_car_machine_gun", 0.095f, t => Crack(t, 1650f, 0.44f, 0.07f));
        clips["bulwark_shot"] = LoadOrBuild("bulwark_shot", "bulwark_shot", 0.38f, t => Cannon(t, 0.62f));
        clips["turret_shot"] = LoadOrBuild("turret_shot", "turret_shot", 0.25f, t => Cannon(t, 0.42f));
        clips["hq_shot"] = LoadOrBuild("hq_shot", "hq_shot", 0.22f, t => Pulse(t, 390f, 0.48f));
        clips["missile_truck_launch"] = LoadOrBuild("missile_launch", "missile_truck_launch", 0.62f, t => Rocket(t, 0.72f, 52f));
        clips["helicopter_launch"] = Build("helicopter_launch", 0.36f, t => Rocket(t, 0.42f, 125f));
        clips["fighter_launch"] = Build("fighter_launch", 0.3f, t => Rocket(t, 0.32f, 210f));
        clips["bomber_release"] = Build("bomber_release", 0.28f, t => Dive(t, 0.45f));
        missileFlightLoop = LoadOrBuild("missile_flight_loop", "missile_flight_loop", 1.2f, Flight);
        clips["impact"] = LoadOrBuild("impact", "impact", 0.48f, t => Explosion(t, 1f));
        clips["heavy_impact"] = LoadOrBuild("heavy_impact", "heavy_impact", 0.72f, t => Explosion(t, 1.45f));
        clips["bomb_impact"] = LoadOrBuild("bomb_impact", "bomb_impact", 0.62f, t => Explosion(t, 1.15f));
        clips["destroyed"] = LoadOrBuild("destroyed", "destroyed", 0.78f, t => Explosion(t, 1.65f));
    }

    /// <summary>The combat clip "Audio/Combat/" + assetName when there is one, else the synthesised fallback.</summary>
    AudioClip LoadOrBuild(string assetName, string fallbackName, float fallbackLength, Func<float, float> fallbackSample) =>
        LoadClip("Audio/Combat/" + assetName) ?? Build(fallbackName, fallbackLength, fallbackSample);

    /// <summary>A mono clip of the length at 22,050 Hz whose samples are the function of time, clamped to −1..1.</summary>
    AudioClip Build(string name, float length, Func<float, float> sample)
    {
        var clip = new AudioClip(name, SampleCount(length), 1, SampleRate);
        clip.SetData(Samples(length, sample));
        generatedClips.Add(clip);
        return clip;
    }

    /// <summary>⌈length · 22050⌉ in single precision, at least one.</summary>
    internal static int SampleCount(float length) => Math.Max(1, (int)MathF.Ceiling(length * SampleRate));

    internal static float[] Samples(float length, Func<float, float> sample)
    {
        var data = new float[SampleCount(length)];
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(sample(i / (float)SampleRate), -1f, 1f);
        return data;
    }

    static float Sin(float t, float frequency) => MathF.Sin(t * frequency * Pi * 2f);

    /// <summary>White noise in (−gain, gain]: a hash of the sample position, the same for the same t in every sound.</summary>
    public static float Noise(float t, float gain)
    {
        unchecked
        {
            var k = (int)(t * SampleRate * 1.73f) + 17;
            k = k < 0 ? -k : k;
            k ^= k << 13;
            var m = ((k * k * 15731 + 789221) * k + 1376312589) & 0x7FFFFFFF;
            return (1f - m / 1073741824f) * gain;
        }
    }

    public static float Tone(float t, float frequency, float gain) => gain * Sin(t, frequency);

    public static float Crack(float t, float frequency, float gain, float length) =>
        MathF.Exp(-t / length) * (gain * Sin(t, frequency) + Noise(t, 0.45f));

    public static float Pulse(float t, float frequency, float gain) =>
        MathF.Exp(-t / 0.12f) * (gain * Sin(t, frequency) + 0.45f * gain * Sin(t, 0.51f * frequency));

    public static float Cannon(float t, float gain) =>
        MathF.Exp(-t / 0.24f) * (gain * Sin(t, 78f) + 0.35f * gain * Sin(t, 156f) + Noise(t, 0.7f));

    public static float Rocket(float t, float gain, float rasp)
    {
        var fade = Maths.Clamp01(1f - t / 0.62f);
        var rise = 0.42f + 0.58f * Maths.Clamp01(t / 0.08f);
        return fade * rise * (0.22f * gain * Sin(t, rasp) + 0.12f * gain * Sin(t, 1.51f * rasp) + Noise(t, 0.6f * gain));
    }

    /// <summary>A steady whine with a slow 0.7 Hz swell, played as a loop.</summary>
    public static float Flight(float t) =>
        (0.72f + 0.28f * Sin(t, 0.7f)) * (0.08f * Sin(t, 88f) + 0.045f * Sin(t, 132f) + Noise(t, 0.06f));

    /// <summary>A falling whistle: the frequency sweeps up over 0.28 s and multiplies t directly.</summary>
    public static float Dive(float t, float gain)
    {
        var phi = 220f + 420f * Maths.Clamp01(t / 0.28f);
        return MathF.Exp(-t / 0.3f) * (0.25f * gain * Sin(t, phi) + Noise(t, 0.35f * gain));
    }

    /// <summary>A low boom: a larger multiplier is louder and decays more slowly; the first samples pass ±1 and are clipped.</summary>
    public static float Explosion(float t, float multiplier) =>
        MathF.Exp(-t / (0.28f * multiplier)) * (1.1f * multiplier * Sin(t, 54f) + 0.48f * multiplier * Sin(t, 91f) + Noise(t, 1.25f * multiplier));
}
