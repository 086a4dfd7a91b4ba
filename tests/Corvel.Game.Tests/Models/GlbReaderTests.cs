/*
 * Pins how Glb and TankA01Model read binary glTF, from the container down to mesh and node data.
 * Most files are written in memory with GlbWriter and read by ReadDocument, whose document and
 * binary chunk then go to the method under test. Containers lists faults found while the document
 * is read. Refusals lists faults found while a mesh is built, which BuildRefusal makes by editing
 * the JSON of a valid file before it is written. Glb returns values as stored, while BuildMesh and
 * ApplyTransform mirror z for the engine. Tests that make engine objects open a host first.
 */
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>The binary glTF reader: container, chunks, JSON, accessors, conversion and every refusal with its message.</summary>
[Collection(ModelCollection.Name)]
public class GlbReaderTests
{
    /// <summary>
    /// Both lists must be present, though they may be empty, or ReadDocument refuses the document,
    /// as the last cases of Containers show.
    /// </summary>
    static readonly byte[] SomeJson = Encoding.UTF8.GetBytes("""{"bufferViews":[],"accessors":[]}""");

    /// <summary>
    /// Reads only the container and the JSON, and builds no mesh. Throws wants exactly
    /// InvalidDataException, so a derived type would fail as well.
    /// </summary>
    static string Refusal(byte[]? bytes) => Assert.Throws<InvalidDataException>(() => TankA01Model.ReadDocument(bytes)).Message;

    public static TheoryData<string, byte[]?, string> Containers()
    {
        // Laid out as 12 header bytes, then 4 of length, 4 of type and the data for each chunk.
        // The 33 bytes of JSON are padded to 36, so the file has 12 + 8 + 36 + 8 + 4 = 68 bytes.
        // Each fault below goes into its own clone.
        var valid = GlbWriter.Container(SomeJson, [1, 2, 3, 4]);
        var upper = (byte[])valid.Clone();
        Encoding.ASCII.GetBytes("GLTF").CopyTo(upper, 0);
        var negative = (byte[])valid.Clone();
        // Offset 12 holds the length of the first chunk, right after the header.
        GlbWriter.Ints(-1).CopyTo(negative, 12);
        var overrun = (byte[])valid.Clone();
        // The first chunk now claims 68 bytes, the size of the whole file, while only 48 follow
        // its length and type.
        GlbWriter.Ints(valid.Length).CopyTo(overrun, 12);
        // 19 bytes is one short of the header plus the first chunk's length and type, 12 + 8. Text
        // of spaces counts as no JSON at all, while null and {} parse but lack the lists, hence
        // the different messages.
        return new()
        {
            { "null", null, "Invalid A01 GLB header." },
            { "19 bytes", valid[..19], "Invalid A01 GLB header." },
            { "upper-case magic", upper, "Invalid A01 GLB header." },
            { "negative chunk", negative, "Invalid A01 GLB chunk." },
            { "overrunning chunk", overrun, "Invalid A01 GLB chunk." },
            { "JSON only", GlbWriter.Chunks(GlbWriter.JsonChunk(SomeJson)), "A01 GLB is missing JSON or binary data." },
            { "BIN only", GlbWriter.Chunks(GlbWriter.BinChunk([1, 2, 3, 4]), (7, new byte[4])), "A01 GLB is missing JSON or binary data." },
            { "JSON of spaces", GlbWriter.Container("    "u8.ToArray(), [1]), "A01 GLB is missing JSON or binary data." },
            { "JSON null", GlbWriter.Container("null"u8.ToArray(), [1]), "Invalid A01 glTF JSON." },
            { "empty object", GlbWriter.Container("{}"u8.ToArray(), [1]), "Invalid A01 glTF JSON." },
            { "no accessors", GlbWriter.Container("""{"bufferViews":[]}"""u8.ToArray(), [1]), "Invalid A01 glTF JSON." },
            { "no views", GlbWriter.Container("""{"accessors":[]}"""u8.ToArray(), [1]), "Invalid A01 glTF JSON." },
        };
    }

    [Theory]
    [MemberData(nameof(Containers))]
    public void ABrokenContainerIsRefusedWithItsMessage(string name, byte[]? bytes, string message)
    {
        Assert.Equal(message, Refusal(bytes));
        // The name only labels the case in the test output; this line gives the parameter a use.
        Assert.NotNull(name);
    }

    [Fact]
    public void MalformedJsonFailsWithTheJsonReadersMessage()
    {
        // The first text breaks off inside an array, the second has a number where a list belongs,
        // and both get the same opening. Only that opening is compared, because the rest is the
        // JSON reader's own wording.
        var message = Refusal(GlbWriter.Container("""{"bufferViews": [ """u8.ToArray(), [1]));
        Assert.StartsWith("Invalid JSON in A01 glTF JSON", message);
        Assert.StartsWith("Invalid JSON in A01 glTF JSON", Refusal(GlbWriter.Container("""{"bufferViews": 5, "accessors": []}"""u8.ToArray(), [1])));
    }

    [Fact]
    public void TheChunkWalkSkipsUnknownChunksTakesTheLaterOneAndIgnoresTrailingBytes()
    {
        // Spaces and NUL bytes are mixed after the JSON, so both must be stripped in whatever
        // order they come; JSON allows no NUL there.
        var padded = Encoding.UTF8.GetBytes("""{"bufferViews":[{"byteOffset":4}],"accessors":[]}""" + "  \0\0 \0");
        var other = Encoding.UTF8.GetBytes("""{"bufferViews":[],"accessors":[],"nodes":[{"name":"Later"}]}""");
        // Chunks adds no padding, so the lengths 5, 2 and 3 leave what follows unaligned: the walk
        // has to step by the exact length and not round up to 4.
        var bytes = GlbWriter.Chunks(GlbWriter.JsonChunk(padded), (0x12345678, new byte[5]), GlbWriter.BinChunk([1, 2]), GlbWriter.BinChunk([3, 4, 5]));
        // Seven trailing bytes are one short of a chunk's length and type, so the walk ends there
        // instead of taking the nines for a length.
        var (document, bin) = TankA01Model.ReadDocument([.. bytes, 9, 9, 9, 9, 9, 9, 9]);
        Assert.Equal(4, Assert.Single(document.bufferViews!)!.byteOffset);
        Assert.Equal([3, 4, 5], bin);
        // The same rule for JSON: the later document replaces the earlier one, even with a BIN
        // chunk between them.
        var (later, _) = TankA01Model.ReadDocument(GlbWriter.Chunks(GlbWriter.JsonChunk(padded), GlbWriter.BinChunk([1]), GlbWriter.JsonChunk(other)));
        Assert.Equal("Later", Assert.Single(later.nodes!)!.name);
        // The version and total-length fields may hold anything.
        var odd = GlbWriter.Container(SomeJson, [1]);
        // Two ints from offset 4 cover bytes 4 to 11 and leave the magic and the first chunk
        // length alone.
        GlbWriter.Ints(99, -5).CopyTo(odd, 4);
        TankA01Model.ReadDocument(odd);
    }

    static (Gltf.Document, byte[]) Read(GlbWriter w) => TankA01Model.ReadDocument(w.ToBytes());

    [Fact]
    public void OneTriangleIsMirroredInZAndWoundTheOtherWay()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var position = w.FloatAccessor(3, 0f, 0f, 1f, 1f, 0f, 2f, 0f, 1f, 3f);
        var normal = w.FloatAccessor(3, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f);
        var uv = w.FloatAccessor(2, 0f, 0f, 1f, 0f, 0f, 1f);
        var indices = w.IndexAccessor(0, 1, 2);
        w.Node("Only", w.Mesh("Tri", (position, indices, -1)));
        // GlbWriter.Mesh writes only POSITION, so other attributes are put into the primitive's
        // JSON by hand. This must happen before Read, which serialises the JSON.
        var p = (JsonObject)((JsonArray)((JsonObject)((JsonArray)w.Json["meshes"]!)[0]!)["primitives"]!)[0]!;
        p["attributes"]!["NORMAL"] = normal;
        p["attributes"]!["TEXCOORD_0"] = uv;
        var (document, bin) = Read(w);
        var mesh = TankA01Model.BuildMesh(document, document.meshes![0]!.primitives![0]!, bin, "Tri_0");
        Assert.Equal("Tri_0", mesh.Name);
        // The mesh uses 32-bit indices although the file stores them in 16 bits.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        // Only the sign of z changes: (1, 0, 2) becomes (1, 0, -2). Texture coordinates pass
        // through with no flip of v.
        Assert.Equal([new Vector3(0f, 0f, -1f), new Vector3(1f, 0f, -2f), new Vector3(0f, 1f, -3f)], mesh.Vertices);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
        Assert.Equal([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)], mesh.Uv);
        // Mirroring turns a triangle inside out; swapping its last two indices makes the same side
        // face outward again.
        Assert.Equal([0, 2, 1], mesh.Triangles);
        mesh.Destroy();
    }

    /// <summary>
    /// Seven indices 0 1 2, 1 2 3, 0 give the reversed triples 0 2 1 and 1 3 2, and the lone 0
    /// goes. BuildMesh does the dropping: Glb.ReverseWinding by itself leaves an incomplete tail in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 2, 1 })]
    [InlineData(5, new[] { 0, 2, 1 })]
    [InlineData(7, new[] { 0, 2, 1, 1, 3, 2 })]
    public void ATrailingPartialTripleIsDroppedAndTheRestOfThePrimitiveKept(int count, int[] triangles)
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var position = w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 1f, 1f, 0f);
        var indices = w.IndexAccessor(new[] { 0, 1, 2, 1, 2, 3, 0 }[..count]);
        w.Node("Only", w.Mesh("Part", (position, indices, -1)));
        var (document, bin) = Read(w);
        var mesh = TankA01Model.BuildMesh(document, document.meshes![0]!.primitives![0]!, bin, "Part_0");
        Assert.Equal(triangles, mesh.Triangles);
        // With 4 or 5 indices vertex 3 is in no triangle, yet it stays: vertices are not trimmed
        // to those in use.
        Assert.Equal(4, mesh.VertexCount);
        mesh.Destroy();
    }

    [Fact]
    public void NormalsOfAnotherCountAreRecalculatedAndShortTexCoordsDropped()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var position = w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f);
        // One normal and one texture coordinate for three vertices. This normal points along x, so
        // using it would show against the expected direction along z.
        var normal = w.FloatAccessor(3, 1f, 0f, 0f);
        var uv = w.FloatAccessor(2, 0.5f, 0.5f);
        var indices = w.IndexAccessor(0, 1, 2);
        w.Mesh("M", (position, indices, -1));
        var p = (JsonObject)((JsonArray)((JsonObject)((JsonArray)w.Json["meshes"]!)[0]!)["primitives"]!)[0]!;
        p["attributes"]!["NORMAL"] = normal;
        p["attributes"]!["TEXCOORD_0"] = uv;
        var (document, bin) = Read(w);
        var mesh = TankA01Model.BuildMesh(document, document.meshes![0]!.primitives![0]!, bin, "M_0");
        // Mirrored (0,0,0) (1,0,0) (0,1,0) wound (0,2,1): the recalculated normal points to −z... then mirrored: +z seen from the engine.
        var expected = Vector3.Normalize(Vector3.Cross(mesh.Vertices[2] - mesh.Vertices[0], mesh.Vertices[1] - mesh.Vertices[0]));
        // The product follows the winding 0, 2, 1: (0, 1, 0) × (1, 0, 0) = (0, 0, -1).
        Assert.All(mesh.Normals, n => ModelTestKit.Near(expected, n));
        Assert.Empty(mesh.Uv);
        mesh.Destroy();
    }

    /// <summary>
    /// Stride 0 means tightly packed, 3 floats of 4 bytes or 12 in all. Stride 16 leaves 4 bytes
    /// after each element, filled here with 99.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(16, 16)]
    public void StridesAndOffsetsPlaceEachElement(int stride, int step)
    {
        var w = new GlbWriter();
        var values = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            values.AddRange([i, 10f + i, 20f + i]);
            if (stride == 16) values.Add(99f);
        }
        // The accessor's byteOffset of 4 has to skip the leading -7. A wrong offset or step would
        // bring -7 or 99 into the vectors.
        var view = w.View(GlbWriter.Floats([-7f, .. values]), stride);
        var accessor = w.Accessor(view, 5126, 3, byteOffset: 4);
        var (document, bin) = Read(w);
        // Element 2 with 3 components lies 4 + 2 × 12 = 28 or 4 + 2 × 16 = 36 bytes past the start
        // of its view.
        Assert.Equal(4L + 2 * step, Glb.ElementOffset(document, accessor, 2, 3, GlbMessages.A01) - document.bufferViews![view]!.byteOffset);
        var read = Glb.ReadVector3(document, accessor, bin, GlbMessages.A01);
        // z keeps its sign here, since mirroring belongs to BuildMesh and not to the accessor
        // readers.
        Assert.Equal([new Vector3(0f, 10f, 20f), new Vector3(1f, 11f, 21f), new Vector3(2f, 12f, 22f)], read);
    }

    /// <summary>
    /// A byte of 255 becomes 255 / 255 = 1 if the accessor is marked normalized, and stays 255
    /// otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 255f)]
    public void UnsignedByteTexCoordsAreNormalisedOnlyWhenMarked(bool normalized, float value)
    {
        var w = new GlbWriter();
        var accessor = w.Accessor(w.View([255, 0]), 5121, 1, normalized: normalized);
        var (document, bin) = Read(w);
        Assert.Equal(new Vector2(value, 0f), Assert.Single(Glb.ReadVector2(document, accessor, bin, GlbMessages.A01)));
    }

    [Fact]
    public void IndicesOfEachTypeAreReadAndEveryCompleteTripleReversed()
    {
        var w = new GlbWriter();
        var bytes = w.Accessor(w.View([0, 1, 2, 3, 4, 5]), 5121, 6);
        // 60000 is above 32,767, so a signed 16-bit read would show up as a negative index.
        var shorts = w.Accessor(w.View(GlbWriter.Shorts(0, 1, 2, 60000)), 5123, 4);
        var ints = w.Accessor(w.View(GlbWriter.Ints(0, 1, 2, 7, 8)), 5125, 5);
        var (document, bin) = Read(w);
        var read = Glb.ReadIndices(document, bytes, bin, GlbMessages.A01);
        Glb.ReverseWinding(read);
        Assert.Equal([0, 2, 1, 3, 5, 4], read);
        Assert.Equal([0, 1, 2, 60000], Glb.ReadIndices(document, shorts, bin, GlbMessages.A01));
        var partial = Glb.ReadIndices(document, ints, bin, GlbMessages.A01);
        // 7 and 8 make no complete triple, so they keep their place and order.
        Glb.ReverseWinding(partial);
        Assert.Equal([0, 2, 1, 7, 8], partial);
    }

    /// <summary>A one-primitive file whose position or index accessor is changed by the case.</summary>
    static string BuildRefusal(Action<GlbWriter, JsonObject, JsonObject, JsonObject, JsonObject> change)
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var position = w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f);
        var indices = w.IndexAccessor(0, 1, 2);
        w.Node("N", w.Mesh("M", (position, indices, -1)));
        var p = (JsonObject)((JsonArray)((JsonObject)((JsonArray)w.Json["meshes"]!)[0]!)["primitives"]!)[0]!;
        // The callback gets live parts of the JSON: the primitive, the position accessor, the
        // index accessor and the view of the positions. The view of the indices is Views[1],
        // reached through the writer. Edits must come before Read, which serialises them.
        change(w, p, (JsonObject)w.Accessors[position]!, (JsonObject)w.Accessors[indices]!, (JsonObject)w.Views[0]!);
        var (document, bin) = Read(w);
        return Assert.Throws<InvalidDataException>(() => TankA01Model.BuildMesh(document, document.meshes![0]!.primitives![0]!, bin, "M_0")).Message;
    }

    /// <summary>
    /// The names must match the cases in the test below; a name without a case leaves the file
    /// valid, and the expected exception does not come.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "no indices", "A01 primitive has no positions or indices." },
        { "no positions", "A01 primitive has no positions or indices." },
        { "no attributes", "A01 primitive has no positions or indices." },
        { "short positions", "Unsupported A01 vertex component type 5123." },
        { "unknown positions", "Unsupported A01 component type 9999." },
        { "unknown positions with stride", "Unsupported A01 vertex component type 9999." },
        { "signed byte positions", "Unsupported A01 component type 5120." },
        { "signed byte positions with stride", "Unsupported A01 vertex component type 5120." },
        { "float indices", "Unsupported A01 index component type 5126." },
        { "unknown indices", "Unsupported A01 component type 1234." },
        { "unknown indices with stride", "Unsupported A01 index component type 1234." },
        { "accessor out of range", "A01 glTF accessor 9 does not exist." },
        { "view out of range", "A01 glTF accessor 0 names buffer view 5, which does not exist." },
        { "negative count", "A01 glTF accessor 0 has a negative count (-3)." },
        { "too many positions", "A01 glTF accessor 0 reads outside the binary chunk." },
        { "negative offset", "A01 glTF accessor 0 reads outside the binary chunk." },
        { "huge count", "A01 glTF accessor 1 reads outside the binary chunk." },
        { "negative index", "A01 primitive index -1 at position 1 is negative." },
        { "index past the vertices", "A01 primitive index 3 at position 2 names no vertex (there are 3)." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EveryFaultOfAPrimitiveHasItsMessage(string name, string message)
    {
        var got = BuildRefusal((w, p, position, indices, view) =>
        {
            switch (name)
            {
                case "no indices": p.Remove("indices"); break;
                case "no positions": ((JsonObject)p["attributes"]!).Remove("POSITION"); break;
                case "no attributes": p.Remove("attributes"); break;
                // This type has a known size, so the elements can be placed, and the refusal comes
                // where a vertex component is read.
                case "short positions": position["componentType"] = 5123; break;
                case "unknown positions": position["componentType"] = 9999; break;
                // Without a stride the step between elements needs the size of the component type,
                // and that lookup refuses 9999. With a stride given, the refusal comes later, from
                // reading the component, and has the vertex wording.
                case "unknown positions with stride": position["componentType"] = 9999; view["byteStride"] = 12; break;
                case "signed byte positions": position["componentType"] = 5120; break;
                case "signed byte positions with stride": position["componentType"] = 5120; view["byteStride"] = 12; break;
                case "float indices": indices["componentType"] = 5126; break;
                case "unknown indices": indices["componentType"] = 1234; break;
                case "unknown indices with stride": indices["componentType"] = 1234; ((JsonObject)w.Views[1]!)["byteStride"] = 2; break;
                case "accessor out of range": p["indices"] = 9; break;
                case "view out of range": position["bufferView"] = 5; break;
                case "negative count": position["count"] = -3; break;
                // Four positions need 48 bytes, but the chunk holds 36 of positions and 6 of
                // indices, padded to 44.
                case "too many positions": position["count"] = 4; break;
                case "negative offset": position["byteOffset"] = -8; break;
                // 2,147,483,647 indices of 2 bytes are 4,294,967,294 bytes, which would wrap to -2
                // in 32 bits, so the range check has to be done in 64 bits.
                case "huge count": indices["count"] = int.MaxValue; break;
                // An unsigned short cannot hold -1, so the indices are rewritten as ints at the
                // end of the buffer. The offset is taken before the bytes are added, or it would
                // point past them. The view's byteLength stays 6 although 12 bytes are read, so
                // this case relies on bounds set by the chunk and not by the view.
                case "negative index": indices["componentType"] = 5125; ((JsonObject)w.Views[1]!)["byteOffset"] = w.Bin.Count; w.Bin.AddRange(GlbWriter.Ints(0, -1, 2)); break;
                // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
                case "index past the vertices": ((JsonObject)w.Views[1]!)["byteOffset"] = w.Bin.Count; w.Bin.AddRange(GlbWriter.Shorts(0, 1, 3)); break;
            }
        });
        Assert.Equal(message, got);
    }

    [Fact]
    public void TexCoordsOfUnsignedShortsAreRefused()
    {
        // The same component type is accepted for indices, so the refusal depends on the use and
        // not on the type alone.
        var w = new GlbWriter();
        var accessor = w.Accessor(w.View(GlbWriter.Shorts(1, 2)), 5123, 1);
        var (document, bin) = Read(w);
        Assert.Equal("Unsupported A01 vertex component type 5123.",
            Assert.Throws<InvalidDataException>(() => Glb.ReadVector2(document, accessor, bin, GlbMessages.A01)).Message);
    }

    [Fact]
    public void NodeTransformsAreMirroredAndShortListsLeaveIdentity()
    {
        using var host = ModelTestKit.Host();
        var o = host.Scene.CreateObject("Node");
        // Mirroring z reverses turns about x and y but not about z, so the quaternion's x and y
        // change sign. Scale has no direction and stays.
        TankA01Model.ApplyTransform(o, new Gltf.NodeData { translation = [1f, 2f, 3f], rotation = [0.1f, 0.2f, 0.3f, 0.9f], scale = [2f, 3f, 4f] });
        Assert.Equal(new Vector3(1f, 2f, -3f), o.Transform.LocalPosition);
        var q = o.Transform.LocalRotation;
        // The given quaternion has length √0.95, so the expected one is normalised, and the two
        // are compared by angle and not by component.
        Assert.True(Rotation.Angle(Quaternion.Normalize(new Quaternion(-0.1f, -0.2f, 0.3f, 0.9f)), q) < 0.01f, q.ToString());
        Assert.Equal(new Vector3(2f, 3f, 4f), o.Transform.LocalScale);
        var plain = host.Scene.CreateObject("Plain");
        // The matrix would give scale 2 and position (5, 5, 5) but is not used. Translation and
        // rotation are each one number short and scale is absent, so each part stays at identity.
        TankA01Model.ApplyTransform(plain, Json.Read<Gltf.NodeData>("""{"matrix":[2,0,0,0,0,2,0,0,0,0,2,0,5,5,5,1],"translation":[1,2],"rotation":[0,0,1]}"""));
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, plain.Transform.LocalRotation);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
    }

    [Fact]
    public void AnotherReaderGetsItsOwnTexts()
    {
        // The first text opens the accessor messages, as in "Factory glTF accessor 3". The last
        // three end in a space because the type number and a full stop are appended.
        var other = new GlbMessages("Factory", "Invalid GLB header.", "Invalid GLB chunk.", "GLB is missing JSON or binary data.", "Invalid glTF JSON.",
            "No positions.", "Unsupported glTF component type ", "Unsupported vertex component type ", "Unsupported index component type ");
        Assert.Equal("Invalid GLB header.", Assert.Throws<InvalidDataException>(() => Glb.ReadDocument([1, 2, 3], other)).Message);
        var w = new GlbWriter();
        var accessor = w.Accessor(w.View(GlbWriter.Floats(1f)), 7777, 1);
        var (document, bin) = Glb.ReadDocument(w.ToBytes(), other);
        Assert.Equal("Unsupported glTF component type 7777.", Assert.Throws<InvalidDataException>(() => Glb.ReadIndices(document, accessor, bin, other)).Message);
        Assert.Equal("Factory glTF accessor 3 does not exist.", Assert.Throws<InvalidDataException>(() => Glb.ReadIndices(document, 3, bin, other)).Message);
    }
}
