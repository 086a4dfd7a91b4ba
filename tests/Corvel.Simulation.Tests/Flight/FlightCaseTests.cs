/*
 * Pins down the numbers of flight: approach and landing speeds, service time, firing arcs, salvo
 * timing, circling and the turn at the map edge. Where one step matters, a test sets the
 * aircraft's fields by hand and calls World.UpdateAircraft once, so nothing else in the world
 * moves. Where timing or a whole manoeuvre matters, it runs World.Update and counts ticks. Theory
 * rows often sit just either side of a limit, so a changed constant or comparison shows up as one
 * failing row.
 */
using static Corvel.Simulation.Tests.Flight.AirFixture;

namespace Corvel.Simulation.Tests.Flight;

/// <summary>
/// A tick is 0.1 s. Heading 0 points along +z and 90 degrees along +x, so x offsets use the sine, z
/// offsets the cosine, and bearings are Atan2(x, z).
/// </summary>
public class FlightCaseTests
{
    const float Deg = MathF.PI / 180f;

    /// <summary>A fighter returning to pad 0 of an airfield at (40, 40), placed d north of the pad, nose on it.</summary>
    static (World w, Entity field, Entity fighter, Point pad) Returning(float d, float height = 4.5f)
    {
        World w = Empty();
        Entity field = Airfield(w, 40f, 40f);
        Point pad = World.PadPosition(field, 0);
        // Heading pi points along -z, from a start north of the pad straight at it, so no turning
        // disturbs the measured distance.
        Entity f = Aircraft(w, "fighter", pad.x, pad.z + d, "returning", heading: MathF.PI);
        f.height = height;
        f.homeAirfield = field.id;
        f.pad = 0;
        return (w, field, f, pad);
    }

    /// <summary>
    /// From 8 outwards a tick covers 1, and below 8 it covers 0.45, so exactly 8 is still fast. The
    /// distance is judged before the move: 1.25 ends at 0.8 yet stays returning, while 1.15
    /// switches to landing and moves only 0.2 in that same tick.
    /// </summary>
    [Theory]
    [InlineData(12f, 1f, "returning")]
    [InlineData(8f, 1f, "returning")]
    [InlineData(7.9f, 0.45f, "returning")]
    [InlineData(1.25f, 0.45f, "returning")]
    [InlineData(1.15f, 0.2f, "landing")]
    public void ApproachSlowsInsideEightAndLandsInsideOnePointTwo(float d, float moved, string flight)
    {
        var (w, _, f, pad) = Returning(d);
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(flight, f.flight);
        Assert.Equal(d - moved, Point.Distance(f.position, pad), 3);
    }

    /// <summary>
    /// Height stops at the deck: 1 less 0.2 would be 0.8 but gives 0.85. Parking needs both height
    /// and position. From 0.3 away a 0.2 step leaves 0.1, too far to park even at deck height; from
    /// 0.24 it leaves 0.04, which is close enough.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 0f, 4.3f, "landing")]
    [InlineData(0.85f, 0.3f, 0.85f, "landing")]
    [InlineData(1f, 0.1f, 0.85f, "parked")]
    [InlineData(0.9f, 0.24f, 0.85f, "parked")]
    public void LandingDescendsPointTwoPerTickAndParksOnThePadAtDeckHeight(float height, float offset, float expectedHeight, string flight)
    {
        var (w, _, f, pad) = Returning(offset, height);
        f.flight = "landing";
        f.order = "relocate";
        w.UpdateAircraft(f, World.Step);
        Assert.Equal(expectedHeight, f.height, 4);
        Assert.Equal(flight, f.flight);
        bool parked = flight == "parked";
        Assert.Equal(parked ? 1 : 0, w.AircraftLandings);
        // Parking ends the relocate order and starts the service clock from zero, so rearming
        // always begins after touchdown.
        if (parked)
        {
            Assert.Equal("idle", f.order);
            Assert.Equal(0f, f.serviceClock);
            Assert.True(Point.Distance(f.position, pad) <= World.ParkingTolerance);
        }
    }

    /// <summary>
    /// Height decides the time: from 4.5 to 0.85 is 3.65, or 18.25 steps of 0.2, hence 19. The tick
    /// that switches from returning to landing already descends; otherwise the count would be 20.
    /// </summary>
    [Fact]
    public void ALandingFromAltitudeTakesNineteenTicks()
    {
        var (w, _, f, _) = Returning(1.1f);
        int ticks = 0;
        while (f.flight != "parked" && ticks < 100)
        {
            w.UpdateAircraft(f, World.Step);
            ticks++;
        }
        Assert.Equal(19, ticks);
        Assert.Equal(World.AirfieldDeckHeight, f.height);
    }

    /// <summary>
    /// A fighter with all six missiles waits just as long as an empty one, but only the empty one
    /// counts as a refuel cycle.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(6, 0)]
    public void ServiceLastsFiftyOneFloatTicksThenRearmsAndTakesOff(int ammo, int refuels)
    {
        World w = Empty();
        Entity field = Airfield(w, 40f, 40f);
        Entity f = Parked(w, field, 1, serviceClock: 0f);
        f.ammo = ammo;
        f.fuel = 60f;
        f.order = "attack_move";
        f.destination = f.orderDestination = new Point(90f, 90f);
        int ticks = RunUntil(w, () => f.flight != "parked", 200);
        // 0.1 added fifty times in single precision stays just below 5.
        Assert.Equal(51, ticks);
        Assert.Equal("takeoff", f.flight);
        Assert.Equal(6, f.ammo);
        Assert.Equal(refuels, w.RefuelCycles);
        // Fuel rises by 1.2 on each of the 51 ticks, from 60 to 121.2. The aircraft leaves when
        // the service clock is done, without waiting for a full tank.
        Assert.Equal(60f + 51 * 1.2f, f.fuel, 1);
    }

    [Fact]
    public void AParkedAircraftHoldingPositionStaysOnItsPad()
    {
        World w = Empty();
        Entity field = Airfield(w, 40f, 40f);
        Entity f = Parked(w, field, 2, serviceClock: 0f);
        f.order = "attack_move";
        f.holdPosition = true;
        // 80 ticks outlast the 51 of a full service, so only the hold keeps it down. Here -1, the
        // condition never met, is the wanted result.
        Assert.Equal(-1, RunUntil(w, () => f.flight != "parked", 80));
    }

    /// <summary>
    /// The rows bracket a half-angle of 60 degrees for the fighter and 50 for the helicopter, on
    /// both sides of the nose. The bomber attacks even with the target directly behind it.
    /// </summary>
    [Theory]
    [InlineData("fighter", 0f, true)]
    [InlineData("fighter", 59f, true)]
    [InlineData("fighter", -59f, true)]
    [InlineData("fighter", 61f, false)]
    [InlineData("fighter", 180f, false)]
    [InlineData("helicopter", 49f, true)]
    [InlineData("helicopter", -51f, false)]
    [InlineData("bomber", 180f, true)]
    public void AircraftFireOnlyInsideTheirArc(string kind, float bearingDeg, bool fires)
    {
        World w = Empty();
        Airfield(w, 10f, 10f);
        Entity a = Aircraft(w, kind, 60f, 60f);
        // Half the range, so that the bearing alone decides whether it fires.
        float d = a.definition.range * 0.5f;
        Entity t = Ground(w, "relay", 60f + d * MathF.Sin(bearingDeg * Deg), 60f + d * MathF.Cos(bearingDeg * Deg));
        a.order = "attack";
        a.target = t.id;
        w.UpdateAircraft(a, World.Step);
        Assert.Equal(fires, w.MissilesLaunched + w.BombsDropped > 0);
    }

    [Fact]
    public void AFighterWithItsTargetBehindTurnsUntilTheTargetIsInsideItsArc()
    {
        World w = Empty();
        Airfield(w, 10f, 10f);
        Entity f = Aircraft(w, "fighter", 60f, 60f, heading: 0f);
        Entity t = Ground(w, "relay", 60f, 55f);
        f.order = "attack";
        f.target = t.id;
        // If no missile is launched within 100 ticks this stays NaN, which fails the range check
        // instead of passing unnoticed.
        float offAtLaunch = float.NaN;
        for (int i = 0; i < 100 && w.MissilesLaunched == 0; i++)
        {
            // Measured before the tick, because the update moves and turns the aircraft. WrapAngle
            // keeps the difference within half a turn, so 350 degrees counts as 10.
            float off = MathF.Abs(World.WrapAngle(MathF.Atan2(t.position.x - f.position.x, t.position.z - f.position.z) - f.heading));
            w.Update();
            if (w.MissilesLaunched > 0) offAtLaunch = off;
        }
        Assert.InRange(offAtLaunch, 0f, World.FighterFiringArcRadians);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(90f, 4f)]
    [InlineData(180f, 3f)]
    [InlineData(135f, 9f)]
    public void AFighterMakesRepeatedAttackRunsOnACloseTarget(float bearingDeg, float distance)
    {
        World w = Empty();
        Airfield(w, 10f, 10f);
        Entity f = Aircraft(w, "fighter", 60f, 60f, heading: 0f);
        Entity t = Ground(w, "relay", 60f + distance * MathF.Sin(bearingDeg * Deg), 60f + distance * MathF.Cos(bearingDeg * Deg));
        f.order = "attack";
        f.target = t.id;
        float farthest = 0f;
        int ticks = RunUntil(w, () =>
        {
            farthest = MathF.Max(farthest, Point.Distance(f.position, t.position));
            return f.ammo == 0;
        }, 400);
        // It passes the target, flies on, turns back and fires again: all six missiles within 35 s.
        Assert.InRange(ticks, 1, 350);
        // The airfield in the corner makes this possible: with none standing, a returning fighter
        // goes into an emergency.
        Assert.Equal("returning", f.flight);
        Assert.True(farthest < 25f, $"strayed {farthest} from the target");
    }

    [Fact]
    public void HelicopterFiresTwoMissilesPointTwoApartThenRestsTwoSeconds()
    {
        World w = Empty();
        Airfield(w, 10f, 10f);
        Entity h = Aircraft(w, "helicopter", 60f, 60f);
        Entity t = Ground(w, "relay", 60f, 66f);
        h.order = "attack";
        h.target = t.id;
        var launches = new List<int>();
        for (int tick = 1; tick <= 50; tick++)
        {
            int before = w.MissilesLaunched;
            w.Update();
            if (w.MissilesLaunched > before) launches.Add(tick);
        }
        // The second missile follows 2 ticks after the first, and the next salvo 20 ticks after
        // that second missile, not after the first: 1, 3, then 3 + 20 = 23.
        Assert.Equal(new[] { 1, 3, 23, 25, 45, 47 }, launches);
        // The target is 6 away and in range, so the helicopter hovers and does not close in.
        Assert.Equal(new Point(60f, 60f), h.position);
    }

    [Fact]
    public void SwitchingTargetsBetweenTheTwoMissilesAbandonsTheSalvo()
    {
        World w = Empty();
        Airfield(w, 10f, 10f);
        Entity h = Aircraft(w, "helicopter", 60f, 60f);
        Entity a = Ground(w, "relay", 60f, 66f);
        Entity b = Ground(w, "relay", 63f, 66f);
        h.order = "attack";
        h.target = a.id;
        w.Update();
        Assert.Equal((1, a.id), (h.salvoRemaining, h.salvoTarget));
        // The new target lies 3 across and 6 ahead, about 27 degrees off the nose, so it can be
        // fired at without turning.
        h.target = b.id;
        w.Update();
        // The cooldown was never set by the first missile, so the new target's salvo starts at once.
        Assert.Equal(2, w.MissilesLaunched);
        // One missile is left for b. Had the old salvo simply gone on, none would remain, and its
        // second missile would not have come before tick 3.
        Assert.Equal((1, b.id), (h.salvoRemaining, h.salvoTarget));
    }

    [Fact]
    public void IdleAircraftCircleTheirPatrolCentreOnSteadyCirclesOrderedById()
    {
        foreach (string kind in new[] { "fighter", "bomber" })
        {
            float previous = 0f;
            for (int id = 4; id <= 7; id++)
            {
                World w = Empty();
                // The orbit radius depends on the entity id, so the id is fixed before the spawn
                // that uses it.
                w.nextId = id;
                Entity a = Aircraft(w, kind, 70f, 62f, heading: MathF.PI / 2);
                a.patrolCenter = new Point(70f, 70f);
                // Thirty seconds to settle on the circle before the extremes are measured.
                for (int i = 0; i < 300; i++) w.Update();
                float min = float.MaxValue, max = 0f;
                for (int i = 0; i < 200; i++)
                {
                    w.Update();
                    float d = Point.Distance(a.position, a.patrolCenter);
                    min = MathF.Min(min, d);
                    max = MathF.Max(max, d);
                    Assert.InRange(a.heading, -MathF.PI, MathF.PI);
                }
                // A steady circle, no tighter than the turn rate allows and inside the circle it aims along.
                Assert.True(max - min < 0.05f, $"{kind} {id}: {min}..{max}");
                // The tightest possible circle is speed divided by turn rate: at 10 per second and
                // 1.7 radians per second, about 5.9.
                Assert.InRange(min, a.definition.speed / 1.7f - 0.1f, World.OrbitRadius(id, 7f));
                Assert.True(min > previous, $"{kind} {id} circles outside id {id - 1}");
                previous = min;
                Assert.Equal("flying", a.flight);
            }
        }
    }

    /// <summary>
    /// Each row gives a start on the edge of the flight area, a heading straight outwards, a goal
    /// beyond the edge, and the unit vector (sx, sz) that points back inside.
    /// </summary>
    [Theory]
    [InlineData(3f, 70f, -90f, 0f, 70f, 1f, 0f)]
    [InlineData(141f, 70f, 90f, 144f, 70f, -1f, 0f)]
    [InlineData(70f, 3f, 180f, 70f, 0f, 0f, 1f)]
    [InlineData(70f, 141f, 0f, 70f, 144f, 0f, -1f)]
    public void AnAircraftPressingAgainstTheMapEdgeTurnsBackInside(float x, float z, float headingDeg, float gx, float gz, float sx, float sz)
    {
        World w = Empty();
        Entity f = Aircraft(w, "fighter", x, z, heading: headingDeg * Deg);
        f.order = "move";
        f.destination = new Point(gx, gz);
        Point start = f.position;
        for (int i = 0; i < 4; i++) w.UpdateAircraft(f, World.Step);
        Point moved = f.position - start;
        Assert.True(moved.x * sx + moved.z * sz > 0.5f, $"moved {moved} from the edge");
        // Above 0.9 means within about 26 degrees of straight inwards. Four ticks at 1.7 radians
        // per second turn only 0.68 radians, so ordinary steering could not pass this.
        Assert.True(MathF.Sin(f.heading) * sx + MathF.Cos(f.heading) * sz > 0.9f, $"heading {f.heading}");
        for (int i = 0; i < 300; i++)
        {
            w.Update();
            Assert.InRange(f.position.x, 3f, 141f);
            Assert.InRange(f.position.z, 3f, 141f);
        }
    }
}
