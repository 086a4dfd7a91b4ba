using Corvel.Game.Models.Art;

namespace Corvel.Game.Session;

// The graphics presets and the colour theme as the front-end settings switch them, and the interface's sounds.
public sealed partial class BattleSession
{
    public const string GraphicsQualityPreference = "mirrow_zirido_graphics_quality";
    public const int DefaultGraphicsQuality = 2;

    /// <summary>The engine quality level names of the presets 0 Low, 1 Medium and 2 High.</summary>
    public static readonly string[] GraphicsQualityNames = ["Low", "Medium", "High"];

    /// <summary>The stored preset, clamped to 0..2; High when nothing is stored.</summary>
    public int GraphicsQuality => Math.Clamp(Preferences.GetInt(GraphicsQualityPreference, DefaultGraphicsQuality), 0, 2);

    /// <summary>Stores, applies and announces a preset (clamped to 0..2).</summary>
    public void SetGraphicsQuality(int preset)
    {
        int p = Math.Clamp(preset, 0, 2);
        Preferences.SetInt(GraphicsQualityPreference, p);
        Preferences.Save();
        ApplyGraphicsQuality();
        Toast(Language.Code == Language.Vietnamese ? SessionNotices.GraphicsPresetVi[p] : SessionNotices.GraphicsPresetEn[p]);
    }

    /// <summary>The stored preset onto the engine's quality level and the current view's shadows.</summary>
    public void ApplyGraphicsQuality()
    {
        int q = GraphicsQuality;
        int level = QualityLevelFor(Quality.Names, q);
        if (level >= 0) Quality.SetLevel(level);
        View?.SetGraphicsQuality(q);
        // A quality level may carry its own vertical sync and frame rate.
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// The engine level for a preset: the first level named like it (ignoring case); else, with n levels,
    /// the preset counted from the last three (clamped to the list); −1 without any level.
    /// </summary>
    public static int QualityLevelFor(IReadOnlyList<string> names, int preset)
    {
        int q = Math.Clamp(preset, 0, 2);
        string wanted = GraphicsQualityNames[q];
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], wanted, StringComparison.OrdinalIgnoreCase)) return i;
        }
        int n = names.Count;
        return n == 0 ? -1 : Math.Clamp(q + Math.Max(0, n - 3), 0, n - 1);
    }

    /// <summary>Selects and stores a colour theme and rebuilds the view in its palette.</summary>
    public void SetColorTheme(ColorThemeMode mode)
    {
        ColorTheme.Select(mode);
        // Before the view's rebuild, whose first model is built at once.
        Art.ThemeChanged();
        View?.RebuildTheme();
        Toast(SessionNotices.Theme[(int)ColorTheme.Mode]);
    }

    public void PlayUiClick() => tacticalAudio?.PlayUiClick(Muted);

    public void PlayUiHover() => tacticalAudio?.PlayUiHover(Muted);
}
