/*
 * Passes whenever the test project builds and its runner finds tests.
 */
namespace Corvel.Simulation.Tests;
public class Smoke { [Fact] public void Runs() => Assert.True(true); }
