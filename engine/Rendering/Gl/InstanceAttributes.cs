using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The per-instance stream of instanced draws: for each instance its object-to-world matrix
/// (four rows) and its normal matrix (three rows), 28 floats. Every mesh's vertex array points
/// its instance attributes at this one buffer, which each instanced batch rewrites from the start.
/// </summary>
internal static unsafe class InstanceAttributes
{
    const int Stride = VertexLayout.InstanceFloats * 4;

    sealed class Buffer
    {
        public uint Handle;
        public long Capacity;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GraphicsDevice, Buffer> buffers = new();

    // The device of the thread's last draw and its buffer: looked up once, not in the table every batch.
    [ThreadStatic] static GraphicsDevice? lastDevice;
    [ThreadStatic] static Buffer? lastBuffer;

    static Buffer For(GraphicsDevice device)
    {
        if (lastDevice == device && lastBuffer is not null) return lastBuffer;
        var b = Find(device);
        lastDevice = device;
        lastBuffer = b;
        return b;
    }

    static Buffer Find(GraphicsDevice device)
    {
        if (buffers.TryGetValue(device, out var b)) return b;
        b = new Buffer { Handle = device.Gl.GenBuffer(), Capacity = 64 * Stride };
        device.Gl.BindBuffer(GLEnum.ArrayBuffer, b.Handle);
        device.Gl.BufferData(GLEnum.ArrayBuffer, (nuint)b.Capacity, null, GLEnum.StreamDraw);
        buffers.Add(device, b);
        var handle = b.Handle;
        device.OnDispose(() => device.Gl.DeleteBuffer(handle));
        return b;
    }

    /// <summary>Points the instance attributes of the bound vertex array at the device's buffer.</summary>
    public static void Bind(GraphicsDevice device)
    {
        var gl = device.Gl;
        var b = For(device);
        gl.BindBuffer(GLEnum.ArrayBuffer, b.Handle);
        for (uint i = 0; i < 7; i++)
        {
            var loc = VertexLayout.InstanceModel + i;
            gl.EnableVertexAttribArray(loc);
            gl.VertexAttribPointer(loc, 4, GLEnum.Float, false, Stride, (void*)(i * 16));
            gl.VertexAttribDivisor(loc, 1);
        }
    }

    /// <summary>Sends count instances (28 floats each) for the next instanced draw.</summary>
    public static void Upload(GraphicsDevice device, ReadOnlySpan<float> data, int count)
    {
        var gl = device.Gl;
        var b = For(device);
        var bytes = (long)count * Stride;
        gl.BindBuffer(GLEnum.ArrayBuffer, b.Handle);
        if (bytes > b.Capacity) b.Capacity = Math.Max(bytes, b.Capacity * 2);
        // New storage each draw, so the driver need not wait for draws still reading the old one.
        gl.BufferData(GLEnum.ArrayBuffer, (nuint)b.Capacity, null, GLEnum.StreamDraw);
        fixed (float* p = data) device.UploadBuffer(GLEnum.ArrayBuffer, 0, bytes, p);
    }

    /// <summary>Writes one instance: the row-vector model matrix and the normal matrix's three rows.</summary>
    public static void Write(Span<float> dst, in Matrix4x4 model, in Matrix4x4 normal)
    {
        dst[0] = model.M11; dst[1] = model.M12; dst[2] = model.M13; dst[3] = model.M14;
        dst[4] = model.M21; dst[5] = model.M22; dst[6] = model.M23; dst[7] = model.M24;
        dst[8] = model.M31; dst[9] = model.M32; dst[10] = model.M33; dst[11] = model.M34;
        dst[12] = model.M41; dst[13] = model.M42; dst[14] = model.M43; dst[15] = model.M44;
        dst[16] = normal.M11; dst[17] = normal.M12; dst[18] = normal.M13; dst[19] = 0f;
        dst[20] = normal.M21; dst[21] = normal.M22; dst[22] = normal.M23; dst[23] = 0f;
        dst[24] = normal.M31; dst[25] = normal.M32; dst[26] = normal.M33; dst[27] = 0f;
    }
}
