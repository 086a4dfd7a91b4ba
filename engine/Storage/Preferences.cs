using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// The preference store: integer, real (32-bit) and text values by key, kept in memory and
/// written by an explicit <see cref="Save"/>.
///
/// The file is JSON: <c>{"int": {key: n}, "float": {key: x}, "string": {key: "text"}}</c>, a key in
/// one section only. It lives under the user's configuration folder
/// (<c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>) in a folder of the program's own
/// (<see cref="DefaultFile(string)"/>); the <c>CORVEL_PREFERENCES_DIR</c> environment variable or a host
/// setting points it elsewhere. Saving writes a temporary file in the same folder and renames it
/// over the old one, so a crash leaves either the old or the new file, never half of one. Several
/// processes may share the file: a save first reads the file again and keeps what other processes
/// saved there, and only the keys this store set or deleted since it was opened (or last saved) take
/// this store's values, so a key one process sets is not lost when another saves. (Two saves at the
/// very same moment can still miss each other's keys; the later rename wins.) A UTF-8 byte-order mark
/// at the start of the file is accepted.
/// A broken file (empty, not UTF-8, not JSON, cut off, text after the object, values of the wrong type or range, a key twice, a
/// folder, a pipe or a device in its place, no permission to read it) gives one warning naming the file
/// and what is wrong; every value that can still be read is kept, defaults stand for the rest, and the
/// file is moved aside (to a name ending ".corrupt") so it is neither read again nor destroyed by the
/// next save. Only a regular file is ever opened, so a named pipe cannot block the start. A missing
/// file is the normal first start and gives the defaults without a warning. The temporary files of
/// saves killed half-way are removed when the store is opened.
/// Reading a key with another type than it was stored with gives the default.
/// </summary>
public sealed class Preferences
{
    public const string EnvironmentVariable = "CORVEL_PREFERENCES_DIR";
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    // The keys set or deleted since the file was last read or written, and whether every key was deleted.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    bool clearedAll;

    Preferences(string? path) => FilePath = path;

    /// <summary>The file the store reads and saves; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>A store that lives in memory only; <see cref="Save"/> does nothing.</summary>
    public static Preferences InMemory() => new(null);

    /// <summary>Opens the store of a file (missing, broken or fine: see the class notes).</summary>
    public static Preferences Open(string path)
    {
        var p = new Preferences(Path.GetFullPath(path));
        p.Load();
        return p;
    }

    /// <summary>
    /// The default file: in the folder named by <c>CORVEL_PREFERENCES_DIR</c> when set, else
    /// <c>$XDG_CONFIG_HOME/appFolder</c>, else <c>~/.config/appFolder</c>.
    /// </summary>
    public static string DefaultFile(string appFolder) => DefaultFile(appFolder, Environment.GetEnvironmentVariable);

    internal static string DefaultFile(string appFolder, Func<string, string?> environment)
    {
        var overrideDir = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(overrideDir)) return Path.Combine(overrideDir, FileName);
        // A relative XDG_CONFIG_HOME is invalid and ignored, as the XDG rules say.
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, appFolder, FileName);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a real; NaN and infinities, which JSON cannot hold, are stored as 0.</summary>
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(Kind.Float, 0, float.IsFinite(value) ? value : 0f, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    void Set(string key, Entry entry)
    {
        values[key] = entry;
        changed.Add(key);
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        changed.Add(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        changed.Clear();
        clearedAll = true;
    }

    /// <summary>
    /// Writes the store to its file atomically, merged with what other processes saved there since (see the
    /// class notes); the store then holds the merged values. A failure is logged as a warning and returns false.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        var temp = FilePath + "." + Environment.ProcessId + ".tmp";
        try
        {
            MergeSaved();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            changed.Clear();
            clearedAll = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Unable to save preferences to {FilePath}: {ex.Message}");
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The stale temporary file is harmless; the next save replaces it.
            }
            return false;
        }
    }

    /// <summary>
    /// Takes in the values now in the file that this store did not change: another process's keys and
    /// values survive this save. A file that is missing, not regular or broken adds what can be read of it.
    /// </summary>
    void MergeSaved()
    {
        if (clearedAll || FileKinds.Of(FilePath!) != FileKind.Regular) return;
        var faults = new List<string>();
        if (ReadBytes(FilePath!, faults) is not { } bytes) return;
        var saved = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Parse(bytes, faults, saved);
        foreach (var key in values.Keys.Where(k => !changed.Contains(k) && !saved.ContainsKey(k)).ToList()) values.Remove(key);
        foreach (var (key, entry) in saved)
        {
            if (!changed.Contains(key)) values[key] = entry;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var (key, e) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.Float: w.WriteNumber(key, e.Float); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static string SectionName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    /// <summary>The largest preference file read; a bigger one is refused as broken.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The most faults a warning names one by one; the rest are counted.</summary>
    const int NamedFaults = 4;

    void Load()
    {
        var path = FilePath!;
        RemoveStaleTemporaryFiles(path);
        var faults = new List<string>();
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                return;
            case FileKind.Folder:
                faults.Add("it is a folder, not a file");
                break;
            case FileKind.Other:
                faults.Add("it is not a regular file (a named pipe, socket or device)");
                break;
            default:
                if (ReadBytes(path, faults) is { } bytes) Parse(bytes, faults, values);
                break;
        }
        if (faults.Count == 0) return;
        var named = string.Join("; ", faults.Take(NamedFaults));
        if (faults.Count > NamedFaults) named += $"; and {faults.Count - NamedFaults} more";
        var kept = values.Count == 0 ? "defaults are used" : $"the {values.Count} readable value(s) are kept, defaults stand for the rest";
        Log.Warning($"Preferences file {path} is broken ({named}); {kept}. {SetAside(path)}");
    }

    static byte[]? ReadBytes(string path, List<string> faults)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes)
            {
                faults.Add($"it holds {stream.Length} bytes, more than the {MaxBytes} a preference file may hold");
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            faults.Add("it cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads every value that can be read: a value of the wrong type, out of its type's range, not finite or
    /// with a broken text is skipped with a fault, as is an unknown section; where the text itself breaks
    /// off or stops being JSON, the values before that point are kept. A key given twice keeps its last value.
    /// A UTF-8 byte-order mark before the text is skipped.
    /// </summary>
    static void Parse(byte[] bytes, List<string> faults, Dictionary<string, Entry> values)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        // The reader takes text without a token for broken JSON, so an empty file is told apart here.
        if (FirstNonWhiteSpace(text, 0) < 0)
        {
            faults.Add(text.Length == 0 ? "it is empty" : "it holds only white space");
            return;
        }
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                faults.Add("the top level is not an object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = Name(ref reader);
                reader.Read();
                Kind? kind = section switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => null,
                };
                if (kind is null || reader.TokenType != JsonTokenType.StartObject)
                {
                    faults.Add(kind is null ? $"unknown section \"{section ?? "?"}\"" : $"section \"{section}\" is not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = Name(ref reader);
                    reader.Read();
                    if (key is null)
                    {
                        faults.Add("a key is not valid UTF-8 text");
                        reader.Skip();
                        continue;
                    }
                    if (!seen.Add(key)) faults.Add($"\"{key}\" is given more than once (the last value is kept)");
                    if (Read(kind.Value, ref reader) is { } entry) values[key] = entry;
                    else faults.Add($"\"{key}\" is not a valid {SectionName(kind.Value)} value");
                }
            }
            // The reader would take text after the object for broken JSON too: the rest is looked at here.
            int after = FirstNonWhiteSpace(text, (int)reader.BytesConsumed);
            if (after >= 0) faults.Add($"text follows the top-level object at line {text[..after].Count((byte)'\n') + 1}");
        }
        catch (JsonException ex)
        {
            faults.Add("the text breaks off or is not valid JSON" + (ex.LineNumber is { } line ? $" at line {line + 1}" : ""));
        }
    }

    /// <summary>The index of the first byte from start on that is not JSON white space, or -1.</summary>
    static int FirstNonWhiteSpace(ReadOnlySpan<byte> text, int start)
    {
        int i = text[start..].IndexOfAnyExcept((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\n', (byte)'\r']);
        return i < 0 ? -1 : start + i;
    }

    static string? Name(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The entry of the value at the reader (skipped past when it is an object or a list), or null when it is not one of the kind.</summary>
    static Entry? Read(Kind kind, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                return null;
            case JsonTokenType.Number when kind == Kind.Int && reader.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0f, null);
            case JsonTokenType.Number when kind == Kind.Float && reader.TryGetSingle(out var f) && float.IsFinite(f):
                return new Entry(Kind.Float, 0, f, null);
            case JsonTokenType.String when kind == Kind.String:
                // A text that is not valid UTF-8 cannot be read.
                return Name(ref reader) is { } text ? new Entry(Kind.String, 0, 0f, text) : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Removes the temporary files of saves that never finished (their process is gone): a save killed
    /// half-way leaves one beside the file. A save still running in another process keeps its own.
    /// </summary>
    static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (folder is null || !Directory.Exists(folder)) return;
            var prefix = Path.GetFileName(path) + ".";
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid != Environment.ProcessId && ProcessAlive(pid)) continue;
                try
                {
                    File.Delete(temp);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed; the file itself is read as usual.
        }
    }

    static bool ProcessAlive(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Moves a broken file aside; returns the sentence for the warning.</summary>
    static string SetAside(string path)
    {
        var aside = path + ".corrupt";
        try
        {
            if (File.Exists(aside) || Directory.Exists(aside)) aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + ".corrupt";
            if (Directory.Exists(aside)) return $"The broken file could not be moved aside ({aside} is a folder).";
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            return $"The broken file was kept as {aside}.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The broken file could not be moved aside ({ex.Message}).";
        }
    }
}
