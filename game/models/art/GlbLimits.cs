namespace Corvel.Game.Models.Art;

/// <summary>
/// What one binary glTF file may make, counted while it is read: nodes (once for each time one is
/// reached), primitives, vertices and indices, each summed over the whole file. A file beyond a limit is
/// refused with its reader's own message. The limits lie far above any model the game ships (its largest
/// has a few hundred nodes and some tens of thousands of vertices) and keep a hostile file's cost bounded.
/// </summary>
public sealed class GlbLimits(GlbMessages messages)
{
    /// <summary>Nodes made from one file.</summary>
    public const int MaxNodes = 10_000;
    /// <summary>Primitives (meshes of the heavy tank, merged parts of the factory) made from one file.</summary>
    public const int MaxPrimitives = 10_000;
    /// <summary>Vertex elements read from one file: every position, normal, texture coordinate and colour counts.</summary>
    public const int MaxVertices = 4 << 20;
    /// <summary>Indices read from one file.</summary>
    public const int MaxIndices = 3 << 20;

    int nodes, primitives;
    long vertices, indices;

    public GlbMessages Messages { get; } = messages;

    public void Node()
    {
        if (++nodes > MaxNodes) throw new InvalidDataException(Messages.TooMany("nodes", MaxNodes));
    }

    public void Primitive()
    {
        if (++primitives > MaxPrimitives) throw new InvalidDataException(Messages.TooMany("primitives", MaxPrimitives));
    }

    public void Vertices(int count)
    {
        vertices += Math.Max(0, count);
        if (vertices > MaxVertices) throw new InvalidDataException(Messages.TooMany("vertices", MaxVertices));
    }

    public void Indices(int count)
    {
        indices += Math.Max(0, count);
        if (indices > MaxIndices) throw new InvalidDataException(Messages.TooMany("indices", MaxIndices));
    }
}
