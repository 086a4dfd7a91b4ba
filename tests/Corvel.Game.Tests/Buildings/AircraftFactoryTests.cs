/*
 * Builds the factory through Art.Model on a headless host and checks its vertex counts, the poses
 * SetOpening gives its roof and the release of its meshes. Tests of whole factories start from
 * Factory and find meshes or renderers by child name, while the arc, roof-line and tube tests call
 * the geometry code directly. Expected numbers are written out instead of being taken from the
 * model, so a changed shape or pose fails here until its numbers are changed too. The hull
 * material is shared between factories and outlives them.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The aircraft factory: its meshes, its roof arcs, its roof and lift poses and what it owns.</summary>
[Collection(ModelCollection.Name)]
public class AircraftFactoryTests
{
    /// <summary>
    /// The roof component on the model's root leads to the leaves, the lift and the owned meshes.
    /// The factory comes out closed, so callers see the closed pose until they call SetOpening.
    /// </summary>
    static AircraftFactoryRoof Factory(HeadlessHost host, Art art, int team = 0) =>
        art.Model(ModelTestKit.Entity("aircraft_factory", team), host.Scene.CreateObject("View")).GetComponent<AircraftFactoryRoof>()!;

    static Mesh MeshOf(Transform t, string child) => t.SceneObject.FindChild(child)!.GetComponent<MeshHolder>()!.Mesh!;

    [Fact]
    public void TheHullLeavesAndLiftHaveTheirVertexTotals()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var roof = Factory(host, art);
        Assert.Equal(23292, MeshOf(roof.Transform, AircraftFactoryModel.VaultName).VertexCount);
        // The order is leaves 0 to 2 on the left, then 0 to 2 on the right. The middle pair
        // differs, 1808 against 3128 vertices, so the sides are not mirror copies and swapping
        // them fails.
        Assert.Equal([608, 1808, 488, 608, 3128, 488], roof.Leaves!.Select(l => MeshOf(l, "Shutter armor and ribs").VertexCount));
        Assert.Equal(2640, MeshOf(roof.Lift!, "Lift platform").VertexCount);
        Assert.Equal(9, roof.OwnedMeshes.Count);
        Assert.DoesNotContain(roof.SceneObject.Children, c => c.Name == "Mirrow light");
        art.Dispose();
    }

    /// <summary>
    /// The count is the width divided by 0.24, rounded up: 0.674 / 0.24 = 2.81 gives 3. The rows
    /// from -0.3 to -0.06 and from 0.06 to 0.3 look like exactly one segment, but in floats 0.3 -
    /// 0.06 lands just above 0.24, so they give 2. Doing the division in double or with a tolerance
    /// could change these counts and every vertex total built on them.
    /// </summary>
    [Theory]
    [InlineData(-2.46f, -2.06f, 2)]
    [InlineData(0.68f - 0.337f, 0.68f + 0.337f, 3)]
    [InlineData(-0.3f, 0.3f, 3)]
    [InlineData(-2.06f, 2.06f, 18)]
    [InlineData(-0.3f, -0.06f, 2)]
    [InlineData(0.06f, 0.3f, 2)]
    [InlineData(0f, 0.2f, 1)]
    public void AnArcHasOneSegmentPer024OfWidthInSinglePrecision(float x0, float x1, int segments)
    {
        var g = new AircraftFactoryModel.Geometry();
        g.Arc(x0, x1, -1f, 1f, AircraftFactoryModel.VaultDark, 0f);
        // Four quads per segment and the two closed sides.
        Assert.Equal(16 * segments + 8, g.Vertices.Count);
    }

    /// <summary>
    /// The roof is flat at 2.42 up to 1.36 from the middle and then falls by 0.64 per unit on
    /// either side: at 1.7 it is 2.42 - 0.34 * 0.64 = 2.2024, and at 2.46 it is 2.42 - 1.1 * 0.64 =
    /// 1.716.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.42f)]
    [InlineData(1.36f, 2.42f)]
    [InlineData(-1.7f, 2.2024f)]
    [InlineData(2.46f, 1.716f)]
    public void TheRoofLineIsFlatInTheMiddleAndFallsOutside(float x, float y) =>
        Assert.Equal(y, AircraftFactoryModel.RoofHeight(x), 4);

    /// <summary>
    /// Vertical tubes need a case of their own, since a side axis cannot be had by crossing the
    /// vertical with itself. The first vertex pins the axis chosen: it lies at -Z for a tube going
    /// up and at +Z for one going down.
    /// </summary>
    [Fact]
    public void TubesAlongTheVerticalStartTheirSidesAcrossZ()
    {
        var up = new AircraftFactoryModel.Geometry();
        up.Tube(Vector3.Zero, new Vector3(0f, 1f, 0f), 0.5f, AircraftFactoryModel.SteelColor);
        Assert.Equal(100, up.Vertices.Count);
        ModelTestKit.Near(new Vector3(0f, 0f, -0.5f), up.Vertices[0]);
        var down = new AircraftFactoryModel.Geometry();
        down.Tube(Vector3.Zero, new Vector3(0f, -1f, 0f), 0.5f, AircraftFactoryModel.SteelColor);
        ModelTestKit.Near(new Vector3(0f, 0f, 0.5f), down.Vertices[0]);
    }

    [Fact]
    public void EveryPieceOfTheFactoryFacesOutward()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var pieces = 0;
        // The observer gets each piece's range in the triangle list and the point its faces must
        // look away from. A triangle passes when its normal, taken from its winding, points the
        // same way as the line from that centre to the triangle's middle.
        AircraftFactoryModel.Geometry.PieceObserver = (g, from, to, centre) =>
        {
            pieces++;
            for (var i = from; i < to; i += 3)
            {
                Vector3 a = g.Vertices[g.Triangles[i]], b = g.Vertices[g.Triangles[i + 1]], c = g.Vertices[g.Triangles[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // Triangles squeezed to no area have no usable normal, so their direction cannot
                // be tested.
                if (n.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"piece {pieces} triangle {i / 3} faces inward");
            }
        };
        // The observer is static, so it must be cleared even when an assertion inside it throws,
        // or it would run for factories built by later tests.
        try { Factory(host, art, 1); }
        finally { AircraftFactoryModel.Geometry.PieceObserver = null; }
        // Without this count the test would also pass if the observer were never called.
        Assert.True(pieces > 300);
        art.Dispose();
    }

    [Fact]
    public void TheRoofOpensThroughItsPoseTableAndClampsItsOpening()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var roof = Factory(host, art);
        var leaves = roof.Leaves!;
        Assert.Equal(["Factory Roof Door L", "Factory Roof Door L", "Factory Roof Door L", "Factory Roof Door R", "Factory Roof Door R", "Factory Roof Door R"],
            leaves.Select(l => l.SceneObject.Parent!.Name));
        Assert.Equal(["Retracting vault leaf 0", "Retracting vault leaf 1", "Retracting vault leaf 2", "Retracting vault leaf 0", "Retracting vault leaf 1", "Retracting vault leaf 2"],
            leaves.Select(l => l.SceneObject.Name));
        // The closed heights lie on the roof line: the leaves at 0.34 and 1.02 are on its flat
        // part, and those at 1.70 are at 2.2024.
        Vector3[] closed = [new(-0.34f, 2.42f, 0f), new(-1.02f, 2.42f, 0f), new(-1.70f, 2.2024f, 0f), new(0.34f, 2.42f, 0f), new(1.02f, 2.42f, 0f), new(1.70f, 2.2024f, 0f)];
        Vector3[] open = [new(-2.16f, 1.72f, 0f), new(-2.20f, 1.64f, 0f), new(-2.24f, 1.56f, 0f), new(2.16f, 1.72f, 0f), new(2.20f, 1.64f, 0f), new(2.24f, 1.56f, 0f)];
        for (var i = 0; i < 6; i++)
        {
            ModelTestKit.Near(closed[i], roof.ClosedPositions![i]);
            ModelTestKit.Near(closed[i], leaves[i].LocalPosition);
        }
        ModelTestKit.Near(new Vector3(0f, -0.08f, 0f), roof.Lift!.LocalPosition);

        // An opening of 2 is held at 1. Left leaves turn by -100 degrees and right ones by +100,
        // so they fold away to opposite sides, and the lift rises from -0.08 to 0.
        roof.SetOpening(2f);
        Assert.Equal(1f, roof.Opening);
        for (var i = 0; i < 6; i++)
        {
            ModelTestKit.Near(open[i], leaves[i].LocalPosition);
            Assert.Equal(Rotation.Euler(0f, 0f, i < 3 ? -100f : 100f), leaves[i].LocalRotation, new RotationNear());
        }
        ModelTestKit.Near(Vector3.Zero, roof.Lift.LocalPosition);

        // Half open is the midpoint of both poses: leaf 0 has x = (-0.34 - 2.16) / 2 = -1.25 and y
        // = (2.42 + 1.72) / 2 = 2.07, with half its turn.
        roof.SetOpening(0.5f);
        ModelTestKit.Near(new Vector3(-1.25f, 2.07f, 0f), leaves[0].LocalPosition);
        ModelTestKit.Near(new Vector3(1.97f, 1.8812f, 0f), leaves[5].LocalPosition);
        Assert.Equal(Rotation.Euler(0f, 0f, -50f), leaves[0].LocalRotation, new RotationNear());
        Assert.Equal(Rotation.Euler(0f, 0f, 50f), leaves[5].LocalRotation, new RotationNear());
        ModelTestKit.Near(new Vector3(0f, -0.04f, 0f), roof.Lift.LocalPosition);

        roof.SetOpening(-0.5f);
        Assert.Equal(0f, roof.Opening);
        ModelTestKit.Near(closed[2], leaves[2].LocalPosition);
        art.Dispose();
    }

    /// <summary>
    /// Compares rotations within 0.05 degrees, because the computed quaternions need not match bit
    /// for bit. Nearly equal rotations must not differ in hash, so all of them share one.
    /// </summary>
    sealed class RotationNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => Rotation.Angle(a, b) < 0.05f;
        public int GetHashCode(Quaternion q) => 0;
    }

    /// <summary>
    /// With Leaves left null, SetOpening must neither throw nor move the lift, which stays at its
    /// own height of 3.
    /// </summary>
    [Fact]
    public void ARoofWithoutLeavesOnlyStoresItsOpening()
    {
        using var host = ModelTestKit.Host();
        var o = host.Scene.CreateObject("Roof");
        var roof = o.AddComponent<AircraftFactoryRoof>();
        var lift = o.CreateChild("Lift").Transform;
        lift.LocalPosition = new Vector3(0f, 3f, 0f);
        roof.Lift = lift;
        roof.SetOpening(0.7f);
        Assert.Equal(0.7f, roof.Opening, 5);
        Assert.Equal(new Vector3(0f, 3f, 0f), lift.LocalPosition);
    }

    [Fact]
    public void TheFactoryFreesItsNineMeshesOnceAndKeepsTheOneHullMaterial()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        // Fetching the shared hull material before the counts are read puts it in the baseline.
        // Created later, it would still be alive at the end and leave the material count one too
        // high.
        var hull = AircraftFactoryModel.HullMaterial();
        var meshes = Graphics.Memory.Meshes;
        var materials = Graphics.Memory.Materials;
        var player = Factory(host, art, 0);
        var enemy = Factory(host, art, 1);
        Assert.Equal(meshes + 18, Graphics.Memory.Meshes);
        Assert.Equal(AircraftFactoryModel.HullMaterialName, hull.Name);
        Assert.Same(hull, MeshRendererOf(player.Transform, AircraftFactoryModel.VaultName).Material);
        Assert.Same(hull, MeshRendererOf(enemy.Lift!, "Lift platform").Material);
        Assert.Same(art.EmissiveMaterial(Art.Coral), MeshRendererOf(enemy.Transform, AircraftFactoryModel.GuideLightsName).Material);

        var owned = player.OwnedMeshes.ToList();
        // One mesh is destroyed ahead of its owner, so the owner meets a mesh that is already
        // gone. The total must still return to the baseline, neither missing a mesh nor counting
        // one twice.
        owned[3].Destroy();
        player.SceneObject.Destroy();
        enemy.SceneObject.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        Assert.All(owned, m => Assert.True(m.IsDestroyed));
        Assert.False(hull.IsDestroyed);
        Assert.Same(hull, AircraftFactoryModel.HullMaterial());
        art.Dispose();
        Assert.Equal(materials, Graphics.Memory.Materials);
    }

    static MeshRenderer MeshRendererOf(Transform t, string child) => t.SceneObject.FindChild(child)!.GetComponent<MeshRenderer>()!;
}
