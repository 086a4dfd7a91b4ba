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

        var counts = new int[CinderBasinTerrain.FeatureCount];
        terrain.CountFeatures(counts, b => view.Camera.Sees(b));
        foreach (var f in Enum.GetValues<LandscapeFeature>()) output.WriteLine($"{f,-8} {counts[(int)f],7}");
        var nature = Nature.Sum(f => counts[(int)f]);
        output.WriteLine($"nature   {nature,7} of {counts.Sum()} in view");
        Assert.True(nature <= FirstBattleNatureBudget, $"{nature} nature triangles in view at the first battle's start camera");
    }
}
