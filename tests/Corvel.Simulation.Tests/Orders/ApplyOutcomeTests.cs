/*
 * Checks what World.Apply reports for each kind of order. A row in Cases pairs a function, which
 * prepares a fresh world and returns the order, with the expected result and message;
 * OutcomeIsCountedAndDescribed applies that order and also checks that exactly one of the two
 * counters moved. The remaining tests cover orders that raise an exception and so count nothing,
 * and enemy orders, which go through AIOrder but share the counters. Worlds and the short order
 * builders come from OrderFixture.
 */
using static Corvel.Simulation.Tests.Orders.OrderFixture;

namespace Corvel.Simulation.Tests.Orders;

/// <summary>One row per outcome of <see cref="World.Apply"/>: result, counter and message.</summary>
public class ApplyOutcomeTests
{
    /// <summary>
    /// Arrange gets a world of its own for each run and may change it freely, even by applying
    /// orders, because the counters are read only after it returns.
    /// </summary>
    sealed record Case(Func<World, Order> Arrange, bool Accepted, string Message);

    static Entity Foundry(World w) => Add(w, "foundry", 0, 30.5f, 20.5f);

    /// <summary>
    /// Returns the factory, not the airfield, since the factory is what takes the train order. The
    /// airfield has to exist first, or training is refused with the request to build one.
    /// </summary>
    static Entity AirBase(World w)
    {
        Add(w, "airfield", 0, 20.5f, 30.5f);
        return Add(w, "aircraft_factory", 0, 30.5f, 20.5f);
    }

    /// <summary>
    /// The default spot is close enough to (28.5, 28.5) for an enemy there to be seen, whereas one
    /// at (80.5, 80.5) is not; the attack rows rely on both.
    /// </summary>
    static Entity Ranger(World w, int team = 0, float x = 24.5f, float z = 26.5f) => Add(w, "ranger", team, x, z);

    static Order Train(Entity producer, string kind, int quantity = 1, bool auto = false) =>
        new() { action = "train", entity = producer.id, kind = kind, quantity = quantity, auto = auto };

    /// <summary>
    /// A null kind is passed through on purpose: the rows without a kind show that it is treated as
    /// the weapons project.
    /// </summary>
    static Order Research(string? kind) => new() { action = "upgrade", kind = kind };

    /// <summary>
    /// Adds the structure that research requires, so that a row reaches the later checks on
    /// project, completion and alloy.
    /// </summary>
    static Order WithRelay(World w, string? kind)
    {
        Add(w, "relay", 0, 30.5f, 20.5f);
        return Research(kind);
    }

    static Order Attack(Entity unit, Entity target) => new() { action = "attack", ids = new[] { unit.id }, target = target.id };

    /// <summary>
    /// Each row breaks one condition and meets those checked before it, so its message identifies
    /// the check that answered. Some values follow from others: two pending Rangers refund 240,
    /// which is 120 each, so 100 credits cannot pay for one. Quantities are clamped to 1 through
    /// 10, hence 25 gives x10 and 0 gives x1. On a busy queue of the same kind, a single unit is
    /// refused unless auto is set, while two are accepted.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["team 2"] = new(w => new Order { team = 2, action = "stop", ids = new[] { 1 } }, false, "Match is over or faction is invalid."),
        ["team -1"] = new(w => new Order { team = -1, action = "stop", ids = new[] { 1 } }, false, "Match is over or faction is invalid."),
        ["match decided"] = new(w => { w.Winner = 1; return Unit("stop", Ranger(w).id); }, false, "Match is over or faction is invalid."),

        ["train without structure"] = new(w => new Order { action = "train", entity = 999, kind = "ranger" }, false, "Select a production structure."),
        ["train at enemy structure"] = new(w => Train(Add(w, "foundry", 1, 110.5f, 120.5f), "ranger"), false, "Select a production structure."),
        ["train at unfinished structure"] = new(w => Train(w.Spawn("foundry", 0, new Point(30.5f, 20.5f), true), "ranger"), false, "Select a production structure."),
        ["train a structure kind"] = new(w => Train(Foundry(w), "turret"), false, "Research the required technology to unlock this unit."),
        ["train a locked unit"] = new(w => Train(Foundry(w), "bulwark"), false, "Research the required technology to unlock this unit."),
        ["train at the wrong producer"] = new(w => Train(Foundry(w), "missile_truck"), false, "Wrong production structure."),
        ["train aircraft without airfield"] = new(w => Train(Add(w, "aircraft_factory", 0, 30.5f, 20.5f), "helicopter"), false, "Build an Airfield first."),
        ["train fighter with full hangars"] = new(w =>
        {
            // Unlocks the fighter; without this the order would be refused for missing research
            // before the hangar space is looked at.
            w.Teams[0].aviationTech = true;
            Entity factory = AirBase(w);
            // Four fighters, at x = 14.5, 17.5, 20.5 and 23.5, take all four pads of the single
            // airfield.
            for (int i = 0; i < 4; i++) Add(w, "fighter", 0, 14.5f + 3 * i, 40.5f);
            return Train(factory, "fighter");
        }, false, "Airfield full: build another Airfield (4 pads)."),
        ["train at the population limit"] = new(w =>
        {
            Entity foundry = Foundry(w);
            // Adds turrets until the team's own count reaches the limit, so the loop adapts to
            // what the world already holds. They stand four apart in rows of twenty: i = 21 goes
            // to (54.5, 44.5).
            for (int i = 0; w.Count(0, null) < World.MaxPopulation; i++) w.Spawn("turret", 0, new Point(50.5f + 4 * (i % 20), 40.5f + 4 * (i / 20)), false);
            return Train(foundry, "ranger");
        }, false, "Field population limit reached."),
        ["train another kind on a busy queue"] = new(w => { Entity f = Foundry(w); f.queued = "sp_artillery"; return Train(f, "ranger", 3); }, false, "Finish the current production type first."),
        ["train one more on a busy queue"] = new(w => { Entity f = Foundry(w); f.queued = "ranger"; return Train(f, "ranger"); }, false, "Production queue is busy; choose a quantity or enable AUTO."),
        ["train without alloy"] = new(w => { w.Teams[0].credits = 100; return Train(Foundry(w), "ranger"); }, false, "Not enough alloy for that queue."),
        ["train"] = new(w => Train(Foundry(w), "ranger"), true, "Ranger x1 queued."),
        ["train quantity 25"] = new(w => Train(Foundry(w), "ranger", 25), true, "Ranger x10 queued."),
        ["train quantity 0"] = new(w => Train(Foundry(w), "ranger", 0), true, "Ranger x1 queued."),
        ["train 2 more on a busy queue"] = new(w => { Entity f = Foundry(w); f.queued = "ranger"; return Train(f, "ranger", 2); }, true, "Ranger x2 queued."),
        ["train with auto on a busy queue"] = new(w => { Entity f = Foundry(w); f.queued = "ranger"; return Train(f, "ranger", 1, auto: true); }, true, "Ranger x1 queued."),

        ["cancel_train at a unit"] = new(w => At("cancel_train", Ranger(w).id), false, "Select a production structure."),
        ["cancel_train of an empty queue"] = new(w => At("cancel_train", Foundry(w).id), false, "Production queue is empty."),
        ["cancel_train with items pending"] = new(w => { Entity f = Foundry(w); f.queued = "ranger"; f.queueCount = 2; return At("cancel_train", f.id); }, true, "Pending production canceled; 240 alloy refunded."),
        ["cancel_train of the current item"] = new(w => { Entity f = Foundry(w); f.queued = "ranger"; return At("cancel_train", f.id); }, true, "Current production canceled."),

        ["repair an enemy structure"] = new(w => At("repair", 2), false, "Select one of your structures."),
        ["repair while repairing"] = new(w => { Entity f = Foundry(w); f.repairing = true; return At("repair", f.id); }, true, "Repair stopped."),
        ["repair a damaged structure"] = new(w => { Entity f = Foundry(w); f.hp -= 100; return At("repair", f.id); }, true, "Repair started: 1 alloy per repair pulse."),
        ["repair right after damage"] = new(w => { Entity f = Foundry(w); f.hp -= 100; f.lastDamagedTick = w.Tick - 50; return At("repair", f.id); }, false, "Repair unlocks 10 seconds after the last attack."),
        ["repair at full integrity"] = new(w => At("repair", Foundry(w).id), false, "This structure is already at full integrity."),

        ["rally at a unit"] = new(w => At("rally", Ranger(w).id, 40, 40), false, "Select a production structure."),
        ["rally"] = new(w => At("rally", Foundry(w).id, 40, 40), true, "Rally point set."),

        ["demolish nothing"] = new(w => At("demolish", 999), false, "Select one of your structures."),
        ["demolish the Command Core"] = new(w => At("demolish", 1), false, "The Command Core cannot be demolished."),
        ["demolish"] = new(w => At("demolish", Foundry(w).id), true, "Tank Factory demolished."),

        ["build out of range"] = new(w => new Order { action = "build", kind = "foundry", x = 60.5f, z = 60.5f }, false, "Build within range of your Command Core or Construction Workshop."),
        ["build"] = new(w => new Order { action = "build", kind = "foundry", x = 30.5f, z = 20.5f }, true, "Tank Factory construction started."),

        ["upgrade an unknown project"] = new(w => WithRelay(w, "teleport"), false, "Unknown research project."),
        ["upgrade without a research center"] = new(w => Research("weapons"), false, "Build a Research Center first."),
        ["upgrade a complete project"] = new(w => { w.Teams[0].weaponsTech = true; return WithRelay(w, null); }, false, "This research is already complete."),
        ["upgrade without alloy"] = new(w => { w.Teams[0].credits = 100; return WithRelay(w, "aviation"); }, false, "Not enough alloy for this research."),
        ["upgrade with no kind"] = new(w => WithRelay(w, null), true, "Weapons Protocol online: all weapons deal +20% damage."),
        ["upgrade heavy armor"] = new(w => WithRelay(w, "heavy_armor"), true, "Heavy Armor online: Bastions unlocked."),
        ["upgrade aviation"] = new(w => WithRelay(w, "aviation"), true, "Aviation Doctrine online: Fighters and Bombers unlocked."),

        ["stop"] = new(w => Unit("stop", Ranger(w).id), true, "Orders confirmed."),
        ["cancel"] = new(w => Unit("cancel", Ranger(w).id), true, "Orders canceled."),
        ["move"] = new(w => new Order { action = "move", ids = new[] { Ranger(w).id }, x = 40.5f, z = 30.5f }, true, "Orders confirmed."),
        ["repeated move"] = new(w =>
        {
            // The same order is applied here once and again by the test. The second application is
            // the one examined, and its message differs from that of a first move.
            var move = new Order { action = "move", ids = new[] { Ranger(w).id }, x = 40.5f, z = 30.5f, moveStyle = MoveStyle.Assault };
            w.Apply(move);
            return move;
        }, true, "Emergency retreat: units keep moving while returning fire."),
        ["attack_move"] = new(w => new Order { action = "attack_move", ids = new[] { Ranger(w).id }, x = 40.5f, z = 30.5f }, true, "Strike group advancing."),
        ["attack a seen enemy"] = new(w => Attack(Ranger(w), Ranger(w, 1, 28.5f, 28.5f)), true, "Orders confirmed."),
        ["attack an own unit"] = new(w => Attack(Ranger(w), Ranger(w, 0, 28.5f, 28.5f)), false, "No eligible units selected."),
        ["attack an unseen enemy"] = new(w => Attack(Ranger(w), Ranger(w, 1, 80.5f, 80.5f)), false, "No eligible units selected."),
        ["attack what the unit cannot engage"] = new(w => Attack(Ranger(w), Add(w, "helicopter", 1, 28.5f, 28.5f)), false, "No eligible units selected."),
        ["attack a destroyed structure not yet pruned"] = new(w =>
        {
            Entity turret = Add(w, "turret", 1, 28.5f, 28.5f);
            Entity unit = Ranger(w);
            turret.hp = 0;
            // Guards the premise of the row: with no hit points the turret is still listed, so the
            // refusal must come from its being destroyed. Had it already been removed, the order
            // would fail for the simpler reason that the target does not exist.
            Assert.Contains(turret, w.Entities);
            return Attack(unit, turret);
        }, false, "No eligible units selected."),
        ["return with ground units only"] = new(w => Unit("return", Ranger(w).id), false, "No eligible units selected."),
        ["orders to enemy units"] = new(w => Unit("stop", Ranger(w, 1, 28.5f, 28.5f).id), false, "No eligible units selected."),
        ["hold_fire"] = new(w => Unit("hold_fire", Ranger(w).id), true, "Orders confirmed."),
        ["resume_fire"] = new(w => Unit("resume_fire", Ranger(w).id), true, "Orders confirmed."),
        ["resume_hold"] = new(w => Unit("resume_hold", Ranger(w).id), true, "Orders confirmed."),
        ["deploy"] = new(w => Unit("deploy", Add(w, "missile_truck", 0, 24.5f, 26.5f).id), true, "Orders confirmed."),
        ["retract"] = new(w => { Entity t = Add(w, "missile_truck", 0, 24.5f, 26.5f); t.deployed = true; return Unit("retract", t.id); }, true, "Orders confirmed."),
        ["deploy a unit without stabilizers"] = new(w => Unit("deploy", Ranger(w).id), false, "No eligible units selected."),
        ["land"] = new(w =>
        {
            // The airfield is the same as in the row for ground units below, so the kind of unit
            // alone explains why one order is accepted and the other refused.
            Entity field = Add(w, "airfield", 0, 20.5f, 30.5f);
            Entity fighter = Add(w, "fighter", 0, 30.5f, 40.5f);
            return new Order { action = "land", ids = new[] { fighter.id }, target = field.id };
        }, true, "Landing course set."),
        ["land ground units"] = new(w =>
        {
            Entity field = Add(w, "airfield", 0, 20.5f, 30.5f);
            return new Order { action = "land", ids = new[] { Ranger(w).id }, target = field.id };
        }, false, "Select aircraft and a ready Airfield."),
    };

    /// <summary>
    /// Passes only the names, because xUnit can serialise strings and list each row as its own
    /// test, which it cannot do with the delegates inside a Case.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void OutcomeIsCountedAndDescribed(string name)
    {
        Case c = Cases[name];
        World w = Base();
        Order order = c.Arrange(w);
        // Read after Arrange, since a row such as the repeated move has already raised a counter
        // by then.
        int accepted = w.Accepted, rejected = w.Rejected;

        bool result = w.Apply(order);

        Assert.Equal(c.Accepted, result);
        Assert.Equal(c.Message, w.LastMessage);
        // Checking both counters shows that an order is counted once and on one side only,
        // whichever way it went.
        Assert.Equal(accepted + (c.Accepted ? 1 : 0), w.Accepted);
        Assert.Equal(rejected + (c.Accepted ? 0 : 1), w.Rejected);
    }

    [Theory]
    [InlineData("fly", "Unsupported gameplay command: fly")]
    [InlineData("Move", "Unsupported gameplay command: Move")]
    [InlineData(null, "Unsupported gameplay command: ")]
    public void UnknownActionRaisesAndCountsNothing(string? action, string message)
    {
        // An unknown action is an error in the caller, not a refused order, so it raises instead
        // of returning false. Names are matched by exact case, which is why Move fails although
        // move is valid, and a null action leaves the end of the message blank.
        World w = Base();
        var e = Assert.Throws<ArgumentException>(() => w.Apply(new Order { action = action, ids = new[] { 1 } }));
        Assert.Equal(message, e.Message);
        Assert.Equal(0, w.Accepted);
        Assert.Equal(0, w.Rejected);
        // The message is still the one a new world begins with, so the exception came before any
        // outcome was recorded.
        Assert.Equal(World.InitialMessage, w.LastMessage);
    }

    [Theory]
    [InlineData("train")]
    [InlineData("build")]
    public void UnknownKindRaisesTheCatalogsErrorUncounted(string action)
    {
        World w = Base();
        // Entity 999 does not exist, yet the train order complains about the kind and not about
        // the structure: the kind is looked up in the catalog before the producer is checked.
        var e = Assert.Throws<ArgumentException>(() => w.Apply(new Order { action = action, entity = 999, kind = "zeppelin", x = 30.5f, z = 20.5f }));
        Assert.Equal("Unknown type zeppelin", e.Message);
        Assert.Equal(0, w.Accepted + w.Rejected);
    }

    [Fact]
    public void EnemyOrdersCountInTheSameCounters()
    {
        World w = Base();
        Entity relay = Add(w, "relay", 1, 110.5f, 120.5f);
        // The order names no team, yet the technology goes to team 1: AIOrder acts for the enemy.
        Assert.True(w.AIOrder(Research("weapons")));
        Assert.True(w.Teams[1].weaponsTech);
        // Entity 1 is the player's Command Core. The order claims team 0, but it is still judged
        // as the enemy's, so the core is not one of its own structures; judged as team 0 it would
        // get the message that the core cannot be demolished.
        Assert.False(w.AIOrder(new Order { team = 0, action = "demolish", entity = 1 }));
        Assert.Equal("Select one of your structures.", w.LastMessage);
        // One accepted and one rejected enemy order show up in the same two counters that the
        // player's orders use.
        Assert.Equal((1, 1), (w.Accepted, w.Rejected));
        Assert.True(relay.Alive);
    }
}
