namespace Corvel.Game.Session;

// The selected entities as the life cycle keeps them: a reset selects the player's Command Core, and a
// tick drops every id whose entity is gone.
public sealed partial class BattleSession
{
    /// <summary>Ids of the selected entities.</summary>
    public HashSet<int> Selected = [];

    /// <summary>The selected ids in ascending order, as the player's orders carry them.</summary>
    public int[] Selection()
    {
        int[] ids = [.. Selected];
        Array.Sort(ids);
        return ids;
    }

    void DropDeadSelection()
    {
        if (World == null || Selected.Count == 0) return;
        Selected.RemoveWhere(id => World.Get(id) is not { Alive: true });
    }
}
