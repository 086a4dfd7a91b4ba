using SkiaSharp;

namespace Corvel.Engine;

/// <summary>
/// Glyph coverage bitmaps rasterised with SkiaSharp at the pixel size they are shown at (font
/// size × the GUI scale, in quarter-pixel steps) and at four horizontal sub-pixel offsets, packed
/// into pages of <see cref="PageSize"/>² coverage bytes (row 0 at the top). A page marks itself
/// changed when a glyph is added, so a renderer uploads it again. Main thread only.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>Sub-pixel offsets per pixel at which glyphs are rasterised.</summary>
    public const int Phases = 4;

    /// <summary>Largest size in pixels a glyph is rasterised at; larger text scales these up.</summary>
    public const float MaxPixelSize = 256f;

    const int Gap = 1;

    readonly List<Page> pages = [];
    readonly Dictionary<(FontFace Face, ushort Glyph, int Size, int Phase), Entry> entries = [];
    readonly Dictionary<(FontFace Face, int Size), SKFont> fonts = [];

    /// <summary>One page of coverage: PageSize × PageSize bytes, row 0 at the top.</summary>
    public sealed class Page
    {
        internal Page(int index) => Index = index;

        public int Index { get; }
        public byte[] Pixels { get; } = new byte[PageSize * PageSize];

        /// <summary>Grows by one whenever glyphs are added.</summary>
        public int Version { get; internal set; }

        // Shelf packing: rows of glyphs, each shelf as tall as its tallest glyph.
        internal int ShelfY, ShelfHeight, CursorX;

        /// <summary>The renderer's copy of the page (its texture) and the version it holds.</summary>
        public object? Gpu;
        public int GpuVersion = -1;
    }

    /// <summary>
    /// Where a glyph's bitmap lies (page, pixel rectangle) and its placement: the bitmap's
    /// top-left corner lies at (whole pen x + Left, baseline + Top) in pixels, y down. Empty
    /// glyphs (spaces) have no size.
    /// </summary>
    public readonly record struct Entry(Page? Page, int X, int Y, int Width, int Height, int Left, int Top, float Scale)
    {
        public bool IsEmpty => Page is null || Width == 0 || Height == 0;
    }

    public IReadOnlyList<Page> Pages => pages;

    public int GlyphCount => entries.Count;

    /// <summary>The size key a pixel size is rasterised at (quarter pixels, capped).</summary>
    public static int SizeKey(float pixelSize) => Math.Max(1, (int)MathF.Round(MathF.Min(pixelSize, MaxPixelSize) * 4f));

    /// <summary>The glyph at a pixel size and a sub-pixel phase (0..Phases-1), rasterised on first use.</summary>
    public Entry Get(FontFace face, ushort glyph, float pixelSize, int phase)
    {
        var size = SizeKey(pixelSize);
        var key = (face, glyph, size, phase);
        if (entries.TryGetValue(key, out var e)) return e;
        e = Rasterise(face, glyph, size, phase);
        // Text past the largest rasterised size is drawn scaled up from it.
        e = e with { Scale = pixelSize > MaxPixelSize ? pixelSize / MaxPixelSize : 1f };
        entries[key] = e;
        return e;
    }

    Entry Rasterise(FontFace face, ushort glyph, int sizeKey, int phase)
    {
        var font = Font(face, sizeKey);
        using var path = font.GetGlyphPath(glyph);
        if (path is null || path.IsEmpty) return default;
        var b = path.TightBounds;
        var offset = phase / (float)Phases;
        var x0 = (int)MathF.Floor(b.Left + offset) - 1;
        var y0 = (int)MathF.Floor(b.Top) - 1;
        var x1 = (int)MathF.Ceiling(b.Right + offset) + 1;
        var y1 = (int)MathF.Ceiling(b.Bottom) + 1;
        var w = Math.Min(x1 - x0, PageSize - 2 * Gap);
        var h = Math.Min(y1 - y0, PageSize - 2 * Gap);
        if (w <= 0 || h <= 0) return default;

        var (page, px, py) = Allocate(w, h);
        using (var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-x0 + offset, -y0);
                canvas.DrawPath(path, paint);
            }
            var src = bitmap.GetPixelSpan();
            var stride = bitmap.RowBytes;
            for (var row = 0; row < h; row++)
                src.Slice(row * stride, w).CopyTo(page.Pixels.AsSpan((py + row) * PageSize + px, w));
        }
        page.Version++;
        return new Entry(page, px, py, w, h, x0, y0, 1f);
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }

    SKFont Font(FontFace face, int sizeKey)
    {
        if (!fonts.TryGetValue((face, sizeKey), out var font))
        {
            font = face.CreateFont(sizeKey / 4f);
            fonts[(face, sizeKey)] = font;
        }
        return font;
    }

    (Page Page, int X, int Y) Allocate(int w, int h)
    {
        var page = pages.Count > 0 ? pages[^1] : NewPage();
        if (!Fits(page, w, h)) page = NewPage();
        if (page.CursorX + w + Gap > PageSize)
        {
            page.ShelfY += page.ShelfHeight + Gap;
            page.ShelfHeight = 0;
            page.CursorX = Gap;
        }
        var at = (page, page.CursorX, page.ShelfY);
        page.CursorX += w + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return at;
    }

    static bool Fits(Page p, int w, int h)
    {
        if (p.CursorX + w + Gap <= PageSize && p.ShelfY + Math.Max(p.ShelfHeight, h) + Gap <= PageSize) return true;
        return p.ShelfY + p.ShelfHeight + Gap + h + Gap <= PageSize;
    }

    Page NewPage()
    {
        var p = new Page(pages.Count) { ShelfY = Gap, CursorX = Gap };
        pages.Add(p);
        return p;
    }
}
