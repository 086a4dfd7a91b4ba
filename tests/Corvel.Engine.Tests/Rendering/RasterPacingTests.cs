namespace Corvel.Engine.Tests;

/// <summary>The frame's work handed to a software rasteriser in pieces: when pacing flushes, and that the pieces draw the same picture.</summary>
[Collection(GlCollection.Name)]
public class RasterPacingTests
{
    /// <summary>
    /// Submissions in triangles (-1: the driver flushed by itself; -2: the piece ended where it is) and the submissions
    /// after which pacing flushes.
    /// </summary>
    [Theory]
    [InlineData(0, new long[] { 50_000, 50_000 }, new int[0])]
    [InlineData(0, new long[] { 50_000, -2 }, new int[0])]
    [InlineData(100, new long[] { 60, -2, 30, -2, -2, 80 }, new[] { 1, 3 })]
    [InlineData(100, new long[] { 60, -1, -2, 60, 60 }, new[] { 4 })]
    [InlineData(100, new long[] { 40, 40, 40, 40, 40 }, new[] { 2 })]
    [InlineData(100, new long[] { 250, 10, 90 }, new[] { 0, 2 })]
    [InlineData(100, new long[] { 60, -1, 60, 60 }, new[] { 3 })]
    public void FlushesOnceTheBudgetIsSubmittedSinceTheLastFlush(long budget, long[] submissions, int[] flushedAfter)
    {
        var flushes = new List<int>();
        var step = 0;
        var pacing = new RasterPacing(() => flushes.Add(step)) { Budget = budget };
        for (; step < submissions.Length; step++)
        {
            if (submissions[step] == -1) pacing.Restart();
            else if (submissions[step] == -2) pacing.EndPiece();
            else pacing.Submitted(submissions[step]);
        }
        Assert.Equal(flushedAfter, flushes);
        Assert.Equal(flushedAfter.Length, pacing.Flushes);
    }

    /// <summary>Both frames are the same pixel for pixel, and show a scene (many colours), not a cleared window.</summary>
    static void SamePictureOfAScene(Frame a, Frame b)
    {
        Assert.Equal(0, a.MaxDifference(b));
        var colours = new HashSet<int>();
        for (var i = 0; i < a.Rgba.Length; i += 4) colours.Add(BitConverter.ToInt32(a.Rgba, i));
        Assert.True(colours.Count > 20, $"the scene shows {colours.Count} colours");
    }

    /// <summary>A hidden window at High, a camera looking down on the origin and a sun casting soft shadows.</summary>
    static WindowedHost SunlitHost(string title)
    {
        var host = GlTest.GameHost(160, 120, title);
        host.Quality.SetLevel("High");
        var camera = GlTest.Camera(host, new Vector3(0f, 9f, -9f), new Vector3(45f, 0f, 0f), new Color(0.2f, 0.3f, 0.5f));
        camera.FieldOfView = 50f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        sun.Shadows = LightShadows.Soft;
        return host;
    }

    [Fact]
    public void AFrameDrawnInPiecesLooksAsOneDrawnWhole()
    {
        using var host = SunlitHost("Corvel pacing");
        GlTest.Shape(host, PrimitiveType.Plane, Vector3.Zero, new Vector3(2f, 1f, 2f), GlTest.Lit(new Color(0.45f, 0.5f, 0.35f)));
        // Overlapping casters in many draws: later ones hide, shadow and blend over earlier ones.
        var glass = new Material(Shader.Find("Sprites/Default")!, "Glass") { Color = new Color(1f, 1f, 1f, 0.5f) };
        for (var i = 0; i < 24; i++)
        {
            var p = new Vector3(-5f + (i % 6) * 2f, 0.6f + (i % 3) * 0.4f, -3f + (i / 6) * 2f);
            var colour = new Color((i * 37 % 100) / 100f, (i * 61 % 100) / 100f, (i * 17 % 100) / 100f);
            GlTest.Shape(host, i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, p, new Vector3(1.6f), GlTest.Lit(colour));
        }
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(0f, 2f, -2f), new Vector3(6f, 3f, 1f), glass).Transform.Rotation = Rotation.Euler(45f, 0f, 0f);

        var renderer = host.Renderer;
        renderer.PacingBudget = 0;
        GlTest.Render(host);
        // A flush after every draw call, in the shadow pass and the main pass.
        renderer.PacingBudget = 1;
        var pieces = GlTest.Render(host);
        Assert.True(renderer.PacedFlushes >= host.LastFrame.DrawCalls + host.LastFrame.ShadowDrawCalls - 2,
            $"{renderer.PacedFlushes} flushes for {host.LastFrame.DrawCalls} draws and {host.LastFrame.ShadowDrawCalls} shadow draws");
        Assert.True(host.LastFrame.ShadowDrawCalls > 0, "the casters draw into the shadow map");
        Assert.True(host.SceneEdgeFiltered);
        renderer.PacingBudget = 0;
        var whole = GlTest.Render(host);
        Assert.Equal(0, renderer.PacedFlushes);
        SamePictureOfAScene(whole, pieces);
    }

    /// <summary>
    /// A camera whose draws stay under the budget hands them to the rasteriser when it is done, before the interface's
    /// pass is built, rather than leaving them for the frame's present; with pacing off nothing is flushed.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1)]
    [InlineData(0, 0)]
    public void ACameraHandsItsLastPieceOverWhenItIsDone(long budget, int flushed)
    {
        using var host = GlTest.GameHost(160, 120, "Corvel camera piece");
        host.Quality.SetLevel("Low");
        GlTest.Camera(host, new Vector3(0f, 6f, -6f), new Vector3(45f, 0f, 0f), new Color(0.2f, 0.3f, 0.5f));
        for (var i = 0; i < 3; i++) GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-2f + i * 2f, 0.5f, 0f), Vector3.One, GlTest.Lit(new Color(0.8f, 0.4f, 0.2f)));
        var renderer = host.Renderer;
        renderer.PacingBudget = budget;
        var atInterface = -1;
        host.GuiPass = () => atInterface = renderer.PacedFlushes;
        GlTest.Render(host);
        Assert.True(host.LastFrame.DrawCalls >= 3, $"{host.LastFrame.DrawCalls} draws");
        Assert.Equal(flushed, atInterface);
        Assert.Equal(flushed, renderer.PacedFlushes);
    }

    /// <summary>
    /// A ground (its shader marked late) under boxes that stand on it: drawn first it goes to the rasteriser as a piece
    /// of its own, one flush more than drawn last, and the picture is the same pixel for pixel. On this device the
    /// default order is the software rasteriser's: first.
    /// </summary>
    [Fact]
    public void AGroundDrawnFirstIsAPieceOfItsOwnAndLooksAsOneDrawnLast()
    {
        using var host = SunlitHost("Corvel ground order");
        const string ground = """
            @name Corvel/TestLateGround
            @queue Geometry
            @late on
            @shared
            varying vec3 v_World;
            @vertex
            void main() { v_World = corvelObjectToWorld(a_Position); gl_Position = corvelWorldToClip(v_World); }
            @fragment
            void main() { fragColor = vec4(fract(v_World.x * 0.5), fract(v_World.z * 0.5), 0.3, 1.0); }
            """;
        GlTest.Shape(host, PrimitiveType.Plane, Vector3.Zero, new Vector3(2f, 1f, 2f), new Material(Shader.FromSource(ground, "TestLateGround")));
        for (var i = 0; i < 12; i++)
        {
            var colour = new Color((i * 37 % 100) / 100f, (i * 61 % 100) / 100f, (i * 17 % 100) / 100f);
            GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-5f + (i % 6) * 2f, 0.9f, -2f + (i / 6) * 3f), new Vector3(1.6f), GlTest.Lit(colour));
        }
        var renderer = host.Renderer;
        Assert.Equal(host.SoftwareRasterizer ? LateSurfaceOrder.FirstPiece : LateSurfaceOrder.Last, renderer.EffectiveLateSurfaces);
        // Pieces only where a pass ends one: the shadow pass, the ground drawn first and the camera's end.
        renderer.PacingBudget = long.MaxValue;
        host.LateSurfaces = LateSurfaceOrder.Last;
        GlTest.Render(host);
        var last = GlTest.Render(host);
        var lastFlushes = renderer.PacedFlushes;
        host.LateSurfaces = LateSurfaceOrder.FirstPiece;
        var first = GlTest.Render(host);
        Assert.Equal(lastFlushes + 1, renderer.PacedFlushes);
        SamePictureOfAScene(last, first);
    }
}
