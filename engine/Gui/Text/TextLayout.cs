using System.Globalization;
using System.Text;

namespace Corvel.Engine;

/// <summary>One laid-out line: its text, glyphs with their pen positions and its width, in GUI units.</summary>
public sealed class TextLine
{
    internal TextLine(string text, ushort[] glyphs, float[] x, float width)
    {
        Text = text;
        Glyphs = glyphs;
        GlyphX = x;
        Width = width;
    }

    public string Text { get; }

    /// <summary>Glyph ids of the face, one per code point.</summary>
    public IReadOnlyList<ushort> Glyphs { get; }

    /// <summary>Pen position of each glyph from the line's left edge.</summary>
    public IReadOnlyList<float> GlyphX { get; }

    public float Width { get; }
}

/// <summary>
/// A text broken into lines for one face and size, in GUI units. The text is normalised to NFC
/// first, so precomposed letters (Vietnamese among them) need no shaping; glyphs are placed by
/// their unhinted advances, without kerning. "\n" always breaks ("\r" is dropped). With a wrap
/// width, lines break at spaces: the run of spaces at a break is dropped, every other run of
/// spaces is kept; a word wider than the whole width is broken between its letters. Measuring
/// (<see cref="GuiStyle.CalcHeight"/>) and drawing use this same layout, so they always agree.
/// </summary>
public sealed class TextLayout
{
    TextLayout(FontFace face, float fontSize, float wrapWidth, List<TextLine> lines)
    {
        Face = face;
        FontSize = fontSize;
        WrapWidth = wrapWidth;
        Lines = lines;
        LineHeight = face.LineSpacing * fontSize;
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        Width = w;
    }

    public FontFace Face { get; }
    public float FontSize { get; }

    /// <summary>The width lines were wrapped to; 0 when not wrapped.</summary>
    public float WrapWidth { get; }

    public IReadOnlyList<TextLine> Lines { get; }
    public float LineHeight { get; }

    /// <summary>The distance from a line's top to its baseline.</summary>
    public float Ascent => Face.Ascent * FontSize;

    /// <summary>The widest line.</summary>
    public float Width { get; }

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
        var builder = new LineBuilder(face, fontSize, lines);
        var start = 0;
        while (true)
        {
            var end = normal.IndexOf('\n', start);
            var paragraph = end < 0 ? (start == 0 ? normal : normal[start..]) : normal[start..end];
            if (wrapWidth <= 0f) builder.Emit(paragraph);
            else Wrap(paragraph, wrapWidth, builder);
            if (end < 0) break;
            start = end + 1;
        }
        return new TextLayout(face, fontSize, wrapWidth, lines);
    }

    static void Wrap(string paragraph, float width, in LineBuilder builder)
    {
        // Greedy breaking over alternating runs of spaces and words.
        var lineStart = 0;       // start of the current line in the paragraph
        var lineEnd = 0;         // end of the committed content of the current line
        var lineWidth = 0f;
        var i = 0;
        // A small tolerance so a text measured at exactly its own width does not wrap.
        var limit = width * (1f + 1e-5f);
        while (i < paragraph.Length)
        {
            var spacesStart = i;
            while (i < paragraph.Length && IsSpace(paragraph[i])) i++;
            var spaces = builder.Measure(paragraph, spacesStart, i);
            var wordStart = i;
            while (i < paragraph.Length && !IsSpace(paragraph[i])) i++;
            if (wordStart == i)
            {
                // Trailing spaces of the paragraph are kept.
                lineEnd = i;
                lineWidth += spaces;
                break;
            }
            var word = builder.Measure(paragraph, wordStart, i);
            if (lineEnd > lineStart && lineWidth + spaces + word > limit)
            {
                // Break before the word; the spaces at the break are dropped.
                builder.Emit(paragraph[lineStart..lineEnd]);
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
                var next = pos + StringInfo.GetNextTextElementLength(paragraph.AsSpan(pos, i - pos));
                var w = builder.Measure(paragraph, pos, next);
                if (lineWidth + w > limit && pos > lineStart)
                {
                    builder.Emit(paragraph[lineStart..pos]);
                    lineStart = pos;
                    lineWidth = 0f;
                }
                lineWidth += w;
                pos = next;
            }
            lineEnd = i;
        }
        builder.Emit(paragraph[lineStart..lineEnd]);
    }

    static bool IsSpace(char c) => c == ' ' || c == '\t';

    /// <summary>Measures runs and turns line texts into glyph lines.</summary>
    readonly struct LineBuilder(FontFace face, float size, List<TextLine> lines)
    {
        public float Measure(string s, int start, int end)
        {
            var w = 0f;
            var i = start;
            while (i < end)
            {
                Rune.DecodeFromUtf16(s.AsSpan(i, end - i), out var r, out var n);
                w += face.Advance(CodePoint(r)) * size;
                i += n;
            }
            return w;
        }

        public void Emit(string text)
        {
            var count = 0;
            foreach (var _ in text.EnumerateRunes()) count++;
            var glyphs = new ushort[count];
            var xs = new float[count];
            var pen = 0f;
            var i = 0;
            foreach (var r in text.EnumerateRunes())
            {
                var cp = CodePoint(r);
                glyphs[i] = face.Glyph(cp);
                xs[i++] = pen;
                pen += face.Advance(cp) * size;
            }
            lines.Add(new TextLine(text, glyphs, xs, pen));
        }

        // A tab is laid out as a space.
        static int CodePoint(Rune r) => r.Value == '\t' ? ' ' : r.Value;
    }
}
