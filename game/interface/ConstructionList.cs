using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The construction list along the bottom edge: six category tabs and up to four structure cards,
/// each with its picture, name, cost and, when it cannot be built now, the reason; whether it is the
/// chosen content of the command area, its close button and the crane shortcut that opens it.
/// </summary>
public sealed class ConstructionList
{
    /// <summary>One tab of the construction list: its labels and the structures it shows, in card order.</summary>
    internal sealed record BuildCategory(string En, string Vi, string[] Ids);

    internal static readonly BuildCategory[] BuildCategories =
    [
        new("ALL", "TẤT CẢ", [DefinitionIds.Foundry, DefinitionIds.MissileFactory, DefinitionIds.ResourceHub, DefinitionIds.Turret]),
        new("ECONOMY", "KINH TẾ", [DefinitionIds.ResourceHub]),
        new("DEFENSE", "PHÒNG THỦ", [DefinitionIds.Turret, DefinitionIds.AegisTower]),
        new("SUPPORT", "HỖ TRỢ", [DefinitionIds.ConstructionYard, DefinitionIds.Relay]),
        new("MECHANIZED", "CƠ GIỚI", [DefinitionIds.Foundry, DefinitionIds.MissileFactory]),
        new("AIR", "KHÔNG QUÂN", [DefinitionIds.Airfield, DefinitionIds.AircraftFactory]),
    ];

    public const float ConstructionPanelWidth = 960f;

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Func<ICommandArea?> area;
    readonly Func<IInterfaceOrders?> orders;
    readonly CommandRail rail;
    readonly CardThumbnails thumbnails;

    /// <summary>Index of the chosen category tab.</summary>
    int buildCategory;

    /// <summary>The construction list is the chosen content of the command area.</summary>
    internal bool Chosen { get; set; } = true;

    GuiStyle? buildName, buildCardName;

    /// <param name="kit">What the list draws with.</param>
    /// <param name="match">The view whose construction ranges show while the list is open.</param>
    /// <param name="area">The command area's state: the dock, the production menu and the structure being placed.</param>
    /// <param name="orders">Where a chosen card begins its placement.</param>
    /// <param name="rail">The rail's large buttons (the close button) and its touch-friendly size.</param>
    /// <param name="thumbnails">The pictures on the structure cards.</param>
    internal ConstructionList(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, Func<IInterfaceOrders?> orders,
        CommandRail rail, CardThumbnails thumbnails)
    {
        this.kit = kit;
        this.match = match;
        this.area = area;
        this.orders = orders;
        this.rail = rail;
        this.thumbnails = thumbnails;
    }

    /// <summary>True while the construction list is the open content of the command area.</summary>
    public bool Open => Chosen && area() is { ShowCommands: true };

    /// <summary>Height of the bottom command area while it is shown.</summary>
    public float DockHeight => Chosen ? 222f : 210f;

    /// <summary>Width of the bottom command area while it is shown.</summary>
    public float DockWidth => Chosen ? ConstructionPanelWidth : 1440f;

    /// <summary>Chooses or unchooses the construction list; unchoosing it ends placement.</summary>
    public void Choose(bool visible)
    {
        Chosen = visible;
        if (!visible && area() is { } s) s.Placing = null;
    }

    /// <summary>Width of one category tab.</summary>
    const float TabWidth = (944f - 6f * 5f) / 6f;

    /// <summary>The rectangle of category tab i of a list whose top edge is at y.</summary>
    internal static Rect BuildTabRect(int i, float y) => new(8f + i * (TabWidth + 6f), y + 12f, TabWidth, 36f);

    /// <summary>The rectangle of card i of a list whose top edge is at y.</summary>
    internal static Rect BuildCardRect(int i, float y) => new(150f + i * 199.5f, y + 58f, 187.5f, 152f);

    /// <summary>Draws the open list with its top edge at y.</summary>
    internal void Draw(World w, float y)
    {
        var commands = area()!;
        var s = orders()!;
        Box(0f, y, ConstructionPanelWidth, Chosen ? 222f : 210f, new Color(0.025f, 0.065f, 0.075f, 0.82f));
        Box(0f, y, ConstructionPanelWidth, 2f, kit.Teal);
        for (var i = 0; i < BuildCategories.Length; i++)
        {
            var c = BuildCategories[i];
            if (kit.Button(BuildTabRect(i, y), Local(c.Vi, c.En), true, i == buildCategory, false, true)) buildCategory = i;
        }
        var ids = BuildCategories[Math.Clamp(buildCategory, 0, BuildCategories.Length - 1)].Ids;
        for (var i = 0; i < ids.Length && i < 4; i++)
        {
            var def = w.Catalog.Get(ids[i]);
            var enabled = ConstructionAvailability(w, def, out var status);
            if (BuildCard(BuildCardRect(i, y), def, enabled, commands.Placing == def.id, status)) s.BeginPlacement(def.id);
        }
    }

    /// <summary>One structure card; true when it was clicked (never while disabled, never in test mode).</summary>
    internal bool BuildCard(Rect r, Definition def, bool enabled, bool active, string status)
    {
        var clicked = kit.Button(r, "", enabled, active, false, true);
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return clicked;
        Box(r.X, r.Y, r.Width, 2f, active ? kit.Teal : kit.Line);
        var i = new Rect(r.X + 4f, r.Y + 5f, r.Width - 8f, r.Height - 10f);
        Box(i, new Color(0.06f, 0.12f, 0.14f, 0.96f));
        thumbnails.DrawBuilding(i, def);
        Box(i.X, i.Y, i.Width, 1f, kit.Teal with { A = 0.45f });
        Box(i.X, i.Y + i.Height - 1f, i.Width, 1f, kit.Teal with { A = 0.2f });
        buildName ??= new GuiStyle(kit.TextStyle) { Name = "buildName", FontSize = 13, FontStyle = FontStyle.Bold, WordWrap = true, Alignment = TextAnchor.UpperLeft, TextColor = kit.White };
        buildCardName ??= new GuiStyle(buildName) { Name = "buildCardName", FontSize = 11, TextColor = kit.White };
        kit.Label(i.X + 10f, i.Y + 10f, i.Width - 20f, 34f, def.name, buildCardName, kit.White);
        var b = i.Y + i.Height - 31f;
        AlloyIcon(new Rect(i.X + 8f, b + 6f, 18f, 18f));
        kit.Label(i.X + 32f, b + 5f, i.Width - 40f, 22f, NumberTexts.WholeText(def.cost), kit.SmallStyle, kit.Ore);
        if (status.Length > 0) kit.Label(i.X + 10f, i.Y + i.Height - 63f, i.Width - 20f, 20f, status, kit.SmallStyle, kit.Coral);
        if (!enabled) Box(i, new Color(0.015f, 0.025f, 0.03f, 0.45f));
        return clicked;
    }

    /// <summary>
    /// Whether the player may start placing the structure now; otherwise the reason. Funds come first,
    /// then a finished airfield for the aircraft factory, then the limit of seven supply plants.
    /// The placement rules themselves are the simulation's, when the build order is given.
    /// </summary>
    public static bool ConstructionAvailability(World w, Definition def, out string status)
    {
        status = "";
        if (w.Teams[0].credits < def.cost) status = Local("THIẾU HỢP KIM", "INSUFFICIENT ALLOY");
        else if (def.id == DefinitionIds.AircraftFactory && w.Building(0, DefinitionIds.Airfield) is null) status = Local("CẦN SÂN BAY", "REQUIRES AIRFIELD");
        else if (def.id == DefinitionIds.ResourceHub && w.ResourceHubs(0, true) >= 7) status = Local("ĐÃ ĐỦ 7 TRẠM", "LIMIT REACHED");
        return status.Length == 0;
    }

    /// <summary>The small alloy ingot drawn beside costs.</summary>
    internal void AlloyIcon(Rect r)
    {
        Box(r.X + 3f, r.Y + 6f, r.Width - 6f, r.Height - 5f, kit.Ore);
        Box(r.X + 5f, r.Y + 3f, r.Width - 10f, 3f, new Color(1f, 0.82f, 0.28f, 0.95f));
        Box(r.X + 5f, r.Y + 11f, r.Width - 10f, 2f, new Color(0.48f, 0.3f, 0.07f, 0.85f));
    }

    /// <summary>The close button of the open construction list, else the crane shortcut that opens it; true when the shortcut opened it.</summary>
    internal bool Switch(Rect safe)
    {
        var s = area()!;
        var touch = rail.TouchFriendlyHud;
        var height = kit.PassHeight;
        if (s.ShowCommands && Chosen)
        {
            var side = touch ? 120f : 96f;
            if (rail.TacticalButton(new Rect(1440f - side - 12f, height - side - 32f, side, side), 2, true, false, false))
            {
                s.ShowCommands = false;
                Choose(false);
                match()?.View?.SetConstructionRangesVisible(false);
            }
            return false;
        }
        var w = touch ? 104f : 88f;
        var h = touch ? 85.6f : 66.4f;
        if (Shortcut(new Rect(0f, safe.Y + safe.Height - h, w, h), false))
        {
            s.ShowCommands = true;
            s.ShowProduction = false;
            Chosen = true;
            match()?.View?.SetConstructionRangesVisible(true);
            return true;
        }
        return false;
    }

    static readonly Rect[] CraneBars =
    [
        new(13, 40, 42, 3), new(21, 36, 25, 3), new(29, 17, 5, 19), new(24, 12, 28, 4), new(20, 12, 8, 4),
        new(27, 17, 9, 3), new(47, 16, 2, 13), new(43, 29, 10, 3), new(47, 32, 2, 5),
    ];

    /// <summary>Draws the crane shortcut; true on the press that opens the list (also in test mode).</summary>
    internal bool Shortcut(Rect r, bool active)
    {
        var pressed = false;
        var reach = rail.TouchFriendlyHud ? 54f : 0f;
        if (!kit.InputBlocked && IsPrimaryPress(new Rect(r.X, r.Y - reach, r.Width, r.Height + 2f * reach)))
        {
            Gui.CurrentEvent.Use();
            kit.PlayClick();
            pressed = true;
        }
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return pressed;
        Box(r, active ? new Color(0.12f, 0.37f, 0.37f, 1f) : new Color(0.1f, 0.17f, 0.19f, 1f));
        Crane(r, new Rect(0, 0, 68, 1), kit.Teal);
        var crane = active ? kit.Teal : new Color(0.72f, 0.84f, 0.82f, 1f);
        foreach (var bar in CraneBars) Crane(r, bar, crane);
        Crane(r, new Rect(19, 39, 30, 2), new Color(0.15f, 0.35f, 0.36f, 1f));
        return pressed;
    }

    static void Crane(Rect r, Rect design, Color c) =>
        Box(r.X + design.X * r.Width / 68f, r.Y + design.Y * r.Height / 52f, design.Width * r.Width / 68f, design.Height * r.Height / 52f, c);
}
