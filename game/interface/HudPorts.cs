using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The narrow ports the interface's panels take, each what one panel or a few of them read of the session or
// order of it. The session serves them through the hud's one link to it (SessionLink).

/// <summary>What the interface's buttons ask of the session: whether a harness drives the match (then only the buttons that allow it react), and the click and hover sounds.</summary>
internal interface IUiFeedback
{
    bool TestMode { get; }
    void PlayUiClick();
    void PlayUiHover();
}

/// <summary>The match's world and its view, which every reset replaces, so they are asked for each time.</summary>
internal interface IMatchView
{
    World? World { get; }
    BattleView? View { get; }
}

/// <summary>
/// What the command area shows and what the next click is armed for: the construction dock, the production
/// menu of the selected structure, a rally point being chosen, the structure kind being placed and attack-move.
/// </summary>
internal interface ICommandArea
{
    bool ShowCommands { get; set; }
    bool ShowProduction { get; set; }
    bool RallyOrder { get; set; }
    string? Placing { get; set; }
    bool AttackOrder { get; }
}

/// <summary>The player's selection and the pointer's drag, and what the rail does with them.</summary>
internal interface ISelectionState
{
    /// <summary>Ids of the selected entities.</summary>
    HashSet<int> Selected { get; }
    /// <summary>A left drag is in progress, from <see cref="DragStart"/> to <see cref="DragEnd"/> (screen pixels).</summary>
    bool Dragging { get; }
    Vector2 DragStart { get; }
    Vector2 DragEnd { get; }
    /// <summary>The next drag selects a box whatever its size.</summary>
    bool BoxSelectionArmed { get; }
    /// <summary>The selected ids in ascending order, as the player's orders carry them.</summary>
    int[] Ids();
    /// <summary>Selects the units of a filter (0 all, 1 on screen, 2 airborne kinds).</summary>
    void SelectUnits(int mode);
    /// <summary>How many units pass the filter of <see cref="SelectUnits"/>.</summary>
    int SelectableUnitCount(int mode);
    /// <summary>Toggles box selection for the next drag.</summary>
    void ArmBoxSelection();
    /// <summary>Empties the selection, closes both panels and ends every mode.</summary>
    void Clear();
}

/// <summary>The player's stored unit groups, by number.</summary>
internal interface IUnitGroups
{
    /// <summary>A group of that number holds an id of a living entity.</summary>
    bool Has(int number);
    /// <summary>Recalls the group when it has a living member, else saves the selection as it.</summary>
    void Activate(int number);
    /// <summary>How many of the group's ids name living units of the player.</summary>
    int UnitCount(int number);
}

/// <summary>The orders the interface's panels give: an order handed to the world, a demolition, a placement begun, the selection's orders cancelled, and the notice that answers them.</summary>
internal interface IInterfaceOrders
{
    /// <summary>Hands the order to the world now; true when the world accepted it.</summary>
    bool Issue(Order order);
    bool DemolishSelected(Entity? building);
    void BeginPlacement(string? kind);
    void CancelSelectedOrders();
    /// <summary>Posts a notice, replacing the current one at once.</summary>
    void Toast(string message);
}

/// <summary>What a right press on the minimap ends in: the armed mode it cancels, else the order at its ground point.</summary>
internal interface IMinimapOrders
{
    /// <summary>Disarms rally, placement and attack-move; true when one of them was armed.</summary>
    bool CancelArmedMode();
    /// <summary>The order of a press at a ground point with an entity picked there (or null).</summary>
    void OrderAt(Point? ground, Entity? picked, bool land);
}

/// <summary>The match's switches the top bar and the match settings show and flip, and the notice over the bottom area.</summary>
internal interface IMatchSwitches
{
    bool Muted { get; set; }
    bool Paused { get; set; }
    bool ShowMatchSettings { get; set; }
    string Notice { get; }
    /// <summary>Unscaled time until which the notice shows.</summary>
    float NoticeUntil { get; }
}

/// <summary>The figures of the top bar's performance cells.</summary>
internal interface IPerformanceFigures
{
    float Fps { get; }
    float CpuUsagePercent { get; }
    bool GpuTimingAvailable { get; }
    float GpuFrameMs { get; }
    float ProjectMemoryMb { get; }
    float AvailableMemoryMb { get; }
}

/// <summary>What the front end shows and starts: the help and settings panels over it, the graphics preset, the colour theme and the two missions.</summary>
internal interface IFrontEndSession
{
    bool ShowHelp { get; set; }
    bool ShowFrontEndSettings { get; set; }
    int GraphicsQuality { get; }
    void SetGraphicsQuality(int preset);
    void SetColorTheme(ColorThemeMode mode);
    void StartMissionOne();
    void StartSelectedMission(bool missionOne);
}
