using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// The game's one interface component. It keeps no widget tree: on every GUI event it redraws
/// the whole interface from the session, its world and its view, and reacts to the clicks of
/// that same event. Off play it draws the front end (menu or loading screen); in a match it
/// draws the in-match interface in a fixed order (<see cref="MatchPass"/>). Between passes it
/// keeps only flags, scroll offsets, caches, styles and its own textures.
/// </summary>
public sealed partial class BattleHud : Component
{
    /// <summary>The session this interface shows; set by the session right after adding the component.</summary>
    public BattleSession? Session;

    /// <summary>GUI passes run so far, counted at the start of every pass.</summary>
    public int DrawCount;

    /// <summary>Air-command choice kept for the session and the harness; the drawn interface does not read it.</summary>
    public bool AirCommands;

    public const string TacticalOpacityKey = CommandRail.TacticalOpacityKey;
    public const string TacticalSizeKey = CommandRail.TacticalSizeKey;
    public const string TacticalOffsetXKey = CommandRail.TacticalOffsetXKey;
    public const string TacticalOffsetYKey = CommandRail.TacticalOffsetYKey;

    /// <summary>The icons of the touch command rail (<see cref="CommandRail.TacticalIconNames"/>).</summary>
    public static string[] TacticalIconNames => CommandRail.TacticalIconNames;

    /// <summary>The icons of the hold and hold-fire badges in <see cref="TacticalIconNames"/>.</summary>
    internal const int HoldIcon = CommandRail.HoldIcon, HoldFireIcon = CommandRail.HoldFireIcon;

    public static readonly Rect MinimapFrame = new(10, 10, 204, 204);
    public static readonly Rect MatchSettingsButtonRect = new(224, 18, 56, 44);
    /// <summary>The camera tuner's panel: at the left under the minimap's frame, clear of it, so the minimap stays whole and answers while the tuner is open.</summary>
    public static readonly Rect CameraTunerFrame = new(18, 222, 640, 300);
    /// <summary>The top bar's band of status cells and buttons, where a click belongs to the interface.</summary>
    public static readonly Rect TopBarFrame = new(224, 10, 1206, 58);

    /// <summary>The lower-left corner block over a canvas of that height: taller and wider when touch-friendly.</summary>
    public static Rect CornerBlockFrame(float height, bool touchFriendly) =>
        touchFriendly ? new Rect(8f, height - 169f, 130f, 215f) : new Rect(8f, height - 91f, 110f, 83f);

    /// <summary>What every area draws with: the pass's canvas, the palette, the styles, labels, boxes and buttons.</summary>
    readonly HudKit kit;

    /// <summary>The interface's way into the session, handed to the areas as the narrow ports they take.</summary>
    readonly SessionLink link;

    /// <summary>The link while a session is linked, else null.</summary>
    SessionLink? Linked() => Session is null ? null : link;

    // Textures this component made and owns (destroyed at teardown).
    CardThumbnails? thumbnails;

    /// <summary>The pictures of the models on the production and construction cards.</summary>
    internal CardThumbnails Thumbnails => thumbnails ??= new CardThumbnails(kit, Linked);

    FrontEndMenu? frontEnd;

    /// <summary>The front end: mission menu, its settings panel and the loading screen.</summary>
    internal FrontEndMenu FrontEnd => frontEnd ??= new FrontEndMenu(kit, Linked, Linked);

    MatchSettingsOverlay? matchSettings;

    /// <summary>The match settings panel over the match.</summary>
    internal MatchSettingsOverlay SettingsOverlay => matchSettings ??= new MatchSettingsOverlay(kit, Linked, Linked, Linked, rail, minimap, MovementTestControls);

    TopBar? topBar;

    /// <summary>The top bar of the match with the notice, hint and drag box above the bottom area.</summary>
    internal TopBar TopBar => topBar ??= new TopBar(kit, Linked, Linked, Linked, Linked, rail);

    StatusBars? statusBars;

    /// <summary>The status bars and hold badges over the battlefield.</summary>
    internal StatusBars StatusBars => statusBars ??= new StatusBars(kit, Linked, Linked, Linked, rail);

    /// <summary>The ring on the minimap that marks the last accepted order.</summary>
    readonly CommandPulse pulse;

    /// <summary>The minimap's picture, drawing and clicks.</summary>
    readonly MinimapPanel minimap;

    /// <summary>The touch command rail, its buttons and icons, and its stored settings.</summary>
    readonly CommandRail rail;

    public BattleHud()
    {
        link = new SessionLink(() => Session);
        kit = new HudKit(() => SceneObject, Linked);
        pulse = new CommandPulse(kit);
        minimap = new MinimapPanel(kit, Linked, Linked, pulse);
        rail = new CommandRail(kit, Linked, Linked, Linked, Linked, Linked);
    }

    /// <summary>Told every text that passes through the language service, before translation (for checks of the table).</summary>
    internal Action<string>? TextShown
    {
        get => kit.TextShown;
        set => kit.TextShown = value;
    }

    /// <summary>Click and hover sounds the interface has asked the session for.</summary>
    internal int ClickSoundsAsked => kit.ClickSoundsAsked;
    internal int HoverSoundsAsked => kit.HoverSoundsAsked;

    protected override void OnGui()
    {
        DrawCount++;
        var session = Session;
        if (session?.World is not { } world) return;
        kit.BeginPass();
        try
        {
            if (kit.MakeStyles()) minimap.Prepare();
            rail.LoadTacticalSettings();
            if (!session.Playing)
            {
                PrepareMenuViewport();
                if (session.Loading) FrontEnd.LoadingScreen();
                else
                {
                    FrontEnd.Menu();
                    if (session.ShowHelp) Help(FrontEnd.Width);
                }
                Gui.Matrix = Matrix3x2.Identity;
                return;
            }
            MatchPass(session, world);
        }
        finally
        {
            kit.EndPass();
        }
    }

    /// <summary>A factory or the research center was clicked: its menu replaces the construction list.</summary>
    public void ShowProductionPanel(Entity? building)
    {
        if (building?.definition is not { Building: true, id: var id }) return;
        if (!Models.Art.KindTable.IsProducer(id)) return;
        Construction.Chosen = false;
        AirCommands = id == DefinitionIds.AircraftFactory;
    }

    /// <summary>Starts the minimap pulse of an accepted order.</summary>
    public void CommandPulse(Point position, bool attack, bool forcedMove) => pulse.Start(position, attack, forcedMove);

    public void ClearCommandPulse() => pulse.Clear();

    /// <summary>The running pulse at a time (<see cref="Interface.CommandPulse.At"/>).</summary>
    internal (float Half, Color Color)? PulseAt(float now) => pulse.At(now);

    // The minimap (MinimapPanel): what the tests read of it.
    internal int MinimapRebuilds => minimap.Rebuilds;
    internal ReadOnlySpan<Color> MinimapPixels => minimap.Pixels;
    internal void MinimapTextureLine(Vector2 from, Vector2 to, Color color) => minimap.MinimapTextureLine(from, to, color);
    public static Vector2 MinimapGround(Rect r, Vector3 ground) => MinimapPanel.MinimapGround(r, ground);
    internal static List<Vector2> MinimapFootprint(List<Vector2> corners, Rect r) => MinimapPanel.MinimapFootprint(corners, r);
    public static List<Vector2> ConvexHull(List<Vector2> points) => MinimapPanel.ConvexHull(points);
    public static float PolygonArea(List<Vector2> polygon) => MinimapPanel.PolygonArea(polygon);
    public static Vector2 MinimapIntersection(Vector2 from, Vector2 to, Rect clip, int edge) => MinimapPanel.MinimapIntersection(from, to, clip, edge);

    // The touch command rail (CommandRail): what the pass, the other areas, the session and the tests use of it.
    public bool TouchFriendlyHud => rail.TouchFriendlyHud;
    public void PrepareIcons() => rail.PrepareIcons();
    public bool IconsReady => rail.IconsReady;
    public bool IsPointerOverTacticalControls(Vector2 point) => rail.IsPointerOverTacticalControls(point);
    public Rect TacticalClearRect => rail.TacticalClearRect;
    public float TacticalSize => rail.TacticalSize;
    public Rect TacticalRail(int index) => rail.TacticalRail(index);
    public Rect TacticalCommand(int index) => rail.TacticalCommand(index);
    public int UnitSelectionCount(World w) => rail.UnitSelectionCount(w);
    internal CommandRail.UnitCommandState UnitCommands(World w) => rail.UnitCommands(w);
    internal int[] HoldableUnits(World w) => rail.HoldableUnits(w);
    internal int DragPreviewCounts => rail.DragPreviewCounts;
    internal (float Opacity, float Size, float OffsetX, float OffsetY) TacticalSettings => rail.TacticalSettings;
    internal List<string> TacticalSettingsStored => rail.TacticalSettingsStored;
    internal int TacticalSettingSaves => rail.TacticalSettingSaves;
    internal static CommandRail.TacticalSetting OpacitySetting => CommandRail.OpacitySetting;
    internal static CommandRail.TacticalSetting SizeSetting => CommandRail.SizeSetting;
    internal static CommandRail.TacticalSetting OffsetXSetting => CommandRail.OffsetXSetting;
    internal static float ReadTacticalSetting(float stored, CommandRail.TacticalSetting setting) => CommandRail.ReadTacticalSetting(stored, setting);
    public static string BadgeText(int count) => CommandRail.BadgeText(count);
    public static Rect BadgeRect(Rect r, int count) => CommandRail.BadgeRect(r, count);

    /// <summary>Readies the front-end canvas on every front-end pass; the pass's canvas is then the front end's.</summary>
    void PrepareMenuViewport()
    {
        FrontEnd.PrepareMenuViewport();
        kit.PassScale = FrontEnd.Scale;
        kit.PassHeight = FrontEnd.Height;
    }

    /// <summary>The largest scroll offset of the mission menu's page.</summary>
    public float MenuMaxScroll() => FrontEnd.MenuMaxScroll();

    /// <summary>The picture a mission card shows when its preview image is missing.</summary>
    public static Texture2D CreateMissionPreview(Color accent, bool cinder) => MissionPreview.Create(accent, cinder);

    /// <summary>The loading figure: the progress in whole percent, halves to the even one.</summary>
    internal static string LoadingPercentText(float progress) => FrontEndMenu.LoadingPercentText(progress);

    /// <summary>The match settings content's scroll offset.</summary>
    public float MatchSettingsScroll
    {
        get => SettingsOverlay.Scroll;
        internal set => SettingsOverlay.Scroll = value;
    }

    /// <summary>Match settings panel height and top on a canvas of this height.</summary>
    public static (float Height, float Top) MatchSettingsPanel(float canvasHeight) => MatchSettingsOverlay.PanelBounds(canvasHeight);

    /// <summary>The rectangle the match settings content scrolls in, on a canvas of this height.</summary>
    public static Rect MatchSettingsViewport(float canvasHeight) => MatchSettingsOverlay.Viewport(canvasHeight);

    /// <summary>The largest scroll offset of the match settings content on a canvas of this height.</summary>
    public static float MatchSettingsMaxScroll(float canvasHeight) => MatchSettingsOverlay.MaxScroll(canvasHeight);

    /// <summary>The screen's safe area in interface units of this pass (the whole screen when the platform reports none).</summary>
    public Rect HudSafeArea() => TopBar.HudSafeArea();

    /// <summary>Megabytes as "512M", or as gigabytes with one decimal from 1024 MB on ("2.0G").</summary>
    public static string FormatMemory(float megabytes) => TopBar.FormatMemory(megabytes);

    /// <summary>How many of the player's three research projects are finished.</summary>
    public static int ResearchCount(World w) => TopBar.ResearchCount(w);

    /// <summary>The match clock's text at a tick.</summary>
    internal string ClockText(int tick) => TopBar.ClockText(tick);

    /// <summary>Red up to 30 % health, amber up to 60 %, green above; the ratio is clamped to 0..1 first.</summary>
    public static Color HealthColor(float ratio) => StatusBars.HealthColor(ratio);

    /// <summary>An aircraft that carries fuel.</summary>
    public static bool HasFuelBar(Entity? e) => StatusBars.HasFuelBar(e);

    /// <summary>The part of a duration that has passed, clamped to 0..1.</summary>
    public static float ElapsedRatio(float remaining, float duration) => StatusBars.ElapsedRatio(remaining, duration);

    /// <summary>Lift of the bar of an entity under construction or producing, in interface units.</summary>
    internal const float ProducingBarLift = StatusBars.ProducingBarLift;

    public void DrawProductionThumbnail(Rect r, Definition definition) => Thumbnails.DrawProduction(r, definition);
    public void DrawBuildingThumbnail(Rect r, Definition definition) => Thumbnails.DrawBuilding(r, definition);
    public Texture2D? CreateProductionThumbnail(Definition definition) => Thumbnails.CreateProduction(definition);
    public Texture2D? CreateBuildingThumbnail(Definition definition) => Thumbnails.CreateBuilding(definition);
    public static void SetPreviewLayer(Transform root, int layer) => CardThumbnails.SetPreviewLayer(root, layer);

    protected override void OnTeardown()
    {
        minimap.Teardown();
        pulse.Teardown();
        frontEnd?.Destroy();
        thumbnails?.Destroy();
    }
}
