using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Corvel.Simulation;

/// <summary>
/// Reads the values of a <see cref="DataFile"/> into records of public fields, each JSON key being a field's
/// name: whole numbers, reals, flags, texts, enumerations (their number or name), arrays of whole numbers and
/// of records, and nested records. A key the record lacks, a value of the wrong type, a number outside its
/// field's range (<see cref="DataRules"/>, or the field type's own) and null for a field that cannot be
/// unset are errors naming the place in the file, the record entry and the field. Absent keys keep the
/// record's defaults.
/// </summary>
public sealed class DataReader
{
    const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    readonly DataFile file;
    readonly DataRules rules;
    readonly NullabilityInfoContext nullability = new();

    public DataReader(DataFile file, DataRules rules)
    {
        this.file = file;
        this.rules = rules;
    }

    /// <summary>The file's top-level object as a record.</summary>
    public T Record<T>() where T : class, new()
    {
        if (file.Root.Kind != JsonValueKind.Object)
            throw file.Error(file.Root.Position, $"the file must hold one JSON object, not {file.Root.Shown}.");
        return (T)Record(typeof(T), file.Root, Context.Top);
    }

    /// <summary>The file's top-level array of objects as records.</summary>
    public T[] Records<T>() where T : class, new()
    {
        if (file.Root.Kind != JsonValueKind.Array)
            throw file.Error(file.Root.Position, $"the file must hold one JSON array of objects, not {file.Root.Shown}.");
        return (T[])RecordArray(typeof(T), file.Root, Context.Top, null);
    }

    /// <summary>How messages name an element of an array of records: its index, with its id or tick when it has one.</summary>
    public static string EntryName(DataNode element, int index)
    {
        string name = "entry " + index.ToString(CultureInfo.InvariantCulture);
        if (element.Member("id") is { Kind: JsonValueKind.String, Text.Length: > 0 } id) return name + $" (\"{DataFile.Cut(id.Text)}\")";
        if (element.Member("tick") is { Kind: JsonValueKind.Number } tick) return name + $" (tick {DataFile.Cut(tick.Text)})";
        return name;
    }

    /// <summary>
    /// The words before a field's name in a message ("'units' entry 3 (\"hq\"): "), made only when a
    /// message needs them: reading a large file builds none.
    /// </summary>
    sealed class Context
    {
        public static readonly Context Top = new(null, null, null, -1);

        readonly Context? outer;
        readonly string? field;
        readonly DataNode? entry;
        readonly int index;

        Context(Context? outer, string? field, DataNode? entry, int index)
        {
            this.outer = outer;
            this.field = field;
            this.entry = entry;
            this.index = index;
        }

        /// <summary>Inside a record held by a field.</summary>
        public Context Field(string name) => new(this, name, null, -1);

        /// <summary>Inside element i of an array of records (held by a field, or the file's top level when none).</summary>
        public Context Entry(string? name, DataNode element, int i) => new(this, name, element, i);

        public override string ToString()
        {
            if (outer == null) return "";
            string head = outer.ToString();
            if (entry == null) return $"{head}'{field}': ";
            return (field != null ? $"{head}'{field}' " : head) + EntryName(entry, index) + ": ";
        }
    }

    /// <summary>A field's name in a message, with its context (and the element of an array of numbers); made when needed.</summary>
    readonly record struct Name(Context Context, string Field, int Element = -1)
    {
        public override string ToString() => $"{Context}'{Field}'" + (Element >= 0 ? $" element {Element.ToString(CultureInfo.InvariantCulture)}" : "");
    }

    readonly Dictionary<(Type, string), FieldInfo?> fields = new();

    FieldInfo? FieldOf(Type type, string key)
    {
        if (!fields.TryGetValue((type, key), out FieldInfo? field))
        {
            field = type.GetField(key, Public);
            if (field != null && (field.IsInitOnly || field.IsLiteral)) field = null;
            fields[(type, key)] = field;
        }
        return field;
    }

    object Record(Type type, DataNode node, Context context)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (DataMember m in node.Members)
        {
            FieldInfo field = FieldOf(type, m.Key)
                ?? throw file.Error(m.KeyPosition, $"{context}unknown key '{DataFile.Cut(m.Key)}'.");
            field.SetValue(record, Value(field, m.Value, context));
        }
        return record;
    }

    object? Value(FieldInfo field, DataNode node, Context context)
    {
        Type type = field.FieldType;
        DataRules.Rule? rule = rules.For(field.DeclaringType!, field.Name);
        var name = new Name(context, field.Name);
        // Null unsets a field that may be unset; for any other field it is a value of the wrong type.
        if (node.Kind == JsonValueKind.Null && !type.IsValueType && nullability.Create(field).WriteState == NullabilityState.Nullable)
            return null;
        if (type == typeof(int)) return (int)WholeNumber(node, name, rule, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return WholeNumber(node, name, rule, long.MinValue, long.MaxValue);
        if (type == typeof(float)) return (float)Real(node, name, rule, float.MaxValue);
        if (type == typeof(double)) return Real(node, name, rule, double.MaxValue);
        if (type == typeof(bool))
        {
            if (node.Kind is JsonValueKind.True or JsonValueKind.False) return node.Kind == JsonValueKind.True;
            throw Wrong(node, name, Expected(type, rule));
        }
        if (type == typeof(string))
        {
            if (node.Kind != JsonValueKind.String) throw Wrong(node, name, Expected(type, rule));
            if (rule?.MaxLength is int max && node.Text.Length > max) throw Wrong(node, name, Expected(type, rule));
            return node.Text;
        }
        if (type.IsEnum) return Enumeration(type, node, name);
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (node.Kind != JsonValueKind.Array || (rule?.MaxLength is int max && node.Items.Count > max))
                throw Wrong(node, name, Expected(type, rule));
            if (element == typeof(int))
            {
                var values = new int[node.Items.Count];
                for (int i = 0; i < values.Length; i++)
                    values[i] = (int)WholeNumber(node.Items[i], name with { Element = i }, null, int.MinValue, int.MaxValue);
                return values;
            }
            return RecordArray(element, node, context, field.Name);
        }
        if (node.Kind != JsonValueKind.Object) throw Wrong(node, name, "an object");
        return Record(type, node, context.Field(field.Name));
    }

    Array RecordArray(Type element, DataNode node, Context context, string? field)
    {
        var records = Array.CreateInstance(element, node.Items.Count);
        for (int i = 0; i < node.Items.Count; i++)
        {
            DataNode item = node.Items[i];
            Context entry = context.Entry(field, item, i);
            if (item.Kind != JsonValueKind.Object)
            {
                string text = entry.ToString();
                throw file.Error(item.Position, $"{text[..^2]} must be an object, not {item.Shown}.");
            }
            records.SetValue(Record(element, item, entry), i);
        }
        return records;
    }

    static readonly char[] NotWhole = ['.', 'e', 'E'];

    long WholeNumber(DataNode node, Name name, DataRules.Rule? rule, long min, long max)
    {
        if (rule?.Min is double low) min = (long)low;
        if (rule?.Max is double high) max = (long)high;
        string Expected() => $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        bool whole = node.Kind == JsonValueKind.Number && node.Text.IndexOfAny(NotWhole) < 0;
        if (!whole) throw Wrong(node, name, rule == null && min == int.MinValue ? "a whole number" : Expected());
        if (!long.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            || value < min || value > max)
            throw Wrong(node, name, Expected());
        return value;
    }

    double Real(DataNode node, Name name, DataRules.Rule? rule, double limit)
    {
        double min = rule?.Min ?? -limit, max = rule?.Max ?? limit;
        string Expected() => rule == null ? "a finite number" : $"a number from {DataRules.Number(min)} to {DataRules.Number(max)}";
        if (node.Kind != JsonValueKind.Number) throw Wrong(node, name, rule == null ? "a number" : Expected());
        double value = double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(value) || value < min || value > max) throw Wrong(node, name, Expected());
        return value;
    }

    object Enumeration(Type type, DataNode node, Name name)
    {
        string[] names = Enum.GetNames(type);
        if (node.Kind == JsonValueKind.String && Array.IndexOf(names, node.Text) >= 0) return Enum.Parse(type, node.Text);
        if (node.Kind == JsonValueKind.Number && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            && Enum.IsDefined(type, n))
            return Enum.ToObject(type, n);
        string expected = string.Join(" or ", names.Select(v => $"{Convert.ToInt32(Enum.Parse(type, v), CultureInfo.InvariantCulture)} ({v})"));
        throw Wrong(node, name, expected);
    }

    static string Expected(Type type, DataRules.Rule? rule)
    {
        string length = rule?.MaxLength is int max ? $" of at most {max}" : "";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string" + (length.Length > 0 ? length + " characters" : "");
        if (type == typeof(int[])) return "an array of whole numbers" + (length.Length > 0 ? length.Replace(" of", " with") + " elements" : "");
        if (type.IsArray) return "an array of objects" + (length.Length > 0 ? length.Replace(" of", " with") + " elements" : "");
        return "an object";
    }

    InvalidDataException Wrong(DataNode node, Name name, string expected)
    {
        string shown = node.Kind switch
        {
            JsonValueKind.Array => $"an array of {node.Items.Count} elements",
            _ => node.Shown,
        };
        return file.Error(node.Position, $"{name} must be {expected}, not {shown}.");
    }
}
