using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The player's selection: the army, filters, box and double-click selection, the four stored unit groups
// (UnitGroups), and clearing. A reset selects the player's Command Core; a tick drops every id whose entity is gone.
public sealed partial class BattleSession
{
    /// <summary>The longest gap, in seconds between the clicks themselves (not the frames that read them), that makes a double click.</summary>
    public const float DoubleClickSeconds = 0.35f;

    /// <summary>Ids of the selected entities.</summary>
    public HashSet<int> Selected = [];

    readonly UnitGroups unitGroups;
    int lastQuickSelectId = -1;
    double lastQuickSelectTime = double.NegativeInfinity;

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

    /// <summary>A living unit (not a structure) of the player.</summary>
    public static bool IsSelectableUnit(Entity? e) => e is { Alive: true, team: 0 } && !e.definition.Building;

    /// <summary>Selects every armed unit of the player.</summary>
    public void SelectArmy()
    {
        Selected.Clear();
        if (World != null)
        {
            foreach (Entity e in World.Entities)
            {
                if (IsSelectableUnit(e) && e.definition.damage > 0) Selected.Add(e.id);
            }
        }
        Toast("Combat units selected.");
    }

    /// <summary>Selects the units of a filter (0 all, 1 on screen, 2 airborne kinds); clears every mode and both panels.</summary>
    public void SelectUnits(int mode)
    {
        CancelArmedMode();
        BoxSelectionArmed = false;
        ShowCommands = ShowProduction = false;
        Selected.Clear();
        if (World == null) return;
        foreach (Entity e in World.Entities)
        {
            if (PassesFilter(e, mode)) Selected.Add(e.id);
        }
    }

    /// <summary>How many units pass the filter of <see cref="SelectUnits"/>.</summary>
    public int SelectableUnitCount(int mode)
    {
        if (World == null) return 0;
        int count = 0;
        foreach (Entity e in World.Entities)
        {
            if (PassesFilter(e, mode)) count++;
        }
        return count;
    }

    bool PassesFilter(Entity e, int mode) => IsSelectableUnit(e) && mode switch
    {
        1 => IsVisibleForQuickSelect(e),
        2 => e.definition.airborne,
        _ => true,
    };

    /// <summary>Toggles box selection for the next drag; clears placement, attack-move, rally and both panels.</summary>
    public void ArmBoxSelection()
    {
        BoxSelectionArmed = !BoxSelectionArmed;
        CancelArmedMode();
        ShowCommands = ShowProduction = false;
    }

    /// <summary>A selectable unit whose drawn position projects onto the screen (edges included) in front of the camera.</summary>
    public bool IsVisibleForQuickSelect(Entity? unit)
    {
        if (!IsSelectableUnit(unit) || View == null) return false;
        Vector3 p = View.Camera.WorldToScreenPoint(View.VisualPosition(unit!));
        return p.Z > 0f && p.X >= 0f && p.X <= Screen.Width && p.Y >= 0f && p.Y <= Screen.Height;
    }

    public static bool SameQuickSelectGroup(Entity source, Entity candidate) =>
        string.Equals(source.definition.id, candidate.definition.id, StringComparison.Ordinal);

    /// <summary>
    /// The double-click rule: a second plain click on the same armed unit of the player within
    /// <see cref="DoubleClickSeconds"/> selects every on-screen unit of its kind. True when it replaced the selection.
    /// The click counts as made now, on the input's event clock.
    /// </summary>
    public bool TryQuickSelect(Entity? clicked, bool add) => TryQuickSelect(clicked, add, Host.Input.Now);

    /// <summary>The double-click rule for a click made at a time of the input's event clock (<see cref="InputEvent.Time"/>).</summary>
    public bool TryQuickSelect(Entity? clicked, bool add, double now)
    {
        if (add || clicked == null || clicked.team != 0 || clicked.definition.Building || clicked.definition.damage < 1)
        {
            lastQuickSelectTime = double.NegativeInfinity;
            lastQuickSelectId = -1;
            return false;
        }
        if (lastQuickSelectId != clicked.id)
        {
            lastQuickSelectId = clicked.id;
            lastQuickSelectTime = now;
            return false;
        }
        double previous = lastQuickSelectTime;
        lastQuickSelectTime = now;
        if (now - previous > DoubleClickSeconds) return false;

        Selected.Clear();
        foreach (Entity e in World!.Entities)
        {
            if (IsVisibleForQuickSelect(e) && SameQuickSelectGroup(clicked, e)) Selected.Add(e.id);
        }
        Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Selected {0} visible {1} units.", Selected.Count, clicked.definition.name));
        ShowCommands = ShowProduction = false;
        return true;
    }

    /// <summary>Adds the player's units whose drawn positions project inside the box (lower edges in, upper edges out).</summary>
    internal void SelectBox(Vector2 a, Vector2 b)
    {
        if (World == null || View == null) return;
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        foreach (Entity e in World.Entities)
        {
            if (!IsSelectableUnit(e)) continue;
            Vector3 p = View.Camera.WorldToScreenPoint(View.VisualPosition(e));
            if (p.Z > 0f && p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y) Selected.Add(e.id);
        }
    }

    /// <summary>Stores the selected units of the player (ascending) as the group; nothing when the selection holds none.</summary>
    public void SaveUnitGroup(int number) => unitGroups.Save(number);

    /// <summary>A group of that number holds an id of a living entity.</summary>
    public bool HasUnitGroup(int number) => unitGroups.Has(number);

    /// <summary>Selects the group's living units of the player; false without a group or when none of them lives.</summary>
    public bool RecallUnitGroup(int number) => unitGroups.Recall(number);

    /// <summary>Recalls the group when it has a living member, else saves the selection as it.</summary>
    public void ActivateUnitGroup(int number) => unitGroups.Activate(number);

    /// <summary>How many of the group's ids name living units of the player.</summary>
    public int GroupUnitCount(int number) => unitGroups.UnitCount(number);

    /// <summary>Empties the selection, closes both panels and ends every mode.</summary>
    public void ClearSelection()
    {
        Selected.Clear();
        ShowCommands = ShowProduction = false;
        CancelArmedMode();
        Toast("Selection cleared.");
    }
}
