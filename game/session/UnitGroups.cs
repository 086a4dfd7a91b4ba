namespace Corvel.Game.Session;

/// <summary>
/// The player's four stored unit groups: each a number and the ids it held when saved, ascending. A saved
/// group keeps its ids while its units die; a recall selects those still living. Saving and recalling
/// change the pointer selection; a match reset empties every group.
/// </summary>
internal sealed class UnitGroups(IMatchAccess match, PointerSelection selection, ISelectionEffects effects)
{
    readonly Dictionary<int, int[]> groups = [];

    /// <summary>No group stored.</summary>
    public void Clear() => groups.Clear();

    /// <summary>Stores the selected units of the player (ascending) as the group; nothing when the selection holds none.</summary>
    public void Save(int number)
    {
        if (match.World is not { } world) return;
        List<int> kept = [];
        foreach (int id in selection.Ids())
        {
            if (PointerSelection.IsSelectableUnit(world.Get(id))) kept.Add(id);
        }
        if (kept.Count == 0) return;
        groups[number] = [.. kept];
        effects.Toast(Language.Code == Language.Vietnamese ? "Đã lưu nhóm " + number : "Group " + number + " saved");
    }

    /// <summary>A group of that number holds an id of a living entity.</summary>
    public bool Has(int number)
    {
        if (match.World is not { } world || !groups.TryGetValue(number, out int[]? ids)) return false;
        foreach (int id in ids)
        {
            if (world.Get(id) is { Alive: true }) return true;
        }
        return false;
    }

    /// <summary>Selects the group's living units of the player; false without a group or when none of them lives.</summary>
    public bool Recall(int number)
    {
        if (match.World is not { } world || !groups.TryGetValue(number, out int[]? ids)) return false;
        HashSet<int> selected = selection.Selected;
        selected.Clear();
        foreach (int id in ids)
        {
            if (PointerSelection.IsSelectableUnit(world.Get(id))) selected.Add(id);
        }
        if (selected.Count == 0) return false;
        effects.CancelArmedMode();
        selection.BoxSelectionArmed = false;
        effects.CloseDockPanels();
        effects.Toast(Language.Code == Language.Vietnamese
            ? "Đã chọn lại nhóm " + number + " (" + selected.Count + " quân)"
            : "Group " + number + " selected (" + selected.Count + " units)");
        return true;
    }

    /// <summary>Recalls the group when it has a living member, else saves the selection as it.</summary>
    public void Activate(int number)
    {
        if (Has(number)) Recall(number);
        else Save(number);
    }

    /// <summary>How many of the group's ids name living units of the player.</summary>
    public int UnitCount(int number)
    {
        if (match.World is not { } world || !groups.TryGetValue(number, out int[]? ids)) return 0;
        int count = 0;
        foreach (int id in ids)
        {
            if (PointerSelection.IsSelectableUnit(world.Get(id))) count++;
        }
        return count;
    }
}
