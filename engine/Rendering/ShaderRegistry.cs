using System.Runtime.CompilerServices;

namespace Corvel.Engine;

/// <summary>
/// Finds shaders by name: the built-in ones (embedded in the engine), ".shader" files of the
/// current host's resources folder (scanned once per folder for their @name lines, and also
/// known by resource path), then shaders made in code. Also holds the global shader values of the
/// current host.
/// </summary>
internal static class ShaderRegistry
{
    public const string Standard = "Standard";
    public const string Sprite = "Sprites/Default";
    public const string UnlitColor = "Unlit/Color";
    public const string ParticlesUnlit = "Particles/Unlit";

    static readonly string[] builtinFiles = ["Standard", "SpritesDefault", "UnlitColor", "ParticlesUnlit", "ShadowCaster", "Quad", "QuadColour", "QuadUnclipped", "QuadColourUnclipped"];
    static Dictionary<string, Shader>? builtins;
    static readonly List<WeakReference<Shader>> made = [];
    static readonly ConditionalWeakTable<Resources, Dictionary<string, string>> scans = new();
    static readonly PropertySet processGlobals = new();

    /// <summary>Global values of the current host (a process-wide set when no host runs).</summary>
    public static PropertySet Globals => Host.CurrentOrNull is { } h ? RenderScene.Of(h).Globals : processGlobals;

    public static Shader Builtin(string name) => Builtins[name];

    static Dictionary<string, Shader> Builtins
    {
        get
        {
            if (builtins is not null) return builtins;
            var all = new Dictionary<string, Shader>(StringComparer.Ordinal);
            var assembly = typeof(ShaderRegistry).Assembly;
            foreach (var file in builtinFiles)
            {
                using var stream = assembly.GetManifestResourceStream($"Corvel.Shaders.{file}.shader")
                    ?? throw new InvalidOperationException($"The engine's built-in shader {file} is missing from the assembly.");
                using var reader = new StreamReader(stream);
                var source = ShaderSource.Parse(reader.ReadToEnd(), $"built-in {file}");
                var shader = new Shader(source, file);
                all[shader.Name] = shader;
            }
            lock (made) made.RemoveAll(w => !w.TryGetTarget(out var s) || all.ContainsValue(s));
            return builtins = all;
        }
    }

    public static void Add(Shader s)
    {
        lock (made)
        {
            made.RemoveAll(w => !w.TryGetTarget(out _));
            made.Add(new WeakReference<Shader>(s));
        }
    }

    public static void Remove(Shader s)
    {
        lock (made) made.RemoveAll(w => !w.TryGetTarget(out var x) || x == s);
    }

    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Builtins.TryGetValue(name, out var b)) return b;
        if (Host.CurrentOrNull is { Resources: { Root: not null } resources })
        {
            var index = scans.GetValue(resources, r => Scan(r.Root!));
            if (index.TryGetValue(name, out var path) && resources.Load<Shader>(path) is { } loaded) return loaded;
        }
        // Shaders made in code; those loaded as resources belong to their host's loader, found above.
        lock (made)
        {
            foreach (var w in made)
            {
                if (w.TryGetTarget(out var s) && !s.IsDestroyed && s.ResourcePath is null && s.Name == name) return s;
            }
        }
        return null;
    }

    /// <summary>Shader name to resource path of every ".shader" file under the folder (first one wins).</summary>
    static Dictionary<string, string> Scan(string root)
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return index;
        foreach (var file in Directory.EnumerateFiles(root, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var path = relative[..^".shader".Length];
            string? name = null;
            try
            {
                foreach (var line in File.ReadLines(file))
                {
                    var t = line.Trim();
                    if (t.StartsWith("@name", StringComparison.OrdinalIgnoreCase))
                    {
                        name = t[5..].Trim();
                        break;
                    }
                    if (t.StartsWith("@vertex", StringComparison.OrdinalIgnoreCase)) break;
                }
            }
            catch (IOException)
            {
                continue;
            }
            index.TryAdd(path, path);
            if (!string.IsNullOrEmpty(name)) index.TryAdd(name, path);
        }
        return index;
    }
}

/// <summary>The loaders of the renderer's assets, registered with every resource loader.</summary>
internal static class RenderingAssets
{
    public static void Register(Resources resources)
    {
        resources.Register([".shader"], f =>
        {
            var shader = new Shader(ShaderSource.Parse(f.ReadAllText(), $"\"{f.ResourcePath}\" ({f.FullPath})"), f.ResourcePath);
            if (GraphicsDevice.Current is { } d) shader.Compile(d);
            return shader;
        });
        resources.Register([".png", ".jpg", ".jpeg"], f =>
        {
            try
            {
                return Texture2D.FromImage(f.ReadAllBytes(), Path.GetFileName(f.ResourcePath));
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"Unable to load resource \"{f.ResourcePath}\" from {f.FullPath}: {ex.Message}", ex);
            }
        });
    }
}
