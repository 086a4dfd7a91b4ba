using System.Globalization;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;
using static Corvel.Game.Interface.BattleHud;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The tall panels of a selected factory and of the research center: unit cards trained by one, five
/// or ten with an optional automatic re-buy, cancel, rally and the queue's progress; the three research
/// projects. Every action becomes an order handed to the session, which shows the world's answer.
/// </summary>
public sealed class ProductionMenu
{
    internal static readonly int[] BatchSizes = [1, 5, 10];

    /// <summary>One research project: its id, title and the line below it.</summary>
    internal sealed record ResearchProject(string Id, string TitleEn, string TitleVi, string LineEn, string LineVi);

    internal static readonly ResearchProject[] ResearchProjects =
    [
        new(ResearchIds.Weapons, "WEAPONS TECHNOLOGY", "CÔNG NGHỆ VŨ KHÍ", "+20% damage", "+20% sát thương"),
        new(ResearchIds.HeavyArmor, "HEAVY ARMOR", "KHUNG GIÁP NẶNG", "Unlocks Bastion", "Mở xe tăng Bastion"),
        new(ResearchIds.Aviation, "AVIATION DOCTRINE", "HỌC THUYẾT KHÔNG QUÂN", "Unlocks Fighter / Bomber", "Mở Fighter / Bomber"),
    ];

    /// <summary>Batch size of the unit cards (1, 5 or 10) and the AUTO switch sent with every train order; shared by all factories.</summary>
    int queueQuantity = 1;
    bool queueAuto;

    internal int QueueQuantity => queueQuantity;
    internal bool QueueAuto => queueAuto;

    readonly CachedText progressText = new(), researchFooter = new();

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Func<ICommandArea?> area;
    readonly Func<IInterfaceOrders?> orders;
    readonly BuildingContextPanel panel;
    readonly CardThumbnails thumbnails;

    /// <param name="kit">What the menus draw with.</param>
    /// <param name="match">The world the pointer check reads.</param>
    /// <param name="area">Which panel of the command area is open, and rally choosing, which the rally button arms.</param>
    /// <param name="orders">Where the train, cancel and research orders go.</param>
    /// <param name="panel">The structure panel: the frame, header and buttons the menus share with it.</param>
    /// <param name="thumbnails">The pictures on the unit cards.</param>
    internal ProductionMenu(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, Func<IInterfaceOrders?> orders,
        BuildingContextPanel panel, CardThumbnails thumbnails)
    {
        this.kit = kit;
        this.match = match;
        this.area = area;
        this.orders = orders;
        this.panel = panel;
        this.thumbnails = thumbnails;
    }

    /// <summary>
    /// Whether the point (interface units) lies on the production or research menu as it is drawn: the
    /// one selected structure is a factory or the research center, the menu is on, no rally point is being
    /// chosen, the construction list is closed and the structure is on screen.
    /// </summary>
    public bool IsPointerOverProductionPanel(Vector2 point)
    {
        if (area() is not { RallyOrder: false, ShowCommands: false, ShowProduction: true } || match()?.World is not { } w) return false;
        if (panel.SelectedBuilding(w) is not { } b || !Models.Art.KindTable.IsProducer(b.definition.id)) return false;
        return panel.Visible(b) && panel.ProductionPanelRect(b).Contains(point);
    }

    /// <summary>What a unit card of a factory shows: whether it may train now, whether it is in production, and why not.</summary>
    internal readonly record struct UnitCardState(bool Enabled, bool Making, string Status);

    internal static UnitCardState UnitCard(World w, Entity factory, Definition d, int quantity)
    {
        var unlocked = w.ResearchUnlocked(0, d);
        var making = factory.queued == d.id;
        var hangar = !d.fixedWing || (w.Building(0, DefinitionIds.Airfield) is not null && w.HasHangarCapacity(0));
        var free = factory.Ready && (factory.queued.Length == 0 || making);
        var affordable = w.Teams[0].credits >= quantity * d.cost;
        var status = !unlocked ? Local("CẦN NGHIÊN CỨU", "RESEARCH NEEDED")
            : !hangar ? Local("THIẾU Ô ĐÁP", "NO HANGAR")
            : !factory.Ready ? Local("ĐANG XÂY", "BUILDING")
            : !affordable ? Local("THIẾU HỢP KIM", "NEED ALLOY")
            : factory.queued.Length > 0 && !making ? Local("ĐANG BẬN", "LINE BUSY")
            : "";
        return new UnitCardState(unlocked && hangar && free && affordable, making, status);
    }

    /// <summary>The rectangle of unit card i of a production panel.</summary>
    internal static Rect UnitCardRect(Rect panel, int i) => new(panel.X + 18f + i * 133f, panel.Y + 174f, 125f, 136f);

    /// <summary>The rectangle of batch button i (×1, ×5, ×10), the AUTO switch (3) and cancel (4) of a production panel.</summary>
    internal static Rect QueueButtonRect(Rect panel, int i)
    {
        var left = panel.X + 18f;
        var y = panel.Y + 321f;
        return i switch
        {
            < 3 => new Rect(left + 47f * i, y, 41f, 28f),
            3 => new Rect(left + 145f, y, 137f, 28f),
            _ => new Rect(left + 290f, y, 102f, 28f),
        };
    }

    /// <summary>The production menu of a factory.</summary>
    internal void DrawProduction(World w, Entity building)
    {
        var commands = area()!;
        var s = orders()!;
        var r = panel.ProductionPanelRect(building);
        var left = r.X + 18f;
        panel.Header(r, building, Local("ĐIỀU KHIỂN CÔNG TRÌNH  /  SẢN XUẤT", "STRUCTURE CONTROL  /  PRODUCTION"));
        var rallyLabel = building.hasRally ? Local("ĐỔI ĐIỂM TẬP KẾT", "CHANGE RALLY") : Local("ĐẶT ĐIỂM TẬP KẾT", "SET RALLY");
        if (panel.Button(new Rect(left, r.Y + 106f, 142f, 32f), rallyLabel, true, commands.RallyOrder, false))
        {
            commands.RallyOrder = true;
            s.Toast(Local("Chọn vị trí tập kết cho quân mới.", "Click a rally destination for new units."));
        }
        panel.Maintenance(new Rect(left + 150f, r.Y + 106f, 142f, 32f), new Rect(left + 300f, r.Y + 106f, 92f, 32f), w, building);
        kit.Label(left, r.Y + 151f, 190f, 18f, Local("DÂY CHUYỀN SẢN XUẤT", "PRODUCTION LINE"), panel.Micro, kit.Muted);
        kit.Label(left + 264f, r.Y + 151f, 128f, 18f, Local("HỢP KIM / THỜI GIAN", "ALLOY / BUILD TIME"), panel.Micro, kit.Muted);

        var line = InterfaceCatalog.ProductionLine(building.definition.id);
        for (var i = 0; i < line.Length; i++)
        {
            var d = w.Catalog.Get(line[i]);
            var card = UnitCard(w, building, d, queueQuantity);
            var c = UnitCardRect(r, i);
            if (panel.Button(c, "", card.Enabled, card.Making, false))
                s.Issue(new Order { action = OrderActions.Train, kind = d.id, entity = building.id, quantity = queueQuantity, auto = queueAuto });
            Box(c.X + 1f, c.Y + 1f, c.Width - 2f, 100f, new Color(0.09f, 0.15f, 0.19f, 1f));
            if (Gui.CurrentEvent.Type == GuiEventType.Repaint) thumbnails.DrawProduction(new Rect(c.X + 3f, c.Y + 2f, c.Width - 6f, 98f), d);
            Box(c.X + 1f, c.Y + 101f, c.Width - 2f, 34f, BuildingContextPanel.ContextInk);
            kit.Label(c.X + 9f, c.Y + 103f, 70f, 22f, NumberTexts.WholeText(d.cost), panel.Price, kit.Ore);
            kit.Label(c.X + c.Width - 43f, c.Y + 107f, 38f, 18f, NumberTexts.SecondsText(d.duration), panel.Micro, kit.Muted);
            var status = card.Status.Length > 0 ? card.Status : card.Making ? Local("ĐANG SẢN XUẤT", "IN PRODUCTION") : "";
            if (status.Length > 0)
            {
                Box(c.X + 4f, c.Y + 5f, c.Width - 8f, 19f, BuildingContextPanel.ContextInk);
                kit.Label(c.X + 7f, c.Y + 6f, c.Width - 14f, 16f, status, panel.Micro, card.Status.Length > 0 ? kit.Ore : kit.Teal);
            }
        }

        for (var i = 0; i < BatchSizes.Length; i++)
        {
            if (panel.Button(QueueButtonRect(r, i), BatchLabels[i], true, queueQuantity == BatchSizes[i], false)) queueQuantity = BatchSizes[i];
        }
        if (panel.Button(QueueButtonRect(r, 3), queueAuto ? Local("TỰ ĐỘNG: BẬT", "AUTO: ON") : Local("TỰ ĐỘNG: TẮT", "AUTO: OFF"), true, queueAuto, false))
            queueAuto = !queueAuto;
        var busy = building.queued.Length > 0;
        if (panel.Button(QueueButtonRect(r, 4), Local("HỦY LỆNH", "CANCEL"), busy, false, false))
        {
            s.Issue(new Order { action = OrderActions.CancelTrain, entity = building.id });
            queueAuto = false;
        }

        float fill = 0f;
        string progress;
        if (busy)
        {
            var f = building.queueRemaining / MathF.Max(w.Catalog.Get(building.queued).duration, 0.01f);
            fill = f < 0f ? 392f : 392f * (1f - MathF.Min(f, 1f));
            progress = building.queuePausedForFunds ? Local("TẠM DỪNG • THIẾU HỢP KIM", "PAUSED • NEED ALLOY")
                : progressText.Get(MathF.Ceiling(building.queueRemaining), building.queueCount + 1, Language.Code, static (t, n) =>
                    Local("ĐANG CHẾ TẠO", "MANUFACTURING") + "  •  " + t.ToString("0", Invariant) + "s  /  " + n.ToString("0", Invariant) + Local(" ĐƠN VỊ", " UNITS"));
        }
        else
        {
            progress = Local("SẴN SÀNG NHẬN LỆNH", "AWAITING ORDERS");
        }
        kit.Label(left, r.Y + 363f, 392f, 18f, progress, panel.Micro, busy ? kit.Teal : kit.Muted);
        Box(left, r.Y + 386f, 392f, 3f, BuildingContextPanel.ContextEdge);
        Box(left, r.Y + 386f, fill, 3f, kit.Teal);
    }

    static readonly string[] BatchLabels = ["×1", "×5", "×10"];

    /// <summary>The rectangle of research card i of a research panel.</summary>
    internal static Rect ResearchCardRect(Rect panel, int i) => new(panel.X + 18f, panel.Y + 106f + 72f * i, 392f, 64f);

    /// <summary>The research menu of the research center.</summary>
    internal void DrawResearch(World w, Entity building)
    {
        var s = orders()!;
        var r = panel.ProductionPanelRect(building);
        var left = r.X + 18f;
        panel.Header(r, building, Local("KHOA HỌC  /  TRUNG TÂM NGHIÊN CỨU", "SCIENCE  /  RESEARCH CENTER"));
        for (var i = 0; i < ResearchProjects.Length; i++)
        {
            var p = ResearchProjects[i];
            var done = w.HasResearch(0, p.Id);
            var cost = World.ResearchCost(p.Id);
            var enabled = building.Ready && !done && w.Teams[0].credits >= cost;
            var c = ResearchCardRect(r, i);
            if (panel.Button(c, "", enabled, done, false)) s.Issue(new Order { action = OrderActions.Upgrade, kind = p.Id });
            kit.Label(left + 12f, c.Y + 8f, 280f, 22f, Local(p.TitleVi, p.TitleEn), panel.Body, done ? kit.Teal : kit.White);
            kit.Label(left + 12f, c.Y + 33f, 255f, 20f, Local(p.LineVi, p.LineEn), kit.SmallStyle, kit.Muted);
            if (done) kit.Label(left + 288f, c.Y + 34f, 94f, 20f, Local("HOÀN TẤT", "COMPLETE"), panel.Micro, kit.Teal);
            else kit.Label(left + 288f, c.Y + 34f, 94f, 20f, ResearchPrice(i, cost), panel.Micro, kit.Ore);
        }
        panel.Maintenance(new Rect(left, r.Y + 332f, 246f, 32f), new Rect(r.X + 274f, r.Y + 332f, 136f, 32f), w, building);
        var footer = researchFooter.Get(ResearchCount(w), 0, Language.Code, static (n, _) =>
            n.ToString("0", Invariant) + Local(" / 3 CÔNG NGHỆ ĐÃ MỞ", " / 3 TECHNOLOGIES UNLOCKED"));
        kit.Label(left, r.Y + 377f, 392f, 18f, footer, panel.Micro, kit.Teal);
    }

    readonly CachedText[] researchPrices = [new(), new(), new()];

    string ResearchPrice(int i, int cost) =>
        researchPrices[i].Get(cost, 0, Language.Code, static (c, _) => c.ToString("0", Invariant) + Local(" hợp kim", " alloy"));
}
