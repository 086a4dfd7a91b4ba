using System.Runtime.CompilerServices;

namespace Corvel.Engine;

public enum IndexFormat { UInt16, UInt32 }

public enum MeshTopology { Triangles, Lines }

/// <summary>One part of a mesh drawn with one material slot.</summary>
public readonly record struct SubMeshInfo(int IndexStart, int IndexCount, MeshTopology Topology);

/// <summary>One mesh of a <see cref="Mesh.CombineMeshes"/>: the source, its sub-mesh and the matrix applied to it.</summary>
public record struct CombineInstance(Mesh Mesh, int SubMeshIndex, Matrix4x4 Transform);

/// <summary>
/// Geometry built in code: positions, normals, float RGBA colours (values above 1 are kept),
/// up to three texture-coordinate channels of 2 or 4 components, and index lists split into
/// sub-meshes (one per material slot). A triangle (p0, p1, p2) is seen from the side its normal
/// (p1 − p0) × (p2 − p0) points to.
///
/// Indices are 16-bit unless <see cref="IndexFormat"/> is set to 32-bit: a 16-bit mesh holds at
/// most 65,535 vertices, and setting more raises an error. Setting positions recomputes the
/// bounds; <see cref="Bounds"/> may be set afterwards. Attributes of another length than the
/// positions are refused; positions of a new count drop the attributes that no longer match.
/// A missing colour stream draws white. Read-back works while <see cref="IsReadable"/>;
/// <see cref="UploadMeshData"/> can release the CPU copy. <see cref="MarkDynamic"/> marks a
/// mesh rewritten often (its buffers are streamed). Getters return copies.
/// </summary>
public sealed partial class Mesh : Asset
{
    public const int MaxVertices16 = 65535;

    Vector3[] positions = [];
    Vector3[]? normals;
    Vector4[]? tangents;
    Color[]? colors;
    readonly Vector4[]?[] uvs = new Vector4[]?[3];
    readonly int[] uvDimensions = new int[3];
    readonly List<int[]> indexLists = [];
    readonly List<MeshTopology> topologies = [];
    IndexFormat indexFormat = IndexFormat.UInt16;
    Bounds bounds;
    bool readable = true;
    int? releasedVertexCount;

    // Versions tell the GPU copy which streams changed since the last upload.
    internal int PositionVersion, NormalVersion, ColorVersion, TangentVersion, IndexVersion;
    internal readonly int[] UvVersion = new int[3];
    internal int LayoutVersion;

    static int nextSerial;
    internal readonly int Serial = Interlocked.Increment(ref nextSerial);

    public Mesh(string name = "")
    {
        Name = name;
        indexLists.Add([]);
        topologies.Add(MeshTopology.Triangles);
        Statistics.MeshCreated();
    }

    public int VertexCount => releasedVertexCount ?? positions.Length;

    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set
        {
            if (value == indexFormat) return;
            if (value == IndexFormat.UInt16 && positions.Length > MaxVertices16) throw TooManyVertices(positions.Length);
            indexFormat = value;
            IndexVersion++;
        }
    }

    /// <summary>True while the CPU copy exists and can be read back.</summary>
    public bool IsReadable => readable;

    long closedStamp = -1;
    bool closed;

    /// <summary>
    /// Whether the triangles bound solids seen only from outside: every shell closed and wound outward.
    /// Worked out when first asked after a change (never for a dynamic mesh, which is taken as open) and
    /// kept when the CPU copy is released.
    /// </summary>
    public bool IsClosed
    {
        get
        {
            if (IsDynamic) return false;
            var stamp = ((long)PositionVersion << 32) | (uint)IndexVersion;
            if (stamp != closedStamp && releasedVertexCount is null)
            {
                closed = MeshClosure.Test(positions, indexLists, topologies);
                closedStamp = stamp;
            }
            return closed;
        }
    }

    public bool IsDynamic { get; private set; }

    /// <summary>Marks the mesh as rewritten often; its GPU buffers are then streamed.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])Readable(positions).Clone();
        set => SetVertices(value);
    }

    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        CheckWritable();
        if (indexFormat == IndexFormat.UInt16 && values.Length > MaxVertices16) throw TooManyVertices(values.Length);
        if (values.Length != positions.Length)
        {
            positions = new Vector3[values.Length];
            if (normals is { } n && n.Length != values.Length) { normals = null; NormalVersion++; }
            if (tangents is { } t && t.Length != values.Length) { tangents = null; TangentVersion++; }
            if (colors is { } c && c.Length != values.Length) { colors = null; ColorVersion++; }
            for (var i = 0; i < 3; i++)
            {
                if (uvs[i] is { } u && u.Length != values.Length) { uvs[i] = null; UvVersion[i]++; }
            }
            LayoutVersion++;
        }
        values.CopyTo(positions);
        PositionVersion++;
        RecalculateBounds();
    }

    public void SetVertices(List<Vector3> values) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(Readable(positions));
    }

    public Vector3[] Normals
    {
        get => normals is null ? [] : (Vector3[])Readable(normals).Clone();
        set => SetNormals(value);
    }

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckLength(values.Length, "normals");
        SetStream(ref normals, values);
        NormalVersion++;
    }

    public void SetNormals(List<Vector3> values) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public Vector4[] Tangents
    {
        get => tangents is null ? [] : (Vector4[])Readable(tangents).Clone();
        set
        {
            CheckLength(value.Length, "tangents");
            SetStream(ref tangents, value);
            TangentVersion++;
        }
    }

    /// <summary>Vertex colours as floats (channels above 1 kept); empty when the mesh has none.</summary>
    public Color[] Colors
    {
        get => colors is null ? [] : (Color[])Readable(colors).Clone();
        set => SetColors(value);
    }

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckLength(values.Length, "colours");
        SetStream(ref colors, values);
        ColorVersion++;
    }

    public void SetColors(List<Color> values) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetColors(ReadOnlySpan<Color32> values)
    {
        CheckLength(values.Length, "colours");
        if (values.Length == 0)
        {
            SetStream(ref colors, ReadOnlySpan<Color>.Empty);
        }
        else
        {
            if (colors is null || colors.Length != values.Length) colors = new Color[values.Length];
            for (var i = 0; i < values.Length; i++) colors[i] = values[i];
        }
        ColorVersion++;
    }

    public Vector2[] Uv { get => GetUv2(0); set => SetUVs(0, value); }
    public Vector2[] Uv2 { get => GetUv2(1); set => SetUVs(1, value); }
    public Vector2[] Uv3 { get => GetUv2(2); set => SetUVs(2, value); }

    /// <summary>Sets texture-coordinate channel 0, 1 or 2 with two components per vertex.</summary>
    [OverloadResolutionPriority(1)]
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        CheckChannel(channel);
        CheckLength(values.Length, "texture coordinates");
        var target = PrepareUv(channel, values.Length, 2);
        if (target is not null)
        {
            for (var i = 0; i < values.Length; i++) target[i] = new Vector4(values[i], 0f, 1f);
        }
    }

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Sets texture-coordinate channel 0, 1 or 2 with four components per vertex.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> values)
    {
        CheckChannel(channel);
        CheckLength(values.Length, "texture coordinates");
        var target = PrepareUv(channel, values.Length, 4);
        if (target is not null) values.CopyTo(target);
    }

    /// <summary>Components per vertex of a channel: 0 (none), 2 or 4.</summary>
    public int UvDimension(int channel)
    {
        CheckChannel(channel);
        return uvs[channel] is null ? 0 : uvDimensions[channel];
    }

    public void GetUVs(int channel, List<Vector2> into)
    {
        CheckChannel(channel);
        into.Clear();
        if (uvs[channel] is { } u)
        {
            foreach (var v in Readable(u)) into.Add(new Vector2(v.X, v.Y));
        }
    }

    public void GetUVs(int channel, List<Vector4> into)
    {
        CheckChannel(channel);
        into.Clear();
        if (uvs[channel] is { } u) into.AddRange(Readable(u));
    }

    /// <summary>Sub-meshes; a higher count adds empty ones, a lower count drops the last ones.</summary>
    public int SubMeshCount
    {
        get => indexLists.Count;
        set
        {
            var n = Math.Max(1, value);
            while (indexLists.Count < n)
            {
                indexLists.Add([]);
                topologies.Add(MeshTopology.Triangles);
            }
            if (indexLists.Count > n)
            {
                indexLists.RemoveRange(n, indexLists.Count - n);
                topologies.RemoveRange(n, topologies.Count - n);
            }
            IndexVersion++;
        }
    }

    /// <summary>The triangles of every sub-mesh in order; setting makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get
        {
            CheckReadable();
            var all = new List<int>();
            for (var i = 0; i < indexLists.Count; i++)
            {
                if (topologies[i] == MeshTopology.Triangles) all.AddRange(indexLists[i]);
            }
            return all.ToArray();
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": a triangle list needs a multiple of 3 indices, got {triangles.Length}.", nameof(triangles));
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);
    }

    public void SetTriangles(List<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), subMesh, calculateBounds);

    /// <summary>Sets the indices of a sub-mesh (added when subMesh is the next index); every index must name a vertex.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        CheckWritable();
        if (subMesh < 0 || subMesh > indexLists.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh \"{Name}\" has {indexLists.Count} sub-meshes; cannot set sub-mesh {subMesh}.");
        if (topology == MeshTopology.Lines && indices.Length % 2 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": a line list needs an even number of indices.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Mesh \"{Name}\": index {indices[i]} at {i} names no vertex (the mesh has {positions.Length}).", nameof(indices));
        }
        if (subMesh == indexLists.Count) SubMeshCount = subMesh + 1;
        if (indexLists[subMesh].Length == indices.Length) indices.CopyTo(indexLists[subMesh]);
        else indexLists[subMesh] = indices.ToArray();
        topologies[subMesh] = topology;
        IndexVersion++;
        if (calculateBounds) RecalculateBounds();
    }

    public int[] GetTriangles(int subMesh) => topologies[CheckSubMesh(subMesh)] == MeshTopology.Triangles ? GetIndices(subMesh) : [];

    public int[] GetIndices(int subMesh)
    {
        CheckSubMesh(subMesh);
        CheckReadable();
        return (int[])indexLists[subMesh].Clone();
    }

    public MeshTopology GetTopology(int subMesh) => topologies[CheckSubMesh(subMesh)];

    /// <summary>Where each sub-mesh lies in the concatenated index list.</summary>
    public SubMeshInfo GetSubMesh(int subMesh)
    {
        CheckSubMesh(subMesh);
        var start = 0;
        for (var i = 0; i < subMesh; i++) start += indexLists[i].Length;
        return new SubMeshInfo(start, indexLists[subMesh].Length, topologies[subMesh]);
    }

    /// <summary>Number of triangles of every triangle sub-mesh.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < indexLists.Count; i++)
            {
                if (topologies[i] == MeshTopology.Triangles) n += indexLists[i].Length / 3;
            }
            return n;
        }
    }

    /// <summary>The box around every vertex (an empty mesh has zero bounds at the origin).</summary>
    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = positions[0], max = positions[0];
        for (var i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the area-weighted normals
    /// of the triangles that use it, so vertices shared by several triangles are smoothed and
    /// vertices used by one face stay flat. A vertex in no triangle gets (0, 1, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var sum = new Vector3[positions.Length];
        for (var s = 0; s < indexLists.Count; s++)
        {
            if (topologies[s] != MeshTopology.Triangles) continue;
            var idx = indexLists[s];
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                sum[a] += n;
                sum[b] += n;
                sum[c] += n;
            }
        }
        for (var i = 0; i < sum.Length; i++)
        {
            var l = sum[i].Length();
            sum[i] = l > 1e-20f ? sum[i] / l : Vector3.UnitY;
        }
        normals = sum;
        NormalVersion++;
    }

    /// <summary>Removes every vertex, attribute and index (one empty sub-mesh stays).</summary>
    public void Clear()
    {
        CheckWritable();
        positions = [];
        normals = null;
        tangents = null;
        colors = null;
        for (var i = 0; i < 3; i++)
        {
            uvs[i] = null;
            UvVersion[i]++;
        }
        indexLists.Clear();
        topologies.Clear();
        indexLists.Add([]);
        topologies.Add(MeshTopology.Triangles);
        bounds = default;
        PositionVersion++;
        NormalVersion++;
        TangentVersion++;
        ColorVersion++;
        IndexVersion++;
        LayoutVersion++;
    }

    /// <summary>
    /// Sends the data to the GPU now (when a graphics device is current); with
    /// markNoLongerReadable the CPU copy is released afterwards and read-back fails from then on.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (GraphicsDevice.Current is { } device) MeshGpu.Prepare(this, device);
        if (markNoLongerReadable) readable = false;
    }

    /// <summary>
    /// Replaces this mesh by the combination of the instances: one sub-mesh per instance, or one in
    /// all when mergeSubMeshes; with useMatrices positions and normals are transformed by each
    /// instance's matrix. Attributes missing in some source are filled (normals up, colours white,
    /// texture coordinates zero) when another source has them.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> instances, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        CheckWritable();
        var total = 0;
        bool anyNormals = false, anyColors = false;
        var anyUv = new bool[3];
        foreach (var ci in instances)
        {
            if (!ci.Mesh.Exists()) throw new ArgumentException($"Mesh \"{Name}\": a combined mesh is missing or destroyed.", nameof(instances));
            ci.Mesh.CheckReadable();
            ci.Mesh.CheckSubMesh(ci.SubMeshIndex);
            total += ci.Mesh.VertexCount;
            anyNormals |= ci.Mesh.normals is not null;
            anyColors |= ci.Mesh.colors is not null;
            for (var c = 0; c < 3; c++) anyUv[c] |= ci.Mesh.uvs[c] is not null;
        }
        if (indexFormat == IndexFormat.UInt16 && total > MaxVertices16) throw TooManyVertices(total);
        var pos = new Vector3[total];
        var nor = anyNormals ? new Vector3[total] : null;
        var col = anyColors ? new Color[total] : null;
        var uv = new Vector4[]?[3];
        for (var c = 0; c < 3; c++) uv[c] = anyUv[c] ? new Vector4[total] : null;
        var lists = new List<int[]>();
        var merged = new List<int>();
        var offset = 0;
        foreach (var ci in instances)
        {
            var src = ci.Mesh;
            var m = useMatrices ? ci.Transform : Matrix4x4.Identity;
            var normalMatrix = NormalMatrix(m);
            for (var i = 0; i < src.positions.Length; i++)
            {
                pos[offset + i] = Vector3.Transform(src.positions[i], m);
                if (nor is not null) nor[offset + i] = src.normals is { } sn ? Vector3.Normalize(Vector3.TransformNormal(sn[i], normalMatrix)) : Vector3.UnitY;
                if (col is not null) col[offset + i] = src.colors is { } sc ? sc[i] : Color.White;
                for (var c = 0; c < 3; c++)
                {
                    if (uv[c] is { } target) target[offset + i] = src.uvs[c] is { } su ? su[i] : new Vector4(0, 0, 0, 1);
                }
            }
            var srcIdx = src.indexLists[ci.SubMeshIndex];
            var shifted = new int[srcIdx.Length];
            for (var i = 0; i < srcIdx.Length; i++) shifted[i] = srcIdx[i] + offset;
            if (mergeSubMeshes) merged.AddRange(shifted);
            else lists.Add(shifted);
            offset += src.positions.Length;
        }
        Clear();
        SetVertices(pos);
        if (nor is not null) SetNormals(nor);
        if (col is not null) SetColors(col);
        for (var c = 0; c < 3; c++)
        {
            if (uv[c] is { } u)
            {
                var dims = 2;
                foreach (var ci in instances) dims = Math.Max(dims, ci.Mesh.uvs[c] is null ? 0 : ci.Mesh.uvDimensions[c]);
                var target = PrepareUv(c, total, dims)!;
                u.CopyTo(target, 0);
            }
        }
        if (mergeSubMeshes) SetIndices(merged.ToArray(), MeshTopology.Triangles, 0);
        else
        {
            SubMeshCount = Math.Max(1, lists.Count);
            for (var i = 0; i < lists.Count; i++) SetIndices(lists[i], MeshTopology.Triangles, i, false);
            RecalculateBounds();
        }
    }

    /// <summary>The inverse transpose of a matrix's 3 × 3 part, for transforming normals.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0f;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    /// <summary>Bytes of vertex and index data (the figure counted in <see cref="Statistics"/>).</summary>
    public long DataBytes
    {
        get
        {
            long n = positions.Length * 12L;
            if (normals is not null) n += normals.Length * 12L;
            if (tangents is not null) n += tangents.Length * 16L;
            if (colors is not null) n += colors.Length * 16L;
            for (var c = 0; c < 3; c++)
            {
                if (uvs[c] is { } u) n += u.Length * 4L * uvDimensions[c];
            }
            var indexSize = indexFormat == IndexFormat.UInt16 ? 2 : 4;
            foreach (var l in indexLists) n += l.Length * (long)indexSize;
            return n;
        }
    }

    protected override void OnDestroyed()
    {
        MeshGpu.Release(this);
        Statistics.MeshDestroyed();
    }

    // Internal access for the GPU upload and the renderers.
    internal Vector3[] PositionData => positions;
    internal Vector3[]? NormalData => normals;
    internal Vector4[]? TangentData => tangents;
    internal Color[]? ColorData => colors;
    internal Vector4[]? UvData(int channel) => uvs[channel];
    internal int UvDims(int channel) => uvDimensions[channel];
    internal List<int[]> IndexLists => indexLists;
    internal List<MeshTopology> Topologies => topologies;
    internal MeshGpu? Gpu;

    /// <summary>Drops the vertex streams once the GPU holds them and the mesh is no longer readable.</summary>
    internal void ReleaseCpuCopy()
    {
        if (readable || releasedVertexCount is not null) return;
        _ = IsClosed;
        releasedVertexCount = positions.Length;
        positions = [];
        normals = null;
        tangents = null;
        colors = null;
        for (var i = 0; i < 3; i++) uvs[i] = null;
    }

    Vector4[]? PrepareUv(int channel, int length, int dims)
    {
        CheckWritable();
        if (length == 0)
        {
            uvs[channel] = null;
        }
        else
        {
            if (uvs[channel] is not { } u || u.Length != length) uvs[channel] = new Vector4[length];
        }
        if (uvDimensions[channel] != dims) LayoutVersion++;
        uvDimensions[channel] = dims;
        UvVersion[channel]++;
        return uvs[channel];
    }

    Vector2[] GetUv2(int channel)
    {
        if (uvs[channel] is not { } u) return [];
        var r = new Vector2[u.Length];
        var src = Readable(u);
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(src[i].X, src[i].Y);
        return r;
    }

    void SetStream<T>(ref T[]? stream, ReadOnlySpan<T> values)
    {
        CheckWritable();
        if (values.Length == 0)
        {
            if (stream is not null) LayoutVersion++;
            stream = null;
            return;
        }
        if (stream is null || stream.Length != values.Length)
        {
            stream = new T[values.Length];
            LayoutVersion++;
        }
        values.CopyTo(stream);
    }

    void CheckLength(int length, string what)
    {
        if (length != 0 && length != positions.Length)
            throw new ArgumentException($"Mesh \"{Name}\": {length} {what} for {positions.Length} vertices.");
    }

    static void CheckChannel(int channel)
    {
        if ((uint)channel > 2) throw new ArgumentOutOfRangeException(nameof(channel), "Texture-coordinate channels are 0, 1 and 2.");
    }

    int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)indexLists.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh \"{Name}\" has {indexLists.Count} sub-meshes; there is no sub-mesh {subMesh}.");
        return subMesh;
    }

    T[] Readable<T>(T[] data)
    {
        CheckReadable();
        return data;
    }

    void CheckReadable()
    {
        if (!readable) throw new InvalidOperationException($"Mesh \"{Name}\" is not readable: its data was released after upload.");
    }

    void CheckWritable()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Mesh \"{Name}\" is destroyed.");
        if (!readable) throw new InvalidOperationException($"Mesh \"{Name}\" is not readable: its data was released after upload.");
    }

    InvalidOperationException TooManyVertices(int count) => new(
        $"Mesh \"{Name}\" with {count} vertices needs 32-bit indices: 16-bit indices address at most {MaxVertices16} vertices (set IndexFormat to UInt32 first).");
}
