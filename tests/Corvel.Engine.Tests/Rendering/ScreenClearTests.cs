namespace Corvel.Engine.Tests;

/// <summary>
/// The window's scene target is cleared to black before its cameras draw only where the first camera would leave
/// some of it as it was: a camera that clears all of it to its colour gets no clear before its own, and the rest
/// still find black, never the last frame, where they leave the target uncovered.
/// </summary>
[Collection(GlCollection.Name)]
public class ScreenClearTests
{
    [Theory]
    [InlineData("a camera that clears the whole target to its colour", 0f, 1f, CameraClearFlags.SolidColor, 0, true)]
    [InlineData("a camera over the left half of the window", 0f, 0.5f, CameraClearFlags.SolidColor, 1, false)]
    [InlineData("a camera over the right half of the window", 0.5f, 0.5f, CameraClearFlags.SolidColor, 1, false)]
    [InlineData("a camera that clears only depth", 0f, 1f, CameraClearFlags.Depth, 1, false)]
    public void The_scene_is_cleared_first_only_where_the_camera_leaves_it(string name, float x, float width, CameraClearFlags flags, int clears,
        bool allRed)
    {
        using var host = GlTest.GameHost(96, 64, "Corvel screen clear");
        host.Quality.SoftwareRasterizer = true;
        host.Quality.SetLevel("High");
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero, new Color(1f, 0f, 0f));
        // A first frame all red: what a later frame leaves uncovered would show it if nothing cleared it.
        GlTest.Render(host);
        camera.Rect = new Rect(x, 0f, width, 1f);
        camera.ClearFlags = flags;

        var frame = GlTest.Render(host);

        Assert.True(host.SceneEdgeFiltered, name);
        Assert.Equal(clears, host.Renderer.ScreenClears);
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        var inside = (int)((x + width / 2f) * 96f);
        var outside = x > 0f ? 10 : 86;
        Assert.Equal(flags == CameraClearFlags.SolidColor ? red : black, frame[inside, 32]);
        Assert.Equal(allRed ? red : black, frame[outside, 32]);
    }
}
