/*
 * Builds fighters, bombers and helicopters through Art on a headless host and checks the scene
 * objects and meshes that come back. The airframe and rotor meshes sit in caches that
 * AircraftModels.ResetCaches clears without needing an Art, so what one test builds can still be
 * there for the next. That is why the mesh-sharing test resets the caches before it compares
 * references. The shared xUnit collection also matters here, since tests in one collection do not
 * run in parallel with each other. The last two tests skip Art and call BomberModel directly for
 * the wing's skin.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>The aircraft: mesh figures, bounds, shared meshes per side, rotor placement and pose, and the cache reset.</summary>
[Collection(ModelCollection.Name)]
public class AircraftModelTests
{
    /// <summary>
    /// The null-forgiving marks turn a missing holder into a null reference exception at this line,
    /// which fails the calling test.
    /// </summary>
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshHolder>()!.Mesh!;

    [Theory]
    [InlineData("fighter", "Modern fighter airframe", 552, 0.78f)]
    [InlineData("bomber", "Flying wing airframe", 324, 1.08f)]
    [InlineData("helicopter", "Attack helicopter airframe", 2076, 1f)]
    public void EachAirframeHasItsTriangleCountScaleAndOneMeshPerSide(string id, string airframe, int triangles, float scale)
    {
        using var host = ModelTestKit.Host();
        // Starts from empty caches, so the meshes compared below are built within this test and
        // not left over from another one.
        AircraftModels.ResetCaches();
        var art = new Art();
        var view = host.Scene.CreateObject("View");
        // The entity's second argument is the side. Sides 0, 0, 1 and 2 are built so that the
        // checks below can show sides 1 and 2 sharing one mesh while side 0 has its own.
        var first = art.Model(ModelTestKit.Entity(id, 0, 1), view);
        var second = art.Model(ModelTestKit.Entity(id, 0, 2), view);
        var enemy = art.Model(ModelTestKit.Entity(id, 1, 3), view);
        var other = art.Model(ModelTestKit.Entity(id, 2, 4), view);

        Assert.Equal(new Vector3(scale), first.Transform.LocalScale);
        Assert.DoesNotContain(first.Children, c => c.Name == "Mirrow light");
        var mesh = MeshOf(first.FindChild(airframe)!);
        Assert.Equal(triangles, mesh.TriangleCount);
        // Three vertices per triangle means no corner is shared between triangles: the fighter's
        // 552 triangles need 1656 vertices.
        Assert.Equal(3 * triangles, mesh.VertexCount);
        Assert.EndsWith("0", mesh.Name);
        Assert.Same(mesh, MeshOf(second.FindChild(airframe)!));
        var enemyMesh = MeshOf(enemy.FindChild(airframe)!);
        Assert.NotSame(mesh, enemyMesh);
        Assert.EndsWith("1", enemyMesh.Name);
        Assert.Same(enemyMesh, MeshOf(other.FindChild(airframe)!));
        // Both sides use one material instance, so whatever tells the sides apart has to be in the
        // mesh.
        Assert.Same(first.FindChild(airframe)!.GetComponent<MeshRenderer>()!.Material, enemy.FindChild(airframe)!.GetComponent<MeshRenderer>()!.Material);

        // Destroying models frees nothing of the shared meshes.
        view.Destroy();
        // The step lets destruction that is put off to the end of a frame run, so the check on the
        // mesh cannot pass too early.
        host.Step();
        Assert.False(mesh.IsDestroyed);
        art.Dispose();
    }

    [Fact]
    public void TheFighterSpansItsBoundsAndCarriesTheFlameNodes()
    {
        using var host = ModelTestKit.Host();
        var root = new Art().Model(ModelTestKit.Entity("fighter"), host.Scene.CreateObject("View"));
        // These bounds are the mesh's own and leave out the root's scale. The half span of 1.66
        // comes to about 1.29 in the view at the fighter's scale of 0.78.
        var b = MeshOf(root.FindChild(FighterModel.AirframeName)!).Bounds;
        ModelTestKit.Near(new Vector3(-1.66f, 0.08f, -1.56f), b.Min, 2e-3f);
        ModelTestKit.Near(new Vector3(1.66f, 1.035f, 2.02f), b.Max, 2e-3f);
        ModelTestKit.Near(new Vector3(-0.34f, 0.29f, -1.48f), root.FindChild("Jet Flame L")!.Transform.LocalPosition);
        ModelTestKit.Near(new Vector3(0.34f, 0.29f, -1.48f), root.FindChild("Jet Flame R")!.Transform.LocalPosition);
        // The flame's forward axis points to negative z, away from the far end of the airframe at
        // z = 2.02.
        ModelTestKit.Near(-Vector3.UnitZ, root.FindChild("Jet Flame R")!.Transform.Forward);
        var bomber = new Art().Model(ModelTestKit.Entity("bomber"), host.Scene.CreateObject("View"));
        ModelTestKit.Near(new Vector3(-0.53f, 0.22f, -1.13f), bomber.FindChild("Jet Flame L")!.Transform.LocalPosition);
    }

    [Fact]
    public void TheRotorsSitAboveTheMastAndAtTheHousingWithoutShadows()
    {
        using var host = ModelTestKit.Host();
        var root = new Art().Model(ModelTestKit.Entity("helicopter"), host.Scene.CreateObject("View"));
        var main = root.FindChild("Rotor")!;
        var tail = root.FindChild("Tail rotor")!;
        ModelTestKit.Near(new Vector3(0f, 1.48f, -0.25f), main.Transform.LocalPosition);
        ModelTestKit.Near(new Vector3(0.19f, 0.92f, -2.02f), tail.Transform.LocalPosition);
        Assert.Equal(256, MeshOf(main).TriangleCount);
        Assert.Equal(256, MeshOf(tail).TriangleCount);
        Assert.Equal("Shared helicopter main blades", MeshOf(main).Name);
        Assert.Equal("Shared helicopter tail blades", MeshOf(tail).Name);
        Assert.Equal(ShadowCastingMode.Off, main.GetComponent<MeshRenderer>()!.ShadowCastingMode);
        Assert.Equal(ShadowCastingMode.Off, tail.GetComponent<MeshRenderer>()!.ShadowCastingMode);
        Assert.Equal(ShadowCastingMode.On, root.FindChild(HelicopterModel.AirframeName)!.GetComponent<MeshRenderer>()!.ShadowCastingMode);
        // The tail rotor's disc stands vertical: its spin axis is the model's x axis.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, tail.Transform.LocalRotation))), 4);
    }

    /// <summary>
    /// The tail turns by minus five times the main yaw, taken modulo a full turn: 72 gives -360,
    /// which is the same pose as 0, 36 gives -180 and 9 gives -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(72f, 0f)]
    [InlineData(36f, -180f)]
    [InlineData(9f, -45f)]
    public void TheTailRotorTurnsFiveTimesTheMainYaw(float mainYaw, float tailTurn)
    {
        using var host = ModelTestKit.Host();
        var root = new Art().Model(ModelTestKit.Entity("helicopter"), host.Scene.CreateObject("View"));
        var rotors = root.GetComponent<HelicopterRotors>()!;
        rotors.Main!.LocalRotation = Rotation.Euler(0f, mainYaw, 0f);
        // The tail is posed during the step from the main rotor's rotation, so the yaw has to be
        // set before it.
        host.Step();
        // The right-hand factor applies first: 90 degrees about z lays the disc's y axis along x,
        // then the turn spins it about that axis. Swapping the factors would tilt the disc instead
        // of spinning it.
        var expected = Rotation.AngleAxis(tailTurn, Vector3.UnitX) * Rotation.AngleAxis(90f, Vector3.UnitZ);
        Assert.True(Rotation.Angle(expected, rotors.Tail!.LocalRotation) < 0.05f, $"yaw {mainYaw}: {rotors.Tail.LocalEulerAngles}");
    }

    [Fact]
    public void ResettingTheCachesBuildsFreshMeshesInTheColoursOfTheMoment()
    {
        using var host = ModelTestKit.Host();
        var view = host.Scene.CreateObject("View");
        var art = new Art();
        var before = MeshOf(art.Model(ModelTestKit.Entity("fighter"), view).FindChild(FighterModel.AirframeName)!);
        var rotor = MeshOf(art.Model(ModelTestKit.Entity("helicopter"), view).FindChild("Rotor")!);
        // The reset destroys the cached meshes at once, with no step in between, even though the
        // two models built above still hold them. Models that outlive a reset therefore have to be
        // rebuilt.
        AircraftModels.ResetCaches();
        Assert.True(before.IsDestroyed);
        Assert.True(rotor.IsDestroyed);
        var after = MeshOf(art.Model(ModelTestKit.Entity("fighter"), view).FindChild(FighterModel.AirframeName)!);
        Assert.NotSame(before, after);
        Assert.False(after.IsDestroyed);
    }

    /// <summary>
    /// Heights are measured about y = 0.23, where the chord's ends lie. The upper skin rises 0.24
    /// at mid-chord in the centre and 0.012 at x = 2.85; the lower skin drops 0.48 times as much,
    /// so 0.23 - 0.48 * 0.24 = 0.1148 and 0.23 - 0.48 * 0.012 = 0.22424.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true, 0.47f)]
    [InlineData(0f, 0.5f, false, 0.1148f)]
    [InlineData(2.85f, 0.5f, true, 0.242f)]
    [InlineData(-2.85f, 0.5f, false, 0.22424f)]
    [InlineData(0.9f, 0f, true, 0.23f)]
    [InlineData(0.9f, 1f, false, 0.23f)]
    public void TheWingSkinHasItsThickness(float x, float t, bool top, float y)
    {
        var p = BomberModel.Surface(x, t, top);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(x, p.X);
    }

    [Fact]
    public void BeyondTheTipTheSkinKeepsTheTipsChordAndTheLeadingStripIsLighter()
    {
        // X is zeroed on both sides and Y is copied from the tip, so this compares the chord
        // position Z alone.
        ModelTestKit.Near(BomberModel.Surface(2.85f, 0.3f, true) with { X = 0f }, BomberModel.Surface(3.5f, 0.3f, true) with { X = 0f, Y = BomberModel.Surface(2.85f, 0.3f, true).Y });
        Assert.Equal(-0.79f, BomberModel.Surface(4f, 0f, true).Z, 4);
        using var host = ModelTestKit.Host();
        var mesh = BomberModel.Create(0);
        var colours = mesh.Colors;
        // The skin's first two triangles are the leading strip's upper face; the fifth is the next strip's.
        Assert.True(colours[0].R > colours[12].R);
        mesh.Destroy();
    }
}
