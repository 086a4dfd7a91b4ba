/*
 * Checks the plane geometry behind movement: distances from a point to a segment and between two
 * segments, the side of a line a point lies on, and which pairs count as free flight traffic. The
 * cases are small enough to work out by hand.
 */
namespace Corvel.Simulation.Tests.Movement;

public class GeometryTests
{
    [Theory]
    [InlineData(5, 3, 0, 0, 10, 0, 3)]      // beside the middle
    [InlineData(-4, 3, 0, 0, 10, 0, 5)]     // beyond the start: distance to the start
    [InlineData(13, 4, 0, 0, 10, 0, 5)]     // beyond the end: distance to the end
    [InlineData(3, 4, 1, 1, 1, 1, 3.6055512)] // degenerate segment: distance to its point
    public void SegmentDistanceClampsToTheEnds(float px, float pz, float ax, float az, float bx, float bz, double expected) =>
        Assert.Equal(expected, World.SegmentDistance(new Point(px, pz), new Point(ax, az), new Point(bx, bz)), 5);

    /// <summary>
    /// A crossing needs its own test, because measuring from the ends is not enough: in the first
    /// case each end is 2.83 from the other segment, yet the distance is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 0, 4, 4, 0, 0)]        // proper crossing
    [InlineData(0, 0, 4, 0, 2, 0, 2, 3, 0)]        // touching at an end: measured, 0
    [InlineData(0, 0, 4, 0, 6, 0, 9, 0, 2)]        // collinear, apart
    [InlineData(0, 0, 4, 0, 0, 2, 4, 2, 2)]        // parallel
    [InlineData(0, 0, 4, 0, 2, 1, 2, 5, 1)]        // T short of the line
    public void SweptDistanceBetweenSegments(float ax, float az, float bx, float bz,
        float cx, float cz, float dx, float dz, double expected)
    {
        var a = new Point(ax, az); var b = new Point(bx, bz); var c = new Point(cx, cz); var d = new Point(dx, dz);
        Assert.Equal(expected, World.SweptDistance(a, b, c, d), 5);
        // Swapping the segments must not change the answer.
        Assert.Equal(expected, World.SweptDistance(c, d, a, b), 5);
    }

    /// <summary>
    /// Seen along +z, a point towards -x gives a positive value. Zero means on the endless line,
    /// not within the segment: (0, 5) lies beyond the end at (0, 1).
    /// </summary>
    [Fact]
    public void CrossGivesTheSideOfAPoint()
    {
        Assert.True(World.Cross(new Point(0, 0), new Point(0, 1), new Point(-1, 0)) > 0);
        Assert.True(World.Cross(new Point(0, 0), new Point(0, 1), new Point(1, 0)) < 0);
        Assert.Equal(0f, World.Cross(new Point(0, 0), new Point(0, 1), new Point(0, 5)));
    }

    /// <summary>
    /// An id of 0 rules a pair out even when both are airborne, and so does one ground unit.
    /// </summary>
    [Fact]
    public void FreeFlightNeedsTwoAircraftWithIds()
    {
        var heli = new Definition { id = "helicopter", airborne = true, speed = 6 };
        var tank = new Definition { id = "ranger", speed = 4 };
        Entity A(Definition d, int id) => new() { definition = d, id = id };
        Assert.True(World.FreeFlightTraffic(A(heli, 1), A(heli, 2)));
        Assert.False(World.FreeFlightTraffic(A(heli, 1), A(heli, 0)));
        Assert.False(World.FreeFlightTraffic(A(heli, 1), A(tank, 2)));
    }
}
