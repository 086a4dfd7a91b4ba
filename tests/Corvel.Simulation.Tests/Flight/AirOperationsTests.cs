/*
 * Flies the twenty fighters of the first battle through whole sorties with the AI switched off.
 * FirstBattle builds the populated world, each test gives one order through World.Apply, and the
 * ticks that follow are watched for flight states, pads and counters. One test checks the normal
 * cycle of strike, return and rearming; the other destroys the airfields in mid-flight and follows
 * the fighters down.
 */
using static Corvel.Simulation.Tests.Flight.AirFixture;

namespace Corvel.Simulation.Tests.Flight;

/// <summary>Whole sorties in the first battle: strikes, returns, landings, rearming and losing the airfields.</summary>
public class AirOperationsTests
{
    static (World w, Entity[] fighters) FirstBattle()
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: true) { AI = false };
        Entity[] fighters = w.Entities.Where(e => e.team == 0 && e.definition.id == "fighter").ToArray();
        Assert.Equal(20, fighters.Length);
        return (w, fighters);
    }

    static Entity[] OwnAirfields(World w) =>
        w.Entities.Where(e => e.Alive && e.team == 0 && e.definition.id == "airfield").ToArray();

    /// <summary>No two living aircraft hold the same pad of the same airfield.</summary>
    static void AssertPadsUnique(World w)
    {
        var held = new HashSet<(int, int)>();
        foreach (Entity e in w.Entities)
        {
            // A pad is held only with both a home airfield (id not 0) and a pad of 0 or more.
            // Without this filter, aircraft that share the unassigned pair (0, -1) would count as
            // a clash.
            if (!e.Alive || !e.definition.airborne || e.homeAirfield == 0 || e.pad < 0) continue;
            Assert.True(held.Add((e.homeAirfield, e.pad)), $"tick {w.Tick}: pad {e.pad} of {e.homeAirfield} held twice");
        }
    }

    [Fact]
    public void AStrikeOnTheEnemyBaseFliesSortiesFromThePads()
    {
        var (w, fighters) = FirstBattle();
        Entity enemyHq = w.Entities.First(e => e.team == 1 && e.definition.id == "hq");
        Assert.True(w.Apply(Command("attack_move", fighters, enemyHq.position.x, enemyHq.position.z)));

        var backOnPad = new HashSet<int>();
        var airborne = new HashSet<int>();
        for (int i = 0; i < 1500; i++)
        {
            w.Update();
            AssertPadsUnique(w);
            foreach (Entity f in fighters)
            {
                Assert.True(f.Alive, $"fighter {f.id} lost at tick {w.Tick} in flight {f.flight}");
                Assert.NotEqual("emergency", f.flight);
                Assert.NotEqual("crashing", f.flight);
                Assert.True(f.ammo >= 0);
                // The fighters start parked, so a parked fighter counts as back only if an earlier
                // tick saw it off its pad.
                if (f.flight != "parked") airborne.Add(f.id);
                else if (airborne.Contains(f.id)) backOnPad.Add(f.id);
            }
        }
        Assert.True(w.MissilesLaunched > 0);
        Assert.Equal(20, backOnPad.Count);
        Assert.True(w.AircraftLandings >= 20, $"{w.AircraftLandings} landings");
        Assert.True(w.RefuelCycles >= 1, $"{w.RefuelCycles} refuel cycles");
        Assert.Equal(6, OwnAirfields(w).Length);
    }

    [Fact]
    public void WithEveryAirfieldLostFightersGoIntoAnEmergencyAndCrash()
    {
        var (w, fighters) = FirstBattle();
        Assert.True(w.Apply(Command("move", fighters, 72f, 60f)));
        for (int i = 0; i < 60; i++) w.Update();
        foreach (Entity f in fighters) Assert.Equal("flying", f.flight);

        foreach (Entity field in OwnAirfields(w)) w.Damage(field, field.hp, 1, 0);
        // 50 lies just above the low-fuel limit of about 45, so each fighter is still seen flying
        // first. At 0.1 per tick the tank lasts about 500 ticks, which leaves room for the crash
        // within the 800 allowed.
        foreach (Entity f in fighters) f.fuel = 50f;
        // Read after the airfields fall, so that only the twenty crashes can raise the count
        // checked at the end.
        int kills = w.Teams[1].kills;

        var seen = fighters.ToDictionary(f => f.id, _ => new List<string>());
        int ticks = RunUntil(w, () =>
        {
            foreach (Entity f in fighters)
            {
                if (!f.Alive) continue;
                List<string> states = seen[f.id];
                // Only changes are stored, so hundreds of ticks shrink to the bare sequence of
                // states compared below.
                if (states.Count == 0 || states[^1] != f.flight) states.Add(f.flight);
                Assert.True(f.ammo >= 0);
            }
            return fighters.All(f => !f.Alive);
        }, 800);

        Assert.True(ticks > 0, "every fighter crashes once its fuel ends");
        foreach (Entity f in fighters) Assert.Equal(new[] { "flying", "emergency", "crashing" }, seen[f.id]);
        Assert.Equal(kills + 20, w.Teams[1].kills);
    }
}
