/*
 * Checks that a session passes an order to its world at once and shows the answer as a timed
 * notice, and that the selection is read in ascending order. An order the world refuses is an
 * answer too; an unknown action is an exception and leaves the notice alone.
 */
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class IssueTests
{
    [Fact]
    public void An_order_is_applied_at_once_and_its_answer_becomes_the_notice()
    {
        using var s = new SessionHost();
        s.Play();
        BattleSession session = s.Session;
        World world = session.World!;
        // Both counters are read before either order, so each may rise by just one over the two.
        int accepted = world.Accepted, rejected = world.Rejected;
        Assert.False(session.Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = [1], x = 30f, z = 30f }));
        Assert.Equal("No eligible units selected.", session.Notice);
        Assert.Equal(rejected + 1, world.Rejected);
        Entity ranger = world.Spawn("ranger", 0, new Point(24f, 24f), false);
        Assert.True(session.Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = [ranger.id], x = 30f, z = 30f }));
        Assert.Equal(world.LastMessage, session.Notice);
        Assert.Equal(accepted + 1, world.Accepted);
        // The notice lasts five seconds of unscaled time, so the game's speed does not change it.
        Assert.Equal(s.Host.Time.UnscaledTime + 5f, session.NoticeUntil, 2);
    }

    [Fact]
    public void An_unknown_action_raises_the_world_error_without_a_notice()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        session.Toast("before");
        Assert.Throws<ArgumentException>(() => session.Issue(new Order { action = "dance" }));
        Assert.Equal("before", session.Notice);
    }

    [Fact]
    public void The_selection_reads_in_ascending_order()
    {
        using var s = new SessionHost();
        // Emptied first, as a session may start with something selected.
        s.Session.Selected.Clear();
        foreach (int id in new[] { 9, 2, 7, 1 }) s.Session.Selected.Add(id);
        Assert.Equal(new[] { 1, 2, 7, 9 }, s.Session.Selection());
    }
}
