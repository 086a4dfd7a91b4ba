namespace Corvel.Engine.Tests;

/// <summary>
/// Which casters the shadow pass draws: what lies outside the view but shades it, and neither what is too small to
/// show nor what lies on a layer the sun leaves out.
/// </summary>
[Collection(GlCollection.Name)]
public class ShadowCasterTests
{
    const int OutOfTheSun = 9;

    /// <summary>
    /// A camera looking straight down at 8 × 8 units of ground (16 pixels a unit), a sun shining down and
    /// along +z at 45°, and one closed cube whose shadow falls on the ground at (0, 0, shadowZ).
    /// </summary>
    [Theory]
    [InlineData("in view", 0f, 1.5f, 0f, true)]
    [InlineData("out of view, its shadow in it", -6.5f, 4f, 0f, true)]
    [InlineData("out of view, its shadow in it, mirrored", -6.5f, 4f, 0f, true, true)]
    [InlineData("in view, above the minimum size", 0f, 1.5f, 20f, true)]
    [InlineData("in view, below the minimum size", 0f, 1.5f, 40f, false)]
    [InlineData("in view, on a layer the sun leaves out", 0f, 1.5f, 0f, false, false, OutOfTheSun)]
    public void A_caster_shades_the_ground_unless_it_is_too_small_on_screen_or_out_of_the_suns_layers(string caster, float z, float height, float minPixels, bool shades, bool mirrored = false, int layer = 0)
    {
        using var host = GlTest.Host(128, 128);
        var camera = GlTest.Camera(host, new Vector3(0f, 12f, 0f), new Vector3(90f, 0f, 0f), Color.Black);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        sun.Shadows = LightShadows.Hard;
        sun.CullingMask = ~(1 << OutOfTheSun);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        host.Quality.Shadows.Mode = ShadowMode.HardAndSoft;
        host.Quality.Shadows.MinCasterPixels = minPixels;
        GlTest.Shape(host, PrimitiveType.Plane, Vector3.Zero, Vector3.One, GlTest.Lit(new Color(0.8f, 0.8f, 0.8f)));
        var cube = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(0f, height, z), mirrored ? new Vector3(-1f, 1f, 1f) : Vector3.One, GlTest.Lit(new Color(0.8f, 0.2f, 0.2f)));
        cube.Layer = layer;
        var ground = camera.WorldToScreenPoint(new Vector3(0f, 0f, z + height));

        var with = GlTest.Render(host).Save("shadow-caster-" + caster.Replace(' ', '-').Replace(",", ""));
        var drawn = Graphics.LastFrame.ShadowCasters;
        cube.SetActive(false);
        var without = GlTest.Render(host);
        drawn -= Graphics.LastFrame.ShadowCasters;

        var darker = without.At(ground).G - with.At(ground).G;
        Assert.True(shades ? darker > 60 : Math.Abs(darker) <= 3, $"{caster}: the ground at its shadow {with.At(ground)} against {without.At(ground)} without it");
        Assert.Equal(shades ? 1 : 0, drawn);
    }

    /// <summary>
    /// Static casters' shadows kept from frame to frame look as when every caster is drawn each frame, through
    /// a steady frame, a pan within the kept map, a static caster moved and a moving caster moved; the kept
    /// frames draw only the moving caster unless a static one changed.
    /// </summary>
    [Fact]
    public void Kept_static_shadows_look_as_redrawn_ones_and_spare_the_static_casters()
    {
        using var host = GlTest.Host(128, 128);
        var (camera, ground, block, mover) = GlTest.ShadowStage(host);
        ground.GetComponent<MeshRenderer>()!.StaticCaster = true;
        block.GetComponent<MeshRenderer>()!.StaticCaster = true;

        Compare("first", null);
        Compare("steady", 12);
        camera.Transform.Position = new Vector3(0.4f, 12f, -0.3f);
        Compare("panned", 12);
        block.Transform.Position = new Vector3(-0.5f, 1f, 1.5f);
        Compare("static caster moved", null);
        mover.Transform.Position = new Vector3(1f, 0.8f, -1.5f);
        Compare("moving caster moved", 12);

        void Compare(string step, int? shadowTriangles)
        {
            var (kept, keptFrame, redrawn) = GlTest.KeptAndRedrawn(host);
            var drawn = keptFrame.ShadowTriangles;
            var shaded = redrawn.Count(c => c.G < 90);
            Assert.True(shaded > 200, $"{step}: {shaded} shaded pixels");
            var worst = kept.MaxDifference(redrawn);
            if (worst > 2) kept.Save("shadow-kept-" + step.Replace(' ', '-'));
            Assert.True(worst <= 2, $"{step}: kept shadows differ from redrawn ones by up to {worst}");
            if (shadowTriangles is { } n) Assert.Equal(n, drawn);
        }
    }
}
