using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The player's selection and the pointer state that the mouse, touch and the top bar's box share: the
/// selected ids, the left drag in progress with its two corners, box selection armed for the next drag, and
/// the double-click memory. Its operations select the army, by a filter, by a box or by a double click, and
/// clear. It reads the world and the view of the match it serves through <see cref="IMatchAccess"/>, since a
/// reset replaces both, and a selection's notice, the modes it ends and the panels it closes go through
/// <see cref="ISelectionEffects"/>.
/// </summary>
public sealed class PointerSelection
{
    /// <summary>The longest gap, in seconds between the clicks themselves (not the frames that read them), that makes a double click.</summary>
    public const float DoubleClickSeconds = 0.35f;

    readonly IMatchAccess match;
    readonly ISelectionEffects effects;
    int lastQuickSelectId = -1;
    double lastQuickSelectTime = double.NegativeInfinity;

    internal PointerSelection(IMatchAccess match, ISelectionEffects effects)
    {
        this.match = match;
        this.effects = effects;
    }

    /// <summary>Ids of the selected entities.</summary>
    public readonly HashSet<int> Selected = [];
    /// <summary>A left drag is in progress, from <see cref="DragStart"/> to <see cref="DragEnd"/> (screen pixels).</summary>
    public bool Dragging;
    public Vector2 DragStart;
    public Vector2 DragEnd;
    /// <summary>The next drag or touch drag selects a box whatever its size.</summary>
    public bool BoxSelectionArmed;

    /// <summary>The selected ids in ascending order, as the player's orders carry them.</summary>
    public int[] Ids()
    {
        int[] ids = [.. Selected];
        Array.Sort(ids);
        return ids;
    }

    /// <summary>Drops every selected id whose entity is gone or dead.</summary>
    public void DropDead()
    {
        if (match.World is not { } world || Selected.Count == 0) return;
        Selected.RemoveWhere(id => world.Get(id) is not { Alive: true });
    }

    /// <summary>No double click pending: the next click on a unit is a first click.</summary>
    public void ForgetQuickSelect()
    {
        lastQuickSelectTime = double.NegativeInfinity;
        lastQuickSelectId = -1;
    }

    /// <summary>A living unit (not a structure) of the player.</summary>
    public static bool IsSelectableUnit(Entity? e) => e is { Alive: true, team: 0 } && !e.definition.Building;

    /// <summary>Selects every armed unit of the player.</summary>
    public void SelectArmy()
    {
        Selected.Clear();
        if (match.World is { } world)
        {
            foreach (Entity e in world.Entities)
            {
                if (IsSelectableUnit(e) && e.definition.damage > 0) Selected.Add(e.id);
            }
        }
        effects.Toast("Combat units selected.");
    }

    /// <summary>Selects the units of a filter (0 all, 1 on screen, 2 airborne kinds); clears every mode and both panels.</summary>
    public void SelectUnits(int mode)
    {
        effects.CancelArmedMode();
        BoxSelectionArmed = false;
        effects.CloseDockPanels();
        Selected.Clear();
        if (match.World is not { } world) return;
        foreach (Entity e in world.Entities)
        {
            if (PassesFilter(e, mode)) Selected.Add(e.id);
        }
    }

    /// <summary>How many units pass the filter of <see cref="SelectUnits"/>.</summary>
    public int SelectableUnitCount(int mode)
    {
        if (match.World is not { } world) return 0;
        int count = 0;
        foreach (Entity e in world.Entities)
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
        effects.CancelArmedMode();
        effects.CloseDockPanels();
    }

    /// <summary>A selectable unit whose drawn position projects onto the screen (edges included) in front of the camera.</summary>
    public bool IsVisibleForQuickSelect(Entity? unit)
    {
        if (!IsSelectableUnit(unit) || match.View is not { } view) return false;
        Screen screen = match.Host.Screen;
        Vector3 p = view.Camera.WorldToScreenPoint(view.VisualPosition(unit!));
        return p.Z > 0f && p.X >= 0f && p.X <= screen.Width && p.Y >= 0f && p.Y <= screen.Height;
    }

    public static bool SameQuickSelectGroup(Entity source, Entity candidate) =>
        string.Equals(source.definition.id, candidate.definition.id, StringComparison.Ordinal);

    /// <summary>
    /// The double-click rule: a second plain click on the same armed unit of the player within
    /// <see cref="DoubleClickSeconds"/> selects every on-screen unit of its kind. True when it replaced the selection.
    /// The click counts as made now, on the input's event clock.
    /// </summary>
    public bool TryQuickSelect(Entity? clicked, bool add) => TryQuickSelect(clicked, add, match.Host.Input.Now);

    /// <summary>The double-click rule for a click made at a time of the input's event clock (<see cref="InputEvent.Time"/>).</summary>
    public bool TryQuickSelect(Entity? clicked, bool add, double now)
    {
        if (add || clicked == null || clicked.team != 0 || clicked.definition.Building || clicked.definition.damage < 1)
        {
            ForgetQuickSelect();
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
        foreach (Entity e in match.World!.Entities)
        {
            if (IsVisibleForQuickSelect(e) && SameQuickSelectGroup(clicked, e)) Selected.Add(e.id);
        }
        effects.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Selected {0} visible {1} units.", Selected.Count, clicked.definition.name));
        effects.CloseDockPanels();
        return true;
    }

    /// <summary>Adds the player's units whose drawn positions project inside the box (lower edges in, upper edges out).</summary>
    public void SelectBox(Vector2 a, Vector2 b)
    {
        if (match.World is not { } world || match.View is not { } view) return;
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        foreach (Entity e in world.Entities)
        {
            if (!IsSelectableUnit(e)) continue;
            Vector3 p = view.Camera.WorldToScreenPoint(view.VisualPosition(e));
            if (p.Z > 0f && p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y) Selected.Add(e.id);
        }
    }

    /// <summary>The selected living fixed-wing aircraft of the player, ascending.</summary>
    public int[] FixedWing()
    {
        List<int> ids = [];
        foreach (int id in Ids())
        {
            if (match.World!.Get(id) is { Alive: true, team: 0, definition.fixedWing: true }) ids.Add(id);
        }
        return [.. ids];
    }

    /// <summary>Empties the selection, closes both panels and ends every mode.</summary>
    public void Clear()
    {
        Selected.Clear();
        effects.CloseDockPanels();
        effects.CancelArmedMode();
        effects.Toast("Selection cleared.");
    }
}
