/*
 * Pins the generated box, track belt and ring down to vertex positions and index order, because a
 * changed winding or vertex order would still give arrays of the right length. Most tests call
 * KitGeometry directly and need no host. The last one goes through Art instead, and checks that
 * the same arrays reach a mesh on a scene object and that this mesh dies with its object. Expected
 * positions are worked out by hand from the sizes passed in.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Models;

/// <summary>The exact vertex and index arrays of the generated shapes, and the meshes the builders make of them.</summary>
[Collection(ModelCollection.Name)]
public class KitGeometryTests
{
    [Fact]
    public void TheFacetedBoxIsEightSidedWithChamferedCorners()
    {
        var (v, t) = KitGeometry.BeveledBox(new Vector3(2f, 1f, 4f), 0.3f);
        // The footprint of 2 by 4 has half sizes 1 and 2. Cutting 0.3 off each corner leaves
        // points at 1 - 0.3 = 0.7 along x and 2 - 0.3 = 1.7 along z.
        Vector3[] ring =
        [
            new(-0.7f, 0, -2), new(0.7f, 0, -2), new(1, 0, -1.7f), new(1, 0, 1.7f),
            new(0.7f, 0, 2), new(-0.7f, 0, 2), new(-1, 0, 1.7f), new(-1, 0, -1.7f),
        ];
        // The eight lower points come first, then the eight upper ones in the same order, so point
        // i has its upper twin at i + 8. The index list below depends on this.
        var expected = ring.Select(p => p with { Y = -0.5f }).Concat(ring.Select(p => p with { Y = 0.5f })).ToArray();
        Assert.Equal(16, v.Length);
        for (var i = 0; i < 16; i++) ModelTestKit.Near(expected[i], v[i], 1e-6f);
        // Eight sides of two triangles come first: side i is i, i+1, i+9 and i, i+9, i+8, with
        // side 7 wrapping back to points 0 and 8. Then come a top fan from 8 and a bottom fan from
        // 0, six triangles each and wound opposite ways. That makes 28 triangles, or 84 indices.
        int[] indices =
        [
            0, 1, 9, 0, 9, 8, 1, 2, 10, 1, 10, 9, 2, 3, 11, 2, 11, 10, 3, 4, 12, 3, 12, 11,
            4, 5, 13, 4, 13, 12, 5, 6, 14, 5, 14, 13, 6, 7, 15, 6, 15, 14, 7, 0, 8, 7, 8, 15,
            8, 10, 9, 8, 11, 10, 8, 12, 11, 8, 13, 12, 8, 14, 13, 8, 15, 14,
            0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6, 0, 6, 7,
        ];
        Assert.Equal(indices, t);
    }

    [Theory]
    [InlineData(5f, -0.2f)]
    [InlineData(0f, -1f)]
    public void TheChamferIsCutToFourFifthsOfTheSmallerHalfFootprint(float bevel, float firstX)
    {
        // The smaller half footprint is 1, so a bevel of 5 is cut to 0.8 and the first x is -(1 -
        // 0.8) = -0.2. A bevel of 0 leaves it at -1.
        var (v, _) = KitGeometry.BeveledBox(new Vector3(2f, 1f, 4f), bevel);
        Assert.Equal(16, v.Length);
        Assert.Equal(firstX, v[0].X, 5);
        // With no cut, the two ends of one corner meet in a single point, yet both vertices are
        // kept and the count stays 16.
        if (bevel == 0f) Assert.Equal(v[0], v[7]);
    }

    [Fact]
    public void TheTrackBeltIsAStadiumProfileOnBothSides()
    {
        var (v, t) = KitGeometry.RoundedTrack(0.4f, 1f, 3f);
        // Each side has 18 points: two half circles of nine, in steps of 22.5 degrees. The radius
        // is half the height, 0.5, and the centres lie at z = ±(1.5 - 0.5) = ±1. Point 2 is at 45
        // degrees, hence 0.5 × 0.7071 = 0.35355 below the centre and as far beyond z = 1.
        Assert.Equal(36, v.Length);
        ModelTestKit.Near(new(-0.2f, -0.5f, 1f), v[0], 1e-6f);
        ModelTestKit.Near(new(-0.2f, -0.35355339f, 1.35355339f), v[2], 1e-6f);
        ModelTestKit.Near(new(-0.2f, 0f, 1.5f), v[4], 1e-6f);
        ModelTestKit.Near(new(-0.2f, 0.5f, 1f), v[8], 1e-6f);
        ModelTestKit.Near(new(-0.2f, 0.5f, -1f), v[9], 1e-6f);
        ModelTestKit.Near(new(-0.2f, 0f, -1.5f), v[13], 1e-6f);
        ModelTestKit.Near(new(-0.2f, -0.5f, -1f), v[17], 1e-6f);
        ModelTestKit.Near(new(0.2f, -0.5f, 1f), v[18], 1e-6f);
        ModelTestKit.Near(new(0.2f, -0.5f, -1f), v[35], 1e-6f);
        // The belt takes 18 quads × 6 = 108 indices, and each side face a fan of 16 triangles, 48
        // indices: 108 + 48 + 48 = 204. The two fans wind opposite ways so that both face
        // outwards.
        Assert.Equal(204, t.Length);
        Assert.Equal([0, 1, 19, 0, 19, 18], t[..6]);
        Assert.Equal([17, 0, 18, 17, 18, 35], t[102..108]);
        Assert.Equal([0, 2, 1], t[108..111]);
        Assert.Equal([0, 17, 16], t[153..156]);
        Assert.Equal([18, 19, 20], t[156..159]);
        Assert.Equal([18, 34, 35], t[201..204]);
    }

    [Fact]
    public void ATrackAsTallAsItIsLongHasAFullCircleProfile()
    {
        var (v, _) = KitGeometry.RoundedTrack(0.2f, 1f, 1f);
        // Length equals height here, so both half circles are centred on z = 0 and the straight
        // runs shrink to nothing; points 8 and 9 then coincide.
        for (var i = 0; i < 18; i++) Assert.Equal(0.5f, new Vector2(v[i].Y, v[i].Z).Length(), 5);
        ModelTestKit.Near(v[8], v[9], 1e-6f);
    }

    [Fact]
    public void TheRingHasSixtyFourSegmentsOfFourVertices()
    {
        var (v, t) = KitGeometry.Ring(2f);
        // Segments share no vertices: 64 × 4 = 256, and two triangles each give 64 × 6 = 384
        // indices. Within a segment the order is inner start, outer start, inner end, outer end.
        Assert.Equal(256, v.Length);
        Assert.Equal(384, t.Length);
        ModelTestKit.Near(new(2f, 0.06f, 0f), v[0], 1e-6f);
        ModelTestKit.Near(new(2.065f, 0.06f, 0f), v[1], 1e-6f);
        ModelTestKit.Near(new(2f * MathF.Cos(MathF.PI / 32f), 0.06f, 2f * MathF.Sin(MathF.PI / 32f)), v[2], 1e-6f);
        // Segment 16 of 64 starts a quarter turn round, so its outer start lies on the z axis. The
        // very last vertex must land back on the first outer one to close the ring.
        ModelTestKit.Near(new(0f, 0.06f, 2.065f), v[4 * 16 + 1], 1e-5f);
        ModelTestKit.Near(new(2.065f, 0.06f, 0f), v[255], 1e-5f);
        Assert.Equal([0, 2, 1, 1, 2, 3], t[..6]);
        Assert.Equal([252, 254, 253, 253, 254, 255], t[378..]);
    }

    [Fact]
    public void TheBuildersShowTheirShapesThroughAMeshTheirObjectOwns()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var parent = host.Scene.CreateObject("Parent");
        var box = art.BeveledBox(parent, new(1f, 2f, 3f), new(2f, 1f, 4f), Color.Gray, 0.3f, new(0f, 90f, 0f));
        var track = art.RoundedTrack(parent, new(0f, 0.3f, 0f), 0.4f, 1f, 3f, Color.Gray);
        var ring = art.Ring(parent, 2f, Color.Gray);

        Assert.Equal("Faceted armor panel", box.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), box.Transform.LocalPosition);
        // The size goes into the vertices and not into the scale, which would stretch the chamfer
        // unevenly.
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.Equal(90f, box.Transform.LocalEulerAngles.Y, 3);
        var boxMesh = box.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("Faceted armor mesh", boxMesh.Name);
        Assert.Equal(KitGeometry.BeveledBox(new(2f, 1f, 4f), 0.3f).Indices, boxMesh.Triangles);
        Assert.Equal(16, boxMesh.Normals.Length);
        Assert.Equal("Rounded track belt", track.Name);
        Assert.Equal("Rounded track belt mesh", track.GetComponent<MeshHolder>()!.Mesh!.Name);
        Assert.Equal("Selection ring", ring.Name);
        Assert.Equal(Vector3.Zero, ring.Transform.LocalPosition);
        Assert.Same(art.Material(Color.Gray), ring.GetComponent<MeshRenderer>()!.Material);
        foreach (var o in new[] { box, track, ring }) Assert.Same(o.GetComponent<MeshHolder>()!.Mesh, o.GetComponent<GeneratedMesh>()!.Mesh);

        parent.Destroy();
        host.Step();
        Assert.True(boxMesh.IsDestroyed);
        art.Dispose();
    }
}
