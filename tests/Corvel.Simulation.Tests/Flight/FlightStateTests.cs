/*
 * Checks the flight state machine one step at a time, then a few transitions over many ticks.
 * Cases maps a description to a function that builds the situation in an empty world, and Table
 * maps the same description to the state expected after a single World.UpdateAircraft. The text is
 * the only link between the two, so a new situation needs an entry in both. The longer tests cover
 * relocation after an airfield falls, the crash and its credit, and helicopters, which use neither
 * fuel nor pads.
 */
using static Corvel.Simulation.Tests.Flight.AirFixture;

namespace Corvel.Simulation.Tests.Flight;

/// <summary>
/// The situations sit just short of a limit, so that the one step applied to them crosses it.
/// </summary>
public class FlightStateTests
{
    /// <summary>Each case builds a world and returns the aircraft whose next step the table describes.</summary>
    static readonly Dictionary<string, Func<World, Entity>> Cases = new()
    {
        ["parked, serviced, with an order"] = w =>
        {
            // Takeoff needs both a finished service, here a clock already at 5, and an order to
            // carry out.
            Entity f = Parked(w, Airfield(w, 40f, 40f), 0, serviceClock: 5f);
            f.order = "attack_move";
            return f;
        },
        ["parked, home airfield destroyed, another stands"] = w =>
        {
            // The second airfield gives the aircraft somewhere to go. Damage equal to the field's
            // full hp destroys it, while the aircraft on its pad survives.
            Airfield(w, 90f, 40f);
            Entity field = Airfield(w, 40f, 40f);
            Entity f = Parked(w, field, 0);
            w.Damage(field, field.hp, 1, 0);
            return f;
        },
        ["landing, home airfield destroyed"] = w =>
        {
            // No airfield stands after this, yet the aircraft climbs first; the emergency belongs
            // to a later state.
            Entity field = Airfield(w, 40f, 40f);
            Entity f = Parked(w, field, 0);
            f.flight = "landing";
            f.height = 2f;
            w.Damage(field, field.hp, 1, 0);
            return f;
        },
        ["takeoff reaching altitude"] = w =>
        {
            Entity f = Parked(w, Airfield(w, 40f, 40f), 3);
            f.flight = "takeoff";
            f.order = "move";
            // Only 0.1 short of its altitude, so a single step completes the climb.
            f.height = f.definition.altitude - 0.1f;
            return f;
        },
        ["takeoff reaching altitude, relocating"] = w =>
        {
            Entity f = Parked(w, Airfield(w, 40f, 40f), 3);
            f.flight = "takeoff";
            // The order alone separates this case from the one before: relocate leads to
            // returning, move leads to flying.
            f.order = "relocate";
            f.height = f.definition.altitude - 0.1f;
            return f;
        },
        ["takeoff still climbing"] = w =>
        {
            // Starts from deck height, too low for one step to reach altitude.
            Entity f = Parked(w, Airfield(w, 40f, 40f), 3);
            f.flight = "takeoff";
            f.order = "move";
            return f;
        },
        ["flying, fuel at 30 %, airfield"] = w =>
        {
            Airfield(w, 40f, 40f);
            Entity f = Aircraft(w, "fighter", 80f, 80f);
            // One tick burns 0.1, so 45.05 drops to 44.95, just under 45, which is 30 % of a tank
            // of 150.
            f.fuel = 45.05f;
            return f;
        },
        ["flying, fuel at 30 %, no airfield"] = w =>
        {
            // The same fuel as before; with nowhere to land, low fuel becomes an emergency.
            Entity f = Aircraft(w, "fighter", 80f, 80f);
            f.fuel = 45.05f;
            return f;
        },
        ["flying, no ammunition, airfield"] = w =>
        {
            Airfield(w, 40f, 40f);
            Entity f = Aircraft(w, "bomber", 80f, 80f);
            // The tank is left as spawned, so the missing ammunition alone sends it home.
            f.ammo = 0;
            return f;
        },
        ["flying, fuel runs out, airfield"] = w =>
        {
            Airfield(w, 40f, 40f);
            Entity f = Aircraft(w, "fighter", 80f, 80f);
            // Less than one tick's burn. While an airfield stands, even an empty tank leads to
            // returning and not to a crash.
            f.fuel = 0.05f;
            return f;
        },
        ["flying, supplied"] = w =>
        {
            Airfield(w, 40f, 40f);
            return Aircraft(w, "fighter", 80f, 80f);
        },
        ["returning, no airfield left"] = w => Aircraft(w, "fighter", 80f, 80f, "returning"),
        ["returning, within 1.2 of its pad"] = w =>
        {
            Entity field = Airfield(w, 40f, 40f);
            Point pad = World.PadPosition(field, 1);
            // No home airfield or pad is set, so the same step must choose a pad, find it within
            // 1.2 and begin the landing.
            Entity f = Aircraft(w, "fighter", pad.x + 1f, pad.z, "returning");
            return f;
        },
        ["returning, requested pad taken"] = w =>
        {
            Entity field = Airfield(w, 40f, 40f);
            // Takes the requested pad, so the other fighter must stay in the air and keep looking.
            Parked(w, field, 2);
            Entity f = Aircraft(w, "fighter", 60f, 60f, "returning");
            f.landingAirfield = field.id;
            f.landingPad = 2;
            return f;
        },
        ["landing, requested pad taken"] = w =>
        {
            Entity field = Airfield(w, 40f, 40f);
            Parked(w, field, 2);
            Point pad = World.PadPosition(field, 2);
            // Already descending 0.5 from the pad, but the pad is held by another, so it breaks
            // off and returns to the approach.
            Entity f = Aircraft(w, "fighter", pad.x, pad.z + 0.5f, "landing");
            f.landingAirfield = field.id;
            f.landingPad = 2;
            return f;
        },
        ["landing, on its pad at deck height"] = w =>
        {
            Entity field = Airfield(w, 40f, 40f);
            Point pad = World.PadPosition(field, 2);
            Entity f = Aircraft(w, "fighter", pad.x, pad.z, "landing");
            f.homeAirfield = field.id;
            f.pad = 2;
            // 0.1 above the deck height of 0.85, less than one descent step of 0.2, so it touches
            // down and parks in this step.
            f.height = 0.95f;
            return f;
        },
        ["emergency, fuel runs out"] = w =>
        {
            Entity f = Aircraft(w, "fighter", 80f, 80f, "emergency");
            f.fuel = 0.05f;
            return f;
        },
        ["emergency, airfield built again"] = w =>
        {
            // An emergency is not called off in this step, although an airfield stands again.
            Airfield(w, 40f, 40f);
            return Aircraft(w, "fighter", 80f, 80f, "emergency");
        },
        ["crashing for 1.1 s"] = w =>
        {
            Entity f = Aircraft(w, "fighter", 80f, 80f, "crashing");
            // The service clock doubles as the crash timer. Adding 0.1 ten times in single
            // precision gives 1.0000001, so this is the state after ten crash ticks and the step
            // is the eleventh.
            f.serviceClock = 1.0000001f;
            return f;
        },
        ["crashing, falling"] = w =>
        {
            Entity f = Aircraft(w, "fighter", 80f, 80f, "crashing");
            f.serviceClock = 0.5f;
            return f;
        },
        ["helicopter flying without fuel"] = w =>
        {
            // A helicopter has a fuel of 0 from the start, so the fuel limits must not apply to
            // it.
            Airfield(w, 40f, 40f);
            return Aircraft(w, "helicopter", 80f, 80f);
        },
        ["helicopter returning"] = w =>
        {
            // Placed right beside the airfield, where a fighter would go for a pad; the helicopter
            // drops back to flying.
            Airfield(w, 40f, 40f);
            return Aircraft(w, "helicopter", 42f, 42f, "returning");
        },
    };

    public static TheoryData<string, string> Table => new()
    {
        { "parked, serviced, with an order", "takeoff" },
        { "parked, home airfield destroyed, another stands", "takeoff" },
        { "landing, home airfield destroyed", "takeoff" },
        { "takeoff reaching altitude", "flying" },
        { "takeoff reaching altitude, relocating", "returning" },
        { "takeoff still climbing", "takeoff" },
        { "flying, fuel at 30 %, airfield", "returning" },
        { "flying, fuel at 30 %, no airfield", "emergency" },
        { "flying, no ammunition, airfield", "returning" },
        { "flying, fuel runs out, airfield", "returning" },
        { "flying, supplied", "flying" },
        { "returning, no airfield left", "emergency" },
        { "returning, within 1.2 of its pad", "landing" },
        { "returning, requested pad taken", "returning" },
        { "landing, requested pad taken", "returning" },
        { "landing, on its pad at deck height", "parked" },
        { "emergency, fuel runs out", "crashing" },
        { "emergency, airfield built again", "emergency" },
        { "crashing for 1.1 s", "destroyed" },
        { "crashing, falling", "crashing" },
        { "helicopter flying without fuel", "flying" },
        { "helicopter returning", "flying" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void FlightStateTransitions(string situation, string expected)
    {
        World w = Empty();
        Entity e = Cases[situation](w);
        // Steps this aircraft alone and once, so exactly one transition is seen.
        w.UpdateAircraft(e, World.Step);
        // A dead aircraft is reported as destroyed, since that is not one of the flight states.
        Assert.Equal(expected, e.Alive ? e.flight : "destroyed");
    }

    /// <summary>
    /// A row without a case fails in the transition test, but a case without a row would never run.
    /// Comparing the sorted keys catches both.
    /// </summary>
    [Fact]
    public void EveryCaseIsInTheTable()
    {
        var listed = new HashSet<string>();
        foreach (object[] row in Table) listed.Add((string)row[0]);
        Assert.Equal(Cases.Keys.Order(), listed.Order());
    }

    [Fact]
    public void AParkedAircraftWhoseAirfieldFellRelocatesToTheOtherOne()
    {
        World w = Empty();
        Entity other = Airfield(w, 90f, 40f);
        Entity field = Airfield(w, 40f, 40f);
        Entity f = Parked(w, field, 0);
        w.Damage(field, field.hp, 1, 0);
        w.Update();
        Assert.Equal(("takeoff", "relocate"), (f.flight, f.order));
        int ticks = RunUntil(w, () => f.flight == "parked", 400);
        Assert.True(ticks > 0);
        Assert.Equal(other.id, f.homeAirfield);
        Assert.Equal("idle", f.order);
    }

    [Fact]
    public void ACrashDestroysTheAircraftAndCreditsTheOtherSide()
    {
        World w = Empty();
        Entity f = Aircraft(w, "fighter", 80f, 80f, "crashing");
        f.height = 4.5f;
        var heights = new List<float>();
        int ticks = RunUntil(w, () =>
        {
            // Stored before the test for death, so the last entry is the height at which the
            // aircraft was destroyed.
            heights.Add(f.height);
            return !f.Alive;
        }, 30);
        // Eleven ticks of 0.1 s make the 1.1 s of a crash. The first one drops the aircraft by
        // 0.5, from 4.5 to 4.
        Assert.Equal(11, ticks);
        Assert.Equal(World.CrashHeight, heights[^1]);
        Assert.Equal(4f, heights[0], 5);
        // Nobody fired at it; the other team gets the kill all the same.
        Assert.Equal(1, w.Teams[1].kills);
        Assert.Contains(w.Events, ev => ev.type == "destroyed" && ev.source == f.id);
    }

    [Fact]
    public void HelicoptersBurnNoFuelAndNeverTakeAPad()
    {
        World w = Empty();
        Entity field = Airfield(w, 40f, 40f);
        Entity h = Aircraft(w, "helicopter", 41f, 41f, "returning");
        Entity f = Aircraft(w, "fighter", 60f, 60f, "returning");
        for (int i = 0; i < 50; i++) w.Update();
        Assert.Equal("flying", h.flight);
        Assert.Equal((0, -1), (h.homeAirfield, h.pad));
        Assert.Equal(0f, h.fuel);
        Assert.Equal(field.id, f.homeAirfield);
        // 50 ticks at 0.1 burn 5. Parking would add fuel instead, so the run has to end before the
        // fighter reaches its pad.
        Assert.Equal(f.definition.fuelCapacity - 5f, f.fuel, 2);
    }
}
