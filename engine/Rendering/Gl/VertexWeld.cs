using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Finds the vertices of a mesh that equal an earlier one in every stream (position, normal, colour, the
/// three uv channels and the tangent, bit for bit), so the GPU copy can hold each distinct vertex once and
/// the indices name it. A software rasteriser shades every vertex an indexed draw names on the submitting
/// thread, and a faceted mesh built face by face repeats the corners its faces share (a quad's two
/// triangles, six corners for four vertices): welded, the picture is the same and the vertex stage runs
/// once a distinct vertex. The tables are the thread's own and only grow, so a weld allocates nothing once
/// they have grown.
///
/// A mesh whose every corner carries its triangle's own normal (<see cref="FacesCarryNormals"/>) can be
/// welded without its normals, for programs that take the normal from the face they draw: corners that
/// differ only in the face they belong to then join too.
/// </summary>
internal static class VertexWeld
{
    [ThreadStatic] static int[]? remap, first, next, kept;
    [ThreadStatic] static ulong[]? hashes;

    const int UvChannels = 3;

    /// <summary>
    /// Works out the weld of the mesh's vertices: the number of distinct ones, with, for each vertex, the index
    /// of its distinct vertex (<see cref="Remap"/>) and, for each distinct vertex, the vertex it is (<see cref="Kept"/>).
    /// Without normals, vertices that differ only in their normals join, and a distinct vertex keeps the normal of
    /// its first vertex.
    /// </summary>
    public static int Weld(Mesh mesh, bool ignoreNormals = false)
    {
        var positions = mesh.PositionData;
        var n = positions.Length;
        Grow(ref remap, n);
        Grow(ref kept, n);
        Grow(ref next, n);
        Grow(ref hashes, n);
        var buckets = 1;
        while (buckets < n * 2) buckets <<= 1;
        Grow(ref first, buckets);
        var firstIn = first!;
        Array.Fill(firstIn, -1, 0, buckets);
        var normals = ignoreNormals ? null : mesh.NormalData;
        var colors = mesh.ColorData;
        var tangents = mesh.TangentData;
        var distinct = 0;
        for (var i = 0; i < n; i++)
        {
            var h = Hash(MemoryMarshal.AsBytes(positions.AsSpan(i, 1)), 14695981039346656037UL);
            if (normals is { Length: > 0 }) h = Hash(MemoryMarshal.AsBytes(normals.AsSpan(i, 1)), h);
            if (colors is { Length: > 0 }) h = Hash(MemoryMarshal.AsBytes(colors.AsSpan(i, 1)), h);
            for (var c = 0; c < UvChannels; c++)
            {
                if (mesh.UvData(c) is { Length: > 0 } uv) h = Hash(MemoryMarshal.AsBytes(uv.AsSpan(i, 1)), h);
            }
            if (tangents is { Length: > 0 }) h = Hash(MemoryMarshal.AsBytes(tangents.AsSpan(i, 1)), h);
            var bucket = (int)(h ^ (h >> 29)) & (buckets - 1);
            var found = -1;
            for (var k = firstIn[bucket]; k >= 0; k = next![k])
            {
                var j = kept![k];
                if (hashes![k] == h && Same(mesh, i, j, ignoreNormals))
                {
                    found = k;
                    break;
                }
            }
            if (found < 0)
            {
                found = distinct++;
                kept![found] = i;
                hashes![found] = h;
                next![found] = firstIn[bucket];
                firstIn[bucket] = found;
            }
            remap![i] = found;
        }
        return distinct;
    }

    /// <summary>For each vertex of the last weld, the index of its distinct vertex.</summary>
    public static ReadOnlySpan<int> Remap(int vertices) => remap.AsSpan(0, vertices);

    /// <summary>For each distinct vertex of the last weld, the first vertex equal to it.</summary>
    public static ReadOnlySpan<int> Kept(int distinct) => kept.AsSpan(0, distinct);

    /// <summary>
    /// Whether every corner of every triangle has its triangle's normal, the side (p1 − p0) × (p2 − p0) points
    /// to, within about 0.8 degrees: a faceted mesh, whose face normals a program can work out from the
    /// face itself. Triangles of no area, which draw nothing, are passed over; a mesh with lines, without
    /// normals or without a triangle is not faceted.
    /// </summary>
    public static bool FacesCarryNormals(Mesh mesh)
    {
        var positions = mesh.PositionData;
        var normals = mesh.NormalData;
        if (normals is not { Length: > 0 } || normals.Length != positions.Length) return false;
        var any = false;
        var lists = mesh.IndexLists;
        for (var s = 0; s < lists.Count; s++)
        {
            if (mesh.Topologies[s] != MeshTopology.Triangles) return false;
            var l = lists[s];
            for (var t = 0; t + 2 < l.Length; t += 3)
            {
                int a = l[t], b = l[t + 1], c = l[t + 2];
                if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) return false;
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                var length = face.Length();
                if (!(length > 1e-12f)) continue;
                face /= length;
                if (!Carries(normals[a], face) || !Carries(normals[b], face) || !Carries(normals[c], face)) return false;
                any = true;
            }
        }
        return any;
    }

    // The corner's normal points the face's way within about 0.8 degrees (the programs normalise it).
    static bool Carries(Vector3 normal, Vector3 face)
    {
        var length = normal.Length();
        return length > 1e-6f && Vector3.Dot(normal, face) > 0.9999f * length;
    }

    static bool Same(Mesh mesh, int a, int b, bool ignoreNormals)
    {
        if (!Bits(mesh.PositionData, a, b) || (!ignoreNormals && !Bits(mesh.NormalData, a, b)) || !Bits(mesh.ColorData, a, b) || !Bits(mesh.TangentData, a, b)) return false;
        for (var c = 0; c < UvChannels; c++)
        {
            if (!Bits(mesh.UvData(c), a, b)) return false;
        }
        return true;
    }

    static bool Bits<T>(T[]? data, int a, int b) where T : unmanaged =>
        data is not { Length: > 0 } || MemoryMarshal.AsBytes(data.AsSpan(a, 1)).SequenceEqual(MemoryMarshal.AsBytes(data.AsSpan(b, 1)));

    static ulong Hash(ReadOnlySpan<byte> bytes, ulong h)
    {
        foreach (var word in MemoryMarshal.Cast<byte, uint>(bytes))
        {
            h ^= word;
            h *= 1099511628211UL;
        }
        return h;
    }

    static void Grow<T>(ref T[]? array, int n)
    {
        if (array is null || array.Length < n) array = new T[Math.Max(n, (array?.Length ?? 0) * 2)];
    }
}
