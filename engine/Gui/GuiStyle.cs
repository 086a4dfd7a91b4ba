namespace Corvel.Engine;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextClipping { Overflow, Clip }

/// <summary>Space between a rectangle's edges and its content, in GUI units.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);
}

/// <summary>
/// How a control looks: text (font size in GUI units, normal or bold, alignment, word wrap,
/// clipping, colour), padding, background colours (clear draws none) and, for thumbs and bars,
/// a fixed size. Copy a skin's style with the copy constructor before changing it.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    /// <summary>A copy of other (every setting, not shared).</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Clipping = other.Clipping;
        TextColor = other.TextColor;
        Padding = other.Padding;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        TextOutline = other.TextOutline;
    }

    public string Name { get; set; } = "";

    /// <summary>Font size in GUI units (1 unit is one pixel under the identity transform).</summary>
    public float FontSize { get; set; } = 14f;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public TextClipping Clipping { get; set; } = TextClipping.Overflow;

    /// <summary>The normal text colour (multiplied by the GUI tint when drawn).</summary>
    public Color TextColor { get; set; } = Color.White;

    public GuiPadding Padding { get; set; }

    /// <summary>
    /// A ring of this colour one screen pixel wide around every glyph, drawn under the text, so it reads
    /// over any ground; <see cref="Color.Clear"/> draws none. Its alpha is multiplied by the text's.
    /// </summary>
    public Color TextOutline { get; set; } = Color.Clear;

    /// <summary>Fill of the rectangle; <see cref="Color.Clear"/> draws nothing.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Fill while the pointer is over an enabled control (clear: the normal fill).</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Fill while the control is pressed or dragged (clear: the hover fill).</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>A fixed width for thumbs and scroll bars (0: none).</summary>
    public float FixedWidth { get; set; }

    /// <summary>A fixed height for thumbs (0: none).</summary>
    public float FixedHeight { get; set; }

    public FontFace Face => FontFace.For(FontStyle);

    /// <summary>Height of one line of text.</summary>
    public float LineHeight => Face.LineSpacing * FontSize;

    /// <summary>
    /// The height text needs at a width: its lines, wrapped exactly as drawing wraps them at that
    /// width, times the line height, plus the vertical padding.
    /// </summary>
    public float CalcHeight(string? text, float width) => Layout(text, width).Height + Padding.Vertical;

    /// <summary>The size of text on one line per "\n" (no wrapping), padding included.</summary>
    public Vector2 CalcSize(string? text)
    {
        var layout = TextLayouts.Get(text, Face, FontSize, 0f);
        return new Vector2(layout.Width + Padding.Horizontal, layout.Height + Padding.Vertical);
    }

    /// <summary>The layout of text in a rectangle of this width (wrapped when <see cref="WordWrap"/> is on).</summary>
    public TextLayout Layout(string? text, float width) => TextLayouts.Get(text, Face, FontSize, WrapWidth(width));

    /// <summary>The height a changing text needs at a width, as <see cref="CalcHeight(string?, float)"/> for its characters.</summary>
    public float CalcHeight(GuiText text, float width) => Layout(text, width).Height + Padding.Vertical;

    /// <summary>The size of a changing text, as <see cref="CalcSize(string?)"/> for its characters.</summary>
    public Vector2 CalcSize(GuiText text)
    {
        var layout = text.Layout(Face, FontSize, 0f);
        return new Vector2(layout.Width + Padding.Horizontal, layout.Height + Padding.Vertical);
    }

    /// <summary>The layout of a changing text in a rectangle of this width, laid out in the text's own reused layouts.</summary>
    public TextLayout Layout(GuiText text, float width) => text.Layout(Face, FontSize, WrapWidth(width));

    float WrapWidth(float width) => WordWrap ? MathF.Max(width - Padding.Horizontal, 0.0001f) : 0f;

    /// <summary>The background for a state, falling back from active to hover to normal.</summary>
    internal Color BackgroundFor(bool hover, bool active)
    {
        if (active && ActiveBackground.A > 0f) return ActiveBackground;
        if ((hover || active) && HoverBackground.A > 0f) return HoverBackground;
        return Background;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "GuiStyle" : Name;
}

/// <summary>
/// The standard looks: the label style (the base the game's styles copy), button, box, the
/// horizontal slider and its thumb, the vertical scroll bar and its thumb.
/// </summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Name = "label" };

    public GuiStyle Button { get; set; } = new()
    {
        Name = "button",
        Alignment = TextAnchor.MiddleCenter,
        Padding = new GuiPadding(6, 6, 3, 3),
        Background = new Color(0.25f, 0.28f, 0.3f, 1f),
        HoverBackground = new Color(0.32f, 0.36f, 0.38f, 1f),
        ActiveBackground = new Color(0.18f, 0.2f, 0.22f, 1f),
    };

    public GuiStyle Box { get; set; } = new()
    {
        Name = "box",
        Alignment = TextAnchor.UpperCenter,
        Padding = new GuiPadding(4, 4, 4, 4),
        Background = new Color(0f, 0f, 0f, 0.5f),
    };

    public GuiStyle HorizontalSlider { get; set; } = new()
    {
        Name = "horizontal slider",
        Background = new Color(0.16f, 0.18f, 0.2f, 1f),
        FixedHeight = 6,
    };

    public GuiStyle HorizontalSliderThumb { get; set; } = new()
    {
        Name = "horizontal slider thumb",
        Background = new Color(0.75f, 0.8f, 0.82f, 1f),
        HoverBackground = new Color(0.9f, 0.94f, 0.95f, 1f),
        ActiveBackground = new Color(1f, 1f, 1f, 1f),
        FixedWidth = 12,
    };

    public GuiStyle VerticalScrollbar { get; set; } = new()
    {
        Name = "vertical scrollbar",
        Background = new Color(0.1f, 0.12f, 0.13f, 0.8f),
        FixedWidth = 12,
    };

    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Name = "vertical scrollbar thumb",
        Background = new Color(0.45f, 0.5f, 0.52f, 1f),
        HoverBackground = new Color(0.6f, 0.65f, 0.67f, 1f),
        ActiveBackground = new Color(0.75f, 0.8f, 0.82f, 1f),
        FixedHeight = 16,
    };

    public GuiStyle ScrollView { get; set; } = new() { Name = "scroll view" };
}
