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
}
