/*
 * Lists the plant's unmoving solids as calls on a Builder, which batches their polygons by colour.
 * Build runs the list at once for the fine meshes, and AddCoarse runs it again on a coarse Builder
 * when a coarse mesh is first wanted, so it may depend only on its arguments and the fixed
 * colours. The conveyor, the box at its end and the rail are placed to fit the paths that
 * AlloySupplyAnimator gives the billets and the carriage.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

// The plant's static solids, in the order they are added.
public static partial class AlloySupplyModel
{
    /// <summary>The outer faces of the plates: the top, and the front towards −z.</summary>
    static readonly Vector3 Up = Vector3.UnitY, Front = -Vector3.UnitZ;

    /// <summary>
    /// A colour with fine chamfers needs a solid that is not Hidden: hidden boxes add no coarse
    /// polygons, and ToMesh would find no batch for it.
    /// </summary>
    static void StationSolids(Builder g, Color team)
    {
        Color dark = Art.Dark, steel = Art.Steel, ivory = Art.Ivory, ore = Art.OreColor;
        g.Box(0f, 0.12f, 0f, 3.86f, 0.24f, 3.86f, dark, 0.32f);
        g.Box(0f, 0.29f, 0f, 3.65f, 0.12f, 3.65f, steel, 0.30f);
        g.Box(0f, 0.38f, 0.10f, 3.40f, 0.10f, 3.22f, ivory, 0.24f);
        g.Plate(0f, 0.445f, 0f, 2.97f, 0.035f, 2.96f, dark, 0.20f, Up);
        foreach (var i in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var s = 1.06f * i;
            // Drum and Disc take x, z and then two heights, unlike Box and Plate, which take a
            // centre and sizes.
            g.Drum(s, 0.53f, 0.48f, 0.67f, 0.63f, 0.60f, steel);
            g.Drum(s, 0.53f, 0.67f, 1.91f, 0.56f, 0.56f, ivory);
            g.Drum(s, 0.53f, 0.83f, 0.96f, 0.575f, 0.575f, dark);
            g.Drum(s, 0.53f, 1.68f, 1.82f, 0.58f, 0.58f, team);
            g.Drum(s, 0.53f, 1.91f, 2.10f, 0.61f, 0.46f, steel);
            g.Drum(s, 0.53f, 2.10f, 2.22f, 0.46f, 0.34f, ivory);
            g.Disc(s, 0.53f, 2.22f, 2.25f, 0.27f, dark);
            g.Plate(s, 2.28f, 0.53f, 0.35f, 0.06f, 0.11f, team, 0.025f, Up);
            g.Plate(s, 1.29f, -0.034f, 0.20f, 0.53f, 0.035f, dark, 0.025f, Front);
            for (var k = 0; k < 3; k++) g.Plate(s, 1.10f + 0.16f * k, -0.06f, 0.12f, 0.085f, 0.025f, team, 0.008f, Front);
            g.Box(s, 0.53f, -1.10f, 0.75f, 0.15f, 0.84f, steel, 0.07f);
            for (var k = 0; k < 2; k++)
            {
                var m = s + 0.3f * (k - 0.5f);
                g.Box(m, 0.67f, -1.10f, 0.24f, 0.14f, 0.58f, ivory, 0.055f);
                g.Box(m, 0.83f, -1.10f, 0.24f, 0.14f, 0.58f, steel, 0.055f);
            }
            g.Box(1.53f * i, 0.96f, -0.50f, 0.25f, 1.05f, 0.32f, steel, 0.045f);
            g.Box(1.53f * i, 1.66f, -0.50f, 0.20f, 1.00f, 0.25f, ivory, 0.035f);
            g.Plate(1.53f * i, 1.69f, -0.638f, 0.075f, 0.65f, 0.03f, team, 0.01f, Front);
            g.Plate(1.72f * i, 0.40f, -1.45f, 0.14f, 0.06f, 0.39f, team, 0.025f, Up);
            g.Plate(1.72f * i, 0.40f, 1.45f, 0.14f, 0.06f, 0.39f, team, 0.025f, Up);
            g.Box(0.60f * i, 1.17f, 1.10f, 0.76f, 0.14f, 0.14f, steel, 0.025f);
        }
        g.Box(0f, 0.95f, 0.57f, 0.93f, 1.00f, 1.63f, steel, 0.13f);
        g.Box(0f, 1.51f, 0.57f, 1.02f, 0.18f, 1.70f, ivory, 0.14f);
        g.Plate(0f, 1.62f, 0.63f, 0.69f, 0.045f, 1.23f, dark, 0.055f, Up);
        for (var k = 0; k < 6; k++) g.Plate(0f, 1.66f, 0.13f + 0.19f * k, 0.58f, 0.035f, 0.06f, steel, 0.01f, Up);
        g.Box(0f, 0.88f, -0.30f, 0.81f, 0.69f, 0.14f, ivory, 0.08f);
        // The chamfer is capped by the thin depth: 0.8 × 0.0175 = 0.014, not the 0.045 passed.
        g.Plate(0f, 0.83f, -0.381f, 0.61f, 0.43f, 0.035f, dark, 0.045f, Front);
        g.Plate(0f, 0.77f, -0.406f, 0.45f, 0.23f, 0.025f, ore, 0.03f, Front);
        g.Box(0f, 0.51f, -0.82f, 0.82f, 0.18f, 0.93f, steel, 0.07f);
        g.Plate(0f, 0.61f, -0.82f, 0.64f, 0.06f, 0.89f, dark, 0.03f, Up);
        // The tops are at 0.68, just under the billets, whose undersides slide at 0.75 - 0.065 =
        // 0.685.
        for (var k = 0; k < 6; k++) g.Plate(0f, 0.65f, -0.48f - 0.15f * k, 0.57f, 0.06f, 0.065f, steel, 0.025f, Up);
        foreach (var j in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Box(0.39f * j, 0.69f, -0.85f, 0.09f, 0.12f, 0.91f, ivory, 0.025f);
            for (var k = 0; k < 3; k++) g.Plate(0.39f * j, 0.758f, -0.53f - 0.3f * k, 0.095f, 0.016f, 0.14f, ore, 0.005f, Up);
        }
        // A billet ends its fall at y 0.24, tipped by 55 degrees, with its top near 0.38. That is
        // below this floor's top at 0.40, so it is out of sight when switched off.
        g.Plate(0f, 0.37f, -1.62f, 0.82f, 0.06f, 0.55f, dark, 0.035f, Up);
        foreach (var j in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var l = 0.39f * j;
            g.Box(l, 0.55f, -1.62f, 0.12f, 0.36f, 0.58f, steel, 0.02f);
            g.Box(l, 0.75f, -1.62f, 0.15f, 0.07f, 0.60f, ivory, 0.025f);
            g.Plate(l, 0.791f, -1.65f, 0.155f, 0.012f, 0.14f, ore, 0.005f, Up);
        }
        g.Box(0f, 0.55f, -1.88f, 0.82f, 0.36f, 0.10f, steel, 0.025f);
        g.Box(0f, 0.75f, -1.88f, 0.86f, 0.07f, 0.12f, ivory, 0.025f);
        // The carriage rides at z = -0.5 and swings 0.91 each way, its body reaching x = 1.145,
        // short of the posts. Moving the rail means changing the pose in Build and in Evaluate
        // too.
        g.Box(0f, 2.19f, -0.50f, 3.32f, 0.30f, 0.40f, ivory, 0.08f);
        g.Plate(0f, 2.19f, -0.709f, 2.72f, 0.11f, 0.025f, team, 0.018f, Front);
        g.Plate(0f, 2.37f, -0.50f, 2.90f, 0.06f, 0.18f, dark, 0.025f, Up);
        // Under the rail, out of the battle camera's sight.
        g.Hidden(0f, 2.035f, -0.50f, 2.79f, 0.06f, 0.14f, steel, 0.02f);
    }
}
