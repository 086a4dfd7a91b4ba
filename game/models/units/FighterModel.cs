using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The fighter: a twin-finned jet drawn as one flat-shaded, vertex-coloured airframe, built once per
/// side and shared by every fighter of that side. Model space: x span, y up, the nose toward +z. Each side's
/// airframe has a coarse level for the battle's view (<see cref="CreateCoarse"/>), shared the same way.
/// </summary>
public static class FighterModel
{
    public const string AirframeName = "Modern fighter airframe";

    const int CoarseKey = 2;

    static readonly AircraftCache cache = new("Fighter vertex paint");

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static void Build(Art art, SceneObject root, int team)
    {
        root.Transform.LocalScale = new Vector3(0.78f);
        var slot = team != 0 ? 1 : 0;
        var mesh = cache.Mesh(slot, () => Create(slot));
        var airframe = AircraftCache.Show(root, AirframeName, mesh, cache.Paint(), Vector3.Zero);
        AircraftCache.TwoLevels(root, airframe, cache.Mesh(CoarseKey + slot, () => CreateCoarse(slot)));
        FighterExhaust.Build(root, false, team);
    }

    internal static void ResetCache() => cache.Reset();

    /// <summary>The airframe mesh of a slot (0 the player's side), in the palette of the moment.</summary>
    public static Mesh Create(int team) => Airframe(team, new AircraftGeometry(false));

    /// <summary>
    /// The airframe's coarse level: the same shapes closed with fewer triangles (<see cref="AircraftGeometry"/>),
    /// the wings whole as the battle's view sees their edges, the engines begun where they leave the wing's root;
    /// without the canopy's glass and the nose's trim, which lie inside the canopy's frame and the fuselage, and
    /// without the wings' trim stripes, under a pixel wide at the battle's view and near the wings' colour.
    /// </summary>
    public static Mesh CreateCoarse(int team) => Airframe(team, new AircraftGeometry(true));

    static Mesh Airframe(int team, AircraftGeometry g)
    {
        Color ivory = Art.Ivory, dark = Art.Dark;
        var trim = ivory + (Art.Steel - ivory) * 0.55f;
        var accent = team != 0 ? Art.Coral : Art.Teal + (Art.Dark - Art.Teal) * 0.18f;
        var glass = new Color(0.055f, 0.19f, 0.23f, 1f);
        Vector3 up = Vector3.UnitY, forward = Vector3.UnitZ, back = -Vector3.UnitZ, right = Vector3.UnitX;

        g.Loft([2.02f, 1.36f, 0.6f, -0.35f, -1.38f], [0.015f, 0.2f, 0.43f, 0.61f, 0.49f], [0.29f, 0.42f, 0.5f, 0.46f, 0.38f], [0.27f, 0.15f, 0.09f, 0.08f, 0.15f], ivory, 0f);
        if (!g.Coarse) g.Loft([1.96f, 1.62f], [0.025f, 0.12f], [0.3f, 0.355f], [0.265f, 0.21f], trim, 0f);
        g.Loft([1.22f, 0.91f, 0.4f, 0.17f], [0.045f, 0.19f, 0.22f, 0.13f], [0.43f, 0.69f, 0.72f, 0.48f], [0.4f, 0.445f, 0.46f, 0.44f], dark, 0f);
        if (!g.Coarse) g.Loft([1.13f, 0.87f, 0.43f, 0.24f], [0.035f, 0.16f, 0.18f, 0.1f], [0.455f, 0.685f, 0.705f, 0.51f], [0.44f, 0.48f, 0.49f, 0.47f], glass, 0f);
        g.Panel([V(-0.027f, 0.711f, 0.44f), V(0.027f, 0.711f, 0.44f), V(0.023f, 0.692f, 0.86f), V(-0.023f, 0.692f, 0.86f)], up * 0.008f, trim);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Block([V(0.35f * s, 0.28f, 0.85f), V(1.66f * s, 0.23f, -0.47f), V(1.59f * s, 0.23f, -0.88f), V(0.52f * s, 0.28f, -0.66f)], up * 0.075f, ivory);
            g.Panel([V(0.86f * s, 0.347f, 0.26f), V(1.57f * s, 0.32f, -0.46f), V(1.53f * s, 0.321f, -0.64f), V(1.02f * s, 0.341f, -0.2f)], up * 0.009f, accent);
            if (!g.Coarse) g.Panel([V(0.67f * s, 0.364f, -0.53f), V(1.48f * s, 0.309f, -0.73f), V(1.46f * s, 0.309f, -0.78f), V(0.69f * s, 0.364f, -0.59f)], up * 0.008f, trim);
            g.Panel([V(0.4f * s, 0.3f, -0.88f), V(0.98f * s, 0.28f, -1.19f), V(1.1f * s, 0.28f, -1.56f), V(0.42f * s, 0.3f, -1.42f)], up * 0.055f, ivory);
            if (g.Coarse) g.Loft([0.3f, -1.25f, -1.46f], [0.22f, 0.2f, 0.15f], [0.46f, 0.4f, 0.36f], [0.09f, 0.1f, 0.17f], trim, 0.34f * s);
            else g.Loft([0.67f, 0.3f, -1.25f, -1.46f], [0.15f, 0.22f, 0.2f, 0.15f], [0.37f, 0.46f, 0.4f, 0.36f], [0.12f, 0.09f, 0.1f, 0.17f], trim, 0.34f * s);
            g.Panel([V(0.24f * s, 0.14f, 0.681f), V(0.48f * s, 0.14f, 0.681f), V(0.47f * s, 0.34f, 0.681f), V(0.25f * s, 0.35f, 0.681f)], forward * 0.009f, dark);
            g.Panel([V(0.21f * s, 0.19f, -1.473f), V(0.47f * s, 0.19f, -1.473f), V(0.47f * s, 0.35f, -1.473f), V(0.21f * s, 0.35f, -1.473f)], back * 0.009f, dark);
            g.Panel([V(0.41f * s, 0.39f, -0.67f), V(0.66f * s, 1.03f, -1.02f), V(0.69f * s, 1.02f, -1.33f), V(0.44f * s, 0.39f, -1.35f)], right * 0.055f, ivory);
            g.Panel([V(0.61f * s, 0.88f, -1.0f), V(0.665f * s, 1.035f, -1.09f), V(0.68f * s, 1.025f, -1.27f), V(0.625f * s, 0.88f, -1.24f)], right * 0.061f * s, accent);
            for (var j = 0; j < 4; j++)
            {
                float z0 = -0.42f - 0.12f * j, z1 = -0.455f - 0.12f * j;
                g.Panel([V(0.23f * s, 0.474f, z0), V(0.45f * s, 0.474f, z0), V(0.45f * s, 0.474f, z1), V(0.23f * s, 0.474f, z1)], up * 0.008f, dark);
            }
        }
        return g.Finish("Shared modern fighter " + team);
    }
}
