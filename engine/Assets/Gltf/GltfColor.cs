namespace Corvel.Engine;

/// <summary>
/// The sRGB transfer curve between glTF's linear colours and the renderer's gamma-space ones: the
/// renderer takes a colour's numbers as they are shown (textures, materials and vertex colours alike),
/// while a glTF file's base colour factors and vertex colours are linear light.
/// </summary>
public static class GltfColor
{
    /// <summary>A linear channel in gamma space.</summary>
    public static float Encode(float linear)
    {
        double v = linear;
        return (float)(v <= 0.0031308 ? 12.92 * v : 1.055 * Math.Pow(v, 1.0 / 2.4) - 0.055);
    }

    /// <summary>A gamma-space channel as linear light.</summary>
    public static float Decode(float gamma)
    {
        double v = gamma;
        return (float)(v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4));
    }
}
