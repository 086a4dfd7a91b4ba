using System.Text.RegularExpressions;

namespace Corvel.Engine;

/// <summary>
/// A GLSL shader with its render state (queue, blending, depth, culling, shadow casting) and
/// declared properties; the file format is described on <see cref="ShaderSource"/>. Shaders load
/// from ".shader" files under resources/ by resource path (<c>Resources.Load&lt;Shader&gt;("Shaders/Smoke")</c>)
/// and are found by name with <see cref="Find"/>, which also knows the built-in ones:
/// <list type="bullet">
/// <item>"Standard": lit (ambient, directional and point lights, shadows, fog): <c>_Color</c>,
/// <c>_MainTex</c>, <c>_Smoothness</c>, <c>_EmissionColor</c>, <c>_EmissionStrength</c>; colour =
/// _Color × texture × vertex colour.</item>
/// <item>"Sprites/Default": unlit, alpha-blended, texture × vertex colour × <c>_Color</c>, queue 3000, no culling.</item>
/// <item>"Unlit/Color": unlit opaque <c>_Color</c> × vertex colour.</item>
/// <item>"Particles/Unlit": unlit, alpha-blended particles (texture × vertex colour × <c>_Color</c>, soft round when no texture).</item>
/// </list>
/// GPU programs are compiled on first use on each graphics device (with a device current, at load
/// too, so a broken file raises <see cref="InvalidDataException"/> naming it); a shader that fails
/// later logs one error and draws nothing. Global values (<see cref="SetGlobalFloat"/> and the
/// others) reach every shader that declares a property of that name, unless a material or
/// property block sets it; <c>_Time</c> is always there.
/// </summary>
public sealed partial class Shader : Asset
{
    static int nextSerial;
    readonly Dictionary<ProgramKey, ShaderProgram> programs = [];
    readonly Dictionary<int, ShaderProperty> declared = [];
    bool failureLogged;
    internal readonly int Serial = Interlocked.Increment(ref nextSerial);

    internal Shader(ShaderSource source, string name)
    {
        Source = source;
        Name = source.Name ?? name;
        State = new RenderState(source.Blend, source.DepthWrite, source.DepthTest, source.Cull);
        foreach (var p in source.Properties) declared[p.Id] = p;
        ShaderRegistry.Add(this);
    }

    internal ShaderSource Source { get; }
    internal RenderState State { get; }
    internal bool Casts => Source.Casts;

    /// <summary>
    /// Whether its vertex stage reads the vertices' normals, so that a mesh held without them (<see cref="MeshGpu.FaceNormals"/>)
    /// is written again with them: not when its code has a variant (<c>CORVEL_FACE_NORMALS</c>) that takes the normal
    /// from the face it draws.
    /// </summary>
    internal bool ReadsNormals => Source.ReadsNormals && !Source.DrawsFaceNormals;

    /// <summary>Whether closed meshes drawn with it lose their back faces while open ones keep both.</summary>
    internal bool CullsClosedMeshes => Source.CullClosed;

    /// <summary>
    /// An opaque surface that others stand on (a ground): the opaque pass draws it after the rest of its queue,
    /// so the depth of what stands on it rejects the pixels it hides before they are shaded.
    /// </summary>
    public bool DrawsLate => Source.Late;

    /// <summary>The declared property of an id, for its default value.</summary>
    internal ShaderProperty? Declared(int id) => declared.GetValueOrDefault(id);

    /// <summary>Draw order of materials that set none: below 2500 opaque, from 2500 transparent.</summary>
    public int RenderQueue => Source.Queue;

    public IReadOnlyList<ShaderProperty> Properties => Source.Properties;

    public bool HasProperty(string name) => Source.UniformNames.Contains(name);

    /// <summary>A shader from the text of a shader file; InvalidDataException naming it when the text is malformed.</summary>
    public static Shader FromSource(string text, string name)
    {
        var shader = new Shader(ShaderSource.Parse(text, $"\"{name}\""), name);
        if (GraphicsDevice.Current is { } d) shader.Compile(d);
        return shader;
    }

    /// <summary>
    /// The shader of this name: a built-in one, one already loaded, or the first ".shader" file
    /// under the current host's resources whose @name (or resource path) matches; null when none.
    /// </summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    /// <summary>Compiles for the device now (the variant with soft shadows); InvalidDataException when the GLSL is broken.</summary>
    internal void Compile(GraphicsDevice device)
    {
        GetOrBuild(Key(device, false, ShadowVariant.Soft, false), device);
    }

    /// <summary>The program for a device and variant without shadow lookups, compiled on first use; null when it does not compile.</summary>
    internal ShaderProgram? Program(GraphicsDevice device, bool instanced) => Program(device, instanced, ShadowVariant.None);

    /// <summary>
    /// The program for a device and variant, compiled on first use; null when it does not compile. A
    /// shader that never looks up shadows has one program for every shadow variant, and one without a
    /// face normal variant one whether or not the face's normal is asked for.
    /// </summary>
    internal ShaderProgram? Program(GraphicsDevice device, bool instanced, ShadowVariant shadows, bool faceNormals = false)
    {
        var key = Key(device, instanced, shadows, faceNormals);
        if (programs.TryGetValue(key, out var p)) return p;
        if (failureLogged) return null;
        try
        {
            return GetOrBuild(key, device);
        }
        catch (InvalidDataException ex)
        {
            failureLogged = true;
            Log.Error(ex.Message);
            return null;
        }
    }

    readonly record struct ProgramKey(int Device, bool Instanced, ShadowVariant Shadows, bool FaceNormals);

    /// <summary>The program a variant is drawn with: the variants the shader's code does not tell apart share one.</summary>
    ProgramKey Key(GraphicsDevice device, bool instanced, ShadowVariant shadows, bool faceNormals) =>
        new(device.Id, instanced, Source.ReceivesShadows ? shadows : ShadowVariant.None, faceNormals && Source.DrawsFaceNormals);

    ShaderProgram GetOrBuild(ProgramKey key, GraphicsDevice device)
    {
        if (programs.TryGetValue(key, out var p)) return p;
        foreach (var other in programs.Keys.Where(k => k.Device != device.Id).ToArray()) programs.Remove(other);
        p = ShaderProgram.Build(device, Name, StageSource(true, key), StageSource(false, key));
        programs[key] = p;
        return p;
    }

    string StageSource(bool vertex, ProgramKey key)
    {
        var (_, instanced, shadows, faceNormals) = key;
        var b = new System.Text.StringBuilder(8192);
        b.Append("#version 330 core\n");
        b.Append(vertex ? "#define CORVEL_VERTEX 1\n" : "#define CORVEL_FRAGMENT 1\n");
        if (instanced) b.Append("#define CORVEL_INSTANCED 1\n");
        if (faceNormals) b.Append("#define CORVEL_FACE_NORMALS 1\n");
        b.Append("#define CORVEL_SHADOWS ").Append((int)shadows).Append('\n');
        b.Append(ShaderPrelude.Common);
        b.Append(vertex ? ShaderPrelude.Vertex : ShaderPrelude.Fragment);
        b.Append(Source.PropertyDeclarations());
        var keyword = vertex ? "out" : "in";
        if (Source.Shared.Length > 0)
        {
            b.Append("#line ").Append(Source.SharedLine).Append('\n');
            b.Append(Varying().Replace(Source.Shared, keyword));
        }
        b.Append("#line ").Append(vertex ? Source.VertexLine : Source.FragmentLine).Append('\n');
        b.Append(Varying().Replace(vertex ? Source.Vertex : Source.Fragment, keyword));
        return b.ToString();
    }

    protected override void OnDestroyed()
    {
        foreach (var p in programs.Values) p.Delete();
        programs.Clear();
        ShaderRegistry.Remove(this);
    }

    public static int PropertyToId(string name) => PropertyIds.Of(name);

    public static void SetGlobalFloat(string name, float value) => ShaderRegistry.Globals.SetFloat(PropertyIds.Of(name), value);
    public static void SetGlobalInt(string name, int value) => ShaderRegistry.Globals.SetInt(PropertyIds.Of(name), value);
    public static void SetGlobalColor(string name, Color value) => ShaderRegistry.Globals.SetVector(PropertyIds.Of(name), value.ToVector4());
    public static void SetGlobalVector(string name, Vector4 value) => ShaderRegistry.Globals.SetVector(PropertyIds.Of(name), value);
    public static void SetGlobalTexture(string name, Texture? value) => ShaderRegistry.Globals.SetTexture(PropertyIds.Of(name), value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderRegistry.Globals.SetMatrix(PropertyIds.Of(name), value);
    public static float GetGlobalFloat(string name) => ShaderRegistry.Globals.GetFloat(PropertyIds.Of(name), 0f);
    public static Color GetGlobalColor(string name) => Color.FromVector4(ShaderRegistry.Globals.GetVector(PropertyIds.Of(name), Vector4.Zero));
    public static Vector4 GetGlobalVector(string name) => ShaderRegistry.Globals.GetVector(PropertyIds.Of(name), Vector4.Zero);

    [GeneratedRegex(@"\bvarying\b")]
    private static partial Regex Varying();
}
