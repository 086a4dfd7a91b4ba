namespace Corvel.Engine;

/// <summary>A file found for a resource path, handed to a loader.</summary>
public readonly record struct ResourceFile(string ResourcePath, string FullPath)
{
    /// <summary>The file's bytes; an <see cref="InvalidDataException"/> naming it when it is no regular file or holds more than <see cref="Resources.MaxFileBytes"/>.</summary>
    public byte[] ReadAllBytes() => Resources.ReadFile(FullPath);

    /// <summary>The file's text (UTF-8, a byte-order mark dropped); the same limits as <see cref="ReadAllBytes"/>.</summary>
    public string ReadAllText()
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes()), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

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
/// decoded raises an <see cref="InvalidDataException"/> naming it: a folder, a named pipe, a socket
/// or a device in a file's place (only a regular file is opened, so a pipe cannot block a load), a
/// file of more than <see cref="MaxFileBytes"/>, or one its loader refuses. A failed load is
/// remembered: a later load of the path raises the same error without reading the file again.
/// <see cref="LoadOrWarn{T}"/> turns the failure into one warning for callers that have a fallback.
/// A root folder that does not exist is named in one warning when the loader is made.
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
    readonly Dictionary<(Type, string), InvalidDataException> failed = [];
    readonly HashSet<(Type, string)> warned = [];
    readonly List<IEnumerable<Asset>> keepLists = [];
    readonly Action<Action> schedule;

    /// <summary>
    /// A loader for the folder root (null: every load gives null). Unloading runs through
    /// schedule (the host runs it at the start of the next frame); without one it runs at once.
    /// </summary>
    public Resources(string? root, Action<Action>? schedule = null)
    {
        Root = root is null ? null : Path.GetFullPath(root);
        if (Root is not null && !Directory.Exists(Root)) Log.Warning(MissingFolderMessage(Root));
        this.schedule = schedule ?? (work => work());
        Register(textExtensions, f => new TextAsset(Path.GetFileName(f.ResourcePath), f.ReadAllBytes()));
        Register(AudioClip.ResourceExtensions, AudioClip.Load);
        RenderingAssets.Register(this);
    }

    public string? Root { get; }

    /// <summary>The largest resource file read (64 MiB); a bigger one is refused as broken before it is read.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The warning of a root folder that does not exist, naming where the path came from.</summary>
    static string MissingFolderMessage(string root)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        var source = !string.IsNullOrEmpty(env) && Path.GetFullPath(env) == root ? $" (named by {EnvironmentVariable})" : "";
        return $"Resources folder {root}{source} does not exist: no model file, sound, shader, image or text can be loaded from it, and each falls back to what the program has without it.";
    }

    /// <summary>
    /// The bytes of a regular file of at most <see cref="MaxFileBytes"/>; anything else is an
    /// <see cref="InvalidDataException"/> naming the file and what is wrong. A named pipe or device is
    /// never opened.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: throw new InvalidDataException($"{path} does not exist.");
            case FileKind.Folder: throw new InvalidDataException($"{path} is a folder, not a file.");
            case FileKind.Other: throw new InvalidDataException($"{path} is not a regular file (a named pipe, socket or device).");
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (stream.Length > MaxFileBytes)
                throw new InvalidDataException($"{path} holds {stream.Length} bytes, more than the {MaxFileBytes} a resource file may hold.");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} cannot be read: {ex.Message}", ex);
        }
    }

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
        failed.Clear();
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
        if (failed.TryGetValue(key, out var failure)) throw failure;
        if (missing.Contains(key) || Root is null || !IsPlainPath(path)) return null;
        foreach (var (type, extensions, load) in loaders)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            foreach (var ext in extensions)
            {
                var file = Path.Combine(Root, path + ext);
                var kind = FileKinds.Of(file);
                if (kind == FileKind.Missing) continue;
                Asset asset;
                try
                {
                    if (kind != FileKind.Regular) ReadFile(file);
                    asset = load(new ResourceFile(path, file));
                }
                catch (Exception ex) when (!IsFatal(ex))
                {
                    var message = ex.Message.Contains(file, StringComparison.Ordinal) && ex.Message.Contains(path, StringComparison.Ordinal)
                        ? ex.Message
                        : $"Unable to load resource \"{path}\" from {file}: {ex.Message}";
                    failed[key] = ex is InvalidDataException && ReferenceEquals(message, ex.Message) ? (InvalidDataException)ex : new InvalidDataException(message, ex);
                    throw failed[key];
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

    /// <summary>Whether a file (of any kind) stands for the path under one of the extensions T's loaders read; nothing is read.</summary>
    public bool Has<T>(string path) where T : Asset
    {
        if (Root is null || !IsPlainPath(path)) return false;
        foreach (var (type, extensions, _) in loaders)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            foreach (var ext in extensions)
            {
                if (FileKinds.Of(Path.Combine(Root, path + ext)) != FileKind.Missing) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The asset of type T at the path, or null when there is none or it cannot be loaded: a failure is
    /// logged once as a warning naming the file and what is wrong, followed by what the caller uses
    /// instead ("The painted icon is used."), and later calls give null without a word.
    /// </summary>
    public T? LoadOrWarn<T>(string path, string instead) where T : Asset
    {
        try
        {
            return Load<T>(path);
        }
        catch (InvalidDataException ex)
        {
            if (warned.Add((typeof(T), path))) Log.Warning(ex.Message + " " + instead);
            return null;
        }
    }

    /// <summary>Faults of the process rather than of a file: they are never turned into a resource's error.</summary>
    public static bool IsFatal(Exception ex) =>
        ex is OutOfMemoryException or StackOverflowException or AccessViolationException or ThreadInterruptedException
            or System.Runtime.InteropServices.SEHException;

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
