namespace Corvel.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A camera: looks along its object's +z with +y up (left-handed), through a perspective
/// projection of vertical field of view <see cref="FieldOfView"/> or an orthographic one of half
/// height <see cref="OrthographicSize"/>, between the near and far planes. Every enabled camera
/// is drawn each frame: those with a <see cref="TargetTexture"/> first, then the ones on the
/// window, each group in order of <see cref="Depth"/>. It draws the renderers on the layers of its
/// culling mask into its viewport <see cref="Rect"/> (0..1 of the target). The aspect follows
/// the viewport unless set.
///
/// Projections are CPU maths and work without a window: screen points are pixels of the target
/// (the window: <see cref="Host.Screen"/>) with the origin at the bottom left; the z of a screen
/// or viewport point is the distance in front of the camera along its forward axis.
/// </summary>
public sealed partial class Camera : Component
{
    float? aspect;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view volume, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public int CullingMask { get; set; } = ~0;

    /// <summary>Draw into this target instead of the window.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Order of drawing among cameras of the same kind: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The viewport in 0..1 of the target, origin bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Kept as data: the renderer draws in 8-bit colour unless the target is a half-float one.</summary>
    public bool AllowHdr { get; set; } = true;

    /// <summary>Kept as data: multisampling comes from the window and the target.</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Width over height: the viewport's unless set; <see cref="ResetAspect"/> follows the viewport again.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => aspect = value > 0f ? value : null;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The size of what the camera draws on: its target, else the window.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { IsDestroyed: false } t) return (t.Width, t.Height);
            var screen = SceneObject.Scene.Host?.Screen;
            return screen is null ? (1280, 720) : (screen.Width, screen.Height);
        }
    }

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Maths.Clamp01(r.X), y0 = Maths.Clamp01(r.Y), x1 = Maths.Clamp01(r.XMax), y1 = Maths.Clamp01(r.YMax);
            return Rect.MinMax(x0 * w, y0 * h, MathF.Max(x0, x1) * w, MathF.Max(y0, y1) * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>World to camera space (+z forward, left-handed); the object's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to OpenGL clip space (row vectors: clip = p · matrix).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projections.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Projections.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Whether the box meets the camera's view volume, as the renderer culls what it draws.</summary>
    public bool Sees(in Bounds bounds) => new Frustum(ViewProjectionMatrix).Intersects(bounds);

    /// <summary>A world point in pixels of the target (origin bottom left); z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>A world point in 0..1 of the viewport (origin bottom left); z is its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The world point at a viewport position and a depth (z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = CameraSpacePoint(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(p, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>
    /// The ray through a pixel: from the near plane, away from the camera (perspective: from the
    /// camera's position through the pixel; orthographic: along the camera's forward axis).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0f)).AsVector2());

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var toWorld = CameraToWorldMatrix;
        var near = Vector3.Transform(CameraSpacePoint(viewport.X, viewport.Y, NearClipPlane), toWorld);
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    Vector3 CameraSpacePoint(float vx, float vy, float depth)
    {
        var ndcX = vx * 2f - 1f;
        var ndcY = vy * 2f - 1f;
        if (Orthographic)
        {
            var h = OrthographicSize;
            return new Vector3(ndcX * h * Aspect, ndcY * h, depth);
        }
        var tan = MathF.Tan(FieldOfView * Maths.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tan * Aspect * depth, ndcY * tan * depth, depth);
    }

    /// <summary>The first enabled camera that draws on the window (lowest depth), or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (RenderScene.Current is not { } scene) return null;
            Camera? best = null;
            foreach (var c in scene.Cameras)
            {
                if (c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            }
            return best;
        }
    }

    /// <summary>Every enabled camera of the current host.</summary>
    public static Camera[] AllCameras => RenderScene.Current?.Cameras.ToArray() ?? [];

    public static int AllCamerasCount => RenderScene.Current?.Cameras.Count ?? 0;

    protected override void OnEnable()
    {
        if (Scene.Host is { } host) RenderScene.Add(RenderScene.Of(host).Cameras, this);
    }

    protected override void OnDisable()
    {
        if (Scene.Host is { } host) RenderScene.Of(host).Cameras.Remove(this);
    }
}

/// <summary>OpenGL clip-space projections for a left-handed camera space looking along +z, as row-vector matrices.</summary>
public static class Projections
{
    /// <summary>Vertical field of view in degrees; depth maps near → −1, far → 1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Maths.Clamp(fovDegrees, 0.01f, 179.9f) * Maths.Deg2Rad * 0.5f);
        var a = aspect > 0f ? aspect : 1f;
        var range = far - near;
        if (MathF.Abs(range) < 1e-6f) range = 1e-6f;
        return new Matrix4x4(
            f / a, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>Half height size (half width size · aspect); depth maps near → −1, far → 1.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var h = MathF.Abs(size) < 1e-6f ? 1e-6f : size;
        var w = h * (aspect > 0f ? aspect : 1f);
        var range = far - near;
        if (MathF.Abs(range) < 1e-6f) range = 1e-6f;
        return new Matrix4x4(
            1f / w, 0f, 0f, 0f,
            0f, 1f / h, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>An orthographic box given by its camera-space extents (used for shadow maps).</summary>
    public static Matrix4x4 OrthographicOffCenter(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0f, 0f, 0f,
            0f, 2f / (top - bottom), 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);
}
