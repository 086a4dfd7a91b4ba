using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Landscape;

/// <summary>
/// Takes triangles marked hidden out of the end of a level: the ones that stay move up in order with their
/// colours (and normals and indices where the level keeps them), and each shape keeps the triangles of its own
/// that stay. The feature counts are the caller's, who knows what each triangle was.
/// </summary>
internal static class HiddenTriangles
{
    /// <summary>Removes the triangles from first on that are marked (one flag a triangle up to the level's end); how many went.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Remove(Geometry g, int first, ReadOnlySpan<bool> hidden)
    {
        var vertices = CollectionsMarshal.AsSpan(g.vertices);
        var colors = CollectionsMarshal.AsSpan(g.colors);
        var normals = CollectionsMarshal.AsSpan(g.normals);
        var lean = g.IsLean;
        var end = first + hidden.Length;
        var write = first;
        for (var t = first; t < end; t++)
        {
            if (hidden[t - first]) continue;
            if (write != t)
            {
                for (var k = 0; k < 3; k++)
                {
                    vertices[3 * write + k] = vertices[3 * t + k];
                    colors[3 * write + k] = colors[3 * t + k];
                    if (!lean) normals[3 * write + k] = normals[3 * t + k];
                }
            }
            write++;
        }
        var removed = end - write;
        if (removed == 0) return 0;
        g.vertices.RemoveRange(3 * write, 3 * removed);
        g.colors.RemoveRange(3 * write, 3 * removed);
        if (!lean)
        {
            g.normals.RemoveRange(3 * write, 3 * removed);
            g.indices.RemoveRange(3 * write, 3 * removed);
        }
        MoveShapeStarts(g.shapeStarts, first, hidden);
        return removed;
    }

    /// <summary>
    /// Moves the starts of the shapes in the compacted span back by the hidden triangles before them, so that each
    /// shape keeps the triangles of its own that stay (a shape left without any is empty).
    /// </summary>
    static void MoveShapeStarts(List<int> shapeStarts, int first, ReadOnlySpan<bool> hidden)
    {
        var i = shapeStarts.Count;
        while (i > 0 && shapeStarts[i - 1] >= first) i--;
        var removed = 0;
        var t = first;
        for (; i < shapeStarts.Count; i++)
        {
            var start = shapeStarts[i];
            for (; t < start; t++) if (hidden[t - first]) removed++;
            shapeStarts[i] = start - removed;
        }
    }
}
