namespace Corvel.Simulation;

// Owner: the forced and parallel target scans (test switches).
public sealed partial class World
{
    public void ResetForcedTargetScanFixture() => throw new NotImplementedException();
    public void ApplyParallelTargetScan() => throw new NotImplementedException();
}
