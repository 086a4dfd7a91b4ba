using Corvel.Engine;

namespace Corvel.Game.Interface;

/// <summary>Stand-in pointer test of the touch command rail until the rail lands: it is not drawn yet, so no point lies on it.</summary>
public sealed partial class BattleHud
{
    public bool IsPointerOverTacticalControls(Vector2 point) => false;
}
