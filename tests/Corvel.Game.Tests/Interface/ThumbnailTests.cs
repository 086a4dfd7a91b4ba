/*
 * Checks the small pictures on the building and production cards by driving a whole interface
 * headlessly through the shared fixture. A test sets session flags to open a panel, steps the host
 * so that the cards ask for their pictures, then reads the render count, the pictures, the draw
 * calls and the scene. Two tests bypass the panels and call the model factory or the picture
 * methods directly. The model builder can be swapped for one that throws, which is how failures
 * are provoked.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The pictures of the cards: rendered once per id, a failure kept as "no picture" and logged once, nothing left behind.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ThumbnailTests : HudTest
{
    /// <summary>
    /// Makes a new foundry of team 0 the only selection and swaps the construction list for the
    /// production one. It runs no frame, so the caller must step the host before expecting a
    /// picture.
    /// </summary>
    Entity SelectFactory()
    {
        var e = W.Spawn("foundry", 0, W.Get(1)!.position, false);
        f.Session.Selected.Clear();
        f.Session.Selected.Add(e.id);
        f.Session.ShowCommands = false;
        f.Session.ShowProduction = true;
        return e;
    }

    [Fact]
    public void Each_picture_is_rendered_once_and_the_temporary_objects_are_gone_after_the_frame()
    {
        f.Session.ShowCommands = true;
        f.Host.Steps(3);
        Assert.Equal(4, f.Hud.Thumbnails.Renders);
        var foundry = f.Hud.Thumbnails.Building("foundry")!;
        Assert.Equal((256, 256), (foundry.Width, foundry.Height));
        Assert.Contains(f.Draws, d => d.Kind == GuiDrawKind.Quad && ReferenceEquals(d.Texture, foundry));
        // Closing and reopening the list must leave the count at 4: the pictures outlive the panel
        // that shows them.
        f.Session.ShowCommands = false;
        f.Host.Step();
        f.Session.ShowCommands = true;
        f.Host.Steps(2);
        Assert.Equal(4, f.Hud.Thumbnails.Renders);

        SelectFactory();
        f.Host.Steps(2);
        // Three production pictures on top of the four buildings make 7.
        Assert.Equal(7, f.Hud.Thumbnails.Renders);
        f.Session.ShowProduction = false;
        f.Host.Step();
        f.Session.ShowProduction = true;
        f.Host.Steps(2);
        Assert.Equal(7, f.Hud.Thumbnails.Renders);
        var ranger = f.Hud.Thumbnails.Production("ranger")!;
        Assert.Equal((256, 208), (ranger.Width, ranger.Height));
        foreach (var name in new[] { "Building card preview", "Production unit preview", "Production thumbnail camera", "Building card preview camera" })
            Assert.Null(f.Host.Scene.FindRoot(name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_picture_is_logged_once_and_the_rest_of_the_interface_is_still_drawn(bool unit)
    {
        using var log = Log.Capture();
        var failing = unit ? "ranger" : "turret";
        // Throws for one id only; the others get an empty stub, so their pictures still succeed.
        // It has to be in place before the panel first opens, because a finished picture is not
        // built again.
        f.Hud.Thumbnails.BuildModel = (e, parent) => e.definition.id == failing ? throw new InvalidOperationException("no mesh") : parent.CreateChild("stub");
        if (unit) SelectFactory();
        else f.Session.ShowCommands = true;
        // Several frames, so that a retry on each of them would show up as a second warning.
        f.Host.Steps(4);
        var message = (unit ? "Could not render production preview for " : "Could not render building card preview for ") + failing + ": no mesh";
        Assert.Single(log.Warnings, w => w.Message.Contains(message, StringComparison.Ordinal));
        // The same totals as when everything succeeds, so a failed attempt counts too and is not
        // repeated.
        Assert.Equal(unit ? 3 : 4, f.Hud.Thumbnails.Renders);
        Assert.Null(unit ? f.Hud.Thumbnails.Production(failing) : f.Hud.Thumbnails.Building(failing));
        // The card itself and everything drawn after it are there.
        Assert.NotNull(f.TextDraw(unit ? "AWAITING ORDERS" : "Sentry Turret"));
        Assert.NotNull(f.TextDraw(unit ? "120" : "350"));
        Assert.Null(f.Host.Scene.FindRoot(unit ? "Production unit preview" : "Building card preview"));
    }

    [Theory]
    [InlineData("fighter")]
    [InlineData("bomber")]
    public void A_picture_shows_no_smoke_flames_or_trails(string id)
    {
        f.Host.Step();
        var parent = f.Host.Scene.CreateObject("preview parent");
        var model = f.Session.View!.Factory.Model(new Entity { definition = W.Catalog.Get(id), id = -1 }, parent);
        var particles = model.GetComponentsInChildren<ParticleSystem>(true);
        var trails = model.GetComponentsInChildren<TrailRenderer>(true);
        // Without this the checks below would pass on empty lists.
        Assert.True(particles.Count > 0 && trails.Count > 0, id + " carries no exhaust or contrails");
        // Gives the quieting live particles to remove, not just emitters to stop.
        foreach (var p in particles) p.Emit(5);
        CardThumbnails.QuietPreview(model);
        Assert.All(particles, p => Assert.False(p.SceneObject.ActiveSelf || p.IsEmitting || p.ParticleCount > 0, p.SceneObject.Name));
        Assert.All(trails, t => Assert.False(t.Enabled, t.SceneObject.Name));
        parent.Destroy();
    }

    [Fact]
    public void The_render_target_active_before_is_active_again_also_after_a_failure()
    {
        f.Host.Step();
        var before = new RenderTarget(8, 8, name: "before");
        RenderTarget.Active = before;
        try
        {
            var picture = f.Hud.CreateBuildingThumbnail(W.Catalog.Get("airfield"));
            Assert.Same(before, RenderTarget.Active);
            // Called directly, the method hands its picture to the test, which has to destroy it.
            picture?.Destroy();
            f.Hud.Thumbnails.BuildModel = (_, _) => throw new InvalidOperationException("broken");
            Assert.Null(f.Hud.CreateProductionThumbnail(W.Catalog.Get("fighter")));
            Assert.Same(before, RenderTarget.Active);
        }
        finally
        {
            // The active target is static, so it is cleared before its object is destroyed and
            // cannot reach later tests.
            RenderTarget.Active = null;
            before.Destroy();
        }
    }
}
