using Corvel.Engine;

namespace Corvel.Game.Session;

// When the battle cannot be built (its data is missing or broken) the window says why instead of a battle.
public sealed partial class BattleSession
{
    GuiStyle? errorStyle;

    protected override void OnGui()
    {
        if (StartupError == null || Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        errorStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 22, WordWrap = true, TextColor = new Color(1f, 0.55f, 0.45f) };
        Gui.FillRect(new Rect(0f, 0f, Screen.Width, Screen.Height), new Color(0.05f, 0.07f, 0.08f));
        Gui.Label(new Rect(40f, 40f, Screen.Width - 80f, Screen.Height - 80f), "Unable to start the battle: " + StartupError, errorStyle);
    }
}
