using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// The flight model: one step of an aircraft through its flight states (flying, takeoff, returning, landing,
// parked, emergency, crashing). Fixed-wing aircraft burn fuel, spend ammunition and are serviced on the pads
// of airfields; helicopters have neither fuel nor pads.
public sealed partial class World
{
    internal const float CrashFallRate = 5f;
    internal const float CrashHeight = 0.45f;
    internal const float CrashSeconds = 1.1f;
    internal const float TakeoffClimbRate = 2.8f;
    internal const float LandingDescentRate = 2f;
    internal const float LandingApproachDistance = 8f;
    internal const float LandingApproachSpeedFactor = 0.45f;
    internal const float LandingStartDistance = 1.2f;
    internal const float ParkingTolerance = 0.05f;
    internal const float ServiceSeconds = 5f;
    internal const float RefuelRate = 12f;
    internal const int ParkedRepairHp = 12;
    internal const float HoldOffOrbitRadius = 10f;
    /// <summary>How close an aircraft on a move order comes to its destination before it counts as arrived.</summary>
    internal const float FlightArrivalDistance = 0.75f;

    /// <summary>An aircraft that has arrived where its order sends it (aircraft fly no paths).</summary>
    internal static bool AtFlightDestination(Entity e) =>
        Point.Distance(e.position, e.destination) <= FlightArrivalDistance;

    /// <summary>Advances one aircraft by dt seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdateAircraft(Entity e, float dt)
    {
        StepAircraft(e, dt);
        KeepHeadingBounded(e);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StepAircraft(Entity e, float dt)
    {
        Definition def = e.definition;
        if (e.flight == FlightStates.Crashing)
        {
            Crash(e, dt);
            return;
        }
        if (def.id == DefinitionIds.Fighter && e.flight == FlightStates.Flying && RunTestPattern(e, dt)) return;
        if (!def.fixedWing) LeaveSupplyCycle(e);

        if (e.flight is FlightStates.Parked or FlightStates.Landing)
        {
            Entity? home = Get(e.homeAirfield);
            if (home == null || !home.Ready)
            {
                e.order = NearestAirfield(e) != null ? OrderStates.Relocate : OrderStates.Idle;
                StartTakeoff(e);
            }
        }

        if (e.flight == FlightStates.Parked)
        {
            Service(e, dt);
            return;
        }

        if (def.fixedWing)
        {
            e.fuel = MathF.Max(0f, e.fuel - dt);
            if (e.fuel <= 0f)
            {
                e.serviceClock = 0f;
                if (e.flight == FlightStates.Emergency)
                {
                    e.flight = FlightStates.Crashing;
                    return;
                }
                e.flight = FlightStates.Returning;
            }
        }

        if (e.flight == FlightStates.Takeoff)
        {
            Climb(e, dt);
            return;
        }

        // The airfield search walks every entity, so it runs only for the aircraft that read its answer.
        bool lowSupplies = def.fixedWing && e.flight == FlightStates.Flying &&
            (e.ammo < 1 || e.fuel <= FixedWingReturnFuelFraction * def.fuelCapacity);
        Entity? field = lowSupplies || e.flight is FlightStates.Returning or FlightStates.Landing ? NearestAirfield(e) : null;
        if (e.flight == FlightStates.Returning && field == null) e.flight = FlightStates.Emergency;
        if (lowSupplies) e.flight = field != null ? FlightStates.Returning : FlightStates.Emergency;

        if (e.flight is FlightStates.Returning or FlightStates.Landing && ApproachPad(e, field, dt)) return;
        FlyMission(e, dt);
    }

    /// <summary>
    /// Helicopters need no supplies: they never hold a pad and never stay in a state of the supply cycle,
    /// whatever set them there.
    /// </summary>
    static void LeaveSupplyCycle(Entity e)
    {
        if (e.flight is FlightStates.Returning or FlightStates.Landing or FlightStates.Parked or FlightStates.Emergency) e.flight = FlightStates.Flying;
        e.homeAirfield = 0;
        e.pad = -1;
    }

    void Crash(Entity e, float dt)
    {
        e.height = MathF.Max(CrashHeight, e.height - CrashFallRate * dt);
        e.serviceClock += dt;
        if (e.serviceClock >= CrashSeconds) Damage(e, e.hp, 1 - e.team, 0);
    }

    /// <summary>Refuels, repairs and, after the service time, rearms a parked aircraft and sends it off on its order.</summary>
    void Service(Entity e, float dt)
    {
        Definition def = e.definition;
        e.serviceClock += dt;
        e.fuel = MathF.Min(def.fuelCapacity, e.fuel + RefuelRate * dt);
        if (Tick % 10 == 0) e.hp = Math.Min(def.hp, e.hp + ParkedRepairHp);
        if (e.serviceClock < ServiceSeconds || e.fuel <= 0f) return;

        if (e.ammo < def.ammunition)
        {
            e.ammo = def.ammunition;
            RefuelCycles++;
        }
        if (e.holdPosition) return;
        if (e.order == OrderStates.Attack && Get(e.target) == null)
        {
            e.order = OrderStates.AttackMove;
            e.target = 0;
        }
        if (e.order is OrderStates.Move or OrderStates.Attack or OrderStates.AttackMove or OrderStates.Relocate) StartTakeoff(e);
    }

    void Climb(Entity e, float dt)
    {
        float altitude = e.definition.altitude;
        float before = e.height;
        e.height = MathF.Min(altitude, e.height + TakeoffClimbRate * dt);
        if (!UnitSpace(e, e.position)) e.height = before;
        if (e.height < altitude) return;
        e.homeAirfield = 0;
        e.pad = -1;
        e.flight = e.order == OrderStates.Relocate ? FlightStates.Returning : FlightStates.Flying;
    }

    /// <summary>
    /// Returning and landing: reserve a pad, fly to it (slower on the final approach), descend onto it and park.
    /// False when the aircraft has no pad and no airfield: it is then in an emergency and flies its mission.
    /// </summary>
    bool ApproachPad(Entity e, Entity? field, float dt)
    {
        Entity? home = ReservePad(e) ? Get(e.homeAirfield) : null;
        if (home == null)
        {
            if (field == null)
            {
                e.flight = FlightStates.Emergency;
                return false;
            }
            e.flight = FlightStates.Returning;
            if (e.definition.id == DefinitionIds.Helicopter) FlyToward(e, field.position, dt, 1f);
            else Orbit(e, field.position, dt, HoldOffOrbitRadius);
            return true;
        }

        Point pad = PadPosition(home, e.pad);
        if (e.flight == FlightStates.Returning)
        {
            float d = Point.Distance(e.position, pad);
            if (d >= LandingStartDistance)
            {
                FlyToward(e, pad, dt, d < LandingApproachDistance ? LandingApproachSpeedFactor : 1f);
                return true;
            }
            e.flight = FlightStates.Landing;
        }

        var q = Point.Towards(e.position, pad, LandingDescentRate * dt);
        if (CanFly(e, q)) e.position = q;
        float before = e.height;
        e.height = MathF.Max(AirfieldDeckHeight, e.height - LandingDescentRate * dt);
        if (!UnitSpace(e, e.position)) e.height = before;
        if (e.height <= AirfieldDeckHeight && Point.Distance(e.position, pad) <= ParkingTolerance)
        {
            e.flight = FlightStates.Parked;
            e.serviceClock = 0f;
            if (e.order == OrderStates.Relocate) e.order = OrderStates.Idle;
            e.landingAirfield = 0;
            e.landingPad = -1;
            AircraftLandings++;
        }
        return true;
    }
}
