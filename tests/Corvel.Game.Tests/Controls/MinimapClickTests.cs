namespace Corvel.Game.Tests.Controls;

/// <summary>The minimap under the mouse in the real window: SDL button events through the session's input step and the interface pass.</summary>
[Collection(RenderedCollection.Name)]
public sealed class MinimapClickTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    const float Scale = WindowedMatch.Width / 1440f;

    /// <summary>The screen pixel of a map point on the minimap rectangle (14, 14, 196, 196).</summary>
    static Vector2 OnMap(float x, float z) =>
        new(MathF.Round((14f + x / 144f * 196f) * Scale), MathF.Round(WindowedMatch.Height - (14f + (1f - z / 144f) * 196f) * Scale));

    [Theory]
    [InlineData("rally")]
    [InlineData("placing")]
    [InlineData("attack")]
    public void A_right_click_with_a_mode_armed_cancels_it_and_issues_nothing(string mode)
    {
        WindowedMatch m = window.Fresh();
        var hq = m.World.Entities.First(e => e.team == 0 && e.definition.id == "hq");
        var ranger = m.World.Entities.First(e => e.team == 0 && e.definition.id == "ranger");
        m.Session.Selected.Clear();
        m.Session.Selected.Add(mode == "rally" ? hq.id : ranger.id);
        m.Session.RallyOrder = mode == "rally";
        m.Session.AttackOrder = mode == "attack";
        if (mode == "placing")
        {
            m.Session.ShowCommands = true;
            m.Session.Placing = "turret";
        }
        Vector2 at = OnMap(60f, 60f);
        m.Input.Move(at);
        m.Frame();
        int orders = m.World.Accepted + m.World.Rejected;
        m.Input.Click(1, at);
        m.Frame();
        Assert.False(m.Session.RallyOrder);
        Assert.False(m.Session.AttackOrder);
        Assert.Null(m.Session.Placing);
        Assert.Equal(orders, m.World.Accepted + m.World.Rejected);

        // With no mode armed the same click is an order.
        m.Input.Click(1, at);
        m.Frame();
        Assert.Equal(orders + 1, m.World.Accepted + m.World.Rejected);
    }

    [Fact]
    public void A_left_press_on_the_map_moves_the_camera_there()
    {
        WindowedMatch m = window.Fresh();
        m.Input.Click(0, OnMap(70f, 64f));
        m.Frame();
        // A pixel of this window is 1.65 map units on the minimap.
        Assert.InRange(m.View.Focus.X, 68.3f, 71.7f);
        Assert.InRange(m.View.Focus.Z, 62.3f, 65.7f);
    }
}
