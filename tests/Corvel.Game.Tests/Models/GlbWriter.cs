/*
 * Builds GLB files for the reader tests from two pieces of state: a JSON tree and one growing
 * binary buffer. View appends bytes and records where they lie, Accessor describes elements in a
 * view, and Mesh, Material, Node and Scene add entries that refer to others by index. Those
 * indices are handed out in call order and are not checked, so a test can write broken references
 * or edit the JSON directly. ToBytes serialises the current state, and the static methods frame
 * any chunks, valid or not.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvel.Game.Tests.Models;

/// <summary>Writes binary glTF files in memory: a JSON document, a binary buffer of views and accessors, and the container.</summary>
internal sealed class GlbWriter
{
    /// <summary>
    /// Both lists exist from the start because the reader refuses a document that lacks either,
    /// even when nothing is stored in it.
    /// </summary>
    public readonly JsonObject Json = new() { ["bufferViews"] = new JsonArray(), ["accessors"] = new JsonArray() };
    public readonly List<byte> Bin = [];

    public JsonArray Views => (JsonArray)Json["bufferViews"]!;
    public JsonArray Accessors => (JsonArray)Json["accessors"]!;

    /// <summary>
    /// Creates the list on first use, so a file without nodes or materials has no such key at all.
    /// </summary>
    JsonArray List(string key) => (JsonArray)(Json[key] ??= new JsonArray());

    /// <summary>Appends raw bytes as a new buffer view (4-byte aligned); its index.</summary>
    public int View(byte[] bytes, int stride = 0)
    {
        while (Bin.Count % 4 != 0) Bin.Add(0);
        // The offset is taken after the padding and before the bytes are added, so it marks the
        // first byte: after 42 bytes of data the view starts at 44.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = Bin.Count, ["byteLength"] = bytes.Length };
        if (stride > 0) view["byteStride"] = stride;
        Bin.AddRange(bytes);
        Views.Add(view);
        return Views.Count - 1;
    }

    /// <summary>
    /// The count is in elements, not components. No element type is written, so the reading method
    /// decides the width: ReadVector2 takes two components for each element, ReadVector3 three.
    /// </summary>
    public int Accessor(int view, int componentType, int count, int byteOffset = 0, bool normalized = false)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count };
        if (byteOffset != 0) a["byteOffset"] = byteOffset;
        if (normalized) a["normalized"] = true;
        Accessors.Add(a);
        return Accessors.Count - 1;
    }

    public static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 * i), values[i]);
        return b;
    }

    /// <summary>
    /// Holds 0 to 65,535; an index of -1 has to go through Ints with component type 5125.
    /// </summary>
    public static byte[] Shorts(params int[] values)
    {
        var b = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2 * i), (ushort)values[i]);
        return b;
    }

    public static byte[] Ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4 * i), values[i]);
        return b;
    }

    /// <summary>
    /// Nine values of 3 components give a count of 3. The division rounds down, so the bytes of an
    /// incomplete last element are stored but not counted.
    /// </summary>
    public int FloatAccessor(int components, params float[] values) => Accessor(View(Floats(values)), 5126, values.Length / components);

    public int IndexAccessor(params int[] indices) => Accessor(View(Shorts(indices)), 5123, indices.Length);

    /// <summary>A mesh of one primitive per entry (positions, indices, material); its index.</summary>
    public int Mesh(string name, params (int Position, int Indices, int Material)[] primitives)
    {
        var list = new JsonArray();
        foreach (var (position, indices, material) in primitives)
        {
            var p = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = position }, ["indices"] = indices };
            // Zero is a valid material index, so only a negative number leaves the key out.
            if (material >= 0) p["material"] = material;
            list.Add(p);
        }
        List("meshes").Add(new JsonObject { ["name"] = name, ["primitives"] = list });
        return List("meshes").Count - 1;
    }

    /// <summary>A one-triangle mesh; its index.</summary>
    public int Triangle(string name, int material = -1)
    {
        var position = FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f);
        var indices = IndexAccessor(0, 1, 2);
        return Mesh(name, (position, indices, material));
    }

    public int Material(string name, float roughness = -1f, float[]? baseColor = null)
    {
        var m = new JsonObject { ["name"] = name };
        // A negative roughness and a null colour mean not given, and with neither the whole block
        // is left out. A roughness of 0 is written.
        if (roughness >= 0f || baseColor is not null)
        {
            var pbr = new JsonObject();
            if (roughness >= 0f) pbr["roughnessFactor"] = roughness;
            if (baseColor is not null) pbr["baseColorFactor"] = new JsonArray(baseColor.Select(v => (JsonNode)v).ToArray());
            m["pbrMetallicRoughness"] = pbr;
        }
        List("materials").Add(m);
        return List("materials").Count - 1;
    }

    /// <summary>A node; its index. Children are node indices.</summary>
    public int Node(string? name, int mesh = -1, params int[] children)
    {
        var n = new JsonObject();
        if (name is not null) n["name"] = name;
        if (mesh >= 0) n["mesh"] = mesh;
        // Children may name nodes not added yet, or the same node twice. Each number becomes its
        // own JsonNode, since a node can have only one parent in the tree.
        if (children.Length > 0) n["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        List("nodes").Add(n);
        return List("nodes").Count - 1;
    }

    /// <summary>
    /// Returns the live object, so keys such as translation can be set on it until ToBytes is
    /// called.
    /// </summary>
    public JsonObject NodeAt(int i) => (JsonObject)List("nodes")[i]!;

    public void Scene(params int[] roots) =>
        List("scenes").Add(new JsonObject { ["nodes"] = new JsonArray(roots.Select(c => (JsonNode)c).ToArray()) });

    public byte[] ToBytes() => Container(Encoding.UTF8.GetBytes(Json.ToJsonString()), Bin.ToArray());

    /// <summary>
    /// Written little-endian, the type gives the bytes 4A 53 4F 4E, the letters JSON. The data is
    /// not padded here, which lets tests frame unaligned chunks.
    /// </summary>
    public static (uint Type, byte[] Data) JsonChunk(byte[] json) => (0x4E4F534A, json);
    public static (uint Type, byte[] Data) BinChunk(byte[] bin) => (0x004E4942, bin);

    /// <summary>
    /// JSON is filled up with spaces, which a parser skips as white space, and binary data with
    /// zeros.
    /// </summary>
    public static byte[] Container(byte[] json, byte[] bin) => Chunks(JsonChunk(Pad(json, (byte)' ')), BinChunk(Pad(bin, 0)));

    /// <summary>
    /// Rounds the length up to a multiple of 4: 33 becomes 36, while 36 and 0 stay. The result is a
    /// new array, even when nothing is added.
    /// </summary>
    public static byte[] Pad(byte[] data, byte with)
    {
        var padded = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(padded, 0);
        for (var i = data.Length; i < padded.Length; i++) padded[i] = with;
        return padded;
    }

    /// <summary>The header ("glTF", version 2, total length) and the chunks in order.</summary>
    public static byte[] Chunks(params (uint Type, byte[] Data)[] chunks)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes("glTF"));
        bytes.AddRange(Ints(2, 0));
        foreach (var (type, data) in chunks)
        {
            bytes.AddRange(Ints(data.Length));
            var t = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(t, type);
            bytes.AddRange(t);
            bytes.AddRange(data);
        }
        var result = bytes.ToArray();
        // The total length is known only once the chunks are in, so it is written over bytes 8 to
        // 11 at the end.
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), result.Length);
        return result;
    }

    /// <summary>
    /// A small heavy tank: hull, turret with barrel pitch, recoil and muzzle, sensor, two wheels (and a
    /// hub that is no wheel), running gear with two render nodes, and team paint.
    /// </summary>
    public static GlbWriter Tank()
    {
        // Children are created before their parents because a parent needs their indices, so the
        // root comes last, as node 11 of 0 to 11. Most nodes share one mesh, which keeps the file
        // small.
        var w = new GlbWriter();
        var team = w.Material("HB_TeamColor", 0.4f);
        var dark = w.Material("GraphiteDark");
        var hullMesh = w.Triangle("Hull", team);
        var partMesh = w.Triangle("Part", dark);
        var muzzle = w.Node("FX_Muzzle");
        var recoil = w.Node("Barrel_Recoil", partMesh, muzzle);
        var pitch = w.Node("Barrel_Pitch", -1, recoil);
        var turret = w.Node("Turret_Yaw", partMesh, pitch);
        var sensor = w.Node("Sensor_Yaw", partMesh);
        var hub = w.Node("Wheel_L_1_Hub", partMesh);
        var wheelL = w.Node("Wheel_L_1", partMesh, hub);
        var wheelR = w.Node("Wheel_R_1", partMesh);
        var trackL = w.Node("Render_Track_L", partMesh);
        var gear = w.Node("Render_Wheel_R", partMesh);
        var hull = w.Node("Hull_Visual", hullMesh, turret, sensor);
        var root = w.Node("Bastion", -1, hull, wheelL, wheelR, trackL, gear);
        // Set after the node exists, because Node takes no transform. This is the only transform
        // in the file.
        w.NodeAt(turret)["translation"] = new JsonArray(0f, 0.8f, 0.2f);
        w.Scene(root);
        return w;
    }
}
