/*
 * Checks RebuildTheme, which rebuilds an open view in the current colour theme without starting
 * the match again. The first test records camera, world, child objects and a cached material,
 * changes the theme, rebuilds and compares. The second counts the frames until the view is ready,
 * before and after a rebuild. The theme is static, so it is set to Military around each test.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class BattleViewThemeRebuildTests : IDisposable
{
    readonly ViewFixture fixture = new();

    public BattleViewThemeRebuildTests() => ColorTheme.Mode = ColorThemeMode.Military;

    public void Dispose()
    {
        fixture.Dispose();
        ColorTheme.Mode = ColorThemeMode.Military;
    }

    [Fact]
    public void A_rebuild_keeps_the_camera_and_the_world_and_replaces_everything_else()
    {
        World world = Worlds.Standard();
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        view.Focus = new Vector3(50f, 0f, 60f);
        view.Zoom = 24f;
        view.Pitch = 55f;
        view.Yaw = 20f;
        view.SnapCamera();
        Camera camera = view.Camera;
        Vector3 cameraPosition = camera.Transform.Position;
        // Copied into an array before the rebuild; a lazy query would list the new children
        // instead of the old ones.
        SceneObject[] before = view.SceneObject.Children.Where(c => c != camera.SceneObject).ToArray();
        Material cached = view.Factory.Material(new Color(0.2f, 0.3f, 0.4f));
        int entities = world.Entities.Count;

        // Changing the mode alone does not restyle the open view; the rebuild picks it up.
        ColorTheme.Mode = ColorThemeMode.Cartoon;
        view.RebuildTheme();

        Assert.Same(camera, view.Camera);
        Assert.False(camera.SceneObject.IsDestroyed);
        Assert.Equal(cameraPosition, camera.Transform.Position);
        Assert.Same(world, view.World);
        Assert.Equal(entities, world.Entities.Count);
        Assert.Equal((50f, 24f, 55f, 20f), (view.Focus.X, view.Zoom, view.Pitch, view.Yaw));
        Assert.All(before, o => Assert.True(o.IsDestroyed, o.Name));
        Assert.True(cached.IsDestroyed, "the material cache was disposed");
        // The factory itself survives with an emptied cache, so a new request must yield a live
        // material.
        Assert.False(view.Factory.Material(ColorTheme.Hostile).IsDestroyed, "the cache is used again after the rebuild");

        fixture.Host.Step();
        string[] names = view.SceneObject.Children.Where(c => c != camera.SceneObject).Select(c => c.Name).ToArray();
        Assert.Contains(BattleView.FogName, names);
        Assert.Contains(BattleView.WeaponFireName, names);
        Assert.Contains(BattleView.BattleScarsName, names);
        Assert.Contains("Cinder Basin landscape", names);
        Assert.Equal(1, view.ModelCount);
        Assert.Equal(ColorTheme.Fog, camera.BackgroundColor);
        Assert.Equal(ColorTheme.Fog, RenderSettings.FogColor);
        // The fallback of 0 shows that the zoom was really stored.
        Assert.Equal(24f, fixture.Host.Preferences.GetFloat(BattleView.AerialZoomKey, 0f));
    }

    [Fact]
    public void After_a_rebuild_the_models_return_at_the_creation_budget()
    {
        World world = Worlds.Standard();
        BattleView view = fixture.Open(world);
        int frames = fixture.FramesUntilReady();
        view.RebuildTheme();
        Assert.False(view.PresentationReady);
        // Equal counts mean that the models are again created over several frames, not all at
        // once.
        Assert.Equal(frames, fixture.FramesUntilReady());
    }
}
