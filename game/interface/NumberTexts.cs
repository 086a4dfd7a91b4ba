using System.Globalization;

namespace Corvel.Game.Interface;

/// <summary>The cost and time figures of the cards, each text made once per value.</summary>
internal static class NumberTexts
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    static readonly Dictionary<int, string> wholeTexts = [];
    static readonly Dictionary<float, string> secondTexts = [];

    /// <summary>A whole number in the invariant culture, made once per value.</summary>
    internal static string WholeText(int value)
    {
        if (wholeTexts.TryGetValue(value, out var t)) return t;
        if (wholeTexts.Count > 512) wholeTexts.Clear();
        return wholeTexts[value] = value.ToString("0", Invariant);
    }

    /// <summary>Seconds without decimals followed by " s", made once per value.</summary>
    internal static string SecondsText(float value)
    {
        if (secondTexts.TryGetValue(value, out var t)) return t;
        if (secondTexts.Count > 512) secondTexts.Clear();
        return secondTexts[value] = value.ToString("0", Invariant) + " s";
    }
}
