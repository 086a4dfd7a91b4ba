/*
 * Ties the airfield model to the simulation's pad positions and deck height, and checks how its
 * panels are merged, owned and freed. Art.Model builds the root, whose panels are joined into one
 * surface for each material; SurfaceOf picks a surface by that material so its vertices can be
 * searched. The simulation and the model hold their layouts separately, so a change to one without
 * the other fails here.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The airfield: its bays on the world's pads, its deck height, its merged surfaces and what it owns.</summary>
[Collection(ModelCollection.Name)]
public class AirfieldTests
{
    [Fact]
    public void TheBaysLieOnTheWorldsPadsAndTheDeckTopIsTheWorldsDeckHeight()
    {
        // The field stands away from the origin so that the subtraction matters: pads are world
        // positions, while bay centres are offsets from the field.
        var field = new Entity { position = new Point(40.5f, 71.25f), definition = Worlds.Catalog.Find("airfield")! };
        for (var n = 0; n < 4; n++)
        {
            var pad = World.PadPosition(field, n);
            Assert.True(Vector2.Distance(new Vector2(pad.x - field.position.x, pad.z - field.position.z), AirfieldModel.BayCentre(n)) < 1e-5f);
        }

        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("airfield"), host.Scene.CreateObject("View"));
        var deck = SurfaceOf(root, art.Material(AirfieldModel.DeckColor));
        // Fighters are placed at the world's deck height, so a deck top that differs would leave
        // them floating or sunk.
        Assert.Equal(World.AirfieldDeckHeight, deck.Vertices.Max(v => v.Y), 5);
        // The amber centre stripe of bay 0 and the ivory digit "1" beside it, in the merged surfaces.
        var amber = SurfaceOf(root, art.Material(AirfieldModel.AmberColor)).Vertices;
        // Merged surfaces have no separate parts to look up, so a marking is found by one of its
        // corners: here a vertex near x = -1.624, z = -0.925.
        Assert.Contains(amber, v => MathF.Abs(v.X - (-1.65f + 0.026f)) < 0.0021f && MathF.Abs(v.Z - (-1.65f + 0.725f)) < 0.0021f);
        var ivory = SurfaceOf(root, art.Material(Art.Ivory)).Vertices;
        // The digit's corner is expected near x = -2.533, z = -1.415.
        Assert.Contains(ivory, v => MathF.Abs(v.X - (-2.55f + 0.017f)) < 0.0021f && MathF.Abs(v.Z - (-1.525f + 0.11f)) < 0.0021f);
        art.Dispose();
    }

    /// <summary>
    /// Single throws when a material has no surface or more than one, so each lookup also checks
    /// the merge.
    /// </summary>
    static Mesh SurfaceOf(SceneObject root, Material material) =>
        root.Children.Single(c => c.Name == AirfieldModel.SurfaceName && ReferenceEquals(c.GetComponent<MeshRenderer>()!.Material, material))
            .GetComponent<MeshHolder>()!.Mesh!;

    /// <summary>
    /// The source panels are switched off during the build but leave the root only after the next
    /// frame. That is why the first check asks for no active ones, and the child count of 5 is
    /// tested after a step.
    /// </summary>
    [Fact]
    public void ThePanelsMergeIntoOneSurfacePerMaterialAndAreGoneAfterAFrame()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var meshes = Graphics.Memory.Meshes;
        var root = art.Model(ModelTestKit.Entity("airfield", 1), host.Scene.CreateObject("View"));
        string[] temporary = [AirfieldModel.PanelName, AirfieldModel.MarkingName, AirfieldModel.ChevronName, "Single flight deck", "Radio beacon"];
        Assert.DoesNotContain(root.Children, c => c.ActiveSelf && temporary.Contains(c.Name));
        var surfaces = root.Children.Where(c => c.Name == AirfieldModel.SurfaceName).ToList();
        Assert.Equal(5, surfaces.Count);
        // Only the merged meshes remain on the count; the panels they were made from add none.
        Assert.Equal(meshes + 5, Graphics.Memory.Meshes);
        var owner = root.GetComponent<AirfieldMeshOwner>()!;
        Assert.Equal(surfaces.Select(s => s.GetComponent<MeshHolder>()!.Mesh), owner.Meshes);
        Assert.All(owner.Meshes, m => Assert.Equal(AirfieldModel.CombinedMeshName, m.Name));
        // 7760 is 97 times the 80 vertices of one panel.
        Assert.Equal(7760, SurfaceOf(root, art.Material(Art.Ivory)).VertexCount);
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");

        host.Step();
        Assert.Equal(5, root.Children.Count);
        root.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        art.Dispose();
    }

    [Fact]
    public void APanelHasEightyVerticesOfOutwardFacesAndItsChamferIsCut()
    {
        // The chamfer asked for, 5, is far larger than the panel, so this also tests the upper
        // limit that keeps the corners from crossing.
        var (vertices, indices) = AirfieldModel.PanelGeometry(new Vector3(1f, 0.2f, 0.4f), 5f);
        Assert.Equal(80, vertices.Length);
        Assert.Equal(96, indices.Length);
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
            // The panel is centred on the origin, so a triangle's middle also serves as its
            // outward direction. A triangle without area gives 0 and fails.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f);
        }
        // The chamfer is 0.8 of the smaller half-size (0.2): the front edge runs from −0.34 to 0.34.
        Assert.Equal(0.34f, vertices.Where(v => MathF.Abs(v.Z + 0.2f) < 1e-6f).Max(v => v.X), 5);
    }

    /// <summary>
    /// Merging works on what the root holds, so parts already there could be drawn into it. Build
    /// must refuse before adding or removing anything: the stray part survives and is still the
    /// only child.
    /// </summary>
    [Theory]
    [InlineData("airfield")]
    [InlineData("relay")]
    public void TheMergingModelsRefuseARootThatAlreadyHoldsParts(string id)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = host.Scene.CreateObject("Root");
        var stray = art.Part(root, PrimitiveType.Cube, Vector3.Zero, Vector3.One, Art.Steel);
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            if (id == "airfield") AirfieldModel.Build(art, root, 0);
            else ResearchCenterModel.Build(art, root, 0);
        });
        Assert.Contains("empty root", error.Message);
        Assert.False(stray.IsDestroyed);
        Assert.Single(root.Children);
        art.Dispose();
    }
}
