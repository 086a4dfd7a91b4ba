using Silk.NET.OpenGL;

namespace Corvel.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Pixel layouts of textures. Alpha8 is coverage only: it samples as white with that alpha
/// (glyph atlases); R8 samples as (r, 0, 0, 1).
/// </summary>
public enum TextureFormat { RGBA32, RGB24, Alpha8, R8, RGBAHalf, RGBAFloat }

/// <summary>
/// Base of everything a shader samples: 2-D textures and render targets. Filtering, wrapping
/// and anisotropy may change at any time and apply from the next draw. Textures sample with
/// (0, 0) at the bottom-left corner: row 0 is the bottom row.
/// </summary>
public abstract class Texture : Asset
{
    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrapU, wrapV;
    int aniso = 1;
    internal int ParameterVersion;
    // The device's anisotropy limit (its version) the GL parameters were last applied under.
    int limitApplied = -1;

    public int Width { get; private protected set; }
    public int Height { get; private protected set; }

    public FilterMode FilterMode
    {
        get => filter;
        set { filter = value; ParameterVersion++; }
    }

    /// <summary>Both wrap modes; reading gives the horizontal one.</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapU;
        set { wrapU = wrapV = value; ParameterVersion++; }
    }

    public TextureWrapMode WrapModeU
    {
        get => wrapU;
        set { wrapU = value; ParameterVersion++; }
    }

    public TextureWrapMode WrapModeV
    {
        get => wrapV;
        set { wrapV = value; ParameterVersion++; }
    }

    /// <summary>
    /// Anisotropic filtering level 1..<see cref="QualitySettings.MaxAnisotropy"/> (1 off); limited by what
    /// the device offers and by the quality level's <see cref="QualitySettings.Anisotropy"/>.
    /// </summary>
    public int AnisoLevel
    {
        get => aniso;
        set { aniso = Math.Clamp(value, 1, QualitySettings.MaxAnisotropy); ParameterVersion++; }
    }

    /// <summary>Whether the texture has a mipmap chain.</summary>
    public bool HasMipmaps { get; private protected set; }

    /// <summary>Size in pixels as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The GL texture to sample on the device, made or updated as needed; 0 when there is none.</summary>
    internal abstract uint Bind(GraphicsDevice device);

    /// <summary>The GL parameters last applied are out of date: the texture's own changed (since <paramref name="uploaded"/>) or the device's limits.</summary>
    internal bool ParametersStale(GraphicsDevice device, int uploaded) => uploaded != ParameterVersion || limitApplied != device.AnisotropyVersion;

    internal static void ApplyParameters(GraphicsDevice device, Texture t, bool mipmaps)
    {
        t.limitApplied = device.AnisotropyVersion;
        var gl = device.Gl;
        var min = t.filter switch
        {
            FilterMode.Point => mipmaps ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => mipmaps ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => mipmaps ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        var mag = t.filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMinFilter, (int)min);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureMagFilter, (int)mag);
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureWrapS, (int)Wrap(t.wrapU));
        gl.TexParameter(GLEnum.Texture2D, GLEnum.TextureWrapT, (int)Wrap(t.wrapV));
        if (device.HasAnisotropy)
            gl.TexParameter(GLEnum.Texture2D, (GLEnum)0x84FE, Math.Min(Math.Min(t.aniso, device.AnisotropyLimit), Math.Max(1f, device.MaxAnisotropy)));

        static GLEnum Wrap(TextureWrapMode w) => w switch
        {
            TextureWrapMode.Clamp => GLEnum.ClampToEdge,
            TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.Repeat,
        };
    }

    internal static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGBAHalf => 8,
        _ => 16,
    };

    /// <summary>Bytes of all levels of a w × h texture (a full chain adds a third).</summary>
    internal static long LevelBytes(int w, int h, int bytesPerPixel, bool mipmaps)
    {
        long total = 0;
        do
        {
            total += (long)w * h * bytesPerPixel;
            if (!mipmaps || (w == 1 && h == 1)) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        } while (true);
        return total;
    }
}
