namespace Corvel.Simulation;

// Owner: income, spending, research, production time and exits, repair rules.
public sealed partial class World
{
    public float AlloyIncomePerSecond(int team) => throw new NotImplementedException();
    public float CurrentAiIncomeMultiplier() => throw new NotImplementedException();
    public void AccrueIncome() => throw new NotImplementedException();
    public bool Spend(int team, int amount) => throw new NotImplementedException();
    public bool Deny(string reason) => throw new NotImplementedException();
    public static int ResearchCost(string? research) => throw new NotImplementedException();
    public bool HasResearch(int team, string? research) => throw new NotImplementedException();
    public bool ResearchUnlocked(int team, Definition? definition) => throw new NotImplementedException();
    public static float ProductionDuration(int team, Definition? definition) => throw new NotImplementedException();
    public static Point ProductionExit(Entity producer) => throw new NotImplementedException();
    public bool HasGroundProductionExit(Entity producer) => throw new NotImplementedException();
    public int ResourceHubs(int team, bool includeUnderConstruction) => throw new NotImplementedException();
    public bool RepairReady(Entity? e, int team) => throw new NotImplementedException();
    public float RepairWaitSeconds(Entity? e) => throw new NotImplementedException();
}
