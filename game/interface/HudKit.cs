using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Interface;

/// <summary>
/// What the interface's panels draw with: the canvas of the current pass (its scale, its height and the input
/// block), the host's screen, clock and platform, the palette and the text styles, translated labels, boxes and
/// the standard button with its click and hover sounds. <see cref="BattleHud"/> owns one and hands it to every
/// panel it makes. The object the interface lives on and the session's sounds are asked for on each use: the
/// kit is made before the component is placed and before the session links itself.
/// </summary>
internal sealed class HudKit(Func<SceneObject> owner, Func<IUiFeedback?> feedback)
{
    /// <summary>The ring around the top bar's texts: near black, a little translucent.</summary>
    internal static readonly Color TopBarOutline = new(0.01f, 0.03f, 0.035f, 0.9f);

    internal static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    static readonly Color PanelColor = new(0.055f, 0.095f, 0.115f, 0.97f);
    static readonly Color LineColor = new(0.22f, 0.32f, 0.34f, 1f);
    static readonly Color MutedColor = new(0.53f, 0.64f, 0.64f, 1f);
    static readonly Color WhiteColor = new(0.9f, 0.94f, 0.9f, 1f);

    GuiStyle? text, small, smallWrapped, title, button, big, hudStat, hudSmallStat, topBarButton, groupCount;

    // The button under the pointer in this pass (label and rectangle), and the one last announced by the hover sound.
    string? passHoverLabel;
    Rect passHoverRect;
    string? hoverSoundLabel;
    Rect hoverSoundRect;

    // Translations of the texts drawn, kept per language: the same labels pass through on every event.
    readonly Dictionary<string, string> translated = new(StringComparer.Ordinal);
    string translatedCode = "";

    /// <summary>The object the interface lives on.</summary>
    internal SceneObject Object => owner();

    internal Host Host => owner().Scene.Host ?? throw new InvalidOperationException("The interface's scene is not run by a host.");
    internal Screen Screen => Host.Screen;
    internal Time Time => Host.Time;
    internal Application Application => Host.Application;
    internal Resources Resources => Host.Resources;
    internal Preferences Preferences => Host.Preferences;

    /// <summary>Interface units per pixel of the current pass's canvas.</summary>
    internal float PassScale { get; set; }

    /// <summary>Height of the current pass's canvas in interface units.</summary>
    internal float PassHeight { get; set; }

    /// <summary>While set, the main interface's controls neither react nor highlight.</summary>
    internal bool InputBlocked { get; set; }

    /// <summary>Told every text that passes through the language service, before translation (for checks of the table).</summary>
    internal Action<string>? TextShown;

    /// <summary>Click and hover sounds the interface has asked the session for.</summary>
    internal int ClickSoundsAsked, HoverSoundsAsked;

    internal Color Teal => Art.Teal;
    internal Color Coral => Art.Coral;
    internal Color Ore => Art.OreColor;
    internal Color Muted => MutedColor;
    internal Color White => WhiteColor;
    internal Color Line => LineColor;
    internal Color Panel => PanelColor;
    internal GuiStyle TextStyle => text!;
    internal GuiStyle SmallStyle => small!;
    internal GuiStyle TitleStyle => title!;
    internal GuiStyle BigStyle => big!;
    internal GuiStyle ButtonStyle => button!;
    internal GuiStyle HudStatStyle => hudStat!;

    /// <summary>The button style of the top bar's text-only buttons, ringed like its cells.</summary>
    internal GuiStyle TopBarButtonStyle => topBarButton!;

    /// <summary>The small style broken into lines at its rectangle's width: for sentences that may be longer than their room.</summary>
    internal GuiStyle SmallWrappedStyle => smallWrapped!;
    internal GuiStyle HudSmallStatStyle => hudSmallStat!;
    internal GuiStyle GroupCountStyle => groupCount!;

    internal static bool Vietnamese => Language.Code == "vi";

    /// <summary>The Vietnamese text while the language is Vietnamese, else the English one.</summary>
    public static string Local(string vi, string en) => Vietnamese ? vi : en;

    /// <summary>A text in the current language (<see cref="Language.Text"/>), remembered for the next passes.</summary>
    internal string Tr(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        TextShown?.Invoke(value);
        var code = Language.Code;
        if (!ReferenceEquals(code, translatedCode) && code != translatedCode)
        {
            translated.Clear();
            translatedCode = code;
        }
        if (translated.TryGetValue(value, out var hit)) return hit;
        var result = Language.Text(value) ?? value;
        if (translated.Count >= 2048) translated.Clear();
        translated[value] = result;
        return result;
    }

    /// <summary>A label whose height is that of its text at the width, but at least 70.</summary>
    internal void Label(float x, float y, float w, string? value, GuiStyle? style = null, Color? color = null)
    {
        style ??= text!;
        var shown = Tr(value);
        var h = Gui.CurrentEvent.Type == GuiEventType.Repaint ? MathF.Max(style.CalcHeight(shown, w), 70f) : 70f;
        DrawLabel(new Rect(x, y, w, h), shown, style, color);
    }

    /// <summary>
    /// A label of a changing text already in the current language (figures need no translation), its height
    /// that of its text at the width, but at least 70; no new string or layout as the text changes.
    /// </summary>
    internal static void Label(float x, float y, float w, GuiText shown, GuiStyle style, Color? color)
    {
        var h = Gui.CurrentEvent.Type == GuiEventType.Repaint ? MathF.Max(style.CalcHeight(shown, w), 70f) : 70f;
        var tint = Gui.Color;
        Gui.Color = color ?? Color.White;
        Gui.Label(new Rect(x, y, w, h), shown, style);
        Gui.Color = tint;
    }

    /// <summary>A label of a given height.</summary>
    internal void Label(float x, float y, float w, float h, string? value, GuiStyle? style = null, Color? color = null) =>
        DrawLabel(new Rect(x, y, w, h), Tr(value), style ?? text!, color);

    internal static void DrawLabel(Rect r, string shown, GuiStyle style, Color? color)
    {
        var tint = Gui.Color;
        Gui.Color = color ?? Color.White;
        Gui.Label(r, shown, style);
        Gui.Color = tint;
    }

    /// <summary>Fills a rectangle with a colour: the plain white texture under the tint.</summary>
    public static void Box(Rect r, Color c)
    {
        var tint = Gui.Color;
        Gui.Color = c;
        Gui.DrawTexture(r, Gui.WhiteTexture);
        Gui.Color = tint;
    }

    internal static void Box(float x, float y, float w, float h, Color c) => Box(new Rect(x, y, w, h), c);

    internal static bool PointerIn(Rect r) => r.Contains(Gui.CurrentEvent.MousePosition);

    internal static bool IsPrimaryPress(Rect r)
    {
        var e = Gui.CurrentEvent;
        return e.Type == GuiEventType.MouseDown && e.Button == 0 && r.Contains(e.MousePosition);
    }

    /// <summary>
    /// The standard in-match button: true when clicked. It neither reacts nor highlights while the
    /// interface input is blocked, and only buttons that allow it react in test mode.
    /// </summary>
    internal bool Button(Rect r, string label, bool enabled = true, bool active = false, bool allowTest = false, bool glass = false, bool transparent = false,
        GuiStyle? style = null)
    {
        var shown = Tr(label);
        var live = enabled && !InputBlocked;
        var hovered = live && PointerIn(r);
        if (hovered)
        {
            passHoverLabel = shown;
            passHoverRect = r;
        }
        if (!transparent)
        {
            var a = glass ? (active ? 0.82f : hovered ? 0.76f : 0.68f) : 1f;
            var body = active ? new Color(0.12f, 0.37f, 0.37f, a)
                : hovered ? new Color(0.18f, 0.28f, 0.29f, a)
                : new Color(0.1f, 0.17f, 0.19f, a);
            Box(r, body);
            Box(r.X, r.Y, r.Width, 1f, live ? LineColor : new Color(0.15f, 0.19f, 0.2f, 1f));
        }
        var enabledBefore = Gui.Enabled;
        Gui.Enabled = live;
        var clicked = Gui.Button(r, shown, style ?? button);
        Gui.Enabled = enabledBefore;
        if (!transparent && !live) Box(r, new Color(0.03f, 0.06f, 0.07f, 0.48f));
        if (!clicked || (!allowTest && feedback()!.TestMode)) return false;
        PlayClick();
        return true;
    }

    /// <summary>A harness drives the match: only the controls that allow it react.</summary>
    internal bool TestMode => feedback() is { TestMode: true };

    internal void PlayClick()
    {
        ClickSoundsAsked++;
        feedback()?.PlayUiClick();
    }

    /// <summary>At the start of a pass no button is under the pointer yet.</summary>
    internal void BeginPass() => passHoverLabel = null;

    /// <summary>
    /// At the end of a repaint, the hover sound plays once when the pointer came onto another
    /// button; resting on a button keeps it silent.
    /// </summary>
    internal void EndPass()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        var changed = !string.Equals(passHoverLabel, hoverSoundLabel, StringComparison.Ordinal) || passHoverRect != hoverSoundRect;
        if (!changed) return;
        if (passHoverLabel is not null)
        {
            HoverSoundsAsked++;
            feedback()?.PlayUiHover();
        }
        hoverSoundLabel = passHoverLabel;
        hoverSoundRect = passHoverLabel is null ? default : passHoverRect;
    }

    /// <summary>Builds the styles once; true on the call that built them.</summary>
    internal bool MakeStyles()
    {
        if (text is not null) return false;
        text = new GuiStyle(Gui.Skin.Label) { Name = "text", FontSize = 16, TextColor = WhiteColor };
        small = new GuiStyle(text) { Name = "small", FontSize = 12 };
        smallWrapped = new GuiStyle(small) { Name = "small wrapped", WordWrap = true };
        title = new GuiStyle(text) { Name = "title", FontSize = 23, FontStyle = FontStyle.Bold };
        big = new GuiStyle(text) { Name = "big", FontSize = 64, FontStyle = FontStyle.Bold };
        button = new GuiStyle(text) { Name = "button", Alignment = TextAnchor.MiddleCenter, FontSize = 14, WordWrap = true };
        groupCount = new GuiStyle(text) { Name = "groupCount", Alignment = TextAnchor.MiddleCenter, FontSize = 13, FontStyle = FontStyle.Bold };
        // The top bar's texts lie on the battlefield itself, whatever its ground: a dark ring keeps them readable.
        hudStat = new GuiStyle(text) { Name = "hudStat", Alignment = TextAnchor.UpperCenter, TextOutline = TopBarOutline };
        hudSmallStat = new GuiStyle(small) { Name = "hudSmallStat", Alignment = TextAnchor.UpperCenter, TextOutline = TopBarOutline };
        topBarButton = new GuiStyle(button) { Name = "topBarButton", TextOutline = TopBarOutline };
        return true;
    }
}
