using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The panel beside the one selected player structure: its name, state and health, repair and (but for
/// the Command Core) demolish with a second press to confirm. Factories and the research center use the
/// taller panel of the production and research menus with the same frame, header and buttons, drawn
/// through this panel's <see cref="Header"/>, <see cref="Button"/> and <see cref="Maintenance"/>.
/// </summary>
public sealed class BuildingContextPanel
{
    public const float ContextPanelWidth = 428f;
    public const float ProductionPanelHeight = 402f;
    public const float ShortPanelHeight = 156f;
    /// <summary>Seconds of unscaled time a first demolish press stays armed.</summary>
    public const float DemolishConfirmSeconds = 3.5f;
    public const string DemolishNotice = "Press again to confirm demolishing this building.";

    public static readonly Color ContextInk = new(0.035f, 0.061f, 0.082f, 0.98f);
    public static readonly Color ContextEdge = new(0.18f, 0.29f, 0.34f, 1f);

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Func<ICommandArea?> area;
    readonly Func<ISelectionState?> selection;
    readonly Func<IInterfaceOrders?> orders;

    GuiStyle? contextName, contextMicro, contextBody, contextPrice;

    /// <param name="kit">What the panel draws with.</param>
    /// <param name="match">The world and the view whose camera places the panel.</param>
    /// <param name="area">Which panel of the command area is open.</param>
    /// <param name="selection">The selection, whose one structure the panel shows.</param>
    /// <param name="orders">Where repair and demolish go.</param>
    internal BuildingContextPanel(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, Func<ISelectionState?> selection,
        Func<IInterfaceOrders?> orders)
    {
        this.kit = kit;
        this.match = match;
        this.area = area;
        this.selection = selection;
        this.orders = orders;
    }

    /// <summary>The panels' text styles, made on first use.</summary>
    internal GuiStyle Micro => contextMicro!;
    internal GuiStyle Body => contextBody!;
    internal GuiStyle Price => contextPrice!;

    /// <summary>The structure whose demolish press waits for its confirmation (−1: none), and until when.</summary>
    int demolishConfirmId = -1;
    float demolishConfirmUntil = -1f;

    readonly CachedText healthText = new(), repairWaitText = new();

    /// <summary>The single selected entity when it is one of the player's structures.</summary>
    public Entity? SelectedBuilding(World w)
    {
        if (selection() is not { } s || s.Selected.Count != 1) return null;
        foreach (var id in s.Selected)
        {
            var e = w.Get(id);
            return e is { team: 0, definition.Building: true } ? e : null;
        }
        return null;
    }

    /// <summary>
    /// The building's panel point (its rendered position raised 2.7) lies in front of the camera
    /// and on the canvas below the top bar.
    /// </summary>
    public bool Visible(Entity building)
    {
        if (match()?.View is not { Camera: { IsDestroyed: false } camera }) return false;
        // A structure never moves: its model stands where the simulation places it.
        var anchor = new Vector3(building.position.x, building.height + 2.7f, building.position.z);
        var p = camera.WorldToScreenPoint(anchor);
        if (!(p.Z > 0f)) return false;
        var x = p.X / kit.PassScale;
        var y = kit.PassHeight - p.Y / kit.PassScale;
        return x >= 0f && x <= 1440f && y >= 74f && y <= kit.PassHeight;
    }

    /// <summary>A point of the world projected by the view camera, in interface units; z is the depth in front.</summary>
    internal Vector3 ToCanvas(Vector3 world)
    {
        var camera = match()!.View!.Camera;
        var p = camera.WorldToScreenPoint(world);
        var s = kit.Screen.Width / 1440f;
        return new Vector3(p.X / s, kit.Screen.Height / s - p.Y / s, p.Z);
    }

    /// <summary>The tall panel's place beside the structure: right of it, or left near the right edge, clamped to the canvas.</summary>
    public Rect ProductionPanelRect(Entity? building)
    {
        if (building is null || match()?.View is not { Camera: { IsDestroyed: false } } view) return default;
        var p = ToCanvas(view.VisualPosition(building) + new Vector3(0f, 1.8f, 0f));
        var canvas = kit.Screen.Height / (kit.Screen.Width / 1440f);
        return PanelPlacement(p.X, p.Y, canvas);
    }

    /// <summary>The panel placement for an anchor in interface units on a canvas of the given height.</summary>
    internal static Rect PanelPlacement(float px, float py, float canvasHeight)
    {
        var x = px + 112f;
        if (x + ContextPanelWidth > 1334f) x = px - 112f - ContextPanelWidth;
        var y = py - 201f;
        var lowest = MathF.Max(canvasHeight - ProductionPanelHeight - 16f, 82f);
        x = MathF.Max(MathF.Min(x, 906f), 228f);
        y = MathF.Max(MathF.Min(y, lowest), 82f);
        return new Rect(x, y, ContextPanelWidth, ProductionPanelHeight);
    }

    /// <summary>The short panel: the tall one's place, 156 high.</summary>
    public Rect BuildingContextRect(Entity? building)
    {
        var r = ProductionPanelRect(building);
        return building is null ? r : r with { Height = ShortPanelHeight };
    }

    /// <summary>Whether the point lies on the panel the structure's context shows now (the same choice as the drawing).</summary>
    public bool IsPointerOverBuildingContext(Vector2 point)
    {
        if (area() is not { RallyOrder: false, ShowCommands: false } s || match()?.World is not { } w) return false;
        if (SelectedBuilding(w) is not { } b || !Visible(b)) return false;
        var id = b.definition.id;
        if (s.ShowProduction && Models.Art.KindTable.IsProducer(id)) return ProductionPanelRect(b).Contains(point);
        if (Models.Art.KindTable.IsFactory(id)) return false;
        return BuildingContextRect(b).Contains(point);
    }

    internal void Styles()
    {
        if (contextName is not null) return;
        contextName = new GuiStyle(kit.TextStyle) { Name = "contextName", FontSize = 20, FontStyle = FontStyle.Bold, Clipping = TextClipping.Clip };
        contextMicro = new GuiStyle(kit.SmallStyle) { Name = "contextMicro", FontSize = 10, Clipping = TextClipping.Clip };
        contextBody = new GuiStyle(kit.SmallStyle) { Name = "contextBody", FontSize = 12, FontStyle = FontStyle.Bold, WordWrap = true };
        contextPrice = new GuiStyle(contextBody) { Name = "contextPrice", FontSize = 15 };
    }

    void Surface(Rect r)
    {
        Box(r.X + 5f, r.Y + 7f, r.Width, r.Height, new Color(0f, 0f, 0f, 0.28f));
        Box(r, ContextEdge);
        Box(r.X + 1f, r.Y + 1f, r.Width - 2f, r.Height - 2f, ContextInk);
        Box(r.X, r.Y, 52f, 3f, kit.Teal);
        Box(r.X + r.Width - 20f, r.Y, 20f, 3f, kit.Teal);
    }

    /// <summary>A panel button: bordered, filled by its state, its label tinted; true on a click.</summary>
    internal bool Button(Rect r, string value, bool enabled, bool active, bool danger)
    {
        var hover = enabled && !kit.InputBlocked && PointerIn(r);
        Box(r, !active ? ContextEdge : danger ? kit.Coral : kit.Teal);
        Box(r.X + 1f, r.Y + 1f, r.Width - 2f, r.Height - 2f,
            hover ? new Color(0.13f, 0.24f, 0.28f, 1f) : active ? new Color(0.07f, 0.22f, 0.24f, 1f) : new Color(0.065f, 0.11f, 0.14f, 1f));
        var tint = Gui.Color;
        Gui.Color = !enabled ? kit.Muted : danger ? kit.Coral : kit.White;
        var clicked = kit.Button(r, value, enabled, active, false, false, true);
        Gui.Color = tint;
        return clicked;
    }

    internal void Header(Rect r, Entity building, string category)
    {
        Styles();
        Surface(r);
        var left = r.X + 18f;
        var d = building.definition;
        kit.Label(left, r.Y + 12f, r.Width - 80f, 16f, category, contextMicro, kit.Teal);
        kit.Label(left, r.Y + 31f, r.Width - 36f, 30f, d.name, contextName);
        var state = building.buildRemaining > 0f ? Local("ĐANG XÂY DỰNG", "UNDER CONSTRUCTION")
            : building.repairing ? Local("ĐANG SỬA CHỮA", "REPAIRING")
            : Local("CÔNG TRÌNH HOẠT ĐỘNG", "STRUCTURE ONLINE");
        kit.Label(left, r.Y + 65f, 210f, 18f, state, contextMicro, building.repairing ? kit.Ore : kit.Muted);
        var hp = healthText.Get(building.hp, d.hp, null, static (a, b) => a.ToString("0", Invariant) + " / " + b.ToString("0", Invariant) + " HP");
        kit.Label(r.X + r.Width - 134f, r.Y + 65f, 120f, 18f, hp, contextMicro);
        var ratio = Math.Clamp(building.hp / (float)Math.Max(d.hp, 1), 0f, 1f);
        Box(left, r.Y + 88f, r.Width - 36f, 4f, ContextEdge);
        var fill = ratio <= 0.3f ? new Color(0.95f, 0.16f, 0.12f, 1f) : ratio <= 0.6f ? new Color(1f, 0.72f, 0.08f, 1f) : new Color(0.2f, 0.86f, 0.34f, 1f);
        Box(left, r.Y + 88f, (r.Width - 36f) * ratio, 4f, fill);
    }

    /// <summary>The label of the repair button for a structure, by the first case that holds.</summary>
    internal string RepairLabel(World w, Entity building)
    {
        if (building.repairing) return Local("DỪNG SỬA", "STOP REPAIR");
        if (building.hp >= building.definition.hp) return Local("GIÁP NGUYÊN VẸN", "FULL HEALTH");
        if (w.RepairReady(building, 0)) return Local("+  SỬA CHỮA", "+  REPAIR");
        var wait = MathF.Ceiling(w.RepairWaitSeconds(building));
        return repairWaitText.Get(wait, 0, Language.Code, static (s, _) => Local("CHỜ ", "WAIT ") + s.ToString("0", Invariant) + "s");
    }

    internal void Maintenance(Rect repair, Rect demolish, World w, Entity building)
    {
        var s = orders()!;
        var repairEnabled = building.repairing || w.RepairReady(building, 0);
        if (Button(repair, RepairLabel(w, building), repairEnabled, building.repairing, false))
            s.Issue(new Order { action = OrderActions.Repair, entity = building.id });
        if (building.definition.id == DefinitionIds.Hq) return;
        if (demolishConfirmId == building.id && kit.Time.UnscaledTime < demolishConfirmUntil)
        {
            if (Button(demolish, Local("XÁC NHẬN PHÁ?", "CONFIRM?"), true, true, true))
            {
                demolishConfirmId = -1;
                s.DemolishSelected(building);
            }
            return;
        }
        if (Button(demolish, Local("PHÁ NHÀ", "DEMOLISH"), true, false, true))
        {
            demolishConfirmId = building.id;
            demolishConfirmUntil = kit.Time.UnscaledTime + DemolishConfirmSeconds;
            s.Toast(DemolishNotice);
        }
    }

    /// <summary>The short panel of a structure that is not a factory.</summary>
    internal void Draw(World w, Entity building)
    {
        var r = BuildingContextRect(building);
        var category = building.definition.id switch
        {
            DefinitionIds.ResourceHub => Local("HẬU CẦN  /  CUNG CẤP HỢP KIM", "LOGISTICS  /  ALLOY SUPPLY"),
            DefinitionIds.Airfield => Local("KHÔNG QUÂN  /  4 Ô ĐÁP", "AIR OPERATIONS  /  4 PADS"),
            _ => Local("ĐIỀU KHIỂN CÔNG TRÌNH", "STRUCTURE CONTROL"),
        };
        Header(r, building, category);
        Maintenance(new Rect(r.X + 18f, r.Y + 108f, 246f, 32f), new Rect(r.X + 274f, r.Y + 108f, 136f, 32f), w, building);
    }
}
