/*
 * Checks Art.MergeStaticParts, which bakes a built model's static parts into shared meshes. The
 * main test builds a model of each kind, records with Drawn and Kept what it draws and which nodes
 * must survive, merges, and compares. The others hold a minimum saving for models of many small
 * parts, move a rig after its merge, and count the users of pooled meshes until the last model is
 * gone. Snapshots have to be taken before the merge, because it changes the model in place.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The match's models with their static parts baked: what the rigs, the view and the effects find stays as it
/// was, the model draws the same triangles over the same extent with fewer renderers, and equal models share
/// their baked meshes until the last of them goes.
/// </summary>
[Collection(ModelCollection.Name)]
public class StaticPartMergeTests
{
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        // The cases come from the kind table, so a kind added there is tested without a change
        // here.
        foreach (var k in KindTable.All) data.Add(k.Id);
        return data;
    }

    /// <summary>The drawn renderers of a model, their triangles and the box round their vertices, in the model's space.</summary>
    static (int Renderers, long Triangles, Vector3 Min, Vector3 Max) Drawn(SceneObject model)
    {
        int renderers = 0;
        long triangles = 0;
        // The box starts inside out, so the first vertex sets both corners. A model that draws
        // nothing would keep min above max.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var toModel = model.Transform.WorldToLocal;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            // Disabled renderers and those with a missing or destroyed mesh draw nothing, so they
            // count neither as renderers nor towards the box.
            if (!r.Enabled || r.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { IsDestroyed: false } mesh) continue;
            renderers++;
            triangles += mesh.TriangleCount;
            // Vertices go from the part's space to the world and then into the model's space, so
            // the box does not depend on where the model stands.
            var m = r.Transform.LocalToWorld * toModel;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (renderers, triangles, min, max);
    }

    /// <summary>The nodes a merge must keep: those of a looked-up name and those the model's components hold.</summary>
    static List<(SceneObject Node, bool Drawn)> Kept(SceneObject model)
    {
        // The flag beside a node records whether it had a renderer at this moment, so the list is
        // only useful if made before the merge. A node may be listed twice, by name and through a
        // component, which merely repeats its checks.
        var kept = new List<(SceneObject, bool)>();
        void Walk(SceneObject o)
        {
            if (StaticPartMerge.LookedUp.Contains(o.Name)) kept.Add((o, o.GetComponent<MeshRenderer>() is not null));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(model);
        foreach (var gun in model.GetComponentsInChildren<TankGun>(true))
        {
            foreach (var o in new[] { gun.Turret, gun.Barrel, gun.Muzzle, gun.MuzzleFlash })
            {
                // Parts of a gun may be null, and those are passed over.
                if (o is not null) kept.Add((o, o.GetComponent<MeshRenderer>() is not null));
            }
        }
        foreach (var rig in model.GetComponentsInChildren<SkyguardRig>(true))
        {
            foreach (var o in rig.arms.Concat(rig.jacks).Concat(rig.feet).Concat(rig.pistons)) kept.Add((o, o.GetComponent<MeshRenderer>() is not null));
        }
        foreach (var wheels in model.GetComponentsInChildren<ArmoredCarWheels>(true))
        {
            foreach (var o in wheels.Wheels) kept.Add((o, o.GetComponent<MeshRenderer>() is not null));
        }
        return kept;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindKeepsItsDrivenNodesAndDrawsTheSameTrianglesOverTheSameExtent(string kind)
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = AuthoredModels.Shipped(host.Resources) };
        var model = art.Model(ModelTestKit.Entity(kind, 1), host.Scene.CreateObject("View"));
        host.Step();
        var before = Drawn(model);
        var kept = Kept(model);

        var result = art.MergeStaticParts(model);
        host.Step();

        var after = Drawn(model);
        // The merge's own report is checked against a fresh count: with 12 renderers before and 5
        // reported saved, 7 must be left.
        Assert.Equal(before.Renderers - result.RenderersSaved, after.Renderers);
        Assert.Equal(before.Triangles, after.Triangles);
        // Baking moves vertices through matrices, so the corners may differ by rounding, up to
        // 0.001.
        ModelTestKit.Near(before.Min, after.Min, 1e-3f);
        ModelTestKit.Near(before.Max, after.Max, 1e-3f);
        foreach (var (node, drawn) in kept)
        {
            Assert.False(node.IsDestroyed, $"{kind}: \"{node.Name}\" went");
            // The walk in Kept starts at the model itself, so the root may be in the list, and it
            // is not below itself.
            Assert.True(node.IsBelow(model) || node == model, $"{kind}: \"{node.Name}\" left the model");
            // A kept node neither loses its own renderer nor gains one: merged geometry belongs on
            // an object of its own.
            Assert.Equal(drawn, node.GetComponent<MeshRenderer>() is not null);
        }
        art.Dispose();
    }

    [Theory]
    [InlineData("ranger", 10)]
    [InlineData("missile_truck", 10)]
    [InlineData("hq", 8)]
    public void ModelsOfManySmallPartsDrawWithFewerRenderers(string kind, int fewer)
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = AuthoredModels.Shipped(host.Resources) };
        var model = art.Model(ModelTestKit.Entity(kind), host.Scene.CreateObject("View"));
        var result = art.MergeStaticParts(model);
        // The number is a lower limit, so a merge that saves more still passes.
        Assert.True(result.RenderersSaved >= fewer, $"{kind}: {result.RenderersSaved} renderers fewer");
        Assert.NotNull(Art.FindDeep(model, StaticMeshMerge.MergedObjectName));
        art.Dispose();
    }

    [Fact]
    public void TheRigsStillMoveTheirPartsAfterTheMerge()
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = AuthoredModels.Shipped(host.Resources) };
        var model = art.Model(ModelTestKit.Entity("missile_truck"), host.Scene.CreateObject("View"));
        art.MergeStaticParts(model);
        host.Step();
        var rig = model.GetComponent<SkyguardRig>()!;
        // The shoe's amber strips were baked below the shoe, so they go down with it.
        var strips = rig.feet[0].FindChild(StaticMeshMerge.MergedObjectName)!.GetComponent<MeshRenderer>()!;
        // The height is read before deployment. No step runs between the two readings, so
        // SetDeployment itself has to move the shoe, and the baked strips follow as its child.
        var stowed = strips.Bounds.Center.Y;
        rig.SetDeployment(1f);
        Assert.True(strips.Bounds.Center.Y < stowed - 0.2f, $"{stowed} -> {strips.Bounds.Center.Y}");
        art.Dispose();
    }

    [Fact]
    public void EqualModelsShareTheirBakedMeshesAndNoneOutlivesTheModels()
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = AuthoredModels.Shipped(host.Resources) };
        var view = host.Scene.CreateObject("View");
        host.Step();
        var meshes = Graphics.Memory.Meshes;
        var models = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            // The second argument runs 0, 1, 0 and the third 10, 11, 12, and the models stand at x
            // = 0, 4 and 8. None of these differences may keep them from sharing a baked mesh.
            var model = art.Model(ModelTestKit.Entity("ranger", i % 2, 10 + i), view);
            model.Transform.Position = new Vector3(4f * i, 0f, 0f);
            art.MergeStaticParts(model);
            models.Add(model);
        }
        var baked = models.Select(m => m.FindChild(StaticMeshMerge.MergedObjectName)!.GetComponent<MeshHolder>()!.Mesh!).ToList();
        Assert.Same(baked[0], baked[1]);
        Assert.Same(baked[0], baked[2]);
        // One user is counted for each of the three models, and the mesh must live until that
        // count falls to zero.
        Assert.Equal(3, art.MergedMeshes.UsersOf(baked[0]));
        // The gun station turns, so its faceted panel stays a part of its own, but its generated mesh is pooled too.
        var panels = models.Select(m => m.FindChild("Remote machine gun station")!.FindChild("Faceted armor panel")!).ToList();
        var panel = panels[0].GetComponent<MeshHolder>()!.Mesh!;
        Assert.All(panels, p => Assert.Same(panel, p.GetComponent<MeshHolder>()!.Mesh));
        // With the mesh in the pool, a GeneratedMesh left on one panel would be a second owner of
        // a mesh the other models still use.
        Assert.All(panels, p => Assert.Null(p.GetComponent<GeneratedMesh>()));
        Assert.Equal(3, art.MergedMeshes.UsersOf(panel));

        foreach (var m in models) m.Destroy();
        host.Step();
        // The pool must empty once the models are gone, before art is disposed, so that disposal
        // cannot hide a mesh that was never released.
        Assert.Equal(0, art.MergedMeshes.Count);
        Assert.True(baked[0].IsDestroyed);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        art.Dispose();
    }
}
