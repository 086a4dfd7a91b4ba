using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The camera over the 144 × 144 battlefield: two view modes with stored presets, clamped and smoothed
/// focus and zoom, and projections of screen and viewport points onto the ground.
/// </summary>
public sealed partial class BattleView
{
    /// <summary>What <see cref="Ground"/> answers for a ray that never meets the ground.</summary>
    public static readonly Point NoGround = new(-1f, -1f);

    /// <summary>The focus the view starts with and a tuner reset returns to.</summary>
    public static readonly Vector3 DefaultFocus = new(19f, 0f, 18f);

    /// <summary>Clamps the live values, smooths focus and zoom by one frame, poses the camera and follows with the shadows.</summary>
    public void UpdateCamera()
    {
        Pitch = Maths.Clamp(Pitch, 35f, 78f);
        Yaw = Maths.Repeat(Yaw + 180f, 360f) - 180f;
        Quaternion rotation = Rotation.Euler(Pitch, Yaw, 0f);

        float aspect = Camera.Exists() ? Camera.Aspect : 16f / 9f;
        float s = MathF.Sin(Pitch * (MathF.PI / 180f));
        (float lower, float upper) = ZoomLimits(Pitch, aspect);
        Zoom = Maths.Clamp(Zoom, lower, upper);

        float margin = ViewMode == CameraViewMode.AerialPerspective ? 12f : 6f;
        float w = MathF.Max(0f, Zoom * aspect - margin);
        float h = MathF.Max(0f, Zoom / s - margin);
        Focus = new Vector3(Maths.Clamp(Focus.X, w, Navigation.Size - w), 0f, Maths.Clamp(Focus.Z, h, Navigation.Size - h));

        if (snapCamera)
        {
            renderedZoom = Zoom;
            renderedFocus = Focus;
            snapCamera = false;
        }
        else
        {
            float t = MathF.Max(Time.UnscaledFrameTime, 0.0001f);
            renderedFocus += (Focus - renderedFocus) * Maths.Clamp01(1f - MathF.Exp(-CameraPanSmoothness * t));
            renderedZoom += (Zoom - renderedZoom) * Maths.Clamp01(1f - MathF.Exp(-CameraZoomSmoothness * t));
        }

        if (Camera.Exists())
        {
            float distance;
            if (ViewMode == CameraViewMode.AerialPerspective)
            {
                Camera.Orthographic = false;
                Camera.BackgroundColor = ColorTheme.Fog;
                FieldOfView = Maths.Clamp(FieldOfView, 25f, 75f);
                Camera.FieldOfView = FieldOfView;
                distance = Maths.Clamp(renderedZoom / MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f)), 24f, 150f);
            }
            else
            {
                Camera.Orthographic = true;
                Camera.BackgroundColor = ColorTheme.Background;
                Camera.OrthographicSize = renderedZoom;
                distance = 120f;
            }
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            Camera.Transform.SetPositionAndRotation(renderedFocus - distance * forward, rotation);
        }
        UpdateShadowQuality(false);
    }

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

    /// <summary>The smoothed focus the camera looks at.</summary>
    public Vector3 RenderedFocus => renderedFocus;

    /// <summary>The smoothed zoom the camera uses.</summary>
    public float RenderedZoom => renderedZoom;

    public void SnapCamera()
    {
        snapCamera = true;
        UpdateCamera();
    }

    /// <summary>Caps the zoom to the play limit, so a zoom raised in the tuner or the menu never carries into play.</summary>
    public void ApplyGameplayZoomLimit()
    {
        Zoom = MathF.Min(Zoom, GameplayMaxZoom);
        snapCamera = true;
        UpdateCamera();
    }

    public void LoadCameraPreset(CameraViewMode mode)
    {
        if (mode == CameraViewMode.AerialPerspective)
        {
            Pitch = aerialPitch;
            Yaw = aerialYaw;
            Zoom = aerialZoom;
            FieldOfView = aerialFov;
        }
        else
        {
            Pitch = fixedPitch;
            Yaw = fixedYaw;
            Zoom = fixedZoom;
            FieldOfView = DefaultPerspectiveFov;
        }
    }

    /// <summary>Copies the live values into the active mode's preset and stores them at once.</summary>
    public void SaveCameraPreset()
    {
        Preferences store = Preferences;
        if (ViewMode == CameraViewMode.AerialPerspective)
        {
            aerialPitch = Pitch;
            aerialYaw = Yaw;
            aerialZoom = Zoom;
            aerialFov = FieldOfView;
            store.SetFloat(AerialPitchKey, aerialPitch);
            store.SetFloat(AerialYawKey, aerialYaw);
            store.SetFloat(AerialZoomKey, aerialZoom);
            store.SetFloat(AerialFovKey, aerialFov);
        }
        else
        {
            fixedPitch = Pitch;
            fixedYaw = Yaw;
            fixedZoom = Zoom;
            store.SetFloat(FixedPitchKey, fixedPitch);
            store.SetFloat(FixedYawKey, fixedYaw);
            store.SetFloat(FixedZoomKey, fixedZoom);
        }
        store.Save();
    }

    public void SetCameraViewMode(CameraViewMode mode)
    {
        SaveCameraPreset();
        ViewMode = mode;
        LoadCameraPreset(mode);
        CameraTunerOpen = false;
        snapCamera = true;
        UpdateCamera();
    }

    public void OpenCameraTuner() => CameraTunerOpen = true;

    public void CloseCameraTuner()
    {
        CameraTunerOpen = false;
        SaveCameraPreset();
    }

    public void ResetCameraTuning()
    {
        Focus = DefaultFocus;
        if (ViewMode == CameraViewMode.FixedRts)
        {
            Zoom = DefaultFixedZoom;
        }
        else
        {
            Zoom = DefaultAerialZoom;
            FieldOfView = DefaultPerspectiveFov;
        }
        Pitch = DefaultPitch;
        Yaw = 0f;
        SaveCameraPreset();
        snapCamera = true;
        UpdateCamera();
    }

    public void NudgeCamera(float pitchDelta, float yawDelta)
    {
        Pitch += pitchDelta;
        Yaw += yawDelta;
        UpdateCamera();
    }

    public void NudgeCameraZoom(float delta)
    {
        Zoom += delta;
        UpdateCamera();
    }

    /// <summary>Widens or narrows the perspective field of view; the orthographic mode has none to change.</summary>
    public void NudgeCameraFov(float delta)
    {
        if (ViewMode != CameraViewMode.AerialPerspective) return;
        FieldOfView += delta;
        UpdateCamera();
    }

    /// <summary>The ground point under a screen point in pixels, or <see cref="NoGround"/> when the ray misses the ground.</summary>
    public Point Ground(Vector2 screen) => TryGround(screen, out Point p) ? p : NoGround;

    /// <summary>
    /// The ground point under a screen point in pixels. False when the ray runs level or meets the ground
    /// only at or behind its origin: then there is no ground point, and callers must not use one.
    /// </summary>
    public bool TryGround(Vector2 screen, out Point ground)
    {
        Ray ray = Camera.ScreenPointToRay(screen);
        ground = NoGround;
        if (ray.Direction.Y == 0f) return false;
        float distance = -ray.Origin.Y / ray.Direction.Y;
        if (!(distance > 0f)) return false;
        Vector3 hit = ray.GetPoint(distance);
        ground = new Point(hit.X, hit.Z);
        return true;
    }

    /// <summary>The ground point under a viewport point (0..1); above the horizon, a point 576 units out along the view.</summary>
    public Vector3 ViewportGround(float x, float y)
    {
        Ray ray = Camera.ViewportPointToRay(new Vector2(Maths.Clamp01(x), Maths.Clamp01(y)));
        if (ray.Direction.Y != 0f)
        {
            float distance = -ray.Origin.Y / ray.Direction.Y;
            if (distance > 0.001f)
            {
                Vector3 hit = ray.GetPoint(distance);
                return new Vector3(hit.X, 0f, hit.Z);
            }
        }
        Vector2 flat = new(ray.Direction.X, ray.Direction.Z);
        if (flat.LengthSquared() < 0.0001f) return new Vector3(72f, 0f, 72f);
        flat = Vector2.Normalize(flat);
        return new Vector3(ray.Origin.X + 576f * flat.X, 0f, ray.Origin.Z + 576f * flat.Y);
    }

    void ReadCameraPresets()
    {
        Preferences store = Preferences;
        fixedPitch = store.GetFloat(FixedPitchKey, DefaultPitch);
        fixedYaw = store.GetFloat(FixedYawKey, 0f);
        fixedZoom = store.GetFloat(FixedZoomKey, DefaultFixedZoom);
        aerialPitch = store.GetFloat(AerialPitchKey, DefaultPitch);
        aerialYaw = store.GetFloat(AerialYawKey, 0f);
        aerialZoom = store.GetFloat(AerialZoomKey, DefaultAerialZoom);
        aerialFov = store.GetFloat(AerialFovKey, DefaultPerspectiveFov);
    }
}
