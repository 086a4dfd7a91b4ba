using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Interface.BattleHud;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// Status bars over the battlefield: health with a second bar for fuel, construction or production, and the
/// hold badges beside them, for every entity the player sees, drawn on the canvas of <see cref="BattleHud"/>'s
/// pass where neither the top bar, the minimap nor the command dock lies.
/// </summary>
/// <param name="kit">The pass's canvas and the palette.</param>
/// <param name="match">The view whose camera places the bars.</param>
/// <param name="area">Whether the command dock is open, hiding the bars over it.</param>
/// <param name="selection">The selection, whose bars are outlined.</param>
/// <param name="rail">The rail's icons, drawn as the hold badges.</param>
internal sealed class StatusBars(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, Func<ISelectionState?> selection, CommandRail rail)
{

    static readonly Color HealthRed = new(0.95f, 0.16f, 0.12f, 1f);
    static readonly Color HealthAmber = new(1f, 0.72f, 0.08f, 1f);
    static readonly Color HealthGreen = new(0.2f, 0.86f, 0.34f, 1f);
    static readonly Color SelectedOutline = new(0.7f, 0.9f, 0.76f, 0.65f);

    /// <summary>Red up to 30 % health, amber up to 60 %, green above; the ratio is clamped to 0..1 first.</summary>
    internal static Color HealthColor(float ratio)
    {
        var q = Math.Clamp(ratio, 0f, 1f);
        return q <= 0.3f ? HealthRed : q <= 0.6f ? HealthAmber : HealthGreen;
    }

    /// <summary>An aircraft that carries fuel.</summary>
    internal static bool HasFuelBar(Entity? e) => e is { definition: { airborne: true, fuelCapacity: > 0f } };

    /// <summary>
    /// The part of a duration that has passed: 1 − remaining / duration, with the duration taken as at least
    /// 0.1 and the result clamped to 0..1, so a zero or broken duration never gives a bar wider than its track.
    /// </summary>
    internal static float ElapsedRatio(float remaining, float duration)
    {
        var r = 1f - remaining / MathF.Max(duration, 0.1f);
        return float.IsNaN(r) ? 0f : Math.Clamp(r, 0f, 1f);
    }

    /// <summary>A part of a whole, clamped to 0..1 (0 for a broken value).</summary>
    static float Ratio(float part, float whole)
    {
        var r = part / whole;
        return float.IsNaN(r) ? 0f : Math.Clamp(r, 0f, 1f);
    }

    /// <summary>The bars and badges of every entity shown, on the repaint of a match pass.</summary>
    internal void HealthBars(World w)
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        if (match()?.View is not { Camera: { IsDestroyed: false } } view || area() is not { } commands || selection() is not { } picked) return;
        foreach (var e in w.Entities)
        {
            if (!e.Alive) continue;
            var d = e.definition;
            if (e.team == 1 && !w.CanSee(0, e.position)) continue;
            if (d.airborne && w.HideAircraftStatusBarsTest) continue;

            var selected = picked.Selected.Contains(e.id);
            var fuel = HasFuelBar(e);
            var hold = !d.fixedWing && e.manualHoldPosition;
            var holdFire = !d.fixedWing && e.holdFire;
            var badges = (hold ? 1 : 0) + (holdFire ? 1 : 0);
            var building = e.buildRemaining > 0f;
            var producing = !string.IsNullOrEmpty(e.queued);
            var badgesOnly = false;
            if (!selected && !fuel && e.hp >= d.hp && !building)
            {
                if (!producing)
                {
                    if (badges == 0) continue;
                    badgesOnly = true;
                }
            }

            var anchor = view.StatusBarScreenPosition(e);
            if (anchor.Z < 0f) continue;
            var y = StatusBarTop(anchor, fuel ? 8f : building || producing ? ProducingBarLift : 5f);
            var x = anchor.X / kit.PassScale;
            if (y < 74f || (commands.ShowCommands && y > kit.PassHeight - 218f) || MinimapFrame.Contains(new Vector2(x, y))) continue;

            var width = d.Building ? 70f : 40f;
            var left = x - width / 2f;
            var badgeX = left - 16f * badges;
            if (hold)
            {
                DrawUnitStateBadge(new Rect(badgeX, y - 5.5f, 16f, 16f), HoldIcon);
                badgeX += 16f;
            }
            if (holdFire) DrawUnitStateBadge(new Rect(badgeX, y - 5.5f, 16f, 16f), HoldFireIcon);
            if (badgesOnly) continue;

            var t = Ratio(e.hp, MathF.Max(1f, d.hp));
            var c = HealthColor(t);
            if (selected) Box(left - 1f, y - 1f, width + 2f, 7f, SelectedOutline);
            Box(left, y, width, 5f, kit.Panel);
            Box(left, y, width * t, 5f, selected ? Lighten(c, 0.34f) with { A = 1f } : c);
            if (selected) Box(left, y, width * t, 1f, Lighten(c, 0.72f));

            if (fuel)
            {
                Box(left, y + 5f, width, 3f, kit.Panel);
                Box(left, y + 5f, width * Ratio(e.fuel, MathF.Max(d.fuelCapacity, 0.1f)), 3f, kit.Coral);
            }
            else if (building)
            {
                Box(left, y + 7f, width * ElapsedRatio(e.buildRemaining, d.duration), 3f, kit.Ore);
            }
            else if (producing && w.Catalog.Find(e.queued) is { } product)
            {
                Box(left, y + 7f, width * ElapsedRatio(e.queueRemaining, product.duration), 3f, kit.Ore);
            }
        }
    }

    /// <summary>Lift of the bar of an entity under construction or producing, in interface units.</summary>
    internal const float ProducingBarLift = 10f;

    /// <summary>The top of a status bar (interface units) whose anchor is the screen point, lifted by lift.</summary>
    internal float StatusBarTop(Vector3 anchor, float lift) => (kit.Screen.Height - anchor.Y) / kit.PassScale - lift - 4f;

    static Color Lighten(Color c, float f) => new(c.R + (1f - c.R) * f, c.G + (1f - c.G) * f, c.B + (1f - c.B) * f, c.A);

    /// <summary>A rail icon (image or painted) fitted into the rectangle under a white tint.</summary>
    void DrawUnitStateBadge(Rect r, int icon)
    {
        if (rail.TacticalIcon(icon) is not { } image) return;
        var tint = Gui.Color;
        Gui.Color = Color.White;
        Gui.DrawTexture(r, image, ScaleMode.ScaleToFit);
        Gui.Color = tint;
    }
}
