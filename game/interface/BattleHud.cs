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

    public const float ConstructionPanelWidth = 960f;
    public const string TacticalOpacityKey = CommandRail.TacticalOpacityKey;
    public const string TacticalSizeKey = CommandRail.TacticalSizeKey;
    public const string TacticalOffsetXKey = CommandRail.TacticalOffsetXKey;
    public const string TacticalOffsetYKey = CommandRail.TacticalOffsetYKey;

    public static readonly Color ContextInk = new(0.035f, 0.061f, 0.082f, 0.98f);
    public static readonly Color ContextEdge = new(0.18f, 0.29f, 0.34f, 1f);

    /// <summary>The icons of the touch command rail (<see cref="CommandRail.TacticalIconNames"/>).</summary>
    public static string[] TacticalIconNames => CommandRail.TacticalIconNames;

    public static readonly Rect MinimapFrame = new(10, 10, 204, 204);
    public static readonly Rect MatchSettingsButtonRect = new(224, 18, 56, 44);
    public static readonly Rect CameraTunerFrame = new(18, 170, 640, 300);

    readonly Color panel = new(0.055f, 0.095f, 0.115f, 0.97f);
    readonly Color line = new(0.22f, 0.32f, 0.34f, 1f);
    readonly Color muted = new(0.53f, 0.64f, 0.64f, 1f);
    readonly Color white = new(0.9f, 0.94f, 0.9f, 1f);

    // Textures this component made and owns (destroyed at teardown).
    Texture2D? missionOnePreview, cinderPreview;
    bool missionOnePreviewOwned, cinderPreviewOwned;
    readonly Dictionary<string, Texture2D?> productionThumbnails = [];
    readonly Dictionary<string, Texture2D?> buildingThumbnails = [];

    // Canvas of the current pass: interface units per pixel and the canvas size.
    float scale, height, menuWidth;

    /// <summary>While set, the main interface's controls neither react nor highlight.</summary>
    bool inputBlocked;

    /// <summary>The construction list is the chosen content of the command area.</summary>
    bool constructionPanel = true;

    /// <summary>The ring on the minimap that marks the last accepted order.</summary>
    readonly CommandPulse pulse;

    /// <summary>The minimap's picture, drawing and clicks.</summary>
    readonly MinimapPanel minimap;

    /// <summary>The touch command rail, its buttons and icons, and its stored settings.</summary>
    readonly CommandRail rail;

    public BattleHud()
    {
        pulse = new CommandPulse(this);
        minimap = new MinimapPanel(this, pulse);
        rail = new CommandRail(this);
    }

    protected override void OnGui()
    {
        DrawCount++;
        var session = Session;
        if (session?.World is not { } world) return;
        BeginPass();
        try
        {
            Styles();
            LoadTacticalSettings();
            if (!session.Playing)
            {
                PrepareMenuViewport();
                if (session.Loading) LoadingScreen();
                else Menu();
                Gui.Matrix = Matrix3x2.Identity;
                return;
            }
            MatchPass(session, world);
        }
        finally
        {
            EndPass();
        }
    }

    /// <summary>True while the construction list is the open content of the command area.</summary>
    public bool ConstructionListOpen => constructionPanel && Session is { ShowCommands: true };

    /// <summary>Height of the bottom command area while it is shown.</summary>
    public float CommandDockHeight => constructionPanel ? 222f : 210f;

    /// <summary>Width of the bottom command area while it is shown.</summary>
    public float CommandDockWidth => constructionPanel ? ConstructionPanelWidth : 1440f;

    /// <summary>Chooses or unchooses the construction list; unchoosing it ends placement.</summary>
    public void SetConstructionPanel(bool visible)
    {
        constructionPanel = visible;
        if (!visible && Session is { } s) s.Placing = null;
    }

    /// <summary>A factory or the research center was clicked: its menu replaces the construction list.</summary>
    public void ShowProductionPanel(Entity? building)
    {
        if (building?.definition is not { Building: true, id: var id }) return;
        if (id is not ("foundry" or "missile_factory" or "aircraft_factory" or "relay")) return;
        constructionPanel = false;
        AirCommands = id == "aircraft_factory";
    }

    /// <summary>Starts the minimap pulse of an accepted order.</summary>
    public void CommandPulse(Point position, bool attack, bool forcedMove) => pulse.Start(position, attack, forcedMove);

    public void ClearCommandPulse() => pulse.Clear();

    /// <summary>The running pulse at a time (<see cref="Interface.CommandPulse.At"/>).</summary>
    internal (float Half, Color Color)? PulseAt(float now) => pulse.At(now);

    // The minimap (MinimapPanel): the pass's call and what the tests read of it.
    void Minimap(World w, Rect r) => minimap.Draw(w, r);
    void InvalidateMinimap() => minimap.Invalidate();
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
    bool TacticalButton(Rect r, int icon, bool enabled, bool active, bool cancelOverlay) => rail.TacticalButton(r, icon, enabled, active, cancelOverlay);
    Texture2D? TacticalIcon(int index) => rail.TacticalIcon(index);
    public void PrepareIcons() => rail.PrepareIcons();
    public bool IconsReady => rail.IconsReady;
    void LoadTacticalSettings() => rail.LoadTacticalSettings();
    void DrawTacticalSettings(float width) => rail.DrawTacticalSettings(width);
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

    protected override void OnTeardown()
    {
        minimap.Teardown();
        pulse.Teardown();
        // A preview loaded from the resources belongs to the resource cache; only a generated one is ours.
        if (missionOnePreviewOwned) missionOnePreview?.Destroy();
        if (cinderPreviewOwned) cinderPreview?.Destroy();
        foreach (var t in productionThumbnails.Values) t?.Destroy();
        foreach (var t in buildingThumbnails.Values) t?.Destroy();
        productionThumbnails.Clear();
        buildingThumbnails.Clear();
        missionOnePreview = cinderPreview = null;
    }
}
