namespace Corvel.Engine;

/// <summary>
/// A shader with property values: colours, floats, integers, vectors, textures and matrices by
/// name. A property the material does not set takes the global value of that name (see
/// <see cref="Shader.SetGlobalFloat"/>), else the shader's declared default. <see cref="Color"/>
/// is <c>_Color</c> and <see cref="MainTexture"/> is <c>_MainTex</c>. The render queue defaults to
/// the shader's; below 2500 a material is drawn as opaque (sorted to save state changes), from
/// 2500 as transparent (queue by queue, back to front within one). Destroying a material a
/// renderer still holds is harmless: that slot is skipped.
/// </summary>
public sealed class Material : Asset
{
    internal static readonly int ColorId = PropertyIds.Of("_Color");
    internal static readonly int MainTexId = PropertyIds.Of("_MainTex");
    static int nextSerial;

    Shader shader;
    int? renderQueue;

    public Material(Shader shader, string name = "")
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = name;
        Serial = Interlocked.Increment(ref nextSerial);
        Statistics.MaterialCreated();
    }

    protected override void OnDestroyed() => Statistics.MaterialDestroyed();

    /// <summary>A copy with the same shader, values and queue.</summary>
    public Material(Material source) : this(source.shader, source.Name)
    {
        Values.CopyFrom(source.Values);
        renderQueue = source.renderQueue;
        EnableInstancing = source.EnableInstancing;
    }

    internal PropertySet Values { get; } = new();

    /// <summary>Stable order key for sorting draws.</summary>
    internal int Serial { get; }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The draw order; setting -1 returns to the shader's queue.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? shader.RenderQueue;
        set => renderQueue = value < 0 ? null : value;
    }

    /// <summary>Allows drawing many renderers of this material and mesh in one instanced draw (on by default).</summary>
    public bool EnableInstancing { get; set; } = true;

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>True when the shader declares or uses a property of this name.</summary>
    public bool HasProperty(string name) => shader.HasProperty(name);

    public void SetColor(string name, Color value) => Values.SetVector(PropertyIds.Of(name), value.ToVector4());
    public void SetColor(int id, Color value) => Values.SetVector(id, value.ToVector4());
    public void SetVector(string name, Vector4 value) => Values.SetVector(PropertyIds.Of(name), value);
    public void SetFloat(string name, float value) => Values.SetFloat(PropertyIds.Of(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetInt(PropertyIds.Of(name), value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(PropertyIds.Of(name), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(PropertyIds.Of(name), value);

    public Color GetColor(string name) => GetColor(PropertyIds.Of(name));
    public Vector4 GetVector(string name) => Resolve(PropertyIds.Of(name)).Vector;
    public float GetFloat(string name) => Resolve(PropertyIds.Of(name)).Vector.X;
    public int GetInt(string name) => (int)Resolve(PropertyIds.Of(name)).Vector.X;
    public Texture? GetTexture(string name) => GetTexture(PropertyIds.Of(name));
    public Matrix4x4 GetMatrix(string name) => Values.GetMatrix(PropertyIds.Of(name));

    Color GetColor(int id) => Color.FromVector4(Resolve(id).Vector);
    Texture? GetTexture(int id) => Values.TryGet(id, out var v) && v.Kind == PropertyKind.Texture && v.Texture.Exists() ? v.Texture : null;

    /// <summary>The material's value, else the global one, else the shader's default.</summary>
    internal PropertyValue Resolve(int id)
    {
        if (Values.TryGet(id, out var v)) return v;
        if (ShaderRegistry.Globals.TryGet(id, out v)) return v;
        return shader.Declared(id) is { } p ? new PropertyValue { Kind = PropertyKind.Vector, Vector = p.DefaultVector } : default;
    }

    /// <summary>Takes every value of another material (this material's shader and queue stay).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        Values.CopyFrom(other.Values);
    }
}

/// <summary>
/// Per-renderer overrides of material values (colours, floats, vectors, textures), so that one
/// material serves many renderers that differ in a few values. Set it on a renderer with
/// <see cref="Renderer.SetPropertyBlock(MaterialPropertyBlock)"/>, which copies it: change the block and set it again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySet Values { get; } = new();

    public bool IsEmpty => Values.Count == 0;

    public void SetColor(string name, Color value) => Values.SetVector(PropertyIds.Of(name), value.ToVector4());
    public void SetVector(string name, Vector4 value) => Values.SetVector(PropertyIds.Of(name), value);
    public void SetFloat(string name, float value) => Values.SetFloat(PropertyIds.Of(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetInt(PropertyIds.Of(name), value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(PropertyIds.Of(name), value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(PropertyIds.Of(name), value);

    public float GetFloat(string name) => Values.GetFloat(PropertyIds.Of(name), 0f);
    public Color GetColor(string name) => Color.FromVector4(Values.GetVector(PropertyIds.Of(name), Vector4.Zero));
    public Vector4 GetVector(string name) => Values.GetVector(PropertyIds.Of(name), Vector4.Zero);
    public Texture? GetTexture(string name) => Values.GetTexture(PropertyIds.Of(name));
    public bool HasProperty(string name) => Values.Has(PropertyIds.Of(name));

    public void Clear() => Values.Clear();

    internal void CopyFrom(MaterialPropertyBlock other) => Values.CopyFrom(other.Values);
}
