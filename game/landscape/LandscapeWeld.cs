using System.Buffers;
using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Landscape;

/// <summary>
/// Turns a landscape triangle soup (three vertices of its own a triangle, in order) into shared vertices
/// and an index list that draws the same triangles with the same winding, for shaders that take the face
/// normal from the surface itself rather than from the vertices (see resources/BasinNature.shader). Corners
/// are shared only where they are bit for bit the same point; what else a shared vertex must agree on
/// depends on how the colours are drawn:
/// <list type="bullet">
/// <item><see cref="ColourMode.Blended"/>: colours blend across a triangle, so a vertex is shared only by
/// corners of the same colour.</item>
/// <item><see cref="ColourMode.Flat"/>: each triangle is one colour, read from its last vertex (the
/// provoking vertex of OpenGL's default convention), so its other two corners may be any vertex of that point.
/// Each triangle is turned so that its last corner is a vertex of its colour: one it shares with a triangle of
/// the same colour where it can, one no triangle has claimed yet where it cannot, a new one only when every
/// vertex of its three points already carries another colour.</item>
/// </list>
/// Where the wind sways vertices by their colour's alpha, corners of different alpha stay apart, since
/// they move apart.
/// </summary>
internal static class LandscapeWeld
{
    /// <summary>How the shader that draws the mesh reads its colours.</summary>
    public enum ColourMode
    {
        /// <summary>Blended across each triangle from its three vertices.</summary>
        Blended,

        /// <summary>One per triangle, from its last vertex.</summary>
        Flat,
    }

    /// <summary>The welded mesh: the first <see cref="VertexCount"/> of the arrays are used. Give it back with <see cref="Return"/>.</summary>
    public readonly record struct Result(Vector3[] Positions, Color[] Colours, int[] Indices, int VertexCount, int IndexCount)
    {
        public ReadOnlySpan<Vector3> PositionSpan => Positions.AsSpan(0, VertexCount);
        public ReadOnlySpan<Color> ColourSpan => Colours.AsSpan(0, VertexCount);
        public ReadOnlySpan<int> IndexSpan => Indices.AsSpan(0, IndexCount);

        /// <summary>Returns the pooled arrays.</summary>
        public void Return()
        {
            ArrayPool<Vector3>.Shared.Return(Positions);
            ArrayPool<Color>.Shared.Return(Colours);
            ArrayPool<int>.Shared.Return(Indices);
        }
    }

    /// <summary>
    /// Welds the soup of the positions and colours (equal lengths, a multiple of three). With
    /// <paramref name="alphaApart"/> corners of different alpha are not shared.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colours, ColourMode mode, bool alphaApart)
    {
        if (positions.Length != colours.Length || positions.Length % 3 != 0)
            throw new ArgumentException("A soup has three positions and three colours a triangle.", nameof(positions));
        var n = positions.Length;
        var outPositions = ArrayPool<Vector3>.Shared.Rent(Math.Max(n, 1));
        var outColours = ArrayPool<Color>.Shared.Rent(Math.Max(n, 1));
        var indices = ArrayPool<int>.Shared.Rent(Math.Max(n, 1));
        var size = 16;
        while (size < 2 * n) size <<= 1;
        var mask = size - 1;
        // Open addressing over points: a slot holds the first vertex of its point plus one (0: empty); the
        // vertices of one point are chained through next, and claimed marks those whose colour a triangle reads.
        var slots = ArrayPool<int>.Shared.Rent(size);
        var next = ArrayPool<int>.Shared.Rent(Math.Max(n, 1));
        var claimed = ArrayPool<bool>.Shared.Rent(Math.Max(n, 1));
        Array.Clear(slots, 0, size);
        var count = 0;
        Span<int> slot = stackalloc int[3];
        Span<int> corner = stackalloc int[3];
        for (var t = 0; t < n; t += 3)
        {
            if (mode == ColourMode.Flat)
            {
                var colour = colours[t];
                if (colours[t + 1] != colour || colours[t + 2] != colour)
                    throw new ArgumentException($"Triangle {t / 3} has corners of different colours, which flat colours cannot draw.", nameof(colours));
                for (var k = 0; k < 3; k++) slot[k] = Find(slots, mask, positions[t + k], alphaApart ? colour.A : 0f, outPositions, outColours, alphaApart);
                // Its last corner: a vertex of its colour, else an unclaimed one, else a new point's, else a new one.
                var chosen = -1;
                var vertex = -1;
                for (var k = 0; k < 3 && chosen < 0; k++)
                {
                    for (var v = slots[slot[k]] - 1; v >= 0; v = next[v])
                    {
                        if (claimed[v] && outColours[v] == colour)
                        {
                            (chosen, vertex) = (k, v);
                            break;
                        }
                    }
                }
                for (var k = 0; k < 3 && chosen < 0; k++)
                {
                    for (var v = slots[slot[k]] - 1; v >= 0; v = next[v])
                    {
                        if (!claimed[v])
                        {
                            (chosen, vertex) = (k, v);
                            claimed[v] = true;
                            outColours[v] = colour;
                            break;
                        }
                    }
                }
                if (chosen < 0)
                {
                    chosen = 0;
                    for (var k = 0; k < 3; k++)
                    {
                        if (slots[slot[k]] != 0) continue;
                        chosen = k;
                        break;
                    }
                    vertex = Add(positions[t + chosen], colour, slots, slot[chosen], next, outPositions, outColours, ref count);
                    claimed[vertex] = true;
                }
                for (var k = 0; k < 3; k++)
                {
                    if (k == chosen)
                    {
                        corner[k] = vertex;
                        continue;
                    }
                    // Found again: a point added just before may have taken the empty slot this one probed to.
                    var s = Find(slots, mask, positions[t + k], alphaApart ? colour.A : 0f, outPositions, outColours, alphaApart);
                    var head = slots[s] - 1;
                    if (head < 0)
                    {
                        head = Add(positions[t + k], colour, slots, s, next, outPositions, outColours, ref count);
                        claimed[head] = false;
                    }
                    corner[k] = head;
                }
                // Turned (the winding kept) so that the chosen corner comes last.
                indices[t] = corner[(chosen + 1) % 3];
                indices[t + 1] = corner[(chosen + 2) % 3];
                indices[t + 2] = corner[chosen];
                continue;
            }
            for (var k = 0; k < 3; k++)
            {
                var s = FindExact(slots, mask, positions[t + k], colours[t + k], outPositions, outColours);
                var head = slots[s] - 1;
                if (head < 0) head = Add(positions[t + k], colours[t + k], slots, s, next, outPositions, outColours, ref count);
                indices[t + k] = head;
            }
        }
        ArrayPool<int>.Shared.Return(slots);
        ArrayPool<int>.Shared.Return(next);
        ArrayPool<bool>.Shared.Return(claimed);
        return new Result(outPositions, outColours, indices, count, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Add(Vector3 p, Color colour, int[] slots, int s, int[] next, Vector3[] positions, Color[] colours, ref int count)
    {
        var v = count++;
        positions[v] = p;
        colours[v] = colour;
        next[v] = slots[s] - 1;
        slots[s] = v + 1;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Hash(Vector3 p, float w)
    {
        var h = (uint)BitConverter.SingleToInt32Bits(p.X) * 0x9E3779B1u;
        h = (h ^ (h >> 15) ^ (uint)BitConverter.SingleToInt32Bits(p.Y)) * 0x85EBCA77u;
        h = (h ^ (h >> 13) ^ (uint)BitConverter.SingleToInt32Bits(p.Z)) * 0xC2B2AE3Du;
        h = (h ^ (h >> 16) ^ (uint)BitConverter.SingleToInt32Bits(w)) * 0x27D4EB2Fu;
        return h ^ (h >> 15);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The slot of a point (with its alpha when alpha keeps corners apart): the one that holds it, or the empty one it goes into.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Find(int[] slots, int mask, Vector3 p, float alpha, Vector3[] positions, Color[] colours, bool alphaApart)
    {
        var s = (int)(Hash(p, alpha) & (uint)mask);
        while (true)
        {
            var v = slots[s] - 1;
            if (v < 0 || (Same(positions[v], p) && (!alphaApart || BitConverter.SingleToInt32Bits(colours[v].A) == BitConverter.SingleToInt32Bits(alpha)))) return s;
            s = (s + 1) & mask;
        }
    }

    /// <summary>The slot of a point and colour: the one that holds them, or the empty one they go into.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FindExact(int[] slots, int mask, Vector3 p, Color colour, Vector3[] positions, Color[] colours)
    {
        var s = (int)(Hash(p, colour.R + 3f * colour.G + 7f * colour.B + 11f * colour.A) & (uint)mask);
        while (true)
        {
            var v = slots[s] - 1;
            if (v < 0 || (Same(positions[v], p) && colours[v] == colour)) return s;
            s = (s + 1) & mask;
        }
    }
}
