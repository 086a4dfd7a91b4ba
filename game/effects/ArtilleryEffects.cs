using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Artillery muzzle blasts and the explosions of shells, destroyed units and other blasts. The shader draws
/// the whole burst from the time since it started: the program only places one of 64 pooled renderers at the
/// burst point with six values and switches it off when the burst is over. Every slot shows the same static
/// mesh of 40 quads, which the shader expands around the slot's position.
/// </summary>
public sealed class ArtilleryEffects : Component
{
    public const int Capacity = 64;
    public const int Quads = 40;
    public const string ShaderPath = "ArtilleryBurst";
    public const string MeshName = "Static GPU artillery billboards";
    public const string SlotName = "Pooled GPU HE burst";
    public const float ExplosionSeconds = 2.6f;
    public const float MuzzleBlastSeconds = 1.1f;

    readonly MeshRenderer?[] slots = new MeshRenderer?[Capacity];
    readonly float[] expiry = new float[Capacity];
    MaterialPropertyBlock? properties;
    Material? material;
    Mesh? mesh;
    int next;

    /// <summary>The slot renderers (none before <see cref="Warm"/>).</summary>
    public IReadOnlyList<MeshRenderer?> Slots => slots;

    /// <summary>Engine time at which each slot's burst ends.</summary>
    public IReadOnlyList<float> Expiry => expiry;

    public Mesh? SharedMesh => mesh;

    /// <summary>Bursts started so far.</summary>
    public int Started => next;

    float Now => Time.EngineTime;

    /// <summary>Once per component: the material, the shared mesh and 64 disabled slots.</summary>
    public void Warm()
    {
        if (material is not null) return;
        properties = new MaterialPropertyBlock();
        material = new Material(EffectShaders.Load(ShaderPath));
        mesh = BuildMesh();
        for (var i = 0; i < Capacity; i++)
        {
            var slot = SceneObject.CreateChild(SlotName);
            slot.Transform.ResetLocal();
            slot.AddComponent<MeshHolder>().Mesh = mesh;
            var r = slot.AddComponent<MeshRenderer>();
            r.Material = material;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
            r.Enabled = false;
            slots[i] = r;
        }
        // Every slot gets its block of the six values now, so that no burst allocates one later.
        SetValues(-10000f, false, 1f, 0f, 0f);
        foreach (var slot in slots) slot!.SetPropertyBlock(properties);
    }

    /// <summary>Starts a burst at the world point: an explosion, or a muzzle blast when not impact.</summary>
    public void Burst(Vector3 point, bool impact, float scale)
    {
        Warm();
        var index = next % Capacity;
        next++;
        var slot = slots[index]!;
        slot.Transform.Position = point;
        var now = Now;
        SetValues(now, impact, scale, next * 0.713f, point.Y);
        slot.SetPropertyBlock(properties);
        slot.Enabled = true;
        expiry[index] = now + (impact ? ExplosionSeconds : MuzzleBlastSeconds);
    }

    /// <summary>Moves the start of every running burst to now − age.</summary>
    public void PreviewAge(float age)
    {
        if (properties is null) return;
        foreach (var slot in slots)
        {
            if (slot is not { Enabled: true }) continue;
            slot.GetPropertyBlock(properties);
            properties.SetFloat("_Started", Now - age);
            slot.SetPropertyBlock(properties);
        }
    }

    protected override void OnLateFrame() => Expire();

    /// <summary>Switches off every slot whose burst is over; runs after all frame updates.</summary>
    public void Expire()
    {
        var now = Now;
        for (var i = 0; i < Capacity; i++)
        {
            if (slots[i] is { Enabled: true } slot && now >= expiry[i]) slot.Enabled = false;
        }
    }

    /// <summary>Clears the shared block and sets the six values of one burst.</summary>
    void SetValues(float started, bool impact, float scale, float seed, float height)
    {
        var block = properties!;
        block.Clear();
        block.SetFloat("_Started", started);
        block.SetFloat("_Impact", impact ? 1f : 0f);
        block.SetFloat("_Scale", scale);
        block.SetFloat("_Seed", seed);
        block.SetFloat("_Ground", height < 2.8f ? 1f : 0f);
        block.SetFloat("_GroundY", 0.08f - height);
    }

    protected override void OnTeardown()
    {
        material?.Destroy();
        mesh?.Destroy();
    }

    static Mesh BuildMesh()
    {
        var m = new Mesh(MeshName);
        var vertices = new Vector3[Quads * 4];
        var (corners, triangles) = EffectQuads.Build(Quads);
        var index = new Vector2[Quads * 4];
        for (var q = 0; q < Quads; q++)
        {
            for (var k = 0; k < 4; k++) index[q * 4 + k] = new Vector2(q, 0f);
        }
        m.SetVertices(vertices);
        m.SetUVs(0, corners);
        m.SetUVs(1, index);
        m.SetTriangles(triangles, 0, false);
        m.Bounds = new Bounds(new Vector3(0f, 2f, 0f), new Vector3(22f));
        m.UploadMeshData(true);
        return m;
    }
}
