/*
 * Assembles the armoured car under a given root and keeps its wheels turning while it moves. Build
 * places the fixed hull parts first, then the six wheels, which it hands to an ArmoredCarWheels
 * component, and last the gun station. The station, recoil group and muzzle are nested and passed
 * to a TankGun component, so each inner part follows the outer one. From then on ArmoredCarWheels
 * works alone, comparing the car's position with the one it stored a frame earlier.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The armoured car: an ivory wheeled hull, six spinning road wheels and a remote machine-gun station, with a coarse
/// level of about half its triangles for the battle's view (<see cref="VehicleCoarseLevel"/>).
/// </summary>
public static class ArmoredCarModel
{
    /// <summary>
    /// Sizes and positions are in the root's space with the nose toward +z. The team changes only
    /// the accent colour; the hull stays ivory for both sides.
    /// </summary>
    public static void Build(Art art, SceneObject root, int team)
    {
        var t = Art.TeamColor(team);
        Color d = Art.Dark, s = Art.Steel, ivory = Art.Ivory;
        const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;

        art.BeveledBox(root, new(0f, 0.37f, 0f), new(1.1f, 0.24f, 1.98f), d, 0.16f);
        art.BeveledBox(root, new(0f, 0.64f, 0f), new(1.25f, 0.38f, 2.1f), ivory, 0.24f);
        art.BeveledBox(root, new(0f, 0.88f, -0.18f), new(1.06f, 0.3f, 1.35f), ivory, 0.19f);
        art.BeveledBox(root, new(0f, 0.79f, 0.72f), new(1.08f, 0.13f, 0.57f), ivory, 0.14f, new(16f, 0f, 0f));
        // Parts that come in pairs are mirrored by multiplying x alone by i, so a change to one
        // side reaches the other.
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.Part(root, Cube, new(0.245f * i, 0.993f, 0.4f), new(0.4f, 0.025f, 0.22f), d, new(24f, 0f, 0f));
            art.Part(root, Cube, new(0.245f * i, 1.006f, 0.4f), new(0.32f, 0.014f, 0.055f), t, new(24f, 0f, 0f));
            art.BeveledBox(root, new(0.59f * i, 0.74f, -0.3f), new(0.1f, 0.23f, 0.78f), t, 0.025f);
            art.Part(root, Cube, new(0.6f * i, 0.66f, 0f), new(0.15f, 0.09f, 1.95f), ivory);
            art.EmissivePart(root, Cube, new(0.43f * i, 0.68f, 1.055f), new(0.19f, 0.085f, 0.03f), new Color(1f, 0.87f, 0.57f));
            art.Part(root, Cube, new(0.43f * i, 0.57f, -1.055f), new(0.15f, 0.075f, 0.03f), Art.Coral);
        }
        art.Part(root, Cube, new(0f, 0.43f, 1.1f), new(0.96f, 0.11f, 0.13f), d);
        art.BeveledBox(root, new(0f, 1.055f, -0.63f), new(0.65f, 0.055f, 0.37f), d, 0.05f);
        // The four slats run from z −0.75 to −0.51 and stand about 0.013 above the dark panel's
        // top at 1.0825, which keeps them visible.
        for (var k = 0; k < 4; k++) art.Part(root, Cube, new(0f, 1.087f, 0.08f * k - 0.75f), new(0.54f, 0.018f, 0.026f), s);
        art.Part(root, Cylinder, new(-0.44f, 1.21f, -0.77f), new(0.025f, 0.28f, 0.025f), d);

        var wheels = root.AddComponent<ArmoredCarWheels>();
        // The length must match the two loops below: n runs from 0 at the rear of the −x side to 5
        // at the front of the +x side.
        wheels.Wheels = new SceneObject[6];
        var n = 0;
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (var j in (ReadOnlySpan<int>)[-1, 0, 1])
            {
                var wheel = root.CreateChild("Road wheel " + n);
                wheel.Transform.LocalPosition = new(0.68f * i, 0.31f, 0.72f * j);
                // The quarter turn about z lays the cylinder's axis along x, the axis on which the
                // wheel later spins.
                art.Part(wheel, Cylinder, Vector3.Zero, new(0.6f, 0.115f, 0.6f), new Color(0.045f, 0.055f, 0.06f), new(0f, 0f, 90f));
                art.Part(wheel, Cylinder, new(0.122f * i, 0f, 0f), new(0.32f, 0.018f, 0.32f), s, new(0f, 0f, 90f));
                // This off-round bar makes the spin visible, since the tyre and hub look alike at
                // every angle.
                art.Part(wheel, Cube, new(0.146f * i, 0f, 0f), new(0.022f, 0.22f, 0.075f), d);
                wheels.Wheels[n++] = wheel;
            }
        }

        var station = root.CreateChild("Remote machine gun station");
        station.Transform.LocalPosition = new(0f, 1.1f, -0.05f);
        art.Part(station, Cylinder, Vector3.Zero, new(0.52f, 0.065f, 0.52f), d);
        art.BeveledBox(station, new(0f, 0.13f, 0f), new(0.42f, 0.2f, 0.4f), ivory, 0.07f);
        art.Part(station, Cube, new(-0.27f, 0.15f, -0.03f), new(0.19f, 0.18f, 0.26f), t);
        art.EmissivePart(station, Cube, new(0.13f, 0.25f, 0.17f), new(0.1f, 0.06f, 0.03f), t);
        var recoil = station.CreateChild("Machine gun recoil");
        art.Part(recoil, Cube, new(0f, 0.18f, 0.29f), new(0.12f, 0.12f, 0.3f), d);
        art.Part(recoil, Cylinder, new(0f, 0.18f, 0.59f), new(0.062f, 0.21f, 0.062f), d, new(90f, 0f, 0f));
        art.Part(recoil, Cylinder, new(0f, 0.18f, 0.78f), new(0.095f, 0.045f, 0.095f), s, new(90f, 0f, 0f));
        var muzzle = recoil.CreateChild("Machine gun muzzle");
        // The barrel's tip ends at z 0.825, so the muzzle sits just ahead of it and moves back
        // with the recoil group.
        muzzle.Transform.LocalPosition = new(0f, 0.18f, 0.84f);
        var flash = art.EmissivePart(muzzle, PrimitiveType.Sphere, new(0f, 0f, 0.075f), new(0.12f, 0.12f, 0.24f), new Color(1f, 0.65f, 0.12f));
        flash.Name = "Machine gun flash";
        flash.SetActive(false);

        var gun = root.AddComponent<TankGun>();
        gun.Turret = station;
        gun.Barrel = recoil;
        gun.Muzzle = muzzle;
        gun.MuzzleFlash = flash;
        gun.MachineGun = true;
        VehicleCoarseLevel.Prepare(root, root, art.MergedMeshes);
    }
}

/// <summary>Spins the armoured car's road wheels by how far the car rolled along its heading since the last frame.</summary>
public sealed class ArmoredCarWheels : Component
{
    /// <summary>
    /// Has to stay half the tyre's 0.6 diameter set in Build, or the wheels would seem to slip.
    /// </summary>
    public const float WheelRadius = 0.3f;

    public SceneObject[] Wheels = [];
    Vector3 previous;
    bool initialized;

    protected override void OnLateFrame()
    {
        var p = Transform.Position;
        if (initialized)
        {
            float dx = p.X - previous.X, dz = p.Z - previous.Z;
            // A step of 2 units or more in one frame counts as a jump, not rolling, and leaves the
            // wheels as they are.
            if (dx * dx + dz * dz < 4f)
            {
                var forward = Transform.Forward;
                // Projecting the step on the heading gives a signed distance: reversing turns the
                // wheels back and a sideways slide adds nothing. Rolling 0.3 forward is one
                // radian, about 57.3 degrees.
                var degrees = (dx * forward.X + dz * forward.Z) / WheelRadius * (180f / MathF.PI);
                foreach (var w in Wheels)
                {
                    if (w.Exists()) w.Transform.Rotate(Vector3.UnitX, degrees);
                }
            }
        }
        // Stored even after a jump, so that the next frame measures from the new place.
        previous = p;
        initialized = true;
    }
}
