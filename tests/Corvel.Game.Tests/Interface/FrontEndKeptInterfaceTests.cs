using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// The front end in a hidden window, presented from the kept interface while it stands still: the same pixels
/// as drawing it, and a hover and a click from SDL's event queue show in the next frame.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class FrontEndKeptInterfaceTests
{
    const int W = 1280, H = 720;

    /// <summary>Window pixels from the top left to pixels from the bottom left, as SDL's script takes them.</summary>
    static Vector2 Sdl(float x, float y) => new(x, H - y);

    // At 1280 x 720 the cards stack: the second card's start button, and the settings button at the bottom left.
    static readonly Rect SecondStart = new(1007, 611, 150, 52);
    static readonly Rect Settings = new(108, 686, 116, 34);

    static ScreenPixels Render(WindowedHost host) => WindowFrames.Render(host, (w, h, rgba) => new ScreenPixels(w, h, rgba));

    /// <summary>The frame as the batch draws it, nothing kept.</summary>
    static ScreenPixels Drawn(WindowedHost host)
    {
        host.KeepsRepeatedInterface = false;
        var f = Render(host);
        Assert.False(host.InterfaceReused);
        host.KeepsRepeatedInterface = true;
        return f;
    }

    /// <summary>Frames until one is presented from the kept interface (the third in a row that repeats).</summary>
    static ScreenPixels Reused(WindowedHost host)
    {
        for (var i = 0; i < 3; i++)
        {
            var f = Render(host);
            if (host.InterfaceReused) return f;
        }
        throw new Xunit.Sdk.XunitException("No front-end frame was presented from the kept interface.");
    }

    static int Differing(ScreenPixels a, ScreenPixels b, Rect? inside = null)
    {
        var r = inside ?? new Rect(0, 0, a.Width, a.Height);
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
                if (a.At(x, y) != b.At(x, y)) n++;
        return n;
    }

    [Fact]
    public void The_kept_front_end_shows_the_drawn_pixels_and_a_hover_and_a_click_change_the_next_frame()
    {
        Language.Reset();
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = W, ScreenHeight = H, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel kept interface tests" }, new ManualClock());
        host.MakeCurrent();
        try
        {
            Language.Initialize(null);
            Language.Select("en");
            ColorTheme.Select(ColorThemeMode.Military);
            var o = host.Scene.CreateObject("Battle session");
            var session = o.AddComponent<BattleSession>();
            o.AddComponent<BattleHud>();
            var script = new SdlScript(host);
            script.Move(Sdl(640, 40));
            for (var i = 0; i < 600 && (i < 3 || session.Loading); i++) Render(host);
            Assert.False(session.Loading);
            Assert.False(session.Playing);

            var drawn = Drawn(host);
            var kept = Reused(host);
            drawn.Save("front-end-drawn");
            kept.Save("front-end-kept");
            Assert.Equal(0, Differing(drawn, kept));

            script.Move(Sdl(SecondStart.Center.X, SecondStart.Center.Y));
            var hovered = Render(host);
            Assert.False(host.InterfaceReused);
            hovered.Save("front-end-kept-hovered");
            var changed = Differing(kept, hovered, SecondStart);
            Assert.True(changed > 200, $"{changed} pixels of the start button changed on hover");
            Assert.Equal(0, Differing(hovered, Reused(host)));
            Assert.Equal(0, Differing(hovered, Drawn(host)));

            // The settings button opens the settings over the menu.
            var settings = Sdl(Settings.Center.X, Settings.Center.Y);
            script.Move(settings);
            script.Press(0, settings);
            Render(host);
            script.Release(0, settings);
            var opened = Render(host);
            Assert.True(session.ShowFrontEndSettings);
            Assert.False(host.InterfaceReused);
            opened.Save("front-end-kept-settings");
            Assert.True(Differing(hovered, opened) > 10_000, $"{Differing(hovered, opened)} pixels changed when the settings opened");
            Assert.Equal(0, Differing(opened, Reused(host)));
            Assert.Equal(0, Differing(opened, Drawn(host)));
        }
        finally
        {
            Language.Reset();
        }
    }
}
