/*
 * Checks Mesh.IsClosed, which holds only for meshes whose shells are sealed and wound outward, and
 * the segment counts chosen for round shapes. Cube builds a fresh mesh per named defect, and the
 * theories compare its answer with the expected one. Other tests read the answer again after the
 * triangles change, after the CPU copy is released, and while counting the bytes the thread
 * allocates.
 */
namespace Corvel.Engine.Tests;

/// <summary>Which meshes count as closed and wound outward, so that their back faces need not be drawn.</summary>
public class MeshClosureTests
{
    /// <summary>A copy of the cube primitive changed as the case says.</summary>
    static Mesh Cube(string change)
    {
        // Primitives.Mesh hands out a shared mesh, so the edits go to list copies and a new mesh
        // is built from them.
        var cube = Primitives.Mesh(PrimitiveType.Cube);
        var positions = cube.Vertices.ToList();
        var triangles = cube.Triangles.ToList();
        switch (change)
        {
            case "one face missing":
                // Six indices are two triangles, which make up one side of the cube.
                triangles.RemoveRange(0, 6);
                break;
            case "wound inward":
                // Swapping two corners of a triangle reverses its winding. With all of them
                // reversed the cube is still sealed, so only the direction can make the answer no.
                for (var i = 0; i < triangles.Count; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
                break;
            case "one triangle turned":
                (triangles[1], triangles[2]) = (triangles[2], triangles[1]);
                break;
            case "two apart":
            case "two apart, one inward":
                // Taken before the positions grow: the second cube's vertices start at n, so its
                // indices are the first cube's plus n.
                var n = positions.Count;
                // The shift of 3 keeps the unit cubes from touching, so they form two shells.
                // ToList finishes reading positions before AddRange changes it.
                positions.AddRange(positions.Select(p => p + new Vector3(3f, 0f, 0f)).ToList());
                var second = triangles.Select(t => t + n).ToList();
                if (change.EndsWith("inward"))
                {
                    for (var i = 0; i < second.Count; i += 3) (second[i + 1], second[i + 2]) = (second[i + 2], second[i + 1]);
                }
                triangles.AddRange(second);
                break;
            case "a face doubled":
                // Nothing is missing and nothing faces inward here, yet a side present twice must
                // still count as not closed.
                triangles.AddRange(triangles.Take(6));
                break;
        }
        var mesh = new Mesh("Cube " + change);
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>
    /// The two-cube rows show that direction is judged per shell: an outward cube does not make up
    /// for an inward one beside it.
    /// </summary>
    [Theory]
    [InlineData("as made", true)]
    [InlineData("two apart", true)]
    [InlineData("one face missing", false)]
    [InlineData("wound inward", false)]
    [InlineData("one triangle turned", false)]
    [InlineData("two apart, one inward", false)]
    [InlineData("a face doubled", false)]
    public void A_mesh_is_closed_when_every_shell_is_sealed_and_wound_outward(string change, bool closed) =>
        Assert.Equal(closed, Cube(change).IsClosed);

    [Theory]
    [InlineData(PrimitiveType.Cube, true)]
    [InlineData(PrimitiveType.Sphere, true)]
    [InlineData(PrimitiveType.Capsule, true)]
    [InlineData(PrimitiveType.Cylinder, true)]
    [InlineData(PrimitiveType.Quad, false)]
    [InlineData(PrimitiveType.Plane, false)]
    public void The_round_and_box_primitives_are_closed_at_every_tessellation_and_the_flat_ones_open(PrimitiveType type, bool closed)
    {
        foreach (var segments in Primitives.RoundSegments) Assert.Equal(closed, Primitives.Mesh(type, segments).IsClosed);
    }

    [Fact]
    public void The_answer_follows_a_change_and_outlives_the_released_copy()
    {
        var mesh = Cube("as made");
        // Read once before the change, so that an answer kept from here would show as wrong after
        // SetTriangles.
        Assert.True(mesh.IsClosed);
        var t = mesh.Triangles.ToList();
        t.RemoveRange(0, 3);
        mesh.SetTriangles(t, 0);
        Assert.False(mesh.IsClosed);
        var sealedMesh = Cube("as made");
        // IsClosed has not been read on this mesh yet, so the answer must survive the release
        // without an earlier call having asked for it.
        sealedMesh.UploadMeshData(true);
        sealedMesh.ReleaseCpuCopy();
        Assert.True(sealedMesh.IsClosed);
    }

    [Fact]
    public void Once_a_thread_tested_a_larger_mesh_a_test_allocates_nothing_and_answers_as_alone()
    {
        var large = Primitives.Mesh(PrimitiveType.Sphere, Primitives.RoundSegments.Max());
        var cases = new[] { (Cube("one face missing"), false), (Cube("as made"), true), (Cube("two apart, one inward"), false), (Cube("two apart"), true) };
        // Must run before the loop and on the same thread, as the larger mesh is what lets the
        // smaller tests go without allocating. Open and closed cases then alternate, so state left
        // by one would spoil the next.
        Assert.True(large.IsClosed);
        foreach (var (mesh, closed) in cases)
        {
            // Each case is read for the first time between the two byte counts. The asserts come
            // after the reading, so their own allocations stay out of it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var answer = mesh.IsClosed;
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(closed, answer);
        }
    }

    /// <summary>
    /// The rows fit an outline error of radius * (1 - cos(pi / segments)) against 0.015: at radius
    /// 0.5, 12 segments give about 0.017, too much, and 16 give about 0.010. At radius 5 even 24
    /// segments exceed it, yet 24 is still the answer.
    /// </summary>
    [Theory]
    [InlineData(0.06f, 8)]
    [InlineData(0.12f, 8)]
    [InlineData(0.25f, 12)]
    [InlineData(0.5f, 16)]
    [InlineData(1f, 24)]
    [InlineData(5f, 24)]
    public void Round_shapes_take_the_fewest_segments_that_keep_their_outline(float radius, int segments)
    {
        Assert.Equal(segments, Primitives.SegmentsFor(radius, 0.015f));
        var mesh = Primitives.Mesh(PrimitiveType.Sphere, segments);
        Assert.True(Vector3.Distance(mesh.Bounds.Size, Vector3.One) < 1e-4f);
        Assert.Equal("Sphere", mesh.Name);
    }
}
