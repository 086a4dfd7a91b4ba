/*
 * Forwards each port member to the session that the `linked` delegate returns at that moment. The
 * delegate is the only thing held here, so when it starts returning another session, a port
 * obtained earlier follows it without being rebuilt. A panel first calls its own `Func` for the
 * port and tests the result for null, then uses the members, each of which runs the delegate again
 * through `Session`.
 */
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// The interface's one way into the session: every narrow port its panels take (HudPorts.cs), served by the
/// session the hud shows. The hud hands a panel this link, as the port the panel asks for, only while a session
/// is linked, so a panel that finds no port finds no session.
/// </summary>
internal sealed class SessionLink(Func<BattleSession?> linked)
    : IUiFeedback, IMatchView, ICommandArea, ISelectionState, IUnitGroups, IInterfaceOrders, IMinimapOrders, IMatchSwitches, IPerformanceFigures,
        IFrontEndSession
{
    /// <summary>
    /// The `!` only silences the compiler: if `linked()` returns null, the member access that
    /// follows throws a `NullReferenceException`. A port must therefore be used only while a
    /// session is linked.
    /// </summary>
    BattleSession Session => linked()!;

    public bool TestMode => Session.TestMode;
    public void PlayUiClick() => Session.PlayUiClick();
    public void PlayUiHover() => Session.PlayUiHover();

    public World? World => Session.World;
    /// <summary>
    /// Null can come back even through a live link, so `RallyBeam.Draw` and
    /// `ProductionTimerOverlay.Anchor` test the view and its camera before projecting anything.
    /// </summary>
    public BattleView? View => Session.View;

    public bool ShowCommands { get => Session.ShowCommands; set => Session.ShowCommands = value; }
    public bool ShowProduction { get => Session.ShowProduction; set => Session.ShowProduction = value; }
    /// <summary>
    /// Joins separate panels: the rally button in `DrawProduction` sets it true, `RallyBeam.Draw`
    /// then aims at the pointer, and `IsPointerOverProductionPanel` reports false while it holds.
    /// </summary>
    public bool RallyOrder { get => Session.RallyOrder; set => Session.RallyOrder = value; }
    public string? Placing { get => Session.Placing; set => Session.Placing = value; }
    public bool AttackOrder => Session.AttackOrder;

    /// <summary>
    /// No copy is made here, so a caller that adds or removes ids changes the very set the session
    /// returned.
    /// </summary>
    public HashSet<int> Selected => Session.Selected;
    public bool Dragging => Session.Dragging;
    public Vector2 DragStart => Session.DragStart;
    public Vector2 DragEnd => Session.DragEnd;
    public bool BoxSelectionArmed => Session.BoxSelectionArmed;
    public int[] Ids() => Session.Selection();
    public void SelectUnits(int mode) => Session.SelectUnits(mode);
    public int SelectableUnitCount(int mode) => Session.SelectableUnitCount(mode);
    public void ArmBoxSelection() => Session.ArmBoxSelection();
    public void Clear() => Session.ClearSelection();

    public bool Has(int number) => Session.HasUnitGroup(number);
    public void Activate(int number) => Session.ActivateUnitGroup(number);
    public int UnitCount(int number) => Session.GroupUnitCount(number);

    /// <summary>
    /// With ×5 chosen, a click on a unit card arrives here as one `Train` order with quantity 5,
    /// not five orders. The production and research menus ignore the returned bool.
    /// </summary>
    public bool Issue(Order order) => Session.Issue(order);
    public bool DemolishSelected(Entity? building) => Session.DemolishSelected(building);
    public void BeginPlacement(string? kind) => Session.BeginPlacement(kind);
    public void CancelSelectedOrders() => Session.CancelSelectedOrders();
    public void Toast(string message) => Session.Toast(message);

    public bool CancelArmedMode() => Session.CancelArmedMode();
    public void OrderAt(Point? ground, Entity? picked, bool land) => Session.OrderAt(ground, picked, land);

    public bool Muted { get => Session.Muted; set => Session.Muted = value; }
    public bool Paused { get => Session.Paused; set => Session.Paused = value; }
    public bool ShowMatchSettings { get => Session.ShowMatchSettings; set => Session.ShowMatchSettings = value; }
    public string Notice => Session.Notice;
    public float NoticeUntil => Session.NoticeUntil;

    public float Fps => Session.Fps;
    public float CpuUsagePercent => Session.CpuUsagePercent;
    public bool GpuTimingAvailable => Session.GpuTimingAvailable;
    public float GpuFrameMs => Session.GpuFrameMs;
    public float ProjectMemoryMb => Session.ProjectMemoryMb;
    public float AvailableMemoryMb => Session.AvailableMemoryMb;

    /// <summary>
    /// A toggle through this property runs the delegate twice, once to read and once to write.
    /// </summary>
    public bool ShowHelp { get => Session.ShowHelp; set => Session.ShowHelp = value; }
    public bool ShowFrontEndSettings { get => Session.ShowFrontEndSettings; set => Session.ShowFrontEndSettings = value; }
    public int GraphicsQuality => Session.GraphicsQuality;
    public void SetGraphicsQuality(int preset) => Session.SetGraphicsQuality(preset);
    public void SetColorTheme(ColorThemeMode mode) => Session.SetColorTheme(mode);
    public void StartMissionOne() => Session.StartMissionOne();
    public void StartSelectedMission(bool missionOne) => Session.StartSelectedMission(missionOne);
}
