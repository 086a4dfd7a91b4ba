/*
 * Plays one complete order through the mouse: a box drag selects both starting rangers, then a
 * right click sends them walking. Each pointer event is followed by a frame, because the session
 * reads input only when a frame runs. Screen positions come from ScreenOf, so the camera has to be
 * settled first.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>A match played in the real window through SDL's event queue.</summary>
[Collection(RenderedCollection.Name)]
public sealed class EndToEndTests
{
    [Fact]
    public void The_starting_rangers_are_box_selected_with_the_mouse_and_walk_to_a_right_clicked_point()
    {
        using var log = Log.Capture();
        using var m = new WindowedMatch(load: true);
        m.SettleCamera();
        Entity[] rangers = [.. m.World.Entities.Where(e => e.definition.id == "ranger" && e.team == 0)];
        Assert.Equal(2, rangers.Length);
        Vector2 a = m.ScreenOf(rangers[0]), b = m.ScreenOf(rangers[1]);
        // The 20 pixel margin puts both rangers well inside the box, whichever corner each stands
        // near.
        Vector2 from = Vector2.Min(a, b) - new Vector2(20f, 20f), to = Vector2.Max(a, b) + new Vector2(20f, 20f);

        m.Input.Move(from);
        m.Frame();
        m.Input.Press(0, from);
        m.Frame();
        Assert.True(m.Session.Dragging);
        m.Input.Move(to);
        m.Frame();
        Assert.Equal(to, m.Session.DragEnd);
        m.Input.Release(0, to);
        m.Frame();
        Assert.False(m.Session.Dragging);
        Assert.Equal(rangers.Select(r => r.id).Order(), m.Session.Selection());

        var target = new Point(30f, 26f);
        Vector2 screen = m.ScreenOf(target);
        m.Input.Click(1, screen);
        m.Frame();
        Assert.Equal("Orders confirmed.", m.Session.Notice);
        Assert.Equal("Move acknowledgement", m.View.CommandMarkerObject?.Name);
        // Arrival is measured from the ground under the clicked pixel, which may differ from
        // target by up to 0.3.
        Point clicked = m.View.Ground(screen);
        Assert.InRange(Point.Distance(clicked, target), 0f, 0.3f);

        // Stops as soon as both are within 3 units, or after 2400 frames.
        for (int i = 0; i < 60 * 40 && rangers.Any(r => Point.Distance(r.position, clicked) > 3f); i++) m.Frame();
        Assert.All(rangers, r => Assert.InRange(Point.Distance(r.position, clicked), 0f, 3f));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Exceptions);
    }
}
