using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// The front end's logical canvas: a scale from the safe area against a 1920 × 1080 reference
/// design, the canvas size that fills the safe area at that scale, the arrangement for the
/// safe area's size, and a centred content column. The canvas's top-left corner is placed at
/// the safe area's top-left corner, so the canvas and the safe area coincide on every shape.
/// </summary>
public sealed class MissionSelectResponsiveLayout : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public const float MaxContentWidth = 1600f;
    public const float DesktopMinWidth = 1750f;
    public const float TabletMinWidth = 1350f;

    (int Width, int Height) lastScreenSize;
    Rect lastSafeArea;
    ScreenOrientation lastOrientation;

    public MissionSelectLayoutMode Mode { get; private set; } = MissionSelectLayoutMode.Desktop;

    /// <summary>The safe area last applied, in screen pixels (x, y from the bottom left).</summary>
    public Rect SafeAreaPixels { get; private set; }

    /// <summary>Where the canvas's top-left corner lies, in GUI pixels (origin top left).</summary>
    public Vector2 ViewportOriginPixels { get; private set; }

    /// <summary>Screen pixels per logical unit.</summary>
    public float Scale { get; private set; } = 1f;

    public float Width { get; private set; } = ReferenceWidth;
    public float Height { get; private set; } = ReferenceHeight;

    /// <summary>Recomputes the layout for a safe area in pixels; true when anything changed since the last time.</summary>
    public bool Refresh(Rect safeAreaPixels)
    {
        var size = (Screen.Width, Screen.Height);
        var orientation = Screen.Orientation;
        if (size == lastScreenSize && safeAreaPixels == lastSafeArea && orientation == lastOrientation) return false;
        lastScreenSize = size;
        lastSafeArea = safeAreaPixels;
        lastOrientation = orientation;
        SafeAreaPixels = safeAreaPixels;
        Apply(safeAreaPixels, size.Height);
        return true;
    }

    void Apply(Rect s, int screenHeight)
    {
        var sw = MathF.Max(1f, s.Width);
        var sh = MathF.Max(1f, s.Height);
        Scale = MathF.Max(0.1f, MathF.Min(sw / ReferenceWidth, sh / ReferenceHeight));
        Width = sw / Scale;
        Height = sh / Scale;
        ViewportOriginPixels = new Vector2(s.X, screenHeight - s.Y - s.Height);
        Mode = ResolveMode(sw, sh);
    }

    /// <summary>The arrangement for a safe area of this size in pixels.</summary>
    public static MissionSelectLayoutMode ResolveMode(float width, float height)
    {
        var aspect = width / MathF.Max(height, 1f);
        if (width >= DesktopMinWidth && height >= 900f && aspect < 2.25f) return MissionSelectLayoutMode.Desktop;
        if (width >= TabletMinWidth && (height >= 800f || aspect < 2f)) return MissionSelectLayoutMode.Tablet;
        return MissionSelectLayoutMode.Phone;
    }

    /// <summary>The centred content column with this padding on either side, at least 320 wide.</summary>
    public Rect ContentRect(float horizontalPadding)
    {
        var c = MathF.Min(Width - 2f * horizontalPadding, MaxContentWidth);
        return new Rect((Width - c) / 2f, 0f, MathF.Max(c, 320f), Height);
    }

    /// <summary>The GUI transform: a translation to the canvas's corner, then the uniform scale.</summary>
    public void ApplyToGUI() => Gui.Matrix = Transform2D;

    /// <summary>Canvas units to screen pixels (origin top left).</summary>
    public Matrix3x2 Transform2D =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(ViewportOriginPixels);
}
