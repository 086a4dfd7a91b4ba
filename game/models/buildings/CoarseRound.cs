using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

/// <summary>How many sides a round part needs at the coarse level (the battle's view, about 25 pixels a map unit).</summary>
public static class CoarseRound
{
    /// <summary>How far a coarse round part's outline may lie inside the fine one's: half a pixel at the coarse view.</summary>
    public const float Outline = ModelDetail.CoarseOutline;

    /// <summary>The fewest sides (at least three, at most the fine part's) whose polygon keeps within <see cref="Outline"/> of a circle of the radius.</summary>
    public static int Sides(float radius, int fineSides) => ModelDetail.FewestSides(radius, fineSides, ModelDetail.CornersOnStray);
}
