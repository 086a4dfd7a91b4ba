namespace Corvel.Engine.Tests;

/// <summary>
/// Every cascade of the sun's shadow map shades its own stretch of the view: a caster near the camera and one far
/// beyond the first cascade's reach (a third of the shadow distance) each darken the ground where their shadow falls,
/// with one cascade over the whole distance or two, and the lit ground between them stays lit.
/// </summary>
[Collection(GlCollection.Name)]
public class ShadowCascadeTests
{
    const int W = 200, H = 150;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_near_and_a_far_caster_each_shade_the_ground_where_their_shadow_falls(int cascades)
    {
        using var host = GlTest.Host(W, H);
        // Looking down the ground from 5 units up; the sun shines from the left, so shadows fall to the right.
        var camera = GlTest.Camera(host, new Vector3(0f, 5f, -12f), new Vector3(14f, 0f, 0f), Color.Black);
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(35f, 90f, 0f);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        host.Quality.Shadows.Mode = ShadowMode.HardAndSoft;
        host.Quality.Shadows.Distance = 45f;
        host.Quality.Shadows.Cascades = cascades;
        GlTest.Shape(host, PrimitiveType.Plane, new Vector3(0f, 0f, 12f), new Vector3(3f, 1f, 4f), GlTest.Lit(new Color(0.8f, 0.8f, 0.8f)));
        // About 8 units from the camera, and about 28: inside the first of two cascades (15) and beyond it.
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-1f, 0.75f, -5f), new Vector3(1.5f), GlTest.Lit(new Color(0.2f, 0.2f, 0.9f)));
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-2f, 1.5f, 15f), new Vector3(3f), GlTest.Lit(new Color(0.2f, 0.2f, 0.9f)));

        var shadowed = GlTest.Render(host);
        sun.Shadows = LightShadows.None;
        var lit = GlTest.Render(host);
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, $"shadow-cascades-{cascades}.png"), shadowed.Rgba, W, H);

        int Luma(Frame f, Vector3 world)
        {
            var c = f.At(camera.WorldToScreenPoint(world));
            return c.R + c.G + c.B;
        }
        // The ground just right of each cube's foot lies in its shadow; a point left of the far one, in the open.
        foreach (var (name, ground) in new[] { ("near", new Vector3(0.5f, 0f, -5f)), ("far", new Vector3(1.5f, 0f, 15f)) })
            Assert.True(Luma(shadowed, ground) < Luma(lit, ground) * 0.7,
                $"{cascades} cascades, the {name} cube's shadow: {Luma(shadowed, ground)} against {Luma(lit, ground)} unshadowed");
        var open = new Vector3(-5f, 0f, 15f);
        Assert.True(Math.Abs(Luma(shadowed, open) - Luma(lit, open)) <= 6, $"{cascades} cascades, the open ground: {Luma(shadowed, open)} against {Luma(lit, open)}");
    }
}
