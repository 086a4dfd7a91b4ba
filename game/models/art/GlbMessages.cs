namespace Corvel.Game.Models.Art;

/// <summary>
/// The texts of one binary glTF reader's errors: each reader of the game has its own set, while the
/// container and accessor code is the same for all. The component-type texts are followed by the
/// decimal type and "."; the faults the format leaves open are worded with <see cref="Kind"/>. A set
/// may also let its reader take signed bytes as vertex components (<see cref="SignedBytes"/>).
/// </summary>
public sealed record GlbMessages(
    string Kind,
    string Header,
    string Chunk,
    string MissingData,
    string Json,
    string NoPositionsOrIndices,
    string ComponentTypePrefix,
    string VertexComponentTypePrefix,
    string IndexComponentTypePrefix)
{
    /// <summary>The heavy tank's file.</summary>
    public static readonly GlbMessages A01 = new(
        "A01",
        "Invalid A01 GLB header.",
        "Invalid A01 GLB chunk.",
        "A01 GLB is missing JSON or binary data.",
        "Invalid A01 glTF JSON.",
        "A01 primitive has no positions or indices.",
        "Unsupported A01 component type ",
        "Unsupported A01 vertex component type ",
        "Unsupported A01 index component type ");

    /// <summary>The factory mesh's file, whose reader also takes signed bytes.</summary>
    public static readonly GlbMessages Factory = new(
        "Tank factory",
        "Invalid GLB header.",
        "Invalid GLB chunk.",
        "GLB is missing JSON or binary data.",
        "Invalid glTF JSON.",
        "Tank factory primitive has no positions or indices.",
        "Unsupported glTF component type ",
        "Unsupported vertex component type ",
        "Unsupported index component type ")
    {
        SignedBytes = true,
    };

    /// <summary>Signed bytes (5120) are vertex components of size 1 for this reader; never indices.</summary>
    public bool SignedBytes { get; init; }

    public string ComponentType(int type) => ComponentTypePrefix + type + ".";
    public string VertexComponentType(int type) => VertexComponentTypePrefix + type + ".";
    public string IndexComponentType(int type) => IndexComponentTypePrefix + type + ".";

    // Faults the format leaves to the reader.
    public string NoAccessor(int index) => $"{Kind} glTF accessor {index} does not exist.";
    public string NoBufferView(int accessor, int view) => $"{Kind} glTF accessor {accessor} names buffer view {view}, which does not exist.";
    public string NegativeCount(int accessor, int count) => $"{Kind} glTF accessor {accessor} has a negative count ({count}).";
    public string PastBinary(int accessor) => $"{Kind} glTF accessor {accessor} reads outside the binary chunk.";
    public string NegativeIndex(int value, int at) => $"{Kind} primitive index {value} at position {at} is negative.";
    public string IndexOutOfRange(int value, int at, int vertices) => $"{Kind} primitive index {value} at position {at} names no vertex (there are {vertices}).";
    public string NotFinite(int accessor, int element) => $"{Kind} glTF accessor {accessor} holds a value that is not finite (element {element}).";
    public string TransformNotFinite(int node) => $"{Kind} glTF node {node} has a transform value that is not finite.";
    public string TooMany(string what, int limit) => $"{Kind} glTF file makes more than {limit} {what}, the most one file may make.";
    public string NodeCycle(int node) => $"{Kind} glTF node {node} is its own ancestor: the node tree has a cycle.";
}
