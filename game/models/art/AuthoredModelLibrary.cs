using System.Runtime.CompilerServices;
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Models.Art;

/// <summary>
/// The authored models of the resources folder: every binary glTF file under it (but the two files
/// the heavy tank's and the factory mesh's own readers take) read once per process into a template,
/// by its resource path ("TankFactory/TankFactory"); the heavy tank's is read and checked by its own
/// reader at the same moment, and the factory mesh's by the building models' reader just after
/// (<see cref="Art.ReadModelFiles"/>), so every model file is read once at start-up, behind the first
/// loading screen. Materials are made on the lit shader with each glTF material's name and base colour; nodes
/// may declare the game's components in their extras (<see cref="AuthoredComponents"/>). A file that
/// cannot be read, whatever is wrong with it (not a regular file, too big, not a glTF file, any fault
/// its reader finds), logs one warning naming it and what is wrong, and its path has no model, so the
/// art kit falls back there as for a missing one; only a fault of the process itself (out of memory)
/// goes on. The templates, their meshes and materials live as long as the process.
/// </summary>
public static class AuthoredModelLibrary
{
    public const string WarningPrefix = "Unable to load authored model ";
    public const string Extension = ".glb";

    static readonly ConditionalWeakTable<Resources, AuthoredModels> loaded = new();

    /// <summary>The files under the resources folder that are no templates: the readers of their own take them.</summary>
    public static readonly IReadOnlySet<string> OwnReaders = new HashSet<string>(StringComparer.Ordinal)
    {
        TankA01Model.ResourcePath, TankFactoryModel.ResourcePath,
    };

    /// <summary>The models of a resources folder, read on the first call for it.</summary>
    public static AuthoredModels For(Resources resources) => loaded.GetValue(resources, Load);

    static AuthoredModels Load(Resources resources)
    {
        var models = new AuthoredModels();
        if (resources.Root is not { } root || !Directory.Exists(root)) return models;
        var files = Directory.GetFiles(root, "*" + Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/');
            path = path[..^Extension.Length];
            if (OwnReaders.Contains(path)) continue;
            if (TryRead(path, file) is { } template) models.Add(path, template.Root);
        }
        TankA01Model.Preload(resources);
        return models;
    }

    /// <summary>The template of one file, or null after one warning naming the file and the fault.</summary>
    public static GltfTemplate? TryRead(string path, string file)
    {
        try
        {
            return Read(Resources.ReadFile(file), Path.GetFileName(path));
        }
        catch (Exception ex) when (!Resources.IsFatal(ex))
        {
            Log.Warning(WarningPrefix + "\"" + path + "\" (" + file + "): " + ex.Message);
            return null;
        }
    }

    /// <summary>A template from a file's bytes; raises <see cref="InvalidDataException"/> on any fault.</summary>
    public static GltfTemplate Read(byte[] bytes, string name) => GltfTemplate.Read(bytes, name, Options);

    static GltfTemplateOptions Options => new()
    {
        CreateMaterial = CreateMaterial,
        Components = AuthoredComponents.Factories,
    };

    /// <summary>A lit material of the glTF material's name and base colour; names with "glow", "emission" or "signal" also glow in it.</summary>
    static Material CreateMaterial(string name, Color color)
    {
        var material = new Material(Art.Shader(Art.LitShaderPath), name) { Color = color };
        var lower = name.ToLowerInvariant();
        if (lower.Contains("glow") || lower.Contains("emission") || lower.Contains("signal"))
        {
            material.SetColor("_EmissionColor", color);
            material.SetFloat("_EmissionStrength", 0.9f);
        }
        return material;
    }
}

/// <summary>The components an authored model's nodes may declare in their extras, by type name.</summary>
public static class AuthoredComponents
{
    public static readonly IReadOnlyDictionary<string, GltfComponentFactory> Factories = new Dictionary<string, GltfComponentFactory>(StringComparer.Ordinal)
    {
        [nameof(TankFactoryController)] = AddTankFactoryController,
    };

    /// <summary>The tank factory's rig: its nodes by name, the door kind, the production timing and the fans' speed.</summary>
    static void AddTankFactoryController(SceneObject node, GltfComponentValues v)
    {
        var duration = v.Number("productionDuration", 8f);
        if (duration < 0f) throw new InvalidDataException($"component \"{v.Type}\" on node \"{v.NodeName}\": \"productionDuration\" is negative ({duration}).");
        var c = node.AddComponent<TankFactoryController>();
        c.door = v.Node("door");
        c.platform = v.Node("platform");
        c.armLeft = v.Node("armLeft");
        c.armRight = v.Node("armRight");
        c.fanLeft = v.Node("fanLeft");
        c.fanRight = v.Node("fanRight");
        c.tankSpawnPoint = v.Node("tankSpawnPoint");
        c.rollUpDoor = v.Flag("rollUpDoor", false);
        c.productionDuration = duration;
        c.playOnStart = v.Flag("playOnStart", false);
        c.loopProduction = v.Flag("loopProduction", false);
        c.fanSpeed = v.Number("fanSpeed", 95f);
    }
}
