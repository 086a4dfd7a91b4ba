using SkiaSharp;

namespace Corvel.Engine;

public enum FontStyle { Normal, Bold }

/// <summary>
/// One face of the interface font (DejaVu Sans Book or Bold) with its unhinted metrics. Every
/// metric here is for a font size of 1 (multiply by the size in GUI units): advances come from
/// SkiaSharp with hinting off and linear metrics on, so they scale exactly with the size and the
/// layout of a text does not depend on the pixel scale it is drawn at. Thread-safe: a code point is
/// measured once, under a lock (the measuring font is not thread-safe), and read without one after that,
/// so threads laying out text at once never wait on each other for glyphs they know.
/// </summary>
public sealed class FontFace
{
    /// <summary>The size at which advances are measured before scaling to 1 (precision).</summary>
    const float MeasureSize = 256f;

    static readonly Lazy<FontFace> regular = new(() => Load(FontStyle.Normal));
    static readonly Lazy<FontFace> bold = new(() => Load(FontStyle.Bold));

    readonly Lock gate = new();
    readonly SKFont measureFont;
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, (ushort Glyph, float Advance)> glyphs = new();

    FontFace(SKTypeface typeface, FontStyle style, string source)
    {
        Typeface = typeface;
        Style = style;
        Source = source;
        measureFont = CreateFont(typeface, MeasureSize);
        var m = measureFont.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
        LineSpacing = measureFont.Spacing / MeasureSize;
    }

    public static FontFace Regular => regular.Value;
    public static FontFace Bold => bold.Value;

    public static FontFace For(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    internal SKTypeface Typeface { get; }
    public FontStyle Style { get; }

    /// <summary>Where the face was found (a file path, or "fontconfig: family").</summary>
    public string Source { get; }

    public string FamilyName => Typeface.FamilyName;

    /// <summary>Distance from the top of a line to the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down to the lowest descender, per unit of font size.</summary>
    public float Descent { get; }

    /// <summary>Height of one line of text (ascent, descent and leading), per unit of font size.</summary>
    public float LineSpacing { get; }

    /// <summary>The glyph of a code point (0, the missing-glyph box, when the face has none).</summary>
    public ushort Glyph(int codePoint) => Lookup(codePoint).Glyph;

    public bool HasGlyph(int codePoint) => Lookup(codePoint).Glyph != 0;

    /// <summary>Horizontal advance of a code point, per unit of font size.</summary>
    public float Advance(int codePoint) => Lookup(codePoint).Advance;

    /// <summary>A SkiaSharp font of this face at a size in pixels, set up as the layout measures (unhinted).</summary>
    internal SKFont CreateFont(float size) => CreateFont(Typeface, size);

    static SKFont CreateFont(SKTypeface typeface, float size) => new(typeface, size)
    {
        Hinting = SKFontHinting.None,
        LinearMetrics = true,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
    };

    /// <summary>The lock a new code point is measured under (tests hold it to show that known ones are read without it).</summary>
    internal Lock Gate => gate;

    (ushort Glyph, float Advance) Lookup(int codePoint)
    {
        if (glyphs.TryGetValue(codePoint, out var known)) return known;
        lock (gate)
        {
            if (glyphs.TryGetValue(codePoint, out var g)) return g;
            var glyph = measureFont.GetGlyph(codePoint);
            Span<ushort> ids = [glyph];
            Span<float> widths = stackalloc float[1];
            measureFont.GetGlyphWidths(ids, widths, Span<SKRect>.Empty, null);
            g = (glyph, widths[0] / MeasureSize);
            glyphs[codePoint] = g;
            return g;
        }
    }

    /// <summary>Known places of the faces (Debian's fonts-dejavu-core); fontconfig is asked after these.</summary>
    internal static readonly string[] RegularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    internal static readonly string[] BoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    const string Family = "DejaVu Sans";

    static FontFace Load(FontStyle style)
    {
        var files = style == FontStyle.Bold ? BoldFiles : RegularFiles;
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            var t = SKTypeface.FromFile(file);
            if (t is not null) return new FontFace(t, style, file);
        }
        var wanted = style == FontStyle.Bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var matched = SKFontManager.Default.MatchFamily(Family, wanted);
        if (matched is not null && matched.FamilyName == Family && matched.IsBold == (style == FontStyle.Bold))
            return new FontFace(matched, style, "fontconfig: " + Family + (style == FontStyle.Bold ? " Bold" : " Book"));
        matched?.Dispose();
        var name = Family + (style == FontStyle.Bold ? " Bold" : " Book");
        throw new InvalidOperationException(
            $"The interface font {name} was not found in {string.Join(", ", files)} nor through fontconfig; install the Debian package fonts-dejavu-core.");
    }
}
