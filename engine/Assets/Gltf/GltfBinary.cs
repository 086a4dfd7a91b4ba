using System.Buffers.Binary;
using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// A glTF 2.0 asset held in memory: the JSON document and its buffers, read from a binary container
/// (.glb) or from JSON text whose buffers are embedded as base64 data URIs. Accessors are decoded as
/// the format defines them: every core type (SCALAR, VEC2 to VEC4, MAT2 to MAT4, with the column
/// padding of one- and two-byte matrix columns), every component type with its normalisation,
/// byte strides, and sparse substitution. Every fault of any input, of the container, of the JSON
/// text (a byte that is not UTF-8, an escaped lone surrogate, a value of the wrong kind) or of the
/// data, is an <see cref="InvalidDataException"/> naming what is wrong; nothing reads outside a
/// buffer or its view, and no value read may be NaN or infinite. The only extension taken is
/// KHR_mesh_quantization (attributes of integer components); a file requiring any other is refused.
/// Not thread-safe; one instance per file.
/// </summary>
public sealed class GltfBinary : IDisposable
{
    public const uint Magic = 0x46546C67;
    public const uint JsonChunk = 0x4E4F534A;
    public const uint BinChunk = 0x004E4942;
    public const int SignedByte = 5120, UnsignedByte = 5121, SignedShort = 5122, UnsignedShort = 5123, UnsignedInt = 5125, Float = 5126;

    /// <summary>The extension that lets vertex attributes hold integer components; the one a file may require.</summary>
    public const string MeshQuantization = "KHR_mesh_quantization";

    readonly JsonDocument json;
    readonly byte[]?[] buffers;
    readonly Dictionary<string, IReadOnlyList<JsonElement>> records = new(StringComparer.Ordinal);

    GltfBinary(JsonDocument json, byte[]? bin, bool quantized)
    {
        this.json = json;
        Quantized = quantized;
        var list = Records("buffers", "buffer");
        buffers = new byte[list.Count][];
        for (var i = 0; i < list.Count; i++) buffers[i] = LoadBuffer(list[i], i, bin);
    }

    /// <summary>The document's top-level object.</summary>
    public JsonElement Root => json.RootElement;

    /// <summary>The file declares KHR_mesh_quantization: positions and normals may hold integer components.</summary>
    public bool Quantized { get; }

    /// <summary>
    /// A top-level list of records ("nodes", "meshes", "accessors"...), each checked to be an object
    /// (a fault names it as "node 3", by the singular given); read once per file.
    /// </summary>
    public IReadOnlyList<JsonElement> Records(string key, string singular)
    {
        if (records.TryGetValue(key, out var list)) return list;
        list = Objects(Root, key, singular);
        records[key] = list;
        return list;
    }

    /// <summary>The array under a key whose every entry must be an object; "what i is not an object" otherwise.</summary>
    public static IReadOnlyList<JsonElement> Objects(JsonElement o, string key, string what)
    {
        var list = Array(o, key);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} {i} is not an object.");
        }
        return list;
    }

    /// <summary>The value under a key of an object; false when absent or when o is no object.</summary>
    public static bool Has(JsonElement o, string key, out JsonElement value)
    {
        if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>
    /// A string value as text; a byte that is not UTF-8 or an escaped lone surrogate (which the JSON
    /// reader lets through until the text is asked for) is a fault naming what holds it.
    /// </summary>
    public static string String(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{what} is not a text.");
        try
        {
            return v.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException($"{what} is not valid text (a byte that is not UTF-8, or a lone surrogate).");
        }
    }

    /// <summary>A property's name as text, with the same check as <see cref="String"/>.</summary>
    public static string Name(JsonProperty p, string what)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException($"{what} has a key that is not valid text (a byte that is not UTF-8, or a lone surrogate).");
        }
    }

    public void Dispose() => json.Dispose();

    /// <summary>Reads a binary container: a 12-byte header, a JSON chunk first, then an optional BIN chunk.</summary>
    public static GltfBinary Read(byte[] data)
    {
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
        {
            // A JSON text glTF is taken as well, with its buffers embedded.
            if (data.Length > 0 && LooksLikeJson(data)) return FromJson(data, null);
            throw new InvalidDataException("not a binary glTF file (no \"glTF\" header).");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        if (version != 2) throw new InvalidDataException($"glTF container version {version} is not supported (only 2).");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (length > data.Length) throw new InvalidDataException($"the file is truncated: its header declares {length} bytes, but it holds {data.Length}.");
        byte[]? jsonBytes = null, bin = null;
        long p = 12;
        var index = 0;
        while (p < length)
        {
            if (p + 8 > length) throw new InvalidDataException($"the file is truncated inside the header of chunk {index}.");
            var n = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)p));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)p + 4));
            if (p + 8 + n > length) throw new InvalidDataException($"the file is truncated: chunk {index} declares {n} bytes past the end.");
            var body = data.AsSpan((int)(p + 8), (int)n);
            if (index == 0 && type != JsonChunk) throw new InvalidDataException("the first chunk is not the JSON chunk.");
            if (type == JsonChunk && index == 0) jsonBytes = body.ToArray();
            else if (type == BinChunk && index == 1) bin = body.ToArray();
            p += 8 + n;
            index++;
        }
        if (jsonBytes is null) throw new InvalidDataException("the file has no JSON chunk.");
        return FromJson(jsonBytes, bin);
    }

    static bool LooksLikeJson(byte[] data)
    {
        foreach (var b in data)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            return b == (byte)'{';
        }
        return false;
    }

    static GltfBinary FromJson(byte[] text, byte[]? bin)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the JSON document cannot be read: " + ex.Message, ex);
        }
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the JSON document is not an object.");
            if (!Has(root, "asset", out var asset) || asset.ValueKind != JsonValueKind.Object
                || !Has(asset, "version", out var v) || v.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("the JSON document has no \"asset\" with a \"version\".");
            }
            var version = String(v, "\"asset.version\"");
            if (!version.StartsWith("2.", StringComparison.Ordinal)) throw new InvalidDataException($"glTF version \"{Shorten(version)}\" is not supported (only 2.x).");
            var quantized = false;
            foreach (var (key, required) in (ReadOnlySpan<(string, bool)>)[("extensionsUsed", false), ("extensionsRequired", true)])
            {
                var list = Array(root, key);
                for (var i = 0; i < list.Count; i++)
                {
                    var name = String(list[i], $"\"{key}\"[{i}]");
                    if (name == MeshQuantization) quantized = true;
                    else if (required) throw new InvalidDataException($"the file requires the extension \"{Shorten(name)}\", which is not supported.");
                }
            }
            return new GltfBinary(document, bin, quantized);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    byte[] LoadBuffer(JsonElement buffer, int i, byte[]? bin)
    {
        var length = Int(buffer, "byteLength", -1, "buffer " + i);
        if (length < 0) throw new InvalidDataException($"buffer {i} has no \"byteLength\".");
        byte[] bytes;
        if (Has(buffer, "uri", out var uri))
        {
            var text = String(uri, $"buffer {i}: \"uri\"");
            var comma = text.IndexOf(',');
            if (!text.StartsWith("data:", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"buffer {i} refers to an outside file (\"{Shorten(text)}\"); a template must hold its data.");
            }
            if (comma < 0 || !text[..comma].EndsWith(";base64", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"buffer {i} holds a data URI that is not base64 (\"{Shorten(text)}\"); only \";base64\" data is taken.");
            }
            try
            {
                bytes = Convert.FromBase64String(text[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"buffer {i} holds a data URI that is not valid base64.");
            }
        }
        else
        {
            bytes = (i == 0 ? bin : null) ?? throw new InvalidDataException($"buffer {i} has no data: the file has no binary chunk for it.");
        }
        if (bytes.Length < length) throw new InvalidDataException($"buffer {i} declares {length} bytes but holds {bytes.Length}.");
        return bytes;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    // ---- JSON helpers ----

    /// <summary>The array under a key of an object (empty when absent); any other kind is a fault.</summary>
    public static IReadOnlyList<JsonElement> Array(JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{key}\" is not an array.");
        return a.EnumerateArray().ToArray();
    }

    /// <summary>An integer under a key, or the default when absent; a fraction, a text or a huge number is a fault.</summary>
    public static int Int(JsonElement o, string key, int absent, string what)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return absent;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new InvalidDataException($"{what}: \"{key}\" is not an integer.");
        return i;
    }

    /// <summary>A finite number under a key, or the default when absent.</summary>
    public static float Number(JsonElement o, string key, float absent, string what)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return absent;
        return Finite(v, what + ": \"" + key + "\"");
    }

    public static float Finite(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw new InvalidDataException(what + " is not a number.");
        var f = (float)d;
        if (!float.IsFinite(f)) throw new InvalidDataException(what + " is not a finite number.");
        return f;
    }

    /// <summary>A list of exactly n finite numbers under a key, or null when absent.</summary>
    public static float[]? Numbers(JsonElement o, string key, int n, string what)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new InvalidDataException($"{what}: \"{key}\" must hold {n} numbers.");
        var values = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray()) values[i] = Finite(e, $"{what}: \"{key}\"[{i++}]");
        return values;
    }

    /// <summary>The text under a key, or null when absent; another kind of value, or text that is not valid, is a fault.</summary>
    public static string? Text(JsonElement o, string key, string? what = null)
    {
        if (!Has(o, key, out var v)) return null;
        return String(v, what is null ? $"\"{key}\"" : $"{what}: \"{key}\"");
    }

    // ---- accessors ----

    /// <summary>How many components an accessor type has.</summary>
    public static int Components(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => throw new InvalidDataException($"accessor type \"{Shorten(type)}\" is not a glTF type."),
    };

    /// <summary>The bytes of one component of a component type.</summary>
    public static int ComponentSize(int componentType) => componentType switch
    {
        SignedByte or UnsignedByte => 1,
        SignedShort or UnsignedShort => 2,
        UnsignedInt or Float => 4,
        _ => throw new InvalidDataException($"component type {componentType} is not a glTF component type."),
    };

    /// <summary>The bytes of one element, with the 4-byte column alignment of matrices.</summary>
    public static int ElementSize(string type, int componentType)
    {
        var size = ComponentSize(componentType);
        var (columns, rows) = type switch { "MAT2" => (2, 2), "MAT3" => (3, 3), "MAT4" => (4, 4), _ => (1, Components(type)) };
        var column = rows * size;
        if (columns > 1) column = (column + 3) & ~3;
        return columns * column;
    }

    static int ColumnStride(string type, int componentType) => type switch
    {
        "MAT2" or "MAT3" or "MAT4" => ((type[3] - '0') * ComponentSize(componentType) + 3) & ~3,
        _ => int.MaxValue,
    };

    /// <summary>The accessor's JSON record, its type and component count and element count.</summary>
    public (JsonElement Accessor, string Type, int Components, int ComponentType, int Count, bool Normalized) Describe(int index)
    {
        var accessors = Records("accessors", "accessor");
        if (index < 0 || index >= accessors.Count) throw new InvalidDataException($"accessor {index} does not exist.");
        var a = accessors[index];
        var what = "accessor " + index;
        var type = Text(a, "type", what) ?? throw new InvalidDataException(what + " has no \"type\".");
        var componentType = Int(a, "componentType", -1, what);
        ComponentSize(componentType);
        var count = Int(a, "count", -1, what);
        if (count < 1) throw new InvalidDataException(what + " has no positive \"count\".");
        var normalized = Has(a, "normalized", out var n) && n.ValueKind == JsonValueKind.True;
        if (normalized && componentType is Float or UnsignedInt) throw new InvalidDataException(what + " is normalised, which only byte and short components may be.");
        return (a, type, Components(type), componentType, count, normalized);
    }

    /// <summary>
    /// Every component of every element of an accessor as reals (normalised where the accessor says so),
    /// with its sparse values substituted; at most maxElements elements; a non-finite value is a fault.
    /// </summary>
    public float[] ReadFloats(int index, int maxElements)
    {
        var (a, type, components, componentType, count, normalized) = Describe(index);
        var what = "accessor " + index;
        if (count > maxElements) throw new InvalidDataException($"{what} holds {count} elements, more than the {maxElements} a template may have.");
        var values = new float[(long)count * components];
        if (Has(a, "bufferView", out _))
        {
            var (bytes, first, stride) = View(a, Int(a, "bufferView", -1, what), Int(a, "byteOffset", 0, what), count, ElementSize(type, componentType), what);
            var columnStride = ColumnStride(type, componentType);
            var rows = type.StartsWith("MAT", StringComparison.Ordinal) ? type[3] - '0' : components;
            var size = ComponentSize(componentType);
            for (var i = 0; i < count; i++)
            {
                var at = first + (long)i * stride;
                for (var k = 0; k < components; k++)
                {
                    var offset = at + (components == rows ? k * size : (k / rows) * columnStride + (k % rows) * size);
                    values[(long)i * components + k] = Component(bytes, offset, componentType, normalized);
                }
            }
        }
        if (Has(a, "sparse", out var sparse)) ApplySparse(sparse, values, components, componentType, normalized, count, what);
        for (var i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i])) throw new InvalidDataException($"{what} holds a value that is not finite (element {i / components}).");
        }
        return values;
    }

    /// <summary>The integers of a SCALAR accessor of unsigned bytes, shorts or ints (indices), sparse values substituted.</summary>
    public int[] ReadIndices(int index, int maxElements)
    {
        var (a, type, _, componentType, count, _) = Describe(index);
        var what = "accessor " + index;
        if (type != "SCALAR") throw new InvalidDataException($"{what} holds indices as {type}, not SCALAR.");
        if (componentType is not (UnsignedByte or UnsignedShort or UnsignedInt)) throw new InvalidDataException($"{what} holds indices of component type {componentType}; indices are unsigned bytes, shorts or ints.");
        if (count > maxElements) throw new InvalidDataException($"{what} holds {count} indices, more than the {maxElements} a template may have.");
        var values = new int[count];
        if (Has(a, "bufferView", out _))
        {
            var size = ComponentSize(componentType);
            var (bytes, first, stride) = View(a, Int(a, "bufferView", -1, what), Int(a, "byteOffset", 0, what), count, size, what);
            for (var i = 0; i < count; i++) values[i] = Index(bytes, first + (long)i * stride, componentType, what);
        }
        if (Has(a, "sparse", out var sparse))
        {
            var at = SparseEntries(sparse, count, what);
            var valuesView = Object(sparse, "values", what + " sparse");
            var (vb, vf, _) = View(valuesView, Int(valuesView, "bufferView", -1, what + " sparse values"), Int(valuesView, "byteOffset", 0, what), at.Length, ComponentSize(componentType), what + " sparse values");
            for (var k = 0; k < at.Length; k++) values[at[k]] = Index(vb, vf + (long)k * ComponentSize(componentType), componentType, what);
        }
        return values;
    }

    static int Index(byte[] bytes, long at, int componentType, string what)
    {
        var i = checked((int)at);
        switch (componentType)
        {
            case UnsignedByte: return bytes[i];
            case UnsignedShort: return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i));
            default:
                var v = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
                return v > int.MaxValue ? throw new InvalidDataException($"{what} holds the index {v}, too large for a mesh.") : (int)v;
        }
    }

    static float Component(byte[] bytes, long at, int componentType, bool normalized)
    {
        var i = checked((int)at);
        return componentType switch
        {
            Float => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i)),
            UnsignedByte => normalized ? bytes[i] / 255f : bytes[i],
            SignedByte => normalized ? MathF.Max((sbyte)bytes[i] / 127f, -1f) : (sbyte)bytes[i],
            UnsignedShort => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i)) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i)),
            SignedShort => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)),
        };
    }

    static JsonElement Object(JsonElement o, string key, string what) =>
        Has(o, key, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new InvalidDataException($"{what} has no \"{key}\" object.");

    int[] SparseEntries(JsonElement sparse, int count, string what)
    {
        var n = Int(sparse, "count", -1, what + " sparse");
        if (n < 1 || n > count) throw new InvalidDataException($"{what} has a sparse count of {n}, outside 1 to {count}.");
        var indices = Object(sparse, "indices", what + " sparse");
        var type = Int(indices, "componentType", -1, what + " sparse indices");
        if (type is not (UnsignedByte or UnsignedShort or UnsignedInt)) throw new InvalidDataException($"{what} has sparse indices of component type {type}.");
        var (bytes, first, _) = View(indices, Int(indices, "bufferView", -1, what + " sparse indices"), Int(indices, "byteOffset", 0, what), n, ComponentSize(type), what + " sparse indices");
        var at = new int[n];
        for (var k = 0; k < n; k++)
        {
            at[k] = Index(bytes, first + (long)k * ComponentSize(type), type, what);
            if (at[k] >= count) throw new InvalidDataException($"{what} has the sparse index {at[k]}, past its {count} elements.");
            if (k > 0 && at[k] <= at[k - 1]) throw new InvalidDataException($"{what} has sparse indices that do not strictly increase.");
        }
        return at;
    }

    void ApplySparse(JsonElement sparse, float[] values, int components, int componentType, bool normalized, int count, string what)
    {
        var at = SparseEntries(sparse, count, what);
        var valuesView = Object(sparse, "values", what + " sparse");
        var size = ComponentSize(componentType);
        var (bytes, first, _) = View(valuesView, Int(valuesView, "bufferView", -1, what + " sparse values"), Int(valuesView, "byteOffset", 0, what), at.Length, size * components, what + " sparse values");
        for (var k = 0; k < at.Length; k++)
        {
            for (var c = 0; c < components; c++)
            {
                values[(long)at[k] * components + c] = Component(bytes, first + ((long)k * components + c) * size, componentType, normalized);
            }
        }
    }

    /// <summary>The buffer, the first element's offset and the stride of count elements of a size in a buffer view, checked to lie inside it.</summary>
    (byte[] Bytes, long First, long Stride) View(JsonElement owner, int viewIndex, int byteOffset, int count, int elementSize, string what)
    {
        var views = Records("bufferViews", "buffer view");
        if (viewIndex < 0 || viewIndex >= views.Count) throw new InvalidDataException($"{what} names buffer view {viewIndex}, which does not exist.");
        var view = views[viewIndex];
        var vw = "buffer view " + viewIndex;
        var buffer = Int(view, "buffer", -1, vw);
        if (buffer < 0 || buffer >= buffers.Length) throw new InvalidDataException($"{vw} names buffer {buffer}, which does not exist.");
        var bytes = buffers[buffer]!;
        var viewOffset = Int(view, "byteOffset", 0, vw);
        var viewLength = Int(view, "byteLength", -1, vw);
        var stride = Int(view, "byteStride", 0, vw);
        if (viewOffset < 0 || viewLength < 1 || (long)viewOffset + viewLength > bytes.Length) throw new InvalidDataException($"{vw} lies outside its buffer.");
        if (stride != 0 && (stride < 4 || stride > 252)) throw new InvalidDataException($"{vw} has the byte stride {stride}, outside 4 to 252.");
        if (stride != 0 && stride < elementSize) throw new InvalidDataException($"{vw} has the byte stride {stride}, less than the {elementSize} bytes of an element of {what}: its elements would overlap.");
        if (byteOffset < 0) throw new InvalidDataException($"{what} has a negative byte offset.");
        long step = stride > 0 ? stride : elementSize;
        var end = (long)byteOffset + (count - 1L) * step + elementSize;
        if (end > viewLength) throw new InvalidDataException($"{what} reads {end} bytes of buffer view {viewIndex}, which holds {viewLength}.");
        return (bytes, (long)viewOffset + byteOffset, step);
    }
}
