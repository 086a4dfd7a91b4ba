/*
 * Pins the numeric behaviour of the engine's maths helpers: clamping, wrapping, smoothing, noise,
 * colour conversion, seeded random numbers, rotations and ray tests. Most expected values are
 * worked out by hand and compared with a tolerance where float rounding matters. The smoothing
 * tests are simulations: they feed each result and its velocity back into the next call, so the
 * order of calls and the carried velocity decide the outcome.
 */
namespace Corvel.Engine.Tests;

public class MathsTests
{
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(5, 10, 0, 0)] // crossed bounds: min, then max
    public void ClampNeverThrows(float value, float min, float max, float expected) =>
        Assert.Equal(expected, Maths.Clamp(value, min, max));

    /// <summary>
    /// 725 loses two whole turns of 360 and leaves 5; the length itself wraps to 0. The tiny
    /// negative value is the hard case: adding 360 to it in float rounds to exactly 360, which lies
    /// outside the range, so the result has to come out near 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 360, 359)]
    [InlineData(725, 360, 5)]
    [InlineData(360, 360, 0)]
    [InlineData(-1e-7f, 360, 0)]
    public void RepeatWrapsIntoTheLength(float value, float length, float expected) =>
        Assert.Equal(expected, Maths.Repeat(value, length), 3);

    /// <summary>
    /// From 10 to 350 the raw difference is 340, and taking off 360 gives -20. A half turn comes
    /// out as -180, not 180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, -180)]
    [InlineData(90, 90, 0)]
    public void DeltaAngleIsTheSmallestSignedDifference(float from, float to, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(from, to), 3);

    [Fact]
    public void SmoothStepEasesAndClamps()
    {
        Assert.Equal(0f, Maths.SmoothStep(0, 1, -1));
        Assert.Equal(0.5f, Maths.SmoothStep(0, 1, 0.5f));
        // With t = 0.25, t * t * (3 - 2 * t) is 0.0625 * 2.5 = 0.15625.
        Assert.Equal(0.15625f, Maths.SmoothStep(0, 1, 0.25f));
        Assert.Equal(10f, Maths.SmoothStep(0, 10, 2));
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershootOrExcessSpeed()
    {
        float x = 0, v = 0, previous = 0;
        const float dt = 1f / 60f;
        // 600 steps of 1/60 s are 10 s, ample for a distance of 10 at a top speed of 8 with a
        // smoothing time of 0.5 s.
        for (var i = 0; i < 600; i++)
        {
            x = Maths.SmoothDamp(x, 10f, ref v, 0.5f, 8f, dt);
            Assert.InRange(x, previous, 10f);                // monotone, never past the target
            // The extra 0.1 % absorbs float rounding in the subtraction and division.
            Assert.True((x - previous) / dt <= 8f * 1.001f);  // maximum speed
            previous = x;
        }
        Assert.Equal(10f, x, 3);
        Assert.Equal(0f, v, 3);

        // Unbounded speed: about 0.5 s brings it most of the way (critically damped).
        x = 0;
        // The velocity is state carried between calls, so it is cleared along with the position to
        // start the second run from rest.
        v = 0;
        for (var i = 0; i < 30; i++) x = Maths.SmoothDamp(x, 10f, ref v, 0.5f, dt);
        Assert.InRange(x, 5f, 9.5f);
    }

    [Fact]
    public void SmoothDampOfVectorsAndAngles()
    {
        var p = Vector3.Zero;
        var v = Vector3.Zero;
        for (var i = 0; i < 600; i++) p = Maths.SmoothDamp(p, new Vector3(3, 0, 4), ref v, 0.3f, 100f, 1f / 60f);
        Assert.True(Vector3.Distance(p, new Vector3(3, 0, 4)) < 1e-3f);

        float a = 350, av = 0;
        // The angle need not end as the number 10, since 370 is the same direction; the check
        // therefore goes through DeltaAngle.
        for (var i = 0; i < 600; i++) a = Maths.SmoothDampAngle(a, 10, ref av, 0.3f, 1000f, 1f / 60f);
        Assert.Equal(0f, Maths.DeltaAngle(a, 10), 2); // went the short way through 360
    }

    [Fact]
    public void PerlinNoiseStaysWithinZeroToOneAndIsSmooth()
    {
        float min = 1, max = 0;
        for (var i = 0; i < 200; i++)
        {
            for (var j = 0; j < 200; j++)
            {
                // The samples run from -13 to about 14.3 in x and from 2000 to about 2018.1 in y,
                // covering negative and large coordinates.
                var x = i * 0.137f - 13f;
                var y = j * 0.091f + 2000f;
                var n = Noise.Perlin(x, y);
                Assert.InRange(n, 0f, 1f);
                // A change below 0.01 over a step of 0.001 bounds the slope at about 10 per unit,
                // so a jump between cells would fail here.
                Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - n) < 0.01f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }
        Assert.True(max - min > 0.6f, $"range {min}..{max}");
        // Gradient noise is zero at whole coordinates, which is the middle of the 0 to 1 range.
        Assert.Equal(0.5f, Maths.PerlinNoise(3, 7));
        Assert.Equal(Noise.Perlin(1.3f, 2.7f), Noise.Perlin(1.3f, 2.7f));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0.2f, 0.6f, 0.4f)]
    [InlineData(0.9f, 0.9f, 0.9f)]
    [InlineData(0.1f, 0.3f, 0.95f)]
    public void HsvRoundTrips(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        var (h, s, v) = c.ToHsv();
        var back = Color.FromHsv(h, s, v);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        // Hue is a fraction of a full turn: green at 120 of 360 degrees gives 1/3.
        Assert.Equal(1f / 3f, new Color(0, 1, 0).ToHsv().H, 4);
    }

    [Fact]
    public void SeededRandomIsRepeatableAndInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
            // The whole-number upper bound is exclusive, so 5 to 8 yields 5, 6 or 7.
            Assert.InRange(a.Range(5, 8), 5, 7);
            // The second generator must make the same draws as the first, or the two sequences
            // part and the next comparison fails.
            b.Range(5, 8);
            var p = a.InsideUnitSphere();
            b.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
        }
        Assert.NotEqual(new Rng(1).Value, new Rng(2).Value);
    }

    [Fact]
    public void RotationHelpers()
    {
        var look = Rotation.LookRotation(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look)) < 1e-5f);
        Assert.Equal(45f, Rotation.ToEuler(look).Y, 3);

        var turn = Rotation.FromTo(Vector3.UnitZ, Vector3.UnitX);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, turn)) < 1e-5f);
        // Opposite vectors have a zero cross product and so no single turning axis; the result
        // must still be a half turn.
        var opposite = Rotation.FromTo(Vector3.UnitZ, -Vector3.UnitZ);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, opposite)) < 1e-5f);

        var from = Quaternion.Identity;
        var to = Rotation.Euler(0, 90, 0);
        Assert.Equal(90f, Rotation.Angle(from, to), 3);
        Assert.Equal(30f, Rotation.Angle(from, Rotation.RotateTowards(from, to, 30)), 3);
        // A step of 200 degrees exceeds the 90 that remain, and must stop at the target.
        Assert.Equal(0f, Rotation.Angle(to, Rotation.RotateTowards(from, to, 200)), 3);
        Assert.Equal(45f, Rotation.Angle(from, Rotation.Slerp(from, to, 0.5f)), 3);
        Assert.Equal(0f, Rotation.Angle(Quaternion.Identity, to * Rotation.Inverse(to)), 3);
    }

    [Fact]
    public void ARayMeetsABoxAtItsNearFace()
    {
        // The arguments are centre and full size, so the box spans 9 to 11 in z and a ray from z =
        // 0 enters at 9.
        var box = new Bounds(new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        Assert.Equal(9f, box.IntersectRay(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ))!.Value, 4);
        Assert.Null(box.IntersectRay(new Ray(new Vector3(5, 1, 0), Vector3.UnitZ)));
        // A ray that starts inside the box meets it at distance 0.
        Assert.Equal(0f, box.IntersectRay(new Ray(new Vector3(0, 1, 10), Vector3.UnitX)));
        Assert.Equal(10f, new Ray(new Vector3(0, 10, 0), -Vector3.UnitY).DistanceToHeight(0)!.Value, 4);
    }
}
