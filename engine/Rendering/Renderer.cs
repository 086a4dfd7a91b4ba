namespace Corvel.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

public enum LightProbeUsage { Off, BlendProbes }

public enum ReflectionProbeUsage { Off, BlendProbes }

/// <summary>
/// Base of everything that draws: mesh renderers, particle systems, trails and lines. Holds
/// the material slots (slot i draws sub-mesh i; a missing or destroyed material leaves its slot
/// undrawn), shadow casting and receiving, a per-renderer property block and the world bounds
/// used for culling. A renderer draws while it is enabled and its object active in a scene that a
/// host runs. Probe settings are kept as data (the renderer has no probes).
/// </summary>
public abstract class Renderer : Component
{
    static int nextSerial;

    Material?[] materials = [];
    MaterialPropertyBlock? block;
    MaterialPropertyBlock?[]? slotBlocks;
    internal int SceneIndex = -1;
    /// <summary>Tells renderers apart where nothing else orders them (draw order ties, the kept shadow layers' contents); a copy gets its own.</summary>
    internal int Serial { get; private set; } = Interlocked.Increment(ref nextSerial);

    /// <summary>What the shadow pass last saw of this renderer as a caster.</summary>
    internal CasterTrack ShadowTrack;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// The renderer does not move and its mesh and materials stay: its shadow is kept with the other static
    /// casters' and redrawn only when the shadow's placement changes (a change is still noticed, only later
    /// work is saved).
    /// </summary>
    public bool StaticCaster { get; set; }
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>Breaks ties between transparent draws of one queue and depth: higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when a camera drew it in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The first material slot (setting it keeps any further slots).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>A copy of the material slots; setting replaces them all.</summary>
    public Material?[] Materials
    {
        get => (Material?[])materials.Clone();
        set => materials = value is null ? [] : (Material?[])value.Clone();
    }

    internal Material?[] MaterialSlots => materials;

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Copies the block's values as this renderer's overrides; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills dest with this renderer's overrides (cleared when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (block is null) dest.Clear();
        else dest.CopyFrom(block);
    }

    public bool HasPropertyBlock => block is not null;

    /// <summary>
    /// Copies the block's values as the overrides of one material slot only; they take the place of
    /// the renderer's own overrides for that slot. Null or an empty block removes them.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);
        if (properties is null || properties.IsEmpty)
        {
            if (slotBlocks is not null && materialIndex < slotBlocks.Length) slotBlocks[materialIndex] = null;
            return;
        }
        if (slotBlocks is null || slotBlocks.Length <= materialIndex) Array.Resize(ref slotBlocks, materialIndex + 1);
        var b = slotBlocks[materialIndex] ??= new MaterialPropertyBlock();
        b.CopyFrom(properties);
    }

    /// <summary>Fills dest with one slot's own overrides (cleared when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        if (slotBlocks is not null && materialIndex >= 0 && materialIndex < slotBlocks.Length && slotBlocks[materialIndex] is { } b) dest.CopyFrom(b);
        else dest.Clear();
    }

    public bool HasSlotPropertyBlock(int materialIndex) =>
        slotBlocks is not null && materialIndex >= 0 && materialIndex < slotBlocks.Length && slotBlocks[materialIndex] is not null;

    /// <summary>The overrides a slot is drawn with: its own, else the renderer's.</summary>
    internal PropertySet? BlockValuesFor(int slot) =>
        slotBlocks is not null && slot < slotBlocks.Length && slotBlocks[slot] is { } b ? b.Values : block?.Values;

    /// <summary>Readies the geometry for one camera: the mesh to draw and its object-to-world matrix; false to skip.</summary>
    internal abstract bool Prepare(Camera camera, out Mesh? mesh, out Matrix4x4 model);

    protected override void OnEnable()
    {
        if (Scene.Host is not { } host) return;
        var list = RenderScene.Of(host).Renderers;
        if (SceneIndex >= 0) return;
        SceneIndex = list.Count;
        list.Add(this);
        OnRendererEnabled();
    }

    protected override void OnDisable()
    {
        IsVisible = false;
        if (Scene.Host is { } host && SceneIndex >= 0)
        {
            var list = RenderScene.Of(host).Renderers;
            var last = list.Count - 1;
            if (SceneIndex <= last && list[SceneIndex] == this)
            {
                list[SceneIndex] = list[last];
                list[SceneIndex].SceneIndex = SceneIndex;
                list.RemoveAt(last);
            }
        }
        SceneIndex = -1;
        OnRendererDisabled();
    }

    private protected virtual void OnRendererEnabled() { }
    private protected virtual void OnRendererDisabled() { }

    protected override void OnCopied(CopyMap map)
    {
        SceneIndex = -1;
        Serial = Interlocked.Increment(ref nextSerial);
        ShadowTrack = default;
        materials = (Material?[])materials.Clone();
        if (block is not null)
        {
            var copy = new MaterialPropertyBlock();
            copy.CopyFrom(block);
            block = copy;
        }
        if (slotBlocks is not null)
        {
            var copies = new MaterialPropertyBlock?[slotBlocks.Length];
            for (var i = 0; i < copies.Length; i++)
            {
                if (slotBlocks[i] is not { } b) continue;
                copies[i] = new MaterialPropertyBlock();
                copies[i]!.CopyFrom(b);
            }
            slotBlocks = copies;
        }
        OnRendererCopied(map);
    }

    private protected virtual void OnRendererCopied(CopyMap map) { }

    /// <summary>The world box of a local box under a matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds { Center = c, Extents = new Vector3(x, y, z) };
    }
}

/// <summary>Supplies the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    Mesh? mesh;

    /// <summary>The mesh; setting another one moves the object's structure version.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            owner?.TouchStructure();
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshHolder? holder;

    MeshHolder? Holder => holder is { IsDestroyed: false } h ? h : holder = SceneObject.GetComponent<MeshHolder>();

    public override Bounds Bounds =>
        Holder?.Mesh is { IsDestroyed: false } m ? TransformBounds(m.Bounds, Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool Prepare(Camera camera, out Mesh? mesh, out Matrix4x4 model)
    {
        mesh = Holder?.Mesh;
        model = Transform.LocalToWorld;
        return mesh is { IsDestroyed: false };
    }

    private protected override void OnRendererCopied(CopyMap map) => holder = null;
}
