namespace Corvel.Engine.Tests;

/// <summary>
/// The edge filter, which smooths the scene on its way to the window when there are no samples to resolve: a
/// hard edge comes out blended over about a pixel, without losing either colour, and every pixel away from an edge
/// keeps its colour exactly.
/// </summary>
[Collection(GlCollection.Name)]
public class EdgeFilterTests
{
    const int W = 96, H = 64;

    static Frame Render(WindowedHost host, bool filter)
    {
        host.Quality.EdgeFilter = filter;
        var frame = GlTest.Render(host);
        Assert.Equal(((W, H), filter), (host.SceneSize, host.SceneEdgeFiltered));
        return frame;
    }

    /// <summary>Whether the unfiltered frame has two colours within two pixels of (x, y) (the frame's lookup clamps to its edges).</summary>
    static bool NearAnEdge(Frame frame, int x, int y)
    {
        var here = frame[x, y];
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
                if (!frame[x + dx, y + dy].Equals(here)) return true;
        return false;
    }

    [Fact]
    public void A_hard_edge_is_blended_and_the_pixels_away_from_it_keep_their_colour()
    {
        using var host = GlTest.GameHost(W, H, "Corvel edge filter");
        host.Quality.SoftwareRasterizer = true;
        host.Quality.SetLevel("High");
        host.Quality.SceneScale = 1f;
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero, new Color(1f, 0f, 0f));
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        // A white square turned by 30 degrees on red: its edges cross the pixels' rows and columns at a slant.
        GlTest.Shape(host, PrimitiveType.Quad, Vector3.Zero, new Vector3(4f), GlTest.Emissive(Color.White)).Transform.Rotation = Rotation.Euler(0f, 0f, 30f);

        var hard = Render(host, filter: false);
        var filtered = Render(host, filter: true);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, "edge-filter-off.png"), hard.Rgba, W, H);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, "edge-filter-on.png"), filtered.Rgba, W, H);

        int blended = 0, away = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                if (NearAnEdge(hard, x, y))
                {
                    if (!filtered[x, y].Equals(hard[x, y])) blended++;
                    continue;
                }
                away++;
                Assert.True(filtered[x, y].Equals(hard[x, y]), $"({x}, {y}) away from the edges: {filtered[x, y]} filtered, {hard[x, y]} drawn");
            }
        Assert.True(away > W * H / 2, $"{away} pixels away from the edges");
        // The square's outline is about 4 × 48 = 190 pixels long.
        Assert.True(blended > 80, $"{blended} pixels along the edges blended");
        // Blended along the edges, not across the picture: the square's white is spread, not lost (a filter reading its
        // neighbours a window's width away lost 14 % of it).
        long White(Frame f) => Enumerable.Range(0, W * H).Sum(i => (long)f.Rgba[i * 4 + 1]);
        Assert.InRange(White(filtered), White(hard) * 0.98, White(hard) * 1.02);
    }
}
