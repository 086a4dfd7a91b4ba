/*
 * Turns the bytes of an Ogg Vorbis file into an AudioClip in one pass: NVorbis appends interleaved
 * floats to a growing buffer, and the whole frames in it become the clip. A failure while opening
 * or reading surfaces as InvalidDataException.
 */
using NVorbis;

namespace Corvel.Engine;

/// <summary>Decodes a whole Ogg Vorbis stream (through NVorbis) into a clip.</summary>
internal static class OggVorbisDecoder
{
    public static AudioClip Decode(string name, byte[] file)
    {
        float[] samples;
        int channels, rate, count = 0;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            // The header's length is only a hint (and may be wrong): the buffer grows as needed.
            samples = new float[Math.Clamp(reader.TotalSamples * channels, 4096, 1 << 22)];
            int read;
            // Doubling a full buffer before the next pass keeps the request above zero, so a
            // result of 0 means the stream has ended.
            while ((read = reader.ReadSamples(samples, count, Math.Min(samples.Length - count, 1 << 16))) > 0)
            {
                count += read;
                if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
            }
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis stream: " + ex.Message, ex);
        }
        // Integer division drops an incomplete last frame: 2049 stereo samples give 1024 frames.
        var frames = count / channels;
        if (frames < 1) throw new InvalidDataException("no samples");
        var clip = new AudioClip(name, frames, channels, rate);
        clip.SetData(samples.AsSpan(0, frames * channels));
        return clip;
    }
}
