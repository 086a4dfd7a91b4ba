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

    /// <summary>At most this many vertices over all meshes of the file (after strips and fans are unrolled).</summary>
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
        return record.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null;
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
            if (!read.Contains(p.Name)) throw new InvalidDataException($"component \"{Type}\" on node \"{NodeName}\" has no field \"{p.Name}\".");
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
/// unrolled into lists, line strips and loops into line lists; points are refused. A node tree
/// is walked without recursion; a node with two parents, a scene root with a parent, more nodes,
/// levels, vertices or indices than the options allow, and any NaN or infinite value refuse the file, as
/// does every other fault, with an <see cref="InvalidDataException"/> naming it. The template owns
/// its meshes and materials: <see cref="Destroy"/> frees them with the hierarchy.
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
            var nodes = GltfBinary.Array(file.Root, "nodes");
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
                    if (parent[child] >= 0) throw new InvalidDataException($"node {child} has two parents ({parent[child]} and {n}); a glTF node tree gives each node one.");
                    parent[child] = n;
                }
            }
            var roots = SceneRoots(nodes.Count, parent);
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
                var o = under.CreateChild(GltfBinary.Text(node, "name") is { Length: > 0 } given ? given : "Node " + n);
                objects[n] = o;
                ApplyPose(o.Transform, node, what);
                var mesh = GltfBinary.Int(node, "mesh", -1, what);
                if (mesh >= 0 || node.TryGetProperty("mesh", out _))
                {
                    var (built, slots) = MeshOf(mesh, what);
                    o.AddComponent<MeshHolder>().Mesh = built;
                    o.AddComponent<MeshRenderer>().Materials = slots;
                }
                if (node.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object && extras.TryGetProperty("components", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: \"extras.components\" is not an array.");
                    foreach (var record in list.EnumerateArray()) declared.Add((o, record, o.Name));
                }
                var children = GltfBinary.Array(node, "children");
                for (var i = children.Count - 1; i >= 0; i--) stack.Push((children[i].GetInt32(), o, depth + 1));
            }
            foreach (var (o, record, nodeName) in declared) AddComponent(o, record, nodeName);
        }

        List<int> SceneRoots(int count, int[] parent)
        {
            var scenes = GltfBinary.Array(file.Root, "scenes");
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
                if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation) || !float.IsFinite(scale.X + scale.Y + scale.Z + rotation.W))
                {
                    throw new InvalidDataException($"{what} has a matrix that is not a translation, rotation and scale.");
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
                if (q.LengthSquared() < 1e-8f) throw new InvalidDataException($"{what} has a rotation of zero length.");
                t.LocalRotation = Quaternion.Normalize(q);
            }
            if (GltfBinary.Numbers(node, "scale", 3, what) is { } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        }

        (Mesh, Material[]) MeshOf(int index, string what)
        {
            if (builtMeshes.TryGetValue(index, out var built)) return built;
            var meshes = GltfBinary.Array(file.Root, "meshes");
            if (index < 0 || index >= meshes.Count) throw new InvalidDataException($"{what} names mesh {index}, which does not exist.");
            var record = meshes[index];
            var primitives = GltfBinary.Array(record, "primitives");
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
                if (primitive.TryGetProperty("targets", out _)) throw new InvalidDataException(pw + " has morph targets, which a template does not take.");
                var attributes = primitive.TryGetProperty("attributes", out var a) && a.ValueKind == JsonValueKind.Object ? a : throw new InvalidDataException(pw + " has no attributes.");
                var positionAccessor = GltfBinary.Int(attributes, "POSITION", -1, pw);
                if (positionAccessor < 0) throw new InvalidDataException(pw + " has no POSITION.");
                var vertexLimit = (int)Math.Max(0, options.MaxVertices - vertexTotal);
                var pos = Vectors(positionAccessor, "VEC3", vertexLimit, pw + " POSITION");
                var count = pos.Length / 3;
                var normalAccessor = GltfBinary.Int(attributes, "NORMAL", -1, pw);
                var nor = normalAccessor >= 0 ? Vectors(normalAccessor, "VEC3", count, pw + " NORMAL") : null;
                if (nor is not null && nor.Length != pos.Length) throw new InvalidDataException($"{pw} has {nor.Length / 3} normals for {count} positions.");
                var colorAccessor = GltfBinary.Int(attributes, "COLOR_0", -1, pw);
                float[]? col = null;
                var colorComponents = 4;
                if (colorAccessor >= 0)
                {
                    var type = file.Describe(colorAccessor).Type;
                    if (type is not ("VEC3" or "VEC4")) throw new InvalidDataException($"{pw} COLOR_0 is {type}, not VEC3 or VEC4.");
                    colorComponents = type == "VEC3" ? 3 : 4;
                    col = file.ReadFloats(colorAccessor, count);
                    if (col.Length != count * colorComponents) throw new InvalidDataException($"{pw} has {col.Length / colorComponents} colours for {count} positions.");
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
                vertexTotal += count;
                indexTotal += list.Length;
                if (vertexTotal > options.MaxVertices) throw new InvalidDataException($"the file has more than the {options.MaxVertices} vertices a template may have.");
                if (indexTotal > options.MaxIndices) throw new InvalidDataException($"the file has more than the {options.MaxIndices} indices a template may have.");

                var first = positions.Count;
                for (var i = 0; i < count; i++) positions.Add(new Vector3(pos[3 * i], pos[3 * i + 1], -pos[3 * i + 2]));
                if (nor is not null)
                {
                    for (var i = 0; i < count; i++)
                    {
                        var v = new Vector3(nor[3 * i], nor[3 * i + 1], -nor[3 * i + 2]);
                        normals.Add(v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY);
                    }
                }
                else
                {
                    normals.AddRange(FaceNormals(positions, first, count, list, topology));
                }
                for (var i = 0; i < count; i++)
                {
                    colors.Add(col is null ? Color.White : new Color(col[colorComponents * i], col[colorComponents * i + 1], col[colorComponents * i + 2], colorComponents == 4 ? col[colorComponents * i + 3] : 1f));
                }
                for (var i = 0; i < list.Length; i++) list[i] += first;
                subMeshes.Add((list, topology));
                slots.Add(MaterialOf(GltfBinary.Int(primitive, "material", -1, pw), pw));
            }

            var mesh = new Mesh(GltfBinary.Text(record, "name") is { Length: > 0 } n ? n : "Mesh " + index);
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

        float[] Vectors(int accessor, string type, int limit, string what)
        {
            var d = file.Describe(accessor);
            if (d.Type != type) throw new InvalidDataException($"{what} is {d.Type}, not {type}.");
            if (d.Count > limit) throw new InvalidDataException($"the file has more than the {options.MaxVertices} vertices a template may have.");
            return file.ReadFloats(accessor, limit);
        }

        /// <summary>The primitive's indices as a triangle or line list with the winding mirrored; points are refused.</summary>
        static (int[], MeshTopology) Convert(int[] s, int mode, string what)
        {
            var result = new List<int>(s.Length * 3);
            switch (mode)
            {
                case 4:
                    if (s.Length % 3 != 0) throw new InvalidDataException($"{what} is a triangle list of {s.Length} indices, not a whole number of triangles.");
                    for (var i = 0; i < s.Length; i += 3) Triangle(result, s[i], s[i + 1], s[i + 2]);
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
                    if (s.Length % 2 != 0) throw new InvalidDataException($"{what} is a line list of {s.Length} indices, not a whole number of lines.");
                    return (s.ToArray(), MeshTopology.Lines);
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

        // The z mirror turns each triangle over: (a, b, c) becomes (a, c, b).
        static void Triangle(List<int> list, int a, int b, int c)
        {
            if (a == b || b == c || a == c) return;
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }

        /// <summary>Normals for a primitive that has none: its triangles' area-weighted face normals, summed per vertex.</summary>
        static Vector3[] FaceNormals(List<Vector3> positions, int first, int count, int[] list, MeshTopology topology)
        {
            var sums = new Vector3[count];
            if (topology == MeshTopology.Triangles)
            {
                for (var i = 0; i < list.Length; i += 3)
                {
                    int a = list[i], b = list[i + 1], c = list[i + 2];
                    var n = Vector3.Cross(positions[first + b] - positions[first + a], positions[first + c] - positions[first + a]);
                    sums[a] += n;
                    sums[b] += n;
                    sums[c] += n;
                }
            }
            for (var i = 0; i < count; i++) sums[i] = sums[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
            return sums;
        }

        Material MaterialOf(int index, string what)
        {
            if (index < 0) return defaultMaterial ??= Make("", Color.White);
            if (builtMaterials.TryGetValue(index, out var m)) return m;
            var list = GltfBinary.Array(file.Root, "materials");
            if (index >= list.Count) throw new InvalidDataException($"{what} names material {index}, which does not exist.");
            var record = list[index];
            var color = Color.White;
            if (record.TryGetProperty("pbrMetallicRoughness", out var pbr) && GltfBinary.Numbers(pbr, "baseColorFactor", 4, $"material {index}") is { } f)
            {
                color = new Color(f[0], f[1], f[2], f[3]);
            }
            m = Make(GltfBinary.Text(record, "name") ?? "", color);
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
            var type = GltfBinary.Text(record, "type") ?? throw new InvalidDataException($"node \"{nodeName}\" declares a component without a \"type\".");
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
                var name = value.GetString();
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
