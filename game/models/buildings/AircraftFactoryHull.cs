/*
 * Feeds fixed boxes, arcs and tubes into two mesh builders, one for the painted structure and one
 * for the white lights. Hull works upward from the floor slabs through the sides and gables,
 * mirroring most pieces with sign factors: s flips x and t flips z. For each gable it calls
 * GableBoards, which takes its heights from BoardTop and merges equal boards when the builder is
 * coarse. Nothing is emitted here, so the caller must turn both builders into meshes after the
 * call.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

// The hangar's fixed hull (H) and its guide lights (L), in the order they are added.
public static partial class AircraftFactoryModel
{
    /// <summary>
    /// Vertex colour of the pieces fed to the light builder; the structure's builder gets none in
    /// it.
    /// </summary>
    static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Positions are box centres and sizes are full extents. Lights go to their own builder because
    /// Geometry.Emit gives a whole mesh one material.
    /// </summary>
    static void Hull(Geometry h, Geometry l, Color accent)
    {
        Color dark = VaultDark, steel = SteelColor, ivory = IvoryColor, amber = AmberColor;
        // The three slabs span y 0 to 0.24, 0.21 to 0.33 and 0.30 to 0.42: each sinks 0.03 into
        // the one below, so no gap or coplanar face shows between them.
        h.Box(new(0f, 0.12f, 0f), new(5.2f, 0.24f, 5.2f), dark, 0.32f);
        h.Box(new(0f, 0.27f, 0f), new(5.02f, 0.12f, 5.02f), steel, 0.3f);
        h.Box(new(0f, 0.36f, 0f), new(4.3f, 0.12f, 4.45f), dark, 0.18f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            h.Box(new(2.28f * s, 0.92f, 0f), new(0.34f, 1.22f, 4.6f), dark, 0.07f);
            // The ends are written out per side because Arc needs x0 below x1: multiplying by s
            // would swap them on the left and wind the end faces inward.
            if (s < 0f) h.Arc(-2.46f, -2.06f, -2.23f, 2.23f, dark, 0f);
            else h.Arc(2.06f, 2.46f, -2.23f, 2.23f, dark, 0f);
            h.Box(new(2.12f * s, 1.08f, 0f), new(0.1f, 1.45f, 4.36f), steel, 0.02f);
            l.Box(new(2.055f * s, 1.45f, 0f), new(0.035f, 0.055f, 3.86f), White, 0.01f);
            h.Box(new(2.39f * s, 1.01f, 0f), new(0.19f, 0.33f, 2.35f), accent, 0.04f);
            foreach (var t in (ReadOnlySpan<float>)[-1f, 1f])
            {
                h.Box(new(2.21f * s, 0.49f, 2.15f * t), new(0.56f, 0.36f, 0.64f), dark, 0.13f);
                // The pillar's top chamfer lies under the cap on it.
                h.Box(new(2.23f * s, 1.06f, 2.18f * t), new(0.48f, 1.16f, 0.48f), ivory, 0.07f, topCovered: true);
                l.Box(new(2.23f * s, 1.13f, 2.382f * t), new(0.1f, 0.18f, 0.025f), White, 0.01f);
                h.Box(new(2.23f * s, 1.71f, 2.18f * t), new(0.43f, 0.13f, 0.46f), steel, 0.06f);
                h.Tube(new(2.23f * s, 1.82f, 2.18f * t), new(2.23f * s, 1.93f, 2.18f * t), 0.062f, amber);
                h.Box(new(1.64f * s, 1.05f, 2.31f * t), new(0.35f, 1.43f, 0.3f), ivory, 0.06f);
                h.Box(new(1.64f * s, 0.4f, 2.37f * t), new(0.52f, 0.18f, 0.4f), steel, 0.08f);
                for (var n = 0; n < 3; n++) h.Box(new(1.64f * s, 0.52f + 0.12f * n, 2.477f * t), new(0.27f, 0.045f, 0.018f), amber, 0.008f);
            }
            foreach (var t in (ReadOnlySpan<float>)[-1f, 1f])
            {
                h.Box(new(2.37f * s, 0.8f, 0.82f * t), new(0.32f, 0.75f, 0.62f), ivory, 0.06f);
                // Reaches from x 2.5275 to 2.5625 while the housing ends at 2.53, so the panel is
                // rooted in it; the slats start at 2.555 for the same reason.
                h.Box(new(2.545f * s, 0.84f, 0.82f * t), new(0.035f, 0.48f, 0.44f), dark, 0.01f);
                for (var n = 0; n < 5; n++) h.Box(new(2.567f * s, 0.65f + 0.09f * n, 0.82f * t), new(0.024f, 0.025f, 0.38f), steel, 0.006f);
            }
            h.Tube(new(2.43f * s, 0.57f, 1.49f), new(2.43f * s, 1.34f, 1.49f), 0.14f, ivory);
            // The band's radius is 0.008 larger than the tank's, which keeps it outside the tank's
            // surface.
            h.Tube(new(2.43f * s, 0.87f, 1.49f), new(2.43f * s, 1.03f, 1.49f), 0.148f, accent);
            h.Tube(new(2.43f * s, 1.38f, 1.49f), new(2.43f * s, 1.38f, 0.92f), 0.05f, steel);
            // Ends at y 1.1, below the housing's top at 1.175, so the pipe's open-looking end is
            // hidden inside it.
            h.Tube(new(2.43f * s, 1.38f, 0.92f), new(2.43f * s, 1.1f, 0.92f), 0.05f, steel);
        }
        foreach (var t in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The gable wall's top chamfer lies inside the boards above it.
            h.Box(new(0f, 1.0f, 2.29f * t), new(4.2f, 1.34f, 0.22f), dark, 0.08f, topCovered: true);
            h.Arc(-2.06f, 2.06f, 2.29f * t - 0.13f, 2.29f * t + 0.13f, dark, 0f);
            GableBoards(h, 2.29f * t, dark);
            for (var k = -1; k <= 1; k++)
            {
                var x = 1.16f * k;
                h.Box(new(x, 1.5f, 2.42f * t), new(0.96f, 0.23f, 0.045f), dark, 0.035f);
                for (var n = 0; n < 5; n++) h.Box(new(x - 0.35f + 0.175f * n, 1.5f, 2.45f * t), new(0.065f, 0.15f, 0.024f), steel, 0.008f);
                h.Box(new(x, 0.92f, 2.42f * t), new(1.03f, 0.69f, 0.055f), k == 0 ? accent : ivory, 0.07f);
            }
            h.Box(new(0f, 2.35f, 2.29f * t), new(1.18f, 0.13f, 0.32f), dark, 0.04f);
            l.Box(new(0f, 2.427f, 2.29f * t), new(0.77f, 0.028f, 0.11f), White, 0.01f);
            for (var n = -1; n <= 1; n++) h.Box(new(0.26f * n, 2.18f, 2.13f * t), new(0.13f, 0.04f, 0.12f), amber, 0.01f);
        }
        h.Box(new(0.68f, 0.68f, -2.45f), new(0.44f, 0.66f, 0.12f), dark, 0.035f);
        h.Box(new(0.68f, 0.67f, -2.521f), new(0.3f, 0.53f, 0.025f), steel, 0.025f);
        l.Box(new(0.68f, 1.037f, -2.516f), new(0.27f, 0.035f, 0.025f), White, 0.008f);
        h.Box(new(0.68f, 0.345f, -2.46f), new(0.52f, 0.07f, 0.25f), steel, 0.035f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            h.Box(new(2.25f * s, 2.04f, 0f), new(0.25f, 0.25f, 3.93f), dark, 0.04f);
            // Both ends, z -1.68 and 1.65, lie inside the end blocks, which start at 1.555 from
            // the middle, so the unequal lengths don't show.
            h.Tube(new(2.25f * s, 2.2f, -1.68f), new(2.25f * s, 2.2f, 1.65f), 0.055f, steel);
            foreach (var t in (ReadOnlySpan<float>)[-1f, 1f])
            {
                h.Box(new(2.25f * s, 2.13f, 1.78f * t), new(0.35f, 0.33f, 0.45f), ivory, 0.055f);
                h.Box(new(1.05f * s, 2.05f, 2.425f * t), new(0.72f, 0.26f, 0.06f), ivory, 0.025f);
                h.Box(new(1.05f * s, 1.82f, 2.44f * t), new(0.72f, 0.09f, 0.05f), accent, 0.015f);
            }
        }
        h.Tube(new(-1.86f, 1.95f, 2.14f), new(-1.86f, 2.87f, 2.14f), 0.038f, steel);
        // Starts at the height where the steel mast stops, 2.87; move both together.
        l.Tube(new(-1.86f, 2.87f, 2.14f), new(-1.86f, 3.04f, 2.14f), 0.028f, White);
    }

    /// <summary>The top of the gable's board k (−5..5), following the roof line.</summary>
    static float BoardTop(int k) => 2.35f - 0.64f * MathF.Max(0f, MathF.Abs(0.375f * k) - 1.17f);

    /// <summary>The eleven boards of a gable above its wall, stepped under the roof line.</summary>
    /// <remarks>
    /// At the coarse level neighbouring boards of one height are one board (the grooves between them are under a pixel),
    /// and a board reaches a little into the taller one inside it, so that no two boards share an edge and the vault's
    /// mesh stays closed.
    /// </remarks>
    static void GableBoards(Geometry h, float z, Color dark)
    {
        const float Reach = 0.01f;
        for (var k = -5; k <= 5; k++)
        {
            var top = BoardTop(k);
            // Exact float comparison works here because boards -3 to 3 all clamp to 2.35. Boards 4
            // and 5 drop to about 2.139 and 1.899, so the coarse gable has five boxes instead of
            // eleven.
            var end = k;
            if (h.Coarse)
            {
                while (end < 5 && BoardTop(end + 1) == top) end++;
            }
            float x0 = 0.375f * k - 0.1875f, x1 = 0.375f * end + 0.1875f;
            // Only the lower board is lengthened: board 4 starts at 1.3025 instead of 1.3125,
            // inside the middle board's end.
            if (h.Coarse && k > -5 && BoardTop(k - 1) > top) x0 -= Reach;
            if (h.Coarse && end < 5 && BoardTop(end + 1) > top) x1 += Reach;
            var x = h.Coarse ? (x0 + x1) / 2f : 0.375f * k;
            // The foot stays at 1.54, below the wall's top at 1.67, so the boards overlap the wall
            // by 0.13.
            h.Box(new(x, (top + 1.54f) / 2f, z), new(h.Coarse ? x1 - x0 : 0.375f, top - 1.54f, 0.2f), dark, 0.018f);
            // Skips the boards already merged; without it they would be built again.
            k = end;
        }
    }
}
