/*
 * Lays out the factory as boxes, cylinders, glowing strips and pipes at fixed coordinates in the
 * component's local space. `TryCreate` adds the component and calls `Build`, which places each
 * part through small helpers that ask `art` for the shape, then name and return it. `Build` also
 * fills the state that `Advance` animates: the slat transforms with their rest positions, the
 * tank's mover and the radar assembly. It is meant to run once per component, since a second run
 * would append another 15 slats to the lists and replace the mover and radar references, leaving
 * the first pair still.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>The parts of the procedural tank factory, in the order they are built.</summary>
public sealed partial class TankFactoryProceduralModel
{
    /// <summary>
    /// The palette is the same for both sides; the side's own colour comes from `Art.TeamColor`.
    /// `Graphite` is also read directly inside `ProcessTank`, so changing it recolours the feet of
    /// the process tanks too.
    /// </summary>
    public static readonly Color Graphite = new(0.105f, 0.13f, 0.135f, 1f);
    public static readonly Color Interior = new(0.075f, 0.10f, 0.085f, 1f);
    public static readonly Color Metal = new(0.34f, 0.39f, 0.38f, 1f);
    public static readonly Color Hull = new(0.24f, 0.31f, 0.19f, 1f);
    public static readonly Color Armour = new(0.34f, 0.41f, 0.24f, 1f);
    public static readonly Color Warning = new(0.92f, 0.57f, 0.08f, 1f);
    public static readonly Color Glass = new(0.055f, 0.20f, 0.19f, 1f);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Builds every part under the component's object for the side.</summary>
    public void Build(int team)
    {
        // The side enters the model in two ways: this colour and the team given to the assembled
        // tank. Every other position, size and colour in the method is fixed.
        var teamColor = Art.TeamColor(team);
        Box("Factory foundation", V(0f, 0.10f, 0.15f), V(5.85f, 0.20f, 5.55f), Graphite, 0.08f);
        Box("Foundation inner deck", V(0f, 0.23f, 0.12f), V(5.35f, 0.08f, 5.08f), Interior, 0.04f);
        Box("Front loading apron", V(0f, 0.28f, -2.55f), V(5.05f, 0.10f, 1.05f), Metal, 0.03f);
        for (var i = -2; i <= 2; i++)
        {
            Box("Apron hazard stripe", V(0.74f * i, 0.345f, -2.72f), V(0.42f, 0.025f, 0.08f), Warning, 0.01f, V(0f, 0f, -18f));
            Emissive("Apron guide light", V(0.95f * i, 0.38f, -2.22f), V(0.08f, 0.035f, 0.08f), teamColor);
        }
        // Roof layers overlap slightly so that no gap shows between them: the hall ends at y 2.025
        // and its armour starts at 1.955, the shadow starts at 2.18 inside armour ending at 2.205,
        // and the spine starts at 2.27 inside a shadow ending at 2.28. Changing one height means
        // checking its neighbours.
        Box("Main armored hall", V(0f, 1.10f, 0.35f), V(4.65f, 1.85f, 3.65f), Hull, 0.18f);
        Box("Hall upper armor", V(0f, 2.08f, 0.36f), V(4.90f, 0.25f, 3.88f), Armour, 0.08f);
        Box("Hall roof shadow", V(0f, 2.23f, 0.36f), V(4.40f, 0.10f, 3.48f), Graphite, 0.04f);
        Box("Roof service spine", V(0f, 2.36f, 0.45f), V(3.35f, 0.18f, 0.46f), Metal, 0.04f);
        Box("Roof signal panel", V(0f, 2.47f, 0.45f), V(2.25f, 0.045f, 0.16f), teamColor, 0.015f);
        Box("Tank bay interior", V(0f, 1.00f, -1.50f), V(3.55f, 1.40f, 0.14f), Interior, 0.02f);
        Box("Bay left pillar", V(-2.05f, 1.10f, -1.52f), V(0.28f, 1.92f, 0.30f), Metal, 0.04f);
        Box("Bay right pillar", V(2.05f, 1.10f, -1.52f), V(0.28f, 1.92f, 0.30f), Metal, 0.04f);
        Box("Bay lintel", V(0f, 2.05f, -1.52f), V(4.35f, 0.28f, 0.30f), Metal, 0.05f);
        for (var i = -2; i <= 2; i++)
        {
            // Drawn in the side's colour, whatever the part's name says.
            Emissive("Bay cyan vertical", V(0.62f * i, 0.98f, -1.61f), V(0.075f, 1.15f, 0.035f), teamColor);
            Box("Bay door seam", V(0.62f * i, 1.02f, -1.66f), V(0.035f, 1.22f, 0.025f), Graphite, 0.005f);
        }
        Box("Bay threshold", V(0f, 0.43f, -1.93f), V(3.65f, 0.09f, 0.44f), Metal, 0.02f);
        Box("Bay threshold signal", V(0f, 0.49f, -2.15f), V(2.80f, 0.035f, 0.07f), teamColor, 0.01f);
        for (var i = -1; i <= 1; i++)
        {
            var x = 1.22f * i;
            // Portal layers step towards −z so each stands before the last: this panel's front is
            // at z −1.7075, the glowing frame starts there, and the slats reach from −1.75 to
            // −1.81.
            Box("Production portal shadow", V(x, 1.05f, -1.69f), V(0.86f, 1.18f, 0.035f), Interior, 0.01f);
            Emissive("Production portal left", V(x - 0.43f, 1.05f, -1.73f), V(0.06f, 1.18f, 0.045f), teamColor);
            Emissive("Production portal right", V(x + 0.43f, 1.05f, -1.73f), V(0.06f, 1.18f, 0.045f), teamColor);
            Emissive("Production portal header", V(x, 1.64f, -1.73f), V(0.92f, 0.06f, 0.045f), teamColor);
            for (var j = 0; j < 5; j++)
            {
                // Slat centres run from y 0.55 to 1.43, 0.22 apart and 0.18 tall, leaving 0.04
                // between slats. `Advance` lifts them by up to 1.28, which brings the lowest
                // slat's bottom edge from 0.46 to 1.74, clear of the portal header's top at 1.67.
                // A taller portal needs a longer lift there.
                var slat = Box("Rolling bay door slat", V(x, 0.55f + 0.22f * j, -1.78f), V(0.78f, 0.18f, 0.06f), Metal, 0.025f);
                // Both lists must grow together: `Advance` pairs them by index and sets each slat
                // to its rest position plus the lift, so the movement does not accumulate from
                // frame to frame.
                rollingDoorSlats.Add(slat.Transform);
                rollingDoorRestPositions.Add(slat.Transform.LocalPosition);
            }
        }

        // The mover rests at the origin because `Advance` overwrites its whole local position with
        // (0, 0, −1.35 × exit). The tank keeps its own offset beneath it, so a full exit takes it
        // from z −1.25 to −2.60, over the apron.
        var mover = SceneObject.CreateChild("Exiting assembled tank");
        mover.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        assemblyTankMover = mover.Transform;
        AssemblyTank(mover.Transform, V(0f, 0.46f, -1.25f), team);

        ProcessTank(V(-2.25f, 0f, 0.95f), 0.64f, 1.55f, Hull, Metal, teamColor);
        ProcessTank(V(-2.25f, 0f, -0.45f), 0.48f, 1.18f, Interior, Metal, teamColor);
        // Pipe ends are typed in, not derived from the tanks. Both pipes start within the 0.64
        // radius of the first process tank, so moving that tank means moving them as well.
        Pipe(V(-1.88f, 1.20f, 0.95f), V(-1.15f, 2.15f, 0.95f), 0.055f, Warning);
        Pipe(V(-2.25f, 1.55f, 0.95f), V(-1.30f, 1.55f, 0.15f), 0.045f, Metal);
        ProcessTank(V(2.20f, 0f, 0.90f), 0.38f, 1.18f, Interior, Metal, teamColor);
        RocketCanisterRack(-1, V(-3.3f, 0.28f, -1.02f), Graphite, Metal, teamColor, Warning);
        RocketCanisterRack(1, V(3.3f, 0.28f, -1.02f), Graphite, Metal, teamColor, Warning);

        Cylinder("Command tower base", V(1.55f, 1.22f, 1.16f), 0.58f, 0.22f, Graphite);
        Cylinder("Command tower body", V(1.55f, 1.83f, 1.16f), 0.39f, 0.98f, Hull);
        Cylinder("Command tower glass", V(1.55f, 2.28f, 1.16f), 0.42f, 0.16f, Glass);
        Cylinder("Command tower roof", V(1.55f, 2.42f, 1.16f), 0.52f, 0.12f, Armour);

        // `Advance` turns this object about its own y axis, so its origin lies on the tower's
        // centre line and the parts below are placed relative to that axis. The stem starts at
        // local y 0.05, or 2.47 overall, just inside the roof that ends at 2.48.
        var radar = SceneObject.CreateChild("Rotating radar assembly");
        radar.Transform.SetLocalPose(V(1.55f, 2.42f, 1.16f), Quaternion.Identity);
        radarAssembly = radar.Transform;
        Cylinder(radar.Transform, "Radar stem", V(0f, 0.51f, 0f), 0.055f, 0.92f, Metal);
        Box(radar.Transform, "Radar dish", V(0f, 0.91f, -0.08f), V(0.86f, 0.08f, 0.36f), teamColor, 0.04f, V(-18f, 0f, 0f));
        Emissive(radar.Transform, "Radar beacon", V(0f, 1.03f, -0.08f), V(0.12f, 0.06f, 0.12f), Warning);

        Box("Crane rear tower", V(-1.62f, 1.52f, 1.62f), V(0.24f, 2.55f, 0.24f), Metal, 0.04f);
        Box("Crane rear foot", V(-1.62f, 0.42f, 1.62f), V(0.62f, 0.16f, 0.54f), Graphite, 0.03f);
        Box("Crane upper rail", V(-0.45f, 2.72f, 1.62f), V(2.62f, 0.18f, 0.20f), Metal, 0.03f);
        Box("Crane diagonal arm", V(0.48f, 2.42f, 0.96f), V(2.00f, 0.16f, 0.18f), Armour, 0.03f, V(0f, 0f, -16f));
        Cylinder("Crane pivot", V(-1.48f, 2.58f, 1.62f), 0.25f, 0.16f, teamColor, V(90f, 0f, 0f));
        // Cable, claws and beacon share the centre x 1.15, z −0.32, with the claws 0.17 to either
        // side and leaning by opposite angles. Move them together.
        Cylinder("Crane cable", V(1.15f, 1.83f, -0.32f), 0.035f, 1.65f, Warning);
        Box("Crane claw left", V(0.98f, 1.02f, -0.32f), V(0.10f, 0.48f, 0.10f), Warning, 0.02f, V(0f, 0f, -28f));
        Box("Crane claw right", V(1.32f, 1.02f, -0.32f), V(0.10f, 0.48f, 0.10f), Warning, 0.02f, V(0f, 0f, 28f));
        Emissive("Crane hook beacon", V(1.15f, 0.80f, -0.32f), V(0.16f, 0.08f, 0.16f), Warning);
        Emissive("Crane status light", V(-1.62f, 2.12f, 1.47f), V(0.07f, 0.22f, 0.035f), teamColor);

        for (var i = -1; i <= 1; i++)
        {
            Box("Roof vent", V(1.05f * i, 2.52f, -0.40f), V(0.58f, 0.16f, 0.38f), Graphite, 0.04f);
            for (var j = -1; j <= 1; j++)
            {
                Box("Roof vent rib", V(1.05f * i + 0.13f * j, 2.62f, -0.40f), V(0.055f, 0.05f, 0.34f), Metal, 0.01f);
            }
        }
        // Only −1 and 1 are visited, unlike the loops above, so each part gets a mirrored pair and
        // none in the middle.
        foreach (var s in (ReadOnlySpan<int>)[-1, 1])
        {
            Emissive("Corner signal", V(2.57f * s, 0.62f, -1.95f), V(0.12f, 0.10f, 0.06f), teamColor);
            Box("Corner armor", V(2.56f * s, 1.76f, 1.60f), V(0.16f, 0.72f, 0.36f), Armour, 0.025f);
        }
    }

    /// <summary>A tank of the process plant: body, cap, foot and a glowing strip on its +z face.</summary>
    public void ProcessTank(Vector3 at, float radius, float height, Color body, Color metal, Color signal)
    {
        var up = Vector3.UnitY;
        var forward = Vector3.UnitZ;
        // `at` is the tank's ground point and the body starts 0.22 above it: with height 1.55 its
        // centre is at 0.995 and it spans 0.22 to 1.77. The cap and the strip follow from the same
        // height, while the foot is centred on the body's lower end.
        Cylinder("Process tank", at + up * (0.5f * height + 0.22f), radius, height, body);
        Cylinder("Process tank cap", at + up * (height + 0.28f), 0.72f * radius, 0.1f, metal);
        Cylinder("Process tank foot", at + up * 0.22f, 1.12f * radius, 0.1f, Graphite);
        Emissive("Process tank signal", at + forward * (radius + 0.015f) + up * (0.55f * height + 0.22f), V(0.06f, 0.56f * height, 0.035f), signal);
    }

    /// <summary>A rack of three missiles on a flank; the side only chooses the name.</summary>
    public SceneObject RocketCanisterRack(int side, Vector3 at, Color frameColor, Color metalColor, Color signal, Color warning)
    {
        var rack = SceneObject.CreateChild(side < 0 ? "Left exterior rocket rack" : "Right exterior rocket rack");
        // Everything below is placed relative to the rack, so `at` alone moves it whole. The
        // caller must choose an x that matches the side, as nothing is mirrored here.
        rack.Transform.SetLocalPose(at, Quaternion.Identity);
        var t = rack.Transform;
        Box(t, "Rocket rack base", V(0f, 0.08f, 0f), V(0.82f, 0.16f, 2.25f), frameColor, 0.04f);
        Box(t, "Rocket rack upper rail", V(0f, 1.45f, 0f), V(0.78f, 0.12f, 2.25f), metalColor, 0.025f);
        for (var i = -1; i <= 1; i++)
        {
            var z = 0.7f * i;
            Cylinder(t, "Exterior missile canister", V(0f, 0.82f, z), 0.17f, 1.14f, frameColor);
            Cylinder(t, "Missile team band", V(0f, 1.12f, z), 0.18f, 0.10f, signal);
            Cylinder(t, "Missile warning cap", V(0f, 1.48f, z), 0.125f, 0.16f, warning);
            Box(t, "Missile left fin", V(-0.21f, 0.53f, z), V(0.12f, 0.32f, 0.10f), metalColor, 0.015f);
            Box(t, "Missile right fin", V(0.21f, 0.53f, z), V(0.12f, 0.32f, 0.10f), metalColor, 0.015f);
            Emissive(t, "Missile recognition light", V(0f, 0.79f, z - 0.175f), V(0.055f, 0.18f, 0.035f), signal);
        }
        return rack;
    }

    /// <summary>The heavy tank standing in the bay: the dispatcher's model of a stand-alone heavy tank, turned to face out.</summary>
    public SceneObject AssemblyTank(Transform target, Vector3 at, int team)
    {
        // Definition and entity exist just to be passed to `art.Model`; this method neither keeps
        // them nor adds them to a simulation.
        var definition = new Definition { id = DefinitionIds.Bulwark, name = "Freshly built Bulwark", speed = 1f, radius = 1f, hp = 1000, damage = 100, ammunition = 1 };
        var entity = new Entity { definition = definition, id = -1, team = team };
        var tank = art.Model(entity, target.SceneObject);
        tank.Name = "Freshly built real tank";
        tank.Transform.LocalPosition = at;
        tank.Transform.LocalEulerAngles = V(0f, 180f, 0f);
        // Multiplies the scale the model came with instead of replacing it, whereas position and
        // rotation are overwritten.
        tank.Transform.LocalScale *= 0.72f;
        return tank;
    }

    /// <summary>
    /// Places the part in the factory's own space. Assemblies that move or are positioned as one,
    /// such as the radar and the racks, use the overload taking a parent.
    /// </summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, Color color, float bevel, Vector3 rotation = default) =>
        Box(Transform, name, at, size, color, bevel, rotation);

    /// <summary>A faceted box when the bevel is above 0, else a plain cube of the size.</summary>
    public SceneObject Box(Transform parent, string name, Vector3 at, Vector3 size, Color color, float bevel, Vector3 rotation = default)
    {
        var o = bevel > 0f
            ? art.BeveledBox(parent.SceneObject, at, size, color, bevel, rotation)
            : art.Part(parent.SceneObject, PrimitiveType.Cube, at, size, color, rotation);
        o.Name = name;
        return o;
    }

    public SceneObject Cylinder(string name, Vector3 at, float radius, float height, Color color, Vector3 rotation = default) =>
        Cylinder(Transform, name, at, radius, height, color, rotation);

    /// <summary>A cylinder of the radius and full height (the primitive is 2 tall, so its y scale is half the height).</summary>
    public SceneObject Cylinder(Transform parent, string name, Vector3 at, float radius, float height, Color color, Vector3 rotation = default)
    {
        var o = art.Part(parent.SceneObject, PrimitiveType.Cylinder, at, V(radius, height / 2f, radius), color, rotation);
        o.Name = name;
        return o;
    }

    public SceneObject Emissive(string name, Vector3 at, Vector3 size, Color color) => Emissive(Transform, name, at, size, color);

    /// <summary>A glowing cube of the size, unturned.</summary>
    public SceneObject Emissive(Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = art.EmissivePart(parent.SceneObject, PrimitiveType.Cube, at, size, color);
        o.Name = name;
        return o;
    }

    public SceneObject Pipe(Vector3 from, Vector3 to, float radius, Color color) => Pipe(Transform, from, to, radius, color);

    /// <summary>"Factory process pipe": a cylinder from one point to the other (unturned when they meet).</summary>
    public SceneObject Pipe(Transform parent, Vector3 from, Vector3 to, float radius, Color color)
    {
        var length = Vector3.Distance(from, to);
        // Both points are in the parent's space. The cylinder is centred on their midpoint and its
        // y scale is half the distance: from (−1.88, 1.20, 0.95) to (−1.15, 2.15, 0.95) the length
        // is about 1.198, so the scale is about 0.599 and the centre is (−1.515, 1.675, 0.95).
        var o = art.Part(parent.SceneObject, PrimitiveType.Cylinder, (from + to) / 2f, V(radius, length / 2f, radius), color);
        o.Name = "Factory process pipe";
        // Turns the cylinder's long axis, y, onto the direction between the points. The check
        // avoids dividing by a zero length, which would put NaN into the rotation.
        if (length > 0.00001f) o.Transform.LocalRotation = Rotation.FromTo(Vector3.UnitY, (to - from) / length);
        return o;
    }
}
