/*
 * Checks the pixels painted for the ground, the repeating soil detail and the map colours, calling
 * the static painting functions directly with no host or scene. The map is 144 units square and
 * pixel arrays are stored row by row, x along the row and z choosing it, so a pixel's index is
 * column + width × row. Expected values are worked out again from the formulas at pixel centres,
 * or checked as limits that must hold over many samples.
 */
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Landscape;

public class GroundTextureTests
{
    [Fact]
    public void GroundPixelsFollowTheSoilFormulaRowByRowFromZZero()
    {
        var pixels = GroundPaint.GroundPixels([]);
        Assert.Equal(1536 * 1536, pixels.Length);
        // The four corners and every 61st pixel. As 61 shares no factor with 1536, the columns
        // sampled shift from row to row instead of forming stripes.
        var samples = new[] { (0, 0), (0, 1535), (1535, 0), (1535, 1535) }.Concat(Enumerable.Range(0, 1536 * 1536 / 61).Select(k => (k * 61 / 1536, k * 61 % 1536)));
        foreach (var (i, j) in samples)
        {
            // The half takes the pixel's centre: with 1536 pixels over 144 units, row 0 lies at z
            // = 0.047.
            var z = (i + 0.5f) * 144f / 1536f;
            var x = (j + 0.5f) * 144f / 1536f;
            var soil = GroundPaint.SoilAt(x, z);
            // The colour uses the clamped soil, while the alpha below is worked out from the
            // unclamped value.
            var c = Math.Clamp(soil, 0f, 1f);
            var expected = new Color32(GroundPaint.Byte(0.365f + 0.37f * c), GroundPaint.Byte(0.51f + 0.06f * c),
                GroundPaint.Byte(0.165f + 0.13f * c), GroundPaint.Byte(1f - soil));
            if (!expected.Equals(pixels[j + 1536 * i])) Assert.Fail($"pixel ({i}, {j}): {pixels[j + 1536 * i]}, the formula gives {expected}");
        }
        // The north–south track near x = 23 is bare soil.
        var onTrack = pixels[(int)(GroundPaint.TrackX(100.03f) * 1536f / 144f) + 1536 * (int)(100.03f * 1536f / 144f)];
        // Alpha is one minus the soil, so under 40 of 255 means soil above roughly 0.84.
        Assert.True(onTrack.A < 40, $"track alpha {onTrack.A}");
    }

    [Fact]
    public void CanopiesDarkenTheGroundUnderTrees()
    {
        var trees = new List<Point> { new(80.3f, 60.6f) };
        var plain = GroundPaint.GroundPixels([]);
        var shaded = GroundPaint.GroundPixels(trees);
        var centre = (int)(80.3f * 1536 / 144f) + 1536 * (int)(60.6f * 1536 / 144f);
        Assert.True(shaded[centre].G < plain[centre].G);
        // Alpha carries the soil amount, so shade may change the colour only.
        Assert.Equal(plain[centre].A, shaded[centre].A);
        Assert.Equal(plain[0], shaded[0]);
    }

    [Fact]
    public void PaintBlendsASoftDiscAndKeepsAlpha()
    {
        const int n = 144;   // one pixel per map unit
        var pixels = Enumerable.Repeat(new Color32(200, 200, 200, 77), n * n).ToArray();
        GroundPaint.Paint(pixels, n, 50f, 50f, 3f, new Color(0f, 0f, 0f, 0.5f), 1f);
        // Pixel (49, 49) has its centre at 49.5: d² = 0.5, w = 1 − 0.5 / 9.
        var w = 1f - 0.5f / 9f;
        // The weight is about 0.944, which takes 200 down to about 11. The paint colour's own
        // alpha of 0.5 plays no part in the result.
        Assert.Equal(GroundPaint.Byte(200 / 255f * (1f - w)), pixels[49 + n * 49].R);
        Assert.Equal(77, pixels[49 + n * 49].A);
        // This pixel's centre is 3.5 units from the disc's in x alone, beyond the radius of 3.
        Assert.Equal(200, pixels[46 + n * 49].R);   // outside the radius
    }

    [Theory]
    [InlineData(0.2f, 0.3f)]
    [InlineData(143.9f, 0.1f)]
    [InlineData(0.1f, 143.8f)]
    [InlineData(143.9f, 143.9f)]
    public void PaintNearACornerIsClippedAndNeverWraps(float x, float z)
    {
        // Two pixels to a map unit.
        const int n = 288;
        var pixels = Enumerable.Repeat(new Color32(200, 200, 200, 255), n * n).ToArray();
        GroundPaint.Paint(pixels, n, x, z, 2.1f, new Color(0f, 0f, 0f), 1f);
        var changed = Enumerable.Range(0, n * n).Where(i => pixels[i].R != 200).ToList();
        Assert.NotEmpty(changed);
        var a = n / 144f;
        Assert.All(changed, i =>
        {
            // In a flat array, a disc running over the right edge would spill into the start of
            // the next row. For x = 143.9 the lowest column allowed is 283, so a spilled pixel in
            // column 0 fails here.
            Assert.InRange(i % n, (int)MathF.Floor(a * (x - 2.1f)), (int)MathF.Ceiling(a * (x + 2.1f)));
            Assert.InRange(i / n, (int)MathF.Floor(a * (z - 2.1f)), (int)MathF.Ceiling(a * (z + 2.1f)));
        });
    }

    [Fact]
    public void TheSoilDetailPatternWrapsAcrossItsEdges()
    {
        var pixels = GroundPaint.SoilDetailPixels();
        Assert.Equal(512 * 512, pixels.Length);
        for (var i = 0; i < 512; i += 7)
        {
            // The 512 pixels span 18 units, after which the pattern has to repeat.
            var y = 18f * i / 512f;
            // One pixel past the right edge continues the pattern of the left edge, and the same for the rows.
            var (fx, sx) = GroundPaint.SoilDetail(y, 18f);
            var (f0, s0) = GroundPaint.SoilDetail(y, 0f);
            // The first value is smooth and may differ by rounding between the two edges; the
            // second has to match exactly.
            Assert.True(MathF.Abs(f0 - fx) < 1e-4f, $"row {i}: {f0} against {fx}");
            Assert.Equal(s0, sx);
            var (fy, sy) = GroundPaint.SoilDetail(18f, y);
            var (g0, t0) = GroundPaint.SoilDetail(0f, y);
            Assert.True(MathF.Abs(g0 - fy) < 1e-4f, $"column {i}: {g0} against {fy}");
            Assert.Equal(t0, sy);
        }
        Assert.Contains(pixels, p => p.R > 200);
        Assert.Contains(pixels, p => p.R < 30);
        Assert.All(pixels, p => Assert.Equal(0, p.B));
    }

    [Fact]
    public void SoilHashIsUnsignedArithmeticInZeroToOne()
    {
        // Negative coordinates are included because they turn into very large unsigned numbers and
        // must still land in the range.
        for (var x = -3; x < 40; x++)
        {
            for (var z = 0; z < 5; z++) Assert.InRange(GroundPaint.SoilHash(x, z), 0f, 1f);
        }
        // At (0, 0) both products vanish and 907 is left, which the shift by 13 turns to zero. The
        // mask keeps 24 bits, and dividing by the largest such number makes 1 the upper limit.
        var a = unchecked(0u * 668265263u + 0u * 374761393u + 907u);
        Assert.Equal((((a ^ (a >> 13)) * 15834977u) & 0xFFFFFFu) / 16777215f, GroundPaint.SoilHash(0, 0));
    }

    [Fact]
    public void MapColourLiesBetweenSoilAndMeadowWithAlphaOne()
    {
        for (var z = 0; z < 144; z++)
        {
            for (var x = 0; x < 144; x++)
            {
                var c = CinderBasinTerrain.MapColor(x + 0.5f, z + 0.5f);
                Assert.Equal(1f, c.A);
                Assert.InRange(c.R, 0.36f - 1e-5f, 0.73f + 1e-5f);
                Assert.InRange(c.G, 0.51f - 1e-5f, 0.56f + 1e-5f);
                Assert.InRange(c.B, 0.17f - 1e-5f, 0.29f + 1e-5f);
                // One tone: the three channels move together along the ramp.
                var t = (0.73f - c.R) / 0.37f;
                // At t = 0 red is 0.73 and green 0.56; at t = 1 they are 0.36 and 0.51.
                Assert.Equal(0.56f - 0.05f * t, c.G, 4);
            }
        }
    }

    /// <summary>
    /// Halfway gives 3 × 0.25 − 2 × 0.125 = 0.5. Equal limits give 0 even for a value above them,
    /// where a plain division by their difference would be by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(2f, 2f, 5f, 0f)]
    public void SmoothIsAClampedSmoothStep(float low, float high, float value, float expected) =>
        Assert.Equal(expected, CinderBasinTerrain.Smooth(low, high, value), 5);
}
