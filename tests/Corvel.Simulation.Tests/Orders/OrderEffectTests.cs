/*
 * Applies single orders to small worlds and checks the fields they leave on entities and factions,
 * covering production, buildings, combat stances, movement and landing. Tests usually take Base,
 * add units with Add, often set fields to non-default values so that a reset shows, then call
 * World.Apply and compare. Apply returns whether the order was accepted, but a refused order can
 * still change state and an accepted one can leave a unit as it was. Some tests send several
 * orders in a row, because the result depends on earlier orders and on Tick.
 */
using static Corvel.Simulation.Tests.Orders.OrderFixture;

namespace Corvel.Simulation.Tests.Orders;

/// <summary>What accepted and refused orders change.</summary>
public class OrderEffectTests
{
    /// <summary>
    /// Credits must equal the starting sum plus gathered minus spent, so a payment or refund booked
    /// on one side only fails here. The default start of 5000 matches the worlds from Base.
    /// </summary>
    static void AssertLedger(World w, int team = 0, int start = 5000) =>
        Assert.Equal(start + w.Teams[team].gathered - w.Teams[team].spent, w.Teams[team].credits);

    /// <summary>
    /// A ranger costs 120 and the whole order is paid at once. Of three, one goes into production
    /// and queueCount holds the other 2; two more raise it to 4 and the total paid to 600.
    /// </summary>
    [Fact]
    public void TrainPaysTheWholeQueueAndAddsToIt()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 0, 30.5f, 20.5f);

        Assert.True(w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 3, auto = true }));
        Assert.Equal(("ranger", 2, 6f, true), (foundry.queued, foundry.queueCount, foundry.queueRemaining, foundry.queueAuto));
        Assert.Equal(5000 - 360, w.Teams[0].credits);

        // Set by hand to show that a further train order lifts the pause; that order also leaves
        // auto out, which switches it off.
        foundry.queuePausedForFunds = true;
        Assert.True(w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 2 }));
        Assert.Equal((4, false, false), (foundry.queueCount, foundry.queueAuto, foundry.queuePausedForFunds));
        Assert.Equal(5000 - 600, w.Teams[0].credits);
        AssertLedger(w);
    }

    [Fact]
    public void RefusedTrainChangesNothing()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 0, 30.5f, 20.5f);
        w.Teams[0].credits = 200;
        // Two rangers cost 240 against 200 credits; the order is refused whole rather than trimmed
        // to the one that is affordable.
        Assert.False(w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 2 }));
        Assert.Equal(("", 200, 0), (foundry.queued, w.Teams[0].credits, w.Teams[0].spent));
    }

    [Fact]
    public void CancelTrainRefundsThePendingItemsOnly()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 0, 30.5f, 20.5f);
        w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 4 });

        Assert.True(w.Apply(At("cancel_train", foundry.id)));

        // Four were paid for with 480. The three pending ones return 360, while the one in
        // production is dropped and its 120 stays spent.
        Assert.Equal("Pending production canceled; 360 alloy refunded.", w.LastMessage);
        Assert.Equal(("", 0, 0f), (foundry.queued, foundry.queueCount, foundry.queueRemaining));
        Assert.Equal(5000 - 120, w.Teams[0].credits);
        Assert.Equal(120, w.Teams[0].spent);
        AssertLedger(w);
    }

    [Fact]
    public void RepairTogglesAndRestartsTheClock()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 0, 30.5f, 20.5f);
        foundry.hp -= 50;
        // A non-zero clock makes the reset visible, both when repair is switched on and when it is
        // switched off.
        foundry.repairClock = 0.3f;

        Assert.True(w.Apply(At("repair", foundry.id)));
        Assert.Equal((true, 0f), (foundry.repairing, foundry.repairClock));
        foundry.repairClock = 0.3f;
        Assert.True(w.Apply(At("repair", foundry.id)));
        Assert.Equal((false, 0f), (foundry.repairing, foundry.repairClock));
    }

    [Fact]
    public void RallyPointSnapsToTheNearestOpenCell()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 0, 30.5f, 20.5f);
        Assert.True(w.Apply(At("rally", foundry.id, 20.2f, 20.7f)));
        Assert.True(foundry.hasRally);
        Assert.True(w.Nav.Open(foundry.rallyPoint));
        // The requested point is only about 0.36 from (20.5, 20.5), so a distance above 3 shows
        // that the rally point was really moved.
        Assert.True(Point.Distance(foundry.rallyPoint, new Point(20.5f, 20.5f)) > 3f);
    }

    [Fact]
    public void DemolishKillsAtOnceWithoutRefundOrEvent()
    {
        World w = Base();
        Entity foundry = w.Spawn("foundry", 0, new Point(30.5f, 20.5f), true);
        foundry.queued = "ranger";
        foundry.target = 2;
        Assert.True(w.Apply(At("demolish", foundry.id)));
        Assert.Equal((0, "", 0), (foundry.hp, foundry.queued, foundry.target));
        // The ground is free as soon as the order is applied, although the dead foundry is still
        // in the entity list.
        Assert.True(w.Nav.Open(foundry.position));
        Assert.Contains(foundry, w.Entities);
        Assert.Empty(w.Events);
        Assert.Equal(5000, w.Teams[0].credits);
    }

    [Fact]
    public void UpgradeSetsTheFlagAndTier()
    {
        World w = Base();
        Add(w, "relay", 0, 30.5f, 20.5f);
        Assert.True(w.Apply(new Order { action = "upgrade", kind = "heavy_armor" }));
        Faction f = w.Teams[0];
        // The upgrade costs 180 and sets only its own flag; weaponsTech stays false.
        Assert.Equal((true, false, 1, 180), (f.heavyArmorTech, f.weaponsTech, f.tier, f.spent));
        AssertLedger(w);
    }

    [Fact]
    public void StopHoldsPositionAndCancelReleasesIt()
    {
        World w = Base();
        Entity ranger = Add(w, "ranger", 0, 24.5f, 26.5f);
        // Target, held fire and a distant destination are set first so that stop has something to
        // clear.
        ranger.target = 2;
        ranger.holdFire = true;
        ranger.destination = new Point(60.5f, 60.5f);

        Assert.True(w.Apply(Unit("stop", ranger.id)));
        Assert.Equal(("stop", true, true, false, 0), (ranger.order, ranger.holdPosition, ranger.manualHoldPosition, ranger.holdFire, ranger.target));
        Assert.Equal(ranger.position, ranger.destination);

        Assert.True(w.Apply(Unit("cancel", ranger.id)));
        Assert.Equal(("idle", false, ""), (ranger.order, ranger.holdPosition, ranger.resumeOrder));
    }

    [Fact]
    public void HoldFireOnAHoldingUnitDropsTheHoldAndItsAim()
    {
        World w = Base();
        Entity truck = Add(w, "missile_truck", 0, 24.5f, 26.5f);
        // Stopping first puts the truck on hold, which hold_fire must then undo, returning its
        // order to idle.
        w.Apply(Unit("stop", truck.id));
        truck.salvoRemaining = 3;
        truck.aimedTarget = 2;

        Assert.True(w.Apply(Unit("hold_fire", truck.id)));
        Assert.Equal((true, false, "idle", 0, 0), (truck.holdFire, truck.holdPosition, truck.order, truck.salvoRemaining, truck.aimedTarget));

        Assert.True(w.Apply(Unit("resume_fire", truck.id)));
        Assert.False(truck.holdFire);
    }

    [Fact]
    public void DeployAndRetractSetTheStabilizerMode()
    {
        World w = Base();
        Entity truck = Add(w, "missile_truck", 0, 24.5f, 26.5f);

        Assert.True(w.Apply(Unit("deploy", truck.id)));
        // Deploying also holds position, but without manualHoldPosition, which separates it from a
        // stop order.
        Assert.Equal((1, "stop", true, false), (truck.stabilizerMode, truck.order, truck.holdPosition, truck.manualHoldPosition));

        // The flag is set by hand; a second deploy order must not fold up a launcher that already
        // stands.
        truck.deployed = true;
        Assert.True(w.Apply(Unit("deploy", truck.id)));
        Assert.True(truck.deployed);

        Assert.True(w.Apply(Unit("retract", truck.id)));
        Assert.Equal((-1, false), (truck.stabilizerMode, truck.deployed));
        // The deployed flag drops at once, but the retraction clock starts running from there.
        Assert.True(truck.retractionClock > 0f);
    }

    [Fact]
    public void AttackAimsAtTheTargetAndResumesAsAttackMove()
    {
        World w = Base();
        Entity ranger = Add(w, "ranger", 0, 24.5f, 26.5f);
        Entity enemy = Add(w, "ranger", 1, 28.5f, 28.5f);
        Assert.True(w.Apply(new Order { action = "attack", ids = new[] { ranger.id }, target = enemy.id }));
        // The unit keeps attack_move as its resume order, and the attack does not count as a
        // forced move.
        Assert.Equal(("attack", enemy.id, "attack_move", false), (ranger.order, ranger.target, ranger.resumeOrder, ranger.forcedMove));
        Assert.Equal(enemy.position, ranger.orderDestination);
    }

    [Fact]
    public void RefusedReturnStillClearsTargetsAndHolds()
    {
        World w = Base();
        Entity ranger = Add(w, "ranger", 0, 24.5f, 26.5f);
        w.Apply(Unit("stop", ranger.id));
        ranger.target = 2;

        Assert.False(w.Apply(Unit("return", ranger.id)));
        // Unlike a refused train order, this one has side effects: target and both hold flags are
        // cleared before the refusal, while the order itself stays "stop".
        Assert.Equal((0, false, false, "stop"), (ranger.target, ranger.holdPosition, ranger.manualHoldPosition, ranger.order));
    }

    [Fact]
    public void SingleUnitMoveGoesToThePointItself()
    {
        World w = Base();
        Entity ranger = Add(w, "ranger", 0, 24.5f, 26.5f);
        Assert.True(w.Apply(new Order { action = "move", ids = new[] { ranger.id }, x = 40.2f, z = 30.7f }));
        // A lone unit gets no formation offset, so the recorded point is exactly the one ordered.
        Assert.Equal(new Point(40.2f, 30.7f), ranger.lastMoveDestination);
        Assert.Equal(("move", "move", true), (ranger.order, ranger.resumeOrder, ranger.forcedMove));
        Assert.Equal(ranger.destination, ranger.orderDestination);
    }

    [Fact]
    public void TwentyAircraftFormFiveColumnsOfRows()
    {
        World w = Base();
        var ids = new int[20];
        for (int i = 0; i < ids.Length; i++) ids[i] = Add(w, "helicopter", 0, 30.5f + 2 * (i % 5), 30.5f + 2 * (i / 5)).id;

        Assert.True(w.Apply(new Order { action = "move", ids = ids, x = 60f, z = 50f }));

        for (int k = 0; k < ids.Length; k++)
        {
            Entity e = w.Get(ids[k])!;
            // Slots are 4.5 apart, with columns centred on the target x and rows growing from the
            // target z. For k = 7, column 2 and row 1 give (60, 54.5).
            Assert.Equal(new Point(60f + 4.5f * (k % 5) - 4.5f * 2f, 50f + 4.5f * (k / 5)), e.lastMoveDestination);
        }
    }

    [Fact]
    public void SameSpeedMovesAtTheSlowestSpeed()
    {
        World w = Base();
        w.Teams[0].heavyArmorTech = true;
        Entity ranger = Add(w, "ranger", 0, 24.5f, 26.5f);
        Entity bastion = Add(w, "bulwark", 0, 28.5f, 28.5f);
        Assert.True(w.Apply(new Order { action = "attack_move", ids = new[] { ranger.id, bastion.id }, x = 50.5f, z = 50.5f, speedMoveStyle = SpeedMoveStyle.SameSpeed }));
        // Both units get 2.8, the speed of the slower one, so the group stays together.
        Assert.Equal((2.8f, 2.8f), (ranger.movementSpeed, bastion.movementSpeed));
        Assert.False(ranger.forcedMove);
        Assert.True(ranger.hasMovementSlot);
    }

    [Fact]
    public void RepeatedAssaultMoveForcesEveryUnitWithinTheWindowOnly()
    {
        World w = Base();
        Entity a = Add(w, "ranger", 0, 24.5f, 26.5f);
        Entity b = Add(w, "ranger", 0, 28.5f, 28.5f);
        // Only x varies between calls, so the later targets lie close to the earlier ones without
        // being equal.
        Order Move(float x) => new() { action = "move", ids = new[] { a.id, b.id }, x = x, z = 60.5f, moveStyle = MoveStyle.Assault };

        Assert.True(w.Apply(Move(60.5f)));
        Assert.Equal("Orders confirmed.", w.LastMessage);
        Assert.False(a.forcedMove);

        // After 15 ticks the same selection still counts as repeating its order, so both units are
        // forced.
        w.Tick += 15;
        Assert.True(w.Apply(Move(62.5f)));
        Assert.Equal("Emergency retreat: units keep moving while returning fire.", w.LastMessage);
        Assert.True(a.forcedMove && b.forcedMove);

        // With 16 ticks the group window is over and each unit is judged by its own last
        // destination. That of b, at x = 62.5, is near the new target, while a's was moved far
        // away; one match is enough for the retreat message.
        w.Tick += 16;
        a.lastMoveDestination = new Point(10.5f, 10.5f);
        Assert.True(w.Apply(Move(63.5f)));
        Assert.Equal("Emergency retreat: units keep moving while returning fire.", w.LastMessage);
        Assert.False(a.forcedMove);
        Assert.True(b.forcedMove);
    }

    [Fact]
    public void AnyOtherPlayerOrderEndsTheRepeatWindow()
    {
        World w = Base();
        Entity a = Add(w, "ranger", 0, 24.5f, 26.5f);
        var move = new Order { action = "move", ids = new[] { a.id }, x = 60.5f, z = 60.5f, moveStyle = MoveStyle.Assault };
        w.Apply(move);
        w.Apply(Unit("hold_fire", a.id));
        // Removes the other way to be recognised, by last destination, so only the repeat window
        // could force the move, and hold_fire has ended it.
        a.hasLastMoveDestination = false;

        w.Apply(move);
        Assert.False(a.forcedMove);
    }

    [Fact]
    public void AssaultMoveLeavesADeployedLauncherUntilRepeated()
    {
        World w = Base();
        Entity truck = Add(w, "missile_truck", 0, 24.5f, 26.5f);
        truck.deployed = true;
        var move = new Order { action = "move", ids = new[] { truck.id }, x = 60.5f, z = 60.5f, moveStyle = MoveStyle.Assault };

        Assert.True(w.Apply(move));
        // The first order is accepted, yet the deployed truck neither moves nor folds up; only the
        // repeat makes it do both.
        Assert.Equal(("idle", true), (truck.order, truck.deployed));

        Assert.True(w.Apply(move));
        Assert.Equal(("move", false), (truck.order, truck.deployed));
    }

    [Fact]
    public void LandingFightersTakeConsecutivePads()
    {
        World w = Base();
        w.Teams[0].aviationTech = true;
        Entity field = Add(w, "airfield", 0, 20.5f, 30.5f);
        Entity a = Add(w, "fighter", 0, 40.5f, 40.5f);
        Entity b = Add(w, "fighter", 0, 44.5f, 40.5f);

        Assert.True(w.Apply(new Order { action = "land", ids = new[] { a.id, b.id }, target = field.id, pad = 3 }));

        // Pads are handed out in the order of ids, starting at 3 and wrapping round to 0.
        Assert.Equal((3, 0), (a.landingPad, b.landingPad));
        Assert.All(new[] { a, b }, e =>
        {
            // The assigned pad is kept in landingPad, while pad stays -1 during the approach.
            Assert.Equal(("relocate", field.id, -1), (e.order, e.landingAirfield, e.pad));
            Assert.Equal(field.position, e.destination);
        });
    }

    [Fact]
    public void PlannedCountsEnemyProductionInHand()
    {
        World w = Base();
        Entity foundry = Add(w, "foundry", 1, 110.5f, 120.5f);
        Add(w, "ranger", 1, 100.5f, 110.5f);
        // Counts one living ranger, then one more for the item in production, then the 3 still
        // queued: 1 + 1 + 3 = 5.
        Assert.Equal(1, w.Planned("ranger"));
        foundry.queued = "ranger";
        Assert.Equal(2, w.Planned("ranger"));
        foundry.queueCount = 3;
        Assert.Equal(5, w.Planned("ranger"));
    }

    /// <summary>
    /// Each id in a must occur in b, in any order, and duplicates are not counted. So {1, 1}
    /// against {1, 2} matches, but the reverse fails because 2 is missing. Null matches nothing
    /// here, while two empty selections match.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 2 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, true)]
    [InlineData(new[] { 1, 1 }, new[] { 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 1 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void SameMoveSelectionIsAContainmentTest(int[]? a, int[]? b, bool same) =>
        Assert.Equal(same, World.SameMoveSelection(a, b));
}
