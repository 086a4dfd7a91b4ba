namespace Corvel.Engine;

/// <summary>A file found for a resource path, handed to a loader.</summary>
public readonly record struct ResourceFile(string ResourcePath, string FullPath)
{
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
    public string ReadAllText() => File.ReadAllText(FullPath);
    public string Extension => System.IO.Path.GetExtension(FullPath);
}

/// <summary>
/// Loads assets by resource path from the program's resources folder: a path is relative to the
/// folder, uses '/' and has no extension ("catalog", "AegisTower/Sentinel"); each asset type has
/// a loader registered with the file extensions it reads, tried in order. Text assets are built
/// in (".json", ".txt", ".bytes", ".glb", ".gltf", ".csv", ".xml", ".yaml", ".yml"), and so are audio clips
/// (".wav", ".ogg"); the renderer registers textures, shaders and model templates with <see cref="Register{T}"/>.
///
/// A missing path (or one that is not a plain relative path) gives null and raises nothing; a
/// second load of a path gives the same instance. A file that exists but cannot be read or
/// decoded raises an <see cref="InvalidDataException"/> naming it.
/// <see cref="UnloadUnused"/> drops and destroys every cached asset that no keep-list holds.
/// Main thread only.
/// </summary>
public sealed class Resources
{
    public const string EnvironmentVariable = "CORVEL_RESOURCES_DIR";
    public const string FolderName = "resources";

    static readonly string[] textExtensions = [".json", ".txt", ".bytes", ".glb", ".gltf", ".csv", ".xml", ".yaml", ".yml"];

    readonly List<(Type Type, string[] Extensions, Func<ResourceFile, Asset> Load)> loaders = [];
    readonly Dictionary<(Type, string), Asset> cache = [];
    readonly HashSet<(Type, string)> missing = [];
    readonly List<IEnumerable<Asset>> keepLists = [];
    readonly Action<Action> schedule;

    /// <summary>
    /// A loader for the folder root (null: every load gives null). Unloading runs through
    /// schedule (the host runs it at the start of the next frame); without one it runs at once.
    /// </summary>
    public Resources(string? root, Action<Action>? schedule = null)
    {
        Root = root is null ? null : Path.GetFullPath(root);
        this.schedule = schedule ?? (work => work());
        Register(textExtensions, f => new TextAsset(Path.GetFileName(f.ResourcePath), f.ReadAllBytes()));
        Register(AudioClip.ResourceExtensions, AudioClip.Load);
        RenderingAssets.Register(this);
    }

    public string? Root { get; }

    /// <summary>Every asset in the cache now.</summary>
    public IReadOnlyCollection<Asset> Loaded => cache.Values;

    /// <summary>
    /// The resources folder: the given setting, else the folder in <c>CORVEL_RESOURCES_DIR</c>, else
    /// "resources" next to the executable, else (running from a build folder of a source tree) the
    /// "resources" folder beside the nearest solution file above the executable; null when none exists.
    /// </summary>
    public static string? Locate(string? setting = null)
    {
        if (!string.IsNullOrEmpty(setting)) return Path.GetFullPath(setting);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var beside = Path.Combine(dir.FullName, FolderName);
        if (Directory.Exists(beside)) return beside;
        for (var d = dir.Parent; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, FolderName);
            if (Directory.Exists(candidate) && d.EnumerateFiles("*.sln").Any()) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Registers the loader of an asset type and the extensions it reads (with the dot, tried in
    /// order). A later registration of the same type is tried first.
    /// </summary>
    public void Register<T>(IEnumerable<string> extensions, Func<ResourceFile, T> load) where T : Asset
    {
        loaders.Insert(0, (typeof(T), extensions.ToArray(), f => load(f)));
        missing.Clear();
    }

    public TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>The JSON text resource read into a T (see <see cref="Json"/>); default when missing.</summary>
    public T? LoadJson<T>(string path)
    {
        var text = LoadText(path);
        return text is null ? default : Json.Read<T>(text.Text, "resource \"" + path + "\"");
    }

    /// <summary>The asset of type T at the path, loaded on first use; null when there is none.</summary>
    public T? Load<T>(string path) where T : Asset
    {
        var key = (typeof(T), path);
        if (cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return (T)cached;
        if (missing.Contains(key) || Root is null || !IsPlainPath(path)) return null;
        foreach (var (type, extensions, load) in loaders)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            foreach (var ext in extensions)
            {
                var file = Path.Combine(Root, path + ext);
                if (!File.Exists(file)) continue;
                Asset asset;
                try
                {
                    asset = load(new ResourceFile(path, file));
                }
                catch (Exception ex) when (ex is not InvalidDataException)
                {
                    throw new InvalidDataException($"Unable to load resource \"{path}\" from {file}: {ex.Message}", ex);
                }
                asset.ResourcePath = path;
                if (string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileName(path);
                cache[key] = asset;
                return (T)asset;
            }
        }
        missing.Add(key);
        return null;
    }

    /// <summary>Registers a collection whose current members count as referenced at every unload.</summary>
    public void AddKeepList(IEnumerable<Asset> list)
    {
        if (!keepLists.Contains(list)) keepLists.Add(list);
    }

    public void RemoveKeepList(IEnumerable<Asset> list) => keepLists.Remove(list);

    /// <summary>
    /// Starts unloading the cached assets no keep-list holds: they leave the cache and are
    /// destroyed, and a later load reads them anew. A routine can wait for the result.
    /// </summary>
    public EngineOperation UnloadUnused()
    {
        var op = new EngineOperation();
        schedule(() =>
        {
            var keep = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
            foreach (var list in keepLists) keep.UnionWith(list);
            foreach (var (key, asset) in cache.ToArray())
            {
                if (keep.Contains(asset)) continue;
                cache.Remove(key);
                asset.Destroy();
            }
            missing.Clear();
            op.Complete();
        });
        return op;
    }

    /// <summary>Relative, '/'-separated, no "." or ".." segment, no empty segment.</summary>
    static bool IsPlainPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
        }
        return true;
    }
}
