using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The binary glTF missile factory: the cached factory surface with a foundation, a roof panel, a
/// team signal strip, two hazard stripes and a status beacon. The pad, roof and hazard materials are
/// made once per process and shared; the side's signal and beacon materials are made in the side's
/// colour of the moment for each model and owned by it.
/// </summary>
public static partial class TankFactoryModel
{
    static Material? cachedPadMaterial, cachedPanelMaterial, cachedWarningMaterial;

    public static Material PadMaterial =>
        Usable(cachedPadMaterial) ? cachedPadMaterial!
            : cachedPadMaterial = MakeAccentMaterial("Factory pad", new Color(0.055f, 0.075f, 0.07f, 1f), new Color(0f, 0f, 0f, 1f), 0f);

    public static Material PanelMaterial =>
        Usable(cachedPanelMaterial) ? cachedPanelMaterial!
            : cachedPanelMaterial = MakeAccentMaterial("Factory roof armour", new Color(0.12f, 0.22f, 0.17f, 1f), new Color(0f, 0f, 0f, 1f), 0f);

    public static Material WarningMaterial =>
        Usable(cachedWarningMaterial) ? cachedWarningMaterial!
            : cachedWarningMaterial = MakeAccentMaterial("Factory hazard yellow", new Color(0.88f, 0.53f, 0.08f, 1f), new Color(0.18f, 0.08f, 0.01f, 1f), 0.15f);

    /// <summary>A cached material that still exists with its shader (a shader goes with the resources that loaded it).</summary>
    static bool Usable(Material? m) => m is { IsDestroyed: false, Shader.IsDestroyed: false };

    /// <summary>A new signal material in the side's colour (the caller owns it).</summary>
    public static Material TeamMaterial(int team)
    {
        var c = Art.TeamColor(team);
        return MakeAccentMaterial(team == 0 ? "Factory cyan signal" : "Factory coral signal", c, c, 0.8f);
    }

    /// <summary>A new material on the lit shader with colour, emission and emission strength.</summary>
    public static Material MakeAccentMaterial(string name, Color color, Color emission, float strength)
    {
        var material = new Material(LitShader(), name);
        material.SetColor("_Color", color);
        material.SetColor("_EmissionColor", emission);
        material.SetFloat("_EmissionStrength", strength);
        return material;
    }

    static Shader LitShader()
    {
        Host.CurrentOrNull?.Resources.Load<Shader>(Art.LitShaderPath);
        return Shader.Find("Corvel/Varnholt") ?? throw new InvalidOperationException("The lit shader \"Corvel/Varnholt\" is not loaded.");
    }

    /// <summary>A cube of the name under the parent at a local position and scale, with the material.</summary>
    public static SceneObject CreateAccentBox(SceneObject parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var o = Primitives.Create(PrimitiveType.Cube, parent);
        o.Name = name;
        o.Transform.SetLocalPose(position, Quaternion.Identity);
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.Material = material;
        return o;
    }

    /// <summary>The binary glTF model under its root from the cached mesh and material.</summary>
    static void BuildGlbModel(SceneObject root, int team)
    {
        root.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        root.Transform.LocalScale = new Vector3(ModelScale);
        var owned = root.AddComponent<FactoryOwnedMaterials>();

        var surface = root.CreateChild("Tank factory surface");
        surface.AddComponent<MeshHolder>().Mesh = cachedMesh;
        surface.AddComponent<MeshRenderer>().Material = cachedMaterial;

        CreateAccentBox(root, "Factory foundation", new Vector3(0f, -0.326f, 0f), new Vector3(1.04f, 0.018f, 1.04f), PadMaterial);
        CreateAccentBox(root, "Factory roof panel", new Vector3(0f, 0.322f, 0.01f), new Vector3(0.48f, 0.018f, 0.28f), PanelMaterial);
        CreateAccentBox(root, "Factory signal strip", new Vector3(0f, 0.342f, 0.01f), new Vector3(0.3f, 0.012f, 0.045f), owned.Own(TeamMaterial(team)));
        CreateAccentBox(root, "Factory warning stripe left", new Vector3(-0.34f, 0.335f, 0.01f), new Vector3(0.035f, 0.012f, 0.34f), WarningMaterial);
        CreateAccentBox(root, "Factory warning stripe right", new Vector3(0.34f, 0.335f, 0.01f), new Vector3(0.035f, 0.012f, 0.34f), WarningMaterial);

        var color = Art.TeamColor(team);
        var beacon = Primitives.Create(PrimitiveType.Sphere, root);
        beacon.Name = "Factory status beacon";
        beacon.Transform.SetLocalPose(new Vector3(0f, 0.62f, 0f), Quaternion.Identity);
        beacon.Transform.LocalScale = new Vector3(0.035f);
        var glow = owned.Own(new Material(LitShader(), "Factory status beacon"));
        glow.SetColor("_Color", color);
        glow.SetColor("_EmissionColor", color);
        glow.SetFloat("_EmissionStrength", 1.7f);
        beacon.GetComponent<MeshRenderer>()!.Material = glow;
        var light = beacon.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = 0.45f;
        light.Range = 2.4f;
        light.Shadows = LightShadows.None;
    }
}

/// <summary>The materials made for one factory model alone; destroyed when its object goes.</summary>
public sealed class FactoryOwnedMaterials : Component
{
    readonly List<Material> materials = [];

    public IReadOnlyList<Material> Materials => materials;

    public Material Own(Material material)
    {
        materials.Add(material);
        return material;
    }

    protected override void OnTeardown()
    {
        foreach (var m in materials)
        {
            if (m.Exists()) m.Destroy();
        }
        materials.Clear();
    }
}
