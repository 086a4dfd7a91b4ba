namespace Corvel.Game.Interface;

/// <summary>
/// A text made from up to two numbers, made again only when a number changes, so a panel that
/// shows the same figures on every GUI event builds no new string for them.
/// </summary>
internal sealed class CachedText
{
    double a = double.NaN, b = double.NaN;
    string? made;
    object? context;

    /// <summary>The text for these numbers (and a context such as the language), from make when any changed.</summary>
    public string Get(double first, double second, object? with, Func<double, double, string> make)
    {
        if (made is not null && first.Equals(a) && second.Equals(b) && ReferenceEquals(with, context)) return made;
        a = first;
        b = second;
        context = with;
        return made = make(first, second);
    }

    public string Get(double value, Func<double, double, string> make) => Get(value, 0d, null, make);
}
