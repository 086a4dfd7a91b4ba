namespace Corvel.Game.Models.Art;

/// <summary>
/// The texts of a binary glTF reader's errors. Each reader of the game names its own file kind in
/// them; the container and accessor code is the same for all.
/// </summary>
public sealed record GlbMessages(string Kind)
{
    /// <summary>The heavy tank's file.</summary>
    public static readonly GlbMessages A01 = new("A01");

    public string Header => $"Invalid {Kind} GLB header.";
    public string Chunk => $"Invalid {Kind} GLB chunk.";
    public string MissingData => $"{Kind} GLB is missing JSON or binary data.";
    public string Json => $"Invalid {Kind} glTF JSON.";
    public string NoPositionsOrIndices => $"{Kind} primitive has no positions or indices.";
    public string ComponentType(int type) => $"Unsupported {Kind} component type {type}.";
    public string VertexComponentType(int type) => $"Unsupported {Kind} vertex component type {type}.";
    public string IndexComponentType(int type) => $"Unsupported {Kind} index component type {type}.";

    // Faults the format leaves to the reader.
    public string NoAccessor(int index) => $"{Kind} glTF accessor {index} does not exist.";
    public string NoBufferView(int accessor, int view) => $"{Kind} glTF accessor {accessor} names buffer view {view}, which does not exist.";
    public string NegativeCount(int accessor, int count) => $"{Kind} glTF accessor {accessor} has a negative count ({count}).";
    public string PastBinary(int accessor) => $"{Kind} glTF accessor {accessor} reads outside the binary chunk.";
    public string NegativeIndex(int value, int at) => $"{Kind} primitive index {value} at position {at} is negative.";
    public string IndexOutOfRange(int value, int at, int vertices) => $"{Kind} primitive index {value} at position {at} names no vertex (there are {vertices}).";
    public string PartialTriangle(int count) => $"{Kind} primitive has {count} indices, which is not a whole number of triangles.";
    public string NodeRepeated(int node) => $"{Kind} glTF node {node} appears more than once in the node tree.";
}
