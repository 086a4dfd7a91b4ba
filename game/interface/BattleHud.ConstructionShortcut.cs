using Corvel.Engine;

namespace Corvel.Game.Interface;

// The crane shortcut at the bottom left that opens the construction list.
public sealed partial class BattleHud
{
    static readonly Rect[] CraneBars =
    [
        new(13, 40, 42, 3), new(21, 36, 25, 3), new(29, 17, 5, 19), new(24, 12, 28, 4), new(20, 12, 8, 4),
        new(27, 17, 9, 3), new(47, 16, 2, 13), new(43, 29, 10, 3), new(47, 32, 2, 5),
    ];

    /// <summary>Draws the crane shortcut; true on the press that opens the list (also in test mode).</summary>
    bool ConstructionShortcut(Rect r, bool active)
    {
        var pressed = false;
        var reach = TouchFriendlyHud ? 54f : 0f;
        if (!inputBlocked && IsPrimaryPress(new Rect(r.X, r.Y - reach, r.Width, r.Height + 2f * reach)))
        {
            Gui.CurrentEvent.Use();
            PlayClick();
            pressed = true;
        }
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return pressed;
        Box(r, active ? new Color(0.12f, 0.37f, 0.37f, 1f) : new Color(0.1f, 0.17f, 0.19f, 1f));
        Crane(r, new Rect(0, 0, 68, 1), Teal);
        var crane = active ? Teal : new Color(0.72f, 0.84f, 0.82f, 1f);
        foreach (var bar in CraneBars) Crane(r, bar, crane);
        Crane(r, new Rect(19, 39, 30, 2), new Color(0.15f, 0.35f, 0.36f, 1f));
        return pressed;
    }

    static void Crane(Rect r, Rect design, Color c) =>
        Box(r.X + design.X * r.Width / 68f, r.Y + design.Y * r.Height / 52f, design.Width * r.Width / 68f, design.Height * r.Height / 52f, c);
}
