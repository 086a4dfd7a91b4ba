namespace Corvel.Game.Tests.Look;

/// <summary>
/// How far a picture strays from its reference, apart from edges: a pixel counts as changed when one of its
/// channels differs by more than <see cref="ChannelDelta"/> and it lies on no edge. An edge is a pixel whose
/// 3 × 3 neighbourhood spans more than <see cref="EdgeContrast"/> in brightness in either picture, grown by
/// one pixel, so a silhouette that moves by a pixel, anti-aliasing or a different tessellation's outline
/// does not count while a part that vanishes, a face drawn black or a shadow that moves does.
/// </summary>
internal readonly record struct LookDifference(int Changed, int Compared, double MeanDelta, int EdgePixels)
{
    public const int ChannelDelta = 24, EdgeContrast = 48;

    public double ChangedFraction => Compared == 0 ? 0 : (double)Changed / Compared;

    public static LookDifference Of(LookPictures.Picture reference, LookPictures.Picture picture, byte[]? map = null)
    {
        if (reference.W != picture.W || reference.H != picture.H)
            throw new ArgumentException($"The picture is {picture.W} x {picture.H}, its reference {reference.W} x {reference.H}.");
        int w = reference.W, h = reference.H;
        var edge = new bool[w * h];
        var rough = new bool[w * h];
        var a = Brightness(reference);
        var b = Brightness(picture);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) rough[x + y * w] = Span(a, w, h, x, y) > EdgeContrast || Span(b, w, h, x, y) > EdgeContrast;
        }
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var any = false;
                for (var dy = -1; dy <= 1 && !any; dy++)
                {
                    for (var dx = -1; dx <= 1 && !any; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        any = xx >= 0 && yy >= 0 && xx < w && yy < h && rough[xx + yy * w];
                    }
                }
                edge[x + y * w] = any;
            }
        }
        int changed = 0, compared = 0, edges = 0;
        double sum = 0;
        for (var i = 0; i < w * h; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(reference.Rgba[i * 4 + c] - picture.Rgba[i * 4 + c]));
            if (map is not null)
            {
                var v = (byte)Math.Min(255, d * 4);
                (map[i * 4], map[i * 4 + 1], map[i * 4 + 2], map[i * 4 + 3]) = edge[i] ? ((byte)0, (byte)0, (byte)Math.Min(255, 40 + v), (byte)255) : (v, v, v, (byte)255);
            }
            if (edge[i])
            {
                edges++;
                continue;
            }
            compared++;
            sum += d;
            if (d > ChannelDelta) changed++;
        }
        return new LookDifference(changed, compared, compared == 0 ? 0 : sum / compared, edges);
    }

    static int[] Brightness(LookPictures.Picture p)
    {
        var v = new int[p.W * p.H];
        for (var i = 0; i < v.Length; i++) v[i] = (p.Rgba[i * 4] * 3 + p.Rgba[i * 4 + 1] * 6 + p.Rgba[i * 4 + 2]) / 10;
        return v;
    }

    static int Span(int[] v, int w, int h, int x, int y)
    {
        int lo = int.MaxValue, hi = int.MinValue;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int xx = Math.Clamp(x + dx, 0, w - 1), yy = Math.Clamp(y + dy, 0, h - 1);
                var s = v[xx + yy * w];
                lo = Math.Min(lo, s);
                hi = Math.Max(hi, s);
            }
        }
        return hi - lo;
    }

    /// <summary>The picture at half size, each pixel the mean of four: the stored form of a full-window frame.</summary>
    public static LookPictures.Picture Halved(LookPictures.Picture p)
    {
        int w = p.W / 2, h = p.H / 2;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    int i0 = (2 * x + 2 * y * p.W) * 4 + c, i1 = i0 + p.W * 4;
                    rgba[(x + y * w) * 4 + c] = (byte)((p.Rgba[i0] + p.Rgba[i0 + 4] + p.Rgba[i1] + p.Rgba[i1 + 4] + 2) / 4);
                }
            }
        }
        return new LookPictures.Picture(w, h, rgba);
    }
}
