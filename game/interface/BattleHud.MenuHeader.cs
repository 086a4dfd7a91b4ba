namespace Corvel.Game.Interface;

// The menu's title block: tagline, game title, heading, lead text, rule and section label.
public sealed partial class BattleHud
{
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
        Label(x0, 54, 900, MenuTagline, menuSmall, Teal);
        Label(x0, h.Title, 1050, MenuGameTitle, menuBig, white);
        Label(x0, h.Heading, 900, MenuHeading, menuTitle, Ore);
        Label(x0, h.Lead, cw * MenuLeadWidth, MenuLead, menuText, muted);
        Box(x0, h.Rule, cw, 1, line);
        Label(x0, h.Section, 700, MenuSection, menuSmall, Teal);
    }
}
