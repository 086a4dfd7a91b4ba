/*
 * Builds the research center's model in a headless scene and checks its merged meshes, the turning
 * of its dish and the sight rule that pauses it. `Center` supplies the model root and the dish
 * animator found on it. The tests move the dish by passing seconds to `Advance` rather than by
 * running frames, and read the angle from its azimuth node. Mesh counts come from the shared
 * `Graphics.Memory`, so they are compared with a baseline taken before the model is built.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The research center: merged surfaces, the dish on its azimuth node and the dish's gate.</summary>
[Collection(ModelCollection.Name)]
public class ResearchCenterTests
{
    static (SceneObject Root, ResearchDishAnimator Dish) Center(HeadlessHost host, Art art, SceneObject? parent = null, int team = 0)
    {
        var e = ModelTestKit.Entity("relay", team);
        e.hp = 100;
        var root = art.Model(e, parent ?? host.Scene.CreateObject("View"));
        return (root, root.GetComponent<ResearchDishAnimator>()!);
    }

    [Fact]
    public void TheCenterIsMergedByMaterialAndItsAnimatorOwnsOnlyTheMergedMeshes()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var meshes = Graphics.Memory.Meshes;
        var (root, dish) = Center(host, art);
        Assert.Equal(7, dish.Entity!.id);
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");
        var surfaces = root.Children.Where(c => c.ActiveSelf && c.Name == ResearchCenterModel.SurfaceName).ToList();
        var dishSurfaces = dish.Azimuth!.SceneObject.Children.Where(c => c.ActiveSelf && c.Name == ResearchCenterModel.SurfaceName).ToList();
        Assert.True(surfaces.Count >= 5);
        Assert.True(dishSurfaces.Count >= 3);
        // The order counts here: the animator lists the surfaces under the root first, then those
        // under the azimuth node.
        Assert.Equal(surfaces.Concat(dishSurfaces).Select(s => s.GetComponent<MeshHolder>()!.Mesh), dish.Meshes);
        Assert.All(dish.Meshes, m => Assert.Equal(ResearchCenterModel.MergedMeshName, m.Name));
        // Equality shows that building leaves nothing allocated beyond the merged meshes; a source
        // mesh left over from merging would raise the count.
        Assert.Equal(meshes + dish.Meshes.Count, Graphics.Memory.Meshes);
        Assert.Equal(ResearchCenterModel.AzimuthName, dish.Azimuth.SceneObject.Name);
        ModelTestKit.Near(new Vector3(0f, 2.51f, 0f), dish.Azimuth.LocalPosition);
        Assert.True(Graphics.Memory.Meshes - meshes < 20);

        root.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        art.Dispose();
    }

    [Fact]
    public void TheDishTurnsTwelveDegreesASecondAndWrapsAtThirtySeconds()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var (_, dish) = Center(host, art);
        Assert.Equal(0f, dish.Azimuth!.LocalEulerAngles.Y, 3);
        dish.Advance(2.5f);
        Assert.Equal(30f, dish.Azimuth.LocalEulerAngles.Y, 3);
        // The running total is 2.5 + 27.4 = 29.9 s. The next 0.2 s makes 30.1, which wraps to 0.1
        // s, and 0.1 × 12 gives the 1.2 degrees expected below.
        dish.Advance(27.4f);
        Assert.Equal(29.9f, dish.Elapsed, 3);
        dish.Advance(0.2f);
        Assert.Equal(0.1f, dish.Elapsed, 3);
        Assert.Equal(1.2f, dish.Azimuth.LocalEulerAngles.Y, 2);
        art.Dispose();
    }

    [Fact]
    public void ADishBuiltUnderASessionStopsWhenItsCellLeavesThePlayersSightAndResumes()
    {
        using var host = ModelTestKit.Host();
        var world = Worlds.Empty();
        var holder = host.Scene.CreateObject("Session");
        var session = BuildingTestKit.Session(holder, world);
        var art = new Art();
        // The view hangs below the session's holder, which is how the animator comes to have a
        // session. Team 1 makes the building foreign to side 0, whose sight is switched below.
        var (_, dish) = Center(host, art, holder.CreateChild("View"), team: 1);
        Assert.Same(session, dish.Session);
        // Sight is a flat array in rows of `Size` cells, so the index is the x cell plus `Size`
        // times the z cell.
        var cell = Simulation.Navigation.Cell(dish.Entity!.position.x) + Simulation.Navigation.Size * Simulation.Navigation.Cell(dish.Entity.position.z);
        world.Visible[0][cell] = true;
        dish.Advance(1f);
        world.Visible[0][cell] = false;
        // This second passes out of sight and must add nothing: 12 degrees before it, 12 after,
        // then 0.5 s in sight brings 18.
        dish.Advance(1f);
        Assert.Equal(12f, dish.Azimuth!.LocalEulerAngles.Y, 3);
        world.Visible[0][cell] = true;
        dish.Advance(0.5f);
        Assert.Equal(18f, dish.Azimuth.LocalEulerAngles.Y, 3);
        art.Dispose();
    }
}
