using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// The factory models the dispatcher tries before its procedural ones. The missile factory takes the
/// first source that works: the authored headquarters model dressed by its presentation, an authored
/// factory model (the newer, else the older), or the factory mesh cached from binary glTF with accent
/// boxes and a status beacon. The tank factory takes the authored model with its rig. Each answers
/// false when it cannot build, leaving nothing of a failed attempt under the parent.
/// </summary>
public static partial class TankFactoryModel
{
    public const string MissileFactoryFbxResourcePath = "TankFactory/MissileFactory_HQ_FIXED";
    public const string FbxResourcePath = "TankFactory/TankFactory_RTS_Quarn";
    public const float FbxScale = 0.34f;
    public const string LegacyFbxResourcePath = "TankFactory/Hollen_Factory_Simple";
    public const float LegacyFbxScale = 0.38f;
    public const float ModelScale = 0.34f;
    public const string AuthoredTankFactoryResourcePath = "TankFactory/TankFactory";
    public const string ResourcePath = "TankFactory/tank_factory_rts";

    public const string HeadquartersRootName = "MissileFactory HQ FBX";
    public const string FactoryRootName = "Tank factory FBX";
    public const string GlbRootName = "Tank factory GLB";
    public const string FoundryRootName = "VisualRoot_NEW";
    public const string FoundryInstanceName = "TankFactory model new";

    public static readonly Color EnemyTeamPaint = new(0.64f, 0.25f, 0.19f, 1f);
    public static readonly Color EnemySignal = new(1f, 0.57f, 0.35f, 1f);

    /// <summary>The missile factory from the first source that works under the parent; false when none does.</summary>
    public static bool TryCreate(SceneObject parent, int team, AuthoredModels authored)
    {
        SceneObject? glb = null;
        try
        {
            if (authored.Has(MissileFactoryFbxResourcePath)
                && TryCreateImported(MissileFactoryFbxResourcePath, authored, parent, team, HeadquartersRootName, 0f))
            {
                return true;
            }
            var (path, fallback) = authored.Has(FbxResourcePath) ? (FbxResourcePath, FbxScale) : (LegacyFbxResourcePath, LegacyFbxScale);
            if (authored.Has(path) && TryCreateImported(path, authored, parent, team, FactoryRootName, fallback)) return true;
            if (!EnsureCache()) return false;
            glb = parent.CreateChild(GlbRootName);
            BuildGlbModel(glb, team);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Unable to load tank factory GLB: " + ex.Message);
            Discard(glb);
            return false;
        }
    }

    /// <summary>
    /// One authored model under a new root of the name, fitted into the footprint (the headquarters
    /// also dressed by its presentation); on any error logs a warning, removes the root and answers false.
    /// </summary>
    public static bool TryCreateImported(string path, AuthoredModels authored, SceneObject parent, int team, string rootName, float legacyScale)
    {
        var root = parent.CreateChild(rootName);
        try
        {
            var instance = InstantiateUnder(authored, path, root);
            instance.Name = path[(path.LastIndexOf('/') + 1)..];
            var renderers = instance.GetComponentsInChildren<Renderer>(true);
            if (renderers.Count == 0) throw new InvalidOperationException("Imported factory has no renderers.");
            FitImportedModel(instance, renderers, legacyScale);
            if (rootName == HeadquartersRootName)
            {
                var presentation = root.AddComponent<MissileFactoryPresentation>();
                presentation.Authored = authored;
                presentation.Initialize(team);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Unable to load " + rootName + ": " + ex.Message);
            Discard(root);
            return false;
        }
    }

    /// <summary>
    /// The authored tank factory with its rig held idle (the view drives its door), its colliders off,
    /// the enemy's paint and signal tinted, fitted into the footprint; false when it is not installed
    /// or cannot be built (a warning then, and nothing left under the parent).
    /// </summary>
    public static bool TryCreateFoundry(SceneObject parent, int team, AuthoredModels authored)
    {
        if (!authored.Has(AuthoredTankFactoryResourcePath)) return false;
        var root = parent.CreateChild(FoundryRootName);
        try
        {
            var instance = InstantiateUnder(authored, AuthoredTankFactoryResourcePath, root);
            instance.Name = FoundryInstanceName;
            // The copy's components were created but start only next frame, so the sequence never starts.
            if (instance.GetComponentInChildren<TankFactoryController>(true) is { } controller)
            {
                controller.playOnStart = false;
                controller.loopProduction = false;
                controller.productionDuration = 8f;
            }
            var renderers = instance.GetComponentsInChildren<Renderer>(true);
            if (renderers.Count == 0) throw new InvalidOperationException("Authored tank factory has no renderers.");
            if (team != 0)
            {
                foreach (var r in renderers)
                {
                    var tint = (r.Material?.Name ?? "") switch
                    {
                        "TeamPaint" => EnemyTeamPaint,
                        "Signal" => EnemySignal,
                        _ => (Color?)null,
                    };
                    if (tint is { } c) Tint(r, c);
                }
            }
            FitImportedModel(instance, renderers, 0.34f);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Unable to load authored Tank Factory: " + ex.Message);
            Discard(root);
            return false;
        }
    }

    /// <summary>A per-renderer override of _Color.</summary>
    public static void Tint(Renderer r, Color color)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor("_Color", color);
        r.SetPropertyBlock(block);
    }

    /// <summary>
    /// The authored model of the path under the root, root and copy both at rest (no offset, turn or
    /// scale); throws when the model is not installed.
    /// </summary>
    static SceneObject InstantiateUnder(AuthoredModels authored, string path, SceneObject root)
    {
        root.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        root.Transform.LocalScale = Vector3.One;
        var instance = authored.Instantiate(path, root)
            ?? throw new InvalidOperationException("Authored model " + path + " is not installed.");
        instance.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        instance.Transform.LocalScale = Vector3.One;
        return instance;
    }

    /// <summary>Hides a half-built root and destroys it with everything under it; nothing for none.</summary>
    static void Discard(SceneObject? root)
    {
        if (root is null || root.IsDestroyed) return;
        root.SetActive(false);
        root.Destroy();
    }
}
