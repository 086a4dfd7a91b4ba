using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Landscape;

// The small shapes every feature is built from. Each takes its random values from the seeded
// stream in a fixed order, so the order of the draws below must not change. Each call starts a shape
// of its own in both levels (Geometry.BeginShape): the unit a nature tile is drawn in, nearest the
// camera first (see LandscapeDrawOrder).
public sealed partial class CinderBasinTerrain
{
    const float Tau = 2f * MathF.PI;
    static readonly Vector3 Up = Vector3.UnitY;
    static readonly float[] RockRingRadius = [1f, 0.94f, 0.76f, 0.53f];
    static readonly float[] RockRingHeight = [0f, 0.29f, 0.73f, 1f];

    /// <summary>Stones lower than this (in the height of their scale) lose their middle ring in the coarse level.</summary>
    const float CoarseLowRock = 0.6f;

    /// <summary>How much wider a coarse three-sided branch is than the six-sided one.</summary>
    const float CoarseTubeWidening = 1.2f;

    /// <summary>How much larger a coarse crown's leaf is: √2, the area of the two it stands for.</summary>
    const float CoarseLeafGrowth = 1.41421356f;

    /// <summary>
    /// The corner radius of a coarse flower's pentagon: the five petals' area (each a kite 0.15 long and 0.086
    /// wide) in a regular pentagon, 2.5 r² sin 72° = 0.03225.
    /// </summary>
    const float CoarseFlowerRadius = 0.1164f;

    static Color Shade(Color c, float k, float alpha) => new(k * c.R, k * c.G, k * c.B, alpha);

    static Vector3 Horizontal(Vector3 v)
    {
        var h = new Vector3(v.X, 0f, v.Z);
        var length = h.Length();
        return length < 0.00001f ? Vector3.Zero : h / length;
    }

    /// <summary>
    /// A faceted boulder of four rings of seven vertices, leaning along x, with strata bands and a lighter cap;
    /// given to the stones whose hidden coarse faces go (see <see cref="HiddenStoneFaces"/>) when there are some.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Rock(Geometry g, Vector3 p, Vector3 scale, float yaw, Color color, HiddenStoneFaces? stones = null)
    {
        g.BeginShape(LandscapeFeature.Rock);
        var coarse = g.Coarse;
        var coarseStart = coarse?.TriangleCount ?? 0;
        coarse?.BeginShape(LandscapeFeature.Rock);
        var lean = R(-0.18f, 0.18f);
        Span<Vector3> v = stackalloc Vector3[28];
        Span<float> shades = stackalloc float[21];
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 7; j++)
            {
                var theta = yaw + Tau * j / 7f;
                var r = RockRingRadius[i] * R(0.87f, 1.12f);
                var dy = i > 0 ? R(-0.055f, 0.055f) : 0f;
                v[i * 7 + j] = new Vector3(
                    p.X + scale.X * (lean * i + r * MathF.Cos(theta)),
                    p.Y + scale.Y * (RockRingHeight[i] + dy),
                    p.Z + scale.Z * r * MathF.Sin(theta));
            }
        }
        var strata = new Color(0.27f, 0.31f, 0.32f, 1f);
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 7; j++)
            {
                var n = (j + 1) % 7;
                var l = R(0.82f, 1.08f);
                shades[i * 7 + j] = l;
                g.Quad(v[i * 7 + j], v[(i + 1) * 7 + j], v[(i + 1) * 7 + n], v[i * 7 + n], Shade(color, l, 0f));
                if (i != 1 || j % 2 != 0) continue;
                var a = v[7 + j] + 0.15f * (v[14 + j] - v[7 + j]);
                var d = v[7 + n] + 0.15f * (v[14 + n] - v[7 + n]);
                var o = Horizontal((a + d) * 0.5f - p);
                a += 0.008f * o;
                d += 0.008f * o;
                g.Quad(a, a + 0.035f * Up, d + 0.035f * Up, d, strata);
            }
        }
        // The coarse stone has no strata (bands under a pixel high at the battle's zoom); a low one also leaves
        // out its middle ring, the band above shaded as the mean of the two it replaces, while the facets of a
        // tall one stay as they are, since they span many pixels.
        if (coarse != null)
        {
            var low = scale.Y < CoarseLowRock;
            for (var j = 0; j < 7; j++)
            {
                var n = (j + 1) % 7;
                coarse.Quad(v[j], v[7 + j], v[7 + n], v[n], Shade(color, shades[j], 0f));
                if (low)
                {
                    coarse.Quad(v[7 + j], v[21 + j], v[21 + n], v[7 + n], Shade(color, 0.5f * (shades[7 + j] + shades[14 + j]), 0f));
                    continue;
                }
                coarse.Quad(v[7 + j], v[14 + j], v[14 + n], v[7 + n], Shade(color, shades[7 + j], 0f));
                coarse.Quad(v[14 + j], v[21 + j], v[21 + n], v[14 + n], Shade(color, shades[14 + j], 0f));
            }
        }
        var c = Vector3.Zero;
        for (var j = 0; j < 7; j++) c += v[21 + j];
        c /= 7f;
        for (var j = 0; j < 7; j++)
        {
            var n = (j + 1) % 7;
            var t = Maths.Clamp01(R(0.15f, 0.48f));
            var cap = new Color(color.R + (0.57f - color.R) * t, color.G + (0.59f - color.G) * t, color.B + (0.39f - color.B) * t, 0f);
            g.Tri(c, v[21 + n], v[21 + j], cap);
            coarse?.Tri(c, v[21 + n], v[21 + j], cap);
        }
        if (stones != null && coarse != null) stones.Add(coarse, coarseStart, RockFaces(v, c, scale.Y < CoarseLowRock, stackalloc Vector3[3 * 63]), OnFloor(p) ? float.NegativeInfinity : p.Y);
    }

    /// <summary>Whether a stone's foot lies on or under the painted floor, which hides what lies below it: inside the square, not above the floor.</summary>
    static bool OnFloor(Vector3 p) => p.Y <= FloorHeight && p.X >= 0f && p.X <= Size && p.Z >= 0f && p.Z <= Size;

    /// <summary>The faces of a stone's surface in both levels, three corners a triangle as they are wound: the bands, the low stone's coarse band, the cap.</summary>
    static ReadOnlySpan<Vector3> RockFaces(ReadOnlySpan<Vector3> v, Vector3 centre, bool low, Span<Vector3> faces)
    {
        var k = 0;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 7; j++) Band(faces, ref k, v[i * 7 + j], v[(i + 1) * 7 + j], v[(i + 1) * 7 + (j + 1) % 7], v[i * 7 + (j + 1) % 7]);
        }
        for (var j = 0; low && j < 7; j++) Band(faces, ref k, v[7 + j], v[21 + j], v[21 + (j + 1) % 7], v[7 + (j + 1) % 7]);
        for (var j = 0; j < 7; j++)
        {
            faces[k++] = centre;
            faces[k++] = v[21 + (j + 1) % 7];
            faces[k++] = v[21 + j];
        }
        return faces[..k];

        static void Band(Span<Vector3> faces, ref int k, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            faces[k++] = a;
            faces[k++] = b;
            faces[k++] = c;
            faces[k++] = a;
            faces[k++] = c;
            faces[k++] = d;
        }
    }

    /// <summary>A six-sided open tube from radius r0 at start to r1 at end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Branch(Geometry g, Vector3 start, Vector3 end, float r0, float r1, Color color)
    {
        g.BeginShape(LandscapeFeature.Wood);
        var coarse = g.Coarse;
        coarse?.BeginShape(LandscapeFeature.Wood);
        var (s1, s2) = BranchSides(start, end);
        for (var i = 0; i < 6; i++)
        {
            var t0 = i * MathF.PI / 3f;
            var t1 = (i + 1) * MathF.PI / 3f;
            var o0 = s1 * MathF.Cos(t0) + s2 * MathF.Sin(t0);
            var o1 = s1 * MathF.Cos(t1) + s2 * MathF.Sin(t1);
            var k = R(0.86f, 1.1f);
            g.Quad(start + r0 * o0, end + r1 * o0, end + r1 * o1, start + r0 * o1, Shade(color, k, 0f));
            if (coarse == null || i % 2 != 0) continue;
            // The coarse tube has three sides, a little wider so that it covers what the six do.
            var t2 = (i + 2) * MathF.PI / 3f;
            var o2 = s1 * MathF.Cos(t2) + s2 * MathF.Sin(t2);
            coarse.Quad(start + CoarseTubeWidening * r0 * o0, end + CoarseTubeWidening * r1 * o0, end + CoarseTubeWidening * r1 * o2,
                start + CoarseTubeWidening * r0 * o2, Shade(color, k, 0f));
        }
    }

    /// <summary>The two side directions of a branch: across the tube, (1, 0, 0) where the tube runs along z or has no length.</summary>
    internal static (Vector3 S1, Vector3 S2) BranchSides(Vector3 start, Vector3 end)
    {
        var d = Unit(end - start);
        var s1 = Unit(Vector3.Cross(d, Vector3.UnitZ));
        if (s1.LengthSquared() < 0.01f) s1 = Vector3.UnitX;
        return (s1, Vector3.Cross(d, s1));

        static Vector3 Unit(Vector3 v)
        {
            var length = v.Length();
            return length < 0.00001f ? Vector3.Zero : v / length;
        }
    }

    /// <summary>A lumpy ellipsoid of three rings of nine vertices with 24 leaves tinted toward green, or pink blossom.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Crown(Geometry g, Vector3 p, Vector3 size, Color color, bool pink) => Crown(g, p, size, color, pink, out _);

    /// <summary>A crown (see the overload), with its closed solid for the faces other crowns hide (see <see cref="HiddenCrownFaces"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Crown(Geometry g, Vector3 p, Vector3 size, Color color, bool pink, out CrownSolid solid)
    {
        g.BeginShape(LandscapeFeature.Crown);
        var coarse = g.Coarse;
        coarse?.BeginShape(LandscapeFeature.Crown);
        var rot = R(0f, 6.28f);
        solid = default;
        Span<Vector3> v = solid.Rings;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var f = R(0.83f, 1.15f) * (i == 1 ? 1f : 0.64f);
                var theta = rot + Tau * j / 9f;
                var y = 0.72f * (i - 1) + R(-0.14f, 0.14f);
                v[i * 9 + j] = new Vector3(p.X + size.X * f * MathF.Cos(theta), p.Y + size.Y * y, p.Z + size.Z * f * MathF.Sin(theta));
            }
        }
        var top = p + size.Y * Up;
        var bottom = p - size.Y * Up;
        (solid.Centre, solid.Top, solid.Bottom) = (p, top, bottom);
        solid.Seal(size);
        var underside = Shade(color, 0.67f, 0.2f);
        // The coarse crown leaves out the underside, which faces away from every camera that looks down on it.
        for (var j = 0; j < 9; j++)
        {
            var n = (j + 1) % 9;
            var e = R(0.73f, 0.93f);
            g.Quad(v[j], v[9 + j], v[9 + n], v[n], Shade(color, e, 0.3f));
            coarse?.Quad(v[j], v[9 + j], v[9 + n], v[n], Shade(color, e, 0.3f));
            e = R(0.96f, 1.13f);
            g.Quad(v[9 + j], v[18 + j], v[18 + n], v[9 + n], Shade(color, e, 0.3f));
            coarse?.Quad(v[9 + j], v[18 + j], v[18 + n], v[9 + n], Shade(color, e, 0.3f));
            var f = R(0.98f, 1.12f);
            g.Tri(top, v[18 + n], v[18 + j], Shade(color, f, 0.42f));
            coarse?.Tri(top, v[18 + n], v[18 + j], Shade(color, f, 0.42f));
            g.Tri(bottom, v[j], v[n], underside);
        }
        var target = pink ? new Color(1f, 0.82f, 0.8f) : new Color(0.56f, 0.73f, 0.29f);
        for (var i = 0; i < 24; i++)
        {
            var angle = R(0f, 6.28f);
            var h = R(-0.3f, 0.85f);
            var k = R(0.82f, 1.08f);
            var m = Maths.Clamp01(R(0.12f, 0.55f));
            var s = R(0.1f, 0.19f);
            var q = MathF.Sqrt(1f - h * h) * k;
            var at = new Vector3(p.X + size.X * q * MathF.Cos(angle), p.Y + size.Y * h, p.Z + size.Z * q * MathF.Sin(angle));
            var tint = new Color(color.R + m * (target.R - color.R), color.G + m * (target.G - color.G), color.B + m * (target.B - color.B), 0.6f);
            Leaf(g, at, s, angle, tint);
            // Every other leaf, grown to cover the area of two.
            if (coarse != null && i % 2 == 0) Leaf(coarse, at, CoarseLeafGrowth * s, angle, tint);
        }
    }

    /// <summary>A tilted diamond, long along the angle's direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Leaf(Geometry g, Vector3 p, float radius, float angle, Color color)
    {
        g.BeginShape(LandscapeFeature.Leaf);
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var r = radius;
        g.Quad(new(p.X - r * c, p.Y - 0.3f * r, p.Z - r * s), new(p.X - 0.6f * r * s, p.Y + 0.4f * r, p.Z + 0.6f * r * c),
            new(p.X + r * c, p.Y + 0.3f * r, p.Z + r * s), new(p.X + 0.6f * r * s, p.Y - 0.15f * r, p.Z - 0.6f * r * c), color);
    }

    /// <summary>One tier of a pine: ten slices of a ragged cone whose apex sits 0.08 to +x of the centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PineTier(Geometry g, Vector3 p, float radius, float height, float rotation, Color color)
    {
        g.BeginShape(LandscapeFeature.Pine);
        var coarse = g.Coarse;
        coarse?.BeginShape(LandscapeFeature.Pine);
        var apex = new Vector3(p.X + 0.08f, p.Y + height, p.Z);
        var hub = p + 0.15f * Up;
        var under = Shade(color, 0.65f, 0.18f);
        for (var i = 0; i < 10; i++)
        {
            var theta = rotation + 0.2f * MathF.PI * i;
            var next = theta + MathF.PI / 5f;
            var a = new Vector3(p.X + radius * MathF.Cos(theta), p.Y + R(-0.13f, 0.04f), p.Z + radius * MathF.Sin(theta));
            var c = new Vector3(p.X + radius * MathF.Cos(next), p.Y + R(-0.13f, 0.04f), p.Z + radius * MathF.Sin(next));
            var m = R(0.82f, 1.16f);
            g.Tri(a, apex, c, Shade(color, m, 0.32f));
            g.Tri(hub, a, c, under);
            // The coarse tier has no underside: it faces away from every camera that looks down on it.
            coarse?.Tri(a, apex, c, Shade(color, m, 0.32f));
        }
    }

    /// <summary>
    /// A tuft of four blades, with a five-petalled flower on top when asked; the coarse tuft has every other
    /// blade at twice the width, so that it stands where the tuft stands and covers about as much.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Grass(Geometry g, Vector3 p, float h, bool flower)
    {
        g.BeginShape(LandscapeFeature.Grass);
        var coarse = g.Coarse;
        coarse?.BeginShape(LandscapeFeature.Grass);
        var rot = R(0f, 6.28f);
        var root = new Color(0.24f, 0.40f, 0.12f, 0f);
        var tip = new Color(0.48f, 0.66f, 0.23f, 0.9f);
        for (var i = 0; i < 4; i++)
        {
            var d = new Vector3(MathF.Cos(rot + 2.4f * i), 0f, MathF.Sin(rot + 2.4f * i));
            g.Tri(p - 0.045f * d, p + h * Up + 0.58f * h * d, p + 0.045f * d, root, tip, root);
            if (i % 2 == 0) coarse?.Tri(p - 0.09f * d, p + h * Up + 0.58f * h * d, p + 0.09f * d, root, tip, root);
        }
        if (!flower) return;
        g.Feature = LandscapeFeature.Flower;
        if (coarse != null) coarse.Feature = LandscapeFeature.Flower;
        var colour = R(0f, 1f) > 0.5f ? new Color(0.92f, 0.79f, 0.49f, 0.8f) : new Color(0.81f, 0.70f, 0.84f, 0.8f);
        var k = p + (h + 0.075f) * Up;
        Span<Vector3> corners = stackalloc Vector3[5];
        for (var i = 0; i < 5; i++)
        {
            var a = rot + 1.256637f * i;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var e = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
            g.Quad(k, k + 0.105f * d + 0.043f * e + 0.025f * Up, k + 0.15f * d, k + 0.105f * d - 0.043f * e + 0.025f * Up, colour);
            corners[i] = k + CoarseFlowerRadius * d + 0.0125f * Up;
        }
        // The coarse flower is a pentagon through the petals' directions, of their area: a blob of the colour a
        // few pixels across, as the five petals are at the battle's zoom.
        if (coarse == null) return;
        coarse.Tri(corners[0], corners[2], corners[1], colour);
        coarse.Tri(corners[0], corners[3], corners[2], colour);
        coarse.Tri(corners[0], corners[4], corners[3], colour);
    }

    /// <summary>A flat diamond on the ground.</summary>
    internal static void Petal(Geometry g, Vector3 p, float r, Color color)
    {
        g.BeginShape(LandscapeFeature.Petal);
        g.Quad(p - new Vector3(r, 0f, 0f), p + new Vector3(0f, 0f, 0.6f * r), p + new Vector3(r, 0f, 0f), p - new Vector3(0f, 0f, 0.6f * r),
            new Color(color.R, color.G, color.B, 0f));
    }
}
