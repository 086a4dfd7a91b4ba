using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>
/// A window read back (8-bit RGBA, row 0 at the bottom) and the queries the interface's screenshots ask of it,
/// in screen pixels from the top left as the interface lays itself out.
/// </summary>
public record ScreenPixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>The colour of the pixel at (x, y), origin top left, held inside the picture.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var i = (Math.Clamp(x, 0, Width - 1) + (Height - 1 - Math.Clamp(y, 0, Height - 1)) * Width) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Red + green + blue of the pixel at (x, y), origin top left.</summary>
    public int Light(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return r + g + b;
    }

    /// <summary>Distinct colours (16 levels a channel) among the pixels x0 ≤ x &lt; x1, y0 ≤ y &lt; y1, origin top left.</summary>
    public int Colours(int x0, int y0, int x1, int y1)
    {
        var bins = new HashSet<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (x + (Height - 1 - y) * Width) * 4;
                bins.Add(Rgba[i] / 16 * 256 + Rgba[i + 1] / 16 * 16 + Rgba[i + 2] / 16);
            }
        return bins.Count;
    }

    /// <summary>Colour bins (16 levels a channel) and the lightness range over every 97th pixel: a blank picture has few of both.</summary>
    public (int Bins, int Range) Variety()
    {
        var bins = new HashSet<int>();
        int min = 765, max = 0;
        for (var i = 0; i < Width * Height; i += 97)
        {
            bins.Add(Rgba[i * 4] / 16 * 256 + Rgba[i * 4 + 1] / 16 * 16 + Rgba[i * 4 + 2] / 16);
            var l = Rgba[i * 4] + Rgba[i * 4 + 1] + Rgba[i * 4 + 2];
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        return (bins.Count, (max - min) / 3);
    }

    /// <summary>Pixels inside a screen rectangle that stand out from the background's lightness (text).</summary>
    public int Ink(Rect r, int background)
    {
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
                if (Math.Abs(Light(x, y) - background) > 150) n++;
        return n;
    }

    /// <summary>The topmost and lowest rows with ink in a column range of a screen rectangle.</summary>
    public (int Top, int Bottom) InkRows(float x0, float x1, Rect r)
    {
        int top = int.MaxValue, bottom = int.MinValue;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)MathF.Ceiling(x0); x < (int)x1; x++)
                if (Light(x, y) > 330)
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        return (top, bottom);
    }

    /// <summary>Writes the picture as tests/out/name.png for a person to look at.</summary>
    public void Save(string name) => ImageCodec.WritePng(Path.Combine(Repository.OutFolder, name + ".png"), Rgba, Width, Height);
}
