using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The front end of the interface: the mission menu (title block, the two mission cards, settings and quit,
/// legend and footer, scrolled by wheel or swipe and driven by pointer and keyboard), the settings panel over
/// it and the loading screen, on the canvas of the responsive layout. It owns the menu's state, its styles,
/// the mission cards and their preview pictures; <see cref="BattleHud"/> calls it on its front-end passes, and
/// it draws with the kit's routines, shared styles and input block.
/// </summary>
/// <param name="kit">What the menu draws with, the object its layout lives on, the platform and the resources.</param>
/// <param name="match">The view of the match being loaded, whose progress the loading screen shows.</param>
/// <param name="session">The panels over the menu, the graphics and colour choices and the two missions.</param>
internal sealed class FrontEndMenu(HudKit kit, Func<IMatchView?> match, Func<IFrontEndSession?> session)
{
    SafeAreaController? safeAreaController;
    MissionSelectResponsiveLayout? menuLayout;
    MissionCardUI? missionOneCard, cinderMissionCard;
    GuiStyle? menuText, menuSmall, menuTitle, menuBig, menuButton;
    Texture2D? missionOnePreview, cinderPreview;
    bool missionOnePreviewOwned, cinderPreviewOwned;

    // The mission menu: the chosen and the pressed card, the scroll of the page and the swipe that scrolls it.
    int selectedMission;
    int pressedMission = -1;
    float menuScroll, menuContentHeight;
    bool menuTouching, menuTouchMoved, menuSuppressClick;
    int menuTouchFrame = -1;

    // The front-end canvas of the current pass: interface units per pixel and the canvas size.
    float scale, height, menuWidth;

    static readonly Color MenuBackdrop = new(0.018f, 0.055f, 0.065f, 1f);

    bool Phone => menuLayout?.Mode == MissionSelectLayoutMode.Phone;

    /// <summary>Interface units per pixel of the front-end canvas, set by <see cref="PrepareMenuViewport"/>.</summary>
    internal float Scale => scale;

    /// <summary>Height of the front-end canvas in interface units, set by <see cref="PrepareMenuViewport"/>.</summary>
    internal float Height => height;

    /// <summary>Width of the front-end canvas in interface units, set by <see cref="PrepareMenuViewport"/>.</summary>
    internal float Width => menuWidth;

    /// <summary>Readies the front-end canvas on every front-end pass.</summary>
    internal void PrepareMenuViewport()
    {
        safeAreaController ??= kit.Object.GetOrAddComponent<SafeAreaController>();
        safeAreaController.Refresh();
        menuLayout ??= kit.Object.GetOrAddComponent<MissionSelectResponsiveLayout>();
        if (menuLayout.Refresh(safeAreaController.SafeAreaPixels) || menuText is null) ConfigureMenuStyles();
        scale = menuLayout.Scale;
        height = menuLayout.Height;
        menuWidth = menuLayout.Width;
        Gui.Matrix = Matrix3x2.Identity;
        Box(new Rect(0, 0, kit.Screen.Width, kit.Screen.Height), MenuBackdrop);
        menuLayout.ApplyToGUI();
        EnsureMissionCards();
        if (missionOnePreview is null)
            (missionOnePreview, missionOnePreviewOwned) = LoadPreview("MissionPreview/mission-1", new Color(0.96f, 0.71f, 0.2f, 1f), false);
        if (cinderPreview is null)
            (cinderPreview, cinderPreviewOwned) = LoadPreview("MissionPreview/cinder-basin", new Color(0.13f, 0.83f, 0.8f, 1f), true);
    }

    (Texture2D, bool) LoadPreview(string path, Color accent, bool cinder) =>
        kit.Resources.LoadOrWarn<Texture2D>(path, "The drawn preview is used.") is { } loaded ? (loaded, false) : (MissionPreview.Create(accent, cinder), true);

    /// <summary>The two mission records and their cards, made once with the theme's accents of that moment.</summary>
    void EnsureMissionCards()
    {
        if (missionOneCard is not null) return;
        missionOneCard = new MissionCardUI(new MissionDefinition("mission-1", "01", "MIRROW DAWN", "Mission1", MissionType.FirstBattle, kit.Ore));
        cinderMissionCard = new MissionCardUI(new MissionDefinition("cinder-basin", "02", "CINDER BASIN", "CinderBasin", MissionType.StandardBattle, kit.Teal));
    }

    /// <summary>The menu styles: font sizes that keep their pixel size under the layout's scale.</summary>
    void ConfigureMenuStyles()
    {
        if (menuLayout is null) return;
        var k = menuLayout.Scale;
        int Size(float pixels, int least) => Math.Max(least, (int)Math.Round(pixels / k, MidpointRounding.ToEven));
        menuText = new GuiStyle(kit.TextStyle) { Name = "menuText", FontSize = Size(17, 14), WordWrap = true, TextColor = kit.White };
        menuSmall = new GuiStyle(kit.SmallStyle) { Name = "menuSmall", FontSize = Size(13, 11), WordWrap = true, TextColor = kit.Muted };
        menuTitle = new GuiStyle(kit.TitleStyle) { Name = "menuTitle", FontSize = Size(29, 18), WordWrap = true, TextColor = kit.White };
        menuBig = new GuiStyle(kit.BigStyle) { Name = "menuBig", FontSize = Size(58, 30), WordWrap = false, TextColor = kit.White };
        menuButton = new GuiStyle(kit.ButtonStyle) { Name = "menuButton", FontSize = Size(16, 14), FontStyle = FontStyle.Bold, WordWrap = true, TextColor = kit.White };
    }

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
    internal float MenuMaxScroll() => MathF.Max(0f, menuContentHeight - height + 24f);

    /// <summary>Draws the mission menu and reacts to it: one call per front-end pass.</summary>
    internal void Menu()
    {
        var s = session()!;
        var content = menuLayout!.ContentRect(48);
        var x0 = content.X;
        var cw = content.Width;
        var header = MenuHeader(cw);
        var page = MenuPage(content, header.Bottom);
        menuContentHeight = page.ContentHeight;
        UpdateMenuScroll();
        kit.InputBlocked = s.ShowHelp || s.ShowFrontEndSettings;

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
        if (MenuButton(new Rect(x0 + 190f, page.RowY, 154, 72), Local("THOÁT", "QUIT"), false)) kit.Application.Quit(0);
        kit.Label(page.Second.X, page.RowY + (Phone ? 78f : 8f), page.Second.Width,
            Local("BÌNH MINH SAO LỤC = trận đấu mở màn  /  CINDER BASIN = trận chiến tiêu chuẩn",
                "MIRROW DAWN = opening battle  /  CINDER BASIN = standard battle"), menuSmall, kit.Muted);
        kit.Label(x0, menuContentHeight - 48f, cw,
            "OFFLINE  /  SINGLE PLAYER     •     MILESTONE 01     •     ORIGINAL PROCEDURAL ART", menuSmall, kit.Muted);
        Gui.EndGroup();

        if (MenuMaxScroll() > 0f && !s.ShowHelp)
            kit.Label(MathF.Max(x0, menuWidth - 360f), MathF.Max(0f, height - 36f), 340,
                Local("VUỐT LÊN ĐỂ XEM THÊM", "SWIPE UP TO VIEW MORE"), menuSmall, kit.Teal);

        kit.InputBlocked = s.ShowHelp || s.ShowFrontEndSettings || menuSuppressClick;
        // The field manual, which the hud draws right after the menu, lies over the settings panel when both
        // are open (F1 over the settings): the panel stays under it, its buttons still, and the manual's own
        // button answers.
        if (s.ShowFrontEndSettings) FrontEndSettings(live: !s.ShowHelp);
    }

    void MenuBackground(float x0)
    {
        Box(0, 0, menuWidth, height, new Color(0.018f, 0.055f, 0.065f, 0.98f));
        Box(0, 0, menuWidth, 4, kit.Teal);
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
        var (heading, startLine, opponentLine) = CardLines(i, d, statA, statB);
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

        kit.Label(tx, r.Y + top, tw, heading, menuSmall, a);
        kit.Label(tx, r.Y + top + 28f, tw, name, menuTitle, kit.White);
        var descriptionY = r.Y + top + descriptionOffset;
        kit.Label(tx, descriptionY, tw, description, menuText, kit.Muted);
        var sy = MathF.Max(phone ? by - 54f : r.Y + top + StatsOffset, descriptionY + descriptionHeight);
        kit.Label(tx, sy, tw, startLine, menuSmall, kit.Ore);
        kit.Label(tx, sy + opponentOffset, tw, opponentLine, menuSmall, kit.Muted);

        if (MenuButton(start, Local("VÀO TRẬN", "START BATTLE"), selected)) return true;

        // Choosing a card by pointer: never while a panel over the menu blocks the input, and then
        // the event stays free for that panel's own controls.
        var e = Gui.CurrentEvent;
        if (!kit.InputBlocked && e.Button == 0 && r.Contains(e.MousePosition) && !start.Contains(e.MousePosition))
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

    // Each card's composed lines, kept while the language and their parts stay the same: the menu draws them in every pass.
    readonly (string? Language, string? StatA, string? StatB, string Heading, string Start, string Opponent)[] cardLines =
        new (string?, string?, string?, string, string, string)[2];

    (string Heading, string Start, string Opponent) CardLines(int i, MissionDefinition d, string statA, string statB)
    {
        ref var c = ref cardLines[i];
        if (!string.Equals(c.Language, Language.Code, StringComparison.Ordinal)
            || !string.Equals(c.StatA, statA, StringComparison.Ordinal) || !string.Equals(c.StatB, statB, StringComparison.Ordinal))
            c = (Language.Code, statA, statB, CardHeading(d), Local("KHỞI ĐẦU  ", "START  ") + statA, Local("ĐỐI THỦ  ", "OPPONENT  ") + statB);
        return (c.Heading, c.Start, c.Opponent);
    }

    /// <summary>The menu's own button: true when clicked (also in test mode, without a hover sound).</summary>
    bool MenuButton(Rect r, string label, bool active)
    {
        var shown = kit.Tr(label);
        var live = !kit.InputBlocked && !menuSuppressClick;
        Box(r, active ? new Color(0.12f, 0.37f, 0.37f, 0.96f)
            : live && PointerIn(r) ? new Color(0.18f, 0.28f, 0.29f, 0.98f)
            : new Color(0.08f, 0.15f, 0.16f, 0.98f));
        Box(r.X, r.Y, r.Width, 2, active ? kit.Teal : new Color(0.22f, 0.32f, 0.34f, 1f));
        var enabledBefore = Gui.Enabled;
        Gui.Enabled = live;
        var clicked = Gui.Button(r, shown, menuButton);
        Gui.Enabled = enabledBefore;
        if (!clicked || menuSuppressClick) return false;
        kit.PlayClick();
        return true;
    }

    /// <summary>Left or A and Right or D choose a mission; Return or Enter starts the chosen one.</summary>
    void MenuKeyboard()
    {
        var e = Gui.CurrentEvent;
        if (kit.InputBlocked || e.Type != GuiEventType.KeyDown) return;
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
                if (selectedMission == 0) session()!.StartMissionOne();
                else session()!.StartSelectedMission(false);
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
        if (e.Type == GuiEventType.ScrollWheel && !session()!.ShowHelp)
        {
            menuScroll = Math.Clamp(menuScroll + e.Delta.Y * 24f, 0f, m);
            e.Use();
        }
        menuScroll = Math.Clamp(menuScroll, 0f, m);
        if (!kit.Application.IsMobile || !kit.Application.TouchSupported) return;
        if (menuTouchFrame == kit.Time.FrameCount) return;
        menuTouchFrame = kit.Time.FrameCount;
        var touches = kit.Host.Input.Touches;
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

    /// <summary>Where the title block's texts and rule stand on the page, and the lowest point it takes.</summary>
    internal readonly record struct MenuHeaderLayout(float Title, float Heading, float Lead, float Rule, float Section, float Bottom);

    const string MenuTagline = "A TACTICAL VARNHOLT";
    const string MenuGameTitle = "MIRROW ZIRIDO";
    const float MenuLeadWidth = 0.72f;

    string MenuHeading => Local("CHỌN MÀN", "SELECT OPERATION");
    string MenuLead => Local("Chọn chiến trường. Lựa chọn của bạn quyết định điều kiện khởi đầu.",
        "Choose a battlefield. Your selection determines the starting conditions.");
    string MenuSection => Local("HAI CÁCH VÀO CHIẾN TUYẾN", "TWO WAYS TO ENTER THE FRONT");

    /// <summary>
    /// The title block's places. The texts keep their size in pixels, so on a small canvas their lines
    /// grow past the places they are given: each text then starts under the line height of the one above
    /// it, the rule under the lead text and the section label as far under the rule as it is given.
    /// </summary>
    internal MenuHeaderLayout MenuHeader(float cw)
    {
        var title = MathF.Max(84f, 54f + TextHeight(menuSmall!, MenuTagline, 900f));
        var heading = MathF.Max(176f, title + TextHeight(menuBig!, MenuGameTitle, 1050f));
        var lead = MathF.Max(218f, heading + TextHeight(menuTitle!, MenuHeading, 900f));
        var rule = MathF.Max(270f, lead + TextHeight(menuText!, MenuLead, cw * MenuLeadWidth) + 8f);
        var section = rule + 16f;
        return new MenuHeaderLayout(title, heading, lead, rule, section, section + TextHeight(menuSmall!, MenuSection, 700f));
    }

    void MenuHeaderBlock(MenuHeaderLayout h, float x0, float cw)
    {
        kit.Label(x0, 54, 900, MenuTagline, menuSmall, kit.Teal);
        kit.Label(x0, h.Title, 1050, MenuGameTitle, menuBig, kit.White);
        kit.Label(x0, h.Heading, 900, MenuHeading, menuTitle, kit.Ore);
        kit.Label(x0, h.Lead, cw * MenuLeadWidth, MenuLead, menuText, kit.Muted);
        Box(x0, h.Rule, cw, 1, kit.Line);
        kit.Label(x0, h.Section, 700, MenuSection, menuSmall, kit.Teal);
    }

    static readonly string[] PresetVi = ["ĐỒ HỌA THẤP", "ĐỒ HỌA TRUNG BÌNH", "ĐỒ HỌA CAO"];
    static readonly string[] PresetEn = ["LOW", "MEDIUM", "HIGH"];
    static readonly string[] ThemeVi = ["QUÂN SỰ", "HOẠT HÌNH", "ANIME FANTASY"];
    static readonly string[] ThemeEn = ["MILITARY", "CARTOON", "ANIME FANTASY"];

    readonly CachedText loadingPercent = new();

    /// <summary>The panel's rectangle on the current front-end canvas.</summary>
    internal Rect FrontEndSettingsRect()
    {
        var pw = MathF.Min(menuWidth - 48f, 900f);
        var ph = Phone ? 670f : 470f;
        return new Rect((menuWidth - pw) / 2f, MathF.Max(24f, (height - ph) / 2f), pw, ph);
    }

    void FrontEndSettings(bool live)
    {
        var s = session()!;
        var saved = kit.InputBlocked;
        kit.InputBlocked = !live;
        var phone = Phone;
        Box(0, 0, menuWidth, height, new Color(0f, 0f, 0f, 0.7f));
        var p = FrontEndSettingsRect();
        Box(p, kit.Panel);
        Box(p.X, p.Y, p.Width, 2, kit.Teal);
        var ix = p.X + 36f;
        var iw = p.Width - 72f;
        kit.Label(ix, p.Y + 24f, iw, Local("CÀI ĐẶT", "SETTINGS"), menuTitle, kit.Teal);
        kit.Label(ix, p.Y + 68f, iw, Local("Chọn chất lượng và phong cách hiển thị cho toàn bộ game.",
            "Choose the quality and visual style for the whole game."), menuSmall, kit.Muted);
        kit.Label(ix, p.Y + 112f, iw, Local("CHẤT LƯỢNG ĐỒ HỌA", "GRAPHICS QUALITY"), menuSmall, kit.Teal);
        kit.Label(ix, p.Y + 136f, iw, Local("Thấp ưu tiên hiệu năng; cao hiển thị bóng, ánh sáng và chi tiết đầy đủ.",
            "Low prioritizes performance; high enables fuller shadows, lighting and detail."), menuSmall, kit.Muted);

        var bw = (iw - 24f) / 3f;
        var preset = s.GraphicsQuality;
        for (var i = 0; i < 3; i++)
        {
            var r = phone ? new Rect(ix, p.Y + 174f + 54f * i, iw, 46) : new Rect(ix + (bw + 12f) * i, p.Y + 174f, bw, 54);
            if (GraphicsQualityButton(r, Local(PresetVi[i], PresetEn[i]), i == preset)) s.SetGraphicsQuality(i);
        }

        var f = phone ? 356f : 270f;
        kit.Label(ix, p.Y + f, iw, Local("PHONG CÁCH ĐỒ HỌA", "VISUAL STYLE"), menuSmall, kit.Teal);
        var theme = (int)ColorTheme.Mode;
        for (var i = 0; i < 3; i++)
        {
            var r = phone ? new Rect(ix, p.Y + f + 28f + 54f * i, iw, 46) : new Rect(ix + (bw + 12f) * i, p.Y + f + 28f, bw, 54);
            if (MenuButton(r, Local(ThemeVi[i], ThemeEn[i]), i == theme)) s.SetColorTheme((ColorThemeMode)i);
        }

        var rowY = p.Y + p.Height - 58f;
        var controls = phone ? new Rect(ix, rowY, iw * 0.48f, 42) : new Rect(ix, rowY, 178, 42);
        var close = phone ? new Rect(ix + iw * 0.52f, rowY, iw * 0.48f, 42) : new Rect(ix + 190f, rowY, 154, 42);
        if (MenuButton(controls, Local("ĐIỀU KHIỂN", "CONTROLS"), false))
        {
            s.ShowFrontEndSettings = false;
            s.ShowHelp = true;
        }
        if (MenuButton(close, Local("ĐÓNG", "CLOSE"), false)) s.ShowFrontEndSettings = false;
        kit.InputBlocked = saved;
    }

    /// <summary>A preset button: it acts on the press itself, without a click sound.</summary>
    bool GraphicsQualityButton(Rect r, string label, bool active)
    {
        if (!kit.InputBlocked && !menuSuppressClick && IsPrimaryPress(r))
        {
            Gui.CurrentEvent.Use();
            return true;
        }
        return MenuButton(r, label, active);
    }

    /// <summary>The share of the battle's models made, 0 without a view.</summary>
    float LoadingProgress() => match()?.View is { } view ? Math.Clamp(view.PresentationProgress, 0f, 1f) : 0f;

    /// <summary>The loading figure: the progress in whole percent, halves to the even one.</summary>
    internal static string LoadingPercentText(float progress) =>
        Math.Round(progress * 100.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The loading screen shown while a mission loads.</summary>
    internal void LoadingScreen()
    {
        var screenWidth = menuWidth;
        var screenHeight = height;
        Box(0, 0, screenWidth, screenHeight, MenuBackdrop);
        Box(0, 0, screenWidth, 4, kit.Teal);
        var p = LoadingProgress();
        var x = 0.18f * screenWidth;
        var w = 0.64f * screenWidth;
        var m = 0.52f * screenHeight;
        kit.Label(x, m - 96f, w, Local("ĐANG CHUẨN BỊ CHIẾN TRƯỜNG", "PREPARING BATTLEFIELD"), menuTitle, kit.White);
        kit.Label(x, m - 42f, w, Local("Nạp model, shader và hiệu ứng chiến đấu", "Loading models, shaders and combat effects"), menuText, kit.Muted);
        Box(x, m + 24f, w, 18, new Color(0.04f, 0.12f, 0.13f, 1f));
        Box(x, m + 24f, p * w, 18, kit.Teal);
        kit.Label(x, m + 58f, w, loadingPercent.Get(p, static (v, _) => LoadingPercentText((float)v)), menuSmall, kit.Teal);
    }


    /// <summary>Destroys the preview pictures this menu made; a preview loaded from the resources belongs to the resource cache.</summary>
    internal void Destroy()
    {
        if (missionOnePreviewOwned) missionOnePreview?.Destroy();
        if (cinderPreviewOwned) cinderPreview?.Destroy();
        missionOnePreview = cinderPreview = null;
    }
}
