using System.Collections;
using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.RealWindow;

/// <summary>
/// The game played from its front end to a restarted match in one window, driven through SDL's event
/// queue, with every screen checked as it is drawn: opaque boxes show their colour (no glyph sheet or
/// other picture inside them) and the labels asked for are drawn. On SDL's offscreen driver the run
/// keeps its labels' ink as the reference; in a real window (./test runs it a second time on the x11
/// driver under Xvfb) each label's ink is also compared with that reference. The pictures go to
/// tests/out/real-window/&lt;driver&gt;.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class RealWindowTests
{
    const int Width = 1280, Height = 720;

    [Fact]
    public void The_front_end_a_match_and_a_restart_draw_their_boxes_and_labels()
    {
        using var log = Log.Capture();
        using var run = new Run();
        var s = run.Session;

        run.Frames(3);
        run.Check("front-end", "MIRROW ZIRIDO", "CÀI ĐẶT", "VÀO TRẬN");

        run.ClickText("CÀI ĐẶT");
        Assert.True(s.ShowFrontEndSettings, "the settings did not open");
        run.Check("settings", "CÀI ĐẶT", "ĐIỀU KHIỂN", "ĐÓNG");
        // The low preset keeps the run short on a software renderer.
        run.ClickText("ĐỒ HỌA THẤP");
        Assert.Equal(0, s.GraphicsQuality);

        run.ClickText("ĐIỀU KHIỂN");
        Assert.True(s.ShowHelp, "the controls help did not open");
        run.Check("help", "SỔ TAY TÁC CHIẾN", "TRỞ LẠI CHIẾN TRƯỜNG");
        run.ClickText("TRỞ LẠI CHIẾN TRƯỜNG");
        Assert.False(s.ShowHelp);
        if (s.ShowFrontEndSettings) run.ClickText("ĐÓNG");
        Assert.False(s.ShowFrontEndSettings);

        run.ClickText("EN");
        Assert.Equal("en", Language.Code);
        run.Frames(2);
        run.Check("front-end-english", "SELECT OPERATION", "SETTINGS", "START BATTLE");

        // The second mission, then back to the menu from its pause screen.
        run.ClickText("START BATTLE", 1);
        Assert.True(s.Loading, "the second mission is not loading");
        run.Check("loading", "PREPARING BATTLEFIELD");
        run.PlayLoaded();
        Assert.False(s.World!.MissionOne);
        run.Frames(6);
        run.Check("second-mission", "PAUSE");
        run.ClickText("PAUSE");
        Assert.True(s.Paused);
        run.Check("second-mission-paused", "TACTICAL PAUSE", "RESUME", "MAIN MENU");
        run.ClickText("MAIN MENU");
        Assert.False(s.Playing);
        run.Frames(2);

        // The first mission: select, a production menu, build from the construction list, pause, the result, a restart.
        run.ClickText("START BATTLE", 0);
        run.PlayLoaded();
        Assert.True(s.World!.MissionOne);
        run.Frames(6);
        run.Check("first-mission", "PAUSE");

        var w = s.World!;
        var unit = run.VisibleUnit() ?? throw new InvalidOperationException("No unit of the player's is on screen.");
        run.Click(run.ScreenOf(unit));
        Assert.Contains(unit.id, s.Selection());
        run.Check("unit-selected", "PAUSE");

        var factory = w.Entities.FirstOrDefault(e => e.team == 0 && e.definition.Building && e.definition.id == "foundry" && e.hp > 0)
            ?? throw new InvalidOperationException("The first mission has no foundry.");
        run.Click(run.Expose(factory));
        Assert.Equal([factory.id], s.Selection());
        run.Check("production-menu", "PAUSE");

        var hq = w.Entities.First(e => e.team == 0 && e.definition.id == DefinitionIds.Hq);
        run.Look(hq.position);
        run.ClickCrane();
        Assert.True(s.ShowCommands, "the construction list did not open");
        var hub = w.Catalog.Get("resource_hub");
        run.Check("construction-list", hub.name);
        run.ClickText(hub.name);
        Assert.Equal("resource_hub", s.Placing);
        var site = run.FreeSite("resource_hub", hq.position) ?? throw new InvalidOperationException("No free site for a supply plant on screen.");
        var count = w.Entities.Count;
        run.Click(run.ScreenOf(site));
        run.Frames(2);
        Assert.Null(s.Placing);
        Assert.Equal(count + 1, w.Entities.Count);
        run.Check("built", "PAUSE");

        run.ClickText("PAUSE");
        Assert.True(s.Paused);
        run.Check("paused", "TACTICAL PAUSE", "RESUME", "RESTART OPERATION", "MAIN MENU");
        run.ClickText("RESUME");
        Assert.False(s.Paused);

        w.Winner = 1;
        run.Frames(2);
        run.Check("result", "COMMAND CORE LOST", "RESTART OPERATION", "MAIN MENU");
        run.ClickText("RESTART OPERATION");
        run.PlayLoaded();
        Assert.NotSame(w, s.World);
        Assert.True(s.World!.Winner < 0);
        run.Frames(6);
        run.Check("restarted", "PAUSE");

        run.Finish();
        Assert.Empty(log.Exceptions);
        // A driver that refuses a vertical-sync setting (Xvfb's refuses 0) is no fault to warn of.
        Assert.DoesNotContain(log.Warnings, e => e.Message.Contains("Vertical sync", StringComparison.Ordinal));
    }

    /// <summary>A box the interface drew in one colour, a text it drew, as the repaint left them (calls are reused later).</summary>
    sealed record Box(Rect Screen, Color32 Colour, int Tolerance, int Later);

    sealed record Text(string Value, Rect Screen);

    sealed record Shot(string Name, int W, int H, byte[] Rgba, List<Box> Boxes, List<Text> Texts, List<Rect> Covers)
    {
        public Color32 Pixel(int x, int y)
        {
            var i = (Math.Clamp(x, 0, W - 1) + (H - 1 - Math.Clamp(y, 0, H - 1)) * W) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }

        static int Light(Color32 c) => c.R + c.G + c.B;

        /// <summary>Pixels of a text's rectangle that stand out from the lightness around its edge.</summary>
        public int Ink(Rect r)
        {
            int x0 = (int)r.XMin, x1 = (int)r.XMax, y0 = (int)r.YMin, y1 = (int)r.YMax;
            var edge = new List<int>();
            for (var x = x0; x < x1; x++)
            {
                edge.Add(Light(Pixel(x, y0)));
                edge.Add(Light(Pixel(x, y1 - 1)));
            }
            edge.Sort();
            var background = edge.Count == 0 ? 0 : edge[edge.Count / 2];
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (Math.Abs(Light(Pixel(x, y)) - background) > 120) n++;
            return n;
        }
    }

    sealed class Capture : Component { }

    /// <summary>The window, the session, the script of SDL events and what the checks found.</summary>
    sealed class Run : IDisposable
    {
        readonly ManualClock clock = new();
        readonly WindowedHost host;
        readonly SdlScript input;
        readonly List<string> faults = [];
        readonly string folder, driver;
        readonly Dictionary<string, int>? reference;
        readonly List<string> inkLines = [];
        int step;
        readonly DateTime begun = DateTime.UtcNow;

        public Run()
        {
            Language.Reset();
            ColorTheme.Reload();
            host = new WindowedHost(
                new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
                new WindowSettings { Hidden = false, Multisample = 0, Title = "Corvel real window" }, clock);
            host.MakeCurrent();
            driver = Sdl.CurrentVideoDriver ?? "unknown";
            input = new SdlScript(host);
            Session = Program.CreateSession(host.Scene);
            var root = Path.Combine(Worlds.OutFolder, "real-window");
            folder = Path.Combine(root, driver);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            if (driver != "offscreen")
            {
                var file = Path.Combine(root, "offscreen", "labels.txt");
                reference = File.Exists(file)
                    ? File.ReadAllLines(file).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture))
                    : null;
                if (reference is null) faults.Add("no reference of the offscreen driver in " + file + " (./test makes it first)");
            }
        }

        public BattleSession Session { get; }

        public void Frame()
        {
            clock.Advance(1.0 / 60.0);
            host.RunFrame();
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        public void PlayLoaded()
        {
            var frames = 0;
            var started = DateTime.UtcNow;
            for (; frames < 4000 && !Session.Playing; frames++) Frame();
            Assert.True(Session.Playing, "the mission never started");
            File.AppendAllText(Path.Combine(folder, "timings.txt"), $"a mission loaded in {frames} frames, {(DateTime.UtcNow - started).TotalSeconds:0.0} s\n");
        }

        /// <summary>Renders a frame, keeps its picture and draw calls, and checks them.</summary>
        public void Check(string name, params string[] labels)
        {
            Shot? shot = null;
            var capture = host.Scene.FindRoot("Frame capture")?.GetComponent<Capture>() ?? host.Scene.CreateObject("Frame capture").AddComponent<Capture>();
            capture.StartRoutine(AtEnd());
            Frame();
            if (shot is null) throw new InvalidOperationException("No frame was captured.");
            var tag = $"{++step:00}-{name}";
            ImageCodec.WritePng(Path.Combine(folder, tag + ".png"), shot.Rgba, shot.W, shot.H);

            var checkedBoxes = 0;
            foreach (var box in shot.Boxes)
            {
                var (points, off) = BoxPixels(shot, box);
                if (points < 4) continue;
                checkedBoxes++;
                if (off * 10 > points) faults.Add($"{tag}: {off} of {points} points of the box {Describe(box.Screen)} are not its colour {box.Colour}");
            }
            if (checkedBoxes < 1) faults.Add($"{tag}: only {checkedBoxes} boxes could be checked");
            File.AppendAllText(Path.Combine(folder, "timings.txt"), $"{tag}: {checkedBoxes} boxes checked of {shot.Boxes.Count}, at {(DateTime.UtcNow - begun).TotalSeconds:0.0} s\n");

            foreach (var label in labels)
            {
                var text = shot.Texts.LastOrDefault(t => t.Value == label);
                if (text is null)
                {
                    faults.Add($"{tag}: \"{label}\" is not drawn");
                    continue;
                }
                var ink = shot.Ink(text.Screen);
                var key = tag + " " + label;
                inkLines.Add(key + "\t" + ink.ToString(CultureInfo.InvariantCulture));
                if (ink < 20) faults.Add($"{tag}: \"{label}\" has {ink} pixels of ink");
                if (reference is not null && reference.TryGetValue(key, out var expected) && Math.Abs(ink - expected) > 10 + expected / 6)
                    faults.Add($"{tag}: \"{label}\" has {ink} pixels of ink, {expected} on the offscreen driver");
            }

            IEnumerator AtEnd()
            {
                yield return Wait.EndOfFrame;
                var (w, h, rgba) = ScreenCapture.Capture() ?? throw new InvalidOperationException("No window to capture.");
                var draws = host.GuiContext.DrawList;
                var boxes = new List<Box>();
                var texts = new List<Text>();
                var covers = new List<Rect>();
                for (var i = 0; i < draws.Count; i++)
                {
                    var d = draws[i];
                    var screen = d.ScreenBounds;
                    if (d.Clip is { } clip) screen = Intersect(screen, Transformed(clip, d.Matrix));
                    if (d.Kind == GuiDrawKind.Text)
                    {
                        covers.Add(d.Layout is { } layout ? Intersect(TextExtent(d, layout), screen) : screen);
                        if (d.Text is { } t) texts.Add(new Text(t, screen));
                        continue;
                    }
                    covers.Add(screen);
                    var plain = d.Texture is null || d.Texture == Gui.WhiteTexture;
                    var upright = MathF.Abs(d.Matrix.M12) < 1e-4f && MathF.Abs(d.Matrix.M21) < 1e-4f;
                    if (plain && upright && d.Color.A >= 0.9f && screen.Width >= 12 && screen.Height >= 12)
                        boxes.Add(new Box(screen, Color32.From(d.Color with { A = 1f }), 6 + (int)((1f - d.Color.A) * 255f), i + 1));
                }
                shot = new Shot(name, w, h, rgba, boxes, texts, covers);
            }
        }

        /// <summary>Points on a grid inside the box that no later call draws over, and how many of them are off its colour.</summary>
        static (int Points, int Off) BoxPixels(Shot shot, Box box)
        {
            int points = 0, off = 0;
            var r = box.Screen;
            for (var gy = 1; gy < 8; gy++)
            {
                for (var gx = 1; gx < 8; gx++)
                {
                    var x = r.XMin + 2 + (r.Width - 4) * gx / 8f;
                    var y = r.YMin + 2 + (r.Height - 4) * gy / 8f;
                    var covered = false;
                    for (var k = box.Later; k < shot.Covers.Count && !covered; k++)
                    {
                        var c = shot.Covers[k];
                        covered = x >= c.XMin - 2 && x <= c.XMax + 2 && y >= c.YMin - 2 && y <= c.YMax + 2;
                    }
                    if (covered || x < 0 || y < 0 || x >= shot.W || y >= shot.H) continue;
                    points++;
                    var p = shot.Pixel((int)x, (int)y);
                    if (Math.Abs(p.R - box.Colour.R) > box.Tolerance || Math.Abs(p.G - box.Colour.G) > box.Tolerance || Math.Abs(p.B - box.Colour.B) > box.Tolerance) off++;
                }
            }
            return (points, off);
        }

        static Rect Intersect(Rect a, Rect b) =>
            Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)),
                MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

        /// <summary>The screen rectangle the laid-out lines of a text call take.</summary>
        static Rect TextExtent(GuiDrawCall d, TextLayout layout)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var k = 0; k < layout.Lines.Count && k < d.LineOrigins.Count; k++)
            {
                var a = d.ToScreen(d.LineOrigins[k]);
                var b = d.ToScreen(d.LineOrigins[k] + new Vector2(layout.Lines[k].Width, layout.LineHeight));
                x0 = MathF.Min(x0, MathF.Min(a.X, b.X));
                y0 = MathF.Min(y0, MathF.Min(a.Y, b.Y));
                x1 = MathF.Max(x1, MathF.Max(a.X, b.X));
                y1 = MathF.Max(y1, MathF.Max(a.Y, b.Y));
            }
            return x0 > x1 ? default : Rect.MinMax(x0, y0, x1, y1);
        }

        static Rect Transformed(Rect r, Matrix3x2 m)
        {
            Vector2 a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m), b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            Vector2 c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m), d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }

        static string Describe(Rect r) => $"({r.X:0}, {r.Y:0}, {r.Width:0} × {r.Height:0})";

        /// <summary>Clicks a point of the window (origin top left) through SDL's queue: move, press, release, a frame each.</summary>
        public void Click(Vector2 topLeft)
        {
            var p = new Vector2(topLeft.X, Height - topLeft.Y);
            input.Move(p);
            Frame();
            input.Press(0, p);
            Frame();
            input.Release(0, p);
            Frame();
        }

        /// <summary>Clicks the middle of the text drawn last frame (the index-th from the left when it is drawn more than once).</summary>
        public void ClickText(string text, int index = 0)
        {
            var calls = host.GuiContext.DrawList.Where(d => d.Kind == GuiDrawKind.Text && d.Text == text).Select(d => d.ScreenBounds).OrderBy(r => r.X).ToList();
            if (calls.Count <= index) throw new InvalidOperationException($"\"{text}\" is not on the screen.");
            Click(calls[index].Center);
        }

        /// <summary>Clicks the crane shortcut at the bottom left (drawn in its idle colour).</summary>
        public void ClickCrane()
        {
            var idle = new Color(0.1f, 0.17f, 0.19f, 1f);
            var r = host.GuiContext.DrawList.Where(d => d.Kind == GuiDrawKind.Quad && d.Color == idle).Select(d => d.ScreenBounds)
                .Where(b => b.X < Width / 3f && b.Y > Height / 2f).OrderByDescending(b => b.Width * b.Height).FirstOrDefault();
            if (r.Width <= 0) throw new InvalidOperationException("The crane shortcut is not on the screen.");
            Click(r.Center);
        }

        BattleView View => Session.View!;

        /// <summary>Where a point of the ground or an entity is drawn (window pixels, origin top left).</summary>
        public Vector2 ScreenOf(Point ground) => TopLeft(View.Camera.WorldToScreenPoint(new Vector3(ground.x, 0f, ground.z)));

        public Vector2 ScreenOf(Entity e) =>
            TopLeft(View.Camera.WorldToScreenPoint(View.VisualPosition(e) + new Vector3(0f, e.definition.Building ? 0.75f : 0.5f, 0f)));

        static Vector2 TopLeft(Vector3 p) => new(MathF.Round(p.X), Height - MathF.Round(p.Y));

        /// <summary>Centres the camera on a ground point and holds it there.</summary>
        public void Look(Point p)
        {
            View.Focus = new Vector3(p.x, 0f, p.z);
            View.SnapCamera();
            Frames(2);
        }

        /// <summary>
        /// Moves the camera until the entity is drawn in the open middle of the screen with no box of the
        /// interface over it, and returns where it is drawn.
        /// </summary>
        public Vector2 Expose(Entity e)
        {
            foreach (var (dx, dz) in new[] { (0f, 0f), (8f, 0f), (-8f, 0f), (0f, 8f), (0f, -8f), (8f, 8f), (-8f, -8f), (8f, -8f), (-8f, 8f) })
            {
                Look(new Point(e.position.x + dx, e.position.z + dz));
                var p = ScreenOf(e);
                if (Open(p)) return p;
            }
            throw new InvalidOperationException($"{e.definition.id} {e.id} cannot be brought clear of the interface.");
        }

        /// <summary>In the middle of the screen with no box of the interface (short of a full-screen one) over it.</summary>
        bool Open(Vector2 p) =>
            Clear(p) && !host.GuiContext.DrawList.Any(d => d.Kind == GuiDrawKind.Quad && d.ScreenBounds.Width < Width * 0.8f && Inside(d.ScreenBounds, p, 12f));

        static bool Inside(Rect r, Vector2 p, float margin) => p.X >= r.XMin - margin && p.X <= r.XMax + margin && p.Y >= r.YMin - margin && p.Y <= r.YMax + margin;

        static bool Clear(Vector2 p) => p.X is > 120 and < Width - 120 && p.Y is > 140 and < Height - 260;

        /// <summary>A ground unit of the player's drawn in the open middle of the screen.</summary>
        public Entity? VisibleUnit() =>
            Session.World!.Entities.FirstOrDefault(e => e.team == 0 && !e.definition.Building && e.hp > 0 && !e.definition.id.Contains("fighter") && Open(ScreenOf(e)));

        /// <summary>A site near a point where the structure may be placed, drawn in the open middle of the screen.</summary>
        public Point? FreeSite(string id, Point near)
        {
            var w = Session.World!;
            for (var radius = 4f; radius < 20f; radius += 1f)
            {
                for (var k = 0; k < 24; k++)
                {
                    var a = k * MathF.PI / 12f;
                    var p = new Point(near.x + radius * MathF.Cos(a), near.z + radius * MathF.Sin(a));
                    if (!Open(ScreenOf(p)) || !w.CanSee(0, p)) continue;
                    var ground = View.Ground(new Vector2(ScreenOf(p).X, Height - ScreenOf(p).Y));
                    if (w.CanPlace(0, id, ground, out _)) return p;
                }
            }
            return null;
        }

        /// <summary>Writes the labels' ink (the reference, on the offscreen driver) and fails with every fault found.</summary>
        public void Finish()
        {
            File.WriteAllLines(Path.Combine(folder, "labels.txt"), inkLines);
            Assert.True(faults.Count == 0, $"On SDL's {driver} driver:\n" + string.Join("\n", faults));
        }

        public void Dispose()
        {
            host.Dispose();
            Language.Reset();
            ColorTheme.Mode = ColorThemeMode.Military;
        }
    }
}
