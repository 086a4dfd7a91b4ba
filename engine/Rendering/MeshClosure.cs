namespace Corvel.Engine;

/// <summary>
/// Whether a mesh's triangles bound solids seen only from outside: with vertices at one place taken as one,
/// every edge of a triangle is met once the other way by exactly one other triangle (so each connected
/// shell is closed and consistently wound), and every shell winds outward, its signed volume positive.
/// Back faces of such a mesh are never visible from outside it, so they need not be drawn, neither for
/// the camera nor for a light's depth map. Triangles with two corners at one place are left out. A mesh is
/// tested when the renderer first draws it, so the test works in maps and arrays of its thread kept from one
/// test to the next: once they have grown to the largest mesh, a test allocates nothing.
/// </summary>
internal static class MeshClosure
{
    [ThreadStatic] static Scratch? scratch;

    sealed class Scratch
    {
        public readonly Dictionary<(long, long, long), int> Ids = [];
        public readonly Dictionary<long, int> Edges = [];
        public readonly Dictionary<int, double> Volume = [];
        public int[] Weld = [], Parent = [];
    }

    public static bool Test(ReadOnlySpan<Vector3> positions, List<int[]> indexLists, List<MeshTopology> topologies)
    {
        if (positions.Length < 4) return false;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (extent <= 0f || !float.IsFinite(extent)) return false;
        // Corners closer than a hundred-thousandth of the mesh's size are one corner.
        var cell = extent * 1e-5f;
        var kept = scratch ??= new Scratch();
        var ids = kept.Ids;
        ids.Clear();
        ids.EnsureCapacity(positions.Length);
        if (kept.Weld.Length < positions.Length) kept.Weld = new int[positions.Length];
        var weld = kept.Weld;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] - min;
            var key = ((long)MathF.Round(p.X / cell), (long)MathF.Round(p.Y / cell), (long)MathF.Round(p.Z / cell));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            weld[i] = id;
        }
        if (kept.Parent.Length < ids.Count) kept.Parent = new int[ids.Count];
        var parent = kept.Parent;
        for (var i = 0; i < ids.Count; i++) parent[i] = i;
        var edges = kept.Edges;
        edges.Clear();
        var any = false;
        for (var s = 0; s < indexLists.Count; s++)
        {
            if (topologies[s] != MeshTopology.Triangles) continue;
            var list = indexLists[s];
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                int a = weld[list[t]], b = weld[list[t + 1]], c = weld[list[t + 2]];
                if (a == b || b == c || a == c) continue;
                any = true;
                if (!AddEdge(edges, a, b) || !AddEdge(edges, b, c) || !AddEdge(edges, c, a)) return false;
                Union(parent, a, b);
                Union(parent, a, c);
            }
        }
        if (!any) return false;
        foreach (var (key, _) in edges)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            if (!edges.ContainsKey(((long)b << 32) | (uint)a)) return false;
        }
        // Each shell's signed volume, about the mesh's own corner so far-off meshes lose no precision.
        var volume = kept.Volume;
        volume.Clear();
        for (var s = 0; s < indexLists.Count; s++)
        {
            if (topologies[s] != MeshTopology.Triangles) continue;
            var list = indexLists[s];
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                int a = weld[list[t]], b = weld[list[t + 1]], c = weld[list[t + 2]];
                if (a == b || b == c || a == c) continue;
                Vector3 p0 = positions[list[t]] - min, p1 = positions[list[t + 1]] - min, p2 = positions[list[t + 2]] - min;
                var root = Find(parent, a);
                volume[root] = volume.GetValueOrDefault(root) + Vector3.Dot(p0, Vector3.Cross(p1, p2)) / 6.0;
            }
        }
        var least = (double)cell * cell * cell;
        foreach (var v in volume.Values)
        {
            if (v <= least) return false;
        }
        return true;
    }

    /// <summary>Adds the directed edge; false when it is there already (three faces at one edge, or two wound alike).</summary>
    static bool AddEdge(Dictionary<long, int> edges, int a, int b) => edges.TryAdd(((long)a << 32) | (uint)b, 0);

    static int Find(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }

    static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[a] = b;
    }
}
