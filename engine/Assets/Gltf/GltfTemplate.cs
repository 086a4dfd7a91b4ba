using System.Text.Json;

namespace Corvel.Engine;

/// <summary>Adds one component declared in a node's <c>extras</c> to the node's object, from the values given there.</summary>
public delegate void GltfComponentFactory(SceneObject node, GltfComponentValues values);

/// <summary>How a glTF file becomes a template: its materials, the components nodes may declare, and the limits.</summary>
public sealed class GltfTemplateOptions
{
    public const int DefaultMaxNodes = 4096;
    public const int DefaultMaxVertices = 262_144;
    public const int DefaultMaxIndices = 786_432;
    public const int DefaultMaxDepth = 256;

    /// <summary>At most this many nodes in the file; a file with more is refused.</summary>
    public int MaxNodes { get; init; } = DefaultMaxNodes;

    /// <summary>At most this many levels of nodes below the scene (the scene graph's own walks recurse over depth).</summary>
    public int MaxDepth { get; init; } = DefaultMaxDepth;

    /// <summary>At most this many vertices over all meshes of the file (after strips and fans are unrolled and flat-shaded corners split).</summary>
    public int MaxVertices { get; init; } = DefaultMaxVertices;

    /// <summary>At most this many indices over all meshes of the file, after conversion to lists.</summary>
    public int MaxIndices { get; init; } = DefaultMaxIndices;

    /// <summary>Makes the material of a glTF material from its name and base colour; null: the "Standard" shader with the colour.</summary>
    public Func<string, Color, Material>? CreateMaterial { get; init; }

    /// <summary>The component types nodes may declare, by the "type" text of their record; any other type refuses the file.</summary>
    public IReadOnlyDictionary<string, GltfComponentFactory> Components { get; init; } = new Dictionary<string, GltfComponentFactory>();
}

/// <summary>
/// The values of one component record in a node's <c>extras</c> (<c>{"components": [{"type": "Name", ...}]}</c>):
/// numbers, flags and node references (a node's name, or its index in the file). Every key of the
/// record must be read by the factory; a key it does not know, or a value of the wrong kind, refuses the file.
/// </summary>
public sealed class GltfComponentValues
{
    readonly JsonElement record;
    readonly Func<JsonElement, string, Transform> resolve;
    readonly HashSet<string> read = new(StringComparer.Ordinal) { "type" };

    internal GltfComponentValues(string type, string node, JsonElement record, Func<JsonElement, string, Transform> resolve)
    {
        Type = type;
        NodeName = node;
        this.record = record;
        this.resolve = resolve;
    }

    public string Type { get; }
    public string NodeName { get; }

    string What(string key) => $"component \"{Type}\" on node \"{NodeName}\": \"{key}\"";

    bool Has(string key, out JsonElement v)
    {
        read.Add(key);
        return GltfBinary.Has(record, key, out v) && v.ValueKind != JsonValueKind.Null;
    }

    public float Number(string key, float absent) => Has(key, out var v) ? GltfBinary.Finite(v, What(key)) : absent;

    public bool Flag(string key, bool absent) => !Has(key, out var v) ? absent : v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException(What(key) + " is not true or false."),
    };

    /// <summary>The transform of the node a key names, or null when the key is absent.</summary>
    public Transform? Node(string key) => Has(key, out var v) ? resolve(v, What(key)) : null;

    internal void CheckAllRead()
    {
        foreach (var p in record.EnumerateObject())
        {
            var name = GltfBinary.Name(p, $"component \"{Type}\" on node \"{NodeName}\"");
            if (!read.Contains(name)) throw new InvalidDataException($"component \"{Type}\" on node \"{NodeName}\" has no field \"{name}\".");
        }
    }
}

/// <summary>
/// A glTF 2.0 scene read into a dormant scene-object hierarchy, to be copied wherever it is wanted:
/// one object per node with its name and local pose (translation, rotation and scale, or a matrix
/// decomposed into them), the default scene's roots under one root object named after the file,
/// one mesh per glTF mesh (positions, normals and vertex colours; one sub-mesh per primitive) shown
/// by a renderer whose materials keep the glTF materials' names and base colours, and the
/// components the nodes declare in their <c>extras</c>.
///
/// glTF's right-handed axes become the engine's left-handed ones by mirroring z (positions,
/// normals, translations, rotations; triangle winding reversed). Triangle strips and fans are
/// unrolled into lists, line strips and loops into line lists; points are refused. A triangle or
/// line list whose index count is not a whole number of its shapes loses the incomplete tail, as
/// the game's own glTF readers do. A triangle primitive without normals is flat shaded, as the
/// format asks: a vertex that triangles of different facing share is split, one copy for each
/// facing. glTF's colours (base colour factors, COLOR_0) are linear; the renderer works in gamma
/// space, so their red, green and blue are encoded with the sRGB curve on reading (alpha stays).
/// A node tree is walked without recursion; a node with two parents, a node tree with a cycle,
/// a scene root with a parent, a rotation that is not a unit quaternion, a matrix that is not a
/// translation, rotation and scale, more nodes, levels, vertices or indices than the options allow,
/// and any NaN or infinite value refuse the file, as does every other fault of any input, with an
/// <see cref="InvalidDataException"/> naming it (no other exception comes out of reading a file,
/// but those a component factory raises). The template owns its meshes and materials:
/// <see cref="Destroy"/> frees them with the hierarchy.
/// </summary>
public sealed class GltfTemplate
{
    readonly List<Mesh> meshes = [];
    readonly List<Material> materials = [];

    GltfTemplate(SceneObject root) => Root = root;

    /// <summary>The template's root object (in its own dormant scene), named after the file.</summary>
    public SceneObject Root { get; }

    public IReadOnlyList<Mesh> Meshes => meshes;
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Destroys the hierarchy, the meshes and the materials.</summary>
    public void Destroy()
    {
        if (!Root.IsDestroyed) Root.Destroy();
        foreach (var m in meshes) m.Destroy();
        foreach (var m in materials) m.Destroy();
    }

    /// <summary>Reads a file's bytes into a template named name; raises <see cref="InvalidDataException"/> on any fault, leaving nothing behind.</summary>
    public static GltfTemplate Read(byte[] bytes, string name, GltfTemplateOptions? options = null)
    {
        options ??= new GltfTemplateOptions();
        using var file = GltfBinary.Read(bytes);
        var template = new GltfTemplate(new Scene().CreateObject(name));
        try
        {
            new Builder(file, template, options).Build();
            return template;
        }
        catch
        {
            template.Destroy();
            throw;
        }
    }

    sealed class Builder(GltfBinary file, GltfTemplate template, GltfTemplateOptions options)
    {
        readonly Dictionary<int, (Mesh Mesh, Material[] Materials)> builtMeshes = [];
        readonly Dictionary<int, Material> builtMaterials = [];
        readonly List<SceneObject?> objects = [];
        Material? defaultMaterial;
        long vertexTotal, indexTotal;

        public void Build()
        {
            var nodes = file.Records("nodes", "node");
            if (nodes.Count > options.MaxNodes) throw new InvalidDataException($"the file has {nodes.Count} nodes, more than the {options.MaxNodes} a template may have.");
            var parent = new int[nodes.Count];
            System.Array.Fill(parent, -1);
            for (var n = 0; n < nodes.Count; n++)
            {
                foreach (var c in GltfBinary.Array(nodes[n], "children"))
                {
                    if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var child) || child < 0 || child >= nodes.Count)
                    {
                        throw new InvalidDataException($"node {n} has a child that is not a node index.");
                    }
                    if (child == n) throw new InvalidDataException($"node {n} is its own child.");
                    if (parent[child] == n) throw new InvalidDataException($"node {n} lists node {child} twice among its children.");
                    if (parent[child] >= 0) throw new InvalidDataException($"node {child} has two parents ({parent[child]} and {n}); a glTF node tree gives each node one.");
                    parent[child] = n;
                }
            }
            var roots = SceneRoots(nodes.Count, parent);
            RefuseCycles(parent);
            for (var i = 0; i < nodes.Count; i++) objects.Add(null);

            // Depth first, in the file's order, with an explicit stack: no file can exhaust the call stack.
            var stack = new Stack<(int Node, SceneObject Parent, int Depth)>();
            for (var i = roots.Count - 1; i >= 0; i--) stack.Push((roots[i], template.Root, 1));
            var declared = new List<(SceneObject Object, JsonElement Record, string NodeName)>();
            while (stack.Count > 0)
            {
                var (n, under, depth) = stack.Pop();
                if (depth > options.MaxDepth) throw new InvalidDataException($"the node tree is deeper than the {options.MaxDepth} levels a template may have.");
                if (objects[n] is not null) throw new InvalidDataException($"node {n} is reached twice: the node tree has a cycle.");
                var node = nodes[n];
                var what = "node " + n;
                var o = under.CreateChild(GltfBinary.Text(node, "name", what) is { Length: > 0 } given ? given : "Node " + n);
                objects[n] = o;
                ApplyPose(o.Transform, node, what);
                var mesh = GltfBinary.Int(node, "mesh", -1, what);
                if (mesh >= 0 || GltfBinary.Has(node, "mesh", out _))
                {
                    var (built, slots) = MeshOf(mesh, what);
                    o.AddComponent<MeshHolder>().Mesh = built;
                    o.AddComponent<MeshRenderer>().Materials = slots;
                }
                if (GltfBinary.Has(node, "extras", out var extras) && GltfBinary.Has(extras, "components", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: \"extras.components\" is not an array.");
                    foreach (var record in list.EnumerateArray()) declared.Add((o, record, o.Name));
                }
                var children = GltfBinary.Array(node, "children");
                for (var i = children.Count - 1; i >= 0; i--) stack.Push((children[i].GetInt32(), o, depth + 1));
            }
            foreach (var (o, record, nodeName) in declared) AddComponent(o, record, nodeName);
        }

        /// <summary>
        /// Each node has at most one parent here, so a cycle is a chain of parents that comes back to
        /// where it began; it is refused whether or not a scene reaches it (a file without scenes
        /// would otherwise show nothing of it, without a word).
        /// </summary>
        static void RefuseCycles(int[] parent)
        {
            var state = new byte[parent.Length]; // 0 unseen, 1 on the current chain, 2 known to end at a root
            for (var start = 0; start < parent.Length; start++)
            {
                var n = start;
                while (n >= 0 && state[n] == 0)
                {
                    state[n] = 1;
                    n = parent[n];
                }
                if (n >= 0 && state[n] == 1) throw new InvalidDataException($"node {n} is its own ancestor: the node tree has a cycle.");
                for (n = start; n >= 0 && state[n] == 1; n = parent[n]) state[n] = 2;
            }
        }

        List<int> SceneRoots(int count, int[] parent)
        {
            var scenes = file.Records("scenes", "scene");
            var roots = new List<int>();
            if (scenes.Count == 0)
            {
                // No scene: every node without a parent is shown.
                for (var n = 0; n < count; n++) if (parent[n] < 0) roots.Add(n);
                return roots;
            }
            var chosen = GltfBinary.Int(file.Root, "scene", 0, "the document");
            if (chosen < 0 || chosen >= scenes.Count) throw new InvalidDataException($"the default scene {chosen} does not exist.");
            foreach (var r in GltfBinary.Array(scenes[chosen], "nodes"))
            {
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var n) || n < 0 || n >= count) throw new InvalidDataException($"scene {chosen} names a root that is not a node index.");
                if (parent[n] >= 0) throw new InvalidDataException($"scene {chosen} names node {n} as a root, but it is a child of node {parent[n]}.");
                if (roots.Contains(n)) throw new InvalidDataException($"scene {chosen} names node {n} twice.");
                roots.Add(n);
            }
            return roots;
        }

        static void ApplyPose(Transform t, JsonElement node, string what)
        {
            if (GltfBinary.Numbers(node, "matrix", 16, what) is { } m)
            {
                // Column-major for column vectors is row-major for the engine's row vectors; z is mirrored on both sides.
                var local = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
                local = mirror * local * mirror;
                if (!IsPose(local, out var scale, out var rotation, out var translation))
                {
                    throw new InvalidDataException($"{what} has a matrix that is not a translation, rotation and scale (a zero scale, a skew or a projection).");
                }
                t.LocalPosition = translation;
                t.LocalRotation = Quaternion.Normalize(rotation);
                t.LocalScale = scale;
                return;
            }
            if (GltfBinary.Numbers(node, "translation", 3, what) is { } p) t.LocalPosition = new Vector3(p[0], p[1], -p[2]);
            if (GltfBinary.Numbers(node, "rotation", 4, what) is { } r)
            {
                var q = new Quaternion(-r[0], -r[1], r[2], r[3]);
                var length = q.Length();
                if (MathF.Abs(length - 1f) > UnitTolerance) throw new InvalidDataException($"{what} has a rotation of length {length:0.######}, not a unit quaternion.");
                t.LocalRotation = Quaternion.Normalize(q);
            }
            if (GltfBinary.Numbers(node, "scale", 3, what) is { } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        }

        /// <summary>How far from 1 the length of a rotation quaternion may be: the tolerance of the format's own validator.</summary>
        const float UnitTolerance = 0.00769f;

        /// <summary>
        /// Whether a matrix (row vectors) is a translation, a rotation and a scale with no axis of zero
        /// scale: its last column (0, 0, 0, 1), and the three parts composed again give it back.
        /// </summary>
        static bool IsPose(Matrix4x4 m, out Vector3 scale, out Quaternion rotation, out Vector3 translation)
        {
            scale = default;
            rotation = Quaternion.Identity;
            translation = default;
            if (MathF.Abs(m.M14) > 1e-6f || MathF.Abs(m.M24) > 1e-6f || MathF.Abs(m.M34) > 1e-6f || MathF.Abs(m.M44 - 1f) > 1e-6f) return false;
            var axes = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
            var largest = MathF.Max(axes[0].Length(), MathF.Max(axes[1].Length(), axes[2].Length()));
            if (!(largest > 0f) || !float.IsFinite(largest)) return false;
            foreach (var a in axes) if (a.Length() <= largest * 1e-6f) return false;
            if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation) || !float.IsFinite(scale.X + scale.Y + scale.Z + rotation.W)) return false;
            rotation = Quaternion.Normalize(rotation);
            var again = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            for (var i = 0; i < 3; i++)
            {
                var back = new Vector3(i == 0 ? again.M11 : i == 1 ? again.M21 : again.M31, i == 0 ? again.M12 : i == 1 ? again.M22 : again.M32, i == 0 ? again.M13 : i == 1 ? again.M23 : again.M33);
                if (Vector3.Distance(back, axes[i]) > largest * 1e-3f) return false;
            }
            return true;
        }

        (Mesh, Material[]) MeshOf(int index, string what)
        {
            if (builtMeshes.TryGetValue(index, out var built)) return built;
            var meshes = file.Records("meshes", "mesh");
            if (index < 0 || index >= meshes.Count) throw new InvalidDataException($"{what} names mesh {index}, which does not exist.");
            var record = meshes[index];
            var primitives = GltfBinary.Objects(record, "primitives", $"mesh {index} primitive");
            if (primitives.Count == 0) throw new InvalidDataException($"mesh {index} has no primitives.");
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<Color>();
            var painted = false;
            var subMeshes = new List<(int[] Indices, MeshTopology Topology)>();
            var slots = new List<Material>();
            for (var p = 0; p < primitives.Count; p++)
            {
                var pw = $"mesh {index} primitive {p}";
                var primitive = primitives[p];
                if (GltfBinary.Has(primitive, "targets", out _)) throw new InvalidDataException(pw + " has morph targets, which a template does not take.");
                var attributes = GltfBinary.Has(primitive, "attributes", out var a) && a.ValueKind == JsonValueKind.Object ? a : throw new InvalidDataException(pw + " has no attributes.");
                var positionAccessor = GltfBinary.Int(attributes, "POSITION", -1, pw);
                if (positionAccessor < 0) throw new InvalidDataException(pw + " has no POSITION.");
                var vertexLimit = (int)Math.Max(0, options.MaxVertices - vertexTotal);
                var pos = Vectors(positionAccessor, vertexLimit, pw + " POSITION", Positional);
                var count = pos.Length / 3;
                var normalAccessor = GltfBinary.Int(attributes, "NORMAL", -1, pw);
                float[]? nor = null;
                if (normalAccessor >= 0)
                {
                    var d = file.Describe(normalAccessor);
                    if (d.Count != count) throw new InvalidDataException($"{pw} has {d.Count} normals for {count} positions.");
                    nor = Vectors(normalAccessor, count, pw + " NORMAL", Directional);
                }
                var colorAccessor = GltfBinary.Int(attributes, "COLOR_0", -1, pw);
                float[]? col = null;
                var colorComponents = 4;
                if (colorAccessor >= 0)
                {
                    var d = file.Describe(colorAccessor);
                    if (d.Type is not ("VEC3" or "VEC4")) throw new InvalidDataException($"{pw} COLOR_0 is {d.Type}, not VEC3 or VEC4.");
                    if (!(d.ComponentType == GltfBinary.Float || (d.Normalized && d.ComponentType is GltfBinary.UnsignedByte or GltfBinary.UnsignedShort)))
                    {
                        throw new InvalidDataException($"{pw} COLOR_0 has the component type {d.ComponentType}{(d.Normalized ? " normalised" : "")}; colours are floats or normalised unsigned bytes or shorts.");
                    }
                    if (d.Count != count) throw new InvalidDataException($"{pw} has {d.Count} colours for {count} positions.");
                    colorComponents = d.Type == "VEC3" ? 3 : 4;
                    col = file.ReadFloats(colorAccessor, count);
                    painted = true;
                }
                var mode = GltfBinary.Int(primitive, "mode", 4, pw);
                int[] source;
                var indexAccessor = GltfBinary.Int(primitive, "indices", -1, pw);
                if (indexAccessor >= 0)
                {
                    source = file.ReadIndices(indexAccessor, (int)Math.Max(0, options.MaxIndices - indexTotal));
                    for (var i = 0; i < source.Length; i++)
                    {
                        if (source[i] >= count) throw new InvalidDataException($"{pw} index {source[i]} at {i} names no vertex (there are {count}).");
                    }
                }
                else
                {
                    source = new int[count];
                    for (var i = 0; i < count; i++) source[i] = i;
                }
                var (list, topology) = Convert(source, mode, pw);

                var local = new Vector3[count];
                for (var i = 0; i < count; i++) local[i] = new Vector3(pos[3 * i], pos[3 * i + 1], -pos[3 * i + 2]);
                var localColors = new Color[count];
                for (var i = 0; i < count; i++)
                {
                    localColors[i] = col is null ? Color.White
                        : FromLinear(col[colorComponents * i], col[colorComponents * i + 1], col[colorComponents * i + 2], colorComponents == 4 ? col[colorComponents * i + 3] : 1f);
                }
                Vector3[] localNormals;
                if (nor is not null)
                {
                    localNormals = new Vector3[count];
                    for (var i = 0; i < count; i++)
                    {
                        var v = new Vector3(nor[3 * i], nor[3 * i + 1], -nor[3 * i + 2]);
                        localNormals[i] = v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
                    }
                }
                else if (topology == MeshTopology.Triangles)
                {
                    (local, localColors, localNormals) = FlatShaded(local, localColors, list);
                    count = local.Length;
                }
                else
                {
                    localNormals = new Vector3[count];
                    System.Array.Fill(localNormals, Vector3.UnitY);
                }
                vertexTotal += count;
                indexTotal += list.Length;
                if (vertexTotal > options.MaxVertices) throw new InvalidDataException($"the file has more than the {options.MaxVertices} vertices a template may have.");
                if (indexTotal > options.MaxIndices) throw new InvalidDataException($"the file has more than the {options.MaxIndices} indices a template may have.");

                var first = positions.Count;
                positions.AddRange(local);
                normals.AddRange(localNormals);
                colors.AddRange(localColors);
                for (var i = 0; i < list.Length; i++) list[i] += first;
                subMeshes.Add((list, topology));
                slots.Add(MaterialOf(GltfBinary.Int(primitive, "material", -1, pw), pw));
            }

            var mesh = new Mesh(GltfBinary.Text(record, "name", $"mesh {index}") is { Length: > 0 } n ? n : "Mesh " + index);
            if (positions.Count > Mesh.MaxVertices16) mesh.IndexFormat = IndexFormat.UInt32;
            mesh.SetVertices(positions);
            mesh.SetNormals(normals);
            if (painted) mesh.SetColors(colors);
            mesh.SubMeshCount = subMeshes.Count;
            for (var s = 0; s < subMeshes.Count; s++) mesh.SetIndices(subMeshes[s].Indices, subMeshes[s].Topology, s, false);
            mesh.RecalculateBounds();
            template.meshes.Add(mesh);
            built = (mesh, slots.ToArray());
            builtMeshes[index] = built;
            return built;
        }

        /// <summary>POSITION: floats; with KHR_mesh_quantization also any byte or short, normalised or not.</summary>
        static bool Positional(int componentType, bool normalized, bool quantized) =>
            componentType == GltfBinary.Float || (quantized && componentType is GltfBinary.SignedByte or GltfBinary.UnsignedByte or GltfBinary.SignedShort or GltfBinary.UnsignedShort);

        /// <summary>NORMAL: floats; with KHR_mesh_quantization also normalised signed bytes or shorts.</summary>
        static bool Directional(int componentType, bool normalized, bool quantized) =>
            componentType == GltfBinary.Float || (quantized && normalized && componentType is GltfBinary.SignedByte or GltfBinary.SignedShort);

        float[] Vectors(int accessor, int limit, string what, Func<int, bool, bool, bool> allowed)
        {
            var d = file.Describe(accessor);
            if (d.Type != "VEC3") throw new InvalidDataException($"{what} is {d.Type}, not VEC3.");
            if (!allowed(d.ComponentType, d.Normalized, file.Quantized))
            {
                throw new InvalidDataException($"{what} has the component type {d.ComponentType}{(d.Normalized ? " normalised" : "")}, which glTF takes only as floats"
                    + (file.Quantized ? "." : $" without the extension {GltfBinary.MeshQuantization}."));
            }
            if (d.Count > limit) throw new InvalidDataException($"the file has more than the {options.MaxVertices} vertices a template may have.");
            return file.ReadFloats(accessor, limit);
        }

        /// <summary>A colour of glTF's linear space in the renderer's gamma space: red, green and blue sRGB-encoded, alpha as it is.</summary>
        internal static Color FromLinear(float r, float g, float b, float a) => new(GltfColor.Encode(r), GltfColor.Encode(g), GltfColor.Encode(b), a);

        /// <summary>The primitive's indices as a triangle or line list with the winding mirrored; points are refused.</summary>
        static (int[], MeshTopology) Convert(int[] s, int mode, string what)
        {
            var result = new List<int>(s.Length * 3);
            switch (mode)
            {
                case 4:
                    // A list that is not a whole number of triangles loses its incomplete tail.
                    for (var i = 0; i + 2 < s.Length; i += 3)
                    {
                        result.Add(s[i]);
                        result.Add(s[i + 2]);
                        result.Add(s[i + 1]);
                    }
                    return (result.ToArray(), MeshTopology.Triangles);
                case 5:
                    // Every other triangle of a strip turns the other way; its first two corners swap to keep the face.
                    for (var i = 0; i + 2 < s.Length; i++)
                    {
                        if (i % 2 == 0) Triangle(result, s[i], s[i + 1], s[i + 2]);
                        else Triangle(result, s[i + 1], s[i], s[i + 2]);
                    }
                    return (result.ToArray(), MeshTopology.Triangles);
                case 6:
                    for (var i = 1; i + 1 < s.Length; i++) Triangle(result, s[0], s[i], s[i + 1]);
                    return (result.ToArray(), MeshTopology.Triangles);
                case 1:
                    // Likewise a line list of an odd count loses its last index.
                    return (s[..(s.Length & ~1)], MeshTopology.Lines);
                case 2:
                case 3:
                    for (var i = 0; i + 1 < s.Length; i++) result.AddRange([s[i], s[i + 1]]);
                    if (mode == 2 && s.Length > 2) result.AddRange([s[^1], s[0]]);
                    return (result.ToArray(), MeshTopology.Lines);
                case 0:
                    throw new InvalidDataException($"{what} draws points (mode 0), which the engine's meshes cannot show.");
                default:
                    throw new InvalidDataException($"{what} has the primitive mode {mode}, which glTF does not define.");
            }
        }

        // The z mirror turns each triangle over: (a, b, c) becomes (a, c, b). A strip's or fan's
        // degenerate triangles (the joins between strips) are left out.
        static void Triangle(List<int> list, int a, int b, int c)
        {
            if (a == b || b == c || a == c) return;
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }

        /// <summary>
        /// Flat shading for a triangle list without normals: each triangle's corners get its face
        /// normal. A vertex keeps its place for the first triangle that uses it and for every later one
        /// facing the same way; a triangle facing another way gets a copy of it. Vertices no triangle
        /// uses keep the normal +y. The list is renumbered in place.
        /// </summary>
        static (Vector3[], Color[], Vector3[]) FlatShaded(Vector3[] positions, Color[] colors, int[] list)
        {
            var count = positions.Length;
            var outPositions = new List<Vector3>(positions);
            var outColors = new List<Color>(colors);
            var outNormals = new List<Vector3>(count);
            for (var i = 0; i < count; i++) outNormals.Add(Vector3.UnitY);
            var claimed = new bool[count];
            // Copies already made of a vertex, by the original index: reused by later triangles of the same facing.
            Dictionary<int, List<int>>? copies = null;
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                Vector3 a = positions[list[t]], b = positions[list[t + 1]], c = positions[list[t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                face = face.LengthSquared() > 1e-30f && float.IsFinite(face.LengthSquared()) ? Vector3.Normalize(face) : Vector3.UnitY;
                for (var k = t; k < t + 3; k++)
                {
                    var v = list[k];
                    if (!claimed[v])
                    {
                        claimed[v] = true;
                        outNormals[v] = face;
                        continue;
                    }
                    if (Same(outNormals[v], face)) continue;
                    copies ??= [];
                    if (!copies.TryGetValue(v, out var made)) copies[v] = made = [];
                    var found = -1;
                    foreach (var m in made)
                    {
                        if (Same(outNormals[m], face)) { found = m; break; }
                    }
                    if (found < 0)
                    {
                        found = outPositions.Count;
                        outPositions.Add(positions[v]);
                        outColors.Add(colors[v]);
                        outNormals.Add(face);
                        made.Add(found);
                    }
                    list[k] = found;
                }
            }
            return (outPositions.ToArray(), outColors.ToArray(), outNormals.ToArray());
        }

        static bool Same(Vector3 a, Vector3 b) => Vector3.Dot(a, b) > 0.99999f;

        Material MaterialOf(int index, string what)
        {
            if (index < 0) return defaultMaterial ??= Make("", Color.White);
            if (builtMaterials.TryGetValue(index, out var m)) return m;
            var list = file.Records("materials", "material");
            if (index >= list.Count) throw new InvalidDataException($"{what} names material {index}, which does not exist.");
            var record = list[index];
            var color = Color.White;
            if (GltfBinary.Has(record, "pbrMetallicRoughness", out var pbr) && GltfBinary.Numbers(pbr, "baseColorFactor", 4, $"material {index}") is { } f)
            {
                color = FromLinear(f[0], f[1], f[2], f[3]);
            }
            m = Make(GltfBinary.Text(record, "name", $"material {index}") ?? "", color);
            builtMaterials[index] = m;
            return m;
        }

        Material Make(string name, Color color)
        {
            Material m;
            if (options.CreateMaterial is { } create) m = create(name, color);
            else
            {
                m = new Material(Shader.Find("Standard") ?? throw new InvalidDataException("no shader is there for the template's materials."), name) { Color = color };
            }
            m.Name = name;
            template.materials.Add(m);
            return m;
        }

        void AddComponent(SceneObject o, JsonElement record, string nodeName)
        {
            if (record.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"node \"{nodeName}\" declares a component that is not an object.");
            var type = GltfBinary.Text(record, "type", $"node \"{nodeName}\": a component") ?? throw new InvalidDataException($"node \"{nodeName}\" declares a component without a \"type\".");
            if (!options.Components.TryGetValue(type, out var factory)) throw new InvalidDataException($"node \"{nodeName}\" declares the unknown component \"{type}\".");
            var values = new GltfComponentValues(type, nodeName, record, Resolve);
            factory(o, values);
            values.CheckAllRead();
        }

        Transform Resolve(JsonElement value, string what)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index))
            {
                return index >= 0 && index < objects.Count && objects[index] is { } o ? o.Transform : throw new InvalidDataException($"{what} names node {index}, which is not in the scene.");
            }
            if (value.ValueKind == JsonValueKind.String)
            {
                var name = GltfBinary.String(value, what);
                foreach (var o in objects)
                {
                    if (o is not null && o.Name == name) return o.Transform;
                }
                throw new InvalidDataException($"{what} names the node \"{name}\", which is not in the scene.");
            }
            throw new InvalidDataException($"{what} is not a node name or index.");
        }
    }
}
