namespace Corvel.Engine;

/// <summary>
/// Bakes the static parts of a hierarchy into fewer meshes: below every anchor (the root, and every object
/// below it that is not a static part), the static parts reached from it through static parts only are merged
/// into one mesh per look (material, shadow casting and receiving, static-caster mark, layer, sorting order,
/// probe settings and whether the part's mesh is closed), in the anchor's space, on a new child of the anchor
/// named <see cref="MergedObjectName"/>. Which objects are static parts the caller says: ones nothing moves,
/// toggles, recolours or looks up, whose components are only what draws them. A part is merged only when it
/// also draws one readable, non-dynamic triangle mesh with one material, without a property block, active,
/// enabled and not mirrored; a look shared by one part alone is left as it is. A merged part whose children all
/// went too is destroyed; one that keeps children (anchors, parts left as they were) only loses its mesh and
/// renderer. Inactive objects and everything below them are left as they are.
/// </summary>
public static class StaticMeshMerge
{
    public const string MergedObjectName = "Merged static parts";

    /// <summary>How a merged part looks: the parts of one look go into one mesh.</summary>
    readonly record struct Look(Material Material, ShadowCastingMode Shadows, bool Receives, bool StaticCaster, int Layer, int SortingOrder,
        LightProbeUsage LightProbes, ReflectionProbeUsage ReflectionProbes);

    sealed class Group(Look look)
    {
        public readonly Look Look = look;
        public readonly List<CombineInstance> Instances = [];
        public readonly List<SceneObject> Parts = [];

        /// <summary>The group's parts whose meshes are closed (closed true) or open, when at least two are.</summary>
        public (List<CombineInstance> Instances, List<SceneObject> Parts)? Split(bool closed)
        {
            var instances = new List<CombineInstance>();
            var parts = new List<SceneObject>();
            for (var i = 0; i < Instances.Count; i++)
            {
                if (Instances[i].Mesh.IsClosed != closed) continue;
                instances.Add(Instances[i]);
                parts.Add(Parts[i]);
            }
            return parts.Count >= 2 ? (instances, parts) : null;
        }
    }

    /// <summary>What a merge did: the parts merged away and the meshes that took their place.</summary>
    public readonly record struct Result(int PartsMerged, int MeshesMade)
    {
        /// <summary>How many renderers fewer the hierarchy draws.</summary>
        public int RenderersSaved => PartsMerged - MeshesMade;
    }

    /// <summary>
    /// Merges the static parts below the root (see the class notes). With a pool, each merged mesh is shared
    /// with any equal mesh the pool holds, so equal models draw instanced; the <see cref="MergedMesh"/> on the
    /// merged object gives it back (or destroys it, without a pool) when the object goes.
    /// </summary>
    public static Result Merge(SceneObject root, Func<SceneObject, bool> isStaticPart, SharedMeshes? pool = null)
    {
        var anchors = new List<SceneObject> { root };
        var merged = new List<SceneObject>();
        var made = 0;
        for (var a = 0; a < anchors.Count; a++)
        {
            var anchor = anchors[a];
            var groups = new List<Group>();
            foreach (var child in anchor.Children.ToArray()) Gather(child, Matrix4x4.Identity, isStaticPart, groups, anchors);
            foreach (var g in groups)
            {
                // Whether a mesh is closed is only worked out for parts that share a look with another.
                if (g.Parts.Count < 2) continue;
                foreach (var closed in (ReadOnlySpan<bool>)[true, false])
                {
                    if (g.Split(closed) is not { } split) continue;
                    var (instances, parts) = split;
                    Bake(anchor, g.Look, closed, instances, pool);
                    merged.AddRange(parts);
                    made++;
                }
            }
        }
        // Deepest first, so a part whose children all went goes too.
        var byDepth = merged.Select(o => (Part: o, Depth: Depth(o))).OrderByDescending(p => p.Depth);
        foreach (var (part, _) in byDepth) Strip(part);
        return new Result(merged.Count, made);
    }

    /// <summary>Takes o, when it is a static part, into its look's group and goes on below it; else o is an anchor of its own.</summary>
    /// <remarks>
    /// A part's matrix into the anchor's space is the product of the local matrices on the way, not the world matrices,
    /// so equal models bake equal meshes wherever they stand.
    /// </remarks>
    static void Gather(SceneObject o, in Matrix4x4 parentToAnchor, Func<SceneObject, bool> isStaticPart, List<Group> groups, List<SceneObject> anchors)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var toAnchor = o.Transform.LocalMatrix * parentToAnchor;
        if (!isStaticPart(o) || !Mergeable(o, toAnchor, out var look, out var instance))
        {
            anchors.Add(o);
            return;
        }
        var group = groups.Find(g => g.Look == look);
        if (group is null)
        {
            group = new Group(look);
            groups.Add(group);
        }
        group.Instances.Add(instance);
        group.Parts.Add(o);
        foreach (var child in o.Children.ToArray()) Gather(child, toAnchor, isStaticPart, groups, anchors);
    }

    static bool Mergeable(SceneObject o, in Matrix4x4 m, out Look look, out CombineInstance instance)
    {
        look = default;
        instance = default;
        if (o.GetComponent<MeshRenderer>() is not { Enabled: true } r || o.GetComponent<MeshHolder>()?.Mesh is not { IsDestroyed: false } mesh) return false;
        if (!mesh.IsReadable || mesh.IsDynamic || mesh.SubMeshCount != 1 || mesh.GetTopology(0) != MeshTopology.Triangles || mesh.VertexCount == 0) return false;
        if (r.HasPropertyBlock || r.HasSlotPropertyBlock(0)) return false;
        var materials = r.Materials;
        if (materials.Length != 1 || materials[0] is not { IsDestroyed: false } material) return false;
        // A mirrored part would turn its triangles inside out in the merged mesh.
        if (!(m.GetDeterminant() > 1e-12f)) return false;
        look = new Look(material, r.ShadowCastingMode, r.ReceiveShadows, r.StaticCaster, o.Layer, r.SortingOrder, r.LightProbeUsage, r.ReflectionProbeUsage);
        instance = new CombineInstance(mesh, 0, m);
        return true;
    }

    static void Bake(SceneObject anchor, in Look look, bool closed, List<CombineInstance> instances, SharedMeshes? pool)
    {
        var mesh = new Mesh(MergedObjectName);
        var vertices = 0;
        foreach (var i in instances) vertices += i.Mesh.VertexCount;
        if (vertices > Mesh.MaxVertices16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.CombineMeshes(instances, true, true);
        if (closed) mesh.TakeAsClosed();
        if (pool is not null) mesh = pool.Share(mesh);
        var o = anchor.CreateChild(MergedObjectName);
        o.Layer = look.Layer;
        o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        o.Transform.LocalScale = Vector3.One;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MergedMesh>().Hold(mesh, pool);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = look.Material;
        r.ShadowCastingMode = look.Shadows;
        r.ReceiveShadows = look.Receives;
        r.StaticCaster = look.StaticCaster;
        r.SortingOrder = look.SortingOrder;
        r.LightProbeUsage = look.LightProbes;
        r.ReflectionProbeUsage = look.ReflectionProbes;
    }

    static int Depth(SceneObject o)
    {
        var depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    static void Strip(SceneObject part)
    {
        foreach (var child in part.Children)
        {
            if (!child.IsDestroyed)
            {
                part.GetComponent<MeshRenderer>()?.Destroy();
                part.GetComponent<MeshHolder>()?.Destroy();
                return;
            }
        }
        part.SetActive(false);
        part.Destroy();
    }
}
