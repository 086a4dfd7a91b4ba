namespace Corvel.Harness;

/// <summary>
/// Whether a captured frame shows a picture: about 4,096 pixels are sampled in their stored order, every
/// (pixel count / 4096)-th one (every pixel under 4,096), and the frame is blank when the samples fall in
/// fewer than 8 of the 4,096 colour bins (16 levels a channel) or their luminance spans less than 40.
/// </summary>
public readonly record struct BlankFrameCheck(int SampledColorBins, int LuminanceRange)
{
    public const int TargetSamples = 4096;
    public const int MinColorBins = 8;
    public const int MinLuminanceRange = 40;

    public bool Blank => SampledColorBins < MinColorBins || LuminanceRange < MinLuminanceRange;

    /// <summary>Samples the RGBA pixels (4 bytes each; alpha is not read).</summary>
    public static BlankFrameCheck Of(ReadOnlySpan<byte> rgba)
    {
        int n = rgba.Length / 4;
        int step = Math.Max(1, n / TargetSamples);
        Span<bool> bins = stackalloc bool[4096];
        int count = 0, min = 255, max = 0;
        for (int i = 0; i < n; i += step)
        {
            int r = rgba[4 * i], g = rgba[4 * i + 1], b = rgba[4 * i + 2];
            int bin = r / 16 * 256 + g / 16 * 16 + b / 16;
            if (!bins[bin])
            {
                bins[bin] = true;
                count++;
            }
            int luminance = (r + g + b) / 3;
            min = Math.Min(min, luminance);
            max = Math.Max(max, luminance);
        }
        return new BlankFrameCheck(count, Math.Max(0, max - min));
    }

    /// <summary>The exact text of "visual-check.json" for an accepted frame.</summary>
    public string VisualCheckJson() =>
        "{\"nonblank\":true,\"sampled_color_bins\":" + SampledColorBins + ",\"luminance_range\":" + LuminanceRange + "}";
}
