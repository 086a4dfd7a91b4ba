using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the research center and the aircraft factory, built and baked as the battle view builds them:
/// how many triangles they keep, that every coarse mesh is closed (so its back faces are culled), that it lies in the
/// fine one's box, and that no node the rigs, the view or the effects look up goes; then the shapes they are made of.
/// </summary>
[Collection(ModelCollection.Name)]
public class ResearchAndHangarCoarseTests
{
    static SceneObject Build(HeadlessHost host, Art art, string id, int entityId = 7) =>
        ModelTestKit.MergedModel(art, host.Scene.CreateObject("View"), id, 1, entityId);

    static string PathOf(SceneObject o, SceneObject root) => ModelTestKit.PathOf(o, root);

    static List<string> Nodes(SceneObject model) => ModelTestKit.Nodes(model);

    // Per model and part (the holders' node name): how many parts show it, the most triangles they show together at the
    // coarse level (before: the research center's surfaces 7376, having no coarse level; the factory's vault 4824, its
    // six shutters 1296, its lift 336, its guide lights 580, having none), and the nodes that must stay.
    public static TheoryData<string, string, int, int, string[]> Parts => new()
    {
        { "relay", ResearchCenterModel.SurfaceName, 10, 1852, [ResearchCenterModel.AzimuthName, ResearchCenterModel.AzimuthName + "/Satellite dish fixed elevation"] },
        { "aircraft_factory", AircraftFactoryModel.VaultName, 1, 2612, [AircraftFactoryModel.GuideLightsName, AircraftFactoryModel.LiftName] },
        { "aircraft_factory", "Shutter armor and ribs", 6, 586, [.. AircraftFactoryModel.DoorNames, AircraftFactoryModel.DoorNames[1] + "/" + AircraftFactoryModel.LeafName + 2] },
        { "aircraft_factory", "Lift platform", 1, 128, [AircraftFactoryModel.LiftName + "/Lift platform"] },
        { "aircraft_factory", AircraftFactoryModel.GuideLightsName, 1, 78, [AircraftFactoryModel.GuideLightsName] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void FromAfarThePartsShowFewClosedTrianglesInTheirBoxesOnTheSameNodes(string id, string part, int count, int most, string[] kept)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var model = Build(host, art, id);
        var detail = model.GetComponentInChildren<ModelDetail>()!;
        var holders = model.GetComponentsInChildren<MeshHolder>(true).Where(h => h.SceneObject.Name == part).ToList();
        Assert.Equal(count, holders.Count);
        var fine = holders.ConvertAll(h => h.Mesh!);
        var nodes = Nodes(model);

        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.True(detail.IsCoarse);
        var coarse = holders.ConvertAll(h => h.Mesh!);
        var triangles = coarse.Sum(m => m.TriangleCount);
        Assert.True(triangles <= most, $"{part}: {triangles} coarse triangles, at most {most} (of {fine.Sum(m => m.TriangleCount)} fine)");
        for (var i = 0; i < holders.Count; i++)
        {
            var name = PathOf(holders[i].SceneObject, model);
            Assert.NotSame(fine[i], coarse[i]);
            Assert.True(coarse[i].IsClosed, $"{name}: the coarse mesh is open");
            var inside = Vector3.Min(coarse[i].Bounds.Min - fine[i].Bounds.Min, fine[i].Bounds.Max - coarse[i].Bounds.Max);
            var stray = Vector3.Max(coarse[i].Bounds.Min - fine[i].Bounds.Min, fine[i].Bounds.Max - coarse[i].Bounds.Max);
            Assert.True(MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) > -1e-4f && MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= 0.04f,
                $"{name}: {coarse[i].Bounds.Min}..{coarse[i].Bounds.Max} against {fine[i].Bounds.Min}..{fine[i].Bounds.Max}");
        }
        Assert.Equal(nodes, Nodes(model));
        Assert.All(kept, n => Assert.Contains(n, Nodes(model)));

        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.Equal(fine, holders.Select(h => h.Mesh!));
        art.Dispose();
    }

    [Fact]
    public void EqualResearchCentersShowTheSameCoarseSurfacesWhichGoWithTheLastOfThem()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var meshes = Graphics.Memory.Meshes;
        SceneObject Coarse(int entityId)
        {
            var model = Build(host, art, "relay", entityId);
            model.GetComponentInChildren<ModelDetail>()!.Choose(ModelTestKit.CameraSeeing(host, 40f));
            return model;
        }
        List<Mesh> Surfaces(SceneObject model) =>
            model.GetComponentsInChildren<MeshHolder>(true).Where(h => h.SceneObject.Name == ResearchCenterModel.SurfaceName).Select(h => h.Mesh!).ToList();
        var first = Coarse(7);
        var second = Coarse(8);
        var shown = Surfaces(first);
        Assert.Equal(10, shown.Count);
        Assert.All(shown, m => Assert.Equal(ResearchCenterModel.MergedMeshName + " (coarse)", m.Name));
        Assert.Equal(shown, Surfaces(second));

        first.Destroy();
        host.Step();
        Assert.All(shown, m => Assert.False(m.IsDestroyed));
        second.Destroy();
        host.Step();
        Assert.All(shown, m => Assert.True(m.IsDestroyed));
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        art.Dispose();
    }

    // A radius and the fine part's sides, and the sides at the coarse level: the fewest whose outline keeps within 0.02
    // of the circle, never more than the fine part's.
    [Theory]
    [InlineData(0.25f, 16, 8)]
    [InlineData(0.43f, 16, 11)]
    [InlineData(0.062f, 10, 4)]
    [InlineData(0.14f, 10, 6)]
    [InlineData(0.82f, 48, 15)]
    [InlineData(0.96f, 8, 8)]
    [InlineData(0.01f, 12, 3)]
    public void ARoundPartKeepsAsFewSidesAsKeepItsOutlineWithinHalfAPixel(float radius, int fineSides, int sides)
    {
        Assert.Equal(sides, CoarseRound.Sides(radius, fineSides));
        if (sides < fineSides) Assert.True(radius * (1f - MathF.Cos(MathF.PI / sides)) <= CoarseRound.Outline);
        if (sides > 3) Assert.True(radius * (1f - MathF.Cos(MathF.PI / (sides - 1))) > CoarseRound.Outline);
    }

    static Mesh MeshOf(PartShape shape, string name) => AirfieldModel.Mesh(name, shape.Vertices, shape.Triangles);

    // The research center's shapes by name: the fine one and the coarse one that stands for it, with their triangles.
    public static TheoryData<string, int, int> CenterShapes => new()
    {
        { "plinth", 24, 28 },
        { "flange", 48, 40 },
        { "hub", 36, 20 },
        { "light ring", 64, 72 },
        { "reflector", 960, 240 },
        { "rim", 768, 120 },
        { "foundation", 32, 28 },
        { "pier", 32, 12 },
        { "inlay", 32, 4 },
    };

    static (PartShape Fine, PartShape Coarse) CenterShape(string name) => name switch
    {
        "plinth" => (ResearchCenterShapes.Drum(1.23f, 1.37f, 0.91f, 0.85f, 8), ResearchCenterShapes.CoarseDrum(1.23f, 1.37f, 0.91f, 0.85f, 8)),
        "flange" => (ResearchCenterShapes.Drum(2.26f, 2.33f, 0.43f, 0.43f, 16), ResearchCenterShapes.CoarseDrum(2.26f, 2.33f, 0.43f, 0.43f, 16)),
        "hub" => (ResearchCenterShapes.Drum(-0.17f, -0.035f, 0.12f, 0.12f, 12), ResearchCenterShapes.CoarseDrum(-0.17f, -0.035f, 0.12f, 0.12f, 12)),
        "light ring" => (ResearchCenterShapes.Ring(2.515f, 0.23f, 0.29f), ResearchCenterShapes.CoarseRing(2.515f, 0.23f, 0.29f, 0.01f)),
        "reflector" => (ResearchCenterShapes.DishSkin(false), ResearchCenterShapes.CoarseDish(4)),
        "rim" => (ResearchCenterShapes.DishRim(), ResearchCenterShapes.CoarseDishRim()),
        "foundation" => (Panel(new Vector3(3.16f, 0.24f, 3.16f), 0.46f), ResearchCenterShapes.CoarsePanel(new Vector3(3.16f, 0.24f, 3.16f), 0.46f)),
        "pier" => (Panel(new Vector3(0.2f, 0.55f, 0.28f), 0.04f), ResearchCenterShapes.CoarsePanel(new Vector3(0.2f, 0.55f, 0.28f), 0.04f)),
        "inlay" => (Panel(new Vector3(0.3f, 0.025f, 0.11f), 0.025f), ResearchCenterShapes.CoarsePanel(new Vector3(0.3f, 0.025f, 0.11f), 0.025f)),
        _ => throw new ArgumentException(name),
    };

    static PartShape Panel(Vector3 size, float bevel)
    {
        var (v, t) = AirfieldModel.PanelGeometry(size, bevel);
        return new(v, t);
    }

    [Theory]
    [MemberData(nameof(CenterShapes))]
    public void EachCoarseShapeOfTheCenterIsClosedAndLiesInItsFineShapesBox(string name, int fineTriangles, int coarseTriangles)
    {
        using var host = ModelTestKit.Host();
        var (fineShape, coarseShape) = CenterShape(name);
        Assert.Equal(fineTriangles, fineShape.TriangleCount);
        Assert.Equal(coarseTriangles, coarseShape.TriangleCount);
        var fine = MeshOf(fineShape, name);
        var coarse = MeshOf(coarseShape, name + " (coarse)");
        Assert.True(coarse.IsClosed, $"{name}: the coarse shape is open");
        // The reflector's coarse shell spans both fine skins: its box is the interior's, reaching down to the outer shell;
        // the coarse light ring is 0.01 thick, reaching down into the pedestal under the flat fine one.
        var reach = new Vector3(0f, name == "reflector" ? ResearchCenterShapes.ShellGap : name == "light ring" ? 0.01f : 0f, 0f);
        var inside = Vector3.Min(coarse.Bounds.Min - (fine.Bounds.Min - reach), fine.Bounds.Max - coarse.Bounds.Max);
        var stray = Vector3.Max(coarse.Bounds.Min - (fine.Bounds.Min - reach), fine.Bounds.Max - coarse.Bounds.Max);
        Assert.True(MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) > -1e-4f && MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= 0.04f,
            $"{name}: {coarse.Bounds.Min}..{coarse.Bounds.Max} against {fine.Bounds.Min}..{fine.Bounds.Max}");
        fine.Destroy();
        coarse.Destroy();
    }

    // The factory's pieces at the coarse level by name, with their triangles there and in the fine builder.
    public static TheoryData<string, int, int> HangarPieces => new()
    {
        { "foundation: chamfered corners and top, none underneath", 44, 60 },
        { "deck: its top chamfer under a pixel", 28, 60 },
        { "pillar: its top chamfer covered", 28, 60 },
        { "door panel: too thin for its chamfer", 12, 60 },
        { "lying plate", 6, 60 },
        { "standing plate", 6, 60 },
        { "wide plate: thin for its width", 4, 60 },
        { "beacon tube", 12, 40 },
        { "vent tube", 20, 40 },
        { "gable arc: three straight runs", 28, 148 },
        { "leaf arc: one straight run", 12, 28 },
    };

    static void Piece(AircraftFactoryModel.Geometry g, string name)
    {
        var dark = AircraftFactoryModel.VaultDark;
        var colon = name.IndexOf(':');
        switch (colon > 0 ? name[..colon] : name)
        {
            case "foundation": g.Box(new(0f, 0.12f, 0f), new(5.2f, 0.24f, 5.2f), dark, 0.32f); break;
            case "deck": g.Box(new(0f, 0.27f, 0f), new(5.02f, 0.12f, 5.02f), dark, 0.3f); break;
            case "pillar": g.Box(new(2.23f, 1.06f, 2.18f), new(0.48f, 1.16f, 0.48f), dark, 0.07f, topCovered: true); break;
            case "door panel": g.Box(new(1.16f, 0.92f, 2.42f), new(1.03f, 0.69f, 0.055f), dark, 0.07f); break;
            case "lying plate": g.Box(new(1.02f, 2.563f, 0.3f), new(0.3f, 0.018f, 0.045f), dark, 0.004f, new Vector3(0f, 30f, 0f)); break;
            case "wide plate": g.Box(new(1.02f, 2.563f, 0.3f), new(0.3f, 0.018f, 0.16f), dark, 0.004f, new Vector3(0f, 30f, 0f)); break;
            case "standing plate": g.Box(new(2.567f, 0.65f, 0.82f), new(0.024f, 0.025f, 0.38f), dark, 0.006f); break;
            case "beacon tube": g.Tube(new(2.23f, 1.82f, 2.18f), new(2.23f, 1.93f, 2.18f), 0.062f, dark); break;
            case "vent tube": g.Tube(new(2.43f, 0.57f, 1.49f), new(2.43f, 1.34f, 1.49f), 0.14f, dark); break;
            case "gable arc": g.Arc(-2.06f, 2.06f, 2.16f, 2.42f, dark, 0f); break;
            case "leaf arc": g.Arc(0.683f, 1.357f, -2.135f, 2.135f, dark, 0.035f); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>The highest of the corners at x.</summary>
    static float TopAt(IReadOnlyList<Vector3> corners, float x) => corners.Where(c => MathF.Abs(c.X - x) < 1e-5f).Max(c => c.Y);

    [Theory]
    [MemberData(nameof(HangarPieces))]
    public void EachCoarsePieceOfTheFactoryIsClosedFacesOutwardAndLiesInItsFinePiecesBox(string name, int coarseTriangles, int fineTriangles)
    {
        using var host = ModelTestKit.Host();
        var fine = new AircraftFactoryModel.Geometry();
        var coarse = new AircraftFactoryModel.Geometry { Coarse = true };
        Piece(fine, name);
        Piece(coarse, name);
        Assert.Equal(fineTriangles, fine.Triangles.Count / 3);
        Assert.Equal(coarseTriangles, coarse.Triangles.Count / 3);
        var fineMesh = fine.ToMesh(name);
        var coarseMesh = coarse.ToMesh(name + " (coarse)");
        Assert.True(coarseMesh.IsClosed, $"{name}: the coarse piece is open");
        var inside = Vector3.Min(coarseMesh.Bounds.Min - fineMesh.Bounds.Min, fineMesh.Bounds.Max - coarseMesh.Bounds.Max);
        var stray = Vector3.Max(coarseMesh.Bounds.Min - fineMesh.Bounds.Min, fineMesh.Bounds.Max - coarseMesh.Bounds.Max);
        // A corner whose chamfer or facet the coarse piece leaves out may stand out of the fine box by a few thousandths.
        Assert.True(MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) > -0.005f && MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= CoarseRound.Outline + 1e-4f,
            $"{name}: {coarseMesh.Bounds.Min}..{coarseMesh.Bounds.Max} against {fineMesh.Bounds.Min}..{fineMesh.Bounds.Max}");
        // The face the battle's view sees keeps its place: the top, or a standing plate's face away from the vault's axis.
        var outer = name == "standing plate" ? Vector3.UnitX : Vector3.UnitY;
        var reach = Vector3.Dot(fineMesh.Bounds.Max, outer);
        var kept = 0;
        var v = coarse.Vertices;
        var t = coarse.Triangles;
        float seen = 0f, fineSeen = 0f;
        for (var i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, outer) > 0.999f && MathF.Abs(Vector3.Dot(a, outer) - reach) < 1e-4f) kept++;
            seen += MathF.Max(Vector3.Dot(Vector3.Cross(b - a, c - a), outer), 0f) / 2f;
        }
        for (var i = 0; i < fine.Triangles.Count; i += 3)
        {
            Vector3 a = fine.Vertices[fine.Triangles[i]], b = fine.Vertices[fine.Triangles[i + 1]], c = fine.Vertices[fine.Triangles[i + 2]];
            fineSeen += MathF.Max(Vector3.Dot(Vector3.Cross(b - a, c - a), outer), 0f) / 2f;
        }
        // A plate thin for its width keeps one triangle on its outer face and leans the other by at most the decal's
        // angle; either way the coarse piece, seen from outside that face, covers what the fine one does just once (and
        // the fine one's chamfered corners, which add under a hundredth).
        Assert.True(kept >= (name.StartsWith("wide plate", StringComparison.Ordinal) ? 1 : 2), $"{name}: {kept} triangles on the outer face");
        if (name.Contains("plate", StringComparison.Ordinal)) Assert.True(MathF.Abs(seen - fineSeen) <= 0.01f * fineSeen, $"{name}: {seen} seen from outside, the fine piece {fineSeen}");
        if (name.Contains("arc", StringComparison.Ordinal))
        {
            // An arc's coarse top keeps to the fine one's roof line: at each fine corner on top, the coarse top between
            // its own corners (straight) is as high.
            var top = v.Where(p => MathF.Abs(p.Y - TopAt(v, p.X)) < 1e-5f).Select(p => new Vector2(p.X, p.Y)).Distinct().OrderBy(p => p.X).ToList();
            foreach (var p in fine.Vertices.Where(p => MathF.Abs(p.Y - TopAt(fine.Vertices, p.X)) < 1e-5f))
            {
                var after = top.FindIndex(q => q.X >= p.X - 1e-5f);
                var (a, b) = (top[Math.Max(0, after - 1)], top[after]);
                var y = b.X - a.X < 1e-6f ? b.Y : a.Y + (b.Y - a.Y) * (p.X - a.X) / (b.X - a.X);
                Assert.True(MathF.Abs(y - p.Y) < 0.01f, $"{name}: at x {p.X} the coarse top is at {y}, the fine one at {p.Y}");
            }
        }
        fineMesh.Destroy();
        coarseMesh.Destroy();
    }
}
