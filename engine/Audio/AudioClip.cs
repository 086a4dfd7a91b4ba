namespace Corvel.Engine;

/// <summary>
/// Sound data: frames of one or more interleaved channels of 32-bit samples (nominally −1..1) at
/// a sample rate. Made in code from generated samples (<see cref="AudioClip(string, int, int, int)"/>
/// and <see cref="SetData"/>) or loaded by resource path from a PCM WAV (".wav") or an Ogg Vorbis
/// (".ogg") file. WAV files and Ogg Vorbis files shorter than <see cref="StreamFromSeconds"/> are
/// decoded whole at load; a longer Ogg Vorbis file (music) is <see cref="Streamed"/>: the clip keeps
/// only the compressed file, and each voice playing it decodes its own way through it on the audio
/// thread, so loading costs only the header and memory stays near the file's size.
/// Played by <see cref="AudioSource"/>; the audio thread reads the samples, so change them only
/// while the clip is not playing (a change while it plays is heard from wherever the mixer is).
/// Destroying it silences every voice playing it.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The rate of generated clips unless another is given.</summary>
    public const int DefaultFrequency = 22050;

    /// <summary>The file extensions the resource loader reads, in the order it tries them.</summary>
    public static readonly IReadOnlyList<string> ResourceExtensions = [".wav", ".ogg"];

    /// <summary>Ogg Vorbis resources at least this long (seconds) are streamed rather than decoded at load.</summary>
    public const float StreamFromSeconds = 5f;

    float[] data;
    OggVorbisStream? stream;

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

    /// <summary>A clip decoded from its compressed file while it plays (<see cref="StreamFromSeconds"/>).</summary>
    internal AudioClip(string name, OggVorbisStream stream)
    {
        Name = name;
        this.stream = stream;
        Samples = stream.Frames;
        Channels = stream.Channels;
        Frequency = stream.Frequency;
        data = [];
    }

    /// <summary>Whether the samples are decoded from the compressed file as the clip plays, rather than held.</summary>
    public bool Streamed => stream is not null;

    /// <summary>
    /// The memory the clip holds for its sound: the decoded samples, or for a streamed clip the
    /// compressed file (each voice playing it adds a decoder of about <see cref="OggVorbisStream.WindowBytes"/>).
    /// </summary>
    public long ResidentBytes => stream?.FileBytes ?? (long)data.Length * sizeof(float);

    /// <summary>What the samples would take decoded whole (32-bit floats).</summary>
    public long DecodedBytes => (long)Samples * Channels * sizeof(float);

    /// <summary>The compressed source of a streamed clip (null otherwise, and once destroyed).</summary>
    internal OggVorbisStream? Stream => stream;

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
    /// left out. Main thread. A streamed clip's samples come from its file and cannot be written.
    /// </summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetSamples = 0)
    {
        var start = CheckedStart(offsetSamples);
        if (stream is not null) throw new InvalidOperationException($"Audio clip \"{Name}\" is streamed from its file; its samples cannot be written.");
        var count = Math.Min(samples.Length, data.Length - start);
        samples[..count].CopyTo(data.AsSpan(start));
    }

    /// <summary>
    /// Reads interleaved samples from frame offsetSamples on into target; returns how many it read.
    /// A streamed clip decodes them from its file for the call.
    /// </summary>
    public int GetData(Span<float> target, int offsetSamples = 0)
    {
        var start = CheckedStart(offsetSamples);
        if (stream is not null) return stream.Read(offsetSamples, target[..(int)Math.Min(target.Length, (long)(Samples - offsetSamples) * Channels)]);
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
            if (!file.Extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase)) return WavDecoder.Decode(name, bytes);
            var streamed = OggVorbisStream.TryOpen(bytes, StreamFromSeconds);
            return streamed is not null ? new AudioClip(name, streamed) : OggVorbisDecoder.Decode(name, bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Unable to load audio clip \"{file.ResourcePath}\" from {file.FullPath}: {ex.Message}", ex);
        }
    }

    protected override void OnDestroyed()
    {
        data = [];
        stream = null;
    }
}
