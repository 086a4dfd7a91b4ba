using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

/// <summary>
/// Grows an aircraft mesh at one of its two levels from one list of shapes. The fine level is the
/// <see cref="Geometry"/> builder's own shapes, call for call. The coarse level, for the battle's view
/// (looking down at 60 degrees, about 25 pixels a map unit), keeps every shape closed, so its back faces are
/// culled, but spends fewer triangles where that view cannot tell: a thin slab is a tetrahedron on its outline, a
/// slab others lie on keeps its outer face and closes it with one fan to the centre of its inner face, a body's two
/// lower corners are one, round parts have fewer sides and ends fanned from a corner, and what the caller builds only
/// at the fine level is left out.
/// </summary>
internal sealed class AircraftGeometry(bool coarse)
{
    const float Pi = 3.1415927f;

    readonly Geometry g = new();

    /// <summary>True while the coarse level is built.</summary>
    public bool Coarse => coarse;

    public int TriangleCount => g.TriangleCount;

    public Mesh Finish(string name) => g.Finish(coarse ? name + " (coarse)" : name);

    /// <summary>
    /// A body along z through the stations: the builder's hexagonal loft, or at the coarse level a pentagon whose
    /// two lower corners meet under the middle, 10(s − 1) + 6 triangles; its widest corners and its top stay where
    /// they were, so from above its outline does not change.
    /// </summary>
    public void Loft(float[] z, float[] width, float[] top, float[] bottom, Color color, float x)
    {
        if (!coarse)
        {
            g.Loft(z, width, top, bottom, color, x);
            return;
        }
        var s = z.Length;
        if (s < 2) return;
        var stations = new Vector3[s][];
        for (var i = 0; i < s; i++)
        {
            float w = width[i], t = top[i], u = bottom[i], m = u + (t - u) * 0.52f;
            stations[i] = [new(x - 0.55f * w, t, z[i]), new(x + 0.55f * w, t, z[i]), new(x + w, m, z[i]), new(x, u, z[i]), new(x - w, m, z[i])];
        }
        for (var i = 0; i + 1 < s; i++)
        {
            var inside = new Vector3(x, (top[i] + bottom[i] + top[i + 1] + bottom[i + 1]) / 4f, (z[i] + z[i + 1]) / 2f);
            Vector3[] a = stations[i], b = stations[i + 1];
            for (var j = 0; j < 5; j++)
            {
                var k = (j + 1) % 5;
                g.Tri(a[j], a[k], b[k], inside, color);
                g.Tri(a[j], b[k], b[j], inside, color);
            }
            if (i == 0) Fan(a, inside, color);
            if (i + 2 == s) Fan(b, inside, color);
        }
    }

    /// <summary>
    /// A thin slab on the convex ring, its outer face the ring moved by the thickness: the builder's panel, or at the
    /// coarse level for four corners a tetrahedron of 4 triangles (against 12), two opposite corners on the outer face
    /// and the other two a tenth of the thickness under it, so that from either side it covers the same four-cornered
    /// outline, looks as flat as the outer face and stays as far off what it lies on; for other corner counts,
    /// <see cref="Deck"/>'s shape.
    /// </summary>
    public void Panel(Vector3[] ring, Vector3 thickness, Color color)
    {
        if (!coarse || ring.Length != 4)
        {
            Deck(ring, thickness, color);
            return;
        }
        Vector3 a = ring[0] + thickness, b = ring[1] + thickness * 0.9f, c = ring[2] + thickness, d = ring[3] + thickness * 0.9f;
        var inside = (a + b + c + d) / 4f;
        g.Tri(a, b, c, inside, color);
        g.Tri(a, c, d, inside, color);
        g.Tri(a, b, d, inside, color);
        g.Tri(b, c, d, inside, color);
    }

    /// <summary>
    /// A slab whose outer face stays flat, as one that others lie on: the builder's panel, or at the coarse level that
    /// outer face closed by a fan to the centre of the ring, 2n − 2 triangles (6 for four corners, against 12). The fan
    /// lies under the outer face, inside the slab the fine level draws. The ring may have one inward corner.
    /// </summary>
    public void Deck(Vector3[] ring, Vector3 thickness, Color color)
    {
        if (!coarse)
        {
            g.Panel(ring, thickness, color);
            return;
        }
        var n = ring.Length;
        if (n < 3) return;
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= n;
        var inside = centre + thickness * 0.5f;
        // The outer face is fanned from its one inward corner, if it has one, so no triangle of the fan lies outside it.
        var normal = Vector3.Zero;
        for (var j = 0; j < n; j++) normal += Vector3.Cross(ring[j], ring[(j + 1) % n]);
        var o = 0;
        for (var j = 0; j < n; j++)
        {
            if (Vector3.Dot(Vector3.Cross(ring[j] - ring[(j + n - 1) % n], ring[(j + 1) % n] - ring[j]), normal) < 0f) o = j;
        }
        for (var i = 1; i + 1 < n; i++) g.Tri(ring[o] + thickness, ring[(o + i) % n] + thickness, ring[(o + i + 1) % n] + thickness, inside, color);
        for (var j = 0; j < n; j++) g.Tri(ring[j] + thickness, ring[(j + 1) % n] + thickness, centre, inside, color);
    }

    /// <summary>A slab the battle's view sees the sides of, as a wing's edges or a strip along a body's flank: the builder's panel at either level.</summary>
    public void Block(Vector3[] ring, Vector3 thickness, Color color) => g.Panel(ring, thickness, color);

    /// <summary>A thin raised pane (the builder's window): its corners drawn 10 % toward their centre and lifted by the offset.</summary>
    public void Window(Vector3[] corners, Vector3 offset, Color color)
    {
        if (!coarse)
        {
            g.Window(corners, offset, color);
            return;
        }
        var c = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        for (var i = 0; i < corners.Length; i++) corners[i] = corners[i] + (c - corners[i]) * 0.1f + offset;
        Panel(corners, offset * 0.15f, color);
    }

    /// <summary>An axis-aligned box centred on at, 12 triangles at either level.</summary>
    public void Box(Vector3 at, Vector3 size, Color color) => g.Box(at, size, color);

    /// <summary>
    /// A small axis-aligned box centred on at, as a slat or a step: the builder's 12 triangles, or at the coarse level the
    /// tetrahedron of <see cref="Panel"/> on its bottom face, 4 triangles.
    /// </summary>
    public void Slat(Vector3 at, Vector3 size, Color color)
    {
        if (!coarse)
        {
            g.Box(at, size, color);
            return;
        }
        float sx = size.X / 2f, sz = size.Z / 2f, y0 = at.Y - size.Y / 2f;
        Panel([new(at.X - sx, y0, at.Z - sz), new(at.X + sx, y0, at.Z - sz), new(at.X + sx, y0, at.Z + sz), new(at.X - sx, y0, at.Z + sz)], new Vector3(0f, size.Y, 0f), color);
    }

    /// <summary>A closed prism or frustum of the given sides at either level, as one the caller builds only at the fine level.</summary>
    public void Tube(Vector3 from, Vector3 to, float a, float b, Color color, int sides) => Tube(from, to, a, b, color, sides, sides);

    /// <summary>
    /// A closed prism or frustum, radius a at from and b at to: the builder's tube of the given sides, or at the coarse
    /// level one of coarseSides sides whose ends are fanned from a corner, 4 × coarseSides − 4 triangles.
    /// </summary>
    public void Tube(Vector3 from, Vector3 to, float a, float b, Color color, int sides, int coarseSides)
    {
        if (!coarse)
        {
            g.Tube(from, to, a, b, color, sides);
            return;
        }
        var axis = to - from;
        var (ring0, ring1) = (Ring(from, axis, a, coarseSides), Ring(to, axis, b, coarseSides));
        var inside = (from + to) / 2f;
        for (var i = 0; i < coarseSides; i++)
        {
            var k = (i + 1) % coarseSides;
            g.Tri(ring0[i], ring0[k], ring1[k], inside, color);
            g.Tri(ring0[i], ring1[k], ring1[i], inside, color);
        }
        for (var i = 1; i + 1 < coarseSides; i++)
        {
            g.Tri(ring0[0], ring0[i], ring0[i + 1], inside, color);
            g.Tri(ring1[0], ring1[i], ring1[i + 1], inside, color);
        }
    }

    /// <summary>A cone of the given sides from the ring of the radius at from to a point at to: 2 × sides − 2 triangles, at either level.</summary>
    public void Cone(Vector3 from, Vector3 to, float radius, Color color, int sides)
    {
        var ring = Ring(from, to - from, radius, sides);
        var inside = from + (to - from) * 0.25f;
        for (var i = 0; i < sides; i++) g.Tri(ring[i], ring[(i + 1) % sides], to, inside, color);
        for (var i = 1; i + 1 < sides; i++) g.Tri(ring[0], ring[i], ring[i + 1], inside, color);
    }

    /// <summary>
    /// A prism of the given sides and radius from → shoulder in the body's colour, ending in a cone to the tip in the nose's
    /// colour, its back fanned from a corner: 4 × sides − 2 triangles. Built as one shell, so the cone's base is no face.
    /// </summary>
    public void Rocket(Vector3 from, Vector3 shoulder, Vector3 tip, float radius, Color body, Color nose, int sides)
    {
        var axis = shoulder - from;
        Vector3[] back = Ring(from, axis, radius, sides), front = Ring(shoulder, axis, radius, sides);
        var inside = (from + shoulder) / 2f;
        for (var i = 0; i < sides; i++)
        {
            var k = (i + 1) % sides;
            g.Tri(back[i], back[k], front[k], inside, body);
            g.Tri(back[i], front[k], front[i], inside, body);
            g.Tri(front[i], front[k], tip, inside, nose);
        }
        for (var i = 1; i + 1 < sides; i++) g.Tri(back[0], back[i], back[i + 1], inside, body);
    }

    /// <summary>The corners of a ring of the radius about the axis through at, in the builder's tube's frame.</summary>
    static Vector3[] Ring(Vector3 at, Vector3 axis, float radius, int sides)
    {
        var d = Vector3.Normalize(axis);
        var r = MathF.Abs(d.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(d, r));
        var v = Vector3.Cross(d, u);
        var ring = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var t = 2f * Pi * i / sides;
            ring[i] = at + radius * (u * MathF.Cos(t) + v * MathF.Sin(t));
        }
        return ring;
    }

    void Fan(Vector3[] station, Vector3 inside, Color color)
    {
        for (var m = 1; m + 1 < station.Length; m++) g.Tri(station[0], station[m], station[m + 1], inside, color);
    }
}
