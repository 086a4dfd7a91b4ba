using System.Buffers.Binary;
using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// Writes a binary glTF 2.0 file (.glb) from data in the engine's left-handed axes, mirrored into
/// glTF's right-handed ones (z negated, windings reversed): named materials with base colours,
/// meshes of triangle-list primitives (float positions and normals, unsigned-byte normalised RGBA
/// colours, 32-bit indices), nodes placed by translation, rotation and scale or, when
/// <see cref="UseMatrices"/> is set, by a matrix, with optional <c>extras</c>, and one default scene.
/// </summary>
public sealed class GltfWriter
{
    public sealed record Primitive(Vector3[] Positions, Vector3[]? Normals, Color32[]? Colors, int[] Indices, int Material = -1);

    public sealed class Node
    {
        public string Name = "";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public int Mesh = -1;
        public List<int> Children = [];
        /// <summary>Written as the node's "extras" object when set.</summary>
        public Action<Utf8JsonWriter>? Extras;
    }

    readonly List<(string Name, Color Color)> materials = [];
    readonly List<(string Name, Primitive[] Primitives)> meshes = [];
    readonly List<Node> nodes = [];

    /// <summary>The nodes of the default scene.</summary>
    public List<int> SceneNodes { get; } = [];

    /// <summary>Nodes are placed by a 16-number matrix instead of translation, rotation and scale.</summary>
    public bool UseMatrices { get; init; }

    public IReadOnlyList<Node> Nodes => nodes;

    public int AddMaterial(string name, Color color)
    {
        materials.Add((name, color));
        return materials.Count - 1;
    }

    public int AddMesh(string name, params Primitive[] primitives)
    {
        meshes.Add((name, primitives));
        return meshes.Count - 1;
    }

    public int AddNode(Node node, int parent = -1)
    {
        nodes.Add(node);
        var index = nodes.Count - 1;
        if (parent < 0) SceneNodes.Add(index);
        else nodes[parent].Children.Add(index);
        return index;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] ToGlb()
    {
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length, int Target)>();
        var accessors = new List<Action<Utf8JsonWriter>>();

        int View(ReadOnlySpan<byte> data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(((int)bin.Length, data.Length, target));
            bin.Write(data);
            return views.Count - 1;
        }

        int Accessor(int view, int componentType, int count, string type, bool normalized, float[]? min = null, float[]? max = null)
        {
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                if (normalized) w.WriteBoolean("normalized", true);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (min is not null && max is not null)
                {
                    w.WriteStartArray("min");
                    foreach (var v in min) w.WriteNumberValue(v);
                    w.WriteEndArray();
                    w.WriteStartArray("max");
                    foreach (var v in max) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        var primitiveAccessors = new List<List<(int Position, int Normal, int Color, int Index, int Material)>>();
        foreach (var (_, primitives) in meshes)
        {
            var list = new List<(int, int, int, int, int)>();
            foreach (var p in primitives)
            {
                var n = p.Positions.Length;
                var floats = new byte[n * 12];
                var min = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
                var max = new[] { float.MinValue, float.MinValue, float.MinValue };
                for (var i = 0; i < n; i++)
                {
                    var v = p.Positions[i];
                    float[] c = [v.X, v.Y, -v.Z];
                    for (var k = 0; k < 3; k++)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(i * 12 + k * 4), c[k]);
                        min[k] = MathF.Min(min[k], c[k]);
                        max[k] = MathF.Max(max[k], c[k]);
                    }
                }
                var position = Accessor(View(floats, 34962), 5126, n, "VEC3", false, min, max);
                var normal = -1;
                if (p.Normals is { } normals)
                {
                    var bytes = new byte[n * 12];
                    for (var i = 0; i < n; i++)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), normals[i].X);
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), normals[i].Y);
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), -normals[i].Z);
                    }
                    normal = Accessor(View(bytes, 34962), 5126, n, "VEC3", false);
                }
                var color = -1;
                if (p.Colors is { } colors)
                {
                    var bytes = new byte[n * 4];
                    for (var i = 0; i < n; i++)
                    {
                        bytes[i * 4] = colors[i].R;
                        bytes[i * 4 + 1] = colors[i].G;
                        bytes[i * 4 + 2] = colors[i].B;
                        bytes[i * 4 + 3] = colors[i].A;
                    }
                    color = Accessor(View(bytes, 34962), 5121, n, "VEC4", true);
                }
                var indices = new byte[p.Indices.Length * 4];
                for (var i = 0; i + 2 < p.Indices.Length; i += 3)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4), p.Indices[i]);
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4 + 4), p.Indices[i + 2]);
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4 + 8), p.Indices[i + 1]);
                }
                var index = Accessor(View(indices, 34963), 5125, p.Indices.Length, "SCALAR", false);
                list.Add((position, normal, color, index, p.Material));
            }
            primitiveAccessors.Add(list);
        }
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Corvel GltfWriter");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            foreach (var n in SceneNodes) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("nodes");
            foreach (var node in nodes) WriteNode(w, node);
            w.WriteEndArray();
            if (meshes.Count > 0)
            {
                w.WriteStartArray("meshes");
                for (var m = 0; m < meshes.Count; m++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", meshes[m].Name);
                    w.WriteStartArray("primitives");
                    foreach (var (position, normal, color, index, material) in primitiveAccessors[m])
                    {
                        w.WriteStartObject();
                        w.WriteStartObject("attributes");
                        w.WriteNumber("POSITION", position);
                        if (normal >= 0) w.WriteNumber("NORMAL", normal);
                        if (color >= 0) w.WriteNumber("COLOR_0", color);
                        w.WriteEndObject();
                        w.WriteNumber("indices", index);
                        if (material >= 0) w.WriteNumber("material", material);
                        w.WriteNumber("mode", 4);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (materials.Count > 0)
            {
                w.WriteStartArray("materials");
                foreach (var (name, color) in materials)
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteStartObject("pbrMetallicRoughness");
                    w.WriteStartArray("baseColorFactor");
                    foreach (var v in (ReadOnlySpan<float>)[color.R, color.G, color.B, color.A]) w.WriteNumberValue(v);
                    w.WriteEndArray();
                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", 0.7);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteStartArray("accessors");
            foreach (var a in accessors) a(w);
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        while (json.Length % 4 != 0) json.WriteByte((byte)' ');

        var total = 12 + 8 + json.Length + 8 + bin.Length;
        var file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, GltfBinary.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), GltfBinary.JsonChunk);
        json.ToArray().CopyTo(file, 20);
        var at = 20 + (int)json.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), GltfBinary.BinChunk);
        bin.ToArray().CopyTo(file, at + 8);
        return file;
    }

    void WriteNode(Utf8JsonWriter w, Node node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (UseMatrices)
        {
            var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
            var m = mirror * (Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position)) * mirror;
            w.WriteStartArray("matrix");
            foreach (var v in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        else
        {
            if (node.Position != Vector3.Zero) Numbers(w, "translation", node.Position.X, node.Position.Y, -node.Position.Z);
            if (node.Rotation != Quaternion.Identity) Numbers(w, "rotation", -node.Rotation.X, -node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
            if (node.Scale != Vector3.One) Numbers(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
        }
        if (node.Mesh >= 0) w.WriteNumber("mesh", node.Mesh);
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in node.Children) w.WriteNumberValue(c);
            w.WriteEndArray();
        }
        if (node.Extras is { } extras)
        {
            w.WritePropertyName("extras");
            extras(w);
        }
        w.WriteEndObject();
    }

    static void Numbers(Utf8JsonWriter w, string key, params float[] values)
    {
        w.WriteStartArray(key);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
