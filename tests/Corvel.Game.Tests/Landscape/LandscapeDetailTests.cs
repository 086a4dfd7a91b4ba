using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

/// <summary>The landscape's coarse level: what each shape keeps of itself, and how a tile's level follows the view.</summary>
public sealed class LandscapeDetailTests : IDisposable
{
    readonly HeadlessHost host = new();
    static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    public void Dispose() => host.Dispose();

    CinderBasinTerrain NewTerrain() => host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();

    /// <summary>Builds one of the landscape's shapes by name ("low rock", "tall rock", "branch", "crown", "pine tier", "grass", "grass with a flower") into the geometry and its coarse level.</summary>
    internal static void Build(CinderBasinTerrain terrain, string shape, Geometry g)
    {
        var p = new Vector3(10f, 0f, 20f);
        switch (shape)
        {
            case "low rock": terrain.Rock(g, p, new Vector3(0.7f, 0.4f, 0.7f), 1f, Grey); break;
            case "tall rock": terrain.Rock(g, p, new Vector3(1.2f, 2.4f, 1.3f), 1f, Grey); break;
            case "branch": terrain.Branch(g, p, p + new Vector3(0.2f, 1.5f, 0.1f), 0.17f, 0.1f, Grey); break;
            case "crown": terrain.Crown(g, p, new Vector3(0.8f, 0.6f, 0.8f), Grey, false); break;
            case "pine tier": terrain.PineTier(g, p, 1.2f, 1.3f, 0.4f, Grey); break;
            case "grass": terrain.Grass(g, p, 0.3f, false); break;
            case "grass with a flower": terrain.Grass(g, p, 0.3f, true); break;
        }
    }

    public static TheoryData<string, int, int> Shapes => new()
    {
        { "low rock", 57, 35 },            // no strata, no middle ring
        { "tall rock", 57, 49 },           // no strata
        { "branch", 12, 6 },               // three sides of six
        { "crown", 102, 45 + 24 },         // no underside, every other leaf
        { "pine tier", 20, 10 },           // no underside
        { "grass", 4, 2 },                 // every other blade
        { "grass with a flower", 14, 2 + 3 },   // the flower a pentagon of its petals' area
    };

    static (Vector3 Min, Vector3 Max) Box(Geometry g)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in g.vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeKeepsItsDrawsAndItsFineLevelAndCoversTheSameGroundWithFewerTriangles(string shape, int fine, int coarse)
    {
        var plain = new Geometry();
        var twoLevels = new Geometry { Coarse = new Geometry() };
        var a = NewTerrain();
        var b = NewTerrain();
        Build(a, shape, plain);
        Build(b, shape, twoLevels);

        // The coarse level takes nothing from the stream and leaves the fine level as it was.
        Assert.Equal(a.Draws, b.Draws);
        Assert.Equal(plain.vertices, twoLevels.vertices);
        Assert.Equal(plain.colors, twoLevels.colors);
        Assert.Equal(fine, twoLevels.indices.Count / 3);
        var c = twoLevels.Coarse!;
        Assert.Equal(coarse, c.TriangleCount);
        Assert.Equal(3 * coarse, c.vertices.Count);
        Assert.Equal(c.vertices.Count, c.colors.Count);
        Assert.Equal(coarse, c.features.Sum());

        // The same ground, and as high: its box on the ground and its top within a tenth of a unit of the fine one's.
        var (fineMin, fineMax) = Box(twoLevels);
        var (coarseMin, coarseMax) = Box(c);
        foreach (var (f, k) in new[] { (fineMin.X, coarseMin.X), (fineMin.Z, coarseMin.Z), (fineMax.X, coarseMax.X), (fineMax.Z, coarseMax.Z), (fineMax.Y, coarseMax.Y) })
        {
            Assert.True(MathF.Abs(f - k) <= 0.1f, $"{shape}: the coarse box's side at {k} against the fine one's at {f}");
        }
    }

    [Fact]
    public void ACoarseFlowerCoversThePetalsAreaAboutTheSameCentreFacingUp()
    {
        var g = new Geometry { Coarse = new Geometry() };
        Build(NewTerrain(), "grass with a flower", g);
        // The flower's triangles come last: ten of five petals, three of the coarse pentagon.
        var (fineArea, fineCentre) = Cover(g, 10);
        var (coarseArea, coarseCentre) = Cover(g.Coarse!, 3);
        Assert.Equal(fineArea, coarseArea, 0.05f * fineArea);
        Assert.True(Vector3.Distance(new(fineCentre.X, 0f, fineCentre.Z), new(coarseCentre.X, 0f, coarseCentre.Z)) < 0.005f, $"{coarseCentre} against {fineCentre}");

        // The area seen from above of the last triangles, all facing up, and its centre.
        static (float Area, Vector3 Centre) Cover(Geometry level, int last)
        {
            float area = 0f;
            var centre = Vector3.Zero;
            for (var t = level.TriangleCount - last; t < level.TriangleCount; t++)
            {
                var (a, b, c) = (level.vertices[3 * t], level.vertices[3 * t + 1], level.vertices[3 * t + 2]);
                var up = Vector3.Cross(b - a, c - a).Y * 0.5f;
                Assert.True(up > 0f, $"triangle {t} faces down");
                area += up;
                centre += up * (a + b + c) / 3f;
            }
            return (area, centre / area);
        }
    }

    [Fact]
    public void EveryTileOfTheStandardLandscapeHasACoarseLevelWithItsFeaturesOnItsGroundAndFewerTrianglesInAll()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var tiles = built.Emitted.Where(e => e.Geometry.Coarse != null).ToList();
        // Every tile batch (all but the floor, the shore and the sea) has two levels.
        Assert.Equal(built.Terrain.BatchCount - 3, tiles.Count);
        foreach (var (name, g) in tiles)
        {
            var c = g.Coarse!;
            Assert.True(c.TriangleCount <= g.TriangleCount, name);
            for (var f = 0; f < CinderBasinTerrain.FeatureCount; f++)
            {
                Assert.True(g.features[f] > 0 == c.features[f] > 0, $"{name}: {(LandscapeFeature)f} in one level only");
            }
            var (fineMin, fineMax) = Box(g);
            var (coarseMin, coarseMax) = Box(c);
            // A blade or leaf the coarse level leaves out may be the one at the tile's edge: it reaches a few tenths out.
            Assert.True(Vector3.Distance(new(fineMin.X, 0f, fineMin.Z), new(coarseMin.X, 0f, coarseMin.Z)) <= 0.3f, name);
            Assert.True(Vector3.Distance(new(fineMax.X, 0f, fineMax.Z), new(coarseMax.X, 0f, coarseMax.Z)) <= 0.3f, name);
        }
        Assert.Equal(built.Terrain.CoarseTriangleCount, tiles.Sum(t => t.Geometry.Coarse!.TriangleCount) + built.Emitted.Where(e => e.Geometry.Coarse == null).Sum(e => e.Geometry.TriangleCount));
        Assert.True(built.Terrain.CoarseTriangleCount < 0.65 * built.Terrain.TriangleCount,
            $"{built.Terrain.CoarseTriangleCount} coarse triangles of {built.Terrain.TriangleCount}");
        // The coarse meshes are culled by the fine ones' bounds.
        var detail = built.Terrain.Detail!;
        Assert.Equal(tiles.Count, detail.TileCount);
        var far = host.Scene.CreateObject("Far camera").AddComponent<Camera>();
        far.Transform.SetPositionAndRotation(new Vector3(72f, 300f, 72f), Rotation.Euler(90f, 0f, 0f));
        var fineBounds = built.Terrain.SceneObject.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh!.Bounds).ToList();
        detail.Choose(far);
        Assert.Equal(detail.TileCount, detail.CoarseTiles);
        Assert.Equal(fineBounds, built.Terrain.SceneObject.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh!.Bounds));
    }

    [Theory]
    [InlineData(true, 18f, 66.6f, 36f)]       // the fixed camera's default zoom, at any distance
    [InlineData(true, 11f, 5f, 22f)]
    [InlineData(false, 35f, 66.6f, 42f)]      // the aerial start camera at its focus: twice its zoom of 21
    [InlineData(false, 35f, 33.3f, 21f)]
    [InlineData(false, 35f, -50f, 31.5f)]     // behind the camera, by its distance
    public void TheViewHeightIsTwiceTheOrthographicSizeOrTheFrustumsHeightAtTheDistance(bool orthographic, float sizeOrFov, float along, float expected)
    {
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        if (orthographic) camera.OrthographicSize = sizeOrFov;
        else camera.FieldOfView = sizeOrFov;
        camera.Transform.SetPositionAndRotation(new Vector3(5f, 40f, 5f), Rotation.Euler(60f, 30f, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.Equal(expected, LandscapeDetail.ViewHeight(camera, camera.Transform.Position + along * forward), 1);
    }

    [Fact]
    public void TheLevelFollowsTheZoomEveryTileCoarseAtTheStartCameraAndFineNearTheFocusWhenZoomedIn()
    {
        using var fixture = new ViewFixture(1280, 720);
        var view = fixture.Open(Worlds.Standard());
        fixture.Frame();
        var terrain = view.SceneObject.FindChild(CinderBasinTerrain.ObjectName(false))!.GetComponent<CinderBasinTerrain>()!;
        var detail = terrain.Detail!;
        Assert.True(detail.TileCount > 300);
        Assert.Equal(detail.TileCount, detail.CoarseTiles);
        Assert.Equal(detail.TileCount, CoarseHolders(terrain));

        // Panning about at the start zoom switches nothing.
        var switches = detail.Switches;
        foreach (var focus in new[] { new Vector3(40f, 0f, 30f), new Vector3(72f, 0f, 72f), new Vector3(120f, 0f, 120f), BattleView.DefaultFocus })
        {
            view.Focus = focus;
            view.SnapCamera();
            fixture.Frame();
        }
        Assert.Equal(switches, detail.Switches);

        // Zoomed in, the tiles about the focus come back fine, and the far ones stay coarse.
        view.Focus = new Vector3(72f, 0f, 72f);
        view.Zoom = 11f;
        view.SnapCamera();
        fixture.Frame();
        Assert.InRange(detail.CoarseTiles, 1, detail.TileCount - 1);
        Assert.Equal(detail.CoarseTiles, CoarseHolders(terrain));
        foreach (var child in terrain.SceneObject.Children)
        {
            var mesh = child.GetComponent<MeshHolder>()!.Mesh!;
            var centre = mesh.Bounds.Center;
            if (Vector2.Distance(new(centre.X, centre.Z), new(72f, 72f)) < 8f) Assert.DoesNotContain("(coarse)", mesh.Name, StringComparison.Ordinal);
        }

        // Back at the start zoom, every tile is coarse again.
        view.Zoom = BattleView.DefaultAerialZoom;
        view.SnapCamera();
        fixture.Frame();
        Assert.Equal(detail.TileCount, detail.CoarseTiles);
        Assert.Equal(detail.TileCount, CoarseHolders(terrain));
    }

    static int CoarseHolders(CinderBasinTerrain terrain) =>
        terrain.SceneObject.Children.Count(c => c.GetComponent<MeshHolder>()!.Mesh!.Name.EndsWith("(coarse)", StringComparison.Ordinal));

    [Fact]
    public void ALevelNearTheLimitHoldsAndAFrameThatSwitchesNothingAllocatesNothing()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var detail = built.Terrain.Detail!;
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.SetPositionAndRotation(new Vector3(72f, 100f, 72f), Rotation.Euler(90f, 0f, 0f));
        // Between the limits the tiles keep the level they have: fine from the build, then coarse once coarse.
        var between = 0.25f * (LandscapeDetail.FineBelow + LandscapeDetail.CoarseAbove);
        camera.OrthographicSize = between;
        detail.Choose(camera);
        Assert.Equal(0, detail.CoarseTiles);
        camera.OrthographicSize = 0.5f * LandscapeDetail.CoarseAbove + 0.1f;
        detail.Choose(camera);
        Assert.Equal(detail.TileCount, detail.CoarseTiles);
        camera.OrthographicSize = between;
        detail.Choose(camera);
        Assert.Equal(detail.TileCount, detail.CoarseTiles);
        camera.OrthographicSize = 0.5f * LandscapeDetail.FineBelow - 0.1f;
        detail.Choose(camera);
        Assert.Equal(0, detail.CoarseTiles);

        detail.Choose(camera);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 10; i++) detail.Choose(camera);
        }));
    }

    [Fact]
    public void ALandscapeShownFromTheKeptKitHasBothLevelsToo()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        var second = built.Host.Scene.CreateObject("Again").AddComponent<CinderBasinTerrain>();
        second.Build(Worlds.Standard());
        Assert.Equal(built.Terrain.Detail!.TileCount, second.Detail!.TileCount);
        Assert.Equal(built.Terrain.CoarseTriangleCount, second.CoarseTriangleCount);
    }
}
