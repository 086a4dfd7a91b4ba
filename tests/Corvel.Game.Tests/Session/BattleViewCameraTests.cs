/*
 * Checks how BattleView turns the pitch, yaw, zoom, focus and field of view set on it into limited
 * values, a rendered pose, ground points and stored presets. A test opens a view on an empty
 * world, writes the wanted values and then calls UpdateCamera, which limits them and eases the
 * rendered camera toward them, or SnapCamera, which puts it there at once. The expected numbers
 * rest on a screen of aspect 16/9 and a map 144 cells wide.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Session.BattleView;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps classes that use the same
/// static services from overlapping.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class BattleViewCameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so each case gets its own fixture,
    /// and presets stored by one are not carried to the next through this field.
    /// </summary>
    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    BattleView Open() => fixture.Open(Worlds.Empty());

    /// <summary>
    /// Pitch is held to 35..78 degrees, while yaw wraps into -180 (included) to 180 (excluded): 190
    /// becomes -170, and both 180 and -540 become -180.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 78f, 0f)]
    [InlineData(10f, 0f, 35f, 0f)]
    [InlineData(60f, 190f, 60f, -170f)]
    [InlineData(60f, 180f, 60f, -180f)]
    [InlineData(60f, -540f, 60f, -180f)]
    [InlineData(50f, 725f, 50f, 5f)]
    public void Pitch_is_limited_and_yaw_wrapped(float pitch, float yaw, float expectedPitch, float expectedYaw)
    {
        BattleView view = Open();
        view.Pitch = pitch;
        view.Yaw = yaw;
        view.UpdateCamera();
        Assert.Equal(expectedPitch, view.Pitch, 3);
        Assert.Equal(expectedYaw, view.Yaw, 3);
        Assert.True(Rotation.Angle(Rotation.Euler(expectedPitch, expectedYaw, 0f), view.Camera.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The upper limit of 40.5 times the aspect 16/9 is 72, half the map's width, and it is the
    /// same at pitch 35 and 60. The lower limit at pitch 60 is 11, and a zoom between the limits,
    /// such as 25, is left alone.
    /// </summary>
    [Theory]
    [InlineData(60f, 100f, 40.5f)]
    [InlineData(60f, 1f, 11f)]
    [InlineData(35f, 100f, 40.5f)]
    [InlineData(78f, 25f, 25f)]
    public void Zoom_is_limited_by_pitch_and_aspect(float pitch, float zoom, float expected)
    {
        BattleView view = Open();
        view.Pitch = pitch;
        view.Zoom = zoom;
        view.UpdateCamera();
        Assert.Equal(expected, view.Zoom, 3);
        Assert.Equal(11f, ZoomLimits(60f, 16f / 9f).Lower);
        Assert.Equal(40.5f, ZoomLimits(60f, 16f / 9f).Upper, 3);
        Assert.Equal(40.5f, ZoomLimits(35f, 16f / 9f).Upper, 3);
    }

    /// <summary>
    /// Half the visible width is zoom times aspect, 18 * 16/9 = 32. The focus may come within that
    /// distance less the margin of an edge: 32 - 6 = 26 in the fixed mode and 32 - 12 = 20 in the
    /// aerial one, mirrored to 144 - 26 = 118 and 144 - 20 = 124.
    /// </summary>
    [Theory]
    [InlineData(CameraViewMode.FixedRts, 0f, 26f)]
    [InlineData(CameraViewMode.FixedRts, 500f, 118f)]
    [InlineData(CameraViewMode.AerialPerspective, 0f, 20f)]
    [InlineData(CameraViewMode.AerialPerspective, 500f, 124f)]
    [InlineData(CameraViewMode.AerialPerspective, 70f, 70f)]
    public void The_focus_stays_inside_the_map_by_a_margin_of_the_mode(CameraViewMode mode, float x, float expectedX)
    {
        BattleView view = Open();
        view.SetCameraViewMode(mode);
        view.Pitch = 60f;
        view.Zoom = 18f;
        view.Focus = new Vector3(x, 7f, -50f);
        view.UpdateCamera();
        Assert.Equal(expectedX, view.Focus.X, 3);
        float margin = mode == CameraViewMode.FixedRts ? 6f : 12f;
        // Along z the visible half-depth is the zoom divided by the sine of the pitch, because the
        // view meets the ground at a slant: 18 / sin 60° is about 20.78, less the margin.
        Assert.Equal(18f / MathF.Sin(MathF.PI / 3f) - margin, view.Focus.Z, 3);
        Assert.Equal(0f, view.Focus.Y);
    }

    [Fact]
    public void One_frame_of_one_sixtieth_closes_the_share_of_the_gap_the_rates_give()
    {
        BattleView view = Open();
        view.Focus = new Vector3(60f, 0f, 60f);
        view.Zoom = 20f;
        // Snapping makes the rendered values equal the targets, so the gaps opened below are
        // exactly 20 in x and 6 in zoom.
        view.SnapCamera();
        view.Focus = new Vector3(80f, 0f, 60f);
        view.Zoom = 26f;
        fixture.Host.Step(1f / 60f);
        view.UpdateCamera();
        // The share closed is 1 - exp(-rate * dt), with rate 12 for the focus and 16 for the zoom.
        // After 1/60 s the focus has gone from 60 to about 63.63 and the zoom from 20 to about
        // 21.40.
        Assert.Equal(60f + 20f * (1f - MathF.Exp(-0.2f)), view.RenderedFocus.X, 3);
        Assert.Equal(20f + 6f * (1f - MathF.Exp(-16f / 60f)), view.RenderedZoom, 3);
    }

    [Theory]
    [InlineData(CameraViewMode.AerialPerspective)]
    [InlineData(CameraViewMode.FixedRts)]
    public void The_camera_stands_back_from_the_rendered_focus_along_its_view(CameraViewMode mode)
    {
        BattleView view = Open();
        view.SetCameraViewMode(mode);
        view.Focus = new Vector3(70f, 0f, 60f);
        view.Zoom = 20f;
        view.FieldOfView = 40f;
        view.SnapCamera();
        // The fixed mode keeps a constant distance whatever the zoom. The aerial mode derives it
        // so that the zoom is half the visible height at the focus: 20 / tan 20° is about 54.9,
        // where 20° is half the field of view.
        float distance = mode == CameraViewMode.FixedRts ? 120f : 20f / MathF.Tan(20f * MathF.PI / 180f);
        Transform pose = view.Camera.Transform;
        Assert.True(Vector3.Distance(view.Focus - distance * pose.Forward, pose.Position) < 0.01f);
    }

    [Fact]
    public void Ground_projects_the_screen_onto_the_map_and_an_upward_ray_has_no_ground_point()
    {
        BattleView view = Open();
        view.Focus = new Vector3(70f, 0f, 60f);
        view.SnapCamera();
        Point centre = view.Ground(new Vector2(800f, 450f));
        Assert.Equal(70f, centre.x, 2);
        Assert.Equal(60f, centre.z, 2);
        Assert.True(view.TryGround(new Vector2(800f, 450f), out _));

        // Half the field of view, 37.5 degrees, exceeds the pitch of 35, so rays near the top of
        // the screen point about 2.5 degrees above the horizon and miss the ground.
        view.Pitch = 35f;
        view.FieldOfView = 75f;
        view.SnapCamera();
        Vector2 top = new(800f, 899f);
        Assert.True(view.Camera.ScreenPointToRay(top).Direction.Y > 0f);
        // The literal pins the value of NoGround to a point off the map, so a caller can tell it
        // from a real cell.
        Assert.Equal(new Point(-1f, -1f), view.Ground(top));
        Assert.Equal(NoGround, view.Ground(top));
        Assert.False(view.TryGround(top, out _));
    }

    [Fact]
    public void ViewportGround_meets_the_ground_or_reaches_far_out_along_the_view()
    {
        BattleView view = Open();
        view.Focus = new Vector3(70f, 0f, 60f);
        view.Pitch = 35f;
        view.FieldOfView = 75f;
        view.SnapCamera();
        Vector3 centre = view.ViewportGround(0.5f, 0.5f);
        Assert.Equal(70f, centre.X, 2);
        Assert.Equal(60f, centre.Z, 2);

        Ray corner = view.Camera.ViewportPointToRay(new Vector2(1f, 1f));
        Assert.True(corner.Direction.Y > 0f);
        var flat = Vector2.Normalize(new Vector2(corner.Direction.X, corner.Direction.Z));
        // Viewport coordinates beyond 1 are clamped, so (3, 2) uses the corner ray of (1, 1). As
        // that ray rises, the result lies 576 units, four map widths, from the camera along the
        // ray's horizontal direction, at height 0.
        Vector3 far = view.ViewportGround(3f, 2f);
        Assert.Equal(corner.Origin.X + 576f * flat.X, far.X, 2);
        Assert.Equal(corner.Origin.Z + 576f * flat.Y, far.Z, 2);
        Assert.Equal(0f, far.Y);
    }

    /// <summary>
    /// The aerial nudge adds to the default 35 to give 39. Entering the fixed mode loads its own
    /// preset, after which a field-of-view nudge is ignored while pitch, yaw and zoom nudges still
    /// add to 60, 0 and 18.
    /// </summary>
    [Fact]
    public void Field_of_view_nudges_do_nothing_in_the_fixed_mode()
    {
        BattleView view = Open();
        view.NudgeCameraFov(4f);
        Assert.Equal(39f, view.FieldOfView);
        view.SetCameraViewMode(CameraViewMode.FixedRts);
        Assert.Equal(DefaultPerspectiveFov, view.FieldOfView);
        view.NudgeCameraFov(4f);
        Assert.Equal(DefaultPerspectiveFov, view.FieldOfView);
        view.NudgeCamera(2f, -3f);
        view.NudgeCameraZoom(1f);
        Assert.Equal(62f, view.Pitch);
        Assert.Equal(-3f, view.Yaw);
        Assert.Equal(19f, view.Zoom);
    }

    [Fact]
    public void Presets_default_when_nothing_is_stored()
    {
        BattleView view = Open();
        Assert.Equal(CameraViewMode.AerialPerspective, view.ViewMode);
        Assert.Equal((60f, 0f, 21f, 35f), (view.Pitch, view.Yaw, view.Zoom, view.FieldOfView));
        view.SetCameraViewMode(CameraViewMode.FixedRts);
        Assert.Equal((60f, 0f, 18f, 35f), (view.Pitch, view.Yaw, view.Zoom, view.FieldOfView));
    }

    [Fact]
    public void Presets_are_read_back_as_stored_and_clamped_only_when_used()
    {
        Preferences store = fixture.Host.Preferences;
        store.SetFloat(FixedPitchKey, 90f);
        store.SetFloat(FixedYawKey, 400f);
        store.SetFloat(FixedZoomKey, 100f);
        store.SetFloat(AerialFovKey, 80f);
        // The component reads the store as it is added, so the keys must be written first. It is
        // added by hand here to look at the raw values before Initialize limits them.
        BattleView created = fixture.Session.CreateChild("Cinder Basin").AddComponent<BattleView>();
        Assert.Equal((90f, 400f, 100f), (created.Pitch, created.Yaw, created.Zoom));

        // The mode is assigned directly because a change through SetCameraViewMode would also
        // write the preset of the mode being left.
        created.ViewMode = CameraViewMode.FixedRts;
        created.Initialize(Worlds.Empty());
        Assert.Equal(78f, created.Pitch);
        Assert.Equal(40f, created.Yaw, 3);
        Assert.Equal(ZoomLimits(78f, 16f / 9f).Upper, created.Zoom, 3);
        created.LoadCameraPreset(CameraViewMode.AerialPerspective);
        Assert.Equal(80f, created.FieldOfView);
    }

    [Fact]
    public void A_mode_change_stores_the_preset_of_the_mode_left_and_nothing_else()
    {
        BattleView view = Open();
        Preferences store = fixture.Host.Preferences;
        view.Zoom = 25f;
        view.Yaw = 30f;
        view.UpdateCamera();
        view.SetCameraViewMode(CameraViewMode.FixedRts);
        // The fallback of 0 differs from each expected value, so a key that was not written fails
        // the check.
        Assert.Equal(25f, store.GetFloat(AerialZoomKey, 0f));
        Assert.Equal(30f, store.GetFloat(AerialYawKey, 0f));
        Assert.Equal(35f, store.GetFloat(AerialFovKey, 0f));
        Assert.False(store.HasKey(FixedZoomKey));

        view.Zoom = 14f;
        view.OpenCameraTuner();
        Assert.True(view.CameraTunerOpen);
        view.CloseCameraTuner();
        Assert.False(view.CameraTunerOpen);
        // Opening and closing the tuner stores the current mode's preset without a mode change.
        Assert.Equal(14f, store.GetFloat(FixedZoomKey, 0f));

        view.SetCameraViewMode(CameraViewMode.AerialPerspective);
        Assert.Equal((25f, 30f), (view.Zoom, view.Yaw));
    }

    [Fact]
    public void Resetting_the_tuning_returns_to_the_defaults_and_stores_them()
    {
        BattleView view = Open();
        view.Focus = new Vector3(90f, 0f, 90f);
        view.Zoom = 30f;
        view.Pitch = 40f;
        view.Yaw = 50f;
        view.FieldOfView = 60f;
        view.ResetCameraTuning();
        Assert.Equal(DefaultFocus.Z, view.Focus.Z);
        // The x of the focus ends at the lower limit for zoom 21 in the aerial mode, about 25.33,
        // while z keeps its default. RenderedFocus equals it at once, so the reset snaps instead
        // of easing.
        Assert.Equal(21f * 16f / 9f - 12f, view.Focus.X, 3);
        Assert.Equal(view.Focus, view.RenderedFocus);
        Assert.Equal((60f, 0f, 21f, 35f), (view.Pitch, view.Yaw, view.Zoom, view.FieldOfView));
        Assert.Equal(21f, fixture.Host.Preferences.GetFloat(AerialZoomKey, 0f));
    }

    [Fact]
    public void The_gameplay_zoom_limit_caps_a_tuner_zoom_and_snaps()
    {
        BattleView view = Open();
        // A zoom of 40 is still under the general limit of 40.5, so it is the gameplay limit that
        // lowers it.
        view.Zoom = 40f;
        view.ApplyGameplayZoomLimit();
        Assert.Equal(GameplayMaxZoom, view.Zoom);
        Assert.Equal(GameplayMaxZoom, view.RenderedZoom);
    }
}
