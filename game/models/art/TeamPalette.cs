using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>The colours of one side's procedural models, read from the active theme when made.</summary>
public readonly record struct TeamPalette(Color Team, Color Hull, Color TankHull, Color Trim, Color TruckHull)
{
    public static TeamPalette For(int team) => team == 0
        ? new(Art.Teal, Art.Ivory, Color.Lerp(Art.Ivory, Art.Dark, 0.08f), Color.Lerp(Art.Dark, Art.Steel, 0.12f), Color.Lerp(Art.Ivory, Art.Dark, 0.1f))
        : new(Art.Coral, new Color(0.48f, 0.35f, 0.31f), Color.Lerp(Art.Coral, Art.Dark, 0.28f), Color.Lerp(Art.Dark, Art.Coral, 0.16f), Color.Lerp(Art.Coral, Art.Dark, 0.3f));
}
