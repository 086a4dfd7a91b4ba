/*
 * Checks the heading and area arithmetic that World offers to aircraft. Most tests are tables that
 * feed a static World method plain numbers and compare the result, while the last ones carry an
 * Entity through KeepHeadingBounded. Headings are radians: SteerHeading may return a value beyond
 * ±π, and KeepHeadingBounded brings it back by shifting heading and previousHeading together.
 * SmallestAngle repeats the short-way interpolation in double precision, as the yardstick for
 * those shifts.
 */
namespace Corvel.Simulation.Tests.Flight;

public class SteeringTests
{
    const float Pi = MathF.PI;

    /// <summary>
    /// The comparison has no tolerance, so the expected values subtract the same World.TwoPi. An
    /// angle of 10 needs two turns taken off and ends near -2.566.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(-3f, -3f)]
    [InlineData(3.3f, 3.3f - World.TwoPi)]
    [InlineData(-3.3f, -3.3f + World.TwoPi)]
    [InlineData(10f, 10f - World.TwoPi - World.TwoPi)]
    public void WrapAngleTurnsByWholeTurns(float a, float expected) =>
        Assert.Equal(expected, World.WrapAngle(a));

    /// <summary>
    /// A turn rounded to float is off by about 1.7e-7. Over the 1.6e8 turns in 1e9 that adds up to
    /// some 28 radians, so a wrap counting in such turns would lose the direction.
    /// </summary>
    [Theory]
    [InlineData(1e9f)]
    [InlineData(-98765.4f)]
    [InlineData(123456.7f)]
    public void WrapAngleOfHugeAnglesIsBoundedAndKeepsTheDirection(float a)
    {
        float w = World.WrapAngle(a);
        Assert.InRange(w, -Pi, Pi);
        Assert.Equal(Math.Sin(a), Math.Sin(w), 4);
        Assert.Equal(Math.Cos(a), Math.Cos(w), 4);
    }

    [Fact]
    public void WrapAngleLeavesNonFiniteValuesAlone()
    {
        Assert.True(float.IsNaN(World.WrapAngle(float.NaN)));
        Assert.Equal(float.PositiveInfinity, World.WrapAngle(float.PositiveInfinity));
    }

    /// <summary>
    /// The difference is wrapped before it is limited: from 3 to -3 it is -6, which becomes +0.283,
    /// fits within 0.5 and gives 3.283.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.17f, 0.17f)]
    [InlineData(0f, -1f, 0.17f, -0.17f)]
    [InlineData(0f, 0.1f, 0.17f, 0.1f)]
    // The short way round across ±π; the result is not wrapped.
    [InlineData(3f, -3f, 0.5f, 3f + (World.TwoPi - 6f))]
    [InlineData(-3f, 3f, 0.1f, -3.1f)]
    public void SteerHeadingTurnsTheShortWayByAtMostTheLimit(float current, float target, float maxTurn, float expected) =>
        Assert.Equal(expected, World.SteerHeading(current, target, maxTurn), 5);

    [Theory]
    [InlineData(-5f, 150f, 3f, 141f)]
    [InlineData(3f, 141f, 3f, 141f)]
    [InlineData(70.5f, 2.99f, 70.5f, 3f)]
    public void FlightBoundsClampsToTheFlightArea(float x, float z, float ex, float ez) =>
        Assert.Equal(new Point(ex, ez), World.FlightBounds(new Point(x, z)));

    /// <summary>
    /// The pull inwards starts 0.2 from the bounds of 3 and 141, so 3.2 goes to 9 while 3.21 stays.
    /// Each axis is decided alone.
    /// </summary>
    [Theory]
    [InlineData(3.2f, 140.8f, 9f, 135f)]
    [InlineData(3.21f, 140.79f, 3.21f, 140.79f)]
    [InlineData(0f, 144f, 9f, 135f)]
    [InlineData(50f, 2f, 50f, 9f)]
    [InlineData(141f, 70f, 135f, 70f)]
    public void RecoveryTargetLiesSixInsideTheFlightBounds(float x, float z, float ex, float ez) =>
        Assert.Equal(new Point(ex, ez), World.BoundaryRecoveryTarget(new Point(x, z)));

    /// <summary>
    /// The lane is the magnitude of the id modulo 4, at 2.2 per lane: id 7 adds 6.6, and so does id
    /// -3.
    /// </summary>
    [Theory]
    [InlineData(4, 7f, 7f)]
    [InlineData(5, 7f, 9.2f)]
    [InlineData(6, 7f, 11.4f)]
    [InlineData(7, 10f, 16.6f)]
    [InlineData(0, 5f, 5f)]
    [InlineData(-3, 5f, 11.6f)]
    public void OrbitRadiusGrowsByLaneWithTheId(int id, float radius, float expected) =>
        Assert.Equal(expected, World.OrbitRadius(id, radius), 5);

    /// <summary>
    /// Both headings must shift by the same turns, or the view would spin between ticks. From 3.3
    /// and 3.1 come -2.983 and -3.183, so the previous heading may itself lie outside ±π.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 3.1f)]
    [InlineData(-3.3f, -3.0f)]
    [InlineData(40f, 39.9f)]
    [InlineData(-1000.25f, -1000f)]
    public void BoundingAHeadingKeepsWhatTheViewInterpolates(float heading, float previous)
    {
        var e = new Entity { heading = heading, previousHeading = previous };
        World.KeepHeadingBounded(e);
        Assert.InRange(e.heading, -Pi, Pi);
        Assert.Equal(heading - previous, e.heading - e.previousHeading, 3);
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            double before = previous + t * SmallestAngle(previous, heading);
            double after = e.previousHeading + t * SmallestAngle(e.previousHeading, e.heading);
            Assert.Equal(Math.Sin(before), Math.Sin(after), 3);
            Assert.Equal(Math.Cos(before), Math.Cos(after), 3);
        }
    }

    /// <summary>
    /// The current heading alone decides: 3.1 is in range, so a previous heading of 5 stays
    /// although it exceeds π.
    /// </summary>
    [Fact]
    public void HeadingsWithinHalfATurnAreLeftUntouched()
    {
        var e = new Entity { heading = 3.1f, previousHeading = 5f };
        World.KeepHeadingBounded(e);
        Assert.Equal(3.1f, e.heading);
        Assert.Equal(5f, e.previousHeading);
    }

    [Fact]
    public void ABoundedCirclingHeadingStaysTheSameDirectionAsTheUnboundedOne()
    {
        // A heading that keeps turning one way, as under constant steering about a circle.
        float free = 0f;
        var e = new Entity();
        for (int i = 0; i < 20000; i++)
        {
            free = World.SteerHeading(free, free + 0.5f, 0.17f);
            e.previousHeading = e.heading;
            e.heading = World.SteerHeading(e.heading, e.heading + 0.5f, 0.17f);
            World.KeepHeadingBounded(e);
            Assert.InRange(e.heading, -Pi, Pi);
        }
        Assert.True(free > 3000f);
        // The unbounded heading has lost precision; the bounded one still matches the exact turn count.
        double exact = 20000 * (double)0.17f;
        Assert.Equal(Math.Sin(exact), Math.Sin(e.heading), 3);
        Assert.Equal(Math.Cos(exact), Math.Cos(e.heading), 3);
    }

    /// <summary>
    /// IEEERemainder may return either end of ±π for half a turn; a difference of 3π gives -π, for
    /// instance. Moving that end to +π keeps results in (-π, π].
    /// </summary>
    static double SmallestAngle(double from, double to)
    {
        double d = Math.IEEERemainder(to - from, 2 * Math.PI);
        return d <= -Math.PI ? d + 2 * Math.PI : d;
    }
}
