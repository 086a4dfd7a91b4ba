using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>
/// Stand-in pointer tests of the touch command rail, the production menu and the building context panel
/// until those panels land: none of them is drawn yet, so no point lies on them.
/// </summary>
public sealed partial class BattleHud
{
    public bool IsPointerOverTacticalControls(Vector2 point) => false;

    public bool IsPointerOverProductionPanel(Vector2 point) => false;

    public bool IsPointerOverBuildingContext(Vector2 point) => false;
}
