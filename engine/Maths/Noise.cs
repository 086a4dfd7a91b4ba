namespace Corvel.Engine;

/// <summary>Gradient (Perlin) noise.</summary>
public static partial class Noise
{
    // A fixed permutation of 0..255, made once from a fixed seed, doubled to skip index wrapping.
    static readonly byte[] perm = BuildPermutation();

    /// <summary>
    /// Smooth two-dimensional Perlin noise in 0..1 (clamped), 0.5 at every integer lattice point,
    /// the same value for the same input in every run. One unit of input is one noise cell.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        var dx = x - fx;
        var dy = y - fy;
        var u = Fade(dx);
        var v = Fade(dy);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        var x1 = Lerp(Gradient(aa, dx, dy), Gradient(ba, dx - 1f, dy), u);
        var x2 = Lerp(Gradient(ab, dx, dy - 1f), Gradient(bb, dx - 1f, dy - 1f), u);
        // With unit gradients the raw value lies within ±√½; stretch it to ±1, then map to 0..1.
        return Maths.Clamp01((Lerp(x1, x2, v) * 1.41421356f + 1f) * 0.5f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Eight gradient directions: the axes and the diagonals (the diagonals scaled to unit length).
    static float Gradient(int hash, float x, float y)
    {
        const float d = 0.70710678f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (x - y) * d,
            6 => (-x + y) * d,
            _ => (-x - y) * d,
        };
    }

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (var i = 0; i < 256; i++) p[i] = (byte)i;
        var rng = new Rng(1337);
        for (var i = 255; i > 0; i--)
        {
            var j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (var i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
