/*
 * Runs fighters and helicopters in small worlds and counts missiles, ammunition and hit points
 * after a fixed number of ticks. FighterOnTarget sets an attack order directly on the entity, and
 * HelicopterAt puts a damaged helicopter near an airfield. Some tests step one aircraft through
 * UpdateAircraft, the others run the whole world through Update.
 */
using static Corvel.Simulation.Tests.Flight.AirFixture;

namespace Corvel.Simulation.Tests.Flight;

/// <summary>Ammunition rationing of fixed-wing aircraft and the healing of helicopters at airfields.</summary>
public class SupplyTests
{
    static (World w, Entity fighter, Entity target) FighterOnTarget(string flight, int ammo)
    {
        World w = Empty();
        Entity f = Aircraft(w, "fighter", 60f, 60f, flight);
        Entity t = Ground(w, "relay", 60f, 64f);
        f.order = "attack";
        f.target = t.id;
        f.ammo = ammo;
        return (w, f, t);
    }

    /// <summary>
    /// Five steps leave time for one shot but not a second, so a fighter with 2 rounds launches
    /// once and keeps 1.
    /// </summary>
    [Theory]
    [InlineData("emergency", 0, 0, 0)]
    [InlineData("emergency", 1, 1, 0)]
    [InlineData("flying", 1, 1, 0)]
    [InlineData("flying", 2, 1, 1)]
    public void FixedWingAircraftFireOnlyWithAmmunitionLeft(string flight, int ammo, int launches, int ammoAfter)
    {
        var (w, f, _) = FighterOnTarget(flight, ammo);
        for (int i = 0; i < 5; i++) w.UpdateAircraft(f, World.Step);
        Assert.Equal(launches, w.MissilesLaunched);
        Assert.Equal(ammoAfter, f.ammo);
    }

    /// <summary>
    /// Ammunition is checked after each tick, so a refill or a drop below zero on the way would
    /// also fail the test.
    /// </summary>
    [Fact]
    public void AnEmergencyFighterOutOfAmmunitionKeepsAttackingWithoutFiring()
    {
        var (w, f, _) = FighterOnTarget("emergency", 0);
        for (int i = 0; i < 100; i++)
        {
            w.Update();
            Assert.Equal(0, f.ammo);
        }
        Assert.Equal(0, w.MissilesLaunched);
        Assert.Equal("attack", f.order);
    }

    /// <summary>
    /// Here 200 ticks are long enough to spend both rounds, so the launches must equal the starting
    /// ammunition.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void TheGroupedAirTestFiresOnlyWithAmmunitionLeft(int ammo, int launches)
    {
        var (w, f, _) = FighterOnTarget("flying", ammo);
        w.GroupedAirTest = true;
        f.cooldown = 0f;
        for (int i = 0; i < 200; i++)
        {
            w.Update();
            Assert.True(f.ammo >= 0);
        }
        Assert.Equal(launches, w.MissilesLaunched);
    }

    /// <summary>A damaged helicopter of the player's near an airfield at (40, 40).</summary>
    static (World w, Entity heli) HelicopterAt(float x, float z)
    {
        World w = Empty();
        Airfield(w, 40f, 40f);
        Entity h = Aircraft(w, "helicopter", x, z);
        h.hp = 200;
        return (w, h);
    }

    [Fact]
    public void AHelicopterMovedToAnAirfieldIsHealedThere()
    {
        var (w, h) = HelicopterAt(70f, 40f);
        Assert.True(w.Apply(Command("move", new[] { h }, 43f, 40f)));
        Assert.True(RunUntil(w, () => h.order == "idle", 200) > 0);
        // Read after arrival, because healing may already have begun during the approach. The 16
        // points in 20 ticks match the 8 in 10 ticks of the next test.
        int hp = h.hp;
        for (int i = 0; i < 20; i++) w.Update();
        Assert.Equal(hp + 16, h.hp);
    }

    /// <summary>
    /// The order decides, not the distance left: an attack_move whose destination is the
    /// helicopter's own place still gets no healing, while idle and stop heal despite the leftover
    /// path.
    /// </summary>
    [Theory]
    [InlineData("move", 90f, false)]
    [InlineData("attack_move", 41f, false)]
    [InlineData("attack_move", 90f, false)]
    [InlineData("idle", 41f, true)]
    [InlineData("stop", 41f, true)]
    public void OnlyHelicoptersThatAreNotTravellingAreHealed(string order, float destinationX, bool healed)
    {
        var (w, h) = HelicopterAt(41f, 41f);
        h.order = order;
        h.destination = h.orderDestination = new Point(destinationX, 41f);
        // A path from an earlier move order, which aircraft never fly.
        h.path.Add(new Point(90f, 41f));
        // The helicopter has to stay beside the airfield for the ten ticks; otherwise a travelling
        // one could miss its healing merely by flying out of reach.
        w.FreezeAircraftSimulationTest = true;
        for (int i = 0; i < 10; i++) w.Update();
        Assert.Equal(healed ? 208 : 200, h.hp);
    }
}
