using NVorbis;

namespace Corvel.Engine;

/// <summary>
/// A compressed Ogg Vorbis file held for streaming: its length, channels and rate from the header,
/// and the first frame (which a loop interpolates towards at its end). Each voice that plays it
/// opens its own <see cref="Reader"/>, which decodes a window of frames at a time as the voice
/// moves on; the file's bytes are never changed, so readers on different threads need no lock.
/// </summary>
internal sealed class OggVorbisStream
{
    /// <summary>Frames a reader decodes at a time.</summary>
    public const int WindowFrames = 4096;

    readonly byte[] file;
    readonly float[] firstFrame;

    OggVorbisStream(byte[] file, int frames, int channels, int frequency, float[] firstFrame)
    {
        this.file = file;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        this.firstFrame = firstFrame;
    }

    public int Frames { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public long FileBytes => file.Length;

    /// <summary>The decoded window a playing voice holds (the decoder's own tables come on top).</summary>
    public long WindowBytes => (long)WindowFrames * Channels * sizeof(float);

    /// <summary>Sample channel of the clip's first frame.</summary>
    public float First(int channel) => firstFrame[channel];

    /// <summary>
    /// The stream of a file at least minSeconds long whose header gives its length; null for a
    /// shorter one or one without a usable length (those are decoded whole). Raises
    /// <see cref="InvalidDataException"/> for a file that is not Ogg Vorbis.
    /// </summary>
    public static OggVorbisStream? TryOpen(byte[] file, float minSeconds)
    {
        try
        {
            using var reader = Open(file);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            var total = reader.TotalSamples;
            if (channels < 1 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            if (total < (long)Math.Ceiling(minSeconds * rate) || total > int.MaxValue / channels) return null;
            var first = new float[channels];
            if (reader.ReadSamples(first, 0, channels) < channels) return null;
            return new OggVorbisStream(file, (int)total, channels, rate, first);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis stream: " + ex.Message, ex);
        }
    }

    static VorbisReader Open(byte[] file) => new(new MemoryStream(file, writable: false), closeOnDispose: true);

    /// <summary>Decodes interleaved samples from frame on into target (a whole number of frames); returns the samples written.</summary>
    public int Read(int frame, Span<float> target)
    {
        using var reader = new Reader(this);
        var frames = Math.Min(target.Length / Channels, Frames - frame);
        for (var f = 0; f < frames; f++)
        {
            var at = reader.Locate(frame + f);
            for (var c = 0; c < Channels; c++) target[f * Channels + c] = reader.Window[at + c];
        }
        return frames * Channels;
    }

    /// <summary>
    /// One voice's way through the file: a window of decoded frames that follows it. Playing moves
    /// forward, so the decoder only ever reads on; a jump back (a loop's wrap) starts a new decoder
    /// at the beginning, and a jump forward decodes up to the frame (the decoder's own seek is not
    /// sample-exact).
    /// </summary>
    internal sealed class Reader : IDisposable
    {
        readonly OggVorbisStream stream;
        readonly float[] window;
        VorbisReader reader;
        long decoded;   // the next frame the decoder gives
        long start;
        int count;

        public Reader(OggVorbisStream stream)
        {
            this.stream = stream;
            reader = Open(stream.file);
            window = new float[WindowFrames * stream.Channels];
        }

        public float[] Window => window;

        /// <summary>
        /// The index in <see cref="Window"/> of the frame's first sample, decoding as needed. Moving on
        /// past the window keeps its last frame, so a frame and the next are always both at hand.
        /// </summary>
        public int Locate(long frame)
        {
            var channels = stream.Channels;
            if (frame >= start && frame < start + count) return (int)(frame - start) * channels;
            var keep = 0;
            if (count > 0 && frame == start + count)
            {
                // Sequential: carry the last frame over and read on without a seek.
                Array.Copy(window, (count - 1) * channels, window, 0, channels);
                keep = 1;
            }
            else
            {
                MoveTo(frame);
            }
            var want = (int)Math.Min(WindowFrames - keep, stream.Frames - frame);
            var got = ReadInto(keep, want);
            // A file that ends early plays silence for the frames its header promised.
            Array.Clear(window, (keep + got) * channels, (want - got) * channels);
            start = frame - keep;
            count = keep + Math.Max(want, 1);
            return keep * channels;
        }

        int ReadInto(int at, int frames)
        {
            var channels = stream.Channels;
            var got = 0;
            while (got < frames)
            {
                var read = reader.ReadSamples(window, (at + got) * channels, (frames - got) * channels) / channels;
                if (read <= 0) break;
                got += read;
            }
            decoded += got;
            return got;
        }

        /// <summary>Puts the decoder at frame: a new one from the start when it is past it, then decoding on to it.</summary>
        void MoveTo(long frame)
        {
            if (decoded > frame)
            {
                reader.Dispose();
                reader = Open(stream.file);
                decoded = 0;
            }
            count = 0;
            while (decoded < frame)
            {
                if (ReadInto(0, (int)Math.Min(WindowFrames, frame - decoded)) == 0) break;
            }
        }

        public void Dispose() => reader.Dispose();
    }
}
