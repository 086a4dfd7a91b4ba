using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Session.BattleView;

namespace Corvel.Game.Session;

/// <summary>
/// The view's camera over the 144 × 144 battlefield: the live focus, zoom and angles that input, the minimap,
/// the tuner and match resets write, two view modes with stored presets, clamped and smoothed focus and zoom,
/// and projections of screen and viewport points onto the ground. It poses the view's engine camera.
/// </summary>
internal sealed class BattleCamera(ICameraRig view)
{
    public Vector3 Focus = DefaultFocus;
    public float Zoom = DefaultFixedZoom;
    public float Pitch = DefaultPitch;
    public float Yaw;
    public float FieldOfView = DefaultPerspectiveFov;
    public bool TunerOpen;
    public CameraViewMode ViewMode = CameraViewMode.AerialPerspective;

    float fixedPitch, fixedYaw, fixedZoom;
    float aerialPitch, aerialYaw, aerialZoom, aerialFov;
    Vector3 renderedFocus;
    float renderedZoom;
    bool snapCamera = true;

    /// <summary>Clamps the live values, smooths focus and zoom by one frame, poses the camera and follows with the shadows.</summary>
    public void Update()
    {
        Pitch = Maths.Clamp(Pitch, 35f, 78f);
        Yaw = Maths.Repeat(Yaw + 180f, 360f) - 180f;
        Quaternion rotation = Rotation.Euler(Pitch, Yaw, 0f);

        float aspect = view.Camera.Exists() ? view.Camera.Aspect : 16f / 9f;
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
            float t = MathF.Max(view.Time.UnscaledFrameTime, 0.0001f);
            renderedFocus += (Focus - renderedFocus) * Maths.Clamp01(1f - MathF.Exp(-CameraPanSmoothness * t));
            renderedZoom += (Zoom - renderedZoom) * Maths.Clamp01(1f - MathF.Exp(-CameraZoomSmoothness * t));
        }

        if (view.Camera.Exists())
        {
            float distance;
            if (ViewMode == CameraViewMode.AerialPerspective)
            {
                view.Camera.Orthographic = false;
                view.Camera.BackgroundColor = ColorTheme.Fog;
                FieldOfView = Maths.Clamp(FieldOfView, 25f, 75f);
                view.Camera.FieldOfView = FieldOfView;
                distance = Maths.Clamp(renderedZoom / MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f)), 24f, 150f);
            }
            else
            {
                view.Camera.Orthographic = true;
                view.Camera.BackgroundColor = ColorTheme.Background;
                view.Camera.OrthographicSize = renderedZoom;
                distance = 120f;
            }
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            view.Camera.Transform.SetPositionAndRotation(renderedFocus - distance * forward, rotation);
        }
        view.UpdateShadowQuality(false);
    }

    /// <summary>The smoothed focus the camera looks at.</summary>
    public Vector3 RenderedFocus => renderedFocus;

    /// <summary>The smoothed zoom the camera uses.</summary>
    public float RenderedZoom => renderedZoom;

    public void Snap()
    {
        snapCamera = true;
        Update();
    }

    /// <summary>Caps the zoom to the play limit, so a zoom raised in the tuner or the menu never carries into play.</summary>
    public void ApplyGameplayZoomLimit()
    {
        Zoom = MathF.Min(Zoom, GameplayMaxZoom);
        snapCamera = true;
        Update();
    }

    public void LoadPreset(CameraViewMode mode)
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
    public void SavePreset()
    {
        Preferences store = view.Preferences;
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

    public void SetViewMode(CameraViewMode mode)
    {
        SavePreset();
        ViewMode = mode;
        LoadPreset(mode);
        TunerOpen = false;
        snapCamera = true;
        Update();
    }

    public void OpenTuner() => TunerOpen = true;

    public void CloseTuner()
    {
        TunerOpen = false;
        SavePreset();
    }

    public void ResetTuning()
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
        SavePreset();
        snapCamera = true;
        Update();
    }

    public void Nudge(float pitchDelta, float yawDelta)
    {
        Pitch += pitchDelta;
        Yaw += yawDelta;
        Update();
    }

    public void NudgeZoom(float delta)
    {
        Zoom += delta;
        Update();
    }

    /// <summary>Widens or narrows the perspective field of view; the orthographic mode has none to change.</summary>
    public void NudgeFov(float delta)
    {
        if (ViewMode != CameraViewMode.AerialPerspective) return;
        FieldOfView += delta;
        Update();
    }

    /// <summary>The ground point under a screen point in pixels, or <see cref="NoGround"/> when the ray misses the ground.</summary>
    public Point Ground(Vector2 screen) => TryGround(screen, out Point p) ? p : NoGround;

    /// <summary>
    /// The ground point under a screen point in pixels. False when the ray runs level or meets the ground
    /// only at or behind its origin: then there is no ground point, and callers must not use one.
    /// </summary>
    public bool TryGround(Vector2 screen, out Point ground)
    {
        Ray ray = view.Camera.ScreenPointToRay(screen);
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
        Ray ray = view.Camera.ViewportPointToRay(new Vector2(Maths.Clamp01(x), Maths.Clamp01(y)));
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

    /// <summary>Reads the stored presets; the fixed one becomes the live angles and zoom.</summary>
    public void ReadPresets()
    {
        Preferences store = view.Preferences;
        fixedPitch = store.GetFloat(FixedPitchKey, DefaultPitch);
        fixedYaw = store.GetFloat(FixedYawKey, 0f);
        fixedZoom = store.GetFloat(FixedZoomKey, DefaultFixedZoom);
        aerialPitch = store.GetFloat(AerialPitchKey, DefaultPitch);
        aerialYaw = store.GetFloat(AerialYawKey, 0f);
        aerialZoom = store.GetFloat(AerialZoomKey, DefaultAerialZoom);
        aerialFov = store.GetFloat(AerialFovKey, DefaultPerspectiveFov);
        Pitch = fixedPitch;
        Yaw = fixedYaw;
        Zoom = fixedZoom;
    }
}
