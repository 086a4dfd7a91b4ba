/*
 * Checks the graphics presets and colour themes a player can choose. A preset from 0 to 2 is
 * clamped, stored in the preferences, mapped to an engine quality level and announced in the
 * active language; the stored value is applied again when a session starts. A theme change
 * recolours models without restarting the match, which depends on cached meshes being dropped so
 * that later models are built with the new colours.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class PresetTests
{
    /// <summary>
    /// With six names, preset 1 finds "Medium" at index 2, where counting would give 4. Without
    /// matching names the level is max(0, count - 3) + preset, capped at the last index: four names
    /// and preset 1 give 2, and two names and preset 2 give 1. Presets outside 0 to 2 are clamped
    /// first, and an empty list yields -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, 1, 2)]
    [InlineData(new[] { "A", "B", "C", "D" }, 0, 1)]
    [InlineData(new[] { "A", "B", "C", "D" }, 1, 2)]
    [InlineData(new[] { "A", "B", "C", "D" }, 2, 3)]
    [InlineData(new[] { "A", "B" }, 0, 0)]
    [InlineData(new[] { "A", "B" }, 1, 1)]
    [InlineData(new[] { "A", "B" }, 2, 1)]
    [InlineData(new[] { "low", "medium", "high" }, 2, 2)]
    [InlineData(new[] { "Low", "Medium", "High" }, 7, 2)]
    [InlineData(new[] { "Low", "Medium", "High" }, -3, 0)]
    [InlineData(new string[0], 1, -1)]
    public void A_preset_takes_the_level_of_its_name_else_counts_from_the_last_three(string[] names, int preset, int level)
    {
        Assert.Equal(level, BattleSession.QualityLevelFor(names, preset));
    }

    [Theory]
    [InlineData(7, 2, "vi", "Đồ họa cao đã bật.")]
    [InlineData(-1, 0, "en", "Low graphics enabled.")]
    [InlineData(1, 1, "vi", "Đồ họa trung bình đã bật.")]
    public void SetGraphicsQuality_stores_clamped_applies_and_announces_in_the_active_language(int asked, int stored, string language, string notice)
    {
        using var s = new SessionHost();
        Language.Select(language);
        // Starts with vertical sync on, so that the zero asserted below must come from the call.
        s.Host.Time.VSyncCount = 1;
        s.Session.SetGraphicsQuality(asked);
        // The fallback of -9 is no valid preset, so a value that was never stored fails the test.
        Assert.Equal(stored, s.Host.Preferences.GetInt(BattleSession.GraphicsQualityPreference, -9));
        Assert.Equal(stored, s.Session.GraphicsQuality);
        Assert.Equal(stored, s.Host.Quality.Level);
        Assert.Equal(stored, s.Session.View!.ShadowQualityPreset);
        Assert.Equal(0, s.Host.Time.VSyncCount);
        Assert.Equal(60, s.Host.Time.TargetFrameRate);
        Assert.Equal(notice, s.Session.Notice);
    }

    /// <summary>
    /// With nothing stored the highest preset, 2, applies; stored values out of range are clamped
    /// just as a player's choice is.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    [InlineData(9, 2)]
    [InlineData(-2, 0)]
    public void Start_up_applies_the_stored_preset(int? stored, int level)
    {
        // The preference is seeded through the constructor because it has to exist before the
        // session starts and reads it.
        using var s = new SessionHost(stored: p =>
        {
            if (stored is int v) p.SetInt(BattleSession.GraphicsQualityPreference, v);
        });
        Assert.Equal(level, s.Host.Quality.Level);
        Assert.Equal(level, s.Session.GraphicsQuality);
    }

    [Theory]
    [InlineData(ColorThemeMode.Cartoon, "Cartoon graphics enabled.")]
    [InlineData((ColorThemeMode)5, "Anime Fantasy graphics enabled.")]
    [InlineData(ColorThemeMode.Military, "Military graphics enabled.")]
    public void A_theme_change_keeps_the_match_and_stores_the_theme(ColorThemeMode mode, string notice)
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        var world = session.World;
        var view = session.View;
        session.Selected.Add(3);
        session.SetColorTheme(mode);
        Assert.Same(world, session.World);
        Assert.Same(view, session.View);
        Assert.Contains(3, session.Selected);
        // Compared with the active theme rather than the argument, because the undefined value 5
        // resolves to Anime Fantasy and the resolved mode is what must be stored.
        Assert.Equal((int)ColorTheme.Mode, s.Host.Preferences.GetInt(ColorTheme.Preference, -9));
        Assert.Equal(notice, session.Notice);
        Assert.True(session.Playing);
    }

    [Theory]
    [InlineData(ColorThemeMode.Cartoon)]
    [InlineData(ColorThemeMode.AnimeFantasy)]
    public void After_a_theme_change_a_newly_built_fighter_wears_the_new_themes_colours(ColorThemeMode mode)
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        // Whatever an earlier test left in the process-wide caches goes first.
        Art.ThemeChanged();
        Assert.Equal(ColorThemeMode.Military, ColorTheme.Mode);
        // Copied before the switch, since ColorTheme.Ivory gives the new theme's colour
        // afterwards.
        Color military = ColorTheme.Ivory;
        Mesh before = FighterAirframe(session);
        Assert.Contains(before.Colors, c => ColorTheme.Same(c, military));

        session.SetColorTheme(mode);
        // The theme change destroys the old mesh, so its colours have to be checked before this
        // point, and the next fighter cannot reuse it.
        Assert.True(before.IsDestroyed);
        Mesh after = FighterAirframe(session);
        Assert.Contains(after.Colors, c => ColorTheme.Same(c, ColorTheme.Ivory));
        Assert.DoesNotContain(after.Colors, c => ColorTheme.Same(c, military));
    }

    /// <summary>
    /// Builds a new fighter through the session's own factory, so the result depends on the same
    /// mesh caches the game uses. A missing airframe or mesh makes the test fail with an exception.
    /// </summary>
    static Mesh FighterAirframe(BattleSession session)
    {
        SceneObject model = session.View!.Factory.Model(Models.ModelTestKit.Entity("fighter"), session.View.SceneObject);
        return model.FindChild(FighterModel.AirframeName)!.GetComponent<MeshHolder>()!.Mesh!;
    }
}
