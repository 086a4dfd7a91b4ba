/*
 * Gathers shader constants in a CPU array and sends the whole array to one uniform buffer. Callers
 * write at the named offsets through the Set overloads, and nothing reaches the GPU until Upload.
 * Values carry over between uploads unless Clear zeroes them.
 */
using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The per-camera uniform block every shader reads (layout std140, see <see cref="ShaderPrelude"/>):
/// written once per camera render and bound at binding point 0.
/// </summary>
internal sealed unsafe class FrameUniforms
{
    public const uint Binding = 0;

    /// <summary>
    /// Offsets count floats, not bytes, in steps of 4 to keep std140's 16-byte alignment;
    /// DirLightDirection's 80 to 96 holds four vec4s.
    /// </summary>
    public const int View = 0, Projection = 16, ViewProjection = 32, CameraPosition = 48, CameraForward = 52, Time = 56,
        ScreenParams = 60, Ambient = 64, FogColor = 68, FogParams = 72, LightCounts = 76, DirLightDirection = 80,
        DirLightColor = 96, PointLightPosition = 112, PointLightColor = 144, ShadowMatrix = 176, ShadowParams = 208,
        ShadowSplits = 212, ShadowOffsets = 216, Floats = 220;

    readonly GraphicsDevice device;
    readonly uint buffer;

    public readonly float[] Data = new float[Floats];

    public FrameUniforms(GraphicsDevice device)
    {
        this.device = device;
        var gl = device.Gl;
        buffer = gl.GenBuffer();
        gl.BindBuffer(GLEnum.UniformBuffer, buffer);
        gl.BufferData(GLEnum.UniformBuffer, (nuint)(Floats * 4), null, GLEnum.DynamicDraw);
        gl.BindBufferBase(GLEnum.UniformBuffer, Binding, buffer);
        device.OnDispose(() => gl.DeleteBuffer(buffer));
    }

    public void Clear() => Array.Clear(Data);

    public void Set(int offset, Vector4 v)
    {
        Data[offset] = v.X;
        Data[offset + 1] = v.Y;
        Data[offset + 2] = v.Z;
        Data[offset + 3] = v.W;
    }

    public void Set(int offset, Vector3 v, float w) => Set(offset, new Vector4(v, w));

    public void Set(int offset, in Matrix4x4 m)
    {
        // Copies 16 floats row by row; GLSL reads them as columns, so shaders multiply matrix *
        // vector. Only the first index is bounds-checked: offset must not exceed 204.
        fixed (float* p = &Data[offset]) *(Matrix4x4*)p = m;
    }

    public void Upload()
    {
        var gl = device.Gl;
        gl.BindBuffer(GLEnum.UniformBuffer, buffer);
        // New storage each time lets draws already issued keep their earlier values.
        fixed (float* p = Data) device.FillBuffer(GLEnum.UniformBuffer, Floats * 4, p, GLEnum.DynamicDraw);
        gl.BindBufferBase(GLEnum.UniformBuffer, Binding, buffer);
    }
}
