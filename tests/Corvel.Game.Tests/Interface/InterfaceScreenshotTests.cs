/*
 * Renders the menu or a match in a hidden window and checks the result twice over: by the pixels
 * and by the list of GUI draw calls. Render builds a fresh host, runs three frames and returns a
 * Shot of the last one, which the tests save before they assert, so the picture is there to look
 * at when a check fails. The helpers find a text by its drawn string and measure its glyphs, its
 * lines or its distance from other texts. Language and colour theme are static state, so Render
 * sets both for each picture, and the shared collection keeps these tests from running in parallel
 * with its other members.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// The interface drawn by the real renderer in a hidden window on SDL's offscreen driver; the
/// pictures stay in tests/out.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class InterfaceScreenshotTests
{
    /// <summary>
    /// Has no behaviour of its own: a routine needs a component to run on, and this one carries
    /// CaptureAtEnd.
    /// </summary>
    sealed class Capture : Component { }

    /// <summary>
    /// Pixels and draw calls have to come from the same frame, because the tests take a call's
    /// screen rectangle and look for its ink in the picture.
    /// </summary>
    sealed record Shot(int Width, int Height, byte[] Rgba, IReadOnlyList<GuiDrawCall> Draws) : ScreenPixels(Width, Height, Rgba);

    /// <summary>
    /// Frame 0 lets the session start, frame 1 receives the state to be shown, and frame 2 is the
    /// one captured, so the state has been in place for a whole frame by then. With playing false
    /// the picture is the menu, with true a match.
    /// </summary>
    static Shot Render(int width, int height, bool playing, string language, bool help = false)
    {
        Language.Reset();
        // The manual clock moves only by the 1/60 s steps below. Three frames make 0.05 s, so the
        // match time still reads 00:00, which the top bar tests look for.
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = width, ScreenHeight = height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel interface tests" }, new ManualClock());
        host.MakeCurrent();
        try
        {
            Language.Initialize(null);
            Language.Select(language);
            ColorTheme.Select(ColorThemeMode.Military);
            var o = host.Scene.CreateObject("Battle session");
            var session = o.AddComponent<BattleSession>();
            o.AddComponent<BattleHud>();
            Shot? shot = null;
            for (var frame = 0; frame < 3; frame++)
            {
                var last = frame == 2;
                if (frame == 1)
                {
                    // The session started up in the first frame; the figures are fixed for the picture.
                    Language.Select(language);
                    session.Playing = playing;
                    session.ShowHelp = help;
                    // Fixed figures give the exact strings the top bar test looks up: 60 becomes
                    // "FPS  60", and 600 with 4096 becomes "RAM  600M / 4.0G", as 4096 / 1024 =
                    // 4.0.
                    session.Fps = 60;
                    session.ProjectMemoryMb = 600;
                    session.AvailableMemoryMb = 4096;
                    // The battlefield behind the bar in the theme's background colour.
                    if (session.View?.Camera is { } camera)
                    {
                        camera.ClearFlags = CameraClearFlags.SolidColor;
                        camera.BackgroundColor = ColorTheme.Background;
                    }
                }
                var capture = host.Scene.CreateObject("capture").AddComponent<Capture>();
                // Has to start before RunFrame, so that its wait ends with this very frame. The
                // variable last belongs to one pass of the loop, so each callback keeps its own
                // value and only frame 2 fills shot. The draw list is copied because the Shot
                // outlives the host.
                capture.StartRoutine(CaptureAtEnd(host, (w, h, rgba) => { if (last) shot = new Shot(w, h, rgba, [.. host.GuiContext.DrawList]); }));
                ((ManualClock)host.Clock).Advance(1.0 / 60.0);
                host.RunFrame();
            }
            // Still null when the routine of frame 2 never reached its callback; failing here is
            // clearer than a null picture in a test.
            return shot ?? throw new InvalidOperationException("No frame was captured.");
        }
        finally
        {
            // Runs after a failed frame too, so the chosen language does not carry over into the
            // next test.
            Language.Reset();
        }
    }

    static IEnumerator CaptureAtEnd(WindowedHost host, Action<int, int, byte[]> done)
    {
        // The pixels are read only once the frame is finished, with the interface in it.
        yield return Wait.EndOfFrame;
        var (w, h, rgba) = ScreenCapture.Capture() ?? throw new InvalidOperationException("No window to capture.");
        done(w, h, rgba);
    }

    /// <summary>
    /// Takes the first call in drawing order whose text matches exactly, double spaces included. It
    /// throws when there is none, so a lookup also checks that the text was drawn.
    /// </summary>
    static GuiDrawCall TextCall(Shot s, string text) => s.Draws.First(d => d.Kind == GuiDrawKind.Text && d.Text == text);

    /// <summary>Screen rectangle of the glyph at index i of a one-line text call.</summary>
    static (float X0, float X1, Rect Line) Glyph(GuiDrawCall d, int i)
    {
        var line = d.Layout!.Lines[0];
        var origin = d.LineOrigins[0];
        var x0 = d.ToScreen(origin + new Vector2(line.GlyphX[i], 0)).X;
        // A glyph reaches to the start of the next one, and the last glyph to the end of the line.
        // With starts 0, 12, 20 and a line width of 31, glyph 1 spans 12 to 20 and glyph 2 spans
        // 20 to 31.
        var x1 = d.ToScreen(origin + new Vector2(i + 1 < line.GlyphX.Count ? line.GlyphX[i + 1] : line.Width, 0)).X;
        var top = d.ToScreen(origin);
        var bottom = d.ToScreen(origin + new Vector2(0, d.Layout.LineHeight));
        // The full line height is kept, so that marks above and below the letter fall inside the
        // rectangle.
        return (x0, x1, Rect.MinMax(x0, top.Y, x1, bottom.Y));
    }

    static void AssertMarks(Shot s, string title, bool below)
    {
        // "BÌNH MINH SAO LỤC": the grave of Ì rises above the B before it, the dot of Ụ hangs below the C after it.
        var d = TextCall(s, title);
        // The indices fit this one title, counting spaces and taking each accented letter as one
        // glyph: B is 0, Ì is 1, Ụ is 15 and C is 16. Another title needs other indices.
        var b = Glyph(d, 0);
        var i = Glyph(d, 1);
        var u = Glyph(d, 15);
        var c = Glyph(d, 16);
        var top = s.InkRows(i.X0, i.X1, i.Line).Top;
        // Rows count downwards, so higher ink has the smaller row: if the B starts at row 50, the
        // Ì must start at row 48 or above.
        Assert.True(top <= s.InkRows(b.X0, b.X1, b.Line).Top - 2, "no grave over Ì");
        // On the smallest screens the description's first line reaches into the title's line.
        if (below) Assert.True(s.InkRows(u.X0, u.X1, u.Line).Bottom >= s.InkRows(c.X0, c.X1, c.Line).Bottom + 2, "no dot under Ụ");
    }

    [Theory]
    [InlineData(1280, 720, "frontend-1280x720")]
    [InlineData(1200, 540, "frontend-phone-1200x540")]
    public void The_front_end_in_Vietnamese(int width, int height, string name)
    {
        var s = Render(width, height, false, "vi");
        s.Save(name);
        // Checked first, so that an empty picture is reported as blank and not as a missing text.
        var (bins, range) = s.Variety();
        Assert.True(bins >= 8 && range >= 40, $"blank: {bins} colour bins, range {range}");
        // A point at the left edge gives the background light against which the ink of the texts
        // is measured.
        var backdrop = s.Light(2, height / 2);
        Assert.True(backdrop < 120, "the menu's backdrop is not dark: " + backdrop);
        var title = TextCall(s, "MIRROW ZIRIDO");
        Assert.True(s.Ink(title.ScreenBounds, backdrop) > 200, "the game title has no ink");
        Assert.True(s.Ink(TextCall(s, "VÀO TRẬN").ScreenBounds, backdrop) > 30, "the start button has no text");
        AssertMarks(s, "BÌNH MINH SAO LỤC", height >= 720);
    }

    [Theory]
    [InlineData(1280, 720, false, "help-frontend-1280x720")]
    [InlineData(1600, 720, false, "help-frontend-1600x720")]
    [InlineData(1280, 720, true, "help-match-1280x720")]
    public void The_field_manual_dims_the_whole_screen_and_stands_in_its_middle(int width, int height, bool playing, string name)
    {
        // The same screen without the manual is the reference; with the clock and figures fixed,
        // the manual is what differs between the two pictures.
        var plain = Render(width, height, playing, "en");
        var s = Render(width, height, playing, "en", help: true);
        s.Save(name);
        // The dimming takes 60 % of the light, at both edges of the screen alike.
        foreach (var x in new[] { 3, width / 2 - 5 * width / 16, width - 4 })
        {
            // At width 1280 the columns are 3, 240 and 1276. Summing a whole column evens out
            // local detail: a mean light of 100 should drop to about 40, a ratio of 0.4.
            long before = 0, after = 0;
            for (var y = 0; y < height; y++)
            {
                before += plain.Light(x, y);
                after += s.Light(x, y);
            }
            // Asks for a mean light above 10, since a ratio taken from a nearly black column would
            // say nothing.
            Assert.True(before > 10 * height, $"column {x} is black without the manual");
            Assert.InRange(after / (double)before, 0.3, 0.5);
        }
        var title = TextCall(s, "FIELD MANUAL").ScreenBounds;
        // The panel is the widest quad behind the title that is still narrower than the screen,
        // which leaves out the full-width dimming.
        var panel = s.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.ScreenBounds.Contains(title.Center) && d.ScreenBounds.Width < width)
            .OrderBy(d => d.ScreenBounds.Width).Last().ScreenBounds;
        Assert.Equal(width / 2f, panel.Center.X, 1f);
        Assert.True(panel.YMin >= 0 && panel.YMax <= height, $"the panel {panel} leaves the screen");
    }

    [Fact]
    public void The_top_bar_in_a_match()
    {
        var s = Render(1280, 720, true, "en");
        s.Save("match-top-bar-1280x720");
        var (bins, range) = s.Variety();
        Assert.True(bins >= 4 && range >= 40, $"blank: {bins} colour bins, range {range}");
        // Each text is measured against what it stands on: the bar just left of it (the battlefield shows through elsewhere).
        foreach (var text in new[] { "FPS  60", "TIME  00:00", "RAM  600M / 4.0G", "PAUSE" })
        {
            var bounds = TextCall(s, text).ScreenBounds;
            var behind = s.Light((int)bounds.XMin - 3, (int)bounds.Center.Y);
            Assert.True(s.Ink(bounds, behind) > 20, text + " has no ink");
        }
        // The middle of the screen is left to the battlefield.
        Assert.DoesNotContain(s.Draws, d => d.Kind == GuiDrawKind.Quad && d.ScreenBounds.Contains(new Vector2(640, 400)));
    }

    /// <summary>The screen rectangle the laid-out lines of a text call take (not its label rectangle, which is taller).</summary>
    static Rect TextExtent(GuiDrawCall d)
    {
        var layout = d.Layout!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < layout.Lines.Count; k++)
        {
            var a = d.ToScreen(d.LineOrigins[k]);
            var b = d.ToScreen(d.LineOrigins[k] + new Vector2(layout.Lines[k].Width, layout.LineHeight));
            x0 = MathF.Min(x0, MathF.Min(a.X, b.X));
            y0 = MathF.Min(y0, MathF.Min(a.Y, b.Y));
            x1 = MathF.Max(x1, MathF.Max(a.X, b.X));
            y1 = MathF.Max(y1, MathF.Max(a.Y, b.Y));
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Compares the first call showing the one text with every text the predicate accepts. The
    /// predicate must not accept the first text itself, which would overlap itself. Where it
    /// accepts nothing, the check passes.
    /// </summary>
    static void AssertApart(Shot s, string first, Func<string, bool> second)
    {
        var a = TextExtent(TextCall(s, first));
        foreach (var d in s.Draws.Where(d => d.Kind == GuiDrawKind.Text && d.Text != null && second(d.Text)))
        {
            var b = TextExtent(d);
            Assert.False(a.Overlaps(b), $"\"{first}\" {a} overlaps \"{d.Text}\" {b}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 900)]
    [InlineData(1200, 540)]
    [InlineData(960, 540)]
    public void Vietnamese_card_titles_and_descriptions_do_not_overlap(int width, int height)
    {
        var s = Render(width, height, false, "vi");
        s.Save($"frontend-vi-{width}x{height}");
        foreach (var title in new[] { "BÌNH MINH SAO LỤC", "CINDER BASIN" })
        {
            AssertApart(s, title, t => t.StartsWith("Trận", StringComparison.Ordinal));
        }
        foreach (var description in s.Draws.Where(d => d.Kind == GuiDrawKind.Text && d.Text!.StartsWith("Trận", StringComparison.Ordinal)).Select(d => d.Text!).ToList())
        {
            AssertApart(s, description, t => t.StartsWith("KHỞI ĐẦU  ", StringComparison.Ordinal) || t.StartsWith("ĐỐI THỦ  ", StringComparison.Ordinal));
        }
        // The buttons keep their whole label rectangle, not just the extent of their letters, so
        // the stats must stay clear of the label's margins too.
        var buttons = s.Draws.Where(d => d.Kind == GuiDrawKind.Text && d.Text == "VÀO TRẬN").Select(d => d.ScreenBounds).ToList();
        foreach (var start in s.Draws.Where(d => d.Kind == GuiDrawKind.Text && d.Text!.StartsWith("KHỞI ĐẦU  ", StringComparison.Ordinal)).ToList())
        {
            AssertApart(s, start.Text!, t => t.StartsWith("ĐỐI THỦ  ", StringComparison.Ordinal));
        }
        foreach (var stat in s.Draws.Where(d => d.Kind == GuiDrawKind.Text && (d.Text!.StartsWith("KHỞI ĐẦU  ", StringComparison.Ordinal) || d.Text.StartsWith("ĐỐI THỦ  ", StringComparison.Ordinal))))
        {
            var extent = TextExtent(stat);
            Assert.DoesNotContain(buttons, b => b.Overlaps(extent));
        }
    }

    [Theory]
    [InlineData("vi", 1920, 1080)]
    [InlineData("vi", 1440, 900)]
    [InlineData("vi", 1280, 720)]
    [InlineData("vi", 1200, 540)]
    [InlineData("vi", 960, 540)]
    [InlineData("en", 1280, 720)]
    [InlineData("en", 1200, 540)]
    public void The_menu_header_texts_stand_one_under_another_above_the_first_card(string language, int width, int height)
    {
        var s = Render(width, height, false, language);
        s.Save($"frontend-header-{language}-{width}x{height}");
        var vi = language == "vi";
        var texts = new[]
        {
            "A TACTICAL VARNHOLT",
            "MIRROW ZIRIDO",
            vi ? "CHỌN MÀN" : "SELECT OPERATION",
            vi ? "Chọn chiến trường. Lựa chọn của bạn quyết định điều kiện khởi đầu." : "Choose a battlefield. Your selection determines the starting conditions.",
        };
        var section = vi ? "HAI CÁCH VÀO CHIẾN TUYẾN" : "TWO WAYS TO ENTER THE FRONT";
        // The rule is the one-unit line across the content column (the backdrop's grid lines start at the left edge).
        var rule = s.Draws.First(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 1f && d.Rect.X > 0f && d.Rect.Width > 300f).ScreenBounds;
        // Cards are recognised by their height in interface units, 440 or 340; the topmost is
        // taken, and the leftmost among those level with it.
        var card = s.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.Texture == Gui.WhiteTexture && d.Rect.Height is 440f or 340f)
            .Select(d => d.ScreenBounds).OrderBy(r => r.Y).ThenBy(r => r.X).First();
        // Listed in the order expected from top to bottom. Comparing neighbours is enough, because
        // each item must end before the next begins.
        var column = texts.Select(t => (t, TextExtent(TextCall(s, t))))
            .Append(("the rule", rule))
            .Append((section, TextExtent(TextCall(s, section))))
            .Append(("the first card", card)).ToList();
        for (var k = 1; k < column.Count; k++)
        {
            var (above, a) = column[k - 1];
            var (below, b) = column[k];
            // Touching is allowed, and 0.01 absorbs rounding: an item ending at 100 passes when
            // the next starts at 100 and fails when it starts at 99.98.
            Assert.True(a.YMax <= b.YMin + 0.01f, $"\"{above}\" {a} reaches into \"{below}\" {b}");
        }
        // On the full-size canvas nothing reaches into the next, so everything keeps its fixed place.
        if (width == 1920)
        {
            Assert.Equal([84f, 176f, 218f], texts.Skip(1).Select(t => TextCall(s, t).Rect.Y));
            Assert.Equal(286f, TextCall(s, section).Rect.Y);
            // Here 3 means decimal places, unlike the 1f tolerance used for the manual's panel.
            Assert.Equal(324f, card.Y, 3);
        }
    }

    [Theory]
    [InlineData("vi", 1280, 720)]
    [InlineData("vi", 1920, 1080)]
    [InlineData("en", 1280, 720)]
    public void The_top_bar_cells_do_not_overlap(string language, int width, int height)
    {
        var s = Render(width, height, true, language);
        s.Save($"match-top-bar-{language}-{width}x{height}");
        // Found by its digits because the label before them changes with the language; the full
        // string then serves as the key for AssertApart.
        var clock = s.Draws.First(d => d.Kind == GuiDrawKind.Text && d.Text != null && d.Text.Contains("00:00", StringComparison.Ordinal)).Text!;
        AssertApart(s, clock, t => t.StartsWith("TECH", StringComparison.Ordinal) || t.EndsWith(" / 70", StringComparison.Ordinal));
    }
}
