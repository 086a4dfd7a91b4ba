namespace Corvel.Simulation;

// Owner: the enemy AI: schedule, economy, building, tactics and waves.
public sealed partial class World
{
    public void UpdateAI() => throw new NotImplementedException();
}
