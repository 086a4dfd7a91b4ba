using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The interface language ("vi", the default, or "en") and the translation of English interface texts
/// into Vietnamese from the translation table, loaded once per process. A text is translated whole when
/// the table holds it; else by an entry with holes ("Selected {0} visible {1} units."), whose holes take
/// whatever the text holds there, unchanged; otherwise every known English text inside it is replaced,
/// longest first.
/// </summary>
public static class Language
{
    public const string Preference = "corvel.language";
    public const string Resource = "vietnamese";
    public const string Vietnamese = "vi";
    public const string English = "en";

    /// <summary>One translation.</summary>
    public sealed class Entry
    {
        public string en = "";
        public string vi = "";
    }

    /// <summary>The translation table as stored: its entries in order.</summary>
    public sealed class Table
    {
        public Entry[] entries = [];
    }

    static Dictionary<string, string> translations = new(StringComparer.Ordinal);
    static (Regex English, string Vietnamese)[] patterns = [];
    static Regex? fragments;
    static readonly Regex Hole = new("[{]([0-9])[}]", RegexOptions.CultureInvariant);
    static bool loaded;

    /// <summary>"vi" or "en"; "vi" before initialisation.</summary>
    public static string Code { get; private set; } = Vietnamese;

    /// <summary>Whether the translation table has been loaded.</summary>
    public static bool Loaded => loaded;

    /// <summary>
    /// Loads the translation table on the first call, then takes the language of this run: the override when
    /// one is given (it is not stored), else the stored choice; "en" means English, anything else Vietnamese.
    /// </summary>
    public static void Initialize(string? commandLineOverride)
    {
        if (!loaded)
        {
            Resources resources = Host.Current.Resources;
            Apply(ahead.Take(resources) ?? Prepare(ReadTable(resources)));
        }
        string stored = StoredPreferences.Store?.GetString(Preference, Vietnamese) ?? Vietnamese;
        Code = (commandLineOverride ?? stored) == English ? English : Vietnamese;
    }

    /// <summary>
    /// <see cref="Initialize"/> for the game's start: a translation table that is missing or cannot be read
    /// costs one warning naming it (none when the whole resources folder is missing, which has its own), and
    /// the texts stay in English; the game starts either way.
    /// </summary>
    public static void TryInitialize(string? commandLineOverride)
    {
        try
        {
            Initialize(commandLineOverride);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            if (Host.Current.Resources.Root is { } root && Directory.Exists(root))
                Log.Warning(ex.Message + " The texts are shown in English.");
            Code = English;
        }
    }

    /// <summary>Makes the language current and stores it at once; only "vi" and "en" are known.</summary>
    public static void Select(string code)
    {
        if (code != Vietnamese && code != English) throw new ArgumentException("Unsupported language");
        Code = code;
        StoredPreferences.SaveString(Preference, code);
    }

    /// <summary>The text in the current language: unchanged in English, else translated whole or by its known parts.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? Text(string? value)
    {
        if (Code == English || string.IsNullOrEmpty(value) || !loaded) return value;
        if (translations.TryGetValue(value, out string? whole)) return whole;
        // The interface asks for the same texts every frame: one built from its parts is kept, not built again.
        lock (derived)
        {
            if (derived.TryGetValue(value, out string? known)) return known;
        }
        string built = Derive(value);
        lock (derived)
        {
            if (derived.Count >= MaxDerived) derived.Clear();
            derived[value] = built;
        }
        return built;
    }

    const int MaxDerived = 4096;
    static readonly Dictionary<string, string> derived = new(StringComparer.Ordinal);

    static string Derive(string value)
    {
        foreach ((Regex english, string vietnamese) in patterns)
        {
            Match m = english.Match(value);
            if (m.Success) return Fill(vietnamese, m);
        }
        if (fragments is null) return value;
        return fragments.Replace(value, match => translations[match.Value]);
    }

    static string Fill(string vietnamese, Match m) => Hole.Replace(vietnamese, h => m.Groups["h" + h.Groups[1].Value].Value);

    static readonly MadeAhead<Prepared> ahead = new();

    /// <summary>
    /// Starts reading the translation table of a resources folder and building its translations on a worker, for
    /// the <see cref="Initialize"/> that follows with a host of that folder (the game's start, while its window
    /// opens); nothing when the folder does not exist or the table is loaded. A table that is missing or cannot be
    /// read fails that <see cref="Initialize"/> as it would without this.
    /// </summary>
    public static void ReadAhead(string? root)
    {
        if (loaded || ahead.Pending != null || root is null || !Directory.Exists(root)) return;
        ahead.Start(root, resources => Prepare(ReadTable(resources)));
    }

    /// <summary>The reading ahead under way and not yet taken, or null (tests wait for it).</summary>
    internal static Task? ReadingAhead => ahead.Pending;

    /// <summary>The table resource; a missing or unreadable table is an error naming it.</summary>
    public static Table ReadTable(Resources resources)
    {
        Table? table = resources.LoadJson<Table>(Resource);
        if (table is null) throw new InvalidDataException("Translation table \"" + Resource + "\" is missing.");
        return table;
    }

    /// <summary>
    /// Builds the translations and the fragment pattern from a table. Entries without an English text are
    /// left out, so the pattern never matches the empty text; a repeated English text is an error. An entry
    /// whose English holds numbered holes ({0} to {9}) matches whole texts with anything in the holes; its
    /// Vietnamese may use any of them, and a hole it names that the English lacks is an error.
    /// </summary>
    internal static void Load(Table table) => Apply(Prepare(table));

    /// <summary>The translations of a table: the whole texts, the patterns with holes and the fragment pattern.</summary>
    sealed record Prepared(Dictionary<string, string> Translations, (Regex English, string Vietnamese)[] Patterns, Regex? Fragments);

    static void Apply(Prepared prepared)
    {
        translations = prepared.Translations;
        patterns = prepared.Patterns;
        lock (derived) derived.Clear();
        fragments = prepared.Fragments;
        loaded = true;
    }

    static Prepared Prepare(Table table)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var english = new List<string>();
        var withHoles = new List<(Regex, string)>();
        foreach (Entry? entry in table.entries ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.en)) continue;
            if (!map.TryAdd(entry.en, entry.vi ?? ""))
            {
                throw new ArgumentException("Translation table \"" + Resource + "\" holds the English text \"" + entry.en + "\" twice.");
            }
            if (Hole.IsMatch(entry.en)) withHoles.Add((HolePattern(entry.en, entry.vi ?? ""), entry.vi ?? ""));
            else english.Add(entry.en);
        }
        // Longest first, so at any position the longest known text wins; ordinal order among equals keeps it stable.
        english.Sort((a, b) => a.Length != b.Length ? b.Length.CompareTo(a.Length) : string.CompareOrdinal(a, b));
        return new Prepared(map, [.. withHoles],
            english.Count == 0 ? null : new Regex(string.Join("|", english.Select(Regex.Escape)), RegexOptions.CultureInvariant));
    }

    /// <summary>The whole-text pattern of an English text with holes: each hole takes at least one character.</summary>
    static Regex HolePattern(string english, string vietnamese)
    {
        var holes = new HashSet<string>();
        var pattern = new System.Text.StringBuilder("^");
        int at = 0;
        foreach (Match h in Hole.Matches(english))
        {
            pattern.Append(Regex.Escape(english[at..h.Index]));
            string n = h.Groups[1].Value;
            // A hole named twice must hold the same text both times.
            pattern.Append(holes.Add(n) ? "(?<h" + n + ">.+?)" : "\\k<h" + n + ">");
            at = h.Index + h.Length;
        }
        pattern.Append(Regex.Escape(english[at..])).Append('$');
        foreach (Match h in Hole.Matches(vietnamese))
        {
            if (!holes.Contains(h.Groups[1].Value))
                throw new ArgumentException("Translation table \"" + Resource + "\": the Vietnamese of \"" + english + "\" names the hole " + h.Value + " that its English lacks.");
        }
        return new Regex(pattern.ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    /// <summary>Forgets the table and the language, as before the first initialisation.</summary>
    internal static void Reset()
    {
        translations = new Dictionary<string, string>(StringComparer.Ordinal);
        patterns = [];
        fragments = null;
        lock (derived) derived.Clear();
        loaded = false;
        ahead.Forget();
        Code = Vietnamese;
    }
}
