using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.ModelForge;

/// <summary>
/// Makes the game's model files under the resources folder (the argument, else the repository's
/// "resources"): the heavy tank and the factory mesh for their own readers, and the authored
/// templates (missile truck, tank factory with its rig, missile factory headquarters). Each model is
/// made here from the art kit's shapes, so running this again remakes every file exactly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Resources.Locate() ?? throw new InvalidOperationException("No resources folder: give its path.");
        foreach (var (path, bytes) in All())
        {
            var file = Path.Combine(root, path + ".glb");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            Console.WriteLine($"{path}.glb: {bytes.Length} bytes");
        }
        return 0;
    }

    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        // The heavy tank's and the factory mesh's own readers take a file's colours as the engine's
        // gamma-space numbers, so their two files keep those; the templates' files hold glTF's linear ones.
        yield return ("RTS_Heavy_Bastion/Models/RTS_Heavy_Bastion", Export.Materials([HeavyTank.Build()], HeavyTank.Palette, gamma: true));
        yield return ("MissileTruck/MissileTruck", Export.Materials(MissileTruck.Build(), MissileTruck.Palette));
        yield return ("TankFactory/TankFactory", Export.Materials([TankFactory.Build()], TankFactory.Palette));
        yield return ("TankFactory/MissileFactory_HQ_FIXED", Export.Materials(MissileFactory.Build(), MissileFactory.Palette));
        yield return ("TankFactory/tank_factory_rts", Export.VertexColoured([MissileFactory.Mesh()], MissileFactory.Palette, gamma: true));
    }

    internal static Vector3 V(float x, float y, float z) => new(x, y, z);
}

/// <summary>
/// The heavy tank "Bastion": a wide chamfered hull on two track belts with four road wheels a side, a
/// low turret with a long gun, a sensor head and team bands; it faces +z and rests on y 0.0475, which
/// the reader's placement (scale 0.52, 0.0247 down) puts on the ground.
/// </summary>
static class HeavyTank
{
    public const float Ground = 0.0475f;

    public static readonly Dictionary<string, Color> Palette = new()
    {
        ["OffWhite"] = new(0.839f, 0.859f, 0.788f),
        ["Graphite"] = new(0.647f, 0.682f, 0.667f),
        ["GraphiteDark"] = new(0.18f, 0.23f, 0.25f),
        ["CyanGlow"] = new(0.184f, 0.906f, 0.886f),
        ["RedAccent"] = new(0.851f, 0.29f, 0.29f),
        ["HB_TeamColor"] = new(0.17f, 0.62f, 0.65f),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static Node Build()
    {
        var tank = new Node("Bastion");
        var hull = tank.Add("Hull_Visual");
        var h = hull.Shape;
        h.Bevel("OffWhite", V(0f, 0.95f, 0f), V(2.2f, 0.7f, 4.5f), 0.3f);
        h.Bevel("OffWhite", V(0f, 1.45f, -0.15f), V(2.6f, 0.35f, 3.9f), 0.35f, onTop: true);
        h.Bevel("OffWhite", V(0f, 1.28f, 2.05f), V(2.3f, 0.3f, 0.8f), 0.2f, V(-18f, 0f, 0f));
        h.Bevel("GraphiteDark", V(0f, 1.66f, -1.45f), V(1.6f, 0.08f, 0.9f), 0.1f, onTop: true);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            h.Box("Graphite", V(1.52f * s, 1.3f, 0f), V(0.78f, 0.1f, 4.9f));
            h.Box("HB_TeamColor", V(1.315f * s, 1.45f, -0.2f), V(0.04f, 0.22f, 2.6f));
            h.Box("CyanGlow", V(0.78f * s, 1.28f, 2.36f), V(0.3f, 0.12f, 0.06f), V(-18f, 0f, 0f));
            h.Box("RedAccent", V(0.92f * s, 1.42f, -2.1f), V(0.22f, 0.1f, 0.05f));
        }
        h.Box("HB_TeamColor", V(0f, 1.42f, -2.1f), V(1.1f, 0.22f, 0.05f));

        foreach (var (side, s) in (ReadOnlySpan<(string, float)>)[("L", -1f), ("R", 1f)])
        {
            tank.Add("Render_Track_" + side, V(1.5f * s, 0f, 0f)).Shape.Track("GraphiteDark", V(0f, Ground + 0.45f, 0f), 0.72f, 0.9f, 5f);
            // Road wheels the rig spins; the drive sprocket and idler at the belt's ends are the running gear
            // the rocket crawler also shows.
            var euler = InwardDown(s);
            for (var k = 0; k < 3; k++)
            {
                tank.Add($"Wheel_{side}_{k}", V(1.9f * s, Ground + 0.45f, -1.2f + 1.2f * k)).Shape.Prism("Graphite", Vector3.Zero, 0.36f, 0.08f, 8, euler, capOff: true);
            }
            var ends = tank.Add("Render_Wheel_" + side, V(1.9f * s, Ground + 0.45f, 0f)).Shape;
            foreach (var z in (ReadOnlySpan<float>)[-2.08f, 2.08f]) ends.Prism("GraphiteDark", V(0f, 0f, z), 0.4f, 0.08f, 8, euler, capOff: true);
        }

        var turret = tank.Add("Turret_Yaw", V(0f, 1.62f, -0.35f));
        var t = turret.Shape;
        t.Bevel("OffWhite", V(0f, 0.35f, 0f), V(1.9f, 0.6f, 2.3f), 0.45f, onTop: true);
        t.Bevel("OffWhite", V(0f, 0.72f, -0.15f), V(1.5f, 0.16f, 1.6f), 0.35f, onTop: true);
        t.Box("GraphiteDark", V(0f, 0.32f, -1.33f), V(1.3f, 0.4f, 0.4f), onTop: true);
        t.Box("HB_TeamColor", V(0f, 0.42f, -1.54f), V(1.2f, 0.2f, 0.04f));
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) t.Box("HB_TeamColor", V(0.955f * s, 0.4f, -0.1f), V(0.04f, 0.18f, 1.2f));
        var sensor = turret.Add("Sensor_Yaw", V(0.55f, 0.8f, -0.55f));
        sensor.Shape.Prism("Graphite", V(0f, 0.1f, 0f), 0.12f, 0.2f, 6, capOff: true);
        sensor.Shape.Box("Graphite", V(0f, 0.27f, 0f), V(0.32f, 0.14f, 0.24f));
        sensor.Shape.Box("CyanGlow", V(0f, 0.27f, 0.13f), V(0.22f, 0.08f, 0.03f));
        var pitch = turret.Add("Barrel_Pitch", V(0f, 0.38f, 1.12f));
        var recoil = pitch.Add("Barrel_Recoil");
        recoil.Shape.Box("Graphite", V(0f, 0f, 0.08f), V(0.7f, 0.42f, 0.36f));
        recoil.Shape.Prism("Graphite", V(0f, 0f, 1.55f), 0.12f, 2.6f, 8, V(90f, 0f, 0f));
        recoil.Shape.Box("GraphiteDark", V(0f, 0f, 2.9f), V(0.34f, 0.26f, 0.36f));
        recoil.Add("FX_Muzzle", V(0f, 0f, 3.1f));
        return tank;
    }

    /// <summary>Euler angles that lay a y-axis prism across x with its −y end toward the hull (side −1 or +1).</summary>
    internal static Vector3 InwardDown(float side)
    {
        var down = Vector3.Transform(-Vector3.UnitY, Rotation.Euler(0f, 0f, 90f));
        return (down.X < 0f) == (side > 0f) ? V(0f, 0f, 90f) : V(0f, 0f, -90f);
    }
}

/// <summary>
/// The missile truck: a cab at −z (it faces −z), a flat bed with a turntable, six wheels, and a tilted
/// six-tube launcher on the turntable; white with team paint and team lights, the only colours its
/// recolouring keeps. "Missile Stabilizers" is left empty: the game builds its outriggers. The body and the
/// launcher have coarse levels beside them, named with <see cref="Art.AuthoredCoarseSuffix"/>, which the game takes off the model
/// and shows where the view is far.
/// </summary>
static class MissileTruck
{
    public static readonly Dictionary<string, Color> Palette = new()
    {
        ["body"] = Color.White,
        ["team_paint"] = new(0.1725f, 0.6235f, 0.651f),
        ["team_emission"] = new(0.12f, 0.45f, 0.47f),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static Node[] Build()
    {
        var body = new Node("Truck body");
        var b = body.Shape;
        b.Box("team_paint", V(0f, 0.5f, 0f), V(1.5f, 0.3f, 2.6f));
        b.Bevel("body", V(0f, 1.02f, -0.86f), V(1.6f, 0.74f, 0.86f), 0.16f, onTop: true);
        b.Box("team_emission", V(0f, 1.17f, -1.3f), V(1.2f, 0.26f, 0.04f));
        b.Box("team_emission", V(0f, 1.41f, -0.86f), V(0.6f, 0.06f, 0.14f));
        b.Box("body", V(0f, 0.72f, 0.45f), V(1.7f, 0.14f, 1.9f), onTop: true);
        b.Prism("body", V(0f, 0.85f, 0.35f), 0.5f, 0.12f, 8, capOff: true);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Box("team_paint", V(0.86f * s, 0.62f, 0.45f), V(0.05f, 0.2f, 1.8f));
            foreach (var z in (ReadOnlySpan<float>)[-0.85f, 0.2f, 0.85f])
            {
                b.Prism("team_paint", V(0.86f * s, 0.29f, z), 0.29f, 0.2f, 8, HeavyTank.InwardDown(s), capOff: true);
                b.Prism("body", V(0.97f * s, 0.29f, z), 0.13f, 0.02f, 6, HeavyTank.InwardDown(s), capOff: true);
            }
        }

        var launcher = new Node("Missile Launcher", V(0f, 1.0f, 0.35f));
        var tilt = V(12f, 0f, 0f);
        var q = Rotation.Euler(tilt);
        Vector3 P(float x, float y, float z) => Vector3.Transform(V(x, y, z), q);
        var l = launcher.Shape;
        // The pod is the side's paint, so a truck reads as a launcher from above; its tube ends are lit.
        l.Bevel("team_paint", P(0f, 0.32f, 0f), V(1.2f, 0.55f, 1.5f), 0.1f, tilt);
        l.Box("body", P(0f, 0.6f, 0.1f), V(0.9f, 0.02f, 1.1f), tilt);
        foreach (var x in (ReadOnlySpan<float>)[-0.36f, 0f, 0.36f])
        {
            foreach (var y in (ReadOnlySpan<float>)[0.2f, 0.44f]) l.Box("team_emission", P(x, y, -0.76f), V(0.26f, 0.17f, 0.03f), tilt);
        }
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) l.Box("body", P(0.61f * s, 0.32f, 0f), V(0.03f, 0.2f, 1.1f), tilt);
        return [body, launcher, new Node("Missile Stabilizers"), CoarseBody(), CoarseLauncher(tilt, P)];
    }

    /// <summary>
    /// The body's coarse level, for the battle's view (about 25 pixels a unit, seen from above): its materials in the
    /// body's order; the wheels of six sides (their outline within half a pixel of the eight-sided wheels'), the hubs
    /// and the windscreen only the faces they show, the turntable under the launcher and the faces under the chassis and
    /// the wheels and inside the bed's stripes left out. The body is drawn from both sides, as the fine one.
    /// </summary>
    static Node CoarseBody()
    {
        var body = new Node("Truck body" + Art.AuthoredCoarseSuffix);
        var b = body.Shape;
        b.Box("team_paint", V(0f, 0.5f, 0f), V(1.5f, 0.3f, 2.6f), skip: Sculpt.Bottom);
        b.Bevel("body", V(0f, 1.02f, -0.86f), V(1.6f, 0.74f, 0.86f), 0.16f, onTop: true);
        b.Box("team_emission", V(0f, 1.17f, -1.3f), V(1.2f, 0.26f, 0.04f), skip: n => n.Z > -0.99f);
        b.Box("team_emission", V(0f, 1.41f, -0.86f), V(0.6f, 0.06f, 0.14f), onTop: true);
        b.Box("body", V(0f, 0.72f, 0.45f), V(1.7f, 0.14f, 1.9f), onTop: true);
        // The turntable is left out: the launcher's pod overhangs it by 0.1 at the sides and 0.25 ahead and behind, and
        // from 60 degrees above, the pod's lower edge (0.13 over the turntable) hides it from every side.
        // Six sides about the eight-sided wheel's mean radius, corners as far out as the flats are in.
        var wheel = 0.29f * (1f + MathF.Cos(MathF.PI / 8f)) / 2f * 2f / (1f + MathF.Cos(MathF.PI / 6f));
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Box("team_paint", V(0.86f * s, 0.62f, 0.45f), V(0.05f, 0.2f, 1.8f), skip: n => n.Y < -0.99f || n.X * s < -0.99f);
            foreach (var z in (ReadOnlySpan<float>)[-0.85f, 0.2f, 0.85f])
            {
                b.Prism("team_paint", V(0.86f * s, 0.29f, z), wheel, 0.2f, 6, HeavyTank.InwardDown(s), capOff: true, skip: Sculpt.FacingUnder(HeavyTank.InwardDown(s)));
                b.End("body", V(0.97f * s, 0.29f, z), 0.13f, 0.02f, 6, HeavyTank.InwardDown(s));
            }
        }
        return body;
    }

    /// <summary>
    /// The launcher's coarse level: the pod as it is, its thin top plate, tube ends and side stripes as plates whose
    /// inner corners lie on the pod's faces (a box under a pixel thick in four triangles). Closed, as the fine one.
    /// </summary>
    static Node CoarseLauncher(Vector3 tilt, Func<float, float, float, Vector3> tilted)
    {
        var launcher = new Node("Missile Launcher" + Art.AuthoredCoarseSuffix, V(0f, 1.0f, 0.35f));
        var l = launcher.Shape;
        l.Bevel("team_paint", tilted(0f, 0.32f, 0f), V(1.2f, 0.55f, 1.5f), 0.1f, tilt);
        // The pod's top is at 0.595, its front at −0.75 and its sides at ±0.6.
        l.Plate("body", tilted(0f, 0.6025f, 0.1f), V(0.9f, 0.015f, 1.1f), tilt);
        foreach (var x in (ReadOnlySpan<float>)[-0.36f, 0f, 0.36f])
        {
            foreach (var y in (ReadOnlySpan<float>)[0.2f, 0.44f]) l.Plate("team_emission", tilted(x, y, -0.7625f), V(0.26f, 0.17f, 0.025f), tilt);
        }
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) l.Plate("body", tilted(0.6125f * s, 0.32f, 0f), V(0.025f, 0.2f, 1.1f), tilt);
        return launcher;
    }
}

/// <summary>
/// The tank factory: a chamfered hall on a foundation with its bay at −z, a roll-up door hung from
/// its top edge, a platform that slides out, two roof fans and two stacks, team bands and signal lamps;
/// the rig's record names its nodes. The player's colours are authored; the enemy's are tinted in game.
/// </summary>
static class TankFactory
{
    public static readonly Dictionary<string, Color> Palette = new()
    {
        ["AshSteel"] = new(0.72f, 0.75f, 0.72f),
        ["Frame"] = new(0.2f, 0.24f, 0.25f),
        ["Recess"] = new(0.05f, 0.06f, 0.07f),
        ["Machinery"] = new(0.42f, 0.47f, 0.48f),
        ["Ochre"] = new(0.86f, 0.6f, 0.18f),
        ["TeamPaint"] = new(0.17f, 0.62f, 0.65f),
        ["Signal"] = new(0.3f, 0.95f, 0.9f),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static Node Build()
    {
        var factory = new Node("Tank factory");
        var hall = factory.Add("Hall");
        var h = hall.Shape;
        // The enemy's tint goes by a renderer's first material: the team paint and the signal lamps are nodes of their own.
        var paint = factory.Add("Team paint").Shape;
        var signal = factory.Add("Signal lamps").Shape;
        h.Box("Frame", V(0f, 0.1f, 0f), V(6.2f, 0.2f, 5.8f));
        h.Bevel("AshSteel", V(-0.35f, 1.45f, 0.4f), V(4.7f, 2.5f, 4.2f), 0.4f, onTop: true);
        h.Bevel("Machinery", V(-0.35f, 2.84f, 0.5f), V(4.0f, 0.28f, 3.4f), 0.3f, onTop: true);
        h.Box("Recess", V(-0.35f, 1.08f, -1.71f), V(2.6f, 1.9f, 0.03f));
        h.Box("Frame", V(-0.35f, 0.22f, -2.55f), V(2.8f, 0.04f, 1.5f), onTop: true);
        paint.Box("TeamPaint", V(-0.35f, 2.25f, -1.72f), V(3.8f, 0.3f, 0.05f));
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = -0.35f + 1.48f * s;
            h.Box("Frame", V(x, 1.15f, -1.84f), V(0.32f, 2.1f, 0.3f), onTop: true);
            signal.Box("Signal", V(x, 2.32f, -1.96f), V(0.22f, 0.16f, 0.06f));
            h.Box("Ochre", V(-0.35f + 1.3f * s, 0.245f, -2.55f), V(0.12f, 0.01f, 1.4f), onTop: true);
            h.Prism("Machinery", V(-0.35f + 1.5f * s, 3.45f, 1.75f), 0.2f, 0.95f, 6, capOff: true);
            h.Box("Ochre", V(-0.35f + 1.5f * s, 3.8f, 1.75f), V(0.3f, 0.06f, 0.3f), onTop: false);
        }
        paint.Box("TeamPaint", V(-2.705f, 1.6f, 0.4f), V(0.05f, 0.5f, 2.6f));
        // The control tower on the right with its lit windows and aerial, and two process tanks behind it.
        h.Bevel("AshSteel", V(2.45f, 1.75f, -0.9f), V(1.2f, 3.1f, 1.3f), 0.2f, onTop: true);
        h.Box("Recess", V(2.45f, 2.6f, -1.56f), V(0.9f, 0.35f, 0.03f));
        signal.Box("Signal", V(2.45f, 2.6f, -1.575f), V(0.7f, 0.08f, 0.01f));
        h.Prism("Machinery", V(2.45f, 3.6f, -0.9f), 0.05f, 0.6f, 4, capOff: true);
        paint.Box("TeamPaint", V(2.45f, 3.32f, -0.9f), V(1.24f, 0.12f, 1.34f), onTop: true);
        foreach (var z in (ReadOnlySpan<float>)[0.55f, 1.75f])
        {
            h.Prism("Machinery", V(2.45f, 1.0f, z), 0.5f, 1.6f, 8, capOff: true);
            h.Prism("Frame", V(2.45f, 1.84f, z), 0.36f, 0.08f, 8, capOff: true);
        }
        // A gantry crane across the roof.
        foreach (var z in (ReadOnlySpan<float>)[-0.4f, 1.4f]) h.Box("Ochre", V(-0.35f, 3.2f, z), V(4.2f, 0.12f, 0.12f), onTop: true);
        foreach (var x in (ReadOnlySpan<float>)[-2.3f, 1.6f]) h.Box("Frame", V(x, 3.08f, 0.5f), V(0.14f, 0.2f, 2.0f), onTop: true);
        var door = factory.Add("Door", V(-0.35f, 2.02f, -1.76f));
        door.Shape.Box("Frame", V(0f, -0.92f, 0f), V(2.5f, 1.84f, 0.06f));
        door.Shape.Box("Ochre", V(0f, -1.7f, -0.035f), V(2.3f, 0.12f, 0.01f));
        var platform = factory.Add("Platform", V(-0.35f, 0.23f, -0.2f));
        platform.Shape.Box("Machinery", Vector3.Zero, V(2.2f, 0.06f, 2.0f), onTop: true);
        factory.Add("Arm L", V(-1.25f, 1.6f, 0.2f));
        factory.Add("Arm R", V(0.55f, 1.6f, 0.2f));
        foreach (var (name, s) in (ReadOnlySpan<(string, float)>)[("Fan L", -1f), ("Fan R", 1f)])
        {
            var fan = factory.Add(name, V(-0.35f + 1.0f * s, 3.0f, 0.6f));
            fan.Shape.Prism("Recess", V(0f, 0.02f, 0f), 0.5f, 0.04f, 8, capOff: true);
            fan.Shape.Box("Machinery", V(0f, 0.06f, 0f), V(0.9f, 0.03f, 0.14f), onTop: true);
        }
        factory.Add("Spawn", V(-0.35f, 0f, -3.1f));
        factory.Extras = w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "TankFactoryController");
            w.WriteString("door", "Door");
            w.WriteString("platform", "Platform");
            w.WriteString("armLeft", "Arm L");
            w.WriteString("armRight", "Arm R");
            w.WriteString("fanLeft", "Fan L");
            w.WriteString("fanRight", "Fan R");
            w.WriteString("tankSpawnPoint", "Spawn");
            w.WriteBoolean("rollUpDoor", true);
            w.WriteNumber("productionDuration", 8);
            w.WriteNumber("fanSpeed", 95);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        };
        return factory;
    }
}

/// <summary>
/// The missile factory headquarters: a long hall with its bay at −z between two doors, a missile silo
/// and a launch rail on the roof, a radar, and the roof's centre panel that the game paints in the
/// side's colour. Its materials are named for the tank factory's palette, which the game borrows.
/// The same body, scaled to the factory mesh's accent frame and coloured per vertex, is the factory mesh.
/// </summary>
static class MissileFactory
{
    public static readonly Dictionary<string, Color> Palette = new()
    {
        ["LightSteel"] = new(0.72f, 0.75f, 0.72f),
        ["Graphite"] = new(0.2f, 0.24f, 0.25f),
        ["Black"] = new(0.05f, 0.06f, 0.07f),
        ["Steel"] = new(0.42f, 0.47f, 0.48f),
        ["Amber"] = new(0.86f, 0.6f, 0.18f),
        ["Cyan"] = new(0.3f, 0.95f, 0.9f),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static void Body(Sculpt h)
    {
        h.Box("Graphite", V(0f, 0.1f, 0f), V(6.4f, 0.2f, 5.6f));
        h.Bevel("LightSteel", V(0f, 1.2f, 0.4f), V(5.6f, 2.0f, 4.0f), 0.5f, onTop: true);
        h.Box("Black", V(0f, 0.95f, -1.61f), V(2.4f, 1.5f, 0.03f), skip: Sculpt.Back);
        h.Box("Graphite", V(0f, 0.22f, -2.3f), V(2.6f, 0.04f, 1.3f), onTop: true);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            h.Box("Graphite", V(1.35f * s, 1.05f, -1.72f), V(0.3f, 1.7f, 0.26f), skip: Sculpt.BottomAndBack);
            h.Box("Cyan", V(1.35f * s, 1.98f, -1.86f), V(0.2f, 0.12f, 0.04f), skip: Sculpt.Back);
            h.Box("Amber", V(1.18f * s, 0.245f, -2.3f), V(0.1f, 0.01f, 1.2f), onTop: true);
        }
        h.Prism("Steel", V(1.95f, 2.9f, 1.35f), 0.55f, 1.4f, 6, capOff: true);
        h.Box("Amber", V(1.95f, 3.1f, 0.79f), V(0.4f, 0.08f, 0.03f));
        h.Box("Graphite", V(-0.4f, 2.32f, 1.6f), V(2.2f, 0.24f, 0.5f), V(0f, 0f, 0f), onTop: true);
        h.Box("Steel", V(-0.4f, 2.62f, 1.6f), V(1.9f, 0.2f, 0.24f), V(-10f, 0f, 0f), onTop: true);
    }

    public static Node[] Build()
    {
        var hangar = new Node("Hangar");
        Body(hangar.Shape);
        var panel = new Node("Roof_CenterPanel");
        panel.Shape.Box("LightSteel", V(0f, 2.23f, -0.2f), V(3.2f, 0.06f, 1.6f), onTop: true);
        var left = new Node("RIG_DoorLeft", V(-0.6f, 0.95f, -1.66f));
        left.Shape.Box("Graphite", Vector3.Zero, V(1.16f, 1.46f, 0.06f));
        var right = new Node("RIG_DoorRight", V(0.6f, 0.95f, -1.66f));
        right.Shape.Box("Graphite", Vector3.Zero, V(1.16f, 1.46f, 0.06f));
        var radar = new Node("rig_radar", V(-1.9f, 2.2f, 0.6f));
        radar.Shape.Prism("Steel", V(0f, 0.25f, 0f), 0.08f, 0.5f, 4, capOff: true);
        radar.Shape.Box("Graphite", V(0f, 0.62f, 0f), V(0.9f, 0.45f, 0.08f), V(-15f, 0f, 0f));
        return [hangar, panel, left, right, radar];
    }

    /// <summary>The body as the factory mesh: scaled by its node's matrix into the accent frame (1.03 wide, its foundation at −0.326).</summary>
    public static Node Mesh()
    {
        var node = new Node("Factory");
        var scaled = node.Add("Body", V(0f, -0.326f, 0f));
        scaled.Scale = new Vector3(0.161f);
        Body(scaled.Shape);
        return node;
    }
}
