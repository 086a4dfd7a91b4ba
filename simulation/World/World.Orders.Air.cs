/*
 * Turns orders for fixed-wing aircraft into changes of flight state. CommonUnitSteps returns the
 * answer of Land for a landing order, and for its other actions calls FixedWingOrder at the end,
 * once order, path and destination are set. Both call StartTakeoff only when CanTakeOff allows it.
 */
namespace Corvel.Simulation;

// Orders of both sides: landing and the flight states that unit orders give fixed-wing aircraft.
public sealed partial class World
{
    /// <summary>Sends a fixed-wing aircraft to a ready own airfield; consecutive aircraft of one order take consecutive pads.</summary>
    bool Land(UnitOrder order, Entity unit)
    {
        Entity? field = Get(order.command.target);
        if (field == null || field.team != unit.team || field.definition.id != DefinitionIds.Airfield || !field.Ready || !unit.definition.fixedWing)
            return false;
        // A negative pad means that no particular pad is asked for. Otherwise counted, the units
        // accepted so far, shifts the choice and wraps over four pads: pad 2 with 3 accepted gives
        // 5 % 4 = 1. The 64-bit sum cannot overflow.
        int pad = order.command.pad < 0 ? -1 : (int)(((long)order.command.pad + order.counted) % 4);
        // An aircraft already on the wanted pad, or on any pad of this field when none was named,
        // stays there and only loses its pending order.
        if (unit.flight == FlightStates.Parked && unit.homeAirfield == field.id && (pad < 0 || pad == unit.pad))
        {
            unit.order = OrderStates.Idle;
            unit.landingAirfield = 0;
            unit.landingPad = -1;
            return true;
        }
        unit.target = 0;
        unit.forcedMove = false;
        unit.resumeOrder = "";
        unit.order = OrderStates.Relocate;
        unit.destination = field.position;
        unit.orderDestination = field.position;
        unit.patrolCenter = field.position;
        unit.path.Clear();
        unit.pathIndex = 0;
        unit.moving = false;
        unit.landingPad = pad;
        unit.homeAirfield = 0;
        unit.landingAirfield = field.id;
        unit.pad = -1;
        // A parked aircraft without fuel or ammunition keeps its new landing target but is left
        // parked here.
        if (unit.flight == FlightStates.Parked && CanTakeOff(unit)) StartTakeoff(unit);
        else if (unit.flight == FlightStates.Flying) unit.flight = FlightStates.Returning;
        return true;
    }

    /// <summary>The flight state a unit order leaves a fixed-wing aircraft in.</summary>
    void FixedWingOrder(string action, Entity unit)
    {
        if (action == OrderActions.Stop)
        {
            unit.patrolCenter = unit.position;
            unit.destination = unit.position;
            unit.orderDestination = unit.position;
        }
        if (action == OrderActions.Return || action == OrderActions.Cancel)
        {
            if (unit.flight == FlightStates.Parked)
            {
                unit.order = OrderStates.Idle;
            }
            else
            {
                unit.order = OrderStates.Return;
                unit.flight = FlightStates.Returning;
                unit.serviceClock = 0f;
            }
        }
        else if ((action == OrderActions.Move || action == OrderActions.AttackMove || action == OrderActions.Attack) && (unit.flight == FlightStates.Returning || unit.flight == FlightStates.Landing))
        {
            unit.homeAirfield = 0;
            unit.landingAirfield = 0;
            unit.pad = -1;
            unit.landingPad = -1;
            if (CanTakeOff(unit)) StartTakeoff(unit);
        }
        else if (unit.flight == FlightStates.Parked && CanTakeOff(unit) && action != OrderActions.Stop)
        {
            StartTakeoff(unit);
        }
        else if (unit.flight == FlightStates.Flying)
        {
            // The destination was set before this call, so the patrol centre follows the new goal;
            // after Stop it is the aircraft's own position.
            unit.patrolCenter = unit.destination;
        }
    }

    static bool CanTakeOff(Entity unit) => unit.fuel > 0f && unit.ammo >= 1;
}
