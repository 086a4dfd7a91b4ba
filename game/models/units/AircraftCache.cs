using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The process-lifetime meshes and paint of one aircraft type: made on first demand, shared by every
/// model of that type, and never freed by a model. <see cref="Reset"/> destroys them so the next
/// model builds them afresh (tests, and a caller that wants a new theme's colours in aircraft).
/// </summary>
internal sealed class AircraftCache(string materialName)
{
    public const string ShaderPath = "AircraftFactory";

    readonly Dictionary<int, Mesh> meshes = [];
    Material? paint;

    /// <summary>The mesh of the key, made by build when there is none yet.</summary>
    public Mesh Mesh(int key, Func<Mesh> build)
    {
        if (meshes.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
        return meshes[key] = build();
    }

    public bool Has(int key) => meshes.TryGetValue(key, out var m) && !m.IsDestroyed;

    /// <summary>The one vertex-paint material, no property set: the vertex colours carry all colour.</summary>
    public Material Paint() =>
        paint is { IsDestroyed: false } ? paint : paint = new Material(Art.Shader(ShaderPath), materialName);

    public void Reset()
    {
        foreach (var m in meshes.Values) m.Destroy();
        meshes.Clear();
        paint?.Destroy();
        paint = null;
    }

    /// <summary>
    /// Gives the part a coarse level that every model of its type and side shares (so they still draw instanced),
    /// chosen by the view's height through the root's <see cref="ModelDetail"/>; the cache owns the mesh, not the model.
    /// </summary>
    public static void TwoLevels(SceneObject root, SceneObject part, Mesh coarse)
    {
        var detail = root.GetOrAddComponent<ModelDetail>();
        detail.Add(part.GetComponent<MeshHolder>()!, coarse);
    }

    /// <summary>A child of root at the position showing the mesh with the material.</summary>
    public static SceneObject Show(SceneObject root, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = root.CreateChild(name);
        o.Transform.SetLocalPose(position, Quaternion.Identity);
        o.Transform.LocalScale = Vector3.One;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }
}

/// <summary>The aircraft models' shared caches as one.</summary>
public static class AircraftModels
{
    /// <summary>Destroys every cached airframe, rotor and paint; the next aircraft model builds them again in the colours of the moment.</summary>
    public static void ResetCaches()
    {
        FighterModel.ResetCache();
        BomberModel.ResetCache();
        HelicopterModel.ResetCache();
    }
}
