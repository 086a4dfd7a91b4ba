using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the alloy plant, the construction workshop and the missile truck, built and baked as the
/// battle view builds them: what the coarse level leaves out, what it keeps, and who owns its meshes.
/// </summary>
[Collection(ModelCollection.Name)]
public class CoarseLevelTests
{
    // Per model: how many parts have two levels, how many coarse meshes the model makes and owns (the workshop's
    // two shuttles share theirs), how many parts show the Art's shared coarse cylinder, and the most of the model's
    // triangles the coarse level keeps.
    public static TheoryData<string, int, int, int, double> Models => new()
    {
        { "resource_hub", 8, 8, 0, 0.70 },
        { "construction_yard", 20, 16, 0, 0.40 },
        { "missile_truck", 8, 0, 8, 0.96 },
    };

    static SceneObject Build(HeadlessHost host, Art art, string id)
    {
        var model = art.Model(ModelTestKit.Entity(id, 1), host.Scene.CreateObject("View"));
        art.MergeStaticParts(model);
        return model;
    }

    static string PathOf(SceneObject o, SceneObject root)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null && p != root; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    static int Triangles(SceneObject model) => model.GetComponentsInChildren<MeshHolder>(true).Sum(h => h.Mesh?.TriangleCount ?? 0);

    [Theory]
    [MemberData(nameof(Models))]
    public void FromAfarThePartsShowFewerTrianglesInTheirBoxesOnTheSameNodesAndUpCloseTheFineMeshesAgain(string id, int parts, int owned, int shared, double most)
    {
        _ = owned;
        using var host = ModelTestKit.Host();
        var art = new Art();
        var model = Build(host, art, id);
        var detail = model.GetComponentInChildren<ModelDetail>()!;
        Assert.Equal(parts, detail.PartCount);
        var holders = model.GetComponentsInChildren<MeshHolder>(true).ToList();
        var fine = holders.Select(h => h.Mesh).ToList();
        var nodes = model.GetComponentsInChildren<Transform>(true).Select(t => PathOf(t.SceneObject, model)).ToList();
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
        Assert.Equal(shared, holders.Count(h => ReferenceEquals(h.Mesh, art.CoarseCylinder())));
        Assert.True(Triangles(model) <= most * fineTriangles, $"{Triangles(model)} of {fineTriangles} triangles");
        // Only meshes change: every node the rigs, the view and the effects may hold or look up is where it was.
        Assert.Equal(nodes, model.GetComponentsInChildren<Transform>(true).Select(t => PathOf(t.SceneObject, model)));
        Assert.All(StaticPartMerge.LookedUp.Where(n => nodes.Any(p => p.EndsWith(n, StringComparison.Ordinal))),
            n => Assert.Contains(model.GetComponentsInChildren<Transform>(true), t => t.SceneObject.Name == n));

        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.False(detail.IsCoarse);
        Assert.Equal(fine, holders.Select(h => h.Mesh));
        Assert.Equal(fineTriangles, Triangles(model));
        art.Dispose();
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void TheCoarseMeshesAreBuiltOnceAndFreedWithTheModelAndTheSharedCylinderWithTheArt(string id, int parts, int owned, int shared, double most)
    {
        _ = most;
        using var host = ModelTestKit.Host();
        var art = new Art();
        var cylinder = art.CoarseCylinder();
        // A first model makes what outlives it: the shapes all models share.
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
        var made = coarse.Where((m, i) => !ReferenceEquals(m, fine[i]) && !ReferenceEquals(m, cylinder)).Distinct().ToList();
        Assert.Equal(owned, made.Count);
        Assert.Equal(built + owned, Graphics.Memory.Meshes);
        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.Equal(coarse, holders.Select(h => h.Mesh!));
        Assert.Equal(built + owned, Graphics.Memory.Meshes);
        Assert.Equal(shared, coarse.Count(m => ReferenceEquals(m, cylinder)));
        Assert.True(parts >= owned + shared);

        model.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        Assert.False(cylinder.IsDestroyed);
        art.Dispose();
        Assert.True(cylinder.IsDestroyed);
    }
}
