/*
 * Pins the landscape's random stream and its shape builders: the draws and triangles each shape
 * takes, the directions of branch sides and face normals, and the tints of crown leaves. xUnit
 * constructs the class anew for each case, so each one starts with a fresh terrain in its own
 * headless host and disposes it afterwards. The builders append triangles to the Geometry passed
 * in, while random numbers come from the terrain's running stream, so draw counts are taken as
 * differences of Draws around a call.
 */
using Corvel.Engine;
using Corvel.Game.Landscape;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;

namespace Corvel.Game.Tests.Landscape;

public sealed class LandscapeShapeTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly CinderBasinTerrain terrain;
    static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    public LandscapeShapeTests() => terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheStreamIsTheSubtractiveGeneratorOfItsSeed()
    {
        // The platform's seeded generator is the same ran3 form, so the two streams agree draw for draw.
        var ours = new SubtractiveRandom(240925);
        var reference = new Random(240925);
        for (var i = 0; i < 10_000; i++) Assert.Equal(reference.NextDouble(), ours.NextDouble());
        // One NextDouble counts as one draw; the draw counts expected of the shapes rest on this.
        Assert.Equal(10_000, ours.Draws);
        foreach (var seed in new[] { 0, 1, -7, int.MinValue, int.MaxValue })
        {
            var a = new SubtractiveRandom(seed);
            // int.MinValue has no positive counterpart in an int, so the stream of int.MaxValue is
            // expected for it.
            var b = new Random(seed == int.MinValue ? int.MaxValue : seed);
            for (var i = 0; i < 200; i++) Assert.Equal(b.NextDouble(), a.NextDouble());
        }
    }

    [Fact]
    public void RangeMapsADrawInSinglePrecision()
    {
        var a = new SubtractiveRandom(240925);
        // Both generators stand at the start of one seed's stream, so b yields the raw draw that
        // a.Range consumes.
        var b = new SubtractiveRandom(240925);
        var u = (float)b.NextDouble();
        // The equality is exact: the draw is narrowed to float before it is scaled, and scaling in
        // double first could round to a different last bit.
        Assert.Equal((6.28f - 0f) * u + 0f, a.Range(0f, 6.28f));
    }

    /// <summary>
    /// Shape, draws, triangles. A changed draw count shifts the stream for whatever the same
    /// terrain builds next, even if the shape itself still looks right. The crown's 102 triangles
    /// are 54 of the body followed by 48 of leaves.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "rock", 78, 57 },
        { "branch", 6, 12 },
        { "crown", 202, 102 },
        { "leaf", 0, 2 },
        { "pine tier", 30, 20 },
        { "grass", 1, 4 },
        { "grass with a flower", 2, 14 },
        { "petal", 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeTakesItsDrawsAndTriangles(string shape, int draws, int triangles)
    {
        var g = new Geometry();
        var before = terrain.Draws;
        Build(shape, g);
        Assert.Equal(draws, terrain.Draws - before);
        Assert.Equal(triangles, g.indices.Count / 3);
        Assert.Equal(3 * triangles, g.vertices.Count);
        Assert.Equal(g.vertices.Count, g.normals.Count);
        Assert.Equal(g.vertices.Count, g.colors.Count);
        // Indices simply count up: each triangle owns three vertices and none are shared at this
        // stage.
        for (var i = 0; i < g.indices.Count; i++) Assert.Equal(i, g.indices[i]);
    }

    /// <summary>
    /// Appends one shape to g. Leaf and Petal are static and get no terrain, which is why their
    /// rows expect 0 draws. A name without a case leaves g empty and fails the triangle count.
    /// </summary>
    void Build(string shape, Geometry g)
    {
        var p = new Vector3(10f, 0f, 20f);
        switch (shape)
        {
            case "rock": terrain.Rock(g, p, new Vector3(0.7f, 0.4f, 0.7f), 1f, Grey); break;
            case "branch": terrain.Branch(g, p, p + new Vector3(0.2f, 1.5f, 0.1f), 0.17f, 0.1f, Grey); break;
            case "crown": terrain.Crown(g, p, new Vector3(0.8f, 0.6f, 0.8f), Grey, false); break;
            case "leaf": CinderBasinTerrain.Leaf(g, p, 0.15f, 0.7f, Grey); break;
            case "pine tier": terrain.PineTier(g, p, 1.2f, 1.3f, 0.4f, Grey); break;
            case "grass": terrain.Grass(g, p, 0.3f, false); break;
            case "grass with a flower": terrain.Grass(g, p, 0.3f, true); break;
            case "petal": CinderBasinTerrain.Petal(g, p, 0.05f, Grey); break;
        }
    }

    [Fact]
    public void TwoRocksFromTheSameStreamPositionAreIdentical()
    {
        using var other = new HeadlessHost();
        // Neither terrain has drawn yet, so both streams stand at the same position; an extra draw
        // on one side beforehand would make the rocks differ.
        var twin = other.Scene.CreateObject("Twin").AddComponent<CinderBasinTerrain>();
        var a = new Geometry();
        var b = new Geometry();
        terrain.Rock(a, new Vector3(3f, 0f, 4f), new Vector3(1.2f, 2f, 1.3f), 0.5f, Grey);
        twin.Rock(b, new Vector3(3f, 0f, 4f), new Vector3(1.2f, 2f, 1.3f), 0.5f, Grey);
        Assert.Equal(a.vertices, b.vertices);
        Assert.Equal(a.colors, b.colors);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f)]   // no length: (1, 0, 0) and zero
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]  // vertical: d × z = x
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]   // along z: falls back to x
    public void BranchSidesFallBackToX(float dx, float dy, float dz, float s1x, float s1y, float s1z, float s2x, float s2y, float s2z)
    {
        // In each row the second side equals d × s1: for d = (0, 1, 0) and s1 = (1, 0, 0) that is
        // (0, 0, -1), and for no length it is zero.
        var (s1, s2) = CinderBasinTerrain.BranchSides(Vector3.Zero, new Vector3(dx, dy, dz));
        Assert.Equal(new Vector3(s1x, s1y, s1z), s1);
        Assert.Equal(new Vector3(s2x, s2y, s2z), s2);
    }

    [Fact]
    public void ACoincidentBranchLiesFlatAlongXAndStillDraws()
    {
        var g = new Geometry();
        var before = terrain.Draws;
        // Equal ends give the sides (1, 0, 0) and zero, so the ring points spread along x only and
        // y stays at 2. The six draws are those of an ordinary branch, which keeps the stream in
        // step.
        terrain.Branch(g, new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), 0.2f, 0.1f, Grey);
        Assert.Equal(6, terrain.Draws - before);
        Assert.All(g.vertices, v => Assert.Equal(2f, v.Y, 5));
    }

    [Theory]
    [InlineData(true, 1f, 0.82f, 0.8f)]
    [InlineData(false, 0.56f, 0.73f, 0.29f)]
    public void CrownLeavesTintTowardBlossomOrGreen(bool pink, float r, float g, float b)
    {
        var geometry = new Geometry();
        var colour = new Color(0.2f, 0.3f, 0.1f, 1f);
        terrain.Crown(geometry, Vector3.Zero, Vector3.One, colour, pink);
        // The last 48 triangles are the leaves (alpha 0.6), each part way from the colour to the target.
        var leaves = geometry.colors.Skip(54 * 3).ToList();
        Assert.Equal(48 * 3, leaves.Count);
        foreach (var c in leaves)
        {
            Assert.Equal(0.6f, c.A);
            // Recovers the blend fraction from red, then expects green and blue to follow it. For
            // pink, a red of 0.6 gives m = (0.6 - 0.2) / (1 - 0.2) = 0.5, so green should be 0.56
            // and blue 0.45. The target's red must differ from the colour's, or this divides by
            // zero.
            var m = (c.R - colour.R) / (r - colour.R);
            Assert.InRange(m, 0.119f, 0.551f);
            Assert.Equal(colour.G + m * (g - colour.G), c.G, 4);
            Assert.Equal(colour.B + m * (b - colour.B), c.B, 4);
        }
        Assert.Contains(geometry.colors.Take(54 * 3), c => c.A == 0.3f);
    }

    [Fact]
    public void TrianglesKeepTheirWindingAndFaceNormal()
    {
        var g = new Geometry();
        // The corners run from the origin to +z and then +x, and z × x = y, so both triangles face
        // up; the reverse order would give -y.
        g.Quad(new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f), Grey);
        Assert.Equal(6, g.vertices.Count);
        Assert.All(g.normals, n => Assert.Equal(Vector3.UnitY, n));
        // Two coincident corners span no area, so the normal must stay zero rather than become the
        // NaN that dividing by a zero length gives.
        g.Tri(Vector3.Zero, Vector3.Zero, Vector3.UnitX, Grey);
        Assert.Equal(Vector3.Zero, g.normals[^1]);
    }
}
