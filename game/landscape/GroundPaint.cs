using System.Runtime.CompilerServices;
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

/// <summary>
/// The pixels of the basin floor's two textures, computed from the map alone: the painted ground (soil and
/// meadow, the two tracks, canopy shadows under the trees) and the tiling clay-fissure detail. Pure functions
/// of their inputs, so <see cref="PaintedGroundCache"/> can paint them ahead on a worker and keep them.
/// </summary>
internal static class GroundPaint
{
    internal const int GroundResolution = 1536;
    internal const int SoilResolution = 512;
    const int SoilCellsPerTile = 18;

    static float S(float t) => CinderBasinTerrain.Smooth(0f, 1f, t);

    static float P(float x, float z) => Noise.Perlin(x, z);

    /// <summary>
    /// The ground texture's pixels, row i (z) by column j (x), the first row at z = 0: meadow
    /// green to sandy soil in colour, the meadow weight in alpha, with soft canopy shadows under
    /// the trees (and a pink blush under the cherries).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color32[] GroundPixels(IReadOnlyList<Point> trees)
    {
        const int n = GroundResolution;
        var pixels = new Color32[n * n];
        Span<float> xs = stackalloc float[n];
        Span<float> trackZ = stackalloc float[n];
        for (var j = 0; j < n; j++)
        {
            xs[j] = (j + 0.5f) * CinderBasinTerrain.Size / n;
            trackZ[j] = TrackZ(xs[j]);
        }
        var macroColumns = Columns(xs, 0.052f, 27f);
        var midColumns = Columns(xs, 0.36f, 0f);
        var macro = new float[n];
        var mid = new float[n];
        var soilColour = SoilColour(1f);
        var meadowColour = SoilColour(0f);
        for (var i = 0; i < n; i++)
        {
            var z = (i + 0.5f) * CinderBasinTerrain.Size / n;
            macroColumns.Row(0.052f * z + 13f, macro);
            midColumns.Row(0.36f * z, mid);
            var trackX = TrackX(z);
            var fineZ = 1.8f * z + 9f;
            var row = i * n;
            for (var j = 0; j < n; j++)
            {
                var x = xs[j];
                var soil = Soil(x, z, trackX, trackZ[j], macro[j], mid[j], fineZ);
                pixels[row + j] = soil == 1f ? soilColour : soil == 0f ? meadowColour : SoilColour(soil);
            }
        }
        foreach (var t in trees)
        {
            Paint(pixels, n, t.x, t.z, 1.7f, new Color(0.16f, 0.24f, 0.19f), 0.63f);
            if (CinderBasinTerrain.Cherry(t)) Paint(pixels, n, t.x + 0.65f, t.z - 0.25f, 2.1f, new Color(0.65f, 0.40f, 0.42f), 0.33f);
        }
        return pixels;
    }

    /// <summary>
    /// How bare the ground is at a point from its three noise octaves: the large-scale soil
    /// patches, roughened by the finer octaves, and the two tracks.
    /// </summary>
    internal static float Soil(float x, float z, float trackX, float trackZ, float macro, float mid, float fineZ)
    {
        mid -= 0.5f;
        var bare = Bare(x, macro, mid, fineZ);
        if (bare == 1f) return 1f;
        // A track whose smooth step is saturated adds nothing; its formula is only asked close to it.
        var off1 = MathF.Abs(x - trackX);
        var off2 = MathF.Abs(z - trackZ);
        var track1 = off1 < TrackReach ? 1f - S((off1 + 1.6f * mid - 1.6f) / 0.55f) : 0f;
        var track2 = off2 < TrackReach ? 1f - S((off2 + 1.8f * mid - 1.3f) / 0.55f) : 0f;
        return MathF.Max(bare, MathF.Max(track1, track2));
    }

    // Past this distance from a track's centre line its term is 0 whatever the middle octave says (0.55 + 1.6 + 1.8 · 0.5, with room).
    const float TrackReach = 3.1f;

    // How far the finest octave can move the soil's edge (its weight times its largest swing), with room for rounding.
    const float FineReach = 0.065f * 0.5f + 0.001f;

    /// <summary>
    /// The large-scale soil patches with their ragged edge. The finest octave is asked only
    /// where it can still change the clamped result, so every value is what the full formula gives.
    /// </summary>
    static float Bare(float x, float macro, float mid, float fineZ)
    {
        var edge = macro + 0.15f * mid - 0.495f;
        if (edge <= -FineReach) return 1f;
        if (edge >= 0.04f + FineReach) return 0f;
        var fine = P(1.8f * x + 17f, fineZ) - 0.5f;
        return 1f - S((macro + 0.15f * mid + 0.065f * fine - 0.495f) / 0.04f);
    }

    /// <summary>The ground's colour for a soil value: meadow green at 0 to sandy soil at 1, the meadow weight in alpha.</summary>
    static Color32 SoilColour(float soil)
    {
        var c = Maths.Clamp01(soil);
        return new Color32(Byte(0.365f + 0.37f * c), Byte(0.51f + 0.06f * c), Byte(0.165f + 0.13f * c), Byte(1f - soil));
    }

    /// <summary>The soil value at a point, every octave asked at once (the reference the texture keeps to).</summary>
    internal static float SoilAt(float x, float z)
    {
        var mid = P(0.36f * x, 0.36f * z) - 0.5f;
        var fine = P(1.8f * x + 17f, 1.8f * z + 9f) - 0.5f;
        var bare = 1f - S((P(0.052f * x + 27f, 0.052f * z + 13f) + 0.15f * mid + 0.065f * fine - 0.495f) / 0.04f);
        var track1 = 1f - S((MathF.Abs(x - TrackX(z)) + 1.6f * mid - 1.6f) / 0.55f);
        var track2 = 1f - S((MathF.Abs(z - TrackZ(x)) + 1.8f * mid - 1.3f) / 0.55f);
        return MathF.Max(bare, MathF.Max(track1, track2));
    }

    static Noise.Rows Columns(ReadOnlySpan<float> xs, float scale, float offset)
    {
        Span<float> at = stackalloc float[xs.Length];
        for (var j = 0; j < xs.Length; j++) at[j] = scale * xs[j] + offset;
        return new Noise.Rows(at);
    }

    internal static float TrackX(float z) => 23f + 7f * MathF.Sin(0.054f * z) + 1.7f * MathF.Sin(0.15f * z);

    internal static float TrackZ(float x) => 52f + 9f * MathF.Sin(0.062f * x);

    /// <summary>A colour channel as an 8-bit value: clamped to 0..1, times 255, rounded half to even.</summary>
    internal static byte Byte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Blends a soft disc of tint into the pixels (alpha untouched), clipped to the texture; the
    /// blend weight falls from strength at the centre to nothing at the radius.
    /// </summary>
    internal static void Paint(Color32[] pixels, int resolution, float x, float z, float radius, Color tint, float strength)
    {
        var a = resolution / CinderBasinTerrain.Size;
        var r0 = Math.Max(0, (int)MathF.Floor(a * (z - radius)));
        var r1 = Math.Min(resolution - 1, (int)MathF.Ceiling(a * (z + radius)));
        var c0 = Math.Max(0, (int)MathF.Floor(a * (x - radius)));
        var c1 = Math.Min(resolution - 1, (int)MathF.Ceiling(a * (x + radius)));
        var radius2 = radius * radius;
        for (var r = r0; r <= r1; r++)
        {
            var dz = (r + 0.5f) / a - z;
            for (var c = c0; c <= c1; c++)
            {
                var dx = (c + 0.5f) / a - x;
                var w = Maths.Clamp01(Maths.Clamp01(1f - (dz * dz + dx * dx) / radius2) * strength);
                ref var p = ref pixels[c + resolution * r];
                p = new Color32(Blend(p.R, tint.R, w), Blend(p.G, tint.G, w), Blend(p.B, tint.B, w), p.A);
            }
        }

        static byte Blend(byte old, float tint, float w)
        {
            var o = old / 255f;
            return Byte(o + w * (tint - o));
        }
    }

    /// <summary>A hash of two integers in 0..1.</summary>
    internal static float SoilHash(int x, int z)
    {
        unchecked
        {
            var a = (uint)z * 668265263u + (uint)x * 374761393u + 907u;
            return (((a ^ (a >> 13)) * 15834977u) & 0xFFFFFFu) / 16777215f;
        }
    }

    /// <summary>
    /// A seamlessly tiling cellular pattern of 18 × 18 cells: red is 1 on the fissures between
    /// cells and falls to 0 inside them, green a random shade per cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color32[] SoilDetailPixels()
    {
        const int n = SoilResolution;
        var cells = new SoilCells();
        var pixels = new Color32[n * n];
        for (var i = 0; i < n; i++)
        {
            var y = SoilCellsPerTile * i / (float)n;
            for (var j = 0; j < n; j++)
            {
                var (fissure, shade) = cells.At(y, SoilCellsPerTile * j / (float)n);
                pixels[j + n * i] = new Color32(Byte(fissure), Byte(shade), 0, 255);
            }
        }
        return pixels;
    }

    /// <summary>
    /// The fissure mask and the cell's shade at a point of the pattern (cell units, 18 to a
    /// tile): the nearest two feature points of the 3 × 3 cells around it, the cells wrapped so
    /// the tile repeats.
    /// </summary>
    internal static (float Fissure, float Shade) SoilDetail(float y, float x) => new SoilCells().At(y, x);

    /// <summary>The hashes of the 18 × 18 cells of the pattern (feature point offsets and shade), taken once.</summary>
    sealed class SoilCells
    {
        const int K = SoilCellsPerTile;
        readonly float[] hy = new float[K * K], hx = new float[K * K], shade = new float[K * K];

        public SoilCells()
        {
            for (var wy = 0; wy < K; wy++)
            {
                for (var wx = 0; wx < K; wx++)
                {
                    hy[wx + K * wy] = SoilHash(wx + 53, wy + 71);
                    hx[wx + K * wy] = SoilHash(wx, wy);
                    shade[wx + K * wy] = SoilHash(wx + 97, wy + 31);
                }
            }
        }

        public (float Fissure, float Shade) At(float y, float x)
        {
            var cy = (int)MathF.Floor(y);
            var cx = (int)MathF.Floor(x);
            float best = 99f, second = 99f, value = 0f;
            for (var dy = -1; dy <= 1; dy++)
            {
                var ry = cy + dy;
                var wy = (ry % K + K) % K;
                for (var dx = -1; dx <= 1; dx++)
                {
                    var rx = cx + dx;
                    var wx = (rx % K + K) % K;
                    var cell = wx + K * wy;
                    var fy = ry + 0.15f + 0.7f * hy[cell];
                    var fx = rx + 0.15f + 0.7f * hx[cell];
                    var d2 = (y - fy) * (y - fy) + (x - fx) * (x - fx);
                    if (d2 < best)
                    {
                        value = shade[cell];
                        second = best;
                        best = d2;
                    }
                    else if (d2 < second)
                    {
                        second = d2;
                    }
                }
            }
            var g = S((MathF.Sqrt(second) - MathF.Sqrt(best) - 0.012f) / 0.063f);
            return (1f - g, value);
        }
    }
}
