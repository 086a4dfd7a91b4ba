using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The imported heavy tank, read from its binary glTF file: one object per node, one mesh per
/// primitive, a material per primitive chosen by the material's and the node's names with the team
/// colour, and (unless only the running gear is wanted) the tank's rig. The file is read and checked
/// once per resources folder, with the other model files at start-up (<see cref="Preload"/>): a trial
/// model is built in a dormant scene, so a broken file is named in one warning before any tank is
/// wanted, and every model of that folder then falls back without another word. Each model is built
/// anew from the document read then and owns every mesh and material made for it.
/// </summary>
public static class TankA01Model
{
    /// <summary>The file's document and binary chunk once read and checked, or the fault already reported.</summary>
    sealed record Source(Gltf.Document? Document, byte[]? Bin, string? Fault);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Resources, Source> sources = new();

    /// <summary>Reads and checks the file of the folder now, once; false (after its one warning) when it cannot be used.</summary>
    public static bool Preload(Resources resources) => SourceOf(resources).Document is not null;

    static Source SourceOf(Resources resources) => sources.GetValue(resources, Check);

    static Source Check(Resources resources)
    {
        string? file = null;
        try
        {
            var text = resources.LoadText(ResourcePath)
                ?? throw new InvalidDataException("A01 GLB resource was not found: " + ResourcePath);
            file = resources.Root is { } root ? Path.Combine(root, ResourcePath + AuthoredModelLibrary.Extension) : null;
            var (document, bin) = ReadDocument(text.Bytes.ToArray());
            var trial = new Scene().CreateObject("A01 check");
            try
            {
                Create(document, bin, trial, 0, tracksOnly: false);
            }
            finally
            {
                foreach (var owner in trial.GetComponentsInChildren<RocketCrawlerTrackResources>()) owner.Release();
                trial.Destroy();
            }
            return new Source(document, bin, null);
        }
        catch (Exception ex) when (!Resources.IsFatal(ex))
        {
            var where = file is null || ex.Message.Contains(file, StringComparison.Ordinal) ? "" : " (" + file + ")";
            Log.Warning(WarningPrefix + ex.Message + where);
            return new Source(null, null, ex.Message);
        }
    }

    public const string ResourcePath = "RTS_Heavy_Bastion/Models/RTS_Heavy_Bastion";
    public const string ModelName = "RTS_Heavy_Bastion";
    public const string WarningPrefix = "Unable to load RTS Tank A01 GLB: ";

    static GlbMessages Messages => GlbMessages.A01;

    /// <summary>
    /// Builds the model under the parent from the resource; on any failure leaves nothing under the parent
    /// and returns false. A file that cannot be used was named in one warning when it was first read.
    /// </summary>
    public static bool TryCreate(SceneObject parent, int team, out SceneObject? model, bool tracksOnly)
    {
        model = null;
        SceneObject? partial = null;
        var source = Host.CurrentOrNull?.Resources is { } resources ? SourceOf(resources) : null;
        if (source is { Document: null }) return false;
        try
        {
            if (source is null) throw new InvalidDataException("A01 GLB resource was not found: " + ResourcePath);
            model = Create(source.Document!, source.Bin!, parent, team, tracksOnly, o => partial = o);
            return true;
        }
        catch (Exception ex) when (!Resources.IsFatal(ex))
        {
            Log.Warning(WarningPrefix + ex.Message);
            if (partial is { IsDestroyed: false })
            {
                partial.SetActive(false);
                partial.Destroy();
            }
            model = null;
            return false;
        }
    }

    /// <summary>The model from the bytes of a file; raises on any fault (started reports the model object once made).</summary>
    public static SceneObject Create(byte[] bytes, SceneObject parent, int team, bool tracksOnly, Action<SceneObject>? started = null)
    {
        var (document, bin) = ReadDocument(bytes);
        return Create(document, bin, parent, team, tracksOnly, started);
    }

    /// <summary>The model from a document read before (it is only read, never changed); raises on any fault.</summary>
    static SceneObject Create(Gltf.Document document, byte[] bin, SceneObject parent, int team, bool tracksOnly, Action<SceneObject>? started = null)
    {
        if (document.nodes is not { Count: > 0 }) throw new InvalidDataException("A01 GLB contains no nodes.");
        var model = parent.CreateChild(ModelName);
        // Owns the meshes and materials from the start, so a model that fails half-way frees what it made.
        var owner = model.AddComponent<RocketCrawlerTrackResources>();
        started?.Invoke(model);
        var limits = new GlbLimits(Messages);
        foreach (var root in Glb.RootNodes(document)) BuildNode(document, root, model, bin, team, tracksOnly, limits, owner);
        if (!tracksOnly) model.AddComponent<RTSTankA01Controller>().moveSpeed = 0f;
        model.Transform.LocalScale = new Vector3(0.52f);
        model.Transform.SetLocalPose(new Vector3(0f, -0.0247f, 0f), Quaternion.Identity);
        return model;
    }

    public static (Gltf.Document Document, byte[] Bin) ReadDocument(byte[]? bytes) => Glb.ReadDocument(bytes, Messages);

    public static void ApplyTransform(SceneObject node, Gltf.NodeData data) => Glb.ApplyTransform(node.Transform, data);

    public static Mesh BuildMesh(Gltf.Document document, Gltf.PrimitiveData primitive, byte[] bin, string name) =>
        Glb.BuildMesh(document, primitive, bin, name, Messages);

    /// <summary>
    /// The node's object under the parent with its meshes and children; null for an index out of range. A
    /// node reached more than once (by two parents, or twice from one) is made each time; a node below
    /// itself is a cycle and refused.
    /// </summary>
    public static SceneObject? BuildNode(Gltf.Document document, int index, SceneObject parent, byte[] bin, int team, bool tracksOnly) =>
        BuildNode(document, index, parent, bin, team, tracksOnly, new GlbLimits(Messages), parent.GetComponentInParent<RocketCrawlerTrackResources>());

    static SceneObject? BuildNode(Gltf.Document document, int index, SceneObject parent, byte[] bin, int team, bool tracksOnly, GlbLimits limits, RocketCrawlerTrackResources? owner)
    {
        SceneObject? top = null;
        Glb.WalkNodes(document, [index], parent, (n, node, under) =>
        {
            var o = BuildOne(document, n, node, under, bin, team, tracksOnly, limits, owner);
            top ??= o;
            return o;
        }, limits);
        return top;
    }

    /// <summary>One node's object under its parent's, with its meshes; its children are the walk's.</summary>
    static SceneObject BuildOne(Gltf.Document document, int index, Gltf.NodeData node, SceneObject parent, byte[] bin, int team, bool tracksOnly, GlbLimits limits, RocketCrawlerTrackResources? owner)
    {
        var o = parent.CreateChild(string.IsNullOrEmpty(node.name) ? "A01 Node" : node.name);
        Glb.ApplyTransform(o.Transform, node, index, Messages);
        var name = o.Name;
        if (Gltf.At(document.meshes, node.mesh) is { } mesh
            && (!tracksOnly || name.StartsWith("Render_Track_", StringComparison.Ordinal) || name.StartsWith("Render_Wheel_", StringComparison.Ordinal)))
        {
            var primitives = mesh.primitives ?? [];
            for (var i = 0; i < primitives.Count; i++)
            {
                var primitive = primitives[i] ?? new Gltf.PrimitiveData();
                var built = Glb.BuildMesh(document, primitive, bin, mesh.name + "_" + i, Messages, limits);
                owner?.Own(built);
                var material = CreateMaterial(document, primitive.material, name, team);
                owner?.Own(material);
                var target = o;
                if (primitives.Count > 1) target = o.CreateChild(name + " part " + i);
                target.AddComponent<MeshHolder>().Mesh = built;
                target.AddComponent<MeshRenderer>().Material = material;
            }
        }
        return o;
    }

    /// <summary>A new material for a primitive, coloured by the material's and the node's names; not themed, not cached.</summary>
    public static Material CreateMaterial(Gltf.Document document, int index, string nodeName, int team)
    {
        var shader = Shader.Find("Corvel/Varnholt") ?? Shader.Find("Standard")!;
        var data = Gltf.At(document.materials, index);
        var material = new Material(shader, "A01 " + (data is null ? "Material" : data.name));
        var color = Color.White;
        if (data?.pbrMetallicRoughness?.baseColorFactor is { Count: >= 3 } f) color = new Color(f[0], f[1], f[2], 1f);
        if (data is not null) color = Named(data.name ?? "", nodeName, team, color);
        if (shader.HasProperty("_Color")) material.SetColor("_Color", color);
        var roughness = data?.pbrMetallicRoughness is { } pbr ? pbr.roughnessFactor : 0.5f;
        if (shader.HasProperty("_Smoothness")) material.SetFloat("_Smoothness", 8f + 48f * Math.Clamp(1f - roughness, 0f, 1f));
        var glow = data?.name switch { "CyanGlow" => 0.62f, "RedAccent" => 0.45f, _ => 0f };
        if (glow > 0f)
        {
            material.SetColor("_EmissionColor", color);
            material.SetFloat("_EmissionStrength", glow);
        }
        return material;
    }

    static Color Named(string material, string node, int team, Color baseColor)
    {
        bool Has(string s) => node.Contains(s, StringComparison.OrdinalIgnoreCase);
        var barrel = new Color(0.431f, 0.502f, 0.51f);
        return material switch
        {
            "GraphiteDark" when Has("Track") || Has("Tread") || Has("Wheel") => new Color(0.067f, 0.098f, 0.11f),
            "GraphiteDark" when node is "Mantlet" or "BarrelHousing" or "BarrelWhite" => barrel,
            "GraphiteDark" => new Color(0.18f, 0.23f, 0.25f),
            "OffWhite" when node is "BarrelWhite" or "Mantlet" => barrel,
            "OffWhite" => new Color(0.839f, 0.859f, 0.788f),
            "Graphite" when node.EndsWith("_Hub", StringComparison.OrdinalIgnoreCase) => new Color(0.47f, 0.51f, 0.51f),
            "Graphite" when node.StartsWith("Fender_", StringComparison.OrdinalIgnoreCase) => new Color(0.17f, 0.21f, 0.21f),
            "Graphite" => new Color(0.647f, 0.682f, 0.667f),
            "CyanGlow" => new Color(0.184f, 0.906f, 0.886f),
            "RedAccent" => new Color(0.851f, 0.29f, 0.29f),
            "HB_TeamColor" => Art.TeamColor(team),
            _ => baseColor,
        };
    }
}

/// <summary>
/// Owns the meshes and materials made for one imported model (each made for it alone) and destroys
/// them when the model's object goes.
/// </summary>
public sealed class RocketCrawlerTrackResources : Component
{
    readonly HashSet<Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Material> materials = new(ReferenceEqualityComparer.Instance);

    public int OwnedMeshes => meshes.Count;
    public int OwnedMaterials => materials.Count;

    public void Own(Mesh mesh) => meshes.Add(mesh);

    public void Own(Material material) => materials.Add(material);

    protected override void OnTeardown() => Release();

    /// <summary>Destroys every mesh and material owned (also where no teardown comes, as in a dormant scene).</summary>
    public void Release()
    {
        foreach (var m in meshes) m.Destroy();
        foreach (var m in materials) m.Destroy();
        meshes.Clear();
        materials.Clear();
    }
}
