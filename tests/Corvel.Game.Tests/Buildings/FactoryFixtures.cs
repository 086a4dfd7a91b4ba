using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Tests.Buildings;

/// <summary>Authored factory templates built in code, in a dormant scene, as the engine would hold them.</summary>
internal static class FactoryFixtures
{
    public static Material Named(string name) => new(Shader.Find("Standard")!, name);

    /// <summary>A cube under the parent with one material slot per name (none for an empty list).</summary>
    public static SceneObject Cube(Scene scene, SceneObject parent, string name, Vector3 at, Vector3 scale, params string[] materials)
    {
        var o = Primitives.Create(scene, PrimitiveType.Cube, parent);
        o.Name = name;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.Materials = materials.Select(Named).ToArray();
        return o;
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// The authored tank factory: a hull, a team-painted wall, a signal whose paint is its second slot only,
    /// a door, a platform, two arms, two fans and a spawn point, and the rig bound to them.
    /// </summary>
    public static SceneObject TankFactory(bool playOnStart = false, bool loop = false, bool rollUp = false, float duration = 8f, bool renderers = true)
    {
        var scene = new Scene();
        var root = scene.CreateObject("TankFactory");
        if (renderers)
        {
            Cube(scene, root, "Hull", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Recess", "Frame");
            Cube(scene, root, "Wall", new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 1f), "TeamPaint");
            Cube(scene, root, "Lamp", new Vector3(-1f, 1f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "Signal");
            Cube(scene, root, "Trim", new Vector3(0f, 2f, 1f), new Vector3(0.2f, 0.2f, 0.2f), "AshSteel", "TeamPaint");
        }
        var door = Empty(root, "Door", new Vector3(0f, 0.9f, -2f));
        door.Transform.LocalScale = new Vector3(2f, 1.6f, 0.1f);
        var platform = Empty(root, "Platform", new Vector3(0f, 0.2f, 0f));
        var left = Empty(root, "Arm L", new Vector3(-1f, 1.5f, 0f));
        left.Transform.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        var right = Empty(root, "Arm R", new Vector3(1f, 1.5f, 0f));
        var fanL = Empty(root, "Fan L", new Vector3(-1f, 2f, 1f));
        var fanR = Empty(root, "Fan R", new Vector3(1f, 2f, 1f));
        var spawn = Empty(root, "Spawn", new Vector3(0f, 0f, -3f));
        var c = root.AddComponent<TankFactoryController>();
        c.door = door.Transform;
        c.platform = platform.Transform;
        c.armLeft = left.Transform;
        c.armRight = right.Transform;
        c.fanLeft = fanL.Transform;
        c.fanRight = fanR.Transform;
        c.tankSpawnPoint = spawn.Transform;
        c.playOnStart = playOnStart;
        c.loopProduction = loop;
        c.rollUpDoor = rollUp;
        c.productionDuration = duration;
        return root;
    }

    /// <summary>A factory model of one box of the size, or of no renderer at all.</summary>
    public static SceneObject Box(string name, Vector3 size, bool renderers = true)
    {
        var scene = new Scene();
        var root = scene.CreateObject(name);
        if (renderers) Cube(scene, root, "Body", new Vector3(0f, 0f, 0f), size, "Body");
        else root.CreateChild("Empty shell");
        return root;
    }

    public static AuthoredModels With(params (string Path, SceneObject Template)[] models)
    {
        var set = new AuthoredModels();
        foreach (var (path, template) in models) set.Add(path, template);
        return set;
    }
}

/// <summary>The authored missile factory headquarters and the palette model it borrows from.</summary>
internal static class HeadquartersFixtures
{
    /// <summary>
    /// The headquarters: a body, a ramp, the roof centre panel and inset, keyword-named materials, the rig
    /// nodes and door-like nodes chosen by the arguments, side parts to hide and the foundation pair.
    /// </summary>
    public static SceneObject Headquarters(bool sideDoors = true, bool topDoor = true, bool gate = true, bool renderers = true)
    {
        var scene = new Scene();
        var root = scene.CreateObject(MissileFactoryPresentation.ImportedModelName);
        if (renderers)
        {
            FactoryFixtures.Cube(scene, root, "Body", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "SteelDark", "Concrete");
            FactoryFixtures.Cube(scene, root, "Entry ramp", new Vector3(0f, 0.1f, -2.5f), new Vector3(2f, 0.2f, 1f), "Steel_Dark");
            FactoryFixtures.Cube(scene, root, "Roof_CenterPanel", new Vector3(0f, 2.05f, 0f), new Vector3(2f, 0.1f, 2f), "LightSteel");
            FactoryFixtures.Cube(scene, root, "Roof_CenterInset", new Vector3(0f, 2.1f, 0f), new Vector3(1f, 0.05f, 1f), "Black");
            FactoryFixtures.Cube(scene, root, "Beacon", new Vector3(1.5f, 2.2f, 1.5f), new Vector3(0.2f, 0.2f, 0.2f), "CyanGlow", "Amber");
            var wing = FactoryFixtures.Cube(scene, root, "WingLeft", new Vector3(-3f, 1f, 0f), new Vector3(1f, 1f, 1f), "Graphite");
            FactoryFixtures.Cube(scene, wing, "Wing strut", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f), "Graphite");
            FactoryFixtures.Cube(scene, root, "SILOSUPPORT_1", new Vector3(3f, 1f, 0f), new Vector3(1f, 1f, 1f), "Graphite");
            FactoryFixtures.Cube(scene, root, "CyanAccent_2", new Vector3(0f, 1f, 2.2f), new Vector3(1f, 0.1f, 0.1f), "Cyan");
            FactoryFixtures.Cube(scene, root, "CyanAccent_1", new Vector3(0f, 1f, 2.2f), new Vector3(1f, 0.1f, 0.1f), "Cyan");
            FactoryFixtures.Cube(scene, root, "Foundation", new Vector3(0f, 0f, 0f), new Vector3(5f, 0.2f, 5f), "OliveDark");
            FactoryFixtures.Cube(scene, root, "FoundationInset", new Vector3(0f, 0.05f, 0f), new Vector3(4.5f, 0.2f, 4.5f), "OliveDark");
        }
        FactoryFixtures.Empty(root, "rig_radar", new Vector3(1f, 2.4f, 1f));
        if (sideDoors)
        {
            FactoryFixtures.Empty(root, "RIG_DoorLeft", new Vector3(-0.5f, 0.8f, -2f));
            FactoryFixtures.Empty(root, "rig_doorright", new Vector3(0.5f, 0.8f, -2f));
        }
        if (topDoor) FactoryFixtures.Empty(root, "rig_doortop", new Vector3(0f, 1.6f, -2f));
        if (gate) FactoryFixtures.Empty(root, "Cargo Gate", new Vector3(2f, 0.8f, -2f));
        return root;
    }

    public static readonly string[] PaletteNames = ["Recess", "Frame", "Signal", "Ochre", "Machinery", "AshSteel", "TeamPaint"];

    /// <summary>The authored tank factory as a palette: one cube per material name given.</summary>
    public static SceneObject Palette(params string[] names)
    {
        var scene = new Scene();
        var root = scene.CreateObject("TankFactory");
        foreach (var name in names) FactoryFixtures.Cube(scene, root, name + " part", Vector3.Zero, Vector3.One, name);
        return root;
    }
}
