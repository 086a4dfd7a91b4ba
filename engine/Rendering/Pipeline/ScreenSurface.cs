using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// Where the window's cameras draw when the scene's anti-aliasing is chosen at run time: a
/// render target of the window's size (or the scene scale's fraction of it) with the quality
/// settings' sample count, made again when the size or the count changes, and resolved onto the
/// window after the last camera, through the edge filter when it is on, scaled up with linear
/// filtering when it is smaller. With neither multisampling, the edge filter nor a smaller scene
/// the cameras draw straight into the window and no target is kept.
/// </summary>
internal sealed unsafe class ScreenSurface
{
    const string VertexSource = """
        #version 330 core
        out vec2 uv;
        void main()
        {
            // One triangle that covers the screen.
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Edge filter: where the luma contrast around a pixel is high, blends along the edge's
    // direction (estimated from the four diagonal neighbours) over up to eight pixels; the
    // wider blend is kept only when it stays inside the neighbourhood's luma range. The pixel
    // and its neighbours are read whole (texel centres need no filtering, and a software
    // rasteriser pays for every filtered read, on every pixel, whichever branch it takes).
    const string FragmentSource = """
        #version 330 core
        uniform sampler2D corvel_Scene;
        uniform vec2 corvel_Texel;
        in vec2 uv;
        out vec4 colour;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(corvel_Scene, 0) - 1;
            vec3 m = texelFetch(corvel_Scene, at, 0).rgb;
            float lNW = luma(texelFetch(corvel_Scene, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(corvel_Scene, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(corvel_Scene, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(corvel_Scene, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lM = luma(m);
            float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (hi - lo < max(0.0312, hi * 0.125)) { colour = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * corvel_Texel;
            vec3 a = 0.5 * (texture(corvel_Scene, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(corvel_Scene, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(corvel_Scene, uv - dir * 0.5).rgb + texture(corvel_Scene, uv + dir * 0.5).rgb);
            float lB = luma(b);
            colour = vec4(lB < lo || lB > hi ? a : b, 1.0);
        }
        """;

    static readonly RenderState FilterState = new(BlendMode.Off, false, DepthTest.Always, CullMode.Off);

    readonly GraphicsDevice device;
    RenderTarget? target;
    uint program, vertexArray;
    int sceneUniform = -1, texelUniform = -1;
    bool filterFailed;
    bool filter;

    public ScreenSurface(GraphicsDevice device)
    {
        this.device = device;
        device.OnDispose(Release);
    }

    /// <summary>Samples of the target the cameras draw into this frame (1: single-sampled; 0: straight into the window).</summary>
    public int Samples { get; private set; }

    /// <summary>The edge filter runs on this frame's scene.</summary>
    public bool Filtering => filter && target is not null;

    /// <summary>The size the window's cameras draw at this frame: the window's, or the scene scale's fraction of it.</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>
    /// The size of a window's scene drawn at a scale (<see cref="QualitySettings.SceneScale"/>): each side
    /// rounded, at least one pixel, the window's own at 1.
    /// </summary>
    public static (int Width, int Height) Scaled(int width, int height, float scale) =>
        scale >= 1f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>
    /// The framebuffer the window's cameras draw into this frame, made or remade for the size, the
    /// scale, the sample count and the edge filter; 0 (the window) when none of them needs a target.
    /// The edge filter reads the scene pixel for pixel, so a smaller scene is scaled up without it.
    /// </summary>
    public uint Begin(int width, int height, int samples, bool edgeFilter, float scale = 1f)
    {
        samples = samples <= 1 ? 1 : Math.Min(samples, Math.Max(1, device.MaxSamples));
        var (w, h) = width <= 0 || height <= 0 ? (width, height) : Scaled(width, height, scale);
        var smaller = w != width || h != height;
        filter = edgeFilter && !filterFailed && !smaller;
        if (samples <= 1 && !filter && !smaller || width <= 0 || height <= 0)
        {
            DropTarget();
            Samples = 0;
            Size = (Math.Max(0, width), Math.Max(0, height));
            return 0;
        }
        Size = (w, h);
        if (target is null || target.IsDestroyed || target.Width != w || target.Height != h || target.AntiAliasing != samples)
        {
            DropTarget();
            target = new RenderTarget(w, h, 24, RenderTargetFormat.RGBA32, samples, "Screen surface");
        }
        Samples = samples;
        return target.DrawFramebuffer(device);
    }

    /// <summary>No window camera draws this frame: the window is cleared directly; the target is kept for the next scene.</summary>
    public void Idle()
    {
        Samples = 0;
        filter = false;
    }

    /// <summary>Copies the frame's scene onto the window (resolving its samples, scaling it up), or filters it there.</summary>
    public void End(int width, int height)
    {
        if (target is null || target.IsDestroyed) return;
        target.Resolve(device);
        if (filter && EnsureProgram())
        {
            var texture = target.Bind(device);
            device.BindFramebuffer(0, width, height);
            device.SetScissor(null);
            device.ApplyState(FilterState);
            device.UseProgram(program);
            device.Gl.Uniform1(sceneUniform, 0);
            device.Gl.Uniform2(texelUniform, 1f / width, 1f / height);
            device.BindTexture(0, texture);
            device.BindVertexArray(vertexArray);
            device.Gl.DrawArrays(GLEnum.Triangles, 0, 3);
            return;
        }
        device.SetScissor(null);
        var gl = device.Gl;
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, target.ResolvedFramebuffer(device));
        gl.BindFramebuffer(GLEnum.DrawFramebuffer, 0);
        var same = target.Width == width && target.Height == height;
        gl.BlitFramebuffer(0, 0, target.Width, target.Height, 0, 0, width, height, (uint)GLEnum.ColorBufferBit, same ? GLEnum.Nearest : GLEnum.Linear);
        gl.BindFramebuffer(GLEnum.Framebuffer, device.BoundFramebuffer);
        device.BindFramebuffer(0, width, height);
    }

    bool EnsureProgram()
    {
        if (program != 0) return true;
        try
        {
            var built = ShaderProgram.Build(device, "Edge filter", VertexSource, FragmentSource);
            program = built.Handle;
            sceneUniform = device.Gl.GetUniformLocation(program, "corvel_Scene");
            texelUniform = device.Gl.GetUniformLocation(program, "corvel_Texel");
            vertexArray = device.Gl.GenVertexArray();
            return true;
        }
        catch (InvalidDataException ex)
        {
            // Without the filter the scene is still copied, unfiltered.
            filterFailed = true;
            Log.Warning("The edge filter is unavailable: " + ex.Message);
            return false;
        }
    }

    void DropTarget()
    {
        if (target is null) return;
        target.Destroy();
        target = null;
    }

    void Release()
    {
        DropTarget();
        if (device.IsDisposed) return;
        if (program != 0) device.Gl.DeleteProgram(program);
        if (vertexArray != 0) device.Gl.DeleteVertexArray(vertexArray);
        program = vertexArray = 0;
    }
}
