/*
 * Applies one unit action to the units an order names. ApplyUnitAction opens a search batch around
 * ApplyUnitActionToUnits, which prepares a UnitOrder with any slot plan and shared speed, then
 * passes each living unit of the ordering side to ApplyToUnit. Deployment and fire-control actions
 * go to small methods of their own, the rest to CommonUnitSteps, which sets order, target and path
 * and brings in Land or FixedWingOrder for aircraft. UnitOrder.counted grows with each accepted
 * unit and doubles as the index for formation places and landing pads, so the order of the ids
 * matters.
 */
namespace Corvel.Simulation;

// Orders of both sides: unit actions on every eligible unit of an order's id list.
public sealed partial class World
{
    /// <summary>What one unit action shares across its units.</summary>
    sealed class UnitOrder
    {
        public required Order command;
        public required string action;
        public required int[] ids;
        public required bool repeat;
        public Dictionary<int, Point>? plan;
        public float? slowest;
        public int counted;
        public bool anyForced;
        /// <summary>
        /// Counts the ids as named, before dead or foreign units are skipped.
        /// </summary>
        public bool Group => (action == OrderActions.Move || action == OrderActions.AttackMove) && ids.Length >= 2;
    }

    bool ApplyUnitAction(Order command, bool repeat)
    {
        // The searches of the order's units run together when it is done.
        BeginSearchBatch();
        try
        {
            return ApplyUnitActionToUnits(command, repeat);
        }
        finally
        {
            // Runs even when a unit's step throws, so the batch is not left open.
            EndSearchBatch();
        }
    }

    bool ApplyUnitActionToUnits(Order command, bool repeat)
    {
        var order = new UnitOrder { command = command, action = command.action!, ids = UnitIds(command), repeat = repeat };
        if (order.Group) order.plan = PlanMovementSlots(order.ids, new Point(command.x, command.z));
        if (command.speedMoveStyle == SpeedMoveStyle.SameSpeed) order.slowest = SlowestSpeed(order.ids);
        foreach (int id in order.ids)
        {
            Entity? unit = Get(id);
            if (unit == null || unit.team != command.team || unit.definition.Building) continue;
            // A unit named twice, or ordered again in the batch: its noted search runs before the unit changes.
            if (SearchNoted(unit)) RunNotedSearches();
            // Raised only after the unit is done, so the first unit sees 0 and a refused unit
            // leaves no gap in the numbering.
            if (ApplyToUnit(order, unit)) order.counted++;
        }
        if (order.counted == 0)
        {
            return Deny(order.action == OrderActions.Land ? "Select aircraft and a ready Airfield." : "No eligible units selected.");
        }
        if (order.anyForced) return Confirm("Emergency retreat: units keep moving while returning fire.");
        return Confirm(order.action switch
        {
            OrderActions.Cancel => "Orders canceled.",
            OrderActions.AttackMove => "Strike group advancing.",
            OrderActions.Land => "Landing course set.",
            _ => "Orders confirmed.",
        });
    }

    /// <summary>The lowest speed among the living units named (either side), or none.</summary>
    float? SlowestSpeed(int[] ids)
    {
        float? slowest = null;
        foreach (int id in ids)
        {
            Entity? e = Get(id);
            // The negated test skips a speed that is not a number as well as immobile units.
            if (e == null || e.definition.Building || !(e.definition.speed > 0f)) continue;
            if (slowest == null || e.definition.speed < slowest) slowest = e.definition.speed;
        }
        return slowest;
    }

    /// <summary>Applies the order to one own unit; true when the unit counts as eligible.</summary>
    bool ApplyToUnit(UnitOrder order, Entity unit)
    {
        switch (order.action)
        {
            case OrderActions.Move:
                // A unit that is deployed or deploying ignores an ordinary move but still counts
                // as accepted, so the order is not denied on its account. Only a forced or
                // repeated move gets it going.
                if ((unit.deployed || unit.deploymentClock > 0f) && order.command.moveStyle != MoveStyle.Forced && !order.repeat) return true;
                return CommonUnitSteps(order, unit);
            case OrderActions.Deploy:
            case OrderActions.Retract:
                return Stabilize(order.action == OrderActions.Deploy, unit);
            case OrderActions.HoldFire:
            case OrderActions.ResumeFire:
                if (unit.definition.fixedWing) return false;
                SetHoldFire(unit, order.action == OrderActions.HoldFire);
                return true;
            case OrderActions.ResumeHold:
                if (unit.definition.fixedWing) return false;
                ResumeHold(unit);
                return true;
            default:
                return CommonUnitSteps(order, unit);
        }
    }

    bool Stabilize(bool deploy, Entity unit)
    {
        if (!UsesDeployment(unit)) return false;
        bool active = unit.deployed || unit.deploymentClock > 0f || unit.retractionClock > 0f;
        // A unit still retracting counts as active too, so Deploy changes nothing on it, while
        // Retract passes on to the steps below. An unchanged unit is still accepted.
        if (deploy == active) return true;
        InvalidateMovementPlan(unit);
        ReleaseMovementSlot(unit);
        unit.target = 0;
        unit.order = OrderStates.Stop;
        unit.resumeOrder = "";
        unit.forcedMove = false;
        unit.holdPosition = true;
        unit.manualHoldPosition = false;
        unit.holdFire = false;
        unit.destination = unit.position;
        unit.orderDestination = unit.position;
        ResetLauncherDeployment(unit);
        // CommonUnitSteps puts this back to 0 for every action it handles except Stop.
        unit.stabilizerMode = deploy ? 1 : -1;
        return true;
    }

    static void SetHoldFire(Entity unit, bool hold)
    {
        unit.holdFire = hold;
        // Resuming fire only clears the flag; holding fire also drops the target, the aim and the
        // rest of a salvo.
        if (!hold) return;
        unit.target = 0;
        unit.aimClock = 0f;
        unit.aimedTarget = 0;
        unit.salvoRemaining = 0;
        unit.salvoTarget = 0;
        unit.salvoIndex = 0;
        unit.salvoClock = 0f;
        // Holding fire also ends a position hold, and a unit under Stop then turns Idle.
        if (!unit.holdPosition) return;
        unit.holdPosition = false;
        unit.manualHoldPosition = false;
        unit.forcedMove = false;
        unit.resumeOrder = "";
        if (unit.order == OrderStates.Stop) unit.order = OrderStates.Idle;
    }

    static void ResumeHold(Entity unit)
    {
        unit.holdPosition = false;
        unit.manualHoldPosition = false;
        // Releasing the hold must not disturb a unit busy with another order, so only one under
        // Stop is reset to Idle where it stands.
        if (unit.order != OrderStates.Stop) return;
        unit.target = 0;
        unit.order = OrderStates.Idle;
        unit.resumeOrder = "";
        unit.forcedMove = false;
        unit.destination = unit.position;
        unit.orderDestination = unit.position;
    }

    /// <summary>The shared steps of move, attack_move, attack, stop, cancel, return and land.</summary>
    bool CommonUnitSteps(UnitOrder order, Entity unit)
    {
        string action = order.action;
        Order command = order.command;
        if (action == OrderActions.Cancel || action == OrderActions.Stop) unit.holdFire = false;
        unit.holdPosition = action == OrderActions.Stop;
        unit.manualHoldPosition = action == OrderActions.Stop;
        if (action != OrderActions.Stop) unit.stabilizerMode = 0;
        // Only an unbroken run of moves keeps the memory that the repeat test below reads.
        if (action != OrderActions.Move) unit.hasLastMoveDestination = false;
        // A group takes new slots from its plan further down; with any other order the unit gives
        // up its old one.
        if (!order.Group) ReleaseMovementSlot(unit);
        // Land resets path, target and destination itself, so none of the steps below run for it.
        if (action == OrderActions.Land) return Land(order, unit);

        if (action == OrderActions.Attack)
        {
            // The target must be a living entity: a structure that died but is not yet pruned is still
            // remembered by the fog, yet there is nothing left to attack.
            Entity? target = Get(command.target);
            if (target == null || target.team == command.team || !IsKnown(command.team, target) || !CanAttack(unit, target)) return false;
            unit.target = target.id;
            unit.resumeOrder = OrderStates.AttackMove;
            unit.destination = target.position;
            unit.orderDestination = target.position;
            unit.forcedMove = false;
        }
        else
        {
            unit.target = 0;
        }
        unit.landingAirfield = 0;
        unit.landingPad = -1;
        // Units without fixed wings are not counted for Return; if the list holds no others, the
        // order is denied.
        if (action == OrderActions.Return && !unit.definition.fixedWing) return false;

        // Action names are stored directly as order states, except that Cancel becomes Idle.
        unit.order = action == OrderActions.Cancel ? OrderStates.Idle : action;
        unit.path.Clear();
        unit.pathIndex = 0;
        unit.moving = false;
        unit.waitTicks = 0;
        if (!unit.definition.airborne) InvalidateMovementPlan(unit);
        unit.movementSpeed = order.slowest ?? 0f;

        bool forced = false;
        if (action == OrderActions.Move || action == OrderActions.AttackMove)
        {
            unit.resumeOrder = action;
            Point point = FormationPoint(order, unit);
            bool slotted = false;
            if (order.plan != null && order.plan.TryGetValue(unit.id, out Point slot))
            {
                slotted = true;
                unit.hasMovementSlot = true;
                unit.movementSlot = slot;
            }
            if (action == OrderActions.Move)
            {
                // Must be compared before the memory is overwritten below. A unit sent again to
                // within the tolerance of its own last goal is forced, even when the order as a
                // whole is no repeat.
                forced = order.repeat
                    || (unit.hasLastMoveDestination && Point.Distance(unit.lastMoveDestination, point) <= RepeatedMoveTolerance);
                unit.hasLastMoveDestination = true;
                unit.lastMoveDestination = point;
                order.anyForced |= forced;
            }
            SetPath(unit, point, preserveMovementSlot: slotted);
            // Taken from the destination as SetPath leaves it, not from the ordered point.
            unit.orderDestination = unit.destination;
        }
        unit.forcedMove = action == OrderActions.Move && (command.moveStyle == MoveStyle.Forced || forced);
        if (action == OrderActions.Stop || action == OrderActions.Cancel)
        {
            unit.resumeOrder = "";
            unit.target = 0;
            unit.forcedMove = false;
            unit.destination = unit.position;
            unit.orderDestination = unit.position;
        }
        // Of the actions that get this far, Attack and Stop leave the deployment alone.
        if (UsesDeployment(unit) && action != OrderActions.Attack && action != OrderActions.Stop) ResetLauncherDeployment(unit);
        // Comes last because it reads the destination and may replace the order set above.
        if (unit.definition.fixedWing) FixedWingOrder(action, unit);
        return true;
    }

    /// <summary>
    /// The point a unit of a move or attack-move goes to: its planned slot, a row of a centred air formation,
    /// or a ring point around the ordered point; a single unit goes to the point itself.
    /// </summary>
    Point FormationPoint(UnitOrder order, Entity unit)
    {
        var centre = new Point(order.command.x, order.command.z);
        int count = order.ids.Length;
        if (count == 1) return centre;
        if (order.plan != null && order.plan.TryGetValue(unit.id, out Point slot)) return slot;
        float spacing = MovementSlotSpacing;
        foreach (int id in order.ids)
        {
            // One aircraft anywhere in the list widens the spacing for every unit placed without a
            // slot.
            if (Get(id) is Entity e && e.definition.airborne)
            {
                spacing = 4.5f;
                break;
            }
        }
        int k = order.counted;
        if (unit.definition.airborne)
        {
            // Up to 16 units fly in four columns, 20 in five. With 8 units and k = 6, column 2 of
            // row 1 gives x + 9 - 6.75 = x + 2.25 and z + 4.5: columns are centred on the point,
            // while rows only extend from it towards higher z.
            int columns = count < 17 ? 4 : (int)Math.Ceiling(Math.Sqrt(count));
            return new Point(
                centre.x + spacing * (k % columns) - spacing * (columns - 1) * 0.5f,
                centre.z + spacing * (k / columns));
        }
        return CircularFormationPoint(centre, spacing, k, count);
    }
}
