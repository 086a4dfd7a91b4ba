/*
 * These tests paint shapes on a small VectorCanvas and check the pixels it gives back, so they
 * need no window or GL context. Each one fills, strokes or writes text, reads the result through
 * GetPixels32 or ToTexture, and compares single pixels or counts of them. Shapes are placed from
 * the top left, but the pixel array starts with the bottom row, so every lookup by position has to
 * flip y. The last test covers arguments that are refused and painting after disposal.
 */
namespace Corvel.Engine.Tests;

/// <summary>Vector shapes painted on the CPU into pixels and textures, without a graphics device.</summary>
public class VectorCanvasTests
{
    static readonly Color Ink = new(0.2f, 0.8f, 0.6f, 1f);

    /// <summary>The pixel at canvas (x, y), origin top left, from pixels stored bottom row first.</summary>
    static Color32 At(Color32[] pixels, int size, int x, int y) => pixels[x + (size - 1 - y) * size];

    /// <summary>
    /// A pixel counts from half opacity up, so the part-covered rim pixels roughly cancel out and
    /// the count comes close to the shape's area.
    /// </summary>
    static int Covered(Color32[] pixels) => pixels.Count(p => p.A >= 128);

    [Fact]
    public void A_filled_circle_covers_its_area_in_its_colour_with_the_top_row_last()
    {
        using var canvas = new VectorCanvas(64, 64);
        canvas.Fill(VectorPath.OfCircle(new Vector2(20f, 12f), 10f), Ink);
        var pixels = canvas.GetPixels32();
        Assert.Equal(64 * 64, pixels.Length);
        Assert.Equal(Color32.From(Ink), At(pixels, 64, 20, 12));
        Assert.Equal(0, At(pixels, 64, 20, 40).A);
        // Near the top of the canvas means near the end of the bottom-up array.
        Assert.Equal(Color32.From(Ink), pixels[20 + (63 - 12) * 64]);
        // The area is π·10², about 314, so the 4 percent margin accepts 302 to 326 pixels.
        Assert.InRange(Covered(pixels), MathF.PI * 100f * 0.96f, MathF.PI * 100f * 1.04f);
        // Antialiased: the rim has partial coverage.
        Assert.Contains(pixels, p => p.A is > 10 and < 245);
    }

    [Fact]
    public void Strokes_follow_width_dashes_and_the_transform()
    {
        using var canvas = new VectorCanvas(100, 40);
        // A width of 4 centred on y = 10 reaches from 8 to 12, so row 10 is full and row 14 stays
        // empty.
        canvas.Stroke(VectorPath.Line(new Vector2(0f, 10f), new Vector2(100f, 10f)), Color.White, new Stroke(4f, StrokeCap.Butt));
        // Ten on and ten off over 100 leaves five dashes, about 50 covered pixels; the range below
        // allows for soft dash ends.
        canvas.Stroke(VectorPath.Line(new Vector2(0f, 30f), new Vector2(100f, 30f)), Color.White, new Stroke(4f, StrokeCap.Butt, Dash: 10f, Gap: 10f));
        var p = canvas.GetPixels32();
        int Row(int y) => Enumerable.Range(0, 100).Count(x => p[x + (39 - y) * 100].A >= 128);
        Assert.Equal(100, Row(10));
        Assert.Equal(0, Row(14));
        Assert.InRange(Row(30), 45, 55);
        // The pattern starts with a dash at x = 0, so x = 5 lies in the first dash and x = 15 in
        // the first gap.
        Assert.True(p[5 + (39 - 30) * 100].A >= 128 && p[15 + (39 - 30) * 100].A == 0, "the dashes do not alternate");

        // A design square of 0..1 scaled by 8 and moved by (2, 3) fills pixels 2..9 × 3..10.
        using var scaled = new VectorCanvas(16, 16) { Transform = Matrix3x2.CreateScale(8f) * Matrix3x2.CreateTranslation(2f, 3f) };
        // The scale applies before the move: 0..1 becomes 0..8, then 2..10 across and 3..11 down.
        // In the other order the offset would be scaled too and the square would start at (16,
        // 24), off the canvas. Its edges fall on pixel borders, so exactly 8 × 8 pixels are
        // covered.
        scaled.Fill(VectorPath.OfRectangle(new Rect(0f, 0f, 1f, 1f)), Ink);
        var s = scaled.GetPixels32();
        Assert.Equal(64, Covered(s));
        Assert.Equal(255, At(s, 16, 2, 3).A);
        Assert.Equal(0, At(s, 16, 10, 11).A);
    }

    [Fact]
    public void An_even_odd_path_cuts_holes_and_text_is_centred_on_its_point()
    {
        using var canvas = new VectorCanvas(64, 64);
        // The centre lies inside both circles, an even count, so it stays empty. The point (32,
        // 14) is 18 from the centre, between the radii 12 and 24, and is filled.
        var ring = new VectorPath { EvenOdd = true }.Circle(new Vector2(32f, 32f), 24f).Circle(new Vector2(32f, 32f), 12f);
        canvas.Fill(ring, Ink);
        var p = canvas.GetPixels32();
        Assert.Equal(0, At(p, 64, 32, 32).A);
        Assert.Equal(255, At(p, 64, 32, 14).A);

        using var text = new VectorCanvas(64, 64);
        text.Text("2", new Vector2(30f, 34f), 40f, Color.White, FontStyle.Bold);
        var t = text.GetPixels32();
        // Turns each array index back into canvas coordinates: the remainder is x, and the row is
        // flipped to count from the top.
        var ink = Enumerable.Range(0, 64 * 64).Where(i => t[i].A >= 128).Select(i => (X: i % 64, Y: 63 - i / 64)).ToList();
        Assert.True(ink.Count > 150, $"the figure has {ink.Count} pixels");
        // The middle of the ink's bounding box, not the text's origin, must lie within 2 pixels of
        // the given point (30, 34).
        Assert.InRange((ink.Min(q => q.X) + ink.Max(q => q.X)) / 2f, 28f, 32f);
        Assert.InRange((ink.Min(q => q.Y) + ink.Max(q => q.Y)) / 2f, 32f, 36f);
    }

    [Fact]
    public void A_texture_keeps_the_picture_and_gives_transparent_pixels_the_nearest_colour()
    {
        using var canvas = new VectorCanvas(32, 32);
        canvas.Fill(VectorPath.OfRectangle(new Rect(4f, 4f, 8f, 8f)), Ink);
        var texture = canvas.ToTexture("swatch");
        Assert.Equal((32, 32), (texture.Width, texture.Height));
        Assert.True(texture.HasMipmaps);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal("swatch", texture.Name);
        // Row 0 is the bottom: canvas (6, 6) is texture (6, 25).
        Assert.Equal(Color32.From(Ink), Color32.From(texture.GetPixel(6, 25)));
        // This texel is far outside the square and has alpha 0, yet carries Ink's colour (0.2 ×
        // 255 = 51, and so on). Filtering and mipmaps blend neighbouring texels, so another colour
        // here could show as a fringe around the shape.
        var far = Color32.From(texture.GetPixel(30, 1));
        Assert.Equal(new Color32(51, 204, 153, 0), far);
        texture.Destroy();
    }

    [Fact]
    public void Bad_sizes_and_strokes_are_refused_and_a_disposed_canvas_paints_no_more()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new VectorCanvas(0, 8));
        var canvas = new VectorCanvas(8, 8);
        var line = VectorPath.Line(Vector2.Zero, Vector2.One);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.Stroke(line, Ink, new Stroke(0f)));
        // The dash is given a length but its gap is left at the default, which is refused just as
        // a zero width is.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.Stroke(line, Ink, new Stroke(1f, Dash: 2f)));
        Assert.Throws<ArgumentException>(() => new VectorPath().Polygon(Vector2.Zero));
        canvas.Dispose();
        // The same line and colour are valid arguments, so only the disposal can cause this
        // exception.
        Assert.Throws<ObjectDisposedException>(() => canvas.Fill(line, Ink));
    }
}
