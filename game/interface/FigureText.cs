using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// A text made from up to two numbers that change often (a figure of the top bar), written again into
/// its reused buffer only when a number or the context (such as the language) changes: no new string
/// and no new layout per change, and, being figures, no pass through translation.
/// </summary>
internal sealed class FigureText
{
    double a = double.NaN, b = double.NaN;
    object? context;
    bool made;

    public GuiText Text { get; } = new();

    /// <summary>The text for these numbers, written by write (into the cleared buffer) when any changed.</summary>
    public GuiText Get(double first, double second, object? with, Action<GuiText, double, double, object?> write)
    {
        if (made && first.Equals(a) && second.Equals(b) && ReferenceEquals(with, context)) return Text;
        a = first;
        b = second;
        context = with;
        made = true;
        write(Text.Clear(), first, second, with);
        return Text;
    }
}
