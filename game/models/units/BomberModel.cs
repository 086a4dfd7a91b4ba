/*
 * Generates the bomber's airframe from a few tables and puts it on a scene object. Build scales
 * the root, asks the static cache for the side's mesh, giving it Create as the way to make one,
 * and adds the exhaust. Create walks both halves of the wing, taking skin points from Surface,
 * then lays seams, team marking, engine humps and cockpit glass over them with mostly fixed
 * coordinates. A change to the tables or to Surface therefore moves the skin but not those fixed
 * parts.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The bomber: a flying wing drawn as one flat-shaded, vertex-coloured mesh, its cambered skin
/// sampled from four profile tables, built once per side and shared by every bomber of that side.
/// </summary>
public static class BomberModel
{
    public const string AirframeName = "Flying wing airframe";
    const float Pi = 3.1415927f;

    /// <summary>
    /// Distances from the centre line, in ascending order. front and rear give the wing's edges in
    /// z at the same index, so the three tables must keep equal lengths; the loops below also count
    /// on seven entries, and Surface repeats the last one, 2.85, as the half span.
    /// </summary>
    static readonly float[] span = [0f, 0.32f, 0.72f, 1.12f, 1.52f, 2.12f, 2.85f];
    static readonly float[] front = [1.48f, 1.24f, 0.92f, 0.6f, 0.28f, -0.2f, -0.79f];
    static readonly float[] rear = [-0.67f, -0.96f, -1.32f, -0.96f, -1.3f, -0.82f, -0.83f];
    /// <summary>
    /// Fractions from the leading edge (0) to the trailing edge (1), closer together toward both
    /// ends.
    /// </summary>
    static readonly float[] chord = [0f, 0.12f, 0.34f, 0.62f, 0.86f, 1f];

    static readonly AircraftCache cache = new("Bomber graphite paint");

    public static void Build(SceneObject root, int team)
    {
        root.Transform.LocalScale = new Vector3(1.08f);
        // Any team other than 0 uses slot 1, so at most two airframes are asked for.
        var slot = team != 0 ? 1 : 0;
        var mesh = cache.Mesh(slot, () => Create(slot));
        AircraftCache.Show(root, AirframeName, mesh, cache.Paint(), Vector3.Zero);
        FighterExhaust.Build(root, true, team);
    }

    internal static void ResetCache() => cache.Reset();

    /// <summary>The point of the wing skin at signed span x and chord fraction t, upper or lower.</summary>
    public static Vector3 Surface(float x, float t, bool top)
    {
        // The tables describe one half only; the sign of x returns in the result, which makes the
        // halves mirror images.
        var a = MathF.Abs(x);
        // Beyond the last station the search finds nothing and the outermost interval stays
        // chosen, with u clamped to 1.
        var i = 5;
        for (var k = 0; k <= 5; k++)
        {
            if (a <= span[k + 1])
            {
                i = k;
                break;
            }
        }
        var width = span[i + 1] - span[i];
        var u = width == 0f ? 0f : Math.Clamp((a - span[i]) / width, 0f, 1f);
        // For x 0.5 the interval is 1 and u is 0.45, so the edges lie at z 1.096 and −1.122; t 0.5
        // then gives z −0.013.
        var zf = front[i] + u * (front[i + 1] - front[i]);
        var zr = rear[i] + u * (rear[i + 1] - rear[i]);
        var z = zf + Math.Clamp(t, 0f, 1f) * (zr - zf);
        // Thickness drops fast near the centre and slowly further out: h is 0.24 at the centre,
        // about 0.095 at half span and 0.012 at the tip.
        var p = Math.Clamp(MathF.Pow(a / 2.85f, 0.65f), 0f, 1f);
        var h = 0.24f - 0.228f * p;
        // The sine vanishes at t 0 and 1, so upper and lower skin meet at y 0.23 along both edges.
        // The belly is 0.48 times as deep as the top is high.
        var y = top ? 0.23f + MathF.Sin(Pi * t) * h : 0.23f - MathF.Sin(Pi * t) * 0.48f * h;
        return new Vector3(x, y, z);
    }

    /// <summary>The airframe mesh of a slot (0 the player's side).</summary>
    public static Mesh Create(int team)
    {
        Color light = new(0.31f, 0.33f, 0.35f, 1f), mid = new(0.245f, 0.265f, 0.285f, 1f), underside = new(0.12f, 0.14f, 0.16f, 1f);
        Color dark = new(0.035f, 0.045f, 0.055f, 1f), glass = new(0.065f, 0.15f, 0.19f, 1f), side = team != 0 ? Art.Coral : Art.Teal;
        Vector3 up = Vector3.UnitY, down = -Vector3.UnitY;
        static Vector3 S(float x, float t) => Surface(x, t, true);
        static Vector3 L(float x, float t) => Surface(x, t, false);
        static Vector3 P(float x, float y, float z) => new(x, y, z);

        var g = new Geometry();
        foreach (var e in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (var j = 0; j < 6; j++)
            {
                for (var k = 0; k < 5; k++)
                {
                    // Neighbouring cells compute their common corners from the same table values,
                    // which leaves no gaps. Multiplying by e reverses the corner order on one
                    // half, while the direction passed to Tri stays the same.
                    float x0 = span[j] * e, x1 = span[j + 1] * e, t0 = chord[k], t1 = chord[k + 1];
                    var color = k == 0 ? light : mid;
                    Vector3 a = S(x0, t0), b = S(x1, t0), c = S(x1, t1), f = S(x0, t1);
                    g.Tri(a, b, c, color, up);
                    g.Tri(a, c, f, color, up);
                    a = L(x0, t0); b = L(x1, t0); c = L(x1, t1); f = L(x0, t1);
                    g.Tri(a, b, c, underside, down);
                    g.Tri(a, c, f, underside, down);
                }
            }
            // Seams start at station 1, so the innermost bay has none; i stops at 5 because the
            // second line reads span[i + 1].
            for (var i = 1; i <= 5; i++)
            {
                g.Line(S(span[i] * e, 0.7f), S(span[i] * e, 0.96f), 0.009f, underside);
                g.Line(S(span[i] * e, 0.86f), S(span[i + 1] * e, 0.86f), 0.009f, underside);
            }
            // Raises the team marking slightly off the skin, as surfaces in the same plane would
            // flicker.
            var lift = up * 0.006f;
            Vector3 p1 = S(1.72f * e, 0.46f) + lift, p2 = S(2.13f * e, 0.46f) + lift, p3 = S(2.13f * e, 0.52f) + lift, p4 = S(1.72f * e, 0.52f) + lift;
            g.Tri(p1, p2, p3, side, up);
            g.Tri(p1, p3, p4, side, up);

            // Centre line of this half's engine hump. Offsets from h are symmetric, so they need
            // no mirroring by e.
            var h = 0.53f * e;
            g.Tri(P(h - 0.18f, 0.438f, 0.47f), P(h + 0.18f, 0.438f, 0.47f), P(h + 0.2f, 0.49f, 0.12f), light, up);
            g.Tri(P(h - 0.18f, 0.438f, 0.47f), P(h + 0.2f, 0.49f, 0.12f), P(h - 0.2f, 0.49f, 0.12f), light, up);
            // The dark opening floats 0.005 to 0.018 above the sloping front face.
            g.Tri(P(h - 0.145f, 0.447f, 0.44f), P(h + 0.145f, 0.447f, 0.44f), P(h + 0.145f, 0.493f, 0.22f), dark, up);
            g.Tri(P(h - 0.145f, 0.447f, 0.44f), P(h + 0.145f, 0.493f, 0.22f), P(h - 0.145f, 0.493f, 0.22f), dark, up);
            g.Tri(P(h - 0.2f, 0.49f, 0.12f), P(h + 0.2f, 0.49f, 0.12f), P(h + 0.17f, 0.285f, -0.98f), mid, up);
            g.Tri(P(h - 0.2f, 0.49f, 0.12f), P(h + 0.17f, 0.285f, -0.98f), P(h - 0.17f, 0.285f, -0.98f), mid, up);
            foreach (var d in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Here d picks the flank of one hump, not the aircraft's side; the direction leans
                // outward and up.
                var normal = new Vector3(d, 1f, 0f);
                g.Tri(P(h + 0.2f * d, 0.49f, 0.12f), P(h + 0.17f * d, 0.285f, -0.98f), P(h + 0.24f * d, 0.27f, -0.98f), mid, normal);
                g.Tri(P(h + 0.2f * d, 0.49f, 0.12f), P(h + 0.24f * d, 0.27f, -0.98f), P(h + 0.27f * d, 0.36f, 0.12f), mid, normal);
            }
            g.Tri(P(h - 0.17f, 0.285f, -0.98f), P(h + 0.17f, 0.285f, -0.98f), P(h + 0.17f, 0.21f, -1.145f), dark, up);
            g.Tri(P(h - 0.17f, 0.285f, -0.98f), P(h + 0.17f, 0.21f, -1.145f), P(h - 0.17f, 0.21f, -1.145f), dark, up);
            g.Line(P(h - 0.17f, 0.218f, -1.145f), P(h + 0.17f, 0.218f, -1.145f), 0.019f, light);

            // Both panes stop 0.025 short of the centre line, leaving a strip 0.05 wide between
            // them.
            float b0 = 0.025f * e, c0 = 0.255f * e;
            g.Tri(P(b0, 0.389f, 1.04f), P(0.18f * e, 0.362f, 0.94f), P(c0, 0.462f, 0.65f), glass, up);
            g.Tri(P(b0, 0.389f, 1.04f), P(c0, 0.462f, 0.65f), P(b0, 0.502f, 0.69f), glass, up);
            g.Line(P(b0, 0.506f, 0.69f), P(c0, 0.466f, 0.65f), 0.012f, light);
            // Runs below the belly: at z 0.25 the skin is near y 0.14 and the line at 0.113.
            g.Line(P(0.29f * e, 0.113f, 0.25f), P(0.29f * e, 0.137f, -0.49f), 0.012f, dark);
        }
        return g.Finish("Shared flying wing bomber " + team);
    }
}
