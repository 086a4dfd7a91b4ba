using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// Copies a square of one depth texture into the bound framebuffer's depth by drawing it: every covered pixel
/// reads its source texel and writes it as its depth, with the depth test passing always. On a software
/// rasteriser this runs on the rasteriser's threads in order with the rest of the pass, where a copy command
/// first waits for every draw queued before it (the pass's clear included) and then copies on the submitting
/// thread. The source must not compare (a depth texture's default) and is read texel for texel, no filtering.
/// </summary>
internal sealed class DepthCopy(GraphicsDevice device)
{
    const string Vertex = """
        #version 330 core
        // One triangle over the whole viewport.
        void main() { gl_Position = vec4(vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0, 0.0, 1.0); }
        """;

    const string Fragment = """
        #version 330 core
        uniform sampler2D source;
        // The source texel of a pixel, less the pixel (both from the bottom left).
        uniform ivec2 offset;
        void main() { gl_FragDepth = texelFetch(source, ivec2(gl_FragCoord.xy) + offset, 0).r; }
        """;

    ShaderProgram? program;
    uint vertexArray;
    int offsetLocation;
    bool failed;

    /// <summary>
    /// Copies the extent x extent texels of the source from (fromX, fromY) to (toX, toY) of the bound framebuffer.
    /// False, with nothing drawn, when the driver does not build the program (the caller copies another way).
    /// </summary>
    public bool Copy(uint source, int fromX, int fromY, int toX, int toY, int extent)
    {
        if (!Ready()) return false;
        var gl = device.Gl;
        device.SetViewport(toX, toY, extent, extent);
        device.UseProgram(program!.Handle);
        gl.Uniform2(offsetLocation, fromX - toX, fromY - toY);
        device.BindTexture(0, source);
        device.BindVertexArray(vertexArray);
        // A depth test that always passes writes the depth; a disabled one would write nothing.
        gl.Enable(GLEnum.DepthTest);
        gl.DepthFunc(GLEnum.Always);
        gl.DepthMask(true);
        gl.Disable(GLEnum.CullFace);
        gl.Disable(GLEnum.Blend);
        gl.Disable(GLEnum.PolygonOffsetFill);
        gl.DrawArrays(GLEnum.Triangles, 0, 3);
        device.ForgetRenderState();
        return true;
    }

    bool Ready()
    {
        if (program is not null) return true;
        if (failed) return false;
        try
        {
            program = ShaderProgram.Build(device, "Hidden/DepthCopy", Vertex, Fragment);
        }
        catch (InvalidDataException e)
        {
            failed = true;
            Log.Warning($"Depth copies fall back to copy commands: {e.Message}");
            return false;
        }
        offsetLocation = device.Gl.GetUniformLocation(program.Handle, "offset");
        vertexArray = device.Gl.GenVertexArray();
        device.OnDispose(() =>
        {
            program.Delete();
            device.ForgetVertexArray(vertexArray);
            device.Gl.DeleteVertexArray(vertexArray);
        });
        return true;
    }
}
