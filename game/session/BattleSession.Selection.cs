using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

// The player's selection, kept with the drag it shares between mouse, touch and the top bar in
// PointerSelection, and the four stored unit groups (UnitGroups). A reset selects the player's Command Core;
// a tick drops every id whose entity is gone.
public sealed partial class BattleSession : IMatchAccess, ISelectionEffects
{
    /// <summary>The longest gap, in seconds between the clicks themselves (not the frames that read them), that makes a double click.</summary>
    public const float DoubleClickSeconds = PointerSelection.DoubleClickSeconds;

    readonly PointerSelection selection;
    readonly UnitGroups unitGroups;

    /// <summary>The selection and the pointer's drag, which the controls share.</summary>
    internal PointerSelection PointerSelection => selection;

    /// <summary>Ids of the selected entities.</summary>
    public HashSet<int> Selected => selection.Selected;
    public bool Dragging { get => selection.Dragging; set => selection.Dragging = value; }
    public Vector2 DragStart { get => selection.DragStart; set => selection.DragStart = value; }
    public Vector2 DragEnd { get => selection.DragEnd; set => selection.DragEnd = value; }
    public bool BoxSelectionArmed { get => selection.BoxSelectionArmed; set => selection.BoxSelectionArmed = value; }

    /// <summary>The selected ids in ascending order, as the player's orders carry them.</summary>
    public int[] Selection() => selection.Ids();

    void DropDeadSelection() => selection.DropDead();

    /// <summary>A living unit (not a structure) of the player.</summary>
    public static bool IsSelectableUnit(Entity? e) => PointerSelection.IsSelectableUnit(e);

    /// <summary>Selects every armed unit of the player.</summary>
    public void SelectArmy() => selection.SelectArmy();

    /// <summary>Selects the units of a filter (0 all, 1 on screen, 2 airborne kinds); clears every mode and both panels.</summary>
    public void SelectUnits(int mode) => selection.SelectUnits(mode);

    /// <summary>How many units pass the filter of <see cref="SelectUnits"/>.</summary>
    public int SelectableUnitCount(int mode) => selection.SelectableUnitCount(mode);

    /// <summary>Toggles box selection for the next drag; clears placement, attack-move, rally and both panels.</summary>
    public void ArmBoxSelection() => selection.ArmBoxSelection();

    /// <summary>A selectable unit whose drawn position projects onto the screen (edges included) in front of the camera.</summary>
    public bool IsVisibleForQuickSelect(Entity? unit) => selection.IsVisibleForQuickSelect(unit);

    public static bool SameQuickSelectGroup(Entity source, Entity candidate) => PointerSelection.SameQuickSelectGroup(source, candidate);

    /// <summary>
    /// The double-click rule: a second plain click on the same armed unit of the player within
    /// <see cref="DoubleClickSeconds"/> selects every on-screen unit of its kind. True when it replaced the selection.
    /// The click counts as made now, on the input's event clock.
    /// </summary>
    public bool TryQuickSelect(Entity? clicked, bool add) => selection.TryQuickSelect(clicked, add);

    /// <summary>The double-click rule for a click made at a time of the input's event clock (<see cref="InputEvent.Time"/>).</summary>
    public bool TryQuickSelect(Entity? clicked, bool add, double now) => selection.TryQuickSelect(clicked, add, now);

    /// <summary>Adds the player's units whose drawn positions project inside the box (lower edges in, upper edges out).</summary>
    internal void SelectBox(Vector2 a, Vector2 b) => selection.SelectBox(a, b);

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
    public void ClearSelection() => selection.Clear();

    /// <summary>Closes the command dock and the production panel.</summary>
    void ISelectionEffects.CloseDockPanels() => ShowCommands = ShowProduction = false;
}
