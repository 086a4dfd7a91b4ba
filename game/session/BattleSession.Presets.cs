using Corvel.Game.Models.Art;

namespace Corvel.Game.Session;

// The graphics presets (GraphicsPresets) and the colour theme as the front-end settings switch them, and the
// interface's sounds.
public sealed partial class BattleSession
{
    public const string GraphicsQualityPreference = GraphicsPresets.Preference;
    public const int DefaultGraphicsQuality = GraphicsPresets.Default;

    /// <summary>The engine quality level names of the presets 0 Low, 1 Medium and 2 High.</summary>
    public static readonly string[] GraphicsQualityNames = GraphicsPresets.Names;

    /// <summary>The stored preset, clamped to 0..2; High when nothing is stored.</summary>
    public int GraphicsQuality => GraphicsPresets.Stored(Preferences);

    /// <summary>Stores, applies and announces a preset (clamped to 0..2).</summary>
    public void SetGraphicsQuality(int preset)
    {
        int p = GraphicsPresets.Store(Preferences, preset);
        ApplyGraphicsQuality();
        Toast(Language.Code == Language.Vietnamese ? SessionNotices.GraphicsPresetVi[p] : SessionNotices.GraphicsPresetEn[p]);
    }

    /// <summary>The stored preset onto the engine's quality level and the current view's shadows.</summary>
    public void ApplyGraphicsQuality()
    {
        int q = GraphicsQuality;
        int level = GraphicsPresets.LevelFor(Quality.Names, q);
        if (level >= 0) Quality.SetLevel(level);
        View?.SetGraphicsQuality(q);
        // A quality level may carry its own vertical sync and frame rate.
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
    }

    /// <summary>The engine level for a preset (<see cref="GraphicsPresets.LevelFor"/>).</summary>
    public static int QualityLevelFor(IReadOnlyList<string> names, int preset) => GraphicsPresets.LevelFor(names, preset);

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
