using System.Runtime.InteropServices;
using SkiaSharp;

namespace Corvel.Engine;

/// <summary>
/// PNG and JPEG decoding and PNG encoding through SkiaSharp. Pixels here are 8-bit RGBA with
/// straight (not premultiplied) alpha and row 0 at the bottom, as textures hold them; image
/// files store the top row first, so rows are flipped on the way in and out.
/// </summary>
public static class ImageCodec
{
    /// <summary>The widest and tallest image decoded, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels an image decoded may have (64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>
    /// Decodes a PNG or JPEG file's bytes; InvalidDataException naming source when they are no image, or
    /// when its header gives a size over <see cref="MaxSide"/> or <see cref="MaxPixels"/> (checked before
    /// any pixel is decoded, so a small file cannot take a large amount of memory).
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file, string source = "image")
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException($"{source} is not a PNG or JPEG image.");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException($"{source} has no pixels.");
        if (info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            throw new InvalidDataException($"{source} is {info.Width} x {info.Height} pixels, more than an image may have ({MaxSide} on a side, {MaxPixels} in all).");
        var topDown = new byte[info.BytesSize];
        var result = codec.GetPixels(info, topDown);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"{source} could not be decoded: {result}.");
        return (info.Width, info.Height, FlipRows(topDown, info.Width * 4, info.Height));
    }

    /// <summary>Encodes 8-bit RGBA pixels (row 0 at the bottom) as a PNG file, top row first.</summary>
    public static unsafe byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs a positive size.");
        if (rgbaBottomUp.Length < width * height * 4) throw new ArgumentException($"{rgbaBottomUp.Length} bytes are too few for {width} × {height} RGBA pixels.");
        var topDown = FlipRows(rgbaBottomUp[..(width * height * 4)], width * 4, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        fixed (byte* p = topDown)
        {
            if (!bitmap.InstallPixels(info, (nint)p, width * 4)) throw new InvalidOperationException("Unable to wrap the pixels for encoding.");
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed.");
            return png.ToArray();
        }
    }

    /// <summary>Encodes and writes a PNG file, creating its folder.</summary>
    public static void WritePng(string path, ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        var bytes = EncodePng(rgbaBottomUp, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    internal static byte[] FlipRows(ReadOnlySpan<byte> rows, int rowBytes, int height)
    {
        var result = new byte[rowBytes * height];
        for (var y = 0; y < height; y++) rows.Slice(y * rowBytes, rowBytes).CopyTo(result.AsSpan((height - 1 - y) * rowBytes));
        return result;
    }

    internal static ReadOnlySpan<byte> AsBytes(ReadOnlySpan<Color32> pixels) => MemoryMarshal.AsBytes(pixels);
}
