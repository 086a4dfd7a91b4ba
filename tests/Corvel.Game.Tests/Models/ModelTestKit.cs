using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Models;

/// <summary>The model tests share the colour theme, the renderer's live counts and the window: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ModelCollection
{
    public const string Name = "Models";
}

internal static class ModelTestKit
{
    static Catalog? catalog;

    /// <summary>The game's own catalog from resources/.</summary>
    public static Catalog Catalog => catalog ??= Catalog.Parse(File.ReadAllText(Path.Combine(Resources.Locate()!, "catalog.json")));

    public static HeadlessHost Host() => new(new HostSettings { InMemoryPreferences = true });

    /// <summary>The node's path from the root, its ancestors' names below the root first.</summary>
    public static string PathOf(SceneObject o, SceneObject root)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null && p != root; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    /// <summary>Every node below the model, in the order of the tree.</summary>
    public static List<SceneObject> All(SceneObject model)
    {
        var all = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.Children)
            {
                all.Add(c);
                Walk(c);
            }
        }
        Walk(model);
        return all;
    }

    /// <summary>Every node below the model by its path from it, in the order of the tree.</summary>
    public static List<string> Nodes(SceneObject model) => All(model).ConvertAll(o => PathOf(o, model));

    /// <summary>A camera looking straight down at the origin from the distance at which its view is that many units high.</summary>
    public static Camera CameraSeeing(HeadlessHost host, float viewHeight)
    {
        var camera = host.Scene.CreateObject("Camera " + viewHeight).AddComponent<Camera>();
        var distance = viewHeight / (2f * MathF.Tan(camera.FieldOfView * Maths.Deg2Rad * 0.5f));
        camera.Transform.SetPositionAndRotation(new Vector3(0f, distance, 0f), Rotation.Euler(90f, 0f, 0f));
        return camera;
    }

    static string? bareResources;

    /// <summary>
    /// A host whose resources are the game's without its model files (binary glTF), so every model path
    /// falls back to the models built in code, as on a checkout without the generated files.
    /// </summary>
    public static HeadlessHost BareHost()
    {
        if (bareResources is null)
        {
            var source = Resources.Locate()!;
            var folder = Path.Combine(Path.GetTempPath(), "corvel-bare-resources-" + Environment.ProcessId);
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                if (f.EndsWith(".glb", StringComparison.Ordinal)) continue;
                var to = Path.Combine(folder, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to, true);
            }
            bareResources = folder;
        }
        return new(new HostSettings { InMemoryPreferences = true, ResourcesFolder = bareResources });
    }

    /// <summary>The entity's model built under the view with its static parts merged, as the battle view builds it.</summary>
    public static SceneObject MergedModel(Art art, SceneObject view, string id, int team, int entityId = 7)
    {
        var model = art.Model(Entity(id, team, entityId), view);
        art.MergeStaticParts(model);
        return model;
    }

    /// <summary>An entity outside any world, made only to build its model.</summary>
    public static Entity Entity(string id, int team = 0, int entityId = 7) =>
        new() { id = entityId, team = team, definition = Catalog.Find(id) ?? new Definition { id = id, name = "Unknown " + id, speed = 3f, radius = 0.9f } };

    public static string OutFolder => Worlds.OutFolder;

    /// <summary>Runs the body in a theme and returns to the Military theme afterwards.</summary>
    public static void InTheme(ColorThemeMode mode, Action body)
    {
        var before = ColorTheme.Mode;
        ColorTheme.Mode = mode;
        try { body(); }
        finally { ColorTheme.Mode = before; }
    }

    public static bool Near(Color a, Color b, float tolerance = 1e-5f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>An authored missile truck: launcher, stabilizers and a cab, with materials named for the team paint and light.</summary>
    public static AuthoredModels AuthoredTruck()
    {
        var templates = new Scene();
        var truck = templates.CreateObject("MissileTruck");
        Material Named(string name) => new(Shader.Find("Standard")!, name);
        var launcher = truck.CreateChild("Missile Launcher");
        launcher.Transform.LocalPosition = new(0f, 1.4f, 0.5f);
        Primitives.Create(templates, PrimitiveType.Cube, launcher).GetComponent<MeshRenderer>()!.Material = Named("Truck_Team_Paint");
        var stabilizers = truck.CreateChild("Missile Stabilizers");
        Primitives.Create(templates, PrimitiveType.Cube, stabilizers);
        var cab = Primitives.Create(templates, PrimitiveType.Cube, truck);
        cab.Name = "Cab";
        cab.GetComponent<MeshRenderer>()!.Materials = [Named("cab_TEAM_EMISSION"), Named("glass")];
        return new AuthoredModels().Add("MissileTruck/MissileTruck", truck);
    }
}

/// <summary>A host whose resources are the game's own plus the given extra files (removed with the host).</summary>
internal sealed class ResourceHost : IDisposable
{
    public readonly HeadlessHost Host;
    readonly TempFolder folder = new();

    /// <summary>Files with null bytes are left out.</summary>
    public ResourceHost(params (string Path, byte[]? Bytes)[] files)
    {
        var source = Resources.Locate()!;
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, folder.File(Path.GetRelativePath(source, f)));
        }
        foreach (var (path, bytes) in files)
        {
            var to = folder.File(path);
            if (bytes is null) File.Delete(to);
            else File.WriteAllBytes(to, bytes);
        }
        Host = new HeadlessHost(new HostSettings { InMemoryPreferences = true, ResourcesFolder = folder.Path });
    }

    /// <summary>A host with the heavy tank's binary glTF file.</summary>
    public static ResourceHost WithTank(byte[] glb) => new(("RTS_Heavy_Bastion/Models/RTS_Heavy_Bastion.glb", glb));

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
