/*
 * Gives orders to aircraft in small empty worlds and follows each one through World.Update until
 * it parks, fires or arrives. Parked fighters must take off first, while aircraft from the factory
 * appear already in takeoff. The checks read the flight state together with the order, because an
 * order such as land is carried out as relocate and becomes idle on parking. Each wait has a tick
 * limit, and RunUntil gives -1 when it runs out, so a result above 0 is the proof of success.
 */
using static Corvel.Simulation.Tests.Flight.AirFixture;

namespace Corvel.Simulation.Tests.Flight;

/// <summary>Orders to aircraft and aircraft leaving the factory, flown through the tick.</summary>
public class AirOrderTests
{
    [Fact]
    public void ALandOrderForPadThreeSendsTwoFightersToPadsThreeAndZero()
    {
        World w = Empty();
        Entity home = Airfield(w, 30f, 30f);
        Entity field = Airfield(w, 70f, 40f);
        Entity a = Parked(w, home, 0);
        Entity b = Parked(w, home, 1);
        Assert.True(w.Apply(Command("land", new[] { a, b }, target: field.id, pad: 3)));
        Assert.Equal(("takeoff", "relocate"), (a.flight, a.order));
        // The home airfield is part of the condition, so parking again at the first airfield would
        // not pass.
        int ticks = RunUntil(w, () => a.flight == "parked" && b.flight == "parked" && a.homeAirfield == field.id && b.homeAirfield == field.id, 600);
        Assert.True(ticks > 0);
        // The first fighter in the order gets the requested pad 3; the second cannot share it and
        // ends on pad 0.
        Assert.Equal((3, 0), (a.pad, b.pad));
        Assert.Equal(World.PadPosition(field, 3), a.position);
        Assert.Equal(("idle", "idle"), (a.order, b.order));
        Assert.Equal(2, w.AircraftLandings);
    }

    [Fact]
    public void AReturnOrderBringsAFighterToTheNearestFreePad()
    {
        World w = Empty();
        Entity field = Airfield(w, 30f, 30f);
        // This second fighter only occupies pad 1, so the returning one has to choose another.
        Parked(w, field, 1);
        Entity f = Aircraft(w, "fighter", 80f, 60f);
        Assert.True(w.Apply(Command("return", new[] { f })));
        Assert.Equal(("returning", "return"), (f.flight, f.order));
        Assert.True(RunUntil(w, () => f.flight == "parked", 600) > 0);
        Assert.Equal(field.id, f.homeAirfield);
        Assert.NotEqual(1, f.pad);
        Assert.Equal(World.AirfieldDeckHeight, f.height);
    }

    [Fact]
    public void AnAttackOrderLaunchesAParkedFighterAtTheTarget()
    {
        World w = Empty();
        Entity field = Airfield(w, 30f, 30f);
        Entity f = Parked(w, field, 2);
        Entity target = Ground(w, "relay", 80f, 70f);
        Assert.True(w.Apply(Command("attack", new[] { f }, target: target.id)));
        Assert.Equal("takeoff", f.flight);
        Assert.True(RunUntil(w, () => w.MissilesLaunched > 0, 300) > 0);
        Assert.Equal("flying", f.flight);
        // The wait starts after the first launch, so the fighter must stay in flight until its
        // remaining missiles are gone.
        Assert.True(RunUntil(w, () => f.flight == "returning", 600) > 0, "returns once its ammunition is spent");
        Assert.True(target.hp < target.definition.hp);
    }

    [Fact]
    public void AFighterLeavingTheFactoryRelocatesToTheNearestAirfieldAndParks()
    {
        World w = Empty();
        // Set before the fighter is ordered; the helicopter test trains its aircraft without it.
        w.Teams[0].aviationTech = true;
        Entity field = Airfield(w, 60f, 30f);
        Entity factory = w.Spawn("aircraft_factory", 0, new Point(30.5f, 30.5f), false);
        Assert.True(w.Apply(new Order { action = "train", team = 0, entity = factory.id, kind = "fighter" }));
        Assert.True(RunUntil(w, () => w.Events.Any(e => e.type == "produced"), 400) > 0);
        // The new aircraft is the last entity in the list. It is read on the very tick of the
        // produced event, so it still stands at the factory's position at height 0.55.
        Entity f = w.Entities[^1];
        Assert.Equal(("fighter", "takeoff", "relocate"), (f.definition.id, f.flight, f.order));
        Assert.Equal((factory.position, 0.55f), (f.position, f.height));

        var states = new List<string> { f.flight };
        Assert.True(RunUntil(w, () =>
        {
            if (states[^1] != f.flight) states.Add(f.flight);
            return f.flight == "parked";
        }, 600) > 0);
        // A relocating aircraft goes from takeoff straight to returning, with no flying state
        // between, because it already has an airfield to land at.
        Assert.Equal(new[] { "takeoff", "returning", "landing", "parked" }, states);
        Assert.Equal((field.id, "idle", 0), (f.homeAirfield, f.order, f.landingAirfield));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHelicopterLeavingTheFactoryClimbsAndFliesFree(bool rally)
    {
        World w = Empty();
        // An airfield with free pads stands near, so the last check proves that the helicopter
        // passes it by and keeps home 0 and pad -1.
        Airfield(w, 60f, 30f);
        Entity factory = w.Spawn("aircraft_factory", 0, new Point(30.5f, 30.5f), false);
        if (rally) Assert.True(w.Apply(new Order { action = "rally", team = 0, entity = factory.id, x = 40f, z = 50f }));
        Assert.True(w.Apply(new Order { action = "train", team = 0, entity = factory.id, kind = "helicopter" }));
        Assert.True(RunUntil(w, () => w.Events.Any(e => e.type == "produced"), 400) > 0);
        Entity h = w.Entities[^1];
        Assert.Equal(("takeoff", 0.55f), (h.flight, h.height));
        Assert.True(RunUntil(w, () => h.flight == "flying", 100) > 0);
        Assert.Equal(h.definition.altitude, h.height);
        Assert.True(RunUntil(w, () => h.order == "idle" && World.AtFlightDestination(h), 300) > 0);
        // Without a rally order the helicopter ends above the factory itself.
        Point expected = rally ? factory.rallyPoint : factory.position;
        Assert.True(Point.Distance(h.position, expected) <= World.FlightArrivalDistance, $"{h.position} vs {expected}");
        Assert.Equal((0, -1), (h.homeAirfield, h.pad));
    }
}
