using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The top bar's cells and the notice, hint and drag box.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class TopBarTests : IDisposable
{
    readonly HudFixture f = new();

    public TopBarTests() => Language.Select("en");

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0, "TIME  00:00")]
    [InlineData(6005, "TIME  10:00")]
    [InlineData(60000, "TIME  100:00")]
    [InlineData(-30, "TIME  00:00")]
    public void The_clock(int tick, string expected) => Assert.Equal(expected, f.Hud.ClockText(tick));

    [Theory]
    [InlineData(512f, "512M")]
    [InlineData(2048f, "2.0G")]
    [InlineData(1023.6f, "1024M")]
    [InlineData(1536f, "1.5G")]
    public void Memory_figures(float megabytes, string expected) => Assert.Equal(expected, BattleHud.FormatMemory(megabytes));

    [Fact]
    public void The_cells_in_their_places_with_their_texts()
    {
        var s = f.Session;
        var w = s.World!;
        w.Teams[0].credits = 12345;
        w.Teams[0].weaponsTech = w.Teams[0].heavyArmorTech = w.Teams[0].aviationTech = true;
        w.Tick = 6005;
        s.Fps = 60.5f;
        s.CpuUsagePercent = 12.34f;
        s.GpuTimingAvailable = false;
        s.ProjectMemoryMb = 512f;
        s.AvailableMemoryMb = 2048f;
        f.Host.Step();
        var population = w.Count(0, null);
        var income = w.AlloyIncomePerSecond(0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string[] expected =
        [
            "12,345  ALLOY", population + " / 70", "TIME  10:00", "TECH  3 / 3", "+" + income + "/s",
            "FPS  60", "CPU  12.3%", "GPU  --", "RAM  512M / 2.0G",
        ];
        for (var i = 0; i < 9; i++)
        {
            var d = f.TextDraw(expected[i]);
            Assert.True(d is not null, expected[i] + " not drawn; drawn: " + string.Join(" | ", f.Texts));
            Assert.Equal(300f + i * (832f / 9f + 6f), d!.Rect.X, 2);
            Assert.Equal(22f, d.Rect.Y);
            Assert.Equal(832f / 9f, d.Rect.Width, 3);
            Assert.True(d.Rect.Height >= 70f);
        }
        var ore = ColorTheme.Ore;
        Assert.Equal(ore.R * 0.9f, f.TextDraw(expected[0])!.Color.R, 3);
        Assert.Equal(0.9f, f.TextDraw(expected[1])!.Color.R, 3);
        s.GpuTimingAvailable = true;
        s.GpuFrameMs = 4.26f;
        f.Host.Step();
        Assert.NotNull(f.TextDraw("GPU  4.3ms"));
    }

    [Fact]
    public void The_notice_sits_above_the_bottom_area_while_it_lasts()
    {
        f.Session.Notice = "Orders confirmed.";
        f.Session.NoticeUntil = f.Host.Time.UnscaledTime + 1f;
        f.Host.Step();
        var h = 810f;
        var d = f.TextDraw("Orders confirmed.")!;
        Assert.Equal(new Vector2(354, h - 12 - 41), d.Rect.Position);
        Assert.Contains(f.Draws, q => q.Rect == new Rect(340, h - 12 - 47, 760, 34));
        f.Session.ShowCommands = true;
        f.Host.Step();
        Assert.Equal(h - 222 - 41, f.TextDraw("Orders confirmed.")!.Rect.Y);
        f.Session.NoticeUntil = 0f;
        f.Host.Step();
        Assert.Null(f.TextDraw("Orders confirmed."));
    }

    [Fact]
    public void The_hint_names_the_structure_being_placed_and_sits_lower_in_the_first_mission()
    {
        // Placement lasts while the construction list is open.
        f.Session.ShowCommands = true;
        f.Session.Placing = "turret";
        f.Host.Step();
        var name = f.Session.World!.Catalog.Get("turret").name.ToUpperInvariant();
        var d = f.TextDraw("PLACE " + name + "  /  right-click to cancel")!;
        Assert.Equal(new Vector2(415, 92), d.Rect.Position);
        f.Session.Placing = null;
        f.Session.AttackOrder = true;
        f.Session.World = f.NewWorld(true);
        f.Host.Step();
        Assert.Equal(new Vector2(415, 130), f.TextDraw("ATTACK-MOVE  /  click a destination")!.Rect.Position);
    }

    [Fact]
    public void The_drag_box_is_the_same_from_either_corner()
    {
        // 2880 x 1620 pixels: two pixels per canvas unit, so (200, 1420) is canvas (100, 100).
        using var g = new HudFixture(2880, 1620);
        g.Session.Dragging = true;
        g.Session.DragStart = new Vector2(200, 1420);
        g.Session.DragEnd = new Vector2(600, 1020);
        // While a box is dragged its far corner follows the pointer.
        g.Host.Input.Script.Move(g.Session.DragEnd);
        g.Host.Step();
        var fill = new Color(0.2f, 0.9f, 0.8f, 0.12f);
        var a = g.Draws.Single(d => d.Color == fill).Rect;
        Assert.Equal(new Rect(100, 100, 200, 200), a);
        var teal = ColorTheme.Friendly;
        var lines = g.Draws.Where(d => d.Color == teal && (d.Rect.Width == 1 || d.Rect.Height == 1) && d.Rect.X >= 100 && d.Rect.Y >= 100 && d.Rect.X <= 300).Select(d => d.Rect).ToList();
        Assert.Contains(new Rect(300, 100, 1, 200), lines);
        Assert.Contains(new Rect(100, 300, 200, 1), lines);
        (g.Session.DragStart, g.Session.DragEnd) = (g.Session.DragEnd, g.Session.DragStart);
        g.Host.Input.Script.Move(g.Session.DragEnd);
        g.Host.Step();
        Assert.Equal(a, g.Draws.Single(d => d.Color == fill).Rect);
    }
}
