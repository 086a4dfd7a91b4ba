/*
 * Holds the row-wise noise evaluator to the results of the single-point one, and checks that a
 * target row shorter than the column count is rejected.
 */
namespace Corvel.Engine.Tests;

public class NoiseRowsTests
{
    [Fact]
    public void PerlinRowsGiveExactlyTheSingleValues()
    {
        var xs = Enumerable.Range(0, 700).Select(j => -40f + j * 0.137f).ToArray();
        var rows = new Noise.Rows(xs);
        var row = new float[xs.Length];
        foreach (var y in new[] { -13.7f, -0.5f, 0f, 0.25f, 3.999f, 27.31f, 300.02f })
        {
            rows.Row(y, row);
            // Equality is exact, with no tolerance, so both paths must round alike.
            for (var j = 0; j < xs.Length; j++) Assert.Equal(Noise.Perlin(xs[j], y), row[j]);
        }
    }

    [Fact]
    public void ARowMustHoldEveryColumn()
    {
        var rows = new Noise.Rows([0f, 1f, 2f]);
        Assert.Equal(3, rows.Width);
        Assert.Throws<ArgumentException>(() => rows.Row(0f, new float[2]));
    }
}
