using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The GPU copy of a mesh: one vertex array with one buffer per attribute stream, so a dynamic
/// mesh re-sends only the streams that changed, plus one index buffer holding every sub-mesh. A static
/// mesh whose vertices repeat (a faceted mesh's shared corners) is held welded (<see cref="VertexWeld"/>); a
/// faceted one whose copy on the processor is kept is welded without its normals (<see cref="FaceNormals"/>) until
/// a program that reads the vertices' normals draws it. The per-instance matrix attributes of instanced draws point at the device's instance buffer.
/// </summary>
internal sealed unsafe class MeshGpu
{
    const int Streams = 7; // position, normal, colour, uv0, uv1, uv2, tangent

    public GraphicsDevice Device = null!;
    public uint Vao, Ebo;
    public readonly uint[] Vbo = new uint[Streams];
    readonly long[] vboBytes = new long[Streams];
    readonly int[] versions = new int[Streams];
    int indexVersion = -1, layoutVersion = -1;
    long eboBytes;
    public int VertexCount;
    public GLEnum IndexType;
    public int IndexSize;
    public (int Start, int Count, GLEnum Mode)[] SubMeshes = [];
    int[] maxIndex = [], counts = [];
    bool warned;

    /// <summary>
    /// The copy is welded without normals and holds none: it is drawn only by programs that take the normal from
    /// the face (<c>CORVEL_FACE_NORMALS</c>) or need none.
    /// </summary>
    public bool FaceNormals;

    // Set once a program that reads the vertices' normals has drawn the mesh: its copy keeps them from then on.
    bool normalsKept;

    // The next update writes the copy again, with its normals.
    bool rewrite;

    public long Bytes
    {
        get
        {
            var n = eboBytes;
            foreach (var b in vboBytes) n += b;
            return n;
        }
    }

    /// <summary>
    /// Makes the mesh's GPU copy current on the device; null when there is nothing to draw. A copy held without
    /// normals is written again with them when the draw's program reads them (<paramref name="readsNormals"/>).
    /// </summary>
    public static MeshGpu? Prepare(Mesh mesh, GraphicsDevice device, bool readsNormals = false)
    {
        var g = mesh.Gpu;
        if (g is not null && g.Device != device)
        {
            // Made on another context (an earlier host): start again on this one.
            Release(mesh);
            g = null;
        }
        if (g is null)
        {
            if (mesh.PositionData.Length == 0 && !mesh.IsReadable) return null;
            g = new MeshGpu { Device = device, Vao = device.Gl.GenVertexArray() };
            mesh.Gpu = g;
            for (var i = 0; i < Streams; i++) g.versions[i] = -1;
        }
        if (readsNormals && !g.normalsKept)
        {
            g.normalsKept = true;
            g.rewrite = g.FaceNormals;
        }
        g.Update(mesh);
        return g;
    }

    public static void Release(Mesh mesh)
    {
        if (mesh.Gpu is not { } g) return;
        mesh.Gpu = null;
        Statistics.AddMeshBytes(-g.Bytes);
        if (g.Device.IsDisposed || GraphicsDevice.Current != g.Device) return;
        var gl = g.Device.Gl;
        g.Device.ForgetVertexArray(g.Vao);
        gl.DeleteVertexArray(g.Vao);
        foreach (var b in g.Vbo)
        {
            if (b != 0) gl.DeleteBuffer(b);
        }
        if (g.Ebo != 0) gl.DeleteBuffer(g.Ebo);
    }

    void Update(Mesh mesh)
    {
        var gl = Device.Gl;
        var usage = mesh.IsDynamic ? GLEnum.StreamDraw : GLEnum.StaticDraw;
        var layoutChanged = layoutVersion != mesh.LayoutVersion;
        var anyChange = layoutChanged || indexVersion != mesh.IndexVersion
            || versions[0] != mesh.PositionVersion || versions[1] != mesh.NormalVersion || versions[2] != mesh.ColorVersion
            || versions[3] != mesh.UvVersion[0] || versions[4] != mesh.UvVersion[1] || versions[5] != mesh.UvVersion[2]
            || versions[6] != mesh.TangentVersion || rewrite;
        if (!anyChange) return;
        var before = Bytes;
        Device.BindVertexArray(Vao);
        // A static mesh is held welded when that spares a vertex in eight; a welded copy is rewritten whole on any change.
        // A faceted one is welded without its normals when that spares another vertex in eight, while its copy on the
        // processor is kept to write them again.
        var n = mesh.PositionData.Length;
        var weldable = !mesh.IsDynamic && Weldable(mesh);
        var distinct = weldable ? VertexWeld.Weld(mesh) : n;
        FaceNormals = false;
        if (weldable && !normalsKept && mesh.IsReadable && VertexWeld.FacesCarryNormals(mesh))
        {
            var joined = VertexWeld.Weld(mesh, ignoreNormals: true);
            FaceNormals = joined < distinct - n / 8;
            distinct = FaceNormals ? joined : VertexWeld.Weld(mesh);
        }
        var weld = distinct < n - n / 8;
        var whole = layoutChanged || weld || welded;
        rewrite = false;
        var kept = weld ? VertexWeld.Kept(distinct) : default;
        VertexCount = weld ? distinct : n;
        Stream(0, mesh.PositionVersion, mesh.PositionData, kept, weld, 3, 12, VertexLayout.Position, usage, whole);
        Stream(1, mesh.NormalVersion, FaceNormals ? null : mesh.NormalData, kept, weld, 3, 12, VertexLayout.Normal, usage, whole);
        Stream(2, mesh.ColorVersion, mesh.ColorData, kept, weld, 4, 16, VertexLayout.Color, usage, whole);
        for (var c = 0; c < 3; c++)
            Stream(3 + c, mesh.UvVersion[c], mesh.UvData(c), kept, weld, Math.Max(2, mesh.UvDims(c)), 16, VertexLayout.Uv0 + (uint)c, usage, whole);
        Stream(6, mesh.TangentVersion, mesh.TangentData, kept, weld, 4, 16, VertexLayout.Tangent, usage, whole);
        if (layoutVersion < 0) InstanceAttributes.Bind(Device);
        layoutVersion = mesh.LayoutVersion;
        if (indexVersion != mesh.IndexVersion || weld || welded) UploadIndices(mesh, usage, weld ? VertexWeld.Remap(n) : default, weld);
        welded = weld;
        Device.BindVertexArray(0);
        GuardIndices(mesh);
        Statistics.AddMeshBytes(Bytes - before);
        if (!mesh.IsReadable) mesh.ReleaseCpuCopy();
    }

    /// <summary>Whether the GPU copy of this frame's upload is welded (<see cref="VertexWeld"/>).</summary>
    bool welded;

    /// <summary>Whether each stream the mesh has holds one entry a vertex, as a weld needs.</summary>
    static bool Weldable(Mesh mesh)
    {
        var n = mesh.PositionData.Length;
        if (n < 8) return false;
        bool Fits(int length) => length == 0 || length == n;
        return Fits(mesh.NormalData?.Length ?? 0) && Fits(mesh.ColorData?.Length ?? 0) && Fits(mesh.TangentData?.Length ?? 0)
            && Fits(mesh.UvData(0)?.Length ?? 0) && Fits(mesh.UvData(1)?.Length ?? 0) && Fits(mesh.UvData(2)?.Length ?? 0);
    }

    [ThreadStatic] static byte[]? streamScratch;

    void Stream<T>(int slot, int version, T[]? data, ReadOnlySpan<int> kept, bool weld, int components, int stride, uint location, GLEnum usage, bool whole)
        where T : unmanaged
    {
        var gl = Device.Gl;
        if (data is null || data.Length == 0)
        {
            if (whole || versions[slot] != version) gl.DisableVertexAttribArray(location);
            versions[slot] = version;
            return;
        }
        if (versions[slot] == version && !whole) return;
        ReadOnlySpan<T> values = data;
        if (weld)
        {
            var need = kept.Length * sizeof(T);
            if (streamScratch is null || streamScratch.Length < need) streamScratch = new byte[Math.Max(need, (streamScratch?.Length ?? 0) * 2)];
            var gathered = MemoryMarshal.Cast<byte, T>(streamScratch.AsSpan(0, need));
            for (var i = 0; i < kept.Length; i++) gathered[i] = data[kept[i]];
            values = gathered;
        }
        if (Vbo[slot] == 0) Vbo[slot] = gl.GenBuffer();
        gl.BindBuffer(GLEnum.ArrayBuffer, Vbo[slot]);
        var bytes = (long)values.Length * sizeof(T);
        fixed (T* p = values)
        {
            if (bytes != vboBytes[slot])
            {
                Device.FillBuffer(GLEnum.ArrayBuffer, bytes, p, usage);
                vboBytes[slot] = bytes;
            }
            // New storage for a stream, so the driver need not wait for draws still using the old one.
            else if (usage == GLEnum.StreamDraw) Device.FillBuffer(GLEnum.ArrayBuffer, bytes, p, usage);
            else Device.UploadBuffer(GLEnum.ArrayBuffer, 0, bytes, p);
        }
        gl.EnableVertexAttribArray(location);
        gl.VertexAttribPointer(location, components, GLEnum.Float, false, (uint)stride, null);
        versions[slot] = version;
    }

    /// <summary>
    /// A sub-mesh whose indices name vertices the mesh no longer has (its positions were replaced
    /// by fewer and its indices not yet) draws nothing rather than reading past the buffers.
    /// </summary>
    void GuardIndices(Mesh mesh)
    {
        for (var s = 0; s < SubMeshes.Length; s++)
        {
            var valid = maxIndex[s] < VertexCount;
            SubMeshes[s] = (SubMeshes[s].Start, valid ? counts[s] : 0, SubMeshes[s].Mode);
            if (valid || warned) continue;
            warned = true;
            Log.Warning($"Mesh \"{mesh.Name}\": sub-mesh {s} names vertex {maxIndex[s]} of {VertexCount}; it is not drawn until its indices fit again.");
        }
    }

    [ThreadStatic] static byte[]? indexScratch;

    /// <summary>Uploads every sub-mesh's indices into the one index buffer, through the weld's remap when the vertices were welded.</summary>
    void UploadIndices(Mesh mesh, GLEnum usage, ReadOnlySpan<int> remap, bool weld)
    {
        var gl = Device.Gl;
        var lists = mesh.IndexLists;
        var total = 0;
        foreach (var l in lists) total += l.Length;
        var wide = mesh.IndexFormat == IndexFormat.UInt32;
        IndexSize = wide ? 4 : 2;
        IndexType = wide ? GLEnum.UnsignedInt : GLEnum.UnsignedShort;
        // A mesh rewritten every frame (trails, particles) keeps its arrays while its sub-mesh count stays.
        if (SubMeshes.Length != lists.Count)
        {
            SubMeshes = new (int, int, GLEnum)[lists.Count];
            maxIndex = new int[lists.Count];
            counts = new int[lists.Count];
        }
        if (Ebo == 0) Ebo = gl.GenBuffer();
        gl.BindBuffer(GLEnum.ElementArrayBuffer, Ebo);
        var bytes = (int)Math.Max(1, (long)total * IndexSize);
        // The indices pass through one scratch buffer of the thread, which only grows.
        if (indexScratch is null || indexScratch.Length < bytes) indexScratch = new byte[Math.Max(bytes, (indexScratch?.Length ?? 0) * 2)];
        var buffer = indexScratch;
        var offset = 0;
        for (var s = 0; s < lists.Count; s++)
        {
            var l = lists[s];
            SubMeshes[s] = (offset, l.Length, mesh.Topologies[s] == MeshTopology.Lines ? GLEnum.Lines : GLEnum.Triangles);
            var max = -1;
            foreach (var index in l) max = Math.Max(max, index);
            counts[s] = l.Length;
            // A list that names a vertex the mesh does not have is written as it is: past the welded count too, so
            // drawn as nothing until it fits (GuardIndices).
            var remapped = weld && max < remap.Length;
            if (remapped)
            {
                max = -1;
                foreach (var index in l) max = Math.Max(max, remap[index]);
            }
            maxIndex[s] = max;
            if (wide && !remapped) MemoryMarshal.Cast<int, byte>(l).CopyTo(buffer.AsSpan(offset * 4));
            else if (wide)
            {
                var dst = MemoryMarshal.Cast<byte, int>(buffer.AsSpan(offset * 4, l.Length * 4));
                for (var i = 0; i < l.Length; i++) dst[i] = remap[l[i]];
            }
            else
            {
                var dst = MemoryMarshal.Cast<byte, ushort>(buffer.AsSpan(offset * 2, l.Length * 2));
                for (var i = 0; i < l.Length; i++) dst[i] = (ushort)(remapped ? remap[l[i]] : l[i]);
            }
            offset += l.Length;
        }
        fixed (byte* p = buffer) Device.FillBuffer(GLEnum.ElementArrayBuffer, bytes, p, usage);
        eboBytes = bytes;
        indexVersion = mesh.IndexVersion;
    }
}
