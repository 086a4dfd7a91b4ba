using System.Globalization;

namespace Corvel.Simulation;

// Orders of both sides. Entry, dispatch and the player's repeat-move memory; the action families
// live in World.Orders.Structures.cs, World.Orders.Units.cs and World.Orders.Air.cs.
public sealed partial class World
{
    Point lastPlayerMoveAnchor;
    int lastPlayerMoveTick = -1000;
    int[] lastPlayerMoveSelection = Array.Empty<int>();

    /// <summary>
    /// Validates and executes one order; true when accepted. Every outcome counts one of
    /// <see cref="Accepted"/> and <see cref="Rejected"/> and sets <see cref="LastMessage"/>; an action the world
    /// does not know raises instead.
    /// </summary>
    public bool Apply(Order command)
    {
        if (command.team < 0 || command.team > 1 || Winner >= 0) return Deny("Match is over or faction is invalid.");
        Entity? entity = Get(command.entity);
        bool repeat = RememberPlayerMove(command);
        // Structure, faction and the other unit actions may change the grid, the units or their places, which
        // noted searches read: those run first.
        if (!KeepsNotedSearches(command.action)) RunNotedSearches();
        switch (command.action)
        {
            case OrderActions.Train: return Train(command, entity);
            case OrderActions.CancelTrain: return CancelTrain(command, entity);
            case OrderActions.Repair: return Repair(command, entity);
            case OrderActions.Rally: return Rally(command, entity);
            case OrderActions.Demolish: return Demolish(command, entity);
            case OrderActions.Build: return Build(command);
            case OrderActions.Upgrade: return Upgrade(command);
            case OrderActions.Move:
            case OrderActions.AttackMove:
            case OrderActions.Attack:
            case OrderActions.Stop:
            case OrderActions.Cancel:
            case OrderActions.Return:
            case OrderActions.Land:
            case OrderActions.HoldFire:
            case OrderActions.ResumeFire:
            case OrderActions.ResumeHold:
            case OrderActions.Deploy:
            case OrderActions.Retract:
                return ApplyUnitAction(command, repeat);
            default:
                throw new ArgumentException("Unsupported gameplay command: " + command.action);
        }
    }

    /// <summary>An order of the enemy AI: always issued for team 1.</summary>
    /// <summary>The actions that change nothing a noted search reads but the plans and slots of their own units.</summary>
    static bool KeepsNotedSearches(string? action) =>
        action is OrderActions.Move or OrderActions.AttackMove or OrderActions.Attack or OrderActions.Stop or OrderActions.Cancel;

    internal bool AIOrder(Order order)
    {
        order.team = 1;
        return Apply(order);
    }

    /// <summary>The enemy's count of a kind, production in hand included.</summary>
    internal int Planned(string kind)
    {
        int planned = Count(1, kind);
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == 1 && e.queued == kind) planned += Math.Max(1, e.queueCount + 1);
        }
        return planned;
    }

    /// <summary>Same lengths and every id of a found in b (a containment test, not a multiset comparison).</summary>
    internal static bool SameMoveSelection(int[]? a, int[]? b)
    {
        if (a == null || b == null || a.Length != b.Length) return false;
        foreach (int id in a)
        {
            if (Array.IndexOf(b, id) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Updates the player's repeat-move memory and tells whether this order repeats the previous move: an
    /// assault move within the window, close to the last anchor, with the same selection. Enemy orders never repeat.
    /// </summary>
    bool RememberPlayerMove(Order command)
    {
        if (command.team != 0) return false;
        if (command.action != OrderActions.Move)
        {
            lastPlayerMoveTick = -1000;
            lastPlayerMoveSelection = Array.Empty<int>();
            return false;
        }
        int[] ids = UnitIds(command);
        var point = new Point(command.x, command.z);
        bool repeat = command.moveStyle == MoveStyle.Assault
            && Tick - lastPlayerMoveTick <= RepeatedMoveWindowTicks
            && Point.Distance(lastPlayerMoveAnchor, point) <= RepeatedMoveTolerance
            && SameMoveSelection(lastPlayerMoveSelection, ids);
        lastPlayerMoveAnchor = point;
        lastPlayerMoveTick = Tick;
        lastPlayerMoveSelection = (int[])ids.Clone();
        return repeat;
    }

    /// <summary>The units an order names: its id list, or its single entity.</summary>
    static int[] UnitIds(Order command) => command.ids ?? new[] { command.entity };

    bool Confirm(string message)
    {
        LastMessage = message;
        Accepted++;
        return true;
    }

    /// <summary>An entity of the ordering side whose kind is a structure (finished or not).</summary>
    static bool IsOwnStructure(Entity? entity, int team) =>
        entity != null && entity.team == team && entity.definition.Building;

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
