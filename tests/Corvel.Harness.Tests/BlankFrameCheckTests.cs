/*
 * Checks the test that tells a drawn frame from a blank one, using images built in memory. The
 * check samples pixels into colour bins and measures the luminance range, and a frame passes only
 * with enough of both. The cases sit on the limits, eight bins and a range of 40, so changing
 * either limit shows up here.
 */
namespace Corvel.Harness.Tests;

public class BlankFrameCheckTests
{
    /// <summary>An image of the given colours in equal runs, 4 bytes a pixel.</summary>
    static byte[] Image(int pixels, params (byte R, byte G, byte B)[] colours)
    {
        var rgba = new byte[pixels * 4];
        for (int i = 0; i < pixels; i++)
        {
            (byte r, byte g, byte b) = colours[i * colours.Length / pixels];
            rgba[4 * i] = r;
            rgba[4 * i + 1] = g;
            rgba[4 * i + 2] = b;
            rgba[4 * i + 3] = 255;
        }
        return rgba;
    }

    [Fact]
    public void All_black_is_one_bin_with_range_0_and_blank()
    {
        var check = BlankFrameCheck.Of(new byte[1280 * 720 * 4]);
        Assert.Equal((1, 0, true), (check.SampledColorBins, check.LuminanceRange, check.Blank));
    }

    /// <summary>
    /// Black and white give the full range of 255, yet seven bins are one too few, so a large range
    /// alone does not pass.
    /// </summary>
    [Fact]
    public void Seven_well_separated_colours_are_blank_although_their_range_is_large()
    {
        var check = BlankFrameCheck.Of(Image(1280 * 720,
            (0, 0, 0), (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (0, 255, 255), (255, 255, 255)));
        Assert.Equal((7, 255, true), (check.SampledColorBins, check.LuminanceRange, check.Blank));
    }

    [Fact]
    public void Eight_bins_with_a_range_of_40_pass()
    {
        // Luminances 0, 5, … 35 and 40: eight bins along the blue channel and one grey step.
        var colours = Enumerable.Range(0, 7).Select(i => ((byte)0, (byte)0, (byte)(i * 16))).Append(((byte)40, (byte)40, (byte)40)).ToArray();
        var check = BlankFrameCheck.Of(Image(1280 * 720, colours));
        Assert.Equal((8, 40, false), (check.SampledColorBins, check.LuminanceRange, check.Blank));
    }

    [Fact]
    public void An_image_under_4096_pixels_is_sampled_at_every_pixel()
    {
        // One lit pixel in 4,000: found only when every pixel is sampled.
        byte[] rgba = new byte[4000 * 4];
        // The lit pixel is the last one, at an odd index, so a sampler stepping by two from 0
        // would end at 3998 and miss it.
        rgba[4 * 3999] = rgba[4 * 3999 + 1] = rgba[4 * 3999 + 2] = 240;
        Assert.Equal((2, 240), (BlankFrameCheck.Of(rgba).SampledColorBins, BlankFrameCheck.Of(rgba).LuminanceRange));
    }

    [Fact]
    public void The_visual_check_is_one_compact_line()
    {
        Assert.Equal("{\"nonblank\":true,\"sampled_color_bins\":124,\"luminance_range\":230}", new BlankFrameCheck(124, 230).VisualCheckJson());
    }
}
