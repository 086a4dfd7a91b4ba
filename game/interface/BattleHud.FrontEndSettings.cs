/*
 * Draws both screens in immediate mode, so each GUI event lays them out afresh from the current
 * canvas size and the session's flags. Menu calls FrontEndSettings last, after its own controls
 * have run with input blocked; the panel lifts that block for its own buttons and then restores
 * it. Choices go straight to the session, and closing only clears a flag that Menu reads.
 * LoadingScreen takes no input and turns the view's progress into a bar and a percentage.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Interface;

// The settings panel over the menu (graphics preset, colour theme, controls, close) and the
// loading screen shown while a mission loads.
public sealed partial class BattleHud
{
    /// <summary>
    /// The index is the value handed to SetGraphicsQuality, so the order here and in PresetEn must
    /// match the session's levels.
    /// </summary>
    static readonly string[] PresetVi = ["ĐỒ HỌA THẤP", "ĐỒ HỌA TRUNG BÌNH", "ĐỒ HỌA CAO"];
    static readonly string[] PresetEn = ["LOW", "MEDIUM", "HIGH"];
    /// <summary>
    /// The index is cast to ColorThemeMode, so both theme arrays must follow that enum's order.
    /// </summary>
    static readonly string[] ThemeVi = ["QUÂN SỰ", "HOẠT HÌNH", "ANIME FANTASY"];
    static readonly string[] ThemeEn = ["MILITARY", "CARTOON", "ANIME FANTASY"];

    readonly CachedText loadingPercent = new();

    /// <summary>The panel's rectangle on the current front-end canvas.</summary>
    internal Rect FrontEndSettingsRect()
    {
        // A canvas 1000 wide gives a panel of 900 starting at 50; below 948 the panel shrinks and
        // keeps 24 free on each side.
        var pw = MathF.Min(menuWidth - 48f, 900f);
        var ph = Phone ? 670f : 470f;
        // On a canvas too low to centre the panel with that margin (under 518, or 718 on a phone),
        // the top stays at 24 and the bottom may run off.
        return new Rect((menuWidth - pw) / 2f, MathF.Max(24f, (height - ph) / 2f), pw, ph);
    }

    void FrontEndSettings()
    {
        var s = Session!;
        // Menu has blocked input because this panel is open; without lifting that here, the
        // panel's own buttons would be dead too.
        var saved = inputBlocked;
        inputBlocked = false;
        var phone = Phone;
        Box(0, 0, menuWidth, height, new Color(0f, 0f, 0f, 0.7f));
        var p = FrontEndSettingsRect();
        Box(p, panel);
        Box(p.X, p.Y, p.Width, 2, Teal);
        var ix = p.X + 36f;
        var iw = p.Width - 72f;
        Label(ix, p.Y + 24f, iw, Local("CÀI ĐẶT", "SETTINGS"), menuTitle, Teal);
        Label(ix, p.Y + 68f, iw, Local("Chọn chất lượng và phong cách hiển thị cho toàn bộ game.",
            "Choose the quality and visual style for the whole game."), menuSmall, muted);
        Label(ix, p.Y + 112f, iw, Local("CHẤT LƯỢNG ĐỒ HỌA", "GRAPHICS QUALITY"), menuSmall, Teal);
        Label(ix, p.Y + 136f, iw, Local("Thấp ưu tiên hiệu năng; cao hiển thị bóng, ánh sáng và chi tiết đầy đủ.",
            "Low prioritizes performance; high enables fuller shadows, lighting and detail."), menuSmall, muted);

        // Two gaps of 12 separate three columns: with iw 828 each is 268 wide, and the third ends
        // at 560 + 268 = 828.
        var bw = (iw - 24f) / 3f;
        var preset = s.GraphicsQuality;
        for (var i = 0; i < 3; i++)
        {
            var r = phone ? new Rect(ix, p.Y + 174f + 54f * i, iw, 46) : new Rect(ix + (bw + 12f) * i, p.Y + 174f, bw, 54);
            if (GraphicsQualityButton(r, Local(PresetVi[i], PresetEn[i]), i == preset)) s.SetGraphicsQuality(i);
        }

        // Stacked phone presets end at 174 + 108 + 46 = 328, the wide row at 228, so the theme
        // section starts lower on a phone.
        var f = phone ? 356f : 270f;
        Label(ix, p.Y + f, iw, Local("PHONG CÁCH ĐỒ HỌA", "VISUAL STYLE"), menuSmall, Teal);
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
            // Menu has already passed its help check in this pass, so the help appears from the
            // next one.
            s.ShowFrontEndSettings = false;
            s.ShowHelp = true;
        }
        if (MenuButton(close, Local("ĐÓNG", "CLOSE"), false)) s.ShowFrontEndSettings = false;
        inputBlocked = saved;
    }

    /// <summary>A preset button: it acts on the press itself, without a click sound.</summary>
    bool GraphicsQualityButton(Rect r, string label, bool active)
    {
        // Returning here keeps the press from also reaching MenuButton, which would play the
        // click; a swipe that suppresses menu clicks holds this back too.
        if (!inputBlocked && !menuSuppressClick && IsPrimaryPress(r))
        {
            Gui.CurrentEvent.Use();
            return true;
        }
        return MenuButton(r, label, active);
    }

    /// <summary>The share of the battle's models made, 0 without a view.</summary>
    float LoadingProgress() => Session?.View is { } view ? Math.Clamp(view.PresentationProgress, 0f, 1f) : 0f;

    /// <summary>The loading figure: the progress in whole percent, halves to the even one.</summary>
    internal static string LoadingPercentText(float progress) =>
        Math.Round(progress * 100.0, MidpointRounding.ToEven).ToString("0", Invariant) + "%";

    void LoadingScreen()
    {
        var screenWidth = menuWidth;
        var screenHeight = height;
        Box(0, 0, screenWidth, screenHeight, MenuBackdrop);
        Box(0, 0, screenWidth, 4, Teal);
        // Read once so that bar and figure agree; the 0..1 clamp keeps the fill inside its track.
        var p = LoadingProgress();
        var x = 0.18f * screenWidth;
        var w = 0.64f * screenWidth;
        var m = 0.52f * screenHeight;
        Label(x, m - 96f, w, Local("ĐANG CHUẨN BỊ CHIẾN TRƯỜNG", "PREPARING BATTLEFIELD"), menuTitle, white);
        Label(x, m - 42f, w, Local("Nạp model, shader và hiệu ứng chiến đấu", "Loading models, shaders and combat effects"), menuText, muted);
        Box(x, m + 24f, w, 18, new Color(0.04f, 0.12f, 0.13f, 1f));
        Box(x, m + 24f, p * w, 18, Teal);
        // Progress 0.125 shows as 12%, and 0.375 as 38%.
        Label(x, m + 58f, w, loadingPercent.Get(p, static (v, _) => LoadingPercentText((float)v)), menuSmall, Teal);
    }
}
