using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The OpenGL context of one window, with a cache of the bound state so redundant calls are
/// skipped. Only the thread that made the context calls it (<see cref="Current"/> is per thread).
/// Assets create their GPU objects lazily on the device current when they are first drawn, and
/// a device that goes away (its host shut down) simply leaves them to be made anew elsewhere.
/// </summary>
internal sealed unsafe class GraphicsDevice : IDisposable
{
    public const int MaxTextureUnits = 16;
    public const int ShadowMapUnit = 15;

    [ThreadStatic] static GraphicsDevice? current;
    static int nextId;

    readonly uint[] boundTextures = new uint[MaxTextureUnits];
    readonly GLEnum[] boundTargets = new GLEnum[MaxTextureUnits];
    uint program, vertexArray, framebuffer;
    int activeUnit = -1;
    RenderState state;
    bool stateKnown, scissorOn;
    (int X, int Y, int W, int H) viewport = (-1, -1, -1, -1);
    (int X, int Y, int W, int H) scissor;
    readonly List<Action> disposers = [];

    public GraphicsDevice(Func<string, nint> getProcAddress)
    {
        Id = Interlocked.Increment(ref nextId);
        Gl = GL.GetApi(getProcAddress);
        VersionText = Gl.GetStringS(GLEnum.Version) ?? "";
        RendererName = Gl.GetStringS(GLEnum.Renderer) ?? "";
        var extensions = new HashSet<string>(StringComparer.Ordinal);
        var count = Gl.GetInteger(GLEnum.NumExtensions);
        for (var i = 0u; i < count; i++) extensions.Add(Gl.GetStringS(GLEnum.Extensions, i) ?? "");
        HasAnisotropy = extensions.Contains("GL_EXT_texture_filter_anisotropic") || extensions.Contains("GL_ARB_texture_filter_anisotropic");
        if (HasAnisotropy) MaxAnisotropy = Gl.GetFloat((GLEnum)0x84FF); // GL_MAX_TEXTURE_MAX_ANISOTROPY
        HasTimerQuery = extensions.Contains("GL_ARB_timer_query") || Version >= 33;
        HasCopyImage = extensions.Contains("GL_ARB_copy_image") || Version >= 43;
        SoftwareRasterizer = QualitySettings.IsSoftwareRenderer(RendererName);
        MaxSamples = Gl.GetInteger(GLEnum.MaxSamples);
        MaxTextureSize = Gl.GetInteger(GLEnum.MaxTextureSize);

        Gl.FrontFace(GLEnum.CW);
        Gl.Enable(GLEnum.DepthTest);
        Gl.Disable(GLEnum.Dither);
        Gl.PixelStore(GLEnum.UnpackAlignment, 1);
        Gl.PixelStore(GLEnum.PackAlignment, 1);
        // Attributes a mesh does not supply read these constants: a missing colour is white.
        Gl.VertexAttrib4(VertexLayout.Normal, 0f, 1f, 0f, 0f);
        Gl.VertexAttrib4(VertexLayout.Color, 1f, 1f, 1f, 1f);
        Gl.VertexAttrib4(VertexLayout.Uv0, 0f, 0f, 0f, 1f);
        Gl.VertexAttrib4(VertexLayout.Uv1, 0f, 0f, 0f, 1f);
        Gl.VertexAttrib4(VertexLayout.Uv2, 0f, 0f, 0f, 1f);
        Current = this;
    }

    /// <summary>
    /// The most bytes one buffer upload carries (see <see cref="UploadBuffer"/>): Mesa's threaded dispatch copies a
    /// command of up to 8 KiB, its own header included, into its queue, and runs a larger one only after waiting for
    /// every command queued before it.
    /// </summary>
    public const int UploadPiece = 8 * 1024 - 64;

    /// <summary>
    /// Writes bytes at the offset of the buffer bound to the target, in pieces of at most <see cref="UploadPiece"/>
    /// bytes: under a threaded dispatch each piece joins the queue, so the calling thread goes on while the driver's
    /// thread still works through the frame's draws, instead of waiting for it and writing the data itself.
    /// </summary>
    public void UploadBuffer(GLEnum target, long offset, long bytes, void* data)
    {
        var from = (byte*)data;
        for (long done = 0; done < bytes; done += UploadPiece)
            Gl.BufferSubData(target, (nint)(offset + done), (nuint)Math.Min(UploadPiece, bytes - done), from + done);
    }

    /// <summary>Gives the buffer bound to the target new storage of the size with the bytes in it, uploaded as <see cref="UploadBuffer"/> does.</summary>
    public void FillBuffer(GLEnum target, long bytes, void* data, GLEnum usage)
    {
        Gl.BufferData(target, (nuint)bytes, null, usage);
        UploadBuffer(target, 0, bytes, data);
    }

    /// <summary>The device whose context is current on this thread, or null.</summary>
    public static GraphicsDevice? Current
    {
        get => current is { IsDisposed: false } d ? d : null;
        set => current = value;
    }

    public int Id { get; }
    public GL Gl { get; }
    public string VersionText { get; }
    public string RendererName { get; }
    public bool HasAnisotropy { get; }
    public float MaxAnisotropy { get; }

    /// <summary>
    /// The most anisotropic filtering textures bound from now on get (the quality level's); a change
    /// applies to each texture when it is next bound (<see cref="AnisotropyVersion"/>).
    /// </summary>
    public int AnisotropyLimit
    {
        get => anisotropyLimit;
        set
        {
            if (value == anisotropyLimit) return;
            anisotropyLimit = value;
            AnisotropyVersion++;
        }
    }

    int anisotropyLimit = QualitySettings.MaxAnisotropy;

    /// <summary>Counts the changes of <see cref="AnisotropyLimit"/>.</summary>
    internal int AnisotropyVersion { get; private set; }
    public bool HasTimerQuery { get; }

    /// <summary>The context draws on the processor (its renderer string names a software rasteriser).</summary>
    public bool SoftwareRasterizer { get; }

    /// <summary>Whether texels copy straight between textures of one format (glCopyImageSubData).</summary>
    public bool HasCopyImage { get; }
    public int MaxSamples { get; }
    public int MaxTextureSize { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Major·10 + minor of the context's version ("4.5 (Core Profile) Mesa" gives 45).</summary>
    public int Version
    {
        get
        {
            var t = VersionText;
            return t.Length >= 3 && char.IsDigit(t[0]) && t[1] == '.' && char.IsDigit(t[2]) ? (t[0] - '0') * 10 + (t[2] - '0') : 33;
        }
    }

    /// <summary>Work run when the device is disposed (owned GL objects of the renderer's helpers).</summary>
    public void OnDispose(Action release) => disposers.Add(release);

    public void UseProgram(uint p)
    {
        if (p == program) return;
        program = p;
        Gl.UseProgram(p);
    }

    public void BindVertexArray(uint vao)
    {
        if (vao == vertexArray) return;
        vertexArray = vao;
        Gl.BindVertexArray(vao);
    }

    /// <summary>The unit uploads and parameter changes bind on; no shader samples it.</summary>
    public const int EditUnit = MaxTextureUnits - 2;

    /// <summary>
    /// Binds a texture to a unit for sampling (target GL_TEXTURE_2D unless told). Which unit is
    /// active afterwards is not promised: calls that act on "the bound texture" go through
    /// <see cref="EditTexture"/>.
    /// </summary>
    public void BindTexture(int unit, uint handle, GLEnum target = GLEnum.Texture2D)
    {
        if (boundTextures[unit] == handle && boundTargets[unit] == target) return;
        SetActiveUnit(unit);
        boundTextures[unit] = handle;
        boundTargets[unit] = target;
        Gl.BindTexture(target, handle);
    }

    /// <summary>
    /// Makes the edit unit the active one with the texture bound on it, so that the calls that
    /// follow (TexImage2D, TexParameter, GenerateMipmap) change this texture, whichever unit was
    /// active before and whatever it held.
    /// </summary>
    public void EditTexture(uint handle, GLEnum target = GLEnum.Texture2D)
    {
        SetActiveUnit(EditUnit);
        if (boundTextures[EditUnit] == handle && boundTargets[EditUnit] == target) return;
        boundTextures[EditUnit] = handle;
        boundTargets[EditUnit] = target;
        Gl.BindTexture(target, handle);
    }

    /// <summary>
    /// Where the cached texture state differs from the driver's (the active unit, or a unit's
    /// 2-D binding), or null when they agree. Reads state back, so it stalls: for tests.
    /// </summary>
    public string? TextureStateDrift()
    {
        var active = Gl.GetInteger(GLEnum.ActiveTexture) - (int)GLEnum.Texture0;
        if (activeUnit >= 0 && active != activeUnit) return $"unit {active} is active, the cache says {activeUnit}";
        string? drift = null;
        for (var unit = 0; unit < MaxTextureUnits && drift is null; unit++)
        {
            if (boundTargets[unit] != GLEnum.Texture2D || boundTextures[unit] == 0) continue;
            Gl.ActiveTexture(GLEnum.Texture0 + unit);
            var bound = (uint)Gl.GetInteger(GLEnum.TextureBinding2D);
            if (bound != boundTextures[unit]) drift = $"unit {unit} holds texture {bound}, the cache says {boundTextures[unit]}";
        }
        Gl.ActiveTexture(GLEnum.Texture0 + active);
        return drift;
    }

    public void ForgetTexture(uint handle)
    {
        for (var i = 0; i < boundTextures.Length; i++)
        {
            if (boundTextures[i] == handle) boundTextures[i] = 0;
        }
    }

    public void ForgetVertexArray(uint vao)
    {
        if (vertexArray == vao) vertexArray = 0;
    }

    /// <summary>The next UseProgram binds again (after a program was bound outside the cache).</summary>
    public void InvalidateProgramBinding() => program = uint.MaxValue;

    public void ForgetProgram(uint p)
    {
        if (program == p) program = 0;
    }

    void SetActiveUnit(int unit)
    {
        if (unit == activeUnit) return;
        activeUnit = unit;
        Gl.ActiveTexture(GLEnum.Texture0 + unit);
    }

    /// <summary>Binds a framebuffer (0: the window) for drawing and reading and sets the viewport to its size.</summary>
    public void BindFramebuffer(uint fbo, int width, int height)
    {
        if (fbo != framebuffer)
        {
            framebuffer = fbo;
            Gl.BindFramebuffer(GLEnum.Framebuffer, fbo);
        }
        SetViewport(0, 0, width, height);
    }

    public uint BoundFramebuffer => framebuffer;
    public (int X, int Y, int W, int H) Viewport => viewport;

    public void SetViewport(int x, int y, int w, int h)
    {
        if (viewport == (x, y, w, h)) return;
        viewport = (x, y, w, h);
        Gl.Viewport(x, y, (uint)Math.Max(0, w), (uint)Math.Max(0, h));
    }

    /// <summary>Clips drawing to a rectangle in framebuffer pixels (origin bottom left), or turns clipping off.</summary>
    public void SetScissor((int X, int Y, int W, int H)? rect)
    {
        if (rect is { } r)
        {
            if (!scissorOn)
            {
                Gl.Enable(GLEnum.ScissorTest);
                scissorOn = true;
            }
            if (scissor != r)
            {
                scissor = r;
                Gl.Scissor(r.X, r.Y, (uint)Math.Max(0, r.W), (uint)Math.Max(0, r.H));
            }
        }
        else if (scissorOn)
        {
            Gl.Disable(GLEnum.ScissorTest);
            scissorOn = false;
        }
    }

    public (int X, int Y, int W, int H)? Scissor => scissorOn ? scissor : null;

    /// <summary>
    /// Clears colour and depth of the bound framebuffer (inside the scissor when one is set). A depth clear clears
    /// the stencil with it, which nothing draws with: the depth and stencil of a 24-bit depth buffer share each
    /// word, and clearing the depth alone makes a software rasteriser keep every word's stencil byte, a read and a
    /// write of each word instead of a fill.
    /// </summary>
    public void Clear(Color? colour, bool depth)
    {
        uint mask = 0;
        if (colour is { } c)
        {
            Gl.ClearColor(c.R, c.G, c.B, c.A);
            mask |= (uint)GLEnum.ColorBufferBit;
        }
        if (depth)
        {
            mask |= (uint)GLEnum.DepthBufferBit | (uint)GLEnum.StencilBufferBit;
            if (!stateKnown || !state.DepthWrite)
            {
                Gl.DepthMask(true);
                stateKnown = false;
            }
        }
        Gl.ColorMask(true, true, true, true);
        if (mask != 0) Gl.Clear(mask);
    }

    public void ApplyState(RenderState s)
    {
        if (stateKnown && s == state) return;
        if (!stateKnown || s.Blend != state.Blend) ApplyBlend(s.Blend);
        if (!stateKnown || s.DepthWrite != state.DepthWrite) Gl.DepthMask(s.DepthWrite);
        if (!stateKnown || s.DepthTest != state.DepthTest)
        {
            if (s.DepthTest == DepthTest.Always) Gl.Disable(GLEnum.DepthTest);
            else
            {
                Gl.Enable(GLEnum.DepthTest);
                Gl.DepthFunc(s.DepthTest switch
                {
                    DepthTest.Less => GLEnum.Less,
                    DepthTest.Equal => GLEnum.Equal,
                    DepthTest.GreaterEqual => GLEnum.Gequal,
                    DepthTest.Greater => GLEnum.Greater,
                    _ => GLEnum.Lequal,
                });
            }
        }
        if (!stateKnown || s.Cull != state.Cull)
        {
            if (s.Cull == CullMode.Off) Gl.Disable(GLEnum.CullFace);
            else
            {
                Gl.Enable(GLEnum.CullFace);
                Gl.CullFace(s.Cull == CullMode.Back ? GLEnum.Back : GLEnum.Front);
            }
        }
        if (!stateKnown || s.DepthOffset != state.DepthOffset)
        {
            if (s.DepthOffset)
            {
                Gl.Enable(GLEnum.PolygonOffsetFill);
                Gl.PolygonOffset(1.5f, 2f);
            }
            else Gl.Disable(GLEnum.PolygonOffsetFill);
        }
        state = s;
        stateKnown = true;
    }

    void ApplyBlend(BlendMode b)
    {
        if (b == BlendMode.Off)
        {
            Gl.Disable(GLEnum.Blend);
            return;
        }
        Gl.Enable(GLEnum.Blend);
        // The alpha channel of the target accumulates coverage the same way for every mode.
        switch (b)
        {
            case BlendMode.Alpha:
                Gl.BlendFuncSeparate(GLEnum.SrcAlpha, GLEnum.OneMinusSrcAlpha, GLEnum.One, GLEnum.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                Gl.BlendFuncSeparate(GLEnum.SrcAlpha, GLEnum.One, GLEnum.Zero, GLEnum.One);
                break;
            case BlendMode.Premultiplied:
                Gl.BlendFuncSeparate(GLEnum.One, GLEnum.OneMinusSrcAlpha, GLEnum.One, GLEnum.OneMinusSrcAlpha);
                break;
            case BlendMode.Multiply:
                Gl.BlendFuncSeparate(GLEnum.DstColor, GLEnum.Zero, GLEnum.Zero, GLEnum.One);
                break;
            case BlendMode.AddOne:
                Gl.BlendFuncSeparate(GLEnum.One, GLEnum.One, GLEnum.Zero, GLEnum.One);
                break;
        }
    }

    /// <summary>Forgets the cached state (after code outside the cache touched GL).</summary>
    public void InvalidateState()
    {
        stateKnown = false;
        program = 0;
        vertexArray = 0;
        activeUnit = -1;
        viewport = (-1, -1, -1, -1);
        Array.Clear(boundTextures);
        Array.Clear(boundTargets);
        Gl.UseProgram(0);
        Gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var d in disposers)
        {
            try
            {
                d();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Releasing graphics objects");
            }
        }
        disposers.Clear();
        IsDisposed = true;
        if (current == this) current = null;
    }
}

/// <summary>Attribute locations shared by every mesh and every shader.</summary>
internal static class VertexLayout
{
    public const uint Position = 0, Normal = 1, Color = 2, Uv0 = 3, Uv1 = 4, Uv2 = 5, Tangent = 6;

    /// <summary>Per-instance object-to-world matrix in four rows, then the normal matrix in three.</summary>
    public const uint InstanceModel = 8, InstanceNormal = 12;

    public const int InstanceFloats = 28;
}
