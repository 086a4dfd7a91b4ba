using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// JSON reading and writing of plain records by member name (System.Text.Json):
/// public fields and properties are both included, names exactly as written in the code (and
/// matched case-sensitively), nested records and arrays follow their types; a key absent from
/// the text leaves the member's initial value, an unknown key is ignored. Numbers must be
/// finite. Output is compact or indented, UTF-8 text without escaping of non-ASCII letters.
/// Thread-safe.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions compact = Options(false);
    static readonly JsonSerializerOptions indented = Options(true);

    static JsonSerializerOptions Options(bool indent)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indent,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Reads a T. Broken text, a value of the wrong shape or a top-level null raises an
    /// <see cref="InvalidDataException"/> whose message names <paramref name="source"/>.
    /// </summary>
    public static T Read<T>(string text, string source = "JSON text")
    {
        T? result;
        try
        {
            result = JsonSerializer.Deserialize<T>(text, compact);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Invalid JSON in {source}: {ex.Message}", ex);
        }
        catch (NotSupportedException ex)
        {
            throw new InvalidDataException($"Invalid JSON in {source}: {ex.Message}", ex);
        }
        return result ?? throw new InvalidDataException($"Invalid JSON in {source}: the value is null.");
    }

    public static string Write<T>(T value, bool indent = false) =>
        JsonSerializer.Serialize(value, indent ? indented : compact);

    /// <summary>UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] WriteUtf8<T>(T value, bool indent = false) =>
        JsonSerializer.SerializeToUtf8Bytes(value, indent ? indented : compact);
}
