/*
 * Feeds byte arrays to GltfTemplate.Read and checks what comes out: a tree of scene objects with
 * meshes, materials and components, or an InvalidDataException with an exact message. The bytes
 * come from GltfWriter, from a fixture on disk, or from helpers that wrap a JSON fragment and a
 * base64 buffer into one glTF document. Expected positions are in the engine's axes, so their z
 * has the opposite sign to the z stored in a hand-made file. Matrix accessors are read one level
 * lower, through GltfBinary. The second class applies the same approach to generated normals and
 * to the change from linear to gamma colours.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvel.Engine.Tests;

/// <summary>
/// The glTF template loader: poses, meshes, materials and components of files the engine's writer
/// makes, files written by a glTF library (fixtures), hand-made files for each primitive mode and
/// accessor form, and the faults and limits it refuses.
/// </summary>
public class GltfTemplateTests
{
    /// <summary>
    /// The third corner has z = 1, so the triangle does not lie in the plane z = 0. A z mirrored
    /// once too often shows both in the positions and in the normal, which is (0, -1, 1) before it
    /// is normalised.
    /// </summary>
    static readonly Vector3[] Triangle = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 1f)];

    /// <summary>
    /// The expected vector goes first, as the message names them in that order. The comparison is
    /// strict, so a NaN in either vector makes the distance NaN and the assertion fails.
    /// </summary>
    static void Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < tolerance, $"expected {a}, got {b}");

    /// <summary>A writer file: "Body" placed by TRS holding "Arm" with a painted triangle of material "TeamPaint"; a second root "Mast".</summary>
    static byte[] Written(bool matrices)
    {
        // Chooses how node poses are stored, as one matrix or as separate translation, rotation
        // and scale. The tests run both ways and expect the same template from each.
        var w = new GltfWriter { UseMatrices = matrices };
        var paint = w.AddMaterial("TeamPaint", new Color(0.2f, 0.6f, 0.65f, 1f));
        // The null stands for the normals, so the normal checked after reading is one the loader
        // worked out from the corners. The alpha of 128 on the last corner shows whether alpha is
        // carried through.
        var mesh = w.AddMesh("Arm mesh", new GltfWriter.Primitive(Triangle, null,
            [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128)], [0, 1, 2], paint));
        // AddNode returns the node's index, and the next call passes it as the parent. A node
        // added without a parent, as this one and "Mast", becomes a root.
        var body = w.AddNode(new GltfWriter.Node { Name = "Body", Position = new(1f, 2f, 3f), Rotation = Rotation.Euler(0f, 30f, 0f), Scale = new(2f, 2f, 2f) });
        w.AddNode(new GltfWriter.Node { Name = "Arm", Position = new(0f, 0.5f, -1f), Mesh = mesh }, body);
        w.AddNode(new GltfWriter.Node { Name = "Mast", Position = new(-4f, 0f, 0f) });
        return w.ToGlb();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWrittenFileComesBackWithItsNamesPosesMeshAndMaterial(bool matrices)
    {
        var t = GltfTemplate.Read(Written(matrices), "Sample");
        Assert.Equal("Sample", t.Root.Name);
        // The two roots must come back in the order in which they were added, beneath a root
        // object that takes its name from the second argument of Read.
        Assert.Equal(["Body", "Mast"], t.Root.Children.Select(c => c.Name));
        var body = t.Root.FindChild("Body")!;
        Near(new Vector3(1f, 2f, 3f), body.Transform.LocalPosition);
        Near(new Vector3(2f, 2f, 2f), body.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, but their dot product is -1.
        // Without an absolute value this check therefore also asks for the sign that
        // Rotation.Euler gives.
        Assert.True(Quaternion.Dot(Rotation.Euler(0f, 30f, 0f), body.Transform.LocalRotation) > 0.9999f);
        var arm = body.FindChild("Arm")!;
        Near(new Vector3(0f, 0.5f, -1f), arm.Transform.LocalPosition);
        var mesh = arm.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("Arm mesh", mesh.Name);
        // Comparing by vertex index works here because a lone triangle shares no corner with
        // another face. Meshes with shared corners have to be compared through their indices
        // instead.
        for (var i = 0; i < 3; i++) Near(Triangle[i], mesh.Vertices[i]);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        // The face keeps its side: the normal is the one the triangle's winding gives in the engine.
        Near(Vector3.Normalize(Vector3.Cross(Triangle[1] - Triangle[0], Triangle[2] - Triangle[0])), mesh.Normals[0]);
        // Exact equality after the cast to bytes: the conversion of the colour on writing and back
        // on reading may not move any channel by even one step of 255.
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)mesh.Colors[2]);
        var material = arm.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal("TeamPaint", material.Name);
        Assert.True(Vector4.Distance(new Vector4(0.2f, 0.6f, 0.65f, 1f), material.Color.ToVector4()) < 1e-5f);
        Assert.Equal(t.Meshes, [mesh]);
        // Destroying the template must also destroy the mesh and the material it made. Both
        // references were taken beforehand, so their state can still be asked afterwards.
        t.Destroy();
        Assert.True(mesh.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }

    /// <summary>
    /// A file tinygltf wrote (tools/gltf-fixtures): a node by translation, rotation and scale holding one
    /// by matrix with a coloured strip of 16-bit indices, and a fan without indices whose fourth position
    /// a sparse entry moves.
    /// </summary>
    [Fact]
    public void AFileAGltfLibraryWroteIsReadAsTheFormatDefinesIt()
    {
        // The full name is needed because File alone means this class's own helper. The fixture is
        // looked up beside the test assembly, so the build has to copy it to the output directory.
        var bytes = System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Gltf", "tinygltf-scene.glb"));
        var t = GltfTemplate.Read(bytes, "tinygltf-scene");
        var b = t.Root.FindChild("Base")!;
        // With z mirrored on reading, -3 here is +3 in the file. x and y keep their signs, and the
        // scale below is not affected by the mirroring.
        Near(new Vector3(1f, 2f, -3f), b.Transform.LocalPosition);
        Near(new Vector3(2f), b.Transform.LocalScale);
        // 30 degrees about glTF's +y is −30 about the engine's y once z is mirrored.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, -30f, 0f), b.Transform.LocalRotation)) > 0.9999f);
        var turret = b.FindChild("Turret")!;
        Near(new Vector3(0f, 1f, 2f), turret.Transform.LocalPosition);
        var plate = turret.GetComponent<MeshHolder>()!.Mesh!;
        // A strip of n indices gives n - 2 triangles, so the six indices here are two triangles
        // from a strip of four.
        Assert.Equal(6, plate.GetTriangles(0).Length);
        Near(new Vector3(1f, 1f, 0f), plate.Vertices[3]);
        Near(new Vector3(0f, 0f, -1f), plate.Normals[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)plate.Colors[3]);
        // Both strip triangles face the same way.
        var tri = plate.GetTriangles(0);
        // The z of the first triangle's cross product tells which side it shows. The later
        // products are multiplied by it, so a result above zero means the same side, and a
        // triangle without area fails as well.
        var first = Vector3.Cross(plate.Vertices[tri[1]] - plate.Vertices[tri[0]], plate.Vertices[tri[2]] - plate.Vertices[tri[0]]).Z;
        for (var i = 0; i < tri.Length; i += 3)
        {
            var n = Vector3.Cross(plate.Vertices[tri[i + 1]] - plate.Vertices[tri[i]], plate.Vertices[tri[i + 2]] - plate.Vertices[tri[i]]);
            Assert.True(n.Z * first > 0f, $"strip triangle {i / 3} is turned over");
        }
        Assert.Equal("TeamPaint", turret.GetComponent<MeshRenderer>()!.Material!.Name);
        var dish = b.FindChild("Radar")!.GetComponent<MeshHolder>()!.Mesh!;
        // A fan of n vertices gives n - 2 triangles: nine indices are three triangles, from five
        // positions. Vertex 3, checked next, is the one the sparse entry replaces.
        Assert.Equal(9, dish.GetTriangles(0).Length);
        Near(new Vector3(0f, 2f, 0f), dish.Vertices[3]);
        Assert.Equal("Steel", b.FindChild("Radar")!.GetComponent<MeshRenderer>()!.Material!.Name);
        t.Destroy();
    }

    // ---- hand-made files: JSON text with one embedded buffer ----

    static byte[] File(string body, byte[] buffer) => Encoding.UTF8.GetBytes(
        "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":" + buffer.Length + ",\"uri\":\"data:application/octet-stream;base64,"
        + Convert.ToBase64String(buffer) + "\"}]," + body + "}");

    /// <summary>
    /// Writes four bytes a value, lowest byte first, as glTF buffers are little-endian whatever
    /// machine runs the test.
    /// </summary>
    static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 * i), values[i]);
        return b;
    }

    /// <summary>n positions along x in a square strip (0,0),(0,1),(1,0),(1,1),..., drawn in the mode, without indices.</summary>
    static byte[] Strip(int n, int mode)
    {
        var v = new List<float>();
        // Integer division and remainder make the zigzag: n = 5 gives (0,0), (0,1), (1,0), (1,1),
        // (2,0). The constant z of 0 lets the z of a cross product alone tell the side of a
        // triangle.
        for (var i = 0; i < n; i++) v.AddRange([i / 2, i % 2, 0f]);
        // Each position is three 4-byte floats, hence 12 * n bytes. The view length and the
        // accessor count both follow n, so the file is consistent for any positive n.
        return File("\"bufferViews\":[{\"buffer\":0,\"byteLength\":" + 12 * n + "}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":" + n + ",\"type\":\"VEC3\"}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"mode\":" + mode + "}]}],"
            + "\"nodes\":[{\"mesh\":0}],\"scenes\":[{\"nodes\":[0]}]", Floats(v.ToArray()));
    }

    /// <summary>
    /// Takes the mesh of the first root only. The file must therefore have a root node that carries
    /// a mesh, or the null-forgiving access throws.
    /// </summary>
    static Mesh OnlyMesh(GltfTemplate t) => t.Root.Children[0].GetComponent<MeshHolder>()!.Mesh!;

    /// <summary>
    /// The columns are mode, vertices, expected shapes and topology. Lists divide and drop the rest
    /// (7 / 3 = 2 triangles, 5 / 2 = 2 lines), triangle strips and fans give n - 2 (6 gives 4), a
    /// line strip gives n - 1 (6 gives 5), and a line loop gives n, since it also joins the last
    /// point to the first.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 2, MeshTopology.Triangles)]
    [InlineData(4, 7, 2, MeshTopology.Triangles)] // an incomplete triangle at the end is left out
    [InlineData(4, 8, 2, MeshTopology.Triangles)]
    [InlineData(1, 5, 2, MeshTopology.Lines)] // as is an incomplete line
    [InlineData(5, 6, 4, MeshTopology.Triangles)]
    [InlineData(6, 6, 4, MeshTopology.Triangles)]
    [InlineData(1, 6, 3, MeshTopology.Lines)]
    [InlineData(3, 6, 5, MeshTopology.Lines)]
    [InlineData(2, 6, 6, MeshTopology.Lines)]
    public void EveryDrawableModeBecomesAListOfItsShapes(int mode, int vertices, int shapes, MeshTopology topology)
    {
        var t = GltfTemplate.Read(Strip(vertices, mode), "Strip");
        var mesh = OnlyMesh(t);
        Assert.Equal(topology, mesh.GetTopology(0));
        // Shapes are turned into indices with three a triangle and two a line: the loop of six
        // lines must hold 12 indices, which shows that the closing line is written out.
        Assert.Equal(shapes * (topology == MeshTopology.Triangles ? 3 : 2), mesh.GetIndices(0).Length);
        // The check is limited to strips because the same zigzag points really do change side in
        // the other triangle modes. In a fan from (0,0), the pair (0,1), (1,0) gives z = -1, but
        // the next pair (1,0), (1,1) gives +1. In a strip, every second triangle has to have two
        // corners swapped to keep its side.
        if (mode == 5)
        {
            // Every triangle of a strip faces the same way as the first (all lie in z = 0).
            var tri = mesh.GetIndices(0);
            var first = Vector3.Cross(mesh.Vertices[tri[1]] - mesh.Vertices[tri[0]], mesh.Vertices[tri[2]] - mesh.Vertices[tri[0]]).Z;
            for (var i = 0; i < tri.Length; i += 3)
            {
                var z = Vector3.Cross(mesh.Vertices[tri[i + 1]] - mesh.Vertices[tri[i]], mesh.Vertices[tri[i + 2]] - mesh.Vertices[tri[i]]).Z;
                Assert.True(MathF.Sign(z) == MathF.Sign(first), $"triangle {i / 3} is turned over");
            }
        }
        t.Destroy();
    }

    [Fact]
    public void SparseValuesReplaceTheirElementsAndNormalisedShortsAreFractions()
    {
        // Three positions of normalised signed shorts (32767 = 1), which the quantization extension
        // allows, the middle one replaced sparsely; colours of normalised unsigned shorts, three components.
        var data = new List<byte>();
        // Appends each value as two bytes, low byte first. The casts keep only the lowest eight
        // bits, so negative values come out in two's complement.
        void Shorts(params short[] s) { foreach (var v in s) { data.Add((byte)v); data.Add((byte)(v >> 8)); } }
        // Read as fractions, these are (0,0,0), (1,0,0) and (0,-1,0). The middle one is what the
        // sparse entry has to replace.
        Shorts(0, 0, 0, 32767, 0, 0, 0, -32767, 0); // 18 bytes, positions
        Shorts(0); // pad to 20
        // The number 1 as a 4-byte unsigned integer, matching component type 5125 in the JSON
        // below. The padding before it puts it on a multiple of four, as its size asks.
        data.AddRange([1, 0, 0, 0]); // sparse index 1 at 20
        // The first three values divided by 32767 are about 0.5, 0.25 and exactly -1. The fourth
        // is padding and lies outside the view, which is only 6 bytes long.
        Shorts(16384, 8192, -32767, 0); // sparse value at 24, in the accessor's own component type; padded to 32
        foreach (var c in new ushort[] { 65535, 0, 0, 0, 65535, 0, 0, 0, 65535 }) { data.Add((byte)c); data.Add((byte)(c >> 8)); } // colours at 32
        // The view offsets 20, 24 and 32 must match the order in which the bytes were appended
        // above. There is no "scenes" entry, and the parentless node is still expected under the
        // template's root.
        var body = "\"extensionsUsed\":[\"KHR_mesh_quantization\"],\"extensionsRequired\":[\"KHR_mesh_quantization\"],"
            + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":18},{\"buffer\":0,\"byteOffset\":20,\"byteLength\":4},{\"buffer\":0,\"byteOffset\":24,\"byteLength\":6},{\"buffer\":0,\"byteOffset\":32,\"byteLength\":18}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5122,\"normalized\":true,\"count\":3,\"type\":\"VEC3\","
            + "\"sparse\":{\"count\":1,\"indices\":{\"bufferView\":1,\"componentType\":5125},\"values\":{\"bufferView\":2}}},"
            + "{\"bufferView\":3,\"componentType\":5123,\"normalized\":true,\"count\":3,\"type\":\"VEC3\"}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"COLOR_0\":1}}]}],\"nodes\":[{\"mesh\":0}]";
        var t = GltfTemplate.Read(File(body, data.ToArray()), "Sparse");
        var mesh = OnlyMesh(t);
        Near(new Vector3(0f, 0f, 0f), mesh.Vertices[0]);
        // The sparse z of -1 appears as +1, so replaced values are mirrored like the others. The
        // tolerance leaves room for 16384 / 32767 not being exactly 0.5.
        Near(new Vector3(0.5f, 0.25f, 1f), mesh.Vertices[1], 1e-3f);
        Near(new Vector3(0f, -1f, 0f), mesh.Vertices[2]);
        // Three-component colours get an alpha of 1. Exact comparison is possible because 0 and 1
        // stay as they are in the change from linear to gamma.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), mesh.Colors[2]);
        t.Destroy();
    }

    [Fact]
    public void MatrixAccessorsOfBytesSkipTheirColumnPadding()
    {
        // A MAT2 of unsigned bytes: each 2-byte column padded to 4, so an element takes 8 bytes.
        byte[] data = [1, 2, 0, 0, 3, 4, 0, 0, 5, 6, 0, 0, 7, 8, 0, 0];
        // Two elements of 8 bytes fill the 16-byte view. Without the padding an element would take
        // 4 bytes, and the zeros would turn up among the values.
        var body = "\"bufferViews\":[{\"buffer\":0,\"byteLength\":16}],\"accessors\":[{\"bufferView\":0,\"componentType\":5121,\"count\":2,\"type\":\"MAT2\"}]";
        using var file = GltfBinary.Read(File(body, data));
        // The result has eight floats, four for each of the two matrices, although 10 is passed:
        // the argument does not set the length of the result.
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f], file.ReadFloats(0, 10));
    }

    /// <summary>
    /// Node i has node i + 1 as its only child and the last one is named "Leaf", so n nodes make a
    /// tree n levels deep. For n = 3 the nodes hold [1], [2] and the leaf.
    /// </summary>
    static byte[] Chain(int n)
    {
        var nodes = new StringBuilder("\"nodes\":[");
        for (var i = 0; i < n; i++) nodes.Append(i + 1 < n ? "{\"children\":[" + (i + 1) + "]}," : "{\"name\":\"Leaf\"}");
        nodes.Append("],\"scenes\":[{\"nodes\":[0]}]");
        // The chain needs no binary data; the four zero bytes only fill the buffer that File puts
        // into every document.
        return File(nodes.ToString(), [0, 0, 0, 0]);
    }

    [Fact]
    public void NodeTreesAreBoundedInNodesAndDepth()
    {
        // A chain exactly as deep as the limit must still load, so the limit is inclusive. The
        // refusals below cover the far side of it.
        var t = GltfTemplate.Read(Chain(GltfTemplateOptions.DefaultMaxDepth), "Deep");
        var o = t.Root;
        var depth = 0;
        // Counts the steps from the template's root down to the leaf. The root object itself is
        // not counted, so the result equals the number of nodes in the file.
        while (o.Children.Count > 0) { o = o.Children[0]; depth++; }
        Assert.Equal(GltfTemplateOptions.DefaultMaxDepth, depth);
        Assert.Equal("Leaf", o.Name);
        t.Destroy();
        // A chain of a hundred thousand nodes is refused, without the walk recursing into it.
        var deep = Chain(100_000);
        // With default options both limits are exceeded and the node count is the one reported, so
        // it is checked before the depth.
        Assert.Equal($"the file has 100000 nodes, more than the {GltfTemplateOptions.DefaultMaxNodes} a template may have.",
            Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(deep, "Deep")).Message);
        // Raising MaxNodes to exactly the number of nodes lets the count pass, so the depth limit
        // is what refuses the same bytes.
        Assert.Equal($"the node tree is deeper than the {GltfTemplateOptions.DefaultMaxDepth} levels a template may have.",
            Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(deep, "Deep", new GltfTemplateOptions { MaxNodes = 100_000 })).Message);
    }

    /// <summary>
    /// Each row holds a name for the test report, the faulty bytes and the whole message expected.
    /// A row should have one fault only, or the message depends on which check the loader runs
    /// first.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        // Cutting ten bytes off this valid file leaves the total length in its header unchanged,
        // and the loader reports that disagreement.
        var written = Written(false);
        // The NaN is the fourth float and so the x of the second position, which is why the
        // message speaks of element 1.
        var nan = Floats(0f, 0f, 0f, float.NaN, 0f, 0f, 0f, 1f, 0f);
        // Three positions of 12 bytes fill the 36-byte view exactly. The text ends in a comma, so
        // another property must follow it. Some rows change one number or word in it with Replace,
        // which works only while the searched text stands here literally.
        var positions = "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}],";
        var ok = Floats(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f);
        // Some rows turn on numbers: 1e39 is beyond the largest float (about 3.4e38) and becomes
        // infinite, three positions need 36 bytes where the view has 24, and a stride of 8 is less
        // than the 12 bytes of a position. The two cycle rows reach different checks: with a
        // scene, node 0 is refused as a root that has a parent; without one, the walk up the
        // ancestors finds the loop.
        return new()
        {
            { "truncated", written[..(written.Length - 10)], $"the file is truncated: its header declares {written.Length} bytes, but it holds {written.Length - 10}." },
            { "not glTF", "GLTF...................."u8.ToArray(), "not a binary glTF file (no \"glTF\" header)." },
            { "NaN", File(positions + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}]", nan), "accessor 0 holds a value that is not finite (element 1)." },
            { "points", Strip(3, 0), "mesh 0 primitive 0 draws points (mode 0), which the engine's meshes cannot show." },
            { "missing mesh", File(positions + "\"nodes\":[{\"mesh\":2}]", ok), "node 0 names mesh 2, which does not exist." },
            { "two parents", File("\"nodes\":[{\"children\":[2]},{\"children\":[2]},{}]", ok), "node 2 has two parents (0 and 1); a glTF node tree gives each node one." },
            { "cycle", File("\"nodes\":[{\"children\":[1]},{\"children\":[0]}],\"scenes\":[{\"nodes\":[0]}]", ok), "scene 0 names node 0 as a root, but it is a child of node 1." },
            { "infinite scale", File("\"nodes\":[{\"scale\":[1,1e39,1]}]", ok), "node 0: \"scale\"[1] is not a finite number." },
            { "outside file", Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":4,\"uri\":\"model.bin\"}]}"), "buffer 0 refers to an outside file (\"model.bin\"); a template must hold its data." },
            { "read past view", File("\"bufferViews\":[{\"buffer\":0,\"byteLength\":24}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}]", ok), "accessor 0 reads 36 bytes of buffer view 0, which holds 24." },
            { "unknown component", File("\"nodes\":[{\"name\":\"Hall\",\"extras\":{\"components\":[{\"type\":\"Crane\"}]}}]", ok), "node \"Hall\" declares the unknown component \"Crane\"." },

            // Text the JSON reader passes but that is no text: bytes that are not UTF-8, an escaped lone surrogate.
            { "name not UTF-8", NotUtf8(File("\"nodes\":[{\"name\":\"@@\"}]", ok)), "node 0: \"name\" is not valid text (a byte that is not UTF-8, or a lone surrogate)." },
            { "lone surrogate", File("\"nodes\":[{\"name\":\"a\\ud800\"}]", ok), "node 0: \"name\" is not valid text (a byte that is not UTF-8, or a lone surrogate)." },
            { "type not UTF-8", NotUtf8(File(positions.Replace("VEC3", "VE@@") + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}]", ok)),
                "accessor 0: \"type\" is not valid text (a byte that is not UTF-8, or a lone surrogate)." },
            { "version not UTF-8", NotUtf8("{\"asset\":{\"version\":\"2.@@\"}}"u8.ToArray()), "\"asset.version\" is not valid text (a byte that is not UTF-8, or a lone surrogate)." },
            // Records of the wrong kind.
            { "node not an object", File("\"nodes\":[{},3]", ok), "node 1 is not an object." },
            { "primitive not an object", File(positions + "\"meshes\":[{\"primitives\":[true]}],\"nodes\":[{\"mesh\":0}]", ok), "mesh 0 primitive 0 is not an object." },
            { "material not an object", File(positions + "\"materials\":[\"Steel\"],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"material\":0}]}],\"nodes\":[{\"mesh\":0}]", ok),
                "material 0 is not an object." },
            { "required extension not a text", File("\"extensionsRequired\":[1]", ok), "\"extensionsRequired\"[0] is not a text." },
            { "required extension", File("\"extensionsRequired\":[\"KHR_mesh_quantization\",\"EXT_meshopt_compression\"]", ok),
                "the file requires the extension \"EXT_meshopt_compression\", which is not supported." },
            // Files the format calls invalid.
            { "short positions", File(positions.Replace("5126", "5122") + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}]", ok),
                "mesh 0 primitive 0 POSITION has the component type 5122, which glTF takes only as floats without the extension KHR_mesh_quantization." },
            { "overlapping stride", File(positions.Replace("\"byteLength\":36", "\"byteLength\":36,\"byteStride\":8") + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}]", ok),
                "buffer view 0 has the byte stride 8, less than the 12 bytes of an element of accessor 0: its elements would overlap." },
            { "cycle without scenes", File("\"nodes\":[{\"children\":[1]},{\"children\":[0]}]", ok), "node 0 is its own ancestor: the node tree has a cycle." },
            { "rotation of length 2", File("\"nodes\":[{\"rotation\":[0,0,0,2]}]", ok), "node 0 has a rotation of length 2, not a unit quaternion." },
            { "zero-scale matrix", File("\"nodes\":[{\"matrix\":[1,0,0,0, 0,0,0,0, 0,0,1,0, 0,0,0,1]}]", ok),
                "node 0 has a matrix that is not a translation, rotation and scale (a zero scale, a skew or a projection)." },
            // Messages that name the fault itself.
            { "more normals than positions", File(Four + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"NORMAL\":1}}]}],\"nodes\":[{\"mesh\":0}]", Ok4),
                "mesh 0 primitive 0 has 4 normals for 3 positions." },
            { "more colours than positions", File(Four + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"COLOR_0\":1}}]}],\"nodes\":[{\"mesh\":0}]", Ok4),
                "mesh 0 primitive 0 has 4 colours for 3 positions." },
            { "data URI not base64", Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":4,\"uri\":\"data:application/octet-stream,AAAA\"}]}"),
                "buffer 0 holds a data URI that is not base64 (\"data:application/octet-stream,AAAA\"); only \";base64\" data is taken." },
            { "child listed twice", File("\"nodes\":[{\"children\":[1,1]},{}]", ok), "node 0 lists node 1 twice among its children." },
        };
    }

    /// <summary>Three positions and a second accessor of four vectors, over one view of four.</summary>
    const string Four = "\"bufferViews\":[{\"buffer\":0,\"byteLength\":48}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"},"
        + "{\"bufferView\":0,\"componentType\":5126,\"count\":4,\"type\":\"VEC3\"}],";

    /// <summary>
    /// Twelve floats fill the 48-byte view of Four. Both accessors start at its first byte, so one
    /// reads three of the vectors and the other all four. Each vector has length 1, so they also
    /// pass as normals and the differing counts remain the only fault.
    /// </summary>
    static readonly byte[] Ok4 = Floats(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f);

    /// <summary>The file with each "@@" made two bytes that are not UTF-8.</summary>
    static byte[] NotUtf8(byte[] file)
    {
        // The change is made on bytes because a C# string put through the UTF-8 encoder cannot
        // yield invalid bytes.
        var list = file.ToList();
        for (var i = 0; i + 1 < list.Count; i++)
        {
            // 0xFF occurs nowhere in UTF-8, and 0xC3 needs a continuation byte, which the closing
            // quote is not. The length stays the same, and since "@" is not a base64 character,
            // the embedded buffer is never touched.
            if (list[i] == '@' && list[i + 1] == '@') { list[i] = 0xFF; list[i + 1] = 0xC3; }
        }
        return list.ToArray();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void FaultyFilesAreRefusedWithWhatIsWrong(string _, byte[] bytes, string message)
    {
        // Assert.Throws accepts this exact type only, so a derived exception, or one from the JSON
        // reader, fails the row. The message is then compared in full, so rewording one in the
        // loader means changing its row.
        var refused = Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(bytes, "Faulty"));
        Assert.Equal(message, refused.Message);
    }

    [Fact]
    public void VerticesBeyondTheLimitAreRefused()
    {
        // Nine vertices in mode 4 are three whole triangles, so the limit of 8 is the only thing
        // wrong with the file.
        var refused = Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(Strip(9, 4), "Big", new GltfTemplateOptions { MaxVertices = 8 }));
        Assert.Equal("the file has more than the 8 vertices a template may have.", refused.Message);
    }

    /// <summary>
    /// Has one field for each kind of value the test reads from the extras: a node, a number and a
    /// flag.
    /// </summary>
    sealed class Probe : Component
    {
        public Transform? target;
        public float speed;
        public bool on;
    }

    [Fact]
    public void ComponentsDeclaredInExtrasGetTheirValuesAndNodes()
    {
        var options = new GltfTemplateOptions
        {
            Components = new Dictionary<string, GltfComponentFactory>
            {
                ["Probe"] = (node, v) =>
                {
                    // The factory receives the scene object and the declared values, and adds the
                    // component itself. It asks for three fields; one it never asks for, such as
                    // "colour" below, makes the loader refuse the record.
                    var p = node.AddComponent<Probe>();
                    p.target = v.Node("target");
                    p.speed = v.Number("speed", 1f);
                    p.on = v.Flag("on", false);
                },
            },
        };
        // Puts one component record on "Hall", whose child "Door" is node 1, so a record can name
        // its target by "Door" or by 1.
        byte[] File2(string record) => File("\"nodes\":[{\"name\":\"Hall\",\"children\":[1],\"extras\":{\"components\":[" + record + "]}},{\"name\":\"Door\"}]", [0, 0, 0, 0]);

        var t = GltfTemplate.Read(File2("{\"type\":\"Probe\",\"target\":\"Door\",\"speed\":2.5,\"on\":true}"), "Rig", options);
        var probe = t.Root.FindChild("Hall")!.GetComponent<Probe>()!;
        // The very same Transform is expected, not an equal one. "Door" is a child of "Hall", so
        // the child objects must exist before the components of their parent are made.
        Assert.Same(t.Root.FindChild("Hall")!.FindChild("Door")!.Transform, probe.target);
        Assert.Equal(2.5f, probe.speed);
        Assert.True(probe.on);
        // Here the target is given by node index instead of name. "speed" and "on" are left out,
        // so the factory's own defaults of 1 and false apply.
        Assert.Single(GltfTemplate.Read(File2("{\"type\":\"Probe\",\"target\":1}"), "Rig", options).Root.Children[0].GetComponents<Probe>());

        // The factory reads "target" first, and this record has none, yet the message is about
        // "speed": a missing target is accepted, while a value of the wrong kind is not.
        Assert.Equal("component \"Probe\" on node \"Hall\": \"speed\" is not a number.",
            Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(File2("{\"type\":\"Probe\",\"speed\":\"fast\"}"), "Rig", options)).Message);
        Assert.Equal("component \"Probe\" on node \"Hall\" has no field \"colour\".",
            Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(File2("{\"type\":\"Probe\",\"colour\":1}"), "Rig", options)).Message);
        Assert.Equal("component \"Probe\" on node \"Hall\": \"target\" names the node \"Gate\", which is not in the scene.",
            Assert.Throws<InvalidDataException>(() => GltfTemplate.Read(File2("{\"type\":\"Probe\",\"target\":\"Gate\"}"), "Rig", options)).Message);
    }
}

/// <summary>
/// What the loader makes of a primitive without normals (flat faces, as the format asks) and of glTF's
/// linear colours (gamma space, as the renderer takes colours).
/// </summary>
public class GltfShadingTests
{
    /// <summary>
    /// The body is a run of JSON properties without a comma at either end, since the braces and the
    /// comma before it are added here. The declared byteLength counts the raw bytes, not the longer
    /// base64 text.
    /// </summary>
    static byte[] File(string body, byte[] buffer) => Encoding.UTF8.GetBytes(
        "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":" + buffer.Length + ",\"uri\":\"data:application/octet-stream;base64,"
        + Convert.ToBase64String(buffer) + "\"}]," + body + "}");

    /// <summary>A unit cube of 8 shared corners and 12 indexed triangles (unsigned shorts), without normals, facing out in glTF's axes.</summary>
    static byte[] SharedCornerCube()
    {
        var data = new List<byte>();
        for (var i = 0; i < 8; i++)
        {
            // The three lowest bits of i are x, y and z: corner 5 (binary 101) is (1, 0, 1). Eight
            // corners of 12 bytes make the 96 bytes of the first view.
            foreach (var v in new float[] { i & 1, (i >> 1) & 1, (i >> 2) & 1 }) data.AddRange(BitConverter.GetBytes(v));
        }
        // Two counter-clockwise triangles a face (seen from outside, right-handed).
        ushort[] indices = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
        // The loop variable is a ushort, so GetBytes gives two bytes an index: 36 * 2 = 72, the
        // length of the second view. An int here would give four and break the layout.
        foreach (var i in indices) data.AddRange(BitConverter.GetBytes(i));
        return File("\"bufferViews\":[{\"buffer\":0,\"byteLength\":96},{\"buffer\":0,\"byteOffset\":96,\"byteLength\":72}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":8,\"type\":\"VEC3\"},{\"bufferView\":1,\"componentType\":5123,\"count\":36,\"type\":\"SCALAR\"}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}],\"nodes\":[{\"mesh\":0}]", data.ToArray());
    }

    [Fact]
    public void AnIndexedPrimitiveWithoutNormalsIsFlatShaded()
    {
        var t = GltfTemplate.Read(SharedCornerCube(), "Cube");
        var mesh = t.Root.Children[0].GetComponent<MeshHolder>()!.Mesh!;
        var tri = mesh.GetTriangles(0);
        Assert.Equal(36, tri.Length);
        // The cube spans 0 to 1 on each axis in the file, and mirroring puts its z between -1 and
        // 0, so its centre is at z = -0.5.
        var centre = new Vector3(0.5f, 0.5f, -0.5f);
        for (var i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[tri[i]], b = mesh.Vertices[tri[i + 1]], c = mesh.Vertices[tri[i + 2]];
            // The face normal is taken from the winding alone, so the test catches both triangles
            // turned over by the mirroring and normals that disagree with the winding.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The face points out of the cube, and each of its corners has its normal.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} faces in");
            // Normals averaged over the three faces of a corner would fail clearly, since they lie
            // about 0.92 away from each face's own normal.
            for (var k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, mesh.Normals[tri[i + k]]) < 1e-5f, $"corner {k} of triangle {i / 3}: {mesh.Normals[tri[i + k]]} on a face of {face}");
        }
        // Each corner is split into one vertex for each of the three faces meeting there, no more.
        Assert.Equal(24, mesh.VertexCount);
        t.Destroy();
    }

    /// <summary>
    /// Puts the linear value either into the vertex colours or into the material's base colour,
    /// never into both, so that each path is tested by itself.
    /// </summary>
    static byte[] Grey(float linear, bool vertexColours)
    {
        var data = new List<byte>();
        foreach (var v in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) data.AddRange(BitConverter.GetBytes(v));
        // These colours are written in both cases, which keeps the views the same; they count only
        // when the primitive names COLOR_0. Three corners of four floats make 48 bytes.
        for (var i = 0; i < 3; i++) foreach (var v in new[] { linear, linear, linear, 1f }) data.AddRange(BitConverter.GetBytes(v));
        var colour = vertexColours ? ",\"COLOR_0\":1" : "";
        // With vertex colours the factor is 1, which stays 1 in gamma space, so the material is
        // expected to be white.
        var factor = vertexColours ? 1f : linear;
        return File("\"bufferViews\":[{\"buffer\":0,\"byteLength\":36},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":48}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"},{\"bufferView\":1,\"componentType\":5126,\"count\":3,\"type\":\"VEC4\"}],"
            + $"\"materials\":[{{\"name\":\"Grey\",\"pbrMetallicRoughness\":{{\"baseColorFactor\":[{factor},{factor},{factor},0.5]}}}}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0" + colour + "},\"material\":0}]}],\"nodes\":[{\"mesh\":0}]", data.ToArray());
    }

    /// <summary>The renderer's colours are gamma space: linear 0.5 is sRGB 0.7354 (188 of 255); 0.0031308 and below are scaled by 12.92.</summary>
    [Theory]
    [InlineData(0.5f, 0.735357f)]
    [InlineData(0.214041f, 0.5f)]
    [InlineData(0.002f, 0.02584f)]
    [InlineData(1f, 1f)]
    public void LinearBaseColoursAndVertexColoursBecomeGammaSpace(float linear, float gamma)
    {
        var t = GltfTemplate.Read(Grey(linear, false), "Grey");
        var c = t.Materials[0].Color;
        Assert.InRange(c.R, gamma - 1e-5f, gamma + 1e-5f);
        // Alpha is coverage and not light, so it has to stay at 0.5; the gamma curve would have
        // made it about 0.735.
        Assert.Equal(0.5f, c.A);
        t.Destroy();
        t = GltfTemplate.Read(Grey(linear, true), "Painted");
        var v = t.Meshes[0].Colors[1];
        Assert.InRange(v.G, gamma - 1e-5f, gamma + 1e-5f);
        Assert.Equal(1f, v.A);
        // The material's own alpha is 0.5 in this file too, so it is set to 1 before the
        // comparison with white.
        Assert.Equal(Color.White, t.Materials[0].Color with { A = 1f });
        t.Destroy();
    }
}
