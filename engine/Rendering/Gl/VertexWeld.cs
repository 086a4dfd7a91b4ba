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
/// </summary>
internal static class VertexWeld
{
    [ThreadStatic] static int[]? remap, first, next, kept;
    [ThreadStatic] static ulong[]? hashes;

    const int UvChannels = 3;

    /// <summary>
    /// Works out the weld of the mesh's vertices: the number of distinct ones, with, for each vertex, the index
    /// of its distinct vertex (<see cref="Remap"/>) and, for each distinct vertex, the vertex it is (<see cref="Kept"/>).
    /// </summary>
    public static int Weld(Mesh mesh)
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
        var normals = mesh.NormalData;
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
                if (hashes![k] == h && Same(mesh, i, j))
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

    static bool Same(Mesh mesh, int a, int b)
    {
        if (!Bits(mesh.PositionData, a, b) || !Bits(mesh.NormalData, a, b) || !Bits(mesh.ColorData, a, b) || !Bits(mesh.TangentData, a, b)) return false;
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
