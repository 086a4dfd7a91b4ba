using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

/// <summary>The vertices and triangles of one part, in its own space.</summary>
public readonly record struct PartShape(Vector3[] Vertices, int[] Triangles)
{
    public int TriangleCount => Triangles.Length / 3;
}

/// <summary>
/// The research center's shapes at both levels. The fine ones are the model's own (open-bottomed drums, a flat
/// light ring, the reflector's two skins); the coarse ones are closed solids wound outward, so that a surface made
/// only of them is drawn with its back faces culled: round parts with as few sides as keep their outline within
/// <see cref="CoarseRound.Outline"/> of the fine one, panels without their chamfers under a pixel and without the centres of
/// their top and bottom faces, the reflector's skins as one shell.
/// </summary>
public static class ResearchCenterShapes
{
    const float Pi = 3.1415927f;

    /// <summary>The reflector's skins stand this far apart: the outer shell is this much lower than the interior.</summary>
    public const float ShellGap = 0.035f;

    static Vector3 S(float degrees, float r, float y)
    {
        var a = degrees * Pi / 180f;
        return new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a));
    }

    /// <summary>Adds a convex polygon with vertices of its own as a fan, wound so that its normal points along outward.</summary>
    static void Face(List<Vector3> v, List<int> t, ReadOnlySpan<Vector3> polygon, Vector3 outward)
    {
        var first = v.Count;
        foreach (var p in polygon) v.Add(p);
        var flip = Vector3.Dot(Vector3.Cross(polygon[1] - polygon[0], polygon[2] - polygon[0]), outward) < 0f;
        for (var i = 1; i + 1 < polygon.Length; i++)
        {
            if (flip) t.AddRange([first, first + i + 1, first + i]);
            else t.AddRange([first, first + i, first + i + 1]);
        }
    }

    /// <summary>Adds the triangle of existing vertices, wound so that its normal points along outward.</summary>
    static void Triangle(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) < 0f) (b, c) = (c, b);
        t.AddRange([a, b, c]);
    }

    /// <summary>The fine drum: an open-bottomed prism or frustum about y, its first side starting at 22.5°, its top a fan about the centre.</summary>
    public static PartShape Drum(float bottom, float top, float bottomRadius, float topRadius, int sides)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            float a0 = 360f * i / sides + 22.5f, a1 = 360f * (i + 1) / sides + 22.5f;
            var m = v.Count;
            v.AddRange([S(a0, bottomRadius, bottom), S(a1, bottomRadius, bottom), S(a1, topRadius, top), S(a0, topRadius, top)]);
            tri.AddRange([m, m + 1, m + 2, m, m + 2, m + 3]);
            m = v.Count;
            v.AddRange([new Vector3(0f, top, 0f), S(a0, topRadius, top), S(a1, topRadius, top)]);
            tri.AddRange([m, m + 1, m + 2]);
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>The coarse drum: the same prism or frustum with <see cref="CoarseRound.Sides"/> sides, closed by a bottom, its caps fans without a centre.</summary>
    public static PartShape CoarseDrum(float bottom, float top, float bottomRadius, float topRadius, int sides)
    {
        var n = CoarseRound.Sides(MathF.Max(bottomRadius, topRadius), sides);
        var v = new List<Vector3>();
        var tri = new List<int>();
        Span<Vector3> low = stackalloc Vector3[n], high = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var a = 360f * i / n + 22.5f;
            low[i] = S(a, bottomRadius, bottom);
            high[i] = S(a, topRadius, top);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Face(v, tri, [low[i], low[j], high[j], high[i]], (low[i] + low[j] + high[i] + high[j]) / 4f - new Vector3(0f, (top + bottom) / 2f, 0f));
        }
        Face(v, tri, high, Vector3.UnitY);
        Face(v, tri, low, -Vector3.UnitY);
        return new([.. v], [.. tri]);
    }

    /// <summary>The fine light ring: a flat annulus of 32 segments at the height.</summary>
    public static PartShape Ring(float y, float inner, float outer)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (var i = 0; i < 32; i++)
        {
            float a0 = i * 180f / 16f, a1 = (i + 1) * 180f / 16f;
            var m = v.Count;
            v.AddRange([S(a0, inner, y), S(a0, outer, y), S(a1, outer, y), S(a1, inner, y)]);
            tri.AddRange([m, m + 1, m + 2, m, m + 2, m + 3]);
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>The coarse light ring: a closed annulus of <see cref="CoarseRound.Sides"/> segments from thickness below the height up to it.</summary>
    public static PartShape CoarseRing(float y, float inner, float outer, float thickness)
    {
        var n = CoarseRound.Sides(outer, 32);
        var v = new List<Vector3>();
        var tri = new List<int>();
        var below = y - thickness;
        for (var i = 0; i < n; i++)
        {
            float a0 = 360f * i / n, a1 = 360f * (i + 1) / n;
            Face(v, tri, [S(a0, inner, y), S(a0, outer, y), S(a1, outer, y), S(a1, inner, y)], Vector3.UnitY);
            Face(v, tri, [S(a0, inner, below), S(a0, outer, below), S(a1, outer, below), S(a1, inner, below)], -Vector3.UnitY);
            var mid = S((a0 + a1) / 2f, 1f, 0f);
            Face(v, tri, [S(a0, outer, below), S(a1, outer, below), S(a1, outer, y), S(a0, outer, y)], mid);
            Face(v, tri, [S(a0, inner, below), S(a1, inner, below), S(a1, inner, y), S(a0, inner, y)], -mid);
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>A fine reflector skin: 11 rings of 48 points on the cap, the outer shell <see cref="ShellGap"/> lower and wound the other way.</summary>
    public static PartShape DishSkin(bool outside)
    {
        var v = new List<Vector3>(528);
        for (var i = 0; i <= 10; i++)
        {
            var a = 0.82f * i / 10f;
            var h = ResearchCenterModel.DishHeight(a) - (outside ? ShellGap : 0f);
            for (var j = 0; j < 48; j++)
            {
                var phi = 2f * Pi * j / 48f;
                v.Add(new Vector3(a * MathF.Sin(phi), h, a * MathF.Cos(phi)));
            }
        }
        var tri = new List<int>(2880);
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 48; j++)
            {
                int p = 48 * i + j, q = 48 * i + (j + 1) % 48, r = q + 48;
                if (outside) tri.AddRange([p, r, p + 48, p, q, r]);
                else tri.AddRange([p, p + 48, r, p, r, q]);
            }
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>
    /// The coarse reflector: both skins as one closed shell, each a fan about its centre and rings of
    /// <see cref="CoarseRound.Sides"/> points (smoothly shaded, as the fine skins), joined by a band round the rim.
    /// </summary>
    public static PartShape CoarseDish(int rings)
    {
        var n = CoarseRound.Sides(0.82f, 48);
        var v = new List<Vector3>();
        var tri = new List<int>();
        foreach (var outside in (ReadOnlySpan<bool>)[false, true])
        {
            var first = v.Count;
            var drop = outside ? ShellGap : 0f;
            var up = outside ? -Vector3.UnitY : Vector3.UnitY;
            v.Add(new Vector3(0f, ResearchCenterModel.DishHeight(0f) - drop, 0f));
            for (var i = 1; i <= rings; i++)
            {
                var a = 0.82f * i / rings;
                for (var j = 0; j < n; j++) v.Add(ResearchCenterModel.DishPoint(a, 2f * Pi * j / n) - new Vector3(0f, drop, 0f));
            }
            // The interior faces the cap's centre of curvature (up), the shell away from it (down).
            Vector3 Facing(int a) => outside ? v[a] - new Vector3(0f, ResearchCenterModel.DishSphere, 0f) : new Vector3(0f, ResearchCenterModel.DishSphere, 0f) - v[a];
            for (var j = 0; j < n; j++) Triangle(v, tri, first, first + 1 + j, first + 1 + (j + 1) % n, up);
            for (var i = 1; i < rings; i++)
            {
                for (var j = 0; j < n; j++)
                {
                    int p = first + 1 + n * (i - 1) + j, q = first + 1 + n * (i - 1) + (j + 1) % n;
                    Triangle(v, tri, p, p + n, q + n, Facing(p));
                    Triangle(v, tri, p, q + n, q, Facing(p));
                }
            }
        }
        for (var j = 0; j < n; j++)
        {
            float p0 = 2f * Pi * j / n, p1 = 2f * Pi * (j + 1) / n;
            Vector3 a = ResearchCenterModel.DishPoint(0.82f, p0), b = ResearchCenterModel.DishPoint(0.82f, p1), gap = new(0f, ShellGap, 0f);
            Face(v, tri, [a, b, b - gap, a - gap], new Vector3(a.X + b.X, 0f, a.Z + b.Z));
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>The fine reflector rim: a tube of 8 sides round a ring of 48.</summary>
    public static PartShape DishRim() => Torus(48, 8, false);

    /// <summary>The coarse reflector rim: the same tube with <see cref="CoarseRound.Sides"/> segments round and four sides, reaching as far.</summary>
    public static PartShape CoarseDishRim() => Torus(CoarseRound.Sides(0.842f, 48), 4, true);

    /// <summary>The rim's tube; oriented, each triangle is wound to face away from the tube's centre line.</summary>
    static PartShape Torus(int around, int sides, bool oriented)
    {
        var v = new List<Vector3>(around * sides);
        for (var i = 0; i < around; i++)
        {
            var theta = 2f * Pi * i / around;
            for (var j = 0; j < sides; j++)
            {
                var phi = 2f * Pi * j / sides;
                var rho = 0.82f + 0.022f * MathF.Cos(phi);
                v.Add(new Vector3(rho * MathF.Sin(theta), 0.463f + 0.027f * MathF.Sin(phi), rho * MathF.Cos(theta)));
            }
        }
        var tri = new List<int>(around * sides * 6);
        for (var i = 0; i < around; i++)
        {
            int a = sides * i, b = i == around - 1 ? 0 : sides * (i + 1);
            for (var j = 0; j < sides; j++)
            {
                var c = (j + 1) % sides;
                if (!oriented)
                {
                    tri.AddRange([a + j, b + j, b + c, a + j, b + c, a + c]);
                    continue;
                }
                var centre = (v[a + j] + v[b + c]) / 2f;
                var ring = Vector3.Normalize(new Vector3(centre.X, 0f, centre.Z)) * 0.82f;
                var outward = centre - new Vector3(ring.X, 0.463f, ring.Z);
                Triangle(v, tri, a + j, b + j, b + c, outward);
                Triangle(v, tri, a + j, b + c, a + c, outward);
            }
        }
        return new([.. v], [.. tri]);
    }

    /// <summary>
    /// A coarse panel: a plain box where the chamfer (as the panel cuts it, at most 0.8 of the smaller horizontal half-size) is at most <see cref="ModelDetail.CoarseBevel"/>
    /// (the tetrahedron of its outline where it is thin, <see cref="AirfieldModel.ThinPanelGeometry"/>), otherwise the
    /// panel's eight-sided outline as a prism whose top and bottom are fans without a centre (28 triangles in place of 32).
    /// </summary>
    public static PartShape CoarsePanel(Vector3 size, float bevel)
    {
        var c = MathF.Min(bevel, 0.8f * MathF.Min(size.X / 2f, size.Z / 2f));
        if (c <= ModelDetail.CoarseBevel && AirfieldModel.ThinPanelGeometry(size) is var (tv, tt)) return new(tv, tt);
        var (v, t) = AirfieldModel.CoarsePanelGeometry(size, bevel);
        return new(v, t);
    }

    /// <summary>A plain square rod of the width from start to end, in the space the two points are given in.</summary>
    public static PartShape Rod(Vector3 start, Vector3 end, float width)
    {
        var (v, t) = AirfieldModel.PlainPanelGeometry(new Vector3(width, (end - start).Length(), width));
        var pose = Matrix4x4.CreateFromQuaternion(Rotation.FromTo(Vector3.UnitY, end - start)) * Matrix4x4.CreateTranslation((start + end) / 2f);
        for (var i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], pose);
        return new(v, t);
    }
}
