namespace Corvel.Engine.Tests;

/// <summary>
/// A quality level's scene scale: the window's cameras draw the scene smaller, each in its own part of the
/// window, and it is scaled up onto the window, filtered, before the interface is drawn at the window's
/// own resolution.
/// </summary>
[Collection(GlCollection.Name)]
public class SceneScaleTests
{
    sealed class Line : Component
    {
        protected override void OnGui()
        {
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
            Gui.FillRect(new Rect(10, 10, 1, 30), new Color(0f, 0f, 1f, 1f));
        }
    }

    static readonly Color32 Red = new(255, 0, 0, 255), White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Theory]
    [InlineData(1f, 96)]
    [InlineData(QualitySettings.LowSoftwareSceneScale, 72)]
    [InlineData(0.5f, 48)]
    public void ASmallerSceneIsScaledUpInPlaceUnderAnInterfaceOfTheWindowsPixels(float scale, int drawn)
    {
        using var host = GlTest.GameHost(96, 96, "Corvel scene scale");
        host.Quality.SoftwareRasterizer = true;
        host.Quality.SetLevel("Medium");
        host.Quality.SceneScale = scale;
        // A camera on the window's right half (red), 12 pixels a unit; the left half stays black.
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero, new Color(1f, 0f, 0f));
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // A white square of 24 pixels at the middle of the camera's half: x 60 to 84, y 36 to 60.
        GlTest.Shape(host, PrimitiveType.Quad, Vector3.Zero, new Vector3(2f), GlTest.Emissive(Color.White));
        host.Scene.CreateObject("Line").AddComponent<Line>();

        var frame = GlTest.Render(host);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, $"scene-scale-{drawn}.png"), frame.Rgba, frame.Width, frame.Height);
        Assert.Equal((drawn, drawn), host.SceneSize);
        Assert.Equal(Black, frame[24, 48]);
        Assert.Equal(Red, frame[90, 10]);
        Assert.Equal(White, frame[72, 48]);
        for (var y = 4; y < 92; y += 8)
        {
            var firstRed = Enumerable.Range(0, 96).First(x => frame[x, y].R > 127);
            Assert.InRange(firstRed, 47, 49);
        }
        var whiteAcross = Enumerable.Range(0, 96).Count(x => frame[x, 48].G > 127);
        Assert.InRange(whiteAcross, 22, 26);
        // Scaled up with filtering: the square's edges blend into the red at a smaller scale, and only then.
        var blended = 0;
        for (var y = 0; y < 96; y++)
        for (var x = 48; x < 96; x++)
        {
            if (frame[x, y].G is > 24 and < 230) blended++;
        }
        if (drawn == 96) Assert.Equal(0, blended);
        else Assert.True(blended > 40, $"{blended} pixels blended at the square's edges");
        // The interface's line is one pixel of the window wide, with its neighbours untouched, at every scale.
        for (var y = 60; y < 82; y++)
        {
            Assert.Equal(Blue, frame[10, y]);
            Assert.Equal(Black, frame[9, y]);
            Assert.Equal(Black, frame[11, y]);
        }
    }

    [Fact]
    public void TheEdgeFilterRunsOnlyOnASceneOfTheWindowsSize()
    {
        using var host = GlTest.GameHost(96, 64, "Corvel scene scale");
        host.Quality.SoftwareRasterizer = true;
        host.Quality.SetLevel("High");
        GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero, new Color(1f, 0f, 0f));
        GlTest.Render(host);
        Assert.Equal(((96, 64), true), (host.SceneSize, host.SceneEdgeFiltered));
        // It reads the scene pixel for pixel: a smaller scene is only scaled up.
        host.Quality.SceneScale = 0.5f;
        var frame = GlTest.Render(host);
        Assert.Equal(((48, 32), false), (host.SceneSize, host.SceneEdgeFiltered));
        Assert.Equal(Red, frame[48, 32]);
    }

    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.1f, QualitySettings.MinSceneScale)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void TheSceneScaleStaysBetweenItsLimits(float set, float kept)
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        host.Quality.SceneScale = set;
        Assert.Equal(kept, host.Quality.SceneScale);
    }

    [Theory]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1281, 721, 0.75f, 961, 541)]
    [InlineData(3, 1, 0.25f, 1, 1)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void AScaledSceneIsTheWindowsSizeRoundedAndNeverEmpty(int width, int height, float scale, int w, int h) =>
        Assert.Equal((w, h), ScreenSurface.Scaled(width, height, scale));
}
