using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// The factory mesh read once per process from the binary glTF text resource (at start-up, with the
/// other model files: <see cref="AuthoredModelLibrary"/>): every node's matrix is baked into the
/// vertices and all primitives of the scene are merged into one vertex-coloured mesh, drawn with one
/// material. A failed load is logged once, naming the file, and never retried.
/// </summary>
public static partial class TankFactoryModel
{
    public const string MeshName = "Tank factory mesh";
    public const string MaterialName = "Tank factory material";
    public const string ShaderName = "Corvel/TankFactory";
    public const string ShaderPath = "TankFactory";

    static Mesh? cachedMesh;
    static Material? cachedMaterial;
    static bool cacheLoadAttempted;

    static GlbMessages Messages => GlbMessages.Factory;

    public static Mesh? CachedMesh => cachedMesh;
    public static Material? CachedMaterial => cachedMaterial;

    /// <summary>True when the shared mesh and material exist; the first call of the process makes them.</summary>
    public static bool EnsureCache()
    {
        if (cachedMesh.Exists() && cachedMaterial.Exists()) return true;
        if (cacheLoadAttempted) return false;
        cacheLoadAttempted = true;
        try
        {
            var bytes = Host.CurrentOrNull?.Resources.LoadText(ResourcePath)?.ToArray()
                ?? throw new InvalidDataException("GLB resource was not found: " + ResourcePath);
            var (document, bin) = ReadDocument(bytes);
            if (document.meshes is not { Count: > 0 } || document.nodes is not { Count: > 0 })
            {
                throw new InvalidDataException("GLB contains no scene meshes.");
            }
            cachedMesh = BuildSceneMesh(document, bin);
            cachedMaterial = CreateMaterial(document, -1, bin);
            return true;
        }
        catch (Exception ex) when (!Resources.IsFatal(ex))
        {
            var file = Host.CurrentOrNull?.Resources.Root is { } root ? Path.Combine(root, ResourcePath + AuthoredModelLibrary.Extension) : null;
            var where = file is null || !File.Exists(file) || ex.Message.Contains(file, StringComparison.Ordinal) ? "" : " (" + file + ")";
            Log.Error("Unable to cache tank factory GLB: " + ex.Message + where);
            return false;
        }
    }

    /// <summary>Forgets the cache, destroying its mesh and material, so the next request loads anew (tests).</summary>
    internal static void ResetCache()
    {
        if (cachedMesh.Exists()) cachedMesh.Destroy();
        if (cachedMaterial.Exists()) cachedMaterial.Destroy();
        cachedMesh = null;
        cachedMaterial = null;
        cacheLoadAttempted = false;
    }

    public static (Gltf.Document Document, byte[] Bin) ReadDocument(byte[]? bytes) => Glb.ReadDocument(bytes, Messages);

    /// <summary>The merged mesh of the scene's nodes, 32-bit indices, mirrored into the engine's axes.</summary>
    public static Mesh BuildSceneMesh(Gltf.Document document, byte[] bin)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        var limits = new GlbLimits(Messages);
        var roots = document.scenes is { Count: > 0 } scenes && scenes[0]?.nodes is { Count: > 0 } list ? list : [0];
        foreach (var root in roots) AppendNode(document, root, Matrix4x4.Identity, bin, vertices, normals, colors, indices, limits);
        if (vertices.Count == 0 || indices.Count == 0) throw new InvalidDataException("GLB scene contains no renderable geometry.");

        var mesh = new Mesh(MeshName) { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(vertices);
        var whole = normals.Count == vertices.Count;
        if (whole) mesh.SetNormals(normals);
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(indices, 0);
        if (!whole) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Appends one node's primitives, baked by its world matrix, then its children, walked without
    /// recursion: a node reached more than once is baked each time, a node index out of range is skipped,
    /// a node met again below itself is a cycle, refused as invalid data. What is made counts against the
    /// file's limits.
    /// </summary>
    public static void AppendNode(Gltf.Document document, int n, Matrix4x4 parent, byte[] bin,
        List<Vector3> vertices, List<Vector3> normals, List<Color32> colors, List<int> indices, GlbLimits limits)
    {
        Glb.WalkNodes(document, [n], parent, (index, node, above) =>
        {
            if (!Glb.Finite(node.matrix, 16)) throw new InvalidDataException(Messages.TransformNotFinite(index));
            // Row-vector matrices: the node's own transform first, then its parent's.
            var world = ReadMatrix(node.matrix) * above;
            if (Gltf.At(document.meshes, node.mesh) is { } mesh)
            {
                foreach (var primitive in mesh.primitives ?? [])
                {
                    if (primitive?.attributes is not { POSITION: >= 0 } attributes || primitive.indices < 0) continue;
                    limits.Primitive();
                    AppendPrimitive(document, attributes, primitive.indices, world, bin, vertices, normals, colors, indices, limits);
                }
            }
            return world;
        }, limits);
    }

    static void AppendPrimitive(Gltf.Document document, Gltf.Attributes attributes, int indexAccessor, Matrix4x4 world, byte[] bin,
        List<Vector3> vertices, List<Vector3> normals, List<Color32> colors, List<int> indices, GlbLimits limits)
    {
        // Each read is bounded by the binary chunk; the sums of what was read are bounded by the limits.
        var positions = Glb.ReadVector3(document, attributes.POSITION, bin, Messages);
        limits.Vertices(positions.Length);
        var read = attributes.NORMAL >= 0 ? Glb.ReadVector3(document, attributes.NORMAL, bin, Messages) : null;
        limits.Vertices(read?.Length ?? 0);
        var paint = attributes.COLOR_0 >= 0 ? ReadColors(document, attributes.COLOR_0, bin) : null;
        limits.Vertices(paint?.Length ?? 0);
        var triangle = Glb.ReadIndices(document, indexAccessor, bin, Messages);
        limits.Indices(triangle.Length);
        for (var i = 0; i < triangle.Length; i++)
        {
            if (triangle[i] < 0) throw new InvalidDataException(Messages.NegativeIndex(triangle[i], i));
            if (triangle[i] >= positions.Length) throw new InvalidDataException(Messages.IndexOutOfRange(triangle[i], i, positions.Length));
        }
        var first = vertices.Count;
        foreach (var p in positions)
        {
            var w = Vector3.Transform(p, world);
            vertices.Add(new Vector3(w.X, w.Y, -w.Z));
        }
        if (read is not null && read.Length == positions.Length)
        {
            foreach (var v in read)
            {
                var t = Vector3.TransformNormal(v, world);
                var length = t.Length();
                t = length > 0.00001f ? t / length : Vector3.Zero;
                normals.Add(new Vector3(t.X, t.Y, -t.Z));
            }
        }
        var white = new Color32(255, 255, 255, 255);
        var painted = paint is not null && paint.Length == positions.Length;
        for (var i = 0; i < positions.Length; i++) colors.Add(painted ? paint![i] : white);
        // The mirror in z turns every triangle over; its winding is reversed to keep its face.
        for (var i = 0; i + 2 < triangle.Length; i += 3)
        {
            indices.Add(first + triangle[i]);
            indices.Add(first + triangle[i + 2]);
            indices.Add(first + triangle[i + 1]);
        }
    }

    /// <summary>A node's local transform from 16 reals in column-major order; the identity for any other count.</summary>
    public static Matrix4x4 ReadMatrix(IReadOnlyList<float>? values)
    {
        if (values is not { Count: 16 } v) return Matrix4x4.Identity;
        // Column-major column-vector order is the row-major order of the engine's row-vector matrices.
        return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
    }

    /// <summary>
    /// Four components per element, whatever the accessor's type says: unsigned bytes as they are, any
    /// other type read as vertex components and taken to 8 bits (clamped to 0..1, halves to even).
    /// </summary>
    public static Color32[] ReadColors(Gltf.Document document, int accessor, byte[] bin)
    {
        var (first, stride, count, a) = Glb.Span(document, accessor, bin, 4, false, Messages);
        var size = Glb.ComponentSize(a.componentType, Messages);
        var colors = new Color32[count];
        for (var i = 0; i < count; i++)
        {
            var at = first + i * stride;
            if (a.componentType == Glb.UnsignedByte)
            {
                colors[i] = new Color32(bin[at], bin[at + 1], bin[at + 2], bin[at + 3]);
                continue;
            }
            byte C(int k)
            {
                var value = Glb.ReadFloat(bin, at + k * size, a, Messages);
                if (!float.IsFinite(value)) throw new InvalidDataException(Messages.NotFinite(accessor, i));
                return (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);
            }
            colors[i] = new Color32(C(0), C(1), C(2), C(3));
        }
        return colors;
    }

    /// <summary>
    /// The factory material: the "Corvel/TankFactory" shader, else "Standard", white where the shader
    /// has a colour. The file's own materials play no part; the vertex colours carry all colour.
    /// </summary>
    public static Material CreateMaterial(Gltf.Document document, int index, byte[] bin)
    {
        Host.CurrentOrNull?.Resources.Load<Shader>(ShaderPath);
        var shader = Shader.Find(ShaderName) ?? Shader.Find("Standard")
            ?? throw new InvalidDataException("No compatible factory material shader is available.");
        var material = new Material(shader, MaterialName);
        if (shader.HasProperty("_Color")) material.SetColor("_Color", Color.White);
        return material;
    }
}
