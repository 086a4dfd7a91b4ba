using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Models.Art;

/// <summary>
/// The model factory and material cache of one owner (the battle view, a factory presentation).
/// Every part of one colour in one Art shares one material: lit materials and emissive ones are
/// cached apart, keyed by the theme-adapted colour; the imported missile truck's paint and light
/// have a small cache of their own; the contact shadows share one material. The Art owns those
/// materials and destroys them in <see cref="Dispose"/>; the meshes its part builders make are
/// owned by the objects that show them (<see cref="GeneratedMesh"/>).
/// </summary>
public sealed partial class Art
{
    public const string LitShaderPath = "Varnholt";
    public const string ContactShadowShaderPath = "ContactShadow";

    const string EmissionColorId = "_EmissionColor";
    const string EmissionStrengthId = "_EmissionStrength";

    readonly Dictionary<Color, Material> materials = [];
    readonly Dictionary<Color, Material> emissiveMaterials = [];
    readonly Dictionary<int, Material> missileTruckMaterials = [];
    Material? contactShadowMaterial;

    /// <summary>The baked meshes of static parts, shared between this Art's equal models (see <see cref="StaticPartMerge"/>).</summary>
    public SharedMeshes MergedMeshes { get; } = new();

    /// <summary>Where authored models come from; none are installed unless set.</summary>
    public AuthoredModels Authored { get; set; } = AuthoredModels.None;

    public static Color Teal => ColorTheme.Friendly;
    public static Color Coral => ColorTheme.Hostile;
    public static Color Steel => ColorTheme.Steel;
    public static Color Dark => ColorTheme.Dark;
    public static Color Ivory => ColorTheme.Ivory;
    public static Color OreColor => ColorTheme.Ore;

    /// <summary>The colour of a side: <see cref="Teal"/> for the player's team 0, <see cref="Coral"/> for any other.</summary>
    public static Color TeamColor(int team) => team == 0 ? Teal : Coral;

    /// <summary>How many materials this Art holds now (lit, emissive, truck, shadow).</summary>
    public int MaterialCount =>
        materials.Count + emissiveMaterials.Count + missileTruckMaterials.Count + (contactShadowMaterial is null ? 0 : 1);

    /// <summary>The shared lit material of the colour (after the theme's adaptation).</summary>
    public Material Material(Color c)
    {
        var key = ColorTheme.Adapt(c);
        if (materials.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
        m = new Material(Shader(LitShaderPath)) { Color = key };
        materials[key] = m;
        return m;
    }

    /// <summary>The shared emissive material of the colour, apart from the lit one.</summary>
    public Material EmissiveMaterial(Color c)
    {
        var key = ColorTheme.Adapt(c);
        if (emissiveMaterials.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
        m = new Material(Shader(LitShaderPath)) { Color = key };
        m.SetColor(EmissionColorId, key);
        m.SetFloat(EmissionStrengthId, 1.65f);
        emissiveMaterials[key] = m;
        return m;
    }

    /// <summary>The one material of the flat contact shadows: black at alpha 0.34, not adapted to the theme.</summary>
    public Material ContactShadowMaterial()
    {
        if (contactShadowMaterial is { IsDestroyed: false }) return contactShadowMaterial;
        return contactShadowMaterial = new Material(Shader(ContactShadowShaderPath)) { Color = new Color(0f, 0f, 0f, 0.34f) };
    }

    /// <summary>
    /// The paint (emission false) or status light (true) of the imported missile truck for a side.
    /// Cached by team and kind until <see cref="Dispose"/>, whatever the theme does meanwhile.
    /// </summary>
    public Material MissileTruckMaterial(int team, bool emission)
    {
        var key = (emission ? 1 : 0) + (team != 0 ? 2 : 0);
        if (missileTruckMaterials.TryGetValue(key, out var m) && !m.IsDestroyed) return m;
        Color baseColor;
        if (ColorTheme.Vibrant)
        {
            var side = TeamColor(team);
            var k = 0.78f / MathF.Max(side.MaxChannel, 0.0001f);
            baseColor = new Color(side.R * k, side.G * k, side.B * k);
        }
        else
        {
            baseColor = team == 0 ? new Color(0.1725f, 0.6235f, 0.6510f) : new Color(0.8000f, 0.4392f, 0.3451f);
        }
        var color = emission ? new Color(baseColor.R * 0.72f, baseColor.G * 0.72f, baseColor.B * 0.72f) : baseColor;
        m = new Material(Shader(LitShaderPath), emission ? "Missile truck status light" : "Missile truck team paint") { Color = color };
        if (emission)
        {
            m.SetColor(EmissionColorId, color);
            m.SetFloat(EmissionStrengthId, 0.25f);
        }
        missileTruckMaterials[key] = m;
        return m;
    }

    /// <summary>Destroys every material this Art made and empties its caches; later calls make fresh ones.</summary>
    public void Dispose()
    {
        foreach (var m in materials.Values) m.Destroy();
        foreach (var m in emissiveMaterials.Values) m.Destroy();
        foreach (var m in missileTruckMaterials.Values) m.Destroy();
        contactShadowMaterial?.Destroy();
        materials.Clear();
        emissiveMaterials.Clear();
        missileTruckMaterials.Clear();
        contactShadowMaterial = null;
    }

    internal static Shader Shader(string path)
    {
        var resources = Host.CurrentOrNull?.Resources
            ?? throw new InvalidOperationException($"Shader resource \"{path}\" needs a running engine host.");
        return resources.Load<Shader>(path)
            ?? throw new InvalidOperationException($"Shader resource \"{path}\" is missing from the resources folder.");
    }
}
