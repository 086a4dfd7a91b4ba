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
/// (<see cref="DefaultFile"/>); the <c>CORVEL_PREFERENCES_DIR</c> environment variable or a host
/// setting points it elsewhere. Saving writes a temporary file in the same folder and renames it
/// over the old one, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read or parsed gives the defaults and one warning; it is moved aside
/// (to a name ending ".corrupt") so the next save does not destroy it silently. A missing file is
/// the normal first start and gives the defaults without a warning.
/// Reading a key with another type than it was stored with gives the default.
/// </summary>
public sealed class Preferences
{
    public const string EnvironmentVariable = "CORVEL_PREFERENCES_DIR";
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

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

    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0f, null);

    /// <summary>Stores a real; NaN and infinities, which JSON cannot hold, are stored as 0.</summary>
    public void SetFloat(string key, float value) =>
        values[key] = new Entry(Kind.Float, 0, float.IsFinite(value) ? value : 0f, null);

    public void SetString(string key, string value) => values[key] = new Entry(Kind.String, 0, 0f, value ?? "");

    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    /// <summary>Writes the store to its file atomically. A failure is logged as a warning and returns false.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        var temp = FilePath + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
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

    void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            values.Clear();
            Log.Warning($"Preferences file {path} is unreadable ({ex.Message}); defaults are used. {SetAside(path)}");
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            Kind kind = section.Name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "string" => Kind.String,
                _ => throw new InvalidDataException($"unknown section \"{section.Name}\""),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"section \"{section.Name}\" is not an object");
            foreach (var item in section.Value.EnumerateObject())
            {
                values[item.Name] = Read(kind, item);
            }
        }
    }

    static Entry Read(Kind kind, JsonProperty item)
    {
        var v = item.Value;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0f, null);
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                return new Entry(Kind.Float, 0, f, null);
            case Kind.String when v.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, v.GetString());
            default:
                throw new InvalidDataException($"\"{item.Name}\" is not a valid {SectionName(kind)} value");
        }
    }

    /// <summary>Moves a broken file aside; returns the sentence for the warning.</summary>
    static string SetAside(string path)
    {
        var aside = path + ".corrupt";
        try
        {
            if (File.Exists(aside)) aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + ".corrupt";
            File.Move(path, aside, overwrite: true);
            return $"The broken file was kept as {aside}.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The broken file could not be moved aside ({ex.Message}).";
        }
    }
}
