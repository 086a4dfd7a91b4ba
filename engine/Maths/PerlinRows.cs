namespace Corvel.Engine;

public static partial class Noise
{
    /// <summary>
    /// Perlin noise over a grid: made once for a set of x values, it gives a whole row of
    /// <see cref="Perlin"/>(x, y) for one y at a time, each value exactly what a single call
    /// gives, at a fraction of the cost (the per-column and per-row work is done once, and the
    /// gradients are picked from tables instead of a branch).
    /// </summary>
    public sealed class Rows
    {
        // Gradient h is (a·x + b·y)·c: the axes and the diagonals of Gradient, term for term.
        static ReadOnlySpan<float> Ga => [1f, -1f, 0f, 0f, 1f, 1f, -1f, -1f];
        static ReadOnlySpan<float> Gb => [0f, 0f, 1f, -1f, 1f, -1f, 1f, -1f];
        static ReadOnlySpan<float> Gc => [1f, 1f, 1f, 1f, 0.70710678f, 0.70710678f, 0.70710678f, 0.70710678f];

        readonly int[] column0, column1;
        readonly float[] dx, dx1, u;

        public Rows(ReadOnlySpan<float> xs)
        {
            Width = xs.Length;
            column0 = new int[Width];
            column1 = new int[Width];
            dx = new float[Width];
            dx1 = new float[Width];
            u = new float[Width];
            for (var j = 0; j < Width; j++)
            {
                var fx = MathF.Floor(xs[j]);
                var xi = (int)((long)fx & 255);
                column0[j] = perm[xi];
                column1[j] = perm[xi + 1];
                dx[j] = xs[j] - fx;
                dx1[j] = dx[j] - 1f;
                u[j] = Fade(dx[j]);
            }
        }

        /// <summary>The number of x values.</summary>
        public int Width { get; }

        /// <summary>Writes Perlin(xs[j], y) into into[j] for every column.</summary>
        public void Row(float y, Span<float> into)
        {
            if (into.Length < Width) throw new ArgumentException($"The row needs {Width} values; the span holds {into.Length}.", nameof(into));
            var fy = MathF.Floor(y);
            var yi = (int)((long)fy & 255);
            var dy = y - fy;
            var dy1 = dy - 1f;
            var v = Fade(dy);
            ReadOnlySpan<byte> p = perm;
            ReadOnlySpan<int> c0 = column0, c1 = column1;
            ReadOnlySpan<float> x0s = dx, x1s = dx1, us = u;
            var n = Math.Min(Width, Math.Min(c0.Length, Math.Min(c1.Length, Math.Min(x0s.Length, Math.Min(x1s.Length, us.Length)))));
            for (var j = 0; j < n; j++)
            {
                int a = c0[j] + yi, b = c1[j] + yi;
                float x0 = x0s[j], x1 = x1s[j];
                var g00 = G(p[a], x0, dy);
                var g10 = G(p[b], x1, dy);
                var g01 = G(p[a + 1], x0, dy1);
                var g11 = G(p[b + 1], x1, dy1);
                var uj = us[j];
                var l1 = g00 + (g10 - g00) * uj;
                var l2 = g01 + (g11 - g01) * uj;
                into[j] = Maths.Clamp01(((l1 + (l2 - l1) * v) * 1.41421356f + 1f) * 0.5f);
            }
        }

        static float G(int hash, float x, float y)
        {
            var h = hash & 7;
            return (Ga[h] * x + Gb[h] * y) * Gc[h];
        }
    }
}
