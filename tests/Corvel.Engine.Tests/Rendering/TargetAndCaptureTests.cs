/*
 * Renders tiny scenes and GUI passes through a GlTest host and checks the result by reading pixels
 * or counters back. Cameras that draw to a RenderTarget are disabled and rendered by hand, so the
 * test decides when the target is written. GUI rectangles count y from the top while frames and
 * targets count it from the bottom, so expected pixels are flipped between the two.
 * RenderTarget.Active, QuadBatch.Current and Graphics.Memory are static state, so tests have to
 * restore what they set and not overlap.
 */
namespace Corvel.Engine.Tests;

/// <summary>Render targets, the GUI quad batch, screen capture and the frame's figures.</summary>
[Collection(GlCollection.Name)]
public class TargetAndCaptureTests
{
    [Theory]
    [InlineData(1, 24)]
    [InlineData(4, 16)]
    public void ARenderTargetReadsBackWhatItsCameraDrew(int antiAliasing, int depthBits)
    {
        // The window is deliberately of another size than the 64 x 48 target, so a read that used
        // the window's dimensions would not match.
        using var host = GlTest.Host(32, 32);
        var target = new RenderTarget(64, 48, depthBits, antiAliasing: antiAliasing, name: "Preview");
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Green);
        camera.TargetTexture = target;
        camera.Enabled = false;
        GlTest.Shape(host, PrimitiveType.Cube, Vector3.Zero, Vector3.One, GlTest.Emissive(Color.Red));
        GlTest.Render(host);

        camera.Render();
        var pixels = target.ReadPixels();

        // Pixels lie row after row from the bottom, at x + y * width: 32 + 24 * 64 is the centre,
        // covered by the cube, and index 0 is a corner that shows the clear colour.
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[32 + 24 * 64]);
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[0]);
        var texture = target.ToTexture2D("Preview copy");
        Assert.Equal(Color.Red, texture.GetPixel(32, 24));
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, $"render-target-{antiAliasing}x.png"), texture.GetRawTextureData(), 64, 48);

        // Texture2D.ReadPixels takes its source from the active target. The 8 x 8 block starts at
        // (28, 20), so its pixel (4, 4) is the target's centre (32, 24).
        RenderTarget.Active = target;
        var read = new Texture2D(8, 8, TextureFormat.RGB24, false);
        read.ReadPixels(new Rect(28, 20, 8, 8), 0, 0);
        Assert.Equal(Color.Red, read.GetPixel(4, 4));
        // The active target is static, so it is reset before the target is destroyed and later
        // reads do not refer to it.
        RenderTarget.Active = null;
        target.Clear(new Color(0f, 0f, 0f, 0f));
        Assert.Equal(new Color32(0, 0, 0, 0), target.ReadPixels()[32 + 24 * 64]);
        target.Destroy();
        Assert.False(target.IsCreated);
    }

    /// <summary>
    /// Rendering a camera switches to another target between two quads of one GUI pass. The red
    /// quad issued before it and the textured one after it must both reach the window, each in its
    /// own half. The scene is empty, so the target holds just the blue clear colour, and the white
    /// tint leaves that unchanged.
    /// </summary>
    [Fact]
    public void ACameraRenderedInTheMiddleOfTheGuiPassLeavesTheGuiDrawing()
    {
        using var host = GlTest.Host(80, 40);
        var target = new RenderTarget(16, 16);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Blue);
        camera.TargetTexture = target;
        camera.Enabled = false;
        host.GuiPass = () =>
        {
            var quads = QuadBatch.Current!;
            quads.Draw(null, new Rect(0, 0, 40, 40), Color.Red);
            camera.Render();
            quads.Draw(target, new Rect(40, 0, 40, 40), Color.White);
        };

        var frame = GlTest.Render(host).Save("gui-pass-target");

        Assert.Equal(new Color32(255, 0, 0, 255), frame[20, 20]);
        Assert.Equal(new Color32(0, 0, 255, 255), frame[60, 20]);
        Assert.Equal(2, host.Quads.QuadsDrawn);
    }

    [Fact]
    public void QuadsUseGuiPixelsFromTheTopLeftAndClipToTheirRectangle()
    {
        using var host = GlTest.Host(64, 64);
        host.GuiPass = () =>
        {
            var q = QuadBatch.Current!;
            // Covers GUI rows 0 to 15, which are rows 48 to 63 of the 64-pixel frame.
            q.Draw(null, new Rect(0, 0, 32, 16), Color.Green);
            // Rotated 45° about its centre, clipped to the right half of its own box.
            var c = new Vector2(40, 44);
            Vector2 Corner(float x, float y) => c + Vector2.Transform(new Vector2(x, y), Matrix3x2.CreateRotation(MathF.PI / 4f));
            // The turned square reaches about 14 pixels from its centre at x 40, while the clip
            // rectangle starts at x 40, so its left half must vanish.
            q.Draw(null, Corner(-10, -10), Corner(10, -10), Corner(10, 10), Corner(-10, 10), new Rect(0, 0, 1, 1), Color.White, new Rect(40, 20, 30, 40));
        };

        var frame = GlTest.Render(host).Save("gui-quads");

        Assert.Equal(new Color32(0, 255, 0, 255), frame[16, 56]); // top left in GUI space is high in the frame
        Assert.Equal(new Color32(0, 0, 0, 255), frame[16, 40]);
        // Frame row 20 is GUI row 43, close to the square's centre. Both x 44 and x 36 lie inside
        // the unclipped square, so the black at 36 can come from clipping alone.
        Assert.Equal(new Color32(255, 255, 255, 255), frame[44, 20]);
        Assert.Equal(new Color32(0, 0, 0, 255), frame[36, 20]);
    }

    /// <summary>
    /// A plain opaque quad over the whole frame hides what came before it and the plain translucent ones over
    /// it blend as if each were filled: the frame matches the same quads drawn in halves, none covering it.
    /// </summary>
    [Fact]
    public void PlainQuadsOverTheWholeFrameLookAsFilledOnes()
    {
        using var host = GlTest.Host(64, 64);
        // Captured by the GUI pass below, so flipping it between the two renders draws the same
        // picture by the other route.
        var halves = false;
        void Whole(QuadBatch q, Color c)
        {
            if (!halves)
            {
                q.Draw(null, new Rect(0, 0, 64, 64), c);
                return;
            }
            q.Draw(Gui.WhiteTexture, new Rect(0, 0, 64, 32), c);
            q.Draw(null, new Rect(0, 32, 64, 32), c);
        }
        host.GuiPass = () =>
        {
            var q = QuadBatch.Current!;
            q.Draw(null, new Rect(0, 0, 16, 16), Color.Red);
            Whole(q, new Color(0.1f, 0.3f, 0.5f, 1f));
            Whole(q, new Color(0.9f, 0.7f, 0.2f, 0.4f));
            Whole(q, new Color(0.2f, 0.8f, 0.6f, 0.25f));
            // Comes after the full covers to show that later quads are still drawn over them.
            q.Draw(Gui.WhiteTexture, new Rect(8, 40, 16, 16), new Color(1f, 1f, 1f, 0.5f));
        };

        var covered = GlTest.Render(host).Save("gui-cover");
        halves = true;
        var filled = GlTest.Render(host).Save("gui-cover-halves");

        // In order: a point over the red quad, two with nothing but the covers, and one under the
        // last white quad, which spans GUI rows 40 to 55 (row 16 here is GUI row 47).
        foreach (var (x, y) in new[] { (4, 60), (40, 40), (60, 4), (16, 16) })
        {
            var a = covered[x, y];
            var b = filled[x, y];
            // One level of difference a channel is allowed for rounding in the blending; alpha
            // must match exactly.
            Assert.True(Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1 && a.A == b.A, $"({x}, {y}): {a} against {b}");
        }
        // Guards against a comparison that passes because both frames are a single flat colour.
        Assert.NotEqual(covered[4, 60], covered[16, 16]);
        Assert.True(covered[4, 60].R < 200, "the red quad under the cover is hidden");
    }

    [Fact]
    public void AScreenCaptureOfABlankFrameIsBlankAndOneWithASceneIsNot()
    {
        using var host = GlTest.Host(160, 120);

        // No camera or GUI exists yet, so the frame holds one colour: one bin and no range.
        var blank = GlTest.Render(host).Save("capture-blank").BlankCheck();
        Assert.True(blank.Blank);
        Assert.Equal(1, blank.Bins);
        Assert.Equal(0, blank.Range);

        SceneBuilder.LitPrimitives(host);
        var scene = GlTest.Render(host).Save("capture-scene").BlankCheck();
        Assert.False(scene.Blank, $"{scene.Bins} bins, range {scene.Range}");

        var texture = ScreenCapture.CaptureScreenshotAsTexture()!;
        Assert.Equal((160, 120), (texture.Width, texture.Height));
        var png = texture.EncodeToPng();
        var (w, h, rgba) = ImageCodec.Decode(png);
        Assert.Equal((160, 120), (w, h));
        // Byte equality after the round trip shows that the PNG loses nothing and that decoding
        // returns rows and channels in the texture's own order.
        Assert.Equal(texture.GetRawTextureData(), rgba);
    }

    [Fact]
    public void TheFrameReportsDrawsGpuTimeAndMemory()
    {
        using var host = GlTest.Host(64, 64);
        GlTest.Camera(host, new Vector3(0f, 0f, -4f), Vector3.Zero);
        // Taken before the mesh exists, so the differences below belong to it alone.
        var before = Graphics.Memory;
        var mesh = new Mesh("Counted");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        mesh.SetTriangles([0, 1, 2], 0);
        var o = host.Scene.CreateObject("Counted");
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = GlTest.Emissive(Color.White);
        // GPU timings generally arrive some frames after the work they measure, so several frames
        // are drawn before one is expected.
        for (var i = 0; i < 6; i++) GlTest.Render(host);

        Assert.Equal(1, host.LastFrame.DrawCalls);
        Assert.Equal(1, host.LastFrame.Triangles);
        Assert.True(host.LastFrame.LayerMilliseconds >= 0);
        Assert.NotNull(host.GpuFrameMilliseconds);
        // Three positions of 12 bytes and three 16-bit indices; only drawing tests upload, one at a time.
        Assert.Equal(before.MeshBytes + 3 * 12 + 3 * 2, Graphics.Memory.MeshBytes);
        // The bytes must be given back at once, with no frame rendered in between.
        mesh.Destroy();
        Assert.Equal(before.MeshBytes, Graphics.Memory.MeshBytes);
    }

    [Fact]
    public void TheScreenFollowsTheWindowSizeAndCamerasTheirAspect()
    {
        using var host = GlTest.Host(100, 50);
        var camera = GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        Assert.Equal(2f, camera.Aspect);
        // The aspect goes from 100 / 50 = 2 to 60 / 60 = 1. A frame is rendered before the checks,
        // and a second one shows that captures take the new size too.
        host.SetWindowSize(60, 60);
        GlTest.Render(host);
        Assert.Equal((60, 60), (host.Screen.Width, host.Screen.Height));
        Assert.Equal(1f, camera.Aspect);
        var frame = GlTest.Render(host);
        Assert.Equal((60, 60), (frame.Width, frame.Height));
    }
}
