using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void PreparesTheSimulationsMethodsOnlyOnce()
    {
        Assert.True(CodeWarmUp.PrepareMethods() > 1000);
        CodeWarmUp.PrepareSimulation();
        Assert.Equal(0, CodeWarmUp.PrepareSimulation());
    }

    [Fact]
    public void RehearsesALongSearchAndASweepOnlyOnce()
    {
        var catalog = Catalog.Load(RepoFiles.CatalogPath());
        // A search across the map and a sweep of the reachable cells: thousands of cells between them.
        Assert.True(CodeWarmUp.Rehearse(catalog) > 5000);
        CodeWarmUp.RehearseSearches(catalog);
        Assert.Equal(0, CodeWarmUp.RehearseSearches(catalog));
    }

    [Fact]
    public void RehearsesTheEnemyAIsPassesOnlyOnce()
    {
        var catalog = Catalog.Load(RepoFiles.CatalogPath());
        // The rehearsal's army is ordered about: several orders over its passes.
        Assert.True(CodeWarmUp.RehearseAI(catalog) > 10);
        CodeWarmUp.RehearseEnemyAI(catalog);
        Assert.Equal(0, CodeWarmUp.RehearseEnemyAI(catalog));
    }
}
