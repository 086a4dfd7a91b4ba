/*
 * Checks a camera's conversions between world, viewport and screen points and its picking rays
 * against values worked out by hand or by going there and back, for both projections. Each test
 * creates its own host, whose screen size sets the aspect, then takes a camera from the shared
 * helper and overrides only what it studies. The last test covers which cameras are registered and
 * which one is the main one, read through static members of Camera.
 */
namespace Corvel.Engine.Tests;

/// <summary>Camera projections as CPU maths, on the headless host (no window).</summary>
public class CameraMathsTests
{
    /// <summary>
    /// Sets the values of both projections, so one flag switches between them. OrthographicSize is
    /// half the view's height: 5 gives a view 10 units tall, and 20 wide at aspect 2.
    /// </summary>
    static Camera MakeCamera(HeadlessHost host, bool orthographic)
    {
        var c = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        c.Orthographic = orthographic;
        c.OrthographicSize = 5f;
        c.FieldOfView = 60f;
        c.NearClipPlane = 0.5f;
        c.FarClipPlane = 500f;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheViewCentreLiesOnTheForwardAxisAndScreenOriginIsBottomLeft(bool orthographic)
    {
        using var host = new HeadlessHost(new HostSettings { ScreenWidth = 200, ScreenHeight = 100 });
        var camera = MakeCamera(host, orthographic);
        camera.Transform.SetPositionAndRotation(new Vector3(3f, 4f, 5f), Rotation.Euler(30f, 40f, 0f));

        // Screen Z is the distance along the forward axis in world units, not a 0 to 1 depth, so
        // 10 units ahead gives 10.
        var ahead = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 10f);
        Assert.Equal(100f, ahead.X, 3);
        Assert.Equal(50f, ahead.Y, 3);
        Assert.Equal(10f, ahead.Z, 3);
        var rightUp = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 10f + camera.Transform.Right + camera.Transform.Up);
        Assert.True(rightUp.X > 100f && rightUp.Y > 50f);
        Assert.Equal(2f, camera.Aspect);
    }

    [Theory]
    [InlineData(false, 10f, 90f)]
    [InlineData(false, 180f, 5f)]
    [InlineData(true, 10f, 90f)]
    [InlineData(true, 150f, 40f)]
    public void ScreenPointsRayAndWorldPointsRoundTrip(bool orthographic, float x, float y)
    {
        using var host = new HeadlessHost(new HostSettings { ScreenWidth = 200, ScreenHeight = 100 });
        var camera = MakeCamera(host, orthographic);
        camera.Transform.SetPositionAndRotation(new Vector3(-2f, 9f, -4f), Rotation.Euler(55f, -20f, 0f));

        var world = camera.ScreenToWorldPoint(new Vector3(x, y, 12f));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(12f, back.Z, 3);

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The distance is measured from the ray's origin, because off the centre a perspective ray
        // travels further than the difference in depth.
        var onRay = ray.GetPoint(Vector3.Distance(ray.Origin, world));
        Assert.True(Vector3.Distance(onRay, world) < 1e-3f, $"{onRay} against {world}");
        // Rays start on the near plane. Only the forward part of the offset equals 0.5; the whole
        // offset is longer away from the centre.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
        if (orthographic) Assert.True(Vector3.Distance(ray.Direction, camera.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void ARayThroughTheScreenMeetsTheGroundWhereTheGroundPointProjects()
    {
        using var host = new HeadlessHost(new HostSettings { ScreenWidth = 1280, ScreenHeight = 720 });
        var camera = MakeCamera(host, false);
        camera.FieldOfView = 35f;
        camera.Transform.SetPositionAndRotation(new Vector3(19f, 30f, -20f), Rotation.Euler(60f, 0f, 0f));
        var ground = new Vector3(25f, 0f, 14f);
        var screen = camera.WorldToScreenPoint(ground);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The distance is null when there is none to give, so Value would throw here if the ray
        // missed the ground.
        var hit = ray.GetPoint(ray.DistanceToHeight(0f)!.Value);

        Assert.True(Vector3.Distance(hit, ground) < 1e-3f, $"{hit}");
    }

    [Fact]
    public void ViewportRectAndExplicitAspectShapeTheProjection()
    {
        using var host = new HeadlessHost(new HostSettings { ScreenWidth = 200, ScreenHeight = 100 });
        var camera = MakeCamera(host, true);
        // The right half of a 200 by 100 screen: 100 by 100 pixels, hence aspect 1. Screen points
        // still count from the whole screen's corner, so the centre is at 100 + 50 = 150.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(100, 0, 100, 100), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
        Assert.Equal(150f, camera.WorldToScreenPoint(camera.Transform.Forward * 3f).X, 3);
        camera.Aspect = 3f;
        Assert.Equal(3f, camera.Aspect);
        camera.ResetAspect();
        // With the explicit aspect dropped, the new size counts: half of 400 is 200, and 200 / 100
        // = 2.
        host.Screen.SetSize(400, 100);
        Assert.Equal(2f, camera.Aspect);
        // The top right corner for a camera at the origin: Y is the size, 5, and X is 5 * 2 = 10.
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 2f));
        Assert.Equal(new Vector3(10f, 5f, 2f), corner);
    }

    [Fact]
    public void AWorldPointBehindThePerspectiveCameraHasNegativeDepth()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, false);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -4f)).Z < 0f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 0f, 4f)) is { X: 0.5f, Y: 0.5f, Z: 4f });
    }

    [Fact]
    public void CamerasRegisterWhileEnabledAndTheMainOneDrawsOnTheScreenFirst()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(host, false);
        a.Depth = 1f;
        var b = MakeCamera(host, false);
        b.Depth = -1f;
        var preview = MakeCamera(host, false);
        // A camera drawing to a texture counts as registered but is passed over as Main, although
        // its depth is the lowest.
        preview.TargetTexture = new RenderTarget(8, 8);
        preview.Depth = -5f;
        Assert.Equal(3, Camera.AllCamerasCount);
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        Assert.Equal(2, Camera.AllCameras.Length);
        a.Render(); // no window: nothing happens
    }
}
