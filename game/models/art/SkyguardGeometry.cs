using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Owns the meshes the kit generated for one model and bakes the parts below a pivot into one
/// vertex-coloured mesh on one white material, so a model of dozens of parts costs one draw per
/// pivot while a rig can still turn the pivot. Every owned mesh is destroyed once with the model.
/// </summary>
public sealed class SkyguardGeometry : Component
{
    public const string BakedMeshName = "Skyguard baked assembly";
    public const string BakedObjectName = "Batched geometry";

    readonly HashSet<Mesh> owned = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyCollection<Mesh> Owned => owned;

    /// <summary>Takes the faceted-box meshes at and below this object (inactive ones included).</summary>
    public void CollectGeneratedMeshes()
    {
        var holders = new List<MeshHolder>();
        SceneObject.GetComponentsInChildren(true, holders);
        foreach (var h in holders)
        {
            if (h.Mesh is { IsDestroyed: false } m && m.Name == Art.FacetedMeshName) owned.Add(m);
        }
    }

    /// <summary>
    /// Merges every active mesh part at or below the pivot into one new mesh under it ("Batched
    /// geometry") and destroys the merged parts. Vertices land in the pivot's space; each part's
    /// material colour becomes its vertex colour; other material properties are lost.
    /// </summary>
    public void Bake(SceneObject parent, Art art)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var parts = new List<SceneObject>();
        var toPivot = parent.Transform.WorldToLocal;
        Gather(parent, parts);
        foreach (var part in parts)
        {
            var holder = part.GetComponent<MeshHolder>()!;
            var mesh = holder.Mesh;
            if (mesh is { IsDestroyed: false })
            {
                var m = part.Transform.LocalToWorld * toPivot;
                Matrix4x4.Invert(m, out var inverse);
                var n = Matrix4x4.Transpose(inverse);
                var color = part.GetComponent<MeshRenderer>()?.Material?.Color ?? Color.White;
                var basis = positions.Count;
                var vertices = mesh.Vertices;
                var meshNormals = mesh.Normals;
                for (var i = 0; i < vertices.Length; i++)
                {
                    positions.Add(Vector3.Transform(vertices[i], m));
                    var normal = i < meshNormals.Length ? Vector3.TransformNormal(meshNormals[i], n) : Vector3.Zero;
                    var length = normal.Length();
                    normals.Add(length > 0.00001f ? normal / length : Vector3.Zero);
                    colors.Add(color);
                }
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    foreach (var index in mesh.GetTriangles(s)) indices.Add(index + basis);
                }
            }
        }
        foreach (var part in parts)
        {
            if (part.IsDestroyed) continue;
            part.SetActive(false);
            part.Destroy();
        }

        var baked = new Mesh(BakedMeshName);
        baked.SetVertices(positions);
        baked.SetNormals(normals);
        baked.SetColors(colors);
        baked.SetTriangles(indices, 0, calculateBounds: false);
        baked.RecalculateBounds();
        owned.Add(baked);

        var o = parent.CreateChild(BakedObjectName);
        o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        o.Transform.LocalScale = Vector3.One;
        o.AddComponent<MeshHolder>().Mesh = baked;
        o.AddComponent<MeshRenderer>().Material = art.Material(Color.White);
    }

    /// <summary>The active objects at and below o that hold a mesh, parents before children.</summary>
    static void Gather(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        if (o.GetComponent<MeshHolder>() is not null) into.Add(o);
        foreach (var child in o.Children) Gather(child, into);
    }

    protected override void OnTeardown()
    {
        foreach (var m in owned) m.Destroy();
        owned.Clear();
    }
}
