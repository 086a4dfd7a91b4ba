using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>Status bars over units and structures, and the command pulse on the minimap.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class StatusBarTests : IDisposable
{
    static readonly Color Panel = new(0.055f, 0.095f, 0.115f, 0.97f);

    readonly HudFixture f = new();

    public StatusBarTests() => Language.Select("en");

    public void Dispose() => f.Dispose();

    /// <summary>A world holding only the entity, in the middle of a still camera (test mode: no ticks).</summary>
    Entity Alone(string kind, int team = 0, bool seen = true)
    {
        var w = f.NewWorld(false);
        w.Entities.Clear();
        f.Session.World = w;
        f.Session.TestMode = true;
        var e = w.Spawn(kind, team, new Point(72.5f, 72.5f), false);
        Array.Clear(w.Visible[0]);
        if (seen) w.Visible[0][CellOf(e)] = true;
        f.Session.View!.Focus = new Vector3(72.5f, 0f, 72.5f);
        f.Session.View.SnapCamera();
        return e;
    }

    static int CellOf(Entity e) => Navigation.Cell(e.position.x) + 144 * Navigation.Cell(e.position.z);

    static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f && MathF.Abs(a.A - b.A) < 0.002f;

    /// <summary>The bar's track (a panel-coloured quad 5 high), or null when no bar is drawn.</summary>
    GuiDrawCall? Track() => f.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && Same(d.Color, Panel));

    GuiDrawCall Fill(GuiDrawCall track) =>
        f.Draws.First(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 5f && d.Rect.Y == track.Rect.Y && !Same(d.Color, Panel));

    GuiDrawCall? Second(GuiDrawCall track, float dy) =>
        f.Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Rect.Height == 3f && d.Rect.Y == track.Rect.Y + dy && !Same(d.Color, Panel));

    [Theory]
    [InlineData(0.2f, 0.95f, 0.16f, 0.12f)]
    [InlineData(0.3f, 0.95f, 0.16f, 0.12f)]
    [InlineData(0.31f, 1f, 0.72f, 0.08f)]
    [InlineData(0.6f, 1f, 0.72f, 0.08f)]
    [InlineData(0.61f, 0.2f, 0.86f, 0.34f)]
    [InlineData(7f, 0.2f, 0.86f, 0.34f)]
    [InlineData(-3f, 0.95f, 0.16f, 0.12f)]
    public void Health_colours_by_ratio(float ratio, float r, float g, float b) =>
        Assert.True(Same(new Color(r, g, b, 1f), BattleHud.HealthColor(ratio)));

    [Theory]
    [InlineData(5f, 10f, 0.5f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.05f, 0f, 0.5f)]
    [InlineData(-1f, 10f, 1f)]
    [InlineData(20f, 10f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    public void Progress_is_measured_against_at_least_a_tenth_of_a_second_and_clamped(float remaining, float duration, float ratio) =>
        Assert.Equal(ratio, BattleHud.ElapsedRatio(remaining, duration), 4);

    [Fact]
    public void An_idle_unit_at_full_health_has_no_bar_and_with_hold_set_only_its_badge()
    {
        var e = Alone("ranger");
        f.Host.Step();
        Assert.Null(Track());
        e.manualHoldPosition = true;
        f.Host.Step();
        Assert.Null(Track());
    }

    [Fact]
    public void A_damaged_unit_shows_its_health_and_a_selected_one_its_outline_and_highlight()
    {
        var e = Alone("ranger");
        e.hp = e.definition.hp / 2;
        f.Host.Step();
        var track = Track()!;
        Assert.Equal(40f, track.Rect.Width);
        var fill = Fill(track);
        Assert.Equal(40f * e.hp / e.definition.hp, fill.Rect.Width, 3);
        Assert.True(Same(BattleHud.HealthColor(0.5f), fill.Color));

        f.Session.Selected.Add(e.id);
        f.Host.Step();
        track = Track()!;
        Assert.Contains(f.Draws, d => d.Rect == new Rect(track.Rect.X - 1f, track.Rect.Y - 1f, 42f, 7f));
        Assert.Contains(f.Draws, d => d.Rect.Height == 1f && d.Rect.Y == track.Rect.Y && d.Rect.X == track.Rect.X);
    }

    [Fact]
    public void A_producing_factory_shows_its_bar_and_progress_even_for_a_zero_duration()
    {
        var e = Alone("foundry");
        e.buildRemaining = 0f;
        e.queued = "ranger";
        var product = f.Session.World!.Catalog.Get("ranger");
        e.queueRemaining = product.duration / 4f;
        f.Host.Step();
        var track = Track()!;
        Assert.Equal(70f, track.Rect.Width);
        var progress = Second(track, 7f)!;
        Assert.Equal(70f * 0.75f, progress.Rect.Width, 2);
        Assert.True(Same(ColorTheme.Ore, progress.Color));

        product.duration = 0f;
        e.queueRemaining = 0f;
        f.Host.Step();
        Assert.Equal(70f, Second(Track()!, 7f)!.Rect.Width, 3);
    }

    [Fact]
    public void Construction_with_a_zero_duration_gives_an_empty_bar_not_an_endless_one()
    {
        var e = Alone("turret");
        e.buildRemaining = 3f;
        e.definition.duration = 0f;
        f.Host.Step();
        var track = Track()!;
        var build = Second(track, 7f);
        Assert.True(build is null || build.Rect.Width == 0f);
        Assert.DoesNotContain(f.Draws, d => !float.IsFinite(d.Rect.Width));
    }

    [Fact]
    public void A_selected_fighter_shows_fuel_in_Coral_and_no_badges_and_tiny_tanks_count_as_a_tenth()
    {
        var e = Alone("fighter");
        e.manualHoldPosition = e.holdFire = true;
        f.Session.Selected.Add(e.id);
        e.fuel = e.definition.fuelCapacity / 4f;
        f.Host.Step();
        var track = Track()!;
        var fuel = Second(track, 5f)!;
        Assert.True(Same(ColorTheme.Hostile, fuel.Color));
        Assert.Equal(40f / 4f, fuel.Rect.Width, 2);
        Assert.Null(Second(track, 7f));

        e.definition.fuelCapacity = 0.05f;
        e.fuel = 0.05f;
        f.Host.Step();
        Assert.Equal(20f, Second(Track()!, 5f)!.Rect.Width, 2);
    }

    [Fact]
    public void An_enemy_out_of_sight_has_no_bar_and_one_in_sight_has()
    {
        var e = Alone("ranger", team: 1, seen: false);
        e.hp = 1;
        f.Host.Step();
        Assert.Null(Track());
        f.Session.World!.Visible[0][CellOf(e)] = true;
        f.Host.Step();
        Assert.NotNull(Track());
    }

    [Fact]
    public void Bars_inside_the_minimap_frame_or_under_the_top_bar_are_not_drawn()
    {
        var e = Alone("ranger");
        e.hp = 1;
        var view = f.Session.View!;
        // The bar's anchor is the entity's head: put the camera so the entity shows near the top left.
        f.Host.Step();
        var track = Track()!;
        Assert.True(track.Rect.Y > 74f);
        view.Focus = new Vector3(72.5f + 14f, 0f, 72.5f - 4f);
        view.SnapCamera();
        f.Host.Step();
        var anchor = view.StatusBarScreenPosition(e);
        var x = anchor.X;
        var y = f.Host.Screen.Height - anchor.Y - 9f;
        var expected = !(y < 74f) && !BattleHud.MinimapFrame.Contains(new Vector2(x, y));
        Assert.Equal(expected, Track() is not null);
    }

    [Fact]
    public void A_pulse_lasts_0_85_s_shrinks_from_20_to_10_and_fades_after_55_percent()
    {
        f.Host.Step();
        var s = f.Host.Time.UnscaledTime;
        f.Hud.CommandPulse(new Point(72f, 72f), false, false);
        var start = f.Hud.PulseAt(s)!.Value;
        Assert.Equal(10f, start.Half, 4);
        Assert.Equal(1f, start.Color.A, 4);
        Assert.True(Same(ColorTheme.Friendly with { A = 1f }, start.Color));
        var mid = f.Hud.PulseAt(s + 0.55f * 0.85f)!.Value;
        Assert.Equal(5f, mid.Half, 3);
        Assert.Equal(1f, mid.Color.A, 3);
        Assert.Equal(0.5f, f.Hud.PulseAt(s + (0.55f + 0.225f) * 0.85f)!.Value.Color.A, 3);
        Assert.NotNull(f.Hud.PulseAt(s + 0.849f));
        Assert.Null(f.Hud.PulseAt(s + 0.85f));
        Assert.Null(f.Hud.PulseAt(s - 0.01f));

        f.Hud.CommandPulse(new Point(10f, 10f), true, false);
        Assert.True(Same(new Color(1f, 0.16f, 0.12f, 1f), f.Hud.PulseAt(s)!.Value.Color));
        f.Hud.CommandPulse(new Point(10f, 10f), false, true);
        Assert.True(Same(new Color(1f, 0.72f, 0.05f, 1f), f.Hud.PulseAt(s)!.Value.Color));
        f.Hud.ClearCommandPulse();
        Assert.Null(f.Hud.PulseAt(s));
    }

    [Fact]
    public void A_running_attack_pulse_draws_its_ring_dot_and_four_ticks_on_the_map()
    {
        f.Host.Step();
        f.Hud.CommandPulse(new Point(72f, 72f), true, false);
        f.Host.Step();
        var ring = f.Draws.Single(d => d.Kind == GuiDrawKind.Quad && d.Texture is { } t && t.Name == "Command pulse ring");
        Assert.Equal(new Vector2(14f + 98f, 14f + 98f), ring.Rect.Center);
        var ticks = f.Draws.Where(d => d.Kind == GuiDrawKind.Quad && d.Rect.Width * d.Rect.Height == 3f && Same(d.Color, ring.Color)).ToList();
        Assert.Equal(4, ticks.Count);

        f.Hud.ClearCommandPulse();
        f.Host.Step();
        Assert.DoesNotContain(f.Draws, d => d.Texture is { } t && t.Name == "Command pulse ring");
    }
}
