namespace Corvel.Engine.Tests;

/// <summary>
/// A cascade's kept maps serve the cascade while the sun keeps its rotation and the cascade its texel, its centre
/// has moved at most the kept border's width in texels, and the depths it needs lie within the kept range; a
/// placement serves nothing until its static layer is drawn.
/// </summary>
public class KeptCascadeTests
{
    const float Texel = 0.25f, MinZ = -40f, MaxZ = 60f;
    const int Pad = 64;
    const long X = 1000, Y = -500;
    static readonly Quaternion Sun = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);

    static KeptCascade Kept(bool drawn = true)
    {
        var kept = new KeptCascade(null!) { Pad = Pad };
        kept.Place(Sun, Texel, X, Y, MinZ, MaxZ);
        if (drawn) kept.StaticLayerDrawn(1);
        return kept;
    }

    public static TheoryData<string, float, float, long, long, float, float, bool> Cascades => new()
    {
        { "the kept cascade", 0f, 1f, 0, 0, MinZ, MaxZ, true },
        { "moved the border's width on both axes", 0f, 1f, Pad, -Pad, MinZ, MaxZ, true },
        { "moved a texel past the border east", 0f, 1f, Pad + 1, 0, MinZ, MaxZ, false },
        { "moved a texel past the border south", 0f, 1f, 0, -Pad - 1, MinZ, MaxZ, false },
        { "a narrower depth range", 0f, 1f, 0, 0, MinZ + 1f, MaxZ - 1f, true },
        { "a depth nearer than the kept range", 0f, 1f, 0, 0, MinZ - 0.5f, MaxZ, false },
        { "a depth farther than the kept range", 0f, 1f, 0, 0, MinZ, MaxZ + 0.5f, false },
        { "the sun turned by a hundredth of a radian", 0.01f, 1f, 0, 0, MinZ, MaxZ, false },
        { "a texel half the size", 0f, 0.5f, 0, 0, MinZ, MaxZ, false },
    };

    [Theory]
    [MemberData(nameof(Cascades))]
    public void The_kept_maps_serve_a_cascade_within_their_border_and_range_under_the_same_sun(string variant, float turned, float texelScale, long dx, long dy, float minZ, float maxZ, bool serves)
    {
        var sun = turned == 0f ? Sun : Quaternion.CreateFromYawPitchRoll(0.3f + turned, 0.9f, 0f);

        var holds = Kept().Holds(sun, Texel * texelScale, X + dx, Y + dy, minZ, maxZ);

        Assert.True(serves == holds, $"{variant}: {(holds ? "served" : "not served")}");
    }

    [Fact]
    public void A_placement_serves_nothing_until_its_static_layer_is_drawn()
    {
        var kept = Kept(drawn: false);
        Assert.False(kept.Holds(Sun, Texel, X, Y, MinZ, MaxZ));
        kept.StaticLayerDrawn(1);
        Assert.True(kept.Holds(Sun, Texel, X, Y, MinZ, MaxZ));
        // A new placement, even the same one, waits for its layer again.
        kept.Place(Sun, Texel, X, Y, MinZ, MaxZ);
        Assert.False(kept.Holds(Sun, Texel, X, Y, MinZ, MaxZ));
    }
}
