/*
 * Plays whole matches through World.Update and checks what must hold however the battle goes. The
 * passive and first-mission matches check the plan text after each tick and look for milestones
 * such as buildings, production and waves. The scripted match is played twice from a fresh world,
 * and the two final state hashes must agree.
 */
using Corvel.Harness;

namespace Corvel.Simulation.Tests.AI;

/// <summary>Whole matches with the enemy AI against a passive and against a scripted active player.</summary>
public class AIMatchTests
{
    /// <summary>
    /// Only the fixed texts are listed; those that name a structure or unit are matched against the
    /// catalog in IsPlanText.
    /// </summary>
    static readonly HashSet<string> PlanTexts = new()
    {
        "Develop economy", "Defend base", "Rebuild tank factory", "Expand alloy economy",
        "Research aviation doctrine", "Research weapon technology", "Research heavy armor", "Prepare air strike",
        "Build alloy economy", "Build signal lab", "Research weapons", "Build airfield", "Build aircraft factory",
        "Build tank factory", "Build missile factory", "Expand air operations", "Expand aircraft production",
        "Expand ground production", "Mobilize mixed army", "Counterattack enemy base", "Assemble assault group",
        "Stage combined assault", "Launch total-war assault",
    };

    /// <summary>
    /// Repair plans use the display name while build plans use the id, and a build plan is valid
    /// only for a definition that is a building.
    /// </summary>
    static bool IsPlanText(string plan) =>
        PlanTexts.Contains(plan)
        || Repo.Catalog.units.Any(d => plan == "Repair " + d.name || (d.Building && plan == "Build " + d.id));

    /// <summary>A living enemy unit of a wave stands within 25 of the player's Command Core.</summary>
    static bool WaveAtPlayerBase(World w, Point playerHq) =>
        w.Entities.Any(e => e.Alive && e.team == 1 && w.enemyAI.aiAssault.Contains(e.id) && Point.Distance(e.position, playerHq) < 25f);

    [Fact]
    public void AgainstAPassivePlayerTheEnemyBuildsUpAndItsWavesReachThePlayersBase()
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: false);
        // The position is taken once at the start, so there is still a point to measure from if
        // the Command Core falls during the match.
        Point playerHq = w.Building(0, "hq")!.position;
        int reachedTick = -1;
        for (int t = 1; t <= 6000; t++)
        {
            w.Update();
            Faction enemy = w.Teams[1];
            Assert.True(IsPlanText(w.AIPlan), $"tick {t}: plan \"{w.AIPlan}\"");
            // The enemy's account has to balance after every tick: its credits are the starting
            // sum plus what it gathered less what it spent, so alloy that appears or vanishes
            // outside these totals fails at once.
            Assert.Equal(World.EnemyStartingCredits + enemy.gathered - enemy.spent, enemy.credits);
            if (t == 3000)
            {
                Assert.True(w.ResourceHubs(1, includeUnderConstruction: false) >= 2);
                Assert.NotNull(w.Building(1, "foundry"));
                Assert.NotNull(w.Building(1, "relay"));
                Assert.True(enemy.produced > 0);
            }
            // Looks once every 20 ticks and keeps the first arrival, because the wave may be dead
            // again by the end of the match.
            if (reachedTick < 0 && w.Tick % 20 == 0 && WaveAtPlayerBase(w, playerHq)) reachedTick = t;
        }
        Assert.True(w.Waves >= 1);
        Assert.True(reachedTick > 0, "no wave reached the player's base");
    }

    /// <summary>
    /// World and player are both created anew for each run, so nothing carries over from one to the
    /// next.
    /// </summary>
    static (World w, ulong hash) PlayScripted(int ticks)
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: false);
        var player = new ScriptedPlayer(w);
        for (int t = 0; t < ticks; t++)
        {
            player.BeforeTick();
            w.Update();
        }
        return (w, StateHash.Compute(w));
    }

    [Fact]
    public void AgainstAScriptedPlayerBothSidesBuildTrainAndFightTheSameWayEveryTime()
    {
        (World first, ulong hash) = PlayScripted(2500);
        for (int team = 0; team < 2; team++)
        {
            Faction f = first.Teams[team];
            Assert.True(f.constructed > 0, $"team {team} constructed nothing");
            Assert.True(f.produced > 0, $"team {team} produced nothing");
            Assert.True(f.kills > 0, $"team {team} killed nothing");
        }
        (_, ulong again) = PlayScripted(2500);
        // An equal hash means that both runs ended in the same state. A result that depended on
        // the clock, on unseeded random numbers or on an unstable order of iteration could break
        // this.
        Assert.Equal(hash, again);
    }

    [Fact]
    public void InTheFirstMissionTheEnemyBuildsAnAirForceAndMobilises()
    {
        var w = new World(Repo.Catalog, populate: true, missionOne: true);
        bool mobilised = false;
        for (int t = 1; t <= 3000; t++)
        {
            w.Update();
            Assert.True(IsPlanText(w.AIPlan), $"tick {t}: plan \"{w.AIPlan}\"");
            // Mobilisation is the only rule that queues on AUTO (its plan text is usually overwritten by tactics).
            mobilised |= w.Entities.Any(e => e.team == 1 && e.queueAuto);
        }
        Assert.True(w.Teams[1].constructed > 0);
        // The player may have destroyed the building by now, so an entry among the lost buildings
        // also proves that it once stood.
        Assert.True(w.Entities.Any(e => e.team == 1 && e.definition.id == "airfield") || w.enemyAI.aiLostBuildings.Contains("airfield"));
        Assert.True(w.Entities.Any(e => e.team == 1 && e.definition.id == "aircraft_factory") || w.enemyAI.aiLostBuildings.Contains("aircraft_factory"));
        Assert.True(mobilised, "the enemy never mobilised");
        Assert.True(w.Teams[1].produced > 0);
    }
}
