using System.Buffers;
using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Landscape;

/// <summary>
/// The order a nature tile's triangles are drawn in: shape by shape (the triangles one call of a shape such as
/// a rock, a crown, a leaf or a tuft added, see <see cref="CinderBasinTerrain.Geometry.BeginShape"/>), the shape
/// nearest the battle camera first, so that the depth test rejects the fragments of the shapes behind it
/// before they are shaded. Nearness is the depth of the shape's centre along the battle camera's view at its
/// start (pitch 60 degrees, yaw 0: looking down and along +z), which weighs height most: tall shapes stand in
/// front of low ones from every side the camera can turn to. A shape's triangles stay together and in their
/// own order, so that the vertices they share once welded (see <see cref="LandscapeWeld"/>) stay close in the
/// index list, where the driver's vertex cache finds them again; ordering single triangles instead loses that.
/// </summary>
internal static class LandscapeDrawOrder
{
    /// <summary>The depth of a point along the battle camera's view at its start: the lower, the nearer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Depth(Vector3 p) => 0.5f * p.Z - 0.8660254f * p.Y;

    /// <summary>
    /// Writes the soup's triangles (three positions and colours each) into the outputs shape by shape, nearest
    /// first by the depth of the shape's centre (the mean of its corners), shapes of equal depth in the soup's
    /// order. The shapes start at the given triangles (ascending; triangles before the first are a shape too).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reorder(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colours, ReadOnlySpan<int> shapeStarts,
        Span<Vector3> orderedPositions, Span<Color> orderedColours)
    {
        if (positions.Length != colours.Length || positions.Length % 3 != 0)
            throw new ArgumentException("A soup has three positions and three colours a triangle.", nameof(positions));
        if (orderedPositions.Length < positions.Length || orderedColours.Length < colours.Length)
            throw new ArgumentException("The outputs need room for the whole soup.", nameof(orderedPositions));
        var triangles = positions.Length / 3;
        var bounds = ArrayPool<int>.Shared.Rent(shapeStarts.Length + 2);
        var keys = ArrayPool<ulong>.Shared.Rent(shapeStarts.Length + 1);
        // Shape s runs from triangle bounds[s] to bounds[s + 1]; shapes without a triangle are left out.
        var count = 0;
        bounds[0] = 0;
        foreach (var start in shapeStarts)
        {
            if (start < bounds[count] || start > triangles) throw new ArgumentException("Shapes start in order inside the soup.", nameof(shapeStarts));
            if (start > bounds[count]) bounds[++count] = start;
        }
        if (triangles > bounds[count]) bounds[++count] = triangles;
        for (var s = 0; s < count; s++)
        {
            var sum = Vector3.Zero;
            for (var v = 3 * bounds[s]; v < 3 * bounds[s + 1]; v++) sum += positions[v];
            // The depth's bits made to sort as unsigned numbers above the shape's index: one total order.
            var bits = (uint)BitConverter.SingleToInt32Bits(Depth(sum / (3 * (bounds[s + 1] - bounds[s]))));
            bits = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            keys[s] = ((ulong)bits << 32) | (uint)s;
        }
        keys.AsSpan(0, count).Sort();
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var s = (int)(uint)keys[i];
            var from = 3 * bounds[s];
            var length = 3 * (bounds[s + 1] - bounds[s]);
            positions.Slice(from, length).CopyTo(orderedPositions[at..]);
            colours.Slice(from, length).CopyTo(orderedColours[at..]);
            at += length;
        }
        ArrayPool<int>.Shared.Return(bounds);
        ArrayPool<ulong>.Shared.Return(keys);
    }
}
