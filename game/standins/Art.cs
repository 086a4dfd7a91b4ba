/*
 * Builds the visible objects for entities and the flat discs drawn around them, all from engine
 * primitives. Model picks shape, size and team colour and hangs its geometry on a root object
 * through Part, while the ring, shadow and frame methods go through Disc. Both take their
 * materials from two caches in the instance, so objects of one colour share a material, and
 * changing that material changes them all. Dispose destroys those shared materials, so call it
 * only once nothing built here is still drawn.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Stand-in art kit until the real one lands: every entity is a coloured primitive sized by its
/// definition's radius, with the named nodes the view drives; materials are cached per adapted colour.
/// </summary>
public sealed class Art
{
    /// <summary>
    /// Lit and emissive materials are kept apart because the same adapted colour can need one of
    /// each.
    /// </summary>
    readonly Dictionary<Color, Material> lit = new();
    readonly Dictionary<Color, Material> emissive = new();

    public static Color Teal => ColorTheme.Friendly;
    public static Color Coral => ColorTheme.Hostile;
    public static Color OreColor => ColorTheme.Ore;
    public static Color Dark => ColorTheme.Dark;
    public static Color Steel => ColorTheme.Steel;
    public static Color Ivory => ColorTheme.Ivory;

    /// <summary>
    /// Size is the diameter with a floor of 0.4: radius 1.5 gives 3, radius 0.1 gives 0.4 instead
    /// of 0.2. Team 0 gets the friendly colour and every other team the hostile one.
    /// </summary>
    public SceneObject Model(Entity e, SceneObject parent)
    {
        Definition d = e.definition;
        SceneObject root = parent.CreateChild(d.id);
        float size = MathF.Max(0.4f, d.radius * 2f);
        Color colour = e.team == 0 ? Teal : Coral;
        if (d.Building)
        {
            // The lift is half the height scale, so size 3 gives a height of 1.8 centred at 0.9.
            Part(root, PrimitiveType.Cube, new Vector3(0f, size * 0.3f, 0f), new Vector3(size, size * 0.6f, size), colour, Vector3.Zero);
            return root;
        }
        // The quarter turn about X lays the capsule along Z, the axis on which the jet flames sit
        // behind the body.
        Part(root, PrimitiveType.Capsule, new Vector3(0f, size * 0.5f, 0f), new Vector3(size, size * 0.5f, size), colour, new Vector3(90f, 0f, 0f));
        // These nodes are empty objects found by name, so renaming one breaks whatever looks it
        // up. Other ids get the body alone.
        switch (d.id)
        {
            case "helicopter":
                Node(root, "Rotor", new Vector3(0f, size, 0f));
                break;
            case "fighter":
            case "bomber":
                Node(root, "Jet Flame L", new Vector3(-0.2f, size * 0.5f, -size * 0.5f));
                Node(root, "Jet Flame R", new Vector3(0.2f, size * 0.5f, -size * 0.5f));
                break;
            case "missile_truck":
            case "skyguard":
            case "rocket_crawler":
                Node(root, "Missile Launcher", new Vector3(0f, size * 0.8f, 0f));
                break;
        }
        return root;
    }

    public SceneObject Part(SceneObject parent, PrimitiveType type, Vector3 localPosition, Vector3 scale, Color colour, Vector3 euler)
    {
        SceneObject part = Primitives.Create(type, parent);
        part.Transform.SetLocalPose(localPosition, Rotation.Euler(euler));
        part.Transform.LocalScale = scale;
        part.GetComponent<MeshRenderer>()!.Material = Material(colour);
        return part;
    }

    public SceneObject Ring(SceneObject parent, float radius, Color colour) =>
        Disc(parent, "Selection ring", radius + 0.065f, 0.06f, Material(colour));

    /// <summary>
    /// Alpha is forced to 1 before the cache lookup, so colours differing only in alpha share one
    /// material.
    /// </summary>
    public SceneObject RangeRing(SceneObject parent, float radius, Color colour)
    {
        SceneObject ring = Disc(parent, "Selection ring", radius + 0.065f, 0.06f, EmissiveMaterial(colour.WithAlpha(1f)));
        MeshRenderer renderer = ring.GetComponent<MeshRenderer>()!;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        return ring;
    }

    /// <summary>
    /// The shadow lies at 0.02, below the frame at 0.05 and the rings at 0.06, so the discs do not
    /// share a plane.
    /// </summary>
    public SceneObject ContactShadow(SceneObject parent, float radius) =>
        Disc(parent, "Contact shadow", radius, 0.02f, Material(new Color(0f, 0f, 0f, 0.5f)));

    public SceneObject SelectionFrame(SceneObject parent, float radius, Color colour) =>
        Disc(parent, "Selection frame", radius + 0.3f, 0.05f, Material(colour));

    public Material Material(Color colour) => Cached(lit, colour, false);

    public Material EmissiveMaterial(Color colour) => Cached(emissive, colour, true);

    /// <summary>
    /// Clearing the caches lets a later request build a new material.
    /// </summary>
    public void Dispose()
    {
        foreach (Material m in lit.Values) m.Destroy();
        foreach (Material m in emissive.Values) m.Destroy();
        lit.Clear();
        emissive.Clear();
    }

    /// <summary>
    /// The key is the adapted colour, so when the theme adapts a colour differently a new entry is
    /// made and the old one stays until Dispose. A cached material destroyed elsewhere is rebuilt
    /// and replaces its entry.
    /// </summary>
    Material Cached(Dictionary<Color, Material> cache, Color colour, bool glowing)
    {
        Color adapted = ColorTheme.Adapt(colour);
        if (cache.TryGetValue(adapted, out Material? m) && !m.IsDestroyed) return m;
        // A glowing material has a black base, so its colour comes from emission alone.
        m = new Material(Shader.Find("Standard")!, glowing ? "Emissive" : "Lit") { Color = glowing ? Color.Black : adapted };
        if (glowing)
        {
            m.SetColor("_EmissionColor", adapted);
            m.SetFloat("_EmissionStrength", 1f);
        }
        cache[adapted] = m;
        return m;
    }

    SceneObject Disc(SceneObject parent, string name, float radius, float height, Material material)
    {
        SceneObject disc = Primitives.Create(PrimitiveType.Cylinder, parent);
        disc.Name = name;
        disc.Transform.LocalPosition = new Vector3(0f, height, 0f);
        disc.Transform.LocalScale = new Vector3(radius * 2f, 0.005f, radius * 2f);
        disc.GetComponent<MeshRenderer>()!.Material = material;
        return disc;
    }

    static void Node(SceneObject root, string name, Vector3 localPosition) =>
        root.CreateChild(name).Transform.LocalPosition = localPosition;
}
