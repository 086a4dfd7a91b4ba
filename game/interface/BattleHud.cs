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

    public const string TacticalOpacityKey = "mirrow.hud.tactical.opacity";
    public const string TacticalSizeKey = "mirrow.hud.tactical.size";
    public const string TacticalOffsetXKey = "mirrow.hud.tactical.offsetX";
    public const string TacticalOffsetYKey = "mirrow.hud.tactical.offsetY";

    /// <summary>The icons of the touch command rail, loaded as "UI/Tactical/" + name on first use, else painted.</summary>
    public static readonly string[] TacticalIconNames =
    [
        "hold", "stabilizers", "cancel", "box-select", "all-units", "screen-units", "air-units",
        "group-1", "group-2", "stabilizers-retract", "hold-fire",
    ];

    public static readonly Rect MinimapFrame = new(10, 10, 204, 204);
    public static readonly Rect MatchSettingsButtonRect = new(224, 18, 56, 44);
    public static readonly Rect CameraTunerFrame = new(18, 170, 640, 300);

    readonly Color panel = new(0.055f, 0.095f, 0.115f, 0.97f);
    readonly Color line = new(0.22f, 0.32f, 0.34f, 1f);
    readonly Color muted = new(0.53f, 0.64f, 0.64f, 1f);
    readonly Color white = new(0.9f, 0.94f, 0.9f, 1f);

    // Textures this component made and owns (destroyed at teardown).
    Texture2D? map;
    Color[]? pixels;
    Texture2D? pulseRing;
    Texture2D? missionOnePreview, cinderPreview;
    bool missionOnePreviewOwned, cinderPreviewOwned;
    readonly Texture2D?[] tacticalIcons = new Texture2D?[TacticalIconNames.Length];
    CardThumbnails? thumbnails;

    /// <summary>The pictures of the models on the production and construction cards.</summary>
    internal CardThumbnails Thumbnails => thumbnails ??= new CardThumbnails(this);

    // Canvas of the current pass: interface units per pixel and the canvas size.
    float scale, height, menuWidth;

    /// <summary>While set, the main interface's controls neither react nor highlight.</summary>
    bool inputBlocked;

    internal bool InputBlocked => inputBlocked;
    internal float PassScale => scale;
    internal float PassHeight => height;

    // Command pulse on the minimap.
    Point pulsePosition;
    bool pulseAttack, pulseForced;
    float pulseStarted = -10f;

    // Touch command rail settings.
    float tacticalOpacity = 0.48f;
    float tacticalSizeScale = 1f;
    float tacticalOffsetX, tacticalOffsetY;
    bool tacticalSettingsLoaded;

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

    /// <summary>A factory or the research center was clicked: its menu replaces the construction list.</summary>
    public void ShowProductionPanel(Entity? building)
    {
        if (building?.definition is not { Building: true, id: var id }) return;
        if (!BuildingContextPanel.IsFactory(id) && id != DefinitionIds.Relay) return;
        Construction.Chosen = false;
        AirCommands = id == DefinitionIds.AircraftFactory;
    }

    /// <summary>Starts the minimap pulse of an accepted order.</summary>
    public void CommandPulse(Point position, bool attack, bool forcedMove)
    {
        pulsePosition = position;
        pulseAttack = attack;
        pulseForced = forcedMove;
        pulseStarted = Time.UnscaledTime;
    }

    public void ClearCommandPulse() => pulseStarted = -10f;

    public void DrawProductionThumbnail(Rect r, Definition definition) => Thumbnails.DrawProduction(r, definition);
    public void DrawBuildingThumbnail(Rect r, Definition definition) => Thumbnails.DrawBuilding(r, definition);
    public Texture2D? CreateProductionThumbnail(Definition definition) => Thumbnails.CreateProduction(definition);
    public Texture2D? CreateBuildingThumbnail(Definition definition) => Thumbnails.CreateBuilding(definition);
    public static void SetPreviewLayer(Transform root, int layer) => CardThumbnails.SetPreviewLayer(root, layer);

    protected override void OnTeardown()
    {
        map?.Destroy();
        pulseRing?.Destroy();
        // A preview loaded from the resources belongs to the resource cache; only a generated one is ours.
        if (missionOnePreviewOwned) missionOnePreview?.Destroy();
        if (cinderPreviewOwned) cinderPreview?.Destroy();
        thumbnails?.Destroy();
        map = pulseRing = missionOnePreview = cinderPreview = null;
    }
}
