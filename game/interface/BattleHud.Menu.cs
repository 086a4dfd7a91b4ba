using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Interface;

// The mission menu: title block, the two mission cards, settings and quit, legend and footer,
// scrolled by wheel or swipe and driven by pointer and keyboard.
public sealed partial class BattleHud
{
    int selectedMission;
    int pressedMission = -1;
    float menuScroll, menuContentHeight;
    bool menuTouching, menuTouchMoved, menuSuppressClick;
    int menuTouchFrame = -1;

    const string MissionOneDescriptionVi = "Trận đấu mở màn với căn cứ và lực lượng đã sẵn sàng. Làm quen với quân, công trình và không quân.";
    const string MissionOneDescriptionEn = "The opening battle with a ready base and a complete strike force. Learn the units, buildings and aviation.";
    const string CinderDescriptionVi = "Trận chiến chiến thuật tiêu chuẩn. Tự xây dựng căn cứ, phát triển kinh tế và phá hủy Sở chỉ huy địch.";
    const string CinderDescriptionEn = "The standard tactical battle. Build your economy, expand your base and destroy the hostile Command Core.";

    /// <summary>
    /// Page geometry of the layout mode: the two cards, the button row and the content height. When the
    /// title block reaches lower than a gap above the cards, the cards and everything under them move down.
    /// </summary>
    internal (Rect First, Rect Second, float RowY, float ContentHeight) MenuPage(Rect content, float headerBottom)
    {
        var x0 = content.X;
        var cw = content.Width;
        var top = Phone ? 306f : 324f;
        var d = MathF.Max(0f, headerBottom + MenuCardGap - top);
        if (Phone) return (new Rect(x0, top + d, cw, 340), new Rect(x0, top + d + 340 + 18, cw, 340), 1012f + d, 1182f + d);
        var cwd = (cw - 24f) / 2f;
        return (new Rect(x0, top + d, cwd, 440), new Rect(x0 + cwd + 24f, top + d, cwd, 440), 796f + d, 918f + d);
    }

    // The least room between the section label's line and the cards' top band.
    const float MenuCardGap = 4f;

    /// <summary>The largest scroll offset of the page.</summary>
    public float MenuMaxScroll() => MathF.Max(0f, menuContentHeight - height + 24f);

    void Menu()
    {
        var s = Session!;
        var content = menuLayout!.ContentRect(48);
        var x0 = content.X;
        var cw = content.Width;
        var header = MenuHeader(cw);
        var page = MenuPage(content, header.Bottom);
        menuContentHeight = page.ContentHeight;
        UpdateMenuScroll();
        inputBlocked = s.ShowHelp || s.ShowFrontEndSettings;

        MenuBackground(x0);

        if (MenuButton(new Rect(x0 + cw - 142f, 38, 66, 44), "VI", Language.Code == "vi")) Language.Select("vi");
        if (MenuButton(new Rect(x0 + cw - 70f, 38, 70, 44), "EN", Language.Code == "en")) Language.Select("en");

        MenuKeyboard();

        Gui.BeginGroup(new Rect(0, -menuScroll, menuWidth, menuContentHeight));
        MenuHeaderBlock(header, x0, cw);

        var startFirst = MenuModeCard(page.First, missionOneCard!, Local(MissionOneDescriptionVi, MissionOneDescriptionEn),
            Local("CĂN CỨ + QUÂN SẴN SÀNG", "READY BASE + ARMY"), Local("AI ĐỊCH BẬT", "ENEMY AI ON"), 0);
        var startSecond = MenuModeCard(page.Second, cinderMissionCard!, Local(CinderDescriptionVi, CinderDescriptionEn),
            Local("KHỞI ĐẦU CƠ BẢN", "STANDARD START"), Local("AI ĐỊCH BẬT", "ENEMY AI ON"), 1);
        if (startFirst) s.StartMissionOne();
        if (startSecond) s.StartSelectedMission(false);

        if (MenuButton(new Rect(x0, page.RowY, 178, 72), Local("CÀI ĐẶT", "SETTINGS"), false)) s.ShowFrontEndSettings = true;
        if (MenuButton(new Rect(x0 + 190f, page.RowY, 154, 72), Local("THOÁT", "QUIT"), false)) Application.Quit(0);
        Label(page.Second.X, page.RowY + (Phone ? 78f : 8f), page.Second.Width,
            Local("BÌNH MINH SAO LỤC = trận đấu mở màn  /  CINDER BASIN = trận chiến tiêu chuẩn",
                "MIRROW DAWN = opening battle  /  CINDER BASIN = standard battle"), menuSmall, muted);
        Label(x0, menuContentHeight - 48f, cw,
            "OFFLINE  /  SINGLE PLAYER     •     MILESTONE 01     •     ORIGINAL PROCEDURAL ART", menuSmall, muted);
        Gui.EndGroup();

        if (MenuMaxScroll() > 0f && !s.ShowHelp)
            Label(MathF.Max(x0, menuWidth - 360f), MathF.Max(0f, height - 36f), 340,
                Local("VUỐT LÊN ĐỂ XEM THÊM", "SWIPE UP TO VIEW MORE"), menuSmall, Teal);

        if (s.ShowHelp)
        {
            inputBlocked = true;
            Help(menuWidth);
        }
        else
        {
            inputBlocked = s.ShowFrontEndSettings || menuSuppressClick;
        }
        if (s.ShowFrontEndSettings) FrontEndSettings();
    }

    void MenuBackground(float x0)
    {
        Box(0, 0, menuWidth, height, new Color(0.018f, 0.055f, 0.065f, 0.98f));
        Box(0, 0, menuWidth, 4, Teal);
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        var column = new Color(0.12f, 0.25f, 0.25f, 0.14f);
        for (var x = MathF.Floor(x0 - 80f); x < menuWidth; x += 180f) Box(x, 0, 1, height, column);
        var row = new Color(0.12f, 0.25f, 0.25f, 0.11f);
        for (var y = 70f; y < height; y += 150f) Box(0, y, menuWidth, 1, row);
    }

    /// <summary>One mission card; true when its start button was clicked.</summary>
    bool MenuModeCard(Rect r, MissionCardUI card, string description, string statA, string statB, int i)
    {
        var phone = Phone;
        var hovered = PointerIn(r);
        var selected = i == selectedMission;
        card.SetState(selected, hovered, i == pressedMission, true);
        var a = card.Definition.accent;

        Box(r, selected ? new Color(0.055f, 0.145f, 0.15f, 0.99f)
            : hovered ? new Color(0.065f, 0.16f, 0.17f, 0.98f)
            : new Color(0.035f, 0.095f, 0.105f, 0.98f));
        Box(r.X, r.Y, r.Width, 3, a);
        Box(r.X, r.Y, r.Width, 1, a.WithAlpha(selected ? 0.9f : 0.48f));
        if (selected)
        {
            Box(r.X, r.Y, 5, r.Height, a);
            Box(r.X + r.Width - 5f, r.Y, 5, r.Height, a.WithAlpha(0.45f));
        }

        var pw = phone ? MathF.Min(r.Width * 0.29f, 360f) : r.Width - 48f;
        var tx = phone ? r.X + 24f + pw + 24f : r.X + 24f;
        var tw = phone ? r.X + r.Width - tx - 24f : r.Width - 48f;
        var d = card.Definition;
        var name = Vietnamese ? (i != 0 ? "CINDER BASIN" : "BÌNH MINH SAO LỤC") : d.displayName;
        var startLine = Local("KHỞI ĐẦU  ", "START  ") + statA;
        var opponentLine = Local("ĐỐI THỦ  ", "OPPONENT  ") + statB;
        var bh = 54f / MathF.Max(menuLayout!.Scale, 0.1f);
        var by = r.Y + r.Height - 20f - bh;
        var start = phone ? new Rect(r.X + r.Width - 250f, by, 226, bh) : new Rect(r.X + 24f, by, r.Width - 48f, bh);

        // The card's texts keep their size in pixels, so on a small canvas their lines grow past the places
        // they are given (and Vietnamese marks reach below a line): each text then starts under the one
        // above it, and on the wide card the picture gives up the height the texts need above the button.
        var descriptionOffset = MathF.Max(phone ? 70f : 64f, 28f + TextHeight(menuTitle!, name, tw));
        var descriptionHeight = TextHeight(menuText!, description, tw);
        var opponentOffset = MathF.Max(18f, TextHeight(menuSmall!, startLine, tw));
        var statsHeight = opponentOffset + TextHeight(menuSmall!, opponentLine, tw);
        var ph = phone ? r.Height - 44f : 146f;
        var top = phone ? 24f : 188f;
        if (!phone)
        {
            var statsTop = r.Y + top + MathF.Max(StatsOffset, descriptionOffset + descriptionHeight);
            var cut = Math.Clamp(statsTop + statsHeight - by, 0f, ph - MinCardPicture);
            ph -= cut;
            top -= cut;
        }

        var picture = new Rect(r.X + 24f, r.Y + 22f, pw, ph);
        Gui.DrawTexture(picture, i != 0 ? cinderPreview : missionOnePreview, ScaleMode.StretchToFill);
        Box(picture, new Color(0.01f, 0.04f, 0.045f, hovered || selected ? 0.06f : 0.2f));
        Box(picture.X, picture.Y, pw, 2, a);
        Box(picture.X, r.Y + 22f + ph - 2f, pw, 2, a.WithAlpha(0.65f));

        Label(tx, r.Y + top, tw, CardHeading(d), menuSmall, a);
        Label(tx, r.Y + top + 28f, tw, name, menuTitle, white);
        var descriptionY = r.Y + top + descriptionOffset;
        Label(tx, descriptionY, tw, description, menuText, muted);
        var sy = MathF.Max(phone ? by - 54f : r.Y + top + StatsOffset, descriptionY + descriptionHeight);
        Label(tx, sy, tw, startLine, menuSmall, Ore);
        Label(tx, sy + opponentOffset, tw, opponentLine, menuSmall, muted);

        if (MenuButton(start, Local("VÀO TRẬN", "START BATTLE"), selected)) return true;

        // Choosing a card by pointer: never while a panel over the menu blocks the input, and then
        // the event stays free for that panel's own controls.
        var e = Gui.CurrentEvent;
        if (!inputBlocked && e.Button == 0 && r.Contains(e.MousePosition) && !start.Contains(e.MousePosition))
        {
            if (e.Type == GuiEventType.MouseDown) pressedMission = i;
            else if (e.Type == GuiEventType.MouseUp && !menuSuppressClick)
            {
                selectedMission = i;
                pressedMission = -1;
                e.Use();
            }
        }
        return false;
    }

    // On the wide card the starting conditions sit this far below the heading at the least (at 302 of the card).
    const float StatsOffset = 114f;
    const float MinCardPicture = 60f;

    /// <summary>The height a label's text takes at a width, as the label draws it (translated).</summary>
    static float TextHeight(GuiStyle style, string text, float width) => style.CalcHeight(Language.Text(text), width);

    static string CardHeading(MissionDefinition d) => d.missionNumber + "  /  " + d.displayName;

    /// <summary>The menu's own button: true when clicked (also in test mode, without a hover sound).</summary>
    bool MenuButton(Rect r, string label, bool active)
    {
        var shown = Tr(label);
        var live = !inputBlocked && !menuSuppressClick;
        Box(r, active ? new Color(0.12f, 0.37f, 0.37f, 0.96f)
            : live && PointerIn(r) ? new Color(0.18f, 0.28f, 0.29f, 0.98f)
            : new Color(0.08f, 0.15f, 0.16f, 0.98f));
        Box(r.X, r.Y, r.Width, 2, active ? Teal : new Color(0.22f, 0.32f, 0.34f, 1f));
        var enabledBefore = Gui.Enabled;
        Gui.Enabled = live;
        var clicked = Gui.Button(r, shown, menuButton);
        Gui.Enabled = enabledBefore;
        if (!clicked || menuSuppressClick) return false;
        PlayClick();
        return true;
    }

    /// <summary>Left or A and Right or D choose a mission; Return or Enter starts the chosen one.</summary>
    void MenuKeyboard()
    {
        var e = Gui.CurrentEvent;
        if (inputBlocked || e.Type != GuiEventType.KeyDown) return;
        switch (e.Key)
        {
            case KeyCode.LeftArrow or KeyCode.A:
                selectedMission = 0;
                e.Use();
                break;
            case KeyCode.RightArrow or KeyCode.D:
                selectedMission = 1;
                e.Use();
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (selectedMission == 0) Session!.StartMissionOne();
                else Session!.StartSelectedMission(false);
                e.Use();
                break;
        }
    }

    /// <summary>
    /// Wheel and swipe scrolling. A swipe is read once per frame (every GUI event of the frame
    /// sees the same touch), and one that moved more than 3 pixels in a frame suppresses the
    /// menu's clicks until the finger lifts, so a scroll never starts a mission.
    /// </summary>
    void UpdateMenuScroll()
    {
        var m = MenuMaxScroll();
        var e = Gui.CurrentEvent;
        if (e.Type == GuiEventType.ScrollWheel && !Session!.ShowHelp)
        {
            menuScroll = Math.Clamp(menuScroll + e.Delta.Y * 24f, 0f, m);
            e.Use();
        }
        menuScroll = Math.Clamp(menuScroll, 0f, m);
        if (!Application.IsMobile || !Application.TouchSupported) return;
        if (menuTouchFrame == Time.FrameCount) return;
        menuTouchFrame = Time.FrameCount;
        var touches = Host.Input.Touches;
        if (touches.Count == 0)
        {
            menuSuppressClick = false;
            return;
        }
        var t = touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                menuTouching = true;
                menuTouchMoved = false;
                menuSuppressClick = false;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when menuTouching:
                var travel = t.DeltaPosition.Y;
                if (MathF.Abs(travel) > 0.01f) menuScroll = Math.Clamp(menuScroll + travel / MathF.Max(scale, 0.01f), 0f, m);
                if (MathF.Abs(travel) > 3f) menuTouchMoved = true;
                if (menuTouchMoved) menuSuppressClick = true;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                menuSuppressClick = menuTouchMoved;
                menuTouching = false;
                break;
        }
    }
}
