using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// Stand-in for the session's army selection and placement mode until they land: the army is every living
/// armed unit of the player, and placement only remembers the kind being placed.
/// </summary>
public sealed partial class BattleSession
{
    public void SelectArmy()
    {
        Selected.Clear();
        if (World == null) return;
        foreach (Entity e in World.Entities)
        {
            if (e.team == 0 && e.Alive && !e.definition.Building && e.definition.damage > 0) Selected.Add(e.id);
        }
    }

    public void BeginPlacement(string? kind)
    {
        if (string.IsNullOrEmpty(kind) || World == null) return;
        Placing = kind;
        AttackOrder = false;
    }
}
