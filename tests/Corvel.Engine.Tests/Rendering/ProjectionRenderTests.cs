/*
 * Renders small bright shapes on a real graphics device and compares the pixels with positions
 * worked out on the CPU. Each test places a camera and a shape, renders, then reduces the frame to
 * a centroid, a count of bright pixels or single pixel values. Together they pin down the
 * projection, the directions of the axes and rotations, which side of a triangle is visible and
 * which way up a texture lies. Pixel coordinates have their origin at the bottom left.
 */
namespace Corvel.Engine.Tests;

/// <summary>What the GPU draws lands where the camera's CPU maths says, in both projections.</summary>
[Collection(GlCollection.Name)]
public class ProjectionRenderTests
{
    [Theory]
    [InlineData(false, 20f, 30f, 0f)]
    [InlineData(false, -15f, 200f, 10f)]
    [InlineData(true, 35f, -60f, 0f)]
    [InlineData(true, 60f, 45f, 0f)]
    public void AnEmissiveCubeAppearsWithinOnePixelOfItsProjection(bool orthographic, float pitch, float yaw, float roll)
    {
        using var host = GlTest.Host(160, 120);
        var camera = GlTest.Camera(host, new Vector3(1f, 2f, -3f), new Vector3(pitch, yaw, roll));
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.FieldOfView = 50f;
        // The point is built from the camera's own axes, so it stays in view for each rotation. It
        // lies off centre both ways because a point on the view axis would land in the middle even
        // if an axis were mirrored.
        var point = camera.Transform.Position + camera.Transform.Forward * 8f + camera.Transform.Right * 1.3f - camera.Transform.Up * 0.7f;
        GlTest.Shape(host, PrimitiveType.Cube, point, new Vector3(0.25f), GlTest.Emissive(Color.White));

        var frame = GlTest.Render(host).Save($"projection-{(orthographic ? "ortho" : "perspective")}-{pitch}-{yaw}");

        var expected = camera.WorldToScreenPoint(point);
        var (centre, count) = frame.Centroid(GlTest.Bright);
        // The centroid means something only if pixels were found, so the count is checked before
        // the distance.
        Assert.True(count > 4, "the cube is drawn");
        Assert.InRange(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)), 0f, 1f);
        // Screen Z is the depth along the camera's forward axis, not the straight distance, which
        // would be about 8.14 with the sideways offsets of 1.3 and 0.7.
        Assert.Equal(8f, expected.Z, 3);
    }

    [Fact]
    public void ScreenAxesFollowTheLeftHandedConventions()
    {
        using var host = GlTest.Host(160, 120);
        var camera = GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        var cube = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(1.5f, 0f, 6f), new Vector3(0.3f), GlTest.Emissive(Color.White));

        // +x is to the right of a camera looking along +z, +y is up (origin bottom left).
        var right = GlTest.Render(host).Centroid(GlTest.Bright).Centre;
        // The frame is 160 by 120, so its centre is (80, 60). The cube is moved along one axis at
        // a time, and the other coordinate must stay within 2 pixels of the centre.
        Assert.True(right.X > 100f && MathF.Abs(right.Y - 60f) < 2f, $"+x lands right of centre, at {right}");
        cube.Transform.Position = new Vector3(0f, 1.5f, 6f);
        var up = GlTest.Render(host).Centroid(GlTest.Bright).Centre;
        Assert.True(up.Y > 80f && MathF.Abs(up.X - 80f) < 2f, $"+y lands above centre, at {up}");

        // +90° of yaw turns the view from +z to +x; a positive pitch looks down.
        camera.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        cube.Transform.Position = new Vector3(6f, 0f, 0f);
        Assert.InRange(Vector2.Distance(GlTest.Render(host).Centroid(GlTest.Bright).Centre, new Vector2(80f, 60f)), 0f, 1f);
        camera.Transform.Rotation = Rotation.Euler(30f, 0f, 0f);
        // At depth 6 a view pitched down by 30° passes through y = -6 × tan 30°, about -3.46, so
        // the cube is back on the view axis. With the opposite sign of pitch it would be 60° away
        // from it.
        cube.Transform.Position = new Vector3(0f, -6f * MathF.Tan(MathF.PI / 6f), 6f);
        Assert.InRange(Vector2.Distance(GlTest.Render(host).Centroid(GlTest.Bright).Centre, new Vector2(80f, 60f)), 0f, 1f);
    }

    [Fact]
    public void ATriangleIsSeenOnlyFromTheSideItsNormalPointsTo()
    {
        using var host = GlTest.Host(96, 96);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        // (p1 − p0) × (p2 − p0) = (0, 0, −1): toward the camera at the origin.
        var toward = new Mesh("Toward the camera");
        toward.SetVertices([new Vector3(-1f, -1f, 5f), new Vector3(-1f, 1f, 5f), new Vector3(1f, 1f, 5f)]);
        toward.SetTriangles([0, 1, 2], 0);
        var away = new Mesh("Away from the camera");
        // The same three corners with the last two swapped: the indices stay equal and only the
        // winding, and with it the normal, is reversed.
        away.SetVertices([new Vector3(-1f, -1f, 5f), new Vector3(1f, 1f, 5f), new Vector3(-1f, 1f, 5f)]);
        away.SetTriangles([0, 1, 2], 0);
        // Confirms the winding of the test data itself: the edges (0, 2, 0) and (2, 2, 0) give a
        // cross product with z = -4. The pixel counts below then speak for the renderer alone.
        Assert.True(Vector3.Cross(toward.Vertices[1] - toward.Vertices[0], toward.Vertices[2] - toward.Vertices[0]).Z < 0f);

        var o = host.Scene.CreateObject("Triangle");
        var holder = o.AddComponent<MeshHolder>();
        o.AddComponent<MeshRenderer>().Material = GlTest.Emissive(Color.White);
        // Both meshes go through the same object, material and camera, so a change in the count
        // can come only from the winding.
        holder.Mesh = toward;
        Assert.True(GlTest.Render(host).Count(GlTest.Bright) > 500);
        holder.Mesh = away;
        Assert.Equal(0, GlTest.Render(host).Count(GlTest.Bright));

        // The primitive quad faces −z: a camera looking along +z sees it, turned round it does not.
        holder.Mesh = Primitives.Mesh(PrimitiveType.Quad);
        o.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.True(GlTest.Render(host).Count(GlTest.Bright) > 500);
        // Half a turn about y shows the quad's back to the camera, and none of its pixels may be
        // drawn.
        o.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);
        Assert.Equal(0, GlTest.Render(host).Count(GlTest.Bright));
    }

    [Fact]
    public void TextureRowZeroIsDrawnAtTheBottom()
    {
        using var host = GlTest.Host(64, 64);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -1f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 0.5f;
        // Point filtering without mip levels keeps the red and blue rows from blending, which the
        // exact colour comparison needs.
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { FilterMode = FilterMode.Point };
        // Pixels are given row by row starting at row 0, so the two reds form row 0 and the two
        // blues row 1.
        texture.SetPixels([Color.Red, Color.Red, Color.Blue, Color.Blue]);
        texture.Apply();
        var material = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture };
        GlTest.Shape(host, PrimitiveType.Quad, Vector3.Zero, Vector3.One, material);

        var frame = GlTest.Render(host).Save("texture-rows");

        // Heights 8 and 56 of 64 lie well inside the lower and upper halves, away from the border
        // between the two rows at 32.
        Assert.Equal(new Color32(255, 0, 0, 255), frame[32, 8]);
        Assert.Equal(new Color32(0, 0, 255, 255), frame[32, 56]);
    }
}
