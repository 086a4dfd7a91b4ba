using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The panels of the selected structure and the construction list of the command area, forwarded to the
// collaborators that own and draw them.
public sealed partial class BattleHud
{
    BuildingContextPanel? buildingPanel;
    RallyBeam? rally;
    ProductionMenu? production;
    ProductionTimerOverlay? timers;
    ConstructionList? construction;

    /// <summary>The panel of the one selected structure, and the frame, header and buttons the production menus share.</summary>
    internal BuildingContextPanel BuildingPanel => buildingPanel ??= new BuildingContextPanel(kit, Linked, Linked, Linked, Linked);

    /// <summary>The rally beam of the selected factory.</summary>
    internal RallyBeam Rally => rally ??= new RallyBeam(kit, Linked, Linked, BuildingPanel);

    /// <summary>The production menu of a selected factory and the research menu of the research center.</summary>
    internal ProductionMenu Production => production ??= new ProductionMenu(kit, Linked, Linked, Linked, BuildingPanel, Thumbnails);

    /// <summary>The timers over the player's producing structures.</summary>
    internal ProductionTimerOverlay Timers => timers ??= new ProductionTimerOverlay(kit, Linked, Linked, StatusBars, Construction);

    /// <summary>The construction list of the command area and its shortcut.</summary>
    internal ConstructionList Construction => construction ??= new ConstructionList(kit, Linked, Linked, Linked, rail, Thumbnails);

    /// <summary>True while the construction list is the open content of the command area.</summary>
    public bool ConstructionListOpen => Construction.Open;
    public float CommandDockHeight => Construction.DockHeight;
    public float CommandDockWidth => Construction.DockWidth;
    public void SetConstructionPanel(bool visible) => Construction.Choose(visible);

    /// <summary>Raises "Unknown type " + id for the first id the interface's lists name that the catalog lacks.</summary>
    public static void CheckCatalog(Catalog catalog) => InterfaceCatalog.Check(catalog);

    public Entity? SelectedBuilding(World w) => BuildingPanel.SelectedBuilding(w);
    public bool BuildingContextVisible(Entity building) => BuildingPanel.Visible(building);
    public Rect ProductionPanelRect(Entity? building) => BuildingPanel.ProductionPanelRect(building);
    public Rect BuildingContextRect(Entity? building) => BuildingPanel.BuildingContextRect(building);
    public bool IsPointerOverProductionPanel(Vector2 point) => Production.IsPointerOverProductionPanel(point);
    public bool IsPointerOverBuildingContext(Vector2 point) => BuildingPanel.IsPointerOverBuildingContext(point);
}
