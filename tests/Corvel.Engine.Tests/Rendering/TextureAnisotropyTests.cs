namespace Corvel.Engine.Tests;

/// <summary>The quality level's limit on anisotropic filtering, by device, and applied to textures from frame to frame.</summary>
[Collection(GlCollection.Name)]
public class TextureAnisotropyTests
{
    [Theory]
    [InlineData("Low", false, QualitySettings.MaxAnisotropy)]
    [InlineData("Medium", false, QualitySettings.MaxAnisotropy)]
    [InlineData("High", false, QualitySettings.MaxAnisotropy)]
    [InlineData("Low", true, 1)]
    [InlineData("Medium", true, 1)]
    [InlineData("High", true, 1)]
    public void EachLevelLimitsAnisotropyForTheDevice(string level, bool software, int limit)
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        var quality = host.Quality;
        quality.SoftwareRasterizer = software;
        Assert.True(quality.SetLevel(level));
        Assert.Equal(limit, quality.Anisotropy);
        // Learning the device after the level was chosen applies the level's value for it.
        quality.SoftwareRasterizer = !software;
        quality.SoftwareRasterizer = software;
        Assert.Equal(limit, quality.Anisotropy);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(40, QualitySettings.MaxAnisotropy)]
    public void TheLimitStaysInRange(int set, int kept)
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        host.Quality.Anisotropy = set;
        Assert.Equal(kept, host.Quality.Anisotropy);
    }

    /// <summary>
    /// A floor of thin stripes seen at a slant, its texture asking for 16x anisotropy. Far away each pixel spans
    /// many texels along the view and few across it: anisotropic filtering keeps the stripes there, trilinear
    /// filtering alone blurs them to grey. The limit applies from the next frame, without touching the texture.
    /// </summary>
    [Fact]
    public void TheLimitAppliesToTexturesFromTheNextFrame()
    {
        using var host = GlTest.Host(160, 120);
        GlTest.Camera(host, new Vector3(0f, 0.6f, -1f), new Vector3(8f, 0f, 0f));
        // As many texels a unit each way on the 2 x 20 floor; stripes of 2 texels side by side.
        const int width = 64, height = 640;
        var stripes = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: true, linear: true, name: "Stripes")
        {
            FilterMode = FilterMode.Trilinear,
            AnisoLevel = 16,
        };
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % width / 2 % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        stripes.SetPixels32(pixels);
        stripes.Apply(true);
        var material = new Material(Shader.Find("Sprites/Default")!, "Striped floor") { MainTexture = stripes };
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(0f, 0f, 10f), new Vector3(2f, 20f, 1f), material).Transform.Rotation = Rotation.Euler(90f, 0f, 0f);

        // The spread of the stripes across a band of rows far up the floor.
        double Contrast(Frame f)
        {
            double sum = 0, squares = 0;
            var n = 0;
            for (var y = 52; y < 60; y++)
            for (var x = 60; x < 100; x++)
            {
                var v = f[x, y].G;
                sum += v;
                squares += v * v;
                n++;
            }
            var mean = sum / n;
            return Math.Sqrt(Math.Max(0, squares / n - mean * mean));
        }

        host.Quality.Anisotropy = QualitySettings.MaxAnisotropy;
        var full = GlTest.Render(host);
        host.Quality.Anisotropy = 1;
        var limited = GlTest.Render(host);
        host.Quality.Anisotropy = QualitySettings.MaxAnisotropy;
        var again = GlTest.Render(host);
        // The texture's own level of 1 under the full limit: the same picture as the limit of 1.
        stripes.AnisoLevel = 1;
        var own = GlTest.Render(host);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, "anisotropy-full.png"), full.Rgba, full.Width, full.Height);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, "anisotropy-limited.png"), limited.Rgba, limited.Width, limited.Height);

        Assert.True(Contrast(full) > 2 * Contrast(limited) + 10, $"stripes far away: {Contrast(full):F1} with 16x, {Contrast(limited):F1} limited to none");
        Assert.Equal(0, again.MaxDifference(full));
        Assert.Equal(0, own.MaxDifference(limited));
    }
}
