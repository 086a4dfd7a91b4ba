using Corvel.Engine;
using Corvel.Game.Landscape;
using Geometry = Corvel.Game.Landscape.CinderBasinTerrain.Geometry;
using Mode = Corvel.Game.Landscape.LandscapeWeld.ColourMode;

namespace Corvel.Game.Tests.Landscape;

/// <summary>Shared vertices draw each triangle of the soup as it was: its corners in its winding, its colours as the shader reads them.</summary>
public sealed class LandscapeWeldTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly CinderBasinTerrain terrain;
    static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    public LandscapeWeldTests() => terrain = host.Scene.CreateObject("Landscape").AddComponent<CinderBasinTerrain>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Every triangle of the welded mesh has the soup triangle's corners, bit for bit and turned at most (so the
    /// winding stays); blended, each corner its colour; flat, the last corner the triangle's colour; swaying, every
    /// corner its alpha.
    /// </summary>
    static void AssertSameTriangles(Geometry g, Mode mode, bool alphaApart, LandscapeWeld.Result welded)
    {
        Assert.Equal(g.vertices.Count, welded.IndexCount);
        var positions = welded.PositionSpan;
        var colours = welded.ColourSpan;
        var indices = welded.IndexSpan;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var turn = -1;
            for (var k = 0; k < 3 && turn < 0; k++)
            {
                if (SamePoint.Bits(positions[indices[t]], g.vertices[t + k]) && SamePoint.Bits(positions[indices[t + 1]], g.vertices[t + (k + 1) % 3])
                    && SamePoint.Bits(positions[indices[t + 2]], g.vertices[t + (k + 2) % 3])) turn = k;
            }
            Assert.True(turn >= 0, $"triangle {t / 3} lost its corners or its winding");
            for (var k = 0; k < 3; k++)
            {
                var soup = g.colors[t + (turn + k) % 3];
                var drawn = colours[indices[t + k]];
                if (mode == Mode.Blended || k == 2) Assert.Equal(soup, drawn);
                else if (alphaApart) Assert.Equal(soup.A, drawn.A);
            }
        }
    }

    static int Welded(Geometry g, Mode mode, bool alphaApart)
    {
        var welded = LandscapeWeld.Weld(g.vertices.ToArray(), g.colors.ToArray(), mode, alphaApart);
        try
        {
            AssertSameTriangles(g, mode, alphaApart, welded);
            return welded.VertexCount;
        }
        finally
        {
            welded.Return();
        }
    }

    public static TheoryData<string, string, int, int> Shapes => new()
    {
        // shape, colours, triangles of the coarse level, vertices once welded
        { "low rock", "flat", 35, 22 },                 // two bands and the cap: 21 ring points and the cap's centre
        { "tall rock", "flat", 49, 29 },                // three bands and the cap: 28 ring points and the centre
        { "branch", "flat", 6, 7 },                     // at the seam a full turn away one of its two points is not bit for bit the start
        { "crown", "flat swaying", 45 + 24, 37 + 48 },  // the top fan sways apart from the bands; twelve leaves of four
        { "pine tier", "flat swaying", 10, 21 },        // slices of their own but the apex
        { "grass", "blended", 2, 6 },                   // blades share nothing
        { "grass with a flower", "blended", 2 + 3, 6 + 5 }, // the flower's pentagon shares its five corners
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachCoarseShapeSharesTheVerticesItCanAndDrawsTheSameTriangles(string shape, string colours, int triangles, int vertices)
    {
        var g = new Geometry { Coarse = new Geometry(lean: true) };
        LandscapeDetailTests.Build(terrain, shape, g);
        var coarse = g.Coarse!;
        Assert.Equal(triangles, coarse.TriangleCount);
        var mode = colours == "blended" ? Mode.Blended : Mode.Flat;
        Assert.Equal(vertices, Welded(coarse, mode, colours == "flat swaying"));
    }

    [Fact]
    public void CornersOfDifferentAlphaShareAVertexOnlyWhereNothingSways()
    {
        var g = new Geometry();
        var still = new Color(0.3f, 0.5f, 0.2f, 0.3f);
        var swaying = new Color(0.3f, 0.5f, 0.2f, 0.42f);
        g.Tri(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, still);
        g.Tri(Vector3.UnitX, Vector3.UnitZ, Vector3.One, swaying);
        Assert.Equal(4, Welded(g, Mode.Flat, alphaApart: false));
        Assert.Equal(6, Welded(g, Mode.Flat, alphaApart: true));
    }

    [Fact]
    public void AFanOfColoursKeepsEachTrianglesColourOnItsLastCorner()
    {
        // Eight triangles of eight colours around one centre: seven rim points and the centre carry them, one more vertex the eighth.
        var g = new Geometry();
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8f;
            var b = MathF.Tau * ((i + 1) % 8) / 8f;
            g.Tri(Vector3.Zero, new Vector3(MathF.Cos(b), 0f, MathF.Sin(b)), new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), new Color(i / 8f, 0.5f, 0.5f, 1f));
        }
        Assert.Equal(9, Welded(g, Mode.Flat, alphaApart: false));
        Assert.Equal(24, Welded(g, Mode.Blended, alphaApart: false));
    }

    [Fact]
    public void AFlatTriangleOfMixedColoursIsRefused()
    {
        var g = new Geometry();
        g.Tri(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Grey, Grey, Color.White);
        var error = Assert.Throws<ArgumentException>(() => LandscapeWeld.Weld(g.vertices.ToArray(), g.colors.ToArray(), Mode.Flat, false));
        Assert.Contains("different colours", error.Message);
    }

    [Fact]
    public void EveryNatureTileOfTheStandardLandscapeDrawsItsTrianglesFromFewerVertices()
    {
        using var built = new BuiltLandscape(Worlds.Standard());
        long soup = 0, shared = 0;
        foreach (var (name, g) in built.Emitted)
        {
            if (!NatureTiles.TryWelding(name, out var mode, out var alphaApart)) continue;
            foreach (var level in g.Coarse is { } c ? new[] { g, c } : [g])
            {
                soup += level.VertexCount;
                shared += Welded(level, mode, alphaApart);
            }
        }
        // About 0.46 of the soup's 1.5 million vertices.
        Assert.InRange(shared, soup * 35 / 100, soup / 2);
    }
}
