using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The colour theme of the process and the palette colours of each theme. The theme is read from the
/// preference store before the first use and changes only through <see cref="Select"/>; every colour is
/// computed on each query, so a query after a change already answers the new theme.
/// </summary>
public static class ColorTheme
{
    public const string Preference = "mirrow_zirido_color_theme";

    static ColorThemeMode? mode;

    public static ColorThemeMode Mode
    {
        get => mode ??= LoadMode();
        set => mode = Clamp((int)value);
    }

    public static bool Cartoon => Mode == ColorThemeMode.Cartoon;
    public static bool AnimeFantasy => Mode == ColorThemeMode.AnimeFantasy;
    public static bool Vibrant => Cartoon || AnimeFantasy;

    public static Color Friendly => Pick(new(0.19f, 0.84f, 0.79f), new(0.12f, 0.95f, 0.78f), new(0.20f, 0.82f, 1.00f));
    public static Color Hostile => Pick(new(0.96f, 0.38f, 0.23f), new(1.00f, 0.22f, 0.25f), new(1.00f, 0.30f, 0.48f));
    public static Color Steel => Pick(new(0.58f, 0.65f, 0.66f), new(0.28f, 0.52f, 0.72f), new(0.38f, 0.60f, 0.86f));
    public static Color Dark => Pick(new(0.10f, 0.17f, 0.20f), new(0.08f, 0.12f, 0.22f), new(0.12f, 0.15f, 0.32f));
    public static Color Ivory => Pick(new(0.93f, 0.95f, 0.90f), new(1.00f, 0.94f, 0.66f), new(1.00f, 0.90f, 0.76f));
    public static Color Ore => Pick(new(0.99f, 0.70f, 0.29f), new(1.00f, 0.56f, 0.08f), new(1.00f, 0.70f, 0.18f));
    public static Color Background => Pick(new(0.07f, 0.11f, 0.14f), new(0.18f, 0.48f, 0.68f), new(0.28f, 0.55f, 0.82f));
    public static Color Ambient => Pick(new(0.22f, 0.29f, 0.20f), new(0.42f, 0.48f, 0.34f), new(0.62f, 0.68f, 0.88f));
    public static Color Fog => Pick(new(0.08f, 0.13f, 0.15f), new(0.16f, 0.34f, 0.42f), new(0.48f, 0.68f, 0.82f));
    public static Color TerrainObstacle => Pick(new(0.13f, 0.25f, 0.18f), new(0.18f, 0.35f, 0.24f), new(0.24f, 0.42f, 0.30f));

    /// <summary>The stored theme (Military when none is stored), clamped to the known themes.</summary>
    public static ColorThemeMode LoadMode() => Clamp(StoredPreferences.Store?.GetInt(Preference, 0) ?? 0);

    /// <summary>Makes the theme current and stores it at once.</summary>
    public static void Select(ColorThemeMode mode)
    {
        ColorThemeMode chosen = Clamp((int)mode);
        ColorTheme.mode = chosen;
        StoredPreferences.SaveInt(Preference, (int)chosen);
    }

    /// <summary>Red, green and blue each within 0.01; alpha is not compared.</summary>
    public static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    /// <summary>
    /// The theme's filter for material colours: unchanged in the Military theme, for the palette colours
    /// and for near-white; otherwise saturation and value are strengthened, the value kept at 0.18 or more.
    /// </summary>
    public static Color Adapt(Color color)
    {
        ColorThemeMode current = Mode;
        if (current == ColorThemeMode.Military) return color;
        if (Same(color, Friendly) || Same(color, Hostile) || Same(color, Steel)
            || Same(color, Dark) || Same(color, Ivory) || Same(color, Ore)) return color;
        (float h, float s, float v) = color.ToHsv();
        if (s < 0.08f && v > 0.9f) return color;
        if (current == ColorThemeMode.Cartoon)
        {
            s = Maths.Clamp01(s * 1.18f + 0.04f);
            v = Maths.Clamp01(v * 1.10f + 0.035f);
        }
        else
        {
            s = Maths.Clamp01(s * 1.28f + 0.07f);
            v = Maths.Clamp01(v * 1.16f + 0.045f);
        }
        v = MathF.Max(v, 0.18f);
        return Color.FromHsv(h, s, v).WithAlpha(color.A);
    }

    /// <summary>Forgets the current theme, so the next use reads the store again.</summary>
    internal static void Reload() => mode = null;

    static ColorThemeMode Clamp(int value) => (ColorThemeMode)Math.Clamp(value, 0, 2);

    static Color Pick(Color military, Color cartoon, Color animeFantasy) => Mode switch
    {
        ColorThemeMode.Cartoon => cartoon,
        ColorThemeMode.AnimeFantasy => animeFantasy,
        _ => military,
    };
}
