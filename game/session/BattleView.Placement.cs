using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>The placement ghost and construction range members the view names, kept by its <see cref="PlacementPreview"/>.</summary>
public sealed partial class BattleView : IPlacementScene
{
    public const float GhostPadding = 0.5f;
    public const float GhostHeight = 0.06f;
    public const float RangeRingHeight = 0.055f;
    public const float DefaultBuildRange = 20f;
    public const string RangeRingName = "Construction range";
    public static readonly Color CommandCoreRangeColor = new(0.19f, 0.84f, 0.79f, 1f);
    public static readonly Color ConstructionRangeColor = new(0.35f, 0.95f, 0.55f, 1f);

    /// <summary>The ghost of the structure being placed, if one is shown.</summary>
    public SceneObject? Ghost { get => placement.Ghost; set => placement.Ghost = value; }

    /// <summary>The range rings shown now.</summary>
    public IReadOnlyList<SceneObject> PlacementRanges => placement.PlacementRanges;

    /// <summary>Shows, moves and colours the ghost for a kind at a point; no kind removes it.</summary>
    public void Placement(string? kind, Point p, bool valid) => placement.Placement(kind, p, valid);

    /// <summary>Shows the range rings, or removes them together with the ghost.</summary>
    public void SetConstructionRangesVisible(bool visible) => placement.SetConstructionRangesVisible(visible);

    /// <summary>Builds a ring for every finished structure of the player that gives a construction range, unless rings exist.</summary>
    public void EnsureConstructionRanges() => placement.EnsureConstructionRanges();

    public void ClearConstructionRanges() => placement.ClearConstructionRanges();

    Art IPlacementScene.Factory => Factory;
    World IPlacementScene.World => World;
}

/// <summary>
/// What the placement preview draws with and on: the view's model factory, the object its rings hang under,
/// and the world whose structures give the construction ranges (bound when the view is initialised).
/// </summary>
internal interface IPlacementScene
{
    Art Factory { get; }
    SceneObject SceneObject { get; }
    World World { get; }
}
