/*
 * Plays the front end at two screen sizes, a 1920 × 1080 desktop and a 1600 × 720 phone, and
 * checks the page's layout, scrolling, selection, settings, help and loading text. Each test makes
 * its own fixture, scripts input at points given in canvas units, steps the host and reads the
 * session or the recorded draws. Px turns canvas units into pixels, and CardBody finds the cards
 * among the draws, so expected positions stay in the canvas's own units. The fixture starts in
 * Vietnamese, which is why texts are looked up in that language unless a test selects another.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The mission menu, its settings panel, help over it and the loading screen.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class FrontEndTests
{
    /// <summary>
    /// The body colour of the chosen card. Tests compare it exactly, together with the card's
    /// rectangle, to learn which card is selected.
    /// </summary>
    static readonly Color SelectedBody = new(0.055f, 0.145f, 0.15f, 0.99f);

    /// <summary>
    /// At 1080 pixels high one canvas unit is one pixel. The first step draws the menu, so callers
    /// can read draws straight away; they own the fixture and dispose it.
    /// </summary>
    static HudFixture Desktop()
    {
        var f = new HudFixture(1920, 1080, playing: false);
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// At 720 pixels high a canvas unit is two thirds of a pixel, which makes the canvas 2400 ×
    /// 1080.
    /// </summary>
    static HudFixture Phone(bool mobile = false)
    {
        var f = new HudFixture(1600, 720, playing: false, mobile: mobile);
        f.Host.Step();
        return f;
    }

    /// <summary>Canvas units of the front end to screen pixels (origin top left).</summary>
    static Vector2 Px(HudFixture f, float x, float y)
    {
        // The scale comes from the height alone: on the phone (800, 500) becomes about (533, 333).
        var k = f.Host.Screen.Height / 1080f;
        return new Vector2(x * k, y * k);
    }

    /// <summary>
    /// Recognises a card by its plain white quad, 440 high on the desktop page or 340 on the phone
    /// page. Distinct folds repeated draws of one rectangle, and sorting by Y and then X gives
    /// index 0 to the upper or left card in both layouts. The 470-high settings panel does not
    /// match. A missing card makes ElementAt throw.
    /// </summary>
    static Rect CardBody(HudFixture f, int index) =>
        f.Draws.Where(d => d.Rect.Height is 440 or 340 && d.Rect.Width > 700 && d.Texture == Gui.WhiteTexture).Select(d => d.Rect).Distinct().OrderBy(r => r.Y).ThenBy(r => r.X).ElementAt(index);

    [Fact]
    public void The_desktop_page_puts_the_cards_side_by_side_and_does_not_scroll()
    {
        using var f = Desktop();
        Assert.Equal(new Rect(160, 324, 788, 440), CardBody(f, 0));
        Assert.Equal(new Rect(972, 324, 788, 440), CardBody(f, 1));
        Assert.Equal(0f, f.Hud.MenuMaxScroll());
        Assert.Null(f.TextDraw("VUỐT LÊN ĐỂ XEM THÊM"));
        // With a scroll limit of zero the wheel must leave the cards where they are.
        f.Host.Input.Script.Scroll(-5);
        f.Host.Step();
        Assert.Equal(new Rect(160, 324, 788, 440), CardBody(f, 0));
    }

    [Fact]
    public void The_phone_page_stacks_the_cards_and_scrolls_by_wheel_up_to_its_limit()
    {
        using var f = Phone();
        // The cards stand at 306 unless the title block's pixel-sized texts push them down: then their top
        // lies 4 under the section label's last line. On this small canvas they are pushed; the page grows
        // by as much.
        var section = f.TextDraw("HAI CÁCH VÀO CHIẾN TUYẾN")!;
        var pushed = section.Rect.Y + section.TextHeight + 4f;
        Assert.True(pushed > 306f, $"the title block ends at {pushed}: this canvas no longer pushes the cards");
        var top = CardBody(f, 0).Y;
        Assert.Equal(pushed, top, 3);
        Assert.Equal(new Rect(400, top, 1600, 340), CardBody(f, 0));
        Assert.Equal(new Rect(400, top + 358, 1600, 340), CardBody(f, 1));
        // The limit is 126 with the cards at 306 and grows by the distance they are pushed down.
        Assert.Equal(126f + top - 306f, f.Hud.MenuMaxScroll(), 3);
        Assert.NotNull(f.TextDraw("VUỐT LÊN ĐỂ XEM THÊM"));
        // Two notches move the page 48 units, 24 for each notch.
        f.Host.Input.Script.Move(f.Input(Px(f, 800, 500))).Scroll(-2);
        f.Host.Step();
        Assert.Equal(top - 48, CardBody(f, 0).Y, 3);
        // Twenty more notches would ask for another 480 units, so the limit stops the page. At the
        // limit the push cancels out: top − (126 + top − 306) = 180.
        f.Host.Input.Script.Scroll(-20);
        f.Host.Step();
        Assert.Equal(306 - 126, CardBody(f, 0).Y, 3);
        // Scrolling back too far stops at zero, which returns the first card to its starting
        // place.
        f.Host.Input.Script.Scroll(40);
        f.Host.Step();
        Assert.Equal(top, CardBody(f, 0).Y, 3);
    }

    [Fact]
    public void A_swipe_scrolls_with_the_finger_and_never_starts_the_mission_under_it()
    {
        using var f = Phone(mobile: true);
        // The second card's start button on the phone page: (x + w − 250, y + h − 20 − 81, 226, 81).
        var top = CardBody(f, 1).Y;
        // The point is 100 units into the button and 60 above the card's bottom edge, so the swipe
        // begins on something that could start a mission.
        var start = Px(f, 400 + 1600 - 250 + 100, top + 340 - 20 - 40);
        f.Host.Input.Script.TouchDown(1, f.Input(start));
        f.Host.Step();
        // Forty pixels up are 40 / (2/3) = 60 canvas units. The page follows by the same amount,
        // so the finger is still over the button when it lifts and only the movement tells a swipe
        // from a tap.
        f.Host.Input.Script.TouchMove(1, f.Input(start - new Vector2(0, 40)));
        f.Host.Step();
        f.Host.Input.Script.TouchUp(1, f.Input(start - new Vector2(0, 40)));
        f.Host.Step();
        // A second frame after the release would also show a start that came one frame late.
        f.Host.Step();
        Assert.False(f.Session.Loading);
        // The top was read from the second card, so 358 is taken off to reach the first, then the
        // 60 units scrolled.
        Assert.Equal(top - 358 - 60, CardBody(f, 0).Y, 2);
        // A still tap on the same button starts its mission.
        var now = start - new Vector2(0, 40);
        f.Host.Input.Script.TouchDown(2, f.Input(now));
        f.Host.Step();
        f.Host.Input.Script.TouchUp(2, f.Input(now));
        f.Host.Step();
        f.AssertStarted(false);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1, 0)]
    [InlineData(KeyCode.D, 1, 0)]
    [InlineData(KeyCode.LeftArrow, 0, 1)]
    [InlineData(KeyCode.A, 0, 1)]
    public void Keys_choose_a_card_and_Enter_starts_it(KeyCode key, int chosen, int before)
    {
        using var f = Desktop();
        // The first card is chosen at the start. The left-hand keys therefore need the second one
        // chosen beforehand, or they would have nothing to change.
        if (before == 1)
        {
            f.Host.Input.Script.Tap(KeyCode.RightArrow);
            f.Host.Step();
        }
        f.Host.Input.Script.Tap(key);
        f.Host.Step();
        Assert.Contains(f.Draws, d => d.Color == SelectedBody && d.Rect == CardBody(f, chosen));
        f.Host.Input.Script.Tap(KeyCode.Return);
        f.Host.Step();
        // The argument is true for the first card's mission and false for the second's.
        f.AssertStarted(chosen == 0);
    }

    [Fact]
    public void A_release_on_a_start_button_starts_its_card_and_elsewhere_only_selects()
    {
        using var f = Desktop();
        // The point (1272, 717) lies on the second card's start button.
        f.Click(Px(f, 972 + 300, 690 + 27));
        f.AssertStarted(false);
        f.BackToMenu();
        // The same column at y 500 is still on the card's body, which spans 324 to 764, but above
        // the button.
        f.Click(Px(f, 972 + 300, 500));
        Assert.False(f.Session.Loading);
        Assert.Contains(f.Draws, d => d.Color == SelectedBody && d.Rect == CardBody(f, 1));
        f.Click(Px(f, 160 + 300, 690 + 27));
        f.AssertStarted(true);
    }

    [Fact]
    public void The_language_buttons_store_the_language()
    {
        using var f = Desktop();
        // The English button's centre is at x 1725 and the Vietnamese one's, clicked below, at
        // 1651. Both the current code and the stored preference are checked, since changing one
        // does not prove the other.
        f.Click(Px(f, 160 + 1600 - 70 + 35, 60));
        Assert.Equal("en", Language.Code);
        Assert.Equal("en", f.Host.Preferences.GetString(Language.Preference, ""));
        f.Host.Step();
        Assert.NotNull(f.TextDraw("SELECT OPERATION"));
        f.Click(Px(f, 160 + 1600 - 142 + 33, 60));
        Assert.Equal("vi", f.Host.Preferences.GetString(Language.Preference, ""));
    }

    [Fact]
    public void Presets_apply_on_the_press_and_themes_on_the_release_even_over_a_card()
    {
        using var f = Desktop();
        f.Session.ShowFrontEndSettings = true;
        f.Host.Step();
        // Panel 900 × 470 centred: (510, 305); buttons 268 wide from x = 546, presets at y 479, themes at y 603.
        f.Host.Input.Script.Move(f.Input(Px(f, 546 + 134, 479 + 27))).Press(0);
        f.Host.Step();
        Assert.Equal(0, f.Session.GraphicsQuality);
        f.Host.Input.Script.Release(0);
        f.Host.Step();
        // The second theme button starts 280 units right of the first. The theme must still be
        // Military after the press and change only with the release.
        f.Host.Input.Script.Move(f.Input(Px(f, 546 + 280 + 134, 603 + 27))).Press(0);
        f.Host.Step();
        Assert.Equal(ColorThemeMode.Military, ColorTheme.Mode);
        f.Host.Input.Script.Release(0);
        f.Host.Step();
        Assert.Equal(ColorThemeMode.Cartoon, ColorTheme.Mode);
        // The theme over the first card's body: the card takes no release while the panel is open.
        f.Click(Px(f, 680, 630));
        Assert.Equal(ColorThemeMode.Military, ColorTheme.Mode);
        Assert.DoesNotContain(f.Draws, d => d.Color == SelectedBody && d.Rect == CardBody(f, 1));
    }

    [Fact]
    public void While_the_settings_are_open_cards_buttons_and_keys_of_the_menu_do_nothing()
    {
        using var f = Desktop();
        f.Session.ShowFrontEndSettings = true;
        f.Host.Step();
        f.Host.Input.Script.Tap(KeyCode.Return);
        // This point is on the second card but under the panel, which spans 510 to 1410 across;
        // the language button clicked next lies outside the panel and must be just as silent.
        f.Click(Px(f, 972 + 300, 500));
        f.Click(Px(f, 160 + 1600 - 70 + 35, 60));
        Assert.Equal("vi", Language.Code);
        Assert.False(f.Session.Loading);
        // Closing the panel shows the menu as it was left: the first card is still selected, so
        // the click on the second was dropped and not merely delayed.
        f.Session.ShowFrontEndSettings = false;
        f.Host.Step();
        Assert.Contains(f.Draws, d => d.Color == SelectedBody && d.Rect == CardBody(f, 0));
    }

    [Fact]
    public void Help_over_the_phone_menu_closes_with_its_button()
    {
        using var f = Phone();
        f.Session.ShowHelp = true;
        f.Host.Step();
        // The phone canvas is 1080 high and as wide as the screen's shape makes it (2400): the panel stands in its middle.
        var top = MathF.Max(90f, (1080f - 560f) / 2f);
        var left = (2400f - 640f) / 2f;
        Assert.NotNull(f.Draws.FirstOrDefault(d => d.Rect == new Rect(left, top, 640, 540)));
        f.Click(Px(f, left + 35 + 285, top + 468 + 20));
        Assert.False(f.Session.ShowHelp);
        // The cards lie under the help panel, so the closing click must not start a mission as
        // well.
        Assert.False(f.Session.Loading);
    }

    [Fact]
    public void F1_over_the_settings_opens_the_manual_on_top_and_Escape_closes_what_shows_first()
    {
        using var f = Desktop();
        Language.Select("en");
        f.Session.ShowFrontEndSettings = true;
        f.Host.Step();
        // Remembered so that the click on the covered LOW button can be shown to change nothing.
        var quality = f.Session.GraphicsQuality;
        f.Host.Input.Script.Tap(KeyCode.F1);
        f.Host.Step();
        Assert.True(f.Session.ShowHelp);
        // The manual is drawn after every part of the settings panel, so it lies over it.
        var draws = f.Draws.ToList();
        // The manual's first title is compared with the last settings text drawn. FindLastIndex
        // gives −1 when no such text exists, and the check for settings ≥ 0 keeps that from
        // passing as correct order.
        var manual = draws.FindIndex(d => d.Kind == GuiDrawKind.Text && d.Text == "FIELD MANUAL");
        var settings = draws.FindLastIndex(d => d.Kind == GuiDrawKind.Text && d.Text is "SETTINGS" or "CONTROLS" or "LOW" or "MILITARY");
        Assert.True(manual > settings && settings >= 0, $"the manual is drawn at {manual}, the settings panel up to {settings}");
        // The settings' LOW button lies under the manual (546..814 x 479..533 under 640..1280 x 260..800): it does not answer.
        f.Click(Px(f, 700, 506));
        Assert.Equal(quality, f.Session.GraphicsQuality);
        Assert.True(f.Session.ShowHelp);
        // The first Escape closes the manual one sees, the second the settings under it.
        f.Host.Input.Script.Tap(KeyCode.Escape);
        f.Host.Step();
        Assert.False(f.Session.ShowHelp);
        Assert.True(f.Session.ShowFrontEndSettings);
        f.Host.Input.Script.Tap(KeyCode.Escape);
        f.Host.Step();
        Assert.False(f.Session.ShowFrontEndSettings);
    }

    [Fact]
    public void The_settings_and_controls_buttons()
    {
        using var f = Desktop();
        f.Click(Px(f, 160 + 89, 796 + 36));
        Assert.True(f.Session.ShowFrontEndSettings);
        // Controls at (546, 305 + 470 − 58, 178, 42).
        f.Click(Px(f, 546 + 89, 717 + 21));
        Assert.False(f.Session.ShowFrontEndSettings);
        Assert.True(f.Session.ShowHelp);
    }

    [Fact]
    public void Missing_preview_images_give_the_generated_pictures()
    {
        using var f = Desktop();
        // The generated pictures are recognised by their texture size of 420 × 180. There must be
        // one for each card, and not the same texture twice.
        var pictures = f.Draws.Where(d => d.Texture is { Width: 420, Height: 180 }).ToList();
        Assert.Equal(2, pictures.Count);
        Assert.NotSame(pictures[0].Texture, pictures[1].Texture);
        // The picture sits 24 units in from the card's sides and 22 below its top: (184, 346, 740,
        // 146).
        Assert.Equal(new Rect(160 + 24, 324 + 22, 788 - 48, 146), pictures[0].Rect);
    }

    [Fact]
    public void Loading_reads_zero_without_a_view_and_the_figure_rounds_halves_to_even()
    {
        using var f = Desktop();
        // With no view there is no progress to read, and the loading screen must still draw,
        // showing 0%.
        f.Session.View = null;
        f.Session.Loading = true;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("ĐANG CHUẨN BỊ CHIẾN TRƯỜNG"));
        Assert.NotNull(f.TextDraw("0%"));
        // 0.625 is 62.5 percent, halfway between two whole numbers, and goes to the even 62;
        // rounding halves up would give 63.
        Assert.Equal("62%", BattleHud.LoadingPercentText(0.625f));
        Assert.Equal("50%", BattleHud.LoadingPercentText(0.5f));
        Assert.Equal("100%", BattleHud.LoadingPercentText(1f));
    }
}
