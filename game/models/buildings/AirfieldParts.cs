/*
 * Builds the airfield from bevelled boxes at fixed coordinates, working upwards from the
 * foundation to the deck, its markings, four bays and the control tower. Build checks the root,
 * makes the parts one by one and ends with a single Combine. On the way its local helpers record
 * in forms which parts are decals, and which way each one faces, so that the coarse level can
 * treat them apart. Markings, lamps and the tower's footing are placed against the deck's top at y
 * = 0.85.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

// The airfield's panels and markings, in the order they are made.
public static partial class AirfieldModel
{
    /// <summary>Builds the airfield under root (which must be empty) and merges it into one surface per material.</summary>
    public static void Build(Art art, SceneObject root, int team)
    {
        RequireEmpty(root, DefinitionIds.Airfield);
        Color dark = Art.Dark, ivory = Art.Ivory, side = Art.TeamColor(team), deck = DeckColor, amber = AmberColor;
        var t = root.Transform;
        // The coarse level draws the decals by their outer faces and leaves out what no camera sees.
        var forms = new CoarseForms();
        SceneObject Named(string name, Vector3 at, Vector3 size, Color color, float bevel)
        {
            var o = BeveledBox(art, t, at, size, color, bevel);
            o.Name = name;
            return o;
        }
        // The face must point away from the solid the decal lies on; with the wrong sign the
        // coarse level would keep the buried side.
        void Decal(string name, Vector3 at, Vector3 size, Color color, Vector3 face) => forms.Decals[Named(name, at, size, color, 0.025f)] = face;
        // The strip spans y 0.852 to 0.864, so even its underside clears the deck's top at 0.85
        // and the two do not share a plane.
        void Marking(float x, float z, float w, float d, Color color) =>
            forms.Decals[Named(MarkingName, new Vector3(x, 0.858f, z), new Vector3(w, 0.012f, d), color, 0.002f)] = Vector3.UnitY;

        // The layers overlap or touch so that no gap shows: the fascia ends at 0.72, the reveal
        // spans 0.67 to 0.77 and the deck 0.76 to 0.85.
        Named("Armored foundation", new(0f, 0.16f, 0f), new(6.38f, 0.32f, 6.38f), dark, 0.38f);
        Named("Continuous deck fascia", new(0f, 0.52f, 0f), new(6.3f, 0.4f, 6.3f), ivory, 0.34f);
        Named("Deck shadow reveal", new(0f, 0.72f, 0f), new(6.34f, 0.1f, 6.34f), dark, 0.34f);
        Named("Single flight deck", new(0f, 0.805f, 0f), new(6.22f, 0.09f, 6.22f), deck, 0.32f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Decal("Side identity panel", new(3.157f * s, 0.52f, 0f), new(0.025f, 0.18f, 1.18f), side, new(s, 0f, 0f));
            Decal("Front identity panel", new(1.65f * s, 0.52f, -3.157f), new(1.08f, 0.18f, 0.025f), side, -Vector3.UnitZ);
            for (var j = -2; j <= 2; j++)
            {
                Decal("Side cooling recess", new(3.157f * s, 0.51f, 1.08f * j), new(0.025f, 0.14f, 0.46f), dark, new(s, 0f, 0f));
                // Wholly inside the foundation and the fascia.
                forms.Hidden.Add(Named("Foundation rib", new(3.03f * s, 0.27f, 1.08f * j), new(0.23f, 0.38f, 0.13f), ivory, 0.025f));
            }
            Marking(3f * s, 0f, 0.055f, 5.62f, ivory);
            Marking(0f, 3f * s, 5.62f, 0.055f, ivory);
            for (var j = -2; j <= 2; j++)
            {
                Decal("Inset edge light", new(3.015f * s, 0.876f, 1.24f * j), new(0.065f, 0.035f, 0.19f), side, Vector3.UnitY);
                Decal("Approach threshold lamp", new(1.24f * j, 0.876f, 3.015f * s), new(0.19f, 0.035f, 0.065f), side, Vector3.UnitY);
            }
        }

        for (var n = 0; n < 4; n++)
        {
            var (cx, cz) = (BayCentre(n).X, BayCentre(n).Y);
            foreach (var k in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var l in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // The two strips of a corner form an L. For k = l = 1 they overlap from 1.1875
                    // to 1.22 on both axes, unseen because they share a colour.
                    Marking(cx + 1.21f * k, cz + 1.02f * l, 0.045f, 0.4f, ivory);
                    Marking(cx + 1.02f * k, cz + 1.21f * l, 0.4f, 0.045f, ivory);
                }
            }
            Marking(cx, cz, 0.052f, 1.45f, amber);
            Marking(cx, cz - 0.52f, 0.66f, 0.055f, amber);
            for (var k = -2; k <= 2; k++) Marking(cx + 0.18f * k, cz - 1.11f, 0.09f, 0.27f, ivory);
            foreach (var k in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Made without Named, which takes no rotation. Its centre is 0.001 above a
                // Marking's, which keeps the tops off one plane where they cross.
                var chevron = BeveledBox(art, t, new(cx + 0.12f * k, 0.859f, cz + 0.68f), new(0.045f, 0.012f, 0.35f), amber, 0.002f, new(0f, 45f * k, 0f));
                chevron.Name = ChevronName;
                forms.Decals[chevron] = Vector3.UnitY;
            }
            var x0 = n % 2 == 0 ? -2.65f : 2.65f;
            foreach (var segment in BayDigits[n])
            {
                // Seven-segment layout with +z as the digit's top and +x as its right: b and c
                // alone draw a 1. A character outside a to f gives the middle bar.
                var (x, z, w, d) = segment switch
                {
                    'a' => (x0, cz + 0.25f, 0.2f, 0.034f),
                    'b' => (x0 + 0.1f, cz + 0.125f, 0.034f, 0.22f),
                    'c' => (x0 + 0.1f, cz - 0.125f, 0.034f, 0.22f),
                    'd' => (x0, cz - 0.25f, 0.2f, 0.034f),
                    'e' => (x0 - 0.1f, cz - 0.125f, 0.034f, 0.22f),
                    'f' => (x0 - 0.1f, cz + 0.125f, 0.034f, 0.22f),
                    _ => (x0, cz, 0.2f, 0.034f),
                };
                Marking(x, z, w, d, ivory);
            }
        }

        Marking(-0.25f, 0f, 0.045f, 5.7f, amber);
        Marking(0.25f, 0f, 0.045f, 5.7f, amber);
        // Nine dashes, centred from z = -2.7 to 1.7. A tenth, at 2.25, would reach 2.365 and run
        // under the tower's footing, which starts at 2.28.
        for (var j = 0; j <= 8; j++) Marking(0f, -2.7f + 0.55f * j, 0.07f, 0.23f, ivory);
        Named("Control tower footing", new(0f, 0.98f, 2.66f), new(0.62f, 0.26f, 0.76f), dark, 0.1f);
        // Starts at 1.07, inside the footing that ends at 1.11; the sill likewise starts at 1.85,
        // inside the shaft's 1.87. A changed height means moving what stands above.
        Named("Control tower shaft", new(0f, 1.47f, 2.71f), new(0.42f, 0.8f, 0.5f), ivory, 0.06f);
        Decal("Control tower team band", new(0f, 1.51f, 2.444f), new(0.27f, 0.28f, 0.025f), side, -Vector3.UnitZ);
        Named("Observation sill", new(0f, 1.91f, 2.69f), new(0.73f, 0.12f, 0.78f), dark, 0.12f);
        Named("Observation glazing", new(0f, 2.1f, 2.69f), new(0.65f, 0.28f, 0.69f), side, 0.11f);
        foreach (var k in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Named("Cabin mullion", new(0.23f * k, 2.1f, 2.349f), new(0.05f, 0.3f, 0.05f), ivory, 0.025f);
        }
        Named("Control cabin roof", new(0f, 2.29f, 2.69f), new(0.77f, 0.12f, 0.82f), ivory, 0.14f);
        Named("Roof equipment", new(0f, 2.4f, 2.71f), new(0.28f, 0.1f, 0.3f), dark, 0.025f);
        Named("Radio aerial", new(0f, 2.69f, 2.71f), new(0.035f, 0.5f, 0.035f), ivory, 0.005f);
        Named("Radio beacon", new(0f, 2.95f, 2.71f), new(0.085f, 0.065f, 0.085f), amber, 0.025f);
        // Has to come last, when root holds all the parts and forms all their entries.
        Combine(root, forms);
    }
}
