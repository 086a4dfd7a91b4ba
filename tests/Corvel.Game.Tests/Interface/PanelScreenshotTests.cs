using System.Collections;
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// The construction list and a production menu with the real model pictures, drawn by the renderer in a
/// hidden window on SDL's offscreen driver in both languages; the pictures stay in tests/out.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class PanelScreenshotTests
{
    const int Width = 1280, Height = 720;

    sealed class Capture : Component { }

    /// <summary>A frame read back from the window: 8-bit RGBA, row 0 at the bottom.</summary>
    sealed record Frame(int W, int H, byte[] Rgba) : ScreenPixels(W, H, Rgba)
    {
        /// <summary>Distinct colours (16 levels a channel) inside a rectangle of canvas units, origin top left.</summary>
        public int Colours(Rect canvas)
        {
            var s = W / 1440f;
            return Colours((int)(canvas.X * s), (int)(canvas.Y * s), (int)(canvas.XMax * s), (int)(canvas.YMax * s));
        }
    }

    /// <summary>The share of a picture's pixels that the model covers (not transparent).</summary>
    static float Covered(Texture2D picture) => picture.GetPixels32().Count(p => p.A > 0) / (float)(picture.Width * picture.Height);

    static Frame Shot(WindowedHost host, ManualClock clock)
    {
        Frame? frame = null;
        host.Scene.CreateObject("capture").AddComponent<Capture>().StartRoutine(AtEnd(f => frame = f));
        clock.Advance(1.0 / 60.0);
        host.RunFrame();
        return frame ?? throw new InvalidOperationException("No frame was captured.");
    }

    static IEnumerator AtEnd(Action<Frame> done)
    {
        yield return Wait.EndOfFrame;
        var (w, h, rgba) = ScreenCapture.Capture() ?? throw new InvalidOperationException("No window to capture.");
        done(new Frame(w, h, rgba));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void The_construction_list_and_a_production_menu_show_real_pictures(string language)
    {
        Language.Reset();
        var clock = new ManualClock();
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel panel pictures" }, clock);
        host.MakeCurrent();
        try
        {
            Language.Initialize(null);
            Language.Select(language);
            ColorTheme.Select(ColorThemeMode.Military);
            var o = host.Scene.CreateObject("Battle session");
            var session = o.AddComponent<BattleSession>();
            o.AddComponent<BattleHud>();
            clock.Advance(1.0 / 60.0);
            host.RunFrame();
            Language.Select(language);
            session.Playing = true;
            // Every model of the fresh match is made, one a frame.
            for (var i = 0; i < 40; i++)
            {
                clock.Advance(1.0 / 60.0);
                host.RunFrame();
            }
            var hud = session.Hud!;
            var w = session.World!;
            var canvas = Height / (Width / 1440f);

            session.ShowCommands = true;
            Shot(host, clock);
            var list = Shot(host, clock);
            ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "construction-list-" + language + ".png"), list.Rgba, list.W, list.H);
            for (var i = 0; i < 4; i++)
            {
                var id = ConstructionList.BuildCategories[0].Ids[i];
                var picture = hud.Thumbnails.Building(id);
                Assert.True(picture is not null, "no picture of " + id);
                Assert.InRange(Covered(picture), 0.05f, 0.98f);
                // The card's picture area shows the model, not only the card's flat fill.
                var card = ConstructionList.BuildCardRect(i, canvas - 222f);
                Assert.True(list.Colours(new Rect(card.X + 8f, card.Y + 50f, card.Width - 16f, 50f)) >= 6, "the card of " + id + " shows no model");
            }

            session.ShowCommands = false;
            var factory = w.Spawn("missile_factory", 0, w.Get(1)!.position, false);
            session.Selected.Clear();
            session.Selected.Add(factory.id);
            session.ShowProduction = true;
            hud.ShowProductionPanel(factory);
            Shot(host, clock);
            var menu = Shot(host, clock);
            ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "production-menu-" + language + ".png"), menu.Rgba, menu.W, menu.H);
            var panel = hud.ProductionPanelRect(factory);
            for (var i = 0; i < 3; i++)
            {
                var id = InterfaceCatalog.ProductionLine("missile_factory")[i];
                var picture = hud.Thumbnails.Production(id);
                Assert.True(picture is not null, "no picture of " + id);
                Assert.InRange(Covered(picture), 0.03f, 0.98f);
                var c = ProductionMenu.UnitCardRect(panel, i);
                Assert.True(menu.Colours(new Rect(c.X + 10f, c.Y + 28f, c.Width - 20f, 70f)) >= 6, "the card of " + id + " shows no model");
            }
        }
        finally
        {
            Language.Reset();
            ColorTheme.Mode = ColorThemeMode.Military;
        }
    }
}
