/*
 * Plays one whole battle through World.Apply and World.Update, giving the player's orders as soon
 * as the buildings they need are ready. Three flags make the rally with training, the research and
 * the attack happen once each, and the attack waits until the foundry's queue has drained. After
 * each tick both sides' credits are checked against what they gathered and spent, so an error in
 * the accounts shows up on the tick that caused it.
 */
namespace Corvel.Simulation.Tests.Orders;

/// <summary>The standard battle with the enemy AI off, won by the player through orders alone.</summary>
public class ScriptedBattleTests
{
    const int TickLimit = 2000;
    const int Rangers = 10;

    [Fact]
    public void OrdersAloneWinTheStandardBattle()
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: false) { AI = false };
        var rally = new Point(30.5f, 30.5f);
        Entity enemyCore = w.Entities.Single(e => e.team == 1 && e.definition.id == "hq");

        Assert.True(w.Apply(new Order { action = "build", kind = "foundry", x = 24.5f, z = 14.5f }), w.LastMessage);
        Assert.True(w.Apply(new Order { action = "build", kind = "relay", x = 14.5f, z = 24.5f }), w.LastMessage);
        // Single throws unless exactly one such entity is on the map, so each build order must
        // have placed its building at once, before any tick runs.
        Entity foundry = w.Entities.Single(e => e.definition.id == "foundry");
        Entity relay = w.Entities.Single(e => e.definition.id == "relay");

        bool training = false, researched = false, attacked = false;
        while (w.Winner < 0 && w.Tick < TickLimit)
        {
            if (!training && foundry.Ready)
            {
                Assert.True(w.Apply(new Order { action = "rally", entity = foundry.id, x = rally.x, z = rally.z }), w.LastMessage);
                Assert.True(w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = Rangers }), w.LastMessage);
                training = true;
            }
            if (!researched && relay.Ready)
            {
                Assert.True(w.Apply(new Order { action = "upgrade", kind = World.ResearchWeapons }), w.LastMessage);
                researched = true;
            }
            // The queue is also empty before the training order, so without the training flag the
            // attack would go out too early.
            if (!attacked && training && foundry.queued.Length == 0)
            {
                int[] army = w.Entities.Where(e => e.Alive && e.team == 0 && e.definition.id == "ranger").Select(e => e.id).ToArray();
                // The ten trained rangers join two that the player already had, so losing one
                // before the attack fails here.
                Assert.Equal(Rangers + 2, army.Length);
                Assert.True(w.Apply(new Order { action = "attack_move", ids = army, x = enemyCore.position.x, z = enemyCore.position.z }), w.LastMessage);
                Assert.Equal("Strike group advancing.", w.LastMessage);
                attacked = true;
            }

            w.Update();

            Faction player = w.Teams[0], enemy = w.Teams[1];
            Assert.Equal(w.StartingCredits + player.gathered - player.spent, player.credits);
            Assert.Equal(World.EnemyStartingCredits + enemy.gathered - enemy.spent, enemy.credits);
        }

        // A battle that runs into TickLimit leaves Winner below zero and fails here.
        Assert.Equal(0, w.Winner);
        Assert.True(researched && attacked);
        Assert.Equal(0, w.Rejected);
        Assert.Equal(Rangers, w.Teams[0].produced);
        Assert.True(w.Teams[0].weaponsTech);
    }
}
