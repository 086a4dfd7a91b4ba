/*
 * Lays out the building from foundation to sensor mast in root space, with y up and the entrance
 * towards -z. Parts go through one Maker, which records a coarse shape beside each fine mesh until
 * Merge turns both into surfaces per material. The building is merged before the dish is made, so
 * the dish stays on its own turning node. BuildDish comes last because its animator collects the
 * meshes of both merges.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

// The research center's building parts, in the order they are made.
public static partial class ResearchCenterModel
{
    /// <summary>
    /// Builds the research center under root (which must be empty): the building merged by material, then the dish,
    /// each merged surface with its coarse level.
    /// </summary>
    public static void Build(Art art, SceneObject root, int team)
    {
        // Merge folds in the meshes found under root and the animator takes ownership of them, so
        // foreign children would be swallowed.
        AirfieldModel.RequireEmpty(root, "research center");
        var maker = new Maker(art, root.AddComponent<ModelDetail>());
        Color side = Art.TeamColor(team), ivory = Art.Ivory, dark = Art.Dark, steel = Art.Steel;
        // Moves 28% of the way from dark to the side colour in each channel, alpha included: 0.2
        // towards 0.7 gives 0.34.
        var glass = new Color(dark.R + (side.R - dark.R) * 0.28f, dark.G + (side.G - dark.G) * 0.28f, dark.B + (side.B - dark.B) * 0.28f, dark.A + (side.A - dark.A) * 0.28f);
        var t = root.Transform;
        SceneObject B(string name, float x, float y, float z, float w, float h, float d, Color color, float bevel) =>
            Box(maker, t, name, x, y, z, w, h, d, color, bevel);

        // Positions are centres, and each slab starts slightly below the top of the one beneath,
        // which leaves no gap: the foundation ends at 0.24 and the deck spans 0.205 to 0.335.
        B("Chamfered foundation", 0f, 0.12f, 0f, 3.16f, 0.24f, 3.16f, dark, 0.46f);
        B("Raised service deck", 0f, 0.27f, 0f, 2.94f, 0.13f, 2.94f, steel, 0.42f);
        B("Lower armor", 0f, 0.51f, 0.08f, 2.64f, 0.42f, 2.42f, ivory, 0.38f);
        B("Continuous observation glazing", 0f, 0.88f, 0.08f, 2.53f, 0.34f, 2.31f, glass, 0.36f);
        B("Overhanging roof rim", 0f, 1.1f, 0.08f, 2.78f, 0.16f, 2.56f, ivory, 0.4f);
        B("Roof inset", 0f, 1.2f, 0.08f, 2.51f, 0.1f, 2.29f, dark, 0.36f);
        // s mirrors parts across x, and u places piers and inlays towards either end in z.
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var u in (ReadOnlySpan<float>)[-1f, 1f])
            {
                B("Window pier", 1.04f * s, 0.85f, 0.8f * u + 0.08f, 0.2f, 0.55f, 0.28f, ivory, 0.04f);
                B("Deck corner inlay", 1.19f * s, 0.346f, 1.19f * u, 0.3f, 0.025f, 0.11f, side, 0.025f);
            }
            B("Window reflection", 0.79f * s, 0.94f, -1.082f, 0.28f, 0.045f, 0.018f, side, 0.005f);
            B("Cooling bank shell", 1.02f * s, 1.38f, 0.16f, 0.46f, 0.3f, 1.46f, ivory, 0.09f);
            B("Recessed heat exchanger", 1.02f * s, 1.538f, 0.16f, 0.32f, 0.025f, 1.17f, dark, 0.035f);
            // Seven fins run from z = -0.33 to 0.63, their undersides sunk 0.0015 into the heat
            // exchanger so that they do not float.
            for (var n = 0; n < 7; n++) B("Cooling fin", 1.02f * s, 1.563f, -0.33f + 0.16f * n, 0.29f, 0.028f, 0.044f, steel, 0.006f);
            B("Cooling bank end cap", 1.02f * s, 1.44f, -0.53f, 0.34f, 0.16f, 0.12f, side, 0.025f);
        }
        // Drums are open at the bottom, so each starts at the height where the last one ended;
        // changing one height means moving those above. The pedestal's top, 2.51, is also the
        // height BuildDish gives the azimuth node.
        Drum(maker, t, "Laboratory plinth", 1.23f, 1.37f, 0.91f, 0.85f, 8, steel, false);
        Drum(maker, t, "Lower light gasket", 1.37f, 1.415f, 0.855f, 0.855f, 8, side, true);
        Drum(maker, t, "Dark optical chamber", 1.415f, 1.95f, 0.79f, 0.79f, 8, glass, false);
        for (var n = 0; n < 8; n++)
        {
            // The 22.5° offset matches the first corner of an eight-sided Drum, so the mullions
            // cover the chamber's edges; n = 0 stands at about x = 0.304, z = 0.734.
            var a = (45f * n + 22.5f) * Pi / 180f;
            B("Chamber mullion", 0.795f * MathF.Sin(a), 1.7f, 0.795f * MathF.Cos(a), 0.075f, 0.58f, 0.075f, ivory, 0.012f);
        }
        Drum(maker, t, "Crown shadow seam", 1.95f, 2.015f, 0.92f, 0.92f, 8, dark, false);
        Drum(maker, t, "Sloped crown armor", 2.015f, 2.23f, 0.96f, 0.67f, 8, ivory, false);
        Drum(maker, t, "Crown inset", 2.23f, 2.26f, 0.6f, 0.6f, 8, dark, false);
        Drum(maker, t, "Antenna mounting flange", 2.26f, 2.33f, 0.43f, 0.43f, 16, steel, false);
        Drum(maker, t, "Antenna drive pedestal", 2.33f, 2.51f, 0.29f, 0.23f, 16, dark, false);
        Ring(maker, t, 2.515f, 0.23f, 0.29f, side);
        foreach (var deg in (ReadOnlySpan<float>)[0f, 90f, 180f, 270f])
        {
            // This position is provisional, as SetLocalPose below replaces it. The 36° tilt is
            // close to the crown's slope, which drops 0.215 over 0.29 of radius, and deg turns the
            // seam to face outwards.
            var seam = B("Crown radial seam", 0f, 2.137f, 0f, 0.045f, 0.025f, 0.33f, steel, 0.005f);
            var a = deg * Pi / 180f;
            seam.Transform.SetLocalPose(new Vector3(0.77f * MathF.Sin(a), 2.137f, 0.77f * MathF.Cos(a)), Rotation.Euler(36f, deg, 0f));
        }
        // Front faces step outwards so that no layer hides the next: surround at -1.275, recess at
        // -1.3025, doors at -1.3225, glazing at -1.336.
        B("Entrance surround", 0f, 0.7f, -1.13f, 0.88f, 0.83f, 0.29f, ivory, 0.09f);
        B("Recessed entrance", 0f, 0.69f, -1.285f, 0.61f, 0.65f, 0.035f, dark, 0.035f);
        foreach (var k in (ReadOnlySpan<float>)[-1f, 1f])
        {
            B("Entrance door", 0.145f * k, 0.69f, -1.31f, 0.267f, 0.57f, 0.025f, steel, 0.015f);
            B("Door glazing", 0.145f * k, 0.81f, -1.328f, 0.19f, 0.19f, 0.016f, glass, 0.018f);
            B("Entrance guide light", 0.42f * k, 0.47f, -1.34f, 0.07f, 0.17f, 0.08f, side, 0.015f);
        }
        B("Entrance canopy", 0f, 1.16f, -1.18f, 1.07f, 0.12f, 0.49f, ivory, 0.1f);
        // The emissive material must replace the lit one before Merge, which groups by material
        // reference; the coarse shape follows, since it reads its part's renderer then.
        B("Entrance illuminated lintel", 0f, 1.153f, -1.433f, 0.66f, 0.045f, 0.02f, side, 0.01f)
            .GetComponent<MeshRenderer>()!.Material = art.EmissiveMaterial(side);
        B("Entry lower step", 0f, 0.21f, -1.45f, 0.98f, 0.1f, 0.25f, steel, 0.05f);
        B("Entry upper step", 0f, 0.31f, -1.33f, 0.87f, 0.1f, 0.24f, ivory, 0.04f);
        B("Sensor pedestal", 0.6f, 1.36f, 1.02f, 0.28f, 0.27f, 0.25f, ivory, 0.04f);
        B("Sensor mast", 0.6f, 1.79f, 1.02f, 0.035f, 0.64f, 0.035f, steel, 0.008f);
        B("Sensor beacon", 0.6f, 2.12f, 1.02f, 0.08f, 0.09f, 0.08f, side, 0.02f)
            .GetComponent<MeshRenderer>()!.Material = art.EmissiveMaterial(side);
        // Empties the Maker's list of coarse shapes, so the dish's own merge starts afresh with
        // the same ModelDetail.
        maker.Merge(root);
        BuildDish(maker, root, ivory, side);
    }
}
