/*
 * Checks the picture MissionPreview paints for a mission card by reading single pixels at fixed
 * coordinates. One test inspects the texture from Create inside a HeadlessHost; the other compares
 * the colour arrays from Pixels for both values of cinder.
 */
using Corvel.Engine;
using Corvel.Game.Interface;

namespace Corvel.Game.Tests.Interface;

/// <summary>The picture a mission card shows without its preview image.</summary>
public sealed class MissionPreviewTests
{
    static readonly Color Accent = new(0.96f, 0.71f, 0.2f, 1f);

    /// <summary>
    /// Pixels are stored row by row, so (320, 54) is index 54 * 420 + 320 = 23000.
    /// </summary>
    static Color At(Color[] p, int x, int y) => p[y * MissionPreview.Width + x];

    [Fact]
    public void The_picture_is_420_by_180_with_the_marks_where_they_belong()
    {
        using var host = new HeadlessHost();
        var t = MissionPreview.Create(Accent, cinder: true);
        Assert.Equal((420, 180), (t.Width, t.Height));
        Assert.Equal(TextureWrapMode.Clamp, t.WrapMode);
        Assert.Equal(FilterMode.Bilinear, t.FilterMode);
        var mark = t.GetPixel(76, 108);
        // Red and green may be off by one 8-bit step; alpha must be exact.
        Assert.True(MathF.Abs(mark.R - Accent.R) <= 1f / 255f && MathF.Abs(mark.G - Accent.G) <= 1f / 255f && mark.A == 1f, mark.ToString());
        t.Destroy();
    }

    [Fact]
    public void The_two_missions_differ_in_route_and_enemy_mark_only_where_the_rules_say()
    {
        var cinder = MissionPreview.Pixels(Accent, cinder: true);
        var first = MissionPreview.Pixels(Accent, cinder: false);
        var enemy = new Color(0.85f, 0.35f, 0.3f, 0.9f);
        Assert.Equal(enemy, At(cinder, 320, 54));
        Assert.Equal(enemy, At(cinder, 329, 63));
        // Each picture is also read at the other's mark, 42 pixels away, so painting both marks
        // would fail.
        Assert.NotEqual(enemy, At(cinder, 278, 54));
        Assert.Equal(enemy, At(first, 278, 54));
        Assert.NotEqual(enemy, At(first, 320, 54));
        // The route: [186, 296) on rows 78 and 79 for the standard battle, [128, 238) for the first battle.
        Assert.NotEqual(At(cinder, 186, 78), At(cinder, 185, 78));
        // Row 80 is the first past the route, so both route rows must differ from it.
        Assert.NotEqual(At(cinder, 200, 79), At(cinder, 200, 80));
        Assert.NotEqual(At(cinder, 200, 78), At(cinder, 200, 80));
        Assert.NotEqual(At(first, 128, 79), At(first, 127, 79));
        Assert.NotEqual(At(first, 237, 78), At(first, 238, 78));
        // Away from zones, route and marks both pictures are the same dark grid.
        Assert.Equal(At(cinder, 10, 10), At(first, 10, 10));
        Assert.Equal(At(cinder, 42, 150), At(first, 42, 150));
        // Column 42 is brighter than column 43, so the equalities above do not merely compare a
        // flat fill.
        Assert.True(At(cinder, 42, 150).G > At(cinder, 43, 150).G);
    }
}
