/*
 * Describes the workshop as hard-coded solids that each method appends to the builder it is given,
 * creating no meshes or scene objects itself. TryCreate runs each method on a fine builder and
 * then calls Finish; AddCoarse may run the same method again on a coarse builder when a coarse
 * mesh is first wanted. A method must therefore add the same solids on every run and depend on
 * nothing but its argument. Positions are box centres and sizes are full extents, in the space of
 * the group the solids belong to, with y up and the loading bay towards −z.
 */
namespace Corvel.Game.Models.Buildings;

// The solids of the construction yard's body, radar and shuttle, in the order they are added.
public static partial class DeploymentYardModel
{
    internal static void MainSolids(Geometry g)
    {
        // The plinth layers overlap so no gap shows: this one ends at y 0.24, the steel one starts
        // at 0.215, and the last spans 0.315 to 0.395. Box caps a chamfer at 0.8 of the smallest
        // half-extent, so the 0.14 asked for here becomes 0.8 × 0.12 = 0.096.
        g.Box(Frame, 0f, 0.12f, 0f, 4.55f, 0.24f, 4.50f, 0.14f);
        g.Box(Steel, 0f, 0.275f, 0f, 4.34f, 0.12f, 4.30f, 0.05f);
        g.Box(Frame, 0f, 0.355f, 0f, 4.10f, 0.08f, 4.08f, 0.03f);
        g.Box(Ivory, -0.18f, 0.405f, -1.76f, 2.55f, 0.15f, 0.77f, 0.07f);
        g.Box(Steel, -0.18f, 0.49f, -1.76f, 2.16f, 0.025f, 0.64f, 0.01f);
        foreach (var i in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var v = 1.86f * i;
            foreach (var j in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var u = 1.8f * j;
                g.Box(Frame, v, 0.40f, u, 0.63f, 0.31f, 0.73f, 0.09f);
                g.Box(Ivory, v, 0.58f, u, 0.57f, 0.17f, 0.65f, 0.06f);
                g.Taper(Frame, v, 0.89f, u, 0.28f, 0.55f, 0.34f, 0.76f, 0.76f);
                g.Box(Steel, v, 0.87f, u - 0.09f, 0.095f, 0.46f, 0.09f, 0.018f);
                // Multiplying the offset by j puts the plate on the outward face of both corner
                // blocks. The block's face is 0.365 from u, the plate reaches 0.382 and the signal
                // strip 0.3985, so each shows in front of the last.
                g.Box(Recess, v, 0.50f, u + 0.372f * j, 0.35f, 0.16f, 0.02f, 0.005f);
                g.Box(Signal, v, 0.51f, u + 0.386f * j, 0.23f, 0.047f, 0.025f, 0.009f);
            }
            g.Box(Amber, 1.93f * i, 0.44f, -1.33f, 0.18f, 0.025f, 0.25f, 0.01f);
        }
        g.Box(Recess, -0.2f, 0.49f, -0.59f, 2.35f, 0.12f, 1.90f, 0.035f);
        // The bay is not cut out of a solid: this hall closes the back, the next two blocks are
        // its side walls, and the space between x −1.22 and 0.80 stays open for the shuttles.
        g.Box(Frame, -0.2f, 1.03f, 0.38f, 2.90f, 1.28f, 1.49f, 0.08f);
        g.Box(Frame, -1.42f, 1.02f, -0.62f, 0.40f, 1.28f, 1.62f, 0.055f);
        g.Box(Frame, 1.00f, 1.02f, -0.62f, 0.40f, 1.28f, 1.62f, 0.055f);
        g.Box(Recess, -0.2f, 1.03f, -0.39f, 1.82f, 0.99f, 0.045f, 0.01f);
        g.Box(Frame, -0.2f, 1.58f, -1.22f, 2.42f, 0.26f, 0.33f, 0.035f);
        // The factors make the top 3.02 × 0.83 = 2.51 wide, which is the width of the roof slab
        // laid on it; change the two together.
        g.Taper(Ivory, -0.2f, 1.70f, 0f, 3.02f, 0.46f, 2.91f, 0.83f, 0.88f);
        g.Box(Ivory, -0.2f, 1.955f, 0.06f, 2.51f, 0.10f, 2.45f, 0.042f);
        for (var k = 0; k < 3; k++) g.Box(Paint, -0.24f, 2.013f, 0.82f * k - 0.76f, 0.61f, 0.021f, 0.79f, 0.008f);
        g.Box(Paint, -0.24f, 1.70f, -1.441f, 0.61f, 0.40f, 0.026f, 0.01f, new Vector3(-24f, 0f, 0f));
        foreach (var i in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The hall is centred on x = −0.2, so pairs mirror about that and not about 0: a is
            // −1.48 and 1.08. Adding 0.2 × i for d moves the side block outwards on both sides.
            var a = 1.28f * i - 0.2f;
            var d = 0.2f * i + a;
            g.Taper(Ivory, a, 1.07f, -1.22f, 0.55f, 1.22f, 0.62f, 0.81f, 0.85f);
            g.Box(Paint, a, 1.14f, -1.557f, 0.34f, 0.53f, 0.036f, 0.015f);
            g.Box(Recess, a, 1.55f, -1.40f, 0.34f, 0.18f, 0.05f, 0.013f, new Vector3(-22f, 0f, 0f));
            for (var k = 0; k < 3; k++) g.Box(Steel, a, 1.51f + 0.05f * k, -1.444f, 0.25f, 0.017f, 0.021f, 0f);
            g.Box(Frame, d, 0.85f, -1.43f, 0.15f, 0.71f, 0.19f, 0.025f);
            g.Box(Amber, d, 1.13f, -1.541f, 0.062f, 0.075f, 0.027f, 0.009f);
            g.Box(Signal, d, 1.28f, -1.50f, 0.062f, 0.061f, 0.027f, 0.009f);
            g.Box(Steel, 0.91f * i - 0.2f, 0.98f, -1.365f, 0.11f, 0.92f, 0.13f, 0.02f);
            // The inner faces lie at x −1.02 and 0.62. A shuttle on a straight side lane reaches
            // 0.73 × 0.7 / 2 = 0.2555 from its track, to −1.0155 and 0.6155, so there is almost no
            // room to move these inwards.
            g.Box(Amber, 0.84f * i - 0.2f, 0.99f, -1.442f, 0.04f, 0.59f, 0.025f, 0.005f);
            g.Box(Recess, 0.47f * i - 0.2f, 1.57f, -1.407f, 0.49f, 0.14f, 0.05f, 0.018f);
            g.Box(Signal, 0.47f * i - 0.2f, 1.575f, -1.439f, 0.35f, 0.045f, 0.016f, 0.006f);
        }
        for (var k = 0; k < 7; k++) g.Box(Steel, -0.22f, 0.66f + 0.11f * k, -0.424f, 1.70f, 0.065f, 0.035f, 0.008f);
        g.Box(Frame, -0.23f, 0.48f, -1.43f, 1.73f, 0.042f, 0.18f, 0.01f);
        for (var k = 0; k < 8; k++) g.Box(Amber, 0.22f * k - 1.0f, 0.506f, -1.44f, 0.105f, 0.018f, 0.15f, 0f, new Vector3(0f, -27f, 0f));
        // These three strips lie under the centre lines that TrackPose follows, x = −0.76, x =
        // 0.36 and z = −1.80. Their positions are typed in separately, so a change to the track's
        // constants must be repeated here.
        g.Box(Frame, -0.76f, 0.513f, -1.28f, 0.51f, 0.025f, 1.22f, 0.008f);
        g.Box(Frame, 0.36f, 0.513f, -1.28f, 0.51f, 0.025f, 1.22f, 0.008f);
        g.Box(Frame, -0.2f, 0.513f, -1.80f, 1.55f, 0.025f, 0.49f, 0.009f);
        for (var k = 0; k < 9; k++) g.Box(Steel, 0.17f * k - 0.88f, 0.531f, -1.80f, 0.045f, 0.012f, 0.40f, 0.003f);
        foreach (var j in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Gives −0.76 and 0.36, the centres of the two side strips, so the rungs and marks
            // follow their lanes.
            var f = 0.56f * j - 0.2f;
            for (var k = 0; k < 5; k++) g.Box(Steel, f, 0.531f, 0.17f * k - 1.54f, 0.40f, 0.012f, 0.045f, 0.003f);
            foreach (var l in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The product l × j gives the two bars opposite yaws, forming a V, and reverses
                // that V between the lanes: 42 and −42 degrees for j = −1, −42 and 42 for j = 1.
                g.Box(Amber, f + 0.057f * l, 0.542f, -1.40f, 0.025f, 0.012f, 0.16f, 0.003f, new Vector3(0f, 42f * l * j, 0f));
            }
        }
        RoofHatch(g, -0.91f, 0.72f, 0.49f, 0.57f);
        RoofHatch(g, 0.62f, -0.60f, 0.66f, 0.65f);
        RoofHatch(g, 0.54f, 0.38f, 0.47f, 0.45f);
        // The insignia's own units are scaled by 0.61 and moved to (−0.87, −0.22) on the roof.
        // Plates are 0.012 thick and layers 0.013 apart, so each layer clears the one below by
        // 0.001 and their faces never coincide.
        WorkshopRoofInsignia.Draw(WorkshopRoofInsignia.Kind.Construction, (x, z, w, d, angle, layer) =>
            g.Box(layer == 0 ? Frame : layer == 1 ? Paint : Ivory,
                0.61f * x - 0.87f, 2.027f + 0.013f * layer, 0.61f * z - 0.22f, 0.61f * w, 0.012f, 0.61f * d, 0f, new Vector3(0f, angle, 0f)));
        foreach (var k in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = 1.12f * k - 0.2f;
            g.Box(Frame, x, 2.014f, -0.49f, 0.24f, 0.065f, 0.64f, 0.018f);
            for (var l = 0; l < 5; l++) g.Box(Recess, x, 2.053f, 0.115f * l - 0.72f, 0.16f, 0.016f, 0.051f, 0.005f);
            for (var l = 0; l < 3; l++) g.Box(Steel, 0.8f * k - 0.2f, 2.014f, 0.77f * l - 0.8f, 0.10f, 0.026f, 0.04f, 0.006f);
        }
        // The side panels are mostly sunk into the hall, whose sides are at x −1.65 and 1.25. They
        // stand out by only 0.005 and 0.0025, so a small move inwards would hide them.
        g.Box(Paint, -1.635f, 1.17f, 0.05f, 0.04f, 0.58f, 1.18f, 0.015f);
        g.Box(Paint, 1.235f, 1.19f, -0.06f, 0.035f, 0.58f, 1.23f, 0.01f);
        for (var l = 0; l < 6; l++) g.Box(Recess, 1.255f, 0.74f, 0.12f * l - 0.34f, 0.045f, 0.19f, 0.048f, 0.008f);
        g.Box(Frame, -1.685f, 0.90f, 0.89f, 0.17f, 0.69f, 0.47f, 0.025f);
        for (var l = 0; l < 6; l++) g.Box(Steel, -1.783f, 0.66f + 0.09f * l, 0.89f, 0.02f, 0.025f, 0.32f, 0f);
        g.Box(Frame, 1.64f, 0.49f, 0f, 0.73f, 0.22f, 2.46f, 0.045f);
        for (var l = 0; l < 3; l++)
        {
            var z = 0.72f * l - 0.78f;
            g.Box(Frame, 1.63f, 0.97f, z, 0.38f, 0.94f, 0.65f, 0.04f);
            g.Box(Ivory, 1.67f, 1.01f, z, 0.28f, 0.91f, 0.58f, 0.046f);
            // From here the plates step outwards from the cabinet's face at x 1.82, ending at
            // 1.839, 1.8605 and 1.884, each starting just inside the one before.
            g.Box(Steel, 1.823f, 1.02f, z, 0.032f, 0.62f, 0.43f, 0.01f);
            g.Box(Ivory, 1.849f, 1.02f, z, 0.023f, 0.54f, 0.35f, 0.01f);
            g.Box(Amber, 1.872f, 1.03f, z - 0.22f, 0.024f, 0.72f, 0.051f, 0.006f);
            g.Box(Frame, 1.65f, 1.35f, z, 0.43f, 0.13f, 0.11f, 0.019f);
            g.Box(Amber, 1.99f, 0.43f, z, 0.09f, 0.05f, 0.29f, 0.007f);
        }
        g.Box(Frame, 1.98f, 0.80f, 0f, 0.10f, 0.12f, 2.47f, 0.016f);
        for (var l = -1; l <= 1; l++) g.Box(Frame, 1.97f, 0.68f, 1.1f * l, 0.10f, 0.45f, 0.10f, 0.014f);
        g.Box(Frame, 0.79f, 0.73f, 1.42f, 1.33f, 0.69f, 0.99f, 0.09f);
        g.Box(Frame, 0.79f, 2.11f, 1.24f, 0.87f, 1.84f, 0.78f, 0.08f);
        g.Taper(Ivory, 0.79f, 2.93f, 1.24f, 1.04f, 0.32f, 0.98f, 0.78f, 0.79f);
        g.Box(Paint, 1.251f, 2.29f, 1.24f, 0.032f, 1.03f, 0.51f, 0.011f);
        g.Box(Recess, 0.79f, 2.39f, 0.82f, 0.58f, 0.88f, 0.055f, 0.021f);
        for (var l = 0; l < 8; l++) g.Box(Steel, 0.79f, 2.03f + 0.097f * l, 0.777f, 0.41f, 0.036f, 0.049f, 0.008f);
        g.Box(Ivory, 0.35f, 2.28f, 0.97f, 0.095f, 1.20f, 0.10f, 0.022f);
        g.Box(Ivory, 1.23f, 2.28f, 0.97f, 0.095f, 1.20f, 0.10f, 0.022f);
        g.Box(Amber, 1.12f, 2.68f, 0.768f, 0.074f, 0.105f, 0.03f, 0.012f);
        // The three drums share the axis x 0.79, z 1.24 with the radar group that TryCreate places
        // at y 3.39. The last drum's top is at 3.425 and the radar's foot at 3.355, so the foot
        // stays seated while it turns; move all of them together. Cylinder ignores the coarse
        // setting, so 12 sides are drawn at both levels.
        g.Cylinder(Frame, new Vector3(0.79f, 3.135f, 1.24f), 0.36f, 0.13f, 12);
        g.Cylinder(Steel, new Vector3(0.79f, 3.23f, 1.24f), 0.25f, 0.10f, 12);
        g.Cylinder(Frame, new Vector3(0.79f, 3.34f, 1.24f), 0.16f, 0.17f, 12);
        foreach (var l in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = 0.67f * l + 0.79f;
            g.Box(Frame, x, 2.57f, 1.24f, 0.19f, 0.30f, 0.20f, 0.024f);
            g.Box(Frame, x, 2.96f, 1.24f, 0.065f, 0.67f, 0.065f, 0.012f);
            g.Box(Signal, x, 3.24f, 1.24f, 0.077f, 0.078f, 0.077f, 0.013f);
            // The tip ends at y 3.39. It stands inside the circle the radar sweeps, whose panel
            // begins at 3.39 + 0.18 = 3.57, so a taller mast could be struck.
            g.Box(Steel, x, 3.33f, 1.24f, 0.032f, 0.12f, 0.032f, 0.006f);
            g.Box(Steel, 0.52f * l + 0.79f, 2.52f, 1.24f, 0.26f, 0.075f, 0.095f, 0.012f);
        }
        Chevron(g, -1.48f, 1.15f, -1.582f, 0.13f);
        Chevron(g, 0.82f, 2.85f, 0.736f, 0.075f);
    }

    /// <summary>
    /// The animator turns this group about its local y axis, so the solids are balanced around x =
    /// 0 and z = 0; an offset here would make the radar wobble.
    /// </summary>
    internal static void RadarSolids(Geometry g)
    {
        g.Box(Frame, 0f, 0.13f, 0f, 0.19f, 0.33f, 0.19f, 0.028f);
        g.Box(Frame, 0f, 0.46f, 0f, 1.67f, 0.56f, 0.17f, 0.055f);
        g.Box(Ivory, 0f, 0.47f, -0.095f, 1.51f, 0.48f, 0.09f, 0.033f);
        g.Box(Frame, 0f, 0.47f, -0.15f, 0.16f, 0.56f, 0.10f, 0.019f);
        g.Box(Steel, 0f, 0.47f, -0.206f, 0.075f, 0.34f, 0.023f, 0.008f);
        foreach (var m in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Box(Paint, 0.79f * m, 0.47f, 0f, 0.13f, 0.55f, 0.25f, 0.031f);
            g.Box(Steel, 0.42f * m, 0.47f, -0.147f, 0.56f, 0.012f, 0.012f, 0f);
            g.Box(Steel, 0.43f * m, 0.47f, 0.106f, 0.12f, 0.37f, 0.09f, 0.017f);
            g.Box(Amber, 0.79f * m, 0.27f, -0.141f, 0.044f, 0.04f, 0.02f, 0.007f);
        }
    }

    /// <summary>
    /// The −z side is the front, because MovePallet makes that side lead. TrackPose keeps y at 0,
    /// so heights here are measured from the yard's base: the top, 1.0605, passes under the bay's
    /// lintel at 1.45. TryCreate scales x and z by 0.7 and copies the finished group for the second
    /// shuttle, so an edit changes both.
    /// </summary>
    internal static void ShuttleSolids(Geometry g)
    {
        g.Box(Frame, 0f, 0.56f, 0f, 0.73f, 0.10f, 0.62f, 0.026f);
        g.Box(Amber, 0f, 0.62f, 0f, 0.61f, 0.035f, 0.51f, 0.01f);
        g.Box(Steel, 0f, 0.82f, 0f, 0.50f, 0.39f, 0.42f, 0.038f);
        g.Box(Ivory, 0f, 0.83f, -0.224f, 0.40f, 0.28f, 0.033f, 0.013f);
        g.Box(Ivory, 0f, 1.028f, 0f, 0.42f, 0.025f, 0.34f, 0.01f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The straps stand 0.02 proud of the ivory plates they cross, at the front here and on
            // the lid in the next line.
            g.Box(Amber, 0.16f * s, 0.83f, -0.248f, 0.052f, 0.38f, 0.025f, 0.008f);
            g.Box(Amber, 0.16f * s, 1.048f, 0f, 0.052f, 0.025f, 0.42f, 0.008f);
            g.Box(Frame, 0.29f * s, 0.55f, -0.24f, 0.13f, 0.09f, 0.07f, 0.01f);
        }
    }
}
