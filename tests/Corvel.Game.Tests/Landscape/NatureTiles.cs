using Mode = Corvel.Game.Landscape.LandscapeWeld.ColourMode;

namespace Corvel.Game.Tests.Landscape;

/// <summary>The landscape's nature tiles by their names, with how each is welded at upload.</summary>
internal static class NatureTiles
{
    /// <summary>Whether the piece is a nature tile; if so, how its colours are drawn and whether corners of different alpha stay apart.</summary>
    public static bool TryWelding(string name, out Mode mode, out bool alphaApart)
    {
        (var nature, mode, alphaApart) = name switch
        {
            _ when name.StartsWith("Basalt & branches ", StringComparison.Ordinal) => (true, Mode.Flat, false),
            _ when name.StartsWith("Canopies ", StringComparison.Ordinal) => (true, Mode.Flat, true),
            _ when name.StartsWith("Meadow & petals ", StringComparison.Ordinal) => (true, Mode.Blended, false),
            _ => (false, Mode.Blended, false),
        };
        return nature;
    }
}
