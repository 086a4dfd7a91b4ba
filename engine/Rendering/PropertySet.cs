namespace Corvel.Engine;

/// <summary>
/// Numbers standing for property names, so look-ups need no string compares. A name is numbered once, under a
/// lock; a known name's number is read without one, so threads setting properties at once never wait on each other.
/// </summary>
internal static class PropertyIds
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = [];
    static readonly Lock gate = new();

    /// <summary>The lock a new name is numbered under (tests hold it to show that known names are read without it).</summary>
    internal static Lock Gate => gate;

    public static int Of(string name)
    {
        if (ids.TryGetValue(name, out var known)) return known;
        lock (gate)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string Name(int id)
    {
        lock (gate) return names[id];
    }
}

internal enum PropertyKind : byte { Float, Int, Vector, Texture, Matrix }

/// <summary>One stored property value: a number, a vector (colours are vectors), a texture or a matrix.</summary>
internal struct PropertyValue
{
    public PropertyKind Kind;
    public Vector4 Vector;
    public Texture? Texture;
    public Matrix4x4 Matrix;
}

/// <summary>
/// Named property values of a material, a property block or the global set. Values are kept by
/// property id in insertion order; <see cref="Version"/> changes with every write.
/// </summary>
internal sealed class PropertySet
{
    readonly Dictionary<int, int> index = [];
    readonly List<(int Id, PropertyValue Value)> values = [];

    public int Version { get; private set; }
    public int Count => values.Count;

    public (int Id, PropertyValue Value) this[int i] => values[i];

    public bool TryGet(int id, out PropertyValue v)
    {
        if (index.TryGetValue(id, out var i))
        {
            v = values[i].Value;
            return true;
        }
        v = default;
        return false;
    }

    public bool Has(int id) => index.ContainsKey(id);

    public void Set(int id, PropertyValue v)
    {
        if (index.TryGetValue(id, out var i)) values[i] = (id, v);
        else
        {
            index[id] = values.Count;
            values.Add((id, v));
        }
        Version++;
    }

    public void SetFloat(int id, float f) => Set(id, new PropertyValue { Kind = PropertyKind.Float, Vector = new Vector4(f, 0, 0, 0) });
    public void SetInt(int id, int n) => Set(id, new PropertyValue { Kind = PropertyKind.Int, Vector = new Vector4(n, 0, 0, 0) });
    public void SetVector(int id, Vector4 v) => Set(id, new PropertyValue { Kind = PropertyKind.Vector, Vector = v });
    public void SetTexture(int id, Texture? t) => Set(id, new PropertyValue { Kind = PropertyKind.Texture, Texture = t });
    public void SetMatrix(int id, Matrix4x4 m) => Set(id, new PropertyValue { Kind = PropertyKind.Matrix, Matrix = m });

    public float GetFloat(int id, float fallback) => TryGet(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Int ? v.Vector.X : fallback;
    public Vector4 GetVector(int id, Vector4 fallback) => TryGet(id, out var v) && v.Kind == PropertyKind.Vector ? v.Vector : fallback;
    public Texture? GetTexture(int id) => TryGet(id, out var v) && v.Kind == PropertyKind.Texture ? v.Texture : null;
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public void Clear()
    {
        index.Clear();
        values.Clear();
        Version++;
    }

    public void CopyFrom(PropertySet other)
    {
        Clear();
        foreach (var (id, v) in other.values) Set(id, v);
    }
}
