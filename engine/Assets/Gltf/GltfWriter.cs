/*
 * Turns a model collected in memory into the bytes of one .glb file. Callers add materials, meshes
 * and nodes, and the index handed back by each add is how primitives name materials and nodes name
 * meshes and children. Apart from a parent given to AddNode, references are not looked at until
 * ToGlb, so the model may be built in mixed order and edited until then. ToGlb checks the model,
 * runs the extras callbacks, packs vertex and index data into one buffer, writes the JSON that
 * describes it, and joins both behind the file header. The model itself is only read there, and
 * the buffer lists live inside that one call.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// Writes a binary glTF 2.0 file (.glb) from data in the engine's left-handed axes, mirrored into
/// glTF's right-handed ones (z negated, windings reversed): named materials with base colours,
/// meshes of triangle-list primitives (float positions and normals, normalised RGBA colours, 32-bit
/// indices), nodes placed by translation, rotation and scale or, when <see cref="UseMatrices"/> is
/// set, by a matrix, with optional <c>extras</c>, and one default scene.
///
/// The engine's colours are gamma-space; glTF's are linear, so the writer converts base colours and
/// vertex colours with the sRGB curve and stores vertex colours as normalised unsigned shorts (bytes
/// of linear light would lose the dark shades), unless <see cref="GammaColors"/> is set.
///
/// It writes only valid files: everything is checked before a byte is written, and a model the
/// format cannot hold (a primitive without positions or indices, indices that are no whole number
/// of triangles or name no vertex, positions, normals, colours or poses that are NaN or infinite,
/// normals or rotations that are not of unit length, a node naming a missing mesh or material, a
/// node tree with two parents, a cycle or a node outside the scene, a text that is not valid
/// Unicode, extras that are not one JSON value) is refused with an <see cref="InvalidDataException"/>
/// naming what is wrong. A model without meshes is written without buffers.
/// </summary>
public sealed class GltfWriter
{
    /// <summary>
    /// Positions, Normals and Colors run in parallel, one entry per vertex, and Indices points into
    /// them three at a time. Null Normals or Colors leave that attribute out of the file, and
    /// Material -1 writes no material. The arrays are held by reference and read in ToGlb, so a
    /// change made before that call reaches the file.
    /// </summary>
    public sealed record Primitive(Vector3[] Positions, Vector3[]? Normals, Color32[]? Colors, int[] Indices, int Material = -1);

    /// <summary>
    /// Stays editable after AddNode, because the writer keeps the reference and reads the fields
    /// only in ToGlb. Position, Rotation and Scale are relative to the parent and in the engine's
    /// axes; the mirroring happens in WriteNode.
    /// </summary>
    public sealed class Node
    {
        public string Name = "";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        /// <summary>
        /// An index from AddMesh, or -1 for a node that draws nothing. Several nodes may name the
        /// same mesh.
        /// </summary>
        public int Mesh = -1;
        /// <summary>
        /// Indices into the writer's node list. AddNode appends here when a parent is given, and
        /// callers can also edit the list directly, which is why Check works out the parents
        /// afresh.
        /// </summary>
        public List<int> Children = [];
        /// <summary>Written as the node's "extras" object when set.</summary>
        public Action<Utf8JsonWriter>? Extras;
    }

    /// <summary>How far from 1 a normal's or a rotation's length may be; the format's validator allows somewhat more.</summary>
    public const float UnitTolerance = 1e-3f;

    /// <summary>
    /// Here and in the two lists below, an entry's position is its index in the file. Entries are
    /// only ever appended, so an index already handed out stays valid; removing or sorting entries
    /// would break references held by primitives and nodes.
    /// </summary>
    readonly List<(string Name, Color Color)> materials = [];
    readonly List<(string Name, Primitive[] Primitives)> meshes = [];
    readonly List<Node> nodes = [];

    /// <summary>The nodes of the default scene.</summary>
    public List<int> SceneNodes { get; } = [];

    /// <summary>Nodes are placed by a 16-number matrix instead of translation, rotation and scale.</summary>
    public bool UseMatrices { get; init; }

    /// <summary>
    /// Colours are stored as the engine's gamma-space numbers, unconverted, and vertex colours as
    /// normalised unsigned bytes: for a reader that takes a file's colours as they are rather than as
    /// glTF's linear light.
    /// </summary>
    public bool GammaColors { get; init; }

    /// <summary>
    /// A live view that grows with AddNode. The list cannot be changed through it, but the nodes in
    /// it can.
    /// </summary>
    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>
    /// Takes a gamma-space colour with components from 0 to 1. The range is tested in Check, not
    /// here, so a bad colour surfaces only when the file is made.
    /// </summary>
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

    /// <summary>Adds a node to the default scene, or as the last child of a parent added before.</summary>
    public int AddNode(Node node, int parent = -1)
    {
        // Tested before the node is added, so a refused call leaves the model unchanged and a node
        // cannot name itself: with 3 nodes present, parent 3 is refused. Any negative parent means
        // a scene root.
        if (parent >= nodes.Count) throw new InvalidDataException($"node {nodes.Count} is given the parent {parent}, which does not exist.");
        nodes.Add(node);
        var index = nodes.Count - 1;
        if (parent < 0) SceneNodes.Add(index);
        else nodes[parent].Children.Add(index);
        return index;
    }

    // ---- checks ----

    static void Text(string? s, string what)
    {
        if (s is null) throw new InvalidDataException($"{what} is null.");
        for (var i = 0; i < s.Length; i++)
        {
            // A valid pair takes two chars, so the extra step skips its low half, which would
            // otherwise be reported as lone on the next round. A high surrogate at the very end
            // has no partner and falls through to the refusal.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) throw new InvalidDataException($"{what} is not valid Unicode text (a lone surrogate at {i}).");
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Needed for material colours only; vertex colours are bytes and have no NaN or infinity.
    /// </summary>
    static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);

    /// <summary>
    /// Throws at the first problem found and changes nothing in the model. The writing code indexes
    /// lists and arrays without tests of its own and relies on what is established here, so a new
    /// field that is written needs its check here too.
    /// </summary>
    void Check()
    {
        for (var m = 0; m < materials.Count; m++)
        {
            var (name, color) = materials[m];
            Text(name, $"the name of material {m}");
            // Must come before the range test: comparisons with NaN are false, so NaN would pass
            // as lying within 0 to 1.
            if (!Finite(color)) throw new InvalidDataException($"material {m} \"{name}\" has a colour that is not finite.");
            if (color.R < 0f || color.R > 1f || color.G < 0f || color.G > 1f || color.B < 0f || color.B > 1f || color.A < 0f || color.A > 1f)
            {
                throw new InvalidDataException($"material {m} \"{name}\" has the colour {color}, outside 0 to 1.");
            }
        }
        for (var m = 0; m < meshes.Count; m++)
        {
            var (name, primitives) = meshes[m];
            Text(name, $"the name of mesh {m}");
            if (primitives is null || primitives.Length == 0) throw new InvalidDataException($"mesh {m} \"{name}\" has no primitives.");
            for (var p = 0; p < primitives.Length; p++) CheckPrimitive(primitives[p], $"mesh {m} \"{name}\" primitive {p}");
        }
        // Holds the parent of each node, or -1. The node loop below fills it from the child lists,
        // and the scene test and the ancestor walk need it complete, so they come after that loop.
        var parent = new int[nodes.Count];
        System.Array.Fill(parent, -1);
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n] ?? throw new InvalidDataException($"node {n} is null.");
            var what = $"node {n} \"{node.Name}\"";
            Text(node.Name, $"the name of node {n}");
            if (!Finite(node.Position)) throw new InvalidDataException($"{what} has a position that is not finite.");
            if (!Finite(node.Scale)) throw new InvalidDataException($"{what} has a scale that is not finite.");
            var q = node.Rotation;
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) throw new InvalidDataException($"{what} has a rotation that is not finite.");
            // A length of 1.0005 passes and 1.002 is refused. The finite test above has to run
            // first, since NaN compared with the tolerance is false and would pass.
            if (MathF.Abs(q.Length() - 1f) > UnitTolerance) throw new InvalidDataException($"{what} has a rotation of length {q.Length():0.######}, not a unit quaternion.");
            // The smallest axis is compared with the largest rather than with a fixed number, so a
            // uniformly tiny scale such as 0.001 passes while (1, 1, 0) is refused. A scale of
            // zero on all axes gives 0 <= 0 and is refused as well. Without UseMatrices a zero
            // scale is accepted, because the three parts are stored separately.
            var largest = MathF.Max(MathF.Abs(node.Scale.X), MathF.Max(MathF.Abs(node.Scale.Y), MathF.Abs(node.Scale.Z)));
            if (UseMatrices && MathF.Min(MathF.Abs(node.Scale.X), MathF.Min(MathF.Abs(node.Scale.Y), MathF.Abs(node.Scale.Z))) <= largest * 1e-6f)
            {
                throw new InvalidDataException($"{what} has a zero scale on an axis ({node.Scale}), which a glTF matrix cannot hold (it must come apart into translation, rotation and scale).");
            }
            if (node.Mesh >= meshes.Count || node.Mesh < -1) throw new InvalidDataException($"{what} names mesh {node.Mesh}, which does not exist.");
            foreach (var c in node.Children ?? [])
            {
                if (c < 0 || c >= nodes.Count) throw new InvalidDataException($"{what} names the child {c}, which does not exist.");
                if (c == n) throw new InvalidDataException($"{what} is its own child.");
                // Comes before the general test below, which would also catch a repeated child but
                // would report it as having two parents.
                if (parent[c] == n) throw new InvalidDataException($"{what} lists node {c} twice among its children.");
                if (parent[c] >= 0) throw new InvalidDataException($"node {c} is the child of two nodes ({parent[c]} and {n}).");
                parent[c] = n;
            }
        }
        // Serves twice: a failed Add reveals a root listed twice, and the finished set is what the
        // ancestor walk looks its end points up in.
        var roots = new HashSet<int>();
        foreach (var r in SceneNodes)
        {
            if (r < 0 || r >= nodes.Count) throw new InvalidDataException($"the scene names node {r}, which does not exist.");
            if (parent[r] >= 0) throw new InvalidDataException($"the scene names node {r}, which is the child of node {parent[r]}.");
            if (!roots.Add(r)) throw new InvalidDataException($"the scene names node {r} twice.");
        }
        // Every node must hang from a scene root: a chain of parents ends at one, or comes back (a cycle).
        for (var n = 0; n < nodes.Count; n++)
        {
            var at = n;
            // A chain without a cycle has fewer links than there are nodes, so taking more steps
            // than that proves a cycle and keeps the loop finite. With nodes 0 and 1 each the
            // child of the other and neither in the scene, the walk alternates between them and
            // throws when steps reaches 3.
            for (var steps = 0; parent[at] >= 0; steps++)
            {
                if (steps > nodes.Count) throw new InvalidDataException($"node {n} is its own ancestor: the node tree has a cycle.");
                at = parent[at];
            }
            // Catches a parentless node missing from SceneNodes, for instance after a caller
            // removed it from that list. Its descendants end at the same node and would fail
            // likewise.
            if (!roots.Contains(at)) throw new InvalidDataException($"node {n} is in no scene: neither it nor an ancestor is a scene root.");
        }
    }

    void CheckPrimitive(Primitive p, string what)
    {
        if (p is null) throw new InvalidDataException($"{what} is null.");
        if (p.Positions is null || p.Positions.Length == 0) throw new InvalidDataException($"{what} has no positions.");
        if (p.Indices is null || p.Indices.Length == 0) throw new InvalidDataException($"{what} has no indices.");
        // The vertex count that normals and colours must match and that indices must stay below.
        var n = p.Positions.Length;
        // The index loop in ToGlb reads three entries per step and would run past the end of the
        // array with, say, 7 indices.
        if (p.Indices.Length % 3 != 0) throw new InvalidDataException($"{what} has {p.Indices.Length} indices, not a whole number of triangles.");
        for (var i = 0; i < n; i++)
        {
            // One NaN would spoil the minimum and maximum worked out from the positions, and the
            // JSON writer refuses numbers that are not finite.
            if (!Finite(p.Positions[i])) throw new InvalidDataException($"{what} position {i} is not finite ({p.Positions[i]}).");
        }
        if (p.Normals is { } normals)
        {
            if (normals.Length != n) throw new InvalidDataException($"{what} has {normals.Length} normals for {n} positions.");
            for (var i = 0; i < n; i++)
            {
                var length = normals[i].Length();
                // One test covers all three components, since a NaN or infinite component makes
                // the length NaN or infinite.
                if (!float.IsFinite(length)) throw new InvalidDataException($"{what} normal {i} is not finite ({normals[i]}).");
                if (MathF.Abs(length - 1f) > UnitTolerance) throw new InvalidDataException($"{what} normal {i} has the length {length:0.######}, not 1.");
            }
        }
        if (p.Colors is { } colors && colors.Length != n) throw new InvalidDataException($"{what} has {colors.Length} colours for {n} positions.");
        for (var i = 0; i < p.Indices.Length; i++)
        {
            if (p.Indices[i] < 0 || p.Indices[i] >= n) throw new InvalidDataException($"{what} index {p.Indices[i]} at {i} names no vertex (there are {n}).");
        }
        if (p.Material < -1 || p.Material >= materials.Count) throw new InvalidDataException($"{what} names material {p.Material}, which does not exist.");
    }

    /// <summary>Each node's extras written on their own: one complete JSON value, or the node is refused.</summary>
    byte[]?[] ExtrasOf()
    {
        // Parallel to the node list; null marks a node without extras. Check must have run, as the
        // nodes are used here without a null test.
        var result = new byte[]?[nodes.Count];
        for (var n = 0; n < nodes.Count; n++)
        {
            if (nodes[n].Extras is not { } extras) continue;
            var what = $"node {n} \"{nodes[n].Name}\"";
            var buffer = new MemoryStream();
            var whole = false;
            try
            {
                using (var w = new Utf8JsonWriter(buffer))
                {
                    extras(w);
                    // Depth 0 means that each object or array the callback opened was closed
                    // again. The text reaches the buffer when the writer is disposed at the end of
                    // this block, so the length is looked at only after it.
                    whole = w.CurrentDepth == 0;
                }
                if (whole && buffer.Length > 0)
                {
                    // Parsed only for the exception it raises on malformed text; the result is
                    // thrown away.
                    using var parsed = JsonDocument.Parse(buffer.ToArray());
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or JsonException)
            {
                // Only the exception types named in the filter are turned into a refusal, with the
                // cause kept inside. Others thrown by a callback pass through unchanged.
                throw new InvalidDataException($"{what} has extras that are not one complete JSON value ({ex.Message}).", ex);
            }
            // Two different failures end here: a callback that left an object open (depth 1), and
            // one that wrote nothing, which has depth 0 but an empty buffer.
            if (!whole || buffer.Length == 0) throw new InvalidDataException($"{what} has extras that are not one complete JSON value.");
            result[n] = buffer.ToArray();
        }
        return result;
    }

    // ---- writing ----

    /// <summary>The file's bytes; a model the format cannot hold raises <see cref="InvalidDataException"/> and nothing is written.</summary>
    public byte[] ToGlb()
    {
        Check();
        // Runs the callbacks before any output is built, so a failing one ends the call early.
        var extrasOf = ExtrasOf();
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length, int Target)>();
        // Accessors are described while the data is packed but belong in the JSON written later,
        // so each is kept as a callback. Its place in this list is its index in the file.
        var accessors = new List<Action<Utf8JsonWriter>>();

        // Appends one block to the shared buffer, starting at a multiple of 4, and returns the
        // index of its view. The recorded length is that of the data alone, without the padding in
        // front.
        int View(ReadOnlySpan<byte> data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(((int)bin.Length, data.Length, target));
            bin.Write(data);
            return views.Count - 1;
        }

        // Describes one whole view, so no byte offset is written. Bounds are passed for positions
        // only, where glTF requires them.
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

        // One list per mesh in mesh order, one entry per primitive, holding accessor indices for
        // the JSON pass. Normal and Color are -1 when the primitive has none.
        var primitiveAccessors = new List<List<(int Position, int Normal, int Color, int Index, int Material)>>();
        foreach (var (_, primitives) in meshes)
        {
            var list = new List<(int, int, int, int, int)>();
            foreach (var p in primitives)
            {
                var n = p.Positions.Length;
                var floats = new byte[n * 12];
                // Starting from the opposite extremes lets the first vertex set both bounds. Check
                // has ruled out an empty primitive, so these values do not reach the file.
                var min = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
                var max = new[] { float.MinValue, float.MinValue, float.MinValue };
                for (var i = 0; i < n; i++)
                {
                    var v = p.Positions[i];
                    // Mirrored before the bounds are taken, so they describe the stored numbers:
                    // engine z values 1 and 3 are stored as -1 and -3, giving a minimum of -3 and
                    // a maximum of -1.
                    float[] c = [v.X, v.Y, -v.Z];
                    for (var k = 0; k < 3; k++)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(i * 12 + k * 4), c[k]);
                        min[k] = MathF.Min(min[k], c[k]);
                        max[k] = MathF.Max(max[k], c[k]);
                    }
                }
                var position = Accessor(View(floats, 34962), GltfBinary.Float, n, "VEC3", false, min, max);
                var normal = -1;
                if (p.Normals is { } normals)
                {
                    var bytes = new byte[n * 12];
                    for (var i = 0; i < n; i++)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), normals[i].X);
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), normals[i].Y);
                        // Normals need the same mirroring as positions to keep facing the same way
                        // from the surface. Negating one component leaves the length at 1.
                        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), -normals[i].Z);
                    }
                    normal = Accessor(View(bytes, 34962), GltfBinary.Float, n, "VEC3", false);
                }
                var color = -1;
                if (p.Colors is { } colors)
                {
                    if (GammaColors)
                    {
                        var bytes = new byte[n * 4];
                        for (var i = 0; i < n; i++)
                        {
                            bytes[i * 4] = colors[i].R;
                            bytes[i * 4 + 1] = colors[i].G;
                            bytes[i * 4 + 2] = colors[i].B;
                            bytes[i * 4 + 3] = colors[i].A;
                        }
                        color = Accessor(View(bytes, 34962), GltfBinary.UnsignedByte, n, "VEC4", true);
                    }
                    else
                    {
                        var shorts = new byte[n * 8];
                        for (var i = 0; i < n; i++)
                        {
                            var c = colors[i];
                            BinaryPrimitives.WriteUInt16LittleEndian(shorts.AsSpan(i * 8), LinearShort(c.R));
                            BinaryPrimitives.WriteUInt16LittleEndian(shorts.AsSpan(i * 8 + 2), LinearShort(c.G));
                            BinaryPrimitives.WriteUInt16LittleEndian(shorts.AsSpan(i * 8 + 4), LinearShort(c.B));
                            // Alpha is not light, so it skips the curve. Multiplying by 257
                            // spreads bytes over the whole 16-bit range without rounding: 255
                            // becomes 65535, and 128 becomes 32896, the same fraction of the
                            // maximum.
                            BinaryPrimitives.WriteUInt16LittleEndian(shorts.AsSpan(i * 8 + 6), (ushort)(c.A * 257));
                        }
                        color = Accessor(View(shorts, 34962), GltfBinary.UnsignedShort, n, "VEC4", true);
                    }
                }
                var indices = new byte[p.Indices.Length * 4];
                // Mirroring one axis turns a triangle's front to its back, so the last two corners
                // are swapped to turn it round again: (0, 1, 2) is stored as (0, 2, 1).
                for (var i = 0; i < p.Indices.Length; i += 3)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4), p.Indices[i]);
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4 + 4), p.Indices[i + 2]);
                    BinaryPrimitives.WriteInt32LittleEndian(indices.AsSpan(i * 4 + 8), p.Indices[i + 1]);
                }
                var index = Accessor(View(indices, 34963), GltfBinary.UnsignedInt, p.Indices.Length, "SCALAR", false);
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
            // glTF does not allow empty arrays, so here and below an empty list is left out
            // altogether. Without scene nodes there are no nodes either, since Check refuses a
            // node that hangs from no root.
            if (SceneNodes.Count > 0)
            {
                w.WriteNumber("scene", 0);
                w.WriteStartArray("scenes");
                w.WriteStartObject();
                w.WriteStartArray("nodes");
                foreach (var n in SceneNodes) w.WriteNumberValue(n);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndArray();
            }
            if (nodes.Count > 0)
            {
                w.WriteStartArray("nodes");
                for (var n = 0; n < nodes.Count; n++) WriteNode(w, nodes[n], extrasOf[n]);
                w.WriteEndArray();
            }
            if (meshes.Count > 0)
            {
                w.WriteStartArray("meshes");
                for (var m = 0; m < meshes.Count; m++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", meshes[m].Name);
                    w.WriteStartArray("primitives");
                    // Walks the lists in the order they were packed, so entry m belongs to mesh m.
                    // The -1 entries are skipped, as 0 is a valid index.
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
                    // Follows the same switch as the vertex colours, so both are stored in the
                    // same colour space. Alpha is passed on unconverted in either case.
                    var c = GammaColors ? color : new Color(GltfColor.Decode(color.R), GltfColor.Decode(color.G), GltfColor.Decode(color.B), color.A);
                    foreach (var v in (ReadOnlySpan<float>)[c.R, c.G, c.B, c.A]) w.WriteNumberValue(v);
                    w.WriteEndArray();
                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", 0.7);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            // Each mesh has at least one primitive and each primitive has positions, so accessors,
            // views and buffer data are present or absent together.
            if (accessors.Count > 0)
            {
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
                // Taken after the final padding, so it equals the length given in the binary
                // chunk's header.
                w.WriteNumber("byteLength", bin.Length);
                w.WriteEndObject();
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        while (json.Length % 4 != 0) json.WriteByte((byte)' ');

        // A file without meshes has no buffer, so no binary chunk either.
        var hasBin = bin.Length > 0;
        // A 12-byte file header, then an 8-byte header before each chunk. With 400 bytes of JSON
        // and 96 of data the total is 12 + 8 + 400 + 8 + 96 = 524. Both lengths already include
        // their padding to a multiple of 4.
        var total = 12 + 8 + json.Length + (hasBin ? 8 + bin.Length : 0);
        var file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, GltfBinary.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        // A chunk's length counts its padding but not its own 8-byte header.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), GltfBinary.JsonChunk);
        json.ToArray().CopyTo(file, 20);
        if (hasBin)
        {
            // The JSON starts at byte 20, after both headers. In the example of 400 bytes the
            // second chunk header is at 420 and the data at 428.
            var at = 20 + (int)json.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), GltfBinary.BinChunk);
            bin.ToArray().CopyTo(file, at + 8);
        }
        return file;
    }

    /// <summary>A gamma-space byte as a normalised unsigned short of linear light; 16 bits keep every byte apart on the way back.</summary>
    static ushort LinearShort(byte gamma) => (ushort)Math.Round(GltfColor.Decode(gamma / 255f) * 65535.0);

    void WriteNode(Utf8JsonWriter w, Node node, byte[]? extras)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (UseMatrices)
        {
            var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
            // The left mirror takes glTF coordinates into the engine's, the node's transform is
            // applied there, and the right mirror takes the result back. An unrotated, unscaled
            // node at (1, 2, 3) ends up with 1, 2, -3 in M41 to M43. Scale, rotation, translation
            // is the order for row vectors, so it must not be turned round.
            var m = mirror * (Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position)) * mirror;
            w.WriteStartArray("matrix");
            // glTF lists matrices column by column for column vectors, which gives the same
            // sequence as this row-vector matrix read row by row. No transposing is needed, and
            // the translation lands in the 13th to 15th numbers.
            foreach (var v in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        else
        {
            // The three parts are left out when they equal glTF's defaults: no translation, no
            // rotation, scale 1.
            if (node.Position != Vector3.Zero) Numbers(w, "translation", node.Position.X, node.Position.Y, -node.Position.Z);
            // Mirroring z reverses turns about x and y but leaves turns about z alone, hence the
            // two signs. A quarter turn about y, (0, 0.7071, 0, 0.7071), becomes (0, -0.7071, 0,
            // 0.7071).
            if (node.Rotation != Quaternion.Identity) Numbers(w, "rotation", -node.Rotation.X, -node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
            // Not mirrored, because a stretch along z is the same in either direction.
            if (node.Scale != Vector3.One) Numbers(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
        }
        if (node.Mesh >= 0) w.WriteNumber("mesh", node.Mesh);
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in node.Children) w.WriteNumberValue(c);
            w.WriteEndArray();
        }
        if (extras is not null)
        {
            w.WritePropertyName("extras");
            // Goes in as finished JSON, which ExtrasOf has established to be one complete value;
            // anything less would break the surrounding object.
            w.WriteRawValue(extras);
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
