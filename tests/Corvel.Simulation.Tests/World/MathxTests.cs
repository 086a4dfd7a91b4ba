/*
 * Pins the two Clamp overloads and Clamp01 with plain values, out-of-range values and crossed
 * bounds; with 5, 3, 1 the lower bound leaves 5 and the upper, applied last, gives 1.
 */
namespace Corvel.Simulation.Tests;

public class MathxTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 3f, 1f, 1f)]    // crossed bounds: the lower one, then the upper one
    [InlineData(0f, 3f, 1f, 1f)]
    public void ClampAppliesTheLowerBoundThenTheUpperAndNeverThrows(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(value, min, max));
        // The rows hold whole numbers, so the casts lose nothing and one table serves both
        // overloads.
        Assert.Equal((int)expected, Mathx.Clamp((int)value, (int)min, (int)max));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Clamp01(float value, float expected) => Assert.Equal(expected, Mathx.Clamp01(value));
}
