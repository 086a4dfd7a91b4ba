/*
 * Builds a tracked rocket launcher as two pivots under root, a hull and a launcher that can yaw on
 * its own. Build first fills both with many small named parts, then has SkyguardGeometry collect
 * and bake them, and only afterwards scales and places the pivots. The order matters: the hull's
 * scale is computed from its baked mesh, and the imported running gear joins after the bake. Empty
 * muzzle nodes under the launcher mark where missiles start and follow its turn and scale.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The rocket crawler: an armoured hull and a turning six-tube cassette, built from the kit's faceted
/// boxes and primitives, baked into one mesh per pivot and set on the imported heavy tank's running
/// gear when its file is there. The battle view turns "Missile Launcher"; each missile leaves from its
/// "Muzzle " + row + column.
/// </summary>
public static class RocketCrawlerModel
{
    public const string HullName = "Tracked armored hull";
    /// <summary>
    /// The battle view turns the node with this name, so the two have to agree.
    /// </summary>
    public const string LauncherName = "Missile Launcher";
    public const string UndercarriageName = "Bastion shared undercarriage";
    const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder, Sphere = PrimitiveType.Sphere;

    /// <summary>
    /// Wraps the kit call to give the part a readable name; bevelled boxes made here are never
    /// rotated.
    /// </summary>
    public static SceneObject Box(Art art, SceneObject parent, string name, Vector3 position, Vector3 scale, Color color, float bevel)
    {
        var o = art.BeveledBox(parent, position, scale, color, bevel, Vector3.Zero);
        o.Name = name;
        return o;
    }

    public static SceneObject Part(Art art, SceneObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color, Vector3 rotation = default)
    {
        var o = art.Part(parent, type, position, scale, color, rotation);
        o.Name = name;
        return o;
    }

    public static void Build(Art art, SceneObject root, int team)
    {
        // Team 0 gets teal and every other team coral.
        Color dark = Art.Dark, ivory = Art.Ivory, steel = Art.Steel, side = team != 0 ? Art.Coral : Art.Teal;
        Color lamp = new(0.94f, 0.94f, 0.77f, 1f), amber = new(0.94f, 0.64f, 0.22f, 1f), panel = new(0.66f, 0.72f, 0.7f, 1f), bore = new(0.045f, 0.055f, 0.06f, 1f);

        var hull = root.CreateChild(HullName);
        Box(art, hull, "Graphite chassis", new(0f, 0.4f, 0f), new(1.65f, 0.38f, 2.25f), dark, 0.18f);
        Box(art, hull, "Ivory glacis", new(0f, 0.67f, 0.06f), new(1.67f, 0.38f, 2.2f), ivory, 0.24f);
        Box(art, hull, "Upper deck seam", new(0f, 0.874f, 0.1f), new(1.42f, 0.038f, 1.9f), dark, 0.15f);
        Box(art, hull, "Upper deck armor", new(0f, 0.91f, 0.1f), new(1.35f, 0.06f, 1.84f), ivory, 0.14f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // This dark backing shows through the gaps between the armour segments, which are 0.61
            // long but set 0.67 apart and so leave 0.06 open.
            Box(art, hull, "Track guard backing", new(0.96f * s, 0.76f, 0f), new(0.48f, 0.28f, 2.08f), dark, 0.09f);
            for (var j = 0; j < 3; j++)
            {
                var z = -0.67f + 0.67f * j;
                Box(art, hull, "Segmented track armor", new(0.96f * s, 0.81f, z), new(0.49f, 0.26f, 0.61f), ivory, 0.065f);
                // The trim is layered outwards: the armour's face is at x 1.205, the inlay reaches
                // 1.222 and the bolts 1.237. Widening the armour alone would bury them.
                Part(art, hull, "Skirt inlay", Cube, new(1.213f * s, 0.82f, z), new(0.018f, 0.065f, 0.44f), side);
                Part(art, hull, "Skirt bolt", Cube, new(1.226f * s, 0.9f, z - 0.2f), new(0.022f, 0.036f, 0.036f), steel);
                Part(art, hull, "Skirt bolt", Cube, new(1.226f * s, 0.9f, z + 0.2f), new(0.022f, 0.036f, 0.036f), steel);
            }
            Part(art, hull, "Track shoulder stripe", Cube, new(0.96f * s, 0.946f, -0.02f), new(0.12f, 0.015f, 1.69f), side);
            Box(art, hull, "Headlamp bezel", new(0.62f * s, 0.66f, 1.145f), new(0.27f, 0.16f, 0.08f), dark, 0.022f);
            Part(art, hull, "Headlamp", Cube, new(0.62f * s, 0.675f, 1.19f), new(0.17f, 0.06f, 0.018f), lamp);
            Part(art, hull, "Recovery lug", Cube, new(0.44f * s, 0.43f, 1.18f), new(0.14f, 0.1f, 0.1f), steel);
            Part(art, hull, "Rear warning lamp", Cube, new(0.59f * s, 0.65f, -1.085f), new(0.15f, 0.06f, 0.025f), amber);
        }
        Box(art, hull, "Forward service hatch", new(0f, 0.96f, 0.78f), new(0.68f, 0.065f, 0.35f), panel, 0.045f);
        Part(art, hull, "Hatch inset", Cube, new(0f, 1f, 0.76f), new(0.4f, 0.018f, 0.17f), dark);
        for (var k = 0; k < 4; k++) Part(art, hull, "Hatch cooling slat", Cube, new(0f, 1.014f, 0.7f + 0.04f * k), new(0.34f, 0.016f, 0.015f), steel);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(art, hull, "Rear radiator well", new(0.43f * s, 0.954f, -0.74f), new(0.39f, 0.055f, 0.4f), dark, 0.025f);
            // Five fins from z −0.88 to −0.608, inside the well that spans −0.94 to −0.54.
            for (var k = 0; k < 5; k++) Part(art, hull, "Radiator fin", Cube, new(0.43f * s, 0.99f, -0.88f + 0.068f * k), new(0.31f, 0.016f, 0.025f), steel);
        }
        // Centred on x 0 and z 0 like the launcher's pivot, so the bearing stays under it at any
        // yaw.
        Part(art, hull, "Azimuth bearing", Cylinder, new(0f, 1f, 0f), new(1.2f, 0.07f, 1.2f), dark);
        Part(art, hull, "Bearing collar", Cylinder, new(0f, 1.067f, 0f), new(1.08f, 0.028f, 1.08f), steel);

        var launcher = root.CreateChild(LauncherName);
        // Provisional height; the final position and scale are set after the bake.
        launcher.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        Box(art, launcher, "Launcher cradle", new(0f, 0.11f, -0.02f), new(1.43f, 0.23f, 1.2f), dark, 0.2f);
        Box(art, launcher, "Armored traverse shell", new(0f, 0.24f, -0.12f), new(1.4f, 0.27f, 1.05f), ivory, 0.2f);
        var tube = new Vector3(90f, 0f, 0f);
        // Three columns at x −0.25, 0 and 0.25, each with two tubes at y 0.33 and 0.58. The column
        // boxes are 0.245 wide, so neighbours stay 0.005 apart.
        for (var c = 0; c < 3; c++)
        {
            var x = -0.25f + 0.25f * c;
            Box(art, launcher, "Cassette graphite gasket", new(x, 0.455f, 0.16f), new(0.245f, 0.57f, 1.23f), dark, 0.025f);
            Box(art, launcher, "Ivory cassette roof", new(x, 0.731f, 0.14f), new(0.232f, 0.065f, 1.12f), ivory, 0.025f);
            Part(art, launcher, "Cassette longitudinal rib", Cube, new(x, 0.774f, 0.1f), new(0.045f, 0.022f, 0.79f), steel);
            Part(art, launcher, "Cassette retaining band", Cube, new(x, 0.776f, -0.17f), new(0.238f, 0.027f, 0.07f), panel);
            Part(art, launcher, "Cassette retaining band", Cube, new(x, 0.776f, 0.45f), new(0.238f, 0.027f, 0.07f), panel);
            for (var r = 0; r < 2; r++)
            {
                var y = 0.33f + 0.25f * r;
                Part(art, launcher, "Launch aperture rim", Cylinder, new(x, y, 0.78f), new(0.215f, 0.027f, 0.215f), steel, tube);
                Part(art, launcher, "Recessed launch bore", Cylinder, new(x, y, 0.81f), new(0.16f, 0.012f, 0.16f), bore, tube);
                Part(art, launcher, "Rocket nose cap", Sphere, new(x, y, 0.815f), new(0.073f, 0.073f, 0.04f), panel);
                // A bare node without a mesh. With the launcher's final position and scale and no
                // yaw, row 1 column 2 lands at x 0.225, y 0.9 + 0.92 × 0.58 ≈ 1.434, z 0.896 under
                // root.
                launcher.CreateChild(MuzzleName(r, c)).Transform.LocalPosition = new Vector3(x, y, 0.83f);
            }
        }
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(art, launcher, "Armored feed shoulder", new(0.55f * s, 0.43f, -0.045f), new(0.3f, 0.43f, 1.05f), ivory, 0.065f);
            Part(art, launcher, "Feed shoulder roof stripe", Cube, new(0.55f * s, 0.65f, -0.03f), new(0.12f, 0.018f, 0.76f), side);
            // From the shoulder's face at x 0.70 the seam, the access panel and the cooling slots
            // each reach a little further out, to about 0.718, 0.735 and 0.744, so none hides the
            // next.
            Part(art, launcher, "Feed shoulder panel seam", Cube, new(0.709f * s, 0.4f, -0.08f), new(0.017f, 0.22f, 0.68f), dark);
            Box(art, launcher, "Feed shoulder access panel", new(0.722f * s, 0.41f, -0.09f), new(0.025f, 0.16f, 0.52f), panel, 0.016f);
            for (var k = 0; k < 4; k++) Part(art, launcher, "Feed cooling slot", Cube, new(0.738f * s, 0.42f, -0.26f + 0.11f * k), new(0.012f, 0.075f, 0.034f), dark);
            Part(art, launcher, "Launcher warning tab", Cube, new(0.55f * s, 0.51f, 0.488f), new(0.16f, 0.075f, 0.017f), amber);
        }
        Box(art, launcher, "Rear fire control module", new(0f, 0.45f, -0.54f), new(0.44f, 0.37f, 0.24f), panel, 0.045f);
        Box(art, launcher, "Targeting sensor", new(0f, 0.81f, -0.36f), new(0.29f, 0.12f, 0.21f), dark, 0.025f);
        Part(art, launcher, "Optical sensor glass", Cube, new(0f, 0.82f, -0.247f), new(0.19f, 0.045f, 0.015f), side);
        Part(art, launcher, "Aerial mounting", Cylinder, new(-0.56f, 0.7f, -0.44f), new(0.075f, 0.045f, 0.075f), steel);
        Part(art, launcher, "Communications aerial", Cylinder, new(-0.56f, 0.9f, -0.44f), new(0.018f, 0.17f, 0.018f), dark);

        var geometry = root.AddComponent<SkyguardGeometry>();
        // Has to follow the last part and precede both bakes. Hull and launcher are baked
        // separately because a single mesh could not turn at the launcher alone.
        geometry.CollectGeneratedMeshes();
        geometry.Bake(hull, art);
        geometry.Bake(launcher, art);

        // Looks for a mesh that is still alive. If there is none, the hull keeps the scale it has.
        var holder = hull.GetComponentsInChildren<MeshHolder>().FirstOrDefault(h => h.Mesh is { IsDestroyed: false });
        if (holder?.Mesh is { } baked)
        {
            var size = baked.Bounds.Size;
            // Fits the hull to a footprint of 2.08 by 2.74 whatever its parts add up to: a baked
            // width of 2.6 would give an x scale of 0.8. A zero size falls back to 1 and avoids
            // dividing by zero. Height is not fitted but fixed at 0.8.
            hull.Transform.LocalScale = new Vector3(size.X > 0f ? 2.08f / size.X : 1f, 0.8f, size.Z > 0f ? 2.74f / size.Z : 1f);
        }
        // Lower than the first 1.1 to match the flattened hull, whose bearing collar drops from y
        // 1.067 to about 0.854.
        launcher.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        launcher.Transform.LocalScale = new Vector3(0.9f, 0.92f, 1.08f);

        // Optional: when the gear cannot be created, the crawler is complete without it. Coming
        // after the bake, it is not among the meshes collected above.
        if (TankA01Model.TryCreate(root, team, out var gear, tracksOnly: true) && gear is not null)
        {
            gear.Name = UndercarriageName;
            // Reuses the component if the gear already has one, so it is not added twice.
            gear.GetOrAddComponent<RocketCrawlerTrackResources>();
        }
    }

    /// <summary>"Muzzle " + the tube row (0 lower) + the cassette column (0 at −x).</summary>
    public static string MuzzleName(int row, int column) => "Muzzle " + row + column;
}
