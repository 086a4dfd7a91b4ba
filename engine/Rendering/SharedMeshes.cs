namespace Corvel.Engine;

/// <summary>
/// A pool of meshes shared by content: <see cref="Share"/> gives back a mesh equal to the one offered when the
/// pool already holds one (destroying the offered one), else keeps the offered one; either way for one more
/// user. <see cref="Release"/> ends one use, and a mesh no one uses any more is destroyed and forgotten. Meshes
/// baked from the same parts of equal models come out equal, so sharing them lets the renderer draw them
/// instanced, one draw call for all the models.
/// </summary>
public sealed class SharedMeshes
{
    sealed class Entry(Mesh mesh, ulong hash)
    {
        public readonly Mesh Mesh = mesh;
        public readonly ulong Hash = hash;
        public int Users;
    }

    readonly Dictionary<ulong, List<Entry>> byHash = [];
    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many distinct meshes the pool holds.</summary>
    public int Count => entries.Count;

    /// <summary>How many uses of the mesh the pool counts (0 for a mesh it does not hold).</summary>
    public int UsersOf(Mesh mesh) => entries.TryGetValue(mesh, out var e) ? e.Users : 0;

    /// <summary>The pool's mesh equal to the readable mesh given (which is then destroyed), or that mesh itself, kept; counted for one more user.</summary>
    public Mesh Share(Mesh mesh)
    {
        if (entries.TryGetValue(mesh, out var known))
        {
            known.Users++;
            return mesh;
        }
        var hash = mesh.ContentHash();
        if (!byHash.TryGetValue(hash, out var list)) byHash[hash] = list = [];
        foreach (var e in list)
        {
            if (e.Mesh.IsDestroyed || !e.Mesh.SameContent(mesh)) continue;
            e.Users++;
            mesh.Destroy();
            return e.Mesh;
        }
        var entry = new Entry(mesh, hash) { Users = 1 };
        list.Add(entry);
        entries[mesh] = entry;
        return mesh;
    }

    /// <summary>Ends one use of a pooled mesh; the last use destroys it. A mesh the pool does not hold is left alone.</summary>
    public void Release(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e) || --e.Users > 0) return;
        entries.Remove(mesh);
        var list = byHash[e.Hash];
        list.Remove(e);
        if (list.Count == 0) byHash.Remove(e.Hash);
        if (mesh.Exists()) mesh.Destroy();
    }
}

/// <summary>
/// Holds the mesh a <see cref="StaticMeshMerge"/> made for the object it sits on: when the object goes the mesh
/// is given back to its pool, or destroyed when it has none. A copy of the object counts as one more user of a
/// pooled mesh, or gets a mesh of its own.
/// </summary>
public sealed class MergedMesh : Component
{
    public Mesh? Mesh { get; private set; }

    /// <summary>The pool the mesh belongs to, if any.</summary>
    public SharedMeshes? Pool { get; private set; }

    /// <summary>Takes the mesh the object shows: given back to the pool, or destroyed without one, when the object goes.</summary>
    public void Hold(Mesh mesh, SharedMeshes? pool)
    {
        Mesh = mesh;
        Pool = pool;
    }

    protected override void OnCopied(CopyMap map)
    {
        if (Mesh is not { IsDestroyed: false } source) return;
        if (Pool is not null)
        {
            Pool.Share(source);
            return;
        }
        var copy = new Mesh(source.Name);
        copy.CombineMeshes([new CombineInstance(source, 0, Matrix4x4.Identity)], true, false);
        copy.Bounds = source.Bounds;
        Mesh = copy;
        if (SceneObject.GetComponent<MeshHolder>() is { } holder) holder.Mesh = copy;
    }

    protected override void OnTeardown()
    {
        if (Mesh is { } mesh)
        {
            if (Pool is not null) Pool.Release(mesh);
            else if (mesh.Exists()) mesh.Destroy();
        }
        Mesh = null;
        Pool = null;
    }
}
