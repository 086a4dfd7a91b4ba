using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvel.Simulation;

/// <summary>
/// One data file from outside the program (the unit catalog, a scenario, an order file), read strictly: the
/// whole file as UTF-8 (a byte-order mark is skipped; an invalid byte is an error), standard JSON without
/// comments or trailing commas, and no key twice in one object. Every error is an
/// <see cref="InvalidDataException"/> whose message names the file, the line and column once, and what is wrong.
/// <see cref="DataReader"/> turns the values into records.
/// </summary>
public sealed partial class DataFile
{
    /// <summary>The largest data file read; anything bigger is refused before it is read.</summary>
    public const long MaxBytes = 16 << 20;
    /// <summary>Texts quoted in messages are cut to this many characters.</summary>
    public const int QuotedLength = 48;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly byte[] bytes;
    readonly int start;
    readonly List<int> lineStarts = new() { 0 };

    /// <summary>What the file is, for messages: "Catalog", "Scenario", "Orders".</summary>
    public string Subject { get; }
    /// <summary>The file's path or resource name, as messages show it.</summary>
    public string Name { get; }
    /// <summary>The file's one top-level value.</summary>
    public DataNode Root { get; }

    DataFile(string subject, string name, byte[] bytes)
    {
        Subject = subject;
        Name = name;
        this.bytes = bytes;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        }
        start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        CheckUtf8();
        Root = Parse();
    }

    /// <summary>
    /// Reads the file; raises <see cref="IOException"/> when it cannot be read, is too big or is not a regular
    /// file. Nothing that reports no size is opened: a named pipe would block the reader until something
    /// writes to it and a device may never end, and neither is a data file (an empty file holds no value either).
    /// </summary>
    public static DataFile Load(string subject, string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file.");
            var info = new FileInfo(path);
            if (info.Exists && info.Length == 0)
                throw new IOException($"it holds no bytes: a {subject.ToLowerInvariant()} file must be a regular file holding one JSON value (a named pipe or a device is not read).");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes)
                throw new IOException($"the file holds {stream.Length} bytes; a {subject.ToLowerInvariant()} file may hold at most {MaxBytes}.");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Unable to read {subject.ToLowerInvariant()} '{path}': {e.Message}", e);
        }
        return new DataFile(subject, path, bytes);
    }

    /// <summary>Reads a file already in memory as its UTF-8 bytes.</summary>
    public static DataFile FromBytes(string subject, string name, byte[] utf8)
    {
        if (utf8.LongLength > MaxBytes)
            throw new InvalidDataException($"{subject} '{name}' holds {utf8.LongLength} bytes; at most {MaxBytes} are read.");
        return new DataFile(subject, name, utf8);
    }

    /// <summary>Reads a file already decoded to text.</summary>
    public static DataFile FromText(string subject, string name, string text)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            throw new InvalidDataException($"{subject} '{name}' holds a broken character (an unpaired surrogate).");
        }
        return FromBytes(subject, name, utf8);
    }

    /// <summary>An error at a place in the file.</summary>
    public InvalidDataException Error(TextPosition at, string message) => new($"{Subject} '{Name}', {at}: {message}");

    /// <summary>An error about the file as a whole.</summary>
    public InvalidDataException Error(string message) => new($"{Subject} '{Name}': {message}");

    /// <summary>A text for a message: at most <see cref="QuotedLength"/> characters, longer ones cut with their length.</summary>
    public static string Cut(string? text)
    {
        if (text == null) return "";
        if (text.Length <= QuotedLength) return text;
        return text[..QuotedLength] + $"… ({text.Length} characters)";
    }

    // The last position computed: the reader asks for the places of its tokens in file order, so each
    // column is counted on from the one before instead of from the start of its line; a file written on
    // one line is then read in time linear in its size.
    long cursorOffset = -1;
    int cursorLine, cursorColumn;

    /// <summary>The line and column of a byte offset.</summary>
    public TextPosition PositionOf(long offset)
    {
        offset = Math.Clamp(offset, 0, bytes.Length);
        int index = lineStarts.BinarySearch((int)offset);
        int line = index >= 0 ? index : ~index - 1;
        int from = Math.Max(lineStarts[line], line == 0 ? start : 0);
        int column = 1;
        if (cursorOffset >= from && cursorOffset <= offset && cursorLine == line)
        {
            from = (int)cursorOffset;
            column = cursorColumn;
        }
        for (int i = from; i < offset; i++)
        {
            if ((bytes[i] & 0xC0) != 0x80) column++;
        }
        cursorOffset = offset;
        cursorLine = line;
        cursorColumn = column;
        return new TextPosition(line + 1, column);
    }

    void CheckUtf8()
    {
        ReadOnlySpan<byte> text = bytes.AsSpan(start);
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, text.Length));
        try
        {
            OperationStatus status = System.Text.Unicode.Utf8.ToUtf16(text, buffer, out int read, out _, replaceInvalidSequences: false);
            if (status == OperationStatus.Done) return;
            int offset = start + read;
            throw Error(PositionOf(offset), $"the byte 0x{bytes[offset]:X2} is not valid UTF-8 (data files are UTF-8 text).");
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    [GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ReaderPosition();

    DataNode Parse()
    {
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 64,
        });
        if (bytes.AsSpan(start).IndexOfAnyExcept(" \t\r\n"u8) < 0) throw Error("the file is empty; it must hold one JSON value.");
        try
        {
            reader.Read();
            DataNode root = Value(ref reader);
            if (reader.Read()) throw Error(At(reader), "only one JSON value may stand in the file.");
            return root;
        }
        catch (JsonException e)
        {
            TextPosition at = e.LineNumber is long line && line < lineStarts.Count
                ? PositionOf(lineStarts[(int)line] + (line == 0 ? start : 0) + (e.BytePositionInLine ?? 0))
                : PositionOf(bytes.Length);
            string reason = ReaderPosition().Replace(e.Message, "");
            throw Error(at, "not valid JSON: " + (reason.Length > 0 ? reason : "the text breaks off."));
        }
    }

    TextPosition At(in Utf8JsonReader reader) => PositionOf(start + reader.TokenStartIndex);

    DataNode Value(ref Utf8JsonReader reader)
    {
        TextPosition at = At(reader);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return ObjectValue(ref reader, at);
            case JsonTokenType.StartArray:
                var items = new List<DataNode>();
                while (Next(ref reader) != JsonTokenType.EndArray) items.Add(Value(ref reader));
                return DataNode.ArrayOf(at, items);
            case JsonTokenType.String:
                return DataNode.Scalar(JsonValueKind.String, at, Text(ref reader, at));
            case JsonTokenType.Number:
                return DataNode.Scalar(JsonValueKind.Number, at, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return DataNode.Scalar(JsonValueKind.True, at);
            case JsonTokenType.False:
                return DataNode.Scalar(JsonValueKind.False, at);
            case JsonTokenType.Null:
                return DataNode.Scalar(JsonValueKind.Null, at);
            default:
                throw Error(at, "not valid JSON: a value was expected here.");
        }
    }

    DataNode ObjectValue(ref Utf8JsonReader reader, TextPosition at)
    {
        var members = new List<DataMember>();
        // Small objects, the most common, are searched for a repeated key one by one; larger ones by a set.
        const int Scanned = 8;
        Dictionary<string, TextPosition>? seen = null;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            TextPosition keyAt = At(reader);
            string key = Text(ref reader, keyAt);
            TextPosition? first = null;
            if (seen != null)
            {
                if (seen.TryGetValue(key, out TextPosition seenAt)) first = seenAt;
            }
            else
            {
                foreach (DataMember m in members)
                {
                    if (m.Key == key)
                    {
                        first = m.KeyPosition;
                        break;
                    }
                }
            }
            if (first is { } earlier)
                throw Error(keyAt, $"the key '{Cut(key)}' appears twice in one object (first at {earlier}).");
            if (seen != null) seen.Add(key, keyAt);
            else if (members.Count == Scanned)
            {
                seen = new Dictionary<string, TextPosition>(StringComparer.Ordinal);
                foreach (DataMember m in members) seen.Add(m.Key, m.KeyPosition);
                seen.Add(key, keyAt);
            }
            Next(ref reader);
            members.Add(new DataMember(key, keyAt, Value(ref reader)));
        }
        return DataNode.ObjectOf(at, members);
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the text breaks off.");
        return reader.TokenType;
    }

    string Text(ref Utf8JsonReader reader, TextPosition at)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw Error(at, "not valid JSON: the string holds a broken escape (an unpaired surrogate).");
        }
    }
}
