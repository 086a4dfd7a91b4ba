namespace Corvel.Engine.Tests;

/// <summary>The quality levels' anti-aliasing, with and without a GPU, applied to the scene from frame to frame.</summary>
[Collection(GlCollection.Name)]
public class SceneAntiAliasingTests
{
    [Theory]
    [InlineData("Low", false, 0, false, 1f)]
    [InlineData("Medium", false, 2, false, 1f)]
    [InlineData("High", false, 4, false, 1f)]
    [InlineData("Low", true, 0, false, QualitySettings.LowSoftwareSceneScale)]
    [InlineData("Medium", true, 0, false, QualitySettings.MediumSoftwareSceneScale)]
    [InlineData("High", true, 0, true, 1f)]
    public void EachLevelChoosesItsAntiAliasingForTheDevice(string level, bool software, int samples, bool edgeFilter, float scale)
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        var quality = host.Quality;
        Assert.True(quality.SetLevel(level));
        quality.SoftwareRasterizer = software;
        Assert.Equal((samples, edgeFilter, scale), (quality.AntiAliasing, quality.EdgeFilter, quality.SceneScale));
        // Choosing the level again on the known device gives the same.
        quality.SetLevel(software ? 2 : 0);
        quality.SetLevel(level);
        Assert.Equal((samples, edgeFilter, scale), (quality.AntiAliasing, quality.EdgeFilter, quality.SceneScale));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void ASoftwareRasteriserIsKnownByItsRendererName(string renderer, bool software) =>
        Assert.Equal(software, QualitySettings.IsSoftwareRenderer(renderer));

    [Fact]
    public void TheSceneTakesTheChosenLevelsAntiAliasingWithoutANewWindow()
    {
        using var host = GlTest.GameHost(96, 96, "Corvel anti-aliasing");
        Assert.Equal(0, host.WindowSamples);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        // A white square turned by 20 degrees: its edges cross pixels at every slope.
        var square = GlTest.Shape(host, PrimitiveType.Quad, Vector3.Zero, new Vector3(3f), GlTest.Emissive(Color.White));
        square.Transform.Rotation = Rotation.Euler(0f, 0f, 20f);

        int Blended(Frame f)
        {
            var n = 0;
            for (var y = 0; y < f.Height; y++)
            for (var x = 0; x < f.Width; x++)
            {
                var r = f[x, y].R;
                if (r is > 24 and < 230) n++;
            }
            return n;
        }

        // Low as on a GPU: a software rasteriser's Low draws the scene smaller, scaled up with filtering (SceneScaleTests).
        host.Quality.SoftwareRasterizer = false;
        host.Quality.SetLevel("Low");
        var low = GlTest.Render(host);
        Assert.Equal(1, host.SceneSamples);
        Assert.False(host.SceneEdgeFiltered);
        Assert.Equal(0, Blended(low));
        Assert.True(GlTest.Bright(low[48, 48]), "the square shows");

        host.Quality.SetLevel("High");
        var multisampled = GlTest.Render(host);
        Assert.Equal(Math.Min(4, Math.Max(1, host.SceneSamples)), host.SceneSamples);
        if (host.SceneSamples > 1) Assert.True(Blended(multisampled) > 40, $"{Blended(multisampled)} edge pixels blended at {host.SceneSamples}x");

        host.Quality.SoftwareRasterizer = true;
        var filtered = GlTest.Render(host);
        Assert.Equal(1, host.SceneSamples);
        Assert.True(host.SceneEdgeFiltered);
        Assert.True(Blended(filtered) > 40, $"{Blended(filtered)} edge pixels blended by the edge filter");
        // The filter smooths edges only: the inside and the background keep their colours.
        Assert.Equal(new Color32(255, 255, 255, 255), filtered[48, 48]);
        Assert.Equal(new Color32(0, 0, 0, 255), filtered[2, 2]);

        // Low on the software rasteriser: no edge filter, the scene at Low's scale.
        host.Quality.SetLevel("Low");
        GlTest.Render(host);
        Assert.False(host.SceneEdgeFiltered);
        Assert.Equal((72, 72), host.SceneSize);
    }
}
