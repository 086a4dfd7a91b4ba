using System.Text.Json;

namespace Corvel.Simulation;

/// <summary>Where something starts in a data file: line and column, both from 1; a column counts characters.</summary>
public readonly record struct TextPosition(int Line, int Column)
{
    public override string ToString() => $"line {Line}, column {Column}";
}

/// <summary>One key of a JSON object and its value.</summary>
public sealed record DataMember(string Key, TextPosition KeyPosition, DataNode Value);

/// <summary>
/// A JSON value of a data file, as read by <see cref="DataFile"/>: its kind, where it starts, and its content
/// (the text of a string, the literal of a number, the items of an array, the members of an object in file order).
/// </summary>
public sealed class DataNode
{
    static readonly IReadOnlyList<DataNode> NoItems = System.Array.Empty<DataNode>();
    static readonly IReadOnlyList<DataMember> NoMembers = System.Array.Empty<DataMember>();

    public JsonValueKind Kind { get; }
    public TextPosition Position { get; }
    /// <summary>The unescaped text of a string, the literal of a number; empty for every other kind.</summary>
    public string Text { get; }
    public IReadOnlyList<DataNode> Items { get; }
    public IReadOnlyList<DataMember> Members { get; }

    DataNode(JsonValueKind kind, TextPosition position, string text, IReadOnlyList<DataNode> items, IReadOnlyList<DataMember> members)
    {
        Kind = kind;
        Position = position;
        Text = text;
        Items = items;
        Members = members;
    }

    public static DataNode Scalar(JsonValueKind kind, TextPosition position, string text = "") =>
        new(kind, position, text, NoItems, NoMembers);

    public static DataNode ArrayOf(TextPosition position, List<DataNode> items) =>
        new(JsonValueKind.Array, position, "", items, NoMembers);

    public static DataNode ObjectOf(TextPosition position, List<DataMember> members) =>
        new(JsonValueKind.Object, position, "", NoItems, members);

    /// <summary>The value of the key in an object (keys are unique in a data file), or null.</summary>
    public DataNode? Member(string key)
    {
        foreach (DataMember m in Members)
        {
            if (m.Key == key) return m.Value;
        }
        return null;
    }

    /// <summary>How a message shows this value: a string in quotes and cut, a number as written, else its kind.</summary>
    public string Shown => Kind switch
    {
        JsonValueKind.String => "\"" + DataFile.Cut(Text) + "\"",
        JsonValueKind.Number => DataFile.Cut(Text),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
