namespace Corvel.Game.Models.Buildings;

using Corvel.Game.Models.Art;

// The panels' shapes at the coarse level: each a closed solid with faces of its own, wound outward.
public static partial class AirfieldModel
{
    /// <summary>
    /// The most, in degrees, that half of a decal's outer face may lean at the coarse level (<see cref="DecalGeometry"/>):
    /// on a face a pixel or two wide it changes the shading of a few pixels by a few levels.
    /// </summary>
    public const float MostDecalLean = 20f;

    /// <summary>
    /// A panel at the coarse level: a plain box (<see cref="PlainPanelGeometry"/>, 12 triangles) where the chamfer is at
    /// most <see cref="ModelDetail.CoarseBevel"/>, otherwise the chamfered panel with each end an octagon fanned from
    /// one corner (6 triangles, not 8 around a centre): 28 outward triangles in the same outline as <see cref="PanelGeometry"/>.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) CoarsePanelGeometry(Vector3 size, float bevel)
    {
        float hx = size.X / 2f, hy = size.Y / 2f, hz = size.Z / 2f;
        var c = MathF.Min(bevel, 0.8f * MathF.Min(hx, hz));
        if (c <= ModelDetail.CoarseBevel) return PlainPanelGeometry(size);
        ReadOnlySpan<Vector3> outline = PanelOutline(hx, hz, c);
        var up = new Vector3(0f, hy, 0f);
        var vertices = new Vector3[48];
        var indices = new int[84];
        int v = 0, t = 0;
        void Tri(int a, int b, int d)
        {
            indices[t++] = a;
            indices[t++] = b;
            indices[t++] = d;
        }
        for (var i = 0; i < 8; i++) PanelSide(vertices, indices, ref v, ref t, outline[i], outline[(i + 1) % 8], up);
        int top = v, bottom = v + 8;
        for (var i = 0; i < 8; i++)
        {
            vertices[top + i] = outline[i] + up;
            vertices[bottom + i] = outline[i] - up;
        }
        for (var k = 1; k < 7; k++)
        {
            Tri(top, top + k + 1, top + k);
            Tri(bottom, bottom + k, bottom + k + 1);
        }
        return (vertices, indices);
    }

    /// <summary>
    /// A decal at the coarse level: a panel thinner than a pixel that lies on another surface is seen only by its outer
    /// face (the one along <paramref name="face"/>, a signed axis of the panel); its sides are under a pixel. The outer
    /// face is closed by a point on the inner one: where the panel is thin for its width, the face's fourth corner moved
    /// onto the inner face, so that half the face leans by at most <see cref="MostDecalLean"/> (a tetrahedron, 4 triangles);
    /// otherwise the centre of the inner face (a pyramid, 6). Either is a closed solid in the panel's box.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) DecalGeometry(Vector3 size, Vector3 face)
    {
        var (n, u, w) = Axes(face);
        var h = size / 2f;
        var outward = n * Sign(face);
        var thickness = Vector3.Dot(n, size);
        var centre = outward * (thickness / 2f);
        float hu = MathF.Abs(Vector3.Dot(u, h)), hw = MathF.Abs(Vector3.Dot(w, h));
        Vector3 du = u * hu, dw = w * hw;
        // Counter-clockwise seen from outside the face.
        Vector3 a = centre - du - dw, b = centre + du - dw, c = centre + du + dw, d = centre - du + dw;
        var across = 4f * hu * hw / MathF.Sqrt(4f * hu * hu + 4f * hw * hw);
        if (thickness <= MathF.Tan(MostDecalLean * MathF.PI / 180f) * across)
        {
            d -= outward * thickness;
            return ([a, b, c, a, c, d, b, a, d, c, b, d], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        }
        var e = -centre;
        return ([a, b, c, a, c, d, b, a, e, c, b, e, d, c, e, a, d, e], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17]);
    }

    /// <summary>A panel at most this thick (in map units, a pixel at the battle's coarse view) may be drawn by its outline at the coarse level (<see cref="ThinPanelGeometry"/>).</summary>
    public const float ThinPanel = 0.04f;

    /// <summary>
    /// A panel at most <see cref="ThinPanel"/> thick as the tetrahedron of four corners of its box, two on each face of its
    /// thinnest axis at the ends of crossing diagonals, its four triangles leaning from those faces by at most
    /// <see cref="MostDecalLean"/>: seen along any of the box's axes it covers just the box's outline, from either side.
    /// Null for a panel thicker, or too narrow for its thickness.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices)? ThinPanelGeometry(Vector3 size)
    {
        var t = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 tn = Axis(t), u = Axis((t + 1) % 3), w = Axis((t + 2) % 3);
        float thickness = Vector3.Dot(tn, size), across = Vector3.Dot(u, size), along = Vector3.Dot(w, size);
        // Each face leans by the thickness over the distance from the diagonal it holds to the corner across.
        if (thickness > ThinPanel || thickness > MathF.Tan(MostDecalLean * MathF.PI / 180f) * across * along / MathF.Sqrt(across * across + along * along)) return null;
        var h = size / 2f;
        Vector3 Corner(float st, float su, float sw) => (st * tn + su * u + sw * w) * h;
        Vector3 a = Corner(1f, -1f, -1f), b = Corner(1f, 1f, 1f), c = Corner(-1f, 1f, -1f), d = Corner(-1f, -1f, 1f);
        // Each triangle wound to face away from the fourth corner.
        var vertices = new Vector3[12];
        var n = 0;
        foreach (var (p0, p1, p2, away) in (ReadOnlySpan<(Vector3, Vector3, Vector3, Vector3)>)[(a, b, c, d), (a, b, d, c), (c, d, a, b), (c, d, b, a)])
        {
            var flip = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), p0 - away) < 0f;
            vertices[n++] = p0;
            vertices[n++] = flip ? p2 : p1;
            vertices[n++] = flip ? p1 : p2;
        }
        return (vertices, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
    }

    /// <summary>
    /// A panel no camera sees (it lies wholly inside other solids) at the coarse level: the tetrahedron of four of its
    /// box's corners, 4 outward triangles that keep the panel's box.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) HiddenPanelGeometry(Vector3 size)
    {
        var h = size / 2f;
        Vector3 a = new(-h.X, -h.Y, -h.Z), b = new(h.X, h.Y, -h.Z), c = new(h.X, -h.Y, h.Z), d = new(-h.X, h.Y, h.Z);
        return ([a, b, c, b, a, d, c, b, d, a, c, d], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
    }

    /// <summary>The unit axis of a signed axis (+x, -y, ...) and two axes across it with u × w along the signed axis.</summary>
    static (Vector3 N, Vector3 U, Vector3 W) Axes(Vector3 face)
    {
        var ax = Vector3.Abs(face);
        var n = ax.X >= ax.Y && ax.X >= ax.Z ? Vector3.UnitX : ax.Y >= ax.Z ? Vector3.UnitY : Vector3.UnitZ;
        var u = n == Vector3.UnitX ? Vector3.UnitY : n == Vector3.UnitY ? Vector3.UnitZ : Vector3.UnitX;
        var w = Vector3.Cross(n, u);
        return Sign(face) > 0f ? (n, u, w) : (n, w, u);
    }

    static float Sign(Vector3 face) => face.X + face.Y + face.Z >= 0f ? 1f : -1f;
}
