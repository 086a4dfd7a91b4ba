/*
 * Each test builds a small scene in a windowed host, renders it, saves the picture under a name
 * and then checks it by counting pixels, sampling points or reading the host's frame statistics.
 * The colour thresholds are set against the dark backgrounds chosen here, so changing a background
 * or a gradient can upset the counts. The particle and trail tests render many frames first,
 * because their content builds up over time.
 */
namespace Corvel.Engine.Tests;

/// <summary>Scenes drawn for a person to look at (tests/out), each with a check that it drew.</summary>
[Collection(GlCollection.Name)]
public class ShowcaseRenderTests
{
    [Fact]
    public void LitPrimitivesWithShadowsAndFog()
    {
        using var host = GlTest.Host(480, 320);
        var camera = SceneBuilder.LitPrimitives(host);

        var frame = GlTest.Render(host).Save("lit-primitives");

        Assert.False(frame.BlankCheck().Blank);
        Assert.Equal(12, host.LastFrame.VisibleRenderers);
        Assert.True(host.LastFrame.ShadowDrawCalls > 0);
        // The farthest cube is nearly the fog colour; the nearest one is not.
        var fog = Color32.From(RenderSettings.FogColor);
        var far = frame.At(camera.WorldToScreenPoint(new Vector3(-2f, 0.5f, 30.5f)));
        var near = frame.At(camera.WorldToScreenPoint(new Vector3(-4f, 0.5f, 5.5f)));
        // Fog must have taken the far cube to less than a third of the near cube's colour distance
        // from it.
        Assert.True(Distance(far, fog) < Distance(near, fog) / 3, $"far {far}, near {near}, fog {fog}");
    }

    [Fact]
    public void AParticleEffect()
    {
        using var host = GlTest.Host(240, 240);
        GlTest.Camera(host, new Vector3(0f, 1.5f, -6f), new Vector3(5f, 0f, 0f), new Color(0.08f, 0.09f, 0.12f));
        var fire = host.Scene.CreateObject("Flame").AddComponent<ParticleSystem>();
        // Turns the object's forward axis from horizontal to straight up.
        fire.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        fire.Main.StartLifetime = MinMaxCurve.Between(0.8f, 1.4f);
        fire.Main.StartSpeed = MinMaxCurve.Between(1.5f, 2.5f);
        fire.Main.StartSize = MinMaxCurve.Between(0.4f, 0.7f);
        fire.Main.StartRotation = MinMaxCurve.Between(0f, 2f * MathF.PI);
        fire.Main.MaxParticles = 192;
        fire.Emission.RateOverTime = 80f;
        fire.Shape.Angle = 18f;
        fire.Shape.Radius = 0.25f;
        fire.Noise.Enabled = true;
        fire.Noise.Strength = 0.3f;
        fire.Noise.Frequency = 1.2f;
        fire.ColorOverLifetime.Enabled = true;
        // Colour and alpha keys are written value first, then time, whereas Curve.Through below
        // takes time first. Alpha rises from 0 to 1 by 0.08 of the life, is 0.6 at half and ends
        // at 0.
        fire.ColorOverLifetime.Color = new Gradient(
            [new(new Color(1f, 0.85f, 0.3f), 0f), new(new Color(1f, 0.35f, 0.05f), 0.3f), new(new Color(0.35f, 0.33f, 0.32f), 0.75f), new(new Color(0.25f, 0.25f, 0.25f), 1f)],
            [new(0f, 0f), new(1f, 0.08f), new(0.6f, 0.5f), new(0f, 1f)]);
        fire.SizeOverLifetime.Enabled = true;
        fire.SizeOverLifetime.Size = MinMaxCurve.FromCurve(Curve.Through((0f, 0.6f), (0.4f, 1.3f), (1f, 2f)));
        fire.RotationOverLifetime.Enabled = true;
        fire.RotationOverLifetime.AngularVelocity = MinMaxCurve.Between(-0.7f, 0.7f);
        // At 60 frames a second this is 1.5 s, longer than the longest life of 1.4 s, so births
        // and deaths balance near 80 × 1.1 = 88 particles, inside the range checked below.
        for (var i = 0; i < 90; i++) GlTest.Render(host);

        var frame = GlTest.Render(host).Save("particles");

        Assert.InRange(fire.ParticleCount, 60, 192);
        // Red must lead blue by 60, which leaves out both the bluish background and the nearly
        // grey smoke of the later keys.
        Assert.True(frame.Count(c => c.R > 120 && c.R > c.B + 60) > 200, "flame colours show");
        Assert.False(frame.BlankCheck().Blank);
    }

    [Fact]
    public void ATrail()
    {
        using var host = GlTest.Host(240, 180);
        GlTest.Camera(host, new Vector3(0f, 6f, -6f), new Vector3(45f, 0f, 0f), new Color(0.06f, 0.07f, 0.1f));
        var mover = host.Scene.CreateObject("Mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Lifetime = 1.2f;
        trail.MinVertexDistance = 0.08f;
        trail.WidthMultiplier = 0.5f;
        trail.WidthCurve = Curve.Through((0f, 0.7f), (0.2f, 1f), (0.75f, 0.85f), (1f, 0.35f));
        trail.ColorGradient = new Gradient([new(new Color(1f, 1f, 0.97f), 0f), new(new Color(0.88f, 0.95f, 1f), 1f)],
            [new(0.88f, 0f), new(0.76f, 0.15f), new(0.4f, 0.5f), new(0f, 1f)]);
        for (var i = 0; i <= 75; i++)
        {
            // At i = 75 this is 1.25 × 1.6 × π = 2π, one full circle. A step covers about 0.21
            // units, well over MinVertexDistance.
            var a = i / 60f * MathF.PI * 1.6f;
            mover.Transform.Position = new Vector3(MathF.Cos(a) * 2.5f, 0.3f, MathF.Sin(a) * 2.5f);
            // The last position is left undrawn here, so that the saved frame below is the one
            // that shows it.
            if (i < 75) GlTest.Render(host);
        }

        var frame = GlTest.Render(host).Save("trail");

        Assert.InRange(trail.PositionCount, 40, 80);
        Assert.True(frame.Count(c => c.R > 100 && c.B > 100) > 200, "the trail shows");
        trail.Clear();
        // Clear only removes the points so far; emission has to stop as well, or the next frame
        // could start a new trail.
        trail.Emitting = false;
        Assert.Equal(0, GlTest.Render(host).Count(c => c.R > 100));
    }

    [Fact]
    public void ALine()
    {
        using var host = GlTest.Host(240, 180);
        GlTest.Camera(host, new Vector3(0f, 5f, -5f), new Vector3(45f, 0f, 0f), new Color(0.06f, 0.07f, 0.1f));
        var marker = host.Scene.CreateObject("Command pulse");
        marker.Transform.Position = new Vector3(0f, 0.05f, 0f);
        var line = marker.AddComponent<LineRenderer>();
        // The ring's points are relative to the marker, whose height of 0.05 lifts them off y = 0.
        line.UseWorldSpace = false;
        line.Loop = true;
        line.WidthMultiplier = 0.12f;
        line.StartColor = new Color(0.2f, 1f, 0.6f);
        line.EndColor = new Color(1f, 0.9f, 0.2f);
        var ring = new Vector3[24];
        for (var i = 0; i < ring.Length; i++)
        {
            // The 24 points are 15° apart and end at 345°; Loop draws the closing piece, so the
            // first point isn't repeated.
            var a = i * MathF.PI * 2f / ring.Length;
            ring[i] = new Vector3(MathF.Cos(a) * 2f, 0f, MathF.Sin(a) * 2f);
        }
        line.SetPositions(ring);
        var spoke = host.Scene.CreateObject("Spoke").AddComponent<LineRenderer>();
        spoke.SetPositions([new Vector3(-2f, 0.05f, -2f), new Vector3(2f, 0.05f, 2f)]);
        spoke.StartWidth = 0.02f;
        spoke.EndWidth = 0.3f;

        var frame = GlTest.Render(host).Save("line");

        // Green is high at both ends of the ring's gradient, 1 and 0.9, and low in the background.
        Assert.True(frame.Count(c => c.G > 150) > 300, "the lines show");
        Assert.Equal(2, host.LastFrame.VisibleRenderers);
    }

    /// <summary>
    /// Sum of the three channel differences, from 0 for equal colours to 765 for black against
    /// white; alpha is ignored.
    /// </summary>
    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
