using System.Runtime.InteropServices;
using SkiaSharp;

namespace Corvel.Engine;

/// <summary>
/// A picture painted in code from vector shapes, antialiased on the CPU (SkiaSharp) and handed over as
/// pixels or as a <see cref="Texture2D"/>: filled and stroked paths, and text in the interface font.
/// Coordinates are canvas pixels with the origin at the top left and y down, as in the GUI; every shape
/// passes through <see cref="Transform"/> first (row vectors, like <see cref="Gui.Matrix"/>), so a
/// picture can be drawn in its own design units and scaled to the canvas. The canvas starts fully
/// transparent; colours blend over what is there. No graphics device is needed. Dispose it when done.
/// </summary>
public sealed class VectorCanvas : IDisposable
{
    readonly SKSurface surface;
    readonly SKCanvas canvas;
    bool disposed;

    public VectorCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A vector canvas needs a positive size of at most 16 megapixels, not {width} × {height}.");
        Width = width;
        Height = height;
        surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Unable to make a {width} × {height} canvas.");
        canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Design space → canvas pixels for the shapes painted from now on.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Sets every pixel to the colour (transparent: erases the picture).</summary>
    public void Clear(Color c)
    {
        Check();
        canvas.Clear(ToSkia(c));
    }

    public void Fill(VectorPath path, Color c)
    {
        using var paint = Paint(c, null);
        Draw(path, paint);
    }

    public void Stroke(VectorPath path, Color c, Stroke stroke)
    {
        if (stroke.Width <= 0f) throw new ArgumentOutOfRangeException(nameof(stroke), $"A stroke needs a positive width, not {stroke.Width}.");
        if (stroke.Dash < 0f || stroke.Gap < 0f || (stroke.Dash > 0f && stroke.Gap <= 0f))
            throw new ArgumentOutOfRangeException(nameof(stroke), $"A dash pattern needs a positive gap and no negative length, not {stroke.Dash} / {stroke.Gap}.");
        using var paint = Paint(c, stroke);
        Draw(path, paint);
        paint.PathEffect?.Dispose();
    }

    /// <summary>
    /// Text in the interface font centred on a point: horizontally on its advance, vertically on the
    /// height of its capitals and figures, filled, or outlined with the stroke.
    /// </summary>
    public void Text(string text, Vector2 centre, float size, Color c, FontStyle style = FontStyle.Normal, Stroke? outline = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (size <= 0f) throw new ArgumentOutOfRangeException(nameof(size), $"Text needs a positive size, not {size}.");
        Check();
        if (text.Length == 0) return;
        text = text.Normalize(System.Text.NormalizationForm.FormC);
        using var font = FontFace.For(style).CreateFont(size);
        using var glyphs = font.GetTextPath(text, SKPoint.Empty);
        var advance = font.MeasureText(text);
        var capital = font.Metrics.CapHeight > 0f ? font.Metrics.CapHeight : -font.Metrics.Ascent * 0.7f;
        using var paint = Paint(c, outline);
        canvas.Save();
        canvas.SetMatrix(ToSkia(Matrix3x2.CreateTranslation(centre.X - advance / 2f, centre.Y + capital / 2f) * Transform));
        canvas.DrawPath(glyphs, paint);
        canvas.Restore();
        paint.PathEffect?.Dispose();
    }

    /// <summary>The picture as 8-bit RGBA with straight alpha, bottom row first (as textures hold pixels).</summary>
    public Color32[] GetPixels32()
    {
        Check();
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var topDown = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
                throw new InvalidOperationException("Unable to read the canvas's pixels.");
        }
        finally
        {
            handle.Free();
        }
        var bottomUp = ImageCodec.FlipRows(topDown, Width * 4, Height);
        return MemoryMarshal.Cast<byte, Color32>(bottomUp).ToArray();
    }

    /// <summary>
    /// A new RGBA texture of the picture, applied (bilinear, clamped, with mipmaps unless told not to).
    /// Fully transparent pixels take the colour of the nearest painted one, so filtering and the
    /// smaller mipmap levels keep the picture's edges in its own colours instead of darkening them.
    /// </summary>
    public Texture2D ToTexture(string name = "", bool mipChain = true)
    {
        var pixels = GetPixels32();
        BleedIntoTransparent(pixels, Width, Height);
        var t = new Texture2D(Width, Height, TextureFormat.RGBA32, mipChain, name: name) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        surface.Dispose();
    }

    /// <summary>Gives each alpha-0 pixel the colour of a painted neighbour, growing outward ring by ring.</summary>
    internal static void BleedIntoTransparent(Color32[] pixels, int width, int height)
    {
        var known = new bool[pixels.Length];
        var frontier = new List<int>();
        for (var i = 0; i < pixels.Length; i++)
        {
            known[i] = pixels[i].A > 0;
            if (known[i]) frontier.Add(i);
        }
        if (frontier.Count == 0) return;
        var next = new List<int>();
        while (frontier.Count > 0)
        {
            next.Clear();
            foreach (var i in frontier)
            {
                int x = i % width, y = i / width;
                Spread(i, x > 0 ? i - 1 : -1);
                Spread(i, x < width - 1 ? i + 1 : -1);
                Spread(i, y > 0 ? i - width : -1);
                Spread(i, y < height - 1 ? i + width : -1);
            }
            (frontier, next) = (next, frontier);
        }

        void Spread(int from, int to)
        {
            if (to < 0 || known[to]) return;
            known[to] = true;
            var c = pixels[from];
            pixels[to] = new Color32(c.R, c.G, c.B, 0);
            next.Add(to);
        }
    }

    void Draw(VectorPath path, SKPaint paint)
    {
        ArgumentNullException.ThrowIfNull(path);
        Check();
        using var p = path.ToSkia();
        canvas.SetMatrix(ToSkia(Transform));
        canvas.DrawPath(p, paint);
        canvas.ResetMatrix();
    }

    static SKPaint Paint(Color c, Stroke? stroke)
    {
        var paint = new SKPaint { Color = ToSkia(c), IsAntialias = true, Style = stroke is null ? SKPaintStyle.Fill : SKPaintStyle.Stroke };
        if (stroke is { } s)
        {
            paint.StrokeWidth = s.Width;
            paint.StrokeCap = s.Cap switch { StrokeCap.Butt => SKStrokeCap.Butt, StrokeCap.Square => SKStrokeCap.Square, _ => SKStrokeCap.Round };
            paint.StrokeJoin = s.Join switch { StrokeJoin.Miter => SKStrokeJoin.Miter, StrokeJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Round };
            if (s.Dash > 0f) paint.PathEffect = SKPathEffect.CreateDash([s.Dash, s.Gap], 0f);
        }
        return paint;
    }

    static SKColor ToSkia(Color c)
    {
        var b = Color32.From(c);
        return new SKColor(b.R, b.G, b.B, b.A);
    }

    // Row-vector M11 M12 / M21 M22 / M31 M32 is Skia's column form scaleX skewX transX / skewY scaleY transY.
    static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);

    void Check() => ObjectDisposedException.ThrowIf(disposed, this);
}
