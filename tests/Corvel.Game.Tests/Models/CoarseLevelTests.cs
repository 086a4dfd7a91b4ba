using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the alloy plant, the construction workshop and the missile truck, built and baked as the
/// battle view builds them: what the coarse level leaves out, what it keeps, and who owns its meshes.
/// </summary>
[Collection(ModelCollection.Name)]
public class CoarseLevelTests
{
    // Per model: how many parts have two levels, how many coarse meshes the model makes and owns (the workshop's
    // two shuttles share theirs), how many parts show one of the Art's shared coarse cylinders, and the most of the model's
    // triangles the coarse level keeps; then the nodes its animator, rig, the view or the effects hold or look up.
    public static TheoryData<string, int, int, int, double, string[]> Models => new()
    {
        { "resource_hub", 8, 8, 0, 0.70, [AlloySupplyModel.CarriageName, AlloySupplyModel.BilletName + 0, AlloySupplyModel.BilletName + 2] },
        { "construction_yard", 20, 16, 0, 0.26, ["Rotating coverage radar", "Construction supply shuttle", "Construction supply return"] },
        { "missile_truck", 8, 0, 8, 0.93, ["Missile Launcher", "Missile Stabilizers", "Hydraulic jack 3", "Extending hydraulic piston"] },
    };

    static SceneObject Build(HeadlessHost host, Art art, string id) => ModelTestKit.MergedModel(art, host.Scene.CreateObject("View"), id, 1);

    static string PathOf(SceneObject o, SceneObject root) => ModelTestKit.PathOf(o, root);

    static List<string> Nodes(SceneObject model) => ModelTestKit.Nodes(model);

    static List<SceneObject> All(SceneObject model) => ModelTestKit.All(model);

    /// <summary>The Art's shared coarse cylinders, of every count of sides.</summary>
    static List<Mesh> Cylinders() => [.. Enumerable.Range(3, Art.MostCoarseCylinderSides - 2).Select(Art.CoarseCylinder)];

    static int Triangles(SceneObject model) => model.GetComponentsInChildren<MeshHolder>(true).Sum(h => h.Mesh?.TriangleCount ?? 0);

    [Theory]
    [MemberData(nameof(Models))]
    public void FromAfarThePartsShowFewerTrianglesInTheirBoxesOnTheSameNodesAndUpCloseTheFineMeshesAgain(string id, int parts, int owned, int shared, double most, string[] kept)
    {
        _ = owned;
        using var host = ModelTestKit.Host();
        var art = new Art();
        var model = Build(host, art, id);
        var detail = model.GetComponentInChildren<ModelDetail>()!;
        Assert.Equal(parts, detail.PartCount);
        var holders = model.GetComponentsInChildren<MeshHolder>(true).ToList();
        var fine = holders.Select(h => h.Mesh).ToList();
        var nodes = Nodes(model);
        var objects = All(model);
        Assert.NotEmpty(nodes);
        var fineTriangles = Triangles(model);

        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.True(detail.IsCoarse);
        var changed = 0;
        for (var i = 0; i < holders.Count; i++)
        {
            var coarse = holders[i].Mesh!;
            if (ReferenceEquals(coarse, fine[i])) continue;
            changed++;
            var name = PathOf(holders[i].SceneObject, model);
            Assert.True(coarse.TriangleCount < fine[i]!.TriangleCount, $"{name}: {coarse.TriangleCount} of {fine[i]!.TriangleCount} triangles");
            // The coarse part lies in the fine one's box and strays from it by under a pixel at the coarse view.
            var scale = Vector3.Abs(holders[i].Transform.LossyScale);
            var inside = Vector3.Min(coarse.Bounds.Min - fine[i]!.Bounds.Min, fine[i]!.Bounds.Max - coarse.Bounds.Max) * scale;
            var stray = Vector3.Max(coarse.Bounds.Min - fine[i]!.Bounds.Min, fine[i]!.Bounds.Max - coarse.Bounds.Max) * scale;
            Assert.True(MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) > -1e-4f && MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= 0.04f,
                $"{name}: {coarse.Bounds.Min}..{coarse.Bounds.Max} against {fine[i]!.Bounds.Min}..{fine[i]!.Bounds.Max}");
        }
        Assert.Equal(parts, changed);
        var cylinders = Cylinders();
        Assert.Equal(shared, holders.Count(h => cylinders.Contains(h.Mesh!)));
        Assert.True(Triangles(model) <= most * fineTriangles, $"{Triangles(model)} of {fineTriangles} triangles");
        // Only meshes change: every node the rigs, the view and the effects may hold or look up is where it was.
        Assert.Equal(nodes, Nodes(model));
        Assert.Equal(objects, All(model));
        Assert.All(kept, n => Assert.Contains(Nodes(model), p => p == n || p.EndsWith("/" + n, StringComparison.Ordinal)));

        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.False(detail.IsCoarse);
        Assert.Equal(fine, holders.Select(h => h.Mesh));
        Assert.Equal(fineTriangles, Triangles(model));
        art.Dispose();
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void TheCoarseMeshesAreBuiltOnceAndFreedWithTheModelButTheSharedCylindersStay(string id, int parts, int owned, int shared, double most, string[] kept)
    {
        _ = (most, kept);
        using var host = ModelTestKit.Host();
        var art = new Art();
        var cylinders = Cylinders();
        // A first model makes what outlives it: the shapes all models share, as the coarse cylinders.
        Build(host, art, id).Destroy();
        host.Step();
        var meshes = Graphics.Memory.Meshes;
        var model = Build(host, art, id);
        var built = Graphics.Memory.Meshes;
        var detail = model.GetComponentInChildren<ModelDetail>()!;
        var holders = model.GetComponentsInChildren<MeshHolder>(true).ToList();
        var fine = holders.Select(h => h.Mesh!).ToList();
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        var coarse = holders.Select(h => h.Mesh!).ToList();
        var made = coarse.Where((m, i) => !ReferenceEquals(m, fine[i]) && !cylinders.Contains(m)).Distinct().ToList();
        Assert.Equal(owned, made.Count);
        Assert.Equal(built + owned, Graphics.Memory.Meshes);
        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.Equal(coarse, holders.Select(h => h.Mesh!));
        Assert.Equal(built + owned, Graphics.Memory.Meshes);
        Assert.Equal(shared, coarse.Count(cylinders.Contains));
        Assert.True(parts >= owned + shared);

        model.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        art.Dispose();
        Assert.All(cylinders, c => Assert.False(c.IsDestroyed));
    }

    // Per model: the coarse meshes two equal models of one side show, built and baked as the battle view builds them.
    [Theory]
    [InlineData("resource_hub", 8)]
    [InlineData("construction_yard", 16)]
    [InlineData("airfield", 4)]
    public void EqualModelsShowTheSameCoarseMeshesWhichGoWithTheLastOfThem(string id, int coarseMeshes)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var view = host.Scene.CreateObject("View");
        SceneObject Equal(int entityId)
        {
            var model = art.Model(ModelTestKit.Entity(id, 1, entityId), view);
            art.MergeStaticParts(model);
            model.GetComponentInChildren<ModelDetail>()!.Choose(ModelTestKit.CameraSeeing(host, 40f));
            return model;
        }
        var first = Equal(7);
        var second = Equal(8);
        var firstMeshes = first.GetComponentsInChildren<MeshHolder>(true).Select(h => h.Mesh!).ToList();
        var secondMeshes = second.GetComponentsInChildren<MeshHolder>(true).Select(h => h.Mesh!).ToList();
        var coarse = firstMeshes.Where(m => m.Name.EndsWith("(coarse)", StringComparison.Ordinal) && !Cylinders().Contains(m)).Distinct().ToList();
        Assert.Equal(coarseMeshes, coarse.Count);
        Assert.All(coarse, m => Assert.Contains(secondMeshes, s => ReferenceEquals(s, m)));

        first.Destroy();
        host.Step();
        Assert.All(coarse, m => Assert.False(m.IsDestroyed));
        second.Destroy();
        host.Step();
        Assert.All(coarse, m => Assert.True(m.IsDestroyed));
        art.Dispose();
    }

    // A coarse builder's box, as the alloy plant's and the workshop's builders make it: chamfers from nothing to 0.04
    // left out (12 triangles in the same outer box), wider ones kept (28, and 44 of the workshop's 60 without the chamfer
    // along the bottom edges), every face looking outward.
    [Theory]
    [InlineData("alloy plant", 0.005f, 12, 32)]
    [InlineData("alloy plant", 0.04f, 12, 32)]
    [InlineData("alloy plant", 0.055f, 28, 32)]
    [InlineData("workshop", 0f, 12, 12)]
    [InlineData("workshop", 0.013f, 12, 60)]
    [InlineData("workshop", 0.04f, 12, 60)]
    [InlineData("workshop", 0.046f, 44, 60)]
    public void ACoarseBoxLeavesOutChamfersUnderAPixelAndLooksOutward(string builder, float bevel, int coarseTriangles, int fineTriangles)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var centre = new Vector3(0.4f, 1.1f, -0.3f);
        (Vector3[] Vertices, int[] Triangles) Box(bool coarse)
        {
            if (builder == "alloy plant")
            {
                var b = new AlloySupplyModel.Builder(art, host.Scene.CreateObject("Part").Transform, []) { Coarse = coarse };
                b.Box(centre.X, centre.Y, centre.Z, 0.3f, 0.2f, 0.5f, Art.Steel, bevel);
                var batch = b.Batches[Art.Steel];
                return ([.. batch.Vertices], [.. batch.Triangles]);
            }
            var yard = host.Scene.CreateObject("Yard");
            var g = new DeploymentYardModel.Geometry(yard.Transform, new Material[DeploymentYardModel.Geometry.SlotCount], yard.AddComponent<DeploymentYardAnimator>()) { Coarse = coarse };
            g.Box(DeploymentYardModel.Steel, centre.X, centre.Y, centre.Z, 0.3f, 0.2f, 0.5f, bevel);
            return ([.. g.Vertices(DeploymentYardModel.Steel)], [.. g.Triangles(DeploymentYardModel.Steel)]);
        }
        var (fv, ft) = Box(false);
        var (cv, ct) = Box(true);
        Assert.Equal(fineTriangles, ft.Length / 3);
        Assert.Equal(coarseTriangles, ct.Length / 3);
        Assert.Equal(fv.Aggregate(Vector3.Min), cv.Aggregate(Vector3.Min));
        Assert.Equal(fv.Aggregate(Vector3.Max), cv.Aggregate(Vector3.Max));
        for (var i = 0; i < ct.Length; i += 3)
        {
            Vector3 a = cv[ct[i]], b = cv[ct[i + 1]], c = cv[ct[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3}");
        }
        art.Dispose();
    }

    // A thin workshop box (a roof decal, a deck slat, a narrow strip, a box too thick) at the coarse level: the
    // tetrahedron of its outline (4 triangles) where it is at most a pixel thick and its faces lean little, otherwise
    // the plain box (12); the fine box has its chamfer (60).
    [Theory]
    [InlineData(0.61f, 0.021f, 0.79f, 4)]
    [InlineData(0.045f, 0.012f, 0.40f, 4)]
    [InlineData(0.035f, 0.59f, 0.025f, 12)]
    [InlineData(0.30f, 0.045f, 0.50f, 12)]
    public void AThinWorkshopBoxIsTheTetrahedronOfItsOutlineWhereItsFacesLeanLittle(float w, float h, float d, int coarseTriangles)
    {
        using var host = ModelTestKit.Host();
        var centre = new Vector3(0.4f, 1.1f, -0.3f);
        (Vector3[] Vertices, int[] Triangles) Box(bool coarse)
        {
            var yard = host.Scene.CreateObject("Yard");
            var g = new DeploymentYardModel.Geometry(yard.Transform, new Material[DeploymentYardModel.Geometry.SlotCount], yard.AddComponent<DeploymentYardAnimator>()) { Coarse = coarse };
            g.Box(DeploymentYardModel.Steel, centre.X, centre.Y, centre.Z, w, h, d, 0.005f);
            Assert.True(g.HasFineChamfers(DeploymentYardModel.Steel));
            return ([.. g.Vertices(DeploymentYardModel.Steel)], [.. g.Triangles(DeploymentYardModel.Steel)]);
        }
        var (fv, ft) = Box(false);
        var (cv, ct) = Box(true);
        Assert.Equal(60, ft.Length / 3);
        Assert.Equal(coarseTriangles, ct.Length / 3);
        Assert.True(AirfieldModel.Mesh("Coarse", cv, ct).IsClosed, "not a closed outward solid");
        Assert.Equal(fv.Aggregate(Vector3.Min), cv.Aggregate(Vector3.Min));
        Assert.Equal(fv.Aggregate(Vector3.Max), cv.Aggregate(Vector3.Max));
        // Seen along each axis it covers the box's face just once.
        var size = new Vector3(w, h, d);
        foreach (var axis in (Vector3[])[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
        {
            var area = 0f;
            for (var i = 0; i < ct.Length; i += 3)
            {
                var n = Vector3.Cross(cv[ct[i + 1]] - cv[ct[i]], cv[ct[i + 2]] - cv[ct[i]]);
                area += MathF.Max(Vector3.Dot(n, axis), 0f) / 2f;
            }
            var across = size - axis * size;
            var face = (across.X == 0f ? 1f : across.X) * (across.Y == 0f ? 1f : across.Y) * (across.Z == 0f ? 1f : across.Z);
            Assert.True(MathF.Abs(area - face) <= 1e-4f * face, $"{area} seen along {axis}, the face {face}");
        }
    }

    // Per radius of a primitive cylinder in map units (the truck's pistons, its jacks' caps, two wider ones): the sides and
    // triangles of the shared coarse cylinder it takes.
    [Theory]
    [InlineData(0.035f, 3, 8)]
    [InlineData(0.105f, 4, 12)]
    [InlineData(0.2f, 7, 24)]
    [InlineData(0.35f, 8, 28)]
    public void ACoarseCylinderHasTheFewestSidesWithinHalfAPixelOfTheCircleInsideThePrimitivesBoxLookingOutward(float radius, int sides, int triangles)
    {
        using var host = ModelTestKit.Host();
        Assert.Equal(sides, Art.CoarseCylinderSides(radius));
        var coarse = Art.CoarseCylinder(sides);
        var fine = Primitives.Mesh(PrimitiveType.Cylinder, 8);
        Assert.Same(coarse, Art.CoarseCylinder(sides));
        Assert.Equal(triangles, coarse.TriangleCount);
        Assert.Equal(32, fine.TriangleCount);
        // As high as the primitive and inside its box.
        Assert.Equal(fine.Bounds.Max.Y, coarse.Bounds.Max.Y, 5);
        Assert.Equal(fine.Bounds.Min.Y, coarse.Bounds.Min.Y, 5);
        Assert.True(Vector3.Min(coarse.Bounds.Min - fine.Bounds.Min, fine.Bounds.Max - coarse.Bounds.Max) is { X: > -1e-5f, Z: > -1e-5f }, $"{coarse.Bounds.Min}..{coarse.Bounds.Max}");
        // Its top's corners and the middles of its edges lie within half a pixel of the circle, at the part's radius.
        var v = coarse.Vertices;
        var up = coarse.Normals;
        var rim = v.Where((p, i) => up[i].Y > 0.999f).Select(p => new Vector2(p.X, p.Z)).ToList();
        Assert.Equal(sides, rim.Count);
        var order = rim.OrderBy(p => MathF.Atan2(p.Y, p.X)).ToList();
        for (var k = 0; k < sides; k++)
        {
            Vector2 a = order[k], b = order[(k + 1) % sides];
            var corner = 2f * radius * a.Length();
            var flat = 2f * radius * MathF.Abs(a.X * b.Y - a.Y * b.X) / Vector2.Distance(a, b);
            Assert.True(MathF.Abs(corner - radius) <= ModelDetail.CoarseOutline + 1e-5f && MathF.Abs(radius - flat) <= ModelDetail.CoarseOutline + 1e-5f,
                $"corner {corner}, flat {flat} of a circle of {radius}");
        }
        var t = coarse.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f, $"triangle {i / 3}");
        }
    }
}
