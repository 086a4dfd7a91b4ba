/*
 * Checks how GUI draw calls become textured quads. Draw runs one frame on a GuiContext, then
 * passes its draw list to GuiGeometry.Emit, which cuts, transforms and textures the entries and
 * hands the quads to a recording Sink. Tests then compare corners, texture coordinates and the
 * glyph pixels in the atlas pages. The sink keeps quads from every Draw, so a test that draws
 * twice has to clear it in between. The last test uses a GlyphAtlas directly.
 */
namespace Corvel.Engine.Tests;

/// <summary>Draw calls turned into screen quads: clipping, transforms and glyphs, without a GPU.</summary>
public class GuiGeometryTests
{
    sealed class Sink : IGuiQuadSink
    {
        /// <summary>
        /// Corners are stored in the order top left, top right, bottom right, bottom left, as seen
        /// before any rotation. The tests index them by that order.
        /// </summary>
        public readonly List<(object? Texture, Vector2[] Corners, Rect Uv, Color Color)> Quads = [];

        public void Quad(object? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) =>
            Quads.Add((texture, [tl, tr, br, bl], uv, color));
    }

    readonly GuiContext gui = new(800, 600);
    readonly GuiGeometry geometry = new(new GlyphAtlas());
    readonly Sink sink = new();

    void Draw(Action pass)
    {
        // The frame has to finish before Emit, which reads the draw list that the frame filled.
        gui.RunFrame(pass);
        geometry.Emit(gui.DrawList, sink);
    }

    [Fact]
    public void AClippedQuadIsCutWithItsTextureCoordinates()
    {
        Draw(() =>
        {
            Gui.BeginGroup(new Rect(100, 100, 50, 50));
            // On screen this spans x 125 to 225 and y 50 to 150, and the group's clip is 100 to
            // 150 both ways. What remains is the left quarter of the width and the lower half of
            // the height.
            Gui.FillRect(new Rect(25, -50, 100, 100), Color.Red); // half above, most to the right
            Gui.FillRect(new Rect(60, 0, 10, 10), Color.Blue);  // wholly outside
            Gui.EndGroup();
        });
        // The blue rectangle starts at x 160, past the clip's edge at 150, and must give no quad
        // at all rather than an empty one.
        var q = Assert.Single(sink.Quads);
        Assert.Equal([new(125, 100), new(150, 100), new(150, 150), new(125, 150)], q.Corners);
        Assert.Equal(0f, q.Uv.X, 5);
        // 25 of 100 units of width survive, so the texture width shrinks to 0.25. Without this the
        // whole texture would be squeezed into the cut quad.
        Assert.Equal(0.25f, q.Uv.Width, 5);
        Assert.Equal(0.5f, q.Uv.Y, 5);
        Assert.Equal(0.5f, q.Uv.Height, 5);
    }

    [Fact]
    public void ClippingStaysExactUnderARotation()
    {
        Draw(() =>
        {
            Gui.RotateAroundPivot(90, new Vector2(0, 0));
            Gui.BeginGroup(new Rect(0, 0, 10, 10));
            // The group cuts x 5 to 25 down to 5 to 10 along the rotated axes, so the result is
            // still a rectangle with four corners.
            Gui.FillRect(new Rect(5, 0, 20, 10), Color.White);
            Gui.EndGroup();
        });
        var q = Assert.Single(sink.Quads);
        // GUI (5..10, 0..10) turned a quarter clockwise about the origin: x -> y, y -> -x.
        Assert.Equal(new Vector2(0, 5), Round(q.Corners[0]));
        Assert.Equal(new Vector2(0, 10), Round(q.Corners[1]));
        Assert.Equal(new Vector2(-10, 10), Round(q.Corners[2]));
        Assert.Equal(new Vector2(-10, 5), Round(q.Corners[3]));
    }

    /// <summary>
    /// Rotation leaves tiny errors such as -0.00001, which round to negative zero. Adding 0f turns
    /// that into plain zero.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f);

    [Theory]
    [InlineData(FontStyle.Normal)]
    [InlineData(FontStyle.Bold)]
    public void EveryLetterOfVietnameseAndEnglishLabelsGetsRealCoverage(FontStyle face)
    {
        const string text = "Tiếng Việt: Xây dựng nhà máy — English: Build a factory";
        var style = new GuiStyle { FontSize = 18, FontStyle = face };
        Draw(() => Gui.Label(new Rect(10, 10, 700, 40), text, style));
        // Spaces draw nothing, so they are left out. Every other rune, the dash and colons
        // included, must give exactly one quad.
        var letters = text.EnumerateRunes().Count(r => r.Value != ' ');
        Assert.Equal(letters, sink.Quads.Count);
        foreach (var (texture, corners, uv, _) in sink.Quads)
        {
            var page = Assert.IsType<GlyphAtlas.Page>(texture);
            // Texture coordinates are fractions of the page, so multiplying by the page size gives
            // back the glyph's pixel rectangle.
            var x0 = (int)MathF.Round(uv.X * GlyphAtlas.PageSize);
            var y0 = (int)MathF.Round(uv.Y * GlyphAtlas.PageSize);
            var w = (int)MathF.Round(uv.Width * GlyphAtlas.PageSize);
            var h = (int)MathF.Round(uv.Height * GlyphAtlas.PageSize);
            var ink = 0;
            for (var y = y0; y < y0 + h; y++)
                for (var x = x0; x < x0 + w; x++)
                    ink += page.Pixels[y * GlyphAtlas.PageSize + x];
            Assert.True(ink > 0, "a glyph without coverage");
            Assert.Equal(corners[0].X, MathF.Floor(corners[0].X)); // on the pixel grid
        }
        var glyphs = gui.DrawList.Single().Layout!.Lines[0];
        // Glyph 0 is the font's missing-character glyph. It often has ink of its own, so the
        // coverage check above could pass without this one.
        Assert.DoesNotContain((ushort)0, glyphs.Glyphs);
    }

    [Fact]
    public void GlyphsAreRasterisedAtTheFinalPixelSize()
    {
        var style = new GuiStyle { FontSize = 20 };
        Draw(() => Gui.Label(new Rect(0, 0, 100, 30), "H", style));
        var small = Height(sink.Quads.Single());
        // Without clearing, the next Draw would add a second quad and Single would throw.
        sink.Quads.Clear();
        Draw(() =>
        {
            Gui.Matrix = Matrix3x2.CreateScale(3);
            Gui.Label(new Rect(0, 0, 100, 30), "H", style);
        });
        var large = Height(sink.Quads.Single());
        // The bitmap itself is three times as tall (within the rounding of its one-pixel margins).
        Assert.InRange(large / small, 2.6f, 3.2f);
        var page = (GlyphAtlas.Page)sink.Quads.Single().Texture!;
        // The quad is as tall on screen as its bitmap is in the atlas, so the enlarged letter is
        // not a stretched small one.
        Assert.Equal(large, sink.Quads.Single().Uv.Height * GlyphAtlas.PageSize, 3);
        Assert.NotNull(page);
    }

    /// <summary>
    /// Bottom right y less top left y, which is the height only while the quad is upright.
    /// </summary>
    static float Height((object? Texture, Vector2[] Corners, Rect Uv, Color Color) q) => q.Corners[2].Y - q.Corners[0].Y;

    [Fact]
    public void RotatedTextTurnsWithTheTransform()
    {
        var style = new GuiStyle { FontSize = 20 };
        Draw(() =>
        {
            Gui.RotateAroundPivot(90, new Vector2(50, 50));
            Gui.Label(new Rect(50, 50, 200, 30), "Hi", style);
        });
        Assert.Equal(2, sink.Quads.Count);
        // Turned a quarter clockwise, the second letter lies below the first.
        Assert.True(sink.Quads[1].Corners[0].Y > sink.Quads[0].Corners[0].Y + 5);
        Assert.InRange(sink.Quads[1].Corners[0].X - sink.Quads[0].Corners[0].X, -3f, 3f); // same column, bearings aside
    }

    [Fact]
    public void TheAtlasReusesGlyphsAndPacksNewOnes()
    {
        var atlas = new GlyphAtlas();
        var a = atlas.Get(FontFace.Regular, FontFace.Regular.Glyph('A'), 16, 0);
        // Sizes this close share one entry, so tiny changes of scale don't fill the atlas with
        // near copies.
        Assert.Equal(a, atlas.Get(FontFace.Regular, FontFace.Regular.Glyph('A'), 16.05f, 0));
        // Only the last argument differs from the first call, and that alone must lead to a
        // separate place in the atlas.
        var b = atlas.Get(FontFace.Regular, FontFace.Regular.Glyph('A'), 16, 2);
        var space = atlas.Get(FontFace.Regular, FontFace.Regular.Glyph(' '), 16, 0);
        Assert.True(space.IsEmpty);
        Assert.False(a.X == b.X && a.Y == b.Y);
        // Runs through 64 sizes, 10 to 199, so the packer has to place glyphs of very different
        // heights.
        for (var size = 10; size < 200; size += 3)
        {
            foreach (var ch in "ẾWgjy")
                atlas.Get(FontFace.Bold, FontFace.Bold.Glyph(ch), size, 0);
        }
        Assert.True(atlas.Pages.Count >= 1);
        Assert.All(atlas.Pages, p => Assert.True(p.Version > 0));
    }
}
