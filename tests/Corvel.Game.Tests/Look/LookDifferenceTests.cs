/*
 * Checks LookDifference on 64 × 64 pictures built in memory, so it needs no window and no
 * reference file. Each row of Cases repaints the square or its field, and the result is judged by
 * the limits LookReferenceTests sets for the kept pictures, so changing those limits can change
 * the verdicts here. A second test checks the halving on four pixels.
 */
namespace Corvel.Game.Tests.Look;

/// <summary>The look comparison on small fixtures: what it leaves out as edges and what it counts.</summary>
public sealed class LookDifferenceTests
{
    const int W = 64, H = 64;

    /// <summary>A flat grey field with a light 20 × 20 square whose corner is at (x, y).</summary>
    static LookPictures.Picture Square(int x, int y, byte shade = 200, byte field = 90)
    {
        var rgba = new byte[W * H * 4];
        for (var py = 0; py < H; py++)
        {
            for (var px = 0; px < W; px++)
            {
                // The square covers x to x + 19, so moving it from 20 to 28 changes columns 20 to
                // 27 and 40 to 47, 320 pixels in all.
                var v = px >= x && px < x + 20 && py >= y && py < y + 20 ? shade : field;
                var i = (px + py * W) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, v, v, 255);
            }
        }
        return new LookPictures.Picture(W, H, rgba);
    }

    public static TheoryData<string, int, int, byte, byte, bool> Cases => new()
    {
        { "the same picture", 20, 20, 200, 90, true },
        { "the square moved by one pixel: only its outline changes", 21, 20, 200, 90, true },
        { "the square a few levels darker", 20, 20, 190, 90, true },
        { "the square moved by eight pixels", 28, 20, 200, 90, false },
        { "the square gone dark", 20, 20, 100, 90, false },
        { "the whole field a shade lighter", 20, 20, 200, 110, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Outlines_are_left_out_and_changed_areas_count(string change, int x, int y, byte shade, byte field, bool kept)
    {
        var d = LookDifference.Of(Square(20, 20), Square(x, y, shade, field));
        var within = d.ChangedFraction <= LookReferenceTests.MaxChangedFraction && d.MeanDelta <= LookReferenceTests.MaxMeanDelta;
        Assert.True(within == kept, $"{change}: {d.Changed} of {d.Compared} changed, mean delta {d.MeanDelta:F2}");
    }

    [Fact]
    public void Halving_averages_each_block_of_four()
    {
        // Each channel is averaged on its own: red (0 + 100 + 0 + 200) / 4 = 75, green 40 / 4 =
        // 10, blue 8 / 4 = 2.
        var p = new LookPictures.Picture(2, 2, [0, 0, 0, 255, 100, 0, 0, 255, 0, 40, 0, 255, 200, 0, 8, 255]);
        Assert.Equal(new byte[] { 75, 10, 2, 255 }, LookDifference.Halved(p).Rgba);
    }
}
