/*
 * Turns the bytes of a WAVE file into an AudioClip of floats. Decode walks the chunks, keeps what
 * ReadFormat makes of the format chunk, and hands the first data chunk to ToClip, which ends the
 * walk. Input that fails a check raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Corvel.Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8 (unsigned), 16, 24 or 32 bits and IEEE floats of 32 or
/// 64 bits, plain or in the extensible format, any number of channels. Chunks other than "fmt "
/// and "data" are skipped; a data chunk that claims more than the file holds is read as far as it goes.
/// </summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF WAVE file");
        (ushort Format, int Channels, int Rate, int Bits)? fmt = null;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = file[(at + 8)..];
            // Clamping to the bytes left keeps the slices below in bounds and lets a truncated
            // data chunk still play.
            var length = (int)Math.Min(size, (uint)body.Length);
            if (Tag(file, at, "fmt ")) fmt = ReadFormat(body[..length]);
            else if (Tag(file, at, "data"))
            {
                // Samples are decoded as soon as they are met, so their layout must be known by
                // then.
                if (fmt is not { } f) throw new InvalidDataException("the data chunk comes before the format chunk");
                return ToClip(name, f, body[..length]);
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte body moves
            // on by 8 + 5 + 1 = 14.
            at += 8 + length + (length & 1);
        }
        throw new InvalidDataException(fmt is null ? "no format chunk" : "no data chunk");
    }

    static (ushort Format, int Channels, int Rate, int Bits) ReadFormat(ReadOnlySpan<byte> b)
    {
        if (b.Length < 16) throw new InvalidDataException("format chunk too short");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(b);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
        // The extensible format keeps the real format code in the first two bytes of its
        // sub-format GUID, at offset 24.
        if (format == FormatExtensible)
        {
            if (b.Length < 26) throw new InvalidDataException("extensible format chunk too short");
            format = BinaryPrimitives.ReadUInt16LittleEndian(b[24..]);
        }
        var known = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits is 32 or 64;
        if (!known) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        if (channels < 1) throw new InvalidDataException("no channels");
        if (rate < 1) throw new InvalidDataException($"sample rate {rate}");
        return (format, channels, rate, bits);
    }

    static AudioClip ToClip(string name, (ushort Format, int Channels, int Rate, int Bits) f, ReadOnlySpan<byte> data)
    {
        var bytesPerSample = f.Bits / 8;
        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames.
        var frames = data.Length / (bytesPerSample * f.Channels);
        if (frames < 1) throw new InvalidDataException("no samples");
        var samples = new float[frames * f.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just under 1; floats pass
            // unscaled. 8-bit samples are unsigned around 128, so 0 becomes -1 and 255 about
            // 0.992. 24-bit bytes go to the top of an int, and the shift back by 8 extends the
            // sign: FF FF FF becomes -1, not 16777215.
            samples[i] = f.Format == FormatFloat
                ? f.Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : f.Bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
        }
        var clip = new AudioClip(name, frames, f.Channels, f.Rate);
        clip.SetData(samples);
        return clip;
    }

    /// <summary>
    /// Needs four bytes from at on; Decode checks the length before each call.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
