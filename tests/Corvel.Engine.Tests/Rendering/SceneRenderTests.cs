/*
 * Checks what the renderer draws by building a small scene in a fresh host, rendering it with
 * GlTest.Render and reading pixels of the returned frame. Sample pixels are often found by passing
 * a world point through the camera's WorldToScreenPoint, so such checks follow the camera's setup.
 * Where an effect is under test, the same scene is usually rendered again with one thing changed,
 * and the two frames are compared. Fog and ambient light are set through the static RenderSettings
 * after the host is made. The shared xUnit collection keeps these tests from running in parallel
 * with the other GL tests.
 */
namespace Corvel.Engine.Tests;

/// <summary>Draw order, lights, shadows and fog as seen in the read-back frame.</summary>
[Collection(GlCollection.Name)]
public class SceneRenderTests
{
    /// <summary>
    /// Two half-transparent sheets overlap at the centre, and the one blended last dominates: it
    /// gives about 128 of its channel, while the one beneath is halved twice to about 64. The first
    /// case also needs sheets that write no depth, or the near one, drawn first, would hide the far
    /// one.
    /// </summary>
    [Theory]
    [InlineData(3100, 3105, true)]   // the far sheet's higher queue draws it last, over the near one
    [InlineData(3105, 3100, false)]
    [InlineData(3100, 3100, false)]  // one queue: back to front, so the near sheet ends on top
    public void RenderQueuesOrderTransparentSheetsBeforeDepth(int nearQueue, int farQueue, bool farOnTop)
    {
        using var host = GlTest.Host(96, 96);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        var sprite = Shader.Find("Sprites/Default")!;
        var near = new Material(sprite) { Color = new Color(1f, 0f, 0f, 0.5f), RenderQueue = nearQueue };
        var far = new Material(sprite) { Color = new Color(0f, 0f, 1f, 0.5f), RenderQueue = farQueue };
        // At x = 0 both sheets cover the view's centre: the near one spans x −1.05 to 0.45 and the
        // far one −0.95 to 1.55.
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(-0.3f, 0f, 3f), new Vector3(1.5f), near);
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(0.3f, 0f, 5f), new Vector3(2.5f), far);

        var frame = GlTest.Render(host).Save($"queues-{nearQueue}-{farQueue}");

        var overlap = frame[48, 48];
        // Both channels must be present before their order means anything; a missing sheet would
        // otherwise pass as the lower one.
        Assert.True(overlap.R > 20 && overlap.B > 20, $"both sheets show in the overlap: {overlap}");
        Assert.Equal(farOnTop, overlap.B > overlap.R);
    }

    /// <summary>
    /// Renders one scene with shadows on and then off, and compares a ground point inside the
    /// expected shadow with one outside it.
    /// </summary>
    [Fact]
    public void ShadowsFallBesideACubeWithShadowsOnAndNotWithThemOff()
    {
        using var host = GlTest.Host(128, 128);
        var camera = GlTest.Camera(host, new Vector3(0f, 12f, 0f), new Vector3(90f, 0f, 0f), Color.Black);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        GlTest.Shape(host, PrimitiveType.Plane, Vector3.Zero, Vector3.One, GlTest.Lit(new Color(0.8f, 0.8f, 0.8f)));
        // The cube floats from y 1 to 2 so that its shadow falls clear of it. Under a 45 degree
        // sun a point at height y lands y further along z, so the shadow covers z 0.5 to 2.5,
        // while from above the cube hides only z −0.5 to 0.5.
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(0f, 1.5f, 0f), Vector3.One, GlTest.Lit(new Color(0.8f, 0.2f, 0.2f)));
        // The sun shines down and along +z: the cube's shadow lies on the ground toward +z.
        var shaded = camera.WorldToScreenPoint(new Vector3(0f, 0f, 1.5f));
        // The control point lies on the sun's side of the cube, where no shadow reaches.
        var open = camera.WorldToScreenPoint(new Vector3(0f, 0f, -2.5f));

        host.Quality.Shadows.Mode = ShadowMode.HardAndSoft;
        var on = GlTest.Render(host).Save("shadow-on");
        // Only the quality setting changes between the two renders; the light keeps its hard
        // shadows, so the mode alone must switch them off.
        host.Quality.Shadows.Mode = ShadowMode.Disabled;
        var off = GlTest.Render(host).Save("shadow-off");

        Assert.True(on.At(shaded).G < off.At(shaded).G - 60, $"shadowed ground {on.At(shaded)} against lit {off.At(shaded)}");
        Assert.InRange(on.At(open).G - off.At(open).G, -3, 3);
        // With shadows off, a directional light falls equally on flat ground of one colour, so the
        // two points must match exactly.
        Assert.Equal(off.At(open), off.At(shaded));
    }

    /// <summary>
    /// Compares a near and a far cube of one unlit red material under blue fog, so red measures
    /// what is left of the surface and blue what the fog added.
    /// </summary>
    [Fact]
    public void FogTintsAFarObjectTowardTheFogColour()
    {
        using var host = GlTest.Host(128, 64);
        var camera = GlTest.Camera(host, Vector3.Zero, Vector3.Zero, Color.Black);
        camera.FieldOfView = 20f;
        var unlit = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        var nearPoint = new Vector3(-1f, 0f, 8f);
        var farPoint = new Vector3(14f, 0f, 80f);
        GlTest.Shape(host, PrimitiveType.Cube, nearPoint, new Vector3(1.2f), unlit);
        GlTest.Shape(host, PrimitiveType.Cube, farPoint, new Vector3(12f), unlit);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = Color.Blue;
        RenderSettings.FogDensity = 0.012f;

        var fogged = GlTest.Render(host).Save("fog");
        // The samples aim at the middle of each front face, half a cube nearer than its centre,
        // because fog depends on the depth of the visible surface: 8 − 0.6 = 7.4 and 80 − 6 = 74.
        var near = fogged.At(camera.WorldToScreenPoint(nearPoint - new Vector3(0f, 0f, 0.6f)));
        var far = fogged.At(camera.WorldToScreenPoint(farPoint - new Vector3(0f, 0f, 6f)));
        RenderSettings.Fog = false;
        var clear = GlTest.Render(host);

        // A surface at view depth d keeps e^−(density · d)² of its colour.
        var keep = MathF.Exp(-MathF.Pow(0.012f * 74f, 2f));
        // At depth 7.4 the exponent is 0.0888² ≈ 0.008, which adds only about 2 of 255 in blue.
        Assert.InRange(near.B, 0, 6);
        // At depth 74 the exponent is 0.888² ≈ 0.789, so keep ≈ 0.455: about 116 red remains and
        // about 139 blue is added, each within 6 levels.
        Assert.InRange(far.R, 255f * keep - 6f, 255f * keep + 6f);
        Assert.InRange(far.B, 255f * (1f - keep) - 6f, 255f * (1f - keep) + 6f);
        Assert.Equal(new Color32(255, 0, 0, 255), clear.At(camera.WorldToScreenPoint(farPoint - new Vector3(0f, 0f, 6f))));
    }

    [Fact]
    public void LightsColourLitSurfacesAndRespectTheirCullingMask()
    {
        using var host = GlTest.Host(96, 96);
        GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero);
        // With black ambient the lamp is the only light, so the panel's colour comes from it
        // alone.
        RenderSettings.AmbientLight = Color.Black;
        var panel = GlTest.Shape(host, PrimitiveType.Quad, Vector3.Zero, new Vector3(4f), GlTest.Lit(Color.White));
        var lamp = host.Scene.CreateObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = Color.Green;
        lamp.Range = 4f;
        lamp.Intensity = 2f;
        lamp.Transform.Position = new Vector3(0f, 0f, -1f);

        var lit = GlTest.Render(host);
        Assert.True(lit[48, 48].G > 150 && lit[48, 48].R < 10, $"the lamp lights the panel green: {lit[48, 48]}");
        // The second pixel lies on the same row nearer the panel's edge: the light must weaken
        // with distance yet still reach it.
        Assert.True(lit[48, 48].G > lit[75, 48].G + 50 && lit[75, 48].G > 0, "brighter near the lamp than toward the edge");

        panel.Layer = 5;
        // The mask has every bit set but bit 5, the panel's new layer, so the lamp skips the panel
        // and it turns black.
        lamp.CullingMask = ~(1 << 5);
        Assert.Equal(new Color32(0, 0, 0, 255), GlTest.Render(host)[48, 48]);
    }

    /// <summary>
    /// Both cubes share one material, and only the right one's renderer gets a block, so a leak in
    /// either direction shows as a wrong colour.
    /// </summary>
    [Fact]
    public void APropertyBlockOverridesOneRendererOfASharedMaterial()
    {
        using var host = GlTest.Host(96, 48);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -4f), Vector3.Zero);
        var shared = GlTest.Emissive(Color.Red);
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-1f, 0f, 0f), Vector3.One, shared);
        var other = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(1f, 0f, 0f), Vector3.One, shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_EmissionColor", Color.Green);
        other.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);

        var frame = GlTest.Render(host);

        Assert.Equal(new Color32(255, 0, 0, 255), frame.At(camera.WorldToScreenPoint(new Vector3(-1f, 0f, -0.5f))));
        Assert.Equal(new Color32(0, 255, 0, 255), frame.At(camera.WorldToScreenPoint(new Vector3(1f, 0f, -0.5f))));
        // The override must apply at draw time only; the shared material still holds red after the
        // frame.
        Assert.Equal(Color.Red, shared.GetColor("_EmissionColor"));
    }

    /// <summary>
    /// Three colours tell the sources apart: red is the material, blue the renderer's block and
    /// green the slot's block.
    /// </summary>
    [Fact]
    public void ASlotsOwnPropertyBlockOverridesTheRenderersForThatSlotOnly()
    {
        using var host = GlTest.Host(96, 48);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -4f), Vector3.Zero);
        var shared = GlTest.Emissive(Color.Red);
        var wide = new MaterialPropertyBlock();
        wide.SetColor("_EmissionColor", Color.Blue);
        var slot = new MaterialPropertyBlock();
        slot.SetColor("_EmissionColor", Color.Green);
        var left = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-1f, 0f, 0f), Vector3.One, shared).GetComponent<MeshRenderer>()!;
        left.SetPropertyBlock(wide);
        left.SetPropertyBlock(slot, 0);
        var right = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(1f, 0f, 0f), Vector3.One, shared).GetComponent<MeshRenderer>()!;
        right.SetPropertyBlock(wide);
        // The right cube's green block is for slot 1, so slot 0, which draws the cube, must fall
        // back to the renderer's blue.
        right.SetPropertyBlock(slot, 1);

        var frame = GlTest.Render(host);

        Assert.Equal(new Color32(0, 255, 0, 255), frame.At(camera.WorldToScreenPoint(new Vector3(-1f, 0f, -0.5f))));
        Assert.Equal(new Color32(0, 0, 255, 255), frame.At(camera.WorldToScreenPoint(new Vector3(1f, 0f, -0.5f))));
    }

    [Fact]
    public void ADestroyedMaterialLeavesItsSlotUndrawnAndTheRestOfTheFrameIntact()
    {
        using var host = GlTest.Host(96, 48);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -4f), Vector3.Zero);
        var doomed = GlTest.Emissive(Color.Red);
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-1f, 0f, 0f), Vector3.One, doomed);
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(1f, 0f, 0f), Vector3.One, GlTest.Emissive(Color.Green));
        // Drawing once first means the material has already been used by the renderer when it is
        // destroyed.
        GlTest.Render(host);
        doomed.Destroy();

        var frame = GlTest.Render(host);

        // The left cube's place shows the black background, while the right cube, with its own
        // material, still draws.
        Assert.Equal(new Color32(0, 0, 0, 255), frame.At(camera.WorldToScreenPoint(new Vector3(-1f, 0f, -0.5f))));
        Assert.Equal(new Color32(0, 255, 0, 255), frame.At(camera.WorldToScreenPoint(new Vector3(1f, 0f, -0.5f))));
    }

    [Fact]
    public void ManyRenderersOfOneMeshAndMaterialDrawInstancedAndAllShow()
    {
        using var host = GlTest.Host(128, 64);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var material = GlTest.Emissive(Color.White);
        var points = new List<Vector3>();
        for (var i = 0; i < 12; i++)
        {
            // Centres run from x −6.5 to 6.7, alternating between y −1 and 1. The view is 16 units
            // wide, so all twelve cubes fit without overlapping.
            var p = new Vector3(-6.5f + i * 1.2f, (i % 2) * 2f - 1f, 0f);
            points.Add(p);
            GlTest.Shape(host, PrimitiveType.Cube, p, new Vector3(0.5f), material);
        }

        var frame = GlTest.Render(host);

        // The total of one includes the instanced call, so a cube drawn separately would push
        // DrawCalls above one.
        Assert.Equal(1, host.LastFrame.InstancedDrawCalls);
        Assert.Equal(1, host.LastFrame.DrawCalls);
        foreach (var p in points) Assert.True(GlTest.Bright(frame.At(camera.WorldToScreenPoint(p))), $"the cube at {p} shows");
    }

    [Fact]
    public void ADynamicMeshRewrittenEveryFrameDrawsItsNewShape()
    {
        using var host = GlTest.Host(64, 64);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        var mesh = new Mesh("Moving quad");
        mesh.MarkDynamic();
        var o = host.Scene.CreateObject("Dynamic");
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = GlTest.Emissive(Color.White);
        for (var frameIndex = 0; frameIndex < 3; frameIndex++)
        {
            // The quad starts at x −1.5, −0.3 and 0.9 in turn. At 16 pixels a unit it moves about
            // 19 pixels a frame, far beyond the one-pixel tolerance, so a stale shape would fail.
            var x = -1.5f + frameIndex * 1.2f;
            mesh.SetVertices([new Vector3(x, -0.25f, 0f), new Vector3(x, 0.25f, 0f), new Vector3(x + 0.5f, 0.25f, 0f), new Vector3(x + 0.5f, -0.25f, 0f)]);
            mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            var centre = GlTest.Render(host).Centroid(GlTest.Bright).Centre;
            Assert.InRange(centre.X, camera.WorldToScreenPoint(new Vector3(x + 0.25f, 0f, 0f)).X - 1f, camera.WorldToScreenPoint(new Vector3(x + 0.25f, 0f, 0f)).X + 1f);
        }
    }

    [Fact]
    public void ASubMeshWhoseIndicesOutliveItsVerticesIsNotDrawn()
    {
        using var host = GlTest.Host(64, 64);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        // Capturing starts before the first render so that the renderer's later warning is
        // collected.
        using var log = Log.Capture();
        var mesh = new Mesh("Shrinking");
        mesh.SetVertices([new Vector3(-1f, -1f, 4f), new Vector3(-1f, 1f, 4f), new Vector3(1f, 1f, 4f)]);
        mesh.SetTriangles([0, 1, 2], 0);
        var o = host.Scene.CreateObject("Shrinking");
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = GlTest.Emissive(Color.White);
        Assert.True(GlTest.Render(host).Count(GlTest.Bright) > 100);

        // Only the vertices are replaced: the triangle still names index 2 while just 0 and 1
        // exist, so the submesh must be skipped with a warning instead of being drawn.
        mesh.SetVertices([new Vector3(-1f, -1f, 4f), new Vector3(-1f, 1f, 4f)]);

        Assert.Equal(0, GlTest.Render(host).Count(GlTest.Bright));
        Assert.Contains(log.Warnings, w => w.Message.Contains("Shrinking"));
        mesh.SetVertices([new Vector3(-1f, -1f, 4f), new Vector3(-1f, 1f, 4f), new Vector3(1f, 1f, 4f)]);
        mesh.SetTriangles([0, 1, 2], 0);
        // Skipping must not be permanent: once vertices and indices agree again, the mesh draws.
        Assert.True(GlTest.Render(host).Count(GlTest.Bright) > 100);
    }
}
