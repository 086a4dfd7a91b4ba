/*
 * Computes triangle meshes as plain arrays and keeps no state, so each call hands its caller new
 * arrays. The box and the slab are built alike: a closed outline is laid down twice, the second
 * copy at a fixed index offset, then quads join the copies into walls and triangle fans close both
 * ends. The ring writes separate quads instead. Arguments move only the positions; counts and
 * indices stay the same.
 */
namespace Corvel.Game.Models.Art;

/// <summary>The vertex and index arrays of the kit's generated shapes, in the part's local space.</summary>
public static class KitGeometry
{
    /// <summary>An eight-sided chamfered box: 16 vertices (bottom ring, then top ring) and 84 indices.</summary>
    public static (Vector3[] Vertices, int[] Indices) BeveledBox(Vector3 scale, float bevel)
    {
        float hx = scale.X / 2f, hz = scale.Z / 2f, hy = scale.Y / 2f;
        // Caps the chamfer at 80% of the smaller half-width so that no side shrinks to nothing:
        // half-width 0.1 with bevel 0.16 gives c = 0.08 and leaves a flat 0.04 long.
        var c = MathF.Min(bevel, 0.8f * MathF.Min(hx, hz));
        Vector2[] outline =
        [
            new(c - hx, -hz), new(hx - c, -hz), new(hx, c - hz), new(hx, hz - c),
            new(hx - c, hz), new(c - hx, hz), new(-hx, hz - c), new(-hx, c - hz),
        ];
        var v = new Vector3[16];
        for (var i = 0; i < 8; i++)
        {
            v[i] = new Vector3(outline[i].X, -hy, outline[i].Y);
            v[i + 8] = new Vector3(outline[i].X, -hy + scale.Y, outline[i].Y);
        }
        var t = new List<int>(84);
        for (var i = 0; i < 8; i++)
        {
            var n = (i + 1) % 8;
            t.AddRange([i, n, n + 8, i, n + 8, i + 8]);
        }
        // A fan from one corner covers the cap because the outline is convex; eight corners need
        // six triangles.
        for (var j = 2; j <= 7; j++) t.AddRange([8, j + 8, j + 7]);
        for (var j = 2; j <= 7; j++) t.AddRange([0, j - 1, j]);
        return (v, t.ToArray());
    }

    /// <summary>A stadium-shaped slab across x: 36 vertices (two profiles of 18) and 204 indices.</summary>
    public static (Vector3[] Vertices, int[] Indices) RoundedTrack(float thickness, float height, float length)
    {
        var h = height / 2f;
        // Half the straight part, as each end arc takes h: height 0.6 and length 2 give e = 0.7
        // and tips at z = ±1. A length below the height would make e negative and the arcs
        // overlap.
        var e = length / 2f - h;
        var profile = new Vector2[18];
        for (var i = 0; i <= 8; i++)
        {
            var a = -MathF.PI / 2f + i * MathF.PI / 8f;
            // X holds the height and Y the z; this arc runs from the bottom over the +z tip to the
            // top.
            profile[i] = new Vector2(h * MathF.Sin(a), e + h * MathF.Cos(a));
        }
        for (var i = 0; i <= 8; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 8f;
            // Both arcs keep their end points, so edges 8 to 9 and 17 to 0 become the straight top
            // and bottom.
            profile[9 + i] = new Vector2(h * MathF.Sin(a), h * MathF.Cos(a) - e);
        }
        var v = new Vector3[36];
        for (var i = 0; i < 18; i++)
        {
            v[i] = new Vector3(-thickness / 2f, profile[i].X, profile[i].Y);
            v[i + 18] = new Vector3(thickness / 2f, profile[i].X, profile[i].Y);
        }
        var t = new List<int>(204);
        for (var i = 0; i < 18; i++)
        {
            var n = (i + 1) % 18;
            t.AddRange([i, n, n + 18, i, n + 18, i + 18]);
        }
        for (var j = 2; j <= 17; j++) t.AddRange([0, j, j - 1]);
        for (var j = 2; j <= 17; j++) t.AddRange([18, j + 17, j + 18]);
        return (v, t.ToArray());
    }

    /// <summary>A flat ring 0.065 wide outside radius r at height 0.06: 64 segments of 4 vertices, 384 indices.</summary>
    public static (Vector3[] Vertices, int[] Indices) Ring(float r)
    {
        var v = new Vector3[256];
        var t = new int[384];
        for (var a = 0; a < 64; a++)
        {
            float a0 = a * MathF.PI / 32f, a1 = (a + 1) * MathF.PI / 32f;
            // Segments share no vertices: segment 3 owns vertices 12 to 15 and indices 18 to 23.
            var b = 4 * a;
            v[b] = new Vector3(r * MathF.Cos(a0), 0.06f, r * MathF.Sin(a0));
            v[b + 1] = new Vector3((r + 0.065f) * MathF.Cos(a0), 0.06f, (r + 0.065f) * MathF.Sin(a0));
            v[b + 2] = new Vector3(r * MathF.Cos(a1), 0.06f, r * MathF.Sin(a1));
            v[b + 3] = new Vector3((r + 0.065f) * MathF.Cos(a1), 0.06f, (r + 0.065f) * MathF.Sin(a1));
            var k = 6 * a;
            t[k] = b; t[k + 1] = b + 2; t[k + 2] = b + 1;
            t[k + 3] = b + 1; t[k + 4] = b + 2; t[k + 5] = b + 3;
        }
        return (v, t);
    }
}
