using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// A 2-D texture made in code or loaded from a PNG or JPEG resource. Pixels live in a CPU copy
/// laid out row by row from the bottom row (pixel (x, y) is element x + y · width, y = 0 at the
/// bottom); writes change the copy and <see cref="Apply"/> sends it to the GPU (regenerating the
/// mipmaps unless told not to). <c>Apply(makeNoLongerReadable: true)</c> drops the copy once the
/// GPU holds it; reads and writes fail from then on. Colours are converted to the format
/// (8-bit channels: clamped to 0..1 and rounded); half and float formats keep values above 1.
///
/// Colour space: the renderer works in gamma space, so colour (sRGB) and linear textures are both
/// sampled as stored; <see cref="IsLinear"/> records the intent.
/// </summary>
public sealed unsafe class Texture2D : Texture
{
    byte[]? pixels;
    bool readable = true;
    int bytesPerPixel;
    TextureGpu? gpu;
    int applyVersion, uploadedApply = -1, parameterUploaded = -1;
    bool mipsWanted;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" needs a positive size, not {width} × {height}.");
        Name = name;
        Format = format;
        IsLinear = linear;
        HasMipmaps = mipChain;
        Allocate(width, height);
        Statistics.TextureCreated();
    }

    public TextureFormat Format { get; private set; }

    /// <summary>Made for data rather than colours (see the class notes).</summary>
    public bool IsLinear { get; }

    public bool IsReadable => readable;

    /// <summary>A 1 × 1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "")
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, false, name: name);
        t.SetPixel(0, 0, c);
        t.Apply(false);
        return t;
    }

    /// <summary>Decodes a PNG or JPEG image into a new RGBA texture (mipmaps on, bilinear).</summary>
    public static Texture2D FromImage(ReadOnlySpan<byte> file, string name = "", bool mipChain = true)
    {
        var (w, h, rgba) = ImageCodec.Decode(file, string.IsNullOrEmpty(name) ? "image" : $"image \"{name}\"");
        var t = new Texture2D(w, h, TextureFormat.RGBA32, mipChain, name: name);
        rgba.CopyTo(t.pixels!, 0);
        return t;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG image (format becomes RGBA32); false when it is no image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> file)
    {
        CheckReadable();
        int w, h;
        byte[] rgba;
        try
        {
            (w, h, rgba) = ImageCodec.Decode(file, $"image for \"{Name}\"");
        }
        catch (InvalidDataException)
        {
            return false;
        }
        Format = TextureFormat.RGBA32;
        Allocate(w, h);
        rgba.CopyTo(pixels!, 0);
        Apply();
        return true;
    }

    /// <summary>Changes the size (and optionally the format); the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        CheckReadable();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{Name}\" needs a positive size.");
        if (format is { } f) Format = f;
        Allocate(width, height);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write(x + y * Width, c);
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Read(x + y * Width);
    }

    /// <summary>Every pixel, rows from the bottom; the array must hold width · height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        CheckReadable();
        CheckCount(colors.Length);
        for (var i = 0; i < colors.Length; i++) Write(i, colors[i]);
    }

    /// <summary>A block of pixels from (x, y), blockWidth · blockHeight colours row by row.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        CheckReadable();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {blockWidth} × {blockHeight}) lies outside texture \"{Name}\" ({Width} × {Height}).");
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException($"{colors.Length} colours are too few for a {blockWidth} × {blockHeight} block.");
        for (var row = 0; row < blockHeight; row++)
            for (var col = 0; col < blockWidth; col++)
                Write(x + col + (y + row) * Width, colors[col + row * blockWidth]);
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        CheckReadable();
        CheckCount(colors.Length);
        if (Format == TextureFormat.RGBA32) MemoryMarshal.AsBytes(colors).CopyTo(pixels);
        else
        {
            for (var i = 0; i < colors.Length; i++) Write(i, colors[i]);
        }
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var r = new Color[Width * Height];
        for (var i = 0; i < r.Length; i++) r[i] = Read(i);
        return r;
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        var r = new Color32[Width * Height];
        if (Format == TextureFormat.RGBA32) pixels.AsSpan().CopyTo(MemoryMarshal.AsBytes(r.AsSpan()));
        else
        {
            for (var i = 0; i < r.Length; i++) r[i] = Color32.From(Read(i));
        }
        return r;
    }

    /// <summary>The raw pixel bytes in the texture's format (a copy).</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        return (byte[])pixels!.Clone();
    }

    /// <summary>Replaces the pixels with raw bytes in the texture's format (exactly width · height · pixel size).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        CheckReadable();
        if (data.Length != pixels!.Length)
            throw new ArgumentException($"Texture \"{Name}\" ({Width} × {Height} {Format}) takes {pixels.Length} bytes, not {data.Length}.", nameof(data));
        data.CopyTo(pixels);
    }

    /// <summary>
    /// Sends the pixels to the GPU (now when a graphics device is current, else at the first draw);
    /// mipmaps are regenerated when the texture has them and updateMipmaps is set.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (IsDestroyed) return;
        if (readable)
        {
            mipsWanted = HasMipmaps && (updateMipmaps || uploadedApply < 0);
            applyVersion++;
        }
        if (makeNoLongerReadable)
        {
            readable = false;
            if (GraphicsDevice.Current is { } d) Bind(d);
        }
    }

    /// <summary>
    /// Copies a rectangle of the active render target (or of the window's frame when none is
    /// active) into this texture at (destX, destY). Rows keep their order: source row 0 (bottom)
    /// lands on destY. Nothing happens without a graphics device.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var device = GraphicsDevice.Current;
        if (device is null) return;
        int sx = (int)source.X, sy = (int)source.Y;
        var w = Math.Min((int)source.Width, Width - destX);
        var h = Math.Min((int)source.Height, Height - destY);
        if (w <= 0 || h <= 0) return;
        var rgba = FrameReader.Read(device, RenderTarget.Active, sx, sy, w, h);
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var i = (col + row * w) * 4;
                Write(destX + col + (destY + row) * Width, new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
        }
        if (recalculateMipMaps) mipsWanted = HasMipmaps;
    }

    /// <summary>The pixels as a PNG file (top row first); 8-bit channels.</summary>
    public byte[] EncodeToPng()
    {
        CheckReadable();
        var rgba = Format == TextureFormat.RGBA32 ? pixels! : MemoryMarshal.AsBytes(GetPixels32().AsSpan()).ToArray();
        return ImageCodec.EncodePng(rgba, Width, Height);
    }

    /// <summary>Counts the pixel changes that <see cref="Apply"/> sends: the same count, the same picture on the GPU.</summary>
    internal int ContentVersion => applyVersion;

    internal override uint Bind(GraphicsDevice device)
    {
        if (IsDestroyed) return 0;
        if (gpu is not null && gpu.Device != device)
        {
            ReleaseGpu();
        }
        if (gpu is null)
        {
            if (pixels is null) return 0;
            gpu = new TextureGpu(device, device.Gl.GenTexture());
            uploadedApply = -1;
            parameterUploaded = -1;
        }
        if (uploadedApply != applyVersion && pixels is not null)
        {
            var first = uploadedApply < 0;
            if (!first && !HasMipmaps && device.SoftwareRasterizer)
            {
                Renew(device);
                first = true;
            }
            Upload(device, first);
            uploadedApply = applyVersion;
            if (!readable) pixels = null;
        }
        if (ParametersStale(device, parameterUploaded))
        {
            device.EditTexture(gpu.Handle);
            ApplyParameters(device, this, HasMipmaps);
            parameterUploaded = ParameterVersion;
        }
        return gpu.Handle;
    }

    /// <summary>
    /// Gives the texture a new GPU texture for its next picture. A software rasteriser that is still to draw
    /// with the old one (this frame's earlier draws, or the frames still in flight) would otherwise make the
    /// upload wait until it has drawn them all; the old texture is released once those draws are done.
    /// </summary>
    void Renew(GraphicsDevice device)
    {
        gpu!.Renew();
        parameterUploaded = -1;
    }

    void Upload(GraphicsDevice device, bool first)
    {
        var gl = device.Gl;
        device.EditTexture(gpu!.Handle);
        var (internalFormat, format, type) = GlFormat(Format);
        fixed (byte* p = pixels)
            gl.TexImage2D(GLEnum.Texture2D, 0, (int)internalFormat, (uint)Width, (uint)Height, 0, format, type, p);
        if (Format == TextureFormat.Alpha8)
        {
            gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureSwizzleR, (int)GLEnum.One);
            gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureSwizzleG, (int)GLEnum.One);
            gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureSwizzleB, (int)GLEnum.One);
            gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureSwizzleA, (int)GLEnum.Red);
        }
        if (HasMipmaps)
        {
            if (mipsWanted || first) gl.GenerateMipmap(GLEnum.Texture2D);
            mipsWanted = false;
        }
        else gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMaxLevel, 0);
        var bytes = LevelBytes(Width, Height, bytesPerPixel, HasMipmaps);
        Statistics.AddTextureBytes(bytes - gpu.Bytes);
        gpu.Bytes = bytes;
    }

    static (GLEnum Internal, GLEnum Format, GLEnum Type) GlFormat(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 => (GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte),
        TextureFormat.RGB24 => (GLEnum.Rgb8, GLEnum.Rgb, GLEnum.UnsignedByte),
        TextureFormat.Alpha8 or TextureFormat.R8 => (GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte),
        TextureFormat.RGBAHalf => (GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat),
        _ => (GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float),
    };

    void ReleaseGpu()
    {
        if (gpu is null) return;
        Statistics.AddTextureBytes(-gpu.Bytes);
        gpu.Delete();
        gpu = null;
    }

    protected override void OnDestroyed()
    {
        ReleaseGpu();
        pixels = null;
        Statistics.TextureDestroyed();
    }

    void Allocate(int width, int height)
    {
        Width = width;
        Height = height;
        bytesPerPixel = BytesPerPixel(Format);
        pixels = new byte[(long)width * height * bytesPerPixel];
    }

    void Write(int index, Color c)
    {
        var p = pixels!;
        var o = index * bytesPerPixel;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                p[o] = ToByte(c.R); p[o + 1] = ToByte(c.G); p[o + 2] = ToByte(c.B); p[o + 3] = ToByte(c.A);
                break;
            case TextureFormat.RGB24:
                p[o] = ToByte(c.R); p[o + 1] = ToByte(c.G); p[o + 2] = ToByte(c.B);
                break;
            case TextureFormat.Alpha8:
                p[o] = ToByte(c.A);
                break;
            case TextureFormat.R8:
                p[o] = ToByte(c.R);
                break;
            case TextureFormat.RGBAHalf:
                fixed (byte* b = &p[o])
                {
                    var h = (Half*)b;
                    h[0] = (Half)c.R; h[1] = (Half)c.G; h[2] = (Half)c.B; h[3] = (Half)c.A;
                }
                break;
            default:
                fixed (byte* b = &p[o])
                {
                    var f = (float*)b;
                    f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A;
                }
                break;
        }
    }

    Color Read(int index)
    {
        var p = pixels!;
        var o = index * bytesPerPixel;
        switch (Format)
        {
            case TextureFormat.RGBA32: return new Color(p[o] / 255f, p[o + 1] / 255f, p[o + 2] / 255f, p[o + 3] / 255f);
            case TextureFormat.RGB24: return new Color(p[o] / 255f, p[o + 1] / 255f, p[o + 2] / 255f, 1f);
            case TextureFormat.Alpha8: return new Color(1f, 1f, 1f, p[o] / 255f);
            case TextureFormat.R8: return new Color(p[o] / 255f, 0f, 0f, 1f);
            case TextureFormat.RGBAHalf:
                fixed (byte* b = &p[o])
                {
                    var h = (Half*)b;
                    return new Color((float)h[0], (float)h[1], (float)h[2], (float)h[3]);
                }
            default:
                fixed (byte* b = &p[o])
                {
                    var f = (float*)b;
                    return new Color(f[0], f[1], f[2], f[3]);
                }
        }
    }

    // Half a unit rounds to even, like Math.Round's default.
    static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);

    void CheckCount(int n)
    {
        if (n != Width * Height)
            throw new ArgumentException($"Texture \"{Name}\" has {Width * Height} pixels; {n} were given.");
    }

    void CheckReadable()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Texture \"{Name}\" is destroyed.");
        if (!readable) throw new InvalidOperationException($"Texture \"{Name}\" is not readable: its pixels were released after upload.");
    }
}

/// <summary>A GL texture name and the bytes counted for it.</summary>
internal sealed class TextureGpu(GraphicsDevice device, uint handle)
{
    public GraphicsDevice Device { get; } = device;
    public uint Handle { get; private set; } = handle;
    public long Bytes;

    /// <summary>Deletes the texture and makes a new one in its place (the driver frees the old one once no draw needs it).</summary>
    public void Renew()
    {
        Delete();
        Handle = Device.Gl.GenTexture();
    }

    public void Delete()
    {
        if (Device.IsDisposed || GraphicsDevice.Current != Device) return;
        Device.ForgetTexture(Handle);
        Device.Gl.DeleteTexture(Handle);
    }
}
