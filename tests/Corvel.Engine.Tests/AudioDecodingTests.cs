/*
 * Checks that WAV and Ogg Vorbis data become the right AudioClip, and that bad input raises a
 * telling error. Wav encodes known samples and Riff wraps them in chunks, so most WAV cases need
 * no file on disk; the Ogg cases use a fixture. The resource tests write files into a temporary
 * folder and load them through Resources, which covers path lookup as well as decoding. Samples
 * reads a clip back for comparison.
 */
using System.Buffers.Binary;

namespace Corvel.Engine.Tests;

public class AudioDecodingTests : IDisposable
{
    /// <summary>
    /// Six values split evenly into one, two or three channels. They are multiples of 0.25 from -1
    /// to below 1, so even 8 bits hold them exactly; a value such as 0.1 would break the exact
    /// comparison.
    /// </summary>
    static readonly float[] values = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
    readonly TempFolder folder = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and removes it here.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>A WAV file of the samples in the given encoding, with a LIST chunk of odd length before the data.</summary>
    static byte[] Wav(ushort format, int bits, int channels, float[] samples, int rate = 22050, bool extensible = false)
    {
        // With 4 bits this is zero, which works only because the unsupported-format case passes no
        // samples.
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = samples[i];
            // Format 3 is floating point, format 1 integer PCM. Eight-bit PCM is unsigned around
            // 128, so -0.5 is stored as 64, while the wider integers are signed. The 8-bit cap is
            // needed because 1.0 would give 256.
            if (format == 3 && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, v);
            else if (format == 3) BinaryPrimitives.WriteDoubleLittleEndian(s, v);
            else if (bits == 8) s[0] = (byte)Math.Min(255, 128 + v * 128);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Max(short.MinValue, v * 32768));
            else if (bits == 24)
            {
                // Scales by 2^23 and keeps the low three bytes, lowest first; two's complement
                // carries the sign: -0.5 becomes 00 00 C0.
                var x = (int)(v * 8388608);
                s[0] = (byte)x;
                s[1] = (byte)(x >> 8);
                s[2] = (byte)(x >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Max(int.MinValue, v * 2147483648.0));
        }
        // The extensible layout has 40 bytes: the tag becomes 0xFFFE and the real format moves to
        // offset 24, at the start of the sub-format id. A decoder that trusts the first tag alone
        // fails those cases.
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible) BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        // The three-byte LIST body makes Riff add a pad byte, so a reader that does not skip it
        // looks for the data chunk one byte too early.
        return Riff(("fmt ", fmt), ("LIST", [1, 2, 3]), ("data", data));
    }

    static byte[] Riff(params (string Tag, byte[] Body)[] chunks)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Placeholder for the size, filled in at the end once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        foreach (var (tag, body) in chunks)
        {
            // Written as raw bytes because BinaryWriter puts a length prefix before a string.
            w.Write(System.Text.Encoding.ASCII.GetBytes(tag));
            w.Write(body.Length);
            w.Write(body);
            // Chunks start on even offsets; the pad byte is not counted in the length written
            // above.
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        var bytes = stream.ToArray();
        // The RIFF size leaves out its own tag and size field, hence minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    static float[] Samples(AudioClip clip)
    {
        // Samples counts per channel, so the interleaved buffer needs that count times the
        // channels.
        var s = new float[clip.Samples * clip.Channels];
        clip.GetData(s);
        return s;
    }

    /// <summary>
    /// The rate of 11025 differs from the default of Wav, so the header's rate must really be read.
    /// Six values in three channels make two samples per channel.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, false)]
    [InlineData(1, 16, 1, false)]
    [InlineData(1, 16, 2, false)]
    [InlineData(1, 24, 1, false)]
    [InlineData(1, 32, 3, false)]
    [InlineData(3, 32, 2, false)]
    [InlineData(3, 64, 1, false)]
    [InlineData(1, 16, 2, true)]
    [InlineData(3, 32, 1, true)]
    public void PcmAndFloatWavesDecodeToTheirSamples(ushort format, int bits, int channels, bool extensible)
    {
        var clip = WavDecoder.Decode("tone", Wav(format, bits, channels, values, 11025, extensible));

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(values.Length / channels, clip.Samples);
        Assert.Equal(11025, clip.Frequency);
        Assert.Equal(values, Samples(clip)); // every value is exact in every encoding
    }

    /// <summary>
    /// Pairs the expected part of the message with the file that should cause it. The slice
    /// [20..36] cuts a valid 16-byte format body out of a whole file, after 12 bytes of RIFF header
    /// and 8 of chunk header.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWaves => new()
    {
        { "not a RIFF WAVE file", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "no format chunk", Riff(("LIST", [0, 0])) },
        { "no data chunk", Riff(("fmt ", Wav(1, 16, 1, [])[20..36])) },
        { "data chunk comes before the format chunk", Riff(("data", [0, 0]), ("fmt ", new byte[16])) },
        { "unsupported sample format 2 with 4 bits", Wav(2, 4, 1, []) },
        { "no samples", Wav(1, 16, 1, []) },
        { "format chunk too short", Riff(("fmt ", new byte[10]), ("data", [0, 0])) },
    };

    [Theory]
    [MemberData(nameof(BrokenWaves))]
    public void BrokenWavesRaiseAClearError(string message, byte[] file)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("broken", file));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ATruncatedDataChunkIsReadAsFarAsItGoes()
    {
        // The data chunk comes last, so dropping 4 bytes removes just the final two 16-bit
        // samples, while the header still declares 12 bytes.
        var file = Wav(1, 16, 1, values);
        var clip = WavDecoder.Decode("cut", file.AsSpan(0, file.Length - 4));
        Assert.Equal(values[..^2], Samples(clip));
    }

    [Fact]
    public void OggVorbisDecodesThroughNVorbis()
    {
        // 0.25 s at 22,050 Hz: a 440 Hz sine of amplitude 0.5 on the left, silence on the right.
        var clip = OggVorbisDecoder.Decode("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures/Audio/tone.ogg")));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // A quarter of 22050 is 5512.5, so the clip holds 5512 whole samples per channel.
        Assert.Equal(5512, clip.Samples);
        var s = Samples(clip);
        var left = Enumerable.Range(0, clip.Samples).Select(i => s[2 * i]).ToArray();
        var right = Enumerable.Range(0, clip.Samples).Select(i => s[2 * i + 1]).ToArray();
        // A sine's RMS is its amplitude over √2, here about 0.354. The coding is lossy, so both
        // channels are checked with a tolerance.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(left), 0.02);
        Assert.True(Rms(right) < 0.01, $"right channel RMS {Rms(right)}");
        // Each cycle crosses zero upward once, so about 110 are expected; counting them checks the
        // pitch.
        var rises = Enumerable.Range(1, left.Length - 1).Count(i => left[i - 1] < 0 && left[i] >= 0);
        Assert.InRange(rises, 108, 112); // 440 Hz for a quarter of a second

        static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v));
    }

    [Fact]
    public void ClipsLoadByResourcePathWithoutExtensionAndAMissingOneIsNull()
    {
        File.WriteAllBytes(folder.File("Audio/UI/ui_click.wav"), Wav(1, 16, 1, values));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures/Audio/tone.ogg"), folder.File("Audio/Music/Music_Menu.ogg"));
        var resources = new Resources(folder.Path);

        var click = resources.Load<AudioClip>("Audio/UI/ui_click");
        var music = resources.Load<AudioClip>("Audio/Music/Music_Menu");

        Assert.NotNull(click);
        Assert.Equal("ui_click", click.Name);
        Assert.Equal("Audio/UI/ui_click", click.ResourcePath);
        // A second load must return the same instance, not an equal copy.
        Assert.Same(click, resources.Load<AudioClip>("Audio/UI/ui_click"));
        Assert.Equal(2, music!.Channels);
        Assert.Null(resources.Load<AudioClip>("Audio/UI/ui_hover"));
        // The path would lead to the existing click file, yet a path with ".." must find nothing.
        Assert.Null(resources.Load<AudioClip>("Audio/UI/../UI/ui_click"));
    }

    [Theory]
    [InlineData("Audio/Combat/impact.wav", "not a RIFF WAVE file")]
    [InlineData("Audio/Combat/impact.ogg", "not a readable Ogg Vorbis stream")]
    public void ABrokenClipFileRaisesAnErrorNamingIt(string file, string message)
    {
        // Both cases hold the same bytes, so the differing messages show that the extension picks
        // the decoder. The text opens with the Ogg page marker, but no valid stream follows.
        File.WriteAllBytes(folder.File(file), [.. "OggS but not really"u8, .. new byte[64]]);
        var resources = new Resources(folder.Path);

        var ex = Assert.Throws<InvalidDataException>(() => resources.Load<AudioClip>("Audio/Combat/impact"));
        Assert.Contains("\"Audio/Combat/impact\"", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void GeneratedClipsTakeSamplesFromAnOffsetAndDropWhatDoesNotFit()
    {
        var clip = new AudioClip("command_confirm", 4);
        // Only two places remain after offset 2 in a clip of 4, so 0.3 is dropped silently and the
        // first two samples stay zero. An offset past the end throws instead, as the later check
        // with 5 shows.
        clip.SetData([0.1f, 0.2f, 0.3f], 2);

        Assert.Equal(AudioClip.DefaultFrequency, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(4f / 22050f, clip.Length);
        Assert.Equal([0f, 0f, 0.1f, 0.2f], Samples(clip));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetData([1f], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("empty", 0));
    }
}
