using Corvel.Engine;

namespace Corvel.Game.Interface;

// The drawing kit (HudKit) every area draws with, as the component's own areas and the checks name it.
public sealed partial class BattleHud
{
    /// <summary>Told every text that passes through the language service, before translation (for checks of the table).</summary>
    internal Action<string>? TextShown
    {
        get => kit.TextShown;
        set => kit.TextShown = value;
    }

    /// <summary>Click and hover sounds the interface has asked the session for.</summary>
    internal int ClickSoundsAsked => kit.ClickSoundsAsked;
    internal int HoverSoundsAsked => kit.HoverSoundsAsked;

    internal Color Teal => kit.Teal;
    internal Color Coral => kit.Coral;
    internal Color Ore => kit.Ore;
    internal Color Muted => kit.Muted;
    internal Color White => kit.White;
    internal Color Line => kit.Line;
    internal Color Panel => kit.Panel;
    internal GuiStyle TextStyle => kit.TextStyle;
    internal GuiStyle SmallStyle => kit.SmallStyle;
    internal GuiStyle TitleStyle => kit.TitleStyle;
    internal GuiStyle BigStyle => kit.BigStyle;
    internal GuiStyle ButtonStyle => kit.ButtonStyle;
    internal GuiStyle HudStatStyle => kit.HudStatStyle;
    internal GuiStyle TopBarButtonStyle => kit.TopBarButtonStyle;
    internal GuiStyle SmallWrappedStyle => kit.SmallWrappedStyle;
    internal GuiStyle HudSmallStatStyle => kit.HudSmallStatStyle;
    internal GuiStyle GroupCountStyle => kit.GroupCountStyle;
    internal string Tr(string? value) => kit.Tr(value);
    internal void Label(float x, float y, float w, string? value, GuiStyle? style = null, Color? color = null) => kit.Label(x, y, w, value, style, color);
    internal void Label(float x, float y, float w, float h, string? value, GuiStyle? style = null, Color? color = null) => kit.Label(x, y, w, h, value, style, color);
    internal bool Button(Rect r, string label, bool enabled = true, bool active = false, bool allowTest = false, bool glass = false, bool transparent = false,
        GuiStyle? style = null) => kit.Button(r, label, enabled, active, allowTest, glass, transparent, style);
    internal void PlayClick() => kit.PlayClick();
}
