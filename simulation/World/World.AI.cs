namespace Corvel.Simulation;

// The enemy AI's entries on the world: the schedule that the tick runs and the decisions it is made of, each
// handed to the world's EnemyAI, which keeps the AI's memory and acts only through orders of team 1.
public sealed partial class World
{
    internal void UpdateAI() => enemyAI.UpdateAI();

    internal void AIEconomy(Entity hq, bool danger) => enemyAI.AIEconomy(hq, danger);

    internal void AIEconomyMissionOne(Entity hq) => enemyAI.AIEconomyMissionOne(hq);

    internal void AITactics(Entity hq) => enemyAI.AITactics(hq);

    internal void AIRepairStructures() => enemyAI.AIRepairStructures();

    internal bool AIBuild(Entity? hq, string kind) => enemyAI.AIBuild(hq, kind);

    internal float AIBuildSiteScore(Entity? hq, string kind, Point p) => enemyAI.AIBuildSiteScore(hq, kind, p);

    internal bool AITrain(Entity? producer, string kind, int quantity, bool auto) => enemyAI.AITrain(producer, kind, quantity, auto);

    internal Entity? AITarget(Entity unit, float radius) => enemyAI.AITarget(unit, radius);

    internal Point AIObjective(Entity hq) => enemyAI.AIObjective(hq);

    internal Point AIDefensiveRally(Entity hq) => enemyAI.AIDefensiveRally(hq);

    internal Point AIForwardRally(Entity hq, Point objective, float distance) => enemyAI.AIForwardRally(hq, objective, distance);

    internal static Point AIFormationPoint(Point center, int slot) => EnemyAI.AIFormationPoint(center, slot);
}
