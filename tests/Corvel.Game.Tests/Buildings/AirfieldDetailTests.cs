/*
 * Checks how ModelDetail swaps the airfield's merged surfaces between fine and coarse meshes as
 * the camera distance changes. The first test builds the airfield, calls Choose with a far and
 * then a near camera, and compares the meshes held by the surfaces' MeshHolder components after
 * each call. The second checks the plain box geometry by itself.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The airfield's coarse surfaces: what they keep, when they are shown and what they free.</summary>
[Collection(ModelCollection.Name)]
public class AirfieldDetailTests
{
    [Fact]
    public void FromAfarEverySurfaceIsCoarseWithFewerTrianglesInTheSameBoxAndUpCloseFineAgain()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var meshes = Graphics.Memory.Meshes;
        var root = art.Model(ModelTestKit.Entity("airfield"), host.Scene.CreateObject("View"));
        // The surfaces are listed once and their holders kept, because a change of detail replaces
        // the mesh inside a holder and not the holder itself.
        var surfaces = root.Children.Where(c => c.Name == AirfieldModel.SurfaceName).Select(c => c.GetComponent<MeshHolder>()!).ToList();
        // The flight deck is one panel with a wide chamfer: it has one level, the other four surfaces two.
        var deck = surfaces.Single(h => ReferenceEquals(h.SceneObject.GetComponent<MeshRenderer>()!.Material, art.Material(AirfieldModel.DeckColor)));
        var deckMesh = deck.Mesh!;
        var holders = surfaces.Where(h => h != deck).ToList();
        var fine = holders.Select(h => h.Mesh!).ToList();
        var detail = root.GetComponent<ModelDetail>()!;
        Assert.Equal(4, detail.PartCount);

        // Choose acts at once, so the holders can be read without a frame in between.
        detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
        var coarse = holders.Select(h => h.Mesh!).ToList();
        // Nine is the five fine meshes plus four coarse ones. The fine meshes stay allocated while
        // the coarse ones are shown, which lets the near view bring back the same objects.
        Assert.Equal(meshes + 9, Graphics.Memory.Meshes);
        Assert.Same(deckMesh, deck.Mesh);
        for (var i = 0; i < fine.Count; i++)
        {
            Assert.NotSame(fine[i], coarse[i]);
            Assert.True(coarse[i].TriangleCount < fine[i].TriangleCount, $"surface {i}: {coarse[i].TriangleCount} of {fine[i].TriangleCount} triangles");
            // An equal box keeps the outline in place when the level changes; fewer triangles
            // alone would not show that.
            Assert.True(Vector3.Distance(fine[i].Bounds.Min, coarse[i].Bounds.Min) < 1e-4f && Vector3.Distance(fine[i].Bounds.Max, coarse[i].Bounds.Max) < 1e-4f,
                $"surface {i}: {coarse[i].Bounds.Min}..{coarse[i].Bounds.Max} against {fine[i].Bounds.Min}..{fine[i].Bounds.Max}");
        }
        // The markings, lamps and ribs are most of the panels: the whole airfield takes under half its triangles.
        Assert.True(coarse.Sum(m => m.TriangleCount) < fine.Sum(m => m.TriangleCount) / 2);
        // The markings stay on the deck: the ivory surface's top is where it was.
        var ivory = holders.FindIndex(h => ReferenceEquals(h.SceneObject.GetComponent<MeshRenderer>()!.Material, art.Material(Art.Ivory)));
        Assert.Equal(fine[ivory].Vertices.Max(v => v.Y), coarse[ivory].Vertices.Max(v => v.Y), 5);

        // Coming close must restore the very same fine meshes in the same order, not rebuilt
        // copies.
        detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
        Assert.Equal(fine, holders.Select(h => h.Mesh!));
        root.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        // The coarse meshes are no longer shown at this point, so the model has to free them as
        // well as those in the holders.
        Assert.All(coarse, m => Assert.True(m.IsDestroyed));
        art.Dispose();
    }

    /// <summary>
    /// Six faces with four corners of their own make 24 vertices, and two triangles per face make
    /// 36 indices. The box is centred on the origin, so a size of (1, 0.2, 0.4) reaches from (-0.5,
    /// -0.1, -0.2) to (0.5, 0.1, 0.2), and a normal that points away from the origin faces outward.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, 0.4f)]
    [InlineData(0.045f, 0.012f, 0.35f)]
    public void APlainPanelHasTwelveOutwardTrianglesInItsBox(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var (vertices, indices) = AirfieldModel.PlainPanelGeometry(size);
        Assert.Equal(24, vertices.Length);
        Assert.Equal(36, indices.Length);
        Assert.Equal(size / 2f, vertices.Aggregate(Vector3.Max));
        Assert.Equal(-size / 2f, vertices.Aggregate(Vector3.Min));
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 0f && Vector3.Dot(n, (a + b + c) / 3f) > 0f, $"triangle {i / 3}");
        }
    }
}
