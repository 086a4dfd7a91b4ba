using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Grows one flat-shaded, vertex-coloured mesh triangle by triangle: every triangle gets three
/// vertices of its own and one colour, so recomputed normals make each face flat. Triangles are
/// wound so their face normal (p1 − p0) × (p2 − p0) points away from an inside point, or along a
/// given normal; the engine draws a triangle from the side that normal points to. A builder is a
/// temporary: feed it, call <see cref="Finish"/> once, keep the mesh.
/// </summary>
public sealed class Geometry
{
    const float Pi = 3.1415927f;

    readonly List<Vector3> vertices = [];
    readonly List<int> indices = [];
    readonly List<Color> colors = [];

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    public IReadOnlyList<Color> Colors => colors;
    public int TriangleCount => indices.Count / 3;

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    static Vector3 Cross(Vector3 p, Vector3 q, Vector3 r) => Vector3.Cross(q - p, r - p);

    static Vector3 Normalise(Vector3 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    void Append(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        indices.Add(n);
        indices.Add(n + 1);
        indices.Add(n + 2);
    }

    void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 w, Color color)
    {
        if (Vector3.Dot(Cross(a, b, c), w) < 0f) Append(a, c, b, color);
        else Append(a, b, c, color);
    }

    /// <summary>A triangle facing away from the inside point.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color) =>
        Oriented(a, b, c, (a + b + c) / 3f - inside, color);

    /// <summary>A triangle facing along the normal.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 normal) => Oriented(a, b, c, normal, color);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 normal)
    {
        Tri(a, b, c, color, normal);
        Tri(a, c, d, color, normal);
    }

    /// <summary>A flat strip of the width from a to b, lifted 0.004 and facing up.</summary>
    public void Line(Vector3 a, Vector3 b, float width, Color color)
    {
        var up = Vector3.UnitY;
        var h = Normalise(Vector3.Cross(b - a, up)) * width * 0.5f;
        var lift = up * 0.004f;
        Vector3 aMinus = a + lift - h, aPlus = a + lift + h, bPlus = b + lift + h, bMinus = b + lift - h;
        Tri(aMinus, aPlus, bPlus, color, up);
        Tri(aMinus, bPlus, bMinus, color, up);
    }

    /// <summary>A slab on the convex polygon ring, its top moved by the thickness: 2(n − 2) + 2n triangles.</summary>
    public void Panel(Vector3[] ring, Vector3 thickness, Color color)
    {
        var n = ring.Length;
        if (n == 0) return;
        var inside = Vector3.Zero;
        foreach (var p in ring) inside += p;
        inside = inside / n + thickness * 0.5f;
        var t = thickness;
        for (var i = 1; i <= n - 2; i++)
        {
            Tri(ring[0], ring[i], ring[i + 1], inside, color);
            Tri(ring[0] + t, ring[i] + t, ring[i + 1] + t, inside, color);
        }
        for (var j = 0; j < n; j++)
        {
            var k = (j + 1) % n;
            Tri(ring[j], ring[k], ring[k] + t, inside, color);
            Tri(ring[j], ring[k] + t, ring[j] + t, inside, color);
        }
    }

    /// <summary>A hexagonal body along z through the stations: 12(s − 1) + 8 triangles for s ≥ 2 stations, none for fewer.</summary>
    public void Loft(float[] z, float[] width, float[] top, float[] bottom, Color color, float x)
    {
        var s = z.Length;
        if (s < 2) return;
        var stations = new Vector3[s][];
        for (var i = 0; i < s; i++)
        {
            float w = width[i], t = top[i], u = bottom[i], m = u + (t - u) * 0.52f;
            stations[i] =
            [
                new(x - 0.55f * w, t, z[i]), new(x + 0.55f * w, t, z[i]), new(x + w, m, z[i]),
                new(x + 0.55f * w, u, z[i]), new(x - 0.55f * w, u, z[i]), new(x - w, m, z[i]),
            ];
        }
        for (var i = 0; i + 1 < s; i++)
        {
            var inside = new Vector3(x, (top[i] + bottom[i] + top[i + 1] + bottom[i + 1]) / 4f, (z[i] + z[i + 1]) / 2f);
            Vector3[] a = stations[i], b = stations[i + 1];
            for (var j = 0; j < 6; j++)
            {
                var k = (j + 1) % 6;
                Tri(a[j], a[k], b[k], inside, color);
                Tri(a[j], b[k], b[j], inside, color);
            }
            if (i == 0) Cap(a, inside, color);
            if (i + 2 == s) Cap(b, inside, color);
        }
    }

    void Cap(Vector3[] station, Vector3 inside, Color color)
    {
        for (var m = 1; m <= 4; m++) Tri(station[0], station[m], station[m + 1], inside, color);
    }

    /// <summary>An axis-aligned box centred on at: 12 triangles.</summary>
    public void Box(Vector3 at, Vector3 size, Color color)
    {
        float sx = size.X / 2f, sz = size.Z / 2f, y0 = at.Y - size.Y / 2f;
        Panel(
            [new(at.X - sx, y0, at.Z - sz), new(at.X + sx, y0, at.Z - sz), new(at.X + sx, y0, at.Z + sz), new(at.X - sx, y0, at.Z + sz)],
            new Vector3(0f, size.Y, 0f), color);
    }

    /// <summary>A thin raised pane: the corners (changed in the caller's array) drawn 10 % toward their centre and lifted by the offset.</summary>
    public void Window(Vector3[] corners, Vector3 offset, Color color)
    {
        var c = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        for (var i = 0; i < corners.Length; i++) corners[i] = corners[i] + (c - corners[i]) * 0.1f + offset;
        Panel(corners, offset * 0.15f, color);
    }

    /// <summary>A six-sided beam of full thickness radius.</summary>
    public void Beam(Vector3 from, Vector3 to, float radius, Color color) => Tube(from, to, radius * 0.5f, radius * 0.5f, color, 6);

    /// <summary>A closed prism or frustum of the given sides, radius a at from and b at to: 4 × sides triangles.</summary>
    public void Tube(Vector3 from, Vector3 to, float a, float b, Color color, int sides)
    {
        var d = Normalise(to - from);
        var r = MathF.Abs(d.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Normalise(Vector3.Cross(d, r));
        var v = Vector3.Cross(d, u);
        var inside = (from + to) / 2f;
        for (var i = 0; i < sides; i++)
        {
            float t0 = 2f * Pi * i / sides, t1 = 2f * Pi * (i + 1) / sides;
            var e0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
            var e1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
            Vector3 a0 = from + a * e0, a1 = from + a * e1, b0 = to + b * e0, b1 = to + b * e1;
            Tri(a0, a1, b1, inside, color);
            Tri(a0, b1, b0, inside, color);
            Tri(from, a1, a0, inside, color);
            Tri(to, b0, b1, inside, color);
        }
    }

    /// <summary>The mesh of everything fed so far: 16-bit indices, vertex colours, flat normals, bounds.</summary>
    public Mesh Finish(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.SetColors(colors);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
