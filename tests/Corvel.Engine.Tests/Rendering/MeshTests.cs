/*
 * Exercises Mesh and Primitives on the CPU side: the sizes, winding and shared instances of the
 * primitives, and what a mesh accepts, derives and refuses. Most tests fill a small mesh by hand,
 * vertices first because indices and the other streams are checked against the vertex count, and
 * then compare the results with values worked out by hand. The rest cover index formats, releasing
 * data after upload and combining meshes.
 */
namespace Corvel.Engine.Tests;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    public void PrimitivesHaveTheirFixedSizeAroundTheOrigin(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Primitives.Mesh(type);
        Assert.True(Vector3.Distance(mesh.Bounds.Size, new Vector3(x, y, z)) < 1e-4f, $"{type}: {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
        // Asking again gives the same instance, so changing a primitive's mesh would change it for
        // everyone who uses it.
        Assert.Same(mesh, Primitives.Mesh(type));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void EveryFaceOfAClosedPrimitiveTurnsOutwardAndItsNormalsAgree(PrimitiveType type)
    {
        var mesh = Primitives.Mesh(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product points to the side from which the winding is outward, and its
            // length is twice the triangle's area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // the poles' slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // These shapes are convex and centred on the origin, so outward means away from the
            // origin, along the centroid.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type} triangle {i / 3} faces inward");
            // A cosine above 0.5 allows up to 60 degrees between the flat face and the smooth
            // normal at its first corner.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i]]) > 0.5f, $"{type} triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void PrimitiveObjectsCarryAHolderAndARendererWithTheDefaultMaterial()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Create(PrimitiveType.Cube);
        Assert.Equal("Cube", cube.Name);
        Assert.Same(Primitives.Mesh(PrimitiveType.Cube), cube.GetComponent<MeshHolder>()!.Mesh);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Assert.Equal("Standard", renderer.Material!.Shader.Name);
        cube.Transform.Position = new Vector3(5f, 0f, 0f);
        cube.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // The unit cube scaled by 2 in x reaches 1 to each side, and moved to x = 5 it spans 4 to
        // 6; y and z keep their half units.
        Assert.Equal(Bounds.FromMinMax(new Vector3(4f, -0.5f, -0.5f), new Vector3(6f, 0.5f, 0.5f)), renderer.Bounds);
    }

    [Fact]
    public void SixteenBitIndicesRefuseMoreThan65535VerticesAndThirtyTwoBitOnesTakeThem()
    {
        var many = new Vector3[70_000];
        var mesh = new Mesh("Landscape batch");
        var error = Assert.Throws<InvalidOperationException>(() => mesh.SetVertices(many));
        Assert.Contains("Landscape batch", error.Message);
        Assert.Contains("32-bit", error.Message);
        // The limit itself is still accepted; only more than that is refused.
        mesh.SetVertices(new Vector3[Mesh.MaxVertices16]);
        Assert.Equal(Mesh.MaxVertices16, mesh.VertexCount);

        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(many);
        // Index 69,999 is the last vertex and does not fit in 16 bits.
        mesh.SetTriangles([0, 1, 69_999], 0);
        Assert.Equal(70_000, mesh.VertexCount);
        // The format cannot be narrowed while the mesh holds more vertices than 16-bit indices can
        // reach.
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void RecalculatedNormalsAverageOverSharedVerticesAndStayFlatOnUnsharedOnes()
    {
        // A roof: two faces meeting at a ridge whose two vertices are shared.
        var mesh = new Mesh("Roof");
        mesh.SetVertices([new Vector3(-1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 1f)]);
        mesh.SetTriangles([0, 3, 2, 0, 2, 1, 1, 2, 4, 2, 5, 4], 0);
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        // Both slopes rise at 45 degrees, so their normals are (-half, half, 0) and (half, half,
        // 0). Ridge vertex 1 has one triangle from each slope, the x parts cancel and it points
        // straight up; eaves 0 and 4 touch one slope only and keep its normal.
        var half = MathF.Sqrt(0.5f);
        Assert.True(Vector3.Distance(n[1], Vector3.UnitY) < 1e-5f, $"ridge {n[1]}");
        Assert.True(Vector3.Distance(n[0], new Vector3(-half, half, 0f)) < 1e-5f, $"eave {n[0]}");
        Assert.True(Vector3.Distance(n[4], new Vector3(half, half, 0f)) < 1e-5f, $"eave {n[4]}");
    }

    [Fact]
    public void BoundsFollowTheVerticesUntilSetAndSubMeshesKeepTheirOwnIndices()
    {
        var mesh = new Mesh("Parts");
        mesh.SetVertices([Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 3f, 0f), new Vector3(0f, 0f, -4f)]);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0f, 0f, -4f), new Vector3(2f, 3f, 0f)), mesh.Bounds);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        Assert.Equal(new[] { 0, 2, 3 }, mesh.GetTriangles(1));
        // The second sub-mesh starts at index 3, after the first one's three indices, and has
        // three of its own.
        Assert.Equal(new SubMeshInfo(3, 3, MeshTopology.Triangles), mesh.GetSubMesh(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        // Bounds set by hand replace those computed from the vertices.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10f));
        Assert.Equal(new Vector3(10f), mesh.Bounds.Size);

        // With four vertices and two sub-meshes, index 9 points at no vertex, two indices make no
        // triangle, three normals do not match the vertices and sub-mesh 2 is past the last.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 9], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(2));
    }

    [Fact]
    public void ColoursKeepValuesAboveOneAndAMissingStreamReadsEmpty()
    {
        var mesh = new Mesh("Shot");
        mesh.SetVertices(new Vector3[2]);
        Assert.Empty(mesh.Colors);
        mesh.SetColors([new Color(2.4f, 1.3f, 0.35f, 0.75f), Color.White]);
        Assert.Equal(new Color(2.4f, 1.3f, 0.35f, 0.75f), mesh.Colors[0]);
        mesh.SetUVs(1, [new Vector2(3f, 0.73f), new Vector2(1f, 2f)]);
        Assert.Equal(2, mesh.UvDimension(1));
        // UV channels count from zero, so channel 1 is read back as Uv2.
        Assert.Equal(new Vector2(3f, 0.73f), mesh.Uv2[0]);
        // Going from two vertices to three drops the colours and UVs, which no longer match the
        // count.
        mesh.SetVertices(new Vector3[3]);
        Assert.Empty(mesh.Colors);
        Assert.Equal(0, mesh.UvDimension(1));
    }

    [Fact]
    public void AMeshReleasedAfterUploadRefusesReadBack()
    {
        var mesh = new Mesh("Floor");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        mesh.SetTriangles([0, 2, 1], 0);
        // From here the vertex count can still be read, but the positions can be neither read nor
        // replaced.
        mesh.UploadMeshData(markNoLongerReadable: true);
        Assert.False(mesh.IsReadable);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices);
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices([Vector3.One]));
    }

    [Fact]
    public void CombiningAppliesEachMatrixAndFillsMissingAttributes()
    {
        var quad = Primitives.Mesh(PrimitiveType.Quad);
        var coloured = new Mesh("Coloured triangle");
        coloured.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        coloured.SetColors([Color.Red, Color.Red, Color.Red]);
        coloured.SetTriangles([0, 1, 2], 0);
        var combined = new Mesh("Combined");
        // The matrices apply left to right: the quad turns about its own centre, then moves to x =
        // 10.
        combined.CombineMeshes([
            new CombineInstance(quad, 0, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(10f, 0f, 0f)),
            new CombineInstance(coloured, 0, Matrix4x4.CreateScale(2f)),
        ]);
        // The quad brings 4 vertices and 2 triangles, the coloured mesh 3 and 1. Its vertices
        // therefore start at 4, and its indices 0, 1, 2 become 4, 5, 6.
        Assert.Equal(7, combined.VertexCount);
        Assert.Equal(3, combined.Triangles.Length / 3);
        Assert.Equal(1, combined.SubMeshCount);
        // The half turn takes the quad's normal from -Z to +Z, and the move must leave it alone.
        Assert.True(Vector3.Distance(combined.Normals[0], Vector3.UnitZ) < 1e-5f);
        // The quad has no colours, so its vertices are filled with white next to the triangle's
        // red.
        Assert.Equal(Color.White, combined.Colors[0]);
        Assert.Equal(Color.Red, combined.Colors[4]);
        Assert.Equal(new Vector3(0f, 2f, 0f), combined.Vertices[5]);
        Assert.Equal(new[] { 4, 5, 6 }, combined.Triangles[6..]);

        var split = new Mesh("Split");
        // Unmerged, each instance keeps its own sub-mesh, but the vertices are still shared and
        // the indices still shifted by 4.
        split.CombineMeshes([new CombineInstance(quad, 0, Matrix4x4.Identity), new CombineInstance(coloured, 0, Matrix4x4.Identity)], mergeSubMeshes: false);
        Assert.Equal(2, split.SubMeshCount);
        Assert.Equal(new[] { 4, 5, 6 }, split.GetTriangles(1));
    }
}
