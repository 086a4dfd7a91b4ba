namespace Corvel.Engine;

/// <summary>
/// Sound data: frames of one or more interleaved channels of 32-bit samples (nominally −1..1) at
/// a sample rate. Made in code from generated samples (<see cref="AudioClip(string, int, int, int)"/>
/// and <see cref="SetData"/>) or loaded by resource path from a PCM WAV (".wav") or an Ogg Vorbis
/// (".ogg") file, decoded whole at load. Played by <see cref="AudioSource"/>; the audio thread reads
/// the samples, so change them only while the clip is not playing (a change while it plays is
/// heard from wherever the mixer is). Destroying it silences every voice playing it.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The rate of generated clips unless another is given.</summary>
    public const int DefaultFrequency = 22050;

    /// <summary>The file extensions the resource loader reads, in the order it tries them.</summary>
    public static readonly IReadOnlyList<string> ResourceExtensions = [".wav", ".ogg"];

    float[] data;

    /// <summary>A silent clip of samples frames (per channel) that <see cref="SetData"/> fills.</summary>
    public AudioClip(string name, int samples, int channels = 1, int frequency = DefaultFrequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        data = new float[(long)samples * channels];
    }

    /// <summary>The length in frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>The length in seconds at pitch 1.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The interleaved samples the mixer reads (empty once destroyed).</summary>
    internal float[] Data => data;

    /// <summary>
    /// Writes interleaved samples from frame offsetSamples on; what does not fit after the end is
    /// left out. Main thread.
    /// </summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetSamples = 0)
    {
        var start = CheckedStart(offsetSamples);
        var count = Math.Min(samples.Length, data.Length - start);
        samples[..count].CopyTo(data.AsSpan(start));
    }

    /// <summary>Reads interleaved samples from frame offsetSamples on into target; returns how many it read.</summary>
    public int GetData(Span<float> target, int offsetSamples = 0)
    {
        var start = CheckedStart(offsetSamples);
        var count = Math.Min(target.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(target);
        return count;
    }

    int CheckedStart(int offsetSamples)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Audio clip \"{Name}\" was destroyed.");
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offsetSamples, Samples);
        return offsetSamples * Channels;
    }

    /// <summary>Decodes a resource file by its extension (the resource loader's entry).</summary>
    public static AudioClip Load(ResourceFile file)
    {
        var name = Path.GetFileName(file.ResourcePath);
        var bytes = file.ReadAllBytes();
        try
        {
            return file.Extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? OggVorbisDecoder.Decode(name, bytes)
                : WavDecoder.Decode(name, bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Unable to load audio clip \"{file.ResourcePath}\" from {file.FullPath}: {ex.Message}", ex);
        }
    }

    protected override void OnDestroyed() => data = [];
}
