using Corvel.Game.Session;

namespace Corvel.Game.Tests.Controls;

/// <summary>Which screen points belong to the interface, so that clicks there never reach the battlefield.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class OverInterfaceTests
{
    /// <summary>A screen point (pixels, origin bottom left) for an interface point (1440 units wide, origin top left).</summary>
    static Vector2 Screen(SessionHost s, float x, float y)
    {
        float scale = s.Host.Screen.Width / 1440f;
        return new Vector2(x * scale, s.Host.Screen.Height - y * scale);
    }

    [Theory]
    [InlineData(10f, 10f, true)]      // the minimap's top left corner is inside
    [InlineData(213.9f, 213.9f, true)]
    [InlineData(214f, 100f, false)]   // its right edge is outside
    [InlineData(100f, 214f, false)]   // and its bottom edge
    [InlineData(224f, 18f, true)]     // the match settings button
    [InlineData(700f, 10f, true)]     // the top bar
    [InlineData(1429.9f, 67.9f, true)]
    [InlineData(1430f, 40f, false)]
    [InlineData(700f, 68f, false)]
    [InlineData(700f, 400f, false)]   // the battlefield
    public void The_fixed_areas_hold_their_left_and_top_edges_and_not_their_right_and_bottom(float x, float y, bool over)
    {
        using var s = new SessionHost();
        s.Play();
        // Nothing selected: the Command Core selected at the start would put its panel over the battlefield.
        s.Session.Selected.Clear();
        Assert.Equal(over, s.Session.OverUI(Screen(s, x, y)));
    }

    [Fact]
    public void Open_panels_cover_what_they_cover()
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        float height = s.Host.Screen.Height / (s.Host.Screen.Width / 1440f);
        Vector2 field = Screen(s, 700f, 400f), dock = Screen(s, 500f, height - 20f), beside = Screen(s, 1100f, height - 120f);
        Assert.False(session.OverUI(dock));
        session.ShowCommands = true;
        Assert.True(session.OverUI(dock));
        Assert.False(session.OverUI(beside));
        Assert.False(session.OverUI(field));
        session.ShowHelp = true;
        Assert.True(session.OverUI(field));
        session.ShowHelp = false;
        session.ShowMatchSettings = true;
        Assert.True(session.OverUI(field));
    }
}
