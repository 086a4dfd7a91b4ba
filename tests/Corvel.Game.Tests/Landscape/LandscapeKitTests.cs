/*
 * Checks when a landscape on the same host shows the meshes of an earlier one and when it builds
 * its own. The tests build landscapes one after another on a single host, and tell the two
 * outcomes apart by the names the Emitted callback collects: none at all means the kept meshes
 * were used. They then destroy a landscape or a mesh and look at which meshes live on.
 */
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Landscape;

/// <summary>A host keeps its last landscape's assets and shows them again for the same ground only.</summary>
public class LandscapeKitTests
{
    static CinderBasinTerrain Build(HeadlessHost host, World world, List<string>? emitted = null)
    {
        var terrain = host.Scene.CreateObject(CinderBasinTerrain.ObjectName(world.MissionOne)).AddComponent<CinderBasinTerrain>();
        // Set before Build, which is what calls it; a landscape shown from the kept kit leaves the
        // list empty.
        if (emitted != null) terrain.Emitted = (name, _) => emitted.Add(name);
        terrain.Build(world);
        return terrain;
    }

    static List<Mesh> Meshes(CinderBasinTerrain t) => t.SceneObject.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh!).ToList();

    [Fact]
    public void The_same_ground_shows_the_kept_meshes_again_without_building()
    {
        using var host = new HeadlessHost();
        var first = Build(host, Worlds.Standard());
        var emitted = new List<string>();
        var second = Build(host, Worlds.Standard(), emitted);

        Assert.Empty(emitted);
        // The lists are compared in child order, so each child must show the same mesh as its
        // counterpart.
        Assert.Equal(Meshes(first), Meshes(second));
        Assert.Equal(first.SceneObject.Children.Select(c => c.Name), second.SceneObject.Children.Select(c => c.Name));
        Assert.Equal(
            first.SceneObject.Children.Select(c => (c.GetComponent<MeshRenderer>()!.Material, c.GetComponent<MeshRenderer>()!.ShadowCastingMode)),
            second.SceneObject.Children.Select(c => (c.GetComponent<MeshRenderer>()!.Material, c.GetComponent<MeshRenderer>()!.ShadowCastingMode)));
        Assert.Equal((first.TriangleCount, first.BatchCount), (second.TriangleCount, second.BatchCount));

        // The second landscape still shows these meshes, so they must outlive the first; the step
        // lets the destruction run before the check.
        first.SceneObject.Destroy();
        host.Step();
        Assert.DoesNotContain(Meshes(second), m => m.IsDestroyed);
    }

    [Fact]
    public void Another_ground_is_built_anew_and_the_old_kit_goes_with_its_last_landscape()
    {
        using var host = new HeadlessHost();
        var standard = Worlds.Standard();
        var first = Build(host, standard);
        List<Mesh> old = Meshes(first);

        // A building changes where the meadow may grow.
        var moved = Worlds.Standard();
        Entity building = moved.Entities.First(e => e.definition.Building);
        building.position = new Point(building.position.x + 6f, building.position.z);
        var emitted = new List<string>();
        var second = Build(host, moved, emitted);
        Assert.NotEmpty(emitted);
        Assert.Empty(Meshes(second).Intersect(old));
        // The first landscape is still standing here, so building another ground may not take its
        // meshes away.
        Assert.DoesNotContain(old, m => m.IsDestroyed);

        first.SceneObject.Destroy();
        host.Step();
        Assert.All(old, m => Assert.True(m.IsDestroyed));
        Assert.DoesNotContain(Meshes(second), m => m.IsDestroyed);
    }

    [Fact]
    public void A_lost_asset_makes_the_next_landscape_build_again()
    {
        using var host = new HeadlessHost();
        var first = Build(host, Worlds.Standard());
        // One destroyed mesh is enough to rule the kept kit out, though the first landscape itself
        // still stands.
        Meshes(first)[0].Destroy();
        var emitted = new List<string>();
        Build(host, Worlds.Standard(), emitted);
        Assert.NotEmpty(emitted);
    }
}
