using System.Globalization;
using System.Reflection;

namespace Corvel.Simulation;

/// <summary>
/// The allowed values of record fields beyond their JSON type: a range for a number, a longest length for a
/// text or an array. <see cref="DataReader"/> checks them as it reads, so a message can point at the value.
/// </summary>
public sealed class DataRules
{
    /// <summary>A field's allowed numbers (inclusive) or longest text or array; absent parts are unchecked.</summary>
    public sealed record Rule(double? Min = null, double? Max = null, int? MaxLength = null);

    readonly Dictionary<(Type, string), Rule> rules = new();

    /// <summary>Numbers of the field lie from min to max, both included.</summary>
    public DataRules Range<T>(string field, double min, double max) => Add<T>(field, r => r with { Min = min, Max = max });

    /// <summary>A text or array of the field has at most this many characters or elements.</summary>
    public DataRules MaxLength<T>(string field, int length) => Add<T>(field, r => r with { MaxLength = length });

    public Rule? For(Type type, string field) => rules.GetValueOrDefault((type, field));

    DataRules Add<T>(string field, Func<Rule, Rule> change)
    {
        if (typeof(T).GetField(field, BindingFlags.Public | BindingFlags.Instance) == null)
            throw new ArgumentException($"{typeof(T).Name} has no field '{field}'.");
        rules[(typeof(T), field)] = change(rules.GetValueOrDefault((typeof(T), field)) ?? new Rule());
        return this;
    }

    /// <summary>A number as a message shows it.</summary>
    public static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
