/*
 * Checks the static ColorTheme: how a stored number becomes a mode, how Select writes one back,
 * and how the palette, Adapt and Same answer. The mode is static and outlives a test instance, so
 * the constructor reloads it once the field initializer has built the host, and Dispose puts
 * Military back. Tests that need a theme set Mode before they query, because palette and Adapt go
 * by the mode in force at the call.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class ColorThemeTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ColorThemeTests() => ColorTheme.Reload();

    public void Dispose()
    {
        host.Dispose();
        ColorTheme.Mode = ColorThemeMode.Military;
    }

    [Theory]
    [InlineData(null, ColorThemeMode.Military)]
    [InlineData(1, ColorThemeMode.Cartoon)]
    [InlineData(2, ColorThemeMode.AnimeFantasy)]
    [InlineData(5, ColorThemeMode.AnimeFantasy)]
    [InlineData(-1, ColorThemeMode.Military)]
    public void The_stored_theme_is_read_clamped_before_first_use(int? stored, ColorThemeMode expected)
    {
        // Null leaves the preference unset, which must give Military. Stored 5 comes down to
        // AnimeFantasy (2) and -1 comes up to Military.
        if (stored is int value) host.Preferences.SetInt(ColorTheme.Preference, value);
        Assert.Equal(expected, ColorTheme.LoadMode());
        Assert.Equal(expected, ColorTheme.Mode);
    }

    [Theory]
    [InlineData(3, ColorThemeMode.AnimeFantasy)]
    [InlineData(-4, ColorThemeMode.Military)]
    [InlineData(1, ColorThemeMode.Cartoon)]
    public void Select_clamps_and_stores_at_once(int asked, ColorThemeMode expected)
    {
        using var folder = new TempFolder();
        string file = folder.File("preferences.json");
        using var filed = new HeadlessHost(new HostSettings { PreferencesFile = file });
        ColorTheme.Select((ColorThemeMode)asked);
        Assert.Equal(expected, ColorTheme.Mode);
        // Opening the file afresh while the host is still alive shows that Select itself wrote it,
        // not a save on disposal. The fallback -9 is no mode, so a missing entry fails instead of
        // passing as Military.
        Assert.Equal((int)expected, Preferences.Open(file).GetInt(ColorTheme.Preference, -9));
    }

    [Fact]
    public void Palette_follows_the_current_theme_on_every_query()
    {
        ColorTheme.Mode = ColorThemeMode.Military;
        Assert.Equal(new Color(0.19f, 0.84f, 0.79f), ColorTheme.Friendly);
        Assert.False(ColorTheme.Vibrant);
        ColorTheme.Mode = ColorThemeMode.Cartoon;
        Assert.Equal(new Color(0.12f, 0.95f, 0.78f), ColorTheme.Friendly);
        Assert.Equal(new Color(0.18f, 0.35f, 0.24f), ColorTheme.TerrainObstacle);
        Assert.True(ColorTheme.Cartoon && ColorTheme.Vibrant && !ColorTheme.AnimeFantasy);
        ColorTheme.Mode = ColorThemeMode.AnimeFantasy;
        Assert.Equal(new Color(0.28f, 0.55f, 0.82f), ColorTheme.Background);
        Assert.True(ColorTheme.AnimeFantasy && ColorTheme.Vibrant);
    }

    /// <summary>
    /// Where a grey is changed, green and blue end at a fixed share of red: 0.96 in Cartoon (0.5616
    /// / 0.585) and 0.93 in AnimeFantasy (0.58125 / 0.625). Black is lifted to a red of 0.18, while
    /// 0.95 grey comes back as given.
    /// </summary>
    [Theory]
    [InlineData(ColorThemeMode.Military, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(ColorThemeMode.Military, 0.3f, 0.6f, 0.2f, 0.3f, 0.6f, 0.2f)]
    [InlineData(ColorThemeMode.Cartoon, 0f, 0f, 0f, 0.18f, 0.1728f, 0.1728f)]
    [InlineData(ColorThemeMode.AnimeFantasy, 0f, 0f, 0f, 0.18f, 0.1674f, 0.1674f)]
    [InlineData(ColorThemeMode.Cartoon, 0.5f, 0.5f, 0.5f, 0.585f, 0.5616f, 0.5616f)]
    [InlineData(ColorThemeMode.AnimeFantasy, 0.5f, 0.5f, 0.5f, 0.625f, 0.58125f, 0.58125f)]
    [InlineData(ColorThemeMode.Cartoon, 0.95f, 0.95f, 0.95f, 0.95f, 0.95f, 0.95f)]
    [InlineData(ColorThemeMode.AnimeFantasy, 0.95f, 0.95f, 0.95f, 0.95f, 0.95f, 0.95f)]
    public void Adapt_strengthens_colours_only_in_the_bright_themes(ColorThemeMode mode, float r, float g, float b, float er, float eg, float eb)
    {
        ColorTheme.Mode = mode;
        Color adapted = ColorTheme.Adapt(new Color(r, g, b, 0.4f));
        Assert.Equal(er, adapted.R, 4);
        Assert.Equal(eg, adapted.G, 4);
        Assert.Equal(eb, adapted.B, 4);
        Assert.Equal(0.4f, adapted.A);
    }

    [Fact]
    public void Palette_colours_pass_unchanged_only_in_their_own_theme()
    {
        var cartoonFriendly = new Color(0.12f, 0.95f, 0.78f);
        // Each channel is 0.005 off the palette colour, within the hundredth that Same allows, and
        // must come back as itself rather than snapped to the palette entry.
        var near = new Color(0.125f, 0.945f, 0.785f);
        ColorTheme.Mode = ColorThemeMode.Cartoon;
        Assert.Equal(cartoonFriendly, ColorTheme.Adapt(cartoonFriendly));
        Assert.Equal(near, ColorTheme.Adapt(near));
        ColorTheme.Mode = ColorThemeMode.AnimeFantasy;
        Assert.NotEqual(cartoonFriendly, ColorTheme.Adapt(cartoonFriendly));
        Assert.Equal(ColorTheme.Ore, ColorTheme.Adapt(ColorTheme.Ore));
    }

    /// <summary>
    /// The negative row shows that the size of a difference counts, not its sign.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0f, 0f, 0.5f, true)]
    [InlineData(0.0101f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0f, -0.009f, 1f, true)]
    public void Same_compares_red_green_and_blue_within_a_hundredth(float dr, float dg, float db, float alpha, bool same)
    {
        var a = new Color(0.4f, 0.4f, 0.4f, 1f);
        Assert.Equal(same, ColorTheme.Same(a, new Color(0.4f + dr, 0.4f + dg, 0.4f + db, alpha)));
    }
}
