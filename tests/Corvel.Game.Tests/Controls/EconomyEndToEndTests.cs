using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>The economy played from the interface in the real window, every step a pushed SDL event.</summary>
[Collection(RenderedCollection.Name)]
public sealed class EconomyEndToEndTests
{
    /// <summary>A screen pixel (origin bottom left) for a point of the interface canvas.</summary>
    static Vector2 Canvas(WindowedMatch m, float x, float y)
    {
        var s = m.Host.Screen.Width / 1440f;
        return new Vector2(MathF.Round(x * s), MathF.Round(m.Host.Screen.Height - y * s));
    }

    static void Click(WindowedMatch m, Vector2 screen)
    {
        m.Input.Move(screen);
        m.Frame();
        m.Input.Click(0, screen);
        m.Frame();
    }

    static void ClickCanvas(WindowedMatch m, Rect r) => Click(m, Canvas(m, r.Center.X, r.Center.Y));

    [Fact]
    public void A_tank_factory_is_built_from_the_construction_list_and_trains_five_rangers_that_leave_it()
    {
        using var log = Log.Capture();
        using var m = new WindowedMatch(load: true);
        m.View.Focus = new Vector3(30f, 0f, 30f);
        m.SettleCamera();
        var hud = m.Session.Hud!;
        var canvasHeight = m.Host.Screen.Height / (m.Host.Screen.Width / 1440f);

        // The crane shortcut at the bottom left opens the list; its first card is the tank factory.
        Click(m, Canvas(m, 50f, canvasHeight - 40f));
        Assert.True(hud.ConstructionListOpen);
        ClickCanvas(m, ConstructionList.BuildCardRect(0, canvasHeight - 222f));
        Assert.Equal("foundry", m.Session.Placing);

        // A site the placement rules allow, on screen above the list.
        var site = Enumerable.Range(0, 400).Select(i => new Point(22f + i % 20, 22f + i / 20))
            .First(p =>
            {
                var screen = m.ScreenOf(p);
                var y = canvasHeight - screen.Y / (m.Host.Screen.Width / 1440f);
                return y > 120f && y < canvasHeight - 260f && screen.X > 100f && screen.X < 540f
                    && m.World.CanPlace(0, "foundry", m.View.Ground(screen), out _);
            });
        Click(m, m.ScreenOf(site));
        Assert.Null(m.Session.Placing);
        var factory = m.World.Entities.Single(e => e.team == 0 && e.definition.id == "foundry");
        Assert.True(factory.buildRemaining > 0f);
        for (var i = 0; i < 400 && !factory.Ready; i++) m.Frame(0.25f);
        Assert.True(factory.Ready, "the factory was never finished");

        // A click on the finished factory opens its production menu in place of the list.
        Click(m, m.ScreenOf(factory));
        Assert.True(m.Session.ShowProduction);
        Assert.False(m.Session.ShowCommands);
        // The panel follows the structure on screen: the camera is held still while it is clicked.
        m.SettleCamera();
        Assert.True(hud.IsPointerOverProductionPanel(hud.ProductionPanelRect(factory).Center));
        var panel = hud.ProductionPanelRect(factory);
        int before = m.World.Entities.Count(e => e.team == 0 && e.definition.id == "ranger");
        ClickCanvas(m, ProductionMenu.QueueButtonRect(panel, 1));
        Assert.Equal(5, hud.Production.QueueQuantity);
        ClickCanvas(m, ProductionMenu.UnitCardRect(panel, 0));
        Assert.Equal("Ranger x5 queued.", m.Session.Notice);

        Entity[] Trained() => [.. m.World.Entities.Where(e => e.team == 0 && e.definition.id == "ranger" && e.Alive).Skip(before)];
        bool Left(Entity r) => Point.Distance(r.position, factory.position) > factory.definition.radius + 0.5f;
        for (var i = 0; i < 600 && !(Trained().Length == 5 && Trained().All(Left)); i++) m.Frame(0.25f);
        Assert.Equal(5, Trained().Length);
        Assert.All(Trained(), r => Assert.True(Left(r), "ranger #" + r.id + " is still in the factory"));
        // The repository holds no authored factory mesh; the models say so once and build theirs in code.
        Assert.All(log.Errors, e => Assert.StartsWith("Unable to cache tank factory GLB", e.Message, StringComparison.Ordinal));
        Assert.Empty(log.Exceptions);
        Assert.DoesNotContain(log.Warnings, w => w.Message.StartsWith("Could not render", StringComparison.Ordinal));
        Assert.NotNull(hud.Thumbnails.Production("ranger"));
        Assert.NotNull(hud.Thumbnails.Building("foundry"));
    }
}
