/*
 * Checks what a BattleView sets up in the scene and in engine-wide state: camera, sun, theme
 * lighting, shadow settings, contact shadows, fog and preloaded assets. The tests open worlds
 * through a ViewFixture and read the results from its host, without looking at pixels. Several of
 * them open a second view on the same host and step it, because the outgoing view is torn down
 * after the new one is set up and must not spoil what that one needs. Theme, render settings and
 * shader globals are static, so the theme is set to Military before and after each test.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which they need here
/// because they write to the same static theme and render settings.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class BattleViewSetupTests : IDisposable
{
    readonly ViewFixture fixture = new();

    public BattleViewSetupTests() => ColorTheme.Mode = ColorThemeMode.Military;

    public void Dispose()
    {
        fixture.Dispose();
        // Puts the theme back for whichever test of the collection comes next; the theory below
        // changes it.
        ColorTheme.Mode = ColorThemeMode.Military;
    }

    [Fact]
    public void Only_the_first_view_adopts_the_bootstrap_camera_and_every_view_finds_the_same_sun()
    {
        // The bootstrap camera has to exist before the first view opens, since it is adopted
        // during set-up.
        SceneObject bootstrap = fixture.Host.Scene.CreateObject(BattleView.BootstrapCameraName);
        Camera bootstrapCamera = bootstrap.AddComponent<Camera>();

        BattleView first = fixture.Open(Worlds.Empty());
        Assert.Same(bootstrapCamera, first.Camera);
        // Adoption renames the object and moves it under the view. It therefore no longer carries
        // the bootstrap name when the second view opens, and it is destroyed together with its new
        // parent.
        Assert.Equal(BattleView.CameraName, bootstrap.Name);
        Assert.Same(first.SceneObject, bootstrap.Parent);
        SceneObject sun = fixture.Host.Scene.FindRoot(BattleView.SunName)!;
        Assert.NotNull(sun.GetComponent<Light>());

        fixture.Host.Step();
        BattleView second = fixture.Open(Worlds.Empty());
        fixture.Host.Step();
        Assert.True(bootstrap.IsDestroyed, "the adopted camera goes with the first view");
        Assert.NotSame(bootstrapCamera, second.Camera);
        Assert.Equal(BattleView.CameraName, second.Camera.SceneObject.Name);
        Assert.Same(second.SceneObject, second.Camera.SceneObject.Parent);
        // The sun is a root object and not a child of a view, so it outlives the first one. The
        // count of roots by name shows that the second view did not add another beside it.
        Assert.Same(sun, fixture.Host.Scene.FindRoot(BattleView.SunName));
        Assert.False(sun.IsDestroyed);
        Assert.Single(fixture.Host.Scene.Roots, r => r.Name == BattleView.SunName);
    }

    [Theory]
    [InlineData(false, "Cinder Basin landscape")]
    [InlineData(true, "First Battle landscape")]
    public void The_view_builds_its_landscape_effects_and_fog_veil_as_children(bool missionOne, string landscape)
    {
        World world = missionOne ? Worlds.MissionOne() : Worlds.Standard();
        BattleView view = fixture.Open(world);
        SceneObject root = view.SceneObject;

        Assert.NotNull(root.FindChild(landscape)!.GetComponent<CinderBasinTerrain>());
        SceneObject fire = root.FindChild(BattleView.WeaponFireName)!;
        WeaponFireEffects weaponFire = fire.GetComponent<WeaponFireEffects>()!;
        Assert.NotNull(fire.GetComponent<ArtilleryEffects>());
        BattleScars scars = root.FindChild(BattleView.BattleScarsName)!.GetComponent<BattleScars>()!;
        // Weapon fire must write its marks to the same scars component that the view owns, not to
        // one of its own.
        Assert.Same(scars, weaponFire.GroundScars);
        Assert.NotNull(root.FindChild(BattleView.FogName)!.GetComponent<MeshRenderer>());
        Assert.Same(world, view.World);
        // Read straight after opening, before any frame has run.
        Assert.Equal(1, view.ModelCount);
    }

    /// <summary>
    /// Columns after the theme: sun colour, sun intensity, the _AnimeStyle shader value and ambient
    /// intensity. The values that are the same for all three themes are written out in the test
    /// body.
    /// </summary>
    public static TheoryData<ColorThemeMode, Color, float, float, float> Themes => new()
    {
        { ColorThemeMode.Military, new Color(1f, 0.94f, 0.82f), 1.15f, 0f, 0.8f },
        { ColorThemeMode.Cartoon, new Color(1f, 0.98f, 0.88f), 1.15f, 0f, 1f },
        { ColorThemeMode.AnimeFantasy, new Color(1f, 0.9f, 0.96f), 1.28f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Sun_ambient_light_and_distance_fog_follow_the_theme(ColorThemeMode mode, Color sunColour, float intensity, float animeStyle, float ambientIntensity)
    {
        // Set before the view opens, because the view reads the theme while it sets up its
        // lighting.
        ColorTheme.Mode = mode;
        BattleView view = fixture.Open(Worlds.Empty());

        Light sun = fixture.Host.Scene.FindRoot(BattleView.SunName)!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Equal(sunColour, sun.Color);
        Assert.Equal(intensity, sun.Intensity);
        Assert.Equal(0.78f, sun.ShadowStrength);
        Assert.Equal(0.035f, sun.ShadowBias);
        Assert.Equal(0.35f, sun.ShadowNormalBias);
        // Compared by angle, as the components of a rotation carry rounding errors that an exact
        // comparison would trip over.
        Assert.True(Rotation.Angle(Rotation.Euler(50f, -45f, 0f), sun.Transform.Rotation) < 0.01f);
        Assert.Equal(animeStyle, Shader.GetGlobalFloat("_AnimeStyle"));
        Assert.Equal(ColorTheme.Ambient, RenderSettings.AmbientLight);
        Assert.Equal(ambientIntensity, RenderSettings.AmbientIntensity);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.FogMode);
        Assert.Equal(ColorTheme.Fog, RenderSettings.FogColor);
        Assert.Equal(0.0017f, RenderSettings.FogDensity);
        Assert.Equal(ColorTheme.Fog, view.Camera.BackgroundColor);
    }

    [Fact]
    public void The_camera_is_orthographic_exactly_in_the_fixed_mode()
    {
        BattleView view = fixture.Open(Worlds.Empty());
        Camera camera = view.Camera;
        Assert.Equal(BattleView.CameraViewMode.AerialPerspective, view.ViewMode);
        Assert.False(camera.Orthographic);
        Assert.Equal(0.1f, camera.NearClipPlane);
        Assert.Equal(300f, camera.FarClipPlane);
        Assert.True(camera.AllowHdr);

        // The switch changes the background too: the plain background colour in the fixed mode,
        // the fog colour in the aerial one. Going back must undo both.
        view.SetCameraViewMode(BattleView.CameraViewMode.FixedRts);
        Assert.True(camera.Orthographic);
        Assert.Equal(ColorTheme.Background, camera.BackgroundColor);
        // The size follows the zoom being rendered, RenderedZoom, and not the requested Zoom.
        Assert.Equal(view.RenderedZoom, camera.OrthographicSize);

        view.SetCameraViewMode(BattleView.CameraViewMode.AerialPerspective);
        Assert.False(camera.Orthographic);
        Assert.Equal(ColorTheme.Fog, camera.BackgroundColor);
    }

    [Fact]
    public void A_mobile_platform_gets_no_hdr_or_multisampling()
    {
        // Has its own fixture, because the platform is chosen when the fixture is built; the
        // class's fixture is not used here.
        using var mobile = new ViewFixture(mobile: true);
        BattleView view = mobile.Open(Worlds.Empty());
        Assert.False(view.Camera.AllowHdr);
        Assert.False(view.Camera.AllowMsaa);
    }

    /// <summary>
    /// Columns: preset, zoom, shadow distance, whether the view counts as far, cascades, resolution
    /// and the sun's shadow type. At preset 2 the rows at 22.5 and 22.6 stand on either side of the
    /// far limit: the distance stays 101, but two cascades, high resolution and soft shadows drop
    /// to one, medium and hard.
    /// </summary>
    public static TheoryData<int, float, float, bool, int, ShadowResolution, LightShadows> Shadows => new()
    {
        { 1, 28f, 62f, true, 1, ShadowResolution.Medium, LightShadows.Hard },
        { 2, 11f, 78f, false, 2, ShadowResolution.High, LightShadows.Soft },
        { 1, 20.4f, 56f, false, 1, ShadowResolution.Medium, LightShadows.Soft },
        { 2, 22.5f, 101f, false, 2, ShadowResolution.High, LightShadows.Soft },
        { 2, 22.6f, 101f, true, 1, ShadowResolution.Medium, LightShadows.Hard },
        { 0, 20f, 0f, false, 1, ShadowResolution.Low, LightShadows.None },
    };

    [Theory]
    [MemberData(nameof(Shadows))]
    public void Shadow_presets_set_distance_cascades_resolution_and_sun_by_zoom(int preset, float zoom, float distance, bool far, int cascades, ShadowResolution resolution, LightShadows sunShadows)
    {
        BattleView view = fixture.Open(Worlds.Empty());
        // The distance depends on the zoom as well as the preset, so the camera is in place before
        // the preset is applied.
        view.Zoom = zoom;
        view.SnapCamera();
        view.SetGraphicsQuality(preset);

        ShadowSettings shadows = fixture.Host.Quality.Shadows;
        Assert.Equal(preset == 0 ? ShadowMode.Disabled : ShadowMode.HardAndSoft, shadows.Mode);
        Assert.Equal(distance, shadows.Distance);
        Assert.Equal(cascades, shadows.Cascades);
        Assert.Equal(resolution, shadows.Resolution);
        Assert.Equal(sunShadows, fixture.Host.Scene.FindRoot(BattleView.SunName)!.GetComponent<Light>()!.Shadows);
        Assert.Equal(far, BattleView.ShadowDistance(preset, zoom).Far);
    }

    [Fact]
    public void A_zoom_change_that_moves_the_distance_by_less_than_one_rewrites_nothing()
    {
        BattleView view = fixture.Open(Worlds.Empty());
        view.Zoom = 20.4f;
        view.SnapCamera();
        view.SetGraphicsQuality(1);
        ShadowSettings shadows = fixture.Host.Quality.Shadows;
        // A marker that the view would not compute itself: as long as it is still there, the view
        // has not written the distance. It also shows that the view compares with the distance it
        // last worked out, since a comparison with 999 would cause a write at once.
        shadows.Distance = 999f;

        // Zoom 20.4 gave a distance of 56. At 20.6 the change is below one and the marker
        // survives; at 22 the distance is 57, a full step, and gets written.
        view.Zoom = 20.6f;
        view.SnapCamera();
        Assert.Equal(999f, shadows.Distance);

        view.Zoom = 22f;
        view.SnapCamera();
        Assert.Equal(57f, shadows.Distance);
    }

    [Fact]
    public void Preset_two_draws_no_contact_shadows_and_preset_zero_shows_them()
    {
        World world = Worlds.Empty();
        // Placed before the view opens, so that its model and contact shadow can be looked up
        // right away.
        Entity ranger = world.Put("ranger", 0, 30f, 30f);
        BattleView view = fixture.Open(world);
        SceneObject shadow = view.ContactShadowOf(ranger.id)!;
        view.SetGraphicsQuality(2);
        Assert.False(shadow.ActiveSelf);
        view.SetGraphicsQuality(0);
        Assert.True(shadow.ActiveSelf);
        Assert.Equal(0, view.ShadowQualityPreset);
        // The frames after a change keep to it: the shadow stays under its unit while preset 0 holds, and
        // goes when real shadows come back, frame after frame.
        for (int i = 0; i < 3; i++)
        {
            // Checks later frames as well as the switch itself, because the per-frame update also
            // touches the shadow and could undo the preset's choice.
            fixture.Frame();
            Assert.True(shadow.ActiveSelf, $"frame {i} at preset 0 hid the contact shadow");
            Assert.Equal(30f, shadow.Transform.Position.X, 3);
        }
        view.SetGraphicsQuality(1);
        for (int i = 0; i < 3; i++)
        {
            fixture.Frame();
            Assert.False(shadow.ActiveSelf, $"frame {i} at preset 1 showed the contact shadow");
        }
        view.SetGraphicsQuality(0);
        fixture.Frame();
        Assert.True(shadow.ActiveSelf);
    }

    [Fact]
    public void A_new_view_takes_the_stored_preset_not_what_the_previous_view_left_in_the_engine()
    {
        // Stored before the view opens, since the preset is read during set-up.
        fixture.Host.Preferences.SetInt(BattleSession.GraphicsQualityPreference, 1);
        BattleView first = fixture.Open(Worlds.Empty());
        Assert.Equal(1, first.ShadowQualityPreset);
        first.Zoom = 28f;
        first.SnapCamera();
        Assert.Equal(62f, fixture.Host.Quality.Shadows.Distance);
        // At zoom 28 preset 1 leaves a distance of 62 in the engine, and guessing the preset from
        // the engine settings then gives 2. A new view that relied on the guess would move up a
        // preset with each match, so it has to read the stored value.
        Assert.Equal(2, first.InferShadowQualityPreset());

        fixture.Host.Step();
        BattleView second = fixture.Open(Worlds.Empty());
        Assert.Equal(1, second.ShadowQualityPreset);
    }

    [Fact]
    public void Distance_fog_stays_on_when_the_outgoing_view_is_torn_down_after_the_new_one_is_set_up()
    {
        fixture.Open(Worlds.Empty());
        fixture.Host.Step();
        // The second view turns the fog on before the step tears down the first. The outgoing view
        // may switch it off only when no other view has taken over.
        fixture.Open(Worlds.Empty());
        fixture.Host.Step();
        Assert.True(RenderSettings.Fog, "the second match keeps its distance fog");

        // The fixture's View is the one opened last, so no view is left after this and the fog has
        // to go.
        fixture.View.SceneObject.Destroy();
        fixture.Host.Step();
        Assert.False(RenderSettings.Fog, "the last view turns the fog off");
    }

    [Fact]
    public void Teardown_disposes_the_views_materials()
    {
        BattleView view = fixture.Open(Worlds.Empty());
        Material material = view.Factory.Material(new Color(0.3f, 0.4f, 0.5f));
        view.SceneObject.Destroy();
        // The step lets the teardown run before the material is checked.
        fixture.Host.Step();
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void Preloading_every_reset_adds_no_asset_twice()
    {
        // A random name keeps test runs going on at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "corvel-view-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "TankFactory"));
        File.WriteAllText(Path.Combine(folder, "TankFactory", "tank_factory.txt"), "mesh");
        try
        {
            // Disposed at the end of the try block, and so before the finally block deletes the
            // folder it reads from.
            using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder, InMemoryPreferences = true });
            BattleView.PreloadMatchAssets();
            BattleView.PreloadMatchAssets();
            TextAsset text = host.Resources.LoadText("TankFactory/tank_factory")!;
            // Compares by reference: loading returns the same object that the preload put in the
            // list. Exactly one match shows both that the asset was preloaded and that the second
            // call did not add it again.
            Assert.Single(BattleView.SharedPreloadedAssets, a => ReferenceEquals(a, text));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
