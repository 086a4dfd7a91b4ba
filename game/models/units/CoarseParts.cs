using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The coarse level of the kit's parts for the vehicles (<see cref="ModelDetail"/>), made from what each part is:
/// a cylinder takes the fewest sides whose outline strays from the circle by at most <see cref="Tolerance"/> (its
/// corners a little outside the circle and its flats a little inside), a cylinder or a box thinner than
/// <see cref="Thin"/> becomes a flat solid of its outline (a disc of two fans, a plate of four triangles), a
/// faceted box chamfered by at most <see cref="ModelDetail.CoarseBevel"/> a plain box, and the kit's faceted boxes
/// are closed (the kit winds one end of them the other way round from the rest, so they were drawn from both sides)
/// with the shading they had. Every coarse solid is closed and wound outward; a part of any other kind is kept as it is.
/// </summary>
/// <remarks>
/// At the battle's coarse view (at least <see cref="ModelDetail.CoarseAbove"/> map units high, about 25 pixels a
/// unit at 1280 × 720) <see cref="Tolerance"/> is half a pixel and <see cref="Thin"/> a pixel.
/// </remarks>
public static class CoarseParts
{
    /// <summary>How far a coarse round part's outline may stray from its circle, in map units.</summary>
    public const float Tolerance = ModelDetail.CoarseOutline;

    /// <summary>A part at most this thick (in map units) is drawn at the coarse level as a flat solid of its outline.</summary>
    public const float Thin = 0.04f;

    internal enum Kind { AsIs, Cube, Cylinder, Faceted }

    /// <summary>What one part is, in its own space: its kind, its geometry, and its size in map units (its scale, for a primitive).</summary>
    internal sealed record Piece(Kind Kind, string Name, Vector3[] Vertices, Vector3[] Normals, int[] Triangles, Bounds Bounds, Vector3 Size)
    {
        public int TriangleCount => Triangles.Length / 3;
    }

    internal sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<int> Indices = [];
        public Matrix4x4 Place = Matrix4x4.Identity;
        Matrix4x4 normalPlace = Matrix4x4.Identity;

        public void At(Matrix4x4 place)
        {
            Place = place;
            Matrix4x4.Invert(place, out var inverse);
            normalPlace = Matrix4x4.Transpose(inverse);
        }

        public int Vertex(Vector3 p, Vector3 n)
        {
            Positions.Add(Vector3.Transform(p, Place));
            var m = Vector3.TransformNormal(n, normalPlace);
            var l = m.Length();
            Normals.Add(l > 1e-6f ? m / l : Vector3.UnitY);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => Indices.AddRange([a, b, c]);

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(Positions);
            mesh.SetNormals(Normals);
            mesh.SetTriangles(Indices, 0, calculateBounds: false);
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    /// <summary>The coarse mesh of the parts, each placed by its matrix.</summary>
    internal static Mesh CoarseMesh(string name, IEnumerable<(Piece Piece, Matrix4x4 Place)> parts)
    {
        var b = new Builder();
        foreach (var (piece, place) in parts)
        {
            b.At(place);
            Coarse(b, piece);
        }
        return b.ToMesh(name + " (coarse)");
    }

    /// <summary>What the part drawn by the object is, or null when it draws no single readable mesh.</summary>
    internal static Piece? PieceOf(SceneObject o)
    {
        if (o.GetComponent<MeshHolder>()?.Mesh is not { IsDestroyed: false, IsReadable: true, SubMeshCount: 1 } mesh) return null;
        var scale = Vector3.Abs(o.Transform.LossyScale);
        var kind = mesh.Name switch
        {
            "Cube" when mesh.VertexCount == 24 => Kind.Cube,
            "Cylinder" when mesh.TriangleCount % 4 == 0 => Kind.Cylinder,
            Art.FacetedMeshName when mesh.VertexCount == 16 => Kind.Faceted,
            _ => Kind.AsIs,
        };
        var size = kind == Kind.Faceted ? mesh.Bounds.Size * scale : scale;
        return new Piece(kind, mesh.Name, mesh.Vertices, mesh.Normals, mesh.Triangles, mesh.Bounds, size);
    }

    /// <summary>Whether the part's coarse solid has fewer triangles than the part, or closes a faceted box drawn from both sides.</summary>
    internal static bool Worthwhile(Piece p)
    {
        if (p.Kind == Kind.Faceted) return true;
        var b = new Builder();
        Coarse(b, p);
        return b.Indices.Count < p.Triangles.Length;
    }

    static void Coarse(Builder b, Piece p)
    {
        switch (p.Kind)
        {
            case Kind.Cube when MathF.Min(p.Size.X, MathF.Min(p.Size.Y, p.Size.Z)) <= Thin:
                Plate(b, p.Size);
                break;
            case Kind.Cylinder:
                RoundPart(b, p);
                break;
            case Kind.Faceted:
                FacetedBox(b, p);
                break;
            default:
                Copy(b, p);
                break;
        }
    }

    static void Copy(Builder b, Piece p)
    {
        var first = b.Positions.Count;
        for (var i = 0; i < p.Vertices.Length; i++) b.Vertex(p.Vertices[i], i < p.Normals.Length ? p.Normals[i] : Vector3.UnitY);
        foreach (var i in p.Triangles) b.Indices.Add(first + i);
    }

    /// <summary>The fewest sides (at least 3) whose outline, corners out and flats in, strays from a circle of the radius by at most the tolerance.</summary>
    public static int SidesFor(float radius) => ModelDetail.FewestSides(radius, 64, ModelDetail.BalancedStray);

    /// <summary>The radius of a polygon of n sides whose corners lie as far outside a unit circle as its flats lie inside.</summary>
    static float CornerRadius(int n) => 2f / (1f + MathF.Cos(MathF.PI / n));

    /// <summary>A primitive cylinder (radius 0.5 across x and z, y from −1 to 1): fewer sides, or a disc where it is thin.</summary>
    static void RoundPart(Builder b, Piece p)
    {
        var fineSides = p.TriangleCount / 4;
        var n = SidesFor(0.5f * MathF.Max(p.Size.X, p.Size.Z));
        if (2f * p.Size.Y <= Thin && 2 * n < 4 * fineSides)
        {
            Disc(b, n);
            return;
        }
        if (n >= fineSides)
        {
            Copy(b, p);
            return;
        }
        var r = 0.5f * CornerRadius(n);
        Vector3 Around(int s) => new(MathF.Sin(2f * MathF.PI * s / n), 0f, MathF.Cos(2f * MathF.PI * s / n));
        var first = b.Positions.Count;
        for (var s = 0; s <= n; s++)
        {
            b.Vertex(Around(s) * r - Vector3.UnitY, Around(s));
            b.Vertex(Around(s) * r + Vector3.UnitY, Around(s));
        }
        for (var s = 0; s < n; s++)
        {
            int a = first + 2 * s;
            Outward(b, a, a + 2, a + 3, Around(s) + Around(s + 1));
            Outward(b, a, a + 3, a + 1, Around(s) + Around(s + 1));
        }
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var cap = b.Positions.Count;
            for (var s = 0; s < n; s++) b.Vertex(Around(s) * r + new Vector3(0f, y, 0f), new Vector3(0f, y, 0f));
            for (var s = 1; s < n - 1; s++) Outward(b, cap, cap + s, cap + s + 1, new Vector3(0f, y, 0f));
        }
    }

    /// <summary>A thin cylinder as two flat fans meeting at its rim, each shaded as its end: 2n triangles.</summary>
    static void Disc(Builder b, int n)
    {
        var r = 0.5f * CornerRadius(n);
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var up = new Vector3(0f, y, 0f);
            var centre = b.Vertex(up, up);
            var rim = b.Positions.Count;
            for (var s = 0; s < n; s++) b.Vertex(new Vector3(MathF.Sin(2f * MathF.PI * s / n), 0f, MathF.Cos(2f * MathF.PI * s / n)) * r, up);
            for (var s = 0; s < n; s++) Outward(b, centre, rim + s, rim + (s + 1) % n, up);
        }
    }

    /// <summary>
    /// A thin box (the unit cube scaled by size) as the four-triangle solid whose two faces on each side of its thinnest
    /// axis cover its outline: one diagonal of its face on one side, the crossing diagonal on the other. Each face is
    /// shaded as the box's face on its side.
    /// </summary>
    static void Plate(Builder b, Vector3 size)
    {
        var t = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 tn = Axis(t), u = Axis((t + 1) % 3), w = Axis((t + 2) % 3);
        Vector3[] corners = [0.5f * (tn - u - w), 0.5f * (tn + u + w), 0.5f * (-tn + u - w), 0.5f * (-tn - u + w)];
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var first = b.Positions.Count;
            foreach (var c in corners) b.Vertex(c, side * tn);
            // The two faces that hold this side's diagonal (corners 0 and 1 on +t, 2 and 3 on −t).
            var (e0, e1, o0, o1) = side > 0f ? (0, 1, 2, 3) : (2, 3, 0, 1);
            Outward(b, first + e0, first + e1, first + o0, side * tn);
            Outward(b, first + e0, first + e1, first + o1, side * tn);
        }
    }

    /// <summary>Adds the triangle wound so that it faces along the direction given.</summary>
    static void Outward(Builder b, int i0, int i1, int i2, Vector3 outward)
    {
        // The direction is in the part's space and the positions are placed: cross(Ma, Mb) · Md = det M (a × b) · d,
        // so the test holds in the part's space.
        var o = Vector3.TransformNormal(outward, b.Place);
        Vector3 p0 = b.Positions[i0], p1 = b.Positions[i1], p2 = b.Positions[i2];
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), o) * b.Place.GetDeterminant() >= 0f) b.Triangle(i0, i1, i2);
        else b.Triangle(i0, i2, i1);
    }

    /// <summary>A faceted box: closed as it is, or a plain box of the same outer size where its chamfer is under a pixel.</summary>
    static void FacetedBox(Builder b, Piece p)
    {
        var v = p.Vertices;
        var half = p.Bounds.Extents;
        var bevel = v[0].X + half.X;
        if (bevel > ModelDetail.CoarseBevel)
        {
            Closed(b, v, p.Normals, p.Triangles);
            return;
        }
        var (plain, t) = KitGeometry.BeveledBox(2f * half, 0f);
        // The kit's normals (RecalculateNormals over its windings): the chamfer's faces, now of no area, add nothing.
        var normals = new Vector3[plain.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var n = Vector3.Cross(plain[t[i + 1]] - plain[t[i]], plain[t[i + 2]] - plain[t[i]]);
            normals[t[i]] += n;
            normals[t[i + 1]] += n;
            normals[t[i + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        var centre = p.Bounds.Center;
        for (var i = 0; i < plain.Length; i++) plain[i] += centre;
        Closed(b, plain, normals, t);
    }

    /// <summary>
    /// A convex solid whose triangles may be wound either way, wound outward: a triangle that faced in (drawn from
    /// its back, which the lit shader shades with its normals reversed) is turned round on vertices of its own with
    /// the normals reversed, so it looks as it did. Triangles of no area are left out.
    /// </summary>
    static void Closed(Builder b, Vector3[] v, Vector3[] n, int[] t)
    {
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;
        var kept = new int[v.Length];
        var turned = new int[v.Length];
        Array.Fill(kept, -1);
        Array.Fill(turned, -1);
        int Kept(int i) => kept[i] >= 0 ? kept[i] : kept[i] = b.Vertex(v[i], n[i]);
        int Turned(int i) => turned[i] >= 0 ? turned[i] : turned[i] = b.Vertex(v[i], -n[i]);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], c1 = v[t[i + 1]], c2 = v[t[i + 2]];
            var normal = Vector3.Cross(c1 - a, c2 - a);
            if (normal.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(normal, (a + c1 + c2) / 3f - centre) > 0f) b.Triangle(Kept(t[i]), Kept(t[i + 1]), Kept(t[i + 2]));
            else b.Triangle(Turned(t[i]), Turned(t[i + 2]), Turned(t[i + 1]));
        }
    }
}
