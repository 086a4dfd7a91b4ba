/*
 * Assembles two fallback vehicles part by part under a given root, taking side colours from
 * TeamPalette and shared ones from Art. Both methods work in the same way: static parts go on
 * root, while whatever has to move gets its own child node, with parts placed relative to that
 * node. The component that drives or collects those nodes is added last, when the tree is
 * complete. MissileTruck hands over to SkyguardRig and SkyguardGeometry, and Tank to TankGun.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>The missile truck and the generic tank built from kit parts when nothing more specific is present.</summary>
public static class ProceduralVehicles
{
    const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;

    /// <summary>The missile truck with its "Missile Launcher" group and the outriggers in place of its stabilizers.</summary>
    public static void MissileTruck(Art art, SceneObject root, int team)
    {
        var p = TeamPalette.For(team);
        Color d = Art.Dark, s = Art.Steel, tt = p.Trim, mh = p.TruckHull, t = p.Team;
        // Euler angles in degrees. A cylinder's axis is y, so this turn lays it along x for
        // wheels, and the next one lays it along z for missile tubes.
        var across = new Vector3(0f, 0f, 90f);
        var along = new Vector3(90f, 0f, 0f);
        var lamp = new Color(1f, 0.72f, 0.18f);

        art.Part(root, Cube, new(0f, 0.48f, 0f), new(1.9f, 0.55f, 2.55f), tt);
        // Mirrors the running gear: i picks the side and j one of three axles, at z −0.78, 0 and
        // 0.78.
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.Part(root, Cube, new(0.88f * i, 0.47f, 0f), new(0.38f, 0.62f, 2.38f), d);
            foreach (var j in (ReadOnlySpan<int>)[-1, 0, 1])
            {
                art.Part(root, Cylinder, new(0.98f * i, 0.43f, 0.78f * j), new(0.32f, 0.13f, 0.32f), s, across);
                art.Part(root, Cylinder, new(1.055f * i, 0.43f, 0.78f * j), new(0.15f, 0.035f, 0.15f), new Color(0.055f, 0.075f, 0.08f), across);
            }
        }
        art.BeveledBox(root, new(0f, 0.78f, 0.35f), new(1.65f, 0.28f, 1.65f), mh, 0.13f);
        art.BeveledBox(root, new(0f, 1.03f, -0.72f), new(1.42f, 0.72f, 0.92f), mh, 0.12f, new(-8f, 0f, 0f));
        art.BeveledBox(root, new(0f, 0.72f, -1.18f), new(1.55f, 0.18f, 0.22f), tt, 0.06f, new(-12f, 0f, 0f));
        art.Part(root, Cube, new(0f, 1.1f, -1.2f), new(1.12f, 0.18f, 0.08f), new Color(0.035f, 0.12f, 0.14f), new(-12f, 0f, 0f));
        // A mirrored pair needs opposite turns about z, here −8 and 8, whereas a tilt about x is
        // the same on both sides.
        art.Part(root, Cube, new(-0.74f, 1.01f, -0.72f), new(0.08f, 0.45f, 0.72f), t, new(0f, 0f, -8f));
        art.Part(root, Cube, new(0.74f, 1.01f, -0.72f), new(0.08f, 0.45f, 0.72f), t, new(0f, 0f, 8f));
        art.Part(root, Cube, new(0f, 0.72f, -1.27f), new(1.65f, 0.16f, 0.12f), d);
        art.Part(root, Cube, new(-0.84f, 1.16f, -1.02f), new(0.1f, 0.12f, 0.38f), tt, new(0f, 0f, -16f));
        art.Part(root, Cube, new(0.84f, 1.16f, -1.02f), new(0.1f, 0.12f, 0.38f), tt, new(0f, 0f, 16f));
        // The lamps sit at the −z end with the cab, while the missile tips on the launcher point
        // towards +z.
        art.EmissivePart(root, Cube, new(-0.43f, 0.84f, -1.31f), new(0.16f, 0.1f, 0.05f), lamp);
        art.EmissivePart(root, Cube, new(0.43f, 0.84f, -1.31f), new(0.16f, 0.1f, 0.05f), lamp);
        foreach (var i in (ReadOnlySpan<int>)[-1, 0, 1]) art.Part(root, Cube, new(0.22f * i, 0.72f, -1.34f), new(0.08f, 0.11f, 0.035f), s);
        // The two discs share x 0 and z 0.55 with the launcher node below, so they stay centred
        // under it when it yaws.
        art.Part(root, Cylinder, new(0f, 1.12f, 0.55f), new(0.82f, 0.16f, 0.82f), d);
        art.Part(root, Cylinder, new(0f, 1.24f, 0.55f), new(0.66f, 0.12f, 0.66f), t);

        // The name comes from SkyguardModel, and that of the stabilizers from SkyguardRig, so
        // these groups carry the names those classes define. Parts under the launcher are placed
        // relative to its pivot and turn with it.
        var launcher = root.CreateChild(SkyguardModel.LauncherName);
        launcher.Transform.LocalPosition = new(0f, 1.42f, 0.55f);
        art.Part(launcher, Cube, Vector3.Zero, new(1.28f, 0.18f, 1.18f), new Color(0.18f, 0.25f, 0.27f), new(-10f, 0f, 0f));
        for (var i = 0; i <= 1; i++)
        {
            // Gives z −0.11 for i = 0 and 0.25 for i = 1, with three tubes across at x −0.34, 0
            // and 0.34.
            var z = 0.36f * i - 0.11f;
            foreach (var j in (ReadOnlySpan<int>)[-1, 0, 1])
            {
                art.Part(launcher, Cylinder, new(0.34f * j, 0.33f, z), new(0.16f, 0.62f, 0.16f), d, along);
                // The offset of 0.62 equals the tube's length scale above and puts the cap at its
                // forward end, z 0.51 or 0.87; change the two together.
                art.Part(launcher, Cylinder, new(0.34f * j, 0.33f, z + 0.62f), new(0.11f, 0.07f, 0.11f), Art.OreColor, along);
            }
        }
        art.Part(launcher, Cube, new(-0.68f, 0.05f, 0f), new(0.1f, 0.14f, 1.22f), t, new(-10f, 0f, 0f));
        art.Part(launcher, Cube, new(0.68f, 0.05f, 0f), new(0.1f, 0.14f, 1.22f), t, new(-10f, 0f, 0f));
        art.Part(launcher, Cube, new(0f, 0.16f, 0.62f), new(1.05f, 0.08f, 0.08f), Art.Ivory, new(-10f, 0f, 0f));

        art.Part(root, Cylinder, new(-0.55f, 1.15f, -1.12f), new(0.1f, 0.3f, 0.1f), s);
        // Turned by 90° about z, so the 0.42 given as width stands upright as height.
        art.Part(root, Cube, new(-0.55f, 1.4f, -1.12f), new(0.42f, 0.06f, 0.06f), t, new(0f, 0f, 90f));
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.Part(root, Cylinder, new(0.7f * i, 1.03f, 0.98f), new(0.12f, 0.3f, 0.12f), d);
            art.Part(root, Cylinder, new(0.7f * i, 1.3f, 0.98f), new(0.08f, 0.08f, 0.08f), s);
        }
        var stabilizers = root.CreateChild(SkyguardRig.StabilizersName);
        foreach (var j in (ReadOnlySpan<int>)[-1, 1])
        {
            // Multiplying the tilt by j leans the two legs in opposite directions, which keeps
            // them symmetrical.
            art.Part(stabilizers, Cube, new(0.72f * j, 0.28f, 0.15f), new(0.1f, 0.55f, 0.75f), s, new(0f, 0f, 18f * j));
            art.Part(stabilizers, Cube, new(0.86f * j, 0.05f, 0.15f), new(0.48f, 0.08f, 0.58f), d);
        }

        // Runs once the launcher and stabilizer groups are in the tree.
        SkyguardRig.Create(root, art, art.MissileTruckMaterial(team, false));
        // Comes last so that the parts made above exist when the meshes are collected.
        root.AddComponent<SkyguardGeometry>().CollectGeneratedMeshes();
    }

    /// <summary>The generic tank, heavy for the heavy tank: tracks, hull, a turning turret and a recoiling gun.</summary>
    public static void Tank(Art art, SceneObject root, int team, bool heavy)
    {
        var p = TeamPalette.For(team);
        Color d = Art.Dark, s = Art.Steel, th = p.TankHull, tt = p.Trim, t = p.Team;
        // Length, width and turret size. Most positions and sizes below are multiples of these, so
        // both tanks share one layout; plain numbers, such as most heights, are the same for both.
        float l = heavy ? 2.35f : 1.8f, w = heavy ? 1.62f : 1.32f, ts = heavy ? 1.02f : 0.76f;
        var across = new Vector3(0f, 0f, 90f);
        // Replaces any scale root had and enlarges everything below. The heavy track's length of
        // 1.02 × 2.35 ≈ 2.40 ends up near 2.68.
        root.Transform.LocalScale = new Vector3(heavy ? 1.12f : 1.08f);

        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.RoundedTrack(root, new(0.52f * w * i, 0.34f, 0f), 0.34f, 0.56f, 1.02f * l, new Color(0.045f, 0.06f, 0.065f));
            // Five wheels spaced 0.22 × l apart. On the heavy tank the outer ones lie at z ±1.03,
            // within the track's half length of about 1.2.
            for (var j = -2; j <= 2; j++)
            {
                art.Part(root, Cylinder, new(0.57f * w * i, 0.34f, 0.22f * l * j), new(0.31f, 0.1f, 0.31f), new Color(0.07f, 0.085f, 0.09f), across);
                // The added 0.012 keeps the hub outside its wheel at either width: 0.944 against
                // 0.923 on the heavy tank and 0.771 against 0.752 on the other. Multiplying the
                // whole sum by i makes that outwards on both sides.
                art.Part(root, Cylinder, new((0.575f * w + 0.012f) * i, 0.34f, 0.22f * l * j), new(0.14f, 0.035f, 0.14f), s, across);
            }
        }
        art.BeveledBox(root, new(0f, 0.57f, 0.02f), new(0.86f * w, 0.58f, 0.86f * l), th, 0.16f, new(-4f, 0f, 0f));
        art.BeveledBox(root, new(0f, 0.84f, 0.24f * l), new(0.77f * w, 0.25f, 0.43f * l), th, 0.1f, new(-10f, 0f, 0f));
        art.BeveledBox(root, new(0f, 0.78f, -0.34f * l), new(0.82f * w, 0.2f, 0.2f * l), tt, 0.06f, new(8f, 0f, 0f));
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            // The tilt takes the sign of i, so the side plates lean as mirror images.
            art.Part(root, Cube, new(0.48f * w * i, 0.68f, 0.02f), new(0.1f, 0.34f, 0.6f * l), tt, new(0f, 0f, 8f * i));
            art.Part(root, Cube, new(0.48f * w * i, 0.83f, 0.22f * l), new(0.12f, 0.18f, 0.28f * l), th, new(0f, 0f, 12f * i));
        }
        // Everything under this node yaws with the turret; lamps and hull details stay on root and
        // keep facing with the hull.
        var turret = root.CreateChild("Turret");
        turret.Transform.LocalPosition = new(0f, 1.03f, 0.02f);
        art.Part(turret, Cylinder, Vector3.Zero, new(ts, 0.2f, ts), s);
        art.BeveledBox(turret, new(0f, 0.17f, 0.06f), new(0.78f * ts, 0.28f, 0.82f * ts), th, 0.1f, new(-8f, 0f, 0f));
        art.Part(turret, Cube, new(0f, 0.25f, -0.3f * ts), new(0.78f * ts, 0.13f, 0.14f), t, new(8f, 0f, 0f));
        art.Part(turret, Cylinder, new(0f, 0.38f, -0.05f), new(0.34f * ts, 0.06f, 0.34f * ts), tt);
        // A node of its own inside the turret, starting at the turret's origin. It inherits the
        // yaw, and recoil can slide it without touching the other turret parts.
        var barrel = turret.CreateChild("Recoiling barrel");
        art.Part(barrel, Cube, new(0f, 0f, 0.72f), new(heavy ? 0.24f : 0.14f, 0.16f, 1.25f), d, new(-4f, 0f, 0f));
        var g = heavy ? 0.3f : 0.2f;
        art.Part(barrel, Cylinder, new(0f, 0f, 1.3f), new(g, 0.12f, g), s, new(90f, 0f, 0f));
        foreach (var j in (ReadOnlySpan<int>)[-1, 1])
        {
            art.Part(turret, Cylinder, new(0.42f * ts * j, 0.34f, -0.18f), new(0.1f, 0.18f, 0.1f), s);
            art.Part(turret, Cylinder, new(0.42f * ts * j, 0.48f, -0.18f), new(0.065f, 0.07f, 0.065f), d);
        }
        art.Part(turret, Cylinder, new(0.34f * ts, 0.48f, -0.08f), new(0.035f, 0.32f, 0.035f), s);
        art.Part(turret, Cube, new(0.34f * ts, 0.8f, -0.08f), new(0.12f, 0.04f, 0.12f), t, new(0f, 45f, 0f));
        var headlight = new Color(1f, 0.72f, 0.22f);
        art.EmissivePart(root, Cube, new(-0.28f * w, 0.77f, 0.46f * l), new(0.11f, 0.1f, 0.05f), headlight);
        art.EmissivePart(root, Cube, new(0.28f * w, 0.77f, 0.46f * l), new(0.11f, 0.1f, 0.05f), headlight);
        art.Part(root, Cube, new(0f, 0.84f, -0.48f * l), new(0.66f * w, 0.13f, 0.08f), t);
        foreach (var k in (ReadOnlySpan<int>)[-1, 0, 1]) art.Part(root, Cube, new(0.22f * w * k, 0.88f, -0.42f * l), new(0.1f, 0.08f, 0.24f), d, new(10f, 0f, 0f));

        // The component gets its nodes by reference, so it does not depend on the names given
        // above.
        var gun = root.AddComponent<TankGun>();
        gun.Turret = turret;
        gun.Barrel = barrel;
        gun.Heavy = heavy;
    }
}
