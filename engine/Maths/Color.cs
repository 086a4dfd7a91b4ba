/*
 * Holds colours in two forms, a float one for arithmetic and a byte one for storage, and converts
 * between them. Float channels are not limited on construction or by the operators, so bright
 * values pass through sums, scaling and the HSV round trip. Limits apply to the blend factor, to
 * saturation, and to channels on the way to bytes. Going to bytes therefore needs a cast or From,
 * while coming back is implicit. HSV carries no alpha, so a caller that needs it must restore it
 * with WithAlpha.
 */
namespace Corvel.Engine;

/// <summary>
/// A colour of four floats (red, green, blue, alpha), usually 0..1; values above 1 are kept
/// (emissive colours). Arithmetic is per channel.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to 1 only when this constructor runs; default(Color) and new Color() are all
    /// zeros, equal to Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Leaves alpha out; ToHsv uses this as the value, which can therefore exceed 1.
    /// </summary>
    public readonly float MaxChannel => MathF.Max(R, MathF.Max(G, B));
    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Maths.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue, saturation and value, each in 0..1 (hue 0 red, 1/3 green, 2/3 blue).</summary>
    public readonly (float H, float S, float V) ToHsv()
    {
        var max = MaxChannel;
        var min = MathF.Min(R, MathF.Min(G, B));
        var delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            // Exact comparison works because max is a copy of one channel. On a tie the earlier
            // branch wins.
            if (max == R) h = (G - B) / delta;
            else if (max == G) h = 2f + (B - R) / delta;
            else h = 4f + (R - G) / delta;
            // The red branch is negative when B exceeds G: (1, 0, 0.5) gives -0.5, then -1/12,
            // which wraps to about 0.917.
            h = Maths.Repeat(h / 6f, 1f);
        }
        // The test avoids dividing by zero for black, which gets saturation 0.
        var s = max > 0f ? delta / max : 0f;
        return (h, s, max);
    }

    /// <summary>An opaque colour from hue (wrapped into 0..1), saturation and value; alpha 1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        s = Maths.Clamp01(s);
        if (s == 0f) return new Color(v, v, v);
        // The wrapped hue is below 1, so the sector is 0 to 5, and 5 takes the default arm. Hue
        // 0.25 with s = v = 1 gives 1.5: sector 1, f 0.5, q 0.5, p 0, so (0.5, 1, 0).
        h = Maths.Repeat(h, 1f) * 6f;
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f has alpha 0.5.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact, with no tolerance, so colours reached by different arithmetic may compare unequal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>A colour of four bytes, the pixel format of 8-bit textures and screenshots.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping comes first so that the cast stays within 0..255: 2 becomes 255. Ties round to
    /// even, so 0.5 gives 127.5, then 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);

    public static explicit operator Color32(Color c) => From(c);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
