/*
 * Compares the real translation table with the texts in the source code. Regular expressions
 * collect the messages of the simulation's rules, the notices passed to Toast and the Vietnamese
 * literals of the game, and the tests then check that each is translated or left alone as it
 * should be. The constructor loads the table and sets up Language before each test, and Dispose
 * resets it, since Language is static. The scans read source text, so the way a message is written
 * in the code decides whether it is found.
 */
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
        // Reset comes first so that no language chosen by an earlier test remains. After
        // Initialize with null the tests expect Language.Text to answer in Vietnamese.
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
        // Takes a literal that starts with a capital, holds at least one space and ends with a
        // full stop. A single word such as "Ready." is not a sentence here, and neither is an id.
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
            // Generated sources under obj are left out, since they are not the game's own texts.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                // Turns a source escape such as \n into the character that the running game would
                // pass to Language.Text.
                string text = Regex.Unescape(m.Groups[1].Value);
                if (text.Any(c => c > 127 && char.IsLetter(c))) yield return text;
            }
        }
    }

    /// <summary>
    /// A letter above 127, such as "ắ", marks the text as Vietnamese, while a dash or bullet does
    /// not. A Vietnamese text written without any such letter counts as English here.
    /// </summary>
    static bool HasVietnamese(string text) => text.Any(c => c > 127 && char.IsLetter(c));

    /// <summary>The game's source files, build output left out.</summary>
    static IEnumerable<string> GameSources() =>
        Directory.EnumerateFiles(SourceFolder("game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    static readonly Regex Literal = new("\"((?:[^\"\\\n]|\\.)*)\"");

    /// <summary>The text constants and text array fields of the game's code by name: what a notice call may name.</summary>
    static Dictionary<string, string[]> NamedTexts()
    {
        // The key is the bare name without its class, so if two classes declare the same name the
        // one read later is kept.
        var named = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // Accepts several literals joined by +, whose parts are put together into one text below.
        // An array keeps one text for each element instead.
        var constant = new Regex("const string (\\w+)\\s*=\\s*((?:\"(?:[^\"\\\\\\n]|\\\\.)*\"\\s*\\+?\\s*)+);");
        var array = new Regex("static readonly string\\[\\] (\\w+)\\s*=\\s*\\[([^\\]]*)\\];");
        foreach (string file in GameSources())
        {
            string code = File.ReadAllText(file);
            foreach (Match m in constant.Matches(code))
                named[m.Groups[1].Value] = [string.Concat(Literal.Matches(m.Groups[2].Value).Select(l => Regex.Unescape(l.Groups[1].Value)))];
            foreach (Match m in array.Matches(code))
                named[m.Groups[1].Value] = [.. Literal.Matches(m.Groups[2].Value).Select(l => Regex.Unescape(l.Groups[1].Value))];
        }
        return named;
    }

    /// <summary>The argument text of each call of a method in the code, up to its closing parenthesis.</summary>
    static IEnumerable<string> CallArguments(string code, string method)
    {
        // The lookbehind skips a declaration such as "void Toast(", and the word boundary keeps a
        // longer name that ends in the method's name from matching.
        var call = new Regex("(?<!void )\\b" + method + "\\(");
        foreach (Match m in call.Matches(code))
        {
            // The match already includes the opening parenthesis, so the depth starts at 1 and the
            // loop ends when it falls to 0.
            int depth = 1, i = m.Index + m.Length;
            bool inText = false;
            for (; i < code.Length && depth > 0; i++)
            {
                char c = code[i];
                if (inText)
                {
                    // A backslash inside a text also skips the character after it, so an escaped
                    // quote does not end the text. Parentheses inside a text are not counted.
                    if (c == '\\') i++;
                    else if (c == '"') inText = false;
                }
                else if (c == '"') inText = true;
                else if (c == '(') depth++;
                else if (c == ')') depth--;
            }
            // The loop leaves i one past the closing parenthesis, so i - 1 cuts it off. For
            // Toast(Pick("a)", b)) the result is Pick("a)", b).
            yield return code[(m.Index + m.Length)..(i - 1)];
        }
    }

    /// <summary>
    /// Every notice the code posts in Vietnamese: the texts and the named constants in its calls of
    /// <c>Toast</c>. A call that also holds a Vietnamese text chooses by the language, so its English texts
    /// are shown in English only and are left out; a call naming no text (a rule's message) gives none.
    /// </summary>
    static List<string> PostedNotices()
    {
        var named = NamedTexts();
        var notices = new List<string>();
        foreach (string file in GameSources())
        {
            foreach (string arguments in CallArguments(File.ReadAllText(file), "Toast"))
            {
                var texts = Literal.Matches(arguments).Select(l => Regex.Unescape(l.Groups[1].Value)).ToList();
                // The literals are emptied before names are searched for, or a capitalised word
                // inside a text could be taken for a constant.
                string bare = Literal.Replace(arguments, "\"\"");
                foreach (Match name in Regex.Matches(bare, "\\b[A-Z]\\w*\\b"))
                {
                    // A name that is no known text, such as the class before the dot, is passed
                    // over. An array adds all its elements, because the index is not evaluated.
                    if (named.TryGetValue(name.Value, out string[]? values)) texts.AddRange(values);
                }
                if (texts.Any(HasVietnamese)) notices.AddRange(texts.Where(HasVietnamese));
                else notices.AddRange(texts);
            }
        }
        return notices;
    }

    /// <summary>Notices the code posts in English in both languages.</summary>
    static readonly string[] EnglishInBothLanguages = ["Camera reset to AERIAL defaults.", "Camera reset to RTS defaults."];

    [Fact]
    public void Every_notice_the_code_posts_is_shown_in_Vietnamese()
    {
        var notices = PostedNotices().Distinct().ToList();
        // These known notices show that the scan works. Without them, a pattern that no longer
        // matched anything would leave an empty list and the test would pass.
        Assert.Contains(BattleSession.AttackMoveNotice, notices);
        Assert.Contains(SessionNotices.Theme[1], notices);
        Assert.Contains(SessionNotices.PlaytestStoppedVi, notices);
        Assert.DoesNotContain(SessionNotices.PlaytestStoppedEn, notices);
        Assert.All(EnglishInBothLanguages, t => Assert.Contains(t, notices));
        var untranslated = new List<string>();
        foreach (string notice in notices.Except(EnglishInBothLanguages))
        {
            // A format's holes take a figure and a name, which stay as they are.
            string shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, notice, 7, "Ranger");
            string vi = Language.Text(shown);
            // A Vietnamese notice must come back unchanged and an English one must change. If
            // filling the holes altered the notice, the translation must still hold both 7 and
            // Ranger, so a format is expected to use both holes.
            bool ok = HasVietnamese(notice) ? vi == shown : vi != shown && (notice == shown || (vi.Contains('7') && vi.Contains("Ranger")));
            if (!ok) untranslated.Add(shown + " -> " + vi);
        }
        Assert.True(untranslated.Count == 0, "Notices wrong in Vietnamese: " + string.Join(" | ", untranslated));
    }

    [Fact]
    public void The_table_holds_each_English_text_once_in_NFC()
    {
        Assert.NotEmpty(table.entries);
        // Texts are grouped by their exact English, so two entries that differ only in case or
        // spacing are not duplicates.
        var duplicates = table.entries.GroupBy(e => e.en).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        foreach (Language.Entry e in table.entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.en));
            Assert.False(string.IsNullOrWhiteSpace(e.vi), e.en);
            // The same Vietnamese letter can be stored as one character or as a base letter with
            // marks. Only the composed form is accepted, so equal-looking texts also compare
            // equal.
            Assert.True(e.vi.IsNormalized(NormalizationForm.FormC), e.vi);
            Assert.NotEqual(e.en, e.vi);
        }
    }

    [Fact]
    public void Every_message_of_the_order_and_placement_rules_has_a_Vietnamese_entry()
    {
        var english = table.entries.Select(e => e.en).ToHashSet();
        var messages = WorldMessages().Distinct().ToList();
        // Guards against a scan that finds too little, for instance after the messages have moved
        // to another file, which would make the check below pass with nothing to test.
        Assert.True(messages.Count >= 40, "The rules' messages were not found: " + messages.Count);
        var missing = messages.Where(m => !english.Contains(m)).ToList();
        Assert.True(missing.Count == 0, "No Vietnamese for: " + string.Join(" | ", missing));
    }

    /// <summary>
    /// The names and figures stay as they are while the words around them change and may move. Case
    /// and double spaces count too: "5,000  ALLOY" keeps both of its spaces.
    /// </summary>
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
        // Goes through the public lookup and not the table, so it also catches a rule for names or
        // numbers that would answer before the whole-text entry does.
        foreach (Language.Entry e in table.entries) Assert.Equal(e.vi, Language.Text(e.en));
        var stay = new List<string>
        {
            "VI", "EN", "CINDER BASIN", "MIRROW DAWN", "MILITARY", "CARTOON", "ANIME FANTASY", "Military", "Cartoon", "Anime Fantasy",
            "AUTO", "FULL SCAN", "SPATIAL GRID", "DIRECT-FIRST", "TRAFFIC-AWARE", "MANUAL INSPECT", "FIXED RTS", "PERSPECTIVE",
            "ORTHOGRAPHIC", "FPS  60", "CPU  12.5%", "GPU  4.2ms", "GPU  --", "RAM  512M / 1.5G", "TIME  03:12", "+4.5/s", "42 / 70",
        };
        stay.AddRange(EnglishInBothLanguages);
        // Unit names are tried as written and in capitals, since texts such as "PLACE TANK
        // FACTORY" carry them in that form.
        foreach (Definition d in Catalog.Load(SourceFolder("resources/catalog.json")).units)
        {
            stay.Add(d.name);
            stay.Add(d.name.ToUpperInvariant());
        }
        // A text that is already Vietnamese must pass through unchanged, so translating a text a
        // second time does no harm.
        stay.AddRange(table.entries.Select(e => e.vi));
        stay.AddRange(SessionNotices.Vietnamese);
        var literals = VietnameseLiterals().ToList();
        // Makes sure the scan for literals found a known Vietnamese text before its results are
        // relied on.
        Assert.Contains(SessionNotices.PlaytestStoppedVi, literals);
        stay.AddRange(literals);
        foreach (string text in stay) Assert.Equal(text, Language.Text(text));
    }
}
