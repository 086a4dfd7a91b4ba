using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>The camera members the view names, kept by its <see cref="BattleCamera"/>.</summary>
public sealed partial class BattleView : ICameraRig
{
    /// <summary>What <see cref="Ground"/> answers for a ray that never meets the ground.</summary>
    public static readonly Point NoGround = new(-1f, -1f);

    /// <summary>The focus the view starts with and a tuner reset returns to.</summary>
    public static readonly Vector3 DefaultFocus = new(19f, 0f, 18f);

    public Vector3 Focus { get => camera.Focus; set => camera.Focus = value; }
    public float Zoom { get => camera.Zoom; set => camera.Zoom = value; }
    public float Pitch { get => camera.Pitch; set => camera.Pitch = value; }
    public float Yaw { get => camera.Yaw; set => camera.Yaw = value; }
    public float FieldOfView { get => camera.FieldOfView; set => camera.FieldOfView = value; }
    public bool CameraTunerOpen { get => camera.TunerOpen; set => camera.TunerOpen = value; }
    public CameraViewMode ViewMode { get => camera.ViewMode; set => camera.ViewMode = value; }

    /// <summary>The smoothed focus the camera looks at.</summary>
    public Vector3 RenderedFocus => camera.RenderedFocus;

    /// <summary>The smoothed zoom the camera uses.</summary>
    public float RenderedZoom => camera.RenderedZoom;

    /// <summary>Clamps the live values, smooths focus and zoom by one frame, poses the camera and follows with the shadows.</summary>
    public void UpdateCamera() => camera.Update();

    /// <summary>
    /// The zoom range at a pitch and aspect ratio: the screen never shows more than the whole map across or,
    /// tilted, along it, and never more than 60.
    /// </summary>
    public static (float Lower, float Upper) ZoomLimits(float pitch, float aspect)
    {
        float s = MathF.Sin(pitch * (MathF.PI / 180f));
        float m = MathF.Min(Navigation.Size / (2f * aspect), 72f * s);
        return (MathF.Min(11f, m), MathF.Min(m, SettingsMaxZoom));
    }

    public void SnapCamera() => camera.Snap();

    /// <summary>Caps the zoom to the play limit, so a zoom raised in the tuner or the menu never carries into play.</summary>
    public void ApplyGameplayZoomLimit() => camera.ApplyGameplayZoomLimit();

    public void LoadCameraPreset(CameraViewMode mode) => camera.LoadPreset(mode);

    /// <summary>Copies the live values into the active mode's preset and stores them at once.</summary>
    public void SaveCameraPreset() => camera.SavePreset();

    public void SetCameraViewMode(CameraViewMode mode) => camera.SetViewMode(mode);

    public void OpenCameraTuner() => camera.OpenTuner();

    public void CloseCameraTuner() => camera.CloseTuner();

    public void ResetCameraTuning() => camera.ResetTuning();

    public void NudgeCamera(float pitchDelta, float yawDelta) => camera.Nudge(pitchDelta, yawDelta);

    public void NudgeCameraZoom(float delta) => camera.NudgeZoom(delta);

    /// <summary>Widens or narrows the perspective field of view; the orthographic mode has none to change.</summary>
    public void NudgeCameraFov(float delta) => camera.NudgeFov(delta);

    /// <summary>The ground point under a screen point in pixels, or <see cref="NoGround"/> when the ray misses the ground.</summary>
    public Point Ground(Vector2 screen) => camera.Ground(screen);

    /// <summary>The ground point under a screen point in pixels; false when there is none (see <see cref="BattleCamera.TryGround"/>).</summary>
    public bool TryGround(Vector2 screen, out Point ground) => camera.TryGround(screen, out ground);

    /// <summary>The ground point under a viewport point (0..1); above the horizon, a point 576 units out along the view.</summary>
    public Vector3 ViewportGround(float x, float y) => camera.ViewportGround(x, y);

    Camera ICameraRig.Camera => Camera;
}

/// <summary>
/// What the battle camera poses and reads: the view's engine camera (bound when the view is initialised),
/// the stored preferences that keep its presets, the frame clock its smoothing follows, and the shadow
/// preset, which follows the rendered zoom.
/// </summary>
internal interface ICameraRig
{
    Camera Camera { get; }
    Preferences Preferences { get; }
    Time Time { get; }
    /// <summary>Applies the shadow preset for the rendered zoom; without force, only when the outcome would change.</summary>
    void UpdateShadowQuality(bool force);
}
