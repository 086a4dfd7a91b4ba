using System.Buffers.Binary;
using System.Text;
using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// The binary glTF subset the game's imported models are read with: the container and its chunk walk,
/// the JSON document, accessors (floats and unsigned bytes as vertex data, and signed bytes for a
/// reader whose messages allow them; unsigned bytes, shorts and ints as indices), the mirror from glTF's right-handed axes into the engine's left-handed ones, node
/// transforms and one mesh per primitive. Every fault of the bytes is an <see cref="InvalidDataException"/>
/// with a text of the reader's <see cref="GlbMessages"/>; nothing reads outside the binary chunk.
/// Vertex data and node transforms must be finite. The node graph is walked without recursion, a node
/// once for each time it is reached (a true cycle is refused), and what one file may make is bounded
/// by <see cref="GlbLimits"/>, so neither a deep chain nor a graph that reaches nodes many times can
/// exhaust the stack, the memory or the time. Stateless.
/// </summary>
public static class Glb
{
    public const uint JsonChunk = 0x4E4F534A;
    public const uint BinChunk = 0x004E4942;
    public const int SignedByte = 5120, UnsignedByte = 5121, UnsignedShort = 5123, UnsignedInt = 5125, Float = 5126;

    static InvalidDataException Fault(string message) => new(message);

    /// <summary>The document and a copy of the binary chunk of a whole file.</summary>
    public static (Gltf.Document Document, byte[] Bin) ReadDocument(byte[]? data, GlbMessages m)
    {
        if (data is null || data.Length < 20 || data[0] != 0x67 || data[1] != 0x6C || data[2] != 0x54 || data[3] != 0x46)
        {
            throw Fault(m.Header);
        }
        string? json = null;
        byte[]? bin = null;
        long p = 12;
        while (p + 8 <= data.Length)
        {
            var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)p, 4));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)p + 4, 4));
            if (n < 0 || p + 8 + n > data.Length) throw Fault(m.Chunk);
            var body = data.AsSpan((int)p + 8, n);
            if (type == JsonChunk) json = Encoding.UTF8.GetString(body).TrimEnd('\0', ' ');
            else if (type == BinChunk) bin = body.ToArray();
            p += 8 + n;
        }
        if (string.IsNullOrEmpty(json) || bin is null) throw Fault(m.MissingData);
        // The only text that reads as no document at all.
        if (json.Trim(' ', '\t', '\r', '\n') == "null") throw Fault(m.Json);
        var document = Json.Read<Gltf.Document>(json, m.Kind + " glTF JSON");
        if (document.bufferViews is null || document.accessors is null) throw Fault(m.Json);
        return (document, bin);
    }

    /// <summary>The size in bytes of a component type; a type outside the reader's table is refused.</summary>
    public static int ComponentSize(int componentType, GlbMessages m) =>
        SizeOrZero(componentType, m) is > 0 and var size ? size : throw Fault(m.ComponentType(componentType));

    static int SizeOrZero(int componentType, GlbMessages m) => componentType switch
    {
        SignedByte when m.SignedBytes => 1,
        UnsignedByte => 1,
        UnsignedShort => 2,
        UnsignedInt or Float => 4,
        _ => 0,
    };

    static bool VertexType(int componentType, GlbMessages m) =>
        componentType is UnsignedByte or Float || (componentType == SignedByte && m.SignedBytes);

    /// <summary>Where element i of an accessor of c components starts in the binary chunk.</summary>
    public static long ElementOffset(Gltf.Document document, int accessor, long i, int components, GlbMessages m)
    {
        var (a, view) = Resolve(document, accessor, m);
        return (long)view.byteOffset + i * Stride(a, view, components, m) + a.byteOffset;
    }

    static (Gltf.Accessor, Gltf.BufferView) Resolve(Gltf.Document document, int accessor, GlbMessages m)
    {
        var a = Gltf.At(document.accessors, accessor) ?? throw Fault(m.NoAccessor(accessor));
        var view = Gltf.At(document.bufferViews, a.bufferView) ?? throw Fault(m.NoBufferView(accessor, a.bufferView));
        return (a, view);
    }

    static long Stride(Gltf.Accessor a, Gltf.BufferView view, int components, GlbMessages m) =>
        view.byteStride > 0 ? view.byteStride : (long)ComponentSize(a.componentType, m) * components;

    /// <summary>
    /// Checks an accessor of c components before any element is read: its type for its use (vertex
    /// or index), its count, and that every element lies inside the binary chunk. Returns the first
    /// element's offset, the stride and the count.
    /// </summary>
    public static (long First, long Stride, int Count, Gltf.Accessor Accessor) Span(Gltf.Document document, int accessor, byte[] bin, int components, bool index, GlbMessages m)
    {
        var (a, view) = Resolve(document, accessor, m);
        if (a.count < 0) throw Fault(m.NegativeCount(accessor, a.count));
        if (a.count == 0) return (0, 0, 0, a);
        var stride = Stride(a, view, components, m);
        var type = a.componentType;
        if (index ? type is not (UnsignedByte or UnsignedShort or UnsignedInt) : !VertexType(type, m))
        {
            throw Fault(index ? m.IndexComponentType(type) : m.VertexComponentType(type));
        }
        var first = (long)view.byteOffset + a.byteOffset;
        var last = first + (a.count - 1L) * stride;
        var width = (long)SizeOrZero(type, m) * components;
        if (first < 0 || last < 0 || last + width > bin.Length || first + width > bin.Length) throw Fault(m.PastBinary(accessor));
        return (first, stride, a.count, a);
    }

    /// <summary>
    /// One vertex component at the offset: a float, an unsigned byte (divided by 255 when normalised)
    /// or, where the reader allows them, a signed byte (divided by 127 and clamped to −1..1 when normalised).
    /// </summary>
    public static float ReadFloat(byte[] bin, long offset, Gltf.Accessor a, GlbMessages m) => a.componentType switch
    {
        Float => BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(checked((int)offset), 4)),
        UnsignedByte => a.normalized ? bin[offset] / 255f : bin[offset],
        SignedByte when m.SignedBytes => a.normalized ? Math.Clamp((sbyte)bin[offset] / 127f, -1f, 1f) : (sbyte)bin[offset],
        _ => throw Fault(m.VertexComponentType(a.componentType)),
    };

    /// <summary>Three components per element; a component that is NaN or infinite is refused.</summary>
    public static Vector3[] ReadVector3(Gltf.Document document, int accessor, byte[] bin, GlbMessages m)
    {
        var (first, stride, count, a) = Span(document, accessor, bin, 3, false, m);
        var size = SizeOrZero(a.componentType, m);
        var values = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var at = first + i * stride;
            values[i] = new Vector3(ReadFloat(bin, at, a, m), ReadFloat(bin, at + size, a, m), ReadFloat(bin, at + 2 * size, a, m));
            if (!float.IsFinite(values[i].X) || !float.IsFinite(values[i].Y) || !float.IsFinite(values[i].Z)) throw Fault(m.NotFinite(accessor, i));
        }
        return values;
    }

    /// <summary>Two components per element; a component that is NaN or infinite is refused.</summary>
    public static Vector2[] ReadVector2(Gltf.Document document, int accessor, byte[] bin, GlbMessages m)
    {
        var (first, stride, count, a) = Span(document, accessor, bin, 2, false, m);
        var size = SizeOrZero(a.componentType, m);
        var values = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var at = first + i * stride;
            values[i] = new Vector2(ReadFloat(bin, at, a, m), ReadFloat(bin, at + size, a, m));
            if (!float.IsFinite(values[i].X) || !float.IsFinite(values[i].Y)) throw Fault(m.NotFinite(accessor, i));
        }
        return values;
    }

    /// <summary>The indices of an accessor; unsigned ints are read as signed 32-bit values.</summary>
    public static int[] ReadIndices(Gltf.Document document, int accessor, byte[] bin, GlbMessages m)
    {
        var (first, stride, count, a) = Span(document, accessor, bin, 1, true, m);
        var values = new int[count];
        for (var i = 0; i < count; i++)
        {
            var at = checked((int)(first + i * stride));
            values[i] = a.componentType switch
            {
                UnsignedByte => bin[at],
                UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(bin.AsSpan(at, 2)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(bin.AsSpan(at, 4)),
            };
        }
        return values;
    }

    /// <summary>Mirrors z of every vector in place (glTF's right-handed axes into the engine's).</summary>
    public static void MirrorZ(Vector3[] values)
    {
        for (var i = 0; i < values.Length; i++) values[i].Z = -values[i].Z;
    }

    /// <summary>The indices of the complete triangles: a trailing partial triple, which no triangle list can hold, is dropped.</summary>
    public static int[] WholeTriangles(int[] indices) =>
        indices.Length % 3 == 0 ? indices : indices[..(indices.Length - indices.Length % 3)];

    /// <summary>Reverses every complete triple (a, b, c) into (a, c, b); a trailing partial triple stays.</summary>
    public static void ReverseWinding(int[] indices)
    {
        for (var i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }

    /// <summary>
    /// A node's local transform: translation, rotation and scale each when its list is long enough, mirrored
    /// in z. A value of a used list that is not finite is refused.
    /// </summary>
    public static void ApplyTransform(Transform transform, Gltf.NodeData node, int index, GlbMessages m)
    {
        if (!Finite(node.translation, 3) || !Finite(node.rotation, 4) || !Finite(node.scale, 3)) throw Fault(m.TransformNotFinite(index));
        ApplyTransform(transform, node);
    }

    /// <summary>Whether the first n values of a list (when it has n) are finite.</summary>
    public static bool Finite(List<float>? values, int n)
    {
        if (values is null || values.Count < n) return true;
        for (var i = 0; i < n; i++)
        {
            if (!float.IsFinite(values[i])) return false;
        }
        return true;
    }

    /// <summary>A node's local transform: translation, rotation and scale each when its list is long enough, mirrored in z.</summary>
    public static void ApplyTransform(Transform transform, Gltf.NodeData node)
    {
        if (node.translation is { Count: >= 3 } t) transform.LocalPosition = new Vector3(t[0], t[1], -t[2]);
        if (node.rotation is { Count: >= 4 } r) transform.LocalRotation = new Quaternion(-r[0], -r[1], r[2], r[3]);
        if (node.scale is { Count: >= 3 } s) transform.LocalScale = new Vector3(s[0], s[1], s[2]);
    }

    /// <summary>
    /// Walks the node graph from the roots depth first, each node before its children and the children in
    /// list order, without recursion: visit makes a node's result from its parent's, once for every time
    /// the node is reached. A node index outside the list is skipped; a node reached below itself is a
    /// cycle and refused; every node made counts against the limits, which bound a graph that reaches
    /// nodes many times (a chain of doubled children) as well as a long chain.
    /// </summary>
    public static void WalkNodes<T>(Gltf.Document document, IReadOnlyList<int> roots, T root, Func<int, Gltf.NodeData, T, T> visit, GlbLimits limits)
    {
        var nodes = document.nodes;
        if (nodes is null) return;
        var onPath = new bool[nodes.Count];
        var path = new List<(int Node, T Made, int Next)>();
        foreach (var r in roots)
        {
            Enter(r, root);
            while (path.Count > 0)
            {
                var (node, made, next) = path[^1];
                var children = nodes[node]?.children;
                if (children is not null && next < children.Count)
                {
                    path[^1] = (node, made, next + 1);
                    Enter(children[next], made);
                    continue;
                }
                onPath[node] = false;
                path.RemoveAt(path.Count - 1);
            }
        }

        void Enter(int n, T parent)
        {
            if (n < 0 || n >= nodes.Count) return;
            if (onPath[n]) throw Fault(limits.Messages.NodeCycle(n));
            limits.Node();
            var made = visit(n, nodes[n] ?? new Gltf.NodeData(), parent);
            onPath[n] = true;
            path.Add((n, made, 0));
        }
    }

    /// <summary>
    /// The root nodes: the first scene's node list when there is one, else node 0 alone. Indices
    /// outside the node list are for the caller to skip.
    /// </summary>
    public static IReadOnlyList<int> RootNodes(Gltf.Document document) =>
        document.scenes is { Count: > 0 } scenes && scenes[0]?.nodes is { } roots ? roots : [0];

    /// <summary>
    /// The mesh of one primitive, 32-bit indices: positions, normals and first texture coordinates when
    /// whole, the triangle list. The engine's mesh takes whole triangles only, so a trailing partial triple is
    /// dropped and the rest kept. What it reads is counted against the file's limits.
    /// </summary>
    public static Mesh BuildMesh(Gltf.Document document, Gltf.PrimitiveData primitive, byte[] bin, string name, GlbMessages m, GlbLimits? limits = null)
    {
        var attributes = primitive.attributes;
        if (attributes is null || attributes.POSITION < 0 || primitive.indices < 0) throw Fault(m.NoPositionsOrIndices);
        limits ??= new GlbLimits(m);
        limits.Primitive();
        // Each read is bounded by the binary chunk; the sums of what was read are bounded by the limits.
        var positions = ReadVector3(document, attributes.POSITION, bin, m);
        limits.Vertices(positions.Length);
        var normals = attributes.NORMAL >= 0 ? ReadVector3(document, attributes.NORMAL, bin, m) : null;
        limits.Vertices(normals?.Length ?? 0);
        var uvs = attributes.TEXCOORD_0 >= 0 ? ReadVector2(document, attributes.TEXCOORD_0, bin, m) : null;
        limits.Vertices(uvs?.Length ?? 0);
        var indices = ReadIndices(document, primitive.indices, bin, m);
        limits.Indices(indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] < 0) throw Fault(m.NegativeIndex(indices[i], i));
            if (indices[i] >= positions.Length) throw Fault(m.IndexOutOfRange(indices[i], i, positions.Length));
        }
        indices = WholeTriangles(indices);
        MirrorZ(positions);
        if (normals is not null) MirrorZ(normals);
        ReverseWinding(indices);

        var mesh = new Mesh(name) { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(positions);
        if (normals is not null && normals.Length == positions.Length) mesh.SetNormals(normals);
        if (uvs is not null && uvs.Length == positions.Length) mesh.SetUVs(0, uvs);
        mesh.SetTriangles(indices, 0);
        if (normals is null || normals.Length != positions.Length) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
