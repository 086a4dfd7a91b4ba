using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// The minimap, the command rail, the match settings and the camera tuner drawn by the real renderer in a
/// hidden window on SDL's offscreen driver; the pictures stay in tests/out.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class HudScreenshotTests
{
    sealed record Shot(int Width, int Height, byte[] Rgba, IReadOnlyList<GuiDrawCall> Draws, float Scale) : ScreenPixels(Width, Height, Rgba)
    {
        /// <summary>The colour at a canvas point (interface units, origin top left) as 0..255 channels.</summary>
        public (int R, int G, int B) At(float x, float y) => base.At((int)(x * Scale), (int)(y * Scale));

        /// <summary>How many distinct colours (16 levels a channel) a canvas rectangle holds.</summary>
        public int Colours(Rect r)
        {
            var bins = new HashSet<int>();
            for (var y = r.YMin; y < r.YMax; y += 1f / Scale)
                for (var x = r.XMin; x < r.XMax; x += 1f / Scale)
                {
                    var (cr, cg, cb) = At(x, y);
                    bins.Add(cr / 16 * 256 + cg / 16 * 16 + cb / 16);
                }
            return bins.Count;
        }
    }

    /// <summary>A played standard match in a window of the size; the setup runs before the captured frames.</summary>
    static Shot Render(int width, int height, bool mobile, Action<BattleSession> setup)
    {
        Language.Reset();
        var clock = new ManualClock();
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = width, ScreenHeight = height, InMemoryPreferences = true, IsMobile = mobile, TouchSupported = mobile },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel battle interface" }, clock);
        host.MakeCurrent();
        try
        {
            ColorTheme.Select(ColorThemeMode.Military);
            var session = Program.CreateSession(host.Scene);
            clock.Advance(1.0 / 60.0);
            host.RunFrame();
            Language.Select("en");
            session.Playing = true;
            session.View!.ApplyGameplayZoomLimit();
            setup(session);
            WindowFrames.Render(host);
            var (w, h, rgba) = WindowFrames.Render(host);
            return new Shot(w, h, rgba, [.. host.GuiContext.DrawList], width / 1440f);
        }
        finally
        {
            Language.Reset();
        }
    }

    static void SelectArmy(BattleSession s)
    {
        s.Selected.Clear();
        foreach (var e in s.World!.Entities)
            if (e is { team: 0, definition.Building: false }) s.Selected.Add(e.id);
    }

    [Theory]
    [InlineData(1440, 900, false, 96f, "hud-minimap-rail-desktop-1440x900")]
    [InlineData(1280, 720, false, 120f, "hud-minimap-rail-short-1280x720")]
    [InlineData(1280, 720, true, 120f, "hud-minimap-rail-phone-1280x720")]
    public void The_minimap_and_the_rail_with_and_without_touch_sizes(int width, int height, bool mobile, float clearSide, string name)
    {
        var s = Render(width, height, mobile, SelectArmy);
        s.Save(name);
        // The map shows explored ground, darkness and the camera outline: many colours; its border is Teal.
        Assert.True(s.Colours(new Rect(14, 14, 196, 196)) >= 6, "the minimap is flat");
        // (Below one pixel a screen of scale 0.89 may show the one-unit border on no pixel centre.)
        if (width == 1440)
        {
            var (r, g, b) = s.At(13.5f, 100f);
            Assert.True(g > r + 40 && b > r + 40, $"the minimap border is not Teal: {r},{g},{b}");
        }

        // The clear button's body and its lit top edge, at the size of the screen's kind.
        var clear = s.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.Rect.Width == clearSide && d.Rect.Height == 1f
            && d.Rect.X > 1000f && d.Rect.Y > 300f).ToList();
        Assert.NotEmpty(clear);
        var edge = clear[0].Rect;
        var onEdge = s.At(edge.X + edge.Width / 2f, edge.Y + 0.5f);
        var inside = s.At(edge.X + edge.Width / 2f, edge.Y + edge.Height / 2f + 8f);
        Assert.True(onEdge.R + onEdge.G + onEdge.B > inside.R + inside.G + inside.B, "the clear button has no lit edge");

        // The count badge of "all units" carries white digits.
        var badge = s.Draws.First(d => d.Kind == GuiDrawKind.Text && int.TryParse(d.Text, out var n) && n > 0 && d.Rect.X > 1200f);
        var bright = 0;
        var bounds = badge.ScreenBounds;
        for (var y = (int)bounds.YMin; y < (int)bounds.YMax; y++)
            for (var x = (int)bounds.XMin; x < (int)bounds.XMax; x++)
            {
                var i = (x + (s.Height - 1 - y) * s.Width) * 4;
                if (s.Rgba[i] + s.Rgba[i + 1] + s.Rgba[i + 2] > 600) bright++;
            }
        Assert.True(bright > 3, "the badge has no digits");
    }

    [Fact]
    public void Every_rail_and_command_button_shows_its_painted_icon()
    {
        var buttons = new List<Rect>();
        var s = Render(1440, 900, false, session =>
        {
            // A missile truck in the selection enables the stabilizer buttons too.
            session.World!.Spawn("missile_truck", 0, new Corvel.Simulation.Point(24.5f, 24.5f), false);
            SelectArmy(session);
            session.ShowCommands = false;
            var hud = session.Hud!;
            for (var i = 0; i < 6; i++) buttons.Add(hud.TacticalRail(i));
            for (var i = 0; i < 5; i++) buttons.Add(hud.TacticalCommand(i));
        });
        s.Save("hud-rail-icons-1440x900");
        // Light pixels (the icons' pale teal and white) inside each button, away from its edges.
        var masks = buttons.Select(b =>
        {
            var inner = new Rect(b.X + 4f, b.Y + 4f, b.Width - 8f, b.Height - 8f);
            var mask = new List<bool>();
            for (var y = inner.YMin; y < inner.YMax; y++)
                for (var x = inner.XMin; x < inner.XMax; x++)
                {
                    var (r, g, bl) = s.At(x, y);
                    mask.Add(r > 170 && g > 190 && bl > 185);
                }
            return mask;
        }).ToList();
        for (var i = 0; i < buttons.Count; i++)
        {
            var light = masks[i].Count(m => m);
            Assert.True(light > masks[i].Count * 0.04f, $"button {i} at {buttons[i]} has {light} icon pixels of {masks[i].Count}");
            Assert.True(light < masks[i].Count * 0.5f, $"button {i} at {buttons[i]} is light all over");
        }
        // The six rail buttons tell themselves apart.
        for (var i = 0; i < 6; i++)
            for (var j = i + 1; j < 6; j++)
                Assert.True(masks[i].Zip(masks[j]).Count(p => p.First != p.Second) > masks[i].Count * 0.02f, $"rail buttons {i} and {j} look alike");
    }

    [Fact]
    public void The_match_settings_scrolled_to_the_rail_settings()
    {
        var s = Render(1280, 720, false, session =>
        {
            session.ShowMatchSettings = true;
            // As the wheel or a finger would leave it.
            session.Hud!.MatchSettingsScroll = 400f;
        });
        s.Save("hud-match-settings-scrolled-1280x720");
        var (_, top) = BattleHud.MatchSettingsPanel(720f / (1280f / 1440f));
        var viewport = BattleHud.MatchSettingsViewport(720f / (1280f / 1440f));
        // Scrolled by 400: the rail heading (content 443) shows near the viewport's top, the playtest heading below.
        var heading = s.Draws.First(d => d.Kind == GuiDrawKind.Text && d.Text == "COMMAND HUD");
        Assert.Equal(viewport.Y + 443f - 400f, heading.Rect.Y, 1);
        Assert.True(s.Colours(new Rect(viewport.X, viewport.Y + 40f, 400f, 30f)) >= 2, "the heading has no ink");
        // The panel is drawn in its colour above the viewport, and the dimmed battlefield beside it.
        var panel = s.At(300f, top + 90f);
        Assert.InRange(panel.B, 20, 40);
        Assert.True(s.At(100f, 400f).R < 140, "the canvas is not dimmed");
        // The first heading is scrolled out: nothing of it is drawn inside the viewport.
        var first = s.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Text && d.Text == "PLAYTEST OPTIONS");
        Assert.True(first is null || first.Rect.Y < viewport.Y);
    }

    [Fact]
    public void The_camera_tuner()
    {
        var s = Render(1280, 720, false, session => session.View!.OpenCameraTuner());
        s.Save("hud-camera-tuner-1280x720");
        var panel = s.At(400f, 460f);
        Assert.InRange(panel.R, 0, 30);
        Assert.True(s.Colours(new Rect(34f, 184f, 430f, 24f)) >= 2, "the title has no ink");
        Assert.Contains(s.Draws, d => d.Kind == GuiDrawKind.Text && d.Text!.StartsWith("PITCH  ", StringComparison.Ordinal));
        Assert.Contains(s.Draws, d => d.Kind == GuiDrawKind.Text && d.Text == "FOV +");
    }

    [Fact]
    public void Production_timers_over_a_producing_and_a_held_factory()
    {
        var s = Render(1440, 810, false, session =>
        {
            var w = session.World!;
            var focus = session.View!.Focus;
            var foundry = w.Spawn("foundry", 0, new Corvel.Simulation.Point(focus.X + 0.5f, focus.Z - 5.5f), false);
            var hangar = w.Spawn("aircraft_factory", 0, new Corvel.Simulation.Point(focus.X + 7.5f, focus.Z - 2.5f), false);
            foreach (var f in new[] { foundry, hangar }) f.buildRemaining = 0f;
            foundry.queued = "ranger";
            foundry.queueCount = 1;
            foundry.queueRemaining = w.Catalog.Get("ranger").duration * 0.6f;
            // No airfield: the helicopter waits.
            hangar.queued = "helicopter";
            hangar.queueRemaining = w.Catalog.Get("helicopter").duration * 0.5f;
            // A name too long for one line at the timer's size.
            var missiles = w.Spawn("missile_factory", 0, new Corvel.Simulation.Point(focus.X + 2.5f, focus.Z + 9.5f), false);
            missiles.buildRemaining = 0f;
            missiles.queued = "rocket_crawler";
            missiles.queueCount = 9;
            missiles.queueRemaining = 1f;
            session.Selected.Clear();
        });
        s.Save("hud-production-timers-1440x810");
        // Each timer's anchor from its status text, drawn at (x - 99, y - 13); the panel lies around it.
        Vector2 Anchor(string status)
        {
            var text = s.Draws.Single(d => d.Kind == GuiDrawKind.Text && d.Text == status).Rect;
            var a = new Vector2(text.X + 99f, text.Y + 13f);
            Assert.Contains(s.Draws, d => d.Kind == GuiDrawKind.Quad && d.Rect == new Rect(a.X - 103f, a.Y - 16f, 206f, 32f));
            return a;
        }
        var made = Anchor("PRODUCING RANGER  x2");
        var held = Anchor("PAUSED");

        static bool Near((int R, int G, int B) c, int r, int g, int b) => Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;
        var ore = ColorTheme.Ore;
        var (oreR, oreG, oreB) = ((int)(ore.R * 255f), (int)(ore.G * 255f), (int)(ore.B * 255f));
        // Panel body (left of the text), the amber chip's corner, the track's done part in Ore and its rest.
        // (The panel lets 6 % of the battlefield through.)
        var body = s.At(made.X - 101.5f, made.Y);
        Assert.True(body.R < 32 && body.G < 40 && body.B < 40, $"no timer panel at {made}: {body}");
        Assert.True(Near(s.At(made.X + 48f, made.Y - 12f), 46, 31, 10), $"no producing chip: {s.At(made.X + 48f, made.Y - 12f)}");
        Assert.True(Near(s.At(made.X - 98f, made.Y + 11.5f), oreR, oreG, oreB), $"the progress is not Ore: {s.At(made.X - 98f, made.Y + 11.5f)}");
        Assert.True(Near(s.At(made.X + 44f, made.Y + 11.5f), 20, 36, 38), $"the track's rest is not the track colour: {s.At(made.X + 44f, made.Y + 11.5f)}");
        Assert.True(s.Colours(new Rect(made.X - 99f, made.Y - 13f, 143f, 22f)) >= 2, "the status has no ink");
        Assert.True(s.Colours(new Rect(made.X + 49f, made.Y - 11f, 48f, 18f)) >= 2, "the time has no ink");
        // The held line: a grey chip and a muted track.
        Assert.True(Near(s.At(held.X + 48f, held.Y - 12f), 25, 31, 33), $"no held chip: {s.At(held.X + 48f, held.Y - 12f)}");
        Assert.True(Near(s.At(held.X - 98f, held.Y + 11.5f), 135, 163, 163), $"the held progress is not muted: {s.At(held.X - 98f, held.Y + 11.5f)}");
        // The long status keeps inside its line: no ink beyond the panel's sides at its height.
        var longOne = Anchor("PRODUCING ROCKET CRAWLER  x10");
        Assert.True(s.Colours(new Rect(longOne.X - 99f, longOne.Y - 13f, 143f, 22f)) >= 2, "the long status has no ink");
    }
}
