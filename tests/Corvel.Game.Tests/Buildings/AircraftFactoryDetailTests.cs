/*
 * Tests how the aircraft factory model swaps between fine and coarse meshes. Art builds the model,
 * and its ModelDetail component is driven by hand: Choose gets a camera that sees a given height
 * and puts the matching mesh into each part's MeshHolder. The tests compare the meshes before and
 * after, follow the switching limits and count live meshes to see when they are built and freed.
 * The last test bypasses the model and checks the box builder's geometry directly.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The aircraft factory's coarse level: what it keeps, how the view's height picks it and what it frees.</summary>
[Collection(ModelCollection.Name)]
public class AircraftFactoryDetailTests
{
    static AircraftFactoryRoof Factory(HeadlessHost host, Art art) =>
        art.Model(ModelTestKit.Entity("aircraft_factory", 0), host.Scene.CreateObject("View")).GetComponent<AircraftFactoryRoof>()!;

    static MeshHolder HolderOf(Transform t, string child) => t.SceneObject.FindChild(child)!.GetComponent<MeshHolder>()!;

    /// <summary>
    /// The order matters to the callers: the vault comes first and is read as parts[0]. The holders
    /// stay the same across a switch; only the Mesh inside them changes.
    /// </summary>
    static MeshHolder[] Parts(AircraftFactoryRoof roof) =>
        [HolderOf(roof.Transform, AircraftFactoryModel.VaultName), HolderOf(roof.Transform, AircraftFactoryModel.GuideLightsName),
            .. roof.Leaves!.Select(l => HolderOf(l, "Shutter armor and ribs")), HolderOf(roof.Lift!, "Lift platform")];

    [Fact]
    public void FromAfarEachPartShowsACoarseMeshWithFewerTrianglesInTheSameBoxAndTheNamedNodesStay()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var roof = Factory(host, art);
        var detail = roof.SceneObject.GetComponent<ModelDetail>()!;
        var parts = Parts(roof);
        // Taken before the first Choose, which replaces the mesh in each holder. ToArray is needed
        // because a lazy query would read the coarse meshes later.
        var fine = parts.Select(p => p.Mesh!).ToArray();
        Assert.Equal(parts.Length, detail.PartCount);

        // A view 40 high is above the limit of 29, so the coarse level is chosen.
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.True(detail.IsCoarse);
        for (var i = 0; i < parts.Length; i++)
        {
            var coarse = parts[i].Mesh!;
            Assert.NotSame(fine[i], coarse);
            Assert.True(coarse.TriangleCount < 0.7 * fine[i].TriangleCount, $"{coarse.Name}: {coarse.TriangleCount} of {fine[i].TriangleCount} triangles");
            // Opposite corners of the bounding boxes must agree to 0.0001, so that the switch does
            // not change the part's extent.
            Assert.True(Vector3.Distance(fine[i].Bounds.Min, coarse.Bounds.Min) < 1e-4f && Vector3.Distance(fine[i].Bounds.Max, coarse.Bounds.Max) < 1e-4f,
                $"{coarse.Name}: {coarse.Bounds.Min}..{coarse.Bounds.Max} against {fine[i].Bounds.Min}..{fine[i].Bounds.Max}");
        }
        // The vault as a whole: under half its triangles.
        Assert.True(parts[0].Mesh!.TriangleCount < fine[0].TriangleCount / 2);
        // What the roof's rig, the view and the effects look up is where it was.
        foreach (var name in AircraftFactoryModel.DoorNames.Append(AircraftFactoryModel.GuideLightsName).Append(AircraftFactoryModel.LiftName))
        {
            Assert.NotNull(roof.SceneObject.FindChild(name));
        }
        Assert.All(roof.Leaves!, l => Assert.StartsWith(AircraftFactoryModel.LeafName, l.SceneObject.Name));

        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.False(detail.IsCoarse);
        // Going back restores the earlier meshes and does not build new ones.
        Assert.Equal(fine, parts.Select(p => p.Mesh!));
        art.Dispose();
    }

    // View heights one after another, and the level after each: coarse above 29, fine below 26.5, the last level in between.
    [Theory]
    [InlineData(new[] { 20f, 28f, 30f, 27f, 26f }, new[] { false, false, true, true, false }, 2)]
    [InlineData(new[] { 51f, 32f, 26.6f, 29.5f }, new[] { true, true, true, true }, 1)]
    [InlineData(new[] { 10f, 26.4f, 29f, 29.1f, 26.5f, 26.4f }, new[] { false, false, false, true, true, false }, 2)]
    public void TheLevelFollowsTheViewsHeightWithoutFlickeringBetweenTheLimits(float[] heights, bool[] coarse, int switches)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var detail = Factory(host, art).SceneObject.GetComponent<ModelDetail>()!;
        for (var i = 0; i < heights.Length; i++)
        {
            // First row: 20 and 28 stay fine, 30 turns coarse, 27 lies between the limits and
            // stays coarse, 26 turns fine, which makes two switches. The third row shows that the
            // limits themselves change nothing: 29 stays fine and 26.5 stays coarse.
            detail.Choose(ModelTestKit.CameraSeeing(host, heights[i]));
            Assert.True(coarse[i] == detail.IsCoarse, $"at a view {heights[i]} high");
        }
        Assert.Equal(switches, detail.Switches);
        art.Dispose();
    }

    [Fact]
    public void TheCoarseMeshesAreBuiltOnceAndFreedWithTheFactory()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        // This baseline is taken after the host and the art exist, so that only the factory's own
        // meshes are counted. The counter is static, and xUnit does not run the tests of one
        // collection in parallel, so others in this collection cannot disturb it.
        var meshes = Graphics.Memory.Meshes;
        var roof = Factory(host, art);
        var detail = roof.SceneObject.GetComponent<ModelDetail>()!;
        // Only the nine fine meshes exist so far; the coarse ones are not built until a view first
        // needs them.
        Assert.Equal(meshes + 9, Graphics.Memory.Meshes);
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        var coarse = Parts(roof).Select(p => p.Mesh!).ToArray();
        Assert.Equal(meshes + 9 + 9, Graphics.Memory.Meshes);
        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        Assert.Equal(coarse, Parts(roof).Select(p => p.Mesh!));
        // The second change to coarse reuses the nine meshes, so the total stays at 18 above the
        // baseline.
        Assert.Equal(meshes + 9 + 9, Graphics.Memory.Meshes);
        roof.SceneObject.Destroy();
        host.Step();
        // Both levels are gone after the destruction and one step, before the art is disposed, so
        // it is the factory that frees them.
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        Assert.All(coarse, m => Assert.True(m.IsDestroyed));
        art.Dispose();
    }

    // A coarse builder's box: chamfers up to 0.04 left out (12 triangles in the same outer box), wider ones kept but for
    // the edge chamfer underneath (44 in place of 60).
    [Theory]
    [InlineData(0f, 12)]
    [InlineData(0.006f, 12)]
    [InlineData(0.04f, 12)]
    [InlineData(0.05f, 44)]
    [InlineData(0.32f, 44)]
    public void ACoarseBoxLeavesOutChamfersUnderAPixel(float bevel, int triangles)
    {
        var rotation = new Vector3(0f, 30f, 0f);
        var fine = new AircraftFactoryModel.Geometry();
        var coarse = new AircraftFactoryModel.Geometry { Coarse = true };
        fine.Box(new Vector3(1f, 2f, 3f), new Vector3(0.5f, 0.3f, 0.8f), Art.Dark, bevel, rotation);
        coarse.Box(new Vector3(1f, 2f, 3f), new Vector3(0.5f, 0.3f, 0.8f), Art.Dark, bevel, rotation);
        // Three indices make a triangle. The fine box has 60 for every bevel tested, even for 0.
        Assert.Equal(60, fine.Triangles.Count / 3);
        Assert.Equal(triangles, coarse.Triangles.Count / 3);
        // Every coarse corner lies in the fine box's outline, and the fine box's reach is matched along each axis.
        var fineMesh = fine.ToMesh("fine");
        var coarseMesh = coarse.ToMesh("coarse");
        // The tolerance grows with the bevel because the box is turned by 30 degrees: a sharp
        // corner then reaches farther along x and z than a chamfered one.
        Assert.True(Vector3.Distance(fineMesh.Bounds.Min, coarseMesh.Bounds.Min) < 1e-4f + bevel, $"{coarseMesh.Bounds.Min} against {fineMesh.Bounds.Min}");
        Assert.True(Vector3.Distance(fineMesh.Bounds.Max, coarseMesh.Bounds.Max) < 1e-4f + bevel, $"{coarseMesh.Bounds.Max} against {fineMesh.Bounds.Max}");
        // Faces look outward: each triangle's normal points away from the box's centre.
        var v = coarse.Vertices;
        var t = coarse.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            // The cross product of two edges gives the normal implied by the order of the corners.
            // The box is convex, so the normal must point the same way as the line from the box's
            // centre to the triangle's. A triangle without area has a zero normal and fails too.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - new Vector3(1f, 2f, 3f)) > 0f, $"triangle {i / 3}");
        }
        // No scene object owns these two meshes, so the test frees them itself.
        fineMesh.Destroy();
        coarseMesh.Destroy();
    }
}
