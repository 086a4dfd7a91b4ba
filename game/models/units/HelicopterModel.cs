/*
 * Builds attack helicopters from three meshes: an airframe, a main rotor and a tail rotor. Build
 * asks a static AircraftCache for each mesh by integer key and passes a factory that shapes it
 * with an AircraftGeometry. The full and the coarse level go through the same private method, Hull
 * or Rotor, which branches on the geometry's Coarse flag, so a shape changed there changes in both
 * levels. Build ends by handing the two rotor transforms to a HelicopterRotors component, which
 * works out the tail rotor's pose from the main rotor's yaw in the late frame step.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The attack helicopter: a flat-shaded, vertex-coloured airframe per side and two rotor meshes
/// shared by both sides, all built once for the process. The battle view turns the child "Rotor";
/// <see cref="HelicopterRotors"/> turns the tail rotor in step with it. Each of the three meshes has a coarse level
/// for the battle's view (<see cref="AircraftGeometry"/>), shared the same way.
/// </summary>
public static class HelicopterModel
{
    public const string AirframeName = "Attack helicopter airframe";
    /// <summary>
    /// The battle view turns the child with this name, so a rename here alone leaves both rotors
    /// still: the tail rotor's pose is read from this one.
    /// </summary>
    public const string RotorName = "Rotor";
    public const string TailRotorName = "Tail rotor";
    /// <summary>
    /// The keys share one number space in the cache. Full airframes use the slot itself, 0 or 1,
    /// and coarse ones use 4 + slot, so 5 is taken although no constant shows it. A new mesh needs
    /// a number outside 0 to 7.
    /// </summary>
    const int MainKey = 2, TailKey = 3, CoarseHullKey = 4, CoarseMainKey = 6, CoarseTailKey = 7;

    static readonly AircraftCache cache = new("Helicopter vertex paint");

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static void Build(SceneObject root, int team)
    {
        var paint = cache.Paint();
        // Every team other than 0 falls into slot 1, so team 3 shows the same airframe as team 1.
        var slot = team != 0 ? 1 : 0;
        var hull = cache.Mesh(slot, () => CreateHull(slot));
        var mainBlades = cache.Mesh(MainKey, () => CreateRotor(false));
        var tailBlades = cache.Mesh(TailKey, () => CreateRotor(true));
        var airframe = Add(root, AirframeName, hull, paint, Vector3.Zero);
        // The three children are siblings under root, so these positions have to agree with shapes
        // in Hull. The main hub reaches down to 1.48 − 0.04 = 1.44, below the mast's top at 1.47,
        // and the tail rotor's x of 0.19 lies within the tail hub, which runs from 0 to 0.23.
        var main = Add(root, RotorName, mainBlades, paint, new Vector3(0f, 1.48f, -0.25f));
        var tail = Add(root, TailRotorName, tailBlades, paint, new Vector3(0.19f, 0.92f, -2.02f));
        AircraftCache.TwoLevels(root, airframe.SceneObject, cache.Mesh(CoarseHullKey + slot, () => CreateCoarseHull(slot)));
        AircraftCache.TwoLevels(root, main.SceneObject, cache.Mesh(CoarseMainKey, () => CreateCoarseRotor(false)));
        AircraftCache.TwoLevels(root, tail.SceneObject, cache.Mesh(CoarseTailKey, () => CreateCoarseRotor(true)));
        // Both rotors are modelled lying flat with y as the spin axis; this turn lays the tail
        // rotor's axis along x. Pose gives the same rotation at yaw 0, so nothing jumps when the
        // component first runs.
        tail.LocalRotation = Rotation.AngleAxis(90f, Vector3.UnitZ);
        // Relies on the rotor child having a MeshRenderer; without one this would throw.
        main.SceneObject.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        tail.SceneObject.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        // Pose returns early until both transforms are set, so the order of the two assignments
        // below does not matter.
        var rotors = root.AddComponent<HelicopterRotors>();
        rotors.Main = main;
        rotors.Tail = tail;
    }

    /// <summary>
    /// Hull reads Art's colours while it builds, so an airframe that is already cached keeps the
    /// palette it was built with until the cache starts afresh.
    /// </summary>
    internal static void ResetCache() => cache.Reset();

    /// <summary>A child of root at the position showing the mesh with the paint; its transform.</summary>
    public static Transform Add(SceneObject root, string name, Mesh mesh, Material paint, Vector3 position) =>
        AircraftCache.Show(root, name, mesh, paint, position).Transform;

    /// <summary>Turns and scales every point of the array in place; returns the same array.</summary>
    public static Vector3[] Rotate(Vector3[] points, Quaternion rotation, float scale)
    {
        // Overwrites the caller's points, so pass an array nobody else needs, as Rotor does with
        // its inline lists. The scale is uniform about the origin, so it could equally come before
        // the rotation.
        for (var i = 0; i < points.Length; i++) points[i] = Vector3.Transform(points[i], rotation) * scale;
        return points;
    }

    /// <summary>The main (tail false) or tail rotor: four blades with tip stripes and grips, and a hub.</summary>
    public static Mesh CreateRotor(bool tail) => Rotor(tail, new AircraftGeometry(false));

    /// <summary>
    /// The rotor's coarse level: the same shapes closed with fewer triangles (<see cref="AircraftGeometry"/>), the tail
    /// rotor without its tip stripes and grips, under a pixel at the battle's view.
    /// </summary>
    public static Mesh CreateCoarseRotor(bool tail) => Rotor(tail, new AircraftGeometry(true));

    static Mesh Rotor(bool tail, AircraftGeometry g)
    {
        // Scales the one blade design down for the tail: the far blade point at x 2.27 comes to
        // about 0.43. Rotate scales only the points, so each thickness and radius below has to be
        // multiplied by k as well.
        var k = tail ? 0.19f : 1f;
        Color blade = new(0.105f, 0.145f, 0.16f, 1f), metal = new(0.39f, 0.45f, 0.45f, 1f);
        var up = Vector3.UnitY;
        var bare = g.Coarse && tail;
        foreach (var a in (ReadOnlySpan<float>)[0f, 90f, 180f, 270f])
        {
            var r = Rotation.AngleAxis(a, Vector3.UnitY);
            g.Panel(Rotate([V(0.12f, 0f, -0.07f), V(0.62f, 0f, -0.09f), V(2.17f, 0f, -0.24f), V(2.27f, 0f, -0.08f), V(0.67f, 0f, 0.105f), V(0.12f, 0f, 0.07f)], r, k), up * 0.025f * k, blade);
            // The stripe's points lie at y 0.026, just past the blade's thickness of 0.025, so the
            // two surfaces do not coincide.
            if (!bare) g.Panel(Rotate([V(1.96f, 0.026f, -0.212f), V(2.12f, 0.026f, -0.234f), V(2.2f, 0.026f, -0.072f), V(2.045f, 0.026f, -0.052f)], r, k), up * 0.008f * k, metal);
            if (!bare) g.Tube(k * Vector3.Transform(V(0.04f, 0.03f, 0f), r), k * Vector3.Transform(V(0.4f, 0.03f, 0f), r), 0.0275f * k, 0.0275f * k, metal, 6, 3);
        }
        g.Tube(V(0f, -0.04f * k, 0f), V(0f, 0.09f * k, 0f), 0.16f * k, 0.11f * k, metal, 8, tail ? 3 : 6);
        return g.Finish(tail ? "Shared helicopter tail blades" : "Shared helicopter main blades");
    }

    /// <summary>The airframe of a slot (0 the player's side), in the palette of the moment.</summary>
    public static Mesh CreateHull(int team) => Hull(team, new AircraftGeometry(false));

    /// <summary>
    /// The airframe's coarse level: the same shapes closed with fewer triangles (<see cref="AircraftGeometry"/>), without
    /// the canopy's glints, the intakes' bars and the antenna, each about half a pixel wide at the battle's view, and without
    /// the keel, which the fuselage hides from above.
    /// </summary>
    public static Mesh CreateCoarseHull(int team) => Hull(team, new AircraftGeometry(true));

    static Mesh Hull(int team, AircraftGeometry g)
    {
        var ivory = Art.Ivory;
        // Lies 58 % of the way from ivory to steel, so it follows both when the palette changes.
        var trim = ivory + (Art.Steel - ivory) * 0.58f;
        var accent = team != 0 ? Art.Coral : Art.Teal;
        Color gunmetal = new(0.105f, 0.15f, 0.17f, 1f), glass = new(0.045f, 0.23f, 0.29f, 1f), roofGlass = new(0.08375f, 0.295f, 0.3575f, 1f);
        Color glint = new(0.2f, 0.49f, 0.56f, 1f), soot = new(0.025f, 0.035f, 0.04f, 1f), ore = Art.OreColor;

        g.Loft([1.45f, 1.13f, 0.5f, -0.35f, -0.88f, -1.12f], [0.13f, 0.32f, 0.47f, 0.45f, 0.29f, 0.16f], [0.43f, 0.64f, 0.85f, 0.83f, 0.62f, 0.58f], [0.25f, 0.1f, 0.02f, 0.08f, 0.26f, 0.37f], ivory, 0f);
        if (!g.Coarse) g.Loft([1.3f, 0.75f, -0.48f, -0.9f], [0.16f, 0.34f, 0.34f, 0.16f], [0.24f, 0.19f, 0.2f, 0.34f], [0.12f, -0.02f, 0.01f, 0.27f], gunmetal, 0f);
        // Four cross-sections from front to back: z, half width, top and bottom. They are kept in
        // arrays because the windows below are computed from the same numbers as the cockpit body;
        // a change here moves both together.
        float[] cz = [1.17f, 0.7f, 0.14f, -0.14f], cw = [0.2f, 0.32f, 0.29f, 0.18f], ct = [0.59f, 1.01f, 1.1f, 0.88f], cb = [0.48f, 0.66f, 0.76f, 0.77f];
        g.Loft(cz, cw, ct, cb, gunmetal, 0f);

        // Builds the paired shapes by multiplying x by s. Mirroring reverses the direction in
        // which an outline's points run, so the geometry helpers receive both windings.
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Four sections give three spans, and only the first two are glazed; the last, from z
            // 0.14 to −0.14, stays bare gunmetal.
            for (var n = 0; n <= 1; n++)
            {
                float z0 = cz[n], z1 = cz[n + 1], w0 = cw[n], w1 = cw[n + 1], t0 = ct[n], t1 = ct[n + 1], b0 = cb[n], b1 = cb[n + 1];
                // The section is widest at 52 % of its height, and 0.55 of that width at top and
                // bottom. For n = 0 the front section has m0 = 0.48 + 0.11 × 0.52 ≈ 0.537, with x
                // 0.2 there and 0.11 at the top edge.
                float m0 = b0 + (t0 - b0) * 0.52f, m1 = b1 + (t1 - b1) * 0.52f;
                g.Window([V(0.55f * s * w0, t0, z0), V(0.55f * s * w1, t1, z1), V(s * w1, m1, z1), V(s * w0, m0, z0)], V(0.007f * s, 0.005f, 0f), glass);
                // Starts at x 0.012 instead of 0, which leaves a strip 0.024 wide between the two
                // roof panes where the cockpit body shows as a frame.
                g.Window([V(0.012f * s, t0, z0), V(0.012f * s, t1, z1), V(0.55f * s * w1, t1, z1), V(0.55f * s * w0, t0, z0)], V(0f, 0.009f, 0f), roofGlass);
                g.Window([V(s * w0, m0, z0), V(s * w1, m1, z1), V(0.55f * s * w1, b1, z1), V(0.55f * s * w0, b0, z0)], V(0.007f * s, 0f, 0f), glass);
                // The point at fraction f along the upper window edge, moved outwards by 0.015 and
                // down by 0.01 to lie off the glass. For n = 0 and s = 1, P(0.15) is about (0.135,
                // 0.643, 1.10).
                Vector3 P(float f) => V(0.015f * s + 0.55f * s * (w0 + (w1 - w0) * f), t0 + (t1 - t0) * f - 0.01f, z0 + (z1 - z0) * f);
                if (!g.Coarse) g.Tube(P(0.15f), P(0.7f), 0.007f, 0.007f, glint, 6);
            }
            g.Deck([V(0.31f * s, 0.25f, 1.02f), V(0.458f * s, 0.24f, 0.38f), V(0.464f * s, 0.51f, 0.36f), V(0.326f * s, 0.52f, 0.99f)], V(0.035f * s, 0f, 0f), trim);
            g.Block([V(0.34f * s, 0.47f, 0.94f), V(0.469f * s, 0.46f, 0.37f), V(0.46f * s, 0.56f, 0.37f), V(0.332f * s, 0.56f, 0.94f)], V(0.038f * s, 0f, 0f), accent);
            g.Loft([0.03f, -0.22f, -0.76f, -1.02f], [0.155f, 0.19f, 0.17f, 0.12f], [0.93f, 1.08f, 0.96f, 0.77f], [0.64f, 0.59f, 0.54f, 0.57f], trim, 0.4f * s);
            g.Tube(V(0.4f * s, 0.79f, 0.046f), V(0.4f * s, 0.79f, -0.01f), 0.105f, 0.105f, gunmetal, 8, 6);
            if (!g.Coarse) g.Tube(V(0.4f * s, 0.69f, 0.061f), V(0.4f * s, 0.88f, 0.061f), 0.011f, 0.011f, trim, 6);
            g.Tube(V(0.4f * s, 0.67f, -0.9f), V(0.4f * s, 0.67f, -1.13f), 0.115f, 0.1f, gunmetal, 8, 6);
            // Both branches fill the same 0.008 of length, but the cone names its rear end first
            // and the tube its front end, so keep each call's own order when moving them.
            if (g.Coarse) g.Cone(V(0.4f * s, 0.67f, -1.144f), V(0.4f * s, 0.67f, -1.136f), 0.072f, soot, 6);
            else g.Tube(V(0.4f * s, 0.67f, -1.136f), V(0.4f * s, 0.67f, -1.144f), 0.072f, 0.072f, soot, 8);
            // The slats step down towards the rear with the engine housing, whose top falls from
            // 1.08 at z −0.22 to 0.96 at z −0.76.
            for (var j = 0; j < 4; j++) g.Slat(V(0.4f * s, 1.052f - 0.02f * j, -0.27f - 0.12f * j), V(0.19f, 0.018f, 0.047f), gunmetal);
            g.Deck([V(0.34f * s, 0.47f, 0.08f), V(1.13f * s, 0.34f, -0.14f), V(1.13f * s, 0.34f, -0.51f), V(0.34f * s, 0.47f, -0.39f)], V(0f, 0.095f, 0f), ivory);
            // Follows the slope of the wing's top, which drops from 0.565 at x 0.34 to 0.435 at x
            // 1.13. At x 0.76 that top is about 0.496, so the stripe's 0.503 clears it by 0.007.
            // Reshaping the wing means recomputing these heights.
            g.Panel([V(0.76f * s, 0.503f, -0.08f), V(1.08f * s, 0.447f, -0.18f), V(1.08f * s, 0.447f, -0.32f), V(0.76f * s, 0.503f, -0.24f)], V(0f, 0.007f, 0f), accent);
            g.Box(V(0.91f * s, 0.29f, -0.29f), V(0.075f, 0.24f, 0.25f), gunmetal);
            foreach (var c in (ReadOnlySpan<float>)[0.8f, 1.02f])
            {
                var x = c * s;
                // One call covers the body and the nose that the full level builds as two tubes,
                // using the same three stations along z.
                if (g.Coarse) g.Rocket(V(x, 0.17f, -0.69f), V(x, 0.17f, 0.34f), V(x, 0.17f, 0.52f), 0.072f, trim, gunmetal, 5);
                else
                {
                    g.Tube(V(x, 0.17f, -0.69f), V(x, 0.17f, 0.34f), 0.072f, 0.072f, trim, 8);
                    g.Tube(V(x, 0.17f, 0.34f), V(x, 0.17f, 0.52f), 0.072f, 0.008f, gunmetal, 8);
                }
                // The radius of 0.075 has to stay above the body's 0.072, or the band disappears
                // inside it.
                g.Tube(V(x, 0.17f, 0.2f), V(x, 0.17f, 0.27f), 0.075f, 0.075f, accent, 8, 5);
                g.Panel([V(x - 0.14f, 0.17f, -0.63f), V(x + 0.14f, 0.17f, -0.63f), V(x + 0.06f, 0.17f, -0.39f), V(x - 0.06f, 0.17f, -0.39f)], V(0f, 0.015f, 0f), gunmetal);
                g.Panel([V(x, 0.04f, -0.63f), V(x, 0.3f, -0.63f), V(x, 0.23f, -0.4f), V(x, 0.11f, -0.4f)], V(0.015f, 0f, 0f), gunmetal);
            }
            g.Tube(V(0.3f * s, 0.22f, 0.53f), V(0.57f * s, -0.16f, 0.47f), 0.0325f, 0.0325f, trim, 6, 3);
            g.Tube(V(0.32f * s, 0.27f, -0.57f), V(0.57f * s, -0.16f, -0.54f), 0.0325f, 0.0325f, trim, 6, 3);
            // Both struts end on this skid's line at x 0.57, y −0.16, and the raised front piece
            // starts at its forward end, so these calls have to move together.
            g.Tube(V(0.57f * s, -0.16f, -0.86f), V(0.57f * s, -0.16f, 0.81f), 0.039f, 0.039f, gunmetal, 6, 3);
            g.Tube(V(0.57f * s, -0.16f, 0.81f), V(0.57f * s, -0.05f, 1.02f), 0.039f, 0.039f, gunmetal, 6, 3);
            g.Slat(V(0.57f * s, -0.15f, 0.25f), V(0.085f, 0.035f, 0.25f), trim);
        }

        // Starts at z −0.83, inside the fuselage that ends at −1.12; the overlap hides the joint.
        g.Loft([-0.83f, -1.39f, -2.18f], [0.22f, 0.115f, 0.075f], [0.67f, 0.71f, 0.83f], [0.36f, 0.48f, 0.64f], ivory, 0f);
        // The outline at x −0.045 with a thickness of 0.09 centres the fin on the model. The
        // markings below sit at ±0.052, just outside its faces.
        g.Panel([V(-0.045f, 0.68f, -1.77f), V(-0.045f, 1.34f, -2.14f), V(-0.045f, 1.3f, -2.39f), V(-0.045f, 0.53f, -2.2f)], V(0.09f, 0f, 0f), ivory);
        foreach (var d in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Panel([V(0.052f * d, 1.1f, -2.055f), V(0.052f * d, 1.3f, -2.16f), V(0.052f * d, 1.27f, -2.33f), V(0.052f * d, 1.08f, -2.29f)], V(0.008f * d, 0f, 0f), accent);
            g.Deck([V(0.06f * d, 0.65f, -1.58f), V(0.65f * d, 0.66f, -1.91f), V(0.65f * d, 0.66f, -2.08f), V(0.06f * d, 0.65f, -1.93f)], V(0f, 0.05f, 0f), trim);
            g.Slat(V(0.49f * d, 0.712f, -1.946f), V(0.17f, 0.013f, 0.14f), accent);
        }
        g.Tube(V(0f, 0.92f, -2.02f), V(0.23f, 0.92f, -2.02f), 0.1f, 0.075f, gunmetal, 8, 6);
        g.Loft([0.1f, -0.12f, -0.54f, -0.7f], [0.12f, 0.25f, 0.23f, 0.09f], [0.92f, 1.13f, 1.06f, 0.8f], [0.76f, 0.77f, 0.73f, 0.68f], ivory, 0f);
        g.Tube(V(0f, 1f, -0.25f), V(0f, 1.24f, -0.25f), 0.18f, 0.13f, gunmetal, 8, 8);
        g.Tube(V(0f, 1.22f, -0.25f), V(0f, 1.47f, -0.25f), 0.057f, 0.057f, trim, 8, 4);
        g.Tube(V(0f, 1.34f, -0.25f), V(0f, 1.38f, -0.25f), 0.13f, 0.13f, gunmetal, 8, 6);
        // These stations run from low z to high, while the other lofts here run from high to low.
        g.Loft([1.48f, 1.58f], [0.12f, 0.1f], [0.41f, 0.38f], [0.23f, 0.24f], gunmetal, 0f);
        if (g.Coarse)
        {
            g.Cone(V(-0.055f, 0.32f, 1.59f), V(-0.055f, 0.32f, 1.586f), 0.039f, glint, 4);
            g.Cone(V(0.052f, 0.32f, 1.59f), V(0.052f, 0.32f, 1.586f), 0.023f, ore, 4);
        }
        else
        {
            g.Tube(V(-0.055f, 0.32f, 1.586f), V(-0.055f, 0.32f, 1.59f), 0.039f, 0.039f, glint, 8);
            g.Tube(V(0.052f, 0.32f, 1.586f), V(0.052f, 0.32f, 1.59f), 0.023f, 0.023f, ore, 8);
        }
        g.Box(V(0f, 0.08f, 1.02f), V(0.18f, 0.13f, 0.22f), gunmetal);
        g.Tube(V(0f, 0.07f, 1.07f), V(0f, 0.07f, 1.48f), 0.033f, 0.027f, gunmetal, 8, 3);
        if (!g.Coarse) g.Tube(V(0f, 0.68f, -1.12f), V(0f, 0.98f, -1.31f), 0.0105f, 0.0105f, gunmetal, 6);
        // Only the slot is appended, so the full and the coarse airframe of a side carry the same
        // name.
        return g.Finish("Shared attack helicopter airframe " + team);
    }
}

/// <summary>Turns the tail rotor about the model's x axis five times as fast as the main rotor turns about y.</summary>
public sealed class HelicopterRotors : Component
{
    public Transform? Main;
    public Transform? Tail;

    /// <summary>
    /// Posing in the late step lets a turn given to the main rotor in the ordinary frame step count
    /// in the same frame.
    /// </summary>
    protected override void OnLateFrame() => Pose();

    /// <summary>Sets the tail rotor's pose from the main rotor's yaw now.</summary>
    public void Pose()
    {
        if (Main is null || Tail is null || Main.SceneObject.IsDestroyed || Tail.SceneObject.IsDestroyed) return;
        var yaw = Main.LocalEulerAngles.Y;
        // The right-hand turn applies first and tips the rotor upright, then the spin goes about
        // x. A yaw of 30° gives −150°. The pose is set from the yaw and not accumulated, so
        // repeated calls do no harm, and as the factor is a whole number, a yaw that wraps from
        // 360° to 0° causes no jump: 5 × 360° is five full turns.
        Tail.LocalRotation = Rotation.AngleAxis(-5f * yaw, Vector3.UnitX) * Rotation.AngleAxis(90f, Vector3.UnitZ);
    }
}
