using Xunit;

namespace Corvel.Simulation.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void PreparesTheSimulationsMethodsOnlyOnce()
    {
        Assert.True(CodeWarmUp.PrepareSimulation() > 1000);
        Assert.Equal(0, CodeWarmUp.PrepareSimulation());
    }

    [Fact]
    public void RehearsesALongSearchAndASweepOnlyOnce()
    {
        // A search across the map and a sweep of the reachable cells: thousands of cells between them.
        Assert.True(CodeWarmUp.RehearseSearches(Repo.Catalog) > 5000);
        Assert.Equal(0, CodeWarmUp.RehearseSearches(Repo.Catalog));
    }
}
