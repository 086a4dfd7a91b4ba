/*
 * Checks how CircularFormationPoint spreads unit indices over rings around a centre. Index 0 takes
 * the centre, and later indices fill ring after ring, starting at +z and turning towards +x.
 */
namespace Corvel.Simulation.Tests.Movement;

public class FormationPointTests
{
    static readonly Point Centre = new(50f, 60f);

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 1)]
    [InlineData(5, 0)]
    public void CentreForIndexZeroOrSingleUnit(int index, int count) =>
        Assert.Equal(Centre, World.CircularFormationPoint(Centre, 3.1f, index, count));

    // Rings hold 7, 13, 19, 26 and 32 points: index 1 + the capacities before a ring starts that ring.
    [Theory]
    [InlineData(1, 1, 0, 7)]
    [InlineData(7, 1, 6, 7)]
    [InlineData(8, 2, 0, 13)]
    [InlineData(20, 2, 12, 13)]
    [InlineData(21, 3, 0, 19)]
    [InlineData(40, 4, 0, 26)]
    [InlineData(66, 5, 0, 32)]
    [InlineData(97, 5, 31, 32)]
    [InlineData(98, 6, 0, 38)]
    public void RingsFillOutwards(int index, int ring, int k, int capacity)
    {
        // A ring holds 2π times its number, rounded up: 6.28 gives 7 and 37.7 gives 38. Rings 1
        // and 2 thus use up indices 1 to 20, and 21 opens ring 3.
        Point p = World.CircularFormationPoint(Centre, 3.1f, index, 200);
        double angle = k * 2.0 * Math.PI / capacity;
        Assert.Equal(Centre.x + ring * 3.1 * Math.Sin(angle), p.x, 4);
        Assert.Equal(Centre.z + ring * 3.1 * Math.Cos(angle), p.z, 4);
    }

    [Fact]
    public void FirstPointOfARingLiesOnThePlusZSide()
    {
        Point p = World.CircularFormationPoint(Centre, 2f, 1, 5);
        Assert.Equal(new Point(50f, 62f), p);
    }
}
