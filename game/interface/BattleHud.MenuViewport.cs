/*
 * Sets up the front end's canvas and keeps what the menu draws with. PrepareMenuViewport refreshes
 * the safe area, then the layout that depends on it, copies the layout's scale and size into
 * members shared with the rest of the class, and leaves the GUI matrix set for the drawing that
 * follows. Styles are rebuilt when the layout's Refresh returns true; cards and previews are kept
 * between passes.
 */
using Corvel.Engine;

namespace Corvel.Game.Interface;

// The front end's canvas, its styles, the mission cards and their preview pictures.
public sealed partial class BattleHud
{
    SafeAreaController? safeAreaController;
    MissionSelectResponsiveLayout? menuLayout;
    MissionCardUI? missionOneCard, cinderMissionCard;
    GuiStyle? menuText, menuSmall, menuTitle, menuBig, menuButton;

    static readonly Color MenuBackdrop = new(0.018f, 0.055f, 0.065f, 1f);

    /// <summary>
    /// False while there is no layout yet, since a null mode does not equal Phone.
    /// </summary>
    bool Phone => menuLayout?.Mode == MissionSelectLayoutMode.Phone;

    /// <summary>Readies the front-end canvas on every front-end pass.</summary>
    void PrepareMenuViewport()
    {
        safeAreaController ??= SceneObject.GetOrAddComponent<SafeAreaController>();
        safeAreaController.Refresh();
        menuLayout ??= SceneObject.GetOrAddComponent<MissionSelectResponsiveLayout>();
        // Refresh stands first so that it runs on every call, even while the styles are missing;
        // menuText stands for all five styles, which are made together.
        if (menuLayout.Refresh(safeAreaController.SafeAreaPixels) || menuText is null) ConfigureMenuStyles();
        scale = menuLayout.Scale;
        height = menuLayout.Height;
        menuWidth = menuLayout.Width;
        // The backdrop is measured in screen pixels, so the layout's matrix may be applied only
        // after it.
        Gui.Matrix = Matrix3x2.Identity;
        Box(new Rect(0, 0, Screen.Width, Screen.Height), MenuBackdrop);
        menuLayout.ApplyToGUI();
        EnsureMissionCards();
        // The flag beside each picture is true for one painted here and false for a loaded
        // resource.
        if (missionOnePreview is null)
            (missionOnePreview, missionOnePreviewOwned) = LoadPreview("MissionPreview/mission-1", new Color(0.96f, 0.71f, 0.2f, 1f), false);
        if (cinderPreview is null)
            (cinderPreview, cinderPreviewOwned) = LoadPreview("MissionPreview/cinder-basin", new Color(0.13f, 0.83f, 0.8f, 1f), true);
    }

    (Texture2D, bool) LoadPreview(string path, Color accent, bool cinder) =>
        Resources.Load<Texture2D>(path) is { } loaded ? (loaded, false) : (CreateMissionPreview(accent, cinder), true);

    /// <summary>The picture a card shows when its preview image is missing.</summary>
    public static Texture2D CreateMissionPreview(Color accent, bool cinder) => MissionPreview.Create(accent, cinder);

    /// <summary>The two mission records and their cards, made once with the theme's accents of that moment.</summary>
    void EnsureMissionCards()
    {
        if (missionOneCard is not null) return;
        missionOneCard = new MissionCardUI(new MissionDefinition("mission-1", "01", "MIRROW DAWN", "Mission1", MissionType.FirstBattle, Ore));
        cinderMissionCard = new MissionCardUI(new MissionDefinition("cinder-basin", "02", "CINDER BASIN", "CinderBasin", MissionType.StandardBattle, Teal));
    }

    /// <summary>The menu styles: font sizes that keep their pixel size under the layout's scale.</summary>
    void ConfigureMenuStyles()
    {
        if (menuLayout is null) return;
        var k = menuLayout.Scale;
        // Dividing by the scale cancels it on screen: 17 pixels at scale 0.5 give size 34. At
        // scale 2 the quotient 8.5 rounds to 8 and the floor lifts it to 14, so there the text
        // grows past its pixel size.
        int Size(float pixels, int least) => Math.Max(least, (int)Math.Round(pixels / k, MidpointRounding.ToEven));
        menuText = new GuiStyle(text!) { Name = "menuText", FontSize = Size(17, 14), WordWrap = true, TextColor = white };
        menuSmall = new GuiStyle(small!) { Name = "menuSmall", FontSize = Size(13, 11), WordWrap = true, TextColor = muted };
        menuTitle = new GuiStyle(title!) { Name = "menuTitle", FontSize = Size(29, 18), WordWrap = true, TextColor = white };
        menuBig = new GuiStyle(big!) { Name = "menuBig", FontSize = Size(58, 30), WordWrap = false, TextColor = white };
        menuButton = new GuiStyle(button!) { Name = "menuButton", FontSize = Size(16, 14), FontStyle = FontStyle.Bold, WordWrap = true, TextColor = white };
    }
}
