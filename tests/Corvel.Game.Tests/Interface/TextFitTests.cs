using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// Every text the interface lays out stays inside the rectangle it was given and inside the clipping
/// that cuts it, in both languages at the supported window sizes. The texts are the GUI layer's recorded
/// text calls of every screen (front end, settings, help, loading, the match with its lists, panels,
/// match settings at each scroll, tuner, pause and result): each laid-out line is measured against them.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>Half a unit of slack for rounding of glyph advances.</summary>
    const float Slack = 0.5f;

    /// <summary>The lines of the recorded text calls that leave their rectangle or their clip, described.</summary>
    internal static IEnumerable<string> Overruns(IReadOnlyList<GuiDrawCall> draws)
    {
        foreach (var d in draws)
        {
            if (d.Kind != GuiDrawKind.Text || d.Layout is not { } layout) continue;
            var origins = d.LineOrigins;
            for (var i = 0; i < layout.Lines.Count && i < origins.Count; i++)
            {
                var line = layout.Lines[i];
                if (line.Width <= 0f) continue;
                var left = origins[i].X;
                var right = left + line.Width;
                var bottom = origins[i].Y + layout.LineHeight;
                var box = d.Rect;
                var where = $"\"{line.Text}\" ({left:0.#}..{right:0.#}, bottom {bottom:0.#})";
                if (left < box.XMin - Slack || right > box.XMax + Slack)
                    yield return $"{where} runs out of its rectangle {box}";
                else if (bottom > box.YMax + Slack)
                    yield return $"{where} runs below its rectangle {box}";
                else if (d.Clip is { } clip && (left < clip.XMin - Slack || right > clip.XMax + Slack))
                    yield return $"{where} is cut by its clip {clip}";
            }
        }
    }

    /// <summary>Steps the fixture's host and notes, under the screen's name, every text that does not fit.</summary>
    sealed class Tour(HudFixture f, string size, string language)
    {
        // Each text that does not fit, with the first screen it was seen on.
        readonly Dictionary<string, string> faults = [];

        public IEnumerable<string> Faults => faults.Select(kv => $"{size} {language} {kv.Value}: {kv.Key}");

        public void Step(string screen)
        {
            f.Host.Step();
            Look(screen);
        }

        public void Look(string screen)
        {
            foreach (var o in Overruns(f.Draws)) faults.TryAdd(o, screen);
        }
    }

    static void Walk(HudFixture f, Tour t)
    {
        var s = f.Session;
        t.Step("front end");
        s.ShowFrontEndSettings = true;
        t.Step("front-end settings");
        s.ShowFrontEndSettings = false;
        s.ShowHelp = true;
        t.Step("help over the front end");
        s.ShowHelp = false;
        s.Loading = true;
        t.Step("loading screen");
        s.Loading = false;

        s.Playing = true;
        t.Step("match");
        s.Toast("The Command Core supplies alloy over time. Build a Tank Factory or Missile Factory and supply plants to deploy your army.");
        s.Placing = "turret";
        t.Step("placement hint and notice");
        s.Placing = null;
        s.AttackOrder = true;
        t.Step("attack-move hint");
        s.AttackOrder = false;
        s.Notice = "";
        ConstructionList(f, t);
        Panels(f, t);
        MatchSettings(f, t);
        Tuner(f, t);

        var w = s.World!;
        s.ShowHelp = true;
        t.Step("help in the match");
        s.ShowHelp = false;
        s.Paused = true;
        t.Step("pause");
        s.Paused = false;
        w.Winner = 0;
        t.Step("victory");
        w.Winner = 1;
        t.Step("defeat");
        w.Winner = -1;
    }

    static void ConstructionList(HudFixture f, Tour t)
    {
        var s = f.Session;
        s.ShowCommands = true;
        f.Hud.SetConstructionPanel(true);
        t.Step("construction list");
        var top = f.Host.Screen.Height / (f.Host.Screen.Width / 1440f) - 222f;
        for (var i = 0; i < 6; i++)
        {
            var tab = Corvel.Game.Interface.ConstructionList.BuildTabRect(i, top);
            f.ClickMatch(tab.Center.X, tab.Center.Y);
            t.Step("construction list tab " + i);
        }
        s.World!.Teams[0].credits = 0;
        t.Step("construction list without alloy");
        s.World.Teams[0].credits = 5000;
        s.ShowCommands = false;
    }

    /// <summary>A selected army with its rail and actions, then each structure's panel or menu.</summary>
    static void Panels(HudFixture f, Tour t)
    {
        var s = f.Session;
        var w = s.World!;
        s.SelectArmy();
        t.Step("army selected");
        foreach (var id in new[] { "hq", "turret", "resource_hub", "airfield", "construction_yard", "foundry", "missile_factory", "aircraft_factory", "relay" })
        {
            var e = w.Spawn(id, 0, w.Get(1)!.position, false);
            s.Selected.Clear();
            s.Selected.Add(e.id);
            s.ShowProduction = id is "foundry" or "missile_factory" or "aircraft_factory" or "relay";
            e.hp -= 10;
            t.Step(id + " panel");
        }
        s.Selected.Clear();
        s.ShowProduction = false;
    }

    static void MatchSettings(HudFixture f, Tour t)
    {
        var s = f.Session;
        var w = s.World!;
        s.ShowMatchSettings = true;
        var canvas = f.Host.Screen.Height / (f.Host.Screen.Width / 1440f);
        var max = BattleHud.MatchSettingsMaxScroll(canvas);
        foreach (var (ai, reveal) in new[] { (true, false), (false, true) })
        {
            w.AI = ai;
            w.RevealMap = reveal;
            for (var y = 0f; ; y = MathF.Min(max, y + 200f))
            {
                f.Hud.MatchSettingsScroll = y;
                t.Step($"match settings at {y:0}");
                if (y >= max) break;
            }
        }
        w.AI = true;
        w.RevealMap = false;
        s.ShowMatchSettings = false;
        f.Hud.MatchSettingsScroll = 0f;
    }

    static void Tuner(HudFixture f, Tour t)
    {
        var view = f.Session.View!;
        view.OpenCameraTuner();
        t.Step("aerial tuner");
        view.SetCameraViewMode(BattleView.CameraViewMode.FixedRts);
        view.OpenCameraTuner();
        t.Step("fixed tuner");
        view.SetCameraViewMode(BattleView.CameraViewMode.AerialPerspective);
        view.CloseCameraTuner();
    }

    public static TheoryData<int, int, string> Sizes()
    {
        var d = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (1024, 600) })
        foreach (var language in new[] { "vi", "en" })
            d.Add(w, h, language);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_text_of_every_screen_stays_inside_its_box(int width, int height, string language)
    {
        using var f = new HudFixture(width, height, playing: false);
        Language.Select(language);
        var tour = new Tour(f, $"{width}x{height}", language);
        Walk(f, tour);
        var faults = tour.Faults.ToList();
        Assert.True(faults.Count == 0, $"{faults.Count} texts do not fit:\n" + string.Join("\n", faults));
    }
}
