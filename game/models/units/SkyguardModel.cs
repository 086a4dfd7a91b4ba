/*
 * Rebuilds a vehicle model in place from primitive parts. Convert discards the child named
 * LauncherName, then uses Part to assemble a new launcher and a radar under two pivot objects of
 * their own, while the bearing, mast and antenna hang straight from the root. SkyguardRadar then
 * gets the radar pivot to turn, and SkyguardRig.Create swaps in the outriggers, stowed. Baking
 * comes last, once both pivots have all their parts.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// Turns an imported missile truck into the anti-air launcher: a twin six-canister launcher in place
/// of the authored one, a turning search radar and the outriggers, the launcher and the radar baked
/// into one vertex-coloured mesh each.
/// </summary>
public static class SkyguardModel
{
    public const string LauncherName = "Missile Launcher";

    static readonly Color Slate = new(0.12f, 0.18f, 0.2f);
    static readonly Color Metal = new(0.39f, 0.49f, 0.51f);
    static readonly Color Canister = new(0.72f, 0.77f, 0.74f);
    static readonly Color Light = new(0.84f, 0.86f, 0.79f);
    static readonly Color Amber = new(0.92f, 0.61f, 0.22f);

    /// <summary>A kit part of that primitive, named.</summary>
    public static SceneObject Part(Art art, SceneObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color, Vector3 rotation = default)
    {
        var o = art.Part(parent, type, position, scale, color, rotation);
        o.Name = name;
        return o;
    }

    public static void Convert(SceneObject root, Art art, Material paint)
    {
        if (root.FindChild(LauncherName) is { } old)
        {
            // The new launcher takes the same name below, so the rename keeps a lookup by
            // LauncherName from meeting the discarded object.
            old.Name = "Original launcher (removed)";
            old.SetActive(false);
            old.Destroy();
        }
        const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;
        // Cylinders stand along Y; 90 degrees about X lays one along Z, the way the canisters
        // point, and 90 about Z lays it along X.
        var tube = new Vector3(90f, 0f, 0f);
        var across = new Vector3(0f, 0f, 90f);
        var launcher = root.CreateChild(LauncherName);
        // Launcher parts are placed relative to this pivot: a canister at y 0.22 sits at 1.64
        // above the root.
        launcher.Transform.LocalPosition = new(0f, 1.42f, 0.35f);

        Part(art, root, "Azimuth bearing", Cylinder, new(0f, 1.3f, 0.35f), new(1.05f, 0.09f, 1.05f), Slate);
        Part(art, launcher, "Central trunnion", Cube, Vector3.Zero, new(0.42f, 0.34f, 0.62f), Metal);
        Part(art, launcher, "Elevation axle", Cylinder, Vector3.Zero, new(0.26f, 0.8f, 0.26f), Slate, across);
        // The sign mirrors each x offset, so one pass builds the left pod and the other the right.
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(art, launcher, "Pod armored spine", Cube, new(0.8f * s, 0.22f, -0.04f), new(0.12f, 0.7f, 1.25f), Slate);
            // Rows are 0.25 apart and canisters 0.21 high, which leaves a gap of 0.04; the middle
            // row shares the spine's height.
            foreach (var y in (ReadOnlySpan<float>)[-0.03f, 0.22f, 0.47f])
            {
                var x = 0.58f * s;
                Part(art, launcher, "Sealed SAM canister", Cube, new(x, y, 0f), new(0.51f, 0.21f, 1.38f), Canister);
                // The canister's front face is at z 0.69 (half of 1.38). A cylinder is two units
                // tall at scale 1, so this disc spans 0.69 to 0.72 and the cap after it stands
                // slightly proud.
                Part(art, launcher, "Recessed launch aperture", Cylinder, new(x, y, 0.705f), new(0.18f, 0.015f, 0.18f), Slate, tube);
                Part(art, launcher, "Inner missile cap", Cylinder, new(x, y, 0.725f), new(0.09f, 0.007f, 0.09f), Metal, tube);
                Part(art, launcher, "Rear closure", Cube, new(x, y, -0.71f), new(0.43f, 0.16f, 0.05f), Metal);
                Part(art, launcher, "Canister reinforcement", Cube, new(x, y, -0.43f), new(0.54f, 0.23f, 0.045f), Light);
                Part(art, launcher, "Canister reinforcement", Cube, new(x, y, 0.43f), new(0.54f, 0.23f, 0.045f), Light);
            }
            var stripe = Part(art, launcher, "Pod identification stripe", Cube, new(0.907f * s, 0.22f, 0f), new(0.025f, 0.57f, 0.62f), Color.White);
            // Replaces the material Part assigned with the caller's paint.
            stripe.GetComponent<MeshRenderer>()!.Material = paint;
            Part(art, launcher, "Warning stripe", Cube, new(0.58f * s, 0.6f, 0.48f), new(0.52f, 0.028f, 0.08f), Amber);
            foreach (var y in (ReadOnlySpan<float>)[0.04f, 0.23f, 0.42f])
            {
                Part(art, launcher, "Pod fastener", Cylinder, new(0.927f * s, y, -0.24f), new(0.044f, 0.012f, 0.044f), Metal, across);
            }
        }
        Part(art, root, "Radar mast", Cylinder, new(0f, 1.66f, -0.67f), new(0.14f, 0.32f, 0.14f), Metal);
        var radar = root.CreateChild("Search radar");
        // The pivot shares the mast's x and z, so the radar spins about the mast's axis.
        radar.Transform.LocalPosition = new(0f, 2.1f, -0.67f);
        var tilt = new Vector3(-12f, 0f, 0f);
        Part(art, radar, "Radar armored frame", Cube, Vector3.Zero, new(0.73f, 0.43f, 0.14f), Light, tilt);
        Part(art, radar, "Phased array face", Cube, new(0f, 0f, -0.087f), new(0.63f, 0.33f, 0.026f), Slate, tilt);
        for (var i = 0; i < 3; i++)
        {
            for (var k = 0; k < 6; k++)
            {
                // Six columns run from x -0.25 to 0.25 and three rows from y -0.1 to 0.1, just in
                // front of the array face.
                Part(art, radar, "Radar element", Cube, new(-0.25f + 0.1f * k, -0.1f + 0.1f * i, -0.11f), new(0.065f, 0.055f, 0.013f), Metal);
            }
        }
        Part(art, root, "IFF antenna", Cylinder, new(0.57f, 1.8f, -0.86f), new(0.025f, 0.4f, 0.025f), Slate);

        root.AddComponent<SkyguardRadar>().Radar = radar;
        SkyguardRig.Create(root, art, paint);
        var geometry = root.AddComponent<SkyguardGeometry>();
        geometry.CollectGeneratedMeshes();
        // Launcher and radar are baked separately so the radar can still turn on its own; attach
        // new parts to either before this point.
        geometry.Bake(launcher, art);
        geometry.Bake(radar, art);
    }
}
