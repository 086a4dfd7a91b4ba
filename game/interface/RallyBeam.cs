using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Interface.HudKit;

namespace Corvel.Game.Interface;

/// <summary>
/// The rally beam over the battlefield: from a factory to its rally point, or, while the player chooses
/// one, to the ground under the pointer with dashes running toward it.
/// </summary>
public sealed class RallyBeam
{
    const float RallyDashLength = 13f, RallyDashSpacing = 28f, RallyDashSpeed = 80f;

    static readonly Color RallyChoosing = new(0.18f, 1f, 0.88f, 1f);

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Func<ICommandArea?> area;
    readonly BuildingContextPanel panel;

    /// <param name="kit">What the beam draws with, and the pointer it follows.</param>
    /// <param name="match">The view whose ground and camera place the beam.</param>
    /// <param name="area">Whether a rally point is being chosen.</param>
    /// <param name="panel">The structure panel, whose projection and micro style the beam shares.</param>
    internal RallyBeam(HudKit kit, Func<IMatchView?> match, Func<ICommandArea?> area, BuildingContextPanel panel)
    {
        this.kit = kit;
        this.match = match;
        this.area = area;
        this.panel = panel;
    }

    /// <summary>Draws the beam of the structure: to its rally point, or to the ground under the pointer while one is chosen.</summary>
    internal void Draw(Entity building)
    {
        if (match()!.View is not { Camera: { IsDestroyed: false } } view) return;
        var g = view.Ground(kit.Host.Input.MousePosition);
        var animated = area()!.RallyOrder && g.x >= 0f && g.x <= 144f && g.z >= 0f && g.z <= 144f;
        var target = animated ? g : building.hasRally ? building.rallyPoint : g;
        if (target.x < 0f || target.z < 0f) return;
        var a3 = panel.ToCanvas(view.VisualPosition(building) + new Vector3(0f, 1.15f, 0f));
        var t3 = panel.ToCanvas(new Vector3(target.x, 0.08f, target.z));
        if (a3.Z <= 0f || t3.Z <= 0f) return;
        var a = new Vector2(a3.X, a3.Y);
        var t = new Vector2(t3.X, t3.Y);
        var accent = animated ? RallyChoosing : kit.Teal;
        DrawRallyBeam(a, t, accent, animated);
        DrawRallyTarget(t, accent, animated);
        panel.Styles();
        if (animated)
        {
            kit.Label(t.X - 100f, t.Y + 18f, 200f, 18f, Local("ĐIỂM TẬP KẾT  •  CLICK ĐỂ XÁC NHẬN", "RALLY POINT  •  CLICK TO CONFIRM"), panel.Micro, accent);
            kit.Label(0f, kit.PassHeight - 76f, 1440f, 22f,
                Local("ĐANG CHỌN ĐIỂM TẬP KẾT  •  CLICK ĐỂ ĐẶT  •  ESC / CHUỘT PHẢI ĐỂ HỦY", "SETTING RALLY POINT  •  CLICK TO PLACE  •  ESC / RIGHT CLICK TO CANCEL"),
                panel.Micro, accent);
        }
        else if (building.hasRally)
        {
            kit.Label(t.X - 70f, t.Y + 16f, 140f, 18f, Local("ĐIỂM TẬP KẾT", "RALLY POINT"), panel.Micro, accent);
        }
    }

    /// <summary>Where the dashes start: they run from the structure toward the target at 80 units a second while animated.</summary>
    internal static float RallyDashPhase(float unscaledTime, bool animated) =>
        animated ? unscaledTime * RallyDashSpeed % RallyDashSpacing : 0f;

    /// <summary>Dash k of a beam of the length at the phase, as fractions of the beam; false past its end.</summary>
    internal static bool RallyDash(int k, float length, float phase, out float t0, out float t1)
    {
        var start = -phase + k * RallyDashSpacing;
        t0 = t1 = 0f;
        if (start >= length) return false;
        var e = MathF.Min(RallyDashLength, length - start);
        t0 = Math.Clamp(start / length, 0f, 1f);
        t1 = Math.Clamp((start + e) / length, 0f, 1f);
        return true;
    }

    void DrawRallyBeam(Vector2 a, Vector2 b, Color accent, bool animated)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 3f) return;
        var m = (a + b) / 2f;
        var saved = Gui.Matrix;
        Gui.RotateAroundPivot(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, m);
        Box(m.X - length / 2f, m.Y - 5f, length, 10f, accent with { A = 0.12f });
        Box(m.X - length / 2f, m.Y - 1f, length, 2f, accent with { A = 0.82f });
        Gui.Matrix = saved;
        var phase = RallyDashPhase(kit.Time.UnscaledTime, animated);
        var dash = accent with { A = animated ? 0.95f : 0.5f };
        for (var k = 0; RallyDash(k, length, phase, out var t0, out var t1); k++)
            DrawRallySegment(a + d * t0, a + d * t1, dash, 3f);
    }

    void DrawRallyTarget(Vector2 p, Color accent, bool active)
    {
        var reach = active ? 16f * (1f + 0.18f * MathF.Sin(kit.Time.UnscaledTime * 5f)) : 12f;
        var inner = 0.35f * reach;
        DrawRallySegment(new Vector2(p.X - reach, p.Y), new Vector2(p.X - inner, p.Y), accent, 3f);
        DrawRallySegment(new Vector2(p.X + inner, p.Y), new Vector2(p.X + reach, p.Y), accent, 3f);
        DrawRallySegment(new Vector2(p.X, p.Y - reach), new Vector2(p.X, p.Y - inner), accent, 3f);
        DrawRallySegment(new Vector2(p.X, p.Y + inner), new Vector2(p.X, p.Y + reach), accent, 3f);
        Box(p.X - 3f, p.Y - 3f, 6f, 6f, accent with { A = 0.95f });
    }

    static void DrawRallySegment(Vector2 a, Vector2 b, Color color, float width)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1f) return;
        var m = (a + b) / 2f;
        var saved = Gui.Matrix;
        Gui.RotateAroundPivot(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, m);
        Box(m.X - length / 2f, m.Y - width / 2f, length, width, color);
        Gui.Matrix = saved;
    }
}
