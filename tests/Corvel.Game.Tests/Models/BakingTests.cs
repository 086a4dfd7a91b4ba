/*
 * Checks how SkyguardGeometry merges the parts under a pivot into one mesh and owns the result,
 * first on hand-made parts and then through the missile truck and skyguard models that Art builds
 * from an authored truck. Bake adds a "Batched geometry" child with the merged mesh, and the parts
 * it replaced are gone after the next host step, so the tests step before they look at the
 * children. The component lists the meshes it owns and destroys them along with its model.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>Baking the parts under a pivot into one vertex-coloured mesh, and the meshes a model owns.</summary>
[Collection(ModelCollection.Name)]
public class BakingTests
{
    [Fact]
    public void ABakeMergesTheActivePartsIntoOneMeshInThePivotsSpaceWithTheirColours()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = host.Scene.CreateObject("Model");
        var pivot = root.CreateChild("Pivot");
        // The pivot is moved off the origin to tell its space from the world's: a bake in world
        // space would put the largest x at 13 instead of 3.
        pivot.Transform.Position = new(10f, 0f, 0f);
        art.Part(pivot, PrimitiveType.Cube, new(0f, 1f, 0f), Vector3.One, Color.Red);
        var nested = art.Part(pivot, PrimitiveType.Cube, new(2f, 0f, 0f), new(2f, 2f, 2f), Color.Blue);
        // A part below another part, there to show that the bake goes down the whole tree and
        // applies the parents' scale and position.
        art.Part(nested, PrimitiveType.Sphere, Vector3.Zero, Vector3.One, Color.Red);
        var box = art.BeveledBox(pivot, Vector3.Zero, Vector3.One, Color.Green, 0.1f);
        var off = art.Part(pivot, PrimitiveType.Cube, new(-3f, 0f, 0f), Vector3.One, Color.Gray);
        // Has to be switched off before the bake, which leaves inactive parts out of the mesh and
        // in the scene.
        off.SetActive(false);
        var geometry = root.AddComponent<SkyguardGeometry>();
        geometry.CollectGeneratedMeshes();
        // The second call must add nothing. One mesh is owned, the bevelled box's, since the cubes
        // and the sphere use shared primitive meshes that the model must not destroy.
        geometry.CollectGeneratedMeshes();
        Assert.Single(geometry.Owned);

        geometry.Bake(pivot, art);

        var baked = pivot.FindChild("Batched geometry")!;
        Assert.Equal(Vector3.Zero, baked.Transform.LocalPosition);
        var mesh = baked.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("Skyguard baked assembly", mesh.Name);
        int cube = Primitives.Mesh(PrimitiveType.Cube).VertexCount, sphere = Primitives.Mesh(PrimitiveType.Sphere).VertexCount;
        // Two cubes, the sphere and the bevelled box's 16 vertices; the inactive cube would make
        // it three cubes.
        Assert.Equal(2 * cube + sphere + 16, mesh.VertexCount);
        var colors = mesh.Colors;
        // The part colours are written per vertex, so the counts show which part each colour came
        // from: red belongs to the top cube and the sphere.
        Assert.Equal(cube + sphere, colors.Count(c => c == Color.Red));
        Assert.Equal(cube, colors.Count(c => c == Color.Blue));
        Assert.Equal(16, colors.Count(c => c == Color.Green));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(Primitives.Mesh(PrimitiveType.Cube).TriangleCount * 2 + Primitives.Mesh(PrimitiveType.Sphere).TriangleCount + 28, mesh.TriangleCount);
        // In the pivot's space: the nested cube reaches x = 3, the top cube y = 1.5.
        Assert.Equal(3f, mesh.Bounds.Max.X, 4);
        Assert.Equal(1.5f, mesh.Bounds.Max.Y, 4);
        // The batch uses plain white because the colours are already in its vertices.
        Assert.Same(art.Material(Color.White), baked.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(2, geometry.Owned.Count);

        // The merged parts leave the pivot in this step; the inactive cube and the batch remain.
        host.Step();
        Assert.Equal(["Cube", "Batched geometry"], pivot.Children.Select(c => c.Name));
        Assert.Same(off, pivot.Children[0]);
        Assert.Same(art.Material(Color.Gray), off.GetComponent<MeshRenderer>()!.Material);

        // Taken before the root is destroyed. The box's part is already gone, yet its mesh stays
        // owned until the model itself goes.
        var boxMesh = geometry.Owned.First(m => m.Name == Art.FacetedMeshName);
        root.Destroy();
        host.Step();
        Assert.True(boxMesh.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        art.Dispose();
    }

    [Fact]
    public void BakingAnEmptyPivotStillGivesAnEmptyBatch()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = host.Scene.CreateObject("Model");
        var pivot = root.CreateChild("Pivot");
        var geometry = root.AddComponent<SkyguardGeometry>();
        geometry.Bake(pivot, art);
        // An empty pivot still gets its node and a mesh with no vertices, so code that looks up
        // the batch finds one.
        var mesh = Assert.Single(geometry.Owned);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Same(mesh, pivot.FindChild("Batched geometry")!.GetComponent<MeshHolder>()!.Mesh);
        art.Dispose();
    }

    [Fact]
    public void TheAuthoredTruckIsRecolouredMovedUnderTheRootAndGetsTheOutriggers()
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = ModelTestKit.AuthoredTruck() };
        var root = art.Model(ModelTestKit.Entity("missile_truck", 1), host.Scene.CreateObject("View"));
        // Lets objects dropped during the build disappear, so that the lookup of the authored
        // wrapper below finds nothing.
        host.Step();

        Assert.Equal(new Vector3(0f, 1.4f, 0.5f), root.FindChild("Missile Launcher")!.Transform.LocalPosition);
        Assert.Null(root.FindChild("MissileTruck"));
        var cab = root.FindChild("Cab")!.GetComponent<MeshRenderer>()!.Materials;
        // The authored materials are replaced slot by slot with the Art's cached instances: the
        // first slot takes the side's status light, the second plain white.
        Assert.Same(art.MissileTruckMaterial(1, true), cab[0]);
        Assert.Same(art.Material(Color.White), cab[1]);
        Assert.Same(art.MissileTruckMaterial(1, false), root.FindChild("Missile Launcher")!.Children[0].GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(root.GetComponent<SkyguardRig>());
        Assert.NotNull(root.GetComponent<SkyguardGeometry>());
        Assert.NotNull(root.FindChild("Missile Stabilizers")!.FindChild("Hydraulic jack 3"));
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");
        art.Dispose();
    }

    [Fact]
    public void TheAntiAirLauncherBakesItsLauncherAndRadarAndTurnsTheRadar()
    {
        using var host = ModelTestKit.Host();
        var art = new Art { Authored = ModelTestKit.AuthoredTruck() };
        var root = art.Model(ModelTestKit.Entity("skyguard", 0), host.Scene.CreateObject("View"));
        host.Step();

        var launcher = root.FindChild("Missile Launcher")!;
        Assert.Equal(new Vector3(0f, 1.42f, 0.35f), launcher.Transform.LocalPosition);
        // The single child shows that the launcher's parts were merged and removed.
        Assert.Equal(["Batched geometry"], launcher.Children.Select(c => c.Name));
        var colours = launcher.Children[0].GetComponent<MeshHolder>()!.Mesh!.Colors;
        // The team paint survives the bake as a vertex colour, so it is looked for in the mesh and
        // not on the renderer.
        Assert.Contains(art.MissileTruckMaterial(0, false).Color, colours);
        var radar = root.FindChild("Search radar")!;
        Assert.Equal(["Batched geometry"], radar.Children.Select(c => c.Name));
        Assert.NotNull(root.FindChild("Azimuth bearing"));
        Assert.NotNull(root.FindChild("IFF antenna"));
        Assert.DoesNotContain(root.Children, c => c.Name.StartsWith("Original"));

        // Read after the first step, so that whatever that step turned is not counted.
        var yaw = radar.Transform.LocalEulerAngles.Y;
        host.Step(0.5f);
        // Half a second turns the radar by 32.5 degrees, a rate of 65 a second. The sum is
        // compared without wrapping, so the starting yaw must stay below 327.5.
        Assert.Equal(yaw + 32.5f, radar.Transform.LocalEulerAngles.Y, 2);
        art.Dispose();
    }
}
