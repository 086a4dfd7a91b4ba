/*
 * Draws the interface in many states and checks how the language service treats the texts it
 * shows. Shown sets session flags on a HudFixture, steps a frame after each change and collects
 * what the TextShown hook reports; two helpers do the same for the building panels and for the
 * settings and camera tuner. The tests then pass the gathered texts through Language.Text. The
 * selected language is static, so it outlives the fixture that set it, and the tests rely on that
 * between gathering and checking.
 */
using System.Text.RegularExpressions;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>
/// Every text the interface hands to the language service, gathered from the screens it draws:
/// an English text has its Vietnamese in the table, and a text meant to stay (Vietnamese,
/// names, figures) comes back unchanged.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class InterfaceTextsTests
{
    /// <summary>
    /// ASCII texts that must come back unchanged in Vietnamese. Without an entry here such a text
    /// would be taken for untranslated English and fail the test.
    /// </summary>
    static readonly HashSet<string> Stay =
    [
        "VI", "EN", "A TACTICAL VARNHOLT", "MIRROW ZIRIDO", "01  /  MIRROW DAWN", "02  /  CINDER BASIN", "CINDER BASIN",
        "ANIME FANTASY", "OFFLINE  /  SINGLE PLAYER     •     MILESTONE 01     •     ORIGINAL PROCEDURAL ART",
        "FULL SCAN", "SPATIAL GRID", "DIRECT-FIRST", "TRAFFIC-AWARE", "WORKLOAD", "MANUAL INSPECT", "START AUTO", "START MANUAL",
        "READY: SPATIAL GRID", "PITCH -", "PITCH +", "YAW -", "YAW +", "ZOOM -", "ZOOM +", "FOV -", "FOV +",
    ];

    /// <summary>
    /// Anchored at both ends, so the whole text must be a figure: "12 / 70", "+3.5/s" and "45%"
    /// match, while "5,000  ALLOY" does not and still needs a translation. The labelled readings
    /// need two spaces after the label.
    /// </summary>
    static readonly Regex Figures = new(@"^((TECH|FPS|CPU|GPU|RAM)  .*|\d+ / 70|\+\d+\.\d/s|\d+%|\d+|\d+ s|\d+ / \d+ HP)$");

    /// <summary>The catalog's names, drawn as they stand in both languages.</summary>
    static readonly HashSet<string> Names = [.. Worlds.Catalog.units.Select(d => d.name)];

    /// <summary>
    /// Returns a finished set, not a lazy sequence, so the frames have been drawn and the language
    /// is selected by the time a caller compares the first text. Texts from both screen shapes
    /// merge, and duplicates collapse.
    /// </summary>
    static IEnumerable<string> Shown(string language)
    {
        var texts = new HashSet<string>();
        foreach (var (w, h) in new[] { (1920, 1080), (1600, 720) })
        {
            using var f = new HudFixture(w, h, playing: false);
            Language.Select(language);
            // Texts are gathered from here on, after the language is chosen, so nothing drawn
            // before the selection gets in.
            f.Hud.TextShown = t => texts.Add(t);
            // A flag reaches the set only through a frame drawn while it is on, so each group of
            // changes needs its own step before the next group undoes it.
            f.Host.Step();
            f.Session.ShowFrontEndSettings = true;
            f.Host.Step();
            f.Session.ShowFrontEndSettings = false;
            f.Session.ShowHelp = true;
            f.Host.Step();
            f.Session.ShowHelp = false;
            f.Session.Loading = true;
            f.Host.Step();
            f.Session.Loading = false;
            f.Session.Playing = true;
            f.Session.Placing = "turret";
            f.Host.Step();
            f.Session.Placing = null;
            f.Session.AttackOrder = true;
            f.Session.Paused = true;
            f.Session.ShowHelp = true;
            f.Host.Step();
            f.Session.Muted = true;
            f.Session.ShowHelp = false;
            f.Session.Paused = false;
            f.Host.Step();
            ConstructionListAndPanels(f);
            MatchSettingsAndTuner(f);
            // The winner is set last, so that the ended match does not stand in the way of the
            // panels visited before it.
            f.Session.World!.Winner = 0;
            f.Host.Step();
        }
        return texts;
    }

    /// <summary>Every tab of the construction list, the Command Core's panel with a demolish press, and the three menus.</summary>
    static void ConstructionListAndPanels(HudFixture f)
    {
        var s = f.Session;
        var w = s.World!;
        s.ShowCommands = true;
        f.Host.Step();
        // Converts the screen to the 1440-wide canvas that clicks use. At 1920 x 1080 the scale is
        // 1.333 and the canvas 810 high, so top is 588; at 1600 x 720 it is 648 high and top is
        // 426.
        var scale = f.Host.Screen.Width / 1440f;
        var top = f.Host.Screen.Height / scale - 222f;
        for (var i = 0; i < 6; i++)
        {
            var tab = Corvel.Game.Interface.ConstructionList.BuildTabRect(i, top);
            f.ClickMatch(tab.Center.X, tab.Center.Y);
            f.Host.Step();
        }
        s.ShowCommands = false;
        foreach (var id in new[] { "turret", "resource_hub", "airfield", "foundry", "missile_factory", "aircraft_factory", "relay" })
        {
            // Each building is spawned for side 0 at the position of entity 1 and becomes the sole
            // selection, so the panel drawn next belongs to it.
            var e = w.Spawn(id, 0, w.Get(1)!.position, false);
            s.Selected.Clear();
            s.Selected.Add(e.id);
            // The turret, the resource hub and the airfield are shown without the production
            // panel, the other four with it. The place of the demolish button below depends on
            // this choice.
            s.ShowProduction = id is not ("turret" or "resource_hub" or "airfield");
            e.hp -= 10;
            f.Host.Step();
            var r = f.Hud.ProductionPanelRect(e);
            // The offsets lead from the panel's corner to the demolish button: 364 right and 122
            // down with production shown, 342 right and 124 down without. The relay's button lies
            // lower, at 348, so the next line overrides the point.
            var demolish = s.ShowProduction ? new Vector2(r.X + 18f + 300f + 46f, r.Y + 122f) : new Vector2(r.X + 274f + 68f, r.Y + 124f);
            if (id == "relay") demolish = new Vector2(r.X + 274f + 68f, r.Y + 348f);
            // One press only: it brings up the confirmation text that the Vietnamese test looks
            // for.
            f.ClickMatch(demolish.X, demolish.Y);
            f.Host.Step();
            if (id == "foundry")
            {
                f.ClickMatch(r.X + 18f + 60f, r.Y + 240f);
                // Set by hand so that the paused-for-alloy text appears without having to drain
                // the side's funds.
                e.queuePausedForFunds = true;
                f.Host.Step();
                f.ClickMatch(r.X + 18f + 70f, r.Y + 122f);
                f.Host.Step();
                // Disarms the rally order so that it does not carry over into the buildings that
                // follow.
                s.RallyOrder = false;
            }
        }
        s.Selected.Clear();
        s.ShowProduction = false;
        s.Notice = "";
    }

    /// <summary>The match settings with each switch both ways and the playtest running, then the tuner in both view modes.</summary>
    static void MatchSettingsAndTuner(HudFixture f)
    {
        var s = f.Session;
        var w = s.World!;
        s.ShowMatchSettings = true;
        f.Host.Step();
        // Both switches are turned against their earlier state, drawn, and turned back, so each
        // one's two labels are gathered.
        w.AI = false;
        w.RevealMap = true;
        f.Host.Step();
        w.AI = true;
        w.RevealMap = false;
        s.StartMovementPlaytest(Corvel.Simulation.GroundMovementMode.Spatial, 20, false, true);
        // Asked for again after the start, so that the panel is drawn while the playtest runs.
        s.ShowMatchSettings = true;
        f.Host.Step();
        s.ShowMatchSettings = false;
        s.StopMovementPlaytest();
        var view = s.View!;
        view.OpenCameraTuner();
        f.Host.Step();
        view.SetCameraViewMode(BattleView.CameraViewMode.FixedRts);
        // Opened a second time after the mode change, so the tuner is also drawn for the fixed
        // camera.
        view.OpenCameraTuner();
        f.Host.Step();
        view.CloseCameraTuner();
        f.Host.Step();
    }

    [Fact]
    public void In_Vietnamese_every_English_text_is_translated_and_every_other_text_stays()
    {
        var shown = Shown("vi").ToList();
        // Guards against an empty pass: if the hook gathered nothing, the loop below would find no
        // wrong text.
        Assert.True(shown.Count > 40, "Too few texts gathered: " + shown.Count);
        // Each of these texts belongs to a particular panel or press. If a layout change made a
        // click in the helpers miss, the text would be absent here instead of the screen silently
        // going unchecked.
        foreach (var t in new[] { "KHÔNG QUÂN", "PHÁ NHÀ", "XÁC NHẬN PHÁ?", Corvel.Game.Interface.BuildingContextPanel.DemolishNotice, "DÂY CHUYỀN SẢN XUẤT", "TẠM DỪNG • THIẾU HỢP KIM", "KHOA HỌC  /  TRUNG TÂM NGHIÊN CỨU" })
            Assert.Contains(t, shown);
        using var f = new HudFixture();
        var table = Language.ReadTable(f.Host.Resources);
        var keys = table.entries.Select(e => e.en).ToHashSet();
        var wrong = new List<string>();
        foreach (var t in shown)
        {
            var vi = Language.Text(t);
            // A text that is itself a key of the table has its entry, so it needs no further
            // check.
            if (keys.Contains(t)) continue;
            // Plain ASCII outside the three exception lists counts as English and must change;
            // anything else must stay. "5,000  ALLOY" has to differ from its translation, while
            // "PHÁ NHÀ" holds non-ASCII letters and has to come back as it is.
            var english = t.All(c => c < 128) && !Stay.Contains(t) && !Names.Contains(t) && !Figures.IsMatch(t);
            // Failures are collected, so one run names every wrong text together.
            if (english ? vi == t : vi != t) wrong.Add(t + " -> " + vi);
        }
        Assert.True(wrong.Count == 0, "Wrong in Vietnamese: " + string.Join(" | ", wrong));
    }

    /// <summary>
    /// These texts vary with a number or a name, so they cannot be looked up whole: the figures and
    /// "SENTRY TURRET" must pass through while the words around them change.
    /// </summary>
    [Theory]
    [InlineData("Alloy delivered: 1234  /  Hostiles destroyed: 17", "Hợp kim thu được: 1234  /  Địch bị tiêu diệt: 17")]
    [InlineData("PLACE SENTRY TURRET  /  right-click to cancel", "ĐẶT SENTRY TURRET  /  nhấp chuột phải để hủy")]
    [InlineData("5,000  ALLOY", "5,000  HỢP KIM")]
    public void Texts_made_with_figures_or_names_are_translated_around_them(string english, string vietnamese)
    {
        using var f = new HudFixture();
        Assert.Equal(vietnamese, Language.Text(english));
    }

    [Fact]
    public void In_English_every_text_is_drawn_as_written()
    {
        using var f = new HudFixture();
        // Shown selects English after the outer fixture exists and finishes before the first
        // comparison, so Language.Text runs in English here.
        foreach (var t in Shown("en")) Assert.Equal(t, Language.Text(t));
    }
}
