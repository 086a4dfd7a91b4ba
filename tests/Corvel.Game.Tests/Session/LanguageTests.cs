/*
 * Checks how the language is chosen and stored, and how texts are translated from a table of
 * English and Vietnamese entries. An entry that covers the whole text, plain or with numbered
 * holes, wins; otherwise the longest fragments found in the text are replaced. Language is static,
 * so it is reset before and after each test. xUnit makes a new instance of the class for each
 * test, which gives each its own host and preferences.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host already exists when the
    /// language is reset.
    /// </summary>
    public LanguageTests() => Language.Reset();

    public void Dispose()
    {
        host.Dispose();
        Language.Reset();
    }

    static Language.Table Table(params (string En, string Vi)[] entries) =>
        new() { entries = entries.Select(e => new Language.Entry { en = e.En, vi = e.Vi }).ToArray() };

    /// <summary>
    /// Vietnamese is the default, and an unsupported stored code such as "fr" falls back to it.
    /// Codes are case-sensitive: "EN" is not English and also ends as "vi".
    /// </summary>
    [Theory]
    [InlineData("en", "vi", "en")]
    [InlineData(null, "en", "en")]
    [InlineData(null, "fr", "vi")]
    [InlineData(null, null, "vi")]
    [InlineData("vi", "en", "vi")]
    [InlineData("EN", null, "vi")]
    public void Initialize_takes_the_override_for_this_run_else_the_stored_choice(string? option, string? stored, string code)
    {
        if (stored != null) host.Preferences.SetString(Language.Preference, stored);
        Language.Initialize(option);
        Assert.Equal(code, Language.Code);
        // An override counts for this run only, so the stored value must be what it was, or still
        // be absent. HasKey tells an absent value from a stored one.
        Assert.Equal(stored, host.Preferences.HasKey(Language.Preference) ? host.Preferences.GetString(Language.Preference) : null);
    }

    [Fact]
    public void Select_stores_the_choice_and_refuses_other_codes()
    {
        Language.Select("en");
        Assert.Equal("en", Language.Code);
        Assert.Equal("en", host.Preferences.GetString(Language.Preference));
        // The code is checked before anything changes: both the current language and the stored
        // one are still "en" afterwards.
        var error = Assert.Throws<ArgumentException>(() => Language.Select("fr"));
        Assert.Equal("Unsupported language", error.Message);
        Assert.Equal("en", Language.Code);
        Assert.Equal("en", host.Preferences.GetString(Language.Preference));
    }

    /// <summary>
    /// Fragments match by case but not by word: "Fires" becomes "Bắns", while "fire" stays. "Fire
    /// at will" is tried before the shorter "Fire", which would otherwise leave "Bắn at will".
    /// </summary>
    [Theory]
    [InlineData("Fire", "Bắn")]
    [InlineData("Fire at will", "Tự do khai hỏa")]
    [InlineData("x Fire at will y", "x Tự do khai hỏa y")]
    [InlineData("Fires", "Bắns")]
    [InlineData("fire", "fire")]
    [InlineData("Fire, Fire", "Bắn, Bắn")]
    [InlineData("No key here", "No key here")]
    public void Text_translates_whole_texts_else_the_longest_fragments(string text, string expected)
    {
        Language.Load(Table(("Fire", "Bắn"), ("Fire at will", "Tự do khai hỏa")));
        Assert.Equal(expected, Language.Text(text));
    }

    /// <summary>
    /// A hole may hold several words, such as "Missile Truck", and its content is kept
    /// untranslated. The second case is the pattern itself, whose holes simply hold "{0}" and
    /// "{1}", so a format can be translated before it is filled in. Where the pattern does not fit,
    /// fragments still apply: "Fire 3 at 4" becomes "Bắn 3 at 4".
    /// </summary>
    [Theory]
    [InlineData("Selected 5 visible Missile Truck units.", "Đã chọn 5 đơn vị Missile Truck đang hiển thị.")]
    [InlineData("Selected {0} visible {1} units.", "Đã chọn {0} đơn vị {1} đang hiển thị.")]
    [InlineData("Selected  visible Fire units.", "Selected  visible Bắn units.")] // a hole holds at least one character
    [InlineData("Now Selected 5 visible Ranger units.", "Now Selected 5 visible Ranger units.")] // whole texts only
    [InlineData("Fire 3 at 3", "3 lần 3 Bắn")]
    [InlineData("Fire 3 at 4", "Bắn 3 at 4")] // a hole named twice holds the same text twice
    public void An_entry_with_holes_translates_whole_texts_and_keeps_what_the_holes_hold(string text, string expected)
    {
        Language.Load(Table(("Fire", "Bắn"), ("Selected {0} visible {1} units.", "Đã chọn {0} đơn vị {1} đang hiển thị."), ("Fire {0} at {0}", "{0} lần {0} Bắn")));
        Assert.Equal(expected, Language.Text(text));
    }

    [Fact]
    public void A_Vietnamese_hole_the_English_lacks_is_an_error_naming_the_entry()
    {
        // The mistake is found when the table is loaded, not when a text first needs the entry.
        var error = Assert.Throws<ArgumentException>(() => Language.Load(Table(("Selected {0} units.", "Đã chọn {1} đơn vị."))));
        Assert.Contains("\"Selected {0} units.\"", error.Message);
        Assert.Contains("{1}", error.Message);
    }

    [Fact]
    public void A_whole_text_wins_over_the_fragments_inside_it()
    {
        Language.Load(Table(("Hold", "Giữ"), ("Hold fire", "Ngừng bắn"), ("Hold fire now", "Ngừng bắn ngay")));
        Assert.Equal("Ngừng bắn ngay", Language.Text("Hold fire now"));
        // No entry covers the text with its exclamation mark, so fragments decide, and "Hold fire"
        // wins over "Hold".
        Assert.Equal("Ngừng bắn!", Language.Text("Hold fire!"));
    }

    [Fact]
    public void Texts_stay_unchanged_in_English_when_empty_and_before_the_table_is_loaded()
    {
        // No table is loaded yet, so the text comes back as it is instead of raising an error.
        Assert.Equal("Fire", Language.Text("Fire"));
        Language.Load(Table(("Fire", "Bắn")));
        Assert.Equal("", Language.Text(""));
        Assert.Null(Language.Text(null));
        Language.Select("en");
        Assert.Equal("Fire", Language.Text("Fire"));
        Assert.Equal("Bắn tiếp", Language.Text("Bắn tiếp"));
        Assert.Null(Language.Text(null));
    }

    [Fact]
    public void An_empty_table_leaves_every_text_as_it_is()
    {
        Language.Load(Table());
        // Loaded tells that a table was read, not that it has entries.
        Assert.True(Language.Loaded);
        Assert.Equal("Orders confirmed.", Language.Text("Orders confirmed."));
    }

    [Fact]
    public void Entries_without_an_English_text_never_match_the_empty_text()
    {
        // An empty string occurs at each position of a text, so as a fragment it would put "rỗng"
        // everywhere.
        Language.Load(Table(("", "rỗng"), ("Fire", "Bắn")));
        Assert.Equal("abc", Language.Text("abc"));
        Assert.Equal("Bắn!", Language.Text("Fire!"));
    }

    [Fact]
    public void A_repeated_English_text_is_an_error_naming_it()
    {
        var error = Assert.Throws<ArgumentException>(() => Language.Load(Table(("Fire", "Bắn"), ("Fire", "Khai hỏa"))));
        Assert.Contains("\"Fire\"", error.Message);
    }

    [Fact]
    public void A_missing_table_is_an_error_naming_the_resource()
    {
        // This second host, made after the one in the field, is the one whose empty folder is
        // read. The two are disposed in reverse order, so the host goes before its folder.
        using var empty = new TempFolder();
        using var bare = new HeadlessHost(new HostSettings { ResourcesFolder = empty.Path });
        var error = Assert.Throws<InvalidDataException>(() => Language.Initialize(null));
        Assert.Contains("\"vietnamese\"", error.Message);
        Assert.False(Language.Loaded);
    }
}
