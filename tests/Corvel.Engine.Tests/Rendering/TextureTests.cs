/*
 * Checks Texture2D's pixel storage, format conversion, argument checks and PNG handling by writing
 * pixels and reading them back. SkiaSharp decodes the encoded files independently, so a row-order
 * mistake made equally in encoding and decoding would still show. xUnit creates an instance for
 * each test and disposes it afterwards, which gives every test its own temporary folder.
 */
using SkiaSharp;

namespace Corvel.Engine.Tests;

public class TextureTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void PixelsAreStoredFromTheBottomRowAndPngFilesFromTheTopRow()
    {
        var t = new Texture2D(2, 3, TextureFormat.RGBA32, mipChain: false);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 2, Color.Blue);
        Assert.Equal(Color.Red, t.GetPixels()[0]);
        // The index is x + y * width, so (1, 2) in a texture 2 wide is 1 + 2 * 2 = 5.
        Assert.Equal(Color.Blue, t.GetPixels()[5]);

        using var decoded = SKBitmap.Decode(t.EncodeToPng());
        // The file's row is height - 1 - y: blue at y 2 lands in row 0 and red at y 0 in row 2.
        Assert.Equal(new SKColor(0, 0, 255, 255), decoded.GetPixel(1, 0));
        Assert.Equal(new SKColor(255, 0, 0, 255), decoded.GetPixel(0, 2));

        var back = Texture2D.FromImage(t.EncodeToPng(), "round trip");
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// Byte formats round to 255 steps, so 0.5 becomes 128 / 255 = 0.50196, and they clamp the blue
    /// of 1.5 to 1. The float formats keep both.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 0.5f, 0.50196f)]
    [InlineData(TextureFormat.RGB24, 0.5f, 0.50196f)]
    [InlineData(TextureFormat.RGBAHalf, 2.5f, 2.5f)]
    [InlineData(TextureFormat.RGBAFloat, 7.25f, 7.25f)]
    public void ColoursAreConvertedToTheFormat(TextureFormat format, float written, float read)
    {
        var t = new Texture2D(4, 4, format, mipChain: true, linear: true);
        t.SetPixel(1, 2, new Color(written, 0f, 1.5f, 0.25f));
        var c = t.GetPixel(1, 2);
        Assert.Equal(read, c.R, 3);
        Assert.Equal(format is TextureFormat.RGBAHalf or TextureFormat.RGBAFloat ? 1.5f : 1f, c.B, 3);
        // RGB24 stores no alpha and reads as opaque. Two decimals are compared because 0.25 in a
        // byte is 64 / 255 = 0.251.
        Assert.Equal(format == TextureFormat.RGB24 ? 1f : 0.25f, c.A, 2);
        Assert.True(t.IsLinear);
        Assert.True(t.HasMipmaps);
    }

    [Fact]
    public void SettingsAndBlocksOfPixelsApply()
    {
        var t = new Texture2D(4, 4, name: "Soil detail")
        {
            FilterMode = FilterMode.Trilinear,
            WrapMode = TextureWrapMode.Clamp,
            AnisoLevel = 4,
        };
        Assert.Equal(TextureWrapMode.Clamp, t.WrapModeV);
        // The block fills row by row from its lower left corner: red (1, 1), green (2, 1), blue
        // (1, 2), white (2, 2).
        t.SetPixels(1, 1, 2, 2, [Color.Red, Color.Green, Color.Blue, Color.White]);
        Assert.Equal(Color.Green, t.GetPixel(2, 1));
        Assert.Equal(Color.Blue, t.GetPixel(1, 2));
        // A 2 x 2 block at (3, 3) would reach past the 4 x 4 texture; the next two calls pass
        // arrays too short for its 16 pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels(3, 3, 2, 2, new Color[4]));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[3]));
        // Has to come last, since the pixels can no longer be read afterwards.
        t.Apply(makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        var error = Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Contains("Soil detail", error.Message);
    }

    [Fact]
    public void PngResourcesLoadAsTexturesAndBrokenOnesNameTheFile()
    {
        var image = new Texture2D(3, 2, mipChain: false);
        image.SetPixel(2, 1, Color.Green);
        File.WriteAllBytes(folder.File("UI/Tactical/hold.png"), image.EncodeToPng());
        File.WriteAllText(folder.File("UI/Tactical/broken.png"), "not an image");
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });

        var icon = host.Resources.Load<Texture2D>("UI/Tactical/hold")!;
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        Assert.Equal(Color.Green, icon.GetPixel(2, 1));
        // A missing resource gives null, while a file that exists but cannot be decoded throws
        // with its resource path. LoadImage, given bad bytes directly, reports failure by
        // returning false.
        Assert.Null(host.Resources.Load<Texture2D>("UI/Tactical/missing"));
        var error = Assert.Throws<InvalidDataException>(() => host.Resources.Load<Texture2D>("UI/Tactical/broken"));
        Assert.Contains("UI/Tactical/broken", error.Message);
        Assert.False(new Texture2D(1, 1).LoadImage([1, 2, 3]));
    }
}
