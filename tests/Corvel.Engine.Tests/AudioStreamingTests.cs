using static Corvel.Engine.Tests.AudioTestKit;

namespace Corvel.Engine.Tests;

/// <summary>Long Ogg Vorbis clips (music) stream from their compressed file instead of being decoded at load.</summary>
public sealed class AudioStreamingTests : IDisposable
{
    // 6 s of a 200 to 2000 Hz sweep at 11,025 Hz, mono: past the streaming threshold.
    static readonly string Sweep = Path.Combine(AppContext.BaseDirectory, "Fixtures/Audio/sweep6s.ogg");
    readonly TempFolder folder = new();
    readonly HeadlessHost host = OfflineHost();

    public AudioStreamingTests() => Listener(host);

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    AudioClip LoadSweep()
    {
        File.Copy(Sweep, folder.File("Audio/Music/Music_Menu.ogg"), true);
        return new Resources(folder.Path).Load<AudioClip>("Audio/Music/Music_Menu")!;
    }

    static float[] All(AudioClip clip)
    {
        var s = new float[clip.Samples * clip.Channels];
        clip.GetData(s);
        return s;
    }

    [Fact]
    public void ALongOggClipStreamsAndHoldsOnlyItsFileWhileShortOnesAreDecoded()
    {
        var clip = LoadSweep();
        var whole = OggVorbisDecoder.Decode("whole", File.ReadAllBytes(Sweep));

        Assert.True(clip.Streamed);
        Assert.Equal(whole.Samples, clip.Samples);
        Assert.Equal(6f, clip.Length, 2);
        Assert.Equal(new FileInfo(Sweep).Length, clip.ResidentBytes);
        Assert.Equal(whole.Samples * 4L, clip.DecodedBytes);
        Assert.Throws<InvalidOperationException>(() => clip.SetData(new float[4]));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures/Audio/tone.ogg"), folder.File("Audio/UI/ui_click.ogg"));
        Assert.False(new Resources(folder.Path).Load<AudioClip>("Audio/UI/ui_click")!.Streamed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4095)]     // across the first window's end
    [InlineData(33075)]    // mid-file: a seek
    public void StreamedSamplesAreTheDecodedOnes(int offset)
    {
        var clip = LoadSweep();
        var whole = All(OggVorbisDecoder.Decode("whole", File.ReadAllBytes(Sweep)));
        var part = new float[9000];

        var read = clip.GetData(part, offset);

        Assert.Equal(9000, read);
        for (var i = 0; i < read; i++) Assert.True(MathF.Abs(part[i] - whole[offset + i]) < 1e-4f, $"sample {offset + i}: {part[i]} vs {whole[offset + i]}");
    }

    [Fact]
    public void AStreamedLoopMixesLikeTheDecodedClipAcrossWindowsAndTheSeam()
    {
        var streamed = LoadSweep();
        var whole = OggVorbisDecoder.Decode("whole", File.ReadAllBytes(Sweep));
        var a = Source(host, streamed, pitch: 0.93f);
        a.Loop = true;
        // The mix at 22,050 Hz steps through the 11,025 Hz clip at half a frame per output frame:
        // 7 s of output runs past the clip's end and round again.
        a.Play();
        var mixStreamed = StepAndRender(host, 7 * Rate);
        a.Stop();
        var b = Source(host, whole, pitch: 0.93f);
        b.Loop = true;
        b.Play();
        var mixWhole = StepAndRender(host, 7 * Rate);

        var worst = Enumerable.Range(0, mixWhole.Length).Max(i => MathF.Abs(mixWhole[i] - mixStreamed[i]));
        Assert.True(worst < 1e-4f, $"largest difference {worst}");
        Assert.True(mixStreamed.Skip(13 * Rate).Take(Rate).Any(s => MathF.Abs(s) > 0.1f), "silent after the seam");
    }
}
