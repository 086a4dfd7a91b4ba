using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// The picture a mission card shows when its preview image is missing: a dark map with a grid,
/// two terrain regions, the route between the bases and the two base marks.
/// </summary>
public static class MissionPreview
{
    public const int Width = 420, Height = 180;

    /// <summary>A new 420 × 180 picture for the standard battle (cinder) or the first battle.</summary>
    public static Texture2D Create(Color accent, bool cinder)
    {
        var texture = new Texture2D(Width, Height, TextureFormat.RGBA32, false)
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        texture.SetPixels(Pixels(accent, cinder));
        texture.Apply();
        return texture;
    }

    /// <summary>The picture's colours, bottom row first.</summary>
    public static Color[] Pixels(Color accent, bool cinder)
    {
        var zone = cinder ? new Color(0.18f, 0.24f, 0.2f, 0.72f) : new Color(0.24f, 0.19f, 0.13f, 0.72f);
        var zoneB = new Color(zone.R * 0.8f, zone.G * 0.8f, zone.B * 0.8f, zone.A * 0.8f);
        var grid = new Color(0.08f, 0.3f, 0.3f, 1f);
        var enemy = new Color(0.85f, 0.35f, 0.3f, 0.9f);
        int routeStart = cinder ? 186 : 128, routeEnd = cinder ? 296 : 238;
        int enemyX = cinder ? 320 : 278;
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var o = 1f - 0.25f * MathF.Abs(x / (float)Width - 0.5f) - 0.2f * MathF.Abs(y / (float)Height - 0.5f);
            var c = new Color(0.025f * o, 0.075f * o, 0.08f * o, o);
            if (x % 42 == 0 || y % 36 == 0) c = Lerp(c, grid, 0.22f);
            if (x >= 32 && x <= 143 && y >= 46 && y <= 117) c = Lerp(c, zone, 0.62f);
            if (x >= 252 && x <= 371 && y >= 34 && y <= 123) c = Lerp(c, zoneB, 0.62f);
            if ((y == 78 || y == 79) && x >= routeStart && x < routeEnd) c = Lerp(c, accent, 0.72f);
            if (x >= 72 && x <= 81 && y >= 104 && y <= 113) c = accent;
            if (y >= 54 && y <= 63 && x >= enemyX && x <= enemyX + 9) c = enemy;
            pixels[y * Width + x] = c;
        }
        return pixels;
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
