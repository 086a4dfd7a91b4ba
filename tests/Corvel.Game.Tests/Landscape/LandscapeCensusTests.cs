using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Landscape;

/// <summary>What the landscape draws at the first battle's start camera, by feature.</summary>
public sealed class LandscapeCensusTests(ITestOutputHelper output)
{
    /// <summary>
    /// The most triangles the nature in view may take at the first battle's start camera, every tile coarse:
    /// about 25 pixels a map unit, where the triangles cost the software rasteriser more than what they show.
    /// Measured: 35,531 (39,419 while the stones kept the faces other stones and the shore bury and the flowers their five petals).
    /// </summary>
    const int FirstBattleNatureBudget = 35_600;

    static readonly LandscapeFeature[] Nature =
    [
        LandscapeFeature.Rock, LandscapeFeature.Wood, LandscapeFeature.Crown, LandscapeFeature.Leaf, LandscapeFeature.Pine,
        LandscapeFeature.Grass, LandscapeFeature.Flower, LandscapeFeature.Petal,
    ];

    [Fact]
    public void TheFirstBattlesNatureInViewAtItsStartCameraIsCoarseAndWithinItsBudget()
    {
        using var fixture = new ViewFixture(1280, 720);
        var view = fixture.Open(Worlds.MissionOne());
        view.Focus = BattleSession.MissionOneFocus;
        view.Zoom = BattleSession.MissionOneZoom;
        view.SnapCamera();
        fixture.Frame();
        var terrain = view.SceneObject.FindChild(CinderBasinTerrain.ObjectName(true))!.GetComponent<CinderBasinTerrain>()!;
        var detail = terrain.Detail!;
        detail.Choose(view.Camera);
        Assert.Equal(detail.TileCount, detail.CoarseTiles);

        var planes = Planes(view.Camera.ViewProjectionMatrix);
        var counts = new int[CinderBasinTerrain.FeatureCount];
        terrain.CountFeatures(counts, b => Array.TrueForAll(planes, p => Inside(p, b)));
        foreach (var f in Enum.GetValues<LandscapeFeature>()) output.WriteLine($"{f,-8} {counts[(int)f],7}");
        var nature = Nature.Sum(f => counts[(int)f]);
        output.WriteLine($"nature   {nature,7} of {counts.Sum()} in view");
        Assert.True(nature <= FirstBattleNatureBudget, $"{nature} nature triangles in view at the first battle's start camera");
    }

    /// <summary>The six planes of a row-vector view-projection matrix, inside positive, as the renderer culls.</summary>
    static Vector4[] Planes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
    }

    static bool Inside(Vector4 p, Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        return p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0f;
    }
}
