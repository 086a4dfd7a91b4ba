using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvel.Engine;

public enum ShaderPropertyType { Float, Int, Vector, Color, Texture, Matrix }

/// <summary>A property a shader declares: its name, type and the value a material without it uses.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultVector, string DefaultTexture)
{
    internal int Id { get; } = PropertyIds.Of(Name);
}

/// <summary>
/// The parsed text of a shader file. A file is GLSL with a few directives, each on its own line:
/// <code>
/// @name Corvel/Example          the shader's name for Shader.Find (default: the resource path)
/// @queue 2000                   render queue: a number or Background, Geometry, AlphaTest, Transparent, Overlay, or one of those and an offset (Geometry+1)
/// @blend off                    off | alpha | additive | premultiplied | multiply | add
/// @zwrite on                    on | off
/// @ztest lequal                 lequal | less | always | equal | gequal | greater
/// @cull back                    back | front | off | closed (back faces of closed meshes, nothing of open ones)
/// @shadows on                   whether its renderers cast shadows (default: on when not blended)
/// @late off                     on: an opaque surface others stand on (a ground): drawn after the rest of its queue, or
///                               on a software rasteriser first, in a piece of its own (see LateSurfaceOrder)
/// @property _Color color 1 1 1 1        color | vector | float | int | texture (white, black, gray, bump, clear) | matrix
/// @shared                       GLSL for both stages (helpers; "varying" declares a value passed on)
/// @vertex                       GLSL of the vertex stage, with its main()
/// @fragment                     GLSL of the fragment stage, with its main(), writing fragColor
/// </code>
/// Properties become uniforms of those names; the engine's inputs, matrices, lights, shadows and
/// fog come from a prelude (see the built-in "Standard" shader for its use). Code that tests
/// <c>CORVEL_FACE_NORMALS</c> has a variant for faceted meshes held without their normals: there the
/// vertex stage does not read <c>a_Normal</c> and the fragment stage takes <c>corvelFaceNormal(worldPos)</c>.
/// </summary>
internal sealed partial class ShaderSource
{
    public string? Name;
    public int Queue = 2000;
    public BlendMode Blend = BlendMode.Off;
    public bool DepthWrite = true;
    public DepthTest DepthTest = DepthTest.LessEqual;
    public CullMode Cull = CullMode.Back;
    /// <summary>"@cull closed": both faces of open meshes are drawn, only the front of closed ones (Cull is Off).</summary>
    public bool CullClosed;
    public bool? CastsShadows;
    /// <summary>"@late on": an opaque surface others stand on, drawn after the rest of its queue or first (<see cref="LateSurfaceOrder"/>).</summary>
    public bool Late;
    public readonly List<ShaderProperty> Properties = [];
    public string Shared = "", Vertex = "", Fragment = "";
    public int SharedLine = 1, VertexLine = 1, FragmentLine = 1;
    public readonly HashSet<string> UniformNames = new(StringComparer.Ordinal);

    public static ShaderSource Parse(string text, string source)
    {
        var s = new ShaderSource();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        System.Text.StringBuilder? section = null;
        var sections = new Dictionary<string, (System.Text.StringBuilder Text, int Line)>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (!trimmed.StartsWith('@'))
            {
                section?.Append(line).Append('\n');
                continue;
            }
            var parts = trimmed.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var directive = parts[0][1..].ToLowerInvariant();
            try
            {
                switch (directive)
                {
                    case "vertex" or "fragment" or "shared":
                        if (sections.ContainsKey(directive)) throw new FormatException($"@{directive} appears twice");
                        section = new System.Text.StringBuilder();
                        sections[directive] = (section, i + 2);
                        break;
                    case "name":
                        s.Name = trimmed[5..].Trim();
                        if (s.Name.Length == 0) throw new FormatException("@name needs a name");
                        break;
                    case "queue": s.Queue = ParseQueue(Arg(parts, 1)); break;
                    case "blend": s.Blend = ParseBlend(Arg(parts, 1)); break;
                    case "zwrite": s.DepthWrite = ParseSwitch(Arg(parts, 1)); break;
                    case "ztest": s.DepthTest = ParseDepthTest(Arg(parts, 1)); break;
                    case "cull":
                        s.CullClosed = Arg(parts, 1).Equals("closed", StringComparison.OrdinalIgnoreCase);
                        s.Cull = s.CullClosed ? CullMode.Off : ParseCull(Arg(parts, 1));
                        break;
                    case "shadows": s.CastsShadows = ParseSwitch(Arg(parts, 1)); break;
                    case "late": s.Late = ParseSwitch(Arg(parts, 1)); break;
                    case "property": s.Properties.Add(ParseProperty(parts)); break;
                    default: throw new FormatException($"unknown directive @{directive}");
                }
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException($"Shader {source}, line {i + 1}: {ex.Message}.");
            }
        }
        if (!sections.TryGetValue("vertex", out var v)) throw new InvalidDataException($"Shader {source} has no @vertex section.");
        if (!sections.TryGetValue("fragment", out var f)) throw new InvalidDataException($"Shader {source} has no @fragment section.");
        (s.Vertex, s.VertexLine) = (v.Text.ToString(), v.Line);
        (s.Fragment, s.FragmentLine) = (f.Text.ToString(), f.Line);
        if (sections.TryGetValue("shared", out var sh)) (s.Shared, s.SharedLine) = (sh.Text.ToString(), sh.Line);
        s.ReceivesShadows = s.Mentions("corvelLighting", fragment: true) || s.Mentions("corvelShadow", fragment: true);
        s.DrawsFaceNormals = s.Mentions("CORVEL_FACE_NORMALS", fragment: true);
        s.ReadsNormals = s.Mentions("a_Normal", fragment: false);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in s.Properties)
        {
            if (!seen.Add(p.Name)) throw new InvalidDataException($"Shader {source} declares property {p.Name} twice.");
            s.UniformNames.Add(p.Name);
        }
        foreach (var code in new[] { s.Shared, s.Vertex, s.Fragment })
        {
            foreach (Match m in UniformDeclaration().Matches(code)) s.UniformNames.Add(m.Groups[1].Value);
        }
        return s;
    }

    public bool Casts => CastsShadows ?? Blend == BlendMode.Off;

    // Worked out once, when the file is read: the renderer asks at every draw.

    /// <summary>The code has a variant for faceted meshes held without normals: it tests <c>CORVEL_FACE_NORMALS</c>.</summary>
    public bool DrawsFaceNormals { get; private set; }

    /// <summary>The vertex stage reads the vertices' normals.</summary>
    public bool ReadsNormals { get; private set; }

    // Whether the shared code or one stage's own (the fragment's or the vertex's) holds the text.
    bool Mentions(string text, bool fragment) =>
        Shared.Contains(text, StringComparison.Ordinal) || (fragment ? Fragment : Vertex).Contains(text, StringComparison.Ordinal);

    /// <summary>The fragment code looks up the main light's shadow (through the lighting helper or directly).</summary>
    public bool ReceivesShadows { get; private set; }

    static string Arg(string[] parts, int i) =>
        i < parts.Length ? parts[i] : throw new FormatException($"@{parts[0][1..]} needs a value");

    static int ParseQueue(string v)
    {
        // "Geometry+1": a named queue and an offset.
        var sign = v.IndexOfAny(['+', '-'], 1);
        if (sign > 0 && !char.IsDigit(v[0]) && int.TryParse(v[(sign + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var offset))
            return NamedQueue(v[..sign]) + (v[sign] == '+' ? offset : -offset);
        return NamedQueue(v);
    }

    static int NamedQueue(string v) => v.ToLowerInvariant() switch
    {
        "background" => 1000,
        "geometry" => 2000,
        "alphatest" => 2450,
        "transparent" => 3000,
        "overlay" => 4000,
        _ => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) ? q : throw new FormatException($"bad queue \"{v}\""),
    };

    static BlendMode ParseBlend(string v) => v.ToLowerInvariant() switch
    {
        "off" => BlendMode.Off,
        "alpha" => BlendMode.Alpha,
        "additive" => BlendMode.Additive,
        "premultiplied" => BlendMode.Premultiplied,
        "multiply" => BlendMode.Multiply,
        "add" => BlendMode.AddOne,
        _ => throw new FormatException($"bad blend mode \"{v}\""),
    };

    static bool ParseSwitch(string v) => v.ToLowerInvariant() switch
    {
        "on" or "true" => true,
        "off" or "false" => false,
        _ => throw new FormatException($"expected on or off, not \"{v}\""),
    };

    static DepthTest ParseDepthTest(string v) => v.ToLowerInvariant() switch
    {
        "lequal" => DepthTest.LessEqual,
        "less" => DepthTest.Less,
        "always" => DepthTest.Always,
        "equal" => DepthTest.Equal,
        "gequal" => DepthTest.GreaterEqual,
        "greater" => DepthTest.Greater,
        _ => throw new FormatException($"bad depth test \"{v}\""),
    };

    static CullMode ParseCull(string v) => v.ToLowerInvariant() switch
    {
        "back" => CullMode.Back,
        "front" => CullMode.Front,
        "off" => CullMode.Off,
        _ => throw new FormatException($"bad cull mode \"{v}\""),
    };

    static ShaderProperty ParseProperty(string[] parts)
    {
        var name = Arg(parts, 1);
        if (!Identifier().IsMatch(name)) throw new FormatException($"\"{name}\" is no property name");
        var type = Arg(parts, 2).ToLowerInvariant();
        var numbers = new float[4];
        for (var i = 3; i < parts.Length && i < 7; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i - 3]) && type != "texture")
                throw new FormatException($"bad number \"{parts[i]}\" for {name}");
        }
        return type switch
        {
            "float" or "range" => new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(numbers[0], 0, 0, 0), ""),
            "int" => new ShaderProperty(name, ShaderPropertyType.Int, new Vector4(numbers[0], 0, 0, 0), ""),
            "color" => new ShaderProperty(name, ShaderPropertyType.Color, parts.Length > 3 ? new Vector4(numbers[0], numbers[1], numbers[2], parts.Length > 6 ? numbers[3] : 1f) : Vector4.One, ""),
            "vector" => new ShaderProperty(name, ShaderPropertyType.Vector, new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]), ""),
            "matrix" => new ShaderProperty(name, ShaderPropertyType.Matrix, Vector4.Zero, ""),
            "texture" => new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, parts.Length > 3 ? TextureDefault(parts[3]) : "white"),
            _ => throw new FormatException($"unknown property type \"{type}\""),
        };
    }

    static string TextureDefault(string v) => v.ToLowerInvariant() switch
    {
        "white" or "black" or "gray" or "grey" or "bump" or "clear" => v.ToLowerInvariant() == "grey" ? "gray" : v.ToLowerInvariant(),
        _ => throw new FormatException($"texture default must be white, black, gray, bump or clear, not \"{v}\""),
    };

    /// <summary>The GLSL declaration of each property.</summary>
    public string PropertyDeclarations()
    {
        var b = new System.Text.StringBuilder();
        foreach (var p in Properties)
        {
            b.Append("uniform ").Append(p.Type switch
            {
                ShaderPropertyType.Float => "float",
                ShaderPropertyType.Int => "int",
                ShaderPropertyType.Texture => "sampler2D",
                ShaderPropertyType.Matrix => "mat4",
                _ => "vec4",
            }).Append(' ').Append(p.Name).Append(";\n");
        }
        return b.ToString();
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+([A-Za-z_]\w*)")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"^[A-Za-z_]\w*$")]
    private static partial Regex Identifier();
}
