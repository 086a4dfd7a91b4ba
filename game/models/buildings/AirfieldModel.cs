using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Corvel.Game.Models.Art;
using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The airfield: a square flight deck on an armoured foundation with four numbered bays on the
/// world's landing pads, launch chevrons, a double centre line and a control tower on the +z edge.
/// Built as separate chamfered panels, then merged into one mesh per material; each merged surface has a coarse
/// level chosen by the view's height.
/// </summary>
public static partial class AirfieldModel
{
    public const string PanelName = "Airfield panel";
    public const string MarkingName = "Flight deck marking";
    public const string ChevronName = "Launch direction chevron";
    public const string SurfaceName = "Airfield surface";
    public const string CombinedMeshName = "Airfield combined surface";

    public static readonly Color DeckColor = new(0.19f, 0.24f, 0.26f, 1f);
    public static readonly Color AmberColor = new(0.94f, 0.65f, 0.19f, 1f);

    /// <summary>The centre (x, z) of bay n (0..3) relative to the airfield: even bays on −x, bays 0 and 1 on −z.</summary>
    public static Vector2 BayCentre(int n) => new(n % 2 == 0 ? -1.65f : 1.65f, n < 2 ? -1.65f : 1.65f);

    /// <summary>The seven-segment strings of the bay numbers 1 to 4.</summary>
    public static readonly string[] BayDigits = ["bc", "abged", "abgcd", "fgbc"];

    /// <summary>
    /// The vertices and indices of a chamfered panel around the origin: an eight-point outline with
    /// its corners cut by min(bevel, 0.8 × the smaller horizontal half-size); every face has vertices
    /// of its own (80 vertices, 32 outward triangles).
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) PanelGeometry(Vector3 size, float bevel)
    {
        float hx = size.X / 2f, hy = size.Y / 2f, hz = size.Z / 2f;
        var c = MathF.Min(bevel, 0.8f * MathF.Min(hx, hz));
        ReadOnlySpan<Vector3> outline = PanelOutline(hx, hz, c);
        var up = new Vector3(0f, hy, 0f);
        var vertices = new Vector3[80];
        var indices = new int[96];
        int v = 0, t = 0;
        void Tri(int a, int b, int d)
        {
            indices[t++] = a;
            indices[t++] = b;
            indices[t++] = d;
        }
        for (var i = 1; i <= 8; i++)
        {
            Vector3 p = outline[i - 1], q = outline[i % 8];
            PanelSide(vertices, indices, ref v, ref t, p, q, up);
            var m = v;
            vertices[v++] = up;
            vertices[v++] = q + up;
            vertices[v++] = p + up;
            Tri(m, m + 1, m + 2);
            m = v;
            vertices[v++] = -up;
            vertices[v++] = p - up;
            vertices[v++] = q - up;
            Tri(m, m + 1, m + 2);
        }
        return (vertices, indices);
    }

    /// <summary>The side of a panel from outline point p to q, half its height up: four corners of its own, two outward triangles.</summary>
    static void PanelSide(Vector3[] vertices, int[] indices, ref int v, ref int t, Vector3 p, Vector3 q, Vector3 up)
    {
        var m = v;
        vertices[v++] = p - up;
        vertices[v++] = q - up;
        vertices[v++] = q + up;
        vertices[v++] = p + up;
        ReadOnlySpan<int> faces = [m, m + 2, m + 1, m, m + 3, m + 2];
        faces.CopyTo(indices.AsSpan(t));
        t += faces.Length;
    }

    /// <summary>A chamfered panel's eight-point outline in its middle plane, its corners cut by c, from the −z side's first point.</summary>
    internal static Vector3[] PanelOutline(float hx, float hz, float c) =>
    [
        new(c - hx, 0f, -hz), new(hx - c, 0f, -hz), new(hx, 0f, c - hz), new(hx, 0f, hz - c),
        new(hx - c, 0f, hz), new(c - hx, 0f, hz), new(-hx, 0f, hz - c), new(-hx, 0f, c - hz),
    ];

    /// <summary>A mesh of the name from the arrays, normals and then bounds recomputed.</summary>
    public static Mesh Mesh(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([.. vertices]);
        mesh.SetTriangles([.. indices], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One chamfered panel "Airfield panel" under t, at the local position, turned by the Euler angles.</summary>
    public static SceneObject BeveledBox(Art art, Transform t, Vector3 at, Vector3 size, Color color, float bevel, Vector3 rotation = default)
    {
        var (vertices, indices) = PanelGeometry(size, bevel);
        var o = t.SceneObject.CreateChild(PanelName);
        o.Transform.SetLocalPose(at, Rotation.Euler(rotation));
        o.AddComponent<MeshHolder>().Mesh = Mesh("Airfield chamfered panel", vertices, indices);
        o.AddComponent<MeshRenderer>().Material = art.Material(color);
        return o;
    }

    /// <summary>
    /// Merges every active mesh under root into one mesh per material (by identity, in the order first
    /// met), in root's space, under objects of the surface name; the merged parts and their meshes
    /// go. Returns the merged meshes. Every mesh under root is taken, so it must hold only the parts.
    /// </summary>
    public static List<Mesh> MergeByMaterial(SceneObject root, string meshName, string surfaceName)
    {
        var holders = root.GetComponentsInChildren<MeshHolder>();
        var groups = new List<(Material Material, List<CombineInstance> Parts)>();
        var toRoot = root.Transform.WorldToLocal;
        foreach (var h in holders)
        {
            if (h.Mesh is not { IsDestroyed: false } mesh || h.SceneObject.GetComponent<MeshRenderer>()?.Material is not { } material) continue;
            var group = groups.FindIndex(g => ReferenceEquals(g.Material, material));
            if (group < 0)
            {
                groups.Add((material, []));
                group = groups.Count - 1;
            }
            groups[group].Parts.Add(new CombineInstance(mesh, 0, h.Transform.LocalToWorld * toRoot));
        }
        var merged = new List<Mesh>();
        foreach (var (material, parts) in groups)
        {
            var mesh = new Mesh(meshName);
            mesh.CombineMeshes(parts, true, true);
            merged.Add(mesh);
            var o = root.CreateChild(surfaceName);
            o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().Material = material;
        }
        foreach (var h in holders)
        {
            var part = h.SceneObject;
            part.SetActive(false);
            h.Mesh?.Destroy();
            part.Destroy();
        }
        return merged;
    }

    /// <summary>
    /// The panels whose coarse shape is not their panel's (<see cref="CoarsePanelGeometry"/>): the decals by their outer
    /// face (a signed axis of the panel, <see cref="DecalGeometry"/>) and the panels no camera sees (<see cref="HiddenPanelGeometry"/>).
    /// </summary>
    public sealed class CoarseForms
    {
        public readonly Dictionary<SceneObject, Vector3> Decals = [];
        public readonly HashSet<SceneObject> Hidden = [];
    }

    /// <summary>Merges the airfield's panels into one surface per material, owned by a new <see cref="AirfieldMeshOwner"/>.</summary>
    /// <remarks>
    /// Each surface with a panel chamfered by at most <see cref="ModelDetail.CoarseBevel"/> has a coarse level
    /// (<see cref="ModelDetail"/>): its panels as <see cref="CoarsePanelGeometry"/>, but the decals (markings, lamps,
    /// plates) as their outer faces and the hidden panels as tetrahedra in their boxes, as <paramref name="forms"/> says.
    /// </remarks>
    public static void Combine(SceneObject root, CoarseForms? forms = null)
    {
        var panels = PanelsByMaterial(root, forms ?? new CoarseForms());
        var meshes = MergeByMaterial(root, CombinedMeshName, SurfaceName);
        root.AddComponent<AirfieldMeshOwner>().Meshes = meshes;
        var detail = root.AddComponent<ModelDetail>();
        foreach (var surface in root.Children)
        {
            if (surface.Name != SurfaceName || surface.GetComponent<MeshRenderer>()?.Material is not { } material) continue;
            var list = panels.Find(p => ReferenceEquals(p.Material, material)).Panels;
            // A surface with no finely chamfered panel (the deck alone) has one level.
            if (list is not null && list.Exists(p => p.Bevel <= ModelDetail.CoarseBevel)) detail.Add(surface.GetComponent<MeshHolder>()!, () => CoarseSurface(list));
        }
    }

    /// <summary>A panel as the coarse level takes it: its place in root's space, its size, its chamfer and its coarse form.</summary>
    readonly record struct CoarsePanel(Matrix4x4 ToRoot, Vector3 Size, float Bevel, Vector3 Decal, bool Hidden);

    /// <summary>Every panel under root by material, in the order the merge meets them.</summary>
    static List<(Material Material, List<CoarsePanel> Panels)> PanelsByMaterial(SceneObject root, CoarseForms forms)
    {
        var groups = new List<(Material Material, List<CoarsePanel> Panels)>();
        var toRoot = root.Transform.WorldToLocal;
        foreach (var h in root.GetComponentsInChildren<MeshHolder>())
        {
            if (h.Mesh is not { IsDestroyed: false } mesh || h.SceneObject.GetComponent<MeshRenderer>()?.Material is not { } material) continue;
            var group = groups.FindIndex(g => ReferenceEquals(g.Material, material));
            if (group < 0)
            {
                groups.Add((material, []));
                group = groups.Count - 1;
            }
            // A panel is centred on its object; its first vertex is the first outline point, a chamfer in from the -x side.
            var half = mesh.Bounds.Extents;
            var o = h.SceneObject;
            groups[group].Panels.Add(new CoarsePanel(h.Transform.LocalToWorld * toRoot, 2f * half, mesh.Vertices[0].X + half.X,
                forms.Decals.GetValueOrDefault(o), forms.Hidden.Contains(o)));
        }
        return groups;
    }

    /// <summary>One surface's panels at the coarse level in one mesh.</summary>
    static Mesh CoarseSurface(List<CoarsePanel> panels)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var p in panels)
        {
            var (v, t) = p.Hidden ? HiddenPanelGeometry(p.Size) : p.Decal != Vector3.Zero ? DecalGeometry(p.Size, p.Decal) : CoarsePanelGeometry(p.Size, p.Bevel);
            var first = vertices.Count;
            foreach (var q in v) vertices.Add(Vector3.Transform(q, p.ToRoot));
            foreach (var i in t) indices.Add(first + i);
        }
        return Mesh(CombinedMeshName + " (coarse)", vertices, indices);
    }

    /// <summary>A plain box around the origin: six faces of four vertices of their own, 12 outward triangles.</summary>
    public static (Vector3[] Vertices, int[] Indices) PlainPanelGeometry(Vector3 size)
    {
        var h = size / 2f;
        var vertices = new Vector3[24];
        var indices = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var axis = f / 2;
            var sign = f % 2 == 0 ? -1f : 1f;
            var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
            var w = Vector3.Cross(n, u);
            var centre = n * sign * Vector3.Dot(n, h);
            var du = u * Vector3.Dot(u, h);
            var dw = w * Vector3.Dot(w, h);
            var m = 4 * f;
            vertices[m] = centre - du - dw;
            vertices[m + 1] = centre + du - dw;
            vertices[m + 2] = centre + du + dw;
            vertices[m + 3] = centre - du + dw;
            // Wound as the chamfered panel's faces: (p1 - p0) x (p2 - p0) along the outward normal.
            var outward = Vector3.Dot(Vector3.Cross(vertices[m + 1] - vertices[m], vertices[m + 2] - vertices[m]), n * sign) > 0f;
            int[] quad = outward ? [m, m + 1, m + 2, m, m + 2, m + 3] : [m, m + 2, m + 1, m, m + 3, m + 2];
            quad.CopyTo(indices, 6 * f);
        }
        return (vertices, indices);
    }

    /// <summary>The merge takes every mesh under the root, so a model that merges must start on an empty root.</summary>
    internal static void RequireEmpty(SceneObject root, string model)
    {
        if (root.Children.Count > 0 || root.GetComponent<MeshHolder>() != null)
        {
            throw new InvalidOperationException($"The {model} model must be built on an empty root, but \"{root.Name}\" already holds parts.");
        }
    }
}

/// <summary>Owns the airfield's merged meshes and destroys them with the model.</summary>
public sealed class AirfieldMeshOwner : Component
{
    public List<Mesh> Meshes = [];

    protected override void OnTeardown()
    {
        foreach (var m in Meshes)
        {
            if (m.Exists()) m.Destroy();
        }
        Meshes.Clear();
    }
}
