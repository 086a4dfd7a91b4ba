namespace Corvel.Engine;

public sealed partial class Mesh
{
    /// <summary>A hash of the readable streams and index lists, for finding meshes of equal content.</summary>
    internal ulong ContentHash()
    {
        var h = new HashCode();
        h.Add(positions.Length);
        foreach (var p in positions) h.Add(p);
        if (normals is not null) foreach (var n in normals) h.Add(n);
        if (colors is not null) foreach (var c in colors) h.Add(c);
        for (var c = 0; c < 3; c++)
        {
            if (uvs[c] is not { } uv) continue;
            h.Add(c);
            foreach (var v in uv) h.Add(v);
        }
        for (var s = 0; s < indexLists.Count; s++)
        {
            h.Add(topologies[s]);
            foreach (var i in indexLists[s]) h.Add(i);
        }
        var low = (uint)h.ToHashCode();
        return ((ulong)(uint)HashCode.Combine(positions.Length, indexLists.Count, low) << 32) | low;
    }

    /// <summary>Whether both meshes hold the same streams, index lists, index format and bounds (both readable).</summary>
    internal bool SameContent(Mesh other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (!readable || !other.readable || indexFormat != other.indexFormat || bounds != other.bounds) return false;
        if (!positions.AsSpan().SequenceEqual(other.positions) || !Same(normals, other.normals) || !Same(tangents, other.tangents)
            || !Same(colors, other.colors) || indexLists.Count != other.indexLists.Count) return false;
        for (var c = 0; c < 3; c++)
        {
            if (uvDimensions[c] != other.uvDimensions[c] || !Same(uvs[c], other.uvs[c])) return false;
        }
        for (var s = 0; s < indexLists.Count; s++)
        {
            if (topologies[s] != other.topologies[s] || !indexLists[s].AsSpan().SequenceEqual(other.indexLists[s])) return false;
        }
        return true;
    }

    static bool Same<T>(T[]? a, T[]? b) where T : IEquatable<T> =>
        a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    /// <summary>
    /// Takes the triangles as bounding closed solids without testing them, for a mesh made of closed solids
    /// (each wound outward) put side by side: their back faces are hidden from outside, even where the solids
    /// touch or overlap, which the test (made for one shell at a time) would not accept. Kept until the positions
    /// or indices change.
    /// </summary>
    internal void TakeAsClosed()
    {
        closed = true;
        closedStamp = ((long)PositionVersion << 32) | (uint)IndexVersion;
    }
}
