using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

// The modal overlays: the field manual (help) and the pause or result screen.
public sealed partial class BattleHud
{
    const string HelpControls =
        "Left-click / drag     Select units\n" +
        "Double-click unit   Select same class visible on screen\n" +
        "Shift + select          Add or remove from selection\n" +
        "Right-click               Move, or attack a visible enemy\n" +
        "X then left-click      Attack-move to a destination\n" +
        "WASD / arrows       Pan camera\n" +
        "Mouse wheel            Zoom\n" +
        "Middle mouse drag  Pan\n" +
        "Tab / Space              Select combat army / return to base\n" +
        "Ctrl + 1–4 / 1–4      Save / recall control group\n" +
        "H                         Hold position\n" +
        "Escape                       Cancel placement or pause";

    const string HelpEconomy =
        "The Command Core provides a small alloy income. Build Alloy\n" +
        "Supply Plants to increase it; each extra plant contributes less,\n" +
        "so the first few matter most. A Research Center unlocks Bastions.";

    const string HelpMusicCredit = "Music: the Corvel battle soundtrack, published by the Corvel project";

    GuiStyle? helpList;
    readonly CachedText resultLine = new();

    /// <summary>Top of the help panel on a canvas of this height.</summary>
    internal static float HelpTop(float canvasHeight) => MathF.Max(90f, (canvasHeight - 560f) / 2f);

    /// <summary>Top of the pause panel on a canvas of this height.</summary>
    internal static float PauseTop(float canvasHeight) => canvasHeight / 2f - 160f;

    /// <summary>Left edge of the help panel on a canvas of this width: the panel is centred.</summary>
    internal static float HelpLeft(float canvasWidth) => (canvasWidth - HelpPanelWidth) / 2f;

    const float HelpPanelWidth = 640f;

    /// <summary>The field manual over a canvas of this width (1440 in a match, the front end's own width there).</summary>
    internal void Help(float canvasWidth)
    {
        var saved = kit.InputBlocked;
        kit.InputBlocked = false;
        DimScreen(new Color(0f, 0f, 0f, 0.6f));
        var a = HelpTop(kit.PassHeight);
        var x = HelpLeft(canvasWidth);
        Box(x, a, HelpPanelWidth, 540, kit.Panel);
        kit.Label(x + 35f, a + 25f, 550, "FIELD MANUAL", kit.TitleStyle, kit.Teal);
        helpList ??= new GuiStyle(kit.TextStyle) { Name = "help", FontSize = 18 };
        HelpControlsList(x + 35f, a + 83f, 570f);
        kit.Label(x + 35f, a + 382f, 570, HelpEconomy, kit.SmallStyle, kit.Muted);
        kit.Label(x + 35f, a + 432f, 570, HelpMusicCredit, kit.SmallStyle, kit.Teal);
        if (kit.Button(new Rect(x + 35f, a + 468f, 570, 43), "RETURN TO FIELD")) Session!.ShowHelp = false;
        kit.InputBlocked = saved;
    }

    // The controls list as the two columns it is written in: each line's keys and what they do.
    string? helpColumnsOf;
    string[] helpKeys = [], helpActions = [];
    float helpKeyWidth;

    /// <summary>Space between the widest key and the column of what the keys do.</summary>
    const float HelpColumnGap = 20f;

    /// <summary>
    /// The controls list at (x, y), width w: its lines use runs of spaces to set the keys apart from what
    /// they do, which lines up only in a font of fixed width. Each line is split at its first run of two or
    /// more spaces, the keys drawn in a column as wide as the widest of them and the rest in a column of
    /// its own beside it, one line height apart as the list itself would be drawn.
    /// </summary>
    void HelpControlsList(float x, float y, float w)
    {
        var shown = kit.Tr(HelpControls);
        if (!ReferenceEquals(shown, helpColumnsOf))
        {
            (helpKeys, helpActions) = HelpColumns(shown);
            helpKeyWidth = 0f;
            foreach (var k in helpKeys) helpKeyWidth = MathF.Max(helpKeyWidth, helpList!.CalcSize(k).X);
            helpColumnsOf = shown;
        }
        var lh = helpList!.LineHeight;
        var ax = x + helpKeyWidth + HelpColumnGap;
        for (var i = 0; i < helpKeys.Length; i++)
        {
            DrawLabel(new Rect(x, y + i * lh, helpKeyWidth, lh), helpKeys[i], helpList, null);
            DrawLabel(new Rect(ax, y + i * lh, x + w - ax, lh), helpActions[i], helpList, null);
        }
    }

    /// <summary>Each line of a list split at its first run of two or more spaces into its keys and the rest.</summary>
    internal static (string[] Keys, string[] Actions) HelpColumns(string list)
    {
        var lines = list.Split('\n');
        var keys = new string[lines.Length];
        var actions = new string[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var at = lines[i].IndexOf("  ", StringComparison.Ordinal);
            keys[i] = (at < 0 ? lines[i] : lines[i][..at]).Trim();
            actions[i] = at < 0 ? "" : lines[i][at..].Trim();
        }
        return (keys, actions);
    }

    /// <summary>Dims the whole screen, whatever the canvas and its origin: drawn in screen pixels.</summary>
    void DimScreen(Color dim)
    {
        var canvas = Gui.Matrix;
        Gui.Matrix = Matrix3x2.Identity;
        Box(new Rect(0, 0, Screen.Width, Screen.Height), dim);
        Gui.Matrix = canvas;
    }

    /// <summary>The title, its tint and the line of the pause or result screen.</summary>
    internal (string Title, Color Tint, string Line) PauseTexts(World w)
    {
        if (w.Winner < 0) return ("TACTICAL PAUSE", kit.Teal, "The battlefield is paused.");
        var f = w.Teams[0];
        var result = resultLine.Get(f.gathered, f.kills, null, static (g, k) =>
            "Alloy delivered: " + g.ToString("0", Invariant) + "  /  Hostiles destroyed: " + k.ToString("0", Invariant));
        return w.Winner == 0 ? ("BASIN SECURED", kit.Teal, result) : ("COMMAND CORE LOST", kit.Coral, result);
    }

    void Pause(World w)
    {
        var s = Session!;
        Box(0, 0, 1440, kit.PassHeight, new Color(0f, 0f, 0f, 0.63f));
        var a = PauseTop(kit.PassHeight);
        Box(490, a, 460, 320, kit.Panel);
        var (titleText, tint, lineText) = PauseTexts(w);
        kit.Label(522, a + 28f, 410, titleText, kit.TitleStyle, tint);
        kit.Label(522, a + 77f, 410, lineText, kit.SmallStyle, kit.Muted);
        if (w.Winner < 0 && kit.Button(new Rect(522, a + 116f, 396, 45), "RESUME")) s.Paused = false;
        if (kit.Button(new Rect(522, a + 173f, 396, 45), "RESTART OPERATION")) s.StartSelectedMission(w.MissionOne);
        if (kit.Button(new Rect(522, a + 230f, 396, 45), "MAIN MENU")) s.ReturnToMenu();
    }
}
