using System.Globalization;
using System.Text;

namespace Corvel.Engine;

/// <summary>One laid-out line: its text, glyphs with their pen positions and its width, in GUI units.</summary>
public sealed class TextLine
{
    internal TextLine(string text, ushort[] glyphs, float[] x, float width)
    {
        own = text;
        Glyphs = glyphs;
        GlyphX = x;
        Width = width;
    }

    // A line of a layout made again in place (a GuiText's): its glyph lists are reused and its
    // text is read from the buffer when asked for.
    internal TextLine()
    {
        Glyphs = glyphList = [];
        GlyphX = xList = [];
    }

    readonly string? own;
    readonly List<ushort>? glyphList;
    readonly List<float>? xList;
    GuiText? source;
    int start, length;

    /// <summary>The line's text (for a line of a <see cref="GuiText"/>, read from the buffer as it holds now).</summary>
    public string Text => own ?? new string(source!.Span.Slice(start, length));

    /// <summary>Glyph ids of the face, one per code point.</summary>
    public IReadOnlyList<ushort> Glyphs { get; }

    /// <summary>Pen position of each glyph from the line's left edge.</summary>
    public IReadOnlyList<float> GlyphX { get; }

    public float Width { get; private set; }

    /// <summary>Whether the line can take another text (it is a buffer's, not one with its own text).</summary>
    internal bool Reusable => glyphList is not null;

    internal void Reuse(GuiText from, int at, int count)
    {
        source = from;
        start = at;
        length = count;
        glyphList!.Clear();
        xList!.Clear();
    }

    internal void Add(ushort glyph, float x)
    {
        glyphList!.Add(glyph);
        xList!.Add(x);
    }

    internal void Finish(float width) => Width = width;
}

/// <summary>
/// A text broken into lines for one face and size, in GUI units. The text is normalised to NFC
/// first, so precomposed letters (Vietnamese among them) need no shaping; glyphs are placed by
/// their unhinted advances, without kerning. "\n" always breaks ("\r" is dropped). With a wrap
/// width, lines break at spaces: the run of spaces at a break is dropped, every other run of
/// spaces is kept; a word wider than the whole width is broken between its letters. Measuring
/// (<see cref="GuiStyle.CalcHeight(string?, float)"/>) and drawing use this same layout, so they always agree.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextLine> lines;

    // The lines a layout made again in place keeps for its next texts.
    readonly List<TextLine>? spare;

    TextLayout(FontFace face, float fontSize, float wrapWidth, List<TextLine> lines, bool reusable)
    {
        this.lines = lines;
        if (reusable) spare = [];
        Face = face;
        Set(face, fontSize, wrapWidth);
    }

    void Set(FontFace face, float fontSize, float wrapWidth)
    {
        Face = face;
        FontSize = fontSize;
        WrapWidth = wrapWidth;
        LineHeight = face.LineSpacing * fontSize;
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        Width = w;
    }

    public FontFace Face { get; private set; }
    public float FontSize { get; private set; }

    /// <summary>The width lines were wrapped to; 0 when not wrapped.</summary>
    public float WrapWidth { get; private set; }

    public IReadOnlyList<TextLine> Lines => lines;
    public float LineHeight { get; private set; }

    /// <summary>The distance from a line's top to its baseline.</summary>
    public float Ascent => Face.Ascent * FontSize;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Lines × line height (an empty text still has one line).</summary>
    public float Height => Lines.Count * LineHeight;

    /// <summary>NFC form of a text; the input itself when it is normalised already.</summary>
    public static string Normalize(string text) => text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    /// <summary>Lays out text; wrapWidth ≤ 0 (or not finite) breaks only at "\n".</summary>
    public static TextLayout Create(string? text, FontFace face, float fontSize, float wrapWidth)
    {
        if (!(wrapWidth > 0f) || !float.IsFinite(wrapWidth)) wrapWidth = 0f;
        var normal = Normalize(text ?? "");
        // Most texts are one paragraph: laid out without copies (a changing label is laid out anew each time it changes).
        if (normal.Contains('\r')) normal = normal.Replace("\r", "");
        var lines = new List<TextLine>(1);
        Fill(new LineBuilder(face, fontSize, lines, normal, normal, null, null), normal, wrapWidth);
        return new TextLayout(face, fontSize, wrapWidth, lines, false);
    }

    /// <summary>An empty layout that <see cref="Refill"/> lays the texts of a <see cref="GuiText"/> into.</summary>
    internal static TextLayout Reusable(FontFace face) => new(face, 0f, 0f, [], true);

    /// <summary>
    /// Lays out the text a buffer holds now into this layout, exactly as <see cref="Create"/> lays it out,
    /// reusing the lines and their glyph lists: no allocation once they have grown to fit. A text that is
    /// not in NFC or holds "\r" is laid out from a normalised copy instead.
    /// </summary>
    internal void Refill(GuiText text, FontFace face, float fontSize, float wrapWidth)
    {
        if (!(wrapWidth > 0f) || !float.IsFinite(wrapWidth)) wrapWidth = 0f;
        foreach (var line in lines)
        {
            if (line.Reusable) spare!.Add(line);
        }
        lines.Clear();
        var chars = text.Span;
        if (chars.Contains('\r') || !IsNfc(chars))
        {
            var normal = Normalize(text.ToString()).Replace("\r", "");
            Fill(new LineBuilder(face, fontSize, lines, normal, normal, null, null), normal, wrapWidth);
        }
        else Fill(new LineBuilder(face, fontSize, lines, chars, null, text, spare), chars, wrapWidth);
        Set(face, fontSize, wrapWidth);
    }

    // Letters up to U+02FF and the precomposed letters of U+1E00 to U+1EFF (Vietnamese among them) are in NFC
    // on their own and never compose with one another, so a text of them needs no check (the check copies it).
    static bool IsNfc(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c >= '\u0300' && (c < '\u1E00' || c > '\u1EFF')) return text.IsNormalized(NormalizationForm.FormC);
        }
        return true;
    }

    static void Fill(in LineBuilder builder, ReadOnlySpan<char> normal, float wrapWidth)
    {
        var start = 0;
        while (true)
        {
            var found = normal[start..].IndexOf('\n');
            var end = found < 0 ? normal.Length : start + found;
            if (wrapWidth <= 0f) builder.Emit(start, end);
            else Wrap(normal, start, end, wrapWidth, builder);
            if (found < 0) break;
            start = end + 1;
        }
    }

    static void Wrap(ReadOnlySpan<char> text, int from, int to, float width, in LineBuilder builder)
    {
        // Greedy breaking over alternating runs of spaces and words.
        var lineStart = from;       // start of the current line in the paragraph
        var lineEnd = from;         // end of the committed content of the current line
        var lineWidth = 0f;
        var i = from;
        // A small tolerance so a text measured at exactly its own width does not wrap.
        var limit = width * (1f + 1e-5f);
        while (i < to)
        {
            var spacesStart = i;
            while (i < to && IsSpace(text[i])) i++;
            var spaces = builder.Measure(spacesStart, i);
            var wordStart = i;
            while (i < to && !IsSpace(text[i])) i++;
            if (wordStart == i)
            {
                // Trailing spaces of the paragraph are kept.
                lineEnd = i;
                lineWidth += spaces;
                break;
            }
            var word = builder.Measure(wordStart, i);
            if (lineEnd > lineStart && lineWidth + spaces + word > limit)
            {
                // Break before the word; the spaces at the break are dropped.
                builder.Emit(lineStart, lineEnd);
                lineStart = lineEnd = wordStart;
                lineWidth = 0f;
                spaces = 0f;
            }
            if (lineWidth + spaces + word <= limit)
            {
                lineEnd = i;
                lineWidth += spaces + word;
                continue;
            }
            // A word wider than the line: break it between letters (text elements, so a
            // letter keeps its marks). Leading spaces of the line stay on it.
            lineEnd = wordStart;
            lineWidth += spaces;
            var pos = wordStart;
            while (pos < i)
            {
                var next = pos + StringInfo.GetNextTextElementLength(text.Slice(pos, i - pos));
                var w = builder.Measure(pos, next);
                if (lineWidth + w > limit && pos > lineStart)
                {
                    builder.Emit(lineStart, pos);
                    lineStart = pos;
                    lineWidth = 0f;
                }
                lineWidth += w;
                pos = next;
            }
            lineEnd = i;
        }
        builder.Emit(lineStart, lineEnd);
    }

    static bool IsSpace(char c) => c == ' ' || c == '\t';

    /// <summary>
    /// Measures runs and turns ranges of the text into glyph lines: new lines with their own texts (cut
    /// from whole), or, for a buffer's text, lines taken from the spare ones (new only when none is left).
    /// </summary>
    readonly ref struct LineBuilder(FontFace face, float size, List<TextLine> lines, ReadOnlySpan<char> text, string? whole, GuiText? buffer, List<TextLine>? spare)
    {
        readonly ReadOnlySpan<char> text = text;

        public float Measure(int start, int end)
        {
            var w = 0f;
            var i = start;
            while (i < end)
            {
                Rune.DecodeFromUtf16(text[i..end], out var r, out var n);
                w += face.Advance(CodePoint(r)) * size;
                i += n;
            }
            return w;
        }

        public void Emit(int start, int end)
        {
            var part = text[start..end];
            if (buffer is null)
            {
                var count = 0;
                foreach (var _ in part.EnumerateRunes()) count++;
                var glyphs = new ushort[count];
                var xs = new float[count];
                var pen = 0f;
                var i = 0;
                foreach (var r in part.EnumerateRunes())
                {
                    var cp = CodePoint(r);
                    glyphs[i] = face.Glyph(cp);
                    xs[i++] = pen;
                    pen += face.Advance(cp) * size;
                }
                lines.Add(new TextLine(start == 0 && end == whole!.Length ? whole : whole![start..end], glyphs, xs, pen));
                return;
            }
            TextLine line;
            if (spare!.Count > 0)
            {
                line = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else line = new TextLine();
            line.Reuse(buffer, start, end - start);
            var x = 0f;
            foreach (var r in part.EnumerateRunes())
            {
                var cp = CodePoint(r);
                line.Add(face.Glyph(cp), x);
                x += face.Advance(cp) * size;
            }
            line.Finish(x);
            lines.Add(line);
        }

        // A tab is laid out as a space.
        static int CodePoint(Rune r) => r.Value == '\t' ? ' ' : r.Value;
    }
}
