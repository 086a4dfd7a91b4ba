using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The construction list along the bottom edge: six category tabs and up to four structure cards,
// each with its picture, name, cost and, when it cannot be built now, the reason.
public sealed partial class BattleHud
{
    /// <summary>One tab of the construction list: its labels and the structures it shows, in card order.</summary>
    internal sealed record BuildCategory(string En, string Vi, string[] Ids);

    internal static readonly BuildCategory[] BuildCategories =
    [
        new("ALL", "TẤT CẢ", ["foundry", "missile_factory", "resource_hub", "turret"]),
        new("ECONOMY", "KINH TẾ", ["resource_hub"]),
        new("DEFENSE", "PHÒNG THỦ", ["turret", "aegis_tower"]),
        new("SUPPORT", "HỖ TRỢ", ["construction_yard", "relay"]),
        new("MECHANIZED", "CƠ GIỚI", ["foundry", "missile_factory"]),
        new("AIR", "KHÔNG QUÂN", ["airfield", "aircraft_factory"]),
    ];

    /// <summary>Index of the chosen category tab.</summary>
    int buildCategory;

    /// <summary>Width of one category tab.</summary>
    const float TabWidth = (944f - 6f * 5f) / 6f;

    /// <summary>The rectangle of category tab i of a list whose top edge is at y.</summary>
    internal static Rect BuildTabRect(int i, float y) => new(8f + i * (TabWidth + 6f), y + 12f, TabWidth, 36f);

    /// <summary>The rectangle of card i of a list whose top edge is at y.</summary>
    internal static Rect BuildCardRect(int i, float y) => new(150f + i * 199.5f, y + 58f, 187.5f, 152f);

    partial void BuildOverlay(World w, float y)
    {
        var s = Session!;
        Box(0f, y, ConstructionPanelWidth, constructionPanel ? 222f : 210f, new Color(0.025f, 0.065f, 0.075f, 0.82f));
        Box(0f, y, ConstructionPanelWidth, 2f, Teal);
        for (var i = 0; i < BuildCategories.Length; i++)
        {
            var c = BuildCategories[i];
            if (Button(BuildTabRect(i, y), Local(c.Vi, c.En), true, i == buildCategory, false, true)) buildCategory = i;
        }
        var ids = BuildCategories[Math.Clamp(buildCategory, 0, BuildCategories.Length - 1)].Ids;
        for (var i = 0; i < ids.Length && i < 4; i++)
        {
            var def = w.Catalog.Get(ids[i]);
            var enabled = ConstructionAvailability(w, def, out var status);
            if (BuildCard(BuildCardRect(i, y), def, enabled, s.Placing == def.id, status)) s.BeginPlacement(def.id);
        }
    }

    /// <summary>One structure card; true when it was clicked (never while disabled, never in test mode).</summary>
    bool BuildCard(Rect r, Definition def, bool enabled, bool active, string status)
    {
        var clicked = Button(r, "", enabled, active, false, true);
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return clicked;
        Box(r.X, r.Y, r.Width, 2f, active ? Teal : line);
        var i = new Rect(r.X + 4f, r.Y + 5f, r.Width - 8f, r.Height - 10f);
        Box(i, new Color(0.06f, 0.12f, 0.14f, 0.96f));
        DrawBuildingThumbnail(i, def);
        Box(i.X, i.Y, i.Width, 1f, Teal with { A = 0.45f });
        Box(i.X, i.Y + i.Height - 1f, i.Width, 1f, Teal with { A = 0.2f });
        Label(i.X + 10f, i.Y + 10f, i.Width - 20f, 34f, def.name, buildCardName, white);
        var b = i.Y + i.Height - 31f;
        AlloyIcon(new Rect(i.X + 8f, b + 6f, 18f, 18f));
        Label(i.X + 32f, b + 5f, i.Width - 40f, 22f, WholeText(def.cost), small, Ore);
        if (status.Length > 0) Label(i.X + 10f, i.Y + i.Height - 63f, i.Width - 20f, 20f, status, small, Coral);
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
        else if (def.id == "aircraft_factory" && w.Building(0, "airfield") is null) status = Local("CẦN SÂN BAY", "REQUIRES AIRFIELD");
        else if (def.id == "resource_hub" && w.ResourceHubs(0, true) >= 7) status = Local("ĐÃ ĐỦ 7 TRẠM", "LIMIT REACHED");
        return status.Length == 0;
    }

    /// <summary>The small alloy ingot drawn beside costs.</summary>
    void AlloyIcon(Rect r)
    {
        Box(r.X + 3f, r.Y + 6f, r.Width - 6f, r.Height - 5f, Ore);
        Box(r.X + 5f, r.Y + 3f, r.Width - 10f, 3f, new Color(1f, 0.82f, 0.28f, 0.95f));
        Box(r.X + 5f, r.Y + 11f, r.Width - 10f, 2f, new Color(0.48f, 0.3f, 0.07f, 0.85f));
    }

    static readonly Dictionary<int, string> wholeTexts = [];
    static readonly Dictionary<float, string> secondTexts = [];

    /// <summary>A whole number in the invariant culture, made once per value.</summary>
    internal static string WholeText(int value)
    {
        if (wholeTexts.TryGetValue(value, out var t)) return t;
        if (wholeTexts.Count > 512) wholeTexts.Clear();
        return wholeTexts[value] = value.ToString("0", Invariant);
    }

    /// <summary>Seconds without decimals followed by " s", made once per value.</summary>
    internal static string SecondsText(float value)
    {
        if (secondTexts.TryGetValue(value, out var t)) return t;
        if (secondTexts.Count > 512) secondTexts.Clear();
        return secondTexts[value] = value.ToString("0", Invariant) + " s";
    }
}
