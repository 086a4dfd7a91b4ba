using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the airfield and the alloy plant as the battle view shows them: how many triangles their
/// coarse surfaces keep, that every node stays and every closed mesh stays closed, and the shapes they are made of.
/// </summary>
[Collection(ModelCollection.Name)]
public class AirfieldAndAlloyPlantCoarseTests(ITestOutputHelper output)
{
    static SceneObject Build(HeadlessHost host, Art art, string id) => ModelTestKit.MergedModel(art, host.Scene.CreateObject("View"), id, 1);

    static List<string> Nodes(SceneObject model)
    {
        var all = new List<string>();
        void Walk(SceneObject o, string path)
        {
            foreach (var c in o.Children)
            {
                all.Add(path + c.Name);
                Walk(c, path + c.Name + "/");
            }
        }
        Walk(model, "");
        return all;
    }

    // Per model: the part whose meshes the coarse level cuts, the most triangles they may keep from afar, and the
    // nodes the animator, the view and the effects hold or look up.
    public static TheoryData<string, string, int, string[]> Models => new()
    {
        { "airfield", AirfieldModel.SurfaceName, 932, [AirfieldModel.SurfaceName] },
        { "resource_hub", AlloySupplyModel.StationName, 1408, [AlloySupplyModel.CarriageName, AlloySupplyModel.BilletName + 0, AlloySupplyModel.BilletName + 1, AlloySupplyModel.BilletName + 2] },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void FromAfarThePartKeepsAtMostItsShareOfTrianglesOnTheSameNodesAndClosedWhereItWasClosed(string id, string part, int most, string[] kept)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var model = Build(host, art, id);
        var detail = model.GetComponentInChildren<ModelDetail>()!;
        var holders = model.GetComponentsInChildren<MeshHolder>(true).ToList();
        var fine = holders.Select(h => h.Mesh!).ToList();
        var nodes = Nodes(model);

        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.True(detail.IsCoarse);
        var cut = holders.Where(h => h.SceneObject.Name == part).ToList();
        Assert.NotEmpty(cut);
        var triangles = cut.Sum(h => h.Mesh!.TriangleCount);
        output.WriteLine($"{id}: {part} {triangles} triangles from afar ({fine.Where((m, i) => holders[i].SceneObject.Name == part).Sum(m => m.TriangleCount)} up close)");
        Assert.True(triangles <= most, $"{part}: {triangles} triangles from afar, at most {most}");
        Assert.Contains(cut, h => !ReferenceEquals(fine[holders.IndexOf(h)], h.Mesh));
        for (var i = 0; i < holders.Count; i++)
        {
            var name = holders[i].SceneObject.Name;
            output.WriteLine($"  {name} [{holders[i].Mesh!.Name}]: {holders[i].Mesh!.TriangleCount} triangles, closed {holders[i].Mesh!.IsClosed} (up close {fine[i].TriangleCount}, {fine[i].IsClosed})");
            if (fine[i].IsClosed) Assert.True(holders[i].Mesh!.IsClosed, $"{name} [{holders[i].Mesh!.Name}] is open from afar");
        }
        Assert.Equal(nodes, Nodes(model));
        Assert.All(kept, n => Assert.Contains(n, nodes));

        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.Equal(fine, holders.Select(h => h.Mesh!));
        art.Dispose();
    }

    // The airfield's coarse shapes: a panel by its chamfer (plain under a pixel, fanned octagons above), a decal by its
    // outer face (along each signed axis; thin for its width a tetrahedron, else a pyramid), a hidden panel; each a
    // closed solid in the panel's box.
    public static TheoryData<string, float, float, float, Vector3, int> Shapes => new()
    {
        { "panel", 0.04f, 0f, 0f, new(0.6f, 0.2f, 0.45f), 12 },
        { "panel", 0.1f, 0f, 0f, new(0.6f, 0.2f, 0.45f), 28 },
        { "panel", 5f, 0f, 0f, new(0.6f, 0.2f, 0.45f), 28 },
        { "decal", 1f, 0f, 0f, new(0.025f, 0.18f, 1.18f), 4 },
        { "decal", -1f, 0f, 0f, new(0.025f, 0.14f, 0.46f), 4 },
        { "decal", 0f, 1f, 0f, new(0.034f, 0.012f, 0.22f), 4 },
        { "decal", 0f, 1f, 0f, new(0.065f, 0.035f, 0.19f), 6 },
        { "decal", 0f, -1f, 0f, new(0.6f, 0.2f, 0.45f), 6 },
        { "decal", 0f, 0f, 1f, new(0.6f, 0.2f, 0.45f), 6 },
        { "decal", 0f, 0f, -1f, new(0.27f, 0.28f, 0.025f), 4 },
        { "hidden", 0f, 0f, 0f, new(0.6f, 0.2f, 0.45f), 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ACoarseShapeIsAClosedSolidInThePanelsBoxWithItsOuterFaceWhereThePanelHasIt(string shape, float x, float y, float z, Vector3 size, int triangles)
    {
        using var host = ModelTestKit.Host();
        var face = new Vector3(x, y, z);
        var (vertices, indices) = shape switch
        {
            "panel" => AirfieldModel.CoarsePanelGeometry(size, x),
            "decal" => AirfieldModel.DecalGeometry(size, face),
            _ => AirfieldModel.HiddenPanelGeometry(size),
        };
        Assert.Equal(triangles, indices.Length / 3);
        var mesh = AirfieldModel.Mesh("Shape", vertices, indices);
        Assert.True(mesh.IsClosed, "not a closed outward solid");
        Assert.Equal(-size / 2f, vertices.Aggregate(Vector3.Min));
        Assert.Equal(size / 2f, vertices.Aggregate(Vector3.Max));
        if (triangles == 28)
        {
            // The outline is the chamfered panel's: every corner of the coarse panel is one of the fine one's.
            var fine = AirfieldModel.PanelGeometry(size, x).Vertices;
            Assert.All(vertices, v => Assert.Contains(fine, f => Vector3.Distance(f, v) < 1e-6f));
        }
        if (shape != "decal") return;
        // The triangles facing out of the decal's face cover it just once, each leaning by at most the allowed angle.
        var outer = Vector3.Dot(Vector3.Abs(face), size / 2f);
        var area = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, face) <= 0f) continue;
            Assert.True(Vector3.Dot(Vector3.Normalize(n), face) >= MathF.Cos(AirfieldModel.MostDecalLean * MathF.PI / 180f) - 1e-6f, $"triangle {i / 3} leans");
            Assert.Equal(2, new[] { a, b, c }.Count(p => MathF.Abs(Vector3.Dot(p, face) - outer) < 1e-6f) switch { 3 => 2, var k => k });
            area += Vector3.Dot(n, face) / 2f;
        }
        var across = size - Vector3.Abs(face) * size;
        Assert.Equal(across.X * across.Y + across.Y * across.Z + across.Z * across.X, area, 5);
    }

    // The plant builder's solids at both levels: how many triangles each keeps from afar, and the face it is seen by.
    public static TheoryData<string, int, int> PlantSolids => new()
    {
        { "drum", 48, 36 },
        { "disc", 48, 18 },
        { "plate on top", 32, 6 },
        { "plate in front", 32, 4 },
        { "chamfered plate on top", 32, 14 },
        { "chamfered plate at the side", 32, 28 },
        { "hidden box", 32, 0 },
    };

    [Theory]
    [MemberData(nameof(PlantSolids))]
    public void APlantSolidFromAfarIsClosedInsideItsFineBoxAndKeepsTheFaceItIsSeenBy(string solid, int fineTriangles, int coarseTriangles)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        (Vector3[] Vertices, int[] Triangles) Build(bool coarse)
        {
            var b = new AlloySupplyModel.Builder(art, host.Scene.CreateObject("Part").Transform, []) { Coarse = coarse };
            switch (solid)
            {
                case "drum": b.Drum(0.4f, -0.3f, 0.67f, 1.91f, 0.6f, 0.46f, Art.Steel); break;
                case "disc": b.Disc(0.4f, -0.3f, 2.22f, 2.25f, 0.27f, Art.Steel); break;
                case "plate on top": b.Plate(0.4f, 1.66f, -0.3f, 0.58f, 0.035f, 0.06f, Art.Steel, 0.01f, Vector3.UnitY); break;
                case "plate in front": b.Plate(0.4f, 1.29f, -0.3f, 0.2f, 0.53f, 0.035f, Art.Steel, 0.025f, -Vector3.UnitZ); break;
                case "chamfered plate on top": b.Plate(0.4f, 0.445f, -0.3f, 2.97f, 0.035f, 2.96f, Art.Steel, 0.2f, Vector3.UnitY); break;
                case "chamfered plate at the side": b.Plate(0.4f, 1.29f, -0.3f, 0.6f, 0.53f, 0.3f, Art.Steel, 0.2f, Vector3.UnitX); break;
                default: b.Hidden(0.4f, 2.035f, -0.3f, 2.79f, 0.06f, 0.14f, Art.Steel, 0.02f); break;
            }
            if (!b.Batches.TryGetValue(Art.Steel, out var batch)) return ([], []);
            return ([.. batch.Vertices], [.. batch.Triangles]);
        }
        var (fv, ft) = Build(false);
        var (cv, ct) = Build(true);
        Assert.Equal(fineTriangles, ft.Length / 3);
        Assert.Equal(coarseTriangles, ct.Length / 3);
        art.Dispose();
        if (coarseTriangles == 0) return;
        Assert.True(AirfieldModel.Mesh("Coarse", cv, ct).IsClosed, "not a closed outward solid");
        Vector3 fineMin = fv.Aggregate(Vector3.Min), fineMax = fv.Aggregate(Vector3.Max);
        Vector3 coarseMin = cv.Aggregate(Vector3.Min), coarseMax = cv.Aggregate(Vector3.Max);
        Assert.All([coarseMin - fineMin, fineMax - coarseMax], d => Assert.True(MathF.Min(d.X, MathF.Min(d.Y, d.Z)) > -1e-5f, $"{coarseMin}..{coarseMax} outside {fineMin}..{fineMax}"));
        // Under a pixel (0.04 units at 25 pixels a unit) short of the fine box on any side.
        Assert.All([coarseMin - fineMin, fineMax - coarseMax], d => Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < 0.04f, $"{coarseMin}..{coarseMax} against {fineMin}..{fineMax}"));
        // The face the solid is seen by stays where it is.
        if (solid.EndsWith("in front", StringComparison.Ordinal)) Assert.Equal(fineMin.Z, coarseMin.Z, 5);
        else if (solid.EndsWith("at the side", StringComparison.Ordinal)) Assert.Equal(fineMax.X, coarseMax.X, 5);
        else Assert.Equal(fineMax.Y, coarseMax.Y, 5);
    }
}
