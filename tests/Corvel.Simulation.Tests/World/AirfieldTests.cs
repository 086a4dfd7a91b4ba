/*
 * Checks how fixed-wing aircraft share airfields: pad positions, hangar capacity, the choice of
 * airfield and pad, takeoff, and which pairs count as having dedicated landing stands. The tests
 * set entity fields directly and call World methods without running ticks, so no simulation step
 * moves an aircraft or changes a reservation in between. In these fields homeAirfield and pad hold
 * a reservation, while landingAirfield and landingPad hold a request. An airfield id of 0 means
 * none; a pad of -1 means no pad in a reservation and any pad in a request.
 */
namespace Corvel.Simulation.Tests;

public class AirfieldTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no entity carries over from
    /// one case to the next.
    /// </summary>
    readonly World world = Worlds.Empty();

    Entity Aircraft(string kind, int team, float x, float z) => world.Put(kind, team, x, z);

    /// <summary>
    /// The low bit of the pad number picks the side in x and the next bit the side in z. Pad 2 has
    /// only the second bit set, so it lies at -1.65 in x and +1.65 in z: (38.85, 62.15) for this
    /// airfield.
    /// </summary>
    [Theory]
    [InlineData(0, -1.65f, -1.65f)]
    [InlineData(1, 1.65f, -1.65f)]
    [InlineData(2, -1.65f, 1.65f)]
    [InlineData(3, 1.65f, 1.65f)]
    public void PadsSitAtTheFourCorners(int pad, float dx, float dz)
    {
        Entity field = world.Put("airfield", 0, 40.5f, 60.5f);
        Assert.Equal(new Point(40.5f + dx, 60.5f + dz), World.PadPosition(field, pad));
    }

    /// <summary>
    /// Only two of the five airfields count for side 0, since the others are unfinished, dead or
    /// the enemy's, so its capacity is eight. Seven living fixed-wing aircraft leave one place
    /// free; the dead fighter and the helicopter take none.
    /// </summary>
    [Fact]
    public void CapacityIsFourAircraftPerFinishedAirfield()
    {
        world.Put("airfield", 0, 20.5f, 20.5f);
        world.Put("airfield", 0, 40.5f, 20.5f);
        world.Spawn("airfield", 0, new Point(60.5f, 20.5f), true); // under construction
        world.Put("airfield", 0, 80.5f, 20.5f).hp = 0;
        world.Put("airfield", 1, 100.5f, 20.5f);
        for (int i = 0; i < 7; i++) Aircraft(i % 2 == 0 ? "fighter" : "bomber", 0, 20.5f + 3 * i, 50.5f);
        Aircraft("fighter", 0, 20.5f, 60.5f).hp = 0;
        Aircraft("helicopter", 0, 20.5f, 70.5f);
        Assert.True(world.HasHangarCapacity(0));
        Entity factory = world.Put("aircraft_factory", 0, 60.5f, 60.5f);
        Assert.True(world.HasFixedWingSlot(factory));

        // Queued bombers use up the last place for the side as a whole, but a factory's own queue
        // is not held against it when it asks for its slot.
        factory.queued = "bomber";
        factory.queueCount = 5;
        Assert.False(world.HasHangarCapacity(0));
        Assert.True(world.HasFixedWingSlot(factory));

        // A queued helicopter needs no hangar place, so the side is back at seven of eight until
        // the next fighter fills the last one.
        factory.queued = "helicopter";
        Assert.True(world.HasHangarCapacity(0));
        Aircraft("fighter", 0, 40.5f, 80.5f);
        Assert.False(world.HasHangarCapacity(0));
        Assert.False(world.HasFixedWingSlot(factory));
        Assert.True(world.HasHangarCapacity(1));
    }

    /// <summary>
    /// An airfield under construction adds no capacity, so the limit is zero and even a side
    /// without aircraft is refused.
    /// </summary>
    [Fact]
    public void NoAirfieldNoCapacity()
    {
        world.Spawn("airfield", 0, new Point(60.5f, 20.5f), true);
        Entity factory = world.Put("aircraft_factory", 0, 60.5f, 60.5f);
        Assert.False(world.HasHangarCapacity(0));
        Assert.False(world.HasFixedWingSlot(factory));
    }

    /// <summary>
    /// The list changes in a different way at each step: by spawning, by pruning, by hand and by
    /// replacing the list object. An answer remembered from before any of these changes would be
    /// wrong at the next assertion.
    /// </summary>
    [Fact]
    public void NearestAirfieldFollowsEveryChangeOfTheEntityList()
    {
        Entity far = world.Put("airfield", 0, 100.5f, 20.5f);
        Entity fighter = Aircraft("fighter", 0, 30.5f, 20.5f);
        Assert.Same(far, world.NearestAirfield(fighter));

        Entity near = world.Put("airfield", 0, 40.5f, 20.5f);
        Assert.Same(near, world.NearestAirfield(fighter));

        near.hp = 0;
        world.PruneDeadEntities();
        Assert.Same(far, world.NearestAirfield(fighter));

        // Taken out and put back by hand: same length, another last entity.
        int at = world.Entities.IndexOf(far);
        world.Entities.RemoveAt(at);
        Assert.Null(world.NearestAirfield(fighter));
        world.Entities.Add(far);
        Assert.Same(far, world.NearestAirfield(fighter));

        world.Entities = new List<Entity> { fighter };
        Assert.Null(world.NearestAirfield(fighter));
    }

    /// <summary>
    /// From x = 31.5 airfield b is 9 away and a is 11, while the enemy's, nearer than both, is
    /// ignored. A request for a wins over distance; a request for the enemy's airfield is passed
    /// over and the nearest own one is returned.
    /// </summary>
    [Fact]
    public void NearestAirfieldPrefersTheRequestedOne()
    {
        Entity a = world.Put("airfield", 0, 20.5f, 20.5f);
        Entity b = world.Put("airfield", 0, 40.5f, 20.5f);
        Entity enemy = world.Put("airfield", 1, 30.5f, 25.5f);
        Entity fighter = Aircraft("fighter", 0, 31.5f, 20.5f);
        Assert.Same(b, world.NearestAirfield(fighter));
        fighter.landingAirfield = a.id;
        Assert.Same(a, world.NearestAirfield(fighter));
        fighter.landingAirfield = enemy.id;
        Assert.Same(b, world.NearestAirfield(fighter));
        fighter.position = new Point(30.5f, 20.5f); // equally far: the earlier airfield
        Assert.Same(a, world.NearestAirfield(fighter));
        // Airfields with no hit points are skipped at once, before PruneDeadEntities takes them
        // off the list.
        a.hp = b.hp = 0;
        Assert.Null(world.NearestAirfield(fighter));
    }

    /// <summary>
    /// An aircraft that already holds a pad keeps it, and its landing request is left untouched:
    /// 999 matches no airfield here, yet it is not cleared.
    /// </summary>
    [Fact]
    public void AReservedPadIsKept()
    {
        Entity field = world.Put("airfield", 0, 20.5f, 20.5f);
        Entity f = Aircraft("fighter", 0, 60.5f, 60.5f);
        f.homeAirfield = field.id;
        f.pad = 3;
        f.landingAirfield = 999;
        Assert.True(world.ReservePad(f));
        Assert.Equal((field.id, 3, 999), (f.homeAirfield, f.pad, f.landingAirfield));
    }

    /// <summary>
    /// From (30.5, 30.5) pad 3 at (22.15, 22.15) is nearest. The bomber starts one unit further in
    /// z, which breaks the tie between pads 1 and 2: pad 2 is about 14.9 away and pad 1 about 15.2.
    /// </summary>
    [Fact]
    public void TwoAircraftTakeTheNearestFreePadsNeverTheSame()
    {
        Entity far = world.Put("airfield", 0, 80.5f, 20.5f);
        Entity field = world.Put("airfield", 0, 20.5f, 20.5f);
        Entity a = Aircraft("fighter", 0, 30.5f, 30.5f);
        Entity b = Aircraft("bomber", 0, 30.5f, 31.5f);
        Assert.True(world.ReservePad(a));
        Assert.True(world.ReservePad(b));
        Assert.Equal((field.id, 3), (a.homeAirfield, a.pad));
        Assert.Equal((field.id, 2), (b.homeAirfield, b.pad));
        Assert.NotEqual(far.id, b.homeAirfield);
    }

    /// <summary>
    /// A request for one particular pad has no fallback. The call fails and drops the old
    /// reservation (77 becomes 0), but keeps the request, so the same call succeeds once the holder
    /// is dead.
    /// </summary>
    [Fact]
    public void ARequestedPadThatIsHeldFails()
    {
        Entity field = world.Put("airfield", 0, 20.5f, 20.5f);
        Entity holder = Aircraft("fighter", 0, 40.5f, 40.5f);
        holder.homeAirfield = field.id;
        holder.pad = 2;
        Entity f = Aircraft("fighter", 0, 60.5f, 60.5f);
        f.homeAirfield = 77;
        f.landingAirfield = field.id;
        f.landingPad = 2;
        Assert.False(world.ReservePad(f));
        Assert.Equal((0, -1, field.id, 2), (f.homeAirfield, f.pad, f.landingAirfield, f.landingPad));
        holder.hp = 0; // a dead aircraft's pad frees itself
        Assert.True(world.ReservePad(f));
        Assert.Equal((field.id, 2), (f.homeAirfield, f.pad));
    }

    [Fact]
    public void ARequestForAnyPadOfAFullAirfieldFallsBackAndClearsTheRequest()
    {
        Entity full = world.Put("airfield", 0, 20.5f, 20.5f);
        Entity other = world.Put("airfield", 0, 60.5f, 20.5f);
        for (int pad = 0; pad < 4; pad++)
        {
            // These aircraft stand far from the airfield: homeAirfield and pad are enough to
            // occupy a pad, wherever the aircraft is.
            Entity parked = Aircraft("fighter", 0, 20.5f + 3 * pad, 50.5f);
            parked.homeAirfield = full.id;
            parked.pad = pad;
        }
        Entity f = Aircraft("fighter", 0, 20.5f, 22.5f);
        f.landingAirfield = full.id;
        // With -1 the request names the airfield but no pad, which is what allows the fallback to
        // another airfield. Pad 2 of that one, at (58.85, 22.15), is the nearest to the aircraft.
        f.landingPad = -1;
        Assert.True(world.ReservePad(f));
        Assert.Equal((other.id, 2, 0, -1), (f.homeAirfield, f.pad, f.landingAirfield, f.landingPad));
    }

    /// <summary>
    /// The other airfield is right beside the aircraft, but the request decides. Since it could be
    /// met, landingAirfield stays set after the reservation.
    /// </summary>
    [Fact]
    public void ARequestForAnyPadTakesTheNearestOfThatAirfield()
    {
        world.Put("airfield", 0, 20.5f, 20.5f);
        Entity requested = world.Put("airfield", 0, 60.5f, 20.5f);
        Entity f = Aircraft("fighter", 0, 22.5f, 22.5f);
        f.landingAirfield = requested.id;
        Assert.True(world.ReservePad(f));
        Assert.Equal((requested.id, 2, requested.id), (f.homeAirfield, f.pad, f.landingAirfield));
    }

    /// <summary>
    /// An enemy airfield cannot serve, so both request fields are reset, the pad number included,
    /// and the search goes on as if nothing had been requested.
    /// </summary>
    [Fact]
    public void AnInvalidRequestIsClearedAndAnyOwnAirfieldServes()
    {
        Entity enemyField = world.Put("airfield", 1, 20.5f, 20.5f);
        Entity own = world.Put("airfield", 0, 60.5f, 20.5f);
        Entity f = Aircraft("fighter", 0, 22.5f, 22.5f);
        f.landingAirfield = enemyField.id;
        f.landingPad = 1;
        Assert.True(world.ReservePad(f));
        Assert.Equal((own.id, 2, 0, -1), (f.homeAirfield, f.pad, f.landingAirfield, f.landingPad));
    }

    /// <summary>
    /// Fails first with no airfield at all and then with one still under construction; both times
    /// the aircraft ends without a reservation.
    /// </summary>
    [Fact]
    public void NoFreePadNoReservation()
    {
        Entity f = Aircraft("fighter", 0, 22.5f, 22.5f);
        Assert.False(world.ReservePad(f));
        world.Spawn("airfield", 0, new Point(20.5f, 20.5f), true);
        Assert.False(world.ReservePad(f));
        Assert.Equal((0, -1), (f.homeAirfield, f.pad));
    }

    /// <summary>
    /// Takeoff keeps the home pad and resets the service clock. A relocate order still needs its
    /// landing request on arrival, so only the move order clears it. Heading is measured from +z
    /// toward +x: a destination 10 units along x gives a quarter turn, PI / 2.
    /// </summary>
    [Theory]
    [InlineData("move", 0, -1)]
    [InlineData("relocate", 5, 2)]
    public void TakeoffTurnsTowardTheDestination(string order, int landingAirfield, int landingPad)
    {
        Entity f = Aircraft("fighter", 0, 20.5f, 20.5f);
        f.order = order;
        f.homeAirfield = 5;
        f.pad = 1;
        f.landingAirfield = 5;
        f.landingPad = 2;
        f.serviceClock = 6f;
        f.destination = new Point(30.5f, 20.5f);
        world.StartTakeoff(f);
        Assert.Equal(("takeoff", 0f), (f.flight, f.serviceClock));
        Assert.Equal(MathF.PI / 2, f.heading, 5);
        Assert.Equal((5, 1, landingAirfield, landingPad), (f.homeAirfield, f.pad, f.landingAirfield, f.landingPad));
    }

    /// <summary>
    /// The destination is only 0.05 away, too close to give a direction, so the old heading stays
    /// instead of turning to PI / 2.
    /// </summary>
    [Fact]
    public void TakeoffOnTheSpotKeepsTheHeading()
    {
        Entity f = Aircraft("fighter", 0, 20.5f, 20.5f);
        f.heading = 1.25f;
        f.destination = new Point(20.55f, 20.5f);
        world.StartTakeoff(f);
        Assert.Equal(1.25f, f.heading);
    }

    /// <summary>
    /// A landing or starting aircraft and a flying one are shared whichever airfields they belong
    /// to, in either order. Against a parked aircraft the actor must be landing or taking off, and
    /// both need valid, different pads of the same airfield.
    /// </summary>
    [Theory]
    [InlineData("landing", 1, 0, "flying", 2, 0, true)]
    [InlineData("takeoff", 1, 0, "parked", 1, 1, true)]   // own pads of one airfield
    [InlineData("landing", 1, 0, "parked", 1, 0, false)]  // the same pad
    [InlineData("landing", 1, 0, "parked", 2, 1, false)]  // another airfield
    [InlineData("landing", 0, 0, "parked", 0, 1, false)]  // no airfield
    [InlineData("landing", 1, -1, "parked", 1, 1, false)]
    [InlineData("flying", 1, 0, "landing", 2, 0, true)]
    [InlineData("flying", 1, 0, "takeoff", 2, 0, true)]
    [InlineData("flying", 1, 0, "flying", 1, 1, false)]
    [InlineData("parked", 1, 0, "landing", 1, 1, false)] // a parked aircraft does not yield
    [InlineData("returning", 1, 0, "flying", 1, 1, false)]
    public void LandingStandsAreShared(string actorFlight, int actorField, int actorPad,
        string otherFlight, int otherField, int otherPad, bool shared)
    {
        var actor = new Entity { definition = Repo.Catalog.Get("fighter"), flight = actorFlight, homeAirfield = actorField, pad = actorPad };
        var other = new Entity { definition = Repo.Catalog.Get("bomber"), flight = otherFlight, homeAirfield = otherField, pad = otherPad };
        Assert.Equal(shared, World.HasDedicatedLandingStand(actor, other));
    }

    /// <summary>
    /// The same pair of flight states is shared for a fighter and a bomber, so here the helicopter
    /// alone makes the answer false, whether it is the actor or the other.
    /// </summary>
    [Fact]
    public void OnlyFixedWingShareStands()
    {
        var fighter = new Entity { definition = Repo.Catalog.Get("fighter"), flight = "landing" };
        var heli = new Entity { definition = Repo.Catalog.Get("helicopter"), flight = "flying" };
        Assert.False(World.HasDedicatedLandingStand(fighter, heli));
        Assert.False(World.HasDedicatedLandingStand(heli, fighter));
    }
}
