/*
 * Checks how the front end's canvas is derived from the screen. SafeAreaController supplies the
 * safe area in pixels, and MissionSelectResponsiveLayout turns it into a scale, a canvas size, an
 * origin and a layout mode when Refresh is called. Both Refresh methods return whether they saw a
 * change, so the tests depend on the order of calls. Screen size, safe area and orientation are
 * set on the headless host.
 */
using Corvel.Engine;
using Corvel.Game.Interface;

namespace Corvel.Game.Tests.Interface;

/// <summary>The front end's canvas from the screen and its safe area.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a screen shape set in one
    /// case does not reach another.
    /// </summary>
    readonly HeadlessHost host;

    public MenuLayoutTests() => host = new HeadlessHost(new HostSettings { ScreenWidth = 1920, ScreenHeight = 1080 });

    public void Dispose() => host.Dispose();

    (SafeAreaController Safe, MissionSelectResponsiveLayout Layout) Components()
    {
        // Both components sit on one object. The tests give the screen its shape before calling
        // this unless they want the 1920 x 1080 start.
        var o = host.Scene.CreateObject("hud");
        return (o.AddComponent<SafeAreaController>(), o.AddComponent<MissionSelectResponsiveLayout>());
    }

    /// <summary>
    /// The scale is the smaller of safe width / 1920 and safe height / 1080, but at least 0.1; the
    /// canvas is the safe area divided by it. For 1280 x 800 that is min(0.667, 0.741), giving 1920
    /// x 1200. For 60 x 40 the floor applies and gives 600 x 400.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 1.0, 1920, 1080, MissionSelectLayoutMode.Desktop)]
    [InlineData(2400, 1080, 2400, 1080, 1.0, 2400, 1080, MissionSelectLayoutMode.Desktop)]
    [InlineData(2520, 1080, 2520, 1080, 1.0, 2520, 1080, MissionSelectLayoutMode.Tablet)]
    [InlineData(1600, 720, 1600, 720, 0.6666667, 2400, 1080, MissionSelectLayoutMode.Phone)]
    [InlineData(1280, 800, 1280, 800, 0.6666667, 1920, 1200, MissionSelectLayoutMode.Phone)]
    [InlineData(2048, 1536, 2048, 1536, 1.0666667, 1920, 1440, MissionSelectLayoutMode.Desktop)]
    [InlineData(2400, 1080, 2200, 1000, 0.9259259, 2376, 1080, MissionSelectLayoutMode.Desktop)]
    [InlineData(60, 40, 60, 40, 0.1, 600, 400, MissionSelectLayoutMode.Phone)]
    public void The_layout_table(int screenW, int screenH, int safeW, int safeH, double scale, double width, double height, MissionSelectLayoutMode mode)
    {
        host.Screen.SetSize(screenW, screenH);
        host.Screen.SafeArea = new Rect((screenW - safeW) / 2f, (screenH - safeH) / 2f, safeW, safeH);
        var (safe, layout) = Components();
        Assert.True(layout.Refresh(safe.SafeAreaPixels));
        Assert.Equal(scale, layout.Scale, 5);
        Assert.Equal(width, layout.Width, 2);
        Assert.Equal(height, layout.Height, 2);
        Assert.Equal(mode, layout.Mode);
    }

    [Fact]
    public void The_canvas_starts_at_the_safe_area_corner_on_every_shape()
    {
        host.Screen.SetSize(2400, 1200);
        host.Screen.SafeArea = new Rect(120, 40, 2200, 1000);
        var (safe, layout) = Components();
        layout.Refresh(safe.SafeAreaPixels);
        // The safe area is measured from the bottom of the screen and the viewport from the top,
        // so the origin's y is 1200 - 40 - 1000 = 160.
        Assert.Equal(new Vector2(120, 1200 - 40 - 1000), layout.ViewportOriginPixels);
        // The canvas's far corner lands on the safe area's far corner.
        var far = Vector2.Transform(new Vector2(layout.Width, layout.Height), layout.Transform2D);
        Assert.Equal(120 + 2200, far.X, 2);
        Assert.Equal(1200 - 40, far.Y, 2);
    }

    [Fact]
    public void An_orientation_change_recomputes_though_size_and_safe_area_stay()
    {
        var (safe, layout) = Components();
        Assert.True(layout.Refresh(safe.SafeAreaPixels));
        Assert.False(safe.Refresh());
        Assert.False(layout.Refresh(safe.SafeAreaPixels));
        host.Screen.Orientation = ScreenOrientation.LandscapeRight;
        // The rectangle is unchanged, yet both components report a change once: orientation is
        // part of what they compare. The repeated call below shows that it is then remembered.
        Assert.True(safe.Refresh());
        Assert.True(layout.Refresh(safe.SafeAreaPixels));
        Assert.False(layout.Refresh(safe.SafeAreaPixels));
    }

    [Fact]
    public void An_empty_safe_area_means_the_whole_screen()
    {
        host.Screen.SafeArea = new Rect(0, 0, 0, 0);
        var (safe, layout) = Components();
        // The handler is attached after the components exist, so the count covers the two explicit
        // refreshes below.
        var raised = 0;
        safe.Changed += () => raised++;
        Assert.Equal(new Rect(0, 0, 1920, 1080), safe.SafeAreaPixels);
        Assert.True(layout.Refresh(safe.SafeAreaPixels));
        // The raw report never equals the stored whole screen: the controller reports each time, the layout does not.
        Assert.True(safe.Refresh());
        Assert.True(safe.Refresh());
        Assert.Equal(2, raised);
        Assert.False(layout.Refresh(safe.SafeAreaPixels));
        Assert.Equal(1f, layout.Scale);
    }

    /// <summary>
    /// The column is the canvas less a margin of 48 on each side, between 320 and 1600 wide. At
    /// 1920 it is capped at 1600 and centred at 160; a 1000-wide canvas leaves 904; a 400-wide one
    /// would leave 304 and is raised to 320, still starting at 48.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 160, 1600)]
    [InlineData(100, 54, 48, 904)]
    [InlineData(40, 30, 48, 320)]
    public void The_content_column(int screenW, int screenH, float x, float width)
    {
        host.Screen.SetSize(screenW, screenH);
        var (safe, layout) = Components();
        layout.Refresh(safe.SafeAreaPixels);
        var c = layout.ContentRect(48);
        Assert.Equal(x, c.X, 3);
        Assert.Equal(width, c.Width, 3);
        Assert.Equal(layout.Height, c.Height);
    }
}
