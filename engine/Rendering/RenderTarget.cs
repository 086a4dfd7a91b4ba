using Silk.NET.OpenGL;

namespace Corvel.Engine;

public enum RenderTargetFormat { RGBA32, RGBAHalf }

/// <summary>
/// An off-screen colour buffer with an optional depth buffer (0, 16, 24 or 32 bits) and optional
/// multisampling (1, 2, 4 or 8 samples, resolved into the colour texture after each render). A
/// camera whose <see cref="Camera.TargetTexture"/> is set draws into it; materials can sample it
/// like any texture. GPU storage is made by <see cref="Create"/> (or on first use) on the current
/// graphics device and freed by <see cref="Release"/> or destruction.
/// <see cref="Active"/> names the target that <see cref="Texture2D.ReadPixels"/> reads (null: the
/// window's frame). Without a graphics device nothing is drawn and reads give transparent black.
/// </summary>
public sealed unsafe class RenderTarget : Texture
{
    [ThreadStatic] static RenderTarget? active;

    GraphicsDevice? device;
    uint colorTexture, fbo, depthBuffer, msaaFbo, msaaColor, msaaDepth;
    long bytes;
    int parameterUploaded = -1;

    public RenderTarget(int width, int height, int depthBits = 24, RenderTargetFormat format = RenderTargetFormat.RGBA32, int antiAliasing = 1, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render target \"{name}\" needs a positive size, not {width} × {height}.");
        Name = name;
        Width = width;
        Height = height;
        DepthBits = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : depthBits <= 24 ? 24 : 32;
        Format = format;
        AntiAliasing = antiAliasing <= 1 ? 1 : antiAliasing <= 2 ? 2 : antiAliasing <= 4 ? 4 : 8;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
        Statistics.TargetCreated();
    }

    public int DepthBits { get; }
    public RenderTargetFormat Format { get; }

    /// <summary>Samples per pixel: 1 (off), 2, 4 or 8 (limited by the device).</summary>
    public int AntiAliasing { get; }

    public bool IsCreated => device is { IsDisposed: false } && fbo != 0;

    /// <summary>The target reads come from (null: the window's frame). Per thread, like the GL context.</summary>
    public static RenderTarget? Active
    {
        get => active is { IsDestroyed: false } a ? a : null;
        set => active = value;
    }

    /// <summary>Makes the GPU storage on the current device; false without one.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        var d = GraphicsDevice.Current;
        if (d is null) return false;
        if (device == d && fbo != 0) return true;
        Release();
        device = d;
        var gl = d.Gl;
        var hdr = Format == RenderTargetFormat.RGBAHalf;
        colorTexture = gl.GenTexture();
        d.EditTexture(colorTexture);
        gl.TexImage2D(GLEnum.Texture2D, 0, (int)(hdr ? GLEnum.Rgba16f : GLEnum.Rgba8), (uint)Width, (uint)Height, 0, GLEnum.Rgba,
            hdr ? GLEnum.HalfFloat : GLEnum.UnsignedByte, null);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMaxLevel, 0);
        ApplyParameters(d, this, false);
        parameterUploaded = ParameterVersion;
        var pixelBytes = hdr ? 8 : 4;
        bytes = (long)Width * Height * pixelBytes;
        fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(GLEnum.Framebuffer, fbo);
        gl.FramebufferTexture2D(GLEnum.Framebuffer, GLEnum.ColorAttachment0, GLEnum.Texture2D, colorTexture, 0);
        var samples = Math.Min(AntiAliasing, Math.Max(1, d.MaxSamples));
        var depthFormat = DepthBits switch { 16 => GLEnum.DepthComponent16, 24 => GLEnum.Depth24Stencil8, _ => GLEnum.DepthComponent32f };
        var depthAttachment = DepthBits == 24 ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment;
        var depthBytes = DepthBits == 16 ? 2 : 4;
        if (samples > 1)
        {
            msaaFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(GLEnum.Framebuffer, msaaFbo);
            msaaColor = gl.GenRenderbuffer();
            gl.BindRenderbuffer(GLEnum.Renderbuffer, msaaColor);
            gl.RenderbufferStorageMultisample(GLEnum.Renderbuffer, (uint)samples, hdr ? GLEnum.Rgba16f : GLEnum.Rgba8, (uint)Width, (uint)Height);
            gl.FramebufferRenderbuffer(GLEnum.Framebuffer, GLEnum.ColorAttachment0, GLEnum.Renderbuffer, msaaColor);
            bytes += (long)Width * Height * pixelBytes * samples;
            if (DepthBits > 0)
            {
                msaaDepth = gl.GenRenderbuffer();
                gl.BindRenderbuffer(GLEnum.Renderbuffer, msaaDepth);
                gl.RenderbufferStorageMultisample(GLEnum.Renderbuffer, (uint)samples, depthFormat, (uint)Width, (uint)Height);
                gl.FramebufferRenderbuffer(GLEnum.Framebuffer, depthAttachment, GLEnum.Renderbuffer, msaaDepth);
                bytes += (long)Width * Height * depthBytes * samples;
            }
        }
        else if (DepthBits > 0)
        {
            depthBuffer = gl.GenRenderbuffer();
            gl.BindRenderbuffer(GLEnum.Renderbuffer, depthBuffer);
            gl.RenderbufferStorage(GLEnum.Renderbuffer, depthFormat, (uint)Width, (uint)Height);
            gl.FramebufferRenderbuffer(GLEnum.Framebuffer, depthAttachment, GLEnum.Renderbuffer, depthBuffer);
            bytes += (long)Width * Height * depthBytes;
        }
        var status = gl.CheckFramebufferStatus(GLEnum.Framebuffer);
        gl.BindFramebuffer(GLEnum.Framebuffer, d.BoundFramebuffer);
        Statistics.AddTargetBytes(bytes);
        if (status != GLEnum.FramebufferComplete)
        {
            Release();
            throw new InvalidOperationException($"Render target \"{Name}\" ({Width} × {Height}, depth {DepthBits}, {samples}x) is not usable on this device: {status}.");
        }
        return true;
    }

    /// <summary>Frees the GPU storage (it is made again on next use).</summary>
    public void Release()
    {
        if (device is null) return;
        Statistics.AddTargetBytes(-bytes);
        bytes = 0;
        if (!device.IsDisposed && GraphicsDevice.Current == device)
        {
            var gl = device.Gl;
            device.ForgetTexture(colorTexture);
            if (device.BoundFramebuffer == fbo || device.BoundFramebuffer == msaaFbo) device.BindFramebuffer(0, 1, 1);
            if (colorTexture != 0) gl.DeleteTexture(colorTexture);
            if (fbo != 0) gl.DeleteFramebuffer(fbo);
            if (msaaFbo != 0) gl.DeleteFramebuffer(msaaFbo);
            if (depthBuffer != 0) gl.DeleteRenderbuffer(depthBuffer);
            if (msaaColor != 0) gl.DeleteRenderbuffer(msaaColor);
            if (msaaDepth != 0) gl.DeleteRenderbuffer(msaaDepth);
        }
        colorTexture = fbo = depthBuffer = msaaFbo = msaaColor = msaaDepth = 0;
        device = null;
    }

    /// <summary>The framebuffer a render draws into (the multisampled one when there is one).</summary>
    internal uint DrawFramebuffer(GraphicsDevice d)
    {
        if (!EnsureCreated(d)) return 0;
        return msaaFbo != 0 ? msaaFbo : fbo;
    }

    /// <summary>The single-sampled framebuffer holding the final pixels.</summary>
    internal uint ResolvedFramebuffer(GraphicsDevice d) => EnsureCreated(d) ? fbo : 0;

    /// <summary>Copies the multisampled pixels into the colour texture after a render.</summary>
    internal void Resolve(GraphicsDevice d)
    {
        if (msaaFbo == 0 || device != d) return;
        var gl = d.Gl;
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, msaaFbo);
        gl.BindFramebuffer(GLEnum.DrawFramebuffer, fbo);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, (uint)GLEnum.ColorBufferBit, GLEnum.Nearest);
        gl.BindFramebuffer(GLEnum.Framebuffer, d.BoundFramebuffer);
    }

    /// <summary>Clears the target's colour (and depth) now; nothing happens without a graphics device.</summary>
    public void Clear(Color color, bool depth = true)
    {
        var d = GraphicsDevice.Current;
        if (d is null) return;
        var fbo = DrawFramebuffer(d);
        if (fbo == 0) return;
        QuadBatch.FlushCurrent();
        var previous = d.BoundFramebuffer;
        var viewport = d.Viewport;
        var scissor = d.Scissor;
        d.SetScissor(null);
        d.BindFramebuffer(fbo, Width, Height);
        d.Clear(color, depth);
        Resolve(d);
        d.BindFramebuffer(previous, Math.Max(0, viewport.W), Math.Max(0, viewport.H));
        d.SetViewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        d.SetScissor(scissor);
    }

    /// <summary>Every pixel as 8-bit RGBA, row 0 at the bottom (transparent black without a device).</summary>
    public Color32[] ReadPixels()
    {
        var result = new Color32[Width * Height];
        var d = GraphicsDevice.Current;
        if (d is null || IsDestroyed) return result;
        var rgba = FrameReader.Read(d, this, 0, 0, Width, Height);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(result);
        return result;
    }

    /// <summary>A new readable RGBA texture holding the target's pixels.</summary>
    public Texture2D ToTexture2D(string name = "")
    {
        var t = new Texture2D(Width, Height, TextureFormat.RGBA32, false, name: name);
        t.SetPixels32(ReadPixels());
        t.Apply(false);
        return t;
    }

    internal override uint Bind(GraphicsDevice d)
    {
        if (!EnsureCreated(d)) return 0;
        if (ParametersStale(d, parameterUploaded))
        {
            d.EditTexture(colorTexture);
            ApplyParameters(d, this, false);
            parameterUploaded = ParameterVersion;
        }
        return colorTexture;
    }

    bool EnsureCreated(GraphicsDevice d)
    {
        if (IsDestroyed) return false;
        if (device == d && fbo != 0) return true;
        return GraphicsDevice.Current == d && Create();
    }

    protected override void OnDestroyed()
    {
        if (active == this) active = null;
        Release();
        Statistics.TargetDestroyed();
    }
}

/// <summary>Reads pixels of a render target or of the window's frame.</summary>
internal static unsafe class FrameReader
{
    /// <summary>8-bit RGBA of a rectangle, row 0 at the bottom; the window's frame when target is null.</summary>
    public static byte[] Read(GraphicsDevice d, RenderTarget? target, int x, int y, int w, int h)
    {
        var result = new byte[w * h * 4];
        var gl = d.Gl;
        var fbo = target?.ResolvedFramebuffer(d) ?? 0;
        if (target is not null && fbo == 0) return result;
        QuadBatch.FlushCurrent();
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, fbo);
        fixed (byte* p = result) gl.ReadPixels(x, y, (uint)w, (uint)h, GLEnum.Rgba, GLEnum.UnsignedByte, p);
        gl.BindFramebuffer(GLEnum.Framebuffer, d.BoundFramebuffer);
        return result;
    }
}
