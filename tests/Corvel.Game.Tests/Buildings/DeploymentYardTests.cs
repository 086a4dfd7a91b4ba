/*
 * Checks the construction yard from its geometry builder up to the finished, animated model. The
 * first tests feed single solids to the builder and count or measure the vertices of one slot; the
 * later ones create the yard through TryCreate or through Art.Model and inspect its nodes, meshes,
 * materials and animator. Motion is tested by calling the animator with explicit seconds. Mesh and
 * material counts come from process-wide graphics memory, so those tests compare against a
 * snapshot taken just before the model is made.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The construction yard: its solids, its slot meshes, its missing-shader path and its animator.</summary>
[Collection(ModelCollection.Name)]
public class DeploymentYardTests
{
    /// <summary>
    /// Gives a builder with empty material places, which is enough because the solids tests read
    /// only vertex and triangle lists and draw nothing.
    /// </summary>
    static DeploymentYardModel.Geometry Builder(SceneObject root) =>
        new(root.Transform, new Material[DeploymentYardModel.Geometry.SlotCount], root.AddComponent<DeploymentYardAnimator>());

    /// <summary>
    /// A plain box has 24 vertices because its six faces do not share their four corners, which
    /// keeps the edges hard. The capped case asks for a bevel of 0.5 on a box 0.0001 high: the cap
    /// is 0.8 × 0.00005 = 0.00004, below the 0.0001 limit, so the box comes out plain.
    /// </summary>
    [Theory]
    [InlineData("chamfered box", 112)]
    [InlineData("plain box", 24)]
    [InlineData("bevel capped below 0.0001", 24)]
    [InlineData("taper", 48)]
    [InlineData("prism", 72)]
    public void EachSolidKindAddsItsVertexCount(string kind, int vertices)
    {
        using var host = ModelTestKit.Host();
        var g = Builder(host.Scene.CreateObject("Yard"));
        switch (kind)
        {
            case "chamfered box": g.Box(2, 0f, 0f, 0f, 1f, 0.5f, 1f, 0.05f, new Vector3(0f, 30f, 0f)); break;
            case "plain box": g.Box(2, 0f, 0f, 0f, 1f, 0.5f, 1f, 0f); break;
            case "bevel capped below 0.0001": g.Box(2, 0f, 0f, 0f, 1f, 0.0001f, 1f, 0.5f); break;
            case "taper": g.Taper(2, 0f, 0f, 0f, 1f, 0.5f, 1f, 0.8f, 0.7f); break;
            default: g.Cylinder(2, Vector3.Zero, 0.4f, 0.2f, 12); break;
        }
        Assert.Equal(vertices, g.Vertices(2).Count);
    }

    [Fact]
    public void ABevelBeyondTheSmallestHalfExtentIsCutToEightTenthsOfIt()
    {
        using var host = ModelTestKit.Host();
        var g = Builder(host.Scene.CreateObject("Yard"));
        g.Box(0, 0f, 0f, 0f, 2f, 0.1f, 2f, 5f);
        // The cut is 0.04 (0.8 × 0.05): the top cap's ring is inset by it and its corners by 0.35 of it.
        var top = g.Vertices(0).Where(v => MathF.Abs(v.Y - 0.05f) < 1e-6f).ToList();
        // With half extents of 1 the inset edge lies at x = 1 − 0.04 = 0.96, and its ends stop
        // near z = 0.96 − 0.35 × 0.04 = 0.946, hence the strict bound on z.
        Assert.Contains(top, v => MathF.Abs(v.X - 0.96f) < 1e-5f && MathF.Abs(v.Z) < 0.96f);
        // An uncapped bevel of 5 would push points far past the box's half width of 1.
        Assert.DoesNotContain(g.Vertices(0), v => MathF.Abs(v.X) > 1.00001f);
    }

    [Fact]
    public void AZeroAreaFanTriangleIsDroppedButItsPointsStay()
    {
        using var host = ModelTestKit.Host();
        var g = Builder(host.Scene.CreateObject("Yard"));
        // The first three points lie on one line, so the fan triangle 0, 1, 2 has no area and is
        // left out, while 0, 2, 3 stays and gives the three indices. The last argument is the
        // centre the face must look away from.
        g.Face(1, [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 1f)], new Vector3(1f, -1f, 0.5f));
        Assert.Equal(4, g.Vertices(1).Count);
        Assert.Equal(3, g.Triangles(1).Count);
    }

    [Fact]
    public void EveryFaceOfTheYardLooksAwayFromItsSolidsCentre()
    {
        using var host = ModelTestKit.Host();
        var solids = new List<(DeploymentYardModel.Geometry G, int Slot, int From, int To, Vector3 Center)>();
        // The observer is static and would go on receiving solids from other tests' yards, so it
        // is cleared in a finally block even when the creation fails.
        DeploymentYardModel.Geometry.SolidObserver = (g, slot, from, to, center) => solids.Add((g, slot, from, to, center));
        try { Assert.True(DeploymentYardModel.TryCreate(host.Scene.CreateObject("View"), 0)); }
        finally { DeploymentYardModel.Geometry.SolidObserver = null; }

        // The two lower bounds keep the test from passing on an empty list, should the observer
        // stop being called or report empty ranges.
        Assert.True(solids.Count > 250, solids.Count + " solids");
        var checkedTriangles = 0;
        foreach (var (g, slot, from, to, center) in solids)
        {
            var v = g.Vertices(slot);
            var t = g.Triangles(slot);
            // The range from and to counts entries of the slot's index list, three to a triangle,
            // so one slot can hold many solids one after another.
            for (var i = from; i < to; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // The cross product gives the side the winding faces. A positive dot product with
                // the line from the solid's centre to the triangle's centre means that side is the
                // outer one; a flat triangle would give zero and fail too.
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f - center) > 0f, $"slot {slot} triangle {i / 3} faces inward");
                checkedTriangles++;
            }
        }
        Assert.True(checkedTriangles > 5000);
    }

    [Fact]
    public void TheYardHasItsSlotMeshesShuttlesAndMaterials()
    {
        using var host = ModelTestKit.Host();
        var view = host.Scene.CreateObject("View");
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("construction_yard", 1), view);

        var yard = Assert.Single(root.Children);
        Assert.Equal(DeploymentYardModel.RootName, yard.Name);
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");
        var animator = yard.GetComponent<DeploymentYardAnimator>()!;
        Assert.Same(root.GetComponentInChildren<DeploymentYardAnimator>()!.Entity, animator.Entity);
        Assert.Equal(7, animator.Entity!.id);

        string[] Slots(SceneObject o) => o.Children.Where(c => c.GetComponent<MeshHolder>() != null).Select(c => c.Name).ToArray();
        Assert.Equal(["Deployment yard 0", "Deployment yard 1", "Deployment yard 2", "Deployment yard 3", "Deployment yard 4", "Deployment yard 5", "Deployment yard 6"], Slots(yard));
        Assert.Equal(5, Slots(animator.Radar!.SceneObject).Length);
        Assert.Equal(4, Slots(animator.Pallet!.SceneObject).Length);
        var second = animator.SecondPallet!.SceneObject;
        Assert.Equal("Construction supply return", second.Name);
        // The second shuttle reuses the first one's meshes at 0.7 of the width and depth, so it
        // adds nothing to the animator's mesh list.
        Assert.Equal(animator.Pallet.SceneObject.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh),
            second.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh));
        Assert.Equal(new Vector3(0.7f, 1f, 0.7f), second.Transform.LocalScale);

        // The list holds 7 yard, 5 radar and 4 shuttle meshes in that order, which is why index 7
        // is the radar's first.
        Assert.Equal(16, animator.Meshes.Count);
        Assert.Equal("Deployment Workshop - Concept A 0", animator.Meshes[0].Name);
        Assert.Equal("Rotating coverage radar 0", animator.Meshes[7].Name);
        // Staying below 65536 vertices keeps each mesh within reach of 16-bit indices.
        Assert.All(animator.Meshes, m => Assert.True(m.VertexCount < 65536));
        var materials = animator.Materials!;
        Assert.Equal(8, materials.Length);
        Assert.Equal(0.7f, materials[DeploymentYardModel.Signal].GetFloat("_Emission"));
        Assert.Equal(0f, materials[DeploymentYardModel.Glass].GetFloat("_Emission"));
        Assert.Equal(Art.Coral, materials[DeploymentYardModel.Signal].Color);
        Assert.Equal(new Color(0.84f, 0.86f, 0.79f, 1f), materials[DeploymentYardModel.Ivory].Color);
        art.Dispose();
    }

    [Fact]
    public void WithoutItsShaderTheYardIsNotBuiltAndTheDispatcherDrawsTheFallbackWorkshop()
    {
        // Only the lit and contact shadow shaders are copied, so the yard's own shader cannot be
        // found while the fallback can still be drawn.
        using var folder = BuildingTestKit.ResourcesWith(Art.LitShaderPath, Art.ContactShadowShaderPath);
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path, InMemoryPreferences = true });
        var parent = host.Scene.CreateObject("View");
        var before = Graphics.Memory;
        // A refused creation must leave neither child nodes nor meshes or materials behind, since
        // the dispatcher then builds the fallback under the same parent.
        Assert.False(DeploymentYardModel.TryCreate(parent, 0));
        Assert.Empty(parent.Children);
        BuildingTestKit.AssertMeshesAndMaterialsAsIn(before);

        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("construction_yard"), parent);
        Assert.Null(root.GetComponentInChildren<DeploymentYardAnimator>(true));
        Assert.Single(root.Children, c => c.Name == "Mirrow light");
        Assert.True(root.Children.Count > 5);
        art.Dispose();
    }

    /// <summary>
    /// The facing is the shuttle's local +Z after rotation. At 0 s it faces +Z while moving towards
    /// −Z, from z = −0.96 to −1.80 at 3 s, so it looks back along its path. Positions are given to
    /// two decimals, hence the wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.76f, -0.96f, 0f, 0f, 1f)]
    [InlineData(6f, 0.36f, -1.62f, 0f, 0f, -1f)]
    [InlineData(3f, -0.53f, -1.80f, -1f, 0f, 0f)]
    public void TheShuttleStandsOnItsTrackFacingAgainstItsTravel(float seconds, float x, float z, float fx, float fy, float fz)
    {
        using var host = ModelTestKit.Host();
        var pallet = host.Scene.CreateObject("Shuttle").Transform;
        DeploymentYardAnimator.MovePallet(pallet, seconds);
        ModelTestKit.Near(new Vector3(x, 0f, z), pallet.LocalPosition, 2e-3f);
        ModelTestKit.Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, pallet.LocalRotation), 1e-3f);
    }

    [Fact]
    public void TheYardIsPosedForTimeZeroAndItsRadarWrapsWithoutAJump()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var e = ModelTestKit.Entity("construction_yard");
        e.hp = 100;
        var root = art.Model(e, host.Scene.CreateObject("View"));
        var animator = root.GetComponentInChildren<DeploymentYardAnimator>()!;
        ModelTestKit.Near(new Vector3(-0.76f, 0f, -0.96f), animator.Pallet!.LocalPosition);
        // The second shuttle starts where the first one is after 6 s, so the two run the same
        // track apart from each other.
        ModelTestKit.Near(new Vector3(0.36f, 0f, -1.62f), animator.SecondPallet!.LocalPosition, 2e-3f);

        // The radar turns 30° a second: 23.9 s gives 717°, which is 357° after one full turn.
        // Elapsed time wraps at 24 s, exactly two turns, so 24.1 s becomes 0.1 s and the angle
        // goes on to 3°.
        animator.Advance(23.9f);
        Assert.Equal(357f, animator.Radar!.LocalEulerAngles.Y, 2);
        animator.Advance(0.2f);
        Assert.Equal(0.1f, animator.Elapsed, 3);
        Assert.Equal(3f, animator.Radar.LocalEulerAngles.Y, 2);
        art.Dispose();
    }

    [Fact]
    public void AYardBuiltUnderASessionKnowsIt()
    {
        using var host = ModelTestKit.Host();
        var holder = host.Scene.CreateObject("Session");
        // The session sits on the holder and the view is its child, so the yard has to find it
        // among its ancestors. The component is disabled and must be found all the same.
        var session = BuildingTestKit.Session(holder, Worlds.Empty());
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("construction_yard"), holder.CreateChild("View"));
        Assert.Same(session, root.GetComponentInChildren<DeploymentYardAnimator>()!.Session);
        art.Dispose();
    }

    [Fact]
    public void DestroyingTheYardReturnsTheMeshAndMaterialCountsToTheirBaseline()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        // The snapshot follows the creation of Art, so only what the yard itself makes is counted:
        // 16 meshes and 8 materials.
        var before = Graphics.Memory;
        var root = art.Model(ModelTestKit.Entity("construction_yard"), host.Scene.CreateObject("View"));
        Assert.Equal(before.Meshes + 16, Graphics.Memory.Meshes);
        Assert.Equal(before.Materials + 8, Graphics.Memory.Materials);
        root.Destroy();
        // The counts are read after a step, which gives the host a frame to carry out the
        // destruction.
        host.Step();
        BuildingTestKit.AssertMeshesAndMaterialsAsIn(before);
        art.Dispose();
    }
}
