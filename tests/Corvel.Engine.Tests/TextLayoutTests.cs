using System.Text;

namespace Corvel.Engine.Tests;

/// <summary>Text faces, line breaking and measurement against drawing.</summary>
public class TextLayoutTests
{
    const string Vietnamese =
        "Tiếng Việt: Xây dựng nhà máy sản xuất xe tăng, rồi nghiên cứu vũ khí mới để bảo vệ căn cứ trước đợt tấn công của đối thủ.";

    static readonly FontFace Face = FontFace.Regular;

    static float Advance(string s, float size = 16f) => s.EnumerateRunes().Sum(r => Face.Advance(r.Value)) * size;

    [Fact]
    public void BothFacesAreDejaVuSansWithUnhintedMetrics()
    {
        Assert.Equal("DejaVu Sans", FontFace.Regular.FamilyName);
        Assert.Equal("DejaVu Sans", FontFace.Bold.FamilyName);
        Assert.Equal(FontStyle.Bold, FontFace.Bold.Style);
        // DejaVu Sans: "A" advances 1401 of 2048 units per em; bold letters are wider.
        Assert.Equal(1401f / 2048f, FontFace.Regular.Advance('A'), 4);
        Assert.True(FontFace.Bold.Advance('A') > FontFace.Regular.Advance('A'));
        Assert.InRange(FontFace.Regular.LineSpacing, 1.1f, 1.25f);
    }

    [Fact]
    public void AKnownGlyphIsReadWhileAnotherThreadMeasuresANewOne()
    {
        // Threads laying out text at once must not wait on each other for glyphs they know: a wait would
        // stall the interface behind a thread measuring a new letter, and a thread's first wait allocates.
        var face = FontFace.Bold;
        var want = face.Advance('Q');
        Assert.Equal(want, HeldLock.ReadWhileHeld(face.Gate, () => face.Advance('Q'), "reading a known glyph"));
        // A code point no other text uses is measured by threads racing for it, all getting the one advance.
        var advances = new float[8];
        Parallel.For(0, advances.Length, i => advances[i] = face.Advance(0x2603));
        Assert.All(advances, a => Assert.Equal(advances[0], a));
        Assert.True(advances[0] > 0f);
    }

    [Fact]
    public void EveryVietnameseLetterHasAGlyphInBothFaces()
    {
        var letters = TextLayout.Normalize("ăâđêôơưàảãáạằẳẵắặầẩẫấậèẻẽéẹềểễếệìỉĩíịòỏõóọồổỗốộờởỡớợùủũúụừửữứựỳỷỹýỵ");
        foreach (var text in new[] { letters, letters.ToUpperInvariant(), Vietnamese })
        {
            foreach (var r in text.EnumerateRunes())
            {
                Assert.True(FontFace.Regular.HasGlyph(r.Value), $"Book lacks U+{r.Value:X4}");
                Assert.True(FontFace.Bold.HasGlyph(r.Value), $"Bold lacks U+{r.Value:X4}");
            }
        }
    }

    [Fact]
    public void TextIsNormalisedToPrecomposedLetters()
    {
        var decomposed = Vietnamese.Normalize(NormalizationForm.FormD);
        Assert.NotEqual(Vietnamese.Length, decomposed.Length); // globalisation works: decomposition did something
        var a = TextLayout.Create(decomposed, Face, 16, 0);
        var b = TextLayout.Create(Vietnamese, Face, 16, 0);
        Assert.Equal(Vietnamese, a.Lines[0].Text);
        Assert.Equal(b.Lines[0].Glyphs, a.Lines[0].Glyphs);
        Assert.DoesNotContain((ushort)0, a.Lines[0].Glyphs);
    }

    [Fact]
    public void NewLinesBreakAndRunsOfSpacesAreKept()
    {
        var layout = TextLayout.Create("a   b\n\nc\r\n d ", Face, 16, 0);
        Assert.Equal(["a   b", "", "c", " d "], layout.Lines.Select(l => l.Text));
        Assert.Equal(Advance("a") + 3 * Advance(" ") + Advance("b"), layout.Lines[0].Width, 3);
        Assert.Equal(4 * layout.LineHeight, layout.Height, 3);
        Assert.Equal(Advance("a   "), layout.Lines[0].GlyphX[4], 3);
    }

    [Theory]
    [InlineData("one two three", 0, "one two three")]
    [InlineData("one two three", 1000, "one two three")]
    [InlineData("one two three", -1, "one two|three")]   // -1: just wide enough for "one two"
    [InlineData("one  two   three", -2, "one  two|three")] // the run of spaces at the break goes, the inner one stays
    [InlineData("  lead", 1000, "  lead")]
    [InlineData("abcdefghij", -3, "abcdef|ghij")]         // a word wider than the line breaks between letters
    public void WordWrapBreaksAtSpacesExactlyAtTheWidth(string text, float width, string expected)
    {
        if (width == -1) width = Advance("one two");
        if (width == -2) width = Advance("one  two") + 1;
        if (width == -3) width = Advance("abcdef") + 0.5f;
        var layout = TextLayout.Create(text, Face, 16, width);
        Assert.Equal(expected, string.Join("|", layout.Lines.Select(l => l.Text)));
        if (width > 0) Assert.All(layout.Lines, l => Assert.True(l.Width <= width * 1.0001f || l.Text.Length == 1));
    }

    [Fact]
    public void ALetterWiderThanTheLineStillTakesALineAndNothingLoops()
    {
        var layout = TextLayout.Create("WWW", Face, 16, 1);
        Assert.Equal(["W", "W", "W"], layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void BreakingAWordKeepsALetterWithItsMarks()
    {
        // "ệ" decomposed has no precomposed form once the dot below and circumflex are stacked on an
        // unusual base; a text element with marks must never be split from them.
        var word = "x\u0323\u0302x\u0323\u0302x\u0323\u0302";
        var layout = TextLayout.Create(word, Face, 16, Advance("x") * 1.5f);
        Assert.Equal(3, layout.Lines.Count);
        Assert.All(layout.Lines, l => Assert.Equal("x\u0323\u0302", l.Text));
    }

    [Theory]
    [InlineData(300f, TextAnchor.UpperLeft)]
    [InlineData(180f, TextAnchor.MiddleCenter)]
    [InlineData(520f, TextAnchor.LowerRight)]
    public void TheHeightOfAWrappedVietnameseParagraphEqualsTheHeightDrawn(float width, TextAnchor anchor)
    {
        var style = new GuiStyle(new GuiSkin().Label) { FontSize = 16, WordWrap = true, Alignment = anchor, Padding = new GuiPadding(3, 5, 2, 4) };
        var expected = style.CalcHeight(Vietnamese, width);
        var gui = new GuiContext(800, 600);
        gui.RunFrame(() => Gui.Label(new Rect(10, 20, width, expected), Vietnamese, style));

        var call = gui.DrawList.Single(d => d.Kind == GuiDrawKind.Text);
        var layout = call.Layout!;
        Assert.True(layout.Lines.Count > 1);
        Assert.Equal(expected, layout.Height + style.Padding.Vertical, 4);
        Assert.Equal(layout.Lines.Count * style.LineHeight, layout.Height, 4);
        // Drawn lines fill the rectangle's content exactly from top to bottom and stay within its width.
        Assert.Equal(20 + 2, call.LineOrigins[0].Y, 3);
        Assert.Equal(20 + expected - 4, call.LineOrigins[^1].Y + layout.LineHeight, 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width - 8 + 0.01f, $"\"{l.Text}\" is {l.Width} wide"));
        Assert.Equal(Vietnamese.Replace(" ", ""), string.Concat(layout.Lines.Select(l => l.Text)).Replace(" ", ""));
    }

    [Fact]
    public void AlignmentPlacesEachLineInTheRectangle()
    {
        var style = new GuiStyle { FontSize = 20, Alignment = TextAnchor.MiddleCenter };
        var gui = new GuiContext();
        gui.RunFrame(() => Gui.Label(new Rect(0, 0, 200, 100), "ab\nabcd", style));
        var call = gui.DrawList.Single();
        var l = call.Layout!;
        Assert.Equal((200 - l.Lines[0].Width) / 2, call.LineOrigins[0].X, 3);
        Assert.Equal((200 - l.Lines[1].Width) / 2, call.LineOrigins[1].X, 3);
        Assert.Equal((100 - l.Height) / 2, call.LineOrigins[0].Y, 3);
    }

    [Fact]
    public void ClippedTextIsCutToItsRectangleAndOverflowIsNot()
    {
        var gui = new GuiContext();
        var clipped = new GuiStyle { Clipping = TextClipping.Clip };
        gui.RunFrame(() =>
        {
            Gui.Label(new Rect(0, 0, 20, 10), "a long text", clipped);
            Gui.Label(new Rect(0, 0, 20, 10), "a long text");
        });
        Assert.Equal(new Rect(0, 0, 20, 10), gui.DrawList[0].Clip);
        Assert.Null(gui.DrawList[1].Clip);
    }

    [Fact]
    public void BoldTextIsLaidOutInTheBoldFace()
    {
        var style = new GuiStyle { FontStyle = FontStyle.Bold, FontSize = 23 };
        var layout = style.Layout("MIRROW", 0);
        Assert.Same(FontFace.Bold, layout.Face);
        Assert.Equal("MIRROW".Sum(ch => FontFace.Bold.Advance(ch)) * 23, layout.Width, 3);
        Assert.Equal(new Vector2(layout.Width, layout.Height), style.CalcSize("MIRROW"));
    }

    [Fact]
    public void AChangingTextIsLaidOutAndMeasuredAsTheSameString()
    {
        // One buffer takes text after text, so its reused lines grow, shrink and change places.
        var style = new GuiStyle { FontSize = 14f, WordWrap = true, Padding = new GuiPadding(2, 3, 1, 1) };
        var buffer = new GuiText();
        string[] texts =
        [
            "12,345  ALLOY", "THỜI GIAN  02:59", Vietnamese, "one\ntwo\n\nfour", "a", "Antidisestablishmentarianism words",
            "tab\there  and  spaces  ", "cr\r\nline", "Vie\u0302\u0323t decomposed", "THỜI GIAN  03:00",
        ];
        foreach (var text in texts)
        {
            buffer.Clear().Append(text);
            Assert.Equal(text, buffer.ToString());
            foreach (var width in new[] { 0f, 40f, 90f, 300f })
            {
                style.WordWrap = width > 0f;
                var want = style.Layout(text, width);
                var got = style.Layout(buffer, width);
                Assert.Equal(want.Lines.Count, got.Lines.Count);
                for (var k = 0; k < want.Lines.Count; k++)
                {
                    Assert.Equal(want.Lines[k].Text, got.Lines[k].Text);
                    Assert.Equal(want.Lines[k].Glyphs, got.Lines[k].Glyphs);
                    Assert.Equal(want.Lines[k].GlyphX, got.Lines[k].GlyphX);
                    Assert.Equal(want.Lines[k].Width, got.Lines[k].Width);
                }
                Assert.Equal(want.Width, got.Width);
                Assert.Equal(style.CalcHeight(text, width), style.CalcHeight(buffer, width));
            }
            Assert.Equal(style.CalcSize(text), style.CalcSize(buffer));
        }

        // Once its lines have grown, writing and laying out a new figure makes nothing new.
        // The first round warms what the runtime makes once (the number format's parsed pattern, the code
        // of this path); the next must allocate nothing.
        style.WordWrap = false;
        void Round()
        {
            for (var i = 0; i < 200; i++)
            {
                buffer.Clear().Append("THỜI GIAN  ").Append(i, "00", System.Globalization.CultureInfo.InvariantCulture);
                style.CalcSize(buffer);
                style.Layout(buffer, 90f);
            }
        }
        Round();
        Assert.Equal(0, Allocations.Of(Round));
    }
}
