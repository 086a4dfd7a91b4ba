/*
 * Checks how a binary glTF file becomes the single factory mesh and how that result is cached for
 * the process. Most tests compose a small file with GlbWriter and pass it through Build, which
 * reads the bytes and merges the scene's nodes directly, so exceptions reach the test. The cache
 * tests install a file as a resource and call EnsureCache, which turns faults into one log entry
 * and a false answer. The cache is static and remembers failures too, so these tests reset it
 * before and after their work.
 */
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The factory mesh read from binary glTF: the merged, baked mesh, its faults and messages, and the process cache.</summary>
[Collection(ModelCollection.Name)]
public class FactoryMeshCacheTests
{
    /// <summary>A primitive of the attributes given (accessor indices) and, unless null, an indices accessor.</summary>
    static JsonObject Primitive(int position, int? indices, int normal = -1, int color = -1)
    {
        // An index below zero leaves the attribute out altogether, which is how the tests make
        // primitives without normals or colours.
        var attributes = new JsonObject { ["POSITION"] = position };
        if (normal >= 0) attributes["NORMAL"] = normal;
        if (color >= 0) attributes["COLOR_0"] = color;
        var p = new JsonObject { ["attributes"] = attributes };
        if (indices is { } i) p["indices"] = i;
        return p;
    }

    /// <summary>
    /// Appends a mesh to the document, creating the mesh list on first use, and returns the index
    /// that a node refers to. A JSON node can have only one parent, so each primitive must be a new
    /// object and cannot be passed to two meshes.
    /// </summary>
    static int Mesh(GlbWriter w, params JsonObject[] primitives)
    {
        var meshes = (JsonArray)(w.Json["meshes"] ??= new JsonArray());
        meshes.Add(new JsonObject { ["primitives"] = new JsonArray(primitives) });
        return meshes.Count - 1;
    }

    /// <summary>
    /// Writes the values row by row. System.Numerics keeps the translation in the fourth row, so it
    /// lands at indices 12 to 14, just where glTF's column-major order expects it.
    /// </summary>
    static JsonArray Matrix(Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Takes the written bytes through the real reader instead of handing over the JSON, so
    /// container and document parsing are covered as well.
    /// </summary>
    static Mesh Build(GlbWriter w)
    {
        var (document, bin) = TankFactoryModel.ReadDocument(w.ToBytes());
        return TankFactoryModel.BuildSceneMesh(document, bin);
    }

    /// <summary>One triangle at (0, 0, 1), (1, 0, 1), (0, 1, 1) in a mesh of its own.</summary>
    static int Triangle(GlbWriter w, int normal = -1, int color = -1) =>
        Mesh(w, Primitive(w.FloatAccessor(3, 0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 1f), w.IndexAccessor(0, 1, 2), normal, color));

    [Fact]
    public void NestedMatricesAreBakedAndTheResultMirroredInZWithItsWindingTurned()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var mesh = Triangle(w);
        var child = w.Node("Child", mesh);
        var parent = w.Node("Parent", -1, child);
        // The first vertex goes from (0, 0, 1) by the child's (0, 2, 0) and the parent's (1, 0, 0)
        // to (1, 2, 1), and mirroring makes it (1, 2, −1).
        w.NodeAt(parent)["matrix"] = Matrix(Matrix4x4.CreateTranslation(1f, 0f, 0f));
        w.NodeAt(child)["matrix"] = Matrix(Matrix4x4.CreateTranslation(0f, 2f, 0f));
        w.Scene(parent);
        var built = Build(w);
        Assert.Equal(TankFactoryModel.MeshName, built.Name);
        Assert.Equal(IndexFormat.UInt32, built.IndexFormat);
        ModelTestKit.Near(new Vector3(1f, 2f, -1f), built.Vertices[0]);
        ModelTestKit.Near(new Vector3(2f, 2f, -1f), built.Vertices[1]);
        // Mirroring one axis turns a triangle inside out, so two of its indices are swapped to
        // keep the front face in front.
        Assert.Equal([0, 2, 1], built.Triangles);
        Assert.All(built.Colors, c => Assert.Equal(Color.White, c));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(15, false)]
    [InlineData(0, false)]
    public void AMatrixOfOtherThanSixteenValuesIsTheIdentity(int count, bool applied)
    {
        // Ones on the diagonal and a 5 at index 12 make a move of 5 along x. The list of 15 still
        // holds that 5 and lacks only the last value, yet the whole matrix is ignored rather than
        // filled up.
        var values = Enumerable.Range(0, count).Select(i => i switch { 0 or 5 or 10 or 15 => 1f, 12 => 5f, _ => 0f }).ToList();
        var m = TankFactoryModel.ReadMatrix(values);
        Assert.Equal(applied ? Matrix4x4.CreateTranslation(5f, 0f, 0f) : Matrix4x4.Identity, m);
    }

    [Fact]
    public void TranslationRotationAndScaleKeysLeaveANodeUnmoved()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var node = w.Node("Keys", Triangle(w));
        // Only the matrix key places a node. Were these keys applied, the first vertex would end
        // at (4, 5, −9) instead of (0, 0, −1).
        w.NodeAt(node)["translation"] = new JsonArray(4f, 5f, 6f);
        w.NodeAt(node)["scale"] = new JsonArray(3f, 3f, 3f);
        ModelTestKit.Near(new Vector3(0f, 0f, -1f), Build(w).Vertices[0]);
    }

    [Fact]
    public void ANodeScaledByTwoKeepsUnitNormals()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var normals = w.FloatAccessor(3, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f);
        var node = w.Node("Scaled", Triangle(w, normal: normals));
        w.NodeAt(node)["matrix"] = Matrix(Matrix4x4.CreateScale(2f));
        var built = Build(w);
        // The scale would stretch the normals to length 2, so they are brought back to length 1
        // after the transform; they are mirrored in z like the positions.
        Assert.All(built.Normals, n => ModelTestKit.Near(new Vector3(0f, 0f, -1f), n));
        ModelTestKit.Near(new Vector3(0f, 0f, 2f) * new Vector3(1f, 1f, -1f), built.Vertices[0]);
    }

    [Fact]
    public void PrimitivesWithoutOrWithMismatchedColoursAreWhiteAndFloatColoursRoundToEven()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var bytes = w.Accessor(w.View([10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120]), 5121, 3);
        // 0.5 × 255 = 127.5 rounds to 128, 1.5 clamps to 255, −1 to 0.
        var floats = w.Accessor(w.View(GlbWriter.Floats(0.5f, 1.5f, -1f, 1f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f)), 5126, 3);
        // Two colours for three vertices do not match, so this primitive's colours are ignored as
        // a whole instead of being used for the first two vertices.
        var short2 = w.Accessor(w.View([1, 2, 3, 4, 5, 6, 7, 8]), 5121, 2);
        var mesh = Mesh(w,
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2), color: bytes),
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2), color: floats),
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2), color: short2),
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2)));
        w.Node("All", mesh);
        var colors = Build(w).Colors.Select(c => (Color32)c).ToArray();
        Assert.Equal(new Color32(10, 20, 30, 40), colors[0]);
        Assert.Equal(new Color32(90, 100, 110, 120), colors[2]);
        Assert.Equal(new Color32(128, 255, 0, 255), colors[3]);
        // Each primitive adds three vertices, so indices 6 to 8 belong to the mismatched colours
        // and 9 to 11 to the primitive without any.
        Assert.All(colors[6..], c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }

    [Fact]
    public void OnePrimitiveWithoutNormalsMakesTheWholeMeshRecalculateThem()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        // The stated normals point along +x, across the triangles' own ±z, so the result shows
        // whether they were kept or recalculated.
        var normals = w.FloatAccessor(3, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f);
        w.Node("Both", Mesh(w,
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2), normals),
            Primitive(w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f), w.IndexAccessor(0, 1, 2))));
        var built = Build(w);
        // The recalculated normals face the mirrored triangles, not the stated +x.
        Assert.All(built.Normals, n => Assert.True(MathF.Abs(n.Z) > 0.99f, n.ToString()));
    }

    [Fact]
    public void TrailingIndicesAreDroppedAndAPrimitiveWithoutIndicesAddsNothing()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var positions = w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 1f, 1f, 0f);
        // Seven indices make two triangles and one left over, which is dropped. The second
        // primitive uses the same four positions but has no indices, so not even its vertices are
        // added: the count stays 4, not 8.
        w.Node("Seven", Mesh(w,
            Primitive(positions, w.IndexAccessor(0, 1, 2, 1, 3, 2, 0)),
            Primitive(positions, null)));
        var built = Build(w);
        Assert.Equal(4, built.VertexCount);
        // The triangles 0, 1, 2 and 1, 3, 2 each have their last two indices swapped.
        Assert.Equal([0, 2, 1, 1, 2, 3], built.Triangles);
    }

    /// <summary>
    /// Without root nodes the build starts at node 0 and does not visit the other nodes beside it.
    /// The three vertices at a height of 5 can only be the first node's. Many tests here rely on
    /// this by adding a single node and naming no scene, so the node under test must come first.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("none")]
    public void AnEmptyOrMissingSceneBuildsFromNodeZero(string scene)
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var first = w.Node("First", Triangle(w));
        w.NodeAt(first)["matrix"] = Matrix(Matrix4x4.CreateTranslation(0f, 5f, 0f));
        w.Node("Second", Triangle(w));
        if (scene == "empty") w.Scene();
        var built = Build(w);
        Assert.Equal(3, built.VertexCount);
        Assert.Equal(5f, built.Vertices[0].Y);
    }

    [Theory]
    [InlineData(true, -1f, 1f)]
    [InlineData(false, -128f, 127f)]
    public void SignedBytesReadAsValuesOrNormalisedToMinusOneToOne(bool normalized, float low, float high)
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        // The bytes 0x80 and 0x7F are −128 and 127. Normalising divides by 127, so the high end is
        // exactly 1, while −128 / 127 is about −1.008 and has to be clamped to −1.
        var positions = w.Accessor(w.View([0x80, 0x7F, 0, 0, 0, 0, 0, 0, 0]), 5120, 3, normalized: normalized);
        w.Node("Bytes", Mesh(w, Primitive(positions, w.IndexAccessor(0, 1, 2))));
        var built = Build(w);
        Assert.Equal(low, built.Vertices[0].X);
        Assert.Equal(high, built.Vertices[0].Y);
    }

    [Fact]
    public void AByteStrideOfFourReadsTheFirstThreeBytesOfEachElement()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        // Elements start at bytes 0, 4 and 8, and the 99s are padding. If the stride were ignored,
        // the third element would be read from byte 6 as 6, 99, 7.
        var positions = w.Accessor(w.View([1, 2, 3, 99, 4, 5, 6, 99, 7, 8, 9, 99], stride: 4), 5121, 3);
        w.Node("Strided", Mesh(w, Primitive(positions, w.IndexAccessor(0, 1, 2))));
        var built = Build(w);
        ModelTestKit.Near(new Vector3(1f, 2f, -3f), built.Vertices[0]);
        ModelTestKit.Near(new Vector3(7f, 8f, -9f), built.Vertices[2]);
    }

    [Fact]
    public void ANodeTreeWithACycleIsRefusedAsInvalidData()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var mesh = Triangle(w);
        // Each node names the other as its child, so the walk from node 0 comes back to it by way
        // of node 1. Without the check the recursion would not end.
        w.Node("A", mesh, 1);
        w.Node("B", mesh, 0);
        w.Scene(0);
        var fault = Assert.Throws<InvalidDataException>(() => Build(w));
        Assert.Equal("Tank factory glTF node 0 is its own ancestor: the node tree has a cycle.", fault.Message);
    }

    [Fact]
    public void ANodeSharedByTwoParentsIsNoCycle()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var shared = w.Node("Shared", Triangle(w));
        w.Node("Left", -1, shared);
        w.Node("Right", -1, shared);
        // Both parents are roots and lead to node 0, whose triangle is added once for each path,
        // giving 6 vertices. The cycle check must therefore look at a node's ancestors only, not
        // at the nodes visited so far.
        w.Scene(1, 2);
        Assert.Equal(6, Build(w).VertexCount);
    }

    /// <summary>A file made wrong in one way, and the message it must give.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "header", "Invalid GLB header." },
        { "chunk", "Invalid GLB chunk." },
        { "no binary", "GLB is missing JSON or binary data." },
        { "no accessors", "Invalid glTF JSON." },
        { "no component size", "Unsupported glTF component type 5124." },
        { "vertex type", "Unsupported vertex component type 5123." },
        { "index type", "Unsupported index component type 5120." },
        { "no mesh", "GLB contains no scene meshes." },
        { "no geometry", "GLB scene contains no renderable geometry." },
    };

    /// <summary>
    /// Makes the bytes for one named fault. Cases about the container return finished bytes, while
    /// cases about the content fill the writer and share the final ToBytes. Each file is otherwise
    /// sound enough to get past the earlier checks, so the expected message is the one reached.
    /// </summary>
    static byte[] Broken(string fault)
    {
        var w = new GlbWriter();
        switch (fault)
        {
            // The text is longer than a GLB header and a chunk header together, so it is refused
            // for its wrong first letters and not for its length.
            case "header": return Encoding.ASCII.GetBytes("gLTF and more than twenty bytes");
            case "chunk":
            {
                var bytes = w.ToBytes();
                // The first chunk's length follows the 12-byte header in little-endian order.
                // Setting its two low bytes makes it at least 65535, far beyond the end of this
                // small file.
                bytes[12] = 0xFF;
                bytes[13] = 0xFF;
                return bytes;
            }
            case "no binary": return GlbWriter.Chunks(GlbWriter.JsonChunk(Encoding.UTF8.GetBytes("{\"accessors\":[],\"bufferViews\":[]}")));
            case "no accessors": return GlbWriter.Container(Encoding.UTF8.GetBytes("{\"bufferViews\":[]}"), [0, 0, 0, 0]);
            case "no component size":
                // The 36 bytes would hold three vectors of four-byte values, so the view is large
                // enough and only the type is refused.
                w.Node("N", Mesh(w, Primitive(w.Accessor(w.View(new byte[36]), 5124, 3), w.IndexAccessor(0, 1, 2))));
                break;
            case "vertex type":
                // Type 5123 has a known size, unlike 5124, and gets as far as the vertex reader,
                // which does not accept it. This is why the two cases have different messages.
                w.Node("N", Mesh(w, Primitive(w.Accessor(w.View(new byte[18]), 5123, 3), w.IndexAccessor(0, 1, 2))));
                break;
            case "index type":
                w.Node("N", Mesh(w, Primitive(w.FloatAccessor(3, new float[9]), w.Accessor(w.View([0, 1, 2]), 5120, 3))));
                break;
            case "no mesh":
                w.Node("Bare");
                break;
            case "no geometry":
                // The node has a mesh, so the search for meshes succeeds, but a primitive without
                // indices adds nothing and the merged result is empty.
                w.Node("N", Mesh(w, Primitive(w.FloatAccessor(3, new float[9]), null)));
                break;
        }
        return w.ToBytes();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultOfTheFileIsLoggedOnceWithItsMessage(string fault, string message)
    {
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", Broken(fault)));
        TankFactoryModel.ResetCache();
        using var log = Log.Capture();
        Assert.False(TankFactoryModel.EnsureCache());
        // The second call answers from the remembered failure, so the log must still hold a single
        // error.
        Assert.False(TankFactoryModel.EnsureCache());
        string file = Path.Combine(resources.Host.Resources.Root!, TankFactoryModel.ResourcePath + ".glb");
        // A fault inside the file is reported with the full path of the file, whereas a missing
        // resource is named by its resource path alone.
        Assert.Equal(["Unable to cache tank factory GLB: " + message + " (" + file + ")"], log.Of(LogLevel.Error).Select(e => e.Message));
        TankFactoryModel.ResetCache();
    }

    [Fact]
    public void AMissingResourceIsLoggedOnceAndNeverRetriedAfterItAppears()
    {
        var w = new GlbWriter();
        w.Node("N", Triangle(w));
        TankFactoryModel.ResetCache();
        using (var missing = ModelTestKit.BareHost())
        using (var log = Log.Capture())
        {
            Assert.False(TankFactoryModel.EnsureCache());
            Assert.False(TankFactoryModel.EnsureCache());
            Assert.Equal(["Unable to cache tank factory GLB: GLB resource was not found: TankFactory/tank_factory_rts"], log.Entries.Select(e => e.Message));
        }
        // The resource now exists and is valid, but the failure is remembered across hosts. The
        // answer stays false, with nothing logged, until ResetCache is called.
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", w.ToBytes()));
        using var later = Log.Capture();
        Assert.False(TankFactoryModel.EnsureCache());
        Assert.Empty(later.Entries);
        TankFactoryModel.ResetCache();
    }

    [Fact]
    public void TheCacheHoldsOneMeshAndMaterialAndAnswersFalseOnceItsMeshIsDestroyed()
    {
        var w = new GlbWriter();
        w.Node("N", Triangle(w));
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", w.ToBytes()));
        TankFactoryModel.ResetCache();
        Assert.True(TankFactoryModel.EnsureCache());
        var mesh = TankFactoryModel.CachedMesh!;
        Assert.True(TankFactoryModel.EnsureCache());
        // The second successful call must hand out the same mesh object and not build another.
        Assert.Same(mesh, TankFactoryModel.CachedMesh);
        Assert.Equal(TankFactoryModel.MaterialName, TankFactoryModel.CachedMaterial!.Name);
        Assert.Equal("Corvel/TankFactory", TankFactoryModel.CachedMaterial.Shader.Name);
        Assert.Equal(Color.White, TankFactoryModel.CachedMaterial.GetColor("_Color"));
        using var log = Log.Capture();
        // A destroyed mesh is not rebuilt, although its file is still installed, and the false
        // answer comes without a log entry because nothing failed to load. Resetting the cache
        // lets the next caller load it afresh.
        mesh.Destroy();
        Assert.False(TankFactoryModel.EnsureCache());
        Assert.Empty(log.Entries);
        TankFactoryModel.ResetCache();
    }
}
