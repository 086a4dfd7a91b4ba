/*
 * Drives structure placement from BeginPlacement through pointer moves and clicks to the built
 * structure or the refusal. The session holds the mode in Placing and its message in Notice, while
 * the view holds the ghost and the range rings. Input takes effect only when a frame runs, so
 * tests queue a move or click, run a frame and then read the state. Open starts each test with a
 * fresh match, the construction list showing and the camera settled, since ScreenOf depends on the
 * camera.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>Structure placement mode with the pointer moved and clicked through SDL's event queue.</summary>
[Collection(RenderedCollection.Name)]
public sealed class PlacementTests(SharedWindow window) : IClassFixture<SharedWindow>
{
    /// <summary>A fresh match with the construction list open over the player's base.</summary>
    WindowedMatch Open()
    {
        WindowedMatch m = window.Fresh();
        m.Session.ShowCommands = true;
        m.View.Focus = new Vector3(30f, 0f, 30f);
        m.SettleCamera();
        return m;
    }

    /// <summary>
    /// Moves the pointer over a ground point and runs one frame, in which the session reads it and
    /// the ghost follows.
    /// </summary>
    static void Point(WindowedMatch m, Point ground)
    {
        m.Input.Move(m.ScreenOf(ground));
        m.Frame();
    }

    static Material GhostMaterial(BattleView v) => v.Ghost!.GetComponent<MeshRenderer>()!.Material!;

    /// <summary>
    /// Half the ghost's width along X, which for a ring is its outer radius.
    /// </summary>
    static float GhostRadius(BattleView v) => v.Ghost!.GetComponent<MeshRenderer>()!.Bounds.Extents.X;

    [Fact]
    public void An_unseen_site_is_coral_and_a_click_there_shows_the_reason_and_keeps_the_mode()
    {
        WindowedMatch m = Open();
        // In the Command Core's range but beyond its sight once the rangers are gone.
        var unseen = new Point(31.5f, 14.5f);
        // Setting hp to 0 kills the rangers, whose sight would otherwise cover the site; the
        // frames after it give the world time to update what team 0 sees.
        foreach (Entity e in m.World.Entities.Where(e => e.definition.id == "ranger")) e.hp = 0;
        m.Frames(6, 0.1f);
        m.View.Focus = new Vector3(31f, 0f, 15f); // the site clear of the construction list
        m.SettleCamera();
        m.Session.BeginPlacement("resource_hub");
        Assert.Equal(BattleSession.PlacementNotice, m.Session.Notice);
        Point(m, unseen);
        Assert.False(m.World.CanSee(0, unseen));
        Assert.Same(m.View.Factory.Material(Art.Coral), GhostMaterial(m.View));
        // The pointer reaches the ground by way of screen pixels, so the position is compared
        // within 0.3 units and not exactly.
        Assert.Equal(new Vector3(unseen.x, BattleView.GhostHeight, unseen.z), m.View.Ghost!.Transform.Position, new Vector3Comparer(0.3f));
        m.Input.Click(0, m.ScreenOf(unseen));
        m.Frame();
        Assert.Equal("Explore this area before building.", m.Session.Notice);
        // A refused click leaves the kind in Placing, so the player can try another site at once.
        Assert.Equal("resource_hub", m.Session.Placing);
    }

    [Fact]
    public void A_valid_click_builds_ends_the_mode_and_removes_the_ghost_while_the_rings_stay()
    {
        WindowedMatch m = Open();
        m.Session.BeginPlacement("resource_hub");
        var site = new Point(28f, 22f);
        Point(m, site);
        // The site is checked through the same pixel the click will use; on failure the reason
        // from CanPlace becomes the assertion's message.
        Assert.True(m.World.CanPlace(0, "resource_hub", m.View.Ground(m.ScreenOf(site)), out string why), why);
        Assert.Same(m.View.Factory.Material(Art.Teal), GhostMaterial(m.View));
        Assert.InRange(GhostRadius(m.View), 2.5f, 2.6f); // radius + 0.5, and the ring's width
        Assert.Single(m.View.PlacementRanges);
        // Precision 0 rounds to whole units, which leaves room for the width of the ring's line.
        Assert.Equal(20f, m.View.PlacementRanges[0].GetComponent<MeshRenderer>()!.Bounds.Extents.X, 0);

        int count = m.World.Entities.Count;
        m.Input.Click(0, m.ScreenOf(site));
        m.Frame();
        Assert.Null(m.Session.Placing);
        // The mode ends in the frame of the click, but the new structure and the ghost's removal
        // are checked only after one more frame.
        m.Frame();
        Assert.Equal(count + 1, m.World.Entities.Count);
        Assert.False(m.View.Ghost.Exists());
        // The ring outlives the mode because the construction list is still open; closing the list
        // is what removes it.
        Assert.Single(m.View.PlacementRanges);
        Assert.True(m.Session.ShowCommands);
    }

    [Fact]
    public void Switching_kind_replaces_the_ghost_and_closing_the_list_clears_everything()
    {
        WindowedMatch m = Open();
        m.Session.BeginPlacement("resource_hub");
        Point(m, new Point(28f, 22f));
        SceneObject first = m.View.Ghost!;
        m.Session.BeginPlacement("construction_yard");
        m.Frame();
        Assert.True(first.IsDestroyed);
        // The ring is 0.5 wider than the structure's radius, so 3 to 3.1 here against 2.5 to 2.6
        // for the resource hub shows that the ghost was rebuilt for the new kind.
        Assert.InRange(GhostRadius(m.View), 3f, 3.1f);

        m.Session.ShowCommands = false;
        m.Frame();
        Assert.Null(m.Session.Placing);
        Assert.False(m.View.Ghost.Exists());
        Assert.Empty(m.View.PlacementRanges);
        Assert.DoesNotContain(m.View.SceneObject.Children, c => c.Name == BattleView.RangeRingName);
    }

    [Fact]
    public void A_pointer_off_the_ground_leaves_the_ghost_where_it_was_and_a_click_there_builds_nothing()
    {
        WindowedMatch m = Open();
        m.Session.BeginPlacement("resource_hub");
        Point(m, new Point(28f, 22f));
        Vector3 at = m.View.Ghost!.Transform.Position;
        var sky = new Vector2(320f, 100000f);
        // Confirms the setup: the pixel lies so far above the screen that it meets no ground.
        Assert.Equal(BattleView.NoGround, m.View.Ground(sky));
        m.Session.UpdatePlacementPreview(sky);
        Assert.Equal(at, m.View.Ghost!.Transform.Position);
        // Emptying the notice first lets the check below show that the click added no message.
        m.Session.Toast("");
        int count = m.World.Entities.Count;
        // True although nothing is built: placement mode consumes the click, and the count, notice
        // and kind stay as they were.
        Assert.True(m.Session.TryPlaceAt(sky));
        Assert.Equal(count, m.World.Entities.Count);
        Assert.Equal("", m.Session.Notice);
        Assert.Equal("resource_hub", m.Session.Placing);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
