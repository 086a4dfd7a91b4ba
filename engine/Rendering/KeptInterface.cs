using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// The window's last composed interface, kept in a texture of the window's size so that a GUI pass that
/// repeats the one before it is presented by one copy instead of being rasterised again. A pass can be kept
/// only when it hides everything drawn before it (it began with a plain opaque quad over the whole window,
/// which the batch turns into a clear) and it samples nothing but 2-D textures, whose content versions say
/// when their pixels change. Its draw list (the clear colour, every vertex, the runs with their textures,
/// texture versions and clipping, the window's size) is compared with the previous pass's: on the second
/// pass in a row with the same list the batch draws as usual and the result is copied into the texture; from
/// the third on the texture is copied onto the window. Any difference, a pass that does not cover the window
/// or a texture of another kind draws as usual and drops what was kept. The copies are exact (same size,
/// no filtering), so a kept pass shows the very pixels the batch would draw. The copy waits until the window
/// is drawn on, read or presented: when the window already shows the kept picture (the last frame presented
/// this list and nothing uncovered or resized the window since) the host leaves the window as it is and
/// neither copies nor presents.
/// </summary>
internal sealed unsafe class KeptInterface
{
    /// <summary>One run of queued quads as the comparison needs it.</summary>
    internal readonly record struct Run(Texture2D? Texture, int Content, int Parameters, bool Clipped, int First, int Count);

    readonly GraphicsDevice device;
    float[] vertices = [];
    int floats;
    readonly List<Run> runs = [];
    Color clear;
    int width, height;
    /// <summary>The previous pass's list is stored (false: the next pass cannot match).</summary>
    bool listed;
    /// <summary>The texture holds the picture of the stored list.</summary>
    bool holds;
    uint texture, framebuffer;
    int textureWidth, textureHeight;
    int windowSamples = -1;
    /// <summary>This frame's pass repeats the stored list.</summary>
    bool repeated;
    /// <summary>The pass is to be presented from the texture, which is not copied onto the window yet.</summary>
    bool deferred;
    /// <summary>The window shows the stored list's picture: the last frame presented it and nothing damaged the window since.</summary>
    bool shown;

    public KeptInterface(GraphicsDevice device)
    {
        this.device = device;
        device.OnDispose(Release);
    }

    /// <summary>Passes may be kept (on by default); off, every pass draws and nothing is kept.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (!value) Forget();
        }
    }

    bool enabled = true;

    /// <summary>The last pass was presented from the kept picture.</summary>
    public bool LastPassReused { get; private set; }

    /// <summary>Passes presented from the kept picture since the device was made.</summary>
    public long PassesReused { get; private set; }

    /// <summary>
    /// A pass that hides what was drawn before it ends: true when it repeats the previous pass's list (stored
    /// when it does not). The runs' textures are read as they are now, after the pass's uploads.
    /// </summary>
    public bool Repeats(ReadOnlySpan<float> quads, List<(Texture? Texture, bool Clipped, int First, int Count)> queued, Color cover, int w, int h)
    {
        LastPassReused = false;
        if (!enabled || device.BoundFramebuffer != 0)
        {
            Forget();
            return false;
        }
        var same = listed && w == width && h == height && cover == clear && quads.Length == floats && queued.Count == runs.Count;
        for (var i = 0; same && i < queued.Count; i++)
        {
            var q = queued[i];
            var r = runs[i];
            same = ReferenceEquals(q.Texture, r.Texture) && q.Clipped == r.Clipped && q.First == r.First && q.Count == r.Count
                && (r.Texture is null || r.Texture.ContentVersion == r.Content && r.Texture.ParameterVersion == r.Parameters && !r.Texture.IsDestroyed);
        }
        same = same && quads.SequenceEqual(vertices.AsSpan(0, floats));
        repeated = same;
        if (same) return true;
        Store(quads, queued, cover, w, h);
        return false;
    }

    void Store(ReadOnlySpan<float> quads, List<(Texture? Texture, bool Clipped, int First, int Count)> queued, Color cover, int w, int h)
    {
        holds = false;
        listed = false;
        runs.Clear();
        foreach (var (t, clipped, first, count) in queued)
        {
            if (t is not null and not Texture2D) return;
            var t2 = t as Texture2D;
            runs.Add(new Run(t2, t2?.ContentVersion ?? 0, t2?.ParameterVersion ?? 0, clipped, first, count));
        }
        repeated = shown = false;
        if (vertices.Length < quads.Length) vertices = new float[Math.Max(quads.Length, vertices.Length * 2)];
        quads.CopyTo(vertices);
        floats = quads.Length;
        clear = cover;
        width = w;
        height = h;
        listed = true;
    }

    /// <summary>
    /// Presents the pass from the kept picture; false when it holds none (the pass then draws and calls <see cref="Keep"/>).
    /// The picture reaches the window by <see cref="ShowDeferred"/>, unless the window already shows it.
    /// </summary>
    public bool Present()
    {
        if (!holds || texture == 0) return false;
        deferred = true;
        LastPassReused = true;
        PassesReused++;
        return true;
    }

    /// <summary>The frame's pass is the picture the window already shows: presenting it again would change nothing.</summary>
    public bool WindowShowsPass => deferred && shown;

    /// <summary>Copies a pass presented from the kept picture onto the window, before anything draws on the window or reads it.</summary>
    public void ShowDeferred()
    {
        if (!deferred) return;
        deferred = false;
        // The texture still holds the pass's picture even when the list was dropped since (kept passes turned off).
        if (texture != 0) Copy(framebuffer, 0);
    }

    /// <summary>The window was presented: it now shows this frame's pass, which is the kept picture when the pass repeated the list.</summary>
    public void Presented()
    {
        shown = repeated && holds;
        repeated = deferred = false;
    }

    /// <summary>The frame was not presented, its pass being the picture the window shows.</summary>
    public void LeftAsShown() => repeated = deferred = false;

    /// <summary>The window's pixels may be gone (uncovered, resized, shown again): the next pass is presented anew.</summary>
    public void WindowDamaged() => shown = false;

    /// <summary>After a repeated pass drew on the window: copies the window into the kept texture.</summary>
    public void Keep()
    {
        if (!listed || !SingleSampledWindow()) return;
        if (texture == 0 || textureWidth != width || textureHeight != height) Allocate();
        Copy(0, framebuffer);
        holds = true;
    }

    /// <summary>Drops the stored list: the next pass draws, and so does the one after it.</summary>
    public void Forget()
    {
        listed = false;
        holds = false;
        repeated = shown = false;
        LastPassReused = false;
    }

    /// <summary>The window's framebuffer has no samples to resolve (a copy onto a multisampled one is not allowed).</summary>
    bool SingleSampledWindow()
    {
        if (windowSamples < 0) windowSamples = device.Gl.GetInteger(GLEnum.SampleBuffers);
        return windowSamples == 0;
    }

    void Copy(uint from, uint to)
    {
        var gl = device.Gl;
        var scissor = device.Scissor;
        device.SetScissor(null);
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, from);
        gl.BindFramebuffer(GLEnum.DrawFramebuffer, to);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, (uint)GLEnum.ColorBufferBit, GLEnum.Nearest);
        gl.BindFramebuffer(GLEnum.Framebuffer, device.BoundFramebuffer);
        device.SetScissor(scissor);
    }

    void Allocate()
    {
        var gl = device.Gl;
        if (texture == 0) texture = gl.GenTexture();
        device.EditTexture(texture);
        gl.TexImage2D(GLEnum.Texture2D, 0, (int)GLEnum.Rgba8, (uint)width, (uint)height, 0, GLEnum.Rgba, GLEnum.UnsignedByte, null);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMagFilter, (int)GLEnum.Nearest);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMaxLevel, 0);
        textureWidth = width;
        textureHeight = height;
        if (framebuffer != 0) return;
        framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(GLEnum.Framebuffer, framebuffer);
        gl.FramebufferTexture2D(GLEnum.Framebuffer, GLEnum.ColorAttachment0, GLEnum.Texture2D, texture, 0);
        gl.BindFramebuffer(GLEnum.Framebuffer, device.BoundFramebuffer);
    }

    void Release()
    {
        var gl = device.Gl;
        if (framebuffer != 0) gl.DeleteFramebuffer(framebuffer);
        if (texture != 0)
        {
            device.ForgetTexture(texture);
            gl.DeleteTexture(texture);
        }
        framebuffer = texture = 0;
        holds = listed = repeated = deferred = shown = false;
    }
}
