namespace Corvel.Engine.Tests;

/// <summary>
/// Casters that are not marked static but stand still (a building, a parked unit) are kept in the shadow map
/// from frame to frame; whatever happens to one of them (moved, gone, no longer casting) shows at once, and
/// a new caster casts from its first frame.
/// </summary>
[Collection(GlCollection.Name)]
public class SettledCasterTests
{
    /// <summary>
    /// A camera looking straight down at a static ground, a sun at 50° and two cubes that are not static: one
    /// that stays, one that moves now and then. Each step's frame with kept shadows must look as the frame with
    /// every caster drawn, and once the cubes have stood still for a while the shadow pass draws nothing.
    /// </summary>
    [Fact]
    public void Settled_casters_are_kept_and_any_change_to_one_shows_at_once()
    {
        using var host = GlTest.Host(128, 128);
        var (_, ground, parked, mover) = GlTest.ShadowStage(host);
        ground.GetComponent<MeshRenderer>()!.StaticCaster = true;

        Assert.True(FramesUntilNothingIsDrawn() > 1, "the cubes were kept from their first frame");
        Compare("both standing", 0);
        mover.Transform.Position = new Vector3(1f, 0.8f, -1.5f);
        Compare("mover moved", null);
        Assert.True(FramesUntilNothingIsDrawn() > 1, "the moved cube was kept at once");
        Compare("mover standing again", 0);
        parked.SetActive(false);
        Compare("parked cube gone", null);
        var added = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-1f, 1f, 1.5f), new Vector3(0.8f, 0.8f, 0.8f), GlTest.Lit(new Color(0.2f, 0.2f, 0.8f)));
        Compare("cube added", null);
        FramesUntilNothingIsDrawn();
        mover.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        Compare("mover no longer casting", null);
        added.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        Compare("added cube turned", null);

        // Frames (kept shadows) until a frame's shadow pass draws no caster, at most 200.
        int FramesUntilNothingIsDrawn()
        {
            host.Quality.Shadows.KeepStaticCasters = true;
            for (var n = 1; n <= 200; n++)
            {
                GlTest.Render(host);
                if (Graphics.LastFrame.ShadowCasters == 0) return n;
            }
            Assert.Fail("the shadow pass kept drawing casters that stood still");
            return 0;
        }

        void Compare(string step, int? casters)
        {
            var (kept, keptFrame, redrawn) = GlTest.KeptAndRedrawn(host);
            var drawn = keptFrame.ShadowCasters;
            var shaded = redrawn.Count(c => c.G < 90);
            Assert.True(shaded > 100, $"{step}: {shaded} shaded pixels");
            var worst = kept.MaxDifference(redrawn);
            if (worst > 2)
            {
                kept.Save("shadow-settled-" + step.Replace(' ', '-'));
                redrawn.Save("shadow-settled-" + step.Replace(' ', '-') + "-redrawn");
            }
            Assert.True(worst <= 2, $"{step}: kept shadows differ from redrawn ones by up to {worst}");
            if (casters is { } n) Assert.Equal(n, drawn);
        }
    }
}
