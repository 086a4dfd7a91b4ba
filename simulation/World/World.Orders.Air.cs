namespace Corvel.Simulation;

// Orders of both sides: landing and the flight states that unit orders give fixed-wing aircraft.
public sealed partial class World
{
    /// <summary>Sends a fixed-wing aircraft to a ready own airfield; consecutive aircraft of one order take consecutive pads.</summary>
    bool Land(UnitOrder order, Entity unit)
    {
        Entity? field = Get(order.command.target);
        if (field == null || field.team != unit.team || field.definition.id != "airfield" || !field.Ready || !unit.definition.fixedWing)
            return false;
        int pad = order.command.pad < 0 ? -1 : (order.command.pad + order.counted) % 4;
        if (unit.flight == "parked" && unit.homeAirfield == field.id && (pad < 0 || pad == unit.pad))
        {
            unit.order = "idle";
            unit.landingAirfield = 0;
            unit.landingPad = -1;
            return true;
        }
        unit.target = 0;
        unit.forcedMove = false;
        unit.resumeOrder = "";
        unit.order = "relocate";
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
        if (unit.flight == "parked" && CanTakeOff(unit)) StartTakeoff(unit);
        else if (unit.flight == "flying") unit.flight = "returning";
        return true;
    }

    /// <summary>The flight state a unit order leaves a fixed-wing aircraft in.</summary>
    void FixedWingOrder(string action, Entity unit)
    {
        if (action == "stop")
        {
            unit.patrolCenter = unit.position;
            unit.destination = unit.position;
            unit.orderDestination = unit.position;
        }
        if (action == "return" || action == "cancel")
        {
            if (unit.flight == "parked")
            {
                unit.order = "idle";
            }
            else
            {
                unit.order = "return";
                unit.flight = "returning";
                unit.serviceClock = 0f;
            }
        }
        else if ((action == "move" || action == "attack_move" || action == "attack") && (unit.flight == "returning" || unit.flight == "landing"))
        {
            unit.homeAirfield = 0;
            unit.landingAirfield = 0;
            unit.pad = -1;
            unit.landingPad = -1;
            if (CanTakeOff(unit)) StartTakeoff(unit);
        }
        else if (unit.flight == "parked" && CanTakeOff(unit) && action != "stop")
        {
            StartTakeoff(unit);
        }
        else if (unit.flight == "flying")
        {
            unit.patrolCenter = unit.destination;
        }
    }

    static bool CanTakeOff(Entity unit) => unit.fuel > 0f && unit.ammo >= 1;
}
