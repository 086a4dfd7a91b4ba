namespace Corvel.Engine;

public enum GuiDrawKind { Quad, Text }

/// <summary>
/// One thing a repaint drew: a textured quad (boxes use the white texture) or a text. Positions
/// are in GUI space (group and scroll offsets applied, before the GUI transform);
/// <see cref="Matrix"/> takes them to screen pixels (origin top left). <see cref="Clip"/> is the
/// GUI-space rectangle the call is cut to, null when nothing clips it. <see cref="Color"/> is final:
/// tint (and the disabled fade) included. A context reuses its calls from one repaint to the next,
/// so a call read after a later repaint shows that repaint's drawing: copy what must be kept.
/// </summary>
public sealed class GuiDrawCall
{
    public GuiDrawKind Kind { get; internal set; }

    /// <summary>The control that drew it: "label", "button", "box", "slider", "slider thumb", "scroll view", "scrollbar", "scrollbar thumb", "texture", "rect".</summary>
    public string Source { get; internal set; } = "";

    public Rect Rect { get; internal set; }
    public Matrix3x2 Matrix { get; internal set; } = Matrix3x2.Identity;
    public Rect? Clip { get; internal set; }
    public Color Color { get; internal set; }

    /// <summary>The ring drawn around a text's glyphs under them (clear: none); its alpha is final.</summary>
    public Color Outline { get; internal set; }

    /// <summary>Part of the texture drawn, in 0..1 with (0, 0) at the top left of the picture.</summary>
    public Rect Uv { get; internal set; } = new(0, 0, 1, 1);

    /// <summary>What the quad samples (null: white).</summary>
    internal object? TextureObject { get; set; }

    /// <summary>The texture a quad shows (null: plain colour).</summary>
    public Texture? Texture => TextureObject as Texture;

    /// <summary>The text as given (text calls); for a <see cref="GuiText"/>, the text it holds now.</summary>
    public string? Text
    {
        get => text ?? buffer?.ToString();
        internal set
        {
            text = value;
            buffer = null;
        }
    }

    string? text;
    GuiText? buffer;

    /// <summary>The changing text a call draws (it has no string of its own).</summary>
    internal GuiText? Buffer
    {
        set
        {
            buffer = value;
            text = null;
        }
    }

    public TextLayout? Layout { get; internal set; }

    /// <summary>Top-left corner of each line of <see cref="Layout"/>, in GUI space (alignment applied).</summary>
    public IReadOnlyList<Vector2> LineOrigins => Kind == GuiDrawKind.Text ? origins : [];

    Vector2[] origins = [];

    /// <summary>The call's line origins, kept from its last use when the count is the same.</summary>
    internal Vector2[] Origins(int count)
    {
        if (origins.Length != count) origins = new Vector2[count];
        return origins;
    }

    /// <summary>A GUI-space point in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 p) => Vector2.Transform(p, Matrix);

    /// <summary>The axis-aligned screen rectangle around the transformed <see cref="Rect"/>.</summary>
    public Rect ScreenBounds => Bounds(Rect, Matrix);

    /// <summary>The height the text takes (lines × line height), 0 for quads.</summary>
    public float TextHeight => Layout?.Height ?? 0f;

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public override string ToString() => Kind == GuiDrawKind.Text ? $"{Source} text \"{Text}\" in {Rect}" : $"{Source} quad {Rect} {Color}";
}
