/*
 * Checks the alloy plant from its geometry builder up to its running animation. Builder collects
 * solids into one batch per colour, and Flush turns each batch into a mesh on a child object; the
 * animator then poses the carriage and billets for a given time. Some tests call Evaluate with
 * chosen times, while the session test lets host frames drive the animator. The host and the Art
 * are created anew for each test, because xUnit makes a new instance of the class every time.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The alloy supply plant: its colour batches, its billets and carriage, its gate and its meshes.</summary>
[Collection(ModelCollection.Name)]
public sealed class AlloySupplyTests : IDisposable
{
    readonly HeadlessHost host = ModelTestKit.Host();
    readonly Art art = new();

    /// <summary>
    /// Art goes first, while the host it was used with still exists.
    /// </summary>
    public void Dispose()
    {
        art.Dispose();
        host.Dispose();
    }

    (SceneObject Root, AlloySupplyAnimator Animator) Plant(SceneObject? parent = null)
    {
        var e = ModelTestKit.Entity("resource_hub");
        e.hp = 100;
        var root = art.Model(e, parent ?? host.Scene.CreateObject("View"));
        return (root, root.GetComponent<AlloySupplyAnimator>()!);
    }

    [Fact]
    public void ABoxIsEightyVerticesOfOutwardFacesEvenWithoutABevel()
    {
        // With a bevel of 0 the counts stay at 80 vertices and 32 triangles; the bevel faces just
        // shrink to no area, and AssertOutward skips those.
        foreach (var bevel in (ReadOnlySpan<float>)[0.05f, 0f])
        {
            var b = new AlloySupplyModel.Builder(art, host.Scene.CreateObject("Part").Transform, []);
            b.Box(0.3f, 1f, -0.2f, 0.8f, 0.4f, 0.6f, Art.Steel, bevel);
            var batch = Assert.Single(b.Batches).Value;
            Assert.Equal(80, batch.Vertices.Count);
            Assert.Equal(96, batch.Triangles.Count);
            AssertOutward(batch, new Vector3(0.3f, 1f, -0.2f));
        }
    }

    [Fact]
    public void ADrumFacesOutwardAndTwoSolidsOfOneColourShareABatch()
    {
        var meshes = new List<Mesh>();
        var parent = host.Scene.CreateObject("Part");
        var b = new AlloySupplyModel.Builder(art, parent.Transform, meshes);
        b.Drum(1f, 0.5f, 0.4f, 1.4f, 0.6f, 0.45f, Art.Ivory);
        // This has to run before the box joins the ivory batch: the box surrounds the origin, so
        // its faces would be judged from the drum's centre and fail.
        AssertOutward(b.Batches[Art.Ivory], new Vector3(1f, 0.9f, 0.5f));
        b.Box(0f, 0f, 0f, 1f, 1f, 1f, Art.Ivory, 0.1f);
        b.Box(0f, 0f, 0f, 1f, 1f, 1f, Art.Dark, 0.1f);
        b.Flush("Part mesh");
        // Three solids in two colours give two meshes. The ivory one comes first and holds the
        // drum's 120 vertices and the box's 80, 200 in all.
        Assert.Equal(2, meshes.Count);
        Assert.Equal(12 * 10 + 80, meshes[0].VertexCount);
        Assert.Same(art.Material(Art.Ivory), parent.Children[0].GetComponent<MeshRenderer>()!.Material);
        Assert.All(parent.Children, c => Assert.Equal("Part mesh", c.Name));
    }

    /// <summary>
    /// The test works for convex solids, where each face looks away from a point inside. It needs a
    /// batch that holds a single solid around the given centre.
    /// </summary>
    static void AssertOutward(AlloySupplyModel.Builder.Batch batch, Vector3 centre)
    {
        var v = batch.Vertices;
        var t = batch.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void ThePlantHasItsStationCarriageAndThreeBilletsStaggeredAlongTheConveyor()
    {
        var (root, animator) = Plant();
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");
        Assert.Equal(5, root.Children.Count(c => c.Name == AlloySupplyModel.StationName));
        Assert.Equal("Transfer carriage", animator.Carriage!.SceneObject.Name);
        Assert.Equal(["Cast alloy billet 0", "Cast alloy billet 1", "Cast alloy billet 2"], animator.Ingots!.Select(i => i.SceneObject.Name));
        // The five station meshes and seven more make the 12 that the last test sees come and go.
        Assert.Equal(5 + 4 + 3, animator.Meshes.Length);
        Assert.Equal(7, animator.Entity!.id);
        ModelTestKit.Near(new Vector3(0f, 2.4f, -0.5f), animator.Carriage!.LocalPosition);
        ModelTestKit.Near(new Vector3(0f, 0.75f, -0.22f), animator.Ingots![0].LocalPosition);
        // Neighbouring billets are 0.538 apart along -Z: -0.22, -0.758 and -1.296.
        ModelTestKit.Near(new Vector3(0f, 0.75f, -0.758f), animator.Ingots![1].LocalPosition, 1e-3f);
        ModelTestKit.Near(new Vector3(0f, 0.75f, -1.296f), animator.Ingots![2].LocalPosition, 1e-3f);
        Assert.All(animator.Ingots, i => Assert.True(i.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Follows billet 0 through one round: it is tipping at 3.5 s, hidden at 3.65 s and back in its
    /// starting pose at 4 s. Evaluate takes a time and not a step, so the jump back to 3 s at the
    /// end is allowed.
    /// </summary>
    [Fact]
    public void ABilletTipsOffTheEndDisappearsAndReturnsToTheStart()
    {
        var (_, animator) = Plant();
        var billet = animator.Ingots![0];
        animator.Evaluate(3.5f);
        ModelTestKit.Near(new Vector3(0f, 0.4482f, -1.6099f), billet.LocalPosition, 2e-4f);
        Assert.Equal(47.56f, Rotation.Angle(Quaternion.Identity, billet.LocalRotation), 1);
        // The angle above has no sign, so this settles the direction: the billet's +Z end rises
        // (sin 47.56° is about 0.74) while its leading end dips over the edge.
        Assert.True(Vector3.Transform(Vector3.UnitZ, billet.LocalRotation).Y > 0.7f);
        Assert.True(billet.SceneObject.ActiveSelf);
        animator.Evaluate(3.65f);
        Assert.False(billet.SceneObject.ActiveSelf);
        animator.Evaluate(4f);
        Assert.True(billet.SceneObject.ActiveSelf);
        ModelTestKit.Near(new Vector3(0f, 0.75f, -0.22f), billet.LocalPosition);
        animator.Evaluate(3f);
        ModelTestKit.Near(new Vector3(0.91f, 2.4f, -0.5f), animator.Carriage!.LocalPosition);
    }

    /// <summary>
    /// Session and plant sit under different parents, so a search through the plant's own ancestors
    /// would not find the session. Pausing must stop the elapsed time completely, hence the exact
    /// comparison.
    /// </summary>
    [Fact]
    public void ThePlantFindsTheSessionAnywhereInTheSceneAndMovesWithTheFrames()
    {
        var session = BuildingTestKit.Session(host.Scene.CreateObject("Session"), Worlds.Empty());
        var (_, animator) = Plant(host.Scene.CreateObject("Elsewhere"));
        Assert.Same(session, animator.Session);
        host.Step(0.5f);
        host.Step(0.5f);
        Assert.True(animator.Elapsed > 0.4f);
        session.Paused = true;
        var frozen = animator.Elapsed;
        host.Step(0.5f);
        Assert.Equal(frozen, animator.Elapsed);
    }

    [Fact]
    public void DestroyingThePlantReturnsTheMeshCountToItsBaseline()
    {
        // The first plant is built and destroyed only to have Art create the materials it keeps.
        // They are then part of the baseline, and the second plant may change nothing but the
        // meshes it frees again.
        Plant().Root.Destroy();
        host.Step();
        var before = Graphics.Memory;
        var (root, _) = Plant();
        Assert.Equal(before.Meshes + 12, Graphics.Memory.Meshes);
        root.Destroy();
        host.Step();
        BuildingTestKit.AssertMeshesAndMaterialsAsIn(before);
    }
}
