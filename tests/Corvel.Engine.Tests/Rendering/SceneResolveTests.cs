namespace Corvel.Engine.Tests;

/// <summary>
/// The scene reaches the window after the GUI's passes have run (so the main thread lays the GUI out while
/// a software rasteriser finishes the scene), yet before anything draws over it or reads the window.
/// </summary>
[Collection(GlCollection.Name)]
public class SceneResolveTests
{
    static readonly Rect Corner = new(4, 4, 30, 20);

    sealed class Overlay : Component
    {
        public Color32? SeenInGui;

        protected override void OnGui()
        {
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
            // The window read in the middle of the GUI's pass, before the GUI has drawn anything.
            if (ScreenCapture.Capture() is var (w, h, rgba))
            {
                var i = (w / 2 + h / 2 * w) * 4;
                SeenInGui = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
            Gui.FillRect(Corner, new Color(0f, 0f, 1f, 1f));
        }
    }

    [Theory]
    [InlineData("High")]
    [InlineData("Low")]
    public void TheGuiDrawsOverTheSceneAndAReadInItsPassSeesTheScene(string level)
    {
        using var host = GlTest.GameHost(96, 64, "Corvel scene resolve");
        host.Quality.SoftwareRasterizer = true;
        host.Quality.SetLevel(level);
        GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero, new Color(1f, 0f, 0f));
        var overlay = host.Scene.CreateObject("Overlay").AddComponent<Overlay>();

        var frame = GlTest.Render(host);
        Assert.Equal(level == "High", host.SceneEdgeFiltered);
        Assert.Equal(new Color32(255, 0, 0, 255), overlay.SeenInGui);
        Assert.Equal(new Color32(255, 0, 0, 255), frame[48, 32]);
        // Top-left GUI pixels, the window's rows counted from the bottom.
        Assert.Equal(new Color32(0, 0, 255, 255), frame[10, 64 - 10]);
    }
}
