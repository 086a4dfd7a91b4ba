/*
 * Holds World.CanFly, the step test for aircraft, to the same behaviour as the general
 * World.CanTravel. CrowdedSky builds a seeded random crowd, and the theory asks both methods about
 * the same random steps, comparing the answers and how far each moved the three query counters. No
 * tick runs between the two calls, so both see the same world. A second test isolates the one kind
 * of aircraft that blocks another.
 */
namespace Corvel.Simulation.Tests.Flight;

/// <summary>
/// A change to either method must keep the counters in line as well as the answers, or the
/// comparison fails.
/// </summary>
public class FlightTrafficTests
{
    static readonly string[] States = { "flying", "emergency", "returning", "landing", "takeoff", "parked" };
    static readonly string[] Kinds = { "fighter", "bomber", "helicopter" };

    /// <summary>
    /// A crowded sky over an airfield and ground units: aircraft of every kind and flight state at several
    /// heights, some dead, some without an id unless unnamed is false (the only aircraft an aircraft with an
    /// id cannot pass), and closed cells in the air grid.
    /// </summary>
    static World CrowdedSky(int seed, bool unnamed, out List<Entity> actors)
    {
        // A fixed seed makes each crowd repeatable. The draws come from one sequence, so adding or
        // reordering one changes everything after it.
        var random = new Random(seed);
        World w = AirFixture.Empty();
        Entity field = AirFixture.Airfield(w, 60f, 60f);
        actors = new List<Entity>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Point(40f + 40f * random.NextSingle(), 40f + 40f * random.NextSingle());
            Entity e = AirFixture.Aircraft(w, Kinds[random.Next(Kinds.Length)], at.x, at.z, States[random.Next(States.Length)],
                team: random.Next(2), heading: 6f * random.NextSingle() - 3f);
            e.height = e.previousHeight = 0.2f + 9f * random.NextSingle();
            e.previousPosition = at + new Point(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            if (random.Next(3) == 0)
            {
                e.homeAirfield = field.id;
                // Pads are drawn freely, so several aircraft may claim the same one, which an
                // ordinary battle does not allow.
                e.pad = random.Next(4);
            }
            if (random.Next(10) == 0) e.hp = 0;
            // An id of 0 makes an aircraft an obstacle to the others. When that is not chosen, a
            // further draw may negate the id, so negative ids are compared too.
            if (random.Next(8) == 0 && unnamed) e.id = 0;
            else if (random.Next(10) == 0) e.id = -e.id;
            actors.Add(e);
        }
        for (int i = 0; i < 12; i++)
            AirFixture.Ground(w, "ranger", 40f + 40f * random.NextSingle(), 40f + 40f * random.NextSingle(), team: random.Next(2));
        for (int i = 0; i < 120; i++) w.airNav.Terrain[random.Next(40, 80) + Navigation.Size * random.Next(40, 80)] = true;
        // Two aircraft right at the map edge, where every step leaves the flight area.
        actors.Add(AirFixture.Aircraft(w, "fighter", 2.5f, 70f, "emergency"));
        actors.Add(AirFixture.Aircraft(w, "helicopter", 141.5f, 141.5f, "flying"));
        // Must come last: ids, hp and positions were changed by hand after spawning, and the
        // spatial queries read this grid.
        w.RebuildUnitGrid();
        return w;
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, false, true)]
    [InlineData(4, true, false)]
    public void FlightStepTestAnswersAndCountsAsTheTravelTest(int seed, bool spatial, bool unnamed)
    {
        World w = CrowdedSky(seed, unnamed, out List<Entity> actors);
        // Seed 3 turns the grid off, so the full scan and its counter are compared as well.
        w.UseSpatialMovementQueries = spatial;
        var random = new Random(seed + 100);
        int blocked = 0;
        foreach (Entity e in actors)
        {
            for (int k = 0; k < 24; k++)
            {
                float length = 4f * random.NextSingle();
                // 6.3 is slightly more than a full turn, so steps point in all directions, up to 4
                // long.
                float angle = 6.3f * random.NextSingle();
                Point p = e.position + new Point(length * MathF.Sin(angle), length * MathF.Cos(angle));
                var before = (w.MovementCandidateChecks, w.MovementBroadPhaseCandidates, w.MovementFullScanCandidates);
                bool travel = w.CanTravel(e, p);
                var byTravel = (w.MovementCandidateChecks - before.Item1, w.MovementBroadPhaseCandidates - before.Item2,
                    w.MovementFullScanCandidates - before.Item3);
                // Read again here, so that the second difference holds only the work of CanFly.
                before = (w.MovementCandidateChecks, w.MovementBroadPhaseCandidates, w.MovementFullScanCandidates);
                bool fly = w.CanFly(e, p);
                var byFlight = (w.MovementCandidateChecks - before.Item1, w.MovementBroadPhaseCandidates - before.Item2,
                    w.MovementFullScanCandidates - before.Item3);
                Assert.True(travel == fly, $"aircraft {e.id} ({e.flight}) to {p}: travel {travel}, flight {fly}");
                Assert.Equal(byTravel, byFlight);
                if (!travel) blocked++;
            }
        }
        // The crowd must block some steps, so that both answers are compared.
        Assert.InRange(blocked, 20, actors.Count * 24 - 20);
    }

    [Fact]
    public void OnlyAnAircraftWithoutAnIdBlocksAnAircraftWithOne()
    {
        World w = AirFixture.Empty();
        Entity e = AirFixture.Aircraft(w, "fighter", 50f, 50f, "emergency");
        Entity other = AirFixture.Aircraft(w, "fighter", 50f, 51f, "emergency");
        w.RebuildUnitGrid();
        // The step ends only 0.2 short of the other aircraft, close enough to collide if it counts
        // as an obstacle.
        var step = new Point(50f, 50.8f);
        Assert.True(w.CanFly(e, step));
        other.id = 0;
        // The grid is rebuilt after the id changes, so that the query meets the aircraft under its
        // new id.
        w.RebuildUnitGrid();
        Assert.False(w.CanFly(e, step));
        Assert.False(w.CanTravel(e, step));
    }
}
