using System.Text;
using System.Text.RegularExpressions;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>The real translation table: loadable, complete for the world's answers, and safe for texts meant to stay.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class TranslationTableTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Language.Table table;

    public TranslationTableTests()
    {
        Language.Reset();
        table = Language.ReadTable(host.Resources);
        Language.Initialize(null);
    }

    public void Dispose()
    {
        host.Dispose();
        Language.Reset();
    }

    static string SourceFolder(string relative) => Path.Combine(Worlds.Root, relative);

    /// <summary>Every sentence literal of the order and placement rules: what the world can set as its last message.</summary>
    static IEnumerable<string> WorldMessages()
    {
        string folder = SourceFolder("simulation/World");
        var files = new[] { "World.Orders.cs", "World.Orders.Structures.cs", "World.Orders.Units.cs", "World.Economy.cs", "World.Placement.cs" };
        var sentence = new Regex("\"([A-Z][^\"]* [^\"]*\\.)\"");
        foreach (string file in files)
        {
            foreach (Match m in sentence.Matches(File.ReadAllText(Path.Combine(folder, file)))) yield return m.Groups[1].Value;
        }
        yield return World.InitialMessage;
    }

    /// <summary>Every text literal of the game's code that is written in Vietnamese (it holds a letter outside ASCII).</summary>
    static IEnumerable<string> VietnameseLiterals()
    {
        var literal = new Regex("\"((?:[^\"\\\n]|\\.)*)\"");
        foreach (string file in Directory.EnumerateFiles(SourceFolder("game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                string text = Regex.Unescape(m.Groups[1].Value);
                if (text.Any(c => c > 127 && char.IsLetter(c))) yield return text;
            }
        }
    }

    [Fact]
    public void The_table_holds_each_English_text_once_in_NFC()
    {
        Assert.NotEmpty(table.entries);
        var duplicates = table.entries.GroupBy(e => e.en).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        foreach (Language.Entry e in table.entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.en));
            Assert.False(string.IsNullOrWhiteSpace(e.vi), e.en);
            Assert.True(e.vi.IsNormalized(NormalizationForm.FormC), e.vi);
            Assert.NotEqual(e.en, e.vi);
        }
    }

    [Fact]
    public void Every_message_of_the_order_and_placement_rules_has_a_Vietnamese_entry()
    {
        var english = table.entries.Select(e => e.en).ToHashSet();
        var messages = WorldMessages().Distinct().ToList();
        Assert.True(messages.Count >= 40, "The rules' messages were not found: " + messages.Count);
        var missing = messages.Where(m => !english.Contains(m)).ToList();
        Assert.True(missing.Count == 0, "No Vietnamese for: " + string.Join(" | ", missing));
    }

    [Theory]
    [InlineData("Tank Factory construction started.", "Tank Factory: bắt đầu xây dựng.")]
    [InlineData("Sentry Turret demolished.", "Sentry Turret: đã phá dỡ.")]
    [InlineData("Ranger x3 queued.", "Ranger x3 đã vào hàng chờ.")]
    [InlineData("Pending production canceled; 240 alloy refunded.", "Đã hủy sản xuất đang chờ; 240 hợp kim được hoàn lại.")]
    [InlineData("12 units selected.", "12 đơn vị đã được chọn.")]
    [InlineData("5,000  ALLOY", "5,000  HỢP KIM")]
    [InlineData("PLACE TANK FACTORY  /  right-click to cancel", "ĐẶT TANK FACTORY  /  nhấp chuột phải để hủy")]
    [InlineData("Alloy delivered: 1200  /  Hostiles destroyed: 14", "Hợp kim thu được: 1200  /  Địch bị tiêu diệt: 14")]
    public void Messages_that_carry_a_name_or_a_number_are_translated_around_it(string english, string vietnamese)
    {
        Assert.Equal(vietnamese, Language.Text(english));
    }

    [Fact]
    public void Every_whole_text_entry_translates_and_texts_meant_to_stay_stay()
    {
        foreach (Language.Entry e in table.entries) Assert.Equal(e.vi, Language.Text(e.en));
        var stay = new List<string>
        {
            "VI", "EN", "CINDER BASIN", "MIRROW DAWN", "MILITARY", "CARTOON", "ANIME FANTASY", "Military", "Cartoon", "Anime Fantasy",
            "AUTO", "FULL SCAN", "SPATIAL GRID", "DIRECT-FIRST", "TRAFFIC-AWARE", "MANUAL INSPECT", "FIXED RTS", "PERSPECTIVE",
            "ORTHOGRAPHIC", "FPS  60", "CPU  12.5%", "GPU  4.2ms", "GPU  --", "RAM  512M / 1.5G", "TIME  03:12", "+4.5/s", "42 / 70",
            "Camera tuner opened.", "Camera tuning closed.", "Camera reset to AERIAL defaults.", "Camera reset to RTS defaults.",
        };
        foreach (Definition d in Catalog.Load(SourceFolder("resources/catalog.json")).units)
        {
            stay.Add(d.name);
            stay.Add(d.name.ToUpperInvariant());
        }
        stay.AddRange(table.entries.Select(e => e.vi));
        stay.AddRange(SessionNotices.Vietnamese);
        var literals = VietnameseLiterals().ToList();
        Assert.Contains(SessionNotices.PlaytestStoppedVi, literals);
        stay.AddRange(literals);
        foreach (string text in stay) Assert.Equal(text, Language.Text(text));
    }
}
